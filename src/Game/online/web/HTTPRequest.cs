/*
 * Starts web-service calls as routines on a single persistent component and supplies the headers
 * those calls carry. A RequestData describes one call; SendRequest picks the matching RestClient
 * routine and runs it on the singleton, and the result comes back through the three callbacks.
 * SablecourtWebRequestHandler registers with WebRequestManager and adds the JSON headers, the
 * token, the caller's headers and the time-out while a request is being prepared. Image uploads
 * take a separate path: they build and send their own exchange and report straight to the caller's
 * two callbacks.
 */
using System.Collections;
using Brennix.Sablecourt.User;
using Brennix.WebRequest;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;
using Quarnfell.Engine.Web;

namespace Brennix.Sablecourt.HTTP;

/// <summary>One request of the web service: full address, method, body or query, extra GET headers, options.</summary>
public sealed class RequestData
{
    public RequestData(string url, RequestMethod method, JObject? requestData, JObject? headerData, RequestOptionalArguments? optionalArguments)
    {
        this.url = url;
        this.method = method;
        this.requestData = requestData;
        this.headerData = headerData;
        this.optionalArguments = optionalArguments;
    }

    public string url { get; set; }
    /// <summary>
    /// For POST this becomes the JSON body; for GET its properties become the query string. Null
    /// means no body or no query.
    /// </summary>
    public JObject? requestData { get; set; }
    public JObject? headerData { get; set; }
    public RequestMethod method { get; set; }
    public RequestOptionalArguments? optionalArguments { get; set; }
}

/// <summary>The component the web-service requests run on (one, kept across scene loads).</summary>
public sealed class HTTPRequest : Singleton<HTTPRequest>
{
    protected override void OnCreated()
    {
        base.OnCreated();
        // Only the component that the base class has settled on as Instance is kept, so this check
        // has to follow base.OnCreated.
        if (Instance == this) Objects.KeepAcrossLoads(SceneObject);
    }

    /// <summary>POST and GET (with query) only; any other method fails with "Unsupported request method …" and code 0.</summary>
    public static void SendRequest(RequestData data, RequestSuccess? onSuccess, RequestError? onServerFail, RequestError? onNetworkFail)
    {
        switch (data.method)
        {
            case RequestMethod.POST:
                Instance.StartRoutine(RestClient.POST(data.url, data.requestData, onSuccess, onServerFail, onNetworkFail, data.optionalArguments));
                return;
            case RequestMethod.GET:
                Instance.StartRoutine(RestClient.GET(data.url, data.requestData, onSuccess, onServerFail, onNetworkFail, data.headerData, data.optionalArguments));
                return;
            default:
                // This failure is reported at once, before SendRequest returns, and no routine
                // starts. The network callback is preferred and the server callback is used only
                // when the first is null, the same order RestClient uses for transport errors.
                var text = "Unsupported request method " + data.method;
                Log.Warning(text + ": " + LogMask.Url(data.url));
                (onNetworkFail ?? onServerFail)?.Invoke(text, 0);
                return;
        }
    }

    /// <summary>A multipart PUT of the file (field "files", "image/png"); no hooks, headers or token.</summary>
    public static void UploadImage(string api, string filePath, Action<long, string>? responseSuccess, Action<string>? responseFail) =>
        Instance.StartRoutine(Upload(api, filePath, responseSuccess, responseFail));

    /// <summary>A request to <paramref name="api"/> whose body is the one multipart section.</summary>
    public HttpExchange CreateHandlerUpload(string api, MultipartSection section) => HttpExchange.PutMultipart(api, new[] { section });

