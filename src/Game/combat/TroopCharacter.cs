using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// A squad member that takes a slot in the hero's formation and follows it; it is moved onto its slot when it falls
/// more than the teleport distance behind (checked at most five times a second) and leaves the squad when it dies.
/// </summary>
public class TroopCharacter : CharacterBase
{
    /// <summary>Authored on the template; not used by the unit.</summary>
    public int GoldBuy;
    /// <summary>Not used.</summary>
    [NonSerialized] public HeroCharacter? heroFollow;
    [NonSerialized] protected SteerForController? _steerControl;
    [NonSerialized] protected TickedVehicle2D? _vehicle;
    [NonSerialized] protected HeroCharacter? _heroCharacter;
    /// <summary>The slot it follows; none for pets and for a troop the squad refused.</summary>
    [NonSerialized] public Transform? squadFollow;
    /// <summary>Seconds to the next check of the distance to its slot.</summary>
    [NonSerialized] public float timeCheckUpdateFollow;

    /// <summary>The hero it follows: the cached one, else the run controller's.</summary>
    public HeroCharacter? HeroCharacter => _heroCharacter.Live() ?? GetHeroCharacter();

    public HeroCharacter? GetHeroCharacter() => _heroCharacter = GamePlayQF.Instance.Live()?.HeroCharacter.Live();

    /// <summary>Hands the member over to a hero before it starts (scenes without a run controller).</summary>
    public void SetHero(HeroCharacter? hero) => _heroCharacter = hero;

    public virtual void FollowHero(Brain? brain) { }

    public virtual Transform? RegisterToHero(int slotIndex) => HeroCharacter?.AddTroop(this, slotIndex);

    /// <summary>Switches steering by the stick on or off (the hero calls it as the stick is touched and released).</summary>
    public void ActiveController(bool on)
    {
        if (_steerControl.Exists()) _steerControl.Enabled = on;
    }

    /// <summary>Moves the unit onto its slot.</summary>
    public void TeleportLocation()
    {
        var slot = squadFollow;
        if (slot is not null && slot.Owner.Exists()) TeleportLocation(slot.Position);
    }

    public override void OnDeath() => HeroCharacter?.RemoveTroop(this);
}

/// <summary>A troop with a tier raised by the run's soul that comes back to life a while after dying.</summary>
public class CaptainCharacter : TroopCharacter
{
    /// <summary>Wall-clock milliseconds at which a dead captain comes back; 0 while it never died in the run, −1 after a revive.</summary>
    [NonSerialized] public long ReviveAtTime;

    public override Transform? RegisterToHero(int slotIndex) => HeroCharacter?.AddCaptain(this, slotIndex);

    /// <summary>Seconds it stays down: tier × the stats' revive time.</summary>
    public float GetReviveTime() => BaseStat is CaptainStats stats ? stats.ReviveTime(PlayStats.tier) : 0f;

    public int GetSoulUpTier() => 1 << (PlayStats.tier + 1);

    public virtual void Revive() { }

    public virtual bool UpgradeTier() => false;
}

/// <summary>A summoned follower without a slot; it follows the hero directly and lives for a while.</summary>
public class PetCharacter : TroopCharacter
{
    /// <summary>Seconds it lives; 0 or less means until killed.</summary>
    public int LiveDurationInSec;

    public override Transform? RegisterToHero(int slotIndex) => HeroCharacter?.Transform;
}
