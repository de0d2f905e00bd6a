using System.Numerics;
using Quarnfell.Engine;

namespace Steer2D;

/// <summary>Vector helpers of the steering library.</summary>
public static class OpenSteerUtility
{
    /// <summary>Distance from <paramref name="point"/> to the segment ep0–ep1 given its unit direction and length; the nearest point and its projection come back.</summary>
    public static float PointToSegmentDistance(Vector2 point, Vector2 ep0, Vector2 ep1, Vector2 segmentNormal, float segmentLength,
        out Vector2 chosenPoint, out float segmentProjection)
    {
        segmentProjection = Vector2.Dot(point - ep0, segmentNormal);
        if (segmentProjection < 0f)
        {
            chosenPoint = ep0;
            segmentProjection = 0f;
            return (point - ep0).Length();
        }
        if (segmentProjection > segmentLength)
        {
            chosenPoint = ep1;
            segmentProjection = segmentLength;
            return (point - ep1).Length();
        }
        chosenPoint = ep0 + segmentNormal * segmentProjection;
        return (point - chosenPoint).Length();
    }

    public static float PointToSegmentDistance(Vector2 point, Vector2 ep0, Vector2 ep1, out Vector2 chosenPoint, out float segmentProjection)
    {
        var segment = ep1 - ep0;
        var length = segment.Length();
        var normal = length > 0f ? segment / length : Vector2.Zero;
        return PointToSegmentDistance(point, ep0, ep1, normal, length, out chosenPoint, out segmentProjection);
    }

    public static float PointToSegmentDistance(Vector2 point, Vector2 ep0, Vector2 ep1) =>
        PointToSegmentDistance(point, ep0, ep1, out _, out _);

    /// <summary>Keeps <paramref name="source"/> inside (or outside) the cone of the given cosine around <paramref name="basis"/>, keeping its length.</summary>
    public static Vector2 VecLimitDeviationAngleUtility(bool insideOrOutside, Vector2 source, float cosineOfConeAngle, Vector2 basis)
    {
        var sourceLength = source.Length();
        if (sourceLength == 0f) return source;
        var cosineOfSourceAngle = Vector2.Dot(source / sourceLength, basis);
        if (insideOrOutside ? cosineOfSourceAngle >= cosineOfConeAngle : cosineOfSourceAngle <= cosineOfConeAngle) return source;
        var perp = PerpendicularComponent(source, basis);
        var perpLength = perp.Length();
        var unitPerp = perpLength > 0f ? perp / perpLength : Vector2.Zero;
        var perpDist = MathF.Sqrt(MathF.Max(0f, 1f - cosineOfConeAngle * cosineOfConeAngle));
        return (basis * cosineOfConeAngle + unitPerp * perpDist) * sourceLength;
    }

    public static Vector2 LimitMaxDeviationAngle(Vector2 source, float cosineOfConeAngle, Vector2 basis) =>
        VecLimitDeviationAngleUtility(true, source, cosineOfConeAngle, basis);

    public static Vector2 PerpendicularComponent(Vector2 source, Vector2 unitBasis) => source - unitBasis * Vector2.Dot(source, unitBasis);

    public static Vector2 ParallelComponent(Vector2 source, Vector2 unitBasis) => unitBasis * Vector2.Dot(source, unitBasis);

    /// <summary>A point leaving the circle comes back in on the opposite side.</summary>
    public static Vector2 SphericalWrapAround(Vector2 source, Vector2 center, float radius)
    {
        var offset = source - center;
        var length = offset.Length();
        return length > radius ? source - offset / length * radius * 2f : source;
    }

    public static float ScalarRandomWalk(float initial, float walkSpeed, float min, float max) =>
        ScalarRandomWalk(initial, walkSpeed, min, max, GameRandom.Value);

    /// <summary>The walk with a given uniform draw <paramref name="r"/> in [0, 1].</summary>
    public static float ScalarRandomWalk(float initial, float walkSpeed, float min, float max, float r)
    {
        var next = initial + (2f * r - 1f) * walkSpeed;
        return next < min ? min : MathF.Min(next, max);
    }

    public static int IntervalComparison(float x, float lowerBound, float upperBound) => x < lowerBound ? -1 : x > upperBound ? 1 : 0;

    public static float CosFromDegrees(float degrees) => MathF.Cos(degrees * MathF.PI / 180f);

    public static float DegreesFromCos(float cos) => MathF.Acos(cos) * 180f / MathF.PI;

    public static Vector2 RandomUnitVectorOnXZPlane() => RandomUnitVectorOnXZPlane(GameRandom.InsideUnitSphere);

    /// <summary>The x and z of a point in the unit ball, normalised on the plane, returned as (x, 0).</summary>
    public static Vector2 RandomUnitVectorOnXZPlane(Vector3 inBall)
    {
        var length = MathF.Sqrt(inBall.X * inBall.X + inBall.Z * inBall.Z);
        return length <= 1e-5f ? Vector2.Zero : new Vector2(inBall.X / length, 0f);
    }
}
