using System.Globalization;
using Quarnfell.Engine;

namespace Brennix.Utilities;

/// <summary>
/// Wall-clock time, real time since start-up, conversions and duration texts.
/// Every stored or compared time is one clock: milliseconds since 1970-01-01 in UTC (<see cref="Now"/>), so a change of
/// time zone or daylight saving moves no revive or chest timer. Date texts are read and written in the invariant culture.
/// </summary>
public static class TimeUtil
{
    /// <summary>Ticks of 1970-01-01 00:00:00.</summary>
    public const long DEFAULT_TIME_STAMP_TICK = 621355968000000000;

    /// <summary>The pattern date texts are written with; <see cref="TimeStringToDate"/> reads it first.</summary>
    public const string DateTextPattern = "MM/dd/yyyy HH:mm:ss";

    private static readonly string[] DatePatterns = { DateTextPattern, "MM/dd/yyyy HH:mm:ss tt", "MM/dd/yyyy hh:mm:ss tt" };

    private static long _timeStartLog;
    private static long _stopWatchLog;

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, from the runtime's clock.</summary>
    public static long Now() => Runtime.Current.Clock.EpochMilliseconds;

    /// <summary><see cref="Now"/> in seconds, with a millisecond fraction.</summary>
    public static double NowSecond() => Now() / 1000.0;

    /// <summary>Seconds since an earlier <see cref="NowSecond"/> value.</summary>
    public static float NowDeltaSecond(double pointTime) => (float)(NowSecond() - pointTime);

    /// <summary>Real seconds since start-up (time scale and pauses do not touch it).</summary>
    public static float NowSecondGame() => (float)Runtime.Current.RealTime;

    /// <summary>Real time since start-up in whole seconds, times 1000: it advances in steps of 1000.</summary>
    public static long NowGame() => (long)Runtime.Current.RealTime * 1000;

    /// <summary>
    /// Milliseconds from 1970-01-01 UTC to <paramref name="date"/>. A local date-time is brought to UTC first with the
    /// runtime clock's current offset; a UTC or unspecified one is counted as it stands.
    /// </summary>
    public static long DateToTimestamp(DateTime date)
    {
        var ticks = date.Ticks;
        if (date.Kind == DateTimeKind.Local) ticks -= LocalOffset().Ticks;
        return (ticks - DEFAULT_TIME_STAMP_TICK) / TimeSpan.TicksPerMillisecond;
    }

    /// <summary>The clock's local time minus its UTC time, to the minute (the two readings are not taken at one instant).</summary>
    public static TimeSpan LocalOffset()
    {
        var clock = Runtime.Current.Clock;
        var minutes = Math.Round((clock.LocalNow - clock.UtcNow).TotalMinutes);
        return TimeSpan.FromMinutes(minutes);
    }

    /// <summary>The date-time <paramref name="timestamp"/> whole seconds (not milliseconds) after 1970-01-01, marked with <paramref name="kind"/>.</summary>
    public static DateTime TimestampToDate(long timestamp, DateTimeKind kind = DateTimeKind.Utc) =>
        new(DEFAULT_TIME_STAMP_TICK + timestamp * TimeSpan.TicksPerSecond, kind);

    /// <summary>
    /// Reads a date text: "MM/dd/yyyy HH:mm:ss", the same with an AM/PM designator, then any invariant date text.
    /// False, with <paramref name="date"/> at its default, when none fits. Save records are read with this.
    /// </summary>
    public static bool TryTimeStringToDate(string? strTime, out DateTime date)
    {
        date = default;
        if (string.IsNullOrWhiteSpace(strTime)) return false;
        var text = strTime.Trim();
        if (DateTime.TryParseExact(text, DatePatterns, CultureInfo.InvariantCulture, DateTimeStyles.None, out date)) return true;
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
    }

    /// <summary>As <see cref="TryTimeStringToDate"/>, falling back to the current local date-time for an unreadable text.</summary>
    public static DateTime TimeStringToDate(string? strTime) =>
        TryTimeStringToDate(strTime, out var date) ? date : Runtime.Current.Clock.LocalNow;

    /// <summary>The date text of <paramref name="date"/> that <see cref="TryTimeStringToDate"/> reads back to the second.</summary>
    public static string DateToTimeString(DateTime date) => date.ToString(DateTextPattern, CultureInfo.InvariantCulture);

    /// <summary>Milliseconds as "dd:hh:mm:ss".</summary>
    public static string ToTimeString(long value) => TimeSpan.FromMilliseconds(value).ToString(@"dd\:hh\:mm\:ss", CultureInfo.InvariantCulture);

    /// <summary>Seconds as minutes, seconds and hundredths, "mm:ss:hh" (minutes are not limited to 59: 3725.5 gives 62:05:50).</summary>
    public static string ToTimeString(double value)
    {
        var whole = (long)value;
        var hundredths = (long)((value - whole) * 100);
        var inv = CultureInfo.InvariantCulture;
        return (whole / 60).ToString("D2", inv) + ":" + (whole % 60).ToString("D2", inv) + ":" + hundredths.ToString("D2", inv);
    }

    public static void StartLog()
    {
        _timeStartLog = Now();
        _stopWatchLog = _timeStartLog;
    }

    /// <summary>Logs the milliseconds since the previous <see cref="TimeLog"/> (or <see cref="StartLog"/>) and since <see cref="StartLog"/>.</summary>
    public static void TimeLog(string msg)
    {
        var now = Now();
        Log.Info(msg + ": time [ " + (now - _stopWatchLog).ToString(CultureInfo.InvariantCulture) + "ms - "
                 + (now - _timeStartLog).ToString(CultureInfo.InvariantCulture) + "ms ]");
        _stopWatchLog = now;
    }
}
