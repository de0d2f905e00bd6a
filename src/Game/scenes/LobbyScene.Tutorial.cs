using Quarnfell.Engine;
using Quarnfell.Turorial;

namespace Quarnfell.Scenes;

public static partial class LobbyScene
{
    /// <summary>The walkthrough on its own object, and the highlight overlay above every lobby layer.</summary>
    static partial void AddTutorial()
    {
        TutorialScreens.BuildHighlight();
        new SceneObject("LobbyPhaseTut").AddComponent<LobbyPhaseTut>();
    }
}
