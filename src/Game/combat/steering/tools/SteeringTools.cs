using System.Numerics;
using Quarnfell.Engine;
using Steer2D.Behaviors;

namespace Steer2D.Tools;

/// <summary>Turns the colliders of its object (and children) into one detectable object, then removes itself.</summary>
public class DetectableObjectCreator2D : Component
{
    protected override void OnCreated()
    {
        CreateDetectableObject();
        Objects.Destroy(this);
    }

    /// <summary>Adds a detectable object whose radius covers every solid collider; null when the object has no colliders.</summary>
    public DetectableObject2D? CreateDetectableObject()
    {
        var colliders = GetComponentsInChildren<Collider>(true);
        if (colliders.Length == 0)
        {
            Log.Error(string.Format("Obstacle {0} has no colliders", SceneObject.Name), this);
            return null;
        }
        var radius = 0f;
        var p = Transform.Position;
        var position = new Vector2(p.X, p.Y);
        foreach (var c in colliders)
        {
            if (c.IsTrigger) continue;
            var bounds = c.Bounds;
            var extents = bounds.Extents;
            var e = MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z));
            var d = Vector2.Distance(position, new Vector2(bounds.Center.X, bounds.Center.Y));
            radius = MathF.Max(radius, e + d);
        }
        var s = Transform.LossyScale;
        var scale = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var detectable = SceneObject.AddComponent<DetectableObject2D>();
        detectable.Center = Vector2.Zero;
        detectable.Radius = scale > 0f ? radius / scale : radius;
        return detectable;
    }
}

/// <summary>Scatters its object around where it was placed at the first frame, then removes itself.</summary>
public class RandomizeStartPosition2D : Component
{
    public Vector2 Radius = Vector2.One;

    public bool RandomizeRotation = true;

    public Vector2 AllowedAxes = Vector2.One;

    /// <summary>Points in the unit ball; the runtime's random source unless set.</summary>
    [NonSerialized] public Func<Vector3>? RandomSource;

    private Vector3 Draw() => RandomSource is null ? GameRandom.InsideUnitSphere : RandomSource();

    protected override void OnStarted()
    {
        var r = Draw();
        Transform.Position += new Vector3(r.X * Radius.X * AllowedAxes.X, r.Y * Radius.Y * AllowedAxes.Y, 0f);
        if (RandomizeRotation)
        {
            Transform.Rotation = Quaternion.Identity;
            _ = Draw();
            AllowedAxes = Vector2.Zero;
        }
        Objects.Destroy(this);
    }
}
