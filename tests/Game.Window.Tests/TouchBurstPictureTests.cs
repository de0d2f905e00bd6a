using System.Numerics;
using Brennix.UI;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;

namespace Quarnfell.Game.Window.Tests;

/// <summary>A test-only scene: a touch-effect layer on an overlay canvas, tapped once, drawn mid-burst.</summary>
public sealed class TouchBurstFixture : IDisposable
{
    public const string SceneName = "TouchBurstTest";
    public static readonly Vector2 TapPoint = new(700, 500);
    public static readonly Color SparkleColour = new(1f, 0.85f, 0.2f);

    public TouchBurstFixture()
    {
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), RandomSeed = 7 });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        Runtime.Scenes.Register(SceneName, _ => Build());
        Runtime.Scenes.Load(SceneName);
        Host.Frame();

        // The window's pointer is the real mouse: press and release by hand between drawn frames.
        var input = Runtime.Input;
        input.SetPointer(true, TapPoint);
        Runtime.Tick(1f / 60f);
        input.SetPointer(false, TapPoint);
        Runtime.Tick(1f / 60f);
        // A third of a second into the burst on the game's clock: the sparkles near full brightness, spread out.
        for (var i = 0; i < 19; i++) Runtime.Tick(1f / 60f);
        // The drawn frame's own delta is the window's (any length): game time stands still for it.
        Runtime.TimeScale = 0f;
        Host.Frame();
        Shot = WindowShot.Save(Host, ShotPath);
    }

    private void Build()
    {
        var canvas = new SceneObject("Overlay");
        canvas.AddComponent<UIRect>();
        canvas.AddComponent<Canvas>(c => c.SortingOrder = 100);
        new SceneObject("EventSystem").AddComponent<UIEventSystem>();
        var layer = UIBuilder.Fill("TouchEffect", canvas.Transform);
        var icon = UIBuilder.Element("Icon", layer.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        var iconImage = icon.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.4f, 0.9f, 1f);
            i.RaycastTarget = false;
        });
        icon.SceneObject.SetActive(false);
        var deco = UIBuilder.Element("Deco", layer.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        var decoImage = deco.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = SparkleColour;
            i.RaycastTarget = false;
        });
        var square = UIBuilder.Element("Square", deco.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16, 16));
        square.SceneObject.AddComponent<Image>(i => i.RaycastTarget = false);
        layer.SceneObject.AddComponent<TouchEffectLayout>(e =>
        {
            e.IconTouch = iconImage;
            e.DecoTemp = decoImage;
            e.NumberDeco = 8;
        });
    }

    public string ShotPath { get; } = Path.Combine(Path.GetTempPath(), $"quarnfell-touch-burst-{Guid.NewGuid():N}.png");
    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public WindowShot? Shot { get; }

    public void Dispose()
    {
        Host?.Dispose();
        Runtime?.Dispose();
        Log.RemoveSink(LogSink);
        WindowShot.Discard(ShotPath);
    }
}

public sealed class TouchBurstPictureTests : IClassFixture<TouchBurstFixture>
{
    private readonly TouchBurstFixture _w;

    public TouchBurstPictureTests(TouchBurstFixture fixture) => _w = fixture;

    [WindowFact]
    public void A_tap_draws_a_burst_of_sparkles_around_the_tap_and_nothing_elsewhere()
    {
        Assert.NotNull(_w.Shot);
        var p = TouchBurstFixture.TapPoint;
        var near = _w.Shot!.CountLit((int)p.X - 300, (int)p.Y - 300, (int)p.X + 300, (int)p.Y + 300);
        var far = _w.Shot.CountLit(1300, 0, 1920, 1080);
        // Eight sparkles of 40 px at about twice their size, part way into their fade-in.
        Assert.True(near > 5000, $"{near} lit pixels around the tap");
        Assert.Equal(0, far);
        // The icon grows where the tap ended.
        var icon = _w.Shot.CountWhere((int)p.X - 100, (int)p.Y - 100, (int)p.X + 100, (int)p.Y + 100, c => c.B > c.R + 50);
        Assert.True(icon > 2000, $"{icon} icon pixels at the tap");
        Assert.DoesNotContain(_w.LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}
