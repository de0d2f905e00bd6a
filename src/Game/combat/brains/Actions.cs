/*
 * Turns the current state of a unit's brain into walking, shooting and skill use. Initialization
 * looks up the unit's abilities, OnEnterState prepares them, PerformAction drives them while the
 * state is current, and OnExitState undoes the preparation, so entry and exit must come in pairs.
 * The follow and attack walkers use a TickedVehicle2D's checked velocity when one is found, and
 * DirectMovement otherwise; the random walker computes its own direction. The actions share the
 * brain's Target: following clears it, while attacking and shooting read it and do nothing without
 * it.
 */
using Steer2D.Behaviors;
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// The direct movement rule, used until a unit steers: toward P from U with minimum distance m. In a strict mode each
/// axis is ±1, 0 within m on that axis; free, the movement is 0 within m, a unit vector beyond 1, else P − U itself.
/// </summary>
public static class DirectMovement
{
    /// <summary>
    /// Sends one movement order to the walk. Strict mode judges the axes apart: from (0, 0) to (5,
    /// 0.5) with a minimum of 1 gives h = 1 and v = 0. A target at (5, 5) gives 1 on both axes,
    /// which is not normalised here.
    /// </summary>
    public static void Toward(WalkAbility walk, Vector3 from, Vector3 to, float minimumDistance)
    {
        if (!walk.IsFreeMovement)
        {
            var h = from.X < to.X ? 1f : -1f;
            var v = from.Y < to.Y ? 1f : -1f;
            // The signs above are never 0, so these two tests are what stops an axis. A gap
            // exactly equal to the minimum still moves here, while Free already stops at it.
            if (MathF.Abs(from.X - to.X) < minimumDistance) h = 0f;
            if (MathF.Abs(from.Y - to.Y) < minimumDistance) v = 0f;
            walk.SetHorizontalMovement(h);
            walk.SetVerticalMovement(v);
            return;
        }
        walk.SetMovement(Free(new Vector2(to.X - from.X, to.Y - from.Y), minimumDistance));
    }

    /// <summary>
    /// With a minimum of 0.2, (3, 4) has length 5 and becomes (0.6, 0.8), while (0.3, 0.4) has
    /// length 0.5 and comes back unchanged, so the order shrinks on the last stretch. With a
    /// minimum of 1 or more that stretch is gone: the result is either zero or a unit vector.
    /// </summary>
    public static Vector2 Free(Vector2 d, float minimumDistance)
    {
        var length = d.Length();
        if (length <= minimumDistance) return Vector2.Zero;
        if (length > 1f) return length <= 0.00001f ? Vector2.Zero : d / length;
        return d;
    }

    /// <summary>A steering velocity to walk by; one that is not a number is logged and replaced by zero.</summary>
    public static Vector2 CheckedVelocity(Vector2 velocity, Component where)
    {
        // One bad component discards both, so the walk never gets half of a broken velocity.
        if (!float.IsNaN(velocity.X) && !float.IsNaN(velocity.Y)) return velocity;
        Log.Error("error CurrentMovement", where);
        return Vector2.Zero;
    }
}

/// <summary>Keeps a squad member with what it follows (its slot, else the hero); while its state is current the brain has no target.</summary>
public class AIActionFollowObject : BrainAction
{
    public float MinimumDistance = 1f;
    /// <summary>
    /// Lent to steerFollow while this state is current; oldNearFollowTime holds the value to give
    /// back.
    /// </summary>
    public float NearFollowTime;
    [NonSerialized] public float oldNearFollowTime;
    [NonSerialized] public SteerForFollow2D? steerFollow;
    [NonSerialized] public TickedVehicle2D? VehicleSteering;
    [NonSerialized] protected Transform? _followObject;
    [NonSerialized] protected WalkAbility? _characterMovement;

