/*
 * Checks the lobby's tower popup, tower hero chooser, tower list and lucky wheel in one running
 * game. The fixture boots a WindowGame, prepares the records, opens the screens one after another
 * and saves a picture of each, ending in the middle of a wheel spin. The tests compare those
 * pictures with the popup objects, which are still live, so what the fixture does last decides the
 * state they read. Near ties the two together: it finds a popup's panel and counts a colour around
 * a point given relative to it.
 */
using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Lumbrel.Base.UI;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;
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
    /// <summary>
    /// Stays null without a display; Frames and Shot rely on it being set.
    /// </summary>
    private readonly WindowGame? _game;

    public LobbyTowerPictureFixture()
    {
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        _game = new WindowGame("lobby-tower", seed: 5, lockstep: false, adverts: false);
        Runtime = _game.Runtime;
        Host = _game.Host;
        _game.BootAndReadRecords();
        GameDataManager.ChapterUserData!.LobbyTutorialFinished = true;
        GameDataManager.ChapterUserData.GamePlayTutorialFinished = true;
        // The spin later costs 30 gems, so the balance has to be raised before the wheel is used.
        GameDataManager.UserEconomyData.IncreaseUserGem(100);
        Localization.SetLanguage("vn");
        Runtime.Scenes.Load(LobbyScene.Name);
        Frames(1.6);

        var tower = PopupHUD.Instance!.Show<LobbyTowerPopup>(null, false, false, false)!;
        Frames(0.4);
        // The tower and the hero are chosen by posting events, each with its model under
        // EVENT_DATA_KEY, and not by clicking through the other screens. The popup is already
        // shown and drawn by then, so it can take them in.
        EventDispatcher.PostEvent(LobbyTowerPopup.TowerSelectedEvent, new Dictionary<string, object> { [Constant.EVENT_DATA_KEY] = new LobbyTowerSelectModel { TowerID = 1, IsCleared = true } });
        EventDispatcher.PostEvent(LobbyTowerPopup.HeroSelectedEvent, new Dictionary<string, object> { [Constant.EVENT_DATA_KEY] = new LobbyTowerHeroSelectModel { HeroID = "Hero1" } });
        TowerPopup = tower;
        Tower = Shot("tower-popup", 0.6);

        Chooser = PopupHUD.Instance.Show<LobbyTowerHeroPopup>(null, false, false, false);
        TowerHero = Shot("tower-hero", 0.8);
        // Hides only the chooser, which was opened over the tower popup; HideAll further down
        // clears whatever is left before the wheel.
        PopupHUD.Instance.Hide(Chooser);
        Frames(0.5);

        List = PopupHUD.Instance.Show<LobbyTowerSelectPopup>(null, false, false, false);
        TowerList = Shot("tower-list", 0.8);
        PopupHUD.Instance.HideAll();

        Wheel = PopupHUD.Instance.Show<LuckyWheelPopup>(null, false, false, false);
        Frames(0.5);
        // Has to be read before the click below, which charges the price and grants the piece at
        // once.
        GemsBeforeSpin = GameDataManager.UserEconomyData.UserGem;
        Wheel!.OnBuyButtonClicked();
        // Must stay the last step: the wheel test reads IsSpinning from the live wheel, and more
        // frames after this could let the spin come to rest.
        WheelSpin = Shot("wheel-spin", 1.3);
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public LobbyTowerPopup? TowerPopup { get; }
    public LobbyTowerSelectPopup? List { get; }
    public LobbyTowerHeroPopup? Chooser { get; }
    public WindowShot? TowerHero { get; }
    public LuckyWheelPopup? Wheel { get; }
    public int GemsBeforeSpin { get; }
    public WindowShot? Tower { get; }
    public WindowShot? TowerList { get; }
    public WindowShot? WheelSpin { get; }

    private void Frames(double seconds) => _game!.Draw(seconds);

    /// <summary>
    /// Lets the screen run for the given time, then saves what it shows.
    /// </summary>
    private WindowShot? Shot(string name, double seconds)
    {
        Frames(seconds);
        return _game!.Shot($"lobby-{name}.png");
    }

    public void Dispose()
    {
        _game?.Dispose();
        Log.RemoveSink(LogSink);
    }
}

public sealed class LobbyTowerPictureTests : IClassFixture<LobbyTowerPictureFixture>
{
    private readonly LobbyTowerPictureFixture _w;

    public LobbyTowerPictureTests(LobbyTowerPictureFixture fixture) => _w = fixture;

    // Screen pixels (origin lower-left) of a point of the 1280 × 720 canvas given from its centre.
    private static (int X, int Y) At(float x, float y) => ((int)(960 + x * 1.5f), (int)(540 + y * 1.5f));

    // Around a point of a popup's panel (given from the panel's centre, which sits below the header bar).
    private static int Near(WindowShot shot, Frame popup, (float X, float Y) centre, float halfW, float halfH, Color colour, int tolerance)
    {
        // The panel's own offset is added to the point before scaling. With a panel at (0, -28),
        // the Start button's (300, -196) becomes (300, -224), which is pixel (1410, 204).
        var panel = popup.Transform.Find("Popup")!.Owner.GetComponent<UIRect>()!.AnchoredPosition;
        var (x, y) = At(centre.X + panel.X, centre.Y + panel.Y);
        // The half sizes grow by the same 1.5 as the point. Half sizes of 140 × 30 give a box of
        // 420 × 90, or about 37,800 pixels, so the Start button's limit of 20,000 is a little over
        // half of it.
        return shot.Count(x - (int)(halfW * 1.5f), y - (int)(halfH * 1.5f), x + (int)(halfW * 1.5f), y + (int)(halfH * 1.5f), colour, tolerance);
    }

