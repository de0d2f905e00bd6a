/*
 * Checks how sequences lay out tweens, callbacks and pauses on one time line, and how they loop,
 * nest, refuse bad input and finish early. Each test builds a sequence inside a TestRuntime,
 * advances it in 0.25 s steps and compares Box values with positions worked out from the time
 * line. Linear easing makes a value equal the share of time passed. A sequence must be fully built
 * before its first step, because later additions are refused.
 */
using Quarnfell.Engine;

namespace Quarnfell.Engine.Tests.TweenLibrary;

public class SequenceTests
{
    private const float Step = 0.25f;

    /// <summary>
    /// Takes tuples so that several boxes can be compared in one line, to three decimals, since
    /// repeated steps gather rounding errors.
    /// </summary>
    private static void Near((float, float) expected, (float, float) actual)
    {
        Assert.Equal(expected.Item1, actual.Item1, 3);
        Assert.Equal(expected.Item2, actual.Item2, 3);
    }

    private static void Near((float, float, float) expected, (float, float, float) actual)
    {
        Assert.Equal(expected.Item1, actual.Item1, 3);
        Assert.Equal(expected.Item2, actual.Item2, 3);
        Assert.Equal(expected.Item3, actual.Item3, 3);
    }

    /// <summary>
    /// Moves a box's value at constant speed, so after 0.25 s of a 1 s tween from 0 to 1 it reads
    /// 0.25.
    /// </summary>
    private static Tween Linear(Box box, float end = 1f, float duration = 1f) =>
        Tweens.To(box.Get, box.Set, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_callback_and_pause_lay_out_the_time_line()
    {
        using var rt = new TestRuntime();
        Box a = new(), b = new(), c = new();
        // A negative time can't occur, so -1 later proves that the callback hasn't run yet.
        var calledAt = -1.0;
        var completes = 0;
        var sequence = Tweens.Sequence()
            .Append(Linear(a))
            .Append(Linear(b, duration: 0.5f))
            .Join(Linear(c))
            .AppendCallback(() => calledAt = rt.Runtime.Time)
            .AppendInterval(0.25f)
            .OnComplete(() => completes++);
        // a runs from 0 to 1, b from 1 to 1.5, and c joins b from 1 to 2. The callback waits for
        // the longer of the pair, at 2, and the pause ends at 2.25.
        Assert.Equal(2.25f, sequence.Duration, 4);

        rt.Run(2, Step);
        Near((0.5f, 0f, 0f), (a.Value, b.Value, c.Value));
        // Five steps make 1.25 s: b is halfway through its 0.5 s and c a quarter through its 1 s.
        rt.Run(3, Step);
        Near((1f, 0.5f, 0.25f), (a.Value, b.Value, c.Value));
        rt.Run(2, Step);
        Near((1f, 1f, 0.75f), (a.Value, b.Value, c.Value));
        Assert.Equal(-1.0, calledAt);
        rt.Run(1, Step);
        Assert.Equal(2.0, calledAt, 4);
        Assert.Equal(0, completes);
        rt.Run(1, Step);
        Assert.Equal(1, completes);
        Assert.False(sequence.IsAlive);
    }

    [Fact]
    public void Insert_places_at_a_time_and_append_waits_for_everything_before()
    {
        using var rt = new TestRuntime();
        Box a = new(), inserted = new(), last = new();
        var calls = new List<double>();
        var sequence = Tweens.Sequence()
            .Append(Linear(a))
            .Insert(0.5f, Linear(inserted))
            .InsertCallback(0.25f, () => calls.Add(rt.Runtime.Time))
            .Append(Linear(last, duration: 0.5f));
        // The inserted tween ends at 1.5, later than a, so the appended one runs from 1.5 to 2.
        // The callback at 0.25 doesn't pull that point back.
        Assert.Equal(2f, sequence.Duration, 4);

        rt.Run(1, Step);
        Assert.Equal(new[] { 0.25 }, calls);
        rt.Run(2, Step);
        Near((0.75f, 0.25f), (a.Value, inserted.Value));
        rt.Run(3, Step);
        Near((1f, 1f, 0f), (a.Value, inserted.Value, last.Value));
        rt.Run(2, Step);
        Assert.Equal(1f, last.Value);
    }

    [Fact]
    public void A_delay_of_a_placed_tween_is_part_of_its_length()
    {
        using var rt = new TestRuntime();
        Box a = new(), b = new();
        var sequence = Tweens.Sequence().Append(Linear(a).SetDelay(0.5f)).Append(Linear(b));
        // The 0.5 s delay counts as part of the first tween: 0.5 + 1 + 1 = 2.5. At 0.75 s it has
        // therefore moved for only 0.25 s.
        Assert.Equal(2.5f, sequence.Duration, 4);
        rt.Run(3, Step);
        Assert.Equal(0.25f, a.Value, 4);
    }

    [Fact]
    public void Later_tweens_of_one_value_start_where_the_earlier_left_it_and_restart_loops_rewind()
    {
        using var rt = new TestRuntime();
        var box = new Box();
        var starts = 0;
        var sequence = Tweens.Sequence()
            .AppendCallback(() => starts++)
            .Append(Linear(box, 10f))
            .Append(Linear(box, 20f))
            .SetLoops(2);
        rt.Run(6, Step);
        // At 1.5 s the second tween is halfway from 10 to 20. Had it read its start when it was
        // created, it would run from 0 and show 10.
        Assert.Equal(15f, box.Value, 3);
        rt.Run(3, Step);
        // At 2.25 s the second loop is a quarter into the first tween. The value 2.5 shows that
        // the box was rewound to 0 before the loop began.
        Assert.Equal(2.5f, box.Value, 3);
        Assert.Equal(2, starts);
        rt.Run(7, Step);
        Assert.Equal(20f, box.Value, 3);
        Assert.False(sequence.IsAlive);
    }

    [Fact]
    public void Yoyo_loops_play_the_time_line_backwards_and_end_at_the_start_after_an_even_count()
    {
        using var rt = new TestRuntime();
        Box a = new(), b = new();
        var steps = 0;
        Tweens.Sequence().Append(Linear(a)).Append(Linear(b)).SetLoops(2, LoopKind.Yoyo).OnStepComplete(() => steps++);
        rt.Run(8, Step);
        Near((1f, 1f), (a.Value, b.Value));
        // At 2.5 s the sequence is 0.5 s into its way back, which is position 1.5 on the time
        // line: b is half undone and a still complete.
        rt.Run(2, Step);
        Near((1f, 0.5f), (a.Value, b.Value));
        rt.Run(6, Step);
        Near((0f, 0f), (a.Value, b.Value));
        // OnStepComplete fires once for each pass, forwards and backwards, not once for the pair.
        Assert.Equal(2, steps);
    }

    [Fact]
    public void A_looped_sequence_of_callbacks_and_pauses_blinks()
    {
        using var rt = new TestRuntime();
        var shown = new List<bool>();
        Tweens.Sequence()
            .AppendCallback(() => shown.Add(true))
            .AppendInterval(0.25f)
            .AppendCallback(() => shown.Add(false))
            .AppendInterval(0.25f)
            .SetLoops(3);
        // Three loops of 0.5 s need six steps. The other six show that nothing is called after the
        // end, and that a callback on a loop boundary runs once.
        rt.Run(12, Step);
        Assert.Equal(new[] { true, false, true, false, true, false }, shown);
    }

    [Fact]
    public void Sequences_nest_and_killing_a_sequence_ends_its_tweens()
    {
        using var rt = new TestRuntime();
        Box a = new(), b = new();
        var inner = Linear(b);
        var nested = Tweens.Sequence().Append(inner);
        var outer = Tweens.Sequence().Append(Linear(a)).Append(nested);
        // At 1.5 s the outer sequence has finished a and is halfway through the nested one.
        rt.Run(6, Step);
        Near((1f, 0.5f), (a.Value, b.Value));
        Assert.True(inner.IsAlive);
        outer.Kill();
        Assert.False(inner.IsAlive);
        Assert.False(nested.IsAlive);
        rt.Run(2, Step);
        // Killing without completing leaves the value where it was, neither rewound nor moved to
        // the end.
        Assert.Equal(0.5f, b.Value);
    }

    [Fact]
    public void Bad_placements_are_logged_and_left_out()
    {
        using var rt = new TestRuntime();
        var started = Linear(new Box());
        // This step starts the tween on its own, and a running tween can't be placed in a sequence
        // any more.
        rt.Tick(Step);
        var sequence = Tweens.Sequence().Append(started).Append(Tween.None);
        Assert.Equal(0f, sequence.Duration);
        // One error for the running tween and one for the empty handle; neither adds length.
        Assert.Equal(2, rt.LogSink.Count(LogLevel.Error));

        var endless = Linear(new Box()).SetLoops(-1);
        sequence.Append(endless);
        // An endless tween would give the sequence no end, so it is placed with a single loop of 1
        // s and a warning.
        Assert.Equal(1f, sequence.Duration, 4);
        Assert.True(rt.LogSink.Contains("endless", LogLevel.Warning));

        rt.Tick(Step);
        sequence.AppendInterval(1f);
        Assert.Equal(1f, sequence.Duration, 4);
        Assert.True(rt.LogSink.Contains("has started", LogLevel.Error));
        // The refused tween was not taken over or killed; it goes on playing by itself.
        Assert.True(started.IsAlive);
    }
}

public class NestedSequenceTests
{
    private const float Step = 0.25f;

