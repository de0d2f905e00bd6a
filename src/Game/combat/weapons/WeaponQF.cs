using System.Numerics;
using Brennix.Audio;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// The game's weapon base, on the kit's use cycle. Each use draws an attack style (<see cref="ChangeAttackStyle"/>,
/// at the start of the use, so the kit then waits the new style's delay); a style gives the use its number of hits
/// and their timing as fractions of the use period. A use deals the unit's whole damage spread over its hits, pushes
/// with its last hit under AddForce, and carries the skill buffs on its last hit.
///
/// A style is applied in this order (<see cref="SetAttackStyle"/>): the same style changes nothing; the previous
/// style's "Attack"+index bool goes off (index 2 and up); hits and delays come from the style × the use period;
/// under AddForce only the last hit pushes; the new style's bool goes on; the animation speed follows.
/// Hit counts and delays changed by others (a double-shot buff) last until a different style is applied.
/// </summary>
public class WeaponQF : Weapon
{
    public int AttackPerShoot = 1;
    public float DelayBetweenInShoot = 0.2f;

    /// <summary>Above 0: the number (from 1) of the only hit of a use that pushes.</summary>
    public int KnockbackAtTurn;

    public float _attackRange = 1f;
    public float _minDamageCaused = 10f;
    public float _maxDamageCaused = 10f;

    public KnockbackStyle Knockback = KnockbackStyle.NoKnockback;
    public Vector3 KnockbackForce;
    public float InvincibilityDuration;
    public List<TypedDamage> TypedDamages = new();

    [NonSerialized] public AttackStyleData? currentStyle;
    public List<AttackStyleData> attackStyleArr = new();

    /// <summary>Buffs the last hit of a use hands on; made on the first <see cref="AddSkillBuff"/>.</summary>
    [NonSerialized] public List<BaseBuffAbility>? SkillBuffs;

    public AudioClip? _useSound;
    public float delayUseSound;
    public AudioClip? _reloadSound;
    public float delayReloadSound;

    public const string SpeedAttackParameter = "SpeedAttack";

    /// <summary>The catalogue sound a weapon swings with when none is authored.</summary>
    public const string DefaultUseSoundKey = "sound_swing";

    private static readonly string[] AttackBoolNames = BuildAttackBoolNames(16);

    private UnitView? _ownerView;

    /// <summary>The weapon's reach: the authored range × its world x scale.</summary>
    public virtual float AttackRange
    {
        get => _attackRange * Transform.LossyScale.X;
        set => _attackRange = value;
    }

    /// <summary>Damage of one hit: the whole use's range ÷ <see cref="AttackPerShoot"/>.</summary>
    public float MinDamagePerHit => _minDamageCaused / Math.Max(1, AttackPerShoot);

    public float MaxDamagePerHit => _maxDamageCaused / Math.Max(1, AttackPerShoot);

    public CharacterBase? OwnerCharacter => Owner?.GetComponent<CharacterBase>();

    public override void Initialization()
    {
        base.Initialization();
        _useSound ??= LoadSound(DefaultUseSoundKey);
        var owner = Owner;
        if (!owner.Exists()) return;
        _ownerView = owner.GetComponentInChildren<UnitView>(includeInactive: true);
        RegisterStyleParameters();
        SetTimeAnimation();
    }

    /// <summary>Registers "SpeedAttack" and the styles' bools with the owner (those its animator has).</summary>
    protected void RegisterStyleParameters()
    {
        var owner = Owner;
        if (!owner.Exists()) return;
        owner.RegisterAnimatorParameter(SpeedAttackParameter);
        for (var i = 0; i < attackStyleArr.Count; i++)
        {
            var name = AttackBoolName(attackStyleArr[i].Index);
            if (name is not null) owner.RegisterAnimatorParameter(name);
        }
    }

    // ---- use cycle ----------------------------------------------------------------------------

    protected override void BeginUse()
    {
        ChangeAttackStyle();
        base.BeginUse();
    }

    protected override void WeaponUse()
    {
        base.WeaponUse();
        if (!_ownerView.Exists() && Owner is { } owner) _ownerView = owner.GetComponentInChildren<UnitView>(includeInactive: true);
        _ownerView.Live()?.PlayAttack();
    }

    protected override void WeaponUsedFeedback()
    {
        PlayUseSound();
        base.WeaponUsedFeedback();
    }

    protected override void WeaponReloadFeedback()
    {
        PlayReloadSound();
        base.WeaponReloadFeedback();
    }

    /// <summary>The use sound alone (animation events may call it).</summary>
    public void PlayUseSound()
    {
        if (_useSound is not null) SoundManagerQF.PlayAudio(this, _useSound, delayUseSound, SoundTrack.Sfx);
    }

    /// <summary>The reload sound alone.</summary>
    public void PlayReloadSound()
    {
        if (_reloadSound is not null) SoundManagerQF.PlayAudio(this, _reloadSound, delayReloadSound, SoundTrack.Sfx);
    }

    // ---- skill buffs --------------------------------------------------------------------------

