using System.IO.Compression;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quarnfell.Engine;

/// <summary>
/// A downloaded bundle of assets: a zip archive whose "manifest.json" lists each asset as
/// {"name","kind","file"} with kind "texture", "sprite" or "text". Everything in it is data; nothing is run.
/// Assets taken from it stay alive after <see cref="Unload"/>.
/// </summary>
public sealed class ContentBundle
{
    private readonly Dictionary<string, (string Kind, byte[] Bytes)> _entries;
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    private ContentBundle(Dictionary<string, (string, byte[])> entries) => _entries = entries;

    public bool IsUnloaded { get; private set; }

    public IEnumerable<string> Names => _entries.Keys;

    /// <summary>The bundle in <paramref name="zip"/>, or null (with the reason) when it is no readable bundle.</summary>
    public static ContentBundle? Open(byte[] zip, out string? error)
    {
        error = null;
        try
        {
            using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
            var manifest = archive.GetEntry("manifest.json");
            if (manifest is null) { error = "no manifest.json"; return null; }
            JObject root;
            using (var reader = new StreamReader(manifest.Open(), Encoding.UTF8))
            using (var json = new JsonTextReader(reader))
                root = JObject.Load(json);
            var entries = new Dictionary<string, (string, byte[])>(StringComparer.Ordinal);
            foreach (var asset in root["assets"] as JArray ?? [])
            {
                var name = (string?)asset["name"];
                var kind = (string?)asset["kind"];
                var file = (string?)asset["file"];
                if (name is null || kind is null || file is null) { error = "an asset without name, kind or file"; return null; }
                var entry = archive.GetEntry(file);
                if (entry is null) { error = "missing file " + file; return null; }
                using var data = new MemoryStream();
                using (var s = entry.Open()) s.CopyTo(data);
                entries[name] = (kind, data.ToArray());
            }
            return new ContentBundle(entries);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or InvalidCastException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The asset of that name as a <typeparamref name="T"/>; null when absent, unreadable or of another type.</summary>
    public T? LoadAsset<T>(string name) where T : class => LoadObject(name) as T;

    /// <summary>The asset of that name in its own type (texture, sprite or text asset), or null.</summary>
    public object? LoadObject(string name)
    {
        if (IsUnloaded) return null;
        if (_loaded.TryGetValue(name, out var done)) return done;
        if (!_entries.TryGetValue(name, out var entry)) return null;
        object? made = entry.Kind switch
        {
            "texture" => Textures.DecodeTracked(name, entry.Bytes),
            "sprite" => Textures.DecodeTracked(name, entry.Bytes) is { } t ? Sprite.Whole(t) : null,
            "text" => new TextAsset(name, entry.Bytes),
            _ => null,
        };
        if (made is not null) _loaded[name] = made;
        return made;
    }

    /// <summary>Drops the bundle's data; assets already loaded stay with whoever holds them unless told otherwise.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        IsUnloaded = true;
        _entries.Clear();
        _loaded.Clear();
    }
}

/// <summary>Writes bundles (tests and authoring).</summary>
public sealed class ContentBundleWriter
{
    private readonly List<(string Name, string Kind, byte[] Bytes)> _assets = new();

    public ContentBundleWriter Add(string name, string kind, byte[] bytes)
    {
        _assets.Add((name, kind, bytes));
        return this;
    }

    public byte[] ToBytes()
    {
        var output = new MemoryStream();
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            var list = new JArray();
            for (var i = 0; i < _assets.Count; i++)
            {
                var file = "assets/" + i;
                list.Add(new JObject { ["name"] = _assets[i].Name, ["kind"] = _assets[i].Kind, ["file"] = file });
                using var s = archive.CreateEntry(file).Open();
                s.Write(_assets[i].Bytes);
            }
            using var m = new StreamWriter(archive.CreateEntry("manifest.json").Open(), new UTF8Encoding(false));
            m.Write(new JObject { ["assets"] = list }.ToString(Formatting.None));
        }
        return output.ToArray();
    }
}
