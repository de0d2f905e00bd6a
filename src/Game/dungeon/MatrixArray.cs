using Quarnfell.Engine;

namespace Quarnfell.Map;

/// <summary>
/// A grid of cells, column x and row y: cell (x, y) is element x + <see cref="Width"/> × y of
/// <see cref="RoomCollection"/>. Reads outside the grid give none and writes outside it are ignored.
/// </summary>
[Serializable]
public class MatrixArray<T> : ICloneRemap where T : class
{
    /// <summary>The neighbour rules know a 4 × 4 floor, whatever the grid's own size.</summary>
    private const int LastIndex = 3;

    public int Width;
    public int Height;
    public T?[] RoomCollection;

    public MatrixArray(int width, int height)
    {
        Width = width;
        Height = height;
        RoomCollection = new T?[Math.Max(0, width) * Math.Max(0, height)];
    }

    public int Size => RoomCollection.Length;

    public T? this[int x, int y]
    {
        get => InBounds(x, y) ? RoomCollection[x + Width * y] : null;
        set
        {
            if (InBounds(x, y)) RoomCollection[x + Width * y] = value;
        }
    }

    private bool InBounds(int x, int y) => x >= 0 && x <= Width - 1 && y >= 0 && y <= Height - 1 && x + Width * y < RoomCollection.Length;

    /// <summary>The cell next to (x, y) on a side; none at the edge of a 4 × 4 floor or for an empty cell.</summary>
    public T? GetNeighborInDirection(int x, int y, Direction direction) => direction switch
    {
        Direction.North => y < 1 ? null : this[x, y - 1],
        Direction.South => y > LastIndex - 1 ? null : this[x, y + 1],
        Direction.East => x > LastIndex - 1 ? null : this[x + 1, y],
        Direction.West => x < 1 ? null : this[x - 1, y],
        _ => null,
    };

    public object CloneWith(Func<object?, object?> remap)
    {
        var copy = (MatrixArray<T>)MemberwiseClone();
        copy.RoomCollection = new T?[RoomCollection.Length];
        for (var i = 0; i < RoomCollection.Length; i++) copy.RoomCollection[i] = remap(RoomCollection[i]) as T;
        return copy;
    }
}

/// <summary>The rooms of a floor, with the door rule that joins neighbours.</summary>
[Serializable]
public class RoomMatrixArray : MatrixArray<QFRoom>
{
    public RoomMatrixArray(int width, int height) : base(width, height)
    {
    }

    /// <summary>
    /// The neighbour on a side when both rooms have the facing doors (this room's door on that side and the
    /// neighbour's on the opposite one); otherwise none.
    /// </summary>
    public QFRoom? GetConnectedNeighborInDirection(int x, int y, Direction direction)
    {
        var room = this[x, y];
        if (!room.Exists()) return null;
        var neighbour = GetNeighborInDirection(x, y, direction);
        if (!neighbour.Exists()) return null;
        var connected = direction switch
        {
            Direction.North => room.NorthPortal.Exists() && neighbour.SouthPortal.Exists(),
            Direction.South => room.SouthPortal.Exists() && neighbour.NorthPortal.Exists(),
            Direction.East => room.EastPortal.Exists() && neighbour.WestPortal.Exists(),
            Direction.West => room.WestPortal.Exists() && neighbour.EastPortal.Exists(),
            _ => false,
        };
        return connected ? neighbour : null;
    }
}
