/*
 * Drives the chapter selection popup headlessly and checks paging, difficulty choice, energy cost,
 * rewards, portraits and what the Fight button does. A test builds a LobbyFixture, edits the
 * player's records, then opens the lobby and shows a BattleLobbyPopup, so records that shape the
 * opening state must be set first. Handlers are then called directly, and Run advances frames so
 * that fades, scene loads and portrait loads can finish. Game data lives in static state that the
 * fixture resets when built, so f.State and GameDataManager reach the same records.
 */
using Brennix.UI.Common;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.Map;
using Quarnfell.Scenes;
using Quarnfell.UI;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.lobby;

public sealed class ChapterSelectionTests
{
    /// <summary>
    /// Loads the lobby before showing the popup. The default 1.2 s of f.Open outlasts the
    /// one-second wait for the continue offer, so a run saved after this call is not offered by the
    /// lobby's start-up.
    /// </summary>
    private static BattleLobbyPopup Open(LobbyFixture f)
    {
        f.Open();
        var popup = f.Popups.Show<BattleLobbyPopup>(null, false, false, false)!;
        // The difficulty group chooses its first toggle 0.2 s after it first wakes.
        f.Run(0.5f);
        return popup;
    }

    /// <summary>
    /// Registers a clear through the user record, so that a test need not play the chapter.
    /// </summary>
    private static void Clear(LobbyFixture f, int chapter, ChapterDifficulty difficulty) =>
        f.State.ChapterUserData!.RegisterChapterClear(chapter, difficulty);

    /// <summary>
    /// Each row gives the unlocked chapter, the chapter shown, and whether Previous and Next can be
    /// pressed. The catalogue's ends are 1 and 2: 0 is raised to 1 and 9 is lowered to 2, and the
    /// button leading past an end is off. Next stays on with only chapter 1 unlocked, because a
    /// locked chapter can still be looked at.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, true)]
    [InlineData(1, 1, false, true)]
    [InlineData(2, 2, true, false)]
    [InlineData(9, 2, true, false)]
    public void The_selection_opens_on_the_newest_unlocked_chapter_clamped_into_the_catalogue(int unlocked, int shown, bool previous, bool next)
    {
        using var f = new LobbyFixture();
        f.State.ChapterUserData!.UnlockedChapterID = unlocked;
        var popup = Open(f);

        Assert.Equal("Chapter " + shown, popup.ChapterIDText!.Text);
        Assert.Equal(shown, f.State.ChapterUserData.SelectedChapter!.ID);
        Assert.Equal(previous, popup.PreviousChapterButton!.Interactable);
        Assert.Equal(next, popup.NextChapterButton!.Interactable);
        Assert.Single(f.Sent(TrackingEventID.START_FIRSTOPEN_LOADINGSCR_MAINSCR_CHAPTERSELECT));
    }

    [Fact]
    public void Difficulties_unlock_by_clears_the_highest_is_highlighted_and_a_locked_chapter_cannot_start()
    {
        using var f = new LobbyFixture();
        f.State.ChapterUserData!.UnlockedChapterID = 2;
        var popup = Open(f);
        // Both helpers read the toggles afresh on each call, so they can be compared before and
        // after paging. Index 0 is Easy, 1 Medium and 2 Hard.
        bool[] Unlocked() => popup.DifficultyBntLst.Select(b => b.ToggleBtn!.interactable).ToArray();
        bool[] Lit() => popup.DifficultyBntLst.Select(b => b.ToggleBtn!.CurrentState).ToArray();

        // The newest chapter before its first Easy clear: only Easy.
        Assert.Equal(new[] { true, false, false }, Unlocked());
        Assert.Equal(new[] { true, false, false }, Lit());
        Assert.True(popup.FightButton!.Interactable);

        // An older chapter: all three, Hard highlighted (the chosen Easy is kept, being unlocked: see the paging test).
        f.State.ChapterUserData.SelectedChapterDifficulty = 2;
        // Paging keeps a chosen difficulty that is unlocked in the chapter it reaches, so the 2
        // written to the record just before is what makes Hard light up here.
        popup.OnButtonPreviousChapterClicked();
        Assert.Equal(new[] { true, true, true }, Unlocked());
        Assert.Equal(new[] { false, false, true }, Lit());

        // A locked chapter: Fight off, every toggle locked.
        f.State.ChapterUserData.UnlockedChapterID = 1;
        // Chapter 2 is now beyond the unlocked chapter 1, yet paging still reaches it; only
        // starting it is refused.
        popup.OnButtonNextChapterClicked();
        Assert.False(popup.FightButton.Interactable);
        Assert.Equal(new[] { false, false, false }, Unlocked());
    }

