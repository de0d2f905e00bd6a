/*
 * Draws the older lobby in a hidden window and checks the result by counting pixels of expected
 * colours. The fixture does the work once for the class: it starts the runtime, fills the records,
 * loads the scene and takes a screenshot of the chapter, hero and shop panels in turn. The tests
 * then read those pictures, so their order doesn't matter. With no display the fixture stops at
 * once and the pictures stay null.
 */
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Game.Tests.ui.hud;
using RL = Raylib_cs.Raylib;

namespace Quarnfell.Game.Tests.dormant;

/// <summary>
/// The test-only older lobby in a real window, in Vietnamese, with the shipped catalogues: its chapter panel, then
/// its hero panel, then its shop panel. Set QUARNFELL_KEEP_OLDER_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class OlderLobbyWindowFixture : IDisposable
{
    /// <summary>
    /// The order matters: the window and popup templates come first, then the Boot scene with its
    /// services, then language, catalogues and records, and last the lobby scene that uses them.
    /// Each menu press follows the previous screenshot, so a picture shows one panel.
    /// </summary>
    public OlderLobbyWindowFixture()
    {
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        PopupTemplates.RegisterBuiltIns(Runtime);
        AssetRegistry.Current.Add(new GameConfig { isDev = false });
        Runtime.Scenes.Register("Boot", _ => PopupTemplates.BuildServices());
        Runtime.Scenes.Load("Boot");
        Localization.SetLanguage("vn");
        GameDataManager.EnsureCatalogues();
        GameDataManager.ChapterUserData = new ChapterUserData { UnlockedChapterID = 1, LobbyTutorialFinished = true, GamePlayTutorialFinished = true };
        // An empty run keeps the continue prompt, which a saved chapter would raise after a
        // second, from covering the chapter panel.
        GameDataManager.ChapterPlayData = new ChapterPlayData();
        var roster = new CharacterUserData();
        roster.AddHeroUnlock("Hero1", 2);
        roster.UseHero("Hero1");
        roster.CaptainUnlockList.Add(new CaptainUnlock("Captain1", 1, 0));
        GameDataManager.State.CharacterUserData = roster;
        GameDataManager.State.UserEconomyData = new UserEconomyData { UserGold = 900 };
        // With no packs stored, opening the shop draws them, and the last picture depends on that.
        GameDataManager.State.UserShopData = new UserShopData();
        foreach (var id in new[] { "Hero1", "Hero2" }) GameDataManager.LoadCharacterData(id, null);
        for (var i = 0; i < 10; i++) Host.Frame();
        Runtime.Scenes.Register(OlderLobbyScene.Name, _ => Scene = OlderLobbyScene.Build());
        Runtime.Scenes.Load(OlderLobbyScene.Name);
        ChapterShot = Shot("chapter", 1.4);
        Scene!.Menu["Hero"].OnClick.Invoke();
        HeroShot = Shot("hero", 0.8);
        Scene.Menu["Shop"].OnClick.Invoke();
        ShopShot = Shot("shop", 1.2);
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    /// <summary>
    /// Has a private setter because the scene builder's lambda assigns it, which a get-only
    /// property doesn't allow.
    /// </summary>
    public OlderLobbyScene? Scene { get; private set; }
    public string? ChapterShot { get; }
    public string? HeroShot { get; }
    public string? ShopShot { get; }

    /// <summary>
    /// Draws frames until the given seconds of real time have passed, so start-up and panel changes
    /// can settle, then saves a picture under a unique temporary name. The kept copy has a fixed
    /// name, so a later run overwrites it.
    /// </summary>
    private string Shot(string name, double seconds)
    {
        var until = Runtime!.RealTime + seconds;
        while (Runtime.RealTime < until) Host!.Frame();
        var path = Path.Combine(Path.GetTempPath(), $"quarnfell-older-{name}-{Guid.NewGuid():N}.png");
        if (!Host!.SaveScreenshot(path)) throw new InvalidOperationException("The screenshot could not be saved.");
        var keep = Environment.GetEnvironmentVariable("QUARNFELL_KEEP_OLDER_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, $"older-{name}.png"), overwrite: true);
        }
        return path;
    }

    /// <summary>Pixels within <paramref name="tolerance"/> of <paramref name="colour"/> in a canvas box (points from the centre, y up).</summary>
    public static int Count(string? shot, float x0, float y0, float x1, float y1, Color colour, int tolerance = 30)
    {
        Assert.True(shot is not null, "the screenshot was not saved");
        var image = RL.LoadImage(shot);
        try
        {
            var want = colour.ToColor32();
            var n = 0;
            // The canvas centre is pixel (960, 540) and a point is 1.5 pixels, which fits a 1920
            // by 1080 picture. An x range of -200 to 200 becomes 660 to 1260, and a y of 250
            // becomes 915. Image rows count from the top, so y is flipped below: 915 reads row
            // 1080 - 1 - 915 = 164.
            for (var y = (int)(540 + y0 * 1.5f); y < (int)(540 + y1 * 1.5f); y++)
                for (var x = (int)(960 + x0 * 1.5f); x < (int)(960 + x1 * 1.5f); x++)
                {
                    var c = RL.GetImageColor(image, x, image.Height - 1 - y);
                    // The tolerance covers the three channel differences added together, so 30
                    // allows 10 on each or 30 on one.
                    if (Math.Abs(c.R - want.R) + Math.Abs(c.G - want.G) + Math.Abs(c.B - want.B) <= tolerance) n++;
                }
            return n;
        }
        finally { RL.UnloadImage(image); }
    }

    public void Dispose()
    {
        // Host and Runtime are null when there was no display. The temporary pictures are deleted
        // here, while copies in the keep folder remain.
        Host?.Dispose();
        Runtime?.Dispose();
        Log.RemoveSink(LogSink);
        foreach (var path in new[] { ChapterShot, HeroShot, ShopShot })
            if (path is not null && File.Exists(path)) File.Delete(path);
    }
}

public sealed class OlderLobbyWindowTests : IClassFixture<OlderLobbyWindowFixture>
{
    private readonly OlderLobbyWindowFixture _w;

    public OlderLobbyWindowTests(OlderLobbyWindowFixture fixture) => _w = fixture;

    [WindowFact]
    public void The_chapter_panel_is_drawn_with_its_title_and_fight_button()
    {
        Assert.True(OlderLobbyWindowFixture.Count(_w.ChapterShot, -200, 250, 200, 300, UIStyle.Accent) > 300, "the chapter title");
        Assert.True(OlderLobbyWindowFixture.Count(_w.ChapterShot, 330, -290, 530, -230, UIStyle.Accent) > 3000, "the fight button");
    }

    [WindowFact]
    public void The_hero_panel_shows_the_hero_and_its_two_stat_columns()
    {
        Assert.True(OlderLobbyWindowFixture.Count(_w.HeroShot, -170, -190, 10, 40, Color.FromBytes(53, 102, 200)) > 1500, "the hero's tunic");
        Assert.True(OlderLobbyWindowFixture.Count(_w.HeroShot, 380, -80, 560, 140, Quarnfell.UI.RosterKit.Gain) > 100, "the next level's column");
    }

    [WindowFact]
    public void The_shop_panel_shows_the_daily_boards_and_the_drawn_captain_packs()
    {
        Assert.True(OlderLobbyWindowFixture.Count(_w.ShopShot, -500, -20, 500, 140, UIStyle.Accent, 60) > 3000, "the daily boards");
        Assert.True(OlderLobbyWindowFixture.Count(_w.ShopShot, -480, -330, 480, -150, Color.FromBytes(70, 120, 210), 70) > 1500, "the captains on the packs");
        Assert.Equal("5/5", _w.Scene!.Shop.RefreshCaptainPackCounterText!.Text);
    }
}
