/*
 * Checks that Transform3DToParentUI puts a world object over a point of its parent UI frame, and
 * that CameraScaleCanvas derives the camera's half height from the screen height. The constructor
 * fixes the camera, the frame and the screen size, and the expected numbers follow from those
 * values, so changing one means reworking the test data. Place builds a configured model under the
 * frame, and the tests read its transform straight after activation.
 */
using System.Numerics;
using Brennix.Sablecourt.UI;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>
/// The main camera at the origin, half height 5, over a 1280 × 720 view: 72 pixels a unit, the view's centre at
/// pixel (640, 360). The parent frame is 200 × 100 with its centre at pixel (712, 360), one unit right of the middle.
/// </summary>
public sealed class ScreenPlacementTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();
    private readonly CameraView _camera;
    private readonly UIRect _frame;

    public ScreenPlacementTests()
    {
        _camera = new SceneObject("Camera").AddComponent<CameraView>();
        _camera.Camera.Position = Vector2.Zero;
        _camera.Camera.ViewportSize = new Vector2(1280, 720);
        _camera.OrthographicSize = 5f;
        _frame = new SceneObject("Frame").AddComponent<UIRect>();
        _frame.SizeDelta = new Vector2(200, 100);
        _frame.Transform.Position = new Vector3(712, 360, 0);
        _rt.Runtime.App.ScreenWidth = 1280;
        _rt.Runtime.App.ScreenHeight = 720;
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The object stays inactive until its depth and the three settings are assigned, so the
    /// component first wakes with final values. No frame is run here: the callers rely on the
    /// placement being done during SetActive(true).
    /// </summary>
    private Transform3DToParentUI Place(float z, bool local, bool percent, Vector2 at)
    {
        var obj = new SceneObject("Model", _frame.Transform);
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(0, 0, z);
        var place = obj.AddComponent<Transform3DToParentUI>();
        place.isSetLocalPositionUI = local;
        place.isPercentUI = percent;
        place.localPositionUI = at;
        obj.SetActive(true);
        return place;
    }

    /// <summary>
    /// Without a local point the frame's centre is used: (712 - 640) / 72 = 1. Local points count
    /// from the bottom left corner at pixel (612, 310), so (150, 100) is pixel (762, 410), which
    /// gives 122 / 72 and 50 / 72. Percent (1, 1) is the top right corner at (812, 410).
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, 0f, 1f, 0f)]
    [InlineData(true, true, 1f, 1f, 172f / 72f, 50f / 72f)]
    [InlineData(true, false, 0f, 0f, -28f / 72f, -50f / 72f)]
    [InlineData(true, false, 150f, 100f, 122f / 72f, 50f / 72f)]
    public void The_object_stands_over_its_point_of_the_frame(bool local, bool percent, float x, float y, float wx, float wy)
    {
        var place = Place(5f, local, percent, new Vector2(x, y));
        var p = place.Transform.Position;
        Assert.Equal(wx, p.X, 3);
        Assert.Equal(wy, p.Y, 3);
        Assert.Equal(5f, p.Z);
    }

    /// <summary>
    /// The planes are at 0.3 and 1000, and a depth exactly on either one is replaced as well. The
    /// result is 0.3 + 699.79 = 700.09.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1000f)]
    [InlineData(-4f)]
    public void A_depth_outside_the_clip_planes_falls_to_seven_tenths_of_the_way(float z)
    {
        Assert.Equal(0.3f + 999.7f * 0.7f, Place(z, false, false, Vector2.Zero).Transform.Position.Z, 2);
    }

    /// <summary>
    /// The 100 matches the frame's height, and 100 / 72 pixels a unit gives the scale of about
    /// 1.389. After the resize a fresh reading would give 400, so the second pair of assertions
    /// shows that a running update moves the object without measuring again.
    /// </summary>
    [Fact]
    public void The_size_taken_from_the_frame_is_kept_after_a_resize()
    {
        var place = Place(5f, false, false, Vector2.Zero);
        Assert.Equal(100f, place.scale3D);
        Assert.Equal(1000f / 720f, place.Transform.LocalScale.X, 4);

        _frame.SizeDelta = new Vector2(400, 400);
        place.RunUpdateTransform();
        _rt.Tick();
        place.StopUpdateTransform();
        Assert.Equal(100f, place.scale3D);
        Assert.Equal(1000f / 720f, place.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// Half of 1081 is 540.5, and the expected 540 shows that the odd pixel is dropped.
    /// </summary>
    [Fact]
    public void The_camera_fitter_makes_a_unit_a_pixel()
    {
        _rt.Runtime.App.ScreenHeight = 1081;
        _camera.SceneObject.AddComponent<CameraScaleCanvas>();
        _rt.Tick();
        Assert.Equal(540f, _camera.OrthographicSize);
    }
}
