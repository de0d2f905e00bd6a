/*
 * Adds four popup templates to the list that PopupTemplates passes in, each made by Of from its
 * frame class and a builder method.
 */
using Lumbrel.OtherModules.HUD;
using Quarnfell.UI;

namespace Quarnfell.Scenes;

public static partial class LobbyScene
{
    static partial void AddLobbyPopups(List<FrameTemplate> popups)
    {
        popups.Add(Of<BattleLobbyPopup>(BattleLobbyPopupBuilder.Build));
        popups.Add(Of<OpenChestPopup>(RevealPopupBuilder.BuildChestReveal));
        popups.Add(Of<OpenOfferPackPopup>(RevealPopupBuilder.BuildListReveal));
        popups.Add(Of<SupportChestPopup>(RevealPopupBuilder.BuildSupportChest));
    }
}
