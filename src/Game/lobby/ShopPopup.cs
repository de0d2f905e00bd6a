using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.UI;

/// <summary>The lobby's shop: the daily strip, captain packs, chests, gold and gem packs on one scrolled page.</summary>
public partial class ShopPopup : BasePopup
{
    /// <summary>A daily reward can be claimed now.</summary>
    public bool IsDailyRewardReady() => GameDataManager.UserShopData?.IsDailyRewardReady() ?? true;

    /// <summary>The player owns at least one chest of the catalogue (looked up in catalogue order).</summary>
    public bool IsPlayerHasAnyKey()
    {
        var shop = GameDataManager.UserShopData;
        var chests = GameDataManager.ShopInfo?.ChestMap;
        if (shop is null || chests is null) return false;
        foreach (var chest in chests)
            if (chest is not null && shop.GetChestItemByID(chest.ID) is { amount: > 0 }) return true;
        return false;
    }

    public void SnapScrollToChest() { }

    public void SnapScrollToGoldPack() { }

    public void SnapScrollToGemPack() { }
}
