/*
 * Exercises the statue's buff dialog on a started run: what it offers, what Select, Cancel and the
 * advert button do, and what it writes. Some tests call ShowGUI directly to study the offer;
 * others walk the hero up and trigger the statue, which is needed where its used or alerting state
 * matters. The offer is drawn at random, so tests open the dialog repeatedly, either to check a
 * rule over many draws or to wait for a certain buff. Buffs the hero owns are read from its
 * StatueBuffLst, which Own fills.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>
/// The statue's dialog over a played room, on the shipped statue catalogue (seven buffs; 1, 2, 3, 6 and 7 stack).
/// </summary>
public sealed class StatueDialogTests : IDisposable
{
    private readonly RunSceneFixture _f = new(RoomObjectTests.ObjectRooms);

    /// <summary>
    /// The run must be started before the properties below are used, as they reach into the
    /// controller, screens and rooms.
    /// </summary>
    public StatueDialogTests() => _f.Start();

    public void Dispose() => _f.Dispose();

    private SkillStatueGUI Dialog => _f.Screens!.SkillStatueGUI!;

    private HeroCharacter Hero => _f.Controller!.HeroCharacter!;

    private SkillStatue Statue => _f.Room(0, 0).SkillStatueLst[0];

    /// <summary>
    /// Writes only the hero's record and grants no effect. The buff is marked stackable whatever
    /// the catalogue says, and an entry with the same id is replaced.
    /// </summary>
    private void Own(int id, int level) => Hero.StatueBuffLst[id] = new SkillStatueBuff { ID = id, Level = level, Stackable = true };

    /// <summary>The ids on the switched-on items, in item order.</summary>
    private List<int> Shown() => Dialog.SkillItemGUILst.Where(i => i.RepresentBuf is not null).Select(i => i.RepresentBuf!.ID).ToList();

    /// <summary>Opens the dialog <paramref name="times"/> times (closing it by Cancel between), giving each opening's ids.</summary>
    private List<List<int>> Openings(int times)
    {
        var all = new List<List<int>>();
        for (var i = 0; i < times; i++)
        {
            Dialog.ShowGUI();
            Assert.True(Dialog.IsShown);
            all.Add(Shown());
            // Cancel closes the dialog without granting anything, so each opening draws for the
            // same owned buffs.
            Dialog.OnButtonCancelClickedHandler();
        }
        return all;
    }

    /// <summary>
    /// Opens the dialog as play does: the statue must be alerting before Trigger. It does not
    /// assert that the dialog is shown, because with nothing left to offer the statue restores the
    /// squad and no dialog appears.
    /// </summary>
    private void WalkUpAndOpen()
    {
        var p = Statue.Transform.Position;
        Hero.TeleportLocation(new Vector3(p.X + 1f, p.Y, 0f));
        _f.RunFor(1.1f);
        Assert.True(Statue.IsAlerting);
        Statue.Trigger();
        _f.Tick();
    }

    [Fact]
    public void A_hero_without_buffs_is_offered_three_different_new_ones_and_the_first_stands_selected()
    {
        // Twelve draws, as one lucky draw without a repeat would prove little.
        foreach (var ids in Openings(12))
        {
            Assert.Equal(3, ids.Count);
            Assert.Equal(3, ids.Distinct().Count());
        }
        Dialog.ShowGUI();
        Assert.Equal(0, Dialog.SelectedIndex);
        Assert.Same(Dialog.SkillItemGUILst[0].RepresentBuf, Dialog.CurrentSelectedBuFF);
    }

    [Theory]
    // Three owned, one at its last level: one owned levelable (never the maxed one) and two new.
    [InlineData(new[] { 1, 2, 3 }, new[] { 5, 2, 1 }, 3, 1, new[] { 1 })]
    // Five owned, four levelable: three of the four, nothing new.
    [InlineData(new[] { 1, 2, 3, 6, 7 }, new[] { 1, 2, 3, 4, 5 }, 3, 3, new[] { 7 })]
    // Five owned, one levelable: that one alone.
    [InlineData(new[] { 1, 2, 3, 6, 7 }, new[] { 5, 5, 5, 2, 5 }, 1, 1, new[] { 1, 2, 3, 7 })]
    public void The_offer_follows_what_the_hero_owns(int[] owned, int[] levels, int shown, int ownedShown, int[] neverShown)
    {
        for (var i = 0; i < owned.Length; i++) Own(owned[i], levels[i]);
        // The owned buffs that can still rise. An owned id in an offer must come from this set.
        var levelable = owned.Where((_, i) => levels[i] < Constant.SKILL_STATUE_PLAYER_BUFF_MAX_LEVEL).ToHashSet();
        foreach (var ids in Openings(15))
        {
            Assert.Equal(shown, ids.Count);
            Assert.Equal(shown, ids.Distinct().Count());
            Assert.Equal(ownedShown, ids.Count(owned.Contains));
            Assert.All(ids.Where(owned.Contains), id => Assert.Contains(id, levelable));
            Assert.DoesNotContain(ids, neverShown.Contains);
        }
        // The items past the offer are switched off: no buff, not pressable.
        Dialog.ShowGUI();
        foreach (var item in Dialog.SkillItemGUILst.Skip(shown))
        {
            Assert.Null(item.RepresentBuf);
            Assert.False(item.targetBtn!.Interactable);
        }
    }

    [Fact]
    public void Five_buffs_all_at_their_last_level_restore_the_squad_instead_and_use_the_statue_up()
    {
        foreach (var id in new[] { 1, 2, 3, 6, 7 }) Own(id, 5);
        var captain = Hero.captainList[0];
        // A dead captain makes the restore visible: it must be alive again afterwards.
        captain.Health!.Kill();
        _f.Tick();

        WalkUpAndOpen();

        Assert.False(Dialog.IsShown);
        Assert.Contains(_f.LogSink.Entries, e => e.Message == "skill statue restore");
        Assert.False(captain.Health.IsDead);
        Assert.True(Statue.IsUsed);
        Assert.False(Statue.IsAlerting);
    }

    [Fact]
    public void A_stackable_buff_owned_at_level_2_shows_level_3_and_three_times_its_value()
    {
        Own(1, 2);
        // Buff 1 may be missing from a draw, so the dialog is reopened up to thirty times before
        // the test gives up.
        for (var attempt = 0; attempt < 30; attempt++)
        {
            Dialog.ShowGUI();
            var index = Dialog.SkillItemGUILst.FindIndex(i => i.RepresentBuf?.ID == 1);
            if (index >= 0)
            {
                Dialog.OnSkillItemSelected(index);
                // The text shows the level the buff would reach, not the owned one: 2 + 1 = 3, and
                // 10% taken three times gives 30%.
                Assert.Equal("Keen Edge Level 3", Dialog.SkillNameText!.Text);
                Assert.Equal("Hero damage +30%", Dialog.SkillDesText!.Text);
                // A buff that does not stack shows its name and value alone.
                var other = Dialog.SkillItemGUILst.FindIndex(i => i.RepresentBuf is { Stackable: false });
                if (other >= 0)
                {
                    Dialog.OnSkillItemSelected(other);
                    Assert.DoesNotContain("Level", Dialog.SkillNameText.Text);
                }
                // Out of range: nothing changes.
                Dialog.OnSkillItemSelected(7);
                return;
            }
            Dialog.OnButtonCancelClickedHandler();
        }
        Assert.Fail("the owned levelable buff was never offered");
    }

    [Fact]
    public void Select_grants_the_buff_records_it_and_uses_the_statue_while_Cancel_leaves_it_lit()
    {
        WalkUpAndOpen();
        Assert.True(Dialog.IsShown);
        var firstOffer = Shown();
        Dialog.OnButtonCancelClickedHandler();
        Assert.False(Dialog.IsShown);
        Assert.False(Statue.IsUsed);
        Assert.True(Statue.IsAlerting);

        // Reopened, the offer is drawn afresh; choose Keen Edge (stackable: recorded at level 1, its buff on the hero).
        var offers = new List<List<int>> { firstOffer };
        Statue.Trigger();
        _f.Tick();
        // Cancel leaves the statue alerting, so it can be triggered again for a new draw until
        // buff 1 is among the items.
        while (!Shown().Contains(1))
        {
            offers.Add(Shown());
            Dialog.OnButtonCancelClickedHandler();
            Statue.Trigger();
            _f.Tick();
        }
        Dialog.OnSkillItemSelected(Dialog.SkillItemGUILst.FindIndex(i => i.RepresentBuf?.ID == 1));
        var received = 0;
        // Registered just before Select, so only this grant is counted.
        EventDispatcher.RegisterListener(Constant.SKILL_STATUE_BUFF_RECEIVED, _ => received++);
        Dialog.OnButtonSelectClickedHandler();
        _f.Tick();
        _f.Tick();

        Assert.False(Dialog.IsShown);
        Assert.Equal(1, received);
        Assert.Equal(1, Hero.StatueBuffLst[1].Level);
        Assert.Contains(Hero.GetComponentsInChildren<AttackDamageBuff>(), b => b.IsActive);
        Assert.True(Statue.IsUsed);
        // The use is also written to the run's room record, not only to the statue object in the
        // scene.
        Assert.True(_f.Run.GetRoomData(0, 0)!.IsSkillStatueUsed);
    }

    [Fact]
    public void Watch_ad_grants_only_after_a_rewarded_advert()
    {
        // The advert ready since the run started rewards; the one loaded after it closes without a reward.
        _f.Ads.RewardedOutcome = ScriptedAdvertOutcome.ClosedWithoutReward;
        Dialog.ShowGUI();
        var buff = Dialog.CurrentSelectedBuFF!;
        Dialog.OnButtonSelectWathAdClickedHandler();
        for (var i = 0; i < 5; i++) _f.Tick();
        Assert.False(Dialog.IsShown);
        // The selected buff depends on the draw. A stackable one is recorded in the hero's list
        // and one that does not stack is not, so the comparison holds for both.
        Assert.Equal(buff.Stackable, Hero.StatueBuffLst.ContainsKey(buff.ID));
        var owned = Hero.StatueBuffLst.Count;

        Dialog.ShowGUI();
        Dialog.OnButtonSelectWathAdClickedHandler();
        for (var i = 0; i < 5; i++) _f.Tick();
        // Without a reward the dialog stays open and the hero's list does not grow, so the player
        // can still choose.
        Assert.True(Dialog.IsShown);
        Assert.Equal(owned, Hero.StatueBuffLst.Count);
    }

    [Fact]
    public void An_unknown_owned_buff_and_a_broken_description_warn_once_and_fewer_items_show_what_they_can()
    {
        Own(99, 1);
        // The unknown buff is met on both openings, yet the warning may appear only once.
        Openings(2);
        Assert.Single(_f.LogSink.Messages(LogLevel.Warning), m => m.Contains("statue buff 99"));

        // Only one value is passed, so the {1} place cannot be filled. The text comes back
        // unchanged, and the second call checks that the warning is not repeated.
        Assert.Equal("Broken {1} text", Dialog.Describe("Broken {1} text", 5f));
        Assert.Equal("Broken {1} text", Dialog.Describe("Broken {1} text", 5f));
        Assert.Single(_f.LogSink.Messages(LogLevel.Warning), m => m.Contains("Broken {1} text"));
        Assert.Equal("Heal 12.5% of it", Dialog.Describe("Heal {0}% of it", 12.5f));

        // A dialog authored with two items shows two.
        var third = Dialog.SkillItemGUILst[2];
        // Taken out only for this opening; the finally puts it back even if an assert fails.
        Dialog.SkillItemGUILst.RemoveAt(2);
        try
        {
            Dialog.ShowGUI();
            Assert.Equal(2, Shown().Count);
        }
        finally { Dialog.SkillItemGUILst.Add(third); }
    }
}
