/*
 * Checks the screens that close a run, driving them by button clicks, direct calls and hand-run
 * frames. The constructor installs the advert service, builds the battle screens and runs one
 * frame, on top of a fixture whose controller exists but is disabled, so tests set the run's state
 * directly. A lost or refused revive offer ends the run through the controller, which opens the
 * result screen, and closing that screen reports the gold and leaves the scene. The time scale is
 * shared by all of these steps: the offer sets it to 0, and a paid revive or the closing of the
 * result sets it back to 1.
 */
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>The fade mask, the revive offer and the result screen, built as the battle scene builds them.</summary>
public sealed class RunScreenTests : IDisposable
{
    private readonly RunFixture _f = new();
    private readonly ScriptedAdvertService _ads = new();
    private readonly QFGUIManager _screens;

    public RunScreenTests()
    {
        // The field initialisers have already made the fixture, so its runtime exists here. The
        // service goes in before AdsManager is first touched, so that the manager's first frame
        // finds the scripted adverts.
        PlatformServices.Install<IAdvertService>(_f.Rt.Runtime, _ads);
        _screens = RunScreens.BuildBattleScreens();
        // The advert manager's first frame loads one advert of each kind.
        _ = AdsManager.Instance;
        _f.Rt.Runtime.Tick(0.02f);
    }

    public void Dispose()
    {
        // Some tests end with the game paused. The scale is restored first, while the fixture's
        // runtime has not been disposed.
        _f.Rt.Runtime.TimeScale = 1f;
        _f.Dispose();
    }

    private Runtime Rt => _f.Rt.Runtime;

