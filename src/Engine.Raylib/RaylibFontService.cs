using System.Numerics;
using Quarnfell.Engine;
using RFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;

namespace Quarnfell.Engine.Raylib;

/// <summary>A loaded face (regular and, when its file exists, bold) with its advances cached by codepoint.</summary>
internal sealed class FontFaces
{
    public FontFaces(RFont regular, RFont? bold)
    {
        Regular = new Face(regular);
        Bold = bold is { } b ? new Face(b) : null;
    }

    public Face Regular { get; }

    public Face? Bold { get; }

    public void Unload()
    {
        RL.UnloadFont(Regular.Font);
        if (Bold is not null) RL.UnloadFont(Bold.Font);
    }
}

internal sealed unsafe class Face
{
    private readonly Dictionary<int, int> _indexOf = new();
    private readonly float[] _advance;
    private readonly int _fallback;

    public Face(RFont font)
    {
        Font = font;
        _advance = new float[Math.Max(font.GlyphCount, 1)];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            _indexOf.TryAdd(g.Value, i);
            // Raylib's built-in font has no advances; combining marks rightly have none and sit over the letter before.
            var isMark = g.Value is >= 0x300 and <= 0x36F;
            _advance[i] = (g.AdvanceX > 0 || isMark ? g.AdvanceX : font.Recs[i].Width) / Math.Max(1, font.BaseSize);
        }
        _fallback = _indexOf.TryGetValue('?', out var q) ? q : 0;
    }

    public RFont Font { get; }

    /// <summary>Advance in units of the font size.</summary>
    public float Advance(int codepoint) => _advance.Length == 0 ? 0.5f : _advance[_indexOf.TryGetValue(codepoint, out var i) ? i : _fallback];

    /// <summary>The glyph index drawn for the codepoint (the fallback glyph when the face lacks it).</summary>
    public int GlyphIndex(int codepoint) => _indexOf.TryGetValue(codepoint, out var i) ? i : _fallback;

    /// <summary>True when the face has a glyph with ink for the codepoint (a blank has none).</summary>
    public bool HasInk(int codepoint) => _indexOf.TryGetValue(codepoint, out var i) && Font.Recs[i].Width > 0 && Font.Recs[i].Height > 0;
}

/// <summary>
/// Fonts over Raylib: each TTF is loaded once at <see cref="BaseSize"/> pixels with the glyphs of
/// <see cref="FontCatalog.Codepoints"/> (Latin and every Vietnamese letter) and drawn scaled with bilinear filtering.
/// "Name-Bold.ttf" beside a font is its bold face; without one, bold text is drawn twice, a pixel apart.
/// A missing or damaged file (see <see cref="FontFileCheck"/>), or one without the letters the game needs, logs one error
/// naming the path and gives the default font (or Raylib's built-in one, if even that is unusable); a bad bold face
/// logs one and the regular face is drawn bold.
/// Needs an open window (a GL context).
/// </summary>
public sealed class RaylibFontService : IFontService, ITextMetrics, IDisposable
{
    public const int BaseSize = 64;

    private readonly string _contentRoot;
    private readonly Dictionary<string, Font> _loaded = new(StringComparer.Ordinal);
    private readonly FontFaces _defaultFaces;

    public RaylibFontService(string contentRoot)
    {
        _contentRoot = contentRoot;
        var faces = TryLoadFaces(FontCatalog.DefaultPath);
        if (faces is null)
        {
            _defaultFaces = new FontFaces(RL.GetFontDefault(), null);
            Default = new Font(FontCatalog.DefaultPath) { IsFallback = true, BackendData = _defaultFaces };
        }
        else
        {
            _defaultFaces = faces;
            Default = new Font(FontCatalog.DefaultPath) { BackendData = faces };
        }
        _loaded[FontCatalog.DefaultPath] = Default;
    }

    public Font Default { get; }

