using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Abilities;

/// <summary>Whether a condition drives its skill (MANUALLY) or is polled by it (PASSIVE). The numbers are fixed.</summary>
public enum ActiveTypes
{
    MANUALLY = 0,
    PASSIVE = 1,
}

/// <summary>
/// Decides when the skill on its object runs. A PASSIVE condition is asked by its skill every frame the skill is not
/// started; a MANUALLY one never answers true there and instead starts its skill when it turns true and ends it when it
/// turns false (<see cref="ProcessEventCondition"/>), on its own events or ticks. With <see cref="IsActiveFirst"/> off, each
/// turn from false to true first holds a COUNTDOWN skill for one countdown.
/// </summary>
public abstract class AbilityCondition : Component
{
    public ActiveTypes activeType = ActiveTypes.MANUALLY;
    [NonSerialized] protected BaseSkillAbility? _skillAbility;
    /// <summary>Off: each turn from false to true first holds a COUNTDOWN skill for one countdown.</summary>
    public bool IsActiveFirst = true;
    /// <summary>Seconds between condition ticks; 0 or less: no ticks.</summary>
    public float TimeProcess = 0.1f;
    [NonSerialized] public float deltaTimeProcess;
    public BoundEvent? OnActiveSkill;
    public BoundEvent? OnStopSkill;
    /// <summary>The last evaluated result.</summary>
    [NonSerialized] public bool oldCondition;

    protected AbilityCondition() { }

    protected AbilityCondition(ActiveTypes type) => activeType = type;

    /// <summary>The skill on the same object: the stored one, else a fresh search.</summary>
    public BaseSkillAbility? SkillAbility => _skillAbility.Live() ?? GetComponent<BaseSkillAbility>();

    protected override void OnCreated()
    {
        _skillAbility = GetComponent<BaseSkillAbility>();
        PreInitialization();
    }

    protected override void OnStarted() => Initialization();

    // ---- slots, in order -----------------------------------------------------------------------------------------

    /// <summary>The kind's test.</summary>
    public abstract bool CheckCondition();

    public virtual void PreInitialization() { }

    public virtual void Initialization() { }

    /// <summary>The tick: every <see cref="TimeProcess"/> seconds <see cref="OnProcessCondition"/> with the time gathered.</summary>
    protected override void OnFrame()
    {
        if (TimeProcess <= 0f) return;
        deltaTimeProcess += GameTime.DeltaTime;
        if (deltaTimeProcess > TimeProcess)
        {
            OnProcessCondition(deltaTimeProcess);
            deltaTimeProcess = 0f;
        }
    }

    /// <summary>A manual condition starts its skill when it holds and ends it when it does not.</summary>
    public virtual void ProcessEventCondition()
    {
        if (activeType != ActiveTypes.MANUALLY) return;
        var c = CheckCondition();
        CheckFirstActiveCountdown(c);
        if (c) ActiveAbility();
        else StopAbility();
    }

    public virtual void OnProcessCondition(float elapsed) { }

    public virtual void ResetCondition() { }

    /// <summary>Asked by the skill: a manual condition answers false untested.</summary>
    public virtual bool IsActiveCondition()
    {
        if (activeType == ActiveTypes.MANUALLY) return false;
        var c = CheckCondition();
        CheckFirstActiveCountdown(c);
        return c;
    }

    public virtual void CheckFirstActiveCountdown(bool condition)
    {
        if (condition == oldCondition) return;
        if (condition && !IsActiveFirst && SkillAbility is { } skill) skill.SetNotFirstActiveCoundown();
        oldCondition = condition;
    }

    /// <summary>Starts the skill (a started continuous one runs its active step again), then <see cref="OnActiveSkill"/>.</summary>
    public virtual void ActiveAbility()
    {
        if (activeType != ActiveTypes.MANUALLY) return;
        if (SkillAbility is { } skill)
        {
            if (skill.State != ActiveState.START) skill.StartAbility();
            else if (skill.ActiveType is ActiveTypeEnum.CONTINUOUS or ActiveTypeEnum.CONTINUOUS_COUNTDOWN) skill.ActiveAbility();
        }
        OnActiveSkill?.Invoke();
    }

    /// <summary>Ends a started skill, then <see cref="OnStopSkill"/>.</summary>
    public virtual void StopAbility()
    {
        if (activeType != ActiveTypes.MANUALLY) return;
        if (SkillAbility is { } skill && skill.State == ActiveState.START) skill.EndAbility();
        OnStopSkill?.Invoke();
    }

    /// <summary>The kit character of the skill's unit.</summary>
    protected Actor? SkillCharacter => SkillAbility is { } skill ? skill.Character : GetComponentInParent<Actor>(includeInactive: true);

