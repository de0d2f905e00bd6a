using System.IO.Compression;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quarnfell.Engine;

/// <summary>
/// A downloaded bundle of assets: a zip archive whose "manifest.json" lists each asset as {"name","kind","file"}
/// plus what its kind needs: "texture", "sprite", "text"; "data" with "type" (the name of the type its JSON is read
/// as); "audio" with "format" ("wav"); "template" with "builder" (a builder registered in code with
/// <see cref="ContentTemplates"/>). Everything in it is data: JSON is read with no type names, a data asset is read
/// only as the type the caller asks for and only when the manifest names that type, and a template only picks one of
/// the game's own builders. Assets taken from it stay alive after <see cref="Unload"/> when asked to.
/// </summary>
public sealed class ContentBundle
{
    /// <summary>The most bytes a bundle's files may unpack to, all together.</summary>
    public const long MaxUnpackedBytes = 128L * 1024 * 1024;

    internal static readonly JsonSerializerSettings DataSettings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        MaxDepth = 64,
    };

    private readonly Dictionary<string, Entry> _entries;
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    private ContentBundle(Dictionary<string, Entry> entries) => _entries = entries;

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
            using (var json = new JsonTextReader(reader) { MaxDepth = 64 })
                root = JObject.Load(json);
            var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            long unpacked = 0;
            foreach (var asset in root["assets"] as JArray ?? [])
            {
                var name = (string?)asset["name"];
                var kind = (string?)asset["kind"];
                var file = (string?)asset["file"];
                if (name is null || kind is null || file is null) { error = "an asset without name, kind or file"; return null; }
                var entry = archive.GetEntry(file);
                if (entry is null) { error = "missing file " + file; return null; }
                using var data = new MemoryStream();
                using (var s = entry.Open())
                {
                    var buffer = new byte[81920];
                    int n;
                    while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        unpacked += n;
                        if (unpacked > MaxUnpackedBytes) { error = "the files unpack to more than " + MaxUnpackedBytes + " bytes"; return null; }
                        data.Write(buffer, 0, n);
                    }
                }
                entries[name] = new Entry(name, kind, data.ToArray(), (string?)asset["type"], (string?)asset["format"], (string?)asset["builder"]);
            }
            return new ContentBundle(entries);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or InvalidCastException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The asset of that name as a <typeparamref name="T"/>; null when absent, refused or of another type (logged).</summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        var asset = LoadAsset<T>(name, out var error);
        if (error is not null) Log.Error(error);
        return asset;
    }

    /// <summary>
    /// The asset of that name as a <typeparamref name="T"/>, loaded within this call. Null with no error when the
    /// bundle holds no such name; null with the reason when it is of another type, refused or unreadable.
    /// </summary>
    public T? LoadAsset<T>(string name, out string? error) where T : class
    {
        error = null;
        if (!Find<T>(name, out var entry, out var done, out error)) return null;
        if (done is not null) return (T)done;
        var prepared = Prepare<T>(entry!, out error);
        return error is null ? Finish<T>(entry!, prepared, out error) : null;
    }

    /// <summary>The asset of that name in its own type (texture, sprite, text asset, audio clip or template), or null; data assets need their type (<see cref="LoadAsset{T}(string)"/>).</summary>
    public object? LoadObject(string name) => LoadAsset<object>(name, out _);

    /// <summary>
    /// Starts loading the asset of that name over frames: decoding and reading run on a worker task, and the main
    /// thread takes the result in once a check of <see cref="ContentBundleRequest{T}.IsDone"/> finds them finished.
    /// </summary>
    public ContentBundleRequest<T> LoadAssetAsync<T>(string name) where T : class
    {
        if (!Find<T>(name, out var entry, out var done, out var error) || done is not null)
            return ContentBundleRequest<T>.Finished(done as T, error);
        var worker = Task.Run(() =>
        {
            var prepared = Prepare<T>(entry!, out var why);
            return (prepared, why);
        });
        return new ContentBundleRequest<T>(this, entry!, worker);
    }

    /// <summary>
    /// Drops the bundle's data. With <paramref name="keepLoadedAssets"/> the assets already taken from it stay with
    /// whoever holds them; without it their window copies are freed at once and they draw nothing any more.
    /// </summary>
    public void Unload(bool keepLoadedAssets)
    {
        if (!keepLoadedAssets)
            foreach (var asset in _loaded.Values)
            {
                if (asset is Texture t) Textures.Unload(t);
                else if (asset is Sprite s) Textures.Unload(s.Texture);
            }
        IsUnloaded = true;
        _entries.Clear();
        _loaded.Clear();
    }

    private bool Find<T>(string name, out Entry? entry, out object? done, out string? error)
    {
        entry = null;
        done = null;
        error = null;
        if (IsUnloaded) return false;
        if (_loaded.TryGetValue(name, out var made))
        {
            if (made is T) { done = made; return true; }
            error = WrongType(name, made.GetType(), typeof(T));
            return false;
        }
        if (!_entries.TryGetValue(name, out entry)) return false;
        var kindType = entry.Kind switch
        {
            "texture" => typeof(Texture),
            "sprite" => typeof(Sprite),
            "text" => typeof(TextAsset),
            "audio" => typeof(AudioClip),
            "data" or "template" => null,
            _ => typeof(void),
        };
        if (kindType == typeof(void)) error = "bundle asset '" + name + "' has the unknown kind '" + entry.Kind + "'";
        else if (kindType is not null && !typeof(T).IsAssignableFrom(kindType)) error = WrongType(name, kindType, typeof(T));
        else if (entry.Kind == "data" && !NamesType(entry.TypeName, typeof(T)))
            error = "bundle asset '" + name + "' holds data of type '" + entry.TypeName + "', which is not a " + typeof(T).Name + "; refused";
        return error is null;
    }

    // The manifest's type name is only compared with the type the caller asked for; it is never looked up.
    private static bool NamesType(string? typeName, Type wanted) =>
        typeName is not null && wanted != typeof(object) && (typeName == wanted.FullName || typeName == wanted.Name);

    private static string WrongType(string name, Type actual, Type wanted) => "asset '" + name + "' is a " + actual.Name + ", not a " + wanted.Name;

    // Worker-safe: touches nothing shared.
    private static object? Prepare<T>(Entry entry, out string? error)
    {
        error = null;
        switch (entry.Kind)
        {
            case "texture":
            case "sprite":
                var texture = Textures.Decode(entry.Name, entry.Bytes);
                if (texture is null) error = "bundle asset '" + entry.Name + "' is no PNG or JPEG picture";
                return texture;
            case "data":
                try
                {
                    var value = JsonConvert.DeserializeObject<T>(Encoding.UTF8.GetString(entry.Bytes), DataSettings);
                    if (value is null) error = "bundle asset '" + entry.Name + "' holds no data";
                    return value;
                }
                catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or FormatException or OverflowException)
                {
                    error = "bundle asset '" + entry.Name + "' is unreadable data: " + e.Message;
                    return null;
                }
            default:
                return null;
        }
    }

    // Main thread: enters textures in the sweep table, makes clips and runs template builders.
    internal T? Finish<T>(Entry entry, object? prepared, out string? error) where T : class
    {
        // An unloaded bundle still finishes a load already begun (the request holds its entry) but keeps nothing.
        error = null;
        object? made = entry.Kind switch
        {
            "texture" => Textures.Track((Texture)prepared!),
            "sprite" => Sprite.Whole(Textures.Track((Texture)prepared!)),
            "text" => new TextAsset(entry.Name, entry.Bytes),
            "data" => prepared,
            "audio" => Platform.Audio.LoadFromBytes(entry.Name, entry.Bytes, ParseFormat(entry.Format)),
            "template" => ContentTemplates.Build(entry.Builder, new ContentTemplateInput(entry.Name, entry.Bytes, this), out error),
            _ => null,
        };
        if (made is null)
        {
            error ??= "bundle asset '" + entry.Name + "' could not be made";
            return null;
        }
        if (made is not T typed)
        {
            error = WrongType(entry.Name, made.GetType(), typeof(T));
            return null;
        }
        if (!IsUnloaded) _loaded[entry.Name] = made;
        return typed;
    }

    private static AudioFormat ParseFormat(string? format) => format?.ToLowerInvariant() switch
    {
        null or "wav" => AudioFormat.Wav,
        "mp3" or "mpeg" => AudioFormat.Mpeg,
        "ogg" => AudioFormat.OggVorbis,
        _ => AudioFormat.Unknown,
    };

    internal sealed record Entry(string Name, string Kind, byte[] Bytes, string? TypeName, string? Format, string? Builder);
}

