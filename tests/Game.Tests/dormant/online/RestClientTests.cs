/*
 * Runs the `RestClient` coroutines against a local web server and checks the headers sent, the
 * choice of callback, the order of hooks and the masking of logs. `RecordingWebHandler` and the
 * callbacks `Ok`, `Server` and `Internet` write into one list, so a test can compare the whole
 * sequence of a request. The handler, the unauthorized flag and the reconnect action are static:
 * the constructor installs them and `Dispose` clears them. `Run` starts a routine on a component
 * and ticks the runtime until it ends.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Brennix.Sablecourt.User;
using Brennix.WebRequest;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;
using Quarnfell.Engine.Web;
using Quarnfell.Game.Tests.core;
using Quarnfell.Online.TestServer;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>Records every hook as a line, and the headers it would set are the default handler's.</summary>
public sealed class RecordingWebHandler : DefaultWebRequestHandler
{
    public readonly List<string> Calls = new();
    public override void OnRequest(string url, JContainer? requestArgs) => Calls.Add("request");
    public override void OnResponse(string url, string? responseArgs, string? error, HttpExchange context) => Calls.Add("response " + context.StatusCode);
    /// <summary>
    /// Records the time-out flag and then calls the base, since the header tests read what the
    /// default handler sets. The other hooks only record.
    /// </summary>
    public override void GenerateHeader(HttpExchange www, JObject? args, bool isTimeOut) { Calls.Add("header " + isTimeOut); base.GenerateHeader(www, args, isTimeOut); }
    public override void OnStartRequest() => Calls.Add("start");
    public override void OnFinish() => Calls.Add("finish");
    public override void ShowLoading() => Calls.Add("show");
    public override void HideLoading() => Calls.Add("hide");
    public override void OnServerError(HttpExchange www, long errorCode, string? response) => Calls.Add("server-hook " + errorCode);
    public override void OnNetworkError(HttpExchange www, long errorCode, string? response) => Calls.Add("network-hook " + errorCode);
}

public sealed class RestClientTests : IDisposable
{
    /// <summary>
    /// An empty component, needed because a routine is started on a component of a scene object.
    /// </summary>
    private sealed class Host : Component;

    private readonly CoreTestRuntime _rt = new();
    private readonly TestWebServer _server = new();
    private readonly RecordingWebHandler _handler = new();
    /// <summary>
    /// The same list as the handler's, not a copy, so hooks and callbacks appear in the order they
    /// ran.
    /// </summary>
    private readonly List<string> _calls;
    private int _reconnects;

    public RestClientTests()
    {
        _calls = _handler.Calls;
        WebRequestManager.SetHandler(_handler);
        WebRequestManager.isUnauthorized = false;
        UserInfo.Reconnecting = () => _reconnects++;
    }

    public void Dispose()
    {
        WebRequestManager.SetHandler(null);
        WebRequestManager.isUnauthorized = false;
        UserInfo.Reconnecting = null;
        _server.Dispose();
        _rt.Dispose();
    }

    private string Url(string path) => _server.BaseUrl + path;

    private RequestSuccess Ok => r => _calls.Add("ok " + r);
    private RequestError Server => (r, c) => _calls.Add("server " + c);
    private RequestError Internet => (r, c) => _calls.Add("internet " + c);

    /// <summary>Runs the routine and ticks frames until it ends; bounded so a lost answer fails instead of hanging.</summary>
    private void Run(IEnumerator routine)
    {
        var r = new SceneObject("Runner").AddComponent<Host>().StartRoutine(routine);
        // Measured in real time because the answer comes over a real socket, while a tick only
        // moves game time. The short sleep in the loop leaves the server time to answer.
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!r.IsDone && DateTime.UtcNow < limit) { _rt.Tick(); Thread.Sleep(1); }
        Assert.True(r.IsDone, "the request never ended");
    }

    [Fact]
    public void Headers_GET_carries_callers_headers_only_and_POST_PUT_DELETE_the_override()
    {
        foreach (var m in new[] { "GET", "POST", "PUT", "DELETE" }) _server.Route(m, "/h", 200, "{}");
        // The extra header goes with GET only, so the checks below can tell the caller's headers
        // from the method override that the other three carry.
        Run(RestClient.GET(Url("/h"), null, new JObject { ["X-Extra"] = "e" }, null));
        Run(RestClient.POST(Url("/h"), new JObject { ["a"] = 1 }, null, null));
        Run(RestClient.PUT(Url("/h"), new JArray(1, 2), null, null));
        Run(RestClient.DELETE(Url("/h"), null, null));

        var got = _server.Requests;
        Assert.Equal(new[] { "GET", "POST", "PUT", "DELETE" }, got.Select(r => r.Method));
        Assert.Equal("e", got[0].Header("X-Extra"));
        Assert.Null(got[0].Header(RestClient.METHOD_OVERRIDE_HEADER));
        Assert.Equal(new[] { "POST", "PUT", "DELETE" }, got.Skip(1).Select(r => r.Header(RestClient.METHOD_OVERRIDE_HEADER)));
        foreach (var r in got) Assert.Equal("application/json", r.Header("Accept"));
        Assert.Equal("application/json", got[1].Header("Content-Type"));
        // The body must match the indented JSON text exactly, not just in meaning.
        Assert.Equal(new JObject { ["a"] = 1 }.ToString(Newtonsoft.Json.Formatting.Indented), got[1].BodyText);
    }

    [Fact]
    public void Query_is_percent_encoded_and_empty_args_leave_the_address()
    {
        // A space becomes %20 and not a plus sign. Keys are encoded as well as values, so "k&"
        // turns into "k%26", and with no arguments not even a question mark is added.
        Assert.Equal("http://h/p?a=1&b=x%20y", RestClient.GetUrlBuilder("http://h/p", new JObject { ["a"] = 1, ["b"] = "x y" }));
        Assert.Equal("http://h/p", RestClient.GetUrlBuilder("http://h/p", null));
        Assert.Equal("http://h/p", RestClient.GetUrlBuilder("http://h/p", new JObject()));
        Assert.Equal("http://h/p?k%26=v%3D%2F", RestClient.GetUrlBuilder("http://h/p", new JObject { ["k&"] = "v=/" }));

        _server.Route("GET", "/q", 200, "{}");
        Run(RestClient.GET(Url("/q"), new JObject { ["a"] = 1, ["b"] = "x y" }, null, null, null));
        Assert.Equal("?a=1&b=x%20y", Assert.Single(_server.Requests).Query);
    }

    /// <summary>
    /// A 2xx body succeeds when it is empty, or is JSON whose `responseCode` is absent, zero or not
    /// a number. A code of -3 goes to the server callback as -3, while a body that is not JSON
    /// arrives there with the HTTP status, 200.
    /// </summary>
    [Theory]
    [InlineData("", "ok ")]
    [InlineData("[1,2]", "ok [1,2]")]
    [InlineData("{\"data\":1}", "ok {\"data\":1}")]
    [InlineData("{\"responseCode\":0}", "ok {\"responseCode\":0}")]
    [InlineData("{\"responseCode\":\"x\"}", "ok {\"responseCode\":\"x\"}")]
    [InlineData("{\"responseCode\":-3}", "server -3")]
    [InlineData("<html>oops</html>", "server 200")]
    public void Success_rule_on_a_2xx_body(string body, string outcome)
    {
        _server.Route("GET", "/s", 200, body);
        Run(RestClient.GET(Url("/s"), Ok, Server, Internet, null));
        Assert.Equal(outcome, _calls.Last());
        // One request must end in exactly one outcome, whichever it is.
        Assert.Single(_calls, c => c.StartsWith("ok") || c.StartsWith("server") || c.StartsWith("internet"));
    }

    [Fact]
    public void Non_json_body_without_callbacks_goes_to_the_server_hook_with_a_log_line()
    {
        _server.Route("GET", "/n", 200, "not json");
        Run(RestClient.GET(Url("/n"), Ok, null));
        // Without an error callback the failure falls back to the handler's hook, with the same
        // code a callback would get.
        Assert.Equal("server-hook 200", _calls.Last());
        Assert.Contains("Response is not JSON: " + Url("/n"), _rt.LogSink.Messages());
    }

    [Fact]
    public void Errors_404_with_only_a_server_callback_and_a_closed_port_to_the_network_hook()
    {
        _server.Route("GET", "/missing", 404, "{}");
        Run(RestClient.GET(Url("/missing"), Ok, Server, null, null));
        Assert.Equal("server 404", _calls.Last());

        // Port 0 lets the system pick a free port; once the listener stops, nothing answers there
        // and the connection fails.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Run(RestClient.GET("http://127.0.0.1:" + port + "/x", Ok, Server, Internet, null));
        // No HTTP answer exists, so the code is 0, and the internet callback is called although a
        // server callback was given too.
        Assert.Equal("internet 0", _calls.Last());
        Run(RestClient.GET("http://127.0.0.1:" + port + "/x", Ok, null));
        Assert.Equal("network-hook 0", _calls.Last());
    }

    /// <summary>
    /// Only the first 401 of a run reconnects. In 401, 200, 401 the success ends the run, so the
    /// second 401 counts again and gives 2; a 403 does not count.
    /// </summary>
    [Theory]
    [InlineData(new[] { 401, 401 }, 1)]
    [InlineData(new[] { 401, 200, 401 }, 2)]
    [InlineData(new[] { 200, 403 }, 0)]
    public void A_run_of_401s_reconnects_once(int[] statuses, int reconnects)
    {
        var i = 0;
        // The index moves on with each request, so the server plays the statuses in the order
        // listed. `Run` finishes one request before the next starts.
        _server.Route("GET", "/auth", _ => new ScriptedAnswer(statuses[i++], "{}"));
        foreach (var _ in statuses) Run(RestClient.GET(Url("/auth"), Ok, Server, Internet, null));
        Assert.Equal(reconnects, _reconnects);
    }

    [Fact]
    public void Hook_order_null_options_against_Default()
    {
        _server.Route("GET", "/o", 200, "{}");
        Run(RestClient.GET(Url("/o"), Ok, null));
        // Null options leave out the loading hooks; with `Default` they appear between the header
        // and the finish.
        Assert.Equal(new[] { "request", "start", "header True", "finish", "response 200", "ok {}" }, _calls);

        _calls.Clear();
        Run(RestClient.GET(Url("/o"), Ok, RequestOptionalArguments.Default));
        Assert.Equal(new[] { "request", "start", "header True", "show", "hide", "finish", "response 200", "ok {}" }, _calls);
        Assert.Same(RequestOptionalArguments.Default, RequestOptionalArguments.Default);
    }

    [Fact]
    public void UseDelay_sends_half_a_second_of_game_time_later()
    {
        _server.Route("GET", "/d", 200, "{}");
        // Started by hand because `Run` would tick freely, and this test has to control the game
        // time that passes.
        var r = new SceneObject("Runner").AddComponent<Host>().StartRoutine(RestClient.GET(Url("/d"), Ok, new RequestOptionalArguments(true, true, useDelay: true)));
        _rt.Tick(0.1f);
        _rt.Tick(0.3f);
        // By now 0.1 + 0.3 = 0.4 seconds of game time have passed, short of the half second. The
        // real pause gives a request sent too early time to reach the server and be seen.
        Thread.Sleep(100);
        Assert.Empty(_server.Requests);
        // The loading display comes up before the delay, not when the request goes out.
        Assert.Equal("show", _calls.Last());
        // Brings the game time to 0.6 seconds, past the delay, so the request may go.
        _rt.Tick(0.2f);
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!r.IsDone && DateTime.UtcNow < limit) { _rt.Tick(); Thread.Sleep(1); }
        Assert.Single(_server.Requests);
        Assert.Equal("ok {}", _calls.Last());
    }

    [Fact]
    public void Binary_upload_has_no_handler_time_out_and_sends_the_logs_field()
    {
        _server.Route("POST", "/up", 200, "{}");
        Run(RestClient.POSTBINARY(Url("/up"), new byte[] { 1, 2, 3 }, "log.txt", Ok, Server, Internet, RequestOptionalArguments.Default));
        // The recorded flag is False here, where the plain GET requests above record True.
        Assert.Contains("header False", _calls);
        var got = Assert.Single(_server.Requests);
        Assert.Equal("POST", got.Header(RestClient.METHOD_OVERRIDE_HEADER));
        Assert.StartsWith("multipart/form-data; boundary=", got.Header("Content-Type"));
        // The field name and the file name are expected without quotation marks.
        Assert.Contains("name=logs; filename=log.txt", got.BodyText);
    }

    [Fact]
    public void Secrets_are_masked_in_request_and_response_lines()
    {
        _server.Route("POST", "/login", 200, "{\"data\":{\"accessToken\":\"AT-1\",\"list\":[{\"refreshToken\":\"RT-2\"}]},\"name\":\"kept\"}");
        // Places secrets at the top level, in a nested object and inside an array, one under an
        // upper-case key, so masking must search the whole tree and ignore case.
        var args = new JObject { ["email"] = "me@x.y", ["inner"] = new JObject { ["otp"] = "123456", ["deviceID"] = "DEV-9" }, ["arr"] = new JArray(new JObject { ["EMAIL"] = "b@c.d" }) };
        Run(RestClient.POST(Url("/login") + "?email=q%40r.s&page=2", args, Ok, null));

        var log = string.Join("\n", _rt.LogSink.Messages());
        foreach (var secret in new[] { "me@x.y", "123456", "DEV-9", "b@c.d", "q%40r.s", "AT-1", "RT-2" }) Assert.DoesNotContain(secret, log);
        // Only the value is replaced: the parameter name and the harmless `page=2` stay readable
        // in the log.
        Assert.Contains("?email=***&page=2", log);
        Assert.Contains("kept", log);
        Assert.Equal("me@x.y", (string)args["email"]!); // the caller's arguments are not touched
        // Masking applies to the log lines alone; the server still receives the real values.
        Assert.Contains("me@x.y", _server.Requests[0].BodyText);
    }
}
