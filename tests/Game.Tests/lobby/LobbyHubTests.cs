/*
 * Checks the lobby hub from its start-up to its buttons: first-run gifts, the offer to continue a
 * saved run, shared popups, the Escape key, menu alerts and the developer cheats. Each test edits
 * the records in a new LobbyFixture and then usually calls Open, because the gifts, the offer and
 * the first alerts are decided while the lobby starts. How long Open runs matters: 0.1 s covers
 * the gifts, while the continue offer needs more than one second. Results are read from the panel,
 * the popup stack, the in-memory store, the log and the recorded analytics.
 */
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Scenes;
using Quarnfell.UI;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.lobby;

public sealed class LobbyHubTests
{
    /// <summary>
    /// The gifts fill up to 600 gold and 20 cards and are not added on top: 100 gold becomes 600,
    /// while 900 gold and 35 cards stay as they are. A finished walkthrough gives nothing.
    /// </summary>
    public static TheoryData<string, bool, int, int, bool, int, int, bool> TopUps => new()
    {
        // case, walkthrough finished, gold before, cards before, chest held, gold after, cards after, chest after
        { "new player", false, 100, 0, false, 600, 20, true },
        { "rich player keeps", false, 900, 35, true, 900, 35, true },
        { "walkthrough finished", true, 100, 0, false, 100, 0, false },
    };

    [Theory]
    [MemberData(nameof(TopUps))]
    public void First_run_top_ups_fill_to_fixed_amounts_only_before_the_walkthrough_and_are_saved_at_once(
        string @case, bool finished, int gold, int cards, bool chest, int goldAfter, int cardsAfter, bool chestAfter)
    {
        using var f = new LobbyFixture();
        f.State.ChapterUserData!.LobbyTutorialFinished = finished;
        // Set to false so that the check below can see the lobby's start-up turn it to true and
        // save it.
        f.State.ChapterUserData.GamePlayTutorialFinished = false;
        GameDataManager.UserEconomyData.UserGold = gold;
        if (cards > 0) GameDataManager.CharacterUserData.AddCaptainCard("Captain1", cards);
        if (chest) f.State.UserShopData!.AddChest("Chest1", 2);

        f.Open(0.1f);

        Assert.True(goldAfter == GameDataManager.GetUserGold(), @case);
        Assert.Equal(cardsAfter, GameDataManager.GetCaptainNumCard("Captain1"));
        // A chest the player does not hold may have no entry at all, which counts here as an
        // amount of 0.
        Assert.Equal(chestAfter, (f.State.UserShopData!.GetChestItemByID("Chest1")?.amount ?? 0) > 0);
        // The checks that follow concern saving the gifts, and a finished walkthrough has none.
        if (finished) return;
        Assert.True(f.State.ChapterUserData.GamePlayTutorialFinished);
        Assert.Contains("\"GamePlayTutorialFinished\":true", f.Store.Values[K.USER_CHAPTER_DATA]);
        // What changed is saved at once; what did not change is not written.
        if (goldAfter != gold) Assert.Contains($"\"UserGold\":{goldAfter}", f.Store.Values[K.USER_ECONOMY_DATA]);
        if (!chest) Assert.Contains("\"Chest1\"", f.Store.Values[K.USER_SHOP_DATA]);
        else Assert.False(f.Store.Values.ContainsKey(K.USER_SHOP_DATA));
    }

    /// <summary>
    /// A 0 means that no such run is saved, and a null popup means that no offer is expected.
    /// Chapter 99 is not in the catalogue.
    /// </summary>
    public static TheoryData<string, int, int, string?> Continues => new()
    {
        // case, saved chapter, saved tower, popup shown
        { "both saved: the tower first", 1, 1, nameof(ContinueTowerPopup) },
        { "chapter only", 2, 0, nameof(ContinuePopup) },
        { "unknown chapter id", 99, 0, null },
        { "nothing saved", 0, 0, null },
    };

