using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// A part of an actor that does one thing (walk, face, later shoot). It sits on the actor's object or below it.
///
/// Hooks, in the order they come:
///  1. <see cref="Initialization"/>: once, when it starts (the actor, motor and health are found first);
///  2. the component's own enable and disable calls;
///  3. <see cref="InitializeAnimatorParameters"/> and <see cref="UpdateAnimator"/>, from the actor;
///  4. <see cref="OnDeath"/> after the health's death event, <see cref="OnRevive"/> during a revive.
/// <see cref="AbilityPermitted"/> off keeps it from acting without disabling it.
/// </summary>
public abstract class ActorAbility : Component
{
    public bool AbilityPermitted = true;

    public Actor? Actor { get; private set; }

    public Motor? Motor { get; private set; }

    public Health? Health { get; private set; }

    public bool AbilityInitialized { get; private set; }

    protected override void OnCreated()
    {
        FindParts();
        Actor?.RegisterAbility(this);
    }

    protected override void OnStarted()
    {
        if (!AbilityInitialized) Initialization();
    }

    protected override void OnDestroyed() => Actor?.UnregisterAbility(this);

    private void FindParts()
    {
        var actor = SceneObject.GetComponentInParent<Actor>(includeInactive: true);
        if (actor.Exists()) BindTo(actor);
        else
        {
            Motor = SceneObject.GetComponent<Motor>();
            Health = SceneObject.GetComponent<Health>();
        }
    }

    // The actor may wake before its abilities: it binds them as it collects them.
    internal void BindTo(Actor actor)
    {
        Actor = actor;
        Motor = actor.SceneObject.GetComponent<Motor>();
        Health = actor.SceneObject.GetComponent<Health>();
    }

    /// <summary>The ability's set-up; overrides call the base first.</summary>
    protected virtual void Initialization()
    {
        if (!Actor.Exists()) FindParts();
        AbilityInitialized = true;
    }

    /// <summary>True when the ability may act this frame: permitted, enabled and its actor in a condition that allows it.</summary>
    public virtual bool AbilityAuthorized => AbilityPermitted && IsActiveAndEnabled && (!Actor.Exists() || !IsBlockedBy(Actor.Condition.CurrentState));

    /// <summary>Conditions in which the ability does not act; none in the base.</summary>
    protected virtual bool IsBlockedBy(ActorCondition condition) => false;

    public virtual void ResetAbility() { }

    protected internal virtual void InitializeAnimatorParameters() { }

    protected internal virtual void UpdateAnimator() { }

    /// <summary>The owner died: the base resets the ability.</summary>
    protected internal virtual void OnDeath() => ResetAbility();

    protected internal virtual void OnRevive() { }
}
