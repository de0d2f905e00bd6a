using Quarnfell.App;
using Quarnfell.Autopilot;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.GameData;
using Quarnfell.Kit;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Window.Tests;

/// <summary>
/// The game in a hidden window for a picture test: a fresh save folder of its own and a runtime on it with the shipped
/// content; by default on the real clock with lockstep workers, the desktop services and a scripted advert service.
/// Frames are either ticked at a fixed 60 a second without drawing (software drawing of every frame would take
/// minutes) or drawn for real seconds (the pop-ins and fades run on real time). Pictures are saved in the save folder;
/// each is copied, under its keep name, to the folder the environment variable <see cref="KeepVariable"/> names (to
/// look at it). Dispose closes the window before the runtime whose objects hold its voices, then deletes the folder.
/// </summary>
public sealed class WindowGame : IDisposable
{
    public const float Step = 1f / 60f;

    /// <summary>The game as launched, on the real clock with the desktop services; lockstep workers and scripted adverts unless told.</summary>
    public WindowGame(string name, int seed, bool lockstep = true, bool adverts = true)
        : this(name, dir => new RuntimeOptions
        {
            Clock = new SystemClock(),
            RandomSeed = seed,
            PersistentDataPath = dir,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            LockstepWorkers = lockstep,
        }, desktop: true, adverts: adverts)
    {
    }

    /// <param name="name">Names the save folder.</param>
    /// <param name="options">The runtime's options, given the save folder.</param>
    /// <param name="desktop">Whether the desktop services (saves, preferences) are installed on the save folder.</param>
    /// <param name="adverts">Whether a scripted advert service answers at once on the main thread.</param>
    /// <param name="keepVariable">The environment variable that names the folder to keep the pictures in.</param>
    public WindowGame(string name, Func<string, RuntimeOptions> options, bool desktop, bool adverts, string keepVariable = "QUARNFELL_KEEP_RUN_SHOTS")
    {
        KeepVariable = keepVariable;
        Dir = Path.Combine(Path.GetTempPath(), $"quarnfell-{name}-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Runtime = new Runtime(options(Dir));
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        try
        {
            Host.Open();
            if (desktop) PlatformServices.UseDesktop(Runtime, Dir);
            if (adverts) PlatformServices.Install<IAdvertService>(Runtime, new ScriptedAdvertService { RaiseEventsOnMainThread = true });
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The save folder (deleted on dispose).</summary>
    public string Dir { get; }

    public string KeepVariable { get; }
    public Runtime Runtime { get; }
    public WindowHost Host { get; }

    /// <summary>Boots the game as launched with <c>--autopilot</c> and installs the pilot that walks the hero.</summary>
    public Pilot BootWithPilot()
    {
        Boot.Configure(Runtime, CommandLine.Parse(new[] { "--autopilot", "--save-dir", Dir }, out _)!);
        return Pilot.Install();
    }

    /// <summary>
    /// Boots the game as launched (no console) and draws frames until the intro has read the player's records (ten
    /// seconds at the most), then a moment more.
    /// </summary>
    public void BootAndReadRecords()
    {
        GameBoot.Configure(Runtime, dev: false);
        var until = Runtime.RealTime + 10;
        while (GameDataManager.ChapterUserData is null && Runtime.RealTime < until) Host.Frame();
        Draw(0.3);
    }

    /// <summary>Runs <paramref name="frames"/> frames at a fixed 60 a second without drawing.</summary>
    public void Tick(int frames)
    {
        for (var i = 0; i < frames; i++) Runtime.Tick(Step);
    }

    /// <summary>Draws frames for <paramref name="seconds"/> of real time (none for zero).</summary>
    public void Draw(double seconds)
    {
        var until = Runtime.RealTime + seconds;
        while (Runtime.RealTime < until) Host.Frame();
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
