/*
 * Applies buffs to real troops and checks what each changes, when it ends and whether the unit
 * returns to its earlier state. Copy builds a loose buff and Apply hands it to a unit with no
 * source, so that its end destroys it; tests that need another source call ActiveToCharacter
 * themselves. Time passes only through the runtime's Tick, Run and RunFor, often with a chosen
 * frame length so that a time limit falls on a known frame. Snapshot condenses a unit into one
 * string, which lets a single comparison cover the kinds listed in Kinds.
 */
using System.Numerics;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.combat.abilities;

/// <summary>The buff base (apply, time rules, detach, stacking) and what each kind does to its unit and undoes.</summary>
public sealed class BuffKindTests : IDisposable
{
    private readonly UnitTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// _heal becomes the unit's maximum health, so with the default of 200 a 5 % heal is 10 and a
    /// 10 % raise is 20.
    /// </summary>
    private static TroopStats Stats(float heal = 200f) => new() { StringID = "Troop1", _heal = heal, _minAttackDamage = 4, _maxAttackDamage = 6 };

    private TroopCharacter Troop(float heal = 200f)
    {
        var troop = _rt.Make<TroopCharacter>("Troop1", Stats(heal), configure: d => d.Weapon = UnitTestRuntime.Weapon<WeaponQF>());
        _rt.Tick();
        return troop;
    }

    /// <summary>A loose buff copy, applied from no source (so its end destroys it).</summary>
    private static T Copy<T>(Action<T>? configure = null) where T : BaseBuffAbility, new() =>
        Objects.Build(() => new SceneObject(typeof(T).Name).AddComponent<T>(b => configure?.Invoke(b)));

    /// <summary>
    /// Asserts that the unit accepted the buff, so it does not suit buffs expected to be refused;
    /// those go through Copy and ActiveToCharacter.
    /// </summary>
    private static T Apply<T>(CharacterBase target, Action<T>? configure = null) where T : BaseBuffAbility, new()
    {
        var buff = Copy(configure);
        Assert.True(buff.ActiveToCharacter(null, target));
        return buff;
    }

    /// <summary>
    /// Gathers the values the buffs act on, so a leftover from any of them makes the strings
    /// differ. ComputeDamageOutput with 100 shows resistance as a number: 100 without a buff, 75
    /// under a resistance buff. The shot delay is cut to four decimals so that rounding from
    /// scaling it there and back does not count as a change. A new buff that touches another value
    /// needs that value added here.
    /// </summary>
    private static string Snapshot(TroopCharacter unit)
    {
        var w = unit.Weapon!;
        var h = unit.Health!;
        return $"dmg {unit.PlayStats.buffDamage} as {unit.PlayStats.buffAS}/{unit.PlayStats.debuffAS} hp {h.CurrentHealth}/{h.MaximumHealth} " +
               $"hits {w.AttackPerShoot} delay {w.DelayBetweenInShoot:F4} cond {unit.Character!.Condition.CurrentState} active {unit.IsActiveCharacter} " +
               $"knock {w.Knockback} res {h.ComputeDamageOutput(100f, null)}";
    }

