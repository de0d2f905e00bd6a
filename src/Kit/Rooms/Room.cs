using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// A room of a floor: its bounds (by default its tile map's), its camera region, and the player's visits.
///
/// Rooms hear of the player only through <see cref="PlayerEntered"/> and <see cref="PlayerExited"/> (a teleporter
/// zone calls both, a scene placing the hero calls the first); walking about inside a room raises nothing.
///  - Entering raises <see cref="FirstEntered"/> on the first visit and <see cref="Entered"/> on every later one,
///    activates the camera region and makes this the player's room. Entering the room the player is already in
///    raises nothing. Entering while another room still holds the player exits that room first.
///  - Exiting raises <see cref="Exited"/> once, deactivates the camera region and leaves the player in no room.
/// A copy made from a template is unvisited and its bindings call the copy's components.
/// </summary>
public class Room : Component
{
    /// <summary>Off: <see cref="AuthoredMin"/> and <see cref="AuthoredMax"/> are the bounds even with a tile map.</summary>
    public bool BoundsFromTileMap = true;

    public Vector2 AuthoredMin;
    public Vector2 AuthoredMax;

    /// <summary>Found on the same object at creation when not set.</summary>
    public TileMap? TileMap;

    public CameraRegion CameraRegion = new();

    public BoundEvent FirstEntered = new();
    public BoundEvent Entered = new();
    public BoundEvent Exited = new();

    private bool _visited;
    private bool _playerInside;

    public bool HasBeenVisited => _visited;

    public bool IsPlayerInside => _playerInside;

    public Vector2 Min => BoundsFromTileMap && TileMap.Exists() ? TileMap.Origin : AuthoredMin;

    public Vector2 Max => BoundsFromTileMap && TileMap.Exists() ? TileMap.Origin + TileMap.Size : AuthoredMax;

    public Rect Bounds => Rect.MinMax(Min.X, Min.Y, Max.X, Max.Y);

    public Vector2 Centre => (Min + Max) / 2f;

    /// <summary>The room the player is in, in the current runtime; null before the first entry and between an exit and the next entry.</summary>
    public static Room? PlayerRoom => Runtime.HasCurrent ? Tracker.Current.Room : null;

    protected override void OnCreated()
    {
        TileMap ??= GetComponent<TileMap>();
        CameraRegion.Owner = this;
        CameraRegion.Confiner = Bounds;
    }

    protected override void OnEnabled() => Tracker.Current.Rooms.Add(this);

    protected override void OnDisabled()
    {
        Tracker.Current.Rooms.Remove(this);
        // A room switched off while it holds the player lets go of it without an exit event.
        LetGoOfPlayer();
    }

    /// <summary>Tells the room the player came in (see the class notes for what it raises).</summary>
    public virtual void PlayerEntered()
    {
        if (_playerInside) return;
        var tracker = Tracker.Current;
        if (tracker.Room is { } previous && previous != this && previous._playerInside) previous.PlayerExited();
        _playerInside = true;
        tracker.Room = this;
        CameraRegion.Confiner = Bounds;
        CameraRegion.Activate();
        if (!_visited)
        {
            _visited = true;
            FirstEntered.Invoke();
        }
        else Entered.Invoke();
    }

    /// <summary>Tells the room the player left; nothing when the player is not inside.</summary>
    public virtual void PlayerExited()
    {
        if (LetGoOfPlayer()) Exited.Invoke();
    }

    /// <summary>Ends the player's stay (camera region off, the tracker no longer on this room); false when the player was not inside.</summary>
    private bool LetGoOfPlayer()
    {
        if (!_playerInside) return false;
        _playerInside = false;
        CameraRegion.Deactivate();
        var tracker = Tracker.Current;
        if (tracker.Room == this) tracker.Room = null;
        return true;
    }

    /// <summary>The room whose bounds hold a world point, or null (the first of the live rooms that does).</summary>
    public static Room? At(Vector2 point)
    {
        var rooms = Tracker.Current.Rooms;
        for (var i = 0; i < rooms.Count; i++)
            if (rooms[i].Bounds.Contains(point)) return rooms[i];
        return null;
    }

    private sealed class Tracker
    {
        public Room? Room;
        public readonly List<Room> Rooms = new();

        public static Tracker Current => Runtime.Current.Services.GetOrAdd(static () => new Tracker());
    }
}
