/*
 * Tests the intro scene with its loading steps, play control and development cheats, and the mask
 * used between scenes. IntroFixture prepares a runtime over an in-memory cloud store; a test may
 * then save a player with WritePlayer, open the scene with Start and drive it with RunToReady, in
 * that order, because the scene reads what is already in the store. Game data sits in the static
 * GameDataManager, so the fixture resets it to keep one test's records out of the next. Frames
 * pass when a test ticks the runtime, while skeleton parsing runs on worker threads in real time.
 */
using Brennix.Sablecourt;
using Brennix.Utilities;
using OtherModules.CommandSystem;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;
using Quarnfell.GameData;
using Quarnfell.Map;
using Quarnfell.Scenes;
using Quarnfell.UI;
using Lumbrel.OtherModules.HUD;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.scenes;

/// <summary>
/// The intro scene as the App builds it, over a memory cloud store: the records a test writes are what the intro's
/// data step reads. Frames are driven by hand at 60 a second.
/// </summary>
public sealed class IntroFixture : IDisposable
{
    public readonly CoreTestRuntime Rt = new();
    public readonly MemoryCloudStore Store = new();

    public IntroFixture(bool dev = false)
    {
        ConfigAssetLoader.LoadConfigAssets(Rt.Runtime.App.ContentRoot);
        // Set for both values, after the config assets are loaded, so the loaded flag does not
        // decide whether a test gets the cheats.
        GameConfig.Instance.isDev = dev;
        // The cast makes ICloudStore the type argument; without it the store would be installed
        // under its own class and not as the cloud store.
        PlatformServices.Install(Rt.Runtime, (ICloudStore)Store);
        // Comes after the store is installed, so whatever is loaded from here on is read from
        // memory. The catalogues are ensured again after the reset, and WritePlayer repeats the
        // same pair.
        GameDataManager.ResetState();
        GameDataManager.EnsureCatalogues();
        PopupTemplates.RegisterBuiltIns(Rt.Runtime);
        IntroScene.Register(Rt.Runtime);
        Localization.SaveLanguage("en"); // the texts below are the English column's
    }

    public CapturingLogSink Log => Rt.LogSink;

    /// <summary>
    /// Null until Start has run; a test that loads a scene of its own has to look the intro up
    /// itself.
    /// </summary>
    public IntroLoadScene Intro { get; private set; } = null!;

    /// <summary>Writes an existing player's records: the deployed squad and the progress and runs that <paramref name="edit"/> sets.</summary>
    public void WritePlayer(string hero, string[] captains, string[] troops, Action? edit = null)
    {
        // Starts from the first-run data and waits up to 20 frames for it to finish, so that it
        // cannot arrive late and overwrite the squad set below.
        GameDataManager.LoadStartData();
        for (var i = 0; i < 20 && GameDataManager.IsFirstDataPending; i++) Rt.Tick();
        var roster = GameDataManager.CharacterUserData;
        roster.usingHero = hero;
        // Fills the slots from index 0, so the arrays may not be longer than the roster's lists.
        // Slots past the end of an array keep what the first-run data put there.
        for (var i = 0; i < captains.Length; i++) roster.UseCaptainList[i] = captains[i];
        for (var i = 0; i < troops.Length; i++) roster.UseTroopList[i] = troops[i];
        // Set before edit runs, so a test can turn it back to false, as the route test does.
        GameDataManager.ChapterUserData!.GamePlayTutorialFinished = true;
        edit?.Invoke();
        GameDataManager.SaveCharacterUser();
        GameDataManager.SaveUserChapterData();
        GameDataManager.SaveGameChapterData();
        GameDataManager.SaveTowerData();
        GameDataManager.SaveCharacterGameData();
        // Drops the records from memory once they are saved, so the intro has to load them from
        // the store as it would for a returning player.
        GameDataManager.ResetState();
        GameDataManager.EnsureCatalogues();
    }

    public void Start()
    {
        Rt.Runtime.Scenes.Load(IntroScene.Name);
        Intro = Objects.FindFirst<IntroLoadScene>()!;
        Assert.NotNull(Intro);
    }

    public bool PlayActive => Intro.TouchPlay!.ActiveSelf;

