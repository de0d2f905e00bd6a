/*
 * Lets the autopilot play the game through its normal boot and compares game time with wall-clock
 * time for the first floor. Run sets up a headless runtime over a temporary save folder,
 * configures the game, installs the pilot, then ticks fixed frames as fast as they go. The
 * stopwatch and the game-time start are taken on the same frame, the first one in play, and the
 * loop ends when the floor index moves on. The save folder is removed on each way out of the try
 * block.
 */
using System.Diagnostics;
using Quarnfell.Autopilot;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Scenes;

namespace Quarnfell.Bench;

/// <summary>
/// Floor 1 of chapter 1 played by the autopilot from the intro, headless and without a draw list, over a fresh save
/// folder: game seconds of the floor (from the run's start to its floor exit) per second of wall clock.
/// </summary>
public static class RunFloorBench
{
    /// <summary>
    /// Used only in the printed comparison; a slower run is reported and does not fail.
    /// </summary>
    private const double Target = 300.0;

    public static void Run()
    {
        var content = CatalogueBench.FindContent();
        if (content is null)
        {
            Console.WriteLine("run-floor: no content folder found above the benchmark; skipped");
            return;
        }
        // A unique name gives the run an empty save and means the clean-up deletes only this run's
        // folder.
        var saveDir = Path.Combine(Path.GetTempPath(), "quarnfell-bench-floor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(saveDir);
        try
        {
            using var runtime = new Runtime(new RuntimeOptions
            {
                Clock = new SystemClock(),
                RandomSeed = 1,
                PersistentDataPath = saveDir,
                ContentRoot = content,
                LockstepWorkers = true,
            });
            Log.ClearSinks();
            runtime.App.IsHeadless = true;
            PlatformServices.UseDesktop(runtime, saveDir);
            PlatformServices.Install<IAdvertService>(runtime, new ScriptedAdvertService { RaiseEventsOnMainThread = true });
            GameBoot.Configure(runtime, dev: false);
            Pilot.Install();

            var watch = new Stopwatch();
            var startedAt = 0f;
            const float dt = 1f / 60f;
            // The cap is about 6,667 seconds of game time at 60 frames a second, so a run that
            // gets stuck still ends.
            for (var frame = 0; frame < 400_000 && !runtime.App.QuitRequested; frame++)
            {
                var run = GamePlayQF.Instance;
                var playing = run.Exists() && run.IsPlaying && run.GameChapter.Exists();
                // Boot and intro frames are ticked but not timed; the watch starts once, on the
                // first frame in play.
                if (playing && !watch.IsRunning)
                {
                    startedAt = (float)runtime.Time;
                    watch.Start();
                }
                // The index counts from zero, so 1 means the first floor has been left.
                if (playing && run!.GameChapter!.GetCurrentFloorIndex() >= 1) break;
                runtime.Tick(dt);
            }
            watch.Stop();
            var gameSeconds = (float)runtime.Time - startedAt;
            if (watch.ElapsedTicks == 0 || gameSeconds <= 0f)
            {
                Console.WriteLine("run-floor: the run never started; nothing measured");
                return;
            }
            // For example, 60 game seconds in 0.2 s of wall clock gives 300, exactly the target.
            var ratio = gameSeconds / watch.Elapsed.TotalSeconds;
            Console.WriteLine($"run-floor: floor 1 in {gameSeconds:0.0} s of game time and {watch.Elapsed.TotalSeconds:0.00} s of wall clock: " +
                              $"{ratio:0}× (target at least {Target:0}×, {ratio / Target:0.0} times the target)");
        }
        finally
        {
            // The runtime is declared inside the try block, so it is disposed before this delete
            // runs.
            if (Directory.Exists(saveDir)) Directory.Delete(saveDir, recursive: true);
        }
    }
}
