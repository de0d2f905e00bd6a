using System.Numerics;
using Quarnfell.Engine;

namespace Steer2D.Behaviors;

/// <summary>Something the steering library can see: a centre and a radius on a scene object.</summary>
public class DetectableObject2D : Component
{
    private float _radius = 1f;

    /// <summary>
    /// The transform it stands for: its own by default, a unit's root when it sits on the unit's brain object. Its
    /// position, collider and registry entry are that transform's.
    /// </summary>
    public Transform? _transform;

    /// <summary>Shows the radius in the developer views.</summary>
    public bool _drawGizmos;

    /// <summary>Offset of the centre from the object's position.</summary>
    public Vector2 Center;

    /// <summary>Whether the radius follows the transform's scale.</summary>
    public bool ScaleRadiusWithTransform = true;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = Math.Clamp(value, 0.01f, float.MaxValue);
            SquaredRadius = _radius * _radius;
        }
    }

    public float SquaredRadius { get; private set; } = 1f;

    /// <summary>The first collider of the object, found at creation.</summary>
    public Collider? Collider { get; private set; }

    /// <summary>The object's position (x, y) plus <see cref="Center"/>.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Body.Position;
            return new Vector2(p.X + Center.X, p.Y + Center.Y);
        }
    }

    /// <summary>The transform it stands for (see <see cref="_transform"/>).</summary>
    public Transform Body => _transform is { } t && t.Owner.Exists() ? t : Transform;

    protected override void OnCreated()
    {
        // The body circle of a unit before any other collider (a unit's root also carries trigger boxes).
        var body = Body.Owner;
        Collider = body.GetComponent<CircleCollider>() ?? body.GetComponent<Collider>();
        SquaredRadius = _radius * _radius;
    }

    protected override void OnEnabled() => Radar2D.AddDetectableObject2D(this);

    protected override void OnDisabled() => Radar2D.RemoveDetectableObject2D(this);

    /// <summary>Where the object will be in <paramref name="time"/> seconds; it stands still.</summary>
    public virtual Vector2 PredictFuturePosition(float time) => Position;
}
