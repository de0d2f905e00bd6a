using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Quarnfell.Game.Tests;

/// <summary>
/// Screenshots that picture tests save in the temporary folder: taken, sampled, then kept (copied to the folder an
/// environment variable names, to look at them) and deleted.
/// </summary>
internal static class PictureFiles
{
    /// <summary>
    /// Draws two frames, with the game's time held still meanwhile when <paramref name="still"/> is given (so nothing
    /// moves on), and saves the window to a fresh PNG named after <paramref name="name"/>.
    /// </summary>
    public static string Capture(WindowHost host, string name, Runtime? still = null)
    {
        if (still is not null) still.TimeScale = 0f;
        host.Frame();
        host.Frame();
        if (still is not null) still.TimeScale = 1f;
        var path = Path.Combine(Path.GetTempPath(), $"quarnfell-{name}-{Guid.NewGuid():N}.png");
        Assert.True(host.SaveScreenshot(path), "the screenshot could not be saved");
        return path;
    }

    /// <summary>How many of every second pixel (across and down) are within <paramref name="tolerance"/> of the colour.</summary>
    public static int CountNear(string path, Color32 colour, int tolerance)
    {
        var image = RL.LoadImage(path);
        try
        {
            var n = 0;
            for (var y = 0; y < image.Height; y += 2)
            for (var x = 0; x < image.Width; x += 2)
            {
                var c = RL.GetImageColor(image, x, y);
                if (Math.Abs(c.R - colour.R) < tolerance && Math.Abs(c.G - colour.G) < tolerance && Math.Abs(c.B - colour.B) < tolerance) n++;
            }
            return n;
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>Copies the picture, without its unique suffix, to the folder <paramref name="variable"/> names, then deletes it.</summary>
    public static void Keep(string path, string variable)
    {
        var keep = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(keep) && File.Exists(path))
        {
            Directory.CreateDirectory(keep);
            var name = Path.GetFileName(path);
            File.Copy(path, Path.Combine(keep, name[..name.LastIndexOf('-')] + ".png"), overwrite: true);
        }
        if (File.Exists(path)) File.Delete(path);
    }
}
