/*
 * Tests the result, pause and quit screens on real screen objects, with a scripted advert service
 * in place of a real one. The constructor installs that service, builds the screens and the battle
 * HUD, brings up the adverts manager and registers an empty lobby scene. Tests then open a screen,
 * invoke its buttons and advance the runtime by hand, because nothing moves between ticks.
 * Outcomes are read from the labels, the economy, the chapter record, the recorded analytics
 * events and the list of adverts shown. The time scale is shared state that the screens change, so
 * Dispose sets it back to 1.
 */
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>The result screen's doubling and count-up, and the pause and quit screens, built as the battle scene builds them.</summary>
public sealed class ResultScreenTests : IDisposable
{
    private readonly RunFixture _f = new();
    private readonly ScriptedAdvertService _ads = new();
    private readonly QFGUIManager _screens;
    private readonly GamePlayUI _hud;

    public ResultScreenTests()
    {
        // Installed before AdsManager.Instance is touched below, so the manager comes up with the
        // scripted service already in place.
        PlatformServices.Install<IAdvertService>(_f.Rt.Runtime, _ads);
        _screens = RunScreens.BuildBattleScreens();
        _hud = _screens.GetComponent<GamePlayUI>()!;
        BattleHud.Build(_hud, new SceneObject("Stick").AddComponent<Stick>());
        // The value is discarded; the read is there to bring the manager up before the first tick.
        _ = AdsManager.Instance;
        Rt.Tick(0.02f);
        // Quitting loads this scene by name, so the name needs a registration; its builder adds
        // nothing.
        Rt.Scenes.Register(GamePlayQF.LobbySceneName, _ => { });
    }

    public void Dispose()
    {
        // Goes before the fixture's disposal because Rt is reached through that fixture.
        Rt.TimeScale = 1f;
        _f.Dispose();
    }

    private Runtime Rt => _f.Rt.Runtime;

    private GameOverUI Result => _screens.GameOverGUI!;

    private void RunReal(float seconds, float step = 0.05f)
    {
        // The small slack keeps rounding in the summed steps from adding a tick: 0.3 s in steps of
        // 0.05 gives six ticks, not seven. The step is passed to Tick unscaled, so the loop also
        // works with the time scale at 0.
        for (var t = 0f; t < seconds - 1e-4f; t += step) Rt.Tick(step);
    }

    /// <summary>
    /// Chest i gets the amount i, so the labels reveal the order of the slots. Zero chests gives an
    /// empty list, not null.
    /// </summary>
    private void ShowWin(int gold, int chests = 0) =>
        _screens.ShowGameOverGUI(new GameOverResultModel
        {
            IsChapterCompleted = true,
            goldGained = gold,
            ChestRewardLst = Enumerable.Range(1, chests).Select(i => new RewardItemModel { RewardID = "Chest" + i, Amount = i }).ToList(),
        });

    /// <summary>
    /// The rows fit sixteen steps with a whole-number share. For 40 the share is 40 / 16 = 2; after
    /// 24, another 2 would leave 14, fewer than sixteen, so the value jumps to 40. For 16 the first
    /// step of 1 would leave 15, and for 10 the share is 0, so both land on the end at once.
    /// </summary>
    [Theory]
    [InlineData(0, 10, new[] { 10 })]
    [InlineData(0, 16, new[] { 16 })]
    [InlineData(0, 40, new[] { 2, 4, 6, 8, 10, 12, 14, 16, 18, 20, 22, 24, 40 })]
    public void The_count_up_adds_even_shares_and_lands_on_the_end_once_less_than_the_step_count_is_left(int start, int end, int[] shown) =>
        Assert.Equal(shown, ChapterRewardGUIItem.CountUpValues(start, end, 0.8f));

