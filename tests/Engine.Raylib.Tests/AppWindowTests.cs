/*
 * Starts Quarnfell.dll through dotnet as a child process and judges it by its exit code, its
 * output and the screenshot it leaves. xUnit builds a new instance for each test, so each one gets
 * its own temporary directory, removed in Dispose.
 */
using System.Diagnostics;

namespace Quarnfell.Engine.Raylib.Tests;

/// <summary>The app in its own process (one window a process): it opens the window, draws, saves the picture and exits.</summary>
public sealed class AppWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quarnfell-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A run may end without creating the directory, and deleting a missing one throws.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private (int Code, string Output) RunApp(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quarnfell.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--save-dir");
        start.ArgumentList.Add(_dir);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the app runs; read only after the exit, a full pipe would
        // block the app until the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the app did not exit within a minute");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [WindowFact]
    public void The_app_opens_the_window_and_saves_a_screenshot_after_its_frames()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var (code, output) = RunApp("--frames", "5", "--screenshot", shot);
        Assert.True(code == 0, output);
        // Length throws when the file is missing, so this also checks that the screenshot was
        // written.
        Assert.True(new FileInfo(shot).Length > 1000, output);
    }

    [Fact]
    public void A_headless_screenshot_is_refused_with_the_reason()
    {
        var (code, output) = RunApp("--headless", "--frames", "2", "--screenshot", Path.Combine(_dir, "x.png"));
        Assert.Equal(1, code);
        Assert.Contains("--screenshot needs the window", output);
    }
}
