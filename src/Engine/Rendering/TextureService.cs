using System.Buffers.Binary;

namespace Quarnfell.Engine;

/// <summary>Loads textures and sprites from content, each path once.</summary>
public interface ITextureService
{
    /// <summary>A PNG from content; a missing or unreadable file logs one error naming the path and gives a magenta placeholder.</summary>
    Texture Load(string contentPath);

    /// <summary>The whole of <see cref="Load"/>'s texture as a sprite with a centred pivot.</summary>
    Sprite LoadSprite(string contentPath, float pixelsPerUnit = 100f);
}

/// <summary>Textures made in code: the placeholder and solid fills.</summary>
public static class Textures
{
    public const int PlaceholderSize = 16;

    /// <summary>A magenta square with a dark cross, the stand-in for a texture that could not be loaded.</summary>
    public static Texture Placeholder(string key)
    {
        var n = PlaceholderSize;
        var pixels = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var i = (y * n + x) * 4;
                var cross = x == y || x == n - 1 - y;
                pixels[i] = cross ? (byte)40 : (byte)255;
                pixels[i + 1] = 0;
                pixels[i + 2] = cross ? (byte)40 : (byte)255;
                pixels[i + 3] = 255;
            }
        return new Texture(key, n, n) { IsPlaceholder = true, Pixels = pixels };
    }

    /// <summary>A texture of one colour (a white one tinted by a sprite's colour draws any solid shape).</summary>
    public static Texture Solid(string key, int width, int height, Color32 color)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = color.R;
            pixels[i + 1] = color.G;
            pixels[i + 2] = color.B;
            pixels[i + 3] = color.A;
        }
        return new Texture(key, width, height) { Pixels = pixels };
    }

    // Byte-made textures the game has taken in (main thread only: worker tasks decode, the routine that waited for
    // them enters the result here).
    private static readonly List<TrackedTexture> Tracked = new();

    /// <summary>
    /// A PNG or JPEG decoded into RGBA pixels; null when the bytes are no picture this decoder reads. Touches no shared
    /// state, so it runs on a worker task; the main thread then hands the result to <see cref="Track"/>. The window
    /// uploads it on first draw.
    /// </summary>
    public static Texture? Decode(string key, byte[] bytes) =>
        Decode(key, () => StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha));

    /// <summary>
    /// As <see cref="Decode(string, byte[])"/>, reading the picture from <paramref name="stream"/> as it decodes (a
    /// file needs no array of its own). A read failure is the stream's to throw.
    /// </summary>
    public static Texture? Decode(string key, Stream stream) =>
        Decode(key, () => StbImageSharp.ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha));

    private static Texture? Decode(string key, Func<StbImageSharp.ImageResult> decode)
    {
        StbImageSharp.ImageResult image;
        try
        {
            image = decode();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException or EndOfStreamException)
        {
            return null;
        }
        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data is null) return null;
        return new Texture(key, image.Width, image.Height) { Pixels = image.Data };
    }

    /// <summary>
    /// Enters a byte-made texture in the table <see cref="UnloadUnused"/> sweeps (main thread; once per texture) and
    /// returns it.
    /// </summary>
    public static Texture Track(Texture texture)
    {
        if (texture.Tracking is not null) return texture;
        var entry = new TrackedTexture(texture);
        texture.Tracking = entry;
        Tracked.Add(entry);
        return texture;
    }

    /// <summary><see cref="Decode"/> then <see cref="Track"/>: for the main thread.</summary>
    public static Texture? DecodeTracked(string key, byte[] bytes) => Decode(key, bytes) is { } t ? Track(t) : null;

    /// <summary>Tracked textures not yet swept (some may be unreachable until the next <see cref="UnloadUnused"/>).</summary>
    public static int DecodedAlive => Tracked.Count;

    /// <summary>
    /// A backend has made its own copy of a tracked texture (a GPU upload): <paramref name="release"/> frees it once
    /// the texture is unreachable and swept. Untracked textures are left to their backend.
    /// </summary>
    internal static bool NoteBackendCopy(Texture texture, object copy, Action<object> release)
    {
        if (texture.Tracking is not { } entry) return false;
        entry.Copy = copy;
        entry.Release = release;
        return true;
    }

    /// <summary>
    /// Frees a tracked texture's backend copy now, while it may still be reachable: it draws nothing from then on
    /// (its bundle was unloaded without keeping its assets). Main thread.
    /// </summary>
    public static void Unload(Texture texture)
    {
        if (texture.Tracking is not { } entry) return;
        entry.Unloaded = true;
        if (entry.Copy is { } copy) entry.Release?.Invoke(copy);
        entry.Copy = null;
        texture.BackendData = null;
    }

    /// <summary>True once <see cref="Unload(Texture)"/> freed it.</summary>
    public static bool IsUnloaded(Texture texture) => texture.Tracking?.Unloaded == true;

    /// <summary>
    /// Forgets the tracked textures that nothing reaches any more (those the collector has already reclaimed) and
    /// frees their backend copies. Main thread.
    /// </summary>
    public static void UnloadUnused()
    {
        var kept = 0;
        for (var i = 0; i < Tracked.Count; i++)
        {
            var entry = Tracked[i];
            if (entry.Weak.TryGetTarget(out _)) { Tracked[kept++] = entry; continue; }
            if (entry.Copy is { } copy) entry.Release?.Invoke(copy);
            entry.Copy = null;
        }
        Tracked.RemoveRange(kept, Tracked.Count - kept);
    }

    /// <summary>Reads the width and height from a PNG's header; false when the bytes are no PNG.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> header, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (header.Length < 24 || !header[..8].SequenceEqual(signature)) return false;
        if (!header.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        return width > 0 && height > 0;
    }
}

/// <summary>
/// Textures with no window: a PNG's size is read from its header (no pixels are decoded, nothing is drawn).
/// The window backend has its own service that decodes and uploads.
/// </summary>
public sealed class HeadlessTextureService : ITextureService
{
    private readonly Func<string> _contentRoot;
    private readonly Dictionary<string, Texture> _loaded = new(StringComparer.Ordinal);

    public HeadlessTextureService(Func<string>? contentRoot = null) =>
        _contentRoot = contentRoot ?? Platform.ContentRoot;

    public Texture Load(string contentPath)
    {
        if (_loaded.TryGetValue(contentPath, out var texture)) return texture;
        var full = Path.Combine(_contentRoot(), contentPath);
        texture = TryRead(full, contentPath) ?? Textures.Placeholder(contentPath);
        _loaded[contentPath] = texture;
        return texture;
    }

    public Sprite LoadSprite(string contentPath, float pixelsPerUnit = 100f) => Sprite.Whole(Load(contentPath), pixelsPerUnit);

    private static Texture? TryRead(string full, string key)
    {
        if (!File.Exists(full))
        {
            Log.Error($"Texture not found: {full} (drawing a placeholder).");
            return null;
        }
        try
        {
            Span<byte> header = stackalloc byte[24];
            using var stream = File.OpenRead(full);
            var read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            if (Textures.TryReadPngSize(header[..read], out var w, out var h)) return new Texture(key, w, h);
            Log.Error($"Texture is not a PNG: {full} (drawing a placeholder).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Texture cannot be read: {full}: {e.Message} (drawing a placeholder).");
        }
        return null;
    }
}

/// <summary>A tracked texture, weakly held, and the backend copy to free once it is gone.</summary>
internal sealed class TrackedTexture(Texture texture)
{
    public readonly WeakReference<Texture> Weak = new(texture);
    public object? Copy;
    public Action<object>? Release;
    public bool Unloaded;
}
