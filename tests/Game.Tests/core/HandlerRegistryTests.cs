/*
 * Checks the registry through which each service manager forwards its static calls to a
 * replaceable handler. Reading CurrentHandler with none installed writes a yellow notice and gives
 * the manager's default handler; an installed one receives the calls and no notice appears.
 * Handlers are held statically and would outlast a test, so Dispose uninstalls them before it
 * disposes the runtime. The recording handlers note each call as text, which lets a test compare
 * order and arguments in one list.
 */
using Brennix.Base;
using Brennix.Services;
using Brennix.WebRequest;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core;

/// <summary>
/// A second manager over the same handler interface as TrackingManager. It has its own type
/// argument, hence its own static state, so a handler installed on one must not show up on the
/// other.
/// </summary>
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
    /// <summary>
    /// The line carries the manager's full type name, so renaming or moving TrackingManager changes
    /// it.
    /// </summary>
    private const string NoHandlerLine = "<color=yellow>Brennix.Services.TrackingManager does not have any handler, using default handler now</color>";
    private readonly CoreTestRuntime _rt = new();

    public void Dispose()
    {
        // Passing null uninstalls the handler, which puts the next test back on the default path.
        TrackingManager.SetHandler(null);
        OtherTracking.SetHandler(null);
        WebRequestManager.SetHandler(null);
        SFSHandlerManager.SetHandler(null);
        _rt.Dispose();
    }

    [Fact]
    public void Every_access_without_a_handler_writes_the_yellow_line_and_gives_the_default()
    {
        // Two reads are made on purpose: the notice comes with each access, not just the first, so
        // two lines are expected.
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

        // Each forwarded call reads the current handler once, so a notice precedes every message:
        // three calls make six lines.
        Assert.Equal(new[]
        {
            NoHandlerLine, "<color=yellow>Touch: Lobby: Canvas/Play</color>",
            NoHandlerLine, "<color=red>save failed</color>",
            NoHandlerLine, "<color=red>bad state</color>",
        }, _rt.LogSink.Messages());
        // Errors and exceptions stand out by colour only. Counts cannot be negative, so a sum of 0
        // means that both levels are empty.
        Assert.Equal(0, _rt.LogSink.Count(LogLevel.Warning) + _rt.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void An_installed_handler_takes_the_calls_of_its_own_service_only()
    {
        var handler = new RecordingTrackingHandler();
        // Init installs the handler and also calls its Init, which is why "Init" is the first
        // recorded call.
        TrackingManager.Init(handler);
        TrackingManager.CaptureEvent("opened shop");
        TrackingManager.Stop();

        Assert.Equal(new[] { "Init", "Event opened shop", "Stop" }, handler.Calls);
        // This has to come before OtherTracking is read, because that read writes a notice of its
        // own.
        Assert.Empty(_rt.LogSink.Messages());
        Assert.Same(OtherTracking.DefaultHandler, OtherTracking.CurrentHandler);
        Assert.Contains("<color=yellow>Quarnfell.Game.Tests.core.OtherTracking does not have any handler, using default handler now</color>", _rt.LogSink.Messages());
    }

    private sealed class RecordingRoomHandler : ISFSHandler
    {
        public readonly List<string> Calls = new();
        public void OnUserLogin() => Calls.Add("login");
        public void ShowPopupWhenOpponentContinuePlay() => Calls.Add("continue");
        public void ShowPopupWhenUserLeaveRoom() => Calls.Add("left");
        /// <summary>
        /// This popup answers with confirm and the next with cancel, so callbacks passed on in the
        /// wrong order would show up in the answers.
        /// </summary>
        public void ShowPopupDisconnect(Action? onConfirm, Action? onCancel) => onConfirm?.Invoke();
        public void ShowPopupLeaveGamePlay(Action? onConfirm, Action? onCancel) => onCancel?.Invoke();
        public void ShowPopupLeaveGame() => Calls.Add("leave");
        public void ShowPopupWhenFindMatchFailed(FindMatchFailedReason reason) => Calls.Add("failed " + reason);
        public void UpdateUser() => Calls.Add("update");
        public void ResolveGameEnd() => Calls.Add("end");
    }

    [Fact]
    public void The_web_request_and_room_server_services_have_their_own_handlers_and_defaults()
    {
        var www = Quarnfell.Engine.Web.HttpExchange.Post("https://example.invalid/api", null);
        WebRequestManager.GenerateHeader(www, new JObject { ["X-HTTP-Method-Overide"] = "PUT", ["retry"] = 2 }, isTimeOut: true);
        Assert.Equal(new[] { "Content-Type", "Accept", "X-HTTP-Method-Overide", "retry" }, www.Headers.Select(h => h.Key));
        // The lower-case "accept" finds the "Accept" header, so lookup ignores case. The JSON
        // number 2 arrives as the text "2".
        Assert.Equal(("application/json", "PUT", "2"), (www.GetRequestHeader("accept"), www.GetRequestHeader("X-HTTP-Method-Overide"), www.GetRequestHeader("retry")));
        // The handler's own limit is expected here because isTimeOut was passed as true.
        Assert.Equal(DefaultWebRequestHandler.TIMEOUT, www.TimeoutSeconds);
        Assert.Contains("<color=yellow>Brennix.WebRequest.WebRequestManager does not have any handler, using default handler now</color>", _rt.LogSink.Messages());

        var room = new RecordingRoomHandler();
        SFSHandlerManager.SetHandler(room);
        var answers = new List<string>();
        SFSHandlerManager.OnUserLogin();
        SFSHandlerManager.ShowPopupDisconnect(() => answers.Add("confirm"), () => answers.Add("cancel"));
        SFSHandlerManager.ShowPopupLeaveGamePlay(() => answers.Add("confirm"), () => answers.Add("cancel"));
        SFSHandlerManager.ShowPopupWhenFindMatchFailed(FindMatchFailedReason.ROOM_FULL);
        Assert.Equal(new[] { "login", "failed ROOM_FULL" }, room.Calls);
        // One answer per popup: the first handler method invokes only onConfirm, the second only
        // onCancel.
        Assert.Equal(new[] { "confirm", "cancel" }, answers);
        // Installing a room handler has left the web request service on its default, so the two
        // registrations are separate.
        Assert.Same(WebRequestManager.DefaultHandler, WebRequestManager.CurrentHandler);
    }
}
