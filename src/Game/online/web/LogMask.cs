using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brennix.WebRequest;

/// <summary>
/// Masks secrets before a request or a response reaches the log: the values of the JSON properties and query
/// arguments "email", "otp", "accessToken", "refreshToken" and "deviceID", at any depth.
/// </summary>
public static class LogMask
{
    public const string Mask = "***";

    private static readonly HashSet<string> Secret = new(StringComparer.OrdinalIgnoreCase) { "email", "otp", "accessToken", "refreshToken", "deviceID" };

    public static bool IsSecret(string name) => Secret.Contains(name);

    /// <summary>The JSON text of <paramref name="token"/>, indented, with secret values masked (the token is not changed).</summary>
    public static string Json(JToken token)
    {
        if (!HasSecret(token)) return token.ToString(Formatting.Indented);
        var copy = token.DeepClone();
        MaskIn(copy);
        return copy.ToString(Formatting.Indented);
    }

    /// <summary>A response text: JSON is masked (kept on one line when it came on one), anything else is written as is.</summary>
    public static string Text(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var first = FirstNonBlank(text);
        if (first != '{' && first != '[') return text;
        JToken token;
        try { token = JToken.Parse(text); }
        catch (JsonReaderException) { return text; }
        if (!HasSecret(token)) return text;
        MaskIn(token);
        return token.ToString(text.Contains('\n') ? Formatting.Indented : Formatting.None);
    }

    /// <summary>The address with the values of secret query arguments masked.</summary>
    public static string Url(string url)
    {
        var q = url.IndexOf('?');
        if (q < 0) return url;
        var builder = new StringBuilder(url.Length);
        builder.Append(url, 0, q + 1);
        var pairs = url.Substring(q + 1).Split('&');
        for (var i = 0; i < pairs.Length; i++)
        {
            if (i > 0) builder.Append('&');
            var pair = pairs[i];
            var eq = pair.IndexOf('=');
            var name = eq < 0 ? pair : pair.Substring(0, eq);
            if (eq >= 0 && IsSecret(Uri.UnescapeDataString(name))) builder.Append(name).Append('=').Append(Mask);
            else builder.Append(pair);
        }
        return builder.ToString();
    }

    private static char FirstNonBlank(string text)
    {
        foreach (var c in text) if (!char.IsWhiteSpace(c)) return c;
        return '\0';
    }

    private static bool HasSecret(JToken token)
    {
        switch (token)
        {
            case JObject obj:
                foreach (var p in obj.Properties())
                    if (IsSecret(p.Name) || HasSecret(p.Value)) return true;
                return false;
            case JArray array:
                foreach (var item in array) if (HasSecret(item)) return true;
                return false;
            default:
                return false;
        }
    }

    private static void MaskIn(JToken token)
    {
        switch (token)
        {
            case JObject obj:
                foreach (var p in obj.Properties())
                {
                    if (IsSecret(p.Name)) p.Value = Mask;
                    else MaskIn(p.Value);
                }
                break;
            case JArray array:
                foreach (var item in array) MaskIn(item);
                break;
        }
    }
}
