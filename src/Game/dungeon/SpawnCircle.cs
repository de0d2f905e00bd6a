using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Map;

/// <summary>A round spawn zone: a spawn point is the zone's position plus a random point of the disc of <see cref="Radius"/>.</summary>
public class SpawnCircle : Component
{
    public float Radius = 1f;

    public Vector3 GetRandomInnerPos()
    {
        var p = Transform.Position;
        var offset = GameRandom.InsideUnitCircle * Radius;
        return new Vector3(p.X + offset.X, p.Y + offset.Y, 0f);
    }
}
