/*
 * Checks an actor's temporary condition changes, what it sends to its animator, and how it finds
 * abilities and a brain, using units built by Unit.Make. Time moves through _rt alone, so a timed
 * restore is tested by running the clock to just before its deadline and then past it. xUnit
 * creates the class anew for each test, which gives each one a fresh runtime that Dispose then
 * closes. StandInBrain is the smallest component that can fill the actor's brain slot.
 */
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests;

public sealed class ActorTests : IDisposable
{
    private readonly KitRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void The_default_temporary_change_holds_the_condition_then_restores_it()
    {
        var unit = Unit.Make();
        var changes = new List<string>();
        // Logging each change lets the last assertion prove that exactly two happened, in that
        // order, and not just that the end state is right.
        unit.Actor.Condition.Changed += (from, to) => changes.Add($"{from}->{to}");
        // Without a movement set here, the check for zero below would pass even if
        // resetControllerForces did nothing.
        unit.Motor.SetMovement(new(3f, 0f));

        unit.Actor.ChangeConditionTemporarily(ActorCondition.Stunned, 1f, resetControllerForces: true, disableGravity: true);
        Assert.Equal(ActorCondition.Stunned, unit.Actor.Condition.CurrentState);
        Assert.Equal(System.Numerics.Vector2.Zero, unit.Motor.CurrentMovement);
        Assert.False(unit.Motor.GravityActive);

        // The change lasts 1 second from time 0, so 0.9 and 1.1 sit on either side of its end.
        _rt.RunUntil(0.9);
        Assert.Equal(ActorCondition.Stunned, unit.Actor.Condition.CurrentState);
        _rt.RunUntil(1.1);
        Assert.Equal(ActorCondition.Normal, unit.Actor.Condition.CurrentState);
        Assert.Equal(ActorCondition.Stunned, unit.Actor.Condition.PreviousState);
        Assert.True(unit.Motor.GravityActive);
        Assert.Equal(new[] { "Normal->Stunned", "Stunned->Normal" }, changes);
    }

    [Fact]
    public void An_overlapping_change_restores_the_first_condition_and_a_death_meanwhile_is_left_alone()
    {
        var unit = Unit.Make(policy: DeathPolicy.DeactivateUntilRevive, removalDelay: 5f);
        unit.Actor.Condition.ChangeState(ActorCondition.Hiding);
        unit.Actor.ChangeConditionTemporarily(ActorCondition.Stunned, 1f, false, false);
        _rt.RunUntil(0.5);
        // This begins at 0.5, while Stunned still holds, and ends at 1.5. The state to come back
        // is Hiding, from before both changes, not the Stunned it replaced.
        unit.Actor.ChangeConditionTemporarily(ActorCondition.Frozen, 1f, false, false);
        _rt.RunUntil(1.6);
        Assert.Equal(ActorCondition.Hiding, unit.Actor.Condition.CurrentState);

        unit.Actor.ChangeConditionTemporarily(ActorCondition.Stunned, 1f, false, false);
        unit.Health.Kill();
        // The stun begun at about 1.6 would end at 2.6, so by 3.0 a restore that ignored the death
        // would have replaced Dead.
        _rt.RunUntil(3.0);
        Assert.Equal(ActorCondition.Dead, unit.Actor.Condition.CurrentState);
    }

    [Fact]
    public void Parameters_are_registered_only_when_the_animator_has_them_and_follow_the_actor()
    {
        var unit = Unit.Make(extra: (_, model) =>
            model.AddComponent<RecordingAnimator>(a => a.Parameters = new() { Actor.AliveParameter, WalkAbility.WalkingParameter }));
        var animator = unit.Model.Owner.GetComponent<RecordingAnimator>()!;
        Assert.Same(animator, unit.Actor.Animator);
        Assert.True(unit.Actor.HasAnimatorParameter(Actor.AliveParameter));
        Assert.True(unit.Actor.HasAnimatorParameter(WalkAbility.WalkingParameter));
        Assert.False(unit.Actor.HasAnimatorParameter("Happy"));

        unit.Walk.Acceleration = 0f;
        unit.Walk.SetMovement(new(1f, 0f));
        _rt.Tick();
        Assert.Equal(true, animator.Values[WalkAbility.WalkingParameter]);
        Assert.Equal(true, animator.Values[Actor.AliveParameter]);

        // A name the animator lacks is dropped without an error, so no value is stored for it.
        unit.Actor.UpdateAnimatorBool("Happy", true);
        Assert.False(animator.Values.ContainsKey("Happy"));

        unit.Actor.UpdateAnimatorByDefault = false;
        unit.Walk.SetMovement(new(0f, 0f));
        unit.Walk.Deceleration = 0f;
        _rt.Tick();
        // The walk has stopped, yet the value keeps its last true because automatic updates are
        // off.
        Assert.Equal(true, animator.Values[WalkAbility.WalkingParameter]);
    }

    [Fact]
    public void Abilities_are_found_by_type_and_the_brain_slot_is_filled_from_the_object()
    {
        var unit = Unit.Make(extra: (obj, _) => obj.AddComponent<StandInBrain>());
        Assert.Same(unit.Walk, unit.Actor.FindAbility<WalkAbility>());
        Assert.Same(unit.Facing, unit.Actor.FindAbility<FacingAbility>());
        Assert.Null(unit.Actor.FindAbility<RecordingAbility>());
        Assert.IsType<StandInBrain>(unit.Actor.Brain);

        // Added after a lookup of the same type gave null, so a remembered miss would fail the
        // next assertion.
        var later = unit.Object.AddComponent<RecordingAbility>();
        Assert.Same(later, unit.Actor.FindAbility<RecordingAbility>());
    }
}

public sealed class StandInBrain : Component, IActorBrain
{
    public bool BrainActive { get; set; } = true;
    public int Resets;
    public void ResetBrain() => Resets++;
}
