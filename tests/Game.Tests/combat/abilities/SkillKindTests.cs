/*
 * Runs skills of several kinds in a small fight and checks what they leave on units, health and
 * the scene. Each test hangs a skill under the hero or a boss through SkillArena.Skill, whose
 * extra callback adds buffs or hit conditions before the skill itself, and then ticks the arena so
 * that the skill can act. Results are read from buff lists, play stats, health lost, the log or
 * objects found in the scene. Timed tests step the clock to just before and just after a limit.
 * xUnit gives each case its own arena, so clock, log and units start afresh.
 */
using System.Numerics;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.combat.abilities;

/// <summary>Records the game time of each of its starts.</summary>
public sealed class StartLogBuff : BaseBuffAbility
{
    /// <summary>
    /// Holds absolute game times; the test subtracts the time at which it began.
    /// </summary>
    public readonly List<double> Starts = new();

    /// <summary>
    /// Only the start hook does anything, so this buff leaves the unit's stats alone and merely
    /// marks when it was applied.
    /// </summary>
    protected override void OnStartBuff() => Starts.Add(GameTime.Time);
    protected override void OnActiveBuff() { }
    protected override void OnProcessBuff() { }
    protected override void OnEndBuff() { }
}

/// <summary>What each skill kind does when it acts: buffs in place or as copies, repeats, spells at points, summons, blocks and reductions, the aura.</summary>
public sealed class SkillKindTests : IDisposable
{
    private readonly SkillArena _arena = new();

    public void Dispose() => _arena.Dispose();

    /// <summary>
    /// Returns a copy of the list, so a result keeps its content when later ticks add or end buffs.
    /// </summary>
    private static List<BaseBuffAbility> BuffsOf(CharacterBase unit) => new(unit.BuffList);

    /// <summary>
    /// A skill aimed at its own unit uses the buff component on the skill object itself. When the
    /// buff ends it must be disabled and not destroyed, or the second use after ResetAbility would
    /// have nothing to apply.
    /// </summary>
    [Fact]
    public void A_self_buff_skill_applies_its_own_templates_in_place_and_again_after_they_end()
    {
        var hero = _arena.Hero;
        var skill = SkillArena.Skill<BuffSkillAbility>(hero, s => { s.BehaviorType = AbilityBehavior.SELF; s.IsAnimation = false; },
            obj => obj.AddComponent<AttackDamageBuff>(b => { b.Change = 30f; b._timeType = TimeType.TIME_BUFF; b.BuffTime = 0.5f; }));
        var template = skill.GetComponent<AttackDamageBuff>()!;
        // Counted after the skill object was added, so an equal count later proves that no copy
        // was made under the hero.
        var children = hero.Transform.ChildCount;
        var before = hero.PlayStats.buffDamage;
        _arena.Tick();

        Assert.Same(template, Assert.Single(BuffsOf(hero)));
        // Change is a percentage: 30 adds 0.3 to buffDamage.
        Assert.Equal(before + 0.3f, hero.PlayStats.buffDamage, 4);
        Assert.Equal(children, hero.Transform.ChildCount);
        _arena.RunFor(0.6);
        Assert.Empty(BuffsOf(hero));
        Assert.False(template.Enabled);
        Assert.True(template.Exists());
        Assert.Equal(before, hero.PlayStats.buffDamage, 4);

        skill.ResetAbility();
        _arena.Tick();
        Assert.True(template.IsActive);
        // The bonus is measured from the first value again, so a reset that stacked a second 0.3
        // would fail here.
        Assert.Equal(before + 0.3f, hero.PlayStats.buffDamage, 4);
    }

