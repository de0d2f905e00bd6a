/*
 * Checks the lobby popups for heroes, captains and troops, and the stats panel they show levels
 * in, by calling click handlers directly and reading back labels, buttons, records and notices.
 * Every class owns a RosterScreenFixture, which holds the records, opens popups and runs frames. A
 * test sets gold, unlocks or open chapters, shows a popup, acts on it and compares the result.
 * Some stats arrive late, after CompleteLoads, so several tests look at a popup both before and
 * after that call. InfoStatsGUITests skips the popups and moves its panel's time forward by hand.
 */
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.lobby;

/// <summary>
/// xUnit builds a new instance for every test case, so _f and the records behind it start fresh
/// each time and Dispose runs after each case.
/// </summary>
public sealed class HeroLobbyPopupTests : IDisposable
{
    private readonly RosterScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("Hero2", 1)]
    [InlineData("Hero9", 0)]
    [InlineData("", 0)]
    public void Opening_selects_the_hero_in_use_or_else_the_first(string usingHero, int selected)
    {
        // The hero in use is set before the popup opens, since the selection is read right after
        // Show with no click between. Hero2 gives index 1; an unknown id and an empty one both
        // fall back to index 0.
        _f.Roster.UseHero(usingHero);

        var popup = _f.Show<HeroLobbyPopup>();

        Assert.Equal(selected, popup.selectID);
    }

    [Theory]
    [InlineData(0, false, 2)]
    [InlineData(2, true, 0)]
    [InlineData(1, true, 2)]
    public void Next_and_previous_wrap_round_the_list(int from, bool next, int expected)
    {
        var popup = _f.Show<HeroLobbyPopup>();
        // The list has three heroes, so indexes run from 0 to 2: previous from 0 lands on 2, next
        // from 2 lands on 0, and next from 1 is a plain step to 2.
        popup.SelectHero(from);

        if (next) popup._OnNextButtonClicked(); else popup._OnPreviousButtonClicked();

        Assert.Equal(expected, popup.selectID);
    }

    [Fact]
    public void Tapping_the_selected_badge_changes_nothing()
    {
        var popup = _f.Show<HeroLobbyPopup>();
        // The null acts as a marker. Had SelectHero gone through a full selection again, it would
        // have filled heroData; finding it still null shows that choosing the current index
        // returns early.
        popup.heroData = null;

        popup.SelectHero(popup.selectID);

        Assert.Null(popup.heroData);
    }

    [Fact]
    public void The_hero_in_use_reads_Using_and_cannot_be_tapped_every_other_unlocked_one_reads_Use()
    {
        // Both heroes must be unlocked, because a locked one shows the unlock button and not
        // btUse. The second argument is the level.
        _f.Roster.AddHeroUnlock("Hero1", 2);
        _f.Roster.AddHeroUnlock("Hero2", 1);
        _f.Roster.UseHero("Hero1");
        var popup = _f.Show<HeroLobbyPopup>();

        Assert.Equal(("Using", false), (RosterScreenFixture.Caption(popup.btUse!), popup.btUse!.Interactable));
        // Moving to Hero2 changes the view but not the roster, so the caption must follow the
        // comparison between the hero shown and the hero in use.
        popup._OnNextButtonClicked();
        Assert.Equal(("Use", true), (RosterScreenFixture.Caption(popup.btUse!), popup.btUse!.Interactable));

        // Acts on the hero in view, which is now Hero2. The popup stays open, so the same button
        // has to be redrawn as Using and switched off.
        popup.OnClickUseHero();

        Assert.Equal("Hero2", _f.Roster.UsingHero);
        Assert.Equal(("Using", false), (RosterScreenFixture.Caption(popup.btUse!), popup.btUse!.Interactable));
    }

    [Fact]
    public void A_locked_hero_shows_level_one_with_its_gains_the_price_and_the_unlock_button()
    {
        // One gold below the price of 60, the nearest amount at which the unlock alert must stay
        // off.
        _f.Economy.UserGold = 59;
        var popup = _f.Show<HeroLobbyPopup>();
        var stats = popup.InfoStats!;

        Assert.True(popup.btUnlock!.SceneObject.ActiveSelf);
        Assert.False(popup.btLvUp!.SceneObject.ActiveSelf);
        var hero = RosterScreenFixture.Hero1;
        // The next column shows a gain, not a total: the difference between level 2 and level 1
        // with a plus sign in front. A locked hero is shown as if it had level 1.
        Assert.Equal(("1", hero.HealLv(1).ToString(), "+" + (hero.HealLv(2) - hero.HealLv(1))), (stats.txtLevel!.Text, stats.txtCurHP!.Text, stats.txtNextHP!.Text));
        Assert.Equal("60", popup.costUnlock!.Text);
        // Passes when there is no alert object as well as when its image is hidden; the Exists
        // test comes first so that AlertImg is not read on an absent alert.
        Assert.False(popup.UnlockAlert.Exists() && popup.UnlockAlert.AlertImg!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The price is 60. With 60 gold the purchase leaves 0; with 59 nothing is spent and the notice
    /// names 60 - 59 = 1 missing gold. A null in the last column means the purchase goes through.
    /// </summary>
    [Theory]
    [InlineData(60, 0, null)]
    [InlineData(59, 59, 1)]
    public void Unlocking_pays_the_exact_price_or_names_the_gold_missing(int gold, int goldAfter, int? missing)
    {
        _f.Economy.UserGold = gold;
        var popup = _f.Show<HeroLobbyPopup>();

        popup.OnClickUnlockHero();
        // Frames have to run before the notice is read, as the notice is itself a popup.
        _f.Tick(3);

        Assert.Equal(goldAfter, _f.Economy.UserGold);
        // Compares two booleans, so the shortage case also proves that the hero did not reach
        // level 1.
        Assert.Equal(missing is null, GameDataManager.GetHeroLevel("Hero1") == 1);
        Assert.Equal(missing is null ? null : RosterNotices.Message(HeroLobbyPopup.UnlockNotice, missing.Value), _f.Notice);
        // The shortage notice must carry a confirm action, not just a text to dismiss.
        if (missing is not null) Assert.NotNull(_f.Popups.GetActiveFrame<NoticePopup>()!._onConfirm);
        if (missing is null) Assert.True(popup.btLvUp!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_level_up_from_three_costs_three_times_the_step_and_a_shortage_names_the_rest()
    {
        _f.Roster.AddHeroUnlock("Hero1", 3);
        // A level-up costs the current level times 60, so level 3 costs 180 and 185 gold leaves 5.
        // At level 4 the next one costs 240, and the notice must name 240 - 5 = 235.
        _f.Economy.UserGold = 3 * 60 + 5;
        var popup = _f.Show<HeroLobbyPopup>();
        Assert.Equal("180", popup.costLvUp!.Text);

        popup.OnClickUpHero();

        Assert.Equal((4, 5), (GameDataManager.GetHeroLevel("Hero1"), _f.Economy.UserGold));
        Assert.Equal("4", popup.InfoStats!.txtLevel!.Text);
        popup.OnClickUpHero();
        _f.Tick(3);
        Assert.Equal(RosterNotices.Message(HeroLobbyPopup.UpgradeNotice, 4 * 60 - 5), _f.Notice);
    }

    [Fact]
    public void Stats_still_loading_show_question_marks_and_keep_unlock_shut_a_late_answer_for_another_hero_is_dropped()
    {
        // Far more than the price, so that a refusal below can come only from the missing stats
        // and not from a shortage of gold.
        _f.Economy.UserGold = 1000;
        var popup = _f.Show<HeroLobbyPopup>();
        // The stats of the hero at index 2 are held back until CompleteLoads.
        popup.SelectHero(2);

        Assert.Equal("??", popup.InfoStats!.txtCurHP!.Text);
        Assert.False(popup.btUnlock!.Interactable);
        // Calls the handler directly, past the disabled button, to show that the handler refuses
        // on its own.
        popup.OnClickUnlockHero();
        Assert.Equal(1000, _f.Economy.UserGold);

        // The selection moves away while the load for index 2 is still pending. When that answer
        // comes, it must not overwrite the name, health or heroData of the hero now in view.
        popup.SelectHero(0);
        _f.CompleteLoads();

        Assert.Equal(("Bram", "500"), (popup.txtName!.Text, popup.InfoStats.txtCurHP.Text));
        Assert.Same(RosterScreenFixture.Hero1, popup.heroData);
        // The late stats were dropped from the view but not lost: choosing index 2 again shows
        // them without another CompleteLoads.
        popup.SelectHero(2);
        Assert.Equal(("Late", "900", true), (popup.txtName.Text, popup.InfoStats.txtCurHP.Text, popup.btUnlock.Interactable));
    }

    [Fact]
    public void The_selected_badge_is_outlined_and_locked_ones_are_shaded()
    {
        _f.Roster.AddHeroUnlock("Hero2", 1);
        _f.Roster.UseHero("Hero2");
        var popup = _f.Show<HeroLobbyPopup>();
        _f.Tick(2);
        var list = popup.selectHeroList!;

        var outlined = new List<string>();
        var shaded = new List<string>();
        // Walks the visible rows, so the expected lists hold only while all three badges fit on
        // screen.
        for (var i = 0; i < list.VisibleItemsCount; i++)
        {
            var view = (HeroLobbyItemView)list.GetItemViewsHolder(i).GetViewComponent()!;
            if (view.imgSelectOutline!.SceneObject.ActiveSelf) outlined.Add(view.heroID);
            if (view.imgShadow!.SceneObject.ActiveSelf) shaded.Add(view.heroID);
        }

        // The two marks are independent: the outline follows the selection, the shade follows the
        // missing unlock. Hero2 is selected and unlocked, so it has the first and not the second.
        Assert.Equal(["Hero2"], outlined);
        Assert.Equal(["Hero1", "Hero3"], shaded);
    }
}

public sealed class CaptainLobbyPopupTests : IDisposable
{
    private readonly RosterScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The placeholder's model has no id and therefore appears as null in the result.
    /// </summary>
    private static string?[] Ids(CaptainLobbyList list) => RosterScreenFixture.Models(list).Select(m => m.strID).ToArray();

    /// <summary>
    /// Captain3 is absent with chapter 2 open and present with 9, yet it stands before Captain5,
    /// which was there already. The order therefore comes from the catalogue and not from when a
    /// chapter opens. With 0 the placeholder is the sole row.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "Captain1", "Captain2", "Captain5", null })]
    [InlineData(0, new string?[] { null })]
    [InlineData(9, new[] { "Captain1", "Captain2", "Captain3", "Captain5", null })]
    public void The_list_holds_the_captains_of_open_chapters_in_catalogue_order_then_the_placeholder(int unlocked, string?[] expected)
    {
        _f.Progress.UnlockedChapterID = unlocked;

        var popup = _f.Show<CaptainLobbyPopup>();

        Assert.Equal(expected, Ids(popup.unlockList!));
        Assert.False(RosterScreenFixture.Models(popup.unlockList!)[^1].isUnlock);
    }

    /// <summary>
    /// The target is the row before the wanted one, held at 0 at the top: 5 gives 4, while 1 and 0
    /// both give 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(5, 4)]
    public void A_scroll_to_a_captain_puts_the_row_above_it_first(int row, int target) =>
        Assert.Equal(target, CaptainLobbyList.ScrollTarget(row));

    [Fact]
    public void The_placeholder_row_matches_only_an_absent_id()
    {
        var item = new SceneObject("Row").AddComponent<CaptainLobbyItem>();
        // The model leaves strID unset. An empty string must not count as that absent id, which is
        // why "" and null are checked separately.
        item.UpdateView(0, new CaptainLobbyModel { isUnlock = false });

        Assert.False(item.IsModelID("Captain1"));
        Assert.False(item.IsModelID(""));
        Assert.True(item.IsModelID(null));
    }

    [Fact]
    public void A_row_shows_the_locked_look_until_its_stats_arrive()
    {
        var popup = _f.Show<CaptainLobbyPopup>();
        // Searches the visible rows again on every call, so the assertions after CompleteLoads do
        // not depend on a view found earlier. It throws with the id when the row is off screen.
        CaptainLobbyItem Row(string id)
        {
            var list = popup.unlockList!;
            for (var i = 0; i < list.VisibleItemsCount; i++)
                if (list.GetItemViewsHolder(i).GetViewComponent() is CaptainLobbyItem item && item.IsModelID(id)) return item;
            throw new InvalidOperationException(id + " is not visible");
        }

        // Captain5's chapter is open, but the row needs stats for its name and level; until they
        // arrive it looks locked and hides the use button.
        Assert.Equal(("???????", false), (Row("Captain5").txName!.Text, Row("Captain5").btnUse!.SceneObject.ActiveSelf));
        _f.CompleteLoads();
        Assert.Equal(("Slow", "Lv.1", true), (Row("Captain5").txName!.Text, Row("Captain5").txLevel!.Text, Row("Captain5").btnUse!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Deploying_fills_a_slot_and_withdrawing_empties_it_five_full_slots_say_so_and_change_nothing()
    {
        var popup = _f.Show<CaptainLobbyPopup>();
        var row = (CaptainLobbyItem)popup.unlockList!.GetItemViewsHolder(0).GetViewComponent()!;

        row.OnClickUse();
        Assert.Equal("Captain1", _f.Roster.UseCaptainList[0]);
        Assert.True(popup.removeButtons[0]!.ActiveSelf);
        // The row is fetched again because the click may have refreshed the list. The toggle's
        // state is false while the captain is deployed, and the same handler then withdraws him.
        row = (CaptainLobbyItem)popup.unlockList.GetItemViewsHolder(0).GetViewComponent()!;
        Assert.False(row.btnUse!.CurrentState);
        row.OnClickUse();
        // Withdrawing writes an empty id into the slot, so the list keeps its length and the slot
        // keeps its place.
        Assert.Equal("", _f.Roster.UseCaptainList[0]);
        Assert.Same(popup.spCaptainEmptySlot, popup.useAvatars[0]!.Sprite);

        // Fills the slots in the record itself with Captain10 to Captain14. Captain1 is not among
        // them, so the next click is an attempt to deploy and must fail with the full-list error.
        for (var i = 0; i < 5; i++) _f.Roster.UseCaptainList[i] = "Captain" + (10 + i);
        row = (CaptainLobbyItem)popup.unlockList.GetItemViewsHolder(0).GetViewComponent()!;
        row.OnClickUse();

        Assert.Equal(ErrorUserMgr.TextOf(ActionUserError.FULL_LIST), _f.ToastText);
        Assert.DoesNotContain("Captain1", _f.Roster.UseCaptainList);
    }

    [Fact]
    public void The_remove_button_of_a_slot_withdraws_its_captain()
    {
        // Slots fill from the front in order of use: Captain2 takes slot 0 and Captain1 takes slot
        // 1.
        _f.Roster.UseCaptain("Captain2");
        _f.Roster.UseCaptain("Captain1");
        var popup = _f.Show<CaptainLobbyPopup>();

        popup.OnClickRemoveCaption(0);

        // Clearing slot 0 leaves a gap; Captain1 must not slide down into it.
        Assert.Equal(["", "Captain1"], _f.Roster.UseCaptainList.Take(2));
        Assert.False(popup.removeButtons[0]!.ActiveSelf);
        Assert.True(popup.removeButtons[1]!.ActiveSelf);
    }
}

public sealed class CaptainInfoPopupTests : IDisposable
{
    private readonly RosterScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The model carries just the id and the unlocked flag; the level and cards that the popup
    /// shows come from the records, so a test sets those before calling this.
    /// </summary>
    private CaptainInfoPopup Details(string id)
    {
        var popup = _f.Show<CaptainInfoPopup>();
        popup.SetCaptainInfo(new CaptainLobbyModel { strID = id, isUnlock = true });
        return popup;
    }

    /// <summary>
    /// Looked up on each use and not kept in a static field, as it depends on data loaded in
    /// GameDataManager. Captain1's stats must already be there, or the first member read fails on
    /// null.
    /// </summary>
    private static CaptainStats Harl => (CaptainStats)GameDataManager.GetCharacterData("Captain1")!;

    /// <summary>
    /// Going from level 4 to 5: the first case lacks one card, the second lacks one gold and one
    /// card, the third lacks one gold. The second is the deciding one, since both notices would
    /// apply and gold must win.
    /// </summary>
    [Theory]
    [InlineData(true, -1, "fragments", 1)]
    [InlineData(false, -1, "gold", 1)]
    [InlineData(false, 0, "gold", 1)]
    public void A_shortage_names_what_is_missing_the_gold_notice_winning(bool enoughGold, int cardsShort, string notice, int missing)
    {
        _f.Roster.AddCaptainUnlock("Captain1", 4);
        var next = 5;
        _f.Economy.UserGold = Harl.GoldUpLv(next) - (enoughGold ? 0 : missing);
        _f.Roster.AddCaptainCard("Captain1", Harl.NeedCardLv(next) + cardsShort);
        var popup = Details("Captain1");

        popup.OnClickEnhance();
        _f.Tick(3);

        // The missing argument counts gold. The card shortage is taken from cardsShort with its
        // sign turned, so -1 becomes 1.
        var expected = notice == "gold"
            ? RosterNotices.Message(RosterNotices.CaptainGoldNotice, missing)
            : RosterNotices.Message(RosterNotices.CardNotice, -cardsShort);
        Assert.Equal(expected, _f.Notice);
        Assert.Equal(4, GameDataManager.GetCaptainLevel("Captain1"));
    }

    /// <summary>
    /// The boundary is inclusive: 20 of 20 counts as enough, 19 of 20 does not.
    /// </summary>
    [Theory]
    [InlineData(19, 20, "F0544C")]
    [InlineData(20, 20, "78DC6E")]
    public void The_owned_cards_are_coloured_by_whether_they_cover_the_next_level(int owned, int need, string hex)
    {
        var popup = _f.Show<CaptainInfoPopup>();
        // OwnedCards only formats the colour it is given, so the rule is applied here; the
        // expected hex values pin down the popup's two colours.
        var colour = owned < need ? popup.noenoughCardColor : popup.enoughCardColor;

        Assert.Equal($"Owned cards: <color=#{hex}>{owned}</color>/{need}", CaptainInfoPopup.OwnedCards(owned, need, colour));
    }

    [Fact]
    public void An_enhance_pays_gold_and_cards_and_counts_the_current_column_up()
    {
        // The surplus of 7 gold and 3 cards shows below that exactly the price of level 2 is
        // taken.
        _f.Economy.UserGold = Harl.GoldUpLv(2) + 7;
        _f.Roster.AddCaptainCard("Captain1", Harl.NeedCardLv(2) + 3);
        var popup = Details("Captain1");
        var stats = popup.InfoStats!;
        Assert.Equal($"Owned cards: <color=#78DC6E>{Harl.NeedCardLv(2) + 3}</color>/{Harl.NeedCardLv(2)}", popup.ownCard!.Text);

        popup.OnClickEnhance();

        Assert.Equal((2, 7, 3), (GameDataManager.GetCaptainLevel("Captain1"), _f.Economy.UserGold, GameDataManager.GetCaptainNumCard("Captain1")));
        // The record already holds level 2 while the panel still counts, so the left column keeps
        // the old label until the numbers arrive.
        Assert.True(stats.IsCounting);
        Assert.Equal("Level 1", stats.currNLevel!.Text);
        // Enough frames to outlast the count; the label and the final numbers change when it ends.
        _f.Tick(150);
        Assert.Equal(("Level 2", Harl.HealLv(2).ToString()), (stats.currNLevel.Text, stats.currNHP!.Text));
        // The 3 cards left are now measured against level 3, hence the colour for too few.
        Assert.Equal($"Owned cards: <color=#F0544C>3</color>/{Harl.NeedCardLv(3)}", popup.ownCard.Text);
    }

    [Fact]
    public void Details_whose_stats_have_not_arrived_show_dashes_and_cannot_enhance_until_they_do()
    {
        _f.Economy.UserGold = 100_000;
        var popup = Details("Captain5");

        Assert.Equal(("Level --", "--", false), (popup.InfoStats!.currLevel!.Text, popup.InfoStats.currHP!.Text, popup.btLvUp!.Interactable));
        // Gold is plentiful and the button is bypassed, so the unchanged balance shows that the
        // handler itself waits for the stats.
        popup.OnClickEnhance();
        Assert.Equal(100_000, _f.Economy.UserGold);

        _f.CompleteLoads();

        // The level is read from currNLevel here and from currLevel above: without stats the panel
        // uses its one-level group, with stats it uses the two-column group.
        Assert.Equal(("Slow", true, "Level 1"), (popup.captainName!.Text, popup.btLvUp.Interactable, popup.InfoStats.currNLevel!.Text));
    }
}

public sealed class InfoStatsGUITests : IDisposable
{
    private readonly RosterScreenFixture _f = new();
    private readonly InfoStatsGUI _stats;
    private static readonly CaptainStats Stats = new() { StringID = "Captain1", _heal = 300, _minAttackDamage = 20, _attackSpeed = 0.8f, MultiplyLevel = 1.5f };

    /// <summary>
    /// Wires the panel by hand. The labels hang directly under the panel and not under the two
    /// groups, which is enough because the tests read label texts and the groups' own active flags.
    /// </summary>
    public InfoStatsGUITests()
    {
        var obj = new SceneObject("Stats");
        _stats = obj.AddComponent<InfoStatsGUI>();
        Label L(string name) => new SceneObject(name, obj.Transform).AddComponent<Label>();
        _stats.CurrentInfo = new SceneObject("Current", obj.Transform);
        _stats.UpgradeInfo = new SceneObject("Upgrade", obj.Transform);
        (_stats.currLevel, _stats.currHP, _stats.currATK, _stats.currAS) = (L("l"), L("h"), L("a"), L("s"));
        (_stats.currNLevel, _stats.currNHP, _stats.currNATK, _stats.currNAS) = (L("nl"), L("nh"), L("na"), L("ns"));
        (_stats.nextLevel, _stats.nextHP, _stats.nextATK, _stats.nextAS) = (L("xl"), L("xh"), L("xa"), L("xs"));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// These are the currN labels, the left column of the two-column view, not the curr labels of
    /// the one-level group.
    /// </summary>
    private string[] Current => [_stats.currNLevel!.Text, _stats.currNHP!.Text, _stats.currNATK!.Text, _stats.currNAS!.Text];
    private string[] Next => [_stats.nextLevel!.Text, _stats.nextHP!.Text, _stats.nextATK!.Text, _stats.nextAS!.Text];
    /// <summary>
    /// Rounds down as the panel does, so a value of 12.9 during a count is expected as 12.
    /// </summary>
    private static string W(float v) => ((int)MathF.Floor(v)).ToString();

    [Fact]
    public void Upgrading_from_four_to_five_counts_up_under_the_old_label_then_both_columns_move_on()
    {
        // The order matters: the first call settles level 4, SetEffectChange arms the effect, and
        // the next SetCurrentNext starts the count from the old values in place of jumping to the
        // new ones.
        _stats.SetCurrentNext(Stats, 4);
        _stats.SetEffectChange();
        _stats.SetCurrentNext(Stats, 5);

        // The count lasts two seconds and is linear, so one second lands on the average of levels
        // 4 and 5. The right column still shows level 5 as the goal.
        _stats.Step(1f);
        var halfway = (Stats.HealLv(4) + Stats.HealLv(5)) / 2f;
        Assert.Equal(["Level 4", W(halfway), W((Stats.MinDamageLv(4) + Stats.MinDamageLv(5)) / 2f), "0.8"], Current);
        Assert.Equal(["Level 5", W(Stats.HealLv(5)), W(Stats.MinDamageLv(5)), "0.8"], Next);

        // The end of the count moves both columns on by one level together. Attack speed stays at
        // 0.8 throughout, as it does not grow with the level.
        _stats.Step(1f);
        Assert.Equal(["Level 5", W(Stats.HealLv(5)), W(Stats.MinDamageLv(5)), "0.8"], Current);
        Assert.Equal(["Level 6", W(Stats.HealLv(6)), W(Stats.MinDamageLv(6)), "0.8"], Next);
        Assert.False(_stats.IsEffectChange || _stats.IsCounting);
    }

    [Fact]
    public void A_frame_longer_than_the_time_left_ends_on_the_exact_targets()
    {
        _stats.SetCurrentNext(Stats, 1);
        _stats.SetEffectChange();
        _stats.SetCurrentNext(Stats, 2);
        _stats.Step(0.3f);

        // Only 1.7 of the two seconds are left, so a step of 9 must be cut off at the end and not
        // carry the values past level 2.
        _stats.Step(9f);

        // Compares the raw values, because the labels round down and would hide an error smaller
        // than one.
        Assert.Equal((Stats.HealLv(2), Stats.MinDamageLv(2)), (_stats.valueHP, _stats.valueATK));
        Assert.Equal(["Level 2", W(Stats.HealLv(2)), W(Stats.MinDamageLv(2)), "0.8"], Current);
    }

    [Fact]
    public void No_stats_show_the_one_level_group_with_dashes_and_keep_a_pending_effect_flag()
    {
        _stats.SetEffectChange();

        // Without stats the level 3 passed in is not shown either. The call must not use up the
        // armed effect, so the flag is still set afterwards.
        _stats.SetCurrentNext(null, 3);

        Assert.True(_stats.CurrentInfo!.ActiveSelf);
        Assert.False(_stats.UpgradeInfo!.ActiveSelf);
        Assert.Equal(["Level --", "--", "--", "--"], new[] { _stats.currLevel!.Text, _stats.currHP!.Text, _stats.currATK!.Text, _stats.currAS!.Text });
        Assert.True(_stats.IsEffectChange);
    }
}

public sealed class TroopLobbyPopupTests : IDisposable
{
    private readonly RosterScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Works for rows that are on screen, as it goes through the list's view holders.
    /// </summary>
    private static TroopLobbyItem Row(TroopLobbyPopup popup, int index) => (TroopLobbyItem)popup.buyList!.GetItemViewsHolder(index).GetViewComponent()!;

    /// <summary>
    /// Troop1 is on sale with no chapter open; the others join at 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "Troop1" })]
    [InlineData(2, new[] { "Troop1", "Troop2" })]
    [InlineData(3, new[] { "Troop1", "Troop2", "Troop3" })]
    public void The_troops_on_sale_are_those_of_open_chapters(int unlocked, string[] expected)
    {
        _f.Progress.UnlockedChapterID = unlocked;

        var popup = _f.Show<TroopLobbyPopup>();

        Assert.Equal(expected, RosterScreenFixture.Models(popup.buyList!).Select(m => m.strID));
    }

    [Theory]
    [InlineData(60, 2, null, 0)]
    [InlineData(59, 2, "Not enough gold", 59)]
    [InlineData(500, 10, "There is no empty slot", 500)]
    public void Buying_fills_the_first_empty_slot_or_says_why_not_and_spends_nothing(int gold, int filled, string? toast, int goldAfter)
    {
        _f.Economy.UserGold = gold;
        // With filled at 2, slot 0 holds Troop2 and slot 1 is emptied again below, so the first
        // gap is slot 1 although later slots are empty too. With filled at 10, slot 1 is refilled
        // and no gap is left.
        for (var i = 0; i < 10; i++) _f.Roster.UseTroopList[i] = i < filled ? "Troop2" : "";
        _f.Roster.UseTroopList[1] = "";
        if (filled == 10) _f.Roster.UseTroopList[1] = "Troop2";
        var popup = _f.Show<TroopLobbyPopup>();
        // Cleared after opening, so that the saved keys checked below come from the purchase
        // alone.
        _f.Rt.LogSink.Clear();

        Row(popup, 0).OnClickBuy();

        Assert.Equal(goldAfter, _f.Economy.UserGold);
        Assert.Equal(toast, _f.ToastText);
        Assert.Equal(toast is null ? "Troop1" : (filled == 10 ? "Troop2" : ""), _f.Roster.UseTroopList[1]);
        // A purchase saves the economy first and then the character records; a refusal saves
        // nothing.
        Assert.Equal(toast is null ? new[] { "economy_data", "character_unlock_data", "character_data" } : [], _f.SavedKeys());
    }

    [Fact]
    public void The_sell_button_shows_the_price_over_a_filled_slot_and_sells_that_slot_only()
    {
        _f.Economy.UserGold = 5;
        _f.Roster.UseTroopList[1] = "Troop1";
        // The same troop stands in slots 1 and 3, so a sale that looked up the troop by id could
        // empty the wrong slot.
        _f.Roster.UseTroopList[3] = "Troop1";
        var popup = _f.Show<TroopLobbyPopup>();

        popup.OnShowSellButton(0);
        Assert.False(popup.btnSell!.SceneObject.ActiveSelf);
        // The price shown is 30, half of the 60 that Troop1 costs. The popup remembers this slot,
        // and OnClickSell, which takes no argument, sells from it.
        popup.OnShowSellButton(3);
        Assert.Equal((true, "+30"), (popup.btnSell.SceneObject.ActiveSelf, popup.sellText!.Text));
        _f.Rt.LogSink.Clear();

        popup.OnClickSell();

        Assert.Equal(["", "Troop1", "", ""], _f.Roster.UseTroopList.Take(4));
        // 5 gold held plus 30 from the sale.
        Assert.Equal(35, _f.Economy.UserGold);
        Assert.False(popup.btnSell.SceneObject.ActiveSelf);
        Assert.Equal(["economy_data", "character_unlock_data", "character_data"], _f.SavedKeys());
        Assert.False(popup.useAvatars[3]!.SceneObject.ActiveSelf);
        Assert.True(popup.useAvatars[1]!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Every_slot_toggle_carries_its_avatar_under_AvatarMask()
    {
        var popup = _f.Show<TroopLobbyPopup>();

        Assert.Equal(GameConstant.PLAYER_DEFAULT_TROOP_SIZE, popup.useAvatars.Length);
        Assert.All(popup.useAvatars, a => Assert.Equal(("Avatar", TroopLobbyPopup.AvatarMaskName), (a!.SceneObject.Name, a.Transform.Parent!.Owner.Name)));
    }
}
