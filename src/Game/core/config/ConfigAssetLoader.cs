using Newtonsoft.Json;
using Quarnfell.Engine;

namespace Quarnfell;

/// <summary>
/// Reads the configuration assets ("data/GameConfig.json", "data/GameConstant.json" under the content folder) and
/// registers them in the runtime's asset registry. A missing or unreadable file logs one error naming it and
/// registers the asset's shipped defaults instead, so the game still starts (with the development flag off).
/// To be replaced by the content catalogue once it loads data assets.
/// </summary>
public static class ConfigAssetLoader
{
    public const string GameConfigPath = "data/GameConfig.json";
    public const string GameConstantPath = "data/GameConstant.json";

    public static void LoadConfigAssets(string contentRoot)
    {
        var registry = AssetRegistry.Current;
        var config = Read(contentRoot, GameConfigPath, () => new GameConfig { isDev = false });
        registry.Add(config);
        var constants = Read(contentRoot, GameConstantPath, () => new GameConstant());
        if (constants._NUM_COLUMN_SQUAD < 1)
        {
            Log.Error($"{GameConstantPath}: _NUM_COLUMN_SQUAD must be 1 or more (was {constants._NUM_COLUMN_SQUAD}); using 3.");
            constants._NUM_COLUMN_SQUAD = 3;
        }
        registry.Add(constants);
    }

    private static T Read<T>(string contentRoot, string relativePath, Func<T> shippedDefaults) where T : class
    {
        var path = Path.Combine(contentRoot, relativePath);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data asset {relativePath} could not be read ({e.Message}); using the built-in {typeof(T).Name} values.");
            return shippedDefaults();
        }
        // Parsed into a fresh object, so a bad file never leaves a half-filled asset behind.
        var asset = shippedDefaults();
        try
        {
            JsonConvert.PopulateObject(text, asset);
            return asset;
        }
        catch (JsonException e)
        {
            Log.Error($"Data asset {relativePath} is not valid ({e.Message}); using the built-in {typeof(T).Name} values.");
            return shippedDefaults();
        }
    }
}
