/*
 * Checks the app's exit codes by calling Main inside the test process: 0 after a short headless
 * run that leaves a log and a cloud folder, 2 for unusable arguments. Parallel running is off for
 * the whole assembly, because such runs share process-wide state such as the console.
 */
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quarnfell.Game.Tests;

public class AppSmokeTests
{
    [Fact]
    public void The_app_runs_sixty_frames_headless_and_exits_zero()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarnfell-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var code = Quarnfell.App.Program.Main(new[] { "--headless", "--frames", "60", "--save-dir", dir });
            Assert.Equal(0, code);
            Assert.True(File.Exists(Path.Combine(dir, "log.txt")));
            Assert.DoesNotContain("does not have any handler", File.ReadAllText(Path.Combine(dir, "log.txt")));
            Assert.True(Directory.Exists(Path.Combine(dir, "cloud")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--save-dir")]
    [InlineData("--save-dir", "")]
    [InlineData("--save-dir", "   ")]
    [InlineData("--save-dir", "a\0b")]
    [InlineData("--screenshot", "")]
    // Nothing in the product starts the headless server mode.
    [InlineData("--tcpPort", "9934", "--udpPort", "9934", "--userName", "hl1", "--roomId", "12")]
    public void A_bad_option_exits_two(params string[] args)
    {
        // Each row must be refused: "many" is not a number, a trailing --save-dir lacks its value,
        // and a null character cannot occur in a path.
        Assert.Equal(2, Quarnfell.App.Program.Main(args));
    }
}
