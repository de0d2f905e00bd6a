/*
 * Checks the HUD's troop tile, skill button, tier button, captain panel and troop grid against
 * units that BattleHudFixture creates. The tests change the squad, the room or the soul count,
 * trigger a refresh by an event, a direct call or a tick, and read the widgets back. No battle is
 * played, so each value comes from the test's own setup.
 */
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>The battle HUD's panels, tier button and troop grid over a hand-made squad.</summary>
public sealed class BattleHudTests : IDisposable
{
    private readonly BattleHudFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Gives null both when the tile has no unit and when that unit's object has been destroyed.
    /// </summary>
    private string? ShownTroop => _f.Hud.TotalTroops!.CharacterGame is { } unit && unit.Exists() ? unit.SceneObject.Name : null;

    [Fact]
    public void The_troop_tile_turns_through_the_troops_every_two_seconds_and_on_each_event()
    {
        var troops = new[] { _f.Troop("T0"), _f.Troop("T1"), _f.Troop("T2") };
        _f.Rt.Tick(0.02f);
        var shown = new List<string?> { ShownTroop };
        // With the first tick this makes 1.92 s, just short of the turn; the 0.11 s tick below
        // brings it to 2.03 s.
        for (var i = 0; i < 19; i++) _f.Rt.Tick(0.1f);
        Assert.Equal("T0", ShownTroop); // not yet 2 s
        _f.Rt.Tick(0.11f);
        shown.Add(ShownTroop);
        // Posting an event turns the tile at once, without a tick. The second event passes the
        // last troop and wraps round to T0.
        EventDispatcher.PostEvent(Constant.EVENT_PLAYER_ENTER_ROOM);
        shown.Add(ShownTroop);
        EventDispatcher.PostEvent(Constant.ON_ROOM_COMPLETED);
        shown.Add(ShownTroop);
        Assert.Equal(new[] { "T0", "T1", "T2", "T0" }, shown);
        Assert.Equal("×3", _f.Hud.NumberTroop!.Text);

        // A troop whose body was removed reads as none at the next refresh.
        Objects.DestroyNow(troops[1].SceneObject);
        Objects.DestroyNow(troops[2].SceneObject);
        // Each refresh turns the tile, so two in a row show that it stays on T0, the only troop
        // left, and skips the destroyed ones.
        _f.Hud.UpdateUI();
        _f.Hud.UpdateUI();
        Assert.Equal("T0", ShownTroop);
        Assert.Equal("×1", _f.Hud.NumberTroop.Text);
        Objects.DestroyNow(troops[0].SceneObject);
        EventDispatcher.PostEvent(HeroCharacter.TroopRemovedEvent);
        Assert.Null(ShownTroop);
        Assert.False(_f.Hud.NumberTroop.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_hero_without_skills_has_no_skill_button()
    {
        EventDispatcher.PostEvent(Constant.EVENT_START_GAME);
        Assert.False(_f.Hud.SkillButton!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// At tier 2 the upgrade costs 8, so 20 souls cover it and 7 do not. The tier 7 row has 1000
    /// souls, which leaves the tier as the only reason for the missing dot.
    /// </summary>
    [Theory]
    [InlineData(2, false, 20, true, true)]
    [InlineData(2, true, 20, true, false)] // dead
    [InlineData(7, false, 1000, true, false)] // top tier
    [InlineData(2, false, 7, true, false)] // cost 8 not covered
    public void The_tier_dot_shows_in_a_completed_room_for_a_live_affordable_captain_below_the_top(int tier, bool dead, int soul, bool completed, bool dot)
    {
        var captain = _f.Captain("Captain1", tier);
        if (dead) BattleHudFixture.Kill(captain);
        _f.Run.Economy.UserTempSoul = soul;
        _f.Room.IsCompleted = completed;

        _f.Hud.UpdateTierCaptainButton();

        // The button stays usable in each of these rows, because a completed room enables it
        // whether or not the dot shows.
        Assert.True(_f.Hud.UpCapTierButton!.Interactable);
        Assert.Equal(dot, _f.Hud.goUpCapTierNoti!.ActiveSelf);
    }

    [Fact]
    public void In_a_room_being_fought_the_button_is_off_and_the_dot_keeps_its_state()
    {
        _f.Captain("Captain1", 2);
        _f.Run.Economy.UserTempSoul = 20;
        _f.Room.IsCompleted = true;
        _f.Hud.UpdateTierCaptainButton();
        Assert.True(_f.Hud.goUpCapTierNoti!.ActiveSelf);

        _f.Room.IsCompleted = false;
        // With no souls a fresh calculation would hide the dot, so its staying on shows that an
        // unfinished room leaves it untouched.
        _f.Run.Economy.UserTempSoul = 0;
        _f.Hud.UpdateTierCaptainButton();

        Assert.False(_f.Hud.UpCapTierButton!.Interactable);
        Assert.True(_f.Hud.goUpCapTierNoti.ActiveSelf);
        _f.Hud.OpenTierPanel();
        Assert.False(_f.Hud.TierPanel!.IsShown);
    }

    [Fact]
    public void A_captain_panel_opened_thirty_seconds_after_a_tier_one_death_shows_the_countdown_at_half()
    {
        var captain = _f.Captain("Captain1", 1);
        // The revive time is in milliseconds. With 30 s left of the 60 s countdown for tier one
        // the fill is 0.5, and the margin of 0.01 allows for about 0.6 s of real time passing.
        captain.ReviveAtTime = TimeUtil.Now() + 30_000;
        var panel = _f.Hud.CaptainUIList[0];

        panel.SetCharacter(captain);

        Assert.Equal(60f, panel.CountdownTime);
        Assert.InRange(panel.TimeProgress!.FillAmount, 0.49f, 0.51f);
        Assert.True(panel.TimeProgress.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Raising_max_troops_from_ten_to_fifteen_adds_a_row_and_five_cells()
    {
        var deck = _f.Hud.TroopsDeck!;
        // Ten cells in two rows and fifteen in three mean five per row. The third row adds one
        // cell height and one spacing to the deck.
        _f.Hero.MaxTroops = 10;
        deck.ShowInfoTroops();
        var height = deck.TroopDeckRect!.SizeDelta.Y;
        Assert.Equal(10, deck.troopItems.Count);
        Assert.Equal(2, deck.troopDeckRow);

        _f.Hero.MaxTroops = 15;
        deck.ShowInfoTroops();

        Assert.Equal(15, deck.troopItems.Count);
        Assert.Equal(3, deck.troopDeckRow);
        var grid = deck.TroopDeckGrid!;
        Assert.Equal(height + grid.CellSize.Y + grid.Spacing.Y, deck.TroopDeckRect.SizeDelta.Y);
        // Cells are never removed.
        _f.Hero.MaxTroops = 5;
        deck.ShowInfoTroops();
        Assert.Equal(15, deck.troopItems.Count);
    }

    [Fact]
    public void Discarding_a_troop_from_its_cell_removes_it_from_the_squad()
    {
        var troop = _f.Troop("T0");
        _f.Hero.MaxTroops = 5;
        var deck = _f.Hud.TroopsDeck!;
        deck.ShowInfoTroops();
        // The cell is read after a tick, once it has had a chance to take up its troop.
        _f.Rt.Tick(0.02f);
        var cell = deck.troopItems[0];
        Assert.Same(troop, cell.CharacterGame);
        Assert.False(cell.DiscardButton!.SceneObject.ActiveSelf);
        cell.VisibleDiscardButton(true);
        Assert.True(cell.DiscardButton.SceneObject.ActiveSelf);

        // Goes through the button's own click event, so its wiring is tested too, and the squad is
        // read after one more tick.
        cell.DiscardButton.OnClick.Invoke();
        _f.Rt.Tick(0.02f);

        Assert.DoesNotContain(troop, _f.Hero.troopList);
    }
}
