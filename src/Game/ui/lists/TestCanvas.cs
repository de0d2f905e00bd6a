/*
 * Opens sample popups from buttons so that each kind can be tried by hand. OnCreated connects the
 * buttons that are set to private handlers; a button assigned later gets none. The popup callbacks
 * only write to the log.
 */
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.UI.Common;

/// <summary>A canvas of test actions, one per kind of popup, each run by its button when one is set.</summary>
public class TestCanvas : Component
{
    public Button? btnOneButton;
    public Button? btnTwoButton;
    public Button? btnToast;
    public Button? btnWin;
    public Button? btnLose;
    public Button? btnTie;

    protected override void OnCreated()
    {
        btnOneButton.Live()?.OnClick.AddListener(ShowOneButton);
        btnTwoButton.Live()?.OnClick.AddListener(ShowTwoButton);
        btnToast.Live()?.OnClick.AddListener(ShowToast);
        btnWin.Live()?.OnClick.AddListener(ShowWin);
        btnLose.Live()?.OnClick.AddListener(ShowLose);
        btnTie.Live()?.OnClick.AddListener(ShowTie);
    }

    /// <summary>
    /// Uses the two-button popup as well, but passes a single action and leaves out the cancel one.
    /// </summary>
    private void ShowOneButton() => PopupManager.ShowTwoButtonPopup(new TwoButtonPopupContext(string.Empty, () => Log.Info("One button")));

    private void ShowTwoButton() =>
        PopupManager.ShowTwoButtonPopup(new TwoButtonPopupContext(string.Empty, () => Log.Info("Confirm"), () => Log.Info("Cancel")));

    private void ShowToast() => PopupManager.ShowToastPopup(new ToastPopupContext(string.Empty, string.Empty, false, 3f));

    private void ShowWin() => ShowResult(GameResult.Win);

    private void ShowLose() => ShowResult(GameResult.Lose);

    private void ShowTie() => ShowResult(GameResult.Tie);

    /// <summary>
    /// Win, lose and tie share this path, so a change to the callbacks here affects all three
    /// buttons.
    /// </summary>
    private static void ShowResult(GameResult result) =>
        GamePopupManager.ShowResult(result, () => Log.Info("Confirm"), () => Log.Info("Cancel"), string.Empty);
}
