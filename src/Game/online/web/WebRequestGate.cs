using System.Net;
using Quarnfell.Engine.Web;

namespace Brennix.WebRequest;

/// <summary>
/// Last check before a request leaves: a request carrying a bearer token over plain HTTP to a host that is not
/// loopback is refused ("Refused: bearer token over plain HTTP").
/// </summary>
public static class WebRequestGate
{
    public const string PlainHttpRefusal = "Refused: bearer token over plain HTTP";

    public static bool Allows(HttpExchange www, out string refusal)
    {
        refusal = string.Empty;
        var auth = www.GetRequestHeader("Authorization");
        if (string.IsNullOrEmpty(auth)) return true;
        if (!Uri.TryCreate(www.Url, UriKind.Absolute, out var uri)) return true;
        if (uri.Scheme != Uri.UriSchemeHttp || IsLoopback(uri)) return true;
        refusal = PlainHttpRefusal;
        return false;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));
}
