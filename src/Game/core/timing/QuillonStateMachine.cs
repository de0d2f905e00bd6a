namespace Quillon.StateMachine;

/// <summary>A state that receives its context on entry.</summary>
public interface IState<T>
{
    void Enter(T context);
    void Update(float dt);
    void Exit();
}

/// <summary>A state that keeps the context it entered with and forwards its steps to its own hooks.</summary>
public abstract class StateBase<T> : IState<T>
{
    protected T context = default!;

    public virtual void Enter(T context)
    {
        this.context = context;
        OnEnter();
    }

    public virtual void Update(float dt) => OnUpdate(dt);

    public virtual void Exit() => OnExit();

    protected abstract void OnEnter();
    protected abstract void OnExit();
    protected abstract void OnUpdate(float dt);
}

/// <summary>A state that does nothing.</summary>
public sealed class EmptyState<T> : IState<T>
{
    public void Enter(T context) { }
    public void Update(float dt) { }
    public void Exit() { }
}

/// <summary>A state of a <see cref="StateStack{T}"/>: a blocking state hides the states below it from updates.</summary>
public abstract class IStateStackState<T> : StateBase<T>
{
    public abstract bool IsBlock();
}

/// <summary>An empty base for contexts.</summary>
public class StateContextBase
{
}

public abstract class StateMachineBase<T>
{
    private static EmptyState<T>? _empty;

    /// <summary>The one do-nothing state of this context type.</summary>
    public static IState<T> Empty() => _empty ??= new EmptyState<T>();

    public abstract void Update(float dt);
}

/// <summary>A machine over keyed states; no state is current until the first successful <see cref="Change"/>.</summary>
public class StateMachine<T1, T2> : StateMachineBase<T2> where T1 : notnull
{
    private readonly Dictionary<T1, IState<T2>> states;
    private T1 currentStateName = default!;

    public IState<T2>? currentState;

    public StateMachine(Dictionary<T1, IState<T2>> states) => this.states = states ?? new Dictionary<T1, IState<T2>>();

    /// <summary>Exits the current state and enters the one of <paramref name="name"/>; an unknown key is ignored.</summary>
    public void Change(T1 name, T2 context)
    {
        if (!states.TryGetValue(name, out var next)) return;
        currentState?.Exit();
        currentState = next;
        currentStateName = name;
        next.Enter(context);
    }

    public override void Update(float dt) => currentState?.Update(dt);

    /// <summary>The key of the current state (the key type's default before the first change).</summary>
    public T1 CurrentState() => currentStateName;
}

/// <summary>A stack of states updated from the top down, stopping after the first state that blocks.</summary>
public class StateStack<T> : StateMachineBase<T>
{
    private readonly List<IStateStackState<T>> states = new();

    public int Count => states.Count;

    public void Push(IStateStackState<T> state, T context)
    {
        states.Add(state);
        state.Enter(context);
    }

    /// <summary>Removes and exits the top state; null when the stack is empty.</summary>
    public IStateStackState<T>? Pop()
    {
        if (states.Count == 0) return null;
        var top = states[^1];
        states.RemoveAt(states.Count - 1);
        top.Exit();
        return top;
    }

    public IStateStackState<T>? Top() => states.Count == 0 ? null : states[^1];

    public void PopAll()
    {
        while (states.Count > 0) Pop();
    }

    public override void Update(float dt)
    {
        // A state may push or pop while it updates; the index is re-checked against the live list.
        for (var i = states.Count - 1; i >= 0; i--)
        {
            if (i >= states.Count) continue;
            var state = states[i];
            state.Update(dt);
            if (state.IsBlock()) return;
        }
    }
}
