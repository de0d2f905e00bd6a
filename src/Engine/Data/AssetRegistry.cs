namespace Quarnfell.Engine;

/// <summary>
/// The data assets loaded so far, so that "the first loaded asset of type T" can be found
/// (configuration assets and catalogues are reached this way). One registry per runtime.
/// </summary>
public sealed class AssetRegistry
{
    private readonly List<object> _assets = new();

    public static AssetRegistry Current => Runtime.Current.Services.GetOrAdd(() => new AssetRegistry());

    public IReadOnlyList<object> Assets => _assets;

    public void Add(object asset)
    {
        if (!_assets.Contains(asset)) _assets.Add(asset);
    }

    public bool Remove(object asset) => _assets.Remove(asset);

    public T? First<T>() where T : class
    {
        foreach (var a in _assets)
            if (a is T t) return t;
        return null;
    }

    /// <summary>
    /// The first loaded asset of type T; when none is loaded yet, the first data entry of the content catalogue whose
    /// type is T is loaded now (the frame waits) and returned. Null, with the catalogue's log line, when there is none.
    /// </summary>
    public T? FirstOrLoad<T>() where T : class
    {
        var found = First<T>();
        if (found is not null) return found;
        var catalogue = ContentCatalogue.Current;
        var entry = catalogue.FirstDataEntryOf(typeof(T));
        if (entry is null)
        {
            Log.Error($"No {typeof(T).Name} data asset is loaded and the content catalogue lists none.");
            return null;
        }
        return catalogue.Load(entry.Key, typeof(T)).WaitForCompletion() as T;
    }

    public List<T> All<T>() where T : class
    {
        var list = new List<T>();
        foreach (var a in _assets)
            if (a is T t) list.Add(t);
        return list;
    }
}
