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
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = content });
        var early = LoadBeforeTheWindow(content);
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        Runtime.Scenes.Register(TestScene.SceneName, _ => new SceneObject("Scene").AddComponent<TestScene>().Early = early);
        Runtime.Scenes.Load(TestScene.SceneName);
        for (var i = 0; i < 3; i++) Host.Frame();
        ShotPath = Screenshot.NewPath("window");
        Saved = Host.SaveScreenshot(ShotPath);
        if (Saved) Shot = Screenshot.Read(ShotPath);
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public string ShotPath { get; } = string.Empty;
    public bool Saved { get; }
    public Screenshot? Shot { get; }
    public int Width => Shot?.Width ?? 0;
    public int Height => Shot?.Height ?? 0;

    /// <summary>The pixel at a screen point (origin lower-left, y up).</summary>
    public Color32 At(int x, int y) => Shot!.At(x, y);

    public const string EarlyTexture = "test-generated/early.png";
    public static readonly Color32 EarlyColour = new(250, 140, 20, 255);

    /// <summary>A sprite loaded by the headless service from a PNG written here, before any window exists.</summary>
    private static Sprite LoadBeforeTheWindow(string content)
    {
        var path = Path.Combine(content, EarlyTexture);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var image = RL.GenImageColor(8, 8, new Raylib_cs.Color(EarlyColour.R, EarlyColour.G, EarlyColour.B, EarlyColour.A));
        RL.ExportImage(image, path);
        RL.UnloadImage(image);
        return Platform.Textures.LoadSprite(EarlyTexture);
    }

    public void Dispose()
    {
        Host?.Dispose();
        Runtime?.Dispose();
        Log.RemoveSink(LogSink);
        Screenshot.KeepThenDelete(ShotPath, "QUARNFELL_KEEP_SHOT");
        var generated = Path.Combine(AppContext.BaseDirectory, "content", "test-generated");
        if (Directory.Exists(generated)) Directory.Delete(generated, true);
    }
}
