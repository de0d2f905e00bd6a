/*
 * Holds a run's figures in plain mutable fields and turns them into one line of text, read as they
 * stand when Format is called and written with the invariant culture so the machine's locale
 * cannot change it.
 */
using System.Globalization;

namespace Quarnfell.Autopilot;

/// <summary>What one piloted run came to: the result screen's figures and the pilot's own counts, as one line.</summary>
public sealed class PilotSummary
{
    public int Chapter;
    public string Difficulty = "Easy";
    public bool Won;
    /// <summary>The floor the run ended on, from 1.</summary>
    public int Floor = 1;
    public long PlayedSeconds;
    public int Floors;
    public int Rooms;
    public int Enemies;
    public int Cages;
    public int Statues;
    public int Recruits;
    public int Revives;
    public long Gold;
    public long Gems;
    public int Chests;
    public int Cards;

    public string Format()
    {
        var outcome = Won ? "won" : "lost on floor " + Floor.ToString(CultureInfo.InvariantCulture);
        // A negative play time counts as zero, which keeps minus signs out of the clock.
        var t = Math.Max(0L, PlayedSeconds);
        // Hours are not wrapped at a day: 3725 seconds gives 01:02:05, 90000 gives 25:00:00.
        var time = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", t / 3600, t / 60 % 60, t % 60);
        return string.Create(CultureInfo.InvariantCulture,
            $"Autopilot: chapter {Chapter} {outcome} ({Difficulty}) in {time} of play, {Floors} floors, {Rooms} rooms, " +
            $"{Enemies} enemies, cages {Cages}, statues {Statues}, recruits {Recruits}, revives {Revives}; " +
            $"gold {Signed(Gold)}, gems {Signed(Gems)}, chests {Chests}, cards {Cards}");
    }

    /// <summary>
    /// Zero gives "+0"; a negative value already brings its own minus.
    /// </summary>
    private static string Signed(long value) => (value >= 0 ? "+" : "") + value.ToString(CultureInfo.InvariantCulture);
}
