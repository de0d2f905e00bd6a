/*
 * Opens chests and offer packs, and claims daily rewards and wheel pieces, against the small shop
 * and empty records of RewardFixture. Each test adds its shop items first, makes the call, then
 * compares the returned reward lines with the balances, roster and chests that were really
 * changed. The fixture's log and analytics lists show what was saved, in which order, and what was
 * tracked. Refused calls must return null and leave all of these untouched.
 */
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.Game.Tests.data;

public class RewardOpenerTests
{
    /// <summary>
    /// GoldMin equals GoldMax, so the gold is exactly 100. How the 20 cards are split over captains
    /// is left open, so the tests check sums instead of single lines.
    /// </summary>
    private static ChestDataSO Chest(string id = "Chest1") => new()
    {
        ID = id, CaptainCardAmount = 20, CardTypeAmount = 3, LastestCaptainCardRate = 30, GoldMin = 100, GoldMax = 100,
    };

    [Fact]
    public void An_owned_chest_is_consumed_then_cards_and_gold_last_are_granted_and_saved_together()
    {
        using var f = new RewardFixture();
        f.AddItem(Chest());
        // Owning two shows that opening one uses up exactly one and keeps the entry, with an
        // amount of 1.
        f.ShopRecord.AddChest("Chest1", 2);

        var lines = ChestOpener.OpenChest("Chest1", removeKey: true)!;

        Assert.Equal(1, f.ShopRecord.GetChestItemByID("Chest1")!.amount);
        var gold = lines[^1];
        Assert.Equal((ChestRewardType.Gold, 100, 0), (gold.Type, gold.GoldAmount, gold.CardAmount));
        var cards = lines.Take(lines.Count - 1).ToList();
        Assert.All(cards, l => Assert.Equal(ChestRewardType.CaptainShard, l.Type));
        Assert.Equal(20, cards.Sum(l => l.CardAmount));
        Assert.Equal(20, f.TotalCards());
        // Comparing each line with the captain's whole card count also requires that a captain
        // appears on one line only.
        Assert.All(cards, l => Assert.Equal(l.CardAmount, f.CardsOf(l.CaptainID)));
        Assert.Equal(100, f.Economy.UserGold);

        // The used chest and what it gave are saved once each, together.
        Assert.Equal(new[] { "shop_data", "character_unlock_data", "economy_data" }, f.SavedKeys());
        Assert.Equal(new[] { "SHOP_CHEST_OPEN_Chest1" }, f.AnalyticsIds());
    }

