using Lumbrel.OtherModules.HUD;
using Quarnfell.UI;

namespace Quarnfell.Scenes;

public static partial class LobbyScene
{
    // The hero, captain, captain details and troop screens.
    static partial void AddRosterPopups(List<FrameTemplate> popups) => popups.AddRange(RosterScreens.Templates());
}
