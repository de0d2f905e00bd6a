using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Abilities;

/// <summary>
/// Heals (or, with a negative amount, damages) the unit: <see cref="RegenMultiplier"/> percent of its maximum health
/// (or that many points when not <see cref="isMultiplier"/>). A TIME_BUFF buff with a positive <see cref="BaseBuffAbility.BuffTime"/>
/// spreads a heal over its time and gives the rest at its end; otherwise it is applied at once. A heal is refused at
/// full health; a damage applies to anyone and only at once.
/// </summary>
public class RegenHPBuff : BaseBuffAbility
{
    public bool isMultiplier = true;
    public float RegenMultiplier = 5f;
    [NonSerialized] public float needHPRegen;

    public RegenHPBuff()
    {
        _timeType = TimeType.TIME_BUFF;
        BuffTime = 0f;
    }

    public override bool BuffCondition(CharacterBase target)
    {
        if (RegenMultiplier < 0f) return true;
        var health = target.Health;
        return health.Exists() && health.CurrentHealth < health.MaximumHealth;
    }

    private Health? UnitHealth => _character.Exists() ? _character.Health ?? _character.GetComponent<Health>()
        : _characterGame.Exists() ? _characterGame.Health : null;

    private float Amount(Health health) => isMultiplier ? health.MaximumHealth * RegenMultiplier / 100f : RegenMultiplier;

    private bool Spreads => _timeType == TimeType.TIME_BUFF && BuffTime > 0f && RegenMultiplier >= 0f;

    protected override void OnStartBuff() { }

    protected override void OnActiveBuff()
    {
        var health = UnitHealth;
        if (!health.Exists()) return;
        needHPRegen = Amount(health);
        if (Spreads) return;
        Apply(health, needHPRegen);
        needHPRegen = 0f;
    }

    protected override void OnProcessBuff()
    {
        if (!Spreads || needHPRegen <= 0f) return;
        var health = UnitHealth;
        if (!health.Exists()) return;
        var step = Amount(health) * GameTime.DeltaTime / BuffTime;
        if (step < needHPRegen)
        {
            Apply(health, step);
            needHPRegen -= step;
        }
        else
        {
            Apply(health, needHPRegen);
            needHPRegen = 0f;
        }
    }

    protected override void OnEndBuff()
    {
        if (!Spreads || needHPRegen <= 0f) return;
        var health = UnitHealth;
        if (health.Exists()) Apply(health, needHPRegen);
        needHPRegen = 0f;
    }

    private void Apply(Health health, float amount)
    {
        var by = Source.Exists() ? Source.SceneObject : null;
        if (amount >= 0f) health.ReceiveHealth(amount, by);
        else health.Damage(-amount, by, 0f, 0f, Vector3.Zero);
    }
}

/// <summary>
/// Heals the unit by <see cref="StealRate"/> percent of the damage it deals, while enabled: a hit counts when its
/// instigator is the unit's object or a damage area the unit owns. Each heal reruns the active step.
/// </summary>
public class LifeStealBuff : BaseBuffAbility
{
    public float StealRate = 10f;

    private Action<DamageTakenEvent>? _listener;

    public LifeStealBuff() => BuffTime = 0f;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        KitEvents.AddListener(_listener ??= OnDamageTaken);
    }

    protected override void OnDisabled()
    {
        if (_listener is not null) KitEvents.RemoveListener(_listener);
        base.OnDisabled();
    }

    protected virtual void OnDamageTaken(DamageTakenEvent e)
    {
        if (!e.AffectedActor.Exists()) return;
        var owner = _character.Exists() ? _character.SceneObject : null;
        var instigator = e.Instigator;
        if (!owner.Exists() || !instigator.Exists()) return;
        if (!ReferenceEquals(instigator, owner))
        {
            var area = instigator.GetComponent<DamageOnBase>();
            if (!area.Exists() || !ReferenceEquals(area.Owner, owner)) return;
        }
        var heal = e.DamageCaused * StealRate / 100f;
        Log.Info("OnLifeSteal: " + heal + " - " + e.DamageCaused, this);
        var health = _character!.Health ?? _character.GetComponent<Health>();
        if (health.Exists()) health.ReceiveHealth(heal, SceneObject);
        ActiveAbility();
    }

    protected override void OnStartBuff() { }
    protected override void OnActiveBuff() { }
    protected override void OnProcessBuff() { }
    protected override void OnEndBuff() { }
}

/// <summary>
/// Cuts the plain damage the unit takes by <see cref="ResistanceMultiplier"/> percent while active, through a
/// resistance in its health's processor (one is made when the health has none). A copy given to another unit finds
/// that unit when it is applied.
/// </summary>
public class ResistanceDamageBuff : BaseBuffAbility
{
    public float ResistanceMultiplier = 25f;
    [NonSerialized] public DamageResistance? resistance;

    public override void PreInitialization()
    {
        base.PreInitialization();
        if (!resistance.Exists()) resistance = GetComponent<DamageResistance>() ?? SceneObject.AddComponent<DamageResistance>();
        resistance.Target = ResistanceTarget.BaseDamage;
        resistance.Mode = ResistanceMode.Multiplier;
        resistance.DamageMultiplier = (100f - Math.Clamp(ResistanceMultiplier, 0f, 100f)) / 100f;
        resistance.Label = "ResistanceDamageBuff";
    }

    protected override void OnStartBuff() { }

    protected override void OnActiveBuff()
    {
        var health = _character.Exists() ? _character.Health ?? _character.GetComponent<Health>() : null;
        if (!health.Exists() || !resistance.Exists()) return;
        var processor = health.ResistanceProcessor;
        if (!processor.Exists())
        {
            processor = SceneObject.AddComponent<DamageResistanceProcessor>();
            health.ResistanceProcessor = processor;
        }
        processor.Resistances ??= new List<DamageResistance>();
        if (!processor.Resistances.Contains(resistance)) processor.Resistances.Add(resistance);
        processor.SortByPriority();
    }

    protected override void OnProcessBuff() { }

    protected override void OnEndBuff()
    {
        var health = _character.Exists() ? _character.Health ?? _character.GetComponent<Health>() : null;
        var processor = health.Exists() ? health.ResistanceProcessor : null;
        if (!processor.Exists() || processor.Resistances is null || !resistance.Exists()) return;
        processor.Resistances.Remove(resistance);
        processor.SortByPriority();
    }
}

/// <summary>Switches the unit's projectile weapon to its second projectile while active (the pool needs two entries).</summary>
public class ChangeProjectileBuff : BaseBuffAbility
{
    [NonSerialized] private ProjectileWeaponQF? _weapon;

    private MultiObjectPool? Pool()
    {
        if (!_weapon.Exists() && _characterGame.Exists()) _weapon = _characterGame.Weapon as ProjectileWeaponQF;
        if (!_weapon.Exists()) return null;
        var pool = _weapon.ObjectPooler as MultiObjectPool ?? _weapon.GetComponent<MultiObjectPool>();
        return pool.Exists() && pool.Pool.Count >= 2 ? pool : null;
    }

    protected override void OnStartBuff()
    {
        if (Pool() is not { } pool) return;
        pool.ResetCurrentIndex();
        pool.Pool[0].Enabled = false;
        pool.Pool[1].Enabled = true;
    }

    protected override void OnActiveBuff() { }
    protected override void OnProcessBuff() { }

    protected override void OnEndBuff()
    {
        if (Pool() is not { } pool) return;
        pool.ResetCurrentIndex();
        pool.Pool[0].Enabled = true;
        pool.Pool[1].Enabled = false;
    }
}
