/*
 * Pins down what Health does with a hit: the order of its events, the hits it refuses, what it
 * remembers of the last one, and how healing, flicker and knockback flags behave. Watched
 * subscribes to the unit's events and to the DamageTakenEvent channel and writes them into one
 * log, so the order of the lines is the order of the calls. The theory changes the damage either
 * in a further Hit listener or through a resistance processor and compares the whole log.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests;

public sealed class DamageOrderTests : IDisposable
{
    private readonly KitRuntime _rt = new();
    private readonly List<string> _log = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The DamageTakenEvent listener does not filter by unit, so a second watched unit in the same
    /// test would put each taken line into the log twice.
    /// </summary>
    private Unit Watched(float health = 100f)
    {
        var unit = Unit.Make(health: health);
        var h = unit.Health;
        // Subscribed before the listeners a test adds, so it logs the damage before they change
        // it: the reduced case shows hit 20 but taken 15.
        h.Hit += () => _log.Add($"hit {h.LastDamage:0.##}");
        h.Changed += x => _log.Add($"changed {x.CurrentHealth:0.##}");
        h.Death += () => _log.Add($"death {unit.Actor.Condition.CurrentState} active={unit.Object.ActiveSelf}");
        KitEvents.AddListener<DamageTakenEvent>(e => _log.Add($"taken {e.DamageCaused:0.##} left {e.CurrentHealth:0.##}"));
        return unit;
    }

    /// <summary>
    /// A resistance works before Hit is raised (hit 15), a Hit listener after it (hit 20, then 15
    /// taken); both leave 100 - 15 = 85. In the lethal case health stops at 0 while the taken line
    /// still reports the full 20, and death comes last, with the condition already Dead and the
    /// object still active.
    /// </summary>
    public static TheoryData<string, float, string[]> Cases => new()
    {
        { "plain", 100f, new[] { "hit 20", "changed 80", "taken 20 left 80" } },
        { "blocked", 100f, new[] { "hit 20" } },
        { "reduced", 100f, new[] { "hit 20", "changed 85", "taken 15 left 85" } },
        { "resisted", 100f, new[] { "hit 15", "changed 85", "taken 15 left 85" } },
        { "lethal", 10f, new[] { "hit 20", "changed 0", "taken 20 left 0", "death Dead active=True" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hit_runs_the_damage_order(string kind, float health, string[] expected)
    {
        var unit = Watched(health);
        var h = unit.Health;
        switch (kind)
        {
            // Damage set to zero by a Hit listener ends the hit there: no change and no taken
            // event follow.
            case "blocked": h.Hit += () => h.LastDamage = 0f; break;
            case "reduced": h.Hit += () => h.LastDamage *= 0.75f; break;
            case "resisted":
                var resistance = unit.Object.AddComponent<DamageResistance>(r => r.DamageMultiplier = 0.75f);
                h.ResistanceProcessor = unit.Object.AddComponent<DamageResistanceProcessor>(p => p.Resistances = new() { resistance });
                break;
        }

        // The third argument is the flicker time, the fourth the invincibility time and the last
        // the direction of the hit.
        h.Damage(20f, null, 0f, 0.5f, Vector3.UnitX);

        Assert.Equal(expected, _log);
        // A blocked hit must not open the half second of invincibility either, or it would shield
        // the unit from the next real one.
        if (kind == "blocked")
        {
            Assert.Equal(100f, h.CurrentHealth);
            Assert.False(h.IsInvincible);
        }
    }

    [Fact]
    public void A_second_hit_inside_invincibility_is_ignored_and_one_after_it_lands()
    {
        var unit = Watched();
        unit.Health.Damage(10f, null, 0f, 0.5f, Vector3.Zero);
        // 0.3 lies inside the 0.5 seconds opened by the first hit, so the second neither costs
        // health nor raises Hit; 0.55 lies past them.
        _rt.RunUntil(0.3);
        unit.Health.Damage(10f, null, 0f, 0.5f, Vector3.Zero);
        Assert.Equal(90f, unit.Health.CurrentHealth);
        Assert.Equal(1, _log.Count(l => l.StartsWith("hit")));

        _rt.RunUntil(0.55);
        unit.Health.Damage(10f, null, 0f, 0.5f, Vector3.Zero);
        Assert.Equal(80f, unit.Health.CurrentHealth);
    }

    [Fact]
    public void The_last_hit_is_remembered_and_a_destroyed_instigator_reads_as_none()
    {
        var unit = Unit.Make();
        var attacker = new SceneObject("Attacker");
        unit.Health.Damage(5f, attacker, 0f, 0f, new Vector3(0, 1, 0));
        Assert.Same(attacker, unit.Health.LastInstigator);
        Assert.Equal(5f, unit.Health.LastDamage);
        Assert.Equal(new Vector3(0, 1, 0), unit.Health.LastDirection);

        // DestroyNow takes effect without a tick, and the remembered instigator has to read as
        // null from then on.
        Objects.DestroyNow(attacker);
        Assert.Null(unit.Health.LastInstigator);
    }

    [Fact]
    public void The_flicker_flashes_the_model_for_its_time()
    {
        var unit = Unit.Make();
        unit.Health.Damage(5f, null, 0.3f, 0f, Vector3.Zero);
        var flash = unit.Model.Owner.GetComponent<ModelFlash>();
        Assert.NotNull(flash);
        Assert.True(flash.IsFlashing);
        Assert.Equal(unit.Health.FlickerColor, flash.Tint);
        // Just past the flicker time of 0.3 seconds, when the tint must be white again.
        _rt.RunUntil(0.35);
        Assert.False(flash.IsFlashing);
        Assert.Equal(Color.White, flash.Tint);
    }

    [Fact]
    public void Nothing_is_damaged_while_disabled_invulnerable_or_dead()
    {
        var unit = Unit.Make();
        var hits = 0;
        unit.Health.Hit += () => hits++;

        // Each switch is turned back before the next is tried, so that one alone has to refuse the
        // hit. A refused hit does not raise Hit at all.
        unit.Health.Enabled = false;
        Assert.False(unit.Health.CanTakeDamageThisFrame());
        unit.Health.Damage(10f, null, 0f, 0f, Vector3.Zero);
        unit.Health.Enabled = true;

        unit.Health.Invulnerable = true;
        unit.Health.Damage(10f, null, 0f, 0f, Vector3.Zero);
        unit.Health.Invulnerable = false;

        Assert.Equal(0, hits);
        Assert.Equal(100f, unit.Health.CurrentHealth);

        unit.Health.Kill();
        Assert.False(unit.Health.CanTakeDamageThisFrame());
    }

    [Fact]
    public void Kill_on_a_dead_health_does_nothing()
    {
        // This policy keeps the body after death, so the second Kill meets a Health that still
        // exists but is dead.
        var unit = Unit.Make(policy: DeathPolicy.DeactivateUntilRevive);
        var deaths = 0;
        unit.Health.Death += () => deaths++;
        unit.Health.Kill();
        unit.Health.Kill();
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void Heal_is_clamped_to_the_maximum_and_a_reset_returns_to_the_initial_value()
    {
        var unit = Unit.Make();
        // Lowering the initial value leaves the current 100 alone. 100 - 30 + 50 would be 120 and
        // is cut to 100; only the reset goes to 60.
        unit.Health.InitialHealth = 60f;
        unit.Health.Damage(30f, null, 0f, 0f, Vector3.Zero);
        unit.Health.ReceiveHealth(50f, null);
        Assert.Equal(100f, unit.Health.CurrentHealth);
        unit.Health.ResetHealthToInitial();
        Assert.Equal(60f, unit.Health.CurrentHealth);
    }

    /// <summary>
    /// Immunity refuses knockback even with damage 10, while the zero-damage flag refuses it only
    /// when the damage is 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, true)]
    [InlineData(true, false, 10f, false)]
    [InlineData(false, true, 0f, false)]
    [InlineData(false, true, 10f, true)]
    public void Knockback_follows_the_immunity_flags(bool immune, bool ignoreAtZero, float damage, bool expected)
    {
        var unit = Unit.Make();
        unit.Health.ImmuneToKnockback = immune;
        unit.Health.IgnoreKnockbackAtZeroDamage = ignoreAtZero;
        Assert.Equal(expected, unit.Health.CanGetKnockback(damage));
    }
}
