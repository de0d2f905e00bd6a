using System.Numerics;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Game.Tests.ui.hud;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using RL = Raylib_cs.Raylib;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>
/// The spells in a real window: the boss's Gravefall (three red warning discs blink on the floor of its hall around
/// it), its raised grunts in purple smoke, the hero's cracked shield and ground slam.
/// Set QUARNFELL_KEEP_SPELL_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class BossSpellPictureTests
{
    public const string BossRooms = """
        {"name": "BossSpellRooms", "prisonPool": ["Troop1"], "prisonRescueGold": [10, 10],
         "floors": [{"rooms": [
           {"cell": [0, 0], "type": "start", "layout": "crypt_start"},
           {"cell": [1, 0], "type": "end", "layout": "crypt_boss_hall", "spawnScore": 0, "waves": 1, "monsters": ["Enemy1", "Enemy2"], "boss": ["Boss1"]}]}]}
        """;

    private static readonly int Seed = int.TryParse(Environment.GetEnvironmentVariable("QUARNFELL_SPELL_SEED"), out var s) ? s : 3;

    [WindowFact]
    public void Gravefall_shows_three_red_warning_discs_around_the_boss()
    {
        using var f = new RunSceneFixture(BossRooms);
        var (hall, hero, boss, _) = EnterBossHall(f, settle: 0.5f);
        var gravefall = boss.GetComponentsInChildren<SpellSkillAbility>(includeInactive: true).Single(s => s.Name == "Gravefall");
        // Keep the random points inside the view around the hall's centre.
        gravefall.MarginBound = 5f;
        f.RunFor(0.3f);

        // The boss may have cast already; the picture starts from a clean floor.
        foreach (var cast in Gravefalls()) Objects.DestroyNow(cast.SceneObject);
        gravefall.ResetAbility();

        using var host = new WindowHost(f.Runtime, new WindowSettings { Hidden = true, Width = 1280, Height = 720 });
        host.Open();
        var before = Capture(host, f.Runtime, "before");
        // A fixed draw keeps the three discs apart and off the boss, so each reads as its own blob.
        f.Runtime.Random.Reseed(Seed);
        gravefall.StartAbility();
        for (var i = 0; i < 8; i++) f.Tick(0.05f);
        var warning = Capture(host, f.Runtime, "warning");
        try
        {
            var spells = Gravefalls();
            Assert.Equal(3, spells.Count);
            Assert.All(spells, s => Assert.Equal(SpellStateEnum.WARNING, s.SpellState));
            // The boss's red coat is one blob in both pictures; the warning adds the three discs.
            Assert.Equal(3, RedDiscs(warning) - RedDiscs(before));
        }
        finally
        {
            Keep(before);
            Keep(warning);
        }
    }

    [WindowFact]
    public void Below_half_health_the_boss_raises_grunts_in_purple_smoke_and_a_struck_hero_shows_its_cracked_shield()
    {
        using var f = new RunSceneFixture(BossRooms);
        var (hall, hero, boss, _) = EnterBossHall(f, settle: 1.5f);
        var guard = hero.GetComponentsInChildren<BlockHitSkill>(includeInactive: true).Single();
        // The boss may have struck already: the guard starts recharged.
        guard.ResetAbility();
        var before = hero.Health!.CurrentHealth;
        hero.Health.Damage(30f, boss.SceneObject, 0f, 0f, Vector3.UnitX);
        Assert.Equal(before, hero.Health.CurrentHealth);
        Assert.True(guard.ObjectEffect!.ActiveInHierarchy, $"{guard.State} {guard.ObjectEffect.ActiveSelf} {guard.SceneObject.ActiveSelf} {guard.Transform.Parent?.Owner.Name}:{guard.Transform.Parent?.Owner.ActiveSelf} {hero.SceneObject.ActiveInHierarchy} {string.Join(",", hero.SceneObject.GetComponentsInChildren<Quarnfell.Abilities.BaseSkillAbility>(true).Select(k => k.Name + ":" + k.SceneObject.ActiveSelf))}");
        var enemies = hall.EnemyCount;
        boss.Health!.SetHealth(boss.Health.MaximumHealth * 0.4f);
        f.RunFor(0.8f);

        using var host = new WindowHost(f.Runtime, new WindowSettings { Hidden = true, Width = 1280, Height = 720 });
        host.Open();
        var picture = Capture(host, f.Runtime, "raise");
        try
        {
            Assert.Equal(enemies + 2, hall.EnemyCount);
            Assert.True(CountNear(picture, 150, 80, 205, 40) > 300, "no purple smoke");
        }
        finally { Keep(picture); }
    }

    [WindowFact]
    public void The_ground_slam_rings_out_white_and_leaves_stars_over_the_stunned_enemies()
    {
        using var f = new RunSceneFixture(BossRooms);
        var (start, hero, centre) = StartWithHeroAtCentre(f, 0, 0, Vector3.Zero);
        f.RunFor(1.2f);
        var grunts = new List<CharacterBase>();
        foreach (var at in new[] { new Vector3(1.6f, 0.4f, 0f), new Vector3(-1.4f, -0.8f, 0f), new Vector3(0.2f, 1.7f, 0f) })
        {
            var grunt = start.CreateEnemy(Quarnfell.GameData.GameDataManager.GetCharacterObject("Enemy1")!, centre + at)!;
            grunts.Add(grunt);
        }
        f.Tick();
        // The hero's own skill, as its button fires it: it waits for the brain, which plays the spin and slams.
        var slam = hero.GetComponentsInChildren<SpellSkillAbility>(includeInactive: true).Single(s => s.Name == "Skill");
        slam.GetComponent<ActiveCondition>()!.Active(null);
        for (var i = 0; i < 30 && slam.State != ActiveState.START; i++) f.Tick();
        Assert.Equal(ActiveState.START, slam.State);
        for (var i = 0; i < 7; i++) f.Tick(0.05f);

        using var host = new WindowHost(f.Runtime, new WindowSettings { Hidden = true, Width = 1280, Height = 720 });
        host.Open();
        var picture = Capture(host, f.Runtime, "slam");
        try
        {
            Assert.All(grunts, g => Assert.True(!g.Exists() || g.IsDead() || g.Character!.Condition.CurrentState == ActorCondition.Stunned));
            Assert.Contains(grunts, g => g.Exists() && g.IsLive());
            Assert.True(CountNear(picture, 250, 250, 250, 12) > 400, "no white shock ring");
        }
        finally { Keep(picture); }
    }

    /// <summary>The run started under a battle view, the hero at the centre of room (x, y) + <paramref name="offset"/>.</summary>
    private static (QFRoom Room, HeroCharacter Hero, Vector3 Centre) StartWithHeroAtCentre(RunSceneFixture f, int x, int y, Vector3 offset)
    {
        f.Start();
        new SceneObject("Battle View").AddComponent<BattleView>();
        var room = f.Room(x, y);
        var hero = f.Controller!.HeroCharacter!;
        var bounds = room.TopDownRoom!.Bounds;
        var centre = new Vector3((bounds.Min.X + bounds.Max.X) / 2f, (bounds.Min.Y + bounds.Max.Y) / 2f, 0f);
        hero.TeleportLocation(centre + offset);
        return (room, hero, centre);
    }

    /// <summary>The hero walks into the boss hall; after <paramref name="settle"/> s the boss stands just above its centre.</summary>
    private static (QFRoom Hall, HeroCharacter Hero, CharacterBase Boss, Vector3 Centre) EnterBossHall(RunSceneFixture f, float settle)
    {
        var (hall, hero, centre) = StartWithHeroAtCentre(f, 1, 0, new Vector3(-4f, -2f, 0f));
        hall.TopDownRoom!.PlayerEntered();
        f.RunFor(settle);
        var boss = Assert.Single(hall.GetEnemiesInRoom());
        boss.TeleportLocation(centre + new Vector3(0f, 0.5f, 0f));
        return (hall, hero, boss, centre);
    }

    private static int CountNear(string path, int r, int g, int b, int tolerance) => PictureFiles.CountNear(path, new Color32((byte)r, (byte)g, (byte)b, 255), tolerance);

    private static List<NormalSpell> Gravefalls() =>
        Objects.FindAll<NormalSpell>().Where(s => s.Name.StartsWith("Gravefall", StringComparison.Ordinal) && s.SceneObject.ActiveInHierarchy).ToList();

    private static string Capture(WindowHost host, Runtime runtime, string name) => PictureFiles.Capture(host, "spell-" + name, still: runtime);

    /// <summary>Blobs of strongly red pixels at least a disc's quarter in size (sampled every 4 pixels).</summary>
    private static int RedDiscs(string path)
    {
        var image = RL.LoadImage(path);
        try
        {
            const int step = 4;
            int w = image.Width / step, h = image.Height / step;
            var red = new bool[w, h];
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = RL.GetImageColor(image, x * step, y * step);
                red[x, y] = c.R > 120 && c.R > c.G + 60 && c.R > c.B + 60;
            }
            var seen = new bool[w, h];
            var blobs = 0;
            var stack = new Stack<(int, int)>();
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                if (!red[x, y] || seen[x, y]) continue;
                var size = 0;
                stack.Push((x, y));
                seen[x, y] = true;
                while (stack.Count > 0)
                {
                    var (px, py) = stack.Pop();
                    size++;
                    foreach (var (nx, ny) in new[] { (px + 1, py), (px - 1, py), (px, py + 1), (px, py - 1) })
                    {
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h || seen[nx, ny] || !red[nx, ny]) continue;
                        seen[nx, ny] = true;
                        stack.Push((nx, ny));
                    }
                }
                if (size > 150) blobs++;
            }
            return blobs;
        }
        finally { RL.UnloadImage(image); }
    }

    private static void Keep(string path) => PictureFiles.Keep(path, "QUARNFELL_KEEP_SPELL_SHOTS");
}
