/*
 * Builds small spells in code, starts them with InitSpell and advances a simulated arena in short
 * ticks, sampling state, blinks, damage windows and summoned enemies along the way. xUnit creates
 * a new instance for each test case, so a case gets its own arena and hero, and Dispose tears the
 * arena down. The generic Spell helper assembles an inactive object whose caster is the given
 * skill, and the shorter overload binds it to the hero. Nothing moves between ticks, so what is
 * asserted straight after InitSpell happened inside that call. The weighted pick of the summoning
 * spell is also tested directly, with a chosen draw.
 */
using System.Numerics;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.combat.abilities;

/// <summary>A spell's steps (warning, release, impact, damage windows, end), what its area deals, and the summoning spell.</summary>
public sealed class SpellTests : IDisposable
{
    /// <summary>
    /// Sampling period in game seconds. The tolerances below are a few ticks wide, such as 0.02 s
    /// for a window to open, so a coarser step would make correct timings fall outside them.
    /// </summary>
    private const float Step = 0.01f;
    private readonly SkillArena _arena = new();
    private readonly SpellSkillAbility _heroSkill;

    public SpellTests() => _heroSkill = SkillArena.Skill<SpellSkillAbility>(_arena.Hero);

    public void Dispose() => _arena.Dispose();

    /// <summary>A spell object made inactive, as a copy of a template is: a trigger circle with a damage area unless told otherwise.</summary>
    private static T Spell<T>(SpellSkillAbility source, Action<T>? configure = null, float radius = 1f, bool area = true, bool zone = false)
        where T : BaseSpellAbility, new() =>
        Objects.Build(() =>
        {
            var obj = new SceneObject("TestSpell");
            // Switched off before any component is added, so the spell is configured completely
            // before it runs. The tests expect child objects to be active in the hierarchy right
            // after InitSpell, so that call is what wakes the object.
            obj.SetActive(false);
            if (area)
            {
                obj.AddComponent<CircleCollider>(c => { c.Radius = radius; c.IsTrigger = true; });
                obj.AddComponent<DamageOnTouchQF>();
            }
            var spell = obj.AddComponent<T>();
            spell.SkillSource = source;
            if (zone) spell.WarningZone = new SceneObject("Warning", obj.Transform).AddComponent<SpriteRenderer>();
            spell.SpellObject = new SceneObject("Look", obj.Transform);
            // Runs last, so a test can override what was set above and can already use the spell's
            // Transform as parent for buff objects.
            configure?.Invoke(spell);
            return spell;
        });

    private NormalSpell Spell(Action<NormalSpell>? configure = null, float radius = 1f, bool area = true, bool zone = false) =>
        Spell(_heroSkill, configure, radius, area, zone);

