using Newtonsoft.Json.Linq;
using Quarnfell.App;
using Quarnfell.Autopilot;
using Quarnfell.Engine;
using Quarnfell.Kit;
using Quarnfell.Map;

namespace Quarnfell.Game.Tests.Autopilot;

/// <summary>
/// The whole road played by the pilot, headless: from the intro's play control to chapter 1's result and back. The
/// records are read from the save folder afterwards, as the next launch would read them.
/// </summary>
public sealed class AutopilotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quarnfell-pilot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private JObject Record(string key) => JObject.Parse(File.ReadAllText(Path.Combine(_dir, "cloud", key + ".json")));

    [Fact]
    public void A_piloted_run_wins_chapter_1_and_leaves_the_records_a_player_would()
    {
        var output = new StringWriter();
        var console = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = Program.Main(new[] { "--headless", "--autopilot", "--seed", "1", "--save-dir", _dir, "--frames", "200000" });
        }
        finally
        {
            Console.SetOut(console);
        }

        var lines = output.ToString().Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("Autopilot:", StringComparison.Ordinal)).ToList();
        Assert.True(code == 0, string.Join("\n", lines));
        var line = Assert.Single(lines, l => l.StartsWith("Autopilot: chapter 1", StringComparison.Ordinal));
        Assert.Contains("chapter 1 won (Easy)", line);
        // The cleared rooms' cages, statues and recruiters were used on the way, and the squad's skills fired.
        Assert.Matches(@"cages [1-9]\d*, statues [1-9]\d*, recruits [1-9]", line);
        Assert.Contains("active prison", output.ToString());
        Assert.Contains("BlockDamage", output.ToString());

        var economy = Record("economy_data");
        Assert.True((int)economy["UserGold"]! > 0);
        Assert.True((int)economy["UserGem"]! > 0);
        var progress = Record("user_chapter_data");
        var clears = (JObject)progress["ChapterClear"]!;
        Assert.Equal(1, (int)clears["m_keys"]![0]!);
        var easy = (JObject)clears["m_values"]![0]!["DifficultyClear"]!;
        Assert.Equal(0, (int)easy["m_keys"]![0]!);
        Assert.Equal(1, (int)easy["m_values"]![0]!);
        Assert.Equal(0, (int)Record("chapter_data")["CurrentChapterID"]!);
        Assert.True(Record("shop_data").ToString().Contains("Chest", StringComparison.Ordinal));
        Assert.True((int)Record("piggy_bank_data")["CollectedGems"]! > 0);
        var analytics = File.ReadAllText(Path.Combine(_dir, "analytics.jsonl"));
        Assert.Contains("WIN_CHAPTER", analytics);
        // The pilot doubles the gold on the result screen: the analytics line carries twice the line's gold.
        var gold = int.Parse(System.Text.RegularExpressions.Regex.Match(line, @"gold \+(\d+)").Groups[1].Value);
        // A fresh player plays the gameplay tutorial first; its result's gain line comes before the chapter's.
        Assert.Single(lines, l => l.StartsWith("Autopilot: tutorial finished in ", StringComparison.Ordinal) && l.EndsWith(", cards 10", StringComparison.Ordinal));
        var gain = analytics.Split('\n').Last(l => l.Contains("GOLD_CHAPTER_GAIN", StringComparison.Ordinal));
        Assert.Equal(2 * gold, (int)JObject.Parse(gain)["parameters"]!["gold_gain"]!);
    }

    [Fact]
    public void A_room_that_cannot_be_won_ends_with_the_stuck_line_and_exit_1()
    {
        using var game = new PilotedGame(stuckSeconds: 20f);
        // Every enemy of the run shrugs off every blow.
        game.Run(eachFrame: () =>
        {
            foreach (var health in Objects.FindAll<Health>())
                if (health.GetComponent<UnitView>() is { Side: UnitSide.Enemy }) health.Invulnerable = true;
        }, maxFrames: 20_000);

        Assert.Equal(1, game.Pilot.ExitCode);
        Assert.Contains(game.Pilot.Lines, l => l.StartsWith("Autopilot: stuck in room (", StringComparison.Ordinal) && l.EndsWith(" of floor 1", StringComparison.Ordinal));
    }
}
