/*
 * Checks the autopilot's planning on small maps drawn as text: FloorRoute picks the next room of a
 * floor, and TilePath finds a walk and a line of sight inside one room. The floor tests call
 * TryNextStep on a DrawnFloor and mark rooms completed between calls, so the answer changes as the
 * floor does. The room tests turn rows of characters into a RoomLayout through its JSON parser and
 * query a TilePath built on it. The y axis differs between the two: floor rows count down from the
 * north edge, layout rows count up from the bottom row.
 */
using Quarnfell.Autopilot;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.Autopilot;

public class PlannerTests
{
    /// <summary>A floor drawn as text: 'R' a room, '*' a completed room, '-' and '|' doors between them.</summary>
    private sealed class DrawnFloor : IFloorGraph
    {
        private readonly string[] _rows;

        public DrawnFloor(params string[] rows) => _rows = rows;

        /// <summary>
        /// Rooms sit at even columns and rows with the doors between them, so a row of 7 characters
        /// holds (7 + 1) / 2 = 4 rooms.
        /// </summary>
        public int Width => (_rows[0].Length + 1) / 2;

        public int Height => (_rows.Length + 1) / 2;

        public bool HasRoom(int x, int y) => Cell(2 * x, 2 * y) is 'R' or '*';

        public bool IsCompleted(int x, int y) => Cell(2 * x, 2 * y) == '*';

        /// <summary>
        /// Replaces the row inside the stored array, so the next query on the same floor already
        /// sees the room as completed.
        /// </summary>
        public void Complete(int x, int y)
        {
            var row = _rows[2 * y].ToCharArray();
            row[2 * x] = '*';
            _rows[2 * y] = new string(row);
        }

        // Row 0 is the north edge: north is y − 1, as in the floor grid.
        public bool TryGetConnectedNeighbor(int x, int y, RoomSide side, out int nx, out int ny)
        {
            (nx, ny, var door) = side switch
            {
                RoomSide.North => (x, y - 1, Cell(2 * x, 2 * y - 1)),
                RoomSide.South => (x, y + 1, Cell(2 * x, 2 * y + 1)),
                RoomSide.East => (x + 1, y, Cell(2 * x + 1, 2 * y)),
                _ => (x - 1, y, Cell(2 * x - 1, 2 * y)),
            };
            // The neighbour's coordinates are filled in even where there is no door, so they mean
            // something only when this is true.
            return door is '-' or '|';
        }

        /// <summary>
        /// Reads a blank outside the drawing, so a room on the edge can ask for a door beyond it
        /// without an index error.
        /// </summary>
        private char Cell(int column, int row) =>
            row < 0 || row >= _rows.Length || column < 0 || column >= _rows[row].Length ? ' ' : _rows[row][column];
    }

    [Fact]
    public void The_route_visits_the_nearest_unfinished_room_each_time_then_takes_the_end_room()
    {
        var floor = new DrawnFloor(
            "*-R-R R",
            "|     |",
            "R-R R-R",
            "  | | |",
            "  R-R R",
            "      |",
            "R-R-R-R");
        var at = (X: 0, Y: 0);
        var end = (X: 0, Y: 3);
        var visits = new List<(int, int)>();
        // 14 rooms are left to visit, so 20 turns are enough, and a route that never finishes
        // fails the comparison instead of hanging.
        for (var guard = 0; guard < 20; guard++)
        {
            if (!FloorRoute.TryNextStep(floor, at, end, out _, out var target)) break;
            visits.Add(target);
            if (target == end && floor.IsCompleted(end.X, end.Y)) break;
            floor.Complete(target.X, target.Y);
            at = target;
        }

        // Nearest first by doors (sides tried north, east, south, west), the end room last of all.
        Assert.Equal(new[]
        {
            (1, 0), (2, 0), (0, 1), (1, 1), (1, 2), (2, 2), (2, 1), (3, 1), (3, 0), (3, 2), (3, 3), (2, 3), (1, 3), (0, 3),
        }, visits);
    }

