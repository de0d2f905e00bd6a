using Brennix.Audio;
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
/// The base of every skill and buff of a unit: it sits below the unit's object and finds its unit on its object or above.
/// The life: the start step (START, start hook and event, the active step, start effect and sound), the active step
/// (active hook, now or after <see cref="_delayActiveEffect"/> seconds of game time, its event, effect and sound), a
/// process step every frame while started, and the end step (END, end hook and event, stop effect, end sound). A start
/// while started and an end while not started change nothing; NONE and END behave alike.
/// </summary>
public abstract class BaseAbility : Component
{
    /// <summary>The name of the delayed active hook; the end step cancels it.</summary>
    public const string DelayedActiveCall = "DelayedActiveAbility";

    [NonSerialized] protected Actor? _character;
    [NonSerialized] protected CharacterBase? _characterGame;
    [NonSerialized] protected bool _Init;
    [NonSerialized] protected bool _PreInit;
    [NonSerialized] protected ActiveState _activeState = ActiveState.NONE;
    [NonSerialized] public float activeAtTime = float.MinValue;

    /// <summary>Seconds of game time between the start and the active hook; 0 or less: no delay.</summary>
    public float _delayActiveEffect = -1f;

    public AudioClip? _startAudio;
    [NonSerialized] public float delayStartAudio;
    public AudioClip? _activeAudio;
    [NonSerialized] public float delayActiveAudio;
    public bool loopActiveAudio;
    [NonSerialized] protected SoundHandle _activeAudioSfx;
    public AudioClip? _endAudio;
    [NonSerialized] public float delayEndAudio;

    public BoundEvent? OnStartEvent;
    public BoundEvent? OnActiveEvent;
    public BoundEvent? OnProcessEvent;
    public BoundEvent? OnStopEvent;

    private Action? _delayedActive;

    public ActiveState State => _activeState;

    public bool IsActive => _activeState == ActiveState.START;

    public Actor? Character => _character.Live() ?? GetComponentInParent<Actor>(includeInactive: true);

    public CharacterBase? CharacterGame => _characterGame.Live() ?? GetComponentInParent<CharacterBase>(includeInactive: true);

    /// <summary>The sound of the last active step (none when nothing played).</summary>
    public SoundHandle ActiveAudioSfx => _activeAudioSfx;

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
        OnStartEvent?.Invoke();
        ActiveAbility();
        StartEffect();
        StartAudio();
    }

    public virtual void ActiveAbility()
    {
        if (_delayActiveEffect > 0f) Invoke(DelayedActiveCall, _delayedActive ??= OnActiveAbility, _delayActiveEffect);
        else OnActiveAbility();
        OnActiveEvent?.Invoke();
        ActiveEffect();
        ActiveAudio();
    }

    public virtual void ProcessAbility()
    {
        if (_activeState != ActiveState.START) return;
        OnProcessAbility();
        OnProcessEvent?.Invoke();
    }

    public virtual void EndAbility()
    {
        if (_activeState != ActiveState.START) return;
        EndStep();
    }

    /// <summary>The end step proper: END, the pending delayed active hook cancelled, end hook and event, stop effect and sound.</summary>
    protected void EndStep()
    {
        _activeState = ActiveState.END;
        activeAtTime = float.MinValue;
        if (!IsDestroyed && Runtime.HasCurrent) CancelInvoke(DelayedActiveCall);
        OnEndAbility();
        OnStopEvent?.Invoke();
        StopEffect();
        EndAudio();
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

    protected virtual void StartAudio()
    {
        if (_startAudio is not null) SoundManagerQF.PlayAudio(this, _startAudio, delayStartAudio, SoundTrack.Sfx, false, 1f);
    }

    protected virtual void ActiveAudio()
    {
        if (_activeAudio is not null)
            _activeAudioSfx = SoundManagerQF.PlayAudio(this, _activeAudio, delayActiveAudio, SoundTrack.Sfx, loopActiveAudio, 1f);
    }

    protected virtual void EndAudio()
    {
        if (loopActiveAudio && _activeAudioSfx != SoundHandle.None)
        {
            SoundManagerQF.StopAudio(_activeAudioSfx);
            _activeAudioSfx = SoundHandle.None;
        }
        if (_endAudio is not null) SoundManagerQF.PlayAudio(this, _endAudio, delayEndAudio, SoundTrack.Sfx, false, 1f);
    }
}
