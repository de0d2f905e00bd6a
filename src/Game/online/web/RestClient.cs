/*
 * Builds, sends and resolves HTTP requests as routines that the caller must run on a component.
 * The public GET, POST, PUT, DELETE and POSTBINARY methods differ only in how they build the
 * exchange and its headers; they all end in Run, which drives one request from the first hook to
 * the last. Run hands a finished exchange to ResponseResolve, which separates transport and HTTP
 * failures from errors the service reports inside a 2xx body. A caller's callback takes the place
 * of the matching WebRequestManager error hook, so the hooks act as the fallback.
 */
using System.Collections;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;
using Quarnfell.Engine.Web;

namespace Brennix.WebRequest;

/// <summary>The request methods; their names are also the values of the method-override header.</summary>
public enum RequestMethod
{
    GET = 0,
    POST = 1,
    PUT = 2,
    DELETE = 3,
    /// <summary>
    /// The POSTBINARY routine sends "POST" in the override header, not this name. Renaming a member
    /// used for that header changes what goes over the wire, since the value comes from ToString.
    /// </summary>
    POSTBINARY = 4,
}

/// <summary>
/// Receives the raw body, which may be empty. It has been checked but not parsed for the receiver.
/// </summary>
public delegate void RequestSuccess(string response);

/// <summary>An error: the response text and the HTTP status (transport/HTTP errors) or the body's "responseCode".</summary>
public delegate void RequestError(string response, long responseCode);

/// <summary>How a request behaves around its sending. A request given none: no loading, no delay, a time-out.</summary>
public sealed class RequestOptionalArguments
{
    /// <summary>
    /// Created on first use. Its fields are writable and the instance is shared, so changing one
    /// changes the behaviour of every request that uses Default.
    /// </summary>
    private static RequestOptionalArguments? _default;

    /// <summary>
    /// Passing new options or Default shows the loading display, whereas passing null to a request
    /// selects None and shows nothing.
    /// </summary>
    public bool showLoading = true;
    /// <summary>
    /// When false, a displayed loading state stays up after the request and the caller has to hide
    /// it. It has no effect unless showLoading is on.
    /// </summary>
    public bool autoHideLoading = true;
    public bool useDelay;
    /// <summary>
    /// When false, the service's handler leaves the exchange's time-out untouched.
    /// </summary>
    public bool isTimeOut = true;

    public RequestOptionalArguments() { }

    public RequestOptionalArguments(bool showLoading, bool autoHideLoading = true, bool useDelay = false, bool isTimeOut = true)
    {
        this.showLoading = showLoading;
        this.autoHideLoading = autoHideLoading;
        this.useDelay = useDelay;
        this.isTimeOut = isTimeOut;
    }

    /// <summary>One shared instance with the constructor's values.</summary>
    public static RequestOptionalArguments Default => _default ??= new RequestOptionalArguments();

    internal static readonly RequestOptionalArguments None = new(false, false, false, true);
}

/// <summary>The loading and error actions a handler may be given.</summary>
public sealed class RequestCallback
{
    public Action? ShowLoading;
    public Action? HideLoading;
    public Action<long>? ShowPopupError;
    public Action<long>? NetworkErrorResolve;

    public RequestCallback(Action? showLoading, Action? hideLoading, Action<long>? showPopupError, Action<long>? networkErrorResolve)
    {
        ShowLoading = showLoading;
        HideLoading = hideLoading;
        ShowPopupError = showPopupError;
        NetworkErrorResolve = networkErrorResolve;
    }
}

/// <summary>
/// The web client's requests. Each operation returns a routine (run it on a component) that passes the hooks of
/// <see cref="WebRequestManager"/> in a fixed order: request log, start, headers, loading, optional 0.5 s delay,
/// send, hide loading, then exactly one of the callbacks or error hooks.
/// </summary>
public static class RestClient
{
    /// <summary>
    /// Sent by POST, PUT, DELETE and POSTBINARY requests; GET requests do not add it.
    /// </summary>
    public const string METHOD_OVERRIDE_HEADER = "X-HTTP-Method-Overide";

    private static readonly WaitSeconds Delay = new(0.5f);

    // ---- GET ----------------------------------------------------------------------------------

    public static IEnumerator GET(string url, RequestSuccess? callback, RequestOptionalArguments? optionalArgs) =>
        Plain(url, callback, null, null, null, optionalArgs);

