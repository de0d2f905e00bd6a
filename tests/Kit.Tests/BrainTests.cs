/*
 * Pins down how a brain runs its states: the order of hooks, the choice of transition, pass
 * intervals, reset, switching off, lookup by label and copying. Tests build a brain with Make and
 * drive it by ticking the runtime or by calling it directly. Parts made through Add write to the
 * one _calls list, so its order shows how calls to different parts interleave; tests clear it just
 * before the step they examine. Setting a FlagDecision's Answer between ticks fixes the frame on
 * which a transition can happen.
 */
using System.Numerics;
using Quarnfell.Engine;
using static Quarnfell.Kit.Tests.BrainBuilder;

namespace Quarnfell.Kit.Tests;

public sealed class BrainTests : IDisposable
{
    private readonly KitRuntime _rt = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Label and list are set after AddComponent returns, which is early enough for the Init calls
    /// to be recorded under the right label. Other component types come back unchanged.
    /// </summary>
    private T Add<T>(SceneObject obj, string label) where T : Component, new()
    {
        var c = obj.AddComponent<T>();
        switch (c)
        {
            case FlagDecision d: d.Label = label; d.Calls = _calls; break;
            case RecordingAction a: a.Label = label; a.Calls = _calls; break;
        }
        return c;
    }

    [Fact]
    public void Two_states_flip_on_a_decision_with_exit_before_enter_and_time_in_state_zeroed()
    {
        FlagDecision? go = null, back = null;
        var brain = Make(o => (a: Add<RecordingAction>(o, "A"), b: Add<RecordingAction>(o, "B"),
                go: go = Add<FlagDecision>(o, "Go"), back: back = Add<FlagDecision>(o, "Back")),
            p => new[] { State("One", new BrainAction[] { p.a }, When(p.go, "Two")), State("Two", new BrainAction[] { p.b }, When(p.back, "One")) });

        _rt.Tick();
        // The parts of both states are initialised before the first is entered, and within a state
        // actions come before decisions. Back is initialised but not entered, since it belongs to
        // Two.
        Assert.Equal(new[] { "A:Init", "B:Init", "Go:Init", "Back:Init", "A:Enter", "Go:Enter", "A:Perform", "Go:Decide" }, _calls);
        _rt.RunUntil(0.5);
        Assert.Equal("One", brain.CurrentStateName);
        Assert.True(brain.TimeInThisState > 0.45f);

        _calls.Clear();
        go!.Answer = true;
        _rt.Tick();
        // The old state still performs before its decision is asked. The new state is entered in
        // the same tick but does not perform or decide until the next, so B:Perform is absent.
        Assert.Equal(new[] { "A:Perform", "Go:Decide", "A:Exit", "Go:Exit", "B:Enter", "Back:Enter" }, _calls);
        Assert.Equal("Two", brain.CurrentStateName);
        Assert.Equal(0f, brain.TimeInThisState);

        back!.Answer = true;
        _rt.Tick();
        Assert.Equal("One", brain.CurrentStateName);
    }

    [Fact]
    public void Transitions_are_decided_in_order_and_the_first_naming_another_state_wins()
    {
        var brain = Make(o => (stay: Add<FlagDecision>(o, "Stay"), first: Add<FlagDecision>(o, "First"), second: Add<FlagDecision>(o, "Second")),
            p =>
            {
                // With all three answering true, order alone settles the result, and Other, named
                // only for a false answer, must not be reached.
                p.stay.Answer = true;
                p.first.Answer = true;
                p.second.Answer = true;
                return new[]
                {
                    // An empty name and the current state's own name both stay, so the next transition is asked.
                    State("Idle", null, When(p.stay, "", "Other"), When(p.stay, "Idle"), When(p.first, "A"), When(p.second, "B")),
                    State("A"), State("B"), State("Other"),
                };
            });

        _rt.Tick();

        Assert.Equal("A", brain.CurrentStateName);
        // Once a transition has won, the ones after it are not even asked.
        Assert.DoesNotContain("Second:Decide", _calls);
    }

