using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>
/// Reads the authored data assets under content/ for the content catalogue. Before the field serializer reads a file,
/// its references are resolved by the declared type of their field:
/// - an addressable reference (<see cref="AssetRef"/>) is written as its catalogue key and stays a key (loaded on demand);
/// - a direct reference to another data asset is written as that asset's content path ("data/shop/Chest1.json"),
///   and the asset is loaded now through its catalogue entry;
/// - a direct picture, sound or template is written as its catalogue key (a template also as its builder name) and
///   is loaded now.
/// A stats or shop asset names its class with a <c>kind</c> text read through <see cref="DataKinds"/>.
/// An empty text is no reference. A reference that resolves to nothing is logged with the place and reads as null.
/// </summary>
public static class DataAssetReader
{
    private static readonly HashSet<string> Reading = new(StringComparer.Ordinal);

    /// <summary>Makes this the catalogue's loader of data assets.</summary>
    public static void Install(ContentCatalogue catalogue) => catalogue.SetLoader(AssetKind.Data, LoadEntry);

    private static object? LoadEntry(CatalogueEntry entry, Type requestedType, ContentCatalogue catalogue)
    {
        var declared = requestedType;
        if (entry.Type.Length > 0)
            declared = ContentCatalogue.FindType(entry.Type) ?? throw new InvalidOperationException($"{entry.Path}: the data type '{entry.Type}' is not known");
        if (!Reading.Add(entry.Path)) throw new InvalidOperationException($"{entry.Path} refers back to itself through its references");
        try
        {
            var text = File.ReadAllText(catalogue.FullPath(entry), System.Text.Encoding.UTF8);
            var asset = Read(text, declared, entry.Path, catalogue);
            if (!requestedType.IsInstanceOfType(asset))
                throw new InvalidOperationException($"{entry.Path} is a {asset.GetType().Name}, not a {requestedType.Name}");
            AssetRegistry.Current.Add(asset);
            return asset;
        }
        finally { Reading.Remove(entry.Path); }
    }

    /// <summary>Reads one data asset's text as <paramref name="declared"/> (or the class its kind names); <paramref name="path"/> names it in errors.</summary>
    public static object Read(string text, Type declared, string path, ContentCatalogue catalogue)
    {
        if (!Json.TryParseObject(text, out var root, out var error))
            throw new RecordFormatException($"{path}: {error}");
        var type = ConcreteType(root!, declared, path);
        if (type.IsAbstract || type.IsInterface || type == typeof(object))
            throw new InvalidOperationException($"the catalogue names no concrete type to read {path} into");
        ResolveObject(root!, type, path, catalogue);
        try
        {
            return FieldSerializer.FromJson(root!.ToString(Formatting.None), type) ?? throw new InvalidOperationException($"{path} is empty");
        }
        catch (RecordFormatException e)
        {
            throw new RecordFormatException($"{path}: {e.Message}", e);
        }
    }

    private static Type ConcreteType(JObject root, Type declared, string path)
    {
        if (DataKinds.FamilyOf(declared) is null) return declared;
        var kind = root[DataKinds.KindKey] is JValue { Type: JTokenType.String } v ? (string?)v : null;
        var type = DataKinds.Resolve(declared, kind);
        if (type is null)
            throw new InvalidOperationException(kind is null
                ? $"{path} has no \"kind\" (one of {DataKinds.KnownKinds(declared)})"
                : $"{path} has the unknown kind \"{kind}\" (one of {DataKinds.KnownKinds(declared)})");
        if (!declared.IsAssignableFrom(type))
            throw new InvalidOperationException($"{path} is of the kind \"{kind}\", which is not a {declared.Name}");
        return type;
    }

    private static void ResolveObject(JObject obj, Type type, string location, ContentCatalogue catalogue)
    {
        foreach (var property in obj.Properties().ToList())
        {
            var field = FindStoredField(type, property.Name);
            if (field is null) continue;
            var value = ResolveValue(property.Value, field.FieldType, $"{location}.{property.Name}", catalogue);
            // A reference to nothing leaves the field as the class sets it (a null record would read as a default one).
            if (value is null) property.Remove();
            else property.Value = value;
        }
    }

    /// <summary>The token the field serializer reads; null for an empty or broken reference.</summary>
    private static JToken? ResolveValue(JToken token, Type declared, string location, ContentCatalogue catalogue)
    {
        if (typeof(AssetRef).IsAssignableFrom(declared))
            return token.Type == JTokenType.String ? new JObject { ["key"] = (string?)token ?? string.Empty } : token;
        var element = ElementType(declared);
        var isAsset = IsEngineAsset(declared);
        if (token.Type == JTokenType.String && (isAsset || element is null && IsRecord(declared)))
        {
            // A record written as a text is a reference: an engine asset by key, a data asset by its content path.
            // Both become the catalogue key, which the field serializer loads as it reads the field.
            var name = (string?)token ?? string.Empty;
            if (name.Length == 0) return null;
            var key = isAsset ? KnownAssetName(name, declared, location, catalogue) : KeyOfPath(name, location, catalogue);
            return key is null ? null : new JValue(key);
        }
        if (element is not null)
        {
            if (token is JArray array)
                for (var i = 0; i < array.Count; i++)
                    array[i] = ResolveValue(array[i], element, $"{location}.{i}", catalogue) ?? JValue.CreateNull();
            return token;
        }
        if (token is JObject obj && !isAsset && IsRecord(declared)) ResolveObject(obj, declared, location, catalogue);
        return token;
    }

    private static string? KeyOfPath(string path, string location, ContentCatalogue catalogue)
    {
        foreach (var entry in catalogue.Entries)
            if (entry.Kind == AssetKind.Data && string.Equals(entry.Path, path, StringComparison.Ordinal)) return entry.Key;
        Log.Error($"{location}: the data asset {path} is not listed in the content catalogue; it reads as nothing.");
        return null;
    }

    private static string? KnownAssetName(string name, Type declared, string location, ContentCatalogue catalogue)
    {
        if (catalogue.Contains(name) || declared == typeof(Template) && TemplateLibrary.Current.Find(name) is not null) return name;
        Log.Error($"{location}: the content catalogue has no asset '{name}'; it reads as nothing.");
        return null;
    }

    private static bool IsEngineAsset(Type type) =>
        type == typeof(Sprite) || type == typeof(Texture) || type == typeof(Template) || type == typeof(AudioClip)
        || typeof(EngineObject).IsAssignableFrom(type);

    private static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    private static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(Delegate).IsAssignableFrom(type)
        && type.Assembly != typeof(object).Assembly;

    private static FieldInfo? FindStoredField(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field is not null && (field.IsPublic || field.IsDefined(typeof(SerializedAttribute)))) return field;
        }
        return null;
    }
}
