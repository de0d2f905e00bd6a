/*
 * Checks the clock readings, date conversions and stopwatch log of TimeUtil, and the second
 * conversions of EngineHelper. Tests that need the time or the log first create a CoreTestRuntime,
 * because TimeUtil reads its clock through static calls. The clock is moved by hand, so expected
 * values are exact and no test has to sleep. Wall-clock time and the engine's time since start-up
 * are separate: AdvanceSeconds drives the first here, running frames the second.
 */
using Brennix.Utilities;
using Lumbrel.Base.Helper;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core.util;

public class TimeUtilTests
{
    [Fact]
    public void Now_is_utc_milliseconds_since_1970_whatever_the_local_offset()
    {
        // Half an hour before clocks in much of Europe go forward, with the matching offset of one
        // hour set below.
        var utc = new DateTime(2026, 3, 29, 0, 30, 0, DateTimeKind.Utc);
        using var rt = new CoreTestRuntime(new RuntimeOptions { Clock = new ManualClock(utc, TimeSpan.FromHours(1)) });
        var before = TimeUtil.Now();
        Assert.Equal(new DateTimeOffset(utc).ToUnixTimeMilliseconds(), before);
        // A daylight-saving change moves the local clock by an hour but not the stored time.
        rt.Clock.UtcOffset = TimeSpan.FromHours(2);
        Assert.Equal(before, TimeUtil.Now());
        rt.Clock.AdvanceSeconds(1.5);
        Assert.Equal(1500, TimeUtil.Now() - before);
        // Dividing by 1000.0 keeps the fraction; the seconds are doubles, so they are compared to
        // three decimals.
        Assert.Equal(before / 1000.0 + 1.5, TimeUtil.NowSecond(), 3);
    }

    [Fact]
    public void A_local_date_time_counts_from_its_utc_instant()
    {
        var utc = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        using var rt = new CoreTestRuntime(new RuntimeOptions { Clock = new ManualClock(utc, TimeSpan.FromHours(7)) });
        // LocalNow and UtcNow name one instant but read seven hours apart, so the conversion has
        // to take the clock's offset off the local value and leave the UTC one alone.
        Assert.Equal(TimeUtil.Now(), TimeUtil.DateToTimestamp(rt.Clock.LocalNow));
        Assert.Equal(TimeUtil.Now(), TimeUtil.DateToTimestamp(rt.Clock.UtcNow));
    }

    [Fact]
    public void Real_time_since_start_up_ignores_the_time_scale_and_steps_in_whole_seconds()
    {
        using var rt = new CoreTestRuntime();
        rt.Runtime.TimeScale = 0f;
        // Nine frames of 0.1 s make 0.9 s, which NowGame cuts to 0. Two more make about 1.1 s,
        // clear of float error around 1, and it steps to 1000 ms.
        rt.Run(9, 0.1f);
        Assert.Equal(0.9f, TimeUtil.NowSecondGame(), 3);
        Assert.Equal(0L, TimeUtil.NowGame());
        rt.Run(2, 0.1f);
        Assert.Equal(1000L, TimeUtil.NowGame());
    }

