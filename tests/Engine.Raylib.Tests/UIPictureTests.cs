/*
 * Checks that UI controls appear on screen where the layout says they are. The fixture opens a
 * hidden window, builds the controls once, runs a few frames, saves a screenshot and reads it
 * back. The test then takes each control's WorldRect, picks a point inside it that should show
 * plain colour, and compares that pixel with the UIStyle colour. Layout and picture are thus
 * checked against each other, without fixed pixel positions.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.Engine.Raylib.Tests;

/// <summary>A styled panel with a button, a toggle, a slider and a scroll list, drawn in a real window and read back.</summary>
public sealed class UIPictureFixture : IDisposable
{
    /// <summary>
    /// The order matters: the sink is added before the runtime starts so that its messages are
    /// caught, and the window is open before the controls are built. With no display the
    /// constructor returns at once and leaves the nullable properties null, so a test that uses
    /// them needs a display.
    /// </summary>
    public UIPictureFixture()
    {
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        Canvas = UIBuilder.Canvas("Screen");
        Panel = UIBuilder.Panel(Canvas.Transform, Vector2.Zero, new Vector2(720, 600));
        UIBuilder.Label(UIBuilder.Element("Title", Panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(600, 56)).Transform,
            "Settings", UIStyle.TitleSize, TextAlign.MiddleCenter).Bold = true;
        Button = UIBuilder.Button(Panel.Transform, "Play", new Vector2(-170, 180), new Vector2(260, UIStyle.ControlHeight));
        Toggle = UIBuilder.Toggle(Panel.Transform, "Music", new Vector2(170, 180), 260, isOn: true);
        Slider = UIBuilder.Slider(Panel.Transform, new Vector2(0, 100), 600, 0.5f);
        List = UIBuilder.ScrollList(Panel.Transform, new Vector2(0, -130), new Vector2(600, 300));
        for (var i = 0; i < 12; i++) UIBuilder.ListRow(List, "Item " + (i + 1));
        // The frames run before the shot, so the layout has been worked out and drawn by the time
        // the picture is saved.
        for (var i = 0; i < 4; i++) Host.Frame();
        ShotPath = Screenshot.NewPath("ui");
        Saved = Host.SaveScreenshot(ShotPath);
        // Read only after a successful save; otherwise Shot stays null and the test stops at its
        // first assertion, on Saved, with a clear message.
        if (Saved) Shot = Screenshot.Read(ShotPath);
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public Canvas? Canvas { get; }
    public RoundedBox? Panel { get; }
    public Button? Button { get; }
    public Toggle? Toggle { get; }
    public Slider? Slider { get; }
    public ScrollView? List { get; }
    public string ShotPath { get; } = string.Empty;
    public bool Saved { get; }
    public Screenshot? Shot { get; }

    /// <summary>
    /// Cuts the fractions off to reach a whole pixel. It needs a Shot, so check Saved first.
    /// </summary>
    public Color32 At(Vector2 p) => Shot!.At((int)p.X, (int)p.Y);

    /// <summary>
    /// Releases the window before the runtime it was built on, and removes the sink after both, so
    /// messages logged during shutdown still reach it. The null checks cover a run without a
    /// display.
    /// </summary>
    public void Dispose()
    {
        Host?.Dispose();
        Runtime?.Dispose();
        Log.RemoveSink(LogSink);
        Screenshot.KeepThenDelete(ShotPath, "QUARNFELL_KEEP_UI_SHOT");
    }
}

public sealed class UIPictureTests : IClassFixture<UIPictureFixture>
{
    private readonly UIPictureFixture _w;

    public UIPictureTests(UIPictureFixture fixture) => _w = fixture;

    /// <summary>
    /// Compares red, green and blue one by one and ignores alpha; a difference equal to the
    /// tolerance still passes.
    /// </summary>
    private static bool Near(Color32 c, Color expected, int tolerance = 10)
    {
        var e = expected.ToColor32();
        return Math.Abs(c.R - e.R) <= tolerance && Math.Abs(c.G - e.G) <= tolerance && Math.Abs(c.B - e.B) <= tolerance;
    }

    [WindowFact]
    public void The_panel_button_toggle_slider_and_list_are_drawn_where_they_were_laid_out()
    {
        Assert.True(_w.Saved, "the screenshot was not saved");
        // The canvas scales the 1280 × 720 reference to the 1920 × 1080 frame.
        Assert.Equal(1.5f, _w.Canvas!.ScaleFactor, 3);

        var panel = _w.Panel!.RectTransform.WorldRect;
        // The 600-unit rows of controls leave 60 units on each side of the 720-unit panel, 90
        // pixels at scale 1.5, so 30 pixels in from the left edge is bare panel.
        Assert.True(Near(_w.At(new Vector2(panel.XMin + 30, panel.Center.Y)), UIStyle.Panel), $"panel: {_w.At(new Vector2(panel.XMin + 30, panel.Center.Y))}");

        var button = _w.Button!.RectTransform.WorldRect;
        Assert.True(Near(_w.At(new Vector2(button.XMin + 20, button.Center.Y)), UIStyle.Accent), $"button: {_w.At(new Vector2(button.XMin + 20, button.Center.Y))}");

        var check = _w.Toggle!.Graphic!.RectTransform.WorldRect;
        Assert.True(Near(_w.At(check.Center), UIStyle.Accent), $"check: {_w.At(check.Center)}");

        var fill = _w.Slider!.FillRect!.WorldRect;
        // A quarter of the way along the fill stays inside it whatever its width, and away from
        // its right end.
        Assert.True(Near(_w.At(new Vector2(fill.XMin + fill.Width * 0.25f, fill.Center.Y)), UIStyle.Accent), "slider fill");
        var handle = _w.Slider.HandleRect!.WorldRect;
        Assert.True(Near(_w.At(handle.Center), UIStyle.Text, 20), $"handle: {_w.At(handle.Center)}");

        // The first row shows inside the list; rows past the viewport are clipped: the list's inset shows below.
        var viewport = _w.List!.Viewport!.WorldRect;
        var firstRow = _w.List.Content!.Transform.GetChild(0).Owner.GetComponent<UIRect>()!.WorldRect;
        Assert.True(Near(_w.At(new Vector2(firstRow.XMax - 20, firstRow.Center.Y)), UIStyle.Panel), "first row");
        var below = new Vector2(viewport.Center.X, viewport.YMin - 3);
        // A row has the Panel colour, as the check above shows, so finding that colour 3 pixels
        // under the viewport would mean a row had spilled out. YMin is the lower edge, since y
        // points up.
        Assert.False(Near(_w.At(below), UIStyle.Panel, 3), $"a clipped row shows under the list: {_w.At(below)}");
    }
}
