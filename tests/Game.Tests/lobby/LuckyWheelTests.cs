/*
 * Checks the lucky wheel from its landing geometry up to the popup and the hub button. The
 * geometry test builds a bare wheel in its own runtime, while the popup tests run in a
 * LobbyTowerFixture and press the popup's handlers directly. A spin is then followed by advancing
 * frames, and its effects are read from the wheel, the gem balance, the saved record and the HUD's
 * input switch. The reward reveal goes through a static hook on the popup, so the test that
 * replaces it has to put it back.
 */
using System.Numerics;
using Brennix.Utilities;
using Lumbrel.Base.UI;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;
using Quarnfell.GameData;
using Quarnfell.UI;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.lobby;

/// <summary>The lucky wheel: its landing, the free and the gem spin, input during the spin, the hub button.</summary>
public sealed class LuckyWheelTests
{
    [Fact]
    public void Every_spin_lands_inside_its_piece_clear_of_both_edges_after_ten_whole_turns()
    {
        // The fixed seed makes the 2000 landings the same on each run, so a failure can be
        // repeated.
        using var core = new CoreTestRuntime(new RuntimeOptions { RandomSeed = 7 });
        var obj = new SceneObject("Wheel");
        obj.AddComponent<UIRect>();
        var rotate = obj.AddComponent<DOTweenLocalRotate>(r => { r.Target = obj.Transform; r.Duration = 4f; r.Mode = RotateMode.FastBeyond360; });
        var pieces = new LuckyWheelPiece[8];
        for (var i = 0; i < 8; i++) pieces[i] = new SceneObject("Piece" + i, obj.Transform).AddComponent<LuckyWheelPiece>();
        var wheel = obj.AddComponent<LuckyWheelGUI>(g => { g.spinRotater = rotate; g.pieces = pieces; });
        wheel.Init();
        // Eight pieces share the circle, so one spans 360 / 8 = 45 degrees, and the bias of 2.25
        // is a twentieth of that, kept free at both edges.
        Assert.Equal((45f, 2.25f), (wheel.pieceAngle, wheel.biasAngle));
        // Piece 2 covers 90 to 135 degrees; taking 2.25 off each end leaves 92.25 to 132.75.
        Assert.Equal((92.25f, 132.75f), wheel.LandingRange(2));
        for (var spin = 0; spin < 2000; spin++)
        {
            // The remainder walks through the eight pieces in turn, which gives 250 random
            // landings for each.
            var piece = spin % 8;
            wheel.SpinToIndex(piece, null, null);
            // Ten whole turns are 3600 degrees, so what remains is the angle within the target
            // piece. With fewer or more turns the range check below would fail.
            var z = rotate.To.Z - 3600f;
            // The slack of a thousandth of a degree absorbs float rounding, which is coarser at
            // values near 3600 than near zero.
            Assert.InRange(z, 45f * piece + 2.25f - 1e-3f, 45f * (piece + 1) - 2.25f + 1e-3f);
        }
    }

    [Fact]
    public void A_fresh_wheel_offers_the_free_spin_on_the_hub_and_in_the_popup()
    {
        using var f = new LobbyTowerFixture();
        var button = HubButton();
        Assert.Equal("Free Spin", button.txtTime!.Text);
        Assert.True(button.alert!.AlertImg!.SceneObject.ActiveSelf);
        var popup = f.Show<LuckyWheelPopup>();
        Assert.True(popup.btnWatchAd!.SceneObject.ActiveSelf && popup.btnWatchAd.Interactable);
        Assert.False(popup.txtTime!.SceneObject.ActiveSelf);
        Assert.Equal("30", popup.txtPrice!.Text);
        Assert.Equal("200", popup.luckyWheelGUI!.pieces[0].txtAmount!.Text);
    }

