using System.Text;
using System.Text.RegularExpressions;

namespace Quarnfell.Engine;

/// <summary>What a read of a key found.</summary>
public enum CloudReadStatus
{
    /// <summary>Nothing is stored under the key.</summary>
    Absent = 0,
    /// <summary>The text was read.</summary>
    Present = 1,
    /// <summary>Something is stored but could not be read (a read error, text that is not UTF-8).</summary>
    Unreadable = 2,
}

/// <summary>The result of <see cref="ICloudStore.Read"/>: the status, the text ("" unless present) and why it was unreadable.</summary>
public readonly record struct CloudRead(CloudReadStatus Status, string Text, string? Error = null)
{
    public static readonly CloudRead Absent = new(CloudReadStatus.Absent, string.Empty);

    public static CloudRead Of(string text) => new(CloudReadStatus.Present, text ?? string.Empty);

    public static CloudRead Unreadable(string error) => new(CloudReadStatus.Unreadable, string.Empty, error);
}

/// <summary>
/// The cloud key-value store the player's records live in: text by key, kept on the device and exchanged with the
/// cloud when it synchronises. Its events are raised on the main thread, from the frame loop.
/// </summary>
public interface ICloudStore
{
    /// <summary>True when the store can synchronise (a signed-in account, or the local folder).</summary>
    bool IsAvailable { get; }

    /// <summary>The text under <paramref name="key"/>; "" when there is none (or the key is refused, or it cannot be read).</summary>
    string GetString(string key);

    /// <summary>Reads the key telling an absent value from one that is stored but cannot be read.</summary>
    CloudRead Read(string key)
    {
        var text = GetString(key);
        return text.Length == 0 ? CloudRead.Absent : CloudRead.Of(text);
    }

    /// <summary>
    /// Stores the text under the key on the device; true when it was written. A refused key or a failed write is
    /// logged and changes nothing.
    /// </summary>
    bool SetString(string key, string value);

    /// <summary>
    /// Stores several texts so that they land together: after a failure or a crash either all of them or none are
    /// there. True when the batch was written.
    /// </summary>
    bool SetStrings(IReadOnlyList<KeyValuePair<string, string>> values);

    /// <summary>Flushes and exchanges with the cloud; <see cref="SynchronizationEnded"/> follows on a later frame.</summary>
    void Synchronize();

    /// <summary>The text the key held before its last write, or null.</summary>
    string? GetPreviousString(string key);

    /// <summary>Copies the key's current text aside under a new name that is never overwritten; the name, or null when there was nothing to keep.</summary>
    string? Quarantine(string key);

    /// <summary>Keys whose values someone else changed, found by a synchronisation, in order.</summary>
    event Action<IReadOnlyList<string>>? SavedDataChanged;

    event Action? UserChanged;

    event Action? SynchronizationEnded;
}

/// <summary>What the two stores share: the key rule and the events, queued and raised from the frame loop.</summary>
public abstract class CloudStoreBase : ICloudStore, IFrameService
{
    private static readonly Regex KeyPattern = new("^[a-z0-9_]+$", RegexOptions.CultureInvariant);

    private readonly NextFrameQueue _events = new();
    private readonly List<string> _changed = new();

    public abstract bool IsAvailable { get; }

    public event Action<IReadOnlyList<string>>? SavedDataChanged;
    public event Action? UserChanged;
    public event Action? SynchronizationEnded;

    /// <summary>Keys are lower-case letters, digits and '_', so that no key can name a path.</summary>
    public static bool IsValidKey(string? key) => !string.IsNullOrEmpty(key) && KeyPattern.IsMatch(key);

    protected bool CheckKey(string? key, string operation)
    {
        if (IsValidKey(key)) return true;
        Log.Error($"Cloud store: the key \"{key}\" is refused for {operation} (only a-z, 0-9 and '_').");
        return false;
    }

    public virtual string GetString(string key) => Read(key).Text;

    public abstract CloudRead Read(string key);

    public abstract bool SetString(string key, string value);

    public abstract bool SetStrings(IReadOnlyList<KeyValuePair<string, string>> values);

    public abstract string? GetPreviousString(string key);

    public abstract string? Quarantine(string key);

    public void Synchronize()
    {
        Flush();
        _changed.Clear();
        FindChangedKeys(_changed);
        if (_changed.Count > 0)
        {
            var keys = _changed.ToArray();
            _events.Enqueue(() => RaiseChanged(keys), "a cloud store change listener");
        }
        _events.Enqueue(() => Raise(SynchronizationEnded, "synchronisation end"), "a cloud store synchronisation end listener");
    }

