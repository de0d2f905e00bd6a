using System.Diagnostics;
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Bench;

/// <summary>
/// A 20 × 12 room with the shipped Hero1, five captains, ten troops and thirty enemies, all with their brains and
/// weapons, fighting without end (everyone's health is made too large to die): the steady frame, against the same
/// scene with every brain at rest. The difference is the brains' and weapons' part.
/// </summary>
public static class BattleBench
{
    private static readonly string[] Captains = { "Captain1", "Captain2", "Captain3", "Captain1", "Captain2" };
    private static readonly string[] Troops = { "Troop1", "Troop2", "Troop3" };
    private static readonly string[] Enemies = { "Enemy1", "Enemy2", "Enemy3" };
    private static readonly string[] ChapterOneEnemies = { "Enemy1", "Enemy2" };

    /// <summary>
    /// One whole frame of a chapter-1 hall (pillars) with the hero, five captains, ten troops and thirty rats and
    /// bone archers fighting without end: tick with its physics steps and brains, then the draw list built and sorted.
    /// </summary>
    public static void RunFrame()
    {
        var content = CatalogueBench.FindContent();
        if (content is null)
        {
            Console.WriteLine("battle-frame: no content folder found above the benchmark; skipped");
            return;
        }
        var frame = BenchScene.Faster(Measure(content, thinking: true, "crypt_hall_pillars", ChapterOneEnemies, draw: true),
                           Measure(content, thinking: true, "crypt_hall_pillars", ChapterOneEnemies, draw: true));
        const double target = 2.0;
        Console.WriteLine($"battle-frame: {frame.Ms:0.0000} ms CPU a frame (target under {target} ms, {target / frame.Ms:0.0}× the target's headroom), " +
                          $"{frame.Bytes:0.##} bytes allocated per frame (target 0)");
    }

    public static void Run()
    {
        var content = CatalogueBench.FindContent();
        if (content is null)
        {
            Console.WriteLine("battle: no content folder found above the benchmark; skipped");
            return;
        }
        // Each scene is measured twice and the faster kept, so the first one does not pay the warm-up alone.
        var resting = BenchScene.Faster(Measure(content, thinking: false), Measure(content, thinking: false));
        var fighting = BenchScene.Faster(Measure(content, thinking: true), Measure(content, thinking: true));
        Console.WriteLine($"battle: 46 units at rest: {resting.Ms:0.0000} ms, {resting.Bytes:0.##} bytes allocated per frame");
        Console.WriteLine($"battle: 46 units fighting with brains and weapons: {fighting.Ms:0.0000} ms, {fighting.Bytes:0.##} bytes allocated per frame");
        Console.WriteLine($"battle: the brains' and weapons' part (the difference): {fighting.Ms - resting.Ms:0.0000} ms (target under 1 ms), " +
                          $"{fighting.Bytes - resting.Bytes:0.##} bytes allocated per frame");
    }

    private static (double Ms, double Bytes) Measure(string content, bool thinking, string? hall = null, string[]? enemies = null, bool draw = false)
    {
        enemies ??= Enemies;
        using var runtime = BenchScene.Start(content);

        Objects.Build(() =>
        {
            var room = new SceneObject("Room");
            TileMap.Build(room, hall is null ? RoomLayout.BareWalled("Room") : RoomLayout.LoadContent(hall));
            return room;
        });
        var hero = Spawn<HeroCharacter>("Hero1", new Vector2(4f, 6f));
        Objects.Build(() =>
        {
            var run = new SceneObject("GamePlay").AddComponent<GamePlayQF>();
            run._heroCharacter = hero;
            run.GameChapter = new SceneObject("Chapter", run.Transform).AddComponent<QFChapter>();
            return run;
        });
        var units = new List<CharacterBase> { hero };
        for (var i = 0; i < Captains.Length; i++) units.Add(Spawn<CaptainCharacter>(Captains[i], new Vector2(2f + i % 3, 3f + i)));
        for (var i = 0; i < 10; i++) units.Add(Spawn<TroopCharacter>(Troops[i % 3], new Vector2(1.5f + i % 4, 2f + i * 0.8f)));
        for (var i = 0; i < 30; i++) units.Add(Spawn<EnemyCharacter>(enemies[i % enemies.Length], new Vector2(11f + i % 7, 1.5f + i / 7 * 2f)));
        if (draw) new SceneObject("Battle View").AddComponent<BattleView>();
        runtime.Tick(1f / 60f);
        foreach (var unit in units)
        {
            var health = unit.Health!;
            health.MaximumHealth = health.InitialHealth = 1e9f;
            health.SetHealth(1e9f);
            if (!thinking && unit.Brain is { } brain) brain.BrainActive = false;
        }
        void Frame()
        {
            runtime.Tick(1f / 60f);
            if (draw) FrameDraw.Current.Collect();
        }
        for (var i = 0; i < 600; i++) Frame();
        return BenchScene.Steady(1200, Frame);
    }

    private static T Spawn<T>(string id, Vector2 at) where T : CharacterBase
    {
        var stats = ContentCatalogue.Current.Load<CharacterStats>(id + "Stats").WaitForCompletion()!;
        var unit = Objects.Instantiate(stats.Prefab.LoadAssetAsync().WaitForCompletion()!);
        unit.Transform.Position = new Vector3(at, 0f);
        return unit.GetComponent<T>()!;
    }
}