    /// <summary>
    /// Each name serves twice: as a case for ApplyKind, which throws on a name it has no arm for,
    /// and as a type name looked up in the Quarnfell.Abilities namespace. A new kind must therefore
    /// be added both here and in the switch.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        nameof(AttackDamageBuff), nameof(AttackSpeedBuff), nameof(KnockbackBuff), nameof(MaxHPBuff), nameof(DoubleShootBuff),
        nameof(HidingBuff), nameof(ResistanceDamageBuff), nameof(StunBuff), nameof(SummonAnimBuff), nameof(ChangeProjectileBuff),
        nameof(GoldGainBuff), nameof(SoulGainBuff), nameof(TroopSizeBuff), nameof(LifeStealBuff), nameof(RegenHPBuff),
    };

    /// <summary>
    /// Sets only what a kind needs to have a visible effect. The regen gets a negative multiplier,
    /// which makes it a drain, because a heal would be refused by a unit at full health; its 100 s
    /// keep it running through the three frames before the check.
    /// </summary>
    private static BaseBuffAbility ApplyKind(string kind, CharacterBase unit) => kind switch
    {
        nameof(AttackDamageBuff) => Apply<AttackDamageBuff>(unit),
        nameof(AttackSpeedBuff) => Apply<AttackSpeedBuff>(unit, b => b.Change = -50f),
        nameof(KnockbackBuff) => Apply<KnockbackBuff>(unit, b => b.KnockbackForce = 3f),
        nameof(MaxHPBuff) => Apply<MaxHPBuff>(unit),
        nameof(DoubleShootBuff) => Apply<DoubleShootBuff>(unit, b => b.NumberMulti = 3),
        nameof(HidingBuff) => Apply<HidingBuff>(unit),
        nameof(ResistanceDamageBuff) => Apply<ResistanceDamageBuff>(unit),
        nameof(StunBuff) => Apply<StunBuff>(unit),
        nameof(SummonAnimBuff) => Apply<SummonAnimBuff>(unit),
        nameof(ChangeProjectileBuff) => Apply<ChangeProjectileBuff>(unit),
        nameof(GoldGainBuff) => Apply<GoldGainBuff>(unit),
        nameof(SoulGainBuff) => Apply<SoulGainBuff>(unit),
        nameof(TroopSizeBuff) => Apply<TroopSizeBuff>(unit),
        nameof(LifeStealBuff) => Apply<LifeStealBuff>(unit),
        nameof(RegenHPBuff) => Apply<RegenHPBuff>(unit, b => { b.RegenMultiplier = -5f; b.BuffTime = 100f; }),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_applied_then_ended_leaves_its_unit_as_before_and_its_copy_gone(string kind)
    {
        var unit = Troop();
        var before = Snapshot(unit);
        var buff = ApplyKind(kind, unit);
        _rt.Run(3);
        Assert.True(buff.IsActive);
        Assert.Contains(buff, unit.BuffList);
        Assert.Same(unit.Transform, buff.Transform.Parent);

        if (kind == nameof(StunBuff)) _rt.RunFor(2.1); // a stun holds its condition for its whole time
        buff.EndAbility();
        // The frames after the end give the buff time to leave the unit and its object time to be
        // destroyed, both of which are checked below.
        _rt.Run(3);
        if (kind == nameof(RegenHPBuff)) unit.Health!.SetHealth(unit.Health.MaximumHealth); // a damage is not given back
        Assert.Equal(before, Snapshot(unit));
        Assert.DoesNotContain(buff, unit.BuffList);
        Assert.False(buff.Exists());
        Assert.Equal(0, _rt.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void A_buff_with_no_unit_weapon_or_run_does_nothing_and_throws_nothing()
    {
        // The kinds share one runtime, so the error count after the loop covers them together.
        foreach (var kind in Kinds)
        {
            var loose = Objects.Build(() => new SceneObject("Loose"));
            // The object has no character and no parent, and the buff is started directly rather
            // than through ActiveToCharacter, so it never receives a target.
            var buff = (BaseBuffAbility)loose.AddComponent(typeof(AttackDamageBuff).Assembly.GetType("Quarnfell.Abilities." + kind)!);
            buff.StartAbility();
            _rt.Run(2);
            buff.EndAbility();
            _rt.Run(2);
        }
        Assert.Equal(0, _rt.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void A_timed_buff_ends_on_the_first_frame_after_its_time()
    {
        var unit = Troop();
        var buff = Apply<AttackDamageBuff>(unit, b => { b._timeType = TimeType.TIME_BUFF; b.BuffTime = 2f; });
        // 0.25 has an exact binary form, so eight frames add up to 2 s without drift. The buff is
        // still active at its exact limit and ends on the ninth frame, at 2.25 s.
        _rt.RunFor(2.0, 0.25f);
        Assert.True(buff.IsActive);
        _rt.Tick(0.25f);
        Assert.False(buff.Exists());
        Assert.Equal(1f, unit.PlayStats.buffDamage, 4);
    }

    [Fact]
    public void A_skill_timed_buff_ends_with_its_skill_and_a_refused_copy_is_destroyed()
    {
        var unit = Troop();
        var skill = Objects.Build(() => new SceneObject("Skill").AddComponent<TestSkill>());
        skill.StartAbility();
        // With TIME_SKILL the life of the buff follows SkillSource, so the skill has to be started
        // before the buff is applied.
        var buff = Apply<AttackDamageBuff>(unit, b => { b._timeType = TimeType.TIME_SKILL; b.SkillSource = skill; });
        _rt.Run(3);
        Assert.True(buff.IsActive);
        skill.EndAbility();
        _rt.Tick();
        Assert.False(buff.Exists());

        // A heal on a unit at full health is refused: the copy is destroyed; a template on its own unit stays.
        var refused = Copy<RegenHPBuff>();
        Assert.False(refused.ActiveToCharacter(null, unit));
        _rt.Tick();
        Assert.False(refused.Exists());
        var own = Copy<RegenHPBuff>();
        // Here the source is the unit itself, which marks the buff as that unit's own template: a
        // refusal leaves it in existence, unlike the copy without a source above.
        Assert.False(own.ActiveToCharacter(unit, unit));
        _rt.Tick();
        Assert.True(own.Exists());
    }

    [Fact]
    public void A_template_on_its_own_unit_is_only_disabled_and_can_be_applied_again_and_disabling_ends_a_buff()
    {
        var unit = Troop();
        var buff = Copy<AttackDamageBuff>();
        Assert.True(buff.ActiveToCharacter(unit, unit));
        buff.EndAbility();
        _rt.Tick();
        Assert.True(buff.Exists());
        Assert.False(buff.Enabled);
        Assert.Empty(unit.BuffList);
        Assert.True(buff.ActiveToCharacter(unit, unit));
        // The factor is 2 and not 3, so the first application was fully taken back before the
        // second.
        Assert.Equal(2f, unit.PlayStats.buffDamage, 4);
        // Disabling the component runs the end by itself: no EndAbility call and no frame is
        // needed before the state and the factor change back.
        buff.Enabled = false;
        Assert.Equal(ActiveState.END, buff.State);
        Assert.Equal(1f, unit.PlayStats.buffDamage, 4);
    }

    /// <summary>
    /// Each buff adds 1 to a base factor of 1. Unruled, two give 1 + 1 + 1 = 3 and both stay
    /// active; under the type rule with the same name the second ends the first, which leaves 1 + 1
    /// = 2.
    /// </summary>
    [Theory]
    [InlineData(NoStackType.NONE, "", 3f)]
    [InlineData(NoStackType.TYPE, "rage", 2f)]
    public void Two_damage_buffs_stack_unless_a_type_rule_names_them_alike(NoStackType stack, string name, float factor)
    {
        var unit = Troop();
        var first = Apply<AttackDamageBuff>(unit, b => { b.CheckNoStackType = stack; b.NameType = name; });
        Apply<AttackDamageBuff>(unit, b => { b.CheckNoStackType = stack; b.NameType = name; });
        Assert.Equal(factor, unit.PlayStats.buffDamage, 4);
        Assert.Equal(stack == NoStackType.NONE, first.IsActive);
    }

    [Fact]
    public void Max_health_and_double_shoot_scale_and_scale_back()
    {
        var unit = Troop();
        unit.Health!.SetHealth(100f);
        var hp = Apply<MaxHPBuff>(unit);
        // Both numbers grow by a tenth: 200 becomes 220 and 100 becomes 110. Starting at half
        // health separates this from adding the extra 20 to the current health, which would give
        // 120.
        Assert.Equal((110f, 220f), (unit.Health.CurrentHealth, unit.Health.MaximumHealth), new FloatPair());
        hp.EndAbility();
        Assert.Equal((100f, 200f), (unit.Health.CurrentHealth, unit.Health.MaximumHealth), new FloatPair());

        var weapon = unit.Weapon!;
        // Covers a weapon with several hits per shot and one with a single hit. The second pass
        // uses the same unit and weapon, so it also relies on the first having been undone.
        foreach (var hits in new[] { 3, 1 })
        {
            weapon.AttackPerShoot = hits;
            weapon.DelayBetweenInShoot = 0.2f;
            var shoot = Apply<DoubleShootBuff>(unit);
            Assert.Equal(hits * 2, weapon.AttackPerShoot);
            Assert.Equal(0.1f, weapon.DelayBetweenInShoot, 5);
            Assert.Equal(2f, unit.PlayStats.buffDamage, 4);
            shoot.EndAbility();
            Assert.Equal(hits, weapon.AttackPerShoot);
            Assert.Equal(0.2f, weapon.DelayBetweenInShoot, 5);
            Assert.Equal(1f, unit.PlayStats.buffDamage, 4);
        }
    }

    /// <summary>
    /// Compares pairs within 0.001, since scaling up and back leaves small float errors. The
    /// constant hash keeps pairs that count as equal from ever having different hash codes.
    /// </summary>
    private sealed class FloatPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void Regen_heals_at_once_or_spreads_over_its_time_with_the_rest_at_the_end()
    {
        var unit = Troop(); // maximum 200: 5 % is 10
        var health = unit.Health!;
        health.SetHealth(100f);
        Apply<RegenHPBuff>(unit);
        Assert.Equal(110f, health.CurrentHealth, 3);

        // The unit stands at 110 of 200, so the heal is not refused. With a BuffTime nothing is
        // paid at once; the 10 points are spread over 2 s.
        var spread = Apply<RegenHPBuff>(unit, b => b.BuffTime = 2f);
        Assert.Equal(110f, health.CurrentHealth, 3);
        _rt.RunFor(1.0, 0.1f);
        // Half of the time pays about 5 points, so 115 is expected, with room for one step more or
        // less.
        Assert.InRange(health.CurrentHealth, 114.4f, 115.6f);
        // Ending halfway pays the outstanding part immediately, so the total is the full 10
        // points: 110 + 10 = 120.
        spread.EndAbility();
        Assert.Equal(120f, health.CurrentHealth, 3);
    }

    [Fact]
    public void A_summon_buff_hides_the_unit_then_scales_it_in_during_its_last_moment()
    {
        var unit = Troop();
        var model = unit.Character!.ModelOrSelf;
        // Has to be read before the buff is applied, because the buff sets the model's scale to
        // zero.
        var raw = model.LocalScale;
        Apply<SummonAnimBuff>(unit, b => { b._timeType = TimeType.TIME_BUFF; b.BuffTime = 1f; });
        Assert.False(unit.IsActiveCharacter);
        // At 0.84 s of 1 s the model is still at zero. The next 0.08 s reach the part where it
        // grows, and the last 0.1 s pass the end, where the exact earlier scale must be back.
        _rt.RunFor(0.84, 0.01f);
        Assert.Equal(Vector3.Zero, model.LocalScale);
        Assert.Equal(ActorCondition.Hiding, unit.Character.Condition.CurrentState);
        _rt.RunFor(0.08, 0.01f);
        Assert.InRange(model.LocalScale.X, 0.01f, 2f);
        _rt.RunFor(0.1, 0.01f);
        Assert.Equal(raw, model.LocalScale);
        Assert.True(unit.IsActiveCharacter);
        Assert.Equal(ActorCondition.Normal, unit.Character.Condition.CurrentState);
    }

    [Fact]
    public void A_resistance_copy_given_to_another_unit_cuts_its_damage_by_a_quarter()
    {
        var giver = Troop();
        var unit = Troop();
        // The template sits under the giver, while the copy is instantiated without a parent and
        // then applied to another unit. The protection must follow the target: 100 damage becomes
        // 75 for the unit and stays 100 for the giver.
        var template = Objects.Build(() =>
        {
            var o = new SceneObject("Shield");
            o.Transform.SetParent(giver.Transform, false);
            return o.AddComponent<ResistanceDamageBuff>();
        });
        var copy = Objects.Instantiate<ResistanceDamageBuff>(template, null);
        Assert.True(copy.ActiveToCharacter(giver, unit));
        Assert.Equal(75f, unit.Health!.ComputeDamageOutput(100f, null), 3);
        Assert.Equal(100f, giver.Health!.ComputeDamageOutput(100f, null), 3);
        copy.EndAbility();
        Assert.Equal(100f, unit.Health.ComputeDamageOutput(100f, null), 3);
    }

    [Fact]
    public void Two_stuns_a_second_apart_hold_until_the_later_ends_and_a_dead_unit_stays_dead()
    {
        var unit = Troop();
        var condition = unit.Character!.Condition;
        Apply<StunBuff>(unit);
        _rt.RunFor(1.0, 0.05f);
        Apply<StunBuff>(unit);
        // 2.5 s after the first stun its hold is over, but the second has run for only 1.5 s. The
        // first one's end must not free the unit; 0.6 s later the second is over too.
        _rt.RunFor(1.5, 0.05f);
        Assert.Equal(ActorCondition.Stunned, condition.CurrentState);
        _rt.RunFor(0.6, 0.05f);
        Assert.Equal(ActorCondition.Normal, condition.CurrentState);
        // A unit without a brain passes; one that has a brain must have it running again.
        Assert.True(unit.Brain?.BrainActive ?? true);

        var other = Troop();
        var actor = other.Character!;
        var stun = Apply<StunBuff>(other);
        _rt.RunFor(0.5, 0.05f);
        // Far more than the 200 health, so the unit dies while stunned. The 2.5 s that follow
        // outlast the stun's hold, so neither its early end nor its timer may turn Dead back into
        // Normal.
        other.Health!.Damage(10_000f, null, 0f, 0f, Vector3.Zero);
        stun.EndAbility();
        _rt.RunFor(2.5, 0.05f);
        Assert.Equal(ActorCondition.Dead, actor.Condition.CurrentState);
    }

    [Fact]
    public void Life_steal_heals_a_tenth_of_the_damage_its_unit_deals()
    {
        var unit = Troop();
        var victim = Troop();
        // Leaves room below the maximum, so the heal shows in full: a tenth of 20 is 2, and 50
        // becomes 52. The logged line carries the healed amount first and the damage second.
        unit.Health!.SetHealth(50f);
        Apply<LifeStealBuff>(unit);
        victim.Health!.Damage(20f, unit.SceneObject, 0f, 0f, Vector3.Zero);
        Assert.True(_rt.LogSink.Contains("OnLifeSteal: 2 - 20"));
        Assert.Equal(52f, unit.Health.CurrentHealth, 3);

        // Damage from someone else heals nothing.
        victim.Health.Damage(20f, victim.SceneObject, 0f, 0f, Vector3.Zero);
        Assert.Equal(52f, unit.Health.CurrentHealth, 3);
    }
}
