using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Steer2D.Tools;

namespace Steer2D.Behaviors;

/// <summary>A vehicle whose forces are summed on a ticked queue (every <see cref="_tickLength"/> s of game time) and which moves every frame.
/// The heading is data only: the transform never turns.</summary>
public abstract class TickedVehicle2D : Vehicle2D
{
    public string QueueName = "Steering2D";
    public float _tickLength = 0.1f;
    public int _maxQueueProcessedPerUpdate = 20;
    public bool _traceAdjustments;

    private TickedItem? _item;
    // Made once: a vehicle switched on and off by its brain registers the same item again.
    private TickedItem? _ownItem;
    private Speedometer2D? _speedometer;
    private bool _speedometerLooked;
    private bool _warnedNotFinite;
    private bool _firstFrameDone;

    public float PreviousTickTime { get; protected set; }
    public float CurrentTickTime { get; protected set; }

    /// <summary>The heading the vehicle wants to face.</summary>
    public Vector2 OrientationVelocity { get; protected set; }

    public TickedItem? TickedItem => _item;
    public TickedQueue? SteeringQueue { get; private set; }

    /// <summary>The object's speedometer, when it has one.</summary>
    public Speedometer2D? Speedometer
    {
        get
        {
            if (!_speedometerLooked) { _speedometer = GetComponent<Speedometer2D>(); _speedometerLooked = true; }
            return _speedometer.Exists() ? _speedometer : null;
        }
    }

    public override float DeltaTime => CurrentTickTime - PreviousTickTime;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _ownItem ??= new TickedItem(_tickLength, OnUpdateSteering);
        _ownItem.TickLength = Math.Max(0f, _tickLength);
        _item = _ownItem;
        SteeringQueue = TickedQueue.Get(QueueName);
        SteeringQueue.Add(_item);
        SteeringQueue.MaxProcessedPerFrame = _maxQueueProcessedPerUpdate;
        _firstFrameDone = false;
    }

    protected override void OnDisabled()
    {
        DeQueue();
        base.OnDisabled();
    }

    protected override void OnDestroyed()
    {
        DeQueue();
        base.OnDestroyed();
    }

    /// <summary>The queue's callback: ticks while enabled, else takes itself off the queue.</summary>
    public void OnUpdateSteering()
    {
        if (!this.Exists() || !SceneObject.Exists() || !IsActiveAndEnabled) { DeQueue(); return; }
        CalculateForces();
    }

    public void Stop()
    {
        CanMove = false;
        ZeroVelocity();
    }

    /// <summary>Removes the vehicle's item from its queue.</summary>
    public void DeQueue()
    {
        if (_item is not null) _item.Queue?.Remove(_item);
        _item = null;
    }

    public Vector2 GetDistancePosition(float deltaTime) => CalculatePositionDelta(deltaTime) * AllowedMovementAxes;

    /// <summary>One tick: the steering sum (by mass, capped at <see cref="Vehicle2D.MaxForce"/>), replaced by a non-zero post-processed sum capped at <see cref="Vehicle2D.MaxSpeed"/>.</summary>
    public void CalculateForces()
    {
        PreviousTickTime = CurrentTickTime;
        CurrentTickTime = GameTime.Time;
        SetCalculatedTarget();
        if (SteerVector.Approximately(MaxForce, 0f) || SteerVector.Approximately(MaxSpeed, 0f)) return;
        var force = SumForces(Steerings);
        LastRawForce = force;
        var v = SteerVector.ClampLength(force / Mass, MaxForce);
        if (v.LengthSquared() == 0f)
        {
            ZeroVelocity();
            DesiredVelocity = Vector2.Zero;
        }
        else DesiredVelocity = v;
        var adjusted = SumForces(SteeringPostprocessors);
        if (!SteerVector.IsNearZero(adjusted)) v = SteerVector.ClampLength(adjusted, MaxSpeed);
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
        {
            // A zero mass or a broken behaviour: keep the vehicle still so the next seek (which subtracts the velocity) is clean.
            if (!_warnedNotFinite)
            {
                Log.Warning($"Steering of {Transform.Root.Owner.Name} gave a velocity that is not a number; it stands.");
                _warnedNotFinite = true;
            }
            DesiredVelocity = Vector2.Zero;
            LastRawForce = Vector2.Zero;
            ZeroVelocity();
            SetCalculatedVelocity(Vector2.Zero);
            return;
        }
        SetCalculatedVelocity(v);
    }

    protected override void OnFrame()
    {
        if (!_firstFrameDone)
        {
            PreviousTickTime = GameTime.Time;
            CurrentTickTime = GameTime.Time;
            _firstFrameDone = true;
        }
        var dt = GameTime.DeltaTime;
        ApplySteeringForce(dt);
        AdjustOrientation(dt);
    }

    public void ApplySteeringForce(float deltaTime)
    {
        var delta = CalculatePositionDelta(deltaTime);
        if (!CanMove) return;
        delta *= AllowedMovementAxes;
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        var body = Rigidbody;
        if (!body.Exists() || body.IsKinematic)
            Body.Position += new Vector3(delta.X, delta.Y, 0f);
        else
            body.MovePosition(body.Position + delta);
        TraceDisplacement(delta, Color.Red);
    }

    public void AdjustOrientation(float deltaTime)
    {
        if (TargetSpeed <= MinSpeedForTurning || SteerVector.IsNearZero(Velocity)) return;
        var heading = SteerVector.Normalized(OrientationVelocity * AllowedMovementAxes);
        if (TurnTime > 0f) heading = Slerp(Forward, heading, Math.Clamp(deltaTime / TurnTime, 0f, 1f));
        if (!SteerVector.IsNearZero(heading)) Forward = heading;
    }

    /// <summary>Debug only: the vehicle's last step when <see cref="_traceAdjustments"/> is on (drawn by the editor overlay).</summary>
    public void TraceDisplacement(Vector2 delta, Color colour)
    {
        if (!_traceAdjustments) return;
        LastTrace = delta;
    }

    /// <summary>The last traced step.</summary>
    public Vector2 LastTrace { get; private set; }

    /// <summary>Turns unit vector <paramref name="from"/> toward <paramref name="to"/> by <paramref name="t"/> of the angle between them.</summary>
    public static Vector2 Slerp(Vector2 from, Vector2 to, float t)
    {
        if (SteerVector.IsNearZero(to)) return from;
        if (SteerVector.IsNearZero(from)) return to;
        var a = MathF.Atan2(from.Y, from.X);
        var b = MathF.Atan2(to.Y, to.X);
        var d = b - a;
        while (d > MathF.PI) d -= 2f * MathF.PI;
        while (d < -MathF.PI) d += 2f * MathF.PI;
        var r = a + d * t;
        var length = from.Length() + (to.Length() - from.Length()) * t;
        return new Vector2(MathF.Cos(r), MathF.Sin(r)) * length;
    }

    /// <summary>Sets the heading to world up.</summary>
    public void ResetOrientation() => Forward = Vector2.UnitY;

    public abstract void SetCalculatedVelocity(Vector2 velocity);
    public abstract Vector2 CalculatePositionDelta(float deltaTime);
    public abstract void ZeroVelocity();
}