    /// <summary>What is followed: read from the member's follow target when none is set (or the set one is gone); a null write is ignored.</summary>
    public Transform? FollowObject
    {
        get
        {
            // The owner is tested too, because the reference can outlast the object it belongs to.
            // While nothing is found the lookup runs again on each read, so a follow target
            // assigned later is still picked up.
            if (_followObject is null || !_followObject.Owner.Exists())
                _followObject = GetComponentInParent<AIFollowTarget>(includeInactive: true)?.TryGetTarget();
            return _followObject;
        }
        set
        {
            if (value is null) return;
            _followObject = value;
            if (VehicleSteering.Exists()) VehicleSteering.Target = value;
        }
    }

    public override void Initialization()
    {
        // The brain's owner is the fallback when no actor above yields a walk ability. Steering is
        // optional: without a vehicle, steerFollow stays unset and PerformAction uses Move.
        _characterMovement = GetComponentInParent<Actor>(includeInactive: true)?.FindAbility<WalkAbility>() ?? Brain?.Owner?.FindAbility<WalkAbility>();
        VehicleSteering = GetComponentInParent<TickedVehicle2D>(includeInactive: true);
        if (VehicleSteering.Exists()) steerFollow = GetComponentInParent<SteerForFollow2D>(includeInactive: true);
    }

    public override void OnEnterState()
    {
        base.OnEnterState();
        if (Brain.Exists()) Brain.Target = null;
        if (VehicleSteering.Exists())
        {
            // Needed on each entry, because AIActionMove2Target2D switches its vehicle off when it
            // exits.
            VehicleSteering.Enabled = true;
            VehicleSteering.Target = FollowObject;
        }
        if (steerFollow.Exists())
        {
            // Save before overwriting. A second entry without an exit between would save this
            // action's own NearFollowTime as the old value, and the original setting would be
            // lost.
            oldNearFollowTime = steerFollow.NearFollowTime;
            steerFollow.NearFollowTime = NearFollowTime;
        }
    }

    public override void PerformAction()
    {
        if (VehicleSteering.Exists()) MoveSteering();
        else Move();
    }

    public virtual void MoveSteering()
    {
        if (FollowObject is null || !_characterMovement.Exists() || !VehicleSteering.Exists()) return;
        _characterMovement.SetMovement(DirectMovement.CheckedVelocity(VehicleSteering.Velocity, this));
    }

    public virtual void Move()
    {
        var follow = FollowObject;
        if (follow is null || !_characterMovement.Exists()) return;
        // Measured from the brain's owner, since this component may sit on a child object; its own
        // transform serves only when there is no brain owner.
        DirectMovement.Toward(_characterMovement, (Brain?.OwnerTransform ?? Transform).Position, follow.Position, MinimumDistance);
    }

    public override void OnExitState()
    {
        base.OnExitState();
        _characterMovement?.SetMovement(Vector2.Zero);
        if (steerFollow.Exists()) steerFollow.NearFollowTime = oldNearFollowTime;
    }
}

/// <summary>"MoveToAttack": walks to the brain's target until within the minimum distance (0.9 × the weapon's range).</summary>
public class AIActionMove2Target2D : MoveTowardsTargetAction
{
    [NonSerialized] public TickedVehicle2D? VehicleSteering;

    public override void Initialization()
    {
        base.Initialization();
        VehicleSteering = GetComponentInParent<TickedVehicle2D>(includeInactive: true);
    }

    public override void OnEnterState()
    {
        base.OnEnterState();
        // The vehicle gets its target here, once per entry; MoveSteering afterwards only reads the
        // velocity.
        if (Brain?.Target is { } target && VehicleSteering.Exists())
        {
            VehicleSteering.Enabled = true;
            VehicleSteering.Target = target;
        }
    }

    protected override void Move()
    {
        var target = Brain?.Target;
        if (target is null || !Walk.Exists()) return;
        // MinimumDistance counts only in the direct branch. The steered branch takes the vehicle's
        // velocity as it is.
        if (VehicleSteering.Exists()) MoveSteering();
        else DirectMovement.Toward(Walk, Brain!.OwnerTransform.Position, target.Position, MinimumDistance);
    }

    public virtual void MoveSteering()
    {
        if (!Walk.Exists() || !VehicleSteering.Exists()) return;
        Walk.SetMovement(DirectMovement.CheckedVelocity(VehicleSteering.Velocity, this));
    }

