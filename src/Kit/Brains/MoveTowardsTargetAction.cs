using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// Walks the owner straight at the brain's target through its <see cref="WalkAbility"/> until it is within
/// <see cref="MinimumDistance"/>, where it stops. Nothing happens without a target. Leaving the state stops the walk.
/// </summary>
public class MoveTowardsTargetAction : BrainAction
{
    public float MinimumDistance = 1f;

    protected WalkAbility? Walk { get; private set; }

    public override void Initialization()
    {
        Walk = Brain?.Owner.Live()?.FindAbility<WalkAbility>();
    }

    public override void PerformAction() => Move();

    /// <summary>One step of the walk: unit direction to the target, or zero inside the minimum distance.</summary>
    protected virtual void Move()
    {
        var target = Brain?.Target;
        if (target is null || !Walk.Exists()) return;
        var from = Brain!.OwnerTransform.Position;
        var to = target.Position;
        var d = new Vector2(to.X - from.X, to.Y - from.Y);
        var length = d.Length();
        Walk.SetMovement(length <= MinimumDistance || length <= 1e-5f ? Vector2.Zero : d / length);
    }

    public override void OnExitState()
    {
        base.OnExitState();
        Walk?.SetMovement(Vector2.Zero);
    }
}
