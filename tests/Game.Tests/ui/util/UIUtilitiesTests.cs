/*
 * Checks the UIUtilities helpers against a test runtime: measuring and resizing rectangles,
 * placing them by a rect, fitting images, changing alpha, finding children and sliding panels in
 * and out. The tests build small scenes, call a helper and compare the result with numbers worked
 * out from anchors, pivot and size. Those that need screen or world coordinates first lay out a
 * root canvas through RootCanvas, and the two slide tests then advance the runtime so that the
 * tween can finish.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.ui;

public sealed class UIUtilitiesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test and every row of a theory, so no
    /// two cases share this runtime, and Dispose ends it after each one.
    /// </summary>
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The size goes in through SizeDelta, which equals the real size only while both anchors
    /// coincide. A test that stretches the anchors afterwards changes what the delta means.
    /// </summary>
    private static UIRect Element(string name, Transform? parent, Vector2 size)
    {
        var rect = new SceneObject(name, parent).AddComponent<UIRect>();
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A root canvas laid out for a reference resolution of 1920 × 1080, over a screen of the given pixels.</summary>
    private static Canvas RootCanvas(int screenWidth, int screenHeight)
    {
        // The override lives on the shared UICanvases.Current and must be in place before the
        // forced update below, which lays the canvas out from it.
        UICanvases.Current.ScreenSizeOverride = new Vector2(screenWidth, screenHeight);
        var obj = new SceneObject("Canvas");
        obj.AddComponent<UIRect>();
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        // A match of 1 lets the height alone set the scale: a screen 540 pixels high gives 540 /
        // 1080 = 0.5, and 540 / 0.5 is still 1080 units.
        scaler.MatchWidthOrHeight = 1f;
        var canvas = obj.AddComponent<Canvas>();
        // Lays the canvas out at once, so a test can read sizes and place children without running
        // a frame.
        UICanvases.Current.ForceUpdateCanvases();
        return canvas;
    }

    [Fact]
    public void Sizes_follow_the_current_anchors_and_setting_one_solves_for_the_size_delta()
    {
        var parent = Element("parent", null, new Vector2(400, 300));
        var child = new SceneObject("child", parent.Transform).AddComponent<UIRect>();
        // Stretched over the whole parent, the child measures the parent's size plus the delta:
        // 400 - 20 = 380 wide and 300 + 0 = 300 high.
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = new Vector2(-20, 0);

        Assert.Equal(new Size(380, 300), UIUtilities.GetSizeWithCurrentAnchors(child));
        Assert.Equal(new Vector2(400, 300), UIUtilities.GetParentSize(child));

        // The setter solves the same sum backwards: 200 - 400 = -200 and 100 - 300 = -200.
        UIUtilities.SetSizeWithCurrentAnchors(child, new Size(200, 100));
        Assert.Equal(new Vector2(-200, -200), child.SizeDelta);
        Assert.Equal(200f, UIUtilities.GetWidth(child.SceneObject));

        // Only the y delta may move, to 120 - 300 = -180; the x delta of -200 has to survive.
        UIUtilities.SetHeight(child, 120);
        Assert.Equal(new Vector2(-200, -180), child.SizeDelta);

        // Under a plain transform the parent size is zero: the size is the size delta.
        var plain = new SceneObject("plain");
        var loose = Element("loose", plain.Transform, new Vector2(70, 40));
        loose.AnchorMin = Vector2.Zero;
        loose.AnchorMax = Vector2.One;
        Assert.Equal(new Size(70, 40), UIUtilities.GetSize(loose));
    }

    [Fact]
    public void Measuring_an_object_without_a_rectangle_is_an_argument_error_and_a_bad_axis_an_index_error()
    {
        var plain = new SceneObject("plain");
        var error = Assert.Throws<ArgumentException>(() => UIUtilities.GetSize(plain));
        // The reported parameter name is pinned too, so changing it in the helper breaks this
        // test.
        Assert.Equal("rectTransform", error.ParamName);
        Assert.Throws<ArgumentException>(() => UIUtilities.GetWorldRect(plain));
        // The axes are 0 and 1, which makes 2 the first index out of range.
        Assert.Throws<IndexOutOfRangeException>(() => UIUtilities.GetSizeWithCurrentAnchors(Element("e", null, Vector2.One), 2));

        // Unlike the measuring helpers, these tolerate a missing rectangle: reading gives zero,
        // writing must not throw, and an unknown child is null.
        Assert.Equal(Vector2.Zero, UIUtilities.GetUIPosition(plain));
        UIUtilities.SetUIPosition(plain, 5, 5);
        Assert.Null(UIUtilities.GetChildByName(plain, "missing"));
    }

    [Fact]
    public void A_rectangle_placed_by_a_world_or_local_rect_covers_exactly_that_rect()
    {
        var canvas = RootCanvas(1920, 1080);
        var frame = Element("frame", canvas.Transform, new Vector2(400, 300));
        var highlight = Element("highlight", frame.Transform, new Vector2(10, 10));
        // An off-centre pivot with different x and y fractions, so a helper that ignored the pivot
        // or mixed up its axes would miss the rect.
        highlight.Pivot = new Vector2(0.25f, 0.75f);

        UIUtilities.SetWorldRect(highlight, new Rect(100, 200, 300, 150));
        Assert.Equal(new Rect(100, 200, 300, 150), UIUtilities.GetWorldRect(highlight));
        Assert.Equal(new Size(300, 150), UIUtilities.GetWorldSize(highlight));

        UIUtilities.SetLocalRect(highlight, new Rect(-50, -20, 80, 40));
        Assert.Equal(new Size(80, 40), UIUtilities.GetSize(highlight));
        // The local position is where the pivot lands inside the rect: -50 + 20 = -30 and -20 + 30
        // = 10.
        Assert.Equal(new Vector3(-50 + 80 * 0.25f, -20 + 40 * 0.75f, 0), highlight.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0f, 0f, 50f, 25f)]
    [InlineData(1f, 1f, -50f, -25f)]
    public void The_world_centre_of_a_rectangle_allows_for_its_pivot(float pivotX, float pivotY, float dx, float dy)
    {
        var rect = Element("panel", null, new Vector2(100, 50));
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.Transform.Position = new Vector3(300, 200, 0);

        // The centre lies (0.5 - pivot) × size away from the position: a pivot of 0 gives +50 and
        // +25, a pivot of 1 gives -50 and -25.
        Assert.Equal(new Vector2(300 + dx, 200 + dy), UIUtilities.GetWorldCenterPos(rect.SceneObject));
        // Without a rectangle the object's own position is the answer, with z dropped.
        Assert.Equal(new Vector2(7, 8), UIUtilities.GetWorldCenterPos(new SceneObject("plain") { Transform = { Position = new Vector3(7, 8, 9) } }));
    }

    [Theory]
    [InlineData("auto", 200, 100, 1f, 0.5f, 1f)]
    [InlineData("auto", 100, 200, 1f, 1f, 0.5f)]
    [InlineData("height", 200, 100, 1f, 0.5f, 1f)]
    [InlineData("height", 200, 100, -1f, -0.5f, 1f)]
    [InlineData("width", 100, 200, -1f, -1f, 0.5f)]
    public void Images_are_scaled_to_show_their_sprite_at_its_own_aspect(string fit, float width, float height, float startX, float scaleX, float scaleY)
    {
        var rect = Element("icon", null, new Vector2(width, height));
        var image = rect.SceneObject.AddComponent<Image>();
        // A square sprite makes the shorter side decide: in a 200 × 100 rectangle x shrinks to 100
        // / 200 = 0.5, and in a 100 × 200 one y does.
        image.Sprite = Sprite.Whole(new Texture("square", 64, 64));
        rect.Transform.LocalScale = new Vector3(startX, 1f, 3f);

        if (fit == "auto") UIUtilities.SetScaleAutoFixImage(image, 1f);
        else if (fit == "height") UIUtilities.SetScaleHeightFixImage(image, 1f);
        else UIUtilities.SetScaleWidthFixImage(image, 1f);

        // A mirrored image stays mirrored, as a start of -1 ends at -0.5 or -1, and the z scale of
        // 3 is left alone.
        Assert.Equal(new Vector3(scaleX, scaleY, 3f), rect.Transform.LocalScale);
    }

    [Fact]
    public void A_sprite_swapped_to_keep_its_size_is_rescaled_by_the_ratio_of_the_two_sprites()
    {
        var small = new Sprite(new Texture("small", 32, 64), new Rect(0, 0, 32, 64), new Vector2(0.5f, 0.5f));
        var big = new Sprite(new Texture("big", 128, 32), new Rect(0, 0, 128, 32), new Vector2(0.5f, 0.5f));
        var renderer = new SceneObject("icon").AddComponent<SpriteRenderer>(r => r.Sprite = small);
        renderer.Transform.LocalScale = new Vector3(-2f, 1f, 3f);
        var before = renderer.LocalSize * new Vector2(renderer.Transform.LocalScale.X, renderer.Transform.LocalScale.Y);

        UIUtilities.SetKeepSizeImage3D(renderer, big);

        Assert.Same(big, renderer.Sprite);
        // Each axis is multiplied by old size / new size: -2 × 32 / 128 = -0.5 and 1 × 64 / 32 =
        // 2. The sign of x and the z scale are kept.
        Assert.Equal(new Vector3(-0.5f, 2f, 3f), renderer.Transform.LocalScale);
        Assert.Equal(before, renderer.LocalSize * new Vector2(renderer.Transform.LocalScale.X, renderer.Transform.LocalScale.Y));
    }

    [Fact]
    public void The_ui_rotation_reads_the_z_angle_and_writes_the_x_angle()
    {
        var rect = Element("spark", null, Vector2.One);
        // The z angle is set first, so the later write to x can be seen to leave it at 45.
        UIUtilities.SetLocalRotationZ(rect, 45f);

        UIUtilities.SetRotationUI(rect, 30f);

        Assert.Equal(30f, UIUtilities.GetLocalRotationX(rect), 3);
        Assert.Equal(45f, UIUtilities.GetRotationUI(rect), 3);
    }

    [Fact]
    public void Alpha_changes_keep_the_colour_and_children_are_found_by_path()
    {
        var rect = Element("panel", null, Vector2.One);
        var box = rect.SceneObject.AddComponent<RoundedBox>();
        box.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var material = new Material("glow");
        material.Color = new Color(1f, 0.5f, 0.25f, 1f);

        var sprite = new SceneObject("pillar").AddComponent<SpriteRenderer>(r => r.Color = new Color(0.9f, 0.8f, 0.7f, 1f));

        // The colours have three different channels, so one that was lost or swapped would show up
        // in the comparisons.
        UIUtilities.SetAlpha(box, 0.3f);
        UIUtilities.SetAlpha(material, 0f);
        UIUtilities.SetAlpha(sprite, 0.5f);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), box.Color);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0f), material.Color);
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 0.5f), sprite.Color);

        var button = new SceneObject("Close", new SceneObject("Header", rect.Transform).Transform);
        // The lookup follows a slash-separated path from the panel. The bare name finds nothing,
        // because the button is a grandchild and deeper levels are not searched.
        Assert.Same(button, UIUtilities.GetChildByName(rect, "Header/Close"));
        Assert.Null(UIUtilities.GetChildByName(rect, "Close"));
    }

    [Theory]
    [InlineData(UITweenEntranceStart.Top, 0f, 540f + 50f + 200f)]
    [InlineData(UITweenEntranceStart.Bottom, 0f, -(540f + 50f + 200f))]
    [InlineData(UITweenEntranceStart.Left, -(960f + 150f + 200f), 0f)]
    [InlineData(UITweenEntranceStart.Right, 960f + 150f + 200f, 0f)]
    [InlineData((UITweenEntranceStart)9, -40f, -30f)]
    public void The_off_screen_point_is_measured_in_canvas_units_on_a_small_window(UITweenEntranceStart side, float dx, float dy)
    {
        // A window half the reference size: the canvas still measures 1920 × 1080 units, so half its height is 540, not 270 pixels.
        var canvas = RootCanvas(960, 540);
        // Half of this size, 150 or 50, goes into the distance together with half the canvas and a
        // further 200 units, so that the whole panel clears the edge.
        var panel = Element("panel", canvas.Transform, new Vector2(300, 100));
        panel.AnchoredPosition = new Vector2(40, 30);

        Assert.Equal(1080f, canvas.RectTransform.Size.Y, 3);
        var point = UIUtilities.GetSlideOffScreenPoint(panel, side);

        // The distance is added to the panel's place: for Top, y is 30 + 790 = 820 and x stays 40.
        // The undefined side 9 cancels the place out and gives (0, 0).
        Assert.Equal(40f + dx, point.X, 3);
        Assert.Equal(30f + dy, point.Y, 3);
    }

    [Fact]
    public void A_slide_in_starts_off_screen_and_ends_home_with_its_callbacks()
    {
        var canvas = RootCanvas(1920, 1080);
        var panel = Element("panel", canvas.Transform, new Vector2(300, 100));
        panel.AnchoredPosition = new Vector2(10, 20);
        var calls = new List<string>();

        UIUtilities.UITweenSlideInto(panel, UITweenEntranceStart.Left, () => calls.Add("start"), () => calls.Add("complete"));

        // The jump to the start happens inside the call, before any frame runs: 10 - 1310 = -1300,
        // with y unchanged.
        Assert.Equal(new Vector2(10 - (960 + 150 + 200), 20), panel.AnchoredPosition);
        // Half the width added to the centre gives the right edge, which must not reach past 0.
        Assert.False(panel.SceneObject.Transform.Position.X + 150 > 0, "the panel starts out of sight");
        _rt.Run(30);

        Assert.Equal(new[] { "start", "complete" }, calls);
        Assert.Equal(new Vector2(10, 20), panel.AnchoredPosition);
    }

    [Fact]
    public void A_slide_away_runs_its_completion_off_screen_then_returns_home()
    {
        var canvas = RootCanvas(1920, 1080);
        var panel = Element("panel", canvas.Transform, new Vector2(300, 100));
        panel.AnchoredPosition = new Vector2(10, 20);
        Vector2? seenAtCompletion = null;

        // The start callback is optional, so null is passed here.
        UIUtilities.UITweenSlideAway(panel, UITweenEntranceStart.Top, null, () =>
        {
            // The position is caught inside the callback, since by the end of the run the panel is
            // home again.
            seenAtCompletion = panel.AnchoredPosition;
            // Hiding the panel here must not keep it from being put back, as the next slide in
            // relies on its home position.
            panel.SceneObject.SetActive(false);
        });
        _rt.Run(30);

        // The top point is 20 + 540 + 50 + 200 = 810, with x unchanged.
        Assert.Equal(new Vector2(10, 20 + 540 + 50 + 200), seenAtCompletion);
        Assert.Equal(new Vector2(10, 20), panel.AnchoredPosition);
        Assert.False(panel.SceneObject.ActiveSelf);
    }
}
