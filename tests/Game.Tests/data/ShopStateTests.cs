/*
 * Checks the stored shop, wheel and free chest records: counts, first purchases, countdowns,
 * offers and due times. The named cases live in a dictionary of delegates; one theory takes the
 * names as its data, creates a new runtime for each and runs the delegate found under that name. A
 * second theory puts the same time text into three kinds of record and expects the same answer
 * from them. Expected times depend on the runtime's clock, which starts at 01/01/2026 12:00:00.
 */
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.Game.Tests.data;

public class ShopStateTests
{
    /// <summary>
    /// The key is both the test's display name and the lookup key. Cases that need neither clock
    /// nor shared state ignore the runtime argument, though it exists while they run.
    /// </summary>
    private static readonly Dictionary<string, Action<DataTestRuntime>> Cases = new()
    {
        ["chests add up, also negatively, in one entry"] = _ =>
        {
            var shop = new UserShopData();
            shop.AddChest("Chest1", 2);
            shop.AddChest("Chest1", 2);
            Assert.Equal(4, shop.GetChestItemByID("Chest1")!.amount);
            shop.AddChest("Chest1", -1);
            // 2 + 2 - 1 = 3, held in a single entry: a repeated id changes the amount instead of
            // adding a row.
            Assert.Equal(3, Assert.Single(shop.ChestLst).amount);
            Assert.Null(shop.GetChestItemByID("Chest2"));
        },
        ["first purchase before and after, across a save"] = _ =>
        {
            var shop = new UserShopData();
            Assert.True(shop.GetFirstTimeBuy("gempack1"));
            shop.SetFirstTimeBuy("gempack1");
            Assert.False(shop.GetFirstTimeBuy("gempack1"));
            // The round trip through text shows that the purchase mark is saved, and that an id
            // without a mark still counts as a first purchase after loading.
            var reloaded = UserShopData.DataFromString(shop.ToSaveString())!;
            Assert.False(reloaded.GetFirstTimeBuy("gempack1"));
            Assert.True(reloaded.GetFirstTimeBuy("gempack2"));
        },
        ["advert countdowns are stored per item and replaced"] = _ =>
        {
            var shop = new UserShopData();
            Assert.Equal("", shop.GetAdsCountDownTimeById("Chest1"));
            shop.SetAdsCountDownTimeById("Chest1", "01/01/2026 13:00:00");
            shop.SetAdsCountDownTimeById("Chest1", "01/01/2026 14:00:00");
            Assert.Equal("01/01/2026 14:00:00", shop.GetAdsCountDownTimeById("Chest1"));
        },
        ["packs renew three times by advert, then once on time"] = rt =>
        {
            rt.State.ShopInfo = new ShopAssetMap { CaptainPackResetCoolDownInSec = 3600 };
            var shop = new UserShopData { NextPackRefreshTime = "01/01/2026 11:00:00" };
            // Passing false means a renewal by advert: it raises the counter and swaps the offers
            // but leaves the due time alone. The lists grow from one to three offers, so a count
            // of 3 shows replacement; appending would give 1 + 2 + 3 = 6.
            for (var i = 1; i <= 3; i++) shop.OnCaptainPackRefresh(false, Offers(i));
            Assert.Equal(3, shop.PackRefreshByAdCount);
            Assert.Equal("01/01/2026 11:00:00", shop.NextPackRefreshTime);
            Assert.Equal(3, shop.CaptainPackLst.Count);

            shop.OnCaptainPackRefresh(true, Offers(2));
            Assert.Equal(0, shop.PackRefreshByAdCount);
            // A timed renewal clears the advert counter and counts from now: 12:00 plus 3600
            // seconds is 13:00. Counting from the old due time of 11:00 would give 12:00.
            Assert.Equal("01/01/2026 13:00:00", shop.NextPackRefreshTime);
            Assert.Equal(new[] { "Captain1", "Captain2" }, shop.CaptainPackLst.Select(p => p.ID));
        },
        ["a purchase outside the offers changes nothing"] = _ =>
        {
            var shop = new UserShopData();
            shop.OnCaptainPackRefresh(false, Offers(3));
            // The argument is a zero-based index into the three offers. 5 and -1 fall outside and
            // are ignored without an exception; 1 marks the second offer.
            shop.OnCaptainPurchased(5);
            shop.OnCaptainPurchased(-1);
            Assert.DoesNotContain(shop.CaptainPackLst, p => p.Purchased);
            shop.OnCaptainPurchased(1);
            Assert.Equal(new[] { false, true, false }, shop.CaptainPackLst.Select(p => p.Purchased));
        },
        ["a free chest due at the end of 2030 is not ready before"] = rt =>
        {
            var chests = new FreeChestData();
            chests.FreeChestItems.Add(new FreeChestDataItem("Chest3", "12/31/2030 23:59:59"));
            // One second before the due time is too early and the due second itself is ready. An
            // id that is not listed answers false.
            rt.Clock.SetLocal(new DateTime(2030, 12, 31, 23, 59, 58));
            Assert.False(chests.IsFreeChestReady("Chest3"));
            rt.Clock.SetLocal(new DateTime(2030, 12, 31, 23, 59, 59));
            Assert.True(chests.IsFreeChestReady("Chest3"));
            Assert.False(chests.IsFreeChestReady("Chest9"));
        },
    };

    /// <summary>
    /// Only strings go to the theory, so the test runner can list each case by name; the delegates
    /// stay in the dictionary.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Shop_state(string name)
    {
        using var rt = new DataTestRuntime();
        Cases[name](rt);
    }

    private static List<UserCaptainPackDataItem> Offers(int n) =>
        Enumerable.Range(1, n).Select(i => new UserCaptainPackDataItem("Captain" + i, 5 * i, CurrencyType.Gold)).ToList();

    /// <summary>
    /// The clock stands at 12:00:00, so an equal time is due and one second later is not.
    /// Unreadable text counts as ready, so a damaged record does not lock the player out.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("01/01/2026 12:00:00", true)]
    [InlineData("01/01/2026 12:00:01", false)]
    [InlineData("not a time", true)]
    public void Timers_are_ready_when_empty_due_or_unreadable(string text, bool ready)
    {
        using var rt = new DataTestRuntime();
        var wheel = new LuckyWheelData { NextRefreshTime = text };
        var shop = new UserShopData { NextRewardTime = text };
        var chest = new FreeChestDataItem("Chest3", text);
        Assert.Equal(ready, wheel.IsFreeSpinReady());
        Assert.Equal(ready, shop.IsDailyRewardReady());
        Assert.Equal(ready, chest.IsReady());
        // Asked a second time on purpose: four questions to three records must leave three log
        // entries, not four.
        Assert.Equal(ready, chest.IsReady());
        // An unreadable text is logged once for each record, however often it is asked.
        Assert.Equal(text == "not a time" ? 3 : 0, rt.LogSink.Entries.Count(e => e.Message.Contains("Unreadable time text")));
    }
}
