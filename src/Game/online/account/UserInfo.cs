using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Brennix.Sablecourt.Base;
using Brennix.Sablecourt.HTTP;
using Brennix.UI.Common;
using Brennix.Utilities;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quarnfell;
using Quarnfell.Engine;

namespace Brennix.Sablecourt.User;

/// <summary>
/// The account signed in to the web service for the process: its id and e-mail address read from the access token,
/// and both tokens, kept enciphered in the preferences so a later start signs in again from the refresh token.
/// A 401 while signed in refreshes the session; logging out clears it, here and at the service.
/// </summary>
public static class UserInfo
{
    public const string LoginScene = "LoginScene";

    private static int accountID = -1;
    private static string emailAccount = string.Empty;
    private static string refreshToken = string.Empty;

    public static int AccountID => accountID;

    public static string EmailAccount => emailAccount;

    /// <summary>The bearer token of the service's requests.</summary>
    public static string AccessToken { get; internal set; } = string.Empty;

    public static string RefreshToken => refreshToken;

    /// <summary>When set, a 401 runs this instead of the reconnection (tests of the request layer).</summary>
    internal static Action? Reconnecting { get; set; }

    /// <summary>Back to the logged-out start (tests).</summary>
    internal static void ResetProcessState()
    {
        accountID = -1;
        emailAccount = string.Empty;
        refreshToken = string.Empty;
        AccessToken = string.Empty;
        UserDataPref.accountLocalID = -1;
    }

