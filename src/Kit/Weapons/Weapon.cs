using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>Where a weapon is in its use cycle.</summary>
public enum WeaponState
{
    Idle = 0,
    Start = 1,
    DelayBeforeUse = 2,
    Use = 3,
    DelayBetweenUses = 4,
    Stop = 5,
    Interrupted = 6,
}

/// <summary>
/// A weapon and its use cycle. The owner's handler presses the trigger (<see cref="WeaponInputStart"/>) and releases
/// it (<see cref="WeaponInputStop"/>).
///
/// The cycle, each step at the time it is due (frame calls notice it; a press acts at once):
///  1. Idle, press: Start (<see cref="TurnWeaponOn"/>: the start feedback).
///  2. <see cref="BeginUse"/>, the start of every use; then DelayBeforeUse for <see cref="DelayBeforeUse"/> seconds.
///  3. Use: <see cref="WeaponUse"/>, then <see cref="WeaponUsedFeedback"/>.
///  4. DelayBetweenUses for <see cref="TimeBetweenUses"/> seconds counted from the use. A release here with
///     <see cref="TimeBetweenUsesReleaseInterruption"/> on ends the cycle at once.
///  5. At its end, <see cref="WeaponReloadFeedback"/> (the weapon is ready again); trigger still held: back to 2,
///     else Stop (the stop feedback) and Idle.
/// A press while the cycle runs starts nothing new (it only holds the trigger). <see cref="ForceStop"/> ends the
/// cycle at once through Stop; <see cref="Interrupt"/> through Interrupted. Each due time is counted from the
/// moment the step was due, not from the frame that noticed it, so uses keep their period whatever the frame rate.
///
/// Animator bools on the owner's animator, each true exactly while the weapon is in its states: idle in Idle,
/// start in Start, use in DelayBeforeUse, Use and DelayBetweenUses, stop in Stop and Interrupted. A name given
/// to two of them is true while either holds.
/// </summary>
public class Weapon : Component
{
    /// <summary>Seconds from one use to the start of the next while the trigger is held.</summary>
    public float TimeBetweenUses = 1f;

    /// <summary>Seconds from the start of a use to the use itself.</summary>
    public float DelayBeforeUse;

    /// <summary>A release during the delay between uses ends the cycle at once instead of waiting it out.</summary>
    public bool TimeBetweenUsesReleaseInterruption;

    /// <summary>The weapon mirrors itself when its owner turns left (<see cref="Flipped"/>; no scale is made negative).</summary>
    public bool FlipWeaponOnCharacterFlip = true;

    /// <summary>Optional point the use comes from (a muzzle, a hand).</summary>
    public Transform? WeaponUseTransform;

    public string IdleAnimationParameter = string.Empty;
    public string StartAnimationParameter = string.Empty;
    public string UseAnimationParameter = string.Empty;
    public string StopAnimationParameter = string.Empty;

    public Feedback? StartFeedback;
    public Feedback? UsedFeedback;
    public Feedback? StopFeedback;
    public Feedback? ReloadFeedback;

    private readonly string?[] _parameterNames = new string?[4];
    private readonly bool[] _parameterActive = new bool[4];
    private Actor? _owner;
    private WeaponHandler? _handler;
    private FacingAbility? _ownerFacing;
    private Action<bool>? _onFacingChanged;
    private Action<KitEngineEvent>? _onEngineEvent;
    private double _dueAt;
    private bool _listening;

    public WeaponState CurrentState { get; private set; } = WeaponState.Idle;

    public bool TriggerHeld { get; private set; }

    public bool Flipped { get; protected set; }

    public bool WeaponInitialized { get; private set; }

    /// <summary>Game time of the last use.</summary>
    public double LastUseTime { get; private set; } = double.NegativeInfinity;

    /// <summary>Raised with (previous, current) on every state change.</summary>
    public event Action<WeaponState, WeaponState>? StateChanged;

    /// <summary>Raised at each use, right after <see cref="WeaponUse"/> (a unit's drawing plays its attack here).</summary>
    public event Action<Weapon>? Used;

    public Actor? Owner => _owner.Live();

    public WeaponHandler? Handler => _handler.Live();

    public IActorAnimator? OwnerAnimator => Owner?.Animator;

    public Brain? OwnerBrain => Owner?.Brain as Brain;

