/*
 * Pins down the geometry of UI rectangles: how anchors, pivot, anchored position and size delta
 * become a world rectangle, and how writes to the transform flow back. The tests build elements
 * under the fixture's root canvas, whose lower-left corner is the world origin, so expected values
 * are plain pixel sums. Some read the result at once and others after a tick or a forced canvas
 * update, and that difference is part of what they check. Further classes cover screen changes,
 * masks, the first layout after attachment and refused input.
 */
using System.Numerics;
using Quarnfell.Engine.UI;

namespace Quarnfell.Engine.Tests.UI;

public class UIRectTests
{
    // Parent: 400 × 300, pivot at its centre. Columns: anchor min, anchor max, pivot, anchored position, size delta,
    // expected world rect (x, y, width, height) with the parent's lower-left at the origin.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(150, 125, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new Rect(10, 20, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), new Rect(290, 230, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(5, -5), new(100, 50), new Rect(5, 245, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, 0), new Rect(10, 0, 380, 300) },
        { Vector2.Zero, Vector2.One, Vector2.Zero, new(15, 0), new(-20, -40), new Rect(15, 0, 380, 260) },
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0), new(0, 10), new(0, 40), new Rect(0, 160, 400, 40) },
        { new(0.25f, 0.25f), new(0.75f, 0.75f), new(1, 1), Vector2.Zero, Vector2.Zero, new Rect(100, 75, 200, 150) },
    };

    /// <summary>
    /// Size is the parent size times the anchor span, plus the size delta. The pivot is placed at
    /// the same fraction between the anchors, plus the anchored position. In the last case the size
    /// is 400 × 0.5 by 300 × 0.5, and pivot (1, 1) lies on the upper anchor at (300, 225), which
    /// puts the corner at (100, 75).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_offsets_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 delta, Rect expected)
    {
        using var ui = new UIFixture();
        var parent = UIFixture.At(ui.Root, "parent", 0, 0, 400, 300);
        // Centring the pivot alone would shift the parent by half its size; the position (200,
        // 150) brings its lower-left corner back to the origin.
        parent.Pivot = new Vector2(0.5f, 0.5f);
        parent.AnchoredPosition = new Vector2(200, 150);
        // Element takes a single anchor, so the upper anchor and the pivot are set afterwards.
        // Neither may alter the anchored position or the size delta already given.
        var child = UIBuilder.Element("child", parent.Transform, aMin, pos, delta);
        child.AnchorMax = aMax;
        child.Pivot = pivot;

        var w = child.WorldRect;
        Assert.Equal(expected.X, w.X, 3);
        Assert.Equal(expected.Y, w.Y, 3);
        Assert.Equal(expected.Width, w.Width, 3);
        Assert.Equal(expected.Height, w.Height, 3);
        // Axis 0 is the width and axis 1 the height.
        Assert.Equal(expected.Width, child.GetSizeWithCurrentAnchors(0), 3);
        Assert.Equal(expected.Height, child.GetSizeWithCurrentAnchors(1), 3);
    }

    [Fact]
    public void Size_with_current_anchors_follows_the_parent_and_can_be_set()
    {
        using var ui = new UIFixture();
        var parent = UIFixture.At(ui.Root, "parent", 0, 0, 400, 300);
        var child = UIBuilder.Fill("child", parent.Transform);
        child.SizeDelta = new Vector2(-20, 0);
        Assert.Equal(new Vector2(380, 300), child.Size);

        // The setter keeps the anchors and solves for the size delta: 200 - 400 = -200 and 100 -
        // 300 = -200.
        child.SetSizeWithCurrentAnchors(0, 200);
        child.SetSizeWithCurrentAnchors(1, 100);
        Assert.Equal(new Vector2(-200, -200), child.SizeDelta);

        // The stored delta stays while the parent grows, so the child becomes 600 - 200 by 500 -
        // 200.
        parent.SizeDelta = new Vector2(600, 500);
        Assert.Equal(new Vector2(400, 300), child.Size);

        // Not under a UI element: the parent size is zero, so the size is the size delta.
        var loose = new SceneObject("loose").AddComponent<UIRect>();
        loose.AnchorMin = Vector2.Zero;
        loose.AnchorMax = Vector2.One;
        loose.SizeDelta = new Vector2(30, 40);
        Assert.Equal(new Vector2(30, 40), loose.Size);
        // Only axes 0 and 1 exist.
        Assert.Throws<IndexOutOfRangeException>(() => loose.GetSizeWithCurrentAnchors(2));
    }

    /// <summary>
    /// Each offset is the distance of one corner from its anchor. With full stretch in 400 × 300,
    /// the lower corner lands at (10, 20) and the upper one at (400 - 30, 300 - 40) = (370, 260).
    /// Reading OffsetMin back after OffsetMax was set shows that the second write left the first
    /// corner in place.
    /// </summary>
    [Fact]
    public void Offsets_move_the_corners_and_keep_the_other_corner()
    {
        using var ui = new UIFixture();
        var parent = UIFixture.At(ui.Root, "parent", 0, 0, 400, 300);
        var child = UIBuilder.Fill("child", parent.Transform);
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        var w = child.WorldRect;
        Assert.Equal(Rect.MinMax(10, 20, 370, 260), w);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
    }

    [Fact]
    public void World_positions_are_canvas_pixels_and_a_moved_transform_moves_the_anchored_position()
    {
        using var ui = new UIFixture();
        var a = UIFixture.At(ui.Root, "a", 100, 50, 80, 40);
        // Changing the pivot keeps the anchored position, so (100, 50) now names the centre and
        // the rectangle runs from 60 to 140 and from 30 to 70.
        a.Pivot = new Vector2(0.5f, 0.5f);
        a.EnsureLayout();
        Assert.Equal(new Vector3(100, 50, 0), a.Transform.Position);
        Assert.Equal(Rect.MinMax(60, 30, 140, 70), a.WorldRect);

        // Writing the transform has to update the anchored position too, without a tick between
        // the write and the reads.
        a.Transform.Position = new Vector3(300, 200, 0);
        Assert.Equal(new Vector2(300, 200), a.AnchoredPosition);
        Assert.Equal(Rect.MinMax(260, 180, 340, 220), a.WorldRect);

        // A scaled parent scales the child's world rectangle about the parent's pivot.
        a.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = UIBuilder.Fill("child", a.Transform);
        // The 80 × 40 parent doubles to 160 × 80 around its pivot at (300, 200), and the stretched
        // child covers all of it.
        Assert.Equal(Rect.MinMax(220, 160, 380, 240), child.WorldRect);
    }

    /// <summary>
    /// The version numbers stand in for layout work: five idle frames must leave both alone, and
    /// one size change must raise RectVersion by exactly one. The first tick lets the initial
    /// layout settle before the numbers are taken.
    /// </summary>
    [Fact]
    public void Layout_is_not_recomputed_while_nothing_changes()
    {
        using var ui = new UIFixture();
        var a = UIFixture.At(ui.Root, "a", 0, 0, 80, 40);
        ui.Tick();
        var version = a.Transform.Version;
        var rectVersion = a.RectVersion;
        ui.Run(5);
        Assert.Equal(version, a.Transform.Version);
        Assert.Equal(rectVersion, a.RectVersion);

        a.SizeDelta = new Vector2(90, 40);
        ui.Tick();
        Assert.Equal(rectVersion + 1, a.RectVersion);
    }

    /// <summary>
    /// The expected values follow from a reference size of 1280 × 720: match 0 uses the width
    /// ratio, 1 the height ratio. The blend is geometric, not linear: ratios 1 and 2 at 0.5 give
    /// √2, about 1.414, rather than 1.5.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1920, 1080, 0f, 1.5f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1280, 1440, 0f, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1280, 1440, 1f, 2f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1280, 1440, 0.5f, 1.41421f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 1920, 1080, 0f, 1f)]
    public void Canvas_scaler_matches_width_height_or_a_blend(CanvasScaleMode mode, int w, int h, float match, float expected)
    {
        using var ui = new UIFixture();
        var obj = new SceneObject("scaled");
        obj.AddComponent<UIRect>();
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ScaleMode = mode;
        scaler.MatchWidthOrHeight = match;
        var canvas = obj.AddComponent<Canvas>();
        // The override has to be in place before the forced update, which computes the scale
        // without waiting for a frame.
        UICanvases.Current.ScreenSizeOverride = new Vector2(w, h);
        UICanvases.Current.ForceUpdateCanvases();

        Assert.Equal(expected, canvas.ScaleFactor, 3);
        // The canvas's own size is in scaled units: 1920 / 1.5 = 1280.
        Assert.Equal(w / expected, canvas.RectTransform.Size.X, 1);
        // The canvas covers the screen in pixels whatever its scale.
        Assert.Equal(Rect.MinMax(0, 0, w, h).Size, canvas.RectTransform.WorldRect.Size);
    }
}

