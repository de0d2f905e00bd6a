/*
 * Pins down when the runtime calls a component's lifecycle methods and what interrupts them. The
 * ordering tests attach Recorder components that append entries such as "a:Created" to a shared
 * list, step a TestRuntime by ticks and compare the list with the expected order. The private
 * components at the end cover other needs: spawning from OnFrame, throwing, counting quit events
 * and counting frames without allocating.
 */
using Quarnfell.Engine;

namespace Quarnfell.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Calls_come_in_the_documented_order_over_two_frames_and_a_destroy()
    {
        using var t = new TestRuntime();
        var calls = new List<string>();
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>(r => r.Calls = calls);
        t.Tick(0.02f);
        t.Tick(0.02f);
        Objects.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        // Destroy has only marked the object: this tick still gives it a frame and a late call,
        // then disables and destroys it. At 0.001 seconds it is too short for another physics
        // step, so none is expected.
        t.Tick(0.001f);
        Assert.True(obj.IsDestroyed);
        Assert.Equal(new[]
        {
            "a:Created", "a:Enabled",
            "a:Started", "a:Physics", "a:Frame", "a:Late",
            "a:Physics", "a:Frame", "a:Late",
            "a:Frame", "a:Late", "a:Disabled", "a:Destroyed",
        }, calls);
    }

    public static TheoryData<string, string[]> Cases => new()
    {
        // An object made during a frame call starts on the next frame, not in this one.
        { "made during a frame", new[] { "late:Created", "late:Enabled", "late:Started", "late:Frame" } },
        // Disabled before its start: no start until enabled again.
        { "disabled before start", new[] { "d:Created", "d:Enabled", "d:Disabled", "d:Enabled", "d:Started", "d:Frame" } },
        // Destroyed inside its creation: enabled, never started, destroyed at the end of the frame.
        { "destroyed in created", new[] { "x:Created", "x:Enabled", "x:Disabled", "x:Destroyed" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lifecycle_edge_cases(string name, string[] expected)
    {
        using var t = new TestRuntime();
        var calls = new List<string>();
        switch (name)
        {
            case "made during a frame":
            {
                var spawner = new SceneObject("spawner").AddComponent<Spawner>();
                // The callback hands over the list before OnCreated runs; set afterwards, it would
                // miss the first entries.
                spawner.Spawn = () => new SceneObject("late").AddComponent<Recorder>(r => r.Calls = calls);
                t.Tick();
                // Created and enabled at once, in the middle of the frame; start and the first
                // frame call wait for the second tick.
                Assert.Equal(new[] { "late:Created", "late:Enabled" }, calls);
                t.Tick();
                break;
            }
            case "disabled before start":
            {
                var r = new SceneObject("d").AddComponent<Recorder>(c => c.Calls = calls);
                // No tick has passed, so the component is enabled but not started, and the tick
                // below must add nothing.
                r.Enabled = false;
                t.Tick();
                r.Enabled = true;
                t.Tick();
                break;
            }
            case "destroyed in created":
            {
                new SceneObject("x").AddComponent<Recorder>(c =>
                {
                    c.Calls = calls;
                    // Runs inside OnCreated. Destruction is deferred, so Enabled is still recorded
                    // before Disabled and Destroyed.
                    c.OnCreatedAction = self => Objects.Destroy(self.SceneObject);
                });
                t.Tick();
                t.Tick();
                break;
            }
        }
        // Late and physics calls are filtered out because they repeat with the ticks and do not
        // bear on these cases.
        Assert.Equal(expected, calls.Where(c => !c.EndsWith(":Late") && !c.EndsWith(":Physics")));
    }

    [Fact]
    public void Deactivating_a_parent_cascades_and_a_child_switched_off_stays_off()
    {
        using var t = new TestRuntime();
        var calls = new List<string>();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        var off = new SceneObject("off", parent.Transform);
        // Switched off before its recorder is added, so that component is not created and adds no
        // entry to the list.
        off.SetActive(false);
        parent.AddComponent<Recorder>(r => r.Calls = calls);
        child.AddComponent<Recorder>(r => r.Calls = calls);
        off.AddComponent<Recorder>(r => r.Calls = calls);

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);

        Assert.Equal(new[]
        {
            "p:Created", "p:Enabled", "c:Created", "c:Enabled",
            "p:Disabled", "c:Disabled",
            "p:Enabled", "c:Enabled",
        }, calls);
        Assert.False(off.ActiveInHierarchy);
    }

    [Fact]
    public void A_destroyed_object_reads_as_missing_and_destroying_inside_its_own_disable_works()
    {
        using var t = new TestRuntime();
        var calls = new List<string>();
        var obj = new SceneObject("a");
        var rec = obj.AddComponent<Recorder>(r =>
        {
            r.Calls = calls;
            // Destroys the object at once while its disable call is still running; the expected
            // list holds one Disabled, so destruction must not repeat it.
            r.OnDisabledAction = self => Objects.DestroyNow(self.SceneObject);
        });
        obj.SetActive(false);
        Assert.True(obj.IsDestroyed);
        Assert.False(obj.Exists());
        // Live turns a reference to a destroyed component into null, although rec itself still
        // points at the C# object.
        Assert.Null(rec.Live());
        Assert.Null(Objects.FindByName("a"));
        Assert.Equal(new[] { "a:Created", "a:Enabled", "a:Disabled", "a:Destroyed" }, calls);
        t.Tick();
    }

    [Fact]
    public void A_throwing_component_is_logged_with_its_name_and_the_frame_goes_on()
    {
        using var t = new TestRuntime();
        var calls = new List<string>();
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Recorder>(r => r.Calls = calls);
        // The exception from OnFrame must not escape Tick, or the test would end here.
        t.Tick();
        Assert.Contains("good:Frame", calls);
        Assert.True(t.LogSink.Contains("OnFrame of 'bad'", LogLevel.Error));
    }

    [Fact]
    public void Application_events_reach_active_components()
    {
        using var t = new TestRuntime();
        var quit = new SceneObject("q").AddComponent<QuitListener>();
        var inactive = new SceneObject("i");
        var sleeping = inactive.AddComponent<QuitListener>();
        // Deactivated after creation: a component that exists but is inactive gets no quit call.
        inactive.SetActive(false);
        t.Runtime.RaiseQuit();
        Assert.Equal(1, quit.Quits);
        Assert.Equal(0, sleeping.Quits);
    }

    [Fact]
    public void Switching_a_pooled_object_with_children_off_and_on_allocates_nothing()
    {
        using var t = new TestRuntime();
        var pooled = new SceneObject("pooled");
        pooled.AddComponent<Ticker>();
        for (var i = 0; i < 3; i++)
        {
            var child = new SceneObject("child" + i);
            child.Transform.SetParent(pooled.Transform, false);
            child.AddComponent<Ticker>();
        }
        // Three warm-up rounds let one-time allocations, such as growing lists, happen before
        // measuring.
        for (var i = 0; i < 3; i++)
        {
            pooled.SetActive(false);
            pooled.SetActive(true);
            t.Tick();
        }
        // Counts bytes for this thread alone, so work on other threads does not disturb the
        // number.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            pooled.SetActive(false);
            pooled.SetActive(true);
            t.Tick();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 3 warm-up ticks plus 100 measured ones make 103 frames, so switching off and on between
        // ticks neither loses nor doubles a frame call. The check comes after the measurement
        // because it may allocate.
        Assert.All(pooled.GetComponentsInChildren<Ticker>(), c => Assert.Equal(103, c.Frames));
    }

    private sealed class Ticker : Component
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    private sealed class Spawner : Component
    {
        public Action? Spawn;
        protected internal override void OnFrame()
        {
            Spawn?.Invoke();
            // Cleared after use, so the second tick does not spawn another object.
            Spawn = null;
        }
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    private sealed class QuitListener : Component
    {
        public int Quits;
        protected internal override void OnApplicationQuit() => Quits++;
    }
}
