using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>A transition of a brain state: the decision, and the state to go to when it answers true or false (empty stays).</summary>
[Serializable]
public sealed class BrainTransition
{
    public BrainDecision? Decision;
    public string TrueState = string.Empty;
    public string FalseState = string.Empty;
}

/// <summary>A named state of a brain: its actions and its transitions, both in order.</summary>
[Serializable]
public sealed class BrainState
{
    public string StateName = string.Empty;
    public List<BrainAction> Actions = new();
    public List<BrainTransition> Transitions = new();
}

/// <summary>
/// An actor's brain: named states, the first being the start state.
///
/// At start every action and decision of every state is initialised once, then the first state is entered.
/// One update (each frame, while <see cref="BrainActive"/> and the component are on):
///  1. the current state's actions perform, in order (at most every <see cref="ActionsFrequency"/> seconds);
///  2. unless an action changed the state, its transitions are decided in order (at most every
///     <see cref="DecisionFrequency"/> seconds); the first whose answer names another state wins and the rest are
///     not asked.
/// A change of state: exit on the old state's actions then decisions, time in state back to 0, enter on the new
/// state's actions then decisions. Going to the current state changes nothing (no exit, no enter).
/// A decision that serves several transitions of one state gets one enter and one exit.
/// </summary>
public class Brain : Component, IActorBrain
{
    public List<BrainState> States = new();

    /// <summary>Seconds between two action passes; 0 performs every frame.</summary>
    public float ActionsFrequency;

    /// <summary>Seconds between two decision passes; 0 decides every frame.</summary>
    public float DecisionFrequency;

    /// <summary>Whether the brain thinks. Off, its updates do nothing; the state it is in stays.</summary>
    public bool BrainActive { get; set; } = true;

    /// <summary>The actor the brain drives: found on this object or above it when not set.</summary>
    public Actor? Owner;

    private readonly List<BrainAction> _allActions = new();
    private readonly List<BrainDecision> _allDecisions = new();
    private Transform? _target;
    private double _enteredAt;
    private double _lastActionsUpdate = double.NegativeInfinity;
    private double _lastDecisionsUpdate = double.NegativeInfinity;
    private bool _started;

    public BrainState? CurrentState { get; private set; }

    /// <summary>The current state's name; empty before the brain starts.</summary>
    public string CurrentStateName => CurrentState?.StateName ?? string.Empty;

    /// <summary>What the brain aims at; a target whose object was destroyed reads as none.</summary>
    public Transform? Target
    {
        get => _target is not null && !_target.Owner.IsDestroyed ? _target : null;
        set => _target = value;
    }

    /// <summary>Seconds of game time since the current state was entered.</summary>
    public float TimeInThisState => CurrentState is null ? 0f : (float)(Runtime.Current.Time - _enteredAt);

    /// <summary>The transform distances are measured from: the owner's, else this object's.</summary>
    public Transform OwnerTransform => Owner.Live()?.Transform ?? Transform;

    protected override void OnCreated()
    {
        Owner ??= GetComponentInParent<Actor>(includeInactive: true);
        // A brain added after its actor was created fills the actor's empty slot.
        if (Owner.Exists() && Owner.Brain is null) Owner.Brain = this;
    }

    protected override void OnStarted()
    {
        if (_started) return;
        _started = true;
        CollectParts();
        foreach (var action in _allActions) action.Initialization();
        foreach (var decision in _allDecisions) decision.Initialization();
        if (States.Count > 0) EnterState(States[0]);
    }

    private void CollectParts()
    {
        _allActions.Clear();
        _allDecisions.Clear();
        foreach (var state in States)
        {
            foreach (var action in state.Actions)
            {
                if (!action.Exists() || _allActions.Contains(action)) continue;
                action.Brain = this;
                _allActions.Add(action);
            }
            foreach (var transition in state.Transitions)
            {
                var decision = transition.Decision;
                if (!decision.Exists() || _allDecisions.Contains(decision)) continue;
                decision.Brain = this;
                _allDecisions.Add(decision);
            }
        }
    }

