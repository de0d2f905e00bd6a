/*
 * Pins the rules of UserEconomyData: the timed energy refill, spending and adding energy, and the
 * balances of four currencies. The manual clock starts at noon, so stamps are written relative to
 * Noon and time moves on only when a test advances it. The expected energy values rest on a cap of
 * 60 and a refill step of 300 s. PostCounter counts change events and the log sink shows refusals,
 * so a test can check the result, the stored value and what was announced. The currency cases run
 * from one table through switch helpers that pick the matching property or method.
 */
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.Game.Tests.data;

public class EconomyTests
{
    /// <summary>
    /// Must equal the start time of the runtime's manual clock, because the expected stamps are
    /// computed from it; NoonText is the same moment in the saved text form.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 1, 1, 12, 0, 0);
    private const string NoonText = "01/01/2026 12:00:00";

    /// <summary>Counts the posts of one event key.</summary>
    private sealed class PostCounter
    {
        public int Count;

        /// <summary>
        /// Counting starts at registration, so a test creates the counter after preparing the
        /// record and before the call it measures.
        /// </summary>
        public PostCounter(string key) => EventDispatcher.RegisterListener(key, _ => Count++);
    }

    /// <summary>
    /// A negative argument gives a time in the future: Ago(-3600) is 13:00, used for a stamp that
    /// lies ahead of the clock.
    /// </summary>
    private static string Ago(double seconds) => RecordTime.ToInvariantText(Noon.AddSeconds(-seconds));

    /// <summary>
    /// The rows surround the 300 s step. 899 s holds two whole steps, so 10 becomes 12 and the
    /// stamp moves to now, which drops the other 299 s. 3000 s would be ten points, but 58 stops at
    /// 60. The stamp stays put when no whole step has passed, or when it is not in the past; at or
    /// above the cap it moves to now without adding anything.
    /// </summary>
    public static TheoryData<string, int, string, int, string> RefillChecks => new()
    {
        // what, energy before, LastEnergyTime, energy after, LastEnergyTime after
        { "10, 899 s ago: two points, the 299 s beyond are lost", 10, Ago(899), 12, NoonText },
        { "10, 299 s ago: nothing due, the period keeps running", 10, Ago(299), 10, Ago(299) },
        { "58, 3000 s ago: stops at the cap", 58, Ago(3000), 60, NoonText },
        { "70 bought, 301 s ago: kept, only restamped", 70, Ago(301), 70, NoonText },
        { "60, 600 s ago: adds nothing, restamped", 60, Ago(600), 60, NoonText },
        { "30, stored an hour ahead: nothing", 30, Ago(-3600), 30, Ago(-3600) },
        { "30, stored now: nothing", 30, NoonText, 30, NoonText },
    };

