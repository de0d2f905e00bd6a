/*
 * Turns the argument list into a CommandLine in one left-to-right pass, or into an error message
 * with no result. Options that take a value read it through TryInt or TryText, which move the
 * loop's index past the value, so the pass does not see it again as an option. Rules that join two
 * options are checked after the loop, so the order of the arguments does not matter to them. A
 * repeated option overwrites its earlier value, except --tap, which adds to a list.
 */
using System.Globalization;

namespace Quarnfell.App;

/// <summary>The options of the game's command line.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Written by hand beside the switch in Parse, so a new or changed option has to be edited in
    /// both. The 120 frames and seed 1 named here are likewise set elsewhere, in GameHost and at
    /// the end of Parse.
    /// </summary>
    public const string Usage =
        "Usage: Quarnfell [options]\n" +
        "  --headless          run with no window\n" +
        "  --frames N          stop after N frames (with --headless, the default is 120)\n" +
        "  --save-dir DIR      keep the player's records and preferences in DIR\n" +
        "  --seed N            seed the random source\n" +
        "  --screenshot FILE   save a picture of the last frame to FILE (PNG)\n" +
        "  --dev               turn the developer console and cheats on\n" +
        "  --autopilot         play one chapter run by itself (seed 1 unless --seed; no frame limit unless --frames)\n" +
        "  --soak MINUTES      with --autopilot: play runs back to back for MINUTES of wall-clock time\n" +
        "  --tap NAME          tap the button whose object is NAME once it can be tapped (repeatable, in order)\n" +
        "  --help              show this text";

    public bool Headless { get; private set; }
    /// <summary>
    /// Null means not given, which lets GameHost pick a default by mode; 0 is a real value and runs
    /// no frames headless.
    /// </summary>
    public int? Frames { get; private set; }
    public string? SaveDir { get; private set; }
    public int? Seed { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Dev { get; private set; }
    public bool Help { get; private set; }
    public bool Autopilot { get; private set; }
    public int? SoakMinutes { get; private set; }
    public List<string> Taps { get; } = new();

    /// <summary>Parses the arguments; on a bad one returns null and sets <paramref name="error"/>.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var result = new CommandLine();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--headless": result.Headless = true; break;
                case "--dev": result.Dev = true; break;
                // Help only sets a flag and parsing goes on, so a bad argument after it still
                // gives an error.
                case "--help" or "-h": result.Help = true; break;
                case "--autopilot": result.Autopilot = true; break;
                case "--soak":
                    if (!TryInt(args, ref i, out var minutes) || minutes < 1) { error = "--soak takes a whole number of minutes (1 or more)."; return null; }
                    result.SoakMinutes = minutes;
                    break;
                case "--frames":
                    if (!TryInt(args, ref i, out var frames) || frames < 0) { error = "--frames takes a whole number of frames (0 or more)."; return null; }
                    result.Frames = frames;
                    break;
                case "--seed":
                    // Any int will do, negative ones included, so there is no range check as there
                    // is for frames and minutes.
                    if (!TryInt(args, ref i, out var seed)) { error = "--seed takes a whole number."; return null; }
                    result.Seed = seed;
                    break;
                case "--save-dir":
                    if (!TryText(args, ref i, out var dir) || !IsPath(dir)) { error = "--save-dir takes a folder."; return null; }
                    result.SaveDir = dir;
                    break;
                case "--screenshot":
                    if (!TryText(args, ref i, out var file) || !IsPath(file)) { error = "--screenshot takes a file name."; return null; }
                    result.Screenshot = file;
                    break;
                case "--tap":
                    if (!TryText(args, ref i, out var name) || string.IsNullOrWhiteSpace(name)) { error = "--tap takes a button's object name."; return null; }
                    // Order and duplicates are kept, so naming a button twice asks for two taps.
                    result.Taps.Add(name);
                    break;
                // Matching is exact and case-sensitive: "--Dev" and a bare word both end up here.
                default:
                    error = $"Unknown option '{arg}'.";
                    return null;
            }
        }
        // Checked once all arguments are read, so "--soak 5 --autopilot" is as good as the other
        // way round.
        if (result.SoakMinutes is not null && !result.Autopilot) { error = "--soak goes with --autopilot."; return null; }
        // Only a missing seed is filled in; an explicit one, even 0, stays.
        if (result.Autopilot) result.Seed ??= 1;
        return result;
    }

    private static bool TryInt(IReadOnlyList<string> args, ref int i, out int value)
    {
        value = 0;
        if (i + 1 >= args.Count) return false;
        i++;
        // Refuses fractions, text and numbers beyond int, such as 3000000000, whatever the
        // machine's culture. An option in the value's place, as in "--frames --dev", fails here
        // too, so the error names --frames.
        return int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A name the file system can take: not blank, no characters a path cannot hold.</summary>
    private static bool IsPath(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Contains('\0')) return false;
        try
        {
            // Called only for its exceptions: the result is dropped, the caller keeps the text as
            // typed, and the path need not exist.
            Path.GetFullPath(text);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    private static bool TryText(IReadOnlyList<string> args, ref int i, out string value)
    {
        value = string.Empty;
        // A following option is not taken as the value, so "--save-dir --dev" is an error and not
        // a folder called "--dev". A name that does start with two dashes can be given as
        // "./--name".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return false;
        value = args[++i];
        return true;
    }
}
