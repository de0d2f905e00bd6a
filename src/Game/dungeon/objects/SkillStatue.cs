using Quarnfell.Engine;

namespace Quarnfell.Map;

/// <summary>A statue offering a buff once a run; it lights up when its room is completed. Its dialog comes later.</summary>
public class SkillStatue : Component
{
    public ParticleEffect? AlertParticle;
    [NonSerialized] public bool IsActive;
    [NonSerialized] public bool IsAlerting;
    public bool IsUsed;
    public int XIndex;
    public int YIndex;

    public void SetIndex(int x, int y)
    {
        XIndex = x;
        YIndex = y;
    }

    public void Active()
    {
        if (!IsUsed) IsActive = true;
    }

    public void DeActive() => IsActive = false;
}

/// <summary>A statue by another look.</summary>
public class NPCSkill : SkillStatue
{
}