    /// <summary>Frames until the play control shows; skeleton parses run on workers, so each frame gives them a moment.</summary>
    public List<(float Value, string Text)> RunToReady(int frames = 1500)
    {
        // Holds the bar's value and text whenever either changes, so a long wait on one value
        // gives a single entry.
        var seen = new List<(float, string)>();
        for (var i = 0; i < frames && !Intro.IsReady; i++)
        {
            Rt.Tick();
            var sample = (Intro.processBar!.Value, Intro.processText!.Text);
            if (seen.Count == 0 || seen[^1] != sample) seen.Add(sample);
            // Ticks run far faster than real time, so without a pause the frames could run out
            // before the workers are done. The pause ends once trackLoad is set.
            if (!Intro.IsReady && Intro.trackLoad is null) Thread.Sleep(1);
        }
        Assert.True(Intro.IsReady, "the intro did not reach its play control");
        return seen;
    }

    /// <summary>
    /// Gives a route a target whose name can be checked without building the real scene.
    /// </summary>
    public void RegisterEmptyScene(string name) => Rt.Runtime.Scenes.Register(name, _ => new SceneObject(name + " root"));

    public void Dispose() => Rt.Dispose();
}

public sealed class IntroLoadSceneTests
{
    [Fact]
    public void With_four_deployed_members_the_bar_passes_the_weighted_steps_and_ends_at_100_percent()
    {
        using var f = new IntroFixture();
        f.WritePlayer("Hero1", new[] { "Captain1" }, new[] { "Troop1", "Troop1" });
        f.Start();
        f.Rt.Tick();
        // After one frame loading has not begun: the bar is still hidden and the text carries no
        // percentage.
        Assert.False(f.Intro.processBar!.SceneObject.ActiveSelf);
        Assert.False(f.PlayActive);
        Assert.Equal("Loading ...", f.Intro.processText!.Text);
        Assert.Equal(new[] { 0.2f, 0.3f, 0.5f }, f.Intro.PercentLoads);

        var seen = f.RunToReady();

        // The second step's weight of 0.3 is shared by four members, the two Troop1 entries
        // counted separately, so each adds 0.075: 0.2, 0.275, 0.35, 0.425, 0.5. The last step adds
        // 0.5 to reach 1. The texts show whole percents, 27% for 0.275 and 42% for 0.425.
        float[] values = { 0.2f, 0.275f, 0.35f, 0.425f, 0.5f, 1f };
        string[] texts = { "Loading 20%", "Loading 27%", "Loading 35%", "Loading 42%", "Loading 50%", "Loading 100%" };
        var at = 0;
        for (var i = 0; i < values.Length; i++)
        {
            // Searches from the previous match onward, so the values must come in this order,
            // though other samples may lie between them. The tolerance absorbs the rounding of
            // summed floats.
            var found = seen.FindIndex(at, s => MathF.Abs(s.Value - values[i]) < 1e-5f && s.Text == texts[i]);
            Assert.True(found >= 0, $"no ({values[i]}, {texts[i]}) after sample {at} in [{string.Join("; ", seen)}]");
            at = found;
        }
        Assert.Equal((1f, "Loading 100%"), seen[^1]);
        Assert.False(f.Intro.processBar.SceneObject.ActiveSelf);
        Assert.True(f.PlayActive);
        Assert.True(f.Intro.isPlayIntroAudio);
        Assert.NotNull(GameDataManager.GetCharacterObject("Troop1"));
        Assert.True(GameDataManager.GetCharacterSpine("Captain1")!.IsLoaded);
        Assert.True(f.Log.Contains("Start Load Lobby"));
    }

    [Fact]
    public void A_step_reporting_the_same_percentage_each_frame_allocates_nothing()
    {
        using var f = new IntroFixture();
        f.Start();
        f.Rt.Tick();
        // This first report builds the text, so its allocation falls outside the measurement. Half
        // of the second step gives 0.2 + 0.3 * 0.5 = 0.35, hence "Loading 35%".
        f.Intro.UpdateProgressLoading(IntroLoadScene.PercentLoad.DATA_TEMP, 0.5f);
        var text = f.Intro.processText!.Text;
        // Counts this thread's allocations alone, so the loading workers cannot disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) f.Intro.UpdateProgressLoading(IntroLoadScene.PercentLoad.DATA_TEMP, 0.5f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal("Loading 35%", text);
        Assert.Same(text, f.Intro.processText.Text);
        // Shows that the text kept for a repeated value is still replaced when the value changes:
        // 0.2 + 0.3 * 1 = 0.5.
        f.Intro.UpdateProgressLoading(IntroLoadScene.PercentLoad.DATA_TEMP, 1f);
        Assert.Equal("Loading 50%", f.Intro.processText.Text);
    }

