using Quarnfell.Engine;

namespace Quarnfell.Abilities;

public enum MoveTypeEnum
{
    NONE = 0,
    DIRECTION = 1,
    FROM_OBJECT = 2,
}

/// <summary>A spell that does only what every spell does. Spells stand still: the move settings are kept for authored data and read by nothing.</summary>
public class NormalSpell : BaseSpellAbility
{
    public MoveTypeEnum moveType = MoveTypeEnum.NONE;
    public Transform? moveTransform;
    public System.Numerics.Vector3 deltaDirection;

    public override void OnReleaseSpell() { }

    public override void OnImpactSpell() { }
}
