using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>
/// Tweens of UI and sprite targets through their small interfaces: colour and alpha of a graphic or sprite, alpha
/// of a canvas group, fill of an image, typed text of a label, anchored position and size of a rect. Each tween's
/// target is the object tweened (kill them with <c>Tweens.Kill(target)</c>); when that object is an engine object
/// (a component) the tween ends quietly once it is destroyed.
/// </summary>
public static class TargetTweens
{
    private static Tween Make(object target, TweenKind kind, float duration, out TweenCore core)
    {
        var tween = Tweens.Make(kind, duration, out core);
        core.Target = target;
        core.Link = target as EngineObject;
        return tween;
    }

    // ---- colour and alpha ---------------------------------------------------------------------------------

    public static Tween TweenColor(this IColorTarget target, Color end, float duration)
    {
        var tween = Make(target, TweenKind.Color, duration, out var c);
        c.ColorTarget = target;
        c.EndValue = new Vector4(end.R, end.G, end.B, end.A);
        return tween;
    }

    /// <summary>The colour's alpha to <paramref name="end"/>; red, green and blue stay as they are.</summary>
    public static Tween TweenAlpha(this IColorTarget target, float end, float duration)
    {
        var tween = Make(target, TweenKind.ColorAlpha, duration, out var c);
        c.ColorTarget = target;
        c.EndValue = new Vector4(end, 0f, 0f, 0f);
        return tween;
    }

    /// <summary>A canvas group's alpha to <paramref name="end"/>.</summary>
    public static Tween TweenFade(this IAlphaTarget target, float end, float duration)
    {
        var tween = Make(target, TweenKind.GroupAlpha, duration, out var c);
        c.AlphaTarget = target;
        c.EndValue = new Vector4(end, 0f, 0f, 0f);
        return tween;
    }

    public static Tween TweenFillAmount(this IFillTarget target, float end, float duration)
    {
        var tween = Make(target, TweenKind.FillAmount, duration, out var c);
        c.FillTarget = target;
        c.EndValue = new Vector4(Math.Clamp(end, 0f, 1f), 0f, 0f, 0f);
        return tween;
    }

    // ---- text ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Types <paramref name="end"/> over the label's text over the duration (characters per second in speed-based
    /// mode). With <paramref name="richText"/> tags are written whole and do not count; the part not yet written
    /// shows the old text, or random characters of <paramref name="scramble"/> (<paramref name="scrambleChars"/> for
    /// <see cref="ScrambleMode.Custom"/>).
    /// </summary>
    public static Tween TweenText(this ITextTarget target, string end, float duration, bool richText = true,
        ScrambleMode scramble = ScrambleMode.None, string? scrambleChars = null)
    {
        var tween = Make(target, TweenKind.Text, duration, out var c);
        c.TextTarget = target;
        c.TextEnd = end ?? string.Empty;
        c.RichText = richText;
        c.Scramble = scramble;
        c.ScrambleChars = scrambleChars;
        c.Ease = Ease.Linear;
        return tween;
    }

    // ---- rect ---------------------------------------------------------------------------------------------

    public static Tween TweenAnchoredPosition(this IRectTarget target, Vector2 end, float duration, bool snapping = false) =>
        Rect(target, TweenKind.AnchoredPosition, new Vector4(end.X, end.Y, 0f, 0f), 0b011, duration, snapping);

    public static Tween TweenAnchoredPositionX(this IRectTarget target, float x, float duration, bool snapping = false) =>
        Rect(target, TweenKind.AnchoredPosition, new Vector4(x, 0f, 0f, 0f), 0b001, duration, snapping);

    public static Tween TweenAnchoredPositionY(this IRectTarget target, float y, float duration, bool snapping = false) =>
        Rect(target, TweenKind.AnchoredPosition, new Vector4(0f, y, 0f, 0f), 0b010, duration, snapping);

    public static Tween TweenAnchoredPosition3D(this IRectTarget target, Vector3 end, float duration, bool snapping = false) =>
        Rect(target, TweenKind.AnchoredPosition3D, new Vector4(end, 0f), TweenCore.AllAxes, duration, snapping);

    public static Tween TweenSizeDelta(this IRectTarget target, Vector2 end, float duration, bool snapping = false) =>
        Rect(target, TweenKind.SizeDelta, new Vector4(end.X, end.Y, 0f, 0f), TweenCore.AllAxes, duration, snapping);

    /// <summary>Knocks the anchored position by <paramref name="punch"/> and springs back (see <see cref="TransformTweens.PunchPosition"/>).</summary>
    public static Tween PunchAnchoredPosition(this IRectTarget target, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
    {
        var tween = Make(target, TweenKind.Vibration, duration, out var c);
        c.RectTarget = target;
        TransformTweens.SetPunch(c, VibrationProperty.AnchoredPosition, new Vector3(punch, 0f), vibrato, elasticity, snapping);
        return tween;
    }

    /// <summary>Shakes the anchored position up to <paramref name="strength"/> per axis (see <see cref="TransformTweens.ShakePosition(Transform, float, Vector3, int, float, bool, bool)"/>).</summary>
    public static Tween ShakeAnchoredPosition(this IRectTarget target, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var tween = Make(target, TweenKind.Vibration, duration, out var c);
        c.RectTarget = target;
        TransformTweens.SetShake(c, VibrationProperty.AnchoredPosition, new Vector3(strength, 0f), vibrato, randomness, snapping, fadeOut);
        return tween;
    }

    private static Tween Rect(IRectTarget target, TweenKind kind, Vector4 end, byte axes, float duration, bool snapping)
    {
        var tween = Make(target, kind, duration, out var c);
        c.RectTarget = target;
        c.EndValue = end;
        c.AxisMask = axes;
        c.Snapping = snapping;
        return tween;
    }
}