    public static IEnumerator GET(string url, RequestSuccess? callback, JObject? headerArgs, RequestOptionalArguments? optionalArgs) =>
        Plain(url, callback, null, null, headerArgs, optionalArgs);

    public static IEnumerator GET(string url, RequestSuccess? callback, RequestError? callbackErrorServer, RequestError? callbackErrorInternet, RequestOptionalArguments? optionalArgs) =>
        Plain(url, callback, callbackErrorServer, callbackErrorInternet, null, optionalArgs);

    public static IEnumerator GET(string url, RequestSuccess? callback, RequestError? callbackErrorServer, RequestError? callbackErrorInternet, JObject? headerArgs, RequestOptionalArguments? optionalArgs) =>
        Plain(url, callback, callbackErrorServer, callbackErrorInternet, headerArgs, optionalArgs);

    /// <summary>
    /// The query is built when this method is called, so later changes to args do not reach the
    /// address. The overloads without args use the address as given.
    /// </summary>
    public static IEnumerator GET(string url, JObject? args, RequestSuccess? callback, JObject? headerArgs, RequestOptionalArguments? optionalArgs) =>
        Plain(GetUrlBuilder(url, args), callback, null, null, headerArgs, optionalArgs);

    public static IEnumerator GET(string url, JObject? args, RequestSuccess? callback, RequestError? callbackErrorServer, RequestError? callbackErrorInternet, JObject? headerArgs, RequestOptionalArguments? optionalArgs) =>
        Plain(GetUrlBuilder(url, args), callback, callbackErrorServer, callbackErrorInternet, headerArgs, optionalArgs);

    /// <summary>
    /// The request hook receives null for its arguments because a GET has them in the address
    /// already. The headers are only those the caller passes.
    /// </summary>
    private static IEnumerator Plain(string url, RequestSuccess? callback, RequestError? server, RequestError? internet, JObject? headerArgs, RequestOptionalArguments? options) =>
        Run(url, null, () => HttpExchange.Get(url), headerArgs, true, callback, server, internet, options);

    // ---- POST, PUT, DELETE, binary ------------------------------------------------------------

    public static IEnumerator POST(string url, JContainer? args, RequestSuccess? callback, RequestOptionalArguments? optionalArgs) =>
        POST(url, args, callback, null, null, optionalArgs);

    /// <summary>
    /// The body is serialised inside the lambda, when the routine first advances, not when this
    /// method is called. Changing args between the two changes what is sent.
    /// </summary>
    public static IEnumerator POST(string url, JContainer? args, RequestSuccess? callback, RequestError? callbackErrorServer, RequestError? callbackErrorInternet, RequestOptionalArguments? optionalArgs) =>
        Run(url, args, () => HttpExchange.Post(url, Body(args)), GenerateHeader(RequestMethod.POST), true, callback, callbackErrorServer, callbackErrorInternet, optionalArgs);

    public static IEnumerator POST(string url, RequestSuccess? callback, RequestOptionalArguments? optionalArgs) =>
        POST(url, callback, null, null, optionalArgs);

    /// <summary>A form post whose body is the four characters "POST" (some servers refuse an empty one).</summary>
    public static IEnumerator POST(string url, RequestSuccess? callback, RequestError? callbackErrorServer, RequestError? callbackErrorInternet, RequestOptionalArguments? optionalArgs) =>
        Run(url, null, () => HttpExchange.PostForm(url, "POST"), GenerateHeader(RequestMethod.POST), true, callback, callbackErrorServer, callbackErrorInternet, optionalArgs);

    public static IEnumerator PUT(string url, JContainer? args, RequestSuccess? callback, RequestOptionalArguments? optionalArgs) =>
        PUT(url, args, callback, null, null, optionalArgs);

    public static IEnumerator PUT(string url, JContainer? args, RequestSuccess? callback, RequestError? callbackErrorServer, RequestError? callbackErrorInternet, RequestOptionalArguments? optionalArgs) =>
        Run(url, args, () => HttpExchange.Put(url, Body(args)), GenerateHeader(RequestMethod.PUT), true, callback, callbackErrorServer, callbackErrorInternet, optionalArgs);

    public static IEnumerator DELETE(string url, RequestSuccess? callback, RequestOptionalArguments? optionalArgs) =>
        DELETE(url, callback, null, null, optionalArgs);

    public static IEnumerator DELETE(string url, RequestSuccess? callback, RequestError? callbackErrorServer, RequestError? callbackErrorInternet, RequestOptionalArguments? optionalArgs) =>
        Run(url, null, () => HttpExchange.Delete(url), GenerateHeader(RequestMethod.DELETE), true, callback, callbackErrorServer, callbackErrorInternet, optionalArgs);

