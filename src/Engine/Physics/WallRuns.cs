using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>A rectangle of grid cells: columns <see cref="X"/> to X + Width − 1, rows <see cref="Y"/> to Y + Height − 1.</summary>
public readonly record struct CellRect(int X, int Y, int Width, int Height);

/// <summary>
/// Turns a grid of solid cells into a few static boxes that cover exactly those cells: each row's runs of solid
/// cells are merged, then runs of equal span in the rows above are merged into them. Cell (x, y) spans
/// origin + (x, y) × cellSize to origin + (x + 1, y + 1) × cellSize, y up.
/// </summary>
public static class WallRuns
{
    /// <summary>The rectangles, bottom row first, left to right; <paramref name="solid"/> is indexed [x, y].</summary>
    public static List<CellRect> Merge(bool[,] solid)
    {
        var width = solid.GetLength(0);
        var height = solid.GetLength(1);
        var used = new bool[width, height];
        var rects = new List<CellRect>();
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (!solid[x, y] || used[x, y]) continue;
                var runEnd = x;
                while (runEnd + 1 < width && solid[runEnd + 1, y] && !used[runEnd + 1, y]) runEnd++;
                var top = y;
                while (top + 1 < height && RowFree(solid, used, x, runEnd, top + 1)) top++;
                for (var yy = y; yy <= top; yy++)
                    for (var xx = x; xx <= runEnd; xx++) used[xx, yy] = true;
                rects.Add(new CellRect(x, y, runEnd - x + 1, top - y + 1));
                x = runEnd;
            }
        }
        return rects;
    }

    // The span x0..x1 of row y is solid and unused, and the span does not stop inside a longer run (which would split it badly).
    private static bool RowFree(bool[,] solid, bool[,] used, int x0, int x1, int y)
    {
        for (var x = x0; x <= x1; x++)
            if (!solid[x, y] || used[x, y]) return false;
        var width = solid.GetLength(0);
        if (x0 > 0 && solid[x0 - 1, y] && !used[x0 - 1, y]) return false;
        if (x1 + 1 < width && solid[x1 + 1, y] && !used[x1 + 1, y]) return false;
        return true;
    }

    /// <summary>Makes one child object with a solid <see cref="BoxCollider"/> per merged rectangle under <paramref name="parent"/>, on <paramref name="layer"/>.</summary>
    public static List<BoxCollider> Build(bool[,] solid, Transform parent, Vector2 origin, float cellSize = 1f, int layer = Layers.Default)
    {
        var colliders = new List<BoxCollider>();
        foreach (var r in Merge(solid))
        {
            var wall = new SceneObject($"Wall {r.X},{r.Y}", parent) { Layer = layer };
            var centre = origin + new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f) * cellSize;
            wall.Transform.Position = new Vector3(centre, 0f);
            var box = wall.AddComponent<BoxCollider>();
            box.Size = new Vector2(r.Width, r.Height) * cellSize;
            colliders.Add(box);
        }
        return colliders;
    }
}
