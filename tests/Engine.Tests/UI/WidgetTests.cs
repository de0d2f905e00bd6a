/*
 * Drives the stock widgets through code and through simulated input: slider, toggles, text field,
 * layout groups, size fitter, label, image, events and buttons. Pointer tests give screen pixels,
 * with the canvas centre at (640, 360), and the fixture runs a frame per input step. Layout tests
 * force a canvas update and compare world rectangles, while drawing tests inspect the collected
 * draw list. Two small nested components count layout passes and clicks, and the radial fill has a
 * test class of its own.
 */
using System.Numerics;
using Quarnfell.Engine.UI;

namespace Quarnfell.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Slider_raises_its_event_for_values_set_from_code_and_by_the_pointer()
    {
        using var ui = new UIFixture();
        var slider = UIBuilder.Slider(ui.Root, Vector2.Zero, 424);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // The first write raises the event, the repeated value does not, and 7 is clamped to the
        // default maximum and reported as 1. The silent setter adds nothing to the list but still
        // moves the fill.
        slider.Value = 0.25f;
        slider.Value = 0.25f;
        slider.Value = 7f;
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal([0.25f, 1f], seen);
        Assert.Equal(0.5f, slider.FillRect!.AnchorMax.X);

        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        // Cleared so that anything raised by changing the range is not counted; then 3.6 rounds to
        // 4 before it is reported.
        seen.Clear();
        slider.Value = 3.6f;
        Assert.Equal([4f], seen);

        // The track is 400 wide, centred on the screen: pressing 30% along sets 30% of the range.
        seen.Clear();
        // The track starts at 640 - 200 = 440, so 560 is 120 / 400 = 30% along, which is 3 on a
        // range of 10.
        ui.Press(new Vector2(640 - 200 + 120, 360));
        Assert.Equal(3f, slider.Value);
        ui.Move(new Vector2(640 + 200, 360));
        // Dragging beyond the track's end keeps the maximum.
        ui.Move(new Vector2(640 + 300, 360));
        ui.Release(new Vector2(640 + 300, 360));
        Assert.Equal(10f, slider.Value);
        Assert.Equal(10f, seen[^1]);
        Assert.Equal(1f, slider.HandleRect!.AnchorMin.X);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        using var ui = new UIFixture();
        var group = new SceneObject("group").AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var events = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var t = UIBuilder.Toggle(ui.Root, "t" + i, new Vector2(0, 100 - i * 60), 300);
            // A copy per iteration: the lambdas would otherwise share the loop variable and all
            // report its final value, 3.
            var n = i;
            t.OnValueChanged.AddListener(on => events.Add($"{n}:{on}"));
            t.Group = group;
            toggles[i] = t;
        }
        ui.Tick();
        // The test switches no toggle on itself, yet the first is on and shows its graphic.
        Assert.True(toggles[0].IsOn);
        Assert.True(toggles[0].Graphic!.Enabled);

        events.Clear();
        // The third toggle sits at 100 - 2 × 60 = -20 from the centre, hence y = 340.
        ui.Click(new Vector2(640, 360 + 100 - 120));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Assert.Contains("2:True", events);
        Assert.Contains("0:False", events);
        Assert.False(toggles[0].Graphic!.Enabled);

        // Clicking the one that is on keeps it on unless switching off is allowed.
        ui.Click(new Vector2(640, 360 + 100 - 120));
        Assert.True(toggles[2].IsOn);
        group.AllowSwitchOff = true;
        ui.Click(new Vector2(640, 360 + 100 - 120));
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// Typed text and key taps are queued on the input and take effect in the following tick, so
    /// each step has its own. Ticking after every key also fixes the order in which the edits
    /// apply.
    /// </summary>
    [Fact]
    public void Text_field_takes_focus_typed_text_backspace_and_submit()
    {
        using var ui = new UIFixture();
        var field = UIBuilder.TextField(ui.Root, "Name", Vector2.Zero, new Vector2(400, 64));
        field.CharacterLimit = 5;
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        Assert.True(field.Placeholder!.Enabled);

        ui.Click(new Vector2(640, 360));
        Assert.True(field.IsFocused);
        Assert.True(ui.Input.TextFieldHasFocus);

        // Seven characters against a limit of five: the surplus is cut off and the first five are
        // kept.
        ui.Input.AddTypedText("abcdefg");
        ui.Tick();
        Assert.Equal("abcde", field.Text);
        Assert.Equal("abcde", field.TextComponent!.Text);
        Assert.False(field.Placeholder.Enabled);

        // Backspace leaves "abcd", Left puts the caret before the d, and X goes in there.
        ui.Input.TapKey(Key.Backspace);
        ui.Tick();
        ui.Input.TapKey(Key.Left);
        ui.Tick();
        ui.Input.AddTypedText("X");
        ui.Tick();
        Assert.Equal("abcXd", field.Text);

        // Enter submits the text once and also gives up the focus, both in the field and in the
        // input state.
        ui.Input.TapKey(Key.Enter);
        ui.Tick();
        Assert.Equal(["abcXd"], submitted);
        Assert.False(field.IsFocused);
        Assert.False(ui.Input.TextFieldHasFocus);

        // A press elsewhere takes the focus away.
        ui.Click(new Vector2(640, 360));
        Assert.True(field.IsFocused);
        ui.Click(new Vector2(10, 10));
        Assert.False(field.IsFocused);
    }

    // Children of 100 × 40 in a 400 × 300 parent with padding 10 and spacing 5. Expected: each child's lower-left
    // corner relative to the parent's lower-left and its size.
    public static TheoryData<string, TextAlign, bool, float[]> LinearCases => new()
    {
        { "h", TextAlign.UpperLeft, false, [10, 250, 100, 40, 115, 250, 100, 40] },
        { "h", TextAlign.MiddleCenter, false, [97.5f, 130, 100, 40, 202.5f, 130, 100, 40] },
        { "h", TextAlign.LowerRight, false, [185, 10, 100, 40, 290, 10, 100, 40] },
        { "h", TextAlign.UpperLeft, true, [10, 10, 187.5f, 280, 202.5f, 10, 187.5f, 280] },
        { "v", TextAlign.UpperLeft, false, [10, 250, 100, 40, 10, 205, 100, 40] },
        { "v", TextAlign.LowerCenter, false, [150, 55, 100, 40, 150, 10, 100, 40] },
        { "v", TextAlign.UpperLeft, true, [10, 152.5f, 380, 137.5f, 10, 10, 380, 137.5f] },
    };

    /// <summary>
    /// Without control the children keep 100 × 40 and the alignment places the block: centred, (400
    /// - 205) / 2 = 97.5. With control and expansion they share the padded space: (380 - 5) / 2 =
    /// 187.5 wide in a row, (280 - 5) / 2 = 137.5 high in a column.
    /// </summary>
    [Theory]
    [MemberData(nameof(LinearCases))]
    public void Linear_layout_groups_place_and_size_children(string kind, TextAlign align, bool controlAndExpand, float[] expected)
    {
        using var ui = new UIFixture();
        var parent = UIFixture.At(ui.Root, "parent", 0, 0, 400, 300);
        LinearLayoutGroup group = kind == "h" ? parent.SceneObject.AddComponent<HorizontalLayoutGroup>() : parent.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = Padding.All(10);
        group.Spacing = 5;
        group.ChildAlignment = align;
        group.ChildControlWidth = group.ChildControlHeight = controlAndExpand;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = controlAndExpand;
        var a = UIFixture.At(parent.Transform, "a", 0, 0, 100, 40);
        var b = UIFixture.At(parent.Transform, "b", 0, 0, 100, 40);
        var hidden = UIFixture.At(parent.Transform, "hidden", 0, 0, 100, 40);
        // An inactive child must take neither space nor spacing, or every expected position would
        // shift.
        hidden.SceneObject.SetActive(false);
        UICanvases.Current.ForceUpdateCanvases();

        float[] actual = [a.WorldRect.X, a.WorldRect.Y, a.WorldRect.Width, a.WorldRect.Height, b.WorldRect.X, b.WorldRect.Y, b.WorldRect.Width, b.WorldRect.Height];
        // Rounded to two decimals so that float error does not fail the exact comparison of the
        // sequences.
        Assert.Equal(expected, actual.Select(v => MathF.Round(v, 2)));
    }

    public static TheoryData<GridCorner, GridConstraint, int[]> GridCases => new()
    {
        // Five 50 × 50 cells with spacing 10 in a 200-wide parent (three fit a row), from the top left.
        { GridCorner.UpperLeft, GridConstraint.Flexible, [0, 250, 60, 250, 120, 250, 0, 190, 60, 190] },
        { GridCorner.UpperLeft, GridConstraint.FixedColumnCount, [0, 250, 60, 250, 0, 190, 60, 190, 0, 130] },
        // From the lower right, inside a block that stays aligned to the upper left.
        { GridCorner.LowerRight, GridConstraint.Flexible, [120, 190, 60, 190, 0, 190, 120, 250, 60, 250] },
    };

    /// <summary>
    /// Cells are 60 apart, so three take 170 of the 200 units and a fourth would not fit. Five
    /// cells make a block of 170 × 110; starting at its lower right, the first cell is at x = 120,
    /// y = 190, the row fills leftwards and the next row goes above.
    /// </summary>
    [Theory]
    [MemberData(nameof(GridCases))]
    public void Grid_layout_fills_cells_from_its_start_corner(GridCorner corner, GridConstraint constraint, int[] expected)
    {
        using var ui = new UIFixture();
        var parent = UIFixture.At(ui.Root, "parent", 0, 0, 200, 300);
        var grid = parent.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.StartCorner = corner;
        grid.Constraint = constraint;
        // Set for every case, but it matters only for the fixed column count: there, two columns
        // make three rows.
        grid.ConstraintCount = 2;
        var cells = new List<UIRect>();
        // The cells start at 10 × 10, so the size check at the end proves that the grid resized
        // them.
        for (var i = 0; i < 5; i++) cells.Add(UIFixture.At(parent.Transform, "c" + i, 0, 0, 10, 10));
        UICanvases.Current.ForceUpdateCanvases();

        var actual = cells.SelectMany(c => new[] { (int)MathF.Round(c.WorldRect.X), (int)MathF.Round(c.WorldRect.Y) });
        Assert.Equal(expected, actual);
        Assert.All(cells, c => Assert.Equal(new Vector2(50, 50), c.Size));
    }

    /// <summary>
    /// The fitter takes its height from the column: 3 × 50 + 2 × 10 = 170. Ten idle frames must not
    /// arrange again, while a new row must, giving 170 + 10 + 30 = 210.
    /// </summary>
    [Fact]
    public void Size_fitter_grows_a_column_with_its_rows_and_relayouts_only_on_change()
    {
        using var ui = new UIFixture();
        var content = UIFixture.At(ui.Root, "content", 0, 0, 300, 10);
        var column = content.SceneObject.AddComponent<CountingColumn>();
        column.Spacing = 10;
        column.ChildControlHeight = true;
        content.SceneObject.AddComponent<SizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++) UIFixture.At(content.Transform, "r" + i, 0, 0, 300, 50);
        ui.Tick();
        Assert.Equal(170f, content.Size.Y);

        var runs = column.Runs;
        ui.Run(10);
        Assert.Equal(runs, column.Runs);

        var label = UIBuilder.Label(UIFixture.At(content.Transform, "text", 0, 0, 300, 0).Transform, "x");
        // The row made just above with zero height. Its LayoutElement, not its own size, gives the
        // 30 that the column then assigns.
        var extra = label.RectTransform.ParentUIRect!;
        extra.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        ui.Tick();
        Assert.Equal(210f, content.Size.Y);
        // Three rows and three gaps lie above it: 3 × 50 + 3 × 10 = 180 below the content's top.
        Assert.Equal(-180f, extra.WorldRect.YMax - content.WorldRect.YMax);
        Assert.Equal(30f, extra.Size.Y);
    }

    /// <summary>
    /// Counts layout passes and then arranges as usual; without the base call the rows would not be
    /// placed.
    /// </summary>
    public class CountingColumn : VerticalLayoutGroup
    {
        public int Runs;

        protected override void Arrange()
        {
            Runs++;
            base.Arrange();
        }
    }

    [Fact]
    public void Label_measures_its_text_and_best_fit_picks_the_largest_size_that_fits()
    {
        using var ui = new UIFixture();
        var fonts = UIFonts.Service;
        var rect = UIFixture.At(ui.Root, "label", 0, 0, 110, 100);
        var label = rect.SceneObject.AddComponent<Label>();
        label.Text = "<color=#ff0000>ten chars!</color>";
        label.FontSize = 20;
        // The colour tags must not count towards the width, so the bare text is what gets
        // measured.
        Assert.Equal(fonts.Measure(label.ActiveFont, "ten chars!", 20).X, label.PreferredWidth, 3);

        label.BestFit = true;
        label.MinSize = 8;
        label.MaxSize = 40;
        label.Wrap = TextWrap.Overflow;
        // The label's box is 110 × 100; the extra 0.01 absorbs float error.
        bool Fits(string text, float size)
        {
            var m = fonts.Measure(label.ActiveFont, text, size, true);
            return m.X <= 110.01f && m.Y <= 100.01f;
        }
        foreach (var text in new[] { "<color=#ff0000>ten chars!</color>", "five!", "a much longer line of text" })
        {
            label.Text = text;
            var size = label.DrawnFontSize;
            // Together the two checks say that the chosen size is the largest that fits: it fits,
            // and one more does not. The limits are the exceptions: at 8 the text may still
            // overflow, and at 40 a larger size might fit.
            Assert.True(size == 8 || Fits(text, size), $"'{text}' does not fit at {size}");
            Assert.True(size == 40 || !Fits(text, size + 1), $"'{text}' would fit at {size + 1}");
        }
        label.Text = "five!";
        var shorter = label.DrawnFontSize;
        label.Text = "ten chars!";
        Assert.True(label.DrawnFontSize < shorter);

        var items = ui.Draw();
        Assert.Equal(DrawKind.Text, items[0].Kind);
        Assert.Equal(label.DrawnFontSize, items[0].FontSize);
        Assert.True(items[0].RichText);
    }

    [Fact]
    public void Image_draws_its_sprite_fill_and_native_size()
    {
        using var ui = new UIFixture();
        var texture = new Texture("tex", 64, 32);
        var rect = UIFixture.At(ui.Root, "image", 0, 0, 10, 10);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = Sprite.Whole(texture);
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), rect.Size);

        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        // Out of range on purpose: the amount is clamped to 1.
        image.FillAmount = 1.5f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = 0.25f;
        var items = ui.Draw();
        Assert.Equal(SpriteDrawMode.Filled, items[0].DrawMode);
        Assert.Equal(0.25f, items[0].FillAmount);

        // Without a sprite a horizontal fill draws a shorter rectangle from its origin.
        image.Sprite = null;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = 1;
        items = ui.Draw();
        Assert.Equal(DrawKind.Rect, items[0].Kind);
        // A quarter of the 64-wide image is 16. Origin 1 fills from the right, so the piece spans
        // 48 to 64 and its centre, which is the drawn position, is 56.
        Assert.Equal(16f, items[0].Size.X);
        Assert.Equal(64f - 8f, items[0].Position.X);

        image.FillAmount = 0f;
        Assert.Equal(0, ui.Draw().Count);
    }

    /// <summary>
    /// The first listener removes b while the event is being raised. That call still reaches b,
    /// since the change applies from the next one, so the second call has only a and c. The
    /// exception is logged and does not keep c from running.
    /// </summary>
    [Fact]
    public void Events_keep_order_survive_listener_changes_and_log_a_throwing_listener()
    {
        using var ui = new UIFixture();
        var e = new UIEvent();
        var calls = new List<string>();
        // Kept in a variable because the removal needs the same delegate that was added.
        Action b = () => calls.Add("b");
        e.AddListener(() => { calls.Add("a"); e.RemoveListener(b); });
        e.AddListener(b);
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => calls.Add("c"));
        e.Invoke();
        e.Invoke();
        Assert.Equal(["a", "b", "c", "a", "c"], calls);
        Assert.Contains(ui.Test.LogSink.Entries, x => x.Message.Contains("boom"));
        e.RemoveAllListeners();
        Assert.Equal(0, e.ListenerCount);
    }

    /// <summary>
    /// The listener is bound to a component on the button's own object. Cloning must point it at
    /// the clone's counter, or pressing the copy would count on the first button.
    /// </summary>
    [Fact]
    public void A_cloned_button_calls_its_own_copy_of_a_component_listener()
    {
        using var ui = new UIFixture();
        var button = UIFixture.Boxed<Button>(UIFixture.At(ui.Root, "b", 0, 0, 100, 50));
        var counter = button.SceneObject.AddComponent<ClickCounter>();
        button.OnClick.AddListener(counter.Count);

        var copy = Objects.Instantiate(button.SceneObject, ui.Root);
        copy.GetComponent<Button>()!.Press();
        Assert.Equal(0, counter.Clicks);
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Clicks);
    }

    public class ClickCounter : Component
    {
        public int Clicks;

        public void Count() => Clicks++;
    }
}

