/*
 * Tests the tower popup, its tower list and its hero chooser in the lobby that LobbyTowerFixture
 * builds. Choices reach the tower popup as events carrying a model, and several tests post these
 * themselves instead of going through the other screens. Start checks the choices, saved runs and
 * energy before it pays and loads the tower scene, which the fixture counts. Each test makes its
 * own fixture, which resets the shared game data, and calls RunFor between steps so that popups,
 * scrolling and fades can move on.
 */
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.UI;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.lobby;

/// <summary>The tower tab and the tower list in the real lobby.</summary>
public sealed class LobbyTowerTests
{
    [Fact]
    public void Start_asks_for_a_tower_then_a_hero_then_energy_and_then_pays_saves_and_loads_the_tower_scene()
    {
        using var f = new LobbyTowerFixture();
        var popup = f.Show<LobbyTowerPopup>();
        var economy = GameDataManager.UserEconomyData;

        // Nothing is chosen yet. Each later step supplies just what the last refusal asked for, so
        // the toasts reveal the order of the checks: tower, hero, energy.
        popup.OnButtonStartClickedHandler();
        Assert.Contains("Tower not selected", f.ToastText());
        f.RunFor(1.5f);
        EventDispatcher.PostEvent(LobbyTowerPopup.TowerSelectedEvent, LobbyTowerFixture.Data(new LobbyTowerSelectModel { TowerID = 1, IsCleared = true }));
        // The 10 is the tower's energy cost, which the fall from 25 to 15 below confirms.
        Assert.Equal(("1", "10"), (popup.SelectedTowerIDText!.Text, popup.StaminaText!.Text));
        Assert.Same(GameDataManager.TowerData!.GetTowerById(1), GameDataManager.ChapterUserData!.SelectedTower);
        popup.OnButtonStartClickedHandler();
        Assert.Contains("Hero not selected", f.ToastText());
        f.RunFor(1.5f);

        EventDispatcher.PostEvent(LobbyTowerPopup.HeroSelectedEvent, LobbyTowerFixture.Data(new LobbyTowerHeroSelectModel { HeroID = "Hero1" }));
        f.RunFor(0.3f);
        Assert.Equal("Hero1", GameDataManager.CharacterUserData.usingTowerHero);
        Assert.True(popup.HeroSpine!.SceneObject.ActiveSelf, "the hero stands on the plinth");
        // No refill is due: the energy clock starts now.
        economy.LastEnergyTime = RecordTime.ToDeviceText(RecordTime.Now);
        // One short of the cost of 10, so a single point of refill would let this start through
        // and break the test.
        economy.UserEnergy = 9;
        popup.OnButtonStartClickedHandler();
        Assert.Contains("Not enough energy", f.ToastText());
        Assert.Equal(0, f.TowerSceneLoads);

        economy.UserEnergy = 25;
        popup.OnButtonStartClickedHandler();
        // 25 less 10. The payment and its saved record are checked before another frame runs,
        // while the scene load gets two seconds to happen.
        Assert.Equal(15, economy.UserEnergy);
        Assert.Contains("\"UserEnergy\":15", f.Store.GetString(K.USER_ECONOMY_DATA));
        f.RunFor(2f);
        Assert.Equal(1, f.TowerSceneLoads);
    }

    /// <summary>
    /// A zero means that no run of that kind is saved, and the test then leaves that record
    /// untouched.
    /// </summary>
    public static TheoryData<string, int, int, string> SavedRuns => new()
    {
        // case, saved chapter, saved tower, the offer shown instead of the start
        { "a saved chapter run", 2, 0, nameof(ContinuePopup) },
        { "a saved tower run", 0, 1, nameof(ContinueTowerPopup) },
        { "both saved: the tower first", 1, 1, nameof(ContinueTowerPopup) },
    };

