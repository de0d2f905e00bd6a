using Quarnfell.App;
using Quarnfell.Autopilot;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Kit;

namespace Quarnfell.Game.Window.Tests;

/// <summary>
/// The game in a hidden window for a picture test: a fresh save folder of its own, a runtime on the real clock with the
/// shipped content, the desktop services and a scripted advert service. Frames are ticked at a fixed 60 a second
/// without drawing (software drawing of every frame would take minutes) and drawn only when a picture is taken.
/// Pictures are saved in the save folder; each is copied, under its keep name, to the folder the environment variable
/// <see cref="KeepVariable"/> names (to look at it). Dispose closes the window before the runtime whose objects hold its
/// voices, then deletes the folder.
/// </summary>
public sealed class WindowGame : IDisposable
{
    public const float Step = 1f / 60f;
    public const string KeepVariable = "QUARNFELL_KEEP_RUN_SHOTS";

    public WindowGame(string name, int seed)
    {
        Dir = Path.Combine(Path.GetTempPath(), $"quarnfell-{name}-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = new SystemClock(),
            RandomSeed = seed,
            PersistentDataPath = Dir,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            LockstepWorkers = true,
        });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        try
        {
            Host.Open();
            PlatformServices.UseDesktop(Runtime, Dir);
            PlatformServices.Install<IAdvertService>(Runtime, new ScriptedAdvertService { RaiseEventsOnMainThread = true });
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The save folder (deleted on dispose).</summary>
    public string Dir { get; }

    public Runtime Runtime { get; }
    public WindowHost Host { get; }

    /// <summary>Boots the game as launched with <c>--autopilot</c> and installs the pilot that walks the hero.</summary>
    public Pilot BootWithPilot()
    {
        Boot.Configure(Runtime, CommandLine.Parse(new[] { "--autopilot", "--save-dir", Dir }, out _)!);
        return Pilot.Install();
    }

    /// <summary>Runs <paramref name="frames"/> frames at a fixed 60 a second without drawing.</summary>
    public void Tick(int frames)
    {
        for (var i = 0; i < frames; i++) Runtime.Tick(Step);
    }

    /// <summary>
    /// Saves the last drawn frame as <paramref name="file"/> in the save folder and reads it back (null when it could not
    /// be saved); kept as <paramref name="keepAs"/> (default: the same name) where <see cref="KeepVariable"/> names a folder.
    /// </summary>
    public WindowShot? Shot(string file, string? keepAs = null)
    {
        var path = Path.Combine(Dir, file);
        var shot = WindowShot.Save(Host, path);
        var keep = Environment.GetEnvironmentVariable(KeepVariable);
        if (!string.IsNullOrEmpty(keep) && File.Exists(path))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, keepAs ?? file), overwrite: true);
        }
        return shot;
    }

    public void Dispose()
    {
        Host.Dispose();
        Runtime.Dispose();
        if (Directory.Exists(Dir)) Directory.Delete(Dir, recursive: true);
    }
}
