/*
 * Tests HUD layers and their manager: which frames a layer opens, hides, pauses or refuses, how
 * the back stack works, how frames are found by class or made from templates, and which layer
 * receives Escape. Nearly all tests build a scene through HudTestScene, which ticks once so that
 * the layers start, then call the layer and tick again. A plain step needs two ticks to complete,
 * so the tick counts in the tests are multiples of that or deliberately stop in between. Refusals
 * are checked through the return value, the callback and the captured log.
 */
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using static Lumbrel.OtherModules.HUD.Frame;

namespace Quarnfell.Game.Tests.ui.hud;

public sealed class HudTests : IDisposable
{
    private readonly HudTestScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// These fields stay null until BuildLayer or the test's own scene has filled them.
    /// </summary>
    private PlainLayer _layer = null!;
    private PlainFrame _a = null!, _b = null!, _c = null!;

    /// <summary>
    /// One layer with three scene frames, none of them open yet. The flag decides whether the layer
    /// records hidden frames for going back.
    /// </summary>
    private void BuildLayer(bool useBack)
    {
        _s.Build(() =>
        {
            _layer = HudTestScene.Layer<PlainLayer>("Panels", 0, useBack);
            _a = HudTestScene.SceneFrame<PlainFrame>(_layer, "A");
            _b = HudTestScene.SceneFrame<PlainFrame>(_layer, "B");
            _c = HudTestScene.SceneFrame<PlainFrame>(_layer, "C");
        });
    }