    [Theory]
    [MemberData(nameof(SavedRuns))]
    public void With_a_run_saved_Start_pays_nothing_and_offers_that_run_and_once_discarded_Start_starts(
        string @case, int chapter, int tower, string offer)
    {
        using var f = new LobbyTowerFixture();
        var popup = f.Show<LobbyTowerPopup>();
        EventDispatcher.PostEvent(LobbyTowerPopup.TowerSelectedEvent, LobbyTowerFixture.Data(new LobbyTowerSelectModel { TowerID = 1, IsCleared = true }));
        EventDispatcher.PostEvent(LobbyTowerPopup.HeroSelectedEvent, LobbyTowerFixture.Data(new LobbyTowerHeroSelectModel { HeroID = "Hero1" }));
        var economy = GameDataManager.UserEconomyData;
        economy.LastEnergyTime = RecordTime.ToDeviceText(RecordTime.Now);
        economy.UserEnergy = 25;
        // Saved after the popup is open and both choices are made, so Start has to look for a run
        // when it is pressed and not rely on what it knew at opening.
        if (chapter > 0) GameDataManager.ChapterPlayData!.SetCurrentChapter(chapter, 0);
        if (tower > 0) GameDataManager.TowerPlayData!.CurrentChapterID = tower;

        popup.OnButtonStartClickedHandler();
        f.RunFor(2f);

        Assert.Equal(0, f.TowerSceneLoads);
        // 25 would cover the cost of 10, so it is the saved run that holds the start back, not a
        // lack of energy.
        Assert.Equal(25, economy.UserEnergy);
        // The last active frame counts as the top one. Names are compared because the theory data
        // carries the offer as a string.
        var top = f.Popups.GetActiveFrames().Select(p => p.GetType().Name).Last();
        Assert.True(top == offer, $"{@case}: {top} on top");
        Assert.True(popup.IsShowing, "the tower popup stays beneath the offer");

        // Discarding deletes both saved runs; the same choice then starts.
        ((ContinueRunPopup)f.Popups.GetActiveFrames().Last())._btnCancel!.Press();
        f.RunFor(0.5f);
        // Both must be clear, even in the case that saved two runs, or the next Start would make
        // an offer again.
        Assert.False(GameDataManager.IsContinueChapter() || GameDataManager.IsContinueTower());
        // No event is posted again: the popup has kept its tower and hero while the offer lay over
        // it.
        popup.OnButtonStartClickedHandler();
        f.RunFor(2f);
        Assert.Equal(15, economy.UserEnergy);
        Assert.Equal(1, f.TowerSceneLoads);
    }

