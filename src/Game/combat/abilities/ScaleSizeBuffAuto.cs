using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Abilities;

/// <summary>
/// Fits a buff's visual to its unit's body: on its first run it finds the unit (on this object or up to two parents
/// above) and scales itself to the larger side of the unit's body outline times <see cref="RateScale"/>, placed at the
/// model with <see cref="PositionRateDelta"/> of that size as offset. The unit hands over its model and outline when
/// the buff is added.
/// </summary>
public class ScaleSizeBuffAuto : Component
{
    public float RateScale = 1f;
    public Vector3 PositionRateDelta;
    public Transform? TargetModel;
    public Collider? TargetBound;
    [NonSerialized] public WorldSkeleton? BuffSpine;

    protected override void OnStarted()
    {
        CheckTarget();
        AutoSetSize();
    }

    public void CheckTarget()
    {
        BuffSpine = GetComponent<WorldSkeleton>() ?? GetComponentInChildren<WorldSkeleton>(includeInactive: true);
        if (TargetModel is not null && TargetBound.Exists()) return;
        var parent = Transform.Parent;
        var unit = GetComponent<CharacterBase>()
                   ?? parent?.Owner.GetComponent<CharacterBase>()
                   ?? parent?.Parent?.Owner.GetComponent<CharacterBase>();
        if (!unit.Exists()) return;
        if (parent is not null && !ReferenceEquals(unit.Transform, parent)) parent.LocalScale = Vector3.One;
        TargetModel = unit.Character?.ModelOrSelf;
        TargetBound = unit.BoundCharacter;
    }

    public void AutoSetSize()
    {
        if (TargetModel is null || !TargetBound.Exists()) return;
        var size = TargetBound.Bounds.Size;
        var parentScale = Transform.Parent?.LossyScale.X ?? 1f;
        if (parentScale == 0f) return;
        var s = MathF.Max(RateScale * size.X, RateScale * size.Y) / parentScale;
        Transform.LocalScale = new Vector3(s, s, s);
        Transform.LocalPosition = TargetModel.LocalPosition + s * PositionRateDelta;
    }

    public void SetTarget(Transform? model, Collider? bound)
    {
        TargetModel = model;
        TargetBound = bound;
    }
}
