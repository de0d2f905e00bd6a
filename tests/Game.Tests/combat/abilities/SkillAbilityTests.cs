/*
 * Checks skills from their start to their place in a full run: countdowns, the unit's skill queue,
 * clip timing, target choice, the HUD button and the hero's brain. SkillAbilityTests runs single
 * skills on a troop, with CountingSkill counting the steps and SwitchCondition deciding whether a
 * skill may start by itself. SkillTargetingTests places a hero and enemies in a room and mostly
 * reads GetSkillTargets without starting anything. HeroSkillRunTests follows a queued skill
 * through a real run, where the brain takes it from the queue. An animated skill passes through
 * WAITTING in that queue before it reaches START.
 */
using System.Numerics;
using Brennix.UI.Common;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.dungeon;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.combat.abilities;

/// <summary>A skill that counts its start and end steps.</summary>
public class CountingSkill : BaseSkillAbility
{
    public int Starts;
    public int Ends;

    /// <summary>
    /// Calls the base step first, so the skill's normal start still happens, and counts afterwards.
    /// </summary>
    protected override void OnStartAbility()
    {
        base.OnStartAbility();
        Starts++;
    }

    protected override void OnEndAbility() => Ends++;
}

/// <summary>A passive condition whose answer the test sets; it counts its resets.</summary>
public class SwitchCondition : AbilityCondition
{
    /// <summary>
    /// True by default, so a skill with this condition goes ahead by itself. Tests that want to
    /// start the skill by hand set it to false.
    /// </summary>
    public bool Value = true;
    /// <summary>
    /// Lets a test see that a countdown's end has reset the conditions, which the skill's state
    /// alone does not show.
    /// </summary>
    public int Resets;

    public SwitchCondition() : base(ActiveTypes.PASSIVE) { }

    public override bool CheckCondition() => Value;

    public override void ResetCondition() => Resets++;
}

/// <summary>How a skill starts, is timed and reset, waits in its unit's queue, measures its animation; the hero's skill in the brain.</summary>
public sealed class SkillAbilityTests : IDisposable
{
    private readonly UnitTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private TroopCharacter Troop()
    {
        var troop = _rt.Make<TroopCharacter>("Troop1", new TroopStats { StringID = "Troop1", _heal = 100f },
            configure: d => d.Weapon = UnitTestRuntime.Weapon<WeaponQF>());
        _rt.Tick();
        return troop;
    }

    /// <summary>
    /// Parents the skill to the unit and adds the conditions to the same object after the skill.
    /// Everything happens within one build, so skill and conditions are both present before the
    /// first frame runs.
    /// </summary>
    private static T SkillOn<T>(CharacterBase unit, Action<T>? configure = null, Action<SceneObject>? conditions = null) where T : BaseSkillAbility, new() =>
        Objects.Build(() =>
        {
            var o = new SceneObject("Skill", unit.Transform);
            var skill = o.AddComponent<T>(s => configure?.Invoke(s));
            conditions?.Invoke(o);
            return skill;
        });

    [Fact]
    public void A_skill_without_conditions_starts_in_its_first_frame_and_stays_started()
    {
        var skill = SkillOn<CountingSkill>(Troop());
        _rt.Tick();
        Assert.Equal(ActiveState.START, skill.State);
        // Three seconds without a countdown bring neither a second start nor an end, so the skill
        // stays in START until something ends it.
        _rt.RunFor(3f);
        Assert.Equal((ActiveState.START, 1, 0), (skill.State, skill.Starts, skill.Ends));
    }

    [Fact]
    public void A_countdown_skill_is_held_until_its_countdown_then_ended_reset_and_started_again()
    {
        SwitchCondition condition = null!;
        var skill = SkillOn<CountingSkill>(Troop(), s => { s._activeType = ActiveTypeEnum.COUNTDOWN; s.Countdown = 10f; },
            o => condition = o.AddComponent<SwitchCondition>());
        _rt.Tick();
        Assert.Equal(ActiveState.START, skill.State);
        skill.EndAbility();
        // 9.8 s of the 10 s have passed. The condition still says yes, so the countdown alone
        // holds the skill back.
        _rt.RunFor(9.8f);
        // Ended early, it may not start again before its countdown is over.
        Assert.Equal((ActiveState.END, 1, true), (skill.State, skill.Starts, skill.isCountdowning));
        // Read just before the countdown runs out, so that resets from earlier do not count
        // towards the check.
        var resets = condition.Resets;
        _rt.RunFor(0.3f);
        Assert.True(condition.Resets > resets, "the countdown's end resets the conditions");
        Assert.Equal((ActiveState.START, 2), (skill.State, skill.Starts));

        // Still running at its countdown's end: ended there, then started again the frame after.
        _rt.RunFor(9.9f);
        // Just under 10 s after the second start. The only end so far is the one made by hand at
        // the beginning.
        Assert.Equal(1, skill.Ends);
        _rt.RunFor(0.2f);
        // Three starts: the first, the one after the early end, and the one after this countdown.
        // Two ends: the one by hand and the one the countdown made.
        Assert.Equal((ActiveState.START, 3, 2), (skill.State, skill.Starts, skill.Ends));
    }

