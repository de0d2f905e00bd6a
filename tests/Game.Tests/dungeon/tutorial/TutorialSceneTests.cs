using System.Numerics;
using Brennix.Sablecourt;
using Newtonsoft.Json.Linq;
using Quarnfell.App;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;
using Quarnfell.Turorial;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.dungeon.tutorial;

/// <summary>
/// The game as the App boots it headless over a fresh save folder, with no pilot: the test is the player. It walks
/// the hero from room to room by placing him, kills the monsters through their health, and works every screen
/// through the pointer.
/// </summary>
public sealed class TutorialSceneTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quarnfell-tutorial-" + Guid.NewGuid().ToString("N"));
    private readonly Runtime _rt;
    private readonly RecordingAnalyticsService _analytics = new();
    private readonly CapturingLogSink _log = new();

    public TutorialSceneTests()
    {
        Directory.CreateDirectory(_dir);
        var options = CommandLine.Parse(new[] { "--headless", "--save-dir", _dir }, out _)!;
        Log.AddSink(_log);
        _rt = new Runtime(new RuntimeOptions
        {
            Clock = new SystemClock(),
            RandomSeed = 3,
            PersistentDataPath = _dir,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            LockstepWorkers = true,
        });
        _rt.App.IsHeadless = true;
        PlatformServices.UseDesktop(_rt, _dir);
        PlatformServices.Install<IAnalyticsService>(_rt, _analytics);
        PlatformServices.Install<IAdvertService>(_rt, new ScriptedAdvertService { RaiseEventsOnMainThread = true });
        Boot.Configure(_rt, options);
    }

    public void Dispose()
    {
        _rt.Dispose();
        Log.RemoveSink(_log);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private JObject Record(string key) => JObject.Parse(File.ReadAllText(Path.Combine(_dir, "cloud", key + ".json")));

    private List<string> Events => _analytics.Events.Select(e => e.Name).ToList();

    private void Run(Func<bool> until, int maxFrames = 3000, Action? each = null)
    {
        for (var i = 0; i < maxFrames && !until(); i++)
        {
            each?.Invoke();
            _rt.Tick(1f / 60f);
        }
        Assert.True(until(), "waited in vain; scene " + _rt.Scenes.Active?.Name + "; errors: " + string.Join(" | ", _log.Messages(LogLevel.Error).Take(3)));
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _rt.Tick(1f / 60f);
    }

    /// <summary>A press and a release on the control's centre, a frame each (after it has stood still a frame).</summary>
    private void Tap(UIRect control)
    {
        Frames(1);
        var at = control.WorldRect.Center;
        var held = true;
        // The desktop input fills the pointer each frame: the finger is set over it, as the pilot's hands do.
        Action<InputState> finger = input => input.SetPointer(held, at);
        _rt.Input.FrameStarting += finger;
        Frames(1);
        held = false;
        Frames(1);
        _rt.Input.FrameStarting -= finger;
        Frames(1);
    }

    private void ContinueComic()
    {
        var comic = TutorialIntro.Instance;
        // The first page fades in under the loading mask, which lifts as the run starts.
        Run(() => !comic.IsFading && comic.ContinueButton!.SceneObject.ActiveInHierarchy && !SceneTransitioner.Instance.IsMaskShown);
        Tap(comic.ContinueButton!.RectTransform);
    }

    private static void KillEnemies()
    {
        foreach (var enemy in Objects.FindAll<EnemyCharacter>())
            if (enemy._IsInit && enemy.IsLive() && enemy.Health is { IsDead: false } health) health.Kill();
    }

    private void ClearRoom(GamePlayQF run, QFRoom room)
    {
        run.ForceTeleportHeroIntoRoom(room);
        Run(() => room.IsCompleted, 3000, KillEnemies);
    }

    [Fact]
    public void A_new_player_plays_the_comic_the_cage_the_elite_the_result_and_the_outro_and_is_past_the_tutorial()
    {
        PressPlay();
        Run(() => _rt.Scenes.Active?.Name == TutorialScene.Name);

        // The comic opens over the start-up: two pages, then the run.
        var comic = TutorialIntro.Instance;
        Run(() => comic.IsShowing);
        Assert.Contains("TUT_COMIC_01", Events);
        ContinueComic();
        Run(() => comic.IntroIndex == 1);
        Assert.Contains("TUT_COMIC_02", Events);
        ContinueComic();
        Run(() => !comic.IsShowing, 200);

        var run = GamePlayQF.Instance!;
        Run(() => run.IsPlaying && run.HeroCharacter.Exists());
        Assert.Contains("TUT_TUTGAMEPLAY", Events);
        Assert.Contains("TUTORIAL_GAMEPLAY_STEP_1", Events);
        Assert.Equal(600, Quarnfell.GameData.GameDataManager.UserEconomyData.UserTempGold);
        var floor = run.GameChapter!.GetCurrentFloor()!;

        // The first hall: its monsters fall, then the hero goes to the cage and opens it.
        var hall = floor.RoomMatrix[1, 0]!;
        ClearRoom(run, hall);
        Assert.Contains("TUTORIAL_GAMEPLAY_STEP_2", Events);
        var cage = hall.PrisonCageLst[0];
        var p = cage.Transform.Position;
        run.HeroCharacter!.TeleportLocation(new Vector3(p.X + 1.2f, p.Y - 0.5f, 0f));
        Run(() => cage.IsAlerting, 200);
        cage.Trigger();
        var dialog = QFGUIManager.Instance.PrisonCageGUI!;
        Assert.True(dialog.IsShown);
        var highlight = TutorialHighlight.Instance;
        Frames(40);
        Assert.False(highlight.IsHighlighting);
        Frames(4);
        var employ = dialog.Items()[2].EmployBtn!;
        Assert.Same(employ.RectTransform, highlight.Content);
        Assert.True(highlight.ShadowVeil!.ActiveSelf);
        Assert.Equal(Localization.To("Employ some troops to your army"), highlight.GuideText!.Text);
        Assert.NotEqual("Employ some troops to your army", highlight.GuideText.Text); // a new player reads Vietnamese
        var troops = run.GetTroops().Count;
        Tap(employ.RectTransform);
        Frames(30);
        Assert.Equal(troops + 1, run.GetTroops().Count);
        Assert.False(highlight.IsHighlighting);
        Tap(dialog.CloseBtn!.RectTransform);
        Assert.False(dialog.IsShown);

        // The second hall and its statue: the hand on the second buff, then on "Select Btn"; the buff is taken.
        var second = floor.RoomMatrix[2, 0]!;
        ClearRoom(run, second);
        var statue = second.SkillStatueLst[0];
        var at = statue.Transform.Position;
        run.HeroCharacter!.TeleportLocation(new Vector3(at.X + 1.2f, at.Y - 0.5f, 0f));
        Run(() => statue.IsAlerting, 200);
        statue.Trigger();
        var statueDialog = QFGUIManager.Instance.SkillStatueGUI!;
        Assert.True(statueDialog.IsShown);
        Frames(44);
        var buff = statueDialog.SkillItemGUILst[1].GetComponent<UIRect>()!;
        Assert.Same(buff, highlight.Content);
        Assert.Equal(Localization.To("Tap to see buff detail"), highlight.GuideText!.Text);
        Tap(buff);
        Frames(121);
        var select = statueDialog.SelectBtn!;
        Assert.Equal("Select Btn", select.SceneObject.Name);
        Assert.Same(select.RectTransform, highlight.Content);
        Assert.False(highlight.GuidePanel!.SceneObject.ActiveSelf);
        Tap(select.RectTransform);
        Frames(30);
        Assert.False(statueDialog.IsShown);
        Assert.False(highlight.IsHighlighting);
        Assert.True(statue.IsUsed);

        // The elite's room: the elite falls through its health and the exit opens.
        var end = floor.RoomMatrix[3, 0]!;
        ClearRoom(run, end);
        Assert.Contains("TUTORIAL_GAMEPLAY_STEP_4", Events);
        var exit = end.EndPortal!;
        Run(() => exit.IsActive, 300);
        // The hero arrived on the exit's spot before it opened: he steps off and onto it.
        run.HeroCharacter.TeleportLocation(exit.Transform.Position + new Vector3(3f, 0f, 0f));
        Frames(10);
        run.HeroCharacter.TeleportLocation(exit.Transform.Position);
        var result = QFGUIManager.Instance.GameOverGUI!;
        Run(() => result.SceneObject.ActiveInHierarchy, 300);

        Assert.True(result.Model!.IsChapterCompleted);
        Assert.True(result.Model.goldGained >= 600);
        Assert.DoesNotContain("WIN_CHAPTER", Events);
        var progress = Record("user_chapter_data");
        Assert.True((bool)progress["GamePlayTutorialFinished"]!);
        Assert.Empty((JArray)progress["ChapterClear"]!["m_keys"]!);
        var captain = ((JArray)Record("character_unlock_data")["captainUnlockList"]!["list"]!).Single(c => (string)c["strID"]! == "Captain1");
        Assert.True((int)captain["numCard"]! >= 10);
        Assert.Equal((int)Record("economy_data")["UserGold"]!, result.Model.goldGained + StartingGold());

        // Continue: the outro page, then the lobby.
        Run(() => result.IsCountUpDone);
        Tap(result.CloseButton!.RectTransform);
        Run(() => comic.IsShowing, 200);
        Assert.Contains("TUT_COMIC_03", Events);
        Assert.Equal(TutorialScene.Name, _rt.Scenes.Active!.Name);
        ContinueComic();
        Run(() => _rt.Scenes.Active?.Name == LobbyScene.Name, 600);
        // The viewer outlives the scene: its last page fades away over the lobby.
        Run(() => !comic.IsShowing, 100);
    }

    private void PressPlay()
    {
        var intro = Objects.FindFirst<IntroLoadScene>()!;
        Run(() => intro.IsReady && intro.TouchPlay!.ActiveInHierarchy);
        Tap(intro.TouchPlay!.GetComponent<UIRect>()!);
    }

    [Fact]
    public void Leaving_mid_tutorial_keeps_no_run_to_continue()
    {
        PressPlay();
        Run(() => _rt.Scenes.Active?.Name == TutorialScene.Name);
        var run = GamePlayQF.Instance!;
        Run(() => run.IsPlaying);
        var pause = Objects.FindAll<PauseGameUI>(includeInactive: true).Single();
        pause.ShowGUI();
        pause.LeaveButton!.Press();
        Run(() => _rt.Scenes.Active?.Name == LobbyScene.Name, 600);

        // The record never names a chapter: the lobby has nothing to offer to continue.
        Assert.Equal(0, (int)Record("chapter_data")["CurrentChapterID"]!);
        Assert.False(Quarnfell.GameData.GameDataManager.IsContinueChapter());
        Assert.False(TutorialIntro.Instance.IsShowing);
    }

    private int StartingGold() => new Quarnfell.GameData.UserEconomyData().UserGold;
}
