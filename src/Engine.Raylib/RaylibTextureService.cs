using Quarnfell.Engine;
using RL = Raylib_cs.Raylib;
using Texture2D = Raylib_cs.Texture2D;

namespace Quarnfell.Engine.Raylib;

/// <summary>
/// Textures over Raylib: a PNG from content is decoded and uploaded once; a missing or unreadable one logs one error
/// naming the path and gives the magenta placeholder. Textures made in code (with <see cref="Texture.Pixels"/>) are
/// uploaded the first time they are drawn;
/// the upload of a tracked byte-made one is freed when <see cref="Textures.UnloadUnused"/> finds it unreachable. Needs an open window.
/// </summary>
public sealed class RaylibTextureService : ITextureService, IDisposable
{
    private readonly string _contentRoot;
    private readonly Dictionary<string, Texture> _loaded = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _uploaded = new();

    private readonly Action<object> _free;

    public RaylibTextureService(string contentRoot)
    {
        _contentRoot = contentRoot;
        _free = Free;
    }

    public Texture Load(string contentPath)
    {
        if (_loaded.TryGetValue(contentPath, out var texture)) return texture;
        var full = Path.Combine(_contentRoot, contentPath);
        if (!File.Exists(full))
        {
            Log.Error($"Texture not found: {full} (drawing a placeholder).");
            texture = Textures.Placeholder(contentPath);
        }
        else
        {
            var loaded = RL.LoadTexture(full);
            if (!RL.IsTextureValid(loaded))
            {
                Log.Error($"Texture cannot be read: {full} (drawing a placeholder).");
                texture = Textures.Placeholder(contentPath);
            }
            else
            {
                RL.SetTextureFilter(loaded, Raylib_cs.TextureFilter.Bilinear);
                _uploaded.Add(loaded);
                texture = new Texture(contentPath, loaded.Width, loaded.Height) { BackendData = loaded };
            }
        }
        _loaded[contentPath] = texture;
        return texture;
    }

    public Sprite LoadSprite(string contentPath, float pixelsPerUnit = 100f) => Sprite.Whole(Load(contentPath), pixelsPerUnit);

    /// <summary>The GPU texture of <paramref name="texture"/>, uploading its pixels the first time; false when it has neither.</summary>
    public unsafe bool TryGetGpuTexture(Texture texture, out Texture2D gpu)
    {
        if (texture.BackendData is Texture2D known)
        {
            gpu = known;
            return true;
        }
        gpu = default;
        if (texture.Tracking is { Unloaded: true }) return false;
        var pixels = texture.Pixels;
        if (pixels is null || pixels.Length < texture.Width * texture.Height * 4)
        {
            // Loaded by the headless service (before the window opened): load its file here, once.
            if (texture.IsPlaceholder || _loaded.ContainsKey(texture.Key) && _loaded[texture.Key] == texture) return false;
            var loaded = Load(texture.Key);
            if (loaded.BackendData is not Texture2D fromFile && !TryGetGpuTexture(loaded, out fromFile)) return false;
            texture.BackendData = fromFile;
            gpu = fromFile;
            return true;
        }
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = RL.LoadTextureFromImage(image);
        }
        if (!RL.IsTextureValid(gpu)) return false;
        if (texture.IsPlaceholder) RL.SetTextureFilter(gpu, Raylib_cs.TextureFilter.Point);
        _uploaded.Add(gpu);
        texture.BackendData = gpu;
        Textures.NoteBackendCopy(texture, gpu, _free);
        return true;
    }

    // A byte-made texture nothing reaches any more: its upload goes, unless the window has already freed it.
    private void Free(object copy)
    {
        if (copy is Texture2D gpu && _uploaded.Remove(gpu)) RL.UnloadTexture(gpu);
    }

    public void Dispose()
    {
        foreach (var t in _uploaded) RL.UnloadTexture(t);
        _uploaded.Clear();
        _loaded.Clear();
    }
}
