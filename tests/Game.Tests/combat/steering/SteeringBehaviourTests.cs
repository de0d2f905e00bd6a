/*
 * Checks the steering behaviours mostly one at a time, by reading the force each yields for
 * vehicles placed by hand. xunit makes a new instance of the class for each test case, so the
 * runtime, the captured log and the vehicles of one case never reach another. `With` builds a
 * vehicle around one behaviour, the test then sets speeds, desired velocity or delta time on the
 * scripted vehicle, and `Near` compares the result. Reading `Force` evaluates the behaviour and
 * can change its state, so repeated reads are deliberate: they check that warnings and arrivals
 * occur once. Time-dependent cases advance the world with `Tick` between reads.
 */
using System.Numerics;
using Quarnfell.Engine;
using Steer2D.Behaviors;
using Xunit;

namespace Quarnfell.Game.Tests.Combat.Steering;

public sealed class SteeringBehaviourTests : IDisposable
{
    private readonly SteerWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The comparison is strict, so a NaN in either component also fails: the distance becomes NaN,
    /// and NaN is not less than the tolerance.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// `setup` runs while the behaviour is being added, before the vehicle component exists.
    /// Heading, speed and velocity are assigned only after the build, so `setup` must not rely on
    /// them.
    /// </summary>
    private T With<T>(out ScriptedVehicle vehicle, Vector2 at, Vector2? forward = null, float speed = 0f, Vector2? velocity = null, Action<T>? setup = null)
        where T : Steering2D, new()
    {
        T? behaviour = null;
        vehicle = _world.Vehicle(at, forward, speed, velocity, o => behaviour = o.AddComponent<T>(b => setup?.Invoke(b)));
        return behaviour!;
    }

    [Theory]
    [InlineData(1f, 1f, 4f)]
    [InlineData(1f, 0f, 1.8f)]
    [InlineData(1f, -1f, 0.85f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0f, 0f, 0.8f)]
    [InlineData(0f, -1f, 4f)]
    [InlineData(-1f, 1f, 0.5f)]
    [InlineData(-1f, 0f, 2f)]
    [InlineData(-1f, -1f, 2f)]
    [InlineData(0.707f, 0.708f, 1f)] // 0.707 itself is aside, just over it parallel
    public void Pursuit_time_factors(float forwardness, float parallelness, float factor) =>
        Assert.Equal(factor, SteerForPursuit2D.TimeFactor(forwardness, parallelness));

    /// <summary>
    /// The quarry moves at speed 1 from y = 10, so the aim is 10 + time. Both vehicles head the
    /// same way with the quarry in front, which is the (1, 1) row of the factor table and gives the
    /// × 4.
    /// </summary>
    [Theory]
    [InlineData(2f, 15f)]   // 10 / 2 × 4 = 20, capped at 5 s
    [InlineData(20f, 12f)]  // 10 / 20 × 4 = 2 s
    [InlineData(0f, 15f)]   // a standing pursuer uses the cap
    public void Pursuit_of_a_quarry_straight_ahead_going_the_same_way(float pursuerSpeed, float aimY)
    {
        var quarry = _world.Vehicle(new Vector2(0, 10), Vector2.UnitY, 1f, Vector2.UnitY, name: "quarry");
        var pursuit = With<SteerForPursuit2D>(out _, Vector2.Zero, Vector2.UnitY, pursuerSpeed, setup: p => p.Quarry = quarry);
        Near(new Vector2(0, aimY), pursuit.Force);
        Assert.True(pursuit.Enabled);
    }

