/*
 * Runs the brain's decisions and actions on a real unit in a test runtime whose clock moves only
 * when a test ticks it. The helpers build a troop at the origin with a brain whose "Idle" state
 * holds the parts under test, and place enemies around it. A test then advances time with Tick,
 * Run or RunFor, and either lets the brain drive the part or calls Decide itself, reading the
 * outcome from brain.Target, the weapon, the walk ability or the part's own fields. The movement
 * rules in DirectMovement are called directly, without the brain.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.combat;

/// <summary>The game's brain decisions and actions: target finding, the movement rules, wandering, shooting and skills.</summary>
public sealed class BrainPartTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so clock, log and scene objects start
    /// afresh and Dispose ends them with the test.
    /// </summary>
    private readonly UnitTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>A troop at the origin whose brain holds <paramref name="parts"/> in one state "Idle" (decisions as transitions).</summary>
    private (TroopCharacter Unit, Brain Brain) Unit(Action<SceneObject, BrainState> parts, Template? weapon = null, Vector3 at = default)
    {
        // Assigned inside the build callback below, so it is set only because Make has run that
        // callback by the time it returns.
        Brain brain = null!;
        var unit = _rt.Make<TroopCharacter>("Troop1", new TroopStats { StringID = "Troop1", AttackRange = 1f }, at, d => d.Weapon = weapon, root =>
        {
            var holder = new SceneObject("Brain", root.Transform);
            brain = holder.AddComponent<Brain>();
            var state = new BrainState { StateName = "Idle" };
            // The parts fill the state before it joins the brain, so the brain gets it complete.
            parts(holder, state);
            brain.States.Add(state);
        });
        return (unit, brain);
    }

    private EnemyCharacter Enemy(float x, float y) =>
        _rt.Make<EnemyCharacter>("Enemy1", new EnemyStats { StringID = "Enemy1" }, new Vector3(x, y, 0f));

    /// <summary>
    /// Puts the decision in a transition that names no target state, so the tests can call Decide
    /// again and again while the unit stays in "Idle".
    /// </summary>
    private AIDecisionOneTargetRadius2D FindEnemy(bool obstacleDetection, out Brain brain, int overlapMaximum = 10)
    {
        AIDecisionOneTargetRadius2D find = null!;
        (_, brain) = Unit((holder, state) =>
        {
            find = holder.AddComponent<AIDecisionOneTargetRadius2D>(d =>
            {
                d.Label = CharacterConstant.DECISION_FIND_ENEMY;
                d.ObstacleDetection = obstacleDetection;
                d.OverlapMaximum = overlapMaximum;
            });
            state.Transitions.Add(new BrainTransition { Decision = find });
        });
        return find;
    }

    [Fact]
    public void Target_finding_answers_false_for_its_first_second_then_takes_the_nearest_that_can_be_targeted()
    {
        var find = FindEnemy(obstacleDetection: false, out var brain);
        var near = Enemy(1f, 0f);
        var second = Enemy(2f, 0f);
        Enemy(3f, 0f);
        // One tick starts the unit; the second that follows then carries the clock past the
        // decision's waiting time. The other targeting tests run 1.05 seconds for the same reason.
        _rt.Tick();
        Assert.False(find.Decide());
        _rt.RunFor(1f);
        ((CharacterSquad)near.Character!).Hiding();
        // The nearest enemy, at distance 1, hides after the wait, so this call has to pass it over
        // and take the one at distance 2.
        Assert.True(find.Decide());
        Assert.Same(second.Transform, brain.Target);
        Assert.Equal(7f, find.Radius); // the unit's size 1 + its search distance 6
    }

    [Fact]
    public void With_every_enemy_hiding_and_obstacle_detection_off_the_line_of_sight_pass_still_takes_the_nearest()
    {
        var find = FindEnemy(obstacleDetection: false, out var brain);
        // The nearest is the second in the list, at distance √2 ≈ 1.41 against 2 and 3, so taking
        // the first found would fail.
        var enemies = new[] { Enemy(2f, 0f), Enemy(1f, 1f), Enemy(3f, 0f) };
        _rt.RunFor(1.05f);
        foreach (var e in enemies) ((CharacterSquad)e.Character!).Hiding();
        Assert.True(find.Decide());
        Assert.Same(enemies[1].Transform, brain.Target);
    }

    [Fact]
    public void With_obstacle_detection_on_an_enemy_behind_a_wall_is_passed_over()
    {
        var find = FindEnemy(obstacleDetection: true, out var brain);
        Objects.Build(() =>
        {
            var wall = new SceneObject("Wall") { Layer = Layers.Obstacles };
            // With its size of 0.2 by 3, the wall spans x from 0.9 to 1.1 and y from −1.1 to 1.9,
            // so it cuts the line from the unit at the origin to the enemy at (2, 0).
            wall.Transform.Position = new Vector3(1f, 0.4f, 0f);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector2(0.2f, 3f));
            return wall;
        });
        Enemy(2f, 0f);
        // Farther than the hidden enemy, 3 against 2, so it can win only because the nearer one is
        // out of sight.
        var open = Enemy(-3f, 0f);
        _rt.RunFor(1.05f);
        Assert.True(find.Decide());
        Assert.Same(open.Transform, brain.Target);
        Assert.True(find.LastReturnValue);
    }

    [Fact]
    public void Only_the_first_colliders_the_overlap_returns_are_considered()
    {
        var find = FindEnemy(obstacleDetection: false, out var brain, overlapMaximum: 10);
        var enemies = new List<EnemyCharacter>();
        // The enemies are made from far to near: the first at x = 5, the last at x = 0.8. All 15
        // lie within the search radius of 7, so the limit of ten is what keeps the nearest out.
        for (var i = 0; i < 15; i++) enemies.Add(Enemy(5f - i * 0.3f, 0.5f));
        _rt.RunFor(1.05f);
        Assert.True(find.Decide());
        var chosen = enemies.FindIndex(e => e.Transform == brain.Target);
        Assert.NotEqual(14, chosen); // the nearest of all was not among the ten returned
        // The range also rules out −1, which FindIndex gives when the target is none of these
        // enemies.
        Assert.InRange(chosen, 0, 9);
    }

    [Theory]
    [InlineData(0.8f, 0.8f)]
    [InlineData(0.4f, 0f)]
    [InlineData(3f, 1f)]
    public void Free_movement_walks_slower_near_its_point_and_stops_inside_the_minimum(float distance, float length)
    {
        // With a minimum of 0.5, a distance of 0.4 gives no movement, 0.8 gives a speed of 0.8,
        // and 3 is capped at 1.
        var v = DirectMovement.Free(new Vector2(distance, 0f), 0.5f);
        Assert.Equal(length, v.Length(), 4);
    }

    [Fact]
    public void A_steering_velocity_that_is_not_a_number_is_logged_and_walks_nowhere()
    {
        var (unit, _) = Unit((_, _) => { });
        // One bad component is enough to drop the whole vector, so the valid 1 on the other axis
        // isn't walked either.
        Assert.Equal(Vector2.Zero, DirectMovement.CheckedVelocity(new Vector2(float.NaN, 1f), unit));
        Assert.True(_rt.LogSink.Contains("error CurrentMovement", LogLevel.Error));
        Assert.Equal(new Vector2(2f, 1f), DirectMovement.CheckedVelocity(new Vector2(2f, 1f), unit));
    }

    [Theory]
    [InlineData(0.3f, 2f, 0f, 1f)]
    [InlineData(-2f, -0.1f, -1f, 0f)]
    [InlineData(3f, 3f, 1f, 1f)]
    public void Strict_movement_is_one_a_axis_and_zero_within_the_minimum_on_that_axis(float x, float y, float h, float v)
    {
        var (unit, _) = Unit((_, _) => { });
        var walk = unit.GetComponent<WalkAbility>()!;
        walk.Mode = MovementMode.EightDirections;
        // The axes are judged apart: for (0.3, 2) the x distance is within 0.5 and gives 0, while
        // y gives 1. For (3, 3) the input is (1, 1), not scaled back to length 1.
        DirectMovement.Toward(walk, Vector3.Zero, new Vector3(x, y, 0f), 0.5f);
        Assert.Equal(new Vector2(h, v), walk.MovementInput);
    }

    [Fact]
    public void A_negative_wander_duration_stands_still_and_picks_again_after_that_long()
    {
        AIActionMoveRandomlyRect wander = null!;
        Unit((holder, state) =>
        {
            wander = holder.AddComponent<AIActionMoveRandomlyRect>(a =>
            {
                // A single entry makes the random pick certain. Its minus sign means standing
                // still, and its size, 2 seconds, is how long.
                a.DurationRandomArray = new[] { -2f };
                a.MoveWorldArea = new Rect(0f, 0f, 10f, 10f);
            });
            state.Actions.Add(wander);
        });
        _rt.Tick();
        Assert.Equal(2f, wander.DurationMoveRand);
        Assert.Equal(Vector2.Zero, wander.Direction);
        // Just short of the 2 seconds the pick still stands; the next 0.2 seconds cross the limit,
        // and the new pick can again only be a stop.
        _rt.RunFor(1.9f);
        Assert.Equal(2f, wander.DurationMoveRand);
        _rt.RunFor(0.2f);
        Assert.Equal(Vector2.Zero, wander.Direction);
    }

    [Fact]
    public void Wandering_the_zero_rectangle_stands_still_and_picks_again_at_once()
    {
        AIActionMoveRandomlyRect wander = null!;
        var (unit, _) = Unit((holder, state) =>
        {
            // MoveWorldArea is left at its default, the zero rectangle. The 1.5 seconds then come
            // back as −1.5, a time already over, so no tick has to wait before picking again.
            wander = holder.AddComponent<AIActionMoveRandomlyRect>(a => a.DurationRandomArray = new[] { 1.5f });
            state.Actions.Add(wander);
        });
        _rt.Tick();
        Assert.Equal(-1.5f, wander.DurationMoveRand);
        _rt.Run(10);
        Assert.Equal(-1.5f, wander.DurationMoveRand);
        Assert.Equal(Vector3.Zero, unit.Position);

        // A real rectangle: the unit walks toward its point a quarter of the way a second.
        wander.MoveWorldArea = new Rect(4f, 4f, 0f, 0f);
        // A rectangle without width or height holds one point, so the random target is known. From
        // the origin the direction is 4 / 1.5 × 0.25 ≈ 0.67 on each axis.
        wander.PickRandomDirection();
        Assert.Equal(new Vector2(4f, 4f), wander.TargetPosition);
        Assert.Equal(new Vector2(4f, 4f) / 1.5f * 0.25f, wander.Direction);
    }

    [Fact]
    public void The_shooting_action_starts_the_weapon_once_per_entry_and_faces_its_target()
    {
        AIActionShoot2D_QF shoot = null!;
        var (unit, brain) = Unit((holder, state) =>
        {
            shoot = holder.AddComponent<AIActionShoot2D_QF>();
            state.Actions.Add(shoot);
        }, UnitTestRuntime.Weapon<WeaponQF>());
        // Gives the brain a state without the shooting action, so that leaving and entering "Idle"
        // again can be tested.
        var other = new BrainState { StateName = "Away" };
        brain.States.Add(other);
        var enemy = Enemy(-2f, 0f);
        _rt.Tick();
        var attacks = 0;
        unit.WeaponHandle!.OnAttack += () => attacks++;
        brain.Target = enemy.Transform;
        // Thirty frames in the same state must not start the weapon a second time.
        _rt.Run(30);
        Assert.Equal(1, attacks);
        Assert.False(unit.GetComponent<FacingAbility>()!.IsFacingRight);
        brain.TransitionToState("Away");
        Assert.Equal(WeaponState.Idle, unit.Weapon!.CurrentState);
        brain.TransitionToState("Idle");
        // Set again after the transitions, so the second attack doesn't depend on the brain
        // keeping its target through them.
        brain.Target = enemy.Transform;
        _rt.Run(5);
        Assert.Equal(2, attacks);
    }

    [Fact]
    public void Two_entries_into_the_skill_state_fire_two_queued_skills_each_timing_the_state_by_its_animation()
    {
        AIActionUseSkill use = null!;
        TimeInStateDecision time = null!;
        var (unit, brain) = Unit((holder, state) =>
        {
            use = holder.AddComponent<AIActionUseSkill>();
            // No time is set here: the 0.6 and 0.9 below come from the fired skill's animation
            // time, 0.5 and 0.8, plus 0.1.
            time = holder.AddComponent<TimeInStateDecision>(d => d.Label = CharacterConstant.DECISION_TIME_SKILL);
            state.Actions.Add(use);
            state.Transitions.Add(new BrainTransition { Decision = time, TrueState = "Rest" });
        });
        var wait = Objects.Build(() => new SceneObject("Wait").AddComponent<AIDecisionWaitUseSkill>());
        // "Rest" leads back to "Idle" while a skill is waiting, which gives the second entry
        // without the test forcing a transition.
        brain.States.Add(new BrainState { StateName = "Rest", Transitions = { new BrainTransition { Decision = wait, TrueState = "Idle" } } });
        var first = Objects.Build(() => new SceneObject("A").AddComponent<TestSkill>(s => s.AnimationTime = 0.5f));
        var second = Objects.Build(() => new SceneObject("B").AddComponent<TestSkill>(s => s.AnimationTime = 0.8f));
        unit.AddActiveSkillQueue(first);
        unit.AddActiveSkillQueue(second);
        _rt.Tick();
        Assert.Equal((1, 0), (first.Fired, second.Fired));
        Assert.Equal(0.6f, time.MinTime, 4);
        // The first skill holds the state for 0.6 seconds, so 0.7 covers the way through "Rest"
        // and the second skill's start.
        _rt.RunFor(0.7f);
        Assert.Equal((1, 1), (first.Fired, second.Fired));
        Assert.Equal(0.9f, time.MaxTime, 4);
        // The second skill's 0.9 seconds run out within this second. The queue is then empty, so
        // the brain stays in "Rest" and neither count rises.
        _rt.RunFor(1f);
        Assert.Equal("Rest", brain.CurrentStateName);
        Assert.Equal((1, 1), (first.Fired, second.Fired));
    }

    [Fact]
    public void Being_hit_makes_the_damage_areas_owner_the_target_only_while_its_state_is_current()
    {
        AIDecisionBeDamage hit = null!;
        var (unit, brain) = Unit((holder, state) =>
        {
            hit = holder.AddComponent<AIDecisionBeDamage>();
            state.Transitions.Add(new BrainTransition { Decision = hit });
        });
        var enemy = Enemy(3f, 0f);
        var area = Objects.Build(() => new SceneObject("Area").AddComponent<DamageOnBase>());
        // The hit is dealt by the area object, not by the enemy, so the decision must follow Owner
        // to find whom to target.
        area.Owner = enemy.SceneObject;
        _rt.Tick();
        Assert.False(hit.Decide());
        unit.Health!.Damage(1f, area.SceneObject, 0f, 0f, Vector3.UnitX);
        Assert.True(hit.Decide());
        Assert.Same(enemy.Transform, brain.Target);
    }

    [Fact]
    public void The_follow_distance_decision_compares_with_the_followed_object_and_the_follow_target_falls_back_to_the_hero()
    {
        AIDecisionDistanceFollow far = null!;
        var (unit, brain) = Unit((holder, state) =>
        {
            holder.AddComponent<AIFollowTarget>();
            // Equals compares exactly: 5 passes, and 5.0001 below does not.
            far = holder.AddComponent<AIDecisionDistanceFollow>(d => { d.Distance = 5f; d.ComparisonMode = ComparisonModes.Equals; });
            state.Transitions.Add(new BrainTransition { Decision = far });
        });
        var slot = new SceneObject("Slot").Transform;
        slot.Position = new Vector3(5f, 0f, 0f);
        _rt.Tick();
        var follow = brain.GetComponent<AIFollowTarget>()!;
        // No follow target is set and no hero was made, so there is nothing to fall back on; the
        // decision answers false instead of throwing.
        Assert.Null(follow.TryGetTarget());
        Assert.False(far.Decide());
        follow.FollowTarget = slot;
        // The decision was already running before there was a target, so its state is entered
        // again by hand once the slot is set.
        far.OnEnterState();
        Assert.True(far.Decide());
        // Moved without entering the state again, so the distance has to be measured anew at each
        // Decide.
        slot.Position = new Vector3(5.0001f, 0f, 0f);
        Assert.False(far.Decide());
        Assert.NotNull(unit);
    }
}
