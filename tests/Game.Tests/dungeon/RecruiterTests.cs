/*
 * Drives the recruiter's popup through a running scene. Each test moves the hero beside the first
 * recruiter of room (0, 0), waits for the alert, triggers it, and then calls the popup's handlers
 * or clicks its close button. The constructor starts the scene and Dispose ends it, while popup,
 * hero and recruiter are looked up again through the fixture at every use. Results are read from
 * the popup's items, the hero's captain list and the fixture's store, where saves show up as text
 * or as a higher write count.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using Quarnfell.UI;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>
/// The recruiter's popup over a played room. The party starts with Captain1; chapter 1 unlocks Captain1 and Captain2,
/// chapter 2 also Captain3.
/// </summary>
public sealed class RecruiterTests : IDisposable
{
    private readonly RunSceneFixture _f = new(RoomObjectTests.ObjectRooms);

    public RecruiterTests() => _f.Start();

    public void Dispose() => _f.Dispose();

    private NPCCaptainPopup Popup => _f.Screens!.npcCaptainUI!;

    private HeroCharacter Hero => _f.Controller!.HeroCharacter!;

    private NPCCaptain Recruiter => _f.Room(0, 0).NPCCaptainLst[0];

    /// <summary>
    /// Filters on the active flag first, so an item that is hidden contributes no id even if it
    /// still carries one.
    /// </summary>
    private List<string> Offered() => Popup.SelectCaptainLst.Where(i => i.SceneObject.ActiveSelf).Select(i => i.CaptainID!).ToList();

    private void WalkUpAndOpen()
    {
        var p = Recruiter.Transform.Position;
        Hero.TeleportLocation(new Vector3(p.X + 1f, p.Y, 0f));
        // The alert needs running time after the teleport. It is asserted before Trigger, so a
        // recruiter that missed the hero fails here and not as a popup that did not open.
        _f.RunFor(1.1f);
        Assert.True(Recruiter.IsAlerting);
        Recruiter.Trigger();
        _f.Tick();
        Assert.True(Popup.IsShown);
    }

    [Fact]
    public void Three_items_and_two_candidates_show_both_once_and_hide_the_third_also_after_rerolls()
    {
        Assert.Equal("Captain1", Assert.Single(Hero.captainList).CharID);
        // Must be set before the popup opens: three captains are then unlocked and one is owned,
        // which leaves two candidates for three items.
        _f.State.ChapterUserData!.UnlockedChapterID = 2;
        WalkUpAndOpen();
        for (var roll = 0; roll < 6; roll++)
        {
            var offered = Offered();
            // Sorted because the order of the draw is free; comparing the whole list also catches
            // the same captain offered twice.
            Assert.Equal(new[] { "Captain2", "Captain3" }, offered.OrderBy(id => id));
            Assert.False(Popup.SelectCaptainLst[2].SceneObject.ActiveSelf);
            Assert.Equal(0, Popup.selectIndex);
            Popup.OnButtonRerollClickedHandler();
            for (var i = 0; i < 3; i++) _f.Tick();
        }
        // One advert at least for each of the six rerolls; further shows do not fail the test.
        Assert.True(_f.Ads.Shows.Count >= 6);
    }

    [Fact]
    public void Selecting_shows_the_captains_stats_at_the_players_level()
    {
        WalkUpAndOpen();
        _f.RunFor(0.3f);
        var item = Popup.SelectCaptainLst[0];
        // Chapter 1 with Captain1 owned leaves a single candidate, so item 0 is known without
        // regard to the draw.
        Assert.Equal("Captain2", item.CaptainID);
        Assert.Equal("Level 1", item.CaptainLevelText!.Text);
        // Item 0 stands selected: its stats filled the info panel as they arrived.
        Assert.Equal(item.ReperesentCapt!.CharName, Popup.CaptainNameText!.Text);
        Popup.OnCaptainSelectedHandler(0);
        var stats = item.ReperesentCapt!;
        Assert.Equal(stats.CharName, Popup.CaptainNameText!.Text);
        Assert.Equal(MathF.Round(stats.HealLv(1)).ToString(System.Globalization.CultureInfo.InvariantCulture), Popup.CaptainHealthText!.Text);
        Assert.Equal(stats.DescriptionPassive, Popup.CaptainSkillDescText!.Text);
        // An item past the offer is ignored.
        Popup.OnCaptainSelectedHandler(2);
        Assert.Equal(0, Popup.selectIndex);
    }

    [Fact]
    public void Select_employs_by_the_offered_id_before_the_stats_arrive_and_the_run_is_saved_again_once_the_captain_joined()
    {
        WalkUpAndOpen();
        var item = Popup.SelectCaptainLst[0];
        item.ReperesentCapt = null; // the stats have not arrived
        var id = item.CaptainID!;
        Popup.OnButtonSelectClickedHandler();

        // The save on hide comes first, before the captain exists.
        Assert.False(Popup.IsShown);
        Assert.DoesNotContain(id, _f.Store.GetString(K.CHARACTER_GAME_DATA));

        _f.RunFor(0.5f);
        Assert.Contains(Hero.captainList, c => c.CharID == id);
        Assert.Contains(id, _f.Store.GetString(K.CHARACTER_GAME_DATA));
        Assert.True(Recruiter.IsUsed);
        Assert.False(Recruiter.IsAlerting);
    }

    [Fact]
    public void A_close_without_a_choice_saves_and_leaves_the_recruiter_available()
    {
        WalkUpAndOpen();
        // Counts writes instead of comparing text, since a save with unchanged content would look
        // the same.
        var writes = _f.Store.WriteCount;
        Popup.CloseButton!.OnClick.Invoke();
        Assert.False(Popup.IsShown);
        Assert.True(_f.Store.WriteCount > writes);
        Assert.False(Recruiter.IsUsed);
        Recruiter.Trigger();
        Assert.True(Popup.IsShown);
    }
}
