using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>
/// Shows the store's two notices to the player as toasts, while it is enabled: "some saved data could not be read"
/// and "progress cannot be saved".
/// </summary>
public sealed class SavedDataNoticeToast : Component
{
    /// <summary>Seconds of real time the notice stays: longer than an error toast, it is read once per launch.</summary>
    public float seconds = 4f;

    private Action<Dictionary<string, object>?>? _unreadable;
    private Action<Dictionary<string, object>?>? _saveFailed;

    protected override void OnEnabled()
    {
        _unreadable ??= payload => Show(payload, SavedDataNotice.Text);
        _saveFailed ??= payload => Show(payload, SaveFailureNotice.Text);
        EventDispatcher.RegisterListener(SavedDataNotice.EventKey, _unreadable);
        EventDispatcher.RegisterListener(SaveFailureNotice.EventKey, _saveFailed);
    }

    protected override void OnDisabled()
    {
        if (_unreadable is not null) EventDispatcher.RemoveListener(SavedDataNotice.EventKey, _unreadable);
        if (_saveFailed is not null) EventDispatcher.RemoveListener(SaveFailureNotice.EventKey, _saveFailed);
    }

    private void Show(Dictionary<string, object>? payload, string fallback)
    {
        var text = payload is not null && payload.TryGetValue("text", out var t) && t is string s ? s : fallback;
        PopupManager.ShowToastPopup(new ToastPopupContext(text, true, seconds));
    }
}
