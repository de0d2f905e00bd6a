using Brennix.Base;
using Quarnfell.Engine;

namespace Brennix.Services;

/// <summary>Receives interaction and error tracking.</summary>
public interface ITrackingHandler
{
    void Init();
    void Stop();
    void CaptureError(string message);
    void CaptureException(Exception e);
    void CaptureEvent(string message);
}

/// <summary>The tracking service: every call goes to the current handler.</summary>
public sealed class TrackingManager : HandlerManager<TrackingManager, ITrackingHandler, DefaultTrackingHandler>
{
    public static void Init(ITrackingHandler handler)
    {
        SetHandler(handler);
        handler.Init();
    }

    public static void CaptureEvent(string message) => CurrentHandler.CaptureEvent(message);

    public static void CaptureError(string message) => CurrentHandler.CaptureError(message);

    public static void CaptureException(Exception e) => CurrentHandler.CaptureException(e);

    public static void Stop() => CurrentHandler.Stop();
}

/// <summary>Writes tracking to the log as ordinary lines: events in yellow, errors and exceptions in red.</summary>
public sealed class DefaultTrackingHandler : ITrackingHandler
{
    public void Init() { }

    public void Stop() { }

    public void CaptureError(string message) => Log.Info("<color=red>" + message + "</color>");

    public void CaptureException(Exception e) => Log.Info("<color=red>" + e.Message + "</color>");

    public void CaptureEvent(string message) => Log.Info("<color=yellow>" + message + "</color>");
}
