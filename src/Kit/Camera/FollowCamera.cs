using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>A ray from the camera into the scene: the origin under a screen point, pointing along +z.</summary>
public readonly record struct ScreenRay(Vector3 Origin, Vector3 Direction)
{
    public Vector2 Point => new(Origin.X, Origin.Y);
}

/// <summary>
/// The main camera: drives a <see cref="Camera2D"/> (by default the frame's) every late frame.
///  1. The live camera region (<see cref="CameraRegions.Live"/>) changing since the last frame is a cut.
///  2. The point to look at is the live region's follow target, else <see cref="Target"/>, while following;
///     otherwise where the camera is.
///  3. It is confined to the live region's bounds: on an axis where the bounds are smaller than the view the view
///     is centred on them, otherwise it stays inside them.
///  4. A cut jumps there; otherwise the camera closes the gap by 1 − e^(−dt / <see cref="Damping"/>), the same
///     path whatever the frame rate.
/// The game event "CameraBound" takes the live room's bounds again as the confiner and jumps at once.
/// </summary>
public class FollowCamera : Component
{
    /// <summary>Half the view's height in world units: at 16:9, 5.625 makes the view 20 × 11.25, a 20 × 12-tile room's full width.</summary>
    public float OrthographicSize = 5.625f;

    /// <summary>Seconds for the gap to fall to 1/e of itself; 0 or less follows at once.</summary>
    public float Damping = 0.12f;

    public Transform? Target;

    public bool IsFollowing;

    /// <summary>The camera driven; the frame's own when not set.</summary>
    public Camera2D? Camera;

    /// <summary>How far in front of the scene the ray of <see cref="ScreenPointToRay"/> starts.</summary>
    public float RayDepth = 10f;

    private CameraRegion? _lastLive;
    private bool _cut = true;
    private Action<KitGameEvent>? _onGameEvent;

    /// <summary>The camera enabled last in the current runtime, or null.</summary>
    public static FollowCamera? Main => Runtime.HasCurrent ? Holder.Current.Main : null;

    public Camera2D DrivenCamera => Camera ?? FrameDraw.Current.Camera;

    public Vector2 Position => DrivenCamera.Position;

    /// <summary>The view's size in world units.</summary>
    public Vector2 ViewSize
    {
        get
        {
            var cam = DrivenCamera;
            var h = OrthographicSize * 2f;
            return new Vector2(h * cam.Aspect, h);
        }
    }

    protected override void OnEnabled()
    {
        Holder.Current.Main = this;
        _onGameEvent ??= OnGameEvent;
        KitEvents.AddListener(_onGameEvent);
        _cut = true;
    }

    protected override void OnDisabled()
    {
        if (_onGameEvent is not null) KitEvents.RemoveListener(_onGameEvent);
        var holder = Holder.Current;
        if (holder.Main == this) holder.Main = null;
    }

    public void SetTarget(Transform? target) => Target = target;

    public void StartFollowing() => IsFollowing = true;

    public void StopFollowing() => IsFollowing = false;

    /// <summary>The next update jumps to its point instead of gliding.</summary>
    public void Cut() => _cut = true;

    protected override void OnLateFrame() => UpdateCamera(GameTime.DeltaTime);

    /// <summary>One update over <paramref name="dt"/> seconds (see the class notes).</summary>
    public void UpdateCamera(float dt)
    {
        var cam = DrivenCamera;
        cam.OrthographicSize = OrthographicSize;
        var live = CameraRegions.Current.Live;
        if (live != _lastLive)
        {
            _lastLive = live;
            _cut = true;
        }
        var followed = live?.Follow ?? Target;
        var desired = cam.Position;
        if (IsFollowing && followed is not null && !followed.Owner.IsDestroyed)
        {
            var p = followed.Position;
            desired = new Vector2(p.X, p.Y);
        }
        if (live is not null) desired = Confine(desired, live.Confiner, ViewSize);
        if (_cut || Damping <= 0f) cam.Position = desired;
        else cam.Position += (desired - cam.Position) * (1f - MathF.Exp(-dt / Damping));
        _cut = false;
    }

    /// <summary>The view centre nearest <paramref name="centre"/> that keeps a view of <paramref name="view"/> inside <paramref name="bounds"/> (centred on an axis where it cannot).</summary>
    public static Vector2 Confine(Vector2 centre, Rect bounds, Vector2 view) =>
        new(ConfineAxis(centre.X, bounds.XMin, bounds.XMax, view.X), ConfineAxis(centre.Y, bounds.YMin, bounds.YMax, view.Y));

    private static float ConfineAxis(float c, float min, float max, float view)
    {
        if (max - min <= view) return (min + max) / 2f;
        var half = view / 2f;
        return Math.Clamp(c, min + half, max - half);
    }

    /// <summary>A ray through a screen point (pixels, origin lower-left): its origin at the pointer in front of the scene, pointing into it.</summary>
    public ScreenRay ScreenPointToRay(Vector2 screenPoint)
    {
        var world = DrivenCamera.ScreenToWorld(screenPoint);
        return new ScreenRay(new Vector3(world, -RayDepth), Vector3.UnitZ);
    }

    private void OnGameEvent(KitGameEvent e)
    {
        if (e.Name != KitGameEvent.CameraBound) return;
        var live = CameraRegions.Current.Live;
        if (live?.Owner is { } room) live.Confiner = room.Bounds;
        _lastLive = live;
        _cut = true;
        UpdateCamera(0f);
    }

    private sealed class Holder
    {
        public FollowCamera? Main;

        public static Holder Current => Runtime.Current.Services.GetOrAdd(static () => new Holder());
    }
}
