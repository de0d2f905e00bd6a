/*
 * Checks a skeleton drawn inside the UI: where its slots land in pixels, how tints combine, which
 * clock drives it and what its native size is. Each test gets its own UIFixture, builds a
 * rectangle with a UISkeleton on it, then either draws the canvas and reads the draw list or runs
 * frames and reads the animation state. Expected pixels follow from the fixture skeleton's units
 * at 100 pixels each.
 */
using System.Numerics;
using Quarnfell.Engine.Tests.UI;
using Quarnfell.Engine.UI;

namespace Quarnfell.Engine.Tests.Skeletal;

public sealed class UISkeletonTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Places a 200 by 300 rectangle with a centred pivot, so the skeleton's origin equals the
    /// rectangle's centre. Looping is off, so "once" completes a single time; with no animation
    /// name the bones keep their setup pose.
    /// </summary>
    private (UIRect Rect, UISkeleton Skeleton) Make(string? animation = null)
    {
        var rect = UIFixture.At(_ui.Root, "chest", 100, 100, 200, 300);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var skeleton = rect.SceneObject.AddComponent<UISkeleton>(s =>
        {
            s.SkeletonDataAsset = SkeletonDataAsset.FromJson("fixture", SkeletonFixtures.Json);
            s.AnimationName = animation;
            s.Loop = false;
        });
        return (rect, skeleton);
    }

    [Fact]
    public void Draws_its_slots_in_canvas_pixels_from_the_rectangles_pivot()
    {
        var (rect, _) = Make();
        var screen = _ui.Draw();
        var origin = rect.WorldRect.Center;

        // Keeps just the two kinds the fixture's attachments produce, so the indexes below are
        // slot order: "base" first, then "hand".
        var items = Enumerable.Range(0, screen.Count).Select(i => screen[i]).Where(i => i.Kind is DrawKind.Rect or DrawKind.Polygon).ToList();
        Assert.Equal(2, items.Count);
        Assert.Equal(DrawKind.Rect, items[0].Kind);
        Assert.Equal(DrawSpace.Screen, items[0].Space);
        Assert.Equal(origin, items[0].Position);
        // The box is 2 by 1 units, which gives 200 by 100 pixels.
        Assert.Equal(new Vector2(200, 100), items[0].Size);
        Assert.Equal(Color.Red, items[0].Color);
        // The arm bone stands one unit (100 pixels) to the right, turned 90°: the triangle's (1, 0) corner is above it.
        Assert.True(Vector2.Distance(origin + new Vector2(100, 100), items[1].Points![1]) < 1e-3f);
    }

    [Fact]
    public void Its_colour_and_the_canvas_groups_alpha_multiply_every_slot()
    {
        var (rect, skeleton) = Make();
        skeleton.Color = new Color(1, 1, 1, 0.5f);
        rect.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var screen = _ui.Draw();
        var box = Enumerable.Range(0, screen.Count).Select(i => screen[i]).First(i => i.Kind == DrawKind.Rect);
        // The slot's own alpha is 1, so 1 × 0.5 × 0.5 = 0.25; leaving out either factor would give
        // 0.5.
        Assert.Equal(0.25f, box.Color.A, 4);
    }

    [Fact]
    public void Animates_on_game_time_or_on_real_time_while_the_game_is_paused()
    {
        var (_, skeleton) = Make("once");
        var completes = 0;
        skeleton.AnimationState!.Complete += _ => completes++;
        // Sixty frames make up the 1 s length of "once", just enough for one completion.
        _ui.Run(60);
        Assert.Equal(1, completes);

        // With game time stopped, a fresh entry on track 0 must stay at 0. Only after UseRealTime
        // is set do the next 30 frames move it, to 0.5 s.
        GameTime.TimeScale = 0f;
        var entry = skeleton.AnimationState.SetAnimation(0, "once", false)!;
        _ui.Run(30);
        Assert.Equal(0.0, entry.TrackTime);
        skeleton.UseRealTime = true;
        _ui.Run(30);
        Assert.Equal(0.5, entry.TrackTime, 3);
    }

    [Fact]
    public void Native_size_is_the_skeletons_authored_size_in_pixels()
    {
        // Starts at 10 by 10, so the sizes asserted below can only come from SetNativeSize.
        var rect = UIFixture.At(_ui.Root, "walker", 0, 0, 10, 10);
        var skeleton = rect.SceneObject.AddComponent<UISkeleton>(s =>
            s.SkeletonDataAsset = SkeletonDataAsset.FromContent(Path.Combine(SkeletonFixtures.ContentRoot, "skeletons", "test-walker.json")));
        skeleton.SetNativeSize();
        Assert.Equal(160f, rect.SizeDelta.X, 3);
        Assert.Equal(240f, rect.SizeDelta.Y, 3);
    }
}
