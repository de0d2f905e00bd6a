using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Steer2D.Behaviors;

/// <summary>Keeps a squad member on its formation slot (a pet on the hero) and lets it stop once the leader has stood a while.</summary>
public class SteerForFollow2D : Steering2D
{
    private Transform? _target;

    /// <summary>The followed transform; overwritten at every evaluation with the vehicle's target.</summary>
    public Transform? Target
    {
        get => _target;
        set { _target = value; ReportedArrival = false; }
    }

    public bool ConsiderVelocity = true;

    /// <summary>Offset of the follow point in the target's local frame.</summary>
    public Vector2 _distance;

    public float NearFollowDistance = 1f;

    /// <summary>Seconds the leader must stand before its followers stop; 0 or less never stops them early.</summary>
    public float NearFollowTime = 2f;

    [NonSerialized] public float sizeCollider;

    /// <summary>Real time the target was first seen standing; −1 while it moves. Starts at 0: a target never seen moving counts as standing since start-up.</summary>
    [NonSerialized] public float timeTargetStand;

    [NonSerialized] public Vector3 oldTagetPosition;

    protected override void OnStarted() => InitSizeCollider();

    public void InitSizeCollider()
    {
        var c = Vehicle.Collider;
        sizeCollider = c.Exists() ? c!.Bounds.Size.X * 0.5f : 0f;
    }

    public static bool CheckPositionStand(Vector3 pos, Vector3 target) => Vector3.DistanceSquared(pos, target) < 0.003f;

    protected override Vector2 CalculateForce()
    {
        var vehicle = Vehicle;
        Target = vehicle.Target;
        var target = Target;
        // A destroyed slot reads as none.
        if (target is null || !target.Owner.Exists()) return Vector2.Zero;
        var p = target.Position;
        var q = oldTagetPosition;
        oldTagetPosition = p;
        var dist = Vector3.Distance(p, vehicle.Body.Position);
        var near = sizeCollider + _distance.Length();
        if (dist < near) return Vector2.Zero;
        if (CheckPositionStand(p, q) && NearFollowTime > 0f)
        {
            var now = Brennix.Utilities.TimeUtil.NowSecondGame();
            if (timeTargetStand < 0f) timeTargetStand = now;
            else if (now - timeTargetStand > NearFollowTime && dist < near + NearFollowDistance) return Vector2.Zero;
        }
        else timeTargetStand = -1f;
        var point = target.TransformPoint(new Vector3(_distance.X, _distance.Y, 0f));
        return vehicle.GetSeekVector(new Vector2(point.X, point.Y), ConsiderVelocity);
    }
}

/// <summary>Adds the player's stick to the squad's steering while it is held; one opposing impulse when the stick stops counting.</summary>
public class SteerForController : Steering2D
{
    [NonSerialized] public CharacterController? _controller;
    [NonSerialized] public Brain? _charBrain;
    [NonSerialized] public SteerForAvoidObstacleRay? _avoidObstacle;
    [NonSerialized] public bool justChange;
    [NonSerialized] public Vector2 controllerForce;

    /// <summary>The bound stick controller.</summary>
    public CharacterController? Controller => _controller;

    protected override void OnCreated()
    {
        base.OnCreated();
        _charBrain = GetComponent<Brain>();
    }

    /// <summary>Binds the stick and finds the vehicle's ray avoidance (the last one among its post-processors).</summary>
    public void SetController(CharacterController? controller)
    {
        _controller = controller;
        _avoidObstacle = null;
        var vehicle = GetComponent<Vehicle2D>();
        if (!vehicle.Exists()) return;
        var post = vehicle!.SteeringPostprocessors;
        for (var i = 0; i < post.Length; i++)
            if (post[i] is SteerForAvoidObstacleRay ray) _avoidObstacle = ray;
    }

    public void SetEnabled(bool enabled) => Enabled = enabled;

    protected override Vector2 CalculateForce()
    {
        if (!_controller.Exists() || (_charBrain.Exists() && _charBrain!.CurrentState is not null && _charBrain.CurrentStateName == "MoveAttack"))
        {
            if (!justChange) return Vector2.Zero;
            justChange = false;
            return -controllerForce;
        }
        var input = _controller!.InputVector;
        justChange = true;
        controllerForce = input * Weight;
        var raw = Vehicle.LastRawForce;
        var a = MathF.Atan2(controllerForce.Y, controllerForce.X) * 180f / MathF.PI;
        var b = MathF.Atan2(raw.Y, raw.X) * 180f / MathF.PI;
        if (MathF.Abs(a - b) > 90f) controllerForce *= 3f;
        if (_avoidObstacle.Exists()) _avoidObstacle!.IsAvoidSelfLayer = input.LengthSquared() == 0f;
        return controllerForce;
    }
}

/// <summary>Post-processor: casts a ray ahead and bends the vehicle around walls and units; probes sideways when stuck.</summary>
public class SteerForAvoidObstacleRay : Steering2D
{
    public float rateForceOvoid = 0.1f;
    public float EstimationTime = 0.3f;
    public int LayersChecked;
    [NonSerialized] public bool IsAvoidSelfLayer = true;
    [NonSerialized] public float rayLength;
    [NonSerialized] public Vector3 oldPosition;

    private static readonly float[] SideAngles = { 30f, 60f, 90f, 120f, 150f };
    private readonly List<PhysicsHit> _hits = new(16);

