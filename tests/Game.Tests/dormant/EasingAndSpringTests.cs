/*
 * Pins down the numbers behind the UI motion in three layers: the easing curves in SimpleTween's
 * table, the SimpleTweener and Spring that are stepped by hand with chosen time steps, and the
 * SpringButton that needs a running scene. For the last, MakeButton builds a small scene and
 * Advance moves it on in steps of a hundredth of a second, while the tests call the pointer
 * handlers directly. Expected values are worked out in the tests.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.dormant;

public class EasingAndSpringTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without touching this list and fails
    /// if the table has no curve for it.
    /// </summary>
    public static TheoryData<EaseType> AllEases()
    {
        var data = new TheoryData<EaseType>();
        foreach (var e in Enum.GetValues<EaseType>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_and_ends_at_one(EaseType ease)
    {
        var f = SimpleTween.tweenMap[ease];
        // Compared to five decimals, since curves built from sines or powers need not hit the ends
        // exactly.
        Assert.Equal(0f, f(0f), 5);
        Assert.Equal(1f, f(1f), 5);
    }

    [Fact]
    public void The_table_has_one_curve_per_ease_and_keeps_the_bounce_order()
    {
        Assert.Equal(31, SimpleTween.tweenMap.Count);
        Assert.Equal(28, (int)EaseType.OutBounce);
        Assert.Equal(29, (int)EaseType.InBounce);
        Assert.Equal(SimpleTween.OUT_BOUNCE(0.3f), SimpleTween.tweenMap[EaseType.OutBounce](0.3f));
        // The in-bounce is the out-bounce mirrored, 1 - out(1 - t), so t = 0.3 is checked against
        // 0.7.
        Assert.Equal(1f - SimpleTween.OUT_BOUNCE(0.7f), SimpleTween.tweenMap[EaseType.InBounce](0.3f));
    }

    // At each boundary every piece of the curve reaches exactly 1, so the boundary itself tells nothing; just past
    // it the piece below would overshoot 1 while the right one dips under it.
    [Theory]
    [InlineData(1f / 2.75f + 0.01f, 1.5f / 2.75f, 0.75f)]
    [InlineData(2f / 2.75f + 0.01f, 2.25f / 2.75f, 0.9375f)]
    [InlineData(2.5f / 2.75f + 0.01f, 2.625f / 2.75f, 0.984375f)]
    [InlineData(1f / 2.75f - 0.01f, 0f, 0f)]
    public void OutBounce_just_past_a_boundary_takes_the_next_piece(float x, float centre, float lift)
    {
        // First case: x is about 0.3736 and d about -0.1718, giving 0.2233 + 0.75 = 0.9733. The
        // piece below would give about 1.056.
        var d = x - centre;
        Assert.Equal(7.5625f * d * d + lift, SimpleTween.OUT_BOUNCE(x), 5);
        Assert.True(SimpleTween.OUT_BOUNCE(x) < 1f);
    }

    [Fact]
    public void OnStart_runs_again_while_no_time_has_passed_and_onFinish_once()
    {
        var starts = 0;
        var finishes = 0;
        var values = new List<float>();
        var tweener = new SimpleTweener(0f, 10f, 1f, values.Add, EaseType.Linear, () => starts++, () => finishes++);
        tweener.Update(0f);
        tweener.Update(0.5f);
        tweener.Update(0.25f);
        // The first update passes no time, so the second still counts as a start; by the third,
        // half a second has gone by and onStart stays quiet.
        Assert.Equal(2, starts);
        Assert.Equal(new[] { 0f, 5f, 7.5f }, values);
        // 0.75 + 0.5 passes the duration of 1, so the value is held at 10. The further update
        // repeats the value but not onFinish.
        tweener.Update(0.5f);
        tweener.Update(0.5f);
        Assert.Equal(1, finishes);
        Assert.Equal(new[] { 10f, 10f }, values.Skip(3));
    }

    [Fact]
    public void A_zero_duration_gives_the_finish_value_at_the_first_positive_step()
    {
        // Starting from NaN makes the test fail if the setter is not called at all.
        var last = float.NaN;
        new SimpleTweener(2f, 4f, 0f, v => last = v, EaseType.OutBack).Update(0.01f);
        Assert.Equal(4f, last);
    }

    [Fact]
    public void A_spring_step_moves_the_velocity_first_then_the_value()
    {
        var spring = new Spring(1f, 100f, 10f);
        spring.Pull(0.1f, 100f, 10f);
        // The pull adds 0.1 to the resting value at once, before any update.
        Assert.Equal(1.1f, spring.GetValue(), 6);
        spring.Update(0.01f); // v = -(100 × 0.1) × 0.01 = -0.1; x = 1.1 - 0.001
        Assert.Equal(1.099f, spring.GetValue(), 5);
        spring.Update(0.01f); // v = -0.1 + (1 - 9.9) × 0.01 = -0.189; x = 1.099 - 0.00189
        Assert.Equal(1.09711f, spring.GetValue(), 5);
        spring.ResetValue();
        Assert.Equal(1f, spring.GetValue());
    }

    /// <summary>
    /// The runtime is handed over to the caller, who must dispose it. The callback fills both
    /// locals during the load.
    /// </summary>
    private static (CoreTestRuntime rt, SpringButton button, Button ui) MakeButton()
    {
        var rt = new CoreTestRuntime();
        SpringButton? spring = null;
        Button? ui = null;
        rt.LoadScene("spring", () =>
        {
            var obj = new SceneObject("Button");
            ui = obj.AddComponent<Button>();
            spring = obj.AddComponent<SpringButton>();
        });
        rt.Tick();
        return (rt, spring!, ui!);
    }

    private static void Advance(CoreTestRuntime rt, float seconds)
    {
        // The loop sums floats, so rounding can add one more tick; the tests therefore check with
        // some room around the exact durations.
        for (var t = 0f; t < seconds; t += 0.01f) rt.Tick(0.01f);
    }

    [Fact]
    public void Dragging_out_shrinks_in_half_a_second_and_dragging_in_grows_in_a_fifth()
    {
        var (rt, button, _) = MakeButton();
        using (rt)
        {
            button.OnPointerDown(null!);
            Advance(rt, 0.25f);
            Assert.Equal(1.1f, button.Transform.LocalScale.X, 4);

            button.OnPointerExit(null!);
            Advance(rt, 0.3f);
            // At 0.3 of the 0.5 seconds the shrink must still be under way; at 0.55 it must be
            // over.
            Assert.NotEqual(1f, button.Transform.LocalScale.X, 4);
            Advance(rt, 0.25f);
            Assert.Equal(1f, button.Transform.LocalScale.X, 4);

            button.OnPointerEnter(null!);
            Advance(rt, 0.25f);
            Assert.Equal(1.1f, button.Transform.LocalScale.X, 4);
            // No pointer-up was sent, so leaving and coming back counts as the same press.
            Assert.True(button.IsInteracting);
        }
    }

    [Fact]
    public void A_press_on_a_button_that_is_not_interactable_changes_nothing()
    {
        var (rt, button, ui) = MakeButton();
        using (rt)
        {
            ui.Interactable = false;
            button.OnPointerDown(null!);
            Advance(rt, 0.3f);
            button.OnPointerUp(null!);
            // Compared exactly: the scale must not have been touched, even after the release.
            Assert.Equal(Vector3.One, button.Transform.LocalScale);
            Assert.False(button.IsInteracting);
        }
    }
}
