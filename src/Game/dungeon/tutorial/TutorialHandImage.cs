using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.Turorial;

/// <summary>
/// The pointing hand's picture. Its turns include half turns about the vertical axis (a mirror), which a flat
/// picture cannot show; it is drawn turned so that its finger points where the mirrored hand's would, so one
/// picture (finger toward the upper left) points into all four quadrants.
/// </summary>
public sealed class TutorialHandImage : Image
{
    /// <summary>The picture's finger direction at no turn: toward the upper left.</summary>
    private const float FingerDegrees = 135f;

    protected override void Populate(UIDrawContext ctx)
    {
        var m = Transform.WorldMatrix;
        var sprite = ActiveSprite;
        if (sprite is null || m.M11 * m.M22 - m.M12 * m.M21 >= 0f)
        {
            base.Populate(ctx);
            return;
        }
        GetScreenBox(RectTransform.Rect, out var center, out var size, out _);
        // Where the turn sends the finger (−1, 1): −(x axis) + (y axis).
        var dx = m.M21 - m.M11;
        var dy = m.M22 - m.M12;
        var rotation = MathF.Atan2(dy, dx) * (180f / MathF.PI) - FingerDegrees;
        ref var item = ref ctx.Add(DrawKind.Sprite, center, size, rotation, DrawColor);
        item.Sprite = sprite;
    }
}
