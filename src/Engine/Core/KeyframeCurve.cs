namespace Quarnfell.Engine;

/// <summary>One key of a <see cref="KeyframeCurve"/>: a value at a time, with the slopes on either side.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A curve through keys, cubic (Hermite) between neighbours, flat before the first key and after the last.
/// Authored curves ease tweens and scale values over time.
/// </summary>
public sealed class KeyframeCurve
{
    private readonly List<CurveKey> _keys = new();

    public KeyframeCurve() { }

    public KeyframeCurve(params CurveKey[] keys)
    {
        foreach (var key in keys) AddKey(key);
    }

    public IReadOnlyList<CurveKey> Keys => _keys;

    public int Length => _keys.Count;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float Duration => _keys.Count == 0 ? 0f : _keys[^1].Time;

    /// <summary>A straight line from (<paramref name="t0"/>, <paramref name="v0"/>) to (<paramref name="t1"/>, <paramref name="v1"/>).</summary>
    public static KeyframeCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new KeyframeCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>A smooth step from (<paramref name="t0"/>, <paramref name="v0"/>) to (<paramref name="t1"/>, <paramref name="v1"/>), flat at both ends.</summary>
    public static KeyframeCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>Adds a key in time order; a key at the time of an existing one replaces it.</summary>
    public void AddKey(CurveKey key)
    {
        if (float.IsNaN(key.Time) || float.IsNaN(key.Value))
        {
            Log.Error($"A curve key needs a time and a value (got time {key.Time}, value {key.Value}); the key is ignored.");
            return;
        }
        var index = 0;
        while (index < _keys.Count && _keys[index].Time < key.Time) index++;
        if (index < _keys.Count && _keys[index].Time == key.Time) _keys[index] = key;
        else _keys.Insert(index, key);
    }

    public float Evaluate(float time)
    {
        var count = _keys.Count;
        if (count == 0) return 0f;
        if (count == 1 || time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[count - 1].Time) return _keys[count - 1].Value;

        var hi = 1;
        while (_keys[hi].Time < time) hi++;
        var a = _keys[hi - 1];
        var b = _keys[hi];
        var span = b.Time - a.Time;
        var s = (time - a.Time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
