using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// Turns a weapon toward what it aims at. <see cref="CurrentAngle"/> is the world angle of the aim (degrees,
/// counter-clockwise from +x); the aimed transform (<see cref="AimedTransform"/>, the weapon's own by default) turns
/// so that its right axis points along the aim while its owner faces right, and along the opposite way while it faces
/// left, which is what a weapon mirrored by its owner's facing flag needs (never a negative scale): a flipped weapon
/// shoots along minus its right axis. With nothing aimed at, the aim rests straight ahead of the facing.
/// An optional <see cref="Marker"/> (an aim marker object) is placed on the aimed point.
/// The weapon handler exposes the one on its weapon or attachment as <see cref="WeaponHandler.WeaponAim"/>.
/// </summary>
public class WeaponAim : Component
{
    /// <summary>What turns; this object's transform when not set.</summary>
    public Transform? AimedTransform;

    /// <summary>An aim marker moved onto the aimed point (left where it is when not aiming at a point).</summary>
    public Transform? Marker;

    /// <summary>The aim may not turn further than this from straight ahead (degrees, 180 = no limit).</summary>
    public float MaximumAngleFromAhead = 180f;

    private FacingAbility? _facing;
    private bool _hasAim;
    private Vector2 _aimDirection = Vector2.UnitX;

    /// <summary>The facing read for mirroring; found in the parents when not set.</summary>
    public FacingAbility? Facing
    {
        get => _facing.Live();
        set => _facing = value;
    }

    /// <summary>+1 while the owner faces right, −1 while it faces left.</summary>
    public float FacingSign => Facing is { } f ? f.FacingSign : 1f;

    public bool Mirrored => FacingSign < 0f;

    /// <summary>True while aiming at a direction or point (not resting).</summary>
    public bool IsAiming => _hasAim;

    /// <summary>The world direction of the aim (unit length).</summary>
    public Vector2 CurrentAim => _hasAim ? Limit(_aimDirection) : new Vector2(FacingSign, 0f);

    /// <summary>The world angle of <see cref="CurrentAim"/> in degrees, −180 to 180.</summary>
    public float CurrentAngle
    {
        get
        {
            var a = CurrentAim;
            return MathF.Atan2(a.Y, a.X) * (180f / MathF.PI);
        }
    }

    /// <summary>The rotation about z given to the aimed transform: the aim's angle, turned half a circle while mirrored.</summary>
    public float AppliedAngle
    {
        get
        {
            var angle = CurrentAngle;
            if (Mirrored) angle = angle > 0f ? angle - 180f : angle + 180f;
            return angle;
        }
    }

    protected override void OnCreated()
    {
        _facing ??= GetComponentInParent<FacingAbility>(includeInactive: true);
        if (!_facing.Exists() && GetComponentInParent<Actor>(includeInactive: true) is { } actor)
            _facing = actor.GetComponentInChildren<FacingAbility>(includeInactive: true);
    }

    /// <summary>Aims at a world point and turns now.</summary>
    public void AimAt(Vector3 worldPoint)
    {
        var from = Origin;
        var d = new Vector2(worldPoint.X - from.X, worldPoint.Y - from.Y);
        if (Marker is { } marker && !marker.Owner.IsDestroyed) marker.Position = new Vector3(worldPoint.X, worldPoint.Y, marker.Position.Z);
        if (d.LengthSquared() < 1e-10f) return;
        SetAim(d);
    }

    /// <summary>Aims along a world direction and turns now (a zero direction is ignored).</summary>
    public void SetAim(Vector2 direction)
    {
        var len = direction.Length();
        if (len < 1e-6f) return;
        _aimDirection = direction / len;
        _hasAim = true;
        Apply();
    }

    /// <summary>Goes back to resting straight ahead of the facing.</summary>
    public void ClearAim()
    {
        _hasAim = false;
        Apply();
    }

    /// <summary>Where the aim is measured from: the aimed transform's position.</summary>
    public Vector3 Origin => (AimedTransform ?? Transform).Position;

    /// <summary>Writes the applied angle into the aimed transform (called again every late frame, so a turn of the facing mirrors it).</summary>
    public void Apply()
    {
        var t = AimedTransform ?? Transform;
        if (t.Owner.IsDestroyed) return;
        var euler = t.EulerAngles;
        t.EulerAngles = new Vector3(euler.X, euler.Y, AppliedAngle);
    }

    protected override void OnLateFrame() => Apply();

    private Vector2 Limit(Vector2 direction)
    {
        if (MaximumAngleFromAhead >= 180f) return direction;
        var sign = FacingSign;
        var ahead = MathF.Atan2(direction.Y, direction.X * sign);
        var max = Math.Max(0f, MaximumAngleFromAhead) * (MathF.PI / 180f);
        if (MathF.Abs(ahead) <= max) return direction;
        var clamped = Math.Clamp(ahead, -max, max);
        return new Vector2(MathF.Cos(clamped) * sign, MathF.Sin(clamped));
    }
}
