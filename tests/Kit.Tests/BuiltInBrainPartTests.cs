/*
 * Runs distance, time and radius decisions and a move action inside a real brain, and checks their
 * answers at the edges of their limits. BrainBuilder's Make takes one delegate that adds the
 * component to the brain's object and another that places it in states; the test then ticks the
 * runtime and calls Decide or reads the walk input. xUnit builds a new instance for each case, so
 * each has a runtime of its own, which Dispose closes. Results depend on game time and on the
 * state entered in the first tick, so the order of ticks, target changes and assertions matters.
 */
using System.Numerics;
using Quarnfell.Engine;
using static Quarnfell.Kit.Tests.BrainBuilder;

namespace Quarnfell.Kit.Tests;

public sealed class BuiltInBrainPartTests : IDisposable
{
    private readonly KitRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>A unit with a body collider on <paramref name="layer"/> at (x, y).</summary>
    private static Unit Body(string name, float x, float y = 0f, int layer = Layers.Enemy)
    {
        var unit = Unit.Make(name);
        unit.Object.Layer = layer;
        unit.Transform().Position = new Vector3(x, y, 0f);
        unit.Object.AddComponent<CircleCollider>(c => c.Radius = 0.3f);
        return unit;
    }

    /// <summary>
    /// Rows lie on the edge or 0.001 beside it: with the target 2 away, LowerThan 2 holds but
    /// LowerThan 1.999 does not, because 2 is above 1.999.
    /// </summary>
    public static TheoryData<DistanceComparison, float, bool> DistanceCases => new()
    {
        // target 2 away; mode, authored distance, answer
        { DistanceComparison.StrictlyLowerThan, 2f, false },
        { DistanceComparison.LowerThan, 2f, true },
        { DistanceComparison.LowerThan, 1.999f, false },
        { DistanceComparison.Equals, 2f, true },
        { DistanceComparison.GreaterThan, 2f, true },
        { DistanceComparison.GreaterThan, 2.001f, false },
        { DistanceComparison.StrictlyGreaterThan, 2f, false },
        { DistanceComparison.StrictlyGreaterThan, 1.999f, true },
    };

    [Theory]
    [MemberData(nameof(DistanceCases))]
    public void Distance_to_target_compares_at_the_edge(DistanceComparison mode, float distance, bool expected)
    {
        var unit = Unit.Make();
        var brain = Make(o => o.AddComponent<DistanceToTargetDecision>(d => { d.ComparisonMode = mode; d.Distance = distance; }),
            d => new[] { State("One", null, When(d, "")) }, unit.Object.Transform);
        _rt.Tick();
        var decision = (DistanceToTargetDecision)brain.States[0].Transitions[0].Decision!;

        // No target is set yet, so the answer is false even in the rows that expect true later.
        Assert.False(decision.Decide());
        brain.Target = new SceneObject("Target") { }.Transform;
        // The target is also 5 away in Z, which must not count: with it the distance would be
        // about 5.39, and the Equals row for 2 would fail.
        brain.Target!.Position = new Vector3(unit.Object.Transform.Position.X + 2f, unit.Object.Transform.Position.Y, 5f);
        Assert.Equal(expected, decision.Decide());
    }

    [Fact]
    public void Time_in_state_with_min_and_max_1_answers_true_from_one_second()
    {
        TimeInStateDecision? timer = null;
        // Equal bounds leave nothing to chance, so the wait is exactly one second.
        var brain = Make(o => timer = o.AddComponent<TimeInStateDecision>(t => { t.MinTime = 1f; t.MaxTime = 1f; }),
            t => new[] { State("Wait", null, When(t, "")) });
        _rt.Tick();
        // The wait is measured from the clock after the first tick, not from zero.
        var entered = _rt.Runtime.Time;

        // One frame short of the second is still too early; the second itself already counts.
        _rt.RunUntil(entered + 1.0 - KitRuntime.Frame);
        Assert.False(timer!.Decide());
        _rt.RunUntil(entered + 1.0);
        Assert.True(timer.Decide());
    }

    [Fact]
    public void A_drawn_wait_lies_between_min_and_max()
    {
        TimeInStateDecision? timer = null;
        Make(o => timer = o.AddComponent<TimeInStateDecision>(t => { t.MinTime = 0.5f; t.MaxTime = 1.5f; }), t => new[] { State("Wait", null, When(t, "")) });
        _rt.Tick();
        for (var i = 0; i < 50; i++)
        {
            // Calling Initialization again sets the wait anew, so the loop checks fifty waits
            // instead of one. InRange accepts both ends.
            timer!.Initialization();
            Assert.InRange(timer.WaitTime, 0.5f, 1.5f);
        }
    }

