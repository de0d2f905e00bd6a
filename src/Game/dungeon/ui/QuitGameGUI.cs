using System.Globalization;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;

namespace Quarnfell.GamePlay;

/// <summary>
/// The quit screen: it shows the gold this run has earned, which quitting gives up. "Quit" abandons the run (nothing
/// is paid, both run records are discarded) and leaves for the lobby, once; "Cancel" goes back to the game.
/// </summary>
public class QuitGameGUI : Component
{
    public Label? GoldEarnedText;
    public Button? QuitButton;
    public Button? CancelButton;
    /// <summary>What is shown and hidden: the dimmed backdrop and the panel.</summary>
    public SceneObject? Root;

    [NonSerialized] private bool _shown;
    [NonSerialized] private bool _quitting;

    public bool IsShown => _shown;

    protected override void OnCreated()
    {
        QuitButton?.OnClick.AddListener(OnQuitClicked);
        CancelButton?.OnClick.AddListener(OnCancelClicked);
        Root?.SetActive(false);
    }

    /// <summary>Shows the run's gold; the game stays paused while the screen is up.</summary>
    public void ShowGUI()
    {
        _shown = true;
        GamePlayUI.PauseGame();
        Root?.SetActive(true);
        if (GoldEarnedText.Exists())
            GoldEarnedText.Text = (GameDataManager.State.UserEconomyData?.UserTempGold ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void HideGUI()
    {
        _shown = false;
        Root?.SetActive(false);
    }

    /// <summary>Abandons the run: it ends unpaid, its records are discarded and the lobby loads. Acts once.</summary>
    public void OnQuitClicked()
    {
        if (_quitting) return;
        _quitting = true;
        var run = GamePlayQF.Instance is { } controller && controller.Exists() ? controller : null;
        if (run.Exists()) run.IsRunEnded = true;
        GameDataManager.IsChapterCompleted = false;
        GameTime.TimeScale = 1f;
        GameDataManager.DiscardPlayData();
        if (run.Exists()) run.MoveToLobby();
        else GamePlayQF.LoadLobbyScene();
    }

    private void OnCancelClicked()
    {
        HideGUI();
        GamePlayUI.ResumeGame();
    }

    protected override void OnFrame()
    {
        if (!_shown || _quitting || !Input.BackPressed || Input.State.WasConsumed(Key.Escape)) return;
        Input.State.ConsumeKeyDown(Key.Escape);
        OnCancelClicked();
    }
}
