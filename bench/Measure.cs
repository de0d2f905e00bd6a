/*
 * Runs a step untimed to warm it up, then times one batch with a single stopwatch and a single
 * pair of allocation readings, and divides both by the number of calls. Print turns those averages
 * into a line of text.
 */
using System.Diagnostics;

namespace Quarnfell.Bench;

/// <summary>Times a per-frame action after a warm-up and counts the bytes it allocates on this thread.</summary>
public static class Measure
{
    public readonly record struct Result(double MicrosecondsPerCall, double BytesPerCall, int Calls);

    public static Result Run(Action step, int warmup = 200, int calls = 2000)
    {
        for (var i = 0; i < warmup; i++) step();
        // Clears the warm-up's garbage so that collecting it is less likely to fall inside the
        // timed loop.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < calls; i++) step();
        watch.Stop();
        var after = GC.GetAllocatedBytesForCurrentThread();
        return new Result(watch.Elapsed.TotalMicroseconds / calls, (after - before) / (double)calls, calls);
    }

    public static void Print(string name, Result r, double? targetMicroseconds = null)
    {
        // Targets come in microseconds and print in milliseconds: 300 becomes "0.3 ms".
        var target = targetMicroseconds is null ? "" : $" (target under {targetMicroseconds.Value / 1000.0:0.###} ms)";
        Console.WriteLine($"{name}: {r.MicrosecondsPerCall / 1000.0:0.0000} ms per call{target}, {r.BytesPerCall:0.##} bytes allocated per call, over {r.Calls} calls");
    }
}
