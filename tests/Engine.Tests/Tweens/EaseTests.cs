/*
 * Pins down the easing functions and the keyframe curves behind custom eases. Every named ease is
 * checked at both ends, and each family at one or more inner points against fixed numbers. The
 * remaining tests cover the optional parameter, the optional curve, and how a curve sorts, holds
 * and interpolates its keys. The functions are called directly, so no runtime is needed.
 */
using Quarnfell.Engine;

namespace Quarnfell.Engine.Tests.TweenLibrary;

public class EaseTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without touching this list. Custom is
    /// left out because its shape depends on a curve the caller passes.
    /// </summary>
    public static TheoryData<Ease> EveryEase()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>())
            if (ease is not (Ease.Unset or Ease.Custom)) data.Add(ease);
        return data;
    }

    /// <summary>
    /// Overshooting eases such as Back and Elastic may leave the 0 to 1 range on the way, but must
    /// still meet both ends.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryEase))]
    public void Every_ease_starts_at_the_start_and_ends_at_the_end(Ease ease)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 4);
    }

    // Mid-points worked out by hand from each family's formula.
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.OutElastic, 0.25f, 0.91161f)]
    [InlineData(Ease.InElastic, 0.75f, 0.08839f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.Flash, 1f / 3f, 1f)]
    [InlineData(Ease.Flash, 2f / 3f, 0f)]
    public void Mid_points_follow_each_family(Ease ease, float t, float expected)
    {
        // An Out ease mirrors its In partner: OutBounce at 0.5 is 1 - 0.234375 = 0.765625. An
        // InOut ease does each half at double speed: InOutQuart at 0.75 is 1 - 0.5⁴ / 2 = 0.96875.
        Assert.Equal(expected, Eases.Evaluate(ease, t), 3);
    }

    [Fact]
    public void Back_overshoot_and_flash_count_can_be_chosen()
    {
        // With no overshoot the Back formula shrinks to t cubed, so 0.5 gives 0.125.
        Assert.Equal(0.5f * 0.5f * 0.5f, Eases.Evaluate(Ease.InBack, 0.5f, parameter: 0f), 4);
        // Two blinks rise and fall back: a flash that ends where it began.
        Assert.Equal(0f, Eases.Evaluate(Ease.Flash, 1f, parameter: 2f), 4);
        // Two segments take half the time each, so t = 0.5 is the peak between rise and fall. The
        // default has three, which is why a plain Flash ends at 1.
        Assert.Equal(1f, Eases.Evaluate(Ease.Flash, 0.5f, parameter: 2f), 4);
    }

    [Fact]
    public void A_custom_curve_is_stretched_over_the_loop()
    {
        var curve = new KeyframeCurve(new CurveKey(0f, 0f, 0f, 0f), new CurveKey(2f, 1f, 0f, 0f));
        // The curve runs to time 2, so progress 0.5 reads it at time 1. With flat tangents that
        // midpoint is worth exactly half.
        Assert.Equal(0.5f, Eases.Evaluate(Ease.Custom, 0.5f, curve: curve), 4);
        Assert.Equal(1f, Eases.Evaluate(Ease.Custom, 1f, curve: curve), 4);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void A_linear_curve_interpolates_and_holds_its_ends(float time, float expected)
    {
        // Before the first key and after the last the curve holds the end value: time -1 gives 0
        // and time 2 gives 1, with no extrapolation.
        Assert.Equal(expected, KeyframeCurve.Linear(0f, 0f, 1f, 1f).Evaluate(time), 4);
    }

    [Fact]
    public void Curve_keys_are_kept_in_time_order_and_flat_keys_ease_in_and_out()
    {
        // The later key is passed first on purpose; evaluation relies on the constructor having
        // sorted them.
        var curve = new KeyframeCurve(new CurveKey(1f, 10f), new CurveKey(0f, 0f));
        Assert.Equal(0f, curve.Keys[0].Time);
        Assert.Equal(5f, curve.Evaluate(0.5f), 4);
        // A straight line would reach 1 here. Flat keys give 10 × (3 × 0.01 - 2 × 0.001) = 0.28,
        // which shows the slow start.
        Assert.True(curve.Evaluate(0.1f) < 1f);
        // A curve with no keys evaluates to 0 instead of throwing.
        Assert.Equal(0f, new KeyframeCurve().Evaluate(3f));
    }
}
