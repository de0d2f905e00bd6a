/*
 * Checks the arithmetic that turns a unit's base stats into run-time values. HealLv and the damage
 * methods apply the level curve, PlayStats.InitFromBaseStat adds tier and multiplier, and the Buff
 * methods change what the Calculate methods return afterwards. The last tests cover the tier limit
 * and the upgrade costs. No units or scenes are made; the runtime here serves mainly to capture
 * the log.
 */
using Quarnfell.Game.Tests.core;
using Quarnfell.GamePlay;

namespace Quarnfell.Game.Tests.combat;

/// <summary>Level curves, tier, multiplier and buffs of a unit's run-time values, and the costs by level and tier.</summary>
public sealed class StatsGrowthTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Level 0 counts as level 1. Rounding always goes down to a multiple of ten, so 428 becomes
    /// 420 and not 430.
    /// </summary>
    [Theory]
    [InlineData("hero", 0, 100f)]
    [InlineData("hero", 1, 100f)]
    [InlineData("hero", 2, 140f)]   // 145.12
    [InlineData("hero", 10, 420f)]  // 428
    [InlineData("captain", 1, 100f)]
    [InlineData("captain", 2, 140f)] // 143.42
    [InlineData("troop", 3, 120f)]   // 100 × 1.1² = 121
    public void Health_grows_by_the_kinds_curve_floored_to_a_multiple_of_ten(string kind, int level, float expected)
    {
        // Heroes and captains have their own built-in curves, while a troop grows by the
        // MultiplyLevel set in its stats. The expected values rely on a default base health of
        // 100.
        CharacterStats stats = kind switch
        {
            "hero" => new HeroStats(),
            "captain" => new CaptainStats(),
            _ => new TroopStats { MultiplyLevel = 1.1f },
        };
        Assert.Equal(expected, stats.HealLv(level));
    }

    /// <summary>
    /// Damage is floored to a whole number, not to a multiple of ten as health is: level 10 gives
    /// 42, where health would give 40.
    /// </summary>
    [Theory]
    [InlineData(0, 10f)]
    [InlineData(1, 10f)]
    [InlineData(10, 42f)]
    public void Damage_grows_by_the_hero_curve_and_is_floored(int level, float expected)
    {
        var stats = new HeroStats { _minAttackDamage = 10f, _maxAttackDamage = 10f };
        Assert.Equal(expected, stats.MinDamageLv(level));
        Assert.Equal(expected, stats.MaxDamageLv(level));
    }

    /// <summary>
    /// Each tier above the first multiplies health by 1.25, compounding, and the result is floored
    /// to a multiple of ten once at the end: tier 3 is 420 × 1.5625 = 656.25, so 650. Flooring
    /// after each step would give less than 1600 at tier 7. The interval is divided by 1 plus 0.1
    /// for each tier above the first.
    /// </summary>
    [Theory]
    [InlineData(1, 420f, 1f)]
    [InlineData(2, 520f, 1.1f)]
    [InlineData(3, 650f, 1.2f)]
    [InlineData(7, 1600f, 1.6f)]
    public void Tier_raises_health_by_a_quarter_a_tier_and_shortens_the_interval(int tier, float health, float divisor)
    {
        var play = new PlayStats();
        play.InitFromBaseStat(new TroopStats { _heal = 420f, _attackSpeed = 1.2f }, 1, tier);
        Assert.Equal(health, play.heal);
        Assert.Equal(1.2f / divisor, play.attackSpeed, 5);
    }

    [Theory]
    [InlineData(0.5f, 100f, 10f, 1f)]
    [InlineData(1f, 100f, 10f, 1f)]
    [InlineData(1.5f, 150f, 15f, 1f / 1.5f)]
    public void Only_a_multiplier_above_one_acts(float multiplier, float health, float damage, float interval)
    {
        // The multiplier is set first because InitFromBaseStat reads it. At 1.5 health and damage
        // grow by half and the interval shrinks to 1/1.5, while 0.5 is ignored instead of
        // weakening the unit.
        var play = new PlayStats { multiplier = multiplier };
        play.InitFromBaseStat(new EnemyStats { _minAttackDamage = 10f, _maxAttackDamage = 10f }, 1, 1);
        Assert.Equal(health, play.heal);
        Assert.Equal(damage, play.attackDamage.X);
        Assert.Equal(interval, play.attackSpeed, 5);
    }

    [Fact]
    public void Damage_buffs_multiply_the_range_and_a_negative_factor_gives_no_damage()
    {
        var play = new PlayStats();
        play.InitFromBaseStat(new TroopStats { _minAttackDamage = 10f, _maxAttackDamage = 20f }, 1, 1);
        // A buff of 0.5 means half as much again, so 10 to 20 becomes 15 to 30. The following -2
        // takes the factor below zero, and the range is then zero at both ends instead of
        // negative.
        play.BuffDamage(0.5f);
        Assert.Equal(new System.Numerics.Vector2(15f, 30f), play.CalculateAttackDamage());
        play.BuffDamage(-2f);
        Assert.Equal(System.Numerics.Vector2.Zero, play.CalculateAttackDamage());
    }

    [Fact]
    public void Attack_speed_buffs_divide_and_debuffs_multiply_the_interval_and_undo()
    {
        var play = new PlayStats();
        play.InitFromBaseStat(new TroopStats { _attackSpeed = 1f }, 1, 1);
        // A buff of 1 divides the interval by 1 + 1, giving 0.5. The debuff of -0.5 then
        // multiplies it by 1 + 0.5, giving 0.75. The two are not summed first, which would give 1
        // / 1.5, about 0.67.
        play.BuffAttackSpeed(1f);
        Assert.Equal(0.5f, play.CalculateAttackSpeed(), 5);
        play.BuffAttackSpeed(-0.5f);
        Assert.Equal(0.75f, play.CalculateAttackSpeed(), 5);
        // Undoing takes the same signed value that was applied, so that it reaches the matching
        // divisor or factor.
        play.UnbuffAttackSpeed(-0.5f);
        play.UnbuffAttackSpeed(1f);
        Assert.Equal(1f, play.CalculateAttackSpeed(), 5);
    }

    [Fact]
    public void Upgrading_the_last_tier_is_refused_and_changes_nothing()
    {
        var play = new PlayStats();
        play.InitFromBaseStat(new CaptainStats(), 1, 6);
        Assert.True(play.UpgradeTier());
        // Read after the successful step to tier 7, so the comparison below shows that the refused
        // step left health alone.
        var heal = play.heal;
        Assert.Equal(7, play.tier);
        Assert.False(play.UpgradeTier());
        Assert.Equal(7, play.tier);
        Assert.Equal(heal, play.heal);
    }

    [Fact]
    public void Costs_by_level_and_tier()
    {
        var captain = new CaptainStats();
        Assert.Equal(720, captain.GoldUpLv(6));
        Assert.Equal(150, captain.NeedCardLv(6));
        // Souls double with each tier: 4, 8 and so on up to 128 at tier 6. Revive time is 60
        // seconds times the tier, hence 420 at tier 7.
        Assert.Equal(new[] { 4, 8, 128 }, new[] { captain.SoulUpTier(1), captain.SoulUpTier(2), captain.SoulUpTier(6) });
        Assert.Equal(60f, captain.ReviveTime(1));
        Assert.Equal(420f, captain.ReviveTime(7));

        // Asking for the gold cost at level 1 still returns a number, but it also logs an error.
        Assert.Equal(160, captain.GoldUpLv(1));
        Assert.True(_rt.LogSink.Contains("gold level = 1", Quarnfell.Engine.LogLevel.Error));
    }
}
