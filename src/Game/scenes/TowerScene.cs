using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.UI;

namespace Quarnfell.Scenes;

/// <summary>
/// The tower run's battle scene, "GameplayTower": the chapter battle scene with the tower run controller first and
/// the tower's prison dialog (it saves the run whenever it closes). The
/// tower maps of content/chapters are registered with the chapters' (a file of kind "tower").
/// </summary>
public static class TowerScene
{
    public const string Name = "GameplayTower";

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(Name, _ => Build());
    }

    /// <summary>Builds the scene's objects; gives the tower run controller.</summary>
    public static GamePlayTower Build() => GameplayScene.Build<GamePlayTower, TowerPrisonGUI>();
}
