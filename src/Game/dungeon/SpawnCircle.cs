using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.Map;

/// <summary>
/// A round spawn zone: a spawn point is the zone's position plus a random point of the disc of <see cref="Radius"/>.
/// Inside a room the point must land on open floor (not a wall, obstacle, pillar or door, nor outside the room): a
/// few draws are made, and when none lands there the zone's own position is used.
/// </summary>
public class SpawnCircle : Component
{
    private const int Draws = 8;

    public float Radius = 1f;

    [NonSerialized] private TileMap? _ground;
    [NonSerialized] private bool _groundLooked;

    public Vector3 GetRandomInnerPos()
    {
        var p = Transform.Position;
        var ground = Ground();
        for (var i = 0; i < Draws; i++)
        {
            var offset = GameRandom.InsideUnitCircle * Radius;
            var at = new Vector2(p.X + offset.X, p.Y + offset.Y);
            if (!ground.Exists() || IsOpenFloor(ground, at)) return new Vector3(at.X, at.Y, 0f);
        }
        return new Vector3(p.X, p.Y, 0f);
    }

    private TileMap? Ground()
    {
        if (_groundLooked) return _ground.Live();
        _groundLooked = true;
        _ground = GetComponentInParent<TileMap>(includeInactive: true);
        return _ground.Live();
    }

    private static bool IsOpenFloor(TileMap map, Vector2 at)
    {
        var (x, y) = map.WorldToCell(at);
        var cell = map.Layout.At(x, y);
        return (cell & TileLayer.Background) != 0 && (cell & (TileLayer.Border | TileLayer.Obstacle | TileLayer.Portal)) == 0;
    }
}
