/*
 * Runs position, alpha, fill and text tweens side by side on a small UI tree, then samples them
 * halfway and after their end. UIFixture supplies the runtime whose frames drive the tweens.
 */
using System.Numerics;
using Quarnfell.Engine.UI;

namespace Quarnfell.Engine.Tests.UI;

public class TweenTargetTests
{
    [Fact]
    public void Tweens_move_fade_fill_and_type_UI_elements_through_their_target_interfaces()
    {
        using var ui = new UIFixture();
        var rect = UIFixture.At(ui.Root, "panel", 0, 0, 100, 100);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Type = ImageType.Filled;
        var group = rect.SceneObject.AddComponent<CanvasGroup>();
        var label = UIBuilder.Label(rect.Transform, string.Empty);

        rect.TweenAnchoredPosition(new Vector2(200, 0), 1f).SetEase(Ease.Linear);
        group.TweenFade(0f, 1f).SetEase(Ease.Linear);
        image.TweenFillAmount(0f, 1f).SetEase(Ease.Linear);
        label.TweenText("Hello", 1f).SetEase(Ease.Linear);
        // 30 frames of 1/60 s are half of the one-second tweens, so linear easing gives 100 of 200
        // and 0.5 of 1.
        ui.Test.Run(30, 1f / 60f);

        Assert.Equal(100f, rect.AnchoredPosition.X, 0);
        Assert.Equal(new Vector3(100, 0, 0), rect.Transform.Position with { Z = 0 }, new Vector3Comparer(1f));
        Assert.Equal(0.5f, group.Alpha, 1);
        Assert.Equal(0.5f, image.FillAmount, 1);
        // 70 frames in all pass the one-second end, so exact final values are expected.
        ui.Test.Run(40, 1f / 60f);
        Assert.Equal("Hello", label.Text);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0, ui.Draw().Count);
    }

    /// <summary>
    /// Equality within a tolerance fits no useful hash, so the constant keeps equal vectors on
    /// equal hash codes.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
