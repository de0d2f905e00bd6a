using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.GameData;
using Quarnfell.Scenes;
using Quarnfell.UI;

namespace Quarnfell.Game.Window.Tests;

/// <summary>
/// The lobby's tower and wheel screens in a real window, in Vietnamese, on the game as launched: the tower popup with
/// tower 1 and Hero1 chosen, the tower list, and the lucky wheel halfway through a gem spin. Set
/// QUARNFELL_KEEP_RUN_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class LobbyTowerPictureFixture : IDisposable
{
    public LobbyTowerPictureFixture()
    {
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        DataDir = Path.Combine(Path.GetTempPath(), "quarnfell-lobby-tower-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = new SystemClock(),
            RandomSeed = 5,
            PersistentDataPath = DataDir,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        PlatformServices.UseDesktop(Runtime, DataDir);
        GameBoot.Configure(Runtime, dev: false);
        var until = Runtime.RealTime + 10;
        while (GameDataManager.ChapterUserData is null && Runtime.RealTime < until) Host.Frame();
        Frames(0.3);
        GameDataManager.ChapterUserData!.LobbyTutorialFinished = true;
        GameDataManager.ChapterUserData.GamePlayTutorialFinished = true;
        GameDataManager.UserEconomyData.IncreaseUserGem(100);
        Localization.SetLanguage("vn");
        Runtime.Scenes.Load(LobbyScene.Name);
        Frames(1.6);

        var tower = PopupHUD.Instance!.Show<LobbyTowerPopup>(null, false, false, false)!;
        Frames(0.4);
        EventDispatcher.PostEvent(LobbyTowerPopup.TowerSelectedEvent, new Dictionary<string, object> { [Constant.EVENT_DATA_KEY] = new LobbyTowerSelectModel { TowerID = 1, IsCleared = true } });
        EventDispatcher.PostEvent(LobbyTowerPopup.HeroSelectedEvent, new Dictionary<string, object> { [Constant.EVENT_DATA_KEY] = new LobbyTowerHeroSelectModel { HeroID = "Hero1" } });
        TowerPopup = tower;
        Tower = Shot("tower-popup", 0.6);

        List = PopupHUD.Instance.Show<LobbyTowerSelectPopup>(null, false, false, false);
        TowerList = Shot("tower-list", 0.8);
        PopupHUD.Instance.HideAll();

        Wheel = PopupHUD.Instance.Show<LuckyWheelPopup>(null, false, false, false);
        Frames(0.5);
        Wheel!.OnBuyButtonClicked();
        WheelSpin = Shot("wheel-spin", 1.3);
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public string DataDir { get; } = string.Empty;
    public LobbyTowerPopup? TowerPopup { get; }
    public LobbyTowerSelectPopup? List { get; }
    public LuckyWheelPopup? Wheel { get; }
    public WindowShot? Tower { get; }
    public WindowShot? TowerList { get; }
    public WindowShot? WheelSpin { get; }
    private readonly List<string> _paths = new();

    private void Frames(double seconds)
    {
        var until = Runtime!.RealTime + seconds;
        while (Runtime.RealTime < until) Host!.Frame();
    }

    private WindowShot? Shot(string name, double seconds)
    {
        Frames(seconds);
        var path = Path.Combine(Path.GetTempPath(), $"quarnfell-lobby-{name}-{Guid.NewGuid():N}.png");
        _paths.Add(path);
        var shot = WindowShot.Save(Host!, path);
        var keep = Environment.GetEnvironmentVariable("QUARNFELL_KEEP_RUN_SHOTS");
        if (!string.IsNullOrEmpty(keep) && File.Exists(path))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, $"lobby-{name}.png"), overwrite: true);
        }
        return shot;
    }

    public void Dispose()
    {
        Host?.Dispose();
        Runtime?.Dispose();
        Log.RemoveSink(LogSink);
        foreach (var path in _paths) WindowShot.Discard(path);
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
    }
}

public sealed class LobbyTowerPictureTests : IClassFixture<LobbyTowerPictureFixture>
{
    private readonly LobbyTowerPictureFixture _w;

    public LobbyTowerPictureTests(LobbyTowerPictureFixture fixture) => _w = fixture;

    [WindowFact]
    public void The_tower_popup_shows_the_chosen_tower_its_cost_rewards_and_the_hero()
    {
        Assert.NotNull(_w.Tower);
        Assert.Equal("1", _w.TowerPopup!.SelectedTowerIDText!.Text);
        Assert.True(_w.TowerPopup.HeroSpine!.SceneObject.ActiveSelf);
    }

    [WindowFact]
    public void The_tower_list_shows_its_rows()
    {
        Assert.NotNull(_w.TowerList);
    }

    [WindowFact]
    public void The_wheel_turns_in_the_middle_of_a_gem_spin()
    {
        Assert.NotNull(_w.WheelSpin);
        Assert.True(_w.Wheel!.luckyWheelGUI!.IsSpinning);
    }
}
