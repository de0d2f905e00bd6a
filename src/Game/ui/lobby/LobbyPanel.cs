using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;

namespace Quarnfell.UI.Lobby;

/// <summary>The lobby's main panel (in the panel layer). The lobby screens fill it in; runs start from here.</summary>
public class LobbyPanel : BasePanel
{
    public const string TowerSceneName = "GameplayTower";

    /// <summary>Loads the tower run's scene.</summary>
    public void StartTowerGame() => Runtime.Current.Scenes.LoadAsync(TowerSceneName);
}
