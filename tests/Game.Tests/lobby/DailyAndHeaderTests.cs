/*
 * Checks the shop's daily rewards, the lobby header, the stamina packs and the settings popup by
 * calling their handlers and reading the labels and records that result. Every test works through
 * the ShopFixture in _f, which xUnit creates anew because it builds the class once per test, and
 * Dispose releases it. Time is driven by hand: tests move the clock, pass seconds or tick frames,
 * and these are not interchangeable, since a countdown can run while the clock stands still.
 * Popups are given a few ticks after a header button or HideAll before their state is read.
 */
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.lobby;

/// <summary>The daily strip, the header's counters and buttons, the stamina packs and the settings switches.</summary>
public sealed class DailyAndHeaderTests : IDisposable
{
    private readonly ShopFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Amounts rise by 100 from 100, so an amount tells its place in the list: 800 is the eighth
    /// reward. An n of 0 gives an empty list.
    /// </summary>
    private static List<DailyRewardData> Rewards(int n)
    {
        var list = new List<DailyRewardData>();
        for (var i = 0; i < n; i++) list.Add(new DailyRewardData { Type = RewardType.Gold, amount = 100 * (i + 1) });
        return list;
    }

    /// <summary>
    /// The page starts at the index rounded down to a multiple of 7. Index 7 starts at the eighth
    /// reward, 800; with ten rewards only three are left for that page, so four views keep their
    /// old text. Index 3 stays on the first page, which starts at 100.
    /// </summary>
    [Theory]
    [InlineData(14, 7, new[] { 800, 900, 1000, 1100, 1200, 1300, 1400 })]
    [InlineData(10, 7, new[] { 800, 900, 1000, 0, 0, 0, 0 })]
    [InlineData(10, 3, new[] { 100, 200, 300, 400, 500, 600, 700 })]
    public void The_strip_shows_the_page_holding_the_next_reward_as_day_1_to_7_and_leaves_views_past_the_list(int rewards, int index, int[] amounts)
    {
        GameDataManager.DailyRewardDataSo!.DailyRewardLst = Rewards(rewards);
        var strip = _f.Show<ShopPopup>().DailyRewardGUI!;
        // A first rebuild on the first page fills every board; then the index moves on.
        _f.ShopRecord.DailyRewardIndex = index;
        // The 0 is a marker: a view that UpdateGUI does not write still shows it, which is what
        // the rows expect past the end of the list.
        foreach (var view in strip.RewardItemLst) view!.txtAmount!.Text = "0";
        strip.UpdateGUI();
        for (var i = 0; i < 7; i++)
        {
            var view = strip.RewardItemLst[i]!;
            Assert.Equal(amounts[i].ToString(), view.txtAmount!.Text);
            Assert.Equal("Day " + (i + 1), view.DayIndexText!.Text);
            // Only the view at the index's place within its page can be claimed: 7 gives the first
            // view and 3 the fourth.
            Assert.Equal(i == index % 7, view.IsClaimable);
        }
    }

