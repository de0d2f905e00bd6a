using System.Collections;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Quarnfell.Engine;
using Quarnfell.Engine.Web;

namespace Brennix.Utilities;

/// <summary>One memory-cache entry: the resource, where it came from, its estimated size and when it was cached.</summary>
public sealed class RemoteData<T>
{
    public string url = string.Empty;
    public T? data;
    /// <summary>Width × height × 4 of the texture.</summary>
    public ulong textureSize;
    public DateTime created;
    internal long order;
}

public delegate void OnLoadFinish(RemoteData<Sprite>? data);

/// <summary>Audio encodings a clip download may name; only WAV decodes here.</summary>
public enum AudioType { Unknown, WAV, MPEG, OGGVORBIS }

/// <summary>
/// Fetches images (memory cache with a size budget, then a disk cache under "imageCache" named by the address's
/// digest), texts (saved as a file) and audio clips (retried) over HTTP. Every call is static; the routines run
/// on the one component. A failed image load calls back with null, as do the loads waiting on it. Downloaded
/// bytes are only decoded as pictures, text or sound, never run; a cache path never holds any part of the address.
/// </summary>
public class ResourcesDownloader : Singleton<ResourcesDownloader>
{
    public const ulong maxImageCachedSize = 41_943_040;
    public const ulong EvictAtLeast = 8_388_608;
    public const int AudioAttemptLimit = 200;
    public const long DefaultMaxDownloadBytes = 16L * 1024 * 1024;

    public static ulong currentImageCachedSize;
    public static string storageSavePath = string.Empty;
    /// <summary>A response body above this many bytes fails with "Download too large".</summary>
    public static long maxDownloadBytes = DefaultMaxDownloadBytes;

    private static long _order;

    /// <summary>
    /// Worker tasks reading and decoding pictures at once, at most: the rest wait their turn, so the frame's own
    /// thread always finds a free core and a burst of loads does not stall it.
    /// </summary>
    public static int maxParallelDecodes = DefaultParallelDecodes;
    private static int DefaultParallelDecodes => Math.Max(1, Environment.ProcessorCount / 2);
    private static readonly List<Task> Decoding = new();

    public readonly Dictionary<string, RemoteData<Sprite>> ImageCached = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Routine> downloadQueue = new(StringComparer.Ordinal);
    [Serialized] public Sprite? ICON_LOAD_DEFAULT;

    /// <summary>Forgets the process-wide budget and folder (a test's fresh process).</summary>
    internal static void ResetProcessState()
    {
        currentImageCachedSize = 0;
        storageSavePath = string.Empty;
        maxDownloadBytes = DefaultMaxDownloadBytes;
        maxParallelDecodes = DefaultParallelDecodes;
        Decoding.Clear();
    }

    public static void LoadImage(string url, OnLoadFinish? callback) => Instance.Load(url, callback);

    public static void LoadURLImage(string url, OnLoadFinish? callback) => LoadImage(url, callback);

    public static void LoadURLImage(Quarnfell.Engine.UI.Image image, string url)
    {
        image.Sprite = GetIconLoad();
        LoadImage(url, entry =>
        {
            if (entry is not null && entry.url == url && image.Exists()) image.Sprite = entry.data;
        });
    }

    public static void LoadImageSprite(Sprite? sprite, string url) => LoadImage(url, null);

    public static Sprite? GetIconLoad() => Instance.ICON_LOAD_DEFAULT;

    public static void LoadText(string fileName, string url, Action<string>? callback, Action<long>? failCallback)
    {
        var folder = Runtime.Current.App.PersistentDataPath;
        if (!SafeFileName(folder, fileName, out var path))
        {
            Log.Error("LoadText: file name '" + fileName + "' refused");
            failCallback?.Invoke(0);
            return;
        }
        Instance.StartRoutine(TextRoutine(path, url, callback, failCallback));
    }

    public static void GETAudioClip(string url, Action<AudioClip?>? doneCallback, AudioType format) =>
        Instance.StartRoutine(AudioRoutine(url, doneCallback, format));

