/*
 * Checks when tweens advance, loop, wait, pause and complete, and what value they hold at those
 * moments. Each test makes a TestRuntime, starts tweens that write to a Box or a local variable
 * through delegates, and moves time on by whole frames. Callback counters and lists record what
 * fired and in which order. Many tests run more frames than the tween needs, so that a callback
 * firing twice would show.
 */
using Quarnfell.Engine;

namespace Quarnfell.Engine.Tests.TweenLibrary;

public class TweenTimingTests
{
    // Quarter-second frames keep the arithmetic exact.
    private const float Step = 0.25f;

    /// <summary>
    /// The linear ease makes the value proportional to time: with the defaults it goes from 0 to 10
    /// in one second, 2.5 per step.
    /// </summary>
    private static Tween Linear(Box box, float end = 10f, float duration = 1f) =>
        Tweens.To(box.Get, box.Set, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// The middle value is read at 1.5 seconds. Zero or one loop has ended by then and stays at 10.
    /// Restart is half way through its second pass, at 5. Yoyo is half way back, also 5, and ends
    /// at 0 after an even count and 10 after an odd one. Incremental starts each pass where the
    /// last ended, so it reads 10 + 5 = 15 and ends at 10 × loops.
    /// </summary>
    [Theory]
    [InlineData(0, LoopKind.Restart, 10f, 10f, 1)]
    [InlineData(1, LoopKind.Restart, 10f, 10f, 1)]
    [InlineData(2, LoopKind.Restart, 5f, 10f, 2)]
    [InlineData(3, LoopKind.Restart, 5f, 10f, 3)]
    [InlineData(2, LoopKind.Yoyo, 5f, 0f, 2)]
    [InlineData(3, LoopKind.Yoyo, 5f, 10f, 3)]
    [InlineData(4, LoopKind.Yoyo, 5f, 0f, 4)]
    [InlineData(2, LoopKind.Incremental, 15f, 20f, 2)]
    [InlineData(3, LoopKind.Incremental, 15f, 30f, 3)]
    public void Loop_kinds_and_counts(int loops, LoopKind kind, float atOneAndAHalf, float atEnd, int steps)
    {
        using var rt = new TestRuntime();
        var box = new Box();
        var stepCount = 0;
        var completes = 0;
        var tween = Linear(box).SetLoops(loops, kind).OnStepComplete(() => stepCount++).OnComplete(() => completes++);

        rt.Run(6, Step);
        Assert.Equal(atOneAndAHalf, box.Value, 3);

        // Enough for the passes that remain and some frames more, so the counts below also prove
        // that nothing fires after the end.
        rt.Run(4 * Math.Max(1, loops), Step);
        Assert.Equal(atEnd, box.Value, 3);
        Assert.Equal(steps, stepCount);
        Assert.Equal(1, completes);
        Assert.False(tween.IsAlive);
    }

    [Fact]
    public void Yoyo_plays_the_ease_backwards_on_the_way_back()
    {
        using var rt = new TestRuntime();
        var box = new Box();
        Tweens.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopKind.Yoyo);
        rt.Run(5, Step);
        // Five steps are 1.25 seconds, a quarter of the way back. The ease is read at 0.75, which
        // gives 10 × 0.5625 = 5.625. Easing the return afresh from 10 would give 9.375.
        Assert.Equal(10f * 0.75f * 0.75f, box.Value, 3);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-3)]
    public void An_endless_tween_never_completes_and_completing_it_has_no_effect(int loops)
    {
        using var rt = new TestRuntime();
        var box = new Box();
        var completes = 0;
        var tween = Linear(box).SetLoops(loops, LoopKind.Yoyo).OnComplete(() => completes++);
        // 41 steps are 10.25 seconds: ten passes are over and the eleventh runs forward again, a
        // quarter done, at 2.5.
        rt.Run(41, Step);
        Assert.Equal(2.5f, box.Value, 3);

        // An endless tween has no end value to jump to, so this must neither move nor stop it. The
        // next step goes on from 2.5 to 5.
        tween.Complete();
        Assert.True(tween.IsAlive);
        Assert.Equal(2.5f, box.Value, 3);
        rt.Run(1, Step);
        Assert.Equal(5f, box.Value, 3);

        Assert.Equal(double.PositiveInfinity, tween.FullDuration);
        // Killing does end it, but even with complete set the value stays where it was and the
        // completion callback is not run.
        tween.Kill(complete: true);
        Assert.False(tween.IsAlive);
        Assert.Equal(0, completes);
        Assert.Equal(5f, box.Value, 3);
    }

    [Fact]
    public void The_start_delay_holds_the_tween_and_its_start_callback()
    {
        using var rt = new TestRuntime();
        var box = new Box { Value = 2f };
        var starts = 0;
        Linear(box).SetDelay(0.5f).OnStart(() => starts++);
        rt.Run(1, Step);
        Assert.Equal(2f, box.Value);
        Assert.Equal(0, starts);
        box.Value = 0f; // the start value is read when the delay ends, not when the tween is made
        // The delay of 0.5 seconds is used up exactly here. The start callback fires on this
        // frame, with no tween time passed yet, so the value is still the start value.
        rt.Run(1, Step);
        Assert.Equal(1, starts);
        Assert.Equal(0f, box.Value, 3);
        rt.Run(1, Step);
        Assert.Equal(2.5f, box.Value, 3);
        rt.Run(8, Step);
        Assert.Equal(1, starts);
        Assert.Equal(10f, box.Value, 3);
    }

    [Fact]
    public void Callbacks_run_in_order_and_every_completion_subscriber_runs()
    {
        using var rt = new TestRuntime();
        var box = new Box();
        var calls = new List<string>();
        Linear(box, duration: 0.5f).SetLoops(2)
            .OnStart(() => calls.Add("start"))
            .OnUpdate(() => calls.Add("update"))
            .OnStepComplete(() => calls.Add("step"))
            .OnComplete(() => calls.Add("complete A"))
            .OnComplete(() => calls.Add("complete B"));
        // Each pass takes two frames, so the tween is done after four of the six. On the frame
        // that ends a pass the update comes first, then the step. Completion follows the last
        // step, with subscribers called in the order they were added.
        rt.Run(6, Step);
        Assert.Equal(new[] { "start", "update", "update", "step", "update", "update", "step", "complete A", "complete B" }, calls);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_tweens_and_leaves_real_time_ones_running()
    {
        using var rt = new TestRuntime();
        var game = new Box();
        var real = new Box();
        var calledOnGame = false;
        var calledOnReal = false;
        Linear(game);
        Linear(real).SetRealTime();
        Tweens.DelayedCall(0.5f, () => calledOnGame = true);
        Tweens.DelayedCall(0.5f, () => calledOnReal = true, realTime: true);

        // Set after the tweens are made, so the scale must be read as frames pass and not when a
        // tween starts.
        rt.Runtime.TimeScale = 0f;
        rt.Run(2, Step);
        Assert.Equal(0f, game.Value);
        Assert.Equal(5f, real.Value, 3);
        Assert.False(calledOnGame);
        Assert.True(calledOnReal);

        rt.Runtime.TimeScale = 1f;
        // Time missed while frozen is not made up: the game-time tween starts from 0 here and is
        // at 5 after half a second.
        rt.Run(2, Step);
        Assert.Equal(5f, game.Value, 3);
        Assert.True(calledOnGame);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay()
    {
        using var rt = new TestRuntime();
        var calls = 0;
        var call = Tweens.DelayedCall(0.75f, () => calls++);
        rt.Run(2, Step);
        Assert.Equal(0, calls);
        rt.Run(1, Step);
        Assert.Equal(1, calls);
        rt.Run(8, Step);
        Assert.Equal(1, calls);
        Assert.False(call.IsAlive);
    }

    [Fact]
    public void Speed_based_durations_are_read_as_units_per_second_from_the_start_value()
    {
        using var rt = new TestRuntime();
        var box = new Box { Value = 2f };
        var tween = Linear(box, end: 12f, duration: 5f).SetSpeedBased();
        rt.Run(1, Step);
        // The 5 is a speed here: from 2 to 12 is 10 units, so the tween takes 2 seconds. Duration
        // shows this once the first frame has read the start value. After 0.25 seconds the value
        // is 2 + 10 × 0.125 = 3.25.
        Assert.Equal(2f, tween.Duration, 4);
        Assert.Equal(3.25f, box.Value, 3);
        rt.Run(7, Step);
        Assert.Equal(12f, box.Value, 3);
        Assert.False(tween.IsAlive);
    }

    [Fact]
    public void Pause_holds_and_play_resumes()
    {
        using var rt = new TestRuntime();
        var box = new Box();
        var tween = Linear(box);
        Assert.True(tween.IsPlaying);
        rt.Run(1, Step);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsAlive);
        rt.Run(4, Step);
        Assert.Equal(2.5f, box.Value, 3);
        tween.Play();
        rt.Run(1, Step);
        Assert.Equal(5f, box.Value, 3);

        // Paused before its first frame, so even the elapsed time must stay at zero.
        var held = Linear(new Box()).Pause();
        rt.Run(8, Step);
        Assert.Equal(0.0, held.Elapsed);
    }

    [Fact]
    public void Completing_jumps_to_the_end_even_during_the_delay()
    {
        using var rt = new TestRuntime();
        var box = new Box();
        var completes = 0;
        var tween = Linear(box).SetLoops(3, LoopKind.Yoyo).SetDelay(2f).OnComplete(() => completes++);
        rt.Run(1, Step);
        tween.Complete();
        // Complete takes effect at once, with no frame in between, and skips the rest of the
        // delay. Three Yoyo passes are an odd number, so the end is 10 and not 0.
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, completes);
        Assert.False(tween.IsAlive);
        // Completing a tween that has already ended must not run the callback again.
        tween.Complete();
        Assert.Equal(1, completes);
    }

    [Fact]
    public void A_zero_duration_tween_ends_at_its_first_frame()
    {
        using var rt = new TestRuntime();
        var box = new Box();
        var completes = 0;
        Tweens.To(box.Get, box.Set, 7f, 0f).OnComplete(() => completes++);
        rt.Tick(Step);
        Assert.Equal(7f, box.Value);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Int_values_round_and_the_default_ease_applies_when_none_is_set()
    {
        using var rt = new TestRuntime();
        var count = 0;
        var value = 0f;
        Tweens.To(() => count, v => count = v, 100, 1f).SetEase(Ease.Linear);
        Tweens.To(() => value, v => value = v, 1f, 1f);
        rt.Run(1, 0.1f);
        Assert.Equal(10, count);
        // OutQuad is the ease used when none is set: at 0.1 it gives 1 - 0.9 × 0.9 = 0.19, where a
        // linear tween would be at 0.1.
        Assert.Equal(Eases.Evaluate(Ease.OutQuad, 0.1f), value, 4);
    }

    /// <summary>
    /// Samples the box in both frame callbacks to show on which side of them tweens advance. Box
    /// must be assigned before the first frame, since both callbacks read it without a null check.
    /// </summary>
    private sealed class FrameReader : Component
    {
        public Box? Box;
        public float InFrame;
        public float InLateFrame;
        protected internal override void OnFrame() => InFrame = Box!.Value;
        protected internal override void OnLateFrame() => InLateFrame = Box!.Value;
    }

    [Fact]
    public void Tweens_advance_after_frame_calls_and_before_late_frame_calls()
    {
        using var rt = new TestRuntime();
        var box = new Box();
        var reader = new SceneObject("reader").AddComponent<FrameReader>();
        reader.Box = box;
        Linear(box);
        rt.Run(2, Step);
        // In the second frame OnFrame still sees the result of the first, 2.5, while OnLateFrame
        // sees the new value, 5.
        Assert.Equal(2.5f, reader.InFrame, 3);
        Assert.Equal(5f, reader.InLateFrame, 3);
    }
}