    [WindowFact]
    public void The_tower_popup_shows_the_chosen_tower_its_cost_rewards_and_the_hero()
    {
        var shot = _w.Tower!;
        Assert.Equal(("1", "10"), (_w.TowerPopup!.SelectedTowerIDText!.Text, _w.TowerPopup.StaminaText!.Text));
        // These two go together: the chosen hero's figure is on and the hint for an empty place is
        // off, as the posted hero event should leave them.
        Assert.True(_w.TowerPopup.HeroSpine!.SceneObject.ActiveSelf);
        Assert.False(_w.TowerPopup.NoHeroHint!.ActiveSelf);
        Assert.Equal("Tháp", _w.TowerPopup.titleText!.Text);
        // The id in large accent figures, the start button in the accent colour, the bolt beside the cost.
        Assert.True(Near(shot, _w.TowerPopup!, (290, 150), 60, 70, UIStyle.Accent, 30) > 1500, "the tower id in large figures");
        Assert.True(Near(shot, _w.TowerPopup!, (300, -196), 140, 30, UIStyle.Accent, 30) > 20000, "the Start button");
        Assert.True(Near(shot, _w.TowerPopup!, (24, -196), 20, 20, Color.FromBytes(255, 200, 60), 50) > 150, "the energy bolt");
        // The hero on the plinth: pixels that are neither the panel nor its inset above the plinth.
        var (hx, hy) = At(-250, -30 - 28);
        // At gives (585, 453) here, so the box runs from 495 to 675 across and from 393 to 573 up.
        // The 90, 60 and 120 are screen pixels and are not scaled as they are in Near.
        Assert.True(shot.CountWhere(hx - 90, hy - 60, hx + 90, hy + 120, c => c.R > 120 || c.B > 150) > 3000, "the tower hero on the plinth");
        // Only active entries count, since the list may also hold entries that are switched off.
        Assert.Equal(3, _w.TowerPopup.RewardGUILst.Count(r => r.SceneObject.ActiveSelf));
    }

    [WindowFact]
    public void The_tower_hero_chooser_offers_Choose_where_the_hero_screen_offers_Use()
    {
        Assert.NotNull(_w.TowerHero);
        // The object's active state shows that the chooser offers this button; the pixel count
        // after it shows that the button is really drawn.
        Assert.True(_w.Chooser!.TowerUseBtn!.SceneObject.ActiveSelf);
        Assert.True(Near(_w.TowerHero!, _w.Chooser, (-88, -226), 130, 30, LobbyPopupKit.PrimaryColor, 30) > 15000, "the Choose button");
    }

    [WindowFact]
    public void The_tower_list_frames_the_highlighted_row_and_shows_its_rewards()
    {
        var shot = _w.TowerList!;
        var rows = _w.List!.TowerUILst!;
        // The index counts from 0, so this is the top row, the one the box around y 180 looks at
        // below.
        Assert.Equal(0, rows.HighlightIndex);
        Assert.Equal("Chọn tháp", _w.List.titleText!.Text);
        Assert.True(Near(shot, _w.List!, (-60, 180), 330, 60, LobbyTowerSelectPopupBuilder.HighlightColor, 30) > 5000, "the glowing frame on the first row");
        Assert.Equal(3, _w.List.RewardGUILst.Count(r => r.SceneObject.ActiveSelf));
        Assert.Equal("x300-400", _w.List.RewardGUILst[0].RewardAmountText!.Text);
    }

    [WindowFact]
    public void The_wheel_turns_in_the_middle_of_a_gem_spin_under_its_pointer()
    {
        var shot = _w.WheelSpin!;
        var wheel = _w.Wheel!.luckyWheelGUI!;
        Assert.True(wheel.IsSpinning);
        // The price paid; the piece granted before the wheel turned.
        var granted = _w.Wheel.claimedRewards.Where(r => r.Type == OfferPackRewardType.Gem).Sum(r => r.Amount);
        // The piece is already in the list while the wheel still turns; an empty list would make
        // the sum above 0 and hide a missing grant.
        Assert.NotEmpty(_w.Wheel.claimedRewards);
        // With 100 gems before the spin and a piece of 20 gems, the balance must be 100 - 30 + 20
        // = 90. A piece of another type adds nothing to the sum, which leaves 70.
        Assert.Equal(_w.GemsBeforeSpin - 30 + granted, GameDataManager.UserEconomyData.UserGem);
        Assert.Equal("Vòng quay may mắn", _w.Wheel.titleText!.Text);
        // All eight sector colours show on the disc.
        var centre = LuckyWheelPopupBuilder.WheelCentre;
        // Each colour is looked for in the whole box around the disc, 690 × 690 pixels, so the
        // result does not depend on the angle the wheel has reached.
        foreach (var colour in LuckyWheelPopupBuilder.SectorColours)
            Assert.True(Near(shot, _w.Wheel!, (centre.X, centre.Y), 230, 230, colour, 40) > 3000, $"sector {colour}");
        // The red pointer at the top.
        Assert.True(Near(shot, _w.Wheel!, (centre.X, centre.Y + LuckyWheelPopupBuilder.Radius + 8), 28, 36, Color.FromBytes(220, 50, 50), 45) > 400, "the pointer");
        // The button must still be drawn in the accent colour while the spin it started is
        // running.
        Assert.True(Near(shot, _w.Wheel!, (300, -124), 150, 30, UIStyle.Accent, 30) > 15000, "the gem spin button");
    }
}