    /// <summary>A multipart post of <paramref name="data"/> as the field "logs"; it never gets the handler's time-out.</summary>
    public static IEnumerator POSTBINARY(string url, byte[] data, string fileName, RequestSuccess? callback, RequestError? callbackErrorServer, RequestError? callbackErrorInternet, RequestOptionalArguments? optionalArgs) =>
        Run(url, null, () => HttpExchange.PostMultipart(url, new[] { new MultipartSection("logs", data, fileName, "application/octet-stream") }),
            GenerateHeader(RequestMethod.POST), false, callback, callbackErrorServer, callbackErrorInternet, optionalArgs);

    /// <summary>
    /// Null args give a null body, while an empty object still gives the two characters "{}".
    /// </summary>
    private static byte[]? Body(JContainer? args) => args is null ? null : Encoding.UTF8.GetBytes(args.ToString(Formatting.Indented));

    /// <summary>
    /// As an iterator it does nothing until a component advances it, so even the request hook waits
    /// for that. The lambda delays building the exchange to the same moment, which lets the using
    /// declaration own it for the whole run.
    /// </summary>
    private static IEnumerator Run(string url, JContainer? requestArgs, Func<HttpExchange> build, JObject? headerArgs, bool timeOutAllowed,
        RequestSuccess? callback, RequestError? server, RequestError? internet, RequestOptionalArguments? optionalArgs)
    {
        OnRequest(url, requestArgs);
        var options = optionalArgs ?? RequestOptionalArguments.None;
        // Built before the optional delay, so the body and headers are already fixed while the
        // routine waits.
        using var www = build();
        GenerateHeader(www, headerArgs, timeOutAllowed && options.isTimeOut);
        // Comes after the handler's hook so that it overrides any time-out the handler may have
        // set. Only POSTBINARY reaches it.
        if (!timeOutAllowed) www.TimeoutSeconds = 0;
        if (options.showLoading) WebRequestManager.ShowLoading();
        if (options.useDelay) yield return Delay;
        // The gate is asked after the delay, directly before sending, so its answer is current. A
        // refusal takes the place of ResponseResolve: the loading display is hidden, the error
        // carries code 0 and the refusal text, and OnFinish and OnResponse do not run.
        if (!WebRequestGate.Allows(www, out var refusal))
        {
            if (options.showLoading && options.autoHideLoading) WebRequestManager.HideLoading();
            Log.Warning(refusal + ": " + LogMask.Url(www.Url));
            InternetErrorResolve(www, 0, refusal, internet ?? server);
            yield break;
        }
        www.Send();
        while (!www.IsDone) yield return null;
        // Hidden before the callbacks run, so a callback that shows loading for a follow-up
        // request does not have it removed by this one.
        if (options.showLoading && options.autoHideLoading) WebRequestManager.HideLoading();
        ResponseResolve(www, callback, server, internet);
    }

    // ---- pieces -------------------------------------------------------------------------------

    public static JObject GenerateHeader(RequestMethod method) => new() { [METHOD_OVERRIDE_HEADER] = method.ToString() };

    /// <summary>The address followed by "?name=value&amp;…" with names and values percent-encoded; null or empty args leave it unchanged.</summary>
    public static string GetUrlBuilder(string url, JObject? args)
    {
        // The address must not already carry a query when args are given, because the question
        // mark is added regardless. With {"id":5,"on":true}, "/a" becomes "/a?id=5&on=True".
        var builder = new StringBuilder(url).Append('?');
        if (args is not null)
            foreach (var property in args.Properties())
                builder.Append(Uri.EscapeDataString(property.Name)).Append('=').Append(Uri.EscapeDataString(ValueText(property.Value))).Append('&');
        // Drops the last character, which is the trailing "&" after at least one property, or the
        // "?" itself when there were none.
        builder.Length--;
        return builder.ToString();
    }

    /// <summary>
    /// Strings are used without JSON quotes, null gives "name=" with nothing after it, and booleans
    /// are capitalised, unlike in the handler's headers. Numbers, arrays and objects become compact
    /// JSON, which the caller then percent-encodes.
    /// </summary>
    private static string ValueText(JToken value) =>
        value.Type switch
        {
            JTokenType.String => (string)value!,
            JTokenType.Null => string.Empty,
            JTokenType.Boolean => (bool)value ? "True" : "False",
            _ => value.ToString(Formatting.None),
        };

