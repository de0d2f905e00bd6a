using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>Glyph widths of a font, in pixels at a given size.</summary>
public interface ITextMetrics
{
    /// <summary>How far the pen moves after <paramref name="codepoint"/> at <paramref name="size"/> pixels.</summary>
    float Advance(Font font, int codepoint, float size, bool bold);
}

/// <summary>One placed glyph. X and Y are the top-left of its em box in the text box, y down, in pixels.</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    /// <summary>Index of the glyph's first character in the source text.</summary>
    public int SourceIndex;
    /// <summary>Index of the glyph's first character in the text with its rich-text tags removed.</summary>
    public int PlainIndex;
    public float X;
    public float Y;
    public float Size;
    public float Advance;
    public Color Color;
    public bool Bold;
    public bool Visible;
    public int Line;

    /// <summary>Spaces, tabs and other blanks take room but draw nothing.</summary>
    public readonly bool IsBlank => Codepoint is ' ' or '\t' or 0xA0;
}

/// <summary>One line of laid-out text: its glyphs, width, top (y down from the box's top) and height.</summary>
public struct TextLine
{
    public int FirstGlyph;
    public int GlyphCount;
    public float Left;
    public float Top;
    public float Width;
    public float Height;
    /// <summary>The largest glyph size on the line; glyphs share a baseline at <see cref="TextLayout.AscentRatio"/> of it.</summary>
    public float MaxSize;
}

/// <summary>
/// Lays text out in a box: rich-text tags (see <see cref="RichText"/>), explicit line breaks, word wrapping at the
/// box's width (a word longer than the line breaks between characters), and the nine alignments. Line height is
/// <see cref="LineSpacing"/> times the line's largest size. Coordinates are pixels from the box's top-left corner,
/// y down; with a zero-sized box the alignment is about the box's position (centred text is centred on it).
/// One instance is reused: its buffers grow to the longest text and then stay, so laying out allocates nothing.
/// </summary>
public sealed class TextLayout
{
    public const float LineSpacing = 1.2f;

    /// <summary>Where the baseline sits in a glyph's em box, from its top.</summary>
    public const float AscentRatio = 0.8f;

    private const int MaxNesting = 16;

    private PlacedGlyph[] _glyphs = new PlacedGlyph[128];
    private TextLine[] _lines = new TextLine[8];
    private int _glyphCount;
    private int _lineCount;
    private readonly Color[] _colorStack = new Color[MaxNesting];
    private readonly float[] _sizeStack = new float[MaxNesting];

    private static readonly TextLayout Measuring = new();

    /// <summary>The size of <paramref name="text"/> laid out upper-left, wrapped at <paramref name="wrapWidth"/> when above 0.</summary>
    public static Vector2 Measure(ITextMetrics metrics, Font font, string text, float size, bool rich, float wrapWidth)
    {
        Measuring.Build(metrics, font, text, size, Color.White, rich, false, new Vector2(wrapWidth, 0f), wrapWidth > 0f, TextAlign.UpperLeft);
        return Measuring.Size;
    }

    public ReadOnlySpan<PlacedGlyph> Glyphs => new(_glyphs, 0, _glyphCount);

