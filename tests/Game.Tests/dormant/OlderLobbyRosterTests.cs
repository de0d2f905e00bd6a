/*
 * Runs the older lobby's hero, captain and troop panels against the roster fixture, which supplies
 * the roster, gold, pending loads and toast. The hero, captain-slot and troop panels are built
 * switched off and then switched on, so opening them reads the roster a test has prepared. Tests
 * call the click handlers directly and check labels, active states and stored levels. Where
 * pictures or toasts are involved, loads are completed or frames ticked before the result is read.
 */
using Brennix.UI.Common;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.lobby;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.dormant;

/// <summary>The older lobby's roster panels on the roster screens' catalogue, each panel built as a small hand-made object.</summary>
public sealed class OlderLobbyRosterTests : IDisposable
{
    private readonly RosterScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static Label Text(Transform parent, string name) => new SceneObject(name, parent).AddComponent<Label>();

    private static Button Button(Transform parent, string name)
    {
        var button = new SceneObject(name, parent).AddComponent<Button>();
        Text(button.Transform, "Caption");
        return button;
    }

    // A hero panel whose strip has one toggle per hero with "Mask"/"Avatar" and "Shadow"; built switched off.
    private HeroLobbyUI HeroPanel()
    {
        // The root is off while its parts are wired, so the panel opens only when a test calls
        // SetActive(true).
        var root = new SceneObject("HeroPanel");
        root.SetActive(false);
        var strip = new SceneObject("Strip", root.Transform);
        // The panel is handed the toggle group but no avatar or shadow images. A test reads
        // shadowAvatars, so the panel has to collect them from these children; keep their names
        // and nesting.
        for (var i = 0; i < 3; i++)
        {
            var toggle = new SceneObject("Toggle" + i, strip.Transform);
            toggle.AddComponent<ToggleButton>();
            new SceneObject("Avatar", new SceneObject("Mask", toggle.Transform).Transform).AddComponent<Image>();
            new SceneObject("Shadow", toggle.Transform).AddComponent<Image>();
        }
        var group = strip.AddComponent<ToggleButtonGroup>(g => g.allowSwitchOff = true);
        return root.AddComponent<HeroLobbyUI>(p =>
        {
            p.heroButtonGroup = group;
            p.btUnlock = Button(root.Transform, "Unlock");
            p.btLvUp = Button(root.Transform, "LvUp");
            p.btUse = Button(root.Transform, "Use");
            p.costUnlock = Text(root.Transform, "costUnlock");
            p.costLvUp = Text(root.Transform, "costLvUp");
        });
    }

