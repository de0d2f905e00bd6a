/*
 * Pins the rules of Timer: when an element fires, how a tag replaces or removes it, and what
 * happens when callbacks change the timer in the middle of an update. Most tests schedule with
 * After, feed time by hand through Update and count the callbacks. An update first adds its dt to
 * an element and then fires it if the sum is greater than the delay. The last test runs the same
 * idea through a TimingComponent, whose time comes from runtime frames.
 */
using Quarnfell.Engine;
using Quillon.TimerSystem;
using Timer = Quillon.TimerSystem.Timer;

namespace Quarnfell.Game.Tests.core.timing;

public class TimerTests
{
    [Theory]
    [InlineData(1f, new[] { 0.5f, 0.5f }, 0)] // exactly the delay: not yet
    [InlineData(1f, new[] { 0.5f, 0.5f, 0.01f }, 1)]
    [InlineData(0f, new[] { 0f, 0f }, 0)]     // paused scaled time fires nothing
    [InlineData(0f, new[] { 0.01f }, 1)]
    [InlineData(1f, new[] { 1f, 1f }, 1)]     // dt equal to the delay fires on the second update
    public void A_one_shot_fires_once_the_elapsed_time_exceeds_its_delay(float delay, float[] steps, int expected)
    {
        var timer = new Timer();
        var fired = 0;
        timer.After(delay, () => fired++, false, "t");
        foreach (var dt in steps) timer.Update(dt);
        Assert.Equal(expected, fired);
        // A one-shot that has fired leaves the timer, which then stops running as nothing else is
        // scheduled.
        Assert.Equal(expected == 0, timer.isRunning);
    }

    [Fact]
    public void A_repeating_element_fires_once_per_update_and_restarts_from_zero()
    {
        var timer = new Timer();
        var fired = 0;
        var element = timer.After(0.25f, () => fired++, true, "r");
        timer.Update(1f); // several delays at once still fire once
        Assert.Equal(1, fired);
        // The surplus is dropped: had the remaining 0.75 s been carried over, the next update of
        // 0.2 would already fire. Counting from zero, it takes 0.2 + 0.1 to pass 0.25.
        Assert.Equal(0f, element.currentTime);
        timer.Update(0.2f);
        Assert.Equal(1, fired);
        timer.Update(0.1f);
        Assert.Equal(2, fired);
        Assert.True(timer.isRunning);
    }

    [Fact]
    public void A_counted_element_fires_its_count_and_leaves()
    {
        var timer = new Timer();
        var fired = 0;
        // The integer overload takes a count in place of the repeat flag. Each of the ten updates
        // exceeds 0.1, so only the count limits the calls to 3.
        timer.After(0.1f, () => fired++, 3, "c");
        for (var i = 0; i < 10; i++) timer.Update(0.2f);
        Assert.Equal(3, fired);
        Assert.False(timer.isRunning);
    }

    [Fact]
    public void Untagged_elements_never_replace_each_other()
    {
        var timer = new Timer();
        var fired = 0;
        timer.After(0.1f, () => fired++, false, null);
        timer.After(0.1f, () => fired++, false, "");
        // A count of 0 still fires when due. Null and the empty string both mean untagged, so the
        // four elements stay side by side.
        timer.After(0.1f, () => fired++, 0, null);
        timer.After(0.1f, () => fired++, 0, "");
        Assert.Equal(4, timer.Count);
        timer.Update(0.2f);
        Assert.Equal(4, fired);
    }

    [Fact]
    public void A_tag_scheduled_again_drops_the_old_element_unfired()
    {
        var timer = new Timer();
        var calls = new List<string>();
        timer.After(0.1f, () => calls.Add("old"), false, "t");
        timer.After(0.1f, () => calls.Add("new"), false, "t");
        timer.Update(0.2f);
        Assert.Equal(new[] { "new" }, calls);
    }

