/*
 * Times the raw evaluation of each steering behaviour on its own and names the slowest. Run sets
 * up a runtime, a physics world, a path, a ring of pillars and one shared quarry, then goes
 * through a table of factories. For each entry it makes the agents, ticks once and measures a loop
 * that calls EvaluateRaw on all of them, dividing the result by their number. Make builds a single
 * agent; Neighbours builds on it to give an agent a group and other vehicles to react to.
 */
using System.Numerics;
using Quarnfell.Engine;
using Steer2D;
using Steer2D.Behaviors;

namespace Quarnfell.Bench;

/// <summary>
/// The general steering behaviours: 100 vehicles evaluating one behaviour each, for every behaviour (the neighbour
/// ones with 10 neighbours, the path on 20 segments, the obstacles among 10 circles). Microseconds and bytes per agent
/// per evaluation, the worst one last.
/// </summary>
public static class SteeringBench
{
    /// <summary>
    /// Reports a velocity that stays put unless something assigns it, and a DeltaTime of 0.1
    /// whatever the runtime's tick, so evaluations get steady input.
    /// </summary>
    private sealed class BenchVehicle : Vehicle2D
    {
        public Vector2 V = new(0.5f, 1f);
        public override float Speed => V.Length();
        public override Vector2 Velocity { get => V; set => V = value; }
        public override float DeltaTime => 0.1f;
    }

    private const int Agents = 100;

    public static void Run()
    {
        using var runtime = new Runtime(new RuntimeOptions());
        _ = new PhysicsWorld(runtime, new CollisionMatrix());
        var path = new List<Vector2>();
        // The 21 points make 20 segments in a zigzag: (0, 0), (1, 2), (2, 0) and so on, each about
        // 2.24 long.
        for (var i = 0; i <= 20; i++) path.Add(new Vector2(i, i % 2 == 0 ? 0f : 2f));
        var pathway = new Vector2Pathway(path, 1f);
        Objects.Build(() =>
        {
            for (var i = 0; i < 10; i++)
            {
                var o = new SceneObject("pillar");
                // The index serves as an angle in radians, so the pillars stand 1 rad apart on a
                // circle of radius 3 and go past a full turn: pillar 7 lands at about 0.72 rad,
                // between pillars 0 and 1.
                o.Transform.Position = new Vector3(MathF.Cos(i) * 3f, MathF.Sin(i) * 3f, 0f);
                o.AddComponent<CircleCollider>(c => c.Radius = 0.5f);
            }
            return 0;
        });
        runtime.Tick(0.1f);
        var quarry = Make<SteerForForward2D>(new Vector2(5, 5), null);

        // Holds factories only; a case's agents are made when the loop below reaches it. Evasion
        // and pursuit share the one quarry made above.
        var cases = new (string Name, Func<int, Steering2D> Make)[]
        {
            ("alignment", i => Neighbours<SteerForAlignment2D>(i)),
            ("cohesion", i => Neighbours<SteerForCohesion2D>(i)),
            ("matching velocity", i => Neighbours<SteerForMatchingVelocity2D>(i)),
            ("evasion", i => Make<SteerForEvasion2D>(At(i), b => { b.Menace = quarry.Vehicle; b.SafetyDistance = 100f; b.PredictionTime = 1f; })),
            ("fear", i => Make<SteerForFear2D>(At(i), null, started: b => { for (var k = 0; k < 5; k++) ((SteerForFear2D)b).AddEvent(At(i) + new Vector2(k * 0.3f, 0)); })),
            ("minimum speed", i => Make<SteerForMinimumSpeed2D>(At(i), null)),
            ("speed fluctuation", i => Make<SteerForSpeedFluctuation2D>(At(i), null)),
            ("spherical obstacles", i => Make<SteerForSphericalObstacles2D>(At(i) * 0.02f, null, radar: true)),
            ("tether", i => Make<SteerForTether2D>(At(i), b => b.MaximumDistance = 1f)),
            ("forward", i => Make<SteerForForward2D>(At(i), null)),
            ("path", i => Make<SteerForPathSimplified2D>(At(i), b => b.Path = pathway)),
            ("point", i => Make<SteerForPoint2D>(At(i), b => b.TargetPoint = new Vector2(50, 50))),
            ("pursuit", i => Make<SteerForPursuit2D>(At(i), b => b.Quarry = quarry.Vehicle)),
            ("speed", i => Make<SteerForSpeed2D>(At(i), null)),
            ("wander", i => Make<SteerForWander2D>(At(i), null)),
        };
        var results = new List<(string Name, Measure.Result R)>();
        foreach (var (name, make) in cases)
        {
            var behaviours = new Steering2D[Agents];
            for (var i = 0; i < Agents; i++) behaviours[i] = make(i);
            runtime.Tick(0.1f);
            // The runtime is not ticked inside the measured call, so agents of earlier cases,
            // which stay in the scene, get no frame updates during it.
            var r = Measure.Run(() => { for (var i = 0; i < Agents; i++) behaviours[i].EvaluateRaw(); }, 50, 500);
            // One call covers all agents, so 50 µs per call becomes 0.5 µs per agent.
            results.Add((name, new Measure.Result(r.MicrosecondsPerCall / Agents, r.BytesPerCall / Agents, r.Calls)));
        }
        var worst = 0;
        for (var i = 0; i < results.Count; i++)
        {
            Console.WriteLine($"{results[i].Name,-20} {results[i].R.MicrosecondsPerCall,8:0.000} µs per agent, {results[i].R.BytesPerCall:0.##} bytes");
            // The strict comparison keeps the earlier case on a tie.
            if (results[i].R.MicrosecondsPerCall > results[worst].R.MicrosecondsPerCall) worst = i;
        }
        Console.WriteLine($"worst: {results[worst].Name}, {results[worst].R.MicrosecondsPerCall:0.000} µs per agent per evaluation (target under 1 µs), {results[worst].R.BytesPerCall:0.##} bytes");
    }

