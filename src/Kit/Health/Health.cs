using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>What becomes of a body when its health dies.</summary>
public enum DeathPolicy
{
    /// <summary>The object is destroyed <see cref="Health.RemovalDelay"/> seconds after the death (enemies, troops, pets).</summary>
    DestroyAfterDelay = 0,
    /// <summary>The object is deactivated after the delay and waits for <see cref="Health.Revive"/> (hero, captains).</summary>
    DeactivateUntilRevive = 1,
}

/// <summary>
/// The health of a body: current, initial and maximum; hit, death, revive and change events; damage (once or
/// over time), heal, kill and revive.
///
/// The damage order (<see cref="Damage"/>; each tick of a damage over time runs all of it):
///  0. nothing at all unless <see cref="CanTakeDamageThisFrame"/> (enabled, alive, not invulnerable, not invincible);
///  1. the amount: the damage and each typed damage through the resistance processor;
///  2. it is stored as <see cref="LastDamage"/>, with <see cref="LastInstigator"/> and <see cref="LastDirection"/>;
///  3. <see cref="Hit"/> is raised: a listener may set <see cref="LastDamage"/> to 0 (a blocked hit) or scale it;
///  4. when <see cref="LastDamage"/> is above 0: it is taken off the health (never below 0), invincibility and
///     flicker start, <see cref="Changed"/> is raised and a <see cref="DamageTakenEvent"/> posted, the damage
///     feedback plays;
///  5. at a health of 0 or less: death.
/// A blocked hit changes nothing and posts nothing.
///
/// Death (<see cref="Kill"/>, or step 5), only for a living health:
///  1. the health is 0, the actor's condition Dead (its motor stopped), damage over time ends;
///  2. <see cref="Death"/> is raised while the object is still active;
///  3. the abilities' death hooks;
///  4. the death feedback plays and the collider is switched off;
///  5. the <see cref="DeathPolicy"/>: destroy or deactivate, after <see cref="RemovalDelay"/> (0: now).
/// Delayed calls run on inactive objects, so a revive may be scheduled on a deactivated body.
/// </summary>
public class Health : Component
{
    public float InitialHealth = 10f;
    public float MaximumHealth = 10f;

    /// <summary>Never damaged (no hit, no knockback).</summary>
    public bool Invulnerable;
    public bool ImmuneToKnockback;
    /// <summary>A hit whose damage comes to 0 pushes nothing.</summary>
    public bool IgnoreKnockbackAtZeroDamage;
    public float KnockbackMultiplier = 1f;

    /// <summary>What hits this body takes none of its own self damage from the hit (a wall that should not wear spikes down).</summary>
    public bool RefuseSelfDamage;

    public DeathPolicy DeathPolicy = DeathPolicy.DestroyAfterDelay;
    /// <summary>Seconds between the death and the policy's destroy or deactivation.</summary>
    public float RemovalDelay;

    /// <summary>The collider switched off while dead; found on the object when not set.</summary>
    public Collider? Collider;

    public DamageResistanceProcessor? ResistanceProcessor;

    /// <summary>Found on the object or below it when not set.</summary>
    public HealthBar? Bar;

    public Color FlickerColor = new(1f, 0.3f, 0.3f);
    public Feedback? DamageFeedback;
    public Feedback? DeathFeedback;

    private float _current;
    private bool _dead;
    private double _invincibleUntil;
    private SceneObject? _lastInstigator;
    private ModelFlash? _flash;
    private readonly List<OverTimeEntry> _overTime = new();

    private const string RemovalCall = "RemoveAfterDeath";

    private struct OverTimeEntry
    {
        public float Damage;
        public SceneObject? Instigator;
        public float FlickerDuration;
        public float InvincibilityDuration;
        public Vector3 Direction;
        public IReadOnlyList<TypedDamage>? TypedDamages;
        public int TicksLeft;
        public float Interval;
        public double NextTick;
        public bool Interruptible;
        public DamageType? DamageType;
    }

    /// <summary>Raised inside the damage order, after the amount is stored as <see cref="LastDamage"/> and before it is applied.</summary>
    public event Action? Hit;

    public event Action? Death;

    public event Action? Revived;

    /// <summary>Raised whenever the current health changes (a <see cref="HealthChangeEvent"/> is posted too).</summary>
    public event Action<Health>? Changed;

    public float CurrentHealth => _current;

    /// <summary>The amount of the hit being handled or last handled; hit listeners may write it.</summary>
    public float LastDamage { get; set; }

    /// <summary>The object that dealt the last damage; a destroyed one reads as none.</summary>
    public SceneObject? LastInstigator => _lastInstigator.Live();

    public Vector3 LastDirection { get; private set; }

    public bool IsDead => _dead;

