using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.GamePlay;

/// <summary>
/// The game's component on every unit object (hero, troops, captains, pets, enemies, bosses): it owns the unit's
/// run-time stats worked out from its stats asset. The set-up chain, health, movement, weapon and brain wiring come
/// with the unit core; this holds what the rest of the game already refers to.
/// </summary>
public class CharacterBase : Component
{
    /// <summary>The stats asset, set on the unit template.</summary>
    public CharacterStats? BaseStat;
    public PlayStats PlayStats = new();
    /// <summary>Layers the unit's brain may target.</summary>
    public int EnemiesLayer;
    public bool IsActiveCharacter;

    [Serialized] private float _currentHealth;

    /// <summary>The string id of the unit's stats asset; empty without one.</summary>
    public string CharID => BaseStat?.StringID ?? string.Empty;

    public int Level => PlayStats.level;

    public Vector2 AttackDamage => PlayStats.attackDamage;

    /// <summary>Current health; the maximum is <see cref="PlayStats"/>' heal.</summary>
    public float CurrentHealth
    {
        get => _currentHealth;
        set => _currentHealth = value;
    }

    public float MaxHealth => PlayStats.heal;

    /// <summary>The unit's world position.</summary>
    public Vector3 Position => Transform.Position;
}