public class ValueTweenTests
{
    private const float Step = 0.25f;

    [Fact]
    public void Every_value_type_reaches_its_end_through_its_setter()
    {
        using var rt = new TestRuntime();
        var v2 = System.Numerics.Vector2.Zero;
        var v3 = System.Numerics.Vector3.Zero;
        var colour = Color.White;
        var rotation = System.Numerics.Quaternion.Identity;
        var turned = System.Numerics.Quaternion.Identity;
        var end = Transform.EulerToQuaternion(new System.Numerics.Vector3(0f, 0f, 90f));
        Tweens.To(() => v2, v => v2 = v, new System.Numerics.Vector2(4f, -2f), 1f).SetEase(Ease.Linear);
        Tweens.To(() => v3, v => v3 = v, new System.Numerics.Vector3(1f, 2f, 3f), 1f).SetEase(Ease.Linear);
        Tweens.To(() => colour, v => colour = v, Color.Clear, 1f).SetEase(Ease.Linear);
        Tweens.To(() => rotation, v => rotation = v, end, 1f).SetEase(Ease.Linear);
        // 540 degrees is kept as a full turn and a half: half way is 270, and the end looks the
        // same as 180.
        Tweens.Rotate(() => turned, v => turned = v, new System.Numerics.Vector3(0f, 0f, 540f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);

        rt.Run(2, Step);
        Assert.Equal(new System.Numerics.Vector2(2f, -1f), v2);
        Assert.Equal(new System.Numerics.Vector3(0.5f, 1f, 1.5f), v3);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), colour);
        TweenAssert.SameRotation(Transform.EulerToQuaternion(new System.Numerics.Vector3(0f, 0f, 45f)), rotation);
        TweenAssert.SameRotation(Transform.EulerToQuaternion(new System.Numerics.Vector3(0f, 0f, 270f)), turned);

