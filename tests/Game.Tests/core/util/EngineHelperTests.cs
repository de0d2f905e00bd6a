/*
 * Exercises the engine-side helpers: delayed calls, shared waits, tag checks, trails, timed
 * destruction, collider tests, rect copies, logging, the coroutine host and the JSON value types.
 * A test that needs the engine creates a CoreTestRuntime first and only then builds scene objects.
 * Time moves only through Tick and Run, so each expected value follows from the number and length
 * of the steps. Log output is read back from the runtime's LogSink, and disposing the runtime ends
 * the test's world.
 */
using System.Collections;
using Lumbrel.Base;
using Lumbrel.Base.Helper;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core.util;

public class EngineHelperTests
{
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void DelayFrame_calls_back_that_many_frames_later(int frames, int expectedFrame)
    {
        using var rt = new CoreTestRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        rt.Tick();
        // Read after the warm-up tick, so calledAt counts frames from the request and not from the
        // start of the runtime.
        var start = rt.Runtime.FrameCount;
        int? calledAt = null;
        host.DelayFrame(frames, () => calledAt = rt.Runtime.FrameCount - start);
        // No tick lies between the request and this check, so a count of zero or below must call
        // back before DelayFrame returns.
        if (frames <= 0) Assert.Equal(0, calledAt);
        // Four frames outlast the longest delay of 2. A late or repeated callback would overwrite
        // calledAt and show up as a wrong number.
        rt.Run(4);
        Assert.Equal(expectedFrame, calledAt);
    }

