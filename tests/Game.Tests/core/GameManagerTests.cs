/*
 * Drives a GameManager inside a CoreTestRuntime and judges it by the exact log lines, the app
 * settings it changes and the event listeners that are left. The GameConfig goes into the
 * AssetRegistry before the manager is added, because waking applies it. xUnit builds a new
 * instance of the class for each test, so the runtime in _rt is set up and disposed around every
 * one. The last two tests reach the manager through the start-up code, Boot.Configure and
 * Program.Main, instead of adding the component by hand.
 */
using Brennix.Base;
using Brennix.Utilities;
using Quarnfell.App;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core;

public sealed class GameManagerTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Waking_logs_the_start_then_applies_the_config()
    {
        // Both numbers must come back below, 30 as TargetFrameRate and 90 as SleepTimeout.
        AssetRegistry.Current.Add(new GameConfig { targetFrameRate = 30, timeSleepScreen = 90 });

        _rt.LoadScene("Boot", () => new SceneObject("GameManager").AddComponent<GameManager>());

        Assert.Equal(new[] { "__________Start Game__________", "SetConfig Mobile" }, _rt.LogSink.Messages());
        Assert.Equal(30, _rt.Runtime.App.TargetFrameRate);
        Assert.Equal(90, _rt.Runtime.App.SleepTimeout);
    }

    [Fact]
    public void Focus_pause_and_quit_each_write_their_line_in_both_directions()
    {
        AssetRegistry.Current.Add(new GameConfig());
        new SceneObject("GameManager").AddComponent<GameManager>();
        // Waking has already logged the start and config lines, so they are dropped to leave only
        // what the raises below write.
        _rt.LogSink.Clear();

        _rt.Runtime.RaiseFocus(false);
        _rt.Runtime.RaiseFocus(true);
        _rt.Runtime.RaisePause(true);
        _rt.Runtime.RaisePause(false);
        _rt.Runtime.RaiseQuit();

        // Focus and pause write the same line for true and false, which gives 2 + 2 + 1 = 5 lines.
        Assert.Equal(new[]
        {
            "__________Focus Game__________", "__________Focus Game__________",
            "__________Pause Game__________", "__________Pause Game__________",
            "__________Quit Game__________",
        }, _rt.LogSink.Messages());
    }

    [Fact]
    public void A_second_manager_wakes_configures_and_goes_without_taking_anyone_s_floor_listeners()
    {
        AssetRegistry.Current.Add(new GameConfig());
        var first = new SceneObject("GameManager").AddComponent<GameManager>();
        // Without this the load of Battle would take the first manager away and the second would
        // not be a duplicate.
        Objects.KeepAcrossLoads(first.SceneObject);
        var floorsCompleted = 0;
        EventDispatcher.RegisterListener(Constant.ON_FLOOR_COMPLETED, _ => floorsCompleted++);
        _rt.LogSink.Clear();

        GameManager second = null!;
        _rt.LoadScene("Battle", () => second = new SceneObject("GameManager").AddComponent<GameManager>());
        _rt.Tick();

        Assert.Equal(new[] { "__________Start Game__________", "SetConfig Mobile" }, _rt.LogSink.Messages());
        Assert.False(second.Exists());
        Assert.Same(first, GameManager.Instance);

        // The listener belongs to neither manager, so it must still be called once after the
        // duplicate and then the first are gone.
        Objects.DestroyNow(first.SceneObject);
        EventDispatcher.PostEvent(Constant.ON_FLOOR_COMPLETED, null);
        Assert.Equal(1, floorsCompleted);
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--dev" }, true)]
    public void The_first_scene_holds_the_manager_and_dev_turns_the_development_flag_on(string[] args, bool isDev)
    {
        Boot.Configure(_rt.Runtime, CommandLine.Parse(args, out _)!);

        Assert.Equal(Boot.FirstScene, _rt.Runtime.Scenes.Active.Name);
        Assert.NotNull(Objects.FindFirst<GameManager>());
        // The catalogue counts come first, then the manager's own lines.
        var messages = _rt.LogSink.Messages().ToList();
        Assert.Contains(messages, m => m.StartsWith("Characters: ", StringComparison.Ordinal));
        // The finished load of the first scene is logged last.
        Assert.Equal(new[] { "__________Start Game__________", "SetConfig Mobile", "Scene loaded: " + Boot.FirstScene }, messages.TakeLast(3));
        Assert.Equal(isDev, GameConfig.IsDev);
    }

    [Fact]
    public void The_headless_app_logs_the_start_of_the_game()
    {
        // The random part of the name keeps runs from reading each other's log.txt.
        var dir = Path.Combine(Path.GetTempPath(), "quarnfell-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Main returns only after the two frames and the quit, so the quit line is already in
            // the file when it is read.
            Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "2", "--save-dir", dir }));
            var lines = File.ReadAllLines(Path.Combine(dir, "log.txt"));
            Assert.Contains("__________Start Game__________", lines);
            Assert.Contains("SetConfig Mobile", lines);
            Assert.Contains("__________Quit Game__________", lines);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
