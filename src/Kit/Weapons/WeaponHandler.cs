using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// The ability that carries a weapon: <see cref="Setup"/> equips <see cref="InitialWeapon"/> under
/// <see cref="WeaponAttachment"/> (this object when none is set), links it to the actor and initialises it.
/// <see cref="ShootStart"/> presses its trigger, <see cref="ShootStop"/> releases it, <see cref="ForceStop"/> ends
/// its cycle at once. On the owner's death it stops shooting.
/// </summary>
public class WeaponHandler : ActorAbility
{
    /// <summary>The weapon template equipped at set-up.</summary>
    public Template? InitialWeapon;

    /// <summary>Where the weapon hangs; this object's transform when not set.</summary>
    public Transform? WeaponAttachment;

    private Weapon? _currentWeapon;

    public Weapon? CurrentWeapon => _currentWeapon.Live();

    protected override void Initialization()
    {
        base.Initialization();
        Setup();
    }

    /// <summary>Finds the attachment and, when no weapon is held yet, equips the authored one.</summary>
    public virtual void Setup()
    {
        WeaponAttachment ??= Transform;
        if (CurrentWeapon is null && InitialWeapon is not null) ChangeWeapon(InitialWeapon);
    }

    /// <summary>Drops the current weapon (destroyed) and equips a copy of <paramref name="template"/>, or nothing for null.</summary>
    public virtual void ChangeWeapon(Template? template)
    {
        var old = CurrentWeapon;
        if (old is not null)
        {
            old.ForceStop();
            old.SetOwner(null, null);
            Objects.Destroy(old.SceneObject);
        }
        _currentWeapon = null;
        if (template is null) return;
        WeaponAttachment ??= Transform;
        var copy = Objects.Instantiate(template, WeaponAttachment);
        var weapon = copy.GetComponent<Weapon>();
        if (weapon is null)
        {
            Log.Error($"{SceneObject.Name}: the weapon template '{template.Name}' has no Weapon component.", this);
            Objects.Destroy(copy);
            return;
        }
        Equip(weapon);
    }

    /// <summary>Takes a weapon that already exists (for example one placed under the attachment).</summary>
    public virtual void Equip(Weapon weapon)
    {
        _currentWeapon = weapon;
        weapon.SetOwner(Actor, this);
        weapon.Initialization();
    }

    /// <summary>Presses the current weapon's trigger.</summary>
    public virtual void ShootStart()
    {
        var weapon = CurrentWeapon;
        if (weapon is null || !AbilityAuthorized) return;
        weapon.WeaponInputStart();
    }

    /// <summary>Releases the trigger; the current use finishes.</summary>
    public virtual void ShootStop() => CurrentWeapon?.WeaponInputStop();

    /// <summary>Ends the weapon's cycle at once.</summary>
    public virtual void ForceStop() => CurrentWeapon?.ForceStop();

    protected override bool IsBlockedBy(ActorCondition condition) =>
        condition is ActorCondition.Dead or ActorCondition.Frozen or ActorCondition.Paused or ActorCondition.Stunned;

    protected internal override void OnDeath()
    {
        base.OnDeath();
        ForceStop();
    }

    protected override void OnDisabled() => ForceStop();
}
