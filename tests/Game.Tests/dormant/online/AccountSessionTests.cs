/*
 * Follows a user session through sign-in, refresh, automatic login and logout, checking UserInfo's
 * memory, the enciphered preferences and the requests the server received. Most tests begin with
 * SignedIn, which feeds a sign-in answer straight to UserInfo without a request, so the server's
 * list holds only what the tested call sent. Callbacks add a word to _results, and the fixture's
 * Until runs frames until one arrives. Refresh tokens are numbered, RT-1 being the first and RT-2
 * its successor, to show which one is in use.
 */
using Brennix.Sablecourt.HTTP;
using Brennix.Sablecourt.User;
using Brennix.UI.Common;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>The session against the web service on 127.0.0.1, which issues unsigned test tokens.</summary>
public sealed class AccountSessionTests : IDisposable
{
    private readonly AccountFixture _f = new();
    /// <summary>
    /// xUnit makes a new instance for each test, so this starts empty every time.
    /// </summary>
    private readonly List<string> _results = [];

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A property and not a field, so the value is read when used, after the fixture has set the
    /// passcode.
    /// </summary>
    private static string? Pass => UserDataPref.PASS_ENCRYPT_DEFAULT;

    /// <summary>
    /// Preference keys spelled just as the code under test writes them; the 42 is the account id
    /// that SignedIn uses.
    /// </summary>
    private static readonly string[] Keys = ["token_refesh_account", "token_account_42", "email_account"];

    private void SignedIn()
    {
        Assert.True(UserInfo.Init(AccountFixture.SignIn(AccountFixture.Token(42), "RT-1")));
        Assert.True(UserInfo.isLoggedIn());
    }

    private void Refreshes(string access, string refresh) =>
        _f.Server.Route("POST", HostInfo.REFRESH_TOKEN, 200, AccountFixture.SignIn(access, refresh));

    [Fact]
    public void Init_reads_the_account_from_the_token_and_keeps_three_keys_enciphered()
    {
        // Signed out, the account id is -1 and not 0.
        Assert.False(UserInfo.isLoggedIn());
        Assert.Equal(-1, UserInfo.AccountID);
        var access = AccountFixture.Token(42);

        Assert.True(UserInfo.Init(AccountFixture.SignIn(access, "RT-1")));

        Assert.Equal(42, UserInfo.AccountID);
        Assert.Equal("ana@example.com", UserInfo.EmailAccount);
        Assert.Equal(access, UserInfo.AccessToken);
        Assert.Equal(42, UserDataPref.accountLocalID);
        foreach (var key in Keys) Assert.True(_f.Prefs.HasKey(key), key);
        // The raw stored text must not contain the secret, while reading it back with the passcode
        // further down gives the original value.
        Assert.DoesNotContain("RT-1", _f.Prefs.GetString("token_refesh_account"));
        Assert.DoesNotContain(access, _f.Prefs.GetString("token_account_42"));
        Assert.DoesNotContain("ana@", _f.Prefs.GetString("email_account"));
        Assert.Equal("RT-1", UserDataPref.GetString("token_refesh_account", "", Pass));
        Assert.Equal(access, UserDataPref.GetString("token_account_42", "", Pass));
        Assert.True(UserInfo.HasTokenLogin());
        Assert.True(_f.Log.Contains("CheckUserWallet"));
        // Log lines are kept as plain text, so neither token may appear in them.
        Assert.DoesNotContain(_f.Log.Messages(), m => m.Contains("RT-1") || m.Contains(access));
    }

    [Fact]
    public void A_token_without_an_email_claim_keeps_the_address_and_a_number_id_works_too()
    {
        SignedIn();
        // The id arrives here as the string "43" and is still read as a number. Without an email
        // claim the earlier address stays, in memory and in the preferences.
        Assert.True(UserInfo.Init(AccountFixture.SignIn(AccountFixture.Token("43", email: null), "RT-2")));
        Assert.Equal(43, UserInfo.AccountID);
        Assert.Equal("ana@example.com", UserInfo.EmailAccount);
        Assert.Equal("ana@example.com", UserDataPref.GetString("email_account", "", Pass));
    }

    /// <summary>
    /// In order: an id that is no number, a negative one, a fraction, text that isn't a token, an
    /// answer lacking the refresh token, and JSON that isn't an object.
    /// </summary>
    public static TheoryData<string> BadResponses => new()
    {
        AccountFixture.SignIn(AccountFixture.Token("abc"), "RT-9"),
        AccountFixture.SignIn(AccountFixture.Token(-3), "RT-9"),
        AccountFixture.SignIn(AccountFixture.Token(4.5), "RT-9"),
        AccountFixture.SignIn("not-a-token", "RT-9"),
        new JObject { ["accessToken"] = AccountFixture.Token(44) }.ToString(),
        "[1, 2]",
    };

    [Theory]
    [MemberData(nameof(BadResponses))]
    public void A_refresh_answer_without_a_usable_account_fails_and_changes_nothing(string response)
    {
        SignedIn();
        // Includes the raw stored text, so even writing the same token again under a new cipher
        // text would be noticed if the cipher text differed.
        var before = (UserInfo.AccountID, UserInfo.AccessToken, UserInfo.RefreshToken, _f.Prefs.GetString("token_refesh_account"));
        _f.Server.Route("POST", HostInfo.REFRESH_TOKEN, 200, response);

        UserInfo.RefreshTokenUser("RT-1", () => _results.Add("ok"), () => _results.Add("fail"));
        _f.Until(() => _results.Count > 0, "the refresh's end");

        Assert.Equal(["fail"], _results);
        Assert.Equal(before, (UserInfo.AccountID, UserInfo.AccessToken, UserInfo.RefreshToken, _f.Prefs.GetString("token_refesh_account")));
    }