    [Fact]
    public void Paging_to_a_chapter_where_the_chosen_difficulty_is_locked_chooses_its_highest_unlocked_one_and_refreshes_the_cost()
    {
        using var f = new LobbyFixture();
        f.State.ChapterUserData!.UnlockedChapterID = 2;
        var popup = Open(f);
        // Going back to chapter 1 comes first, because Hard is open there while chapter 2 offers
        // only Easy until it is cleared.
        popup.OnButtonPreviousChapterClicked();
        popup.DifficultyGroup!.SelectToggle(2);
        Assert.Equal(2, f.State.ChapterUserData.SelectedChapterDifficulty);
        var chapter1 = GameDataManager.ChapterDataInfo!.GetChapterById(1)!;
        // The expected cost is read from the catalogue, so a change of balance does not break the
        // test.
        Assert.Equal(chapter1.GetEnergyRequired(2).ToString(), popup.EnergyRequireText!.Text);

        popup.OnButtonNextChapterClicked();

        // Hard (2) is locked in chapter 2, so the choice falls to the highest unlocked index, 0.
        // The cost and the rewards must follow that new choice, not the old one.
        Assert.Equal(0, f.State.ChapterUserData.SelectedChapterDifficulty);
        var chapter2 = GameDataManager.ChapterDataInfo!.GetChapterById(2)!;
        Assert.Equal(chapter2.GetEnergyRequired(0).ToString(), popup.EnergyRequireText.Text);
        var rewards = chapter2.DifficultyConfigLst[0].RewardLst;
        Assert.Equal(ChapterRewardItemGUI.AmountText(rewards[0].MinAmount, rewards[0].MaxAmount), popup.ChapterRewardGUILst[0].RewardAmountText!.Text);
    }

    /// <summary>
    /// From 1000 upward an amount is shortened, so 2500 reads 2.5K, while 100 and 150 stay whole. A
    /// maximum equal to the minimum, or below it as in 8 and 3, leaves the minimum alone.
    /// </summary>
    [Theory]
    [InlineData(1000, 2500, "x1K-2.5K")]
    [InlineData(5, 5, "x5")]
    [InlineData(8, 3, "x8")]
    [InlineData(100, 150, "x100-150")]
    public void Reward_amounts_read_as_one_number_or_a_range_in_thousands(int min, int max, string text) =>
        Assert.Equal(text, ChapterRewardItemGUI.AmountText(min, max));

