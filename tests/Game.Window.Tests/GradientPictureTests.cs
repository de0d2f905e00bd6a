/*
 * Checks that a text gradient reaches the screen, by counting coloured pixels at the two ends of
 * one wide label. The fixture opens a hidden window, loads a scene that Build fills with the label
 * and its TextGradient, and saves a single picture. The test reads that picture and the captured
 * log. Without a display the constructor stops early and the picture stays null.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;

namespace Quarnfell.Game.Window.Tests;

/// <summary>A test-only scene: one large white label with a red-to-blue text gradient across the screen.</summary>
public sealed class GradientPictureFixture : IDisposable
{
    public const string SceneName = "GradientPictureTest";

    public GradientPictureFixture()
    {
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        Runtime.Scenes.Register(SceneName, _ => Build());
        Runtime.Scenes.Load(SceneName);
        // Three ticks of 1/60 s advance the scene by 0.05 s before the one host frame that the
        // picture is taken from.
        for (var i = 0; i < 3; i++) Runtime.Tick(1f / 60f);
        Host.Frame();
        Shot = WindowShot.Save(Host, ShotPath);
    }

    private static void Build()
    {
        var canvas = UIBuilder.Canvas("Gradient");
        var rect = UIBuilder.Element("Title", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 200));
        var label = UIBuilder.Label(rect.Transform, "<b>MMMMMMMMMM</b>", 120f, TextAlign.MiddleCenter);
        label.Color = Color.White;
        // The gradient is a component on the label's own object, and its colours are set in the
        // callback passed to AddComponent.
        label.SceneObject.AddComponent<TextGradient>(g =>
            g.colorGradient = new VertexGradient(new Color(1f, 0.1f, 0.1f), new Color(0.1f, 0.2f, 1f), Color.White, Color.White));
    }

    public string ShotPath { get; } = Path.Combine(Path.GetTempPath(), $"quarnfell-gradient-{Guid.NewGuid():N}.png");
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

public sealed class GradientPictureTests : IClassFixture<GradientPictureFixture>
{
    private readonly GradientPictureFixture _w;

    public GradientPictureTests(GradientPictureFixture fixture) => _w = fixture;

    // The label used to be drawn in its one colour (white), the gradient computed and never shown.
    [WindowFact]
    public void A_gradient_label_is_red_at_its_left_end_and_blue_at_its_right_end()
    {
        Assert.NotNull(_w.Shot);
        var shot = _w.Shot!;
        // The halves are integer divisions. The gradient's red is about (255, 25, 25): 25 is below
        // 127, so it passes. White fails both tests, as 255 is not below 127, and so does an even
        // mix of the two colours.
        bool Red(Color32 c) => c.R > 150 && c.B < c.R / 2;
        bool Blue(Color32 c) => c.B > 150 && c.R < c.B / 2;
        // The outer 700 columns on each side are counted (1920 - 1220 = 700); the middle, where
        // red and blue mix, is left out.
        var leftRed = shot.CountWhere(0, 0, 700, 1080, Red);
        var rightBlue = shot.CountWhere(1220, 0, 1920, 1080, Blue);
        Assert.True(leftRed > 2000, $"{leftRed} red pixels at the left");
        Assert.True(rightBlue > 2000, $"{rightBlue} blue pixels at the right");
        // A gradient repeated on each letter could pass both counts above, but would put blue at
        // the left and red at the right. These two zeros rule that out.
        Assert.Equal(0, shot.CountWhere(0, 0, 700, 1080, Blue));
        Assert.Equal(0, shot.CountWhere(1220, 0, 1920, 1080, Red));
        Assert.DoesNotContain(_w.LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}
