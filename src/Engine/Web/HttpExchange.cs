using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Quarnfell.Engine.Web;

/// <summary>One part of a multipart body: a text field, or a file with its name and content type.</summary>
public sealed record MultipartSection(string Name, byte[] Data, string? FileName = null, string? ContentType = null)
{
    public static MultipartSection Text(string name, string value) => new(name, Encoding.UTF8.GetBytes(value));
}

/// <summary>
/// The runtime's HTTP transport: one <see cref="HttpClient"/> for every exchange, and the frame step that makes
/// finished exchanges visible. A completion arrives on a pool thread and is only queued there; the frame-service
/// step of a later frame than the one the exchange was sent in sets <see cref="HttpExchange.IsDone"/>, so routines
/// wait with <c>WaitUntil</c> and every callback runs on the main thread.
/// </summary>
public sealed class HttpService : IFrameService, IDisposable
{
    /// <summary>An exchange with no time-out of its own still gives up after this many seconds.</summary>
    public const int DefaultMaxSeconds = 600;

    /// <summary>The largest file an image upload reads.</summary>
    public const long DefaultMaxUploadBytes = 8L * 1024 * 1024;

    private readonly HttpClient _client;
    private readonly ConcurrentQueue<HttpExchange> _finished = new();
    private readonly List<HttpExchange> _notYet = new();
    private int _inFlight;

    public HttpService(HttpMessageHandler? handler = null)
    {
        _client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        _client.Timeout = Timeout.InfiniteTimeSpan; // each exchange runs its own clock
    }

    /// <summary>Seconds after which an exchange with <see cref="HttpExchange.TimeoutSeconds"/> 0 fails.</summary>
    public int MaxSeconds { get; set; } = DefaultMaxSeconds;

    /// <summary>Bytes above which a file upload is refused before it is read.</summary>
    public long MaxUploadBytes { get; set; } = DefaultMaxUploadBytes;

    /// <summary>Exchanges sent and not yet visible as done.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>The current runtime's service, made with the real transport on first use.</summary>
    public static HttpService Current => Runtime.Current.Services.Get<HttpService>() ?? PlatformServices.Install(Runtime.Current, new HttpService());

    internal HttpClient Client => _client;

    internal void Started() => Interlocked.Increment(ref _inFlight);

    internal void Finished(HttpExchange exchange) => _finished.Enqueue(exchange);