    /// <summary>
    /// Follows one template to two receivers. The ally gets a new object under its own transform
    /// with Change and BuffTime carried over, while the boss, who is on the friendly side too,
    /// holds the template itself.
    /// </summary>
    [Fact]
    public void A_buff_skill_aimed_at_allies_gives_them_fresh_copies_named_after_their_class_with_only_the_public_settings()
    {
        var boss = _arena.Enemy(new Vector3(15f, 6f, 0f), "Boss1", 1000f);
        var ally = _arena.Enemy(new Vector3(12f, 6f, 0f));
        var clip = new AudioClip("buff.wav", 1f);
        SkillArena.Skill<BuffSkillAbility>(boss, s => { s.BehaviorType = AbilityBehavior.AURA; s.TargetType = AbilityTarget.FRIENDLY; },
            obj => obj.AddComponent<AttackDamageBuff>(b =>
            {
                b.Change = 30f;
                b.BuffTime = 7f;
                b._timeType = TimeType.TIME_SKILL;
                b._startAudio = clip;
            }));
        var template = boss.GetComponentInChildren<AttackDamageBuff>(true)!;
        _arena.Tick();

        var copy = Assert.IsType<AttackDamageBuff>(Assert.Single(BuffsOf(ally)));
        Assert.NotSame(template, copy);
        Assert.Equal("AttackDamageBuff", copy.SceneObject.Name);
        Assert.Same(ally.Transform, copy.Transform.Parent);
        Assert.Equal((30f, 7f), (copy.Change, copy.BuffTime));
        // The template was set to TIME_SKILL and given a start sound through underscore fields.
        // Neither reaches the copy, which ends up unlimited and silent.
        Assert.Equal(TimeType.UNLIMITED, copy.TimeType);
        Assert.Null(copy._startAudio);
        Assert.Null(copy.SkillSource);
        // The copy names the boss as its source although it has no link to the skill.
        Assert.Same(boss, copy.Source);
        Assert.True(copy.IsActive);
        Assert.Same(template, Assert.Single(BuffsOf(boss)));
    }

    [Fact]
    public void A_repeated_buff_of_three_every_second_buffs_at_0_1_and_2_and_stops_its_effect_at_3()
    {
        var hero = _arena.Hero;
        var effect = new SceneObject("Glow", hero.Transform);
        // Starts switched off, so finding it active later proves that the skill turned it on.
        effect.SetActive(false);
        var skill = SkillArena.Skill<RepeatedlyBuffSkill>(hero, s => { s.BehaviorType = AbilityBehavior.SELF; s.Repeat = 3; s.RepeatTime = 1f; s.ObjectEffect = effect; },
            obj => obj.AddComponent<StartLogBuff>());
        var log = skill.GetComponent<StartLogBuff>()!;
        var start = _arena.Time;
        _arena.Tick();
        Assert.True(skill.isBuffting && effect.ActiveSelf);

        // Three repeats of 1 s fill the span from 0 to 3 s. At 2.9 s the effect must still show,
        // and at 3.1 s it must be gone.
        _arena.RunFor(2.9);
        Assert.True(effect.ActiveSelf);
        _arena.RunFor(0.2);

        Assert.Equal(3, log.Starts.Count);
        // Start i may come up to 0.05 s late, since starts fall on ticks, but not early.
        for (var i = 0; i < 3; i++) Assert.InRange(log.Starts[i] - start, i, i + 0.05);
        Assert.False(skill.isBuffting);
        Assert.False(effect.ActiveSelf);
    }