    [Theory]
    [MemberData(nameof(Continues))]
    public void One_second_after_start_one_continue_offer_is_shown_the_tower_first_and_an_unknown_run_is_logged(
        string @case, int chapter, int tower, string? expected)
    {
        using var f = new LobbyFixture();
        if (chapter > 0) f.State.ChapterPlayData!.SetCurrentChapter(chapter, 0);
        if (tower > 0) f.State.TowerPlayData!.CurrentChapterID = tower;

        f.Open(0.5f);
        // Half way through the one-second wait, nothing is offered yet and the HUD manager is
        // still disabled.
        Assert.Equal(0, f.Popups.GetActiveFrameCount());
        Assert.False(HUDManager.Instance!.Enabled);
        f.Run(0.7f);

        // The manager must come back on in every row, including those with nothing to offer;
        // otherwise the lobby would stay without it.
        Assert.True(HUDManager.Instance!.Enabled, @case);
        var shown = f.Popups.GetActiveFrames().Select(p => p.GetType().Name).ToList();
        if (expected is null) Assert.Empty(shown);
        else Assert.Equal(new[] { expected }, shown);
        if (chapter == 99)
        {
            Assert.True(f.Log.Contains("Lobby: the saved chapter run names chapter 99, which the catalogue lacks; it is not offered.", LogLevel.Error));
            // The unknown run is reported but kept: its record still names chapter 99 and is not
            // cleared.
            Assert.Equal(99, f.State.ChapterPlayData!.CurrentChapterID);
        }
    }

    [Fact]
    public void The_chapter_continue_popup_names_the_run_continue_spends_nothing_and_loads_the_chapter_scene()
    {
        using var f = new LobbyFixture();
        // The run is saved before Open, so the lobby's own start-up makes the offer.
        f.State.ChapterPlayData!.SetCurrentChapter(2, 1);
        f.Open();
        var popup = f.Popups.GetFrameOnTop<ContinuePopup>()!;
        Assert.Equal("You have an unfinished run: The Ashen Halls. Continue it?", popup.messageText!.Text);
        Assert.Equal("Continue", popup._txtConfirm!.Text);
        Assert.Equal("Discard", popup._txtCancel!.Text);

        popup._btnConfirm!.Press();
        f.Run(1f);

        Assert.Equal(LobbyPanel.GameSceneName, f.ActiveScene);
        Assert.Equal(30, GameDataManager.UserEconomyData.UserEnergy);
        // Continuing also selects the run's chapter, although the fixture has only chapter 1
        // unlocked. It counts as no new start, so no energy is spent and no play event is sent.
        Assert.Equal(2, f.State.ChapterUserData!.SelectedChapter!.ID);
        Assert.DoesNotContain(f.Analytics.Events, e => e.Name == TrackingEventID.PLAY_CHAPTER);
    }

    [Fact]
    public void Discarding_a_tower_run_empties_both_saved_runs_and_reloads_the_squad()
    {
        using var f = new LobbyFixture();
        f.State.ChapterPlayData!.SetCurrentChapter(1, 0);
        f.State.TowerPlayData!.CurrentChapterID = 1;
        var reloads = 0;
        // Listening begins before the lobby opens, so the final count of 1 also shows that opening
        // it does not raise the event; only the discard does.
        Brennix.Utilities.EventModeDispatcher.AddListener(Constant.EVENT_FORCE_RELOAD_LAYOUT, _ => reloads++);
        f.Open();
        var popup = f.Popups.GetFrameOnTop<ContinueTowerPopup>()!;

        popup._btnCancel!.Press();
        f.Run(0.5f);

        // The tower was the run on offer, but discarding it clears the saved chapter run as well.
        Assert.Equal(0, f.State.ChapterPlayData!.CurrentChapterID);
        Assert.Equal(0, f.State.TowerPlayData!.CurrentChapterID);
        Assert.Equal(1, reloads);
        Assert.Equal(LobbyScene.Name, f.ActiveScene);
        Assert.False(popup.IsShowing);
    }

    /// <summary>
    /// Of the four combinations, only a run that was not completed together with a finished
    /// walkthrough brings the offer.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    public void The_support_chest_follows_a_lost_run_once_the_walkthrough_is_finished(bool completed, bool walkthrough, bool offered)
    {
        // The lobby is not opened, because the decision is static and reads only the data set
        // here.
        using var f = new LobbyFixture();
        GameDataManager.IsChapterCompleted = completed;
        f.State.ChapterUserData!.LobbyTutorialFinished = walkthrough;
        Assert.Equal(offered, LobbyPanel.ShouldOfferSupportChest());
    }

