using System.Collections;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// A character of the kit: a condition machine and a motion machine, a model (a child transform with its own
/// scale, which facing never touches), an animator, a brain slot, its abilities and a player flag.
/// Its <see cref="Motor"/> and <see cref="Health"/> sit on the same object; abilities on it or below it.
///
/// When created it caches its parts and registers the animator parameters (its own, then each ability's).
/// Every late frame it runs the animator update: with <see cref="UpdateAnimatorByDefault"/> on and an animator,
/// "Alive" follows the condition and each ability updates its own parameters.
/// </summary>
public class Actor : Component
{
    public const string AliveParameter = "Alive";

    /// <summary>Whether this is the player's own character.</summary>
    public bool IsPlayer;

    /// <summary>The drawn body: a child transform whose scale is the model's own size.</summary>
    public Transform? Model;

    /// <summary>Found on the model (or below this object) when not set.</summary>
    public IActorAnimator? Animator;

    /// <summary>Found on this object or below it when not set.</summary>
    public IActorBrain? Brain;

    /// <summary>Off: the kit leaves the animator to the game.</summary>
    public bool UpdateAnimatorByDefault = true;

    private readonly List<ActorAbility> _abilities = new();
    private readonly HashSet<string> _animatorParameters = new(StringComparer.Ordinal);
    private Routine? _conditionChange;
    private ActorCondition _conditionBeforeChange;
    private bool _gravityOffByChange;
    private bool _parametersRegistered;

    public StateMachine<ActorCondition> Condition { get; } = new(ActorCondition.Normal);

    public StateMachine<ActorMotion> Motion { get; } = new(ActorMotion.Idle);

    public Motor? Motor { get; private set; }

    public Health? Health { get; private set; }

    public IReadOnlyList<ActorAbility> Abilities => _abilities;

    public bool IsDead => Condition.Is(ActorCondition.Dead);

    /// <summary>The model when there is one, else this object's transform.</summary>
    public Transform ModelOrSelf => Model ?? Transform;

    protected override void OnCreated()
    {
        Motor = GetComponent<Motor>();
        Health = GetComponent<Health>();
        Brain ??= SceneObject.GetComponentInChildren<IActorBrain>(includeInactive: true);
        Animator ??= (Model?.Owner.GetComponentInChildren<IActorAnimator>(includeInactive: true))
                     ?? SceneObject.GetComponentInChildren<IActorAnimator>(includeInactive: true);
        foreach (var ability in SceneObject.GetComponentsInChildren<ActorAbility>(includeInactive: true))
            RegisterAbility(ability);
        _animatorParameters.Clear();
        InitializeAnimatorParameters();
        _parametersRegistered = true;
    }

    protected override void OnLateFrame() => UpdateAnimators();

    // ---- abilities ----------------------------------------------------------------------------

    /// <summary>The first ability of type T, or null.</summary>
    public T? FindAbility<T>() where T : ActorAbility
    {
        foreach (var ability in _abilities)
            if (ability is T found && !ability.IsDestroyed) return found;
        return null;
    }

    internal void RegisterAbility(ActorAbility ability)
    {
        if (_abilities.Contains(ability)) return;
        _abilities.Add(ability);
        ability.BindTo(this);
        if (_parametersRegistered && Animator is not null) ability.InitializeAnimatorParameters();
    }

    internal void UnregisterAbility(ActorAbility ability) => _abilities.Remove(ability);

    // ---- animator -----------------------------------------------------------------------------

    /// <summary>Registers the kit's parameters, then each ability's. Overrides add theirs after the base call.</summary>
    protected virtual void InitializeAnimatorParameters()
    {
        if (Animator is null) return;
        RegisterAnimatorParameter(AliveParameter);
        foreach (var ability in _abilities) ability.InitializeAnimatorParameters();
    }

    /// <summary>Registers a parameter when the animator has it; updates of unregistered parameters are skipped.</summary>
    public bool RegisterAnimatorParameter(string name)
    {
        if (Animator is null || !Animator.HasParameter(name)) return false;
        _animatorParameters.Add(name);
        return true;
    }

    public bool HasAnimatorParameter(string name) => _animatorParameters.Contains(name);

    public void UpdateAnimatorBool(string name, bool value)
    {
        if (Animator is not null && _animatorParameters.Contains(name)) Animator.SetBool(name, value);
    }

    public void UpdateAnimatorFloat(string name, float value)
    {
        if (Animator is not null && _animatorParameters.Contains(name)) Animator.SetFloat(name, value);
    }

    /// <summary>The per-frame animator update; overrides run the base first and then set their own parameters.</summary>
    protected virtual void UpdateAnimators()
    {
        if (!UpdateAnimatorByDefault || Animator is null) return;
        UpdateAnimatorBool(AliveParameter, !IsDead);
        foreach (var ability in _abilities)
            if (ability.Enabled && !ability.IsDestroyed) ability.UpdateAnimator();
    }

    // ---- temporary condition change ----------------------------------------------------------

    /// <summary>
    /// Holds <paramref name="newCondition"/> for <paramref name="duration"/> seconds of game time, then restores the
    /// condition the actor had before the first of overlapping changes. A later request replaces the running one.
    /// </summary>
    public virtual void ChangeConditionTemporarily(ActorCondition newCondition, float duration, bool resetControllerForces, bool disableGravity)
    {
        if (_conditionChange is { IsDone: false }) StopRoutine(_conditionChange);
        else _conditionBeforeChange = Condition.CurrentState;
        _conditionChange = StartRoutine(ConditionChangeRoutine(newCondition, duration, resetControllerForces, disableGravity));
    }

    /// <summary>The default wait: hold the condition, then restore it unless something else changed it meanwhile.</summary>
    protected virtual IEnumerator ConditionChangeRoutine(ActorCondition newCondition, float duration, bool resetControllerForces, bool disableGravity)
    {
        if (resetControllerForces) Motor?.ResetMovement();
        if (disableGravity && Motor.Exists())
        {
            Motor.SetGravityActive(false);
            _gravityOffByChange = true;
        }
        Condition.ChangeState(newCondition);
        yield return new WaitSeconds(duration);
        if (Condition.Is(newCondition)) Condition.ChangeState(_conditionBeforeChange);
        if (_gravityOffByChange)
        {
            Motor?.SetGravityActive(true);
            _gravityOffByChange = false;
        }
        _conditionChange = null;
    }
}
