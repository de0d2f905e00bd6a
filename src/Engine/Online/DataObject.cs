/*
 * Holds typed key-value messages as a flat array of entries, with lists of such objects as
 * nestable values. Every put goes through Set, which finds the key, then adds or overwrites a
 * slot; the typed getters go through Get or TryGet, which hand out a slot only when its type
 * matches. Lookups scan the array while it is small and use a dictionary of positions once it is
 * larger, so code that moves entries must also refresh that dictionary. Nothing here locks, so an
 * object must not be changed on one thread while another uses it.
 */
using System.Collections;

namespace Quarnfell.Engine.Online;

/// <summary>The type of one <see cref="DataObject"/> entry. The numbers are the wire tags.</summary>
public enum DataType : byte
{
    Null = 0,
    Bool = 1,
    Int = 2,
    Long = 3,
    Float = 4,
    Double = 5,
    Text = 6,
    Object = 7,
    ObjectArray = 8,
}

/// <summary>A getter met a missing key or an entry of another type.</summary>
public sealed class DataKeyException : KeyNotFoundException
{
    /// <summary>
    /// A null found means the key is absent. A key that was put as null gives DataType.Null
    /// instead, and the message then reads "holds Null".
    /// </summary>
    public DataKeyException(string key, DataType wanted, DataType? found)
        : base(found is null
            ? $"Data key '{key}' is missing (wanted {wanted})"
            : $"Data key '{key}' holds {found}, not {wanted}")
    {
        Key = key;
        Wanted = wanted;
        Found = found;
    }

    public string Key { get; }

    public DataType Wanted { get; }

    /// <summary>The type the entry holds, or null when the key is missing.</summary>
    public DataType? Found { get; }
}

/// <summary>
/// An ordered set of typed key-value entries, the payload of every room-server message. Types stay distinct: an int
/// is not a long, a float is not a double, and a getter never converts. Entries keep their insertion order (a put on
/// an existing key replaces the value in place), on the wire too.
/// </summary>
public sealed class DataObject
{
    internal struct Entry
    {
        public string Key;
        public DataType Type;
        /// <summary>
        /// The value of Bool, Int, Long, Float and Double entries, the last two as raw bit
        /// patterns; the puts leave it 0 for other types.
        /// </summary>
        public long Bits;
        /// <summary>
        /// Set for Text, Object and ObjectArray, null otherwise. Keeping numbers in Bits avoids
        /// boxing them here.
        /// </summary>
        public object? Ref;
    }

    // Linear search is faster than hashing for the few keys of a typical message; larger objects get an index.
    private const int IndexFrom = 12;

    /// <summary>
    /// Slots from _count up to the array's length are spare; Remove and Clear reset what they free,
    /// so no old references linger.
    /// </summary>
    private Entry[] _entries = [];
    private int _count;
    /// <summary>
    /// Maps each key to its position in _entries, or is null while Find scans instead. Whenever it
    /// exists it must match the array.
    /// </summary>
    private Dictionary<string, int>? _index;

    public int Count => _count;

