using System.Numerics;
using Quarnfell.Engine;

namespace Brennix.Utilities;

/// <summary>Angles (degrees unless stated), vectors and rectangles.</summary>
public static class MathEx
{
    /// <summary>Inches a touch must travel before it counts as moved.</summary>
    public const float MOVE_INCH = 0.04375f;

    /// <summary>The length of a screen-pixel delta in inches; 0 while the screen reports no dots per inch.</summary>
    public static float ConvertDistanceToInch(Vector2 delta)
    {
        var dpi = Runtime.Current.App.Dpi;
        return dpi > 0f ? delta.Length() / dpi : 0f;
    }

    public static float NumberDeltaMax(float a, float max)
    {
        var m = MathF.Abs(max);
        return Math.Clamp(a, -m, m);
    }

    /// <summary>
    /// Moves <paramref name="raw"/> one step of <paramref name="delta"/>'s size towards the sign of <paramref name="deltaTarget"/>,
    /// never past |<paramref name="deltaTarget"/>|; true when the step covered the whole remaining turn.
    /// </summary>
    public static bool ChangeDeltaTarget(ref float raw, float deltaTarget, float delta)
    {
        var step = deltaTarget < 0f ? -MathF.Abs(delta) : MathF.Abs(delta);
        if (MathF.Abs(step) > MathF.Abs(deltaTarget)) step = deltaTarget;
        raw += step;
        return step == deltaTarget;
    }

    /// <summary>a − b after wrapping both to [0, 360), brought into [−180, 180].</summary>
    public static float AngleDelta(float a, float b)
    {
        var d = AngleAbs(a) - AngleAbs(b);
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary><paramref name="a"/> wrapped to [0, 360).</summary>
    public static float AngleAbs(float a)
    {
        var r = a % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f ? 0f : r;
    }

    /// <summary><paramref name="vector"/> turned by <paramref name="angle"/> degrees about the up axis.</summary>
    public static Vector3 Rotate(Vector3 vector, float angle) =>
        Vector3.Transform(vector, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f));

    public static Vector2 TransformScale(Vector2 v, Vector2 scale) => v * scale;
    public static Vector3 TransformScale(Vector3 v, Vector3 scale) => v * scale;
    public static Vector2 MultiplyScale(Vector2 v, Vector2 scale) => v * scale;
    public static Vector3 MultiplyScale(Vector3 v, Vector3 scale) => v * scale;
    public static Vector2 Abs(Vector2 v) => Vector2.Abs(v);
    public static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    /// <summary>Each component smaller in size than <paramref name="min"/>'s is raised to that size, keeping its sign; a zero component stays zero.</summary>
    public static Vector2 MinAbsVector(Vector2 vector, Vector2 min) => new(RaiseTo(vector.X, min.X), RaiseTo(vector.Y, min.Y));

    /// <summary>Each component larger in size than <paramref name="max"/>'s is lowered to that size, keeping its sign.</summary>
    public static Vector2 MaxAbsVector(Vector2 vector, Vector2 max) => new(LowerTo(vector.X, max.X), LowerTo(vector.Y, max.Y));

    /// <summary>atan2(y, x) in radians.</summary>
    public static float AngleVector(Vector2 vector) => MathF.Atan2(vector.Y, vector.X);

    public static Size Size(Vector2 v) => new(v.X, v.Y);
    public static float width(Vector2 v) => v.X;
    public static float height(Vector2 v) => v.Y;
    public static Vector2 Vector(Size size) => new(size.width, size.height);

    /// <summary>The corners from the minimum, counter-clockwise: (min), (max x, min y), (max), (min x, max y).</summary>
    public static Vector3[] RectToCorners(Rect rect) => new[]
    {
        new Vector3(rect.XMin, rect.YMin, 0f),
        new Vector3(rect.XMin + rect.Width, rect.YMin, 0f),
        new Vector3(rect.XMin + rect.Width, rect.YMin + rect.Height, 0f),
        new Vector3(rect.XMin, rect.YMin + rect.Height, 0f),
    };

    /// <summary>A uniform point of the rectangle, ends included: x drawn first, then y.</summary>
    public static Vector2 RandomPoint(Rect rect)
    {
        var x = GameRandom.Range(rect.XMin, rect.XMax);
        var y = GameRandom.Range(rect.YMin, rect.YMax);
        return new Vector2(x, y);
    }

    /// <summary>The rectangle spanned by the world minimum and maximum converted into the local space of a rectangle transform.</summary>
    public static Rect WorldToLocalRect(Rect worldRect, Transform transform)
    {
        if (transform.Owner.GetComponent<IRectTarget>() is null)
            throw new ArgumentException($"WorldToLocalRect needs a rectangle transform: '{transform.Name}' has none.", nameof(transform));
        var min = transform.InverseTransformPoint(new Vector3(worldRect.XMin, worldRect.YMin, 0f));
        var max = transform.InverseTransformPoint(new Vector3(worldRect.XMax, worldRect.YMax, 0f));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    public static Rect LocalToWorldRect(Rect localRect, Transform transform)
    {
        var min = transform.TransformPoint(new Vector3(localRect.XMin, localRect.YMin, 0f));
        var max = transform.TransformPoint(new Vector3(localRect.XMax, localRect.YMax, 0f));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    private static float RaiseTo(float v, float min)
    {
        var m = MathF.Abs(min);
        if (v == 0f || MathF.Abs(v) >= m) return v;
        return MathF.CopySign(m, v);
    }

    private static float LowerTo(float v, float max)
    {
        var m = MathF.Abs(max);
        return MathF.Abs(v) > m ? MathF.CopySign(m, v) : v;
    }
}
