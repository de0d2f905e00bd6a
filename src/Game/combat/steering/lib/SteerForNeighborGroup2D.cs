/*
 * Combines several neighbour behaviours into one steering force. On start it takes over the
 * behaviours of its object and subscribes to the vehicle's radar; each detection then rebuilds the
 * neighbour list. CalculateForce runs per evaluation over that stored list, so it works with
 * current positions but with membership from the last detection.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Steer2D.Behaviors;

/// <summary>Keeps the neighbour list from the radar and sums the neighbour behaviours of its object over it.</summary>
public class SteerForNeighborGroup2D : Steering2D
{
    private float _angleCos = 0.7f;

    public float MinRadius = 3f;

    public float MaxRadius = 7.5f;

    public bool _drawNeighbors;

    private SteerForNeighbors2D[] _behaviors = Array.Empty<SteerForNeighbors2D>();
    private readonly List<Vehicle2D> _neighbors = new();

    /// <summary>
    /// Cosine of the half angle around the heading, so a larger value narrows the view: 0.7 admits
    /// about 45.6 degrees to either side.
    /// </summary>
    public float AngleCos { get => _angleCos; set => _angleCos = Math.Clamp(value, -1f, 1f); }

    public float AngleDegrees
    {
        get => OpenSteerUtility.DegreesFromCos(_angleCos);
        set => _angleCos = OpenSteerUtility.CosFromDegrees(value);
    }

    public IReadOnlyList<Vehicle2D> Neighbors => _neighbors;

    public IReadOnlyList<SteerForNeighbors2D> Behaviors => _behaviors;

    protected override void OnStarted()
    {
        _behaviors = GetComponents<SteerForNeighbors2D>();
        foreach (var b in _behaviors)
        {
            // Disabled so that Vehicle2D.SumForces skips them, since their own CalculateForce
            // throws; the hooks are therefore run by hand.
            b.Enabled = false;
            b.Initialize();
        }
        if (Vehicle.Radar is { } radar) radar.OnDetected += HandleDetection;
    }

    private void HandleDetection(Radar2D radar) => SetNeighbors(radar.Vehicles);

    /// <summary>Rebuilds the neighbour list from <paramref name="candidates"/>.</summary>
    public void SetNeighbors(IReadOnlyList<Vehicle2D> candidates)
    {
        _neighbors.Clear();
        for (var i = 0; i < candidates.Count; i++)
        {
            var other = candidates[i];
            if (Vehicle.IsInNeighborhood(other, MinRadius, MaxRadius, AngleCos)) _neighbors.Add(other);
        }
    }

    protected override Vector2 CalculateForce()
    {
        var steering = Vector2.Zero;
        var own = Vehicle.Position;
        for (var i = 0; i < _neighbors.Count; i++)
        {
            var other = _neighbors[i];
            // A neighbour can be destroyed between two detections while still listed.
            if (!other.Exists() || !other.SceneObject.Exists()) continue;
            var d2 = (other.Position - own).LengthSquared();
            for (var j = 0; j < _behaviors.Length; j++)
            {
                var b = _behaviors[j];
                if (b.MinDistanceSquared <= d2 && d2 <= b.MaxDistanceSquared) steering += b.CalculateNeighborContribution(other) * b.Weight;
            }
        }
        // Only the direction of the sum survives, so the inner weights set the proportions between
        // behaviours while this component's Weight sets the strength.
        return SteerVector.Normalized(steering);
    }
}
