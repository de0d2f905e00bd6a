using System.Globalization;

namespace Lumbrel.Base.Helper;

public static class MathHelper
{
    /// <summary>A linear remap, not clamped; <paramref name="from2"/> when the source range is empty.</summary>
    public static float Remap(float value, float from1, float to1, float from2, float to2) =>
        to1 == from1 ? from2 : from2 + (value - from1) / (to1 - from1) * (to2 - from2);
}

/// <summary>Currency texts in the device's current culture.</summary>
public static class StringHelper
{
    private static readonly (long Min, long Subtrahend, string Pattern)[] ShortRows =
    {
        (1_000_000_000, 5_000_000, "{0:#,,,.##}B"),
        (100_000_000, 500_000, "{0:#,,.}M"),
        (10_000_000, 50_000, "{0:#,,.#}M"),
        (1_000_000, 5_000, "{0:#,,.##}M"),
        (100_000, 500, "{0:#,.}K"),
        (10_000, 50, "{0:#,.#}K"),
        (1_000, 5, "{0:#,.##}K"),
    };

    public static string ToCurrencyFormat(int number) => string.Format(CultureInfo.CurrentCulture, "{0:N0}", number);

    public static string ToCurrencyFormat(long number) => string.Format(CultureInfo.CurrentCulture, "{0:N0}", number);

    /// <summary>
    /// Below 1000 the plain number; otherwise K, M or B with up to two digits, never showing more than the number
    /// (half a unit of the last digit is taken off before rounding): 1,999 gives 1.99K, 2,147,483,647 gives 2.14B.
    /// </summary>
    public static string ToShortCurrencyFormat(int number)
    {
        if (number < 1000) return number.ToString(CultureInfo.CurrentCulture);
        foreach (var (min, subtrahend, pattern) in ShortRows)
            if (number >= min) return string.Format(CultureInfo.CurrentCulture, pattern, number - subtrahend);
        return number.ToString(CultureInfo.CurrentCulture);
    }
}
