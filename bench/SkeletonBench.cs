/*
 * Measures 200 animated skeletons in three ways: the skeleton update alone, the collection of draw
 * items, and the whole frame loop. Run creates them once in a single runtime and reuses them for
 * all three, so each measurement continues from the poses left by the one before. FindContent
 * locates the content folder that holds the test skeleton.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Bench;

/// <summary>200 walking skeletons of 12 bones: the frame's skeleton update (animation, pose, world matrices) and their draw items.</summary>
public static class SkeletonBench
{
    public static void Run()
    {
        using var runtime = new Runtime();
        var asset = SkeletonDataAsset.FromContent(Path.Combine(FindContent(), "skeletons", "test-walker.json"));
        var skeletons = new WorldSkeleton[200];
        for (var i = 0; i < skeletons.Length; i++)
        {
            // Lays the skeletons out 20 to a row; number 45 stands at (5, 2).
            var obj = new SceneObject("walker" + i) { Transform = { Position = new Vector3(i % 20, i / 20, 0) } };
            skeletons[i] = obj.AddComponent<WorldSkeleton>(s =>
            {
                s.SkeletonDataAsset = asset;
                s.AnimationName = i % 3 == 0 ? "idle" : "walk";
                // Speeds run from 0.8 to 1.2 and every third skeleton idles, so the skeletons do
                // not all move in step.
                s.TimeScale = 0.8f + (i % 5) * 0.1f;
            });
            // An empty handler, so animation events have a subscriber to call; being static, it
            // captures nothing.
            skeletons[i].AnimationState!.Event += static (_, _) => { };
        }
        var bones = skeletons[0].Skeleton!.Bones.Length;

        var update = Measure.Run(() =>
        {
            // Called directly, outside Tick, so the figure holds skeleton work without the rest of
            // the frame.
            foreach (var s in skeletons) s.UpdateSkeleton(1f / 60f);
        }, warmup: 2000);
        Measure.Print($"skeleton update, {skeletons.Length} skeletons of {bones} bones", update, 1000);

        var frame = FrameDraw.Current;
        var draw = Measure.Run(frame.Collect, warmup: 2000);
        Measure.Print($"skeleton draw items, {skeletons.Length} skeletons ({frame.World.Count} items)", draw, 1000);

        var tick = Measure.Run(() => runtime.Tick(1f / 60f));
        Measure.Print($"frame loop with {skeletons.Length} skeletons (update in frame calls)", tick, 1000);
    }

    /// <summary>The repository's content folder, found above the benchmark's output folder.</summary>
    internal static string FindContent()
    {
        // Climbs from the output folder to the drive root and takes the nearest parent whose
        // content folder holds catalogue.json. It throws when there is none, so callers never get
        // null.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "catalogue.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/catalogue.json was not found above " + AppContext.BaseDirectory);
    }
}
