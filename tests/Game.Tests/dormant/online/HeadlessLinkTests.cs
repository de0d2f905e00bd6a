/*
 * Starts SmartFoxBridgeHeadless from a made-up command line and checks which ports, login name and
 * room it takes, when it schedules a quit, and what passes between it and the players. SetArgs
 * must run before StartHeadless, because Connect takes its settings from App.CommandLineArgs.
 * WaitInRoom then waits for the join, and PlayerInRoom brings in raw clients afterwards. A room
 * named on the command line has to exist on the server before the connect. The bridge keeps its
 * client, user, room and pending quits in static members, so each test resets them before and
 * after itself.
 */
using System.Globalization;
using Brennix.Base;
using Brennix.Base.Headless;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;
using Quarnfell.Online.TestServer;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>A headless server started from its command line against the loopback room server, with raw players.</summary>
public sealed class HeadlessLinkTests : IDisposable
{
    private readonly OnlineFixture _f = new();

    /// <summary>
    /// The fixture's field initialiser has already run here, so the core and server exist before
    /// the bridge's static state is cleared of whatever an earlier test left.
    /// </summary>
    public HeadlessLinkTests() => SmartFoxBridgeHeadless.ResetProcessState();

    public void Dispose()
    {
        // The order matters: the client is closed while SFS still refers to it, then the static
        // state is cleared, and the server goes last. SFS is null after a test whose connect was
        // refused, hence the null check.
        SmartFoxBridgeHeadless.SFS?.Disconnect();
        SmartFoxBridgeHeadless.ResetProcessState();
        _f.Dispose();
    }

    private AppInfo App => _f.Core.Runtime.App;

    /// <summary>"TCP" and "UDP" in <paramref name="args"/> stand for the server's ports; the program comes first.</summary>
    private void SetArgs(params string[] args)
    {
        // Whole arguments are compared, with case, so "TCP" is replaced while "--tcpPort" is left
        // alone. With a server on port 5000, SetArgs("--tcpPort", "TCP") yields "quarnfell",
        // "--tcpPort", "5000".
        var tcp = _f.Server.TcpPort.ToString(CultureInfo.InvariantCulture);
        var udp = _f.Server.UdpPort.ToString(CultureInfo.InvariantCulture);
        App.CommandLineArgs = ["quarnfell", .. args.Select(a => a switch { "TCP" => tcp, "UDP" => udp, _ => a })];
    }

    private RoomClient StartHeadless(Action<Room>? onJoin = null)
    {
        // A missing callback is handed on as null; wrapping it would give the bridge a delegate
        // that fails when the join invokes it.
        var client = SmartFoxBridgeHeadless.Connect("Test", onJoin is null ? null : r => onJoin(r));
        Assert.NotNull(client);
        return client;
    }

    /// <summary>
    /// Connect returns before the join is done, so a test that reads Room or User has to pass
    /// through this wait first.
    /// </summary>
    private void WaitInRoom() => _f.Wait(() => SmartFoxBridgeHeadless.Room is not null, "the headless in its room");

    private RoomClient PlayerInRoom(string name, ServerRoom room)
    {
        // The join is only a request, and CurrentRoom stays null until the answer arrives.
        // Returning earlier would let tests act for a player who is not in the room yet.
        var player = _f.Player(name);
        player.Send(new JoinRoomRequest(room.Id));
        _f.Wait(() => player.CurrentRoom is not null, name + " in the room");
        return player;
    }

