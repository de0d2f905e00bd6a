using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>How a walking actor turns its movement input into a direction.</summary>
public enum MovementMode
{
    /// <summary>Any direction; an input longer than 1 is cut to 1, a shorter one walks slower.</summary>
    Free = 0,
    /// <summary>Along one axis at a time: the larger component wins (x on a tie), at full speed.</summary>
    FourDirections = 1,
    /// <summary>Each axis is −1, 0 or +1, and the diagonal is normalised.</summary>
    EightDirections = 2,
}

/// <summary>
/// Walks the actor: the input (set whole or one axis at a time) is shaped by <see cref="Mode"/> and scaled by
/// <see cref="MovementSpeed"/>; the velocity moves toward that at <see cref="Acceleration"/> while there is input
/// and back to rest at <see cref="Deceleration"/> without, and is written into the motor each frame. The motion
/// machine shows Walking while the velocity is not zero, else Idle; the walk particles play while walking
/// (a deactivated particle object stays silent).
/// It does not act in the conditions that hold a body still (all but Normal and Hiding); there it stops at once.
/// </summary>
public class WalkAbility : ActorAbility
{
    public const string WalkingParameter = "Walking";

    /// <summary>The speed the actor normally walks at; a reset returns <see cref="MovementSpeed"/> to it.</summary>
    public float WalkSpeed = 5f;

    /// <summary>The top speed now, in world units per second.</summary>
    public float MovementSpeed = 5f;

    /// <summary>Units per second squared; 0 or less reaches the target at once.</summary>
    public float Acceleration = 10f;

    /// <summary>Units per second squared; 0 or less stops at once.</summary>
    public float Deceleration = 20f;

    public MovementMode Mode = MovementMode.Free;

    /// <summary>In the strict modes an axis whose input is smaller than this counts as 0.</summary>
    public float StrictDeadZone = 0.1f;

    public List<ParticleEffect> WalkParticles = new();

    private Vector2 _input;
    private Vector2 _velocity;
    private bool _emitting;

    public Vector2 MovementInput => _input;

    public Vector2 CurrentVelocity => _velocity;

    public bool IsFreeMovement => Mode == MovementMode.Free;

    public void SetMovement(Vector2 input) => _input = input;

    public void SetHorizontalMovement(float x) => _input = new Vector2(x, _input.Y);

    public void SetVerticalMovement(float y) => _input = new Vector2(_input.X, y);

    /// <summary>No input, at rest, normal speed.</summary>
    public override void ResetAbility()
    {
        _input = Vector2.Zero;
        _velocity = Vector2.Zero;
        MovementSpeed = WalkSpeed;
        Motor?.SetMovement(Vector2.Zero);
        SetParticles(false);
    }

    protected override bool IsBlockedBy(ActorCondition condition) =>
        condition is not (ActorCondition.Normal or ActorCondition.Hiding);

    protected override void OnFrame()
    {
        if (!AbilityAuthorized)
        {
            if (_velocity != Vector2.Zero) { _velocity = Vector2.Zero; SetMotion(false); }
            SetParticles(false);
            return;
        }
        var target = ShapeInput(_input, Mode, StrictDeadZone) * MovementSpeed;
        var rate = target == Vector2.Zero ? Deceleration : Acceleration;
        _velocity = rate > 0f ? MoveTowards(_velocity, target, rate * GameTime.DeltaTime) : target;
        Motor?.SetMovement(_velocity);
        var walking = _velocity.LengthSquared() > 1e-8f;
        SetMotion(walking);
        SetParticles(walking);
    }

    protected override void OnDisabled() => SetParticles(false);

    protected internal override void InitializeAnimatorParameters() => Actor?.RegisterAnimatorParameter(WalkingParameter);

    protected internal override void UpdateAnimator() =>
        Actor?.UpdateAnimatorBool(WalkingParameter, Actor.Motion.Is(ActorMotion.Walking));

    protected internal override void OnDeath()
    {
        base.OnDeath();
        Actor?.Motion.ChangeState(ActorMotion.Idle);
    }

    /// <summary>The direction (length at most 1) that an input gives in a mode.</summary>
    public static Vector2 ShapeInput(Vector2 input, MovementMode mode, float deadZone)
    {
        switch (mode)
        {
            case MovementMode.FourDirections:
            {
                var x = MathF.Abs(input.X) < deadZone ? 0f : input.X;
                var y = MathF.Abs(input.Y) < deadZone ? 0f : input.Y;
                if (x == 0f && y == 0f) return Vector2.Zero;
                return MathF.Abs(x) >= MathF.Abs(y) ? new Vector2(MathF.Sign(x), 0f) : new Vector2(0f, MathF.Sign(y));
            }
            case MovementMode.EightDirections:
            {
                var x = MathF.Abs(input.X) < deadZone ? 0f : MathF.Sign(input.X);
                var y = MathF.Abs(input.Y) < deadZone ? 0f : MathF.Sign(input.Y);
                var v = new Vector2(x, y);
                return x != 0f && y != 0f ? Vector2.Normalize(v) : v;
            }
            default:
            {
                var lengthSquared = input.LengthSquared();
                if (float.IsNaN(lengthSquared)) return Vector2.Zero;
                return lengthSquared > 1f ? input / MathF.Sqrt(lengthSquared) : input;
            }
        }
    }

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var delta = to - from;
        var distance = delta.Length();
        return distance <= maxStep || distance == 0f ? to : from + delta / distance * maxStep;
    }

    private void SetMotion(bool walking) => Actor?.Motion.ChangeState(walking ? ActorMotion.Walking : ActorMotion.Idle);

    private void SetParticles(bool emitting)
    {
        if (_emitting == emitting) return;
        _emitting = emitting;
        foreach (var particles in WalkParticles)
        {
            if (!particles.Exists()) continue;
            if (emitting && !particles.IsPlaying) particles.Play();
            else if (!emitting) particles.Stop();
        }
    }
}