        rt.Run(2, Step);
        TweenAssert.SameRotation(end, rotation);
        TweenAssert.SameRotation(Transform.EulerToQuaternion(new System.Numerics.Vector3(0f, 0f, 180f)), turned);
        // Finished tweens must leave the manager, so none is left alive.
        Assert.Equal(0, Tweens.Manager.AliveCount);
    }

    [Fact]
    public void A_delayed_call_takes_the_settings_of_any_tween()
    {
        using var rt = new TestRuntime();
        var calls = 0;
        var completions = 0;
        // The later SetRealTime(false) wins over the realTime argument, which is why a zero time
        // scale holds the call back. The extra delay is served once: the first call comes at 0.25
        // + 0.25 = 0.5 seconds and the second only 0.25 later.
        Tweens.DelayedCall(0.25f, () => calls++, realTime: true).SetRealTime(false).SetDelay(0.25f).SetLoops(2)
            .OnComplete(() => completions++);
        rt.Runtime.TimeScale = 0f;
        rt.Run(4, Step);
        Assert.Equal(0, calls);
        rt.Runtime.TimeScale = 1f;
        rt.Run(2, Step);
        Assert.Equal(1, calls);
        rt.Run(1, Step);
        Assert.Equal(2, calls);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_custom_curve_eases_the_tween()
    {
        using var rt = new TestRuntime();
        var box = new Box();
        // The curve already reaches 1 at half time, so the box must hold 10 after two steps, where
        // a linear ease would give 5.
        var curve = new KeyframeCurve(new CurveKey(0f, 0f), new CurveKey(0.5f, 1f), new CurveKey(1f, 1f));
        Tweens.To(box.Get, box.Set, 10f, 1f).SetEase(curve);
        rt.Run(2, Step);
        Assert.Equal(10f, box.Value, 3);
    }
}
