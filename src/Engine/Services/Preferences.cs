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
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) { Values[key] = value; Changed(); }

    public void SetFloat(string key, float value) { Values[key] = value; Changed(); }

    public void SetString(string key, string value) { Values[key] = value ?? string.Empty; Changed(); }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key) { if (Values.Remove(key)) Changed(); }

    public void DeleteAll() { Values.Clear(); Changed(); }

    public virtual void Save() { }

    protected virtual void Changed() { }
}

/// <summary>
/// Preferences kept as one JSON file ("preferences.json" under the persistent data folder):
/// <c>{"key":{"int":1}}</c>, <c>{"float":0.5}</c> or <c>{"string":"vn"}</c>. Written atomically on <see cref="Save"/>
/// and on application quit; an unreadable file is logged, kept aside as "preferences.json.bad" and the defaults apply.
/// </summary>
public sealed class JsonFilePreferences : MemoryPreferences
{
    private readonly string _path;
    private bool _dirty;

    public JsonFilePreferences(string path)
    {
        _path = path;
        Load();
    }

    public string FilePath => _path;

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var root = JObject.Parse(File.ReadAllText(_path, Encoding.UTF8));
            foreach (var (key, token) in root)
            {
                if (token is not JObject o) continue;
                if (o.TryGetValue("int", out var i) && i.Type == JTokenType.Integer) Values[key] = i.Value<int>();
                else if (o.TryGetValue("float", out var f) && f.Type is JTokenType.Float or JTokenType.Integer) Values[key] = f.Value<float>();
                else if (o.TryGetValue("string", out var s) && s.Type == JTokenType.String) Values[key] = s.Value<string>() ?? string.Empty;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {_path} could not be read ({e.Message}); defaults are used and the file is kept as {_path}.bad.");
            try { File.Copy(_path, _path + ".bad", overwrite: true); } catch (IOException) { }
        }
    }

    protected override void Changed() => _dirty = true;

    public override void Save()
    {
        if (!_dirty && File.Exists(_path)) return;
        var root = new JObject();
        foreach (var (key, value) in Values)
        {
            root[key] = value switch
            {
                int i => new JObject { ["int"] = i },
                float f => new JObject { ["float"] = f },
                _ => new JObject { ["string"] = (string)value },
            };
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            var temp = _path + ".tmp";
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