    [Fact]
    public void Confirm_and_notice_restore_their_captions_and_forget_their_actions_on_every_show_and_run_an_action_after_hiding()
    {
        using var f = new LobbyFixture();
        f.Open();
        var confirm = f.Popups.Show<ConfirmPopup>(null, false, false, false)!;
        f.Frames(1);
        var ran = new List<string>();
        // The action notes IsHidding at the moment it runs, so the entry confirm:True proves that
        // hiding had begun before the action was called.
        confirm.SetConfirmText("Buy").SetCancelText("Later").SetOnConfirm(() => ran.Add("confirm:" + confirm.IsHidding)).SetOnCancel(() => ran.Add("cancel"));
        Assert.Equal("Buy", confirm._txtConfirm!.Text);
        confirm._btnConfirm!.Press();
        f.Run(0.5f);
        Assert.Equal(new[] { "confirm:True" }, ran);

        // The same popup object is shown again, which is why captions and actions from its last
        // use could leak into this one.
        f.Popups.Show<ConfirmPopup>(null, false, false, false);
        Assert.Equal("Confirm", confirm._txtConfirm.Text);
        Assert.Equal("Cancel", confirm._txtCancel!.Text);
        confirm._btnConfirm.Press();
        f.Run(0.5f);
        // Still one entry: the second confirm ran nothing, as the action set for the first showing
        // was dropped.
        Assert.Single(ran);

        var notice = f.Popups.Show<NoticePopup>(null, false, false, false)!;
        f.Frames(1);
        notice.SetOnConfirm(() => ran.Add("notice"));
        // Escape closes the notice without running its action, and leaves the hub open.
        f.Runtime.Input.SetKey(Key.Escape, true);
        f.Frames(1);
        f.Runtime.Input.SetKey(Key.Escape, false);
        f.Run(0.5f);
        Assert.False(notice.IsShowing);
        Assert.Single(ran);
        Assert.True(f.Panel.IsShowing);
    }

    [Fact]
    public void Escape_with_no_popup_open_leaves_the_hub_open()
    {
        using var f = new LobbyFixture();
        f.Open();
        // Several separate presses, with frames between them, so that a hub which closed only on a
        // later press would also be caught.
        for (var i = 0; i < 3; i++)
        {
            f.Runtime.Input.SetKey(Key.Escape, true);
            f.Frames(1);
            f.Runtime.Input.SetKey(Key.Escape, false);
            f.Frames(5);
        }
        Assert.True(f.Panel.IsShowing);
        Assert.Equal(1, PanelHUD.Instance!.GetActiveFrameCount());
    }

    [Fact]
    public void The_hub_carries_its_named_buttons_and_the_campaign_tab_opens_the_chapter_selection()
    {
        using var f = new LobbyFixture();
        f.Open();
        // Single makes the lookup fail both when a name is missing and when two buttons share it.
        Button Named(string name) => f.Panel.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == name);