    /// <summary>
    /// Also raises the start hook, so calling it counts as starting a request; call it once per
    /// exchange.
    /// </summary>
    public static void GenerateHeader(HttpExchange www, JObject? args, bool isTimeOut)
    {
        WebRequestManager.OnStartRequest();
        WebRequestManager.GenerateHeader(www, args, isTimeOut);
    }

    public static void OnRequest(string url, JContainer? requestArgs) => WebRequestManager.OnRequest(url, requestArgs);

    public static void OnResponse(string url, string? responseArgs, string? error, HttpExchange www) => WebRequestManager.OnResponse(url, responseArgs, error, www);

    /// <summary>Resolves a finished request into exactly one callback or error hook.</summary>
    public static void ResponseResolve(HttpExchange www, RequestSuccess? callback, RequestError? callbackErrorServer, RequestError? callbackErrorInternet)
    {
        // OnFinish and then OnResponse run for successes and failures alike, before the outcome is
        // judged.
        WebRequestManager.OnFinish();
        var status = www.StatusCode;
        var response = www.Text;
        var url = www.Url;
        var error = www.Error;
        OnResponse(url, response, error, www);
        // A transport error or a status outside 200 to 299 goes to the network callback, or to the
        // server callback when that is null. A 404 therefore arrives as the body text with code
        // 404, and its "responseCode" is not examined.
        if (error is not null || status < 200 || status > 299)
        {
            InternetErrorResolve(www, status, response, callbackErrorInternet ?? callbackErrorServer);
            return;
        }
        switch (Judge(response, out var code))
        {
            case Verdict.Success:
                callback?.Invoke(response);
                return;
            case Verdict.NotJson:
                Log.Warning("Response is not JSON: " + LogMask.Url(url));
                // The code passed here is the HTTP status, so a server error with a code such as
                // 200 means the body could not be parsed. Unlike transport errors, server errors
                // do not fall back to the network callback.
                ServerErrorResovle(www, response, status, url, callbackErrorServer);
                return;
            default:
                ServerErrorResovle(www, response, code, url, callbackErrorServer);
                return;
        }
    }

    /// <summary>Whether a 2xx body counts as success: empty, not an object, no "responseCode", or one of 0 or more.</summary>
    public static bool CheckResponse(string response, string url) => Judge(response, out _) == Verdict.Success;

    /// <summary>
    /// NotJson is kept apart from ServerError because it is logged and reported with the HTTP
    /// status instead of a code from the body.
    /// </summary>
    private enum Verdict { Success, ServerError, NotJson }

    /// <summary>
    /// The code stays 0 unless the body holds an integer "responseCode". {"responseCode":-3} gives
    /// ServerError with -3, {"responseCode":0} gives Success, and an array or a bare number is
    /// Success.
    /// </summary>
    private static Verdict Judge(string response, out long code)
    {
        code = 0;
        // Only a null or zero-length body passes here. One made of blanks goes on to the parser,
        // fails there and becomes NotJson.
        if (string.IsNullOrEmpty(response)) return Verdict.Success;
        JToken token;
        try { token = JToken.Parse(response); }
        catch (JsonReaderException) { return Verdict.NotJson; }
        // The name is matched with exact letter case, so "ResponseCode" is treated as absent.
        if (token is not JObject obj || !obj.TryGetValue("responseCode", out var value)) return Verdict.Success;
        // A code written as a string, such as "-3", is not read as a number and counts as success.
        if (value.Type != JTokenType.Integer) return Verdict.Success;
        code = (long)value;
        return code >= 0 ? Verdict.Success : Verdict.ServerError;
    }

    /// <summary>
    /// The callback and the hook exclude each other. Their arguments are ordered differently: the
    /// callback takes the text first, the hook the code first.
    /// </summary>
    public static void InternetErrorResolve(HttpExchange www, long errorCode, string response, RequestError? callback)
    {
        if (callback is not null) callback(response, errorCode);
        else WebRequestManager.OnNetworkError(www, errorCode, response);
    }

    /// <summary>
    /// Works like InternetErrorResolve but ends in the server error hook, which keeps failures
    /// reported by the service apart from failures to reach it.
    /// </summary>
    public static void ServerErrorResovle(HttpExchange www, string response, long errorCode, string url, RequestError? callback)
    {
        if (callback is not null) callback(response, errorCode);
        else WebRequestManager.OnServerError(www, errorCode, response);
    }
}
