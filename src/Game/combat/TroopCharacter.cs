using Quarnfell.Engine;

namespace Quarnfell.GamePlay;

/// <summary>A squad member that takes a slot in the hero's formation and follows it.</summary>
public class TroopCharacter : CharacterBase
{
    /// <summary>Authored on the template; not used by the unit.</summary>
    public int GoldBuy;
    /// <summary>The slot it follows; none for pets and for a troop the squad refused.</summary>
    public Transform? squadFollow;
    /// <summary>Seconds to the next check of the distance to its slot.</summary>
    public float timeCheckUpdateFollow;
}

/// <summary>A troop with a tier raised by the run's soul that comes back to life a while after dying.</summary>
public class CaptainCharacter : TroopCharacter
{
    /// <summary>Wall-clock milliseconds at which a dead captain comes back; 0 while it never died in the run, −1 after a revive.</summary>
    public long ReviveAtTime;
}

/// <summary>A summoned follower without a slot; it follows the hero directly and lives for a while.</summary>
public class PetCharacter : TroopCharacter
{
    /// <summary>Seconds it lives; 0 or less means until killed.</summary>
    public int LiveDurationInSec;
}
