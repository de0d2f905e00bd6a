using System.Collections;
using System.Numerics;
using Brennix.Audio;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Abilities;

public enum SpellTypeEnum
{
    /// <summary>One damage window.</summary>
    DAMAGE = 0,
    /// <summary>A window every <see cref="BaseSpellAbility.RepeatActiveTime"/> seconds.</summary>
    DAMAGE_REPEAT = 1,
}

public enum DamageTypeEnum
{
    /// <summary><see cref="BaseSpellAbility.MinDamage"/> to <see cref="BaseSpellAbility.MaxDamage"/>.</summary>
    CONSTANT = 0,
    /// <summary>A percent of the caster's damage range.</summary>
    MULTIPLY = 1,
}

/// <summary>Where a spell is in its life. The numbers are fixed.</summary>
public enum SpellStateEnum
{
    NONE = 0,
    WARNING = 1,
    RELEASE = 2,
    IMPACT = 3,
    END = 4,
}

/// <summary>
/// A short-lived object a spell skill makes at a target point. Its life, in order:
/// 1. <see cref="InitSpell(Vector3)"/>: placed, set up once (warning zone and spell object hidden, buffs gathered, the
///    damage area armed with the caster's damage and switched off), its targets become the caster's enemies;
/// 2. WARNING (only with a <see cref="WarningZone"/> and <see cref="WarningTime"/> above 0): the zone blinks
///    (<see cref="WarningRate"/> a blink), then the release;
/// 3. RELEASE: the release animation, or <see cref="ReleaseDelay"/> seconds, then the impact;
/// 4. IMPACT: <see cref="SpellObject"/> shown, the impact animation, the damage windows (one, or one every
///    <see cref="RepeatActiveTime"/>), the end after <see cref="ActiveTime"/> seconds (never when 0 or less);
/// 5. END: damage off, a 0.2 s fade of the animation, destroyed.
/// A spell without a damage area runs every step and hurts nobody.
/// </summary>
public abstract class BaseSpellAbility : Component
{
    public const string ReleaseCall = "ReleaseSpell";
    public const string ImpactCall = "ImpactSpell";
    public const string EndCall = "EndSpell";
    public const float EndFadeSeconds = 0.2f;

    /// <summary>The skill that made the spell.</summary>
    public SpellSkillAbility? SkillSource;

    /// <summary>Seconds from the impact to the end; 0 or less: the spell never ends by itself.</summary>
    public float ActiveTime = 1f;
    public SpellTypeEnum SpellType = SpellTypeEnum.DAMAGE;
    public DamageTypeEnum DamageType = DamageTypeEnum.CONSTANT;
    public float MinDamage;
    public float MaxDamage;
    /// <summary>Percent of the caster's damage range for MULTIPLY.</summary>
    public float MultiplyDamage = 100f;
    public float Knockback;
    /// <summary>Seconds the damage area stays on per window.</summary>
    public float ActiveDamageTime = 0.2f;
    /// <summary>Period of the windows of DAMAGE_REPEAT.</summary>
    public float RepeatActiveTime;
    public SpriteRenderer? WarningZone;
    public float WarningTime;
    /// <summary>Seconds of one warning blink.</summary>
    public float WarningRate = 0.2f;
    /// <summary>Shown from the impact on.</summary>
    public SceneObject? SpellObject;
    /// <summary>Seconds from the release to the impact when there is no release animation.</summary>
    public float ReleaseDelay;
    public WorldSkeleton? SpellAnimation;
    public string ReleaseName = string.Empty;
    public string ImpactName = string.Empty;
    /// <summary>Buffs the damage area hands to whom it hits; the buffs on the spell's own object are added at set-up.</summary>
    public List<BaseBuffAbility>? buffList;
    public AudioClip? _warningAudio;
    public AudioClip? _releaseAudio;
    public AudioClip? _impactAudio;
    [NonSerialized] public float delayWarningAudio;
    [NonSerialized] public float delayReleaseAudio;
    [NonSerialized] public float delayImpactAudio;
    public BoundEvent? OnWarningEvent;
    public BoundEvent? OnReleaseEvent;
    public BoundEvent? OnImpactEvent;
    public BoundEvent? OnEndEvent;
    [NonSerialized] public DamageOnTouchQF? damageOnBase;
    [NonSerialized] protected bool _Init;
    [NonSerialized] protected SpellStateEnum _spellState = SpellStateEnum.NONE;

    [NonSerialized] private Action? _release;
    [NonSerialized] private Action? _impact;
    [NonSerialized] private Action? _end;
    [NonSerialized] private Action? _destroy;
    [NonSerialized] private Tween _warningTween;