    public override void OnExitState()
    {
        base.OnExitState();
        Walk?.SetHorizontalMovement(0f);
        Walk?.SetVerticalMovement(0f);
        // Stops the steering along with the walk; the next entry with a target, or a follow state,
        // enables it again.
        if (VehicleSteering.Exists()) VehicleSteering.Enabled = false;
    }
}

/// <summary>
/// Wanders to random points of a world rectangle: each pick draws a duration from <see cref="DurationRandomArray"/>
/// and walks a quarter of the way a second; a negative duration, or the zero rectangle, stands still that long.
/// </summary>
public class AIActionMoveRandomlyRect : BrainAction
{
    public float[] DurationRandomArray = { 1f };
    public Rect MoveWorldArea;
    public int ObstacleLayerMask = 1 << Layers.Obstacles;
    /// <summary>
    /// An interval in seconds despite its name: 0 checks on every PerformAction.
    /// </summary>
    public float ObstaclesCheckFrequency;
    public Vector2 MinimumDirection;
    public Vector2 MaximumDirection = new(1f, 1f);

    [NonSerialized] protected Vector2 _direction;
    [NonSerialized] protected Vector2 _targetPosition;
    [NonSerialized] protected float _durationMoveRand;
    [NonSerialized] protected float _lastObstacleDetectionTimestamp;
    [NonSerialized] protected float _lastDirectionChangeTimestamp;
    [NonSerialized] protected Collider? _collider;
    [NonSerialized] protected WalkAbility? _characterMovement;

    public Vector2 Direction => _direction;

    public float DurationMoveRand => _durationMoveRand;

    public Vector2 TargetPosition => _targetPosition;

    public override void Initialization()
    {
        var actor = GetComponentInParent<Actor>(includeInactive: true) ?? Brain?.Owner;
        _characterMovement = actor?.FindAbility<WalkAbility>();
        _collider = actor?.GetComponent<Collider>() ?? GetComponentInParent<Collider>(includeInactive: true);
        // Gives the first PerformAction a direction and starts its clock. Entering the state picks
        // nothing, so after an absence longer than the duration it is CheckForDuration that makes
        // a new pick.
        PickRandomDirection();
    }

    public override void PerformAction()
    {
        // Both checks may replace the direction, so they run before Move, which then walks by the
        // new one in the same call.
        CheckForObstacles();
        CheckForDuration();
        Move();
    }

    private Vector2 OwnerPosition
    {
        get
        {
            var p = (Brain?.OwnerTransform ?? Transform).Position;
            return new Vector2(p.X, p.Y);
        }
    }

    public virtual void Move()
    {
        if (!_characterMovement.Exists()) return;
        if (_direction.LengthSquared() < 1e-10f)
        {
            _characterMovement.SetMovement(_direction);
            return;
        }
        var delta = _targetPosition - OwnerPosition;
        // Opposite signs on an axis mean the point has been passed. With the target at x = 5, a
        // direction of 0.5 and the owner at 5.2, delta is -0.2: one movement of -0.05 leads back,
        // then the zeroed direction keeps the unit standing until the next pick.
        if (delta.X * _direction.X < 0f || delta.Y * _direction.Y < 0f)
        {
            _characterMovement.SetMovement(delta * 0.25f);
            _direction = Vector2.Zero;
        }
        else _characterMovement.SetMovement(_direction);
    }

    public virtual void CheckForObstacles()
    {
        var now = GameTime.Time;
        if (now - _lastObstacleDetectionTimestamp < ObstaclesCheckFrequency) return;
        var length = _direction.Length();
        // A standing unit has nothing to look ahead for, and the length test also keeps the
        // division below from dividing by zero.
        if (_collider.Exists() && length > 1e-5f)
        {
            var bounds = _collider.Bounds;
            // The unit's own box is swept ahead by the length of the direction, so a faster walk
            // looks further. A new pick is not tested at once; the next check does that.
            var hit = PhysicsWorld.Current.BoxCast(new Vector2(bounds.Center.X, bounds.Center.Y), new Vector2(bounds.Size.X, bounds.Size.Y), 0f,
                _direction / length, length, ObstacleLayerMask);
            if (hit.Collider.Exists()) PickRandomDirection();
        }
        _lastObstacleDetectionTimestamp = now;
    }

