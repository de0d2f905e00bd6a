using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// The game's component on every unit object (hero, troops, captains, pets, enemies, bosses), beside the kit's
/// actor and health: it owns the unit's run-time stats worked out from its stats asset. The set-up chain and the
/// movement, weapon and brain wiring come with the unit core; this holds what the rest of the game refers to.
/// </summary>
public class CharacterBase : Component
{
    /// <summary>The stats asset, set on the unit template.</summary>
    public CharacterStats? BaseStat;
    public PlayStats PlayStats = new();
    /// <summary>Layers the unit's brain may target.</summary>
    public int EnemiesLayer;
    public bool IsActiveCharacter;

    [NonSerialized] private Actor? _character;
    [NonSerialized] private Health? _health;

    /// <summary>The string id of the unit's stats asset; empty without one.</summary>
    public string CharID => BaseStat?.StringID ?? string.Empty;

    public int Level => PlayStats.level;

    public Vector2 AttackDamage => PlayStats.attackDamage;

    /// <summary>The kit's actor on the unit's object (cached once found).</summary>
    public Actor? Character => _character ??= GetComponent<Actor>();

    /// <summary>The kit's health on the unit's object (cached once found).</summary>
    public Health? Health => _health ??= GetComponent<Health>();

    /// <summary>The unit's world position.</summary>
    public Vector3 Position => Transform.Position;
}
