/*
 * Checks the chapter files copied beside the test assembly. Read parses one file and fails if the
 * log holds content or layout complaints, so a MapTestRuntime must exist before it is called, as
 * its log sink is the one examined. One theory runs over whatever chapter files are found; the
 * others pin exact expectations for chapters 1 and 2. DoorSteps measures a floor through its
 * doors, and the last theory draws a room to check its colours.
 */
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>The shipped chapter files, read and checked as the game reads them at boot.</summary>
public class ShippedMapTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Lists the folder when the tests are gathered, so a newly added chapter file gets the general
    /// checks without an edit here.
    /// </summary>
    public static TheoryData<string> Chapters()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "chapters"), "*.json")) data.Add(Path.GetFileName(file));
        return data;
    }

    private static ChapterMapFile Read(string file, MapTestRuntime rt)
    {
        var rooms = Path.Combine(Content, "rooms");
        var map = ChapterMapFile.Read(File.ReadAllText(Path.Combine(Content, "chapters", file)), file,
            name => File.Exists(Path.Combine(rooms, name + ".json")) ? RoomLayout.Load(Path.Combine(rooms, name + ".json")) : null);
        Assert.NotNull(map);
        // Comparing the joined messages with an empty text, and not just a count, makes a failure
        // print the complaints themselves.
        Assert.Equal(string.Empty, string.Join("\n", rt.LogSink.Messages().Where(static m => m.Contains("Content check") || m.Contains("Room layout"))));
        return map!;
    }

    [Theory]
    [MemberData(nameof(Chapters))]
    public void A_shipped_chapter_reads_without_a_content_check_and_names_only_catalogued_units(string file)
    {
        using var rt = new MapTestRuntime();
        // The character lookup below reads the shared game state, so the catalogues have to be
        // loaded into it first.
        GameDataManager.State.UseCatalogues(GameCatalogues.Load(ContentCatalogue.Current));
        var map = Read(file, rt);

        // The tutorial's crypt is one floor; chapters and towers have three.
        Assert.Equal(file == "tutorial.json" ? 1 : 3, map.Floors.Count);
        foreach (var id in map.CharacterIds())
            Assert.True(GameDataManager.CharacterAssetMap!.GetCharacterDataByID(id) is not null, $"{file}: {id} is not in the character catalogue");
        // The chapter's own name must also resolve in the content catalogue, not only the units it
        // sends.
        Assert.NotNull(ContentCatalogue.Current.Find(map.Name));
    }

    /// <summary>Grid steps through the doors the builder paired, from the start room to every room of a floor.</summary>
    private static Dictionary<RoomEntry, int> DoorSteps(FloorEntry floor)
    {
        var steps = new Dictionary<RoomEntry, int> { [floor.Start] = 0 };
        var queue = new Queue<RoomEntry>([floor.Start]);
        while (queue.Count > 0)
        {
            var room = queue.Dequeue();
            // Only sides with a door are followed, so two rooms that touch without a door are not
            // one step apart.
            foreach (var side in room.Doors)
            {
                // Y grows towards the south, so north is -1. The last arm stands for west.
                var (dx, dy) = side switch { RoomSide.North => (0, -1), RoomSide.South => (0, 1), RoomSide.East => (1, 0), _ => (-1, 0) };
                // TryAdd refuses a room that already has a count. That keeps the shortest count,
                // since the queue runs nearest first, and it ends the walk on floors with loops.
                if (floor.At(room.X + dx, room.Y + dy) is { } next && steps.TryAdd(next, steps[room] + 1)) queue.Enqueue(next);
            }
        }
        return steps;
    }

    [Theory]
    [InlineData("chapter1.json", new[] { 6, 7, 8 }, 6, 20, "Enemy1|Enemy1 Enemy2|Enemy1 Enemy2", "Boss1")]
    [InlineData("chapter2.json", new[] { 7, 8, 9 }, 12, 20, "Enemy2 Enemy3|Enemy2 Enemy3|Enemy2 Enemy3", "Boss2")]
    public void A_shipped_chapter_keeps_its_shape_budgets_and_objects(string file, int[] sizes, int minScore, int maxScore, string monsters, string boss)
    {
        using var rt = new MapTestRuntime();
        var map = Read(file, rt);

        for (var f = 0; f < map.Floors.Count; f++)
        {
            var floor = map.Floors[f];
            var at = $"{file} floor {f + 1}";
            Assert.True(sizes[f] == floor.Rooms.Count, $"{at}: {floor.Rooms.Count} rooms");
            Assert.True(floor.Start.X is 0 or 3 && floor.Start.Y is 0 or 3, $"{at}: the start room is not in a corner");
            var steps = DoorSteps(floor);
            // An end room that no door path reaches has no entry, so the lookup itself would throw
            // and fail the test.
            Assert.True(steps[floor.End] == steps.Values.Max(), $"{at}: the end room is not the farthest from the start");
            var last = f == map.Floors.Count - 1;
            // Only the last floor's end room names a boss; on the earlier floors the list must be
            // empty.
            Assert.Equal(last ? [boss] : [], floor.End.Boss);
            // Gathered over all rooms of the floor, made distinct and sorted, so the order in the
            // file does not matter.
            var sent = floor.Rooms.SelectMany(static r => r.Monsters).Distinct().Order(StringComparer.Ordinal);
            Assert.Equal(monsters.Split('|')[f], string.Join(" ", sent));
            var cages = 0;
            foreach (var room in floor.Rooms)
            {
                var isBossHall = last && room.Type == RoomType.EndRoom;
                if (room.Type == RoomType.StartRoom || isBossHall) Assert.True(room.Objects.Count == 0, $"{at}: objects in room ({room.X}, {room.Y})");
                // The start room and the boss hall have no wave budget to check. End rooms of
                // earlier floors are not skipped.
                if (room.Type == RoomType.StartRoom || isBossHall) continue;
                Assert.InRange(room.SpawnScore, minScore, maxScore);
                Assert.InRange(room.Waves, 2, 3);
                Assert.True(room.SpawnScore / room.Waves >= 1);
                cages += room.Objects.Count(static o => o.Kind == RoomObjectKind.Cage);
            }
            // Cages are counted singly here, so two in one room would fail.
            Assert.Equal(1, cages);
            var statues = floor.Rooms.Sum(static r => r.Objects.Count(static o => o.Kind == RoomObjectKind.Statue));
            var recruiters = floor.Rooms.Sum(static r => r.Objects.Count(static o => o.Kind == RoomObjectKind.Recruiter));
            // The middle floor (index 1) has one recruiter and no statue; the first and last have
            // one statue and no recruiter.
            Assert.Equal(f == 1 ? (0, 1) : (1, 0), (statues, recruiters));
        }
    }

    [Theory]
    [InlineData("chapter1.json", "crypt")]
    [InlineData("chapter2.json", "ash")]
    public void Each_chapter_is_drawn_in_its_own_tile_set(string file, string tiles)
    {
        using var rt = new MapTestRuntime();
        var map = Read(file, rt);
        var layouts = map.Floors.SelectMany(static f => f.Rooms).Select(static r => r.Layout).Distinct().ToList();
        Assert.All(layouts, l => Assert.Equal(tiles, l.TileSet));

        var room = new SceneObject("Room");
        TileMap.Build(room, layouts[0]);
        var list = new DrawList();
        // Culling is off because the view rectangle is only 1 by 1 and would otherwise decide
        // which tiles reach the draw list.
        new SceneObject("View").AddComponent<BattleView>(v => v.CullToView = false).Build(list, new Rect(0, 0, 1, 1), 0f);

        var floorTone = TileSets.Of(tiles).FloorA;
        Assert.Contains(list.Items.ToArray(), i => i.SortingLayer == BattleLayers.Floor && i.Color == floorTone);
        // The other chapter's floor colour must be absent. This catches a view that draws with a
        // fixed tile set, which the check above could miss for one of the two cases.
        Assert.DoesNotContain(list.Items.ToArray(), i => i.SortingLayer == BattleLayers.Floor && i.Color == TileSets.Of(tiles == "ash" ? "crypt" : "ash").FloorA);
    }
}
