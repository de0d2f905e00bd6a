/*
 * Checks that switching bodies and colliders off, on, or to a new place changes what a walking
 * unit bumps into, without leaking bodies in the physics library. Each test notes the adapter's
 * body count before it adds anything and compares against that baseline. Walk is the probe: with a
 * solid one unit wide at x = 2, its near face is at 1.5 and the unit ends near 1.0, while an open
 * path lets it reach about 3.0.
 */
using System.Numerics;
using Quarnfell.Engine;
using static Quarnfell.Engine.Tests.Physics.PhysicsScene;

namespace Quarnfell.Engine.Tests.Physics;

/// <summary>Bodies and static shapes kept in the library while switched off or moved, and removed when destroyed.</summary>
public class BodyReuseTests
{
    // A unit walking right from x = 0 for a second at 3 units a second; where it ends.
    private static float Walk(PhysicsScene scene)
    {
        var unit = Unit("walker", Vector2.Zero);
        unit.Velocity = new Vector2(3, 0);
        scene.Step(50);
        var x = unit.Position.X;
        // The walker must be gone before the caller counts bodies or walks again, or it would add
        // to the count and stand in the next one's way.
        Objects.DestroyNow(unit.SceneObject);
        return x;
    }

    [Fact]
    public void A_deactivated_body_meets_nothing_keeps_its_library_body_and_leaves_the_library_when_destroyed()
    {
        using var scene = new PhysicsScene();
        var bodies = scene.World.Adapter.BodyCount;
        var block = Box("block", new Vector2(2, 0), new Vector2(1, 4), Obstacles);
        var blockBody = block.SceneObject.AddComponent<RigidBody>(b => b.Kind = BodyKind.Kinematic);
        scene.Step();
        // Collider and RigidBody share one library body, so the pair adds one, not two.
        Assert.Equal(bodies + 1, scene.World.Adapter.BodyCount);
        Assert.InRange(Walk(scene), 1.0f - 0.03f, 1.0f + 1e-3f);

        block.SceneObject.SetActive(false);
        Assert.InRange(Walk(scene), 2.9f, 3.1f);
        Assert.Null(scene.World.OverlapPoint(new Vector2(2, 0)));
        // Deactivating hides the block from contacts and queries, yet its body stays in the
        // library, so the count is unchanged.
        Assert.Equal(bodies + 1, scene.World.Adapter.BodyCount);

        block.SceneObject.SetActive(true);
        // Asked without a step in between: reactivation has to take effect at once for queries.
        Assert.Same(block, scene.World.OverlapPoint(new Vector2(2, 0)));
        Assert.Same(blockBody, block.AttachedBody);
        Assert.InRange(Walk(scene), 1.0f - 0.03f, 1.0f + 1e-3f);
        Assert.Equal(bodies + 1, scene.World.Adapter.BodyCount);
        // Exactly one fixture shows that reactivating did not attach the shape a second time.
        Assert.Equal(1, scene.World.Adapter.FixtureCount(blockBody.Handle!));

        // Destroyed while inactive, the case where a kept body could easily be forgotten.
        block.SceneObject.SetActive(false);
        Objects.DestroyNow(block.SceneObject);
        Assert.Equal(bodies, scene.World.Adapter.BodyCount);
    }

    [Fact]
    public void A_body_disabled_alone_leaves_its_collider_static_and_its_destruction_removes_the_kept_body()
    {
        using var scene = new PhysicsScene();
        var bodies = scene.World.Adapter.BodyCount;
        var block = Box("block", new Vector2(2, 0), new Vector2(1, 4), Obstacles);
        var body = block.SceneObject.AddComponent<RigidBody>(b => b.Kind = BodyKind.Kinematic);
        scene.Step();

        // Only the RigidBody is switched off. The collider stays active, loses its attached body
        // and still stops the walker as a static shape.
        body.Enabled = false;
        Assert.Null(block.AttachedBody);
        Assert.InRange(Walk(scene), 1.0f - 0.03f, 1.0f + 1e-3f);

        body.Enabled = true;
        body.Velocity = new Vector2(0, 1);
        scene.Step(10);
        Assert.Same(body, block.AttachedBody);
        // Ten steps of 0.02 s at 1 unit a second give 0.2, so the collider is being carried by the
        // body again.
        Assert.Equal(0.2f, block.Transform.Position.Y, 3);

        body.Enabled = false;
        // Destroys the component and not its object, so the collider remains. The count still
        // returns to the baseline, because a static collider without a RigidBody adds no body of
        // its own.
        Objects.DestroyNow(body);
        scene.Step();
        Assert.Equal(bodies, scene.World.Adapter.BodyCount);
        Assert.InRange(Walk(scene), 1.0f - 0.03f, 1.0f + 1e-3f);
    }

    [Fact]
    public void A_static_collider_moved_every_step_allocates_nothing_and_stops_bodies_where_it_now_is()
    {
        using var scene = new PhysicsScene();
        var bodies = scene.World.Adapter.BodyCount;
        var door = Box("door", new Vector2(-5, 0), new Vector2(1, 4), Obstacles);
        var step = 0;
        void MoveAndStep()
        {
            // Cycles through 50 places from -5 to -4.51. The counter runs on between the two
            // loops, so the measured steps 20 to 119 include the jump back to -5 at 50 and at 100.
            door.Transform.Position = new Vector3(-5 + 0.01f * (step++ % 50), 0f, 0f);
            scene.Step();
        }
        // Warm-up, so that one-time allocations of the first steps stay out of the measurement.
        for (var i = 0; i < 20; i++) MoveAndStep();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) MoveAndStep();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        door.Transform.Position = new Vector3(2, 0, 0);
        Assert.InRange(Walk(scene), 1.0f - 0.03f, 1.0f + 1e-3f);
        // The door is 4 high and centred on y = 0, so y = 1.9 is just inside its top edge at 2.
        Assert.Same(door, scene.World.OverlapPoint(new Vector2(2, 1.9f)));
        Assert.Null(scene.World.OverlapPoint(new Vector2(-5, 0)));

        // A new size rebuilds the shape where the door stands.
        door.Size = new Vector2(1, 10);
        // Switching off and on after the resize checks that it is the rebuilt shape that leaves
        // and returns, with no old one left behind to block the walker.
        door.SceneObject.SetActive(false);
        Assert.InRange(Walk(scene), 2.9f, 3.1f);
        door.SceneObject.SetActive(true);
        Assert.InRange(Walk(scene), 1.0f - 0.03f, 1.0f + 1e-3f);

        Objects.DestroyNow(door.SceneObject);
        scene.Step();
        Assert.Equal(bodies, scene.World.Adapter.BodyCount);
        Assert.InRange(Walk(scene), 2.9f, 3.1f);
    }
}
