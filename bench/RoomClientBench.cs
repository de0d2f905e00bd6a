/*
 * Relays one physics state message between two RoomClients over an in-process TestRoomServer and
 * prints throughput, loss, message size and idle allocation. Run logs both clients in, waits until
 * each sees two users in the room, then calls Rate over TCP and, once UDP is up on both sides,
 * again over UDP. Both runs share the received counter: the player's listener raises it and Rate
 * reads it through a delegate. Rate pumps both clients itself. DatagramSize works out the size
 * locally, without the network.
 */
using System.Diagnostics;
using Quarnfell.Engine.Online;
using Quarnfell.Online.TestServer;

namespace Quarnfell.Bench;

/// <summary>
/// Two clients in one room of the loopback server: a headless member relays physics state messages to a player,
/// first over TCP, then over UDP. Counts what the player receives a second, the loss, the datagram size and the
/// bytes an empty ProcessEvents allocates.
/// </summary>
public static class RoomClientBench
{
    /// <summary>
    /// Upper bound on messages sent but neither received nor given up; the inner loop of Rate stops
    /// sending when it is reached.
    /// </summary>
    private const int Window = 2_000;

    public static void Run()
    {
        using var server = new TestRoomServer();
        var room = server.CreateRoom("bench");
        var headless = LoggedIn(server, "hl1");
        var player = LoggedIn(server, "1000");
        var received = 0;
        // Counts each extension response whatever its command, and is not reset between runs, so
        // Rate works with the difference from its own start value. The UDP run starts at 300,000
        // or more.
        player.AddEventListener(RoomEventKind.ExtensionResponse, _ => received++);
        headless.Send(new SetUserVariablesRequest([new UserVariable("is_headless", true)]));
        server.Join(headless.MySelf!.Id, room.Id);
        server.Join(player.MySelf!.Id, room.Id);
        // Both clients must be in the room first, because Rate builds its request from the
        // sender's CurrentRoom.
        Pump.Until(() => headless.CurrentRoom?.UserCount == 2 && player.CurrentRoom?.UserCount == 2, "both in the room", headless, player);

        var state = StateMessage();
        var tcp = Rate(headless, player, state, useUdp: false, count: 300_000, () => received, out _);

        foreach (var c in new[] { headless, player }) c.InitUdp();
        Pump.Until(() => headless.IsUdpInitialised && player.IsUdpInitialised, "udp on both", headless, player);
        player.Send(new SetUserVariablesRequest([new UserVariable("udp", true)]));
        // No condition is polled for the variable, so a fixed number of pumped frames runs before
        // the UDP timing starts.
        Pump.Frames(50, headless, player);
        var udp = Rate(headless, player, state, useUdp: true, count: 200_000, () => received, out var lost);

        var size = DatagramSize(state, room.Id, headless.MySelf.Id);

        // Handles events left over from the UDP run and gets first-call work done, so the measured
        // calls below find an empty queue. The allocation counter covers this thread only, not
        // work done on other threads.
        for (var i = 0; i < 1000; i++) player.ProcessEvents();
        const int calls = 1_000_000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++) player.ProcessEvents();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        headless.Disconnect();
        player.Disconnect();
        Console.WriteLine($"room-client: {tcp:0} messages a second over TCP, {udp:0} over UDP ({lost:0.##} % lost), {size} bytes a physics state message, {allocated / (double)calls:0.##} bytes allocated by an empty ProcessEvents");
    }

    private static RoomClient LoggedIn(TestRoomServer server, string name)
    {
        var client = new RoomClient();
        client.Connect(server.Config());
        Pump.Until(() => client.IsConnected, "the connection", client);
        client.Send(new LoginRequest(name));
        Pump.Until(() => client.MySelf is not null, "the login", client);
        return client;
    }

    /// <summary>One object of a physics snapshot as the headless sends it to the room's clients.</summary>
    private static DataObject StateMessage()
    {
        static DataObject Vector(float x, float y) => new DataObject().PutFloat("x", x).PutFloat("y", y).PutFloat("z", 0f);
        return new DataObject()
            .PutLong("delivery_time", 1_767_225_600_000)
            .PutInt("num_physics_objects", 3)
            .PutDataObject("physics_data", new DataObject()
                .PutInt("id", 10_001)
                .PutDataObject("position", Vector(12.5f, -3.25f))
                .PutFloat("rotation", 87.5f)
                .PutDataObject("velocity", Vector(1.5f, 0.25f))
                .PutFloat("angular_velocity", -12f))
            .PutBool("isUdp", true)
            .PutUtfString("command", "ON_UPDATE_NETWORK_PHYSICS_STATE");
    }

    /// <summary>Sends with at most <see cref="Window"/> in flight; UDP gives up on a message after a quiet spell (counted as lost).</summary>
    private static double Rate(RoomClient from, RoomClient to, DataObject state, bool useUdp, int count, Func<int> received, out double lostPercent)
    {
        var start = received();
        var request = new ExtensionRequest("headless_to_client", state, from.CurrentRoom, useUdp);
        var sent = 0;
        var given = 0;
        var watch = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        var last = start;
        // Ends when arrivals plus messages given up reach count. Over TCP given stays 0, so each
        // message has to arrive.
        while (received() - start + given < count)
        {
            while (sent < count && sent - (received() - start + given) < Window)
            {
                from.Send(request);
                sent++;
            }
            from.ProcessEvents();
            to.ProcessEvents();
            if (received() != last) { last = received(); quiet.Restart(); }
            else if (quiet.ElapsedMilliseconds > 250)
            {
                if (!useUdp) throw new InvalidOperationException("TCP messages stopped arriving");
                // Recomputed from the totals, not added to, so earlier losses are already in it.
                // With 2,000 sent and 1,990 arrived, given becomes 10, the number in flight drops
                // to 0 and the window opens for 2,000 more.
                given = sent - (received() - start);
                quiet.Restart();
            }
        }
        watch.Stop();
        var got = received() - start;
        // For example, 199,000 of 200,000 received gives 0.5 % lost. The rate below divides by the
        // whole elapsed time, so the quiet waits after UDP losses lower it.
        lostPercent = 100.0 * (count - got) / count;
        return got / watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Writes the body behind a token-sized prefix and returns the length. Only the length matters,
    /// so the token bytes stay zero and nothing is sent.
    /// </summary>
    private static int DatagramSize(DataObject state, int roomId, int senderId)
    {
        var writer = new WireWriter();
        writer.WriteBytes(new byte[WireFormat.TokenLength]);
        WireFormat.WriteBody(writer, WireAction.ExtensionResponse, new DataObject()
            .PutUtfString("c", "headless_to_client").PutInt("r", roomId).PutDataObject("p", state).PutInt("s", senderId));
        return writer.Length;
    }
}
