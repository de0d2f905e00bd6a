using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// A zone (a trigger collider on its object) that sends actors to its <see cref="Destination"/>'s arrival point,
/// one tile inside the destination's room, outside its collider.
///
/// Trigger entry teleports when the zone is <see cref="Activable"/> and the entering collider belongs to an actor.
/// <see cref="Teleport"/>, in this order: for the player, the room it leaves raises its exit; the actor's body
/// goes to the arrival point at rest; for the player, the camera cuts and the destination's room raises its
/// first entry or entry. Other actors only move. Subclasses replace the entry, the teleport, and what enabling and
/// disabling the zone mean (here: the activable flag).
/// </summary>
public class TeleporterZone : Component
{
    public bool Activable = true;

    public TeleporterZone? Destination;

    /// <summary>How far from the zone's centre, into its room, actors arrive (at least half a tile past its collider).</summary>
    public float ArrivalInset = 1f;

    /// <summary>The room the zone belongs to; found on its object or above when not set.</summary>
    public Room? Room;

    /// <summary>The zone's collider; found on its object when not set.</summary>
    public Collider? ZoneCollider;

    protected override void OnCreated()
    {
        Room ??= GetComponentInParent<Room>(includeInactive: true);
        ZoneCollider ??= GetComponent<Collider>();
        BattleScene.Current.Doors.Add(this);
    }

    // Closed doors are disabled zones and are still drawn: the view's list follows creation and destruction.
    protected override void OnDestroyed() => BattleScene.Current.Doors.Remove(this);

    /// <summary>The unit vector from the zone into its room: toward the room's nearest side's inside; zero without a room.</summary>
    public Vector2 Inward
    {
        get
        {
            if (!Room.Exists()) return Vector2.Zero;
            var p = Position;
            var b = Room.Bounds;
            var toWest = p.X - b.XMin;
            var toEast = b.XMax - p.X;
            var toSouth = p.Y - b.YMin;
            var toNorth = b.YMax - p.Y;
            var nearest = MathF.Min(MathF.Min(toWest, toEast), MathF.Min(toSouth, toNorth));
            if (nearest == toWest) return Vector2.UnitX;
            if (nearest == toEast) return -Vector2.UnitX;
            if (nearest == toSouth) return Vector2.UnitY;
            return -Vector2.UnitY;
        }
    }

    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>
    /// Where actors sent here arrive: <see cref="ArrivalInset"/> into the room, and never less than half a tile past
    /// the zone's collider, so that an arriving unit does not stand in it (a door made solid behind it would trap it).
    /// </summary>
    public Vector2 ArrivalPoint
    {
        get
        {
            var inward = Inward;
            var distance = ArrivalInset;
            if (ZoneCollider is { IsDestroyed: false } c)
            {
                var extents = c.Bounds.Extents;
                var depth = MathF.Abs(inward.X) * extents.X + MathF.Abs(inward.Y) * extents.Y;
                distance = MathF.Max(distance, depth + 0.5f);
            }
            return Position + inward * distance;
        }
    }

    /// <summary>How the battle view draws the zone.</summary>
    public TeleporterLook Look = TeleporterLook.Door;

    /// <summary>Whether the zone lets actors through now (the view glows it); a zone with its own rule overrides it.</summary>
    public virtual bool IsOpen => Activable && IsActiveAndEnabled && Destination.Exists();

    public virtual void EnableZone() => Activable = true;

    public virtual void DisableZone() => Activable = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Activable) return;
        if (!(other.GetComponentInParent<Actor>()).Exists()) return;
        Teleport(other);
    }

    /// <summary>Sends the actor of <paramref name="collider"/> to the destination (see the class notes).</summary>
    public virtual void Teleport(Collider collider)
    {
        var actor = collider.GetComponentInParent<Actor>();
        if (!actor.Exists()) return;
        if (!Destination.Exists())
        {
            Log.Warning($"Teleporter zone {Name} has no destination; {actor.Name} stays.", this);
            return;
        }
        var player = actor.IsPlayer;
        if (player) (Room.PlayerRoom ?? Room)?.PlayerExited();
        ActorPlacement.MoveTo(actor.SceneObject, Destination.ArrivalPoint);
        if (!player) return;
        FollowCamera.Main?.Cut();
        Destination.Room?.PlayerEntered();
    }
}

public enum TeleporterLook
{
    /// <summary>A door in a wall: barred while closed, glowing while open.</summary>
    Door,
    /// <summary>A ring on the floor (a floor exit): dim while closed, glowing while open.</summary>
    FloorPortal,
}

/// <summary>Puts a unit somewhere at rest: its body (or object) moves, its velocity and motor movement are zero.</summary>
public static class ActorPlacement
{
    public static void MoveTo(SceneObject unit, Vector2 point)
    {
        var body = unit.GetComponent<RigidBody>();
        if (body.Exists())
        {
            body.Position = point;
            body.Velocity = Vector2.Zero;
        }
        else
        {
            var p = unit.Transform.Position;
            unit.Transform.Position = new Vector3(point, p.Z);
        }
        unit.GetComponent<Motor>()?.ResetMovement();
    }
}
