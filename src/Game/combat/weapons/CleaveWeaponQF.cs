using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// A weapon that sweeps a <see cref="DamageOnTouchQF"/> trigger over everything of its owner's enemy layers in reach,
/// in timed windows (<see cref="HitWindows"/>; the first waits at least a frame). The area is set up at the start of
/// every use, so the drawn style's hit count and later damage or tier changes reach it. A cleave carries no skill
/// buffs. The trigger grows with the range: the weapon's local scale is the range.
/// </summary>
public class CleaveWeaponQF : WeaponQF, IHitWindowOwner
{
    public Feedback? HitDamageableFeedback;
    public Feedback? HitNonDamageableFeedback;
    public float InitialDelay;
    public float ActiveDuration = 0.3f;

    [NonSerialized] public DamageOnTouchQF? _damageOnTouch;
    [NonSerialized] public bool _attackInProgress;

    private readonly HitWindows _windows = new();

    public DamageOnTouchQF DamageArea => EnsureArea();

    /// <summary>The range in the world: the authored range × the parents' x scale. Writing it scales the weapon.</summary>
    public override float AttackRange
    {
        get
        {
            var local = Transform.LocalScale.X;
            return local == 0f ? 0f : _attackRange * Transform.LossyScale.X / local;
        }
        set
        {
            _attackRange = value;
            Transform.LocalScale = new Vector3(value, value, value);
        }
    }

    public override void Initialization()
    {
        base.Initialization();
        CreateDamageArea();
        DisableDamageArea();
        var owner = Owner;
        if (owner.Exists()) EnsureArea().Owner = owner.SceneObject;
    }

    private DamageOnTouchQF EnsureArea()
    {
        if (_damageOnTouch.Exists()) return _damageOnTouch;
        _damageOnTouch = GetComponent<DamageOnTouchQF>() ?? SceneObject.AddComponent<DamageOnTouchQF>();
        return _damageOnTouch;
    }

    public virtual void CreateDamageArea()
    {
        var area = EnsureArea();
        var unit = OwnerCharacter;
        if (unit.Exists()) area.TargetLayerMask = unit.EnemiesLayer;
        area.SetDamage(MinDamagePerHit, MaxDamagePerHit);
        area.SetKnockback(Knockback, KnockbackForce);
        area.InvincibilityDuration = InvincibilityDuration;
        MeleeOneWeaponQF.HandFeedbacks(area, HitDamageableFeedback, HitNonDamageableFeedback);
    }

    protected override void WeaponUse()
    {
        base.WeaponUse();
        MeleeWeaponAttack();
    }

    public virtual void MeleeWeaponAttack()
    {
        if (_attackInProgress) return;
        CreateDamageArea();
        _attackInProgress = true;
        _windows.Start(LastUseTime, AttackPerShoot, InitialDelay, ActiveDuration, DelayBetweenInShoot, Runtime.Current.FrameCount + 1);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (_attackInProgress && _windows.Advance(Runtime.Current.Time, Runtime.Current.FrameCount, this)) _attackInProgress = false;
    }

    public virtual void EnableDamageArea()
    {
        var area = EnsureArea();
        area.SkillBuffs = null;
        area.ActiveDamage(0f);
    }

    public virtual void DisableDamageArea() => EnsureArea().DisableDamage();

    protected override void OnDisabled()
    {
        base.OnDisabled();
        _attackInProgress = false;
        _windows.Stop();
    }
}