    [Fact]
    public void Command_line_connects_locally_logs_in_joins_and_announces_itself_to_players()
    {
        ServerRoom room = default!;
        // The command line below names room 12 as a literal, so the twelfth room created must have
        // that id; the assert stops the test here if ids are given out differently.
        for (var i = 0; i < 12; i++) room = _f.Server.CreateRoom("R" + i);
        Assert.Equal(12, room.Id);
        SetArgs("--tcpHost", "10.0.0.9", "--tcpPort", "TCP", "--udpPort", "UDP", "--userName", "hl1", "--roomId", "12");
        Room? joined = null;

        var client = StartHeadless(r => joined = r);
        WaitInRoom();

        Assert.Equal("127.0.0.1", client.Config!.Host);
        Assert.Equal(_f.Server.TcpPort, client.Config.TcpPort);
        Assert.Equal(_f.Server.UdpPort, client.Config.UdpPort);
        Assert.Equal("hl1", SmartFoxBridgeHeadless.User!.Name);
        Assert.Equal(12, joined!.Id);
        Assert.Equal(["hl1"], _f.Server.Members(12).Select(m => m.Name));

        var player = PlayerInRoom("100", room);
        // This player entered after the headless, so the room variable has to reach late joiners
        // too. It may arrive after the join itself, which is why it is waited for.
        _f.Wait(() => player.CurrentRoom!.GetVariable("headless_ready") is not null, "headless_ready seen by the player");
        Assert.True(player.CurrentRoom!.GetVariable("headless_ready")!.GetBoolValue());
        var headless = player.CurrentRoom.GetUserByName("hl1")!;
        Assert.True(headless.GetVariable("is_headless")!.GetBoolValue());
    }

