/*
 * Checks how a fade trigger turns an obstacle sprite see-through while a character stands behind
 * it. Obstacle builds the pillar and its trigger; the tests start walkers at x 5 or 6, clear of
 * the trigger, tick once, then move them in and wait. Results are read from two places that must
 * agree: the sprite's alpha, and colliderList, which holds the transforms of the characters
 * causing the fade.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Map;

namespace Quarnfell.Game.Tests.dungeon;

public class FadeObstacleTests
{
    /// <summary>An obstacle sprite with its foot at y = <paramref name="footY"/> (none without a renderer) and a fade trigger over y 1 to 3.</summary>
    private static FadeColliderObstacle Obstacle(bool withRenderer, float footY = 0f)
    {
        return Objects.Build(() =>
        {
            var pillar = new SceneObject("Pillar");
            pillar.Transform.Position = new Vector3(0f, footY, 0f);
            if (withRenderer)
                pillar.AddComponent<SpriteRenderer>(r => r.Sprite = Sprite.Whole(Textures.Solid("stone", 4, 4, new Color32(120, 110, 130, 255))));
            var fade = new SceneObject("PillarFade", pillar.Transform) { Layer = Layers.Obstacles };
            fade.Transform.Position = new Vector3(0f, 2f, 0f);
            fade.AddComponent<BoxCollider>(b => { b.Size = new Vector2(1f, 2f); b.IsTrigger = true; });
            return fade.AddComponent<FadeColliderObstacle>();
        });
    }

    /// <summary>
    /// Only for an obstacle built with a renderer; the theory's last row returns before reaching
    /// it.
    /// </summary>
    private static float Alpha(FadeColliderObstacle fade) => fade.renderer!.Alpha;

    [Fact]
    public void Two_characters_behind_keep_the_obstacle_faded_until_both_are_gone()
    {
        using var rt = new MapTestRuntime();
        var fade = Obstacle(withRenderer: true);
        var a = rt.MakeWalker("A", new Vector2(5f, 5f), hero: true);
        var b = rt.MakeWalker("B", new Vector2(6f, 5f), hero: false);
        rt.Tick();

        a.Transform.Position = new Vector3(0f, 1.6f, 0f);
        rt.Wait(0.3f);
        Assert.Equal(FadeColliderObstacle.FadedAlpha, Alpha(fade), 3);
        b.Transform.Position = new Vector3(0.2f, 2.4f, 0f);
        rt.Wait(0.3f);
        Assert.Equal(2, fade.colliderList.Count);

        // A leaves while B is still inside, so the list drops from two to one and the alpha must
        // stay faded. Only the emptied list brings it back to 1.
        a.Transform.Position = new Vector3(5f, 5f, 0f);
        rt.Wait(0.3f);
        Assert.Equal(FadeColliderObstacle.FadedAlpha, Alpha(fade), 3);
        Assert.Equal([b.Transform], fade.colliderList);
        b.Transform.Position = new Vector3(6f, 5f, 0f);
        rt.Wait(0.3f);
        Assert.Equal(1f, Alpha(fade), 3);
        Assert.Empty(fade.colliderList);
    }

    /// <summary>
    /// The trigger spans y 1 to 3, so all four rows stand inside it and the foot decides. With the
    /// foot at 2, standing at 1.5 is in front (alpha 1, not listed) and 2.5 is behind (0.7).
    /// Without a renderer nobody is listed.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 1.5f, 0.7f)]
    [InlineData(true, 2f, 1.5f, 1f)]
    [InlineData(true, 2f, 2.5f, 0.7f)]
    [InlineData(false, 0f, 1.5f, null)]
    public void A_character_fades_the_obstacle_only_from_behind_it(bool withRenderer, float footY, float standY, float? alpha)
    {
        using var rt = new MapTestRuntime();
        var fade = Obstacle(withRenderer, footY);
        var unit = rt.MakeWalker("Unit", new Vector2(5f, 5f), hero: true);
        rt.Tick();

        unit.Transform.Position = new Vector3(0f, standY, 0f);
        rt.Wait(0.3f);

        if (alpha is null)
        {
            Assert.Null(fade.renderer);
            Assert.Empty(fade.colliderList);
            return;
        }
        Assert.Equal(alpha.Value, Alpha(fade), 3);
        Assert.Equal(alpha < 1f ? 1 : 0, fade.colliderList.Count);
    }
}
