/*
 * Tests how a squad unit's condition changes for a time and comes back, and how that decides
 * whether it can be targeted. Unit makes a troop with a brain and ticks once, so the unit has
 * started before a test touches it. Tests then stack changes with ChangeConditionTemporarily or
 * call the CharacterSquadExtend helpers, let time pass and read the condition, the brain and the
 * changeConditions list. That list holds the changes still in force, and it must be empty again
 * once timed ones have run out.
 */
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.combat;

/// <summary>The stack of temporary conditions, Happy and Hiding, and the targeting rule.</summary>
public sealed class SquadConditionTests : IDisposable
{
    private readonly UnitTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private CharacterSquad Unit(out Brain brain)
    {
        Brain made = null!;
        var troop = _rt.Make<TroopCharacter>("Troop1", new TroopStats { StringID = "Troop1" }, extra: root => made = root.AddComponent<Brain>());
        brain = made;
        _rt.Tick();
        return (CharacterSquad)troop.Character!;
    }

    [Fact]
    public void Overlapping_stuns_hold_until_the_last_ends_then_restore_the_condition_before_the_first()
    {
        var unit = Unit(out var brain);
        // Hiding instead of the normal condition, so the test can tell restoring the earlier
        // condition from a plain reset.
        unit.Hiding();
        unit.ChangeConditionTemporarily(ActorCondition.Stunned, 2f, true, false);
        _rt.RunFor(1f);
        // Starts at 1 second and lasts 2, so it ends at 3, while the first ends at 2.
        unit.ChangeConditionTemporarily(ActorCondition.Stunned, 2f, true, false);

        _rt.RunFor(1.5f); // 2.5 s after the first: the first has ended, the second holds
        Assert.True(unit.Condition.Is(ActorCondition.Stunned));
        Assert.False(brain.BrainActive);

        _rt.RunFor(0.6f); // past 3 s
        Assert.True(unit.Condition.Is(ActorCondition.Hiding));
        Assert.True(brain.BrainActive);
        Assert.Empty(unit.changeConditions);
    }

    [Fact]
    public void A_stun_that_ends_while_the_unit_is_dead_leaves_it_dead()
    {
        var unit = Unit(out var brain);
        // Keeps the dead unit in the scene for 5 seconds, well past the end of the stun at 1
        // second.
        unit.Health!.RemovalDelay = 5f;
        unit.ChangeConditionTemporarily(ActorCondition.Stunned, 1f, true, true);
        unit.Health.Kill();
        _rt.RunFor(1.2f);
        Assert.True(unit.Condition.Is(ActorCondition.Dead));
        // The end of the stun leaves the condition alone, but brain and gravity must still be on
        // afterwards.
        Assert.True(brain.BrainActive);
        Assert.True(unit.Motor!.GravityActive);
    }

    [Fact]
    public void A_change_of_duration_zero_never_expires_and_becomes_what_later_changes_restore()
    {
        var unit = Unit(out _);
        unit.ChangeConditionTemporarily(ActorCondition.Frozen, 0f, false, false);
        unit.ChangeConditionTemporarily(ActorCondition.Stunned, 1f, false, false);
        _rt.RunFor(1.2f);
        Assert.True(unit.Condition.Is(ActorCondition.Frozen));
        Assert.Equal(2, unit.changeConditions.Count);
        // An end time of float.MaxValue is never reached by the clock, so this entry and the one
        // below it stay in the list after the stun has gone.
        Assert.Equal(float.MaxValue, unit.changeConditions[1].overAtTime);
    }

    [Fact]
    public void Happy_stands_still_shows_on_the_view_and_the_animator_and_ends_after_its_time()
    {
        var unit = Unit(out _);
        var view = unit.GetComponent<UnitView>()!;
        var animator = unit.Model!.Owner.GetComponent<Animator>()!;
        CharacterSquadExtend.Happy(unit);
        // The view and the animator are read after a tick, which gives them the chance to pick up
        // the new condition.
        _rt.Tick();
        Assert.True(unit.Condition.Is(ActorCondition.Happy));
        Assert.True(unit.Motion.Is(ActorMotion.Idle));
        Assert.True(view.IsHappy);
        Assert.True(animator.GetBool(CharacterSquad.HappyParameter));
        _rt.RunFor(2.1f);
        Assert.True(unit.Condition.Is(ActorCondition.Normal));
        Assert.False(view.IsHappy);
        Assert.False(animator.GetBool(CharacterSquad.HappyParameter));
    }

    [Fact]
    public void Only_an_active_unit_neither_hiding_nor_dead_can_be_targeted()
    {
        var unit = Unit(out _);
        Assert.True(CharacterSquadExtend.IsCanTarget(unit));
        CharacterSquadExtend.Hiding(unit);
        Assert.False(unit.IsCanTarget());
        // Each cause is undone before the next is tried, so every false has one reason. The kill
        // comes last because nothing here undoes it.
        CharacterSquadExtend.UnHiding(unit);
        unit.SceneObject.SetActive(false);
        Assert.False(unit.IsCanTarget());
        unit.SceneObject.SetActive(true);
        unit.Health!.Kill();
        Assert.False(unit.IsCanTarget());
    }

    [Fact]
    public void A_kit_character_that_is_not_a_squad_character_is_a_programming_error()
    {
        var plain = Objects.Build(() => new SceneObject("Plain").AddComponent<Actor>());
        // The helpers accept any Actor and cast it, so a wrong type or a null throws at once
        // rather than answering false.
        Assert.Throws<InvalidCastException>(() => CharacterSquadExtend.IsCanTarget(plain));
        Assert.Throws<NullReferenceException>(() => CharacterSquadExtend.Happy(null!));
    }
}