    [Fact]
    public void Going_to_the_current_state_runs_no_hook()
    {
        var brain = Make(o => (a: Add<RecordingAction>(o, "A"), d: Add<FlagDecision>(o, "D")),
            p => new[] { State("Only", new BrainAction[] { p.a }, When(p.d, "Only")) });
        _rt.Tick();
        // Time has to build up first, or a wrongly restarted state timer could not be told from a
        // kept one.
        _rt.RunUntil(0.3);
        var before = brain.TimeInThisState;
        _calls.Clear();

        // The current state is named in two ways, by a direct call and then by a decision. The
        // false result tells the caller that nothing changed.
        Assert.False(brain.TransitionToState("Only"));
        brain.FindDecision<FlagDecision>("D")!.Answer = true;
        _rt.Tick();

        Assert.DoesNotContain(_calls, c => c.EndsWith(":Enter") || c.EndsWith(":Exit"));
        Assert.True(brain.TimeInThisState > before);
    }

    [Fact]
    public void Reset_goes_back_to_the_first_state_without_a_target()
    {
        var brain = Make(o => Add<RecordingAction>(o, "A"), a => new[] { State("First", new BrainAction[] { a }), State("Second") });
        _rt.Tick();
        brain.TransitionToState("Second");
        brain.Target = new SceneObject("Target").Transform;
        _calls.Clear();

        brain.ResetBrain();

        Assert.Equal("First", brain.CurrentStateName);
        Assert.Null(brain.Target);
        // Second has no parts, so leaving it records nothing. The reset enters First at once,
        // without a tick, and A does not perform yet.
        Assert.Equal(new[] { "A:Enter" }, _calls);
    }

    [Fact]
    public void An_inactive_brain_does_nothing_and_thinks_again_when_switched_back_on()
    {
        var brain = Make(o => (a: Add<RecordingAction>(o, "A"), d: Add<FlagDecision>(o, "D")),
            p => new[] { State("One", new BrainAction[] { p.a }, When(p.d, "Two")), State("Two") });
        _rt.Tick();
        brain.BrainActive = false;
        // The answer turns true while the brain is off. Ten frames must neither ask for it nor act
        // on it, and the first tick after switching on must do both.
        brain.FindDecision<FlagDecision>("D")!.Answer = true;
        _calls.Clear();

        _rt.Run(10);
        Assert.Empty(_calls);
        Assert.Equal("One", brain.CurrentStateName);

        brain.BrainActive = true;
        _rt.Tick();
        Assert.Equal("Two", brain.CurrentStateName);
    }

    /// <summary>
    /// An interval of 0 gives a pass on each frame. Otherwise the count is one second over the
    /// interval, such as 1 / 0.25 = 4 or 1 / 0.1 = 10.
    /// </summary>
    public static TheoryData<float, float, int, int> Intervals => new()
    {
        // actions interval, decisions interval, action passes and decision passes in the first second (60 frames)
        { 0f, 0f, 60, 60 },
        { 0.25f, 0f, 4, 60 },
        { 0f, 0.5f, 60, 2 },
        { 0.1f, 1f, 10, 1 },
    };

    [Theory]
    [MemberData(nameof(Intervals))]
    public void Actions_and_decisions_run_at_their_intervals(float actions, float decisions, int actionPasses, int decisionPasses)
    {
        // The transition names no state, so the brain stays in One and no change of state disturbs
        // the counts.
        Make(o => (a: Add<RecordingAction>(o, "A"), d: Add<FlagDecision>(o, "D")),
            p => new[] { State("One", new BrainAction[] { p.a }, When(p.d, "")) },
            configure: b => { b.ActionsFrequency = actions; b.DecisionFrequency = decisions; });

        _rt.Run(60);

        Assert.Equal(actionPasses, _calls.Count(c => c == "A:Perform"));
        Assert.Equal(decisionPasses, _calls.Count(c => c == "D:Decide"));
    }

