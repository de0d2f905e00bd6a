/*
 * Checks how RoomLayout turns a JSON grid of characters into layered cells, markers and door
 * sockets, and how WallRuns and TileMap turn those cells into wall boxes. Inline grids go through
 * the Json helper, while the shipped rooms are read from the repository's content folder. Bad
 * input is expected to give a bare walled fallback and one logged error rather than an exception,
 * so the tests of reading look at both the layout and the log sink of the runtime that the test
 * owns.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests.Rooms;

public sealed class RoomLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the exact error counts below
    /// see only that case's messages.
    /// </summary>
    private readonly KitRuntime _kit = new();

    public void Dispose() => _kit.Dispose();

    private const string Legend = "\"legend\": {\"#\": \"wall\", \".\": \"floor\", \"o\": \"obstacle\", \"D\": \"door\", \"P\": \"player\", \"s\": \"spawn\", \" \": \"void\"}";

    /// <summary>
    /// Rows are quoted but not escaped, so a grid cannot hold a quote or a backslash. A character
    /// without an entry in Legend makes the parse fail, which one malformed case relies on.
    /// </summary>
    private static string Json(params string[] rows) =>
        "{ " + Legend + ", \"rows\": [" + string.Join(",", rows.Select(r => "\"" + r + "\"")) + "] }";

    [Fact]
    public void The_top_row_is_the_highest_and_the_legend_gives_each_cell_its_layers()
    {
        // Rows are written top first while y counts up from the bottom: of these five, "#P..o#" is
        // the second, so it is y = 3 and its P becomes the marker at (1, 3).
        var layout = RoomLayout.Parse(Json(
            "######",
            "#P..o#",
            "D....#",
            "#.s..#",
            "##DD##"), "test.json");

        Assert.False(layout.IsFallback);
        Assert.Equal((6, 5), (layout.Width, layout.Height));
        Assert.Equal(TileLayer.Background | TileLayer.Border, layout.At(0, 4));
        Assert.Equal(TileLayer.Background | TileLayer.Obstacle, layout.At(4, 3));
        Assert.Equal(TileLayer.Background, layout.At(1, 1));
        Assert.True(layout.Has(TileLayer.Portal, 0, 2));
        Assert.False(layout.Has(TileLayer.Border, 0, 2));
        // Column 6 is one past the last of six: a read outside the grid gives None.
        Assert.Equal(TileLayer.None, layout.At(6, 0));
        Assert.Equal(new RoomMarker(RoomMarkerKind.PlayerSpawn, 1, 3), layout.FindMarker(RoomMarkerKind.PlayerSpawn));
        Assert.Equal(new RoomMarker(RoomMarkerKind.SpawnCircle, 2, 1), layout.FindMarker(RoomMarkerKind.SpawnCircle));
        Assert.Equal(new DoorSocket(RoomSide.West, new CellRect(0, 2, 1, 1)), layout.FindDoor(RoomSide.West));
        // Neighbouring door cells form one socket: the D at x 2 and 3 give a 2 × 1 rectangle
        // centred at (2 + 2 / 2, 0 + 1 / 2) = (3, 0.5).
        var south = layout.FindDoor(RoomSide.South)!.Value;
        Assert.Equal(new CellRect(2, 0, 2, 1), south.Cells);
        Assert.Equal(new Vector2(3f, 0.5f), south.LocalCentre);
        Assert.Equal(Vector2.UnitY, south.Inward);
        Assert.Null(layout.FindDoor(RoomSide.North));
        Assert.Equal(0, _kit.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void The_border_becomes_wall_runs_with_no_gap_but_the_doors()
    {
        var layout = RoomLayout.Parse(File.ReadAllText(RoomWorld.RepositoryFile("content", "rooms", "room_a.json")), "room_a.json");
        var rects = WallRuns.Merge(layout.SolidCells());
        // Counting the boxes over each cell, rather than marking it, catches overlaps as well as
        // gaps.
        var covered = new int[layout.Width, layout.Height];
        foreach (var r in rects)
            for (var y = r.Y; y < r.Y + r.Height; y++)
                for (var x = r.X; x < r.X + r.Width; x++) covered[x, y]++;

        for (var y = 0; y < layout.Height; y++)
            for (var x = 0; x < layout.Width; x++)
            {
                var solid = layout.Has(TileLayer.Border | TileLayer.Obstacle, x, y);
                Assert.True(covered[x, y] == (solid ? 1 : 0), $"cell ({x}, {y}) is covered {covered[x, y]} times, solid {solid}");
                var edge = x == 0 || y == 0 || x == layout.Width - 1 || y == layout.Height - 1;
                if (edge) Assert.True(solid || layout.Has(TileLayer.Portal, x, y), $"edge cell ({x}, {y}) is open");
            }
        // One box per solid cell would pass the coverage check too, so the number of boxes is
        // bounded as well.
        Assert.True(rects.Count < 12, $"{rects.Count} boxes: the runs were not merged");
    }

    [Fact]
    public void Building_a_tile_map_puts_its_walls_at_the_rooms_position()
    {
        var room = new SceneObject("Room");
        room.Transform.Position = new Vector3(30f, 10f, 0f);
        var map = TileMap.Build(room, RoomLayout.BareWalled("bare", 6, 4));
        var boxes = room.GetComponentsInChildren<BoxCollider>();

        Assert.Equal(new Rect(30f, 10f, 6f, 4f), map.WorldBounds);
        Assert.Equal(new Vector2(30.5f, 10.5f), map.CellCentre(0, 0));
        // Less the room's origin the point is (5.9, 3.1), which rounds down to cell (5, 3).
        Assert.Equal((5, 3), map.WorldToCell(new Vector2(35.9f, 13.1f)));
        Assert.All(boxes, b => Assert.Equal(Layers.Obstacles, b.SceneObject.Layer));
        // Bottom row, top row, and the two side columns between them.
        Assert.Equal(4, boxes.Length);
        // The 6 × 4 room less its 4 × 2 interior leaves 16, the same as rows of 6 and 6 plus
        // columns of 2 and 2, so no corner is counted twice.
        var area = boxes.Sum(b => b.Size.X * b.Size.Y);
        Assert.Equal(6 * 4 - 4 * 2, area);
        Assert.Contains(boxes, b => b.Transform.Position == new Vector3(33f, 10.5f, 0f) && b.Size == new Vector2(6f, 1f));
    }

    /// <summary>
    /// Pairs a text with a fragment of the error it must cause. Substring cuts the row to "#.D.",
    /// keeping it four wide so that the misplaced door is reported and not an uneven row. Row
    /// numbers in the message count from one at the top.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "{ not json", "not a JSON object" },
        { "{ \"rows\": [\"#\"] }", "no \"legend\"" },
        { "{ " + Legend + " }", "no \"rows\"" },
        { Json("####", "#..", "####"), "row 2 has 3 cells" },
        { Json("####", "#x.#", "####"), "'x' is not in the legend" },
        { "{ \"legend\": {\"#\": \"lava\"}, \"rows\": [\"#\"] }", "unknown kind" },
        { "{ \"legend\": {\"##\": \"wall\"}, \"rows\": [\"#\"] }", "not one character" },
        { Json("D###", "#..#", "####"), "is a corner" },
        { Json("####", "#.D.#".Substring(0, 4), "####"), "not on an edge" },
        { Json("#####", "D...#", "#...#", "D...#", "#####"), "not one run" },
        { Json("####", "#PP#", "####"), "2 player spawns" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_layout_logs_one_error_naming_the_file_and_gives_a_bare_walled_room(string json, string reason)
    {
        var layout = RoomLayout.Parse(json, "content/rooms/broken.json");

        var error = Assert.Single(_kit.LogSink.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("content/rooms/broken.json", error.Message);
        Assert.Contains(reason, error.Message);
        Assert.True(layout.IsFallback);
        Assert.Equal((RoomLayout.BareWidth, RoomLayout.BareHeight), (layout.Width, layout.Height));
        Assert.Empty(layout.Doors);
        Assert.True(layout.Has(TileLayer.Border, 0, 0) && layout.Has(TileLayer.Border, 19, 11));
        Assert.Equal(TileLayer.Background, layout.At(10, 6));
    }

    [Fact]
    public void A_missing_file_logs_one_error_naming_it()
    {
        // Nothing here creates or deletes this file; the test depends on its absence.
        var path = Path.Combine(Path.GetTempPath(), "quarnfell-no-such-room.json");
        var layout = RoomLayout.Load(path);

        var error = Assert.Single(_kit.LogSink.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(path, error.Message);
        Assert.True(layout.IsFallback);
    }

    [Theory]
    [InlineData("room_a", RoomSide.East)]
    [InlineData("room_b", RoomSide.West)]
    public void The_shipped_layouts_read_cleanly(string name, RoomSide door)
    {
        var layout = RoomLayout.Load(RoomWorld.RepositoryFile("content", "rooms", name + ".json"));

        Assert.False(layout.IsFallback);
        Assert.Equal((20, 12), (layout.Width, layout.Height));
        Assert.NotNull(layout.FindDoor(door));
        Assert.Equal(0, _kit.LogSink.Count(LogLevel.Error));
    }
}
