using Quarnfell.App;
using Quarnfell.Autopilot;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.Autopilot;

/// <summary>
/// The game as the App starts it headless (desktop services over a fresh save folder, the scripted adverts, boot),
/// played by the pilot in this process, so that a test can step in between frames.
/// </summary>
public sealed class PilotedGame : IDisposable
{
    public readonly string SaveDir = Path.Combine(Path.GetTempPath(), "quarnfell-piloted-" + Guid.NewGuid().ToString("N"));
    public readonly Runtime Runtime;
    public readonly Pilot Pilot;
    public readonly CapturingLogSink Log = new();
    public readonly ScriptedAdvertService Adverts = new() { RaiseEventsOnMainThread = true };

    /// <param name="pastTutorial">A player who finished the gameplay tutorial: play goes straight to chapter 1.</param>
    public PilotedGame(float stuckSeconds = Pilot.DefaultStuckSeconds, int seed = 1, bool pastTutorial = false)
    {
        Directory.CreateDirectory(SaveDir);
        if (pastTutorial)
        {
            Directory.CreateDirectory(Path.Combine(SaveDir, "cloud"));
            File.WriteAllText(Path.Combine(SaveDir, "cloud", "user_chapter_data.json"), "{\"GamePlayTutorialFinished\":true}");
        }
        var options = CommandLine.Parse(new[] { "--headless", "--autopilot", "--save-dir", SaveDir }, out _)!;
        Quarnfell.Engine.Log.AddSink(Log);
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = new SystemClock(),
            RandomSeed = seed,
            PersistentDataPath = SaveDir,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            LockstepWorkers = true,
        });
        Runtime.App.IsHeadless = true;
        PlatformServices.UseDesktop(Runtime, SaveDir);
        PlatformServices.Install<IAdvertService>(Runtime, Adverts);
        Boot.Configure(Runtime, options);
        Pilot = Pilot.Install(stuckSeconds: stuckSeconds);
    }

    /// <summary>Frames at 60 a second until <paramref name="until"/> holds, the pilot is done, or the cap runs out.</summary>
    public void Run(Func<bool>? until = null, Action? eachFrame = null, int maxFrames = 200_000)
    {
        for (var frame = 0; frame < maxFrames && !Runtime.App.QuitRequested; frame++)
        {
            if (until?.Invoke() == true) return;
            eachFrame?.Invoke();
            Runtime.Tick(1f / 60f);
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Quarnfell.Engine.Log.RemoveSink(Log);
        if (Directory.Exists(SaveDir)) Directory.Delete(SaveDir, recursive: true);
    }
}