    /// <summary>
    /// Counts warnings containing the text, so a test can tell a missing message from a repeated
    /// one.
    /// </summary>
    private int Warnings(string text) => _s.Rt.LogSink.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(text));

    [Fact]
    public void Scene_frames_are_adopted_at_creation_and_requests_before_the_first_frame_are_refused()
    {
        PlainFrame early = null!;
        Frame? shown = null;
        var completed = 0;
        // Loads the scene directly, because HudTestScene.Build would tick and so end the state
        // under test.
        _s.Rt.LoadScene("Early", () =>
        {
            new SceneObject("HUDManager").AddComponent<HUDManager>();
            _layer = HudTestScene.Layer<PlainLayer>("Panels", 0);
            early = HudTestScene.SceneFrame<PlainFrame>(_layer, "Early");
        });
        Assert.True(early.IsHidding);
        Assert.False(early.SceneObject.ActiveSelf);
        Assert.Same(_layer, early.Hud);

        shown = _layer.Show(early, () => completed++, false, false, false);
        // A refused show returns null but still completes inside the call, so a caller waiting for
        // the callback is not left hanging. After one tick the same request succeeds.
        Assert.Null(shown);
        Assert.Equal(1, completed);
        _s.Tick();
        Assert.Same(early, _layer.Show(early));
    }

    [Fact]
    public void The_top_frame_shown_again_completes_at_once_and_a_lower_one_moves_up_keeping_its_state()
    {
        BuildLayer(useBack: false);
        _layer.Show(_a);
        // Leaves A paused beneath B, so the layer has two open frames to reorder.
        _layer.PauseAndShow(_b);
        _s.Tick(2);
        var completed = 0;

        Assert.Same(_b, _layer.Show(_b, () => completed++, false, false, false));
        Assert.Equal(1, completed);
        // Asking for the frame that is already on top is not treated as a mistake: it returns the
        // frame and logs nothing.
        Assert.Equal(0, Warnings("opened before"));

        _layer.Show(_a, () => completed++, false, false, false);
        Assert.Equal(1, Warnings("[HUD] The trying to open a frame A has been opened before."));
        Assert.Same(_a, _layer.GetFrameOnTop());
        Assert.Equal(2, _layer.GetActiveFrameCount());
        // A comes to the top but stays paused, since the request reorders it and does not resume
        // it. The number of open frames is unchanged.
        Assert.True(_a.IsPausing);
        Assert.Equal(2, completed);
        // The last sibling index shows that the scene order follows the layer's own order.
        Assert.Equal(_layer.Transform.ChildCount - 1, _a.Transform.GetSiblingIndex());
    }

    [Fact]
    public void The_back_stack_reopens_the_hidden_frame_once_the_top_has_hidden_and_records_a_frame_once()
    {
        BuildLayer(useBack: true);
        // Hiding the current top of an empty layer hides nothing.
        Assert.Same(_a, _layer.HideAndShow(_a));
        Assert.Equal(0, _layer.PreviousFrameCount);
        Assert.Empty(_s.Rt.LogSink.Messages(LogLevel.Warning));
        _s.Tick(2);
        // Hides A and records it, then shows B.
        _layer.HideAndShow(_b);
        _s.Tick(2);
        Assert.True(_a.IsHidding);
        Assert.Equal(1, _layer.PreviousFrameCount);

        var back = 0;
        _layer.BackToPrevious(() => back++);
        Assert.True(_b.IsHidding);
        Assert.True(_a.IsHidding);
        // The steps run one after the other: two frames for B to hide, then two for A to show. The
        // callback belongs to the whole sequence, so it comes after four frames and not when B is
        // gone.
        _s.Tick(2);
        Assert.True(_a.IsShowing);
        Assert.Equal(0, back);
        _s.Tick(2);
        Assert.Equal(1, back);
        Assert.Equal([_a], _layer.GetActiveFrames());

        // An empty stack: nothing changes, and the caller still hears back.
        _layer.BackToPrevious(() => back++);
        Assert.Equal(2, back);
        Assert.True(_a.IsShowing);

        // Hidden twice in a row (re-opened in between): recorded once.
        _layer.Hide(_a);
        _layer.Show(_a);
        _layer.Hide(_a);
        Assert.Equal(1, _layer.PreviousFrameCount);
    }

    [Fact]
    public void A_paused_frame_under_the_top_is_resumed_by_back()
    {
        BuildLayer(useBack: true);
        _layer.Show(_a);
        _layer.PauseAndShow(_b);
        _s.Tick(2);
        Assert.Equal(2, _layer.GetActiveFrameCount());

        // B hides first and A is resumed after it, two frames each, which is why four ticks
        // follow.
        _layer.Back();
        _s.Tick(4);

        Assert.True(_a.IsShowing);
        Assert.True(_b.IsHidding);
        Assert.Equal([_a], _layer.GetActiveFrames());
    }

    [Fact]
    public void Without_a_back_stack_back_hides_the_top_and_calls_back()
    {
        BuildLayer(useBack: false);
        _layer.Show(_a);
        _layer.HideAndShow(_b);
        _s.Tick(2);
        var back = 0;

        // With the back stack off nothing was recorded when A was hidden, so B closes and no frame
        // takes its place. The callback then marks the end of the hide.
        _layer.BackToPrevious(() => back++);
        _s.Tick(2);

        Assert.True(_b.IsHidding);
        Assert.True(_a.IsHidding);
        Assert.Equal(0, _layer.GetActiveFrameCount());
        Assert.Equal(1, back);
    }

    [Fact]
    public void Hide_all_and_pause_all_count_the_open_frames_and_hide_all_clears_the_back_stack()
    {
        BuildLayer(useBack: true);
        _layer.Show(_a);
        _layer.PauseAndShow(_b);
        _s.Tick(2);

        // Returns the number of open frames, not of frames changed: A was paused already and still
        // counts.
        Assert.Equal(2, _layer.PauseAll());
        Assert.True(_b.IsPausing);
        Assert.Equal(2, _layer.HideAll());
        // The list and the back stack are emptied within the call, while the objects stay active
        // until their hides end two frames later.
        Assert.Equal(0, _layer.GetActiveFrameCount());
        Assert.Equal(0, _layer.PreviousFrameCount);
        _s.Tick(2);
        Assert.False(_a.SceneObject.ActiveSelf);
        Assert.False(_b.SceneObject.ActiveSelf);

        // An inactive layer refuses work: hiding reports 0 frames and showing returns null.
        _layer.SetActive(false);
        Assert.Equal(0, _layer.HideAll());
        Assert.Null(_layer.Show(_c));
    }

    [Fact]
    public void Hiding_or_resuming_a_frame_that_is_not_open_is_refused_with_a_warning_and_completes_at_once()
    {
        BuildLayer(useBack: false);
        var completed = 0;

        // C has never been shown, so hide and resume each log one warning and call back at once,
        // which makes two of both.
        Assert.Null(_layer.Hide(_c, () => completed++, false, true));
        Assert.Null(_layer.Resume(_c, () => completed++, false));
        Assert.Equal(2, Warnings("[HUD] The frame C has not been opened before."));
        Assert.Equal(2, completed);

        _layer.Show(_a);
        _s.Tick(2);
        // A is open but not paused, so there is nothing to resume. The request leaves its state
        // alone and completes at once.
        _layer.Resume(_a, () => completed++, false);
        Assert.Equal(3, completed);
        Assert.True(_a.IsShowing);
    }

    [Fact]
    public void A_frame_of_another_layer_is_refused_with_a_warning()
    {
        PlainLayer other = null!;
        PlainFrame foreign = null!;
        _s.Build(() =>
        {
            _layer = HudTestScene.Layer<PlainLayer>("Panels", 0);
            other = HudTestScene.Layer<PlainLayer>("Other", 5);
            foreign = HudTestScene.SceneFrame<PlainFrame>(other, "Foreign");
        });

        // A frame belongs to the layer that adopted it, and no other layer may open it. The
        // warning names the frame's object and the layer's class, not the layer's object name.
        Assert.Null(_layer.Show(foreign));
        Assert.Equal(1, Warnings("[HUD] The trying to open a frame Foreign is not within the scope of the current hud PlainLayer."));
        Assert.Equal(0, _layer.GetActiveFrameCount());
    }

    // The back step's hide, cut short by a tap on the same opener, used to pop and show the previous frame as well.
    [Fact]
    public void A_back_step_cut_short_by_showing_the_frame_again_leaves_one_frame_open()
    {
        BuildLayer(useBack: true);
        _layer.Show(_a);
        _s.Tick(2);
        _layer.HideAndShow(_b);
        _s.Tick(2);
        var back = 0;

        _layer.BackToPrevious(() => back++);
        // One tick stops in the middle of B's two-frame hide, before the back step could go on to
        // A.
        _s.Tick();
        _layer.HideAndShow(_b);
        // Six frames would be enough for the rest of the hide and for a show of A, so a back step
        // that carried on would be visible by now.
        _s.Tick(6);

        Assert.Equal([_b], _layer.GetActiveFrames());
        Assert.True(_b.IsShowing);
        Assert.True(_b.SceneObject.ActiveSelf);
        Assert.True(_a.IsHidding);
        Assert.False(_a.SceneObject.ActiveSelf);
        Assert.Equal(1, back);
        // A is still recorded, because the interrupted back step did not use up its entry.
        Assert.Equal(1, _layer.PreviousFrameCount);

        // The back stack still works: back now reopens A.
        _s.PressEscape();
        _s.Tick(4);
        Assert.Equal([_a], _layer.GetActiveFrames());
        Assert.False(_b.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Hidden_and_shown_again_within_two_frames_a_frame_stays_open_and_visible_and_escape_still_closes_it()
    {
        BuildLayer(useBack: false);
        _layer.Show(_a);
        _s.Tick(2);
        var log = new CallLog();

        _layer.Hide(_a, log.Note("hidden"), false, true);
        // The hide is only halfway when the show arrives. If it still finished, it would switch
        // off an object that the layer lists as open.
        _s.Tick();
        _layer.Show(_a, log.Note("shown"), false, false, false);
        _s.Tick(6);

        Assert.True(_a.IsShowing);
        Assert.True(_a.SceneObject.ActiveSelf);
        Assert.Equal(["hidden", "shown"], log.Calls);

        // Escape goes through the layer's list of open frames, so it closes A only if the
        // interrupted hide left A in that list.
        _s.PressEscape();
        _s.Tick(2);
        Assert.False(_a.SceneObject.ActiveSelf);
        Assert.Equal(0, _layer.GetActiveFrameCount());
    }
}

/// <summary>
/// Checks look-ups by class, on a layer that is given templates or a default frame in place of
/// ready scene frames. The layer has to decide when to instantiate, what counts as a match and what
/// to do when there is none.
/// </summary>
public sealed class HudTypedAccessTests : IDisposable
{
    private readonly HudTestScene _s = new();
    private PlainLayer _popups = null!;
    /// <summary>
    /// Number of times a template's builder has run, which shows whether a look-up created a frame
    /// or reused one.
    /// </summary>
    private int _built;

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The type parameter is used for both the promised class and the component that is added, so
    /// the two agree here. The counter goes up when the builder runs, not when the template is
    /// made.
    /// </summary>
    private FrameTemplate PopupTemplate<F>(string name) where F : BasePopup, new() =>
        FrameTemplate.Of<F>(new Template(name, () =>
        {
            _built++;
            return new SceneObject(name).AddComponent<F>().SceneObject;
        }));

    private void Build()
    {
        _s.Build(() =>
        {
            _popups = HudTestScene.Layer<PlainLayer>("Popups", 10);
            _popups.prefabFrames = [PopupTemplate<ShopPopup>("Shop"), PopupTemplate<HeroPopup>("Hero")];
        });
    }

    [Fact]
    public void A_template_is_instantiated_once_under_the_container_and_found_again_open_or_not()
    {
        Build();
        var shop = _popups.Show<ShopPopup>(null, false, false, false);
        Assert.NotNull(shop);
        Assert.Same(_popups.Transform, shop!.Transform.Parent);
        _s.Tick(2);
        _popups.Hide(shop);
        _s.Tick(2);

        // The popup is hidden by now and is still found, so the layer keeps closed frames for
        // reuse.
        Assert.Same(shop, _popups.GetFrame<ShopPopup>());
        Assert.Same(shop, _popups.Show<ShopPopup>(null, false, false, false));
        Assert.Equal(1, _built);
        Assert.True(_popups.ContainsFrame<ShopPopup>());
        // A template alone does not count: no hero popup exists until one has been asked for.
        Assert.False(_popups.ContainsFrame<HeroPopup>());
        // Looking among the open frames accepts a base class, unlike GetFrame, which needs the
        // exact class.
        Assert.Same(shop, _popups.GetActiveFrame<BasePopup>());
        Assert.Null(_popups.GetFrameOnTop<HeroPopup>());
    }

    [Fact]
    public void A_class_with_no_frame_and_no_template_logs_and_yields_none_and_a_derived_class_does_not_match()
    {
        Build();
        var completed = 0;

        Assert.Null(_popups.Show<SpecialHeroPopup>(() => completed++, false, false, false));
        Assert.Equal(1, _s.Rt.LogSink.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "[Frame] SpecialHeroPopup can't load"));
        Assert.Equal(1, completed);
        // Neither template is declared for BasePopup itself, although both build classes derived
        // from it. The build count of 0 shows that none was tried.
        Assert.Null(_popups.GetFrame<BasePopup>());
        Assert.Equal(0, _built);
    }

    [Fact]
    public void A_template_that_builds_another_class_is_skipped_with_an_error()
    {
        _s.Build(() =>
        {
            _popups = HudTestScene.Layer<PlainLayer>("Popups", 10);
            // The template promises HeroPopup but its builder adds ShopPopup, a mismatch that
            // comes to light when the template is used.
            _popups.prefabFrames = [FrameTemplate.Of<HeroPopup>(new Template("Wrong", () => new SceneObject("Wrong").AddComponent<ShopPopup>().SceneObject))];
        });

        Assert.Null(_popups.GetFrame<HeroPopup>());
        Assert.Contains(_s.Rt.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("made no frame of class HeroPopup"));
    }

    [Fact]
    public void The_default_frame_is_copied_under_the_container_and_shown_on_the_first_frame()
    {
        PlainFrame source = null!;
        _s.Build(() =>
        {
            source = HudTestScene.Frame<PlainFrame>("Hub template");
            // The source is switched off and never handed to a layer, so it stays NotInitialized
            // while its copy is opened. Changes made to the source afterwards should not be
            // expected on the open frame.
            source.SceneObject.SetActive(false);
            _popups = HudTestScene.Layer<PlainLayer>("Panels", 0);
            _popups.defaulFrame = source;
        });

        var hub = _popups.GetFrameOnTop();
        Assert.NotNull(hub);
        Assert.NotSame(source, hub);
        Assert.True(hub!.IsShowing);
        Assert.Same(_popups.Transform, hub.Transform.Parent);
        Assert.Equal(FrameState.NotInitialized, source.State);
    }
}

