using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quarnfell.Game.Tests;

/// <summary>The app in its own processes: one headless command line, run twice at once on a busy machine.</summary>
public sealed class HeadlessRepeatTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quarnfell-repeat-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private Process Start(string saveDir)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quarnfell.dll"));
        foreach (var a in new[] { "--headless", "--frames", "300", "--seed", "5", "--save-dir", saveDir }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    // Time stamps (the wall clock's dates and times) and durations in milliseconds are all a run may change.
    private static string Masked(string text) =>
        Regex.Replace(Regex.Replace(text, @"\d\d/\d\d/\d{4} \d\d:\d\d:\d\d", "<time>"), @"\d+ ms", "N ms");

    // Worker loads used to finish whenever the machine let them, so a busy machine changed the frame the intro
    // became ready on, and with it the log.
    [Fact]
    public void The_same_headless_run_twice_under_load_gives_the_same_log_and_records()
    {
        using var busy = new CancellationTokenSource();
        var load = new Thread[Environment.ProcessorCount * 2];
        for (var i = 0; i < load.Length; i++)
        {
            load[i] = new Thread(() => { var x = 0UL; while (!busy.IsCancellationRequested) x = x * 31 + 7; }) { IsBackground = true };
            load[i].Start();
        }
        var dirs = new[] { Path.Combine(_dir, "a"), Path.Combine(_dir, "b") };
        try
        {
            var runs = dirs.Select(Start).ToArray();
            foreach (var run in runs)
            {
                Assert.True(run.WaitForExit(180_000), "a run did not end within three minutes");
                Assert.Equal(0, run.ExitCode);
            }
        }
        finally
        {
            busy.Cancel();
        }

        var logs = dirs.Select(d => Masked(File.ReadAllText(Path.Combine(d, "log.txt")))).ToArray();
        Assert.Contains("Intro ready", logs[0]);
        Assert.Equal(logs[0], logs[1]);
        var records = Directory.GetFiles(Path.Combine(dirs[0], "cloud")).Select(Path.GetFileName).Order().ToArray();
        Assert.NotEmpty(records);
        Assert.Equal(records, Directory.GetFiles(Path.Combine(dirs[1], "cloud")).Select(Path.GetFileName).Order().ToArray());
        foreach (var record in records)
            Assert.Equal(Masked(File.ReadAllText(Path.Combine(dirs[0], "cloud", record!))), Masked(File.ReadAllText(Path.Combine(dirs[1], "cloud", record!))));
        Assert.Equal(File.ReadAllText(Path.Combine(dirs[0], "preferences.json")), File.ReadAllText(Path.Combine(dirs[1], "preferences.json")));
    }
}