    public bool IsInvincible => GameTime.Time < _invincibleUntil;

    public bool ColliderEnabled => !Collider.Exists() || Collider.Enabled;

    public Actor? Actor { get; private set; }

    public int DamageOverTimeCount => _overTime.Count;

    protected override void OnCreated()
    {
        Actor = GetComponent<Actor>();
        Collider ??= GetComponent<Collider>();
        Bar ??= SceneObject.GetComponentInChildren<HealthBar>(includeInactive: true);
        ResistanceProcessor ??= GetComponent<DamageResistanceProcessor>();
        DamageFeedback?.Initialize(SceneObject);
        DeathFeedback?.Initialize(SceneObject);
        _current = InitialHealth;
        UpdateBar();
    }

    protected override void OnFrame()
    {
        if (_overTime.Count > 0) RunDamageOverTime();
    }

    // ---- values -------------------------------------------------------------------------------

    /// <summary>Sets the current health as given (no clamp, no death).</summary>
    public void SetHealth(float value) => SetCurrent(value);

    public void ResetHealthToInitial() => SetCurrent(InitialHealth);

    /// <summary>Adds up to the maximum; a dead health is not healed.</summary>
    public void ReceiveHealth(float amount, SceneObject? healer)
    {
        if (_dead || amount <= 0f) return;
        SetCurrent(MathF.Min(_current + amount, MaximumHealth));
    }

    /// <summary>True while the health may be damaged now: enabled, alive, not invulnerable and not invincible.</summary>
    public bool CanTakeDamageThisFrame() =>
        IsActiveAndEnabled && !_dead && _current > 0f && !Invulnerable && !IsInvincible;

    /// <summary>Whether a hit that would deal <paramref name="damage"/> pushes the body.</summary>
    public bool CanGetKnockback(float damage) =>
        !Invulnerable && !ImmuneToKnockback && !(IgnoreKnockbackAtZeroDamage && damage <= 0f);

    public void MakeInvincible(float seconds) => _invincibleUntil = Math.Max(_invincibleUntil, GameTime.Time + seconds);

    /// <summary>The damage a hit comes to after the resistances: the plain damage plus each typed damage rolled in its range.</summary>
    public float ComputeDamageOutput(float damage, IReadOnlyList<TypedDamage>? typedDamages)
    {
        var processor = ResistanceProcessor.Live();
        var total = processor?.ProcessDamage(damage, null) ?? damage;
        if (typedDamages is not null)
        {
            var random = Runtime.Current.Random;
            for (var i = 0; i < typedDamages.Count; i++)
            {
                var typed = typedDamages[i];
                var rolled = random.Range(typed.MinDamageCaused, MathF.Max(typed.MinDamageCaused, typed.MaxDamageCaused));
                total += processor?.ProcessDamage(rolled, typed.Type) ?? rolled;
            }
        }
        return total < 0f ? 0f : total;
    }

    // ---- damage -------------------------------------------------------------------------------

    /// <summary>One hit, through the damage order (see the class).</summary>
    public void Damage(float damage, SceneObject? instigator, float flickerDuration, float invincibilityDuration, Vector3 direction,
        IReadOnlyList<TypedDamage>? typedDamages = null)
    {
        if (!CanTakeDamageThisFrame()) return;

        LastDamage = ComputeDamageOutput(damage, typedDamages);
        _lastInstigator = instigator;
        LastDirection = direction;

        Hit?.Invoke();

        if (LastDamage <= 0f || _dead) return;
        var previous = _current;
        var applied = LastDamage;
        if (invincibilityDuration > 0f) MakeInvincible(invincibilityDuration);
        if (flickerDuration > 0f) Flicker(flickerDuration);
        SetCurrent(MathF.Max(0f, _current - applied));
        KitEvents.Post(new DamageTakenEvent(this, Actor, LastInstigator, applied, previous, _current));
        DamageFeedback?.Play(Transform.Position, 1f);

        if (_current <= 0f) Kill();
    }

    /// <summary>
    /// <paramref name="amountOfRepeats"/> hits (at least one), the first now and then one every
    /// <paramref name="durationBetweenRepeats"/> seconds, each through the whole damage order. They end at death,
    /// or on an interrupt when <paramref name="interruptible"/>.
    /// </summary>
    public void DamageOverTime(float damage, SceneObject? instigator, float flickerDuration, float invincibilityDuration, Vector3 direction,
        IReadOnlyList<TypedDamage>? typedDamages, int amountOfRepeats, float durationBetweenRepeats, bool interruptible, DamageType? damageType = null)
    {
        if (_dead) return;
        Damage(damage, instigator, flickerDuration, invincibilityDuration, direction, typedDamages);
        if (_dead || amountOfRepeats <= 1) return;
        _overTime.Add(new OverTimeEntry
        {
            Damage = damage,
            Instigator = instigator,
            FlickerDuration = flickerDuration,
            InvincibilityDuration = invincibilityDuration,
            Direction = direction,
            TypedDamages = typedDamages,
            TicksLeft = amountOfRepeats - 1,
            Interval = MathF.Max(0f, durationBetweenRepeats),
            NextTick = GameTime.Time + MathF.Max(0f, durationBetweenRepeats),
            Interruptible = interruptible,
            DamageType = damageType,
        });
    }

