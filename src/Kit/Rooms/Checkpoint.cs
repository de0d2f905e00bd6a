using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>A spawn point: where a unit is put at the start of a room or a run.</summary>
public class Checkpoint : Component
{
    public Vector2 SpawnPosition
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Puts the unit at the spawn position, at rest.</summary>
    public void Spawn(SceneObject unit) => ActorPlacement.MoveTo(unit, SpawnPosition);
}
