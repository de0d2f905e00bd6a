/*
 * Follows the rewards of a kill from the enemy's death to the run's economy. Enemy makes an enemy
 * with known gold, soul and health, and Run adds the hero and run controller that supply the
 * multipliers; tests without a controller leave Run out. A kill posts its event, credits soul and
 * drops a GoldCoin, which waits about two seconds, credits its gold and then flies to the hero.
 * The tests read results from the economy totals, the log and whether the coin still exists, so
 * the time they let pass matters.
 */
using System.Numerics;
using System.Reflection;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.combat;

/// <summary>An enemy's multiplier and death (its notice, coin and soul), and the coin's credit and flight.</summary>
public sealed class EnemyAndCoinTests : IDisposable
{
    private readonly UnitTestRuntime _rt = new();
    private static readonly Template Coin = new("GoldCoin", UnitTemplates.BuildCoin);

    public void Dispose() => _rt.Dispose();

    private EnemyCharacter Enemy(int gold = 10, int soul = 3, bool withCoin = true, Vector3 at = default) =>
        _rt.Make<EnemyCharacter>("Enemy1", new EnemyStats { StringID = "Enemy1", _heal = 100f, Gold = gold, Soul = soul }, at,
            d => d.GoldObject = withCoin ? Coin : null);

    /// <summary>A run controller with a hero at <paramref name="heroAt"/> and a chapter whose enemies pay ×<paramref name="goldMultiplier"/>.</summary>
    private HeroCharacter Run(float goldMultiplier, float goldBonus, float soulBonus, Vector3 heroAt = default)
    {
        var hero = _rt.Make<HeroCharacter>("Hero1", new HeroStats { StringID = "Hero1" }, heroAt);
        hero.GoldBonusRate = goldBonus;
        hero.SoulBonusRate = soulBonus;
        var controller = Objects.Build(() =>
        {
            var o = new SceneObject("Run");
            var c = o.AddComponent<GamePlayQF>();
            c.GameChapter = new SceneObject("Chapter", o.Transform).AddComponent<QFChapter>();
            c._heroCharacter = hero;
            return c;
        });
        // The multiplier is private, so it is set by reflection under its name as a string;
        // renaming the field breaks this at run time, not at compile time.
        typeof(QFChapter).GetField("_enemyGoldMultiplier", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(controller.GameChapter, goldMultiplier);
        return hero;
    }

    private static List<GoldCoin> Coins() => Objects.FindAll<GoldCoin>();

    [Fact]
    public void A_dying_enemy_posts_its_death_then_drops_a_coin_by_the_multipliers_and_credits_its_soul()
    {
        // The hero stands far from the enemy, at x = 50 against 3.
        Run(1.5f, 0.2f, 0.5f, heroAt: new Vector3(50f, 0f, 0f));
        var enemy = Enemy(at: new Vector3(3f, 1f, 0f));
        _rt.Tick();
        object? posted = null;
        // Starts at −1 so that an event that never came can't pass for one posted while there were
        // no coins.
        var coinsAtPost = -1;
        EventDispatcher.RegisterListener(EnemyCharacter.EnemyDeathEvent, p => { posted = p?["Data"]; coinsAtPost = Coins().Count; });

        enemy.Health!.Kill();

        Assert.Same(enemy, posted);
        Assert.Equal(0, coinsAtPost);
        var coin = Assert.Single(Coins());
        // Gold is 10 × 1.5 × (1 + 0.2) = 18. The soul below is 3 × (1 + 0.5) = 4.5, credited as
        // the whole number 4.
        Assert.Equal(18, coin.Value);
        // Read before any tick after the kill, while the coin is still where the enemy died.
        Assert.Equal(new Vector3(3f, 1f, 0f), coin.Transform.Position);
        Assert.Equal(4, _rt.Economy.UserTempSoul);
    }

    [Fact]
    public void Without_a_coin_template_or_a_run_controller_the_death_still_counts_and_credits_plain_soul()
    {
        var enemy = Enemy(soul: 3, withCoin: false);
        _rt.Tick();
        var deaths = 0;
        EventDispatcher.RegisterListener(EnemyCharacter.EnemyDeathEvent, _ => deaths++);
        // Run was not called, so no bonus applies and the soul stays at its plain 3.
        enemy.Health!.Kill();
        Assert.Equal(1, deaths);
        Assert.Empty(Coins());
        Assert.Equal(3, _rt.Economy.UserTempSoul);
    }

    [Fact]
    public void A_boss_posts_its_own_death_and_nothing_is_credited_once_the_run_has_ended()
    {
        Run(1f, 0f, 0f);
        GamePlayQF.Instance!.IsRunEnded = true;
        var enemy = Enemy();
        // Set before the first tick, so the enemy starts as a boss; its view must show it, and its
        // death goes out under the boss event.
        enemy.SetEnemyType(true);
        _rt.Tick();
        var bossDeaths = 0;
        EventDispatcher.RegisterListener(EnemyCharacter.BossDeathEvent, _ => bossDeaths++);
        enemy.Health!.Kill();
        Assert.Equal(1, bossDeaths);
        Assert.True(enemy.GetComponent<Quarnfell.Kit.UnitView>()!.IsBoss);
        Assert.Equal(0, _rt.Economy.UserTempSoul);
        // Runs past the coin's two-second wait, so gold credited late would show as well.
        _rt.RunFor(2.1f);
        Assert.Equal(0, _rt.Economy.UserTempGold);
    }

    [Fact]
    public void A_stat_multiplier_keeps_the_health_ratio_and_one_or_less_does_nothing()
    {
        var enemy = Enemy();
        _rt.Tick();
        enemy.Health!.SetHealth(30f);
        enemy.SetStatMultiplier(1f);
        Assert.Equal(100f, enemy.Health.MaximumHealth);
        // Health 30 of 100 is a ratio of 0.3, so doubling the maximum to 200 gives 60.
        enemy.SetStatMultiplier(2f);
        Assert.Equal(60f, enemy.Health.CurrentHealth, 3);
        Assert.Equal(200f, enemy.Health.MaximumHealth);
        Assert.Equal(0.5f, enemy.PlayStats.attackSpeed);

        // A maximum of 0 counts as full health, never as not-a-number.
        var empty = _rt.Make<EnemyCharacter>("Enemy1", new EnemyStats { StringID = "Enemy1", _heal = 0f });
        _rt.Tick();
        // The ratio would be 0 / 0 here. Taken as 1, it gives 1 × 0 = 0.
        empty.SetStatMultiplier(2f);
        Assert.Equal(0f, empty.Health!.CurrentHealth);
    }

    [Fact]
    public void A_coin_next_to_the_hero_waits_two_seconds_is_credited_once_and_goes_at_the_first_flight_step()
    {
        Run(1f, 0f, 0f, heroAt: new Vector3(0.1f, 0f, 0f));
        var coin = Objects.Instantiate(Coin).GetComponent<GoldCoin>()!;
        coin.SetValue(7);
        // Just short of two seconds nothing is credited; the next 0.1 seconds cross the limit. The
        // credit comes with the end of the wait and the removal with the flight, so the two are
        // checked a tick apart.
        _rt.RunFor(1.95f);
        Assert.Equal(0, _rt.Economy.UserTempGold);
        Assert.True(coin.Exists());
        _rt.RunFor(0.1f);
        Assert.Equal(7, _rt.Economy.UserTempGold);
        Assert.True(_rt.LogSink.Contains("gain: 7 gold"));
        _rt.Tick();
        Assert.False(coin.Exists());
    }

    [Fact]
    public void A_coin_follows_a_hero_that_moves_away_and_never_pays_twice()
    {
        var hero = Run(1f, 0f, 0f, heroAt: new Vector3(10f, 0f, 0f));
        var coin = Objects.Instantiate(Coin).GetComponent<GoldCoin>()!;
        coin.SetValue(5);
        _rt.RunFor(2.05f);
        // The gold is credited before the flight, so the chase below can only show a second
        // payment or a coin that never arrives.
        Assert.Equal(5, _rt.Economy.UserTempGold);

        // The hero walks away at 10 units a second; the coin at 20 catches up.
        var flown = 0;
        // The gap of 10 closes at 20 − 10 = 10 units a second, about one second of flight. The
        // limit of 300 ticks ends the loop if the coin never catches up.
        while (coin.Exists() && flown++ < 300)
        {
            hero.Transform.Position += new Vector3(10f * UnitTestRuntime.Frame, 0f, 0f);
            var before = coin.Transform.Position;
            _rt.Tick();
            // The coin may reach the hero but not overshoot; the small allowance is for float
            // rounding.
            if (coin.Exists()) Assert.True(coin.Transform.Position.X <= hero.Position.X + 1e-4f);
            // The coin may vanish only after it has left x = 0, so one removed without flying
            // fails.
            Assert.True(coin.Exists() || before.X > 0f);
        }
        Assert.False(coin.Exists());
        Assert.InRange(flown, 50, 120);
        Assert.Equal(5, _rt.Economy.UserTempGold);
        // Counts the log lines too, since the total alone doesn't show how often the credit ran.
        Assert.Equal(1, _rt.LogSink.Messages().Count(m => m == "gain: 5 gold"));
    }

    [Fact]
    public void A_coin_worth_nothing_or_with_no_hero_to_reach_is_credited_and_then_removed()
    {
        // Neither a hero nor a run controller exists here, and the wait, the credit and the
        // removal must still run.
        var coin = Objects.Instantiate(Coin).GetComponent<GoldCoin>()!;
        coin.SetValue(0);
        _rt.RunFor(2.05f);
        Assert.True(_rt.LogSink.Contains("gain: 0 gold"));
        Assert.Equal(0, _rt.Economy.UserTempGold);
        _rt.Tick();
        Assert.False(coin.Exists());
    }

    [Fact]
    public void The_coin_bounces_two_units_up_and_back_where_it_fell()
    {
        var coin = Objects.Instantiate(Coin).GetComponent<GoldCoin>()!;
        // Moved before the first tick, so the bounce starts from here: the peak is 3 + 2 = 5.
        coin.Transform.Position = new Vector3(2f, 3f, 0f);
        var highest = 0f;
        for (var i = 0; i < 70; i++)
        {
            _rt.Tick();
            highest = MathF.Max(highest, coin.Transform.Position.Y);
        }
        // The height is sampled once a tick and can miss the exact peak, so slightly less than 5
        // is accepted.
        Assert.InRange(highest, 4.9f, 5.0001f);
        Assert.Equal(3f, coin.Transform.Position.Y, 3);
    }
}