    /// <summary>The keys in order (a new list).</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            var keys = new string[_count];
            for (var i = 0; i < _count; i++) keys[i] = _entries[i].Key;
            return keys;
        }
    }

    /// <summary>
    /// The cast to uint lets one comparison reject both ends: -1 becomes 4294967295, which is never
    /// below the count.
    /// </summary>
    public string KeyAt(int index) => (uint)index < (uint)_count ? _entries[index].Key : throw new ArgumentOutOfRangeException(nameof(index));

    public DataType TypeAt(int index) => (uint)index < (uint)_count ? _entries[index].Type : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// Only the array's own bounds are checked, so the caller keeps the index below Count. The
    /// reference points into the current array; a put that grows the array leaves it on the old
    /// one.
    /// </summary>
    internal ref readonly Entry EntryAt(int index) => ref _entries[index];

    public bool ContainsKey(string key) => Find(key) >= 0;

    /// <summary>The type held under <paramref name="key"/>, or null when it is missing.</summary>
    public DataType? TypeOf(string key)
    {
        var i = Find(key);
        return i < 0 ? null : _entries[i].Type;
    }

    public bool IsNull(string key)
    {
        var i = Find(key);
        // A missing key gives false, so this tells an explicit null from an absent entry.
        return i >= 0 && _entries[i].Type == DataType.Null;
    }

    public bool Remove(string key)
    {
        var i = Find(key);
        if (i < 0) return false;
        // Closes the gap and keeps the order. With 5 entries and i = 1, the entries at 2 to 4 move
        // to 1 to 3, and slot 4 is cleared below.
        Array.Copy(_entries, i + 1, _entries, i, _count - i - 1);
        _count--;
        _entries[_count] = default;
        // Positions after the removed entry have shifted by one, so the old map is stale. Going
        // from 13 entries to 12 drops it altogether.
        if (_index is not null) RebuildIndex();
        return true;
    }

    public void Clear()
    {
        // The array keeps its capacity for refilling; Set builds a new index if the count passes
        // the threshold again.
        Array.Clear(_entries, 0, _count);
        _count = 0;
        _index = null;
    }

    public DataObject PutNull(string key) => Set(key, DataType.Null, 0, null);
    public DataObject PutBool(string key, bool value) => Set(key, DataType.Bool, value ? 1 : 0, null);
    /// <summary>
    /// Widening keeps the sign, so -1 is stored as -1 and the cast in GetInt returns it unchanged.
    /// </summary>
    public DataObject PutInt(string key, int value) => Set(key, DataType.Int, value, null);
    public DataObject PutLong(string key, long value) => Set(key, DataType.Long, value, null);
    /// <summary>
    /// Stores the bit pattern, not the number: 1f becomes 1065353216, and GetFloat turns the low 32
    /// bits back into 1f.
    /// </summary>
    public DataObject PutFloat(string key, float value) => Set(key, DataType.Float, BitConverter.SingleToInt32Bits(value), null);
    public DataObject PutDouble(string key, double value) => Set(key, DataType.Double, BitConverter.DoubleToInt64Bits(value), null);
    /// <summary>
    /// Null is refused before Set runs, because the getters treat the reference of a Text entry as
    /// non-null. PutNull is the way to store a null.
    /// </summary>
    public DataObject PutUtfString(string key, string value) => Set(key, DataType.Text, 0, value ?? throw new ArgumentNullException(nameof(value)));
    /// <summary>
    /// Keeps the reference, not a copy, so later changes to the value show up here too; DeepCopy
    /// separates them.
    /// </summary>
    public DataObject PutDataObject(string key, DataObject value) => Set(key, DataType.Object, 0, value ?? throw new ArgumentNullException(nameof(value)));
    public DataObject PutDataArray(string key, DataArray value) => Set(key, DataType.ObjectArray, 0, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>
    /// The strict getters throw DataKeyException for a missing key and for another type, which
    /// includes an entry put as null.
    /// </summary>
    public bool GetBool(string key) => Get(key, DataType.Bool).Bits != 0;
    public int GetInt(string key) => (int)Get(key, DataType.Int).Bits;
    public long GetLong(string key) => Get(key, DataType.Long).Bits;
    public float GetFloat(string key) => BitConverter.Int32BitsToSingle((int)Get(key, DataType.Float).Bits);
    public double GetDouble(string key) => BitConverter.Int64BitsToDouble(Get(key, DataType.Double).Bits);
    public string GetUtfString(string key) => (string)Get(key, DataType.Text).Ref!;
    public DataObject GetDataObject(string key) => (DataObject)Get(key, DataType.Object).Ref!;
    public DataArray GetDataArray(string key) => (DataArray)Get(key, DataType.ObjectArray).Ref!;

    /// <summary>
    /// The TryGet methods do not tell a missing key from another type: both give false and a
    /// default value. An int under the key does not satisfy TryGetLong.
    /// </summary>
    public bool TryGetBool(string key, out bool value)
    {
        var ok = TryGet(key, DataType.Bool, out var e);
        value = ok && e.Bits != 0;
        return ok;
    }

    public bool TryGetInt(string key, out int value)
    {
        var ok = TryGet(key, DataType.Int, out var e);
        value = ok ? (int)e.Bits : 0;
        return ok;
    }

    public bool TryGetLong(string key, out long value)
    {
        var ok = TryGet(key, DataType.Long, out var e);
        value = ok ? e.Bits : 0;
        return ok;
    }

    public bool TryGetFloat(string key, out float value)
    {
        var ok = TryGet(key, DataType.Float, out var e);
        value = ok ? BitConverter.Int32BitsToSingle((int)e.Bits) : 0f;
        return ok;
    }

    public bool TryGetDouble(string key, out double value)
    {
        var ok = TryGet(key, DataType.Double, out var e);
        value = ok ? BitConverter.Int64BitsToDouble(e.Bits) : 0d;
        return ok;
    }

    public bool TryGetUtfString(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? value)
    {
        var ok = TryGet(key, DataType.Text, out var e);
        value = ok ? (string)e.Ref! : null;
        return ok;
    }

    public bool TryGetDataObject(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out DataObject? value)
    {
        var ok = TryGet(key, DataType.Object, out var e);
        value = ok ? (DataObject)e.Ref! : null;
        return ok;
    }

    public bool TryGetDataArray(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out DataArray? value)
    {
        var ok = TryGet(key, DataType.ObjectArray, out var e);
        value = ok ? (DataArray)e.Ref! : null;
        return ok;
    }

    /// <summary>Copies the entry at <paramref name="index"/> of <paramref name="source"/> into this object.</summary>
    public DataObject PutFrom(DataObject source, int index)
    {
        // The entry is passed on raw, so type and bits survive exactly, while a nested object or
        // array is then shared with the source.
        ref readonly var e = ref source.EntryAt(index);
        return Set(e.Key, e.Type, e.Bits, e.Ref);
    }

    /// <summary>A copy whose nested objects and arrays are copies too.</summary>
    public DataObject DeepCopy()
    {
        var copy = new DataObject();
        for (var i = 0; i < _count; i++)
        {
            ref readonly var e = ref _entries[i];
            // Strings are immutable and can be shared; entries without a reference also take the
            // last branch, since a var pattern matches null.
            var r = e.Ref switch
            {
                DataObject o => o.DeepCopy(),
                DataArray a => a.DeepCopy(),
                var other => other,
            };
            copy.Set(e.Key, e.Type, e.Bits, r);
        }
        return copy;
    }

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder("{");
        for (var i = 0; i < _count; i++)
        {
            if (i > 0) sb.Append(", ");
            ref readonly var e = ref _entries[i];
            sb.Append(e.Key).Append(": ");
            // Text is not escaped, so the result is for reading, not parsing. A float ends in f to
            // tell it from a double, while int and long look alike.
            sb.Append(e.Type switch
            {
                DataType.Null => "null",
                DataType.Bool => e.Bits != 0 ? "true" : "false",
                DataType.Int or DataType.Long => e.Bits.ToString(System.Globalization.CultureInfo.InvariantCulture),
                DataType.Float => BitConverter.Int32BitsToSingle((int)e.Bits).ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "f",
                DataType.Double => BitConverter.Int64BitsToDouble(e.Bits).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                DataType.Text => "\"" + (string)e.Ref! + "\"",
                _ => e.Ref!.ToString(),
            });
        }
        return sb.Append('}').ToString();
    }

    internal DataObject Set(string key, DataType type, long bits, object? reference)
    {
        ArgumentNullException.ThrowIfNull(key);
        var i = Find(key);
        if (i < 0)
        {
            // Capacity grows from empty to 4, 8, 16 and so on.
            if (_count == _entries.Length) Array.Resize(ref _entries, Math.Max(4, _count * 2));
            i = _count++;
            _entries[i].Key = key;
            // The key is already stored and counted, which RebuildIndex needs. The 13th key builds
            // the map; later ones are just added to it.
            if (_index is not null) _index[key] = i;
            else if (_count > IndexFrom) RebuildIndex();
        }
        // All three are overwritten, so replacing a value by one of another type leaves nothing of
        // the old one behind.
        _entries[i].Type = type;
        _entries[i].Bits = bits;
        _entries[i].Ref = reference;
        return this;
    }

    /// <summary>
    /// Returns a reference into the array to avoid copying the entry; read it before the next
    /// change to the object.
    /// </summary>
    private ref readonly Entry Get(string key, DataType type)
    {
        var i = Find(key);
        if (i < 0) throw new DataKeyException(key, type, null);
        ref readonly var e = ref _entries[i];
        if (e.Type != type) throw new DataKeyException(key, type, e.Type);
        return ref e;
    }

    private bool TryGet(string key, DataType type, out Entry entry)
    {
        var i = Find(key);
        if (i >= 0 && _entries[i].Type == type)
        {
            entry = _entries[i];
            return true;
        }
        entry = default;
        return false;
    }

    private int Find(string key)
    {
        // Both paths compare ordinally, so keys are case-sensitive whether or not the map exists.
        if (_index is not null) return _index.TryGetValue(key, out var at) ? at : -1;
        for (var i = 0; i < _count; i++)
            if (string.Equals(_entries[i].Key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    private void RebuildIndex()
    {
        if (_count <= IndexFrom)
        {
            _index = null;
            return;
        }
        _index = new Dictionary<string, int>(_count, StringComparer.Ordinal);
        for (var i = 0; i < _count; i++) _index[_entries[i].Key] = i;
    }
}

/// <summary>An ordered list of <see cref="DataObject"/>s, itself a value of a <see cref="DataObject"/>.</summary>
public sealed class DataArray : IReadOnlyList<DataObject>
{
    private readonly List<DataObject> _items = [];

    public int Count => _items.Count;

    public DataObject this[int index] => _items[index];

    public DataObject GetDataObject(int index) => _items[index];

    public DataArray Add(DataObject item)
    {
        // Items are kept by reference and null is refused, so DeepCopy can call each one
        // unchecked.
        _items.Add(item ?? throw new ArgumentNullException(nameof(item)));
        return this;
    }

    public void RemoveAt(int index) => _items.RemoveAt(index);

    public DataArray DeepCopy()
    {
        var copy = new DataArray();
        foreach (var item in _items) copy.Add(item.DeepCopy());
        return copy;
    }

    /// <summary>
    /// The list's struct enumerator lets a foreach over a DataArray run without allocating one;
    /// through the interfaces below it is boxed.
    /// </summary>
    public List<DataObject>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<DataObject> IEnumerable<DataObject>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    public override string ToString() => "[" + string.Join(", ", _items) + "]";
}
