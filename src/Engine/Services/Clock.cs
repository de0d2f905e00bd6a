namespace Quarnfell.Engine;

/// <summary>The wall clock. Game code reads dates only through this, so tests can set them.</summary>
public interface IClock
{
    /// <summary>The local date and time.</summary>
    DateTime LocalNow { get; }

    DateTime UtcNow { get; }

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    long EpochMilliseconds { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime LocalNow => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public long EpochMilliseconds => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

/// <summary>A clock that moves only when told; local time is UTC shifted by <see cref="UtcOffset"/>.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)) { }

    public ManualClock(DateTime utcNow, TimeSpan utcOffset = default)
    {
        UtcNowValue = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        UtcOffset = utcOffset;
    }

    public DateTime UtcNowValue { get; set; }

    public TimeSpan UtcOffset { get; set; }

    public DateTime LocalNow => DateTime.SpecifyKind(UtcNowValue + UtcOffset, DateTimeKind.Local);

    public DateTime UtcNow => UtcNowValue;

    public long EpochMilliseconds => new DateTimeOffset(UtcNowValue).ToUnixTimeMilliseconds();

    public void Advance(TimeSpan span) => UtcNowValue += span;

    public void AdvanceSeconds(double seconds) => UtcNowValue = UtcNowValue.AddSeconds(seconds);

    /// <summary>Sets the local time (interpreted with the current offset).</summary>
    public void SetLocal(DateTime local) => UtcNowValue = DateTime.SpecifyKind(local - UtcOffset, DateTimeKind.Utc);
}