    [Fact]
    public void A_new_player_waits_for_the_first_run_roster_and_preloads_its_hero()
    {
        using var f = new IntroFixture();
        // No player was written, so the store is empty and the squad has to come from the
        // first-run roster.
        f.Start();
        f.RunToReady();
        Assert.Equal("Hero1", GameDataManager.CharacterUserData.UsingHero);
        Assert.NotNull(GameDataManager.GetCharacterObject("Hero1"));
        Assert.True(GameDataManager.GetCharacterSpine("Hero1")!.IsLoaded);
    }

    [Fact]
    public void A_vanished_squad_member_is_reported_once_skipped_and_still_counted()
    {
        using var f = new IntroFixture();
        f.WritePlayer("Hero1", new string[0], new[] { "Troop42" });
        f.Start();
        var seen = f.RunToReady();
        // The missing member still counts as a step done; otherwise the bar would stop short of
        // 100%.
        Assert.Equal((1f, "Loading 100%"), seen[^1]);
        Assert.Single(f.Log.Messages(LogLevel.Warning), m => m.Contains("'Troop42' is saved in the squad but the catalogue no longer holds it"));
        Assert.DoesNotContain(f.Log.Messages(LogLevel.Error), m => m.Contains("Troop42"));
    }

    [Fact]
    public void Without_an_opening_animation_loading_starts_at_once_with_a_warning()
    {
        using var f = new IntroFixture();
        // The character skeleton is gone before the scene's objects wake: no opening entry to wait for.
        f.Rt.Runtime.Scenes.Register("Bare", _ => IntroScene.Build().spineIntro!.SkeletonDataAsset = null);
        f.Rt.Runtime.Scenes.Load("Bare");
        var intro = Objects.FindFirst<IntroLoadScene>()!;
        f.Rt.Tick();
        Assert.True(f.Log.Contains("Intro: no \"Opening Character\" to play; loading starts at once.", LogLevel.Warning));
        // RunToReady works on the fixture's Intro, which Start sets, so this scene needs its own
        // loop with the same pause for the workers.
        for (var i = 0; i < 1500 && !intro.IsReady; i++) { f.Rt.Tick(); Thread.Sleep(1); }
        Assert.True(intro.IsReady);
    }

    [Fact]
    public void The_squad_step_prefers_a_saved_chapter_run_but_not_a_tower_run()
    {
        using var f = new IntroFixture();
        GameDataManager.LoadStartData();
        var roster = GameDataManager.CharacterUserData;
        roster.usingHero = "Hero1";
        roster.UseCaptainList[0] = "Captain1";
        // The saved run holds Troop1 where the deployed squad holds Captain1, so the result shows
        // which of the two was used.
        var saved = GameDataManager.CharacterGameData.CharacterDatas;
        saved.Clear();
        saved.Add(new CharacterData("Hero1"));
        saved.Add(new CharacterData("Troop1"));

        // A tower run alone leaves the deployed squad in use, even though the saved characters are
        // there.
        GameDataManager.TowerPlayData!.CurrentChapterID = 1;
        Assert.Equal(new[] { "Hero1", "Captain1" }, IntroLoadScene.SquadToLoad());

        // The tower run is still set at this point, so this also covers both at once: the chapter
        // run decides.
        GameDataManager.ChapterPlayData!.SetCurrentChapter(1, 0);
        Assert.Equal(new[] { "Hero1", "Troop1" }, IntroLoadScene.SquadToLoad());
    }

