using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>
/// Tweens of a transform's position, rotation and scale, with punches and shakes. Each tween's target is the
/// transform (kill them with <c>Tweens.Kill(transform)</c>) and it ends quietly when the transform's object is
/// destroyed. Punches and shakes work on the local values and end where they began.
/// </summary>
public static class TransformTweens
{
    private static Tween Make(Transform transform, TweenKind kind, float duration, out TweenCore core)
    {
        var tween = Tweens.Make(kind, duration, out core);
        core.Transform = transform;
        core.Target = transform;
        core.Link = transform.Owner;
        return tween;
    }

    private static Tween Move(Transform transform, TweenKind kind, Vector3 end, byte axes, float duration, bool snapping)
    {
        var tween = Make(transform, kind, duration, out var c);
        c.EndValue = new Vector4(end, 0f);
        c.AxisMask = axes;
        c.Snapping = snapping;
        return tween;
    }

    // ---- position ----------------------------------------------------------------------------------------

    /// <summary>World position to <paramref name="end"/>.</summary>
    public static Tween TweenPosition(this Transform transform, Vector3 end, float duration, bool snapping = false) =>
        Move(transform, TweenKind.Position, end, TweenCore.AllAxes, duration, snapping);

    public static Tween TweenPositionX(this Transform transform, float x, float duration, bool snapping = false) =>
        Move(transform, TweenKind.Position, new Vector3(x, 0f, 0f), 0b001, duration, snapping);

    public static Tween TweenPositionY(this Transform transform, float y, float duration, bool snapping = false) =>
        Move(transform, TweenKind.Position, new Vector3(0f, y, 0f), 0b010, duration, snapping);