/// <summary>
/// Covers what involves several layers at once: their order, the routing of Escape, the switch for
/// user input and the rule that some layer classes allow a single instance.
/// </summary>
public sealed class HudManagerTests : IDisposable
{
    private readonly HudTestScene _s = new();
    private PlainLayer _low = null!, _mid = null!, _high = null!;
    private PlainFrame _midFrame = null!, _highFrame = null!;

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Created in the order 20, 0, 10, so a list kept in creation order could not pass for a sorted
    /// one.
    /// </summary>
    private void Build()
    {
        _s.Build(() =>
        {
            _high = HudTestScene.Layer<PlainLayer>("High", 20);
            _low = HudTestScene.Layer<PlainLayer>("Low", 0);
            _mid = HudTestScene.Layer<PlainLayer>("Mid", 10);
            _midFrame = HudTestScene.SceneFrame<PlainFrame>(_mid, "MidFrame");
            _highFrame = HudTestScene.SceneFrame<PlainFrame>(_high, "HighFrame");
        });
    }

    [Fact]
    public void Layers_are_kept_by_ascending_order()
    {
        Build();
        Assert.Equal([_low, _mid, _high], _s.Manager.huds);
    }

    [Fact]
    public void Escape_goes_to_the_highest_layer_with_an_open_frame_only()
    {
        Build();
        _mid.Show(_midFrame);
        _s.Tick(2);

        // The high layer has the greater order but no open frame, so Escape passes it by and
        // reaches the middle one.
        _s.PressEscape();
        Assert.True(_midFrame.IsHidding);

        _mid.Show(_midFrame);
        _high.Show(_highFrame);
        _s.Tick(2);
        _s.PressEscape();
        // One press closes one frame: the highest layer takes it and the open frame below is left
        // showing.
        Assert.True(_highFrame.IsHidding);
        Assert.True(_midFrame.IsShowing);
    }

