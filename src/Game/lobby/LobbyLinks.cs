using System.Text;
using Brennix.UI.Common;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.UI;

/// <summary>
/// What the shop and reward screens ask of the hub and of the reward reveals. Outside the lobby (no reveal popups),
/// what was granted is listed in a toast that stays <see cref="RevealToastSeconds"/>.
/// </summary>
public static class LobbyLinks
{
    public const float RevealToastSeconds = 2.5f;

    private static PopupHUD? Popups => PopupHUD.HasInstance ? PopupHUD.Instance : null;

    private static LobbyPanel? Hub => PanelHUD.HasInstance ? PanelHUD.Instance!.GetActiveFrame<LobbyPanel>() : null;

    public static void UpdateShopMenuAlert(bool show) => Hub.Live()?.UpdateShopMenuAlert(show);

    public static void CheckShopMenuAlert() => Hub.Live()?.CheckShopMenuAlert();

    /// <summary>The chest reveal for the chest's lines; <paramref name="onHidden"/> runs when the reveal closes.</summary>
    public static void ShowChestReveal(string chestId, List<ChestRewardItem> rewards, Action? onHidden = null)
    {
        if (Popups?.Show<OpenChestPopup>(null, false, false, false) is { } reveal && reveal.Exists())
        {
            reveal.SetOnHidden(onHidden);
            reveal.ShowGUI(chestId, rewards);
            return;
        }
        var lines = new StringBuilder();
        foreach (var line in rewards)
        {
            if (lines.Length > 0) lines.Append("   ");
            lines.Append(line.Type == ChestRewardType.Gold ? "+" + line.GoldAmount + " " + Localization.To("Gold") : "+" + line.CardAmount + " " + line.CaptainID);
        }
        PopupManager.ShowToastPopup(new ToastPopupContext(Localization.To(chestId), lines.ToString(), true, RevealToastSeconds));
        onHidden?.Invoke();
    }

    /// <summary>The list reveal under <paramref name="title"/> (a language key).</summary>
    public static void ShowListReveal(string title, List<OfferPackOpenRewardItem> rewards)
    {
        if (Popups?.Show<OpenOfferPackPopup>(null, false, false, false) is { } reveal && reveal.Exists())
        {
            reveal.SetTitle(Localization.To(title), true);
            reveal.ShowGUI(rewards);
            return;
        }
        var lines = new StringBuilder();
        foreach (var line in rewards)
        {
            if (lines.Length > 0) lines.Append("   ");
            lines.Append('+').Append(line.Amount).Append(' ').Append(line.Type switch
            {
                OfferPackRewardType.Gold => Localization.To("Gold"),
                OfferPackRewardType.Gem => Localization.To("Gems"),
                _ => Localization.To(line.RewardID),
            });
        }
        PopupManager.ShowToastPopup(new ToastPopupContext(Localization.To(title), lines.ToString(), true, RevealToastSeconds));
    }
}