    public Font Load(string contentPath)
    {
        if (string.IsNullOrEmpty(contentPath)) return Default;
        if (_loaded.TryGetValue(contentPath, out var font)) return font;
        var faces = TryLoadFaces(contentPath);
        font = faces is null
            ? new Font(contentPath) { IsFallback = true, BackendData = _defaultFaces }
            : new Font(contentPath) { BackendData = faces };
        _loaded[contentPath] = font;
        return font;
    }

    public Vector2 Measure(Font font, string text, float size, bool rich = false, float wrapWidth = 0f) =>
        TextLayout.Measure(this, font, text, size, rich, wrapWidth);

    public float LineHeight(Font font, float size) => size * TextLayout.LineSpacing;

    public float Advance(Font font, int codepoint, float size, bool bold)
    {
        var faces = FacesOf(font);
        var face = bold ? faces.Bold ?? faces.Regular : faces.Regular;
        var advance = face.Advance(codepoint) * size;
        return bold && faces.Bold is null ? advance + FakeBoldOffset(size) : advance;
    }

    /// <summary>True when the font's regular face has a drawn glyph for every character of <paramref name="text"/> but blanks.</summary>
    public bool HasGlyphs(Font font, string text)
    {
        var face = FacesOf(font).Regular;
        foreach (var c in text)
            if (!char.IsWhiteSpace(c) && !face.HasInk(c)) return false;
        return true;
    }

    internal static float FakeBoldOffset(float size) => Math.Max(1f, size / 32f);

    /// <summary>The faces of a font; one made elsewhere (by the headless service, before the window opened) is loaded here once.</summary>
    internal FontFaces FacesOf(Font? font)
    {
        if (font is null) return _defaultFaces;
        if (font.BackendData is FontFaces faces) return faces;
        faces = Load(font.Key).BackendData as FontFaces ?? _defaultFaces;
        font.BackendData = faces;
        return faces;
    }

    private FontFaces? TryLoadFaces(string contentPath)
    {
        var full = Path.Combine(_contentRoot, contentPath);
        if (!File.Exists(full))
        {
            Log.Error($"Font not found: {full} (using the fallback font).");
            return null;
        }
        var regular = LoadFace(full, out var problem);
        if (regular is null)
        {
            Log.Error($"Font {full} {problem} (using the fallback font).");
            return null;
        }
        var boldPath = Path.Combine(_contentRoot, FontCatalog.BoldPathOf(contentPath));
        RFont? bold = null;
        if (File.Exists(boldPath))
        {
            bold = LoadFace(boldPath, out problem);
            if (bold is null) Log.Error($"Font {boldPath} {problem} (bold text uses the regular face).");
        }
        return new FontFaces(regular.Value, bold);
    }

    // The file is checked before the native loader sees it: a damaged font crashes it. A font the loader could not
    // read comes back as its built-in one, and a font without the letters the game needs draws question marks:
    // both are refused.
    private static RFont? LoadFace(string path, out string? problem)
    {
        problem = FontFileCheck.CheckFile(path);
        if (problem is not null) return null;
        var codepoints = FontCatalog.Codepoints;
        var font = RL.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (!RL.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == RL.GetFontDefault().Texture.Id)
        {
            problem = "cannot be read";
            return null;
        }
        var face = new Face(font);
        var missing = new System.Text.StringBuilder();
        var count = 0;
        foreach (var letter in FontFileCheck.RequiredLetters)
        {
            if (face.HasInk(letter)) continue;
            if (count++ < 8) missing.Append(missing.Length == 0 ? "" : " ").Append(letter);
        }
        if (count > 0)
        {
            RL.UnloadFont(font);
            problem = $"lacks {count} of the letters the game needs (first missing: {missing})";
            return null;
        }
        RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        return font;
    }

    public void Dispose()
    {
        foreach (var font in _loaded.Values)
            if (font.BackendData is FontFaces faces && faces != _defaultFaces) faces.Unload();
        if (!Default.IsFallback) _defaultFaces.Unload();
        _loaded.Clear();
    }
}
