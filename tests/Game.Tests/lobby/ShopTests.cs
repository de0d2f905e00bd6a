/*
 * Exercises the shop popup against the shipped catalogues, with a scripted store and advert
 * service in place of real ones. A test prepares the records, opens the shop, and then acts
 * through view handlers, the buy event or the confirmation popup. Results are checked in three
 * places: the records, the views and the toast. Opening the shop draws captain packs when none are
 * stored or their time has passed, so records that should influence the draw are changed before
 * Shop is called.
 */
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.lobby;

/// <summary>The shop: captain packs and their refresh, the item texts, buying through the confirmation and the store.</summary>
public sealed class ShopTests : IDisposable
{
    private readonly ShopFixture _f = new();

    public void Dispose() => _f.Dispose();

    private ShopPopup Shop() => _f.Show<ShopPopup>();

    [Fact]
    public void A_first_shop_draws_a_pack_per_view_of_5_to_50_cards_priced_in_gold_with_the_full_refresh_count_and_period()
    {
        var shop = Shop();
        var packs = _f.ShopRecord.CaptainPackLst;
        Assert.Equal(4, packs.Count);
        for (var i = 0; i < 4; i++)
        {
            var pack = packs[i];
            Assert.InRange(pack.amount, 5, 50);
            // Pack sizes are multiples of 5 from 5 to 50. At 60 gold a card, a pack costs between
            // 300 and 3000, so the starting 10000 gold covers whichever size is drawn.
            Assert.Equal(0, pack.amount % 5);
            Assert.Equal("Gold", pack.CurrencyType);
            var item = Assert.IsType<CaptainPackDataSO>(shop.CaptainPackItemLst[i]!.PresentShopItem);
            Assert.Equal(pack.amount * 60, item.Price);
            Assert.Equal(i, item.ItemIndex);
            Assert.Equal(item.Price.ToString(), shop.CaptainPackItemLst[i]!.PriceText!.Text);
            Assert.Equal("x" + pack.amount, shop.CaptainPackItemLst[i]!.AmountText!.Text);
        }
        Assert.Equal("Refresh 5/5", shop.RefreshCaptainPackCounterText!.Text);
        Assert.Equal("Refresh in 06:00:00", shop.RefreshCaptainPackTimerText!.Text);
        Assert.True(shop.RefreshCaptainPackBtn!.Interactable);
    }

    [Fact]
    public void Five_advert_refreshes_leave_none_and_turn_the_button_off_and_the_timed_refresh_restores_them()
    {
        var shop = Shop();
        for (var i = 0; i < 5; i++)
        {
            // A couple of frames run between clicks so that each advert request is finished before
            // the next one.
            _f.Tick(2);
            shop.OnButtonRefreshCaptainPackClicked();
        }
        Assert.Equal(5, _f.ShopRecord.PackRefreshByAdCount);
        Assert.Equal("Refresh 0/5", shop.RefreshCaptainPackCounterText!.Text);
        Assert.False(shop.RefreshCaptainPackBtn!.Interactable);
        // Remembers how many adverts were shown, because the sixth click bypasses the disabled
        // button and the handler itself must not ask for another.
        var shows = _f.Ads.Shows.Count;
        shop.OnButtonRefreshCaptainPackClicked();
        Assert.Equal(shows, _f.Ads.Shows.Count);

        // The countdown runs out: new packs, the count back to full.
        _f.PassSeconds(6 * 3600 + 2);
        Assert.Equal("Refresh 5/5", shop.RefreshCaptainPackCounterText.Text);
        Assert.Equal(0, _f.ShopRecord.PackRefreshByAdCount);
    }