    public SpellStateEnum SpellState => _spellState;

    /// <summary>The unit of the skill that made the spell.</summary>
    public CharacterBase? Caster => SkillSource.Exists() ? SkillSource!.CharacterGame.Live() : null;

    protected override void OnStarted()
    {
        if (!_Init) Initialzation();
    }

    // ---- the slots, in order ------------------------------------------------------------------------------------

    public abstract void OnReleaseSpell();

    public abstract void OnImpactSpell();

    public virtual void Initialzation()
    {
        if (WarningZone.Exists()) WarningZone!.SceneObject.SetActive(false);
        if (SpellObject.Exists()) SpellObject!.SetActive(false);
        InitBuffs();
        InitDamage();
        _Init = true;
    }

    /// <summary>Arms the damage area on the spell's object with the caster's damage, the knockback and the buffs, and switches it off.</summary>
    public virtual void InitDamage()
    {
        damageOnBase = GetComponent<DamageOnTouchQF>();
        var area = damageOnBase;
        if (!area.Exists()) return;
        area!.Initialization();
        if (DamageType == DamageTypeEnum.MULTIPLY)
        {
            var range = Caster is { } caster ? caster.AttackDamage : Vector2.Zero;
            area.SetDamage(range.X * MultiplyDamage / 100f, range.Y * MultiplyDamage / 100f);
        }
        else area.SetDamage(MinDamage, MaxDamage);
        if (Knockback > 0f) area.SetKnockback(KnockbackStyle.AddForce, new Vector3(Knockback, Knockback, Knockback));
        else area.SetKnockback(KnockbackStyle.NoKnockback, Vector3.Zero);
        area.RepeatDamageOverTime = false;
        area.SkillBuffs = buffList;
        if (Caster is { } owner) area.Owner = owner.SceneObject;
        area.Enabled = false;
        area.DisableDamage();
    }

    /// <summary>Places the spell at <paramref name="position"/> and starts it.</summary>
    public virtual void InitSpell(Vector3 position)
    {
        Transform.Position = position;
        InitSpell();
    }

    public virtual void InitSpell()
    {
        if (!_Init) Initialzation();
        SceneObject.SetActive(true);
        if (damageOnBase.Exists() && Caster is { } caster) damageOnBase!.TargetLayerMask = caster.EnemiesLayer;
        if (WarningZone.Exists() && WarningTime > 0f) ActiveWarning();
        else ReleaseSpell();
    }

    public virtual void ActiveWarning()
    {
        _spellState = SpellStateEnum.WARNING;
        var zone = WarningZone!;
        zone.SceneObject.SetActive(true);
        if (WarningRate > 0f)
        {
            var blinks = (int)(WarningTime / WarningRate);
            var half = WarningRate * 0.5f;
            if (blinks < 1)
            {
                // A warning shorter than one blink still shows: one blink over the whole warning.
                Log.Warning($"Spell {SceneObject.Name}: a warning of {WarningTime} s is shorter than one blink of {WarningRate} s; it blinks once.", this);
                blinks = 1;
                half = WarningTime * 0.5f;
            }
            UIUtilities.SetAlpha(zone, 0f);
            _warningTween = Tweens.Sequence()
                .Append(zone.TweenAlpha(1f, half).SetEase(Ease.OutSine))
                .Append(zone.TweenAlpha(0.3f, half).SetEase(Ease.InSine))
                .SetLoops(blinks)
                .SetLink(this)
                .OnComplete(_release ??= ReleaseSpell);
        }
        else Invoke(ReleaseCall, _release ??= ReleaseSpell, WarningTime);
        WarningAudio();
        OnWarningEvent?.Invoke();
    }

    public virtual void ReleaseSpell()
    {
        _spellState = SpellStateEnum.RELEASE;
        if (WarningZone.Exists()) WarningZone!.SceneObject.SetActive(false);
        var animation = SpellAnimation;
        if (!animation.Exists() || string.IsNullOrEmpty(ReleaseName))
        {
            if (ReleaseDelay > 0f) Invoke(ImpactCall, _impact ??= ImpactSpell, ReleaseDelay);
            else ImpactSpell();
        }
        else
        {
            animation!.SceneObject.SetActive(true);
            animation.Enabled = true;
            SpineUtils.PlayAnimation(animation, ReleaseName, false);
            SpineUtils.AddCompleteAnimation(animation, _impact ??= ImpactSpell);
        }
        OnReleaseSpell();
        ReleaseAudio();
        OnReleaseEvent?.Invoke();
    }

