/*
 * Plays the prison dialog in a started run: the hero is brought beside the cage, the cage is
 * triggered, and the tests press buttons by calling their handlers. Results are read in three
 * places that must agree, namely the dialog's cards, the cage's unit list and the hero's troops or
 * the run's gold. Frames are run after a step so that the dialog can catch up. The dialog takes
 * its contents when it opens, so capacity and prices are set before that.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>The prison dialog over a played room: the cards, the deck, employing, releasing and the villager.</summary>
public sealed class PrisonDialogTests : IDisposable
{
    private readonly RunSceneFixture _f = new(RoomObjectTests.ObjectRooms);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Cage, Dialog and Hero look their object up through the fixture on each use, so they need a
    /// started run.
    /// </summary>
    private PrisonCage Cage => _f.Room(0, 0).PrisonCageLst[0];

    private PrisonCageGUI Dialog => _f.Screens!.PrisonCageGUI!;

    private HeroCharacter Hero => _f.Controller!.HeroCharacter!;

    /// <summary>Starts the run, gives the cage <paramref name="units"/> Troop1, walks the hero up and opens the dialog.</summary>
    private PrisonCage Open(int units = 5)
    {
        _f.Start();
        var cage = Cage;
        // The troop is taken before the list is cleared. The same object is then added several
        // times, so employing one card must remove a single occurrence and not all equal ones.
        var troop = cage.UnitLst[0];
        cage.UnitLst.Clear();
        for (var i = 0; i < units; i++) cage.UnitLst.Add(troop);
        var p = cage.Transform.Position;
        Hero.TeleportLocation(new Vector3(p.X + 1f, p.Y, 0f));
        _f.RunFor(1.1f);
        cage.Trigger();
        _f.Tick();
        // Fails here, and not in a later check, if the trigger did not open the dialog.
        Assert.True(Dialog.IsShown);
        return cage;
    }

    [Fact]
    public void Employing_a_card_adds_the_troop_takes_one_occurrence_from_the_cage_and_opening_again_while_open_changes_nothing()
    {
        var cage = Open();
        Assert.Equal(5, Dialog.Items().Count);
        var troops = Hero.GetListTroop().Count;

        // An empty list is passed while the dialog is open; if it were accepted, the five cards
        // would vanish.
        Dialog.ShowGUI(new PrisonCageGUIContext(new List<TroopCharacter>(), 0, true));
        Assert.Equal(5, Dialog.Items().Count);

        Dialog.Items()[0].OnButtonEmployClickedHandler();
        for (var i = 0; i < 3; i++) _f.Tick();
        Assert.Equal(4, Dialog.Items().Count);
        Assert.Equal(4, cage.UnitLst.Count);
        Assert.Equal(troops + 1, Hero.GetListTroop().Count);
        // The deck shows the new troop in the next free slot.
        Assert.Same(Hero.GetListTroop()[troops], Dialog.PlayerTroopGUILst[troops].RepresentTroop);

        Dialog.HideGUI();
        _f.Tick();
        Assert.Empty(Dialog.Items());
    }

    /// <summary>
    /// Rows are the places divided by five, rounded up: 10 gives 2 and 12 gives 3. The third row
    /// makes the deck 72 taller, while two rows keep its height.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 2, 0f)]
    [InlineData(12, 12, 3, 72f)]
    public void The_deck_has_a_slot_per_troop_place_in_five_columns_and_grows_by_a_row_when_needed(int maxTroops, int slots, int rows, float growth)
    {
        _f.Start();
        Hero.MaxTroops = maxTroops;
        // The height is read before the dialog opens, because opening may enlarge the deck.
        var height = Dialog.TroopDeckRect!.SizeDelta.Y;
        var cage = Cage;
        var p = cage.Transform.Position;
        Hero.TeleportLocation(new Vector3(p.X + 1f, p.Y, 0f));
        _f.RunFor(1.1f);
        cage.Trigger();
        _f.Tick();
        Assert.Equal(slots, Dialog.PlayerTroopGUILst.Count);
        Assert.Equal(rows, Dialog.TroopDeckRow);
        Assert.Equal(height + growth, Dialog.TroopDeckRect.SizeDelta.Y, 3);
        // Empty slots show the dark default portrait without a bar or "×".
        var last = Dialog.PlayerTroopGUILst[^1];
        Assert.Null(last.RepresentTroop);
        Assert.False(last.RemoveBtn!.SceneObject.ActiveSelf);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), last.Avatar!.Color);
    }

    [Fact]
    public void A_full_squad_disables_Employ_until_a_troop_is_dismissed_from_the_deck()
    {
        _f.Start();
        // Setting the limit to the present squad size leaves no free place.
        Hero.MaxTroops = Hero.GetListTroop().Count;
        var cage = Cage;
        var p = cage.Transform.Position;
        Hero.TeleportLocation(new Vector3(p.X + 1f, p.Y, 0f));
        _f.RunFor(1.1f);
        cage.Trigger();
        _f.Tick();
        Assert.All(Dialog.Items(), i => Assert.False(i.EmployBtn!.Interactable));
        var before = cage.UnitLst.Count;
        // Calling the handler directly goes past the disabled button, so the handler itself must
        // refuse as well.
        Dialog.Items()[0].OnButtonEmployClickedHandler();
        Assert.Equal(before, cage.UnitLst.Count);

        var slot = Dialog.PlayerTroopGUILst[0];
        // Kept in a variable because the slot may show another troop, or none, after the removal.
        var dismissed = slot.RepresentTroop!;
        slot.OnButtonRemoveTroopClickedHandler();
        _f.Tick();
        Assert.DoesNotContain(dismissed, Hero.GetListTroop());
        Assert.All(Dialog.Items(), i => Assert.True(i.EmployBtn!.Interactable));
    }

    [Fact]
    public void Release_pays_the_sell_price_into_the_runs_gold_and_the_villager_shows_rescued()
    {
        var cage = Open(units: 2);
        // Both cage entries are the same troop and share these stats. The price is changed in
        // place, so the finally block puts the old one back even when a check fails.
        var stats = (TroopStats)cage.UnitLst[0].BaseStat!;
        var sell = stats.GoldSell;
        stats.GoldSell = 30;
        try
        {
            var economy = _f.State.UserEconomyData!;
            var (temp, lasting) = (economy.UserTempGold, economy.UserGold);
            // Cards read the price when set up: open again.
            Dialog.HideGUI();
            cage.Trigger();
            _f.Tick();
            Dialog.Items()[0].OnButtonReleaseClickedHandler();
            _f.Tick();
            // The 30 goes to the run's temporary gold, and the lasting gold must not move.
            Assert.Equal(temp + 30, economy.UserTempGold);
            Assert.Equal(lasting, economy.UserGold);
            Assert.Contains(_f.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message == "Gain 30 Gold");
            Assert.Single(cage.UnitLst);
        }
        finally
        {
            stats.GoldSell = sell;
        }

        var villager = Dialog.VillagerPrisonGUI!;
        // Sets the villager's view directly, without rescuing through the cage.
        villager.UpdateView(25, true);
        Assert.True(villager.RescuedBtn!.ActiveSelf);
        Assert.False(villager.RescueButton!.SceneObject.ActiveSelf);
        Assert.False(villager.InfoZone!.ActiveSelf);
        Assert.Equal("25", villager.GoldValueText!.Text);
    }
}
