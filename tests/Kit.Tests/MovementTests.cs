/*
 * Checks how walking input, knockback and facing become motion on a unit from Unit.Make. xUnit
 * makes a new instance of the test class for each test, so each gets its own runtime and disposes
 * it afterwards. The usual path is to set fields on the unit, run frames of a fixed step, then
 * compare velocity, position and state. Walk and impact both go through the motor, which drives a
 * rigid body when the unit has one. The expected numbers are worked out from the step length, so a
 * change to it means working them out again.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests;

/// <summary>
/// Repeats FaceRight in every frame, because a single call would be undone by the next movement to
/// the left. Does nothing while Facing is null.
/// </summary>
public sealed class FaceRightEveryFrame : Component
{
    public FacingAbility? Facing;

    protected override void OnFrame() => Facing?.FaceRight();
}

public sealed class MovementTests : IDisposable
{
    private readonly KitRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Seconds per frame, passed in place of the default 1/60 so that the sums come out round: 5
    /// units a second is 0.1 unit a frame.
    /// </summary>
    private const float Step = 0.02f;

    [Fact]
    public void Walking_accelerates_from_rest_to_speed_and_decelerates_back_to_a_stop()
    {
        var unit = Unit.Make();
        unit.Walk.MovementSpeed = 5f;
        unit.Walk.Acceleration = 10f;
        unit.Walk.Deceleration = 20f;
        _rt.Tick(Step);

        unit.Walk.SetMovement(new Vector2(1f, 0f));
        // Each frame adds 10 × 0.02 = 0.2, so 13 frames give 2.6; the range allows half a frame's
        // gain either way.
        _rt.Run(13, Step);
        Assert.InRange(unit.Walk.CurrentVelocity.X, 2.5f, 2.7f);
        Assert.Equal(ActorMotion.Walking, unit.Actor.Motion.CurrentState);

        // 33 frames of 0.2 would add up to 6.6, so an exact 5 shows the cap at MovementSpeed.
        _rt.Run(20, Step);
        Assert.Equal(new Vector2(5f, 0f), unit.Walk.CurrentVelocity);
        Assert.Equal(new Vector2(5f, 0f), unit.Motor.CurrentMovement);
        var before = unit.Object.Transform.Position.X;
        _rt.Run(10, Step);
        Assert.Equal(before + 1f, unit.Object.Transform.Position.X, 3);

        unit.Walk.SetMovement(Vector2.Zero);
        // Braking takes 20 × 0.02 = 0.4 a frame: 5 − 2.4 = 2.6 after six frames. Thirteen would
        // give −0.2, so the exact zero below shows that braking ends at rest and does not reverse.
        _rt.Run(6, Step);
        Assert.InRange(unit.Walk.CurrentVelocity.X, 2.5f, 2.7f);
        _rt.Run(7, Step);
        Assert.Equal(Vector2.Zero, unit.Walk.CurrentVelocity);
        Assert.Equal(ActorMotion.Idle, unit.Actor.Motion.CurrentState);
    }

    /// <summary>
    /// Input, mode and expected result, with a threshold of 0.1. Free keeps a short input and cuts
    /// a long one to length one. Four directions keep the larger axis, and a tie goes to the
    /// horizontal. Eight directions test each axis by itself: (-0.3, 0.9) becomes a diagonal
    /// because both axes pass 0.1, although its angle is nearer to straight up.
    /// </summary>
    public static TheoryData<MovementMode, Vector2, Vector2> StrictCases => new()
    {
        { MovementMode.Free, new Vector2(0.3f, 0.4f), new Vector2(0.3f, 0.4f) },
        { MovementMode.Free, new Vector2(3f, 4f), new Vector2(0.6f, 0.8f) },
        { MovementMode.FourDirections, new Vector2(0.3f, 0.4f), new Vector2(0f, 1f) },
        { MovementMode.FourDirections, new Vector2(-0.9f, 0.4f), new Vector2(-1f, 0f) },
        { MovementMode.FourDirections, new Vector2(0.5f, -0.5f), new Vector2(1f, 0f) },
        { MovementMode.FourDirections, new Vector2(0.05f, 0.05f), Vector2.Zero },
        { MovementMode.EightDirections, new Vector2(0.3f, 0.05f), new Vector2(1f, 0f) },
        { MovementMode.EightDirections, new Vector2(-0.3f, 0.9f), Vector2.Normalize(new Vector2(-1f, 1f)) },
        { MovementMode.EightDirections, new Vector2(0f, -0.2f), new Vector2(0f, -1f) },
    };

    [Theory]
    [MemberData(nameof(StrictCases))]
    public void The_movement_mode_shapes_the_input(MovementMode mode, Vector2 input, Vector2 expected)
    {
        var shaped = WalkAbility.ShapeInput(input, mode, 0.1f);
        Assert.Equal(expected.X, shaped.X, 4);
        Assert.Equal(expected.Y, shaped.Y, 4);
    }

    [Fact]
    public void A_stunned_actor_does_not_walk_and_one_axis_can_be_set_alone()
    {
        var unit = Unit.Make();
        unit.Walk.Acceleration = 0f;
        _rt.Tick(Step);
        unit.Walk.SetHorizontalMovement(1f);
        unit.Walk.SetVerticalMovement(-1f);
        Assert.Equal(new Vector2(1f, -1f), unit.Walk.MovementInput);

        unit.Actor.Condition.ChangeState(ActorCondition.Stunned);
        // Clears what the motor may still hold, so a zero after five frames shows that the stunned
        // walk writes nothing new. The input stays at (1, -1), which is why one tick in Hiding
        // moves the unit again without another call.
        unit.Motor.SetMovement(Vector2.Zero);
        _rt.Run(5, Step);
        Assert.Equal(Vector2.Zero, unit.Motor.CurrentMovement);
        Assert.Equal(ActorMotion.Idle, unit.Actor.Motion.CurrentState);

        unit.Actor.Condition.ChangeState(ActorCondition.Hiding);
        _rt.Tick(Step);
        Assert.NotEqual(Vector2.Zero, unit.Motor.CurrentMovement);
    }

    [Fact]
    public void An_impact_falls_linearly_to_zero_over_its_falloff_time()
    {
        var unit = Unit.Make();
        // The direction is normalized, so its length of 2 does not count and the force alone gives
        // the starting speed of 10.
        unit.Motor.Impact(new Vector2(0f, 2f), 10f);
        Assert.Equal(new Vector2(0f, 10f), unit.Motor.ImpactVelocity);

        // Five steps of 0.02 s leave two thirds of the push (a frame may carry one step more or less).
        _rt.Run(5, Step);
        Assert.InRange(unit.Motor.ImpactVelocity.Y, 10f * (1f - 0.12f / 0.3f), 10f * (1f - 0.08f / 0.3f));
        // 17 steps make 0.34 s, past the falloff of 0.3 s. The distance is the area under the
        // falling line: 10 × 0.3 / 2 = 1.5 units.
        _rt.Run(12, Step);
        Assert.Equal(Vector2.Zero, unit.Motor.ImpactVelocity);
        Assert.Equal(Vector2.Zero, unit.Motor.Velocity);
        Assert.InRange(unit.Object.Transform.Position.Y, 1.4f, 1.6f);
    }

    [Fact]
    public void The_motor_drives_a_rigid_body_and_a_wall_stops_it()
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(2f, 0f, 0f);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector2(0.5f, 4f));
        var unit = Unit.Make(extra: (obj, _) => obj.AddComponent<RigidBody>());
        unit.Collider.Size = new Vector2(0.5f, 0.5f);
        Assert.NotNull(unit.Motor.Body);
        unit.Walk.Acceleration = 0f;
        unit.Walk.SetMovement(new Vector2(1f, 0f));
        // The wall's near face is at 2 − 0.25 = 1.75 and the unit is 0.25 wide on each side, so
        // its centre comes to rest near 1.5.
        _rt.Run(100, Step);
        Assert.InRange(unit.Object.Transform.Position.X, 1.2f, 1.55f);
    }

    [Fact]
    public void A_big_knockback_never_carries_a_unit_through_a_thin_wall_and_the_body_is_fast_only_meanwhile()
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(4f, 0f, 0f);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector2(0.2f, 4f));
        var unit = Unit.Make(extra: (obj, _) => obj.AddComponent<RigidBody>());
        unit.Collider.Size = new Vector2(0.5f, 0.5f);
        _rt.Tick(Step);
        Assert.False(unit.Motor.Body!.ContinuousCollision);

        // 300 units a second is 6 units in one step, far more than the wall's 0.2, so checking end
        // positions alone would miss it. The centre must stop near 3.9 − 0.25 = 3.65.
        unit.Motor.Impact(new Vector2(1f, 0f), 300f);
        _rt.Tick(Step);
        Assert.True(unit.Motor.Body.ContinuousCollision);
        // 0.6 s outlasts the impact, after which continuous collision has to be off again.
        _rt.Run(30, Step);

        Assert.InRange(unit.Object.Transform.Position.X, 3.5f, 3.66f);
        Assert.False(unit.Motor.Body.ContinuousCollision);
    }

    [Fact]
    public void Facing_follows_the_movement_as_a_flag_and_keeps_every_scale_positive()
    {
        var unit = Unit.Make();
        unit.Walk.Acceleration = 0f;
        var changes = new List<bool>();
        // Subscribed before the first tick, so the list compared later also proves that the
        // initial facing to the right raises no change.
        unit.Facing.FacingChanged += changes.Add;
        _rt.Tick(Step);
        Assert.True(unit.Facing.IsFacingRight);

        unit.Walk.SetMovement(new Vector2(-1f, 0f));
        _rt.Tick(Step);
        Assert.False(unit.Facing.IsFacingRight);
        Assert.Equal(-1f, unit.Facing.FacingSign);
        Assert.Equal(new Vector3(1f, 1f, 1f), unit.Object.Transform.LocalScale);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), unit.Model.LocalScale);
        Assert.Equal(Quaternion.Identity, unit.Model.LocalRotation);
        Assert.Equal(Quaternion.Identity, unit.Object.Transform.LocalRotation);

        // Told a way during a frame (as a brain action does every update), the facing holds against the movement.
        var teller = unit.Object.AddComponent<FaceRightEveryFrame>(t => t.Facing = unit.Facing);
        // Three frames of FaceRight add only one entry to the changes, since the event fires when
        // the value flips and not on each call.
        _rt.Run(3, Step);
        Assert.True(unit.Facing.IsFacingRight);
        Objects.DestroyNow(teller);
        _rt.Run(2, Step);
        Assert.False(unit.Facing.IsFacingRight);
        Assert.Equal(new[] { false, true, false }, changes);

        // The movement still points left, so only the switched-off following lets a single
        // FaceRight last.
        unit.Facing.FollowMovement = false;
        unit.Facing.FaceRight();
        _rt.Run(3, Step);
        Assert.True(unit.Facing.IsFacingRight);
    }
}
