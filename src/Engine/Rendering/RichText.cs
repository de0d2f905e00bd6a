using System.Globalization;
using System.Text;

namespace Quarnfell.Engine;

public enum RichTagKind
{
    ColorOpen,
    ColorClose,
    BoldOpen,
    BoldClose,
    SizeOpen,
    SizeClose,
    /// <summary>A tab stop: the pen moves to a point of the line.</summary>
    Pos,
}

/// <summary>How a size or position value of a tag is measured.</summary>
public enum RichUnit
{
    Pixels,
    /// <summary>Of the base font size (size) or of the box's width (pos).</summary>
    Percent,
    /// <summary>Multiples of the current font size.</summary>
    Em,
}

/// <summary>One recognised tag of a rich text.</summary>
public readonly record struct RichTag(RichTagKind Kind, Color Color = default, float Value = 0f, RichUnit Unit = RichUnit.Pixels, int Sign = 0);

/// <summary>
/// Reads the tags of rich text: <c>&lt;color=#RRGGBB&gt;</c>, <c>#RRGGBBAA</c>, <c>#RGB</c>, <c>#RGBA</c> or a colour name
/// (quotes allowed), <c>&lt;b&gt;</c>, <c>&lt;size=N&gt;</c> (pixels; <c>N%</c> of the base size, <c>Nem</c>, or <c>+N</c>/<c>-N</c>
/// relative), <c>&lt;pos=N%&gt;</c> (a tab stop at N % of the box's width; <c>N</c> in pixels), and their closing tags.
/// Anything else between angle brackets is not a tag and is shown as text. Reading allocates nothing.
/// </summary>
public static class RichText
{
    /// <summary>Longest text between the brackets that can still be a tag.</summary>
    private const int MaxTagLength = 40;

    private static readonly (string Name, Color Color)[] NamedColors =
    {
        ("black", Color.Black),
        ("white", Color.White),
        ("red", Color.Red),
        ("green", Color.Green),
        ("blue", Color.Blue),
        ("yellow", Color.Yellow),
        ("orange", new Color(1f, 0.5f, 0f)),
        ("purple", new Color(0.63f, 0.13f, 0.94f)),
        ("cyan", Color.Cyan),
        ("magenta", Color.Magenta),
        ("grey", Color.Gray),
        ("gray", Color.Gray),
        ("lightblue", new Color(0.68f, 0.85f, 0.9f)),
        ("brown", new Color(0.65f, 0.16f, 0.16f)),
    };

    /// <summary>Reads a known tag that starts with the '&lt;' at <paramref name="start"/>; false when it is no known tag.</summary>
    public static bool TryReadTag(string text, int start, out RichTag tag, out int length)
    {
        tag = default;
        length = 0;
        if (start < 0 || start >= text.Length || text[start] != '<') return false;
        var end = -1;
        var limit = Math.Min(text.Length, start + MaxTagLength + 2);
        for (var i = start + 1; i < limit; i++)
        {
            var c = text[i];
            if (c == '>') { end = i; break; }
            if (c is '<' or '\n') return false;
        }
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1).Trim();
        if (!TryParseBody(body, out tag)) return false;
        length = end - start + 1;
        return true;
    }

    private static bool TryParseBody(ReadOnlySpan<char> body, out RichTag tag)
    {
        tag = default;
        if (Is(body, "b")) { tag = new RichTag(RichTagKind.BoldOpen); return true; }
        if (Is(body, "/b")) { tag = new RichTag(RichTagKind.BoldClose); return true; }
        if (Is(body, "/color")) { tag = new RichTag(RichTagKind.ColorClose); return true; }
        if (Is(body, "/size")) { tag = new RichTag(RichTagKind.SizeClose); return true; }

        var eq = body.IndexOf('=');
        if (eq <= 0) return false;
        var name = body[..eq].Trim();
        var value = Unquote(body[(eq + 1)..].Trim());
        if (value.IsEmpty) return false;

        if (Is(name, "color"))
        {
            if (!TryParseColor(value, out var color)) return false;
            tag = new RichTag(RichTagKind.ColorOpen, color);
            return true;
        }
        if (Is(name, "size"))
        {
            var sign = value[0] == '+' ? 1 : value[0] == '-' ? -1 : 0;
            if (sign != 0) value = value[1..];
            if (!TryParseMeasure(value, out var amount, out var unit) || amount < 0) return false;
            tag = new RichTag(RichTagKind.SizeOpen, Value: amount, Unit: unit, Sign: sign);
            return true;
        }
        if (Is(name, "pos"))
        {
            if (!TryParseMeasure(value, out var amount, out var unit)) return false;
            tag = new RichTag(RichTagKind.Pos, Value: amount, Unit: unit);
            return true;
        }
        return false;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", "#RGB", "#RGBA" or a colour name (case ignored).</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.White;
        if (value.IsEmpty) return false;
        if (value[0] != '#')
        {
            foreach (var (n, c) in NamedColors)
                if (Is(value, n)) { color = c; return true; }
            return false;
        }
        var hex = value[1..];
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        switch (hex.Length)
        {
            case 3: color = FromNibbles(v >> 8, v >> 4, v, 0xF); return true;
            case 4: color = FromNibbles(v >> 12, v >> 8, v >> 4, v); return true;
            case 6: color = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            case 8: color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            default: return false;
        }
    }

    private static Color FromNibbles(uint r, uint g, uint b, uint a) =>
        Color.FromBytes((byte)((r & 0xF) * 17), (byte)((g & 0xF) * 17), (byte)((b & 0xF) * 17), (byte)((a & 0xF) * 17));

    private static bool TryParseMeasure(ReadOnlySpan<char> value, out float amount, out RichUnit unit)
    {
        unit = RichUnit.Pixels;
        if (value.EndsWith("%")) { unit = RichUnit.Percent; value = value[..^1]; }
        else if (value.EndsWith("em", StringComparison.OrdinalIgnoreCase)) { unit = RichUnit.Em; value = value[..^2]; }
        else if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
        return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out amount) && float.IsFinite(amount);
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] is '"' or '\'') && value[^1] == value[0] ? value[1..^1] : value;

    private static bool Is(ReadOnlySpan<char> span, string word) => span.Equals(word, StringComparison.OrdinalIgnoreCase);

    /// <summary>The text with its known tags removed (unknown ones stay). Allocates: not for the frame.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '<' && TryReadTag(text, i, out _, out var length))
            {
                i += length - 1;
                continue;
            }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }
}
