using System.Text;

namespace Quarnfell.Engine;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context, Exception? Exception);

/// <summary>Where log lines go.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log. Colour tags in messages ("&lt;color=red&gt;…&lt;/color&gt;") stay in the text.
/// Lines go to every sink; with none attached they are dropped.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> Sinks = new();

    public static void AddSink(ILogSink sink)
    {
        if (!Sinks.Contains(sink)) Sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink) => Sinks.Remove(sink);

    public static void ClearSinks() => Sinks.Clear();

    public static void Debug(string message, EngineObject? context = null) => Write(LogLevel.Debug, message, context, null);

    public static void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context, null);

    public static void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context, null);

    public static void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context, null);

    /// <summary>An exception caught by a barrier: the object's name and where it happened lead the line.</summary>
    public static void Exception(Exception exception, EngineObject? context = null, string? where = null)
    {
        var name = context is null ? null : SafeName(context);
        var message = where is null
            ? $"{exception.GetType().Name}: {exception.Message}"
            : $"{exception.GetType().Name} in {where}{(name is null ? "" : " of '" + name + "'")}: {exception.Message}";
        Write(LogLevel.Error, message, context, exception);
    }

    private static string SafeName(EngineObject context)
    {
        try { return context.Name; }
        catch { return context.GetType().Name; }
    }

    private static void Write(LogLevel level, string message, EngineObject? context, Exception? exception)
    {
        if (Sinks.Count == 0) return;
        var entry = new LogEntry(level, message ?? string.Empty, context is null ? null : SafeName(context), exception);
        for (var i = 0; i < Sinks.Count; i++)
        {
            try { Sinks[i].Write(entry); }
            catch { /* a failing sink must never take the frame down */ }
        }
    }
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(in LogEntry entry) => _entries.Add(entry);

    public void Clear() => _entries.Clear();

    public IEnumerable<string> Messages(LogLevel? level = null) =>
        _entries.Where(e => level is null || e.Level == level).Select(e => e.Message);

    public bool Contains(string text, LogLevel? level = null) =>
        _entries.Any(e => (level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));

    public int Count(LogLevel level) => _entries.Count(e => e.Level == level);
}

/// <summary>Writes lines to the console and, when given a path, to a log file.</summary>
public sealed class ConsoleFileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter? _file;
    private readonly LogLevel _consoleLevel;

    public ConsoleFileLogSink(string? filePath, LogLevel consoleLevel = LogLevel.Info)
    {
        _consoleLevel = consoleLevel;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            // The last session's log (perhaps of a crash) is kept as "<name>.prev<ext>" for one more launch.
            if (File.Exists(filePath)) File.Move(filePath, PreviousPathOf(filePath), overwrite: true);
            _file = new StreamWriter(filePath, append: false, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[Warning] Cannot open log file {filePath}: {e.Message}");
        }
    }

    /// <summary>Where the previous session's log is kept: "log.txt" gives "log.prev.txt".</summary>
    public static string PreviousPathOf(string filePath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(filePath))!, Path.GetFileNameWithoutExtension(filePath) + ".prev" + Path.GetExtension(filePath));

    public void Write(in LogEntry entry)
    {
        var line = entry.Level switch
        {
            LogLevel.Debug => "[Debug] ",
            LogLevel.Info => "",
            LogLevel.Warning => "[Warning] ",
            _ => "[Error] ",
        } + entry.Message;
        if (entry.Exception is not null && entry.Level == LogLevel.Error) line += Environment.NewLine + entry.Exception.StackTrace;
        if (entry.Level >= _consoleLevel)
        {
            if (entry.Level >= LogLevel.Warning) Console.Error.WriteLine(line);
            else Console.Out.WriteLine(line);
        }
        _file?.WriteLine(line);
    }

    public void Dispose() => _file?.Dispose();
}
