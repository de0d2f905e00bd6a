/*
 * Checks what the sending end puts on the wire and when, from world stepping to the messages a
 * loopback room server records. The constructor joins a headless link to a room and disables the
 * logic component, so that only Steps drives it. A test builds its objects, calls Steps, then
 * calls Sent to collect the physics messages. The link and the logic keep process-wide state,
 * which is reset before and after each test.
 */
using System.Globalization;
using System.Numerics;
using Brennix.Base;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>Server state sent through a headless link in a room; what was sent is read from the room server's record.</summary>
public sealed class NetworkPhysicsServerTests : IDisposable
{
    private const string Command = "ON_UPDATE_NETWORK_PHYSICS_STATE";
    private readonly OnlineFixture _f = new();
    private readonly NetworkPhysicsServerLogic _logic;
    /// <summary>
    /// Numbers the markers, so a later call to Sent cannot be satisfied by an earlier marker.
    /// </summary>
    private int _markers;

    public NetworkPhysicsServerTests()
    {
        SmartFoxBridgeHeadless.ResetProcessState();
        NetworkPhysicsServerLogic.ResetProcessState();
        // The room has to exist before the link starts, because its id is one of the arguments
        // below.
        var room = _f.Server.CreateRoom("Match");
        var tcp = _f.Server.TcpPort.ToString(CultureInfo.InvariantCulture);
        var udp = _f.Server.UdpPort.ToString(CultureInfo.InvariantCulture);
        // Connect is given no ports, user name or room; they are supplied through the command
        // line, which must be set first.
        _f.Core.Runtime.App.CommandLineArgs = ["quarnfell", "--tcpPort", tcp, "--udpPort", udp, "--userName", "hl", "--roomId", room.Id.ToString(CultureInfo.InvariantCulture)];
        SmartFoxBridgeHeadless.Connect("Test", null);
        // UDP must be up as well as the room joined, since Sent waits for a marker that travels
        // over UDP.
        _f.Wait(() => SmartFoxBridgeHeadless.Room is not null && SmartFoxBridgeHeadless.SFS!.IsUdpInitialised, "the headless in its room with UDP");
        // Stepped by hand: the component itself takes no physics steps.
        _logic = NetworkPhysicsServerLogic.Instance;
        _logic.Enabled = false;
    }

    public void Dispose()
    {
        // The link is closed before the process state is reset and before the room server goes
        // down with _f.
        SmartFoxBridgeHeadless.SFS?.Disconnect();
        SmartFoxBridgeHeadless.ResetProcessState();
        NetworkPhysicsServerLogic.ResetProcessState();
        _f.Dispose();
    }