    [Fact]
    public void A_trigger_skill_waits_in_its_unit_queue_and_a_reset_takes_it_out_so_it_can_be_used_again()
    {
        var unit = Troop();
        // An animated skill does not start itself when its condition allows it; it joins the
        // unit's queue and waits to be taken from there.
        var skill = SkillOn<CountingSkill>(unit, s => { s.IsAnimation = true; s.AnimationName = "Skill1"; }, o => o.AddComponent<SwitchCondition>());
        _rt.RunFor(1f);
        Assert.Equal(ActiveState.WAITTING, skill.State);
        // After a whole second the queue still holds one entry, so a waiting skill does not queue
        // itself again each frame.
        Assert.Single(unit.SkillQueue);
        Assert.Equal(0, skill.Starts);

        // A reset (the skill re-enabled) takes it out of the queue; it queues itself again.
        skill.ResetAbility();
        // A reset leaves the skill in END, not NONE. It can queue from there too, as the next
        // frame shows.
        Assert.Equal(ActiveState.END, skill.State);
        Assert.Empty(unit.SkillQueue);
        _rt.Tick();
        Assert.Equal(ActiveState.WAITTING, skill.State);

        // Re-enabled while waiting (as a revived unit's skill object is): out of the queue, then queued once again.
        skill.Enabled = false;
        skill.Enabled = true;
        Assert.Equal(ActiveState.END, skill.State);
        Assert.Empty(unit.SkillQueue);
        _rt.Tick();
        Assert.Single(unit.SkillQueue);
        // Takes the waiting skill from the queue by hand, as the brain does in a run. It returns 0
        // here although the skill starts, so 0 must not be read as "nothing was queued".
        Assert.Equal(0f, unit.ActiveSkillQueue());
        Assert.Equal((ActiveState.START, 1), (skill.State, skill.Starts));
    }

    public static TheoryData<string, float, bool> Measures => new()
    {
        // The override pair replacing the state's clip; no pair: the state's own clip; no such state: kept, one warning.
        { "override", 0.6f, false },
        { "plain", 1.0f, false },
        { "missing", 0f, true },
    };

