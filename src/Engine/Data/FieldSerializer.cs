using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quarnfell.Engine;

/// <summary>
/// Notified by the <see cref="FieldSerializer"/> just before it writes an object and just after it has read one.
/// A collection class that implements this is written as an object of its own stored fields, not as a collection.
/// </summary>
public interface ISerializationCallbacks
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}

/// <summary>A field also reads an older JSON key (a renamed field keeps loading old records).</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class AlsoReadAsAttribute(string formerName) : Attribute
{
    public string FormerName { get; } = formerName;
}

/// <summary>
/// The texts of this field's array or list keep a JSON null as null (everywhere else a null text reads as ""), so
/// that the owner's after-read step can tell a missing key from the empty one and skip it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeepNullTextAttribute : Attribute;

/// <summary>
/// Marks a class as a data asset: a field of this type inside a record refers to the loaded asset
/// (written as an in-process reference) instead of holding a nested record.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DataAssetAttribute : Attribute;

/// <summary>
/// Marks a class whose objects are loaded assets held by other assets (a shop chest): a field of this type inside a
/// record is an in-process reference while it points at a loaded asset, and when it is empty it is written as null
/// and reads back as null, never as a default object.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class AssetClassAttribute : Attribute;

/// <summary>Malformed JSON, or JSON whose values do not fit the fields of the type read. The target is left untouched.</summary>
public sealed class RecordFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The field serializer the save records and data assets are written with.
///
/// What is stored: instance fields that are public or marked <see cref="SerializedAttribute"/>, never properties,
/// statics, constants, read-only fields or fields marked <see cref="NonSerializedAttribute"/>; base-class fields
/// first, then declaration order. Fields of types it cannot store (dictionaries, delegates, interfaces, object,
/// dates, abstract classes) are skipped, as they are by the engine serializer the records were written for.
///
/// How values are written: whole numbers as numbers; reals as invariant-culture numbers; bools; enums as their
/// integer value; a null string as ""; vectors and colours as lower-case {"x":…}; lists and arrays as arrays; nested
/// records as objects; a null nested record or collection as a default instance (so it reads back as one), except a
/// null of an <see cref="AssetClassAttribute"/> class, written and read back as null;
/// engine objects and loaded data assets as an in-process reference {"assetRef":n} that resolves only within the run.
///
/// Reading ignores unknown keys, keeps fields the text does not name and replaces lists. Malformed text or a value of
/// the wrong kind raises <see cref="RecordFormatException"/>, and the object read into is not changed at all.
/// </summary>
public static class FieldSerializer
{
    /// <summary>Nesting deeper than this is cut (a record that contains itself would otherwise never end).</summary>
    public const int MaxDepth = 12;

    private const string AssetRefKey = "assetRef";

    private static readonly ConcurrentDictionary<Type, TypeShape> Shapes = new();

    private static string _currentRoot = string.Empty;
    private static int _readDepth;
    private static readonly List<string> CurrentPath = new();
    private static readonly List<string> Damage = new();

    /// <summary>"Record.field.field" of what is being read or written; hooks use it to name what they report on.</summary>
    public static string CurrentLocation => CurrentPath.Count == 0 ? _currentRoot : _currentRoot + "." + string.Join(".", CurrentPath);

    /// <summary>Damage reported by hooks during the last read (empty when it was clean).</summary>
    public static IReadOnlyList<string> LastReadDamage => Damage;

    public static bool LastReadWasDamaged => Damage.Count > 0;

    /// <summary>
    /// Called by an after-read hook that had to drop or repair part of what it read: the line is logged as an
    /// error naming the place, and the caller of the read sees it in <see cref="LastReadDamage"/>.
    /// </summary>
    public static void ReportDamage(string message)
    {
        var line = $"{CurrentLocation}: {message}";
        Damage.Add(line);
        Log.Error(line);
    }

    // ---- writing ---------------------------------------------------------------------------------

    /// <summary>The JSON of <paramref name="value"/>'s stored fields; "" for null.</summary>
    public static string ToJson(object? value, bool pretty = false)
    {
        if (value is null) return string.Empty;
        var type = value.GetType();
        var shape = ShapeOf(type);
        if (shape.Kind is not (ValueKind.Record or ValueKind.HookedObject))
            throw new ArgumentException($"{type.FullName} cannot be written as a record: only classes and structs with fields are.", nameof(value));

        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using var writer = new JsonTextWriter(text)
        {
            Culture = CultureInfo.InvariantCulture,
            Formatting = pretty ? Formatting.Indented : Formatting.None,
            FloatFormatHandling = FloatFormatHandling.String,
        };
        var previousRoot = _currentRoot;
        _currentRoot = type.Name;
        try { WriteObject(writer, value, shape, 0); }
        finally { _currentRoot = previousRoot; }
        writer.Flush();
        return text.ToString();
    }

