using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.UI;

/// <summary>
/// The lobby's confirm-and-cancel popup. Show it first, then set the message, captions and actions: every show
/// restores the default captions and clears the actions. A click hides the popup, then runs its action; closing it
/// through the close button or Escape runs neither.
/// </summary>
public class ConfirmPopup : BasePopup
{
    public const string DefaultConfirm = "Confirm";
    public const string DefaultCancel = "Cancel";

    public Button? _btnConfirm;
    public Button? _btnCancel;
    public Label? _txtConfirm;
    public Label? _txtCancel;
    public string _defaultConfirmText = DefaultConfirm;
    public string _defaultCancelText = DefaultCancel;
    protected Action? _onConfirm;
    protected Action? _onCancel;

    protected override void OnStarted()
    {
        base.OnStarted();
        Bind(_btnConfirm, OnConfirmButtonClicked);
        Bind(_btnCancel, OnCancelButtonClicked);
    }

    public override void ActiveFrame()
    {
        base.ActiveFrame();
        if (_txtCancel.Exists()) _txtCancel.Text = Localization.To(_defaultCancelText);
        if (_txtConfirm.Exists()) _txtConfirm.Text = Localization.To(_defaultConfirmText);
        _onCancel = null;
        _onConfirm = null;
    }

    public ConfirmPopup SetConfirmText(string text)
    {
        if (_txtConfirm.Exists()) _txtConfirm.Text = text;
        return this;
    }

    public ConfirmPopup SetCancelText(string text)
    {
        if (_txtCancel.Exists()) _txtCancel.Text = text;
        return this;
    }

    public ConfirmPopup SetOnConfirm(Action? action)
    {
        _onConfirm = action;
        return this;
    }

    public ConfirmPopup SetOnCancel(Action? action)
    {
        _onCancel = action;
        return this;
    }

    public virtual void OnConfirmButtonClicked()
    {
        var action = _onConfirm;
        Hide();
        action?.Invoke();
    }

    public virtual void OnCancelButtonClicked()
    {
        var action = _onCancel;
        Hide();
        action?.Invoke();
    }

    // A copy of a started popup carries its listeners over; each is bound once all the same.
    internal static void Bind(Button? button, Action handler)
    {
        if (!button.Exists()) return;
        button.OnClick.RemoveListener(handler);
        button.OnClick.AddListener(handler);
    }
}

/// <summary>The lobby's single-confirm popup; the same show-then-set order as <see cref="ConfirmPopup"/>.</summary>
public class NoticePopup : BasePopup
{
    public Button? _btnConfirm;
    public Label? _txtConfirm;
    public string _defaultConfirmText = ConfirmPopup.DefaultConfirm;
    public Action? _onConfirm;

    protected override void OnStarted()
    {
        base.OnStarted();
        ConfirmPopup.Bind(_btnConfirm, OnConfirmButtonClicked);
    }

    public override void ActiveFrame()
    {
        base.ActiveFrame();
        if (_txtConfirm.Exists()) _txtConfirm.Text = Localization.To(_defaultConfirmText);
        _onConfirm = null;
    }

    public NoticePopup SetConfirmText(string text)
    {
        if (_txtConfirm.Exists()) _txtConfirm.Text = text;
        return this;
    }

    public NoticePopup SetOnConfirm(Action? action)
    {
        _onConfirm = action;
        return this;
    }

    public void OnConfirmButtonClicked()
    {
        var action = _onConfirm;
        Hide();
        action?.Invoke();
    }
}

/// <summary>A popup of the lobby's family that does nothing yet.</summary>
public class DailyQuestPopup : BasePopup;