    [Fact]
    public void A_thousand_counts_up_in_sixteen_real_time_steps_while_the_game_is_paused()
    {
        // The share is 1000 / 16 = 62. Fifteen steps reach 930, and the sixteenth would reach 992
        // with 8 left, so it lands on 1000 and the list stays at sixteen values.
        var values = ChapterRewardGUIItem.CountUpValues(0, 1000, 0.8f).ToList();
        Assert.True(values.Count <= 16, string.Join(",", values));
        Assert.Equal(1000, values[^1]);

        ShowWin(1000);
        // With scaled time frozen, a count-up that ran on game time would never move, and the loop
        // below would end without IsCountUpDone.
        Rt.TimeScale = 0f;
        var gold = Result.goldRewardGUI!;
        gold.UpdateView(new RewardItemModel { Amount = 1000 }, ChapterRewardType.Gold, countUp: true);
        Assert.False(Result.IsCountUpDone);
        var texts = new List<string> { gold.RewardAmountText!.Text };
        // Twenty ticks of 0.05 s give one second, more than the 0.8 s of the count-up, and bound
        // the loop if it never finishes.
        for (var i = 0; i < 20 && !Result.IsCountUpDone; i++)
        {
            Rt.Tick(0.05f);
            // Records changes only, so a tick that leaves the label alone does not inflate the
            // count checked at the end.
            if (texts[^1] != gold.RewardAmountText.Text) texts.Add(gold.RewardAmountText.Text);
        }
        Assert.True(Result.IsCountUpDone);
        Assert.Equal("1000", texts[^1]);
        Assert.InRange(texts.Count, 2, 16);
    }

    [Fact]
    public void Three_chests_fill_three_of_five_slots()
    {
        // Tops the slots up to five whatever number the screen was built with. Each extra slot
        // needs its own label, because the assertion reads the amount text of each slot shown.
        while (Result.ChestReward.Count < 5)
        {
            var extra = new SceneObject("ChestExtra").AddComponent<KeyRewardGUIItem>();
            extra.RewardAmountText = new SceneObject("Amount").AddComponent<Label>();
            Result.ChestReward.Add(extra);
        }
        ShowWin(0, chests: 3);

        Assert.False(Result.goldRewardGUI!.SceneObject.ActiveSelf);
        // A null stands for a hidden slot, so the labels and the visibility are compared in one
        // go.
        Assert.Equal(new[] { "x1", "x2", "x3", null, null }, Result.ChestReward.Select(i => i.SceneObject.ActiveSelf ? i.RewardAmountText!.Text : null));
    }

    [Fact]
    public void Doubling_pays_the_bonus_once_counts_it_up_and_the_close_reports_twice_the_gold_once()
    {
        // Taken before the screen opens, so the final check of before + 150 also shows that
        // opening it pays nothing: the bonus is the whole gain.
        var before = _f.Economy.UserGold;
        ShowWin(150);
        var button = Result.WatchAdButton!;
        Assert.True(button.Interactable);

        button.OnClick.Invoke();
        RunReal(1.0f);
        // The first second covers the advert and the count-up, so this click meets a doubling
        // already done. It must neither pay nor show another advert.
        button.OnClick.Invoke();
        RunReal(1.0f);

        Assert.Equal(before + 150, _f.Economy.UserGold);
        Assert.True(_f.State.ChapterPlayData!.DoubleRewardAdWatched);
        Assert.False(button.Interactable);
        Assert.Equal("150", Result.goldRewardGUI!.RewardAmountText!.Text);
        Assert.True(Result.IsCountUpDone);
        Assert.Equal(1, _ads.Shows.Count(k => k == AdvertKind.Rewarded));

        // Set before closing because the chapter id goes into the event's parameter, as in
        // 1_Easy_300, where 300 is the 150 earned plus the 150 bonus.
        Result.ChapterID = 1;
        Result.CloseButton!.OnClick.Invoke();
        Result.CloseButton.OnClick.Invoke();

        var gain = Assert.Single(_f.Analytics.Events, e => e.Name == TrackingEventID.GOLD_CHAPTER_GAIN);
        var text = RunFixture.ParametersText(gain.Parameters);
        Assert.Contains("gold_gain=300", text);
        Assert.Contains("general_parameter=1_Easy_300", text);
        Assert.Equal(0, _ads.Shows.Count(k => k == AdvertKind.Interstitial));
    }

    /// <summary>
    /// Each row breaks exactly one condition and keeps the other three, so a disabled button can be
    /// traced to that condition.
    /// </summary>
    [Theory]
    [InlineData(0, true, true, true)] // nothing to double
    [InlineData(150, false, true, true)] // gameplay tutorial not finished
    [InlineData(150, true, false, true)] // already doubled in this record
    [InlineData(150, true, true, false)] // no advert ready
    public void Doubling_is_offered_only_with_gold_a_ready_advert_a_clear_flag_and_the_tutorial_done(int gold, bool tutorialDone, bool flagClear, bool advertReady)
    {
        _f.Progress.GamePlayTutorialFinished = tutorialDone;
        _f.State.ChapterPlayData!.DoubleRewardAdWatched = !flagClear;
        if (!advertReady)
        {
            // The hold must be on before the load is requested; otherwise the load could complete
            // and leave an advert ready.
            _ads.HoldLoads = true;
            AdsManager.Instance.LoadRewardedAd();
        }
        ShowWin(gold);
        Rt.Tick(0.02f);

        Assert.False(Result.WatchAdButton!.Interactable);
        var goldBefore = _f.Economy.UserGold;
        // Calls the handler directly, past the disabled button, to show that the handler itself
        // refuses to pay.
        Result.OnWatchAdClicked();
        RunReal(0.3f);
        Assert.Equal(goldBefore, _f.Economy.UserGold);
    }