    private void Load(string url, OnLoadFinish? callback)
    {
        if (ImageCached.TryGetValue(url, out var hit)) { callback?.Invoke(hit); return; }
        if (downloadQueue.ContainsKey(url)) { StartRoutine(WaitForLoad(url, callback)); return; }
        var path = GetFilePath(url);
        Routine routine;
        if (File.Exists(path))
        {
            Log.Info("Start Load Image from File: " + url);
            routine = StartRoutine(FileLoad(url, path, callback));
        }
        else
        {
            Log.Info("Start Download Image: " + url);
            routine = StartRoutine(Download(url, path, callback));
        }
        // A routine that ended within its first step has already left the queue.
        if (!routine.IsDone) downloadQueue[url] = routine;
    }

    private IEnumerator WaitForLoad(string url, OnLoadFinish? callback)
    {
        while (!ImageCached.ContainsKey(url) && downloadQueue.ContainsKey(url)) yield return null;
        callback?.Invoke(ImageCached.GetValueOrDefault(url));
    }

    private IEnumerator FileLoad(string url, string path, OnLoadFinish? callback)
    {
        // Reading and decoding both run on the worker task; the frame only checks whether it has finished, and the
        // picture is taken in here, on the main thread.
        while (!DecodeSlotFree()) yield return null;
        var read = Task.Run(() =>
        {
            using var file = File.OpenRead(path);
            return Textures.Decode(url, file);
        });
        Decoding.Add(read);
        while (!read.IsCompleted) yield return null;
        var texture = read.IsCompletedSuccessfully ? read.Result : null;
        if (texture is null)
        {
            Log.Warning("Image cache file of " + url + " unreadable; downloading it again");
            TryDelete(path);
            var again = Download(url, path, callback);
            while (again.MoveNext()) yield return again.Current;
            yield break;
        }
        var entry = SaveCacheData(url, Textures.Track(texture));
        callback?.Invoke(entry);
        downloadQueue.Remove(url);
    }

    private IEnumerator Download(string url, string path, OnLoadFinish? callback)
    {
        using var www = Capped(HttpExchange.Get(url));
        www.Send();
        while (!www.IsDone) yield return null;
        var error = www.Error;
        Texture? texture = null;
        var bytes = www.Bytes;
        if (error is null)
        {
            while (!DecodeSlotFree()) yield return null;
            var decode = Task.Run(() => Textures.Decode(url, bytes));
            Decoding.Add(decode);
            while (!decode.IsCompleted) yield return null;
            texture = decode.IsCompletedSuccessfully ? decode.Result : null;
            if (texture is null) error = "Not an image";
        }
        if (error is not null)
        {
            Log.Error("<color=red>Download error: " + url + ": " + error + "</color>");
            downloadQueue.Remove(url);
            callback?.Invoke(null);
            yield break;
        }
        _ = Task.Run(() => WriteAtomically(path, bytes));
        var entry = SaveCacheData(url, Textures.Track(texture!));
        downloadQueue.Remove(url);
        callback?.Invoke(entry);
    }

    private static IEnumerator TextRoutine(string path, string url, Action<string>? callback, Action<long>? failCallback)
    {
        using var www = Capped(HttpExchange.Get(url));
        www.Send();
        while (!www.IsDone) yield return null;
        var error = www.Error;
        if (error is not null)
        {
            Log.Warning("LoadText " + url + ": " + error);
            failCallback?.Invoke(www.StatusCode);
            yield break;
        }
        var bytes = www.Bytes;
        var write = Task.Run(() => WriteAtomically(path, bytes));
        while (!write.IsCompleted) yield return null;
        if (!write.IsCompletedSuccessfully)
        {
            Log.Warning("LoadText " + url + ": " + write.Exception?.GetBaseException().Message);
            failCallback?.Invoke(www.StatusCode);
            yield break;
        }
        callback?.Invoke(path);
    }

    // Main thread: finished decodes leave the list whatever became of the routine that started them.
    private static bool DecodeSlotFree()
    {
        for (var i = Decoding.Count - 1; i >= 0; i--)
            if (Decoding[i].IsCompleted) Decoding.RemoveAt(i);
        return Decoding.Count < maxParallelDecodes;
    }

