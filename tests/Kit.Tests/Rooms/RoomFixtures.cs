using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests.Rooms;

/// <summary>Writes which room event ran, by the room's name, into a shared list.</summary>
public sealed class VisitRecorder : Component
{
    public List<string> Calls = new();

    public void OnFirstEntered() => Calls.Add(Name + ":first");
    public void OnEntered() => Calls.Add(Name + ":entered");
    public void OnExited() => Calls.Add(Name + ":exited");
}

/// <summary>Builders for small worlds of rooms, doors and units, as a scene builder would make them.</summary>
public static class RoomWorld
{
    /// <summary>A room object at <paramref name="at"/> with a tile map (by default a bare walled 20 × 12) and its events recorded.</summary>
    public static Room MakeRoom(string name, Vector2 at, List<string> calls, RoomLayout? layout = null)
    {
        return Objects.Build(() =>
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = new Vector3(at, 0f);
            TileMap.Build(obj, layout ?? RoomLayout.BareWalled(name));
            var recorder = obj.AddComponent<VisitRecorder>(r => r.Calls = calls);
            var room = obj.AddComponent<Room>();
            room.FirstEntered.Bind(recorder, r => r.OnFirstEntered());
            room.Entered.Bind(recorder, r => r.OnEntered());
            room.Exited.Bind(recorder, r => r.OnExited());
            return room;
        });
    }

    /// <summary>A door zone (a 1 × 2 trigger box) under a room, at a cell-centred local point.</summary>
    public static TeleporterZone MakeDoor(Room room, Vector2 local, Vector2? size = null)
    {
        return Objects.Build(() =>
        {
            var obj = new SceneObject(room.Name + " door", room.Transform);
            var p = room.Transform.Position;
            obj.Transform.Position = new Vector3(p.X + local.X, p.Y + local.Y, 0f);
            obj.AddComponent<BoxCollider>(b => { b.Size = size ?? new Vector2(1f, 2f); b.IsTrigger = true; });
            return obj.AddComponent<TeleporterZone>();
        });
    }

    /// <summary>A unit: a circle of radius 0.3 on a kinematic body, with an actor and a motor.</summary>
    public static Actor MakeActor(string name, Vector2 at, bool player)
    {
        return Objects.Build(() =>
        {
            var obj = new SceneObject(name) { Layer = player ? Layers.Character : Layers.Enemy };
            obj.Transform.Position = new Vector3(at, 0f);
            obj.AddComponent<CircleCollider>(c => c.Radius = 0.3f);
            obj.AddComponent<RigidBody>(b => { b.Kind = BodyKind.Kinematic; b.FreezeRotation = true; });
            obj.AddComponent<Motor>();
            return obj.AddComponent<Actor>(a => a.IsPlayer = player);
        });
    }

    /// <summary>Two bare rooms side by side (A at the origin, B two tiles east of it) with an open door pair at mid-height.</summary>
    public static (Room A, Room B, TeleporterZone DoorA, TeleporterZone DoorB) TwoRooms(List<string> calls)
    {
        var a = MakeRoom("A", Vector2.Zero, calls);
        var b = MakeRoom("B", new Vector2(22f, 0f), calls);
        var doorA = MakeDoor(a, new Vector2(19.5f, 6f));
        var doorB = MakeDoor(b, new Vector2(0.5f, 6f));
        doorA.Destination = doorB;
        doorB.Destination = doorA;
        return (a, b, doorA, doorB);
    }

    public static string RepositoryFile(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quarnfell.slnx"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("The repository root (Quarnfell.slnx) was not found above " + AppContext.BaseDirectory);
        return Path.Combine(new[] { dir.FullName }.Concat(parts).ToArray());
    }
}
