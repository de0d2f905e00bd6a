/*
 * Checks how a unit builds itself from stats, a saved record and its body's components, and how it
 * answers stat, buff and skill calls afterwards. Set-up happens on the first tick, so each test
 * that makes a unit prepares stats, saved data, weapon, clips or lobby mode before it and reads
 * results after it. The small buff and skill classes at the top do nothing but expose state, so
 * that stacking and queue rules can be seen without effects. Clip parsing is tested directly
 * through a static method.
 */
using System.Numerics;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.combat;

/// <summary>
/// The empty hooks leave only the state changes that the unit and the base class make.
/// </summary>
public class TestBuff : BaseBuffAbility
{
    protected override void OnStartBuff() { }
    protected override void OnActiveBuff() { }
    protected override void OnProcessBuff() { }
    protected override void OnEndBuff() { }
}

/// <summary>
/// Derives from TestBuff on purpose useful to the stacking test: a rule that accepted subclasses as
/// the same type would end this buff too, so the exact class has to match.
/// </summary>
public class OtherTestBuff : TestBuff;

/// <summary>A skill started only by hand (it never starts itself from its conditions).</summary>
public class TestSkill : BaseSkillAbility
{
    /// <summary>
    /// Counts the starts, which shows which queued skill fired and how often.
    /// </summary>
    public int Fired;

    /// <summary>The animation time the unit's queue reports.</summary>
    public float AnimationTime;

    public override bool CheckCondition() => false;

    public override float GetAnimationTime() => AnimationTime;

    protected override void OnStartAbility() => Fired++;
}

