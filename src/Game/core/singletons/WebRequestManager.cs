using Brennix.Base;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;

namespace Brennix.WebRequest;

/// <summary>
/// One HTTP request of the web-service client as its hooks see it: the address, the method, the headers the
/// handler sets, the time-out, and once finished the status code, the body and the transport error.
/// </summary>
public sealed class WebRequest
{
    public WebRequest(string url, string method = "GET")
    {
        Url = url;
        Method = method;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Request headers in the order they were set; setting a name again replaces its value.</summary>
    public List<KeyValuePair<string, string>> Headers { get; } = new();

    /// <summary>Seconds before the request gives up; 0 waits as long as the transport does.</summary>
    public int Timeout { get; set; }

    public long ResponseCode { get; set; }

    public string? ResponseText { get; set; }

    public string? Error { get; set; }

    public void SetRequestHeader(string name, string value)
    {
        for (var i = 0; i < Headers.Count; i++)
        {
            if (!string.Equals(Headers[i].Key, name, StringComparison.OrdinalIgnoreCase)) continue;
            Headers[i] = new KeyValuePair<string, string>(name, value);
            return;
        }
        Headers.Add(new KeyValuePair<string, string>(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var (key, value) in Headers)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return value;
        return null;
    }
}

/// <summary>The hooks every web request passes, in the order the client calls them (see <see cref="WebRequestManager"/>).</summary>
public interface IWebRequestHandler
{
    void OnRequest(string url, JContainer? requestArgs);
    void OnResponse(string url, string? responseArgs, string? error, WebRequest context);
    void GenerateHeader(WebRequest www, JObject? args, bool isTimeOut);
    void OnStartRequest();
    void OnFinish();
    void ShowLoading();
    void HideLoading();
    void OnServerError(WebRequest www, long errorCode, string? response);
    void OnNetworkError(WebRequest www, long errorCode, string? response);
}

/// <summary>
/// Stands in until a product installs its own handler: JSON content and accept headers, one header per property
/// of the arguments, and a 20-second time-out when asked. Every other hook does nothing.
/// </summary>
public sealed class DefaultWebRequestHandler : IWebRequestHandler
{
    public const int TIMEOUT = 20;

    public void OnRequest(string url, JContainer? requestArgs) { }

    public void OnResponse(string url, string? responseArgs, string? error, WebRequest context) { }

    public void GenerateHeader(WebRequest www, JObject? args, bool isTimeOut)
    {
        www.SetRequestHeader("Content-Type", "application/json");
        www.SetRequestHeader("Accept", "application/json");
        if (args is not null)
            foreach (var property in args.Properties())
                www.SetRequestHeader(property.Name, property.Value.Type == JTokenType.String ? (string)property.Value! : property.Value.ToString(Newtonsoft.Json.Formatting.None));
        if (isTimeOut) www.Timeout = TIMEOUT;
    }

    public void OnStartRequest() { }

    public void OnFinish() { }

    public void ShowLoading() { }

    public void HideLoading() { }

    public void OnServerError(WebRequest www, long errorCode, string? response) { }

    public void OnNetworkError(WebRequest www, long errorCode, string? response) { }
}

/// <summary>
/// The replaceable web-request handler: each hook goes to the current handler. Requests and responses are also
/// logged, and a 401 response marks the session unauthorized.
/// </summary>
public sealed class WebRequestManager : HandlerManager<WebRequestManager, IWebRequestHandler, DefaultWebRequestHandler>
{
    public const long RESPONSE_UNAUTHORIZED = 401;

    /// <summary>Set when a response came back 401 (the session's tokens need refreshing).</summary>
    public static bool isUnauthorized;

    public static bool CheckUnauthorized(long responseCode) => responseCode == RESPONSE_UNAUTHORIZED;

    public static void OnRequest(string url, JContainer? requestArgs)
    {
        Log.Info(string.Format("Request at {0} with args: {1}", url, requestArgs?.ToString(Newtonsoft.Json.Formatting.None) ?? string.Empty));
        CurrentHandler.OnRequest(url, requestArgs);
    }

    public static void OnResponse(string url, string? responseArgs, string? error, WebRequest context)
    {
        Log.Info(string.Format("Response at {0} with code: {1} \n args: {2}", url, context.ResponseCode, responseArgs));
        CurrentHandler.OnResponse(url, responseArgs, error, context);
        if (CheckUnauthorized(context.ResponseCode)) isUnauthorized = true;
    }

    public static void GenerateHeader(WebRequest www, JObject? args, bool isTimeOut) => CurrentHandler.GenerateHeader(www, args, isTimeOut);

    public static void OnStartRequest() => CurrentHandler.OnStartRequest();

    public static void OnFinish() => CurrentHandler.OnFinish();

    public static void ShowLoading() => CurrentHandler.ShowLoading();

    public static void HideLoading() => CurrentHandler.HideLoading();

    public static void OnServerError(WebRequest www, long errorCode, string? response) => CurrentHandler.OnServerError(www, errorCode, response);

    public static void OnNetworkError(WebRequest www, long errorCode, string? response) => CurrentHandler.OnNetworkError(www, errorCode, response);
}
