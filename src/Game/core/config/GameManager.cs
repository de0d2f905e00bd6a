using Quarnfell.Engine;

namespace Brennix.Base;

/// <summary>
/// The application manager, placed in the first scene: applies the platform configuration when it wakes and writes
/// a line at each application focus change, pause and quit. There is no shutdown sequence: the game-data layer saves
/// each record when an operation changes it. It registers no bus listener, so its destruction leaves every
/// listener of the buses in place (those of other components are theirs to remove).
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    protected override void OnCreated()
    {
        base.OnCreated();
        Log.Info("__________Start Game__________");
        GameConfig.InitConfig();
    }

    protected override void OnApplicationFocus(bool hasFocus) => Log.Info("__________Focus Game__________");

    protected override void OnApplicationPause(bool paused) => Log.Info("__________Pause Game__________");

    protected override void OnApplicationQuit() => Log.Info("__________Quit Game__________");

    public static void QuitGame() => Runtime.Current.App.Quit();
}
