using Brennix.Base;
using Brennix.Services;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core;

public sealed class OtherTracking : HandlerManager<OtherTracking, ITrackingHandler, DefaultTrackingHandler>;

public sealed class RecordingTrackingHandler : ITrackingHandler
{
    public readonly List<string> Calls = new();
    public void Init() => Calls.Add("Init");
    public void Stop() => Calls.Add("Stop");
    public void CaptureError(string message) => Calls.Add("Error " + message);
    public void CaptureException(Exception e) => Calls.Add("Exception " + e.Message);
    public void CaptureEvent(string message) => Calls.Add("Event " + message);
}

public sealed class HandlerRegistryTests : IDisposable
{
    private const string NoHandlerLine = "<color=yellow>Brennix.Services.TrackingManager does not have any handler, using default handler now</color>";
    private readonly CoreTestRuntime _rt = new();

    public void Dispose()
    {
        TrackingManager.SetHandler(null);
        OtherTracking.SetHandler(null);
        _rt.Dispose();
    }

    [Fact]
    public void Every_access_without_a_handler_writes_the_yellow_line_and_gives_the_default()
    {
        Assert.Same(TrackingManager.DefaultHandler, TrackingManager.CurrentHandler);
        Assert.Same(TrackingManager.DefaultHandler, TrackingManager.CurrentHandler);

        Assert.Equal(new[] { NoHandlerLine, NoHandlerLine }, _rt.LogSink.Messages());
        Assert.All(_rt.LogSink.Entries, e => Assert.Equal(LogLevel.Info, e.Level));
    }

    [Fact]
    public void The_default_handler_writes_events_yellow_and_errors_red_as_ordinary_lines()
    {
        TrackingManager.CaptureEvent("Touch: Lobby: Canvas/Play");
        TrackingManager.CaptureError("save failed");
        TrackingManager.CaptureException(new InvalidOperationException("bad state"));

        Assert.Equal(new[]
        {
            NoHandlerLine, "<color=yellow>Touch: Lobby: Canvas/Play</color>",
            NoHandlerLine, "<color=red>save failed</color>",
            NoHandlerLine, "<color=red>bad state</color>",
        }, _rt.LogSink.Messages());
        Assert.Equal(0, _rt.LogSink.Count(LogLevel.Warning) + _rt.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void An_installed_handler_takes_the_calls_of_its_own_service_only()
    {
        var handler = new RecordingTrackingHandler();
        TrackingManager.Init(handler);
        TrackingManager.CaptureEvent("opened shop");
        TrackingManager.Stop();

        Assert.Equal(new[] { "Init", "Event opened shop", "Stop" }, handler.Calls);
        Assert.Empty(_rt.LogSink.Messages());
        Assert.Same(OtherTracking.DefaultHandler, OtherTracking.CurrentHandler);
        Assert.Contains("<color=yellow>Quarnfell.Game.Tests.core.OtherTracking does not have any handler, using default handler now</color>", _rt.LogSink.Messages());
    }
}