    [Fact]
    public void A_paused_frame_keeps_its_layer_taking_escape()
    {
        Build();
        _mid.Show(_midFrame);
        _s.Tick(2);
        // A paused frame still counts as open, so its layer remains a target for Escape.
        _mid.Pause(_midFrame);
        _s.Tick(2);

        _s.PressEscape();
        Assert.True(_midFrame.IsHidding);
    }

    [Fact]
    public void The_header_layer_never_takes_escape()
    {
        HeaderHUD header = null!;
        PlainFrame bar = null!;
        _s.Build(() =>
        {
            // Order 100 puts the header above the other layer, so it would be first in line for
            // Escape if it were not left out. Its bar is opened to rule out that it is skipped for
            // being empty.
            header = HudTestScene.Layer<HeaderHUD>("Header", 100);
            bar = HudTestScene.SceneFrame<PlainFrame>(header, "Bar");
            _mid = HudTestScene.Layer<PlainLayer>("Mid", 10);
            _midFrame = HudTestScene.SceneFrame<PlainFrame>(_mid, "MidFrame");
        });
        header.Show(bar);
        _mid.Show(_midFrame);
        _s.Tick(2);

        _s.PressEscape();
        Assert.True(bar.IsShowing);
        Assert.True(_midFrame.IsHidding);
        Assert.Same(header, HeaderHUD.Instance);
    }

