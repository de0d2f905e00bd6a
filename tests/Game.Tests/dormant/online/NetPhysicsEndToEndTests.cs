using System.Globalization;
using System.Numerics;
using Brennix.Base;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Online.TestServer;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>
/// The test scene over the loopback room server: a headless link and a bridge in one room, one runtime, the wall
/// clock moved 20 ms a frame.
/// </summary>
public sealed class NetPhysicsEndToEndTests : IDisposable
{
    private readonly OnlineFixture _f = new();
    private readonly NetPhysicsTestScene _scene;

    public NetPhysicsEndToEndTests()
    {
        SmartFoxBridgeHeadless.ResetProcessState();
        NetworkPhysicsServerLogic.ResetProcessState();
        _scene = Start(_f);
    }

    /// <summary>Connects both ends into one room and builds the scene.</summary>
    public static NetPhysicsTestScene Start(OnlineFixture f)
    {
        var room = f.Server.CreateRoom("Match");
        var bridge = f.ConnectBridge();
        f.Server.Join(bridge.MySelf!.Id, room.Id);
        f.Wait(() => SmartFoxBridge.currentRoom is not null, "the bridge in the room");
        f.Core.Runtime.App.CommandLineArgs = ["quarnfell", "--tcpPort", f.Server.TcpPort.ToString(CultureInfo.InvariantCulture),
            "--udpPort", f.Server.UdpPort.ToString(CultureInfo.InvariantCulture), "--userName", "hl", "--roomId", room.Id.ToString(CultureInfo.InvariantCulture)];
        SmartFoxBridgeHeadless.Connect("Test", null);
        f.Wait(() => SmartFoxBridgeHeadless.Room is not null && SmartFoxBridgeHeadless.SFS!.IsUdpInitialised, "the headless in the room with UDP");
        NetPhysicsTestScene? scene = null;
        f.Core.LoadScene(NetPhysicsTestScene.Name, () => scene = NetPhysicsTestScene.Build());
        return scene!;
    }

    public void Dispose()
    {
        SmartFoxBridgeHeadless.SFS?.Disconnect();
        SmartFoxBridgeHeadless.ResetProcessState();
        NetworkPhysicsServerLogic.ResetProcessState();
        EventDispatcher.ClearAllListener();
        _f.Dispose();
    }

    /// <summary>
    /// One frame of 20 ms of game and wall time, with a real millisecond for the sockets. In lockstep the wall clock
    /// then waits (frames of no time) until the client holds the server's newest snapshot, so a slow machine cannot
    /// make a message late.
    /// </summary>
    private void Frame(bool lockstep = false)
    {
        _f.Core.Clock.Advance(TimeSpan.FromMilliseconds(20));
        _f.Core.Tick(0.02f);
        Thread.Sleep(1);
        if (!lockstep || _scene.Server.vault.Get() is not { } newest) return;
        Pump.Until(() => _scene.Client.vault.Get() is { } got && got.DeliveryTime >= newest.DeliveryTime, () => _f.Core.Tick(0f),
            "the newest snapshot at the client");
    }

    private void Play(int frames, bool lockstep = false)
    {
        for (var i = 0; i < frames; i++) Frame(lockstep);
    }

    [Fact]
    public void After_two_seconds_every_ghost_lies_on_its_body_as_it_was_42_ms_and_the_offset_ago()
    {
        Play(100, lockstep: true);

        var client = _scene.Client;
        Assert.True(client.IsOffsetKnown);
        var r = NetworkPhysicsClientLogic.Now() - client.GetTimeOffset() - NetworkPhysicsClientLogic.INTERPOLATION_BUFFER;
        var pair = _scene.Server.vault.Get(r)!;
        var truth = client.Interpolate(pair[SnapshotVault.Older], pair[SnapshotVault.Newer], r);
        for (var i = 0; i < NetPhysicsTestScene.Discs; i++)
        {
            var ghost = _scene.Ghosts[i];
            var expected = truth[ghost.Id].position;
            var at = ghost.Transform.Position;
            Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(expected.X, expected.Y)) < 0.1f,
                $"ghost {i} at {at}, its body was at {expected}");
        }
        // The bodies did move: the ghosts follow something.
        Assert.Contains(truth.Values, d => d.position.Length() > 0.5f);
    }

    [Fact]
    public void Lost_udp_turns_the_udp_variable_off_and_states_flow_again_by_tcp()
    {
        Play(30);
        Assert.True(SmartFoxBridge.IsUsingUDP);

        _f.Server.DropUdp = true;
        var frames = 0;
        while (SmartFoxBridge.IsUsingUDP && frames < 125)
        {
            Frame();
            frames++;
        }
        Assert.False(SmartFoxBridge.IsUsingUDP);
        Assert.True(frames <= 125, "the switch took more than 2.5 s");

        // The headless still sends by UDP: let its leg through again; the room server now answers the client by TCP.
        _f.Wait(() => _f.Server.FindUser(SmartFoxBridge.user!.Name) is not null, "the server's record");
        _f.Server.DropUdp = false;
        var before = _scene.Client.LastMessDeliveryTime;
        Play(25);
        Assert.True(_scene.Client.LastMessDeliveryTime > before);
        Assert.False(SmartFoxBridge.IsUsingUDP);
    }

    [Fact]
    public void A_loss_figure_reaches_the_label()
    {
        Play(60, lockstep: true);
        Assert.StartsWith("Ping: ", _scene.Ping.Text);
        Assert.Matches(@"^Loss: -?\d+%$", _scene.Loss.Text);
    }
}
