using System.Collections;
using Lumbrel.Base.Helper;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.UI;

/// <summary>The lobby's countdown texts.</summary>
public static class LobbyTime
{
    /// <summary>Total hours (two digits at least), minutes and seconds: 1 day 2 h 3 min 4 s reads 26:03:04.</summary>
    public static string Hours(TimeSpan left) => Hours(string.Empty, left);

    /// <summary><paramref name="prefix"/> and <see cref="Hours(TimeSpan)"/>, made as one string.</summary>
    public static string Hours(string prefix, TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        var hours = (long)left.TotalHours;
        Span<char> text = stackalloc char[prefix.Length + 32];
        prefix.AsSpan().CopyTo(text);
        var n = prefix.Length;
        if (hours < 10) text[n++] = '0';
        hours.TryFormat(text[n..], out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        n += written;
        text[n++] = ':';
        text[n++] = (char)('0' + left.Minutes / 10);
        text[n++] = (char)('0' + left.Minutes % 10);
        text[n++] = ':';
        text[n++] = (char)('0' + left.Seconds / 10);
        text[n++] = (char)('0' + left.Seconds % 10);
        return new string(text[..n]);
    }

    /// <summary>The advert cooldown: total hours, minutes and seconds without leading zeros (65 s reads 0:1:5).</summary>
    public static string AdCooldown(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return ((long)left.TotalHours).ToString(inv) + ":" + left.Minutes.ToString(inv) + ":" + left.Seconds.ToString(inv);
    }
}

/// <summary>
/// One lobby countdown: the time left is fixed once at the start, shown, then 1 s is taken off per second of game
/// time; when it goes below 0 s the end action runs and the countdown stops. Starting again stops the running one,
/// so an owner runs at most one. The label is written once a second, never in between.
/// </summary>
public sealed class LobbyCountdown
{
    private Routine? _routine;
    private TimeSpan _left;

    public Routine? Routine => _routine is { IsDone: false } ? _routine : null;

    public bool IsRunning => Routine is not null;

    /// <summary>The time the countdown shows next.</summary>
    public TimeSpan Left => _left;

    public void Start(Component host, TimeSpan left, Label? label, string prefix, bool adFormat, Action? onEnd)
    {
        Stop();
        _left = left;
        // The first step runs inside the call and may end at once, its end action starting a new countdown.
        var routine = host.StartRoutine(Run(label, prefix, adFormat, onEnd));
        if (!routine.IsDone) _routine = routine;
    }

    public void Stop()
    {
        _routine?.Stop();
        _routine = null;
    }

    private IEnumerator Run(Label? label, string prefix, bool adFormat, Action? onEnd)
    {
        while (true)
        {
            if (_left < TimeSpan.Zero)
            {
                _routine = null;
                onEnd?.Invoke();
                yield break;
            }
            if (label.Exists()) label.Text = adFormat ? prefix + LobbyTime.AdCooldown(_left) : LobbyTime.Hours(prefix, _left);
            _left -= TimeSpan.FromSeconds(1);
            yield return Yielder.Wait(1f);
        }
    }
}

/// <summary>Language look-ups of the lobby's texts.</summary>
public static class LobbyText
{
    /// <summary>
    /// The text of <paramref name="key"/>. The table reads its keys trimmed, so a prefix such as "Day " is found under
    /// "Day" (its texts keep their spaces); without a row the key itself is shown, spaces and all.
    /// </summary>
    public static string To(string key)
    {
        var trimmed = key.Trim();
        if (trimmed.Length == key.Length) return Localization.To(key);
        var text = Localization.To(trimmed);
        return string.Equals(text, trimmed, StringComparison.Ordinal) ? key : text;
    }
}
