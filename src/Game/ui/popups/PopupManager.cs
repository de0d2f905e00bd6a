using Quarnfell.Engine;

namespace Brennix.UI.Common;

/// <summary>
/// The popup service: one toast, a two-button confirmation used as a template (each request shows a fresh copy
/// under the template's parent), a loading layer and named popups. The configured manager stands in a scene or
/// in the persistent UI object; one made on demand has no popups, and every request to it is logged and dropped.
/// </summary>
public class PopupManager : Singleton<PopupManager>
{
    public bool instancesArePrefab;
    public PopupBase? twoButtonPopup;
    public PopupBase? toastPopup;
    public SceneObject? loadingLayer;
    public PopupDictionary popupDictionary = new();
    public List<PopupBase> TwoPopupList = new();

    public const float ToastTime = 0.7f;

    public static void ShowToastPopup(string msg) => ShowToastPopup(new ToastPopupContext(string.Empty, msg, true, ToastTime));

    public static void ShowToastPopup(string title, string msg) => ShowToastPopup(new ToastPopupContext(title, msg, true, ToastTime));

    public static void ShowToastPopup(ToastPopupContext context)
    {
        var toast = Instance.toastPopup;
        if (!toast.Exists())
        {
            Log.Warning($"[Popup] No toast popup is set on the popup manager; the toast \"{context.contentTranslateKey}\" is not shown.");
            return;
        }
        toast.Show(context);
    }

    public static void HideToastPopup()
    {
        if (Instance.toastPopup.Exists()) Instance.toastPopup.Hide();
    }

    public static void ShowCommmingSoon() => ShowToastPopup("Comming soon");

    /// <summary>Shows a fresh copy of the two-button template; null (logged) when the manager has no template.</summary>
    public static PopupBase? ShowTwoButtonPopup(TwoButtonPopupContext context)
    {
        var self = Instance;
        var template = self.twoButtonPopup;
        if (!template.Exists())
        {
            Log.Warning($"[Popup] No two-button popup is set on the popup manager; \"{context.contentTranslateKey}\" is not shown.");
            return null;
        }
        var copyObject = Objects.Instantiate(template.SceneObject, template.Transform.Parent);
        var copy = copyObject.GetComponent<PopupBase>()!;
        copy.Show(context);
        self.TwoPopupList.Add(copy);
        return copy;
    }

    /// <summary>A two-button context without a cancel action shows one button.</summary>
    public static PopupBase? ShowOneButtonPopup(TwoButtonPopupContext context) => ShowTwoButtonPopup(context);

    public static void HideTwoButtonPopup()
    {
        if (Instance.twoButtonPopup.Exists()) Instance.twoButtonPopup.Hide();
    }

    public static void ShowPopup(string key, PopupContext? context)
    {
        if (GetPopup(key) is { } popup) popup.Show(context);
    }

    public static void ClosePopup(string key)
    {
        if (GetPopup(key) is { } popup) popup.Hide();
    }

    public static PopupBase? GetPopup(string key) =>
        key is not null && Instance.popupDictionary.TryGetValue(key, out var popup) && popup.Exists() ? popup : null;

    public static PopupBase? GetTwoButtonPopup() => Instance.twoButtonPopup;

    public static PopupBase? GetToastPopup() => Instance.toastPopup;

    public static SceneObject? GetLoading() => Instance.loadingLayer;

    public static void ShowLoading()
    {
        if (Instance.loadingLayer.Exists()) Instance.loadingLayer.SetActive(true);
    }

    public static void HideLoading()
    {
        if (Instance.loadingLayer.Exists()) Instance.loadingLayer.SetActive(false);
    }

    /// <summary>
    /// Forced: deactivates the toast, the template, every live copy (the list is emptied) and the named popups,
    /// raising no hide event. Otherwise: the hide of the toast, the template, every shown copy and the named popups.
    /// </summary>
    public static void HideAllPopup(bool isForce)
    {
        var self = Instance;
        if (isForce)
        {
            if (self.toastPopup.Exists()) self.toastPopup.SceneObject.SetActive(false);
            if (self.twoButtonPopup.Exists()) self.twoButtonPopup.SceneObject.SetActive(false);
            var copies = self.TwoPopupList.ToArray();
            self.TwoPopupList.Clear();
            foreach (var copy in copies)
                if (copy.Exists()) copy.SceneObject.SetActive(false);
            foreach (var popup in self.popupDictionary.Values)
                if (popup.Exists()) popup.SceneObject.SetActive(false);
            return;
        }
        if (self.toastPopup.Exists()) self.toastPopup.Hide();
        if (self.twoButtonPopup.Exists()) self.twoButtonPopup.Hide();
        foreach (var copy in self.TwoPopupList.ToArray())
            if (copy.Exists()) copy.Hide();
        foreach (var popup in self.popupDictionary.Values)
            if (popup.Exists()) popup.Hide();
    }
}