public class CanvasScreenTests
{
    [Fact]
    public void A_root_canvas_follows_the_screen_and_stretched_children_follow_it()
    {
        using var ui = new UIFixture();
        var panel = UIBuilder.Fill("panel", ui.Root, 20f);
        ui.Tick();
        Assert.Equal(Rect.MinMax(20, 20, 1260, 700), panel.WorldRect);

        // The new screen size is picked up by the next tick. The 20-unit margins stay, so the far
        // corner moves to (780, 580).
        UICanvases.Current.ScreenSizeOverride = new Vector2(800, 600);
        ui.Tick();
        Assert.Equal(Rect.MinMax(20, 20, 780, 580), panel.WorldRect);
    }

    [Fact]
    public void A_mask_that_hides_its_graphic_still_clips_and_takes_hits()
    {
        using var ui = new UIFixture();
        var viewport = UIFixture.At(ui.Root, "viewport", 0, 0, 100, 100);
        viewport.SceneObject.AddComponent<RoundedBox>();
        // The hidden box leaves just the child in the draw list. The point (80, 80) lies outside
        // the 50 × 50 child, so only the viewport can take the hit.
        viewport.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        UIFixture.At(viewport.Transform, "child", 0, 0, 50, 50).SceneObject.AddComponent<RoundedBox>();

        Assert.Equal(1, ui.Draw().Count);
        Assert.Equal("viewport", UICanvases.Current.RaycastFirst(new Vector2(80, 80))!.Name);
    }
}

