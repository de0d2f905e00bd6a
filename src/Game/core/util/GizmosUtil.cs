using System.Numerics;

namespace Brennix.Utilities;

/// <summary>
/// Arrows for debug views. The game has no gizmo view: with no <see cref="LineDrawer"/> set, drawing does nothing.
/// </summary>
public static class GizmosUtil
{
    /// <summary>Receives each line (from, to) of a drawn arrow; a debug view sets it.</summary>
    public static Action<Vector3, Vector3>? LineDrawer { get; set; }

    /// <summary>A line from <paramref name="from"/> along <paramref name="direction"/> and two head lines at its end.</summary>
    public static void DrawArrow(Vector3 from, Vector3 direction, float lengthArrow)
    {
        var draw = LineDrawer;
        if (draw is null) return;
        var tip = from + direction;
        draw(from, tip);
        if (direction.LengthSquared() < 1e-12f) return;
        var look = LookRotation(Vector3.Normalize(direction));
        foreach (var degrees in HeadAngles)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
            var head = Vector3.Transform(Vector3.UnitZ, Quaternion.Concatenate(turn, look));
            draw(tip, tip + head * lengthArrow);
        }
    }

    private static readonly float[] HeadAngles = { 150f, 210f };

    // The rotation that turns the forward axis (+z) onto forward, keeping +y up where it can.
    private static Quaternion LookRotation(Vector3 forward)
    {
        var up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.999f ? Vector3.UnitX : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var trueUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}
