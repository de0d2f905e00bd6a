namespace Quarnfell.Map;

/// <summary>A side of a room in the floor grid. North is row − 1, South row + 1, East column + 1, West column − 1.</summary>
public enum Direction
{
    North = 0,
    South = 1,
    East = 2,
    West = 3,
}

public enum RoomType
{
    StartRoom = 0,
    NormalRoom = 1,
    EndRoom = 2,
}