    /// <summary>Writes what is not yet on disk (the stores here write at once).</summary>
    protected virtual void Flush() { }

    /// <summary>Adds the keys that changed behind the store's back since it last looked.</summary>
    protected abstract void FindChangedKeys(List<string> changed);

    protected void QueueUserChanged() => _events.Enqueue(() => Raise(UserChanged, "user change"), "a cloud store user change listener");

    void IFrameService.RunFrame(Runtime runtime) => _events.RunDue();

    private void RaiseChanged(IReadOnlyList<string> keys)
    {
        if (SavedDataChanged is not { } handlers) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<IReadOnlyList<string>>)d)(keys); }
            catch (Exception e) { Log.Exception(e, null, "a cloud store change listener"); }
        }
    }

    private static void Raise(Action? handler, string what)
    {
        if (handler is null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, null, $"a cloud store {what} listener"); }
        }
    }
}

/// <summary>The store in memory, for tests: <see cref="ChangeRemotely"/> stands for another device's write.</summary>
public sealed class MemoryCloudStore : CloudStoreBase
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _previous = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _remote = new(StringComparer.Ordinal);
    private readonly List<string> _quarantined = new();

    public bool Available { get; set; } = true;

    public override bool IsAvailable => Available;

    public int WriteCount { get; private set; }

    public IReadOnlyList<string> QuarantinedTexts => _quarantined;

    public IReadOnlyDictionary<string, string> Values => _values;

    private readonly Dictionary<string, string> _unreadable = new(StringComparer.Ordinal);

    public override CloudRead Read(string key)
    {
        if (!CheckKey(key, "reading")) return CloudRead.Absent;
        if (_unreadable.TryGetValue(key, out var error)) return CloudRead.Unreadable(error);
        return _values.TryGetValue(key, out var v) ? CloudRead.Of(v) : CloudRead.Absent;
    }

    /// <summary>A write that left the key unreadable (until it is written again): the value before it becomes the previous generation.</summary>
    public void MarkUnreadable(string key, string error = "read error")
    {
        if (_values.TryGetValue(key, out var old)) _previous[key] = old;
        _values[key] = string.Empty;
        _unreadable[key] = error;
    }

    /// <summary>Sets the key's previous generation, as if <paramref name="text"/> had been written before the current value.</summary>
    public void SetPrevious(string key, string text) => _previous[key] = text;

    /// <summary>While set, every write fails (logged, nothing changes), as on a folder that is not writable.</summary>
    public bool FailWrites { get; set; }

    public override bool SetString(string key, string value)
    {
        if (!CheckKey(key, "writing")) return false;
        if (FailWrites)
        {
            Log.Error($"Cloud store: \"{key}\" could not be written (writes fail); the previous record is kept.");
            return false;
        }
        Put(key, value);
        return true;
    }

    /// <summary>All or nothing: a refused key or a failing store writes none of the batch.</summary>
    public override bool SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        foreach (var (key, _) in values)
            if (!CheckKey(key, "writing")) return false;
        if (FailWrites)
        {
            Log.Error($"Cloud store: a batch of {values.Count} records could not be written (writes fail); every record is kept as it was.");
            return false;
        }
        foreach (var (key, value) in values) Put(key, value);
        return true;
    }

    private void Put(string key, string? value)
    {
        _unreadable.Remove(key);
        if (_values.TryGetValue(key, out var old)) _previous[key] = old;
        _values[key] = value ?? string.Empty;
        WriteCount++;
    }

    public override string? GetPreviousString(string key) => CheckKey(key, "reading") && _previous.TryGetValue(key, out var v) ? v : null;

    public override string? Quarantine(string key)
    {
        if (!CheckKey(key, "quarantine") || !_values.TryGetValue(key, out var v)) return null;
        _quarantined.Add(v);
        return $"{key}.bad{_quarantined.Count}";
    }

    /// <summary>Another device wrote the key: the next synchronisation takes the value and reports the key.</summary>
    public void ChangeRemotely(string key, string value) => _remote[key] = value;

    public void SimulateUserChange() => QueueUserChanged();

    protected override void FindChangedKeys(List<string> changed)
    {
        foreach (var (key, value) in _remote)
        {
            _unreadable.Remove(key);
            if (_values.TryGetValue(key, out var old)) _previous[key] = old;
            _values[key] = value;
            if (!changed.Contains(key)) changed.Add(key);
        }
        _remote.Clear();
    }
}