    [Fact]
    public void Fight_spends_and_saves_the_energy_fades_reports_the_start_and_loads_the_chapter_with_its_difficulty()
    {
        using var f = new LobbyFixture();
        f.State.ChapterUserData!.UnlockedChapterID = 2;
        Clear(f, 1, ChapterDifficulty.Easy);
        var popup = Open(f);
        popup.OnButtonPreviousChapterClicked();
        popup.DifficultyGroup!.SelectToggle(1);
        // The price is for Medium, index 1, the toggle selected just above; Fight must charge for
        // that choice and not for Easy.
        var cost = GameDataManager.ChapterDataInfo!.GetChapterById(1)!.GetEnergyRequired(1);

        popup.FightButton!.Press();

        Assert.Equal(30 - cost, GameDataManager.UserEconomyData.UserEnergy);
        // No frame has run since the press, so the reduced energy must already be in the store
        // before the fade begins. Leaving the game during the fade then cannot give the energy
        // back.
        Assert.Contains($"\"UserEnergy\":{30 - cost}", f.Store.Values[K.USER_ECONOMY_DATA]);
        Assert.True(SceneTransitioner.Instance.IsMaskShown);
        var play = Assert.Single(f.Sent(TrackingEventID.PLAY_CHAPTER));
        // The order of the parameters matters here: chapter name, difficulty name, then the two
        // joined as 1_Medium.
        Assert.Equal(new[] { "chapter_1", "Medium", "1_Medium" }, play.Select(p => p.Value.ToString()).ToArray());
        Assert.Single(f.Sent(TrackingEventID.START_FIRSTOPEN_LOADINGSCR_MAINSCR_CHAPTERSELECT_SESSIONSTART));
        // Ninety frames give the fade time to end and the game scene time to load; the chosen
        // chapter and difficulty must survive that load.
        f.Run(1.5f);
        Assert.Equal(LobbyPanel.GameSceneName, f.ActiveScene);
        Assert.Equal(1, f.State.ChapterUserData.SelectedChapter!.ID);
        Assert.Equal(1, f.State.ChapterUserData.SelectedChapterDifficulty);
    }

    [Fact]
    public void Too_little_energy_shows_the_toast_and_keeps_the_popup_open_with_no_mask_and_nothing_sent()
    {
        using var f = new LobbyFixture();
        // One energy is less than chapter 1 costs on Easy, so Fight has to refuse.
        GameDataManager.UserEconomyData.UserEnergy = 1;
        var popup = Open(f);
        var toast = (ToastPopup)Objects.FindFirst<PopupManager>()!.toastPopup!;

        popup.FightButton!.Press();

        Assert.Equal("Not enough energy", toast.contentLabel!.Text);
        Assert.True(toast.SceneObject.ActiveSelf);
        // HasInstance is asked first, so the check also holds when no transitioner has been
        // created.
        Assert.False(SceneTransitioner.HasInstance && SceneTransitioner.Instance.IsMaskShown);
        Assert.Empty(f.Sent(TrackingEventID.PLAY_CHAPTER));
        Assert.True(popup.IsShowing);
        Assert.Equal(1, GameDataManager.UserEconomyData.UserEnergy);
    }

    /// <summary>
    /// A saved chapter or tower of 0 means no such run. Every discard row ends in the game scene,
    /// because the test then presses Fight again and starts chapter 1.
    /// </summary>
    public static TheoryData<string, int, int, string, bool, string> SavedRuns => new()
    {
        // case, saved chapter, saved tower, the offer shown instead of the start, continue (else discard), scene then
        { "a saved tower run, continued", 0, 1, nameof(ContinueTowerPopup), true, LobbyPanel.TowerSceneName },
        { "a saved tower run, discarded", 0, 1, nameof(ContinueTowerPopup), false, LobbyPanel.GameSceneName },
        { "a saved chapter run, continued", 2, 0, nameof(ContinuePopup), true, LobbyPanel.GameSceneName },
        { "both saved: the tower first, discarded", 2, 1, nameof(ContinueTowerPopup), false, LobbyPanel.GameSceneName },
    };