    private static void WriteValue(JsonWriter writer, object? value, TypeShape shape, int depth)
    {
        switch (shape.Kind)
        {
            case ValueKind.String:
                writer.WriteValue((string?)value ?? string.Empty);
                return;
            case ValueKind.Bool:
                writer.WriteValue((bool)value!);
                return;
            case ValueKind.Integer:
                if (shape.Type == typeof(ulong)) writer.WriteValue((ulong)value!);
                else writer.WriteValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case ValueKind.Enum:
                writer.WriteValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case ValueKind.Single:
                writer.WriteValue((float)value!);
                return;
            case ValueKind.Double:
                writer.WriteValue((double)value!);
                return;
            case ValueKind.Vector:
                WriteVector(writer, value!, shape);
                return;
            case ValueKind.AssetReference:
                WriteAssetReference(writer, value);
                return;
            case ValueKind.Array:
            case ValueKind.List:
                WriteSequence(writer, value as IList, shape, depth);
                return;
            case ValueKind.Record:
            case ValueKind.HookedObject:
                if (value is null && shape.IsAssetClass)
                {
                    writer.WriteNull();
                    return;
                }
                if (value is not null && IsRegisteredAsset(value))
                {
                    WriteAssetReference(writer, value);
                    return;
                }
                if (depth >= MaxDepth)
                {
                    Log.Warning($"{CurrentLocation}: nesting deeper than {MaxDepth} is not written.");
                    writer.WriteNull();
                    return;
                }
                WriteObject(writer, value ?? shape.CreateDefault(), shape, depth);
                return;
            default:
                writer.WriteNull();
                return;
        }
    }

    private static void WriteObject(JsonWriter writer, object value, TypeShape shape, int depth)
    {
        if (value is ISerializationCallbacks hooks) hooks.OnBeforeSerialize();
        writer.WriteStartObject();
        foreach (var field in shape.Fields)
        {
            writer.WritePropertyName(field.Name);
            CurrentPath.Add(field.Name);
            try { WriteValue(writer, field.Get(value), field.Shape, depth + 1); }
            finally { CurrentPath.RemoveAt(CurrentPath.Count - 1); }
        }
        writer.WriteEndObject();
    }

    private static void WriteSequence(JsonWriter writer, IList? items, TypeShape shape, int depth)
    {
        writer.WriteStartArray();
        if (items is not null && depth < MaxDepth)
        {
            var element = shape.Element!;
            for (var i = 0; i < items.Count; i++) WriteValue(writer, items[i], element, depth + 1);
        }
        writer.WriteEndArray();
    }

    private static void WriteVector(JsonWriter writer, object value, TypeShape shape)
    {
        writer.WriteStartObject();
        switch (value)
        {
            case Vector2 v2:
                Component(writer, "x", v2.X); Component(writer, "y", v2.Y);
                break;
            case Vector3 v3:
                Component(writer, "x", v3.X); Component(writer, "y", v3.Y); Component(writer, "z", v3.Z);
                break;
            case Vector4 v4:
                Component(writer, "x", v4.X); Component(writer, "y", v4.Y); Component(writer, "z", v4.Z); Component(writer, "w", v4.W);
                break;
            case Quaternion q:
                Component(writer, "x", q.X); Component(writer, "y", q.Y); Component(writer, "z", q.Z); Component(writer, "w", q.W);
                break;
            case Color c:
                Component(writer, "r", c.R); Component(writer, "g", c.G); Component(writer, "b", c.B); Component(writer, "a", c.A);
                break;
            default:
                throw new InvalidOperationException($"No vector layout for {shape.Type.Name}.");
        }
        writer.WriteEndObject();

        static void Component(JsonWriter w, string name, float v)
        {
            w.WritePropertyName(name);
            w.WriteValue(v);
        }
    }

    private static void WriteAssetReference(JsonWriter writer, object? value)
    {
        writer.WriteStartObject();
        writer.WritePropertyName(AssetRefKey);
        writer.WriteValue(value is null ? 0 : InProcessReferences.IdOf(value));
        writer.WriteEndObject();
    }

    private static bool IsRegisteredAsset(object value)
    {
        if (!Runtime.HasCurrent) return false;
        var registry = Runtime.Current.Services.Get<AssetRegistry>();
        if (registry is null) return false;
        var assets = registry.Assets;
        for (var i = 0; i < assets.Count; i++)
            if (ReferenceEquals(assets[i], value)) return true;
        return false;
    }

    // ---- reading ---------------------------------------------------------------------------------

    /// <summary>A new <typeparamref name="T"/> read from <paramref name="json"/>; null for null or blank text.</summary>
    public static T? FromJson<T>(string? json) where T : class => (T?)FromJson(json, typeof(T));

