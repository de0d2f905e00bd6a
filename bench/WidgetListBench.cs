/*
 * Times a recycling list and a crowd of looping skeletons in two separate scenarios, each built on
 * its own Runtime that is disposed when its method ends. The list is driven twice along one scroll
 * path, first by setting its offset alone, then with a whole frame after each move, so the two
 * results can be compared. The skeleton scenario runs whole frames and counts callbacks. Setup
 * stays outside the measured lambdas.
 */
using System.Numerics;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.Bench;

/// <summary>
/// A recycling list of 10,000 models scrolled at full speed (every frame a new run of rows comes in), and 100 world
/// skeleton wrappers looping with completion callbacks.
/// </summary>
public static class WidgetListBench
{
    public sealed class Model : IScrollViewItemModel
    {
        public int Value;
    }

    public sealed class Row : ViewHolderComponent<Model>
    {
        public Label? Caption;
        public int Shown;
        /// <summary>
        /// Binding stores one integer, so the row itself adds no text or layout work to the
        /// measured cost of a rebind.
        /// </summary>
        public override void UpdateView(int index, Model model) => Shown = model.Value;
    }

    public sealed class Rows : BaseList<Model>;

    public static void Run()
    {
        ListScroll();
        SkeletonWrappers();
    }

    private static void ListScroll()
    {
        using var runtime = new Runtime();
        var canvas = UIBuilder.Canvas("Canvas");
        var rect = UIBuilder.Element("List", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 720));
        var viewport = UIBuilder.Fill("Viewport", rect.Transform);
        viewport.SceneObject.AddComponent<Mask>();
        var content = UIBuilder.Element("Content", viewport.Transform, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        var scroll = rect.SceneObject.AddComponent<ScrollView>(s => { s.Viewport = viewport; s.Content = content; });
        var template = new Template("Row", () =>
        {
            var root = new SceneObject("Row");
            root.AddComponent<UIRect>();
            root.AddComponent<RoundedBox>();
            root.AddComponent<Row>();
            return root;
        });
        var list = rect.SceneObject.AddComponent<Rows>(l =>
        {
            l.ScrollView = scroll;
            l.Parameters.ItemPrefab = template;
            l.Parameters.DefaultItemSize = 72f;
        });
        var models = new List<Model>(10_000);
        for (var i = 0; i < 10_000; i++) models.Add(new Model { Value = i });
        list.SetItems(models);
        // One frame passes between handing over the models and reading the list's lengths below,
        // and it is not part of either measurement.
        runtime.Tick(1f / 60f);

        // A fling: 720 px a frame, a whole viewport of new rows each frame, bouncing between the ends.
        var offset = 0f;
        var step = 720f;
        var max = list.ContentLength - list.ViewportLength;
        // No Tick runs here, so this counts only the work done inside the ContentOffset setter.
        // With rows of 72 px, a 720 px step moves ten rows.
        var rebind = Measure.Run(() =>
        {
            offset += step;
            // Turns back at either end without leaving the range: the step flips, and adding it
            // twice undoes the overshoot and moves one step back. At offset 0 going down, -720
            // becomes -720 + 1440 = 720.
            if (offset > max || offset < 0f) { step = -step; offset += 2 * step; }
            list.ContentOffset = offset;
        }, warmup: 2000, calls: 5000);
        Measure.Print($"recycling list of 10,000, a viewport of rows rebound a frame ({list.CreatedCellsCount} cells)", rebind, 100);

        // Offset and step are captured variables, so this run carries on from where the first one
        // stopped.
        var tick = Measure.Run(() =>
        {
            offset += step;
            if (offset > max || offset < 0f) { step = -step; offset += 2 * step; }
            list.ContentOffset = offset;
            runtime.Tick(1f / 60f);
        }, warmup: 500, calls: 2000);
        Measure.Print("frame loop with the list scrolling at full speed", tick);
    }

    private static void SkeletonWrappers()
    {
        using var runtime = new Runtime();
        var asset = SkeletonDataAsset.FromJson("loop", """
        { "name": "loop", "bones": [ { "name": "root" }, { "name": "arm", "parent": "root" } ],
          "slots": [ { "name": "body", "bone": "arm", "attachment": "box" } ],
          "skins": { "default": { "body": { "box": { "type": "rect", "width": 1, "height": 1 } } } },
          "animations": { "spin": { "duration": 0.25, "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.25, "angle": 90 } ] } } } } }
        """);
        var completions = 0;
        // One delegate serves all the wrappers, so they share the counter.
        Action onComplete = () => completions++;
        for (var i = 0; i < 100; i++)
        {
            var obj = new SceneObject("wrapper" + i);
            obj.AddComponent<WorldSkeleton>(s => s.SkeletonDataAsset = asset);
            obj.AddComponent<SpineAnimationWorldXW>().SetAnimation("spin", true, onComplete);
        }
        // The spin lasts 0.25 s, which is 15 ticks of 1/60 s. The printed completions include
        // those of the warm-up frames, as the counter is not reset.
        var tick = Measure.Run(() => runtime.Tick(1f / 60f), warmup: 2000, calls: 3000);
        Measure.Print($"frame loop, 100 looping skeleton wrappers with completion callbacks ({completions} completions)", tick);
    }
}
