namespace Quarnfell.Engine;

/// <summary>
/// Skeleton JSON from content (or given as text) and, once parsed, its <see cref="SkeletonData"/>.
/// The parse may run on a worker task (<see cref="LoadAsync"/>) while the main thread asks for the data too
/// (<see cref="GetSkeletonData"/>): both may parse, but exactly one result is published and every caller gets that one.
/// Publishing is a single compare-and-swap, so no lock is taken. A broken file publishes its failure once, and the
/// main thread logs it once.
/// </summary>
public sealed class SkeletonDataAsset
{
    private readonly string? _json;
    private readonly string? _path;
    private Published? _published;
    private int _publishCount;
    private bool _failureLogged;
    private SkeletonLoad? _load;

    private SkeletonDataAsset(string name, string? json, string? path)
    {
        Name = name;
        _json = json;
        _path = path;
    }

    /// <summary>An asset over JSON text.</summary>
    public static SkeletonDataAsset FromJson(string name, string json) => new(name, json, null);

    /// <summary>An asset over a file; <paramref name="path"/> is relative to the content folder unless rooted. Nothing is read until the data is asked for.</summary>
    public static SkeletonDataAsset FromContent(string path)
    {
        var full = Path.IsPathRooted(path) ? path : Path.Combine(Runtime.Current.App.ContentRoot, path);
        return new SkeletonDataAsset(Path.GetFileNameWithoutExtension(path), null, full);
    }

    public string Name { get; }

    /// <summary>The material its attachments draw with (the atlas's), shared by every skeleton of this asset.</summary>
    public Material PrimaryMaterial => _material ??= new Material(Name + " atlas", "Skeleton");

    private Material? _material;

    private sealed record Published(SkeletonData? Data, string? Failure);

    /// <summary>The published data, or null while nothing (or a failure) was published.</summary>
    public SkeletonData? Data => Volatile.Read(ref _published)?.Data;

    public bool IsLoaded => Data is not null;

    /// <summary>True once a result (data or failure) was published.</summary>
    public bool IsPublished => Volatile.Read(ref _published) is not null;

    /// <summary>The published failure text, if parsing failed.</summary>
    public string? Failure => Volatile.Read(ref _published)?.Failure;

    /// <summary>How many results were published (at most one; kept for checks).</summary>
    public int PublishCount => Volatile.Read(ref _publishCount);

    /// <summary>The data, parsing on this thread when nothing is published yet; a failure is logged once and gives null.</summary>
    public SkeletonData? GetSkeletonData()
    {
        if (!IsPublished) ParseAndPublish();
        if (Data is { } data) return data;
        if (!_failureLogged)
        {
            _failureLogged = true;
            Log.Error(Failure ?? $"Skeleton {Name}: no data.");
        }
        return null;
    }

    /// <summary>Starts the parse on a worker task (once); a routine may yield the handle.</summary>
    public SkeletonLoad LoadAsync()
    {
        var load = _load;
        if (load is not null) return load;
        if (IsPublished) return _load = new SkeletonLoad(this, WorkerJob.Completed);
        return _load = new SkeletonLoad(this, WorkerJob.Start(ParseAndPublish));
    }

    /// <summary>
    /// Parses on the calling thread (a worker may call it) unless a result is published already, and publishes it; a
    /// failure is not logged here (<see cref="GetSkeletonData"/> logs it on the main thread).
    /// </summary>
    public void Parse()
    {
        if (!IsPublished) ParseAndPublish();
    }

    /// <summary>Parses and tries to publish; the first result published wins and later ones are dropped.</summary>
    internal void ParseAndPublish()
    {
        string? error;
        SkeletonData? parsed = null;
        try
        {
            var json = _json ?? File.ReadAllText(_path!);
            parsed = SkeletonJson.Parse(json, Name, out error);
        }
        catch (IOException e)
        {
            error = $"Skeleton {Name}: cannot read {_path} ({e.Message}).";
        }
        catch (UnauthorizedAccessException e)
        {
            error = $"Skeleton {Name}: cannot read {_path} ({e.Message}).";
        }
        var result = new Published(parsed, parsed is null ? error ?? $"Skeleton {Name}: unknown failure." : null);
        if (Interlocked.CompareExchange(ref _published, result, null) is null) Interlocked.Increment(ref _publishCount);
    }

    public override string ToString() => Name;
}

/// <summary>A skeleton parse running on a worker (see <see cref="WorkerJob"/> for when it is done).</summary>
public sealed class SkeletonLoad : IAsyncHandle
{
    private readonly WorkerJob _job;

    internal SkeletonLoad(SkeletonDataAsset asset, WorkerJob job)
    {
        Asset = asset;
        _job = job;
    }

    public SkeletonDataAsset Asset { get; }

    public bool IsDone => _job.IsDone || Asset.IsPublished;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Once done: the data, or null after logging the failure (main thread).</summary>
    public SkeletonData? Result => IsDone ? Asset.GetSkeletonData() : null;
}
