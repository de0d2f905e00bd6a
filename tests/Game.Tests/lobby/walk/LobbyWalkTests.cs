/*
 * Walks the lobby tutorial from a cold boot: ToLobby writes a progress record into a temp folder,
 * starts a headless runtime over it, taps the intro's play control and stops one frame after the
 * lobby becomes active. From there time moves through Rt.Tick, mostly by way of Run, Frames and
 * Tap, and TapStep combines these to wait for a step, check the lifted control and tap it. The
 * recorded analytics and the captured log are fields that the tests read back afterwards. ToLobby
 * has to come first in a test, because Rt is null until it has run.
 */
using Brennix.Sablecourt;
using Newtonsoft.Json.Linq;
using Quarnfell.App;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Engine.Raylib;
using WindowFactAttribute = Quarnfell.Game.Tests.ui.hud.WindowFactAttribute;
using Quarnfell.GameData;
using Quarnfell.Scenes;
using Quarnfell.Turorial;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.lobby.walk;

/// <summary>
/// The lobby walkthrough over the real lobby scene, booted as the App does over a save folder of a player just past
/// the gameplay tutorial, every highlighted control tapped through the pointer on the real screens.
/// </summary>
public sealed class LobbyWalkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the GUID gives each test a save
    /// folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quarnfell-walk-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingAnalyticsService _analytics = new();
    private readonly CapturingLogSink _log = new();
    private Runtime? _rt;

    /// <summary>
    /// The runtime goes first, because it keeps its data in the folder deleted below, and the sink
    /// comes off after it, so messages logged while disposing are still captured.
    /// </summary>
    public void Dispose()
    {
        _rt?.Dispose();
        Log.RemoveSink(_log);
        // A test that fails before ToLobby has made the folder leaves nothing to delete, and
        // Directory.Delete throws on a missing path.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private Runtime Rt => _rt!;

    /// <summary>Boots over the folder, presses play and waits in the lobby.</summary>
    private void ToLobby(bool lobbyWalkFinished = false)
    {
        // The record has to be on disk before the boot reads it. GamePlayTutorialFinished is true
        // so that the play control leads to the lobby and not to the gameplay tutorial.
        Directory.CreateDirectory(Path.Combine(_dir, "cloud"));
        File.WriteAllText(Path.Combine(_dir, "cloud", "user_chapter_data.json"),
            "{\"GamePlayTutorialFinished\":true,\"LobbyTutorialFinished\":" + (lobbyWalkFinished ? "true" : "false") + "}");
        var options = CommandLine.Parse(new[] { "--headless", "--save-dir", _dir }, out _)!;
        // Added before the runtime is built, so warnings from the boot itself are captured too.
        Log.AddSink(_log);
        _rt = new Runtime(new RuntimeOptions
        {
            Clock = new SystemClock(),
            RandomSeed = 5,
            PersistentDataPath = _dir,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            LockstepWorkers = true,
        });
        _rt.App.IsHeadless = true;
        PlatformServices.UseDesktop(_rt, _dir);
        // The recorder and the scripted adverts go in after the desktop services and before
        // Boot.Configure, so the scenes start with the test's own versions in place.
        PlatformServices.Install<IAnalyticsService>(_rt, _analytics);
        PlatformServices.Install<IAdvertService>(_rt, new ScriptedAdvertService { RaiseEventsOnMainThread = true });
        Boot.Configure(_rt, options);
        var intro = Objects.FindFirst<IntroLoadScene>()!;
        // Being ready is not enough here: the tap goes through the pointer, so the control must
        // also be active on screen.
        Run(() => intro.IsReady && intro.TouchPlay!.ActiveInHierarchy);
        Tap(intro.TouchPlay!.GetComponent<UIRect>()!);
        Run(() => Rt.Scenes.Active?.Name == LobbyScene.Name);
        Frames(1);
    }

    private List<string> Events => _analytics.Events.Select(e => e.Name).ToList();

    /// <summary>
    /// Looked up afresh on each read, because loading the lobby again brings a new walk, and a kept
    /// reference would still point at the old one.
    /// </summary>
    private LobbyPhaseTut Walk => Objects.FindFirst<LobbyPhaseTut>()!;

    private TutorialHighlight Highlight => TutorialHighlight.Instance;

    /// <summary>
    /// Ticks until the condition holds or the frames run out; the default 3000 frames are 50
    /// seconds of game time. The condition is tested before the first tick, so one that already
    /// holds costs no frame, and it is evaluated again in the assert, so it must have no side
    /// effects.
    /// </summary>
    private void Run(Func<bool> until, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames && !until(); i++) Rt.Tick(1f / 60f);
        Assert.True(until(), $"waited in vain; scene {Rt.Scenes.Active?.Name}; walk step {Objects.FindFirst<LobbyPhaseTut>()?.Step}; ts {GameTime.TimeScale}; lifted {TutorialHighlight.Instance.Content?.Name}; mask {TutorialHighlight.Instance.IsBlockingInput}; warnings: " +
            string.Join(" | ", _log.Messages(LogLevel.Warning).TakeLast(3)) + "; errors: " + string.Join(" | ", _log.Entries.Where(e => e.Level == LogLevel.Error || e.Exception is not null).Select(e => e.Message + " " + e.Exception?.Message).TakeLast(3)));
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) Rt.Tick(1f / 60f);
    }

    /// <summary>
    /// Taps as a finger would: one frame pressed and one frame released at the control's centre.
    /// The handler captures the variable held, so setting it to false turns the same handler from
    /// press to release.
    /// </summary>
    private void Tap(UIRect control)
    {
        // Lets pending layout and movement run for a frame before the centre is read, because the
        // position stays fixed for the whole tap.
        Frames(1);
        var at = control.WorldRect.Center;
        var held = true;
        Action<InputState> finger = input => input.SetPointer(held, at);
        Rt.Input.FrameStarting += finger;
        Frames(1);
        held = false;
        Frames(1);
        // Without this the handler would go on setting the pointer in later frames and mix with
        // the next tap.
        Rt.Input.FrameStarting -= finger;
    }

    /// <summary>Waits for step <paramref name="step"/>'s control to be lifted; checks its guide text; taps it.</summary>
    private UIRect TapStep(int step, string name, string? guide)
    {
        // The step number can change before its control is lifted, so both are awaited, for at
        // most 900 frames or 15 seconds.
        Run(() => Walk.Step == step && Highlight.Content is { } c && c.Exists(), 900);
        var control = Highlight.Content!;
        Assert.Equal(name, control.SceneObject.Name);
        // A null guide is a check of its own: the step must show no guide panel. A given guide is
        // the English key, compared in whatever language is current.
        if (guide is null) Assert.False(Highlight.GuidePanel!.SceneObject.ActiveSelf);
        else Assert.Equal(Localization.To(guide), Highlight.GuideText!.Text);
        // A tap while the lobby still ignores input (a popup opening) is taken by nothing: the player taps again.
        for (var i = 0; i < 20 && ReferenceEquals(Highlight.Content, control); i++)
        {
            // A try takes eight frames, three in Tap and five after it, so twenty tries cover 160
            // frames. The loop ends as soon as something else is lifted, which keeps a repeated
            // tap from landing on the next step's control.
            Tap(control);
            Frames(5);
        }
        Assert.False(ReferenceEquals(Highlight.Content, control), $"step {step}: the tap on {name} was never taken; hb {control.GetComponent<HighlightButton>()?.IsActiveAndEnabled} active {control.SceneObject.ActiveInHierarchy} blocked {Rt.Input.Blocked} rect {control.WorldRect} hits {string.Join(",", Hits(control.WorldRect.Center))}");
        return control;
    }

    /// <summary>
    /// Names what lies under a point, with sorting orders, so that TapStep's failure message can
    /// show what covered the control.
    /// </summary>
    private static IEnumerable<string> Hits(System.Numerics.Vector2 at)
    {
        var hits = new List<UIRaycastHit>();
        UICanvases.Current.RaycastAll(at, hits);
        return hits.Select(h => h.Graphic.Name + "@" + h.SortingOrder);
    }

    [Fact]
    public void The_sixteen_steps_walk_the_shop_troops_captains_and_fight_and_save_the_end_before_the_run_loads()
    {
        ToLobby();
        Assert.True(Highlight.IsBlockingInput);
        Assert.Contains("TUT_TUTMENU", Events);

        TapStep(1, "Shop Btn", "Let's get your reward");
        Run(() => Objects.FindFirst<ShopPopup>() is { } s && s.Exists(), 120);
        TapStep(2, "OpenBtn", null);
        // The shop's chest opens in the lobby's own chest reveal.
        var chestPopup = Lumbrel.OtherModules.HUD.PopupHUD.Instance!.GetFrameOnTop<OpenChestPopup>()!;
        Assert.NotNull(chestPopup);
        // Checked on both sides of step 3's tap: opening the chest must not send the event,
        // continuing from it must.
        Assert.DoesNotContain("TUT_TUTMENU_SHOPCHEST", Events);
        TapStep(3, "ContinueBtn", null);
        Assert.Contains("TUT_TUTMENU_SHOPCHEST", Events);
        // Step 4 closes the chest opening still open, then points at the shop's close.
        Run(() => Walk.Step == 4, 60);
        Assert.False(chestPopup.IsShowing);
        TapStep(4, "Close", null);
        // The popup may be destroyed or merely switched off when it closes, so either one counts
        // as closed.
        Run(() => Objects.FindFirst<ShopPopup>() is not { } s || !s.Exists() || !s.IsActiveAndEnabled, 120);

        var roster = GameDataManager.CharacterUserData;
        // Taken before the purchase, so the check after step 7 asks for one more troop, whatever
        // the roster started with.
        var troopsBefore = CountTroops(roster);
        TapStep(5, "Troop Btn", "Get more troops to your Army");
        TapStep(6, "btnBuy", null);
        Assert.Contains("TUT_TUTMENU_BUYTROOP", Events);
        TapStep(7, "Close", null);
        Assert.Equal(troopsBefore + 1, CountTroops(roster));

        TapStep(8, "Captain Btn", "Recruit some captains");
        // The real captain screen: the first captain deployed, then enhanced once in its details.
        var captainId = "Captain1";
        var levelBefore = GameDataManager.GetCaptainLevel(captainId);
        Assert.False(GameDataManager.IsUsingCaptain(captainId));
        TapStep(9, "btnUse", "Add captain to your army");
        Assert.Contains("TUT_TUTMENU_CAPTAIN", Events);
        Assert.True(GameDataManager.IsUsingCaptain(captainId));
        TapStep(10, "btnEnhance", "Enhance to make captain stronger");
        var info = Objects.FindFirst<CaptainInfoPopup>()!;
        Assert.Equal(captainId, info.character?.strID);
        TapStep(11, "btLvUp", null);
        Assert.Equal(levelBefore + 1, GameDataManager.GetCaptainLevel(captainId));
        TapStep(12, "Close", null);
        // Steps 12 and 13 both lift a control named "Close", so the name cannot tell them apart;
        // waiting for the details to go shows that the first tap closed the right popup.
        Run(() => !info.IsActiveAndEnabled, 120);
        TapStep(13, "Close", null);
        Run(() => Objects.FindFirst<CaptainLobbyPopup>() is not { } c || !c.IsActiveAndEnabled, 120);

        TapStep(14, "btnCampaign", "Let's go to battle");
        // Fight both starts the run and ends the walk: the flag is saved before the run's scene loads.
        var savedBeforeRun = false;
        // Subscribed before the tap, and it reads the file inside the event, so the flag must
        // already be on disk when the run's scene reports itself loaded. A save made later would
        // leave savedBeforeRun false.
        Rt.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name == GameplayScene.Name) savedBeforeRun = File.ReadAllText(Path.Combine(_dir, "cloud", "user_chapter_data.json")).Contains("\"LobbyTutorialFinished\":true");
        };
        TapStep(15, "FightButton", null);
        Run(() => Rt.Scenes.Active?.Name == GameplayScene.Name, 600);
        Assert.True(savedBeforeRun);
        Assert.Equal("TUT_TUTMENU_SESSION", Events.Last(e => e.StartsWith("TUT_", StringComparison.Ordinal)));
        // Comparing the whole sequence also catches an event sent twice or out of order, which the
        // single checks above would let through.
        Assert.Equal(new[] { "TUT_TUTMENU", "TUT_TUTMENU_SHOPCHEST", "TUT_TUTMENU_BUYTROOP", "TUT_TUTMENU_CAPTAIN", "TUT_TUTMENU_SESSION" },
            Events.Where(e => e.StartsWith("TUT_TUTMENU", StringComparison.Ordinal)).ToArray());
        Assert.DoesNotContain(_log.Messages(LogLevel.Warning), m => m.StartsWith("Lobby walkthrough", StringComparison.Ordinal));
    }

    // The troops the player owns, all kinds together.
    private static int CountTroops(CharacterUserData roster)
    {
        var n = 0;
        // Empty entries are unfilled slots: "Troop1", "", "Troop1" counts as 2.
        foreach (var id in roster.UseTroopList) if (!string.IsNullOrEmpty(id)) n++;
        return n;
    }

    /// <summary>
    /// Three seconds of frames give a walk that wrongly starts the time to show itself. Step 0
    /// means it did not begin, unlike the -1 of a walk that stopped.
    /// </summary>
    [Fact]
    public void A_finished_walk_shows_no_mask_no_highlight_and_sends_nothing()
    {
        ToLobby(lobbyWalkFinished: true);
        Frames(180);
        Assert.False(Highlight.IsBlockingInput);
        Assert.False(Highlight.IsHighlighting);
        Assert.DoesNotContain(Events, e => e.StartsWith("TUT_TUTMENU", StringComparison.Ordinal));
        Assert.Equal(0, Walk.Step);
    }

    [Fact]
    public void Without_a_chest_item_the_walk_stops_after_the_first_tap_the_mask_goes_and_the_next_lobby_starts_again()
    {
        ToLobby();
        TapStep(1, "Shop Btn", "Let's get your reward");
        var shop = Objects.FindFirst<ShopPopup>()!;
        Run(() => shop.Exists(), 60);
        // Emptied after step 1's tap and before step 2 has lifted its control, so the walk finds
        // nothing to point at and stops with step -1.
        shop.ChestItemLst.Clear();
        Run(() => Walk.Step == -1, 120);
        Frames(2);
        Assert.False(Highlight.IsBlockingInput);
        // A little over ten seconds, in which neither the mask nor a highlight may come back.
        Frames(610);
        Assert.False(Highlight.IsBlockingInput);
        Assert.False(Highlight.IsHighlighting);
        Assert.Single(_log.Messages(LogLevel.Warning), m => m == "Lobby walkthrough: step 2 stopped: the shop has no chest item.");
        // The flag on disk is still false, which is why the lobby loaded next begins again at step
        // 1.
        Assert.Contains("\"LobbyTutorialFinished\":false", File.ReadAllText(Path.Combine(_dir, "cloud", "user_chapter_data.json")));

        Rt.Scenes.LoadAsync(LobbyScene.Name);
        Run(() => Walk.Step == 1 && Highlight.IsBlockingInput, 60);
        TapStep(1, "Shop Btn", "Let's get your reward");
    }

    [Fact]
    public void Without_a_shop_button_the_mask_goes_at_once_and_a_tab_tap_works()
    {
        ToLobby();
        Objects.FindByName("Shop Btn")!.SetActive(false);
        Run(() => Walk.Step == -1, 120);
        Assert.False(Highlight.IsBlockingInput);
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m == "Lobby walkthrough: step 1 stopped: no active \"Shop Btn\".");

        Frames(30);
        // A real pointer tap that opens the battle popup proves that no leftover mask takes the
        // input.
        Tap(Objects.FindByName("btnCampaign")!.GetComponent<UIRect>()!);
        Run(() => Objects.FindFirst<BattleLobbyPopup>() is { } b && b.Exists(), 120);
    }

    [WindowFact]
    public void In_the_window_step_2_lifts_the_shops_first_open_with_the_hand_and_step_5_speaks_vietnamese()
    {
        ToLobby();
        // Needs the runtime from ToLobby. The using closes the window when the test method ends,
        // before the class's Dispose takes the runtime down.
        using var host = new WindowHost(Rt, new WindowSettings { Hidden = true, Width = 1280, Height = 720 });
        host.Open();
        TapStep(1, "Shop Btn", "Let's get your reward");
        Run(() => Walk.Step == 2 && Highlight.IsHighlighting, 300);
        Frames(30);
        var open = Shot(host, "step2");
        Assert.Equal("OpenBtn", Highlight.Content!.SceneObject.Name);
        Assert.False(Highlight.GuidePanel!.SceneObject.ActiveSelf);
        Tap(Highlight.Content);
        TapStep(3, "ContinueBtn", null);
        TapStep(4, "Close", null);
        Run(() => Walk.Step == 5 && Highlight.IsHighlighting, 300);
        Frames(30);
        var troop = Shot(host, "step5");
        // Compared with the literal text, since a check through Localization.To, as in TapStep,
        // would agree with any current language. The test sets no language itself.
        Assert.Equal("Thêm binh lính cho đội quân của bạn", Highlight.GuideText!.Text);
        Assert.Equal("Troop Btn", Highlight.Content!.SceneObject.Name);
        Assert.True(File.Exists(open) && File.Exists(troop));
    }

    /// <summary>
    /// Saves to the folder named by the environment variable, or to the temp folder when that is
    /// unset or empty. The file lies outside _dir and its name is fixed, so it outlives the test
    /// and the next run writes to the same path.
    /// </summary>
    private static string Shot(WindowHost host, string name)
    {
        host.Frame();
        host.Frame();
        var keep = Environment.GetEnvironmentVariable("QUARNFELL_KEEP_TUTORIAL_SHOTS");
        var folder = string.IsNullOrEmpty(keep) ? Path.GetTempPath() : keep;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"quarnfell-walk-{name}.png");
        Assert.True(host.SaveScreenshot(path), "the screenshot could not be saved");
        return path;
    }
}
