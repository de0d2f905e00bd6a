/*
 * Builds a small two-room scene out of the kit's own components and plays it without a person at
 * the controls. Build creates rooms, doors, units, pickups and camera in one Objects.Build call
 * and returns them as Handles, also kept in the static Last because a scene loaded by name hands
 * nothing back to its caller. Once started, SandboxStart sets the opening state, and SandboxDriver
 * then drags the stick each frame until the hero has spent enough frames in the goal room.
 * RoomVisitLog turns room events into log lines that tests can compare.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;
using EngineParticleEffect = Quarnfell.Engine.ParticleEffect;

namespace Quarnfell.Engine.Raylib.Tests.Kit;

/// <summary>Logs a room's visits as "Room NAME first-entered", "entered" and "exited".</summary>
public sealed class RoomVisitLog : Component
{
    /// <summary>
    /// KitSandboxTests compares these lines word for word and picks them out by the prefix "Room ",
    /// so a change of wording here has to be made there too.
    /// </summary>
    public void FirstEntered() => Log.Info($"Room {Name} first-entered");
    public void Entered() => Log.Info($"Room {Name} entered");
    public void Exited() => Log.Info($"Room {Name} exited");
}

/// <summary>Walks the hero by the stick; in the sandbox the stick is dragged east until the hero has reached room B.</summary>
public sealed class SandboxDriver : Component
{
    public Stick? Stick;
    public WalkAbility? Walk;
    public Room? Goal;
    /// <summary>
    /// Counts frames in which the player's room is Goal. It decides when the scripted drag ends,
    /// and the test fixture reads it to know when to stop.
    /// </summary>
    public int FramesInGoal;

    protected override void OnFrame()
    {
        // Without both a stick and a walk ability the frame is skipped whole, so FramesInGoal does
        // not grow either.
        if (!Stick.Exists() || !Walk.Exists()) return;
        if (Goal.Exists() && Room.PlayerRoom == Goal) FramesInGoal++;
        // The drag goes on for the first frames inside the goal, which carries the hero clear of
        // the doorway. On the frame the count reaches 20 the drag ends.
        var scripted = FramesInGoal < 20;
        if (scripted && !Stick.IsDragging) Stick.BeginDrag(new Vector2(300f, 300f));
        // Dragging one full DragRadius east of the starting point (300, 300) asks for full
        // deflection with no vertical part.
        if (scripted) Stick.Drag(new Vector2(300f + Stick.DragRadius, 300f));
        else if (Stick.IsDragging) Stick.EndDrag();
        // Also runs after the drag has ended, so the walk ability gets the released stick's
        // direction instead of keeping the last one.
        Walk.SetMovement(Stick.Direction);
    }
}

/// <summary>An open floor exit that sends no one anywhere: the sandbox only shows it.</summary>
public sealed class SandboxFloorExit : TeleporterZone
{
    /// <summary>
    /// Constant, so the exit counts as open although the sandbox gives it no Destination.
    /// </summary>
    public override bool IsOpen => true;

    /// <summary>
    /// The empty override replaces the base reaction, so a hero stepping on the exit stays in the
    /// room.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) { }
}

/// <summary>Once everything is created: hurts a goblin and places the hero in room A, as the run controller does.</summary>
public sealed class SandboxStart : Component
{
    public KitSandbox.Handles? Handles;

    protected override void OnStarted()
    {
        if (Handles is not { } h) return;
        // With the units' maximum of 100 this leaves Goblin 2 at 40, so one health bar is seen
        // partly empty.
        h.Hurt.Health!.SetHealth(h.Hurt.Health.MaximumHealth * 0.4f);
        h.A.CameraRegion.Priority = 10;
        // The hero is placed in A directly, without passing a door; this makes A the player's room
        // and gives the log its first line.
        h.A.PlayerEntered();
        KitEvents.PostGame(KitGameEvent.CameraBound);
    }
}

/// <summary>
/// The kit's sandbox, for tests only: rooms A and B (20 × 12, from content/rooms) joined by an open door pair, a closed door north of B,
/// the hero walking east under a scripted stick from A's spawn, a troop beside it, enemies, a boss, an arrow and
/// coins in B, the follow camera and the battle view.
/// </summary>
public static class KitSandbox
{
    public const string SceneName = "KitSandbox";
    /// <summary>
    /// Rooms are 20 wide and A stands at the origin, so B begins two units beyond A's east edge.
    /// </summary>
    public static readonly Vector2 RoomBAt = new(22f, 0f);

    public sealed class Handles
    {
        public Room A = null!;
        public Room B = null!;
        public Actor Hero = null!;
        public Actor Hurt = null!;
        public UnitView HeroView = null!;
        public FollowCamera Camera = null!;
        public SandboxDriver Driver = null!;
    }

    /// <summary>
    /// Replaced by each Build. Read it straight after loading the scene, as a later build points it
    /// at other objects.
    /// </summary>
    public static Handles? Last;

    public static void Register(Runtime runtime) => runtime.Scenes.Register(SceneName, _ => Build());

    public static Handles Build()
    {
        var h = new Handles();
        Objects.Build(() =>
        {
            h.A = MakeRoom("A", Vector2.Zero, "room_a");
            h.B = MakeRoom("B", RoomBAt, "room_b");
            var doorA = MakeDoor(h.A, RoomSide.East);
            var doorB = MakeDoor(h.B, RoomSide.West);
            // Both doors must exist before either can name the other, so the pair is linked here
            // and not in MakeDoor.
            doorA.Destination = doorB;
            doorB.Destination = doorA;
            // B's north door leads nowhere yet: closed, it shows its bars.
            MakeDoor(h.B, RoomSide.North).Activable = false;
            var exit = new SceneObject("Floor Exit", h.B.Transform);
            exit.Transform.Position = new Vector3(RoomBAt + new Vector2(17.5f, 2.5f), 0f);
            exit.AddComponent<BoxCollider>(b => { b.Size = new Vector2(1.4f, 1.4f); b.IsTrigger = true; });
            var exitZone = exit.AddComponent<SandboxFloorExit>(z => z.Look = TeleporterLook.FloorPortal);
            AddGlow(exit, exitZone);

            // The layout must hold a PlayerSpawn marker, or this throws. Its centre is local to
            // the room and serves as a world position only because A stands at the origin.
            var spawnAt = h.A.GetComponent<TileMap>()!.Layout.FindMarker(RoomMarkerKind.PlayerSpawn)!.Value.LocalCentre;
            var checkpoint = new SceneObject("PlayerSpawnPos", h.A.Transform).AddComponent<Checkpoint>();
            checkpoint.Transform.Position = new Vector3(spawnAt, 0f);

            h.Hero = MakeUnit("Hero", spawnAt, UnitSide.Player, hero: true, boss: false, out h.HeroView);
            var walk = h.Hero.SceneObject.AddComponent<WalkAbility>(w => { w.WalkSpeed = 8f; w.MovementSpeed = 8f; w.Acceleration = 0f; });
            var stick = new SceneObject("Stick").AddComponent<Stick>();
            h.Driver = new SceneObject("Driver").AddComponent<SandboxDriver>(d => { d.Stick = stick; d.Walk = walk; d.Goal = h.B; });
            checkpoint.Spawn(h.Hero.SceneObject);

            MakeUnit("Troop", spawnAt + new Vector2(-1.2f, 1.5f), UnitSide.Player, hero: false, boss: false, out _);
            MakeUnit("Goblin 1", RoomBAt + new Vector2(9f, 8f), UnitSide.Enemy, hero: false, boss: false, out _);
            h.Hurt = MakeUnit("Goblin 2", RoomBAt + new Vector2(11f, 3.5f), UnitSide.Enemy, hero: false, boss: false, out _);
            MakeUnit("Ogre", RoomBAt + new Vector2(16f, 6f), UnitSide.Enemy, hero: false, boss: true, out _);

            var arrow = new SceneObject("Arrow").AddComponent<ArrowView>(a => a.Direction = new Vector2(1f, 0.2f));
            arrow.Transform.Position = new Vector3(RoomBAt + new Vector2(6f, 4f), 0f);
            for (var i = 0; i < 3; i++)
            {
                var coin = new SceneObject("Coin " + i).AddComponent<CoinView>();
                // The coins zigzag: offsets from B's corner are (5, 9), (5.7, 8.5) and (6.4, 9).
                coin.Transform.Position = new Vector3(RoomBAt + new Vector2(5f + i * 0.7f, 9f - (i % 2) * 0.5f), 0f);
            }

            h.Camera = new SceneObject("Main Camera").AddComponent<FollowCamera>();
            h.Camera.SetTarget(h.Hero.Transform);
            h.Camera.StartFollowing();
            new SceneObject("Battle View").AddComponent<BattleView>();
            new SceneObject("Start").AddComponent<SandboxStart>(st => st.Handles = h);
            return h;
        });
        // Reached only when the whole build has succeeded; if it throws, Last keeps its earlier
        // value.
        Last = h;
        return h;
    }

    private static Room MakeRoom(string name, Vector2 at, string layout)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(at, 0f);
        // The tile map has to be in place before MakeDoor is called for this room, since doors
        // take their place from its layout.
        TileMap.Build(obj, RoomLayout.LoadContent(layout));
        var log = obj.AddComponent<RoomVisitLog>();
        var room = obj.AddComponent<Room>();
        room.FirstEntered.Bind(log, l => l.FirstEntered());
        room.Entered.Bind(log, l => l.Entered());
        room.Exited.Bind(log, l => l.Exited());
        return room;
    }

    private static TeleporterZone MakeDoor(Room room, RoomSide side)
    {
        // Throws if the layout has no door on this side, so a room's content file must match the
        // doors asked for in Build.
        var socket = room.GetComponent<TileMap>()!.Layout.FindDoor(side)!.Value;
        var door = new SceneObject($"{room.Name} {side} door", room.Transform);
        // Socket centres are local to the room: one at (0.5, 6) in room B lands at (22.5, 6) in
        // the world.
        door.Transform.Position = room.Transform.Position + new Vector3(socket.LocalCentre, 0f);
        door.AddComponent<BoxCollider>(b => { b.Size = new Vector2(socket.Cells.Width, socket.Cells.Height); b.IsTrigger = true; });
        var zone = door.AddComponent<TeleporterZone>();
        AddGlow(door, zone);
        return zone;
    }

    private static void AddGlow(SceneObject door, TeleporterZone zone)
    {
        var glow = new SceneObject("Glow", door.Transform);
        glow.Transform.Position = door.Transform.Position;
        glow.AddComponent<EngineParticleEffect>(p =>
        {
            // The effect does not start by itself; the DoorGlow added below is tied to the door's
            // zone.
            p.PlayOnEnable = false;
            p.StartColor = new Color(0.6f, 0.95f, 1f, 0.9f);
            p.Rate = 18f;
            p.Speed = 0.8f;
            p.Size = 0.07f;
            p.Lifetime = 0.9f;
        });
        glow.AddComponent<DoorGlow>(g => g.Zone = zone);
    }

    /// <summary>
    /// Side sets layer, bar colour and facing, while hero and boss are separate flags: the troop is
    /// on the player's side, yet only the hero has IsPlayer set.
    /// </summary>
    private static Actor MakeUnit(string name, Vector2 at, UnitSide side, bool hero, bool boss, out UnitView view)
    {
        var obj = new SceneObject(name) { Layer = side == UnitSide.Player ? Layers.Character : Layers.Enemy };
        obj.Transform.Position = new Vector3(at, 0f);
        obj.AddComponent<CircleCollider>(c => c.Radius = boss ? 0.5f : 0.3f);
        obj.AddComponent<RigidBody>(b => { b.Kind = BodyKind.Kinematic; b.FreezeRotation = true; });
        obj.AddComponent<Motor>();
        var bar = new SceneObject(name + " Health Bar", obj.Transform);
        bar.AddComponent<HealthBar>(b =>
        {
            // A boss has the larger collider, so its bar is also wider and sits higher, at 1.75
            // instead of 1.1.
            b.AuthoredOffset = new Vector3(0f, boss ? 1.75f : 1.1f, 0f);
            b.AuthoredSize = new Vector2(boss ? 1.3f : 0.8f, 0.12f);
            b.ForegroundColor = side == UnitSide.Player ? new Color(0.3f, 0.9f, 0.4f) : new Color(0.95f, 0.25f, 0.2f);
        });
        obj.AddComponent<Health>(x => { x.InitialHealth = 100f; x.MaximumHealth = 100f; });
        var actor = obj.AddComponent<Actor>(a => a.IsPlayer = hero);
        obj.AddComponent<FacingAbility>(f => f.InitialFacingRight = side == UnitSide.Player);
        view = obj.AddComponent<UnitView>(v => { v.Side = side; v.IsHero = hero; v.IsBoss = boss; });
        return actor;
    }
}
