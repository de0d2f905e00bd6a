/*
 * Runs a small one-floor tower map, written inline as JSON, and checks how the floor's difficulty
 * config reaches its rooms and enemies. The constructor replaces tower 1's configs with a known
 * one, and a test may change it again before calling Start, which builds the floor and applies the
 * config. The Fight property and the Buffs helper then read the outcome from the live room and
 * units. Further tests cover the boss room, a missing config or tower, and a recruiter's state
 * across a save and a continued run.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>A tower map in the headless battle scene: the floor config's budget, stats and buffs, the bosses, the recruiters.</summary>
public sealed class TowerMapTests : IDisposable
{
    /// <summary>A start room with a recruiter, a fight room of budget 15 and a boss room with three bosses.</summary>
    private const string Tower = """
        {"name": "TowerTestMap", "kind": "tower", "prisonPool": ["Troop1"], "prisonRescueGold": [10, 10],
         "floors": [{"rooms": [
           {"cell": [0, 0], "type": "start", "layout": "crypt_start", "objects": [{"kind": "recruiter", "cell": [4, 6]}]},
           {"cell": [1, 0], "type": "normal", "layout": "crypt_hall_pillars", "spawnScore": 15, "waves": 2, "monsters": ["Enemy1"]},
           {"cell": [2, 0], "type": "end", "layout": "crypt_boss_hall", "spawnScore": 2, "waves": 2, "monsters": ["Enemy1"],
            "boss": ["Boss1", "Boss2", "Boss1"]}]}]}
        """;

    private readonly RunSceneFixture _f = new(Tower, tower: true);
    /// <summary>
    /// An empty object serves as the buff because the tests count it by name and need no effect
    /// from it.
    /// </summary>
    private readonly Template _buff = new("TestTowerBuff", () => new SceneObject("TestTowerBuff"));

    public TowerMapTests()
    {
        _f.Tower1.FloorConfigLst.Clear();
        // The null entry in the buff list is deliberate test data: the room's list is later
        // expected to hold the one real buff, so nulls must be dropped on the way.
        _f.Tower1.FloorConfigLst.Add(new TowerDifficultyConfig { SpawnScoreMultiplier = 1.5f, StatMultiplier = 2f, BuffLst = { _buff, null } });
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up on every access, since the room exists once Start has built the map. Reading it
    /// earlier would find no such room.
    /// </summary>
    private QFTowerRoom Fight => (QFTowerRoom)_f.Room(1, 0);

    /// <summary>
    /// Counts direct children by name, so a buff applied twice would show as 2. The name has to
    /// match the one given to the template above.
    /// </summary>
    private static int Buffs(CharacterBase unit) =>
        Enumerable.Range(0, unit.Transform.ChildCount).Count(i => unit.Transform.GetChild(i).Name == "TestTowerBuff");

    [Fact]
    public void The_floor_config_sets_the_budget_once_and_the_multiplier_and_buffs_land_on_tower_enemies_after_a_twentieth_of_a_second()
    {
        _f.Start();
        Assert.IsType<QFTower>(_f.Controller!.GameChapter);
        Assert.IsType<QFTowerFloor>(_f.Floor);
        // The authored budget of 15 times 1.5 is 22.5, which becomes 22. Applying the multiplier a
        // second time would give about 33.
        Assert.Equal(22, Fight.SpawnScore);
        Assert.Equal(2f, Fight.EnemyStatMultiplier);
        Assert.Equal(new[] { _buff }, Fight.EnemyBuffLst);

        var enemy = (EnemyCharacter)Fight.CreateEnemy(GameDataManager.GetCharacterObject("Enemy1")!, new Vector3(30f, 8f, 0f))!;
        var templateLevel = GameDataManager.GetCharacterObject("Enemy1")!.PlayStats.level;
        // The delay is 0.05 s. After 0.03 s the enemy still has its plain health and no buff, and
        // another 0.05 s brings it to 0.08 s, past the delay. The plain health is read in between
        // so that the doubling can be measured against it.
        _f.RunFor(0.03f);
        var health = enemy.Health!.MaximumHealth;
        Assert.Equal(0, Buffs(enemy));
        _f.RunFor(0.05f);
        Assert.Equal(2f * health, enemy.Health.MaximumHealth, 1f);
        Assert.Equal(1, Buffs(enemy));
        Assert.Equal(templateLevel, enemy.PlayStats.level);
        Assert.True(templateLevel > 0, $"template level {templateLevel}");
        Assert.Contains(enemy, Fight.GetEnemiesInRoom());

        // A summon through the room as the run sees it: the difficulty's level, no tower stats or buffs.
        _f.State.ChapterUserData!.SelectedChapterDifficulty = 2;
        // The variable's static type matters: the call goes through the method as QFRoom declares
        // it, though the object is the same tower room. With difficulty 2 the summon gets level 3,
        // whereas the enemy above kept its template's level.
        QFRoom asRoom = Fight;
        var summon = asRoom.CreateEnemy(GameDataManager.GetCharacterObject("Enemy1")!, new Vector3(31f, 8f, 0f))!;
        _f.Tick();
        var summonHealth = summon.Health!.MaximumHealth;
        _f.RunFor(0.2f);
        Assert.Equal((3, 0, summonHealth), (summon.PlayStats.level, Buffs(summon), summon.Health.MaximumHealth));
    }

    [Fact]
    public void A_multiplier_of_one_changes_nothing()
    {
        // Health is unchanged by a factor of one, but the buff is still expected, as the buff list
        // applies independently of the multiplier.
        _f.Tower1.FloorConfigLst[0].StatMultiplier = 1f;
        _f.Start();
        var enemy = Fight.CreateEnemy(GameDataManager.GetCharacterObject("Enemy1")!, new Vector3(30f, 8f, 0f))!;
        _f.Tick();
        var health = enemy.Health!.MaximumHealth;
        _f.RunFor(0.2f);
        Assert.Equal(health, enemy.Health.MaximumHealth);
        Assert.Equal(1, Buffs(enemy));
    }

    [Fact]
    public void A_floor_without_a_config_plays_as_authored_with_one_warning()
    {
        _f.Tower1.FloorConfigLst.Clear();
        _f.Start();
        // The multiplier is 1 here because the floor did set up its rooms, just without a config.
        // The warning counts floors from one, so the first floor, index 0, is reported as floor 1.
        Assert.Equal((15, 1f), (Fight.SpawnScore, Fight.EnemyStatMultiplier));
        Assert.Empty(Fight.EnemyBuffLst);
        Assert.Single(_f.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Tower 1 has no config for floor 1"));
    }

    [Fact]
    public void Without_a_selected_tower_a_tower_room_keeps_its_budget_and_applies_nothing()
    {
        _f.State.ChapterUserData!.SelectedTower = null;
        // This room stands alone with no floor around it. Its multiplier stays at 0, the default
        // of an unset float, and not the 1 that a floor without a config gives.
        var room = new SceneObject("Lone tower room").AddComponent<QFTowerRoom>(r => r.SpawnScore = 15);
        _f.Tick();
        Assert.Equal((15, 0f), (room.SpawnScore, room.EnemyStatMultiplier));
        Assert.Empty(room.EnemyBuffLst);
    }

    [Fact]
    public void The_boss_room_sends_every_boss_of_its_pool_and_completes_after_them_and_every_wave()
    {
        var run = _f.Start();
        var boss = (QFTowerRoom)_f.Room(2, 0);
        run.ForceTeleportHeroIntoRoom(boss);
        _f.RunFor(0.1f);

        var bosses = boss.GetEnemiesInRoom().OfType<EnemyCharacter>().Where(e => e.IsBoss).ToList();
        // Boss1 appears twice in the pool and must be sent twice, so the pool is a list of spawns
        // and not a set of distinct bosses.
        Assert.Equal(new[] { "Boss1", "Boss1", "Boss2" }, bosses.Select(b => b.CharID).OrderBy(id => id));
        Assert.False(boss.IsCompleted);
        // Each enemy is killed a frame after it appears, as a fight would.
        var seen = new HashSet<CharacterBase>();
        // HashSet.Add returns true on the first sighting, which skips the kill. The next pass
        // finds the enemy already seen and kills it. The limit of 600 ticks turns a room that
        // never completes into a failed assertion instead of an endless loop.
        for (var i = 0; i < 600 && !boss.IsCompleted; i++)
        {
            foreach (var enemy in boss.GetEnemiesInRoom())
                if (!seen.Add(enemy) && enemy.Exists() && enemy.Health is { IsDead: false } life) life.Kill();
            _f.Tick();
        }
        Assert.True(boss.IsCompleted, $"{boss.WaveCount} waves left, {boss.EnemyCount} enemies: {string.Join(",", boss.GetEnemiesInRoom().Select(e => e.CharID + ":" + e.Exists() + ":" + e.Health?.IsDead + ":" + e.PlayStats.level))}");
        Assert.Equal(0, boss.WaveCount);
        // The tower's run record takes the cleared room, the chapter's does not.
        Assert.True(_f.TowerRun.GetRoomData(2, 0)!.IsRoomCleared);
        Assert.Null(_f.Run.GetRoomData(2, 0));
    }

    [Fact]
    public void A_used_recruiter_is_saved_and_comes_back_used_on_a_continued_run()
    {
        var run = _f.Start();
        var recruiter = Assert.Single(_f.Room(0, 0).NPCCaptainLst);
        recruiter.IsUsed = true;
        run.SaveGamePlayData();
        var saved = _f.Store.GetString(K.GAME_TOWER_DATA);
        var squad = _f.Store.GetString(K.CHARACTER_TOWER_DATA);

        // The state is rebuilt from the two saved strings, so the second Start can know of the
        // used recruiter only through what was written to the store.
        _f.State.TowerPlayData = ChapterPlayData.DataFromString(saved);
        _f.State.CharacterTowerData = CharacterGameData.DataFromString(squad);
        var continued = _f.Start();

        Assert.NotSame(run, continued);
        Assert.False(continued.isStartNewChapter);
        Assert.True(Assert.Single(_f.Room(0, 0).NPCCaptainLst).IsUsed);
    }
}
