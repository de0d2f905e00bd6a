using Brennix.Base;
using Brennix.Sablecourt.User;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;
using Quarnfell.Engine.Web;

namespace Brennix.WebRequest;

/// <summary>The hooks every web request passes, in the order the client calls them (see <see cref="RestClient"/>).</summary>
public interface IWebRequestHandler
{
    void OnRequest(string url, JContainer? requestArgs);
    void OnResponse(string url, string? responseArgs, string? error, HttpExchange context);
    void GenerateHeader(HttpExchange www, JObject? args, bool isTimeOut);
    void OnStartRequest();
    void OnFinish();
    void ShowLoading();
    void HideLoading();
    void OnServerError(HttpExchange www, long errorCode, string? response);
    void OnNetworkError(HttpExchange www, long errorCode, string? response);
}

/// <summary>
/// Stands in until a product installs its own handler: JSON content and accept headers, one header per property
/// of the arguments, and a 20-second time-out when asked. Every other hook does nothing.
/// </summary>
public class DefaultWebRequestHandler : IWebRequestHandler
{
    public const int TIMEOUT = 20;

    public virtual void OnRequest(string url, JContainer? requestArgs) { }

    public virtual void OnResponse(string url, string? responseArgs, string? error, HttpExchange context) { }

    public virtual void GenerateHeader(HttpExchange www, JObject? args, bool isTimeOut)
    {
        www.SetRequestHeader("Content-Type", "application/json");
        www.SetRequestHeader("Accept", "application/json");
        if (args is not null)
            foreach (var property in args.Properties())
                www.SetRequestHeader(property.Name, property.Value.Type == JTokenType.String ? (string)property.Value! : property.Value.ToString(Newtonsoft.Json.Formatting.None));
        if (isTimeOut) www.TimeoutSeconds = TIMEOUT;
    }

    public virtual void OnStartRequest() { }

    public virtual void OnFinish() { }

    public virtual void ShowLoading() { }

    public virtual void HideLoading() { }

    public virtual void OnServerError(HttpExchange www, long errorCode, string? response) { }

    public virtual void OnNetworkError(HttpExchange www, long errorCode, string? response) { }
}

/// <summary>
/// The replaceable web-request handler: each hook goes to the current handler. Requests and responses are also
/// logged with their secrets masked (headers never), and a run of 401 responses starts one reconnection.
/// </summary>
public sealed class WebRequestManager : HandlerManager<WebRequestManager, IWebRequestHandler, DefaultWebRequestHandler>
{
    public const long RESPONSE_UNAUTHORIZED = 401;

    /// <summary>Set by a 401 response, cleared by any other: while set, further 401s start no new reconnection.</summary>
    public static bool isUnauthorized;

    public static bool CheckUnauthorized(long responseCode) => responseCode == RESPONSE_UNAUTHORIZED;

    public static void OnRequest(string url, JContainer? requestArgs)
    {
        Log.Info(string.Format("Request at {0} with args: {1}", LogMask.Url(url), requestArgs is null ? string.Empty : LogMask.Json(requestArgs)));
        CurrentHandler.OnRequest(url, requestArgs);
    }

    public static void OnResponse(string url, string? responseArgs, string? error, HttpExchange context)
    {
        Log.Info(string.Format("Response at {0} with code: {1} \n args: {2}", LogMask.Url(url), context.StatusCode, LogMask.Text(responseArgs)));
        CurrentHandler.OnResponse(url, responseArgs, error, context);
        if (CheckUnauthorized(context.StatusCode))
        {
            if (isUnauthorized) return;
            UserInfo.Reconnect();
            isUnauthorized = true;
        }
        else
        {
            isUnauthorized = false;
        }
    }

    public static void GenerateHeader(HttpExchange www, JObject? args, bool isTimeOut) => CurrentHandler.GenerateHeader(www, args, isTimeOut);

    public static void OnStartRequest() => CurrentHandler.OnStartRequest();

    public static void OnFinish() => CurrentHandler.OnFinish();

    public static void ShowLoading() => CurrentHandler.ShowLoading();

    public static void HideLoading() => CurrentHandler.HideLoading();

    public static void OnServerError(HttpExchange www, long errorCode, string? response) => CurrentHandler.OnServerError(www, errorCode, response);

    public static void OnNetworkError(HttpExchange www, long errorCode, string? response) => CurrentHandler.OnNetworkError(www, errorCode, response);
}
