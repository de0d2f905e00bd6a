/*
 * Exercises the text encryption and the preference store built on it: values bound to key name and
 * device, expiring values, and the wallet with its passcode. Tests write through UserDataPref and
 * often read the raw text back through the fixture's Prefs, so the stored form and the returned
 * value are both checked. The fixture supplies preferences, log and clock, and xUnit builds a new
 * instance of this class, with its own fixture, for every test. Names that end in an account
 * number depend on LogInAccount having run; without it the number is -1.
 */
using System.Security.Cryptography;
using Brennix.Sablecourt.User;
using Brennix.Services;
using Quarnfell.Engine;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

public sealed class EncryptedPrefsTests : IDisposable
{
    private readonly AccountFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read again at each use rather than held in a field, because the last test removes the
    /// passcode and then supplies another one midway.
    /// </summary>
    private static string? Pass => UserDataPref.PASS_ENCRYPT_DEFAULT;

    [Fact]
    public void One_text_enciphered_twice_differs_and_both_decipher()
    {
        // Both calls pass the passphrase pk, so the differing results show that the output depends
        // on more than text and passphrase.
        var a = Encryption.Encrypted("refresh-RT1", "p" + "k");
        var b = Encryption.Encrypted("refresh-RT1", "pk");
        Assert.NotEqual(a, b);
        Assert.Equal("refresh-RT1", Encryption.Decrypted(a, "pk"));
        Assert.Equal("refresh-RT1", Encryption.Decrypted(b, "pk"));

        UserDataPref.SetString(UserDataPref.REF_TOKEN_ACCOUNT, "refresh-RT1", Pass);
        // Reads past UserDataPref to get the enciphered text itself; no part of the token may show
        // in it.
        var stored = _f.Prefs.GetString(UserDataPref.REF_TOKEN_ACCOUNT);
        Assert.DoesNotContain("RT1", stored);
        Assert.Equal("refresh-RT1", UserDataPref.GetString(UserDataPref.REF_TOKEN_ACCOUNT, "", Pass));
        Assert.DoesNotContain(_f.Log.Messages(), m => m.Contains(AccountFixture.Passcode) || m.Contains(AccountFixture.DeviceId));
    }

    [Fact]
    public void A_value_does_not_open_under_another_key_name_or_on_another_device()
    {
        UserDataPref.SetString(UserDataPref.REF_TOKEN_ACCOUNT, "RT1", Pass);
        var stored = _f.Prefs.GetString(UserDataPref.REF_TOKEN_ACCOUNT);

        // The key name is part of the passphrase, so a text copied to another name has to throw
        // rather than return a value or the default.
        _f.Prefs.SetString("other_key", stored);
        Assert.ThrowsAny<CryptographicException>(() => UserDataPref.GetString("other_key", "", Pass));

        // Only the stored device id changes here; name, text and passcode stay as they were, so
        // the exception proves that the id takes part in the key.
        _f.Prefs.SetString(DeviceInfo.UniqueIdKey, "ffffffffffffffffffffffffffffffff");
        Assert.ThrowsAny<CryptographicException>(() => UserDataPref.GetString(UserDataPref.REF_TOKEN_ACCOUNT, "", Pass));
        // A changed text is refused too, and argument errors read as empty with their line.
        _f.Prefs.SetString(DeviceInfo.UniqueIdKey, AccountFixture.DeviceId);
        // The right device id is back, so the flipped lowest bit of the last byte is the only
        // remaining cause of failure. The passphrase is put together by hand as passcode plus key
        // name, the way UserDataPref does it.
        var bytes = Convert.FromBase64String(stored);
        bytes[^1] ^= 1;
        Assert.ThrowsAny<CryptographicException>(() => Encryption.Decrypted(Convert.ToBase64String(bytes), Pass + UserDataPref.REF_TOKEN_ACCOUNT));
        Assert.Equal("", Encryption.Decrypted(null!, "p"));
        Assert.True(_f.Log.Contains("Decrypted ArgumentNullException: ", LogLevel.Error));
    }

    [Fact]
    public void A_value_equal_to_the_default_is_not_deciphered_and_names_end_in_the_account()
    {
        // This raw text was never enciphered, yet it reads back because it equals the default
        // passed in; that comparison comes before any deciphering.
        _f.Prefs.SetString("plain", "same");
        Assert.Equal("same", UserDataPref.GetString("plain", "same", Pass));
        Assert.Equal("dflt", UserDataPref.GetString("missing", "dflt", Pass));

        UserDataPref.SetStringUser(UserDataPref.ACCESS_TOKEN_ACCOUNT, "AT", Pass);
        // No account is logged in yet, hence the -1 at the end of the name.
        Assert.True(_f.Prefs.HasKey("token_account_-1"));
        // A text stored under the passcode name of account -1 does not count as a passcode.
        _f.Prefs.SetString("deviceid_passCode_-1", "x");
        Assert.False(UserDataPref.HasPassCode());
        UserDataPref.LogInAccount(57);
        UserDataPref.SetStringUser(UserDataPref.ACCESS_TOKEN_ACCOUNT, "AT57", Pass);
        // Reading by the full name works because SetStringUser enciphers under the name with its
        // account suffix, not under the bare one.
        Assert.Equal("AT57", UserDataPref.GetString("token_account_57", "", Pass));
    }

