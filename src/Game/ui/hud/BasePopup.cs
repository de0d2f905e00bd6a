using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Lumbrel.OtherModules.HUD;

/// <summary>
/// Base of the popups: a title, a message, a close button and a tap area that close it. Closing makes the tap area
/// stop reacting, runs the pre-close action, asks the layer to hide the popup (recorded on its back stack where it
/// keeps one) and runs the close action right away; the tap area reacts again once the popup has been hidden. While
/// the popup hides, every close request is ignored, so its actions run once.
/// Showing clears both actions, so set them after the popup has been shown.
/// </summary>
public class BasePopup : DOTweenFrame
{
    public Label? titleText;
    public Label? messageText;
    public Button? closeTap;
    public Button? closeButton;
    public Label? closeText;

    protected Action? closeAction;
    protected Action? preCloseAction;

    protected override void OnStarted()
    {
        Listen(closeButton);
        Listen(closeTap);
    }

    public override void ActiveFrame()
    {
        base.ActiveFrame();
        closeAction = null;
        preCloseAction = null;
    }

    public override void OnHiddenFrame()
    {
        if (!IsTransitioning) return;
        base.OnHiddenFrame();
        SetTapState(true, true);
    }

    public BasePopup OnClose(Action? action)
    {
        closeAction = action;
        return this;
    }

    public BasePopup OnPreClose(Action? action)
    {
        preCloseAction = action;
        return this;
    }

    public BasePopup SetTitle(string title, bool show) => SetLabel(titleText, title, show);

    public BasePopup SetMessage(string message, bool show) => SetLabel(messageText, message, show);

    public BasePopup SetCloseContent(string content, bool show) => SetLabel(closeText, content, show);

    public BasePopup SetTapState(bool interactable, bool show) => SetButton(closeTap, interactable, show);

    public BasePopup SetCloseState(bool interactable, bool show) => SetButton(closeButton, interactable, show);

    public virtual void OnCloseButtonClicked() => Close();

    // While hiding (a second click before the hide ends, the tap area after the button) closing again does nothing.
    protected void Close()
    {
        if (IsHidding) return;
        SetTapState(false, true);
        preCloseAction?.Invoke();
        hud?.Hide(this, null, false, true);
        closeAction?.Invoke();
    }

    // A copy of a popup that had already started carries the listener over; it is bound once all the same.
    private void Listen(Button? button)
    {
        if (!button.Exists()) return;
        button.OnClick.RemoveListener(OnCloseButtonClicked);
        button.OnClick.AddListener(OnCloseButtonClicked);
    }

    private BasePopup SetLabel(Label? label, string text, bool show)
    {
        if (!label.Exists()) return this;
        label.SceneObject.SetActive(show);
        if (show) label.Text = text;
        return this;
    }

    private BasePopup SetButton(Button? button, bool interactable, bool show)
    {
        if (!button.Exists()) return this;
        button.SceneObject.SetActive(show);
        if (show) button.Interactable = interactable;
        return this;
    }
}
