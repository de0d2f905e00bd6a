using System.Diagnostics;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;

namespace Quarnfell.App;

/// <summary>Makes the runtime with the real services and runs the frame loop, with or without a window.</summary>
public static class GameHost
{
    public const int DefaultHeadlessFrames = 120;

    /// <summary>Frames drawn before a screenshot when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 30;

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
                // Headless runs must repeat: worker loads complete at a fixed frame, not when a busy machine lets them.
                LockstepWorkers = options.Headless,
            });
            runtime.App.IsHeadless = options.Headless;
            PlatformServices.UseDesktop(runtime, saveDir);
            // The pilot's adverts answer at once: a rewarded one grants, an interstitial closes.
            if (options.Autopilot) PlatformServices.Install<IAdvertService>(runtime, new ScriptedAdvertService { RaiseEventsOnMainThread = true });
            int code;
            if (options.Headless)
            {
                Boot.Configure(runtime, options);
                InstallPilot(options);
                code = RunHeadless(runtime, options);
            }
            else code = RunWindow(runtime, options);
            if (options.Autopilot) code = PilotExitCode(runtime, code);
            runtime.RaiseQuit();
            runtime.Preferences.Save();
            (PlatformServices.CloudStore as FolderCloudStore)?.FlushAll();
            runtime.Dispose();
            return code;
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Opens the window (before the first scene, so that its services load the content), runs until it is closed or
    /// for --frames frames, then saves --screenshot.
    /// </summary>
    private static int RunWindow(Runtime runtime, CommandLine options)
    {
        var frames = options.Frames ?? (options.Screenshot is null ? null : DefaultScreenshotFrames);
        using var window = new WindowHost(runtime);
        try { window.Open(); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Log.Error($"{e.Message} Run with --headless, or under xvfb-run where there is no display.");
            return 1;
        }
        Boot.Configure(runtime, options);
        InstallPilot(options);
        return window.Run(frames, options.Screenshot) ? 0 : 1;
    }

    private static void InstallPilot(CommandLine options)
    {
        if (options.Autopilot) Quarnfell.Autopilot.Pilot.Install(options.SoakMinutes);
        if (options.Taps.Count > 0) TapScript.Install(options.Taps);
    }

    /// <summary>The pilot's own verdict; a run cut short by --frames is a failure that says so.</summary>
    private static int PilotExitCode(Runtime runtime, int hostCode)
    {
        var pilot = Quarnfell.Autopilot.Pilot.Current;
        if (pilot?.ExitCode is { } code) return hostCode != 0 ? hostCode : code;
        Log.Info($"Autopilot: stopped after {runtime.FrameCount} frames");
        return 1;
    }

    /// <summary>Runs the loop with no window at the target frame rate's delta, as fast as the machine allows.</summary>
    private static int RunHeadless(Runtime runtime, CommandLine options)
    {
        var frames = options.Frames ?? (options.Autopilot ? int.MaxValue : DefaultHeadlessFrames);
        var rate = runtime.App.TargetFrameRate > 0 ? runtime.App.TargetFrameRate : 60;
        var delta = 1f / rate;
        var watch = Stopwatch.StartNew();
        // The same screen as the window's frame, so that layouts match with and without it.
        var frame = new WindowSettings();
        runtime.App.ScreenWidth = frame.FrameWidth;
        runtime.App.ScreenHeight = frame.FrameHeight;
        FrameDraw.Current.Camera.ViewportSize = new System.Numerics.Vector2(frame.FrameWidth, frame.FrameHeight);
        var renderer = new NullRenderer(Platform.TextMetrics);
        for (var i = 0; i < frames && !runtime.App.QuitRequested; i++)
        {
            runtime.Tick(delta);
            var draw = FrameDraw.Current;
            draw.Collect();
            renderer.Render(draw.World, draw.Camera, draw.Screen);
        }
        Log.Info($"Ran {runtime.FrameCount} frames headless in {watch.ElapsedMilliseconds} ms.");
        if (options.Screenshot is not null)
        {
            Log.Error("--screenshot needs the window: run without --headless (under xvfb-run where there is no display).");
            return 1;
        }
        return 0;
    }
}
