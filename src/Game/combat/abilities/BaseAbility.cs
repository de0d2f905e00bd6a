using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Abilities;

/// <summary>Where an ability is in its life. The numbers are fixed: code compares them (2 and 3 are "busy", above 3 "ended").</summary>
public enum ActiveState
{
    NONE = 0,
    READY = 1,
    WAITTING = 2,
    START = 3,
    END = 4,
}

/// <summary>
/// The base of every skill and buff of a unit: it sits below the unit's object and finds its unit in its parents.
/// The life: start (state START, the start hook, then the active step), a process step every frame while started,
/// and the end (state END). Sounds, effects and authored events come with the ability work.
/// </summary>
public abstract class BaseAbility : Component
{
    [NonSerialized] protected Actor? _character;
    [NonSerialized] protected CharacterBase? _characterGame;
    [NonSerialized] protected bool _Init;
    [NonSerialized] protected bool _PreInit;
    [NonSerialized] protected ActiveState _activeState = ActiveState.NONE;
    [NonSerialized] public float activeAtTime = float.MinValue;

    public ActiveState State => _activeState;

    public bool IsActive => _activeState == ActiveState.START;

    public Actor? Character => _character.Live() ?? GetComponentInParent<Actor>(includeInactive: true);

    public CharacterBase? CharacterGame => _characterGame.Live() ?? GetComponentInParent<CharacterBase>(includeInactive: true);

    protected override void OnCreated()
    {
        if (!_PreInit) PreInitialization();
    }

    protected override void OnStarted()
    {
        if (!_Init) Initialization();
    }

    protected override void OnFrame() => ProcessAbility();

    public virtual void PreInitialization()
    {
        _character = GetComponentInParent<Actor>(includeInactive: true);
        _characterGame = GetComponentInParent<CharacterBase>(includeInactive: true);
        _PreInit = true;
    }

    public virtual void Initialization() => _Init = true;

    public virtual void ResetAbility() => EndAbility();

    public virtual void StartAbility()
    {
        if (!_PreInit) PreInitialization();
        if (!_Init) Initialization();
        SetStartAbility();
    }

    public virtual void SetStartAbility()
    {
        if (_activeState == ActiveState.START) return;
        _activeState = ActiveState.START;
        activeAtTime = GameTime.Time;
        OnStartAbility();
        ActiveAbility();
        StartEffect();
    }

    public virtual void ActiveAbility()
    {
        OnActiveAbility();
        ActiveEffect();
    }

    public virtual void ProcessAbility()
    {
        if (_activeState != ActiveState.START) return;
        OnProcessAbility();
    }

    public virtual void EndAbility()
    {
        if (_activeState != ActiveState.START) return;
        _activeState = ActiveState.END;
        activeAtTime = float.MinValue;
        OnEndAbility();
        StopEffect();
    }

    /// <summary>Puts the ability in a state directly (skills waiting in a unit's queue use WAITTING).</summary>
    public void SetState(ActiveState state) => _activeState = state;

    protected virtual void OnStartAbility() { }
    protected virtual void OnActiveAbility() { }
    protected virtual void OnProcessAbility() { }
    protected virtual void OnEndAbility() { }
    protected virtual void StartEffect() { }
    protected virtual void ActiveEffect() { }
    protected virtual void StopEffect() { }
}