    [Fact]
    public void Timestamps_convert_in_milliseconds_one_way_and_seconds_the_other()
    {
        // A date with no stated kind is counted as UTC; treated as local it would be off by the
        // zone's offset.
        Assert.Equal(0L, TimeUtil.DateToTimestamp(new DateTime(1970, 1, 1)));
        Assert.Equal(1500L, TimeUtil.DateToTimestamp(new DateTime(1970, 1, 1, 0, 0, 1, 500)));
        // The argument is in seconds, so a result of DateToTimestamp must be divided by 1000
        // before it is passed here. DateTime equality ignores the kind, which is why the kind has
        // its own check.
        var d = TimeUtil.TimestampToDate(1, DateTimeKind.Utc);
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1), d);
        Assert.Equal(DateTimeKind.Utc, d.Kind);
        Assert.Equal(DateTimeKind.Local, TimeUtil.TimestampToDate(1, DateTimeKind.Local).Kind);
    }

    /// <summary>
    /// German culture writes dates with points, and ar-SA uses a non-Gregorian calendar by default,
    /// so text formatted by the current culture would differ in separators or even in the year.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    public void Date_texts_read_and_write_the_same_way_under_any_culture(string culture)
    {
        using var rt = new CoreTestRuntime();
        using var _ = new CultureScope(culture);
        var date = new DateTime(2023, 12, 31, 23, 59, 59);
        Assert.Equal("12/31/2023 23:59:59", TimeUtil.DateToTimeString(date));
        Assert.True(TimeUtil.TryTimeStringToDate("12/31/2023 23:59:59", out var read));
        Assert.Equal(date, read);
        // Reading also takes the 12-hour form with AM or PM, although writing uses 24 hours.
        Assert.Equal(date, TimeUtil.TimeStringToDate("12/31/2023 11:59:59 PM"));
        Assert.Equal(date, TimeUtil.TimeStringToDate(TimeUtil.DateToTimeString(date)));
    }

    /// <summary>
    /// The last text is a valid date with the day first, but the month comes first in this format
    /// and there is no month 31.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a date")]
    [InlineData("31/12/2023 23:59:59")]
    public void An_unreadable_date_text_is_reported_by_the_try_parse_and_read_as_now_by_the_tolerant_one(string? text)
    {
        using var rt = new CoreTestRuntime();
        Assert.False(TimeUtil.TryTimeStringToDate(text, out _));
        // The hand-driven clock stands still between the two readings, so the fallback can be
        // compared exactly.
        Assert.Equal(rt.Clock.LocalNow, TimeUtil.TimeStringToDate(text));
    }

    /// <summary>
    /// The three fields are not hours, minutes and seconds. 3725.5 is 62 x 60 + 5.5, giving
    /// 62:05:50, so minutes run past 59.
    /// </summary>
    [Theory]
    [InlineData(0.0, "00:00:00")]
    [InlineData(75.25, "01:15:25")]
    [InlineData(3725.5, "62:05:50")]
    public void Seconds_read_as_minutes_seconds_and_hundredths(double seconds, string expected)
    {
        using var _ = new CultureScope("ar-SA");
        Assert.Equal(expected, TimeUtil.ToTimeString(seconds));
    }

    [Fact]
    public void The_stopwatch_log_reports_the_step_and_the_total()
    {
        using var rt = new CoreTestRuntime();
        // StartLog sets the zero point for both figures. Each TimeLog then gives the time since
        // the previous mark and since the start: 120 ms, then 350 + 120 = 470 ms.
        TimeUtil.StartLog();
        rt.Clock.AdvanceSeconds(0.35);
        TimeUtil.TimeLog("load");
        rt.Clock.AdvanceSeconds(0.12);
        TimeUtil.TimeLog("setup");
        Assert.Equal(new[] { "load: time [ 350ms - 350ms ]", "setup: time [ 120ms - 470ms ]" }, rt.LogSink.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData(0L, "1970-01-01T00:00:00")]
    [InlineData(-1L, "1969-12-31T23:59:59")]
    public void Engine_seconds_convert_to_utc_date_times(long seconds, string expected)
    {
        var d = EngineHelper.ConvertToDateTime(seconds);
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), d);
        Assert.Equal(DateTimeKind.Utc, d.Kind);
    }

    /// <summary>
    /// 1.9 s gives 1, and half a second before 1970 gives 0, where rounding down would give -1.
    /// </summary>
    [Fact]
    public void Total_seconds_truncate_toward_zero()
    {
        Assert.Equal(1L, EngineHelper.ConvertToTotalSeconds(new DateTime(1970, 1, 1, 0, 0, 1, 900)));
        Assert.Equal(0L, EngineHelper.ConvertToTotalSeconds(new DateTime(1969, 12, 31, 23, 59, 59, 500)));
    }
}