    public virtual void ImpactSpell()
    {
        // The release animation's completion and a delayed call both lead here; only the first counts.
        if (_spellState >= SpellStateEnum.IMPACT) return;
        _spellState = SpellStateEnum.IMPACT;
        if (SpellObject.Exists()) SpellObject!.SetActive(true);
        var animation = SpellAnimation;
        if (animation.Exists() && !string.IsNullOrEmpty(ImpactName))
        {
            animation!.SceneObject.SetActive(true);
            animation.Enabled = true;
            SpineUtils.PlayAnimation(animation, ImpactName, SpellType == SpellTypeEnum.DAMAGE_REPEAT);
        }
        StartRoutine(StartActiveDamage());
        if (ActiveTime > 0f) Invoke(EndCall, _end ??= EndSpell, ActiveTime);
        OnImpactSpell();
        ImpactAudio();
        OnImpactEvent?.Invoke();
    }

    /// <summary>The damage windows, on game time: one of <see cref="ActiveDamageTime"/>, or one every <see cref="RepeatActiveTime"/>.</summary>
    public virtual IEnumerator StartActiveDamage()
    {
        var windows = 1;
        if (SpellType == SpellTypeEnum.DAMAGE_REPEAT)
        {
            if (RepeatActiveTime <= 0f)
            {
                Log.Warning($"Spell {SceneObject.Name}: repeated damage needs a period above 0 (it is {RepeatActiveTime}); it deals one window.", this);
            }
            // A spell that never ends repeats until it is destroyed.
            else windows = ActiveTime > 0f ? (int)(ActiveTime / RepeatActiveTime) : int.MaxValue;
        }
        // Each wait runs to a time counted from the impact, so the windows do not drift by a frame per wait; the waits
        // are frame by frame, so a spell repeating for ever allocates nothing.
        var period = SpellType == SpellTypeEnum.DAMAGE_REPEAT && RepeatActiveTime > 0f ? RepeatActiveTime : 0f;
        var start = GameTime.Time;
        for (var i = 0; i < windows; i++)
        {
            ActiveDamage();
            var off = start + i * period + ActiveDamageTime;
            do yield return null; while (GameTime.Time < off);
            DisableDamage();
            if (i + 1 < windows)
            {
                var next = start + (i + 1) * period;
                while (GameTime.Time < next) yield return null;
            }
        }
    }

    public virtual void ActiveDamage()
    {
        if (!damageOnBase.Exists()) return;
        damageOnBase!.Enabled = true;
        damageOnBase.ActiveDamage(0f);
    }

    public virtual void DisableDamage()
    {
        if (damageOnBase.Exists()) damageOnBase!.DisableDamage();
    }

    public virtual void EndSpell()
    {
        if (_spellState == SpellStateEnum.END) return;
        _spellState = SpellStateEnum.END;
        StopAllRoutines();
        CancelInvoke(EndCall);
        DisableDamage();
        OnEndEvent?.Invoke();
        var animation = SpellAnimation;
        if (animation.Exists())
            SpineUtils.DoFade(animation!, EndFadeSeconds, 0f).OnComplete(_destroy ??= DestroySpell);
        else DestroySpell();
    }

    public virtual void DestroySpell()
    {
        if (_warningTween.IsAlive) _warningTween.Kill();
        if (!IsDestroyed) Objects.Destroy(SceneObject);
    }

    public virtual void WarningAudio()
    {
        if (_warningAudio is not null) SoundManagerQF.PlayAudio(this, _warningAudio, delayWarningAudio, SoundTrack.Sfx, false, 1f);
    }

    public virtual void ReleaseAudio()
    {
        if (_releaseAudio is not null) SoundManagerQF.PlayAudio(this, _releaseAudio, delayReleaseAudio, SoundTrack.Sfx, false, 1f);
    }

    public virtual void ImpactAudio()
    {
        if (_impactAudio is not null) SoundManagerQF.PlayAudio(this, _impactAudio, delayImpactAudio, SoundTrack.Sfx, false, 1f);
    }

    /// <summary>The buffs on the spell's own object join <see cref="buffList"/>, switched off and credited to the skill.</summary>
    public void InitBuffs()
    {
        buffList ??= new();
        var own = GetComponents<BaseBuffAbility>();
        for (var i = 0; i < own.Length; i++)
        {
            var buff = own[i];
            buff.Enabled = false;
            buff.SkillSource = SkillSource;
            if (!buffList.Contains(buff)) buffList.Add(buff);
        }
    }
}
