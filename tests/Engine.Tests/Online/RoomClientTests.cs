/*
 * Runs real RoomClient instances against a TestRoomServer on the loopback address and checks the
 * events and the room model they produce. The Peer helper records every event of one client;
 * Connect and Login bring a peer to a known state, and Wait keeps the listed clients processing
 * until a condition holds. Events and model changes reach a client only inside ProcessEvents, so a
 * peer left out of a Wait does not move on. Messages cross real sockets, so the tests wait for a
 * visible outcome before they assert.
 */
using System.Net;
using System.Net.Sockets;
using Quarnfell.Engine.Online;
using Quarnfell.Online.TestServer;

namespace Quarnfell.Engine.Tests.Online;

/// <summary>A client driven by hand against the loopback room server.</summary>
public sealed class RoomClientTests : IDisposable
{
    private readonly CapturingLogSink _log = new();
    private readonly TestRoomServer _server = new();
    private readonly List<RoomClient> _clients = [];

    public RoomClientTests()
    {
        // The log is shared by the whole process, so sinks left by others are cleared first and
        // this one is removed again in Dispose.
        Log.ClearSinks();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // Clients hang up before the server goes, so they close by their own choice and do not see
        // the server vanish.
        foreach (var c in _clients) c.Disconnect();
        _server.Dispose();
        Log.RemoveSink(_log);
    }

    /// <summary>A client with every event recorded in order.</summary>
    private sealed class Peer
    {
        public readonly RoomClient Client = new();
        public readonly List<RoomEvent> Events = [];

        public Peer()
        {
            // Listens for every kind, so Events holds the order in which the client raised them,
            // across kinds.
            foreach (var kind in Enum.GetValues<RoomEventKind>()) Client.AddEventListener(kind, Events.Add);
        }

        public List<RoomEvent> Of(RoomEventKind kind) => Events.FindAll(e => e.Kind == kind);

        /// <summary>
        /// The newest event of the kind, or null if there has been none; the Wait conditions rely
        /// on that null.
        /// </summary>
        public RoomEvent? Last(RoomEventKind kind) => Events.FindLast(e => e.Kind == kind);
    }

    private Peer Connect()
    {
        var peer = new Peer();
        // Registered before connecting, so Dispose also closes a client whose connection did not
        // come up.
        _clients.Add(peer.Client);
        peer.Client.Connect(_server.Config());
        Pump.Until(() => peer.Last(RoomEventKind.Connection) is not null, "the connection", peer.Client);
        return peer;
    }

    /// <summary>
    /// A null name asks for a guest login. The server numbers users in login order, which is why
    /// tests expect id 1 for the first peer and the name Guest2 for a guest who comes second.
    /// </summary>
    private Peer Login(string? name)
    {
        var peer = Connect();
        peer.Client.Send(new LoginRequest(name));
        Pump.Until(() => peer.Client.MySelf is not null, "the login of " + name, peer.Client);
        return peer;
    }

    /// <summary>
    /// Only the peers passed in are pumped. Anyone whose state the condition reads has to be among
    /// them, or the wait runs out.
    /// </summary>
    private static void Wait(Func<bool> condition, string what, params Peer[] peers) =>
        Pump.Until(condition, what, Array.ConvertAll(peers, p => p.Client));

    /// <summary>Waits until a marker sent after everything else has reached <paramref name="peer"/>: what came before it has arrived.</summary>
    private void Settle(Peer peer, params Peer[] others)
    {
        // Relies on messages to one client arriving in the order they were sent. The name is
        // unique, so it cannot be confused with a test's own command, and the marker is removed
        // afterwards to keep event counts exact.
        var marker = "marker" + Guid.NewGuid().ToString("N");
        _server.Send(peer.Client.MySelf!.Id, marker, new DataObject());
        Wait(() => peer.Events.Exists(e => e.Cmd == marker), "the marker", [peer, .. others]);
        peer.Events.RemoveAll(e => e.Cmd == marker);
    }