    [Fact]
    public void Every_showing_forgets_the_choice_and_a_tower_the_catalogue_lacks_is_ignored()
    {
        using var f = new LobbyTowerFixture();
        var popup = f.Show<LobbyTowerPopup>();
        EventDispatcher.PostEvent(LobbyTowerPopup.TowerSelectedEvent, LobbyTowerFixture.Data(new LobbyTowerSelectModel { TowerID = 1 }));
        EventDispatcher.PostEvent(LobbyTowerPopup.HeroSelectedEvent, LobbyTowerFixture.Data(new LobbyTowerHeroSelectModel { HeroID = "Hero1" }));
        // Closed with both choices made, so the showing that follows has something to forget.
        popup.OnCloseButtonClicked();
        f.RunFor(0.6f);
        Assert.False(popup.SceneObject.ActiveSelf);
        popup = f.Show<LobbyTowerPopup>();
        // An id of 0 and a null hero stand for no choice, and both texts are blank to match.
        Assert.Equal((0, null, "", ""), (popup.SelectedTowerID, popup.SelectedHeroID, popup.SelectedTowerIDText!.Text, popup.StaminaText!.Text));
        Assert.False(popup.HeroSpine!.SceneObject.ActiveSelf);

        // Two bad payloads: an id missing from the catalogue, which logs a warning, and a string
        // where a model is expected. The selection is 0 beforehand, so a value still at 0 shows
        // that neither was taken.
        EventDispatcher.PostEvent(LobbyTowerPopup.TowerSelectedEvent, LobbyTowerFixture.Data(new LobbyTowerSelectModel { TowerID = 99 }));
        EventDispatcher.PostEvent(LobbyTowerPopup.TowerSelectedEvent, LobbyTowerFixture.Data("not a model"));
        Assert.Equal(0, popup.SelectedTowerID);
        Assert.Contains(f.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no tower 99"));
    }

    [Fact]
    public void A_tower_reward_reads_its_range_a_fixed_amount_once_and_a_chest_shows_a_key()
    {
        using var f = new LobbyTowerFixture();
        var popup = f.Show<LobbyTowerPopup>();
        var tower = GameDataManager.TowerData!.GetTowerById(1)!;
        // Equal bounds make the first reward a fixed amount, to be shown as "x100" and not as a
        // range. This is set before the event, since selecting the tower fills the slots.
        tower.RewardLst[0].MinAmount = tower.RewardLst[0].MaxAmount = 100;
        EventDispatcher.PostEvent(LobbyTowerPopup.TowerSelectedEvent, LobbyTowerFixture.Data(new LobbyTowerSelectModel { TowerID = 1 }));
        var slots = popup.RewardGUILst;
        Assert.Equal(new[] { "x100", "x20-30", "x1" }, slots.Take(3).Select(s => s.RewardAmountText!.Text));
        Assert.All(slots.Take(3), s => Assert.NotNull(s.RewardImage!.Sprite));
        // Tower 1 fills three slots, so index 3 is the first spare one.
        Assert.False(slots[3].SceneObject.ActiveSelf, "a slot beyond the rewards is hidden");
    }

    // Towers 1–5 with tower 2 unlocked: the list opens on tower 1; down reaches 2 and stops; up from the first does nothing.
    [Theory]
    [InlineData("", 0)]
    [InlineData("D", 1)]
    [InlineData("DD", 1)]
    [InlineData("DDDD", 1)]
    [InlineData("U", 0)]
    [InlineData("DU", 0)]
    [InlineData("DUU", 0)]
    public void The_highlight_walks_the_open_towers_only(string moves, int expected)
    {
        using var f = new LobbyTowerFixture(towers: 5, unlockedTower: 2);
        var list = f.Show<LobbyTowerSelectPopup>();
        f.RunFor(0.2f);
        // Traced from index 0: "DUU" gives 1, 0, 0, and "DDDD" gives 1 and stays there because
        // tower 3 is locked.
        foreach (var move in moves)
        {
            if (move == 'D') list.HighlightItemDown();
            else list.HighlightItemUp();
            f.RunFor(0.6f);
        }
        var rows = list.TowerUILst!;
        Assert.Equal(expected, rows.HighlightIndex);
        // Indexes count from 0 and tower ids from 1, hence the added one.
        Assert.Equal(expected + 1, rows.Models[rows.HighlightIndex].TowerID);
        Assert.Equal(1f, rows.GetTowerByItemIndex(expected)!.ItemHighlight!.Color.A, 2);
        // GetTowerByItemIndex returns null for a row with no item on screen, and the pattern skips
        // such rows. The alpha is compared to two decimals, after the fade has had its time.
        for (var i = 0; i < 3; i++)
            if (i != expected && rows.GetTowerByItemIndex(i) is { } other) Assert.Equal(0f, other.ItemHighlight!.Color.A, 2);
        // Towers 3 to 5 are grey.
        Assert.Equal(new[] { true, true, false, false, false }, rows.Models.Select(m => m.IsCleared));
        // Index 2 is tower 3, the first one past the unlocked two.
        var third = rows.GetTowerByItemIndex(2)!;
        Assert.Equal(LobbyTowerSelectItem.Locked, third.ItemBG!.Color);
        Assert.Equal(LobbyTowerSelectItem.Unlocked, rows.GetTowerByItemIndex(0)!.ItemBG!.Color);
    }

    [Fact]
    public void Down_from_the_last_row_does_nothing_and_Select_reports_the_highlighted_tower()
    {
        using var f = new LobbyTowerFixture(towers: 5, unlockedTower: 5);
        var list = f.Show<LobbyTowerSelectPopup>();
        // Four presses reach index 4, the last of five rows, and two more must leave it there.
        for (var i = 0; i < 6; i++)
        {
            list.HighlightItemDown();
            f.RunFor(0.2f);
        }
        Assert.Equal(4, list.TowerUILst!.HighlightIndex);
        object? reported = null;
        // Registered before the press so that the event is caught. Index 4 should be reported as
        // tower 5.
        EventDispatcher.RegisterListener(LobbyTowerPopup.TowerSelectedEvent, p => reported = p![Constant.EVENT_DATA_KEY]);
        list.OnButtonSelectClickedHandler();
        Assert.Equal(5, Assert.IsType<LobbyTowerSelectModel>(reported).TowerID);
    }

    [Fact]
    public void A_row_off_screen_is_highlighted_when_it_scrolls_in()
    {
        using var f = new LobbyTowerFixture(towers: 5, unlockedTower: 5);
        var rows = f.Show<LobbyTowerSelectPopup>().TowerUILst!;
        // Confirms that the fifth row has no item yet. Without this the test could pass on a row
        // that was visible from the start.
        Assert.Null(rows.GetTowerByItemIndex(4));
        // Set while the row does not exist, so the list must remember the index and apply it when
        // scrolling brings the row in.
        rows.SetHighlight(4);
        rows.ScrollTo(4);
        f.RunFor(0.1f);
        var row = rows.GetTowerByItemIndex(4);
        Assert.NotNull(row);
        Assert.Equal(1f, row!.ItemHighlight!.Color.A, 2);
    }
}

/// <summary>The tower hero chooser: the hero screen with "Choose".</summary>
public sealed class LobbyTowerHeroTests
{
    [Fact]
    public void A_locked_hero_shows_level_one_stats_the_unlock_button_and_a_choose_that_cannot_be_tapped()
    {
        using var f = new LobbyTowerFixture();
        var chooser = f.Show<LobbyTowerHeroPopup>();
        // Looks for a locked hero in the data instead of naming one. FindIndex gives -1 when there
        // is none, which the next assert catches before the index is used.
        var locked = chooser.heroIds.FindIndex(id => !GameDataManager.CharacterUserData.CharacterIsUnlock(id));
        Assert.True(locked >= 0, "the catalogue holds a locked hero");
        chooser.SelectHero(locked);
        f.RunFor(0.3f);
        Assert.True(chooser.btUnlock!.SceneObject.ActiveSelf);
        Assert.False(chooser.TowerUseBtn!.Interactable);
        // In this chooser TowerUseBtn does the choosing, and btUse stays null.
        Assert.Null(chooser.btUse);
        Assert.Contains("1", chooser.InfoStats!.txtLevel!.Text);
    }

