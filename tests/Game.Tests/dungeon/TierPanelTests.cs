/*
 * Checks the panel that raises captains' tiers for soul, driving it through its real buttons and
 * reading results from the captain's stats, the soul balance and the saved strings. The
 * constructor puts the fixture into a playing run with a cleared room, a test adds captains and
 * soul, and Open then shows the panel. That order matters, because the rows and prices asserted
 * are the ones the panel holds after Open. Opening stops game time and closing restarts it.
 */
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>The captain tier panel over a hand-made squad, saving into a memory store.</summary>
public sealed class TierPanelTests : IDisposable
{
    private readonly BattleHudFixture _f = new();
    private readonly TierCaptainGUI _panel;

    public TierPanelTests()
    {
        _f.Run.Controller.IsPlaying = true;
        _f.Room.IsCompleted = true;
        _panel = _f.Hud.TierPanel!;
        _f.Rt.Tick(0.02f);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Captains and soul must be set before this call. The tick after opening lets the panel update
    /// before a test reads it.
    /// </summary>
    private void Open()
    {
        _f.Hud.UpdateTierCaptainButton();
        _f.Hud.OpenTierPanel();
        _f.Rt.Tick(0.02f);
    }

    [Fact]
    public void Ten_soul_raise_a_tier_two_captain_once_and_the_spent_soul_and_new_tier_are_saved_together()
    {
        var captain = _f.Captain("Captain1", 2);
        _f.Run.Economy.UserTempSoul = 10;
        Open();
        Assert.True(_panel.IsShown);
        Assert.Equal(0f, _f.Rt.TimeScale);
        Assert.Equal("10", _panel.Soul_User!.Text);
        Assert.Equal("8", _panel.SoulUp_Texts[0]!.Text);
        Assert.True(_panel.SoulUp_Btns[0]!.Interactable);

        _panel.SoulUp_Btns[0]!.OnClick.Invoke();

        // The first raise costs 8, so 10 soul leaves 2. The next step costs 16, more than the 2
        // left, so the button goes dead while the row stays.
        Assert.Equal(3, captain.PlayStats.tier);
        Assert.Equal(2, GameDataManager.GetUserSoul());
        Assert.Equal("2", _panel.Soul_User.Text);
        Assert.Equal("16", _panel.SoulUp_Texts[0]!.Text);
        Assert.False(_panel.SoulUp_Btns[0]!.Interactable);
        // Saved at once: a continued run keeps the tier and the soul left.
        Assert.Contains("\"UserTempSoul\":2", _f.Run.Store.GetString(GameDataConstant.USER_ECONOMY_DATA)!.Replace(" ", ""));
        Assert.Contains("Captain1", _f.Run.Store.GetString(GameDataConstant.CHARACTER_GAME_DATA) ?? string.Empty);

        // A second press finds too little soul: nothing changes.
        _panel.UpgradeCaptainTier(0);
        Assert.Equal(3, captain.PlayStats.tier);
        Assert.Equal(2, GameDataManager.GetUserSoul());
    }

    [Fact]
    public void A_dead_captain_cannot_be_raised_until_the_advert_revives_every_captain()
    {
        var captain = _f.Captain("Captain1", 2);
        var other = _f.Captain("Captain2", 1);
        captain.Health!.Kill();
        BattleHudFixture.Kill(captain);
        _f.Run.Economy.UserTempSoul = 50;
        Open();
        // With 50 soul the price is no obstacle, so the dead button for row 0 comes from the
        // captain's death. Row 1 stays live, and row 2 is hidden because the squad has two
        // captains.
        Assert.False(_panel.SoulUp_Btns[0]!.Interactable);
        Assert.True(_panel.SoulUp_Btns[1]!.Interactable);
        Assert.False(_panel.CaptainInfos[2]!.SceneObject.ActiveSelf);
        Assert.True(_panel.WatchAdBtn!.Interactable);

        _panel.WatchAdBtn.OnClick.Invoke();
        for (var i = 0; i < 10; i++) _f.Rt.Tick(0.05f);

        Assert.False(captain.Health.IsDead);
        Assert.False(captain.IsDead());
        Assert.True(_panel.SoulUp_Btns[0]!.Interactable);
        Assert.Same(other, _panel.CaptainInfos[1]!.CharacterGame);
    }

    [Fact]
    public void A_tier_seven_captain_has_no_button_and_cannot_be_raised()
    {
        var captain = _f.Captain("Captain1", 7);
        _f.Run.Economy.UserTempSoul = 1000;
        Open();

        Assert.False(_panel.SoulUp_Btns[0]!.SceneObject.ActiveSelf);
        // The button is hidden at tier 7, so the method is called directly to show that it refuses
        // the raise itself and spends none of the 1000 soul.
        _panel.UpgradeCaptainTier(0);
        Assert.Equal(7, captain.PlayStats.tier);
        Assert.Equal(1000, GameDataManager.GetUserSoul());

        _panel.CloseBtn!.OnClick.Invoke();
        Assert.Equal(1f, _f.Rt.TimeScale);
    }
}