        foreach (var name in new[] { "Shop Btn", "Troop Btn", "Captain Btn", "Hero Btn", "Tower Btn", "LuckyWheel Btn", "FreeChest Btn", "PiggyBank Btn", "OfferPack Btn" })
            Assert.True(Named(name).Exists(), name);
        Named("btnCampaign").Press();
        f.Run(0.5f);
        Assert.IsType<BattleLobbyPopup>(f.Popups.GetFrameOnTop());
        Assert.Single(f.Sent(TrackingEventID.PLAY_PLAYTOTAL));
    }

    [Fact]
    public void Captain_alert_lights_for_a_captain_that_can_be_enhanced_and_a_stale_check_does_not_write_it()
    {
        using var f = new LobbyFixture();
        var roster = GameDataManager.CharacterUserData;
        roster.AddCharacterUnlock("Captain2", 3);
        // With no gold, no captain can be enhanced, so the alert must start unlit.
        f.State.UserEconomyData!.UserGold = 0;
        f.Open();
        var alert = f.Panel.CaptainMenuAlert!;
        Assert.False(alert.AlertImg!.SceneObject.ActiveSelf);
        var stats = (CaptainStats)GameDataManager.GetCharacterData("Captain2")!;

        // Level 3 with the gold and the cards for level 4 (Captain1 at level 1 cannot be enhanced).
        GameDataManager.UserEconomyData.UserGold = stats.GoldUpLv(4);
        GameDataManager.AddCaptainCard("Captain2", stats.NeedCardLv(4));
        f.Panel.StartCaptainAlertCheck();
        // The check is spread over frames, so its answer is read only after two of them.
        f.Frames(2);
        Assert.True(alert.AlertImg.SceneObject.ActiveSelf);

        // An older check finishing after a newer one leaves the newer one's answer.
        var older = f.Panel.CheckCaptainAlert(generation: 1);
        GameDataManager.UserEconomyData.UserGold = 0;
        f.Panel.StartCaptainAlertCheck();
        f.Frames(2);
        Assert.False(alert.AlertImg.SceneObject.ActiveSelf);
        // The gold is put back so that the old check, if it were allowed to write, would light the
        // alert. Unlit therefore means that its generation was refused.
        GameDataManager.UserEconomyData.UserGold = stats.GoldUpLv(4);
        // Runs the old check to its end by hand, without waiting for frames.
        while (older.MoveNext()) { }
        Assert.False(alert.AlertImg.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The rows stand on the border: gold equal to the price lights the alert, and one gold less
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Hero_alert_lights_when_the_gold_pays_the_price_at_the_heros_current_level(int goldOverPrice, bool lit)
    {
        using var f = new LobbyFixture();
        f.Open();
        var hero = (HeroStats)GameDataManager.GetCharacterData("Hero1")!;
        var level = GameDataManager.GetHeroLevel("Hero1");
        // A hero's price is asked for by the current level, unlike a captain's, which uses the
        // next one.
        GameDataManager.UserEconomyData.UserGold = hero.GoldUpLv(level) + goldOverPrice;

        f.Panel.CheckHeroMenuAlert();
        f.Frames(2);

        Assert.Equal(lit, f.Panel.HeroMenuAlert!.AlertImg!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Developer_buttons_exist_only_in_development_mode_and_do_nothing_without_it()
    {
        // Each fixture is disposed before the next is built, because both use the same static game
        // data.
        using (var f = new LobbyFixture(dev: false))
        {
            f.Open(0.1f);
            Assert.Null(f.Panel.DevPanel);
            f.Panel.CheatGem();
            f.Panel.CheatGold(null);
            Assert.Equal(0, GameDataManager.UserEconomyData.UserGem);
            Assert.Equal(1000, GameDataManager.UserEconomyData.UserGold);
        }
        using (var f = new LobbyFixture(dev: true))
        {
            f.Open(0.1f);
            Assert.True(f.Panel.DevPanel.Exists());
            var field = f.Panel.txCheat!;
            f.Panel.CheatGold(field);
            // With the field untouched, the cheat raises the gold from 1000 to 2000; text typed
            // into it sets the gold instead.
            Assert.Equal(2000, GameDataManager.UserEconomyData.UserGold);
            // Only the digits count: g12a3 reads as 123, which replaces the 2000.
            field.Text = "g12a3";
            f.Panel.CheatGold(field);
            Assert.Equal(123, GameDataManager.UserEconomyData.UserGold);
            // This is above the largest int, 2147483647, so the input is ignored and the gold
            // stays at 123.
            field.Text = "99999999999";
            f.Panel.CheatGold(field);
            Assert.Equal(123, GameDataManager.UserEconomyData.UserGold);
            f.Panel.CheatGem();
            Assert.Equal(1000, GameDataManager.UserEconomyData.UserGem);
            // The cheated gems exist in memory only; the stored economy record must not contain
            // them.
            Assert.DoesNotContain("\"UserGem\":1000", f.Store.Values[K.USER_ECONOMY_DATA]);
        }
    }
}