    /// <summary>
    /// The last case leaves the tutorial unfinished, so the scene it asks for and does not find is
    /// the tutorial, as the warning checked below says.
    /// </summary>
    public static TheoryData<string, bool, bool, string> Routes => new()
    {
        // case, tutorial finished, target registered, scene after the tap
        { "tutorial unfinished", false, true, "GameplayTutorial" },
        { "tutorial finished", true, true, "LobbyScene" },
        { "target not built", false, false, IntroScene.Name },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_play_control_routes_by_the_tutorial_and_stays_while_the_target_is_not_built(string @case, bool finished, bool registered, string expected)
    {
        using var f = new IntroFixture();
        f.WritePlayer("Hero1", new string[0], new string[0], () =>
        {
            GameDataManager.ChapterUserData!.GamePlayTutorialFinished = finished;
            // Saves a run in chapter 2, so the test can see whether the route keeps it or throws
            // it away.
            GameDataManager.ChapterPlayData!.SetCurrentChapter(2, 0);
        });
        if (registered)
        {
            f.RegisterEmptyScene(IntroLoadScene.LobbySceneName);
            f.RegisterEmptyScene(IntroLoadScene.TutorialSceneName);
        }
        f.Start();
        f.RunToReady();

        f.Intro.OpenLobbyScene();
        if (registered) Assert.False(f.PlayActive, @case);
        f.Intro.OpenLobbyScene(); // a second tap while the first load runs does nothing
        f.Rt.Run(4);

        Assert.Equal(expected, f.Rt.Runtime.Scenes.Active.Name);
        // Going to the tutorial throws the saved run away, so the chapter becomes 0. With the
        // tutorial finished, or with its scene not registered, the run stays at 2: it is not given
        // up for a scene that cannot open.
        var discarded = registered && !finished;
        Assert.Equal(discarded ? 0 : 2, GameDataManager.ChapterPlayData!.CurrentChapterID);
        if (!registered)
        {
            Assert.True(f.PlayActive);
            Assert.True(f.Log.Contains("The scene \"GameplayTutorial\" is not built yet; the intro stays.", LogLevel.Warning));
        }
    }

    [Fact]
    public void A_progress_record_reset_after_a_read_failure_takes_the_lobby_route_and_keeps_the_runs()
    {
        using var f = new IntroFixture();
        f.WritePlayer("Hero1", new string[0], new string[0], () => GameDataManager.ChapterPlayData!.SetCurrentChapter(2, 0));
        // The current record cannot be read and the previous one is not valid JSON, so neither can
        // restore the progress and the record is reset. A reset record must not pass for a new
        // player's, because the tutorial route would discard the chapter 2 run checked at the end.
        f.Store.MarkUnreadable(K.USER_CHAPTER_DATA);
        f.Store.SetPrevious(K.USER_CHAPTER_DATA, "{not json");
        f.RegisterEmptyScene(IntroLoadScene.LobbySceneName);
        f.RegisterEmptyScene(IntroLoadScene.TutorialSceneName);
        f.Start();
        f.RunToReady();
        f.Intro.OpenLobbyScene();
        f.Rt.Run(4);
        Assert.Equal(IntroLoadScene.LobbySceneName, f.Rt.Runtime.Scenes.Active.Name);
        Assert.Equal(2, GameDataManager.ChapterPlayData!.CurrentChapterID);
    }
}

public sealed class IntroCheatTests
{
    /// <summary>
    /// Expects a fixture made with dev set to true, since without the flag the scene makes no
    /// console and the instance returned here would be missing.
    /// </summary>
    private static CommandManager StartDev(IntroFixture f)
    {
        f.Start();
        f.RunToReady();
        return CommandManager.Instance!;
    }

    [Fact]
    public void Without_the_development_flag_no_console_and_no_cheats()
    {
        using var f = new IntroFixture(dev: false);
        f.Start();
        f.Rt.Tick();
        Assert.Null(Objects.FindFirst<CommandManager>());
    }

    [Fact]
    public void The_six_cheats_are_registered_with_their_usage_and_empty_descriptions()
    {
        using var f = new IntroFixture(dev: true);
        var console = StartDev(f);
        var expected = new Dictionary<string, string>
        {
            ["gold"] = "gold <gold_number>",
            ["gem"] = "gem <gem_number>",
            ["chapter"] = "chapter <chapter_id>",
            ["cheat-energy"] = "cheat-energy <energy>",
            ["add-piggy"] = "add-piggy",
            ["tower"] = "tower <tower_id>",
        };
        console.DoCommand("help"); // the listing is built when asked for
        Assert.All(expected.Keys, id => Assert.Contains(id, console.helpResult));
        foreach (var (id, usage) in expected)
        {
            // Assert.Single also fails on a cheat registered twice, not just on a missing one.
            var command = Assert.Single(console.CommandSystem.GetCommands(id));
            Assert.Equal(usage, command.Format);
            Assert.Equal(string.Empty, command.Description);
        }
    }

    [Fact]
    public void Currency_cheats_add_subtract_stop_at_zero_and_save()
    {
        using var f = new IntroFixture(dev: true);
        var console = StartDev(f);
        var economy = GameDataManager.UserEconomyData;
        // Fixed starting amounts make the sums exact: gold goes 250 - 100 = 150, stays there on 0
        // and stops at 0 on -1000 instead of reaching -850, while energy goes 50 + 100 = 150.
        economy.UserGold = 250;
        economy.UserEnergy = 50;

        console.DoCommand("gold -100");
        Assert.Equal(150, economy.UserGold);
        console.DoCommand("gold 0");
        Assert.Equal(150, economy.UserGold);
        console.DoCommand("gold -1000");
        Assert.Equal(0, economy.UserGold);
        Assert.True(f.Log.Contains("gold stops at 0"));
        console.DoCommand("cheat-energy 100");
        Assert.Equal(150, economy.UserEnergy);
        console.DoCommand("gem 7");
        Assert.Equal(7, economy.UserGem);
        // Reads the store and not the live record, so it proves that the cheats save what they
        // change.
        Assert.Contains("\"UserEnergy\":150", f.Store.Values[K.USER_ECONOMY_DATA]);
    }

