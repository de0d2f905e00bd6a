using System.Security.Cryptography;

namespace Quarnfell.Engine;

/// <summary>
/// Downloadable games ("packages") described by remote catalogues (<see cref="PackageCatalogue"/>). One per runtime.
///
/// 1. <see cref="LoadCatalogue"/> fetches a catalogue and uses it only when its SHA-256 is the one the caller
///    recorded; its games are then known by key.
/// 2. A game's bundles are cached by digest in "packages/" of the persistent folder: <see cref="GetDownloadSize"/>
///    counts the bytes not cached yet, <see cref="DownloadDependencies"/> fetches them (each kept only when its
///    SHA-256 is the catalogue's), <see cref="ClearDependencyCache"/> deletes them.
/// 3. <see cref="LoadScene"/> checks the cached bundles again, mounts them and loads the game's registered scene in
///    place of the active one; while mounted, <see cref="LoadAsset{T}"/> finds their assets by name (the latest
///    mount first), so the scene's builder can take them. Releasing the <see cref="SceneHandle"/> unmounts them.
///
/// Everything downloaded is data; nothing in a package is run. Refusals and failures are logged with the reason.
/// </summary>
public sealed class ContentPackages : IFrameService
{
    private readonly Dictionary<string, ContentPackage> _packages = new(StringComparer.Ordinal);
    private readonly List<PackageOperation> _running = new();
    private readonly List<(SceneHandle Owner, ContentBundle Bundle)> _mounts = new();

    /// <summary>A catalogue lists games, not their content: an answer longer than this is refused.</summary>
    public const long MaxCatalogueBytes = 4L * 1024 * 1024;

    internal const string PartialSuffix = ".download";
    private bool _swept;

    public ContentPackages(string cacheFolder) => CacheFolder = cacheFolder;

    /// <summary>
    /// Deletes the partial downloads an earlier session left behind (a crash or a quit mid-download), once, before
    /// this session's first download, when none of its own can be under way.
    /// </summary>
    internal void SweepLeftovers()
    {
        if (_swept) return;
        _swept = true;
        try
        {
            foreach (var file in Directory.EnumerateFiles(CacheFolder, "*" + PartialSuffix)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("package cache " + CacheFolder + ": partial downloads left in place: " + e.Message);
        }
    }

    /// <summary>The current runtime's packages, caching under "packages" of its persistent folder.</summary>
    public static ContentPackages Current =>
        Runtime.Current.Services.Get<ContentPackages>()
        ?? PlatformServices.Install(Runtime.Current, new ContentPackages(Path.Combine(Runtime.Current.App.PersistentDataPath, "packages")));

    public string CacheFolder { get; }

    /// <summary>The keys of the games that loaded catalogues describe.</summary>
    public IReadOnlyCollection<string> Keys => _packages.Keys;

    public bool TryGetPackage(string key, out ContentPackage package, out string why)
    {
        if (_packages.TryGetValue(key, out package!)) { why = string.Empty; return true; }
        why = "no loaded catalogue describes game '" + key + "'";
        return false;
    }

    /// <summary>Where a bundle is kept once downloaded: its digest in the cache folder.</summary>
    public string CachedPath(PackageBundle bundle) => Path.Combine(CacheFolder, bundle.Sha256);

    public bool IsCached(PackageBundle bundle) => File.Exists(CachedPath(bundle));

    public PackageOperation LoadCatalogue(string address, string expectedSha256) => Track(new CatalogueLoad(this, address, expectedSha256));

    public PackageSizeQuery GetDownloadSize(string key) => new(this, key);

    public PackageOperation DownloadDependencies(string key) =>
        TryGetPackage(key, out var package, out var why) ? Track(new DependencyDownload(this, package)) : PackageOperation.Failed(why);

    /// <summary>
    /// Mounts the game's bundles and loads its scene in place of the active one. <paramref name="priority"/> is taken
    /// for callers that order their loads; loads here run in the order they were asked for.
    /// </summary>
    public SceneHandle LoadScene(string key, int priority = 100) => Track(new SceneHandle(this, key, priority));

    public PackageOperation ClearDependencyCache(string key) =>
        TryGetPackage(key, out var package, out var why) ? new CacheClear(this, package) : PackageOperation.Failed(why);

    /// <summary>
    /// The asset of that name and type in the mounted bundles (the latest mount first), or null; a bundle holding the
    /// name as something else (another type, an unreadable file) is passed over, and the first such reason logged
    /// when no bundle has it.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        string? refused = null;
        for (var i = _mounts.Count - 1; i >= 0; i--)
        {
            var found = _mounts[i].Bundle.LoadAsset<T>(name, out var error);
            if (found is not null) return found;
            refused ??= error;
        }
        if (refused is not null) Log.Error(refused);
        return null;
    }

