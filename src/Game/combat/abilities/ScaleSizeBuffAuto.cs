using Quarnfell.Engine;

namespace Quarnfell.Abilities;

/// <summary>Fits a buff's visual to its unit's body; the unit hands over its model and body outline when the buff is added.</summary>
public class ScaleSizeBuffAuto : Component
{
    public float RateScale = 1f;
    public System.Numerics.Vector3 PositionRateDelta;
    public Transform? TargetModel;
    public Collider? TargetBound;

    public void SetTarget(Transform? model, Collider? bound)
    {
        TargetModel = model;
        TargetBound = bound;
    }
}