    /// <summary>Links the weapon to the actor that carries it; it then follows the actor's facing.</summary>
    public virtual void SetOwner(Actor? owner, WeaponHandler? handler)
    {
        if (_ownerFacing.Exists() && _onFacingChanged is not null) _ownerFacing.FacingChanged -= _onFacingChanged;
        _owner = owner;
        _handler = handler;
        _ownerFacing = owner?.FindAbility<FacingAbility>();
        if (_ownerFacing.Exists())
        {
            _onFacingChanged ??= OnOwnerFacingChanged;
            _ownerFacing.FacingChanged += _onFacingChanged;
            if (FlipWeaponOnCharacterFlip) Flipped = !_ownerFacing.IsFacingRight;
        }
    }

    /// <summary>Set-up: feedbacks, animator parameters, idle. Run by the handler when it equips the weapon; may run again.</summary>
    public virtual void Initialization()
    {
        var owner = Owner?.SceneObject ?? SceneObject;
        StartFeedback?.Initialize(owner);
        UsedFeedback?.Initialize(owner);
        StopFeedback?.Initialize(owner);
        ReloadFeedback?.Initialize(owner);
        InitializeAnimatorParameters();
        TriggerHeld = false;
        SetState(WeaponState.Idle);
        UpdateAnimator();
        WeaponInitialized = true;
    }

    protected override void OnEnabled()
    {
        _onEngineEvent ??= OnEngineEvent;
        KitEvents.AddListener(_onEngineEvent);
        _listening = true;
    }

    protected override void OnDisabled()
    {
        if (_listening && _onEngineEvent is not null) KitEvents.RemoveListener(_onEngineEvent);
        _listening = false;
        if (CurrentState != WeaponState.Idle) ForceStop();
    }

    protected override void OnDestroyed()
    {
        if (_ownerFacing.Exists() && _onFacingChanged is not null) _ownerFacing.FacingChanged -= _onFacingChanged;
    }

    /// <summary>The kit's engine events; on a level start the weapon rests.</summary>
    protected virtual void OnEngineEvent(KitEngineEvent e)
    {
        if (e.Type == KitEngineEventType.LevelStart) OnLevelStart();
    }

    protected virtual void OnLevelStart() => ForceStop();

    // ---- trigger ------------------------------------------------------------------------------

    /// <summary>Presses the trigger: from Idle a cycle starts at once; during one nothing new starts.</summary>
    public virtual void WeaponInputStart()
    {
        TriggerHeld = true;
        if (CurrentState != WeaponState.Idle || !IsActiveAndEnabled) return;
        TurnWeaponOn();
        StartUse(Now);
        Advance();
    }

    /// <summary>Releases the trigger: the current use runs on and the cycle ends after it.</summary>
    public virtual void WeaponInputStop()
    {
        TriggerHeld = false;
        if (CurrentState == WeaponState.DelayBetweenUses && TimeBetweenUsesReleaseInterruption) EndCycle(WeaponState.Stop);
    }

    /// <summary>Ends the cycle at once (through Stop) and releases the trigger.</summary>
    public virtual void ForceStop() => ReleaseAndEndCycle(WeaponState.Stop);

    /// <summary>Ends the cycle at once through Interrupted and releases the trigger.</summary>
    public virtual void Interrupt() => ReleaseAndEndCycle(WeaponState.Interrupted);

    private void ReleaseAndEndCycle(WeaponState through)
    {
        TriggerHeld = false;
        if (CurrentState != WeaponState.Idle) EndCycle(through);
    }

    // ---- the cycle ----------------------------------------------------------------------------

    protected override void OnFrame() => Advance();

    private static double Now => Runtime.Current.Time;

    /// <summary>Takes every step that is due now (a very long frame may take several).</summary>
    private void Advance()
    {
        for (var guard = 0; guard < 16; guard++)
        {
            var now = Now;
            switch (CurrentState)
            {
                case WeaponState.DelayBeforeUse:
                    if (now < _dueAt - 1e-6) return;
                    Use(_dueAt);
                    break;
                case WeaponState.DelayBetweenUses:
                    if (now < _dueAt - 1e-6) return;
                    var ready = _dueAt;
                    WeaponReloadFeedback();
                    if (TriggerHeld && IsActiveAndEnabled) StartUse(ready);
                    else EndCycle(WeaponState.Stop);
                    break;
                default:
                    return;
            }
        }
    }

