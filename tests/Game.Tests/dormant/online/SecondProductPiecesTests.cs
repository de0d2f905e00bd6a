/*
 * Tests the racing product's screen pieces: quick navigation, the focus roller, the stat bars, the
 * toast, and the copy, pick and scan helpers. The constructor loads a scene with five screens, a
 * header, the GUI manager and a popup canvas, and keeps in fields what the navigation tests need.
 * The other tests build their own small objects in the same runtime and advance it with ticks.
 * GUIManagerBase holds static state, so it is reset before the scene loads and again before the
 * runtime is disposed.
 */
using System.Numerics;
using Brennix.Sablecourt.UI;
using Brennix.Sablecourt.UIWallet;
using Brennix.Sablecourt.Utilities;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;
using Xunit;
using SablecourtToast = Brennix.Sablecourt.ToastPopup;

namespace Quarnfell.Game.Tests.dormant.online;

public sealed class SecondProductPiecesTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();
    /// <summary>
    /// Filled while the scene loads, so the navigation test can compare the current screen by
    /// reference with the one registered under an id.
    /// </summary>
    private readonly Dictionary<GUIID, GUIControl> _screens = [];
    private QuickNavUI _nav = null!;
    private PopupManager _popups = null!;

    public SecondProductPiecesTests()
    {
        GUIManagerBase.ResetAll();
        _rt.LoadScene("gui", () =>
        {
            var root = new SceneObject("Screens");
            foreach (var id in new[] { GUIID.Lobby, GUIID.Stable, GUIID.Track, GUIID.MarketPlace, GUIID.Shop })
            {
                var obj = new SceneObject(id.ToString(), root.Transform);
                // The screen is switched off before its GUIControl is added, so guiID is already
                // set when the object is first activated.
                obj.SetActive(false);
                var c = obj.AddComponent<GUIControl>();
                c.guiID = id;
                _screens[id] = c;
            }
            var headerObj = new SceneObject("Header");
            var header = headerObj.AddComponent<TopHeader>();
            header.QuickNav = new SceneObject("QuickNav", headerObj.Transform);
            _nav = header.QuickNav.AddComponent<QuickNavUI>();
            header.AccountBalance = new SceneObject("Balance", headerObj.Transform);
            header.WalletButton = new SceneObject("Wallet", headerObj.Transform);
            new SceneObject("Prefabs").AddComponent<PrefabManager>();
            var manager = new SceneObject("GUIManager").AddComponent<GUIManager>();
            manager.topHeader = header;
            manager.background = new SceneObject("Background").AddComponent<Image>();
            manager.GUIParentDefault = root.Transform;
            var canvas = UIBuilder.Canvas("Canvas");
            _popups = canvas.SceneObject.AddComponent<PopupManager>();
            _popups.toastPopup = PopupTemplates.BuildToast(canvas.Transform);
        });
        // One frame runs after loading, so start-up work that waits for a frame is done before a
        // test acts.
        _rt.Tick();
    }

    public void Dispose()
    {
        GUIManagerBase.ResetAll();
        _rt.Dispose();
    }

    /// <summary>
    /// Each row holds a method name, the screen expected afterwards and whether the toast appears.
    /// A null screen means the current one must stay; ToRace expects neither a change nor a toast.
    /// nameof keeps the names tied to real methods, although they are called by reflection.
    /// </summary>
    public static TheoryData<string, GUIID?, bool> Navigation => new()
    {
        { nameof(QuickNavUI.ToHome), GUIID.Lobby, false },
        { nameof(QuickNavUI.ToStable), GUIID.Stable, false },
        { nameof(QuickNavUI.ToHistory), GUIID.Track, false },
        { nameof(QuickNavUI.ToDogMarket), GUIID.MarketPlace, false },
        { nameof(QuickNavUI.ToFoodShop), GUIID.Shop, false },
        { nameof(QuickNavUI.ToBoxShop), GUIID.Shop, false },
        { nameof(QuickNavUI.ToTournament), null, true },
        { nameof(QuickNavUI.ToLock), null, true },
        { nameof(QuickNavUI.ToBet), null, true },
        { nameof(QuickNavUI.ToMissions), null, true },
        { nameof(QuickNavUI.ToFriends), null, true },
        { nameof(QuickNavUI.ToRace), null, false },
    };

    [Theory]
    [MemberData(nameof(Navigation))]
    public void Each_quick_navigation_button_opens_its_screen_or_a_toast(string operation, GUIID? screen, bool toast)
    {
        // Two screens are opened first, so there is a current one (Stable) to compare with and a
        // history for ToHome to clear.
        GUIManager.ShowGUI(GUIID.Track, null);
        GUIManager.ShowGUI(GUIID.Stable, null);
        var before = GUIManagerBase.GetCurrentGUI();

        typeof(QuickNavUI).GetMethod(operation)!.Invoke(_nav, null);
        _rt.Tick();

        if (screen is { } id) Assert.Same(_screens[id], GUIManagerBase.GetCurrentGUI());
        else Assert.Same(before, GUIManagerBase.GetCurrentGUI());
        var toastPopup = (ToastPopup)_popups.toastPopup!;
        Assert.Equal(toast, toastPopup.SceneObject.ActiveSelf);
        if (toast) Assert.Equal("Comming soon!", toastPopup.contentLabel!.Text);
        if (operation == nameof(QuickNavUI.ToHome))
        {
            // The stacks were cleared first: back from home goes nowhere.
            Assert.Equal(0, GUIManagerBase.PopupStackCount);
        }
    }

    /// <summary>
    /// The bar is forced off first, because Show flips the present state and the outcome depends on
    /// where it starts.
    /// </summary>
    [Fact]
    public void Show_toggles_the_bar()
    {
        _nav.SceneObject.SetActive(false);
        _nav.Show();
        Assert.True(_nav.SceneObject.ActiveSelf);
        _nav.Show();
        Assert.False(_nav.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Has no behaviour; its type is what SetActiveObjects&lt;Card&gt; uses to find the ring's
    /// items.
    /// </summary>
    private sealed class Card : Component;

    /// <summary>
    /// Builds a roller over n cards. They stand in a row 100 apart instead of a circle, which gives
    /// each one its own centre to compare the marker with. The roller is inactive until its layout
    /// and marker are assigned, and SetActiveObjects then fills its item list.
    /// </summary>
    private (FocusRollItemLayout Roller, SceneObject Marker) Ring(int n)
    {
        var obj = new SceneObject("Roller");
        obj.SetActive(false);
        var roller = obj.AddComponent<FocusRollItemLayout>();
        var layout = new SceneObject("Ring");
        for (var i = 0; i < n; i++)
        {
            var item = new SceneObject("Card" + i, layout.Transform);
            var rect = item.AddComponent<UIRect>();
            rect.Transform.Position = new Vector3(100 * i, 50, 0);
            item.AddComponent<Card>();
        }
        var marker = new SceneObject("Marker");
        roller.itemLayout = layout;
        roller.focusRate = marker;
        obj.SetActive(true);
        roller.SetActiveObjects<Card>(n);
        return (roller, marker);
    }

    /// <summary>
    /// Advances in steps of 0.02 s, so the roller integrates over many small frames as it would in
    /// play. Float rounding of t can add or drop one frame, so callers leave a margin, such as 2.5
    /// s for a roll of 2 s.
    /// </summary>
    private void Frames(float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.02f) _rt.Tick(0.02f);
    }

    /// <summary>
    /// Eight items give sectors of 45 degrees; item three spans 135 to 180, so its middle is 157.5.
    /// </summary>
    [Fact]
    public void A_roll_over_eight_items_stops_in_the_middle_of_item_three()
    {
        var (roller, marker) = Ring(8);
        Assert.False(marker.ActiveSelf);
        roller.PlayRollFocus(3, 2f);
        Assert.True(marker.ActiveSelf);
        Frames(2.5f);

        // The angle may hold several full turns or be negative. Adding 360 after the first
        // remainder and taking it again brings it into 0 to 360: -30 becomes 330.
        Assert.Equal(157.5f, ((roller.angleRoll % 360f) + 360f) % 360f, 1);
        Assert.Equal(3, roller.sttFocus);
        Assert.Equal(StateRoll.End, roller.state);
        var centre = roller.itemList[3].GetComponent<UIRect>()!.WorldRect.Center;
        Assert.Equal(new Vector3(centre.X, centre.Y, 0), marker.Transform.Position);

        // A new roll restarts from the current angle; enabling again stops it and hides the marker.
        roller.PlayRollFocus(5, 2f);
        // A quarter of the roll's time has passed, so the ring must still be turning when the
        // component is disabled.
        Frames(0.5f);
        Assert.True(roller.speedRoll > 0f);
        roller.Enabled = false;
        roller.Enabled = true;
        Assert.Equal((0f, 0f, 0f, 0f), (roller.angleRoll, roller.speedRoll, roller.accelRoll, roller.accelTime));
        Assert.False(marker.ActiveSelf);
    }

    /// <summary>
    /// Zero and negative times are accepted, not rejected: the item is valid, so the marker
    /// appears, but the angle stays at 0 for the whole second.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_roll_without_time_shows_the_marker_and_never_moves(float time)
    {
        var (roller, marker) = Ring(8);
        roller.PlayRollFocus(2, time);
        Frames(1f);
        Assert.True(marker.ActiveSelf);
        Assert.Equal(0f, roller.angleRoll);
    }

    /// <summary>
    /// Valid items run from 0 to 7, so these are the nearest values on either side. The refusal
    /// comes before any change: the marker stays hidden and no acceleration is set.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    public void An_item_outside_the_ring_is_an_error_and_leaves_the_roll(int item)
    {
        var (roller, marker) = Ring(8);
        roller.PlayRollFocus(item, 2f);
        Assert.True(_rt.LogSink.Contains("FocusRollItemLayout error roll fail select item", LogLevel.Error));
        Assert.False(marker.ActiveSelf);
        Assert.Equal(0f, roller.accelRoll);
    }

    /// <summary>
    /// Seven items use a whole sector of 51 degrees (360 / 7 cut down). 305 / 51 is below 6, so it
    /// is item 5, while 306 starts item 6. The seven sectors end at 357, so 358 would be item 7 and
    /// is held at 6.
    /// </summary>
    [Fact]
    public void The_last_partial_sector_belongs_to_the_last_item_and_items_come_back()
    {
        var (roller, _) = Ring(7);
        Assert.Equal(6, roller.ItemAt(358f));
        Assert.Equal(6, roller.ItemAt(306f));
        Assert.Equal(5, roller.ItemAt(305f));

        // Asking for fewer items only deactivates the rest. The later call for three finds the
        // same objects, turns them on again and returns them in layout order.
        Assert.Single(roller.SetActiveObjects<Card>(1));
        Assert.False(roller.itemLayout!.Transform.GetChild(2).Owner.ActiveSelf);
        var again = roller.SetActiveObjects<Card>(3);
        Assert.Equal(["Card0", "Card1", "Card2"], again.Select(o => o.Name));
        Assert.All(again, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public void The_stat_bar_shows_its_value_tweens_its_bar_and_its_bonus()
    {
        var obj = new SceneObject("Stat");
        var stat = obj.AddComponent<StatSlider>();
        stat.StatText = new SceneObject("Value").AddComponent<RichLabel>();
        stat.StraightSlider = new SceneObject("Bar").AddComponent<Slider>();
        stat.BonusStatText = new SceneObject("Bonus").AddComponent<RichLabel>();

        // A maximum of 0 must not disturb the bar: it stays at 0 after the tick, and the text
        // shows the value alone until IsShowMaximumStat is set and UpdateStat runs again.
        stat.UpdateStat(5, 0);
        Assert.Equal("5", stat.StatText.Text);
        _rt.Tick(0.2f);
        Assert.Equal(0f, stat.StraightSlider.Value);
        stat.IsShowMaximumStat = true;
        stat.UpdateStat(5, 0);
        Assert.Equal("5/0", stat.StatText.Text);

        // The target is 3 / 4 = 0.75. At 0.05 s the bar must be partway, with a wide range that
        // does not tie the test to an exact curve, and by 0.11 s it must have arrived.
        stat.UpdateStat(3, 4);
        _rt.Tick(0.05f);
        Assert.InRange(stat.StraightSlider.Value, 0.2f, 0.55f);
        _rt.Tick(0.06f);
        Assert.Equal(0.75f, stat.StraightSlider.Value, 3);

        // A bonus is shown in brackets with its sign, and a bonus of 0 hides the label.
        stat.ShowBonusStat(12);
        Assert.Equal("(+12)", stat.BonusStatText.Text);
        Assert.True(stat.BonusStatText.SceneObject.ActiveSelf);
        stat.ShowBonusStat(0);
        Assert.False(stat.BonusStatText.SceneObject.ActiveSelf);

        // Without a bar the ring fills at once.
        var ring = new SceneObject("RingStat").AddComponent<StatSlider>();
        ring.CircleSlider = new SceneObject("Ring").AddComponent<Image>();
        ring.UpdateStat(1, 4);
        Assert.Equal(0.25f, ring.CircleSlider.FillAmount);
    }

    /// <summary>
    /// The second toast comes 0.6 s after the first, so the first one's second would end at 1.0 s.
    /// Still being visible at 1.5 s proves that the time was restarted, and 1.7 s is 1.1 s after
    /// the second call.
    /// </summary>
    [Fact]
    public void A_second_toast_gets_its_full_second()
    {
        var obj = new SceneObject("Toast");
        var toast = obj.AddComponent<SablecourtToast>();
        toast.ContentText = new SceneObject("Text", obj.Transform).AddComponent<Label>();
        toast.Show("first");
        _rt.Run(30, 0.02f);
        toast.Show("second");
        _rt.Run(45, 0.02f); // 1.5 s from the first
        Assert.True(obj.ActiveSelf);
        Assert.Equal("second", toast.ContentText.Text);
        _rt.Run(10, 0.02f); // 1.7 s
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void Copy_text_pick_and_scan()
    {
        var copy = new SceneObject("Copy").AddComponent<CopyToClipBoardButton>();
        var copied = 0;
        copy.onCopied.AddListener(() => copied++);
        // With no textComponent there is nothing to copy, and onCopied must stay silent.
        copy.OnInteract();
        Assert.Equal(0, copied);
        copy.textComponent = new SceneObject("Address").AddComponent<Label>();
        copy.textComponent.Text = "0xABCD";
        copy.OnInteract();
        Assert.Equal("0xABCD", Platform.Clipboard.GetText());
        Assert.Equal(1, copied);
        StringUtil.CopyToClipboard("via util");
        Assert.Equal("via util", Platform.Clipboard.GetText());

        var entry = new SceneObject("Entry");
        var pick = entry.AddComponent<TextSelect>();
        // TextSelect gets its text from the RichLabel in a child object. The click passes null as
        // its event, which works only while the handler does not read it. Picking also hides the
        // entry.
        new SceneObject("Text", entry.Transform).AddComponent<RichLabel>().Text = "BSC";
        string? got = null;
        pick.onSelect.AddListener(t => got = t);
        pick.OnPointerClick(null!);
        Assert.Equal("BSC", got);
        Assert.False(entry.ActiveSelf);

        // Has no assertion after it: the step passes if StartScan does not throw.
        new SceneObject("Scan").AddComponent<QRScannerStarter>().StartScan();
    }
}
