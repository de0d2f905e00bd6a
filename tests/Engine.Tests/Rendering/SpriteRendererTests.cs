/*
 * Checks what sprites and skeletons hand to the frame's draw list: size, pivot, mirroring, colour,
 * material copies and keyword-driven colour swaps. Make builds a sprite object at a position, then
 * Only collects the current frame and returns its single world item for the assertions. The tests
 * share no objects, but they all work through the static FrameDraw.Current, so the runtime in _rt
 * has to be built before a test and disposed after it. A change to a component, material or block
 * is checked by collecting again, not by looking at an item already returned.
 */
using System.Numerics;

namespace Quarnfell.Engine.Tests.Rendering;

public sealed class SpriteRendererTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so every InlineData row gets its own
    /// runtime. Apart from Dispose, only the tween test names the field, because it alone needs
    /// frames to pass.
    /// </summary>
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    // 50 × 100 pixels at 50 pixels a unit: one unit wide, two tall, pivot at the foot.
    private static readonly Sprite Tall = new(new Texture("tall", 50, 100), new Rect(0, 0, 50, 100), new Vector2(0.5f, 0f), 50f);

    /// <summary>
    /// The configure callback runs after the sprite is set, so a test can override anything set
    /// here.
    /// </summary>
    private static SpriteRenderer Make(Vector3 at, Action<SpriteRenderer>? configure = null) =>
        new SceneObject("sprite") { Transform = { Position = at } }.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Tall;
            configure?.Invoke(r);
        });

    /// <summary>
    /// Collects anew on each call, so a test may change something and call it again. The count of
    /// one also shows that repeated collecting does not pile items up.
    /// </summary>
    private static DrawItem Only()
    {
        var frame = FrameDraw.Current;
        frame.Collect();
        Assert.Equal(1, frame.World.Count);
        return frame.World[0];
    }

    /// <summary>
    /// The drawn horizontal flip is the flag exclusive-or a negative x scale: either one alone
    /// mirrors, and in the last row both are present and cancel out.
    /// </summary>
    [Theory]
    // flip flags, scale x, expected flip x, expected flip y
    [InlineData(false, false, 1f, false, false)]
    [InlineData(true, false, 1f, true, false)]
    [InlineData(false, true, 1f, false, true)]
    [InlineData(false, false, -1f, true, false)]
    [InlineData(true, false, -1f, false, false)]
    public void Size_comes_from_pixels_per_unit_and_mirroring_is_a_flip_never_a_turn(bool flipX, bool flipY, float scaleX, bool drawnFlipX, bool drawnFlipY)
    {
        var sprite = Make(new Vector3(3, 4, 0), r =>
        {
            r.FlipX = flipX;
            r.FlipY = flipY;
        });
        // The sprite is 1 by 2 units, so a scale of 2 gives 2 by 4. The size must stay positive
        // when the x scale is -2, since the sign is carried by the flip.
        sprite.Transform.LocalScale = new Vector3(scaleX * 2f, 2f, 1f);
        var item = Only();
        Assert.Equal(DrawKind.Sprite, item.Kind);
        Assert.Equal(new Vector2(2, 4), item.Size);
        // The pivot (the foot) stays on the position: the box centre is half the height above it.
        Assert.Equal(3f, item.Position.X, 4);
        // The height is 4, so 4 + 4 / 2 = 6. The row with FlipY expects the same: the picture is
        // mirrored inside its box, and the box does not swing below the pivot.
        Assert.Equal(6f, item.Position.Y, 4);
        Assert.Equal(0f, item.Rotation, 3);
        Assert.Equal(drawnFlipX, item.FlipX);
        Assert.Equal(drawnFlipY, item.FlipY);
    }

    [Fact]
    public void Colour_alpha_and_the_material_colour_multiply_and_a_clear_or_disabled_sprite_draws_nothing()
    {
        var r = Make(Vector3.Zero, s => s.Color = new Color(1f, 0.5f, 0.5f, 0.8f));
        r.Material.Color = new Color(0.5f, 1f, 1f, 0.5f);
        var item = Only();
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.4f), item.Color);

        r.Alpha = 0f;
        FrameDraw.Current.Collect();
        Assert.Equal(0, FrameDraw.Current.World.Count);
        // Alpha goes back to 1 so that the empty list below can be put down to Enabled alone.
        r.Alpha = 1f;
        r.Enabled = false;
        FrameDraw.Current.Collect();
        Assert.Equal(0, FrameDraw.Current.World.Count);
    }

    [Fact]
    public void The_material_read_for_changes_is_a_copy_so_the_shared_one_stays()
    {
        var shared = new Material("shared");
        var a = Make(Vector3.Zero, s => s.SharedMaterial = shared);
        var b = Make(Vector3.Zero, s => s.SharedMaterial = shared);
        // Reading Material gives this renderer a material of its own, so the red stays with a,
        // while b goes on drawing with the shared one.
        a.Material.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(Color.White, b.DrawColor);
        Assert.Equal(Color.Red, a.DrawColor);
    }

    [Theory]
    // A red-to-blue swap with tolerance 0.1; colours given as hue, saturation, value.
    [InlineData(0.00f, 1.0f, 1.0f, true)]   // the old colour itself
    [InlineData(0.09f, 1.0f, 1.0f, true)]   // hue just inside
    [InlineData(0.11f, 1.0f, 1.0f, false)]  // hue just outside
    [InlineData(0.95f, 1.0f, 1.0f, true)]   // inside across the wrap of the hue circle
    [InlineData(0.00f, 0.85f, 1.0f, false)] // saturation outside
    [InlineData(0.00f, 1.0f, 0.85f, false)] // value outside
    public void A_colour_swap_acts_within_its_tolerance_in_hue_saturation_and_value(float h, float s, float v, bool swapped)
    {
        var swaps = new ColorReplacement();
        swaps.Add(Color.Red, Color.Blue, 0.1f);
        // The half alpha is there to show that a swap leaves alpha as it was, matched or not.
        var input = Hsv.ToColor(new Vector3(h, s, v), 0.5f);
        var output = swaps.Apply(input);
        Assert.Equal(0.5f, output.A, 4);
        if (!swapped)
        {
            Assert.Equal(input, output);
            return;
        }
        var moved = Hsv.FromColor(output);
        // A match turns the hue by the distance from red to blue, 2/3, and does not set it to
        // blue: 0.95 becomes 1.617 and wraps to 0.617.
        var expectedHue = (h + 2f / 3f) % 1f;
        Assert.True(Hsv.HueDistance(moved.X, expectedHue) < 1e-3f, $"hue {moved.X}, expected {expectedHue}");
        if (h == 0f) AssertNear(Color.Blue.WithAlpha(0.5f), output);
    }

    [Fact]
    public void The_material_keywords_and_block_reach_the_drawn_item_and_slots_past_five_are_ignored()
    {
        var r = Make(Vector3.Zero);
        var material = r.Material;
        var block = new MaterialPropertyBlock();
        for (var k = 0; k < 6; k++)
        {
            var key = k < 5 ? ColorReplacement.Keywords[k] : "HUE_COLOR_5";
            material.EnableKeyword(key);
        }
        for (var k = 0; k < 5; k++)
        {
            block.SetFloat(ColorReplacement.ToleranceProperties[k], 0.05f);
            block.SetVector(ColorReplacement.ColorProperties[k], new Vector4(k * 0.2f, 1f, 1f, 0f));
            block.SetVector(ColorReplacement.ChangeProperties[k], new Vector4(0.1f, 0f, 0f, 1f));
        }
        // Slot 2 switched off: the others stay in their order.
        material.DisableKeyword(ColorReplacement.Keywords[2]);
        r.SetPropertyBlock(block);

        var hue = Only().Hue;
        Assert.NotNull(hue);
        Assert.Equal(4, hue.Count);
        // With slot 2 gone, slots 0, 1, 3 and 4 close up, so index 2 now holds the former slot 3,
        // whose hue is 3 * 0.2 = 0.6.
        Assert.Equal(0.6f, hue.SlotColor(2).X, 4);

        // A later change to the block is seen by the next frame.
        block.SetFloat(ColorReplacement.ToleranceProperties[0], 0f);
        // A zero tolerance drops slot 0 although its keyword is still on. SetPropertyBlock is not
        // called again, so the renderer must read the block it was given at collect time.
        Assert.Equal(3, Only().Hue!.Count);

        material.DisableKeyword(ColorReplacement.Keywords[0]);
        material.DisableKeyword(ColorReplacement.Keywords[1]);
        material.DisableKeyword(ColorReplacement.Keywords[3]);
        material.DisableKeyword(ColorReplacement.Keywords[4]);
        // With no usable slot left the item carries null, not an empty set, even though the sixth
        // keyword is still enabled.
        Assert.Null(Only().Hue);
    }

    [Fact]
    public void A_skeleton_draws_with_its_override_of_the_atlas_material_and_its_block()
    {
        var skeleton = new SceneObject("skeleton").AddComponent<WorldSkeleton>(s =>
            s.SkeletonDataAsset = SkeletonDataAsset.FromJson("fixture", Skeletal.SkeletonFixtures.Json));
        var atlas = skeleton.SkeletonDataAsset!.PrimaryMaterial;
        var copy = new Material(atlas);
        skeleton.CustomMaterialOverride.Set(atlas, copy);
        copy.EnableKeyword(ColorReplacement.Keywords[0]);
        var block = new MaterialPropertyBlock();
        block.SetFloat(ColorReplacement.ToleranceProperties[0], 0.07f);
        block.SetVector(ColorReplacement.ColorProperties[0], new Vector4(0f, 1f, 1f, 0f));
        block.SetVector(ColorReplacement.ChangeProperties[0], new Vector4(1f / 3f, 0f, 0f, 1f));
        skeleton.SetPropertyBlock(block);

        FrameDraw.Current.Collect();
        var box = FrameDraw.Current.World[0];
        Assert.Equal(Color.Red, box.Color);
        // The item keeps its plain red and carries the swap beside it. A hue change of 1/3 takes
        // red to green once the swap is applied.
        AssertNear(Color.Green, box.Hue!.Apply(box.Color));
        Assert.False(atlas.IsKeywordEnabled(ColorReplacement.Keywords[0]));
    }

    [Fact]
    public void Colour_and_alpha_tweens_reach_their_end_values()
    {
        var r = Make(Vector3.Zero, s => s.Color = Color.White);
        r.TweenColor(new Color(0.2f, 0.4f, 0.6f, 1f), 0.5f);
        var fade = Make(Vector3.Zero);
        fade.TweenAlpha(0.25f, 0.5f);
        // Forty frames have to outlast the half-second tweens, so this needs frames longer than
        // 12.5 ms.
        _rt.Run(40);
        AssertNear(new Color(0.2f, 0.4f, 0.6f, 1f), r.Color);
        Assert.Equal(new Color(1f, 1f, 1f, 0.25f), fade.Color);
    }

    private static void AssertNear(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < 1e-3f && MathF.Abs(expected.G - actual.G) < 1e-3f
            && MathF.Abs(expected.B - actual.B) < 1e-3f && MathF.Abs(expected.A - actual.A) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