    [Fact]
    public void Two_spell_templates_over_three_random_points_make_six_spells_the_size_of_their_templates()
    {
        var container = new SceneObject("Units");
        // The container's scale of 2 times the template's 1.5 gives the world size of 3 checked
        // below. A spell that merely kept a local 1.5 under a container of another scale would get
        // the wrong size.
        container.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var boss = _arena.Enemy(new Vector3(7f, 3f, 0f), "Boss1", 1000f);
        boss.Transform.SetParent(container.Transform, false);
        var skill = SkillArena.Skill<SpellSkillAbility>(boss, s =>
        {
            s.BehaviorType = AbilityBehavior.AOE;
            s.TargetType = AbilityTarget.SELF;
            s.targetAOE = TargetAOE.RANDOM;
            s.TargetNumber = 3;
            s._activeType = ActiveTypeEnum.COUNTDOWN;
            // Long enough that the skill cannot act a second time during the test and add to the
            // six spells.
            s.Countdown = 100f;
            s.spellList = new();
            for (var i = 0; i < 2; i++)
            {
                var obj = new SceneObject("Spell" + i, s.Transform);
                obj.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
                s.spellList.Add(obj.AddComponent<NormalSpell>(n => n.ActiveTime = 0f));
            }
        });
        _arena.Tick();

        // Inactive objects are left out because the two templates stay in the scene, switched off,
        // as the last assertion confirms.
        var spells = Objects.FindAll<NormalSpell>().FindAll(n => ReferenceEquals(n.SkillSource, skill) && n.SceneObject.ActiveInHierarchy);
        Assert.Equal(6, spells.Count);
        Assert.All(spells, n => Assert.Same(container.Transform, n.Transform.Parent));
        // The template's world size on the ground plane, whatever the container's scale.
        Assert.All(spells, n => Assert.Equal(new Vector2(3f, 3f), new Vector2(n.Transform.LossyScale.X, n.Transform.LossyScale.Y)));
        Assert.Equal(3, spells.Select(n => n.Transform.Position).Distinct().Count());
        // Three distinct places with exactly two spells at each rule out an uneven split such as
        // 4, 1 and 1.
        Assert.All(spells, n => Assert.Equal(2, spells.Count(m => m.Transform.Position == n.Transform.Position)));
        Assert.All(spells, n => Assert.Equal(SpellStateEnum.IMPACT, n.SpellState));
        Assert.All(skill.spellList!, t => Assert.False(t.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Two pets come from each use, and 1.1 s covers one 1 s countdown, so there are two uses.
    /// Without stacking the first pair is killed and 2 remain; with stacking 2 + 2 = 4 live.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 4)]
    public void Pets_of_the_last_use_are_killed_unless_they_stack(bool stack, int alive)
    {
        var boss = _arena.Enemy(new Vector3(15f, 6f, 0f), "Boss1", 1000f);
        var pet = _arena.Template<EnemyCharacter>("Enemy1", SkillArena.EnemyStats());
        var skill = SkillArena.Skill<SummonPetSkill>(boss, s =>
        {
            s.BehaviorType = AbilityBehavior.AOE;
            s.TargetType = AbilityTarget.SELF;
            s.targetAOE = TargetAOE.NEAREST;
            s.SizeAOE = 2f;
            s.TargetNumber = 2;
            s.Countdown = 1f;
            s.IsStackSummon = stack;
            s.SummonList = [new SummonSkill.SummonData { unit = pet }];
        });
        _arena.Tick();
        // Copied because the skill's own list changes with the next use, and the first pair must
        // still be known then.
        var first = new List<CharacterBase>(skill.PetSummonList);
        Assert.Equal(2, first.Count);
        Assert.All(first, p => Assert.Equal(boss.Level, p.Level));

        _arena.RunFor(1.1);

        // The boss is an enemy as well, and the pet template is a unit kept in the scene, so both
        // are filtered out; summoned pets are recognised by the parent named "EnemyContainer".
        var pets = Objects.FindAll<EnemyCharacter>().FindAll(e => !ReferenceEquals(e, boss) && e.IsLive() && e.SceneObject.ActiveInHierarchy && e.Transform.Parent?.Owner.Name == "EnemyContainer");
        Assert.Equal(alive, pets.Count);
        Assert.Equal(stack, first.TrueForAll(p => p.IsLive()));
        Assert.Equal(stack ? 4 : 2, skill.PetSummonList.Count);
    }

    /// <summary>
    /// The hero's side can only summon troops. An enemy template adds no unit, yet the skill still
    /// goes to START, so its state does not tell whether anything was made.
    /// </summary>
    [Theory]
    [InlineData("Troop1", 1)]
    [InlineData("Enemy1", 0)]
    public void A_player_side_summon_makes_only_troops_placed_at_the_hero(string id, int made)
    {
        var hero = _arena.Hero;
        CharacterBase template = id == "Troop1"
            ? _arena.Template<TroopCharacter>(id, new TroopStats { StringID = id, _heal = 50f })
            : _arena.Template<EnemyCharacter>(id, SkillArena.EnemyStats());
        var skill = SkillArena.Skill<SummonSkill>(hero, s =>
        {
            s.BehaviorType = AbilityBehavior.AOE;
            s.TargetType = AbilityTarget.SELF;
            s.targetAOE = TargetAOE.NEAREST;
            s.SizeAOE = 3f;
            s.SummonList = [new SummonSkill.SummonData { unit = template }];
        });
        // Counted once the template exists, so the template cannot be mistaken for a summoned unit
        // in the difference.
        var before = Objects.FindAll<CharacterBase>().Count;

        _arena.Tick();

        Assert.Equal(before + made, Objects.FindAll<CharacterBase>().Count);
        if (made == 1)
        {
            var troop = Objects.FindAll<TroopCharacter>().Find(t => t.SceneObject.ActiveInHierarchy && t.Transform.Parent?.Owner.Name != "#Templates")!;
            Assert.Equal(hero.Transform.Position, troop.Transform.Position);
        }
        Assert.Equal(ActiveState.START, skill.State);
    }

    /// <summary>
    /// Gives the hero a blocking skill that waits for every n-th hit, with a marker that starts
    /// hidden. The tick lets the skill settle before the first hit.
    /// </summary>
    private (HeroCharacter Hero, BlockHitSkill Skill, SceneObject Marker) Guard(float countdown, int every)
    {
        var hero = _arena.Hero;
        var marker = new SceneObject("Cracked Shield", hero.Transform);
        marker.SetActive(false);
        var skill = SkillArena.Skill<BlockHitSkill>(hero, s => { s.Countdown = countdown; s.ObjectEffect = marker; },
            obj => obj.AddComponent<HitsCondition>(c => { c.ConditionType = HitTypes.EveryTimes; c.HitTimes = every; }));
        _arena.Tick();
        return (hero, skill, marker);
    }

    /// <summary>
    /// Returns the health really lost, so 0 means the hit was blocked. It does not tick, so blocks
    /// and reductions have to take effect within the Damage call.
    /// </summary>
    private static float Hit(CharacterBase unit, float damage = 10f)
    {
        var health = unit.Health!;
        var before = health.CurrentHealth;
        health.Damage(damage, null, 0f, 0f, Vector3.UnitX);
        return before - health.CurrentHealth;
    }

    /// <summary>
    /// Timeline: the hit at 0 s is blocked and starts the 5 s countdown, hits at 1 s and 4.8 s cost
    /// the full 10, and at 5.1 s the guard is ready again. The marker is visible while the
    /// countdown runs, not while the guard is ready.
    /// </summary>
    [Fact]
    public void A_guard_blocks_the_first_hit_then_lets_hits_through_until_its_countdown_has_run()
    {
        var (hero, skill, marker) = Guard(countdown: 5f, every: 1);
        Assert.Equal(ActiveState.NONE, skill.State);
        Assert.False(marker.ActiveSelf);

        Assert.Equal(0f, Hit(hero));
        Assert.True(_arena.Log.Contains("BlockDamage"));
        Assert.True(marker.ActiveSelf);
        _arena.RunFor(1);
        Assert.Equal(10f, Hit(hero));
        _arena.RunFor(3.8);
        Assert.Equal(10f, Hit(hero));
        Assert.True(marker.ActiveSelf);
        _arena.RunFor(0.3);
        Assert.False(marker.ActiveSelf);
        Assert.Equal(0f, Hit(hero));
        Assert.Equal(2, _arena.Log.Messages().Count(m => m == "BlockDamage"));
    }

    [Fact]
    public void A_guard_under_every_third_hit_blocks_the_third()
    {
        var (hero, _, _) = Guard(countdown: 5f, every: 3);
        // The array elements are evaluated from left to right, so these are the first, second and
        // third hit in that order.
        Assert.Equal([10f, 10f, 0f], [Hit(hero), Hit(hero), Hit(hero)]);
    }

    [Fact]
    public void A_reducing_skill_takes_a_quarter_off_the_hit_that_starts_it_and_stays_started()
    {
        var hero = _arena.Hero;
        var skill = SkillArena.Skill<ReduceDamageSkill>(hero, configure: null,
            obj => obj.AddComponent<HitsCondition>(c => c.ConditionType = HitTypes.EveryTimes));
        _arena.Tick();

        Assert.Equal(75f, Hit(hero, 100f), 3);
        Assert.Equal(ActiveState.START, skill.State);
        // The skill is still started, so this hit does not start it anew and passes in full: only
        // the starting hit is reduced, from 100 to 75.
        Assert.Equal(100f, Hit(hero, 100f), 3);
    }

    [Fact]
    public void An_aura_buffs_a_newcomer_arriving_as_another_member_dies_and_ends_its_open_buffs_when_it_ends()
    {
        var boss = _arena.Enemy(new Vector3(15f, 6f, 0f), "Boss1", 1000f);
        var a = _arena.Enemy(new Vector3(12f, 6f, 0f));
        var b = _arena.Enemy(new Vector3(12f, 8f, 0f));
        var aura = SkillArena.Skill<AuraSkillAbility>(boss, s => { s.BehaviorType = AbilityBehavior.AURA; s.TargetType = AbilityTarget.FRIENDLY; },
            obj => obj.AddComponent<AttackDamageBuff>(d => { d.Change = 25f; d.BuffTime = 0f; }));
        _arena.Tick();
        Assert.Single(BuffsOf(a));
        Assert.Single(BuffsOf(b));
        // The boss counts as a member of its own aura, next to the two allies.
        Assert.Equal(3, aura.oldTargetActiveList.Count);

        // One member dies and another arrives without a tick between, so the number stays 3 - 1 +
        // 1 = 3. An aura that compared only the size of its target list would miss the newcomer.
        a.Health!.Kill();
        var c = _arena.Enemy(new Vector3(12f, 4f, 0f));
        _arena.RunFor(0.5);

        Assert.IsType<AttackDamageBuff>(Assert.Single(BuffsOf(c)));
        Assert.Single(BuffsOf(b));
        Assert.Equal(3, aura.oldTargetActiveList.Count);
        Assert.DoesNotContain(a, aura.oldTargetActiveList);
        var before = b.PlayStats.buffDamage;

        // No tick follows, so the buffs must be taken back within this call. The 25 percent change
        // leaves as 0.25.
        aura.EndAbility();

        Assert.Empty(BuffsOf(b));
        Assert.Empty(BuffsOf(c));
        Assert.Equal(before - 0.25f, b.PlayStats.buffDamage, 4);
    }

    /// <summary>
    /// Here nobody ends the aura by hand: its owner dies and its object is removed within the
    /// second that follows. The ally's resistance must go too, so 100 damage counts as 75 under the
    /// aura and as 100 afterwards.
    /// </summary>
    [Fact]
    public void An_aura_whose_unit_falls_and_is_removed_takes_its_buffs_back_from_its_side()
    {
        var boss = _arena.Enemy(new Vector3(15f, 6f, 0f), "Enemy3", 1000f);
        var ally = _arena.Enemy(new Vector3(12f, 6f, 0f));
        SkillArena.Skill<AuraSkillAbility>(boss, s => { s.BehaviorType = AbilityBehavior.AURA; s.TargetType = AbilityTarget.FRIENDLY; },
            obj => obj.AddComponent<ResistanceDamageBuff>(d => { d.ResistanceMultiplier = 25f; d.BuffTime = 0f; }));
        _arena.Tick();
        Assert.Equal(75f, ally.Health!.ComputeDamageOutput(100f, null), 3);

        boss.Health!.Kill();
        _arena.RunFor(1);

        Assert.False(boss.Exists());
        Assert.Empty(BuffsOf(ally));
        Assert.Equal(100f, ally.Health.ComputeDamageOutput(100f, null), 3);
    }

    /// <summary>
    /// Two ways of having no target: the templates turn the hero down, so the skill applies
    /// nothing, and a null target passed in directly is logged as an error without an exception.
    /// </summary>
    [Fact]
    public void A_buff_skill_whose_templates_refuse_everyone_picks_nobody_and_a_point_without_unit_is_logged()
    {
        var hero = _arena.Hero;
        var skill = SkillArena.Skill<BuffSkillAbility>(hero, s => { s.BehaviorType = AbilityBehavior.AURA; s.TargetType = AbilityTarget.FRIENDLY; },
            obj => obj.AddComponent<RegenHPBuff>());
        _arena.Tick();
        Assert.False(skill.TargetCondition(hero));
        Assert.Empty(BuffsOf(hero));

        skill.AddBuffToTarget(null);
        Assert.True(_arena.Log.Contains("Target is null!", LogLevel.Error));
    }
}
