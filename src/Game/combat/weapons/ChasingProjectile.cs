using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// A projectile that homes on its shooter's brain target, on an arc, turning at most <see cref="FaceRotation"/>
/// degrees a step. One physics step of length dt:
///  1. a live, not dead target: the aim point is its position; otherwise the projectile fades (alpha − 2 × dt) and
///     flies on to the last aim point;
///  2. d = aim point − position;
///  3. the arc: r = |d.x ÷ the gap at launch|, never above the last step's factor, raised to 1.175; d.y += lift × r;
///  4. the direction is d normalised (zero when |d| ≤ 1e-5);
///  5. facing its flight: it turns toward the direction by at most <see cref="FaceRotation"/> (three times that
///     within 1.5) and flies along its right axis;
///  6. movement = direction × dt × speed ÷ 10, never past the aim point (it lands on it);
///  7. it moves (through its body when it has one);
///  8. speed += acceleration × dt.
/// Launched with no target (a delayed extra shot whose target is gone) it flies straight along its launch direction
/// until its lifetime ends.
/// </summary>
public class ChasingProjectile : Projectile
{
    public float FaceRotation = 10f;

    /// <summary>Height added to the aim point at launch (the arc).</summary>
    public float MovementThrowUp;

    [NonSerialized] public Transform? _target;
    [NonSerialized] public Actor? _targetCharater;
    [NonSerialized] public Vector3 lastPosTarget;
    [NonSerialized] public float beginDistance;
    [NonSerialized] public float oldRateThrow = 1f;

    private ArrowView? _arrow;
    private WorldSkeleton? _skeleton;
    private bool _homing;

    public const float ArcExponent = 1.175f;

    /// <summary>The drawn arrow's fade (or the skeleton's alpha); 1 without either.</summary>
    public float Alpha => _arrow.Exists() ? _arrow.Alpha : _skeleton.Exists() ? _skeleton.Alpha : 1f;

    public bool IsHoming => _homing;

    protected override void OnCreated()
    {
        base.OnCreated();
        _arrow = GetComponent<ArrowView>() ?? GetComponentInChildren<ArrowView>(includeInactive: true);
        _skeleton = GetComponent<WorldSkeleton>() ?? GetComponentInChildren<WorldSkeleton>(includeInactive: true);
    }

    protected override void Initialization()
    {
        base.Initialization();
        SetAlpha(1f);
        _target = null;
        _targetCharater = null;
        _homing = false;
        oldRateThrow = 1f;
        var shooter = Weapon?.Owner;
        if (shooter?.Brain is not Brain brain || brain.Target is not { } target) return;
        _target = target;
        _targetCharater = target.Owner.GetComponent<Actor>();
        switch (DamageArea)
        {
            case DamageOneTargetQF one:
                one.Target = target.Owner;
                break;
            case DamageOnTouchQF touch:
                LayerUtil.AddLayer(ref touch.TargetLayerMask, target.Owner.Layer);
                break;
        }
        lastPosTarget = target.Position;
        beginDistance = target.Position.X - Transform.Position.X;
        _homing = true;
    }

    /// <summary>Only the rotation is taken from the weapon (the launch direction is kept for a shot with no target).</summary>
    public override void SetDirection(Vector3 direction, Quaternion rotation, bool spawnerIsFacingRight = true)
    {
        Direction = direction;
        Transform.Rotation = rotation;
        if (_arrow.Exists() && direction.LengthSquared() > 1e-10f) _arrow.Direction = Vector2.Normalize(new Vector2(direction.X, direction.Y));
    }

    protected override void Movement()
    {
        if (!_homing)
        {
            base.Movement();
            return;
        }
        var dt = GameTime.DeltaTime;
        if (TargetAlive()) lastPosTarget = _target!.Position;
        else SetAlpha(MathF.Max(0f, Alpha - 2f * dt));

        var position = Transform.Position;
        var d = lastPosTarget - position;
        if (MovementThrowUp > 0f && beginDistance != 0f)
        {
            var r = MathF.Abs(d.X / beginDistance);
            if (r > oldRateThrow) r = oldRateThrow;
            r = MathF.Pow(r, ArcExponent);
            oldRateThrow = r;
            d.Y += MovementThrowUp * r;
        }
        var length = d.Length();
        var direction = length > 0.00001f ? d / length : Vector3.Zero;

        if (FaceDirection && length > 0.00001f)
        {
            var e = Transform.EulerAngles;
            float s = 1f, o = 0f;
            if (!(e.Y > -180f && e.Y < 180f))
            {
                s = -1f;
                o = -180f;
            }
            var wanted = WrapAngle(s * MathF.Atan2(direction.Y, direction.X) * (180f / MathF.PI) - (e.Z + o));
            var limit = length < 1.5f ? FaceRotation * 3f : FaceRotation;
            var turn = MathEx.NumberDeltaMax(wanted, limit);
            Transform.EulerAngles = new Vector3(e.X, e.Y, e.Z + turn);
            direction = Transform.Right;
        }

        var movement = direction * (dt * Speed / 10f);
        if (movement.Length() > length) movement = d;
        LastMovement = movement;
        MoveBy(movement);
        if (_arrow.Exists() && movement.LengthSquared() > 1e-12f) _arrow.Direction = Vector2.Normalize(new Vector2(movement.X, movement.Y));
        Speed += Acceleration * dt;
    }

    private bool TargetAlive()
    {
        var target = _target;
        if (target is null || target.Owner.IsDestroyed || !target.Owner.ActiveInHierarchy) return false;
        return !(_targetCharater.Exists() && _targetCharater.IsDead);
    }

    /// <summary>Into (−180, 180].</summary>
    private static float WrapAngle(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees <= -180f) degrees += 360f;
        return degrees;
    }

    /// <summary>The drawn arrow and its skeleton fade together; a launch makes both opaque white.</summary>
    private void SetAlpha(float alpha)
    {
        if (_arrow.Exists()) _arrow.Alpha = alpha;
        if (_skeleton.Exists())
        {
            if (alpha >= 1f) _skeleton.Color = Color.White;
            else _skeleton.Alpha = alpha;
        }
    }
}
