using Quarnfell.Engine;

namespace Quarnfell.GamePlay;

/// <summary>
/// The battle HUD's controller. This holds what the run's screens call (pause, resume, back to the lobby); the
/// portraits, the troop panel and the skill button are placed with the HUD.
/// </summary>
public class GamePlayUI : Component
{
    /// <summary>The HUD of the running battle scene; registered when it is created.</summary>
    public static GamePlayUI? Instance;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Stops game time.</summary>
    public static void PauseGame() => GameTime.TimeScale = 0f;

    /// <summary>Game time runs again.</summary>
    public static void ResumeGame() => GameTime.TimeScale = 1f;

    /// <summary>Back to the lobby with the run's records left as they are, so the run can be continued.</summary>
    public static void ToLobbyGame()
    {
        GameTime.TimeScale = 1f;
        GamePlayQF.LoadLobbyScene();
    }
}