    [Fact]
    public void Connects_and_logs_in_by_name_or_as_a_guest()
    {
        var named = Login("ada");
        var guest = Login(null);

        Assert.True(named.Client.IsConnected);
        Assert.True(named.Events[0] is { Kind: RoomEventKind.Connection, Success: true });
        var me = named.Last(RoomEventKind.Login)!.User!;
        // The first login gets id 1, and the user in the event is flagged as the client itself.
        Assert.Equal((1, "ada", true), (me.Id, me.Name, me.IsItMe));
        Assert.Equal("Guest2", guest.Client.MySelf!.Name);
        Assert.Equal(new ServerUser(2, "Guest2"), _server.FindUser("Guest2"));
    }

    [Fact]
    public void Nothing_reaches_a_listener_or_the_model_outside_ProcessEvents_and_an_empty_one_allocates_nothing()
    {
        var a = Login("a");
        var room = _server.CreateRoom("R");
        // Drops the connection and login events, so that the room join is the single event left to
        // find.
        a.Events.Clear();

        _server.Join(a.Client.MySelf!.Id, room.Id);
        // The step between checks is empty, so nothing calls ProcessEvents: the message has
        // arrived and is queued, but neither the listener nor the model may show it yet.
        Pump.Until(() => a.Client.PendingCount > 0, () => { }, "the room-joined to be queued");

        Assert.Empty(a.Events);
        Assert.Null(a.Client.CurrentRoom);
        a.Client.ProcessEvents();
        Assert.Equal(RoomEventKind.RoomJoin, Assert.Single(a.Events).Kind);
        Assert.Equal(room.Id, a.Client.CurrentRoom!.Id);

        // The first hundred calls let one-time allocations happen before counting starts. The
        // counter covers the current thread alone, so work on the network threads does not disturb
        // it.
        for (var i = 0; i < 100; i++) a.Client.ProcessEvents();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) a.Client.ProcessEvents();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_name_already_logged_in_is_refused()
    {
        Login("1234");
        var second = Connect();
        second.Client.Send(new LoginRequest("1234"));
        Wait(() => second.Last(RoomEventKind.LoginError) is not null, "the login error", second);

        Assert.Equal("User name 1234 is already logged in", second.Last(RoomEventKind.LoginError)!.Error);
        // A refused login leaves the connection open and without a user, so the client could try
        // another name.
        Assert.Null(second.Client.MySelf);
        Assert.True(second.Client.IsConnected);
    }

    [Fact]
    public void Joins_by_id_and_by_name_see_the_members_in_order_and_each_other_enter_and_leave()
    {
        var room = _server.CreateRoom("Arena");
        var a = Login("a");
        var b = Login("b");
        var c = Login("c");
        a.Client.Send(new JoinRoomRequest(room.Id));
        // Each join is awaited before the next is sent; otherwise the server could take them in
        // any order and the a, b, c list below would not be certain.
        Wait(() => a.Client.CurrentRoom is not null, "a's join", a);
        b.Client.Send(new JoinRoomRequest("Arena"));
        Wait(() => b.Client.CurrentRoom is not null, "b's join", b);
        c.Client.Send(new JoinRoomRequest(room.Id));
        Wait(() => c.Client.CurrentRoom is not null && a.Client.CurrentRoom!.UserCount == 3, "c's join", a, b, c);

        Assert.Equal(["a", "b", "c"], c.Client.CurrentRoom!.UserList.Select(u => u.Name));
        Assert.True(c.Client.CurrentRoom.GetUserById(c.Client.MySelf!.Id)!.IsItMe);
        Assert.Null(c.Client.CurrentRoom.GetUserById(999));
        // A member's own arrival is not reported as an enter event: a hears about b and c but not
        // about itself.
        Assert.Equal(["b", "c"], a.Of(RoomEventKind.UserEnterRoom).Select(e => e.User!.Name));
        Assert.Equal(["a", "b", "c"], a.Client.CurrentRoom!.UserList.Select(u => u.Name));

        // Dropping the connection and asking to leave both reach the others as the same exit
        // event. The wait in between fixes the order b, then c.
        b.Client.Disconnect();
        Wait(() => a.Of(RoomEventKind.UserExitRoom).Count == 1, "b leaving", a);
        c.Client.Send(new LeaveRoomRequest());
        Wait(() => a.Of(RoomEventKind.UserExitRoom).Count == 2 && c.Client.CurrentRoom is null, "b and c leaving", a, c);

        Assert.Equal(["b", "c"], a.Of(RoomEventKind.UserExitRoom).Select(e => e.User!.Name));
        Assert.Equal(["a"], a.Client.CurrentRoom.UserList.Select(u => u.Name));
        // The one who leaves is told as well, and the event still carries the room although
        // CurrentRoom is null by then.
        var cLeft = c.Last(RoomEventKind.UserExitRoom)!;
        Assert.True(cLeft.User!.IsItMe);
        Assert.Equal(room.Id, cLeft.Room!.Id);

        // A join that fails does not take the client out of the room it is in.
        a.Client.Send(new JoinRoomRequest("Nowhere"));
        Wait(() => a.Last(RoomEventKind.RoomJoinError) is not null, "the join error", a);
        Assert.Same(a.Client.CurrentRoom, a.Client.CurrentRoom);
        Assert.Equal(room.Id, a.Client.CurrentRoom.Id);
    }