    /// <summary>The target layer mask of the unit brain's "FindEnemy" decision (0 without one).</summary>
    protected static int FindEnemyMask(Brain? brain) => brain?.FindDecision(CharacterConstant.DECISION_FIND_ENEMY) switch
    {
        AIDecisionOneTargetRadius2D radius => radius.TargetLayer,
        DetectTargetRadiusDecision kit => kit.TargetLayerMask,
        _ => 0,
    };
}

/// <summary>Called with the skill's countdown once a skill fired from its button has really started.</summary>
public delegate void ActiveSkillDelegate(float countdown);

/// <summary>
/// The hero's skill-button condition: it never starts its skill by polling; <see cref="Active"/> starts it, and the
/// pending callback is called with the countdown at the first tick that finds the skill started (after a queued
/// animation start, once the brain took it).
/// </summary>
public class ActiveCondition : AbilityCondition
{
    /// <summary>The picture on the skill button.</summary>
    public Sprite? SkillIcon;

    [NonSerialized] protected ActiveSkillDelegate? activeCallback;

    public ActiveCondition() : base(ActiveTypes.MANUALLY) { }

    public override bool CheckCondition() => false;

    /// <summary>Fires the skill and returns its countdown.</summary>
    public virtual float Active(ActiveSkillDelegate? callback)
    {
        activeCallback = callback;
        ActiveAbility();
        OnProcessCondition(0f);
        return SkillAbility is { } skill ? skill.Countdown : 0f;
    }

    public override void OnProcessCondition(float elapsed)
    {
        if (activeCallback is null || SkillAbility is not { } skill || skill.State != ActiveState.START) return;
        var callback = activeCallback;
        activeCallback = null;
        callback(skill.Countdown);
    }
}

/// <summary>True on every (N+1)-th attack of the unit (the 5th, 10th ... with 4); with 0 every attack stops and restarts the skill.</summary>
public class AttackCondition : AbilityCondition
{
    public int EveryAttackTimes = 4;
    [NonSerialized] protected CharacterHandleWeaponSquad? _handWeapon;
    [NonSerialized] public int countAttack;
    private Action? _onAttack;
    private CharacterHandleWeaponSquad? _subscribed;

    public override void Initialization()
    {
        if (SkillCharacter is { } character && character.Exists())
            _handWeapon = character.SceneObject.GetComponentInChildren<CharacterHandleWeaponSquad>(includeInactive: true);
        Subscribe();
    }

    protected override void OnEnabled()
    {
        ResetCondition();
        if (!_handWeapon.Exists()) _handWeapon = FindHandler();
        Subscribe();
    }

    protected override void OnDisabled() => Unsubscribe();

    public override bool CheckCondition() => EveryAttackTimes < 1 || countAttack % (EveryAttackTimes + 1) == 0;

    public override void ResetCondition() => countAttack = 0;

    protected virtual void OnAttack()
    {
        countAttack++;
        if (EveryAttackTimes < 1) StopAbility();
        ProcessEventCondition();
    }

    private CharacterHandleWeaponSquad? FindHandler()
    {
        var handler = GetComponentInParent<CharacterHandleWeaponSquad>(includeInactive: true);
        if (handler.Exists()) return handler;
        var character = GetComponentInParent<Actor>(includeInactive: true);
        return character.Exists() ? character!.SceneObject.GetComponentInChildren<CharacterHandleWeaponSquad>(includeInactive: true) : null;
    }

    private void Subscribe()
    {
        if (!Enabled || !_handWeapon.Exists() || ReferenceEquals(_subscribed, _handWeapon)) return;
        Unsubscribe();
        _subscribed = _handWeapon;
        _subscribed!.OnAttack += _onAttack ??= OnAttack;
    }

    private void Unsubscribe()
    {
        // A destroyed handler is let go of as well.
        if (_subscribed is { } handler && _onAttack is not null) handler.OnAttack -= _onAttack;
        _subscribed = null;
    }
}

/// <summary>True while the unit's brain aims at a targetable enemy.</summary>
public class CombatCondition : AbilityCondition
{
    [NonSerialized] protected Brain? _brain;
    [NonSerialized] protected int _layerEnemy;

    public CombatCondition() : base(ActiveTypes.PASSIVE) { }

    public override void Initialization()
    {
        _brain = SkillCharacter?.Brain as Brain;
        _layerEnemy = FindEnemyMask(_brain);
    }

    public override void OnProcessCondition(float elapsed) => ProcessEventCondition();

    public override bool CheckCondition()
    {
        if (_brain.Live()?.Target is not { } target) return false;
        if (!Brennix.Utilities.LayerUtil.Contains(_layerEnemy, target.Owner.Layer)) return false;
        var character = target.Owner.GetComponent<Actor>();
        return character is CharacterSquad squad && squad.Exists() && squad.IsCanTarget();
    }
}

