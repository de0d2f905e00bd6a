/*
 * Checks the two steps from a chapter's JSON text to a playable floor. ChapterMapFile.Read
 * validates the text against room layouts and drops what breaks a rule; MapBuilder.Register turns
 * the resulting map into templates, resolving unit ids through a lookup. The rule tests spoil a
 * small sound chapter, Base, and use FixtureLayout for layouts, while the last test builds a
 * chapter from fixture files and compares positions, doors and markers. Problems are expected as
 * logged content-check messages, not exceptions.
 */
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.dungeon;

public class MapBuilderTests
{
    /// <summary>
    /// Read from beside the test binaries, so the fixtures must be copied to the output folder;
    /// FloorSceneTests uses both paths too.
    /// </summary>
    public static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "dungeon", "fixtures");
    public static readonly string Rooms = Path.Combine(Fixtures, "rooms");

    /// <summary>
    /// A layout file wins over the built-in ones below. Any other name gives null, which the reader
    /// reports as an unknown layout. The 5 by 5 "solid_centre" has its obstacle on cell (2, 2), the
    /// middle, and "no_spawn" has a door and floor but no marker.
    /// </summary>
    private static RoomLayout? FixtureLayout(string name)
    {
        var path = Path.Combine(Rooms, name + ".json");
        if (File.Exists(path)) return RoomLayout.Load(path);
        return name switch
        {
            // 31 wide: one column over the largest room a grid cell holds.
            "too_wide" => RoomLayout.BareWalled("too_wide", 31, 10),
            "solid_centre" => RoomLayout.Parse("""
                {"legend": {"#": "wall", ".": "floor", "D": "door", "o": "obstacle", "s": "spawn"},
                 "rows": ["#####", "#s..#", "D.o.#", "#...#", "#####"]}
                """, "solid_centre"),
            "no_spawn" => RoomLayout.Parse("""
                {"legend": {"#": "wall", ".": "floor", "D": "door"},
                 "rows": ["#####", "#...#", "D...#", "#...#", "#####"]}
                """, "no_spawn"),
            _ => null,
        };
    }

    /// <summary>
    /// The smallest sound chapter: a start and an end room side by side, so their doors meet. Four
    /// points over two waves leave two a wave, above the thin-budget warning.
    /// </summary>
    private const string Base = """
        {"name": "T", "floors": [{"rooms": [
          {"cell": [0, 0], "type": "start", "layout": "t_start"},
          {"cell": [1, 0], "type": "end", "layout": "t_end", "spawnScore": 4, "waves": 2, "monsters": ["Rat"]}
        ]}]}
        """;

    /// <summary>
    /// Returns the live array inside the document, so a spoiling action that adds, removes or edits
    /// rooms changes the text later read from root.
    /// </summary>
    private static JArray RoomsOf(JObject root, int floor = 0) => (JArray)root["floors"]![floor]!["rooms"]!;

    private static JObject Room(JObject root, int index) => (JObject)RoomsOf(root)[index];

    /// <summary>Each broken rule: how the base chapter is spoiled, the words its one error holds, and what stays of floor 1 (room cells; none: the floor is left out).</summary>
    public static TheoryData<string, Action<JObject>, string, string?> Checks => new()
    {
        { "unknown layout", r => RoomsOf(r).Add(JObject.Parse("""{"cell": [0, 1], "layout": "nowhere"}""")), "unknown layout \"nowhere\"", "0,0 1,0" },
        { "too large", r => RoomsOf(r).Add(JObject.Parse("""{"cell": [0, 1], "layout": "too_wide"}""")), "31 × 10, over 30 × 18", "0,0 1,0" },
        { "outside the grid", r => RoomsOf(r).Add(JObject.Parse("""{"cell": [4, 0], "layout": "t_hall"}""")), "outside 0–3", "0,0 1,0" },
        { "taken twice", r => RoomsOf(r).Add(JObject.Parse("""{"cell": [1, 0], "layout": "t_hall"}""")), "cell (1, 0) is taken twice", "0,0 1,0" },
        { "two starts", r => RoomsOf(r).Add(JObject.Parse("""{"cell": [0, 1], "type": "start", "layout": "t_start"}""")), "2 start and 1 end rooms", null },
        { "no end", r => RoomsOf(r).RemoveAt(1), "1 start and 0 end rooms", null },
        { "exit on a wall", r => Room(r, 1)["exit"] = new JArray(0, 0), "needs an exit on a floor cell", null },
        { "unreached", r => RoomsOf(r).Add(JObject.Parse("""{"cell": [3, 3], "layout": "t_hall"}""")), "room (3, 3) is reached by no door", "0,0 1,0" },
        { "end unreached", r => Room(r, 1)["cell"] = new JArray(3, 3), "end room is reached by no door", null },
        { "no spawn markers", r => RoomsOf(r).Add(JObject.Parse("""{"cell": [0, 1], "layout": "no_spawn", "spawnScore": 2, "monsters": ["Rat"]}""")), "needs spawn markers", "0,0 1,0" },
        { "no monsters", r => Room(r, 1).Remove("monsters"), "a fighting room needs monsters", null },
        { "start without player", r => Room(r, 0)["layout"] = "t_hall", "needs a \"player\" marker", null },
        { "centre not floor", r => RoomsOf(r).Add(JObject.Parse("""{"cell": [0, 1], "layout": "solid_centre"}""")), "centre cell (2, 2)", "0,0 1,0" },
        { "second cage", r => Room(r, 1)["objects"] = JArray.Parse("""[{"kind": "cage", "cell": [2, 2]}, {"kind": "cage", "cell": [3, 3]}]"""), "a second cage", "0,0 1,0" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void Each_broken_rule_logs_one_content_check_error_and_leaves_the_bad_item_out(string name, Action<JObject> spoil, string words, string? rooms)
    {
        using var rt = new MapTestRuntime();
        // Parsed afresh for each row, because the spoiling action edits the document in place.
        var root = JObject.Parse(Base);
        spoil(root);

        var map = ChapterMapFile.Read(root.ToString(), name, FixtureLayout)!;

        // The prefix carries the chapter's own name, T, and not the file name passed to Read, so
        // it is the same for all rows.
        var errors = rt.LogSink.Messages(LogLevel.Error).Where(static m => m.StartsWith("Content check: T: ")).ToList();
        // A room left out may take its floor with it: that is reported too, but the rule itself once.
        Assert.Single(errors, m => m.Contains(words));
        // Where a floor survives, the rule's error must be the only one. Where the floor is lost,
        // further errors may follow from that loss.
        if (rooms is not null) Assert.Single(errors);
        // Null stands for a floor that was left out, matching the null in the table. For "second
        // cage" both rooms stay, since only the extra cage is dropped.
        var kept = map.Floors.Count == 0 ? null : string.Join(" ", map.Floors[0].Rooms.ConvertAll(static r => $"{r.X},{r.Y}"));
        Assert.Equal(rooms, kept);
    }

    [Fact]
    public void The_sound_base_chapter_reads_without_a_word_and_a_thin_wave_budget_is_only_a_warning()
    {
        using var rt = new MapTestRuntime();
        var root = JObject.Parse(Base);
        // One point over two waves is 0.5 a wave, below 1, which earns a warning but still yields
        // the map.
        Room(root, 1)["spawnScore"] = 1;

        var map = ChapterMapFile.Read(root.ToString(), "T", FixtureLayout)!;

        Assert.Empty(rt.LogSink.Messages(LogLevel.Error));
        Assert.Contains(rt.LogSink.Messages(LogLevel.Warning), m => m.StartsWith("Content check: T: ") && m.Contains("below 1"));
        var end = map.Floors[0].End;
        // The text gives the end room no exit, so the reader works out (7, 5) itself. Doors are
        // kept only on the sides where the two rooms face each other.
        Assert.Equal((7, 5), end.Exit);
        Assert.Equal([RoomSide.West], end.Doors);
        Assert.Equal([RoomSide.East], map.Floors[0].Start.Doors);
    }

    /// <summary>
    /// Read is given no unit lookup, so "Ghost" passes it unchecked. The lookup handed to Register
    /// returns null for it, and the pool must then hold only the rat, with one error naming the id.
    /// </summary>
    [Fact]
    public void An_unknown_unit_id_is_left_out_of_its_pool_when_the_floor_is_built()
    {
        using var rt = new MapTestRuntime();
        var rat = rt.EnemyTemplate("Rat", 1);
        var root = JObject.Parse(Base);
        Room(root, 1)["monsters"] = new JArray("Rat", "Ghost");
        var map = ChapterMapFile.Read(root.ToString(), "T", FixtureLayout)!;
        MapBuilder.Register(TemplateLibrary.Current, map, id => id == "Rat" ? rat : null);

        var floor = Objects.Instantiate(TemplateLibrary.Current.Find("T/Floor1")!).GetComponent<QFFloor>()!;

        Assert.Equal([rat], floor.EndRoom!.MonsterPool);
        Assert.Single(rt.LogSink.Messages(LogLevel.Error), m => m.StartsWith("Content check: T: ") && m.Contains("\"Ghost\""));
    }

    /// <summary>
    /// The first text is not JSON at all; the second parses but has no name. Both give null with
    /// one error each, two in total.
    /// </summary>
    [Fact]
    public void A_text_that_is_no_chapter_gives_no_map_and_one_error()
    {
        using var rt = new MapTestRuntime();

        Assert.Null(ChapterMapFile.Read("{ not json", "bad.json", FixtureLayout));
        Assert.Null(ChapterMapFile.Read("""{"floors": []}""", "nameless.json", FixtureLayout));

        Assert.Equal(2, rt.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void The_builder_places_rooms_doors_markers_objects_and_pillars_as_the_file_says()
    {
        using var rt = new MapTestRuntime();
        var rat = rt.EnemyTemplate("Rat", 1);
        var map = MapBuilder.Register(TemplateLibrary.Current, Path.Combine(Fixtures, "chapters", "test_2x2.json"), Rooms, id => id == "Rat" ? rat : null)!;
        Assert.Empty(rt.LogSink.Messages(LogLevel.Error));
        // Ids are collected from the map itself, so "Troop9" is listed although the lookup above
        // returns null for it.
        Assert.Equal(["Rat", "Troop9"], map.CharacterIds());

        var chapter = Objects.Instantiate(TemplateLibrary.Current.Find("TestChapter")!).GetComponent<QFChapter>()!;
        Assert.Equal(2, chapter.FloorPrefabLst.Count);
        Assert.Equal((20, 40), (chapter.PrisonRescueGoldMin, chapter.PrisonRescueGoldMax));
        var floor = Objects.Instantiate(chapter.FloorPrefabLst[0]).GetComponent<QFFloor>()!;

        var start = floor.RoomMatrix[0, 0]!;
        var end = floor.RoomMatrix[1, 0]!;
        var hall = floor.RoomMatrix[0, 1]!;
        Assert.Same(start, floor.StartRoom);
        Assert.Same(end, floor.EndRoom);
        Assert.Equal(4, floor.RoomLst.Count);
        // A grid column is 32 units wide and a row 20 high, which leaves room around the largest
        // layout of 30 by 18. Grid rows run downwards while world y runs upwards, so row 0 sits at
        // y = 60 and row 1 at y = 40.
        Assert.Equal(new System.Numerics.Vector3(32f, 60f, 0f), end.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(0f, 40f, 0f), hall.Transform.Position);

        // Doors pair across the grid; the hall's west and south sockets lead nowhere and are walled.
        Assert.Same(end.WestPortal, start.EastPortal!.Destination);
        Assert.Same(start.EastPortal, end.WestPortal!.Destination);
        Assert.Same(hall.NorthPortal, start.SouthPortal!.Destination);
        // A door socket in the layout is not enough to get a portal: with no room on that side the
        // portal stays null, and the gap is closed with a border tile, as checked at (0, 5).
        Assert.Null(hall.WestPortal);
        Assert.Null(hall.SouthPortal);
        Assert.Equal(2, hall.RoomPortalLst.Count);
        var hallTiles = hall.GetComponent<TileMap>()!.Layout;
        Assert.True(hallTiles.Has(TileLayer.Border, 0, 5));
        Assert.Same(end, floor.RoomMatrix.GetConnectedNeighborInDirection(0, 0, Direction.East));
        Assert.Null(floor.RoomMatrix.GetConnectedNeighborInDirection(0, 1, Direction.West));

        Assert.Equal(QFRoom.PlayerSpawnName, start.PlayerSpawnPos!.Name);
        // Markers sit in the middle of their cell: the start room's origin (0, 60) plus cell (6,
        // 5) plus a half gives (6.5, 65.5). The exit below follows the same sum from (32, 60) and
        // cell (7, 5).
        Assert.Equal(new System.Numerics.Vector2(6.5f, 65.5f), start.PlayerSpawnPos.SpawnPosition);
        Assert.Equal(4, end.MonsterSpawnZones.Count);
        Assert.All(end.MonsterSpawnZones, z => Assert.Equal(MapBuilder.SpawnRadius, z.Radius));
        Assert.Equal(Constant.ENEMY_SPAWN_NAME, end.EnemySpawnContainer!.Name);
        Assert.Equal((4, 2), (end.SpawnScore, end.Waves));
        Assert.Equal([rat], end.MonsterPool);
        Assert.Equal(new System.Numerics.Vector3(39.5f, 65.5f, 0f), end.EndPortal!.Transform.Position);
        Assert.Null(start.EndPortal);
        Assert.Single(hall.PrisonCageLst);
        Assert.Single(hall.SkillStatueLst);
        Assert.Single(floor.RoomMatrix[1, 1]!.NPCCaptainLst);
        Assert.Same(hall.GetComponent<TileMap>(), hall.GetComponent<MapTemplate>()!.BackgroundMap);

        // One obstacle makes both a tile and a fading pillar. The tile is cell (4, 5) of the hall,
        // whose origin is (0, 40), while the pillar's transform is at local (4.5, 7): centred on
        // the column but above the tile, where a character would be behind it.
        var pillar = Assert.Single(hall.SceneObject.GetComponentsInChildren<FadeColliderObstacle>());
        Assert.Equal(new System.Numerics.Vector3(4.5f, 47f, 0f), pillar.Transform.Position);
        Assert.True(hallTiles.Has(TileLayer.Obstacle, 4, 5));

        // The second floor is built on its own from its template. Its boss goes into BossPool and
        // takes a single zone, centred on a cell in the same way as the exit.
        var boss = Objects.Instantiate(chapter.FloorPrefabLst[1]).GetComponent<QFFloor>()!.EndRoom!;
        Assert.True(boss.IsHasBoss);
        Assert.Equal([rat], boss.BossPool);
        Assert.Single(boss.BossSpawnZones);
        Assert.Equal(new System.Numerics.Vector3(39.5f, 65.5f, 0f), boss.BossSpawnZones[0].Transform.Position);
    }
}
