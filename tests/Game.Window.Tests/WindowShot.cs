using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quarnfell.Game.Window.Tests;

/// <summary>A test that opens a real window: skipped, with the reason, where no display is reachable.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.HasDisplay)
            Skip = "No display (DISPLAY is not set): run ./test.sh, which uses xvfb-run when it is installed (apt-get install xvfb xauth).";
    }
}

/// <summary>A saved frame read back as pixels (row 0 at the top), addressed in screen points (origin lower-left).</summary>
public sealed class WindowShot
{
    private readonly byte[] _pixels;

    private WindowShot(byte[] pixels, int width, int height)
    {
        _pixels = pixels;
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    public Color32 At(int x, int y)
    {
        var i = ((Height - 1 - y) * Width + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>How many pixels of the box from (x0, y0) to (x1, y1) are within <paramref name="tolerance"/> of <paramref name="colour"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Color colour, int tolerance = 24)
    {
        var e = colour.ToColor32();
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
        {
            var c = At(x, y);
            if (Math.Abs(c.R - e.R) <= tolerance && Math.Abs(c.G - e.G) <= tolerance && Math.Abs(c.B - e.B) <= tolerance) n++;
        }
        return n;
    }

    /// <summary>How many pixels of the box pass <paramref name="test"/>.</summary>
    public int CountWhere(int x0, int y0, int x1, int y1, Func<Color32, bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            if (test(At(x, y))) n++;
        return n;
    }

    /// <summary>How many pixels of the box are lit: red, green and blue summing above <paramref name="level"/> (the backdrop is dark).</summary>
    public int CountLit(int x0, int y0, int x1, int y1, int level = 240)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
        {
            var c = At(x, y);
            if (c.R + c.G + c.B > level) n++;
        }
        return n;
    }

    /// <summary>Saves the host's last frame to <paramref name="path"/> and reads it back; null when it could not be saved.</summary>
    public static WindowShot? Save(WindowHost host, string path)
    {
        if (!host.SaveScreenshot(path)) return null;
        var bytes = WindowHost.ReadScreenshot(path, out var width, out var height);
        return new WindowShot(bytes, width, height);
    }

    /// <summary>Copies the picture to the folder named by QUARNFELL_KEEP_SHOTS (to look at it), then deletes it.</summary>
    public static void Discard(string path)
    {
        var keep = Environment.GetEnvironmentVariable("QUARNFELL_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep) && File.Exists(path))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
        }
        if (File.Exists(path)) File.Delete(path);
    }
}
