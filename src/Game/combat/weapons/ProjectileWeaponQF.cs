using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

public enum SpawnTransformsModes
{
    Random = 0,
    Sequential = 1,
}

/// <summary>
/// A weapon that looses pooled projectiles: shot 0 of a use leaves at once, the later ones together after
/// <see cref="WeaponQF.DelayBetweenInShoot"/> (all at once when it is 0). With two styles, a brain target nearer than
/// <see cref="AttackMeleeRange"/> draws the second, close-range style, whose shots are flattened (local y scale 0) so
/// only their damage area counts.
///
/// One shot: a pooled object (none left: no shot) is placed at the spawn point with the weapon's world scale, told its
/// weapon and owner and activated; it gets the per-hit damage, the knockback and the typed damages, and its area the
/// skill buffs of its index; it flies along the weapon's right axis (negated when flipped) turned by the spread.
/// </summary>
public class ProjectileWeaponQF : WeaponQF
{
    public const string NoPoolerWarning = " : no object pooler (simple or multiple) is attached to this Projectile Weapon, it won't be able to shoot anything.";
    public const string NotPoolableError = " is trying to spawn objects that don't have a PoolableObject component.";

    public float _attackMeleeRange = 3f;
    public Vector3 ProjectileSpawnOffset;
    public Vector3 DefaultProjectileDirection = new(0f, 0f, 1f);
    public List<Transform> SpawnTransforms = new();
    public SpawnTransformsModes SpawnTransformsMode = SpawnTransformsModes.Sequential;

    /// <summary>Spread angles in degrees, per axis.</summary>
    public Vector3 Spread;
    public bool RandomSpread = true;
    public bool RotateWeaponOnSpread;

    [NonSerialized] public Vector3 SpawnPosition;
    [NonSerialized] public ObjectPooler? ObjectPooler;
    public List<Feedback?> SpawnFeedbacks = new();

    /// <summary>Raised with each projectile spawned.</summary>
    public event Action<Projectile>? onSpawnEvent;

    [NonSerialized] public Vector3 _flippedProjectileSpawnOffset;
    [NonSerialized] public Vector3 _randomSpreadDirection;
    [NonSerialized] public bool _poolInitialized;
    [NonSerialized] public Transform? _projectileSpawnTransform;
    [NonSerialized] public int _spawnArrayIndex;
    [NonSerialized] public bool isMeleeAttack;

    private const string ShootProjectileCall = "ShootProjectile";
    private static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
    private bool _spawnFeedbacksChecked;
    private Action? _shootProjectile;

    /// <summary>The aim marker: the handler's weapon aim.</summary>
    public WeaponAim? Aim => Handler?.WeaponAim.Live();

    public float AttackMeleeRange => _attackMeleeRange * Transform.LossyScale.X;

    public override void Initialization()
    {
        base.Initialization();
        for (var i = 0; i < SpawnFeedbacks.Count; i++)
        {
            var feedback = SpawnFeedbacks[i];
            if (feedback is null)
            {
                if (!_spawnFeedbacksChecked) Log.Warning($"{SceneObject.Name}: spawn feedback {i} is missing; that spawn point plays nothing.", this);
            }
            else if (!feedback.IsInitialized) feedback.Initialize(SceneObject);
        }
        _spawnFeedbacksChecked = true;
        if (_poolInitialized) return;
        ObjectPooler = GetComponent<ObjectPool>() ?? (ObjectPooler?)GetComponent<MultiObjectPool>();
        if (!ObjectPooler.Exists())
        {
            Log.Warning(SceneObject.Name + NoPoolerWarning, this);
            return;
        }
        if (FlipWeaponOnCharacterFlip)
            _flippedProjectileSpawnOffset = new Vector3(ProjectileSpawnOffset.X, -ProjectileSpawnOffset.Y, ProjectileSpawnOffset.Z);
        _poolInitialized = true;
    }

    /// <summary>The engine-event listener: on a level start the pool is set up again.</summary>
    protected override void OnLevelStart()
    {
        base.OnLevelStart();
        _poolInitialized = false;
        Initialization();
    }

    protected override void OnEnabled() => base.OnEnabled();

