/*
 * Pins the order of calls in two separate state machine libraries, one keyed by an enum with an
 * optional default context, the other offering a keyed machine and a stack. The test states write
 * each enter, exit and update into a shared list, and the tests compare that list with the exact
 * expected sequence. In the entries + stands for enter, - for exit and ~ for update. Setup calls
 * write to the list too, so several tests clear it before the step they examine.
 */
using Quillon.StateMachine;
using Tessary.StateMachine;

namespace Quarnfell.Game.Tests.core.timing;

/// <summary>
/// The order of the values matters: Idle is 0 and so the state a new machine starts in, and
/// NextState walks the values in this order, from Run back to Idle.
/// </summary>
public enum Phase
{
    Idle,
    Walk,
    Run,
}

public class TessaryStateMachineTests
{
    /// <summary>
    /// Serves as both a table context and a default context; the name tells in the shared log which
    /// of them was called.
    /// </summary>
    private sealed class Context : Tessary.StateMachine.IState<Phase>
    {
        private readonly string _name;
        private readonly List<string> _log;

        public Context(string name, List<string> log)
        {
            _name = name;
            _log = log;
        }

        public void OnEnterState(Phase state) => _log.Add($"{_name}+{state}");
        public void UpdateState(float dt) => _log.Add($"{_name}~{dt}");
        public void OnExitState(Phase state) => _log.Add($"{_name}-{state}");
    }

    [Fact]
    public void A_change_tells_the_current_context_before_the_default_one_on_exit_and_on_enter()
    {
        var log = new List<string>();
        var machine = new Tessary.StateMachine.StateMachine<Phase>(new Dictionary<Phase, Tessary.StateMachine.IState<Phase>>
        {
            [Phase.Idle] = new Context("idle", log),
            [Phase.Walk] = new Context("walk", log),
        });
        machine.SetDefaultContext(new Context("default", log));
        machine.Change(Phase.Idle);
        // Drops the entries of the first change, so that only the move from Idle to Walk is
        // compared.
        log.Clear();
        machine.Change(Phase.Walk);
        machine.Update(0.5f);
        // Both contexts hear the exit before either hears the enter. The update reaches only the
        // current context, not the default one.
        Assert.Equal(new[] { "idle-Idle", "default-Idle", "walk+Walk", "default+Walk", "walk~0.5" }, log);
    }

    [Fact]
    public void A_state_without_its_own_context_clears_the_current_one_and_updates_do_nothing()
    {
        var log = new List<string>();
        // Built with a default context and no table. The machine starts in Idle without an enter
        // call, so the first change logs an exit from Idle that has no enter before it. Neither
        // update leaves an entry, so the default context does not stand in for a missing current
        // one.
        var machine = new Tessary.StateMachine.StateMachine<Phase>(new Context("default", log));
        machine.Update(1f);
        machine.Change(Phase.Run);
        machine.Update(1f);
        Assert.Null(machine.CurrentContext);
        Assert.Equal(new[] { "default-Idle", "default+Run" }, log);
    }

    [Fact]
    public void NextState_wraps_from_the_last_value_to_the_first_and_changing_to_the_current_state_runs_exit_and_enter()
    {
        var log = new List<string>();
        var machine = new Tessary.StateMachine.StateMachine<Phase>(new Context("d", log));
        machine.Change(Phase.Run);
        Assert.Equal(Phase.Idle, machine.NextState());
        // The second call moves on from Idle, which shows that NextState changes the state and
        // does not merely report the next value.
        Assert.Equal(Phase.Walk, machine.NextState());
        log.Clear();
        machine.Change(Phase.Walk);
        Assert.Equal(new[] { "d-Walk", "d+Walk" }, log);
    }

