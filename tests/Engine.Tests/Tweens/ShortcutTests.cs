/*
 * Runs tween shortcuts for transforms and widgets against a simulated clock, and checks how text
 * is revealed. Each test first makes its own TestRuntime, then builds objects, starts tweens and
 * advances time by hand with Run or Tick, so results do not depend on real time. Values are
 * compared partway, where the path taken shows, and at the end, where the target must be met. The
 * last two tests start no tween: they call TextReveal directly with a given number of written
 * characters.
 */
using System.Numerics;
using System.Text;
using Quarnfell.Engine;

namespace Quarnfell.Engine.Tests.TweenLibrary;

public class ShortcutTests
{
    /// <summary>
    /// Four steps fill a one-second tween, so two steps stand at half way and one at a quarter.
    /// Expected values in the tests below rest on this.
    /// </summary>
    private const float Step = 0.25f;

    private static Quaternion Euler(float x, float y, float z) => Transform.EulerToQuaternion(new Vector3(x, y, z));

    /// <summary>
    /// With a linear one-second turn, each frame covers a quarter of the angle. Fast takes the
    /// short way: 350 to 10 is +20, so half way is 360, the same as 0, and 0 to 720 is no turn at
    /// all. FastBeyond360 keeps the full difference: 350 to 10 is -340, so half way is 180. The add
    /// modes treat the vector as an amount: 30 + 360 × 0.25 = 120, and 30 + 360 × 0.75 = 300.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Fast, 350f, 10f, 2, 0f)]
    [InlineData(RotateMode.FastBeyond360, 350f, 10f, 2, 180f)]
    [InlineData(RotateMode.FastBeyond360, 0f, 720f, 1, 180f)]
    [InlineData(RotateMode.FastBeyond360, 0f, 720f, 2, 0f)]
    [InlineData(RotateMode.Fast, 0f, 720f, 1, 0f)]
    [InlineData(RotateMode.WorldAxisAdd, 30f, 360f, 1, 120f)]
    [InlineData(RotateMode.LocalAxisAdd, 30f, 360f, 3, 300f)]
    public void Rotate_modes_turn_the_way_they_say(RotateMode mode, float fromZ, float toZ, int frames, float expectedZ)
    {
        using var rt = new TestRuntime();
        var t = new SceneObject("wheel").Transform;
        t.LocalEulerAngles = new Vector3(0f, 0f, fromZ);
        t.TweenLocalRotation(new Vector3(0f, 0f, toZ), 1f, mode).SetEase(Ease.Linear);
        rt.Run(frames, Step);
        // Orientations are compared, not angles, so a turn that stands at 360 degrees matches an
        // expected 0.
        TweenAssert.SameRotation(Euler(0f, 0f, expectedZ), t.LocalRotation);
    }

    [Fact]
    public void Axis_add_modes_turn_about_the_space_axes_or_the_objects_own()
    {
        using var rt = new TestRuntime();
        var world = new SceneObject("world").Transform;
        var local = new SceneObject("local").Transform;
        var start = Euler(0f, 90f, 0f);
        // Both objects start turned 90 degrees about Y. From an identity start the two modes would
        // give the same result and the test could not tell them apart.
        world.Rotation = start;
        local.Rotation = start;
        world.TweenRotation(new Vector3(90f, 0f, 0f), 1f, RotateMode.WorldAxisAdd);
        local.TweenRotation(new Vector3(90f, 0f, 0f), 1f, RotateMode.LocalAxisAdd);
        rt.Run(4, Step);
        // A turn about the space's axes multiplies on the left of the start rotation, while a turn
        // about the object's own axes multiplies on the right. Swapping the operands swaps the
        // modes.
        TweenAssert.SameRotation(Euler(90f, 0f, 0f) * start, world.Rotation);
        TweenAssert.SameRotation(start * Euler(90f, 0f, 0f), local.Rotation);
        // Guards the two checks above against passing for the same rotation. Here the quaternions'
        // dot product has size 0.5, so the difference is 0.5, well over 0.1.
        Assert.True(1f - MathF.Abs(Quaternion.Dot(world.Rotation, local.Rotation)) > 0.1f);
    }

    [Fact]
    public void A_world_rotation_under_a_turned_parent_ends_at_the_world_angles()
    {
        using var rt = new TestRuntime();
        var parent = new SceneObject("parent").Transform;
        parent.EulerAngles = new Vector3(0f, 0f, 45f);
        var child = new SceneObject("child", parent).Transform;
        // The target is a world angle. Under a parent turned by 45 degrees the child must end at
        // 90 in the world, which leaves 90 - 45 = 45 as its local angle.
        child.TweenRotation(new Vector3(0f, 0f, 90f), 0.5f);
        rt.Run(2, Step);
        TweenAssert.SameRotation(Euler(0f, 0f, 90f), child.Rotation);
        TweenAssert.SameRotation(Euler(0f, 0f, 45f), child.LocalRotation);
    }

