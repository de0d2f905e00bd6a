using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>
/// A record that checks what it read: values its operations never leave (a negative balance, a timer set far ahead
/// by a clock turned back) are brought into range with one warning each, naming the record and the field.
/// </summary>
public interface IRepairedAtLoad
{
    void RepairAfterLoad(RecordRepair repair);
}

/// <summary>The checks a record's <see cref="IRepairedAtLoad.RepairAfterLoad"/> runs; each repair is logged as a warning.</summary>
public sealed class RecordRepair
{
    public RecordRepair(string key) => Key = key;

    /// <summary>The store key of the record being checked.</summary>
    public string Key { get; }

    /// <summary>How many values were repaired.</summary>
    public int Count { get; private set; }

    /// <summary>A count or balance below 0 becomes 0.</summary>
    public void AtLeastZero(ref int value, string field)
    {
        if (value >= 0) return;
        Warn($"{field} was {value}; it is set to 0");
        value = 0;
    }

    /// <summary>Every value of the dictionary below 0 becomes 0.</summary>
    public void AtLeastZero<TKey>(SerializableDictionary<TKey, int>? values, string field) where TKey : notnull
    {
        if (values is null) return;
        List<TKey>? negative = null;
        foreach (var (key, value) in values)
            if (value < 0) (negative ??= new()).Add(key);
        if (negative is null) return;
        foreach (var key in negative)
        {
            Warn($"{field}[{key}] was {values[key]}; it is set to 0");
            values[key] = 0;
        }
    }

    /// <summary>
    /// A time text later than now + <paramref name="limit"/> (the clock was set back since it was written) becomes
    /// <paramref name="replacement"/>, so the timer does not freeze until the clock catches up. Unreadable or empty
    /// texts are left to the record's own rule.
    /// </summary>
    public void NotAfter(ref string text, TimeSpan limit, DateTime replacement, string field)
    {
        if (!RecordTime.TryParse(text, out var time)) return;
        var now = RecordTime.Now;
        if (time <= now + limit) return;
        var written = RecordTime.ToInvariantText(replacement);
        Warn($"{field} \"{text}\" is more than {limit.TotalSeconds:0} s ahead of now (the clock was set back); it is set to \"{written}\"");
        text = written;
    }

    private void Warn(string what)
    {
        Count++;
        Log.Warning($"Saved data \"{Key}\": {what}.");
    }
}
