using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>Which way a damage area pushes what it hits.</summary>
public enum KnockbackDirection
{
    /// <summary>From the area's owner (the area itself without one) to the victim.</summary>
    BasedOnOwnerPosition = 0,
    /// <summary>Along the victim's speed plus the area's.</summary>
    BasedOnSpeed = 1,
    /// <summary>Along the area's movement since the last frame.</summary>
    BasedOnDirection = 2,
    /// <summary>Along a direction a script set.</summary>
    BasedOnScriptDirection = 3,
}

/// <summary>
/// The base of every damage area: decides whether an object it meets may be hit, rolls the damage, pushes the
/// victim, damages its health (once or over time) and reports the hit.
///
/// The hit (<see cref="Colliding"/>):
///  1. the availability test fails: nothing;
///  2. the last hit controller is forgotten and the object's health looked up;
///  3. no health: the non-damageable hit (self damage, its feedback), then <see cref="HitNonDamageableEvent"/>;
///  4. a health: above 0 the damageable hit, then <see cref="HitDamageableEvent"/> (also for a health at 0);
///  5. <see cref="HitAnythingEvent"/> and its feedback.
/// The damageable hit: only when the health can take damage this frame; feedback; the roll in
/// [min, max(min, max)]; the knockback; the damage (or damage over time); the area's own self damage unless the
/// victim's health refuses it (<see cref="Health.RefuseSelfDamage"/>).
/// Knockback needs a victim motor, a non-zero force and a health neither invulnerable nor immune, and not a
/// zero-damage hit on a health that ignores those; a direction shorter than 1e-5 pushes nothing.
/// </summary>
public class DamageOnBase : Component, IDamageArea
{
    private SceneObject? _owner;

    /// <summary>The object credited with the damage; none means the area's own object where one is needed.</summary>
    public SceneObject? Owner
    {
        get => _owner.Live();
        set => _owner = value;
    }

    public float MinDamageCaused = 10f;
    public float MaxDamageCaused = 10f;
    public List<TypedDamage>? TypedDamages;

    public KnockbackStyle DamageCausedKnockbackType = KnockbackStyle.AddForce;
    public KnockbackDirection DamageCausedKnockbackDirection = KnockbackDirection.BasedOnOwnerPosition;
    public Vector3 DamageCausedKnockbackForce = new(10f, 10f, 0f);
    public float InvincibilityDuration = 0.5f;

    public bool RepeatDamageOverTime;
    public int AmountOfRepeats = 3;
    public float DurationBetweenRepeats = 1f;
    public bool DamageOverTimeInterruptible = true;
    public DamageType? RepeatedDamageType;

    public float DamageTakenEveryTime;
    public float DamageTakenDamageable;
    public float DamageTakenNonDamageable;
    public KnockbackStyle DamageTakenKnockbackType = KnockbackStyle.NoKnockback;
    public Vector3 DamageTakenKnockbackForce;
    public float DamageTakenInvincibilityDuration = 0.5f;

    /// <summary>By default a burst of eight warm sparks.</summary>
    public Feedback? HitDamageableFeedback = new ParticleBurstFeedback
    {
        Count = 8, Speed = 2.6f, Lifetime = 0.3f, Size = 0.07f, Color = new Color(1f, 0.72f, 0.25f), Order = 20,
    };

    /// <summary>By default five grey dust dots.</summary>
    public Feedback? HitNonDamageableFeedback = new ParticleBurstFeedback
    {
        Count = 5, Speed = 1.2f, Lifetime = 0.35f, Size = 0.05f, Color = new Color(0.62f, 0.6f, 0.58f), Order = 20,
    };

    public Feedback? HitAnythingFeedback;

    /// <summary>Raised with the health of each damageable hit (also one already at 0).</summary>
    public event Action<Health>? HitDamageableEvent;

    public event Action<SceneObject>? HitNonDamageableEvent;

    public event Action<SceneObject>? HitAnythingEvent;

    public bool _isActivedDamage = true;

    [NonSerialized] protected Vector3 _lastPosition;
    [NonSerialized] protected Vector3 _lastDamagePosition;
    [NonSerialized] protected Vector3 _velocity;
    [NonSerialized] protected Vector3 _knockbackForce;
    [NonSerialized] protected Vector3 _damageDirection;
    [NonSerialized] protected double _startTime;
    [NonSerialized] protected Health? _colliderHealth;
    [NonSerialized] protected Motor? _colliderController;
    [NonSerialized] protected Health? _health;
    [NonSerialized] protected Motor? _controller;
    [NonSerialized] protected bool _twoD;
    [NonSerialized] protected bool _initializedFeedbacks;
    [NonSerialized] protected Vector3 _positionLastFrame;
    [NonSerialized] protected Vector3 _knockbackScriptDirection;

    private Action? _disableDamageCall;

    private const string DisableDamageCallName = "DisableDamage";

