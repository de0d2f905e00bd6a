using System.Numerics;

namespace Steer2D;

/// <summary>The steering library's vector rules: near zero, safe normalising, clamping, approximate equality, angles.</summary>
public static class SteerVector
{
    public const float NearZeroSquared = 1e-10f;

    public static bool IsNearZero(Vector2 v) => v.LengthSquared() < NearZeroSquared;

    /// <summary>The unit vector of <paramref name="v"/>, or zero when its length is 1e-5 or less.</summary>
    public static Vector2 Normalized(Vector2 v)
    {
        var length = v.Length();
        return length <= 1e-5f ? Vector2.Zero : v / length;
    }

    public static Vector2 ClampLength(Vector2 v, float maxLength)
    {
        var squared = v.LengthSquared();
        if (squared <= maxLength * maxLength) return v;
        return v / MathF.Sqrt(squared) * maxLength;
    }

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    public static bool Approximately(Vector2 a, Vector2 b) => IsNearZero(a - b);

    /// <summary><paramref name="v"/> turned counter-clockwise by <paramref name="degrees"/>.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
