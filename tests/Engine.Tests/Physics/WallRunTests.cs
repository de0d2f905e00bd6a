/*
 * Checks that a grid of solid cells is turned into few wall boxes and that those walls hold a unit
 * in. Merge is tested on its own by counting how often each cell is covered, and Build is tested
 * by driving units against a finished room. Grids are indexed [x, y] with y upwards, whereas the
 * text rows run from the top down, so Parse and Rows convert between the two.
 */
using System.Numerics;
using Quarnfell.Engine;
using static Quarnfell.Engine.Tests.Physics.PhysicsScene;

namespace Quarnfell.Engine.Tests.Physics;

public class WallRunTests
{
    /// <summary>
    /// The box count is part of the expectation. The door gap splits the top wall into two runs,
    /// which with the bottom and two sides makes 5 boxes instead of 4.
    /// </summary>
    public static TheoryData<string, string[], int> Grids => new()
    {
        // Rows top first; '#' is solid.
        { "room border", Rows(BodyTests.RoomBorder(20, 12)), 4 },
        { "room with a door gap", new[] { "##.###", "#....#", "#....#", "######" }, 5 },
        { "an L and a block", new[] { "#....", "#..##", "#..##", "###.." }, 3 },
        { "empty", new[] { "...", "..." }, 0 },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Wall_runs_cover_exactly_the_solid_cells_with_few_boxes(string description, string[] rows, int boxes)
    {
        var cells = Parse(rows);
        var rects = WallRuns.Merge(cells);
        Assert.True(boxes == rects.Count, $"{description}: {rects.Count} boxes");
        // Counting coverage instead of marking it lets one check catch both a solid cell left out
        // (0) and two boxes overlapping (2).
        var covered = new int[cells.GetLength(0), cells.GetLength(1)];
        foreach (var r in rects)
            for (var x = r.X; x < r.X + r.Width; x++)
                for (var y = r.Y; y < r.Y + r.Height; y++) covered[x, y]++;
        for (var x = 0; x < cells.GetLength(0); x++)
            for (var y = 0; y < cells.GetLength(1); y++)
                Assert.True(covered[x, y] == (cells[x, y] ? 1 : 0), $"{description}: cell ({x}, {y}) covered {covered[x, y]} times");
    }

    [Fact]
    public void Built_walls_stop_a_unit_at_every_side_of_a_room()
    {
        using var scene = new PhysicsScene();
        // With 1-unit cells from (-10, -6), the one-cell border leaves a free space of ±9 by ±5.
        // The limits of 8.5 and 4.5 below therefore allow the unit's centre no closer than 0.5 to
        // a wall.
        var walls = WallRuns.Build(BodyTests.RoomBorder(20, 12), new SceneObject("walls").Transform, new Vector2(-10, -6), 1f, Obstacles);
        Assert.Equal(4, walls.Count);
        Assert.All(walls, w => Assert.Equal(Obstacles, w.SceneObject.Layer));
        var directions = new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY, Vector2.Normalize(new Vector2(1, 1)) };
        foreach (var direction in directions)
        {
            var unit = Unit("unit", Vector2.Zero);
            for (var i = 0; i < 300; i++)
            {
                // Velocity is set again before each step so that the unit keeps pushing after it
                // meets a wall.
                unit.Velocity = direction * 6f;
                scene.Step();
            }
            Assert.InRange(unit.Position.X, -8.5f - 1e-3f, 8.5f + 1e-3f);
            Assert.InRange(unit.Position.Y, -4.5f - 1e-3f, 4.5f + 1e-3f);
            // Removes this unit before the next one starts from the centre, so that the runs
            // cannot affect each other.
            Objects.DestroyNow(unit.SceneObject);
        }
    }

    /// <summary>
    /// Flips the rows: with 4 rows, row 0 becomes y = 3. The first row sets the width, so there
    /// must be at least one row and none may be longer than the first.
    /// </summary>
    private static bool[,] Parse(string[] rows)
    {
        var height = rows.Length;
        var cells = new bool[rows[0].Length, height];
        for (var row = 0; row < height; row++)
            for (var x = 0; x < rows[row].Length; x++)
                cells[x, height - 1 - row] = rows[row][x] == '#';
        return cells;
    }

    private static string[] Rows(bool[,] cells)
    {
        var width = cells.GetLength(0);
        var height = cells.GetLength(1);
        var rows = new string[height];
        for (var row = 0; row < height; row++)
        {
            var chars = new char[width];
            for (var x = 0; x < width; x++) chars[x] = cells[x, height - 1 - row] ? '#' : '.';
            rows[row] = new string(chars);
        }
        return rows;
    }
}
