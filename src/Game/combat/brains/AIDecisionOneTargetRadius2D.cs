using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

public enum ObstaclesDetectionModes
{
    Boxcast = 0,
    Raycast = 1,
}

/// <summary>
/// The "FindEnemy" decision: the nearest enemy within <see cref="Radius"/> becomes the brain's target.
///
/// One evaluation:
///  1. the check gate: while game time since the last check stamp is under <see cref="TargetCheckFrequency"/> the
///     last answer is given (the stamp is never moved from 0, so this holds only for the first seconds of play);
///  2–4. a circle of <see cref="Radius"/> around the origin (shifted by the offset, x mirrored by the facing) is
///     overlapped against <see cref="TargetLayer"/>, at most <see cref="OverlapMaximum"/> colliders;
///  5–7. the unit itself and anything under this decision are skipped; the rest are sorted nearest first;
///  8. without obstacle detection the first that can be targeted wins;
///  9. otherwise (and when step 8 found none) the first whose line from the unit's body centre meets no obstacle
///     wins; with obstacle detection on, only candidates that can be targeted are looked at;
///  10. none: false.
/// Nothing is allocated per evaluation: the buffers are made at initialisation.
/// </summary>
public class AIDecisionOneTargetRadius2D : BrainDecision
{
    public float Radius = 3f;
    public Vector3 DetectionOriginOffset;
    public int TargetLayer;
    public bool ObstacleDetection = true;
    public int ObstacleMask = 1 << Layers.Obstacles;
    public ObstaclesDetectionModes ObstaclesDetectionMode = ObstaclesDetectionModes.Raycast;
    public bool CanTargetSelf;
    public float TargetCheckFrequency = 1f;
    public int OverlapMaximum = 10;

    [NonSerialized] protected Collider? _collider;
    [NonSerialized] protected Actor? _character;
    [NonSerialized] protected FacingAbility? _orientation2D;
    [NonSerialized] protected Vector2 _facingDirection;
    [NonSerialized] protected Vector2 _raycastOrigin;
    [NonSerialized] protected Vector2 _boxcastDirection;
    [NonSerialized] protected Collider?[] _results = Array.Empty<Collider?>();
    [NonSerialized] protected List<Transform> _potentialTargets = new();
    [NonSerialized] protected float _lastTargetCheckTimestamp;
    [NonSerialized] protected bool _lastReturnValue;
    [NonSerialized] protected PhysicsHit _hit;

    public bool LastReturnValue => _lastReturnValue;

    public override void Initialization()
    {
        _potentialTargets = new List<Transform>(Math.Max(1, OverlapMaximum));
        _character = GetComponentInParent<Actor>(includeInactive: true) ?? Brain?.Owner;
        _orientation2D = _character?.FindAbility<FacingAbility>();
        _collider = _character?.GetComponent<Collider>() ?? GetComponentInParent<Collider>(includeInactive: true);
        _results = new Collider?[Math.Max(1, OverlapMaximum)];
    }

    public override bool Decide() => DetectTarget();

    /// <summary>The check gate of step 1.</summary>
    public virtual bool CheckFrequency() => GameTime.Time - _lastTargetCheckTimestamp < TargetCheckFrequency;

    public virtual bool DetectTarget()
    {
        if (CheckFrequency()) return _lastReturnValue;
        var brain = Brain;
        if (!brain.Exists()) return false;
        if (_results.Length == 0) Initialization();
        _potentialTargets.Clear();

        var owner = brain.OwnerTransform;
        var position = owner.Position;
        Vector2 origin;
        if (_orientation2D.Exists())
        {
            _facingDirection = _orientation2D.IsFacingRight ? Vector2.UnitX : -Vector2.UnitX;
            origin = new Vector2(position.X + _facingDirection.X * DetectionOriginOffset.X * 0.5f, position.Y + DetectionOriginOffset.Y);
        }
        else origin = new Vector2(position.X + DetectionOriginOffset.X, position.Y + DetectionOriginOffset.Y);

        var count = Math.Min(PhysicsWorld.Current.OverlapCircle(origin, Radius, _results, TargetLayer), OverlapMaximum);
        if (count <= 0)
        {
            _lastReturnValue = false;
            return false;
        }
        var ownerObject = brain.Owner.Live()?.SceneObject;
        for (var i = 0; i < count; i++)
        {
            var collider = _results[i];
            _results[i] = null;
            if (!collider.Exists()) continue;
            if (!CanTargetSelf && (collider.SceneObject == ownerObject || collider.Transform.IsChildOf(Transform))) continue;
            _potentialTargets.Add(collider.Transform);
        }
        if (_potentialTargets.Count == 0)
        {
            _lastReturnValue = false;
            return false;
        }
        SortByDistance(new Vector2(position.X, position.Y));

        if (!ObstacleDetection)
        {
            for (var i = 0; i < _potentialTargets.Count; i++)
            {
                var candidate = _potentialTargets[i];
                var actor = candidate.Owner.GetComponent<Actor>();
                if (actor is CharacterSquad squad && squad.IsCanTarget())
                {
                    brain.Target = candidate;
                    return true;
                }
            }
        }

        var centre = _collider.Exists() ? ToVector2(_collider.Bounds.Center) : new Vector2(position.X, position.Y);
        _raycastOrigin = centre;
        for (var i = 0; i < _potentialTargets.Count; i++)
        {
            var candidate = _potentialTargets[i];
            if (ObstacleDetection && !(candidate.Owner.GetComponent<Actor>() is CharacterSquad squad && squad.IsCanTarget())) continue;
            var candidateCollider = candidate.Owner.GetComponent<Collider>();
            var to = candidateCollider.Exists() ? ToVector2(candidateCollider.Bounds.Center) : ToVector2(candidate.Position);
            _boxcastDirection = to - centre;
            var length = _boxcastDirection.Length();
            if (length <= 1e-5f)
            {
                _hit = default;
            }
            else if (ObstaclesDetectionMode == ObstaclesDetectionModes.Raycast)
            {
                _hit = PhysicsWorld.Current.Raycast(centre, _boxcastDirection / length, length, ObstacleMask, hitTriggers: false);
            }
            else
            {
                var size = _collider.Exists() ? ToVector2(_collider.Bounds.Size) : Vector2.Zero;
                _hit = PhysicsWorld.Current.BoxCast(centre, size, 0f, _boxcastDirection / length, length, ObstacleMask, hitTriggers: false);
            }
            if (!_hit.Collider.Exists())
            {
                brain.Target = candidate;
                _lastReturnValue = true;
                return true;
            }
        }
        _lastReturnValue = false;
        return false;
    }

    // Insertion sort: at most OverlapMaximum entries, and no comparison delegate to allocate.
    private void SortByDistance(Vector2 from)
    {
        var list = _potentialTargets;
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var d = Vector2.DistanceSquared(from, ToVector2(item.Position));
            var j = i - 1;
            while (j >= 0 && Vector2.DistanceSquared(from, ToVector2(list[j].Position)) > d)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}
