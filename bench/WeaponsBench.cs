using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Scenes;

namespace Quarnfell.Bench;

/// <summary>
/// The shipped units with their shipped weapons: 20 archers (Troop2, a use every 0.8 s, so about 30 arrows in flight),
/// 10 cleavers (Troop3) and 10 swordsmen (Troop1), each aimed at one of 20 enemies (Enemy1) kept in place and alive.
/// The frame is measured with the trigger held and with it released, so the weapons' part is the difference.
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
        var idle = Measure1(content, shooting: false);
        Measure.Print("weapons frame, triggers released (baseline)", idle);
        var busy = Measure1(content, shooting: true);
        Measure.Print("weapons frame: 20 archers, 10 cleavers, 10 swordsmen attacking", busy);
        Measure.Print("weapons' part", new Measure.Result(busy.MicrosecondsPerCall - idle.MicrosecondsPerCall, busy.BytesPerCall - idle.BytesPerCall, busy.Calls), 300);
    }

    private static Measure.Result Measure1(string content, bool shooting)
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
        for (var i = 0; i < enemies.Length; i++) enemies[i] = Place("Enemy1", new Vector2(2f + (i % 2) * 3f, i * 1.6f));
        var attackers = new List<CharacterBase>();
        for (var i = 0; i < 20; i++) attackers.Add(Place("Troop2", new Vector2(-6f - (i % 2), i * 1.6f), enemies[i]));
        for (var i = 0; i < 10; i++) attackers.Add(Place("Troop3", new Vector2(3.5f, i * 3.2f + 0.8f), enemies[i * 2]));
        for (var i = 0; i < 10; i++) attackers.Add(Place("Troop1", new Vector2(3.5f, i * 3.2f + 2.4f), enemies[i * 2 + 1]));
        var all = new List<CharacterBase>(enemies);
        all.AddRange(attackers);
        new SceneObject("Keeper").AddComponent<Keeper>(k => k.Units = all.ToArray());
        runtime.Tick(1f / 60f);
        if (Environment.GetEnvironmentVariable("NOSOUND") is not null)
            foreach (var setup in Objects.FindAll<ProjectileQFSetup>(includeInactive: true)) setup.HitAudio = null;
        if (Environment.GetEnvironmentVariable("NOSKEL") is not null)
            foreach (var setup in Objects.FindAll<ProjectileQFSetup>(includeInactive: true)) { setup.idleAnimation = ""; setup.hitAnimation = ""; }
        foreach (var unit in attackers)
        {
            if (unit.CharID == "Troop2") unit.Weapon?.SetTimeSpeedUse(0.8f);
            if (Environment.GetEnvironmentVariable("NOSOUND") is not null && unit.Weapon is { } w) w._useSound = null;
            var only = Environment.GetEnvironmentVariable("WEAPONS_ONLY");
            if (shooting && (only is null || only == unit.CharID)) unit.WeaponHandle?.ShootStart();
        }
        return Measure.Run(() => runtime.Tick(1f / 60f), warmup: 600, calls: 3000);
    }

    private static CharacterBase Place(string id, Vector2 at, CharacterBase? target = null)
    {
        var root = Objects.Build(() =>
        {
            var o = UnitTemplates.Build(id);
            o.Transform.Position = new Vector3(at, 0f);
            return o;
        });
        var unit = root.GetComponent<CharacterBase>()!;
        if (target.Exists())
        {
            var actor = root.GetComponent<Actor>()!;
            var brain = root.AddComponent<Brain>();
            actor.Brain = brain;
            brain.Target = target.Transform;
        }
        return unit;
    }
}
