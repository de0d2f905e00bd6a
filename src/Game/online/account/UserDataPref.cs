using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Brennix.Services;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;

namespace Brennix.Sablecourt.User;

/// <summary>
/// The account's values in the device preferences: enciphered under a passcode joined with the key name, per-account
/// names built from the local account id, expiry times beside keys, and a wallet guarded by the user's passcode.
/// </summary>
public static class UserDataPref
{
    public const string PasscodeVariable = "QUARNFELL_APP_PASSCODE";
    public const string SettingsFile = "online-settings.json";
    public const string PasscodeNotSet = "The application passcode is not set (" + PasscodeVariable + ")";
    public const string EXPIRE_EXTRA = "_expire";
    public const long EXPIRE_DEFAULT = 604800;
    public const string EMAIL_ACCOUNT = "email_account";
    public const string REF_TOKEN_ACCOUNT = "token_refesh_account";
    public const string SERVICE_LIST = "service_list";
    public const string ACCESS_TOKEN_ACCOUNT = "token_account_";
    public const string ENCRYPT_ADDRESS = "address_encrypt_";
    public const string CHECK_PASSCODE = "deviceid_passCode_";
    public const string LOCAL_SEEDS = "local_seeds_";

    /// <summary>Rounds of the wallet passcode's key stretching.</summary>
    public const int PasscodeRounds = 600_000;
    private const int SaltSize = 16;
    private const int VerifierSize = 32;
    private const int WalletKeySize = 32;

    /// <summary>The current local account id; −1 means none.</summary>
    public static int accountLocalID = -1;

    /// <summary>
    /// The application passcode: the environment variable, else "appPasscode" of the settings file in the persistent
    /// data folder; null when neither is set (then nothing is enciphered or stored with it).
    /// </summary>
    public static string? PASS_ENCRYPT_DEFAULT
    {
        get
        {
            var fromEnvironment = Environment.GetEnvironmentVariable(PasscodeVariable);
            if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
            var path = Path.Combine(Runtime.Current.App.PersistentDataPath, SettingsFile);
            if (!File.Exists(path)) return null;
            try
            {
                var settings = JsonConvert.DeserializeObject<JObject>(File.ReadAllText(path), new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None });
                return settings?["appPasscode"] is { Type: JTokenType.String } value && value.ToString() is { Length: > 0 } text ? text : null;
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
            {
                Log.Warning($"{SettingsFile} cannot be read: {e.Message}");
                return null;
            }
        }
    }

    private static IPreferences Prefs => Runtime.Current.Preferences;

    private static string User(string key) => key + accountLocalID.ToString(CultureInfo.InvariantCulture);

    public static void LogInAccount(int accountID) => accountLocalID = accountID;

    public static void LogOut()
    {
        accountLocalID = -1;
        Prefs.DeleteKey(REF_TOKEN_ACCOUNT);
    }

    public static bool HasKey(string key) => Prefs.HasKey(key);
    public static bool HasKeyUser(string key) => HasKey(User(key));
    public static void DeleteKey(string key) => Prefs.DeleteKey(key);
    public static void DeleteKeyUser(string key) => DeleteKey(User(key));

    // ---- Expiry

    public static string CreateExpireKey(string key) => key + Runtime.Current.App.Version + EXPIRE_EXTRA;

    /// <summary>Local seconds since the start of year 1.</summary>
    private static long Now => Runtime.Current.Clock.LocalNow.Ticks / TimeSpan.TicksPerSecond;

    public static void SetExpireKey(string key, long time) =>
        SetString(CreateExpireKey(key), (Now + time).ToString(CultureInfo.InvariantCulture), PASS_ENCRYPT_DEFAULT);

    public static void SetExpireKeyUser(string key, long time) => SetExpireKey(User(key), time);

    /// <summary>The stored expiry instant, 0 when none; a text that does not parse reads as 1, long past (one warning).</summary>
    public static long GetExpireKey(string key)
    {
        var text = GetString(CreateExpireKey(key), "0", PASS_ENCRYPT_DEFAULT);
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        Log.Warning($"The expiry of \"{key}\" does not parse; the value counts as expired");
        return 1;
    }

    public static long GetExpireKeyUser(string key) => GetExpireKey(User(key));

    /// <summary>True without an expiry, or while now is before it.</summary>
    public static bool CheckExpireKey(string key)
    {
        var expire = GetExpireKey(key);
        return expire <= 0 || Now < expire;
    }

    public static bool CheckExpireKeyUser(string key) => CheckExpireKey(User(key));

    // ---- Values

    /// <summary>
    /// Writes <paramref name="value"/>, enciphered with the passcode joined with the key name when a passcode is
    /// given; an empty passcode stores the text as it is; no passcode (null, the application passcode unset) stores
    /// nothing and logs an error.
    /// </summary>
    public static void SetString(string key, string value, string? passCode)
    {
        if (passCode is null)
        {
            Log.Error(PasscodeNotSet);
            return;
        }
        Prefs.SetString(key, passCode.Length > 0 ? Encryption.Encrypted(value, passCode + key) : value);
        Prefs.Save();
    }

    public static void SetStringUser(string key, string value, string? passCode) => SetString(User(key), value, passCode);

    public static void SetStringExpire(string key, string value, long expire, string? passCode)
    {
        SetString(key, value, passCode);
        SetExpireKey(key, expire);
    }

