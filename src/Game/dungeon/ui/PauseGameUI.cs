using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Map;

namespace Quarnfell.GamePlay;

/// <summary>
/// The pause screen: showing it stops game time, "Resume" starts it again and "Leave run" goes back with the run kept
/// to continue. Escape opens it during a run and closes it again; while a run's own screens (revive, result) or the
/// fade mask are up, Escape is theirs.
/// </summary>
public class PauseGameUI : Component
{
    public Button? ResumeButton;
    public Button? LeaveButton;
    /// <summary>What is shown and hidden: the dimmed backdrop and the panel.</summary>
    public SceneObject? Root;

    [NonSerialized] private bool _shown;

    public bool IsShown => _shown;

    protected override void OnCreated()
    {
        ResumeButton?.OnClick.AddListener(HideGUI);
        LeaveButton?.OnClick.AddListener(OnLeaveClicked);
        Root?.SetActive(false);
    }

    public void ShowGUI()
    {
        if (_shown) return;
        _shown = true;
        GamePlayUI.PauseGame();
        Root?.SetActive(true);
    }

    public void HideGUI()
    {
        if (!_shown) return;
        _shown = false;
        Root?.SetActive(false);
        GamePlayUI.ResumeGame();
    }

    public void Toggle()
    {
        if (_shown) HideGUI();
        else ShowGUI();
    }

    private void OnLeaveClicked()
    {
        _shown = false;
        Root?.SetActive(false);
        GamePlayUI.ToLobbyGame();
    }

    protected override void OnFrame()
    {
        if (!Input.BackPressed || Input.State.WasConsumed(Key.Escape)) return;
        if (!_shown && !CanPause()) return;
        Input.State.ConsumeKeyDown(Key.Escape);
        Toggle();
    }

    // A run's own screens and the run's end take Escape from the pause screen.
    private static bool CanPause()
    {
        if (GamePlayQF.Instance is not { } run || !run.Exists() || run.IsRunEnded) return false;
        if (GameTime.TimeScale == 0f) return false;
        if (QFGUIManager.HasInstance && QFGUIManager.Instance is { } screens)
        {
            if (screens.ReviveHeroGUI is { } revive && revive.SceneObject.ActiveInHierarchy) return false;
            if (screens.GameOverGUI is { } result && result.SceneObject.ActiveInHierarchy) return false;
        }
        return true;
    }
}
