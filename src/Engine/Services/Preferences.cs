/*
 * Small settings are read and written by key through one interface, backed either by a plain
 * dictionary or by that dictionary plus a JSON file. The file-backed store fills the dictionary
 * once, in its constructor; reads and writes then touch memory only, and a change merely sets a
 * flag. Nothing reaches the disk until Save is called, so a caller that skips it loses its changes
 * when the process ends. The static front passes each call to the store of the current runtime.
 */
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quarnfell.Engine;

/// <summary>The device's key-value preferences: ints, floats and strings with defaults.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to storage (a no-op in memory).</summary>
    void Save();
}

/// <summary>Preferences in memory, for tests. A value read as another kind than it was written gives the default.</summary>
public class MemoryPreferences : IPreferences
{
    /// <summary>
    /// The boxed type is the value's kind. A key holds one value, so SetFloat on a key written by
    /// SetInt replaces the int, and GetInt then gives its default. Keys are case-sensitive.
    /// </summary>
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) { Values[key] = value; Changed(); }

    public void SetFloat(string key, float value) { Values[key] = value; Changed(); }

    /// <summary>
    /// Null is stored as an empty string, because a stored null would fail the type test in
    /// GetString and read back as the default.
    /// </summary>
    public void SetString(string key, string value) { Values[key] = value ?? string.Empty; Changed(); }

    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>
    /// Deleting an absent key is not a change, so it causes no later file write.
    /// </summary>
    public void DeleteKey(string key) { if (Values.Remove(key)) Changed(); }

    public void DeleteAll() { Values.Clear(); Changed(); }

    public virtual void Save() { }

    /// <summary>
    /// Runs after the dictionary was altered; a subclass that persists the values learns here that
    /// they differ from its storage.
    /// </summary>
    protected virtual void Changed() { }
}

/// <summary>
/// Preferences kept as one JSON file ("preferences.json" under the persistent data folder):
/// <c>{"key":{"int":1}}</c>, <c>{"float":0.5}</c> or <c>{"string":"vn"}</c>. Written atomically on <see cref="Save"/>
/// and on application quit. Reading never throws: a value that does not fit its kind (an integer outside 32 bits, a
/// real that is not a finite single, an unknown shape) is dropped with a warning naming it; a file that cannot be read
/// or parsed gives the defaults with an error. Either way the file is damaged and is kept as "preferences.json.bad"
/// before it is rewritten.
/// </summary>
public sealed class JsonFilePreferences : MemoryPreferences
{
    /// <summary>
    /// Throws on malformed bytes, where Encoding.UTF8 would silently put replacement characters;
    /// Load needs the exception to notice the damage.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);
    private readonly string _path;
    /// <summary>
    /// True while memory holds changes the file lacks. It is cleared only after the new file is in
    /// place, so a failed Save is tried again by the next one.
    /// </summary>
    private bool _dirty;

    public JsonFilePreferences(string path)
    {
        _path = path;
        // Load deals with the failures it expects; this catch takes what else escapes, so that bad
        // preferences do not stop the construction.
        try { Load(); }
        catch (Exception e)
        {
            Log.Error($"Preferences file {_path} could not be read ({e.Message}); defaults are used.");
            KeepAside();
        }
    }

    public string FilePath => _path;

    public string BadPath => _path + ".bad";