    public void RunFrame(Runtime runtime)
    {
        if (_finished.IsEmpty && _notYet.Count == 0) return;
        var frame = runtime.FrameCount;
        for (var i = 0; i < _notYet.Count; i++) _finished.Enqueue(_notYet[i]);
        _notYet.Clear();
        while (_finished.TryDequeue(out var exchange))
        {
            if (exchange.SentFrame >= frame) { _notYet.Add(exchange); continue; }
            Interlocked.Decrement(ref _inFlight);
            exchange.MarkDone();
        }
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>
/// One HTTP request and its answer. Build it with a factory (GET, form POST of a text, multipart POST/PUT, PUT of
/// bytes, DELETE), set headers and <see cref="TimeoutSeconds"/>, then <see cref="Send"/>. Once <see cref="IsDone"/>:
/// <see cref="StatusCode"/> (0 when nothing came back), <see cref="Error"/> (null only when the transport and the
/// status both succeeded: "HTTP 404 Not Found", "Request timeout", or the socket's text), <see cref="Text"/> and
/// <see cref="Bytes"/>.
/// </summary>
public sealed class HttpExchange : IDisposable
{
    private static readonly HashSet<string> ContentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Type", "Content-Length", "Content-Encoding", "Content-Language", "Content-Disposition", "Content-MD5",
        "Content-Range", "Content-Location", "Expires", "Last-Modified", "Allow",
    };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly IReadOnlyList<MultipartSection>? _sections;
    private CancellationTokenSource? _cts;
    private string? _downloadPath;
    private bool _sent;
    private bool _disposed;

    /// <summary>The error of an answer whose body passed <see cref="MaxResponseBytes"/>.</summary>
    public const string TooLargeError = "Download too large";

    // Written by the pool thread while the body streams in; read at any time through Volatile.
    private long _received;
    private long _expected = -1;

    // Written by the pool thread before the exchange is queued; read on the main thread only after IsDone.
    private long _statusCode;
    private string? _error;
    private byte[] _bytes = Array.Empty<byte>();
    private string? _text;

    private HttpExchange(string url, string method, byte[]? upload, string? uploadType, IReadOnlyList<MultipartSection>? sections)
    {
        Url = url;
        Method = method;
        UploadBytes = upload;
        UploadContentType = uploadType;
        _sections = sections;
        if (sections is not null)
        {
            Boundary = "----qf" + Guid.NewGuid().ToString("N");
            UploadContentType = "multipart/form-data; boundary=" + Boundary;
        }
    }

    public static HttpExchange Get(string url) => new(url, "GET", null, null, null);

    /// <summary>A POST of <paramref name="text"/> as UTF-8 (form-encoded unless a "Content-Type" header says otherwise).</summary>
    public static HttpExchange PostForm(string url, string text) =>
        new(url, "POST", Encoding.UTF8.GetBytes(text), "application/x-www-form-urlencoded", null);

    /// <summary>A POST of raw bytes (none: an empty body).</summary>
    public static HttpExchange Post(string url, byte[]? data, string? contentType = null) => new(url, "POST", data ?? Array.Empty<byte>(), contentType, null);

    public static HttpExchange PostMultipart(string url, IReadOnlyList<MultipartSection> sections) => new(url, "POST", null, null, sections);

    public static HttpExchange PutMultipart(string url, IReadOnlyList<MultipartSection> sections) => new(url, "PUT", null, null, sections);

    public static HttpExchange Put(string url, byte[]? data, string? contentType = null) => new(url, "PUT", data ?? Array.Empty<byte>(), contentType, null);

    public static HttpExchange Delete(string url) => new(url, "DELETE", null, null, null);

    public string Url { get; }

    public string Method { get; }

    /// <summary>The raw body sent (null for GET, DELETE and multipart).</summary>
    public byte[]? UploadBytes { get; }

    /// <summary>The body's content type; for multipart "multipart/form-data; boundary=…".</summary>
    public string? UploadContentType { get; }

    public string? Boundary { get; }

    /// <summary>Whole seconds before the exchange fails with "Request timeout"; 0 leaves the service's ceiling.</summary>
    public int TimeoutSeconds { get; set; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>
    /// Bytes of answer body above which the exchange stops reading and fails with "Download too large" (a length
    /// the server announces above it fails before any byte is read); 0 sets no limit.
    /// </summary>
    public long MaxResponseBytes { get; set; }

    /// <summary>Body bytes received so far (readable while the exchange runs).</summary>
    public long BytesReceived => Volatile.Read(ref _received);

    /// <summary>
    /// 0 to 1: the part of the announced body length received so far; 0 while the length is unknown, 1 once done.
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            var expected = Volatile.Read(ref _expected);
            return expected <= 0 ? 0f : Math.Min(1f, Volatile.Read(ref _received) / (float)expected);
        }
    }

    public bool IsDone { get; private set; }

    public long StatusCode => IsDone ? _statusCode : 0;

    public string? Error => IsDone ? _error : null;

    public byte[] Bytes => IsDone ? _bytes : Array.Empty<byte>();

    public string Text => IsDone ? _text ??= Encoding.UTF8.GetString(_bytes) : string.Empty;

    internal int SentFrame { get; private set; }

    /// <summary>Sets a request header; setting a name again replaces its value (names compare without case).</summary>
    public void SetRequestHeader(string name, string value)
    {
        for (var i = 0; i < _headers.Count; i++)
        {
            if (!string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase)) continue;
            _headers[i] = new KeyValuePair<string, string>(name, value);
            return;
        }
        _headers.Add(new KeyValuePair<string, string>(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var (key, value) in _headers)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return value;
        return null;
    }

    /// <summary>Writes the answer's body to <paramref name="path"/> instead of keeping it (call before <see cref="Send"/>).</summary>
    public void DownloadToFile(string path)
    {
        if (_sent) throw new InvalidOperationException("DownloadToFile must be called before Send.");
        _downloadPath = path;
    }

    /// <summary>Starts the exchange on the current runtime's <see cref="HttpService"/>; a second call does nothing.</summary>
    public void Send() => Send(HttpService.Current);

