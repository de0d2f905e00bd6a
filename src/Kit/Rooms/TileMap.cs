using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// A room's tiles on its object: one world unit a tile, cell (0, 0) the lower-left corner at the object's position.
/// The battle view draws it; <see cref="Build"/> makes its walls.
/// </summary>
public class TileMap : Component
{
    /// <summary>What the map holds; a bare walled room until one is given.</summary>
    public RoomLayout Layout = RoomLayout.BareWalled("room");

    private static readonly List<TileMap> EmptyList = new();

    public int Width => Layout.Width;

    public int Height => Layout.Height;

    /// <summary>The size in tiles.</summary>
    public Vector2 Size => new(Layout.Width, Layout.Height);

    /// <summary>The world position of cell (0, 0)'s lower-left corner.</summary>
    public Vector2 Origin
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The map's area in the world.</summary>
    public Rect WorldBounds
    {
        get
        {
            var o = Origin;
            return new Rect(o.X, o.Y, Layout.Width, Layout.Height);
        }
    }

    public Vector2 CellCentre(int x, int y) => Origin + new Vector2(x + 0.5f, y + 0.5f);

    /// <summary>The cell holding a world point (possibly outside the map).</summary>
    public (int X, int Y) WorldToCell(Vector2 world)
    {
        var local = world - Origin;
        return ((int)MathF.Floor(local.X), (int)MathF.Floor(local.Y));
    }

    /// <summary>The live maps of the current runtime, for the battle view.</summary>
    public static IReadOnlyList<TileMap> All => Runtime.HasCurrent ? Registry.Current.Maps : EmptyList;

    protected override void OnEnabled() => Registry.Current.Maps.Add(this);

    protected override void OnDisabled() => Registry.Current.Maps.Remove(this);

    /// <summary>
    /// Puts a tile map of <paramref name="layout"/> on <paramref name="room"/> and its walls (border and obstacle cells,
    /// merged into static boxes on the obstacle layer) under a child named "Walls".
    /// </summary>
    public static TileMap Build(SceneObject room, RoomLayout layout)
    {
        var map = room.AddComponent<TileMap>(m => m.Layout = layout);
        var walls = new SceneObject("Walls", room.Transform) { Layer = Layers.Obstacles };
        var p = room.Transform.Position;
        WallRuns.Build(layout.SolidCells(), walls.Transform, new Vector2(p.X, p.Y), 1f, Layers.Obstacles);
        return map;
    }

    private sealed class Registry
    {
        public readonly List<TileMap> Maps = new();

        public static Registry Current => Runtime.Current.Services.GetOrAdd(static () => new Registry());
    }
}
