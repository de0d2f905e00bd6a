/*
 * Tests a single HUD frame: which state changes it accepts, when a step completes, and what an
 * animation or an interrupting step does to that. Most tests get a started layer and an
 * initialized frame from Initialized, call the ...ByHUD methods directly and advance time with the
 * scene's ticks. The two popup closing tests go through the layer and the close button instead.
 * Two timings recur: a plain step ends two frames after the call, an animated one when its
 * animation ends. CallLog records the order of callbacks.
 */
using System.Numerics;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using static Lumbrel.OtherModules.HUD.Frame;

namespace Quarnfell.Game.Tests.ui.hud;

public sealed class FrameTests : IDisposable
{
    private readonly HudTestScene _s = new();
    /// <summary>
    /// Filled by Initialized or by the test's own build action, so it is null until one of them has
    /// run.
    /// </summary>
    private PlainLayer _layer = null!;

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The frame is made after the layer has started and is not among its scene frames, so it has
    /// to be handed over with InitializeFrame. Without that call it would have no layer behind it
    /// when a test starts a step.
    /// </summary>
    private F Initialized<F>(string name = "Frame") where F : Frame, new()
    {
        F frame = null!;
        _s.Build(() => _layer = HudTestScene.Layer<PlainLayer>("Layer", 0));
        frame = HudTestScene.Frame<F>(name, _layer.Transform);
        _layer.InitializeFrame(frame);
        return frame;
    }

    /// <summary>
    /// Public because it appears in the signature of public test methods, which may not expose a
    /// less accessible type.
    /// </summary>
    public enum Step { Show, Hide, Pause, Resume }

    /// <summary>
    /// Lets the table tests pick a transition as data. The callback and the instant flag are passed
    /// on unchanged.
    /// </summary>
    private static void Run(Frame frame, Step step, Action? done, bool instant = false)
    {
        switch (step)
        {
            case Step.Show: frame.ShowByHUD(done, instant); break;
            case Step.Hide: frame.HideByHUD(done, instant); break;
            case Step.Pause: frame.PauseByHUD(done, instant); break;
            case Step.Resume: frame.ResumeByHUD(done, instant); break;
        }
    }

