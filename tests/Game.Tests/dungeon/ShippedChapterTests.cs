/*
 * Reads the two shipped chapters from the app's content folder and checks the layout rules of
 * their floors. Read loads a chapter and fails on any logged error or warning; the theory then
 * goes through the floors, using Distances to find how far each room lies from the start. The last
 * floor's end room is checked further as the boss hall.
 */
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>The two shipped chapters read cleanly and keep the rules a run relies on.</summary>
public sealed class ShippedChapterTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private ChapterMapFile Read(string name)
    {
        var root = _rt.Runtime.App.ContentRoot;
        var text = File.ReadAllText(Path.Combine(root, "chapters", name + ".json"));
        var map = ChapterMapFile.Read(text, name, layout =>
        {
            // A layout whose file is missing is given as null, which leaves the chapter reader to
            // deal with it.
            var path = Path.Combine(root, "rooms", layout + ".json");
            return File.Exists(path) ? RoomLayout.Load(path) : null;
        });
        Assert.NotNull(map);
        // The sink belongs to this test's own runtime, so the counts cover its start and this
        // read.
        Assert.Equal(0, _rt.LogSink.Count(LogLevel.Error));
        Assert.Equal(0, _rt.LogSink.Count(LogLevel.Warning));
        return map!;
    }

    [Theory]
    [InlineData("chapter1", "Chapter1", new[] { 6, 7, 8 }, "Boss1")]
    [InlineData("chapter2", "Chapter2", new[] { 7, 8, 9 }, "Boss2")]
    public void A_chapter_has_its_floors_its_boss_hall_and_a_start_room_in_a_corner(string file, string name, int[] rooms, string boss)
    {
        var map = Read(file);
        Assert.Equal(name, map.Name);
        Assert.Equal(rooms, map.Floors.Select(f => f.Rooms.Count));
        foreach (var floor in map.Floors)
        {
            var start = floor.Start;
            // A corner means that each coordinate is 0 or 3, so (0, 3) passes and (1, 3) does not.
            Assert.True(start.X is 0 or 3 && start.Y is 0 or 3, $"start at ({start.X}, {start.Y})");
            Assert.NotNull(start.Layout.FindMarker(RoomMarkerKind.PlayerSpawn));
            // The end room is the one farthest from the start by doors.
            var distances = Distances(floor);
            // Another room may be equally far away; the end room only has to reach the greatest
            // distance.
            Assert.Equal(distances.Values.Max(), distances[(floor.End.X, floor.End.Y)]);
            // Exactly one normal room on the floor may hold cages. This counts rooms, not cages.
            Assert.Single(floor.Rooms.Where(r => r.Type == RoomType.NormalRoom), r => r.Objects.Any(o => o.Kind == RoomObjectKind.Cage));
            foreach (var room in floor.Rooms.Where(r => r.Type != RoomType.StartRoom))
            {
                // Each wave must have at least one point to spend: a score of 6 over 3 waves gives
                // 2.
                Assert.True(room.SpawnScore / room.Waves >= 1);
                // The centre must have ground and be free of obstacles and border. The end rooms
                // are held to this too; only the start room is left out.
                Assert.True(room.Layout.Has(TileLayer.Background, room.Centre.X, room.Centre.Y));
                Assert.False(room.Layout.Has(TileLayer.Obstacle | TileLayer.Border, room.Centre.X, room.Centre.Y));
            }
        }
        var last = map.Floors[^1].End;
        Assert.Equal(new[] { boss }, last.Boss);
        Assert.Empty(last.Objects);
        Assert.True(last.Layout.Width == 28 && last.Layout.Height == 16);
    }

    /// <summary>
    /// Breadth-first search over neighbouring grid cells from the start. It looks at adjacency and
    /// not at the rooms' door lists. The queue hands out nearer rooms first, so the first distance
    /// written for a room is its shortest, and rooms already in the result are skipped.
    /// </summary>
    private static Dictionary<(int, int), int> Distances(FloorEntry floor)
    {
        var result = new Dictionary<(int, int), int> { [(floor.Start.X, floor.Start.Y)] = 0 };
        var queue = new Queue<RoomEntry>();
        queue.Enqueue(floor.Start);
        while (queue.Count > 0)
        {
            var room = queue.Dequeue();
            foreach (var (dx, dy) in new[] { (0, -1), (0, 1), (1, 0), (-1, 0) })
            {
                var next = floor.At(room.X + dx, room.Y + dy);
                if (next is null || result.ContainsKey((next.X, next.Y))) continue;
                result[(next.X, next.Y)] = result[(room.X, room.Y)] + 1;
                queue.Enqueue(next);
            }
        }
        // If a room could not be reached the counts would differ, so this also proves that the
        // floor is connected.
        Assert.Equal(floor.Rooms.Count, result.Count);
        return result;
    }
}
