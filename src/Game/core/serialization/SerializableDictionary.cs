using System.Runtime.Serialization;
using Quarnfell.Engine;

/// <summary>
/// A live dictionary that the field serializer can store: just before a write its pairs are copied into the
/// parallel arrays "m_keys" and "m_values"; just after a read the arrays are turned back into pairs and cleared.
/// The arrays are empty (null) while the dictionary is in use.
///
/// A damaged text (an array missing, or the two of different lengths) keeps the pairs up to the shorter length,
/// logs an error naming the record and marks the dictionary <see cref="IsDamaged"/>, so that whoever loaded it can
/// keep the original text aside before it is overwritten. A null text key is skipped with a warning. The after-read
/// step never throws.
/// </summary>
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage> : Dictionary<TKey, TValue>, ISerializationCallbacks
    where TKey : notnull
{
    [Serialized, KeepNullText] private TKey[]? m_keys;
    [Serialized] private TValueStorage[]? m_values;
    private bool _isDamaged;

    protected SerializableDictionaryBase() { }

    protected SerializableDictionaryBase(IDictionary<TKey, TValue> dict) : base(dict.Count)
    {
        foreach (var pair in dict) this[pair.Key] = pair.Value;
    }

#pragma warning disable SYSLIB0051
    protected SerializableDictionaryBase(SerializationInfo info, StreamingContext context) : base(info, context) { }
#pragma warning restore SYSLIB0051

    /// <summary>True when the last read found its arrays missing or mismatched, or had to skip a key.</summary>
    public bool IsDamaged => _isDamaged;

    /// <summary>Empties this dictionary, then assigns every pair of <paramref name="dict"/> in its order (a repeated key: the later value wins).</summary>
    public void CopyFrom(IDictionary<TKey, TValue> dict)
    {
        Clear();
        foreach (var pair in dict) this[pair.Key] = pair.Value;
    }

    public virtual void OnBeforeSerialize()
    {
        var n = Count;
        m_keys = new TKey[n];
        m_values = new TValueStorage[n];
        var i = 0;
        foreach (var pair in this)
        {
            m_keys[i] = pair.Key;
            SetValue(m_values, i, pair.Value);
            i++;
        }
    }

    public virtual void OnAfterDeserialize()
    {
        _isDamaged = false;
        try { ReadArrays(); }
        catch (Exception e)
        {
            _isDamaged = true;
            FieldSerializer.ReportDamage($"{GetType().Name} could not be read back ({e.Message}); it keeps what it read so far.");
        }
        finally
        {
            m_keys = null;
            m_values = null;
        }
    }

    private void ReadArrays()
    {
        var keys = m_keys;
        var values = m_values;
        if (keys is null && values is null)
        {
            _isDamaged = true;
            FieldSerializer.ReportDamage("\"m_keys\" and \"m_values\" are both missing; the entries held before the read are kept.");
            return;
        }
        var keyCount = keys?.Length ?? 0;
        var valueCount = values?.Length ?? 0;
        var n = Math.Min(keyCount, valueCount);
        if (keys is null || values is null || keyCount != valueCount)
        {
            _isDamaged = true;
            FieldSerializer.ReportDamage(
                $"\"m_keys\" has {(keys is null ? "no array" : keyCount + " entries")} and \"m_values\" {(values is null ? "no array" : valueCount + " entries")}; the first {n} pairs are kept.");
        }
        Clear();
        for (var i = 0; i < n; i++)
        {
            var key = keys![i];
            if (key is null)
            {
                _isDamaged = true;
                Log.Warning($"{FieldSerializer.CurrentLocation}: key {i} of \"m_keys\" is null and is skipped.");
                continue;
            }
            this[key] = GetValue(values!, i);
        }
    }

    protected abstract void SetValue(TValueStorage[] storage, int i, TValue value);

    protected abstract TValue GetValue(TValueStorage[] storage, int i);
}

/// <summary>Holds the storage record of <see cref="SerializableDictionary{TKey,TValue,TValueStorage}"/>.</summary>
public static class SerializableDictionary
{
    /// <summary>One value wrapped in a record, written as {"data":…}.</summary>
    public class Storage<T>
    {
        public T data = default!;
    }
}

/// <summary>A dictionary stored as {"m_keys":[…],"m_values":[…]}, the i-th value belonging to the i-th key.</summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : SerializableDictionaryBase<TKey, TValue, TValue> where TKey : notnull
{
    public SerializableDictionary() { }

    public SerializableDictionary(IDictionary<TKey, TValue> dict) : base(dict) { }

#pragma warning disable SYSLIB0051
    protected SerializableDictionary(SerializationInfo info, StreamingContext context) : base(info, context) { }
#pragma warning restore SYSLIB0051

    protected override TValue GetValue(TValue[] storage, int i) => storage[i];

    protected override void SetValue(TValue[] storage, int i, TValue value) => storage[i] = value;
}

/// <summary>A dictionary whose values are each wrapped in a storage record: {"m_keys":[…],"m_values":[{"data":…},…]}.</summary>
public class SerializableDictionary<TKey, TValue, TValueStorage> : SerializableDictionaryBase<TKey, TValue, TValueStorage>
    where TKey : notnull
    where TValueStorage : SerializableDictionary.Storage<TValue>, new()
{
    public SerializableDictionary() { }

    public SerializableDictionary(IDictionary<TKey, TValue> dict) : base(dict) { }

#pragma warning disable SYSLIB0051
    protected SerializableDictionary(SerializationInfo info, StreamingContext context) : base(info, context) { }
#pragma warning restore SYSLIB0051

    protected override TValue GetValue(TValueStorage[] storage, int i) => storage[i] is { } slot ? slot.data : default!;

    protected override void SetValue(TValueStorage[] storage, int i, TValue value) => storage[i] = new TValueStorage { data = value };
}

/// <summary>
/// A dictionary stored as the lists "keyData" and "valueData", which stay filled between writes. On a read the pairs
/// up to the shorter list are taken (a repeated key takes the later value).
/// </summary>
public abstract class EngineSerializedDictionary<TKey, TValue> : Dictionary<TKey, TValue>, ISerializationCallbacks where TKey : notnull
{
    [Serialized, KeepNullText] private List<TKey> keyData = new();
    [Serialized] private List<TValue> valueData = new();

    protected EngineSerializedDictionary() { }

    public virtual void OnBeforeSerialize()
    {
        keyData.Clear();
        valueData.Clear();
        foreach (var pair in this)
        {
            keyData.Add(pair.Key);
            valueData.Add(pair.Value);
        }
    }

    public virtual void OnAfterDeserialize()
    {
        Clear();
        var n = Math.Min(keyData.Count, valueData.Count);
        for (var i = 0; i < n; i++)
        {
            if (keyData[i] is null)
            {
                Log.Warning($"{FieldSerializer.CurrentLocation}: key {i} of \"keyData\" is null and is skipped.");
                continue;
            }
            this[keyData[i]] = valueData[i];
        }
    }
}
