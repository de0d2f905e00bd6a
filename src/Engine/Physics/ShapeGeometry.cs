/*
 * Answers geometric questions about 2D boxes and circles: containment, nearest point, overlap, ray
 * casts and sweeps of an axis-aligned box. Box and Circle build a value with its rotation terms
 * and bounds worked out once, and the tests only read them. Overlap rejects by bounds, then uses
 * the nearest point for circles and separating axes for rotated boxes. RayCast works in the
 * shape's own frame. BoxCast first tests for overlap at the start, then reduces the sweep to a ray
 * against this shape grown by the moving box.
 */
using System.Numerics;

namespace Quarnfell.Engine;

internal enum ShapeKind : byte
{
    Box,
    Circle,
}

/// <summary>
/// A collider's shape in world space: a box (centre, half extents, rotation) or a circle (centre, radius),
/// with its axis-aligned bounds. All queries and the trigger pass test these, never the library's shapes.
/// </summary>
internal struct ShapeGeometry
{
    /// <summary>
    /// Build values through Box or Circle: the fields depend on each other, and a default value has
    /// Cos and Sin both 0, which is no rotation. Changing Centre, Angle or an extent alone leaves
    /// Min, Max, Cos and Sin stale.
    /// </summary>
    public ShapeKind Kind;
    public Vector2 Centre;
    public Vector2 HalfExtents;
    public float Radius;
    /// <summary>
    /// Radians, kept as given; Cos and Sin are what the tests use, and Box may snap those two.
    /// </summary>
    public float Angle;
    public float Cos;
    public float Sin;
    public bool AxisAligned;
    public Vector2 Min;
    public Vector2 Max;

    public static ShapeGeometry Box(Vector2 centre, Vector2 halfExtents, float angle)
    {
        var g = new ShapeGeometry
        {
            Kind = ShapeKind.Box,
            Centre = centre,
            HalfExtents = Vector2.Abs(halfExtents),
            Angle = angle,
            Cos = MathF.Cos(angle),
            Sin = MathF.Sin(angle),
        };
        // A tiny sine means a turn of 0 or 180 degrees. Snapping Cos to 1 or -1 and Sin to 0 makes
        // the bounds equal the box itself, which Overlap relies on when it skips the axis test. A
        // quarter turn has a sine of 1, so it stays on the general path.
        g.AxisAligned = MathF.Abs(g.Sin) < 1e-6f;
        if (g.AxisAligned) { g.Cos = g.Cos < 0 ? -1f : 1f; g.Sin = 0f; }
        // Half the width and height of the upright rectangle around the turned box. Half extents
        // (2, 1) at 90 degrees give ex = 1 and ey = 2.
        var ex = MathF.Abs(g.Cos) * g.HalfExtents.X + MathF.Abs(g.Sin) * g.HalfExtents.Y;
        var ey = MathF.Abs(g.Sin) * g.HalfExtents.X + MathF.Abs(g.Cos) * g.HalfExtents.Y;
        g.Min = centre - new Vector2(ex, ey);
        g.Max = centre + new Vector2(ex, ey);
        return g;
    }

    public static ShapeGeometry Circle(Vector2 centre, float radius)
    {
        // Taken as positive so that Min stays below Max. Cos = 1 with Sin left at 0 makes the
        // local frame a plain shift by Centre.
        radius = MathF.Abs(radius);
        return new ShapeGeometry
        {
            Kind = ShapeKind.Circle,
            Centre = centre,
            Radius = radius,
            HalfExtents = new Vector2(radius),
            Cos = 1f,
            AxisAligned = true,
            Min = centre - new Vector2(radius),
            Max = centre + new Vector2(radius),
        };
    }

    /// <summary>
    /// Turns the offset from Centre by minus Angle, so a box becomes upright around the origin. At
    /// 90 degrees an offset of (0, 2) becomes (2, 0).
    /// </summary>
    public readonly Vector2 ToLocal(Vector2 world)
    {
        var d = world - Centre;
        return new Vector2(d.X * Cos + d.Y * Sin, -d.X * Sin + d.Y * Cos);
    }

    /// <summary>
    /// Rotation only, without Centre, so a unit normal keeps its length. It undoes the turn made in
    /// ToLocal.
    /// </summary>
    public readonly Vector2 ToWorldDirection(Vector2 local) => new(local.X * Cos - local.Y * Sin, local.X * Sin + local.Y * Cos);

    public readonly Vector2 ToWorld(Vector2 local) => Centre + ToWorldDirection(local);

