using Newtonsoft.Json.Linq;

namespace Quarnfell.Engine;

/// <summary>One bundle a package needs: where it is published, its SHA-256 (lower-case hex) and its size in bytes.</summary>
public sealed record PackageBundle(string Url, string Sha256, long Size);

/// <summary>A downloadable game: the registered scene that starts it and the bundles its builder takes assets from.</summary>
public sealed record ContentPackage(string Key, string Scene, IReadOnlyList<PackageBundle> Bundles);

/// <summary>
/// Reads a remote content catalogue:
/// <code>{"packages":{"&lt;game key&gt;":{"scene":"&lt;registered scene&gt;","bundles":[{"url","sha256","size"}]}}}</code>
/// A bundle's "url" may be relative to the catalogue's own address; once resolved it must be https, or plain http to
/// this machine. "sha256" is 64 hexadecimal digits, "size" a whole number of bytes. The text is read as a plain
/// document (no type names are honoured); one broken rule refuses the whole catalogue, naming the game and the rule.
/// </summary>
public static class PackageCatalogue
{
    public static bool TryRead(string text, Uri from, out List<ContentPackage> packages, out string error)
    {
        packages = new List<ContentPackage>();
        if (!Json.TryParseObject(text, out var root, out var parseError)) { error = parseError ?? "not JSON"; return false; }
        if (root!["packages"] is not JObject games) { error = "no \"packages\" object"; return false; }
        foreach (var game in games.Properties())
        {
            if (game.Name.Length == 0) { error = "a game with an empty key"; return false; }
            if (!TryReadPackage(game.Name, game.Value, from, out var package, out var why))
            {
                error = "game '" + game.Name + "': " + why;
                return false;
            }
            packages.Add(package!);
        }
        error = string.Empty;
        return true;
    }

    private static bool TryReadPackage(string key, JToken token, Uri from, out ContentPackage? package, out string why)
    {
        package = null;
        if (token is not JObject entry) { why = "not an object"; return false; }
        if (entry["scene"] is not JValue { Type: JTokenType.String } sceneValue || ((string)sceneValue!).Length == 0)
        {
            why = "no \"scene\" name";
            return false;
        }
        if (entry["bundles"] is not JArray list) { why = "no \"bundles\" list"; return false; }
        var bundles = new List<PackageBundle>(list.Count);
        foreach (var item in list)
        {
            if (!TryReadBundle(item, from, out var bundle, out why)) { why = "bundle " + bundles.Count + ": " + why; return false; }
            bundles.Add(bundle!);
        }
        package = new ContentPackage(key, (string)sceneValue!, bundles);
        why = string.Empty;
        return true;
    }

    private static bool TryReadBundle(JToken token, Uri from, out PackageBundle? bundle, out string why)
    {
        bundle = null;
        if (token is not JObject b) { why = "not an object"; return false; }
        if (b["url"] is not JValue { Type: JTokenType.String } urlValue || !Uri.TryCreate(from, (string)urlValue!, out var url))
        {
            why = "no usable \"url\"";
            return false;
        }
        if (!ContentAddress.IsAllowed(url.AbsoluteUri, out why)) return false;
        if (b["sha256"] is not JValue { Type: JTokenType.String } digestValue || !IsDigest((string)digestValue!))
        {
            why = "\"sha256\" is not 64 hexadecimal digits";
            return false;
        }
        if (b["size"] is not JValue { Type: JTokenType.Integer } sizeValue || sizeValue.Value is not long size || size < 0)
        {
            why = "\"size\" is not a whole number of bytes";
            return false;
        }
        bundle = new PackageBundle(url.AbsoluteUri, ((string)digestValue!).ToLowerInvariant(), size);
        why = string.Empty;
        return true;
    }

    /// <summary>True for 64 hexadecimal digits, either case.</summary>
    public static bool IsDigest(string text)
    {
        if (text.Length != 64) return false;
        foreach (var c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}

/// <summary>Which addresses downloaded content may come from.</summary>
public static class ContentAddress
{
    /// <summary>https anywhere; plain http only to this machine. <paramref name="why"/> says what was refused.</summary>
    public static bool IsAllowed(string address, out string why)
    {
        why = string.Empty;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) { why = "'" + address + "' is not an address"; return false; }
        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)) return true;
        why = "'" + address + "' refused: only https, or http to this machine";
        return false;
    }
}