    /// <summary>
    /// Advances in whole steps, so a length that is not a multiple of the step runs over: 0.25
    /// seconds at 0.1 gives three frames, or 0.3. The small tolerance keeps rounding in the summed
    /// floats from adding a frame, so 0.2 gives exactly two.
    /// </summary>
    private void RunReal(float seconds, float step = 0.1f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += step) Rt.Tick(step);
    }

    /// <summary>
    /// Stands in for the squad loading that a started controller would do, by writing the hero
    /// straight into the controller's field. The death policy keeps a killed hero's object for a
    /// later revive, which the advert test relies on.
    /// </summary>
    private HeroCharacter PlaceHero()
    {
        var obj = new SceneObject("Hero");
        var health = obj.AddComponent<Health>();
        health.DeathPolicy = DeathPolicy.DeactivateUntilRevive;
        var hero = obj.AddComponent<HeroCharacter>();
        _f.Controller._heroCharacter = hero;
        return hero;
    }

    // ---- fade mask -------------------------------------------------------------------------------------

    [Fact]
    public void The_mask_calls_its_start_as_the_fade_begins_and_hides_the_shadow_before_its_completion()
    {
        var mask = SceneTransitioner.Instance;
        var shadow = mask.MaskingShadow!;
        Assert.False(shadow.SceneObject.ActiveSelf);
        // The mask must draw above popups as well, or an open popup would stay visible during a
        // scene change.
        Assert.True(shadow.Transform.Root.Owner.GetComponent<Canvas>()!.SortingOrder > PopupTemplates.PopupSortingOrder);
        var steps = new List<string>();

        // Each callback writes down the shadow's state at the moment it is called, which fixes the
        // order of steps and not just the end state. The start callback has run by the time
        // ShowMask returns, with the shadow active but still fully clear.
        SceneTransitioner.ShowMask(() => steps.Add($"start alpha {shadow.Color.A} active {shadow.SceneObject.ActiveSelf}"), () => steps.Add($"shown alpha {shadow.Color.A}"));
        Assert.Equal(new[] { "start alpha 0 active True" }, steps);
        // After 0.2 seconds the fade is still under way and after 0.4 it has finished, so the
        // completion must not come early.
        RunReal(0.2f);
        Assert.Single(steps);
        RunReal(0.2f);
        Assert.Equal("shown alpha 1", steps[^1]);

        SceneTransitioner.HideMask(null, () => steps.Add($"hidden active {shadow.SceneObject.ActiveSelf}"));
        RunReal(0.4f);
        Assert.Equal("hidden active False", steps[^1]);
        // Either callback may be absent, also while the game is paused.
        Rt.TimeScale = 0f;
        SceneTransitioner.ShowMask(null, null);
        RunReal(0.4f);
        Assert.True(shadow.SceneObject.ActiveSelf);
        Assert.Equal(1f, shadow.Color.A);

        // The one mask outlives scene loads.
        Rt.Scenes.Register("Next", _ => { });
        Rt.Scenes.Load("Next");
        Rt.Tick(0.02f);
        Assert.Same(mask, SceneTransitioner.Instance);
        Assert.True(shadow.Exists());
    }

    // ---- revive offer ----------------------------------------------------------------------------------

    [Fact]
    public void An_untouched_offer_pauses_the_game_counts_down_ten_real_seconds_and_loses_the_run_behind_the_result()
    {
        PlaceHero();
        var revive = _screens.ReviveHeroGUI!;
        // A lost run pays three quarters of the temporary gold, so 8 becomes the 6 checked below.
        _f.Economy.UserTempGold = 8;

        _screens.ShowReviveHeroGUI();
        Rt.Tick(0.02f);
        Assert.Equal(0f, Rt.TimeScale);
        Assert.Equal("10s", revive.CountDownText!.Text);
        Assert.True(revive.WatchAdBtn!.Interactable);

        RunReal(3.0f);
        Assert.Equal("7s", revive.CountDownText.Text);
        // Brings the total to about 9.9 seconds, just short of the limit; the next 0.2 carry it
        // past ten. All of this passes at time scale 0, so the countdown has to follow real time.
        RunReal(6.9f);
        Assert.False(_f.Controller.IsRunEnded);
        RunReal(0.2f);

        Assert.True(_f.Controller.IsRunEnded);
        Assert.Equal(6, _f.Economy.UserGold);
        Assert.True(_screens.GameOverGUI!.SceneObject.ActiveSelf);
        Assert.Equal("Defeated", _screens.GameOverGUI.TitleText!.Text);
        // The game stays paused behind the result until it is closed.
        Assert.Equal(0f, Rt.TimeScale);
    }

    [Fact]
    public void Giving_up_loses_at_once()
    {
        PlaceHero();
        _screens.ShowReviveHeroGUI();
        Rt.Tick(0.02f);

        // No frame runs between the click and the checks, so the loss comes from the button itself
        // and not from the countdown.
        _screens.ReviveHeroGUI!.CancelBtn!.OnClick.Invoke();

        Assert.True(_f.Controller.IsRunEnded);
        Assert.True(_screens.GameOverGUI!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_advert_revives_the_squad_once_a_run_and_the_next_offer_has_no_advert()
    {
        var hero = PlaceHero();
        // The hero has to be dead before the offer, or the check that he lives after the advert
        // would prove nothing.
        hero.Health!.Kill();
        var revive = _screens.ReviveHeroGUI!;
        _screens.ShowReviveHeroGUI();
        Rt.Tick(0.02f);

        revive.WatchAdBtn!.OnClick.Invoke();
        RunReal(0.5f);

        Assert.False(hero.Health.IsDead);
        // The flag sits in the run record and not in the screen, so it outlasts the closed offer.
        // It is what a second offer in the same run has to respect.
        Assert.True(_f.State.ChapterPlayData!.ReviveHeroAdWatched);
        Assert.Equal(1f, Rt.TimeScale);
        Assert.False(revive.SceneObject.ActiveSelf);
        Assert.False(_f.Controller.IsRunEnded);

        _screens.ShowReviveHeroGUI();
        Rt.Tick(0.02f);
        Assert.False(revive.WatchAdBtn.Interactable);
        // A new offer starts again from ten seconds and does not go on from where the advert
        // stopped the last one.
        Assert.Equal("10s", revive.CountDownText!.Text);
    }

    [Fact]
    public void An_advert_that_pays_nothing_leaves_the_countdown_stopped_and_the_player_may_still_give_up()
    {
        PlaceHero();
        _ads.RewardedOutcome = ScriptedAdvertOutcome.ClosedWithoutReward;
        // The constructor's frame has already loaded a rewarded advert, so another is requested
        // after the outcome is changed.
        AdsManager.Instance.LoadRewardedAd();
        _screens.ShowReviveHeroGUI();
        Rt.Tick(0.02f);

        _screens.ReviveHeroGUI!.WatchAdBtn!.OnClick.Invoke();
        // Twelve seconds is longer than the whole countdown. The run is still open afterwards, so
        // the click on the advert button stopped the clock, and an unpaid advert does not start it
        // again.
        RunReal(12f);
        Assert.False(_f.Controller.IsRunEnded);

        _screens.ReviveHeroGUI.CancelBtn!.OnClick.Invoke();
        Assert.True(_f.Controller.IsRunEnded);
    }

    // ---- result screen ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(59, "00:00:59")]
    [InlineData(90000, "25:00:00")]
    public void The_play_time_reads_as_hours_minutes_and_seconds(int seconds, string text) =>
        Assert.Equal(text, GameOverUI.FormatPlayTime(seconds));

    [Fact]
    public void The_result_shows_its_rows_hides_empty_items_and_fills_one_item_per_line()
    {
        var result = _screens.GameOverGUI!;
        var model = new GameOverResultModel
        {
            IsChapterCompleted = true,
            goldGained = 0,
            gemGained = 12,
            EnemyDefeatCount = 31,
            PlayedTimeInSecs = 3725,
            ChestRewardLst = { new() { RewardID = "Chest1", Amount = 2 }, new() { RewardID = "Chest2", Amount = 1 } },
            CaptainCardRewardLst = { new() { RewardID = "Captain1", Amount = 1 }, new() { RewardID = "Captain2", Amount = 2 }, new() { RewardID = "Captain3", Amount = 2 } },
        };

        _screens.ShowGameOverGUI(model);

        Assert.True(result.SceneObject.ActiveSelf);
        Assert.Equal("Chapter cleared", result.TitleText!.Text);
        // 3725 seconds are 3600 + 120 + 5, that is one hour, two minutes and five seconds.
        Assert.Equal("01:02:05", result.PlayTimeText!.Text);
        Assert.Equal("31", result.BossDefeatedText!.Text);
        Assert.False(result.goldRewardGUI!.SceneObject.ActiveSelf);
        Assert.True(result.gemRewardGUI!.SceneObject.ActiveSelf);
        Assert.Equal("12", result.gemRewardGUI.RewardAmountText!.Text);
        // There are three chest items for two reward lines. Lines fill the items in the model's
        // order and the unused third is switched off, which the projection turns into null.
        Assert.Equal(new[] { "x2", "x1", null }, result.ChestReward.Select(i => i.SceneObject.ActiveSelf ? i.RewardAmountText!.Text : null));
        Assert.Equal(new[] { "x1", "x2", "x2" }, result.CaptainRewardLst.Select(i => i.SceneObject.ActiveSelf ? i.RewardAmountText!.Text : null));
        Assert.Equal(new[] { "Chest1", "Chest2" }, result.ChestReward.Take(2).Select(i => i.PresentModel!.RewardID));

        // A null model is accepted and leaves the earlier values in place, so the count still
        // reads 31.
        _screens.ShowGameOverGUI(null);
        Assert.Equal(31, result.BossDefeatedCount);
    }

    [Theory]
    [InlineData(false, 150, "1_Easy_150")]
    [InlineData(true, 150, "1_Easy_300")]
    public void Closing_reports_the_gold_resumes_the_game_and_leaves_for_the_intro_while_the_lobby_is_not_built(bool doubled, int gold, string general)
    {
        _f.Economy.UserTempGold = gold;
        Rt.Scenes.Register(GamePlayQF.IntroSceneName, _ => { });
        // Paused by hand, as the revive offer would leave it, so that the return to 1 after
        // closing can be seen.
        Rt.TimeScale = 0f;
        _f.Controller.EndingGame(false);
        var result = _screens.GameOverGUI!;
        Assert.Equal(1, result.ChapterID);
        // The loss paid 112; the close reports what the model said was gained.
        result.GoldGainedCount = gold;
        // Set directly instead of watching an advert. The flag doubles the reported gold, 150 to
        // 300, and also drops the interstitial on closing.
        _f.State.ChapterPlayData!.DoubleRewardAdWatched = doubled;

        result.CloseButton!.OnClick.Invoke();
        // The second click must do nothing: the gold event is expected exactly once, and so is the
        // interstitial when the reward was not doubled.
        result.CloseButton.OnClick.Invoke();

        var gain = Assert.Single(_f.Analytics.Events, e => e.Name == TrackingEventID.GOLD_CHAPTER_GAIN);
        Assert.Equal($"chapter_id=chapter_1 chapter_difficulty=Easy gold_gain={(doubled ? 300 : 150)} general_parameter={general}",
            RunFixture.ParametersText(gain.Parameters));
        Assert.Equal(1f, Rt.TimeScale);
        Assert.True(_f.Rt.LogSink.Contains("The scene \"LobbyScene\" is not built yet; back to the intro.", LogLevel.Warning));
        RunReal(0.1f, 0.02f);
        Assert.Equal(GamePlayQF.IntroSceneName, Rt.Scenes.Active.Name);
        Assert.Equal(doubled ? 0 : 1, _ads.Shows.Count(k => k == AdvertKind.Interstitial));
    }

    [Fact]
    public void The_HUD_pauses_resumes_and_leaves_for_the_lobby_keeping_the_run()
    {
        // With the lobby registered the move goes straight there, without the fallback to the
        // intro.
        Rt.Scenes.Register(GamePlayQF.LobbySceneName, _ => { });
        GamePlayUI.PauseGame();
        Assert.Equal(0f, Rt.TimeScale);
        GamePlayUI.ResumeGame();
        Assert.Equal(1f, Rt.TimeScale);

        // Leaving from the pause menu must also resume time, or the lobby would open with the game
        // clock stopped.
        Rt.TimeScale = 0f;
        GamePlayUI.ToLobbyGame();
        RunReal(0.1f, 0.02f);

        Assert.Equal(1f, Rt.TimeScale);
        Assert.Equal(GamePlayQF.LobbySceneName, Rt.Scenes.Active.Name);
        // The chapter id is still in the run record, so leaving through the HUD does not end or
        // clear the run.
        Assert.Equal(1, _f.State.ChapterPlayData!.CurrentChapterID);
    }
}
