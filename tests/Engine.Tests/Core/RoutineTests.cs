/*
 * Covers the timing of routines, iterators that a component starts with StartRoutine and the
 * runtime advances on ticks. The tests write small local iterators that log or count their steps,
 * then compare the result after a known number of ticks. They fix when a routine resumes after
 * several kinds of yielded value, and that a stop call or deactivating the object ends it early.
 */
using System.Collections;
using Quarnfell.Engine;

namespace Quarnfell.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component;

    [Fact]
    public void First_step_runs_inside_start_and_a_null_yield_waits_one_frame()
    {
        using var t = new TestRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var steps = new List<int>();
        IEnumerator Body()
        {
            steps.Add(t.Runtime.FrameCount);
            yield return null;
            steps.Add(t.Runtime.FrameCount);
        }
        host.StartRoutine(Body());
        // Frame count 0 shows that the body ran up to its first yield inside StartRoutine, before
        // any tick.
        Assert.Equal(new[] { 0 }, steps);
        t.Tick();
        Assert.Equal(new[] { 0, 1 }, steps);
    }

    [Fact]
    public void Game_seconds_stand_still_at_time_scale_zero_while_real_seconds_run()
    {
        using var t = new TestRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var wait = new WaitSeconds(1f);
        bool gameDone = false, realDone = false;
        IEnumerator Game() { yield return wait; gameDone = true; }
        IEnumerator Real() { yield return new WaitRealSeconds(1f); realDone = true; }
        host.StartRoutine(Game());
        host.StartRoutine(Real());
        t.Runtime.TimeScale = 0f;
        // 120 ticks are about 2 real seconds, past the 1 second real wait, while game time gains
        // nothing.
        t.Run(120);
        Assert.True(realDone);
        Assert.False(gameDone);
        t.Runtime.TimeScale = 1f;
        // 60 ticks make up the 1 second; the extra one leaves room for rounding.
        t.Run(61);
        Assert.True(gameDone);
    }

    [Fact]
    public void A_zero_second_wait_never_ends_in_the_frame_it_began_and_wait_objects_can_be_shared()
    {
        using var t = new TestRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var shared = new WaitSeconds(0.5f);
        var ends = new List<int>();
        // Started in frame 0, the zero wait ends in frame 1.
        IEnumerator Zero() { yield return new WaitSeconds(0f); ends.Add(t.Runtime.FrameCount); }
        IEnumerator Half(int id) { yield return shared; ends.Add(100 + id); }
        host.StartRoutine(Zero());
        host.StartRoutine(Half(1));
        t.Run(10, 0.1f);
        // Half(2) reuses the wait that Half(1) has finished. After 4 ticks of 0.1 it has waited
        // 0.4 of 0.5 seconds, after 2 more 0.6, so progress must be kept per routine and not in
        // the shared object.
        host.StartRoutine(Half(2));
        t.Run(4, 0.1f);
        Assert.Equal(new[] { 1, 101 }, ends);
        t.Run(2, 0.1f);
        Assert.Equal(new[] { 1, 101, 102 }, ends);
    }

    [Fact]
    public void Nested_routines_conditions_end_of_frame_and_handles()
    {
        using var t = new TestRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var flag = false;
        var handle = new FakeHandle();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-end"); }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after-inner");
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return handle;
            log.Add("handle");
            yield return WaitEndOfFrame.Instance;
            log.Add("eof");
        }
        host.StartRoutine(Outer());
        t.Tick();
        // The first tick ends Inner and lets Outer go on in that same tick, up to the WaitUntil.
        Assert.Equal(new[] { "inner", "inner-end", "after-inner" }, log);
        flag = true;
        t.Tick();
        handle.IsDone = true;
        t.Tick();
        // The second tick passes the flag and stops at the handle; the third passes the handle and
        // also reaches its own end of frame.
        Assert.Equal(new[] { "inner", "inner-end", "after-inner", "flag", "handle", "eof" }, log);
    }

    [Fact]
    public void Routines_stop_when_the_object_is_deactivated_and_do_not_start_on_an_inactive_one()
    {
        using var t = new TestRuntime();
        var obj = new SceneObject("h");
        var host = obj.AddComponent<Host>();
        var count = 0;
        IEnumerator Loop() { while (true) { count++; yield return null; } }
        var routine = host.StartRoutine(Loop());
        t.Run(3);
        obj.SetActive(false);
        obj.SetActive(true);
        t.Run(3);
        // One step inside StartRoutine plus three ticks makes 4; reactivating the object does not
        // resume the loop.
        Assert.Equal(4, count);
        Assert.True(routine.IsDone);

        obj.SetActive(false);
        var late = host.StartRoutine(Loop());
        Assert.True(late.IsDone);
        // Still 4: on an inactive object not even the first step runs.
        Assert.Equal(4, count);
        Assert.True(t.LogSink.Contains("inactive", LogLevel.Warning));
    }

    [Fact]
    public void Stop_one_and_stop_all()
    {
        using var t = new TestRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        int a = 0, b = 0;
        IEnumerator A() { while (true) { a++; yield return null; } }
        IEnumerator B() { while (true) { b++; yield return null; } }
        var ra = host.StartRoutine(A());
        host.StartRoutine(B());
        t.Tick();
        host.StopRoutine(ra);
        t.Tick();
        host.StopAllRoutines();
        t.Tick();
        // a counts its start and one tick, b its start and two ticks.
        Assert.Equal((2, 3), (a, b));
    }

    private sealed class FakeHandle : IAsyncHandle
    {
        /// <summary>
        /// Settable, so the test decides in which frame the wait ends.
        /// </summary>
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }
}