    private void Load()
    {
        // File.Exists is false for a folder, so without this test a folder would pass silently for
        // a first run.
        if (Directory.Exists(_path))
        {
            Log.Error($"Preferences file {_path} is a folder, not a file; defaults are used.");
            return;
        }
        if (!File.Exists(_path)) return;
        string text;
        var damaged = false;
        try
        {
            var bytes = File.ReadAllBytes(_path);
            try { text = StrictUtf8.GetString(bytes); }
            catch (DecoderFallbackException)
            {
                text = Encoding.UTF8.GetString(bytes);
                Log.Warning($"Preferences file {_path} is not UTF-8 text; what can be read of it is used.");
                damaged = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {_path} could not be read ({e.Message}); defaults are used.");
            KeepAside();
            return;
        }
        JObject root;
        try
        {
            // Date parsing is off because a string that looks like a date would otherwise become a
            // date token and fail the string test in TryValue.
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            root = JObject.Load(reader);
            // JObject.Load stops at the closing brace, so one more read is needed to notice
            // trailing text; the exception makes the catch below refuse the whole file.
            if (reader.Read() && reader.TokenType != JsonToken.Comment) throw new JsonReaderException("text follows the preferences object");
        }
        catch (JsonException e)
        {
            Log.Error($"Preferences file {_path} could not be read ({e.Message}); defaults are used.");
            KeepAside();
            return;
        }
        foreach (var (key, token) in root)
        {
            // Writes to the dictionary directly, not through a setter, so loading does not mark
            // the preferences as changed.
            if (TryValue(token, out var value)) Values[key] = value;
            else
            {
                Log.Warning($"Preference \"{key}\" in {_path} does not fit ({Describe(token)}); it is dropped.");
                damaged = true;
            }
        }
        if (damaged) KeepAside();
    }

    private static bool TryValue(JToken? token, out object value)
    {
        value = string.Empty;
        // Exactly one property is required: {"int":1,"float":2} is refused, as is a bare 1.
        if (token is not JObject o || o.Count != 1) return false;
        if (o.TryGetValue("int", out var i))
        {
            if (i.Type != JTokenType.Integer || i is not JValue { Value: var raw }) return false;
            // 2147483647 is accepted and 2147483648 refused; a number beyond 64 bits is not a long
            // and is refused too.
            if (raw is long l && l is >= int.MinValue and <= int.MaxValue) { value = (int)l; return true; }
            return false;
        }
        if (o.TryGetValue("float", out var f))
        {
            // Whole numbers count as floats, so {"float":2} gives 2f.
            if (f.Type is not (JTokenType.Float or JTokenType.Integer) || f is not JValue { Value: var number }) return false;
            var d = number switch
            {
                double x => x,
                long x => x,
                System.Numerics.BigInteger x => (double)x,
                _ => double.NaN,
            };
            // Tested before the cast, which would turn 1e39 into infinity. The NaN of the fallback
            // case above is refused here as well.
            if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return false;
            value = (float)d;
            return true;
        }
        if (o.TryGetValue("string", out var s) && s.Type == JTokenType.String)
        {
            value = s.Value<string>() ?? string.Empty;
            return true;
        }
        return false;
    }

    private static string Describe(JToken? token)
    {
        var text = token?.ToString(Formatting.None) ?? "null";
        return text.Length <= 60 ? text : text[..60] + "…";
    }

    /// <summary>
    /// The damaged file is copied to ".bad" (the one copy: a later damaged file replaces it); a file that cannot even
    /// be read is moved there instead. A failure is logged.
    /// </summary>
    private void KeepAside()
    {
        try
        {
            if (!File.Exists(_path)) return;
            // A copy leaves the original in place until Save replaces it. Where access is denied a
            // rename may still work; the original is then gone, so the next Save writes a new file
            // even without changes.
            try { File.Copy(_path, BadPath, overwrite: true); }
            catch (UnauthorizedAccessException) { File.Move(_path, BadPath, overwrite: true); }
            Log.Warning($"Preferences file {_path} is kept as {Path.GetFileName(BadPath)} before it is rewritten.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {_path} could not be kept aside as {Path.GetFileName(BadPath)} ({e.Message}).");
        }
    }

    protected override void Changed() => _dirty = true;

    public override void Save()
    {
        // A missing file is written even when nothing changed.
        if (!_dirty && File.Exists(_path)) return;
        var root = new JObject();
        foreach (var (key, value) in Values)
        {
            // The last case may cast because only ints, floats and strings enter the dictionary. A
            // new kind needs a case here and in TryValue.
            root[key] = value switch
            {
                int i => new JObject { ["int"] = i },
                float f => new JObject { ["float"] = f },
                _ => new JObject { ["string"] = (string)value },
            };
        }
        try
        {
            // The full path is taken first because a bare file name has an empty directory part,
            // which CreateDirectory rejects.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            var temp = _path + ".tmp";
            // The new text goes to a neighbouring file, is forced to disk and closed before the
            // move, so an interrupted write leaves the old preferences intact.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
            {
                writer.Write(root.ToString(Formatting.Indented));
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {_path}: {e.Message}");
        }
    }
}

/// <summary>The current runtime's preferences.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on every call and not cached, so a change of runtime takes effect at once.
    /// </summary>
    private static IPreferences P => Runtime.Current.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static bool HasKey(string key) => P.HasKey(key);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    public static void Save() => P.Save();
}
