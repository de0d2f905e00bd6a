/*
 * Drives HttpExchange over real sockets against an in-process test server. A typical test
 * registers a route, builds an exchange, calls Send and then hands it to Pump, which ticks the
 * runtime until IsDone, because a completion becomes visible only during a tick. The outcome is
 * then checked from both ends: status, error and text on the exchange, and the requests the server
 * recorded. xUnit builds a new instance for each test case, so routes and recorded requests do not
 * carry over.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quarnfell.Engine.Web;
using Quarnfell.Online.TestServer;

namespace Quarnfell.Engine.Tests.Web;

public sealed class HttpExchangeTests : IDisposable
{
    private readonly TestRuntime _t = new();
    private readonly TestWebServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _t.Dispose();
    }

    /// <summary>Ticks frames until the exchange is done; bounded so a lost completion fails instead of hanging.</summary>
    private void Pump(HttpExchange exchange)
    {
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!exchange.IsDone && DateTime.UtcNow < limit)
        {
            _t.Tick();
            // Yields briefly so network work on other threads can advance; skipped once the tick
            // has finished the exchange.
            if (!exchange.IsDone) Thread.Sleep(1);
        }
        Assert.True(exchange.IsDone, "the exchange never finished");
    }

    [Fact]
    public void Get_completion_shows_only_in_a_later_frame_step_with_headers_sent()
    {
        _server.Route("GET", "/hello", 200, "{\"ok\":1}");
        var exchange = HttpExchange.Get(_server.BaseUrl + "/hello?a=1");
        exchange.SetRequestHeader("Accept", "application/json");
        exchange.SetRequestHeader("X-Test", "one");
        // Same name in another case: the later value must replace "one", so the server sees only
        // "two".
        exchange.SetRequestHeader("x-test", "two");
        exchange.Send();
        // The answer may already have arrived on a pool thread: it is not visible until a frame step runs.
        SpinWait.SpinUntil(() => _server.Requests.Count == 1, TimeSpan.FromSeconds(10));
        // A recorded request does not mean its answer is back yet. The pause gives it time to
        // arrive, so IsDone staying false points to the missing tick and not to a slow reply.
        Thread.Sleep(50);
        Assert.False(exchange.IsDone);
        Pump(exchange);

        Assert.Null(exchange.Error);
        Assert.Equal(200, exchange.StatusCode);
        Assert.Equal("{\"ok\":1}", exchange.Text);
        var request = Assert.Single(_server.Requests);
        Assert.Equal("?a=1", request.Query);
        Assert.Equal("two", request.Header("X-Test"));
        Assert.Equal("application/json", request.Header("Accept"));
        Assert.Equal(0, HttpService.Current.InFlight);
    }

    [Theory]
    [InlineData(404, "HTTP 404 Not Found")]
    [InlineData(500, "HTTP 500 Internal Server Error")]
    [InlineData(401, "HTTP 401 Unauthorized")]
    public void Every_non_success_status_gets_an_error_text_and_keeps_the_body(int status, string error)
    {
        _server.Route("GET", "/x", status, "{\"why\":\"no\"}");
        var exchange = HttpExchange.Get(_server.BaseUrl + "/x");
        exchange.Send();
        Pump(exchange);
        Assert.Equal(status, exchange.StatusCode);
        Assert.Equal(error, exchange.Error);
        Assert.Equal("{\"why\":\"no\"}", exchange.Text);
    }

    [Fact]
    public void A_closed_port_fails_with_status_0_and_the_socket_text()
    {
        // Port 0 lets the system pick a free port; stopping the listener leaves a port number
        // where nothing listens.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var exchange = HttpExchange.Get("http://127.0.0.1:" + port + "/");
        exchange.Send();
        Pump(exchange);
        Assert.Equal(0, exchange.StatusCode);
        // The wording depends on the operating system, so only its presence is checked.
        Assert.False(string.IsNullOrEmpty(exchange.Error));
    }

    [Fact]
    public void An_exchange_with_no_time_out_still_ends_at_the_service_ceiling()
    {
        _server.Hold("GET", "/silent");
        // The exchange's own limit is 0, meaning none, so this one-second ceiling has to end it,
        // well inside Pump's 30 seconds.
        HttpService.Current.MaxSeconds = 1;
        var exchange = HttpExchange.Get(_server.BaseUrl + "/silent");
        Assert.Equal(0, exchange.TimeoutSeconds);
        exchange.Send();
        Pump(exchange);
        Assert.Equal("Request timeout", exchange.Error);
        Assert.Equal(0, exchange.StatusCode);
    }

    [Fact]
    public void Bodies_arrive_as_sent_form_text_raw_bytes_and_multipart_sections()
    {
        _server.Route("POST", "/form", 200, "{}");
        _server.Route("PUT", "/raw", 200, "{}");
        _server.Route("PUT", "/files", 200, "{}");
        var form = HttpExchange.PostForm(_server.BaseUrl + "/form", "{\"a\":1}");
        form.SetRequestHeader("Content-Type", "application/json");
        // The bytes 0 and 255 would expose any detour through text, as 255 is never valid in
        // UTF-8.
        var raw = HttpExchange.Put(_server.BaseUrl + "/raw", new byte[] { 0, 1, 2, 255 });
        var png = new byte[] { 137, 80, 78, 71 };
        var multi = HttpExchange.PutMultipart(_server.BaseUrl + "/files", new[] { new MultipartSection("files", png, "cat.png", "image/png") });
        // All three are sent before the first is pumped, so they overlap and may reach the server
        // in any order.
        foreach (var e in new[] { form, raw, multi }) e.Send();
        foreach (var e in new[] { form, raw, multi }) Pump(e);

        // Looks requests up by path because arrival order is not fixed; ToDictionary throws if one
        // path was requested twice.
        var got = _server.Requests.ToDictionary(r => r.Path);
        Assert.Equal("{\"a\":1}", got["/form"].BodyText);
        Assert.Equal("application/json", got["/form"].Header("Content-Type"));
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, got["/raw"].Body);
        Assert.StartsWith("multipart/form-data; boundary=", multi.UploadContentType);
        Assert.Contains(multi.Boundary!, got["/files"].Header("Content-Type"));
        // Latin-1 maps each byte to one character, so the binary PNG bytes, 137 included, can be
        // searched for alongside the part headers.
        var text = Encoding.Latin1.GetString(got["/files"].Body);
        Assert.Contains("name=files", text);
        Assert.Contains("filename=cat.png", text);
        Assert.Contains("Content-Type: image/png", text);
        Assert.Contains(Encoding.Latin1.GetString(png), text);
    }

    [Fact]
    public void DownloadToFile_writes_the_body_to_the_path()
    {
        _server.Route("GET", "/file", 200, "payload", "application/octet-stream");
        var path = Path.Combine(Path.GetTempPath(), "qf-download-" + Guid.NewGuid().ToString("N"));
        try
        {
            var exchange = HttpExchange.Get(_server.BaseUrl + "/file");
            // The target path is set before Send, while the exchange has not started.
            exchange.DownloadToFile(path);
            exchange.Send();
            Pump(exchange);
            Assert.Null(exchange.Error);
            Assert.Equal("payload", File.ReadAllText(path));
        }
        finally { File.Delete(path); }
    }
}
