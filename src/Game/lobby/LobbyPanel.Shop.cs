/*
 * Connects the hub's shop-side buttons to their popups and answers the hub's questions about daily
 * rewards and held chests. The tab handlers pass in shown as false; a hook that leaves it false
 * makes the hub show its "coming soon" notice, which is also what happens when there is no popup
 * layer. The answers come from GameDataManager at the time of asking and feed the shop alert and
 * the daily notice.
 */
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.UI;

/// <summary>The hub's shop, daily notice, free chest, piggy bank and offer pack buttons.</summary>
public partial class LobbyPanel
{
    public FreeChestButtonGUI? freeChestButtonGUI;
    public PiggyBankButtonGUI? piggyBankButtonGUI;

    private static PopupHUD? Popups => PopupHUD.HasInstance ? PopupHUD.Instance : null;

    partial void StartShop()
    {
        freeChestButtonGUI.Live()?.Show();
        piggyBankButtonGUI.Live()?.Show();
    }

    partial void OpenShopPopup(ref bool shown) => shown = Popups?.Show<ShopPopup>(null, false, false, false).Exists() ?? false;

    partial void OpenFreeChestPopup(ref bool shown) => shown = Popups?.Show<FreeChestPopup>(null, false, false, false).Exists() ?? false;

    partial void OpenPiggyBankPopup(ref bool shown) => shown = Popups?.Show<PiggyBankPopup>(null, false, false, false).Exists() ?? false;

    /// <summary>The offer pack at <paramref name="packIndex"/> of the catalogue; an index outside it, or an entry that is no offer pack, opens nothing.</summary>
    partial void OpenOfferPackPopup(int packIndex, ref bool shown)
    {
        var packs = GameDataManager.ShopInfo?.SpecialPackMap;
        if (packs is null || packIndex < 0 || packIndex >= packs.Count || packs[packIndex] is not OfferPackDataSO pack)
        {
            // Reports the popup as shown although none is, so that the caller does not follow the
            // logged error with the "coming soon" notice.
            Log.Error($"Offer pack {packIndex}: the catalogue has no offer pack there; nothing opens.");
            shown = true;
            return;
        }
        if (Popups?.Show<OfferPackPopup>(null, false, false, false) is not { } popup) return;
        popup.UpdateView(pack);
        shown = true;
    }

    partial void AskDailyRewardReady(ref bool ready) => ready = GameDataManager.UserShopData?.IsDailyRewardReady() ?? false;

    partial void AskPlayerHasAnyKey(ref bool hasKey)
    {
        var shop = GameDataManager.UserShopData;
        var chests = GameDataManager.ShopInfo?.ChestMap;
        if (shop is null || chests is null) return;
        // One chest with an amount above 0 settles the answer, so the search stops there. If none
        // is held, hasKey keeps the value the caller gave it, which must therefore start as false.
        foreach (var chest in chests)
            if (chest is not null && shop.GetChestItemByID(chest.ID) is { amount: > 0 })
            {
                hasKey = true;
                return;
            }
    }
}