    /// <summary>
    /// Takes a login or refresh response: both tokens and the account read from the access token. A response
    /// without both tokens, or whose token names no whole account id of 0 or more, changes nothing and answers false.
    /// </summary>
    public static bool Init(string response)
    {
        JObject json;
        try
        {
            json = JsonConvert.DeserializeObject<JObject>(response, new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None })
                ?? throw new JsonException("empty response");
        }
        catch (JsonException e)
        {
            Log.Warning("The sign-in response is not a JSON object: " + e.Message);
            return false;
        }
        if (json["accessToken"] is not { Type: JTokenType.String } access || json["refreshToken"] is not { Type: JTokenType.String } refresh
            || access.ToString().Length == 0 || refresh.ToString().Length == 0)
        {
            Log.Warning("The sign-in response lacks \"accessToken\" or \"refreshToken\"");
            return false;
        }
        if (!ReadClaims(access.ToString(), out var id, out var email)) return false;
        ApplyAccount(id, email);
        SetAccountToken(access.ToString(), refresh.ToString());
        return true;
    }

    /// <summary>Sets the account id and e-mail address from the token's claims; false (nothing changed) when it has no usable id.</summary>
    public static bool SetAccountID(string accessToken)
    {
        if (!ReadClaims(accessToken, out var id, out var email)) return false;
        ApplyAccount(id, email);
        return true;
    }

    private static void ApplyAccount(int id, string? email)
    {
        accountID = id;
        UserDataPref.accountLocalID = id;
        if (email is not null) emailAccount = email;
        UserDataPref.SetString(UserDataPref.EMAIL_ACCOUNT, emailAccount, UserDataPref.PASS_ENCRYPT_DEFAULT);
    }

    /// <summary>
    /// The token's payload, read without verifying it (it comes from the service) but strictly: base64url JSON whose
    /// "id" is a whole number of 0 or more (text or number); the e-mail is the first claim named with "emailaddress".
    /// </summary>
    internal static bool ReadClaims(string token, out int id, out string? email)
    {
        id = -1;
        email = null;
        var parts = token.Split('.');
        JObject? payload = null;
        if (parts.Length >= 2)
        {
            try
            {
                payload = JsonConvert.DeserializeObject<JObject>(Encoding.UTF8.GetString(FromBase64Url(parts[1])),
                    new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None });
            }
            catch (Exception e) when (e is FormatException or JsonException)
            {
                payload = null;
            }
        }
        if (payload is null)
        {
            Log.Warning("The access token's payload cannot be read");
            return false;
        }
        var claim = payload["id"];
        var ok = claim?.Type switch
        {
            JTokenType.Integer => claim.Value<long>() is >= 0 and <= int.MaxValue,
            JTokenType.String => int.TryParse(claim.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out _),
            _ => false,
        };
        if (!ok)
        {
            Log.Warning("The access token carries no whole account id of 0 or more");
            return false;
        }
        id = claim!.Type == JTokenType.Integer ? (int)claim.Value<long>() : int.Parse(claim.ToString(), NumberStyles.None, CultureInfo.InvariantCulture);
        foreach (var property in payload.Properties())
        {
            if (!property.Name.Contains("emailaddress", StringComparison.Ordinal)) continue;
            email = property.Value.ToString();
            break;
        }
        return true;
    }

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => throw new FormatException("not base64url") };
        return Convert.FromBase64String(s);
    }

    /// <summary>Keeps both tokens, enciphered under the application passcode.</summary>
    public static void SetAccountToken(string accessToken, string refreshToken)
    {
        AccessToken = accessToken;
        UserInfo.refreshToken = refreshToken;
        UserDataPref.SetString(UserDataPref.REF_TOKEN_ACCOUNT, refreshToken, UserDataPref.PASS_ENCRYPT_DEFAULT);
        UserDataPref.SetStringUser(UserDataPref.ACCESS_TOKEN_ACCOUNT, accessToken, UserDataPref.PASS_ENCRYPT_DEFAULT);
        Log.Info("CheckUserWallet");
    }

    public static bool isLoggedIn() => accountID >= 0 && AccessToken.Length > 0 && refreshToken.Length > 0;

    public static bool HasTokenLogin() => StoredRefreshToken() is { Length: > 0 };

    /// <summary>The stored refresh token; null when it no longer deciphers (it is then deleted with a warning).</summary>
    private static string? StoredRefreshToken()
    {
        try
        {
            return UserDataPref.GetString(UserDataPref.REF_TOKEN_ACCOUNT, string.Empty, UserDataPref.PASS_ENCRYPT_DEFAULT);
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            Log.Warning("The stored sign-in token does not decipher on this device and is deleted");
            UserDataPref.DeleteKey(UserDataPref.REF_TOKEN_ACCOUNT);
            return null;
        }
    }

    /// <summary>Signs in again from the stored refresh token, once the version check has passed.</summary>
    public static void ProcessAutoLogin(Action? onSuccess, Action? onFail)
    {
        var token = StoredRefreshToken();
        if (string.IsNullOrEmpty(token))
        {
            onFail?.Invoke();
            return;
        }
        SystemConfigManager.CallCheckVersionUpdateApp(() => RefreshTokenUser(token, onSuccess, onFail));
    }

    public static void RefreshTokenUser(string refreshToken, Action? onSuccess, Action? onFail) =>
        SDK.RefreshToken(refreshToken,
            response =>
            {
                if (Init(response)) onSuccess?.Invoke();
                else onFail?.Invoke();
            },
            (_, _) => onFail?.Invoke());

    /// <summary>The answer to a 401: while signed in, refresh behind the loading layer, or offer to sign in again.</summary>
    public static void Reconnect()
    {
        if (Reconnecting is { } hook)
        {
            hook();
            return;
        }
        if (!isLoggedIn()) return;
        PopupManager.ShowLoading();
        ProcessAutoLogin(PopupManager.HideLoading, () =>
        {
            PopupManager.HideLoading();
            PopupManager.ShowOneButtonPopup(new TwoButtonPopupContext("RESPONSE_UNAUTHORIZED_RELOGIN", "DISCONNECTED", LogOut, "OK"));
        });
    }

    /// <summary>
    /// Ends the session: the service hears it first (the request carries the current token), then the state and the
    /// stored tokens and e-mail address go, the screens are cleared and the login scene loads.
    /// </summary>
    public static void LogOut()
    {
        SDK.LogOut(null, null);
        var id = accountID;
        accountID = -1;
        emailAccount = string.Empty;
        AccessToken = string.Empty;
        refreshToken = string.Empty;
        UserDataPref.DeleteKey(UserDataPref.ACCESS_TOKEN_ACCOUNT + id.ToString(CultureInfo.InvariantCulture));
        UserDataPref.DeleteKey(UserDataPref.EMAIL_ACCOUNT);
        UserDataPref.LogOut();
        GUIManagerBase.ClearStackGUI();
        PopupManager.HideAllPopup(false);
        Runtime.Current.Scenes.Load(LoginScene);
    }

    public static void CheckUserWallet(Action? onUserHasWallet, Action? onUserNoWallet, Action? onFail) => Log.Info("CheckUserWallet");
}
