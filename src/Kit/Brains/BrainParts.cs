using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// Something a brain state does. Calls: <see cref="Initialization"/> once when the brain starts (callable again),
/// <see cref="OnEnterState"/> when its state is entered, <see cref="PerformAction"/> on every action pass while it
/// is current, <see cref="OnExitState"/> when it is left. Found by its <see cref="Label"/>.
/// </summary>
public abstract class BrainAction : Component
{
    public string Label = string.Empty;

    /// <summary>The brain whose state holds this action (set by the brain when it starts).</summary>
    public Brain? Brain { get; internal set; }

    public bool ActionInProgress { get; protected set; }

    public virtual void Initialization() { }

    public virtual void OnEnterState() => ActionInProgress = true;

    public abstract void PerformAction();

    public virtual void OnExitState() => ActionInProgress = false;
}

/// <summary>
/// A question a brain state asks to pick its next state. Calls: <see cref="Initialization"/> once when the brain
/// starts (callable again), <see cref="OnEnterState"/> and <see cref="OnExitState"/> with its state, and
/// <see cref="Decide"/> on every decision pass while it is current. Found by its <see cref="Label"/>.
/// </summary>
public abstract class BrainDecision : Component
{
    public string Label = string.Empty;

    public Brain? Brain { get; internal set; }

    public bool DecisionInProgress { get; protected set; }

    public virtual void Initialization() { }

    public virtual void OnEnterState() => DecisionInProgress = true;

    public abstract bool Decide();

    public virtual void OnExitState() => DecisionInProgress = false;
}
