/*
 * Follows a unit through damage over time, death, removal and revival, where the DeathPolicy given
 * to Unit.Make decides whether the body is destroyed or only deactivated. One helper component
 * revives a Health through a delayed call, and another records the ability hooks that death and
 * revive reach. Tests kill the unit, run the clock to just before and just after a delay, and
 * compare condition, collider, object state and the order of calls.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests;

/// <summary>Schedules a revive of its body with a delayed call (as a dead captain does).</summary>
public sealed class ReviveLater : Component
{
    /// <summary>
    /// Must be set before the delay runs out, because the delayed call uses it without a null
    /// check.
    /// </summary>
    public Health? Health;

    /// <summary>
    /// The call has to fire even while its own object is inactive, since the revive is what makes
    /// that object active again.
    /// </summary>
    public void Schedule(float seconds) => Invoke("Revive", () => Health!.Revive(), seconds);
}

/// <summary>Records its death and revive hooks into a shared list.</summary>
public sealed class RecordingAbility : ActorAbility
{
    public List<string>? Calls;

    protected internal override void OnDeath()
    {
        // The base handling runs first, so the entry is added only once it has returned.
        base.OnDeath();
        Calls?.Add("ability death");
    }

    protected internal override void OnRevive() => Calls?.Add("ability revive");
}

public sealed class DeathAndReviveTests : IDisposable
{
    private readonly KitRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Damage_over_time_ticks_at_0_1_and_2_seconds()
    {
        var unit = Unit.Make();
        var ticks = new List<double>();
        // Hits land on frames, so the time is rounded to a tenth before it is compared with whole
        // seconds.
        unit.Health.Hit += () => ticks.Add(Math.Round(_rt.Runtime.Time, 1));

        // The 3 and 1f mean three hits one second apart, the first at once: 100 - 3 * 10 = 70. The
        // count of running effects must then be back at 0.
        unit.Health.DamageOverTime(10f, null, 0f, 0f, Vector3.Zero, null, 3, 1f, true);
        _rt.RunUntil(4.0);

        Assert.Equal(new[] { 0.0, 1.0, 2.0 }, ticks);
        Assert.Equal(70f, unit.Health.CurrentHealth);
        Assert.Equal(0, unit.Health.DamageOverTimeCount);
    }

    [Fact]
    public void Damage_over_time_stops_at_death_and_does_not_follow_a_revive()
    {
        var unit = Unit.Make(policy: DeathPolicy.DeactivateUntilRevive);
        var hits = 0;
        unit.Health.Hit += () => hits++;

        // The hits at 0 and 1 second take 100 to 40 and then to death. The third, due at 2, must
        // stay away even though the unit is revived at 1.2.
        unit.Health.DamageOverTime(60f, null, 0f, 0f, Vector3.Zero, null, 3, 1f, true);
        _rt.RunUntil(1.2);
        Assert.True(unit.Health.IsDead);
        Assert.Equal(2, hits);

        unit.Health.Revive();
        _rt.RunUntil(3.0);
        Assert.Equal(2, hits);
        Assert.Equal(100f, unit.Health.CurrentHealth);
    }

    [Fact]
    public void An_interrupt_ends_only_interruptible_damage_over_time()
    {
        var unit = Unit.Make();
        unit.Health.DamageOverTime(10f, null, 0f, 0f, Vector3.Zero, null, 3, 1f, interruptible: true);
        unit.Health.DamageOverTime(5f, null, 0f, 0f, Vector3.Zero, null, 3, 1f, interruptible: false);
        // Both first hits have already landed here. The interruptible effect stops at 10, the
        // other goes on to 15, which leaves 75.
        unit.Health.InterruptDamageOverTime();
        _rt.RunUntil(2.5);
        Assert.Equal(100f - 10f - 5f * 3, unit.Health.CurrentHealth);
    }

    [Fact]
    public void Death_sets_the_condition_first_then_raises_the_event_on_the_active_object_then_tells_the_abilities()
    {
        var calls = new List<string>();
        var unit = Unit.Make(policy: DeathPolicy.DestroyAfterDelay);
        var ability = unit.Object.AddComponent<RecordingAbility>(a => a.Calls = calls);
        // The listener reads the state at the moment of the event: already Dead, but object and
        // collider still on. The collider is off only by the time Damage returns, and the
        // abilities hear of the death after the listeners.
        unit.Health.Death += () => calls.Add($"death {unit.Actor.Condition.CurrentState} active={unit.Object.ActiveInHierarchy} collider={unit.Collider.Enabled}");

        unit.Health.Damage(500f, null, 0f, 0f, Vector3.Zero);

        Assert.Equal(new[] { "death Dead active=True collider=True", "ability death" }, calls);
        Assert.False(unit.Collider.Enabled);
        Assert.NotNull(ability);
    }

    [Fact]
    public void The_destroy_policy_removes_the_body_after_its_delay()
    {
        var unit = Unit.Make(policy: DeathPolicy.DestroyAfterDelay, removalDelay: 1f);
        unit.Health.Kill();
        _rt.RunUntil(0.9);
        Assert.True(unit.Object.Exists());
        Assert.Equal(ActorCondition.Dead, unit.Actor.Condition.CurrentState);

        _rt.RunUntil(1.1);
        Assert.False(unit.Object.Exists());
        // Live turns the reference to a Health whose object is destroyed into null.
        Assert.Null(unit.Health.Live());
    }

    [Fact]
    public void The_deactivate_policy_waits_for_a_delayed_revive_scheduled_on_the_inactive_body()
    {
        var unit = Unit.Make(policy: DeathPolicy.DeactivateUntilRevive);
        var reviver = unit.Object.AddComponent<ReviveLater>(r => r.Health = unit.Health);
        var revived = 0;
        unit.Health.Revived += () => revived++;

        unit.Health.Kill();
        // No removal delay is given, so the body is inactive as soon as Kill returns.
        Assert.False(unit.Object.ActiveSelf);
        Assert.False(unit.Collider.Enabled);
        // Scheduled after the body went inactive, which is the case under test; 2.9 and 3.1 lie on
        // either side of the revive.
        reviver.Schedule(3f);

        _rt.RunUntil(2.9);
        Assert.False(unit.Object.ActiveSelf);

        _rt.RunUntil(3.1);
        Assert.True(unit.Object.ActiveSelf);
        Assert.Equal(ActorCondition.Normal, unit.Actor.Condition.CurrentState);
        Assert.Equal(100f, unit.Health.CurrentHealth);
        Assert.True(unit.Collider.Enabled);
        Assert.False(unit.Health.IsDead);
        Assert.Equal(1, revived);
    }

    [Fact]
    public void A_revive_before_the_removal_delay_cancels_the_removal()
    {
        var calls = new List<string>();
        var unit = Unit.Make(policy: DeathPolicy.DeactivateUntilRevive, removalDelay: 1f);
        unit.Object.AddComponent<RecordingAbility>(a => a.Calls = calls);
        unit.Health.Kill();
        _rt.RunUntil(0.5);
        unit.Health.Revive();
        // Runs past the 1 second at which the removal was due; had it not been cancelled by the
        // revive at 0.5, the body would be inactive now.
        _rt.RunUntil(2.0);
        Assert.True(unit.Object.ActiveSelf);
        Assert.Equal(new[] { "ability death", "ability revive" }, calls);
    }

    [Fact]
    public void A_troop_that_removes_itself_in_its_death_event_finds_itself_dead_and_active()
    {
        var unit = Unit.Make();
        var seen = "";
        unit.Health.Death += () =>
        {
            // The squad destroys a discarded member that is still active and not dead; a dead one is left to its health.
            if (unit.Object.ActiveSelf && !unit.Actor.IsDead) Objects.DestroyNow(unit.Object);
            seen = $"{unit.Actor.IsDead} {unit.Object.ActiveSelf}";
        };
        unit.Health.Kill();
        Assert.Equal("True True", seen);
        // Kill itself leaves the object in place, and the removal comes with the next tick. The
        // listener must therefore not have destroyed it.
        Assert.True(unit.Object.Exists());
        _rt.Tick();
        Assert.False(unit.Object.Exists());
    }

    [Fact]
    public void A_copy_of_a_unit_template_has_parts_of_its_own()
    {
        var template = Unit.Make("Enemy", health: 50f, policy: DeathPolicy.DestroyAfterDelay);
        template.Health.DamageFeedback = new ModelFlashFeedback();
        var copy = Objects.Instantiate(template.Object);
        var health = copy.GetComponent<Health>()!;

        // References between the template's parts have to point to the copy's own parts. If they
        // still led to the template, killing the copy would switch off the template's collider.
        Assert.Same(copy.GetComponent<BoxCollider>(), health.Collider);
        Assert.Same(copy.GetComponent<Actor>(), health.Actor);
        // The feedback is not a component of the object, so it needs duplicating as a field value;
        // a shared one would carry playing state between units.
        Assert.NotSame(template.Health.DamageFeedback, health.DamageFeedback);
        Assert.Same(copy.GetComponent<WalkAbility>(), health.Actor!.FindAbility<WalkAbility>());

        health.Kill();
        _rt.Tick();
        Assert.False(copy.Exists());
        Assert.True(template.Object.Exists());
        Assert.Equal(50f, template.Health.CurrentHealth);
        Assert.True(template.Collider.Enabled);
    }
}