    [Fact]
    public void The_first_step_is_the_door_on_the_way_and_finished_floors_lead_to_the_end_room()
    {
        var floor = new DrawnFloor(
            "*-*-R",
            "    |",
            "*-*-*");
        // The end room is two doors away and the unfinished (2, 0) three, yet the unfinished room
        // comes first; the side returned is the first door on that way, not the last.
        Assert.True(FloorRoute.TryNextStep(floor, (0, 1), (2, 1), out var side, out var target));
        Assert.Equal((2, 0), target);
        Assert.Equal(RoomSide.East, side);

        floor.Complete(2, 0);
        Assert.True(FloorRoute.TryNextStep(floor, (0, 1), (2, 1), out side, out target));
        Assert.Equal((2, 1), target);
        Assert.Equal(RoomSide.East, side);

        Assert.False(FloorRoute.TryNextStep(floor, (2, 1), (2, 1), out _, out _));
    }

    private static RoomLayout Layout(params string[] rows)
    {
        var json = "{\"legend\":{\"#\":\"wall\",\".\":\"floor\",\"o\":\"obstacle\",\"D\":\"door\"},\"rows\":[" +
                   string.Join(",", rows.Select(r => "\"" + r + "\"")) + "]}";
        // The parser's own error becomes the assertion message, so a badly drawn room explains
        // itself.
        Assert.True(RoomLayout.TryParse(json, "test", out var layout, out var error), error);
        return layout;
    }

    [Fact]
    public void A_path_goes_round_obstacles_without_cutting_corners_and_never_through_another_door()
    {
        var layout = Layout(
            "####D####",
            "#.......#",
            "#.ooooo.#",
            "D...o...D",
            "#...o...#",
            "#########");
        var path = new TilePath(layout);
        var goals = new List<(int X, int Y)>();
        TilePath.DoorCells(layout.FindDoor(RoomSide.East)!.Value, goals);
        var cells = new List<(int X, int Y)>();

        Assert.True(path.Find((1, 1), goals, cells));

        // The east door is in the fourth of six rows, which is y = 2 counted from the bottom.
        Assert.Equal((8, 2), cells[^1]);
        var previous = (X: 1, Y: 1);
        foreach (var c in cells)
        {
            Assert.True(path.IsFree(c.X, c.Y) || goals.Contains(c), $"{c} is not free");
            var dx = c.X - previous.X;
            var dy = c.Y - previous.Y;
            Assert.True(Math.Abs(dx) <= 1 && Math.Abs(dy) <= 1, $"{previous} to {c} is not one step");
            // A diagonal step needs both cells beside it free. The last step to (8, 2) therefore
            // can't come from (7, 1), because (8, 1) is wall; it must come straight from (7, 2).
            if (dx != 0 && dy != 0)
                Assert.True(path.IsFree(previous.X + dx, previous.Y) && path.IsFree(previous.X, previous.Y + dy), $"{previous} to {c} cuts a corner");
            previous = c;
        }
        Assert.DoesNotContain(cells, c => c == (0, 2) || c == (4, 5));
    }

    [Fact]
    public void An_unreachable_goal_gives_no_path()
    {
        var layout = Layout(
            "#####",
            "#.#.D",
            "#####");
        var path = new TilePath(layout);
        var goals = new List<(int X, int Y)> { (4, 1) };
        // The list starts with a stale cell, so the test also proves that a failed search empties
        // it.
        var cells = new List<(int X, int Y)> { (9, 9) };

        Assert.False(path.Find((1, 1), goals, cells));
        Assert.Empty(cells);
    }

    [Theory]
    [InlineData(8.45f, 3.48f, 7.54f, 2.36f, false)] // clips the corner of a wall tooth
    [InlineData(8.45f, 3.48f, 6.5f, 3.5f, true)]
    [InlineData(1.5f, 1.5f, 8.5f, 4.5f, false)] // through the obstacle block
    [InlineData(1.5f, 4.5f, 8.5f, 4.5f, true)]
    [InlineData(1.5f, 1.5f, 2.5f, 2.5f, true)] // diagonal through a corner between free cells
    public void Sight_is_blocked_by_any_wall_or_obstacle_cell_the_line_touches(float ax, float ay, float bx, float by, bool sees)
    {
        // Cell (x, y) covers x to x + 1 and y to y + 1. The first line starts in (8, 3) and ends
        // in (7, 2), both free, but it crosses y = 3 at about x = 8.06 and so enters the wall cell
        // (8, 2).
        var layout = Layout(
            "##########",
            "#........#",
            "#...oo...#",
            "#...oo..##",
            "#........#",
            "##########");
        var path = new TilePath(layout);
        Assert.Equal(sees, path.CanSee(new System.Numerics.Vector2(ax, ay), new System.Numerics.Vector2(bx, by)));
    }
}
