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

    /// <summary>Takes the asset, level and tier and works every value out again; the multiplier and buffs are kept, a speed buff is not.</summary>
    public void InitFromBaseStat(CharacterStats? stats, int level, int tier)
    {
        if (stats is null) return;
        _baseStat = stats;
        this.level = level;
        this.tier = tier;
        CalculateHeal();
        defend = stats._defend;
        moveSpeed = stats.MoveSpeed;
        attackRange = stats.AttackRange;
        CalculateAttackSpeed();
        CalculateAttackDamage();
    }

    /// <summary>Health by level, then tier (×1.25 a tier, down to a multiple of 10), then the multiplier above 1.</summary>
    public float CalculateHeal()
    {
        if (_baseStat is null) return heal;
        var h = _baseStat.HealLv(level);
        if (tier >= 2) h = MathF.Floor(MathF.Floor(TierFactor() * h) / 10f) * 10f;
        if (multiplier > 1f) h *= multiplier;
        heal = h;
        return heal;
    }

    /// <summary>The attack interval: shorter by a tenth a tier, divided by the multiplier above 1, then by the speed buffs.</summary>
    public float CalculateAttackSpeed()
    {
        if (_baseStat is null) return attackSpeed;
        var a = _baseStat.AttackSpeed;
        if (tier >= 2) a /= 1f + 0.1f * (tier - 1);
        if (multiplier > 1f) a /= multiplier;
        a = a * debuffAS / buffAS;
        attackSpeed = a;
        return attackSpeed;
    }

    /// <summary>The damage range by level, tier (floored) and multiplier, times the damage buffs, never below 0.</summary>
    public Vector2 CalculateAttackDamage()
    {
        if (_baseStat is null) return attackDamage;
        var lo = _baseStat.MinDamageLv(level);
        var hi = _baseStat.MaxDamageLv(level);
        if (tier >= 2)
        {
            var f = TierFactor();
            lo = MathF.Floor(lo * f);
            hi = MathF.Floor(hi * f);
        }
        if (multiplier > 1f)
        {
            lo *= multiplier;
            hi *= multiplier;
        }
        attackDamage = new Vector2(MathF.Max(0f, lo * buffDamage), MathF.Max(0f, hi * buffDamage));
        return attackDamage;
    }

    /// <summary>One tier up and the values again; false at the last tier.</summary>
    public bool UpgradeTier()
    {
        if (tier >= GameConstant.MAX_CAPTAIN_TIER) return false;
        tier++;
        CalculateHeal();
        CalculateAttackSpeed();
        CalculateAttackDamage();
        return true;
    }

    /// <summary>A positive rate speeds attacks up; zero or negative slows them (−0.2 adds 0.2 to the debuff).</summary>
    public void BuffAttackSpeed(float rate)
    {
        if (rate > 0f) buffAS += rate;
        else debuffAS -= rate;
    }

    public void UnbuffAttackSpeed(float rate)
    {
        if (rate > 0f) buffAS -= rate;
        else debuffAS += rate;
    }

    public void BuffDamage(float rate) => buffDamage += rate;

    private float TierFactor() => MathF.Pow(1.25f, tier - 1);
}
