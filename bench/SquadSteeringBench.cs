using System.Diagnostics;
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;
using Steer2D.Behaviors;

namespace Quarnfell.Bench;

/// <summary>
/// The squad's steering in a 20 × 12 hall with pillars: the shipped Hero1 walked round a loop by the stick, five
/// captains and ten troops following their slots, and thirty stand-ins for enemies carrying the same steering set
/// (follow, separation by radar, ray avoidance) after the hero. The frame with every vehicle and radar on, against the
/// same frame with them off: the difference is the steering's part.
/// </summary>
public static class SquadSteeringBench
{
    private static readonly string[] Captains = { "Captain1", "Captain2", "Captain3", "Captain1", "Captain2" };
    private static readonly string[] Troops = { "Troop1", "Troop2", "Troop3" };

    public static void Run()
    {
        var content = CatalogueBench.FindContent();
        if (content is null)
        {
            Console.WriteLine("steering: no content folder found above the benchmark; skipped");
            return;
        }
        var on = BenchScene.Faster(Measure(content, steering: true), Measure(content, steering: true));
        var off = BenchScene.Faster(Measure(content, steering: false), Measure(content, steering: false));
        const double target = 0.5;
        var part = on.Ms - off.Ms;
        Console.WriteLine($"steering: 45 vehicles: {on.Ms:0.0000} ms a frame with steering, {off.Ms:0.0000} ms without; " +
                          $"the steering's part {part:0.0000} ms (target under {target} ms, {target / Math.Max(part, 1e-6):0.0}× headroom), " +
                          $"{on.Bytes:0.##} bytes allocated per frame with steering, {off.Bytes:0.##} without (target 0)");
    }

    private static (double Ms, double Bytes) Measure(string content, bool steering)
    {
        using var runtime = BenchScene.Start(content);

        Objects.Build(() =>
        {
            var room = new SceneObject("Room");
            TileMap.Build(room, RoomLayout.LoadContent("crypt_hall_pillars"));
            return room;
        });
        var stick = Objects.Build(() => new SceneObject("Stick").AddComponent<Stick>());
        // Spawned before the controller below, which takes the hero as its _heroCharacter.
        var hero = Spawn<HeroCharacter>("Hero1", new Vector2(6f, 8f));
        Objects.Build(() =>
        {
            var run = new SceneObject("GamePlay").AddComponent<GamePlayQF>();
            run._heroCharacter = hero;
            run.GameChapter = new SceneObject("Chapter", run.Transform).AddComponent<QFChapter>();
            return run;
        });
        for (var i = 0; i < Captains.Length; i++) Spawn<CaptainCharacter>(Captains[i], new Vector2(4f + i % 3, 7f + i * 0.5f));
        for (var i = 0; i < 10; i++) Spawn<TroopCharacter>(Troops[i % 3], new Vector2(3f + i % 4, 6f + i * 0.4f));

        var data = ContentCatalogue.Current.Load<SteeringData>("SquadSteering").WaitForCompletion()!;
        Objects.Build(() =>
        {
            for (var i = 0; i < 30; i++)
            {
                var root = new SceneObject("StandIn" + i) { Layer = Layers.Character };
                root.Transform.Position = new Vector3(12f + i % 6, 3f + i / 6 * 1.2f, 0f);
                var body = root.AddComponent<RigidBody>();
                body.Kind = BodyKind.Dynamic;
                body.FreezeRotation = true;
                root.AddComponent<CircleCollider>(c => c.Radius = 0.3f);
                var brain = new SceneObject("Brain", root.Transform);
                // The vehicle goes on the child, while the body and collider sit on the root,
                // which is therefore passed in as well.
                var vehicle = SteeringBuilder.Build(brain, data, "SquadSteering", root.Transform)!;
                vehicle.CanMove = true;
                vehicle.Target = hero.Transform;
            }
            return 0;
        });
        runtime.Tick(1f / 60f);

        if (!steering)
        {
            // Only the components are switched off, after a first tick that both settings share.
            // Bodies, colliders and units remain, so the two runs differ just by the vehicles' and
            // radars' work.
            foreach (var v in Objects.FindAll<TickedVehicle2D>()) v.Enabled = false;
            foreach (var r in Objects.FindAll<Radar2D>()) r.Enabled = false;
        }

        // The hero walks a loop: the stick turns a little every frame.
        stick.BeginDrag(Vector2.Zero);
        var angle = 0f;
        void Frame()
        {
            // A full turn takes about 314 frames, a little over 5 s. The vector's length is the
            // stick's DragRadius throughout, so only its direction changes.
            angle += 0.02f;
            stick.Drag(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * stick.DragRadius);
            runtime.Tick(1f / 60f);
        }
        // Ten seconds of unmeasured play let the squad spread out behind the hero; the angle
        // carries on from there into the measured frames.
        for (var i = 0; i < 600; i++) Frame();
        return BenchScene.Steady(1200, Frame);
    }

    /// <summary>
    /// Goes from id to stats to prefab, so "Hero1" loads "Hero1Stats" and copies the prefab it
    /// refers to. The loads block until done. The id must exist and the prefab must carry a T,
    /// because null is not checked.
    /// </summary>
    private static T Spawn<T>(string id, Vector2 at) where T : CharacterBase
    {
        var stats = ContentCatalogue.Current.Load<CharacterStats>(id + "Stats").WaitForCompletion()!;
        var unit = Objects.Instantiate(stats.Prefab.LoadAssetAsync().WaitForCompletion()!);
        unit.Transform.Position = new Vector3(at, 0f);
        return unit.GetComponent<T>()!;
    }
}