    /// <summary>
    /// Grid of ten per row by integer division: agent 37 is at (7, 3). The obstacle case scales
    /// this by 0.02, which keeps its agents near the origin, inside the ring of pillars.
    /// </summary>
    private static Vector2 At(int i) => new(i % 10, i / 10);

    /// <summary>
    /// Adds the behaviour first, then the radar if wanted, and the vehicle last, so the vehicle
    /// joins an object that already has both. setup runs while the behaviour is being added.
    /// </summary>
    private static T Make<T>(Vector2 at, Action<T>? setup, bool radar = false, Action<Steering2D>? started = null) where T : Steering2D, new()
    {
        T? behaviour = null;
        Objects.Build(() =>
        {
            var o = new SceneObject(typeof(T).Name);
            o.Transform.Position = new Vector3(at, 0f);
            behaviour = o.AddComponent<T>(b => setup?.Invoke(b));
            if (radar) o.AddComponent<Radar2D>(r => r.DetectionRadius = 10f);
            o.AddComponent<BenchVehicle>(v => v.DesiredVelocity = new Vector2(1, 1));
            return o;
        });
        // started is for calls that need a behaviour which has already been through a frame, as
        // the fear case does with AddEvent.
        if (started is not null) { Runtime.Current.Tick(0.01f); started(behaviour!); }
        // Scans by hand, so the radar has a result without waiting for its own update.
        if (radar) behaviour!.Vehicle.Radar!.UpdateRadar();
        return behaviour!;
    }

    /// <summary>
    /// Returns the group, not T, so the timed evaluation is the group's with T attached to it.
    /// </summary>
    private static Steering2D Neighbours<T>(int i) where T : SteerForNeighbors2D, new()
    {
        var group = Make<SteerForNeighborGroup2D>(At(i), g => { g.MinRadius = 0f; g.MaxRadius = 100f; g.AngleCos = -1f; });
        group.SceneObject.AddComponent<T>(b => { b.MinDistance = 0f; b.MaxDistance = 100f; });
        Runtime.Current.Tick(0.01f);
        var others = new Vehicle2D[10];
        // The others stand from 0.5 to 5 to the right and 1 up, at most about 5.1 away, well
        // within the limits of 100 set above.
        for (var k = 0; k < 10; k++) others[k] = Make<SteerForForward2D>(At(i) + new Vector2(k * 0.5f + 0.5f, 1f), null).Vehicle;
        // the group gathered its behaviours at its first frame; the one added after joins here
        group.SetNeighbors(others);
        return group;
    }
}