    /// <summary>
    /// The edge counts as inside. The tolerance widens the radius, or each half extent separately;
    /// RayCast passes 0 to test the exact shape.
    /// </summary>
    public readonly bool Contains(Vector2 point, float tolerance = 1e-5f)
    {
        if (Kind == ShapeKind.Circle)
        {
            var r = Radius + tolerance;
            return Vector2.DistanceSquared(point, Centre) <= r * r;
        }
        var local = ToLocal(point);
        return MathF.Abs(local.X) <= HalfExtents.X + tolerance && MathF.Abs(local.Y) <= HalfExtents.Y + tolerance;
    }

    /// <summary>The nearest point of the shape (its inside included): the point itself when it lies within.</summary>
    public readonly Vector2 ClosestPoint(Vector2 point)
    {
        if (Kind == ShapeKind.Circle)
        {
            var d = point - Centre;
            var lengthSquared = d.LengthSquared();
            // Returning here also keeps a zero length, a point at the centre, out of the division
            // below.
            if (lengthSquared <= Radius * Radius) return point;
            return Centre + d / MathF.Sqrt(lengthSquared) * Radius;
        }
        var local = ToLocal(point);
        var clamped = Vector2.Clamp(local, -HalfExtents, HalfExtents);
        // An inside point is returned as it came rather than turned back to world space, which
        // would add rounding error.
        return clamped == local ? point : ToWorld(clamped);
    }

    public readonly bool BoundsOverlap(in Vector2 min, in Vector2 max) =>
        Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y;

    /// <summary>
    /// A centre inside the shape is its own closest point, so the distance is 0 and the circle
    /// overlaps.
    /// </summary>
    public readonly bool OverlapsCircle(Vector2 centre, float radius, float tolerance)
    {
        var closest = ClosestPoint(centre);
        var r = radius + tolerance;
        return Vector2.DistanceSquared(closest, centre) <= r * r;
    }

    /// <summary>True when the two shapes overlap by more than −<paramref name="tolerance"/> (a positive tolerance counts touching).</summary>
    public static bool Overlap(in ShapeGeometry a, in ShapeGeometry b, float tolerance)
    {
        // Cheap rejection for every pair of kinds; the circle and rotated-box tests below run only
        // when the bounds meet.
        if (a.Min.X > b.Max.X + tolerance || b.Min.X > a.Max.X + tolerance || a.Min.Y > b.Max.Y + tolerance || b.Min.Y > a.Max.Y + tolerance)
            return false;
        if (a.Kind == ShapeKind.Circle) return b.OverlapsCircle(a.Centre, a.Radius, tolerance);
        if (b.Kind == ShapeKind.Circle) return a.OverlapsCircle(b.Centre, b.Radius, tolerance);
        if (a.AxisAligned && b.AxisAligned) return true; // the bounds test above was exact
        return BoxesOverlap(a, b, tolerance);
    }

