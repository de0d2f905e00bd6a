using System.Numerics;

namespace Quarnfell.Engine;

public enum BodyKind
{
    /// <summary>Moved by velocity and stopped by solids.</summary>
    Dynamic,
    /// <summary>Moved only by script (velocity or <see cref="RigidBody.MovePosition"/>); passes through solids and pushes dynamic bodies.</summary>
    Kinematic,
    /// <summary>Never moves by itself.</summary>
    Static,
}

/// <summary>
/// Makes its object (and the colliders on it and below it) a body of the physics world. There is no gravity.
/// After each step the body writes its position back to its object, keeping z; a position set on the object
/// by script moves the body there at the next step.
/// </summary>
public sealed class RigidBody : Component
{
    [Serialized] private BodyKind _kind = BodyKind.Dynamic;
    [Serialized] private float _mass = 1f;
    [Serialized] private float _linearDamping;
    [Serialized] private float _angularDamping = 0.05f;
    [Serialized] private bool _freezeRotation;
    [Serialized] private bool _continuousCollision;

    private Vector2 _velocity;
    private float _angularVelocity;

    internal PhysicsWorld? World;
    internal object? Handle;
    // The library's body of a disabled component, kept (disabled) with its fixtures for the next enable.
    internal object? KeptHandle;
    internal int SyncedTransformVersion = -1;
    internal bool HasMoveTarget;
    internal Vector2 MoveTarget;
    internal Vector2 VelocityBeforeMove;
    internal bool MassDirty;

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value) return;
            _kind = value;
            _velocity = Vector2.Zero;
            _angularVelocity = 0f;
            HasMoveTarget = false;
            if (Handle is not null) World!.SetKind(this);
        }
    }

    /// <summary>
    /// A fast body (a projectile, a dash, a big knockback): before each step its motion is swept against the solids its
    /// colliders meet, so it cannot pass through one between two steps, whatever its speed. It stops at the first it
    /// would cross: a solid collider at the surface (its speed into the surface is lost), a trigger just inside it, so
    /// that the trigger pass reports the meeting. The sweep uses each collider's bounding box.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set => _continuousCollision = value;
    }

    public bool IsKinematic
    {
        get => _kind == BodyKind.Kinematic;
        set => Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic;
    }

    /// <summary>The body's position in the world plane (the object's x and y).</summary>
    public Vector2 Position
    {
        get
        {
            if (Handle is not null) return World!.Adapter.GetPosition(Handle);
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value, p.Z);
            if (Handle is not null) World!.Teleport(this);
        }
    }

    /// <summary>Degrees about z, counter-clockwise.</summary>
    public float Rotation
    {
        get
        {
            if (Handle is not null) return World!.Adapter.GetAngle(Handle) * (180f / MathF.PI);
            var right = Transform.Right;
            return MathF.Atan2(right.Y, right.X) * (180f / MathF.PI);
        }
        set
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
            if (Handle is not null) World!.Teleport(this);
        }
    }

    /// <summary>Units per second.</summary>
    public Vector2 Velocity
    {
        get => Handle is not null ? World!.Adapter.GetVelocity(Handle) : _velocity;
        set
        {
            if (_kind == BodyKind.Static) value = Vector2.Zero;
            _velocity = value;
            if (Handle is not null) World!.Adapter.SetVelocity(Handle, value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Handle is not null ? World!.Adapter.GetAngularVelocity(Handle) * (180f / MathF.PI) : _angularVelocity;
        set
        {
            if (_kind == BodyKind.Static || _freezeRotation) value = 0f;
            _angularVelocity = value;
            if (Handle is not null) World!.Adapter.SetAngularVelocity(Handle, value * (MathF.PI / 180f));
        }
    }

    /// <summary>The body's mass, whatever the size of its colliders.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 0f ? value : 1e-4f;
            MassDirty = true;
        }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = Math.Max(0f, value);
            if (Handle is not null) World!.Adapter.SetDamping(Handle, _linearDamping, _angularDamping);
        }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = Math.Max(0f, value);
            if (Handle is not null) World!.Adapter.SetDamping(Handle, _linearDamping, _angularDamping);
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Handle is not null) World!.Adapter.SetFixedRotation(Handle, value);
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> over the next step: it is there after that step unless a solid
    /// stops it (a dynamic body is stopped; a kinematic one passes). Of several calls before a step the last wins.
    /// A dynamic body reaches its target in that one step whatever the distance: a move longer than the solver's
    /// limit of <see cref="PhysicsWorld.MaxSolverStep"/> units a step is swept against solids and placed at once,
    /// stopping at the first solid in the way (as a fast body does).
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        if (_kind == BodyKind.Static) return;
        HasMoveTarget = true;
        MoveTarget = position;
    }

    internal Vector2 StoredVelocity => _velocity;

    internal float StoredAngularVelocity => _angularVelocity;

    protected internal override void OnEnabled() => PhysicsWorld.Current.Register(this);

    protected internal override void OnDisabled()
    {
        if (Handle is not null)
        {
            _velocity = World!.Adapter.GetVelocity(Handle);
            _angularVelocity = World.Adapter.GetAngularVelocity(Handle) * (180f / MathF.PI);
        }
        World?.Unregister(this);
    }

    protected internal override void OnDestroyed() => World?.Forget(this);
}
