/*
 * Checks the geometry that steering relies on: mapping points to a path and back, splines through
 * the same kind of points, and small vector helpers. Most cases use an L-shaped path of length 20,
 * whose numbers can be worked out by hand. Distances run along the path from its first point, and
 * segment indices start at 1. The calls are plain calculations without a running game; the test
 * with repeated points also listens to the shared log and must detach its sink afterwards.
 */
using System.Numerics;
using Quarnfell.Engine;
using Steer2D;
using Xunit;

namespace Quarnfell.Game.Tests.Combat.Steering;

public sealed class PathwayTests
{
    // An L: (0,0) → (10,0) → (10,10), radius 1.
    private static Vector2Pathway L() => new(new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 10) }, 1f);

    [Theory]
    [InlineData(5f, 2f, 5f, 0f, 1, 1f, 5f)]        // beside the first segment
    [InlineData(-3f, 0f, 0f, 0f, 1, 2f, 0f)]       // before the start: the first point, outside grows
    [InlineData(10f, 14f, 10f, 10f, 2, 3f, 20f)]   // beyond the end: the last point
    [InlineData(12f, 5f, 10f, 5f, 2, 1f, 15f)]     // beside the second segment
    [InlineData(12f, -2f, 10f, 0f, 1, 1.8284271f, 10f)] // equally near both segments: the earlier one wins
    public void Points_map_to_the_nearest_segment(float px, float py, float ox, float oy, int segment, float outside, float distance)
    {
        // The expected outside value is the distance to the path minus its radius of 1. For (12,
        // -2) the nearest point is the corner (10, 0), √8 ≈ 2.828 away, which leaves 1.828.
        var path = L();
        var onPath = path.MapPointToPath(new Vector2(px, py), out var relative);
        Assert.Equal(new Vector2(ox, oy), onPath);
        // Index i names the segment that ends at point i, so the first stretch is 1 and the second
        // 2.
        Assert.Equal(segment, relative.SegmentIndex);
        Assert.Equal(outside, relative.Outside, 4);
        // Measured along the path, not from the point: (12, 5) maps to (10, 5), which is 10 for
        // the first segment plus 5 up the second, so 15.
        Assert.Equal(distance, path.MapPointToPathDistance(new Vector2(px, py)), 4);
        Assert.Equal(outside < 0, path.IsInsidePath(new Vector2(px, py)));
        Assert.Equal(outside, path.HowFarOutsidePath(new Vector2(px, py)), 4);
    }

    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(4f, 4f, 0f)]
    [InlineData(10f, 10f, 0f)]
    [InlineData(15f, 10f, 5f)]
    [InlineData(20f, 10f, 10f)]
    [InlineData(99f, 10f, 10f)]
    public void Distances_map_to_points_and_clamp_at_the_ends(float distance, float x, float y)
    {
        // A distance of 15 uses up the 10 of the first segment and goes 5 up the second, giving
        // (10, 5). Negative distances give the first point, and those beyond 20 the last.
        Assert.Equal(new Vector2(x, y), L().MapPathDistanceToPoint(distance));
    }

    [Fact]
    public void Lengths_normals_and_counts()
    {
        var path = L();
        // The count equals the number of points, not of stretches. Entry 0 is a placeholder with
        // zero length and zero normal, as the arrays below show, so code that walks real segments
        // must begin at 1.
        Assert.Equal(3, path.SegmentCount);
        Assert.Equal(20f, path.TotalPathLength);
        Assert.Equal(new[] { 0f, 10f, 10f }, path.Lengths);
        Assert.Equal(new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY }, path.Normals);
        Assert.Equal(new Vector2(0, 0), path.FirstPoint);
        Assert.Equal(new Vector2(10, 10), path.LastPoint);
    }

    [Fact]
    public void A_repeated_point_is_dropped_with_one_warning_and_an_empty_path_maps_to_the_origin()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        // The log is shared by the whole process, so the sink has to come off even when an
        // assertion throws, or it would go on collecting messages from other tests.
        try
        {
            // Two of the five points repeat (4, 0). Without them three remain, with lengths 4 and
            // 3, so distance 5 lies 1 up the second stretch, at (4, 1).
            var path = new Vector2Pathway(new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 0), new Vector2(4, 0), new Vector2(4, 3) }, 1f);
            Assert.Equal(3, path.SegmentCount);
            Assert.Equal(7f, path.TotalPathLength);
            Assert.Equal(new Vector2(4, 1), path.MapPathDistanceToPoint(5f));
            // Two points were dropped, yet one warning is expected: it is given per path, not per
            // point.
            Assert.Single(sink.Messages(LogLevel.Warning));
            // Normalising a segment of zero length would divide zero by zero, so a NaN here would
            // mean that a repeated point got through.
            foreach (var n in path.Normals) Assert.False(float.IsNaN(n.X) || float.IsNaN(n.Y));

            var empty = new Vector2Pathway(Array.Empty<Vector2>(), 1f);
            Assert.Equal(Vector2.Zero, empty.MapPathDistanceToPoint(3f));
            Assert.Equal(Vector2.Zero, empty.MapPathDistanceToPoint(-3f));
            Assert.Equal(0f, empty.MapPointToPathDistance(new Vector2(5, 5)));
            Assert.Equal(0, new SplinePathway(Array.Empty<Vector2>(), 1f).MapPathDistanceToPoint(2f).X);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Splines_pass_through_their_points_and_a_two_point_spline_is_its_polyline()
    {
        var spline = new SplinePathway(new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 10), new Vector2(0, 10) }, 1f);
        // Four points become six nodes, with one extra beyond each end, because a Catmull-Rom span
        // needs a neighbour on both sides. The first extra lies 2 before the start and the last 4
        // past the end, along the direction of the outer stretches.
        Assert.Equal(6, spline.SplineNodes.Count);
        Assert.Equal(new Vector2(0, 0) - 2 * Vector2.UnitX, spline.SplineNodes[0]);
        Assert.Equal(new Vector2(0, 10) - 4 * Vector2.UnitX, spline.SplineNodes[5]);
        // Catmull-Rom: t = 0 is node i, t = 1 is node i + 1.
        for (var i = 1; i <= 3; i++)
        {
            // Spans 1 to 3 join the four given points. Span i also reads nodes i - 1 and i + 2, so
            // these are the spans that have all four of their nodes.
            AssertNear(spline.SplineNodes[i], spline.CalculateCatmullRomPoint(i, 0f));
            AssertNear(spline.SplineNodes[i + 1], spline.CalculateCatmullRomPoint(i, 1f));
        }
        AssertNear(new Vector2(10, 0), spline.MapPathDistanceToPoint(10f));
        AssertNear(new Vector2(0, 10), spline.MapPathDistanceToPoint(99f));
        // Between points the curve bulges off the polyline.
        Assert.NotEqual(new Vector2(10, 5), spline.MapPathDistanceToPoint(15f));

        var two = new SplinePathway(new[] { new Vector2(0, 0), new Vector2(8, 0) }, 1f);
        // The result is compared exactly, without a tolerance, since two points give a straight
        // line on which distance 3 is simply x = 3.
        Assert.Equal(new Vector2(3, 0), two.MapPathDistanceToPoint(3f));
    }

    [Fact]
    public void A_spline_maps_a_point_to_the_curve_at_the_polyline_distance()
    {
        var spline = new SplinePathway(new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 10), new Vector2(0, 10) }, 1f);
        var onCurve = spline.MapPointToPath(new Vector2(12, 9), out var relative);
        Assert.Equal(2, relative.SegmentIndex);
        // The nearest polyline point to (12, 9) is (10, 9), at distance 10 + 9 = 19. The spline
        // returns its own curve point for that distance, not (10, 9) itself.
        AssertNear(spline.MapPathDistanceToPoint(19f), onCurve);
        Assert.True(onCurve.Y > 5f, "the point of a later segment, not of the first");
    }

    [Theory]
    [InlineData(3f, 4f, 0f, 0f, 10f, 0f, 4f, 3f)]
    [InlineData(-3f, 4f, 0f, 0f, 10f, 0f, 5f, 0f)]
    [InlineData(13f, 4f, 0f, 0f, 10f, 0f, 5f, 10f)]
    public void Point_to_segment_distance(float px, float py, float ax, float ay, float bx, float by, float distance, float projection)
    {
        // The projection is a length along the segment, clamped to its ends. From (13, 4) it stops
        // at 10, leaving a 3-4-5 triangle and a distance of 5.
        var d = OpenSteerUtility.PointToSegmentDistance(new Vector2(px, py), new Vector2(ax, ay), new Vector2(bx, by), out _, out var p);
        Assert.Equal(distance, d, 4);
        Assert.Equal(projection, p, 4);
    }

    [Fact]
    public void Vector_helpers()
    {
        // The length is taken over X and Z, here 0.5, so X becomes 0.6. Z counts towards the
        // length but is not returned, which is why the Y result is 0; the factor 1 / 0.6 scales X
        // back to 1.
        Assert.Equal(new Vector2(1, 0), OpenSteerUtility.RandomUnitVectorOnXZPlane(new Vector3(0.3f, 0.9f, 0.4f)) * new Vector2(1f / 0.6f, 1));
        Assert.Equal(Vector2.Zero, OpenSteerUtility.RandomUnitVectorOnXZPlane(new Vector3(0f, 0.5f, 0f)));
        // A point outside the sphere moves back by one diameter: 7 - 10 = -3.
        Assert.Equal(new Vector2(-3, 0), OpenSteerUtility.SphericalWrapAround(new Vector2(7, 0), Vector2.Zero, 5f));
        Assert.Equal(new Vector2(3, 0), OpenSteerUtility.SphericalWrapAround(new Vector2(3, 0), Vector2.Zero, 5f));
        Assert.Equal(new[] { -1, 0, 1 }, new[] { OpenSteerUtility.IntervalComparison(-1, 0, 1), OpenSteerUtility.IntervalComparison(0.5f, 0, 1), OpenSteerUtility.IntervalComparison(2, 0, 1) });
        Assert.Equal(60f, OpenSteerUtility.DegreesFromCos(OpenSteerUtility.CosFromDegrees(60f)), 3);
        // A draw of 0 takes the full step down to -5 and a draw of 1 the full step up to 5. Both
        // are then clamped to the limits of -1 and 1.
        Assert.Equal(-1f, OpenSteerUtility.ScalarRandomWalk(0f, 5f, -1f, 1f, 0f));
        Assert.Equal(1f, OpenSteerUtility.ScalarRandomWalk(0f, 5f, -1f, 1f, 1f));
        Assert.Equal(new Vector2(0, 3), OpenSteerUtility.PerpendicularComponent(new Vector2(2, 3), Vector2.UnitX));
        Assert.Equal(new Vector2(2, 0), OpenSteerUtility.ParallelComponent(new Vector2(2, 3), Vector2.UnitX));
        // 90° off a 45° cone: bent onto the cone's edge, length kept.
        var limited = OpenSteerUtility.LimitMaxDeviationAngle(new Vector2(0, 2), MathF.Sqrt(0.5f), Vector2.UnitX);
        AssertNear(new Vector2(MathF.Sqrt(2), MathF.Sqrt(2)), limited);
        // The limit is passed as a cosine, and √0.5 is that of 45°. This vector is about 27° off
        // the axis, inside the cone, so it must come back unchanged.
        Assert.Equal(new Vector2(2, 1), OpenSteerUtility.LimitMaxDeviationAngle(new Vector2(2, 1), MathF.Sqrt(0.5f), Vector2.UnitX));
    }

    /// <summary>
    /// A NaN coordinate fails too, because comparing a NaN distance with the tolerance is false.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
