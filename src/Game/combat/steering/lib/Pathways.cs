using System.Numerics;
using Quarnfell.Engine;

namespace Steer2D;

/// <summary>Where a point lies relative to a pathway: how far outside its radius, the nearest segment's direction and end index.</summary>
public struct PathRelativePosition
{
    /// <summary>Distance from the point to the path minus the path radius; negative inside.</summary>
    public float Outside;

    /// <summary>Unit direction of the nearest segment.</summary>
    public Vector2 Tangent;

    /// <summary>Index of the end point of the nearest segment; −1 when there is none.</summary>
    public int SegmentIndex;
}

/// <summary>A path a vehicle can follow: mapping between points, the path and distances along it.</summary>
public interface IPathway
{
    float TotalPathLength { get; }
    Vector2 FirstPoint { get; }
    Vector2 LastPoint { get; }
    int SegmentCount { get; }
    float Radius { get; set; }
    Vector2 MapPointToPath(Vector2 point, out PathRelativePosition relative);
    Vector2 MapPathDistanceToPoint(float pathDistance);
    float MapPointToPathDistance(Vector2 point);
    bool IsInsidePath(Vector2 point);
    float HowFarOutsidePath(Vector2 point);
    void DrawGizmos();
}

/// <summary>A polyline pathway with a radius. Repeated consecutive points are dropped (with one warning) so no segment has zero length.</summary>
public class Vector2Pathway : IPathway
{
    public Vector2Pathway() { }

    public Vector2Pathway(IList<Vector2> path, float radius) => Initialize(path, radius);

    public List<Vector2> Path { get; private set; } = new();

    /// <summary>One per point: 0 for the first, then each segment's length.</summary>
    public List<float> Lengths { get; private set; } = new();

    /// <summary>One per point: (0, 0) for the first, then each segment's unit direction.</summary>
    public List<Vector2> Normals { get; private set; } = new();

    protected float _totalPathLength;
    protected float _radius;

    public void Initialize(IList<Vector2> path, float radius)
    {
        Path = new List<Vector2>(path.Count);
        var dropped = 0;
        for (var i = 0; i < path.Count; i++)
        {
            if (Path.Count > 0 && Path[^1] == path[i]) { dropped++; continue; }
            Path.Add(path[i]);
        }
        if (dropped > 0) Log.Warning($"Pathway repeats a point {dropped} time(s); the repeats were dropped.");
        _radius = radius;
        PrecalculatePathData();
    }

    public virtual float TotalPathLength => _totalPathLength;

    public virtual Vector2 FirstPoint => Path.Count > 0 ? Path[0] : Vector2.Zero;

    public virtual Vector2 LastPoint => Path.Count > 0 ? Path[^1] : Vector2.Zero;

    /// <summary>The number of points (not segments).</summary>
    public virtual int SegmentCount => Path.Count;

    public virtual float Radius
    {
        get => _radius;
        set => _radius = value;
    }

    public virtual Vector2 MapPointToPath(Vector2 point, out PathRelativePosition relative)
    {
        relative = new PathRelativePosition { SegmentIndex = -1, Outside = 0f, Tangent = Vector2.Zero };
        var best = float.MaxValue;
        var onPath = Vector2.Zero;
        for (var i = 1; i < Path.Count; i++)
        {
            var d = OpenSteerUtility.PointToSegmentDistance(point, Path[i - 1], Path[i], Normals[i], Lengths[i], out var chosen, out _);
            if (d < best)
            {
                best = d;
                onPath = chosen;
                relative.Tangent = Normals[i];
                relative.SegmentIndex = i;
            }
        }
        relative.Outside = (onPath - point).Length() - Radius;
        return onPath;
    }

    public virtual Vector2 MapPathDistanceToPoint(float pathDistance)
    {
        if (Path.Count == 0) return Vector2.Zero;
        if (pathDistance < 0f) return FirstPoint;
        if (pathDistance >= TotalPathLength) return LastPoint;
        var remaining = pathDistance;
        for (var i = 1; i < Path.Count; i++)
        {
            if (Lengths[i] < remaining) { remaining -= Lengths[i]; continue; }
            return Path[i - 1] + (Path[i] - Path[i - 1]) * Math.Clamp(remaining / Lengths[i], 0f, 1f);
        }
        return Vector2.Zero;
    }