    [Fact]
    public void Quitting_pays_nothing_discards_the_run_once_and_leaves_for_the_lobby()
    {
        // Gold and soul gathered in the run sit apart from the owned balance; quitting must drop
        // them instead of adding them to it.
        _f.Economy.UserTempGold = 75;
        _f.Economy.UserTempSoul = 9;
        var gold = _f.Economy.UserGold;
        Rt.TimeScale = 1f;
        _f.Controller.IsPlaying = true;
        var pause = FindPause();
        pause.ShowGUI();
        pause.QuitButton!.OnClick.Invoke();
        var quit = pause.QuitGUI!;
        Assert.True(quit.IsShown);
        Assert.Equal("75", quit.GoldEarnedText!.Text);
        Assert.Equal(0f, Rt.TimeScale);

        quit.QuitButton!.OnClick.Invoke();
        // A second click before any tick, while the screen is still there, checks that leaving
        // twice does no harm to the state asserted below.
        quit.QuitButton.OnClick.Invoke();
        RunReal(0.1f, 0.02f);

        Assert.Equal(gold, _f.Economy.UserGold);
        Assert.Equal(0, _f.Economy.UserTempGold);
        Assert.Equal(0, _f.State.ChapterPlayData!.CurrentChapterID);
        Assert.False(GameDataManager.IsChapterCompleted);
        Assert.Equal(1f, Rt.TimeScale);
        Assert.Equal(GamePlayQF.LobbySceneName, Rt.Scenes.Active.Name);
        Assert.DoesNotContain(_f.Analytics.Events, e => e.Name == TrackingEventID.GOLD_CHAPTER_GAIN);
    }

    [Fact]
    public void The_pause_screen_lists_the_owned_statue_buffs_and_its_switches_show_and_store_the_mutes()
    {
        // The two mutes start out opposite, so switches wired to the wrong channel would show. The
        // music switch stands for the BGM mute and the sound switch for the music mute, and a
        // switch is on when its channel is not muted.
        SoundManager.MuteBGM(true);
        SoundManager.MuteMusic(false);
        var hero = new SceneObject("Hero").AddComponent<HeroCharacter>();
        hero.StatueBuffLst[4] = new SkillStatueBuff { ID = 4, Level = 2, Stackable = true };
        hero.StatueBuffLst[7] = new SkillStatueBuff { ID = 7, Level = 1, Stackable = true };
        _f.Controller._heroCharacter = hero;
        var pause = FindPause();
        pause.ShowGUI();
        Rt.Tick(0.02f);
        Assert.Equal(0f, Rt.TimeScale);
        // The owned statue buffs, in order, and the other slots hidden.
        Assert.Equal(new[] { "Lv.2", "Lv.1", null, null, null },
            pause.StatueBuffUILst.Select(i => i.SceneObject.ActiveSelf ? i.SkillLevelText!.Text : null));
        Assert.Equal(4, pause.StatueBuffUILst[0].RepresentBuf!.ID);
        Assert.False(pause.NoBuffText!.SceneObject.ActiveSelf);
        Assert.False(pause.tsMusic!.CurrentState);
        Assert.True(pause.tsSound!.CurrentState);

        pause.tsMusic.btn!.OnClick.Invoke();
        pause.tsSound.btn!.OnClick.Invoke();

        Assert.False(SoundManager.GetBGMMute());
        Assert.Equal(1f, SoundManager.GetBGMVolume());
        Assert.True(SoundManager.GetMusicMute());
        Assert.Equal(0f, SoundManager.GetMusicVolume());

        pause.ResumeButton!.OnClick.Invoke();
        Assert.Equal(1f, Rt.TimeScale);
    }

    private PauseGameUI FindPause()
    {
        // Searches inactive objects too, since the pause screen is looked up before it is shown.
        // Throws when none is found, so a test stops here and not on a null later.
        foreach (var root in Rt.Scenes.Active.Roots)
            if (root.GetComponentInChildren<PauseGameUI>(includeInactive: true) is { } pause) return pause;
        throw new InvalidOperationException("no pause screen");
    }
}
