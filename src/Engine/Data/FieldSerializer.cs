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
    private static readonly JsonLoadSettings LoadSettings = new() { LineInfoHandling = LineInfoHandling.Ignore, CommentHandling = CommentHandling.Ignore };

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

    /// <summary>A new object of <paramref name="type"/> read from <paramref name="json"/>; null for null or blank text.</summary>
    public static object? FromJson(string? json, Type type)
    {
        if (_readDepth == 0) Damage.Clear();
        if (string.IsNullOrWhiteSpace(json)) return null;
        var shape = ShapeOf(type);
        RequireRecord(shape);
        var root = ParseRoot(json, type);
        var target = shape.CreateDefault();
        var previousRoot = _currentRoot;
        var previousDepth = CurrentPath.Count;
        _currentRoot = type.Name;
        _readDepth++;
        try
        {
            // A fresh object is thrown away on failure, so one pass is enough.
            return ReadObject(root, shape, target, apply: true);
        }
        finally { _readDepth--; _currentRoot = previousRoot; TrimPath(previousDepth); }
    }

    /// <summary>
    /// Overwrites the stored fields of <paramref name="target"/> that <paramref name="json"/> names; the others keep
    /// their values, lists are replaced. Blank text changes nothing. On any format error nothing is changed.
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
        var root = ParseRoot(json, type);
        var previousRoot = _currentRoot;
        var previousDepth = CurrentPath.Count;
        _currentRoot = type.Name;
        _readDepth++;
        try
        {
            ReadObject(root, shape, target, apply: false);
            ReadObject(root, shape, target, apply: true);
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

    private static JObject ParseRoot(string json, Type type)
    {
        JToken token;
        try
        {
            token = Json.ReadOne(json, LoadSettings, out var hasTrailingText);
            if (hasTrailingText) throw new RecordFormatException($"{type.Name}: unexpected text after the JSON object.");
        }
        catch (JsonReaderException e)
        {
            throw new RecordFormatException($"{type.Name}: malformed JSON ({e.Message})", e);
        }
        return token as JObject ?? throw new RecordFormatException($"{type.Name}: expected a JSON object, found {token.Type}.");
    }

    /// <summary>
    /// Reads <paramref name="token"/> as a value of <paramref name="shape"/>. With <paramref name="apply"/> false it
    /// only checks (nothing is created or assigned, no hook runs); with true it builds the value, reusing
    /// <paramref name="existing"/> for records so that fields the text does not name keep their values.
    /// </summary>
    private static object? ReadValue(JToken token, TypeShape shape, object? existing, bool apply, bool keepNullText = false)
    {
        switch (shape.Kind)
        {
            case ValueKind.String:
                if (token.Type == JTokenType.Null) return keepNullText ? null : string.Empty;
                if (token.Type != JTokenType.String) throw Mismatch(token, "a string");
                return (string?)token ?? string.Empty;
            case ValueKind.Bool:
                if (token.Type != JTokenType.Boolean) throw Mismatch(token, "true or false");
                return (bool)token;
            case ValueKind.Integer:
            case ValueKind.Enum:
                return ReadInteger(token, shape);
            case ValueKind.Single:
            case ValueKind.Double:
                return ReadReal(token, shape);
            case ValueKind.Vector:
                return ReadVector(token, shape, existing);
            case ValueKind.AssetReference:
                if (token.Type == JTokenType.String) return apply ? LoadAuthoredReference((string)token!, shape.Type) : null;
                return ResolveAssetReference(token, shape.Type);
            case ValueKind.Array:
            case ValueKind.List:
                return ReadSequence(token, shape, apply, keepNullText);
            case ValueKind.Record:
            case ValueKind.HookedObject:
                if (token.Type == JTokenType.Null) return apply && !shape.IsAssetClass ? shape.CreateDefault() : null;
                if (token.Type == JTokenType.String && IsCatalogueKey((string?)token))
                    return apply ? LoadAuthoredReference((string)token!, shape.Type) : null;
                if (token is not JObject obj) throw Mismatch(token, "an object");
                if (obj.Count == 1 && obj.TryGetValue(AssetRefKey, out var id) && !shape.HasField(AssetRefKey))
                    return ResolveAssetReference(id, shape.Type, isId: true);
                if (!apply) return ReadObject(obj, shape, null, apply: false);
                // A struct's current value arrives boxed, a copy of its own, so it is safe to fill in place as well.
                return ReadObject(obj, shape, existing ?? shape.CreateDefault(), apply: true);
            default:
                return null;
        }
    }

    private static object? ReadObject(JObject obj, TypeShape shape, object? target, bool apply)
    {
        foreach (var field in shape.Fields)
        {
            var token = obj[field.Name];
            if (token is null && field.FormerNames is not null)
                foreach (var former in field.FormerNames)
                    if ((token = obj[former]) is not null) break;
            if (token is null) continue;
            CurrentPath.Add(field.Name);
            var current = apply && field.Shape.ReusesExisting ? field.Get(target!) : null;
            var value = ReadValue(token, field.Shape, current, apply, field.KeepsNullText);
            if (apply) field.Set(target!, value);
            CurrentPath.RemoveAt(CurrentPath.Count - 1);
        }
        if (apply && target is ISerializationCallbacks hooks) RunAfterRead(hooks);
        return target;
    }

    private static void RunAfterRead(ISerializationCallbacks hooks)
    {
        try { hooks.OnAfterDeserialize(); }
        catch (Exception e) { ReportDamage($"the after-read step of {hooks.GetType().Name} failed: {e.Message}"); }
    }

    private static object? ReadSequence(JToken token, TypeShape shape, bool apply, bool keepNullText)
    {
        var element = shape.Element!;
        if (token.Type == JTokenType.Null)
            return apply ? (shape.Kind == ValueKind.Array ? Array.CreateInstance(element.Type, 0) : shape.CreateDefault()) : null;
        if (token is not JArray array) throw Mismatch(token, "an array");
        Array? result = null;
        IList? list = null;
        if (apply)
        {
            if (shape.Kind == ValueKind.Array) result = Array.CreateInstance(element.Type, array.Count);
            else list = (IList)shape.CreateDefault();
        }
        for (var i = 0; i < array.Count; i++)
        {
            CurrentPath.Add(i.ToString(CultureInfo.InvariantCulture));
            var value = ReadValue(array[i], element, null, apply, keepNullText);
            CurrentPath.RemoveAt(CurrentPath.Count - 1);
            if (result is not null) result.SetValue(value, i);
            else list?.Add(value);
        }
        return (object?)result ?? list;
    }

    private static object ReadInteger(JToken token, TypeShape shape)
    {
        var type = shape.Kind == ValueKind.Enum ? Enum.GetUnderlyingType(shape.Type) : shape.Type;
        object number;
        switch (token.Type)
        {
            case JTokenType.Integer:
                number = ((JValue)token).Value!;
                break;
            case JTokenType.Float when (double)token == Math.Floor((double)token) && !double.IsInfinity((double)token):
                number = (double)token;
                break;
            case JTokenType.String when shape.Kind == ValueKind.Enum && Enum.TryParse(shape.Type, (string?)token, ignoreCase: false, out var named):
                return named!;
            default:
                throw Mismatch(token, shape.Kind == ValueKind.Enum ? $"a {shape.Type.Name} number" : "a whole number");
        }
        try
        {
            var converted = Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
            return shape.Kind == ValueKind.Enum ? Enum.ToObject(shape.Type, converted) : converted;
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException)
        {
            throw Mismatch(token, $"a number that fits {type.Name}");
        }
    }

    private static object ReadReal(JToken token, TypeShape shape)
    {
        double value;
        switch (token.Type)
        {
            case JTokenType.Integer:
            case JTokenType.Float:
                value = (double)token;
                break;
            case JTokenType.String when (string?)token is "NaN" or "Infinity" or "-Infinity":
                value = double.Parse((string)token!, CultureInfo.InvariantCulture);
                break;
            default:
                throw Mismatch(token, "a number");
        }
        if (shape.Kind == ValueKind.Single) return (float)value;
        return value;
    }

    private static object ReadVector(JToken token, TypeShape shape, object? existing)
    {
        if (token is not JObject o) throw Mismatch(token, "an object of components");
        float C(string name, float current)
        {
            var t = o[name];
            if (t is null) return current;
            CurrentPath.Add(name);
            var v = (float)ReadReal(t, TypeShape.SingleShape);
            CurrentPath.RemoveAt(CurrentPath.Count - 1);
            return v;
        }
        var start = existing ?? Activator.CreateInstance(shape.Type)!;
        return start switch
        {
            Vector2 v => new Vector2(C("x", v.X), C("y", v.Y)),
            Vector3 v => new Vector3(C("x", v.X), C("y", v.Y), C("z", v.Z)),
            Vector4 v => new Vector4(C("x", v.X), C("y", v.Y), C("z", v.Z), C("w", v.W)),
            Quaternion q => new Quaternion(C("x", q.X), C("y", q.Y), C("z", q.Z), C("w", q.W)),
            Color c => new Color(C("r", c.R), C("g", c.G), C("b", c.B), C("a", c.A)),
            _ => throw new InvalidOperationException($"No vector layout for {shape.Type.Name}."),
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

    private static object? ResolveAssetReference(JToken token, Type type, bool isId = false)
    {
        var id = token;
        if (!isId)
        {
            if (token is not JObject o || !o.TryGetValue(AssetRefKey, out var inner)) return null;
            id = inner;
        }
        if (id.Type != JTokenType.Integer) return null;
        var found = InProcessReferences.Find((long)id);
        return found is not null && type.IsInstanceOfType(found) ? found : null;
    }

    private static RecordFormatException Mismatch(JToken token, string expected) =>
        new($"{CurrentLocation}: expected {expected}, found {Describe(token)}.");

    private static string Describe(JToken token) => token.Type switch
    {
        JTokenType.Object => "an object",
        JTokenType.Array => "an array",
        JTokenType.Null => "null",
        JTokenType.String => $"the text \"{Shorten((string?)token)}\"",
        _ => token.ToString(Formatting.None),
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

    internal sealed class StoredField
    {
        public readonly FieldInfo Info;
        public readonly string Name;
        public readonly TypeShape Shape;
        public readonly string[]? FormerNames;
        public readonly bool KeepsNullText;
        public readonly Func<object, object?> Get;
        public readonly Action<object, object?> Set;

        public StoredField(FieldInfo info, TypeShape shape, string[]? formerNames)
        {
            Info = info;
            Name = info.Name;
            Shape = shape;
            FormerNames = formerNames;
            KeepsNullText = info.IsDefined(typeof(KeepNullTextAttribute), inherit: false);
            (Get, Set) = Accessors(info);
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