    [Fact]
    public void Chapter_and_piggy_cheats_save_and_the_tower_cheat_outside_the_lobby_changes_nothing()
    {
        using var f = new IntroFixture(dev: true);
        var console = StartDev(f);

        console.DoCommand("chapter 3");
        Assert.Equal(3, GameDataManager.ChapterUserData!.UnlockedChapterID);
        Assert.Contains("\"UnlockedChapterID\":3", f.Store.Values[K.USER_CHAPTER_DATA]);

        // The amount added is left open: the test asks that the count grows and that the store
        // holds the new figure.
        var gems = GameDataManager.PiggyBankData!.CollectedGems;
        console.DoCommand("add-piggy");
        Assert.True(GameDataManager.PiggyBankData.CollectedGems > gems);
        Assert.Contains($"\"CollectedGems\":{GameDataManager.PiggyBankData.CollectedGems}", f.Store.Values[K.PIGGY_BANK_DATA]);

        // Two separate refusals: 99 is no known tower, while 1 gets past the lookup and fails
        // because there is no lobby panel to start from.
        console.DoCommand("tower 99");
        Assert.True(f.Log.Contains("Cannot not get tower by ID", LogLevel.Error));
        // Taken so that Assert.Same can show the refused command left the selection on the same
        // object.
        var before = GameDataManager.ChapterUserData.SelectedTower;
        console.DoCommand("tower 1");
        Assert.Same(before, GameDataManager.ChapterUserData.SelectedTower);
        Assert.True(f.Log.Contains("tower: there is no lobby panel to start the tower from; type it in the lobby.", LogLevel.Error));
    }

    [Fact]
    public void The_tower_cheat_in_the_lobby_selects_the_tower_and_starts_its_run_behind_the_mask()
    {
        using var f = new IntroFixture(dev: true);
        var console = StartDev(f);
        new SceneObject("HUDManager").AddComponent<HUDManager>();
        var layerObject = new SceneObject("PanelHUD");
        layerObject.SetActive(false); // the layer reads its scene frames when it wakes
        var panelLayer = layerObject.AddComponent<PanelHUD>();
        var lobby = new SceneObject("LobbyPanel", panelLayer.Transform).AddComponent<LobbyPanel>();
        // Filled while the layer is inactive, so the lobby panel is already listed when SetActive
        // below wakes the layer; set later, the cheat would find no panel.
        panelLayer.onSceneFrames = [lobby];
        layerObject.SetActive(true);
        f.Rt.Tick();
        var tower = GameDataManager.TowerData!.TowerLst[0];

        console.DoCommand("tower " + tower.ID);
        Assert.Equal(tower.ID, GameDataManager.ChapterUserData!.SelectedTower!.ID);
        // No scene has been asked for yet, because the mask is still closing; the same scene name
        // must turn up in the errors after the frames below.
        Assert.DoesNotContain(f.Log.Messages(LogLevel.Error), m => m.Contains("GameplayTower"));
        f.Rt.Run(30); // the mask's 0.3 s, then the tower scene is asked for (not built yet)
        // The tower scene is not registered in this fixture, so the failed load is the proof that
        // the run was started.
        Assert.True(f.Log.Contains("Scene 'GameplayTower' cannot be loaded: no scene of that name is built into the game.", LogLevel.Error));
    }
}

public sealed class SceneTransitionerTests
{
    [Fact]
    public void The_mask_calls_its_start_at_once_and_its_completion_after_the_fade_and_takes_absent_callbacks()
    {
        using var rt = new CoreTestRuntime();
        var calls = new List<string>();
        SceneTransitioner.ShowMask(() => calls.Add("start"), () => calls.Add("complete"));
        Assert.Equal(new[] { "start" }, calls);
        rt.Run(10);
        Assert.Equal(new[] { "start" }, calls);
        // The fade lasts 0.3 s, or 18 frames at 60 a second: the 10 frames above fall short of it,
        // and these 12 bring the total to 22, past its end.
        rt.Run(12);
        Assert.Equal(new[] { "start", "complete" }, calls);
        // Runs well past the fade with both callbacks null; the check is that nothing throws.
        SceneTransitioner.HideMask(null, null);
        rt.Run(30);
    }
}
