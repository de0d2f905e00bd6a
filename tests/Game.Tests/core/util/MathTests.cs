/*
 * Pins down the numeric helpers: angles, clamps, vectors, rectangles, sizes, layer masks,
 * interpolation and value ranges. Most tests are pure input and output tables, so a row that fails
 * names the exact rule that changed. A CoreTestRuntime is created where a test uses scene objects,
 * screen settings, the log or random draws. Where rounding matters, results are compared to a set
 * number of decimals.
 */
using System.Numerics;
using Brennix.Utilities;
using Lumbrel.Base;
using Lumbrel.Base.Helper;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core.util;

public class MathTests
{
    /// <summary>
    /// The rows fit wrapping both angles into 0 to 360, subtracting, and folding only results
    /// beyond half a turn. 350 - 10 = 340 folds to -20. An exact half turn keeps its sign: 0 - 180
    /// stays -180, while -90 becomes 270 and 270 - 90 gives 180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, -20f)]
    [InlineData(10f, 350f, 20f)]
    [InlineData(0f, 180f, -180f)]
    [InlineData(-90f, 90f, 180f)]
    [InlineData(725f, 0f, 5f)]
    public void AngleDelta_is_the_short_way_round(float a, float b, float expected) => Assert.Equal(expected, MathEx.AngleDelta(a, b), 3);

    /// <summary>
    /// Adding 360 to -0.00001 rounds to 360 in float, so the last row requires that result to come
    /// back as 0 and not as 360.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(720f, 0f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(-0.00001f, 0f)]
    public void AngleAbs_wraps_into_0_to_360(float a, float expected) => Assert.Equal(expected, MathEx.AngleAbs(a), 3);

    /// <summary>
    /// The limit counts by size only and the result keeps the sign of the value: 5 limited by -3
    /// gives 3, and -5 limited by 3 gives -3.
    /// </summary>
    [Theory]
    [InlineData(5f, -3f, 3f)]
    [InlineData(-5f, 3f, -3f)]
    [InlineData(2f, 3f, 2f)]
    public void NumberDeltaMax_clamps_by_the_size_of_max(float a, float max, float expected) => Assert.Equal(expected, MathEx.NumberDeltaMax(a, max));

    /// <summary>
    /// The target is the turn still to go, not an absolute angle. A step is at most the size of
    /// delta, whatever its sign, and goes towards the target: -30 with 10 adds -10 and is not done,
    /// while -5 fits in one step and reports true.
    /// </summary>
    [Theory]
    [InlineData(-30f, 10f, -10f, false)]
    [InlineData(-5f, 10f, -5f, true)]
    [InlineData(30f, -10f, 10f, false)]
    [InlineData(0f, 10f, 0f, true)]
    public void ChangeDeltaTarget_steps_towards_the_remaining_turn(float target, float delta, float added, bool done)
    {
        var raw = 100f;
        Assert.Equal(done, MathEx.ChangeDeltaTarget(ref raw, target, delta));
        Assert.Equal(100f + added, raw);
    }

    [Fact]
    public void Min_and_max_abs_vectors_keep_signs_and_leave_zero_at_zero()
    {
        // A component below the minimum size is raised with its own sign, so -0.5 becomes -2. Zero
        // has no sign to keep and stays zero.
        Assert.Equal(new Vector2(-2f, 0f), MathEx.MinAbsVector(new Vector2(-0.5f, 0f), new Vector2(2f, -2f)));
        Assert.Equal(new Vector2(3f, 5f), MathEx.MinAbsVector(new Vector2(3f, 5f), new Vector2(2f, 2f)));
        Assert.Equal(new Vector2(-1f, 0.5f), MathEx.MaxAbsVector(new Vector2(-4f, 0.5f), new Vector2(-1f, 1f)));
    }

    [Fact]
    public void Rectangles_give_their_corners_and_random_points_inside()
    {
        using var rt = new CoreTestRuntime();
        var rect = new Rect(1, 2, 3, 4);
        // The corner order is part of the contract: start at the minimum, go along x, then up y,
        // then back.
        Assert.Equal(new[] { new Vector3(1, 2, 0), new Vector3(4, 2, 0), new Vector3(4, 6, 0), new Vector3(1, 6, 0) }, MathEx.RectToCorners(rect));
        for (var i = 0; i < 200; i++)
        {
            var p = MathEx.RandomPoint(rect);
            Assert.InRange(p.X, 1f, 4f);
            Assert.InRange(p.Y, 2f, 6f);
        }
    }

    /// <summary>
    /// The least a component needs to count as a rectangle target. Its property values are not read
    /// by the test.
    /// </summary>
    private sealed class RectHolder : Component, IRectTarget
    {
        public Vector2 AnchoredPosition { get; set; }
        public Vector3 AnchoredPosition3D { get; set; }
        public Vector2 SizeDelta { get; set; }
    }