public enum HealTarget
{
    Owner = 0,
    Enemy = 1,
}

public enum HealTypes
{
    LowerThan = 0,
    GreaterThan = 1,
}

/// <summary>
/// A health threshold in percent of the unit's own health, or of the enemy the brain aims at (kept once found, until it
/// no longer exists). A dead or missing health is false.
/// </summary>
public class HealthCondition : AbilityCondition
{
    public HealTarget Target = HealTarget.Owner;
    public HealTypes ConditionType = HealTypes.LowerThan;
    /// <summary>Percent.</summary>
    public float HealRate = 50f;
    [NonSerialized] protected Health? _health;
    public int TargetLayer;

    public override void Initialization()
    {
        var character = SkillCharacter;
        if (Target == HealTarget.Owner) _health = character?.Health;
        else TargetLayer = FindEnemyMask(character?.Brain as Brain);
    }

    public override void OnProcessCondition(float elapsed) => ProcessEventCondition();

    public override bool CheckCondition()
    {
        if (!_health.Exists()) _health = Target == HealTarget.Enemy ? FindEnemyHealth() : null;
        var health = _health;
        if (!health.Exists() || health!.CurrentHealth <= 0f) return false;
        var p = health.CurrentHealth / health.MaximumHealth * 100f;
        return ConditionType == HealTypes.LowerThan ? p <= HealRate : p >= HealRate;
    }

    private Health? FindEnemyHealth()
    {
        if ((SkillCharacter?.Brain as Brain).Live()?.Target is not { } target) return null;
        if (!Brennix.Utilities.LayerUtil.Contains(TargetLayer, target.Owner.Layer)) return null;
        return target.Owner.GetComponent<Health>();
    }
}

public enum HitTypes
{
    /// <summary>True on every <see cref="HitsCondition.HitTimes"/>-th hit.</summary>
    EveryTimes = 0,
    /// <summary>True until more than <see cref="HitsCondition.HitTimes"/> hits.</summary>
    Continuous = 1,
    /// <summary>True until <see cref="HitsCondition.ActiveTime"/> seconds have passed since the first hit.</summary>
    ActiveTime = 2,
}

/// <summary>
/// Counts the hits the unit takes. It hears a hit inside the damage handling, after the amount is stored and before it
/// is applied, so a skill it starts at once can still block or cut that hit.
/// </summary>
public class HitsCondition : AbilityCondition
{
    public HitTypes ConditionType = HitTypes.EveryTimes;
    public int HitTimes = 1;
    /// <summary>Seconds.</summary>
    public int ActiveTime = 4;
    [NonSerialized] public int numOnHit;
    [NonSerialized] public float timeActive;
    [NonSerialized] protected Health? _health;
    private Action? _onHit;
    private Health? _subscribed;
    private bool _warnedHitTimes;

    public override void Initialization()
    {
        if (SkillCharacter is { } character && character.Exists() && character.Health.Exists()) _health = character.Health;
        Subscribe();
    }

    protected override void OnEnabled()
    {
        ResetCondition();
        if (!_health.Exists()) _health = GetComponentInParent<Health>(includeInactive: true);
        Subscribe();
    }

    protected override void OnDisabled() => Unsubscribe();

    public override bool CheckCondition()
    {
        switch (ConditionType)
        {
            case HitTypes.EveryTimes:
                var every = HitTimes;
                if (every < 1)
                {
                    // Counted as every hit rather than dividing by zero.
                    if (!_warnedHitTimes)
                    {
                        _warnedHitTimes = true;
                        Log.Warning($"Skill {SceneObject.Name}: a hit condition counts every {HitTimes} hits; it counts every hit.");
                    }
                    every = 1;
                }
                return numOnHit % every == 0;
            case HitTypes.Continuous:
                return numOnHit <= HitTimes;
            default:
                return timeActive < ActiveTime;
        }
    }

    public override void OnProcessCondition(float elapsed)
    {
        if (numOnHit > 0) timeActive += elapsed;
    }

    public override void ResetCondition()
    {
        numOnHit = 0;
        timeActive = 0f;
    }

    protected virtual void OnHit()
    {
        numOnHit++;
        ProcessEventCondition();
    }

    private void Subscribe()
    {
        if (!Enabled || !_health.Exists() || ReferenceEquals(_subscribed, _health)) return;
        Unsubscribe();
        _subscribed = _health;
        _subscribed!.Hit += _onHit ??= OnHit;
    }

    private void Unsubscribe()
    {
        // A destroyed health is let go of as well.
        if (_subscribed is { } health && _onHit is not null) health.Hit -= _onHit;
        _subscribed = null;
    }
}