    /// <summary>
    /// Interval 0 lets a new check follow on the next tick; a positive interval makes the decision
    /// hold its last answer until that many seconds have passed.
    /// </summary>
    private (Unit hunter, Brain brain, DetectTargetRadiusDecision detect) Hunter(float interval)
    {
        var hunter = Body("Hunter", 0f, layer: Layers.Character);
        DetectTargetRadiusDecision? detect = null;
        var brain = Make(o => detect = o.AddComponent<DetectTargetRadiusDecision>(d =>
            {
                d.Radius = 5f;
                // The mask includes the hunter's own layer, and the hunter stands at the centre of
                // its own radius, so the decision has to leave itself out.
                d.TargetLayerMask = (1 << Layers.Enemy) | (1 << Layers.Character);
                d.TargetCheckInterval = interval;
            }),
            d => new[] { State("Detect", null, When(d, "")) }, hunter.Object.Transform);
        return (hunter, brain, detect!);
    }

    [Fact]
    public void Detection_takes_the_nearest_other_live_actor_in_range()
    {
        var (_, brain, detect) = Hunter(0f);
        var far = Body("Far", 4f);
        var dead = Body("Dead", 1f);
        // Near is about 2.24 away and Far 4. Dead is closer at 1 but must be passed over, and
        // Outside at 6 lies beyond the radius of 5.
        var near = Body("Near", -2f, 1f);
        Body("Outside", 6f);
        dead.Actor.Condition.ChangeState(ActorCondition.Dead);
        _rt.Tick();

        Assert.True(detect.Decide());
        Assert.Same(near.Object.Transform, brain.Target);

        Objects.Destroy(near.Object);
        _rt.Tick();
        Assert.True(detect.Decide());
        Assert.Same(far.Object.Transform, brain.Target);
    }

    [Fact]
    public void Detection_keeps_its_answer_between_checks()
    {
        var (_, brain, detect) = Hunter(1f);
        _rt.Tick();
        Assert.False(detect.LastReturnValue);

        var enemy = Body("Enemy", 2f);
        _rt.RunUntil(0.5);
        Assert.False(detect.Decide());
        Assert.Null(brain.Target);

        // Checks come about one second apart: the enemy that appeared after the first is found by
        // 1.05, and its deactivation goes unnoticed at 1.5 but shows by 2.1.
        _rt.RunUntil(1.05);
        Assert.True(detect.Decide());
        Assert.Same(enemy.Object.Transform, brain.Target);

        enemy.Object.SetActive(false);
        _rt.RunUntil(1.5);
        Assert.True(detect.Decide());
        _rt.RunUntil(2.1);
        Assert.False(detect.Decide());

        // A game decision can hold the next check back by writing the check time.
        enemy.Object.SetActive(true);
        // Written at about 2.1, this moves the next check to about 3.1, so the active enemy is
        // still missed at 2.9 and found by 3.2.
        detect.LastTargetCheckTime = GameTime.Time;
        _rt.RunUntil(2.9);
        Assert.False(detect.Decide());
        _rt.RunUntil(3.2);
        Assert.True(detect.Decide());
    }

    [Fact]
    public void Move_towards_target_walks_straight_at_it_stops_inside_the_minimum_and_stops_on_exit()
    {
        var unit = Unit.Make();
        unit.Walk.Acceleration = 0f;
        MoveTowardsTargetAction? move = null;
        var brain = Make(o => move = o.AddComponent<MoveTowardsTargetAction>(m => m.MinimumDistance = 1f),
            m => new[] { State("Move", new BrainAction[] { m }), State("Rest") }, unit.Object.Transform);
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(3f, 4f, 0f);
        _rt.Tick();
        Assert.Equal(Vector2.Zero, unit.Walk.MovementInput);

        brain.Target = target;
        _rt.Tick();
        // The target at (3, 4) is 5 away, so the unit direction is 3/5 and 4/5.
        Assert.Equal(0.6f, unit.Walk.MovementInput.X, 4);
        Assert.Equal(0.8f, unit.Walk.MovementInput.Y, 4);

        // About 0.71 from the target now, inside the minimum of 1, so the input drops to zero.
        unit.Object.Transform.Position = new Vector3(2.5f, 3.5f, 0f);
        _rt.Tick();
        Assert.Equal(Vector2.Zero, unit.Walk.MovementInput);

        // Back out of the minimum and walking again; otherwise the input would already be zero and
        // the check after the transition would prove nothing.
        unit.Object.Transform.Position = Vector3.Zero;
        _rt.Tick();
        // No tick follows, so the stop has to happen within the transition itself.
        brain.TransitionToState("Rest");
        Assert.Equal(Vector2.Zero, unit.Walk.MovementInput);
    }
}

internal static class UnitExtensions
{
    public static Transform Transform(this Unit unit) => unit.Object.Transform;
}
