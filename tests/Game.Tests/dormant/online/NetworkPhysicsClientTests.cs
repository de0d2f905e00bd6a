/*
 * Checks how the receiving end builds snapshots, learns a clock offset, interpolates, applies
 * states to scene objects, counts loss and falls back to TCP. The first class calls the handler
 * directly and moves a manual clock, so its time limits are exact to the millisecond. The second
 * connects the bridge to a loopback server, since the fallback needs a working UDP channel to
 * leave. Advance moves only the wall clock; work done per frame shows up after a Tick or Run.
 */
using System.Numerics;
using Brennix.Base;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;
using Quarnfell.Game.Tests.core;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>The client end fed by hand: messages go straight to its handler and the wall clock is a manual one.</summary>
public sealed class NetworkPhysicsClientTests : IDisposable
{
    private readonly CoreTestRuntime _core = new();
    private readonly NetworkPhysicsClientLogic _logic;

    public NetworkPhysicsClientTests()
    {
        // The process-wide state is reset before Instance is read, so the logic does not carry an
        // offset or snapshots over from an earlier test.
        SmartFoxBridge.ResetProcessState();
        _logic = NetworkPhysicsClientLogic.Instance;
        _core.Tick();
    }

    public void Dispose()
    {
        EventDispatcher.ClearAllListener();
        SmartFoxBridge.ResetProcessState();
        _core.Dispose();
    }

    private long Now => _core.Clock.EpochMilliseconds;

    private void Advance(long ms) => _core.Clock.Advance(TimeSpan.FromMilliseconds(ms));

    /// <summary>
    /// One message holds at most one object's record, while count is the number of records the
    /// whole snapshot should have. Without an id the message has only its time and count, which is
    /// enough to supply an offset sample.
    /// </summary>
    private static DataObject Message(long time, int count, int? id = null, float x = 0f, float rotation = 0f, DataObject? components = null)
    {
        var m = new DataObject().PutLong("delivery_time", time).PutInt("num_physics_objects", count);
        if (id is { } i)
            m.PutDataObject("physics_data", new DataObject().PutInt("id", i)
                .PutDataObject("position", NetworkPhysicsServerLogic.PackVector3(new Vector3(x, 0, 0)))
                .PutFloat("rotation", rotation));
        if (components is not null) m.PutDataObject("component_data", components);
        return m;
    }

    /// <summary>
    /// Records are stored by id, so a repeated id would keep the last one given.
    /// </summary>
    private static Snapshot Snap(long time, params PhysicsObjectData[] records)
    {
        var s = new Snapshot(0, time);
        foreach (var r in records) s.PhysicsData[r.Id] = r;
        return s;
    }

    private static PhysicsObjectData At(int id, float x, float rotation = 0f) =>
        new(id, new Vector3(x, 0, 0), rotation, Vector3.Zero, 0f, null);

