using Quarnfell.Engine;

namespace Lumbrel.Base;

/// <summary>An inclusive range of whole numbers, set in the editor.</summary>
[Serializable]
public struct RangeIntValue
{
    public int startValue;
    public int endValue;

    public RangeIntValue(int startValue, int endValue)
    {
        this.startValue = startValue;
        this.endValue = endValue;
    }

    /// <summary>A whole number from <see cref="startValue"/> to <see cref="endValue"/>, both included.</summary>
    public readonly int GetRandomValue()
    {
        var (low, high) = startValue <= endValue ? (startValue, endValue) : (endValue, startValue);
        return GameRandom.Range(low, high == int.MaxValue ? high : high + 1);
    }
}

/// <summary>A range of real numbers, set in the editor.</summary>
[Serializable]
public struct RangeFloatValue
{
    public float startValue;
    public float endValue;

    public RangeFloatValue(float startValue, float endValue)
    {
        this.startValue = startValue;
        this.endValue = endValue;
    }

    public readonly float GetRandomValue() => GameRandom.Range(startValue, endValue);

    /// <summary>The point at <paramref name="ratio"/> (held to [0, 1]) of the way from start to end.</summary>
    public readonly float GetRatioValue(float ratio) => startValue + Math.Clamp(ratio, 0f, 1f) * (endValue - startValue);
}

/// <summary>A date-time kept as ticks; its JSON form is {"v": ticks}.</summary>
[Serializable]
public struct JsonDateTime
{
    public long v;

    public static implicit operator DateTime(JsonDateTime value) => new(value.v, DateTimeKind.Unspecified);

    public static implicit operator JsonDateTime(DateTime value) => new() { v = value.Ticks };
}

/// <summary>A time span kept as ticks.</summary>
[Serializable]
public struct JsonTimeSpan
{
    public long v;

    public static implicit operator TimeSpan(JsonTimeSpan value) => new(value.v);

    public static implicit operator JsonTimeSpan(TimeSpan value) => new() { v = value.Ticks };
}