    [Fact]
    public void A_refresh_time_passed_while_the_game_was_closed_draws_new_packs_with_a_full_period_and_a_bad_period_is_a_second()
    {
        // A purchased pack marks the old draw, so finding no purchased pack later shows that the
        // whole list was replaced.
        _f.ShopRecord.CaptainPackLst.Add(new UserCaptainPackDataItem("Captain1", 5, CurrencyType.Gold) { Purchased = true });
        _f.ShopRecord.NextPackRefreshTime = RecordTime.ToInvariantText(RecordTime.Now.AddHours(-1));
        var shop = Shop();
        Assert.Equal(4, _f.ShopRecord.CaptainPackLst.Count);
        Assert.DoesNotContain(_f.ShopRecord.CaptainPackLst, p => p.Purchased);
        // The new period counts from now and not from the missed time, which would have left five
        // hours in place of six.
        Assert.Equal(RecordTime.ToInvariantText(RecordTime.Now.AddHours(6)), _f.ShopRecord.NextPackRefreshTime);
        // The counter stands one second under the period once the popup is open, while the record
        // holds the full six hours.
        Assert.Equal(TimeSpan.FromHours(6) - TimeSpan.FromSeconds(1), shop.PackTimeLeft);

        // A period of zero would make the packs due again at once, so it is read as one second and
        // logged.
        GameDataManager.ShopInfo!.CaptainPackResetCoolDownInSec = 0;
        shop.InitCaptainPack(true);
        Assert.True(_f.Logged("CaptainPackResetCoolDownInSec is 0; it is read as 1 s"));
        Assert.Equal(RecordTime.ToInvariantText(RecordTime.Now.AddSeconds(1)), _f.ShopRecord.NextPackRefreshTime);
    }