    /// <summary>
    /// Everything is added and the id set while the object is inactive, so the server component
    /// becomes active with its body and id in place. With NoId it draws a number from the counter
    /// instead. The motion values are set after activation.
    /// </summary>
    private static NetworkPhysicsServerObject Body(string name, Vector2 position, float rotation = 0f, Vector2 velocity = default, int id = NetworkPhysicsServerObject.NoId)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var body = obj.AddComponent<RigidBody>();
        obj.AddComponent<CircleCollider>();
        var server = obj.AddComponent<NetworkPhysicsServerObject>();
        server.Id = id;
        obj.SetActive(true);
        body.Position = position;
        body.Rotation = rotation;
        body.Velocity = velocity;
        return server;
    }

    /// <summary>
    /// The clock moves before each step, so successive snapshots lie 20 ms apart and the clock
    /// still shows the last snapshot's time when Steps returns.
    /// </summary>
    private void Steps(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _f.Core.Clock.Advance(TimeSpan.FromMilliseconds(20));
            _logic.ServerStep();
        }
    }

    /// <summary>Every physics message the server recorded once a UDP marker sent after them has arrived.</summary>
    private List<DataObject> Sent()
    {
        var marker = "marker" + _markers++;
        SmartFoxBridgeHeadless.SendExtensionRequestUDP(marker, new DataObject(), null);
        _f.Wait(() => _f.Server.Requests.Any(r => r.Cmd == marker), "the marker at the server");
        // Keeps only messages sent to clients under the physics command, which leaves out the
        // markers. The record is not cleared between calls, so the list covers the whole test so
        // far.
        return _f.Server.Requests
            .Where(r => r.Cmd == SmartFoxBridgeHeadless.HeadlessToClient && r.Params.TryGetUtfString("command", out var c) && c == Command)
            .Select(r => r.Params).ToList();
    }

    [Fact]
    public void Each_object_is_one_message_carrying_the_snapshot_time_and_count()
    {
        Body("a", new Vector2(1, 2), 30f, new Vector2(0.5f, 0));
        Body("b", new Vector2(-3, 0));
        Body("c", new Vector2(0, 4));

        Steps(1);
        var sent = Sent();

        Assert.Equal(3, sent.Count);
        // All three messages share one delivery time, which is what lets a client gather them into
        // one snapshot.
        Assert.Single(sent.Select(m => m.GetLong("delivery_time")).Distinct());
        Assert.Equal(_f.Core.Clock.EpochMilliseconds, sent[0].GetLong("delivery_time"));
        Assert.All(sent, m => Assert.Equal(3, m.GetInt("num_physics_objects")));
        Assert.All(sent, m => Assert.True(m.GetBool("isUdp")));
        // Sorted first, so the test does not depend on the order in which objects were sent or
        // arrived.
        Assert.Equal([10000, 10001, 10002], sent.Select(m => m.GetDataObject("physics_data").GetInt("id")).Order());
        var a = sent.Single(m => m.GetDataObject("physics_data").GetInt("id") == 10000).GetDataObject("physics_data");
        // The state after the step: 0.5 units a second for 0.02 s.
        Assert.Equal(1.01f, a.GetDataObject("position").GetFloat("x"), 3);
        Assert.Equal(2f, a.GetDataObject("position").GetFloat("y"), 3);
        Assert.Equal(0f, a.GetDataObject("position").GetFloat("z"));
        Assert.Equal(30f, a.GetFloat("rotation"), 2);
        Assert.True(a.ContainsKey("velocity") && a.ContainsKey("angular_velocity"));
        Assert.All(sent, m => Assert.False(m.ContainsKey("component_data")));
        // The tick number stays on the server's side and is not part of a message.
        Assert.All(sent, m => Assert.False(m.ContainsKey("tick_number")));
        Assert.Equal(1u, _logic.serverTickNumber);
    }

    [Fact]
    public void Every_third_step_sends_and_an_empty_world_sends_one_bare_message()
    {
        // Ticks count from 0, so nine steps are ticks 0 to 8 and a send falls on the last of each
        // three: 2, 5 and 8.
        _logic.numTickToSync = 3;
        Steps(9);
        var sent = Sent();

        Assert.Equal(3, sent.Count);
        Assert.All(sent, m =>
        {
            // With no objects a message still goes out with its time and a count of 0.
            Assert.Equal(0, m.GetInt("num_physics_objects"));
            Assert.False(m.ContainsKey("physics_data"));
            Assert.Equal(["delivery_time", "num_physics_objects", "isUdp", "command"], m.Keys);
        });
        // The vault lists its snapshots newest first.
        Assert.Equal([8u, 5u, 2u], _logic.vault.GetSnapshots().Select(s => s.TickNumber));
        Assert.Equal(9u, _logic.serverTickNumber);
    }

    private sealed class Health : Component { public int hp = 7; }

    /// <summary>
    /// GatherData reads the Health component without a null check, so it depends on not being
    /// called when there is none.
    /// </summary>
    private sealed class HealthSync : BaseServerSyncComponent<Health>
    {
        public override DataObject GatherData() => new DataObject().PutInt("hp", Component!.hp);
    }

    [Fact]
    public void Without_body_sync_only_the_id_goes_with_every_component_that_has_its_part()
    {
        var obj = Body("a", Vector2.Zero);
        obj.PhysicsSync = false;
        obj.SceneObject.AddComponent<Health>();
        obj.syncComponentList["health"] = obj.SceneObject.AddComponent<HealthSync>();
        // Two sync components may share one Health; each writes its own entry under its key in the
        // list.
        obj.syncComponentList["again"] = obj.SceneObject.AddComponent<HealthSync>();
        // This one's component is on no object here: it writes nothing.
        var bare = new SceneObject("bare");
        // The sync component sits on an object without Health, so it has no component to read, and
        // the "missing" key does not appear in the message.
        obj.syncComponentList["missing"] = bare.AddComponent<HealthSync>();
        // A body-less object goes as an id-only record too.
        new SceneObject("ghost").AddComponent<NetworkPhysicsServerObject>();

        Steps(1);
        var sent = Sent();

        var mine = sent.Single(m => m.GetDataObject("physics_data").GetInt("id") == obj.Id);
        // Position, rotation and both velocities are left out when body sync is off; component
        // data still goes.
        Assert.Equal(["id"], mine.GetDataObject("physics_data").Keys);
        var components = mine.GetDataObject("component_data");
        Assert.Equal(["health", "again"], components.Keys);
        Assert.Equal(7, components.GetDataObject("health").GetInt("hp"));
        var ghost = sent.Single(m => m.GetDataObject("physics_data").GetInt("id") != obj.Id);
        Assert.Equal(["id"], ghost.GetDataObject("physics_data").Keys);
        // With no sync components the key is absent altogether, not present and empty.
        Assert.False(ghost.ContainsKey("component_data"));
    }

    [Fact]
    public void Ids_come_from_one_counter_from_10000_and_a_set_id_is_kept()
    {
        var a = Body("a", Vector2.Zero);
        var b = Body("b", Vector2.Zero);
        // A set id does not use up a number from the counter, which is why the next generated id
        // is 10002.
        var c = Body("c", Vector2.Zero, id: 5);
        Assert.Equal((10000, 10001, 5), (a.Id, b.Id, c.Id));
        Assert.Equal(10002, NetworkPhysicsServerLogic.GenerateId());
        Assert.Equal([10000, 10001, 5], _logic.physicsObjectList.Keys);

        // Disabled and enabled again: same id. SetId moves the registration.
        a.SceneObject.SetActive(false);
        // Disabling takes the object out of the registry, though the object itself remembers its
        // id for when it returns.
        Assert.False(_logic.physicsObjectList.ContainsKey(10000));
        a.SceneObject.SetActive(true);
        Assert.Equal(10000, a.Id);
        // The entry under 10001 has to go as the one under 42 is made, or b would be registered
        // twice.
        b.SetId(42);
        Assert.Same(b, _logic.physicsObjectList[42]);
        Assert.False(_logic.physicsObjectList.ContainsKey(10001));
    }

    [Fact]
    public void Disabled_sending_still_steps_the_world()
    {
        var a = Body("a", Vector2.Zero, velocity: new Vector2(5, 0));
        var world = PhysicsWorld.Current;
        var before = world.StepCount;
        // Turns off messages and snapshots only; the physics world and the tick counter carry on.
        NetworkPhysicsServerLogic.SetEnable(false);

        Steps(5);

        Assert.Equal(before + 5, world.StepCount);
        // Five steps of 0.02 s at 5 units a second cover about 0.5, so the bound of 0.3 leaves
        // room for solver differences.
        Assert.True(a.GetRigidbody2D()!.Position.X > 0.3f);
        // Sent still works here because its marker goes straight through the link, not through the
        // logic.
        Assert.Empty(Sent());
        Assert.Equal(0, _logic.vault.GetVaultCount());
        Assert.Equal(5u, _logic.serverTickNumber);
    }

    [Fact]
    public void A_sync_rate_below_one_is_read_as_one_with_one_warning()
    {
        _logic.numTickToSync = 0;
        Steps(3);
        // The world is empty, so each of the three steps sends one bare message, while the warning
        // is logged once and not per step.
        Assert.Equal(3, Sent().Count);
        Assert.Equal(1, _f.Log.Messages().Count(m => m.Contains("Network physics: numTickToSync 0 is below 1 and is read as 1")));
    }

    [Fact]
    public void Two_objects_carrying_one_id_lose_only_the_second()
    {
        var a = Body("a", Vector2.Zero);
        var b = Body("b", new Vector2(3, 0));
        // Renumbered without moving its registration: b now carries a's id.
        NetworkPhysicsServerLogic.ResetProcessState();
        Assert.Equal(10000, b.AutoSetId());

        Steps(2);
        var sent = Sent();

        // Two steps give two messages, one each. The count is 1 because the skipped object is not
        // counted; otherwise a client would wait for a second record that never comes.
        Assert.Equal(2, sent.Count);
        Assert.All(sent, m => Assert.Equal(1, m.GetInt("num_physics_objects")));
        // b stands at x 3, so x 0 shows that the record kept is a's.
        Assert.All(sent, m => Assert.Equal(0f, m.GetDataObject("physics_data").GetDataObject("position").GetFloat("x"), 3));
        Assert.Equal(1, _f.Log.Messages().Count(m => m.Contains("Network physics: id 10000 is carried by two objects; the second is skipped")));
        Assert.Equal(2u, _logic.serverTickNumber);
        GC.KeepAlive(a);
    }
}
