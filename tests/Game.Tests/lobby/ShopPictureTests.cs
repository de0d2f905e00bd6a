/*
 * Draws the shop and reward screens in a hidden window and checks the saved pictures by counting
 * pixels close to an expected colour. Each test walks through its screens in a fixed order, hiding
 * one before showing the next, and captures a picture of each. The checks come after the last
 * capture, and the finally block hands every picture to Keep even when a check fails. Both tests
 * use the fixture with the language table.
 */
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;

using Quarnfell.GameData;
using WindowFact = Quarnfell.Game.Tests.ui.hud.WindowFactAttribute;
using Quarnfell.UI;
using RL = Raylib_cs.Raylib;

namespace Quarnfell.Game.Tests.lobby;

/// <summary>
/// The shop and reward screens in a real 1280 × 720 window, in Vietnamese. Set QUARNFELL_KEEP_SHOP_SHOTS to a folder
/// to keep the pictures.
/// </summary>
public sealed class ShopPictureTests
{
    [WindowFact]
    public void The_shop_its_chests_and_the_stamina_and_settings_popups_show_finished_screens()
    {
        using var f = new ShopFixture(languageTable: true);
        // Declared after the fixture and so disposed before it, which closes the window while the
        // runtime it draws still exists.
        using var host = new WindowHost(f.Rt.Runtime, new WindowSettings { Hidden = true, Width = 1280, Height = 720 });
        host.Open();
        // The parent holds both the free chest and the piggy bank button, so one call takes the
        // two out of the shop pictures.
        f.FreeChestButton.Transform.Parent!.Owner.SetActive(false);
        var shop = f.Show<ShopPopup>();
        // Time for skeletons and other late content to load before the picture is taken.
        f.PassSeconds(2);
        var top = Capture(host, f, "shop-top");
        // Fills the confirmation directly with the second captain pack, without a click on its buy
        // button.
        shop.ConfirmBuyPopup!.UpdateView(shop.CaptainPackItemLst[1]!.PresentShopItem!);
        f.PassSeconds(1);
        var confirm = Capture(host, f, "shop-confirm");
        // Hidden again, or it would cover the chest and gold pack pictures that follow.
        shop.ConfirmBuyPopup.Hide();
        shop.SnapScrollToChest();
        f.Tick(3);
        var chests = Capture(host, f, "shop-chests");
        shop.SnapScrollToGoldPack();
        f.Tick(3);
        var packs = Capture(host, f, "shop-packs");
        f.Popups.Hide(shop, null, true, false);
        f.Tick(3);
        f.Show<StaminaPackPopup>();
        var stamina = Capture(host, f, "stamina");
        f.Popups.HideAll();
        f.Tick(3);
        f.Show<SettingPopup>();
        f.PassSeconds(1);
        var settings = Capture(host, f, "settings");
        try
        {
            // At least 401 pixels must lie within 24 of the accent colour. The confirmation
            // picture is kept below but not measured.
            foreach (var shot in new[] { top, chests, packs, stamina })
                Assert.True(CountNear(shot, UIStyle.Accent.ToColor32(), 24) > 400, $"{shot}: no accent buttons");
            Assert.True(CountNear(settings, LobbyScreenKit.Good.ToColor32(), 24) > 400, "the switches do not show on");
            // The Vietnamese title shows that the language table was applied and not the bare key.
            Assert.Equal("Cửa hàng", shop.titleText!.Text);
        }
        finally
        {
            foreach (var shot in new[] { top, confirm, chests, packs, stamina, settings }) Keep(shot);
        }
    }

    [WindowFact]
    public void The_hub_shows_the_header_and_the_free_chest_piggy_bank_and_offer_buttons_and_their_popups()
    {
        using var f = new ShopFixture(languageTable: true);
        // Set before the scene loads, so that the hub button and the popup start with gems
        // collected.
        GameDataManager.PiggyBankData!.CollectedGems = 150;
        GameDataManager.PiggyBankData.PreCollectedGems = 100;
        ConfigAssetLoader.LoadConfigAssets(f.Rt.Runtime.App.ContentRoot);
        Quarnfell.Scenes.LobbyScene.Register(f.Rt.Runtime);
        f.Rt.Runtime.Scenes.Load(Quarnfell.Scenes.LobbyScene.Name);
        using var host = new WindowHost(f.Rt.Runtime, new WindowSettings { Hidden = true, Width = 1280, Height = 720 });
        host.Open();
        f.Tick(2);
        Assert.True(Lumbrel.OtherModules.HUD.PopupHUD.HasInstance, string.Join("\n", f.Rt.LogSink.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
        // The scene just loaded has its own popup layer. Show goes through f.Popups, which still
        // points at the layer the fixture built, so it is redirected here before the first Show.
        f.Popups = Lumbrel.OtherModules.HUD.PopupHUD.Instance!;
        f.PassSeconds(3);
        var hub = Capture(host, f, "hub");
        f.Show<FreeChestPopup>();
        var free = Capture(host, f, "free-chests");
        f.Popups.HideAll();
        f.Tick(3);
        // The offer is opened through the lobby panel's own click handler, with index 0 for the
        // first offer.
        Lumbrel.OtherModules.HUD.PanelHUD.Instance!.GetActiveFrame<Quarnfell.UI.LobbyPanel>()!.OnButtonSpecialPackClickedHandler(0);
        f.PassSeconds(1);
        var offer = Capture(host, f, "offer-pack");
        f.Popups.HideAll();
        f.Tick(3);
        f.Show<PiggyBankPopup>();
        f.PassSeconds(1);
        var piggy = Capture(host, f, "piggy-bank");
        try
        {
            // A lower bar than for the shop, 200 pixels, on all four pictures.
            foreach (var shot in new[] { hub, free, offer, piggy })
                Assert.True(CountNear(shot, UIStyle.Accent.ToColor32(), 24) > 200, $"{shot}: no accent colour");
        }
        finally
        {
            foreach (var shot in new[] { hub, free, offer, piggy }) Keep(shot);
        }
    }

    private static string Capture(WindowHost host, ShopFixture f, string name) => PictureFiles.Capture(host, name);

    private static int CountNear(string path, Color32 colour, int tolerance) => PictureFiles.CountNear(path, colour, tolerance);

    private static void Keep(string path) => PictureFiles.Keep(path, "QUARNFELL_KEEP_SHOP_SHOTS");
}
