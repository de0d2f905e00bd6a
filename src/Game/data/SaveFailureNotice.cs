using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>
/// The player is told once per launch that progress is not being saved: the first failed write posts
/// <see cref="EventKey"/> on the <see cref="Brennix.Utilities.EventDispatcher"/> (the notice popup, or the toast until
/// one exists, shows it), or logs a warning when nobody listens. Later failures are only logged by the store.
/// </summary>
public static class SaveFailureNotice
{
    public const string EventKey = "save_failed";
    /// <summary>The text key in the language table.</summary>
    public const string TextKey = "save_folder_not_writable";
    /// <summary>Shown when the language table has no text for <see cref="TextKey"/>.</summary>
    public const string FallbackText = "Progress cannot be saved: the save folder is not writable.";

    /// <summary>The notice's text in the current language.</summary>
    public static string Text
    {
        get
        {
            if (!Localization.HasInstance) return FallbackText;
            var text = Localization.To(TextKey);
            return string.IsNullOrEmpty(text) || text == TextKey ? FallbackText : text;
        }
    }

    internal static void Raise()
    {
        var state = GameDataManager.State;
        if (state.SaveFailureNoticeRaised) return;
        state.SaveFailureNoticeRaised = true;
        var text = Text;
        if (Brennix.Utilities.EventDispatcher.ListenerCount(EventKey) == 0)
        {
            Log.Warning(text);
            return;
        }
        try { Brennix.Utilities.EventDispatcher.PostEvent(EventKey, new Dictionary<string, object> { ["text"] = text }); }
        catch (Exception e) { Log.Exception(e, null, "a save failure notice listener"); }
    }
}