    public static Tween TweenPositionZ(this Transform transform, float z, float duration, bool snapping = false) =>
        Move(transform, TweenKind.Position, new Vector3(0f, 0f, z), 0b100, duration, snapping);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration, bool snapping = false) =>
        Move(transform, TweenKind.LocalPosition, end, TweenCore.AllAxes, duration, snapping);

    public static Tween TweenLocalPositionX(this Transform transform, float x, float duration, bool snapping = false) =>
        Move(transform, TweenKind.LocalPosition, new Vector3(x, 0f, 0f), 0b001, duration, snapping);

    public static Tween TweenLocalPositionY(this Transform transform, float y, float duration, bool snapping = false) =>
        Move(transform, TweenKind.LocalPosition, new Vector3(0f, y, 0f), 0b010, duration, snapping);

    public static Tween TweenLocalPositionZ(this Transform transform, float z, float duration, bool snapping = false) =>
        Move(transform, TweenKind.LocalPosition, new Vector3(0f, 0f, z), 0b100, duration, snapping);

    // ---- rotation ----------------------------------------------------------------------------------------

    /// <summary>World rotation to Euler angles <paramref name="endEuler"/> (degrees); in the add modes the angles are added.</summary>
    public static Tween TweenRotation(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        var tween = Make(transform, TweenKind.Rotation, duration, out var c);
        c.EndValue = new Vector4(endEuler, 0f);
        c.RotateMode = mode;
        return tween;
    }

    /// <summary>Local rotation to Euler angles <paramref name="endEuler"/> (degrees); in the add modes the angles are added.</summary>
    public static Tween TweenLocalRotation(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        var tween = Make(transform, TweenKind.LocalRotation, duration, out var c);
        c.EndValue = new Vector4(endEuler, 0f);
        c.RotateMode = mode;
        return tween;
    }

    /// <summary>World rotation to <paramref name="end"/>, the short way.</summary>
    public static Tween TweenRotation(this Transform transform, Quaternion end, float duration) =>
        transform.TweenRotation(Transform.QuaternionToEuler(Quaternion.Normalize(end)), duration, RotateMode.Fast);

    /// <summary>Local rotation to <paramref name="end"/>, the short way.</summary>
    public static Tween TweenLocalRotation(this Transform transform, Quaternion end, float duration) =>
        transform.TweenLocalRotation(Transform.QuaternionToEuler(Quaternion.Normalize(end)), duration, RotateMode.Fast);

    // ---- scale -------------------------------------------------------------------------------------------

    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        Move(transform, TweenKind.LocalScale, end, TweenCore.AllAxes, duration, false);

    /// <summary>Uniform local scale to (<paramref name="end"/>, <paramref name="end"/>, <paramref name="end"/>).</summary>
    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        Move(transform, TweenKind.LocalScale, new Vector3(end), TweenCore.AllAxes, duration, false);

    public static Tween TweenScaleX(this Transform transform, float x, float duration) =>
        Move(transform, TweenKind.LocalScale, new Vector3(x, 0f, 0f), 0b001, duration, false);

    public static Tween TweenScaleY(this Transform transform, float y, float duration) =>
        Move(transform, TweenKind.LocalScale, new Vector3(0f, y, 0f), 0b010, duration, false);

    public static Tween TweenScaleZ(this Transform transform, float z, float duration) =>
        Move(transform, TweenKind.LocalScale, new Vector3(0f, 0f, z), 0b100, duration, false);

    // ---- punch and shake ---------------------------------------------------------------------------------

    /// <summary>
    /// Knocks the local position by <paramref name="punch"/> and springs back: <paramref name="vibrato"/> swings,
    /// each weaker, overshooting the start by <paramref name="elasticity"/> (0 to 1) of the swing before.
    /// </summary>
    public static Tween PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Punch(transform, VibrationProperty.LocalPosition, punch, duration, vibrato, elasticity, snapping);

    /// <summary>Knocks the local Euler angles by <paramref name="punch"/> (degrees) and springs back.</summary>
    public static Tween PunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, VibrationProperty.LocalRotation, punch, duration, vibrato, elasticity, false);

    /// <summary>Knocks the local scale by <paramref name="punch"/> and springs back.</summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, VibrationProperty.LocalScale, punch, duration, vibrato, elasticity, false);

    /// <summary>
    /// Shakes the local position up to <paramref name="strength"/> per axis: <paramref name="vibrato"/> jumps, each
    /// about opposite the last, spread by up to <paramref name="randomness"/> degrees; with <paramref name="fadeOut"/>
    /// the jumps die down. A strength without z shakes in the x-y plane only.
    /// </summary>
    public static Tween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Shake(transform, VibrationProperty.LocalPosition, duration, strength, vibrato, randomness, snapping, fadeOut);

    public static Tween ShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Shake(transform, VibrationProperty.LocalPosition, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local Euler angles up to <paramref name="strength"/> degrees per axis.</summary>
    public static Tween ShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(transform, VibrationProperty.LocalRotation, duration, strength, vibrato, randomness, false, fadeOut);

    /// <summary>Shakes the local scale up to <paramref name="strength"/> per axis.</summary>
    public static Tween ShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(transform, VibrationProperty.LocalScale, duration, strength, vibrato, randomness, false, fadeOut);

    private static Tween Punch(Transform transform, VibrationProperty property, Vector3 punch, float duration, int vibrato, float elasticity, bool snapping)
    {
        var tween = Make(transform, TweenKind.Vibration, duration, out var c);
        SetPunch(c, property, punch, vibrato, elasticity, snapping);
        return tween;
    }

    private static Tween Shake(Transform transform, VibrationProperty property, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        var tween = Make(transform, TweenKind.Vibration, duration, out var c);
        SetShake(c, property, strength, vibrato, randomness, snapping, fadeOut);
        return tween;
    }

    internal static void SetPunch(TweenCore c, VibrationProperty property, Vector3 punch, int vibrato, float elasticity, bool snapping)
    {
        c.VibrationProperty = property;
        c.IsShake = false;
        c.Strength = punch;
        c.Vibrato = vibrato;
        c.Elasticity = elasticity;
        c.Snapping = snapping;
        c.Ease = Ease.Linear;
    }

    internal static void SetShake(TweenCore c, VibrationProperty property, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        c.VibrationProperty = property;
        c.IsShake = true;
        c.Strength = strength;
        c.Vibrato = vibrato;
        c.Randomness = randomness;
        c.FadeOut = fadeOut;
        c.Snapping = snapping;
        c.Ease = Ease.Linear;
    }
}