/// <summary>A vehicle with a speed that accelerates toward the target speed and decelerates faster; its velocity is the heading times the speed.</summary>
public class AutonomousVehicle2D : TickedVehicle2D
{
    private float _speed;
    public float _accelerationRate = 5f;
    public float _decelerationRate = 8f;

    public override float Speed => _speed;

    public override Vector2 Velocity
    {
        get => Forward * _speed;
        set => throw new NotSupportedException("Cannot set the velocity directly on AutonomousVehicle2D");
    }

    public override void SetCalculatedVelocity(Vector2 velocity)
    {
        var length = velocity.Length();
        TargetSpeed = length;
        if (SteerVector.Approximately(_speed, 0f))
        {
            var toTarget = SteerVector.Normalized(TargetDistance);
            if (!SteerVector.IsNearZero(toTarget)) Forward = toTarget;
            OrientationVelocity = toTarget;
        }
        else OrientationVelocity = length == 0f ? velocity : velocity / length;
    }

    public override Vector2 CalculatePositionDelta(float deltaTime)
    {
        var goal = Math.Clamp(TargetSpeed, 0f, MaxSpeed);
        if (SteerVector.Approximately(_speed, goal)) _speed = goal;
        else
        {
            var rate = TargetSpeed > _speed ? _accelerationRate : _decelerationRate;
            _speed += (goal - _speed) * Math.Clamp(rate * deltaTime, 0f, 1f);
        }
        return Velocity * deltaTime;
    }

    public override void ZeroVelocity() => TargetSpeed = 0f;

    protected override void OnDisabled()
    {
        base.OnDisabled();
        TargetSpeed = 0f;
        _speed = 0f;
    }
}

/// <summary>A vehicle that takes its steering velocity at once, capped at the maximum speed.</summary>
public class Biped2D : TickedVehicle2D
{
    private float _speed;
    private Vector2 _velocity;

    public override float Speed => Speedometer is { } meter ? meter.Speed : _speed;

    public override Vector2 Velocity
    {
        get => _velocity;
        set
        {
            _velocity = SteerVector.ClampLength(value, MaxSpeed);
            var length = _velocity.Length();
            _speed = length;
            TargetSpeed = length;
            OrientationVelocity = SteerVector.Approximately(length, 0f) ? Vector2.Zero : _velocity / length;
        }
    }

    public override void SetCalculatedVelocity(Vector2 velocity) => Velocity = velocity;

    public override Vector2 CalculatePositionDelta(float deltaTime) => _velocity * deltaTime;

    public override void ZeroVelocity() => Velocity = Vector2.Zero;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Velocity = Vector2.Zero;
    }
}

/// <summary>A vehicle that only measures how its object moves (another system moves it).</summary>
public class PassiveVehicle2D : Vehicle2D
{
    public bool _isBiped;
    private Vector2 _velocity;
    private Vector2 _lastPosition;
    private Speedometer2D? _speedometer;

    public override float Speed => _speedometer.Exists() ? _speedometer!.Speed : 0f;

    public override Vector2 Velocity
    {
        get => _isBiped ? _velocity : Forward * Speed;
        set => throw new NotSupportedException("Cannot set the velocity directly on PassiveVehicle2D");
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _speedometer = GetComponent<Speedometer2D>();
        _lastPosition = Position;
    }

    protected override void OnFrame()
    {
        if (!CanMove) { _velocity = Vector2.Zero; return; }
        var moved = Position - _lastPosition;
        if (SteerVector.IsNearZero(moved)) { _velocity = Vector2.Zero; return; }
        _velocity = moved;
        _lastPosition = Position;
    }
}
