using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.ui.hud;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>The racing product's screen pieces in a real window: a roll to card 3 shot at its end, then a copy.</summary>
public sealed class SecondProductWindowFixture : IDisposable
{
    public SecondProductWindowFixture()
    {
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        GUIManagerBase.ResetAll();
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        PopupTemplates.RegisterBuiltIns(Runtime);
        Runtime.Scenes.Register(SecondProductTestScene.Name, _ => Scene = SecondProductTestScene.Build());
        Runtime.Scenes.Load(SecondProductTestScene.Name);
        for (var i = 0; i < 10; i++) Runtime.Tick(0.02f);
        Scene!.Roll(3);
        for (var t = 0f; t < SecondProductTestScene.RollTime + 0.5f; t += 0.02f) Runtime.Tick(0.02f);
        // Drawn frames size the camera's view to the window, so the model follows its frame in the shot.
        Capture();
        Shot = Capture();

        Platform.Clipboard.SetText("before");
        Scene.Copy.OnInteract();
        Clipboard = Platform.Clipboard.GetText();
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public SecondProductTestScene? Scene { get; private set; }
    public string? Shot { get; }
    public string? Clipboard { get; }

    private string Capture()
    {
        Runtime!.TimeScale = 0f;
        Host!.Frame();
        Runtime.TimeScale = 1f;
        var path = Path.Combine(Path.GetTempPath(), $"quarnfell-second-product-{Guid.NewGuid():N}.png");
        if (!Host.SaveScreenshot(path)) throw new InvalidOperationException("The screenshot could not be saved.");
        return path;
    }

    public void Dispose()
    {
        Host?.Dispose();
        Runtime?.Dispose();
        Log.RemoveSink(LogSink);
        GUIManagerBase.ResetAll();
        if (Shot is null || !File.Exists(Shot)) return;
        var keep = Environment.GetEnvironmentVariable("QUARNFELL_KEEP_DORMANT_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(Shot, Path.Combine(keep, "quarnfell-second-product.png"), overwrite: true);
        }
        File.Delete(Shot);
    }
}

public sealed class SecondProductWindowTests : IClassFixture<SecondProductWindowFixture>
{
    private static readonly Color32 Gold = new(250, 200, 40, 255);
    private static readonly Color32 Panel = new(36, 42, 62, 255);
    private readonly SecondProductWindowFixture _w;

    public SecondProductWindowTests(SecondProductWindowFixture fixture) => _w = fixture;

    private static bool Near(Color32 c, Color32 e, int tolerance = 14) =>
        Math.Abs(c.R - e.R) <= tolerance && Math.Abs(c.G - e.G) <= tolerance && Math.Abs(c.B - e.B) <= tolerance;

    /// <summary>A frame pixel (1920 × 1080, the 1280 × 720 canvas times 1.5) of a canvas point from the centre.</summary>
    private Color32 At(Vector2 canvas) =>
        DormantWindowFixture.At(_w.Shot!, new Vector2(960 + canvas.X * 1.5f, 540 + canvas.Y * 1.5f));

    [WindowFact]
    public void After_a_roll_to_card_three_the_gold_marker_rims_that_card()
    {
        var roller = _w.Scene!.Roller;
        Assert.Equal(3, roller.sttFocus);
        Assert.True(_w.Scene.Marker.ActiveSelf);
        // Card 3 sits in the lower right of the ring; the marker's rim runs 46 to 52 canvas pixels right of its centre.
        var angle = MathF.PI / 180f * (90f - 45f * 3 - 22.5f);
        var card = SecondProductTestScene.RingCentre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * SecondProductTestScene.RingRadius;
        var rim = At(card + new Vector2(49, 0));
        Assert.True(Near(rim, Gold), $"rim of card 3 {rim}");
        // No other card carries the rim: card 1, across the ring.
        var other = MathF.PI / 180f * (90f - 45f - 22.5f);
        var away = SecondProductTestScene.RingCentre + new Vector2(MathF.Cos(other), MathF.Sin(other)) * SecondProductTestScene.RingRadius;
        Assert.False(Near(At(away + new Vector2(49, 0)), Gold), "card 1 has no rim");
        // The header and the open quick-navigation bar are drawn.
        Assert.True(_w.Scene.Header.SceneObject.ActiveSelf && _w.Scene.Nav.SceneObject.ActiveSelf);
        // The hero stands in its frame, drawn by the world camera over the frame's empty inside.
        var hero = At(new Vector2(450, -190));
        Assert.False(Near(hero, new Color32(20, 20, 26, 255)), $"hero pixel {hero}");
        var header = At(new Vector2(-300, 360 - 40));
        Assert.True(Near(header, Panel), $"header pixel {header}");
    }

    [WindowFact]
    public void The_window_clipboard_returns_the_text_the_copy_button_set()
    {
        Assert.Equal("0x7A3F…C19E", _w.Clipboard);
    }
}