/// <summary>
/// A load of one bundle asset over frames. <see cref="Progress"/> reads 0.9 once the worker part is done and 1 when
/// the asset has been handed over; reading <see cref="IsDone"/> (main thread) does the hand-over, so a routine may
/// simply yield the request.
/// </summary>
public sealed class ContentBundleRequest<T> : IAsyncHandle where T : class
{
    private readonly ContentBundle? _bundle;
    private readonly ContentBundle.Entry? _entry;
    private readonly Task<(object? Prepared, string? Error)>? _worker;
    private bool _done;

    internal ContentBundleRequest(ContentBundle bundle, ContentBundle.Entry entry, Task<(object?, string?)> worker)
    {
        _bundle = bundle;
        _entry = entry;
        _worker = worker;
    }

    private ContentBundleRequest() { }

    internal static ContentBundleRequest<T> Finished(T? asset, string? error) => new() { Asset = asset, Error = error, _done = true };

    /// <summary>The asset once done; null when the bundle lacked it or <see cref="Error"/> says why.</summary>
    public T? Asset { get; private set; }

    public string? Error { get; private set; }

    public bool IsDone
    {
        get
        {
            if (_done || _worker is null || !_worker.IsCompleted) return _done;
            _done = true;
            if (!_worker.IsCompletedSuccessfully) Error = "bundle asset '" + _entry!.Name + "' failed: " + _worker.Exception?.GetBaseException().Message;
            else if (_worker.Result.Error is { } why) Error = why;
            else
            {
                Asset = _bundle!.Finish<T>(_entry!, _worker.Result.Prepared, out var error);
                Error = error;
            }
            return true;
        }
    }

