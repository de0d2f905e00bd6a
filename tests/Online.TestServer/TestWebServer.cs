using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quarnfell.Online.TestServer;

/// <summary>One request the web server received, as it arrived.</summary>
public sealed record RecordedRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);

    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>A scripted answer: status, body and content type.</summary>
public sealed record ScriptedAnswer(int Status, string Body, string ContentType = "application/json");

/// <summary>
/// A minimal web server for tests on http://127.0.0.1 with a port the system picks. Each test scripts its routes
/// (method and path); every request is recorded. A route with <see cref="Hold"/> never answers until the server stops.
/// </summary>
public sealed class TestWebServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Func<RecordedRequest, ScriptedAnswer?>> _routes = new();
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    private readonly CancellationTokenSource _stopping = new();

    public TestWebServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(System.Net.IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(HandleAsync);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.Replace("localhost", "127.0.0.1").TrimEnd('/');
        Port = new Uri(BaseUrl).Port;
    }

    /// <summary>"http://127.0.0.1:PORT", no trailing slash.</summary>
    public string BaseUrl { get; }

    public int Port { get; }

    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    /// <summary>Answers <paramref name="method"/> <paramref name="path"/> with <paramref name="answer"/>; null from the script holds the request.</summary>
    public void Route(string method, string path, Func<RecordedRequest, ScriptedAnswer?> answer) => _routes[method.ToUpperInvariant() + " " + path] = answer;

    public void Route(string method, string path, int status, string body, string contentType = "application/json") =>
        Route(method, path, _ => new ScriptedAnswer(status, body, contentType));

    /// <summary>Takes the request and never answers it.</summary>
    public void Hold(string method, string path) => Route(method, path, _ => null);

    private async Task HandleAsync(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in context.Request.Headers) headers[name] = values.ToString();
        var recorded = new RecordedRequest(context.Request.Method, context.Request.Path.Value ?? "", context.Request.QueryString.Value ?? "", headers, body.ToArray());
        _requests.Enqueue(recorded);
        ScriptedAnswer? answer;
        if (_routes.TryGetValue(recorded.Method + " " + recorded.Path, out var script)) answer = script(recorded);
        else answer = new ScriptedAnswer(404, "");
        if (answer is null)
        {
            try { await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token, context.RequestAborted).Token); }
            catch (OperationCanceledException) { }
            return;
        }
        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = answer.ContentType;
        await context.Response.WriteAsync(answer.Body);
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5))) await _app.StopAsync(limit.Token);
        await _app.DisposeAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