    [Fact]
    public void A_claim_at_23_59_waits_for_midnight_then_another_claims_and_the_last_reward_wraps_to_the_first()
    {
        GameDataManager.DailyRewardDataSo!.DailyRewardLst = Rewards(2);
        // The clock is set before the shop is shown, one minute before the UTC day ends.
        _f.Clock.UtcNowValue = new DateTime(2026, 1, 1, 23, 59, 0, DateTimeKind.Utc);
        var shop = _f.Show<ShopPopup>();
        var first = shop.DailyRewardGUI!.RewardItemLst[0]!;
        Assert.True(first.IsClaimable);
        var gold = _f.Economy.UserGold;
        first.OnButtonClaimClickedHandler();
        Assert.Equal(gold + 100, _f.Economy.UserGold);
        Assert.Equal(1, _f.ShopRecord.DailyRewardIndex);
        // The next reward is due at the coming midnight and not 24 hours after the claim, so this
        // wait lasts one minute.
        Assert.Equal("01/02/2026 00:00:00", _f.ShopRecord.NextRewardTime);
        Assert.All(shop.DailyRewardGUI.RewardItemLst, v => Assert.False(v!.IsClaimable));
        Assert.False(shop.DailyRewardGUI.RewardItemLst[0]!.ActiveVFX!.ActiveSelf);
        Assert.False(shop.IsDailyRewardReady());

        // This lands exactly on midnight, so a time equal to NextRewardTime already counts as
        // ready. UpdateView then makes the open shop look at the clock again.
        _f.Clock.AdvanceSeconds(60);
        shop.UpdateView();
        var second = shop.DailyRewardGUI.RewardItemLst[1]!;
        Assert.True(second.IsClaimable);
        second.OnButtonClaimClickedHandler();
        // The list has two rewards, so the index goes from 1 back to 0. The gold is up by 100 +
        // 200 = 300 in all.
        Assert.Equal(0, _f.ShopRecord.DailyRewardIndex);
        Assert.Equal(gold + 300, _f.Economy.UserGold);
    }

    [Fact]
    public void A_claim_is_on_disk_with_its_grant_so_a_crash_right_after_cannot_claim_again()
    {
        var shop = _f.Show<ShopPopup>();
        shop.DailyRewardGUI!.RewardItemLst[0]!.OnButtonClaimClickedHandler();
        // The test saves nothing itself before the restart, so the index, the waiting time and the
        // gold must all have been stored by the claim.
        _f.Restart();
        Assert.Equal(1, _f.ShopRecord.DailyRewardIndex);
        Assert.False(_f.ShopRecord.IsDailyRewardReady());
        // The player starts with 10000 gold and the first reward of the shipped list adds 500.
        Assert.Equal(10500, _f.Economy.UserGold);
    }

    [Fact]
    public void Energy_reads_against_the_cap_counts_down_below_it_and_each_enable_takes_the_idle_refill()
    {
        var counter = _f.Header.GetComponentInChildren<UserEnergyGUIComponent>()!;
        Assert.Equal("60/60", counter.UserEnergyText!.Text);
        Assert.Equal(string.Empty, counter.CountDownEnergyText!.Text);

        // 60 - 15 = 45 is below the cap of 60, and that is what starts the countdown.
        _f.Economy.DecereaseUserEnergy(15);
        Assert.Equal("45/60", counter.UserEnergyText.Text);
        Assert.NotNull(counter.EnergyCountDownRoutine);
        // Each second shows the time left as it was a second before.
        _f.PassSeconds(1);
        Assert.Equal("00:05:00", counter.CountDownEnergyText.Text);
        _f.PassSeconds(1);
        Assert.Equal("00:04:59", counter.CountDownEnergyText.Text);

        // 45 + 30 = 75 is allowed to pass the cap, and the countdown stops because nothing is left
        // to refill.
        _f.Economy.IncreaseUserEnergy(30, true);
        Assert.Equal("75/60", counter.UserEnergyText.Text);
        Assert.Null(counter.EnergyCountDownRoutine);

        // Ten minutes away with 45: the next enable adds two points.
        _f.Economy.UserEnergy = 45;
        _f.Economy.LastEnergyTime = RecordTime.ToDeviceText(RecordTime.Now.AddMinutes(-10));
        // Turning the component off and on runs its enable step, which pays for the time away: 600
        // s at 300 s a point gives 2 points, 45 to 47.
        counter.Enabled = false;
        counter.Enabled = true;
        Assert.Equal(47, _f.Economy.UserEnergy);
        Assert.Equal("47/60", counter.UserEnergyText.Text);
    }

