/*
 * Turns a chapter's JSON text into floors of rooms on a small grid, logging broken rules along the
 * way. Read handles the top-level fields, then passes each floor to a nested Reader, which builds
 * the rooms one at a time, counts start and end rooms, pairs doors between neighbours and walks
 * those doors from the start to drop what can't be reached. The walk reads the door sets, so
 * pairing has to come first. Layouts come from a lookup the caller supplies. A failed room or
 * floor comes back as null and is skipped by the level above, while a null map means unusable
 * text.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;
using Quarnfell.Kit;
using Quarnfell.Map;

namespace Quarnfell.Scenes;

/// <summary>A room object of a chapter file: what it is and the cell it stands on.</summary>
public enum RoomObjectKind
{
    Cage,
    Statue,
    Recruiter,
}

/// <summary>
/// X and Y count cells inside the room's layout, not places on the floor grid.
/// </summary>
public readonly record struct RoomObjectEntry(RoomObjectKind Kind, int X, int Y);

/// <summary>One room of a chapter file, checked: its layout is loaded and its cells lie on the layout's floor.</summary>
public sealed class RoomEntry
{
    /// <summary>
    /// Place of the room on the floor grid, 0 to 3 on each axis with y growing southwards.
    /// BossZones, Exit and Objects use layout cells instead.
    /// </summary>
    public int X;
    public int Y;
    public RoomType Type;
    public required RoomLayout Layout;
    /// <summary>
    /// Stays 0 when the file gives no integer. Only a score above 0 outside a start room makes the
    /// reader demand spawn markers and monsters.
    /// </summary>
    public int SpawnScore;
    /// <summary>
    /// The reader raises it to at least 1, so dividing SpawnScore by it is defined.
    /// </summary>
    public int Waves = 1;
    public List<string> Monsters = new();
    public List<string> Boss = new();
    /// <summary>
    /// When Boss has entries but no listed zone is usable, the reader puts the centre cell here.
    /// </summary>
    public List<(int X, int Y)> BossZones = new();
    /// <summary>
    /// Filled in for end rooms only; other rooms keep (0, 0), which is no real exit.
    /// </summary>
    public (int X, int Y) Exit;
    public List<RoomObjectEntry> Objects = new();
    /// <summary>The sides whose door leads to the facing door of a neighbour; other sockets are walled.</summary>
    public HashSet<RoomSide> Doors = new();

    /// <summary>
    /// Integer division rounds down: a layout 9 wide and 6 high gives (4, 3).
    /// </summary>
    public (int X, int Y) Centre => (Layout.Width / 2, Layout.Height / 2);
}

public sealed class FloorEntry
{
    public List<RoomEntry> Rooms = new();

    /// <summary>
    /// Find returns null when there is no match; the "!" relies on Reader.Floor having counted
    /// exactly one start room before it uses this.
    /// </summary>
    public RoomEntry Start => Rooms.Find(static r => r.Type == RoomType.StartRoom)!;

    public RoomEntry End => Rooms.Find(static r => r.Type == RoomType.EndRoom)!;

    /// <summary>
    /// Null for an empty place and also for one off the grid, so door pairing needs no edge test of
    /// its own.
    /// </summary>
    public RoomEntry? At(int x, int y) => Rooms.Find(r => r.X == x && r.Y == y);
}

/// <summary>
/// A chapter's map as read from <c>content/chapters/NAME.json</c>, with its content checks applied: every rule broken
/// logs one error "Content check: &lt;chapter&gt;: &lt;rule&gt;" and leaves the bad item (room, object, floor) out, so
/// what is kept can always be built. Unit ids are checked when the map is built, against what is loaded.
/// </summary>
public sealed class ChapterMapFile
{
    /// <summary>
    /// Rooms along each side of a floor. The error text in Room spells the range out as 0–3, so it
    /// has to change together with this.
    /// </summary>
    public const int GridSize = 4;
    public const int MaxLayoutWidth = 30;
    public const int MaxLayoutHeight = 18;

    public string Name = string.Empty;
    /// <summary>A tower ("kind": "tower"): built as a tower with tower floors and tower rooms.</summary>
    public bool IsTower;
    public List<string> PrisonPool = new();
    /// <summary>
    /// Both bounds stay 0 when the file gives no valid pair.
    /// </summary>
    public int PrisonRescueGoldMin;
    public int PrisonRescueGoldMax;
    /// <summary>
    /// In file order without the rejected floors, so an index can differ from the floor number in
    /// the log: if floor 2 of 3 fails, Floors[1] is the file's floor 3.
    /// </summary>
    public List<FloorEntry> Floors = new();

    /// <summary>Every unit id the map names (monsters, bosses, the prison pool), each once.</summary>
    public List<string> CharacterIds()
    {
        var ids = new List<string>();
        void Add(List<string> from)
        {
            // The lookup before adding keeps first-seen order, with the prison pool's new ids
            // coming last.
            foreach (var id in from) if (!ids.Contains(id)) ids.Add(id);
        }
        foreach (var floor in Floors)
            foreach (var room in floor.Rooms)
            {
                Add(room.Monsters);
                Add(room.Boss);
            }
        Add(PrisonPool);
        return ids;
    }

    /// <summary>
    /// Matching is case-sensitive, so "Start" counts as an unknown type.
    /// </summary>
    private static readonly Dictionary<string, RoomType> RoomTypes = new(StringComparer.Ordinal)
    {
        ["start"] = RoomType.StartRoom,
        ["normal"] = RoomType.NormalRoom,
        ["end"] = RoomType.EndRoom,
    };

    private static readonly Dictionary<string, RoomObjectKind> ObjectKinds = new(StringComparer.Ordinal)
    {
        ["cage"] = RoomObjectKind.Cage,
        ["statue"] = RoomObjectKind.Statue,
        ["recruiter"] = RoomObjectKind.Recruiter,
    };

    /// <summary>
    /// Reads and checks a chapter file's text; <paramref name="layouts"/> gives a layout by name (none when unknown).
    /// Null when the text is no chapter at all (not JSON, no "name"), with one error naming <paramref name="source"/>.
    /// </summary>
    public static ChapterMapFile? Read(string json, string source, Func<string, RoomLayout?> layouts)
    {
        JObject root;
        try
        {
            // Valid JSON whose root is an array or a plain value throws here too, and gets the
            // same error as broken text.
            root = JObject.Parse(json);
        }
        catch (JsonException e)
        {
            Log.Error($"Content check: {source}: not a JSON object ({e.Message})");
            return null;
        }
        // One pattern covers a missing name, a name that is not a string and an empty one.
        if (root["name"] is not { Type: JTokenType.String } nameToken || ((string)nameToken!).Length == 0)
        {
            Log.Error($"Content check: {source}: no \"name\"");
            return null;
        }
        var map = new ChapterMapFile { Name = (string)nameToken! };
        var reader = new Reader(map.Name);
        // A missing "kind" means an ordinary chapter and logs nothing. An explicit JSON null is
        // still a token, so it is reported.
        if (root["kind"] is { } kind)
        {
            if (kind.Type == JTokenType.String && (string)kind! == "tower") map.IsTower = true;
            else if (kind.Type != JTokenType.String || (string)kind! != "chapter") reader.Error("\"kind\" is neither \"chapter\" nor \"tower\"");
        }
        map.PrisonPool = reader.Strings(root["prisonPool"], "prisonPool");
        var gold = reader.Ints(root["prisonRescueGold"], "prisonRescueGold");
        // Ints gives an empty list unless each entry is an integer, so the count also covers wrong
        // types. [5, 5] passes; [9, 3] is reported and leaves both bounds at 0.
        if (gold.Count == 2 && gold[0] <= gold[1])
        {
            map.PrisonRescueGoldMin = gold[0];
            map.PrisonRescueGoldMax = gold[1];
        }
        else if (root["prisonRescueGold"] is not null) reader.Error("\"prisonRescueGold\" is not [min, max]");

        if (root["floors"] is JArray floors)
        {
            for (var i = 0; i < floors.Count; i++)
                if (reader.Floor(floors[i], i + 1, layouts) is { } floor) map.Floors.Add(floor);
        }
        // The map is still returned, so a caller must be ready for an empty Floors.
        if (map.Floors.Count == 0) reader.Error("no playable floor");
        return map;
    }

    /// <summary>The checks of one file, each failure one line naming the chapter.</summary>
    private sealed class Reader(string chapter)
    {
        public void Error(string rule) => Log.Error($"Content check: {chapter}: {rule}");

        public void Warning(string rule) => Log.Warning($"Content check: {chapter}: {rule}");

        /// <summary>
        /// Bad entries are dropped one by one: ["a", 3, ""] yields "a" and two errors. A missing
        /// list is allowed and logs nothing; repeated ids are kept.
        /// </summary>
        public List<string> Strings(JToken? token, string what)
        {
            var list = new List<string>();
            if (token is null) return list;
            if (token is not JArray array)
            {
                Error($"\"{what}\" is not a list of ids");
                return list;
            }
            foreach (var item in array)
            {
                if (item.Type == JTokenType.String && ((string)item!).Length > 0) list.Add((string)item!);
                else Error($"\"{what}\" holds {item.ToString(Formatting.None)}, not an id");
            }
            return list;
        }

        /// <summary>
        /// All or nothing, unlike Strings, because positions carry meaning: dropping the middle of
        /// [1, "x", 5] would turn it into a valid-looking pair. Logging is left to the caller.
        /// </summary>
        public List<int> Ints(JToken? token, string what)
        {
            var list = new List<int>();
            if (token is not JArray array) return list;
            foreach (var item in array)
                if (item.Type == JTokenType.Integer) list.Add((int)item);
            return list.Count == array.Count ? list : new List<int>();
        }

        private static bool TryCell(JToken? token, out (int X, int Y) cell)
        {
            cell = default;
            // Exactly two integers; 3.0 is a float token and fails. The range is not looked at
            // here, since grid cells and layout cells have different limits.
            if (token is not JArray { Count: 2 } a || a[0].Type != JTokenType.Integer || a[1].Type != JTokenType.Integer) return false;
            cell = ((int)a[0], (int)a[1]);
            return true;
        }

        public FloorEntry? Floor(JToken token, int number, Func<string, RoomLayout?> layouts)
        {
            var floor = new FloorEntry();
            if (token["rooms"] is JArray rooms)
            {
                foreach (var roomToken in rooms)
                {
                    // Room has already logged its reason when it returns null.
                    if (Room(roomToken, number, layouts) is not { } room) continue;
                    // The first room in file order keeps the cell. The later one is gone before
                    // the start and end rooms are counted.
                    if (floor.At(room.X, room.Y) is not null)
                    {
                        Error($"floor {number}: cell ({room.X}, {room.Y}) is taken twice");
                        continue;
                    }
                    floor.Rooms.Add(room);
                }
            }
            // Counts only the rooms kept so far, so a start room rejected by Room shows up here as
            // 0 and costs the whole floor.
            var starts = floor.Rooms.FindAll(static r => r.Type == RoomType.StartRoom).Count;
            var ends = floor.Rooms.FindAll(static r => r.Type == RoomType.EndRoom).Count;
            if (starts != 1 || ends != 1)
            {
                Error($"floor {number} has {starts} start and {ends} end rooms; it needs exactly one of each");
                return null;
            }
            PairDoors(floor);
            LeaveOutUnreached(floor, number);
            // Only the end room needs this second look: the walk begins at the start room, so that
            // one is never removed.
            if (!floor.Rooms.Exists(static r => r.Type == RoomType.EndRoom))
            {
                Error($"floor {number}: its end room is reached by no door from the start room");
                return null;
            }
            return floor;
        }

        // A side has a door when the room has a socket there and the neighbour the facing one.
        private static void PairDoors(FloorEntry floor)
        {
            foreach (var room in floor.Rooms)
            {
                // LeaveOutUnreached runs the pairing again on the same rooms, so old entries must
                // go first.
                room.Doors.Clear();
                foreach (var socket in room.Layout.Doors)
                {
                    var (dx, dy, facing) = Step(socket.Side);
                    // Both sides must agree: a north socket in room (1, 1) becomes a door only if
                    // (1, 0) holds a room whose layout has a south socket.
                    if (floor.At(room.X + dx, room.Y + dy) is { } other && other.Layout.FindDoor(facing) is not null)
                        room.Doors.Add(socket.Side);
                }
            }
        }

        /// <summary>The grid step to the neighbour on a side (north is the row above, y − 1) and the neighbour's facing side.</summary>
        public static (int Dx, int Dy, RoomSide Facing) Step(RoomSide side) => side switch
        {
            RoomSide.North => (0, -1, RoomSide.South),
            RoomSide.South => (0, 1, RoomSide.North),
            RoomSide.East => (1, 0, RoomSide.West),
            _ => (-1, 0, RoomSide.East),
        };

        /// <summary>
        /// Breadth-first walk over the paired doors. Being adjacent is not enough; a room without a
        /// door path from the start is removed.
        /// </summary>
        private void LeaveOutUnreached(FloorEntry floor, int number)
        {
            var reached = new HashSet<RoomEntry> { floor.Start };
            var queue = new Queue<RoomEntry>();
            queue.Enqueue(floor.Start);
            while (queue.Count > 0)
            {
                var room = queue.Dequeue();
                foreach (var side in room.Doors)
                {
                    var (dx, dy, _) = Step(side);
                    // Add returns false for a room already seen, which keeps loops of rooms from
                    // being queued forever.
                    if (floor.At(room.X + dx, room.Y + dy) is { } next && reached.Add(next)) queue.Enqueue(next);
                }
            }
            // FindAll builds a separate list, so rooms can be removed from floor.Rooms while this
            // one is iterated.
            var left = floor.Rooms.FindAll(r => !reached.Contains(r));
            if (left.Count == 0) return;
            foreach (var room in left)
            {
                // An unreached end room is left unreported here because Floor logs its own error
                // for it and drops the floor.
                if (room.Type != RoomType.EndRoom) Error($"floor {number}: room ({room.X}, {room.Y}) is reached by no door from the start room");
                floor.Rooms.Remove(room);
            }
            PairDoors(floor);
        }

        /// <summary>
        /// Null rejects the whole room; a bad boss zone or object further down costs only that
        /// item.
        /// </summary>
        private RoomEntry? Room(JToken token, int floor, Func<string, RoomLayout?> layouts)
        {
            if (!TryCell(token["cell"], out var cell))
            {
                Error($"floor {floor}: a room has no \"cell\" [x, y]");
                return null;
            }
            var at = $"floor {floor}: room ({cell.X}, {cell.Y})";
            if (cell.X < 0 || cell.X >= GridSize || cell.Y < 0 || cell.Y >= GridSize)
            {
                Error($"{at}: the cell is outside 0–3");
                return null;
            }
            // A missing or non-string type falls back to "normal", while an unrecognised string is
            // an error.
            var typeName = token["type"]?.Type == JTokenType.String ? (string)token["type"]! : "normal";
            if (!RoomTypes.TryGetValue(typeName, out var type))
            {
                Error($"{at}: unknown type \"{typeName}\"");
                return null;
            }
            // Without a name the lookup is not called, and the room fails as having an unknown
            // layout.
            var layoutName = token["layout"]?.Type == JTokenType.String ? (string)token["layout"]! : string.Empty;
            var layout = layoutName.Length > 0 ? layouts(layoutName) : null;
            if (layout is null)
            {
                Error($"{at}: unknown layout \"{layoutName}\"");
                return null;
            }
            if (layout.Width > MaxLayoutWidth || layout.Height > MaxLayoutHeight)
            {
                Error($"{at}: layout \"{layoutName}\" is {layout.Width} × {layout.Height}, over {MaxLayoutWidth} × {MaxLayoutHeight}");
                return null;
            }
            // Only a warning: the room is kept.
            if (!TileSets.IsKnown(layout.TileSet)) Warning($"{at}: layout \"{layoutName}\" names an unknown tile set \"{layout.TileSet}\"; it is drawn as \"{RoomLayout.DefaultTileSet}\"");
            var room = new RoomEntry
            {
                X = cell.X,
                Y = cell.Y,
                Type = type,
                Layout = layout,
                SpawnScore = token["spawnScore"]?.Type == JTokenType.Integer ? (int)token["spawnScore"]! : 0,
                Waves = token["waves"]?.Type == JTokenType.Integer ? Math.Max(1, (int)token["waves"]!) : 1,
                Monsters = Strings(token["monsters"], "monsters"),
                Boss = Strings(token["boss"], "boss"),
            };
            // The centre is the fallback for boss zones and for the exit, hence the floor test.
            // Start rooms are exempt and need a player marker instead.
            if (!IsFloor(layout, room.Centre) && type != RoomType.StartRoom)
            {
                Error($"{at}: the centre cell ({room.Centre.X}, {room.Centre.Y}) of layout \"{layoutName}\" is not floor");
                return null;
            }
            if (type == RoomType.StartRoom && layout.FindMarker(RoomMarkerKind.PlayerSpawn) is null)
            {
                Error($"{at}: a start room needs a \"player\" marker, layout \"{layoutName}\" has none");
                return null;
            }
            var spawns = 0;
            foreach (var m in layout.Markers) if (m.Kind == RoomMarkerKind.SpawnCircle) spawns++;
            // Score 0 or below means no fight and skips these demands. If markers and monsters are
            // both missing, only the markers are reported.
            if (type != RoomType.StartRoom && room.SpawnScore > 0 && (spawns == 0 || room.Monsters.Count == 0))
            {
                Error(spawns == 0
                    ? $"{at}: a fighting room needs spawn markers, layout \"{layoutName}\" has none"
                    : $"{at}: a fighting room needs monsters");
                return null;
            }
            // Integer division again: score 3 over 4 waves gives 0 and warns, 5 over 4 gives 1 and
            // does not. The room stays either way.
            if (type != RoomType.StartRoom && room.SpawnScore > 0 && room.SpawnScore / room.Waves < 1)
                Warning($"{at}: spawn score {room.SpawnScore} over {room.Waves} waves leaves a wave a budget below 1");

            if (token["bossZones"] is JArray zones)
                foreach (var z in zones)
                {
                    if (TryCell(z, out var zone) && IsFloor(layout, zone)) room.BossZones.Add(zone);
                    else Error($"{at}: boss zone {z.ToString(Formatting.None)} is not a floor cell of layout \"{layoutName}\"");
                }
            if (room.Boss.Count > 0 && room.BossZones.Count == 0) room.BossZones.Add(room.Centre);

            if (type == RoomType.EndRoom)
            {
                // The centre stands unless "exit" is a well-formed cell. A well-formed exit off
                // the floor rejects the room rather than falling back to the centre.
                room.Exit = room.Centre;
                if (token["exit"] is { } exitToken && TryCell(exitToken, out var exit)) room.Exit = exit;
                if (!IsFloor(layout, room.Exit))
                {
                    Error($"{at}: an end room needs an exit on a floor cell, ({room.Exit.X}, {room.Exit.Y}) is not one");
                    return null;
                }
            }

            if (token["objects"] is JArray objects)
            {
                var cages = 0;
                foreach (var o in objects)
                {
                    var kindName = o["kind"]?.Type == JTokenType.String ? (string)o["kind"]! : string.Empty;
                    if (!ObjectKinds.TryGetValue(kindName, out var kind))
                    {
                        Error($"{at}: unknown object kind \"{kindName}\"");
                        continue;
                    }
                    if (!TryCell(o["cell"], out var oc) || !IsFloor(layout, oc))
                    {
                        Error($"{at}: the {kindName} has no floor cell [cx, cy]");
                        continue;
                    }
                    // The counter moves only for cages that passed the cell check, so a misplaced
                    // cage does not use up the room's single slot.
                    if (kind == RoomObjectKind.Cage && ++cages > 1)
                    {
                        Error($"{at}: a second cage; a room holds one");
                        continue;
                    }
                    room.Objects.Add(new RoomObjectEntry(kind, oc.X, oc.Y));
                }
            }
            return room;
        }

        private static bool IsFloor(RoomLayout layout, (int X, int Y) cell)
        {
            var c = layout.At(cell.X, cell.Y);
            // A cell needs the background bit and none of the blocking ones: background with an
            // obstacle on it is not floor, nor is a portal cell.
            return (c & TileLayer.Background) != 0 && (c & (TileLayer.Border | TileLayer.Obstacle | TileLayer.Portal)) == 0;
        }
    }
}