    /// <summary>
    /// The object is inactive while the id is assigned, so the component first becomes active with
    /// its id in place. Both callbacks write to the shared list, which therefore shows the order of
    /// calls across several ghosts, as in "a 1 10" for name, x and rotation.
    /// </summary>
    private static NetworkPhysicsClientObject Ghost(string name, int id, List<string> calls)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var ghost = obj.AddComponent<NetworkPhysicsClientObject>();
        ghost.Id = id;
        obj.SetActive(true);
        ghost.SetLoadStateCallback((p, r) => calls.Add($"{name} {p.X} {r}"));
        ghost.SetRemoveCallback(() => calls.Add(name + " removed"));
        return ghost;
    }

    /// <summary>Ten messages whose samples (client now minus delivery time) are the given ones, then the eleventh.</summary>
    private void LearnOffset(params long[] samples)
    {
        foreach (var s in samples) _logic.OnReceiveMessage(Message(Now - s, 0));
        _logic.OnReceiveMessage(Message(Now, 0));
    }

    [Fact]
    public void Messages_of_one_time_complete_a_snapshot_and_a_repeated_id_replaces_its_record()
    {
        var t = Now;
        _logic.OnReceiveMessage(Message(t, 3, 7, x: 1));
        _logic.OnReceiveMessage(Message(t, 3, 7, x: 2));
        _logic.OnReceiveMessage(Message(t, 3, 8));
        // Three messages have arrived but only ids 7 and 8 are held, so the snapshot is still one
        // short of its count of 3. Completion goes by distinct ids, not by messages.
        Assert.Equal(0, _logic.vault.GetVaultCount());
        Assert.Equal(2, _logic.incompletedSnapshot[t].GetNumPhysicsObjectData());

        _logic.OnReceiveMessage(Message(t, 3, 9));

        Assert.Empty(_logic.incompletedSnapshot);
        var snapshot = _logic.vault.Get()!;
        Assert.Equal(3, snapshot.GetNumPhysicsObjectData());
        // The second record for id 7 had x 2 and replaced the first, which had x 1.
        Assert.Equal(2f, snapshot.GetPhysicsObjecDataById(7)!.position.X);
        // Message writes no velocity keys, and such a record is read with physicsSync off.
        Assert.False(snapshot.GetPhysicsObjecDataById(7)!.physicsSync);
        Assert.Equal(t, _logic.LastMessDeliveryTime);
    }

    [Fact]
    public void A_snapshot_missing_a_message_is_dropped_once_older_than_500_ms()
    {
        var t = Now;
        _logic.OnReceiveMessage(Message(t, 2, 1));
        // No offset yet (-1): the age is now + 1 - t.
        Advance(499);
        // At 499 ms the age is 500, which is not yet older than the limit. One more millisecond
        // makes 501, and the next frame drops the snapshot.
        _core.Tick();
        Assert.True(_logic.incompletedSnapshot.ContainsKey(t));
        Advance(1);
        _core.Tick();
        Assert.Empty(_logic.incompletedSnapshot);
        _logic.OnReceiveMessage(Message(t + 20, 1, 1));
        // The vault holds only the later snapshot, so the dropped one was not passed on half
        // filled.
        Assert.Equal([t + 20], _logic.vault.GetSnapshots().Select(s => s.DeliveryTime));
    }

    [Fact]
    public void Ten_samples_set_the_offset_at_the_eleventh_message_and_never_again()
    {
        // The ten samples add up to 1250, so their mean is 125; their median is 125 as well, so
        // this test does not settle which of the two is used.
        long[] samples = [120, 130, 125, 125, 130, 120, 140, 110, 125, 125];
        // The count is 2 but only id 1 is sent, so samples are taken even from snapshots that stay
        // incomplete.
        foreach (var s in samples) _logic.OnReceiveMessage(Message(Now - s, 2, 1));
        Assert.False(_logic.IsOffsetKnown);
        Assert.Equal(-1, _logic.GetTimeOffset());

        // The eleventh message triggers the calculation but its own sample of 5000 is left out; a
        // mean over all eleven would be about 568.
        _logic.OnReceiveMessage(Message(Now - 5000, 0));
        Assert.Equal(125, _logic.GetTimeOffset());
        Assert.True(_core.LogSink.Contains("TimeOffset: 125"));

        _logic.OnReceiveMessage(Message(Now - 9000, 0));
        Assert.Equal(125, _logic.GetTimeOffset());
    }

    [Fact]
    public void An_offset_of_minus_one_is_an_offset_like_any_other()
    {
        // The unset offset also reads -1, so IsOffsetKnown is what tells a learned -1 from none at
        // all.
        LearnOffset(-1, -1, -1, -1, -1, -1, -1, -1, -1, -1);
        Assert.True(_logic.IsOffsetKnown);
        Assert.Equal(-1, _logic.GetTimeOffset());
        Advance(200);
        _logic.OnReceiveMessage(Message(Now - 100, 1, 3, x: 5));

        // The render time is now + 1 - 42, which is 59 ms past the snapshot at now - 100. With
        // nothing newer to blend towards, its record comes back unchanged with x 5.
        var state = _logic.CalcInterpolation();
        Assert.NotNull(state);
        Assert.Equal(5f, state![3].position.X);
    }

    [Fact]
    public void A_message_without_its_time_or_count_is_dropped_with_a_warning_and_takes_no_sample()
    {
        _logic.OnReceiveMessage(new DataObject().PutInt("num_physics_objects", 1));
        // This one has a usable time and would have added a sample of 0 if it were not rejected
        // for its missing count.
        _logic.OnReceiveMessage(new DataObject().PutLong("delivery_time", Now));
        Assert.Equal(2, _core.LogSink.Messages(LogLevel.Warning).Count(m => m.Contains("without \"delivery_time\" or \"num_physics_objects\"")));
        Assert.Equal(-1, _logic.LastMessDeliveryTime);
        // Ten good samples still set the offset at the eleventh: the dropped ones took none.
        LearnOffset(50, 50, 50, 50, 50, 50, 50, 50, 50, 50);
        Assert.Equal(50, _logic.GetTimeOffset());
    }

    [Fact]
    public void Interpolation_blends_ids_both_snapshots_hold_at_the_render_time()
    {
        var older = Snap(1000, At(1, 0f), At(2, 10f));
        var newer = Snap(1020, At(1, 4f), At(3, 7f));

        // The weight is (1015 - 1000) / 20 = 0.75, which takes x from 0 to 3 on the way to 4. Ids
        // 2 and 3 are each in one snapshot only and are left out.
        var state = _logic.Interpolate(newer, older, 1015);

        Assert.Equal([1], state.Keys);
        Assert.Equal(3f, state[1].position.X, 4);
        // Given the same snapshot twice there is no time span to divide by, and its own dictionary
        // is returned whatever the render time.
        Assert.Same(older.PhysicsData, _logic.Interpolate(older, older, 5000));
    }

    [Fact]
    public void The_render_time_is_42_ms_behind_the_estimated_server_time()
    {
        LearnOffset(100, 100, 100, 100, 100, 100, 100, 100, 100, 100);
        var server = Now - 100;
        // r = now - 100 - 42 lies 15 ms past the older of two snapshots 20 ms apart.
        _logic.OnReceiveMessage(Message(server - 57, 1, 1, x: 0));
        _logic.OnReceiveMessage(Message(server - 37, 1, 1, x: 4));

        // 15 of 20 ms is a weight of 0.75, and 0.75 of the way from 0 to 4 is 3.
        Assert.Equal(3f, _logic.CalcInterpolation()![1].position.X, 4);
    }

    /// <summary>
    /// The figures follow from moving the start by a whole turn when the difference exceeds 180.
    /// 170 becomes -190, and halfway from there to -170 is -180. -100 becomes 260, and a quarter of
    /// the way to 100 is 220, which is not folded back into the range of one turn.
    /// </summary>
    [Theory]
    [InlineData(170f, -170f, 0.5f, -180f)]
    [InlineData(-100f, 100f, 0.25f, 220f)]
    [InlineData(30f, 60f, 0.5f, 45f)]
    public void Rotations_turn_the_short_way_and_stay_unwrapped(float from, float to, float p, float expected)
    {
        Assert.Equal(expected, PhysicsObjectData.CalculateNewRotation(from, to, p), 3);
        Assert.Equal(expected, PhysicsObjectData.Lerp(At(1, 0, from), At(1, 0, to), p)!.rotation, 3);
    }

    /// <summary>
    /// The weight is held between 0 and 1: -0.5 gives the older x of 2, and 1.5 the newer x of 6.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 2f)]
    [InlineData(1.5f, 6f)]
    [InlineData(0.5f, 4f)]
    public void Lerp_never_extrapolates(float p, float x)
    {
        var components = new DataObject();
        var older = At(1, 2f);
        older.SetSyncComponentData(components);
        var blended = PhysicsObjectData.Lerp(older, At(1, 6f), p)!;
        Assert.Equal(x, blended.position.X, 4);
        // Component data is not blended; the older record's object is handed on by reference.
        Assert.Same(components, blended.syncComponentsData);
        // Records of different ids have no blend, so the result is null.
        Assert.Null(PhysicsObjectData.Lerp(At(1, 0), At(2, 0), p));
    }

    private sealed class Score : Component { public readonly List<int> got = []; }

    /// <summary>
    /// Appends instead of overwriting, so the list shows how many times data was handed over as
    /// well as its value.
    /// </summary>
    private sealed class ScoreSync : BaseClientSyncComponent<Score>
    {
        public override void HandleData(DataObject data) => Component!.got.Add(data.GetInt("v"));
    }

    [Fact]
    public void Loading_a_state_activates_moves_removes_once_and_hands_component_data()
    {
        var calls = new List<string>();
        var a = Ghost("a", 1, calls);
        var b = Ghost("b", 2, calls);
        var score = a.SceneObject.AddComponent<Score>();
        a.syncComponentList["score"] = a.SceneObject.AddComponent<ScoreSync>();
        Assert.Same(a, _logic.FindPhysicsObjectById(1));

        var both = Snap(1, At(1, 1f, 10f), At(2, 2f));
        both.PhysicsData[1].SetSyncComponentData(new DataObject().PutDataObject("score", new DataObject().PutInt("v", 9)));
        _logic.LoadState(both.PhysicsData);
        // This state lacks b, which triggers its remove callback. The next state lacks b too, and
        // the expected list holds "b removed" once.
        var onlyA = Snap(2, At(1, 3f)).PhysicsData;
        _logic.LoadState(onlyA);
        _logic.LoadState(Snap(3, At(1, 4f)).PhysicsData);
        Assert.Equal(["a 1 10", "b 2 0", "b removed", "a 3 0", "a 4 0"], calls);
        // Three states were loaded for a, but only the first had component data, so one value is
        // recorded.
        Assert.Equal([9], score.got);

        // Back in the state: an inactive object is woken; without sync it gets no callback.
        b.SceneObject.SetActive(false);
        b.NeedToSync = false;
        calls.Clear();
        _logic.LoadState(Snap(4, At(1, 5f), At(2, 5f)).PhysicsData);
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.Equal(["a 5 0"], calls);

        // Disabling does not unregister; destroying does.
        b.Enabled = false;
        Assert.Same(b, _logic.FindPhysicsObjectById(2));
        Objects.Destroy(b.SceneObject);
        // Destruction is checked after a frame has run, not straight after the call.
        _core.Tick();
        Assert.Null(_logic.FindPhysicsObjectById(2));
    }

    [Fact]
    public void A_component_without_its_entry_is_an_error_naming_it_and_the_object()
    {
        var ghost = Ghost("ghost", 1, []);
        ghost.SceneObject.AddComponent<Score>();
        ghost.syncComponentList["hp"] = ghost.SceneObject.AddComponent<ScoreSync>();
        // The data has an entry, but under "other" instead of "hp"; the mismatch is logged and not
        // thrown.
        ghost.LoadSyncComponentData(new DataObject().PutDataObject("other", new DataObject()));
        Assert.True(_core.LogSink.Contains("Cannot sync component \"hp\". Game object: ghost", LogLevel.Error));
    }

    /// <summary>
    /// Each second is expected to bring 50 snapshots. In the first row 547 of 550 is a loss of 0.55
    /// percent, shown as 0 because the fraction is cut off, not rounded. In the second, 500 of 550
    /// gives 9. More than expected makes the figure negative: 60 of 50 is -20.
    /// </summary>
    [Theory]
    [InlineData(new[] { 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 47 }, 0)]
    [InlineData(new[] { 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 0 }, 9)]
    [InlineData(new[] { 40 }, 20)]
    [InlineData(new[] { 60 }, -20)]
    public void Loss_is_the_share_of_expected_snapshots_missing(int[] counts, int loss)
    {
        foreach (var c in counts) _logic.AddSecondCount(c);
        Assert.Equal(loss, _logic.CalculateLossPacket());
    }

    [Fact]
    public void The_loss_window_keeps_eleven_seconds_and_a_figure_is_posted_each_second()
    {
        _logic.AddSecondCount(0);
        // The twelfth count pushes out the leading 0. Were it still held, 550 of 600 would give a
        // loss of 8.
        for (var i = 0; i < 11; i++) _logic.AddSecondCount(50);
        Assert.Equal(11, _logic.packageCount.Count);
        Assert.Equal(0, _logic.CalculateLossPacket());

        var figures = new List<int>();
        EventDispatcher.RegisterListener("update_loss_packet", p => figures.Add((int)p!["packet_loss_percentage"]));
        // 40 frames of 0.02 s make 0.8 s, too short for a figure; 15 more reach 1.1 s, enough for
        // exactly one.
        _core.Run(40, 0.02f);
        Assert.Empty(figures);
        _core.Run(15, 0.02f);
        Assert.Single(figures);
    }
}