    [Fact]
    public void AddContext_needs_a_table_and_refuses_a_duplicate()
    {
        var log = new List<string>();
        var withoutTable = new Tessary.StateMachine.StateMachine<Phase>(new Context("d", log));
        Assert.Throws<InvalidOperationException>(() => withoutTable.AddContext(Phase.Walk, new Context("w", log)));
        // An empty table is enough to make AddContext work. The second add for Walk must then
        // throw instead of replacing the first.
        withoutTable.SetContexts(new Dictionary<Phase, Tessary.StateMachine.IState<Phase>>());
        withoutTable.AddContext(Phase.Walk, new Context("w", log));
        Assert.Throws<ArgumentException>(() => withoutTable.AddContext(Phase.Walk, new Context("w", log)));
    }
}

public class QuillonStateMachineTests
{
    /// <summary>
    /// Logs the context only on enter. Blocks is a plain field behind IsBlock, so a test can change
    /// it while the state is already on the stack.
    /// </summary>
    private sealed class Recorded : IStateStackState<string>
    {
        public required string Name;
        public required List<string> Log;
        public bool Blocks;

        protected override void OnEnter() => Log.Add($"{Name}+{context}");
        protected override void OnExit() => Log.Add($"{Name}-");
        protected override void OnUpdate(float dt) => Log.Add($"{Name}~");
        public override bool IsBlock() => Blocks;
    }

    [Fact]
    public void A_keyed_machine_exits_the_old_state_enters_the_new_and_ignores_unknown_keys()
    {
        var log = new List<string>();
        var machine = new StateMachine<int, string>(new Dictionary<int, Quillon.StateMachine.IState<string>>
        {
            [1] = new Recorded { Name = "one", Log = log },
            [2] = new Recorded { Name = "two", Log = log },
        });
        // Before the first change the key is 0, the default of int, although the table has no such
        // state; an update at this point does nothing.
        Assert.Equal(0, machine.CurrentState());
        machine.Update(1f);
        machine.Change(1, "ctx");
        // An unknown key must leave state one in place: its exit appears only with the later
        // change to 2.
        machine.Change(9, "ignored");
        machine.Change(2, "next");
        machine.Update(1f);
        Assert.Equal(2, machine.CurrentState());
        Assert.Equal(new[] { "one+ctx", "one-", "two+next", "two~" }, log);
    }

    [Fact]
    public void A_stack_updates_from_the_top_down_to_the_first_blocking_state()
    {
        var log = new List<string>();
        var stack = new StateStack<string>();
        stack.Push(new Recorded { Name = "bottom", Log = log }, "a");
        stack.Push(new Recorded { Name = "middle", Log = log, Blocks = true }, "b");
        stack.Push(new Recorded { Name = "top", Log = log }, "c");
        log.Clear();
        stack.Update(1f);
        // A blocking state is still updated itself; it only keeps the update from the states
        // below, here bottom.
        Assert.Equal(new[] { "top~", "middle~" }, log);

        log.Clear();
        ((Recorded)stack.Top()!).Blocks = true;
        // Top now blocks without being pushed again, so the flag is asked for during the update
        // and not remembered from the push.
        stack.Update(1f);
        Assert.Equal(new[] { "top~" }, log);
    }

    [Fact]
    public void Popping_exits_top_first_and_an_empty_stack_gives_none()
    {
        var log = new List<string>();
        var stack = new StateStack<string>();
        Assert.Null(stack.Pop());
        Assert.Null(stack.Top());
        // On an empty stack this must simply return, as Pop and Top do with null.
        stack.PopAll();
        stack.Push(new Recorded { Name = "a", Log = log }, "x");
        stack.Push(new Recorded { Name = "b", Log = log }, "y");
        stack.PopAll();
        Assert.Equal(new[] { "a+x", "b+y", "b-", "a-" }, log);
        Assert.Equal(0, stack.Count);
    }

    [Fact]
    public void The_empty_state_is_one_instance_per_context_type()
    {
        Assert.Same(Quillon.StateMachine.StateMachineBase<string>.Empty(), Quillon.StateMachine.StateMachineBase<string>.Empty());
        // A static member of a generic class exists once per type argument, so string and int each
        // have their own empty state.
        Assert.NotSame((object)Quillon.StateMachine.StateMachineBase<string>.Empty(), Quillon.StateMachine.StateMachineBase<int>.Empty());
    }
}
