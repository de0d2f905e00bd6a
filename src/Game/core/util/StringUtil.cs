using System.Globalization;
using System.IO.Compression;
using System.Text;
using Quarnfell.Engine;

namespace Brennix.Utilities;

/// <summary>
/// Texts shown to the player. Amounts with thousands separators use en-US whatever the device's language (a million
/// reads 1,000,000); the short "K" amounts, percents and zero-padded numbers use the device's current culture.
/// </summary>
public static partial class StringUtil
{
    private static readonly CultureInfo DEAFAULT_CULTURE = CultureInfo.GetCultureInfo("en-US");

    public static string PointNumber(int value) => value.ToString("n0", DEAFAULT_CULTURE);
    public static string PointNumber(long value) => value.ToString("n0", DEAFAULT_CULTURE);
    public static string Format(int value) => value.ToString("n0", DEAFAULT_CULTURE);
    public static string Format(long value) => value.ToString("n0", DEAFAULT_CULTURE);
    public static string LongNumberFormater(long value) => value.ToString("n0", DEAFAULT_CULTURE);

    public static string Decimal2Digit(double value) => value.ToString("n2", DEAFAULT_CULTURE);
    public static string Format(double value) => value.ToString("n2", DEAFAULT_CULTURE);
    public static string Format(float value) => ((double)value).ToString("n2", DEAFAULT_CULTURE);

    /// <summary>Separators, at least one integer digit and at most <paramref name="decimalCount"/> decimals without trailing zeros.</summary>
    public static string DecimalNumberFormater(double value, int decimalCount) => value.ToString(DecimalPattern(decimalCount), DEAFAULT_CULTURE);

    public static string DecimalNumberFormater(decimal value, int decimalCount) => value.ToString(DecimalPattern(decimalCount), DEAFAULT_CULTURE);

    public static string PointNumber(double value, int decimalCount) => DecimalNumberFormater(value, decimalCount);
    public static string PointNumber(float value, int decimalCount) => DecimalNumberFormater(value, decimalCount);
    public static string PointNumber(decimal value, int decimalCount) => DecimalNumberFormater(value, decimalCount);

    public static string FormatPercent(float value, int decimalCount) =>
        string.Format(CultureInfo.CurrentCulture, "{0:P" + decimalCount + "}", value);

    /// <summary>Left-padded with zeros to at least <paramref name="numberCount"/> digits (7 with 3 gives 007).</summary>
    public static string FormatZero(int value, int numberCount) => value.ToString("D" + numberCount, CultureInfo.CurrentCulture);

    /// <summary>Below 1000 the plain number; from 1000 thousands with at most one decimal and "K" (1500 gives 1.5K).</summary>
    public static string FormatNumberThousand(int value)
    {
        if (value < 1000) return value.ToString(CultureInfo.CurrentCulture);
        return (value / 1000.0).ToString("0.#", CultureInfo.CurrentCulture) + "K";
    }

    /// <summary>
    /// The decimal digits of <paramref name="str"/> joined in order, as an int (0 when there is none); more than an int
    /// holds fails with the parser's overflow error. Text a person typed is read with <see cref="TryParseStrictInt"/> instead.
    /// </summary>
    public static int GetIntFromString(string? str)
    {
        if (string.IsNullOrEmpty(str)) return 0;
        var digits = new StringBuilder(str.Length);
        foreach (var c in str)
            if (c is >= '0' and <= '9') digits.Append(c);
        return digits.Length == 0 ? 0 : int.Parse(digits.ToString(), NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>A whole number written plainly (an optional sign, then digits; surrounding spaces allowed), read in the invariant culture.</summary>
    public static bool TryParseStrictInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out value);

    public static bool TryParseStrictLong(string? text, out long value) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// <paramref name="value"/> cut to fit <paramref name="characterLimit"/> characters with <paramref name="replaceCharacter"/>
    /// at the end; a limit shorter than the suffix fails with a range error when the text must be cut.
    /// </summary>
    public static string LimitName(string value, int characterLimit, string replaceCharacter)
    {
        var keep = characterLimit - replaceCharacter.Length;
        if (value.Length <= keep) return value;
        if (keep < 0) throw new ArgumentOutOfRangeException(nameof(characterLimit), characterLimit, $"The limit must leave room for the suffix \"{replaceCharacter}\".");
        return value[..keep] + replaceCharacter;
    }

    public static string Format(string value, int characterLimit, string replaceCharacter) => LimitName(value, characterLimit, replaceCharacter);

    /// <summary>Milliseconds as days, hours, minutes and seconds: "dd:hh:mm:ss".</summary>
    public static string ToTimeString(long value) => TimeSpan.FromMilliseconds(value).ToString(@"dd\:hh\:mm\:ss", CultureInfo.InvariantCulture);

    public static string AddErrorCode(string s, string errorCode) => s + " <" + errorCode + ">";

    /// <summary>Red, green, blue and alpha as two upper-case hexadecimal digits each, joined by "-" (orange gives FF-80-00-FF).</summary>
    public static string ColorToHex(Color color)
    {
        Span<byte> bytes = stackalloc byte[4];
        bytes[0] = ToByte(color.R);
        bytes[1] = ToByte(color.G);
        bytes[2] = ToByte(color.B);
        bytes[3] = ToByte(color.A);
        return Convert.ToHexString(bytes[..1]) + "-" + Convert.ToHexString(bytes[1..2]) + "-" + Convert.ToHexString(bytes[2..3]) + "-" + Convert.ToHexString(bytes[3..]);
    }

    /// <summary>An HTML colour ("#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name); white with a warning when unreadable.</summary>
    public static Color HexToColor(string? colorStr)
    {
        if (HtmlColor.TryParse(colorStr, out var color)) return color;
        Log.Warning($"HexToColor: '{colorStr}' is not an HTML colour; white is used.");
        return Color.White;
    }

    /// <summary>There is no system clipboard on this platform: the request is logged and dropped.</summary>
    public static void CopyToClipboard(string s) => Platform.Clipboard.SetText(s);

    /// <summary>The text as UTF-16 little-endian without byte-order mark, in one GZip stream.</summary>
    public static byte[] Compress(string text)
    {
        var raw = Encoding.Unicode.GetBytes(text);
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(raw, 0, raw.Length);
        return output.ToArray();
    }

    /// <summary>Vietnamese letters with diacritics replaced by their base letters, lower and upper case.</summary>
    public static string NonUnicode(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var sb = new StringBuilder(text);
        foreach (var (accented, plain) in DiacriticTable)
        {
            sb.Replace(accented, plain);
            sb.Replace(char.ToUpperInvariant(accented), char.ToUpperInvariant(plain));
        }
        return sb.ToString();
    }

    // ---- enumerations from numbers and names ----------------------------------------------------

    /// <summary>The value named <paramref name="text"/> (case-sensitive; a number in text gives that value); an unknown name fails.</summary>
    public static T StringToEnum<T>(string text) where T : struct, Enum => Enum.Parse<T>(text, ignoreCase: false);

    /// <summary>The value with that number, declared or not.</summary>
    public static T IntToEnum<T>(int value) where T : struct, Enum => (T)Enum.ToObject(typeof(T), value);

    public static T ToEnum<T>(int value) where T : struct, Enum => IntToEnum<T>(value);

    public static T ToEnum<T>(string text) where T : struct, Enum => StringToEnum<T>(text);

    private static string DecimalPattern(int decimalCount) => "#,#0." + new string('#', Math.Max(0, decimalCount));

    private static byte ToByte(float channel) => (byte)Math.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.ToEven);

