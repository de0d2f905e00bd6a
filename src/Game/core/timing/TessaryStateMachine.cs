using Brennix.Utilities;

namespace Tessary.StateMachine;

/// <summary>A context of an enumeration-state machine: told of every enter and exit, updated while its state is current.</summary>
public interface IState<T>
{
    void OnEnterState(T state);
    void UpdateState(float dt);
    void OnExitState(T state);
}

/// <summary>A machine whose states are the values of an enumeration; it starts at the enumeration's zero value.</summary>
public abstract class StateMachineBase<T> where T : struct, Enum
{
    protected T currentState;

    public T CurrentState => currentState;

    /// <summary>Moves to the next value of the enumeration (the first after the last); no context is told.</summary>
    public virtual T NextState()
    {
        currentState = EnumUtil.Next(currentState);
        return currentState;
    }

    public virtual void Change(T state) => currentState = state;

    public abstract void Update(float dt);
}

/// <summary>
/// An enumeration-state machine with an optional default context that hears every enter and exit and a table of
/// per-state contexts, of which the current state's is updated. A change tells, in this order: the current context's
/// exit, the default context's exit, then (with the new state's context) the current context's enter and the default's.
/// </summary>
public class StateMachine<T> : StateMachineBase<T> where T : struct, Enum
{
    private IState<T>? defaultContext;
    private Dictionary<T, IState<T>>? contexts;
    private IState<T>? currentContext;

    public StateMachine(IState<T>? defaultContext) => this.defaultContext = defaultContext;

    public StateMachine(Dictionary<T, IState<T>>? contexts) => this.contexts = contexts;

    public IState<T>? CurrentContext => currentContext;

    public void SetDefaultContext(IState<T>? context) => defaultContext = context;

    public void SetContexts(Dictionary<T, IState<T>>? table) => contexts = table;

    /// <summary>Adds a per-state context; a state already present fails with the table's duplicate-key error.</summary>
    public void AddContext(T state, IState<T> context)
    {
        if (contexts is null) throw new InvalidOperationException($"StateMachine<{typeof(T).Name}> has no context table: construct it with one or call SetContexts first.");
        contexts.Add(state, context);
    }

    public override T NextState()
    {
        Change(EnumUtil.Next(currentState));
        return currentState;
    }

    /// <summary>Runs the full exit and enter sequence, also when <paramref name="state"/> is already current.</summary>
    public override void Change(T state)
    {
        var old = currentState;
        currentContext?.OnExitState(old);
        defaultContext?.OnExitState(old);
        currentState = state;
        currentContext = contexts is not null && contexts.TryGetValue(state, out var next) ? next : null;
        currentContext?.OnEnterState(state);
        defaultContext?.OnEnterState(state);
    }

    /// <summary>Updates the current state's context; the default context is never updated.</summary>
    public override void Update(float dt) => currentContext?.UpdateState(dt);
}
