using System.Numerics;

namespace Quarnfell.GamePlay;

/// <summary>
/// The run-time values of one unit, worked out from its stats asset by level, tier, multiplier and buffs. Stored
/// with the unit's template, so a template may carry authored values (an enemy keeps its authored tier).
/// </summary>
[Serializable]
public class PlayStats
{
    public CharacterStats? _baseStat;
    public int level = 1;
    /// <summary>Captain tier, 1 to the game's highest tier.</summary>
    public int tier = 1;
    /// <summary>Strength multiplier; only values above 1 act.</summary>
    public float multiplier = 1f;
    /// <summary>Maximum health.</summary>
    public float heal;
    public float defend;
    public float moveSpeed = 1f;
    /// <summary>Seconds between attacks.</summary>
    public float attackSpeed = 1f;
    /// <summary>Sum of attack-speed buffs; divides the interval.</summary>
    public float buffAS = 1f;
    /// <summary>Sum of attack-speed debuffs; multiplies the interval.</summary>
    public float debuffAS = 1f;
    public float attackRange = 1f;
    /// <summary>Current damage range (min, max).</summary>
    public Vector2 attackDamage = new(1f, 1f);
    /// <summary>Damage factor; damage buffs add to it.</summary>
    public float buffDamage = 1f;
}
