using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Window.Tests;

/// <summary>
/// The run's screens in a real window with the shipped catalogues and language table (English): the result of a
/// cleared chapter, the revive offer, and the fade mask, each saved as a PNG and read back.
/// Set QUARNFELL_KEEP_RUN_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class RunScreenPictureFixture : IDisposable
{
    private readonly WindowGame? _game;

    public RunScreenPictureFixture()
    {
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        _game = new WindowGame("run", dir => new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), PersistentDataPath = dir }, desktop: false, adverts: false);
        Runtime = _game.Runtime;
        Host = _game.Host;
        PopupTemplates.RegisterBuiltIns(Runtime);
        Runtime.Scenes.Register("Run", _ =>
        {
            PopupTemplates.BuildServices();
            Screens = RunScreens.BuildBattleScreens();
        });
        Runtime.Scenes.Load("Run");
        Localization.SetLanguage("en");
        GameDataManager.EnsureCatalogues();
        GameDataManager.ChapterUserData = new ChapterUserData();
        GameDataManager.ChapterPlayData = new ChapterPlayData();
        Host.Frame();

        Screens!.ShowGameOverGUI(new GameOverResultModel
        {
            IsChapterCompleted = true,
            goldGained = 150,
            gemGained = 12,
            EnemyDefeatCount = 31,
            PlayedTimeInSecs = 3725,
            ChestRewardLst = { new() { RewardID = "Chest1", Amount = 2 }, new() { RewardID = "Chest2", Amount = 1 }, new() { RewardID = "Chest3", Amount = 1 } },
            CaptainCardRewardLst = { new() { RewardID = "Captain1", Amount = 3 }, new() { RewardID = "Captain2", Amount = 2 } },
        });
        // The chests' key pictures load from the catalogue; the rows show them once they have arrived.
        var loaded = Runtime.RealTime + 5;
        while (Runtime.RealTime < loaded && GameDataManager.GetChestKeyAvatar("Chest1") is null) Host.Frame();
        Result = Shot("result", 0.3);

        Screens.GameOverGUI!.SceneObject.SetActive(false);
        Screens.ShowReviveHeroGUI();
        Revive = Shot("revive", 0.6);
        Screens.ReviveHeroGUI!.HideGUI();
        Runtime.TimeScale = 1f;

        SceneTransitioner.ShowMask(null, null);
        Mask = Shot("mask", 0.5);
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public QFGUIManager? Screens { get; private set; }
    public WindowShot? Result { get; }
    public WindowShot? Revive { get; }
    public WindowShot? Mask { get; }

    // Frames for the given real seconds (the pop-ins and fades run on real time), then the frame saved.
    private WindowShot? Shot(string name, double seconds)
    {
        _game!.Draw(seconds);
        return _game.Shot($"run-{name}.png");
    }

    public void Dispose()
    {
        _game?.Dispose();
        Log.RemoveSink(LogSink);
    }
}

public sealed class RunScreenPictureTests : IClassFixture<RunScreenPictureFixture>
{
    private readonly RunScreenPictureFixture _w;

    public RunScreenPictureTests(RunScreenPictureFixture fixture) => _w = fixture;

    // The 1280 × 720 canvas is drawn 1.5 times larger in the 1920 × 1080 frame; canvas points from the centre.
    private static (int X, int Y) Frame(float x, float y) => ((int)(960 + x * 1.5f), (int)(540 + y * 1.5f));

    private static int Box(WindowShot shot, float x0, float y0, float x1, float y1, Color colour, int tolerance = 24)
    {
        var (ax, ay) = Frame(x0, y0);
        var (bx, by) = Frame(x1, y1);
        return shot.Count(ax, ay, bx, by, colour, tolerance);
    }

    [WindowFact]
    public void The_result_shows_its_title_rows_rewards_and_continue_button()
    {
        var shot = _w.Result;
        Assert.True(shot is not null, "the screenshot was not saved");
        // The title in the accent colour, the continue button's accent fill.
        Assert.True(Box(shot, -200, 230, 200, 275, UIStyle.Accent) > 300, "accent title");
        Assert.True(Box(shot, -130, -260, 130, -220, UIStyle.Accent) > 3000, "continue button");
        // The gold item's coin picture beside its amount.
        Assert.True(Box(shot, -225, 25, -165, 75, Color.FromBytes(250, 200, 50), 30) > 200, "gold coin");
        // Light text in the rows and in each of the three chest items.
        for (var k = 0; k < 3; k++)
            Assert.True(shot.CountLit(Frame(-230 + 230 * k, -70).X, Frame(0, -70).Y, Frame(-140 + 230 * k, -20).X, Frame(0, -20).Y, 600) > 30, $"chest item {k}");
        // The chest row shows the wooden chest's bronze key picture.
        Assert.True(Box(shot, -320, -70, -270, -20, Color.FromBytes(214, 150, 80), 30) > 100, "chest key picture");

        // A captain item shows a picture (the captain's portrait once loaded, the card picture until then).
        var inset = UIStyle.PanelInset.ToColor32();
        var (px, py) = Frame(-320, -165);
        var (qx, qy) = Frame(-270, -105);
        Assert.True(shot.CountWhere(px, py, qx, qy, c => Math.Abs(c.R - inset.R) + Math.Abs(c.G - inset.G) + Math.Abs(c.B - inset.B) > 60) > 600, "captain picture");
    }

    [WindowFact]
    public void The_revive_offer_shows_its_countdown_and_two_buttons()
    {
        var shot = _w.Revive;
        Assert.True(shot is not null, "the screenshot was not saved");
        Assert.True(Box(shot, -40, -10, 40, 40, UIStyle.Accent) > 200, "countdown");
        // No advert is ready: the advert button is drawn dimmed (a dark orange), the other in the panel's edge colour.
        var (ax, ay) = Frame(-250, -155);
        var (bx, by) = Frame(-20, -105);
        Assert.True(shot.CountWhere(ax, ay, bx, by, static c => c.R > c.B + 30 && c.G > c.B + 10 && c.R < 160) > 2000, "dimmed advert button");
        Assert.True(Box(shot, 20, -155, 250, -105, UIStyle.PanelEdge) > 2000, "give up button");
    }

    [WindowFact]
    public void The_mask_covers_the_screen_in_black_around_the_emblem()
    {
        var shot = _w.Mask;
        Assert.True(shot is not null, "the screenshot was not saved");
        Assert.True(shot.Count(0, 0, 1920, 200, Color.Black, 4) > 1920 * 190, "black edge");
        var (x0, y0) = Frame(-110, -110);
        var (x1, y1) = Frame(110, 110);
        Assert.True(shot.Count(x0, y0, x1, y1, Color.FromBytes(225, 170, 60), 30) > 1000, "emblem rim");
    }
}