/// <summary>
/// The store as a folder with one file per key ("&lt;key&gt;.json"). A write goes to "&lt;key&gt;.json.tmp", is flushed to
/// disk, then replaces the old file in one step, which is kept as "&lt;key&gt;.json.bak" (the previous generation); a
/// failed write logs an error and leaves the previous file as it was. Quarantined texts are copied to
/// "&lt;key&gt;.bad-&lt;n&gt;.json" with the first free n. A synchronisation reports files that changed on disk since the
/// store last read or wrote them (another process, a copied save).
/// </summary>
public sealed class FolderCloudStore : CloudStoreBase
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, CloudRead> _cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (DateTime Written, long Length)> _stamps = new(StringComparer.Ordinal);

    public FolderCloudStore(string folder)
    {
        Folder = Path.GetFullPath(folder);
        try { Directory.CreateDirectory(Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cloud store: the folder {Folder} cannot be made ({e.Message}); nothing will be saved.");
            return;
        }
        FinishInterruptedBatch();
        // What is on disk now is the baseline: only later changes by someone else are reported.
        foreach (var file in ListRecords()) _stamps[Path.GetFileNameWithoutExtension(file)] = Stamp(file);
    }

    public string Folder { get; }

    public override bool IsAvailable => Directory.Exists(Folder);

    /// <summary>Runs with the key between writing a record's temporary file and putting it in place: a seam where tests stand a crash or a failing disk.</summary>
    public Action<string>? BeforeReplace { get; set; }

    public string PathOf(string key) => Path.Combine(Folder, key + ".json");

    public string BackupPathOf(string key) => PathOf(key) + ".bak";

    /// <summary>
    /// The key's file: absent when there is none, unreadable (with an error line) when it cannot be read or is not
    /// UTF-8 text. An unreadable file is read again next time, in case it was only locked.
    /// </summary>
    public override CloudRead Read(string key)
    {
        if (!CheckKey(key, "reading")) return CloudRead.Absent;
        if (_cache.TryGetValue(key, out var cached)) return cached;
        var read = ReadFile(PathOf(key), key);
        if (read.Status != CloudReadStatus.Unreadable) _cache[key] = read;
        _stamps[key] = Stamp(PathOf(key));
        return read;
    }

    public override bool SetString(string key, string value)
    {
        if (!CheckKey(key, "writing")) return false;
        value ??= string.Empty;
        var temp = PathOf(key) + ".tmp";
        try
        {
            WriteTemp(temp, value);
            Replace(key, value);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cloud store: \"{key}\" could not be written to {PathOf(key)} ({e.Message}); the previous record is kept.");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>The journal of a batch whose texts are all on disk as temporary files and are being put in place.</summary>
    public string JournalPath => Path.Combine(Folder, "batch.journal");

    /// <summary>
    /// Writes every text to its temporary file, then the journal naming the keys (the moment the batch counts as
    /// written), then puts each file in place and deletes the journal. A crash before the journal leaves every record
    /// as it was; a crash after it is finished by the next store made over the folder.
    /// </summary>
    public override bool SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        var batch = new List<KeyValuePair<string, string>>(values.Count);
        foreach (var pair in values)
        {
            if (!CheckKey(pair.Key, "writing")) return false;
            // A key named twice lands once, with its last text.
            var at = batch.FindIndex(p => p.Key == pair.Key);
            var entry = new KeyValuePair<string, string>(pair.Key, pair.Value ?? string.Empty);
            if (at >= 0) batch[at] = entry;
            else batch.Add(entry);
        }
        if (batch.Count == 0) return true;
        if (batch.Count == 1) return SetString(batch[0].Key, batch[0].Value);
        try
        {
            foreach (var (key, value) in batch) WriteTemp(PathOf(key) + ".tmp", value);
            var keys = new StringBuilder();
            foreach (var (key, _) in batch) keys.Append(key).Append('\n');
            WriteTemp(JournalPath + ".tmp", keys.ToString());
            File.Move(JournalPath + ".tmp", JournalPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cloud store: a batch of {batch.Count} records could not be written ({e.Message}); every record is kept as it was.");
            foreach (var (key, _) in batch) TryDelete(PathOf(key) + ".tmp");
            TryDelete(JournalPath + ".tmp");
            return false;
        }
        try
        {
            foreach (var (key, value) in batch) Replace(key, value);
            File.Delete(JournalPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cloud store: a batch could not be put fully in place ({e.Message}); it is finished when the store opens next.");
            foreach (var (key, value) in batch) _cache[key] = CloudRead.Of(value);
        }
        // Once the journal is down the batch counts as written: what is not yet in place lands at the next opening.
        return true;
    }

    private void FinishInterruptedBatch()
    {
        if (!File.Exists(JournalPath)) return;
        try
        {
            foreach (var line in File.ReadAllLines(JournalPath))
            {
                var key = line.Trim();
                if (!IsValidKey(key) || !File.Exists(PathOf(key) + ".tmp")) continue;
                Replace(key, null);
            }
            File.Delete(JournalPath);
            Log.Warning("Cloud store: a batch of records interrupted last time was finished.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cloud store: an interrupted batch could not be finished ({e.Message}).");
        }
    }

    private static void WriteTemp(string temp, string value)
    {
        using var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
        var bytes = new UTF8Encoding(false).GetBytes(value);
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Puts the key's temporary file in place, keeping the old file as the previous generation.</summary>
    private void Replace(string key, string? value)
    {
        var path = PathOf(key);
        var temp = path + ".tmp";
        BeforeReplace?.Invoke(key);
        if (File.Exists(path)) File.Replace(temp, path, BackupPathOf(key), ignoreMetadataErrors: true);
        else File.Move(temp, path);
        if (value is null) _cache.Remove(key);
        else _cache[key] = CloudRead.Of(value);
        _stamps[key] = Stamp(path);
    }

    public override string? GetPreviousString(string key) =>
        CheckKey(key, "reading") && ReadFile(BackupPathOf(key), key) is { Status: CloudReadStatus.Present } read ? read.Text : null;

    public override string? Quarantine(string key)
    {
        if (!CheckKey(key, "quarantine") || !File.Exists(PathOf(key))) return null;
        string? last = null;
        for (var n = 1; n < 10000; n++)
        {
            var aside = Path.Combine(Folder, $"{key}.bad-{n}.json");
            if (File.Exists(aside)) { last = aside; continue; }
            // The same bad text found again (the next launch) is not copied twice.
            if (last is not null && SameBytes(last, PathOf(key))) return last;
            try
            {
                File.Copy(PathOf(key), aside, overwrite: false);
                Log.Warning($"Cloud store: the text of \"{key}\" is kept aside as {Path.GetFileName(aside)}.");
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cloud store: the text of \"{key}\" could not be kept aside ({e.Message}).");
                return null;
            }
        }
        return null;
    }

    protected override void FindChangedKeys(List<string> changed)
    {
        foreach (var file in ListRecords())
        {
            var key = Path.GetFileNameWithoutExtension(file);
            var stamp = Stamp(file);
            if (_stamps.TryGetValue(key, out var known) && known == stamp) continue;
            // A changed file that cannot be read is reported too: the reader decides what to keep.
            var read = ReadFile(file, key);
            var differs = !_cache.TryGetValue(key, out var cached) || cached != read;
            if (read.Status == CloudReadStatus.Unreadable) _cache.Remove(key);
            else _cache[key] = read;
            _stamps[key] = stamp;
            if (differs && !changed.Contains(key)) changed.Add(key);
        }
    }

    /// <summary>The record files of the folder (valid keys only), in name order.</summary>
    private List<string> ListRecords()
    {
        var records = new List<string>();
        string[] files;
        try { files = Directory.GetFiles(Folder, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cloud store: the folder {Folder} cannot be listed ({e.Message}).");
            return records;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
            if (IsValidKey(Path.GetFileNameWithoutExtension(file))) records.Add(file);
        return records;
    }

    private static CloudRead ReadFile(string path, string key)
    {
        if (!File.Exists(path)) return CloudRead.Absent;
        string error;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            return CloudRead.Of(StrictUtf8.GetString(bytes, start, bytes.Length - start));
        }
        catch (DecoderFallbackException) { error = "the file is not UTF-8 text"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
        Log.Error($"Cloud store: \"{key}\" could not be read from {path} ({error}).");
        return CloudRead.Unreadable(error);
    }

    private static bool SameBytes(string a, string b)
    {
        try { return File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static (DateTime, long) Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (DateTime.MinValue, -1);
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
