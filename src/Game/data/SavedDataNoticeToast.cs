using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>Shows the "some saved data could not be read" notice of the store as a toast, while it is enabled.</summary>
public sealed class SavedDataNoticeToast : Component
{
    /// <summary>Seconds of real time the notice stays: longer than an error toast, it is read once per launch.</summary>
    public float seconds = 4f;

    private Action<Dictionary<string, object>?>? _listener;

    protected override void OnEnabled()
    {
        _listener ??= OnNotice;
        EventDispatcher.RegisterListener(SavedDataNotice.EventKey, _listener);
    }

    protected override void OnDisabled()
    {
        if (_listener is not null) EventDispatcher.RemoveListener(SavedDataNotice.EventKey, _listener);
    }

    private void OnNotice(Dictionary<string, object>? payload)
    {
        var text = payload is not null && payload.TryGetValue("text", out var t) && t is string s ? s : SavedDataNotice.Text;
        PopupManager.ShowToastPopup(new ToastPopupContext(text, true, seconds));
    }
}
