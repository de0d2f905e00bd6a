using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>Where a record read from the store came from.</summary>
public enum StoredRecordSource
{
    /// <summary>Nothing is stored: the caller's fresh record stands in, as for a new player.</summary>
    Absent,
    /// <summary>The stored text was read (perhaps damaged: see <see cref="StoredRecordReader.Read{T}"/>).</summary>
    Stored,
    /// <summary>The stored text could not be read; the store's previous generation was read instead.</summary>
    Previous,
    /// <summary>Neither the text nor a previous generation could be read: the caller resets the record.</summary>
    Reset,
    /// <summary>A cloud change could not be read: the caller keeps the record it holds.</summary>
    KeptHeld,
}

/// <summary>
/// Reads one record under one key with the rule for texts that do not parse: such a text is never taken for a
/// missing one and never overwritten unseen.
///
/// 1. Only an absent key is <see cref="StoredRecordSource.Absent"/>; a stored text that is blank is unreadable.
/// 2. The text is parsed into a new object, which is returned only when the parse succeeds.
/// 3. A text that does not parse, or a value the store cannot read, is logged as an error naming the key and the
///    reason, and kept aside (<see cref="ICloudStore.Quarantine"/>). On a cloud reload the held record stays
///    (<see cref="StoredRecordSource.KeptHeld"/>); at load the previous generation is tried and, when it parses, used
///    with a warning; otherwise the caller resets the record and the launch's notice is raised.
/// 4. A text that parsed but whose hooks reported damage is used as read, with a warning and a copy kept aside.
/// </summary>
public static class StoredRecordReader
{
    public static StoredRecordSource Read<T>(string key, Func<string, T?> parse, bool reload, out T? record) where T : class
    {
        var store = PlatformServices.CloudStore;
        var read = store.Read(key);
        record = null;
        string reason;
        if (read.Status == CloudReadStatus.Unreadable)
        {
            reason = read.Error ?? "the store cannot read it";
        }
        else if (read.Status == CloudReadStatus.Absent)
        {
            return StoredRecordSource.Absent;
        }
        else if (string.IsNullOrWhiteSpace(read.Text))
        {
            // Something is stored under the key but it holds no record: that is damage, not a new player.
            reason = "it holds no record (it is blank)";
        }
        else if (TryParse(read.Text, parse, out record, out reason))
        {
            Repair(key, record);
            if (FieldSerializer.LastReadWasDamaged)
            {
                var damage = string.Join("; ", FieldSerializer.LastReadDamage);
                var copy = store.Quarantine(key, unreadable: false);
                Log.Warning($"Saved data \"{key}\" was damaged ({damage}); it is used as read{Aside(copy)}.");
            }
            return StoredRecordSource.Stored;
        }

        var aside = store.Quarantine(key);
        if (reload)
        {
            Log.Error($"Saved data \"{key}\" changed in the cloud but cannot be read ({reason}); the record held is kept{Aside(aside)}.");
            return StoredRecordSource.KeptHeld;
        }
        Log.Error($"Saved data \"{key}\" cannot be read ({reason}){Aside(aside)}.");

        var previous = store.GetPreviousString(key);
        if (!string.IsNullOrWhiteSpace(previous))
        {
            if (TryParse(previous, parse, out record, out var previousReason))
            {
                Log.Warning($"Saved data \"{key}\": its previous generation is used instead.");
                Repair(key, record);
                return StoredRecordSource.Previous;
            }
            Log.Error($"Saved data \"{key}\": its previous generation cannot be read either ({previousReason}).");
        }
        GameDataManager.NoteRecordReset(key);
        return StoredRecordSource.Reset;
    }

    /// <summary>Values the record's operations never leave are brought into range (<see cref="IRepairedAtLoad"/>).</summary>
    private static void Repair<T>(string key, T? record) where T : class
    {
        if (record is IRepairedAtLoad repaired) repaired.RepairAfterLoad(new RecordRepair(key));
    }

    private static bool TryParse<T>(string text, Func<string, T?> parse, out T? record, out string reason) where T : class
    {
        try
        {
            record = parse(text);
            reason = string.Empty;
            if (record is not null) return true;
            reason = "it holds no record";
            return false;
        }
        catch (RecordFormatException e) { reason = e.Message; }
        catch (Exception e)
        {
            // A record's own read hook failing on odd input is the same fault as a text that does not parse.
            reason = $"{e.GetType().Name}: {e.Message}";
        }
        record = null;
        return false;
    }

    private static string Aside(string? copy) => copy is null ? string.Empty : $"; its text is kept as {Path.GetFileName(copy)}";
}

/// <summary>
/// The notice that some saved data could not be read, raised at most once per launch when a record had to be reset.
/// The popup layer listens to <see cref="EventKey"/> on the <see cref="Brennix.Utilities.EventDispatcher"/> and shows
/// the payload's "text" as a toast; with no listener the text is logged as a warning.
/// </summary>
public static class SavedDataNotice
{
    public const string EventKey = "saved_data_unreadable";
    /// <summary>The text key in the language table.</summary>
    public const string TextKey = "saved_data_unreadable";
    /// <summary>Shown when the language table has no text for <see cref="TextKey"/>.</summary>
    public const string FallbackText = "Some saved data could not be read";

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

    internal static void Raise(IReadOnlyList<string> keys)
    {
        var text = Text;
        if (Brennix.Utilities.EventDispatcher.ListenerCount(EventKey) == 0)
        {
            Log.Warning($"{text} ({string.Join(", ", keys)}).");
            return;
        }
        try { Brennix.Utilities.EventDispatcher.PostEvent(EventKey, new Dictionary<string, object> { ["text"] = text, ["keys"] = keys.ToArray() }); }
        catch (Exception e) { Log.Exception(e, null, "a saved data notice listener"); }
    }
}