    [Fact]
    public void World_and_local_rectangles_convert_through_the_transform()
    {
        using var rt = new CoreTestRuntime();
        var obj = new SceneObject("panel");
        obj.Transform.Position = new Vector3(10, 20, 0);
        obj.Transform.LocalScale = new Vector3(2, 2, 1);
        // Without a rectangle target on the object the conversion refuses with an
        // ArgumentException, and the same transform is accepted once RectHolder is added.
        Assert.Throws<ArgumentException>(() => MathEx.WorldToLocalRect(new Rect(0, 0, 1, 1), obj.Transform));
        obj.AddComponent<RectHolder>();
        var local = MathEx.WorldToLocalRect(new Rect(12, 24, 4, 8), obj.Transform);
        // Position is taken off first and scale divided out after: (12 - 10) / 2 = 1, (24 - 20) /
        // 2 = 2, and the size 4 by 8 halves to 2 by 4.
        Assert.Equal(new Rect(1, 2, 2, 4), local);
        Assert.Equal(new Rect(12, 24, 4, 8), MathEx.LocalToWorldRect(local, obj.Transform));
    }

    [Fact]
    public void Rotate_turns_about_the_up_axis_and_the_vector_angle_is_in_radians()
    {
        var r = MathEx.Rotate(new Vector3(1, 0, 0), 90f);
        Assert.Equal(0f, r.X, 5);
        // The sign fixes the direction of the turn: a quarter turn takes +x to -z.
        Assert.Equal(-1f, r.Z, 5);
        Assert.Equal(MathF.PI / 2, MathEx.AngleVector(new Vector2(0, 3)), 5);
    }

    [Fact]
    public void Distance_in_inches_uses_the_screen_dpi_and_is_zero_without_one()
    {
        using var rt = new CoreTestRuntime();
        rt.Runtime.App.Dpi = 100f;
        // (3, 4) is 5 pixels long, and 5 / 100 dots per inch is 0.05.
        Assert.Equal(0.05f, MathEx.ConvertDistanceToInch(new Vector2(3, 4)), 5);
        // A screen that reports no density must give 0, not a division by zero.
        rt.Runtime.App.Dpi = 0f;
        Assert.Equal(0f, MathEx.ConvertDistanceToInch(new Vector2(3, 4)));
    }

    [Fact]
    public void Sizes_compare_with_a_tolerance_and_compute_per_component()
    {
        // The tolerance lies between the two differences tried: 0.000001 counts as equal, 0.001
        // does not.
        Assert.True(new Size(1f, 2f) == new Size(1.000001f, 2f));
        Assert.True(new Size(1f, 2f) != new Size(1.001f, 2f));
        Assert.Equal(new Size(3, 8), new Size(1, 2) + new Size(2, 6));
        Assert.Equal(new Size(2, 4), 2f * new Size(1, 2));
        Assert.Equal(new Size(-1, -2), -new Size(1, 2));
        Assert.Equal(new Vector2(1, 2), MathEx.Vector(MathEx.Size(new Vector2(1, 2))));
    }

    [Fact]
    public void Layer_masks_add_remove_and_test_layers()
    {
        var mask = LayerUtil.LayerToMask(8);
        Assert.True(LayerUtil.Contains(mask, 8));
        Assert.False(LayerUtil.Contains(mask, 9));
        // Removing a layer that is not in the mask must change nothing. Flipping the bit would
        // wrongly add layer 9.
        LayerUtil.MinusLayer(ref mask, 9);
        Assert.Equal(1 << 8, mask);
        // Layer 31 is the sign bit of an int, so the mask turns negative and a test for "greater
        // than zero" would miss it.
        LayerUtil.AddLayer(ref mask, 31);
        Assert.True(LayerUtil.Contains(mask, 31));
        LayerUtil.MinusLayer(ref mask, 8);
        Assert.False(LayerUtil.Contains(mask, 8));
        // C# uses only the low five bits of an int shift count, so 1 << 32 equals 1 and would
        // match a full mask. Layer 32 therefore has to be rejected by range.
        Assert.False(LayerUtil.Contains(-1, 32));
    }

    [Theory]
    [InlineData(false, 90f, 0f)]   // the x axis points away from the point
    [InlineData(true, 90f, 180f)]
    public void LookAt2D_turns_about_z_and_the_target_forms_ignore_their_offset(bool facing, float angleUp, float expected)
    {
        using var rt = new CoreTestRuntime();
        var hand = new SceneObject("hand").Transform;
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(-5, 0, 0);
        Utilities2D.LookAt2D(hand, target, facing, angleUp);
        // AngleAbs folds -180 and 180 together, as either may come back for the same half turn.
        Assert.Equal(expected, MathEx.AngleAbs(hand.EulerAngles.Z), 3);
        // The point form does apply the offset: the target lies at 180 degrees, and 180 - 90 = 90.
        // The transform form above was given the same 90 and ignored it.
        Utilities2D.LookAt2D(hand, target.Position, false, 90f);
        Assert.Equal(90f, hand.EulerAngles.Z, 3);
    }