    [Theory]
    [MemberData(nameof(Measures))]
    public void The_animation_time_comes_from_the_override_pair_else_the_state_clip_else_stays(string controller, float expected, bool warns)
    {
        var unit = Troop();
        var animator = unit.Character!.Model!.Owner.GetComponent<Animator>()!;
        var baseController = new Quarnfell.Engine.AnimatorController { Name = "Test" };
        baseController.AddParameter("Skill1", AnimatorParameterType.Trigger);
        // A single one-second clip belongs to the state; the override below replaces it with one
        // of 0.6 s. This gives each case its own length: 0.6 with the pair, 1.0 without it.
        var stand = new AnimationClip("Skill1", 1f);
        baseController.Clips.Add(stand);
        // In the "missing" case the state is called "Other" while the skill asks for "Skill1". The
        // parameter and the clip still carry that name, so it is the missing state that makes the
        // lookup fail.
        baseController.Layers.Add(new AnimatorLayer { DefaultState = "Skill1", States = { new AnimatorState { Name = controller == "missing" ? "Other" : "Skill1", Clip = stand } } });
        if (controller == "override")
        {
            var overrides = new AnimatorOverrideController(baseController);
            overrides["Skill1"] = new AnimationClip("Skill", 0.6f);
            animator.RuntimeAnimatorController = overrides;
        }
        else animator.RuntimeAnimatorController = baseController;

        var skill = SkillOn<CountingSkill>(unit, s =>
        {
            s.IsAnimation = true;
            s._animType = AnimationType.LAYER;
            s._animLayer = 0;
            s.AnimationName = "Skill1";
            // The animator is handed over in the configure step and the condition answers no, so
            // the StartAbility call below is the first start and measures the chosen controller.
            s._animator = animator;
        }, o => o.AddComponent<SwitchCondition>(c => c.Value = false));
        skill.StartAbility();
        Assert.Equal(expected, skill.timeAnimation, 4);
        Assert.Equal(expected, skill.countdownAnimation, 4);
        Assert.Equal(warns, _rt.LogSink.Contains("has no clip for 'Skill1'"));
        // The skill must end first, because starting an active ability again does nothing and
        // would not measure a second time.
        skill.EndAbility();
        skill.StartAbility();
        // The second start looks for the same missing clip, yet the count stays at one: the
        // warning is given once and not per start.
        Assert.Equal(warns ? 1 : 0, _rt.LogSink.Entries.Count(e => e.Message.Contains("has no clip for", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_animation_clock_stops_the_effect_when_the_clip_has_played()
    {
        var unit = Troop();
        var effect = Objects.Build(() => new SceneObject("Ring", unit.Transform));
        // Switched off first, so that seeing it active afterwards proves the start turned it on.
        // StartAbility called by hand works although the condition says no.
        effect.SetActive(false);
        var skill = SkillOn<CountingSkill>(unit, s => s.ObjectEffect = effect, o => o.AddComponent<SwitchCondition>(c => c.Value = false));
        skill.StartAbility();
        Assert.True(effect.ActiveSelf);
        // Set after the start, because the start step measures the clip and can write both values
        // itself.
        skill.timeAnimation = skill.countdownAnimation = 0.5f;
        _rt.RunFor(0.45f);
        Assert.True(effect.ActiveSelf);
        _rt.RunFor(0.1f);
        Assert.False(effect.ActiveSelf);
        // -1 marks the clock as finished. The clip's end only switches off the effect; the skill
        // itself remains in START.
        Assert.Equal(-1f, skill.timeAnimation);
        Assert.Equal(ActiveState.START, skill.State);
    }
}

/// <summary>Whom a skill picks in the run's active room.</summary>
public sealed class SkillTargetingTests : IDisposable
{
    private readonly BattleHudFixture _f = new();

    /// <summary>
    /// Targeting needs the layers and the room set up first. EnemiesLayer is a bit mask, hence the
    /// shift, while Layer is a plain index. The room takes its 20 by 10 bounds from the authored
    /// corners and not from a tile map, which fixes the ranges expected for random points.
    /// </summary>
    public SkillTargetingTests()
    {
        _f.Hero.SceneObject.Layer = Layers.Character;
        _f.Hero.EnemiesLayer = 1 << Layers.Enemy;
        _f.Room.SceneObject.AddComponent<Room>(r => { r.BoundsFromTileMap = false; r.AuthoredMin = new Vector2(0f, 0f); r.AuthoredMax = new Vector2(20f, 10f); });
        _f.Room.TopDownRoom = _f.Room.SceneObject.GetComponent<Room>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Actor and Health are added before the EnemyCharacter on the same object, and AddEnemy then
    /// puts the enemy into the room whose enemies the skills choose from.
    /// </summary>
    private EnemyCharacter Enemy(float x, float y = 0f)
    {
        var o = new SceneObject("Enemy") { Layer = Layers.Enemy };
        o.Transform.Position = new Vector3(x, y, 0f);
        o.AddComponent<Actor>();
        o.AddComponent<Health>();
        var enemy = o.AddComponent<EnemyCharacter>(e => e.BaseStat = new EnemyStats { StringID = "Enemy1" });
        _f.Room.AddEnemy(enemy);
        return enemy;
    }

    private BaseSkillAbility Skill(Action<BaseSkillAbility> configure)
    {
        var o = new SceneObject("Skill", _f.Hero.Transform);
        o.AddComponent<SwitchCondition>(c => c.Value = false);
        return o.AddComponent<BaseSkillAbility>(configure);
    }

    /// <summary>
    /// A TargetNumber of 0 sets no limit, so all five enemies are taken; 2 takes two of them.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(2, 2)]
    public void An_aura_takes_every_enemy_or_a_number_of_distinct_ones(int number, int expected)
    {
        for (var i = 0; i < 5; i++) Enemy(i + 1f);
        var skill = Skill(s => { s.BehaviorType = AbilityBehavior.AURA; s.TargetType = AbilityTarget.ENEMY; s.TargetNumber = number; });
        var targets = skill.GetSkillTargets();
        Assert.Equal(expected, targets.Count);
        // Comparing the distinct count as well catches an enemy that was picked twice to fill the
        // number.
        Assert.Equal(expected, targets.Select(t => t.character).Distinct().Count());
        Assert.All(targets, t => Assert.IsType<EnemyCharacter>(t.character));
    }

    [Fact]
    public void An_area_by_nearest_takes_them_closest_first_and_the_first_of_equals_first()
    {
        var far = Enemy(4f);
        var near = Enemy(1f);
        // As far from the hero as the enemy at 1, on the other side, so the order between these
        // two can only come from the order in which they were added.
        var alsoNear = Enemy(-1f);
        var skill = Skill(s =>
        {
            s.BehaviorType = AbilityBehavior.AOE;
            s.TargetType = AbilityTarget.ENEMY;
            s.targetAOE = TargetAOE.NEAREST;
            s.TargetNumber = 3;
        });
        Assert.Equal(new CharacterBase?[] { near, alsoNear, far }, skill.GetSkillTargets().Select(t => t.character));
        // A reach of 3 keeps the two enemies at distance 1 and drops the one at 4, although three
        // targets are still allowed.
        skill.SizeAOE = 3f;
        Assert.Equal(new CharacterBase?[] { near, alsoNear }, skill.GetSkillTargets().Select(t => t.character));
        // Unlike a TargetNumber of 0, a size of 0 does not lift the limit: nothing is in reach.
        skill.SizeAOE = 0f;
        Assert.Empty(skill.GetSkillTargets());
        // The HERO choice ignores both the size, still 0, and the enemy target type, and returns
        // the hero.
        skill.targetAOE = TargetAOE.HERO;
        Assert.Equal(new CharacterBase?[] { _f.Hero }, skill.GetSkillTargets().Select(t => t.character));
    }

    [Fact]
    public void A_point_skill_picks_one_enemy_by_its_logic_and_none_for_the_weapon_own_aim()
    {
        var near = Enemy(2f);
        Enemy(6f);
        var skill = Skill(s => { s.BehaviorType = AbilityBehavior.POINT; s.TargetType = AbilityTarget.ENEMY; s.TargetLogic = TargetLogic.NEAREST; });
        Assert.Same(near, Assert.Single(skill.GetSkillTargets()).character);
        skill.TargetLogic = TargetLogic.RANDOM;
        // Either enemy may come up, so only the count is checked.
        Assert.Single(skill.GetSkillTargets());
        skill.TargetLogic = TargetLogic.ATTACK;
        Assert.Empty(skill.GetSkillTargets());
        // TargetLogic is still ATTACK here, which gave an empty list for enemies; a SELF skill
        // returns its own unit regardless.
        skill.TargetType = AbilityTarget.SELF;
        Assert.Same(_f.Hero, Assert.Single(skill.GetSkillTargets()).character);
    }

    [Fact]
    public void Friendly_skills_pick_the_hero_side_and_points_fall_inside_the_shrunk_room_or_around_the_unit()
    {
        // Present only to show that a friendly skill passes over it.
        Enemy(1f);
        var skill = Skill(s => { s.BehaviorType = AbilityBehavior.AURA; s.TargetType = AbilityTarget.FRIENDLY; });
        Assert.Same(_f.Hero, Assert.Single(skill.GetSkillTargets()).character);

        skill.BehaviorType = AbilityBehavior.AOE;
        skill.TargetType = AbilityTarget.SELF;
        skill.targetAOE = TargetAOE.RANDOM;
        var point = Assert.Single(skill.GetSkillTargets());
        // A target may be a bare position. Code that uses the list must allow for a null
        // character.
        Assert.Null(point.character);
        // The 20 by 10 room is shrunk by 3 on each side, which leaves X from 3 to 17 and Y from 3
        // to 7.
        Assert.InRange(point.position.X, 3f, 17f);
        Assert.InRange(point.position.Y, 3f, 7f);
        skill.targetAOE = TargetAOE.NEAREST;
        skill.TargetNumber = 4;
        skill.SizeAOE = 1f;
        var around = skill.GetSkillTargets();
        Assert.Equal(4, around.Count);
        // The size is checked per axis, so the points lie in a square around the hero that reaches
        // 1 each way, not in a circle.
        Assert.All(around, p => Assert.True(MathF.Abs(p.position.X - _f.Hero.Position.X) <= 1f && MathF.Abs(p.position.Y - _f.Hero.Position.Y) <= 1f));
    }

    [Fact]
    public void The_button_press_queues_the_skill_and_the_cooldown_restarts_when_it_really_starts()
    {
        var o = new SceneObject("Skill", _f.Hero.Transform);
        var skill = o.AddComponent<CountingSkill>(s => { s._activeType = ActiveTypeEnum.COUNTDOWN; s.Countdown = 8f; s.IsAnimation = true; s.AnimationName = "Skill1"; });
        o.AddComponent<ActiveCondition>();
        // The hero collects its active skills before the HUD is initialised, so the skill is
        // already there when the button is set up.
        _f.Hero.InitActiveSkills();
        _f.Hud.InitUI();
        var button = _f.Hud.SkillButton!;
        Assert.True(button.SceneObject.ActiveSelf);
        _f.Rt.Tick(1f / 60f);

        button.OnInteract();
        Assert.Equal(ActiveState.WAITTING, skill.State);
        Assert.Single(_f.Hero.SkillQueue);
        Assert.Equal(8f, button.CountdownTime);
        for (var i = 0; i < 60; i++) _f.Rt.Tick(1f / 60f);
        var beforeStart = button.CountdownImage!.FillAmount;
        // 60 frames are 1 s of the 8 s cooldown, which leaves 7/8, or 0.875, of the image filled.
        Assert.InRange(beforeStart, 0.85f, 0.9f);

        // The brain takes it a second late: the cooldown begins again from the real start, the sweep going on from where it was.
        _f.Hero.ActiveSkillQueue();
        for (var i = 0; i < 10; i++) _f.Rt.Tick(1f / 60f);
        Assert.Equal(ActiveState.START, skill.State);
        // Ten frames after the real start the timer is at 1 - 0.167/8, about 0.98. Without the
        // restart it would be near 0.85.
        Assert.InRange(button.Progress, 0.97f, 0.99f);
        for (var i = 0; i < 4 * 60; i++) _f.Rt.Tick(1f / 60f);
        Assert.InRange(button.CountdownImage.FillAmount, 0.3f, 0.6f);
        // A press while the cooldown is running must not start the skill again.
        button.OnInteract();
        Assert.Equal(1, skill.Starts);
    }
}

/// <summary>Hero1's skill in a run: queued by its button, taken by the brain, played for its clip.</summary>
public sealed class HeroSkillRunTests : IDisposable
{
    private readonly RunSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_brain_takes_the_queued_skill_into_its_skill_state_for_the_spin_and_a_tenth_then_detects_again()
    {
        var run = _f.Start();
        _f.RunFor(2f);
        var hero = run.HeroCharacter!;
        var skill = hero.activeSkills[0].SkillAbility!;
        var brain = hero.Brain!;
        // The runtime has already run for 2 s, yet the skill is untouched: a skill triggered by
        // the button does not start or queue by itself.
        Assert.Equal((1, ActiveState.NONE), (hero.CountActiveSkill(), skill.State));

        // -1 can not be mistaken for a cooldown, so it shows whether the callback ran at all.
        var called = -1f;
        Assert.Equal(8f, hero.ActiveSkillCondition(0, t => called = t));
        Assert.Equal(ActiveState.WAITTING, skill.State);
        var states = new List<string>();
        var inSkill = 0f;
        for (var i = 0; i < 120; i++)
        {
            _f.Tick(1f / 60f);
            // Adds a name only when the state changes, so the list holds transitions and not one
            // entry per frame.
            if (states.Count == 0 || states[^1] != brain.CurrentStateName) states.Add(brain.CurrentStateName);
            if (brain.CurrentStateName == "Skill") inSkill += 1f / 60f;
        }
        // Whatever came before the skill is skipped, since the brain's state at the moment of the
        // press does not matter here.
        Assert.Equal(new[] { "Skill", "Detect" }, states.Skip(states.IndexOf("Skill")).Take(2));
        // In steps of 1/60 s this allows 42 to 44 frames in the skill state.
        Assert.InRange(inSkill, 0.69f, 0.74f);
        Assert.Equal(8f, called);
        // Leaving the brain's skill state does not end the ability: it stays in START while its
        // countdown runs.
        Assert.Equal(ActiveState.START, skill.State);
        Assert.True(skill.isCountdowning);
    }

    [Fact]
    public void A_press_while_the_stick_is_held_waits_until_the_stick_is_let_go()
    {
        var run = _f.Start();
        _f.RunFor(2f);
        var hero = run.HeroCharacter!;
        var skill = hero.activeSkills[0].SkillAbility!;
        hero.ActiveController();
        // Holds the stick to the right. The hero must first be put under control by
        // ActiveController, and stays so until EndController.
        hero.InputController(new Vector2(1f, 0f));
        hero.ActiveSkillCondition(0, null);
        // In a run with the stick untouched the skill is taken, played and left again within 2 s,
        // so still waiting after 1.5 s is the stick's doing.
        _f.RunFor(1.5f);
        Assert.Equal(ActiveState.WAITTING, skill.State);
        hero.EndController();
        // Long enough for the brain to take the skill, and short enough to find it still in the
        // skill state, which lasts about 0.7 s.
        _f.RunFor(0.2f);
        Assert.Equal(ActiveState.START, skill.State);
        Assert.Equal("Skill", hero.Brain!.CurrentStateName);
    }
}
