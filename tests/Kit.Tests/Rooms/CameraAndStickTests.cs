/*
 * Checks the follow camera's confinement, damping, cuts and pointer ray, and the stick's choice
 * between drag and keys. Camera tests call UpdateCamera with their own delta and never tick the
 * runtime, so each move comes from a known amount of time. Rooms supply the bounds: entering one
 * makes its region live, and the camera stays inside the live region. The call list is needed only
 * to build rooms and is not checked here.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests.Rooms;

public sealed class CameraAndStickTests : IDisposable
{
    private readonly KitRuntime _kit = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _kit.Dispose();

    // A 16:9 view of height 12 is 21.33 wide.
    private static readonly Vector2 View = new(12f * 16f / 9f, 12f);

    /// <summary>
    /// Room, wanted centre and expected centre. Half the view is 10.67 by 6, so in the 40 by 30
    /// room x = -5 becomes 10.67, x = 45 becomes 29.33 and y = 33 becomes 24. The axes are
    /// independent: the room starting at x = 22 is 20 wide, too narrow, so x is centred at 32 while
    /// y is still clamped to 6.
    /// </summary>
    public static TheoryData<Rect, Vector2, Vector2> Confinement => new()
    {
        // A room larger than the view: the view stays inside, at each edge.
        { new Rect(0, 0, 40, 30), new Vector2(20, 15), new Vector2(20, 15) },
        { new Rect(0, 0, 40, 30), new Vector2(-5, 15), new Vector2(View.X / 2f, 15) },
        { new Rect(0, 0, 40, 30), new Vector2(45, 15), new Vector2(40 - View.X / 2f, 15) },
        { new Rect(0, 0, 40, 30), new Vector2(20, -3), new Vector2(20, 6) },
        { new Rect(0, 0, 40, 30), new Vector2(20, 33), new Vector2(20, 24) },
        // A room smaller than the view on an axis is centred on that axis.
        { new Rect(0, 0, 20, 12), new Vector2(3, 2), new Vector2(10, 6) },
        { new Rect(22, 0, 20, 30), new Vector2(25, 2), new Vector2(32, 6) },
        { new Rect(0, 0, 40, 8), new Vector2(20, 7), new Vector2(20, 4) },
    };

    [Theory]
    [MemberData(nameof(Confinement))]
    public void The_view_is_kept_inside_the_room_or_centred_where_the_room_is_smaller(Rect bounds, Vector2 wanted, Vector2 expected)
    {
        var got = FollowCamera.Confine(wanted, bounds, View);
        Assert.Equal(expected.X, got.X, 3);
        Assert.Equal(expected.Y, got.Y, 3);
    }

    /// <summary>
    /// The target must be set and following started before the first UpdateCamera. That first
    /// update lands on the target whatever the damping, which tests use with a delta of 0 to fix
    /// the starting point.
    /// </summary>
    private (FollowCamera Camera, Transform Target) MakeCamera(float damping)
    {
        var target = new SceneObject("Target").Transform;
        var camera = new SceneObject("Camera").AddComponent<FollowCamera>(c =>
        {
            c.Camera = new Camera2D { ViewportSize = new Vector2(1280, 720) };
            c.Damping = damping;
        });
        camera.SetTarget(target);
        camera.StartFollowing();
        return (camera, target);
    }

    [Fact]
    public void Damping_follows_the_same_path_at_any_frame_rate()
    {
        var big = RoomWorld.MakeRoom("Big", Vector2.Zero, _calls, RoomLayout.BareWalled("big", 100, 60));
        big.PlayerEntered();
        var (slow, slowTarget) = MakeCamera(0.2f);
        var (fast, fastTarget) = MakeCamera(0.2f);
        slowTarget.Position = fastTarget.Position = new Vector3(30f, 30f, 0f);
        slow.UpdateCamera(0f);
        fast.UpdateCamera(0f);
        slowTarget.Position = fastTarget.Position = new Vector3(40f, 30f, 0f);

        // Both cameras get 0.3 s in all, in 10 or 30 updates. Moving by delta / damping of the
        // remaining way would end at 38.03 and 37.85, so agreement to three decimals needs an
        // exponential decay: 40 − 10·e^−1.5 is about 37.77.
        for (var i = 0; i < 10; i++) slow.UpdateCamera(0.03f);
        for (var i = 0; i < 30; i++) fast.UpdateCamera(0.01f);

        Assert.Equal(slow.Position.X, fast.Position.X, 3);
        Assert.InRange(slow.Position.X, 37f, 39.9f);
    }

    [Fact]
    public void The_camera_cuts_when_the_live_region_changes_and_snaps_on_camera_bound()
    {
        var a = RoomWorld.MakeRoom("A", Vector2.Zero, _calls, RoomLayout.BareWalled("a", 60, 12));
        var b = RoomWorld.MakeRoom("B", new Vector2(100f, 0f), _calls, RoomLayout.BareWalled("b", 60, 12));
        var (camera, target) = MakeCamera(1f);
        a.PlayerEntered();
        target.Position = new Vector3(30f, 6f, 0f);
        camera.UpdateCamera(0f);
        Assert.Equal(new Vector2(30f, 6f), camera.Position);

        // The target left A's bounds while A is live: the view stays inside A.
        target.Position = new Vector3(130f, 6f, 0f);
        camera.UpdateCamera(0.1f);
        Assert.InRange(camera.Position.X, 30.1f, 60f - camera.ViewSize.X / 2f);

        // Only the live region has changed, not the target. With a damping of 1 a glide would
        // cover a small part of the way in 0.1 s, so an exact 130 means a cut.
        b.PlayerEntered();
        camera.UpdateCamera(0.1f);
        Assert.Equal(new Vector2(130f, 6f), camera.Position);

        // The room moved under the camera; "CameraBound" takes its bounds again and jumps.
        target.Position = new Vector3(141f, 6f, 0f);
        b.Transform.Position = new Vector3(200f, 0f, 0f);
        // No UpdateCamera follows, so the event itself must move the camera. The target at 141 is
        // now left of the room, which starts at 200, so the view rests against the left edge.
        KitEvents.PostGame(KitGameEvent.CameraBound);
        Assert.Equal(new Vector2(200f + camera.ViewSize.X / 2f, 6f), camera.Position);
    }

    [Fact]
    public void The_view_glides_inside_one_region()
    {
        var a = RoomWorld.MakeRoom("A", Vector2.Zero, _calls, RoomLayout.BareWalled("a", 60, 12));
        var (camera, target) = MakeCamera(1f);
        a.PlayerEntered();
        target.Position = new Vector3(20f, 6f, 0f);
        camera.UpdateCamera(0f);

        target.Position = new Vector3(40f, 6f, 0f);
        camera.UpdateCamera(0.1f);

        // A decay over 1 s covers 1 − e^−0.1, about 9.5 percent of the 20 units, in this update:
        // roughly 21.9.
        Assert.InRange(camera.Position.X, 21f, 23f);
    }

    [Fact]
    public void The_pointer_ray_starts_under_the_pointer_and_points_into_the_scene()
    {
        var (camera, _) = MakeCamera(0f);
        camera.DrivenCamera.Position = new Vector2(10f, 5f);
        camera.DrivenCamera.OrthographicSize = 6f;

        // An orthographic size of 6 shows 12 units over 720 pixels, 60 pixels to a unit. The
        // pointer is 60 right of the centre and 120 below it, with y growing upwards, so the point
        // is (10 + 1, 5 − 2).
        var ray = camera.ScreenPointToRay(new Vector2(640f + 60f, 360f - 120f));

        Assert.Equal(new Vector2(11f, 3f), ray.Point);
        Assert.True(ray.Origin.Z < 0f);
        Assert.Equal(Vector3.UnitZ, ray.Direction);
        Assert.Same(camera, FollowCamera.Main);
    }

    /// <summary>
    /// Input, expected direction and touched flag. A diagonal of full keys is cut to length one,
    /// but a half tilt such as (-0.3, 0.4) keeps its length of 0.5.
    /// </summary>
    public static TheoryData<Vector2, Vector2, bool> Sticks => new()
    {
        { Vector2.Zero, Vector2.Zero, false },
        { new Vector2(1f, 0f), new Vector2(1f, 0f), true },
        { new Vector2(0f, -1f), new Vector2(0f, -1f), true },
        { new Vector2(1f, 1f), Vector2.Normalize(new Vector2(1f, 1f)), true },
        { new Vector2(-0.3f, 0.4f), new Vector2(-0.3f, 0.4f), true },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_stick_reads_the_input_model_and_is_touched_while_it_points_somewhere(Vector2 input, Vector2 direction, bool touched)
    {
        var stick = new SceneObject("Stick").AddComponent<Stick>();
        _kit.Runtime.Input.SetStick(input);

        Assert.Equal(direction.X, stick.Direction.X, 5);
        Assert.Equal(direction.Y, stick.Direction.Y, 5);
        Assert.True(stick.Direction.Length() <= 1.00001f);
        Assert.Equal(touched, stick.IsTouched);
    }

    [Fact]
    public void A_pointer_drag_wins_over_the_keys_and_is_cut_to_length_one()
    {
        var stick = new SceneObject("Stick").AddComponent<Stick>(s => s.DragRadius = 100f);
        _kit.Runtime.Input.SetStick(new Vector2(-1f, 0f));

        // A drag that has not moved yet already counts as touched and hides the keys, so the
        // direction is zero and not (-1, 0).
        stick.BeginDrag(new Vector2(200f, 200f));
        Assert.True(stick.IsTouched);
        Assert.Equal(Vector2.Zero, stick.Direction);
        stick.Drag(new Vector2(250f, 200f));
        Assert.Equal(new Vector2(0.5f, 0f), stick.Direction);
        // The offset is (300, 400), 500 pixels long or five times the radius, so it must be cut to
        // one.
        stick.Drag(new Vector2(500f, 600f));
        Assert.Equal(1f, stick.Direction.Length(), 5);

        stick.EndDrag();
        Assert.Equal(new Vector2(-1f, 0f), stick.Direction);

        // The keys are still held, so blocking alone makes the stick untouched.
        _kit.Runtime.Input.Blocked = true;
        Assert.False(stick.IsTouched);
    }
}
