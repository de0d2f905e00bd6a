using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// An area that hits only its <see cref="Target"/>, once per activation, as soon as the target is within
/// <see cref="CollisionDistance"/> × the area's world x scale (measured to the closest point of the target's enabled
/// collider, else to its position). A new activation, or the target going inactive, re-arms it.
/// </summary>
public class DamageOneTargetQF : DamageOnBaseQF
{
    private SceneObject? _target;
    [NonSerialized] protected Collider? _targetCollider;

    public float CollisionDistance = 1f;

    [NonSerialized] public bool isTriggedCollision;

    /// <summary>The object to hit; a destroyed one reads as none.</summary>
    public SceneObject? Target
    {
        get => _target.Live();
        set
        {
            _target = value;
            _targetCollider = value.Exists() ? value.GetComponent<Collider>() : null;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Initialization();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ResetPositions();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        isTriggedCollision = false;
    }

    public virtual void Initialization()
    {
        GrabComponents();
        InitializeFeedbacks();
        ActiveDamage(0f);
    }

    protected virtual void GrabComponents()
    {
        _health = GetComponent<Health>();
        _controller = GetComponent<Motor>();
    }

    public void ResetCollision() => isTriggedCollision = false;

    /// <summary>Arms the area; the time is ignored (a weapon ends the window itself).</summary>
    public override void ActiveDamage(float activeTime)
    {
        isTriggedCollision = false;
        _isActivedDamage = true;
    }

    public override void DisableDamage() => _isActivedDamage = false;

    protected override void OnPhysicsStep()
    {
        var target = Target;
        if (target.Exists() && Colliding(target)) isTriggedCollision = true;
    }

    protected override void OnFrame() => ComputeVelocity();

    protected virtual void ComputeVelocity() => TrackVelocity();

    protected override bool EvaluateAvailability(SceneObject collider)
    {
        if (!_isActivedDamage || Target is not { } target) return false;
        if (!target.ActiveInHierarchy)
        {
            isTriggedCollision = false;
            return false;
        }
        if (isTriggedCollision) return false;
        var position = Transform.Position;
        float distance;
        if (_targetCollider.Exists() && _targetCollider.IsActiveAndEnabled)
        {
            var p = new Vector2(position.X, position.Y);
            distance = Vector2.Distance(p, _targetCollider.ClosestPoint(p));
        }
        else distance = Vector3.Distance(position, target.Transform.Position);
        return distance <= CollisionDistance * Transform.LossyScale.X;
    }
}