    [Fact]
    public void User_and_room_variables_are_broadcast_to_the_room()
    {
        var room = _server.CreateRoom("R");
        var a = Login("a");
        var b = Login("b");
        // The server places the users itself here, so no join request is involved.
        _server.Join(a.Client.MySelf!.Id, room.Id);
        _server.Join(b.Client.MySelf!.Id, room.Id);
        Wait(() => a.Client.CurrentRoom?.UserCount == 2 && b.Client.CurrentRoom?.UserCount == 2, "both in the room", a, b);

        a.Client.Send(new SetUserVariablesRequest([new UserVariable("udp", true), new UserVariable("group", "Bronze")]));
        a.Client.Send(new SetRoomVariablesRequest([new RoomVariable("headless_ready", true) { IsPersistent = true }], a.Client.CurrentRoom!));
        // The two updates are awaited together, as the assertions below need both and they are
        // separate events.
        Wait(() => b.Last(RoomEventKind.RoomVariablesUpdate) is not null && b.Last(RoomEventKind.UserVariablesUpdate) is not null, "the updates", a, b);

        var userUpdate = b.Last(RoomEventKind.UserVariablesUpdate)!;
        Assert.Equal("a", userUpdate.User!.Name);
        Assert.Equal(["udp", "group"], userUpdate.ChangedVars);
        Assert.True(userUpdate.User.GetVariable("udp")!.GetBoolValue());
        // Besides raising the event, the update has to reach the user object held in b's own copy
        // of the room.
        Assert.Equal("Bronze", b.Client.CurrentRoom!.GetUserById(a.Client.MySelf.Id)!.GetVariable("group")!.GetStringValue());
        var roomUpdate = b.Last(RoomEventKind.RoomVariablesUpdate)!;
        Assert.Equal(["headless_ready"], roomUpdate.ChangedVars);
        Assert.True(b.Client.CurrentRoom.GetVariable("headless_ready")!.GetBoolValue());
        // The server's broadcast includes the sender, who learns of its own change through an
        // event like the others.
        Wait(() => a.Last(RoomEventKind.UserVariablesUpdate) is not null, "the sender's own update", a);

        // A newcomer sees the variables set before it came.
        var c = Login("c");
        _server.Join(c.Client.MySelf!.Id, room.Id);
        Wait(() => c.Client.CurrentRoom is not null, "c's join", c);
        Assert.True(c.Client.CurrentRoom!.GetUserByName("a")!.GetVariable("udp")!.GetBoolValue());
        Assert.True(c.Client.CurrentRoom.ContainsVariable("headless_ready"));
    }

