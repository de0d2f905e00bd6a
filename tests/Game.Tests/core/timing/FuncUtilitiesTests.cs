/*
 * Pins the frame-by-frame timing of the FuncUtilities routines: delays, loops, progress over a
 * duration and repeats. Each test makes a fresh runtime and a Host component, starts a routine on
 * that host and moves time by hand with Tick or Run, so the frame in which a callback falls is
 * exact. Callbacks record frame numbers, times or counts, which are compared at the end. The last
 * two tests cover what stops the callbacks: a time scale of zero and a disabled host.
 */
using Brennix.Utilities;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core.timing;

public class FuncUtilitiesTests
{
    private const float Step = 0.1f;

    [Fact]
    public void CallDelay_waits_at_least_a_frame_and_calls_once()
    {
        using var rt = new CoreTestRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var calls = 0;
        FuncUtilities.CallDelay(host, 0f, () => calls++);
        Assert.Equal(0, calls);
        rt.Tick(Step);
        Assert.Equal(1, calls);
        // Two steps of 0.1 give 0.2 s, short of 0.25, so nothing fires yet; the five steps after
        // them pass the delay and still add just one call.
        FuncUtilities.CallDelay(host, 0.25f, () => calls++);
        rt.Run(2, Step);
        Assert.Equal(1, calls);
        rt.Run(5, Step);
        Assert.Equal(2, calls);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void CallLoop_and_a_negative_delay_first_call_after_one_interval(float delay)
    {
        using var rt = new CoreTestRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var times = new List<double>();
        // In 35 steps 3.5 s pass, so an interval of 1 s gives calls near 1, 2 and 3. A delay of -2
        // must neither bring the first call forward nor add calls. Rounding removes the drift of
        // summed float steps.
        FuncUtilities.CallDelayLoop(host, delay, 1f, () => times.Add(Math.Round(rt.Runtime.Time, 3)));
        rt.Run(35, Step);
        Assert.Equal(3, times.Count);
        Assert.Equal(1.0, times[0], 3);
    }

    [Fact]
    public void UpdateDuration_with_no_duration_reports_zero_then_one_with_completion_next_frame()
    {
        using var rt = new CoreTestRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        // Each entry holds the frame number, then the progress. With no duration, 0 is reported
        // twice in frame 1, and 1 arrives in frame 2 just before the completion.
        FuncUtilities.UpdateDuration(host, 0f, 0f, p => log.Add($"u{rt.Runtime.FrameCount}:{p}"), () => log.Add($"done{rt.Runtime.FrameCount}"));
        rt.Run(3, Step);
        Assert.Equal(new[] { "u1:0", "u1:0", "u2:1", "done2" }, log);
    }

    [Fact]
    public void UpdateDuration_reports_progress_over_the_duration()
    {
        using var rt = new CoreTestRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var progress = new List<float>();
        var completed = false;
        // Each 0.1 step is a quarter of the 0.4 s duration, hence 0.25, 0.5, 0.75 and 1 after the
        // two opening zeros. Only the first six reports are compared, so a further closing report
        // is allowed as long as the last one is 1.
        FuncUtilities.UpdateDuration(host, 0.4f, 0f, p => progress.Add(MathF.Round(p, 2)), () => completed = true);
        rt.Run(8, Step);
        Assert.True(completed);
        Assert.Equal(new[] { 0f, 0f, 0.25f, 0.5f, 0.75f, 1f }, progress.Take(6));
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void UpdateRepeat_with_a_count_repeats_then_completes_one_frame_later()
    {
        using var rt = new CoreTestRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        // The 0.05 s delay is over in frame 1, which makes the first repeat. An interval of 0.2 s
        // is two steps, so the others fall in frames 3 and 5, and completion follows in frame 6
        // rather than together with the last repeat.
        FuncUtilities.UpdateRepeat(host, 0.05f, 3, 0.2f, n => log.Add($"r{n}@{rt.Runtime.FrameCount}"), () => log.Add($"done@{rt.Runtime.FrameCount}"));
        rt.Run(10, Step);
        Assert.Equal(new[] { "r1@1", "r2@3", "r3@5", "done@6" }, log);
    }

    [Fact]
    public void UpdateRepeat_with_no_count_completes_right_after_the_delay()
    {
        using var rt = new CoreTestRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var repeats = 0;
        var completed = 0;
        FuncUtilities.UpdateRepeat(host, 0.05f, 0, 0.2f, _ => repeats++, () => completed++);
        rt.Run(5, Step);
        Assert.Equal((0, 1), (repeats, completed));
    }

    [Theory]
    [InlineData(0.5f, new[] { 1, 3, 5 })]
    [InlineData(1f, new[] { 1, 5, 9 })]
    public void UpdateRepeatDelay_checks_once_per_wait_and_skips_while_the_due_time_lies_ahead(float repeatTime, int[] frames)
    {
        using var rt = new CoreTestRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var at = new List<int>();
        var counts = new List<int>();
        // Here the interval comes straight after the host, while UpdateRepeat takes its delay
        // first. Frames last 0.25 s, so 0.5 s puts repeats two frames apart and 1 s four frames
        // apart. Steps of 0.25 add up exactly in binary, which keeps the frame numbers stable.
        FuncUtilities.UpdateRepeatDelay(host, repeatTime, 0.25f, n => { counts.Add(n); at.Add(rt.Runtime.FrameCount); });
        rt.Run(10, 0.25f);
        Assert.Equal(frames, at.Take(3));
        Assert.Equal(new[] { 1, 2, 3 }, counts.Take(3));
    }

    [Fact]
    public void The_random_UpdateRepeat_draws_each_interval_inside_its_range()
    {
        using var rt = new CoreTestRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var times = new List<double>();
        FuncUtilities.UpdateRepeat(host, 0f, 0.5f, 1f, _ => times.Add(rt.Runtime.Time));
        rt.Run(600, 0.01f);
        // Six seconds hold at most 13 repeats at 0.5 s, counting the one at the start, and at
        // least 6 at 1 s. The gap limits below are a little wider than 0.5 to 1 because a repeat
        // can only land on a 0.01 s frame.
        Assert.InRange(times.Count, 6, 13);
        for (var i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.49, 1.02);
    }

    [Fact]
    public void A_long_frame_makes_missed_repeats_follow_one_per_frame()
    {
        using var rt = new CoreTestRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var counts = new List<int>();
        FuncUtilities.UpdateRepeat(host, 0f, 0.1f, n => counts.Add(rt.Runtime.FrameCount));
        rt.Tick(0.01f);      // delay ends: repeat 1
        rt.Tick(0.3f);       // due times 0.1, 0.2, 0.3 are behind now
        rt.Tick(0.001f);
        rt.Tick(0.001f);
        // The last two frames add only 0.002 s together, so their repeats can come only from the
        // backlog, worked off one per frame.
        Assert.Equal(new[] { 1, 2, 3, 4 }, counts);
    }

    [Fact]
    public void Paused_time_holds_every_seconds_wait_but_UpdateInfinity_calls_each_frame()
    {
        using var rt = new CoreTestRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var delayed = 0;
        var repeats = 0;
        var frames = 0;
        FuncUtilities.UpdateInfinity(host, 0.05f, () => frames++);
        rt.Tick(Step);
        Assert.Equal(1, frames);
        // Time stops only after the first tick, when UpdateInfinity has its start delay behind it.
        // That gives 1 call before the pause and 10 during it.
        rt.Runtime.TimeScale = 0f;
        FuncUtilities.CallDelay(host, 0.05f, () => delayed++);
        FuncUtilities.UpdateRepeatDelay(host, 0.1f, 0.05f, _ => repeats++);
        rt.Run(10, Step);
        Assert.Equal(0, delayed);
        Assert.Equal(0, repeats);
        Assert.Equal(11, frames);
    }

    [Fact]
    public void Disabling_the_host_ends_its_routines_without_callbacks()
    {
        using var rt = new CoreTestRuntime();
        var obj = new SceneObject("h");
        var host = obj.AddComponent<Host>();
        var calls = 0;
        FuncUtilities.CallDelay(host, 0.2f, () => calls++);
        // Adding 100 on completion would make a wrong completion easy to tell from a stray repeat.
        FuncUtilities.UpdateRepeat(host, 0f, 2, 0.1f, _ => calls++, () => calls += 100);
        FuncUtilities.UpdateInfinity(host, 0f, () => calls++);
        // Read after the three starts, so calls made while starting do not count as a failure.
        var before = calls;
        obj.SetActive(false);
        // Enabling the host again must not revive the routines that were ended.
        obj.SetActive(true);
        rt.Run(10, Step);
        Assert.Equal(before, calls);
    }
}
