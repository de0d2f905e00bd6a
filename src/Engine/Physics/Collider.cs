using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>The world-space box around a collider; z is its object's z and the depth is 0.</summary>
public readonly struct ColliderBounds
{
    public ColliderBounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Size = size;
    }

    public Vector3 Center { get; }

    public Vector3 Size { get; }

    public Vector3 Extents => Size / 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public override string ToString() => $"Center {Center}, Size {Size}";
}

/// <summary>
/// A 2D shape on a scene object, for the physics world's queries, its trigger calls and, when solid, its bodies.
/// The shape follows its own object: moving, rotating or scaling the object reshapes it before the next step
/// and the next query. It belongs to the nearest enabled <see cref="RigidBody"/> on its object or above it;
/// without one it is static. It takes part only while enabled on an active object.
/// </summary>
public abstract class Collider : Component
{
    [Serialized] private Vector2 _offset;
    [Serialized] private bool _isTrigger;

    private ShapeGeometry _geometry;
    private int _geometryTransformVersion = -1;
    private int _geometryShapeVersion = -1;
    private int _shapeVersion;

    internal PhysicsWorld? World;
    internal RigidBody? Body;
    internal int Sequence;
    internal int Slot = -1;
    internal object? Fixture;
    internal FixtureKey FixtureKey;
    // A static collider moved by script gets a static body of its own, teleported instead of rebuilt.
    internal object? OwnBody;

    /// <summary>The shape's centre relative to its object, in the object's local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; ShapeChanged(); }
    }

    /// <summary>A trigger reports what overlaps it and stops nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            World?.ResolveBodiesIfNeeded();
            return World is null ? null : Body;
        }
    }

    public ColliderBounds Bounds
    {
        get
        {
            ref readonly var g = ref Geometry;
            var centre = (g.Min + g.Max) / 2f;
            var size = g.Max - g.Min;
            return new ColliderBounds(new Vector3(centre, Transform.Position.Z), new Vector3(size, 0f));
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="point"/>: the point itself when it lies inside or on the edge.</summary>
    public Vector2 ClosestPoint(Vector2 point) => Geometry.ClosestPoint(point);

    /// <summary>True when <paramref name="point"/> lies inside the shape or on its edge.</summary>
    public bool OverlapPoint(Vector2 point) => Geometry.Contains(point);

    internal ref readonly ShapeGeometry Geometry
    {
        get
        {
            var version = Transform.Version;
            if (version != _geometryTransformVersion || _shapeVersion != _geometryShapeVersion)
            {
                _geometry = ComputeGeometry(Transform);
                // Computing reads the world matrix, which may itself have bumped the version.
                _geometryTransformVersion = Transform.Version;
                _geometryShapeVersion = _shapeVersion;
            }
            return ref _geometry;
        }
    }

    internal bool IsSolid => !_isTrigger;

    private protected abstract ShapeGeometry ComputeGeometry(Transform transform);

    private protected void ShapeChanged() => _shapeVersion++;

    private protected static float WorldAngle(Transform transform)
    {
        var right = transform.Right;
        return MathF.Atan2(right.Y, right.X);
    }

    private protected Vector2 WorldCentre(Transform transform)
    {
        var p = transform.TransformPoint(new Vector3(_offset, 0f));
        return new Vector2(p.X, p.Y);
    }

    protected internal override void OnEnabled() => PhysicsWorld.Current.Register(this);

    protected internal override void OnDisabled() => World?.Unregister(this);

    protected internal override void OnDestroyed() => World?.Forget(this);
}

/// <summary>A rectangle of <see cref="Size"/> local units, scaled and rotated with its object.</summary>
public sealed class BoxCollider : Collider
{
    [Serialized] private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    private protected override ShapeGeometry ComputeGeometry(Transform transform)
    {
        var scale = transform.LossyScale;
        var half = new Vector2(_size.X * MathF.Abs(scale.X), _size.Y * MathF.Abs(scale.Y)) / 2f;
        return ShapeGeometry.Box(WorldCentre(transform), half, WorldAngle(transform));
    }
}

/// <summary>A circle of <see cref="Radius"/> local units, scaled by the larger of its object's x and y scales.</summary>
public sealed class CircleCollider : Collider
{
    [Serialized] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    private protected override ShapeGeometry ComputeGeometry(Transform transform)
    {
        var scale = transform.LossyScale;
        var factor = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return ShapeGeometry.Circle(WorldCentre(transform), _radius * factor);
    }
}

/// <summary>What a solid collider's fixture was last built from, to rebuild it only when something changed.</summary>
internal struct FixtureKey
{
    public object? Body;
    public ShapeKind Kind;
    public Vector2 LocalCentre;
    public Vector2 HalfExtents;
    public float LocalAngle;
    public int Category;
    public int CollidesWith;
    // Where a static collider's own body stands (its fixture sits at that body's origin).
    public Vector2 BodyPosition;
    public float BodyAngle;

    private const float Epsilon = 1e-4f;

    public readonly bool SameShape(in FixtureKey other) =>
        ReferenceEquals(Body, other.Body) && SameSize(other)
        && Vector2.DistanceSquared(LocalCentre, other.LocalCentre) < Epsilon * Epsilon
        && MathF.Abs(LocalAngle - other.LocalAngle) < Epsilon;

    public readonly bool SameSize(in FixtureKey other) =>
        Kind == other.Kind && Vector2.DistanceSquared(HalfExtents, other.HalfExtents) < Epsilon * Epsilon;
}