    [Fact]
    public void Settings_are_found_by_label_across_states_and_a_missing_label_gives_none_silently()
    {
        // FindEnemy serves both states, while MoveToAttack belongs to the second, which has not
        // been entered: lookup covers all states and works before the first tick.
        var brain = Make(o => (move: Add<RecordingAction>(o, "MoveToAttack"), find: Add<FlagDecision>(o, "FindEnemy")),
            p => new[] { State("Detect", null, When(p.find, "Move")), State("Move", new BrainAction[] { p.move }, When(p.find, "", "Detect")) });

        Assert.Same(brain.FindAction("MoveToAttack"), brain.FindAction<RecordingAction>("MoveToAttack"));
        Assert.NotNull(brain.FindDecision<FlagDecision>("FindEnemy"));
        Assert.Null(brain.FindDecision("TimeAttack"));
        // The label exists but the type differs, which counts as not found. Likewise an action
        // lookup does not see a decision's label.
        Assert.Null(brain.FindDecision<DistanceToTargetDecision>("FindEnemy"));
        Assert.Null(brain.FindAction("FindEnemy"));
        Assert.Empty(_rt.LogSink.Entries);
    }

    [Fact]
    public void A_target_whose_object_is_destroyed_reads_as_none()
    {
        // This brain needs no parts, so the parts function returns a dummy value.
        var brain = Make(_ => 0, _ => new[] { State("One") });
        var target = new SceneObject("Target");
        brain.Target = target.Transform;

        Objects.Destroy(target);
        _rt.Tick();

        // Nothing assigned null here; the brain itself stops reporting a target once its object is
        // gone.
        Assert.Null(brain.Target);
    }

    [Fact]
    public void A_time_in_state_decision_draws_again_on_each_entry_and_on_a_second_initialisation()
    {
        TimeInStateDecision? timer = null;
        // Equal limits leave a single possible draw, so the wait time can be compared exactly.
        var brain = Make(o => timer = o.AddComponent<TimeInStateDecision>(t => { t.Label = "TimeSkill"; t.MinTime = 1f; t.MaxTime = 1f; }),
            t => new[] { State("Skill", null, When(t, "Rest")), State("Rest") });
        _rt.Tick();
        Assert.Equal(1f, timer!.WaitTime);

        timer.MinTime = timer.MaxTime = 0.25f;
        // New limits do not alter a wait already drawn; that takes another Initialization or a new
        // entry into the state.
        Assert.Equal(1f, timer.WaitTime);
        timer.Initialization();
        Assert.Equal(0.25f, timer.WaitTime);

        timer.MinTime = timer.MaxTime = 2f;
        // Leaving and coming back is what causes the new draw, and both moves take effect without
        // a tick.
        brain.TransitionToState("Rest");
        brain.TransitionToState("Skill");
        Assert.Equal(2f, timer.WaitTime);
    }

    [Fact]
    public void A_decision_serving_two_transitions_of_a_state_gets_one_enter()
    {
        // Neither transition names a state, so the brain stays put and goes on to ask the second
        // one too.
        Make(o => Add<FlagDecision>(o, "Shared"), d => new[] { State("One", null, When(d, "", ""), When(d, "", "")) });
        _rt.Tick();
        Assert.Single(_calls, "Shared:Enter");
        // Sharing merges the enter hook but not the question: the decision is asked once for each
        // transition.
        Assert.Equal(2, _calls.Count(c => c == "Shared:Decide"));
    }

    [Fact]
    public void A_copied_brain_drives_its_own_actions_and_decisions()
    {
        var source = Make(o => (a: Add<RecordingAction>(o, "A"), d: Add<FlagDecision>(o, "D")),
            p => new[] { State("One", new BrainAction[] { p.a }, When(p.d, "Two")), State("Two") });
        // With the source switched off, a pass counted on its action could only come from a copy
        // that still pointed at the source's parts.
        source.SceneObject.SetActive(false);

        var copy = Objects.Instantiate(source.SceneObject).GetComponent<Brain>()!;
        copy.SceneObject.SetActive(true);
        _rt.Tick();

        var copiedAction = copy.FindAction<RecordingAction>("A")!;
        Assert.NotSame(source.FindAction("A"), copiedAction);
        // The copied action sits on the copy's own object, so the state's references were moved
        // over to the new parts.
        Assert.Same(copy.SceneObject, copiedAction.SceneObject);
        Assert.Equal(1, copiedAction.Performed);
        Assert.Equal(0, source.FindAction<RecordingAction>("A")!.Performed);

        copy.FindDecision<FlagDecision>("D")!.Answer = true;
        _rt.Tick();
        Assert.Equal("Two", copy.CurrentStateName);
        // The source never ran, so it has not entered a state and its name is still empty.
        Assert.Equal(string.Empty, source.CurrentStateName);
    }
}
