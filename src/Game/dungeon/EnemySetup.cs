using System.Numerics;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Map;

/// <summary>What a room asks of an enemy unit it creates: kept in one place while the enemy component grows.</summary>
internal static class EnemySetup
{
    public static bool IsEnemy(CharacterBase template) => template.BaseStat is EnemyStats;

    public static void Place(CharacterBase unit, Vector3 position) => ActorPlacement.MoveTo(unit.SceneObject, new Vector2(position.X, position.Y));

    public static void Reinitialise(CharacterBase unit)
    {
    }

    public static void MarkBoss(CharacterBase unit)
    {
    }
}
