/*
 * Answers the grid questions of FloorRoute's search from the live floor's room matrix. Drive sets
 * Floor before it routes; until then the grid is 0 by 0 and holds no rooms. Nothing is cached, so
 * a room completed mid-run shows at the next query.
 */
using Quarnfell.Engine;
using Quarnfell.Kit;
using Quarnfell.Map;

namespace Quarnfell.Autopilot;

/// <summary>A live floor's room grid as the pilot's route reads it.</summary>
public sealed class FloorGraph : IFloorGraph
{
    private QFFloor? _floor;

    public QFFloor? Floor
    {
        get => _floor;
        set => _floor = value;
    }

    public int Width => _floor?.RoomMatrix.Width ?? 0;

    public int Height => _floor?.RoomMatrix.Height ?? 0;

    public bool HasRoom(int x, int y) => RoomAt(x, y).Exists();

    /// <summary>
    /// False for a missing room as well as an unfinished one, so the search checks HasRoom before
    /// it queues a cell.
    /// </summary>
    public bool IsCompleted(int x, int y) => RoomAt(x, y) is { } room && room.Exists() && room.IsCompleted;

    public QFRoom? RoomAt(int x, int y) => _floor?.RoomMatrix[x, y];

    public bool TryGetConnectedNeighbor(int x, int y, RoomSide side, out int nx, out int ny)
    {
        // On false the outputs stay at (x, y), not a neighbour.
        nx = x;
        ny = y;
        var neighbour = _floor?.RoomMatrix.GetConnectedNeighborInDirection(x, y, ToDirection(side));
        if (!neighbour.Exists()) return false;
        nx = neighbour.XIndex;
        ny = neighbour.YIndex;
        return true;
    }

    /// <summary>
    /// West is the fallback here and in PortalOn, so direction and door agree for any value.
    /// </summary>
    public static Direction ToDirection(RoomSide side) => side switch
    {
        RoomSide.North => Direction.North,
        RoomSide.South => Direction.South,
        RoomSide.East => Direction.East,
        _ => Direction.West,
    };

    /// <summary>The door of <paramref name="room"/> on a side of the grid, or none.</summary>
    public static RoomPortal? PortalOn(QFRoom room, RoomSide side) => side switch
    {
        RoomSide.North => room.NorthPortal,
        RoomSide.South => room.SouthPortal,
        RoomSide.East => room.EastPortal,
        _ => room.WestPortal,
    };
}
