/*
 * Checks the rendered window against TestScene. Most tests read the one screenshot that
 * WindowFixture took, at points or boxes the scene publishes, and compare colours or count pixels.
 * Others use the live host for font measuring and for counting the memory a frame allocates. The
 * fixture is shared by the class, so a test must not change the scene or the host in a way that
 * the others would notice.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Engine.Raylib.Tests;

public sealed class WindowRenderTests : IClassFixture<WindowFixture>
{
    private readonly WindowFixture _w;

    public WindowRenderTests(WindowFixture fixture) => _w = fixture;

    /// <summary>
    /// Accepts white text and the brighter part of its smoothed edges. The panel behind the text,
    /// about (41, 43, 56), and pure green both fail.
    /// </summary>
    private static bool IsBright(Color32 c) => c.R > 150 && c.G > 150 && c.B > 150;

    private static bool Near(Color32 c, int r, int g, int b, int tolerance = 12) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    [WindowFact]
    public void The_frame_is_saved_at_the_reference_size_and_is_not_blank()
    {
        Assert.True(_w.Saved, "the screenshot was not saved");
        Assert.Equal(1920, _w.Width);
        Assert.Equal(1080, _w.Height);
        var colours = new HashSet<Color32>();
        // Every seventh pixel both ways gives 275 × 155 = 42,625 samples, and the set keeps each
        // colour once, so the alpha check below runs over distinct colours.
        for (var y = 0; y < _w.Height; y += 7)
            for (var x = 0; x < _w.Width; x += 7)
                colours.Add(_w.At(x, y));
        Assert.True(colours.Count > 50, $"only {colours.Count} colours: the picture looks blank");
        // Translucent items (antialiased glyph edges among them) blend into the frame without making it see-through.
        Assert.All(colours, c => Assert.Equal(255, c.A));
        // The background outside everything drawn.
        var bg = TestScene.Background.ToColor32();
        Assert.True(Near(_w.At(5, 5), bg.R, bg.G, bg.B, 2));
    }

    [WindowFact]
    public void Title_pixels_lie_inside_the_laid_out_text_and_none_outside()
    {
        var fonts = _w.Host!.Fonts;
        var box = TestScene.TitleBox;
        var layout = new TextLayout();
        // Must repeat the font, size, alignment and flags with which TestScene draws the title;
        // otherwise the box worked out here would not describe the picture.
        layout.Build(fonts, fonts.Default, TestScene.Title, TestScene.TitleSize, Color.White, false, false, box.Size, false, TextAlign.MiddleCenter);
        var size = layout.Size;
        // The layout's text box in screen pixels (origin lower-left), with room for accents above the em box.
        var left = box.Center.X - size.X / 2f;
        var right = box.Center.X + size.X / 2f;
        var top = box.Center.Y + size.Y / 2f;
        var bottom = box.Center.Y - size.Y / 2f;

        int inside = 0, outside = 0;
        for (var y = (int)box.YMin; y < (int)box.YMax; y++)
            for (var x = (int)box.XMin; x < (int)box.XMax; x++)
            {
                if (!IsBright(_w.At(x, y))) continue;
                // Two pixels of slack on each side allow for smoothed edges and for cutting
                // coordinates to whole pixels.
                var inText = x >= left - 2 && x <= right + 2 && y >= bottom - 2 && y <= top + 2;
                if (inText) inside++;
                else outside++;
            }
        Assert.True(inside > 2000, $"only {inside} text pixels inside the layout's box");
        Assert.Equal(0, outside);

        // Each half of the line carries ink: the text is centred as laid out, not drawn at the box's corner.
        var mid = (int)box.Center.X;
        int leftInk = 0, rightInk = 0;
        for (var y = (int)bottom; y < (int)top; y++)
            for (var x = (int)left; x < (int)right; x++)
                if (IsBright(_w.At(x, y))) { if (x < mid) leftInk++; else rightInk++; }
        // The range is wide because letters differ in width, so even a well-centred line does not
        // split its ink exactly in half.
        Assert.InRange(leftInk / (double)(leftInk + rightInk), 0.35, 0.65);
    }

    [WindowFact]
    public void A_colour_tag_colours_its_glyphs()
    {
        var box = TestScene.GreenBox;
        var green = 0;
        var white = 0;
        for (var y = (int)box.YMin; y < (int)box.YMax; y++)
            for (var x = (int)box.XMin; x < (int)box.XMax; x++)
            {
                var c = _w.At(x, y);
                // Edge pixels blended with the dark panel may fall in neither count, which is why
                // the test asks for a minimum of green rather than a total.
                if (c.G > 200 && c.R < 60 && c.B < 60) green++;
                if (IsBright(c)) white++;
            }
        Assert.True(green > 500, $"only {green} green pixels");
        // The item's own colour is white, so any bright pixel would be a glyph the tag missed, or
        // the tag itself drawn as text.
        Assert.Equal(0, white);
    }

    [WindowFact]
    public void A_steady_window_frame_allocates_nothing()
    {
        // These frames let first-time allocations happen before the count starts. The counter
        // covers the current thread alone, so the measured frames must run on it.
        for (var i = 0; i < 5; i++) _w.Host!.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++) _w.Host!.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [WindowFact]
    public void The_default_font_has_every_Vietnamese_letter()
    {
        var fonts = _w.Host!.Fonts;
        Assert.False(fonts.Default.IsFallback);
        Assert.True(fonts.HasGlyphs(fonts.Default, FontCatalog.VietnameseLetters));
    }

    [WindowFact]
    public void A_missing_texture_logs_one_error_and_draws_the_magenta_placeholder()
    {
        // Exactly one error although several frames have drawn the sprite: the failure is reported
        // on loading, not on drawing.
        Assert.Equal(1, _w.LogSink.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains(TestScene.MissingTexture)));
        var at = TestScene.MissingSpriteAt;
        var c = _w.At((int)at.X + 30, (int)at.Y + 10);
        Assert.True(Near(c, 255, 0, 255), $"expected magenta, got {c}");
    }

    [WindowFact]
    public void A_texture_loaded_before_the_window_opened_is_drawn_from_its_file()
    {
        // The fixture's 8 × 8 PNG is stretched to 80 × 80 here and sampled at its centre. Its
        // orange is far from magenta, so a placeholder would fail.
        var c = _w.At((int)TestScene.EarlySpriteAt.X, (int)TestScene.EarlySpriteAt.Y);
        var e = WindowFixture.EarlyColour;
        Assert.True(Near(c, e.R, e.G, e.B, 3), $"expected the PNG's colour, got {c}");
    }

    [WindowFact]
    public void Shapes_and_world_items_are_drawn_where_they_were_put()
    {
        // A screen rectangle, the polygon's inside, and a world circle at (-6, -4) units: 108 pixels a unit about the frame's centre.
        Assert.True(Near(_w.At(200, 150), 51, 179, 77, 3), $"rect: {_w.At(200, 150)}");
        Assert.True(Near(_w.At(1200, 150), 77, 153, 230, 3), $"polygon: {_w.At(1200, 150)}");
        // Works out to (312, 108), the centre of a circle whose radius is 0.6 × 108, about 65
        // pixels.
        var circle = new Vector2(960 - 6 * 108, 540 - 4 * 108);
        Assert.True(Near(_w.At((int)circle.X, (int)circle.Y), 230, 102, 51, 3), $"circle: {_w.At((int)circle.X, (int)circle.Y)}");
    }

    [WindowFact]
    public void Measuring_matches_the_drawn_layout_and_wraps_in_the_box()
    {
        var fonts = _w.Host!.Fonts;
        var one = fonts.Measure(fonts.Default, "Đường", 40f);
        Assert.InRange(one.X, 60f, 200f);
        Assert.Equal(40f * TextLayout.LineSpacing, one.Y, 3);
        var wrapped = fonts.Measure(fonts.Default, TestScene.Body, TestScene.BodySize, rich: true, wrapWidth: TestScene.BodyBox.Width);
        Assert.True(wrapped.X <= TestScene.BodyBox.Width + 0.5f);
        // One unwrapped line cannot pass: even the word of size 56 stays below the 2 × 40 = 80
        // that is compared here, both multiplied by LineSpacing.
        Assert.True(wrapped.Y > 2 * TestScene.BodySize * TextLayout.LineSpacing);
    }
}