    public virtual void AddSkillBuff(BaseBuffAbility buff) => (SkillBuffs ??= new()).Add(buff);

    public virtual void RemoveSkillBuff(BaseBuffAbility buff) => SkillBuffs?.Remove(buff);

    /// <summary>The buffs for hit <paramref name="atkIndex"/> (from 0): the list on the last hit only.</summary>
    public virtual List<BaseBuffAbility>? GetSkillBuff(int atkIndex) => atkIndex + 1 == AttackPerShoot ? SkillBuffs : null;

    // ---- styles and timing --------------------------------------------------------------------

    /// <summary>Draws the style of this use uniformly from the list.</summary>
    public virtual void ChangeAttackStyle()
    {
        var count = attackStyleArr.Count;
        if (count == 0) return;
        SetAttackStyle(attackStyleArr[Runtime.Current.Random.Range(0, count)]);
    }

    /// <summary>Sets the use period and rescales this use's timings by new ÷ old period.</summary>
    public virtual void SetTimeSpeedUse(float period)
    {
        var old = TimeBetweenUses;
        TimeBetweenUses = period;
        if (old > 0f)
        {
            var rate = period / old;
            DelayBetweenInShoot *= rate;
            DelayBeforeUse *= rate;
        }
        SetTimeAnimation();
    }

    /// <summary>Sets "SpeedAttack" so the attack animation plays exactly once per use period.</summary>
    public virtual void SetTimeAnimation()
    {
        var owner = Owner;
        if (!owner.Exists()) return;
        float t;
        if (attackStyleArr.Count > 0 && currentStyle is not null) t = currentStyle.TimeAnimation;
        else t = FirstAttackClipLength(owner);
        var period = TimeBetweenUses;
        owner.UpdateAnimatorFloat(SpeedAttackParameter, period > 0f ? t / period : t);
    }

    /// <summary>The damage of a whole use.</summary>
    public virtual void SetDamageCause(float min, float max)
    {
        _minDamageCaused = min;
        _maxDamageCaused = max;
    }

    /// <summary>Full force when one hit pushes (<see cref="KnockbackAtTurn"/> above 0), else each hit's share.</summary>
    public virtual void SetKnockbackForce(Vector3 force) =>
        KnockbackForce = KnockbackAtTurn > 0 ? force : force / Math.Max(1, AttackPerShoot);

    /// <summary>An empty list is ignored; otherwise it becomes the style list and its first style applies.</summary>
    public virtual void SetAttackStyleList(List<AttackStyleData> styles)
    {
        if (styles is null || styles.Count == 0) return;
        attackStyleArr = styles;
        // Styles may arrive after the weapon was equipped: their bools are registered now too.
        RegisterStyleParameters();
        SetAttackStyle(styles[0]);
    }

    public virtual void SetAttackStyle(AttackStyleData style)
    {
        if (ReferenceEquals(style, currentStyle)) return;
        var owner = Owner;
        if (currentStyle is not null && AttackBoolName(currentStyle.Index) is { } oldName) owner?.UpdateAnimatorBool(oldName, false);
        currentStyle = style;
        AttackPerShoot = style.AttackPerShoot;
        DelayBetweenInShoot = TimeBetweenUses * style.DelayBetweenInShoot;
        DelayBeforeUse = TimeBetweenUses * style.DelayBeforeUse;
        if (Knockback == KnockbackStyle.AddForce) KnockbackAtTurn = AttackPerShoot;
        if (AttackBoolName(style.Index) is { } newName) owner?.UpdateAnimatorBool(newName, true);
        SetTimeAnimation();
    }

    /// <summary>Editor drawing hooks: nothing to draw in this engine.</summary>
    protected virtual void OnDrawGizmos() { }

    protected virtual void OnDrawGizmosSelected() { }

    /// <summary>"Attack" + index for index 2 and up; none for the plain attack.</summary>
    public static string? AttackBoolName(int index)
    {
        if (index < 2) return null;
        return index < AttackBoolNames.Length ? AttackBoolNames[index] : "Attack" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string[] BuildAttackBoolNames(int count)
    {
        var names = new string[count];
        for (var i = 0; i < count; i++) names[i] = "Attack" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    /// <summary>A catalogue sound, or none (with a warning) when the catalogue lacks it.</summary>
    public static AudioClip? LoadSound(string key)
    {
        var catalogue = ContentCatalogue.Current;
        if (!catalogue.Contains(key))
        {
            Log.Warning($"Weapon sound '{key}' is not in the catalogue; the weapon stays silent.");
            return null;
        }
        return catalogue.Load<AudioClip>(key).WaitForCompletion();
    }

    private static float FirstAttackClipLength(Actor owner)
    {
        if (owner.Animator is not AnimatorLink link) return 1f;
        var clips = link.Target?.RuntimeAnimatorController?.AnimationClips;
        if (clips is null) return 1f;
        for (var i = 0; i < clips.Count; i++)
            if (clips[i].Name.Contains("Attack", StringComparison.Ordinal)) return clips[i].Length;
        return 1f;
    }
}