    [Fact]
    public void Moves_work_in_world_or_local_space_and_one_axis_leaves_the_others_alone()
    {
        using var rt = new TestRuntime();
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(100f, 0f, 0f);
        var child = new SceneObject("child", parent).Transform;
        var other = new SceneObject("other").Transform;
        // The child starts at the parent's position, world X 100, so half way to 110 is 105. At
        // the end its local X is 110 - 100 = 10.
        child.TweenPosition(new Vector3(110f, 0f, 0f), 1f).SetEase(Ease.Linear);
        other.TweenLocalPositionY(8f, 1f).SetEase(Ease.Linear);
        rt.Run(2, Step);
        TweenAssert.Near(new Vector3(105f, 0f, 0f), child.Position);
        TweenAssert.Near(new Vector3(0f, 4f, 0f), other.LocalPosition);
        // X and Z are changed while the Y tween is running. They must survive to the end, so the
        // tween may write only Y and has to take the other two from the current position on each
        // frame.
        other.LocalPosition = new Vector3(-3f, other.LocalPosition.Y, 2f);
        rt.Run(2, Step);
        TweenAssert.Near(new Vector3(10f, 0f, 0f), child.LocalPosition);
        TweenAssert.Near(new Vector3(-3f, 8f, 2f), other.LocalPosition);
    }

