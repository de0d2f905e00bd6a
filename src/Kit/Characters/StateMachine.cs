namespace Quarnfell.Kit;

/// <summary>The conditions an actor can be in. The numbers are fixed: game code stores and compares them.</summary>
public enum ActorCondition
{
    Normal = 0,
    ControlledMovement = 1,
    Frozen = 2,
    Paused = 3,
    Dead = 4,
    Stunned = 5,
    Happy = 6,
    Hiding = 7,
}

/// <summary>What an actor's body is doing. The numbers are fixed.</summary>
public enum ActorMotion
{
    None = 0,
    Idle = 1,
    Walking = 2,
}

/// <summary>
/// A current state with the one before it. Changing to the state already current does nothing;
/// a real change updates both and then raises <see cref="Changed"/> with (previous, current).
/// </summary>
public sealed class StateMachine<T> where T : struct, Enum
{
    public StateMachine(T initial)
    {
        CurrentState = initial;
        PreviousState = initial;
    }

    public T CurrentState { get; private set; }

    public T PreviousState { get; private set; }

    public event Action<T, T>? Changed;

    public bool Is(T state) => EqualityComparer<T>.Default.Equals(CurrentState, state);

    public void ChangeState(T state)
    {
        if (Is(state)) return;
        PreviousState = CurrentState;
        CurrentState = state;
        Changed?.Invoke(PreviousState, CurrentState);
    }

    public void RestorePreviousState() => ChangeState(PreviousState);
}
