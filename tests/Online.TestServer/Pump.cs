using System.Diagnostics;
using Quarnfell.Engine.Online;

namespace Quarnfell.Online.TestServer;

/// <summary>
/// Drives clients by hand until a condition holds. Every wait is bounded twice: by a frame count and by a generous
/// wall-clock limit, so a loaded machine slows a test down but does not fail it, and a broken one still ends.
/// </summary>
public static class Pump
{
    public const int MaxFrames = 40_000;
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(30);

    /// <summary>Runs frames (each: <paramref name="frame"/>, then the condition) until it holds; throws when it never does.</summary>
    public static int Until(Func<bool> condition, Action frame, string what)
    {
        var clock = Stopwatch.StartNew();
        for (var frames = 0; frames < MaxFrames; frames++)
        {
            frame();
            if (condition()) return frames;
            if (clock.Elapsed > MaxWait) break;
            Thread.Sleep(1);
        }
        throw new TimeoutException($"gave up waiting for {what} after {clock.Elapsed.TotalSeconds:0.#} s");
    }

    /// <summary>Processes the clients' events each frame until the condition holds.</summary>
    public static int Until(Func<bool> condition, string what, params RoomClient[] clients) =>
        Until(condition, () =>
        {
            foreach (var c in clients) c.ProcessEvents();
        }, what);

    /// <summary>Processes the clients' events for a few frames, to let anything that would arrive arrive.</summary>
    public static void Frames(int frames, params RoomClient[] clients)
    {
        for (var i = 0; i < frames; i++)
        {
            foreach (var c in clients) c.ProcessEvents();
            Thread.Sleep(1);
        }
    }
}