    [Fact]
    public void A_hero_in_use_missing_from_the_catalogue_selects_the_first()
    {
        // "Hero9" is not among the catalogue's heroes, so the panel falls back to index 0. That
        // hero is not owned, which is why the unlock button shows.
        _f.Roster.UseHero("Hero9");
        var panel = HeroPanel();

        panel.SceneObject.SetActive(true);

        Assert.Equal(0, panel.selectID);
        Assert.True(panel.btUnlock!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_unlock_refreshes_the_buttons_at_once_while_the_lock_shadow_waits_for_the_next_opening()
    {
        // The gold matches the unlock price exactly, so a successful unlock leaves 0.
        _f.Economy.UserGold = 60;
        var panel = HeroPanel();
        panel.SceneObject.SetActive(true);
        // Loads are completed and frames run before the shadow is checked, here and again after
        // the panel reopens.
        _f.CompleteLoads();
        _f.Tick(3);
        Assert.True(panel.shadowAvatars[0]!.SceneObject.ActiveSelf);

        panel.OnClickUnlockHero();

        Assert.Equal(0, _f.Economy.UserGold);
        Assert.Equal((false, true), (panel.btUnlock!.SceneObject.ActiveSelf, panel.btLvUp!.SceneObject.ActiveSelf));
        // The shadow is still on although the buttons have changed. Only switching the panel off
        // and on again makes it read the new unlock state.
        Assert.True(panel.shadowAvatars[0]!.SceneObject.ActiveSelf);
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        _f.CompleteLoads();
        _f.Tick(3);
        Assert.False(panel.shadowAvatars[0]!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_level_up_short_of_gold_is_a_toast_and_no_notice()
    {
        // The hero is owned at level 2 and 10 gold is below the upgrade price, so the level must
        // still be 2 after the click.
        _f.Roster.AddHeroUnlock("Hero1", 2);
        _f.Economy.UserGold = 10;
        var panel = HeroPanel();
        panel.SceneObject.SetActive(true);

        panel.OnClickUpHero();
        _f.Tick(3);

        Assert.Equal("Not enough gold", _f.ToastText);
        Assert.Null(_f.Notice);
        Assert.Equal(2, GameDataManager.GetHeroLevel("Hero1"));
    }

    [Fact]
    public void The_owned_cards_show_over_the_real_next_level_need()
    {
        _f.Roster.AddCaptainCard("Captain1", 12);
        // The component needs only its ownCard label for this check; the other fields stay unset.
        var info = new SceneObject("Info").AddComponent<CaptainInfoUI>(c => c.ownCard = Text(new SceneObject("Labels").Transform, "ownCard"));
        var stats = (CaptainStats)GameDataManager.GetCharacterData("Captain1")!;

        info.SetCaptainInfo(new CaptainLobbyModel { strID = "Captain1", isUnlock = true });

        Assert.Equal($"12/{stats.NeedCardLv(2)}", info.ownCard!.Text);
        // If CardUp equalled the need for level 2, the label check would pass whichever of the two
        // the panel used. This keeps the test telling them apart.
        Assert.NotEqual(stats.CardUp, stats.NeedCardLv(2));
    }

    [Fact]
    public void An_empty_captain_slot_shows_no_picture()
    {
        _f.Roster.UseCaptain("Captain1");
        var root = new SceneObject("Captains");
        root.SetActive(false);
        // The expected list below has five entries, so this constant must be 5. Only one captain
        // is in use, so only the first slot keeps its picture on.
        var images = new Image?[GameConstant.MAX_GAME_CAPTAIN];
        for (var i = 0; i < images.Length; i++) images[i] = new SceneObject("Slot" + i, root.Transform).AddComponent<Image>();
        root.AddComponent<CaptainLobbyUI>(c => c.useAvatars = images);

        root.SetActive(true);

        Assert.Equal([true, false, false, false, false], images.Select(i => i!.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Troop1 is priced at 1500 in both cases, so the dashes come from Troop9 having no price to
    /// show. The price carries a thousands separator and no other text.
    /// </summary>
    [Theory]
    [InlineData("Troop1", "1,500")]
    [InlineData("Troop9", "---")]
    public void The_sell_label_is_the_bare_price_or_dashes(string troop, string expected)
    {
        ((TroopStats)GameDataManager.GetCharacterData("Troop1")!).GoldSell = 1500;
        _f.Roster.UseTroopList[0] = troop;
        var root = new SceneObject("Troops");
        root.SetActive(false);
        var slots = new SceneObject("Slots", root.Transform);
        var toggle = new SceneObject("Slot0", slots.Transform);
        toggle.AddComponent<ToggleButton>();
        new SceneObject("Avatar", new SceneObject("AvatarMask", toggle.Transform).Transform).AddComponent<Image>();
        var group = slots.AddComponent<ToggleButtonGroup>(g => g.allowSwitchOff = true);
        var sell = new SceneObject("Sell", root.Transform).AddComponent<Button>();
        new SceneObject("Icon", sell.Transform);
        // The test never assigns sellText, so the panel finds this label by its place under the
        // sell button. Renaming "Price" or "value" would break that search.
        Text(new SceneObject("Price", sell.Transform).Transform, "value");
        var panel = root.AddComponent<TroopLobbyUI>(p => { p.toggleButtonGroup = group; p.btnSell = sell; });
        root.SetActive(true);

        // Slot 0 is passed by hand because no listener is attached to the toggle group here.
        panel.OnShowSellButton(0);

        Assert.Equal(expected, panel.sellText!.Text);
    }
}