    [Theory]
    [MemberData(nameof(RefillChecks))]
    public void The_refill_check_adds_a_point_per_whole_step_up_to_the_cap(string what, int before, string stamp, int after, string stampAfter)
    {
        using var rt = new DataTestRuntime();
        var record = new UserEconomyData { UserEnergy = before, LastEnergyTime = stamp };
        var changed = new PostCounter(Constant.ON_USER_ENERGY_CHANGED);

        record.CheckIdleEnergy();

        // Assert.True is used with a message because it can name the failing row, which
        // Assert.Equal cannot.
        Assert.True(after == record.UserEnergy, what);
        Assert.True(stampAfter == record.LastEnergyTime, what + ": " + record.LastEnergyTime);
        // An event is due only when the amount changes; a check that merely moves the stamp, as
        // with 70 bought points, posts none.
        Assert.True((after != before ? 1 : 0) == changed.Count, what);
        Assert.Equal(0, rt.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void A_new_player_is_filled_to_the_cap_and_a_second_check_adds_nothing()
    {
        using var rt = new DataTestRuntime();
        var record = new UserEconomyData();

        // The record has no energy and no refill time set, and the first check brings it to the
        // cap at once instead of counting steps.
        record.CheckIdleEnergy();
        Assert.Equal(60, record.UserEnergy);
        Assert.Equal(NoonText, record.LastEnergyTime);

        rt.Clock.AdvanceSeconds(299);
        record.CheckIdleEnergy();
        Assert.Equal(60, record.UserEnergy);
        Assert.Equal(NoonText, record.LastEnergyTime);
    }

    [Fact]
    public void A_refill_logs_the_points_due_and_the_next_point_needs_a_full_step_from_then()
    {
        using var rt = new DataTestRuntime();
        var record = new UserEconomyData { UserEnergy = 10, LastEnergyTime = Ago(899) };

        record.CheckIdleEnergy();
        Assert.True(rt.LogSink.Contains("Refill 2 energy", LogLevel.Info));

        // The refill moved the stamp to noon, so 299 s is one second short of a step and the next
        // second completes it. Had the 299 s left over from the first check been kept, the 13th
        // point would have come within the first advance.
        rt.Clock.AdvanceSeconds(299);
        record.CheckIdleEnergy();
        Assert.Equal(12, record.UserEnergy);
        rt.Clock.AdvanceSeconds(1);
        record.CheckIdleEnergy();
        Assert.Equal(13, record.UserEnergy);
    }

    [Fact]
    public void Spending_from_a_full_bar_restarts_the_clock_and_spending_below_keeps_it()
    {
        using var rt = new DataTestRuntime();
        var record = new UserEconomyData { UserEnergy = 60, LastEnergyTime = Ago(1000) };
        var changed = new PostCounter(Constant.ON_USER_ENERGY_CHANGED);

        // At the cap the old stamp, 1000 s back, must not count: without the restart the next
        // check would see three whole steps and hand back 3 of the 6 points just spent.
        Assert.True(record.DecereaseUserEnergy(6));
        Assert.Equal((54, NoonText), (record.UserEnergy, record.LastEnergyTime));

        rt.Clock.AdvanceSeconds(100);
        // Now the bar is below the cap, so the stamp stays at noon and the 100 s already waited
        // still count towards the next point.
        Assert.True(record.DecereaseUserEnergy(6));
        Assert.Equal((48, NoonText), (record.UserEnergy, record.LastEnergyTime));
        Assert.Equal(2, changed.Count);

        // 49 is more than the 48 held and logs an error; zero is refused too, but silently. That
        // is why one error line is expected after two refusals, and why the event count stays at
        // 2.
        Assert.False(record.DecereaseUserEnergy(49));
        Assert.False(record.DecereaseUserEnergy(0));
        Assert.Equal(48, record.UserEnergy);
        Assert.Equal(2, changed.Count);
        Assert.Equal(new[] { "Insufficient amount" }, rt.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void An_unreadable_refill_time_is_logged_and_restarted_at_now_with_nothing_lost()
    {
        using var rt = new DataTestRuntime();
        // The stamp cannot be parsed, so no elapsed time can be worked out: the energy stays at
        // 30, the period restarts at now, and the bad text is quoted in the one error line.
        var record = new UserEconomyData { UserEnergy = 30, LastEnergyTime = "yesterday-ish" };

        record.CheckIdleEnergy();

        Assert.Equal((30, NoonText), (record.UserEnergy, record.LastEnergyTime));
        Assert.Single(rt.LogSink.Messages(LogLevel.Error));
        Assert.Contains("yesterday-ish", rt.LogSink.Messages(LogLevel.Error).Single());
    }

    [Fact]
    public void A_capped_add_never_lowers_bought_energy_and_an_uncapped_one_goes_past_the_cap()
    {
        using var rt = new DataTestRuntime();
        var record = new UserEconomyData { UserEnergy = 55 };

        // The second argument allows going past the cap. Capped, 55 + 10 ends at 60; uncapped, 60
        // + 10 reaches 70. A capped +5 at 70 returns false and leaves the 70 alone instead of
        // cutting it to 60, and a capped -5 still subtracts, giving 65.
        Assert.True(record.IncreaseUserEnergy(10, false));
        Assert.Equal(60, record.UserEnergy);
        Assert.True(record.IncreaseUserEnergy(10, true));
        Assert.Equal(70, record.UserEnergy);
        Assert.False(record.IncreaseUserEnergy(5, false));
        Assert.Equal(70, record.UserEnergy);
        Assert.True(record.IncreaseUserEnergy(-5, false));
        Assert.Equal(65, record.UserEnergy);
    }

    /// <summary>
    /// Names the balance a table row works on. The helpers below treat TempSoul as their default
    /// arm, so a new member would be taken for TempSoul until it gets an arm of its own.
    /// </summary>
    public enum Currency { Gold, Gem, TempGold, TempSoul }

    private static int Balance(UserEconomyData r, Currency c) => c switch
    {
        Currency.Gold => r.UserGold,
        Currency.Gem => r.UserGem,
        Currency.TempGold => r.UserTempGold,
        _ => r.UserTempSoul,
    };

    private static UserEconomyData Holding(Currency c, int balance) => c switch
    {
        Currency.Gold => new UserEconomyData { UserGold = balance },
        Currency.Gem => new UserEconomyData { UserGem = balance },
        Currency.TempGold => new UserEconomyData { UserTempGold = balance },
        _ => new UserEconomyData { UserTempSoul = balance },
    };

    private static bool Increase(UserEconomyData r, Currency c, int amount, out bool clamped) => c switch
    {
        Currency.Gold => r.IncreaseUserGold(amount, out clamped),
        Currency.Gem => r.IncreaseUserGem(amount, out clamped),
        Currency.TempGold => r.IncreaseUserTempGold(amount, out clamped),
        _ => r.IncreaseUserTempSoul(amount, out clamped),
    };

    private static bool Decrease(UserEconomyData r, Currency c, int amount) => c switch
    {
        Currency.Gold => r.DecereaseUserGold(amount),
        Currency.Gem => r.DecereaseUserGem(amount),
        Currency.TempGold => r.DecreaseUserTempGold(amount),
        _ => r.DecreaseUserTempSoul(amount),
    };

    /// <summary>
    /// Null marks the run's own currencies, for which the currency test sets up no counter and
    /// checks no event.
    /// </summary>
    private static string? EventOf(Currency c) => c switch
    {
        Currency.Gold => Constant.ON_USER_GOLD_CHANGED,
        Currency.Gem => Constant.ON_USER_GEM_CHANGED,
        _ => null,
    };

    private const int Max = int.MaxValue;

    /// <summary>
    /// Result and clamped are separate answers: result tells whether the call was accepted, clamped
    /// whether the sum hit a limit. Both can be true, or just one of them.
    /// </summary>
    public static TheoryData<Currency, int, string, int, bool, int, bool, string?> CurrencyCases()
    {
        // currency, balance, operation, amount, result, balance after, clamped, error or warning logged
        var data = new TheoryData<Currency, int, string, int, bool, int, bool, string?>();
        foreach (var c in new[] { Currency.Gold, Currency.Gem })
        {
            data.Add(c, 10, "increase", 0, false, 10, false, null);
            data.Add(c, 10, "increase", 5, true, 15, false, null);
            data.Add(c, 10, "increase", -4, true, 6, false, null);
            // 10 - 50 would be -40, so the balance stops at 0 and the call succeeds because 10
            // were taken. From a balance of 0 the same call changes nothing and returns false, yet
            // still reports the clamp.
            data.Add(c, 10, "increase", -50, true, 0, true, "stops at 0");
            data.Add(c, 0, "increase", -50, false, 0, true, "stops at 0");
            // The sum would pass the int range by 5; it must stop at the largest int and not wrap
            // round to a negative balance.
            data.Add(c, Max - 5, "increase", 10, true, Max, true, "stops at " + Max);
            data.Add(c, 10, "decrease", 0, false, 10, false, null);
            data.Add(c, 10, "decrease", 10, true, 0, false, null);
            data.Add(c, 4, "decrease", 5, false, 4, false, "Insufficient amount");
            // A negative decrease is refused with a log line; it must not turn into a gain of 5.
            data.Add(c, 10, "decrease", -5, false, 10, false, "negative amount");
            data.Add(c, Max, "decrease", Max, true, 0, false, null);
            data.Add(c, 10, "set", 0, true, 0, false, null);
            // Setting accepts a negative amount but stores 0, so the result is true while a
            // problem is logged.
            data.Add(c, 10, "set", -3, true, 0, false, "set as 0");
            data.Add(c, 10, "set", Max, true, Max, false, null);
        }
        // The run's currencies answer differently at the edges: an amount of 0 counts as success,
        // and adding 1 to a full balance returns true although nothing changes. They have no set
        // rows, because the test's set arm only knows gold and gems.
        foreach (var c in new[] { Currency.TempGold, Currency.TempSoul })
        {
            data.Add(c, 10, "increase", 0, true, 10, false, null);
            data.Add(c, 10, "increase", -50, true, 0, true, "stops at 0");
            data.Add(c, Max, "increase", 1, true, Max, true, "stops at " + Max);
            data.Add(c, 10, "decrease", 0, true, 10, false, null);
            data.Add(c, 4, "decrease", 5, false, 4, false, "Insufficient amount");
            data.Add(c, 10, "decrease", -5, false, 10, false, "negative amount");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CurrencyCases))]
    public void Currency_operations_keep_balances_between_0_and_the_largest_int(
        Currency c, int balance, string op, int amount, bool result, int after, bool clamped, string? logged)
    {
        using var rt = new DataTestRuntime();
        var record = Holding(c, balance);
        var key = EventOf(c);
        var posts = key is null ? null : new PostCounter(key);

        // Only the increase arm writes this flag, so decrease and set rows must expect false.
        var wasClamped = false;
        var ok = op switch
        {
            "increase" => Increase(record, c, amount, out wasClamped),
            "decrease" => Decrease(record, c, amount),
            _ => c == Currency.Gold ? record.SetUserGold(amount) : record.SetUserGem(amount),
        };

        Assert.Equal(result, ok);
        Assert.Equal(after, Balance(record, c));
        Assert.Equal(clamped, wasClamped);
        // A successful call posts exactly one event and a refused one posts none, so the count
        // follows the result.
        if (posts is not null) Assert.Equal(ok ? 1 : 0, posts.Count);
        // With no text expected, a single warning or error fails the row; with one expected, it is
        // enough that some entry contains it.
        var problems = rt.LogSink.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        if (logged is null) Assert.Empty(problems);
        else Assert.Contains(problems, m => m.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void The_runs_gains_are_logged_and_post_nothing()
    {
        using var rt = new DataTestRuntime();
        var record = new UserEconomyData();
        var gold = new PostCounter(Constant.ON_USER_GOLD_CHANGED);

        // Gains collected during a run are announced in the log only; the gold counter proves that
        // temporary gold does not pass for a change of the player's real gold.
        record.IncreaseUserTempGold(25);
        record.IncreaseUserTempSoul(7);
        Assert.True(record.DecreaseUserTempSoul(7));

        Assert.True(rt.LogSink.Contains("gain: 25 gold", LogLevel.Info));
        Assert.True(rt.LogSink.Contains("gain: 7 soul", LogLevel.Info));
        Assert.Equal((25, 0), (record.UserTempGold, record.UserTempSoul));
        Assert.Equal(0, gold.Count);

        record.DiscardTempData();
        Assert.Equal((0, 0), (record.UserTempGold, record.UserTempSoul));
    }
}
