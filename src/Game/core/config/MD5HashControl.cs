using System.Security.Cryptography;
using System.Text;

/// <summary>MD5 digests of texts as lower-case hexadecimal, and their comparison.</summary>
public static class MD5HashControl
{
    public static string GetMd5Hash(MD5 md5, string input)
    {
        var digest = md5.ComputeHash(Encoding.UTF8.GetBytes(input));
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Whether the digest of the input equals the hash, compared without regard to letter case.</summary>
    public static bool VerifyMd5Hash(MD5 md5, string input, string hash) =>
        string.Equals(GetMd5Hash(md5, input), hash, StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether the two texts have the same digest.</summary>
    public static bool IsVerifyMD5Hash(string text1, string text2)
    {
        using var md5 = MD5.Create();
        return VerifyMd5Hash(md5, text2, GetMd5Hash(md5, text1));
    }
}