    /// <summary>
    /// Missing neighbours give index -1 and value 0. A value equal to the last element counts as
    /// the upper end of the last pair, so 3 gives indices 1 and 2. Above the list, 4 keeps the
    /// lower index at 1 and has no upper neighbour.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1, 2, 2f, 3f)]
    [InlineData(0.5f, -1, -1, 0f, 0f)]
    [InlineData(3f, 1, 2, 2f, 3f)]
    [InlineData(4f, 1, -1, 2f, 0f)]
    [InlineData(1f, 0, 1, 1f, 2f)]
    [InlineData(1.5f, 0, 1, 1f, 2f)]
    public void FindPrevNext_finds_the_neighbours_in_an_ascending_list(float value, int prev, int next, float prevValue, float nextValue) =>
        Assert.Equal((prev, next, prevValue, nextValue), BrennixUtil.FindPrevNext(new[] { 1f, 2f, 3f }, value));

    /// <summary>
    /// A single element is the lower neighbour only on an exact match. The upper value is 0 in all
    /// of these rows.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 1f, -1, -1, 0f)]
    [InlineData(new[] { 5f }, 5f, 0, -1, 5f)]
    [InlineData(new[] { 5f }, 4f, -1, -1, 0f)]
    public void FindPrevNext_on_short_lists_reads_nothing_outside_them(float[] list, float value, int prev, int next, float prevValue) =>
        Assert.Equal((prev, next, prevValue, 0f), BrennixUtil.FindPrevNext(list, value));

    [Fact]
    public void Remaps_curves_and_intersections()
    {
        using var rt = new CoreTestRuntime();
        Assert.Equal(15f, BrennixUtil.Remap(0.5f, 0, 1, 10, 20));
        Assert.Equal(20f, BrennixUtil.RemapClamp(2f, 0, 1, 10, 20));
        // A source range of zero width returns the start of the output range instead of dividing
        // by zero. MathHelper.Remap follows the same rule below.
        Assert.Equal(10f, BrennixUtil.Remap(3f, 1, 1, 10, 20));
        Assert.Equal(15f, MathHelper.Remap(0.5f, 0, 1, 10, 20));
        Assert.Equal(-5f, MathHelper.Remap(7f, 2, 2, -5, 5));
        // Quadratic form at the middle: a quarter of each end plus half of the control point gives
        // (0.5 + 0.5, 1, 0).
        Assert.Equal(new Vector3(1, 1, 0), BrennixUtil.Bezier(0.5f, new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(2, 0, 0)));
        Assert.Equal(new Vector3(3, 0, 0), BrennixUtil.Bezier(1f, Vector3.Zero, Vector3.One, Vector3.One, new Vector3(3, 0, 0)));
        Assert.Equal(new Vector2(1, 1), BrennixUtil.GiaoDiem2DuongThang(new(0, 0), new(2, 2), new(0, 2), new(2, 0)));
        // These two lines are parallel, so the result is a marker point at float.MaxValue plus an
        // error in the log. Callers have to check for it.
        Assert.Equal(new Vector2(float.MaxValue, float.MaxValue), BrennixUtil.GiaoDiem2DuongThang(new(0, 0), new(1, 1), new(0, 1), new(1, 2)));
        Assert.True(rt.LogSink.Contains("Hai duong thang song song!!", LogLevel.Error));
        // Only x and y count: the z of 9 is ignored and the result has unit length. A vector along
        // z alone gives zero.
        Assert.Equal(new Vector3(0, 1, 0), BrennixUtil.GetPerpendicular(new Vector3(5, 0, 9)));
        Assert.Equal(Vector3.Zero, BrennixUtil.Perpendicular(new Vector3(0, 0, 1)));
    }

    [Fact]
    public void RotateVector_tilts_towards_the_perpendicular()
    {
        var v = BrennixUtil.RotateVector(new Vector3(1, 0, 0), 45f, 0f);
        // x stays 1 while y grows to 1, so the result is longer than the input. A share of the
        // perpendicular is added, and the length is not preserved.
        Assert.Equal(1f, v.X, 4);
        Assert.Equal(1f, v.Y, 4);
    }

    [Fact]
    public void Value_ranges_pick_inside_and_by_ratio()
    {
        using var rt = new CoreTestRuntime();
        // Ratios are clamped to 0 to 1 first, so 1.5 gives the end value and -1 the start value.
        Assert.Equal(4f, new RangeFloatValue(2, 4).GetRatioValue(1.5f));
        Assert.Equal(2f, new RangeFloatValue(2, 4).GetRatioValue(-1f));
        for (var i = 0; i < 50; i++) Assert.Equal(3, new RangeIntValue(3, 3).GetRandomValue());
        var seen = new HashSet<int>();
        // The upper bound is included. With three values, 200 draws make it practically certain
        // that each one turns up.
        for (var i = 0; i < 200; i++) seen.Add(new RangeIntValue(1, 3).GetRandomValue());
        Assert.Equal(new[] { 1, 2, 3 }, seen.OrderBy(x => x));
    }
}