    /// <summary>
    /// Each row holds the extra arguments, the expected login name, the expected room name and the
    /// log lines that must appear. No row has a usable room id, so every one of them ends in the
    /// lookup by room name.
    /// </summary>
    public static TheoryData<string[], string, string, string[]> Lookups => new()
    {
        // An empty login name falls back to the service name.
        { ["--userName", "", "--nameHeadlessUser", "svc", "--roomName", "R1"], "svc", "R1", ["No room ID found"] },
        // An id that does not parse: the room name is tried.
        { ["--userName", "hl2", "--roomId", "abc", "--roomName", "R1"], "hl2", "R1", ["No room ID found"] },
        // The first match wins.
        { ["--userName", "hl3", "--roomName", "A", "--roomName", "B"], "hl3", "A", ["No attribute name: --roomId found", "No room ID found"] },
        // A value equal to a name is matched: the user is "--roomId" and the id lookup finds "--roomId" as its value.
        { ["--userName", "--roomId", "--roomId", "5", "--roomName", "B"], "--roomId", "B", ["No room ID found"] },
        // A name standing last counts as missing, for the login name and for the room id.
        { ["--nameHeadlessUser", "svc", "--roomName", "R1", "--userName"], "svc", "R1", ["No attribute name: --userName found"] },
        { ["--userName", "hl4", "--roomName", "R1", "--roomId"], "hl4", "R1", ["No attribute name: --roomId found", "No room ID found"] },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Arguments_choose_the_login_name_and_the_room(string[] args, string user, string roomName, string[] lines)
    {
        // All three rooms exist for every row, so a lookup that picked the wrong one would still
        // join and be caught by the name check instead of a timeout.
        foreach (var name in new[] { "R1", "A", "B" }) _f.Server.CreateRoom(name);
        // The ports go in front so that a row ending in a bare name leaves that name last on the
        // whole command line, which the last two rows depend on.
        SetArgs(["--tcpPort", "TCP", "--udpPort", "UDP", .. args]);

        StartHeadless();
        WaitInRoom();

        Assert.Equal(user, SmartFoxBridgeHeadless.User!.Name);
        Assert.Equal(roomName, SmartFoxBridgeHeadless.Room!.Name);
        foreach (var line in lines) Assert.True(_f.Log.Contains(line), "missing log line: " + line);
        // Every row supplies a room name that can be found, so the message for a failed name
        // lookup must be absent.
        Assert.False(_f.Log.Contains("No room Name found"));
    }

    [Fact]
    public void No_usable_room_leaves_it_logged_in_without_a_room_and_running()
    {
        // "x" does not parse as an id and no --roomName follows, so both lookups fail.
        SetArgs("--tcpPort", "TCP", "--udpPort", "UDP", "--userName", "hl5", "--roomId", "x");
        StartHeadless();
        // The name is looked up after the id, so once this line is logged both lookups are over
        // and the null Room below is a final state, not a join still on its way.
        _f.Wait(() => _f.Log.Contains("No room Name found"), "the room lookups");
        Assert.True(_f.Log.Contains("No room ID found"));
        Assert.Equal("hl5", SmartFoxBridgeHeadless.User!.Name);
        Assert.Null(SmartFoxBridgeHeadless.Room);
        // Unlike a bad port, a missing room schedules no quit.
        Assert.Equal(0, SmartFoxBridgeHeadless.PendingQuits);
    }

    /// <summary>
    /// The rows cover a name that is absent, a value that is not a number, a number above 65535,
    /// and a name standing last with no value, which is reported just like an absent one.
    /// </summary>
    public static TheoryData<string[], string> BadPorts => new()
    {
        { ["--udpPort", "UDP"], "No attribute name: --tcpPort found" },
        { ["--tcpPort", "abc", "--udpPort", "UDP"], "Port --tcpPort is not a whole number: abc" },
        { ["--tcpPort", "TCP", "--udpPort", "70000"], "Port --udpPort is out of range (1 to 65535): 70000" },
        { ["--udpPort", "UDP", "--tcpPort"], "No attribute name: --tcpPort found" },
    };

    [Theory]
    [MemberData(nameof(BadPorts))]
    public void A_bad_port_makes_no_client_and_quits_one_second_of_real_time_later(string[] args, string line)
    {
        SetArgs(args);
        // With the time scale at zero, scaled time stands still, so a quit that still happens must
        // be counted in real time.
        GameTime.TimeScale = 0f;

        Assert.Null(SmartFoxBridgeHeadless.Connect("Test", null));

        Assert.True(_f.Log.Contains(line), "missing log line: " + line);
        Assert.Null(SmartFoxBridgeHeadless.SFS);
        // The two ticks straddle the one-second delay: 0.9 is short of it, and 0.9 + 0.2 = 1.1 is
        // past it.
        _f.Core.Tick(0.9f);
        Assert.False(App.QuitRequested);
        _f.Core.Tick(0.2f);
        Assert.True(App.QuitRequested);
    }

    [Fact]
    public void Each_player_leaving_schedules_its_own_quit_on_real_time()
    {
        var room = _f.Server.CreateRoom("Match");
        SetArgs("--tcpPort", "TCP", "--udpPort", "UDP", "--userName", "hl", "--roomId", room.Id.ToString(CultureInfo.InvariantCulture));
        StartHeadless();
        WaitInRoom();
        var a = PlayerInRoom("100", room);
        var b = PlayerInRoom("200", room);
        // Players coming in schedule nothing; only departures count.
        Assert.Equal(0, SmartFoxBridgeHeadless.PendingQuits);

        GameTime.TimeScale = 0f;
        // One player leaves by request and the other is removed by the server. Both ways must add
        // a quit of their own, giving 2 and not one shared timer.
        a.Send(new LeaveRoomRequest());
        _f.Server.Kick(_f.Id("200"));
        _f.Wait(() => SmartFoxBridgeHeadless.PendingQuits == 2, "two scheduled quits");
        Assert.False(App.QuitRequested);

        _f.Core.Tick(0.9f);
        Assert.False(App.QuitRequested);
        _f.Core.Tick(0.2f);
        Assert.True(App.QuitRequested);
        // Nothing reads b after its join, so the runtime could collect it early; this keeps the
        // second player alive until its departure has been counted.
        GC.KeepAlive(b);
    }

    [Fact]
    public void Client_commands_reach_listeners_with_the_attested_sender_and_forgeries_are_dropped()
    {
        var room = _f.Server.CreateRoom("Match");
        SetArgs("--tcpPort", "TCP", "--udpPort", "UDP", "--userName", "hl", "--roomId", room.Id.ToString(CultureInfo.InvariantCulture));
        StartHeadless();
        WaitInRoom();
        var player = PlayerInRoom("100", room);
        // Logged in but never joined to the room, for the last case below.
        var outsider = _f.Player("300");
        var got = new List<(RoomUser? User, DataObject Data)>();
        // Entries are added in order of arrival, so got[0] is the player's command and got[1] must
        // be the outsider's.
        SmartFoxBridgeHeadless.AddClientExtensionListener("move", (u, d) => got.Add((u, d)));
        var headlessId = SmartFoxBridgeHeadless.User!.Id;
        var playerId = _f.Id("100");

        // The player writes a false user_id: the server overwrites it with the sender it knows.
        player.Send(new ExtensionRequest(SmartFoxBridgeHeadless.ClientToHeadless,
            new DataObject().PutUtfString("command", "move").PutInt("user_id", 999).PutInt("x", 4), player.CurrentRoom));
        _f.Wait(() => got.Count == 1, "the player's command");
        Assert.Equal(playerId, got[0].User!.Id);
        Assert.Equal(4, got[0].Data.GetInt("x"));

        // A relay that passes a forged field on: dropped with a warning.
        _f.Server.SendAs(playerId, headlessId, SmartFoxBridgeHeadless.ClientToHeadless,
            new DataObject().PutUtfString("command", "move").PutInt("user_id", 7));
        var warning = $"client_to_headless from user {playerId} claims user_id 7; dropped";
        _f.Wait(() => _f.Log.Contains(warning), "the forgery's warning");

        // A sender outside the room reaches the listener with no user.
        var outsiderId = _f.Id("300");
        _f.Server.SendAs(outsiderId, headlessId, SmartFoxBridgeHeadless.ClientToHeadless,
            new DataObject().PutUtfString("command", "move").PutInt("user_id", outsiderId));
        // The count moves from 1 to 2 through the outsider's command alone. Had the forged one
        // been delivered, it would sit at got[1] with the player as its user and fail the next
        // assert.
        _f.Wait(() => got.Count == 2, "the outsider's command");
        Assert.Null(got[1].User);
        GC.KeepAlive(outsider);
    }

    [Fact]
    public void Commands_to_clients_carry_their_name_and_flag_and_the_game_result_has_its_exact_shape()
    {
        var room = _f.Server.CreateRoom("Match");
        SetArgs("--tcpPort", "TCP", "--udpPort", "UDP", "--userName", "hl", "--roomId", room.Id.ToString(CultureInfo.InvariantCulture));
        StartHeadless();
        WaitInRoom();
        var player = PlayerInRoom("100", room);
        DataObject? received = null;
        player.AddEventListener(RoomEventKind.ExtensionResponse, e =>
        {
            if (e.Cmd == SmartFoxBridgeHeadless.HeadlessToClient) received = e.Params;
        });

        // The old "command" value is there to be overwritten. The send writes into the caller's
        // own object, so data itself reads "state" afterwards, as the last assert of this group
        // shows.
        var data = new DataObject().PutInt("hp", 9).PutUtfString("command", "old");
        SmartFoxBridgeHeadless.SendCommandToClient("state", data, false);
        _f.Wait(() => received is not null, "the command at the player");
        Assert.Equal("state", received!.GetUtfString("command"));
        Assert.False(received.GetBool("isUdp"));
        Assert.Equal(9, received.GetInt("hp"));
        Assert.Equal("state", data.GetUtfString("command"));

        // A portal id of 5,000,000,000 is beyond the int maximum of 2,147,483,647, so the test
        // fails if the id is narrowed anywhere on the way.
        SmartFoxBridgeHeadless.SendGameResult("g-1", [new UserResult(5_000_000_000L, _f.Id("100"), Brennix.Base.Headless.GameResult.Win, 1050)]);
        _f.Wait(() => _f.Server.Requests.Any(r => r.Cmd == "send_game_result"), "the game result at the server");
        var sent = _f.Server.Requests.Single(r => r.Cmd == "send_game_result");
        // The result goes out without a room and not over UDP.
        Assert.Null(sent.RoomId);
        Assert.False(sent.ViaUdp);
        Assert.Equal("g-1", sent.Params.GetUtfString("game_code"));
        var line = Assert.Single(sent.Params.GetDataArray("results"));
        Assert.Equal(5_000_000_000L, line.GetLong("portal_id"));
        Assert.Equal(1, line.GetInt("result"));
        Assert.Equal(1050, line.GetInt("trophy_amount"));
        Assert.Equal(_f.Id("100"), line.GetInt("sfs_id"));
        // Counting the fields pins the shape from both sides: the four reads above show what is
        // there, and this shows that nothing else is.
        Assert.Equal(4, line.Count);
    }
}
