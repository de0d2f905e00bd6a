using System.Text;
using Newtonsoft.Json.Linq;

namespace Quarnfell.Engine;

/// <summary>What a catalogue key stands for, and so which loader reads it.</summary>
public enum AssetKind
{
    /// <summary>A data asset: a JSON file read into a class by the field serializer and added to the <see cref="AssetRegistry"/>.</summary>
    Data,
    /// <summary>A text file, read whole.</summary>
    Text,
    Image,
    Sound,
    Skeleton,
    /// <summary>An object template made by a builder registered by name in the <see cref="TemplateLibrary"/>.</summary>
    Template,
}

/// <summary>One key of the catalogue.</summary>
public sealed class CatalogueEntry
{
    public CatalogueEntry(string key, AssetKind kind, string path = "", string type = "", string builder = "")
    {
        Key = key;
        Kind = kind;
        Path = path;
        Type = type;
        Builder = builder;
    }

    public string Key { get; }

    public AssetKind Kind { get; }

    /// <summary>The file, relative to the content folder ('/' separators).</summary>
    public string Path { get; }

    /// <summary>For data assets: the full name of the class the JSON is read into (empty: the type the caller asks for).</summary>
    public string Type { get; }

    /// <summary>For templates: the name of the registered builder.</summary>
    public string Builder { get; }

    public override string ToString() => $"{Key} ({Kind})";
}

/// <summary>Reads one kind of asset; null or an exception means the load failed (the catalogue logs it).</summary>
public delegate object? AssetLoader(CatalogueEntry entry, Type requestedType, ContentCatalogue catalogue);

/// <summary>
/// The content catalogue: maps asset keys to files under the content folder ("catalogue.json" there, see the
/// architecture notes for its layout) and loads them through a loader per kind. Loads are asynchronous: a load asked
/// for in one frame finishes in the frame-service step of a later frame (or at once through a blocking wait), and
/// every load is kept by key, so a key is read once. With <see cref="CompletesByHand"/> set, loads wait for
/// <see cref="CompletePending"/> (tests decide when they finish).
/// </summary>
public sealed class ContentCatalogue : IFrameService
{
    public const string CatalogueFileName = "catalogue.json";

    private readonly Dictionary<string, CatalogueEntry> _entries = new(StringComparer.Ordinal);
    private readonly List<CatalogueEntry> _ordered = new();
    private readonly Dictionary<string, AssetLoad> _loads = new(StringComparer.Ordinal);
    private readonly Dictionary<AssetKind, AssetLoader> _loaders = new();
    private readonly List<AssetLoad> _pending = new();
    private readonly List<AssetLoad> _finishing = new();

    public ContentCatalogue(string contentRoot)
    {
        ContentRoot = contentRoot;
        _loaders[AssetKind.Data] = LoadDataAsset;
        _loaders[AssetKind.Text] = (entry, type, catalogue) => type == typeof(TextAsset)
            // Raw bytes: a reader that checks the encoding must see what the file holds, not its decoded repair.
            ? new TextAsset(System.IO.Path.GetFileNameWithoutExtension(entry.Path), File.ReadAllBytes(catalogue.FullPath(entry))) { SourcePath = catalogue.FullPath(entry) }
            : File.ReadAllText(catalogue.FullPath(entry), Encoding.UTF8);
        _loaders[AssetKind.Image] = (entry, type, _) => type == typeof(Texture) ? Platform.Textures.Load(entry.Path) : Platform.Textures.LoadSprite(entry.Path);
        _loaders[AssetKind.Sound] = (entry, _, _) => Platform.Audio.Load(entry.Path);
        _loaders[AssetKind.Template] = (entry, _, _) => TemplateLibrary.Current.Find(entry.Builder)
            ?? throw new InvalidOperationException($"no template builder is registered as '{entry.Builder}'");
        _loaders[AssetKind.Skeleton] = (entry, _, catalogue) => SkeletonDataAsset.FromContent(catalogue.FullPath(entry));
    }

    /// <summary>The runtime's catalogue, read from its content folder on first use.</summary>
    public static ContentCatalogue Current => Runtime.Current.Services.Get<ContentCatalogue>() ?? PlatformServices.Install(Runtime.Current, FromFolder(Runtime.Current.App.ContentRoot));

    public string ContentRoot { get; }

    /// <summary>The entries in catalogue order.</summary>
    public IReadOnlyList<CatalogueEntry> Entries => _ordered;

    public bool CompletesByHand { get; set; }

