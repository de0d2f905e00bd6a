using Quarnfell.Engine;

namespace Quarnfell;

/// <summary>
/// Loads the configuration assets (catalogue keys "GameConfig" and "GameConstant", "data/GameConfig.json" and
/// "data/GameConstant.json" under the content folder) through the content catalogue, so they take the same road as
/// every data asset and land in the runtime's asset registry. An asset that does not load (the catalogue logs why)
/// is replaced by its shipped defaults, with a warning naming the file, so the game still starts (with the
/// development flag off).
/// </summary>
public static class ConfigAssetLoader
{
    public const string GameConfigPath = "data/GameConfig.json";
    public const string GameConstantPath = "data/GameConstant.json";

    /// <summary>Loads the configuration of the runtime's content catalogue.</summary>
    public static void LoadConfigAssets() => Load();

    /// <summary>Loads the configuration of the content folder <paramref name="contentRoot"/>, whose catalogue becomes the runtime's.</summary>
    public static void LoadConfigAssets(string contentRoot)
    {
        var runtime = Runtime.Current;
        var current = runtime.Services.Get<ContentCatalogue>();
        if (current is null || !SameFolder(current.ContentRoot, contentRoot))
            PlatformServices.Install(runtime, ContentCatalogue.FromFolder(contentRoot));
        Load();
    }

    private static void Load()
    {
        LoadOrDefault(GameConfigPath, () => new GameConfig { isDev = false });
        var constants = LoadOrDefault(GameConstantPath, () => new GameConstant());
        if (constants._NUM_COLUMN_SQUAD < 1)
        {
            Log.Error($"{GameConstantPath}: _NUM_COLUMN_SQUAD must be 1 or more (was {constants._NUM_COLUMN_SQUAD}); using 3.");
            constants._NUM_COLUMN_SQUAD = 3;
        }
    }

    private static T LoadOrDefault<T>(string path, Func<T> shippedDefaults) where T : class
    {
        var registry = AssetRegistry.Current;
        var asset = registry.FirstOrLoad<T>();
        if (asset is not null) return asset;
        Log.Warning($"Data asset {path} did not load; using the built-in {typeof(T).Name} values.");
        asset = shippedDefaults();
        registry.Add(asset);
        return asset;
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
}
