using System.Diagnostics;
using Quarnfell.Engine;

namespace Quarnfell.App;

/// <summary>Makes the runtime with the real services and runs the frame loop, with or without a window.</summary>
public static class GameHost
{
    public const int DefaultHeadlessFrames = 120;

    public static string DefaultSaveDir()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Quarnfell");
    }

    public static int Run(CommandLine options)
    {
        var saveDir = Path.GetFullPath(options.SaveDir ?? DefaultSaveDir());
        try { Directory.CreateDirectory(saveDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the save folder {saveDir}: {e.Message}");
            return 1;
        }

        using var sink = new ConsoleFileLogSink(Path.Combine(saveDir, "log.txt"));
        Log.AddSink(sink);
        try
        {
            var runtime = new Runtime(new RuntimeOptions
            {
                Clock = new SystemClock(),
                Preferences = new JsonFilePreferences(Path.Combine(saveDir, "preferences.json")),
                RandomSeed = options.Seed ?? Environment.TickCount,
                PersistentDataPath = saveDir,
                ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            });
            runtime.App.IsHeadless = options.Headless;
            PlatformServices.UseDesktop(runtime, saveDir);
            Boot.Configure(runtime, options);
            var code = options.Headless ? RunHeadless(runtime, options) : RunHeadless(runtime, options);
            runtime.RaiseQuit();
            runtime.Preferences.Save();
            runtime.Dispose();
            return code;
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>Runs the loop with no window at the target frame rate's delta, as fast as the machine allows.</summary>
    private static int RunHeadless(Runtime runtime, CommandLine options)
    {
        var frames = options.Frames ?? DefaultHeadlessFrames;
        var rate = runtime.App.TargetFrameRate > 0 ? runtime.App.TargetFrameRate : 60;
        var delta = 1f / rate;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames && !runtime.App.QuitRequested; i++) runtime.Tick(delta);
        Log.Info($"Ran {runtime.FrameCount} frames headless in {watch.ElapsedMilliseconds} ms.");
        return 0;
    }
}
