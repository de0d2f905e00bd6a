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

    /// <summary>
    /// Copies the key's current text aside under a new name that is never overwritten; the name, or null when there
    /// was nothing to keep. With <paramref name="unreadable"/> the current text is known to hold no good record: the
    /// next write keeps the previous generation as it is instead of making this text the previous one.
    /// </summary>
    string? Quarantine(string key, bool unreadable = true);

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

    public abstract string? Quarantine(string key, bool unreadable = true);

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

    void IFrameService.RunFrame(Runtime runtime)
    {
        RunFrameWork();
        _events.RunDue();
    }

    /// <summary>The store's own work of each frame, before its events are raised.</summary>
    protected virtual void RunFrameWork() { }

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

    private readonly HashSet<string> _bad = new(StringComparer.Ordinal);

    /// <summary>As on disk: only a good current text (readable, not blank, not kept aside as unreadable) becomes the previous generation.</summary>
    private void Put(string key, string? value)
    {
        var unreadable = _unreadable.Remove(key);
        var bad = _bad.Remove(key);
        var good = !unreadable && !bad;
        if (good && _values.TryGetValue(key, out var old) && !string.IsNullOrWhiteSpace(old)) _previous[key] = old;
        _values[key] = value ?? string.Empty;
        WriteCount++;
    }

    public override string? GetPreviousString(string key) => CheckKey(key, "reading") && _previous.TryGetValue(key, out var v) ? v : null;

    public override string? Quarantine(string key, bool unreadable = true)
    {
        if (!CheckKey(key, "quarantine") || !_values.TryGetValue(key, out var v)) return null;
        if (unreadable) _bad.Add(key);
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
/// The store as a folder with one file per key ("&lt;key&gt;.json"). See <see cref="SetString"/> and
/// <see cref="SetStrings"/> for the write protocol; <see cref="Read"/> for what counts as unreadable. Quarantined
/// texts are copied to "&lt;key&gt;.bad-&lt;n&gt;.json", the ten newest kept per key. A synchronisation reports files that
/// changed on disk since the store last read or wrote them (another process, a copied save).
/// </summary>
public sealed class FolderCloudStore : CloudStoreBase
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);
    private static readonly UTF8Encoding Utf8 = new(false);
    private const string JournalHeader = "quarnfell-batch 1";
    /// <summary>Copies kept aside per key; older ones are deleted.</summary>
    public const int QuarantineCopiesKept = 10;

    private readonly Dictionary<string, CloudRead> _cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (DateTime Written, long Length)> _stamps = new(StringComparer.Ordinal);
    /// <summary>Keys whose current file is known not to hold a good record (kept aside as unreadable): never rotated into ".bak".</summary>
    private readonly HashSet<string> _bad = new(StringComparer.Ordinal);
    /// <summary>Keys written but not yet flushed to disk (nor being flushed), oldest first.</summary>
    private readonly List<string> _unflushed = new();
    /// <summary>The flush running on a worker thread, and the keys it flushes; it touches nothing but their files.</summary>
    private Task<List<string>>? _flushing;
    private string[] _flushingKeys = Array.Empty<string>();
    /// <summary>Keys of the batch whose journal is on disk, until their records are flushed and it is deleted.</summary>
    private readonly List<string> _journalKeys = new();

    public FolderCloudStore(string folder)
    {
        Folder = Path.GetFullPath(folder);
        try { Directory.CreateDirectory(Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cloud store: the folder {Folder} cannot be made ({e.Message}); nothing will be saved.");
            return;
        }
        Recover();
        // What is on disk now is the baseline: only later changes by someone else are reported.
        foreach (var file in ListRecords()) _stamps[Path.GetFileNameWithoutExtension(file)] = Stamp(file);
    }

    public string Folder { get; }

    public override bool IsAvailable => Directory.Exists(Folder);

    /// <summary>Runs with the key between writing a record's temporary file and putting it in place: a seam where tests stand a crash or a failing disk.</summary>
    public Action<string>? BeforeReplace { get; set; }

    /// <summary>Runs after a batch's temporary files are written, before its journal is put down (tests stand a crash there).</summary>
    public Action? BeforeJournal { get; set; }

    public string PathOf(string key) => Path.Combine(Folder, key + ".json");

    public string BackupPathOf(string key) => PathOf(key) + ".bak";

    /// <summary>The journal of a batch: its texts, put down before any of its records is replaced.</summary>
    public string JournalPath => Path.Combine(Folder, "batch.journal");

    /// <summary>Keys written whose files are not yet known to be flushed to disk.</summary>
    public int UnflushedCount => _unflushed.Count + (_flushing is null ? 0 : _flushingKeys.Length);

    // ---- reading ----------------------------------------------------------------------------------------

    /// <summary>
    /// The key's file. Absent only when there is no file. Unreadable (the reason in <see cref="CloudRead.Error"/>)
    /// when the path is not a file, cannot be read, is not UTF-8 text or holds nothing but blanks: a file that exists
    /// but holds no record is never taken for a new player's. An unreadable file is read again next time, in case it
    /// was only locked.
    /// </summary>
    public override CloudRead Read(string key)
    {
        if (!CheckKey(key, "reading")) return CloudRead.Absent;
        if (_cache.TryGetValue(key, out var cached)) return cached;
        var read = ReadFile(PathOf(key));
        if (read.Status != CloudReadStatus.Unreadable) _cache[key] = read;
        _stamps[key] = Stamp(PathOf(key));
        return read;
    }

    public override string? GetPreviousString(string key) =>
        CheckKey(key, "reading") && ReadFile(BackupPathOf(key)) is { Status: CloudReadStatus.Present } read ? read.Text : null;

    private static CloudRead ReadFile(string path)
    {
        string error;
        try
        {
            if (Directory.Exists(path)) return CloudRead.Unreadable("it is a folder, not a file");
            if (!File.Exists(path)) return CloudRead.Absent;
            var bytes = File.ReadAllBytes(path);
            var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            var text = StrictUtf8.GetString(bytes, start, bytes.Length - start);
            if (string.IsNullOrWhiteSpace(text)) return CloudRead.Unreadable(bytes.Length == 0 ? "the file is empty" : "the file holds only blanks");
            return CloudRead.Of(text);
        }
        catch (DecoderFallbackException) { error = "the file is not UTF-8 text"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
        return CloudRead.Unreadable(error);
    }

    // ---- writing ----------------------------------------------------------------------------------------

    /// <summary>
    /// Writes "&lt;key&gt;.json.tmp", then, when the current file holds a good record, links it as the next
    /// "&lt;key&gt;.json.bak" (an unreadable or blank file is never made the previous generation), then renames the
    /// temporary file over the record in one step. A failure at any step is logged and leaves the record and its
    /// ".bak" exactly as they were. The file is flushed to disk on a later frame (a crash before that can lose only
    /// this write: the record reads as unreadable and its previous generation is used).
    /// </summary>
    public override bool SetString(string key, string value)
    {
        if (!CheckKey(key, "writing")) return false;
        value ??= string.Empty;
        var temp = TempOf(key);
        try
        {
            SettleBefore(key);
            WriteFile(temp, value, flush: false);
            Place(key, value);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cloud store: \"{key}\" could not be written to {PathOf(key)} ({e.Message}); the previous record is kept.");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>
    /// Writes every text to its temporary file, then the journal holding the whole batch, flushed to disk (the
    /// moment the batch counts as written), then puts each record in place as <see cref="SetString"/> does. A failure
    /// before the journal leaves every record as it was; after it, the store finishes the batch (now, or when it opens
    /// next, from the journal's texts). The journal is deleted once the batch's records are flushed to disk.
    /// </summary>
    public override bool SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        var batch = new List<KeyValuePair<string, string>>(values.Count);
        foreach (var pair in values)
        {
            if (!CheckKey(pair.Key, "writing")) return false;
            var entry = new KeyValuePair<string, string>(pair.Key, pair.Value ?? string.Empty);
            var at = -1;
            for (var i = 0; i < batch.Count; i++)
                if (batch[i].Key == pair.Key) at = i;
            // A key named twice lands once, with its last text.
            if (at >= 0) batch[at] = entry;
            else batch.Add(entry);
        }
        if (batch.Count == 0) return true;
        if (batch.Count == 1) return SetString(batch[0].Key, batch[0].Value);
        try
        {
            CompleteJournal();
            foreach (var (key, value) in batch)
            {
                if (Directory.Exists(PathOf(key))) throw new IOException($"the record of \"{key}\" is a folder");
                WriteFile(TempOf(key), value, flush: false);
            }
            BeforeJournal?.Invoke();
            WriteFile(JournalPath + ".tmp", JournalText(batch), flush: true);
            File.Move(JournalPath + ".tmp", JournalPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cloud store: a batch of {batch.Count} records could not be written ({e.Message}); every record is kept as it was.");
            foreach (var (key, _) in batch) TryDelete(TempOf(key));
            TryDelete(JournalPath + ".tmp");
            return false;
        }
        foreach (var (key, _) in batch) _journalKeys.Add(key);
        try
        {
            foreach (var (key, value) in batch) Place(key, value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cloud store: a batch could not be put fully in place ({e.Message}); it is finished when the store opens next.");
            foreach (var (key, value) in batch) _cache[key] = CloudRead.Of(value);
        }
        return true;
    }

    /// <summary>Flushes every written file to disk and deletes a finished batch's journal (the app does this at quit).</summary>
    public void FlushAll()
    {
        WaitForFlush();
        foreach (var key in _unflushed) FlushQuietly(key);
        _unflushed.Clear();
        DeleteFinishedJournal();
    }

    /// <summary>
    /// Each frame the files written since the last one are handed to a worker thread that flushes them to disk, so no
    /// frame waits for the disk; when a batch's records are all flushed its journal is deleted.
    /// </summary>
    protected override void RunFrameWork()
    {
        if (_flushing is { IsCompleted: true }) EndFlush();
        if (_flushing is null && _unflushed.Count > 0)
        {
            _flushingKeys = _unflushed.ToArray();
            _unflushed.Clear();
            var paths = Array.ConvertAll(_flushingKeys, PathOf);
            _flushing = Task.Run(() => FlushPaths(paths));
        }
        DeleteFinishedJournal();
    }

    private static List<string> FlushPaths(string[] paths)
    {
        var failures = new List<string>();
        foreach (var path in paths)
        {
            try { FlushFile(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failures.Add($"{Path.GetFileName(path)} ({e.Message})");
            }
        }
        return failures;
    }

    /// <summary>Waits for the worker's flush (only where a write must build on a flushed file) and takes its result.</summary>
    private void WaitForFlush()
    {
        if (_flushing is null) return;
        try { _flushing.Wait(); }
        catch (AggregateException) { }
        EndFlush();
    }

    private void EndFlush()
    {
        var task = _flushing!;
        _flushing = null;
        _flushingKeys = Array.Empty<string>();
        var failures = task.IsCompletedSuccessfully ? task.Result : new List<string> { task.Exception?.GetBaseException().Message ?? "the flush failed" };
        foreach (var failure in failures) Log.Warning($"Cloud store: {failure} could not be flushed to disk.");
    }

    private string TempOf(string key) => PathOf(key) + ".tmp";

    /// <summary>Before a key is written again: its last write is flushed (it becomes the previous generation) and a batch holding it is finished.</summary>
    private void SettleBefore(string key)
    {
        if (_journalKeys.Contains(key)) CompleteJournal();
        if (_flushing is not null && Array.IndexOf(_flushingKeys, key) >= 0) WaitForFlush();
        if (_unflushed.Remove(key)) FlushFile(PathOf(key));
    }

    /// <summary>The live batch's records flushed and its journal deleted.</summary>
    private void CompleteJournal()
    {
        if (_journalKeys.Count == 0) return;
        WaitForFlush();
        foreach (var key in _journalKeys)
            if (_unflushed.Remove(key)) FlushFile(PathOf(key));
        _journalKeys.Clear();
        File.Delete(JournalPath);
    }

    private void DeleteFinishedJournal()
    {
        if (_journalKeys.Count == 0) return;
        foreach (var key in _journalKeys)
            if (_unflushed.Contains(key) || _flushing is not null && Array.IndexOf(_flushingKeys, key) >= 0) return;
        _journalKeys.Clear();
        TryDelete(JournalPath);
    }

    private void FlushQuietly(string key)
    {
        try { FlushFile(PathOf(key)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cloud store: \"{key}\" could not be flushed to disk ({e.Message}).");
        }
    }

    private static void FlushFile(string path)
    {
        if (!File.Exists(path)) return;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Puts the key's temporary file in place. The current file, when it holds a good record, is linked as
    /// "key.json.bak.tmp" first and becomes the ".bak" only after the rename succeeded; a failed rename leaves the
    /// record and its ".bak" untouched.
    /// </summary>
    private void Place(string key, string value)
    {
        var path = PathOf(key);
        var temp = TempOf(key);
        var backupTemp = BackupPathOf(key) + ".tmp";
        var rotate = HoldsGoodRecord(key);
        try
        {
            if (rotate) LinkOrCopy(path, backupTemp);
            BeforeReplace?.Invoke(key);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(backupTemp);
            TryDelete(temp);
            throw;
        }
        if (rotate)
        {
            try { File.Move(backupTemp, BackupPathOf(key), overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Cloud store: the previous generation of \"{key}\" could not be kept ({e.Message}); the one before it stays.");
                TryDelete(backupTemp);
            }
        }
        _cache[key] = CloudRead.Of(value);
        _bad.Remove(key);
        _stamps[key] = Stamp(path);
        if (!_unflushed.Contains(key)) _unflushed.Add(key);
    }

    /// <summary>True when the key's current file holds a good record: readable, not blank, and not kept aside as unreadable.</summary>
    private bool HoldsGoodRecord(string key)
    {
        if (_bad.Contains(key)) return false;
        var path = PathOf(key);
        if (_cache.TryGetValue(key, out var cached) && _stamps.TryGetValue(key, out var stamp) && stamp == Stamp(path))
            return cached.Status == CloudReadStatus.Present;
        return ReadFile(path).Status == CloudReadStatus.Present;
    }

    private static void WriteFile(string path, string value, bool flush)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var bytes = Utf8.GetBytes(value);
        stream.Write(bytes, 0, bytes.Length);
        if (flush) stream.Flush(flushToDisk: true);
    }

    // ---- the batch journal ------------------------------------------------------------------------------

    private static string JournalText(List<KeyValuePair<string, string>> batch)
    {
        var text = new StringBuilder();
        text.Append(JournalHeader).Append('\n').Append(batch.Count).Append('\n');
        foreach (var (key, value) in batch)
            text.Append(key).Append('\n').Append(Utf8.GetByteCount(value)).Append('\n').Append(value).Append('\n');
        return text.Append("end\n").ToString();
    }

    /// <summary>The journal's (key, text) pairs, or null with the reason when it is not a whole journal this store wrote.</summary>
    private static List<KeyValuePair<string, string>>? ParseJournal(byte[] bytes, out string reason)
    {
        var entries = new List<KeyValuePair<string, string>>();
        var at = 0;
        reason = string.Empty;
        string? Line()
        {
            var end = Array.IndexOf(bytes, (byte)'\n', at);
            if (end < 0) return null;
            string line;
            try { line = StrictUtf8.GetString(bytes, at, end - at); }
            catch (DecoderFallbackException) { return null; }
            at = end + 1;
            return line;
        }
        if (Line() != JournalHeader) { reason = "it does not start as a batch journal"; return null; }
        if (!int.TryParse(Line(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count) || count < 1)
        {
            reason = "its record count is missing";
            return null;
        }
        for (var i = 0; i < count; i++)
        {
            var key = Line();
            if (key is null || !IsValidKey(key)) { reason = $"record {i + 1} has no valid key"; return null; }
            if (!int.TryParse(Line(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var length)
                || length > bytes.Length - at - 1 || bytes[at + length] != (byte)'\n')
            {
                reason = $"the text of \"{key}\" is cut off";
                return null;
            }
            string value;
            try { value = StrictUtf8.GetString(bytes, at, length); }
            catch (DecoderFallbackException) { reason = $"the text of \"{key}\" is not UTF-8"; return null; }
            at += length + 1;
            entries.Add(new KeyValuePair<string, string>(key, value));
        }
        if (Line() != "end" || at != bytes.Length) { reason = "it does not end where its records do"; return null; }
        return entries;
    }

    // ---- opening ----------------------------------------------------------------------------------------

    /// <summary>
    /// Finishes what a crash interrupted: a previous generation linked but not yet named ".bak" is named so when its
    /// record was replaced (else dropped); a batch journal is played to its end; stray temporary files are deleted.
    /// </summary>
    private void Recover()
    {
        string[] strays;
        try { strays = Directory.GetFiles(Folder, "*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cloud store: the folder {Folder} cannot be listed ({e.Message}).");
            return;
        }
        Array.Sort(strays, StringComparer.Ordinal);
        foreach (var file in strays)
        {
            if (!file.EndsWith(".json.bak.tmp", StringComparison.Ordinal)) continue;
            var key = Path.GetFileName(file)[..^".json.bak.tmp".Length];
            if (!IsValidKey(key)) continue;
            try
            {
                if (File.Exists(TempOf(key))) File.Delete(file);
                else File.Move(file, BackupPathOf(key), overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Cloud store: {Path.GetFileName(file)} could not be tidied ({e.Message}).");
            }
        }
        if (File.Exists(JournalPath)) FinishInterruptedBatch();
        foreach (var file in strays)
            if (file.EndsWith(".json.tmp", StringComparison.Ordinal) || file == JournalPath + ".tmp") TryDelete(file);
    }

    private void FinishInterruptedBatch()
    {
        List<KeyValuePair<string, string>>? entries;
        string reason;
        try { entries = ParseJournal(File.ReadAllBytes(JournalPath), out reason); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { entries = null; reason = e.Message; }
        if (entries is null)
        {
            var aside = JournalPath + ".bad";
            try { File.Move(JournalPath, aside, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TryDelete(JournalPath); aside = "nowhere"; }
            Log.Warning($"Cloud store: {Path.GetFileName(JournalPath)} is not a whole batch ({reason}); no record was changed and it is kept as {Path.GetFileName(aside)}.");
            return;
        }
        var finished = new List<string>();
        try
        {
            foreach (var (key, value) in entries)
            {
                // A record already in place is left alone, so its previous generation stays the one before the batch.
                if (ReadFile(PathOf(key)) is { Status: CloudReadStatus.Present } now && now.Text == value) continue;
                WriteFile(TempOf(key), value, flush: false);
                Place(key, value);
                finished.Add(key);
            }
            FlushAll();
            File.Delete(JournalPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cloud store: a batch of records interrupted last time could not be finished ({e.Message}); it is tried again next time.");
            return;
        }
        if (finished.Count > 0)
            Log.Warning($"Cloud store: a batch of {entries.Count} records interrupted last time was finished ({string.Join(", ", finished)} put in place).");
        else
            Log.Info($"Cloud store: a batch of {entries.Count} records left from last time was already in place.");
    }

    // ---- quarantine -------------------------------------------------------------------------------------

    /// <summary>
    /// Copies the key's current file to "key.bad-n.json" (n one above the newest copy; the same bad text found again
    /// is not copied twice) and keeps the ten newest copies. With <paramref name="unreadable"/> the file is marked as
    /// holding no good record, so the next write does not make it the previous generation.
    /// </summary>
    public override string? Quarantine(string key, bool unreadable = true)
    {
        if (!CheckKey(key, "quarantine")) return null;
        var path = PathOf(key);
        if (unreadable) _bad.Add(key);
        // Nothing to copy (a folder where the record should be is left alone: the reader has reported it).
        if (!File.Exists(path)) return null;
        var copies = QuarantineCopies(key);
        var newest = copies.Count > 0 ? copies[^1] : (N: 0L, Path: string.Empty);
        if (newest.N > 0 && SameBytes(newest.Path, path)) return newest.Path;
        var aside = Path.Combine(Folder, $"{key}.bad-{newest.N + 1}.json");
        try
        {
            File.Copy(path, aside, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cloud store: the text of \"{key}\" could not be kept aside as {Path.GetFileName(aside)} ({e.Message}).");
            return null;
        }
        Log.Warning($"Cloud store: the text of \"{key}\" is kept aside as {Path.GetFileName(aside)}.");
        for (var i = 0; i < copies.Count + 1 - QuarantineCopiesKept; i++) TryDelete(copies[i].Path);
        return aside;
    }

    /// <summary>The key's quarantine copies, oldest (lowest number) first.</summary>
    private List<(long N, string Path)> QuarantineCopies(string key)
    {
        var copies = new List<(long N, string Path)>();
        var prefix = key + ".bad-";
        string[] files;
        try { files = Directory.GetFiles(Folder, prefix + "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return copies; }
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            var digits = name.AsSpan(prefix.Length, name.Length - prefix.Length - ".json".Length);
            if (long.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0)
                copies.Add((n, file));
        }
        copies.Sort(static (a, b) => a.N.CompareTo(b.N));
        return copies;
    }

    // ---- changes by others ------------------------------------------------------------------------------

    protected override void FindChangedKeys(List<string> changed)
    {
        foreach (var file in ListRecords())
        {
            var key = Path.GetFileNameWithoutExtension(file);
            var stamp = Stamp(file);
            if (_stamps.TryGetValue(key, out var known) && known == stamp) continue;
            // A changed file that cannot be read is reported too: the reader decides what to keep.
            var read = ReadFile(file);
            var differs = !_cache.TryGetValue(key, out var cached) || cached != read;
            if (read.Status == CloudReadStatus.Unreadable) _cache.Remove(key);
            else _cache[key] = read;
            _bad.Remove(key);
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

    // ---- files ------------------------------------------------------------------------------------------

    /// <summary>
    /// Makes <paramref name="to"/> a second name of <paramref name="from"/> (no data is copied, so the previous
    /// generation is exactly as safe on disk as the record was); a copy where links are not supported.
    /// </summary>
    private static void LinkOrCopy(string from, string to)
    {
        TryDelete(to);
        if (HardLink.TryCreate(from, to)) return;
        File.Copy(from, to, overwrite: true);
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

/// <summary>Hard links through the operating system (the runtime has no call for them).</summary>
internal static class HardLink
{
    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "link", SetLastError = true)]
    private static extern int GlibcLink(string oldPath, string newPath);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int UnixLink(string oldPath, string newPath);

    [System.Runtime.InteropServices.DllImport("kernel32", EntryPoint = "CreateHardLinkW", CharSet = System.Runtime.InteropServices.CharSet.Unicode, SetLastError = true)]
    private static extern bool WindowsLink(string newPath, string existingPath, IntPtr security);

    /// <summary>0: not tried yet; 1: glibc; 2: another C library; 3: Windows; -1: no links here.</summary>
    private static int _way;

    public static bool TryCreate(string existing, string link)
    {
        if (_way == 0) _way = OperatingSystem.IsWindows() ? 3 : OperatingSystem.IsLinux() ? 1 : 2;
        while (_way > 0)
        {
            try
            {
                return _way switch
                {
                    1 => GlibcLink(existing, link) == 0,
                    2 => UnixLink(existing, link) == 0,
                    _ => WindowsLink(link, existing, IntPtr.Zero),
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _way = _way == 1 ? 2 : -1;
            }
        }
        return false;
    }
}