    [Fact]
    public void A_free_spin_moves_the_next_one_six_hours_ahead_blocks_input_until_the_highlight_and_reveals_what_it_granted()
    {
        using var f = new LobbyTowerFixture();
        var revealed = new List<(string Title, int Lines)>();
        var before = LuckyWheelPopup.RevealRewards;
        // The hook is static and would outlive this test, so the old delegate is kept above and
        // restored in the finally block even when an assertion throws.
        LuckyWheelPopup.RevealRewards = (title, lines) => revealed.Add((title, lines.Count));
        try
        {
            var popup = f.Show<LuckyWheelPopup>();
            var posts = 0;
            EventDispatcher.RegisterListener(LuckyWheelPopup.FreeSpinChangedEvent, _ => posts++);
            popup.OnWatchAdsButtonClicked();
            // The spin may begin some frames after the click; the loop allows up to five and stops
            // at the first frame in which the wheel turns.
            for (var i = 0; i < 5 && !popup.luckyWheelGUI!.IsSpinning; i++) f.Tick();
            var wheel = popup.luckyWheelGUI!;
            Assert.True(wheel.IsSpinning);
            Assert.Equal(1, posts);
            Assert.False(HUDManager.Instance!.Enabled, "input is ignored while the wheel turns");
            // Granted and saved before the wheel turns.
            Assert.NotEmpty(popup.claimedRewards);
            Assert.Contains("NextRefreshTime", f.Store.GetString(K.LUCKY_WHEEL_DATA));

            f.RunFor(1f);
            Assert.Equal("05:59:59", HubButton().txtTime!.Text);
            Assert.False(HubButton().alert!.AlertImg!.SceneObject.ActiveSelf);
            popup.OnBuyButtonClicked(); // ignored mid-spin: nothing is spent
            // The balance is still the starting 100, so the second press did not take the price of
            // 30.
            Assert.Equal(100, GameDataManager.UserEconomyData.UserGem);

            // The device clock moves on five seconds while the wheel turns.
            ((ManualClock)f.Runtime.Clock).UtcNowValue += TimeSpan.FromSeconds(5);
            f.RunFor(4f);
            Assert.False(wheel.IsSpinning);
            Assert.True(HUDManager.Instance.Enabled, "input comes back once the highlight ends");
            Assert.Equal(new[] { ("Lucky Wheel Rewards", popup.claimedRewards.Count) }, revealed);
            // Frames have run for 1 + 4 = 5 seconds and the clock was also moved 5 seconds, yet
            // the text stands only 5 seconds below six hours, so the two do not add up.
            Assert.Equal("Next spin after 05:59:55", popup.txtTime!.Text);
            Assert.False(popup.btnWatchAd!.Interactable);

            // The result piece stands under the pointer, framed.
            var piece = wheel.pieces[wheel.curIndex];
            var centre = wheel.spinRotater!.Target!.Position;
            var towards = Vector3.Normalize(piece.imgIcon!.Transform.Position - centre);
            // For a unit vector, Y is the cosine of its angle to straight up. Half a piece is 22.5
            // degrees, so Y above about 0.924 means the icon lies within half a piece of the
            // pointer.
            Assert.True(towards.Y > MathF.Cos(22.5f * MathF.PI / 180f) - 1e-3f, $"piece {wheel.curIndex} points {towards}");
            Assert.True(wheel.rtHighlight!.SceneObject.ActiveSelf);
            Assert.Same(piece.rtHighlight, wheel.rtHighlight.Transform.Parent);
        }
        finally
        {
            LuckyWheelPopup.RevealRewards = before;
        }
    }

    /// <summary>
    /// The price is 30 gems: with 30 the wheel spins and leaves 0, with 29 nothing is spent and the
    /// notice asks for 30 - 29 = 1.
    /// </summary>
    [Theory]
    [InlineData(30, true, 0)]
    [InlineData(29, false, 29)]
    public void A_gem_spin_costs_the_price_and_a_shortage_asks_for_the_missing_gems(int gems, bool spins, int left)
    {
        using var f = new LobbyTowerFixture();
        var economy = GameDataManager.UserEconomyData;
        economy.UserGem = gems;
        var popup = f.Show<LuckyWheelPopup>();
        // Taken before the purchase, to show below that a paid spin leaves the time of the next
        // free one alone.
        var next = GameDataManager.LuckyWheelData!.NextRefreshTime;
        popup.OnBuyButtonClicked();
        f.Tick();
        Assert.Equal(left, economy.UserGem);
        Assert.Equal(spins, popup.luckyWheelGUI!.IsSpinning);
        Assert.Equal(next, GameDataManager.LuckyWheelData.NextRefreshTime);
        var notice = f.Popups.GetFrameOnTop<NoticePopup>();
        if (spins) Assert.Null(notice);
        else
        {
            Assert.Equal("You need 1 gem to spin wheel, do you want to get more gem?", notice!.messageText!.Text);
            Assert.DoesNotContain("Not enough gold", f.ToastText());
        }
    }

    [Fact]
    public void A_wheel_whose_piece_views_miscount_its_pieces_refuses_to_spin_and_leaves_input_free()
    {
        using var f = new LobbyTowerFixture();
        var popup = f.Show<LuckyWheelPopup>();
        // Cutting the views to seven makes their number disagree with the wheel's eight rewards,
        // and both ways of spinning must then stop before they charge, save or lock input.
        popup.luckyWheelGUI!.pieces = popup.luckyWheelGUI.pieces[..7];
        popup.OnBuyButtonClicked();
        popup.OnWatchAdsButtonClicked();
        f.Tick();
        Assert.Equal(100, GameDataManager.UserEconomyData.UserGem);
        Assert.False(popup.luckyWheelGUI.IsSpinning);
        Assert.True(HUDManager.Instance!.Enabled);
        Assert.True(GameDataManager.LuckyWheelData!.IsFreeSpinReady());
        Assert.Contains(f.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message == LuckyWheelGUI.MiscountedPieces);
    }

    /// <summary>
    /// The hours are the total, not the hours within a day: 26:03:04 is one day and two hours,
    /// which the Hours part of a TimeSpan would give as 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "00:00:00")]
    [InlineData(5, 59, 59, "05:59:59")]
    [InlineData(26, 3, 4, "26:03:04")]
    [InlineData(123, 0, 1, "123:00:01")]
    public void Countdowns_show_total_hours_two_digits_at_least(int h, int m, int s, string text) =>
        Assert.Equal(text, WheelTime.Text(new TimeSpan(h, m, s)));

    private static LuckyWheelButtonGUI HubButton() =>
        PanelHUD.Instance!.GetFrame<LobbyPanel>()!.LuckyWheelButton!;
}