    /// <summary>Ends every interruptible damage over time.</summary>
    public void InterruptDamageOverTime() => InterruptDamageOverTime(null, anyType: true);

    /// <summary>Ends the interruptible damages over time of one type.</summary>
    public void InterruptDamageOverTime(DamageType type) => InterruptDamageOverTime(type, anyType: false);

    private void InterruptDamageOverTime(DamageType? type, bool anyType)
    {
        for (var i = _overTime.Count - 1; i >= 0; i--)
        {
            var entry = _overTime[i];
            if (entry.Interruptible && (anyType || entry.DamageType == type)) _overTime.RemoveAt(i);
        }
    }

    private void RunDamageOverTime()
    {
        var now = GameTime.Time + 1e-4;
        for (var i = 0; i < _overTime.Count; i++)
        {
            var entry = _overTime[i];
            if (entry.NextTick > now) continue;
            entry.TicksLeft--;
            entry.NextTick += entry.Interval;
            _overTime[i] = entry;
            Damage(entry.Damage, entry.Instigator, entry.FlickerDuration, entry.InvincibilityDuration, entry.Direction, entry.TypedDamages);
            if (_dead) return;
            if (i < _overTime.Count && _overTime[i].TicksLeft <= 0) _overTime.RemoveAt(i--);
        }
    }

    // ---- death and revive ---------------------------------------------------------------------

    /// <summary>Kills a living health (see the death order of the class); on a dead one it does nothing.</summary>
    public void Kill()
    {
        if (_dead || IsDestroyed) return;
        _dead = true;
        _overTime.Clear();
        SetCurrent(0f);

        if (Actor.Exists())
        {
            Actor.Condition.ChangeState(ActorCondition.Dead);
            Actor.Motor?.ResetMovement();
        }

        Death?.Invoke();

        if (Actor.Exists())
        {
            var abilities = Actor.Abilities;
            for (var i = 0; i < abilities.Count; i++)
            {
                var ability = abilities[i];
                if (ability.Exists()) ability.OnDeath();
            }
        }

        if (IsDestroyed || !_dead) return;
        DeathFeedback?.Play(Transform.Position, 1f);
        SetColliderEnabled(false);

        if (RemovalDelay > 0f) Invoke(RemovalCall, RemoveAfterDeath, RemovalDelay);
        else RemoveAfterDeath();
    }

    private void RemoveAfterDeath()
    {
        if (!_dead) return;
        if (DeathPolicy == DeathPolicy.DestroyAfterDelay) Objects.Destroy(SceneObject);
        else SceneObject.SetActive(false);
    }

    /// <summary>Brings the body back: object active, collider on, full health, condition Normal, abilities told, then <see cref="Revived"/>.</summary>
    public void Revive()
    {
        if (IsDestroyed || SceneObject.IsDestroyPending) return;
        CancelInvoke(RemovalCall);
        SceneObject.SetActive(true);
        SetColliderEnabled(true);
        _dead = false;
        _invincibleUntil = 0;
        _overTime.Clear();
        SetCurrent(MaximumHealth);

        if (Actor.Exists())
        {
            Actor.Condition.ChangeState(ActorCondition.Normal);
            Actor.Motion.ChangeState(ActorMotion.Idle);
            var abilities = Actor.Abilities;
            for (var i = 0; i < abilities.Count; i++)
            {
                var ability = abilities[i];
                if (ability.Exists()) ability.OnRevive();
            }
        }

        Revived?.Invoke();
    }

    // ---- internals ----------------------------------------------------------------------------

    private void SetCurrent(float value)
    {
        if (value == _current) return;
        _current = value;
        UpdateBar();
        Changed?.Invoke(this);
        KitEvents.Post(new HealthChangeEvent(this, value));
    }

    private void UpdateBar() => Bar.Live()?.SetFill(_current, MaximumHealth);

    private void Flicker(float seconds)
    {
        if (!_flash.Exists()) _flash = ModelFlash.FindOrAdd(SceneObject);
        _flash.Flash(FlickerColor, seconds);
    }

    private void SetColliderEnabled(bool enabled)
    {
        if (Collider.Exists()) Collider.Enabled = enabled;
    }
}
