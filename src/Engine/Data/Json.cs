using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quarnfell.Engine;

/// <summary>
/// The JSON document model for code that reads loose JSON (skeleton files, catalogues, server answers): the
/// <see cref="JToken"/> family, parsed culture-invariantly with dates left as text. Records go through
/// <see cref="FieldSerializer"/> instead.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerSettings DefaultSettings = new()
    {
        Culture = CultureInfo.InvariantCulture,
        DateParseHandling = DateParseHandling.None,
        TypeNameHandling = TypeNameHandling.None,
    };

    /// <summary>Parses any JSON value; malformed text raises <see cref="RecordFormatException"/>.</summary>
    public static JToken Parse(string text)
    {
        try
        {
            var token = ReadOne(text, null, out var hasTrailingText);
            if (hasTrailingText) throw new RecordFormatException("Unexpected text after the JSON value.");
            return token;
        }
        catch (JsonReaderException e)
        {
            throw new RecordFormatException($"Malformed JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads one JSON value culture-invariantly, numbers with a fraction as doubles and dates left as text;
    /// <paramref name="hasTrailingText"/> tells whether anything but comments follows it. Malformed text raises
    /// <see cref="JsonReaderException"/>: the callers word the error for what they read.
    /// </summary>
    internal static JToken ReadOne(string text, JsonLoadSettings? settings, out bool hasTrailingText)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
            Culture = CultureInfo.InvariantCulture,
        };
        var token = JToken.ReadFrom(reader, settings);
        hasTrailingText = false;
        while (!hasTrailingText && reader.Read())
            hasTrailingText = reader.TokenType != JsonToken.Comment;
        return token;
    }

    /// <summary>Parses a JSON object; false (and a null result) when the text is malformed or not an object.</summary>
    public static bool TryParseObject(string? text, out JObject? result, out string? error)
    {
        result = null;
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "empty text"; return false; }
        try
        {
            result = Parse(text) as JObject;
            if (result is null) error = "not a JSON object";
            return result is not null;
        }
        catch (RecordFormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The general object serializer (properties and fields as the document model writes them by default).</summary>
    public static string Serialize(object? value, bool indented = false) =>
        JsonConvert.SerializeObject(value, indented ? Formatting.Indented : Formatting.None, DefaultSettings);

    /// <summary>The general object serializer's reading; malformed text or a mismatch raises <see cref="RecordFormatException"/>.</summary>
    public static T? Deserialize<T>(string text)
    {
        try { return JsonConvert.DeserializeObject<T>(text, DefaultSettings); }
        catch (JsonException e) { throw new RecordFormatException($"{typeof(T).Name}: {e.Message}", e); }
    }
}