    [Fact]
    public void A_free_chest_opens_without_an_owned_one()
    {
        using var f = new RewardFixture();
        f.AddItem(Chest("Chest3"));
        Assert.NotNull(ChestOpener.OpenChest("Chest3", removeKey: false));
        // With removeKey false the owned list is neither asked for nor changed, so the shop record
        // is not saved.
        Assert.DoesNotContain("shop_data", f.SavedKeys());
        Assert.Empty(f.ShopRecord.ChestLst);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opening_a_chest_the_player_does_not_own_grants_and_saves_nothing(bool holdsAnEmptyEntry)
    {
        using var f = new RewardFixture();
        f.AddItem(Chest());
        // An entry with an amount of 0 must be refused just like a missing entry.
        if (holdsAnEmptyEntry) f.ShopRecord.AddChest("Chest1", 0);
        // Taken after the arrangement, so a count driven to -1 or a new entry left by the refused
        // call would show up as a difference.
        var before = f.ShopRecord.ToSaveString();

        Assert.Null(ChestOpener.OpenChest("Chest1", removeKey: true));

        Assert.True(f.Logged("User does not own any kind of this chest"));
        Assert.Equal(before, f.ShopRecord.ToSaveString());
        Assert.Empty(f.SavedKeys());
        Assert.Equal(0, f.TotalCards());
        Assert.Empty(f.AnalyticsIds());
    }

    [Theory]
    [InlineData("Chest9")]
    [InlineData("GoldPack1")]
    [InlineData("")]
    public void An_id_that_names_no_chest_is_refused_with_its_id(string id)
    {
        using var f = new RewardFixture();
        f.AddItem(new GoldPackDataSO { ID = "GoldPack1", GoldValue = 500 });
        // The id is put in the owned list directly, so the refusal can only come from the missing
        // chest data and not from ownership. GoldPack1 does exist in the shop, but as another kind
        // of item.
        f.ShopRecord.ChestLst.Add(new UserShopDataItem(id, 1));

        Assert.Null(ChestOpener.OpenChest(id, removeKey: true));

        Assert.True(f.Logged("Cannot find chest data with ID: " + id));
        Assert.Empty(f.SavedKeys());
        // The amount is still 1, so the chest data is looked up before anything is taken away.
        Assert.Equal(1, f.ShopRecord.GetChestItemByID(id)!.amount);
    }

    [Fact]
    public void An_offer_pack_grants_its_lines_in_order_and_saves_roster_economy_and_shop()
    {
        using var f = new RewardFixture();
        var chest = f.AddItem(Chest("Chest2"));
        var pack = f.AddItem(new OfferPackDataSO { ID = "offerpack1" });
        pack.RewardLst.Add(new ShopRewardItemData { Type = RewardType.Gold, Amount = 300 });
        pack.RewardLst.Add(new ShopRewardItemData { Type = RewardType.Gem, Amount = 0 });
        // Chests from a pack are handed over unopened. Opening these two would add 40 cards and
        // 200 gold, but the totals below stay at 10 cards and 300 gold.
        pack.RewardLst.Add(new ShopRewardItemData { Type = RewardType.Chest, ChestReward = chest, Amount = 2 });
        pack.RewardLst.Add(new ShopRewardItemData { Type = RewardType.CaptainCard, Amount = 10, CardTypeAmount = 2, LastestCaptainCardRate = 50 });
        // Type 7 matches no reward the opener grants: it adds no line to the result and does not
        // stop the rest of the pack.
        pack.RewardLst.Add(new ShopRewardItemData { Type = (RewardType)7, Amount = 5 });

        var lines = OfferPackOpener.OpenOfferPack("offerpack1")!;

        Assert.Equal((OfferPackRewardType.Gold, "", 300), (lines[0].Type, lines[0].RewardID, lines[0].Amount));
        Assert.Equal((OfferPackRewardType.Gem, "", 0), (lines[1].Type, lines[1].RewardID, lines[1].Amount));
        Assert.Equal((OfferPackRewardType.Chest, "Chest2", 2), (lines[2].Type, lines[2].RewardID, lines[2].Amount));
        // The first three lines match the pack one to one. The card line may spread over several
        // captains, so the remaining lines are checked together by their sum of 10.
        var cards = lines.Skip(3).ToList();
        Assert.All(cards, l => Assert.Equal(OfferPackRewardType.CaptainShard, l.Type));
        Assert.Equal(10, cards.Sum(l => l.Amount));

        Assert.Equal(300, f.Economy.UserGold);
        Assert.Equal(0, f.Economy.UserGem);
        Assert.Equal(2, f.ShopRecord.GetChestItemByID("Chest2")!.amount);
        Assert.Equal(10, f.TotalCards());
        // The gem line of 0 is returned but moves nothing.
        Assert.Equal(new[] { Constant.ON_USER_GOLD_CHANGED }, f.Posted);
        var saved = f.SavedKeys();
        // Each record is written once for the whole pack, not once per line.
        Assert.Equal(new[] { "character_unlock_data", "economy_data", "shop_data" }, saved);
        Assert.Equal(new[] { "OFFER_PACK_OPEN_offerpack1" }, f.AnalyticsIds());
    }

    [Theory]
    [InlineData("offerpack9")]
    [InlineData("Chest1")]
    public void An_id_that_names_no_offer_pack_is_refused(string id)
    {
        using var f = new RewardFixture();
        // Chest1 is in the shop, so the second id is known but of the wrong kind, while the first
        // is not there at all.
        f.AddItem(Chest());
        Assert.Null(OfferPackOpener.OpenOfferPack(id));
        Assert.True(f.Logged("Cannot find chest data with ID: " + id));
        Assert.Empty(f.SavedKeys());
    }

    /// <summary>
    /// Each row holds the reward type, the type of the returned line and the last key saved. Two
    /// nulls mean that the claim gives nothing and saves nothing.
    /// </summary>
    public static TheoryData<RewardType, OfferPackRewardType?, string?> ClaimRows => new()
    {
        { RewardType.Chest, OfferPackRewardType.Chest, "shop_data" },
        { RewardType.Gold, OfferPackRewardType.Gold, "economy_data" },
        { RewardType.Gem, OfferPackRewardType.Gem, "economy_data" },
        { RewardType.CaptainCard, OfferPackRewardType.CaptainShard, "character_unlock_data" },
        { (RewardType)9, null, null },
    };

    [Theory]
    [MemberData(nameof(ClaimRows))]
    public void A_daily_reward_and_a_wheel_piece_claim_alike_by_type(RewardType type, OfferPackRewardType? lineType, string? savedKey)
    {
        using var f = new RewardFixture();
        var chest = f.AddItem(Chest("Chest2"));
        // The two classes name their fields differently but get the same values here. One card
        // type for 6 cards keeps the card claim to a single line, which Assert.Single below relies
        // on.
        var day = new DailyRewardData { Type = type, Reward = chest, CardTypeAmount = 1, LatestCaptainRate = 0f, amount = 6 };
        var piece = new LuckyPieceDataSO { Type = type, ChestReward = chest, CardTypeAmount = 1, LatestCaptainRate = 0f, Amount = 6 };

        foreach (var claim in new Func<List<OfferPackOpenRewardItem>>[] { day.Claim, piece.Claim })
        {
            // SavedKeys reads the log, so it is emptied to see only the saves of the current
            // claim.
            f.Rt.LogSink.Clear();
            var lines = claim();

            if (lineType is null)
            {
                Assert.Empty(lines);
                Assert.Empty(f.SavedKeys());
                continue;
            }
            var line = Assert.Single(lines);
            Assert.Equal((lineType.Value, 6), (line.Type, line.Amount));
            // The captain is picked during the claim and not known beforehand, so its id is
            // compared with itself. The other types have a fixed id.
            Assert.Equal(type switch { RewardType.Chest => "Chest2", RewardType.CaptainCard => line.RewardID, _ => "" }, line.RewardID);
            Assert.Equal(savedKey, f.SavedKeys()[^1]);
        }

        // Both claims run on one fixture, so 6 and 6 add up to 12. Every balance that does not
        // belong to the row's type must stay at 0.
        var twice = lineType is null ? 0 : 12;
        Assert.Equal(type == RewardType.Gold ? twice : 0, f.Economy.UserGold);
        Assert.Equal(type == RewardType.Gem ? twice : 0, f.Economy.UserGem);
        Assert.Equal(type == RewardType.Chest ? twice : 0, f.ShopRecord.GetChestItemByID("Chest2")?.amount ?? 0);
        Assert.Equal(type == RewardType.CaptainCard ? twice : 0, f.TotalCards());
    }
}
