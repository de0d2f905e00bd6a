/*
 * Drives the tutorial's highlight overlay through a bare test runtime, frame by frame, with
 * pointer and key input. The constructor builds the overlay and a dialog on its own canvas,
 * Control adds a button there, and HightlightContent moves that button under ContentContainer,
 * above the veil. The tests then end the highlight by a tap, by hiding or destroying things or by
 * a second highlight, and check where the button went, what is still shown and whether the routine
 * ran. Frames must be ticked between a change and a check of layout or timing; 60 of them make a
 * second. The last test covers the separate focus layout, which frames a rectangle with shadow
 * panels.
 */
using System.Collections;
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;
using Quarnfell.Scenes;
using Quarnfell.Turorial;

namespace Quarnfell.Game.Tests.dungeon.tutorial;

/// <summary>The highlight overlay as the scenes build it, over a dialog with a row of buttons.</summary>
public sealed class TutorialHighlightTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists by the time the
    /// overlay and the canvas are built.
    /// </summary>
    private readonly CoreTestRuntime _rt = new();
    private readonly TutorialHighlight _h;
    private readonly UIRect _dialog;

    /// <summary>
    /// xUnit makes a new instance for each test case, so no lifted control, mask or tween carries
    /// over from one case to the next.
    /// </summary>
    public TutorialHighlightTests()
    {
        _h = TutorialScreens.BuildHighlight();
        var canvas = UIBuilder.Canvas("Dialogs", 500);
        _dialog = UIBuilder.Fill("Dialog", canvas.Transform);
        _rt.Tick();
    }

    public void Dispose() => _rt.Dispose();

    // A button centred at (x, y) from the dialog's centre, followed by a sibling so "last child" can be seen.
    private UIRect Control(float x, float y, string name = "Employ")
    {
        var button = UIBuilder.Button(_dialog.Transform, name, new Vector2(x, y), new Vector2(120, 40), null, name);
        // In a fresh dialog the button has index 0 and this sibling index 1, so a button put back
        // as the last child ends up at a different index than it began with.
        UIBuilder.Element("After", _dialog.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(10, 10));
        // Callers read WorldRect straight away, so a frame is run first to lay the new button out.
        _rt.Tick();
        return button.RectTransform;
    }

    private static Vector2 Centre(UIRect rect) => rect.WorldRect.Center;

    /// <summary>
    /// A null object counts as hidden, and ActiveSelf looks at the object's own switch, not at its
    /// parents'.
    /// </summary>
    private bool Shown(SceneObject? obj) => obj is { } o && o.ActiveSelf;

    /// <summary>
    /// The hand offsets are multiplied by the hand's size of 96. For a control at (100, 50), -0.5
    /// and -0.5 put the hand at (52, 2), and the label, 96 below it, at y -94. For (100, -50) the
    /// hand is at (52, -2) and the label above it at y 94.
    /// </summary>
    public static TheoryData<float, float, HandDirection, float, float, Vector3, Vector3, bool> Quadrants() => new()
    {
        // x, y, quadrant, hand x and y in hand sizes from the control, turn, rocks to, label above the hand
        { 100, 50, HandDirection.NorthEast, -0.5f, -0.5f, new Vector3(0, 180, 0), new Vector3(0, 180, 20), false },
        { 100, -50, HandDirection.SouthEast, -0.5f, 0.5f, new Vector3(0, 180, 90), new Vector3(0, 180, 110), true },
        { -100, -50, HandDirection.SouthWest, 0.5f, 0.5f, new Vector3(0, 0, 90), new Vector3(0, 0, 70), true },
        { -100, 50, HandDirection.NorthWest, 0.5f, -0.5f, new Vector3(0, 0, 0), new Vector3(0, 0, -20), false },
        // x 0 counts as the right half and y 0 as the lower (the hand's side rule takes y 0 as upper: it sits below).
        { 0, 0, HandDirection.SouthEast, -0.5f, -0.5f, new Vector3(0, 180, 90), new Vector3(0, 180, 110), true },
    };

    [Theory]
    [MemberData(nameof(Quadrants))]
    public void The_hand_sits_half_its_size_toward_the_centre_turned_by_quadrant_and_rocks_for_ever(
        float x, float y, HandDirection quadrant, float hx, float hy, Vector3 turn, Vector3 rockTo, bool labelAbove)
    {
        var control = Control(x, y);
        // Taken before the lift, to show that the change of parent leaves the control where it was
        // on screen.
        var world = control.WorldRect;

        _h.HightlightContent(control, null, "Employ some troops to your army");

        Assert.Same(_h.ContentContainer, control.Transform.Parent);
        Assert.Equal(new Vector2(x, y), control.AnchoredPosition);
        _rt.Tick();
        Assert.Equal(world.Center.X, control.WorldRect.Center.X, 2);
        Assert.Equal(world.Center.Y, control.WorldRect.Center.Y, 2);
        Assert.Equal(quadrant, _h._direction);
        Assert.Equal(new Vector2(x + hx * 96, y + hy * 96), _h.Hand!.AnchoredPosition);
        var handY = _h.Hand.AnchoredPosition.Y;
        Assert.Equal(labelAbove ? handY + 96 : handY - 96, _h.GuidePanel!.AnchoredPosition.Y, 3);
        Assert.True(Shown(_h.ShadowVeil) && Shown(_h.Hand.SceneObject) && Shown(_h.GuidePanel.SceneObject));
        Assert.Equal("Employ some troops to your army", _h.GuideText!.Text);
        // A frame has already passed and the swing may have begun; AssertEuler's tolerance absorbs
        // that small turn.
        AssertEuler(turn, _h.Hand.Transform.LocalEulerAngles);

        _rt.Run(36); // 0.6 s: the first swing ends at the target
        AssertEuler(rockTo, _h.Hand.Transform.LocalEulerAngles);
        _rt.Run(36); // and swings back: the loop never ends
        AssertEuler(turn, _h.Hand.Transform.LocalEulerAngles);
        // One full swing out and back has finished by now, so a tween that played once would be
        // dead here.
        Assert.True(_h._handTween.IsAlive);
    }

    /// <summary>
    /// Compares rotations, not angles, so -20 and 340 degrees count as equal. The absolute value is
    /// needed because a quaternion and its negative are the same rotation. A dot product of 0.999
    /// allows about 5 degrees of difference, well under the 20 degree swing being checked.
    /// </summary>
    private static void AssertEuler(Vector3 expected, Vector3 actual)
    {
        var q1 = Transform.EulerToQuaternion(expected);
        var q2 = Transform.EulerToQuaternion(actual);
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.999f, $"expected {expected}, was {actual}");
    }

    [Fact]
    public void An_empty_guide_text_hides_the_label_yet_still_moves_it()
    {
        // A y far from any hand position makes the move visible, and x 40 shows that the label is
        // moved up and down but not sideways.
        _h.GuidePanel!.AnchoredPosition = new Vector2(40, 999);
        _h.HightlightContent(Control(100, 50), null, "");

        Assert.False(Shown(_h.GuidePanel.SceneObject));
        Assert.Equal(40, _h.GuidePanel.AnchoredPosition.X);
        Assert.Equal(_h.Hand!.AnchoredPosition.Y - 96, _h.GuidePanel.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_release_inside_counts_though_the_press_began_outside_and_the_control_goes_home_as_the_last_child()
    {
        var control = Control(100, 50);
        var clicks = 0;
        control.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        var placeBefore = control.WorldRect;
        Assert.Equal(0, control.Transform.GetSiblingIndex());
        var ran = 0;
        _h.HightlightContent(control, Count(() => ran++), "Go");
        _rt.Tick();

        // The pointer goes down away from the control, is then held over it and released there, so
        // the release alone has to decide that the tap counts.
        _rt.Press(new Vector2(5, 5));
        _rt.Press(Centre(control));
        _rt.Release(Centre(control));

        Assert.Same(_dialog.Transform, control.Transform.Parent);
        Assert.Equal(_dialog.Transform.ChildCount - 1, control.Transform.GetSiblingIndex());
        Assert.Null(control.GetComponent<HighlightButton>());
        _rt.Tick();
        // The place is compared a frame after the return, once the dialog has laid the control out
        // again.
        Assert.Equal(placeBefore, control.WorldRect);
        Assert.Equal(1, ran);
        Assert.False(Shown(_h.ShadowVeil) || Shown(_h.Hand!.SceneObject) || Shown(_h.GuidePanel!.SceneObject));
        // The north-east hand rocks between 0 and 20 degrees on Z, so 0 here shows that the swing
        // was undone and not left halfway.
        Assert.Equal(0f, _h.Hand.Transform.LocalEulerAngles.Z, 3);
        Assert.Null(_h._completeCallback);
        Assert.Null(_h.ContentOriginalParent);
    }

    [Fact]
    public void A_tap_with_a_routine_runs_the_mask_off_then_on_after_a_tenth_and_off_ten_seconds_later()
    {
        var control = Control(-100, 50);
        // Raised beforehand so that the lowering by the lift can be seen.
        _h.SetActiveBlockingInputMask(true);
        _h.HightlightContent(control, Count(() => { }), null);
        Assert.False(_h.IsBlockingInput); // lifting a control lowers the mask
        _rt.Tick();
        _rt.Tap(Centre(control));

        Assert.False(_h.IsBlockingInput);
        _rt.Run(6); // 0.1 s
        Assert.True(_h.IsBlockingInput);
        // That makes 600 frames, 10 s since the tap. The mask went up about 0.1 s after it and
        // stays for 10 s, so it is due to fall at about 10.1 s, which the next 7 frames pass.
        _rt.Run(594); // 9.9 s more
        Assert.True(_h.IsBlockingInput);
        _rt.Run(7);
        Assert.False(_h.IsBlockingInput);
    }

    [Fact]
    public void A_tap_without_a_routine_raises_no_mask_and_a_tap_on_an_empty_container_does_nothing()
    {
        // Calls the click handler directly while nothing is lifted: it must not bring up the veil.
        _h.OnContentClickedHandler();
        Assert.False(Shown(_h.ShadowVeil));

        var control = Control(100, -50);
        _h.HightlightContent(control);
        _rt.Tick();
        _rt.Tap(Centre(control));
        // Twenty frames are about 0.33 s, well past the tenth of a second after which a routine
        // would have raised the mask.
        _rt.Run(20);

        Assert.False(_h.IsBlockingInput);
        Assert.Same(_dialog.Transform, control.Transform.Parent);
    }

    [Fact]
    public void While_a_control_is_lifted_the_veil_takes_every_touch_and_the_back_key()
    {
        var control = Control(100, 50);
        var other = UIBuilder.Button(_dialog.Transform, "Close", new Vector2(-300, -200), new Vector2(120, 40), null, "Close");
        var closed = 0;
        other.OnClick.AddListener(() => closed++);
        _h.HightlightContent(control);
        _rt.Tick();

        _rt.Tap(Centre(other.RectTransform));
        Assert.Equal(0, closed);

        var backSeen = false;
        // The probe gathers with |=, so a back press seen in a single frame is enough to set the
        // flag.
        var watcher = new SceneObject("Back watcher").AddComponent<FrameProbe>(p => p.Each = () => backSeen |= Input.BackPressed);
        _rt.Runtime.Input.SetKey(Key.Escape, true);
        _rt.Tick();
        _rt.Runtime.Input.SetKey(Key.Escape, false);
        _rt.Tick();
        Assert.False(backSeen);
        // The back key is swallowed, but it does not end the highlight either.
        Assert.Same(_h.ContentContainer, control.Transform.Parent);

        // The tap sends the control home and drops the veil. The same key now reaches the watcher,
        // which proves that the earlier false came from the veil and not from a probe that never
        // ran.
        _rt.Tap(Centre(control));
        _rt.Runtime.Input.SetKey(Key.Escape, true);
        _rt.Tick();
        Assert.True(backSeen);
        Assert.True(watcher.Exists());
    }

    [Fact]
    public void When_the_old_parent_is_destroyed_anyway_the_highlight_ends_quietly()
    {
        var control = Control(100, 50);
        var ran = 0;
        _h.HightlightContent(control, Count(() => ran++), "Employ");
        _rt.Tick();

        // The lifted control hangs under ContentContainer at this moment, not under the dialog,
        // yet it must disappear along with the dialog.
        Objects.Destroy(_dialog.SceneObject);
        _rt.Run(3);

        Assert.False(control.SceneObject.Exists());
        Assert.False(_h.IsHighlighting);
        Assert.False(Shown(_h.ShadowVeil) || Shown(_h.Hand!.SceneObject) || Shown(_h.GuidePanel!.SceneObject));
        Assert.False(_h.IsBlockingInput);
        // Waits past the tenth of a second after a tap, so a routine started late would be caught.
        _rt.Run(20);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void A_control_its_screen_hides_goes_home_and_takes_the_veil_with_it()
    {
        var control = Control(100, 50);
        var ran = 0;
        _h.HightlightContent(control, Count(() => ran++), "Employ");
        _rt.Tick();

        control.SceneObject.SetActive(false);
        _rt.Run(2);

        Assert.Same(_dialog.Transform, control.Transform.Parent);
        Assert.False(Shown(_h.ShadowVeil) || Shown(_h.Hand!.SceneObject));
        // Hiding is not a tap: the control goes home, but the routine is dropped without running.
        Assert.Equal(0, ran);
    }

    [Fact]
    public void A_control_hidden_by_its_own_tap_still_counts_the_tap_and_the_next_step_runs()
    {
        // A list cell bound anew by the click of its own button (a deploy toggle) hides the lifted button.
        var control = Control(100, 50);
        // The hiding happens inside the click itself, so the overlay meets a hidden control and a
        // valid tap together. The tap must win, unlike in the test above, where the routine is
        // dropped.
        control.GetComponent<Button>()!.OnClick.AddListener(() => control.SceneObject.SetActive(false));
        var ran = 0;
        _h.HightlightContent(control, Count(() => ran++), "Employ");
        _rt.Tick();

        _rt.Tap(Centre(control));
        _rt.Run(2);

        Assert.Equal(1, ran);
        Assert.Same(_dialog.Transform, control.Transform.Parent);
        Assert.False(_h.IsHighlighting);
        Assert.False(Shown(_h.ShadowVeil) || Shown(_h.Hand!.SceneObject));
        _rt.Run(6);
        Assert.True(_h.IsBlockingInput); // the mask covers the pause before the next highlight
    }

    [Fact]
    public void A_second_highlight_first_puts_the_lifted_control_back()
    {
        var first = Control(100, 50, "First");
        var second = Control(-100, -50, "Second");
        _h.HightlightContent(first, Count(() => { }), "one");
        _h.HightlightContent(second, null, "two");
        _rt.Tick();

        Assert.Same(_dialog.Transform, first.Transform.Parent);
        Assert.Null(first.GetComponent<HighlightButton>());
        Assert.Same(_h.ContentContainer, second.Transform.Parent);
        // The container holds one control at a time; a leftover would stay above the veil and
        // could still be touched.
        Assert.Equal(1, _h.ContentContainer!.ChildCount);
        Assert.Equal(HandDirection.SouthWest, _h._direction);
    }

    [Fact]
    public void The_focus_layout_makes_a_hole_a_quarter_larger_and_hides_the_panel_of_an_edge_it_touches()
    {
        var layout = TutorialScreens.BuildFocusLayout();
        _rt.Tick();
        var layer = layout.LayerFocus!;
        // The layer is switched on and given a frame before its rectangle is read as the reference
        // for the panels.
        layer.SceneObject.SetActive(true);
        _rt.Tick();
        var area = layer.WorldRect;

        // 80 × 40 in the middle: 10 more on each side across, 5 up and down.
        var middle = new Rect(area.Center.X - 40, area.Center.Y - 20, 80, 40);
        layout.SetLayoutFocus(middle);
        _rt.Tick();
        var hole = layout.focusShadow!.RectTransform.WorldRect;
        Assert.Equal(middle.XMin - 10, hole.XMin, 2);
        Assert.Equal(100, hole.Width, 2);
        Assert.Equal(50, hole.Height, 2);
        Assert.True(layout.leftShadow!.SceneObject.ActiveSelf && layout.rightShadow!.SceneObject.ActiveSelf);
        // A side panel fills the gap between the layer's edge and the hole, so its width is the
        // distance between the two.
        Assert.Equal(hole.XMin - area.XMin, layout.leftShadow.RectTransform.WorldRect.Width, 2);
        Assert.Equal(hole.YMin - area.YMin, layout.bottomShadow!.RectTransform.WorldRect.Height, 2);

        // A hole from the layer's left edge: no left panel.
        layout.SetLayoutFocus(new Rect(area.XMin + 10, area.Center.Y, 80, 40));
        // The target starts 10 from the edge and an 80 wide target gets a margin of 10, so the
        // hole begins exactly on the edge and the left panel would have no width.
        Assert.False(layout.leftShadow.SceneObject.ActiveSelf);
        Assert.True(layout.rightShadow.SceneObject.ActiveSelf && layout.topShadow!.SceneObject.ActiveSelf);

        layout.HideLayoutFocus();
        Assert.False(layer.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// An iterator's body does not run until it is first advanced, so the counter goes up when the
    /// routine is really started, not when it is handed to the overlay.
    /// </summary>
    private static IEnumerator Count(Action each)
    {
        each();
        yield break;
    }

    /// <summary>
    /// Runs a delegate on the engine's frame call, which lets a test look at input from within a
    /// frame as game components do.
    /// </summary>
    private sealed class FrameProbe : Component
    {
        public Action? Each;

        protected override void OnFrame() => Each?.Invoke();
    }
}
