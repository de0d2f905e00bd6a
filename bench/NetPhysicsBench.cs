/*
 * Measures synced physics state in two halves that share the same hundred-body scene.
 * ServerAndClient uses no sockets: it moves a manual clock by hand, catches the server's messages
 * through a sink and feeds them to the client logic. Loopback then runs on real time against a
 * room server and counts what arrives by UDP. One message captured in the first half is passed to
 * the second, where it serves to size a datagram. Without a content folder neither half runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brennix.Base;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;
using Quarnfell.Online.TestServer;

namespace Quarnfell.Bench;

/// <summary>
/// 100 synced bodies at 50 steps a second: the server's build and pack of one step into a counting sink, the
/// client's import of 100 messages with one interpolation and apply, and over the loopback room server by UDP the
/// state updates a client receives a second and the bytes an update takes on the wire.
/// </summary>
public static class NetPhysicsBench
{
    /// <summary>
    /// Also the stride through the captured messages: with one message a body, step s begins at
    /// index s * Bodies.
    /// </summary>
    private const int Bodies = 100;

    public static void Run()
    {
        var content = CatalogueBench.FindContent();
        if (content is null)
        {
            Console.WriteLine("netphysics: no content folder found above the benchmark; skipped");
            return;
        }
        var messages = ServerAndClient(content);
        Loopback(content, messages);
    }

    private static Runtime Start(string content)
    {
        var runtime = new Runtime(new RuntimeOptions { ContentRoot = content });
        Log.ClearSinks();
        return runtime;
    }

    private static void MakeBodies()
    {
        for (var i = 0; i < Bodies; i++)
        {
            var obj = new SceneObject("Body" + i);
            // Kept inactive until position, body, collider and network component are all in place,
            // so that it is switched on complete.
            obj.SetActive(false);
            // Ten columns by ten rows: body 37 is in column 7, row 3, at x = 7 * 2 - 9 = 5 and y =
            // 3 * 1.2 - 5.5 = -1.9.
            obj.Transform.Position = new Vector3(i % 10 * 2f - 9f, i / 10 * 1.2f - 5.5f, 0);
            var body = obj.AddComponent<RigidBody>();
            obj.AddComponent<CircleCollider>().Radius = 0.4f;
            obj.AddComponent<NetworkPhysicsServerObject>();
            obj.SetActive(true);
            // The index serves as an angle in radians, so the bodies leave in different
            // directions, all at speed 2, and the same way on each run.
            body.Velocity = new Vector2(MathF.Cos(i), MathF.Sin(i)) * 2f;
        }
    }

    private static List<DataObject> ServerAndClient(string content)
    {
        using var runtime = Start(content);
        // The cast relies on Start passing no Clock option; Loopback, which needs real time,
        // builds its own runtime with a SystemClock.
        var clock = (ManualClock)runtime.Clock;
        MakeBodies();
        var server = NetworkPhysicsServerLogic.Instance;
        server.Enabled = false;
        var counted = 0;
        var captured = new List<DataObject>();
        server.messageSink = m => counted++;
        var pack = Measure.Run(() =>
        {
            // 20 ms is one step at 50 steps a second; nothing else moves this clock.
            clock.Advance(TimeSpan.FromMilliseconds(20));
            server.SendCurrentStateToClients(server.BuildWorldState());
        }, warmup: 100, calls: 2000);
        Measure.Print("netphysics server build and pack of one step, 100 bodies", pack, 300);

        // The same messages, twelve steps of them, for the client.
        server.messageSink = captured.Add;
        // Twelve steps of 100 bodies give 1200 messages: 0 to 1099 fill the client's history
        // below, and 1100 to 1199 are replayed in the timed part.
        for (var i = 0; i < 12; i++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(20));
            server.ServerStep();
        }
        server.messageSink = null;

        var client = NetworkPhysicsClientLogic.Instance;
        client.Enabled = false;
        for (var i = 0; i < 11 * Bodies; i++) client.OnReceiveMessage(captured[i]);
        var import = Measure.Run(() =>
        {
            clock.Advance(TimeSpan.FromMilliseconds(20));
            for (var i = 0; i < Bodies; i++)
            {
                var m = captured[11 * Bodies + i];
                // The last step's messages are reused by moving their delivery time on by the same
                // 20 ms as the clock, so each call looks like the next step. They are changed in
                // place, which leaves the first message, used later for sizing, as it was
                // captured.
                m.PutLong("delivery_time", m.GetLong("delivery_time") + 20);
                client.OnReceiveMessage(m);
            }
            // Nothing is applied when the client has no state to interpolate.
            if (client.CalcInterpolation() is { } state) client.LoadState(state);
        }, warmup: 50, calls: 1000);
        Measure.Print("netphysics client import of 100 messages with one interpolation and apply", import, 300);
        GC.KeepAlive(counted);
        return captured;
    }

    /// <summary>A headless link and a bridge in one room; the server steps 50 times a second of real time for 3 s.</summary>
    private static void Loopback(string content, List<DataObject> sample)
    {
        using var roomServer = new TestRoomServer();
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content, Clock = new SystemClock() });
        Log.ClearSinks();
        var room = roomServer.CreateRoom("bench");
        void Frame() => runtime.Tick(0.001f);
        var bridge = SmartFoxBridge.Connect(roomServer.Config(), null, null, null, null);
        // The wait must come first, since joining the room needs the user id that MySelf holds
        // only once connected.
        Pump.Until(() => bridge.MySelf is not null && bridge.IsUdpInitialised && SmartFoxBridge.IsUsingUDP, Frame, "the bridge on UDP");
        roomServer.Join(bridge.MySelf!.Id, room.Id);
        Pump.Until(() => SmartFoxBridge.currentRoom is not null, Frame, "the bridge in the room");
        // Set before the headless link connects, because that call is given no ports, user name or
        // room itself.
        runtime.App.CommandLineArgs = ["bench", "--tcpPort", roomServer.TcpPort.ToString(CultureInfo.InvariantCulture),
            "--udpPort", roomServer.UdpPort.ToString(CultureInfo.InvariantCulture), "--userName", "hl", "--roomId", room.Id.ToString(CultureInfo.InvariantCulture)];
        SmartFoxBridgeHeadless.Connect("Test", null);
        Pump.Until(() => SmartFoxBridgeHeadless.Room is not null && SmartFoxBridgeHeadless.SFS!.IsUdpInitialised, Frame, "the headless on UDP");

        MakeBodies();
        var server = NetworkPhysicsServerLogic.Instance;
        // Disabled so that the frame loop does not step it too; the count of sent messages assumes
        // that only the loop below calls ServerStep.
        server.Enabled = false;
        var received = 0;
        SmartFoxBridge.SetHeadlessExtensionListener(nameof(NetworkMessage.ON_UPDATE_NETWORK_PHYSICS_STATE), _ => received++);

        const double seconds = 3;
        var watch = Stopwatch.StartNew();
        var steps = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            // Catches up with real time: steps due are elapsed seconds times 50, so a frame that
            // took 60 ms is followed by about three steps at once. Three seconds make about 150
            // steps, or 15,000 messages.
            while (steps < watch.Elapsed.TotalSeconds * 50)
            {
                server.ServerStep();
                steps++;
            }
            Frame();
            Thread.Sleep(1);
        }
        var sent = steps * Bodies;
        // Gives datagrams still on their way 300 ms to arrive. The rate is still divided by the 3
        // s of sending, as no new ones are sent here.
        var drain = Stopwatch.StartNew();
        while (drain.ElapsedMilliseconds < 300)
        {
            Frame();
            Thread.Sleep(1);
        }
        var rate = received / seconds;
        Console.WriteLine($"netphysics loopback by UDP: {rate:0} state updates received a second (target at least 5000), {received} of {sent} sent");
        // Builds a datagram only to read its length: room for the token first, then the body
        // wrapped as an extension response around one captured message.
        var writer = new WireWriter();
        writer.WriteBytes(new byte[WireFormat.TokenLength]);
        WireFormat.WriteBody(writer, WireAction.ExtensionResponse, new DataObject()
            .PutUtfString("c", "headless_to_client").PutInt("r", room.Id).PutDataObject("p", sample[0]).PutInt("s", 2));
        Console.WriteLine($"netphysics bytes per update: {writer.Length} bytes a datagram to the client");
        SmartFoxBridgeHeadless.SFS?.Disconnect();
        SmartFoxBridge.Disconnect();
    }
}