    [Fact]
    public void With_no_captain_unlocked_no_pack_is_offered_and_every_pack_view_hides()
    {
        // Packs are drawn from unlocked captains, so an empty list leaves nothing to offer and the
        // views hide in place of showing blanks.
        GameDataManager.CharacterUserData!.CaptainUnlockList.Clear();
        var shop = Shop();
        Assert.Empty(_f.ShopRecord.CaptainPackLst);
        Assert.All(shop.CaptainPackItemLst, v => Assert.False(v!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_pack_whose_captain_cannot_load_hides_its_view_with_a_line()
    {
        _f.ShopRecord.CaptainPackLst.Add(new UserCaptainPackDataItem("Captain99", 10, CurrencyType.Gold));
        // A refresh time still ahead keeps the stored list from being redrawn, so the pack with
        // the unknown captain reaches the view.
        _f.ShopRecord.NextPackRefreshTime = RecordTime.ToInvariantText(RecordTime.Now.AddHours(1));
        var shop = Shop();
        Assert.False(shop.CaptainPackItemLst[0]!.SceneObject.ActiveSelf);
        // Hidden for a different reason than the first view: the stored list has one pack, so
        // there is none for this one.
        Assert.False(shop.CaptainPackItemLst[1]!.SceneObject.ActiveSelf);
        Assert.True(_f.Logged("names \"Captain99\", whose stats cannot load"));
    }

    /// <summary>
    /// The first case is 93784 seconds: 26 whole hours, 3 minutes and 4 seconds. Hours run on past
    /// 24 and do not turn into days, and the cooldown form shows the same numbers without padding.
    /// </summary>
    [Theory]
    [InlineData(26 * 3600 + 3 * 60 + 4, "26:03:04", "26:3:4")]
    [InlineData(65, "00:01:05", "0:1:5")]
    [InlineData(47 * 3600 + 59 * 60 + 59, "47:59:59", "47:59:59")]
    [InlineData(0, "00:00:00", "0:0:0")]
    public void Countdowns_show_total_hours_two_digits_at_least_and_the_advert_cooldown_without_leading_zeros(int seconds, string hours, string cooldown)
    {
        Assert.Equal(hours, LobbyTime.Hours(TimeSpan.FromSeconds(seconds)));
        Assert.Equal(cooldown, LobbyTime.AdCooldown(TimeSpan.FromSeconds(seconds)));
    }

    /// <summary>
    /// 250 is 0.25 thousand and must give 0.3, where rounding halves to even would give 0.2;
    /// likewise 1050 gives 1.1 and not 1. A whole thousand drops its decimal.
    /// </summary>
    [Theory]
    [InlineData(1500, "1.5k")]
    [InlineData(1000, "1k")]
    [InlineData(250, "0.3k")]
    [InlineData(350, "0.4k")]
    [InlineData(1050, "1.1k")]
    public void Gold_pack_values_read_in_thousands_with_halves_away_from_zero(int gold, string text) =>
        Assert.Equal(text, ShopGoldPackItemGUI.ThousandsText(gold));

    [Fact]
    public void A_gem_pack_doubles_only_its_first_purchase_keeps_its_ribbon_until_the_rebuild_and_a_cancel_grants_nothing()
    {
        var shop = Shop();
        var view = shop.GemPackItemLst[0]!;
        Assert.True(view.goX2Label!.ActiveSelf);
        Assert.Equal(string.Empty, view.PriceText!.Text);

        // A cancelled purchase must leave the first-time flag set, or the player would lose the
        // doubled gems without having bought anything.
        _f.Store.Outcome = PurchaseResult.Cancelled;
        view.OnButtonBuyClickedHandler();
        Assert.Equal(1000, _f.Economy.UserGem);
        Assert.True(_f.ShopRecord.GetFirstTimeBuy("gempack1"));

        _f.Store.Outcome = PurchaseResult.Purchased;
        view.OnButtonBuyClickedHandler();
        // The pack holds 100 gems, doubled the first time: 1000 + 200 = 1200. The second purchase
        // adds the plain 100.
        Assert.Equal(1200, _f.Economy.UserGem);
        Assert.Equal("Purchase successfully", _f.ToastText);
        // The ribbon is still shown although the bonus is spent; buying once more proves that the
        // amount follows the record and not the ribbon.
        Assert.True(view.goX2Label.ActiveSelf);
        view.OnButtonBuyClickedHandler();
        Assert.Equal(1300, _f.Economy.UserGem);
        // The cancelled attempt reached the store as well, so there are three requests for two
        // grants.
        Assert.Equal(new[] { "gempack1", "gempack1", "gempack1" }, _f.Store.Requests);

        // A rebuild reads the first-time flag again, and this is the point at which the ribbon
        // goes away.
        shop.UpdateView();
        Assert.False(view.goX2Label.ActiveSelf);
    }

    /// <summary>
    /// Each item appears with enough money and with too little. Chest1 costs 60 gems, GoldPack1 50
    /// and energypack1 20, tried at the exact price and one below. The pack's size is random, so it
    /// uses 10000 gold and 10, which lie on either side of its possible prices.
    /// </summary>
    public static TheoryData<string, int, int, string> Confirms => new()
    {
        // item, gold, gems, toast
        { "pack", 10000, 0, "Purchase successfully" },
        { "pack", 10, 0, "Not enough gold" },
        { "Chest1", 0, 60, "Purchase successfully" },
        { "Chest1", 0, 59, "Not enough gem" },
        { "GoldPack1", 0, 50, "Purchase successfully" },
        { "GoldPack1", 0, 49, "Not enough gem" },
        { "energypack1", 0, 20, "Purchase successfully" },
        { "energypack1", 0, 19, "Not enough gem" },
    };

    [Theory]
    [MemberData(nameof(Confirms))]
    public void Confirming_pays_a_pack_in_gold_and_the_rest_in_gems_and_a_shortage_spends_and_grants_nothing(string id, int gold, int gems, string toast)
    {
        var shop = Shop();
        // Balances change after the shop has opened, so the confirmation has to check them when it
        // is confirmed and not rely on earlier values.
        _f.Economy.UserGold = gold;
        _f.Economy.UserGem = gems;
        _f.Economy.UserEnergy = 58;
        var item = id == "pack" ? shop.CaptainPackItemLst[0]!.PresentShopItem! : GameDataManager.ShopInfo!.GetShopItemById(id)!;
        // Posts the event of a buy click with the item under the key data; the shop answers by
        // opening the confirmation.
        EventDispatcher.PostEvent(Constant.EVENT_SHOP_BUY_BUTTON_CLICKED, new Dictionary<string, object> { ["data"] = item });
        Assert.True(shop.ConfirmBuyPopup!.IsShown);
        // For items that are not captain packs the id falls back to Captain1, and the count is
        // then not used.
        var cardsBefore = GameDataManager.GetCaptainNumCard((item as CaptainPackDataSO)?.CaptainID ?? "Captain1");
        shop.ConfirmBuyPopup.OnButtonConfirmClickedHandler();

        Assert.Equal(toast, _f.ToastText);
        // The confirmation closes after a shortage too, leaving the toast as the explanation.
        Assert.False(shop.ConfirmBuyPopup.IsShown);
        var paid = toast == "Purchase successfully";
        switch (item)
        {
            case CaptainPackDataSO pack:
                Assert.Equal(paid ? gold - pack.Price : gold, _f.Economy.UserGold);
                Assert.Equal(paid ? cardsBefore + pack.CardAmount : cardsBefore, GameDataManager.GetCaptainNumCard(pack.CaptainID));
                Assert.Equal(paid, _f.ShopRecord.CaptainPackLst[0].Purchased);
                // A bought pack stays in its view under a veil with the buy button off, so it
                // cannot be bought twice before the next refresh.
                Assert.Equal(paid, shop.CaptainPackItemLst[0]!.ItemVeil!.ActiveSelf);
                Assert.Equal(!paid, shop.CaptainPackItemLst[0]!.BuyBtn!.Interactable);
                break;
            case ChestDataSO:
                // The record has no entry for a chest not owned, so a null is read as zero.
                Assert.Equal(paid ? 1 : 0, _f.ShopRecord.GetChestItemByID(id)?.amount ?? 0);
                Assert.Equal(paid, shop.ChestItemLst[0]!.OpenBtn!.Interactable);
                break;
            case GoldPackDataSO pack:
                Assert.Equal(paid ? 1000 : 0, _f.Economy.UserGold);
                break;
            case EnergyPackDataSO:
                // The pack adds 30 energy: 58 + 30 = 88.
                Assert.Equal(paid ? 88 : 58, _f.Economy.UserEnergy);
                break;
        }
        // The gem prices were matched exactly, so a paid purchase leaves 0. The gold-priced pack
        // starts with 0 gems and passes in both cases.
        Assert.Equal(paid ? 0 : gems, _f.Economy.UserGem);
    }

    [Fact]
    public void A_bought_pack_and_a_bought_chest_survive_a_restart_with_the_spend()
    {
        var shop = Shop();
        var pack = (CaptainPackDataSO)shop.CaptainPackItemLst[1]!.PresentShopItem!;
        shop.ConfirmBuyPopup!.UpdateView(pack);
        shop.ConfirmBuyPopup.OnButtonConfirmClickedHandler();
        shop.ConfirmBuyPopup.UpdateView(GameDataManager.ShopInfo!.GetShopItemById("Chest2")!);
        shop.ConfirmBuyPopup.OnButtonConfirmClickedHandler();

        // Everything checked below comes from the saved records. The gold and gems must be gone as
        // well, or a restart would hand back the price along with the goods.
        _f.Restart();
        Assert.Equal(10000 - pack.Price, _f.Economy.UserGold);
        // Chest2 costs 200 of the 1000 gems.
        Assert.Equal(800, _f.Economy.UserGem);
        Assert.True(_f.ShopRecord.CaptainPackLst[1].Purchased);
        Assert.Equal(pack.CardAmount, GameDataManager.GetCaptainNumCard(pack.CaptainID));
        Assert.Equal(1, _f.ShopRecord.GetChestItemByID("Chest2")!.amount);
    }

    [Fact]
    public void An_advert_chest_is_granted_and_its_cooldown_shows_at_once_and_ends_in_open()
    {
        var shop = Shop();
        var chest = shop.ChestItemLst[0]!;
        // A chest on offer for an advert shows the watch button in the place of the buy button.
        Assert.True(chest.WatchAdBtn!.SceneObject.ActiveSelf);
        Assert.False(chest.BuyBtn!.SceneObject.ActiveSelf);
        Assert.Equal("Open", chest.AdCountDownText!.Text);
        chest.OnButtonWatchAdClickedHandler();
        Assert.Equal("Chest received", _f.ToastText);
        Assert.Equal(1, _f.ShopRecord.GetChestItemByID("Chest1")!.amount);
        Assert.False(chest.WatchAdBtn.Interactable);
        // The four-hour cooldown must be visible straight after the click, with no frame or clock
        // time in between.
        Assert.Equal("4:0:0", chest.AdCountDownText.Text);
        Assert.True(chest.OpenBtn!.Interactable);
        Assert.Equal("1", chest.OwnedAmountText!.Text);

        _f.Restart();
        Assert.Equal(1, _f.ShopRecord.GetChestItemByID("Chest1")!.amount);
        // The end of the cooldown is saved with the chest; without it a restart would offer the
        // advert again at once.
        Assert.NotEqual(string.Empty, _f.ShopRecord.GetAdsCountDownTimeById("Chest1"));
    }

    [Fact]
    public void A_buy_request_whose_data_is_not_a_shop_item_is_ignored_with_a_line()
    {
        var shop = Shop();
        // Chest1 is a real item id, but the event expects the item object itself, so a string is
        // turned down with a warning.
        EventDispatcher.PostEvent(Constant.EVENT_SHOP_BUY_BUTTON_CLICKED, new Dictionary<string, object> { ["data"] = "Chest1" });
        Assert.False(shop.ConfirmBuyPopup!.IsShown);
        Assert.True(_f.Logged("not a shop item, is ignored", LogLevel.Warning));
    }

    [Fact]
    public void Chest_views_show_the_catalogue_and_a_gold_catalogue_longer_than_its_views_is_logged()
    {
        // Adds the first gold pack a second time, making three entries for two views. The extra
        // one is logged and the others still show.
        GameDataManager.ShopInfo!.GoldPackMap.Add(GameDataManager.ShopInfo.GoldPackMap[0]);
        var shop = Shop();
        var chest = shop.ChestItemLst[1]!;
        Assert.Equal("30", chest.CardAmountText!.Text);
        Assert.Equal("150 - 300", chest.GoldRangeText!.Text);
        Assert.Equal("0", chest.OwnedAmountText!.Text);
        Assert.False(chest.OpenBtn!.Interactable);
        Assert.Equal("200", chest.PriceText!.Text);
        Assert.Equal("1k", shop.GoldPackItemLst[0]!.ValueText!.Text);
        Assert.True(_f.Logged("3 gold packs in the catalogue but 2 views"));
    }
    [Fact]
    public void Every_skeleton_view_of_the_shop_is_built_without_an_attach_failure_and_the_chests_play_once_loaded()
    {
        // Owning Chest2 before the shop opens gives one chest something to open, so its skeleton
        // plays the warning animation while the others stay idle.
        _f.ShopRecord.AddChest("Chest2", 1);
        var shop = Shop();
        // Skeletons load over several frames, so time has to pass before their state is read.
        _f.PassSeconds(2);
        Assert.Empty(_f.Rt.LogSink.Entries.Where(e => e.Level >= LogLevel.Error && e.Message.Contains("add fail")).Select(e => e.Message));
        foreach (var chest in shop.ChestItemLst)
        {
            var spine = chest!.ChestSpineAnim!;
            Assert.True(spine.SceneObject.ActiveInHierarchy, chest.Name + ": its skeleton is hidden");
            var expected = chest.PresentShopItem!.ID == "Chest2" ? ShopChestItemGUI.AnimWarning : ShopChestItemGUI.AnimStayIdle;
            Assert.Equal(expected, spine.thisSkeletonControl!.AnimationState?.GetCurrent(0)?.Animation.Name);
        }
        // The confirmation's skeleton waits hidden until a captain pack gives it one, then plays.
        Assert.False(shop.ConfirmBuyPopup!.ShopItemSpine!.SceneObject.ActiveSelf);
        // A captain pack supplies the skeleton that the confirmation lacked until now.
        shop.ConfirmBuyPopup.UpdateView(shop.CaptainPackItemLst[0]!.PresentShopItem!);
        _f.PassSeconds(1);
        Assert.True(shop.ConfirmBuyPopup.ShopItemSpine.SceneObject.ActiveSelf);
        Assert.Equal("Idle", shop.ConfirmBuyPopup.ShopItemSpine.thisSkeletonControl!.AnimationState?.GetCurrent(0)?.Animation.Name);
        // Repeats the earlier check, now covering the skeleton attached for the confirmation.
        Assert.Empty(_f.Rt.LogSink.Entries.Where(e => e.Level >= LogLevel.Error && e.Message.Contains("add fail")).Select(e => e.Message));
    }
}
