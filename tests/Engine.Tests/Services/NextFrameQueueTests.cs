/*
 * Checks that a NextFrameQueue runs its callbacks on a frame later than the one they were queued
 * in, in order, and without allocating when nothing is due. Tick moves the frame on; RunDue alone
 * does not.
 */
using Quarnfell.Engine;

namespace Quarnfell.Engine.Tests.Services;

public class NextFrameQueueTests
{
    [Fact]
    public void Answers_come_on_a_later_frame_in_order_and_one_queued_while_running_waits_for_the_next()
    {
        using var t = new TestRuntime();
        var queue = new NextFrameQueue();
        var heard = new List<string>();
        queue.Enqueue(() => heard.Add("a"), "a");
        queue.Enqueue(() =>
        {
            heard.Add("b");
            queue.Enqueue(() => heard.Add("c"), "c");
        }, "b");
        queue.RunDue();
        Assert.Empty(heard);
        t.Tick();
        queue.RunDue();
        Assert.Equal(new[] { "a", "b" }, heard);
        // "c" was queued during this same frame, so a second run without a Tick must leave it
        // waiting.
        queue.RunDue();
        Assert.Equal(new[] { "a", "b" }, heard);
        t.Tick();
        queue.RunDue();
        Assert.Equal(new[] { "a", "b", "c" }, heard);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Running_with_nothing_due_allocates_nothing()
    {
        using var t = new TestRuntime();
        var queue = new NextFrameQueue();
        // One full round first, so one-time allocations fall outside the measurement.
        queue.Enqueue(static () => { }, "warm");
        t.Tick();
        queue.RunDue();
        // Queued with no Tick after it, so it stays pending through all 1000 runs.
        queue.Enqueue(static () => { }, "pending");
        var empty = new NextFrameQueue();
        empty.RunDue();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) queue.RunDue();
        for (var i = 0; i < 1000; i++) empty.RunDue();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
