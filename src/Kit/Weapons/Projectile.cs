using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// A pooled shot. Each launch (activation) restores the authored <see cref="Speed"/> and lifetime, whatever the
/// last flight changed, and runs <see cref="Initialization"/>; the weapon then gives it a direction, its weapon and
/// owner, and its damage, which it hands to its <see cref="IDamageArea"/>. Every physics step runs
/// <see cref="Movement"/>: by default straight on along <see cref="Direction"/>, through its kinematic body when it
/// has one, then <see cref="Speed"/> grows by <see cref="Acceleration"/>.
/// Speeds are in tenths of a world unit per second, as the game's projectile templates author them.
/// </summary>
public class Projectile : PoolableObject
{
    /// <summary>Tenths of a world unit per second at launch.</summary>
    public float Speed = 100f;

    /// <summary>Added to <see cref="Speed"/> per second of flight.</summary>
    public float Acceleration;

    /// <summary>Turn the projectile to the rotation it is given at launch.</summary>
    public bool FaceDirection = true;

    public float MinDamageCaused = 10f;
    public float MaxDamageCaused = 10f;
    public KnockbackStyle Knockback = KnockbackStyle.NoKnockback;
    public Vector3 KnockbackForce;
    public List<TypedDamage> TypedDamages = new();

    /// <summary>Found on this object or below it when not set.</summary>
    public IDamageArea? DamageArea;

    private float _authoredSpeed;
    private float _authoredLifeTime;
    private bool _authoredRead;
    private Weapon? _weapon;
    private SceneObject? _owner;

    public Vector3 Direction { get; protected set; } = Vector3.UnitX;

    public bool SpawnerIsFacingRight { get; protected set; } = true;

    /// <summary>The body it flies on; a kinematic one passes through solids. It is made a fast body (swept each step), so no wall is crossed unseen.</summary>
    public RigidBody? Body { get; private set; }

    public Weapon? Weapon => _weapon.Live();

    public SceneObject? Owner => _owner.Live();

    /// <summary>The movement of the last physics step.</summary>
    public Vector3 LastMovement { get; protected set; }

    protected override void OnCreated()
    {
        ReadAuthored();
        Body = GetComponent<RigidBody>();
        if (Body.Exists()) Body.ContinuousCollision = true;
        DamageArea ??= GetComponent<IDamageArea>() ?? GetComponentInChildren<IDamageArea>(includeInactive: true);
    }

    protected override void OnEnabled()
    {
        ReadAuthored();
        Speed = _authoredSpeed;
        LifeTime = _authoredLifeTime;
        LastMovement = Vector3.Zero;
        base.OnEnabled();
        Initialization();
    }

    private void ReadAuthored()
    {
        if (_authoredRead) return;
        _authoredRead = true;
        _authoredSpeed = Speed;
        _authoredLifeTime = LifeTime;
    }

    /// <summary>Set-up of each launch, after speed and lifetime were restored.</summary>
    protected virtual void Initialization() { }

    protected override void OnPhysicsStep()
    {
        Movement();
    }

    /// <summary>One physics step of flight: straight on, then the speed grows.</summary>
    protected virtual void Movement()
    {
        var dt = GameTime.DeltaTime;
        LastMovement = Direction * (Speed / 10f) * dt;
        MoveBy(LastMovement);
        Speed += Acceleration * dt;
    }

    /// <summary>Moves through the body when there is one (it is there after this step), else moves the object.</summary>
    protected void MoveBy(Vector3 movement)
    {
        if (Body.Exists() && Body.IsActiveAndEnabled && Body.Kind != BodyKind.Static)
        {
            var p = Transform.Position;
            Body.MovePosition(new Vector2(p.X + movement.X, p.Y + movement.Y));
        }
        else Transform.Position += movement;
    }

    /// <summary>The way it flies; with <see cref="FaceDirection"/> it also takes <paramref name="rotation"/>.</summary>
    public virtual void SetDirection(Vector3 direction, Quaternion rotation, bool spawnerIsFacingRight = true)
    {
        SpawnerIsFacingRight = spawnerIsFacingRight;
        Direction = direction;
        if (FaceDirection) Transform.Rotation = rotation;
    }

    public virtual void SetWeapon(Weapon? weapon) => _weapon = weapon;

    /// <summary>The shooter; its damage area deals damage on the owner's behalf.</summary>
    public virtual void SetOwner(SceneObject? owner)
    {
        _owner = owner;
        if (DamageArea is not null) DamageArea.Owner = owner;
    }

    public virtual void SetDamage(float minDamageCaused, float maxDamageCaused)
    {
        MinDamageCaused = minDamageCaused;
        MaxDamageCaused = maxDamageCaused;
        DamageArea?.SetDamage(minDamageCaused, maxDamageCaused);
    }

    public virtual void SetKnockback(KnockbackStyle style, Vector3 force)
    {
        Knockback = style;
        KnockbackForce = force;
        DamageArea?.SetKnockback(style, force);
    }

    /// <summary>Copies the weapon's typed damages (the list is reused, not shared).</summary>
    public virtual void SetTypedDamages(IReadOnlyList<TypedDamage>? typedDamages)
    {
        TypedDamages.Clear();
        if (typedDamages is not null)
            for (var i = 0; i < typedDamages.Count; i++) TypedDamages.Add(typedDamages[i]);
        DamageArea?.SetTypedDamages(TypedDamages);
    }

    /// <summary>The authored launch speed.</summary>
    public float AuthoredSpeed
    {
        get { ReadAuthored(); return _authoredSpeed; }
    }
}