    public virtual float MapPointToPathDistance(Vector2 point)
    {
        if (Path.Count < 2) return 0f;
        var best = float.MaxValue;
        var before = 0f;
        var result = 0f;
        for (var i = 1; i < Path.Count; i++)
        {
            var d = OpenSteerUtility.PointToSegmentDistance(point, Path[i - 1], Path[i], Normals[i], Lengths[i], out _, out var projection);
            if (d < best)
            {
                best = d;
                result = before + projection;
            }
            before += Lengths[i];
        }
        return result;
    }

    public virtual bool IsInsidePath(Vector2 point)
    {
        MapPointToPath(point, out var relative);
        return relative.Outside < 0f;
    }

    public virtual float HowFarOutsidePath(Vector2 point)
    {
        MapPointToPath(point, out var relative);
        return relative.Outside;
    }

    /// <summary>Editor drawing; nothing at play.</summary>
    public virtual void DrawGizmos() { }

    protected virtual void PrecalculatePathData()
    {
        Lengths = new List<float>(Path.Count);
        Normals = new List<Vector2>(Path.Count);
        _totalPathLength = 0f;
        if (Path.Count == 0) return;
        Lengths.Add(0f);
        Normals.Add(Vector2.Zero);
        for (var i = 1; i < Path.Count; i++)
        {
            var segment = Path[i] - Path[i - 1];
            var length = segment.Length();
            Lengths.Add(length);
            Normals.Add(segment / length);
            _totalPathLength += length;
        }
    }
}

/// <summary>A pathway drawn as a Catmull-Rom spline through its points.</summary>
public class SplinePathway : Vector2Pathway
{
    protected Vector2[] _splineNodes = Array.Empty<Vector2>();

    /// <summary>Drawing steps per segment (editor drawing only).</summary>
    public int _pathDrawResolution = 50;

    public SplinePathway() { }

    public SplinePathway(IList<Vector2> path, float radius) => Initialize(path, radius);

    public IReadOnlyList<Vector2> SplineNodes => _splineNodes;

    protected override void PrecalculatePathData()
    {
        base.PrecalculatePathData();
        var count = Path.Count;
        if (count < 2) { _splineNodes = Array.Empty<Vector2>(); return; }
        _splineNodes = new Vector2[count + 2];
        _splineNodes[0] = Path[0] - Normals[1] * 2f;
        for (var i = 0; i < count; i++) _splineNodes[i + 1] = Path[i];
        _splineNodes[count + 1] = Path[count - 1] + Normals[count - 1] * 4f;
    }

    /// <summary>The uniform Catmull-Rom curve through nodes i − 1 … i + 2 at <paramref name="t"/>: segment i runs from node i to node i + 1.</summary>
    public Vector2 CalculateCatmullRomPoint(int i, float t)
    {
        var p0 = _splineNodes[i - 1];
        var p1 = _splineNodes[i];
        var p2 = _splineNodes[i + 1];
        var p3 = _splineNodes[i + 2];
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The spline point at the path distance of the polyline's nearest point; <paramref name="relative"/> comes from the polyline.</summary>
    public override Vector2 MapPointToPath(Vector2 point, out PathRelativePosition relative)
    {
        base.MapPointToPath(point, out relative);
        return MapPathDistanceToPoint(base.MapPointToPathDistance(point));
    }

    public override Vector2 MapPathDistanceToPoint(float pathDistance)
    {
        if (_splineNodes.Length <= 4) return base.MapPathDistanceToPoint(pathDistance);
        if (pathDistance < 0f) pathDistance = 0f;
        if (pathDistance > TotalPathLength) pathDistance = TotalPathLength;
        var before = 0f;
        for (var i = 1; i < Path.Count; i++)
        {
            if (before + Lengths[i] >= pathDistance || i == Path.Count - 1)
            {
                var t = MathF.Abs(Lengths[i]) < 1e-5f ? 1f : Math.Clamp((pathDistance - before) / Lengths[i], 0f, 1f);
                return CalculateCatmullRomPoint(i, t);
            }
            before += Lengths[i];
        }
        return base.MapPathDistanceToPoint(pathDistance);
    }

    public override void DrawGizmos() { }
}
