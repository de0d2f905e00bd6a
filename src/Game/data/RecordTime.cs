using System.Globalization;
using Brennix.Utilities;
using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>
/// The date-time texts of the save records: local wall-clock times without a zone. Both kinds of text (the
/// invariant one of the chest, wheel, bank and pack timers, and the device one of the energy and daily-reward
/// times) are written as invariant "MM/dd/yyyy HH:mm:ss", so a device whose culture changes reads them the same.
/// Reading also accepts the current culture's general pattern, which older records used for the device texts.
/// "Now" is the clock service's local time.
/// </summary>
public static class RecordTime
{
    public const string Pattern = TimeUtil.DateTextPattern;

    /// <summary>The clock service's local date-time.</summary>
    public static DateTime Now => Runtime.Current.Clock.LocalNow;

    /// <summary>The invariant time text of <paramref name="date"/>.</summary>
    public static string ToInvariantText(DateTime date) => TimeUtil.DateToTimeString(date);

    /// <summary>The device time text of <paramref name="date"/>: the same invariant form (see the class notes).</summary>
    public static string ToDeviceText(DateTime date) => ToInvariantText(date);

    /// <summary>
    /// Reads a time text: the invariant pattern first, then the current culture's general pattern. False, with
    /// <paramref name="date"/> at its default, for an empty or unreadable text; each caller applies its own fallback.
    /// A text of an older device culture whose day is 12 or less and that also fits the invariant pattern reads as
    /// the invariant date.
    /// </summary>
    public static bool TryParse(string? text, out DateTime date)
    {
        date = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var trimmed = text.Trim();
        if (DateTime.TryParseExact(trimmed, Pattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out date)) return true;
        var culture = CultureInfo.CurrentCulture;
        var general = culture.DateTimeFormat.ShortDatePattern + " " + culture.DateTimeFormat.LongTimePattern;
        if (DateTime.TryParseExact(trimmed, general, culture, DateTimeStyles.AllowWhiteSpaces, out date)) return true;
        return DateTime.TryParse(trimmed, culture, DateTimeStyles.AllowWhiteSpaces, out date);
    }

    /// <summary>
    /// Whether a timer text is due: empty, or now at or after it. An unreadable text counts as due, so a damaged timer
    /// never locks a reward away; it is logged once per text (<paramref name="warnedText"/> remembers the last one).
    /// </summary>
    public static bool IsDue(string? text, ref string? warnedText, string what)
    {
        if (string.IsNullOrWhiteSpace(text)) return true;
        if (TryParse(text, out var due)) return Now >= due;
        if (!string.Equals(warnedText, text, StringComparison.Ordinal))
        {
            warnedText = text;
            Log.Warning($"Unreadable time text \"{text}\" of {what}; it counts as ready.");
        }
        return true;
    }
}
