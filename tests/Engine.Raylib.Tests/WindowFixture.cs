using Quarnfell.Engine;
using RL = Raylib_cs.Raylib;

namespace Quarnfell.Engine.Raylib.Tests;

/// <summary>
/// One window for the whole test class (Raylib keeps one window a process): a runtime with the test scene,
/// a few frames drawn, the last one saved as a PNG and read back as pixels (row 0 at the top).
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        Runtime.Scenes.Register(TestScene.SceneName, _ => new SceneObject("Scene").AddComponent<TestScene>());
        Runtime.Scenes.Load(TestScene.SceneName);
        for (var i = 0; i < 3; i++) Host.Frame();
        ShotPath = Path.Combine(Path.GetTempPath(), $"quarnfell-window-{Guid.NewGuid():N}.png");
        Saved = Host.SaveScreenshot(ShotPath);
        if (Saved) Pixels = ReadPng(ShotPath, out Width, out Height);
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public string ShotPath { get; } = string.Empty;
    public bool Saved { get; }
    public byte[] Pixels { get; } = Array.Empty<byte>();
    public readonly int Width;
    public readonly int Height;

    /// <summary>The pixel at a screen point (origin lower-left, y up).</summary>
    public Color32 At(int x, int y)
    {
        var row = Height - 1 - y;
        var i = (row * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    private static unsafe byte[] ReadPng(string path, out int width, out int height)
    {
        var image = RL.LoadImage(path);
        RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        width = image.Width;
        height = image.Height;
        var bytes = new byte[width * height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        RL.UnloadImage(image);
        return bytes;
    }

    public void Dispose()
    {
        Host?.Dispose();
        Runtime?.Dispose();
        Log.RemoveSink(LogSink);
        var keep = Environment.GetEnvironmentVariable("QUARNFELL_KEEP_SHOT");
        if (!string.IsNullOrEmpty(keep) && File.Exists(ShotPath)) File.Copy(ShotPath, keep, overwrite: true);
        if (File.Exists(ShotPath)) File.Delete(ShotPath);
    }
}
