/*
 * Checks how CaptainCardGenerator shares cards among captains: GenerateCaptainReward divides them
 * between captains of the unlocked chapter and older ones by a percentage, and
 * GenerateCaptainCardsItem spreads an amount over one pool. Every test opens a DataTestRuntime
 * first, because the generator gets its random numbers, catalogue and unlocked chapter from the
 * running game, not from arguments. The seed loops repeat their assertions for 25 fixed seeds, so
 * a rule must hold whatever is drawn and a failure can be repeated.
 */
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.Game.Tests.data;

public class CaptainCardSplitTests
{
    // Captains 1-4 belong to chapter 1, 5-6 to chapter 2; "newest" is the unlocked chapter.
    private static readonly string[] Older = { "Captain1@1", "Captain2@1", "Captain3@1", "Captain4@1" };
    private static readonly string[] Newest = { "Captain5@2", "Captain6@2" };

    /// <summary>
    /// The two expected columns add up to the cards. In the first row 30 percent of 3 types is 0.9
    /// of a captain, which counts as none, so the older captains get all 20. With chapter 3
    /// unlocked no captain is newest. In the last row 0.29 * 100 in double precision is
    /// 28.999999999999996, which would truncate to 28, while the row expects 29.
    /// </summary>
    public static TheoryData<string, int, int, float, string[], int, int, int> Rows => new()
    {
        // name, cards, types, rate, catalogue, unlocked chapter, cards expected for the newest, for the older
        { "newest share rounds to no captain", 20, 3, 30f, Older.Concat(Newest).ToArray(), 2, 0, 20 },
        { "no older captain", 20, 3, 30f, Newest, 2, 20, 0 },
        { "rate 0 on one type", 10, 1, 0f, Older.Concat(Newest).ToArray(), 2, 0, 10 },
        { "one captain in all", 5, 3, 50f, new[] { "Captain5@2" }, 2, 5, 0 },
        { "last chapter won", 20, 3, 30f, Older.Concat(Newest).ToArray(), 3, 0, 20 },
        { "70 percent of 10 in single precision", 10, 2, 70f, Older.Concat(Newest).ToArray(), 2, 7, 3 },
        { "29 percent of 100 in single precision", 100, 10, 29f, Older.Concat(Newest).ToArray(), 2, 29, 71 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_card_is_paid_to_distinct_captains_by_the_newest_chapter_rate(
        string name, int cards, int types, float rate, string[] catalogue, int unlocked, int newestCards, int olderCards)
    {
        using var rt = new DataTestRuntime();
        rt.HoldCharacters(catalogue);
        rt.State.ChapterUserData = new ChapterUserData { UnlockedChapterID = unlocked };
        for (var seed = 0; seed < 25; seed++)
        {
            Runtime.Current.Random.Reseed(seed);
            var lines = CaptainCardGenerator.GenerateCaptainReward(cards, types, rate);

            var ids = lines.Select(l => l.CaptainID).ToList();
            Assert.True(ids.Distinct().Count() == ids.Count, $"{name}: a captain twice ({string.Join(",", ids)})");
            Assert.True(ids.Count <= types, $"{name}: {ids.Count} captains for {types} types");
            Assert.All(lines, l => Assert.True(l.Amount >= 1, $"{name}: an empty line"));
            Assert.Equal(cards, lines.Sum(l => l.Amount));
            var newest = lines.Where(l => NewestIds(unlocked).Contains(l.CaptainID)).Sum(l => l.Amount);
            Assert.Equal(newestCards, newest);
            Assert.Equal(olderCards, cards - newest);
        }
    }

    [Theory]
    [InlineData(2, true, true)]
    [InlineData(2, true, false)]
    [InlineData(2, false, true)]
    [InlineData(3, true, true)]
    public void Any_rate_pays_every_card_while_a_captain_is_available(int unlocked, bool withNewest, bool withOlder)
    {
        using var rt = new DataTestRuntime();
        rt.HoldCharacters((withOlder ? Older : Array.Empty<string>()).Concat(withNewest ? Newest : Array.Empty<string>()).ToArray());
        rt.State.ChapterUserData = new ChapterUserData { UnlockedChapterID = unlocked };
        // The grid includes 1 card for 10 types, where the lines must still add up to 1.
        foreach (var cards in new[] { 1, 5, 20, 100 })
        foreach (var types in new[] { 1, 2, 3, 10 })
        for (var rate = 0; rate <= 100; rate += 5)
        {
            var lines = CaptainCardGenerator.GenerateCaptainReward(cards, types, rate);
            Assert.True(cards == lines.Sum(l => l.Amount), $"{cards} cards, {types} types, rate {rate}: paid {lines.Sum(l => l.Amount)}");
            Assert.True(lines.Count <= types && lines.Select(l => l.CaptainID).Distinct().Count() == lines.Count);
        }
    }

    private static string[] NewestIds(int unlocked) => unlocked == 2 ? new[] { "Captain5", "Captain6" } : Array.Empty<string>();

    [Fact]
    public void Spreading_gives_all_but_the_last_captain_a_share_below_per_and_takes_chosen_captains_out()
    {
        using var rt = new DataTestRuntime();
        var captains = Enumerable.Range(1, 6).Select(i => new CharacterAsset(i, null) { Chapter = 1 }).ToList();
        for (var seed = 0; seed < 25; seed++)
        {
            Runtime.Current.Random.Reseed(seed);
            // The generator removes chosen captains from the list it is given, so each seed gets a
            // copy; six less three chosen leaves the 3 checked below.
            var pool = captains.ToList();
            var lines = CaptainCardGenerator.GenerateCaptainCardsItem(14, 3, pool);

            // The last captain takes the remainder: 14 less two draws of 1 to 6 leaves 2 to 12.
            Assert.Equal(14, lines.Sum(l => l.Amount));
            Assert.Equal(3, lines.Count);
            // per = 14 / 2 = 7: the exclusive-bound draw gives 1 to 6.
            Assert.All(lines.Take(2), l => Assert.InRange(l.Amount, 1, 6));
            Assert.Equal(3, pool.Count);
            Assert.DoesNotContain(pool, c => lines.Any(l => l.CaptainID == "Captain" + c.ID));
        }
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(5, 0)]
    public void Nothing_to_spread_gives_no_line(int amount, int types)
    {
        using var rt = new DataTestRuntime();
        // One captain is available, so only the zero amount or zero types can explain the empty
        // result, and he must stay in the pool.
        var pool = new List<CharacterAsset> { new(1, null) };
        Assert.Empty(CaptainCardGenerator.GenerateCaptainCardsItem(amount, types, pool));
        Assert.Single(pool);
    }

    [Fact]
    public void No_captain_available_gives_no_card_and_no_error()
    {
        using var rt = new DataTestRuntime();
        // Chapter 4 lies above the unlocked chapter 2, so this captain is neither newest nor
        // older.
        rt.HoldCharacters("Captain1@4");
        rt.State.ChapterUserData = new ChapterUserData { UnlockedChapterID = 2 };
        Assert.Empty(CaptainCardGenerator.GenerateCaptainReward(10, 2, 50f));
        Assert.DoesNotContain(rt.LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}
