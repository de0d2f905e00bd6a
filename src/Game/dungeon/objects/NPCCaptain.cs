using Quarnfell.Engine;

namespace Quarnfell.Map;

/// <summary>A recruiter offering a captain; it opens when its room is completed. Its dialog comes later.</summary>
public class NPCCaptain : Component
{
    public ParticleEffect? AlertParticle;
    [NonSerialized] public bool IsActive;
    [NonSerialized] public bool IsAlerting;
    public bool IsUsed;

    public void Active() => IsActive = true;

    public void DeActive() => IsActive = false;
}
