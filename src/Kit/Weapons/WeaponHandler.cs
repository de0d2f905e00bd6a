using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// The ability that carries a weapon: <see cref="Setup"/> equips <see cref="InitialWeapon"/> under
/// <see cref="WeaponAttachment"/> (this object when none is set), links it to the actor and initialises it.
/// <see cref="ShootStart"/> presses its trigger, <see cref="ShootStop"/> releases it, <see cref="ForceStop"/> ends
/// its cycle at once. Starting to shoot plays the ability's own <see cref="UseSound"/> and <see cref="StartFeedbacks"/>
/// (besides the weapon's feedbacks); the owner's death stops both and stops shooting.
/// </summary>
public class WeaponHandler : ActorAbility
{
    /// <summary>The weapon template equipped at set-up.</summary>
    public Template? InitialWeapon;

    /// <summary>Where the weapon hangs; this object's transform when not set.</summary>
    public Transform? WeaponAttachment;

    /// <summary>Played on the effects track when shooting starts (looping while the trigger is held with <see cref="LoopUseSound"/>).</summary>
    public AudioClip? UseSound;

    public float UseSoundVolume = 1f;

    public bool LoopUseSound;

    /// <summary>Played at the weapon when shooting starts.</summary>
    public List<Feedback> StartFeedbacks = new();

    /// <summary>The aim of the weapon: authored, else found on the current weapon or under the attachment.</summary>
    public WeaponAim? WeaponAim;

    private Weapon? _currentWeapon;
    private SoundHandle _useSound;
    private Action<Weapon>? _onWeaponUsed;

    /// <summary>Raised at each use of the current weapon, whichever it is.</summary>
    public event Action<Weapon>? WeaponUsed;

    public Weapon? CurrentWeapon => _currentWeapon.Live();

    /// <summary>The use sound playing now, or none.</summary>
    public SoundHandle UseSoundHandle => _useSound;

    protected override void Initialization()
    {
        base.Initialization();
        Setup();
        // The unit's drawing plays its attack at each use.
        var view = GetComponentInParent<UnitView>(includeInactive: true) ?? Actor?.GetComponent<UnitView>();
        view?.UseHandler(this);
    }

    /// <summary>Finds the attachment and, when no weapon is held yet, equips the authored one.</summary>
    public virtual void Setup()
    {
        WeaponAttachment ??= Transform;
        for (var i = 0; i < StartFeedbacks.Count; i++) StartFeedbacks[i]?.Initialize(SceneObject);
        if (!CurrentWeapon.Exists() && InitialWeapon is not null) ChangeWeapon(InitialWeapon);
        FindAim();
    }

    private void FindAim()
    {
        if (WeaponAim.Exists()) return;
        WeaponAim = CurrentWeapon is { } weapon ? weapon.GetComponentInChildren<WeaponAim>(includeInactive: true) : null;
        if (WeaponAim.Exists()) return;
        if (WeaponAim.Exists() || WeaponAttachment is not { } attachment || attachment.Owner.IsDestroyed) return;
        var found = attachment.Owner.GetComponentsInChildren<WeaponAim>(includeInactive: true);
        for (var i = 0; i < found.Length; i++)
            if (!IsGoing(found[i].Transform)) { WeaponAim = found[i]; return; }
        WeaponAim = null;
    }

    // On its way out: it or an object above it waits for its destroy (a weapon just dropped).
    private static bool IsGoing(Transform t)
    {
        for (var cur = t; cur is not null; cur = cur.Parent)
            if (cur.Owner.IsDestroyPending || cur.Owner.IsDestroyed) return true;
        return false;
    }

    /// <summary>Drops the current weapon (destroyed) and equips a copy of <paramref name="template"/>, or nothing for null.</summary>
    public virtual void ChangeWeapon(Template? template)
    {
        var old = CurrentWeapon;
        if (old.Exists())
        {
            old.ForceStop();
            old.SetOwner(null, null);
            if (_onWeaponUsed is not null) old.Used -= _onWeaponUsed;
            // The old weapon's own aim goes with it.
            if (WeaponAim.Exists() && (WeaponAim.Transform == old.Transform || WeaponAim.Transform.IsChildOf(old.Transform))) WeaponAim = null;
            Objects.Destroy(old.SceneObject);
        }
        _currentWeapon = null;
        if (template is null) return;
        WeaponAttachment ??= Transform;
        var copy = Objects.Instantiate(template, WeaponAttachment);
        var weapon = copy.GetComponent<Weapon>();
        if (!weapon.Exists())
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
        if (_currentWeapon is { } previous && previous != weapon && _onWeaponUsed is not null) previous.Used -= _onWeaponUsed;
        _currentWeapon = weapon;
        _onWeaponUsed ??= w => WeaponUsed?.Invoke(w);
        weapon.Used -= _onWeaponUsed;
        weapon.Used += _onWeaponUsed;
        FindAim();
        weapon.SetOwner(Actor, this);
        weapon.Initialization();
    }

    /// <summary>Presses the current weapon's trigger.</summary>
    public virtual void ShootStart()
    {
        var weapon = CurrentWeapon;
        if (!weapon.Exists() || !AbilityAuthorized) return;
        var starting = weapon.CurrentState == WeaponState.Idle && !weapon.TriggerHeld;
        weapon.WeaponInputStart();
        if (!starting) return;
        PlayUseSound();
        var at = weapon.Transform.Position;
        for (var i = 0; i < StartFeedbacks.Count; i++) StartFeedbacks[i]?.Play(at);
    }

    /// <summary>Releases the trigger; the current use finishes (a looping use sound stops).</summary>
    public virtual void ShootStop()
    {
        CurrentWeapon?.WeaponInputStop();
        if (LoopUseSound) StopUseSound();
    }

    /// <summary>Plays <see cref="UseSound"/> (nothing without one), replacing one still playing.</summary>
    public void PlayUseSound()
    {
        if (UseSound is null) return;
        StopUseSound();
        var at = CurrentWeapon is { } w ? w.Transform.Position : Transform.Position;
        _useSound = SoundTrackManager.Instance.Play(UseSound, new SoundPlayOptions { Location = at, Loop = LoopUseSound, Volume = UseSoundVolume });
    }

    public void StopUseSound()
    {
        if (_useSound.IsValid) _useSound.Stop();
        _useSound = SoundHandle.None;
    }

    /// <summary>Stops every start feedback still playing.</summary>
    public void StopStartFeedbacks()
    {
        for (var i = 0; i < StartFeedbacks.Count; i++) StartFeedbacks[i]?.Stop();
    }

    /// <summary>Ends the weapon's cycle at once.</summary>
    public virtual void ForceStop() => CurrentWeapon?.ForceStop();

    protected override bool IsBlockedBy(ActorCondition condition) =>
        condition is ActorCondition.Dead or ActorCondition.Frozen or ActorCondition.Paused or ActorCondition.Stunned;

    protected internal override void OnDeath()
    {
        base.OnDeath();
        StopUseSound();
        StopStartFeedbacks();
        ForceStop();
    }

    protected override void OnDisabled() => ForceStop();
}
