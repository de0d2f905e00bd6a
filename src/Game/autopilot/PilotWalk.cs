using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.Autopilot;

/// <summary>
/// Walking a path of cells inside one room: the stick points at the next cell's centre, a cell counts as reached
/// within a third of a tile, and the last one (a door or a floor ring) is walked into until the room changes. A
/// walker that moved less than a quarter tile in one second asks for a new plan from where it stands.
/// </summary>
public sealed class PilotWalk
{
    private const float Reach = 0.35f;
    private const float StallDistance = 0.25f;
    private const float StallSeconds = 1f;

    private readonly List<(int X, int Y)> _cells = new();
    private readonly List<(int X, int Y)> _goals = new();
    private TilePath? _path;
    private TileMap? _map;
    private int _next;
    private Vector2 _push;
    private Vector2 _stallFrom;
    private float _stallTime;

    /// <summary>The goal the current plan walks to (a door socket's first cell, a ring's cell), for replanning.</summary>
    public (int X, int Y)? Goal { get; private set; }

    public bool HasPlan => _map.Exists() && Goal is not null;

    public TileMap? Map => _map;

    public void Clear()
    {
        _cells.Clear();
        _map = null;
        Goal = null;
        _next = 0;
    }

    /// <summary>
    /// Plans from <paramref name="from"/> to the nearest of <paramref name="goals"/> over <paramref name="map"/>, then
    /// keeps walking along <paramref name="push"/> once there. False when no path exists.
    /// </summary>
    public bool Plan(TileMap map, Vector2 from, IReadOnlyList<(int X, int Y)> goals, Vector2 push)
    {
        if (!ReferenceEquals(_path?.Layout, map.Layout)) _path = new TilePath(map.Layout);
        _map = map;
        _goals.Clear();
        _goals.AddRange(goals);
        Goal = goals.Count > 0 ? goals[0] : null;
        _push = push;
        _next = 0;
        _stallFrom = from;
        _stallTime = 0f;
        if (_path!.Find(map.WorldToCell(from), _goals, _cells)) return true;
        Clear();
        return false;
    }

    /// <summary>The stick for this frame from <paramref name="at"/>; zero when there is no plan.</summary>
    public Vector2 Steer(Vector2 at, float dt, out bool stalled)
    {
        stalled = false;
        if (!_map.Exists()) return Vector2.Zero;
        _stallTime += dt;
        if (_stallTime >= StallSeconds)
        {
            stalled = Vector2.Distance(at, _stallFrom) < StallDistance;
            _stallFrom = at;
            _stallTime = 0f;
        }
        while (_next < _cells.Count && Vector2.Distance(at, _map.CellCentre(_cells[_next].X, _cells[_next].Y)) < Reach) _next++;
        if (_next >= _cells.Count) return _push;
        var to = _map.CellCentre(_cells[_next].X, _cells[_next].Y) - at;
        var length = to.Length();
        return length < 1e-4f ? _push : to / length;
    }

    /// <summary>Plans again from where the walker stands, to the same goals.</summary>
    public bool Replan(Vector2 from)
    {
        if (!_map.Exists() || _goals.Count == 0) return false;
        var goals = _goals.ToArray();
        return Plan(_map, from, goals, _push);
    }
}