/// <summary>How a unit sets itself up from its stats or saved record, and what its stat, buff and skill operations do.</summary>
public sealed class UnitSetupTests : IDisposable
{
    private readonly UnitTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Gives each test its own stats object, with a damage range of 4 to 6 and a base health the
    /// test may choose.
    /// </summary>
    private static TroopStats Stats(float heal = 100f) => new() { StringID = "Troop1", _heal = heal, _minAttackDamage = 4, _maxAttackDamage = 6 };

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(35f, 35f)]
    public void A_saved_unit_takes_its_level_place_and_health_and_a_saved_health_of_zero_starts_full(float saved, float expected)
    {
        var troop = _rt.Make<TroopCharacter>("Troop1", Stats());
        // Must come before the tick, since set-up applies the record. A saved health of 0 is read
        // as "nothing saved" and gives full health, not a dead unit.
        troop.SetLoadData(new CharacterData("Troop1") { level = 3, currentHP = saved, position = new Vector3(4f, 2f, 0f) });
        _rt.Tick();

        Assert.Equal(3, troop.Level);
        Assert.Equal(expected, troop.Health!.CurrentHealth);
        Assert.Equal(new Vector3(4f, 2f, 0f), troop.Position);
        Assert.True(troop.IsActiveCharacter);
    }

    [Fact]
    public void A_unit_without_stats_logs_the_error_and_is_not_set_up()
    {
        // Missing stats must end in a logged error and an unfinished set-up, not in an exception
        // during the tick.
        var troop = _rt.Make<TroopCharacter>("Troop1", null!);
        _rt.Tick();
        Assert.True(_rt.LogSink.Contains("BaseStat Character is null.", LogLevel.Error));
        Assert.False(troop._IsInit);
    }

    [Fact]
    public void Movement_follows_the_stats_speed_times_the_factor_and_entering_rooms_changes_it()
    {
        var troop = _rt.Make<TroopCharacter>("Troop1", Stats());
        _rt.Tick();
        var walk = troop.Movement!;
        // Acceleration is twice the speed and deceleration four times: 5, 10 and 20. A factor of 2
        // doubles all three, and the animator receives the factor itself so that the walk
        // animation keeps pace.
        Assert.Equal((5f, 5f, 10f, 20f), (walk.MovementSpeed, walk.WalkSpeed, walk.Acceleration, walk.Deceleration));
        troop.SetMoveSpeed(2f);
        Assert.Equal((10f, 20f, 40f), (walk.MovementSpeed, walk.Acceleration, walk.Deceleration));
        var animator = troop.Character!.Model!.Owner.GetComponent<Animator>()!;
        Assert.Equal(2f, animator.GetFloat(CharacterConstant.ANIM_SPEED_MOVE));

        var room = Objects.Build(() => new SceneObject("Room").AddComponent<QFRoom>());
        room.IsCompleted = true;
        troop.OnPlayerEnterRoom(new Dictionary<string, object> { ["data"] = room });
        // A completed room gives 5 × 1.25 = 6.25. The factor replaces the earlier 2 instead of
        // multiplying it, which would give 12.5, and an uncompleted room brings back the plain 5.
        Assert.Equal(6.25f, walk.MovementSpeed);
        room.IsCompleted = false;
        troop.OnPlayerEnterRoom(new Dictionary<string, object> { ["data"] = room });
        Assert.Equal(5f, walk.MovementSpeed);
        // The completion handler has to cope with a null argument, and it gives the same 1.25 as
        // entering a completed room.
        troop.OnRoomCompleted(null);
        Assert.Equal(6.25f, walk.MovementSpeed);
    }

    [Fact]
    public void The_health_bar_is_sized_from_the_body_outline()
    {
        // The configured offset of 1 and size of 1 × 1 differ from the expected values, so the
        // test fails if set-up leaves the bar as configured. The width follows the outline's 0.6.
        var troop = _rt.Make<TroopCharacter>("Troop1", Stats(), configure: d =>
        {
            d.BoundSize = new Vector2(0.6f, 0.9f);
            d.HealthBarOffset = new Vector3(0f, 1f, 0f);
            d.HealthBarSize = new Vector2(1f, 1f);
        });
        _rt.Tick();
        var bar = troop.Health!.Bar!;
        Assert.Equal(1.08f, bar.Offset.Y, 4);
        Assert.Equal(0.6f, bar.Size.X, 4);
        Assert.Equal(0.15f, bar.Size.Y, 4);
        Assert.Equal("BoundCharacter", troop.BoundCharacter!.SceneObject.Name);
    }

    /// <summary>
    /// The number after the underscore is the style index, and a bare "Attack" counts as 1. Each
    /// event is one hit. The delay before the first hit is a fraction of the clip, 0.4 / 0.6 =
    /// 0.6667, whereas TimeAnimation keeps the full length. The gap between hits is 0.5 - 0.2 =
    /// 0.3, or 0 for a single hit.
    /// </summary>
    [Theory]
    [InlineData("Attack_3", 1f, new[] { 0.2f, 0.5f }, 3, 0.2f, 2, 0.3f)]
    [InlineData("Attack", 0.6f, new[] { 0.4f }, 1, 0.6667f, 1, 0f)]
    public void An_attack_clip_gives_a_style_from_its_events(string name, float length, float[] events, int index, float delay, int hits, float between)
    {
        var clip = new AnimationClip(name, length, false, events.Select(t => new AnimationClipEvent { Time = t, FunctionName = "AttackEvent" }).ToArray());
        var style = CharacterBase.AttackStyleOf(clip)!;
        Assert.Equal((index, hits), (style.Index, style.AttackPerShoot));
        Assert.Equal(delay, style.DelayBeforeUse, 3);
        Assert.Equal(between, style.DelayBetweenInShoot, 3);
        Assert.Equal(length, style.TimeAnimation);
    }

    [Fact]
    public void Clips_that_are_not_attacks_or_have_no_events_give_no_style()
    {
        // Each line fails for a different reason: an event but the wrong name, the right name but
        // no events, and no clip at all.
        Assert.Null(CharacterBase.AttackStyleOf(new AnimationClip("Idle", 1f, true, new AnimationClipEvent { Time = 0.2f })));
        Assert.Null(CharacterBase.AttackStyleOf(new AnimationClip("Attack", 1f)));
        Assert.Null(CharacterBase.AttackStyleOf(null));
    }

    [Fact]
    public void The_weapon_takes_the_units_styles_speed_damage_knockback_and_range()
    {
        var stats = new TroopStats { StringID = "Troop1", _attackSpeed = 1.2f, AttackRange = 2f, _minAttackDamage = 4, _maxAttackDamage = 6, KnockbackForce = 3f };
        var troop = _rt.Make<TroopCharacter>("Troop1", stats, configure: d =>
        {
            d.Weapon = UnitTestRuntime.Weapon<MeleeOneWeaponQF>("Sword");
            // The weapon's styles are built from these clips in this order, and the three events
            // of the second clip become its three hits per use.
            d.Clips = new List<UnitClipData>
            {
                new() { Name = "Attack", Length = 0.7f, Events = { 0.45f } },
                new() { Name = "Attack_2", Length = 1f, Events = { 0.25f, 0.5f, 0.75f } },
            };
        });
        _rt.Tick();
        var weapon = (MeleeOneWeaponQF)troop.Weapon!;
        Assert.Equal(new[] { 1, 2 }, weapon.attackStyleArr.Select(s => s.Index));
        Assert.Equal(3, weapon.attackStyleArr[1].AttackPerShoot);
        Assert.Equal((4f, 6f), (weapon._minDamageCaused, weapon._maxDamageCaused));
        // A knockback force of 3 in the stats becomes a push of 3 on both X and Y with Z left at
        // 0, applied in the AddForce style.
        Assert.Equal(KnockbackStyle.AddForce, weapon.Knockback);
        Assert.Equal(new Vector3(3f, 3f, 0f), weapon.KnockbackForce);
        Assert.Equal(2f, weapon.AttackRange);
        Assert.Equal(("Idle", "Attack", "Attack", "Idle"),
            (weapon.IdleAnimationParameter, weapon.StartAnimationParameter, weapon.UseAnimationParameter, weapon.StopAnimationParameter));
    }

    [Fact]
    public void Brain_distances_follow_the_units_scale_the_search_distance_and_the_weapon_range()
    {
        var stats = new TroopStats { StringID = "Troop1", FindTarget = 6f, AttackRange = 2f };
        // Filled in by the callback below while the unit is being made, so that the test can read
        // the decisions after set-up.
        AIDecisionOneTargetRadius2D? find = null;
        DistanceToTargetDecision? outTarget = null, inRange = null;
        TimeInStateDecision? time = null;
        var troop = _rt.Make<TroopCharacter>("Troop1", stats, configure: d => d.Weapon = UnitTestRuntime.Weapon<WeaponQF>(), extra: root =>
        {
            // The scale is set before the tick because set-up works it into the distances.
            root.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
            var brain = root.AddComponent<Brain>();
            find = root.AddComponent<AIDecisionOneTargetRadius2D>(x => x.Label = CharacterConstant.DECISION_FIND_ENEMY);
            // This decision and the next have the same type, so only the label tells set-up which
            // distance belongs to which.
            outTarget = root.AddComponent<DistanceToTargetDecision>(x => x.Label = CharacterConstant.DECISION_OUT_TARGET);
            inRange = root.AddComponent<DistanceToTargetDecision>(x => x.Label = CharacterConstant.DECISION_IN_ATTACK_RANGE);
            time = root.AddComponent<TimeInStateDecision>(x => x.Label = CharacterConstant.DECISION_TIME_ATTACK);
            brain.States.Add(new BrainState
            {
                StateName = "Detect",
                Transitions = { new() { Decision = find }, new() { Decision = outTarget }, new() { Decision = inRange }, new() { Decision = time } },
            });
        });
        _rt.Tick();
        // The search radius is the stat plus the scale, 6 + 1.5 = 7.5. The out-of-target distance
        // of 8 lies beyond it, so a target found at the edge is not lost at once. The attack range
        // is 2 × 1.5 × 0.92 = 2.76, a little inside the weapon's scaled reach.
        Assert.Equal(7.5f, find!.Radius);
        Assert.Equal(8f, outTarget!.Distance);
        Assert.Equal(2f * 1.5f * 0.92f, inRange!.Distance, 4);
        // TargetLayer is a bit mask, so the layer index has to be shifted and not compared
        // directly.
        Assert.Equal(1 << Layers.Enemy, find.TargetLayer);
        Assert.Equal(1f, time!.MinTime);

        // An animated change has not moved the radius yet, as no time has run. The immediate one
        // sets the scale to 2, not 1.5 × 2, and the radius follows at once: 6 + 2 = 8.
        troop.BuffSizeScale(2f, animated: true, time: 0.5f);
        Assert.Equal(7.5f, find.Radius);
        troop.BuffSizeScale(2f, animated: false, time: 0f);
        Assert.Equal(8f, find.Radius);
    }

    private static (TroopCharacter Unit, T Buff) WithBuff<T>(TroopCharacter unit, string name, BaseSkillAbility? source, NoStackType stack) where T : BaseBuffAbility, new()
    {
        // Name, stacking rule and source are set while the component is built, because
        // AddBuffSkill needs them when it decides which buffs on the unit must end.
        var buff = Objects.Build(() => new SceneObject(typeof(T).Name).AddComponent<T>(b =>
        {
            b.NameType = name;
            b.CheckNoStackType = stack;
            b.SkillSource = source;
        }));
        unit.AddBuffSkill(buff);
        return (unit, buff);
    }

    [Fact]
    public void Buff_stacking_rules()
    {
        var troop = _rt.Make<TroopCharacter>("Troop1", Stats());
        _rt.Tick();

        // TYPE: the same class and name ends both; another class or an empty name ends none.
        var (_, a) = WithBuff<TestBuff>(troop, "haste", null, NoStackType.NONE);
        var (_, b) = WithBuff<TestBuff>(troop, "haste", null, NoStackType.NONE);
        var (_, other) = WithBuff<OtherTestBuff>(troop, "haste", null, NoStackType.NONE);
        // The incoming buff's rule decides: the first two were added with NONE, yet this one ends
        // both. Ended buffs also leave BuffList, and the rest keep the order in which they were
        // added.
        var (_, c) = WithBuff<TestBuff>(troop, "haste", null, NoStackType.TYPE);
        Assert.Equal(ActiveState.END, a.State);
        Assert.Equal(ActiveState.END, b.State);
        Assert.Equal(new BaseBuffAbility[] { other, c }, troop.BuffList);
        var (_, unnamed) = WithBuff<TestBuff>(troop, string.Empty, null, NoStackType.TYPE);
        Assert.Equal(3, troop.BuffList.Count);

        // SOURCE: buffs of the same skill end; two buffs without a skill count as one source.
        var skill = Objects.Build(() => new SceneObject("Skill").AddComponent<TestSkill>());
        var (_, fromSkill) = WithBuff<OtherTestBuff>(troop, string.Empty, skill, NoStackType.NONE);
        // The three buffs left so far have no skill, so this one ends them all, whatever their
        // class or name, and only the buff from the skill remains.
        var (_, sourceless) = WithBuff<TestBuff>(troop, string.Empty, null, NoStackType.SOURCE);
        Assert.Equal(new BaseBuffAbility[] { fromSkill, sourceless }, troop.BuffList);
        Assert.Equal(ActiveState.END, unnamed.State);
        // Now the source is the skill, so only fromSkill ends, although its class differs. The
        // buff without a source stays.
        var (_, sameSkill) = WithBuff<TestBuff>(troop, string.Empty, skill, NoStackType.SOURCE);
        Assert.Equal(new BaseBuffAbility[] { sourceless, sameSkill }, troop.BuffList);
        Assert.All(troop.BuffList, buff => Assert.Equal(ActiveState.START, buff.State));
        Assert.Same(troop, sameSkill.Target);
        Assert.Same(troop.Transform, sameSkill.Transform.Parent);
    }

    [Fact]
    public void Buffs_added_before_set_up_start_at_its_end_and_the_base_death_ends_them_and_the_waiting_skills()
    {
        // The unit kinds replace the death; a plain unit shows the base one.
        var stats = Stats();
        CharacterBase troop = null!;
        // The maker builds a troop's body, so the callback swaps its TroopCharacter for a plain
        // CharacterBase and keeps that reference itself.
        _rt.Make<CharacterBase>("Troop1", stats, extra: root =>
        {
            root.RemoveComponent<TroopCharacter>();
            troop = root.AddComponent<CharacterBase>(c => c.BaseStat = stats);
        });
        var early = Objects.Build(() => new SceneObject("Buff").AddComponent<TestBuff>());
        // Before set-up the buff is only stored, and its state stays NONE. The tick that finishes
        // set-up then starts it.
        troop.AddBuffSkill(early);
        Assert.Equal(ActiveState.NONE, early.State);
        _rt.Tick();
        Assert.Equal(ActiveState.START, early.State);

        var waiting = Objects.Build(() => new SceneObject("Skill").AddComponent<TestSkill>());
        // Put into the waiting state by hand, so the END checked below can only come from a change
        // made after the skill was waiting.
        waiting.SetState(ActiveState.WAITTING);
        troop.AddActiveSkillQueue(waiting);
        troop.OnDeath();
        Assert.Equal(ActiveState.END, early.State);
        Assert.Equal(ActiveState.END, waiting.State);
        Assert.False(troop.IsSkillWaitActive());
        Assert.False(troop.IsActiveCharacter);
    }

    [Fact]
    public void The_skill_queue_fires_its_first_skill_and_an_empty_queue_fires_nothing()
    {
        var troop = _rt.Make<TroopCharacter>("Troop1", Stats());
        _rt.Tick();
        // An empty queue returns 0, so a caller that waits for the returned time does not wait at
        // all.
        Assert.Equal(0f, troop.ActiveSkillQueue());

        var first = Objects.Build(() => new SceneObject("A").AddComponent<TestSkill>(s => s.AnimationTime = 0.8f));
        var second = Objects.Build(() => new SceneObject("B").AddComponent<TestSkill>(s => s.AnimationTime = 0.3f));
        troop.AddActiveSkillQueue(first);
        troop.AddActiveSkillQueue(second);
        Assert.True(troop.IsSkillWaitActive());
        // Each call takes the oldest skill off the queue, starts it and returns its animation
        // time. The second skill has not fired yet, so a caller can let the first animation finish
        // before calling again.
        Assert.Equal(0.8f, troop.ActiveSkillQueue());
        Assert.Equal((1, 0), (first.Fired, second.Fired));
        Assert.Equal(0.3f, troop.ActiveSkillQueue());
        Assert.False(troop.IsSkillWaitActive());
    }

    [Fact]
    public void Deactivating_a_unit_hides_it_and_leaves_its_brain_thinking()
    {
        var troop = _rt.Make<TroopCharacter>("Troop1", Stats(), extra: root => root.AddComponent<Brain>());
        _rt.Tick();
        troop.SetActiveCharacter(false);
        // The unit is hidden through its condition, not by stopping its brain. Turning it back on
        // restores the Normal condition.
        Assert.True(troop.Character!.Condition.Is(ActorCondition.Hiding));
        Assert.True(troop.Brain!.BrainActive);
        Assert.False(troop.IsActiveCharacter);
        troop.SetActiveCharacter(true);
        Assert.True(troop.Character.Condition.Is(ActorCondition.Normal));
        Assert.True(troop.IsActiveCharacter);
    }

    [Fact]
    public void Stat_buffs_reapply_their_values_and_the_debug_text_lists_them()
    {
        var troop = _rt.Make<TroopCharacter>("Troop1", Stats(200f));
        _rt.Tick();
        // Half of the 200 maximum, so the buff shows that the ratio is kept: 200 × 1.5 = 300 and
        // half of that is 150. The raised maximum is also written to PlayStats.heal.
        troop.Health!.SetHealth(100f);
        troop.BuffHPMax(1.5f);
        Assert.Equal((300f, 300f, 150f), (troop.PlayStats.heal, troop.Health.MaximumHealth, troop.Health.CurrentHealth));
        troop.BuffMoveSpeed(2f);
        Assert.Equal(10f, troop.Movement!.MovementSpeed);

        var text = troop.ToStringLog();
        // Only the start of the text is compared, up to the damage label. It has to show the
        // buffed health values, not the base 200.
        Assert.StartsWith("Troop1\n level: 1\n tier: 1\n currHP: 150\n maxHeal: 300\n AS: 1\n Damage: ", text);
    }

    [Fact]
    public void A_lobby_figure_has_no_body_health_or_weapon_and_a_click_makes_it_happy()
    {
        var troop = _rt.Make<TroopCharacter>("Troop1", Stats(), configure: d => d.Weapon = UnitTestRuntime.Weapon<WeaponQF>());
        // Called before the tick so that set-up itself takes the lobby path. The unit then counts
        // as set up but not as active, and its collider, health and health bar are switched off.
        troop.InitLobbyState();
        _rt.Tick();
        Assert.True(troop._IsInit);
        Assert.False(troop.IsActiveCharacter);
        Assert.False(troop.GetComponent<CircleCollider>()!.Enabled);
        Assert.False(troop.Health!.Enabled);
        Assert.False(troop.GetComponent<HealthBar>()!.Enabled);
        // Looks at the unit's own weapon handle first and falls back to the component on its
        // object, so the check works even if set-up never assigned WeaponHandle. The configured
        // weapon must appear in neither.
        Assert.Null(troop.WeaponHandle?.CurrentWeapon ?? troop.GetComponent<CharacterHandleWeaponSquad>()!.CurrentWeapon);
        Assert.NotNull(troop.BoundCharacter!.GetComponent<Brennix.UI.ClickListener>());
        // Calls the reaction directly. The test checks the click listener on the body outline only
        // for its presence and does not send a click through it.
        troop.ActionHappy();
        Assert.True(troop.Character!.Condition.Is(ActorCondition.Happy));
    }
}