    public bool IsDamageActive => _isActivedDamage;

    public Vector3 Velocity => _velocity;

    public Vector3 DamageDirection => _damageDirection;

    /// <summary>The push last worked out for a hit (zero when none).</summary>
    public Vector3 LastKnockbackForce => _knockbackForce;

    // ---- IDamageArea --------------------------------------------------------------------------

    public void SetDamage(float minDamageCaused, float maxDamageCaused)
    {
        MinDamageCaused = minDamageCaused;
        MaxDamageCaused = maxDamageCaused;
    }

    public void SetKnockback(KnockbackStyle style, Vector3 force)
    {
        DamageCausedKnockbackType = style;
        DamageCausedKnockbackForce = force;
    }

    public void SetTypedDamages(IReadOnlyList<TypedDamage>? typedDamages)
    {
        if (typedDamages is null) { TypedDamages = null; return; }
        TypedDamages ??= new();
        if (ReferenceEquals(typedDamages, TypedDamages)) return;
        TypedDamages.Clear();
        for (var i = 0; i < typedDamages.Count; i++) TypedDamages.Add(typedDamages[i]);
    }

    // ---- virtual slots ------------------------------------------------------------------------

    /// <summary>The area may hit; with a time above 0 it ends itself after it (a pending end is replaced).</summary>
    public virtual void ActiveDamage(float activeTime)
    {
        _isActivedDamage = true;
        if (activeTime > 0f)
        {
            CancelInvoke(DisableDamageCallName);
            // A bound delegate of a virtual method runs the most specialised DisableDamage.
            _disableDamageCall ??= DisableDamage;
            Invoke(DisableDamageCallName, _disableDamageCall, activeTime);
        }
    }

    public virtual void DisableDamage() => _isActivedDamage = false;

    /// <summary>The hit procedure (see the class); true when the object was available.</summary>
    public virtual bool Colliding(SceneObject? collider)
    {
        if (!collider.Exists() || !EvaluateAvailability(collider)) return false;
        _colliderController = null;
        _colliderHealth = collider.GetComponent<Health>();
        if (!_colliderHealth.Exists())
        {
            OnCollideWithNonDamageable();
            HitNonDamageableEvent?.Invoke(collider);
        }
        else
        {
            var health = _colliderHealth;
            if (health.CurrentHealth > 0f) OnCollideWithDamageable(health);
            HitDamageableEvent?.Invoke(health);
        }
        OnAnyCollision(collider);
        HitAnythingEvent?.Invoke(collider);
        HitAnythingFeedback?.Play(Transform.Position);
        return true;
    }

    protected virtual void OnCollideWithNonDamageable()
    {
        var self = DamageTakenEveryTime + DamageTakenNonDamageable;
        if (self > 0f) SelfDamage(self);
        HitNonDamageableFeedback?.Play(Transform.Position);
    }

    protected virtual void OnAnyCollision(SceneObject collider) { }

    /// <summary>The area's own health takes <paramref name="damage"/>; its motor is pushed back.</summary>
    protected virtual void SelfDamage(float damage)
    {
        if (_health.Exists())
            _health.Damage(damage, SceneObject, 0f, DamageTakenInvincibilityDuration, Vector3.UnitY);
        if (_controller.Exists() && _colliderController.Exists())
        {
            var total = _colliderController.Velocity + new Vector2(_velocity.X, _velocity.Y);
            var push = total.LengthSquared() > 1e-10f
                ? Vector2.Normalize(total) * new Vector2(DamageTakenKnockbackForce.X, DamageTakenKnockbackForce.Y).Length()
                : Vector2.Zero;
            if (DamageTakenKnockbackType == KnockbackStyle.AddForce && push != Vector2.Zero) _controller.Impact(push, push.Length());
        }
    }

    protected virtual void OnCollideWithDamageable(Health health)
    {
        if (!health.CanTakeDamageThisFrame()) return;
        _colliderController = health.GetComponent<Motor>();
        HitDamageableFeedback?.Play(Transform.Position, 1f);

        var random = Runtime.Current.Random;
        var damage = random.Range(MinDamageCaused, MathF.Max(MinDamageCaused, MaxDamageCaused));

        ApplyKnockback(damage, TypedDamages);

        if (RepeatDamageOverTime)
            health.DamageOverTime(damage, SceneObject, InvincibilityDuration, InvincibilityDuration, _damageDirection, TypedDamages,
                AmountOfRepeats, DurationBetweenRepeats, DamageOverTimeInterruptible, RepeatedDamageType);
        else
            health.Damage(damage, SceneObject, InvincibilityDuration, InvincibilityDuration, _damageDirection, TypedDamages);

        var self = DamageTakenEveryTime + DamageTakenDamageable;
        if (self > 0f && !health.RefuseSelfDamage) SelfDamage(self);
    }

