/*
 * Covers three reward screens and the hub buttons beside them: free chests, offer packs and the
 * piggy bank. A ShopFixture made for each test supplies the popups, the economy, the shop record
 * and a store whose outcome the test chooses before pressing buy. Tests set the records first and
 * then show the button or popup, because the views take their state from those records when shown.
 * Countdowns move by letting seconds pass through the fixture.
 */
using Lumbrel.Base.UI;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.lobby;

/// <summary>The free chests, the offer pack and the piggy bank, with their hub buttons.</summary>
public sealed class RewardScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the balances and records
    /// start afresh, and Dispose ends the fixture afterwards.
    /// </summary>
    private readonly ShopFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Opens the popup and returns its first card; the popup is shown anew on each call, so tests
    /// keep the returned card.
    /// </summary>
    private FreeChestItemDisplayer FirstFreeChest() => _f.Show<FreeChestPopup>().chestDisplayer[0]!;

    [Fact]
    public void A_new_players_free_chest_is_ready_on_the_button_and_in_the_popup()
    {
        _f.FreeChestButton.Show();
        Assert.Equal("Free Chest", _f.FreeChestButton.txtTime!.Text);
        Assert.True(_f.FreeChestButton.alert!.AlertImg!.SceneObject.ActiveSelf);
        var chest = FirstFreeChest();
        Assert.True(chest.btnOpen!.Interactable);
        Assert.False(chest.txtTime!.SceneObject.ActiveSelf);
        Assert.Equal("This chest contain 5 cards", chest.txtInfo!.Text);
        chest.OnInfoButtonClicked();
        Assert.Equal("This chest contain 5 cards\n20 - 50", _f.ToastText);
    }

    [Fact]
    public void Opening_saves_the_cooldown_and_the_button_and_the_card_then_count_down_a_day()
    {
        _f.FreeChestButton.Show();
        var chest = FirstFreeChest();
        var gold = _f.Economy.UserGold;
        chest.OnOpenChestButtonClicked();
        // The bounds are those named in the chest's info toast, 20 - 50.
        Assert.InRange(_f.Economy.UserGold - gold, 20, 50);

        // On disk: a restart finds the chest cooling down.
        GameDataManager.FreeChestData = null;
        // The record in memory was dropped just before, so the cooldown found below can only come
        // from what opening the chest saved.
        GameDataManager.LoadFreeChestData();
        Assert.False(GameDataManager.FreeChestData!.IsFreeChestReady("Chest3"));

        Assert.Equal("24:00:00", _f.FreeChestButton.txtTime!.Text);
        Assert.False(_f.FreeChestButton.alert!.AlertImg!.SceneObject.ActiveSelf);
        Assert.Equal("Refresh in 24:00:00", chest.txtTime!.Text);
        Assert.True(chest.txtTime.SceneObject.ActiveSelf);
        Assert.False(chest.btnOpen!.Interactable);
        _f.PassSeconds(1);
        Assert.Equal("23:59:59", _f.FreeChestButton.txtTime.Text);
        Assert.Equal("Refresh in 23:59:59", chest.txtTime.Text);
        // A click that still reaches the card while it cools down grants nothing.
        gold = _f.Economy.UserGold;
        // The handler is called directly, which goes past the disabled button and tests the
        // handler's own check.
        chest.OnOpenChestButtonClicked();
        Assert.Equal(gold, _f.Economy.UserGold);
    }

    [Fact]
    public void A_countdown_reaching_zero_makes_the_chest_ready_again()
    {
        var entry = GameDataManager.FreeChestData!.GetFreeChestItem("Chest3")!;
        // The time is stored as invariant text, the form the record keeps. It is set before the
        // button and popup are shown, so both start counting from three seconds.
        entry.NextRefreshTime = RecordTime.ToInvariantText(RecordTime.Now.AddSeconds(3));
        _f.FreeChestButton.Show();
        var chest = FirstFreeChest();
        Assert.False(chest.btnOpen!.Interactable);
        // Five seconds carry the countdown past its end at three, so both views must notice zero
        // by themselves, without being shown again.
        _f.PassSeconds(5);
        Assert.Equal("Free Chest", _f.FreeChestButton.txtTime!.Text);
        Assert.True(chest.btnOpen.Interactable);
        Assert.False(chest.txtTime!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Only_the_first_free_chest_drives_the_button()
    {
        GameDataManager.ShopInfo!.FreeChests.Add(GameDataManager.ShopInfo.GetShopItemById("Chest1"));
        // A new record is made after the catalogue has gained a second free chest, so it starts
        // with neither chest cooling down.
        GameDataManager.FreeChestData = new FreeChestData();
        _f.FreeChestButton.Show();
        var popup = _f.Show<FreeChestPopup>();
        // Card 1 is the added Chest1. Its cooldown starts, while the button keeps following the
        // first chest, which is still ready.
        popup.chestDisplayer[1]!.OnOpenChestButtonClicked();
        Assert.False(GameDataManager.FreeChestData.IsFreeChestReady("Chest1"));
        Assert.Equal("Free Chest", _f.FreeChestButton.txtTime!.Text);
        Assert.True(_f.FreeChestButton.alert!.AlertImg!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Builds a pack outside the catalogue, so a test can choose exactly which lines the view has
    /// to sort.
    /// </summary>
    private static OfferPackDataSO Pack(params ShopRewardItemData[] lines)
    {
        var pack = new OfferPackDataSO { ID = "offerpack9", Name = "Test Pack" };
        foreach (var line in lines) pack.RewardLst.Add(line);
        return pack;
    }

    [Fact]
    public void Offer_lines_split_into_general_and_chest_columns_in_order_with_thousands_and_ranges_and_spare_views_hide()
    {
        var chest = (ChestDataSO)GameDataManager.ShopInfo!.GetShopItemById("Chest2")!;
        var popup = _f.Show<OfferPackPopup>();
        // The chest line stands between gold and gem on purpose: it must go to the other column
        // without leaving a gap. The card line has a range, so it shows its bounds, 1000 and 2500,
        // as 1K-2.5K, and its Amount of 1800 appears nowhere.
        popup.UpdateView(Pack(
            new ShopRewardItemData { Type = RewardType.Gold, Amount = 1500 },
            new ShopRewardItemData { Type = RewardType.Chest, ChestReward = chest, Amount = 2 },
            new ShopRewardItemData { Type = RewardType.Gem, Amount = 50 },
            new ShopRewardItemData { Type = RewardType.CaptainCard, RangeValue = true, MinAmount = 1000, MaxAmount = 2500, Amount = 1800 }));
        var texts = popup.GeneralRewardLst.Select(v => v!.RewardAmountText!.Text).ToList();
        Assert.Equal(new[] { "1.5K", "50", "1K-2.5K" }, texts);
        Assert.Same(GameDataManager.ShopInfo.GoldRewardSprite, popup.GeneralRewardLst[0]!.RewardImage!.Sprite);
        Assert.Same(GameDataManager.ShopInfo.CaptainCardSprite, popup.GeneralRewardLst[2]!.RewardImage!.Sprite);
        Assert.Equal("2", popup.ChestRewardLst[0]!.RewardAmountText!.Text);
        Assert.Equal("Chest2", popup.ChestRewardLst[0]!.RewardNameText!.Text);
        Assert.True(popup.ChestRewardLst[0]!.SceneObject.ActiveSelf);
        Assert.False(popup.ChestRewardLst[1]!.SceneObject.ActiveSelf);
        Assert.Equal("Test Pack", popup.PackNameText!.Text);
    }

    [Fact]
    public void An_offer_pack_is_granted_only_by_a_purchase_and_every_purchase_grants_it_again()
    {
        var popup = _f.Show<OfferPackPopup>();
        var pack = (OfferPackDataSO)GameDataManager.ShopInfo!.SpecialPackMap[0]!;
        popup.UpdateView(pack);
        var gold = _f.Economy.UserGold;
        // The cancelled purchase comes first, so the balances checked after it are still untouched
        // by a grant.
        _f.Store.Outcome = PurchaseResult.Cancelled;
        popup.OnButtonBuyClickedHandler();
        Assert.Equal(gold, _f.Economy.UserGold);
        Assert.Equal(0, _f.ShopRecord.GetChestItemByID("Chest2")?.amount ?? 0);

        _f.Store.Outcome = PurchaseResult.Purchased;
        popup.OnButtonBuyClickedHandler();
        popup.OnButtonBuyClickedHandler();
        // Two purchases raise gold by 4000 and gems from 1000 to 1400, so one pack holds 2000
        // gold, 200 gems and one Chest2.
        Assert.Equal(gold + 4000, _f.Economy.UserGold);
        Assert.Equal(1400, _f.Economy.UserGem);
        Assert.Equal(2, _f.ShopRecord.GetChestItemByID("Chest2")!.amount);
        // Three requests are recorded for two grants, since the cancelled attempt also reached the
        // store.
        Assert.Equal(new[] { "offerpack1", "offerpack1", "offerpack1" }, _f.Store.Requests);
        Assert.NotNull(_f.Popups.GetActiveFrame<OfferPackPopup>());
    }

    /// <summary>
    /// The catalogue's one offer pack has index 0, so 1 is just past the end and -1 just before the
    /// start.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void An_offer_button_outside_the_catalogue_opens_nothing_with_a_line(int index)
    {
        var hub = new SceneObject("Hub");
        // The hub object is switched off before the panel is added, so the test calls the panel's
        // handler without bringing up a whole lobby.
        hub.SetActive(false);
        var panel = hub.AddComponent<LobbyPanel>();
        panel.OnButtonSpecialPackClickedHandler(index);
        _f.Tick(3);
        Assert.Null(_f.Popups.GetActiveFrame<OfferPackPopup>());
        Assert.True(_f.Logged($"Offer pack {index}: the catalogue has no offer pack there"));
    }

    [Fact]
    public void Each_further_offer_pack_gets_a_hub_button_of_its_own_that_opens_its_pack()
    {
        var second = new OfferPackDataSO { ID = "offerpack2", Name = "Second Bundle" };
        second.RewardLst.Add(new ShopRewardItemData { Type = RewardType.Gem, Amount = 75 });
        GameDataManager.ShopInfo!.SpecialPackMap.Add(second);
        var hub = new SceneObject("Hub");
        hub.SetActive(false);
        var panel = hub.AddComponent<LobbyPanel>();
        var column = Quarnfell.Engine.UI.UIBuilder.Element("SideButtons", _f.Popups.Transform.Parent!, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(120, 600));
        // Dress works on an existing button by name: this one stands for the first pack, and the
        // button for the second is expected beneath it with a 2 added to the name.
        Quarnfell.Engine.UI.UIBuilder.Element("OfferPack Btn", column.Transform, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(84, 84));
        HubRewardButtons.Dress(panel, column.Transform);
        _f.Tick();
        var extra = column.Transform.Find("OfferPack Btn/OfferPack Btn 2")!.Owner.GetComponent<Quarnfell.Engine.UI.Button>()!;
        extra.OnClick.Invoke();
        _f.Tick(3);
        // Comparing by reference proves that the new button carries the second pack itself, not
        // the first pack or a copy.
        Assert.Same(second, _f.Popups.GetActiveFrame<OfferPackPopup>()!.Pack);
    }

    /// <summary>
    /// The bank is full at 300: exactly 300 pays 300 x 2 = 600, while 299 pays 299 and hides the
    /// doubling label.
    /// </summary>
    [Theory]
    [InlineData(300, 600)]
    [InlineData(299, 299)]
    public void Taking_the_piggy_bank_pays_its_gems_doubled_only_when_full(int collected, int paid)
    {
        GameDataManager.PiggyBankData!.CollectedGems = collected;
        // With both counts equal there are no newly gained gems to announce, so only the total
        // matters here.
        GameDataManager.PiggyBankData.PreCollectedGems = collected;
        var popup = _f.Show<PiggyBankPopup>();
        Assert.Equal(collected == 300, popup.goX2Lable!.ActiveSelf);
        Assert.Equal($"{collected}/300", popup.txtProgress!.Text);
        Assert.Equal($"You have {collected} gems", popup.txtNumberGems!.Text);
        _f.Store.Outcome = PurchaseResult.Cancelled;
        popup.OnBuyButtonClicked();
        // A cancelled purchase pays nothing and the bank keeps its gems; the second attempt below
        // could not pay the full sum otherwise.
        Assert.Equal(1000, _f.Economy.UserGem);
        _f.Store.Outcome = PurchaseResult.Purchased;
        popup.OnBuyButtonClicked();
        Assert.Equal(1000 + paid, _f.Economy.UserGem);
        Assert.Equal(0, GameDataManager.PiggyBankData.CollectedGems);
        Assert.False(popup.btnBuy!.Interactable);
        Assert.Equal("0/300", popup.txtProgress.Text);
    }

    [Fact]
    public void The_button_shows_new_gems_once_filling_the_bar_from_the_old_share_and_counts_down_48_hours()
    {
        var bank = GameDataManager.PiggyBankData!;
        bank.CollectedGems = 100;
        bank.PreCollectedGems = 100;
        // One call adds 50 gems to the collected count and leaves the earlier count at 100, and
        // that gap is what the button announces.
        bank.AddCollectedGem();
        Assert.Equal(150, bank.CollectedGems);
        _f.PiggyButton.Show();
        Assert.True(_f.PiggyButton.goNewGems!.ActiveSelf);
        Assert.Equal("+50", _f.PiggyButton.txtNewGems!.Text);
        // Showing the button moves the earlier count up to 150, which is why the second Show
        // further down finds nothing new.
        Assert.Equal(150, bank.PreCollectedGems);
        Assert.Equal("48:00:00", _f.PiggyButton.txtTime!.Text);
        _f.PassSeconds(1);
        Assert.Equal("47:59:59", _f.PiggyButton.txtTime.Text);
        _f.PassSeconds(1);
        // 150 of 300 gems is a share of 0.5, compared to three decimals after two seconds have
        // passed for the bar to fill.
        Assert.Equal(0.5f, _f.PiggyButton.pbProgress!.imgCurrentValueReal!.FillAmount, 3);

        _f.PiggyButton.Show();
        Assert.False(_f.PiggyButton.goNewGems.ActiveSelf);
    }

    [Fact]
    public void A_period_ended_while_away_shows_an_empty_bank_with_buy_off_and_a_fresh_countdown()
    {
        var bank = GameDataManager.PiggyBankData!;
        bank.CollectedGems = 200;
        // The period ended an hour ago with 200 gems unclaimed; showing the popup has to empty the
        // bank and start a new 48 hours.
        bank.NextRefreshTime = RecordTime.ToInvariantText(RecordTime.Now.AddHours(-1));
        var popup = _f.Show<PiggyBankPopup>();
        Assert.Equal(0, bank.CollectedGems);
        Assert.False(popup.btnBuy!.Interactable);
        Assert.Equal("Expires in 48:00:00", popup.txtTime!.Text);
        // TimeLeft is already one second below the 48:00:00 on the label.
        Assert.Equal(TimeSpan.FromHours(48) - TimeSpan.FromSeconds(1), popup.TimeLeft);
    }

    [Fact]
    public void A_reset_time_of_zero_is_read_as_an_hour_with_a_configuration_error()
    {
        GameDataManager.PiggyBankDataSO!.ResetTime = 0;
        var bank = GameDataManager.PiggyBankData!;
        bank.NextRefreshTime = string.Empty;
        // The button is shown before the popup, so the new period is saved with the replacement
        // hour and the popup counts down the same hour.
        _f.PiggyButton.Show();
        var popup = _f.Show<PiggyBankPopup>();
        Assert.True(_f.Logged("the piggy bank's ResetTime is 0 h; it is read as 1 h"));
        Assert.Equal(RecordTime.ToInvariantText(RecordTime.Now.AddHours(1)), bank.NextRefreshTime);
        Assert.Equal("Expires in 01:00:00", popup.txtTime!.Text);
    }
}