    [Theory]
    [MemberData(nameof(SavedRuns))]
    public void With_a_run_saved_Fight_pays_nothing_keeps_the_records_and_offers_that_run_to_continue_or_discard(
        string @case, int chapter, int tower, string offer, bool resume, string scene)
    {
        // The runs are saved only after the popup is open, so the offer checked below comes from
        // Fight and not from the lobby's start-up.
        using var f = new LobbyFixture();
        var popup = Open(f);
        if (chapter > 0) GameDataManager.ChapterPlayData!.SetCurrentChapter(chapter, 0);
        if (tower > 0) GameDataManager.TowerPlayData!.CurrentChapterID = tower;
        GameDataManager.SaveGameChapterData();
        GameDataManager.SaveTowerData();
        // Copies of both stored texts, compared after the press to show that an unanswered offer
        // leaves the saved runs as they were.
        var records = (f.Store.Values[K.GAME_CHAPTER_DATA], f.Store.Values[K.GAME_TOWER_DATA]);

        popup.FightButton!.Press();
        f.Run(1.5f);

        Assert.Equal(30, GameDataManager.UserEconomyData.UserEnergy);
        Assert.False(SceneTransitioner.HasInstance && SceneTransitioner.Instance.IsMaskShown, @case);
        Assert.Empty(f.Sent(TrackingEventID.PLAY_CHAPTER));
        Assert.Equal(LobbyScene.Name, f.ActiveScene);
        Assert.Equal(records, (f.Store.Values[K.GAME_CHAPTER_DATA], f.Store.Values[K.GAME_TOWER_DATA]));
        var top = f.Popups.GetActiveFrames().Last();
        Assert.True(top.GetType().Name == offer, $"{@case}: {top.GetType().Name} on top");
        Assert.True(popup.IsShowing, "the selection stays beneath the offer");

        // Both offers can be handled as a ContinueRunPopup, so the same two buttons answer either
        // one.
        var answer = (ContinueRunPopup)top;
        (resume ? answer._btnConfirm : answer._btnCancel)!.Press();
        f.Run(0.5f);
        if (!resume)
        {
            // Discarding is the player's choice: both saved runs go, and the same Fight then starts and pays.
            Assert.False(GameDataManager.IsContinueChapter() || GameDataManager.IsContinueTower(), @case);
            popup.FightButton.Press();
            // No such event had been sent before the answer, so this single one belongs to the
            // second press of Fight.
            Assert.Single(f.Sent(TrackingEventID.PLAY_CHAPTER));
        }
        f.Run(1.5f);
        Assert.Equal(scene, f.ActiveScene);
        // Continuing is free and leaves all 30 energy; after a discard, the new start pays chapter
        // 1's Easy price.
        Assert.Equal(resume ? 30 : 30 - GameDataManager.ChapterDataInfo!.GetChapterById(1)!.GetEnergyRequired(0), GameDataManager.UserEconomyData.UserEnergy);
    }

    [Fact]
    public void A_chapter_that_costs_nothing_starts_without_spending()
    {
        using var f = new LobbyFixture();
        GameDataManager.UserEconomyData.UserEnergy = 0;
        // The price in the loaded catalogue is overwritten before the popup opens. With a cost of
        // 0 and energy of 0, having just enough must count as enough.
        GameDataManager.ChapterDataInfo!.GetChapterById(1)!.DifficultyConfigLst[0].EnergyRequired = 0;
        var popup = Open(f);

        popup.FightButton!.Press();
        f.Run(1.5f);

        Assert.Equal(LobbyPanel.GameSceneName, f.ActiveScene);
        Assert.Equal(0, GameDataManager.UserEconomyData.UserEnergy);
    }

    [Fact]
    public void A_portrait_asked_for_a_chapter_the_player_paged_away_from_is_dropped()
    {
        using var f = new LobbyFixture();
        // The fixture's own Open is used, so that the loaded portraits can be checked before the
        // popup asks for any.
        f.State.ChapterUserData!.UnlockedChapterID = 2;
        // The lobby's squad has loaded Captain1 (chapter 1's first captain); chapter 2's Captain3 is not loaded yet.
        f.Open();
        Assert.True(GameDataManager.GetCharacterObject("Captain1").Exists());
        Assert.False(GameDataManager.GetCharacterObject("Captain3").Exists());
        var popup = f.Popups.Show<BattleLobbyPopup>(null, false, false, false)!;
        // Paged to chapter 1 before chapter 2's portrait arrived: its late answer must not replace chapter 1's.
        popup.OnButtonPreviousChapterClicked();
        f.Run(1f);

        // Shows that the late portrait did arrive; without this, the checks below would also pass
        // if nothing had loaded.
        Assert.True(GameDataManager.GetCharacterObject("Captain3").Exists());
        Assert.Equal("Captain1", popup.ChapterCaptainImageLst[0].RepresentCharacter!.BaseStat!.StringID);
        Assert.Equal("Captain2", popup.ChapterCaptainImageLst[1].RepresentCharacter!.BaseStat!.StringID);
    }
}
