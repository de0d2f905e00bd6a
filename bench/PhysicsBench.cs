/*
 * Measures physics in two scenes, each with its own Runtime. Run builds a walled room in which
 * Walker and Toggler components change velocities and triggers from inside the physics step, times
 * that step, and then times three kinds of query against the same world. It ends by calling
 * RunStaticMovers, which times a scene where Swayer moves colliders that have no body. The current
 * physics world belongs to the latest scene, so it is read only after the Runtime is made.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Bench;

/// <summary>
/// A 20 × 12-tile room of wall runs with 50 dynamic units walking and 10 triggers toggled every 0.5 s:
/// the cost of one fixed step through the frame loop, and overlap and ray queries per second.
/// </summary>
public static class PhysicsBench
{
    private sealed class Walker : Component
    {
        public RigidBody? Body;
        private Vector2 _heading;
        private int _steps;

        protected override void OnPhysicsStep()
        {
            // The counter is tested before it is raised, so a heading is picked on the very first
            // step and then on every 50th after it.
            if (_steps++ % 50 == 0) _heading = GameRandom.OnUnitCircle * 3f;
            // Set again on every step, so a unit slowed or turned by a collision goes on pushing
            // along its heading.
            Body!.Velocity = _heading;
        }
    }

    private sealed class Toggler : Component
    {
        public Collider? Trigger;
        private int _steps;

        protected override void OnPhysicsStep()
        {
            // Raised before the test, so the first toggle comes on step 25, half a second in at 50
            // steps a second.
            if (++_steps % 25 == 0) Trigger!.Enabled = !Trigger.Enabled;
        }
    }

    /// <summary>
    /// Gives each zone all three trigger callbacks, so that delivering them is part of the step's
    /// measured cost.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Calls;
        protected override void OnTriggerEnter(Collider other) => Calls++;
        protected override void OnTriggerStay(Collider other) => Calls++;
        protected override void OnTriggerExit(Collider other) => Calls++;
    }

    public static void Run()
    {
        using var runtime = new Runtime();
        var world = PhysicsWorld.Current;
        const int width = 20, height = 12;
        // True marks a wall tile: the outer ring first, then the pillar.
        var cells = new bool[width, height];
        for (var x = 0; x < width; x++) { cells[x, 0] = true; cells[x, height - 1] = true; }
        for (var y = 0; y < height; y++) { cells[0, y] = true; cells[width - 1, y] = true; }
        for (var x = 6; x < 9; x++) cells[x, 5] = true; // a pillar of three tiles
        var walls = WallRuns.Build(cells, new SceneObject("walls").Transform, Vector2.Zero);

        // The fixed seed gives the same starting places on each run: x from 2 to 17 and y from 2
        // to 10, inside the ring of walls.
        var random = new Random(3);
        for (var i = 0; i < 50; i++)
        {
            var unit = new SceneObject("unit" + i);
            unit.Transform.Position = new Vector3(2 + (float)random.NextDouble() * 15f, 2 + (float)random.NextDouble() * 8f, 0);
            unit.AddComponent<CircleCollider>(c => c.Radius = 0.3f);
            // Added before the Walker, whose initializer needs the body.
            var body = unit.AddComponent<RigidBody>(b => b.FreezeRotation = true);
            unit.AddComponent<Walker>(w => w.Body = body);
        }
        for (var i = 0; i < 10; i++)
        {
            var zone = new SceneObject("zone" + i);
            // Zones 1.5 wide stand 1.6 apart, from x = 2 to x = 16.4, so neighbours leave a gap of
            // 0.1 and do not overlap.
            zone.Transform.Position = new Vector3(2 + i * 1.6f, 6, 0);
            var trigger = zone.AddComponent<BoxCollider>(b => { b.Size = new Vector2(1.5f, 3f); b.IsTrigger = true; });
            zone.AddComponent<Counter>();
            zone.AddComponent<Toggler>(t => t.Trigger = trigger);
        }

        // In fixed-step mode a frame of exactly one fixed delta makes one step a call, which lets
        // the time per call be read as the time per step.
        var step = Measure.Run(() => runtime.Tick(world.Mode == SimulationMode.FixedStep ? runtime.FixedDeltaTime : 0f), warmup: 3000, calls: 5000);
        Measure.Print($"physics step, {walls.Count} wall runs + 50 walking units + 10 toggling triggers (one fixed step a frame)", step, 250);

        // Shared by all the queries, so no result array is made per query; its length also caps
        // the hits returned at ten.
        var buffer = new Collider?[10];
        var centre = new Vector2(10, 6);
        // A single query is too short to time well, so each call makes 1000 and PrintRate divides
        // them out again.
        var overlap = Measure.Run(() =>
        {
            for (var i = 0; i < 1000; i++) world.OverlapCircle(centre, 2f, buffer);
        }, warmup: 20, calls: 200);
        PrintRate("overlap circle into a buffer of 10", overlap, 1000, 500_000);

        var origin = new Vector2(1.5f, 1.5f);
        var direction = Vector2.Normalize(new Vector2(1f, 0.6f));
        var ray = Measure.Run(() =>
        {
            for (var i = 0; i < 1000; i++) world.Raycast(origin, direction, 30f);
        }, warmup: 20, calls: 200);
        PrintRate("ray", ray, 1000, 500_000);

        var hits = new PhysicsHit[8];
        var rayAll = Measure.Run(() =>
        {
            for (var i = 0; i < 1000; i++) world.RaycastAll(origin, direction, hits, 30f);
        }, warmup: 20, calls: 200);
        PrintRate("ray with all hits into a buffer", rayAll, 1000, null);
        RunStaticMovers();
    }

    // Moves its object (a solid shape with no body) around a small circle every fixed step.
    private sealed class Swayer : Component
    {
        public Vector3 Home;
        private int _steps;

        protected override void OnPhysicsStep()
        {
            // At 0.05 radians a step a full circle takes about 126 steps. The position is worked
            // out from Home and not from the last position, so rounding errors do not add up.
            var angle = ++_steps * 0.05f;
            Transform.Position = Home + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * 0.5f;
        }
    }

    // Sixty solid shapes without bodies moved by script, with ten walking units among them.
    private static void RunStaticMovers()
    {
        using var runtime = new Runtime();
        var world = PhysicsWorld.Current;
        for (var i = 0; i < 60; i++)
        {
            var mover = new SceneObject("mover" + i);
            // Ten columns by six rows, two units apart: mover 37 has its home at (16, 8).
            var home = new Vector3(2 + i % 10 * 2f, 2 + i / 10 * 2f, 0f);
            mover.Transform.Position = home;
            if (i % 2 == 0) mover.AddComponent<CircleCollider>(c => c.Radius = 0.4f);
            else mover.AddComponent<BoxCollider>(b => b.Size = new Vector2(0.8f, 0.6f));
            mover.AddComponent<Swayer>(s => s.Home = home);
        }
        for (var i = 0; i < 10; i++)
        {
            var unit = new SceneObject("unit" + i);
            unit.Transform.Position = new Vector3(3 + i * 2f, 1f, 0f);
            unit.AddComponent<CircleCollider>(c => c.Radius = 0.3f);
            var body = unit.AddComponent<RigidBody>(b => b.FreezeRotation = true);
            unit.AddComponent<Walker>(w => w.Body = body);
        }
        var step = Measure.Run(() => runtime.Tick(runtime.FixedDeltaTime), warmup: 500, calls: 3000);
        Measure.Print("physics step, 60 solid shapes without bodies moved by script + 10 walking units", step, 250);
    }

    private static void PrintRate(string name, Measure.Result r, int perCall, double? target)
    {
        // Microseconds per call become seconds first: 1000 queries in 2000 µs are 1000 / 0.002 =
        // 500,000 a second.
        var perSecond = perCall / (r.MicrosecondsPerCall / 1e6);
        var goal = target is null ? "" : $" (target {target.Value:N0})";
        Console.WriteLine($"{name}: {perSecond:N0} per second{goal}, {r.BytesPerCall / perCall:0.##} bytes allocated per query");
    }
}
