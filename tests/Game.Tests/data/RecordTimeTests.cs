/*
 * Checks that RecordTime writes and reads dates the same way whatever the current culture, still
 * reads text in a culture's general pattern, and reports text it cannot read. UnderCulture
 * switches the culture around a single call, so writing and reading can each be run under a chosen
 * one. The last test ties RecordTime.Now to the fixture's clock and its offset.
 */
using System.Globalization;
using Quarnfell.GameData;

namespace Quarnfell.Game.Tests.data;

public class RecordTimeTests
{
    /// <summary>
    /// The finally block restores the culture even when the call throws, so it does not leak into
    /// later work on the same thread.
    /// </summary>
    private static T UnderCulture<T>(string name, Func<T> act)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try { return act(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Both_time_texts_are_written_the_same_under_any_culture()
    {
        var date = new DateTime(2026, 12, 25, 21, 5, 9);
        foreach (var culture in new[] { "vi-VN", "en-US" })
        {
            Assert.Equal("12/25/2026 21:05:09", UnderCulture(culture, () => RecordTime.ToInvariantText(date)));
            Assert.Equal("12/25/2026 21:05:09", UnderCulture(culture, () => RecordTime.ToDeviceText(date)));
            Assert.True(UnderCulture(culture, () => RecordTime.TryParse("12/25/2026 21:05:09", out var read) && read == date));
        }
    }

    [Theory]
    [InlineData("vi-VN")]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void An_older_text_in_the_devices_general_pattern_reads_back_under_the_culture_that_wrote_it(string culture)
    {
        // Day 25: no month, so the invariant pattern cannot take it for another date.
        var date = new DateTime(2026, 12, 25, 21, 5, 9);
        var old = UnderCulture(culture, () => date.ToString(CultureInfo.CurrentCulture));

        // A failed parse becomes null, so it cannot be mistaken for a date that was read.
        var ok = UnderCulture(culture, () => RecordTime.TryParse(old, out var read) ? read : (DateTime?)null);

        Assert.Equal(date, ok);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("tomorrow")]
    [InlineData("13/45/2026 99:00:00")]
    public void An_unreadable_text_is_reported_so_the_caller_applies_its_fallback(string? text)
    {
        Assert.False(RecordTime.TryParse(text, out var date));
        Assert.Equal(default, date);
    }

    [Fact]
    public void Now_is_the_clock_services_local_time()
    {
        using var rt = new DataTestRuntime();
        rt.Clock.UtcOffset = TimeSpan.FromHours(7);
        // 19:00 is 12:00 UTC plus the 7 hours of offset. A new wheel record then starts with a
        // refresh time one hour earlier, 18:00.
        Assert.Equal(new DateTime(2026, 1, 1, 19, 0, 0), RecordTime.Now, TimeSpan.Zero);
        Assert.Equal("01/01/2026 18:00:00", new LuckyWheelData().NextRefreshTime);
    }
}
