using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>
/// The trail a moving object leaves: the points it passed, each kept for <see cref="Time"/> seconds.
/// A negative time keeps none. Only the data is modelled here; a renderer may draw <see cref="Points"/>.
/// </summary>
public class TrailRenderer : Component
{
    private readonly List<Vector3> _points = new();

    /// <summary>Seconds a point stays on the trail.</summary>
    public float Time = 5f;

    public bool Emitting = true;

    public IReadOnlyList<Vector3> Points => _points;

    public int PositionCount => _points.Count;

    public void AddPosition(Vector3 point)
    {
        if (Emitting && Time >= 0f) _points.Add(point);
    }

    /// <summary>Removes every point drawn so far.</summary>
    public void Clear() => _points.Clear();
}
