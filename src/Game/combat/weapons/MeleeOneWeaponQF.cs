using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// A weapon that strikes the brain's current target through a <see cref="DamageOneTargetQF"/> area, one timed window
/// per hit of the use (<see cref="HitWindows"/>). A use while one runs delivers nothing, and so does a use with no
/// brain target. Each window arms the area anew: the hit's buffs (the last hit only), its push (only hit
/// <see cref="WeaponQF.KnockbackAtTurn"/> when one hit pushes) and the per-hit damage.
/// </summary>
public class MeleeOneWeaponQF : WeaponQF, IHitWindowOwner
{
    public Feedback? HitDamageableFeedback;
    public Feedback? HitNonDamageableFeedback;
    public float InitialDelay;
    public float ActiveDuration = 1f;

    [NonSerialized] public DamageOneTargetQF? _damageOneTarget;
    [NonSerialized] public SceneObject? _damageTarget;
    [NonSerialized] public int _turnDamage;
    [NonSerialized] public bool _attackInProgress;

    private readonly HitWindows _windows = new();

    public DamageOneTargetQF DamageArea => EnsureArea();

    public override void Initialization()
    {
        base.Initialization();
        var area = EnsureArea();
        var owner = Owner;
        if (owner.Exists())
        {
            area.Owner = owner.SceneObject;
            Transform.Position = owner.Transform.Position;
        }
        area.SetDamage(MinDamagePerHit, MaxDamagePerHit);
        area.SetKnockback(Knockback, KnockbackForce);
        area.InvincibilityDuration = InvincibilityDuration;
        HandFeedbacks(area, HitDamageableFeedback, HitNonDamageableFeedback);
        CreateDamageArea();
        DisableDamageArea();
    }

    private DamageOneTargetQF EnsureArea()
    {
        if (_damageOneTarget.Exists()) return _damageOneTarget;
        _damageOneTarget = GetComponent<DamageOneTargetQF>() ?? SceneObject.AddComponent<DamageOneTargetQF>();
        return _damageOneTarget;
    }

    /// <summary>Authored hit feedbacks replace the area's own.</summary>
    internal static void HandFeedbacks(DamageOnBase area, Feedback? damageable, Feedback? nonDamageable)
    {
        if (damageable is not null)
        {
            area.HitDamageableFeedback = damageable;
            if (!damageable.IsInitialized) damageable.Initialize(area.SceneObject);
        }
        if (nonDamageable is not null)
        {
            area.HitNonDamageableFeedback = nonDamageable;
            if (!nonDamageable.IsInitialized) nonDamageable.Initialize(area.SceneObject);
        }
    }

    public virtual void CreateDamageArea() => EnsureArea().CollisionDistance = _attackRange;

    protected override void WeaponUse()
    {
        base.WeaponUse();
        MeleeWeaponAttack();
    }

    /// <summary>Starts the windows of this use (see the class).</summary>
    public virtual void MeleeWeaponAttack()
    {
        if (_attackInProgress) return;
        CreateDamageArea();
        _damageTarget = OwnerBrain?.Target?.Owner;
        _turnDamage = 0;
        if (!_damageTarget.Exists()) return;
        _attackInProgress = true;
        _windows.Start(LastUseTime, AttackPerShoot, InitialDelay, ActiveDuration, DelayBetweenInShoot, 0);
        if (_windows.Advance(Runtime.Current.Time, Runtime.Current.FrameCount, this)) _attackInProgress = false;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (_attackInProgress && _windows.Advance(Runtime.Current.Time, Runtime.Current.FrameCount, this)) _attackInProgress = false;
    }

    public virtual void EnableDamageArea()
    {
        var area = EnsureArea();
        area.Target = _damageTarget.Live();
        area.SkillBuffs = GetSkillBuff(_turnDamage);
        if (KnockbackAtTurn > 0)
            area.DamageCausedKnockbackType = _turnDamage + 1 == KnockbackAtTurn ? Knockback : KnockbackStyle.NoKnockback;
        area.SetDamage(MinDamagePerHit, MaxDamagePerHit);
        area.ActiveDamage(0f);
        _turnDamage++;
    }

    public virtual void DisableDamageArea() => EnsureArea().DisableDamage();

    protected override void OnDisabled()
    {
        base.OnDisabled();
        _attackInProgress = false;
        _windows.Stop();
        if (_damageOneTarget.Exists()) _damageOneTarget.DisableDamage();
    }

    public override void SetTimeSpeedUse(float period)
    {
        var old = TimeBetweenUses;
        base.SetTimeSpeedUse(period);
        if (old <= 0f) return;
        var rate = period / old;
        InitialDelay *= rate;
        ActiveDuration *= rate;
    }

    /// <summary>Above 0: the last hit of each use pushes with (force, force, 0); otherwise nothing pushes.</summary>
    public virtual void SetMeeleeKnockback(float force)
    {
        var area = EnsureArea();
        if (force > 0f)
        {
            var push = new Vector3(force, force, 0f);
            Knockback = KnockbackStyle.AddForce;
            KnockbackAtTurn = AttackPerShoot;
            KnockbackForce = push;
            area.SetKnockback(KnockbackStyle.AddForce, push);
        }
        else
        {
            Knockback = KnockbackStyle.NoKnockback;
            KnockbackAtTurn = 0;
            KnockbackForce = Vector3.Zero;
            area.SetKnockback(KnockbackStyle.NoKnockback, Vector3.Zero);
        }
    }
}
