/*
 * Times units made from the shipped templates in two scenes, each with its own runtime. WaveSetUp
 * repeatedly makes a wave, times its creation together with its first tick, and destroys it again.
 * Coins scatters coins in a scene from CoinScene, then measures them through Window in two phases,
 * first bouncing and then chasing the hero. The second phase depends on the runtime's clock having
 * passed the end of the bounce.
 */
using System.Diagnostics;
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Bench;

/// <summary>
/// Units from the shipped templates: twelve enemies instantiated and set up in one frame (a room's wave), and forty
/// coins bouncing and then flying to a hero that keeps running away (their steady frames, none made meanwhile).
/// </summary>
public static class UnitsBench
{
    public static void Run()
    {
        var content = CatalogueBench.FindContent();
        if (content is null)
        {
            Console.WriteLine("units: no content folder found above the benchmark; skipped");
            return;
        }
        WaveSetUp(content);
        Coins(content);
    }

    private static void WaveSetUp(string content)
    {
        using var runtime = BenchScene.Start(content);
        // As a room spawns them: copies of the loaded template's prototype.
        var prototype = TemplatePrototypes.Of(ContentCatalogue.Current.Load<Template>("Enemy1Template").WaitForCompletion())!;
        var times = new List<double>();
        long bytes = 0;
        for (var wave = 0; wave < 60; wave++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            var made = new SceneObject[12];
            for (var i = 0; i < made.Length; i++)
            {
                made[i] = Objects.Instantiate(prototype);
                made[i].Transform.Position = new Vector3(2f + i, 6f, 0f);
            }
            // Inside the timed span, so the work the new units do in their first frame counts as
            // part of their set-up.
            runtime.Tick(1f / 60f);
            watch.Stop();
            // The first ten waves are warm-up, which leaves 50 samples.
            if (wave >= 10)
            {
                times.Add(watch.Elapsed.TotalMilliseconds);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // Clears the wave and ticks once more before the next begins, outside both the time
            // and the byte count, so waves do not pile up.
            foreach (var unit in made) Objects.Destroy(unit);
            runtime.Tick(1f / 60f);
        }
        times.Sort();
        // After the sort the median is element 25 of 50, the upper of the middle two, and the last
        // element is the worst.
        Console.WriteLine($"units: 12 shipped Enemy1 instantiated and set up in one frame: median {times[times.Count / 2]:0.000} ms, " +
                          $"worst {times[^1]:0.000} ms (target under 3 ms), {bytes / (double)times.Count / 1024:0.#} KB allocated per wave");
    }

    private static void Coins(string content)
    {
        using var runtime = CoinScene(content, out var hero);
        var coin = ContentCatalogue.Current.Load<Template>("GoldCoinTemplate").WaitForCompletion()!;
        // The factors 7 and 3 spread the coins over 18 columns and 10 rows with no two on one
        // spot: coin 5 lands at (18, 6).
        for (var i = 0; i < 40; i++) Objects.Instantiate(coin).Transform.Position = new Vector3(1f + i * 7 % 18, 1f + i * 3 % 10, 0f);
        runtime.Tick(1f / 60f);
        runtime.Tick(1f / 60f);
        // With the two ticks above this makes ten frames of set-up; the 40 that follow bring the
        // total to about 0.83 s, still inside the 1 s bounce.
        for (var i = 0; i < 8; i++) runtime.Tick(1f / 60f);
        // Bouncing: steady frames while the tweens run (up and back down take 1 s).
        var bounce = Window(runtime, hero, 40, moveHero: false);
        while (runtime.Time < 2.1) runtime.Tick(1f / 60f);
        // Flying: the hero runs away a little slower than the coins, so they keep flying for the whole window.
        hero.Position = new Vector3(100f, 6f, 0f);
        runtime.Tick(1f / 60f);
        // The hero covers 1500 × 0.325, or 487.5 units, during this window, starting from x 100.
        var fly = Window(runtime, hero, 1500, moveHero: true);
        Console.WriteLine($"units: 40 coins bouncing: {bounce.Ms:0.0000} ms, {bounce.Bytes:0.##} bytes allocated per frame");
        Console.WriteLine($"units: 40 coins flying to the hero: {fly.Ms:0.0000} ms, {fly.Bytes:0.##} bytes allocated per frame ({Objects.FindAll<GoldCoin>().Count} still flying)");
    }

    private static (double Ms, double Bytes) Window(Runtime runtime, Transform hero, int frames, bool moveHero)
    {
        return BenchScene.Steady(frames, () =>
        {
            // Moved before the tick, so the coins chase the hero's new position in the same frame:
            // 19.5 units a second, 0.325 a frame.
            if (moveHero) hero.Position += new Vector3(19.5f / 60f, 0f, 0f);
            runtime.Tick(1f / 60f);
        }, collectFirst: false);
    }

    /// <summary>
    /// The caller owns the returned runtime and must dispose it. The hero is copied from its
    /// template and handed to a controller with an empty chapter, so no level is loaded.
    /// </summary>
    private static Runtime CoinScene(string content, out Transform hero)
    {
        var runtime = BenchScene.Start(content);
        var heroTemplate = ContentCatalogue.Current.Load<Template>("Hero1Template").WaitForCompletion()!;
        var heroUnit = Objects.Instantiate(heroTemplate).GetComponent<HeroCharacter>()!;
        Objects.Build(() =>
        {
            var run = new SceneObject("Run");
            var controller = run.AddComponent<GamePlayQF>();
            controller._heroCharacter = heroUnit;
            controller.GameChapter = new SceneObject("Chapter", run.Transform).AddComponent<QFChapter>();
            return run;
        });
        hero = heroUnit.Transform;
        return runtime;
    }
}