    [Fact]
    public void An_extension_round_trips_over_tcp_before_udp_is_up_and_over_udp_after()
    {
        var a = Login("a");
        // The handler asks for UDP each time, yet the first echo arrives before UDP is set up, so
        // the server's reply also has to travel by TCP until then.
        _server.On("echo", (sender, p, room) => _server.Send(sender.Id, "echo", p, udp: true));

        a.Client.Send(new ExtensionRequest("echo", new DataObject().PutInt("n", 1), useUdp: true));
        Wait(() => a.Of(RoomEventKind.ExtensionResponse).Count == 1, "the first echo", a);
        a.Client.InitUdp(TestRoomServer.Host, _server.UdpPort);
        Wait(() => a.Last(RoomEventKind.UdpInit) is not null, "udp init", a);
        Assert.True(a.Last(RoomEventKind.UdpInit)!.Success);
        Assert.True(a.Client.IsUdpInitialised);
        a.Client.Send(new ExtensionRequest("echo", new DataObject().PutInt("n", 2), useUdp: true));
        a.Client.Send(new ExtensionRequest("echo", new DataObject().PutInt("n", 3), useUdp: false));
        // With 2000 characters of text the message is too large for the UDP path, so it goes by
        // TCP although UDP was asked for.
        var big = new DataObject().PutUtfString("blob", new string('x', 2000)).PutInt("n", 4);
        a.Client.Send(new ExtensionRequest("echo", big, useUdp: true));
        Wait(() => a.Of(RoomEventKind.ExtensionResponse).Count == 4, "the other echoes", a);

        var echoes = a.Of(RoomEventKind.ExtensionResponse);
        // Echoes may overtake one another when two transports are in use, so the numbers are
        // sorted before they are compared.
        Assert.Equal([1, 2, 3, 4], echoes.Select(e => e.Params.GetInt("n")).Order());
        // Sender id 0 marks a message that comes from the server and not from a user.
        Assert.All(echoes, e => Assert.Equal((0, "echo"), (e.SenderId, e.Cmd)));
        var received = _server.Requests.ToDictionary(r => r.Params.GetInt("n"), r => r.ViaUdp);
        // Shows the path each request took: 1 was sent before UDP was up, 2 went by UDP, 3 did not
        // ask for it and 4 was too big.
        Assert.Equal(new Dictionary<int, bool> { [1] = false, [2] = true, [3] = false, [4] = false }, received);
    }

    [Fact]
    public void Relays_carry_the_sender_the_server_knows_and_only_the_headless_member_speaks_to_clients()
    {
        var room = _server.CreateRoom("Match");
        var headless = Login("hl1");
        var p1 = Login("100");
        var p2 = Login("200");
        headless.Client.Send(new SetUserVariablesRequest([new UserVariable("is_headless", true)]));
        // The server's answer is awaited before anyone joins, so the server already knows which
        // user is the headless one when the relays start.
        Wait(() => headless.Last(RoomEventKind.UserVariablesUpdate) is not null, "is_headless", headless);
        foreach (var p in new[] { headless, p1, p2 }) _server.Join(p.Client.MySelf!.Id, room.Id);
        Wait(() => p2.Client.CurrentRoom?.UserCount == 3 && p1.Client.CurrentRoom?.UserCount == 3 && headless.Client.CurrentRoom?.UserCount == 3,
            "all three in the room", headless, p1, p2);

        // A forged "user_id" is overwritten with the sender's real id.
        p1.Client.Send(new ExtensionRequest("client_to_headless",
            new DataObject().PutUtfString("command", "move").PutInt("user_id", p2.Client.MySelf!.Id), p1.Client.CurrentRoom));
        // The headless peer alone is pumped, as it is the one receiver of this command.
        Wait(() => headless.Last(RoomEventKind.ExtensionResponse) is not null, "the relay to the headless", headless);
        var toHeadless = headless.Last(RoomEventKind.ExtensionResponse)!;
        Assert.Equal(p1.Client.MySelf!.Id, toHeadless.SenderId);
        Assert.Equal("100", toHeadless.Sender!.Name);
        Assert.Equal(p1.Client.MySelf.Id, toHeadless.Params.GetInt("user_id"));

        // A player posing as the headless reaches nobody; the headless reaches every other member.
        p2.Client.Send(new ExtensionRequest("headless_to_client", new DataObject().PutUtfString("command", "forged"), p2.Client.CurrentRoom));
        headless.Client.Send(new ExtensionRequest("headless_to_client", new DataObject().PutUtfString("command", "state"), headless.Client.CurrentRoom));
        // Waiting for the server to have recorded p2's request as well is what gives the test its
        // force; otherwise it could finish before the forged message had even arrived.
        Wait(() => p1.Last(RoomEventKind.ExtensionResponse) is not null && p2.Last(RoomEventKind.ExtensionResponse) is not null
            && _server.Requests.Any(r => r.SenderId == p2.Client.MySelf.Id && r.Cmd == "headless_to_client"), "the relay to the clients", p1, p2);
        // Flushes whatever was sent to each player earlier, so a wrongly relayed message would be
        // in Events by now and break the Single check below.
        Settle(p1);
        Settle(p2);

        foreach (var p in new[] { p1, p2 })
        {
            var got = Assert.Single(p.Of(RoomEventKind.ExtensionResponse));
            Assert.Equal("state", got.Params.GetUtfString("command"));
            Assert.Equal(headless.Client.MySelf!.Id, got.SenderId);
        }
        // The refused message leaves a warning that names the command and the sender, p2, who
        // logged in as 200.
        Assert.Contains(_server.Warnings, w => w.Contains("'headless_to_client' from 200"));
    }