    /// <summary>
    /// The limit itself counts as expired: set to 60, the key is valid after 59 seconds and invalid
    /// after 60. A key without a stored time stays valid, while a time that does not parse counts
    /// as expired and logs a warning.
    /// </summary>
    [Theory]
    [InlineData("0", 0, false)]
    [InlineData("60", 59, true)]
    [InlineData("60", 60, false)]
    [InlineData("none", 100000, true)]
    [InlineData("unparsable", 0, false)]
    public void Expiry(string set, int laterSeconds, bool valid)
    {
        const string key = "offer";
        // Enciphered like a real expiry, so deciphering succeeds and only the parsing of the text
        // fails.
        if (set == "unparsable") UserDataPref.SetString(UserDataPref.CreateExpireKey(key), "soon", Pass);
        else if (set != "none") UserDataPref.SetExpireKey(key, long.Parse(set));
        _f.Core.Clock.AdvanceSeconds(laterSeconds);

        Assert.Equal(valid, UserDataPref.CheckExpireKey(key));
        Assert.Equal("offer1.0.0_expire", UserDataPref.CreateExpireKey(key));
        if (set == "unparsable") Assert.True(_f.Log.Contains("does not parse", LogLevel.Warning));
    }

    [Fact]
    public void Expiring_values_read_as_the_default_once_expired()
    {
        UserDataPref.SetStringExpire("gift", "box", 10, Pass);
        Assert.Equal("box", UserDataPref.GetStringExpire("gift", "", Pass));
        // Exactly the lifetime given above, so this hits the boundary and not a moment after it.
        _f.Core.Clock.AdvanceSeconds(10);
        Assert.Equal("", UserDataPref.GetStringExpire("gift", "", Pass));
    }

    [Fact]
    public void The_wallet_opens_only_with_its_passcode_and_a_replacement_needs_the_old_one_and_a_wallet()
    {
        // Has to come first, since the passcode is stored under a name ending in this account.
        UserDataPref.LogInAccount(7);
        UserDataPref.SaveCheckPassCode("1111");
        UserDataPref.SetWalletText("seed words", "1111");
        var verifier = _f.Prefs.GetString("deviceid_passCode_7");
        Assert.DoesNotContain("1111", verifier);
        Assert.DoesNotContain(AccountFixture.DeviceId, verifier);
        Assert.True(UserDataPref.HasPassCode() && UserDataPref.HasWallet());

        // A wrong old passcode must leave the stored verifier exactly as it was.
        Assert.False(UserDataPref.ReplacePasscode("2222", "3333"));
        Assert.Equal(verifier, _f.Prefs.GetString("deviceid_passCode_7"));
        // Replacing also enciphers the wallet again: it then opens with 4444 and gives null, not
        // an empty text, for 1111.
        Assert.True(UserDataPref.ReplacePasscode("1111", "4444"));
        Assert.False(UserDataPref.CheckPassCode("1111"));
        Assert.True(UserDataPref.CheckPassCode("4444"));
        Assert.Equal("seed words", UserDataPref.GetWalletText("4444"));
        Assert.Null(UserDataPref.GetWalletText("1111"));

        // No wallet: nothing to replace, nothing written.
        UserDataPref.RemoveWallet();
        UserDataPref.SaveCheckPassCode("5555");
        Assert.False(UserDataPref.ReplacePasscode("5555", "6666"));
        Assert.False(UserDataPref.HasWallet());
        Assert.True(UserDataPref.CheckPassCode("5555"));
    }

    [Fact]
    public void Without_the_application_passcode_nothing_is_stored()
    {
        Environment.SetEnvironmentVariable(UserDataPref.PasscodeVariable, null);
        var folder = Directory.CreateTempSubdirectory("quarnfell-passcode").FullName;
        // The new folder is empty, so no settings file can stand in for the removed variable.
        _f.Core.Runtime.App.PersistentDataPath = folder;
        try
        {
            UserDataPref.SetString(UserDataPref.REF_TOKEN_ACCOUNT, "RT1", Pass);
            Assert.False(_f.Prefs.HasKey(UserDataPref.REF_TOKEN_ACCOUNT));
            Assert.Equal("", UserDataPref.GetString(UserDataPref.REF_TOKEN_ACCOUNT, "", Pass));
            // Two lines are expected, one for the refused write and one for the read.
            Assert.Equal(2, _f.Log.Messages(LogLevel.Error).Count(m => m == "The application passcode is not set (QUARNFELL_APP_PASSCODE)"));

            // The settings file of the persistent folder supplies it.
            File.WriteAllText(Path.Combine(folder, "online-settings.json"), "{\"appPasscode\":\"from-file-1\"}");
            // The file is picked up without a restart, so the earlier failed lookup must not be
            // remembered.
            Assert.Equal("from-file-1", UserDataPref.PASS_ENCRYPT_DEFAULT);
            UserDataPref.SetString(UserDataPref.REF_TOKEN_ACCOUNT, "RT1", Pass);
            Assert.Equal("RT1", Encryption.Decrypted(_f.Prefs.GetString(UserDataPref.REF_TOKEN_ACCOUNT), "from-file-1" + UserDataPref.REF_TOKEN_ACCOUNT));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
