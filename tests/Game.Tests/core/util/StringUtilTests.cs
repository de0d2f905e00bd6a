/*
 * Pins the exact results of the static text helpers in StringUtil and StringHelper: number
 * formats, digit reading, name limits, colours, compression and enumeration parsing. Tests call
 * the helpers directly and compare whole strings, so a changed separator, rounding rule or suffix
 * fails here. Some number helpers keep en-US separators while others follow the current culture,
 * and tests set a CultureScope to show which is which. The scope restores the previous culture on
 * disposal, so one test cannot change the outcome of the next.
 */
using System.IO.Compression;
using System.Text;
using Brennix.Utilities;
using Lumbrel.Base.Helper;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core.util;

public class StringUtilTests
{
    // Separated amounts stay en-US whatever the device's culture.
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void Amounts_with_separators_read_the_en_US_way_under_any_culture(string culture)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal("1,234,567", StringUtil.PointNumber(1234567));
        Assert.Equal("-1,234", StringUtil.Format(-1234L));
        Assert.Equal("0", StringUtil.PointNumber(0));
        Assert.Equal("1,000", StringUtil.PointNumber(1000));
        Assert.Equal("-5", StringUtil.Format(-5));
        Assert.Equal("100,000,000", StringUtil.LongNumberFormater(100000000));
        Assert.Equal("1,234.50", StringUtil.Format(1234.5));
        Assert.Equal("1,234.50", StringUtil.Format(1234.5f));
        // The second argument is a maximum here, not a fixed count: 1234.5 with 2 keeps one
        // decimal, while Format above pads the same value to 1,234.50.
        Assert.Equal("1,234.5", StringUtil.DecimalNumberFormater(1234.5, 2));
        Assert.Equal("1,234", StringUtil.PointNumber(1234.0, 2));
        Assert.Equal("0.26", StringUtil.PointNumber(0.256m, 2));
        Assert.Equal("12", StringUtil.DecimalNumberFormater(12.0, 0));
        Assert.Equal("1,234.57", StringUtil.PointNumber(1234.567f, 2));
    }

    /// <summary>
    /// Amounts below 1000 stay whole; from 1000 on they are divided by 1000 and rounded to at most
    /// one decimal. So 1049 gives 1.049 and reads 1K, and 999999 gives 999.999 and rounds up to
    /// 1000K. K is the largest unit, and the thousands are not grouped.
    /// </summary>
    [Theory]
    [InlineData("en-US", 999, "999")]
    [InlineData("en-US", 1000, "1K")]
    [InlineData("en-US", 1049, "1K")]
    [InlineData("en-US", 1500, "1.5K")]
    [InlineData("en-US", 999999, "1000K")]
    [InlineData("en-US", 2500000, "2500K")]
    [InlineData("de-DE", 1500, "1,5K")]
    [InlineData("de-DE", 2500000, "2500K")]
    public void Short_K_amounts_follow_the_current_culture(string culture, int value, string expected)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(expected, StringUtil.FormatNumberThousand(value));
    }

    [Fact]
    public void Percent_and_zero_padding_use_the_current_culture()
    {
        using (new CultureScope("en-US"))
        {
            // Culture data may put a space before the percent sign, so it is removed before
            // comparing; the German check looks at the start of the text only.
            Assert.Equal("12.5%", StringUtil.FormatPercent(0.125f, 1).Replace(" ", ""));
            Assert.Equal("007", StringUtil.FormatZero(7, 3));
            // The width counts digits only, so the minus sign comes on top of the three.
            Assert.Equal("-007", StringUtil.FormatZero(-7, 3));
        }
        using (new CultureScope("de-DE"))
            Assert.StartsWith("12,5", StringUtil.FormatPercent(0.125f, 1));
    }

    /// <summary>
    /// Everything that is not a digit is dropped, the minus sign and the points included, so "-45"
    /// reads as 45. A text without digits gives 0 rather than an error.
    /// </summary>
    [Theory]
    [InlineData("ab1.c2..x3", 123)]
    [InlineData("", 0)]
    [InlineData("no digits", 0)]
    [InlineData("-45", 45)]
    public void GetIntFromString_joins_the_digits(string text, int expected) => Assert.Equal(expected, StringUtil.GetIntFromString(text));

    [Fact]
    public void GetIntFromString_fails_on_overflow_while_the_strict_parse_reports_it()
    {
        // The joined digits exceed int.MaxValue (2147483647). The strict parse returns false for
        // that, for trailing letters and for group separators, but accepts a sign and surrounding
        // spaces.
        Assert.Throws<OverflowException>(() => StringUtil.GetIntFromString("99999999999"));
        Assert.False(StringUtil.TryParseStrictInt("99999999999", out _));
        Assert.False(StringUtil.TryParseStrictInt("12abc", out _));
        Assert.False(StringUtil.TryParseStrictInt("1,000", out _));
        Assert.True(StringUtil.TryParseStrictInt(" -250 ", out var v));
        Assert.Equal(-250, v);
    }

    /// <summary>
    /// The suffix counts towards the limit: 8 - 3 leaves 5 characters of text. That 5 is also the
    /// threshold for cutting, so "abcdef" is shortened although its 6 characters are within the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 8, "...", "abcde...")]
    [InlineData("abcde", 8, "...", "abcde")]
    [InlineData("abcdef", 8, "...", "abcde...")]
    public void LimitName_never_exceeds_the_limit(string text, int limit, string suffix, string expected)
    {
        Assert.Equal(expected, StringUtil.LimitName(text, limit, suffix));
        Assert.Equal(expected, StringUtil.Format(text, limit, suffix));
    }

    /// <summary>
    /// A limit of 2 less a suffix of 3 leaves -1 characters to keep, which is out of range.
    /// </summary>
    [Fact]
    public void LimitName_with_a_limit_shorter_than_its_suffix_fails_with_a_range_error() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => StringUtil.LimitName("abcdef", 2, "..."));

    /// <summary>
    /// 90061000 ms is 86400 + 3600 + 60 + 1 seconds, one of each unit, so a swapped or miscounted
    /// field shows.
    /// </summary>
    [Theory]
    [InlineData(0L, "00:00:00:00")]
    [InlineData(90061000L, "01:01:01:01")]
    public void ToTimeString_writes_days_hours_minutes_seconds(long ms, string expected) => Assert.Equal(expected, StringUtil.ToTimeString(ms));

    [Fact]
    public void Colours_convert_to_and_from_text()
    {
        // The bytes run red, green, blue, alpha. Half of 255 rounds up to 128 (80), and parts
        // outside 0 to 1 are clamped, so 2 gives FF and -1 gives 00.
        Assert.Equal("FF-80-00-FF", StringUtil.ColorToHex(new Color(1f, 0.5f, 0f, 1f)));
        Assert.Equal("FF-00-00-00", StringUtil.ColorToHex(new Color(2f, -1f, 0f, 0f)));
        Assert.Equal(Color.FromBytes(0x12, 0x34, 0x56), StringUtil.HexToColor("#123456"));
        Assert.Equal(Color.FromBytes(0xFF, 0x00, 0x00, 0x80), StringUtil.HexToColor("#FF000080"));
        // Each digit of the short form is doubled, so FF0 stands for FFFF00.
        Assert.Equal(Color.FromBytes(0xFF, 0xFF, 0x00), StringUtil.HexToColor("#FF0"));
        Assert.Equal(new Color(1, 0, 0), StringUtil.HexToColor("red"));
    }

    [Fact]
    public void An_unreadable_colour_text_logs_and_gives_white()
    {
        using var rt = new CoreTestRuntime();
        Assert.Equal(Color.White, StringUtil.HexToColor("#XYZ"));
        Assert.True(rt.LogSink.Contains("#XYZ", LogLevel.Warning));
    }

    [Fact]
    public void Compress_is_one_gzip_stream_of_utf16_text()
    {
        // The bytes are read back with the platform's own gzip and little-endian UTF-16 classes,
        // not a StringUtil counterpart, so the format itself is pinned; a length prefix before the
        // gzip header would fail here.
        var bytes = StringUtil.Compress("héllo");
        using var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, new UnicodeEncoding(false, false));
        Assert.Equal("héllo", reader.ReadToEnd());
    }

    /// <summary>
    /// Đ and đ have no Unicode decomposition into a base letter and a mark, so removing combining
    /// marks alone would leave them in place.
    /// </summary>
    [Fact]
    public void NonUnicode_strips_vietnamese_diacritics_in_both_cases() =>
        Assert.Equal("Tieng Viet DUONG duong", StringUtil.NonUnicode("Tiếng Việt ĐƯỜNG đường"));

    [Fact]
    public void Enumeration_parsers_take_names_and_numbers()
    {
        Assert.Equal(DayOfWeek.Friday, StringUtil.StringToEnum<DayOfWeek>("Friday"));
        Assert.Equal(DayOfWeek.Monday, StringUtil.ToEnum<DayOfWeek>("1"));
        // Numbers are converted without checking that a member has that value: 42 is no day, yet
        // passes through. Names must match in case, so "friday" throws below.
        Assert.Equal((DayOfWeek)42, StringUtil.IntToEnum<DayOfWeek>(42));
        Assert.Equal(DayOfWeek.Sunday, StringUtil.ToEnum<DayOfWeek>(0));
        Assert.Throws<ArgumentException>(() => StringUtil.StringToEnum<DayOfWeek>("friday"));
    }

    /// <summary>
    /// Digits beyond the third are cut, not rounded: 1999 reads 1.99K, and 999999999 stays 999M
    /// instead of becoming 1B. Trailing zeros go, so 2000 is 2K, and the negative amount is written
    /// in full.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(-5000, "-5000")]
    [InlineData(1234, "1.23K")]
    [InlineData(1999, "1.99K")]
    [InlineData(2000, "2K")]
    [InlineData(12345, "12.3K")]
    [InlineData(123456, "123K")]
    [InlineData(1234567, "1.23M")]
    [InlineData(999999999, "999M")]
    [InlineData(int.MaxValue, "2.14B")]
    public void Short_currency_never_shows_more_than_the_number(int value, string expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, StringHelper.ToShortCurrencyFormat(value));
    }

    [Fact]
    public void Currency_format_groups_in_the_current_culture()
    {
        // The int and the long overload are each called once, under cultures whose group
        // separators differ.
        using (new CultureScope("en-GB")) Assert.Equal("1,234,567", StringHelper.ToCurrencyFormat(1234567));
        using (new CultureScope("de-DE")) Assert.Equal("1.234.567", StringHelper.ToCurrencyFormat(1234567L));
    }
}
