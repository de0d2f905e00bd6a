/*
 * Holds a vehicle's limits and heading and turns the steering behaviours on its object into a
 * velocity. OnCreated splits the behaviours into steerings and post-processors; EvaluateSteering
 * sums the first group into DesiredVelocity, then lets the second group override the result. It
 * returns the velocity without applying it, and subclasses supply Speed and Velocity. The
 * remaining methods answer questions of prediction, distance and neighbourhood that behaviours can
 * ask.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Steer2D.Behaviors;

/// <summary>The moving body of the steering library: limits, heading, and the behaviours on its object.</summary>
public abstract class Vehicle2D : DetectableObject2D
{
    private float _turnTime = 0.25f;
    private float _mass = 1f;
    private float _arrivalRadius = 0.25f;
    private float _maxSpeed = 1f;
    private float _maxForce = 10f;

    public float MinSpeedForTurning = 0.1f;

    /// <summary>0 is replaced at creation by the object's instance id.</summary>
    public int MovementPriority;

    public Vector2 AllowedMovementAxes = Vector2.One;

    public bool CanMove = true;

    [NonSerialized] public Transform? Target;

    public float TurnTime { get => _turnTime; set => _turnTime = MathF.Max(0f, value); }

    public float Mass { get => _mass; set => _mass = MathF.Max(0f, value); }

    public float ArrivalRadius
    {
        get => _arrivalRadius;
        // The floor of 0.01 keeps the arrival zone from vanishing, and the square is stored along
        // with it so GetSeekVector can compare without a root: 0.25 gives 0.0625.
        set { _arrivalRadius = Math.Clamp(value, 0.01f, float.MaxValue); SquaredArrivalRadius = _arrivalRadius * _arrivalRadius; }
    }

    public float SquaredArrivalRadius { get; private set; } = 0.0625f;

    public float MaxSpeed { get => _maxSpeed; set => _maxSpeed = Math.Clamp(value, 0f, float.MaxValue); }

    public float MaxForce { get => _maxForce; set => _maxForce = Math.Clamp(value, 0f, float.MaxValue); }

    public Vector2 TargetDistance { get; protected set; }

    public Vector2 DesiredVelocity { get; set; }

    public Vector2 LastRawForce { get; protected set; }

    public float TargetSpeed { get; set; }

    /// <summary>The heading (unit length once set).</summary>
    public Vector2 Forward { get; set; } = Vector2.UnitY;

    /// <summary>
    /// Filled once in OnCreated, so a behaviour added to the object later is not evaluated through
    /// this array.
    /// </summary>
    public Steering2D[] Steerings { get; private set; } = Array.Empty<Steering2D>();

    public Steering2D[] SteeringPostprocessors { get; private set; } = Array.Empty<Steering2D>();

    public Radar2D? Radar { get; private set; }

    public RigidBody? Rigidbody { get; private set; }

    public abstract float Speed { get; }

    public abstract Vector2 Velocity { get; set; }

    /// <summary>Seconds the last evaluation covers.</summary>
    public virtual float DeltaTime => GameTime.DeltaTime;

    protected override void OnCreated()
    {
        base.OnCreated();
        var up = Transform.Up;
        Forward = new Vector2(up.X, up.Y);
        Rigidbody = Body.Owner.GetComponent<RigidBody>();
        var all = GetComponents<Steering2D>();
        var steer = 0;
        // Counts first so both arrays get their exact size; the second pass keeps the component
        // order within each group.
        foreach (var s in all) if (!s.IsPostProcess) steer++;
        Steerings = new Steering2D[steer];
        SteeringPostprocessors = new Steering2D[all.Length - steer];
        int a = 0, b = 0;
        foreach (var s in all)
        {
            if (s.IsPostProcess) SteeringPostprocessors[b++] = s;
            else Steerings[a++] = s;
        }
        if (MovementPriority == 0) MovementPriority = SceneObject.InstanceId;
        Radar = GetComponent<Radar2D>();
        SquaredArrivalRadius = _arrivalRadius * _arrivalRadius;
    }

    public override Vector2 PredictFuturePosition(float predictionTime)
    {
        var p = Body.Position;
        return new Vector2(p.X, p.Y) + Velocity * predictionTime;
    }

    public Vector2 PredictFutureDesiredPosition(float predictionTime)
    {
        var p = Body.Position;
        return new Vector2(p.X, p.Y) + DesiredVelocity * predictionTime;
    }

    /// <summary>The offset to <paramref name="target"/> (minus the velocity when asked), or zero within the arrival radius.</summary>
    public Vector2 GetSeekVector(Vector2 target, bool considerVelocity = false)
    {
        var offset = target - Position;
        if (offset.LengthSquared() > SquaredArrivalRadius) return considerVelocity ? offset - Velocity : offset;
        return Vector2.Zero;
    }

    /// <summary>
    /// A force along the heading that closes the speed gap, negative when braking: at speed 5 with
    /// a target of 2 it is Forward × −3, provided MaxForce is at least 3.
    /// </summary>
    public Vector2 GetTargetSpeedVector(float targetSpeed) => Forward * Math.Clamp(targetSpeed - Speed, -MaxForce, MaxForce);

    /// <summary>
    /// Nearer than the minimum counts in any direction, farther than the maximum never does, and
    /// between them the heading decides. With 3, 7.5 and 0.7, a vehicle 2 behind is a neighbour,
    /// while one 5 away must lie within about 45.6 degrees of Forward.
    /// </summary>
    public bool IsInNeighborhood(Vehicle2D other, float minDistance, float maxDistance, float cosMaxAngle)
    {
        if (ReferenceEquals(other, this)) return false;
        var offset = other.Position - Position;
        var d2 = offset.LengthSquared();
        if (d2 < minDistance * minDistance) return true;
        if (d2 > maxDistance * maxDistance) return false;
        return Vector2.Dot(Forward, SteerVector.Normalized(offset)) > cosMaxAngle;
    }

    /// <summary>
    /// Negative when the two circles overlap.
    /// </summary>
    public float DistanceFromPerimeter(Vehicle2D other) => Vector2.Distance(Position, other.Position) - Radius - other.Radius;

    /// <summary>
    /// Seconds until the two are closest if both keep their velocity; negative when that moment has
    /// passed. With us at rest at the origin and the other at (10, 0) moving (−2, 0), the dot
    /// product is 10, and divided by speed 2 gives 5.
    /// </summary>
    public float PredictNearestApproachTime(Vehicle2D other)
    {
        var relative = other.Velocity - Velocity;
        var speed = relative.Length();
        // With equal velocities the gap stays constant, so now is as good as any time, and the
        // division below is avoided.
        if (SteerVector.Approximately(speed, 0f)) return 0f;
        return Vector2.Dot(relative / speed, Position - other.Position) / speed;
    }

    public float ComputeNearestApproachPositions(Vehicle2D other, float time, out Vector2 ours, out Vector2 his) =>
        ComputeNearestApproachPositions(other, time, out ours, out his, Speed, Forward);

    public float ComputeNearestApproachPositions(Vehicle2D other, float time, out Vector2 ours, out Vector2 his, float ourSpeed, Vector2 ourForward)
    {
        // Extrapolates along heading times speed, not Velocity, which lets the caller try out
        // another speed or heading for this vehicle.
        ours = Position + ourForward * ourSpeed * time;
        his = other.Position + other.Forward * other.Speed * time;
        return Vector2.Distance(ours, his);
    }

    public void SetCalculatedTarget()
    {
        if (Target is null) { TargetDistance = Vector2.Zero; return; }
        var t = Target.Position;
        TargetDistance = new Vector2(t.X, t.Y) - Position;
    }

    /// <summary>The weighted sum of the enabled behaviours of <paramref name="behaviours"/>, in order.</summary>
    public static Vector2 SumForces(Steering2D[] behaviours)
    {
        var force = Vector2.Zero;
        for (var i = 0; i < behaviours.Length; i++)
        {
            var s = behaviours[i];
            // Reading Force is not passive: it recomputes the behaviour and may fire its start or
            // arrival callbacks, so read it once per evaluation.
            if (s.Enabled) force += s.Force * s.Weight;
        }
        return force;
    }

    /// <summary>One steering evaluation: the steering sum (by mass, capped at <see cref="MaxForce"/>) becomes the desired velocity,
    /// a non-zero post-processed sum replaces it (capped at <see cref="MaxSpeed"/>). Returns the velocity to take; false when the limits are zero.</summary>
    public bool EvaluateSteering(out Vector2 velocity)
    {
        velocity = Vector2.Zero;
        // Refreshed before any behaviour runs, so they see this evaluation's target offset.
        SetCalculatedTarget();
        // On this exit LastRawForce and DesiredVelocity keep the values of the previous
        // evaluation.
        if (SteerVector.Approximately(MaxForce, 0f) || SteerVector.Approximately(MaxSpeed, 0f)) return false;
        var force = SumForces(Steerings);
        LastRawForce = force;
        // A force of length 30 with mass 2 gives 15, cut to 10 by the default MaxForce; MaxSpeed
        // plays no part at this stage.
        var v = SteerVector.ClampLength(force / Mass, MaxForce);
        DesiredVelocity = v.LengthSquared() == 0f ? Vector2.Zero : v;
        // Must follow the DesiredVelocity assignment, so that post-processors can read the new
        // value.
        var adjusted = SumForces(SteeringPostprocessors);
        // The adjusted sum replaces the steering result instead of adding to it, and a near-zero
        // sum means no change, so a post-processor cannot stop the vehicle by returning zero.
        if (!SteerVector.IsNearZero(adjusted)) v = SteerVector.ClampLength(adjusted, MaxSpeed);
        velocity = v;
        return true;
    }
}