    public void Send(HttpService service)
    {
        if (_sent) return;
        if (_disposed) throw new ObjectDisposedException(nameof(HttpExchange));
        _sent = true;
        SentFrame = Runtime.HasCurrent ? Runtime.Current.FrameCount : 0;
        var seconds = TimeoutSeconds > 0 ? TimeoutSeconds : service.MaxSeconds;
        _cts = new CancellationTokenSource();
        service.Started();
        HttpRequestMessage message;
        try
        {
            message = BuildMessage();
        }
        catch (Exception e) when (e is UriFormatException or FormatException or InvalidOperationException or ArgumentException)
        {
            _error = e.Message;
            service.Finished(this);
            return;
        }
        _ = RunAsync(service, message, seconds);
    }

    internal void MarkDone() => IsDone = true;

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), new Uri(Url, UriKind.Absolute));
        HttpContent? content = null;
        if (_sections is not null)
        {
            var multipart = new MultipartFormDataContent(Boundary!);
            foreach (var section in _sections)
            {
                var part = new ByteArrayContent(section.Data);
                if (section.ContentType is not null) part.Headers.ContentType = MediaTypeHeaderValue.Parse(section.ContentType);
                if (section.FileName is null) multipart.Add(part, section.Name);
                else multipart.Add(part, section.Name, section.FileName);
            }
            content = multipart;
        }
        else if (UploadBytes is not null)
        {
            content = new ByteArrayContent(UploadBytes);
            if (UploadContentType is not null) content.Headers.TryAddWithoutValidation("Content-Type", UploadContentType);
        }
        foreach (var (name, value) in _headers)
        {
            if (ContentHeaders.Contains(name))
            {
                if (_sections is not null && name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) continue;
                content ??= new ByteArrayContent(Array.Empty<byte>());
                content.Headers.Remove(name);
                content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.Remove(name);
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        message.Content = content;
        return message;
    }

    private async Task RunAsync(HttpService service, HttpRequestMessage message, int seconds)
    {
        var token = _cts!.Token;
        _cts.CancelAfter(TimeSpan.FromSeconds(seconds));
        try
        {
            using (message)
            using (var response = await service.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                _statusCode = (long)response.StatusCode;
                var announced = response.Content.Headers.ContentLength ?? -1;
                Volatile.Write(ref _expected, announced);
                // An HTTP error keeps its own text even when its body is too large to read.
                var tooLarge = response.IsSuccessStatusCode ? TooLargeError : StatusText(response);
                if (MaxResponseBytes > 0 && announced > MaxResponseBytes)
                {
                    _error = tooLarge;
                    return;
                }
                if (_downloadPath is not null)
                {
                    var temp = _downloadPath + ".part";
                    bool whole;
                    await using (var file = File.Create(temp))
                        whole = await ReadBodyAsync(response, file, token).ConfigureAwait(false);
                    if (!whole)
                    {
                        File.Delete(temp);
                        _error = tooLarge;
                        return;
                    }
                    File.Move(temp, _downloadPath, overwrite: true);
                }
                else
                {
                    // Room for the announced length, within reason: the header is the server's word only.
                    var body = new MemoryStream(announced > 0 ? (int)Math.Min(announced, 8L * 1024 * 1024) : 0);
                    if (!await ReadBodyAsync(response, body, token).ConfigureAwait(false))
                    {
                        _error = tooLarge;
                        return;
                    }
                    _bytes = body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
                }
                if (!response.IsSuccessStatusCode) _error = StatusText(response);
            }
        }
        catch (OperationCanceledException)
        {
            _statusCode = 0;
            _error = _disposed ? "Request aborted" : "Request timeout";
        }
        catch (Exception e)
        {
            _statusCode = 0;
            _error = TransportText(e);
        }
        finally
        {
            service.Finished(this);
        }
    }

    // Copies the body, counting it as it comes; false (reading stopped) once it passes the limit.
    private async Task<bool> ReadBodyAsync(HttpResponseMessage response, Stream into, CancellationToken token)
    {
        await using var from = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[81920];
        var limit = MaxResponseBytes;
        long total = 0;
        int n;
        while ((n = await from.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            total += n;
            Volatile.Write(ref _received, total);
            if (limit > 0 && total > limit) return false;
            await into.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
        }
        return true;
    }

    private static string StatusText(HttpResponseMessage response) =>
        "HTTP " + (int)response.StatusCode + " " + (response.ReasonPhrase ?? response.StatusCode.ToString());

    private static string TransportText(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
            if (inner is System.Net.Sockets.SocketException socket) return socket.Message;
        return e.Message;
    }

    /// <summary>Aborts an exchange still running (it ends with "Request aborted").</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }
}