    private static IEnumerator Upload(string api, string filePath, Action<long, string>? responseSuccess, Action<string>? responseFail)
    {
        // The part after the last slash is the name sent with the file: "a/b/dog.png" gives
        // "dog.png", and a path without a slash is used whole.
        var slash = filePath.LastIndexOf('/');
        var fileName = slash < 0 ? filePath : filePath.Substring(slash + 1);
        Log.Info("Upload file " + fileName + " - " + filePath + " - " + LogMask.Url(api));
        byte[] bytes;
        string? refusal = null;
        try
        {
            // The length is checked before reading, so an oversized file is never loaded into
            // memory. A file of exactly the limit is accepted. A missing file throws here and is
            // turned into a refusal by the catch below.
            var length = new FileInfo(filePath).Length;
            var limit = HttpService.Current.MaxUploadBytes;
            if (length > limit)
            {
                refusal = "File too large: " + fileName + " is " + length + " bytes, the limit is " + limit;
                bytes = Array.Empty<byte>();
            }
            else
            {
                bytes = File.ReadAllBytes(filePath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            refusal = e.Message;
            bytes = Array.Empty<byte>();
        }
        // Both refusal routes meet here, outside the try, so an exception thrown by the callback
        // is not taken for a read failure. The empty arrays assigned above only satisfy the
        // compiler; they are not sent, because the routine ends here.
        if (refusal is not null)
        {
            Log.Error(refusal);
            responseFail?.Invoke(refusal);
            yield break;
        }
        // The using declaration keeps the exchange alive across the waiting loop and the
        // callbacks, then disposes it when the routine ends.
        using var www = Instance.CreateHandlerUpload(api, new MultipartSection("files", bytes, fileName, "image/png"));
        www.Send();
        while (!www.IsDone) yield return null;
        if (www.Error is null)
        {
            Log.Info("Upload success:\n" + LogMask.Text(www.Text));
            responseSuccess?.Invoke(www.StatusCode, www.Text);
        }
        else
        {
            Log.Error(www.Error);
            responseFail?.Invoke(www.Error);
        }
    }
}

/// <summary>
/// The web service's handler: JSON headers, the bearer token (only to the service's own address), one header per
/// argument, and a <see cref="DEFAULT_TIMEOUT"/> time-out. Installs itself when it wakes.
/// </summary>
public sealed class SablecourtWebRequestHandler : Component, IWebRequestHandler
{
    /// <summary>
    /// In seconds. It is read each time headers are generated, so a changed value affects later
    /// requests and not those already prepared.
    /// </summary>
    public int DEFAULT_TIMEOUT = 20;

    protected override void OnCreated() => WebRequestManager.SetHandler(this);

    public void OnRequest(string url, JContainer? requestArgs) { }

    public void OnResponse(string url, string? responseArgs, string? error, HttpExchange context) { }

    public void GenerateHeader(HttpExchange www, JObject? args, bool isTimeOut)
    {
        www.SetRequestHeader("Content-Type", "application/json");
        www.SetRequestHeader("Accept", "application/json");
        // The token is read anew for each request, so a renewed one is picked up by the next call.
        // The test uses the exchange's own address, query included.
        if (HostInfo.IsUnderHost(www.Url)) www.SetRequestHeader("Authorization", "Bearer " + UserInfo.AccessToken);
        // Caller headers are set after the standard ones. Strings go out without JSON quotes,
        // other values as compact JSON: 5 becomes "5" and true becomes "true".
        if (args is not null)
            foreach (var property in args.Properties())
                www.SetRequestHeader(property.Name, property.Value.Type == JTokenType.String ? (string)property.Value! : property.Value.ToString(Newtonsoft.Json.Formatting.None));
        if (isTimeOut) www.TimeoutSeconds = DEFAULT_TIMEOUT;
    }

    /// <summary>
    /// These hooks are empty because this handler contributes only headers and a time-out.
    /// </summary>
    public void OnStartRequest() { }
    public void OnFinish() { }
    public void ShowLoading() { }
    public void HideLoading() { }
    public void OnServerError(HttpExchange www, long errorCode, string? response) { }
    public void OnNetworkError(HttpExchange www, long errorCode, string? response) { }
}