    [Fact]
    public void The_countdown_logs_its_refill_moment_once_however_often_it_restarts_and_again_when_a_refill_moves_it()
    {
        var counter = _f.Header.GetComponentInChildren<UserEnergyGUIComponent>()!;
        // Reads the log again on each call, so the count covers every countdown line written so
        // far, whichever header wrote it.
        string[] Lines() => _f.Rt.LogSink.Messages(LogLevel.Info).Where(m => m.StartsWith("Energy countdown", StringComparison.Ordinal)).ToArray();
        Assert.Empty(Lines());

        _f.Economy.DecereaseUserEnergy(15);
        var first = Assert.Single(Lines());
        Assert.Contains("next " + RecordTime.ToInvariantText(RecordTime.Now.AddSeconds(300)), first);

        // Restarts aimed at the same refill: a spend below the cap, a re-measure, and a new lobby's header.
        _f.Economy.DecereaseUserEnergy(5);
        counter.OnUserEnergyChangedHandler();
        // A second header under the same parent starts its own countdown for the same record, so
        // the logging must notice the unchanged moment across components.
        HeaderScreens.BuildHeader(_f.Header.Transform.Parent!);
        _f.PassSeconds(3);
        Assert.Single(Lines());

        // The refill lands and the next one is five minutes on: one more line.
        _f.PassSeconds(300);
        // The spends left 60 - 15 - 5 = 40. The 3 s and 300 s passed since then reach one refill
        // at 300 s, which gives 41.
        Assert.Equal(41, _f.Economy.UserEnergy);
        Assert.Equal(2, Lines().Length);
        // The second moment is worked out from the stored refill time, because the clock has
        // already run a little past the refill.
        Assert.True(RecordTime.TryParse(_f.Economy.LastEnergyTime, out var refilled));
        Assert.Contains("next " + RecordTime.ToInvariantText(refilled.AddSeconds(300)), Lines()[1]);
    }

    [Fact]
    public void A_countdown_whose_refill_adds_nothing_measures_again_instead_of_sticking_at_zero()
    {
        var counter = _f.Header.GetComponentInChildren<UserEnergyGUIComponent>()!;
        _f.Economy.UserEnergy = 50;
        _f.Economy.LastEnergyTime = RecordTime.ToDeviceText(RecordTime.Now);
        // The handler is called by hand so that the counter measures from the energy and time just
        // written.
        counter.OnUserEnergyChangedHandler();
        // The clock is not moved: the refill finds no whole step when the countdown ends, and a new one starts.
        for (var i = 0; i < 310; i++) _f.Rt.Runtime.Tick(1f);
        Assert.NotNull(counter.EnergyCountDownRoutine);
        // The 310 ticks outlast the 300 s countdown by ten, so the label must show a newly
        // measured time and not the zero at which the first one ended.
        Assert.NotEqual("00:00:00", counter.CountDownEnergyText!.Text);
        Assert.Equal(50, _f.Economy.UserEnergy);
    }

    [Fact]
    public void The_gold_and_gem_buttons_reaim_an_open_shop_and_the_energy_and_gear_buttons_wait_while_a_popup_is_open()
    {
        _f.Header.OnAddEnergyButtonClidked();
        _f.Tick(3);
        Assert.NotNull(_f.Popups.GetActiveFrame<StaminaPackPopup>());
        _f.Header.OnOpenSettingButtonClicked();
        _f.Header.OnAddGoldButtonClicked();
        _f.Tick(3);
        Assert.Null(_f.Popups.GetActiveFrame<SettingPopup>());
        Assert.Null(_f.Popups.GetActiveFrame<ShopPopup>());
        _f.Popups.HideAll();
        _f.Tick(3);

        _f.Header.OnAddGoldButtonClicked();
        _f.Tick(3);
        var shop = _f.Popups.GetActiveFrame<ShopPopup>()!;
        Assert.NotNull(shop);
        // The shop is the only open popup and must stay so: the gem button below scrolls this one
        // and does not stack a second.
        Assert.Equal(1, _f.Popups.GetActiveFrameCount());
        // Each snap brings its section to the top of the page.
        var scroll = shop.ShopScroll!.Transform;
        // Gives a section's height in the scroll area's own space, so positions before and after
        // scrolling can be compared.
        float Top(Quarnfell.Engine.UI.UIRect section) => scroll.InverseTransformPoint(section.Transform.Position).Y;
        var top = Top(shop.GoldPackContent!);
        // The gem section must not be at the top yet, or the match after the gem button would
        // prove nothing. The last argument compares to one decimal place.
        Assert.NotEqual(top, Top(shop.GemPackContent!), 1);
        _f.Header.OnAddGemButtonClicked();
        _f.Tick(3);
        Assert.Equal(1, _f.Popups.GetActiveFrameCount());
        Assert.Equal(top, Top(shop.GemPackContent!), 1);
    }