    protected virtual void ApplyKnockback(float damage, IReadOnlyList<TypedDamage>? typedDamages)
    {
        _knockbackForce = Vector3.Zero;
        var health = _colliderHealth;
        if (!health.Exists() || !ShouldApplyKnockback(damage, typedDamages)) return;
        var force = DamageCausedKnockbackForce * health.KnockbackMultiplier;
        _knockbackForce = _twoD ? ApplyKnockback2D(force) : ApplyKnockback3D(force);
        if (DamageCausedKnockbackType == KnockbackStyle.AddForce && _colliderController.Exists())
        {
            var f = new Vector2(_knockbackForce.X, _knockbackForce.Y);
            var length = f.Length();
            if (length > 1e-5f) _colliderController.Impact(f / length, length);
        }
    }

    protected virtual bool ShouldApplyKnockback(float damage, IReadOnlyList<TypedDamage>? typedDamages)
    {
        var health = _colliderHealth;
        if (!health.Exists()) return false;
        if (health.IgnoreKnockbackAtZeroDamage && health.ComputeDamageOutput(damage, typedDamages) <= 0f) return false;
        return _colliderController.Exists()
               && DamageCausedKnockbackForce.LengthSquared() >= 1e-10f
               && !health.Invulnerable && !health.ImmuneToKnockback;
    }

    /// <summary>The force keeps its length, turned onto the direction.</summary>
    protected virtual Vector3 ApplyKnockback2D(Vector3 force)
    {
        var direction = KnockbackDirectionVector();
        return direction * force.Length();
    }

    /// <summary>Owner-based: the force times the direction component by component; otherwise the direction × the force's length.</summary>
    protected virtual Vector3 ApplyKnockback3D(Vector3 force)
    {
        var direction = KnockbackDirectionVector();
        return DamageCausedKnockbackDirection == KnockbackDirection.BasedOnOwnerPosition
            ? force * direction
            : direction * force.Length();
    }

    /// <summary>The normalised push direction of the current mode; zero when it is shorter than 1e-5.</summary>
    protected Vector3 KnockbackDirectionVector()
    {
        var victim = _colliderController.Exists() ? _colliderController.Transform.Position : Vector3.Zero;
        Vector3 raw;
        switch (DamageCausedKnockbackDirection)
        {
            case KnockbackDirection.BasedOnSpeed:
                var speed = _colliderController.Exists() ? _colliderController.Velocity : Vector2.Zero;
                raw = new Vector3(speed.X, speed.Y, 0f) + _velocity;
                break;
            case KnockbackDirection.BasedOnDirection:
                raw = Transform.Position - _positionLastFrame;
                break;
            case KnockbackDirection.BasedOnScriptDirection:
                raw = _knockbackScriptDirection;
                break;
            default:
                var origin = (Owner ?? SceneObject).Transform.Position;
                raw = victim - origin;
                break;
        }
        var length = raw.Length();
        return length > 1e-5f ? raw / length : Vector3.Zero;
    }

    public virtual void ClearIgnoreList() { }

    public virtual void StopIgnoringObject(SceneObject obj) { }

    public virtual void IgnoreGameObject(SceneObject obj) { }

    public virtual void SetScriptDirection(Vector3 direction) => _knockbackScriptDirection = direction;

    /// <summary>Initialises the three hit feedbacks once, with the area's object.</summary>
    public virtual void InitializeFeedbacks()
    {
        if (_initializedFeedbacks) return;
        HitDamageableFeedback?.Initialize(SceneObject);
        HitNonDamageableFeedback?.Initialize(SceneObject);
        HitAnythingFeedback?.Initialize(SceneObject);
        _initializedFeedbacks = true;
    }

    /// <summary>Whether <paramref name="collider"/> may be hit now.</summary>
    protected virtual bool EvaluateAvailability(SceneObject collider) => _isActivedDamage;

    // ---- shared by the concrete areas ---------------------------------------------------------

    /// <summary>Resets the start time and the remembered positions (on enable).</summary>
    protected void ResetPositions()
    {
        _startTime = GameTime.Time;
        var p = Transform.Position;
        _lastPosition = p;
        _lastDamagePosition = p;
        _positionLastFrame = p;
    }

    /// <summary>Velocity tracking: velocity = (last − current) ÷ dt; the damage direction after every 0.5 of travel.</summary>
    protected void TrackVelocity()
    {
        var dt = GameTime.DeltaTime;
        if (dt == 0f) return;
        var position = Transform.Position;
        _velocity = (_lastPosition - position) / dt;
        if (Vector3.Distance(_lastDamagePosition, position) > 0.5f)
        {
            _damageDirection = position - _lastDamagePosition;
            _lastDamagePosition = position;
        }
        _lastPosition = position;
    }

    /// <summary>After every frame: remembers where the area was.</summary>
    protected override void OnLateFrame() => _positionLastFrame = Transform.Position;
}
