/*
 * Runs SDK and HTTPRequest calls against a test web server and checks what was sent, what the
 * callbacks received and what was logged. The constructor writes the server's address into the
 * game config and then reloads HostInfo, which builds its addresses from it. Callbacks append to
 * _results through Ok and Fail, and PumpUntil ticks the runtime until the expected number has
 * arrived. Tests that send through the SDK add a handler component first.
 */
using System.Net;
using Brennix.Sablecourt;
using Brennix.Sablecourt.HTTP;
using Brennix.Sablecourt.User;
using Brennix.WebRequest;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;
using Quarnfell.Engine.Web;
using Quarnfell.Game.Tests.core;
using Quarnfell.Online.TestServer;

namespace Quarnfell.Game.Tests.dormant.online;

public sealed class EndpointTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();
    private readonly TestWebServer _server = new();
    private readonly List<string> _results = new();

    public EndpointTests()
    {
        // The config must be registered before GameConfig.Instance is used below.
        AssetRegistry.Current.Add(new GameConfig());
        GameConfig.Instance.isDev = true;
        GameConfig.Instance._gameAPILinkDev = _server.BaseUrl;
        HostInfo.Reload();
        WebRequestManager.isUnauthorized = false;
        UserInfo.AccessToken = "TOKEN-1";
        // Two adapters with an IPv4 address each, so the choice between them is tested: the wlan0
        // address is expected although eth0 is listed first. With IPv6 unsupported, the fe80::1
        // address must not be reported.
        PlatformServices.Install(_rt.Runtime, new DeviceInfo(new[]
        {
            new NetworkInterfaceInfo("eth0", new[] { IPAddress.Parse("10.0.0.2"), IPAddress.Parse("fe80::1") }),
            new NetworkInterfaceInfo("wlan0", new[] { IPAddress.Parse("192.168.1.7") }),
        }, supportsIPv6: false));
    }

    public void Dispose()
    {
        // HostInfo, the token and the handler are static and would otherwise carry over into
        // whichever test runs next.
        HostInfo.Reload();
        UserInfo.AccessToken = string.Empty;
        WebRequestManager.SetHandler(null);
        _server.Dispose();
        _rt.Dispose();
    }

    /// <summary>
    /// Returns the component so that a test can change its time-out before sending.
    /// </summary>
    private SablecourtWebRequestHandler AddHandler() => new SceneObject("Web").AddComponent<SablecourtWebRequestHandler>();

    private RequestSuccess Ok => r => _results.Add("ok " + r);
    /// <summary>
    /// Writes code before text, so a failure without any text reads "fail 0 " with a trailing
    /// space.
    /// </summary>
    private RequestError Fail => (r, c) => _results.Add("fail " + c + " " + r);

    private void PumpUntil(Func<bool> done)
    {
        // Measured in real time, because the server answers in real time whatever the runtime's
        // clock says.
        var limit = DateTime.UtcNow.AddSeconds(30);
        // The tick lets the runtime deliver finished requests; the short sleep gives the network
        // threads time to work. A request that never ends fails on the next line instead of
        // hanging the run.
        while (!done() && DateTime.UtcNow < limit) { _rt.Tick(); Thread.Sleep(1); }
        Assert.True(done(), "the request never ended");
    }

    [Fact]
    public void LogOut_posts_an_empty_body_with_json_bearer_and_override_headers()
    {
        AddHandler();
        _server.Route("POST", HostInfo.LOG_OUT, 200, "{}");
        SDK.LogOut(Ok, Fail);
        PumpUntil(() => _results.Count == 1);
        var got = Assert.Single(_server.Requests);
        Assert.Equal(HostInfo.LOG_OUT, got.Path);
        // A post without parameters sends no bytes at all, not an empty JSON object, and still
        // declares the JSON content type.
        Assert.Empty(got.Body);
        Assert.Equal("application/json", got.Header("Content-Type"));
        Assert.Equal("application/json", got.Header("Accept"));
        Assert.Equal("Bearer TOKEN-1", got.Header("Authorization"));
        Assert.Equal("POST", got.Header("X-HTTP-Method-Overide"));
        Assert.Equal("ok {}", _results[0]);
        // The token travels in a header, so logging the headers in full would break this.
        Assert.DoesNotContain(_rt.LogSink.Messages(), m => m.Contains("TOKEN-1"));
    }

    [Fact]
    public void Login_and_Register_bodies_byte_for_byte()
    {
        AddHandler();
        _server.Route("POST", HostInfo.LOGIN, 200, "{}");
        SDK.Login("a@b.c", "999", Ok, Fail);
        SDK.Register("a@b.c", "999", Ok, Fail);
        PumpUntil(() => _results.Count == 2);
        var device = DeviceInfo.Current;
        // A JObject keeps its properties in insertion order, so the comparison also fixes field
        // order and indentation. The two bodies differ only in otpType, 1 or 2.
        string Body(int otpType) => new JObject
        {
            ["serviceCode"] = "Tarnwick", ["email"] = "a@b.c", ["otpType"] = otpType, ["otp"] = "999", ["loginType"] = 4,
            ["loginIP"] = "192.168.1.7", ["deviceID"] = device.UniqueId, ["deviceName"] = device.Model,
        }.ToString(Newtonsoft.Json.Formatting.Indented);
        // Both requests are under way together and may arrive in either order, so both sides are
        // sorted before comparing.
        var bodies = _server.Requests.Select(r => r.BodyText).OrderBy(b => b).ToArray();
        Assert.Equal(new[] { Body(1), Body(2) }.OrderBy(b => b), bodies);
        Assert.Equal(32, device.UniqueId.Length);
        // The id sent to the server must be the one kept in the preferences.
        Assert.Equal(device.UniqueId, _rt.Runtime.Preferences.GetString(DeviceInfo.UniqueIdKey));
        var log = string.Join("\n", _rt.LogSink.Messages());
        Assert.DoesNotContain(device.UniqueId, log);
        Assert.DoesNotContain("a@b.c", log);
    }

    [Fact]
    public void GetServerConfig_on_another_server_gets_the_exact_address_and_no_bearer()
    {
        AddHandler();
        // A second server has another address than the game API, so the token set in the
        // constructor must not be sent to it.
        using var other = new TestWebServer();
        other.Route("GET", "/api/GameConfig/GameEnv", 200, "{\"lData\":[]}");
        GameConfig.Instance._serverAPILink = other.BaseUrl + "/api/GameConfig/GameEnv";
        SDK.GetServerConfig(Ok, Fail);
        PumpUntil(() => _results.Count == 1);
        var got = Assert.Single(other.Requests);
        // Nothing may be added to the configured address, not even a query.
        Assert.Equal("", got.Query);
        Assert.Empty(got.Body);
        Assert.Null(got.Header("Authorization"));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Handler_time_out_ends_a_silent_request_with_the_error()
    {
        // Kept far below the 30 seconds of PumpUntil, so the handler's own time-out is what ends
        // the request.
        AddHandler().DEFAULT_TIMEOUT = 1;
        _server.Hold("POST", HostInfo.HAS_EMAIL);
        SDK.CheckEmail("x@y.z", Ok, Fail);
        PumpUntil(() => _results.Count == 1);
        // Code 0 means that no HTTP status arrived; the text after it is empty.
        Assert.Equal("fail 0 ", _results[0]);
        Assert.Contains(_rt.LogSink.Messages(), m => m.StartsWith("Response at " + _server.BaseUrl + HostInfo.HAS_EMAIL + " with code: 0"));
    }

    [Fact]
    public void SendRequest_with_another_method_fails_at_once_with_code_0()
    {
        // A callback of its own shows which of the two error paths is taken. There is no handler
        // and no pumping here, so the answer must come inside the call.
        RequestError onNet = (r, c) => _results.Add("net " + c + " " + r);
        HTTPRequest.SendRequest(new RequestData(_server.BaseUrl + "/x", RequestMethod.PUT, null, null, null), Ok, Fail, onNet);
        Assert.Equal(new[] { "net 0 Unsupported request method PUT" }, _results);
    }

    [Fact]
    public void UploadImage_is_a_multipart_put_without_hooks_and_refuses_unreadable_or_large_files()
    {
        AddHandler();
        _server.Route("PUT", HostInfo.UPLOAD_DOG_IMAGE, 200, "{\"url\":\"u\"}");
        var dir = Path.Combine(Path.GetTempPath(), "qf-up-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "dog.png");
            // Four bytes matter below, where the upload limit is set to three.
            File.WriteAllBytes(file, new byte[] { 137, 80, 78, 71 });
            HTTPRequest.UploadImage(HostInfo.HOST + HostInfo.UPLOAD_DOG_IMAGE, file, (code, text) => _results.Add("up " + code + " " + text), e => _results.Add("err " + e));
            PumpUntil(() => _results.Count == 1);
            Assert.Equal("up 200 {\"url\":\"u\"}", _results[0]);
            var got = Assert.Single(_server.Requests);
            Assert.Equal("PUT", got.Method);
            Assert.StartsWith("multipart/form-data; boundary=", got.Header("Content-Type"));
            Assert.Contains("name=files; filename=dog.png", got.BodyText);
            Assert.Contains("Content-Type: image/png", got.BodyText);
            // Uploads skip the steps that add the bearer and write the "Request at" line; they log
            // a line of their own instead.
            Assert.Null(got.Header("Authorization"));
            Assert.DoesNotContain(_rt.LogSink.Messages(), m => m.StartsWith("Request at"));
            Assert.Contains("Upload file dog.png - " + file + " - " + HostInfo.HOST + HostInfo.UPLOAD_DOG_IMAGE, _rt.LogSink.Messages());

            // A missing file must end in the error callback, not in an exception thrown at the
            // caller.
            HTTPRequest.UploadImage(HostInfo.HOST + HostInfo.UPLOAD_DOG_IMAGE, Path.Combine(dir, "missing.png"), (c, t) => _results.Add("up"), e => _results.Add("err"));
            // One byte less than the file holds, so the same file that went through before is now
            // refused.
            HttpService.Current.MaxUploadBytes = 3;
            HTTPRequest.UploadImage(HostInfo.HOST + HostInfo.UPLOAD_DOG_IMAGE, file, (c, t) => _results.Add("up"), e => _results.Add(e));
            PumpUntil(() => _results.Count == 3);
            Assert.Equal("err", _results[1]);
            Assert.StartsWith("File too large: dog.png", _results[2]);
            // Still the one request from the first upload: both refusals happen before anything is
            // sent.
            Assert.Single(_server.Requests);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Bearer_over_plain_http_to_a_remote_host_is_refused_without_a_socket()
    {
        GameConfig.Instance._gameAPILinkDev = "http://api.example.invalid";
        // The constructor has already loaded the server's address, so the new one takes effect
        // only after another reload.
        HostInfo.Reload();
        // Takes the place of the real transport, so a request that got past the gate would be
        // counted instead of reaching the network.
        var recorder = new RecordingTransport();
        PlatformServices.Install(_rt.Runtime, new HttpService(recorder));
        AddHandler();
        SDK.CheckEmail("x@y.z", Ok, Fail);
        PumpUntil(() => _results.Count == 1);
        Assert.Equal("fail 0 " + WebRequestGate.PlainHttpRefusal, _results[0]);
        Assert.Equal(0, recorder.Sent);
        Assert.Contains(WebRequestGate.PlainHttpRefusal + ": http://api.example.invalid" + HostInfo.HAS_EMAIL, _rt.LogSink.Messages());
    }

    [Fact]
    public void Converters_and_addresses()
    {
        // An empty list in the answer gives an empty list, not null.
        Assert.Empty(SDK.ConvertToModelTrackList<BaseItemModel>("{\"lData\":[]}"));
        var boxes = BaseItemModel.ConvertToMarketBoxItemList("{\"lData\":[{\"tokenID\":\"7\",\"boxImage\":\"i.png\"}]}");
        Assert.Equal(("7", "i.png"), (boxes[0].tokenID, boxes[0].imageUrl));
        // The id may come as text or as a number, and the name may be missing.
        var services = TarnSDKService.ConvertServiceDic("{\"lData\":[{\"serviceID\":\"1\",\"serviceName\":\"in\"},{\"serviceID\":5}]}");
        Assert.Equal("in", services[ServiceCode.TOKEN_IN].ServiceName);
        // A repeated id throws instead of replacing the earlier entry, and an id that is not a
        // number throws a FormatException.
        Assert.Throws<ArgumentException>(() => TarnSDKService.ConvertServiceDic("{\"lData\":[{\"serviceID\":\"1\"},{\"serviceID\":\"1\"}]}"));
        Assert.Throws<FormatException>(() => TarnSDKService.ConvertServiceDic("{\"lData\":[{\"serviceID\":\"one\"}]}"));

        Assert.Equal("192.168.1.7", SDK.IPManager.GetIP(SDK.ADDRESSFAM.IPv4));
        Assert.Null(SDK.IPManager.GetIP(SDK.ADDRESSFAM.IPv6));
        Assert.Equal(4, SDK.GetSourceType());
    }

    /// <summary>
    /// Answers every request with 200 and an empty object, so a request that slipped through would
    /// show as a success as well as in the count.
    /// </summary>
    private sealed class RecordingTransport : HttpMessageHandler
    {
        public int Sent;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Sending may happen on another thread than the test's, hence the atomic increment.
            Interlocked.Increment(ref Sent);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{}") });
        }
    }
}
