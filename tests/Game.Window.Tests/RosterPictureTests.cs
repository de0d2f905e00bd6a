using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.UI;

namespace Quarnfell.Game.Window.Tests;

/// <summary>
/// The roster screens in a real window, in Vietnamese, with the shipped catalogues: the hero screen on an unlocked
/// hero, the captain screen with two captains deployed, the captain details counting up after an enhance, and the
/// troop screen with a selected slot. Set QUARNFELL_KEEP_ROSTER_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class RosterPictureFixture : IDisposable
{
    public RosterPictureFixture()
    {
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        DataDir = Path.Combine(Path.GetTempPath(), "quarnfell-roster-shot-" + Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), PersistentDataPath = DataDir });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        PopupTemplates.RegisterBuiltIns(Runtime);
        Runtime.Scenes.Register("Roster", _ =>
        {
            PopupTemplates.BuildServices();
            var canvas = UIBuilder.Canvas("Popups", 100);
            UIBuilder.Fill("Backdrop", canvas.Transform).SceneObject.AddComponent<Image>(i => i.Color = Color.FromBytes(40, 58, 52));
            canvas.SceneObject.AddComponent<PopupHUD>(h =>
            {
                h.container = canvas.Transform;
                h.prefabFrames = RosterScreens.Templates();
            });
        });
        Runtime.Scenes.Load("Roster");
        Localization.SetLanguage("vn");
        GameDataManager.EnsureCatalogues();
        GameDataManager.ChapterUserData = new ChapterUserData { UnlockedChapterID = 2 };
        var roster = new CharacterUserData();
        roster.AddHeroUnlock("Hero1", 3);
        roster.UseHero("Hero1");
        roster.AddCaptainCard("Captain1", 48);
        roster.AddCaptainCard("Captain2", 4);
        roster.UseCaptain("Captain1");
        roster.UseCaptain("Captain3");
        roster.AddTroop("Troop1");
        roster.AddTroop("Troop1");
        roster.AddTroop("Troop2");
        GameDataManager.State.CharacterUserData = roster;
        GameDataManager.State.UserEconomyData = new UserEconomyData { UserGold = 2400 };
        foreach (var id in new[] { "Hero1", "Hero2", "Captain1", "Captain2", "Captain3", "Troop1", "Troop2", "Troop3" })
            GameDataManager.LoadCharacterData(id, null);
        Frames(10);

        var hero = PopupHUD.Instance!.Show<HeroLobbyPopup>(null, false, false, false)!;
        Hero = Shot("hero", 1.2);
        PopupHUD.Instance.Hide(hero, null, true, false);

        var captains = PopupHUD.Instance.Show<CaptainLobbyPopup>(null, false, false, false)!;
        Captain = Shot("captain", 0.6);
        PopupHUD.Instance.Hide(captains, null, true, false);

        GameDataManager.UserEconomyData.UserGold = 5000;
        var info = PopupHUD.Instance.Show<CaptainInfoPopup>(null, false, false, false)!;
        info.SetCaptainInfo(new CaptainLobbyModel { strID = "Captain1", isUnlock = true });
        Frames(30);
        info.OnClickEnhance();
        Details = Shot("details", 0.9);
        PopupHUD.Instance.Hide(info, null, true, false);

        var troops = PopupHUD.Instance.Show<TroopLobbyPopup>(null, false, false, false)!;
        Frames(20);
        troops.toggleButtonGroup!.SelectToggle(1);
        Troop = Shot("troop", 0.5);
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public string DataDir { get; } = string.Empty;
    public WindowShot? Hero { get; }
    public WindowShot? Captain { get; }
    public WindowShot? Details { get; }
    public WindowShot? Troop { get; }
    private readonly List<string> _paths = new();

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host!.Frame();
    }

    private WindowShot? Shot(string name, double seconds)
    {
        var until = Runtime!.RealTime + seconds;
        while (Runtime.RealTime < until) Host!.Frame();
        var path = Path.Combine(Path.GetTempPath(), $"quarnfell-roster-{name}-{Guid.NewGuid():N}.png");
        _paths.Add(path);
        var shot = WindowShot.Save(Host!, path);
        var keep = Environment.GetEnvironmentVariable("QUARNFELL_KEEP_ROSTER_SHOTS");
        if (!string.IsNullOrEmpty(keep) && File.Exists(path))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, $"roster-{name}.png"), overwrite: true);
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

public sealed class RosterPictureTests : IClassFixture<RosterPictureFixture>
{
    private readonly RosterPictureFixture _w;

    public RosterPictureTests(RosterPictureFixture fixture) => _w = fixture;

    [WindowFact]
    public void The_roster_screens_are_drawn()
    {
        Assert.NotNull(_w.Hero);
        Assert.NotNull(_w.Captain);
        Assert.NotNull(_w.Details);
        Assert.NotNull(_w.Troop);
    }
}
