using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>How a measured distance d is compared with the authored one D.</summary>
public enum DistanceComparison
{
    /// <summary>d &lt; D</summary>
    StrictlyLowerThan = 0,
    /// <summary>d ≤ D</summary>
    LowerThan = 1,
    /// <summary>d = D exactly</summary>
    Equals = 2,
    /// <summary>d ≥ D</summary>
    GreaterThan = 3,
    /// <summary>d &gt; D</summary>
    StrictlyGreaterThan = 4,
}

/// <summary>True when the 2D distance from the owner to the brain's target compares with <see cref="Distance"/>; false without a target.</summary>
public class DistanceToTargetDecision : BrainDecision
{
    public DistanceComparison ComparisonMode = DistanceComparison.LowerThan;

    public float Distance = 1f;

    public override bool Decide()
    {
        var brain = Brain;
        var target = brain?.Target;
        if (!brain.Exists() || target is null) return false;
        var from = brain.OwnerTransform.Position;
        var to = target.Position;
        var d = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        return Compare(d, ComparisonMode, Distance);
    }

    public static bool Compare(float d, DistanceComparison mode, float distance) => mode switch
    {
        DistanceComparison.StrictlyLowerThan => d < distance,
        DistanceComparison.LowerThan => d <= distance,
        DistanceComparison.Equals => d == distance,
        DistanceComparison.GreaterThan => d >= distance,
        DistanceComparison.StrictlyGreaterThan => d > distance,
        _ => false,
    };
}

/// <summary>
/// True once the brain has been in the current state for a wait drawn in [<see cref="MinTime"/>, <see cref="MaxTime"/>].
/// The wait is drawn at initialisation (which may run again, after the times changed) and at each entry.
/// </summary>
public class TimeInStateDecision : BrainDecision
{
    public float MinTime = 2f;
    public float MaxTime = 2f;

    public float WaitTime { get; private set; }

    public override void Initialization() => DrawWaitTime();

    public override void OnEnterState()
    {
        base.OnEnterState();
        DrawWaitTime();
    }

    private void DrawWaitTime() => WaitTime = MaxTime > MinTime ? GameRandom.Range(MinTime, MaxTime) : MinTime;

    // The small allowance keeps a wait of exactly n frames from waiting n + 1 through rounding.
    public override bool Decide() => Brain.Exists() && Brain.TimeInThisState >= WaitTime - 1e-4f;
}

/// <summary>
/// Looks for a target within <see cref="Radius"/> of the owner, on <see cref="TargetLayerMask"/>, at most every
/// <see cref="TargetCheckInterval"/> seconds: between checks it answers as it did at the last one. A check overlaps
/// a circle into a buffer of <see cref="OverlapMaximum"/> colliders; the nearest actor found that is not the owner
/// (unless <see cref="CanTargetSelf"/>), not dead and active becomes the brain's target, and the answer is true.
/// Finding none answers false and leaves the target as it was.
/// </summary>
public class DetectTargetRadiusDecision : BrainDecision
{
    public float Radius = 3f;

    public int TargetLayerMask = PhysicsWorld.AllLayers;

    /// <summary>Seconds between two checks; 0 checks at every decision.</summary>
    public float TargetCheckInterval = 1f;

    public int OverlapMaximum = 10;

    public bool CanTargetSelf;

    /// <summary>Game time of the last check; writable, so a game decision can hold the next check back.</summary>
    public float LastTargetCheckTime = float.NegativeInfinity;

    private Collider?[] _results = Array.Empty<Collider?>();
    private bool _lastReturnValue;

    public bool LastReturnValue => _lastReturnValue;

    public override void Initialization()
    {
        if (_results.Length != Math.Max(1, OverlapMaximum)) _results = new Collider?[Math.Max(1, OverlapMaximum)];
    }

    public override bool Decide()
    {
        var now = GameTime.Time;
        if (now - LastTargetCheckTime < TargetCheckInterval) return _lastReturnValue;
        LastTargetCheckTime = now;
        _lastReturnValue = DetectTarget();
        return _lastReturnValue;
    }

    /// <summary>One check (see the class).</summary>
    protected virtual bool DetectTarget()
    {
        var brain = Brain;
        if (!brain.Exists()) return false;
        if (_results.Length == 0) Initialization();
        var origin3 = brain.OwnerTransform.Position;
        var origin = new Vector2(origin3.X, origin3.Y);
        var count = PhysicsWorld.Current.OverlapCircle(origin, Radius, _results, TargetLayerMask);
        var owner = brain.Owner.Live();
        Actor? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            var collider = _results[i];
            _results[i] = null;
            if (!collider.Exists()) continue;
            var actor = collider.SceneObject.GetComponentInParent<Actor>();
            if (!actor.Exists() || actor.IsDead || !actor.IsActiveAndEnabled) continue;
            if (!CanTargetSelf && actor == owner) continue;
            var p = actor.Transform.Position;
            var d = Vector2.DistanceSquared(origin, new Vector2(p.X, p.Y));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = actor;
            }
        }
        if (!best.Exists()) return false;
        brain.Target = best.Transform;
        return true;
    }
}
