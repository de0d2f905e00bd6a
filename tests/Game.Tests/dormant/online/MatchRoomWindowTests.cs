/*
 * Puts the bridge and two plain clients into one room on a loopback server, builds the match room
 * scene in a hidden window and checks what it shows. The fixture's constructor does the whole run
 * in order: server, players, bridge, joins, scene, then one screenshot. The test only reads the
 * labels of the live scene and pixels of the saved image, so it sends nothing itself. Without a
 * display the constructor returns at once and the nullable properties stay null.
 */
using System.Numerics;
using Brennix.Base;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;
using Quarnfell.Engine.Raylib;
using Quarnfell.Game.Tests.ui.hud;
using Quarnfell.Online.TestServer;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>The match room test scene in a real window, with the bridge and two players in one loopback room.</summary>
public sealed class MatchRoomWindowFixture : IDisposable
{
    private readonly TestRoomServer? _server;
    private readonly List<RoomClient> _players = [];

    public MatchRoomWindowFixture()
    {
        // Runtime stays null on this path, and Dispose takes that as the sign that nothing was
        // started.
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        SmartFoxBridge.ResetProcessState();
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        PopupTemplates.RegisterBuiltIns(Runtime);
        _server = new TestRoomServer();
        var room = _server.CreateRoom("Arena");
        foreach (var name in new[] { "100", "200" }) _players.Add(Player(name));
        var bridge = SmartFoxBridge.Connect(_server.Config(), null, null, null, null);
        Wait(() => bridge.MySelf is not null && SmartFoxBridge.user == bridge.MySelf, "the bridge's login");
        foreach (var p in _players) _server.Join(p.MySelf!.Id, room.Id);
        _server.Join(bridge.MySelf!.Id, room.Id);
        // Three users are joined, yet the count to reach is 2: the two players, without the
        // bridge's own user.
        Wait(() => SmartFoxBridge.GetAllUserInRoom().Count == 2, "two members");

        Runtime.Scenes.Register(MatchRoomTestScene.Name, _ => Scene = MatchRoomTestScene.Build());
        Runtime.Scenes.Load(MatchRoomTestScene.Name);
        // 20 ticks of 0.02 s give the scene 0.4 s to fill its rows before the screenshot.
        for (var i = 0; i < 20; i++) Runtime.Tick(0.02f);
        Shot = Capture();
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public MatchRoomTestScene? Scene { get; private set; }
    public string? Shot { get; }

    /// <summary>
    /// Each turn ticks the runtime and then lets the players handle their events, so both ends of
    /// the loopback advance until the condition holds.
    /// </summary>
    private void Wait(Func<bool> condition, string what) => Pump.Until(condition, () =>
    {
        Runtime!.Tick(0.02f);
        foreach (var p in _players) p.ProcessEvents();
    }, what);

    /// <summary>
    /// The login is sent only once the connection stands, and MySelf is set on return, which the
    /// joins rely on. The client is handed to the pump directly because it is not yet in _players,
    /// the list Wait goes through.
    /// </summary>
    private RoomClient Player(string name)
    {
        var client = new RoomClient();
        client.Connect(_server!.Config());
        Pump.Until(() => client.IsConnected, "the connection of " + name, client);
        client.Send(new LoginRequest(name));
        Pump.Until(() => client.MySelf is not null, "the login of " + name, client);
        return client;
    }

    private string Capture()
    {
        // Game time is held still for the captured frame and set running again at normal speed
        // afterwards.
        Runtime!.TimeScale = 0f;
        Host!.Frame();
        Runtime.TimeScale = 1f;
        var path = Path.Combine(Path.GetTempPath(), $"quarnfell-match-room-{Guid.NewGuid():N}.png");
        if (!Host.SaveScreenshot(path)) throw new InvalidOperationException("The screenshot could not be saved.");
        return path;
    }

    public void Dispose()
    {
        // The clients leave before the server goes, and the log sink is removed last so that it
        // still receives what the teardown logs.
        if (Runtime is null) return;
        SmartFoxBridge.Disconnect();
        foreach (var p in _players) p.Disconnect();
        _server?.Dispose();
        SmartFoxBridge.ResetProcessState();
        Host?.Dispose();
        Runtime.Dispose();
        Log.RemoveSink(LogSink);
        var keep = Environment.GetEnvironmentVariable("QUARNFELL_KEEP_DORMANT_SHOTS");
        if (Shot is null || !File.Exists(Shot)) return;
        // The variable names a folder that receives a copy under a fixed name, replacing the last
        // one. The temporary image is deleted either way.
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(Shot, Path.Combine(keep, "quarnfell-match-room.png"), overwrite: true);
        }
        File.Delete(Shot);
    }
}

public sealed class MatchRoomWindowTests : IClassFixture<MatchRoomWindowFixture>
{
    private readonly MatchRoomWindowFixture _w;

    public MatchRoomWindowTests(MatchRoomWindowFixture fixture) => _w = fixture;

    [WindowFact]
    public void The_member_rows_show_both_players_with_their_trophies_and_portraits()
    {
        var s = _w.Scene!;
        Assert.Equal(["100", "200"], s.MemberNames.Select(l => l.Text));
        Assert.Equal(["1,000", "1,000"], s.MemberTrophies.Select(l => l.Text));
        Assert.Equal(SmartFoxBridge.user!.Name, s.UserName.Text);
        Assert.Equal("100,000,000", s.UserTrophy.Text);
        Assert.StartsWith("Room: Arena    Ping: ", s.Status.Text);

        // A point on each portrait's disc, left of and above the silhouette: teal for the user, amber for the others.
        // The 1920 × 1080 frame is the 1280 × 720 canvas times 1.5; the portraits' centres sit 364 px left of the middle.
        var user = DormantWindowFixture.At(_w.Shot!, new Vector2(960 - 364 * 1.5f - 47, 540 + 150 * 1.5f + 35));
        // Channels are compared with each other, not with an exact colour. The point read is x =
        // 960 - 546 - 47 = 367, y = 540 + 225 + 35 = 800.
        Assert.True(user.G > user.R + 60 && user.B > user.R + 60, $"user portrait {user}");
        // The two rows have the same x as the user; their y values come to 540 + 15 + 35 = 590 and
        // 540 - 195 + 35 = 380.
        foreach (var y in new[] { 10f, -130f })
        {
            var other = DormantWindowFixture.At(_w.Shot!, new Vector2(960 - 364 * 1.5f - 47, 540 + y * 1.5f + 35));
            Assert.True(other.R > other.B + 80 && other.G > other.B + 40, $"member portrait at {y}: {other}");
        }
    }
}