    // Destroying the rejected twin used to clear the record of the layer that stays.
    [Fact]
    public void A_rejected_second_layer_leaves_the_first_as_the_instance()
    {
        HeaderHUD first = null!;
        _s.Build(() =>
        {
            first = HudTestScene.Layer<HeaderHUD>("Header", 100);
            HudTestScene.Layer<HeaderHUD>("Header twin", 100);
        });
        // Another frame passes before the checks, to leave time for the twin's removal to take
        // effect.
        _s.Tick();

        Assert.True(HeaderHUD.HasInstance);
        Assert.Same(first, HeaderHUD.Instance);
        // The twin is gone and the record still points to the layer that came first. Rejecting it
        // costs a single warning and no error.
        Assert.Single(Objects.FindAll<HeaderHUD>());
        Assert.Empty(_s.Rt.LogSink.Messages(LogLevel.Error));
        Assert.Single(_s.Rt.LogSink.Messages(LogLevel.Warning), m => m.Contains("initialized multiple times"));
    }

    [Fact]
    public void Ignoring_user_input_stops_escape_and_the_event_system_until_it_is_allowed_again()
    {
        Quarnfell.Engine.UI.UIEventSystem events = null!;
        _s.Build(() => events = new SceneObject("EventSystem").AddComponent<Quarnfell.Engine.UI.UIEventSystem>());
        _mid = HudTestScene.Layer<PlainLayer>("Mid", 10);
        _midFrame = HudTestScene.SceneFrame<PlainFrame>(_mid, "MidFrame");
        // This layer is made after the scene was built, so its frame is handed over explicitly.
        // The tick that follows is needed because a layer refuses to show anything before its
        // first frame.
        _mid.InitializeFrame(_midFrame);
        _s.Tick();
        _mid.Show(_midFrame);
        _s.Tick(2);

        _s.Manager.IgnoreUserInput(true);
        // The flag works on two paths: it disables the event system, which stops pointer input,
        // and keeps Escape from the layers. Allowing input again must restore both.
        Assert.False(events.Enabled);
        _s.PressEscape();
        Assert.True(_midFrame.IsShowing);

        _s.Manager.IgnoreUserInput(false);
        Assert.True(events.Enabled);
        _s.PressEscape();
        Assert.True(_midFrame.IsHidding);
    }

