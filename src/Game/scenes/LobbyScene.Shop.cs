/*
 * Appends the shop templates, then the reward ones, to the shared popup list, and builds the
 * header panel as the header layer's single and default frame.
 */
using Lumbrel.OtherModules.HUD;
using Quarnfell.UI;

namespace Quarnfell.Scenes;

public static partial class LobbyScene
{
    static partial void AddShopPopups(List<FrameTemplate> popups)
    {
        popups.AddRange(ShopScreens.Templates());
        popups.AddRange(RewardScreens.Templates());
    }

    static partial void AddHeader(HeaderHUD header)
    {
        var panel = HeaderScreens.BuildHeader(header.Transform);
        header.onSceneFrames = [panel];
        header.defaulFrame = panel;
    }
}
