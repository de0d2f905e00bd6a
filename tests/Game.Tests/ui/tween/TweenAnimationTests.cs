/*
 * Tests tween steps, the animations that group them, and the shortcut calls that build sequences,
 * by running them against a hand-driven clock. A test builds scene objects in its own
 * CoreTestRuntime, starts a step with DoTransition, an animation with Play or a sequence with
 * DOTweenUtils, then ticks the runtime and reads back transforms, colours and callback counts. No
 * time passes between ticks, so a check placed right after the start sees only what the call did
 * synchronously. xUnit creates a new class instance for each test case and disposes it afterwards,
 * so the runtime held in a field is not shared between cases.
 */
using System.Numerics;
using Brennix.Utilities;
using Lumbrel.Base.UI;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.ui.tween;

public sealed class TweenAnimationTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Advances the runtime by whole ticks until the requested time is covered: 0.7 s at the
    /// default step is 14 ticks. A time that is not a multiple of the step is rounded up, and zero
    /// or less ticks nothing.
    /// </summary>
    private void Seconds(float seconds, float step = 0.05f)
    {
        // The 1e-4 margin absorbs float error in the running sum; without it, a sum landing just
        // under the target would add one tick too many.
        for (var t = 0f; t < seconds - 1e-4f; t += step) _rt.Tick(step);
    }

    /// <summary>
    /// Adds a position step that moves the object carrying it. From, the loop settings and the
    /// step's own delay keep their defaults, so a test that depends on them sets them afterwards,
    /// before Play.
    /// </summary>
    private static DOTweenLocalPosition Move(SceneObject obj, Vector3 to, float duration)
    {
        var step = obj.AddComponent<DOTweenLocalPosition>();
        step.Target = obj.Transform;
        step.To = to;
        step.Duration = duration;
        return step;
    }

    /// <summary>
    /// Adds a new animation component on each call, so one object can carry several animations, and
    /// one step can be handed to more than one of them. Passing no steps gives an empty Transitions
    /// array.
    /// </summary>
    private static DOTweenAnimation Animation(SceneObject obj, float delay, params DOTweenTransition[] steps)
    {
        var animation = obj.AddComponent<DOTweenAnimation>();
        animation.Delay = delay;
        animation.Transitions = steps;
        return animation;
    }

    /// <summary>
    /// The total is plain arithmetic on the loop number: 0.2 + 0.5 × 3 = 1.7. Zero loops leave just
    /// the delay, 0.3, and the endless value -1 gives 0.3 - 0.5 = -0.2, so a negative total is not
    /// a usable length.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 1, 0.5f)]
    [InlineData(0.2f, 0.5f, 3, 1.7f)]
    [InlineData(0.3f, 0.5f, 0, 0.3f)]
    [InlineData(0.3f, 0.5f, -1, -0.2f)]
    public void A_steps_total_duration_is_delay_plus_duration_times_loops(float delay, float duration, int loops, float expected)
    {
        var step = new SceneObject("Step").AddComponent<DOTweenScale>();
        step.Delay = delay;
        step.Duration = duration;
        step.LoopNumber = loops;
        Assert.Equal(expected, step.TotalDuration, 4);
    }

    /// <summary>
    /// Zero counts as one play here, although TotalDuration multiplies by it. The 0.7 s run leaves
    /// room after the 0.5 s step, and the count of exactly 1 also rules out a second callback.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Loop_numbers_0_and_1_play_once(int loops)
    {
        var obj = new SceneObject("Box");
        var step = Move(obj, new Vector3(100, 0, 0), 0.5f);
        step.LoopNumber = loops;
        var done = 0;
        Animation(obj, 0f, step).Play(() => done++, true);

        Seconds(0.7f);
        Assert.Equal(1, done);
        Assert.Equal(100f, obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Three_yoyo_loops_go_forth_back_and_forth_and_an_endless_step_never_reports()
    {
        var obj = new SceneObject("Box");
        var step = Move(obj, new Vector3(100, 0, 0), 0.5f);
        step.LoopNumber = 3;
        step.LoopType = LoopKind.Yoyo;
        var done = 0;
        Animation(obj, 0f, step).Play(() => done++, true);

        // Three loops of 0.5 s end at 1.5 s. At 0.75 s the second loop is halfway on its way back,
        // so X must be near the middle and the callback still silent.
        Seconds(0.75f);
        Assert.Equal(0, done);
        Assert.InRange(obj.Transform.LocalPosition.X, 30f, 70f);
        // Now at 1.75 s, past the end. An odd number of yoyo loops finishes on a forward pass,
        // hence X at 100 and not at the start.
        Seconds(1f);
        Assert.Equal(1, done);
        Assert.Equal(100f, obj.Transform.LocalPosition.X, 3);

        // The same step is reused with endless looping. Its 3 s cover six loops of 0.5 s, yet the
        // count stays at the 1 left by the first animation while the tween lives on.
        step.LoopNumber = -1;
        var endless = Animation(obj, 0f, step);
        endless.Play(() => done++, true);
        Seconds(3f);
        Assert.Equal(1, done);
        Assert.True(step.Tween.IsAlive);
    }

    [Fact]
    public void The_callback_runs_once_when_the_last_step_finishes()
    {
        var obj = new SceneObject("Box");
        var quick = Move(obj, new Vector3(10, 0, 0), 0.2f);
        var scale = obj.AddComponent<DOTweenScale>();
        scale.Target = obj.Transform;
        scale.From = Vector3.Zero;
        scale.To = Vector3.One;
        scale.Duration = 0.6f;
        var done = 0;
        Animation(obj, 0f, quick, scale).Play(() => done++, true);

        // At 0.4 s the 0.2 s move is over but the 0.6 s scale is not, so a completed step alone
        // must not trigger the animation's callback. At 0.8 s both are over.
        Seconds(0.4f);
        Assert.True(quick.IsCompleted);
        Assert.Equal(0, done);
        Seconds(0.4f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void An_empty_animation_calls_back_within_play_or_once_its_delay_has_passed()
    {
        var obj = new SceneObject("Empty");
        var done = 0;
        // With no steps and no delay the callback runs inside Play itself, before any tick, so
        // callers must be ready for it to fire before Play returns.
        Animation(obj, 0f).Play(() => done++, true);
        Assert.Equal(1, done);

        // With a delay the callback is deferred even though there is nothing to animate: the count
        // is still 1 right after Play and reaches 2 only after 0.3 s has been ticked through.
        Animation(obj, 0.3f).Play(() => done++, true);
        Assert.Equal(1, done);
        Seconds(0.4f);
        Assert.Equal(2, done);
    }

    [Fact]
    public void The_delay_runs_on_real_time_while_a_game_time_step_waits_for_the_time_scale()
    {
        var obj = new SceneObject("Box");
        var step = Move(obj, new Vector3(100, 0, 0), 0.2f);
        var animation = Animation(obj, 0.3f, step);
        var done = 0;
        animation.Play(() => done++, true);

        // Freezing game time separates the two clocks. The 0.3 s delay still elapses within the
        // 0.5 s, so the step's tween exists, but it makes no progress and X stays at 0.
        _rt.Runtime.TimeScale = 0f;
        Seconds(0.5f);
        Assert.False(step.IsCompleted);
        Assert.True(step.Tween.IsAlive);
        Assert.Equal(0f, obj.Transform.LocalPosition.X);

        // The delay is already spent, so 0.4 s of game time is enough for the 0.2 s move to
        // finish.
        _rt.Runtime.TimeScale = 1f;
        Seconds(0.4f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Stop_does_not_cancel_a_pending_start_but_a_kill_by_the_animation_does()
    {
        var obj = new SceneObject("Box");
        var step = Move(obj, new Vector3(100, 0, 0), 0.2f);
        var animation = Animation(obj, 0.3f, step);
        var done = 0;

        animation.Play(() => done++, true);
        // The animation is still inside its 0.3 s delay, so Stop finds no running step to halt.
        // The start remains scheduled, and the move completes at about 0.5 s, within the 0.8 s
        // run.
        animation.Stop(false);
        Seconds(0.8f);
        Assert.Equal(1, done);

        animation.Play(() => done++, true);
        // The pending start is registered under the animation, so killing by that object removes
        // it. The count stays at 1 because neither the move nor its callback happens.
        Tweens.Kill(animation);
        Seconds(0.8f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Stop_with_completion_finishes_a_finite_step_and_puts_an_endless_one_at_its_end_silently()
    {
        var obj = new SceneObject("Box");
        var finite = Move(obj, new Vector3(100, 0, 0), 1f);
        var done = 0;
        var animation = Animation(obj, 0f, finite);
        animation.Play(() => done++, true);
        _rt.Tick();

        // Completion is synchronous: the callback has run and the box is at 100 by the time Stop
        // returns, without another tick.
        animation.Stop(true);
        Assert.Equal(1, done);
        Assert.Equal(100f, obj.Transform.LocalPosition.X, 3);

        var spinner = new SceneObject("Spinner");
        var spin = spinner.AddComponent<DOTweenScale>();
        spin.Target = spinner.Transform;
        spin.From = Vector3.One;
        spin.To = new Vector3(2f);
        spin.LoopNumber = -1;
        var endless = Animation(spinner, 0f, spin);
        endless.Play(() => done++, true);
        Seconds(0.2f);

        // An endless step has no natural end, so it is placed at its To value of 2 while the
        // callback is withheld; the shared count still holds the 1 from the finite step.
        endless.Stop(true);
        Assert.Equal(new Vector3(2f), spinner.Transform.LocalScale);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Playing_without_restart_tweens_from_where_the_target_is()
    {
        var obj = new SceneObject("Box");
        var step = Move(obj, new Vector3(100, 0, 0), 0.5f);
        // From is set far from the current position so the two starting points can be told apart:
        // a tween starting at -100 would still be below 50 after one 0.05 s tick.
        step.From = new Vector3(-100, 0, 0);
        obj.Transform.LocalPosition = new Vector3(50, 0, 0);

        Animation(obj, 0f, step).Play(null, false);
        _rt.Tick(0.05f);
        Assert.InRange(obj.Transform.LocalPosition.X, 50f, 100f);
    }

    [Fact]
    public void An_auto_play_animation_plays_when_enabled_and_its_tweens_die_when_disabled()
    {
        var obj = new SceneObject("Box");
        // The object is switched off before the components are added, so that the animation is
        // first enabled by SetActive(true), when its steps and load type are already set.
        obj.SetActive(false);
        var step = Move(obj, new Vector3(100, 0, 0), 0.5f);
        var animation = Animation(obj, 0f, step);
        animation.LoadType = DOTweenLoadType.AutoPlay;

        obj.SetActive(true);
        Seconds(0.2f);
        var reached = obj.Transform.LocalPosition.X;
        Assert.InRange(reached, 1f, 99f);
        // Disabling at 0.2 s of a 0.5 s move freezes the box where it is. The exact comparison
        // after another 0.5 s shows that nothing writes the position any more and that it is not
        // snapped to either end.
        obj.SetActive(false);
        Seconds(0.5f);
        Assert.Equal(reached, obj.Transform.LocalPosition.X);
        Assert.False(step.Tween.IsAlive);
    }

    [Fact]
    public void Load_transitions_takes_the_steps_of_the_object_and_below_in_hierarchy_order()
    {
        var root = new SceneObject("Root");
        var first = root.AddComponent<DOTweenScale>();
        var child = new SceneObject("Child", root.Transform);
        // The inactive child shows that the search does not skip disabled objects; the root's own
        // step must still come first.
        child.SetActive(false);
        var second = child.AddComponent<DOTweenFade>();
        var animation = root.AddComponent<DOTweenAnimation>();

        animation.LoadTransitions();
        Assert.Equal([first, second], animation.Transitions);
    }
}

public sealed class TweenStepTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Ticks the runtime in the same way as the helper in TweenAnimationTests, rounding up to whole
    /// steps.
    /// </summary>
    private void Seconds(float seconds, float step = 0.05f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += step) _rt.Tick(step);
    }

    [Fact]
    public void A_punch_first_jumps_to_from_and_its_end_state_is_from_again()
    {
        var obj = new SceneObject("Box");
        var punch = obj.AddComponent<DOTweenPunchScale>();
        punch.Target = obj.Transform;
        punch.From = Vector3.One;
        punch.Punch = new Vector3(0.5f);
        // A scale of 3 differs from From, so the check right after DoTransition proves that the
        // jump to 1 happens in the call and not on the first tick.
        obj.Transform.LocalScale = new Vector3(3f);

        punch.DoTransition(null, true);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Seconds(0.7f);
        Assert.True(punch.IsCompleted);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 2);
        obj.Transform.LocalScale = new Vector3(3f);
        // The end state of a punch is From, 1, not From plus Punch, 1.5, because a punch swings
        // out and returns.
        punch.ToEndState();
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void The_active_step_hides_the_object_at_the_start_and_shows_it_a_moment_later_on_game_time()
    {
        var root = new SceneObject("Root");
        var badge = new SceneObject("Badge", root.Transform);
        var step = root.AddComponent<DOTweenActive>();
        step.Target = badge.Transform;
        step.Active = true;

        // Hiding is immediate, while showing waits for game time: 0.2 s of ticks at time scale 0
        // leave the badge hidden, and 0.1 s at normal scale reveals it.
        step.DoTransition(null, true);
        Assert.False(badge.ActiveSelf);
        _rt.Runtime.TimeScale = 0f;
        Seconds(0.2f);
        Assert.False(badge.ActiveSelf);
        _rt.Runtime.TimeScale = 1f;
        Seconds(0.1f);
        Assert.True(badge.ActiveSelf);
    }

    /// <summary>
    /// To is left unset on both steps, which pins the defaults: opaque black for colour and zero
    /// for scale. A step whose To is forgotten therefore makes its target black or invisible.
    /// </summary>
    [Fact]
    public void Colour_and_scale_steps_with_their_defaults_tween_to_black_and_to_nothing()
    {
        var obj = new SceneObject("Box");
        obj.AddComponent<UIRect>();
        var image = obj.AddComponent<Image>();
        var colour = obj.AddComponent<DOTweenColor>();
        colour.Target = image;
        var scale = obj.AddComponent<DOTweenScale>();
        scale.Target = obj.Transform;
        scale.From = Vector3.One;

        colour.DoTransition(null, true);
        scale.DoTransition(null, true);
        // The colour step's From is also left at its default, and the image is white before any
        // tick.
        Assert.Equal(Color.White, image.Color);
        Seconds(0.6f);

        Assert.Equal(new Color(0f, 0f, 0f, 1f), image.Color);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalScale);
    }

    [Fact]
    public void Alpha_fade_fill_and_text_steps_reach_their_end_values()
    {
        var obj = new SceneObject("Panel");
        obj.AddComponent<UIRect>();
        var group = obj.AddComponent<CanvasGroup>();
        var labelObj = new SceneObject("Label", obj.Transform);
        var label = labelObj.AddComponent<Label>();
        var imageObj = new SceneObject("Bar", obj.Transform);
        var image = imageObj.AddComponent<Image>();
        // Red is used so the final colour shows that the alpha step changes only the alpha
        // channel, leaving red, green and blue alone.
        image.Color = new Color(1f, 0f, 0f, 1f);

        var fade = obj.AddComponent<DOTweenFade>();
        fade.Target = group;
        fade.From = 0f;
        fade.To = 1f;
        var alpha = obj.AddComponent<DOTweenAlpha>();
        alpha.Target = image;
        alpha.From = 1f;
        alpha.To = 0.25f;
        var fill = obj.AddComponent<DOTweenFillAmount>();
        fill.Target = image;
        fill.To = 0.5f;
        var text = obj.AddComponent<DOTweenText>();
        text.Target = label;
        text.To = "Victory";
        var animation = obj.AddComponent<DOTweenAnimation>();
        animation.Transitions = [fade, alpha, fill, text];
        var done = 0;

        animation.Play(() => done++, true);
        // Play with restart applies From at once, so the group is already transparent before the
        // first tick.
        Assert.Equal(0f, group.Alpha);
        Seconds(0.6f);

        Assert.Equal(1, done);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), image.Color);
        Assert.Equal(0.5f, image.FillAmount, 3);
        Assert.Equal("Victory", label.Text);
    }

    /// <summary>
    /// A step without a target only logs a warning and does not report completion. The animation
    /// waits for it, so its callback does not run either, and code that relies on that callback
    /// would wait forever.
    /// </summary>
    [Fact]
    public void A_step_without_a_target_logs_and_never_completes()
    {
        var obj = new SceneObject("Box");
        var step = obj.AddComponent<DOTweenSizeDelta>();
        var animation = obj.AddComponent<DOTweenAnimation>();
        animation.Transitions = [step];
        var done = 0;

        animation.Play(() => done++, true);
        Seconds(1f);

        Assert.Equal(0, done);
        Assert.Contains(_rt.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("DOTweenSizeDelta") && e.Message.Contains("no target"));
    }

    [Fact]
    public void The_wheel_turns_on_from_its_current_angle_without_restart()
    {
        var wheel = new SceneObject("Wheel");
        var rotate = wheel.AddComponent<DOTweenLocalRotate>();
        rotate.Target = wheel.Transform;
        rotate.Mode = RotateMode.FastBeyond360;
        rotate.ResetState();
        rotate.To = new Vector3(0, 0, 90);
        var done = 0;

        // Without restart each turn begins at the current angle, and To is an absolute angle: 0 to
        // 90, then 90 to 180. Were To added to the current angle, the wheel would end at 270.
        rotate.DoTransition(() => done++, false);
        Seconds(0.6f);
        rotate.To = new Vector3(0, 0, 180);
        rotate.DoTransition(() => done++, false);
        Seconds(0.6f);

        Assert.Equal(2, done);
        Assert.Equal(180f, wheel.Transform.LocalEulerAngles.Z, 1);
    }
}

public sealed class TweenShortcutTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// An empty component that serves as the owner under which shortcut tweens and sequences are
    /// created and later killed.
    /// </summary>
    private sealed class Marker : Component;

    [Fact]
    public void A_built_sequence_plays_a_then_b_and_c_together_calls_d_after_the_longer_then_pauses_and_skips_the_rest()
    {
        var obj = new SceneObject("Icon");
        var owner = obj.AddComponent<Marker>();
        var calls = new List<(string, double)>();
        var a = Tweens.To(() => 0f, _ => { }, 1f, 0.2f).OnComplete(() => calls.Add(("a", _rt.Runtime.Time)));
        var b = Tweens.To(() => 0f, _ => { }, 1f, 0.2f);
        var c = Tweens.To(() => 0f, _ => { }, 1f, 0.4f);

        // Tweens in the list run one after another, while the spawn entry runs its members
        // together and lasts as long as the longest. The text and the integer are skipped and add
        // no time.
        var sequence = DOTweenUtils.Sequence(owner, [
            a,
            DOTweenUtils.DOSeqSpawn(owner, [b, c]),
            DOTweenUtils.DOSeqFunc(owner, () => calls.Add(("d", _rt.Runtime.Time))),
            DOTweenUtils.DOSeqDelay(owner, 0.25f),
            "a text",
            1,
        ]);

        // 0.2 for a, 0.4 for the longer of b and c, nothing for the function call and 0.25 for the
        // pause make 0.85.
        Assert.Equal(0.85f, sequence.Duration, 3);
        // 80 ticks of 0.0125 s make 1 s, past the end of the sequence. The small step keeps the
        // recorded times precise enough for the range check below.
        _rt.Run(80, 0.0125f);
        Assert.Equal(["a", "d"], calls.ConvertAll(x => x.Item1));
        // a completes at about 0.2 s and d runs at about 0.6 s, a gap of 0.4 s. Had b and c run in
        // turn, the gap would be 0.6 s.
        Assert.InRange(calls[1].Item2 - calls[0].Item2, 0.35, 0.45);
        Assert.False(sequence.IsAlive);
    }

    [Fact]
    public void Killing_by_the_component_ends_its_shortcut_tweens_and_its_sequence()
    {
        var obj = new SceneObject("Icon");
        var owner = obj.AddComponent<Marker>();
        var move = DOTweenUtils.DOLocalMoveBy(owner, new Vector3(10, 0, 0), 1f);
        var scale = DOTweenUtils.DOScale(owner, 2f, 1f);
        var sequence = DOTweenUtils.Sequence(owner, [DOTweenUtils.DOSeqHide(owner), 0.5f, DOTweenUtils.DOSeqShow(owner)]);
        _rt.Tick();

        // The count covers the move, the scale and the sequence; the sequence counts as one,
        // whatever entries it holds.
        Assert.Equal(3, Tweens.Kill(owner));
        Assert.False(move.IsAlive);
        Assert.False(scale.IsAlive);
        Assert.False(sequence.IsAlive);
    }
}