    public float Progress => _done ? 1f : _worker is { IsCompleted: true } ? 0.9f : 0f;
}

/// <summary>What a template builder gets: the asset's name and bytes, and its bundle (to find the assets it uses).</summary>
public readonly record struct ContentTemplateInput(string Name, byte[] Bytes, ContentBundle Bundle)
{
    /// <summary>The bytes read as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>The bytes read as JSON into <typeparamref name="TData"/> (no type names); null when unreadable.</summary>
    public TData? Data<TData>() where TData : class
    {
        try { return JsonConvert.DeserializeObject<TData>(Text, ContentBundle.DataSettings); }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or FormatException or OverflowException) { return null; }
    }
}

/// <summary>
/// The builders a bundle's "template" assets may name, registered in code by name (main thread). A bundle picks one
/// of these; it never brings code of its own.
/// </summary>
public static class ContentTemplates
{
    private static readonly Dictionary<string, Func<ContentTemplateInput, object?>> Builders = new(StringComparer.Ordinal);

    public static void Register(string builder, Func<ContentTemplateInput, object?> build) => Builders[builder] = build;

    public static bool Unregister(string builder) => Builders.Remove(builder);

    public static bool IsRegistered(string builder) => Builders.ContainsKey(builder);

    internal static object? Build(string? builder, ContentTemplateInput input, out string? error)
    {
        error = null;
        if (builder is null || !Builders.TryGetValue(builder, out var build))
        {
            error = "bundle asset '" + input.Name + "' names no registered template builder ('" + builder + "'); refused";
            return null;
        }
        try
        {
            var made = build(input);
            if (made is null) error = "template builder '" + builder + "' made nothing of bundle asset '" + input.Name + "'";
            return made;
        }
        catch (Exception e)
        {
            error = "template builder '" + builder + "' failed on bundle asset '" + input.Name + "': " + e.Message;
            return null;
        }
    }
}

/// <summary>Writes bundles (tests and authoring).</summary>
public sealed class ContentBundleWriter
{
    private readonly List<(string Name, string Kind, byte[] Bytes, string? Type, string? Format, string? Builder)> _assets = new();

    /// <summary>An asset of any kind with no extra manifest fields (texture, sprite, text; or a deliberately odd one).</summary>
    public ContentBundleWriter Add(string name, string kind, byte[] bytes)
    {
        _assets.Add((name, kind, bytes, null, null, null));
        return this;
    }

    public ContentBundleWriter AddTexture(string name, byte[] png) => Add(name, "texture", png);

    public ContentBundleWriter AddSprite(string name, byte[] png) => Add(name, "sprite", png);

    public ContentBundleWriter AddText(string name, string text) => Add(name, "text", new UTF8Encoding(false).GetBytes(text));

    /// <summary>A data asset: <paramref name="value"/> as JSON, read back only as a <typeparamref name="TData"/>.</summary>
    public ContentBundleWriter AddData<TData>(string name, TData value) =>
        AddData(name, typeof(TData).FullName!, JsonConvert.SerializeObject(value, ContentBundle.DataSettings));

    /// <summary>A data asset with its type name and JSON as given.</summary>
    public ContentBundleWriter AddData(string name, string typeName, string json)
    {
        _assets.Add((name, "data", new UTF8Encoding(false).GetBytes(json), typeName, null, null));
        return this;
    }

    public ContentBundleWriter AddAudio(string name, byte[] bytes, string format = "wav")
    {
        _assets.Add((name, "audio", bytes, null, format, null));
        return this;
    }

    /// <summary>A template: the registered builder's name and the bytes it gets.</summary>
    public ContentBundleWriter AddTemplate(string name, string builder, byte[] bytes)
    {
        _assets.Add((name, "template", bytes, null, null, builder));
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
                var a = _assets[i];
                var file = "assets/" + i;
                var item = new JObject { ["name"] = a.Name, ["kind"] = a.Kind, ["file"] = file };
                if (a.Type is not null) item["type"] = a.Type;
                if (a.Format is not null) item["format"] = a.Format;
                if (a.Builder is not null) item["builder"] = a.Builder;
                list.Add(item);
                using var s = archive.CreateEntry(file).Open();
                s.Write(a.Bytes);
            }
            using var m = new StreamWriter(archive.CreateEntry("manifest.json").Open(), new UTF8Encoding(false));
            m.Write(new JObject { ["assets"] = list }.ToString(Formatting.None));
        }
        return output.ToArray();
    }
}