    /// <summary>
    /// A new object of <paramref name="type"/> read from <paramref name="json"/>; null for null or blank text. The text
    /// is read straight into the fields, token by token (no document is built).
    /// </summary>
    public static object? FromJson(string? json, Type type)
    {
        if (_readDepth == 0) Damage.Clear();
        if (string.IsNullOrWhiteSpace(json)) return null;
        var shape = ShapeOf(type);
        RequireRecord(shape);
        var target = shape.CreateDefault();
        var previousRoot = _currentRoot;
        var previousDepth = CurrentPath.Count;
        _currentRoot = type.Name;
        _readDepth++;
        try
        {
            // A fresh object is thrown away on failure, so one pass is enough.
            return ReadRoot(json, shape, target, apply: true);
        }
        finally { _readDepth--; _currentRoot = previousRoot; TrimPath(previousDepth); }
    }

    /// <summary>
    /// Overwrites the stored fields of <paramref name="target"/> that <paramref name="json"/> names; the others keep
    /// their values, lists are replaced. Blank text changes nothing. On any format error nothing is changed: a first
    /// pass checks the whole text, the second assigns.
    /// </summary>
    public static void Overwrite(string? json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_readDepth == 0) Damage.Clear();
        if (string.IsNullOrWhiteSpace(json)) return;
        var type = target.GetType();
        var shape = ShapeOf(type);
        RequireRecord(shape);
        if (type.IsValueType) throw new ArgumentException("A struct cannot be overwritten in place; use FromJson.", nameof(target));
        var previousRoot = _currentRoot;
        var previousDepth = CurrentPath.Count;
        _currentRoot = type.Name;
        _readDepth++;
        try
        {
            ReadRoot(json, shape, null, apply: false);
            ReadRoot(json, shape, target, apply: true);
        }
        finally { _readDepth--; _currentRoot = previousRoot; TrimPath(previousDepth); }
    }

    private static void TrimPath(int depth)
    {
        if (CurrentPath.Count > depth) CurrentPath.RemoveRange(depth, CurrentPath.Count - depth);
    }

    private static void RequireRecord(TypeShape shape)
    {
        if (shape.Kind is not (ValueKind.Record or ValueKind.HookedObject))
            throw new ArgumentException($"{shape.Type.FullName} cannot be read as a record: only classes and structs with fields and a parameterless constructor are.");
    }

    /// <summary>Field names seen by the reader are kept once, so reading a record allocates no key strings.</summary>
    private static readonly DefaultJsonNameTable Names = MakeNames();

    private static DefaultJsonNameTable MakeNames()
    {
        var names = new DefaultJsonNameTable();
        foreach (var name in new[] { AssetRefKey, "x", "y", "z", "w", "r", "g", "b", "a" }) names.Add(name);
        return names;
    }

    private static object? ReadRoot(string json, TypeShape shape, object? target, bool apply)
    {
        var type = shape.Type;
        using var reader = new JsonTextReader(new StringReader(json))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
            Culture = CultureInfo.InvariantCulture,
            PropertyNameTable = Names,
        };
        try
        {
            if (!Next(reader)) throw new RecordFormatException($"{type.Name}: malformed JSON (there is no value)");
            if (reader.TokenType != JsonToken.StartObject)
                throw new RecordFormatException($"{type.Name}: expected a JSON object, found {TokenTypeName(reader.TokenType)}.");
            var result = ReadObject(reader, shape, target, apply);
            while (reader.Read())
                if (reader.TokenType != JsonToken.Comment) throw new RecordFormatException($"{type.Name}: unexpected text after the JSON object.");
            return result;
        }
        catch (JsonReaderException e)
        {
            throw new RecordFormatException($"{type.Name}: malformed JSON ({e.Message})", e);
        }
    }

    /// <summary>The next token that is not a comment; false at the end of the text.</summary>
    private static bool Next(JsonTextReader reader)
    {
        while (reader.Read())
            if (reader.TokenType != JsonToken.Comment) return true;
        return false;
    }

    private static void NextOrFail(JsonTextReader reader)
    {
        if (!Next(reader)) throw new JsonReaderException("the text ends inside a value");
    }

    private static string TokenTypeName(JsonToken token) => token switch
    {
        JsonToken.StartArray => "Array",
        JsonToken.StartObject => "Object",
        _ => token.ToString(),
    };

    /// <summary>
    /// Reads the value at the reader's current token as <paramref name="shape"/>. With <paramref name="apply"/> false it
    /// only checks (nothing is created or assigned, no hook runs); with true it builds the value, reusing
    /// <paramref name="existing"/> for records so that fields the text does not name keep their values. The reader
    /// ends on the value's last token.
    /// </summary>
    private static object? ReadValue(JsonTextReader reader, TypeShape shape, object? existing, bool apply, bool keepNullText = false)
    {
        var token = reader.TokenType;
        switch (shape.Kind)
        {
            case ValueKind.String:
                if (token == JsonToken.Null) return keepNullText ? null : string.Empty;
                if (token != JsonToken.String) throw Mismatch(reader, "a string");
                return (string?)reader.Value ?? string.Empty;
            case ValueKind.Bool:
                if (token != JsonToken.Boolean) throw Mismatch(reader, "true or false");
                return (bool)reader.Value! ? True : False;
            case ValueKind.Integer:
            case ValueKind.Enum:
                return ReadInteger(reader, shape);
            case ValueKind.Single:
            case ValueKind.Double:
                return ReadReal(reader, shape);
            case ValueKind.Vector:
                return ReadVector(reader, shape, existing);
            case ValueKind.AssetReference:
                if (token == JsonToken.String) return apply ? LoadAuthoredReference((string)reader.Value!, shape.Type) : null;
                return ReadReferenceObject(reader, shape.Type);
            case ValueKind.Array:
            case ValueKind.List:
                return ReadSequence(reader, shape, apply, keepNullText);
            case ValueKind.Record:
            case ValueKind.HookedObject:
                if (token == JsonToken.Null) return apply && !shape.IsAssetClass ? shape.CreateDefault() : null;
                if (token == JsonToken.String && IsCatalogueKey((string?)reader.Value))
                    return apply ? LoadAuthoredReference((string)reader.Value!, shape.Type) : null;
                if (token != JsonToken.StartObject) throw Mismatch(reader, "an object");
                // A struct's current value arrives boxed, a copy of its own, so it is safe to fill in place as well.
                return ReadObject(reader, shape, apply ? existing ?? shape.CreateDefault() : null, apply);
            default:
                reader.Skip();
                return null;
        }
    }

    private static readonly object True = true;
    private static readonly object False = false;

    /// <summary>
    /// Reads the object at the reader (on its start) into <paramref name="target"/>, key by key in the text's order;
    /// unknown keys are skipped, a field's own name wins over a former one. An object holding nothing but "assetRef"
    /// (and a record with no field of that name) is an in-process reference instead.
    /// </summary>
    private static object? ReadObject(JsonTextReader reader, TypeShape shape, object? target, bool apply)
    {
        var fields = shape.Fields;
        Span<bool> named = fields.Length <= 256 ? stackalloc bool[fields.Length] : new bool[fields.Length];
        NextOrFail(reader);
        var first = true;
        while (reader.TokenType != JsonToken.EndObject)
        {
            var name = (string)reader.Value!;
            NextOrFail(reader);
            if (first && name == AssetRefKey && !shape.HasField(AssetRefKey))
            {
                var id = reader.TokenType == JsonToken.Integer && reader.Value is long l ? l : 0;
                var idIsNumber = reader.TokenType == JsonToken.Integer;
                reader.Skip();
                NextOrFail(reader);
                if (reader.TokenType == JsonToken.EndObject)
                {
                    if (!idIsNumber) return null;
                    var found = InProcessReferences.Find(id);
                    return found is not null && shape.Type.IsInstanceOfType(found) ? found : null;
                }
                // More keys follow: an ordinary object whose "assetRef" is not one of its fields.
                first = false;
                continue;
            }
            first = false;
            var index = shape.IndexOf(name, out var former);
            if (index < 0 || former && named[index])
            {
                reader.Skip();
                NextOrFail(reader);
                continue;
            }
            if (!former) named[index] = true;
            var field = fields[index];
            CurrentPath.Add(field.Name);
            if (apply) ReadField(reader, field, target!);
            else ReadValue(reader, field.Shape, null, apply: false, field.KeepsNullText);
            CurrentPath.RemoveAt(CurrentPath.Count - 1);
            NextOrFail(reader);
        }
        if (apply && target is ISerializationCallbacks hooks) RunAfterRead(hooks);
        return target;
    }

    /// <summary>Reads one field's value into the target; whole numbers, reals, flags and texts are set without boxing.</summary>
    private static void ReadField(JsonTextReader reader, StoredField field, object target)
    {
        var token = reader.TokenType;
        switch (field.Fast)
        {
            case FastKind.Int32 when token == JsonToken.Integer && reader.Value is long l && l is >= int.MinValue and <= int.MaxValue:
                field.SetInt32!(target, (int)l);
                return;
            case FastKind.Single when token is JsonToken.Float or JsonToken.Integer && reader.Value is double or long:
                field.SetSingle!(target, (float)(reader.Value is double d ? d : (long)reader.Value!));
                return;
            case FastKind.Bool when token == JsonToken.Boolean:
                field.SetBool!(target, (bool)reader.Value!);
                return;
            case FastKind.String when token == JsonToken.String:
                field.SetString!(target, (string?)reader.Value ?? string.Empty);
                return;
            case FastKind.Vector3 when token == JsonToken.StartObject:
                var v = field.GetVector3!(target);
                Span<float> c = stackalloc float[4];
                c[0] = v.X; c[1] = v.Y; c[2] = v.Z;
                ReadComponents(reader, c, colour: false);
                field.SetVector3!(target, new Vector3(c[0], c[1], c[2]));
                return;
        }
        var current = field.Shape.ReusesExisting ? field.Get(target) : null;
        field.Set(target, ReadValue(reader, field.Shape, current, apply: true, field.KeepsNullText));
    }

    private static void RunAfterRead(ISerializationCallbacks hooks)
    {
        try { hooks.OnAfterDeserialize(); }
        catch (Exception e) { ReportDamage($"the after-read step of {hooks.GetType().Name} failed: {e.Message}"); }
    }

    private static readonly string[] IndexTexts = MakeIndexTexts(1024);

    private static string[] MakeIndexTexts(int n)
    {
        var texts = new string[n];
        for (var i = 0; i < n; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    private static string IndexText(int i) => i < IndexTexts.Length ? IndexTexts[i] : i.ToString(CultureInfo.InvariantCulture);

    [ThreadStatic] private static List<object?>? _arrayBuffer;

    private static object? ReadSequence(JsonTextReader reader, TypeShape shape, bool apply, bool keepNullText)
    {
        var element = shape.Element!;
        if (reader.TokenType == JsonToken.Null)
            return apply ? (shape.Kind == ValueKind.Array ? Array.CreateInstance(element.Type, 0) : shape.CreateDefault()) : null;
        if (reader.TokenType != JsonToken.StartArray) throw Mismatch(reader, "an array");
        IList? list = apply ? shape.Kind == ValueKind.Array ? null : (IList)shape.CreateDefault() : null;
        List<object?>? buffer = null;
        if (apply && list is null)
        {
            buffer = _arrayBuffer ?? new List<object?>();
            _arrayBuffer = null;
            buffer.Clear();
        }
        var i = 0;
        NextOrFail(reader);
        while (reader.TokenType != JsonToken.EndArray)
        {
            if (list is List<int> ints && reader.TokenType == JsonToken.Integer && reader.Value is long l && l is >= int.MinValue and <= int.MaxValue)
            {
                i++;
                ints.Add((int)l);
                NextOrFail(reader);
                continue;
            }
            CurrentPath.Add(IndexText(i++));
            var value = ReadValue(reader, element, null, apply, keepNullText);
            CurrentPath.RemoveAt(CurrentPath.Count - 1);
            if (list is not null) list.Add(value);
            else buffer?.Add(value);
            NextOrFail(reader);
        }
        if (buffer is null) return list;
        var result = Array.CreateInstance(element.Type, buffer.Count);
        for (var k = 0; k < buffer.Count; k++) result.SetValue(buffer[k], k);
        buffer.Clear();
        _arrayBuffer = buffer;
        return result;
    }

    private static object ReadInteger(JsonTextReader reader, TypeShape shape)
    {
        var type = shape.Kind == ValueKind.Enum ? Enum.GetUnderlyingType(shape.Type) : shape.Type;
        object number;
        switch (reader.TokenType)
        {
            case JsonToken.Integer:
                number = reader.Value!;
                if (type == typeof(int) && number is long whole && shape.Kind == ValueKind.Integer)
                {
                    if (whole is >= int.MinValue and <= int.MaxValue) return (int)whole;
                    throw Mismatch(reader, $"a number that fits {type.Name}");
                }
                break;
            case JsonToken.Float when reader.Value is double d && d == Math.Floor(d) && !double.IsInfinity(d):
                number = d;
                break;
            case JsonToken.String when shape.Kind == ValueKind.Enum && Enum.TryParse(shape.Type, (string?)reader.Value, ignoreCase: false, out var named):
                return named!;
            default:
                throw Mismatch(reader, shape.Kind == ValueKind.Enum ? $"a {shape.Type.Name} number" : "a whole number");
        }
        try
        {
            var converted = Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
            return shape.Kind == ValueKind.Enum ? Enum.ToObject(shape.Type, converted) : converted;
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException)
        {
            throw Mismatch(reader, $"a number that fits {type.Name}");
        }
    }

    private static double RealOf(JsonTextReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonToken.Integer:
            case JsonToken.Float:
                return reader.Value switch
                {
                    double d => d,
                    long l => l,
                    BigInteger b => (double)b,
                    var other => Convert.ToDouble(other, CultureInfo.InvariantCulture),
                };
            case JsonToken.String when (string?)reader.Value is "NaN" or "Infinity" or "-Infinity":
                return double.Parse((string)reader.Value!, CultureInfo.InvariantCulture);
            default:
                throw Mismatch(reader, "a number");
        }
    }

    private static object ReadReal(JsonTextReader reader, TypeShape shape)
    {
        var value = RealOf(reader);
        if (shape.Kind == ValueKind.Single) return (float)value;
        return value;
    }

    /// <summary>Reads the named components of the object at the reader into <paramref name="c"/> (x y z w, or r g b a); others are skipped.</summary>
    private static void ReadComponents(JsonTextReader reader, Span<float> c, bool colour)
    {
        NextOrFail(reader);
        while (reader.TokenType != JsonToken.EndObject)
        {
            var name = (string)reader.Value!;
            NextOrFail(reader);
            var at = colour
                ? name switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => -1 }
                : name switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
            if (at < 0) reader.Skip();
            else
            {
                CurrentPath.Add(name);
                c[at] = (float)RealOf(reader);
                CurrentPath.RemoveAt(CurrentPath.Count - 1);
            }
            NextOrFail(reader);
        }
    }

    private static object ReadVector(JsonTextReader reader, TypeShape shape, object? existing)
    {
        if (reader.TokenType != JsonToken.StartObject) throw Mismatch(reader, "an object of components");
        Span<float> c = stackalloc float[4];
        var start = existing ?? Activator.CreateInstance(shape.Type)!;
        switch (start)
        {
            case Vector2 v: c[0] = v.X; c[1] = v.Y; break;
            case Vector3 v: c[0] = v.X; c[1] = v.Y; c[2] = v.Z; break;
            case Vector4 v: c[0] = v.X; c[1] = v.Y; c[2] = v.Z; c[3] = v.W; break;
            case Quaternion q: c[0] = q.X; c[1] = q.Y; c[2] = q.Z; c[3] = q.W; break;
            case Color k: c[0] = k.R; c[1] = k.G; c[2] = k.B; c[3] = k.A; break;
            default: throw new InvalidOperationException($"No vector layout for {shape.Type.Name}.");
        }
        ReadComponents(reader, c, colour: start is Color);
        return start switch
        {
            Vector2 => new Vector2(c[0], c[1]),
            Vector3 => new Vector3(c[0], c[1], c[2]),
            Vector4 => new Vector4(c[0], c[1], c[2], c[3]),
            Quaternion => new Quaternion(c[0], c[1], c[2], c[3]),
            _ => new Color(c[0], c[1], c[2], c[3]),
        };
    }

    private static bool IsCatalogueKey(string? key) =>
        Runtime.HasCurrent && Runtime.Current.Services.Get<ContentCatalogue>() is { } catalogue && catalogue.Contains(key);

    /// <summary>
    /// Authored data (a data asset under content/) names the assets it refers to by catalogue key, or a template by its
    /// builder name: the asset is loaded now. A name that resolves to nothing logs a warning and reads as null.
    /// </summary>
    private static object? LoadAuthoredReference(string key, Type type)
    {
        if (key.Length == 0) return null;
        if (!Runtime.HasCurrent) return null;
        object? found = null;
        if (type == typeof(Template)) found = TemplateLibrary.Current.Find(key);
        if (found is null && ContentCatalogue.Current.Contains(key))
        {
            var location = CurrentLocation;
            found = ContentCatalogue.Current.Load(key, type).WaitForCompletion();
            if (found is not null && !type.IsInstanceOfType(found))
            {
                Log.Warning($"{location}: the asset '{key}' is a {found.GetType().Name}, not a {type.Name}; it reads as nothing.");
                return null;
            }
        }
        if (found is null) Log.Warning($"{CurrentLocation}: no asset or template is named '{key}'; it reads as nothing.");
        return found;
    }

    /// <summary>An engine asset reference: {"assetRef":n} resolves within the run; anything else reads as nothing.</summary>
    private static object? ReadReferenceObject(JsonTextReader reader, Type type)
    {
        if (reader.TokenType != JsonToken.StartObject)
        {
            reader.Skip();
            return null;
        }
        long? id = null;
        NextOrFail(reader);
        while (reader.TokenType != JsonToken.EndObject)
        {
            var name = (string)reader.Value!;
            NextOrFail(reader);
            if (name == AssetRefKey) id = reader.TokenType == JsonToken.Integer && reader.Value is long l ? l : null;
            reader.Skip();
            NextOrFail(reader);
        }
        if (id is not { } number) return null;
        var found = InProcessReferences.Find(number);
        return found is not null && type.IsInstanceOfType(found) ? found : null;
    }

    private static RecordFormatException Mismatch(JsonTextReader reader, string expected) =>
        new($"{CurrentLocation}: expected {expected}, found {Describe(reader)}.");

    private static string Describe(JsonTextReader reader) => reader.TokenType switch
    {
        JsonToken.StartObject => "an object",
        JsonToken.StartArray => "an array",
        JsonToken.Null => "null",
        JsonToken.String => $"the text \"{Shorten((string?)reader.Value)}\"",
        JsonToken.Boolean => (bool)reader.Value! ? "true" : "false",
        JsonToken.Integer => Convert.ToString(reader.Value, CultureInfo.InvariantCulture) ?? "a number",
        JsonToken.Float => reader.Value is double d ? JsonConvert.ToString(d) : Convert.ToString(reader.Value, CultureInfo.InvariantCulture) ?? "a number",
        var other => other.ToString(),
    };

    private static string Shorten(string? text) => text is null ? "" : text.Length <= 40 ? text : text[..40] + "…";

    // ---- type shapes -------------------------------------------------------------------------------

    internal static TypeShape ShapeOf(Type type) => Shapes.GetOrAdd(type, static t => new TypeShape(t));

    internal enum ValueKind
    {
        Unsupported,
        String,
        Bool,
        Integer,
        Enum,
        Single,
        Double,
        Vector,
        AssetReference,
        Array,
        List,
        Record,
        HookedObject,
    }

    /// <summary>Field types read without boxing.</summary>
    internal enum FastKind
    {
        None,
        Int32,
        Single,
        Bool,
        String,
        Vector3,
    }

    internal sealed class StoredField
    {
        public readonly FieldInfo Info;
        public readonly string Name;
        public readonly TypeShape Shape;
        public readonly string[]? FormerNames;
        public readonly bool KeepsNullText;
        public readonly Func<object, object?> Get;
        public readonly Action<object, object?> Set;
        public readonly FastKind Fast;
        public readonly Action<object, int>? SetInt32;
        public readonly Action<object, float>? SetSingle;
        public readonly Action<object, bool>? SetBool;
        public readonly Action<object, string>? SetString;
        public readonly Func<object, Vector3>? GetVector3;
        public readonly Action<object, Vector3>? SetVector3;

        public StoredField(FieldInfo info, TypeShape shape, string[]? formerNames)
        {
            Info = info;
            Name = info.Name;
            Shape = shape;
            FormerNames = formerNames;
            KeepsNullText = info.IsDefined(typeof(KeepNullTextAttribute), inherit: false);
            (Get, Set) = Accessors(info);
            var type = info.FieldType;
            if (info.DeclaringType!.IsValueType) return;
            if (type == typeof(int)) { SetInt32 = Typed<int>(info); Fast = SetInt32 is null ? FastKind.None : FastKind.Int32; }
            else if (type == typeof(float)) { SetSingle = Typed<float>(info); Fast = SetSingle is null ? FastKind.None : FastKind.Single; }
            else if (type == typeof(bool)) { SetBool = Typed<bool>(info); Fast = SetBool is null ? FastKind.None : FastKind.Bool; }
            else if (type == typeof(string) && !KeepsNullText) { SetString = Typed<string>(info); Fast = SetString is null ? FastKind.None : FastKind.String; }
            else if (type == typeof(Vector3))
            {
                SetVector3 = Typed<Vector3>(info);
                GetVector3 = TypedGet<Vector3>(info);
                Fast = SetVector3 is null || GetVector3 is null ? FastKind.None : FastKind.Vector3;
            }
        }

        private static Func<object, T>? TypedGet<T>(FieldInfo info)
        {
            try
            {
                var instance = Expression.Parameter(typeof(object), "instance");
                var field = Expression.Field(Expression.Convert(instance, info.DeclaringType!), info);
                return Expression.Lambda<Func<object, T>>(field, instance).Compile();
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
            {
                return null;
            }
        }

        private static Action<object, T>? Typed<T>(FieldInfo info)
        {
            try
            {
                var instance = Expression.Parameter(typeof(object), "instance");
                var value = Expression.Parameter(typeof(T), "value");
                var field = Expression.Field(Expression.Convert(instance, info.DeclaringType!), info);
                return Expression.Lambda<Action<object, T>>(Expression.Assign(field, value), instance, value).Compile();
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
            {
                return null;
            }
        }

        // Compiled once per field: reflection's GetValue and SetValue cost several times more per call.
        private static (Func<object, object?>, Action<object, object?>) Accessors(FieldInfo info)
        {
            var owner = info.DeclaringType!;
            if (owner.IsValueType) return (info.GetValue, info.SetValue);
            try
            {
                var instance = Expression.Parameter(typeof(object), "instance");
                var value = Expression.Parameter(typeof(object), "value");
                var field = Expression.Field(Expression.Convert(instance, owner), info);
                var get = Expression.Lambda<Func<object, object?>>(Expression.Convert(field, typeof(object)), instance).Compile();
                var set = Expression.Lambda<Action<object, object?>>(
                    Expression.Assign(field, Expression.Convert(value, info.FieldType)), instance, value).Compile();
                return (get, set);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
            {
                return (info.GetValue, info.SetValue);
            }
        }
    }

    internal sealed class TypeShape
    {
        public static readonly TypeShape SingleShape = new(typeof(float));

        private StoredField[]? _fields;
        private readonly Func<object>? _create;

        public TypeShape(Type type)
        {
            Type = type;
            Kind = Classify(type, out var element);
            IsAssetClass = Kind == ValueKind.Record && type.IsDefined(typeof(AssetClassAttribute), inherit: true);
            if (element is not null) Element = ShapeOf(element);
            if (Kind is ValueKind.List or ValueKind.Record or ValueKind.HookedObject)
            {
                if (type.IsValueType) _create = () => Activator.CreateInstance(type)!;
                else
                {
                    var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                    if (ctor is null) Kind = ValueKind.Unsupported;
                    else _create = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
                }
            }
        }

        public Type Type { get; }

        public ValueKind Kind { get; }

        public TypeShape? Element { get; }

        /// <summary>A class of loaded assets (<see cref="AssetClassAttribute"/>): empty is null, never a default object.</summary>
        public bool IsAssetClass { get; }

        /// <summary>Records and vectors are read into the value already held, so absent keys keep their values.</summary>
        public bool ReusesExisting => Kind is ValueKind.Record or ValueKind.HookedObject or ValueKind.Vector;

        public StoredField[] Fields => _fields ??= CollectFields(Type);

        public bool HasField(string name)
        {
            foreach (var f in Fields)
                if (f.Name == name) return true;
            return false;
        }

        private Dictionary<string, (int Index, bool Former)>? _byName;

        /// <summary>The index of the field stored under <paramref name="name"/> (its own name or a former one), or -1.</summary>
        public int IndexOf(string name, out bool former)
        {
            var byName = _byName ??= MakeIndex(Fields);
            if (byName.TryGetValue(name, out var found))
            {
                former = found.Former;
                return found.Index;
            }
            former = false;
            return -1;
        }

        private static Dictionary<string, (int, bool)> MakeIndex(StoredField[] fields)
        {
            var byName = new Dictionary<string, (int, bool)>(StringComparer.Ordinal);
            for (var i = 0; i < fields.Length; i++) byName[fields[i].Name] = (i, false);
            for (var i = 0; i < fields.Length; i++)
                if (fields[i].FormerNames is { } formers)
                    foreach (var former in formers) byName.TryAdd(former, (i, true));
            return byName;
        }

        public object CreateDefault() => _create is not null
            ? _create()
            : throw new InvalidOperationException($"{Type.FullName} has no parameterless constructor to make a default instance with.");

        private static ValueKind Classify(Type type, out Type? element)
        {
            element = null;
            if (type == typeof(string)) return ValueKind.String;
            if (type == typeof(bool)) return ValueKind.Bool;
            if (type.IsEnum) return ValueKind.Enum;
            if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(sbyte)
                || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(char))
                return type == typeof(char) ? ValueKind.Unsupported : ValueKind.Integer;
            if (type == typeof(float)) return ValueKind.Single;
            if (type == typeof(double)) return ValueKind.Double;
            if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color))
                return ValueKind.Vector;
            if (IsEngineAsset(type)) return ValueKind.AssetReference;
            if (type.IsArray)
            {
                if (type.GetArrayRank() != 1) return ValueKind.Unsupported;
                element = type.GetElementType()!;
                return ShapeOf(element).Kind == ValueKind.Unsupported ? ValueKind.Unsupported : ValueKind.Array;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                element = type.GetGenericArguments()[0];
                return ShapeOf(element).Kind == ValueKind.Unsupported ? ValueKind.Unsupported : ValueKind.List;
            }
            if (type.IsAbstract || type.IsInterface || type.IsPointer || type.IsByRef || type.ContainsGenericParameters
                || typeof(Delegate).IsAssignableFrom(type) || type == typeof(object))
                return ValueKind.Unsupported;
            if (typeof(ISerializationCallbacks).IsAssignableFrom(type)) return ValueKind.HookedObject;
            if (typeof(IEnumerable).IsAssignableFrom(type) || type.IsPrimitive || IsSystemType(type) || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Nullable<>))
                return ValueKind.Unsupported;
            return ValueKind.Record;
        }

        private static bool IsEngineAsset(Type type) =>
            typeof(EngineObject).IsAssignableFrom(type) || type == typeof(Texture) || type == typeof(Sprite)
            || type == typeof(AudioClip) || type == typeof(Font) || type == typeof(Template) || type.IsDefined(typeof(DataAssetAttribute), inherit: true);

        private static bool IsSystemType(Type type) => type.Assembly == typeof(object).Assembly || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true;

        private static StoredField[] CollectFields(Type type)
        {
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(object) && !IsSystemType(t); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var fields = new List<StoredField>();
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                    if (!f.IsPublic && !f.IsDefined(typeof(SerializedAttribute))) continue;
                    var shape = ShapeOf(f.FieldType);
                    if (shape.Kind == ValueKind.Unsupported) continue;
                    string[]? former = null;
                    var aliases = f.GetCustomAttributes<AlsoReadAsAttribute>().ToArray();
                    if (aliases.Length > 0) former = Array.ConvertAll(aliases, a => a.FormerName);
                    fields.Add(new StoredField(f, shape, former));
                    Names.Add(f.Name);
                    if (former is not null) foreach (var name in former) Names.Add(name);
                }
            }
            return fields.ToArray();
        }
    }
}

/// <summary>
/// Numbers for objects that a record refers to but cannot contain (scene objects, textures, loaded data assets).
/// A number means the same object only within the run of the program that gave it.
/// </summary>
internal static class InProcessReferences
{
    private static readonly ConditionalWeakTable<object, object> Ids = new();
    private static readonly Dictionary<long, WeakReference<object>> Objects = new();
    private static long _next;

    public static long IdOf(object value)
    {
        if (Ids.TryGetValue(value, out var boxed)) return (long)boxed;
        var id = ++_next;
        Ids.Add(value, id);
        Objects[id] = new WeakReference<object>(value);
        return id;
    }

    public static object? Find(long id) =>
        id != 0 && Objects.TryGetValue(id, out var weak) && weak.TryGetTarget(out var found) ? found : null;
}
