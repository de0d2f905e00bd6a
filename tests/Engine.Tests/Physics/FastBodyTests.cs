/*
 * Checks that bodies moving further in one step than a wall is thick still notice it. Shot builds
 * a small projectile for one of three ways of driving it, and Fly applies that drive and steps the
 * scene. At 200 units a second and a step of 0.02 s a shot covers 4 units per step, so where it
 * starts decides whether it would land in a wall or jump over it. Trigger shots are judged by
 * their TriggerLog and solid ones by where they stop.
 */
using System.Numerics;
using Quarnfell.Engine;
using static Quarnfell.Engine.Tests.Physics.PhysicsScene;

namespace Quarnfell.Engine.Tests.Physics;

public class FastBodyTests
{
    public enum Drive { KinematicMove, KinematicVelocity, DynamicVelocity }

    /// <summary>A small shot: a trigger circle on a kinematic body, or a solid one on a dynamic body.</summary>
    private static RigidBody Shot(Vector2 at, Drive drive, bool fast)
    {
        // Only the dynamic drive gets a solid collider that a wall can hold back. The kinematic
        // shots are triggers and need the log to show that they met something.
        var solid = drive == Drive.DynamicVelocity;
        var collider = Circle("shot", at, 0.1f, Character, trigger: !solid);
        collider.SceneObject.AddComponent<TriggerLog>();
        return collider.SceneObject.AddComponent<RigidBody>(b =>
        {
            b.Kind = solid ? BodyKind.Dynamic : BodyKind.Kinematic;
            b.FreezeRotation = true;
            b.ContinuousCollision = fast;
        });
    }

    private static void Fly(PhysicsScene scene, RigidBody shot, Drive drive, float speed, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            // The target is taken from the current position, so a shot that was halted in a wall
            // goes on from there. Velocity is set once, before the first step, so that speed lost
            // at a wall is not given back.
            if (drive == Drive.KinematicMove) shot.MovePosition(shot.Position + new Vector2(speed * Dt, 0f));
            else if (i == 0) shot.Velocity = new Vector2(speed, 0f);
            scene.Step();
        }
    }

    [Theory]
    // every drive, a one-unit and a thin wall, starts at several phases of the 4-unit step
    [InlineData(Drive.KinematicMove, 1f, 0f)]
    [InlineData(Drive.KinematicMove, 1f, 1.3f)]
    [InlineData(Drive.KinematicMove, 0.1f, 2.7f)]
    [InlineData(Drive.KinematicVelocity, 1f, 0.5f)]
    [InlineData(Drive.KinematicVelocity, 0.1f, 3.9f)]
    [InlineData(Drive.DynamicVelocity, 1f, 0f)]
    [InlineData(Drive.DynamicVelocity, 0.1f, 2.2f)]
    public void A_fast_body_at_200_units_a_second_never_passes_a_wall(Drive drive, float wallWidth, float phase)
    {
        using var scene = new PhysicsScene();
        Box("wall", new Vector2(20f, 0f), new Vector2(wallWidth, 4f), Obstacles);
        var shot = Shot(new Vector2(phase, 0f), drive, fast: true);
        var log = shot.GetComponent<TriggerLog>()!;

        // 12 steps of 4 units reach 48 units past the start, far beyond the wall at 20.
        Fly(scene, shot, drive, 200f, 12);

        // With a wall 1 wide the face is at 19.5, and a shot of radius 0.1 rests near 19.4, inside
        // the allowed 19.3 to 19.45.
        if (drive == Drive.DynamicVelocity)
        {
            // Stopped at the wall's face, its speed into the wall gone.
            Assert.InRange(shot.Position.X, 20f - wallWidth / 2f - 0.2f, 20f - wallWidth / 2f - 0.05f);
            Assert.True(shot.Velocity.X <= 1e-3f, $"velocity {shot.Velocity}");
        }
        else
        {
            // A trigger is stopped inside the wall for the step it meets it, so the meeting is reported.
            Assert.Contains("enter wall", log.Calls);
        }
    }

    [Fact]
    public void Without_the_flag_a_shot_at_that_speed_passes_the_wall_unseen()
    {
        using var scene = new PhysicsScene();
        Box("wall", new Vector2(20f, 0f), new Vector2(1f, 4f), Obstacles);
        // From 1.3 the shot lands on 17.3 and then 21.3, while the wall spans 19.5 to 20.5, so no
        // step ends in an overlap.
        var shot = Shot(new Vector2(1.3f, 0f), Drive.KinematicMove, fast: false);
        Fly(scene, shot, Drive.KinematicMove, 200f, 12);
        Assert.DoesNotContain("enter wall", shot.GetComponent<TriggerLog>()!.Calls);
        Assert.True(shot.Position.X > 21f);
    }

    [Fact]
    public void A_fast_trigger_goes_on_through_what_it_met_and_what_only_triggers_it_does_not_stop_it()
    {
        using var scene = new PhysicsScene();
        scene.World.Matrix.SetPushes(Character, Enemy, false);
        Box("wall", new Vector2(10f, 0f), new Vector2(1f, 4f), Obstacles);
        var shot = Shot(Vector2.Zero, Drive.KinematicMove, fast: true);
        // The shot reaches 8, is halted in the wall (9.5 to 10.5) instead of landing on 12, and
        // then leaves it. 10 full steps would give 40, so the bound of 30 leaves room for the
        // shortened one.
        Fly(scene, shot, Drive.KinematicMove, 200f, 10);
        var log = shot.GetComponent<TriggerLog>()!;
        Assert.Contains("enter wall", log.Calls);
        Assert.Contains("exit wall", log.Calls);
        Assert.True(shot.Position.X > 30f, $"at {shot.Position}");
    }

    [Fact]
    public void A_dynamic_move_longer_than_the_solver_step_stops_at_the_first_solid_in_its_way()
    {
        using var scene = new PhysicsScene();
        Box("wall", new Vector2(6f, 0f), new Vector2(1f, 4f), Obstacles);
        var body = Unit("unit", Vector2.Zero);
        // One step asks for 12 units. The wall's near face is at 5.5 and the radius is 0.5, so the
        // centre must stop at 5.0 or at most 0.02 before it.
        body.MovePosition(new Vector2(12f, 0f));
        scene.Step();
        Assert.InRange(body.Position.X, 5.5f - 0.5f - 0.02f, 5.5f - 0.5f);
        // Later steps must neither carry on with the rest of the move nor push the body noticeably
        // back.
        scene.Step(3);
        Assert.InRange(body.Position.X, 4.9f, 5.0f);
    }
}