    public override bool IsPostProcess => true;

    /// <summary>Index of the first hit that is neither the vehicle itself nor its target; −1 when none.</summary>
    public int GetHitObstacle(List<PhysicsHit> hits)
    {
        var own = Vehicle.Transform;
        var target = Vehicle.Target;
        for (var i = 0; i < hits.Count; i++)
        {
            var t = hits[i].Transform;
            if (t is null || ReferenceEquals(t, own) || ReferenceEquals(t, target)) continue;
            if (ReferenceEquals(t.Root, own.Root)) continue;
            return i;
        }
        return -1;
    }

    /// <summary>Positive when <paramref name="p"/> lies counter-clockwise of the line from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float CalOffsetSizeLinePoint(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    public Vector2 GetAvoidDirecForce(float angle, Vector2 direction, float rawForce, PhysicsHit hit)
    {
        var factor = 1f;
        if (!IsAvoidSelfLayer)
        {
            var unit = Transform.Parent?.Owner;
            if (hit.Collider is { } c && unit.Exists() && c.SceneObject.Layer == unit!.Layer) factor = 0.2f;
        }
        return SteerVector.Rotate(direction, angle) * rawForce * rateForceOvoid * factor;
    }

    public Vector2 GetAvoidExtendSide(float a, float rawForce, Vector2 direction)
    {
        var p = Origin;
        var minus = Cast(p, SteerVector.Rotate(direction, -a), out var minusHit);
        var plus = Cast(p, SteerVector.Rotate(direction, a), out var plusHit);
        if (minus && !plus) return GetAvoidDirecForce(45f + a / 2f, direction, rawForce, minusHit) * 4f;
        if (!minus && plus) return GetAvoidDirecForce(-(45f + a / 2f), direction, rawForce, plusHit) * 4f;
        return Vector2.Zero;
    }

    private Vector2 Origin
    {
        get
        {
            var p = Vehicle.Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    private bool Cast(Vector2 origin, Vector2 direction, out PhysicsHit hit)
    {
        _hits.Clear();
        hit = default;
        if (SteerVector.IsNearZero(direction)) return false;
        PhysicsWorld.Current.RaycastAll(origin, direction, _hits, rayLength, LayersChecked);
        var i = GetHitObstacle(_hits);
        if (i < 0) return false;
        hit = _hits[i];
        return true;
    }

    protected override Vector2 CalculateForce()
    {
        var vehicle = Vehicle;
        var target = vehicle.Target;
        if (target is null || !target.Owner.Exists()) return Vector2.Zero;
        var t = target.Position;
        var dirTarget = new Vector2(t.X, t.Y) - vehicle.Position;
        var steering = vehicle.PredictFutureDesiredPosition(EstimationTime) - vehicle.Position;
        return ObstacleAvoidanceRay(dirTarget, steering);
    }

    public Vector2 ObstacleAvoidanceRay(Vector2 dirTarget, Vector2 steering)
    {
        var vehicle = Vehicle;
        var rawForce = vehicle.LastRawForce.Length();
        if (rawForce == 0f) return Vector2.Zero;
        if (AngleDegrees(vehicle.Velocity, dirTarget) > 90f) return Vector2.Zero;
        var direction = SteerVector.Normalized(steering);
        var c = vehicle.Collider;
        var size = c.Exists() ? new Vector2(c!.Bounds.Size.X, c.Bounds.Size.Y).Length() : 0f;
        rayLength = MathF.Max(steering.Length() + 0.5f * size, 0.5f);
        var p = Origin;
        var force = Vector2.Zero;
        if (Cast(p, direction, out var hit) && hit.Collider is { } hitCollider)
        {
            var centre = hitCollider.Bounds.Center;
            var side = CalOffsetSizeLinePoint(p, new Vector2(centre.X, centre.Y), hit.Point);
            force = GetAvoidDirecForce(side > 0f ? 90f : -90f, direction, rawForce, hit);
        }
        var here = new Vector3(p.X, p.Y, vehicle.Transform.Position.Z);
        if (Vector3.Distance(here, oldPosition) < 0.2f)
        {
            if (rayLength < 2f) rayLength = 2f;
            for (var i = 0; i < SideAngles.Length; i++)
            {
                var side = GetAvoidExtendSide(SideAngles[i], rawForce, direction);
                if (!SteerVector.IsNearZero(side)) { force = side; break; }
            }
        }
        oldPosition = (oldPosition + here) * 0.5f;
        return force;
    }

    public Vector2 ObstacleAvoidanceRadar(Vector2 dirTarget, Vector2 steering) => Vector2.Zero;

    /// <summary>The angle between two vectors in degrees; 0 when either is (about) zero.</summary>
    public static float AngleDegrees(Vector2 a, Vector2 b)
    {
        var d = a.Length() * b.Length();
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / d, -1f, 1f)) * 180f / MathF.PI;
    }
}

/// <summary>A placeholder: templates must not enable it.</summary>
public class SteerForAvoidObstacleRadar : Steering2D
{
    public override bool IsPostProcess => true;

    protected override Vector2 CalculateForce() => throw new NotImplementedException("SteerForAvoidObstacleRadar is not implemented; use SteerForAvoidObstacleRay.");

    public Vector2 ObstacleAvoidanceRadar(Vector2 dirTarget, Vector2 steering) => Vector2.Zero;
}