    [Fact]
    public void Auto_login_checks_the_version_first_then_refreshes_from_the_stored_token()
    {
        // Signing in also stores RT-1, which the automatic login then has to find by itself.
        SignedIn();
        _f.Config("1.0", ("MINIMAL_VERSION", "1.0"), ("CURRENT_VERSION", "1.0"));
        var next = AccountFixture.Token(42);
        Refreshes(next, "RT-2");

        UserInfo.ProcessAutoLogin(() => _results.Add("ok"), () => _results.Add("fail"));
        _f.Until(() => _results.Count > 0, "the sign-in");

        Assert.Equal(["ok"], _results);
        // The version check must be the first request and the refresh the second, which also makes
        // index 1 below the refresh.
        Assert.Equal([HostInfo.SYSTEM_CONFIG, HostInfo.REFRESH_TOKEN], _f.Server.Requests.Select(r => r.Path));
        Assert.Equal("RT-1", JObject.Parse(_f.Server.Requests[1].BodyText)["refreshToken"]!.ToString());
        Assert.Equal("RT-2", UserInfo.RefreshToken);
    }

    [Fact]
    public void No_stored_token_fails_at_once_and_one_that_no_longer_deciphers_is_deleted()
    {
        // There is no waiting here: with nothing stored, the failure callback runs before the call
        // returns.
        UserInfo.ProcessAutoLogin(() => _results.Add("ok"), () => _results.Add("fail"));
        Assert.Equal(["fail"], _results);

        SignedIn();
        // The device id takes part in the enciphering, so changing it makes the stored token
        // unreadable. The entry is then deleted and login fails without asking the server.
        _f.Prefs.SetString(DeviceInfo.UniqueIdKey, "ffffffffffffffffffffffffffffffff");
        UserInfo.ProcessAutoLogin(() => _results.Add("ok"), () => _results.Add("fail"));
        Assert.Equal(["fail", "fail"], _results);
        Assert.False(_f.Prefs.HasKey("token_refesh_account"));
        Assert.True(_f.Log.Contains("does not decipher", LogLevel.Warning));
        Assert.Empty(_f.Server.Requests);
    }

    [Fact]
    public void A_401_while_signed_in_refreshes_behind_the_loading_layer()
    {
        SignedIn();
        _f.Config("1.0");
        var next = AccountFixture.Token(42);
        Refreshes(next, "RT-2");
        // The shop answers 401 while the refresh route works, so the session can recover without
        // the user.
        _f.Server.Route("POST", HostInfo.SHOP_LIST, 401, "{}");

        SDK.GetShopItem(ItemType.Box, null, (_, _) => _results.Add("shop failed"));
        // The caller is told of its failure first. At that moment the loading layer is already up,
        // and it stays until the new token has arrived.
        _f.Until(() => _results.Count > 0, "the 401");
        Assert.True(_f.LoadingShown);
        _f.Until(() => UserInfo.RefreshToken == "RT-2", "the refresh");
        Assert.False(_f.LoadingShown);
        Assert.True(UserInfo.isLoggedIn());
        // A refresh that succeeds must not leave a popup behind.
        Assert.False(_f.LastBox.Exists());
    }

    [Fact]
    public void A_401_while_signed_out_does_nothing()
    {
        // Without a session there is nothing to renew, so no layer, popup or request may follow.
        UserInfo.Reconnect();
        Assert.False(_f.LoadingShown);
        Assert.False(_f.LastBox.Exists());
        Assert.Empty(_f.Server.Requests);
    }

    [Fact]
    public void A_failed_refresh_offers_to_sign_in_again_and_OK_logs_out_everywhere()
    {
        SignedIn();
        // Taken now because logging out clears the access token, and the logout request must still
        // carry the old one.
        var bearer = "Bearer " + UserInfo.AccessToken;
        _f.Config("1.0");
        _f.Server.Route("POST", HostInfo.REFRESH_TOKEN, 400, "{}");
        _f.Server.Route("POST", HostInfo.LOG_OUT, 200, "{}");

        UserInfo.Reconnect();
        _f.Until(() => _f.LastBox.Exists(), "the disconnected popup");
        var box = _f.LastBox!;
        Assert.False(_f.LoadingShown);
        Assert.Equal("Your session has expired. Please sign in again.", box.contentLabel!.Text);
        Assert.Equal("Disconnected", box.headerLabel!.Text);

        box.OnConfirm();
        // Confirming only starts the logout request, so frames have to run until the server has
        // received it.
        _f.Until(() => _f.Server.Requests.Any(r => r.Path == HostInfo.LOG_OUT), "the logout at the server");

        Assert.Equal(bearer, _f.Server.Requests.Single(r => r.Path == HostInfo.LOG_OUT).Header("Authorization"));
        foreach (var key in Keys) Assert.False(_f.Prefs.HasKey(key), key);
        Assert.False(UserInfo.isLoggedIn());
        Assert.Equal(-1, UserDataPref.accountLocalID);
        Assert.Equal(UserInfo.LoginScene, _f.Core.Runtime.Scenes.Active.Name);
    }
}
