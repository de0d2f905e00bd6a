/*
 * Covers the console's command parsing, help listing and log text. Console() builds a view and a
 * manager with one extra command, gold, whose handler records its argument in _gold. Tests send
 * lines in two ways: DoCommand runs a line and returns whether it was accepted, while Submit goes
 * through the input field and also logs the line and its answer. Expected logs begin with the help
 * note, which stays in place when the log is cleared.
 */
using System.Globalization;
using System.Numerics;
using OtherModules.CommandSystem;
using Quarnfell.App;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.ui;

public sealed class ConsoleTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();
    private readonly List<int> _gold = new();

    public void Dispose() => _rt.Dispose();

    private CommandManager Console(bool matchCase = false, int descFieldPos = 24)
    {
        var obj = new SceneObject("CommandManager");
        var view = CommandUI.Build(obj.Transform);
        var manager = obj.AddComponent<CommandManager>(m =>
        {
            m.commandUI = view;
            m.matchCase = matchCase;
            m.descFieldPos = descFieldPos;
        });
        manager.AddCommand(new Command<int>("gold", "add gold", "gold <gold_number>", _gold.Add));
        return manager;
    }

    private static string Log(CommandManager m) => m.commandUI!.strConsole.ToString();

    /// <summary>Types a line and submits it as the player would.</summary>
    private static void Submit(CommandManager m, string line)
    {
        // The text is set directly and the button handler called, so no frame has to run before
        // the log can be read.
        m.commandUI!.ipCommand!.Text = line;
        m.commandUI.OnSumitButtonClicked();
    }

    /// <summary>
    /// Spaces are neither trimmed nor collapsed, so a doubled space before the argument or a
    /// leading one before the id makes a line fail. Case matters only when matchCase is set.
    /// </summary>
    [Theory]
    [InlineData("HELP", false, true)]
    [InlineData("HELP", true, false)]
    [InlineData("help", true, true)]
    [InlineData("gold 100", false, true)]
    [InlineData("gold abc", false, false)]
    [InlineData("gold  100", false, false)]
    [InlineData(" help", false, false)]
    [InlineData("", false, false)]
    [InlineData("nothing", false, false)]
    public void Lines_are_split_matched_and_parsed(string line, bool matchCase, bool accepted)
    {
        var m = Console(matchCase);
        Assert.Equal(accepted, m.DoCommand(line));
        // Only the accepted gold line may reach the handler. A refused argument such as "abc" must
        // leave the list empty, not add a 0.
        Assert.Equal(line == "gold 100" ? new[] { 100 } : Array.Empty<int>(), _gold);
    }

    [Fact]
    public void A_submitted_line_is_echoed_and_answered()
    {
        var m = Console();
        Submit(m, "gold 7");
        Submit(m, "gold x");
        // Each submission adds the line, its answer and a blank line, and the input field is
        // emptied afterwards.
        Assert.Equal(CommandManager.HelpNote + "gold 7\nSuccessful!\n\ngold x\nFailed!\n\n", Log(m));
        Assert.Equal(string.Empty, m.commandUI!.ipCommand!.Text);
    }

    [Fact]
    public void Help_lists_the_built_ins_in_columns_with_the_usage_in_upper_case_hex_colour()
    {
        var m = Console();
        // 0.5 of 255 is 127.5, which has to round up to 128, or 80 in hex, to give FF8000.
        m.formatColor = new Color(1f, 0.5f, 0f);
        m.DoCommand("help");
        Assert.Equal(CommandManager.HelpNote +
            "1 - <pos=6%>help<pos=24%>show all command<color=#FF8000><pos=62%>help</color>\n" +
            "2 - <pos=6%>help<pos=24%>show all command with id<color=#FF8000><pos=62%>help <id_command></color>\n" +
            "3 - <pos=6%>clear<pos=24%>clear all console<color=#FF8000><pos=62%>clear</color>\n" +
            "4 - <pos=6%>gold<pos=24%>add gold<color=#FF8000><pos=62%>gold <gold_number></color>\n", Log(m));
    }

    [Fact]
    public void Help_with_an_id_lists_only_that_id_and_a_text_twin_sits_beside_an_int_command()
    {
        var m = Console();
        // GOLD is refused because ids are compared without case here and an int command named gold
        // exists. The string version is accepted, so the parameter type is part of what makes a
        // command unique.
        Assert.False(m.AddCommand(new Command<int>("GOLD", "again", "gold <n>", null)));
        Assert.True(m.AddCommand(new Command<string>("gold", "gold by name", "gold <name>", null)));
        m.commandUI!.ClearAll();
        Assert.True(m.DoCommand("help gold"));
        // Cutting off the help note lets the check start at the first entry. The numbering counts
        // listed entries, so gold is 1 here and not 4.
        var log = Log(m)[CommandManager.HelpNote.Length..];
        Assert.StartsWith("1 - <pos=6%>gold<pos=24%>add gold", log);
        Assert.Contains("\n2 - <pos=6%>gold<pos=24%>gold by name", log);
        Assert.DoesNotContain("clear", log);
    }

    [Fact]
    public void A_description_position_of_zero_leaves_the_column_out()
    {
        // At zero both the position tag and the description text are dropped, and the usage
        // follows the id directly.
        var m = Console(descFieldPos: 0);
        m.DoCommand("help clear");
        Assert.EndsWith("1 - <pos=6%>clear<color=#" + BaseCommand.HexRgb(m.formatColor) + "><pos=62%>clear</color>\n", Log(m));
    }

    [Fact]
    public void Clear_leaves_only_the_help_note()
    {
        var m = Console();
        Submit(m, "gold 5");
        // The echo of "clear" is written before the command runs, so it is wiped together with the
        // earlier lines.
        Submit(m, "clear");
        // The answer to "clear" follows the cleared log.
        Assert.Equal(CommandManager.HelpNote + "Successful!\n\n", Log(m));
        m.DoCommand("clear");
        Assert.Equal(CommandManager.HelpNote, Log(m));
    }

    [Fact]
    public void Numbers_parse_in_the_invariant_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German uses a comma as its decimal sign, so parsing by the current culture would
            // fail on "1.5" or misread it.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var m = Console();
            float? speed = null;
            m.AddCommand(new Command<float>("speed", "game speed", "speed <x>", v => speed = v));
            Assert.True(m.DoCommand("speed 1.5"));
            Assert.Equal(1.5f, speed);
            Assert.False(m.DoCommand("speed 1,5"));
        }
        finally
        {
            // The culture belongs to the thread, so it is restored even after a failed assertion
            // to keep later tests on that thread unaffected.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Help_is_rebuilt_after_a_late_registration()
    {
        var m = Console();
        // Help runs once before the new command is added, so a listing cached here and never
        // rebuilt would lack entry 5.
        m.DoCommand("help");
        m.AddCommand(new Command("add-piggy", "fill the piggy bank", "add-piggy", null));
        m.commandUI!.ClearAll();
        m.DoCommand("help");
        Assert.Contains("5 - <pos=6%>add-piggy", Log(m));
    }

    [Fact]
    public void A_throwing_command_is_logged_shown_and_answered_failed()
    {
        var m = Console();
        // The exception must not escape Submit. Its message goes between the echo and the answer,
        // and also into the runtime log as an error.
        m.AddCommand(new Command("boom", "throws", "boom", () => throw new InvalidOperationException("no chapter 99")));
        Submit(m, "boom");
        Assert.EndsWith("boom\nno chapter 99\nFailed!\n\n", Log(m));
        Assert.Contains(_rt.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no chapter 99"));
    }

    [Fact]
    public void Three_parameters_of_mixed_kinds_parse_in_order()
    {
        var m = Console();
        (int, float, string)? got = null;
        m.AddCommand(new Command<int, float, string>("tower", "tower", "tower <id> <x> <name>", (a, b, c) => got = (a, b, c)));
        // The negative number, the fraction and the word each suit one parameter type, so a wrong
        // order would fail to parse or give a different tuple.
        Assert.True(m.DoCommand("tower -3 0.25 north"));
        Assert.Equal((-3, 0.25f, "north"), got);
    }

    [Fact]
    public void The_log_lays_each_help_column_at_its_percent_of_the_width()
    {
        var m = Console();
        m.DoCommand("help clear");
        var label = m.commandUI!.txtConsole!;
        Assert.True(label.RichText);
        Assert.Equal(Quarnfell.Engine.UI.TextWrap.Wrap, label.Wrap);

        var layout = new TextLayout();
        var line = m.CommandSystem.GetCommands("clear")[0].ToString(m.formatColor, 6, 24, 62);
        // The layout is 1000 wide, so one percent is 10 units and the columns at 6, 24 and 62
        // percent start at 60, 240 and 620.
        layout.Build(Platform.TextMetrics, label.ActiveFont, "1 - " + line, 18f, Color.White, true, false, new Vector2(1000, 400), true, TextAlign.UpperLeft);
        var xs = new List<float>();
        // Tags make no glyphs but spaces do. The prefix takes 0 to 3, "clear" 4 to 8 and the 17
        // characters of the description 9 to 25, so the usage starts at 26.
        foreach (var g in layout.Glyphs) xs.Add(g.X);
        // "1 - " then "clear" at 6 %, "clear all console" at 24 %, the usage "clear" at 62 %.
        Assert.Equal(60f, xs[4], 3);
        Assert.Equal(240f, xs[9], 3);
        Assert.Equal(620f, xs[26], 3);
        // All columns have to share one line, though wrapping is switched on.
        Assert.Single(layout.Lines.ToArray());
    }
}
