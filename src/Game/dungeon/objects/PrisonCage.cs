using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Map;

/// <summary>A cage of troops and a villager in a room; it opens when its room is completed. Its dialog comes later.</summary>
public class PrisonCage : Component
{
    public ParticleEffect? AlertParticle;
    public SpineAnimationWorldXW? SpineAnim;
    /// <summary>Troop templates held, never live units; one template may stand here several times.</summary>
    [NonSerialized] public List<TroopCharacter> UnitLst = new();
    public int VillagerRescueGoldReward;
    public bool IsVillagerRescued;
    [NonSerialized] public bool IsActive;
    [NonSerialized] public bool IsAlerting;

    public virtual void Active() => IsActive = true;

    public virtual void DeActive() => IsActive = false;

    /// <summary>Fills the cage for a new floor from the running chapter's prison pool.</summary>
    public virtual void InitPrisonUnits()
    {
    }
}