    [Fact]
    public void Gold_and_gems_follow_their_events()
    {
        var gold = _f.Header.GetComponentInChildren<UserGoldGUIComponent>()!;
        var gems = _f.Header.GetComponentInChildren<UserGemGUIComponent>()!;
        Assert.Equal("10000", gold.UserGoldText!.Text);
        _f.Economy.IncreaseUserGold(2345);
        _f.Economy.DecereaseUserGem(1);
        Assert.Equal("12345", gold.UserGoldText.Text);
        Assert.Equal("999", gems.UserGemText!.Text);
    }

    [Fact]
    public void The_music_switch_off_sets_volume_0_and_the_mute_flag_and_the_popup_shows_it_off_again()
    {
        var settings = _f.Show<SettingPopup>();
        Assert.True(settings.tsMusic!.CurrentState);
        settings.tsMusic.btn!.OnClick.Invoke();
        Assert.Equal(0f, SoundManager.GetBGMVolume());
        Assert.True(SoundManager.GetBGMMute());
        // The switch sets the background music flag only; GetMusicMute reads a separate one that
        // must stay false.
        Assert.False(SoundManager.GetMusicMute());
        _f.Popups.HideAll();
        _f.Tick(3);
        // Showing the popup again must read the switches back from the sound settings, with the
        // sound switch untouched.
        settings = _f.Show<SettingPopup>();
        Assert.False(settings.tsMusic!.CurrentState);
        Assert.True(settings.tsSound!.CurrentState);
    }

    [Fact]
    public void Stamina_packs_buy_above_the_cap_for_gems_or_by_advert_and_a_shortage_changes_nothing()
    {
        var popup = _f.Show<StaminaPackPopup>();
        var advert = popup.StaninaItemLst[0]!;
        var gems = popup.StaninaItemLst[1]!;
        Assert.True(advert.WatchAdBtn!.SceneObject.ActiveSelf);
        Assert.False(advert.BuyBtn!.SceneObject.ActiveSelf);
        Assert.Equal("+30", advert.ValueText!.Text);
        Assert.Equal("40", gems.PriceText!.Text);

        advert.OnButtonWatchAdClickedHandler();
        // 60 + 30 = 90, so a pack may pass the cap of 60. The advert then locks for one hour,
        // shown without leading zeros as 1:0:0.
        Assert.Equal(90, _f.Economy.UserEnergy);
        Assert.Equal("Stamina received", _f.ToastText);
        Assert.False(advert.WatchAdBtn.Interactable);
        Assert.Equal("1:0:0", advert.AdCountDownText!.Text);

        // One gem short of the price of 40. The confirm step still opens, and the shortage is
        // reported only on confirming.
        _f.Economy.UserGem = 39;
        gems.OnButtonBuyClickedHandler();
        Assert.True(popup.ConfirmBuyPopup!.IsShown);
        popup.ConfirmBuyPopup.OnButtonConfirmClickedHandler();
        Assert.Equal("Not enough gem", _f.ToastText);
        Assert.Equal(90, _f.Economy.UserEnergy);
        Assert.Equal(39, _f.Economy.UserGem);

        // Two seconds more than the hour, so the wait is clearly over when the button is checked.
        _f.PassSeconds(3602);
        Assert.True(advert.WatchAdBtn.Interactable);
        Assert.Equal("Open", advert.AdCountDownText.Text);
    }
}
