using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;

namespace Quarnfell.UI;

/// <summary>
/// The roster screens' shortage notices: the message names the amount still missing, and confirming opens the shop
/// scrolled to the gold packs (gold) or the chests (captain cards).
/// </summary>
public static class RosterNotices
{
    public const string CardNotice = "You need {0} fragments to upgrade your Captain, do you want to get more?";
    public const string CaptainGoldNotice = "You need {0} gold to upgrade your Captain, do you want to get more gold?";

    public static NoticePopup? GoldShortage(string messageKey, int missing) =>
        Show(messageKey, missing, static () => PopupHUD.Instance?.Show<ShopPopup>(null, false, false, false)?.SnapScrollToGoldPack());

    public static NoticePopup? CardShortage(int missing) =>
        Show(CardNotice, missing, static () => PopupHUD.Instance?.Show<ShopPopup>(null, false, false, false)?.SnapScrollToChest());

    /// <summary>The message of a notice: the key's text in the current language with the amount put in.</summary>
    public static string Message(string messageKey, int missing) => string.Format(Localization.To(messageKey), missing);

    private static NoticePopup? Show(string messageKey, int missing, Action toShop)
    {
        var notice = PopupHUD.Instance?.Show<NoticePopup>(null, false, false, false);
        if (!notice.Exists()) return null;
        notice.SetMessage(Message(messageKey, missing), true);
        notice.SetOnConfirm(toShop);
        return notice;
    }
}