    public virtual void CheckForDuration()
    {
        if (GameTime.Time - _lastDirectionChangeTimestamp > _durationMoveRand) PickRandomDirection();
    }

    public virtual void PickRandomDirection()
    {
        // An empty array is caught first, as it has no index to draw; its 0 means standing still.
        _durationMoveRand = DurationRandomArray.Length == 0 ? 0f : DurationRandomArray[Runtime.Current.Random.Range(0, DurationRandomArray.Length)];
        var zeroArea = MoveWorldArea.X == 0f && MoveWorldArea.Y == 0f && MoveWorldArea.Width == 0f && MoveWorldArea.Height == 0f;
        // A positive duration is also what makes the division below valid. A rectangle with all
        // four values at 0 counts as no area.
        if (_durationMoveRand > 0f && !zeroArea)
        {
            _targetPosition = MathEx.RandomPoint(MoveWorldArea);
            // For a point 4 units to the right and a duration of 2, this gives 4 / 2 * 0.25 = 0.5
            // on x, before the minimum and maximum are applied.
            _direction = (_targetPosition - OwnerPosition) / _durationMoveRand * 0.25f;
            _direction = MathEx.MinAbsVector(_direction, MinimumDirection);
            _direction = MathEx.MaxAbsVector(_direction, MaximumDirection);
        }
        else
        {
            _direction = Vector2.Zero;
            // A draw of -3 becomes 3, the seconds CheckForDuration lets pass before the next pick.
            _durationMoveRand = -_durationMoveRand;
        }
        // Stamped on every pick, including one forced by an obstacle, so the new duration counts
        // in full.
        _lastDirectionChangeTimestamp = GameTime.Time;
    }

    public override void OnExitState()
    {
        base.OnExitState();
        _characterMovement?.SetHorizontalMovement(0f);
        _characterMovement?.SetVerticalMovement(0f);
    }
}

/// <summary>Faces (and optionally aims at) the brain's target and starts the weapon once per entry into its state.</summary>
public class AIActionShoot2D_QF : BrainAction
{
    public CharacterHandleWeaponSquad? TargetHandleWeaponAbility;
    public bool FaceTarget = true;
    public bool AimAtTarget;

    [NonSerialized] protected Actor? _character;
    [NonSerialized] protected FacingAbility? _orientation2D;
    [NonSerialized] protected Transform? _weaponAim;
    [NonSerialized] protected Transform? _weaponHand;
    [NonSerialized] public bool isRotateHand;
    [NonSerialized] protected int _numberOfShoots;

    public int NumberOfShoots => _numberOfShoots;

    public override void Initialization()
    {
        _character = Brain?.Owner ?? GetComponentInParent<Actor>(includeInactive: true);
        _orientation2D = _character?.FindAbility<FacingAbility>();
        // A weapon ability already assigned is kept; the search only fills an empty field.
        TargetHandleWeaponAbility ??= _character?.FindAbility<CharacterHandleWeaponSquad>();
        _weaponAim = TargetHandleWeaponAbility?.WeaponAim?.Marker;
        _weaponAim?.Owner.SetActive(false);
        _weaponHand = TargetHandleWeaponAbility?.WeaponAttachment;
        if (_weaponHand is not null)
        {
            var follower = _weaponHand.Owner.GetComponent<BoneFollower>();
            // The hand may be turned by code only if its follower is disabled or names no bone;
            // otherwise the follower and TestRotateAtTarget would both set its rotation. A hand
            // without a follower is not turned.
            isRotateHand = follower.Exists() && (!follower.Enabled || string.IsNullOrEmpty(follower.BoneName));
        }
    }

    public override void OnEnterState()
    {
        base.OnEnterState();
        _numberOfShoots = 0;
        // Read again on entry, so an aim that changed after Initialization is the one shown.
        _weaponAim = TargetHandleWeaponAbility?.WeaponAim?.Marker;
        _weaponAim?.Owner.SetActive(true);
    }

