/*
 * Pays out the shipped catalogue once against fresh user records and a log sink, so that a broken
 * table entry shows up as a wrong total, an empty result or a logged error.
 */
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.Game.Tests.data;

public class ShippedRewardTests
{
    [Fact]
    public void Every_shipped_chest_offer_pack_daily_reward_and_wheel_piece_pays_without_an_error()
    {
        using var rt = new DataTestRuntime();
        var set = GameCatalogues.Load(ContentCatalogue.Current);
        rt.State.UseCatalogues(set);
        rt.State.ChapterUserData = new ChapterUserData { UnlockedChapterID = 1 };
        rt.State.CharacterUserData = new CharacterUserData();
        rt.State.UserEconomyData = new UserEconomyData();
        rt.State.UserShopData = new UserShopData();
        // Cleared after loading, so the closing assertion judges the payouts alone and not the
        // load.
        rt.LogSink.Clear();

        foreach (var chest in set.ShopInfo!.ChestMap.OfType<ChestDataSO>())
        {
            var lines = ChestOpener.OpenChest(chest.ID, removeKey: false)!;
            // Cards are spread over the lines and must add up to the configured amount, while gold
            // is read from the last line, so line order matters.
            Assert.Equal(chest.CaptainCardAmount, lines.Sum(l => l.CardAmount));
            Assert.InRange(lines[^1].GoldAmount, chest.GoldMin, chest.GoldMax);
        }
        foreach (var pack in set.ShopInfo.SpecialPackMap.OfType<OfferPackDataSO>())
            Assert.NotEmpty(OfferPackOpener.OpenOfferPack(pack.ID)!);
        foreach (var day in set.DailyRewardDataSo!.DailyRewardLst)
            Assert.NotEmpty(day.Claim());
        foreach (var piece in set.LuckyWheelDataSO!.Pieces)
            Assert.NotEmpty(piece!.Claim());

        Assert.Empty(rt.LogSink.Messages(LogLevel.Error));
    }
}
