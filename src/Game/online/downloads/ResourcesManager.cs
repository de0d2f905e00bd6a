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
/// in "bundles/" of the persistent folder under the digest of <see cref="cacheKey"/> with its version. Each request
/// unloads the bundle loaded before it (its assets stay alive), then takes the kept copy when it carries
/// <see cref="versionHash"/> (not all zero) and the expected digest, and downloads otherwise. A failure reaches the
/// optional failure callback with the reason.
/// </summary>
public class ResourcesManager : Singleton<ResourcesManager>
{
    public static string url = string.Empty;
    public static string cacheKey = string.Empty;
    /// <summary>The expected SHA-256 of the bundle, hexadecimal (either case).</summary>
    public static string sha256 = string.Empty;
    /// <summary>
    /// The version the cached copy must carry to be used without a request (its digest must match too); the
    /// all-zero version always downloads and replaces the copy.
    /// </summary>
    public static string versionHash = ZeroVersion;
    /// <summary>A bundle above this many bytes stops downloading and fails with "Download too large".</summary>
    public static long maxDownloadBytes = DefaultMaxDownloadBytes;

    public const string ZeroVersion = "00000000000000000000000000000000";
    public const long DefaultMaxDownloadBytes = 16L * 1024 * 1024;

    private static ContentBundle? bundle;

    internal static void ResetProcessState()
    {
        url = cacheKey = sha256 = string.Empty;
        versionHash = ZeroVersion;
        maxDownloadBytes = DefaultMaxDownloadBytes;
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
        // The settings as they were when the request began.
        var address = url;
        var key = cacheKey;
        var version = versionHash;
        var expected = sha256;
        if (!AllowedAddress(address, out var why)) { Fail(why, failCallback); yield break; }

        byte[]? bytes = null;
        if (key.Length > 0 && !IsZero(version))
        {
            var path = CachePathOf(key);
            var cached = Task.Run(() => ReadCache(path, version, expected));
            while (!cached.IsCompleted)
            {
                progress?.Invoke(0f);
                yield return null;
            }
            bytes = cached.IsCompletedSuccessfully ? cached.Result : null;
        }
        var fromCache = bytes is not null;
        if (bytes is null)
        {
            var www = HttpExchange.Get(address);
            www.MaxResponseBytes = maxDownloadBytes;
            www.Send();
            while (!www.IsDone)
            {
                progress?.Invoke(Progress(www.DownloadProgress));
                yield return null;
            }
            var error = www.Error;
            bytes = www.Bytes;
            www.Dispose();
            if (error is not null)
            {
                progress?.Invoke(1f);
                Fail(error, failCallback);
                yield break;
            }
        }
        progress?.Invoke(1f);
        // Hashing and unpacking a bundle of many mebibytes would stall the frame: a worker task does both.
        var check = Task.Run(() => CheckAndOpen(bytes, expected));
        while (!check.IsCompleted) yield return null;
        var (loaded, refused) = check.IsCompletedSuccessfully ? check.Result : (null, "bundle unreadable: " + check.Exception?.GetBaseException().Message);
        if (loaded is null)
        {
            Fail(refused!, failCallback);
            yield break;
        }
        bundle = loaded;
        if (!fromCache && key.Length > 0) KeepInCache(CachePathOf(key), bytes, version);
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

    // Worker task: the bundle when its digest is the expected one and it opens, else why not.
    private static (ContentBundle? Bundle, string? Why) CheckAndOpen(byte[] bytes, string expected)
    {
        var digest = Convert.ToHexString(SHA256.HashData(bytes));
        if (!string.Equals(digest, expected, StringComparison.OrdinalIgnoreCase)) return (null, "bundle digest " + digest + " is not the expected one");
        var loaded = ContentBundle.Open(bytes, out var openError);
        return loaded is null ? (null, "Download success but fail to load bundle" + (openError is null ? "" : " (" + openError + ")")) : (loaded, null);
    }

    private static bool IsZero(string version)
    {
        foreach (var c in version)
            if (c != '0') return false;
        return true;
    }

    // Worker task: the copy's bytes when its version and digest are the ones asked for, else null.
    private static byte[]? ReadCache(string path, string version, string expected)
    {
        var versionPath = path + ".version";
        if (!File.Exists(path) || !File.Exists(versionPath)) return null;
        if (!string.Equals(File.ReadAllText(versionPath).Trim(), version.Trim(), StringComparison.OrdinalIgnoreCase)) return null;
        var bytes = File.ReadAllBytes(path);
        return string.Equals(Convert.ToHexString(SHA256.HashData(bytes)), expected, StringComparison.OrdinalIgnoreCase) ? bytes : null;
    }

    // The bundle first, then its version, each written to a temporary file and renamed: a copy read half-replaced
    // fails its digest and is downloaded again.
    private static void KeepInCache(string path, byte[] bytes, string version) => _ = Task.Run(() =>
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var part = Guid.NewGuid().ToString("N") + ".part";
        File.WriteAllBytes(path + "." + part, bytes);
        File.Move(path + "." + part, path, overwrite: true);
        File.WriteAllText(path + ".version." + part, version);
        File.Move(path + ".version." + part, path + ".version", overwrite: true);
    });

    private static string CachePathOf(string key) => Path.Combine(Runtime.Current.App.PersistentDataPath, "bundles", ResourcesDownloader.CreateMD5(key));

    /// <summary>Where the last good download under <see cref="cacheKey"/> is kept.</summary>
    internal static string CachePath => CachePathOf(cacheKey);
}