    private static readonly (char Accented, char Plain)[] DiacriticTable = BuildDiacriticTable();

    private static (char, char)[] BuildDiacriticTable()
    {
        var groups = new (char Plain, string Accented)[]
        {
            ('a', "áàảãạăắằẳẵặâấầẩẫậ"),
            ('d', "đ"),
            ('e', "éèẻẽẹêếềểễệ"),
            ('i', "íìỉĩị"),
            ('o', "óòỏõọôốồổỗộơớờởỡợ"),
            ('u', "úùủũụưứừửữự"),
            ('y', "ýỳỷỹỵ"),
        };
        var table = new List<(char, char)>(67);
        foreach (var (plain, accented) in groups)
            foreach (var c in accented) table.Add((c, plain));
        return table.ToArray();
    }
}

/// <summary>The HTML colour texts the UI accepts.</summary>
internal static class HtmlColor
{
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color(1, 0, 0), ["cyan"] = new Color(0, 1, 1), ["blue"] = new Color(0, 0, 1),
        ["darkblue"] = Color.FromBytes(0, 0, 160), ["lightblue"] = Color.FromBytes(173, 216, 230), ["purple"] = Color.FromBytes(128, 0, 128),
        ["yellow"] = Color.FromBytes(255, 255, 0), ["lime"] = new Color(0, 1, 0), ["fuchsia"] = new Color(1, 0, 1),
        ["magenta"] = new Color(1, 0, 1), ["white"] = new Color(1, 1, 1), ["silver"] = Color.FromBytes(192, 192, 192),
        ["grey"] = Color.FromBytes(128, 128, 128), ["gray"] = Color.FromBytes(128, 128, 128), ["black"] = new Color(0, 0, 0),
        ["orange"] = Color.FromBytes(255, 165, 0), ["brown"] = Color.FromBytes(165, 42, 42), ["maroon"] = Color.FromBytes(128, 0, 0),
        ["green"] = Color.FromBytes(0, 128, 0), ["olive"] = Color.FromBytes(128, 128, 0), ["navy"] = Color.FromBytes(0, 0, 128),
        ["teal"] = Color.FromBytes(0, 128, 128), ["aqua"] = new Color(0, 1, 1), ["clear"] = new Color(0, 0, 0, 0),
    };

    public static bool TryParse(string? text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text[0] != '#') return Names.TryGetValue(text, out color);
        var hex = text.AsSpan(1);
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        switch (hex.Length)
        {
            case 3: color = FromNibbles(v << 4 | 0xF); return true;
            case 4: color = FromNibbles(v); return true;
            case 6: color = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            case 8: color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            default: return false;
        }
    }

    private static Color FromNibbles(uint v)
    {
        static byte N(uint n) => (byte)(n * 17);
        return Color.FromBytes(N((v >> 12) & 0xF), N((v >> 8) & 0xF), N((v >> 4) & 0xF), N(v & 0xF));
    }
}
