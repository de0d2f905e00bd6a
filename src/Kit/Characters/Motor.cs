using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// Moves an actor's body. Abilities write the movement vector (world units per second); impacts add a push
/// that falls linearly to zero over <see cref="ImpactFalloffTime"/>. Each physics step, before the world steps,
/// the body is driven at <see cref="Velocity"/> = movement + the push that remains: its <see cref="RigidBody"/>
/// takes that velocity (so walls stop it), or, without one, the object is moved by it. While it moves more than
/// <see cref="FastStep"/> units in a step (a dash, a big knockback) its body is a fast body, swept against walls, so it
/// cannot be knocked through one. Top-down play has no gravity: the flag only records whether something switched it off.
/// </summary>
public class Motor : Component
{
    /// <summary>Seconds over which an impact's push falls to zero.</summary>
    public float ImpactFalloffTime = 0.3f;

    /// <summary>The body driven; found on the object when not set.</summary>
    public RigidBody? Body;

    /// <summary>Above this many units in one step the body is swept (a body authored as fast stays fast).</summary>
    public float FastStep = 0.4f;

    private bool _authoredFast;

    private Vector2 _impactDirection;
    private float _impactSpeed;
    private float _impactFalloffRate;

    /// <summary>The movement the abilities ask for, in world units per second.</summary>
    public Vector2 CurrentMovement { get; private set; }

    /// <summary>The velocity the body was last driven at (movement plus impact); knockback reads it as the speed.</summary>
    public Vector2 Velocity { get; private set; }

    /// <summary>What remains of the impacts.</summary>
    public Vector2 ImpactVelocity => _impactDirection * _impactSpeed;

    public bool GravityActive { get; private set; } = true;

    public void SetMovement(Vector2 movement) => CurrentMovement = movement;

    public void SetHorizontalMovement(float x) => CurrentMovement = new Vector2(x, CurrentMovement.Y);

    public void SetVerticalMovement(float y) => CurrentMovement = new Vector2(CurrentMovement.X, y);

    /// <summary>Stops the body: no movement, no push.</summary>
    public void ResetMovement()
    {
        CurrentMovement = Vector2.Zero;
        _impactSpeed = 0f;
        _impactFalloffRate = 0f;
        Velocity = Vector2.Zero;
    }

    public void SetGravityActive(bool active) => GravityActive = active;

    /// <summary>Pushes along <paramref name="direction"/> (normalised here) at <paramref name="force"/> units per second, on top of what remains of earlier pushes.</summary>
    public void Impact(Vector2 direction, float force)
    {
        if (force <= 0f || direction.LengthSquared() < 1e-10f) return;
        var push = ImpactVelocity + Vector2.Normalize(direction) * force;
        _impactSpeed = push.Length();
        _impactDirection = _impactSpeed > 0f ? push / _impactSpeed : Vector2.Zero;
        _impactFalloffRate = ImpactFalloffTime > 0f ? _impactSpeed / ImpactFalloffTime : float.PositiveInfinity;
    }

    protected override void OnCreated()
    {
        Body ??= GetComponent<RigidBody>();
        _authoredFast = Body.Exists() && Body.ContinuousCollision;
    }

    protected override void OnPhysicsStep()
    {
        var dt = GameTime.DeltaTime;
        Velocity = CurrentMovement + ImpactVelocity;
        if (_impactSpeed > 0f)
        {
            _impactSpeed -= _impactFalloffRate * dt;
            if (_impactSpeed < 1e-3f) _impactSpeed = 0f;
        }
        DriveBody(Velocity, dt);
    }

    private void DriveBody(Vector2 velocity, float dt)
    {
        if (Body.Exists() && Body.IsActiveAndEnabled)
        {
            Body.Velocity = velocity;
            Body.ContinuousCollision = _authoredFast || velocity.LengthSquared() * dt * dt > FastStep * FastStep;
            return;
        }
        if (velocity == Vector2.Zero) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + velocity.X * dt, p.Y + velocity.Y * dt, p.Z);
    }
}
