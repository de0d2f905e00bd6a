using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>The fonts shipped in content and the characters every font is loaded with.</summary>
public static class FontCatalog
{
    public const string DefaultPath = "fonts/DejaVuSans.ttf";

    /// <summary>The bold face looked for next to a font: "Name.ttf" has "Name-Bold.ttf".</summary>
    public static string BoldPathOf(string path)
    {
        var ext = Path.GetExtension(path);
        return path[..^ext.Length] + "-Bold" + ext;
    }

    /// <summary>
    /// Printable ASCII, Latin-1, Latin Extended-A (ă, đ, ĩ, ũ), ơ and ư, the Latin Extended Additional block that holds
    /// every toned Vietnamese letter (U+1EA0–U+1EF9), the combining marks (U+0300–U+036F), and common punctuation and the đồng sign.
    /// </summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    /// <summary>Every Vietnamese letter, lower and upper case, precomposed.</summary>
    public const string VietnameseLetters =
        "aàáảãạăằắẳẵặâầấẩẫậbcdđeèéẻẽẹêềếểễệghiìíỉĩịklmnoòóỏõọôồốổỗộơờớởỡợpqrstuùúủũụưừứửữựvxyỳýỷỹỵ" +
        "AÀÁẢÃẠĂẰẮẲẴẶÂẦẤẨẪẬBCDĐEÈÉẺẼẸÊỀẾỂỄỆGHIÌÍỈĨỊKLMNOÒÓỎÕỌÔỒỐỔỖỘƠỜỚỞỠỢPQRSTUÙÚỦŨỤƯỪỨỬỮỰVXYỲÝỶỸỴ";

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (var c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x100, 0x17F);
        list.AddRange(new[] { 0x1A0, 0x1A1, 0x1AF, 0x1B0 });
        Range(0x300, 0x36F);
        Range(0x1EA0, 0x1EF9);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AB, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606 });
        return list.ToArray();
    }
}

/// <summary>
/// The font service with no window: it checks font files as the window's loader does (present, not damaged, with
/// the letters the game needs; one error naming the file otherwise) and measures with approximate metrics close to
/// DejaVu Sans (a lowercase letter about half the size wide, capitals and digits wider, narrow letters a quarter).
/// Layout, wrapping and alignment are the window's own (<see cref="TextLayout"/>); only the glyph widths differ a little.
/// </summary>
public sealed class ApproximateFontService : IFontService, ITextMetrics
{
    private readonly Func<string> _contentRoot;
    private readonly Dictionary<string, Font> _loaded = new(StringComparer.Ordinal);

    public ApproximateFontService(Func<string>? contentRoot = null)
    {
        _contentRoot = contentRoot ?? Platform.ContentRoot;
        // A content folder without fonts (a test's) measures with the approximate metrics silently; a damaged default is logged.
        Default = new Font(FontCatalog.DefaultPath)
        {
            IsFallback = File.Exists(Path.Combine(_contentRoot(), FontCatalog.DefaultPath)) && !IsUsable(FontCatalog.DefaultPath, "the built-in font"),
        };
    }

    public Font Default { get; }

    public Font Load(string contentPath)
    {
        if (string.IsNullOrEmpty(contentPath) || contentPath == Default.Key) return Default;
        if (_loaded.TryGetValue(contentPath, out var font)) return font;
        font = new Font(contentPath) { IsFallback = !IsUsable(contentPath, "the default font") };
        _loaded[contentPath] = font;
        return font;
    }

    // The same checks as the window's loader makes, so that a headless run reports a damaged font the same way.
    private bool IsUsable(string contentPath, string fallback)
    {
        var full = Path.Combine(_contentRoot(), contentPath);
        if (!File.Exists(full))
        {
            Log.Error($"Font not found: {full} (using {fallback}).");
            return false;
        }
        if (FontFileCheck.CheckFile(full) is { } problem)
        {
            Log.Error($"Font {full} {problem} (using {fallback}).");
            return false;
        }
        var bold = Path.Combine(_contentRoot(), FontCatalog.BoldPathOf(contentPath));
        if (File.Exists(bold) && FontFileCheck.CheckFile(bold) is { } boldProblem)
            Log.Error($"Font {bold} {boldProblem} (bold text uses the regular face).");
        return true;
    }

    public Vector2 Measure(Font font, string text, float size, bool rich = false, float wrapWidth = 0f) =>
        TextLayout.Measure(this, font, text, size, rich, wrapWidth);

    public float LineHeight(Font font, float size) => size * TextLayout.LineSpacing;

    public float Advance(Font font, int codepoint, float size, bool bold) => Width(codepoint) * size * (bold ? 1.1f : 1f);

    /// <summary>Approximate advance in units of the font size.</summary>
    public static float Width(int codepoint)
    {
        if (codepoint is >= 0x300 and <= 0x36F) return 0f;
        if (codepoint is ' ' or 0xA0) return 0.27f;
        if (codepoint is 'i' or 'l' or 'j' or 'I' or '\'' or '.' or ',' or ':' or ';' or '!' or '|') return 0.24f;
        if (codepoint is 'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-') return 0.34f;
        if (codepoint is 'm' or 'w' or 'M' or 'W' or '@' or '%') return 0.8f;
        if (codepoint is >= '0' and <= '9') return 0.55f;
        var c = codepoint <= char.MaxValue ? (char)codepoint : 'a';
        return char.IsUpper(c) ? 0.63f : 0.53f;
    }
}