public class RadialFillTests
{
    /// <summary>
    /// The fan starts at the rectangle's centre, goes to the middle of the bottom edge for origin 0
    /// and sweeps round by amount × 360 degrees. Its end lies on the rectangle and not on a circle:
    /// an eighth is 45 degrees and reaches the corner at (-50, -50).
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0, true, -50f, 0f)]    // a quarter clockwise from the bottom ends at the left edge's middle
    [InlineData(0.5f, 0, true, 0f, 50f)]      // half ends at the top
    [InlineData(0.125f, 0, true, -50f, -50f)] // an eighth ends at the lower-left corner
    [InlineData(0.25f, 0, false, 50f, 0f)]    // anticlockwise goes right
    public void A_solid_radial_fill_is_a_fan_that_ends_on_the_rectangle_edge(float amount, int origin, bool clockwise, float endX, float endY)
    {
        using var ui = new UIFixture();
        var rect = UIFixture.At(ui.Root, "image", 0, 0, 100, 100);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        var items = ui.Draw();
        Assert.Equal(DrawKind.Polygon, items[0].Kind);
        var points = items[0].Points!;
        var count = items[0].PointCount;
        Assert.Equal(new Vector2(50, 50), points[0]);
        Assert.Equal(new Vector2(50, 0), points[1]);
        // The last point is found through PointCount, not the array's length, and taken relative
        // to the centre.
        var end = points[count - 1] - new Vector2(50, 50);
        Assert.Equal(endX, end.X, 2);
        Assert.Equal(endY, end.Y, 2);
    }
}