    public int MountedCount => _mounts.Count;

    internal void Register(ContentPackage package) => _packages[package.Key] = package;

    internal void Mount(SceneHandle owner, ContentBundle bundle) => _mounts.Add((owner, bundle));

    internal void Unmount(SceneHandle owner)
    {
        for (var i = _mounts.Count - 1; i >= 0; i--)
        {
            if (_mounts[i].Owner != owner) continue;
            _mounts[i].Bundle.Unload(false);
            _mounts.RemoveAt(i);
        }
    }

    private T Track<T>(T operation) where T : PackageOperation
    {
        if (!operation.IsDone) _running.Add(operation);
        return operation;
    }

    public void RunFrame(Runtime runtime)
    {
        if (_running.Count == 0) return;
        for (var i = 0; i < _running.Count; i++)
        {
            var op = _running[i];
            try { op.Step(); }
            catch (Exception e)
            {
                Log.Exception(e, null, "content package step");
                op.Crashed(e);
            }
        }
        _running.RemoveAll(static op => op.IsDone);
    }
}

/// <summary>
/// The load of a game's scene and, once it succeeded, the game's mounted bundles. Steps: read and check every cached
/// bundle on a worker (a file whose SHA-256 is not its name is deleted: the game must be downloaded again), open and
/// mount them, then load the scene (progress 0.5 to 1). A failed load unmounts what it mounted. Release it when the
/// game is over; it cannot be released while it loads.
/// </summary>
public sealed class SceneHandle : PackageOperation
{
    private readonly ContentPackages _packages;
    private readonly ContentPackage? _package;
    private Task<(byte[][] Bundles, string Why)>? _read;
    private SceneLoad? _load;

    internal SceneHandle(ContentPackages packages, string key, int priority)
    {
        _packages = packages;
        Key = key;
        Priority = priority;
        if (!packages.TryGetPackage(key, out var package, out var why)) { Fail(why); return; }
        _package = package;
        SceneName = package.Scene;
        if (!Runtime.Current.Scenes.IsRegistered(package.Scene)) { Fail("game '" + key + "': scene '" + package.Scene + "' is not built into the game"); return; }
        var paths = new string[package.Bundles.Count];
        for (var i = 0; i < paths.Length; i++)
        {
            var bundle = package.Bundles[i];
            if (!packages.IsCached(bundle)) { Fail("game '" + key + "' is not downloaded: " + bundle.Url + " is missing"); return; }
            paths[i] = packages.CachedPath(bundle);
        }
        var bundles = package.Bundles;
        _read = Task.Run(() => ReadChecked(paths, bundles));
    }

    public string Key { get; }

    public string SceneName { get; } = string.Empty;

    public int Priority { get; }

    /// <summary>The scene the handle loaded, once it succeeded.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Worker side: every bundle's bytes, or why one is refused.</summary>
    private static (byte[][], string) ReadChecked(string[] paths, IReadOnlyList<PackageBundle> bundles)
    {
        var read = new byte[paths.Length][];
        for (var i = 0; i < paths.Length; i++)
        {
            try { read[i] = File.ReadAllBytes(paths[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ([], bundles[i].Url + ": " + e.Message); }
            if (Convert.ToHexStringLower(SHA256.HashData(read[i])) == bundles[i].Sha256) continue;
            try { File.Delete(paths[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return ([], "the cached copy of " + bundles[i].Url + " was damaged and is deleted; download the game again");
        }
        return (read, string.Empty);
    }

    internal override void Step()
    {
        if (_read is not null)
        {
            if (!_read.IsCompleted) return;
            var (bytes, why) = _read.Result;
            _read = null;
            if (why.Length > 0) { Fail("game '" + Key + "': " + why); return; }
            for (var i = 0; i < bytes.Length; i++)
            {
                var bundle = ContentBundle.Open(bytes[i], out var error);
                if (bundle is null)
                {
                    _packages.Unmount(this);
                    Fail("game '" + Key + "': " + _package!.Bundles[i].Url + " is no readable bundle (" + error + ")");
                    return;
                }
                _packages.Mount(this, bundle);
            }
            SetProgress(0.5f);
            _load = Runtime.Current.Scenes.LoadAsync(SceneName);
        }
        if (_load is null) return;
        SetProgress(0.5f + 0.5f * _load.Progress);
        if (!_load.IsDone) return;
        if (_load.Failed)
        {
            _packages.Unmount(this);
            Fail("game '" + Key + "': scene '" + SceneName + "' did not load");
            return;
        }
        Scene = Runtime.Current.Scenes.Active;
        Succeed();
    }

    protected override void OnRelease()
    {
        if (!IsDone) throw new InvalidOperationException("the scene of game '" + Key + "' is still loading");
        _packages.Unmount(this);
    }
}