    /// <summary>Loads asked for and not yet finished.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Reads "catalogue.json" of <paramref name="contentRoot"/>; a missing or broken file gives an empty catalogue and a log line.</summary>
    public static ContentCatalogue FromFolder(string contentRoot)
    {
        var catalogue = new ContentCatalogue(contentRoot);
        var path = Path.Combine(contentRoot, CatalogueFileName);
        if (!File.Exists(path))
        {
            Log.Debug($"No content catalogue at {path}; no asset keys are known.");
            return catalogue;
        }
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The content catalogue {path} could not be read: {e.Message}");
            return catalogue;
        }
        catalogue.AddFromJson(text, path);
        return catalogue;
    }

    /// <summary>
    /// Adds the entries of a catalogue text: {"assets":[{"key":…,"kind":"data|text|image|sound|skeleton|template",
    /// "path":…,"type":…,"builder":…}]}. Each broken entry is logged with its key and skipped (a path that is absolute
    /// or leaves the content folder included); the others load.
    /// </summary>
    public void AddFromJson(string text, string source = CatalogueFileName)
    {
        if (!Json.TryParseObject(text, out var root, out var error))
        {
            Log.Error($"The content catalogue {source} is not valid JSON ({error}); no asset keys are known.");
            return;
        }
        if (root!["assets"] is not JArray assets)
        {
            Log.Error($"The content catalogue {source} has no \"assets\" array.");
            return;
        }
        for (var i = 0; i < assets.Count; i++)
        {
            if (assets[i] is not JObject o) { Log.Error($"{source}: asset {i} is not an object; skipped."); continue; }
            var key = (string?)o["key"] ?? string.Empty;
            var kindText = (string?)o["kind"] ?? string.Empty;
            if (key.Length == 0) { Log.Error($"{source}: asset {i} has no key; skipped."); continue; }
            if (!Enum.TryParse<AssetKind>(kindText, ignoreCase: true, out var kind) || int.TryParse(kindText, out _))
            {
                Log.Error($"{source}: asset '{key}' has the unknown kind \"{kindText}\"; skipped.");
                continue;
            }
            var entry = new CatalogueEntry(key, kind, (string?)o["path"] ?? string.Empty, (string?)o["type"] ?? string.Empty, (string?)o["builder"] ?? string.Empty);
            if (kind == AssetKind.Template ? entry.Builder.Length == 0 : entry.Path.Length == 0)
            {
                Log.Error($"{source}: asset '{key}' has no {(kind == AssetKind.Template ? "builder" : "path")}; skipped.");
                continue;
            }
            if (kind != AssetKind.Template && PathProblem(entry.Path) is { } problem)
            {
                Log.Error($"{source}: asset '{key}' has the path \"{entry.Path}\", which {problem}; skipped.");
                continue;
            }
            if (kind != AssetKind.Template && !File.Exists(FullPath(entry)))
                Log.Error($"{source}: the file of asset '{key}' is missing: {entry.Path}");
            Add(entry, source);
        }
    }

    // A path is relative to the content folder and stays inside it once "." and ".." are resolved.
    private string? PathProblem(string path)
    {
        if (Path.IsPathRooted(path) || path.StartsWith('\\') || (path.Length >= 2 && path[1] == ':')) return "is absolute";
        string root, full;
        try
        {
            root = Path.GetFullPath(ContentRoot);
            full = Path.GetFullPath(Path.Combine(root, path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "is not a valid path";
        }
        var inside = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(inside, StringComparison.Ordinal) ? null : "leaves the content folder";
    }

    /// <summary>Adds a key; a key already known keeps its first entry (logged).</summary>
    public bool Add(CatalogueEntry entry, string source = "code")
    {
        if (_entries.TryAdd(entry.Key, entry))
        {
            _ordered.Add(entry);
            return true;
        }
        Log.Error($"{source}: the asset key '{entry.Key}' is listed twice; the first entry is kept.");
        return false;
    }

    public bool Contains(string? key) => !string.IsNullOrEmpty(key) && _entries.ContainsKey(key);

    public CatalogueEntry? Find(string? key) => key is not null && _entries.TryGetValue(key, out var e) ? e : null;

    /// <summary>The first data entry whose type is <paramref name="type"/> (or derives from it), in catalogue order.</summary>
    public CatalogueEntry? FirstDataEntryOf(Type type)
    {
        foreach (var entry in _ordered)
            if (entry.Kind == AssetKind.Data && entry.Type.Length > 0 && FindType(entry.Type) is { } t && type.IsAssignableFrom(t)) return entry;
        return null;
    }

    public string FullPath(CatalogueEntry entry) => Path.Combine(ContentRoot, entry.Path.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Sets how one kind of asset is read (the window sets images, the skeleton runtime skeletons).</summary>
    public void SetLoader(AssetKind kind, AssetLoader loader) => _loaders[kind] = loader;

    /// <summary>The load of <paramref name="key"/>: the one under way or done, or a new one that finishes on a later frame.</summary>
    public AssetLoad Load(string key, Type requestedType)
    {
        if (_loads.TryGetValue(key ?? string.Empty, out var existing) && existing.Status != AssetLoadStatus.Failed) return existing;
        var load = new AssetLoad(this, key ?? string.Empty, requestedType, Runtime.HasCurrent ? Runtime.Current.FrameCount : 0);
        _loads[load.Key] = load;
        _pending.Add(load);
        return load;
    }

    public AssetLoad<T> Load<T>(string key) where T : class => new(Load(key, typeof(T)));

    /// <summary>The asset of <paramref name="key"/> when its load has succeeded, else null (never starts a load).</summary>
    public object? Loaded(string key) => _loads.TryGetValue(key, out var load) && load.Succeeded ? load.Result : null;

    void IFrameService.RunFrame(Runtime runtime)
    {
        if (CompletesByHand || _pending.Count == 0) return;
        var frame = Runtime.HasCurrent ? Runtime.Current.FrameCount : int.MaxValue;
        _finishing.Clear();
        foreach (var load in _pending)
            if (load.RequestedFrame < frame) _finishing.Add(load);
        foreach (var load in _finishing) CompleteNow(load);
        _finishing.Clear();
    }

    /// <summary>Finishes every pending load now (tests that complete loads by hand).</summary>
    public void CompletePending()
    {
        _finishing.Clear();
        _finishing.AddRange(_pending);
        foreach (var load in _finishing) CompleteNow(load);
        _finishing.Clear();
    }

    internal void CompleteNow(AssetLoad load)
    {
        if (load.IsDone) return;
        _pending.Remove(load);
        var (result, error) = Read(load);
        if (error is not null) Log.Error($"Asset '{load.Key}' could not be loaded: {error}");
        load.Finish(result, error);
    }

    private (object? Result, string? Error) Read(AssetLoad load)
    {
        var entry = Find(load.Key);
        if (entry is null) return (null, "the catalogue has no such key");
        if (!_loaders.TryGetValue(entry.Kind, out var loader)) return (null, $"no loader is set for {entry.Kind} assets");
        try
        {
            var result = loader(entry, load.RequestedType, this);
            return result is null ? (null, "the loader gave nothing") : (result, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or RecordFormatException or InvalidOperationException or ArgumentException)
        {
            return (null, e.Message);
        }
    }

    private static object? LoadDataAsset(CatalogueEntry entry, Type requestedType, ContentCatalogue catalogue)
    {
        var type = requestedType;
        if (entry.Type.Length > 0)
            type = FindType(entry.Type) ?? throw new InvalidOperationException($"the data type '{entry.Type}' is not known");
        if (type.IsAbstract || type.IsInterface || type == typeof(object))
            throw new InvalidOperationException($"the catalogue names no concrete type to read {entry.Path} into");
        var text = File.ReadAllText(catalogue.FullPath(entry), Encoding.UTF8);
        var asset = FieldSerializer.FromJson(text, type) ?? throw new InvalidOperationException($"{entry.Path} is empty");
        AssetRegistry.Current.Add(asset);
        return asset;
    }

    private static readonly Dictionary<string, Type?> TypeCache = new(StringComparer.Ordinal);

    /// <summary>
    /// A type by its full name (or assembly-qualified name), searched in the loaded assemblies and, failing that, in
    /// the assemblies they reference (an assembly is loaded only when first used, so the game's may not be yet).
    /// </summary>
    public static Type? FindType(string fullName)
    {
        if (TypeCache.TryGetValue(fullName, out var cached)) return cached;
        var found = Type.GetType(fullName, throwOnError: false) ?? SearchLoaded(fullName);
        if (found is null)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
                foreach (var reference in assembly.GetReferencedAssemblies())
                {
                    try { System.Reflection.Assembly.Load(reference); }
                    catch (Exception e) when (e is IOException or BadImageFormatException) { }
                }
            found = SearchLoaded(fullName);
        }
        if (found is not null) TypeCache[fullName] = found;
        return found;
    }

    private static Type? SearchLoaded(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            if (assembly.GetType(fullName, throwOnError: false) is { } type) return type;
        return null;
    }
}

/// <summary>Object templates registered by builder name, so that catalogue keys and scenes can name them.</summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    public static TemplateLibrary Current => Runtime.Current.Services.GetOrAdd(() => new TemplateLibrary());

    public void Register(Template template) => _templates[template.Name] = template;

    public Template Register(string name, Func<SceneObject> builder)
    {
        var template = new Template(name, builder);
        _templates[name] = template;
        return template;
    }

    public Template? Find(string name) => _templates.TryGetValue(name, out var t) ? t : null;
}
