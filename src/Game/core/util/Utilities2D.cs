using System.Numerics;
using Quarnfell.Engine;

namespace Brennix.Utilities;

/// <summary>Facing in the plane: turns a transform about its z axis.</summary>
public static class Utilities2D
{
    /// <summary>
    /// Turns <paramref name="transform"/> so that its x axis points from the point towards it (away from the point), or at
    /// the point with <paramref name="facing"/>, plus <paramref name="angleUp"/> degrees.
    /// </summary>
    public static void LookAt2D(Transform transform, Vector3 worldPosition, bool facing, float angleUp)
    {
        var own = transform.Position;
        var angle = MathF.Atan2(own.Y - worldPosition.Y, own.X - worldPosition.X) * 57.29578f + angleUp;
        if (facing) angle -= 180f;
        transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
    }

    public static void LookAt2D(Transform transform, Vector3 worldPosition, float angleUp) => LookAt2D(transform, worldPosition, false, angleUp);

    // The target forms take an angleUp they do not apply: the shooting action passes 90 and relies on no offset.
    public static void LookAt2D(Transform transform, Transform target, float angleUp) => LookAt2D(transform, target.Position, false, 0f);

    public static void LookAt2D(Transform transform, Transform target, bool facing, float angleUp) => LookAt2D(transform, target.Position, facing, 0f);
}
