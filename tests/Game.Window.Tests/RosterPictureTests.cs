/*
 * Plays through the roster screens of the lobby once, saves a picture of each, and lets several
 * tests count coloured pixels in those pictures. The fixture's constructor does all the driving:
 * it fills the static game data, loads the lobby, then opens, photographs and hides one popup
 * after another. The tests only read the saved shots, so their order doesn't matter. Without a
 * display the constructor stops early and the shots stay null.
 */
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Scenes;
using Quarnfell.UI;

namespace Quarnfell.Game.Window.Tests;

/// <summary>
/// The roster screens opened from the lobby's tabs in a real window, in Vietnamese, with the shipped catalogues: the hero screen on an unlocked
/// hero, the captain screen with two captains deployed, the captain details counting up after an enhance, and the
/// troop screen with a selected slot. Set QUARNFELL_KEEP_ROSTER_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class RosterPictureFixture : IDisposable
{
    /// <summary>
    /// Null when there is no display, which is why Dispose uses a null check; Frames and Shot are
    /// called only after it has been set.
    /// </summary>
    private readonly WindowGame? _game;

    public RosterPictureFixture()
    {
        if (!WindowHost.HasDisplay) return;
        // Earlier sinks go first, then this one is added before the game exists, so the exceptions
        // thrown below can quote what was logged during start-up.
        Log.ClearSinks();
        Log.AddSink(LogSink);
        _game = new WindowGame("roster", dir => new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), PersistentDataPath = dir }, desktop: false, adverts: false, keepVariable: "QUARNFELL_KEEP_ROSTER_SHOTS");
        Runtime = _game.Runtime;
        Host = _game.Host;
        PopupTemplates.RegisterBuiltIns(Runtime);
        // Both scenes have to be registered before they can be loaded by name. Boot goes first
        // because its builder sets up the popup services the lobby screens rely on.
        Runtime.Scenes.Register("Boot", _ => PopupTemplates.BuildServices());
        LobbyScene.Register(Runtime);
        Runtime.Scenes.Load("Boot");
        AssetRegistry.Current.Add(new GameConfig { isDev = false });
        Localization.SetLanguage("vn");
        GameDataManager.EnsureCatalogues();
        GameDataManager.ChapterUserData = new ChapterUserData { UnlockedChapterID = 2 };
        // The whole save is built by hand before the lobby loads. Captain1 and Captain3 are the
        // two deployed captains; Captain2 gets 4 cards but is not deployed. Troop1 is added twice
        // and Troop2 once.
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
        GameDataManager.ChapterUserData!.LobbyTutorialFinished = true;
        GameDataManager.ChapterUserData.GamePlayTutorialFinished = true;
        GameDataManager.ChapterPlayData = new ChapterPlayData();
        // No callback is passed, so nothing here reports when a character has loaded; the 90
        // frames after the lobby load give the work time to finish.
        foreach (var id in new[] { "Hero1", "Hero2", "Captain1", "Captain2", "Captain3", "Troop1", "Troop2", "Troop3" })
            GameDataManager.LoadCharacterData(id, null);
        Runtime.Scenes.Load(LobbyScene.Name);
        Frames(90);
        // A missing hub throws with the logged errors in the message. An exception in a class
        // fixture's constructor fails the tests of the class, so the text has to explain the
        // cause.
        var hub = PanelHUD.Instance?.GetFrame<LobbyPanel>() ?? throw new InvalidOperationException("no hub: " + string.Join("\n", LogSink.Messages(LogLevel.Error)));

        // Each screen follows the same order: open it through the hub's own click handler, fetch
        // the active popup, take the shot, then hide the popup so that it is not in the next
        // picture.
        hub.OnHeroTabButtonClicked();
        var hero = PopupHUD.Instance!.GetActiveFrame<HeroLobbyPopup>() ?? throw new InvalidOperationException(string.Join("\n", LogSink.Messages(LogLevel.Warning)) + string.Join("\n", LogSink.Messages(LogLevel.Error)));
        Hero = Shot("hero", 1.2);
        PopupHUD.Instance.Hide(hero, null, true, false);

        hub.OnCaptainTabButtonClicked();
        var captains = PopupHUD.Instance.GetActiveFrame<CaptainLobbyPopup>()!;
        Captain = Shot("captain", 0.6);
        PopupHUD.Instance.Hide(captains, null, true, false);

        // Gold goes from 2400 to 5000 only now, so the hero and captain pictures are taken with
        // the lower amount and the enhance below starts from the higher one.
        GameDataManager.UserEconomyData.UserGold = 5000;
        var info = hub.ShowCaptainInfoUI(new CaptainLobbyModel { strID = "Captain1", isUnlock = true })!;
        Frames(30);
        // The click comes after 30 frames with the popup open, and the shot draws 0.9 seconds
        // more, so the picture shows the details after the enhance has begun to play.
        info.OnClickEnhance();
        Details = Shot("details", 0.9);
        PopupHUD.Instance.Hide(info, null, true, false);

        hub.OnTroopTabButtonClicked();
        var troops = PopupHUD.Instance.GetActiveFrame<TroopLobbyPopup>()!;
        Frames(20);
        // The selection must precede the shot, because the troop test looks for the sell button
        // that floats over the selected slot.
        troops.toggleButtonGroup!.SelectToggle(1);
        Troop = Shot("troop", 0.5);
        PopupHUD.Instance.Hide(troops, null, true, false);
        Frames(10);
        Hub = Shot("hub", 0.3);
    }

    /// <summary>
    /// Created by its initialiser, so it exists even when the constructor returns early and Dispose
    /// can pass it on without a check.
    /// </summary>
    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public WindowShot? Hero { get; }
    public WindowShot? Captain { get; }
    public WindowShot? Details { get; }
    public WindowShot? Troop { get; }
    public WindowShot? Hub { get; }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host!.Frame();
    }

    /// <summary>
    /// Draws for the given number of seconds so that animations can advance, then saves the frame:
    /// "hero" becomes roster-hero.png. A null result is passed on and turns into a failed assertion
    /// in the tests.
    /// </summary>
    private WindowShot? Shot(string name, double seconds)
    {
        _game!.Draw(seconds);
        return _game.Shot($"roster-{name}.png");
    }

    public void Dispose()
    {
        // The game is disposed before the sink is removed, so messages logged during shutdown are
        // still captured.
        _game?.Dispose();
        Log.RemoveSink(LogSink);
    }
}