    [Fact]
    public void An_element_removed_or_replaced_during_an_update_does_not_fire_in_that_pass()
    {
        var timer = new Timer();
        var calls = new List<string>();
        // Elements b and c are already due in this pass when a runs, yet neither the removed b nor
        // the replaced c may fire. The new c waits 5 s, so it stays silent in both updates.
        timer.After(0.1f, () => { calls.Add("a"); timer.RemoveTag("b"); timer.After(5f, () => calls.Add("c2"), false, "c"); }, false, "a");
        timer.After(0.1f, () => calls.Add("b"), false, "b");
        timer.After(0.1f, () => calls.Add("c"), false, "c");
        timer.Update(0.2f);
        Assert.Equal(new[] { "a" }, calls);
        Assert.True(timer.HasTag("c"));
        timer.Update(0.2f); // the replacement started counting at this update
        Assert.Equal(new[] { "a" }, calls);
    }

    [Fact]
    public void A_one_shot_can_schedule_again_under_its_own_tag()
    {
        var timer = new Timer();
        var fired = 0;
        // The callback schedules its own tag while its element is still firing, so removing the
        // finished one-shot must not take the new element along. The new element does not fire in
        // the same pass either: three updates give three calls.
        void Schedule() => timer.After(0.1f, () => { fired++; Schedule(); }, false, "loop");
        Schedule();
        timer.Update(0.2f);
        timer.Update(0.2f);
        timer.Update(0.2f);
        Assert.Equal(3, fired);
        Assert.True(timer.HasTag("loop"));
    }

    [Fact]
    public void A_throwing_one_shot_is_removed_and_not_thrown_again()
    {
        var timer = new Timer();
        timer.After(0.1f, () => throw new InvalidOperationException("boom"), false, "bad");
        // The exception reaches the caller of Update, but the element is gone all the same;
        // otherwise the next update would throw again and fail the test.
        Assert.Throws<InvalidOperationException>(() => timer.Update(0.2f));
        timer.Update(0.2f);
        Assert.False(timer.isRunning);
    }

    [Fact]
    public void Clear_and_RemoveTag_drop_elements_unfired_and_ignore_unknown_tags()
    {
        var timer = new Timer();
        var fired = 0;
        timer.RemoveTag("never");
        timer.Clear();
        var element = timer.After(1f, () => fired++, false, "a");
        timer.After(1f, () => fired++, false, "b");
        timer.Update(0.5f);
        timer.RemoveTag("a");
        // Removal also resets the element's clock, here from 0.5 to 0, which a caller that kept
        // the element can see.
        Assert.Equal(0f, element.currentTime);
        timer.Clear();
        timer.Update(2f);
        Assert.Equal(0, fired);
        Assert.False(timer.isRunning);
    }

    /// <summary>
    /// Progress is current over delay, capped at 1: 1 / 2 gives 0.5, and 5 / 2 gives 1. A delay of
    /// 0 must not lead to a division by zero: it reads 0 at the start and 1 once time has passed.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0f)]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(2f, 5f, 1f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0.1f, 1f)]
    public void Progress_runs_from_zero_to_one(float delay, float current, float expected)
    {
        var element = new TimerElement(delay, null, false) { currentTime = current };
        Assert.Equal(expected, element.Progress());
    }

    [Fact]
    public void A_null_action_fires_silently()
    {
        var timer = new Timer();
        timer.After(0f, null, false, "n");
        timer.Update(0.1f);
        Assert.False(timer.isRunning);
    }

    [Fact]
    public void A_timing_component_counts_from_each_enabling_and_fires_nothing_while_disabled()
    {
        using var rt = new CoreTestRuntime();
        var fired = 0;
        var obj = new SceneObject("timing");
        var timing = obj.AddComponent<TimingComponent>(t =>
        {
            t.activeOnEnable = true;
            t.timingElement = new[] { new TimingElement { delay = 0.5f, function = () => fired++ } };
        });
        rt.Run(20);
        obj.SetActive(false);
        rt.Run(40);
        Assert.Equal(0, fired);
        obj.SetActive(true);
        // Twenty frames had already run before the disabling. Had they counted, the delay would be
        // over here, since 40 enabled frames are enough to fire.
        rt.Run(20);
        Assert.Equal(0, fired);
        rt.Run(20);
        Assert.Equal(1, fired);
        // Each call schedules the element afresh and the second does not replace the first, so the
        // count rises from 1 to 3.
        timing.Active();
        timing.Active();
        rt.Run(40);
        Assert.Equal(3, fired);
    }
}
