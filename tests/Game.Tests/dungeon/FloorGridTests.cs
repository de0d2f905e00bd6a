/*
 * Tests the room grid, the chapter's steps from floor to floor, and what a floor restores from
 * saved room records. Room and FloorTemplate build bare rooms and floors in code, so no map file
 * is needed. The chapter tests take a chapter from MakeController, give it templates or placed
 * floors, then call Init: true fills cages anew, false restores them from the records. Two
 * PrisonCage subclasses record the filling instead of doing it. A second class checks how a
 * chapter picks its difficulty multipliers.
 */
using System.Collections;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.dungeon;

public class FloorGridTests
{
    /// <summary>
    /// Makes a room whose doors are child objects; a side not asked for keeps a null portal, which
    /// is what the grid reads as no door there.
    /// </summary>
    private static QFRoom Room(string name, bool north = false, bool south = false, bool east = false, bool west = false)
    {
        var obj = new SceneObject(name);
        var room = obj.AddComponent<QFRoom>();
        RoomPortal? Door(bool on) => on ? new SceneObject(name + " door", obj.Transform).AddComponent<RoomPortal>() : null;
        room.NorthPortal = Door(north);
        room.SouthPortal = Door(south);
        room.EastPortal = Door(east);
        room.WestPortal = Door(west);
        return room;
    }

    /// <summary>
    /// Row 0 is the northern edge, so north lowers y: from (1, 1) it gives "1,0" and south gives
    /// "1,2". A step over an edge gives null rather than wrapping round, and so does a direction
    /// value outside the enum.
    /// </summary>
    [Theory]
    [InlineData(0, 0, Direction.North, null)]
    [InlineData(3, 3, Direction.East, null)]
    [InlineData(1, 1, Direction.South, "1,2")]
    [InlineData(1, 1, Direction.North, "1,0")]
    [InlineData(1, 1, Direction.West, "0,1")]
    [InlineData(3, 0, Direction.South, "3,1")]
    [InlineData(0, 3, Direction.West, null)]
    [InlineData(1, 1, (Direction)7, null)]
    public void Neighbours_keep_to_the_4_by_4_grid(int x, int y, Direction direction, string? expected)
    {
        using var rt = new MapTestRuntime();
        var grid = new RoomMatrixArray(4, 4);
        for (var gy = 0; gy < 4; gy++)
            for (var gx = 0; gx < 4; gx++) grid[gx, gy] = Room($"{gx},{gy}");

        Assert.Equal(expected, grid.GetNeighborInDirection(x, y, direction)?.Name);
    }

    /// <summary>
    /// Two limits are at work here. Reads and writes are checked against the grid's own 6 by 6
    /// size, while neighbour lookups stop at index 3 whatever that size is.
    /// </summary>
    [Fact]
    public void Reads_and_writes_outside_the_grid_touch_nothing_and_the_neighbour_bounds_stay_at_3()
    {
        using var rt = new MapTestRuntime();
        var wide = new RoomMatrixArray(6, 6);
        var far = Room("far");
        wide[4, 1] = far;
        wide[-1, 0] = far;
        wide[6, 0] = far;

        Assert.Equal(36, wide.Size);
        Assert.Same(far, wide[4, 1]);
        Assert.Null(wide[-1, 0]);
        Assert.Null(wide[0, 6]);
        // Three writes were made but only [4, 1] may hold a room. This catches a write at x = -1
        // or x = 6 that spills into a cell of another row.
        Assert.Single(Array.FindAll(wide.RoomCollection, r => r.Exists()));
        // The cell to the east, (4, 1), does hold a room; null comes from the neighbour bound, not
        // from an empty cell.
        Assert.Null(wide.GetNeighborInDirection(3, 1, Direction.East));
    }

    /// <summary>
    /// A link needs a door on both sides. Room a has an east door but b has no west one, so the
    /// lookup fails from either end; a's south door meets c's north door, so that pair links both
    /// ways. The empty cell (2, 2) gives null instead of failing.
    /// </summary>
    [Fact]
    public void Rooms_connect_only_through_facing_doors_in_both_directions()
    {
        using var rt = new MapTestRuntime();
        var grid = new RoomMatrixArray(4, 4);
        grid[0, 0] = Room("a", east: true, south: true);
        grid[1, 0] = Room("b");
        grid[0, 1] = Room("c", north: true);

        Assert.Null(grid.GetConnectedNeighborInDirection(0, 0, Direction.East));
        Assert.Null(grid.GetConnectedNeighborInDirection(1, 0, Direction.West));
        Assert.Same(grid[0, 1], grid.GetConnectedNeighborInDirection(0, 0, Direction.South));
        Assert.Same(grid[0, 0], grid.GetConnectedNeighborInDirection(0, 1, Direction.North));
        Assert.Null(grid.GetConnectedNeighborInDirection(2, 2, Direction.North));
    }

