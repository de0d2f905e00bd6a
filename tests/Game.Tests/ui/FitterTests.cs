/*
 * Checks the components that adapt canvas, camera and orientation to the screen, along with a
 * loading bar and three start-up setters, on a headless runtime. A test sets the camera viewport
 * or the App screen values, adds the component, then advances frames or seconds and reads the
 * result. Some results are asserted with no tick in between, which pins that the component applies
 * itself as soon as it is added.
 */
using System.Numerics;
using Brennix.Utilities;
using Lumbrel.Base.UI;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.ui;

public sealed class FitterTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private AppInfo App => _rt.Runtime.App;

    /// <summary>
    /// The match depends on width over height: 1080/1920 = 0.56 gives 0, 1920/1080 = 1.78 gives
    /// 0.67, and 2 gives 1. An aspect of 3 still gives 1, so the curve is held at its end. Values
    /// are compared after rounding to two decimals.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1024, 768, 0.005f)]
    [InlineData(1920, 1080, 0.67f)]
    [InlineData(2000, 1000, 1f)]
    [InlineData(3000, 1000, 1f)]
    public void The_canvas_match_follows_the_camera_aspect_through_the_curve(int width, int height, float match)
    {
        FrameDraw.Current.Camera.ViewportSize = new Vector2(width, height);
        var obj = new SceneObject("Canvas");
        var scaler = obj.AddComponent<CanvasScaler>();
        obj.AddComponent<AutoCanvasScaler>();
        Assert.Equal(match, scaler.MatchWidthOrHeight, 2);
    }

    [Fact]
    public void The_canvas_scaler_checks_again_within_a_second_of_a_resize()
    {
        FrameDraw.Current.Camera.ViewportSize = new Vector2(1080, 1920);
        var obj = new SceneObject("Canvas");
        var scaler = obj.AddComponent<CanvasScaler>();
        obj.AddComponent<AutoCanvasScaler>();
        FrameDraw.Current.Camera.ViewportSize = new Vector2(2000, 1000);
        // At 60 frames a second this is half a second, too early for the next check; the 35 frames
        // after it bring the total to 65, just past one second.
        _rt.Run(30);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        _rt.Run(35);
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
    }

    /// <summary>
    /// Both sizes equal 100.96 times width over height: 1080/2160 = 0.5 gives 50.48 and 1080/2400 =
    /// 0.45 gives 45.432. A taller screen therefore gets a smaller orthographic size.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, 50.48f)]
    [InlineData(1080, 2400, 45.432f)]
    public void The_camera_size_keeps_the_reference_width(int width, int height, float size)
    {
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        new SceneObject("Main Camera").AddComponent<AutoCameraSize>();
        Assert.Equal(size, FrameDraw.Current.Camera.OrthographicSize, 2);
    }

    [Fact]
    public void The_camera_fitters_follow_a_resized_window()
    {
        App.ScreenWidth = 1080;
        App.ScreenHeight = 2160;
        new SceneObject("Main Camera").AddComponent<AutoCameraSize>();
        // This tick lets the fitter settle on the first size, so the next one has to notice that
        // only the height changed.
        _rt.Tick();
        App.ScreenHeight = 2400;
        _rt.Tick();
        Assert.Equal(45.432f, FrameDraw.Current.Camera.OrthographicSize, 2);
    }

    [Fact]
    public void The_canvas_follows_the_orientation_and_ignores_automatic()
    {
        App.Orientation = ScreenOrientation.Portrait;
        var obj = new SceneObject("Canvas");
        var scaler = obj.AddComponent<CanvasScaler>();
        obj.AddComponent<AutoFixCanvas>();
        Assert.Equal(new Vector2(1080, 1920), scaler.ReferenceResolution);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);

        App.Orientation = ScreenOrientation.LandscapeRight;
        _rt.Tick();
        Assert.Equal(new Vector2(1920, 1080), scaler.ReferenceResolution);
        Assert.Equal(1f, scaler.MatchWidthOrHeight);

        // AutoRotation names no concrete side, so the landscape resolution set just before must
        // survive the tick.
        App.Orientation = ScreenOrientation.AutoRotation;
        _rt.Tick();
        Assert.Equal(new Vector2(1920, 1080), scaler.ReferenceResolution);
    }

    /// <summary>
    /// Builds a canvas with a hidden fade layer and a watcher that points at it. The layer starts
    /// inactive, so a test that finds it active knows a rotation raised it. The returned group
    /// exposes both the alpha and the active state.
    /// </summary>
    private CanvasGroup PlaceWatcher()
    {
        var canvas = UIBuilder.Canvas("Fade");
        var fade = UIBuilder.Fill("FadeLayer", canvas.Transform);
        var group = fade.SceneObject.AddComponent<CanvasGroup>();
        fade.SceneObject.SetActive(false);
        new SceneObject("OrientationWatcher").AddComponent<DeviceOrientationWatcher>(w => w.fadeLayer = group);
        return group;
    }

    [Fact]
    public void A_rotation_at_time_scale_zero_fades_on_real_time()
    {
        var layer = PlaceWatcher();
        // With scaled time stopped, progress in the steps below can only come from unscaled time.
        _rt.Runtime.TimeScale = 0f;
        App.Orientation = ScreenOrientation.LandscapeLeft;

        DeviceOrientationWatcher.Rotate(ScreenOrientation.LandscapeLeft);   // the orientation it already has still fades
        Assert.True(layer.SceneObject.ActiveSelf);
        Assert.Equal(1f, layer.Alpha);

        DeviceOrientationWatcher.Rotate(ScreenOrientation.Portrait);
        // Counted from the Rotate call, the orientation is still the old one at 0.2 s and switched
        // by 0.3 s. The layer is opaque at 0.45 s, partly faded at 1.0 s, and transparent and
        // inactive by 1.6 s. The switch thus happens while the layer covers the screen.
        _rt.Runtime.RunFor(0.2f);
        Assert.Equal(ScreenOrientation.LandscapeLeft, App.Orientation);
        _rt.Runtime.RunFor(0.1f);
        Assert.Equal(ScreenOrientation.Portrait, App.Orientation);
        _rt.Runtime.RunFor(0.15f);
        Assert.Equal(1f, layer.Alpha);
        _rt.Runtime.RunFor(0.55f);
        Assert.InRange(layer.Alpha, 0.05f, 0.9f);
        Assert.True(layer.SceneObject.ActiveSelf);
        _rt.Runtime.RunFor(0.6f);
        Assert.Equal(0f, layer.Alpha);
        Assert.False(layer.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_second_rotation_drops_the_first_ones_pending_steps()
    {
        var layer = PlaceWatcher();
        App.Orientation = ScreenOrientation.LandscapeLeft;
        DeviceOrientationWatcher.Rotate(ScreenOrientation.Portrait);
        _rt.Runtime.RunFor(0.2f);
        DeviceOrientationWatcher.Rotate(ScreenOrientation.LandscapeRight);
        // Now 0.4 s after the first call, which alone would have switched to Portrait by 0.3 s.
        // Still seeing LandscapeLeft proves that the first switch was cancelled, and the second
        // one lands 0.3 s after its own call.
        _rt.Runtime.RunFor(0.2f);
        Assert.Equal(ScreenOrientation.LandscapeLeft, App.Orientation);
        _rt.Runtime.RunFor(0.1f);
        Assert.Equal(ScreenOrientation.LandscapeRight, App.Orientation);
        _rt.Runtime.RunFor(2f);
        Assert.Equal(ScreenOrientation.LandscapeRight, App.Orientation);
        Assert.False(layer.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// With nobody to run the fade, Rotate sets the orientation directly. It logs the absence and
    /// does not create a watcher.
    /// </summary>
    [Fact]
    public void A_rotation_with_no_watcher_switches_at_once_with_one_warning()
    {
        DeviceOrientationWatcher.Rotate(ScreenOrientation.Portrait);
        Assert.Equal(ScreenOrientation.Portrait, App.Orientation);
        Assert.Equal(1, _rt.LogSink.Count(LogLevel.Warning));
        Assert.Null(Objects.FindFirst<DeviceOrientationWatcher>());
    }

    [Fact]
    public void The_loading_bar_fills_in_a_hundred_frames_and_finishes_once()
    {
        var finished = 0;
        var obj = new SceneObject("Bar");
        var image = obj.AddComponent<Image>();
        var bar = obj.AddComponent<GameLoadingBar>(b => b.progressImage = image);
        bar.onLoadingFinish.AddListener(() => finished++);
        // The bar gains 0.01 a frame, so 99 frames stop one short of the end. The five frames that
        // follow would overshoot to 1.04, which pins the clamp at 1 and the single finish event.
        _rt.Run(99);
        Assert.Equal(0.99f, image.FillAmount, 3);
        Assert.Equal(0, finished);
        _rt.Run(5);
        Assert.Equal(1f, image.FillAmount);
        Assert.Equal(1, finished);

        // Re-enabling empties the bar but does not start it again: five frames later the fill is
        // still 0 and the event count has not moved.
        obj.SetActive(false);
        obj.SetActive(true);
        _rt.Run(5);
        Assert.Equal(0f, image.FillAmount);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void The_desktop_setters_log_and_change_nothing()
    {
        new SceneObject("Touch").AddComponent<MultiTouchSetter>(s => s.multiTouchSupport = true);
        new SceneObject("Pipeline").AddComponent<RenderPipelineSetter>(s => s.asset = "Mobile");
        new SceneObject("FPS").AddComponent<FPSSetter>(s => s.targetFPS = 30);
        // The frame rate request does reach App, while the other two setters are checked only
        // through the messages they log, none of them a warning.
        Assert.Equal(30, App.TargetFrameRate);
        Assert.True(_rt.LogSink.Contains("Multi-touch on asked"));
        Assert.True(_rt.LogSink.Contains("Render pipeline 'Mobile' asked"));
        Assert.Equal(0, _rt.LogSink.Count(LogLevel.Warning));
    }
}