    public ReadOnlySpan<TextLine> Lines => new(_lines, 0, _lineCount);

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>
    /// Lays out <paramref name="text"/>. <paramref name="box"/> is the box's size in pixels; <paramref name="wrap"/> wraps at its width
    /// (when above 0). <paramref name="visibleCharacters"/> below 0 shows all; otherwise only that many characters are visible.
    /// </summary>
    public void Build(ITextMetrics metrics, Font font, string? text, float size, Color color, bool rich, bool bold,
        Vector2 box, bool wrap, TextAlign align, int visibleCharacters = -1)
    {
        _glyphCount = 0;
        _lineCount = 0;
        Size = Vector2.Zero;
        if (size <= 0f) size = 1f;
        text = Composed(text ?? string.Empty);
        var wrapWidth = wrap && box.X > 0f ? box.X : 0f;

        var colorDepth = 0;
        var sizeDepth = 0;
        var boldDepth = 0;
        var currentColor = color;
        var currentSize = size;
        var x = 0f;
        var line = 0;
        var lineStart = 0;
        var lastBreak = -1;
        var shown = 0;
        var plain = -1;

        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (rich && c == '<' && RichText.TryReadTag(text, i, out var tag, out var tagLength))
            {
                i += tagLength - 1;
                switch (tag.Kind)
                {
                    case RichTagKind.ColorOpen:
                        if (colorDepth < MaxNesting) _colorStack[colorDepth] = currentColor;
                        colorDepth++;
                        currentColor = tag.Color;
                        break;
                    case RichTagKind.ColorClose:
                        if (colorDepth > 0 && --colorDepth < MaxNesting) currentColor = _colorStack[colorDepth];
                        break;
                    case RichTagKind.BoldOpen: boldDepth++; break;
                    case RichTagKind.BoldClose: if (boldDepth > 0) boldDepth--; break;
                    case RichTagKind.SizeOpen:
                        if (sizeDepth < MaxNesting) _sizeStack[sizeDepth] = currentSize;
                        sizeDepth++;
                        currentSize = TagSize(tag, size, currentSize);
                        break;
                    case RichTagKind.SizeClose:
                        if (sizeDepth > 0 && --sizeDepth < MaxNesting) currentSize = _sizeStack[sizeDepth];
                        break;
                    case RichTagKind.Pos:
                        x = tag.Unit switch
                        {
                            RichUnit.Percent => box.X * tag.Value / 100f,
                            RichUnit.Em => currentSize * tag.Value,
                            _ => tag.Value,
                        };
                        break;
                }
                continue;
            }
            plain++;
            if (c == '\r') continue;
            if (c == '\n')
            {
                line++;
                lineStart = _glyphCount;
                lastBreak = -1;
                x = 0f;
                continue;
            }

            var codepoint = (int)c;
            var source = i;
            var plainIndex = plain;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[++i]);
                plain++;
            }

            var isBold = bold || boldDepth > 0;
            var advance = codepoint == '\t'
                ? 4f * metrics.Advance(font, ' ', currentSize, isBold)
                : metrics.Advance(font, codepoint, currentSize, isBold);
            var blank = codepoint is ' ' or '\t';

            if (wrapWidth > 0f && !blank && x + advance > wrapWidth + 0.01f && _glyphCount > lineStart)
            {
                if (lastBreak >= lineStart && lastBreak + 1 < _glyphCount)
                {
                    // Carry the word after the last blank to a new line.
                    var shift = _glyphs[lastBreak + 1].X;
                    line++;
                    for (var g = lastBreak + 1; g < _glyphCount; g++)
                    {
                        _glyphs[g].X -= shift;
                        _glyphs[g].Line = line;
                    }
                    x -= shift;
                    lineStart = lastBreak + 1;
                }
                else
                {
                    line++;
                    lineStart = _glyphCount;
                    x = 0f;
                }
                lastBreak = -1;
            }

            if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
            ref var glyph = ref _glyphs[_glyphCount];
            glyph.Codepoint = codepoint;
            glyph.SourceIndex = source;
            glyph.PlainIndex = plainIndex;
            glyph.X = x;
            glyph.Y = 0f;
            glyph.Size = currentSize;
            glyph.Advance = advance;
            glyph.Color = currentColor;
            glyph.Bold = isBold;
            glyph.Line = line;
            glyph.Visible = !blank && (visibleCharacters < 0 || shown < visibleCharacters);
            if (blank) lastBreak = _glyphCount;
            _glyphCount++;
            shown++;
            x += advance;
        }

        FinishLines(line + 1, size, box, align);
    }

    private static readonly Dictionary<string, string> ComposedTexts = new(StringComparer.Ordinal);

    /// <summary>
    /// Text typed with separate accents (a letter, then its combining marks) is drawn with the precomposed letters the
    /// fonts have. Such texts are composed once and kept; the usual, already composed ones pass unchanged.
    /// Glyphs' <see cref="PlacedGlyph.SourceIndex"/> then count in the composed text.
    /// </summary>
    private static string Composed(string text)
    {
        if (!HasCombiningMark(text)) return text;
        if (ComposedTexts.TryGetValue(text, out var known)) return known;
        if (ComposedTexts.Count >= 256) ComposedTexts.Clear();
        var composed = text.Normalize();
        ComposedTexts[text] = composed;
        return composed;
    }

    private static bool HasCombiningMark(string text)
    {
        foreach (var c in text)
            if (c is >= '\u0300' and <= '\u036F') return true;
        return false;
    }

    private static float TagSize(in RichTag tag, float baseSize, float currentSize)
    {
        var amount = tag.Unit switch
        {
            RichUnit.Percent => baseSize * tag.Value / 100f,
            RichUnit.Em => currentSize * tag.Value,
            _ => tag.Value,
        };
        var result = tag.Sign == 0 ? amount : currentSize + tag.Sign * amount;
        return Math.Max(1f, result);
    }

    private void FinishLines(int lineCount, float baseSize, Vector2 box, TextAlign align)
    {
        if (_lines.Length < lineCount) Array.Resize(ref _lines, Math.Max(lineCount, _lines.Length * 2));
        _lineCount = lineCount;
        for (var l = 0; l < lineCount; l++) _lines[l] = new TextLine { FirstGlyph = -1, MaxSize = 0f };

        for (var g = 0; g < _glyphCount; g++)
        {
            ref var glyph = ref _glyphs[g];
            ref var ln = ref _lines[glyph.Line];
            if (ln.FirstGlyph < 0) ln.FirstGlyph = g;
            ln.GlyphCount++;
            if (glyph.Size > ln.MaxSize) ln.MaxSize = glyph.Size;
            if (!glyph.IsBlank) ln.Width = Math.Max(ln.Width, glyph.X + glyph.Advance);
        }

        var top = 0f;
        var widest = 0f;
        for (var l = 0; l < lineCount; l++)
        {
            ref var ln = ref _lines[l];
            if (ln.MaxSize <= 0f) ln.MaxSize = baseSize;
            if (ln.FirstGlyph < 0) ln.FirstGlyph = 0;
            ln.Height = ln.MaxSize * LineSpacing;
            ln.Top = top;
            top += ln.Height;
            widest = Math.Max(widest, ln.Width);
        }
        Size = new Vector2(widest, top);

        var column = (int)align % 3;
        var row = (int)align / 3;
        var offsetY = row switch
        {
            0 => 0f,
            1 => (box.Y - top) / 2f,
            _ => box.Y - top,
        };
        if (box.Y <= 0f) offsetY = row switch { 0 => 0f, 1 => -top / 2f, _ => -top };

        for (var l = 0; l < lineCount; l++)
        {
            ref var ln = ref _lines[l];
            ln.Left = column switch
            {
                0 => 0f,
                1 => (box.X - ln.Width) / 2f,
                _ => box.X - ln.Width,
            };
            ln.Top += offsetY;
            // The line's extra spacing is split above and below its largest glyph.
            var baseline = ln.Top + ln.MaxSize * ((LineSpacing - 1f) / 2f + AscentRatio);
            for (var g = ln.FirstGlyph; g < ln.FirstGlyph + ln.GlyphCount; g++)
            {
                ref var glyph = ref _glyphs[g];
                glyph.X += ln.Left;
                glyph.Y = baseline - glyph.Size * AscentRatio;
            }
        }
    }
}