    [Fact]
    public void Udp_init_fails_while_the_server_drops_udp()
    {
        var a = Login("a");
        // Set before InitUdp, so none of the client's UDP packets is answered and the attempt has
        // to end by itself with a failure event.
        _server.DropUdp = true;
        a.Client.InitUdp(TestRoomServer.Host, _server.UdpPort);
        Wait(() => a.Last(RoomEventKind.UdpInit) is not null, "the udp-init outcome", a);

        Assert.False(a.Last(RoomEventKind.UdpInit)!.Success);
        Assert.False(a.Client.IsUdpInitialised);
        Assert.True(a.Client.IsConnected);
        // After the failure a request that asks for UDP is still delivered, by TCP.
        a.Client.Send(new ExtensionRequest("after", useUdp: true));
        Wait(() => _server.Requests.Count == 1, "the request by tcp", a);
        Assert.False(_server.Requests[0].ViaUdp);
    }

    [Fact]
    public void The_lag_monitor_reports_the_mean_round_trip()
    {
        var a = Login("a");
        a.Client.EnableLagMonitor(intervalSeconds: 0.05);
        Wait(() => a.Of(RoomEventKind.Lag).Count >= 3, "three lag events", a);

        // The upper bound is loose on purpose, since a busy machine may be slow; the test is about
        // lag events arriving with a sensible value.
        Assert.All(a.Of(RoomEventKind.Lag), e => Assert.InRange(e.LagMs, 0, 30_000));
        a.Client.EnableLagMonitor(false);
        // The monitor's own traffic must not show up among the extension requests the server
        // records.
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_manual_disconnect_says_manual_and_the_server_lets_the_user_go()
    {
        var room = _server.CreateRoom("R");
        var a = Login("a");
        var b = Login("b");
        _server.Join(a.Client.MySelf!.Id, room.Id);
        _server.Join(b.Client.MySelf!.Id, room.Id);
        Wait(() => b.Client.CurrentRoom?.UserCount == 2, "both in the room", a, b);

        a.Client.Disconnect();
        // The state changes at once, but the event waits for the next ProcessEvents like any
        // other, so none has been seen yet.
        Assert.False(a.Client.IsConnected);
        Assert.Null(a.Last(RoomEventKind.ConnectionLost));
        Wait(() => a.Last(RoomEventKind.ConnectionLost) is not null && b.Last(RoomEventKind.UserExitRoom) is not null, "the departure", a, b);

        Assert.Equal("manual", a.Last(RoomEventKind.ConnectionLost)!.Reason);
        // The later closing of the socket must not raise a second event.
        Assert.Single(a.Of(RoomEventKind.ConnectionLost));
        // Certain by now, because b has already been told of the exit.
        Assert.Null(_server.FindUser("a"));
        Assert.Throws<RoomRequestException>(() => a.Client.Send(new ExtensionRequest("x")));
    }

    [Fact]
    public void The_server_closing_the_connection_is_a_connection_lost()
    {
        var a = Login("a");
        _server.Kick(a.Client.MySelf!.Id);
        Wait(() => a.Last(RoomEventKind.ConnectionLost) is not null, "the loss", a);

        Assert.NotEqual("manual", a.Last(RoomEventKind.ConnectionLost)!.Reason);
        Assert.False(a.Client.IsConnected);
        // A connection closed by the server is an ordinary outcome, reported as an event and not
        // logged as a warning.
        Assert.Empty(_log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_closed_port_or_a_silent_one_gives_a_failed_connection_event()
    {
        // Binding to port 0 and stopping again yields a port that was free a moment ago and has no
        // listener, so connecting to it is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var closedPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var closed = new Peer();
        closed.Client.Connect(new RoomClientConfig { Host = "127.0.0.1", TcpPort = closedPort });

        // Accepts the connection but does not answer the handshake, so only the client's own
        // timeout can end the attempt.
        using var silent = new RawPeer(answerHandshake: false);
        var waiting = new Peer();
        // Config builds a new object on each read, so it is kept in a local; setting the timeout
        // on silent.Config directly would be lost.
        var config = silent.Config;
        config.ConnectTimeoutSeconds = 0.2;
        waiting.Client.Connect(config);

        Wait(() => closed.Events.Count > 0 && waiting.Events.Count > 0, "both outcomes", closed, waiting);
        Assert.True(closed.Events[0] is { Kind: RoomEventKind.Connection, Success: false });
        Assert.NotEmpty(closed.Events[0].Error);
        Assert.True(waiting.Events[0] is { Kind: RoomEventKind.Connection, Success: false });
        Assert.Contains("no answer", waiting.Events[0].Error);
        Assert.False(waiting.Client.IsConnected);
    }

    /// <summary>
    /// Requests that are wrong for a client which is logged in but not in a room. The label appears
    /// if the error message turns out to be empty.
    /// </summary>
    public static TheoryData<string, Func<RoomClient, RoomRequest>> Unsendable => new()
    {
        { "a join with neither id nor name", _ => new JoinRoomRequest("") },
        { "a leave outside a room", _ => new LeaveRoomRequest() },
        { "a public message outside a room", _ => new PublicMessageRequest("hi") },
        { "an extension to a room the client is not in", _ => new ExtensionRequest("x", null, StrangerRoom()) },
    };

    /// <summary>
    /// A room object made locally, which no client here has joined.
    /// </summary>
    private static Room StrangerRoom() => new(77, "elsewhere");

    [Theory]
    [MemberData(nameof(Unsendable))]
    public void A_request_that_cannot_be_sent_throws_at_the_call(string name, Func<RoomClient, RoomRequest> make)
    {
        // The same request is tried twice: from a client that has not connected, and from one that
        // is logged in, where the request itself is the reason to refuse.
        var offline = new RoomClient();
        Assert.Throws<RoomRequestException>(() => offline.Send(make(offline)));
        var a = Login("a");
        var e = Assert.Throws<RoomRequestException>(() => a.Client.Send(make(a.Client)));
        Assert.False(string.IsNullOrEmpty(e.Message), name);
        // The text alone is as long as the largest body allowed, so with its key and command the
        // message must exceed the cap. It is refused at the call, and the connection stays up.
        Assert.Throws<RoomRequestException>(() => a.Client.Send(new ExtensionRequest("big", new DataObject().PutUtfString("b", new string('x', WireFormat.MaxFrameBody)))));
        Assert.True(a.Client.IsConnected);
    }
}