    [Fact]
    public void Choosing_reports_the_hero_closes_and_leaves_the_chapter_hero_and_the_records_alone()
    {
        using var f = new LobbyTowerFixture();
        var tower = f.Show<LobbyTowerPopup>();
        // Opened through the tower popup's own button, which leaves that popup beneath to receive
        // the choice.
        tower.OnButtonSelectHeroClickedHandler();
        f.RunFor(0.4f);
        var chooser = f.Popups.GetFrameOnTop<LobbyTowerHeroPopup>()!;
        var hero1 = chooser.heroIds.IndexOf("Hero1");
        chooser.SelectHero(hero1);
        f.RunFor(0.3f);
        Assert.True(chooser.TowerUseBtn!.Interactable && chooser.TowerUseBtn.SceneObject.ActiveSelf);
        // The chapter hero and the stored text are read before the press, so the checks below
        // compare with the real earlier state and not with fixed values.
        var chapterHero = GameDataManager.CharacterUserData.usingHero;
        var saved = f.Store.GetString(GameDataConstant.CHARACTER_USER_DATA);
        chooser.TowerUseBtn.OnClick.Invoke();
        f.RunFor(0.6f);
        Assert.False(chooser.SceneObject.ActiveSelf);
        Assert.Equal("Hero1", tower.SelectedHeroID);
        // The choice lands in usingTowerHero in memory, apart from usingHero, while the stored
        // record keeps its earlier text: choosing a hero does not save.
        Assert.Equal("Hero1", GameDataManager.CharacterUserData.usingTowerHero);
        Assert.Equal(chapterHero, GameDataManager.CharacterUserData.usingHero);
        Assert.Equal(saved, f.Store.GetString(GameDataConstant.CHARACTER_USER_DATA));
    }
}