    /// <summary>
    /// One loop is the nested 0.5 s plus a 0.5 s pause. At 1.25 s the nested tween is halfway
    /// again, showing 2, and by 2 s its callback has run a second time.
    /// </summary>
    [Fact]
    public void A_restart_loop_rewinds_nested_sequences_and_plays_their_callbacks_again()
    {
        using var rt = new TestRuntime();
        var box = new Box();
        var inner = 0;
        var nested = Tweens.Sequence()
            .Append(Tweens.To(box.Get, box.Set, 4f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => inner++);
        Tweens.Sequence().Append(nested).AppendInterval(0.5f).SetLoops(2);
        rt.Run(2, Step);
        Assert.Equal((4f, 1), (box.Value, inner));
        rt.Run(3, Step);
        Assert.Equal(2f, box.Value, 3);
        rt.Run(3, Step);
        Assert.Equal((4f, 2), (box.Value, inner));
    }

    [Fact]
    public void Completing_a_sequence_plays_everything_to_the_end_and_kill_with_completion_runs_it()
    {
        using var rt = new TestRuntime();
        Box a = new(), b = new();
        var calls = new List<string>();
        var sequence = Tweens.Sequence()
            .Append(Tweens.To(a.Get, a.Set, 1f, 1f).OnComplete(() => calls.Add("a")))
            .AppendCallback(() => calls.Add("call"))
            .Append(Tweens.To(b.Get, b.Set, 1f, 1f))
            .OnComplete(() => calls.Add("done"))
            .SetRealTime();
        rt.Tick(Step);
        // Only 0.25 s has passed, so the kill has to play the rest: a finishes, the callback runs,
        // b starts and finishes, and the sequence's own completion comes last.
        sequence.Kill(complete: true);
        Assert.Equal((1f, 1f), (a.Value, b.Value));
        Assert.Equal(new[] { "a", "call", "done" }, calls);
        Assert.False(sequence.IsAlive);
    }
}