    [Fact]
    public void Pursuit_stops_within_reach_and_switches_off_without_a_quarry()
    {
        var quarry = _world.Vehicle(new Vector2(0, 2.5f), Vector2.UnitY, name: "quarry");
        // The quarry stands 2.5 away, well beyond the acceptable distance of 0.5, yet the force is
        // zero, so the reach takes in more than that setting alone.
        var pursuit = With<SteerForPursuit2D>(out _, Vector2.Zero, Vector2.UnitY, 1f, setup: p => { p.Quarry = quarry; p.AcceptableDistance = 0.5f; });
        Assert.Equal(Vector2.Zero, pursuit.Force);
        // Raised by hand so that the false read below shows that clearing the quarry resets it.
        pursuit.ReportedArrival = true;
        pursuit.Quarry = null;
        Assert.False(pursuit.ReportedArrival);
        Assert.Equal(Vector2.Zero, pursuit.Force);
        Assert.False(pursuit.Enabled);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 4f)]     // standing: pushed forward at the minimum speed
    [InlineData(2f, 2f, 4f, 0f)]     // too slow: the desired direction at the minimum speed
    [InlineData(6f, 6f, 6f, 0f)]     // fast enough: untouched
    public void Minimum_speed(float targetSpeed, float desiredX, float forceX, float forceY)
    {
        // The rows fit a minimum of 4. A desired velocity of (2, 0) keeps its direction and
        // becomes (4, 0), while a zero one has no direction to keep, so the heading (0, 1) is used
        // and gives (0, 4).
        var b = With<SteerForMinimumSpeed2D>(out var v, Vector2.Zero, Vector2.UnitY);
        v.TargetSpeed = targetSpeed;
        v.DesiredVelocity = new Vector2(desiredX, 0);
        Near(new Vector2(forceX, forceY), b.Force);
        Assert.True(b.IsPostProcess);
    }

    [Theory]
    [InlineData(20f, 0f, 0f, 0f)]       // inside the tether
    [InlineData(40f, 0f, -19.5f, 0f)]   // outside: (tether − position + desired) / 2
    public void Tether(float x, float y, float fx, float fy)
    {
        // With the tether at the origin, x = 40 and a desired x of 1 give (0 − 40 + 1) / 2 =
        // −19.5.
        var b = With<SteerForTether2D>(out var v, new Vector2(x, y));
        v.DesiredVelocity = new Vector2(1, 0);
        Near(new Vector2(fx, fy), b.Force);
        // A negative limit is stored as zero.
        b.MaximumDistance = -5f;
        Assert.Equal(0f, b.MaximumDistance);
    }

    [Theory]
    [InlineData(5f, 0f, true, 4f)]      // ahead on the line
    [InlineData(5f, 3f, false, 0f)]     // beside, out of reach
    [InlineData(-5f, 0f, false, 0f)]    // behind
    [InlineData(-0.5f, 0f, true, 1.5f)] // already inside
    [InlineData(20f, 0f, false, 0f)]    // beyond the move
    public void Path_intersection_with_a_circle(float cx, float cy, bool intersects, float distance)
    {
        // The move runs from x = 0 to 10 against a circle of radius 1, so a centre at 5 is met at
        // 5 − 1 = 4, and one at 20 only at 19, past the end. From inside, with the centre at −0.5,
        // the crossings lie at −1.5 and 0.5, and the expected 1.5 is the size of the one behind. A
        // miss carries `float.MaxValue`, so it loses any search for the nearest hit.
        var hit = SteerForSphericalObstacles2D.FindNextIntersection(Vector2.Zero, new Vector2(10, 0), new Vector2(cx, cy), 1f);
        Assert.Equal(intersects, hit.Intersect);
        Assert.Equal(intersects ? distance : float.MaxValue, hit.Distance, 4);
    }

    [Fact]
    public void Spherical_obstacles_bend_around_a_pillar_and_need_a_radar()
    {
        _world.Tick();
        var pillar = Objects.Build(() =>
        {
            var o = new SceneObject("pillar");
            o.Transform.Position = new Vector3(3, 0.5f, 0);
            o.AddComponent<CircleCollider>(c => c.Radius = 1f);
            return o;
        });
        var b = With<SteerForSphericalObstacles2D>(out var v, Vector2.Zero, Vector2.UnitX, 1f);
        v.DesiredVelocity = new Vector2(2, 0);
        // This vehicle has no radar, so both reads give zero, and the second shows that the
        // warning is not repeated.
        Assert.Equal(Vector2.Zero, b.Force);
        Assert.Equal(Vector2.Zero, b.Force);
        Assert.Single(_world.LogSink.Messages(LogLevel.Warning));

        // A fresh vehicle picks its radar up at creation.
        Radar2D? r3 = null;
        // Both components go on before the vehicle itself, so the behaviour finds its radar
        // although the radar is added after it.
        var v3 = _world.Vehicle(Vector2.Zero, Vector2.UnitX, 1f, add: o => { o.AddComponent<SteerForSphericalObstacles2D>(); r3 = o.AddComponent<Radar2D>(); });
        var b3 = v3.GetComponent<SteerForSphericalObstacles2D>()!;
        v3.DesiredVelocity = new Vector2(2, 0);
        Assert.Equal(Vector2.Zero, b3.Force); // not detected yet
        r3!.UpdateRadar();
        Assert.Contains(pillar.GetComponent<CircleCollider>()!, r3.Detected);
        // The pillar's centre is 0.5 above the line of travel, so the shorter way round is below
        // it. Only the sign of the turn is checked, not its size.
        var f = b3.Force;
        Assert.True(f.Y < 0f, $"turned away from a pillar just above the line: {f}");
    }

    [Fact]
    public void Fear_weighs_events_by_age_and_counts_unwritten_slots_at_the_origin()
    {
        var fear = With<SteerForFear2D>(out var v, new Vector2(10, 0));
        // Whole-second ticks keep the ages, and so the divisors, at 1 and 2.
        _world.Tick(1f);
        Assert.Equal(Vector2.Zero, fear.Force); // the origin is too far for the blank slots
        fear.AddEvent(new Vector2(11, 0));
        Assert.Equal(Vector2.Zero, fear.Force); // an event of this instant has no age yet
        _world.Tick(1f);
        Near(new Vector2(-1, 0), fear.Force);
        fear.AddEvent(new Vector2(10, 2));
        _world.Tick(1f);
        // (−1, 0) / 2 s + (0, −2) / 1 s
        Near(Vector2.Normalize(new Vector2(-0.5f, -2f)), fear.Force);
        // Five more events are enough to overwrite both earlier ones, and (50, 50) is about 64
        // away, too far to add a push of its own.
        for (var i = 0; i < 5; i++) fear.AddEvent(new Vector2(50, 50)); // the ring forgets both
        _world.Tick(1f);
        Assert.Equal(Vector2.Zero, fear.Force);

        // No event is added here: the vehicle stands 1 from the origin, so the unwritten slots
        // alone push it along +X.
        var near = With<SteerForFear2D>(out _, new Vector2(1, 0));
        _world.Tick(1f);
        Near(new Vector2(1, 0), near.Force);
    }

    [Fact]
    public void Wander_smooths_a_random_walk_and_keeps_its_bounds()
    {
        // The first draw moves the side value and the second the up value. The queue throws when
        // empty, so a third draw in this evaluation would fail the test.
        var draws = new Queue<float>(new[] { 1f, 0f });
        var wander = With<SteerForWander2D>(out var v, Vector2.Zero, Vector2.UnitY, setup: w => w.RandomSource = () => draws.Dequeue());
        v.MaxSpeed = 1f;
        v.DeltaOverride = 10f; // k = 0.5
        Near(new Vector2(-0.5f, -0.5f), wander.Force); // side +0.5 (to the left of the heading), up −0.5
        wander.RandomSource = () => 1f;
        v.MaxSpeed = 100f;
        v.DeltaOverride = 100f; // k = 1
        // A constant draw of 1 with a large speed and full smoothing drives both values upward
        // until they stop at their bound of 2.
        for (var i = 0; i < 3; i++) wander.EvaluateRaw();
        Assert.Equal(2f, wander.WanderSide);
        Assert.Equal(2f, wander.WanderUp);
    }

    [Theory]
    [InlineData(2f, 10f, 0f, 3f)]
    [InlineData(2f, 1f, 0f, 1f)]
    [InlineData(8f, 10f, 0f, -3f)]
    public void Speed_drives_the_heading_toward_its_target_speed(float speed, float maxForce, float fx, float fy)
    {
        // The rows fit a target speed of 5: at speed 2 the push along the heading is 5 − 2 = 3,
        // which a `MaxForce` of 1 cuts to 1, and at speed 8 it is 5 − 8 = −3, a brake.
        var b = With<SteerForSpeed2D>(out var v, Vector2.Zero, Vector2.UnitY, speed);
        v.MaxForce = maxForce;
        Near(new Vector2(fx, fy), b.Force);
    }

    [Fact]
    public void Evasion_flees_a_near_menace_and_a_standing_one_gives_no_nan()
    {
        var menace = _world.Vehicle(new Vector2(1, 0), name: "menace");
        var evade = With<SteerForEvasion2D>(out var v, Vector2.Zero, setup: e => e.Menace = menace);
        evade.PredictionTime = 1f;
        // The menace has zero speed, so dividing the distance by it gives no usable time; the
        // force must still come out finite, pointing directly away.
        Near(new Vector2(-1, 0), evade.Force);
        menace.Transform.Position = new Vector3(3, 0, 0);
        Assert.Equal(Vector2.Zero, evade.Force); // beyond the safety distance
        menace.Transform.Position = new Vector3(1, 0, 0);
        menace.SpeedValue = 2f;
        menace.VelocityValue = new Vector2(-2, 0);
        v.DesiredVelocity = new Vector2(0, 1);
        // future (0, 1); t = min(√2 / 2, 1); threat (1 − 2t, 0)
        var t = MathF.Sqrt(2f) / 2f;
        // With t ≈ 0.707 the threat is predicted at x ≈ −0.414, so fleeing from it gives (0.414,
        // 1). The desired velocity (0, 1) is then taken off, leaving a force of about (0.414, 0).
        Near(new Vector2(-(1 - 2 * t), 1) - new Vector2(0, 1), evade.Force);
    }

    [Fact]
    public void Rigidbody_evasion_without_a_menace_warns_once_and_a_standing_body_gives_the_prediction_time()
    {
        var evade = With<SteerForRigidbodyEvasion2D>(out _, Vector2.Zero, setup: e => e.PredictionTime = 2f);
        Assert.Equal(Vector2.Zero, evade.Force);
        Assert.Equal(Vector2.Zero, evade.Force);
        Assert.Single(_world.LogSink.Messages(LogLevel.Warning));
        var body = Objects.Build(() =>
        {
            var o = new SceneObject("menace");
            o.Transform.Position = new Vector3(3, 0, 0);
            o.AddComponent<CircleCollider>();
            return o.AddComponent<RigidBody>(r => r.Kind = BodyKind.Kinematic);
        });
        evade.Menace = body;
        var f = evade.Force;
        // The body does not move, so its predicted position stays at (3, 0) and the force is the
        // full offset away from it.
        Near(new Vector2(-3, 0), f);
    }

    [Fact]
    public void Point_seeks_reports_arrival_once_and_a_retry_gets_the_new_goal()
    {
        var point = With<SteerForPoint2D>(out var v, Vector2.Zero, setup: p => p.TargetPoint = new Vector2(3, 4));
        // A behaviour without a target is found switched off after a tick, as `idle` shows below,
        // so `Enabled` is read only after one.
        _world.Tick();
        Assert.True(point.Enabled);
        var arrivals = 0;
        point.OnArrival = s => arrivals++;
        Near(new Vector2(3, 4), point.Force);
        v.Transform.Position = new Vector3(3, 4, 0);
        Assert.Equal(Vector2.Zero, point.Force);
        Assert.Equal(Vector2.Zero, point.Force);
        Assert.Equal(1, arrivals);

        // A new target arms the arrival report again, which the handler set below depends on.
        point.TargetPoint = new Vector2(3, 6);
        Near(new Vector2(0, 2), point.Force);
        // The retry flag makes the same read compute again after the handler has moved the goal,
        // so it returns (5, 4) − (3, 6) = (2, −2) and not the zero of an arrival.
        point.OnArrival = s => { ((SteerForPoint2D)s).TargetPoint = new Vector2(5, 4); s.ShouldRetryForce = true; };
        v.Transform.Position = new Vector3(3, 6, 0);
        Near(new Vector2(2, -2), point.Force); // the new goal's force in the same evaluation

        var idle = With<SteerForPoint2D>(out _, new Vector2(7, 7));
        _world.Tick();
        Assert.False(idle.Enabled); // no target point: it stands where it is
    }

    [Fact]
    public void Forward_and_path_following()
    {
        var forward = With<SteerForForward2D>(out _, Vector2.Zero, Vector2.UnitY);
        Near(Vector2.UnitY, forward.Force);
        forward.DesiredForward = new Vector2(1, 0);
        Near(Vector2.UnitX, forward.Force);
        // A zero direction means no preference, so the force falls back to the vehicle's heading.
        forward.DesiredForward = Vector2.Zero;
        Near(Vector2.UnitY, forward.Force);

        var follow = With<SteerForPathSimplified2D>(out var v, new Vector2(4, 1), Vector2.UnitX, 2f);
        Assert.Equal(Vector2.Zero, follow.Force); // no path
        follow.Path = new Steer2D.Vector2Pathway(new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 10) }, 1f);
        // on the path at 4, ahead 4 + 1.5 × 2 = 7
        Near(new Vector2(3, -1), follow.Force);
        // The nearest path point is 4 along a path of 10 + 10 = 20, hence 0.2.
        Assert.Equal(0.2f, follow.PathPercentTraversed, 4);
        // Assigning a path restarts the progress, even when it is the same object.
        follow.Path = follow.Path;
        Assert.Equal(0f, follow.DistanceAlongPath);
    }

    [Fact]
    public void Neighbour_contributions_through_the_group()
    {
        ScriptedVehicle Flocker(Vector2 at, Vector2 forward, Vector2 velocity) => _world.Vehicle(at, forward, velocity.Length(), velocity, o =>
        {
            // An `AngleCos` of −1 admits neighbours in all directions, so only distance can rule
            // one out here.
            o.AddComponent<SteerForNeighborGroup2D>(g => { g.MinRadius = 0f; g.MaxRadius = 20f; g.AngleCos = -1f; });
            o.AddComponent<SteerForAlignment2D>(b => b.Weight = 0f);
            o.AddComponent<SteerForCohesion2D>(b => b.Weight = 0f);
            o.AddComponent<SteerForMatchingVelocity2D>(b => b.Weight = 0f);
        });
        var me = Flocker(Vector2.Zero, Vector2.UnitY, Vector2.Zero);
        var other = Flocker(new Vector2(2, 0), Vector2.UnitX, new Vector2(0, -3));
        var tooClose = Flocker(new Vector2(0, 0.5f), -Vector2.UnitY, Vector2.Zero);
        _world.Tick();
        var group = me.GetComponent<SteerForNeighborGroup2D>()!;
        // The group drops its own vehicle from the list. `tooClose` stays in it, but at 0.5 it
        // lies under the behaviours' minimum distance and adds nothing.
        group.SetNeighbors(new Vehicle2D[] { me, other, tooClose });
        Assert.Equal(2, group.Neighbors.Count); // never itself

        Vector2 Only<T>() where T : SteerForNeighbors2D
        {
            // Weighting one behaviour 1 and the others 0 leaves its contribution alone in the
            // group's normalised sum.
            foreach (var b in group.Behaviors) b.Weight = b is T ? 1f : 0f;
            return group.EvaluateRaw();
        }
        Near(Vector2.UnitX, Only<SteerForAlignment2D>());        // only the neighbour at 2 is within 1…10
        Near(Vector2.UnitX, Only<SteerForCohesion2D>());         // (2, 0) / 4, normalised
        Near(-Vector2.UnitY, Only<SteerForMatchingVelocity2D>());
        // The raw contribution is the offset over the squared distance, (2, 0) / 4, before the
        // group normalises it.
        Near(new Vector2(0.5f, 0), me.GetComponent<SteerForCohesion2D>()!.CalculateNeighborContribution(other));

        var alignment = me.GetComponent<SteerForAlignment2D>()!;
        // Neighbour behaviours stay disabled on their own, since the group calls their
        // contributions; asking one for `Force` directly throws.
        Assert.False(alignment.Enabled);
        var error = Assert.Throws<NotImplementedException>(() => alignment.Force);
        Assert.StartsWith("SteerForNeighbors2D.CalculateForce should never be called directly.", error.Message);
    }

    [Fact]
    public void A_vehicle_sums_its_behaviours_and_a_post_processor_replaces_the_sum_capped_at_max_speed()
    {
        var v = _world.Vehicle(Vector2.Zero, Vector2.UnitY, add: o =>
        {
            o.AddComponent<SteerForForward2D>(f => f.Weight = 30f);
            o.AddComponent<SteerForTether2D>(t => t.MaximumDistance = 100f);
        });
        v.MaxSpeed = 2f;
        Assert.True(v.EvaluateSteering(out var velocity));
        Near(new Vector2(0, 30), v.LastRawForce);
        Near(new Vector2(0, 10), v.DesiredVelocity); // capped at MaxForce
        // The tether is inactive within 100 units, so the sum passes through unchanged and may
        // exceed the `MaxSpeed` of 2.
        Near(new Vector2(0, 10), velocity);
        // A limit of zero puts the vehicle outside its tether as soon as it leaves the origin.
        v.GetComponent<SteerForTether2D>()!.MaximumDistance = 0f;
        v.Transform.Position = new Vector3(0, -8, 0);
        Assert.True(v.EvaluateSteering(out velocity));
        Near(new Vector2(0, 2), velocity); // (8 + 10) / 2, capped at MaxSpeed
        // A vehicle that may not move at all gets no velocity, which the false result reports.
        v.MaxSpeed = 0f;
        Assert.False(v.EvaluateSteering(out _));
    }
}
