using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.Turorial;

/// <summary>
/// The pointing hand's picture: turned half round about its vertical axis it is drawn mirrored (a plain image would
/// show it upside down), so one picture points into all four quadrants.
/// </summary>
public sealed class TutorialHandImage : Image
{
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
        // A mirrored turn is a turn by θ after a flip of x: the x axis lands on (−cos θ, −sin θ).
        var rotation = MathF.Atan2(-m.M12, -m.M11) * (180f / MathF.PI);
        ref var item = ref ctx.Add(DrawKind.Sprite, center, size, rotation, DrawColor);
        item.Sprite = sprite;
        item.FlipX = true;
    }
}
