using System.Collections;
using System.Security.Cryptography;
using Quarnfell.Engine;
using Quarnfell.Engine.Web;

namespace Brennix.Utilities;

public delegate void DownloadCallBack(ContentBundle bundle);

public delegate void LoadAssetCallBack<T>(T? asset);

public delegate void AssetDownloadProcessCallback(float progress);

public delegate void AssetLoadProcessCallback(float progress);

/// <summary>
/// Fetches the one remote bundle at <see cref="url"/> and hands out its assets by name. A bundle is used only when
/// its SHA-256 equals <see cref="sha256"/> and its address is https (or loopback); the last good download is kept
/// in "bundles/" of the persistent folder under the digest of <see cref="cacheKey"/>. Each request unloads the
/// bundle loaded before it (its assets stay alive) and downloads again. A failure reaches the optional failure
/// callback with the reason.
/// </summary>
public class ResourcesManager : Singleton<ResourcesManager>
{
    public static string url = string.Empty;
    public static string cacheKey = string.Empty;
    /// <summary>The expected SHA-256 of the bundle, hexadecimal (either case).</summary>
    public static string sha256 = string.Empty;

    private static ContentBundle? bundle;

    internal static void ResetProcessState()
    {
        url = cacheKey = sha256 = string.Empty;
        bundle = null;
    }

    public void GetAsset<T>(string assetName, LoadAssetCallBack<T>? callback, AssetDownloadProcessCallback? downloadProgress, Action<string>? failCallback = null) where T : class =>
        StartRoutine(DownloadLoadAssetBundle<T>(b => Deliver(b.LoadAsset<T>(assetName, out var error), error, callback, failCallback), downloadProgress, failCallback));

    public void GetAssetAsync<T>(string assetName, LoadAssetCallBack<T>? callback, AssetDownloadProcessCallback? downloadProgress, AssetLoadProcessCallback? loadProgress, Action<string>? failCallback = null) where T : class =>
        StartRoutine(DownloadLoadAssetBundle<T>(b => StartRoutine(LoadAssetAsync(assetName, b, callback, loadProgress, failCallback)), downloadProgress, failCallback));

    /// <summary>The reported fraction: the raw one scaled so that 0.9 already reads as done.</summary>
    public static float Progress(float raw) => Math.Min(1f, Math.Max(0f, raw / 0.9f));

    private IEnumerator DownloadLoadAssetBundle<T>(DownloadCallBack done, AssetDownloadProcessCallback? progress, Action<string>? failCallback)
    {
        bundle?.Unload(keepLoadedAssets: true);
        bundle = null;
        var address = url;
        if (!AllowedAddress(address, out var why)) { Fail(why, failCallback); yield break; }
        var www = HttpExchange.Get(address);
        www.Send();
        while (!www.IsDone)
        {
            progress?.Invoke(Progress(0f));
            yield return null;
        }
        progress?.Invoke(1f);
        var error = www.Error;
        var bytes = www.Bytes;
        www.Dispose();
        if (error is not null) { Fail(error, failCallback); yield break; }
        var digest = Convert.ToHexString(SHA256.HashData(bytes));
        if (!string.Equals(digest, sha256, StringComparison.OrdinalIgnoreCase)) { Fail("bundle digest " + digest + " is not the expected one", failCallback); yield break; }
        var loaded = ContentBundle.Open(bytes, out var openError);
        if (loaded is null)
        {
            Fail("Download success but fail to load bundle" + (openError is null ? "" : " (" + openError + ")"), failCallback);
            yield break;
        }
        bundle = loaded;
        KeepInCache(bytes);
        done(loaded);
        yield return null;
    }

    private static IEnumerator LoadAssetAsync<T>(string assetName, ContentBundle from, LoadAssetCallBack<T>? callback, AssetLoadProcessCallback? progress, Action<string>? failCallback) where T : class
    {
        var request = from.LoadAssetAsync<T>(assetName);
        while (!request.IsDone)
        {
            progress?.Invoke(Progress(request.Progress));
            yield return null;
        }
        progress?.Invoke(1f);
        Deliver(request.Asset, request.Error, callback, failCallback);
    }

    private static void Deliver<T>(T? asset, string? error, LoadAssetCallBack<T>? callback, Action<string>? failCallback) where T : class
    {
        if (error is null) callback?.Invoke(asset);
        else Fail(error, failCallback);
    }

    private static void Fail(string why, Action<string>? failCallback)
    {
        Log.Error(why);
        failCallback?.Invoke(why);
    }

    /// <summary>https anywhere; plain http only to this machine.</summary>
    internal static bool AllowedAddress(string address, out string why)
    {
        why = string.Empty;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) { why = "bundle address '" + address + "' is not an address"; return false; }
        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)) return true;
        why = "bundle address refused: only https, or http to this machine";
        return false;
    }

    private static void KeepInCache(byte[] bytes)
    {
        if (cacheKey.Length == 0) return;
        var folder = Path.Combine(Runtime.Current.App.PersistentDataPath, "bundles");
        var path = Path.Combine(folder, ResourcesDownloader.CreateMD5(cacheKey));
        _ = Task.Run(() =>
        {
            Directory.CreateDirectory(folder);
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        });
    }

    /// <summary>Where the last good download under <see cref="cacheKey"/> is kept.</summary>
    internal static string CachePath => Path.Combine(Runtime.Current.App.PersistentDataPath, "bundles", ResourcesDownloader.CreateMD5(cacheKey));
}
