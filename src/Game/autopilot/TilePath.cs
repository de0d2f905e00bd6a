using System.Numerics;
using Quarnfell.Kit;

namespace Quarnfell.Autopilot;

/// <summary>
/// Shortest walks over a room's tiles: eight neighbours, diagonals only where both side cells are free (no corner
/// cutting), so a walker on cell centres keeps half a tile off every wall, obstacle and pillar. Door cells are
/// walls except the goal's own, so a path never brushes past another door.
/// </summary>
public sealed class TilePath
{
    private const float Diagonal = 1.41421356f;

    private readonly RoomLayout _layout;
    private readonly float[] _cost;
    private readonly int[] _from;
    private readonly bool[] _closed;
    private readonly bool[] _goal;
    private readonly PriorityQueue<int, float> _open = new();

    public TilePath(RoomLayout layout)
    {
        _layout = layout;
        var size = layout.Width * layout.Height;
        _cost = new float[size];
        _from = new int[size];
        _closed = new bool[size];
        _goal = new bool[size];
    }

    public RoomLayout Layout => _layout;

    /// <summary>True where a walker may stand (floor, not wall, obstacle, pillar or door).</summary>
    public bool IsFree(int x, int y)
    {
        var cell = _layout.At(x, y);
        return (cell & TileLayer.Background) != 0 && (cell & (TileLayer.Border | TileLayer.Obstacle | TileLayer.Portal)) == 0;
    }

    /// <summary>
    /// The cells from <paramref name="start"/> (excluded) to the nearest goal cell (included), into
    /// <paramref name="cells"/>. False, with the list empty, when no goal can be reached. A start on a blocked cell
    /// (pushed against a wall) walks out through its free neighbours.
    /// </summary>
    public bool Find((int X, int Y) start, IReadOnlyList<(int X, int Y)> goals, List<(int X, int Y)> cells)
    {
        cells.Clear();
        var width = _layout.Width;
        var height = _layout.Height;
        if (goals.Count == 0) return false;
        Array.Fill(_cost, float.PositiveInfinity);
        Array.Fill(_from, -1);
        Array.Clear(_closed);
        Array.Clear(_goal);
        foreach (var g in goals)
            if (g.X >= 0 && g.Y >= 0 && g.X < width && g.Y < height) _goal[g.X + g.Y * width] = true;

        start = (Math.Clamp(start.X, 0, width - 1), Math.Clamp(start.Y, 0, height - 1));
        var startIndex = start.X + start.Y * width;
        _open.Clear();
        _cost[startIndex] = 0f;
        _open.Enqueue(startIndex, Heuristic(start, goals));
        var found = -1;
        while (_open.TryDequeue(out var index, out _))
        {
            if (_closed[index]) continue;
            _closed[index] = true;
            if (_goal[index]) { found = index; break; }
            var x = index % width;
            var y = index / width;
            for (var dx = -1; dx <= 1; dx++)
            {
                for (var dy = -1; dy <= 1; dy++)
                {
                    if (dx == 0 && dy == 0) continue;
                    var nx = x + dx;
                    var ny = y + dy;
                    if (nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
                    var next = nx + ny * width;
                    if (_closed[next] || !CanEnter(nx, ny, next)) continue;
                    if (dx != 0 && dy != 0 && (!CanEnter(x + dx, y, x + dx + y * width) || !CanEnter(x, y + dy, x + (y + dy) * width)))
                        continue;
                    var cost = _cost[index] + (dx != 0 && dy != 0 ? Diagonal : 1f);
                    if (cost >= _cost[next]) continue;
                    _cost[next] = cost;
                    _from[next] = index;
                    _open.Enqueue(next, cost + Heuristic((nx, ny), goals));
                }
            }
        }
        if (found < 0) return false;
        for (var i = found; i != startIndex && i >= 0; i = _from[i]) cells.Add((i % width, i / width));
        cells.Reverse();
        return true;
    }

    /// <summary>
    /// Whether the straight line between two points of the room (in tile units from its lower-left corner) crosses no
    /// wall, obstacle or pillar: every cell the line passes through is looked at, corners included.
    /// </summary>
    public bool CanSee(Vector2 from, Vector2 to)
    {
        var x = (int)MathF.Floor(from.X);
        var y = (int)MathF.Floor(from.Y);
        var endX = (int)MathF.Floor(to.X);
        var endY = (int)MathF.Floor(to.Y);
        var d = to - from;
        var stepX = Math.Sign(d.X);
        var stepY = Math.Sign(d.Y);
        // Distance along the line, as a fraction of it, to the next vertical and horizontal cell edge.
        var deltaX = stepX == 0 ? float.PositiveInfinity : MathF.Abs(1f / d.X);
        var deltaY = stepY == 0 ? float.PositiveInfinity : MathF.Abs(1f / d.Y);
        var nextX = stepX == 0 ? float.PositiveInfinity : (stepX > 0 ? x + 1 - from.X : from.X - x) * deltaX;
        var nextY = stepY == 0 ? float.PositiveInfinity : (stepY > 0 ? y + 1 - from.Y : from.Y - y) * deltaY;
        for (var guard = 0; guard < 256; guard++)
        {
            if (Blocks(x, y)) return false;
            if (x == endX && y == endY) return true;
            if (MathF.Abs(nextX - nextY) < 1e-4f)
            {
                // Through a corner: both side cells count.
                if (Blocks(x + stepX, y) || Blocks(x, y + stepY)) return false;
                x += stepX;
                y += stepY;
                nextX += deltaX;
                nextY += deltaY;
            }
            else if (nextX < nextY)
            {
                x += stepX;
                nextX += deltaX;
            }
            else
            {
                y += stepY;
                nextY += deltaY;
            }
        }
        return true;
    }

    private bool Blocks(int x, int y) => (_layout.At(x, y) & (TileLayer.Border | TileLayer.Obstacle)) != 0;

    /// <summary>The goal cells of a door socket: its own cells.</summary>
    public static void DoorCells(DoorSocket door, List<(int X, int Y)> into)
    {
        into.Clear();
        for (var x = 0; x < door.Cells.Width; x++)
            for (var y = 0; y < door.Cells.Height; y++)
                into.Add((door.Cells.X + x, door.Cells.Y + y));
    }

    /// <summary>The centre of a cell in the room's own tile units.</summary>
    public static Vector2 LocalCentre((int X, int Y) cell) => new(cell.X + 0.5f, cell.Y + 0.5f);

    private bool CanEnter(int x, int y, int index) => _goal[index] || IsFree(x, y);

    private static float Heuristic((int X, int Y) cell, IReadOnlyList<(int X, int Y)> goals)
    {
        var best = float.PositiveInfinity;
        foreach (var g in goals)
        {
            var dx = Math.Abs(g.X - cell.X);
            var dy = Math.Abs(g.Y - cell.Y);
            var octile = Math.Max(dx, dy) + (Diagonal - 1f) * Math.Min(dx, dy);
            if (octile < best) best = octile;
        }
        return best;
    }
}
