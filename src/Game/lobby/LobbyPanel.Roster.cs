using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;

namespace Quarnfell.UI;

/// <summary>The hub's hero, captain and troop tabs, and the captain details opened from a captain row.</summary>
public partial class LobbyPanel
{
    /// <summary>Shows the captain details over the captain screen, filled with <paramref name="model"/>.</summary>
    public CaptainInfoPopup? ShowCaptainInfoUI(CaptainLobbyModel? model)
    {
        var popup = PopupHUD.Instance?.Show<CaptainInfoPopup>(null, false, false, false);
        if (!popup.Exists())
        {
            Log.Error("ShowCaptainInfoUI: the captain details popup is not available", this);
            return null;
        }
        popup.SetCaptainInfo(model);
        return popup;
    }

    partial void OpenHeroPopup(ref bool shown) => shown = Open<HeroLobbyPopup>();

    partial void OpenCaptainPopup(ref bool shown) => shown = Open<CaptainLobbyPopup>();

    partial void OpenTroopPopup(ref bool shown) => shown = Open<TroopLobbyPopup>();

    private static bool Open<T>() where T : Frame => PopupHUD.Instance?.Show<T>(null, false, false, false).Exists() ?? false;
}