    protected override void OnFrame() => UpdateBrain();

    /// <summary>One update (see the class).</summary>
    public void UpdateBrain()
    {
        var state = CurrentState;
        if (!BrainActive || state is null) return;
        var now = Runtime.Current.Time;

        if (now - _lastActionsUpdate >= ActionsFrequency - 1e-6)
        {
            _lastActionsUpdate = now;
            var actions = state.Actions;
            for (var i = 0; i < actions.Count && CurrentState == state; i++) actions[i]?.PerformAction();
            if (CurrentState != state) return;
        }

        if (now - _lastDecisionsUpdate >= DecisionFrequency - 1e-6)
        {
            _lastDecisionsUpdate = now;
            var transitions = state.Transitions;
            for (var i = 0; i < transitions.Count; i++)
            {
                var transition = transitions[i];
                // A transition without a decision always takes its true branch.
                var answer = transition.Decision?.Decide() ?? true;
                if (CurrentState != state) return;
                var next = answer ? transition.TrueState : transition.FalseState;
                if (string.IsNullOrEmpty(next) || next == state.StateName) continue;
                if (TransitionToState(next)) return;
            }
        }
    }

    /// <summary>Goes to the state named <paramref name="stateName"/>; true when the state changed.</summary>
    public bool TransitionToState(string stateName)
    {
        if (string.IsNullOrEmpty(stateName) || stateName == CurrentStateName) return false;
        var next = FindState(stateName);
        if (next is null)
        {
            Log.Warning($"{SceneObject.Name}: the brain has no state named '{stateName}'.", this);
            return false;
        }
        if (CurrentState is not null) ExitState(CurrentState);
        EnterState(next);
        return true;
    }

    /// <summary>Back to the first state with no target: the current state is left and the first one entered afresh.</summary>
    public void ResetBrain()
    {
        Target = null;
        if (!_started || States.Count == 0) return;
        if (CurrentState is not null) ExitState(CurrentState);
        EnterState(States[0]);
    }

    public BrainState? FindState(string stateName)
    {
        foreach (var state in States)
            if (state.StateName == stateName) return state;
        return null;
    }

    /// <summary>The decision labelled <paramref name="label"/> in any state, or null.</summary>
    public BrainDecision? FindDecision(string label)
    {
        foreach (var state in States)
            foreach (var transition in state.Transitions)
                if (transition.Decision is { } decision && decision.Label == label) return decision;
        return null;
    }

    /// <summary>The decision labelled <paramref name="label"/> when it is a <typeparamref name="T"/>, else null.</summary>
    public T? FindDecision<T>(string label) where T : BrainDecision => FindDecision(label) as T;

    /// <summary>The action labelled <paramref name="label"/> in any state, or null.</summary>
    public BrainAction? FindAction(string label)
    {
        foreach (var state in States)
            foreach (var action in state.Actions)
                if (action.Exists() && action.Label == label) return action;
        return null;
    }

    public T? FindAction<T>(string label) where T : BrainAction => FindAction(label) as T;

    private void EnterState(BrainState state)
    {
        CurrentState = state;
        _enteredAt = Runtime.Current.Time;
        foreach (var action in state.Actions) action?.OnEnterState();
        var transitions = state.Transitions;
        for (var i = 0; i < transitions.Count; i++)
            if (IsFirstUse(transitions, i)) transitions[i].Decision!.OnEnterState();
    }

    private static void ExitState(BrainState state)
    {
        foreach (var action in state.Actions) action?.OnExitState();
        var transitions = state.Transitions;
        for (var i = 0; i < transitions.Count; i++)
            if (IsFirstUse(transitions, i)) transitions[i].Decision!.OnExitState();
    }

    private static bool IsFirstUse(List<BrainTransition> transitions, int index)
    {
        var decision = transitions[index].Decision;
        if (!decision.Exists()) return false;
        for (var j = 0; j < index; j++)
            if (transitions[j].Decision == decision) return false;
        return true;
    }
}