    /// <summary>
    /// The fill runs inside the template's factory, before the object is returned, so rooms put in
    /// the matrix there are already in place when the floor sets itself up. Adding them after
    /// Instantiate would be too late for indices and restored state.
    /// </summary>
    private static Template FloorTemplate(string name, Action<QFFloor>? fill = null) => new(name, () =>
    {
        var obj = new SceneObject(name);
        var floor = obj.AddComponent<QFFloor>();
        fill?.Invoke(floor);
        return obj;
    });

    [Fact]
    public void Moving_on_over_three_floors_succeeds_twice_and_the_left_floor_goes_half_a_second_later()
    {
        using var rt = new MapTestRuntime();
        var chapter = rt.MakeController().GameChapter!;
        chapter.FloorPrefabLst.AddRange([FloorTemplate("F1"), FloorTemplate("F2"), FloorTemplate("F3")]);
        chapter.Init(true);
        var first = chapter.GetCurrentFloor()!;
        // Marks floor 1's record so that the later check can tell whether moving on starts the
        // next floor with fresh records.
        rt.Run.GetRoomData(0, 0)!.IsRoomCleared = true;

        Assert.True(chapter.MoveToNextFloor());
        // The left floor is switched off at once but still exists; it is destroyed only within the
        // 0.6 seconds waited below.
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.True(first.Exists());
        rt.Wait(0.6f);
        Assert.False(first.Exists());
        Assert.Equal("F2", chapter.GetCurrentFloor()!.Name);
        Assert.Equal(1, rt.Run.CurrentFloorIndex);
        Assert.Equal(ChapterPlayData.RoomsPerFloor, rt.Run.RoomMapData.Count);
        Assert.False(rt.Run.GetRoomData(0, 0)!.IsRoomCleared);

        Assert.True(chapter.MoveToNextFloor());
        // Already on the last of three floors: the call returns false and leaves index 2 and floor
        // F3 as they were.
        Assert.False(chapter.MoveToNextFloor());
        Assert.Equal(2, chapter.GetCurrentFloorIndex());
        Assert.Equal("F3", chapter.GetCurrentFloor()!.Name);
    }

    /// <summary>
    /// Floors parented under the chapter's transform are collected into FloorLst by Refresh, so no
    /// templates are used. Unlike template floors, the one left behind stays active, and only the
    /// first floor's cage is filled, by Init(true).
    /// </summary>
    [Fact]
    public void With_placed_floors_the_previous_floor_stays_active_and_no_cage_is_filled()
    {
        using var rt = new MapTestRuntime();
        var chapter = rt.MakeController().GameChapter!;
        var placed = new List<QFFloor>();
        for (var i = 0; i < 2; i++)
        {
            var floor = Objects.Instantiate(FloorTemplate("P" + i, f =>
            {
                var room = Room("room" + i);
                room.PrisonCageLst.Add(room.SceneObject.AddComponent<CountingCage>());
                f.RoomMatrix[0, 0] = room;
            }), chapter.Transform).GetComponent<QFFloor>()!;
            placed.Add(floor);
        }
        chapter.Refresh();
        Assert.Equal(placed, chapter.FloorLst);
        chapter.Init(true);
        Assert.Equal(1, ((CountingCage)placed[0].RoomMatrix[0, 0]!.PrisonCageLst[0]).Fills);

        Assert.True(chapter.MoveToNextFloor());
        Assert.False(chapter.MoveToNextFloor());

        Assert.Same(placed[1], chapter.GetCurrentFloor());
        Assert.True(placed[0].SceneObject.ActiveSelf);
        Assert.Equal(0, ((CountingCage)placed[1].RoomMatrix[0, 0]!.PrisonCageLst[0]).Fills);
    }

