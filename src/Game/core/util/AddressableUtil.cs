using Quarnfell.Engine;

namespace Brennix.Utilities;

/// <summary>
/// Loads catalogue assets through their references: with a callback (never waits), or as a routine that yields
/// frames until the load is done and then the asset. A reference keeps its load and asset for the run.
/// </summary>
public static class AddressableUtil
{
    public const string InvalidAssetMessage = "Load addressable: Asset is't valid!";

    /// <summary>True when the reference exists and its key is known to the content catalogue.</summary>
    public static bool IsValidAsset(AssetRef? asset) => AssetRef.IsValid(asset);

    /// <summary>
    /// The asset when it is loaded already (after calling back with it); otherwise null, and <paramref name="callback"/>
    /// gets the load's result when it finishes. Requests made while a load runs share it; a failed load is started again.
    /// </summary>
    public static T? LoadObject<T>(AssetRef<T>? asset, Action<T?>? callback) where T : class
    {
        if (!IsValidAsset(asset))
        {
            Log.Info(InvalidAssetMessage);
            callback?.Invoke(null);
            return null;
        }
        var loaded = asset!.Asset;
        if (loaded is not null)
        {
            callback?.Invoke(loaded);
            return loaded;
        }
        var load = asset.LoadAssetAsync();
        if (callback is not null) load.OnCompleted(done => callback(done.Result));
        return null;
    }

    /// <summary>A routine (nest it in the caller's): frames until the asset is loaded, then the callback and the asset.</summary>
    public static IEnumerator<T?> LoadObjectAsync<T>(AssetRef<T>? asset, Action<T?>? callback) where T : class =>
        LoadRoutine(asset, callback);

    /// <summary>The same for an untyped reference: the asset is passed on as <typeparamref name="T"/>, or null when it is of another type.</summary>
    public static IEnumerator<T?> LoadObjectAsync<T>(AssetRef? asset, Action<T?>? callback) where T : class =>
        LoadRoutine(asset, callback);

    // The load finishes in a later frame's service step; the routine yields a frame at a time meanwhile, so the
    // game keeps drawing while the asset is read.
    private static IEnumerator<T?> LoadRoutine<T>(AssetRef? asset, Action<T?>? callback) where T : class
    {
        if (!IsValidAsset(asset))
        {
            Log.Info(InvalidAssetMessage);
            callback?.Invoke(null);
            yield break;
        }
        if (asset!.Asset is null)
        {
            var load = asset.LoadAssetAsync<T>();
            while (!load.IsDone) yield return null;
            yield return load.Result;
        }
        if (asset.Asset is not T result)
        {
            callback?.Invoke(null);
            yield break;
        }
        callback?.Invoke(result);
        yield return result;
    }
}