public class UIRectPlacementTests
{
    /// <summary>
    /// No tick is run: both setters must place the transform by themselves, and the 3D one also
    /// carries the depth.
    /// </summary>
    [Fact]
    public void Setting_the_anchored_position_moves_the_transform_at_once()
    {
        using var ui = new UIFixture();
        var a = UIFixture.At(ui.Root, "a", 0, 0, 10, 10);
        a.AnchoredPosition = new Vector2(120, 30);
        Assert.Equal(new Vector3(120, 30, 0), a.Transform.Position);
        a.AnchoredPosition3D = new Vector3(5, 6, 7);
        Assert.Equal(new Vector3(5, 6, 7), a.Transform.Position);
    }

    // An element anchored at the lower-left of the root canvas, not yet laid out, placed one way or another.
    // Columns: how it is placed, its expected world position after the first layout.
    public static TheoryData<string, Vector3> FirstLayoutCases => new()
    {
        { "local position written", new Vector3(740, 410, 3) },
        { "world position written", new Vector3(300, 200, 0) },
        { "built under the parent", new Vector3(0, 0, 0) },
        { "parented keeping local values", new Vector3(0, 0, 0) },
        { "parented keeping world placement", new Vector3(0, 0, 0) },
        { "parented after a world position was written", new Vector3(300, 200, 0) },
    };

    /// <summary>
    /// A position written before the UIRect is added must be dropped, and one written afterwards
    /// must survive the first layout. Parenting alone, whether it keeps local or world values, does
    /// not count as a written position, so the element goes to its anchored position, zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstLayoutCases))]
    public void The_first_layout_keeps_a_position_written_since_attachment_and_parenting_moves_nothing(string placement, Vector3 expected)
    {
        using var ui = new UIFixture();
        ui.Tick();
        var underParent = placement is "local position written" or "world position written" or "built under the parent";
        var obj = underParent ? new SceneObject("a", ui.Root) : new SceneObject("a");
        // Written before the UIRect exists, so 900 must not turn up in any expected result.
        obj.Transform.Position = new Vector3(900, 900, 0);
        var a = obj.AddComponent<UIRect>();
        // With anchors and pivot at zero, the anchored position, the world position and the
        // lower-left corner share the same x and y.
        a.AnchorMin = a.AnchorMax = a.Pivot = Vector2.Zero;
        a.SizeDelta = new Vector2(40, 20);
        // "built under the parent" matches no case on purpose: nothing is written after the
        // component is added.
        switch (placement)
        {
            // Local values count from the root canvas's pivot at the screen centre, so (100, 50)
            // becomes (640 + 100, 360 + 50) = (740, 410).
            case "local position written": obj.Transform.LocalPosition = new Vector3(100, 50, 3); break;
            case "world position written": obj.Transform.Position = new Vector3(300, 200, 0); break;
            case "parented keeping local values": obj.Transform.SetParent(ui.Root, false); break;
            case "parented keeping world placement": obj.Transform.SetParent(ui.Root, true); break;
            case "parented after a world position was written":
                obj.Transform.Position = new Vector3(300, 200, 0);
                obj.Transform.SetParent(ui.Root, true);
                break;
        }

        ui.Tick();

        Assert.Equal(expected, a.Transform.Position);
        Assert.Equal(new Vector2(expected.X, expected.Y), a.AnchoredPosition);
        Assert.Equal(Rect.MinMax(expected.X, expected.Y, expected.X + 40, expected.Y + 20), a.WorldRect);
        // A second frame must not move the element again.
        ui.Tick();
        Assert.Equal(expected, a.Transform.Position);
    }
}

public class UIRectBadInputTests
{
    /// <summary>
    /// One bad component refuses the whole vector: the finite 3 beside the NaN is not stored
    /// either. Each refused write logs its own warning naming the element.
    /// </summary>
    [Fact]
    public void A_non_finite_size_or_position_is_refused_with_a_warning()
    {
        using var ui = new UIFixture();
        var a = UIFixture.At(ui.Root, "a", 10, 10, 50, 50);
        a.SizeDelta = new Vector2(float.NaN, 3);
        a.AnchoredPosition = new Vector2(float.PositiveInfinity, 0);
        Assert.Equal(new Vector2(50, 50), a.SizeDelta);
        Assert.Equal(new Vector2(10, 10), a.AnchoredPosition);
        Assert.Equal(2, ui.Test.LogSink.Messages(LogLevel.Warning).Count(m => m.Contains("'a'") && m.Contains("not a finite value")));
    }
}