    // Failed requests are retried at once up to the limit; a response that arrives but makes no clip (too large,
    // another format, a damaged header) would only come again, so it ends the routine with null.
    private static IEnumerator AudioRoutine(string url, Action<AudioClip?>? doneCallback, AudioType format)
    {
        var attempts = 0;
        while (true)
        {
            var www = Capped(HttpExchange.Get(url));
            www.Send();
            while (!www.IsDone) yield return null;
            attempts++;
            if (attempts >= AudioAttemptLimit) { www.Dispose(); break; }
            var error = www.Error;
            if (error is not null && error != HttpExchange.TooLargeError)
            {
                www.Dispose();
                Log.Warning("ERROR: " + error);
                continue;
            }
            var bytes = www.Bytes;
            www.Dispose();
            var clip = error is null ? Platform.Audio.LoadFromBytes(url, bytes, ToFormat(format)) : null;
            if (clip is null)
            {
                Log.Warning("ERROR: " + (error ?? "no " + format + " clip in the answer from " + url));
                doneCallback?.Invoke(null);
                yield break;
            }
            doneCallback?.Invoke(clip);
            yield break;
        }
        Log.Warning("Try to download clip over " + AudioAttemptLimit + " times");
        doneCallback?.Invoke(null);
    }

    // The body stops streaming in once it passes the cap, failing with "Download too large".
    private static HttpExchange Capped(HttpExchange www)
    {
        www.MaxResponseBytes = maxDownloadBytes;
        return www;
    }

    private static AudioFormat ToFormat(AudioType type) => type switch
    {
        AudioType.WAV => AudioFormat.Wav,
        AudioType.MPEG => AudioFormat.Mpeg,
        AudioType.OGGVORBIS => AudioFormat.OggVorbis,
        _ => AudioFormat.Unknown,
    };

    internal static string GetFilePath(string url)
    {
        while (storageSavePath.Length == 0)
        {
            storageSavePath = Runtime.Current.App.PersistentDataPath + "/imageCache/";
            Directory.CreateDirectory(storageSavePath);
        }
        return storageSavePath + "/" + CreateMD5(url);
    }

    internal RemoteData<Sprite> SaveCacheData(string url, Texture texture)
    {
        var size = (ulong)texture.Width * (ulong)texture.Height * 4;
        // A replaced entry no longer counts against the budget.
        if (ImageCached.TryGetValue(url, out var old)) currentImageCachedSize -= Math.Min(old.textureSize, currentImageCachedSize);
        ImageCached.Remove(url);
        currentImageCachedSize += size;
        if (currentImageCachedSize >= maxImageCachedSize) RemoveCachedImage();
        var entry = new RemoteData<Sprite>
        {
            url = url,
            textureSize = size,
            data = ConvertTexture2DToSprite(texture),
            created = DateTime.Now,
            order = ++_order,
        };
        ImageCached[url] = entry;
        return entry;
    }

    internal void RemoveCachedImage()
    {
        var entries = new List<RemoteData<Sprite>>(ImageCached.Values);
        entries.Sort((a, b) => a.created != b.created ? a.created.CompareTo(b.created) : a.order.CompareTo(b.order));
        ulong freed = 0;
        foreach (var entry in entries)
        {
            freed += entry.textureSize;
            ImageCached.Remove(entry.url);
            if (freed >= EvictAtLeast) break;
        }
        currentImageCachedSize -= Math.Min(freed, currentImageCachedSize);
        Textures.UnloadUnused();
    }

    internal static Sprite? ConvertTexture2DToSprite(Texture texture)
    {
        try
        {
            return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
        }
        catch (Exception e)
        {
            Log.Warning("Sprite over " + texture.Key + " failed: " + e.Message);
            return null;
        }
    }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 upper-case hexadecimal digits.</summary>
    public static string CreateMD5(string input) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    private static bool SafeFileName(string folder, string fileName, out string path)
    {
        path = string.Empty;
        if (string.IsNullOrEmpty(fileName) || fileName.Contains("..") || fileName.Contains('/') || fileName.Contains('\\')
            || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || Path.IsPathRooted(fileName)) return false;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, fileName + ".txt"));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        path = full;
        return true;
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".part");
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
