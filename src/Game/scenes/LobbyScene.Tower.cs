/*
 * Appends three tower popups and the lucky wheel to the shared popup list; Of pairs each frame
 * class with its builder and names the template.
 */
using Lumbrel.OtherModules.HUD;
using Quarnfell.UI;

namespace Quarnfell.Scenes;

public static partial class LobbyScene
{
    static partial void AddTowerPopups(List<FrameTemplate> popups)
    {
        popups.Add(Of<LobbyTowerPopup>(LobbyTowerPopupBuilder.Build));
        popups.Add(Of<LobbyTowerSelectPopup>(LobbyTowerSelectPopupBuilder.Build));
        popups.Add(Of<LobbyTowerHeroPopup>(LobbyTowerHeroPopupBuilder.Build));
        popups.Add(Of<LuckyWheelPopup>(LuckyWheelPopupBuilder.Build));
    }
}
