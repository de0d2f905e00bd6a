/*
 * Checks how a RigidBody moves and how it agrees with its Transform: velocity, MovePosition,
 * teleports, changes of kind, layers, child colliders and repeatability. The tests set up a
 * PhysicsScene, change bodies between steps and read the result after stepping. The expected
 * numbers rest on a step of 0.02 s and on a default unit radius of 0.5, so a unit stops half a
 * unit short of a wall's face. Ranges reach further below the contact point than above it, which
 * tolerates a small gap but hardly any overlap.
 */
using System.Numerics;
using Quarnfell.Engine;
using static Quarnfell.Engine.Tests.Physics.PhysicsScene;

namespace Quarnfell.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Compares by distance rather than per axis, and names both points on failure.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Teleporting_through_kinematic_leaves_the_body_at_the_new_place_standing_still()
    {
        using var scene = new PhysicsScene();
        var body = Unit("unit", Vector2.Zero);
        body.Transform.Position = new Vector3(0, 0, 7);
        scene.Step();
        body.Velocity = new Vector2(3, 1);
        scene.Step(3);

        // Going through Kinematic is what drops the velocity. Had (3, 1) survived, five steps
        // would carry the body 0.3 to the right of its new place.
        body.Kind = BodyKind.Kinematic;
        body.Transform.Position = new Vector3(10, 10, 7);
        body.Kind = BodyKind.Dynamic;
        scene.Step(5);

        AssertNear(new Vector2(10, 10), body.Position);
        Assert.Equal(Vector2.Zero, body.Velocity);
        // Physics works in X and Y only, so the Z of 7 set by the script must come through
        // untouched.
        Assert.Equal(new Vector3(10, 10, 7), body.Transform.Position);
    }

    /// <summary>
    /// Ten moves of 0.2 ask for 2.0 in all. The wall's face is at 1.5, so the dynamic body is held
    /// at 1.0 while the kinematic one goes on to 2.0, the wall's centre.
    /// </summary>
    [Theory]
    [InlineData(BodyKind.Dynamic, 1.0f)]
    [InlineData(BodyKind.Kinematic, 2.0f)]
    public void Move_position_into_a_wall_stops_a_dynamic_body_and_not_a_kinematic_one(BodyKind kind, float expectedX)
    {
        using var scene = new PhysicsScene();
        Box("wall", new Vector2(2, 0), new Vector2(1, 4), Obstacles);
        var body = Unit("unit", Vector2.Zero, kind);
        for (var i = 0; i < 10; i++)
        {
            // The target is taken from where the body is now, so a blocked body keeps asking for
            // 0.2 more and the requests do not pile up.
            body.MovePosition(body.Position + new Vector2(0.2f, 0));
            scene.Step();
        }
        Assert.InRange(body.Position.X, expectedX - 0.03f, expectedX + 1e-3f);
        Assert.Equal(0f, body.Position.Y, 3);
        Assert.Equal(Vector2.Zero, body.Velocity);
    }

    /// <summary>
    /// The farthest case, (12, -5), is 13 units away, which in one step means 650 units a second;
    /// the move must not be cut short by any speed limit.
    /// </summary>
    [Theory]
    [InlineData(BodyKind.Dynamic, 1f, 1.5f)]
    [InlineData(BodyKind.Dynamic, 12f, -5f)]
    [InlineData(BodyKind.Kinematic, 6f, -8f)]
    public void Move_position_reaches_its_target_in_one_step_and_the_last_call_wins(BodyKind kind, float x, float y)
    {
        using var scene = new PhysicsScene();
        var body = Unit("unit", Vector2.Zero, kind);
        body.MovePosition(new Vector2(0.5f, 0));
        body.MovePosition(new Vector2(x, y));
        scene.Step();
        AssertNear(new Vector2(x, y), body.Position);
        AssertNear(new Vector2(x, y), new Vector2(body.Transform.Position.X, body.Transform.Position.Y));
        // A second step without a new request shows that the move is used up and leaves no motion
        // behind.
        scene.Step();
        AssertNear(new Vector2(x, y), body.Position);
    }

    [Fact]
    public void A_transform_set_by_script_teleports_the_body_and_keeps_its_velocity()
    {
        using var scene = new PhysicsScene();
        var body = Unit("unit", Vector2.Zero);
        body.Velocity = new Vector2(1, 0);
        scene.Step();
        body.Transform.Position = new Vector3(-4, 3, 2);
        scene.Step();
        // The step starts from the teleported place and then applies the kept velocity: 1 unit a
        // second for 0.02 s adds 0.02 to X.
        AssertNear(new Vector2(-4 + 0.02f, 3), body.Position);
        AssertNear(new Vector2(1, 0), body.Velocity);
        Assert.Equal(2f, body.Transform.Position.Z);
    }

    [Fact]
    public void Switching_kind_zeroes_velocity_and_a_static_body_never_moves()
    {
        using var scene = new PhysicsScene();
        var body = Unit("unit", Vector2.Zero);
        body.Velocity = new Vector2(2, 2);
        body.AngularVelocity = 90f;
        body.Kind = BodyKind.Kinematic;
        // Read before any step, so the setter itself must clear both velocities.
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(0f, body.AngularVelocity);

        body.Kind = BodyKind.Static;
        // A static body has to ignore both ways of being moved. The exact comparison with zero
        // works because no step ran while it still had a velocity.
        body.Velocity = new Vector2(5, 0);
        body.MovePosition(new Vector2(3, 0));
        scene.Step(5);
        Assert.Equal(Vector2.Zero, body.Position);
    }

    [Fact]
    public void Bodies_have_no_gravity_and_keep_rotation_frozen_when_told()
    {
        using var scene = new PhysicsScene();
        var free = Unit("free", Vector2.Zero);
        // Units come from the helper with rotation frozen, so the free one has to opt out; the
        // frozen one is given the same spin to show that it is ignored.
        free.FreezeRotation = false;
        free.AngularVelocity = 90f;
        var frozen = Unit("frozen", new Vector2(5, 0));
        frozen.AngularVelocity = 90f;
        scene.Step(50);
        Assert.Equal(0f, free.Position.Y, 4);
        // 90 degrees a second for 50 steps, one second, gives about 90, and the Transform must
        // report the same turn as the body.
        Assert.InRange(free.Rotation, 80f, 91f);
        Assert.InRange(free.Transform.EulerAngles.Z, 80f, 91f);
        Assert.Equal(0f, frozen.Rotation, 4);
    }

    [Fact]
    public void Damping_slows_a_body_and_walls_stop_a_walking_one()
    {
        using var scene = new PhysicsScene();
        Box("wall", new Vector2(3, 0), new Vector2(1, 10));
        var walker = Unit("walker", Vector2.Zero);
        var damped = Unit("damped", new Vector2(0, 5));
        damped.LinearDamping = 5f;
        for (var i = 0; i < 100; i++)
        {
            // Set again before each step, because the contact with the wall takes the velocity
            // away. Unhindered the walker would cover 8 units; the wall's face at 2.5 holds it at
            // 2.0.
            walker.Velocity = new Vector2(4, 0);
            scene.Step();
        }
        // Given only now, since the hundred steps above would already have worn it down. Plain
        // exponential decay at 5 for one second leaves 4 * e^-5, about 0.03, far below the limit
        // of 0.5.
        damped.Velocity = new Vector2(0, 4);
        scene.Step(50);
        Assert.InRange(walker.Position.X, 1.95f, 2.0f);
        Assert.True(damped.Velocity.Y < 0.5f, $"damped velocity {damped.Velocity}");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Solids_collide_only_when_their_layers_meet(bool meet, bool passes)
    {
        using var scene = new PhysicsScene();
        Box("crate", new Vector2(2, 0), Vector2.One, Enemy);
        var unit = Unit("unit", Vector2.Zero, layer: Character);
        scene.Step();
        // Changed after a step, when both shapes are already in the world, so the new rule has to
        // reach existing shapes and not just those created later.
        scene.World.Matrix.SetMeets(Character, Enemy, meet);
        for (var i = 0; i < 100; i++)
        {
            unit.Velocity = new Vector2(3, 0);
            scene.Step();
        }
        // The crate spans 1.5 to 2.5. A blocked unit stays near 1.0 and a free one reaches about
        // 6, so 3, where a unit has just cleared the far side, separates the two.
        Assert.Equal(passes, unit.Position.X > 3f);
    }

    [Fact]
    public void A_child_collider_moves_with_the_nearest_body_above_it()
    {
        using var scene = new PhysicsScene();
        var body = Unit("unit", Vector2.Zero);
        var child = new SceneObject("BoundCharacter", body.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var bound = child.AddComponent<BoxCollider>(b => b.IsTrigger = true);
        var loose = Box("loose", new Vector2(10, 10), Vector2.One);

        // The collider finds the body on its parent before any step has run.
        Assert.Same(body, bound.AttachedBody);
        Assert.Null(loose.AttachedBody);
        body.Velocity = new Vector2(5, 0);
        scene.Step(10);
        // Bounds must follow the body's 1 unit of travel while the child keeps its offset of 1 in
        // Y.
        Assert.Equal(body.Position.X, bound.Bounds.Center.X, 4);
        Assert.Equal(1f, bound.Bounds.Center.Y, 4);

        // With its one body above disabled, the child has nothing left to attach to.
        body.Enabled = false;
        Assert.Null(bound.AttachedBody);
    }

    [Fact]
    public void A_solid_child_collider_of_a_body_is_stopped_by_walls()
    {
        using var scene = new PhysicsScene();
        Box("wall", new Vector2(3, 0), new Vector2(1, 10));
        var root = new SceneObject("unit");
        var body = root.AddComponent<RigidBody>(b => b.FreezeRotation = true);
        var foot = new SceneObject("foot", root.Transform);
        foot.Transform.LocalPosition = new Vector3(1, 0, 0);
        foot.AddComponent<CircleCollider>(c => c.Radius = 0.5f);
        for (var i = 0; i < 100; i++)
        {
            body.Velocity = new Vector2(4, 0);
            scene.Step();
        }
        // The root has no collider of its own. The foot sits 1 ahead with radius 0.5, so it
        // touches the wall's face at 2.5 when the body is at 1.0.
        Assert.InRange(body.Position.X, 0.95f, 1.0f);
    }

    [Fact]
    public void Two_worlds_stepped_a_thousand_times_end_identical()
    {
        var first = Simulate();
        var second = Simulate();
        // Compared exactly, without a tolerance: the tiniest drift between runs counts as a
        // failure.
        Assert.Equal(first.Positions, second.Positions);
        Assert.Equal(first.Calls, second.Calls);
        // Guards against two empty logs passing as equal.
        Assert.NotEmpty(first.Calls);
    }

    /// <summary>
    /// Runs one crowded room from scratch and returns copied positions plus the trigger log, both
    /// still usable once the scene is disposed. Nothing random or clock-based goes in, so a
    /// difference between two runs must come from the simulation.
    /// </summary>
    private static (List<Vector2> Positions, List<string> Calls) Simulate()
    {
        using var scene = new PhysicsScene();
        var cells = RoomBorder(12, 8);
        WallRuns.Build(cells, new SceneObject("walls").Transform, Vector2.Zero, 1f, Obstacles);
        var zone = Box("zone", new Vector2(6, 4), new Vector2(3, 3), trigger: true);
        var log = zone.SceneObject.AddComponent<TriggerLog>();
        var bodies = new List<RigidBody>();
        for (var i = 0; i < 12; i++)
        {
            // Places a grid of 4 columns and 3 rows; i / 4 is an integer division giving the row.
            // Unit 6 lands at x = 2 + 2 * 2.5 = 7 and y = 2 + 1 * 2 = 4, inside the zone from the
            // start.
            var body = Unit($"unit {i}", new Vector2(2 + i % 4 * 2.5f, 2 + i / 4 * 2f), radius: 0.4f);
            body.Velocity = new Vector2(MathF.Cos(i * 1.3f), MathF.Sin(i * 1.3f)) * 3f;
            bodies.Add(body);
        }
        for (var step = 0; step < 1000; step++)
        {
            // Toggles at step 0 too, then every 100 steps, so trigger calls caused by switching
            // are compared as well as those caused by movement.
            if (step % 100 == 0) zone.Enabled = !zone.Enabled;
            scene.Step();
        }
        var positions = new List<Vector2>();
        foreach (var b in bodies) positions.Add(b.Position);
        return (positions, log.Calls);
    }

    /// <summary>
    /// Marks the outermost cells, indexed [x, y], and leaves the inside false. Corners are set by
    /// both loops, so 12 by 8 gives 36 wall cells, not 40.
    /// </summary>
    internal static bool[,] RoomBorder(int width, int height)
    {
        var cells = new bool[width, height];
        for (var x = 0; x < width; x++) { cells[x, 0] = true; cells[x, height - 1] = true; }
        for (var y = 0; y < height; y++) { cells[0, y] = true; cells[width - 1, y] = true; }
        return cells;
    }
}
