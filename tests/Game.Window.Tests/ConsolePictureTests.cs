/*
 * Runs the developer console once in a hidden window and checks it from pixels and from live
 * objects. The fixture's constructor does the work in order: boot with --dev, load an empty scene,
 * save a picture, toggle the console, run "help", save a second picture. The window test only
 * reads what the fixture kept. Without a display the constructor returns early and the nullable
 * properties stay null. The stick test stands apart, on a Runtime of its own.
 */
using System.Numerics;
using OtherModules.CommandSystem;
using Quarnfell.App;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;

namespace Quarnfell.Game.Window.Tests;

/// <summary>The App's first scene with --dev in a real window: the console opened and "help" run.</summary>
public sealed class ConsolePictureFixture : IDisposable
{
    public ConsolePictureFixture()
    {
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        Runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            PersistentDataPath = SaveDir,
        });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        Boot.Configure(Runtime, CommandLine.Parse(new[] { "--dev" }, out _)!);
        // The console lives across scene loads; an empty scene keeps the animated intro out of the pictures.
        Runtime.Scenes.Register("Blank", _ => { });
        Runtime.Scenes.Load("Blank");
        for (var i = 0; i < 3; i++) Host.Frame();
        // This picture has to be saved before ToggleUI below; the test uses it to show that the
        // panel colour is absent while the console is closed.
        Hidden = WindowShot.Save(Host, ShotPath("hidden"));

        Manager = CommandManager.Instance!;
        Manager.ToggleUI();
        Manager.commandUI!.ipCommand!.Text = "help";
        Manager.commandUI.OnSumitButtonClicked();
        for (var i = 0; i < 6; i++) Host.Frame();
        Shot = WindowShot.Save(Host, ShotPath("help"));
    }

    /// <summary>
    /// One stamp for the whole fixture, so ShotPath gives the same file for the same name each time
    /// and Dispose can rebuild both paths instead of storing them.
    /// </summary>
    private readonly string _stamp = Guid.NewGuid().ToString("N");
    private string ShotPath(string name) => Path.Combine(Path.GetTempPath(), $"quarnfell-console-{name}-{_stamp}.png");

    public string SaveDir { get; } = Path.Combine(Path.GetTempPath(), "quarnfell-console-save-" + Guid.NewGuid().ToString("N"));
    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public CommandManager? Manager { get; }
    public WindowShot? Hidden { get; }
    public WindowShot? Shot { get; }

    /// <summary>
    /// Also runs after the early return without a display, hence the null checks and the test for
    /// the directory. The save folder goes last, after the runtime that was given it.
    /// </summary>
    public void Dispose()
    {
        Host?.Dispose();
        Runtime?.Dispose();
        Log.RemoveSink(LogSink);
        WindowShot.Discard(ShotPath("hidden"));
        WindowShot.Discard(ShotPath("help"));
        if (Directory.Exists(SaveDir)) Directory.Delete(SaveDir, recursive: true);
    }
}

public sealed class ConsolePictureTests : IClassFixture<ConsolePictureFixture>
{
    private readonly ConsolePictureFixture _w;

    public ConsolePictureTests(ConsolePictureFixture fixture) => _w = fixture;

    [WindowFact]
    public void The_console_is_hidden_until_opened_then_shows_help_with_the_usage_column_in_colour()
    {
        Assert.NotNull(_w.Hidden);
        Assert.NotNull(_w.Shot);
        var usage = _w.Manager!.formatColor;
        // The log fills the panel's upper part; the usage column starts at 62 % of its width.
        Assert.Equal(0, _w.Hidden!.Count(0, 0, 1920, 1080, UIStyle.Panel, 4));
        // The box is 1600 × 700, about 1,120,000 pixels, so the panel colour has to fill roughly a
        // tenth of it.
        Assert.True(_w.Shot!.Count(200, 300, 1800, 1000, UIStyle.Panel, 4) > 100_000);
        var coloured = _w.Shot.Count(1000, 500, 1800, 1000, usage, 40);
        Assert.True(coloured > 200, $"{coloured} pixels of the usage colour in the usage column");
        // The same colour must be missing left of the column; colouring whole lines would pass the
        // count above and fail here.
        Assert.Equal(0, _w.Shot.Count(100, 560, 900, 1000, usage, 40));
        Assert.Contains("1 - <pos=", _w.Manager.commandUI!.txtConsole!.Text);
        Assert.DoesNotContain(_w.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_stick_rests_while_a_text_field_has_focus()
    {
        using var runtime = new Runtime();
        var input = runtime.Input;
        input.SetKey(Key.W, true);
        input.SetKey(Key.D, true);
        // The held keys must first move the stick. They stay down afterwards, so the zero below
        // can only come from the focus flag.
        Assert.NotEqual(Vector2.Zero, RaylibInput.StickFor(input));
        input.TextFieldHasFocus = true;
        Assert.Equal(Vector2.Zero, RaylibInput.StickFor(input));
    }
}
