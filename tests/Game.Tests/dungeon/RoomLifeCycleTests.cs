/*
 * Follows a room from the hero's first entry through its waves to completion, and checks enemy
 * placement and the floor exit along the way. Most tests build a room with RoomFixture, call the
 * room's entry handler directly, let time pass with Wait and post deaths by hand instead of
 * fighting. WalledRoom supplies a tiled room where walls matter. The map runtime records posted
 * events, log messages and the run's room records, and these are what the assertions read. Entry
 * must come before the deaths, because a room counts a death while the hero is inside.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;

namespace Quarnfell.Game.Tests.dungeon;

public class RoomLifeCycleTests
{
    public enum FirstEntry { StartRoom, BudgetZero, RestoredCleared, Fight, BossRoom }

    [Theory]
    [InlineData(FirstEntry.StartRoom)]
    [InlineData(FirstEntry.BudgetZero)]
    [InlineData(FirstEntry.RestoredCleared)]
    [InlineData(FirstEntry.Fight)]
    [InlineData(FirstEntry.BossRoom)]
    public void First_entry_completes_reopens_or_locks_the_room(FirstEntry kind)
    {
        using var rt = new MapTestRuntime();
        var rat = rt.EnemyTemplate("Rat", 1);
        var boss = rt.EnemyTemplate("Boss", 1);
        // The default arm is the boss room; a new enum value would fall into it without notice.
        var spec = kind switch
        {
            FirstEntry.StartRoom => new RoomSpec { Type = RoomType.StartRoom, SpawnScore = 4, Monsters = [rat] },
            FirstEntry.BudgetZero => new RoomSpec { SpawnScore = 0, Monsters = [rat] },
            FirstEntry.RestoredCleared => new RoomSpec { SpawnScore = 4, Monsters = [rat], WithExit = true },
            FirstEntry.Fight => new RoomSpec { SpawnScore = 2, Monsters = [rat] },
            _ => new RoomSpec { SpawnScore = 2, Monsters = [rat], Bosses = [boss] },
        };
        var room = RoomFixture.Make(rt, spec);
        // The index ties the room to its record in the run, which is read back below as room data
        // (1, 2).
        room.SetIndex(1, 2);
        // Marks the room alone and leaves its record untouched, so the later check shows that
        // entry reopens a finished room without completing it a second time.
        if (kind == FirstEntry.RestoredCleared) room.IsCompleted = true;

        room.OnPlayerEnterRoomFirstTimeHandler();

        Assert.Equal(Constant.EVENT_ON_PLAYER_FIRST_ENTER_ROOM, rt.PostKeys()[0]);
        Assert.Same(room, rt.Posts[0].Data);
        var record = rt.Run.GetRoomData(1, 2)!;
        switch (kind)
        {
            case FirstEntry.StartRoom or FirstEntry.BudgetZero:
                Assert.Equal([Constant.EVENT_ON_PLAYER_FIRST_ENTER_ROOM, Constant.ON_ROOM_COMPLETED], rt.PostKeys());
                Assert.Same(room, rt.Posts[1].Data);
                Assert.True(room.IsCompleted && record.IsRoomCleared && RoomFixture.IsOpen(room));
                Assert.Equal((1, 2), (rt.Run.CurrentRoomXIndex, rt.Run.CurrentRoomYIdnex));
                Assert.True(rt.LogSink.Contains("Room Completed"));
                // The start room has a budget of 4 and a monster pool, so the wait shows that no
                // late wave arrives there.
                rt.Wait(1f);
                Assert.Equal(0, room.EnemyCount);
                break;
            case FirstEntry.RestoredCleared:
                Assert.Equal([Constant.EVENT_ON_PLAYER_FIRST_ENTER_ROOM], rt.PostKeys());
                Assert.True(RoomFixture.IsOpen(room));
                Assert.False(record.IsRoomCleared);
                Assert.False(rt.LogSink.Contains("Room Completed"));
                // Just past the 2 s that the exit takes to open, which applies to a restored room
                // as well.
                rt.Wait(2.1f);
                Assert.True(room.EndPortal!.IsActive);
                Assert.Equal(0, room.EnemyCount);
                break;
            case FirstEntry.Fight:
                Assert.True(RoomFixture.IsLocked(room));
                // The room locks at once, but its wave comes after a delay that 0.55 s covers.
                Assert.Equal(0, room.EnemyCount);
                rt.Wait(0.55f);
                Assert.Equal(2, room.EnemyCount);
                foreach (var enemy in room.GetEnemiesInRoom()) MapTestRuntime.PostDeath(enemy);
                Assert.True(room.IsCompleted && record.IsRoomCleared && RoomFixture.IsOpen(room));
                Assert.Equal(2, rt.LogSink.Messages().Count(m => m == "enemy removed"));
                break;
            case FirstEntry.BossRoom:
                // The boss is there on entry, before any wave; the wave then adds two rats, which
                // makes three.
                var bossUnit = Assert.Single(room.GetEnemiesInRoom());
                Assert.True(((EnemyCharacter)bossUnit).IsBoss);
                rt.Wait(0.55f);
                Assert.Equal(3, room.EnemyCount);
                foreach (var enemy in room.GetEnemiesInRoom())
                    if (enemy != bossUnit) MapTestRuntime.PostDeath(enemy);
                rt.Wait(1f);
                // Killing the wave is not enough: the room stays locked until the boss is dead.
                Assert.False(room.IsCompleted);
                Assert.True(RoomFixture.IsLocked(room));
                MapTestRuntime.PostDeath(bossUnit);
                Assert.True(room.IsCompleted);
                Assert.Equal(1, rt.Count(Constant.ON_ROOM_COMPLETED));
                break;
        }
    }

    /// <summary>
    /// A wave's share is score / waves in whole numbers, and monsters are sent while some of it is
    /// left, so the last may overspend. 10 over 3 waves gives 3, and two monsters of score 2 use it
    /// up. 5 over 2 gives 2, spent by one monster of score 3. A score of 0 counts as 1, so a share
    /// of 3 sends three. 2 over 3 gives 0: the waves are empty and the remainder is not handed to
    /// the last one.
    /// </summary>
    public static TheoryData<int, int, int, int[]> Waves => new()
    {
        // spawn score, waves, monster score: the enemies each wave sends
        { 10, 3, 2, [2, 2, 2] },
        { 3, 1, 0, [3] },
        { 5, 2, 3, [1, 1] },
        { 2, 3, 1, [0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Waves))]
    public void Each_wave_spends_its_share_of_the_budget_and_the_last_one_completes_the_room(int score, int waves, int monsterScore, int[] sent)
    {
        using var rt = new MapTestRuntime();
        var monster = rt.EnemyTemplate("Rat", monsterScore);
        var room = RoomFixture.Make(rt, new RoomSpec { SpawnScore = score, Waves = waves, Monsters = [monster] });

        room.OnPlayerEnterRoomFirstTimeHandler();
        var seen = new List<int>();
        for (var i = 0; i < waves; i++)
        {
            rt.Wait(0.55f);
            seen.Add(room.EnemyCount);
            // Completion is allowed in the last wave alone. With empty waves nobody dies, so the
            // room has to move on by itself.
            Assert.False(room.IsCompleted && i < waves - 1, $"completed after wave {i + 1}");
            foreach (var enemy in room.GetEnemiesInRoom()) MapTestRuntime.PostDeath(enemy);
        }
        rt.Wait(0.1f);

        Assert.Equal(sent, seen);
        Assert.True(room.IsCompleted);
        Assert.Equal(1, rt.Count(Constant.ON_ROOM_COMPLETED));
        // A monster score below 1 is reported once for the room, not once for each monster sent.
        Assert.Equal(monsterScore < 1 ? 1 : 0, rt.LogSink.Messages(LogLevel.Warning).Count(m => m.Contains("Rat") && m.Contains("score")));
    }

    /// <summary>
    /// Empties the pool right after the first spawn, so the next pick of the same wave finds
    /// nothing to choose from.
    /// </summary>
    private sealed class DrainingRoom : QFRoom
    {
        protected override CharacterBase? SpawnMonster()
        {
            var made = base.SpawnMonster();
            MonsterPool.Clear();
            return made;
        }
    }

    [Fact]
    public void A_pool_emptied_mid_wave_ends_the_wave_and_the_room_still_completes()
    {
        using var rt = new MapTestRuntime();
        var room = RoomFixture.Make(rt, new RoomSpec { SpawnScore = 6, Waves = 2, Monsters = [rt.EnemyTemplate("Rat", 1)] },
            static obj => obj.AddComponent<DrainingRoom>());

        room.OnPlayerEnterRoomFirstTimeHandler();
        rt.Wait(0.55f);
        // The share is 6 / 2 = 3, yet one rat stands, because the pool ran dry after it. Its death
        // must still lead on to the second wave, which is empty and ends the room.
        var first = Assert.Single(room.GetEnemiesInRoom());
        MapTestRuntime.PostDeath(first);
        rt.Wait(0.55f);

        Assert.Equal(0, room.EnemyCount);
        Assert.True(room.IsCompleted);
    }

    [Fact]
    public void After_completion_a_death_changes_the_counters_only()
    {
        using var rt = new MapTestRuntime();
        var rat = rt.EnemyTemplate("Rat", 1);
        // A budget of 2 over two waves sends one rat a wave, so any surplus wave shows in the
        // count.
        var room = RoomFixture.Make(rt, new RoomSpec { SpawnScore = 2, Waves = 2, Monsters = [rat] });
        room.SetIndex(2, 0);
        room.OnPlayerEnterRoomFirstTimeHandler();
        rt.Wait(0.55f);
        // Two deaths of units the room never registered while its first wave stands: still one wave pending at a time.
        var stranger = rt.EnemyTemplate("Stranger", 1);
        MapTestRuntime.PostDeath(room.GetEnemiesInRoom()[0]);
        MapTestRuntime.PostDeath(stranger);
        MapTestRuntime.PostDeath(stranger);
        rt.Wait(0.55f);
        // Three deaths were posted, but one rat stands and the room is unfinished: the extra
        // deaths neither started another wave nor used one up.
        Assert.Equal(1, room.EnemyCount);
        MapTestRuntime.PostDeath(room.GetEnemiesInRoom()[0]);
        Assert.True(room.IsCompleted);

        var summoned = room.CreateEnemy(rat, Vector3.Zero)!;
        // CreateEnemy has already registered the unit; adding it again must not count it twice,
        // hence the total of 1.
        room.AddEnemy(summoned);
        Assert.Equal(1, room.TotalEnemy);
        // The record flag is cleared and a door shut by hand, so that a second completion would
        // betray itself by setting the flag or opening the door.
        rt.Run.GetRoomData(2, 0)!.IsRoomCleared = false;
        var doorsBefore = room.RoomPortalLst[0].Enabled;
        room.RoomPortalLst[0].Deactive();
        MapTestRuntime.PostDeath(summoned);
        rt.Wait(1f);

        Assert.Equal(0, room.EnemyCount);
        Assert.Equal(0, room.TotalEnemy);
        Assert.Equal(1, rt.Count(Constant.ON_ROOM_COMPLETED));
        Assert.Equal(1, rt.LogSink.Messages().Count(m => m == "Room Completed"));
        Assert.False(rt.Run.GetRoomData(2, 0)!.IsRoomCleared);
        Assert.True(doorsBefore);
        Assert.False(room.RoomPortalLst[0].Enabled);
    }

    [Fact]
    public void Deaths_count_only_while_the_hero_is_inside_and_a_later_entry_of_a_cleared_room_makes_it_current()
    {
        using var rt = new MapTestRuntime();
        var room = RoomFixture.Make(rt, new RoomSpec { SpawnScore = 1, Monsters = [rt.EnemyTemplate("Rat", 1)] });
        room.SetIndex(3, 1);
        room.OnPlayerEnterRoomFirstTimeHandler();
        rt.Wait(0.55f);
        var enemy = room.GetEnemiesInRoom()[0];

        room.OnPlayerExitRoom();
        // Posted while the hero is outside, so the count stays at 1. The same death is posted
        // again after the return and then counts.
        MapTestRuntime.PostDeath(enemy);
        Assert.Equal(1, room.EnemyCount);
        room.OnPlayerEnterRoomHandler();
        MapTestRuntime.PostDeath(enemy);
        Assert.True(room.IsCompleted);

        // Moves the current room elsewhere first; without this the check for (3, 1) would pass on
        // the value left from completion.
        rt.Run.SetCurrentRoom(0, 0);
        room.OnPlayerExitRoom();
        room.OnPlayerEnterRoomHandler();

        Assert.Equal((3, 1), (rt.Run.CurrentRoomXIndex, rt.Run.CurrentRoomYIdnex));
        Assert.Equal([Constant.EVENT_ON_PLAYER_FIRST_ENTER_ROOM, Constant.EVENT_PLAYER_EXIT_ROOM, Constant.EVENT_PLAYER_ENTER_ROOM,
            Constant.ON_ROOM_COMPLETED, Constant.EVENT_PLAYER_EXIT_ROOM, Constant.EVENT_PLAYER_ENTER_ROOM], rt.PostKeys());
        Assert.Null(rt.Posts[1].Data);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_spawn_score_takes_the_chapter_multiplier_once_floored(bool enteredBeforeItsStart)
    {
        // 7 x 1.5 = 10.5, floored to 10, which gives 5 for each of the two waves.
        using var rt = new MapTestRuntime(spawnMultiplier: 1.5f);
        rt.MakeController();
        var spec = new RoomSpec { SpawnScore = 7, Waves = 2, Monsters = [rt.EnemyTemplate("Rat", 1)] };
        var room = RoomFixture.Make(rt, spec, start: !enteredBeforeItsStart);
        if (enteredBeforeItsStart)
        {
            room.OnPlayerEnterRoomFirstTimeHandler();
            // The multiplier is already in the wave score here, before the room's first frame. The
            // start that follows must not apply it again, or the score would become 15.
            Assert.Equal(5, room.WaveScore);
        }
        rt.Wait(0.6f);

        Assert.Equal(10, room.SpawnScore);
    }

    [Theory]
    [InlineData(ChapterDifficulty.Easy, 1)]
    [InlineData(ChapterDifficulty.Hard, 3)]
    public void A_created_enemy_is_registered_at_the_difficulty_level(ChapterDifficulty difficulty, int level)
    {
        using var rt = new MapTestRuntime(difficulty);
        var room = RoomFixture.Make(rt, new RoomSpec());

        var enemy = room.CreateEnemy(rt.EnemyTemplate("Rat", 1), new Vector3(4f, 5f, 0f))!;

        Assert.Equal(level, enemy.Level);
        Assert.Equal(new Vector3(4f, 5f, 0f), enemy.Position);
        Assert.Same(room.EnemyParent, enemy.Transform.Parent);
        Assert.Equal([enemy], room.GetEnemiesInRoom());
    }

    [Fact]
    public void A_template_that_is_no_enemy_creates_nothing_and_says_so()
    {
        using var rt = new MapTestRuntime();
        var room = RoomFixture.Make(rt, new RoomSpec());

        // A troop is a valid character template but not an enemy, so the call returns null, logs
        // an error with the template's name and registers nothing.
        Assert.Null(room.CreateEnemy(rt.TroopTemplate("Troop1"), Vector3.Zero));
        Assert.Contains(rt.LogSink.Messages(LogLevel.Error), m => m.Contains("Troop1") && m.Contains("not an enemy"));
        Assert.Equal(0, room.TotalEnemy);
    }

    [Fact]
    public void Friendly_units_are_the_hero_then_captains_then_troops()
    {
        using var rt = new MapTestRuntime();
        var controller = rt.MakeController();
        var hero = new SceneObject("Hero").AddComponent<HeroCharacter>();
        var troop = new SceneObject("Troop").AddComponent<TroopCharacter>();
        var captain = new SceneObject("Captain").AddComponent<CaptainCharacter>();
        // The troop is made and added before the captain, so the expected order cannot come from
        // the order of creation.
        hero.troopList.Add(troop);
        hero.captainList.Add(captain);
        controller._heroCharacter = hero;
        var room = RoomFixture.Make(rt, new RoomSpec());

        Assert.Equal<CharacterBase>([hero, captain, troop], room.GetFriendlyUnitInRoom());
    }

    [Fact]
    public void The_floor_exit_opens_2_s_after_completion_and_only_the_hero_takes_it_once()
    {
        using var rt = new MapTestRuntime();
        var room = RoomFixture.Make(rt, new RoomSpec { Type = RoomType.EndRoom, WithExit = true });
        var exit = room.EndPortal!;
        var troop = rt.MakeWalker("Troop", new Vector2(2f, 2f), hero: false);
        var hero = rt.MakeWalker("Hero", new Vector2(2f, 4f), hero: true);

        // An end room with no budget completes on entry, so the exit's delay starts here. The
        // waits of 1.9 s and 0.2 s bracket the 2 s mark.
        room.OnPlayerEnterRoomFirstTimeHandler();
        Assert.True(rt.LogSink.Contains("Floor Completed"));
        rt.Wait(1.9f);
        Assert.False(exit.IsActive);
        rt.Wait(0.2f);
        Assert.True(exit.IsActive);

        troop.Transform.Position = exit.Transform.Position;
        rt.Wait(0.1f);
        Assert.Equal(0, rt.Count(Constant.ON_FLOOR_COMPLETED));
        hero.Transform.Position = exit.Transform.Position;
        rt.Wait(0.1f);
        // Steps off and on again to test a second entry: the exit has gone inactive after the
        // first, so the event count stays at 1.
        hero.Transform.Position = new Vector3(2f, 4f, 0f);
        rt.Wait(0.1f);
        hero.Transform.Position = exit.Transform.Position;
        rt.Wait(0.1f);

        Assert.Equal(1, rt.Count(Constant.ON_FLOOR_COMPLETED));
        Assert.False(exit.IsActive);
    }

    [Fact]
    public void Enemies_of_a_zone_by_a_wall_appear_on_open_floor_only()
    {
        using var rt = new MapTestRuntime();
        var room = WalledRoom(rt, spawnScore: 60, zoneAt: new Vector3(1.5f, 10.5f, 0f));
        // Around (1.5, 10.5) a radius of 2 reaches x from -0.5 to 3.5 and y from 8.5 to 12.5, so
        // the circle covers wall cells and ground beyond the room. Sixty rats make a bad position
        // likely to show.
        room.MonsterSpawnZones[0].Radius = 2f;

        room.OnPlayerEnterRoomFirstTimeHandler();
        rt.Wait(0.6f);

        var map = room.GetComponent<TileMap>()!;
        Assert.Equal(60, room.EnemyCount);
        foreach (var enemy in room.GetEnemiesInRoom())
        {
            var (x, y) = map.WorldToCell(new Vector2(enemy.Position.X, enemy.Position.Y));
            // Of 20 x 12 cells the outer ring is wall, which leaves columns 1 to 18 and rows 1 to
            // 10.
            Assert.True(x is >= 1 and <= 18 && y is >= 1 and <= 10, $"an enemy stands in the wall at {enemy.Position}");
        }
    }

    // A summon aimed at a unit that hugs a wall lands in it (or past it); a unit left there is out of everyone's reach
    // and the room waits for it for ever. The room is 20 x 12 cells with a one-cell wall, placed at (32, 20).
    [Theory]
    [InlineData(32f + 5.5f, 20f + 11.6f, 5, 10)]   // in the top wall
    [InlineData(32f + 5.5f, 20f + 12.3f, 5, 10)]   // just beyond it
    [InlineData(32f + 0.2f, 20f + 0.2f, 1, 1)]     // in the corner
    [InlineData(32f + 7.3f, 20f + 4.6f, 7, 4)]     // open floor stays where it was aimed
    public void An_enemy_made_in_or_past_a_wall_stands_on_the_nearest_open_floor(float x, float y, int cellX, int cellY)
    {
        using var rt = new MapTestRuntime();
        var room = WalledRoom(rt);

        var enemy = room.CreateEnemy(rt.EnemyTemplate("Rat", 1), new Vector3(x, y, 0f))!;

        var map = room.GetComponent<TileMap>()!;
        // Cells are counted from the room's corner at (32, 20). Height 11.6 falls in wall row 11
        // and 12.3 past the map, and both end in row 10.
        Assert.Equal((cellX, cellY), map.WorldToCell(new Vector2(enemy.Position.X, enemy.Position.Y)));
        // Column 7 marks the row aimed at open floor, where the exact position has to survive; for
        // moved enemies the cell is enough.
        if (cellX == 7) Assert.Equal(new Vector3(x, y, 0f), enemy.Position);
    }

    [Fact]
    public void An_enemy_pushed_past_a_wall_mid_fight_is_put_back_on_the_floor_within_a_second()
    {
        using var rt = new MapTestRuntime();
        var room = WalledRoom(rt, spawnScore: 2, zoneAt: new Vector3(10f, 6f, 0f));
        room.OnPlayerEnterRoomFirstTimeHandler();
        rt.Wait(0.6f);
        var enemies = room.GetEnemiesInRoom();
        var pushed = enemies[0];
        // Remembers where the other enemy stands, to show that putting one back leaves the rest
        // where they were.
        var standing = enemies[1].Position;

        // Height 12.4 lies beyond the room's 12 rows, so the enemy is outside the map altogether
        // and not just in a wall cell.
        pushed.TeleportLocation(new Vector3(32f + 5.5f, 20f + 12.4f, 0f));
        rt.Wait(1.1f);

        var map = room.GetComponent<TileMap>()!;
        Assert.Equal((5, 10), map.WorldToCell(new Vector2(pushed.Position.X, pushed.Position.Y)));
        Assert.Equal(standing, enemies[1].Position);
        Assert.Contains(rt.LogSink.Messages(), m => m.Contains("off the floor"));
    }

    /// <summary>A 20 x 12 room with a one-cell wall at (32, 20); with a spawn score, one wave of rats from a zone at <paramref name="zoneAt"/>.</summary>
    private static QFRoom WalledRoom(MapTestRuntime rt, int spawnScore = 0, Vector3 zoneAt = default)
    {
        var room = Objects.Build(() =>
        {
            var obj = new SceneObject("Room");
            obj.Transform.Position = new Vector3(32f, 20f, 0f);
            TileMap.Build(obj, RoomLayout.BareWalled("room"));
            obj.AddComponent<Room>();
            var room = obj.AddComponent<QFRoom>(r => { r.SpawnScore = spawnScore; r.Waves = 1; });
            // Without a spawn score there is no pool and no zone: the caller places its enemies
            // itself through CreateEnemy.
            if (spawnScore == 0) return room;
            room.MonsterPool.Add(rt.EnemyTemplate("Rat", 1));
            room.CreateMonsterSpawnZone().Transform.LocalPosition = zoneAt;
            return room;
        });
        // Runs the room's first frame, so callers get a started room.
        rt.Tick();
        return room;
    }
}
