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

    /// <summary>A response text with the values of secret properties masked in place; the rest is written unchanged.</summary>
    public static string Text(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        StringBuilder? output = null;
        var copied = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '"') { i++; continue; }
            var start = i;
            i = SkipString(text, i);
            var j = i;
            while (j < text.Length && char.IsWhiteSpace(text[j])) j++;
            if (j >= text.Length || text[j] != ':') continue;
            if (!IsSecret(text.AsSpan(start + 1, Math.Max(0, i - start - 2)))) continue;
            j++;
            while (j < text.Length && char.IsWhiteSpace(text[j])) j++;
            var end = SkipValue(text, j);
            output ??= new StringBuilder(text.Length);
            output.Append(text, copied, j - copied).Append('"').Append(Mask).Append('"');
            copied = end;
            i = end;
        }
        if (output is null) return text;
        output.Append(text, copied, text.Length - copied);
        return output.ToString();
    }

    private static bool IsSecret(ReadOnlySpan<char> name)
    {
        foreach (var secret in Secret)
            if (name.Equals(secret, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The index after the string starting at <paramref name="i"/> (its opening quote).</summary>
    private static int SkipString(string text, int i)
    {
        i++;
        while (i < text.Length)
        {
            var c = text[i++];
            if (c == '\\') i++;
            else if (c == '"') return Math.Min(i, text.Length);
        }
        return text.Length;
    }

    /// <summary>The index after the JSON value starting at <paramref name="i"/>.</summary>
    private static int SkipValue(string text, int i)
    {
        if (i >= text.Length) return i;
        if (text[i] == '"') return SkipString(text, i);
        if (text[i] == '{' || text[i] == '[')
        {
            var depth = 0;
            while (i < text.Length)
            {
                var c = text[i];
                if (c == '"') { i = SkipString(text, i); continue; }
                if (c == '{' || c == '[') depth++;
                else if (c == '}' || c == ']') { depth--; if (depth == 0) return i + 1; }
                i++;
            }
            return i;
        }
        while (i < text.Length && text[i] != ',' && text[i] != '}' && text[i] != ']' && !char.IsWhiteSpace(text[i])) i++;
        return i;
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
