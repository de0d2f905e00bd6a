/*
 * Computes the steering forces of a 2D vehicle, one behaviour per class. Behaviours based on
 * SteerForNeighbors2D return one neighbour's contribution, while those based on Steering2D return
 * a whole vector from CalculateForce, built from the vehicle's position, speed, heading and
 * predictions. Those that start from the vehicle's desired velocity or its predicted desired
 * position report IsPostProcess as true. Targets such as a menace, quarry or path are set from
 * outside, and a behaviour without one returns zero. Some keep state between calls, such as the
 * fear ring, path progress and wander offsets, so an instance belongs to one vehicle.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Steer2D.Behaviors;

/// <summary>Turns toward the headings of the neighbours.</summary>
public class SteerForAlignment2D : SteerForNeighbors2D
{
    /// <summary>
    /// Distance plays no part, so a far neighbour turns the vehicle as much as a close one.
    /// </summary>
    public override Vector2 CalculateNeighborContribution(Vehicle2D other) => other.Forward;
}

/// <summary>Pulls toward the neighbours, nearer ones harder.</summary>
public class SteerForCohesion2D : SteerForNeighbors2D
{
    public override Vector2 CalculateNeighborContribution(Vehicle2D other)
    {
        var offset = other.Position - Vehicle.Position;
        var d2 = offset.LengthSquared();
        // Dividing by the squared length leaves a vector of length 1 / distance: a neighbour 2
        // away pulls with 0.5, one 4 away with 0.25. A neighbour on the same spot has no direction
        // and gives zero.
        return d2 > 0f ? offset / d2 : Vector2.Zero;
    }
}

/// <summary>Matches the neighbours' velocities.</summary>
public class SteerForMatchingVelocity2D : SteerForNeighbors2D
{
    /// <summary>
    /// The full velocity is used, not the heading, so faster neighbours count for more.
    /// </summary>
    public override Vector2 CalculateNeighborContribution(Vehicle2D other) => other.Velocity;
}

/// <summary>Pushes away from the neighbours, nearer ones harder.</summary>
public class SteerForSeparation2D : SteerForNeighbors2D
{
    public float ComfortDistance = 1f;
    /// <summary>
    /// Applies only to neighbours closer than ComfortDistance; a value of about 1 changes nothing.
    /// </summary>
    public float _multiplierInsideComfortDistance = 1f;
    /// <summary>
    /// Zero or less leaves the radii out of the force.
    /// </summary>
    public float _vehicleRadiusImpact;

    public override Vector2 CalculateNeighborContribution(Vehicle2D other)
    {
        var offset = other.Position - Vehicle.Position;
        var d2 = offset.LengthSquared();
        if (d2 <= 0f) return Vector2.Zero;
        var result = -offset / d2;
        // Compares squares to avoid a root. At distance 0.5 the push is 2; with a comfort distance
        // of 1 and a multiplier of 3 it becomes 6.
        if (!SteerVector.Approximately(_multiplierInsideComfortDistance, 1f) && d2 < ComfortDistance * ComfortDistance) result *= _multiplierInsideComfortDistance;
        if (_vehicleRadiusImpact > 0f) result *= (other.Radius + Vehicle.Radius) * _vehicleRadiusImpact;
        return result;
    }
}

/// <summary>Flees a menace vehicle that comes within the safety distance.</summary>
public class SteerForEvasion2D : Steering2D
{
    private float _safetyDistance = 2f;

    [NonSerialized] public Vehicle2D? Menace;

    public float PredictionTime;

    public float SafetyDistance
    {
        get => _safetyDistance;
        // The square is what CalculateForce tests, so the two must change together.
        set { _safetyDistance = value; SquaredSafetyDistance = value * value; }
    }

    public float SquaredSafetyDistance { get; private set; } = 4f;

    public override bool IsPostProcess => true;

    /// <summary>
    /// Derives the square from the field again, so a value that got there without the setter counts
    /// too.
    /// </summary>
    protected override void OnStarted() => SquaredSafetyDistance = _safetyDistance * _safetyDistance;

    protected override Vector2 CalculateForce()
    {
        if (!Menace.Exists()) return Vector2.Zero;
        var own = Vehicle.Position;
        // Uses the present positions, not the predicted ones; a menace exactly at the safety
        // distance is still fled.
        if ((own - Menace.Position).LengthSquared() > SquaredSafetyDistance) return Vector2.Zero;
        var future = Vehicle.PredictFutureDesiredPosition(PredictionTime);
        // The time the menace needs to reach this vehicle's predicted spot, at most
        // PredictionTime. A standing menace gets the full PredictionTime.
        var t = Steer.TravelTime(Vector2.Distance(Menace.Position, future), Menace.Speed, PredictionTime);
        var threat = Menace.PredictFuturePosition(t);
        // The desired velocity is taken off, so the result is a correction: added to the desired
        // velocity, it gives the vector from the threat to the vehicle's future position.
        return future - threat - Vehicle.DesiredVelocity;
    }
}

/// <summary>Flees recent fear events near where the vehicle is heading; older events weigh less.</summary>
public class SteerForFear2D : Steering2D
{
    /// <summary>
    /// Read only in OnStarted, like _minDistanceForFear; changing either later has no effect until
    /// that runs again.
    /// </summary>
    public int _maxEvents = 5;
    public float _timeDeltaWeight = 1f;
    public float _minDistanceForFear = 3f;
    public float _estimationTime = 1f;

    /// <summary>
    /// Used with _times as a ring: the same index in both describes one event. Both are empty until
    /// OnStarted, and events added before then are dropped.
    /// </summary>
    private Vector2[] _locations = Array.Empty<Vector2>();
    private float[] _times = Array.Empty<float>();
    private int _next;
    private float _minDistanceSquared = 9f;

    public override bool IsPostProcess => true;

    protected override void OnStarted()
    {
        // A negative count becomes zero slots, which makes AddEvent do nothing and the force zero.
        _locations = new Vector2[Math.Max(0, _maxEvents)];
        _times = new float[_locations.Length];
        _next = 0;
        _minDistanceSquared = _minDistanceForFear * _minDistanceForFear;
    }

    /// <summary>Records a fear event at <paramref name="location"/> now, over the oldest slot.</summary>
    public void AddEvent(Vector2 location)
    {
        if (_locations.Length == 0) return;
        _locations[_next] = location;
        _times[_next] = GameTime.Time;
        // With 5 slots the index goes from 4 back to 0, so the sixth event replaces the first.
        _next = (_next + 1) % _locations.Length;
    }

    protected override Vector2 CalculateForce()
    {
        var future = Vehicle.PredictFutureDesiredPosition(_estimationTime);
        var now = GameTime.Time;
        var sum = Vector2.Zero;
        var any = false;
        for (var i = 0; i < _locations.Length; i++)
        {
            var age = now - _times[i];
            // An event recorded at this very time has age 0 and would divide by zero below; it
            // starts to count once time has moved on.
            if (age <= 0f) continue;
            var away = future - _locations[i];
            if (away.LengthSquared() >= _minDistanceSquared) continue;
            // With a weight of 1, an event 0.5 seconds old counts double and one 4 seconds old a
            // quarter.
            sum += away / (age * _timeDeltaWeight);
            any = true;
        }
        // The sum is normalised, so more events change the direction but not the strength.
        return any ? SteerVector.Normalized(sum) : Vector2.Zero;
    }
}

/// <summary>Keeps going one way: a set direction, or the current heading.</summary>
public class SteerForForward2D : Steering2D
{
    private Vector2 _desiredForward;
    private bool _overrideForward;

    /// <summary>A non-zero value steers that way; a near-zero one goes back to the heading.</summary>
    public Vector2 DesiredForward
    {
        get => _desiredForward;
        // The flag is settled here, once per assignment, and CalculateForce relies on it. The
        // value keeps its length, which becomes the strength of the force.
        set { _desiredForward = value; _overrideForward = !SteerVector.IsNearZero(value); }
    }

    public bool OverrideForward => _overrideForward;

    protected override Vector2 CalculateForce() => _overrideForward ? _desiredForward : Vehicle.Forward;
}

/// <summary>Never lets the vehicle go slower than a minimum speed.</summary>
public class SteerForMinimumSpeed2D : Steering2D
{
    public float MinimumSpeed = 4f;
    public bool _moveForwardWhenZero = true;

    public override bool IsPostProcess => true;

    protected override Vector2 CalculateForce()
    {
        var v = Vehicle;
        // With a target speed near zero there is no desired direction to scale, so the heading
        // stands in for it.
        if (_moveForwardWhenZero && SteerVector.Approximately(v.TargetSpeed, 0f)) return v.Forward * MinimumSpeed;
        // Keeps the direction and raises the length: a target speed of 2 with a minimum of 4 gives
        // the same direction at 4.
        if (v.TargetSpeed < MinimumSpeed) return SteerVector.Normalized(v.DesiredVelocity) * MinimumSpeed;
        // A vehicle that is fast enough gets its desired velocity back unchanged, not zero: the
        // result is a full velocity, not an addition to one.
        return v.DesiredVelocity;
    }
}

/// <summary>Follows a pathway by seeking a point ahead of its own place on it.</summary>
public class SteerForPathSimplified2D : Steering2D
{
    private float _predictionTime = 1.5f;
    private IPathway? _path;

    public float MinSpeedToConsider = 0.25f;

    public float PredictionTime { get => _predictionTime; set => _predictionTime = MathF.Max(0f, value); }

    public IPathway? Path
    {
        get => _path;
        // Progress on the old path means nothing on the new one, so it starts again from 0.
        set { _path = value; DistanceAlongPath = 0f; }
    }

    /// <summary>
    /// Refreshed only by CalculateForce, so it holds the place found at the last calculation.
    /// </summary>
    public float DistanceAlongPath { get; private set; }

    /// <summary>
    /// A fraction, not a percentage: 0.5 is half way. A missing or zero-length path gives 0 and
    /// avoids the division.
    /// </summary>
    public float PathPercentTraversed => _path is null || _path.TotalPathLength <= 0f ? 0f : DistanceAlongPath / _path.TotalPathLength;

    protected override Vector2 CalculateForce()
    {
        // Vector2Pathway returns its number of points as SegmentCount, so 1 or less means there is
        // no segment to follow.
        if (_path is null || _path.SegmentCount <= 1) return Vector2.Zero;
        var v = Vehicle;
        DistanceAlongPath = _path.MapPointToPathDistance(v.Position);
        // The minimum speed keeps the sought point ahead of a standing vehicle: with the defaults
        // it lies 0.375 further on, and at speed 4 it lies 6 further on.
        var ahead = DistanceAlongPath + PredictionTime * MathF.Max(v.Speed, MinSpeedToConsider);
        var force = v.GetSeekVector(_path.MapPathDistanceToPoint(ahead));
        // A near-zero seek before the end of the path would leave the vehicle standing there, so
        // it seeks again two arrival radii further along.
        if (SteerVector.IsNearZero(force) && ahead <= _path.TotalPathLength)
            force = v.GetSeekVector(_path.MapPathDistanceToPoint(ahead + 2f * v.ArrivalRadius));
        return force;
    }
}

/// <summary>Seeks a fixed point.</summary>
public class SteerForPoint2D : Steering2D
{
    private Vector2 _targetPoint;

    public bool ConsiderVelocity;
    public bool _defaultToCurrentPosition = true;

    public Vector2 TargetPoint
    {
        get => _targetPoint;
        set
        {
            // Only a real change of target clears the arrival; setting the same point again keeps
            // it.
            if (!SteerVector.Approximately(_targetPoint, value)) ReportedArrival = false;
            _targetPoint = value;
        }
    }

    protected override void OnStarted()
    {
        // A target near (0, 0) counts as not set and switches the behaviour off. To seek the
        // origin itself, _defaultToCurrentPosition must be false.
        if (_defaultToCurrentPosition && SteerVector.IsNearZero(_targetPoint)) Enabled = false;
    }

    protected override Vector2 CalculateForce() => Vehicle.GetSeekVector(_targetPoint, ConsiderVelocity);
}

/// <summary>Chases a quarry vehicle, aiming where it will be.</summary>
public class SteerForPursuit2D : Steering2D
{
    private Vehicle2D? _quarry;

    public float AcceptableDistance;
    public bool _slowDownOnApproach;
    public float MaxPredictionTime = 5f;

    /// <summary>
    /// As a cosine this is about 45 degrees, which splits the directions into ahead, aside and
    /// behind.
    /// </summary>
    private const float Threshold = 0.707f;

    // Rows: quarry ahead, aside, behind; columns: anti-parallel, perpendicular, parallel.
    private static readonly float[] Factors = { 0.85f, 1.8f, 4f, 4f, 0.8f, 1f, 2f, 2f, 0.5f };

    public Vehicle2D? Quarry
    {
        get => _quarry;
        set
        {
            if (!ReferenceEquals(_quarry, value)) ReportedArrival = false;
            _quarry = value;
        }
    }

    /// <summary>The prediction factor for a forwardness and a parallelness (each a cosine).</summary>
    public static float TimeFactor(float forwardness, float parallelness)
    {
        // A quarry ahead and coming head-on (0.9, -0.9) is row 0, column 0, giving 0.85; one
        // behind and heading the same way is row 2, column 2, giving 0.5.
        var row = forwardness > Threshold ? 0 : forwardness < -Threshold ? 2 : 1;
        var column = parallelness > Threshold ? 2 : parallelness < -Threshold ? 0 : 1;
        return Factors[row * 3 + column];
    }

    protected override Vector2 CalculateForce()
    {
        if (!_quarry.Exists())
        {
            // Losing the quarry switches the behaviour off, and assigning a new Quarry does not
            // switch it on again; the caller must do that.
            Enabled = false;
            return Vector2.Zero;
        }
        var v = Vehicle;
        var offset = _quarry.Position - v.Position;
        var d = offset.Length();
        // Close enough counts from edge to edge, since both radii are added. Unless that sum is
        // negative, this also catches d = 0 before the division below.
        if (d <= v.Radius + _quarry.Radius + AcceptableDistance) return Vector2.Zero;
        var factor = TimeFactor(Vector2.Dot(v.Forward, offset / d), Vector2.Dot(v.Forward, _quarry.Forward));
        // At distance 10 and speed 5 the direct time is 2 seconds. A head-on quarry makes it 1.7;
        // one ahead and moving away makes it 8, cut to the default 5. A standing chaser uses the
        // maximum.
        var t = v.Speed > 0f ? MathF.Min(d / v.Speed * factor, MaxPredictionTime) : MaxPredictionTime;
        return v.GetSeekVector(_quarry.PredictFuturePosition(t), _slowDownOnApproach);
    }
}

/// <summary>Flees a rigid body, aiming away from where it will be.</summary>
public class SteerForRigidbodyEvasion2D : Steering2D
{
    /// <summary>
    /// Set at the first warning and never cleared, so the log gets one line per instance rather
    /// than one per calculation.
    /// </summary>
    private bool _warned;

    [NonSerialized] public RigidBody? Menace;

    public float PredictionTime;

    protected override Vector2 CalculateForce()
    {
        if (!Menace.Exists())
        {
            if (!_warned) Log.Warning($"{SceneObject.Name}: rigid-body evasion has no menace; it steers nothing.", this);
            _warned = true;
            return Vector2.Zero;
        }
        var own = Vehicle.Position;
        var p = Menace.Transform.Position;
        var body = new Vector2(p.X, p.Y);
        var velocity = Menace.Velocity;
        var t = Steer.TravelTime(Vector2.Distance(own, body), velocity.Length(), PredictionTime);
        // Points from the body's predicted place to the vehicle. There is no safety distance, so
        // the body is fled at whatever range it is.
        return own - (body + velocity * t);
    }
}

/// <summary>Speeds up or slows down toward a target speed along the heading.</summary>
public class SteerForSpeed2D : Steering2D
{
    public float TargetSpeed = 5f;

    protected override Vector2 CalculateForce() => Vehicle.GetTargetSpeedVector(TargetSpeed);
}

/// <summary>Lets the vehicle's speed breathe with a smooth noise.</summary>
public class SteerForSpeedFluctuation2D : Steering2D
{
    public float _noiseImpact = 0.5f;

    public override bool IsPostProcess => true;

    protected override Vector2 CalculateForce()
    {
        // The priority serves as the second noise coordinate, so vehicles with different
        // priorities do not vary in step.
        var n = PerlinNoise.Sample(GameTime.Time, Vehicle.MovementPriority);
        return Vehicle.DesiredVelocity * _noiseImpact * (1.5f - n);
    }
}

/// <summary>Where a move meets a circle: whether, how far along, and which circle.</summary>
public struct PathIntersection
{
    public bool Intersect;
    public float Distance;
    public CircleCollider? Obstacle;

    public PathIntersection(CircleCollider? obstacle)
    {
        Intersect = false;
        // A miss keeps the largest distance, so it sorts behind real meetings; check Intersect
        // before using it.
        Distance = float.MaxValue;
        Obstacle = obstacle;
    }
}

/// <summary>Bends the desired velocity off the round obstacles the radar sees.</summary>
public class SteerForSphericalObstacles2D : Steering2D
{
    private bool _warned;

    public float EstimationTime = 2f;

    public override bool IsPostProcess => true;

    protected override Vector2 CalculateForce()
    {
        var v = Vehicle;
        var radar = v.Radar;
        if (!radar.Exists())
        {
            if (!_warned) Log.Warning($"{SceneObject.Name}: obstacle avoidance has no radar; it steers nothing.", this);
            _warned = true;
            return Vector2.Zero;
        }
        var detected = radar.Detected;
        if (!radar.HasDetected || detected.Count == 0) return Vector2.Zero;
        var own = v.Position;
        var future = v.PredictFutureDesiredPosition(EstimationTime);
        var sum = Vector2.Zero;
        for (var i = 0; i < detected.Count; i++)
        {
            if (detected[i] is not CircleCollider circle || !circle.Exists()) continue;
            var hit = FindNextIntersectionWithSphere(own, future, v.Radius, circle);
            // Nearer meetings weigh more: with an estimate of 2 seconds, speed 5 and a meeting 4
            // away, the weight is 5. Circles off the course still count with 0.1.
            var w = hit.Intersect && hit.Distance > 0f ? 2f * EstimationTime * v.Speed / hit.Distance : 0.1f;
            var c = circle.Transform.Position;
            sum += w * (own - new Vector2(c.X, c.Y));
        }
        // The count covers every detected collider, including those the loop skipped.
        var a = sum / detected.Count;
        var desired = v.DesiredVelocity;
        // This is the mirror formula, exact when a has length 1; a keeps its own length here, so
        // the bend depends on the weights too. A zero a returns the desired velocity unchanged.
        return desired - 2f * Vector2.Dot(a, desired) * a;
    }

    /// <summary>The world radius of a circle collider.</summary>
    public static float WorldRadius(CircleCollider circle)
    {
        var s = circle.Transform.LossyScale;
        // Mirrored objects have negative scales, hence the absolute values. The larger axis wins:
        // radius 0.5 at scale (2, -3) gives 1.5.
        return circle.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    public static PathIntersection FindNextIntersectionWithSphere(Vector2 position, Vector2 future, float vehicleRadius, CircleCollider circle)
    {
        var c3 = circle.Transform.Position;
        // Adding the vehicle's radius to the circle's lets the vehicle be treated as a point.
        return FindNextIntersection(position, future, new Vector2(c3.X, c3.Y), vehicleRadius + WorldRadius(circle), circle);
    }

    /// <summary>The next meeting of the move from <paramref name="position"/> to <paramref name="future"/> with a circle of combined radius <paramref name="r"/>.</summary>
    public static PathIntersection FindNextIntersection(Vector2 position, Vector2 future, Vector2 centre, float r, CircleCollider? obstacle = null)
    {
        var result = new PathIntersection(obstacle);
        var move = future - position;
        var dir = SteerVector.Normalized(move);
        var len = move.Length();
        var along = Vector2.Dot(dir, centre - position);
        // The centre lies too far ahead to be touched: for a move of 4 and a radius of 1, anything
        // projected beyond 5 is a miss.
        if (along > r + len) return result;
        var closest = position + dir * along;
        var b = Vector2.Distance(centre, closest);
        // b is the distance from the centre to the line of the move; a line that just touches the
        // circle, b equal to r, goes on as a meeting.
        if (b > r) return result;
        var h = MathF.Sqrt(b * b + r * r);
        if (along < 0f)
        {
            // A centre behind the start matters only when the vehicle is already within the
            // circle.
            if (Vector2.Distance(centre, position) <= r)
            {
                result.Intersect = true;
                result.Distance = Vector2.Distance(closest - dir * h, position);
            }
            return result;
        }
        result.Intersect = true;
        result.Distance = MathF.Min(Vector2.Distance(position, closest - dir * h), Vector2.Distance(position, closest + dir * h));
        return result;
    }
}

/// <summary>Pulls the vehicle back when it strays too far from a point.</summary>
public class SteerForTether2D : Steering2D
{
    private float _maximumDistance = 30f;

    public Vector2 TetherPosition;

    public float MaximumDistance { get => _maximumDistance; set => _maximumDistance = Math.Clamp(value, 0f, float.MaxValue); }

    public override bool IsPostProcess => true;

    protected override Vector2 CalculateForce()
    {
        var v = Vehicle;
        var offset = TetherPosition - v.Position;
        if (offset.Length() <= _maximumDistance) return Vector2.Zero;
        // The average of the way back and the desired velocity: an offset of (-40, 0) with a
        // desired velocity of (0, 4) gives (-20, 2), so the vehicle turns home without dropping
        // its course at once.
        return (offset + v.DesiredVelocity) * 0.5f;
    }
}

/// <summary>Drifts about: a smoothed random walk sideways and ahead.</summary>
public class SteerForWander2D : Steering2D
{
    private float _wanderSide;
    /// <summary>
    /// Despite the name, this is the part along the heading; _wanderSide is the part across it.
    /// Both carry over between calls, which makes the walk continuous.
    /// </summary>
    private float _wanderUp;

    public float MaxLatitudeSide = 2f;
    public float MaxLatitudeUp = 2f;
    public float _smoothRate = 0.05f;

    /// <summary>Uniform draws in [0, 1]; the runtime's random source unless set.</summary>
    [NonSerialized] public Func<float>? RandomSource;

    public float WanderSide => _wanderSide;

    public float WanderUp => _wanderUp;

    protected override Vector2 CalculateForce()
    {
        var v = Vehicle;
        var m = v.MaxSpeed;
        var r1 = RandomSource is null ? GameRandom.Value : RandomSource();
        var r2 = RandomSource is null ? GameRandom.Value : RandomSource();
        // A draw of 0, 0.5 or 1 moves the aim by minus the maximum speed, nothing or plus the
        // maximum speed. Math.Clamp throws if its minimum exceeds its maximum, so the latitudes
        // must not be negative.
        var side = Math.Clamp(_wanderSide + m * (2f * r1 - 1f), -MaxLatitudeSide, MaxLatitudeSide);
        var up = Math.Clamp(_wanderUp + m * (2f * r2 - 1f), -MaxLatitudeUp, MaxLatitudeUp);
        // The share of the gap to the new aim closed in this step; the limit of 1 prevents
        // overshooting after a long step.
        var k = Math.Clamp(_smoothRate * v.DeltaTime, 0f, 1f);
        _wanderSide += (side - _wanderSide) * k;
        _wanderUp += (up - _wanderUp) * k;
        var heading = v.Forward;
        // (-Y, X) is the heading turned a quarter counter-clockwise: (1, 0) becomes (0, 1).
        return new Vector2(-heading.Y, heading.X) * _wanderSide + heading * _wanderUp;
    }
}

/// <summary>
/// Gives both evasion behaviours their look-ahead time. Distance 10 at speed 4 takes 2.5, or 2 with
/// a cap of 2; a quotient that is not a number also gives the cap, so it cannot spread into the
/// force.
/// </summary>
internal static class Steer
{
    /// <summary>Time to cover <paramref name="distance"/> at <paramref name="speed"/>, at most <paramref name="cap"/>; a standing mover gives the cap.</summary>
    public static float TravelTime(float distance, float speed, float cap) =>
        speed > 0f && !float.IsNaN(distance / speed) ? MathF.Min(distance / speed, cap) : cap;
}
