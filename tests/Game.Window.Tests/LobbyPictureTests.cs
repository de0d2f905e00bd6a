/*
 * Plays through the lobby once in a real window and checks its screens from pictures and popup
 * objects. The fixture boots a WindowGame, edits the player's records, then steps through the hub,
 * the chapter selection, a chest reveal and the continue offer, keeping a picture of each. The
 * steps share one running game, so their order matters: popups are hidden between them, and the
 * saved run is set only for the last. The tests draw nothing themselves; they turn reference
 * coordinates into pixels and count colours.
 */
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.Kit;
using Quarnfell.Scenes;
using Quarnfell.UI;

namespace Quarnfell.Game.Window.Tests;

/// <summary>
/// The lobby in a real window, in Vietnamese, on the game as launched: the hub over the courtyard with the squad,
/// the continue offer of a saved chapter run, the chapter selection over the squad, and a chest reveal half-way.
/// Set QUARNFELL_KEEP_RUN_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class LobbyPictureFixture : IDisposable
{
    /// <summary>
    /// Null when there is no display. Frames and Shot use it unchecked, so they may only be called
    /// once the constructor has set it.
    /// </summary>
    private readonly WindowGame? _game;

    public LobbyPictureFixture()
    {
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        _game = new WindowGame("lobby", seed: 3, lockstep: false, adverts: false);
        Runtime = _game.Runtime;
        Host = _game.Host;
        _game.BootAndReadRecords();
        // The records are changed after they have been read and before the lobby scene loads, so
        // the lobby comes up with them in place.
        GameDataManager.ChapterUserData!.LobbyTutorialFinished = true;
        GameDataManager.ChapterUserData.GamePlayTutorialFinished = true;
        var roster = GameDataManager.CharacterUserData;
        roster.AddCharacterUnlock("Captain1", 1);
        roster.UseCaptain("Captain1");
        // Even turns add Troop1 and odd turns Troop2, which makes two of each.
        for (var i = 0; i < 4; i++) roster.AddTroop(i % 2 == 0 ? "Troop1" : "Troop2");
        Localization.SetLanguage("vn");

        Runtime.Scenes.Load(LobbyScene.Name);
        Hub = Shot("hub", 2.2);
        // A missing layout gives 0, so the hub test fails on its count of 6 instead of the fixture
        // throwing here.
        Squad = Objects.FindFirst<LobbyCharacterLayout>()?._characters.Count ?? 0;

        Selection = PopupHUD.Instance!.Show<BattleLobbyPopup>(null, false, false, false);
        ChapterSelection = Shot("chapter-selection", 1.0);
        PopupHUD.Instance.HideAll();

        var reveal = PopupHUD.Instance.Show<OpenChestPopup>(null, false, false, false)!;
        reveal.ShowGUI("Chest1",
        [
            new(ChestRewardType.CaptainShard, "Captain1", 6, 0), new(ChestRewardType.CaptainShard, "Captain2", 4, 0),
            new(ChestRewardType.CaptainShard, "Captain3", 2, 0), new(ChestRewardType.Gold, null, 0, 85),
        ]);
        Reveal = reveal;
        // Until the chest has opened and the first card has popped half-way, however slowly the frames come.
        var popped = Runtime.RealTime + 6;
        while (Runtime.RealTime < popped && !(reveal.Views.Count == 4 && reveal.Views[0].AvatarContainer!.LocalScale.X > 0.6f)) Host.Frame();
        // Zero extra seconds keep the picture close to the moment the loop stopped. The loop waits
        // at most 6 s for a scale above 0.6, which leaves a margin over the 0.5 the test asks for.
        RevealShot = Shot("reveal", 0);
        PopupHUD.Instance.HideAll();

        // The saved run makes the lobby offer its continue popup, so it is set after the other
        // pictures and the scene is loaded again to bring the offer up.
        GameDataManager.ChapterPlayData!.SetCurrentChapter(1, 0);
        Runtime.Scenes.Load(LobbyScene.Name);
        Continue = Shot("continue", 2.0);
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public WindowShot? Hub { get; }
    public int Squad { get; }
    public BattleLobbyPopup? Selection { get; }
    public WindowShot? ChapterSelection { get; }
    public OpenChestPopup? Reveal { get; }
    public WindowShot? RevealShot { get; }
    public WindowShot? Continue { get; }

    private void Frames(double seconds) => _game!.Draw(seconds);

    /// <summary>
    /// Draws for the given time first, so that animations can move on, and then saves the picture.
    /// </summary>
    private WindowShot? Shot(string name, double seconds)
    {
        Frames(seconds);
        return _game!.Shot($"lobby-{name}.png");
    }

    /// <summary>
    /// Runtime and Host were taken from the game and are not disposed separately here.
    /// </summary>
    public void Dispose()
    {
        _game?.Dispose();
        Log.RemoveSink(LogSink);
    }
}

public sealed class LobbyPictureTests : IClassFixture<LobbyPictureFixture>
{
    private readonly LobbyPictureFixture _w;

    public LobbyPictureTests(LobbyPictureFixture fixture) => _w = fixture;

    // The 1280 × 720 reference drawn at 1920 × 1080: reference points (centre origin) to screen points (lower-left).
    private static (int X, int Y) At(float x, float y) => ((int)(960 + x * 1.5f), (int)(540 + y * 1.5f));

    /// <summary>
    /// Counts a colour in a box given in reference units, with the lower-left corner first. For the
    /// campaign tab, (-40, -350) to (40, -300) becomes pixels (900, 15) to (1020, 90), about 9,000
    /// pixels, of which over 2,000 must match.
    /// </summary>
    private static int Box(WindowShot shot, float x0, float y0, float x1, float y1, Color colour, int tolerance = 24)
    {
        var a = At(x0, y0);
        var b = At(x1, y1);
        return shot.Count(a.X, a.Y, b.X, b.Y, colour, tolerance);
    }

    [WindowFact]
    public void The_hub_shows_the_courtyard_with_the_squad_the_tab_bar_and_the_campaign_tab()
    {
        var shot = _w.Hub;
        Assert.NotNull(shot);
        Assert.Equal(6, _w.Squad);
        Assert.True(Box(shot, -40, -350, 40, -300, UIStyle.Accent) > 2000, "campaign tab");
        Assert.True(Box(shot, -400, -100, 400, 100, LobbyCourtyard.StoneA, 10) > 10000, "flagstones");
        Assert.True(Box(shot, -300, -150, 300, 100, BattlePalette.HeroOutline, 30) > 30, "the hero's outline");
        Assert.True(Box(shot, -300, 120, 300, 300, LobbyCourtyard.Pennant, 20) > 5000, "pennants");
    }

    [WindowFact]
    public void The_chapter_selection_shows_chapter_one_its_picture_difficulties_and_fight_over_the_squad()
    {
        var shot = _w.ChapterSelection;
        Assert.NotNull(shot);
        Assert.Equal("Chương 1", _w.Selection!.ChapterIDText!.Text);
        Assert.Equal("Hầm Mộ Rêu Phong", _w.Selection.ChapterNameText!.Text);
        Assert.True(_w.Selection.ChapterImage!.SceneObject.ActiveSelf);
        Assert.True(Box(shot, 250, -255, 480, -222, UIStyle.Accent) > 4000, "fight button");
        // The box covers only the easy button; the accent colour there is what marks it as the
        // chosen difficulty.
        Assert.True(Box(shot, 110, -50, 230, -22, UIStyle.Accent) > 1500, "easy chosen");
    }

    [WindowFact]
    public void The_chest_reveal_half_way_has_popped_some_cards_and_not_yet_continue()
    {
        Assert.NotNull(_w.RevealShot);
        Assert.True(_w.Reveal!.Views.Count == 4);
        // This reads the popup object itself, after the fixture has hidden it and loaded the lobby
        // again, so a change to what hiding resets would show up here.
        Assert.True(_w.Reveal.Views[0].AvatarContainer!.LocalScale.X > 0.5f);
        Assert.False(_w.Reveal.ContinueBtn!.SceneObject.ActiveSelf);
    }

    [WindowFact]
    public void A_saved_run_is_offered_in_its_continue_popup()
    {
        var shot = _w.Continue;
        Assert.NotNull(shot);
        // Looked up on the running HUD and not kept by the fixture. That works because the
        // continue offer is the last thing the fixture brings up.
        var popup = PopupHUD.Instance!.GetFrameOnTop<ContinuePopup>();
        Assert.NotNull(popup);
        Assert.Contains("Hầm Mộ Rêu Phong", popup.messageText!.Text);
        Assert.True(Box(shot, 40, -170, 250, -130, UIStyle.Accent) > 3000, "continue button");
    }
}