    [Fact]
    public void A_warning_of_one_second_at_a_rate_of_0_2_blinks_five_times_then_releases()
    {
        // 1 s of warning divided by 0.2 s a blink gives the 5 blinks expected below.
        var spell = Spell(s => { s.WarningTime = 1f; s.WarningRate = 0.2f; }, zone: true);
        var start = _arena.Time;
        spell.InitSpell(new Vector3(10f, 6f, 0f));
        Assert.Equal(SpellStateEnum.WARNING, spell.SpellState);
        Assert.True(spell.WarningZone!.SceneObject.ActiveInHierarchy);

        var blinks = 0;
        var bright = false;
        double? released = null;
        // Watches 0.3 s beyond the warning, long enough for a surplus sixth blink to be counted.
        while (_arena.Time - start < 1.3)
        {
            _arena.Tick(Step);
            var alpha = spell.WarningZone.Color.A;
            if (!bright && alpha > 0.95f) blinks++;
            // Two thresholds keep one blink from counting twice: it counts on rising above 0.95
            // and is armed again only below 0.5. Alphas of 0.96, 0.90 and 0.97 in a row are
            // therefore one blink, since 0.90 leaves the flag as it was.
            bright = alpha > 0.95f ? true : alpha < 0.5f ? false : bright;
            if (released is null && spell.SpellState != SpellStateEnum.WARNING) released = _arena.Time - start;
        }

        Assert.Equal(5, blinks);
        Assert.InRange(released!.Value, 0.98, 1.04);
        // Passes if the spell is gone, its zone is gone, or the zone is merely hidden. Exists is
        // asked first so that a destroyed object is not read further.
        Assert.False(spell.Exists() && spell.WarningZone.Exists() && spell.WarningZone.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_warning_shorter_than_one_blink_blinks_once_over_the_warning_and_says_so()
    {
        var spell = Spell(s => { s.WarningTime = 0.1f; s.WarningRate = 0.2f; }, zone: true);
        var start = _arena.Time;
        spell.InitSpell(new Vector3(10f, 6f, 0f));
        var peak = 0f;
        // The 1 s limit ends the loop if the spell never leaves WARNING, and the range check below
        // then fails instead of the test hanging. The peak is read after the tick, so the tick
        // that ends the warning is included.
        while (spell.SpellState == SpellStateEnum.WARNING && _arena.Time - start < 1) { _arena.Tick(Step); peak = MathF.Max(peak, spell.WarningZone!.Color.A); }

        Assert.InRange(_arena.Time - start, 0.09, 0.14);
        Assert.True(peak > 0.9f);
        Assert.Single(_arena.Log.Messages(LogLevel.Warning), m => m.Contains("TestSpell") && m.Contains("blinks once"));
    }

    [Fact]
    public void Without_a_warning_or_an_animation_and_no_release_delay_the_impact_happens_inside_InitSpell()
    {
        var spell = Spell();
        spell.InitSpell(new Vector3(10f, 6f, 0f));

        // No tick has run since InitSpell, so reaching IMPACT here proves that the warning and
        // release steps were passed through synchronously.
        Assert.Equal(SpellStateEnum.IMPACT, spell.SpellState);
        Assert.True(spell.SpellObject!.ActiveInHierarchy);
        Assert.True(spell.damageOnBase!.IsDamageActive && spell.damageOnBase.Enabled);
        Assert.Equal(new Vector3(10f, 6f, 0f), spell.Transform.Position);
        Assert.Equal(_arena.Hero.EnemiesLayer, spell.damageOnBase.TargetLayerMask);
    }

    /// <summary>
    /// With 1 s of active time and a 0.3 s period, a fourth window would open at 0.9 s and need
    /// until 1.1 s, past the end, so three starts are expected. A period of zero or less falls back
    /// to one window and logs a warning.
    /// </summary>
    public static TheoryData<SpellTypeEnum, float, float[], bool> Windows => new()
    {
        // type, repeat period, window starts (s after the impact), warns
        { SpellTypeEnum.DAMAGE, 0f, [0f], false },
        { SpellTypeEnum.DAMAGE_REPEAT, 0.3f, [0f, 0.3f, 0.6f], false },
        { SpellTypeEnum.DAMAGE_REPEAT, 0f, [0f], true },
        { SpellTypeEnum.DAMAGE_REPEAT, -1f, [0f], true },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_damage_windows_open_on_time_for_0_2_s_each_and_the_spell_ends_after_its_active_time(
        SpellTypeEnum type, float period, float[] starts, bool warns)
    {
        var spell = Spell(s => { s.SpellType = type; s.RepeatActiveTime = period; s.ActiveTime = 1f; s.ActiveDamageTime = 0.2f; });
        var start = _arena.Time;
        spell.InitSpell(new Vector3(10f, 6f, 0f));
        // Fetched before the loop and kept, because the spell may be destroyed during it. The loop
        // then asks the area itself whether it still exists.
        var area = spell.damageOnBase!;
        var opened = new List<double>();
        var lengths = new List<double>();
        var on = area.IsDamageActive;
        // The first window opens inside InitSpell, before any tick, so the loop would never see it
        // switch on. It is entered here by hand as time 0.
        if (on) opened.Add(0);
        double? ended = null;
        while (_arena.Time - start < 1.5)
        {
            _arena.Tick(Step);
            var t = _arena.Time - start;
            // Must come before the break below: the spell and its area can vanish in the same
            // tick, and the end time would then be lost. Being destroyed and reaching END both
            // count as ended.
            if (ended is null && (!spell.Exists() || spell.SpellState == SpellStateEnum.END)) ended = t;
            if (!area.Exists()) break;
            if (area.IsDamageActive && !on) opened.Add(t);
            // Pairs a closing with the latest opening. A window that disappears together with its
            // area adds no length, because the loop has already left.
            if (!area.IsDamageActive && on) lengths.Add(t - opened[^1]);
            on = area.IsDamageActive;
        }

        Assert.Equal(starts.Length, opened.Count);
        // The lower margin covers rounding, and the upper one allows two ticks of delay.
        for (var i = 0; i < starts.Length; i++) Assert.InRange(opened[i], starts[i] - 0.001, starts[i] + 0.02);
        Assert.All(lengths, l => Assert.InRange(l, 0.19, 0.22));
        Assert.InRange(ended!.Value, 0.99, 1.02);
        Assert.Equal(warns ? 1 : 0, _arena.Log.Messages(LogLevel.Warning).Count(m => m.Contains("TestSpell") && m.Contains("one window")));
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void A_spell_without_a_damage_area_runs_every_step_and_only_a_positive_active_time_ends_it(float activeTime, bool ends)
    {
        // The 0.15 s delay holds the spell in RELEASE after InitSpell returns, and the 0.2 s run
        // then carries it past the impact. That is about 0.05 s into the active time, so even the
        // 1 s case is still in IMPACT.
        var spell = Spell(s => { s.ActiveTime = activeTime; s.ReleaseDelay = 0.15f; }, area: false);
        spell.InitSpell(new Vector3(10f, 6f, 0f));
        Assert.Equal(SpellStateEnum.RELEASE, spell.SpellState);
        _arena.RunFor(0.2);
        Assert.Equal(SpellStateEnum.IMPACT, spell.SpellState);

        // Five seconds is far beyond the 1 s active time, so a spell still present afterwards has
        // no end of its own.
        _arena.RunFor(5);

        Assert.Equal(!ends, spell.Exists());
        if (!ends) Assert.Equal(SpellStateEnum.IMPACT, spell.SpellState);
    }

    [Fact]
    public void The_area_hurts_the_casters_enemies_inside_it_by_a_percent_of_its_damage_and_hands_on_its_buffs()
    {
        _arena.Hero.PlayStats.attackDamage = new Vector2(10f, 14f);
        // The circle has radius 1.5 around (10, 6). This enemy is 0.8 from the centre and the next
        // one 4.
        var inside = _arena.Enemy(new Vector3(10.8f, 6f, 0f));
        var outside = _arena.Enemy(new Vector3(14f, 6f, 0f));
        // Puts the caster 0.5 from the centre, well inside the area, so his untouched health below
        // shows that he is spared by the target mask and not by distance.
        _arena.Hero.TeleportLocation(new Vector3(10f, 6.5f, 0f));
        _arena.Tick();
        var spell = Spell(s =>
        {
            s.DamageType = DamageTypeEnum.MULTIPLY;
            s.MultiplyDamage = 150f;
            var stun = new SceneObject("Stun", s.Transform);
            stun.SetActive(false);
            s.buffList = [stun.AddComponent<StunBuff>(b => b.BuffTime = 1.5f)];
        }, radius: 1.5f);

        spell.InitSpell(new Vector3(10f, 6f, 0f));

        // 150 percent of the hero's 10 to 14 attack gives 15 to 21.
        Assert.Equal(15f, spell.damageOnBase!.MinDamageCaused, 3);
        Assert.Equal(21f, spell.damageOnBase.MaxDamageCaused, 3);
        _arena.RunFor(0.3);
        // The enemy starts at 100 health. Two hits would take at least 30, so this range also
        // proves that it was struck once.
        Assert.InRange(100f - inside.Health!.CurrentHealth, 15f, 21f);
        Assert.Equal(ActorCondition.Stunned, inside.Character!.Condition.CurrentState);
        Assert.Equal(100f, outside.Health!.CurrentHealth);
        Assert.Equal(_arena.Hero.Health!.MaximumHealth, _arena.Hero.Health.CurrentHealth);
        // About 1.8 s have now passed since the cast, more than the 1.5 s the stun lasts.
        _arena.RunFor(1.5);
        Assert.NotEqual(ActorCondition.Stunned, inside.Character.Condition.CurrentState);
    }

    [Fact]
    public void A_constant_spell_deals_its_own_range_and_pushes_with_its_knockback()
    {
        var spell = Spell(s => { s.MinDamage = 40f; s.MaxDamage = 60f; s.Knockback = 3f; });
        spell.InitSpell(new Vector3(10f, 6f, 0f));
        var area = spell.damageOnBase!;
        Assert.Equal((40f, 60f), (area.MinDamageCaused, area.MaxDamageCaused));
        Assert.Equal(KnockbackStyle.AddForce, area.DamageCausedKnockbackType);
        // The single Knockback number is spread over all three axes.
        Assert.Equal(new Vector3(3f, 3f, 3f), area.DamageCausedKnockbackForce);
        Assert.False(area.RepeatDamageOverTime);
    }

    public static TheoryData<float, int> Picks => new()
    {
        // r drawn from [0, 4] with weights 1 and 3: the first entry for r ≤ 1, else the second
        { 0f, 0 }, { 0.5f, 0 }, { 1f, 0 }, { 1.001f, 1 }, { 2.5f, 1 }, { 4f, 1 },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void A_weighted_pick_takes_the_first_entry_whose_running_sum_reaches_r(float r, int expected)
    {
        var a = _arena.Template<EnemyCharacter>("Enemy1", SkillArena.EnemyStats());
        var b = _arena.Template<EnemyCharacter>("Enemy2", SkillArena.EnemyStats("Enemy2"));
        // The entry without a unit comes first and has the largest rate, so counting it would show
        // at once: the total would be 9 instead of 4, and small draws would land on it.
        var list = new List<SummonSkill.SummonData>
        {
            new() { unit = null, summonRate = 5f },
            new() { unit = a, summonRate = 1f },
            new() { unit = b, summonRate = 3f },
        };
        var spell = Spell<SummonSpell>(_heroSkill, s => s.SummonList = list);

        Assert.Equal(4f, spell.TotalRate);
        // For r = 2.5 the running sum is 1 after the first unit, which is too small, then 4, so
        // the second is taken. At r = 1 the sum equals r and the first one wins.
        Assert.Same(expected == 0 ? a : b, SummonSkill.Pick(list, spell.TotalRate, r)!.unit);
    }

    [Fact]
    public void All_zero_weights_summon_the_first_entry_with_a_unit_and_an_empty_list_nothing()
    {
        var a = _arena.Template<EnemyCharacter>("Enemy1", SkillArena.EnemyStats());
        var zero = new List<SummonSkill.SummonData> { new() { unit = null, summonRate = 0f }, new() { unit = a, summonRate = 0f }, new() { unit = a, summonRate = 0f } };
        // The second and third entries share the same unit, so the entry itself is compared, not
        // its unit, to show that the earlier one is chosen.
        Assert.Same(zero[1], SummonSkill.Pick(zero, SummonSkill.SumRates(zero)));
        Assert.Null(SummonSkill.Pick(new List<SummonSkill.SummonData>(), 0f));
    }

    /// <summary>A boss casting a summoning spell at (12, 6) that raises Enemy2 half a second after its impact.</summary>
    private (EnemyCharacter Boss, SummonSpell Spell) BossSummon()
    {
        var boss = _arena.Enemy(new Vector3(15f, 6f, 0f), "Boss1", heal: 1000f);
        var skill = SkillArena.Skill<SpellSkillAbility>(boss);
        var grunt = _arena.Template<EnemyCharacter>("Enemy2", SkillArena.EnemyStats("Enemy2"));
        var spell = Spell<SummonSpell>(skill, s =>
        {
            s.SummonDelay = 0.5f;
            // An offset from the cast point, not a world position: a cast at (12, 6) raises the
            // unit at (12, 6.5).
            s.SpawnPosition = new Vector3(0f, 0.5f, 0f);
            s.SummonList = [new SummonSkill.SummonData { unit = grunt }];
            var pop = new SceneObject("Pop", s.Transform);
            pop.SetActive(false);
            s.AnimBuff = pop.AddComponent<SummonAnimBuff>(b => { b._timeType = TimeType.TIME_BUFF; b.BuffTime = 0.4f; });
        }, area: false);
        _arena.Tick();
        return (boss, spell);
    }

    /// <summary>
    /// Matching by prefix lets a copy's name carry a suffix, and the active check keeps inactive
    /// objects of that name out of the result.
    /// </summary>
    private static List<EnemyCharacter> Grunts() => Objects.FindAll<EnemyCharacter>().FindAll(e => e.Name.StartsWith("Enemy2", StringComparison.Ordinal) && e.SceneObject.ActiveInHierarchy);

    [Fact]
    public void A_summoning_spell_raises_its_pick_in_the_room_after_its_delay_popping_in()
    {
        var (_, spell) = BossSummon();
        // Taken after the boss is in place, so the later comparison measures just the summoned
        // unit.
        var enemies = _arena.Room.EnemyCount;
        spell.InitSpell(new Vector3(12f, 6f, 0f));
        _arena.RunFor(0.45);
        Assert.Empty(Grunts());

        _arena.RunFor(0.1);
        var grunt = Assert.Single(Grunts());
        Assert.Equal(new Vector3(12f, 6.5f, 0f), grunt.Transform.Position);
        Assert.Equal(enemies + 1, _arena.Room.EnemyCount);
        // The unit appears at 0.5 s and its pop-in lasts 0.4 s. It is checked here at 0.55 s,
        // still inactive as a character, and again at 1.05 s, after the effect is over.
        Assert.False(grunt.IsActiveCharacter);
        _arena.RunFor(0.5);
        Assert.True(grunt.IsActiveCharacter);
    }

    [Theory]
    [InlineData("caster dies")]
    [InlineData("caster destroyed")]
    [InlineData("room cleared")]
    public void A_late_summon_raises_nothing_once_its_caster_is_gone_or_the_room_is_cleared(string meanwhile)
    {
        var (boss, spell) = BossSummon();
        spell.InitSpell(new Vector3(12f, 6f, 0f));
        // Stops inside the 0.5 s summon delay, so the change below strikes while the summon is
        // pending. The later 0.6 s run reaches 0.8 s, past the moment it was due.
        _arena.RunFor(0.2);
        switch (meanwhile)
        {
            case "caster dies": boss.Health!.Kill(); break;
            case "caster destroyed": Objects.Destroy(boss.SceneObject); break;
            default: _arena.Room.IsCompleted = true; break;
        }

        _arena.RunFor(0.6);

        Assert.Empty(Grunts());
        // The summon must be dropped quietly. An error logged while handling the missing caster
        // would fail here even though no unit appeared.
        Assert.Equal(0, _arena.Log.Count(LogLevel.Error));
    }
}
