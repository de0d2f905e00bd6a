using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Abilities;

/// <summary>How a buff ends by itself.</summary>
public enum TimeType
{
    /// <summary>Only when ended from outside.</summary>
    UNLIMITED = 0,
    /// <summary>When more than <see cref="BaseBuffAbility.BuffTime"/> seconds of game time have passed since its start.</summary>
    TIME_BUFF = 1,
    /// <summary>When its source skill is gone or no longer started.</summary>
    TIME_SKILL = 2,
}

/// <summary>How a new buff treats the buffs already on its unit.</summary>
public enum NoStackType
{
    /// <summary>Buffs stack.</summary>
    NONE = 0,
    /// <summary>A new buff ends the unit's buffs from the same source skill.</summary>
    SOURCE = 1,
    /// <summary>A new buff ends the unit's buffs of the same class with the same non-empty name.</summary>
    TYPE = 2,
}

/// <summary>
/// The base of the buffs a unit carries. A buff is applied with <see cref="ActiveToCharacter"/> (or started by its unit's
/// set-up when already in its list); the unit applies the stacking rule. Ending is two-staged: the end step, then the
/// detach, which waits while a one-shot <see cref="BuffAnimation"/> is still playing (retried every frame) and then takes
/// the buff off its unit's list and destroys its object when it is a copy on another unit (Target is not Source), or
/// only disables the component when it is a template on its own unit. Disabling the component ends the buff.
/// </summary>
public abstract class BaseBuffAbility : BaseAbility
{
    public TimeType _timeType = TimeType.UNLIMITED;

    /// <summary>Seconds of a TIME_BUFF buff; kinds read it as their duration.</summary>
    public float BuffTime = 1f;

    public NoStackType CheckNoStackType = NoStackType.NONE;

    /// <summary>Name compared by the TYPE stacking rule.</summary>
    public string NameType = string.Empty;

    /// <summary>The buff's looping or one-shot animation (optional).</summary>
    public WorldSkeleton? BuffAnimation;

    [NonSerialized] protected string _nameAnimation = string.Empty;

    [NonSerialized] private BaseSkillAbility? _skillSource;
    [NonSerialized] private bool _detaching;

    public TimeType TimeType
    {
        get => _timeType;
        set => _timeType = value;
    }

    /// <summary>The animation the skeleton starts with, read once at set-up.</summary>
    public string NameAnimation => _nameAnimation;

    /// <summary>The skill whose template this buff is; none for a buff without a skill.</summary>
    public BaseSkillAbility? SkillSource
    {
        get => _skillSource;
        set => _skillSource = value;
    }

    /// <summary>The unit that put the buff on (none for statue buffs).</summary>
    [NonSerialized] public CharacterBase? Source;

    /// <summary>The unit the buff is on.</summary>
    [NonSerialized] public CharacterBase? Target;

    protected abstract void OnStartBuff();
    protected abstract void OnActiveBuff();
    protected abstract void OnProcessBuff();
    protected abstract void OnEndBuff();

    /// <summary>Whether the buff may be applied to <paramref name="target"/>.</summary>
    public virtual bool BuffCondition(CharacterBase target) => true;

    /// <summary>
    /// Applies the buff: a refused copy is destroyed (a template on its own unit stays) and false returned; otherwise a
    /// running buff is reset, the buff is set on <paramref name="target"/> (parented under it when loose), added to its
    /// list and started.
    /// </summary>
    public bool ActiveToCharacter(CharacterBase? source, CharacterBase target)
    {
        if (!target.Exists()) return false;
        if (!BuffCondition(target))
        {
            if (!ReferenceEquals(target, source)) Objects.Destroy(SceneObject);
            return false;
        }
        ResetAbility();
        Source = source;
        Target = target;
        Enabled = true;
        SceneObject.SetActive(true);
        if (Transform.Parent is null) Transform.SetParent(target.Transform, false);
        if (!ReferenceEquals(_characterGame.Live(), target))
        {
            // A copy made loose (or under another unit) finds its unit only now.
            _characterGame = target;
            _character = target.Character;
        }
        target.AddBuffSkill(this);
        StartAbility();
        return true;
    }

    public override void PreInitialization()
    {
        base.PreInitialization();
        if (BuffAnimation.Exists())
        {
            _nameAnimation = BuffAnimation.AnimationName ?? string.Empty;
            BuffAnimation.Enabled = false;
        }
    }

    /// <summary>Gives the buff its look after set-up: the skeleton's starting animation is taken and the skeleton hidden until the buff is active.</summary>
    public void UseAnimation(WorldSkeleton skeleton)
    {
        BuffAnimation = skeleton;
        _nameAnimation = skeleton.AnimationName ?? string.Empty;
        skeleton.Enabled = false;
    }

    public override void ResetAbility() => EndAbility();

    protected override void OnDisabled()
    {
        base.OnDisabled();
        EndAbility();
    }

    public override void ProcessAbility()
    {
        if (_activeState == ActiveState.START)
        {
            OnProcessAbility();
            OnProcessEvent?.Invoke();
        }
        if (_activeState == ActiveState.END) EndAbility();
    }

    public override void EndAbility()
    {
        if (_activeState == ActiveState.START) EndStep();
        if (_activeState != ActiveState.END || _detaching) return;
        if (BuffAnimation.Exists() && BuffAnimation.AnimationState?.GetCurrent(0) is { } entry && !entry.IsComplete) return;
        _detaching = true;
        try
        {
            var target = Target;
            if (target.Exists()) target.RemoveBuffSkill(this);
            if (!ReferenceEquals(target, Source))
            {
                if (!IsDestroyed) Objects.Destroy(SceneObject);
            }
            else if (Enabled) Enabled = false;
        }
        finally
        {
            _detaching = false;
        }
    }

    protected override void OnStartAbility() => OnStartBuff();

    protected override void OnActiveAbility() => OnActiveBuff();

    protected override void OnProcessAbility()
    {
        switch (_timeType)
        {
            case TimeType.TIME_SKILL:
                if (!_skillSource.Exists() || _skillSource.State != ActiveState.START) EndAbility();
                break;
            case TimeType.TIME_BUFF:
                if (GameTime.Time - activeAtTime > BuffTime) EndAbility();
                break;
        }
        if (_activeState == ActiveState.START) OnProcessBuff();
    }

    protected override void OnEndAbility() => OnEndBuff();

    protected override void ActiveEffect()
    {
        var skeleton = BuffAnimation;
        if (!skeleton.Exists() || string.IsNullOrEmpty(_nameAnimation)) return;
        skeleton.Enabled = true;
        skeleton.AnimationState?.Play(0, _nameAnimation, skeleton.Loop);
    }

    protected override void StopEffect()
    {
        var skeleton = BuffAnimation;
        if (!skeleton.Exists()) return;
        if (skeleton.AnimationState?.GetCurrent(0) is { Loop: true })
        {
            skeleton.ClearState();
            skeleton.Enabled = false;
        }
    }
}
