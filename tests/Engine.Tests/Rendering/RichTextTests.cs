/*
 * Tests rich text from single tags up to placed glyphs. The first class covers the tag reader, the
 * colour parser and Strip on plain strings. The second builds TextLayout objects through the Lay
 * helper and inspects their glyphs and lines for style, wrapping, alignment, visibility and
 * allocation. The last checks that combining accents are composed. Expected positions are mostly
 * derived from measured sizes, so they do not depend on the exact widths of the approximate font.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Engine.Tests.Rendering;

public class RichTextTests
{
    [Theory]
    [InlineData("<color=#FF8000>", RichTagKind.ColorOpen)]
    [InlineData("<color=#ff800080>", RichTagKind.ColorOpen)]
    [InlineData("<color=red>", RichTagKind.ColorOpen)]
    [InlineData("<color=\"yellow\">", RichTagKind.ColorOpen)]
    [InlineData("<COLOR=#f80>", RichTagKind.ColorOpen)]
    [InlineData("</color>", RichTagKind.ColorClose)]
    [InlineData("<b>", RichTagKind.BoldOpen)]
    [InlineData("</b>", RichTagKind.BoldClose)]
    [InlineData("<size=48>", RichTagKind.SizeOpen)]
    [InlineData("<size=150%>", RichTagKind.SizeOpen)]
    [InlineData("<size=+4>", RichTagKind.SizeOpen)]
    [InlineData("</size>", RichTagKind.SizeClose)]
    [InlineData("<pos=40%>", RichTagKind.Pos)]
    [InlineData("<pos=120>", RichTagKind.Pos)]
    public void Known_tags_are_read_whole(string tag, RichTagKind kind)
    {
        // Text on both sides of the tag shows that reading starts at the given index and that the
        // length stops at the closing bracket.
        var text = "ab" + tag + "cd";
        Assert.True(RichText.TryReadTag(text, 2, out var read, out var length));
        Assert.Equal(kind, read.Kind);
        Assert.Equal(tag.Length, length);
    }

    /// <summary>
    /// Unknown names, bad values, a wrong digit count and an unclosed bracket must all be refused,
    /// which lets a layout show such text as it was typed.
    /// </summary>
    [Theory]
    [InlineData("<unknown>")]
    [InlineData("<color=#12345>")]
    [InlineData("<color=nocolour>")]
    [InlineData("<color=>")]
    [InlineData("<size=big>")]
    [InlineData("<size=-4%x>")]
    [InlineData("<pos=%>")]
    [InlineData("<b")]
    [InlineData("< 3 and 4 >")]
    [InlineData("<i>")]
    [InlineData("<")]
    public void Anything_else_is_not_a_tag(string text)
    {
        Assert.False(RichText.TryReadTag(text, 0, out _, out _));
    }

    /// <summary>
    /// Short forms double each digit, so 8 becomes 88 hex, or 136, while the long form's 80 is 128.
    /// Alpha is 255 when it is left out.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#FF800080", 255, 128, 0, 128)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#F808", 255, 136, 0, 136)]
    [InlineData("red", 255, 0, 0, 255)]
    public void Colours_parse_in_every_form(string value, byte r, byte g, byte b, byte a)
    {
        Assert.True(RichText.TryParseColor(value, out var c));
        Assert.Equal(new Color32(r, g, b, a), c.ToColor32());
    }

    [Fact]
    public void Strip_removes_known_tags_and_keeps_the_rest()
    {
        // Besides the unknown tag, a lone "<" inside a word has to survive.
        Assert.Equal("Gold 5 <wave> x<y", RichText.Strip("<color=#FFD700>Gold</color> <b>5</b> <wave> x<y"));
    }
}

public class TextLayoutTests
{
    private static readonly ApproximateFontService Fonts = new(() => Path.GetTempPath());
    private static Font F => Fonts.Default;

    /// <summary>
    /// Returns a new layout on each call, so a test can compare two results without the second
    /// build overwriting the first.
    /// </summary>
    private static TextLayout Lay(string text, bool rich = true, float size = 20f, Vector2 box = default, bool wrap = false,
        TextAlign align = TextAlign.UpperLeft, int visible = -1)
    {
        var layout = new TextLayout();
        layout.Build(Fonts, F, text, size, Color.White, rich, false, box, wrap, align, visible);
        return layout;
    }

    [Fact]
    public void Tags_style_their_glyphs_and_close_back_to_the_outer_style()
    {
        // Closing a tag returns to the enclosing style, not the default: d drops back to size 20
        // but stays red until the colour closes, and f is white and not bold.
        var layout = Lay("a<color=#FF0000>b<size=40>c</size>d</color><b>e</b>f");
        var g = layout.Glyphs;
        Assert.Equal("abcdef", string.Concat(g.ToArray().Select(x => (char)x.Codepoint)));
        Assert.Equal(Color.White, g[0].Color);
        Assert.Equal(Color.Red, g[1].Color);
        Assert.Equal(40f, g[2].Size);
        Assert.Equal(20f, g[3].Size);
        Assert.Equal(Color.Red, g[3].Color);
        Assert.True(g[4].Bold);
        Assert.False(g[5].Bold);
        Assert.Equal(Color.White, g[5].Color);
        // The big glyph makes the line taller, and every glyph sits on one baseline.
        Assert.Equal(40f * TextLayout.LineSpacing, layout.Size.Y, 3);
        // Y is a glyph's top edge, so the tops differ by size. Adding each glyph's own ascent
        // brings both to the same baseline.
        Assert.Equal(g[0].Y + 20f * TextLayout.AscentRatio, g[2].Y + 40f * TextLayout.AscentRatio, 3);
    }

    [Fact]
    public void Unknown_tags_unbalanced_closes_and_plain_mode_show_or_ignore_without_crashing()
    {
        Assert.Equal("<wave>x", Chars(Lay("<wave>x")));
        // Closing tags with nothing open are swallowed, neither shown nor allowed to disturb the
        // style.
        Assert.Equal("xy", Chars(Lay("</color></b></size>x</b>y")));
        Assert.Equal("<b>x", Chars(Lay("<b>x", rich: false)));
        Assert.Equal("a<", Chars(Lay("a<")));
        // There are 40 nested pairs and 45 closing pairs. The five extra must be ignored, leaving
        // w with the base colour and size.
        var deep = string.Concat(Enumerable.Repeat("<color=red><size=+1>", 40)) + "z" + string.Concat(Enumerable.Repeat("</size></color>", 45)) + "w";
        var layout = Lay(deep);
        Assert.Equal("zw", Chars(layout));
        Assert.Equal(Color.White, layout.Glyphs[1].Color);
        Assert.Equal(20f, layout.Glyphs[1].Size);
    }

    [Fact]
    public void Pos_moves_the_pen_to_a_share_of_the_box_width()
    {
        var layout = Lay("a<pos=50%>b<pos=80%>c", box: new Vector2(400, 0));
        // Shares are taken of the 400-wide box, not of the text: 50% is 200 and 80% is 320.
        Assert.Equal(200f, layout.Glyphs[1].X, 3);
        Assert.Equal(320f, layout.Glyphs[2].X, 3);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_splits_a_word_longer_than_the_line()
    {
        var word = Fonts.Measure(F, "aaaa", 20f).X;
        // A width of 2.2 words holds two words and the space between them, but not a third.
        var layout = Lay("aaaa aaaa aaaa", box: new Vector2(word * 2.2f, 0), wrap: true);
        Assert.Equal(2, layout.Lines.Length);
        Assert.All(layout.Lines.ToArray(), l => Assert.True(l.Width <= word * 2.2f + 0.01f));
        // Glyph 10 is the third word's first letter only because spaces keep their own glyphs: 4
        // letters, a space, 4 letters, a space.
        Assert.Equal(0f, layout.Glyphs[10].X, 3); // the third word starts the second line

        // At four letters a line, ten letters need at least three lines even though there is no
        // space to break at.
        var longWord = Lay("aaaaaaaaaa", box: new Vector2(word, 0), wrap: true);
        Assert.True(longWord.Lines.Length >= 3);
        Assert.All(longWord.Lines.ToArray(), l => Assert.True(l.Width <= word + 0.01f));

        // The empty line between two breaks counts as a line.
        Assert.Equal(3, Lay("a\n\nb").Lines.Length);
    }

    [Theory]
    [InlineData(TextAlign.UpperLeft, 0f, 0f)]
    [InlineData(TextAlign.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlign.LowerRight, 1f, 1f)]
    [InlineData(TextAlign.UpperRight, 1f, 0f)]
    [InlineData(TextAlign.LowerLeft, 0f, 1f)]
    public void Alignment_places_the_text_in_its_box(TextAlign align, float fx, float fy)
    {
        var box = new Vector2(300, 200);
        var layout = Lay("Đường", box: box, align: align);
        var size = layout.Size;
        var line = layout.Lines[0];
        // The factors are shares of the space left over in the box: 0 keeps the text at the left
        // or top edge, 0.5 splits the space evenly and 1 puts all of it before the text. Top grows
        // downwards, so lower alignment has a factor of 1.
        Assert.Equal((box.X - size.X) * fx, line.Left, 3);
        Assert.Equal((box.Y - size.Y) * fy, line.Top, 3);
    }

    [Fact]
    public void Visible_characters_hide_the_rest_without_moving_it()
    {
        var all = Lay("abc def");
        var some = Lay("abc def", visible: 5);
        Assert.Equal(all.Glyphs[6].X, some.Glyphs[6].X);
        Assert.True(some.Glyphs[2].Visible);
        // The space at index 3 uses up one of the five characters, so d is the last one shown. If
        // blanks were not counted, e would be the fifth and visible.
        Assert.False(some.Glyphs[5].Visible);
        Assert.False(some.Glyphs[3].Visible); // a blank never draws
    }

    [Fact]
    public void Measuring_counts_no_tags_and_laying_out_again_allocates_nothing()
    {
        Assert.Equal(Fonts.Measure(F, "Gold 5", 20f), Fonts.Measure(F, "<color=#FFD700>Gold</color> <b></b>5", 20f, rich: true));
        var layout = new TextLayout();
        const string text = "<color=red>Xin chào</color> <size=30>thế giới</size> <pos=50%>và <b>bạn</b>";
        // The first build is left out of the measurement so that the layout can set up its
        // storage. The 100 repeats use the same instance and the same input, and must then
        // allocate no bytes on this thread.
        layout.Build(Fonts, F, text, 20f, Color.White, true, false, new Vector2(200, 100), true, TextAlign.MiddleCenter);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) layout.Build(Fonts, F, text, 20f, Color.White, true, false, new Vector2(200, 100), true, TextAlign.MiddleCenter);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Converts from full code points, so characters beyond 16 bits would come out right, where a
    /// cast to char would cut them.
    /// </summary>
    private static string Chars(TextLayout layout) => string.Concat(layout.Glyphs.ToArray().Select(x => char.ConvertFromUtf32(x.Codepoint)));
}

public class ComposedTextTests
{
    [Fact]
    public void Letters_typed_with_separate_accents_lay_out_as_the_precomposed_letters()
    {
        var fonts = new ApproximateFontService(() => Path.GetTempPath());
        var layout = new TextLayout();
        // FormD splits each of the two double-accented letters into a base letter and two marks,
        // turning 10 characters into 14. The layout must join them again into 10 glyphs.
        var nfd = "Tiếng Việt".Normalize(System.Text.NormalizationForm.FormD);
        layout.Build(fonts, fonts.Default, nfd, 20f, Color.White, false, false, default, false, TextAlign.UpperLeft);
        Assert.Equal("Tiếng Việt", string.Concat(layout.Glyphs.ToArray().Select(g => (char)g.Codepoint)));
    }
}
