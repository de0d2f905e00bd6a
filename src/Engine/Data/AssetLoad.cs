namespace Quarnfell.Engine;

public enum AssetLoadStatus
{
    Pending,
    Succeeded,
    Failed,
}

/// <summary>
/// One load of one catalogue key. It finishes on a later frame (driven by the frame loop), or at once through
/// <see cref="WaitForCompletion"/>. Each completion callback runs exactly once; one added after the load finished runs
/// inside the subscription. What it loaded stays with it.
/// </summary>
public sealed class AssetLoad : IAsyncHandle
{
    private readonly ContentCatalogue _owner;
    private Action<AssetLoad>? _completed;

    internal AssetLoad(ContentCatalogue owner, string key, Type requestedType, int requestedFrame)
    {
        _owner = owner;
        Key = key;
        RequestedType = requestedType;
        RequestedFrame = requestedFrame;
    }

    public string Key { get; }

    /// <summary>The type the first caller asked for (a data asset's type when the catalogue names none).</summary>
    public Type RequestedType { get; }

    internal int RequestedFrame { get; }

    public AssetLoadStatus Status { get; private set; }

    public bool IsDone => Status != AssetLoadStatus.Pending;

    public bool Succeeded => Status == AssetLoadStatus.Succeeded;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded asset; null while pending or after a failure.</summary>
    public object? Result { get; private set; }

    /// <summary>Why the load failed, when it did.</summary>
    public string? Error { get; private set; }

    public event Action<AssetLoad> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Finishes the load now, on this thread, if it is still pending (the frame waits), and gives its result.</summary>
    public object? WaitForCompletion()
    {
        if (!IsDone) _owner.CompleteNow(this);
        return Result;
    }

    internal void Finish(object? result, string? error)
    {
        if (IsDone) return;
        Result = error is null ? result : null;
        Error = error;
        Status = error is null ? AssetLoadStatus.Succeeded : AssetLoadStatus.Failed;
        var callbacks = _completed;
        _completed = null;
        if (callbacks is null) return;
        foreach (var d in callbacks.GetInvocationList())
        {
            try { ((Action<AssetLoad>)d)(this); }
            catch (Exception e) { Log.Exception(e, null, $"the completion of the load of '{Key}'"); }
        }
    }

    public override string ToString() => $"{Key} ({Status})";
}

/// <summary>A typed view of an <see cref="AssetLoad"/>: its result as <typeparamref name="T"/> (null when the asset is of another type).</summary>
public sealed class AssetLoad<T> : IAsyncHandle where T : class
{
    public AssetLoad(AssetLoad untyped) => Untyped = untyped;

    public AssetLoad Untyped { get; }

    public string Key => Untyped.Key;

    public AssetLoadStatus Status => Untyped.Status;

    public bool IsDone => Untyped.IsDone;

    public bool Succeeded => Untyped.Succeeded;

    public float Progress => Untyped.Progress;

    public T? Result => Untyped.Result as T;

    public string? Error => Untyped.Error;

    /// <summary>Runs once with this handle when the load finishes (at once when it already has).</summary>
    public void OnCompleted(Action<AssetLoad<T>> callback) => Untyped.Completed += _ => callback(this);

    public T? WaitForCompletion() => Untyped.WaitForCompletion() as T;
}