    [Fact]
    public void A_second_instance_of_a_layer_class_logs_and_removes_itself()
    {
        PopupHUD first = null!;
        SceneObject secondObject = null!;
        _s.Build(() => first = HudTestScene.Layer<PopupHUD>("Popups", 10));
        // Loading an empty scene removes the first layer. The instance must then read as null and
        // log an error, not keep pointing to a destroyed object.
        _s.Rt.LoadScene("Hud", () => { });
        Assert.Null(PopupHUD.Instance);
        Assert.Contains(_s.Rt.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("must be added to scene before run!"));

        _s.Build(() =>
        {
            first = HudTestScene.Layer<PopupHUD>("Popups", 10);
            secondObject = HudTestScene.Layer<PopupHUD>("Popups again", 10).SceneObject;
        });
        // The layer created first keeps its place, and the later one has removed its whole object
        // by the end of the build's tick.
        Assert.Same(first, PopupHUD.Instance);
        Assert.False(secondObject.Exists());
        Assert.Contains(_s.Rt.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is initialized multiple times!"));
    }
}

/// <summary>
/// Guards copying a popup that has already started, where click handling set up on the source could
/// end up doubled on the copy.
/// </summary>
public sealed class PopupCopyTests : IDisposable
{
    private readonly HudTestScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_copy_of_a_started_popup_closes_once_per_click()
    {
        PlainLayer layer = null!;
        ShopPopup source = null!;
        _s.Build(() =>
        {
            layer = HudTestScene.Layer<PlainLayer>("Popups", 10);
            source = HudTestScene.Frame<ShopPopup>("Shop source");
            source.closeButton = new SceneObject("Close", source.Transform).AddComponent<Button>();
        });
        // The source needs to have started before it is copied, as that is the case under test.
        _s.Tick();
        // The template is supplied after the layer has started and is still found by the show that
        // follows.
        layer.prefabFrames = [FrameTemplate.Of(source)];

        var popup = layer.Show<ShopPopup>(null, false, false, false)!;
        _s.Tick(2);
        var closes = 0;
        popup.OnClose(() => closes++);
        popup.closeButton!.Press();

        Assert.Equal(1, closes);
        // A click handled twice would show up as a second close or as a warning about a frame that
        // is no longer open.
        Assert.Empty(_s.Rt.LogSink.Messages(LogLevel.Warning));
    }
}