/// <summary>
/// xUnit creates one fixture for the class and hands it to each test instance, so the window is
/// opened and the screens are played through once.
/// </summary>
public sealed class RosterPictureTests : IClassFixture<RosterPictureFixture>
{
    private readonly RosterPictureFixture _w;

    public RosterPictureTests(RosterPictureFixture fixture) => _w = fixture;

    // The 1280 × 720 canvas is drawn 1.5 times larger in the 1920 × 1080 frame; canvas points from the centre, y up.
    private static int Box(WindowShot? shot, float x0, float y0, float x1, float y1, Color colour, int tolerance = 24)
    {
        Assert.True(shot is not null, "the screenshot was not saved");
        // Example: the hero preview's corners (-170, -130) and (-10, 60) become pixels (705, 345)
        // and (945, 630), a box of 240 × 285 in which the tunic colour is counted.
        return shot.Count((int)(960 + x0 * 1.5f), (int)(540 + y0 * 1.5f), (int)(960 + x1 * 1.5f), (int)(540 + y1 * 1.5f), colour, tolerance);
    }

    [WindowFact]
    public void The_hero_screen_shows_the_preview_on_its_plinth_and_rings_the_selected_badge()
    {
        Assert.True(Box(_w.Hero, -170, -130, -10, 60, Color.FromBytes(53, 102, 200), 30) > 2000, "the hero's tunic in the preview");
        // The ring is thin, so 300 pixels suffice in a box of 294 × 231; filled shapes such as the
        // upgrade button below are held to thousands.
        Assert.True(Box(_w.Hero, -560, 60, -364, 214, Color.FromBytes(255, 214, 90), 40) > 300, "the gold ring of the selected badge");
        Assert.True(Box(_w.Hero, -60, -290, 130, -230, UIStyle.Accent, 30) > 3000, "the upgrade button");
    }

    [WindowFact]
    public void The_captain_screen_shows_deployed_portraits_and_empty_slot_pictures()
    {
        Assert.True(Box(_w.Captain, -40, 60, 40, 130, Color.FromBytes(80, 92, 128), 12) > 150, "the empty slot's plus");
        Assert.True(Box(_w.Captain, 480, -60, 540, 40, UIStyle.Accent, 30) > 800, "an enhance button");
    }

    [WindowFact]
    public void The_captain_details_count_up_with_the_next_level_in_green()
    {
        Assert.True(Box(_w.Details, 300, -60, 420, 170, RosterKit.Gain, 30) > 150, "the next level's values");
        Assert.True(Box(_w.Details, -340, -170, -160, 60, Color.FromBytes(79, 127, 214), 30) > 1000, "the captain's tunic in the preview");
    }

    [WindowFact]
    public void The_troop_screen_floats_the_sell_price_over_the_selected_slot()
    {
        Assert.True(Box(_w.Troop, -230, 110, -90, 200, Color.FromBytes(226, 92, 70), 20) > 1000, "the sell button");
    }

    [WindowFact]
    public void The_roster_screens_are_drawn()
    {
        Assert.NotNull(_w.Hero);
        Assert.NotNull(_w.Captain);
        Assert.NotNull(_w.Details);
        Assert.NotNull(_w.Troop);
    }
}
