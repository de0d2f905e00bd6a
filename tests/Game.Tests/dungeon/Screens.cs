/*
 * Supplies a game-over screen that notes each model it is shown and can run a callback at that
 * moment. Result hangs it on the GUI manager, where the battle code finds it.
 */
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Map;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>Battle screens for tests: a result screen that reports when it is shown, held by the scene's GUI facade.</summary>
public static class Screens
{
    public sealed class RecordingResult : GameOverUI
    {
        public Action? OnShow;
        public readonly List<GameOverResultModel> Shown = new();

        /// <summary>
        /// The callback runs before the model is noted and before the base shows anything, so it
        /// sees the state from before the screen opens. A null model still runs it but is not
        /// noted.
        /// </summary>
        public override void ShowGUI(GameOverResultModel? model)
        {
            OnShow?.Invoke();
            if (model is not null) Shown.Add(model);
            base.ShowGUI(model);
        }
    }

    public static RecordingResult Result(GamePlayQF controller, Action? onShow = null)
    {
        // An existing manager is reused, so screens already set on it stay.
        var manager = QFGUIManager.HasInstance ? QFGUIManager.Instance : new SceneObject("QFGUIManager").AddComponent<QFGUIManager>();
        var screen = new SceneObject("GameOverGUI").AddComponent<RecordingResult>();
        screen.OnShow = onShow;
        screen.SceneObject.SetActive(false);
        manager.GameOverGUI = screen;
        return screen;
    }
}
