/*
 * Checks the older lobby's shop panel, its links to the shell, and the chest reveal. The shop
 * tests share one pattern: change the stored record or the clock while the panel is off, open it,
 * then compare its texts with the record. Game time comes from the fixture's clock, which tests
 * move apart from the frames they tick, so hours can pass without running them. The reveal tests
 * need no catalogue and build a small page of their own on a plain data runtime.
 */
using System.Numerics;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.lobby;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.dormant;

/// <summary>
/// The older lobby's shop panel over the shipped catalogues (three captains unlocked, the clock at 2026-01-01 12:00),
/// run on the shop popup's page as the test-only scene builds it, and the shell's shop wiring beside it.
/// </summary>
public sealed class OlderLobbyShopTests : IDisposable
{
    private readonly ShopFixture _f = new();
    private readonly ShopGUI _shop;

    public OlderLobbyShopTests()
    {
        var canvas = UIBuilder.Canvas("Older");
        _shop = OlderLobbyScene.BuildShop(canvas.Transform, () => { });
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Switching the panel on makes it look at the stored refresh time again, and two frames let
    /// the result reach its texts. A test that changes the record must switch the panel off first,
    /// or this call reopens nothing.
    /// </summary>
    private ShopGUI Open()
    {
        _shop.SceneObject.SetActive(true);
        _f.Tick(2);
        return _shop;
    }

    [Fact]
    public void With_no_packs_stored_they_are_drawn_with_the_counter_reset_before_anything_shows()
    {
        // A count left over from earlier adverts: it must fall back to 0, which the counter shows
        // as 5 left of 5, when opening finds no stored packs and draws them.
        _f.ShopRecord.PackRefreshByAdCount = 3;

        Open();

        var packs = _f.ShopRecord.CaptainPackLst;
        Assert.Equal(_shop.CaptainPackItemLst.Count, packs.Count);
        Assert.All(packs, p => Assert.True(p.amount is >= 5 and <= 50 && p.amount % 5 == 0 && p.Currency == CurrencyType.Gold));
        Assert.Equal(0, _f.ShopRecord.PackRefreshByAdCount);
        Assert.Equal("5/5", _shop.RefreshCaptainPackCounterText!.Text);
        Assert.Equal(RecordTime.ToInvariantText(RecordTime.Now.AddHours(6)), _f.ShopRecord.NextPackRefreshTime);
        Assert.NotNull(_shop.RefreshCaptainRoutine);
    }

    [Fact]
    public void A_refresh_time_passed_while_the_panel_was_off_draws_new_packs_and_restarts_the_full_countdown()
    {
        Open();
        _shop.SceneObject.SetActive(false);
        _f.ShopRecord.PackRefreshByAdCount = 2;
        // The first opening set the refresh six hours ahead, so seven hours puts it one hour in
        // the past. The new countdown runs six full hours from now, not five from the missed time.
        _f.Clock.AdvanceSeconds(7 * 3600);

        Open();

        Assert.Equal(0, _f.ShopRecord.PackRefreshByAdCount);
        Assert.Equal(RecordTime.ToInvariantText(RecordTime.Now.AddHours(6)), _f.ShopRecord.NextPackRefreshTime);
        Assert.Equal("6:0:0", _shop.RefreshCaptainPackTimerText!.Text);
    }

    [Fact]
    public void Five_advert_refreshes_read_0_of_5_and_turn_the_button_off()
    {
        Open();
        for (var i = 0; i < 5; i++)
        {
            _f.Tick(2);
            _shop.OnButtonRefreshCaptainPackClicked();
        }

        Assert.Equal(5, _f.ShopRecord.PackRefreshByAdCount);
        Assert.Equal("0/5", _shop.RefreshCaptainPackCounterText!.Text);
        Assert.False(_shop.RefreshCaptainPackBtn!.Interactable);
        // The handler is called directly, which passes by the disabled button. An unchanged advert
        // count therefore shows that the handler itself refuses a sixth refresh.
        var shows = _f.Ads.Shows.Count;
        _shop.OnButtonRefreshCaptainPackClicked();
        Assert.Equal(shows, _f.Ads.Shows.Count);
    }

    /// <summary>
    /// Parts aren't padded and hours don't roll over into days: 26 * 3600 + 5 * 60 + 9 = 93,909
    /// seconds reads 26:5:9. Thirty frames, half a second, leave the text alone, and one passed
    /// second takes 1 off.
    /// </summary>
    [Theory]
    [InlineData(59, "0:0:59", "0:0:58")]
    [InlineData(26 * 3600 + 5 * 60 + 9, "26:5:9", "26:5:8")]
    public void The_pack_timer_reads_plain_hours_minutes_and_seconds_once_a_second(int seconds, string first, string next)
    {
        Open();
        _shop.SceneObject.SetActive(false);
        _f.ShopRecord.NextPackRefreshTime = RecordTime.ToInvariantText(RecordTime.Now.AddSeconds(seconds));

        Open();
        Assert.Equal(first, _shop.RefreshCaptainPackTimerText!.Text);
        _f.Tick(30);
        Assert.Equal(first, _shop.RefreshCaptainPackTimerText.Text);
        _f.PassSeconds(1);
        Assert.Equal(next, _shop.RefreshCaptainPackTimerText.Text);
    }

    [Fact]
    public void A_buy_click_opens_the_confirmation_only_while_the_panel_is_on()
    {
        var pack = GameDataManager.ShopInfo!.GoldPackMap[0]!;
        var payload = new Dictionary<string, object> { ["data"] = pack };
        Open();
        // The panel has been on once before it goes off, so this also covers a listener left
        // behind by an earlier opening.
        _shop.SceneObject.SetActive(false);

        EventDispatcher.PostEvent(Constant.EVENT_SHOP_BUY_BUTTON_CLICKED, payload);
        Assert.False(_shop.ConfirmBuyPopup!.IsShown);

        Open();
        EventDispatcher.PostEvent(Constant.EVENT_SHOP_BUY_BUTTON_CLICKED, payload);
        Assert.True(_shop.ConfirmBuyPopup.IsShown);
        Assert.Same(pack, _shop.ConfirmBuyPopup.PresentShopItem);
    }

    /// <summary>
    /// Joins a shell to the shop under test and runs its first frame. The walkthrough is marked
    /// finished because an unfinished one brings first gifts, among them a chest, and an owned
    /// chest would light the shop badge whatever the test row says.
    /// </summary>
    private LobbyGUI Shell(ConditionalAlert? shopAlert = null)
    {
        GameDataManager.ChapterUserData = new ChapterUserData { LobbyTutorialFinished = true, GamePlayTutorialFinished = true };
        var shell = new SceneObject("Lobby").AddComponent<LobbyGUI>(l =>
        {
            l.ShopGUI = _shop;
            l.ShopMenuAlert = shopAlert;
        });
        _f.Tick();
        return shell;
    }

    [Fact]
    public void More_gold_opens_the_shop_at_its_gold_packs_and_with_the_shop_on_changes_nothing()
    {
        var shell = Shell();
        shell.OnButtonMoreGoldClickedHandler();
        _f.Tick(3);
        Assert.True(_shop.SceneObject.ActiveSelf);
        var snapped = _shop.ShopContent!.AnchoredPosition;
        Assert.NotEqual(0f, snapped.Y);

        _shop.ShopContent.AnchoredPosition = Vector2.Zero;
        shell.OnButtonMoreGemClickedHandler();
        _f.Tick(3);

        Assert.Equal(Vector2.Zero, _shop.ShopContent.AnchoredPosition);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void The_shop_badge_is_lit_by_a_due_daily_reward_or_an_owned_chest_and_decided_once(bool due, bool chest, bool lit)
    {
        if (!due) _f.ShopRecord.NextRewardTime = RecordTime.ToDeviceText(RecordTime.Now.AddHours(3));
        if (chest) _f.ShopRecord.AddChest(GameDataManager.ShopInfo!.ChestMap[0]!.ID, 1);
        var dot = new SceneObject("Dot").AddComponent<Image>();
        var alert = new SceneObject("ShopAlert").AddComponent<ConditionalAlert>(a => a.AlertImg = dot);

        Shell(alert);
        Assert.Equal(lit, dot.SceneObject.ActiveSelf);

        // In the first row the badge is dark and this chest would light it if the shell looked
        // again. After 70 frames it is still dark, so the decision made at start-up stands.
        _f.ShopRecord.AddChest(GameDataManager.ShopInfo!.ChestMap[0]!.ID, 1);
        _f.Tick(70);
        Assert.Equal(lit, dot.SceneObject.ActiveSelf);
    }
}

/// <summary>The older chest reveal over a small page: rows of reward cards made from a card template.</summary>
public sealed class OlderLobbyChestTests : IDisposable
{
    private readonly Quarnfell.Game.Tests.data.DataTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Builds a reveal page with the given number of rows. The card template hangs under the root
    /// and not in a row, so row counts see just the dealt cards. The avatar is the template's first
    /// child, which is where the test reads the scale of each shown card.
    /// </summary>
    private static ChestOpenGUI Reveal(int rows)
    {
        var root = new SceneObject("ChestOpenGUI");
        var card = new SceneObject("Card", root.Transform);
        var avatar = new SceneObject("Avatar", card.Transform);
        var prefab = card.AddComponent<ChestRewardItemGUI>(c => c.AvatarContainer = avatar.Transform);
        card.SetActive(false);
        var gui = root.AddComponent<ChestOpenGUI>(g =>
        {
            g.RewardItemPrefab = prefab;
            for (var i = 0; i < rows; i++) g.RewardItemContainer.Add(new SceneObject("Row" + i, root.Transform).Transform);
            g.ContinueBtn = new SceneObject("Continue", root.Transform).AddComponent<Button>();
        });
        root.SetActive(false);
        return gui;
    }

    private static List<ChestRewardItem> Rewards(int n)
    {
        var list = new List<ChestRewardItem>();
        for (var i = 0; i < n; i++) list.Add(new ChestRewardItem(ChestRewardType.Gold, null, 0, 10 * (i + 1)));
        return list;
    }

    /// <summary>
    /// Seven rewards over three rows fall as 3, 3 and 1; over two rows the last takes all that is
    /// left, giving 3 and 4. The unknown chest id makes the animation fail to load, which is logged
    /// while the cards and the continue button still appear.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 3, 3, 1 })]
    [InlineData(2, new[] { 3, 4 })]
    public void Rewards_fill_rows_of_three_the_last_taking_the_rest_each_shown_then_continue(int rows, int[] counts)
    {
        var gui = Reveal(rows);

        gui.ShowGUI("NoSuchChest", Rewards(7));
        Assert.True(gui.SceneObject.ActiveSelf);
        Assert.False(gui.ContinueBtn!.SceneObject.ActiveSelf);
        _rt.Runtime.Run(150, 1f / 60f);

        Assert.Equal(counts, gui.RewardItemContainer.Select(r => r.ChildCount));
        foreach (var row in gui.RewardItemContainer)
            for (var i = 0; i < row.ChildCount; i++)
                Assert.Equal(Vector3.One, row.GetChild(i).GetChild(0).LocalScale);
        Assert.True(gui.ContinueBtn.SceneObject.ActiveSelf);
        Assert.True(_rt.LogSink.Contains("Cannot load chest anim", LogLevel.Error));
    }

    [Fact]
    public void A_second_reveal_clears_the_first_and_continue_hides_the_panel()
    {
        var gui = Reveal(3);
        gui.ShowGUI("NoSuchChest", Rewards(5));
        _rt.Runtime.Run(120, 1f / 60f);

        gui.ShowGUI("NoSuchChest", Rewards(1));
        _rt.Runtime.Run(60, 1f / 60f);
        Assert.Equal([1, 0, 0], gui.RewardItemContainer.Select(r => r.ChildCount));
        Assert.Single(gui.RewardLst);

        gui.OnButtonHideGUIClickedHandler();
        Assert.False(gui.SceneObject.ActiveSelf);
    }
}
