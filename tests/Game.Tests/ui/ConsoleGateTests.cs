/*
 * Boots the first scene with given command-line arguments and checks when the developer console
 * exists and how it shares the keyboard with the game. Boot configures the runtime and runs a
 * frame, after which Tap and the Input property feed keys and typed characters as a player would.
 * Keys and characters are separate inputs here, so tests can check that a key acts without its
 * character being typed, or the reverse. Without --dev the console, the recorder and the
 * screenshot component must all be absent.
 */
using System.Numerics;
using Brennix.Base;
using Brennix.Services;
using OtherModules.CommandSystem;
using Quarnfell.App;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.ui;

/// <summary>The first scene as the App builds it, with and without --dev.</summary>
public sealed class ConsoleGateTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test its own folder, so a Screenshots folder made by one boot
    /// can't satisfy the check in another.
    /// </summary>
    private readonly string _save = Path.Combine(Path.GetTempPath(), "quarnfell-gate-" + Guid.NewGuid().ToString("N"));
    private readonly CoreTestRuntime _rt;

    public ConsoleGateTests()
    {
        _rt = new CoreTestRuntime(new RuntimeOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            PersistentDataPath = _save,
        });
    }

    public void Dispose()
    {
        // The runtime shuts down before its data folder is removed. The folder may not exist, and
        // Directory.Delete would throw on a missing path.
        _rt.Dispose();
        if (Directory.Exists(_save)) Directory.Delete(_save, recursive: true);
    }

    /// <summary>
    /// This property hides the engine's static Input class inside the tests, which is why that
    /// class is written with its full name below.
    /// </summary>
    private InputState Input => _rt.Runtime.Input;

    private void Boot(params string[] args)
    {
        // The full name is needed because the method Boot hides the App class of the same name.
        Quarnfell.App.Boot.Configure(_rt.Runtime, CommandLine.Parse(args, out _)!);
        _rt.Tick();
    }

    private void Tap(Key key, char? typed = null)
    {
        // The key and its character arrive in the same frame, as from a real keyboard. Leaving out
        // typed sends the key alone, as for Enter.
        Input.TapKey(key);
        if (typed is { } c) Input.AddTypedChar(c);
        _rt.Tick();
        _rt.Tick();
    }

    [Fact]
    public void Without_dev_there_is_no_console_and_the_key_does_nothing()
    {
        Boot();
        Assert.False(CommandManager.IsEnabled);
        Assert.Null(Objects.FindFirst<CommandManager>());
        Assert.Null(Objects.FindFirst<InteractionEventRecord>());
        Assert.Null(Objects.FindFirst<ScreenShotCapture>());
        Tap(Key.Backquote, '`');
        Assert.Null(Objects.FindFirst<CommandManager>());
        // The log must not even mention the developer tools, so a message saying that the console
        // is disabled would fail too.
        Assert.DoesNotContain(_rt.LogSink.Messages(), m =>
            m.Contains("Command", StringComparison.OrdinalIgnoreCase) || m.Contains("console", StringComparison.OrdinalIgnoreCase)
            || m.Contains("Interaction") || m.Contains("Screenshot", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void With_dev_the_first_scene_holds_the_hidden_console_the_recorder_and_the_screenshot_folder()
    {
        Boot("--dev");
        var manager = Objects.FindFirst<CommandManager>();
        Assert.NotNull(manager);
        Assert.False(manager!.IsConsoleOpen);
        Assert.NotNull(Objects.FindFirst<InteractionEventRecord>());
        Assert.True(Directory.Exists(Path.Combine(_save, "Screenshots")));
    }

    [Fact]
    public void The_backquote_toggles_the_view_in_every_scene_and_never_types_itself()
    {
        Boot("--dev");
        var manager = CommandManager.Instance!;
        Tap(Key.Backquote, '`');
        Assert.True(manager.IsConsoleOpen);
        Assert.True(manager.commandUI!.ipCommand!.IsFocused);
        Assert.Equal(string.Empty, manager.commandUI.ipCommand.Text);

        // The manager found before the scene change is used again afterwards, so it has to survive
        // the load and keep its open state.
        _rt.LoadScene("Lobby", () => new SceneObject("Lobby"));
        _rt.Tick();
        Tap(Key.Backquote, '`');
        Assert.False(manager.IsConsoleOpen);
        Tap(Key.Backquote, '`');
        Assert.True(manager.IsConsoleOpen);
    }

    [Fact]
    public void Keys_typed_into_the_field_do_not_reach_the_game()
    {
        Boot("--dev");
        Tap(Key.Backquote, '`');
        var field = CommandManager.Instance!.commandUI!.ipCommand!;
        // Held keys, stick and text all arrive in one frame. Only the text may get through, to the
        // field, while the game reads no direction and no W.
        Input.SetKey(Key.W, true);
        Input.SetKey(Key.D, true);
        Input.SetStick(new Vector2(1, 1));
        Input.AddTypedText("wd");
        _rt.Tick();

        Assert.Equal("wd", field.Text);
        Assert.True(Input.TextFieldHasFocus);
        Assert.Equal(Vector2.Zero, Quarnfell.Engine.Input.StickDirection);
        Assert.False(Quarnfell.Engine.Input.GetKey(Key.W));
    }

    [Fact]
    public void Escape_closes_the_console_and_is_consumed_for_the_frame_layers()
    {
        Boot("--dev");
        Tap(Key.Backquote, '`');
        var manager = CommandManager.Instance!;
        var backSeen = false;
        var probe = new SceneObject("Back probe").AddComponent<BackProbe>();
        probe.Seen = () => backSeen = true;
        // This frame lets the probe start receiving updates, so its silence during the first
        // Escape means the key was consumed.
        _rt.Tick();

        Input.TapKey(Key.Escape);
        _rt.Tick();
        Assert.False(manager.IsConsoleOpen);
        Assert.True(Input.WasConsumed(Key.Escape));
        Assert.True(CommandManager.EscapeConsumedThisFrame);
        Assert.False(backSeen);

        // With the console closed, Escape is the back key again.
        _rt.Tick();
        // The idle frame before this tap clears the consumed state, so the second Escape counts as
        // a fresh press.
        Input.TapKey(Key.Escape);
        _rt.Tick();
        Assert.True(backSeen);
        Assert.False(CommandManager.EscapeConsumedThisFrame);
    }

    [Fact]
    public void Enter_runs_the_line_and_the_field_keeps_the_focus()
    {
        Boot("--dev");
        Tap(Key.Backquote, '`');
        var ui = CommandManager.Instance!.commandUI!;
        // No command has this id, so the line is echoed and answered with a failure. The field
        // keeps its focus even then.
        Input.AddTypedText("nothing");
        _rt.Tick();
        Tap(Key.Enter);
        Assert.EndsWith("nothing\nFailed!\n\n", ui.strConsole.ToString());
        Assert.True(ui.ipCommand!.IsFocused);
    }

    /// <summary>
    /// Stands in for a frame layer by polling BackPressed every frame. With Seen unset it does
    /// nothing.
    /// </summary>
    private sealed class BackProbe : Component
    {
        public Action? Seen;

        protected override void OnFrame()
        {
            if (Quarnfell.Engine.Input.BackPressed) Seen?.Invoke();
        }
    }
}
