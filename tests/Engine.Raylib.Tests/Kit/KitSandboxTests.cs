/*
 * Runs the kit's sandbox scene once in a hidden window and lets the tests examine the result. The
 * fixture's constructor opens the window, loads the scene, steps frames until the hero has settled
 * in room B or the limit is reached, and saves one screenshot. The tests share that finished run
 * and only read from it: the captured log, the live scene objects and the picture.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.Engine.Raylib.Tests.Kit;

/// <summary>The sandbox run in a window: the hero walks from room A through the door into room B.</summary>
public sealed class KitSandboxFixture : IDisposable
{
    /// <summary>
    /// Ends the loop if the hero never arrives; the first test then fails and reports the frame
    /// count.
    /// </summary>
    public const int MaxFrames = 1500;

    public KitSandboxFixture()
    {
        // With no display the properties keep their empty defaults, so tests using the fixture
        // must be marked WindowFact.
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        KitSandbox.Register(Runtime);
        Runtime.Scenes.Load(KitSandbox.SceneName);
        Sandbox = KitSandbox.Last ?? throw new InvalidOperationException("The sandbox was not built: " + string.Join(" | ", LogSink.Messages()));
        var frames = 0;
        // The driver lets go of the stick at 20 frames in the goal, so waiting for 60 leaves about
        // 40 frames for hero and camera to come to rest before the picture.
        while (frames < MaxFrames && Sandbox.Driver.FramesInGoal < 60)
        {
            Host.Frame();
            frames++;
        }
        Frames = frames;
        ShotPath = Screenshot.NewPath("sandbox");
        Saved = Host.SaveScreenshot(ShotPath);
        if (Saved) Shot = Screenshot.Read(ShotPath);
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public KitSandbox.Handles Sandbox { get; } = null!;
    public int Frames { get; }
    public string ShotPath { get; } = string.Empty;
    public bool Saved { get; }
    public Screenshot? Shot { get; }

    public void Dispose()
    {
        // The window goes before the runtime it was built on, and the sink stays attached until
        // both are gone.
        Host?.Dispose();
        Runtime?.Dispose();
        Log.RemoveSink(LogSink);
        Screenshot.KeepThenDelete(ShotPath, "QUARNFELL_KEEP_SANDBOX_SHOT");
    }
}

public sealed class KitSandboxTests : IClassFixture<KitSandboxFixture>
{
    private readonly KitSandboxFixture _f;

    public KitSandboxTests(KitSandboxFixture fixture) => _f = fixture;

    [WindowFact]
    public void The_hero_walks_through_the_door_and_the_rooms_log_exit_of_A_then_first_entry_of_B()
    {
        Assert.True(_f.Sandbox.Driver.FramesInGoal >= 60, $"the hero did not reach room B in {_f.Frames} frames");
        var rooms = _f.LogSink.Messages(LogLevel.Info).Where(m => m.StartsWith("Room ")).ToList();
        // The list is exact and ordered: a first visit logs "first-entered" without an "entered"
        // line, and a second crossing of the door would add lines and fail.
        Assert.Equal(new[] { "Room A first-entered", "Room A exited", "Room B first-entered" }, rooms);
        Assert.Same(_f.Sandbox.B, Room.PlayerRoom);
        Assert.Equal(0, _f.LogSink.Count(LogLevel.Error));
    }

    [WindowFact]
    public void The_screenshot_shows_the_hero_in_the_player_colour_with_the_view_inside_room_B()
    {
        Assert.True(_f.Saved && _f.Shot is not null, "the screenshot was not saved");
        var camera = FrameDraw.Current.Camera;
        var view = camera.WorldView;
        var b = _f.Sandbox.B.Bounds;
        // The small margin absorbs floating-point error when the view lies right against a room
        // edge.
        Assert.True(view.XMin >= b.XMin - 1e-3f && view.XMax <= b.XMax + 1e-3f && view.YMin >= b.YMin - 1e-3f && view.YMax <= b.YMax + 1e-3f,
            $"the view {view} is not inside room B {b}");

        var foot = _f.Sandbox.Hero.Transform.Position;
        var body = BattleView.BodyCentre(_f.Sandbox.HeroView, new Vector2(foot.X, foot.Y));
        var screen = camera.WorldToScreen(body);
        var hero = BattlePalette.Hero.ToColor32();
        var near = 0;
        // Samples a 5 by 5 grid two pixels apart around the body's centre. Up to five samples may
        // miss, which leaves room for details drawn over the body.
        for (var dy = -4; dy <= 4; dy += 2)
            for (var dx = -4; dx <= 4; dx += 2)
            {
                var c = _f.Shot!.At((int)screen.X + dx, (int)screen.Y + dy);
                if (Math.Abs(c.R - hero.R) < 16 && Math.Abs(c.G - hero.G) < 16 && Math.Abs(c.B - hero.B) < 16) near++;
            }
        Assert.True(near >= 20, $"only {near} of 25 pixels at the hero's screen position {screen} carry the player colour");

        // B's west door is open: its cells glow.
        var door = camera.WorldToScreen(KitSandbox.RoomBAt + new Vector2(0.5f, 6f));
        // Looks 20 pixels right of the door cell's centre and asks for a blue-green tint, not an
        // exact colour, as the glow is blended with what lies beneath.
        var glow = _f.Shot!.At((int)door.X + 20, (int)door.Y);
        Assert.True(glow.B > 180 && glow.G > 150 && glow.R < glow.B, $"the open door at {door} shows {glow}, not its glow");
    }
}
