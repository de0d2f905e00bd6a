using System.Numerics;
using Quarnfell.Engine;

namespace Brennix.Utilities;

/// <summary>Scroll ends, remaps, curves, line intersections, neighbour searches, chance rolls and random picks.</summary>
public static class BrennixUtil
{
    /// <summary>Shows the start of the list: normalised position (0, 1).</summary>
    public static void ScrollToTop(Quarnfell.Engine.UI.ScrollView scrollView) => scrollView.NormalizedPosition = new Vector2(0f, 1f);

    /// <summary>Shows the end of the list: normalised position (0, 0).</summary>
    public static void ScrollToBottom(Quarnfell.Engine.UI.ScrollView scrollView) => scrollView.NormalizedPosition = Vector2.Zero;

    /// <summary>(s − a1) × (b2 − b1) / (a2 − a1) + b1; b1 when the source range is empty.</summary>
    public static float Remap(float s, float a1, float a2, float b1, float b2) =>
        a2 == a1 ? b1 : (s - a1) * (b2 - b1) / (a2 - a1) + b1;

    /// <summary>The remapped value, held to b1 below and to b2 above.</summary>
    public static float RemapClamp(float s, float a1, float a2, float b1, float b2)
    {
        var v = Remap(s, a1, a2, b1, b2);
        if (v < b1) return b1;
        return v > b2 ? b2 : v;
    }

    public static Vector3 Bezier(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    public static Vector3 Bezier(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>The intersection of line AB with line CD; for parallel lines an error line and (float.MaxValue, float.MaxValue).</summary>
    public static Vector2 GiaoDiem2DuongThang(Vector2 A, Vector2 B, Vector2 C, Vector2 D)
    {
        var a1 = B.Y - A.Y;
        var b1 = A.X - B.X;
        var c1 = a1 * A.X + b1 * A.Y;
        var a2 = D.Y - C.Y;
        var b2 = C.X - D.X;
        var c2 = a2 * C.X + b2 * C.Y;
        var det = a1 * b2 - a2 * b1;
        if (det == 0f)
        {
            Log.Error("Hai duong thang song song!!");
            return new Vector2(float.MaxValue, float.MaxValue);
        }
        return new Vector2((b2 * c1 - b1 * c2) / det, (a1 * c2 - a2 * c1) / det);
    }

    /// <summary>
    /// The neighbours (previous index, next index, previous value, next value) of <paramref name="value"/> in an ascending
    /// list. Below the first element or on an empty list: (−1, −1, 0, 0); above the last: (last, −1, last value, 0).
    /// A value equal to the first element gives (0, 1, first, second), and on a one-element list (0, −1, first, 0).
    /// </summary>
    public static (int, int, float, float) FindPrevNext(IReadOnlyList<float> list, float value)
    {
        var n = list.Count;
        if (n == 0) return (-1, -1, 0f, 0f);
        if (n == 1) return value < list[0] ? (-1, -1, 0f, 0f) : (0, -1, list[0], 0f);
        if (value == list[0]) return (0, 1, list[0], list[1]);
        var low = 0;
        var high = n - 1;
        while (low <= high)
        {
            if (list[high] == value) return (high - 1, high, list[high - 1], list[high]);
            var mid = low + (high - low) / 2;
            if (mid + 1 == n) return (high - 1, -1, list[high - 1], 0f);
            if (list[mid] <= value && value < list[mid + 1]) return (mid, mid + 1, list[mid], list[mid + 1]);
            if (value > list[mid]) low = mid + 1;
            else high = mid - 1;
        }
        return (-1, -1, 0f, 0f);
    }

    public static (int, int, float, float) FindPrevNext(List<float> list, float value) => FindPrevNext((IReadOnlyList<float>)list, value);

    public static (int, int, float, float) FindPrevNext(float[] array, float value) => FindPrevNext((IReadOnlyList<float>)array, value);

    /// <summary>True when <paramref name="percent"/> reaches a whole-number draw from 1 to 100 (0 never, 100 always).</summary>
    public static bool RandomPercent(int percent) => percent >= GameRandom.Range(1, 101);

    public static bool RandomPercent(float percent) => percent >= GameRandom.Range(0f, 100f);

    /// <summary>The unit perpendicular (−y, x, 0) of the vector's plane part; zero when that part is shorter than 1e-5.</summary>
    public static Vector3 GetPerpendicular(Vector3 v)
    {
        var length = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        return length > 1e-5f ? new Vector3(-v.Y, v.X, 0f) / length : Vector3.Zero;
    }

    public static Vector3 Perpendicular(Vector3 v) => GetPerpendicular(v);

    /// <summary><paramref name="dir"/> tilted by <paramref name="angle"/> degrees towards its perpendicular, then turned about itself by <paramref name="angleQuanhDir"/>.</summary>
    public static Vector3 RotateVector(Vector3 dir, float angle, float angleQuanhDir)
    {
        const float toRad = MathF.PI / 180f;
        var p = GetPerpendicular(dir);
        var v = dir + p * (dir.Length() * MathF.Tan(angle * toRad));
        var axis = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        return Vector3.Transform(v, Quaternion.CreateFromAxisAngle(axis, angleQuanhDir * toRad));
    }

    /// <summary>A declared value of <typeparamref name="T"/> drawn uniformly; the default value for an enumeration with none.</summary>
    public static T RandomEnum<T>() where T : struct, Enum
    {
        var values = EnumUtil.Values<T>();
        return values.Count == 0 ? default : values[GameRandom.Range(0, values.Count)];
    }

    /// <summary>An element drawn uniformly; the element type's default for a null or empty list.</summary>
    public static T? RandomSelect<T>(IList<T>? list) => list is null || list.Count == 0 ? default : list[GameRandom.Range(0, list.Count)];

    public static T? RandomSelect<T>(T[]? array) => array is null || array.Length == 0 ? default : array[GameRandom.Range(0, array.Length)];
}
