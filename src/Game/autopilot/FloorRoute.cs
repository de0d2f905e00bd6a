using Quarnfell.Kit;

namespace Quarnfell.Autopilot;

/// <summary>What the pilot's route needs of a floor: its rooms, which are done, and which doors join them.</summary>
public interface IFloorGraph
{
    int Width { get; }

    int Height { get; }

    bool HasRoom(int x, int y);

    bool IsCompleted(int x, int y);

    /// <summary>The room behind the door on <paramref name="side"/> of room (x, y), when a door pair joins them.</summary>
    bool TryGetConnectedNeighbor(int x, int y, RoomSide side, out int nx, out int ny);
}

/// <summary>
/// The pilot's route over a floor: breadth-first from the hero's room to the nearest room not yet completed, or to
/// the end room once every reachable room is. Sides are tried in one fixed order (north, east, south, west), so the
/// same floor always gives the same route.
/// </summary>
public static class FloorRoute
{
    public static readonly RoomSide[] SideOrder = { RoomSide.North, RoomSide.East, RoomSide.South, RoomSide.West };

    /// <summary>
    /// The room to head for from (x, y), and the side of (x, y) whose door is the first step toward it. False when
    /// there is nowhere to go: the hero stands in that room already, or nothing is reachable.
    /// </summary>
    public static bool TryNextStep(IFloorGraph floor, (int X, int Y) from, (int X, int Y) end, out RoomSide firstSide, out (int X, int Y) target)
    {
        firstSide = RoomSide.North;
        target = from;
        var width = floor.Width;
        var height = floor.Height;
        if (!Inside(from, width, height)) return false;

        var visited = new bool[width * height];
        var firstStep = new RoomSide[width * height];
        var queue = new Queue<(int X, int Y)>();
        visited[Index(from, width)] = true;
        queue.Enqueue(from);
        (int X, int Y)? endFound = null;
        while (queue.Count > 0)
        {
            var room = queue.Dequeue();
            var isStart = room == from;
            if (!isStart && !floor.IsCompleted(room.X, room.Y))
            {
                target = room;
                firstSide = firstStep[Index(room, width)];
                return true;
            }
            if (!isStart && room == end) endFound = room;
            // Rooms past an unfinished one are not walked through: the first unfinished room found is the goal.
            foreach (var side in SideOrder)
            {
                if (!floor.TryGetConnectedNeighbor(room.X, room.Y, side, out var nx, out var ny)) continue;
                var next = (nx, ny);
                if (!Inside(next, width, height) || !floor.HasRoom(nx, ny)) continue;
                var index = Index(next, width);
                if (visited[index]) continue;
                visited[index] = true;
                firstStep[index] = isStart ? side : firstStep[Index(room, width)];
                queue.Enqueue(next);
            }
        }
        if (endFound is { } e)
        {
            target = e;
            firstSide = firstStep[Index(e, width)];
            return true;
        }
        return false;
    }

    private static bool Inside((int X, int Y) cell, int width, int height) =>
        cell.X >= 0 && cell.Y >= 0 && cell.X < width && cell.Y < height;

    private static int Index((int X, int Y) cell, int width) => cell.X + cell.Y * width;
}
