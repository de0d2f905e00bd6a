namespace Quarnfell.Engine;

/// <summary>
/// An authored reference to a catalogue asset by key. Only the key is stored in records and data assets, so the
/// reference survives a restart; the load and the asset it brought are kept by the reference for the run.
/// </summary>
public class AssetRef
{
    public string key = string.Empty;

    private AssetLoad? _load;

    public AssetRef() { }

    public AssetRef(string key) => this.key = key ?? string.Empty;

    public string RuntimeKey => key;

    /// <summary>True when the key is not empty and the current catalogue knows it.</summary>
    public bool RuntimeKeyIsValid() => !string.IsNullOrEmpty(key) && ContentCatalogue.Current.Contains(key);

    /// <summary>True for a reference that exists and whose key is valid.</summary>
    public static bool IsValid(AssetRef? reference) => reference is not null && reference.RuntimeKeyIsValid();

    /// <summary>The load of this reference, when one was started.</summary>
    public AssetLoad? OperationHandle => _load;

    public bool HasLoad => _load is not null;

    /// <summary>The loaded asset, once its load succeeded.</summary>
    public object? Asset => _load is { Succeeded: true } ? _load.Result : null;

    /// <summary>Starts the load (or returns the one under way or done); a failed load is started again.</summary>
    public AssetLoad<T> LoadAssetAsync<T>() where T : class
    {
        if (_load is null || _load.Status == AssetLoadStatus.Failed) _load = ContentCatalogue.Current.Load(key, typeof(T));
        return new AssetLoad<T>(_load);
    }

    public override string ToString() => string.IsNullOrEmpty(key) ? "(no asset)" : key;
}

/// <summary>A reference to a catalogue asset of type <typeparamref name="T"/>.</summary>
public class AssetRef<T> : AssetRef where T : class
{
    public AssetRef() { }

    public AssetRef(string key) : base(key) { }

    public new T? Asset => base.Asset as T;

    public AssetLoad<T> LoadAssetAsync() => LoadAssetAsync<T>();
}