    [Fact]
    public void DelayFrame_on_an_inactive_or_deactivated_host_never_calls_back()
    {
        using var rt = new CoreTestRuntime();
        var obj = new SceneObject("h");
        var host = obj.AddComponent<Host>();
        var calls = 0;
        // This call is still pending when the object is switched off. The second one is made while
        // it is off, with a count of 0 that would otherwise run at once.
        host.DelayFrame(2, () => calls++);
        obj.SetActive(false);
        host.DelayFrame(0, () => calls++);
        // Switching the object back on before the run shows that the pending call was dropped, not
        // merely paused.
        obj.SetActive(true);
        rt.Run(4);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Yielder_hands_out_one_wait_per_interval()
    {
        // Negative intervals share the wait for zero, so -3 and 0 give the same instance.
        Assert.Same(Yielder.Wait(-3f), Yielder.Wait(0f));
        Assert.Same(Yielder.Wait(0.5f), Yielder.Wait(0.5f));
        // 1500 milliseconds become 1.5 seconds and must land on the same cached entry as the float
        // form.
        Assert.Same(Yielder.Wait(1.5f), Yielder.WaitForMiliseconds(1500));
        Assert.NotSame(Yielder.Wait(0.5f), Yielder.Wait(0.25f));
    }

    [Fact]
    public void A_shared_wait_measures_each_routine_from_its_own_start()
    {
        using var rt = new CoreTestRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var done = new List<string>();
        IEnumerator Wait(string name)
        {
            yield return Yielder.Wait(0.5f);
            done.Add(name);
        }
        // Both routines yield the same wait object. After six steps of 0.1 the first has waited
        // about 0.6 and is done, while the second, started three steps later, has waited only
        // about 0.3. Three more steps bring it past 0.5. A start time kept in the shared object
        // itself would break this.
        host.StartRoutine(Wait("first"));
        rt.Run(3, 0.1f);
        host.StartRoutine(Wait("second"));
        rt.Run(3, 0.1f);
        Assert.Equal(new[] { "first" }, done);
        rt.Run(3, 0.1f);
        Assert.Equal(new[] { "first", "second" }, done);
        host.DelayWait(0f, () => done.Add("wait"));
        // Even a wait of zero seconds needs a tick, so nothing has been added yet, unlike
        // DelayFrame with zero frames.
        Assert.Equal(2, done.Count);
        rt.Tick(0.1f);
        Assert.Equal("wait", done[^1]);
    }

    private sealed class Caller : Component
    {
        public int Calls;
        public void Ping() => Calls++;
    }

    [Fact]
    public void Named_calls_run_after_the_delay_repeat_and_cancel_by_the_method_name()
    {
        using var rt = new CoreTestRuntime();
        var caller = new SceneObject("c").AddComponent<Caller>();
        // The 0.2 delay falls due within three steps of 0.1, and the call runs once.
        caller.InvokeExtension(caller.Ping, 0.2f);
        rt.Run(3, 0.1f);
        Assert.Equal(1, caller.Calls);
        // First call after 0.1, then one every 0.1, so three steps add three calls to the one
        // already counted: 1 + 3 = 4.
        caller.InvokeRepeatExtension(caller.Ping, 0.1f, 0.1f);
        rt.Run(3, 0.1f);
        Assert.Equal(4, caller.Calls);
        // The delegate is registered under its method's name, which is why the plain string finds
        // it here.
        Assert.True(caller.IsInvoking(nameof(Caller.Ping)));
        caller.CancelInvokeExtension(caller.Ping);
        rt.Run(3, 0.1f);
        Assert.Equal(4, caller.Calls);
    }

    [Fact]
    public void CompareTag_walks_the_list_in_order_and_stops_at_an_empty_tag()
    {
        using var rt = new CoreTestRuntime();
        var obj = new SceneObject("enemy") { Tag = "Enemy" };
        var collider = obj.AddComponent<Host>();
        // The empty entry comes first and ends the walk, so the matching "Enemy" behind it is
        // never reached.
        Assert.False(collider.CompareTag(new[] { "", "Enemy" }));
        Assert.True(collider.CompareTag(new[] { "Player", "Enemy" }));
        Assert.False(collider.CompareTag(new[] { "Player" }));
        // Works on a null receiver because CompareTag is called here as an extension method. The
        // cast tells the compiler which type to bind to.
        Assert.False(((Component?)null).CompareTag(new[] { "Enemy" }));
        Assert.False(collider.CompareTag((IList<string>?)null));
    }

    private sealed class Tint : IColorTarget
    {
        /// <summary>
        /// Each channel has its own value, so a change of alpha that disturbed red, green or blue
        /// would show.
        /// </summary>
        public Color Color { get; set; } = new(0.2f, 0.4f, 0.6f, 1f);
    }

    private sealed class Copyable : ICloneable
    {
        public int Value;
        public object Clone() => new Copyable { Value = Value };
    }

    [Fact]
    public void Small_changers_and_copies()
    {
        using var rt = new CoreTestRuntime();
        // The changers return their target, which is what lets the result be kept or chained.
        var tint = new Tint().ChangeAlpha(0.5f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), tint.Color);
        Assert.Equal(Color.Red, tint.ChangeColor(Color.Red).Color);

        var t = new SceneObject("t").Transform;
        t.Scale(2f);
        t.RotateLocalEuler(30f);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), t.LocalScale);
        Assert.Equal(30f, t.LocalEulerAngles.Z, 3);

        var list = new List<Copyable> { new() { Value = 1 }, new() { Value = 2 } };
        // The list copy clones each element through ICloneable: values match, but the instances
        // differ, so editing the copy leaves the source alone.
        var copy = list.Clone();
        Assert.Equal(new[] { 1, 2 }, copy.Select(c => c.Value));
        Assert.NotSame(list[0], copy[0]);
    }

    [Fact]
    public void A_hidden_trail_draws_nothing_and_gets_its_duration_back_two_frame_ends_after_show()
    {
        using var rt = new CoreTestRuntime();
        var trail = new SceneObject("arrow").AddComponent<TrailRenderer>(t => t.Time = 0.3f);
        trail.AddPosition(default);
        trail.HideTrail();
        Assert.Equal(0, trail.PositionCount);
        // A duration of -1 marks the hidden state, and the 0.3 set at creation has to be
        // remembered elsewhere until the trail is shown.
        Assert.Equal(-1f, trail.Time);
        trail.ShowTrail();
        // The first tick after ShowTrail must still see -1, and only the second brings back 0.3.
        // Restoring earlier would fail here.
        rt.Tick();
        Assert.Equal(-1f, trail.Time);
        rt.Tick();
        Assert.Equal(0.3f, trail.Time);
        Assert.NotNull(trail.GetComponent<HideTrail>());
    }

    [Fact]
    public void AutoDestroy_is_disarmed_on_enable_and_ends_its_object_once_when_armed()
    {
        using var rt = new CoreTestRuntime();
        var obj = new SceneObject("fx");
        var auto = obj.AddComponent<AutoDestroy>();
        // Not armed yet, so even a forced destroy leaves the object active and alive.
        auto.ForceDestroy();
        rt.Tick();
        Assert.True(obj.ActiveSelf);
        Assert.False(obj.IsDestroyed);

        auto.StartAutoDestroy(0.5f, DestroyType.Disable);
        // Four steps give 0.4 of the 0.5 seconds, so the object is still active. Two more reach
        // 0.6, and DestroyType.Disable switches it off.
        rt.Run(4, 0.1f);
        Assert.True(obj.ActiveSelf);
        rt.Run(2, 0.1f);
        Assert.False(obj.ActiveSelf);
        obj.SetActive(true); // enabling again disarms
        auto.Destroy();
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void Re_enabling_an_armed_AutoDestroy_restarts_its_time_instead_of_keeping_the_old_call()
    {
        using var rt = new CoreTestRuntime();
        var obj = new SceneObject("fx");
        obj.AddComponent<AutoDestroy>(a => { a.activeOnEnable = true; a.timeLife = 1f; a.type = DestroyType.Destroy; });
        // 0.8 of the 1 second life passes before the object is switched off and on. Another 0.5
        // makes 1.3 overall but only 0.5 on the restarted clock, so it must survive. Six more
        // steps reach 1.1 and end it.
        rt.Run(8, 0.1f);
        obj.SetActive(false);
        obj.SetActive(true);
        rt.Run(5, 0.1f);
        Assert.False(obj.IsDestroyed);
        rt.Run(6, 0.1f);
        Assert.True(obj.IsDestroyed);
    }

    // Inside, on the edge and outside, for the 2D collider and the 3D box and sphere bounds.
    [Theory]
    [InlineData(0.2f, 0.3f, true)]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.51f, 0f, false)]
    public void A_point_is_within_a_collider_when_inside_or_on_its_edge(float x, float y, bool inside)
    {
        using var rt = new CoreTestRuntime();
        var box = new SceneObject("Box").AddComponent<BoxCollider>();
        rt.Tick();
        Assert.Equal(inside, box.IsPointWithinCollider(new System.Numerics.Vector2(x, y)));
        var bounds = new ColliderBounds(new System.Numerics.Vector3(0, 0, 0), new System.Numerics.Vector3(1, 1, 1));
        // With a half size of 0.5, z = -0.5 lies exactly on a face, so the 3D edge counts as
        // inside too.
        Assert.Equal(inside, bounds.IsPointWithinCollider(new System.Numerics.Vector3(x, y, -0.5f)));
        var sphere = new SphereBounds(System.Numerics.Vector3.Zero, 0.5f);
        // The sphere needs its own expectation: (0.5, 0.5) is a corner of the box but gives 0.25 +
        // 0.25 = 0.5, above the squared radius of 0.25.
        Assert.Equal(x * x + y * y <= 0.25f, sphere.IsPointWithinCollider(new System.Numerics.Vector3(x, y, 0f)));
        Assert.False(((Collider?)null).IsPointWithinCollider(System.Numerics.Vector2.Zero));
    }

    [Fact]
    public void A_rect_copy_takes_anchors_position_size_rotation_and_pivot_and_a_particle_colour_keeps_its_alpha()
    {
        using var rt = new CoreTestRuntime();
        var from = new SceneObject("From").AddComponent<Quarnfell.Engine.UI.UIRect>();
        // The copied values all differ from one another, so a swapped or skipped property cannot
        // go unnoticed.
        from.AnchorMin = new System.Numerics.Vector2(0.1f, 0.2f);
        from.AnchorMax = new System.Numerics.Vector2(0.3f, 0.4f);
        from.AnchoredPosition = new System.Numerics.Vector2(5, 6);
        from.SizeDelta = new System.Numerics.Vector2(70, 80);
        from.Pivot = new System.Numerics.Vector2(0f, 1f);
        from.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 30);
        var to = new SceneObject("To").AddComponent<Quarnfell.Engine.UI.UIRect>();
        from.CopyRectTransform(to);
        Assert.Equal((from.AnchorMin, from.AnchorMax, from.AnchoredPosition, from.SizeDelta, from.Pivot), (to.AnchorMin, to.AnchorMax, to.AnchoredPosition, to.SizeDelta, to.Pivot));
        Assert.Equal(30f, to.Transform.LocalEulerAngles.Z, 3);

        var particles = new SceneObject("Sparks").AddComponent<ParticleEffect>(p => p.StartColor = new Color(1f, 1f, 1f, 0.4f));
        Assert.Same(particles, particles.ChangeColorParticle(new Color(1f, 0f, 0f, 1f)));
        // Red, green and blue come from the new colour, while the effect's own alpha of 0.4 wins
        // over the 1 passed in.
        Assert.Equal(new Color(1f, 0f, 0f, 0.4f), particles.StartColor);
    }

    [Fact]
    public void The_logger_writes_behind_its_coloured_prefix_only_when_shown()
    {
        using var rt = new CoreTestRuntime();
        var logger = new SceneObject("log").AddComponent<LoggerComponent>(l => { l._prefix = "Net"; l._prefixColor = new Color(1f, 0f, 0f, 1f); });
        logger.Log("joined", logger);
        // The prefix colour (1, 0, 0, 1) becomes two hex digits per channel, alpha last.
        Assert.Equal("FF0000FF", logger._hexColor);
        Assert.Equal("<color=FF0000FF>Net: joined", rt.LogSink.Entries[^1].Message);
        // The context is recorded as the name of the scene object that owns the passed component.
        Assert.Equal("log", rt.LogSink.Entries[^1].Context);
        logger._showLogs = false;
        var count = rt.LogSink.Entries.Count;
        logger.Log("hidden", logger);
        Assert.Equal(count, rt.LogSink.Entries.Count);
    }

    /// <summary>
    /// Logs its name on each step and never ends by itself, so IsDone can become true only when
    /// something stops it.
    /// </summary>
    private static IEnumerator Forever(List<string> log, string name)
    {
        while (true)
        {
            log.Add(name);
            yield return null;
        }
    }

    [Fact]
    public void The_routine_host_is_made_before_the_first_scene_and_replaces_routines_by_id()
    {
        using var rt = new CoreTestRuntime();
        // The hook must be in place before the first Load, since the host is expected among the
        // persistent roots right after it.
        CoroutineHelper.InstallStartupHook(rt.Runtime);
        rt.Runtime.Scenes.Register("s", _ => { });
        rt.Runtime.Scenes.Load("s");
        var host = rt.Runtime.Scenes.Persistent.Roots.Single(o => o.Name == "#CoroutineHelper");
        Assert.Same(CoroutineHelper.Host, host.GetComponent<CoroutineHelper>());

        var log = new List<string>();
        var r1 = CoroutineHelper.Start(Forever(log, "r1"), "a");
        // Reusing id "a" stops the routine that held it.
        var r2 = CoroutineHelper.Start(Forever(log, "r2"), "a");
        Assert.True(r1.IsDone);
        Assert.False(r2.IsDone);
        rt.Runtime.Scenes.Load("s");
        rt.Tick();
        // Each Start runs up to the first yield at once, giving "r1" and "r2". The load and the
        // tick together add one more "r2", so the routine outlives the scene change and r1 stays
        // stopped.
        Assert.Equal(new[] { "r1", "r2", "r2" }, log);

        CoroutineHelper.Stop("a");
        Assert.True(r2.IsDone);
        // The first Stop removed the id, so a second one finds nothing and logs a warning.
        CoroutineHelper.Stop("a");
        Assert.True(rt.LogSink.Contains("coroutine 'a' not found", LogLevel.Warning));
    }

    [Fact]
    public void StopAll_stops_the_host_routines_and_keeps_the_registry()
    {
        using var rt = new CoreTestRuntime();
        var log = new List<string>();
        var r = CoroutineHelper.Start(Forever(log, "x"), "id");
        CoroutineHelper.StopAll();
        Assert.True(r.IsDone);
        var count = rt.LogSink.Entries.Count;
        // The id is still registered after StopAll, so this Stop finds it and writes no warning,
        // unlike stopping an id twice.
        CoroutineHelper.Stop("id");
        Assert.Equal(count, rt.LogSink.Entries.Count);
    }

    [Fact]
    public void Value_types_keep_their_field_names_in_json_and_convert_back()
    {
        var date = new DateTime(2024, 2, 29, 13, 45, 0);
        JsonDateTime stored = date;
        // The date is stored as its tick count under the single key "v". Renaming that field would
        // make existing JSON unreadable.
        Assert.Equal("{\"v\":" + date.Ticks + "}", Newtonsoft.Json.JsonConvert.SerializeObject(stored));
        Assert.Equal(date, (DateTime)Newtonsoft.Json.JsonConvert.DeserializeObject<JsonDateTime>("{\"v\":" + date.Ticks + "}"));
        JsonTimeSpan span = TimeSpan.FromMinutes(90);
        Assert.Equal(TimeSpan.FromMinutes(90), (TimeSpan)span);
        Assert.Equal("{\"startValue\":2,\"endValue\":5}", Newtonsoft.Json.JsonConvert.SerializeObject(new RangeIntValue(2, 5)));
    }
}
