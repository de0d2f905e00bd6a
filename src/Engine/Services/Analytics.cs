using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Quarnfell.Engine;

/// <summary>One named parameter of an analytics event: text, a whole number or a real.</summary>
public readonly record struct AnalyticsParameter(string Name, object Value)
{
    public AnalyticsParameter(string name, string value) : this(name, (object)(value ?? string.Empty)) { }

    public AnalyticsParameter(string name, long value) : this(name, (object)value) { }

    public AnalyticsParameter(string name, double value) : this(name, (object)value) { }

    public override string ToString() => $"{Name}={Convert.ToString(Value, CultureInfo.InvariantCulture)}";
}

/// <summary>The analytics service: events by name, with no parameter, one text parameter or a list.</summary>
public interface IAnalyticsService
{
    void LogEvent(string name);

    void LogEvent(string name, string parameterName, string parameterValue);

    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}

/// <summary>
/// Analytics on the desktop: each event is one JSON line ({"time":…,"event":…,"parameters":{…}}) appended to a file
/// beside the saves, and a debug line in the log. With no file, only the log line.
/// </summary>
public sealed class FileAnalyticsService : IAnalyticsService
{
    private readonly IClock _clock;
    private bool _fileFailed;

    public FileAnalyticsService(string? filePath, IClock clock)
    {
        FilePath = filePath;
        _clock = clock;
    }

    public string? FilePath { get; }

    public void LogEvent(string name) => Write(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Write(name, new[] { new AnalyticsParameter(parameterName, parameterValue) });

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Write(name, parameters ?? Array.Empty<AnalyticsParameter>());

    private void Write(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("Analytics: an event without a name is not sent.");
            return;
        }
        Log.Debug(parameters.Count == 0 ? $"Analytics: {name}" : $"Analytics: {name} {string.Join(" ", parameters)}");
        if (FilePath is null || _fileFailed) return;
        try
        {
            File.AppendAllText(FilePath, ToLine(name, parameters) + "\n", new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
            Log.Error($"Analytics: events cannot be written to {FilePath} ({e.Message}); they go to the log only.");
        }
    }

    private string ToLine(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using var writer = new JsonTextWriter(text) { Culture = CultureInfo.InvariantCulture };
        writer.WriteStartObject();
        writer.WritePropertyName("time");
        writer.WriteValue(_clock.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
        writer.WritePropertyName("event");
        writer.WriteValue(name);
        writer.WritePropertyName("parameters");
        writer.WriteStartObject();
        foreach (var p in parameters)
        {
            writer.WritePropertyName(p.Name ?? string.Empty);
            writer.WriteValue(p.Value);
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
        return text.ToString();
    }
}

/// <summary>Keeps every event, for tests.</summary>
public sealed class RecordingAnalyticsService : IAnalyticsService
{
    public List<(string Name, AnalyticsParameter[] Parameters)> Events { get; } = new();

    public void LogEvent(string name) => Events.Add((name, Array.Empty<AnalyticsParameter>()));

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Events.Add((name, new[] { new AnalyticsParameter(parameterName, parameterValue) }));

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events.Add((name, parameters.ToArray()));
}

public enum NotificationPermission
{
    NotDetermined,
    Denied,
    Authorized,
    Provisional,
}

[Flags]
public enum NotificationOptions
{
    None = 0,
    Badge = 1,
    Sound = 2,
    Alert = 4,
}

/// <summary>Notification permission: asked for with options, answered later on the main thread with the status (and an error text or null).</summary>
public interface INotificationService
{
    NotificationPermission Status { get; }

    void RequestPermission(NotificationOptions options, bool showExplanation, Action<NotificationPermission, string?> onAnswer);
}

/// <summary>The desktop needs no permission: every request is answered "authorized" on the next frame.</summary>
public sealed class DesktopNotificationService : INotificationService, IFrameService
{
    private readonly NextFrameQueue _answers = new();

    public NotificationPermission Status { get; private set; } = NotificationPermission.NotDetermined;

    public void RequestPermission(NotificationOptions options, bool showExplanation, Action<NotificationPermission, string?> onAnswer)
    {
        Log.Debug($"Notifications: permission asked for ({options}).");
        _answers.Enqueue(() =>
        {
            Status = NotificationPermission.Authorized;
            onAnswer(Status, null);
        }, "a notification permission answer");
    }

    void IFrameService.RunFrame(Runtime runtime) => _answers.RunDue();
}

/// <summary>The device's vibration.</summary>
public interface IVibration
{
    void Vibrate();
}

/// <summary>A desktop does not vibrate: the call is logged at debug level.</summary>
public sealed class DesktopVibration : IVibration
{
    public int Count { get; private set; }

    public void Vibrate()
    {
        Count++;
        Log.Debug("Vibrate (no vibration on the desktop).");
    }
}

/// <summary>The phone's system settings screens.</summary>
public interface ISystemSettingsBridge
{
    /// <summary>Opens the application's details screen in the system settings.</summary>
    void OpenApplicationDetailsSettings();
}

/// <summary>The desktop has no application details screen: the call is logged.</summary>
public sealed class DesktopSystemSettings : ISystemSettingsBridge
{
    public void OpenApplicationDetailsSettings() => Log.Info("The application's system settings screen does not exist on the desktop.");
}
