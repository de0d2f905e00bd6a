using System.Globalization;

namespace Lumbrel.Base;

/// <summary>Whole numbers with a thousands suffix and a chosen rounding, in the current culture.</summary>
public static class NumberHelper
{
    /// <summary>Member n stands for 1000 to the power n; <see cref="P"/> writes no suffix.</summary>
    public enum NumberSuffix { P = 0, K = 1, M = 2, B = 3, T = 4, Q = 5 }

    public enum RoundType { Round = 0, RoundAwayFromZero = 1, Ceiling = 2, Floor = 3 }

    /// <summary>
    /// The largest suffix whose threshold the number reaches, the quotient rounded by <paramref name="roundType"/>
    /// (the rounding may reach the next thousand without moving on: 999,999 gives "1000K"). Zero and negative numbers
    /// stay plain. <paramref name="decimalPlaces"/> outside 0 to 15 is an argument error for the two decimal roundings.
    /// </summary>
    public static string FormatNumber(long numberToFormat, RoundType roundType, int decimalPlaces)
    {
        var culture = CultureInfo.CurrentCulture;
        var result = numberToFormat.ToString(culture);
        for (var n = (int)NumberSuffix.P; n <= (int)NumberSuffix.Q; n++)
        {
            var threshold = Math.Pow(10, 3 * n);
            if (threshold > numberToFormat) continue;
            var c = numberToFormat / threshold;
            c = roundType switch
            {
                RoundType.Round => Math.Round(c, decimalPlaces, MidpointRounding.ToEven),
                RoundType.RoundAwayFromZero => Math.Round(c, decimalPlaces, MidpointRounding.AwayFromZero),
                RoundType.Ceiling => Math.Ceiling(c),
                RoundType.Floor => Math.Floor(c),
                _ => c,
            };
            var suffix = (NumberSuffix)n == NumberSuffix.P ? "" : ((NumberSuffix)n).ToString();
            result = c.ToString(culture) + suffix;
        }
        return result;
    }
}
