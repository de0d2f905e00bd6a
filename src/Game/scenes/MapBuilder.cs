/*
 * Registers chapter files as templates and builds the scene objects behind them when those
 * templates are made. Register reads a chapter, then registers one builder a floor and one for the
 * chapter, whose component receives the floor templates rather than built floors. BuildFloor runs
 * in two passes: BuildRoom makes the rooms, and only then are facing doors pointed at each other.
 * BuildRoom works in the room's own coordinates, one unit a cell, and passes its game room to the
 * Add helpers, which hang child objects on it and fill its lists. Skeletons and the pillar sprite
 * are held in the current runtime's services, so later rooms reuse them.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;

namespace Quarnfell.Scenes;

/// <summary>
/// Turns the chapter files (<c>content/chapters/NAME.json</c>, read and checked by <see cref="ChapterMapFile"/>) into
/// template builders: the chapter's, named by its "name" (the chapter's <c>ChapterPrefab</c> key), and one a floor
/// ("NAME/Floor1"...), which the chapter makes one at a time. Room (x, y) of a floor stands with its lower-left
/// corner at (32x, 20(3 − y)), north up. In a room:
///  - its tile map (all four map layers), the kit room with its events bound to the game room, the map template;
///  - a door on each side whose socket faces a neighbour's (the pair are each other's destination), its light a
///    skeleton; a socket with no partner is walled;
///  - "PlayerSpawn" at the "player" marker, "Spawn" circles (radius 2) at the "spawn" markers and "BossSpawn"
///    circles (radius 1) under "EnemySpawn"; the floor exit ring in an end room; cages (a tower's are tower cages),
///    statues and recruiters;
///  - for each pillar, its standing sprite and a fade trigger over the two cells north of it.
/// Unit ids resolve through <see cref="Characters"/> (by default the loaded unit templates of the character
/// catalogue, see <see cref="QFChapter.LoadCharacters"/>); an unknown id is a content check error and is left out.
/// </summary>
public static class MapBuilder
{
    /// <summary>
    /// The pitches are world units, and a cell is one unit, so a room wider than 32 cells or higher
    /// than 20 would run into its neighbour.
    /// </summary>
    public const float RoomPitchX = 32f;
    public const float RoomPitchY = 20f;
    public const float SpawnRadius = 2f;
    public const float BossSpawnRadius = 1f;
    public const float FloorExitSize = 1.6f;
    public const string DoorLightPath = "skeletons/door_light.json";
    public const string PrisonCagePath = "skeletons/prison_cage.json";
    public const string SkillStatuePath = "skeletons/skill_statue.json";
    public const string NPCCaptainPath = "skeletons/npc_captain.json";
    /// <summary>How near the hero lights a room object up, and the radius of its tap circle.</summary>
    public const float ObjectDetectRange = 2.5f;
    public const float ObjectTapRadius = 0.8f;
    public static readonly Color CageGlow = new(1.00f, 0.80f, 0.25f);
    public static readonly Color StatueGlow = new(0.40f, 0.70f, 1.00f);
    public static readonly Color RecruiterGlow = new(0.45f, 0.95f, 0.50f);
    public const string PillarSpritePath = "images/map/pillar.png";
    public const float PixelsPerTile = 64f;

    /// <summary>Resolves a unit id to its template's unit; none when unknown or not loaded.</summary>
    public static Func<string, CharacterBase?> DefaultCharacters = static id => GameDataManager.GetCharacterObject(id);

    /// <summary>Registers every chapter file under <c>chapters/</c> of the content folder, with layouts from <c>rooms/</c>.</summary>
    public static void RegisterContent(TemplateLibrary library, string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "chapters");
        // A content folder without chapters registers nothing and logs nothing; GetFiles would
        // throw on the missing folder.
        if (!Directory.Exists(folder)) return;
        var files = Directory.GetFiles(folder, "*.json");
        // GetFiles promises no order, so the ordinal sort keeps registration and logging in the
        // same order on each machine.
        Array.Sort(files, StringComparer.Ordinal);
        var rooms = Path.Combine(contentRoot, "rooms");
        foreach (var file in files) Register(library, file, rooms);
    }

    /// <summary>Reads, checks and registers one chapter file; none (an error logged) when it is no chapter.</summary>
    public static ChapterMapFile? Register(TemplateLibrary library, string chapterPath, string roomsFolder, Func<string, CharacterBase?>? characters = null)
    {
        string text;
        // Only file and access failures are turned into a logged error and null; another kind of
        // exception goes on to the caller and ends the loop in RegisterContent.
        try
        {
            text = File.ReadAllText(chapterPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Content check: {chapterPath}: could not be read ({e.Message})");
            return null;
        }
        // The layout cache belongs to this one call: rooms of the same chapter share a layout
        // file's result, while another chapter reads it again.
        var layouts = new LayoutFolder(roomsFolder);
        var map = ChapterMapFile.Read(text, chapterPath, layouts.Find);
        // Nothing has been registered yet at this point, so a rejected chapter leaves no floor
        // templates behind.
        if (map is null) return null;
        Register(library, map, characters);
        return map;
    }

    /// <summary>Registers the builders of a read chapter map.</summary>
    public static void Register(TemplateLibrary library, ChapterMapFile map, Func<string, CharacterBase?>? characters = null)
    {
        // The resolver is picked now but called when a template is built. Replacing
        // DefaultCharacters later does not change chapters already registered, while units loaded
        // before the build are still found.
        var resolve = characters ?? DefaultCharacters;
        var floors = new List<Template>(map.Floors.Count);
        for (var i = 0; i < map.Floors.Count; i++)
        {
            // The builder runs after the loop has ended, and a for variable is shared by the
            // lambdas that capture it. Without this copy each floor would be built with i equal to
            // the floor count, past the end of the list.
            var index = i;
            floors.Add(library.Register($"{map.Name}/Floor{i + 1}", () => BuildFloor(map, index, resolve)));
        }
        library.Register(map.Name, () => BuildChapter(map, floors, resolve));
    }

    /// <summary>
    /// Fills the chapter component from the map. The tower and the plain chapter differ only in the
    /// component type; the rest is set through their common QFChapter type.
    /// </summary>
    private static SceneObject BuildChapter(ChapterMapFile map, List<Template> floors, Func<string, CharacterBase?> resolve)
    {
        var obj = new SceneObject(map.Name);
        var chapter = map.IsTower ? obj.AddComponent<QFTower>() : obj.AddComponent<QFChapter>();
        chapter.FloorPrefabLst.AddRange(floors);
        chapter.PrisonRescueGoldMin = map.PrisonRescueGoldMin;
        chapter.PrisonRescueGoldMax = map.PrisonRescueGoldMax;
        chapter.CharacterIds.AddRange(map.CharacterIds());
        chapter.PrisonPoolIds.AddRange(map.PrisonPool);
        chapter.CharacterResolver = resolve;
        // Comes last because the pool's ids and the resolver that turns ids into units have to be
        // in place first.
        chapter.ResolvePrisonPool();
        return obj;
    }

    // ---- a floor ---------------------------------------------------------------------------------------------------

    private static SceneObject BuildFloor(ChapterMapFile map, int index, Func<string, CharacterBase?> resolve)
    {
        var entry = map.Floors[index];
        var obj = new SceneObject($"Floor{index + 1}");
        var floor = map.IsTower ? obj.AddComponent<QFTowerFloor>() : obj.AddComponent<QFFloor>();
        // Remembers which room was built for which entry, so the door pass can go from a
        // neighbour's entry to its room.
        var built = new Dictionary<RoomEntry, QFRoom>();
        foreach (var roomEntry in entry.Rooms)
        {
            var room = BuildRoom(map.Name, roomEntry, obj.Transform, resolve, map.IsTower);
            built[roomEntry] = room;
            floor.RoomMatrix[roomEntry.X, roomEntry.Y] = room;
            floor.RoomLst.Add(room);
            // With several rooms of the same type the last one listed wins; with none the floor's
            // field is left as it was.
            if (roomEntry.Type == RoomType.StartRoom) floor.StartRoom = room;
            if (roomEntry.Type == RoomType.EndRoom) floor.EndRoom = room;
        }
        // Needs the rooms of the whole floor to exist, hence a second pass. Each step sets one
        // direction only, and the neighbour's own entry sets the way back. For an east door of
        // room (1, 2), StepOf gives (1, 0, West), so its destination is the west door of room (2,
        // 2). Doors must name only sides that have a neighbour, since a missing entry makes the
        // lookup throw.
        foreach (var (roomEntry, room) in built)
            foreach (var side in roomEntry.Doors)
            {
                var (dx, dy, facing) = StepOf(side);
                var other = built[entry.At(roomEntry.X + dx, roomEntry.Y + dy)!];
                DoorOn(room, side)!.Destination = DoorOn(other, facing);
            }
        return obj;
    }

    /// <summary>
    /// Grid rows count from the north while world y grows upward, so the row is flipped: the last
    /// row stands at height 0 and each row before it 20 higher. Column 2 starts at x = 64.
    /// </summary>
    public static Vector2 RoomOrigin(int x, int y) => new(RoomPitchX * x, RoomPitchY * (ChapterMapFile.GridSize - 1 - y));

    /// <summary>
    /// Gives the grid step to the neighbour and the side on which that neighbour's door faces back.
    /// North is -1 because grid rows grow southward, the reverse of world y.
    /// </summary>
    private static (int Dx, int Dy, RoomSide Facing) StepOf(RoomSide side) => side switch
    {
        RoomSide.North => (0, -1, RoomSide.South),
        RoomSide.South => (0, 1, RoomSide.North),
        RoomSide.East => (1, 0, RoomSide.West),
        _ => (-1, 0, RoomSide.East),
    };

    /// <summary>
    /// Reads the side fields that AddDoor fills; null means that no door was added on that side.
    /// </summary>
    private static RoomPortal? DoorOn(QFRoom room, RoomSide side) => side switch
    {
        RoomSide.North => room.NorthPortal,
        RoomSide.South => room.SouthPortal,
        RoomSide.East => room.EastPortal,
        _ => room.WestPortal,
    };

    // ---- a room ----------------------------------------------------------------------------------------------------

    private static QFRoom BuildRoom(string chapter, RoomEntry entry, Transform parent, Func<string, CharacterBase?> resolve, bool tower = false)
    {
        // Collects the layout's sockets that this room does not use, so one layout can serve rooms
        // with different neighbours. Sockets north, east and south with only an east door in the
        // entry give north and south to wall up.
        var walled = new List<RoomSide>();
        foreach (var socket in entry.Layout.Doors)
            if (!entry.Doors.Contains(socket.Side)) walled.Add(socket.Side);
        // Tiles, markers, doors and pillars below must all come from this local layout; reading
        // entry.Layout instead would bring back the sockets walled here.
        var layout = walled.Count > 0 ? entry.Layout.WithWalledDoors(walled) : entry.Layout;

        var obj = new SceneObject($"Room {entry.X},{entry.Y}", parent);
        var origin = RoomOrigin(entry.X, entry.Y);
        obj.Transform.LocalPosition = new Vector3(origin, 0f);
        var tiles = TileMap.Build(obj, layout);
        var kitRoom = obj.AddComponent<Room>();
        obj.AddComponent<MapTemplate>(t =>
        {
            // One tile map carries all the layers, so the four fields share it, and the room
            // object itself stands in both camera fields.
            t.BackgroundMap = t.BorderMap = t.ObstacleMap = t.PortalMap = tiles;
            t.TemplateVCam = t.TemplateVCamConfiner = obj;
        });
        // Shared by both room types, as a tower room is also a QFRoom. IsHasBoss follows the ids
        // listed in the entry, because the boss pool is only resolved further down.
        void Setup(QFRoom r)
        {
            r.Type = entry.Type;
            r.SpawnScore = entry.SpawnScore;
            r.Waves = entry.Waves;
            r.IsHasBoss = entry.Boss.Count > 0;
        }
        QFRoom room = tower ? obj.AddComponent<QFTowerRoom>(Setup) : obj.AddComponent<QFRoom>(Setup);
        // The kit room raises the events and the game room answers them. The room is passed as the
        // bound target, which lets the handlers be static and capture nothing.
        kitRoom.FirstEntered.Bind(room, static r => r.OnPlayerEnterRoomFirstTimeHandler());
        kitRoom.Entered.Bind(room, static r => r.OnPlayerEnterRoomHandler());
        kitRoom.Exited.Bind(room, static r => r.OnPlayerExitRoom());

        Vector3 At(float x, float y) => new(x, y, 0f);
        // Turns a cell into the local position of its centre: cell (3, 4) becomes (3.5, 4.5, 0).
        Vector3 Cell((int X, int Y) c) => At(c.X + 0.5f, c.Y + 0.5f);

        // A layout without a player marker gets no checkpoint, and PlayerSpawnPos stays unset.
        if (layout.FindMarker(RoomMarkerKind.PlayerSpawn) is { } player)
        {
            var spawn = new SceneObject(QFRoom.PlayerSpawnName, obj.Transform);
            spawn.Transform.LocalPosition = Cell((player.X, player.Y));
            room.PlayerSpawnPos = spawn.AddComponent<Checkpoint>();
        }

        // The container is made even when the room has no zones. Spawn circles and boss circles
        // both hang under it and use the same component, so their names and radii are what tell
        // them apart.
        var zones = new SceneObject(Constant.ENEMY_SPAWN_NAME, obj.Transform);
        room.EnemySpawnContainer = zones.Transform;
        foreach (var marker in layout.Markers)
            if (marker.Kind == RoomMarkerKind.SpawnCircle) AddZone(zones, QFRoom.SpawnZoneName, Cell((marker.X, marker.Y)), SpawnRadius);
        foreach (var cell in entry.BossZones) AddZone(zones, QFRoom.BossZoneName, Cell(cell), BossSpawnRadius);
        // Both refreshes must follow the loops above, once the container is assigned and the
        // circles stand under it.
        room.RefreshMonsterSpawnLst();
        room.RefreshBossSpawnLst();

        Resolve(chapter, entry, entry.Monsters, room.MonsterPool, resolve);
        Resolve(chapter, entry, entry.Boss, room.BossPool, resolve);

        foreach (var socket in layout.Doors) AddDoor(room, socket, obj);

        if (entry.Type == RoomType.EndRoom) room.EndPortal = AddFloorExit(obj, Cell(entry.Exit));

        foreach (var item in entry.Objects) AddObject(room, item, obj, Cell((item.X, item.Y)));

        // Scans the whole grid, so each pillar cell gets its own sprite and fade trigger, also
        // where pillars touch.
        for (var y = 0; y < layout.Height; y++)
            for (var x = 0; x < layout.Width; x++)
                if (layout.Has(TileLayer.Pillar, x, y)) AddPillar(obj, x, y);
        return room;
    }

    private static void AddZone(SceneObject container, string name, Vector3 local, float radius)
    {
        var zone = new SceneObject(name, container.Transform);
        zone.Transform.LocalPosition = local;
        zone.AddComponent<SpawnCircle>(c => c.Radius = radius);
    }

    /// <summary>
    /// Keeps the order and the repeats of the ids: "a", "b", "a" with "b" unknown adds the unit of
    /// "a" twice and logs one error. The room is still built when ids fail.
    /// </summary>
    private static void Resolve(string chapter, RoomEntry entry, List<string> ids, List<CharacterBase> into, Func<string, CharacterBase?> resolve)
    {
        foreach (var id in ids)
        {
            if (resolve(id) is { } unit && unit.Exists()) into.Add(unit);
            else Log.Error($"Content check: {chapter}: room ({entry.X}, {entry.Y}): unknown id \"{id}\" (no loaded unit template)");
        }
    }

    /// <summary>
    /// Builds a door over its socket and records it on the room twice, in the list and in the field
    /// of its side. BuildFloor finds the door through that field, so a door missing there could not
    /// be paired.
    /// </summary>
    private static void AddDoor(QFRoom room, DoorSocket socket, SceneObject roomObject)
    {
        var obj = new SceneObject("Door " + socket.Side, roomObject.Transform) { Layer = Layers.Obstacles };
        obj.Transform.LocalPosition = new Vector3(socket.LocalCentre, 0f);
        // The collider covers the socket's cells around its centre, and the light is scaled by the
        // same size. A socket two cells wide and one high gives a 2 by 1 box and a light scale of
        // (2, 1, 1).
        var size = new Vector2(socket.Cells.Width, socket.Cells.Height);
        obj.AddComponent<BoxCollider>(b => b.Size = size);
        var light = new SceneObject("DoorLight", obj.Transform);
        light.Transform.LocalScale = new Vector3(size, 1f);
        light.AddComponent<WorldSkeleton>(s =>
        {
            s.SkeletonDataAsset = DoorLight();
            s.SortingLayer = BattleLayers.Glow;
            s.Loop = false;
        });
        var spine = light.AddComponent<SpineAnimationWorldXW>();
        // The light's animation component has to exist before the portal, which receives it in its
        // setup.
        var door = obj.AddComponent<RoomPortal>(p => p.PortalSpine = spine);
        room.RoomPortalLst.Add(door);
        switch (socket.Side)
        {
            case RoomSide.North: room.NorthPortal = door; break;
            case RoomSide.South: room.SouthPortal = door; break;
            case RoomSide.East: room.EastPortal = door; break;
            default: room.WestPortal = door; break;
        }
    }

    /// <summary>
    /// Unlike a door, the exit's collider is a trigger, so it reports contact without blocking the
    /// way. Its particles do not play on enable; the portal holds the reference through which they
    /// can be started.
    /// </summary>
    private static FloorPortal AddFloorExit(SceneObject roomObject, Vector3 local)
    {
        var obj = new SceneObject("FloorPortal", roomObject.Transform) { Layer = Layers.Obstacles };
        obj.Transform.LocalPosition = local;
        obj.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector2(FloorExitSize, FloorExitSize);
            b.IsTrigger = true;
        });
        var sfx = new SceneObject("PortalSFX", obj.Transform).AddComponent<ParticleEffect>(p =>
        {
            p.PlayOnEnable = false;
            p.StartColor = BattlePalette.DoorGlow;
            p.SortingLayer = BattleLayers.Glow;
            p.Rate = 24f;
            p.Speed = 0.8f;
            p.Size = 0.1f;
        });
        return obj.AddComponent<FloorPortal>(p => p.PortalSFX = sfx);
    }

    /// <summary>
    /// Builds the parts common to cage, statue and recruiter (look, alert particles, range
    /// detector, tap circle), then adds the kind's own component and wires the detectors to it. A
    /// new kind needs a case in both switches, or it becomes a recruiter.
    /// </summary>
    private static void AddObject(QFRoom room, RoomObjectEntry item, SceneObject roomObject, Vector3 local)
    {
        var obj = new SceneObject(item.Kind.ToString(), roomObject.Transform);
        obj.Transform.LocalPosition = local;
        var (path, glow) = item.Kind switch
        {
            RoomObjectKind.Cage => (PrisonCagePath, CageGlow),
            RoomObjectKind.Statue => (SkillStatuePath, StatueGlow),
            _ => (NPCCaptainPath, RecruiterGlow),
        };
        var look = new SceneObject("Look", obj.Transform);
        look.AddComponent<WorldSkeleton>(s =>
        {
            s.SkeletonDataAsset = ObjectLook(path);
            s.SortingLayer = BattleLayers.Actors;
            // A cage starts with no named animation, as its SpineAnimationWorldXW, added below, is
            // handed to the cage component; the other kinds loop "Idle".
            s.AnimationName = item.Kind == RoomObjectKind.Cage ? null : "Idle";
            s.Loop = true;
        });
        var alert = new SceneObject("Alert", obj.Transform).AddComponent<ParticleEffect>(p =>
        {
            p.PlayOnEnable = false;
            p.StartColor = glow;
            p.SortingLayer = BattleLayers.Overlay;
            p.Rate = 30f;
            p.Speed = 1.1f;
            p.Size = 0.12f;
        });
        alert.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        var range = obj.AddComponent<HeroInRangeDetector>(d =>
        {
            d.DetectRange = ObjectDetectRange;
            d.DetectLayer = Layers.GetMask("Character");
        });
        // The tap circle has its own child object so that it can sit on the input layer. Centred
        // 0.7 above the object's foot with radius 0.8, it reaches from 0.1 below the foot to 1.5
        // above it.
        var tap = new SceneObject("Tap", obj.Transform) { Layer = Layers.Input };
        tap.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        tap.AddComponent<CircleCollider>(c =>
        {
            c.Radius = ObjectTapRadius;
            c.IsTrigger = true;
        });
        var click = tap.AddComponent<OnClickDetector>();
        switch (item.Kind)
        {
            case RoomObjectKind.Cage:
                var spine = look.AddComponent<SpineAnimationWorldXW>();
                // Typed for the base cage, yet also accepted for TowerPrison, since an action on a
                // base type can serve a derived one.
                Action<PrisonCage> setup = c =>
                {
                    c.AlertParticle = alert;
                    c.SpineAnim = spine;
                };
                // A tower's cages fill themselves from the unlocked chapters' troops.
                PrisonCage cage = room is QFTowerRoom ? obj.AddComponent<TowerPrison>(setup) : obj.AddComponent<PrisonCage>(setup);
                // Tested before the add, so a count above zero means this is at least the second
                // cage. It is reported but still added and bound like the first.
                if (room.PrisonCageLst.Count > 0) Log.Error($"Content check: room ({room.XIndex}, {room.YIndex}) has a second cage; only its first is filled and saved.");
                room.PrisonCageLst.Add(cage);
                Bind(range, click, cage, static c => c.TurnAlertOn(), static c => c.TurnAlertOff(), static c => c.Trigger());
                break;
            case RoomObjectKind.Statue:
                var statue = obj.AddComponent<SkillStatue>(s => s.AlertParticle = alert);
                room.SkillStatueLst.Add(statue);
                Bind(range, click, statue, static c => c.TurnAlertOn(), static c => c.TurnAlertOff(), static c => c.Trigger());
                break;
            default:
                var recruiter = obj.AddComponent<NPCCaptain>(n => n.AlertParticle = alert);
                room.NPCCaptainLst.Add(recruiter);
                Bind(range, click, recruiter, static c => c.TurnAlertOn(), static c => c.TurnAlertOff(), static c => c.Trigger());
                break;
        }
    }

    /// <summary>
    /// Enter and stay share one handler, so the alert is also turned on for a hero who is already
    /// in range. That handler may run many times in a row and must bear repetition.
    /// </summary>
    private static void Bind<T>(HeroInRangeDetector range, OnClickDetector click, T target, Action<T> on, Action<T> off, Action<T> trigger) where T : Component
    {
        range.OnRangeEnter.Bind(target, on);
        range.OnRangeStay.Bind(target, on);
        range.OnRangeExit.Bind(target, off);
        click.OnClick.Bind(target, trigger);
    }

    /// <summary>
    /// The cache lives in the runtime's services instead of a static field, so its assets go with
    /// that runtime and are not carried into another.
    /// </summary>
    private static SkeletonDataAsset ObjectLook(string path) =>
        Runtime.Current.Services.GetOrAdd(static () => new ObjectLooks()).Get(path);

    private sealed class ObjectLooks
    {
        private readonly Dictionary<string, SkeletonDataAsset> _assets = new(StringComparer.Ordinal);

        public SkeletonDataAsset Get(string path)
        {
            // Loads a path on its first request only; objects of the same kind then share one
            // asset. If loading throws, nothing is stored and the next request tries again.
            if (!_assets.TryGetValue(path, out var asset)) _assets[path] = asset = SkeletonDataAsset.FromContent(path);
            return asset;
        }
    }

    private static void AddPillar(SceneObject roomObject, int x, int y)
    {
        var pillar = new SceneObject("Pillar", roomObject.Transform);
        // The sprite's pivot is the middle of its bottom edge, so the pillar is placed at the
        // middle of its cell's lower edge: cell (5, 3) gives (5.5, 3).
        pillar.Transform.LocalPosition = new Vector3(x + 0.5f, y, 0f);
        PillarLook(pillar);
        // The fade trigger covers the two cells behind (north of) the pillar, where it hides a unit.
        var fade = new SceneObject("PillarFade", pillar.Transform) { Layer = Layers.Obstacles };
        // The box is centred on its object. For a pillar in cell (5, 3) the centre is (5.5, 5),
        // and a height of 2 covers y from 4 to 6, which is cells (5, 4) and (5, 5).
        fade.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        fade.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector2(1f, 2f);
            b.IsTrigger = true;
        });
        fade.AddComponent<FadeColliderObstacle>();
    }

    // A column one tile wide standing on its tile and rising 1.5 tiles above it, sorted by its foot among the units.
    private static void PillarLook(SceneObject pillar) =>
        pillar.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = PillarSprite();
            r.SortingLayer = BattleLayers.Actors;
            r.SortByDepth = true;
        });

    private static Sprite PillarSprite() =>
        Runtime.Current.Services.GetOrAdd(static () => new PillarSpriteHolder()).Sprite;

    private sealed class PillarSpriteHolder
    {
        /// <summary>
        /// Made together with its holder, so the texture is loaded when the first pillar of a
        /// runtime is built and shared by those after it.
        /// </summary>
        public readonly Sprite Sprite = MakeSprite();

        private static Sprite MakeSprite()
        {
            var texture = Platform.Textures.Load(PillarSpritePath);
            // The whole texture is the sprite, at 64 pixels a tile: an image of 64 by 160 pixels
            // would stand 1 tile wide and 2.5 tiles high. Changing the pivot would lift or sink
            // the pillar against its cell.
            return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0f), PixelsPerTile, name: "pillar");
        }
    }

    /// <summary>
    /// Gives the doors of a runtime the same skeleton data, loaded when the first door is built.
    /// </summary>
    private static SkeletonDataAsset DoorLight() =>
        Runtime.Current.Services.GetOrAdd(static () => new DoorLightAsset()).Asset;

    private sealed class DoorLightAsset
    {
        public readonly SkeletonDataAsset Asset = SkeletonDataAsset.FromContent(DoorLightPath);
    }

    /// <summary>Layouts by name from one folder, each file read once.</summary>
    private sealed class LayoutFolder(string folder)
    {
        /// <summary>
        /// Holds null for a name without a usable layout, so failures are remembered as well as
        /// successes.
        /// </summary>
        private readonly Dictionary<string, RoomLayout?> _read = new(StringComparer.Ordinal);

        public RoomLayout? Find(string name)
        {
            // Success here means the name was asked for before, not that a layout exists; the
            // answer may be null.
            if (_read.TryGetValue(name, out var known)) return known;
            var path = Path.Combine(folder, name + ".json");
            RoomLayout? layout = null;
            if (File.Exists(path))
            {
                var read = RoomLayout.Load(path);
                // Load can hand back a fallback layout. That counts as not found, so the chapter
                // reader gets null and not a substitute room.
                if (!read.IsFallback) layout = read;
            }
            _read[name] = layout;
            return layout;
        }
    }
}