    // From each state, each transition: the state it leaves the frame in, and whether it was allowed.
    [Theory]
    [InlineData(FrameState.Hidding, Step.Show, FrameState.Showing, true)]
    [InlineData(FrameState.Hidding, Step.Hide, FrameState.Hidding, false)]
    [InlineData(FrameState.Hidding, Step.Pause, FrameState.Hidding, false)]
    [InlineData(FrameState.Hidding, Step.Resume, FrameState.Hidding, false)]
    [InlineData(FrameState.Showing, Step.Show, FrameState.Showing, false)]
    [InlineData(FrameState.Showing, Step.Hide, FrameState.Hidding, true)]
    [InlineData(FrameState.Showing, Step.Pause, FrameState.Pausing, true)]
    [InlineData(FrameState.Showing, Step.Resume, FrameState.Showing, false)]
    [InlineData(FrameState.Pausing, Step.Show, FrameState.Pausing, false)]
    [InlineData(FrameState.Pausing, Step.Hide, FrameState.Hidding, true)]
    [InlineData(FrameState.Pausing, Step.Pause, FrameState.Pausing, false)]
    [InlineData(FrameState.Pausing, Step.Resume, FrameState.Showing, true)]
    [InlineData(FrameState.NotInitialized, Step.Show, FrameState.NotInitialized, false)]
    [InlineData(FrameState.NotInitialized, Step.Hide, FrameState.NotInitialized, false)]
    public void The_transition_table_moves_allowed_states_and_completes_refused_ones_at_once(FrameState from, Step step, FrameState expected, bool allowed)
    {
        var frame = Initialized<PlainFrame>();
        // The start state is forced, not reached through transitions, so the active flag has to be
        // set to match it: off for a hidden frame, on for the others.
        frame.SceneObject.SetActive(from != FrameState.Hidding);
        frame.SetState(from);
        var events = 0;
        // Listeners are added after the setup, so the count covers just the step under test. All
        // four events share one counter: an allowed step must raise exactly one of them, a refused
        // step none.
        frame.onShowing!.AddListener(_ => events++);
        frame.onHidding!.AddListener(_ => events++);
        frame.onPausing!.AddListener(_ => events++);
        frame.onResuming!.AddListener(_ => events++);
        var completed = 0;

        Run(frame, step, () => completed++);

        Assert.Equal(expected, frame.State);
        Assert.Equal(allowed ? 1 : 0, events);
        // A refused transition calls back inside the call; an allowed plain step two frames later.
        Assert.Equal(allowed ? 0 : 1, completed);
        // Two more frames bring an allowed step to its completion, and would also reveal a refused
        // one calling back a second time.
        _s.Tick(2);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_plain_step_completes_two_frames_later_even_when_instant_and_hiding_deactivates_at_its_end()
    {
        var frame = Initialized<PlainFrame>();
        var log = new CallLog();

        // The instant flag does not shorten a plain step: the object is active at once, but the
        // callback still waits for the second tick.
        frame.ShowByHUD(log.Note("shown"), instant: true);
        Assert.True(frame.SceneObject.ActiveSelf);
        _s.Tick();
        Assert.Empty(log.Calls);
        _s.Tick();
        Assert.Equal(["shown"], log.Calls);

        // Set after the show, because showing clears a hidden action that was set earlier.
        frame.SetOnHidden(log.Note("hidden action"));
        frame.HideByHUD(log.Note("hide done"), false);
        _s.Tick();
        // The object stays active through the first frame of the hide and goes off together with
        // the completion. The caller's callback runs before the hidden action.
        Assert.True(frame.SceneObject.ActiveSelf);
        _s.Tick();
        Assert.False(frame.SceneObject.ActiveSelf);
        Assert.Equal(["shown", "hide done", "hidden action"], log.Calls);

        // Four idle frames catch a callback that would run again.
        _s.Tick(4);
        Assert.Equal(3, log.Calls.Count);
    }

    [Fact]
    public void A_hidden_action_set_before_the_show_is_cleared_by_it()
    {
        var frame = Initialized<PlainFrame>();
        var ran = 0;
        // The action is set while the frame is still hidden, so the show that follows drops it and
        // the later hide has nothing to run.
        frame.SetOnHidden(() => ran++);
        frame.ShowByHUD(null, false);
        _s.Tick(2);
        frame.HideByHUD(null, false);
        _s.Tick(2);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void A_tween_frame_completes_at_its_animations_end_and_instant_or_without_one_in_two_frames()
    {
        var frame = Initialized<LobbyPanel>();
        frame.showAnimation = HudTestScene.Slide(frame, "Show", new Vector2(0, -600), Vector2.Zero, 0.5f);
        var rect = frame.GetComponent<UIRect>()!;
        var shown = 0;

        frame.ShowByHUD(() => shown++, false);
        // The show puts the rect at the animation's start within the call, before a frame has run,
        // so the frame does not flash at its final place.
        Assert.Equal(new Vector2(0, -600), rect.AnchoredPosition);
        _s.TickSeconds(0.3f);
        Assert.Equal(0, shown);
        // At 0.3 of 0.5 seconds the slide must be somewhere between its ends. The wide range keeps
        // the test independent of the easing curve.
        Assert.InRange(rect.AnchoredPosition.Y, -500f, -50f);
        _s.TickSeconds(0.3f);
        Assert.Equal(1, shown);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);

        // Without a hide animation the plain step; an instant show skips the animation.
        frame.HideByHUD(null, false);
        _s.Tick(2);
        Assert.False(frame.SceneObject.ActiveSelf);
        // 40 is neither the start nor the end of the slide, so finding it unchanged afterwards
        // proves that the instant show left the rect alone.
        rect.AnchoredPosition = new Vector2(0, 40);
        frame.ShowByHUD(() => shown++, true);
        _s.Tick(2);
        Assert.Equal(2, shown);
        Assert.Equal(new Vector2(0, 40), rect.AnchoredPosition);
    }

    // Each step with an animation of its own completes at the animation's end, not after the two-frame delay.
    [Theory]
    [InlineData(Step.Show)]
    [InlineData(Step.Hide)]
    [InlineData(Step.Pause)]
    [InlineData(Step.Resume)]
    public void Each_animated_step_completes_when_its_animation_ends(Step step)
    {
        var frame = Initialized<LobbyPanel>();
        var animation = HudTestScene.Slide(frame, step + "Animation", new Vector2(0, -100), Vector2.Zero, 0.4f);
        switch (step)
        {
            case Step.Show: frame.showAnimation = animation; break;
            case Step.Hide: frame.hideAnimation = animation; break;
            case Step.Pause: frame.pauseAnimation = animation; break;
            case Step.Resume: frame.resumeAnimation = animation; break;
        }
        // Every step starts from a state that allows it: show from hidden, resume from paused,
        // hide and pause from showing. Otherwise it would be refused and complete at once.
        var before = step switch { Step.Show => FrameState.Hidding, Step.Resume => FrameState.Pausing, _ => FrameState.Showing };
        frame.SetState(before);
        frame.SceneObject.SetActive(before != FrameState.Hidding);
        var done = 0;

        Run(frame, step, () => done++);
        // 0.2 seconds are four ticks of 0.05, past the two-frame delay but short of the 0.4 second
        // animation, so a completion here would mean the animation was ignored.
        _s.TickSeconds(0.2f);
        Assert.Equal(0, done);
        _s.TickSeconds(0.4f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Showing_a_tween_frame_while_it_hides_stops_the_hide_animation_and_it_stays_on_screen()
    {
        var frame = Initialized<LobbyPanel>();
        // There is no show animation, so both shows in this test are plain steps of two frames.
        frame.hideAnimation = HudTestScene.Slide(frame, "Hide", Vector2.Zero, new Vector2(0, -600), 0.5f);
        var log = new CallLog();
        frame.ShowByHUD(log.Note("shown"), false);
        _s.Tick(2);

        frame.HideByHUD(log.Note("hidden"), false);
        // The hide is cut at 0.2 of its 0.5 seconds. The full second after the new show is longer
        // than the rest of it, so a hide still running would switch the object off in that time.
        _s.TickSeconds(0.2f);
        frame.ShowByHUD(log.Note("shown again"), false);
        _s.TickSeconds(1f);

        Assert.Equal(FrameState.Showing, frame.State);
        Assert.True(frame.SceneObject.ActiveSelf);
        // The cut hide reports once, when the show cut it short; the show completes on its own.
        Assert.Equal(["shown", "hidden", "shown again"], log.Calls);
    }

    [Fact]
    public void Pausing_a_tween_frame_while_its_show_slides_in_lands_the_slide_at_its_end()
    {
        var frame = Initialized<LobbyPanel>();
        frame.showAnimation = HudTestScene.Slide(frame, "Show", new Vector2(0, -600), Vector2.Zero, 0.5f);
        var rect = frame.GetComponent<UIRect>()!;
        frame.ShowByHUD(null, false);
        _s.TickSeconds(0.2f);

        frame.PauseByHUD(null, false);
        // Pausing moves the rect to the slide's end within the call, instead of leaving it
        // stranded partway. The second of ticks after it proves that nothing moves it again.
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        _s.TickSeconds(1f);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(FrameState.Pausing, frame.State);
    }

    [Fact]
    public void Shown_and_hidden_within_two_frames_a_frame_ends_hidden_and_each_completion_runs_once()
    {
        var frame = Initialized<PlainFrame>();
        var log = new CallLog();

        frame.ShowByHUD(log.Note("shown"), false);
        _s.Tick();
        // The hide arrives one frame into the show, before the show's own completion was due. Both
        // callbacks must still run, the show's first.
        frame.HideByHUD(log.Note("hidden"), false);
        _s.Tick(6);

        Assert.Equal(FrameState.Hidding, frame.State);
        Assert.False(frame.SceneObject.ActiveSelf);
        Assert.Equal(["shown", "hidden"], log.Calls);
    }

    [Fact]
    public void A_tween_frame_hidden_before_its_delayed_show_starts_never_slides_back_in()
    {
        var frame = Initialized<LobbyPanel>();
        // The slide waits 0.2 seconds and then takes 0.3, so the hide one tick later comes while
        // it is still waiting.
        frame.showAnimation = HudTestScene.Slide(frame, "Show", new Vector2(0, -600), Vector2.Zero, 0.3f, delay: 0.2f);
        var log = new CallLog();

        frame.ShowByHUD(log.Note("shown"), false);
        _s.Tick();
        frame.HideByHUD(log.Note("hidden"), false);
        // 1.5 seconds are well past the 0.5 the delayed slide would need, so a start that had not
        // been cancelled would have moved the rect away from its starting point.
        _s.TickSeconds(1.5f);

        Assert.False(frame.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(0, -600), frame.GetComponent<UIRect>()!.AnchoredPosition);
        Assert.Equal(["shown", "hidden"], log.Calls);
    }

    [Fact]
    public void A_popup_closed_by_its_button_runs_the_actions_in_order_and_its_tap_area_reacts_again_once_hidden()
    {
        ShopPopup popup = null!;
        Button tap = null!;
        _s.Build(() =>
        {
            _layer = HudTestScene.Layer<PlainLayer>("Popups", 10);
            popup = HudTestScene.SceneFrame<ShopPopup>(_layer, "Shop");
            popup.closeButton = new SceneObject("Close", popup.Transform).AddComponent<Button>();
            tap = popup.closeTap = new SceneObject("Tap", popup.Transform).AddComponent<Button>();
        });
        var log = new CallLog();
        // Showing the popup clears this action, which is why its text is missing from the log
        // below.
        popup.OnClose(log.Note("close set too early"));
        _layer.Show(popup);
        _s.Tick(2);
        popup.OnPreClose(log.Note("pre-close")).OnClose(log.Note("close"));

        popup.closeButton!.Press();
        // Both actions run inside Press, before the hide has finished. The tap area is switched
        // off for the length of the hide and must work again afterwards, or the popup could not be
        // closed by it the next time.
        Assert.Equal(["pre-close", "close"], log.Calls);
        Assert.False(tap.Interactable);
        Assert.True(popup.IsHidding);
        _s.Tick(2);

        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.True(tap.Interactable);
        Assert.True(tap.SceneObject.ActiveSelf);
    }

    // A second click before the hide ended used to run the pre-close and close actions again.
    [Fact]
    public void A_popup_closed_twice_before_its_hide_ends_runs_its_actions_once()
    {
        ShopPopup popup = null!;
        _s.Build(() =>
        {
            _layer = HudTestScene.Layer<PlainLayer>("Popups", 10);
            popup = HudTestScene.SceneFrame<ShopPopup>(_layer, "Shop");
            popup.closeButton = new SceneObject("Close", popup.Transform).AddComponent<Button>();
            popup.closeTap = new SceneObject("Tap", popup.Transform).AddComponent<Button>();
        });
        _layer.Show(popup);
        _s.Tick(2);
        var log = new CallLog();
        popup.OnPreClose(log.Note("pre-close")).OnClose(log.Note("close"));

        popup.closeButton!.Press();
        // One frame leaves the two-frame hide half done, so the next two close requests arrive
        // while the popup is hiding.
        _s.Tick();
        popup.closeButton.Press();
        // Calls the handler directly, so the guard is tested even without the button in between.
        popup.OnCloseButtonClicked();
        _s.Tick(3);

        Assert.Equal(["pre-close", "close"], log.Calls);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(0, _layer.GetActiveFrameCount());
    }

    [Fact]
    public void Popup_texts_are_set_only_when_shown_and_missing_labels_are_skipped()
    {
        var popup = Initialized<HeroPopup>("Hero");
        popup.titleText = new SceneObject("Title", popup.Transform).AddComponent<Label>();
        popup.titleText.Text = "old";

        // No message label is assigned, so this call must pass without an error and still return
        // the popup for chaining.
        popup.SetTitle("Heroes", true).SetMessage("no label", true);
        Assert.Equal("Heroes", popup.titleText.Text);
        // With false the label is hidden and its old text is kept; the new title is not stored in
        // it.
        popup.SetTitle("hidden title", false);
        Assert.False(popup.titleText.SceneObject.ActiveSelf);
        Assert.Equal("Heroes", popup.titleText.Text);
    }
}
