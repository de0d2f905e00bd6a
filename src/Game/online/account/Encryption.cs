using System.Security.Cryptography;
using System.Text;
using Quarnfell.Engine;

namespace Brennix.Services;

/// <summary>
/// Enciphers preference values with AES-GCM under a 24-byte key derived (HKDF-SHA256) from a passcode text and the
/// device's unique identifier. A stored text is the Base64 of a fresh 12-byte nonce, the ciphertext and the 16-byte
/// tag, so a wrong key or a changed text is refused instead of read as garbage.
/// </summary>
public static class Encryption
{
    public const int DEFAULT_IV_SIZE = 12;
    public const int TagSize = 16;
    public const int KeySize = 24;

    /// <summary>The key for <paramref name="passCode"/> on this device.</summary>
    public static byte[] HashCryptoPass(string passCode)
    {
        var material = Encoding.UTF8.GetBytes(passCode + DeviceInfo.Current.UniqueId);
        return HKDF.DeriveKey(HashAlgorithmName.SHA256, material, KeySize);
    }

    public static string Encrypted(string data, string passCode)
    {
        var key = HashCryptoPass(passCode);
        try
        {
            return Seal(Encoding.UTF8.GetBytes(data), key);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>
    /// The plain text; an empty text after an argument error (logged). A text that is not Base64, too short, or that
    /// does not open under this key is thrown to the caller.
    /// </summary>
    public static string Decrypted(string encryptData, string passCode)
    {
        byte[]? key = null;
        try
        {
            ArgumentNullException.ThrowIfNull(encryptData);
            ArgumentNullException.ThrowIfNull(passCode);
            var stored = Convert.FromBase64String(encryptData);
            key = HashCryptoPass(passCode);
            return Encoding.UTF8.GetString(Open(stored, key));
        }
        catch (ArgumentNullException e)
        {
            Log.Error("Decrypted ArgumentNullException: " + e.Message);
            return string.Empty;
        }
        catch (ArgumentException e)
        {
            Log.Error("Decrypted ArgumentException: " + e.Message);
            return string.Empty;
        }
        finally
        {
            if (key is not null) CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>nonce ‖ ciphertext ‖ tag, in Base64.</summary>
    internal static string Seal(byte[] plain, byte[] key)
    {
        var stored = new byte[DEFAULT_IV_SIZE + plain.Length + TagSize];
        var nonce = stored.AsSpan(0, DEFAULT_IV_SIZE);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, stored.AsSpan(DEFAULT_IV_SIZE, plain.Length), stored.AsSpan(DEFAULT_IV_SIZE + plain.Length, TagSize));
        return Convert.ToBase64String(stored);
    }

    internal static byte[] Open(ReadOnlySpan<byte> stored, byte[] key)
    {
        if (stored.Length < DEFAULT_IV_SIZE + TagSize) throw new CryptographicException("The stored text is too short to hold a value.");
        var length = stored.Length - DEFAULT_IV_SIZE - TagSize;
        var plain = new byte[length];
        using var aes = new AesGcm(key, TagSize);
        aes.Decrypt(stored[..DEFAULT_IV_SIZE], stored.Slice(DEFAULT_IV_SIZE, length), stored.Slice(DEFAULT_IV_SIZE + length, TagSize), plain);
        return plain;
    }
}