    // Separating axes of two rotated boxes: the two axes of each.
    private static bool BoxesOverlap(in ShapeGeometry a, in ShapeGeometry b, float tolerance)
    {
        // Two convex boxes are apart if their projections on one of these axes are apart. Take
        // half extents (1, 1) for both, with b turned 45 degrees and its centre at (1.8, 1.8). The
        // bounds overlap, but on the diagonal axis the centres are 2.55 apart while ra + rb is
        // 1.41 + 1 = 2.41, so the result is false.
        var d = b.Centre - a.Centre;
        Span<Vector2> axes = stackalloc Vector2[4];
        axes[0] = new Vector2(a.Cos, a.Sin);
        axes[1] = new Vector2(-a.Sin, a.Cos);
        axes[2] = new Vector2(b.Cos, b.Sin);
        axes[3] = new Vector2(-b.Sin, b.Cos);
        foreach (var axis in axes)
        {
            var ra = a.HalfExtents.X * MathF.Abs(Vector2.Dot(axis, axes[0])) + a.HalfExtents.Y * MathF.Abs(Vector2.Dot(axis, axes[1]));
            var rb = b.HalfExtents.X * MathF.Abs(Vector2.Dot(axis, axes[2])) + b.HalfExtents.Y * MathF.Abs(Vector2.Dot(axis, axes[3]));
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb + tolerance) return false;
        }
        return true;
    }

    /// <summary>
    /// The first entry of a ray into the shape within [0, <paramref name="maxDistance"/>]; <paramref name="direction"/> is unit length.
    /// A ray that starts inside hits at distance 0 with a normal against its direction.
    /// </summary>
    public readonly bool RayCast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        if (Contains(origin, 0f))
        {
            distance = 0f;
            normal = -direction;
            return true;
        }
        if (Kind == ShapeKind.Circle) return RayCircle(origin, direction, Centre, Radius, maxDistance, out distance, out normal);
        var localOrigin = ToLocal(origin);
        // The direction is only rotated; ToLocal would also subtract Centre, which is wrong for a
        // direction. Its length is unchanged, so the local distance is also the world distance.
        var localDirection = new Vector2(direction.X * Cos + direction.Y * Sin, -direction.X * Sin + direction.Y * Cos);
        if (!RayBox(localOrigin, localDirection, HalfExtents, maxDistance, out distance, out var localNormal))
        {
            normal = default;
            return false;
        }
        normal = ToWorldDirection(localNormal);
        return true;
    }

    /// <summary>
    /// Sweeps an axis-aligned box of <paramref name="halfSize"/> from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/>: the distance at which it first touches this shape, and the contact point and normal.
    /// </summary>
    public readonly bool BoxCast(Vector2 origin, Vector2 halfSize, Vector2 direction, float maxDistance, out float distance, out Vector2 point, out Vector2 normal)
    {
        var moving = Box(origin, halfSize, 0f);
        // Boxes that already touch count as a hit at distance 0. The ray helpers below find
        // entries from outside, so the starting overlap must be settled first.
        if (Overlap(this, moving, 0f))
        {
            distance = 0f;
            normal = -direction;
            point = ClosestPoint(origin);
            return true;
        }
        point = default;
        bool hit;
        if (Kind == ShapeKind.Circle)
        {
            // The sweep meets the circle where the ray from the circle's centre, backwards, meets the box grown by the radius
            // with rounded corners: two grown rectangles and four corner circles.
            hit = RayRoundedBox(Centre - origin, halfSize, Radius, -direction, maxDistance, out distance, out var n);
            // The helper's normal points out of the moving box, so it is flipped to point out of
            // the circle. For a box of half size 1 at the origin moving along +X towards a circle
            // of radius 1 at (5, 0), the distance is 3, the normal (-1, 0) and the point (4, 0).
            normal = -n;
            if (hit) point = Centre + normal * Radius;
        }
        else
        {
            Span<Vector2> hull = stackalloc Vector2[16];
            var count = MinkowskiHull(this, halfSize, hull);
            hit = RayPolygon(origin, direction, hull[..count], maxDistance, out distance, out normal);
            // The point of this box nearest to the moving box's centre at contact, also when a
            // whole edge touches.
            if (hit) point = ClosestPoint(origin + direction * distance);
        }
        return hit;
    }

    /// <summary>
    /// Solves t² + 2bt + c = 0, which holds only for a unit direction. From (-5, 0) along +X to a
    /// unit circle at the origin, b = -5 and c = 24, so t = 5 - 1 = 4.
    /// </summary>
    private static bool RayCircle(Vector2 origin, Vector2 direction, Vector2 centre, float radius, float maxDistance, out float distance, out Vector2 normal)
    {
        var m = origin - centre;
        var b = Vector2.Dot(m, direction);
        var c = m.LengthSquared() - radius * radius;
        distance = 0f;
        normal = default;
        // The origin is outside and the ray points away from the centre, so both roots lie behind
        // it.
        if (c > 0f && b > 0f) return false;
        var discriminant = b * b - c;
        if (discriminant < 0f) return false;
        var t = -b - MathF.Sqrt(discriminant);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        distance = t;
        var p = origin + direction * t - centre;
        // With radius 0 the hit is the centre itself, which has no direction to normalize.
        normal = p.LengthSquared() > 0f ? Vector2.Normalize(p) : -direction;
        return true;
    }

    /// <summary>
    /// Clips the ray to the X slab, then the Y slab; it hits if some stretch within maxDistance is
    /// left. An origin inside gives distance 0 and a zero normal, so callers deal with overlap
    /// first.
    /// </summary>
    private static bool RayBox(Vector2 origin, Vector2 direction, Vector2 half, float maxDistance, out float distance, out Vector2 normal)
    {
        var tMin = 0f;
        var tMax = maxDistance;
        normal = default;
        distance = 0f;
        for (var axis = 0; axis < 2; axis++)
        {
            var o = axis == 0 ? origin.X : origin.Y;
            var d = axis == 0 ? direction.X : direction.Y;
            var h = axis == 0 ? half.X : half.Y;
            // The ray runs along this slab and never crosses its sides, so it only matters whether
            // the origin lies between them.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            var inv = 1f / d;
            var t1 = (-h - o) * inv;
            var t2 = (h - o) * inv;
            var sign = -1f;
            // Moving towards negative values, the ray enters by the high side, so the distances
            // swap and the normal turns positive.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin)
            {
                tMin = t1;
                normal = axis == 0 ? new Vector2(sign, 0) : new Vector2(0, sign);
            }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }

    private static bool RayRoundedBox(Vector2 origin, Vector2 half, float radius, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = float.MaxValue;
        normal = default;
        var found = false;
        // The shape is the union of six pieces, so its first entry is the nearest of theirs. On a
        // tie the earlier piece keeps its normal.
        if (RayBox(origin, direction, half + new Vector2(radius, 0f), maxDistance, out var t, out var n) && t < distance) { distance = t; normal = n; found = true; }
        if (RayBox(origin, direction, half + new Vector2(0f, radius), maxDistance, out t, out n) && t < distance) { distance = t; normal = n; found = true; }
        for (var i = 0; i < 4; i++)
        {
            var corner = new Vector2((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y);
            if (RayCircle(origin, direction, corner, radius, maxDistance, out t, out n) && t < distance) { distance = t; normal = n; found = true; }
        }
        if (!found) distance = 0f;
        return found;
    }

    // The convex hull of this box's corners plus each corner of the moving box: the region its centre may not enter.
    private static int MinkowskiHull(in ShapeGeometry box, Vector2 movingHalf, Span<Vector2> hull)
    {
        Span<Vector2> points = stackalloc Vector2[16];
        var i = 0;
        for (var a = 0; a < 4; a++)
        {
            var corner = box.ToWorld(new Vector2((a & 1) == 0 ? -box.HalfExtents.X : box.HalfExtents.X, (a & 2) == 0 ? -box.HalfExtents.Y : box.HalfExtents.Y));
            for (var b = 0; b < 4; b++)
                points[i++] = corner + new Vector2((b & 1) == 0 ? -movingHalf.X : movingHalf.X, (b & 2) == 0 ? -movingHalf.Y : movingHalf.Y);
        }
        // Monotone chain over 16 points, sorted by insertion.
        for (var p = 1; p < 16; p++)
        {
            var v = points[p];
            var q = p - 1;
            while (q >= 0 && (points[q].X > v.X || (points[q].X == v.X && points[q].Y > v.Y))) { points[q + 1] = points[q]; q--; }
            points[q + 1] = v;
        }
        // Builds the lower chain left to right, then the upper one back, giving counter-clockwise
        // order. Popping on a zero cross product drops collinear and repeated points, which would
        // otherwise leave RayPolygon zero-length edges to normalize.
        var k = 0;
        for (var p = 0; p < 16; p++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[p]) <= 0f) k--;
            hull[k++] = points[p];
        }
        // Stops the upper chain from popping the last point of the lower one, where it starts;
        // hence also the start at 14.
        var lower = k + 1;
        for (var p = 14; p >= 0; p--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[p]) <= 0f) k--;
            hull[k++] = points[p];
        }
        // The upper chain ends on the first point again, so that repeat is not counted.
        return k - 1;
    }

    /// <summary>
    /// Positive when o, a, b turn left, zero when they are in line: (0, 0), (1, 0), (1, 1) gives 1.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    // Ray against a counter-clockwise convex polygon by clipping against each edge's half-plane.
    private static bool RayPolygon(Vector2 origin, Vector2 direction, ReadOnlySpan<Vector2> polygon, float maxDistance, out float distance, out Vector2 normal)
    {
        var tMin = 0f;
        var tMax = maxDistance;
        normal = default;
        distance = 0f;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var edge = b - a;
            // Points outwards only because the polygon is counter-clockwise: a bottom edge running
            // along +X gives (0, -1).
            var outward = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            var numerator = Vector2.Dot(outward, a - origin);
            var denominator = Vector2.Dot(outward, direction);
            if (MathF.Abs(denominator) < 1e-12f)
            {
                // Parallel to the edge and outside its line, so the ray can never get in.
                if (numerator < 0f) return false;
                continue;
            }
            var t = numerator / denominator;
            // Against the outward normal the ray enters this half-plane, otherwise it leaves. The
            // hit is the latest entry, provided it comes no later than the earliest exit.
            if (denominator < 0f)
            {
                if (t > tMin) { tMin = t; normal = outward; }
            }
            else if (t < tMax) tMax = t;
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }
}
