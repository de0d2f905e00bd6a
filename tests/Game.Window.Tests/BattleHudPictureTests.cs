using Quarnfell.App;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;
using Quarnfell.GamePlay;
using Quarnfell.Map;

namespace Quarnfell.Game.Window.Tests;

/// <summary>
/// Chapter 1 played by the autopilot in a real window with the shipped content, stopped mid-fight: the battle HUD,
/// then the pause screen over the battle, then the result screen with its doubled gold counted up, each saved as a
/// PNG. Set QUARNFELL_KEEP_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class BattlePictureFixture : IDisposable
{
    public const int MaxFrames = 4000;

    private readonly WindowGame? _game;

    public BattlePictureFixture()
    {
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        _game = new WindowGame("battle", dir => new RuntimeOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            PersistentDataPath = dir,
            RandomSeed = 1,
        }, desktop: true, adverts: true, keepVariable: "QUARNFELL_KEEP_SHOTS");
        Runtime = _game.Runtime;
        Host = _game.Host;
        var pilot = _game.BootWithPilot();
        Localization.SetLanguage("en");

        // Mid-fight: the hero in a room being fought, its minimap cell marked.
        for (var i = 0; i < MaxFrames && !InFight(); i++) Host.Frame();
        for (var i = 0; i < 30; i++) Host.Frame();
        if (!InFight()) return;
        Objects.Destroy(pilot);
        Hud = Shot("hud", 0.05);

        var pause = FindPause();
        pause?.ShowGUI();
        Pause = Shot("pause", 0.3);
        pause?.HideGUI();

        Screens = QFGUIManager.Instance;
        GamePlayUI.PauseGame();
        Screens.ShowGameOverGUI(new GameOverResultModel { IsChapterCompleted = true, goldGained = 480, EnemyDefeatCount = 12, PlayedTimeInSecs = 95 });
        for (var i = 0; i < 3; i++) Host.Frame();
        Screens.GameOverGUI!.OnWatchAdClicked();
        Result = Shot("result", 1.4);
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public QFGUIManager? Screens { get; }
    public WindowShot? Hud { get; }
    public WindowShot? Pause { get; }
    public WindowShot? Result { get; }

    public static bool InFight()
    {
        var room = GamePlayQF.GetActiveRoom();
        if (!room.Exists() || room.IsCompleted) return false;
        if (!QFGUIManager.HasInstance || QFGUIManager.Instance.MinimapGUI is not { ItemLst: { } cells }) return false;
        foreach (var cell in cells)
            if (cell.Exists() && ReferenceEquals(cell.RepresentRoom, room) && cell.Marking!.SceneObject.ActiveInHierarchy) return GameTime.TimeScale > 0f;
        return false;
    }

    private static PauseGameUI? FindPause()
    {
        foreach (var root in Engine.Runtime.Current.Scenes.Active.Roots)
            if (root.GetComponentInChildren<PauseGameUI>(includeInactive: true) is { } pause) return pause;
        return null;
    }

    // At least one frame drawn, then frames for the given real seconds, then the frame saved.
    private WindowShot? Shot(string name, double seconds)
    {
        var until = Runtime!.RealTime + seconds;
        do Host!.Frame();
        while (Runtime.RealTime < until);
        return _game!.Shot($"battle-{name}.png");
    }

    public void Dispose()
    {
        _game?.Dispose();
        Log.RemoveSink(LogSink);
    }
}

[CollectionDefinition(Name)]
public sealed class BattlePictures : ICollectionFixture<BattlePictureFixture>
{
    public const string Name = "Battle pictures";
}

// The 1920 × 1080 frame, y from the bottom; the 1280 × 720 canvas is drawn 1.5 times larger.
[Collection(BattlePictures.Name)]
public sealed class BattleHudPictureTests
{
    private readonly BattlePictureFixture _w;

    public BattleHudPictureTests(BattlePictureFixture fixture) => _w = fixture;

    [WindowFact]
    public void Mid_fight_the_hero_and_captain_panels_are_top_left_the_marked_map_top_right_and_the_stick_lower_left()
    {
        var shot = _w.Hud;
        Assert.True(shot is not null, "no fight was reached or the screenshot was not saved");
        // The hero's green bar and the captain tiles' blue rims under the hero panel.
        Assert.True(shot.Count(180, 900, 600, 1000, Color.FromBytes(92, 200, 110), 30) > 1500, "hero health bar");
        Assert.True(shot.Count(20, 760, 560, 880, Color.FromBytes(120, 150, 210), 30) > 400, "captain tile rims");
        // The minimap's red marking on the fought room, at the top right.
        Assert.True(shot.Count(1600, 700, 1920, 1080, Color.Red, 40) > 150, "red-marked map cell");
        Assert.Equal(0, shot.Count(0, 0, 1500, 1080, Color.Red, 10));
        // The stick's light knob at the lower left.
        Assert.True(shot.Count(150, 150, 400, 400, UIStyle.Text.WithAlpha(1f), 60) > 1500, "stick knob");
    }
}

[Collection(BattlePictures.Name)]
public sealed class BattleScreensPictureTests
{
    private readonly BattlePictureFixture _w;

    public BattleScreensPictureTests(BattlePictureFixture fixture) => _w = fixture;

    [WindowFact]
    public void The_pause_panel_stands_over_the_dimmed_battle()
    {
        var shot = _w.Pause;
        Assert.True(shot is not null, "the screenshot was not saved");
        // The panel's colour fills the centre; the resume button's accent below the switches.
        Assert.True(shot.Count(660, 300, 1260, 800, UIStyle.Panel, 16) > 30_000, "pause panel");
        Assert.True(shot.Count(760, 360, 1160, 480, UIStyle.Accent, 30) > 3000, "resume button");
        // The battle behind is dimmed: nothing as bright as the stick's knob is left outside the panel.
        Assert.True(shot.CountLit(0, 0, 500, 1080, 550) < 50, "dimmed battle");
    }

    [WindowFact]
    public void The_result_shows_the_doubled_gold_counted_up()
    {
        var shot = _w.Result;
        Assert.True(shot is not null, "the screenshot was not saved");
        var result = _w.Screens!.GameOverGUI!;
        Assert.True(result.IsCountUpDone);
        Assert.Equal("480", result.goldRewardGUI!.RewardAmountText!.Text);
        Assert.False(result.WatchAdButton!.Interactable);
        // The gold coin of the gold item and the continue button's accent fill.
        Assert.True(shot.Count(560, 540, 720, 660, Color.FromBytes(250, 200, 50), 30) > 200, "gold coin");
        Assert.True(shot.Count(1000, 150, 1300, 210, UIStyle.Accent, 30) > 3000, "continue button");
    }
}