    public static void SetStringExpireUser(string key, string value, long expire, string? passCode) => SetStringExpire(User(key), value, expire, passCode);

    /// <summary>
    /// The stored value, deciphered unless it equals the default; the default when the key is missing or no passcode
    /// is set (logged). A value that does not decipher is thrown to the caller.
    /// </summary>
    public static string GetString(string key, string defaultValue, string? passCode)
    {
        if (passCode is null)
        {
            Log.Error(PasscodeNotSet);
            return defaultValue;
        }
        var text = Prefs.GetString(key, defaultValue);
        return text != defaultValue && passCode.Length > 0 ? Encryption.Decrypted(text, passCode + key) : text;
    }

    public static string GetStringUser(string key, string defaultValue, string? passCode) => GetString(User(key), defaultValue, passCode);

    public static string GetStringExpire(string key, string defaultValue, string? passCode) =>
        CheckExpireKey(key) ? GetString(key, defaultValue, passCode) : defaultValue;

    public static string GetStringExpireUser(string key, string defaultValue, string? passCode) => GetStringExpire(User(key), defaultValue, passCode);

    // ---- Wallet

    public static bool HasWallet() => HasKeyUser(LOCAL_SEEDS);

    public static bool HasPassCode() => accountLocalID >= 0 && HasKeyUser(CHECK_PASSCODE);

    /// <summary>Stores a salted, stretched verifier of the passcode (never the passcode or anything it opens).</summary>
    public static void SaveCheckPassCode(string passCode)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltSize);
        var hash = Stretch(passCode, salt, VerifierSize);
        Prefs.SetString(User(CHECK_PASSCODE), Convert.ToBase64String([.. salt, .. hash]));
        Prefs.Save();
    }

    /// <summary>Whether <paramref name="passCode"/> is the account's wallet passcode on this device.</summary>
    public static bool CheckPassCode(string passCode)
    {
        var stored = Prefs.GetString(User(CHECK_PASSCODE), string.Empty);
        if (stored.Length == 0) return false;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(stored);
        }
        catch (FormatException)
        {
            Log.Warning("The wallet passcode check value is damaged");
            return false;
        }
        if (bytes.Length != SaltSize + VerifierSize)
        {
            Log.Warning("The wallet passcode check value is damaged");
            return false;
        }
        var hash = Stretch(passCode, bytes.AsSpan(0, SaltSize).ToArray(), VerifierSize);
        return CryptographicOperations.FixedTimeEquals(hash, bytes.AsSpan(SaltSize));
    }

    /// <summary>Re-enciphers the wallet under a new passcode; false (nothing written) for a wrong passcode or no wallet.</summary>
    public static bool ReplacePasscode(string oldPass, string newPass)
    {
        if (!CheckPassCode(oldPass) || !HasWallet()) return false;
        if (!ReplacePasscodeKey(LOCAL_SEEDS, oldPass, newPass)) return false;
        SaveCheckPassCode(newPass);
        return true;
    }

    /// <summary>Re-enciphers the per-account value of <paramref name="key"/>; false when it does not open with <paramref name="oldPass"/>.</summary>
    public static bool ReplacePasscodeKey(string key, string oldPass, string newPass)
    {
        var name = User(key);
        if (ReadGuarded(name, oldPass) is not { } plain) return false;
        WriteGuarded(name, plain, newPass);
        return true;
    }

    public static void RemoveWallet()
    {
        DeleteKeyUser(LOCAL_SEEDS);
        DeleteKeyUser(CHECK_PASSCODE);
    }

    /// <summary>Stores the wallet text under the user's passcode.</summary>
    internal static void SetWalletText(string text, string passCode) => WriteGuarded(User(LOCAL_SEEDS), text, passCode);

    /// <summary>The wallet text, or null when it does not open with <paramref name="passCode"/>.</summary>
    internal static string? GetWalletText(string passCode) => ReadGuarded(User(LOCAL_SEEDS), passCode);

    // A guarded value: Base64 of salt ‖ nonce ‖ ciphertext ‖ tag, under a key stretched from passcode + name + device.
    private static void WriteGuarded(string name, string text, string passCode)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltSize);
        var key = Stretch(passCode + name, salt, WalletKeySize);
        var sealedText = Encryption.Seal(Encoding.UTF8.GetBytes(text), key);
        CryptographicOperations.ZeroMemory(key);
        Prefs.SetString(name, Convert.ToBase64String([.. salt, .. Convert.FromBase64String(sealedText)]));
        Prefs.Save();
    }

    private static string? ReadGuarded(string name, string passCode)
    {
        var stored = Prefs.GetString(name, string.Empty);
        if (stored.Length == 0) return null;
        try
        {
            var bytes = Convert.FromBase64String(stored);
            if (bytes.Length < SaltSize) return null;
            var key = Stretch(passCode + name, bytes.AsSpan(0, SaltSize).ToArray(), WalletKeySize);
            try
            {
                return Encoding.UTF8.GetString(Encryption.Open(bytes.AsSpan(SaltSize), key));
            }
            finally
            {
                CryptographicOperations.ZeroMemory(key);
            }
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Warning($"\"{name}\" does not open with the passcode given");
            return null;
        }
    }

    private static byte[] Stretch(string passCode, byte[] salt, int length) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passCode + DeviceInfo.Current.UniqueId), salt, PasscodeRounds, HashAlgorithmName.SHA256, length);
}
