using System.Numerics;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Quarnfell.Game.Tests.ui.hud;

/// <summary>A test that opens a real window: skipped, with the reason, where no display is reachable.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.HasDisplay)
            Skip = "No display (DISPLAY is not set): run ./test.sh, which uses xvfb-run when it is installed (apt-get install xvfb xauth).";
    }
}

/// <summary>
/// The demo lobby in a real window: the popup is opened, shot mid-slide and once shown, closed with Escape and shot
/// again. Game time is advanced by hand and held (time scale 0) while a frame is drawn, so the pictures do not
/// depend on how fast the machine draws.
/// </summary>
public sealed class HudWindowFixture : IDisposable
{
    public sealed record Shot(string Path, Rect Window, Vector2 WindowAnchored);

    private const float Step = 0.05f;

    public HudWindowFixture()
    {
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = FindContent() });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        Runtime.Scenes.Register(HudDemoScene.Name, _ => HudDemoScene.Build());
        Runtime.Scenes.Load(HudDemoScene.Name);
        Draw();
        Draw();

        Popup = PopupHUD.Instance!.Show<DemoPopup>(null, false, false, false);
        Hub = PanelHUD.Instance!.GetFrameOnTop();
        Advance(0.15f);
        Mid = Capture("mid");

        Advance(HudDemoScene.ShowSeconds);
        ShownCompleted = Popup is { IsShowing: true, IsTransitioning: false };
        Shown = Capture("shown");

        Runtime.Input.TapKey(Key.Escape);
        Runtime.Tick(Step);
        Advance(HudDemoScene.HideSeconds + 0.2f);
        Closed = Capture("closed");
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public DemoPopup? Popup { get; }
    public Frame? Hub { get; }
    public bool ShownCompleted { get; }
    public Shot? Mid { get; }
    public Shot? Shown { get; }
    public Shot? Closed { get; }

    private void Advance(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Step) Runtime!.Tick(Step);
    }

    // One drawn frame that moves no game time: the picture shows the state the ticks by hand left.
    private void Draw()
    {
        Runtime!.TimeScale = 0f;
        Host!.Frame();
        Runtime.TimeScale = 1f;
    }

    private Shot Capture(string name)
    {
        Draw();
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"quarnfell-hud-{name}-{Guid.NewGuid():N}.png");
        if (!Host!.SaveScreenshot(path)) throw new InvalidOperationException("The screenshot could not be saved.");
        var window = Popup!.window!;
        return new Shot(path, window.WorldRect, window.AnchoredPosition);
    }

    /// <summary>The pixel of a shot at a frame point (origin lower-left, y up).</summary>
    public static Color32 At(Shot shot, Vector2 p)
    {
        var image = RL.LoadImage(shot.Path);
        try
        {
            var c = RL.GetImageColor(image, (int)p.X, image.Height - 1 - (int)p.Y);
            return new Color32(c.R, c.G, c.B, c.A);
        }
        finally { RL.UnloadImage(image); }
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Quarnfell.slnx"))) return System.IO.Path.Combine(dir.FullName, "content");
        return System.IO.Path.Combine(AppContext.BaseDirectory, "content");
    }

    public void Dispose()
    {
        Host?.Dispose();
        Runtime?.Dispose();
        Log.RemoveSink(LogSink);
        var keep = Environment.GetEnvironmentVariable("QUARNFELL_KEEP_HUD_SHOTS");
        foreach (var shot in new[] { Mid, Shown, Closed })
        {
            if (shot is null || !File.Exists(shot.Path)) continue;
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                var name = System.IO.Path.GetFileName(shot.Path);
                File.Copy(shot.Path, System.IO.Path.Combine(keep, name[..name.LastIndexOf('-')] + ".png"), overwrite: true);
            }
            File.Delete(shot.Path);
        }
    }
}

public sealed class HudWindowTests : IClassFixture<HudWindowFixture>
{
    private readonly HudWindowFixture _w;

    public HudWindowTests(HudWindowFixture fixture) => _w = fixture;

    private static bool Near(Color32 c, Color expected, int tolerance = 12)
    {
        var e = expected.ToColor32();
        return Math.Abs(c.R - e.R) <= tolerance && Math.Abs(c.G - e.G) <= tolerance && Math.Abs(c.B - e.B) <= tolerance;
    }

    private static Vector2 InsideLeft(Rect r) => new(r.XMin + 24, r.Center.Y);

    [WindowFact]
    public void The_popup_slides_in_over_the_panel_and_escape_closes_it_while_the_panel_stays()
    {
        var mid = _w.Mid!;
        var shown = _w.Shown!;
        var closed = _w.Closed!;
        var frameCentre = new Vector2(960, 540);

        // Mid-slide: the window is on its way up, drawn where it is, and not yet in the middle.
        Assert.InRange(mid.WindowAnchored.Y, HudDemoScene.SlideFrom.Y + 50, -50);
        Assert.True(Near(HudWindowFixture.At(mid, InsideLeft(mid.Window)), HudDemoScene.WindowColour), $"window mid-slide: {HudWindowFixture.At(mid, InsideLeft(mid.Window))}");
        Assert.False(mid.Window.Contains(frameCentre));
        Assert.False(Near(HudWindowFixture.At(mid, frameCentre), HudDemoScene.WindowColour), "the window is already in the middle");

        // Shown: the show step has completed with the window in the middle of the frame.
        Assert.True(_w.ShownCompleted);
        Assert.Equal(Vector2.Zero, shown.WindowAnchored);
        Assert.True(shown.Window.Contains(frameCentre));
        Assert.True(Near(HudWindowFixture.At(shown, InsideLeft(shown.Window)), HudDemoScene.WindowColour), $"window shown: {HudWindowFixture.At(shown, InsideLeft(shown.Window))}");

        // Closed with Escape: the popup is gone, the panel is open and drawn without the backdrop over it.
        Assert.False(_w.Popup!.SceneObject.ActiveSelf);
        Assert.Equal(0, PopupHUD.Instance!.GetActiveFrameCount());
        Assert.True(_w.Hub!.IsShowing);
        var hubPanel = _w.Hub.Transform.Find("HubPanel")!.Owner.GetComponent<UIRect>()!.WorldRect;
        var panelPoint = new Vector2(hubPanel.XMin + 30, hubPanel.Center.Y);
        Assert.True(Near(HudWindowFixture.At(closed, panelPoint), UIStyle.Panel), $"panel after closing: {HudWindowFixture.At(closed, panelPoint)}");
        Assert.False(Near(HudWindowFixture.At(closed, InsideLeft(shown.Window)), HudDemoScene.WindowColour), "the window is still drawn");
        Assert.Equal(0, _w.LogSink.Count(LogLevel.Error));
    }
}
