using Quarnfell.Engine;

namespace Quarnfell.Engine.Raylib.Tests;

/// <summary>A saved PNG read back as RGBA pixels, addressed like the screen (origin lower-left, y up).</summary>
public sealed class Screenshot
{
    private readonly byte[] _pixels;

    private Screenshot(byte[] pixels, int width, int height)
    {
        _pixels = pixels;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public static Screenshot Read(string path)
    {
        var bytes = WindowHost.ReadScreenshot(path, out var width, out var height);
        return new Screenshot(bytes, width, height);
    }

    /// <summary>The pixel at a screen point; transparent black outside the picture.</summary>
    public Color32 At(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return default;
        var i = ((Height - 1 - y) * Width + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>A fresh file name in the temporary folder for a picture of <paramref name="name"/>.</summary>
    public static string NewPath(string name) => Path.Combine(Path.GetTempPath(), $"quarnfell-{name}-{Guid.NewGuid():N}.png");

    /// <summary>Copies the picture to the path named by <paramref name="keepVariable"/> when it is set (to look at it), then deletes it.</summary>
    public static void KeepThenDelete(string path, string keepVariable)
    {
        var keep = Environment.GetEnvironmentVariable(keepVariable);
        if (!string.IsNullOrEmpty(keep) && File.Exists(path)) File.Copy(path, keep, overwrite: true);
        if (File.Exists(path)) File.Delete(path);
    }
}
