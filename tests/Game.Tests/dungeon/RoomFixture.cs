/*
 * Builds rooms for tests from a plain specification and judges whether a room is open or locked.
 * Make assembles the room object, its spawn zones, door, interactive objects and exit inside one
 * build callback, then runs a frame unless told not to. The two predicates read the portal, cage,
 * statue and recruiter lists that Make filled, so a test can check the room's state in one call.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>What a test room holds; the builder makes it as the map builder would, without a tile map.</summary>
public sealed record RoomSpec
{
    public RoomType Type { get; init; } = RoomType.NormalRoom;
    public int SpawnScore { get; init; }
    public int Waves { get; init; } = 1;
    public CharacterBase[] Monsters { get; init; } = [];
    /// <summary>
    /// A non-empty list also marks the room as a boss room and adds a boss zone.
    /// </summary>
    public CharacterBase[] Bosses { get; init; } = [];
    public int SpawnZones { get; init; } = 1;
    public bool WithDoor { get; init; } = true;
    public bool WithObjects { get; init; } = true;
    public bool WithExit { get; init; }
}

public static class RoomFixture
{
    /// <summary>A room at the origin; unless <paramref name="start"/> is off, started (its first frame run) before it is returned.</summary>
    public static QFRoom Make(MapTestRuntime rt, RoomSpec spec, Func<SceneObject, QFRoom>? addRoom = null, bool start = true)
    {
        var room = Objects.Build(() =>
        {
            var obj = new SceneObject("Room");
            obj.AddComponent<Room>(r =>
            {
                // There is no tile map to measure, so the bounds are given by hand: 20 by 12
                // units.
                r.BoundsFromTileMap = false;
                r.AuthoredMax = new Vector2(20f, 12f);
            });
            // Lets a test put in a subclass of QFRoom; the specification is applied to it in the
            // same way.
            var room = addRoom?.Invoke(obj) ?? obj.AddComponent<QFRoom>();
            room.Type = spec.Type;
            room.SpawnScore = spec.SpawnScore;
            room.Waves = spec.Waves;
            room.MonsterPool.AddRange(spec.Monsters);
            room.BossPool.AddRange(spec.Bosses);
            room.IsHasBoss = spec.Bosses.Length > 0;
            var zones = new SceneObject("EnemySpawn", obj.Transform);
            room.EnemySpawnContainer = zones.Transform;
            for (var i = 0; i < spec.SpawnZones; i++)
            {
                var zone = new SceneObject(QFRoom.SpawnZoneName, zones.Transform);
                // Zones stand 3 units apart, at x = 5, 8, 11 and so on, all at y = 6.
                zone.Transform.LocalPosition = new Vector3(5f + 3f * i, 6f, 0f);
                zone.AddComponent<SpawnCircle>(c => c.Radius = 2f);
            }
            if (spec.Bosses.Length > 0)
            {
                var zone = new SceneObject(QFRoom.BossZoneName, zones.Transform);
                zone.Transform.LocalPosition = new Vector3(10f, 6f, 0f);
                zone.AddComponent<SpawnCircle>(c => c.Radius = 1f);
            }
            // Both refreshes come after the zones exist, because they gather the spawn lists from
            // what is in the container.
            room.RefreshMonsterSpawnLst();
            room.RefreshBossSpawnLst();
            if (spec.WithDoor)
            {
                var door = new SceneObject("Door East", obj.Transform);
                door.Transform.LocalPosition = new Vector3(19.5f, 6f, 0f);
                door.AddComponent<BoxCollider>(b => b.Size = new Vector2(1f, 2f));
                // The same portal goes into the named field and the list; the predicates below
                // read the list alone.
                room.EastPortal = door.AddComponent<RoomPortal>();
                room.RoomPortalLst.Add(room.EastPortal);
            }
            if (spec.WithObjects)
            {
                room.PrisonCageLst.Add(new SceneObject("Cage", obj.Transform).AddComponent<PrisonCage>());
                room.SkillStatueLst.Add(new SceneObject("Statue", obj.Transform).AddComponent<SkillStatue>());
                room.NPCCaptainLst.Add(new SceneObject("Recruiter", obj.Transform).AddComponent<NPCCaptain>());
            }
            if (spec.WithExit)
            {
                var exit = new SceneObject("FloorPortal", obj.Transform);
                exit.Transform.LocalPosition = new Vector3(10f, 6f, 0f);
                exit.AddComponent<BoxCollider>(b => { b.Size = new Vector2(1.6f, 1.6f); b.IsTrigger = true; });
                room.EndPortal = exit.AddComponent<FloorPortal>();
            }
            return room;
        });
        // With start off the room has not run its first frame, which lets a test enter it before
        // its start.
        if (start) rt.Tick();
        return room;
    }

    /// <summary>
    /// A used statue passes although it is inactive, since it does not come back when the room
    /// opens. An empty list passes too, so a room without doors or objects counts as open.
    /// </summary>
    public static bool IsOpen(QFRoom room) =>
        room.RoomPortalLst.TrueForAll(static d => d.Enabled) && room.PrisonCageLst.TrueForAll(static c => c.IsActive)
        && room.SkillStatueLst.TrueForAll(static s => s.IsActive || s.IsUsed) && room.NPCCaptainLst.TrueForAll(static n => n.IsActive);

    /// <summary>
    /// Not the negation of IsOpen: a room with one door open and one shut is neither, and a room
    /// with empty lists is both.
    /// </summary>
    public static bool IsLocked(QFRoom room) =>
        room.RoomPortalLst.TrueForAll(static d => !d.Enabled) && room.PrisonCageLst.TrueForAll(static c => !c.IsActive)
        && room.SkillStatueLst.TrueForAll(static s => !s.IsActive) && room.NPCCaptainLst.TrueForAll(static n => !n.IsActive);
}