    [Fact]
    public void Scales_by_a_number_or_a_vector()
    {
        using var rt = new TestRuntime();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.LocalScale = Vector3.Zero;
        // OutBack goes past its target on the way but lands on it. The single frame covers the
        // whole 0.25 seconds, so the scale must read exactly one, not an overshoot.
        a.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);
        b.TweenScale(new Vector3(2f, 3f, 1f), 0.5f).SetEase(Ease.Linear);
        rt.Run(1, Step);
        TweenAssert.Near(Vector3.One, a.LocalScale);
        // Scale starts at one on each axis, so half way to (2, 3, 1) is (1.5, 2, 1).
        TweenAssert.Near(new Vector3(1.5f, 2f, 1f), b.LocalScale);
    }

    public enum Vibration { PunchPosition, PunchRotation, PunchScale, ShakePosition, ShakeRotation, ShakeScale }

    [Theory]
    [InlineData(Vibration.PunchPosition)]
    [InlineData(Vibration.PunchRotation)]
    [InlineData(Vibration.PunchScale)]
    [InlineData(Vibration.ShakePosition)]
    [InlineData(Vibration.ShakeRotation)]
    [InlineData(Vibration.ShakeScale)]
    public void Punches_and_shakes_move_and_end_where_they_began(Vibration kind)
    {
        using var rt = new TestRuntime();
        var t = new SceneObject("hit").Transform;
        var position = new Vector3(1f, 2f, 0f);
        var rotation = Euler(0f, 0f, 30f);
        var scale = new Vector3(1f, 1f, 1f);
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        var strength = new Vector3(2f, 1f, 0f);
        // Punches take the strength first and the duration second; shakes take them the other way
        // round. Each runs for one second.
        var tween = kind switch
        {
            Vibration.PunchPosition => t.PunchPosition(strength, 1f),
            Vibration.PunchRotation => t.PunchRotation(new Vector3(0f, 0f, 20f), 1f),
            Vibration.PunchScale => t.PunchScale(new Vector3(0.5f, 0.5f, 0f), 1f),
            Vibration.ShakePosition => t.ShakePosition(1f, strength),
            Vibration.ShakeRotation => t.ShakeRotation(1f, new Vector3(0f, 0f, 20f)),
            _ => t.ShakeScale(1f, new Vector3(0.5f, 0.5f, 0f)),
        };
        // Set once position, rotation or scale has visibly left its start. Without it, a tween
        // that does nothing would pass the end checks.
        var moved = false;
        // Nineteen ticks of 0.05 reach 0.95 seconds, so each sample is taken before the tween
        // ends. The twentieth tick, after the loop, finishes it.
        for (var i = 0; i < 19; i++)
        {
            rt.Tick(0.05f);
            var offset = t.LocalPosition - position;
            // The offset may not exceed the strength (2, 1, 0) on any axis, with 0.001 allowed for
            // rounding, and an axis of zero strength must not move at all. For the rotation and
            // scale kinds the position stays put and this holds trivially.
            Assert.True(MathF.Abs(offset.X) <= 2.001f && MathF.Abs(offset.Y) <= 1.001f && offset.Z == 0f, $"offset {offset}");
            moved |= Vector3.Distance(t.LocalPosition, position) > 0.01f
                || 1f - MathF.Abs(Quaternion.Dot(t.LocalRotation, rotation)) > 1e-4f
                || Vector3.Distance(t.LocalScale, scale) > 0.01f;
        }
        Assert.True(moved);
        rt.Tick(0.05f);
        Assert.False(tween.IsAlive);
        // All three properties are checked for each kind, so a punch or shake must restore what it
        // moved and leave the other two alone.
        TweenAssert.Near(position, t.LocalPosition);
        TweenAssert.SameRotation(rotation, t.LocalRotation);
        TweenAssert.Near(scale, t.LocalScale);
    }

    [Fact]
    public void A_punch_overshoots_its_start_by_the_elasticity()
    {
        using var rt = new TestRuntime();
        var springy = new SceneObject("springy").Transform;
        var stiff = new SceneObject("stiff").Transform;
        springy.PunchPosition(new Vector3(0f, 1f, 0f), 1f, vibrato: 4, elasticity: 1f);
        stiff.PunchPosition(new Vector3(0f, 1f, 0f), 1f, vibrato: 4, elasticity: 0f);
        // Both objects start at Y 0, so zero is the right seed for the lowest and highest values.
        // Only the springy one's peak is recorded.
        float springyLow = 0f, stiffLow = 0f, high = 0f;
        for (var i = 0; i < 20; i++)
        {
            rt.Tick(0.05f);
            springyLow = MathF.Min(springyLow, springy.LocalPosition.Y);
            stiffLow = MathF.Min(stiffLow, stiff.LocalPosition.Y);
            high = MathF.Max(high, springy.LocalPosition.Y);
        }
        // With elasticity 1 the punch swings back past the start by more than half its strength.
        // With 0 it must not go below the start, while the peak still reaches the full strength of
        // 1.
        Assert.True(springyLow < -0.5f, $"lowest {springyLow}");
        Assert.Equal(0f, stiffLow, 4);
        Assert.Equal(1f, high, 2);
    }

    [Fact]
    public void Colour_alpha_fade_and_fill_reach_their_targets_and_alpha_keeps_the_colour()
    {
        using var rt = new TestRuntime();
        var graphic = FakeWidget.Make();
        graphic.Color = new Color(1f, 0.5f, 0.25f, 1f);
        graphic.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        var sprite = FakeWidget.Make();
        sprite.TweenColor(Color.Black, 1f).SetEase(Ease.Linear);
        var group = FakeWidget.Make();
        group.TweenFade(0f, 1f).SetEase(Ease.Linear);
        var image = FakeWidget.Make();
        image.TweenFillAmount(1f, 1f).SetEase(Ease.Linear);
        rt.Run(2, Step);
        // Only alpha moves, from 1 to 0.5 at half way, and the red, green and blue values must
        // come through unchanged.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.5f), graphic.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), sprite.Color);
        Assert.Equal(0.5f, group.GroupAlpha, 4);
        Assert.Equal(0.5f, image.FillAmount, 4);
        // The tween was started from the widget, so a lookup by that widget must find it while
        // half its time is left.
        Assert.True(Tweens.IsTweening(graphic));
    }

    [Fact]
    public void Rect_tweens_move_and_size_and_snap_to_whole_numbers()
    {
        using var rt = new TestRuntime();
        var rect = FakeWidget.Make();
        rect.AnchoredPosition3D = new Vector3(0f, 0f, 5f);
        rect.TweenAnchoredPosition(new Vector2(10f, 3f), 1f, snapping: true).SetEase(Ease.Linear);
        var sized = FakeWidget.Make();
        sized.TweenSizeDelta(new Vector2(100f, 7f), 1f, snapping: true).SetEase(Ease.Linear);
        var deep = FakeWidget.Make();
        deep.TweenAnchoredPosition3D(new Vector3(0f, 0f, 8f), 1f).SetEase(Ease.Linear);
        rt.Run(1, Step);
        // Snapping rounds to the nearest whole number at a quarter of the way: 10 × 0.25 = 2.5
        // gives 2, the even neighbour, and 3 × 0.25 = 0.75 gives 1. Z keeps its 5, since the
        // two-axis tween must not touch it. The size goes 100 × 0.25 = 25 and 7 × 0.25 = 1.75,
        // which gives 2.
        Assert.Equal(new Vector3(2f, 1f, 5f), rect.AnchoredPosition3D);
        Assert.Equal(new Vector2(25f, 2f), sized.SizeDelta);
        Assert.Equal(2f, deep.AnchoredPosition3D.Z, 4);
        rt.Run(3, Step);
        Assert.Equal(new Vector2(10f, 3f), rect.AnchoredPosition);
        Assert.Equal(new Vector2(100f, 7f), sized.SizeDelta);
    }

    [Fact]
    public void A_slide_back_to_the_home_position_with_start_and_completion_callbacks()
    {
        using var rt = new TestRuntime();
        var panel = FakeWidget.Make();
        var home = new Vector2(0f, 50f);
        var calls = new List<string>();
        panel.AnchoredPosition = new Vector2(0f, 1200f);
        panel.TweenAnchoredPosition(home, 0.2f).SetEase(Ease.OutQuad)
            .OnStart(() => calls.Add("start")).OnComplete(() => calls.Add("complete"));
        rt.Run(1, 0.1f);
        // OutQuad at half time is 1 - 0.5 × 0.5 = 0.75, so Y has gone three quarters of the way
        // from 1200 to 50 and stands at 337.5.
        Assert.Equal(1200f + (50f - 1200f) * 0.75f, panel.AnchoredPosition.Y, 2);
        rt.Run(1, 0.1f);
        Assert.Equal(home, panel.AnchoredPosition);
        Assert.Equal(new[] { "start", "complete" }, calls);
    }

    [Fact]
    public void Typed_text_appears_over_the_duration_and_speed_is_characters_per_second()
    {
        using var rt = new TestRuntime();
        var label = FakeWidget.Make();
        label.TweenText("Hello", 1f).SetEase(Ease.Linear);
        var fast = FakeWidget.Make();
        // With SetSpeedBased the 10 is a rate: five characters at ten per second take 0.5 seconds.
        // After 0.2 seconds two are due, after 0.6 the word is complete. The plain label spreads
        // its five characters over one second, one per 0.2 seconds.
        fast.TweenText("Hello", 10f).SetSpeedBased();
        rt.Run(1, 0.2f);
        Assert.Equal("H", label.Text);
        Assert.Equal("He", fast.Text);
        rt.Run(2, 0.2f);
        Assert.Equal("Hello", fast.Text);
        Assert.Equal("Hel", label.Text);
        rt.Run(2, 0.2f);
        Assert.Equal("Hello", label.Text);
    }

    /// <summary>
    /// In rich text a tag takes no part in the count: one written character of the first case gives
    /// "&lt;b&gt;H&lt;/b&gt;", with the open tag closed again. With rich off, the same count gives
    /// just "&lt;". A "&lt;" that starts no tag counts as a character. Old text stays visible from
    /// the written position on, so "xxxxxx" with one character written becomes "axxxxx".
    /// </summary>
    [Theory]
    [InlineData("<b>Hi</b> there", "", 1, true, "<b>H</b>")]
    [InlineData("<b>Hi</b> there", "", 1, false, "<")]
    [InlineData("<color=#FF0000>red</color>", "", 2, true, "<color=#FF0000>re</color>")]
    [InlineData("abc", "xxxxxx", 1, true, "axxxxx")]
    [InlineData("a < b", "", 3, true, "a <")]
    [InlineData("abc", "", 3, true, "abc")]
    public void Written_text_keeps_rich_tags_whole_and_shows_the_old_text_through(string end, string start, int written, bool rich, string expected)
    {
        using var rt = new TestRuntime();
        // The total must be counted with the same rich flag that Build gets, or tags would be
        // counted in one place and skipped in the other.
        var total = TextReveal.CountVisible(end, rich);
        Assert.Equal(expected, TextReveal.Build(new StringBuilder(), start, end, written, total, rich, ScrambleMode.None, null, rt.Runtime.Random));
    }

    [Theory]
    [InlineData(ScrambleMode.Uppercase, null, "ABCDEFGHIJKLMNOPQRSTUVWXYZ")]
    [InlineData(ScrambleMode.Lowercase, null, "abcdefghijklmnopqrstuvwxyz")]
    [InlineData(ScrambleMode.Numerals, null, "0123456789")]
    [InlineData(ScrambleMode.Custom, "*#", "*#")]
    [InlineData(ScrambleMode.All, null, "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789")]
    public void Scrambled_text_fills_the_unwritten_part_from_its_characters(ScrambleMode mode, string? chars, string allowed)
    {
        using var rt = new TestRuntime();
        // Three of the eleven characters of "Hello world" are written, so eight places are left
        // for scrambling.
        var text = TextReveal.Build(new StringBuilder(), "old text", "Hello world", 3, 11, true, mode, chars, rt.Runtime.Random);
        Assert.Equal(11, text.Length);
        Assert.StartsWith("Hel", text);
        // The check covers the place of the space too, so that is scrambled like a letter, and
        // none of the old text may show through outside the allowed set.
        Assert.All(text[3..], c => Assert.Contains(c, allowed));
    }
}
