/*
 * Tests the static UIHelper methods for sprite sizing, the grey material and scroll positions,
 * along with the Countdowner timer. Each test builds its own small scene objects in a fresh
 * runtime. The scroll tests share Scroller, which lays out a view, a content and a target at a
 * known offset, so that expected positions can be worked out by hand. Normalized positions run
 * from 1 at the top to 0 at the bottom when vertical, and from 0 at the left to 1 at the right
 * when horizontal.
 */
using System.Numerics;
using Lumbrel.Base.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.dormant;

public class UIHelperTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private static Sprite SpriteOf(int w, int h) => new(new Texture("t", w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// The smaller of the two ratios sets the scale. A 200 × 100 sprite in a 100 × 100 box has
    /// ratios 0.5 and 1, so it becomes 100 × 50.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 100f, 50f)]
    [InlineData(100, 200, 50f, 100f)]
    public void SetPerfectSize_fits_the_sprite_along_its_tighter_side(int w, int h, float expectedX, float expectedY)
    {
        var image = new SceneObject("Image").AddComponent<Image>();
        image.Sprite = SpriteOf(w, h);
        // The anchors start apart because SizeDelta is then only an offset from the stretched
        // size. They must end up equal for SizeDelta to be the real size.
        image.RectTransform.AnchorMin = new Vector2(0.2f, 0.2f);
        image.RectTransform.AnchorMax = new Vector2(0.8f, 0.8f);
        UIHelper.SetPerfectSize(image, new Vector2(100, 100));
        Assert.Equal(new Vector2(expectedX, expectedY), image.RectTransform.SizeDelta);
        Assert.Equal(image.RectTransform.AnchorMin, image.RectTransform.AnchorMax);
    }

    [Fact]
    public void The_grey_material_is_loaded_once_and_kept()
    {
        var a = new SceneObject("A").AddComponent<Image>();
        var b = new SceneObject("B").AddComponent<Image>();
        UIHelper.SetGray(a, true, false);
        var first = a.Material;
        // Read after the first grey request, which may load the material, so that any later lookup
        // shows up as a difference.
        var loads = BuiltInResources.Current.AssetLoads;
        UIHelper.SetGray(b, true, false);
        UIHelper.SetGray(a, true, false);
        Assert.NotNull(first);
        Assert.Same(first, b.Material);
        // Kept: the later requests look nothing up.
        Assert.Equal(loads, BuiltInResources.Current.AssetLoads);
        // The third argument selects another material, so the kept one must not be handed out for
        // both.
        UIHelper.SetGray(b, true, true);
        Assert.NotSame(first, b.Material);
    }

    /// <summary>A 100 × 100 view over a 300-long content, scrolled to its start; a 20 × 20 target inside the content.</summary>
    private (ScrollView view, UIRect target) Scroller(bool vertical, Vector2 targetInView)
    {
        var view = new SceneObject("View").AddComponent<ScrollView>();
        var viewRect = UIRects.Ensure(view.SceneObject);
        viewRect.SizeDelta = new Vector2(100, 100);
        var content = UIRects.Ensure(new SceneObject("Content", view.Transform));
        // Anchors and pivot sit on the edge where scrolling starts, the top or the left, so a
        // content at position zero is at its start and its extra 200 units run down or to the
        // right.
        if (vertical)
        {
            content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
            content.SizeDelta = new Vector2(100, 300);
        }
        else
        {
            content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 0.5f);
            content.SizeDelta = new Vector2(300, 100);
        }
        view.Content = content;
        view.Horizontal = !vertical;
        view.Vertical = vertical;
        var target = UIRects.Ensure(new SceneObject("Target", content.Transform));
        target.SizeDelta = new Vector2(20, 20);
        // Anchored to the content's centre, so the wanted place in the view must be converted by
        // taking away where that centre lies: 150 from the content's edge against 50 for the
        // view's, hence 100 apart.
        target.AnchorMin = target.AnchorMax = new Vector2(0.5f, 0.5f);
        // The content's centre sits at (0, -100) of the view when vertical, (100, 0) when horizontal.
        target.AnchoredPosition = vertical ? targetInView - new Vector2(0, -100) : targetInView - new Vector2(100, 0);
        return (view, target);
    }

    [Fact]
    public void Scroll_positions_centre_their_target()
    {
        // The target is already in the middle of the view, so the current position comes back
        // unchanged.
        var (centred, t1) = Scroller(vertical: true, targetInView: Vector2.Zero);
        Assert.Equal(centred.VerticalNormalizedPosition, UIHelper.GetVerticalNormalizedPositionAt(centred, t1), 4);

        // The target is 100 below the view's centre and the content can move 300 - 100 = 200, so
        // the position drops by 100 / 200 from 1 to 0.5.
        var (low, t2) = Scroller(vertical: true, targetInView: new Vector2(0, -100));
        Assert.Equal(1f, low.VerticalNormalizedPosition, 4);
        Assert.Equal(0.5f, UIHelper.GetVerticalNormalizedPositionAt(low, t2), 4);

        // The horizontal axis counts up from 0, so the same 100 / 200 is added instead of taken
        // away.
        var (wide, t3) = Scroller(vertical: false, targetInView: new Vector2(100, 0));
        Assert.Equal(0f, wide.HorizontalNormalizedPosition, 4);
        Assert.Equal(0.5f, UIHelper.GetHorizotalNormalizedPositionAt(wide, t3), 4);
    }

    [Fact]
    public void A_content_as_long_as_its_view_gives_no_scroll_distance_and_a_bad_axis_is_refused()
    {
        var (view, _) = Scroller(vertical: true, targetInView: Vector2.Zero);
        // With content and view both 100 long there is nothing to scroll, and dividing by that
        // zero range must be avoided. The axis is still checked, so 3 throws even here.
        view.Content!.SizeDelta = new Vector2(100, 100);
        Assert.Equal(0f, UIHelper.NormalizeScrollDistance(view, 1, 30f));
        Assert.Equal(0f, UIHelper.NormalizeScrollDistance(view, 2, 30f));
        Assert.Throws<ArgumentOutOfRangeException>(() => UIHelper.NormalizeScrollDistance(view, 3, 30f));
    }

    [Fact]
    public void Countdowner_ends_below_zero_and_stops_at_minus_one()
    {
        var c = new Countdowner();
        c.StartCountdown(1f);
        // The steps go 1, 0.4, -0.2. Having passed zero the timer is out, and the third step no
        // longer changes it.
        c.Countdowning(0.6f);
        c.Countdowning(0.6f);
        Assert.Equal(-0.2f, c.Countdown, 5);
        Assert.True(c.IsTimeOut());
        c.Countdowning(0.6f);
        Assert.Equal(-0.2f, c.Countdown, 5);
        // Stop sets exactly -1, which tells a stopped timer from one that ran out at -0.2.
        c.Stop();
        Assert.Equal(-1f, c.Countdown);
        Assert.False(c.IsCountdowning());
    }
}
