/*
 * Checks what a client does with bad bytes on TCP and on UDP, and what a server does with a bad
 * TCP frame. On TCP one bad frame ends the connection, while on UDP the bad datagram is dropped
 * and the session goes on. The client tests play the server by hand: they complete a real
 * handshake through RawPeer, send bytes, then pump the client until the expected events have
 * arrived. Expected reasons are matched as fragments of the event or warning text, so rewording a
 * message breaks these tests. The log sink is registered globally, which is why it is set up and
 * removed around each case.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Quarnfell.Engine.Online;
using Quarnfell.Online.TestServer;

namespace Quarnfell.Engine.Tests.Online;

/// <summary>What a client does with bytes that break the format: it closes, says why once, and never throws.</summary>
public sealed class WireFormatTests : IDisposable
{
    private readonly CapturingLogSink _log = new();

    public WireFormatTests()
    {
        // Clearing first means the exact warning counts below see no sink left over from
        // elsewhere. xUnit builds a new instance for each case, so _log also starts empty each
        // time.
        Log.ClearSinks();
        Log.AddSink(_log);
    }

    public void Dispose() => Log.RemoveSink(_log);

    /// <summary>
    /// Builds an action byte followed by `depth` nested objects. Each pass of the loop opens an
    /// object holding one entry, "in", whose value is the next object, and the closing zero count
    /// is the innermost, empty one. DeepBody(33) therefore makes 32 wrappers plus the empty object,
    /// one level more than the 32 that the expected message allows, in only 1 + 32 * 7 + 2 = 227
    /// bytes, so the size limit cannot be what rejects it.
    /// </summary>
    private static byte[] DeepBody(int depth)
    {
        var body = new List<byte> { (byte)WireAction.ExtensionResponse };
        for (var i = 1; i < depth; i++) body.AddRange([0, 1, 0, 2, (byte)'i', (byte)'n', (byte)DataType.Object]);
        body.AddRange([0, 0]);
        return body.ToArray();
    }

    public static TheoryData<string, byte[], string> BadFrames
    {
        get
        {
            // Just the four length bytes, with no body behind them: the client has to refuse on
            // the announced length instead of waiting for data that never comes.
            var oversize = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(oversize, WireFormat.MaxFrameBody + 1);
            return new()
            {
                { "oversize", oversize, "frame of 262145 bytes" },
                { "truncated", RawPeer.Frame([(byte)WireAction.ExtensionResponse, 0, 1, 0, 1, (byte)'c', 6, 0, 0, 1, 0, (byte)'x']), "past the end" },
                { "depth 33", RawPeer.Frame(DeepBody(33)), "nesting deeper than 32" },
                { "unknown action", RawPeer.Frame([200, 0, 0]), "unknown action 200" },
                { "a client's action from the server", RawPeer.Frame(WireAction.Login, new DataObject()), "unexpected action Login" },
                { "a known action missing its keys", RawPeer.Frame(WireAction.LoginOk, new DataObject().PutInt("id", 1)), "'name'" },
            };
        }
    }

    /// <summary>
    /// The name column labels the case and is also what Pump.Until is given while waiting for the
    /// close.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_bad_frame_closes_the_connection_with_its_reason_and_one_warning(string name, byte[] bytes, string reason)
    {
        using var peer = new RawPeer();
        var client = new RoomClient();
        var events = new List<RoomEvent>();
        client.AddEventListener(RoomEventKind.Connection, events.Add);
        client.AddEventListener(RoomEventKind.ConnectionLost, events.Add);
        client.Connect(peer.Config);
        Pump.Until(() => client.IsConnected, "the handshake", client);

        peer.Write(bytes);
        // Two events are expected in this order: the successful Connection from the handshake,
        // then ConnectionLost.
        Pump.Until(() => events.Count == 2, name, client);

        Assert.True(events[0].Success);
        Assert.Equal(RoomEventKind.ConnectionLost, events[1].Kind);
        Assert.StartsWith("malformed message: ", events[1].Reason);
        Assert.Contains(reason, events[1].Reason);
        // Assert.Single returns the lone warning, so this proves both that there was exactly one
        // and that it has the same text as the event's reason.
        Assert.Equal(events[1].Reason, Assert.Single(_log.Messages(LogLevel.Warning)));
        Assert.False(client.IsConnected);
        // Sending after the close must fail loudly at the caller rather than be swallowed.
        Assert.Throws<RoomRequestException>(() => client.Send(new LoginRequest("x")));
    }

    [Fact]
    public void Bad_datagrams_are_dropped_with_a_warning_each_and_the_good_one_still_arrives()
    {
        using var peer = new RawPeer();
        using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        stranger.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var client = new RoomClient();
        var responses = new List<RoomEvent>();
        var udpResult = new List<bool>();
        client.AddEventListener(RoomEventKind.ExtensionResponse, responses.Add);
        client.AddEventListener(RoomEventKind.UdpInit, e => udpResult.Add(e.Success));
        client.Connect(peer.Config);
        Pump.Until(() => client.IsConnected, "the handshake", client);
        // The first and last bytes differ and the rest are zero, so swapped halves or reversed
        // byte order would show when the client echoes the token. It travels in the login as two
        // big-endian longs: tk0 carries the 7 in its top byte and tk1 is simply 9.
        var token = new byte[16];
        token[0] = 7;
        token[15] = 9;
        peer.Write(RawPeer.Frame(WireAction.LoginOk, new DataObject().PutInt("id", 3).PutUtfString("name", "p")
            .PutLong("tk0", BinaryPrimitives.ReadInt64BigEndian(token)).PutLong("tk1", BinaryPrimitives.ReadInt64BigEndian(token.AsSpan(8)))));
        Pump.Until(() => client.MySelf is not null, "the login", client);

        client.InitUdp("127.0.0.1", ((IPEndPoint)udp.LocalEndPoint!).Port);
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        // Besides the bytes, this yields the client's own UDP address in `from`, which every later
        // SendTo needs as its destination.
        var got = udp.ReceiveFrom(buffer, ref from);
        Assert.Equal(token, buffer[..16]);
        udp.SendTo(Datagram(token, WireAction.UdpInitAck, new DataObject()), from);
        Pump.Until(() => udpResult.Count == 1, "the udp-init ack", client);
        Assert.True(udpResult[0]);
        // The client's datagram must hold more than the bare token.
        Assert.True(got > 16);

        // Cloned because the true token is still needed for the datagrams that follow; flipping
        // one bit is enough to make it unknown.
        var wrongToken = (byte[])token.Clone();
        wrongToken[3] ^= 1;
        var response = new DataObject().PutUtfString("c", "hello").PutInt("r", -1).PutDataObject("p", new DataObject()).PutInt("s", 0);
        udp.SendTo(Datagram(wrongToken, WireAction.ExtensionResponse, response), from);
        // Right token and right sender, but an action that does not exist, followed by an empty
        // object.
        udp.SendTo([.. token, 99, 0, 0], from);
        // Token and body are both valid here; only the sending socket differs, so the sender's
        // address alone must cause the drop.
        stranger.SendTo(Datagram(token, WireAction.ExtensionResponse, response), from);
        udp.SendTo(Datagram(token, WireAction.ExtensionResponse, response), from);

        // Waits for both conditions, since the good response alone would not show that all three
        // warnings were logged.
        Pump.Until(() => responses.Count == 1 && _log.Count(LogLevel.Warning) == 3, "the good datagram and three warnings", client);
        var warnings = _log.Messages(LogLevel.Warning).ToList();
        Assert.Contains(warnings, w => w.Contains("unknown session token"));
        Assert.Contains(warnings, w => w.Contains("unknown action 99"));
        Assert.Contains(warnings, w => w.Contains("another address"));
        Assert.Equal("hello", responses[0].Cmd);
        Assert.True(client.IsConnected);
    }

    /// <summary>
    /// Lays out a datagram as the token followed directly by the body. The hand-written one with
    /// action 99 follows the same layout.
    /// </summary>
    private static byte[] Datagram(byte[] token, WireAction action, DataObject data)
    {
        var writer = new WireWriter();
        writer.WriteBytes(token);
        WireFormat.WriteBody(writer, action, data);
        return writer.WrittenSpan.ToArray();
    }

    [Fact]
    public void The_server_cuts_off_a_client_that_sends_a_malformed_frame()
    {
        using var server = new TestRoomServer();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, server.TcpPort);
        // A valid handshake goes first, so the server meets the bad frame on a connection that is
        // already talking the protocol.
        socket.Send(RawPeer.Frame(WireAction.Handshake, new DataObject().PutInt("v", 1).PutUtfString("zone", "z")));
        socket.Send(RawPeer.Frame(DeepBody(33)));
        // Turns a server that never closes into a SocketException after the longest wait, instead
        // of a test that hangs.
        socket.ReceiveTimeout = (int)Pump.MaxWait.TotalMilliseconds;

        // Whatever was answered, then the end of the stream.
        var buffer = new byte[4096];
        // Receive returns 0 once the other side has closed in good order, so leaving the loop is
        // itself the proof of the cut-off.
        while (socket.Receive(buffer) > 0) { }

        Assert.Contains(server.Warnings, w => w.Contains("malformed message: nesting deeper than 32"));
    }
}
