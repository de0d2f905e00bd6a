using Quarnfell.GameData;

namespace Quarnfell.UI;

/// <summary>What the shop and reward screens ask of the hub and of the reward reveals.</summary>
public static class LobbyLinks
{
    public static void UpdateShopMenuAlert(bool show) { }

    public static void CheckShopMenuAlert() { }

    /// <summary>The chest reveal for the chest's lines; the hidden action runs when the reveal closes.</summary>
    public static void ShowChestReveal(string chestId, List<ChestRewardItem> rewards, Action? onHidden = null) => onHidden?.Invoke();

    /// <summary>The list reveal under <paramref name="title"/> (a language key).</summary>
    public static void ShowListReveal(string title, List<OfferPackOpenRewardItem> rewards) { }
}