    protected override void OnDisabled() => base.OnDisabled();

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        var pooler = ObjectPooler.Live() ?? GetComponent<ObjectPooler>();
        pooler?.DestroyObjectPool();
    }

    /// <summary>An aid for trying a weapon by hand: one shot now.</summary>
    public virtual void TestShoot() => ShootProjectile();

    protected override void WeaponUse()
    {
        base.WeaponUse();
        for (var i = 0; i < AttackPerShoot; i++)
        {
            if (i == 0 || DelayBetweenInShoot <= 0f) ShootProjectile();
            else
            {
                // Every later shot of a use waits the same delay, so they leave together.
                _shootProjectile ??= ShootProjectile;
                Invoke(ShootProjectileCall, _shootProjectile, DelayBetweenInShoot);
            }
        }
    }

    /// <summary>One shot from the current spawn point, with its feedback.</summary>
    public void ShootProjectile()
    {
        if (IsDestroyed) return;
        DetermineSpawnPosition();
        SpawnProjectile(SpawnPosition, _spawnArrayIndex, AttackPerShoot);
        PlaySpawnFeedbacks();
    }

    /// <summary>Spawns one pooled projectile (see the class); none when the pool is out or missing.</summary>
    public virtual SceneObject? SpawnProjectile(Vector3 spawnPosition, int projectileIndex, int totalProjectiles, bool triggerObjectActivation = true)
    {
        var pooler = ObjectPooler.Live();
        if (!pooler.Exists()) return null;
        var next = pooler.GetPooledGameObject();
        if (!next.Exists()) return null;
        var poolable = next.GetComponent<PoolableObject>();
        if (!poolable.Exists())
        {
            Log.Error(SceneObject.Name + NotPoolableError, this);
            return null;
        }

        next.Transform.Position = _projectileSpawnTransform is { } at && !at.Owner.IsDestroyed ? at.Position : spawnPosition;
        next.Transform.LocalScale = Transform.LossyScale;
        var projectile = next.GetComponent<Projectile>();
        var owner = Owner;
        if (projectile.Exists())
        {
            projectile.SetWeapon(this);
            projectile.SetOwner(owner?.SceneObject);
        }
        if (triggerObjectActivation) next.SetActive(true);
        // A copy activated for the first time finds its damage area only now: the owner is handed on again.
        projectile?.SetOwner(owner?.SceneObject);

        var scale = next.Transform.LocalScale;
        next.Transform.LocalScale = new Vector3(scale.X, isMeleeAttack ? 0f : scale.X, scale.Z);

        if (projectile.Exists())
        {
            projectile.SetDamage(MinDamagePerHit, MaxDamagePerHit);
            projectile.SetKnockback(Knockback, KnockbackForce);
            projectile.SetTypedDamages(TypedDamages);
            if (projectile.DamageArea is DamageOnBaseQF area) area.SkillBuffs = GetSkillBuff(projectileIndex);
            else if (projectile.DamageArea is not null) Log.Error($"{next.Name}: its damage area is not a game damage area; it carries no skill buffs.", this);

            var q = Transform.EulerToQuaternion(SpreadAngles(projectileIndex, totalProjectiles));
            Vector3 direction;
            var facingRight = true;
            if (!owner.Exists()) direction = Vector3.Transform(DefaultProjectileDirection, Transform.Rotation * q);
            else
            {
                direction = Vector3.Transform(Transform.Right, q);
                if (Flipped) direction = -direction;
                facingRight = owner.FindAbility<FacingAbility>() is not { } facing || facing.IsFacingRight;
            }
            // A mirrored weapon is not turned (facing is a flag): its shot is, so that the shot's right axis points the way it flies.
            var rotation = Flipped ? Transform.Rotation * HalfTurn : Transform.Rotation;
            projectile.SetDirection(direction, rotation, facingRight);
            if (RotateWeaponOnSpread) Transform.Rotation *= q;
            onSpawnEvent?.Invoke(projectile);
        }
        poolable.TriggerOnSpawnComplete();
        return next;
    }

    /// <summary>The spread of shot <paramref name="index"/> of <paramref name="total"/>: random per axis, else spaced evenly across it.</summary>
    public Vector3 SpreadAngles(int index, int total)
    {
        if (RandomSpread)
        {
            var random = Runtime.Current.Random;
            _randomSpreadDirection = new Vector3(
                random.Range(-Spread.X, Spread.X),
                random.Range(-Spread.Y, Spread.Y),
                random.Range(-Spread.Z, Spread.Z));
            return _randomSpreadDirection;
        }
        if (total <= 1) return Vector3.Zero;
        var t = index / (float)(total - 1);
        return new Vector3(Lerp(-Spread.X, Spread.X, t), Lerp(-Spread.Y, Spread.Y, t), Lerp(-Spread.Z, Spread.Z, t));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Plays the current spawn point's feedback, then moves on to the next point.</summary>
    public virtual void PlaySpawnFeedbacks()
    {
        if (SpawnFeedbacks.Count > 0 && _spawnArrayIndex < SpawnFeedbacks.Count) SpawnFeedbacks[_spawnArrayIndex]?.Play(SpawnPosition);
        var count = SpawnTransforms.Count;
        _spawnArrayIndex = count > 0 ? (_spawnArrayIndex + 1) % count : 0;
    }

    public virtual void SetProjectileSpawnTransform(Transform? newSpawnTransform) => _projectileSpawnTransform = newSpawnTransform;

    /// <summary>The spawn point: the offset from the weapon (mirrored when flipped), the use transform, or a spawn point.</summary>
    public virtual void DetermineSpawnPosition()
    {
        var rotation = Transform.Rotation;
        if (!Flipped) SpawnPosition = Transform.Position + Vector3.Transform(ProjectileSpawnOffset, rotation);
        else
            SpawnPosition = Transform.Position - Vector3.Transform(FlipWeaponOnCharacterFlip ? _flippedProjectileSpawnOffset : ProjectileSpawnOffset, rotation);
        if (WeaponUseTransform is { } use && !use.Owner.IsDestroyed) SpawnPosition = use.Position;
        var count = SpawnTransforms.Count;
        if (count == 0) return;
        if (SpawnTransformsMode == SpawnTransformsModes.Random) _spawnArrayIndex = Runtime.Current.Random.Range(0, count);
        if (_spawnArrayIndex >= count) _spawnArrayIndex = 0;
        var point = SpawnTransforms[_spawnArrayIndex];
        SpawnPosition = point.Position - Vector3.Transform(ProjectileSpawnOffset, point.Rotation);
    }

    /// <summary>With two styles or more: the close-range style when the brain's target is nearer than the melee range.</summary>
    public override void ChangeAttackStyle()
    {
        if (attackStyleArr.Count <= 1) return;
        var target = OwnerBrain?.Target;
        if (target is not null && Vector3.Distance(target.Position, Transform.Position) < AttackMeleeRange)
        {
            SetAttackStyle(attackStyleArr[1]);
            isMeleeAttack = true;
        }
        else
        {
            SetAttackStyle(attackStyleArr[0]);
            isMeleeAttack = false;
        }
    }

    public void SetMeleeAttackStyle()
    {
        if (attackStyleArr.Count > 1) SetAttackStyle(attackStyleArr[1]);
        isMeleeAttack = true;
    }
}
