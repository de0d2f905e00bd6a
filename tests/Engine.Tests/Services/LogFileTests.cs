/*
 * Checks that opening a ConsoleFileLogSink moves the existing log.txt to log.prev.txt, overwriting
 * an older one there, and then starts log.txt afresh.
 */
namespace Quarnfell.Engine.Tests.Services;

public sealed class LogFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quarnfell-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_previous_sessions_log_is_kept_as_log_prev_for_one_more_launch()
    {
        var path = Path.Combine(_folder, "log.txt");
        Directory.CreateDirectory(_folder);
        File.WriteAllText(path, "the session that crashed\n");
        File.WriteAllText(Path.Combine(_folder, "log.prev.txt"), "an older session\n");

        // The Info entry reaches the file although the sink is given LogLevel.Error, so that level
        // does not filter the file. Disposing the sink first lets the file be read back complete.
        using (var sink = new ConsoleFileLogSink(path, LogLevel.Error)) sink.Write(new LogEntry(LogLevel.Info, "this session", null, null));

        Assert.Equal("the session that crashed\n", File.ReadAllText(Path.Combine(_folder, "log.prev.txt")));
        Assert.Equal("this session" + Environment.NewLine, File.ReadAllText(path));
    }
}
