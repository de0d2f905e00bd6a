using Quarnfell.Engine;

namespace Quarnfell.Map;

/// <summary>
/// The root component of a chapter template: the difficulty multipliers of the run and the floor it is on. Floors,
/// cages and the floor change come with the map work.
/// </summary>
public class QFChapter : Component
{
    [Serialized] private float _spawnScoreMultiplier = 1f;
    [Serialized] private float _enemyGoldMultiplier = 1f;

    /// <summary>Range of a caged villager's rescue gold.</summary>
    public int PrisonRescueGoldMin;
    public int PrisonRescueGoldMax;
    /// <summary>Index of the current floor, from 0.</summary>
    public int CurrentFloorIndex;

    /// <summary>Multiplier of every room's spawn score.</summary>
    public float SpawnScoreMultiplier => _spawnScoreMultiplier;

    /// <summary>Multiplier of the gold an enemy drops.</summary>
    public float EnemyGoldMultiplier => _enemyGoldMultiplier;

    public int GetCurrentFloorIndex() => CurrentFloorIndex;
}
