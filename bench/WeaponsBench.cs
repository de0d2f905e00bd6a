using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Scenes;

namespace Quarnfell.Bench;

/// <summary>
/// The shipped units with their shipped weapons: 20 archers (Troop2, a use every 0.8 s, so about 30 arrows in flight),
/// 10 cleavers (Troop3) and 10 swordsmen (Troop1), each striking one of 20 enemies (Enemy1) kept in place and alive.
/// The frame is measured with the triggers held and released, so the weapons' part is the difference; a third run
/// leaves out the sounds and the arrows' skeleton animations, which allocate in the audio backend (a voice a play)
/// and the skeleton runtime (an entry an animation set), to show what the weapons themselves allocate.
/// </summary>
public static class WeaponsBench
{
    private sealed class Keeper : Component
    {
        public CharacterBase[] Units = Array.Empty<CharacterBase>();
        private Vector3[] _homes = Array.Empty<Vector3>();

        protected override void OnStarted()
        {
            _homes = new Vector3[Units.Length];
            for (var i = 0; i < Units.Length; i++) _homes[i] = Units[i].Transform.Position;
        }

        protected override void OnFrame()
        {
            for (var i = 0; i < Units.Length; i++)
            {
                var unit = Units[i];
                if (unit.Health is { } health && health.CurrentHealth < 1000f) health.SetHealth(100000f);
                // Pushed units are put back, so every weapon keeps finding its target in reach.
                unit.Transform.Position = _homes[i];
            }
        }
    }

    public static void Run()
    {
        var content = CatalogueBench.FindContent();
        if (content is null)
        {
            Console.WriteLine("weapons: no content folder found above the benchmark; skipped");
            return;
        }
        Log.ClearSinks();
        // Warmed once first, so no measured run pays the first-use costs.
        Measure1(content, shooting: true, quiet: false, out _);
        var idle = Measure1(content, shooting: false, quiet: false, out _);
        Measure.Print("weapons frame, triggers released (baseline)", idle);
        var busy = Measure1(content, shooting: true, quiet: false, out var hits);
        Console.WriteLine($"  {hits} hits over {busy.Calls} frames");
        Measure.Print("weapons frame: 20 archers, 10 cleavers, 10 swordsmen attacking", busy);
        Measure.Print("weapons' part", Minus(busy, idle), 300);
        var quiet = Measure1(content, shooting: true, quiet: true, out _);
        Measure.Print("weapons' part without sounds and arrow animations", Minus(quiet, idle), 300);
    }

    private static Measure.Result Minus(Measure.Result a, Measure.Result b) =>
        new(a.MicrosecondsPerCall - b.MicrosecondsPerCall, a.BytesPerCall - b.BytesPerCall, a.Calls);

    private static int _hits;

    private static void CountHit() => _hits++;

    private static Measure.Result Measure1(string content, bool shooting, bool quiet, out int hits)
    {
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content });
        GameDataManager.ResetState();
        AssetRegistry.Current.Add(new GameConstant());
        AssetRegistry.Current.Add(new GameConfig { isDev = false });
        GameDataManager.State.UserEconomyData = new UserEconomyData();
        GameCatalogues.Load(ContentCatalogue.Current);
        UnitTemplates.Register(TemplateLibrary.Current);
        _ = PhysicsWorld.Current;

        var enemies = new CharacterBase[20];
        var attackers = new List<CharacterBase>();
        for (var i = 0; i < enemies.Length; i++)
        {
            var y = i * 1.6f;
            enemies[i] = Place("Enemy1", new Vector2(3f, y));
            enemies[i].Health!.Hit += CountHit;
            attackers.Add(Place("Troop2", new Vector2(-5f, y), enemies[i]));
            attackers.Add(i % 2 == 0 ? Place("Troop3", new Vector2(4f, y), enemies[i]) : Place("Troop1", new Vector2(2f, y), enemies[i]));
        }
        var all = new List<CharacterBase>(enemies);
        all.AddRange(attackers);
        new SceneObject("Keeper").AddComponent<Keeper>(k => k.Units = all.ToArray());
        runtime.Tick(1f / 60f);
        foreach (var unit in attackers)
        {
            if (unit.CharID == "Troop2") unit.Weapon?.SetTimeSpeedUse(0.8f);
            if (quiet && unit.Weapon is { } weapon) weapon._useSound = null;
        }
        if (quiet)
            foreach (var setup in Objects.FindAll<ProjectileQFSetup>(includeInactive: true))
            {
                setup.HitAudio = null;
                setup.idleAnimation = string.Empty;
                setup.hitAnimation = string.Empty;
            }
        if (shooting)
            foreach (var unit in attackers) unit.WeaponHandle?.ShootStart();
        _hits = 0;
        var result = Measure.Run(() => runtime.Tick(1f / 60f), warmup: 600, calls: 3000);
        hits = _hits;
        return result;
    }

    private static CharacterBase Place(string id, Vector2 at, CharacterBase? target = null)
    {
        var root = Objects.Build(() =>
        {
            var o = UnitTemplates.Build(id);
            o.Transform.Position = new Vector3(at, 0f);
            // Triggers are pressed by hand here: the shipped brain is taken out.
            if (o.Transform.Find(BrainBuilder.BrainObjectName) is { } shipped)
            {
                Objects.DestroyNow(shipped.Owner);
                o.GetComponent<Actor>()!.Brain = null;
            }
            return o;
        });
        if (target.Exists())
        {
            var brain = root.AddComponent<Brain>();
            root.GetComponent<Actor>()!.Brain = brain;
            brain.Target = target.Transform;
        }
        return root.GetComponent<CharacterBase>()!;
    }
}
