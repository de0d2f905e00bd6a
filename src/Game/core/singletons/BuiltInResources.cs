using Quarnfell.Engine;

namespace Quarnfell;

/// <summary>
/// Object templates and other assets (materials, sprites, texts, clips) built into the application, found by a resource
/// path such as "Prefabs/SoundManager/SoundManager". Scene and template builders register them at start-up; one table
/// per runtime.
/// </summary>
public sealed class BuiltInResources
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<object>> _assets = new(StringComparer.Ordinal);

    public static BuiltInResources Current => Runtime.Current.Services.GetOrAdd(() => new BuiltInResources());

    public void Register(string path, Template template) => _templates[path] = template;

    /// <summary>The template at the path, or null when none is registered there.</summary>
    public Template? Load(string path) => _templates.TryGetValue(path, out var t) ? t : null;

    /// <summary>Adds an asset under the path (a path may hold several, such as the sprites of one sheet).</summary>
    public void RegisterAsset(string path, object asset)
    {
        if (!_assets.TryGetValue(path, out var list)) _assets[path] = list = new List<object>();
        list.Add(asset);
    }

    /// <summary>How many asset look-ups were made (what a cache in front of them saves).</summary>
    public int AssetLoads { get; private set; }

    /// <summary>The first asset of type T at the path, or null.</summary>
    public T? LoadAsset<T>(string path) where T : class
    {
        AssetLoads++;
        if (!_assets.TryGetValue(path, out var list)) return null;
        foreach (var a in list)
            if (a is T t) return t;
        return null;
    }

    /// <summary>Every asset of type T at the path, in registration order (empty when there is none).</summary>
    public T[] LoadAllAssets<T>(string path) where T : class
    {
        if (!_assets.TryGetValue(path, out var list)) return Array.Empty<T>();
        var found = new List<T>();
        foreach (var a in list)
            if (a is T t) found.Add(t);
        return found.ToArray();
    }
}