    /// <summary>
    /// With one template and a saved index of 3, Init must not throw or fall back to F1. It logs an
    /// error holding the chapter's name and "floor 3", and the current floor stays null.
    /// </summary>
    [Fact]
    public void A_floor_index_without_a_template_leaves_no_floor_and_names_both()
    {
        using var rt = new MapTestRuntime();
        var chapter = rt.MakeController().GameChapter!;
        chapter.FloorPrefabLst.Add(FloorTemplate("F1"));
        rt.Run.CurrentFloorIndex = 3;

        chapter.Init(true);

        Assert.Null(chapter.GetCurrentFloor());
        Assert.Contains(rt.LogSink.Messages(LogLevel.Error), m => m.Contains(chapter.Name) && m.Contains("floor 3"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_floor_gives_rooms_their_indices_and_a_continued_one_restores_cleared_rooms_and_the_used_statue(bool continued)
    {
        // The records have to be marked before Instantiate, since the floor reads them while it is
        // being made; no chapter or Init call takes part in this test.
        using var rt = new MapTestRuntime();
        if (continued)
        {
            rt.Run.GetRoomData(1, 0)!.IsRoomCleared = true;
            rt.Run.GetRoomData(2, 3)!.IsSkillStatueUsed = true;
        }
        var floor = Objects.Instantiate(FloorTemplate("F", f =>
        {
            f.RoomMatrix[1, 0] = Room("cleared");
            var statueRoom = Room("statue");
            statueRoom.SkillStatueLst.Add(new SceneObject("Statue", statueRoom.Transform).AddComponent<SkillStatue>());
            f.RoomMatrix[2, 3] = statueRoom;
        })).GetComponent<QFFloor>()!;

        var cleared = floor.RoomMatrix[1, 0]!;
        var statue = floor.RoomMatrix[2, 3]!.SkillStatueLst[0];
        Assert.Equal((1, 0), (cleared.XIndex, cleared.YIndex));
        Assert.Equal((2, 3), (statue.XIndex, statue.YIndex));
        Assert.Equal(continued, cleared.IsCompleted);
        Assert.Equal(continued, statue.IsUsed);
        Assert.False(floor.RoomMatrix[2, 3]!.IsCompleted);
        // A statue restored as used must refuse activation, while an unused one accepts it, hence
        // the negated expectation.
        floor.RoomMatrix[2, 3]!.SkillStatueLst[0].Active();
        Assert.Equal(!continued, statue.IsActive);
    }

    /// <summary>
    /// Both entry handlers, first visit and later visit, must reach the floor and change
    /// CurrentRoom. Destroying the floor has to remove exactly one listener; one left behind would
    /// keep calling a dead floor in later tests, as the dispatcher is static.
    /// </summary>
    [Fact]
    public void The_floor_follows_the_room_the_hero_entered_until_it_is_destroyed()
    {
        using var rt = new MapTestRuntime();
        var floor = Objects.Instantiate(FloorTemplate("F")).GetComponent<QFFloor>()!;
        var a = RoomFixture.Make(rt, new RoomSpec { Type = RoomType.StartRoom });
        var b = RoomFixture.Make(rt, new RoomSpec());

        a.OnPlayerEnterRoomFirstTimeHandler();
        Assert.Same(a, floor.CurrentRoom);
        b.OnPlayerEnterRoomHandler();
        Assert.Same(b, floor.CurrentRoom);
        var before = Brennix.Utilities.EventDispatcher.ListenerCount(Constant.EVENT_PLAYER_ENTER_ROOM);
        Objects.DestroyNow(floor.SceneObject);
        Assert.Equal(before - 1, Brennix.Utilities.EventDispatcher.ListenerCount(Constant.EVENT_PLAYER_ENTER_ROOM));
    }

    /// <summary>
    /// Replaces the base filling with a counter, so UnitLst gains nothing from InitPrisonUnits and
    /// a test can tell a fresh fill from restored units.
    /// </summary>
    private sealed class CountingCage : PrisonCage
    {
        public int Fills;

        public override void InitPrisonUnits() => Fills++;
    }

    /// <summary>
    /// The list is static so that cages in different rooms write into one sequence. It outlives a
    /// test, so it must be cleared before use.
    /// </summary>
    private sealed class OrderCage : PrisonCage
    {
        public static readonly List<string> Filled = new();

        public override void InitPrisonUnits() => Filled.Add(Name);
    }

    /// <summary>
    /// Rooms are added as (2, 1), (0, 1), (3, 0), deliberately out of order. Filling goes through y
    /// first and then x, which gives (3, 0), (0, 1), (2, 1). The "second" cages must not show up at
    /// all.
    /// </summary>
    [Fact]
    public void New_cages_fill_row_by_row_and_only_the_first_cage_of_a_room()
    {
        using var rt = new MapTestRuntime();
        OrderCage.Filled.Clear();
        var chapter = rt.MakeController().GameChapter!;
        chapter.FloorPrefabLst.Add(FloorTemplate("F", f =>
        {
            foreach (var (x, y) in new[] { (2, 1), (0, 1), (3, 0) })
            {
                var room = Room($"{x},{y}");
                room.PrisonCageLst.Add(new SceneObject($"cage {x},{y}", room.Transform).AddComponent<OrderCage>());
                room.PrisonCageLst.Add(new SceneObject($"second {x},{y}", room.Transform).AddComponent<OrderCage>());
                f.RoomMatrix[x, y] = room;
            }
        }));

        chapter.Init(true);

        Assert.Equal(["cage 3,0", "cage 0,1", "cage 2,1"], OrderCage.Filled);
    }

    private sealed class Host : Component;

    [Fact]
    public void Saved_cages_get_their_villager_and_their_troops_in_order_and_a_missing_record_leaves_a_cage_empty()
    {
        using var rt = new MapTestRuntime();
        UnitTemplates.Register(TemplateLibrary.Current);
        // The catalogues must be in place before Init, because restoring a cage turns saved ids
        // such as "Troop1" into character objects.
        GameDataManager.State.UseCatalogues(GameCatalogues.Load(ContentCatalogue.Current));
        var record = rt.Run.GetRoomData(1, 1)!;
        // The unknown id in the middle is skipped without stopping the rest, so three saved ids
        // give two units, both Troop1.
        record.PrisonData = ["Troop1", "Nothing1", "Troop1"];
        record.IsPrisonVillagerRescued = true;
        record.PrisonVillagerRescueReward = 33;
        // Drops the last record, the one for the far corner (3, 3). That room's cage must then
        // stay empty with a warning naming the cell, while (1, 1) is still restored.
        rt.Run.RoomMapData.RemoveAt(ChapterPlayData.RoomsPerFloor - 1);
        var chapter = rt.MakeController().GameChapter!;
        chapter.FloorPrefabLst.Add(FloorTemplate("F", f =>
        {
            foreach (var (x, y) in new[] { (1, 1), (3, 3) })
            {
                var room = Room($"{x},{y}");
                room.PrisonCageLst.Add(new SceneObject("cage", room.Transform).AddComponent<CountingCage>());
                f.RoomMatrix[x, y] = room;
            }
        }));

        chapter.Init(false);
        var cage = chapter.GetCurrentFloor()!.RoomMatrix[1, 1]!.PrisonCageLst[0];
        // Restored troops may arrive some ticks after Init. The loop stops at two units or after
        // 600 ticks, so a missing troop fails the checks below instead of hanging; the sleep lets
        // real time pass between ticks.
        for (var i = 0; i < 600 && cage.UnitLst.Count < 2; i++)
        {
            rt.Tick();
            Thread.Sleep(1);
        }

        Assert.True(cage.IsVillagerRescued);
        Assert.Equal(33, cage.VillagerRescueGoldReward);
        var troop1 = GameDataManager.GetCharacterObject("Troop1");
        Assert.Equal([troop1, troop1], cage.UnitLst);
        // Zero fills shows that the two units came from the record and not from a new draw.
        Assert.Equal(0, ((CountingCage)cage).Fills);
        Assert.Empty(chapter.GetCurrentFloor()!.RoomMatrix[3, 3]!.PrisonCageLst[0].UnitLst);
        Assert.Contains(rt.LogSink.Messages(LogLevel.Warning), m => m.Contains("(3, 3)"));
    }
}

public class ChapterMultiplierTests
{
    /// <summary>
    /// Config i has spawn 1 + 0.5i and gold 1 + i. With three configs Medium takes index 1, giving
    /// 1.5 and 2. With one config Hard has no entry, so both multipliers are 1; that config also
    /// holds 1 and 1, so it is the warning that marks the fallback.
    /// </summary>
    [Theory]
    [InlineData(3, ChapterDifficulty.Medium, 1.5f, 2f, false)]
    [InlineData(1, ChapterDifficulty.Hard, 1f, 1f, true)]
    public void The_chapter_takes_its_multipliers_from_the_selected_difficulty_or_1_with_a_warning(int configs, ChapterDifficulty difficulty,
        float spawn, float gold, bool warned)
    {
        using var rt = new MapTestRuntime(difficulty);
        var selected = GameDataManager.ChapterUserData!.SelectedChapter!;
        selected.DifficultyConfigLst.Clear();
        for (var i = 0; i < configs; i++)
            selected.DifficultyConfigLst.Add(new ChapterDifficultyConfig { SpawnScoreMultiplier = 1f + 0.5f * i, GoldMultiplier = 1f + i });

        // The configs must be filled in before this line: the chapter reads its multipliers as the
        // component is added, and no tick or Init follows.
        var chapter = new SceneObject("Chapter").AddComponent<QFChapter>();

        Assert.Equal((spawn, gold), (chapter.SpawnScoreMultiplier, chapter.EnemyGoldMultiplier));
        var warnings = rt.LogSink.Messages(LogLevel.Warning).Where(static m => m.Contains("Chapter 1") && m.Contains("Hard")).ToList();
        Assert.Equal(warned ? 1 : 0, warnings.Count);
    }
}
