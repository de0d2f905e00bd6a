/*
 * Drives the loaded lobby scene through its hub panel and checks the popups and texts that result.
 * The constructor loads the scene, ticks it three frames, then gives the popup HUD to the fixture
 * and keeps the hub panel. xUnit makes a new instance for each test, so this setup is repeated and
 * Dispose ends it. The tests call the hub's click handlers directly and tick before they read the
 * popup stack.
 */
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.Scenes;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.lobby;

/// <summary>The lobby scene with the shop's screens: the header on its layer, the dressed hub buttons, the tabs that open them.</summary>
public sealed class LobbyShopWiringTests : IDisposable
{
    private readonly ShopFixture _f = new();
    private readonly LobbyPanel _hub;

    public LobbyShopWiringTests()
    {
        ConfigAssetLoader.LoadConfigAssets(_f.Rt.Runtime.App.ContentRoot);
        LobbyScene.Register(_f.Rt.Runtime);
        _f.Rt.Runtime.Scenes.Load(LobbyScene.Name);
        _f.Tick(3);
        _f.Popups = PopupHUD.Instance!;
        _hub = PanelHUD.Instance!.GetActiveFrame<LobbyPanel>()!;
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_hub_starts_its_free_chest_and_piggy_bank_buttons_and_the_header_counts()
    {
        Assert.Equal("Free Chest", _hub.freeChestButtonGUI!.txtTime!.Text);
        Assert.NotNull(_hub.piggyBankButtonGUI!.RefreshTime);
        var header = HeaderHUD.Instance!.GetActiveFrame<HeaderPanel>()!;
        Assert.Equal("10000", header.GetComponentInChildren<UserGoldGUIComponent>()!.UserGoldText!.Text);
    }

    [Fact]
    public void A_free_chest_opens_into_the_chest_reveal_and_the_hub_button_counts_down_once_the_reveal_closes()
    {
        _hub._OnButtonFreeChestClickedHander();
        _f.Tick(3);
        var card = _f.Popups.GetActiveFrame<FreeChestPopup>()!.chestDisplayer[0]!;
        card.OnOpenChestButtonClicked();
        _f.Tick(3);
        var reveal = Assert.IsType<OpenChestPopup>(_f.Popups.GetFrameOnTop());
        // Chest3 is already spent in the data while the reveal is up, yet the hub label still has
        // its old text. The label changes after OnContinueClicked.
        Assert.Equal("Free Chest", _hub.freeChestButtonGUI!.txtTime!.Text);
        Assert.False(GameDataManager.FreeChestData!.IsFreeChestReady("Chest3"));

        reveal.OnContinueClicked();
        _f.Tick(3);
        Assert.Equal("24:00:00", _hub.freeChestButtonGUI.txtTime.Text);
        Assert.Equal("Refresh in 24:00:00", card.txtTime!.Text);
    }

    [Fact]
    public void The_tabs_open_the_shop_the_free_chests_the_piggy_bank_and_the_offer_pack()
    {
        (Action Click, Type Popup)[] tabs =
        [
            (_hub.OnShopTabButtonClicked, typeof(ShopPopup)),
            (_hub.OnButtonDailyNoticeClickedHandler, typeof(ShopPopup)),
            (_hub._OnButtonFreeChestClickedHander, typeof(FreeChestPopup)),
            (_hub.OnPiggeButtonClicked, typeof(PiggyBankPopup)),
            (() => _hub.OnButtonSpecialPackClickedHandler(0), typeof(OfferPackPopup)),
        ];
        foreach (var (click, popup) in tabs)
        {
            click();
            _f.Tick(3);
            Assert.IsType(popup, _f.Popups.GetFrameOnTop());
            // The stack is emptied between cases, so a popup left from the previous click cannot
            // satisfy the next check. The first two entries both expect ShopPopup.
            _f.Popups.HideAll();
            _f.Tick(3);
        }
        // GetFrame is used because the last pass of the loop has hidden the popup. The index 0
        // matches the argument in the lambda.
        Assert.Same(GameDataManager.ShopInfo!.SpecialPackMap[0], _f.Popups.GetFrame<OfferPackPopup>()!.Pack);
    }
}