/// <summary>The TCP fallback against a bridge connected to the loopback room server on UDP.</summary>
public sealed class NetworkPhysicsClientFallbackTests : IDisposable
{
    private readonly OnlineFixture _f = new();

    /// <summary>
    /// ConnectBridge returns only once UDP is in use, so each test starts from the state it expects
    /// to see change.
    /// </summary>
    public NetworkPhysicsClientFallbackTests() => _f.ConnectBridge();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void No_message_for_two_seconds_after_enabling_switches_to_tcp()
    {
        // Reading Instance is enough to bring the logic into being; no message follows, so the
        // silence counts from here.
        _ = NetworkPhysicsClientLogic.Instance;
        GameTime.TimeScale = 0f; // the check runs on real time
        // 95 frames make 1.9 s and the next 10 bring it to 2.1 s, on either side of the two-second
        // limit.
        _f.Core.Run(95, 0.02f);
        Assert.True(SmartFoxBridge.IsUsingUDP);
        _f.Core.Run(10, 0.02f);
        Assert.False(SmartFoxBridge.IsUsingUDP);
    }

    [Fact]
    public void Two_seconds_of_silence_after_the_last_message_switch_to_tcp()
    {
        var logic = NetworkPhysicsClientLogic.Instance;
        var clock = _f.Core.Clock;
        logic.OnReceiveMessage(new DataObject().PutLong("delivery_time", clock.EpochMilliseconds).PutInt("num_physics_objects", 0));
        // With no offset yet (-1) the silence is now + 1 - the last time.
        clock.Advance(TimeSpan.FromMilliseconds(1998));
        // The silence is 1999 ms here and 2000 ms after the next step, so reaching the limit
        // exactly is enough to switch.
        _f.Core.Tick();
        Assert.True(SmartFoxBridge.IsUsingUDP);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        _f.Core.Tick();
        Assert.False(SmartFoxBridge.IsUsingUDP);
    }
}
