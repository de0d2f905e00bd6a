using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;

namespace Quarnfell.UI;

/// <summary>The campaign tab (the chapter selection) and the support chest.</summary>
public partial class LobbyPanel
{
    partial void OpenBattlePopup(ref bool shown) => shown = PopupHUD.Instance?.Show<BattleLobbyPopup>(null, false, false, false).Exists() == true;

    partial void OpenSupportChestPopup(ref bool shown) => shown = PopupHUD.Instance?.Show<SupportChestPopup>(null, false, false, false).Exists() == true;
}