    public override void PerformAction()
    {
        // Without a target the single shot is not spent; it waits for a later call that has one.
        // Facing and aiming come before Shoot so that the weapon starts already pointed.
        if (Brain?.Target is null) return;
        MakeChangesToTheWeapon();
        TestFaceTarget();
        TestRotateAtTarget();
        Shoot();
    }

    public virtual void MakeChangesToTheWeapon()
    {
        // Repeated on each call with a target, so a weapon swapped during the state gets the flag
        // too.
        if (TargetHandleWeaponAbility?.CurrentWeapon is { } weapon) weapon.TimeBetweenUsesReleaseInterruption = true;
    }

    public virtual void TestFaceTarget()
    {
        if (!FaceTarget || !_orientation2D.Exists() || Brain?.Target is not { } target) return;
        // Equal x faces right.
        if ((Brain.OwnerTransform).Position.X > target.Position.X) _orientation2D.FaceLeft();
        else _orientation2D.FaceRight();
    }

    public virtual void TestRotateAtTarget()
    {
        if (!AimAtTarget || !(TargetHandleWeaponAbility?.CurrentWeapon).Exists() || Brain?.Target is not { } target) return;
        _weaponAim ??= TargetHandleWeaponAbility.WeaponAim?.Marker;
        // A hidden marker is left where it is; OnEnterState shows it and OnExitState hides it.
        if (_weaponAim is not null && _weaponAim.Owner.ActiveSelf) _weaponAim.Position = target.Position;
        if (isRotateHand && _weaponHand is not null) Utilities2D.LookAt2D(_weaponHand, target, 0f);
    }

    public virtual void Shoot()
    {
        // The count blocks a second ShootStart until OnEnterState resets it; the weapon is stopped
        // by ForceStop on exit.
        if (_numberOfShoots > 0 || !TargetHandleWeaponAbility.Exists()) return;
        TargetHandleWeaponAbility.ShootStart();
        _numberOfShoots++;
    }

    public override void OnExitState()
    {
        base.OnExitState();
        TargetHandleWeaponAbility?.ForceStop();
        _weaponAim?.Owner.SetActive(false);
    }
}

/// <summary>Fires the unit's next queued skill once per stay in its state, which then lasts the skill's animation plus 0.1 s.</summary>
public class AIActionUseSkill : BrainAction
{
    [NonSerialized] public CharacterBase? characterGame;
    [NonSerialized] protected bool _activeSkill;
    [NonSerialized] public TimeInStateDecision? timeSkillDecision;

    public override void Initialization()
    {
        characterGame = Brain?.Owner?.GetComponent<CharacterBase>() ?? GetComponentInParent<CharacterBase>(includeInactive: true);
        timeSkillDecision = Brain?.FindDecision<TimeInStateDecision>(CharacterConstant.DECISION_TIME_SKILL);
    }

    public override void OnEnterState()
    {
        base.OnEnterState();
        UseSkill();
    }

    /// <summary>
    /// Entry already tries once; these calls repeat the attempt until a queued skill is ready,
    /// after which _activeSkill turns them into no-ops.
    /// </summary>
    public override void PerformAction() => UseSkill();

    public virtual void UseSkill()
    {
        var unit = characterGame;
        if (_activeSkill || !unit.Exists() || !unit.IsSkillWaitActive()) return;
        var t = unit.ActiveSkillQueue();
        if (timeSkillDecision.Exists())
        {
            // Equal bounds leave no spread: a returned time of 1.2 gives 1.3 s. Initialization
            // must follow the two writes so that it runs with the new bounds.
            timeSkillDecision.MinTime = t + 0.1f;
            timeSkillDecision.MaxTime = t + 0.1f;
            timeSkillDecision.Initialization();
        }
        _activeSkill = true;
    }

    public override void OnExitState()
    {
        base.OnExitState();
        // Without this reset the unit could fire no skill on later stays, since OnEnterState calls
        // UseSkill without clearing the flag.
        _activeSkill = false;
    }
}