    private void StartUse(double at)
    {
        BeginUse();
        if (CurrentState is WeaponState.Idle or WeaponState.Stop or WeaponState.Interrupted) return;
        if (DelayBeforeUse > 0f)
        {
            _dueAt = at + DelayBeforeUse;
            SetState(WeaponState.DelayBeforeUse);
        }
        else Use(at);
    }

    private void Use(double at)
    {
        SetState(WeaponState.Use);
        LastUseTime = at;
        WeaponUse();
        Used?.Invoke(this);
        WeaponUsedFeedback();
        if (CurrentState != WeaponState.Use) return;
        _dueAt = at + TimeBetweenUses;
        SetState(WeaponState.DelayBetweenUses);
    }

    private void EndCycle(WeaponState through)
    {
        SetState(through);
        if (through == WeaponState.Stop) StopFeedback?.Play(Transform.Position);
        SetState(WeaponState.Idle);
    }

    /// <summary>The start step, once a cycle: the weapon enters Start and plays its start feedback.</summary>
    protected virtual void TurnWeaponOn()
    {
        SetState(WeaponState.Start);
        StartFeedback?.Play(Transform.Position);
    }

    /// <summary>The start of every use, before its delay; a weapon may set <see cref="DelayBeforeUse"/> here for this use.</summary>
    protected virtual void BeginUse() { }

    /// <summary>The use itself (a shot, a swing); nothing in the base.</summary>
    protected virtual void WeaponUse() { }

    protected virtual void WeaponUsedFeedback() => UsedFeedback?.Play(Transform.Position);

    protected virtual void WeaponReloadFeedback() => ReloadFeedback?.Play(Transform.Position);

    private void SetState(WeaponState state)
    {
        if (CurrentState == state) return;
        var previous = CurrentState;
        CurrentState = state;
        UpdateAnimator();
        StateChanged?.Invoke(previous, state);
    }

    // ---- facing and animator ------------------------------------------------------------------

    private void OnOwnerFacingChanged(bool right)
    {
        if (!FlipWeaponOnCharacterFlip) return;
        var flipped = !right;
        if (Flipped == flipped) return;
        Flipped = flipped;
        FlipWeapon();
    }

    /// <summary>Called when <see cref="Flipped"/> changes; the game mirrors its own offsets here.</summary>
    protected virtual void FlipWeapon() { }

    /// <summary>The point a use comes from: the use transform when set, else the weapon.</summary>
    public Transform UsePoint => WeaponUseTransform ?? Transform;

    /// <summary>Registers the four bools on the owner (those its animator has).</summary>
    protected virtual void InitializeAnimatorParameters()
    {
        ReadParameterNames();
        var owner = Owner;
        if (!owner.Exists()) return;
        foreach (var name in _parameterNames)
            if (!string.IsNullOrEmpty(name)) owner.RegisterAnimatorParameter(name);
    }

    /// <summary>Copies the four parameter names, in state order (idle, start, use, stop), from the fields as they are now.</summary>
    private void ReadParameterNames()
    {
        _parameterNames[0] = IdleAnimationParameter;
        _parameterNames[1] = StartAnimationParameter;
        _parameterNames[2] = UseAnimationParameter;
        _parameterNames[3] = StopAnimationParameter;
    }

    /// <summary>Writes the four bools for the current state.</summary>
    protected virtual void UpdateAnimator()
    {
        var owner = Owner;
        if (!owner.Exists()) return;
        ReadParameterNames();
        _parameterActive[0] = CurrentState == WeaponState.Idle;
        _parameterActive[1] = CurrentState == WeaponState.Start;
        _parameterActive[2] = CurrentState is WeaponState.DelayBeforeUse or WeaponState.Use or WeaponState.DelayBetweenUses;
        _parameterActive[3] = CurrentState is WeaponState.Stop or WeaponState.Interrupted;
        for (var i = 0; i < 4; i++)
        {
            var name = _parameterNames[i];
            if (string.IsNullOrEmpty(name)) continue;
            var value = false;
            for (var j = 0; j < 4; j++)
                if (_parameterActive[j] && string.Equals(_parameterNames[j], name, StringComparison.Ordinal)) value = true;
            owner.UpdateAnimatorBool(name, value);
        }
    }
}
