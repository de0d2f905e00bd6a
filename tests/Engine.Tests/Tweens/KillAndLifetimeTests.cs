/*
 * Checks how tweens end: by target, by id, through a destroyed object, from inside their own
 * callbacks, or because user code throws. Each test opens a TestRuntime first, since the static
 * Tweens calls work on the tweens that runtime advances, and then moves time in steps of 0.25 s.
 * Tween values are handles, so tests keep them and ask IsAlive after the tween has gone.
 * Completion counters tell a plain kill from one that completes.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Engine.Tests.TweenLibrary;

public class KillAndLifetimeTests
{
    private const float Step = 0.25f;

    /// <summary>
    /// Two steps bring the linear move halfway, to x = 5. A plain kill leaves it there with no
    /// completions; a completing kill jumps to 10 and completes both of the mover's tweens.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 2)]
    public void Killing_by_target_ends_only_that_targets_tweens(bool complete, float expectedX, int expectedCompletions)
    {
        using var rt = new TestRuntime();
        var mover = new SceneObject("mover").Transform;
        var bystander = new SceneObject("bystander").Transform;
        var completions = 0;
        mover.TweenPosition(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        mover.TweenScale(2f, 1f).OnComplete(() => completions++);
        // Adds 100 instead of 1, so a completion leaking from the bystander could not be mistaken
        // for one of the mover's.
        var other = bystander.TweenPosition(new Vector3(10f, 0f, 0f), 1f).OnComplete(() => completions += 100);
        rt.Run(2, Step);

        Assert.Equal(2, Tweens.Kill(mover, complete));
        Assert.Equal(expectedX, mover.Position.X, 3);
        Assert.Equal(expectedCompletions, completions);
        Assert.False(Tweens.IsTweening(mover));
        Assert.True(other.IsAlive);
        // Runs past the original end to show that a killed tween writes nothing more. The
        // bystander does finish here, which is why completions were checked earlier.
        rt.Run(4, Step);
        Assert.Equal(expectedX, mover.Position.X, 3);
    }

    [Fact]
    public void Killing_by_id_reaches_sequences_and_tweens_tagged_with_it()
    {
        using var rt = new TestRuntime();
        var owner = new SceneObject("button").AddComponent<FakeWidget>();
        var moved = owner.Transform.TweenLocalPosition(Vector3.One, 1f).SetId(owner);
        var sequence = Tweens.Sequence().Append(owner.Transform.TweenScale(0f, 0.5f)).AppendInterval(0.25f).SetId(owner);
        var untagged = owner.Transform.TweenLocalRotation(new Vector3(0f, 0f, 90f), 1f);
        // The id is the widget while the tweens' target is its Transform, so only the tagged move
        // and the sequence match. The scale tween inside the sequence is not counted separately.
        Assert.Equal(2, Tweens.Kill(owner));
        Assert.False(moved.IsAlive);
        Assert.False(sequence.IsAlive);
        Assert.True(untagged.IsAlive);
        // Just the rotation remains on the Transform: the move is dead and the scale tween ended
        // with its sequence.
        Assert.Equal(1, Tweens.Kill(owner.Transform));
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_quietly()
    {
        using var rt = new TestRuntime();
        var body = new SceneObject("body");
        var widget = FakeWidget.Make();
        var completions = 0;
        var move = body.Transform.TweenPosition(new Vector3(0f, 5f, 0f), 1f).OnComplete(() => completions++);
        var fade = widget.TweenAlpha(0f, 1f).OnComplete(() => completions++);
        // The getter and setter never touch the widget; only SetTarget ties this tween's life to
        // it.
        var value = Tweens.To(() => 0f, _ => { }, 1f, 1f).SetTarget(widget).OnComplete(() => completions++);
        rt.Run(1, Step);

        Objects.Destroy(body);
        Objects.Destroy(widget.SceneObject);
        // Two seconds is well past the 0.75 s the tweens had left, so any missed one would have
        // completed or logged an error.
        rt.Run(8, Step);
        Assert.False(move.IsAlive);
        Assert.False(fade.IsAlive);
        Assert.False(value.IsAlive);
        Assert.Equal(0, completions);
        Assert.Equal(0, rt.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void Killing_a_tween_inside_its_own_callbacks_is_safe()
    {
        using var rt = new TestRuntime();
        var box = new Box();
        var completions = 0;
        var updates = 0;
        // Declared before it is assigned because the lambda captures the variable. By the time the
        // callback runs, it holds the real handle.
        Tween tween = default;
        tween = Tweens.To(box.Get, box.Set, 1f, 1f).OnUpdate(() => { updates++; tween.Kill(); }).OnComplete(() => completions++);
        rt.Run(6, Step);
        Assert.Equal(1, updates);
        Assert.Equal(0, completions);

        Tween second = default;
        var laterSubscriber = false;
        // Completing the tween again from its own completion must neither run the callbacks twice
        // nor skip the subscriber that comes after.
        second = Tweens.To(box.Get, box.Set, 1f, 0.25f).OnComplete(() => second.Kill(complete: true)).OnComplete(() => laterSubscriber = true);
        Tween third = default;
        // The callback runs on the first step, after SetId has been applied. If the tween has no
        // target, the kill falls back to its id.
        third = Tweens.To(box.Get, box.Set, 1f, 1f).OnStart(() => Tweens.Kill(third.Target ?? "third")).SetId("third");
        rt.Run(2, Step);
        Assert.False(second.IsAlive);
        Assert.True(laterSubscriber);
        Assert.False(third.IsAlive);
        Assert.Equal(0, rt.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void Starting_a_new_tween_on_the_same_target_inside_a_completion_plays_it()
    {
        using var rt = new TestRuntime();
        var target = new SceneObject("target").Transform;
        Tween next = default;
        target.TweenLocalPosition(new Vector3(1f, 0f, 0f), 0.5f).SetEase(Ease.Linear).OnComplete(() =>
        {
            // The finishing tween still belongs to this target while its completion runs, so this
            // kill may reach it but must not affect the tween started on the next line.
            Tweens.Kill(target);
            next = target.TweenLocalPosition(new Vector3(1f, 4f, 0f), 0.5f).SetEase(Ease.Linear);
        });
        rt.Run(2, Step);
        Assert.True(next.IsAlive);
        // The new tween starts from (1, 0, 0) and doesn't move in the step that created it, so one
        // step of its 0.5 s gives y = 2.
        rt.Run(1, Step);
        Assert.Equal(new Vector3(1f, 2f, 0f), target.LocalPosition);
        rt.Run(1, Step);
        Assert.Equal(new Vector3(1f, 4f, 0f), target.LocalPosition);
        Assert.False(next.IsAlive);
    }

    [Fact]
    public void A_handle_kept_after_its_tween_ended_cannot_reach_the_tween_that_reuses_its_slot()
    {
        using var rt = new TestRuntime();
        var first = Tweens.To(() => 0f, _ => { }, 1f, 0.25f);
        rt.Run(2, Step);
        Assert.False(first.IsAlive);

        var box = new Box();
        var second = Tweens.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.Linear);
        // All three calls go through the stale handle and must do nothing. Otherwise the second
        // tween would be dead, stuck at 0 or set to five loops, which the checks below would show.
        first.Kill();
        first.Pause();
        first.SetLoops(5);
        Assert.True(second.IsAlive);
        Assert.Equal(1, second.Loops);
        rt.Run(2, Step);
        Assert.Equal(0.5f, box.Value, 3);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_goes_on()
    {
        using var rt = new TestRuntime();
        var box = new Box();
        var completions = 0;
        Tweens.To(box.Get, box.Set, 1f, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => completions++);
        rt.Run(2, Step);
        Assert.Equal(1, completions);
        // The callback throws on both updates, at 0.25 s and 0.5 s, and each is logged; the tween
        // still completes.
        Assert.Equal(2, rt.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void A_throwing_setter_ends_its_tween_with_one_log_line()
    {
        using var rt = new TestRuntime();
        // A failing setter is treated more strictly than a failing callback: the tween ends at the
        // first write, so four steps still log one error.
        var tween = Tweens.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        rt.Run(4, Step);
        Assert.False(tween.IsAlive);
        Assert.Equal(1, rt.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void Pause_play_and_complete_by_target()
    {
        using var rt = new TestRuntime();
        var box = new Box();
        var completions = 0;
        Tweens.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.Linear).SetId("bar").OnComplete(() => completions++);
        Tweens.To(box.Get, box.Set, 1f, 1f).SetLoops(-1).SetId("bar");
        Assert.Equal(2, Tweens.Pause("bar"));
        // Paused tweens still exist but don't count as playing.
        Assert.False(Tweens.IsTweening("bar", playingOnly: true));
        rt.Run(2, Step);
        Assert.Equal(0f, box.Value);
        Tweens.Play("bar");
        // The endless tween has no end to jump to, so only the finite one is completed and
        // counted. The other stays alive, as the last check shows.
        Assert.Equal(1, Tweens.Complete("bar"));
        Assert.Equal(1, completions);
        Assert.True(Tweens.IsTweening("bar"));
    }
}
