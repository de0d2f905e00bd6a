using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>The layers of a room's tile map; a cell may be on several (a wall stands on floor).</summary>
[Flags]
public enum TileLayer : byte
{
    None = 0,
    Background = 1,
    Border = 2,
    Obstacle = 4,
    Portal = 8,
    /// <summary>A tall obstacle drawn standing up among the units (also on the obstacle layer, so it is solid).</summary>
    Pillar = 16,
}

public enum RoomSide
{
    North,
    South,
    East,
    West,
}

public enum RoomMarkerKind
{
    PlayerSpawn,
    SpawnCircle,
}

/// <summary>A run of door cells on one side of a room: where a scene builder puts a teleporter zone.</summary>
public readonly record struct DoorSocket(RoomSide Side, CellRect Cells)
{
    /// <summary>The socket's centre in tiles from the room's lower-left corner.</summary>
    public Vector2 LocalCentre => new(Cells.X + Cells.Width / 2f, Cells.Y + Cells.Height / 2f);

    /// <summary>The unit vector from the socket into the room.</summary>
    public Vector2 Inward => Side switch
    {
        RoomSide.North => new Vector2(0f, -1f),
        RoomSide.South => new Vector2(0f, 1f),
        RoomSide.East => new Vector2(-1f, 0f),
        _ => new Vector2(1f, 0f),
    };
}

/// <summary>A marked cell (the player's spawn, a spawn circle's centre) for scene builders.</summary>
public readonly record struct RoomMarker(RoomMarkerKind Kind, int X, int Y)
{
    public Vector2 LocalCentre => new(X + 0.5f, Y + 0.5f);
}

/// <summary>
/// A room's tiles as authored in <c>content/rooms/NAME.json</c>: one string a row, the top row first, and a legend
/// from one character to a kind. Cell (0, 0) is the lower-left corner. Kinds: "floor"; "wall" (border layer);
/// "obstacle"; "pillar" (a tall obstacle); "door" (portal layer, on an edge but not a corner; a run of them on one side is one socket);
/// "player" and "spawn" (floor with a marker); "void" (nothing). Walls are the border and obstacle cells.
/// </summary>
public sealed class RoomLayout
{
    public const int BareWidth = 20;
    public const int BareHeight = 12;

    private static readonly Dictionary<string, (TileLayer Layers, RoomMarkerKind? Marker)> Kinds = new(StringComparer.Ordinal)
    {
        ["floor"] = (TileLayer.Background, null),
        ["wall"] = (TileLayer.Background | TileLayer.Border, null),
        ["obstacle"] = (TileLayer.Background | TileLayer.Obstacle, null),
        ["pillar"] = (TileLayer.Background | TileLayer.Obstacle | TileLayer.Pillar, null),
        ["door"] = (TileLayer.Background | TileLayer.Portal, null),
        ["player"] = (TileLayer.Background, RoomMarkerKind.PlayerSpawn),
        ["spawn"] = (TileLayer.Background, RoomMarkerKind.SpawnCircle),
        ["void"] = (TileLayer.None, null),
    };

    private readonly TileLayer[] _cells;
    private readonly List<DoorSocket> _doors;
    private readonly List<RoomMarker> _markers;

    private RoomLayout(string name, int width, int height, TileLayer[] cells, List<DoorSocket> doors, List<RoomMarker> markers, bool isFallback,
        string tileSet = DefaultTileSet)
    {
        Name = name;
        TileSet = tileSet;
        Width = width;
        Height = height;
        _cells = cells;
        _doors = doors;
        _markers = markers;
        IsFallback = isFallback;
    }

    public const string DefaultTileSet = "crypt";

    public string Name { get; }

    /// <summary>The tile set the room is drawn in ("crypt" unless the file's "tiles" names another).</summary>
    public string TileSet { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>True for the bare walled room built in place of a missing or malformed file.</summary>
    public bool IsFallback { get; }

    public IReadOnlyList<DoorSocket> Doors => _doors;

    public IReadOnlyList<RoomMarker> Markers => _markers;

    /// <summary>The layers of cell (x, y); none outside the map.</summary>
    public TileLayer At(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height ? TileLayer.None : _cells[x + y * Width];

    public bool Has(TileLayer layer, int x, int y) => (At(x, y) & layer) != 0;

    /// <summary>The first marker of a kind, or null.</summary>
    public RoomMarker? FindMarker(RoomMarkerKind kind)
    {
        foreach (var m in _markers)
            if (m.Kind == kind) return m;
        return null;
    }

    /// <summary>The door socket on a side, or null.</summary>
    public DoorSocket? FindDoor(RoomSide side)
    {
        foreach (var d in _doors)
            if (d.Side == side) return d;
        return null;
    }

    /// <summary>Border and obstacle cells, indexed [x, y], for <see cref="WallRuns"/>.</summary>
    public bool[,] SolidCells()
    {
        var solid = new bool[Width, Height];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                solid[x, y] = Has(TileLayer.Border | TileLayer.Obstacle, x, y);
        return solid;
    }

    /// <summary>
    /// A copy whose door sockets on <paramref name="sides"/> are walled up: their cells become wall and the sockets
    /// are gone (a scene builder walls a door that leads nowhere).
    /// </summary>
    public RoomLayout WithWalledDoors(IReadOnlyCollection<RoomSide> sides)
    {
        var cells = (TileLayer[])_cells.Clone();
        var doors = new List<DoorSocket>();
        foreach (var door in _doors)
        {
            if (!sides.Contains(door.Side))
            {
                doors.Add(door);
                continue;
            }
            var c = door.Cells;
            for (var y = c.Y; y < c.Y + c.Height; y++)
                for (var x = c.X; x < c.X + c.Width; x++)
                    cells[x + y * Width] = TileLayer.Background | TileLayer.Border;
        }
        return new RoomLayout(Name, Width, Height, cells, doors, new List<RoomMarker>(_markers), IsFallback, TileSet);
    }

    /// <summary>Floor inside, a wall all round, no doors and no markers.</summary>
    public static RoomLayout BareWalled(string name, int width = BareWidth, int height = BareHeight)
    {
        var cells = new TileLayer[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var edge = x == 0 || y == 0 || x == width - 1 || y == height - 1;
                cells[x + y * width] = edge ? TileLayer.Background | TileLayer.Border : TileLayer.Background;
            }
        return new RoomLayout(name, width, height, cells, new List<DoorSocket>(), new List<RoomMarker>(), isFallback: true);
    }

    /// <summary>
    /// Reads a layout file. A missing or malformed file logs one error naming the file and gives a bare walled room.
    /// </summary>
    public static RoomLayout Load(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Room layout {path} could not be read ({e.Message}); building a bare walled room.");
            return BareWalled(name);
        }
        return Parse(text, path);
    }

    /// <summary>Reads <c>rooms/NAME.json</c> under the current runtime's content folder.</summary>
    public static RoomLayout LoadContent(string name) =>
        Load(Path.Combine(Runtime.Current.App.ContentRoot, "rooms", name + ".json"));

    /// <summary>Parses a layout's text; <paramref name="source"/> names it in the error a malformed text logs.</summary>
    public static RoomLayout Parse(string json, string source)
    {
        if (TryParse(json, source, out var layout, out var error)) return layout;
        Log.Error($"Room layout {source} is malformed: {error}; building a bare walled room.");
        return BareWalled(Path.GetFileNameWithoutExtension(source));
    }

    public static bool TryParse(string json, string source, out RoomLayout layout, out string error)
    {
        layout = null!;
        JObject root;
        try
        {
            root = JObject.Parse(json);
        }
        catch (JsonException e)
        {
            error = "not a JSON object (" + e.Message + ")";
            return false;
        }

        if (root["legend"] is not JObject legendJson) { error = "no \"legend\" object"; return false; }
        if (root["rows"] is not JArray rowsJson || rowsJson.Count == 0) { error = "no \"rows\" list"; return false; }

        var legend = new Dictionary<char, string>();
        foreach (var entry in legendJson.Properties())
        {
            if (entry.Name.Length != 1) { error = $"legend key \"{entry.Name}\" is not one character"; return false; }
            var kind = entry.Value.Type == JTokenType.String ? (string)entry.Value! : null;
            if (kind is null || !Kinds.ContainsKey(kind)) { error = $"legend '{entry.Name}' names an unknown kind \"{entry.Value}\""; return false; }
            legend[entry.Name[0]] = kind;
        }

        var rows = new List<string>(rowsJson.Count);
        foreach (var row in rowsJson)
        {
            if (row.Type != JTokenType.String) { error = $"row {rows.Count + 1} is not a string"; return false; }
            rows.Add((string)row!);
        }
        var width = rows[0].Length;
        var height = rows.Count;
        if (width == 0) { error = "row 1 is empty"; return false; }

        var cells = new TileLayer[width * height];
        var markers = new List<RoomMarker>();
        for (var r = 0; r < height; r++)
        {
            var row = rows[r];
            if (row.Length != width) { error = $"row {r + 1} has {row.Length} cells, row 1 has {width}"; return false; }
            var y = height - 1 - r;
            for (var x = 0; x < width; x++)
            {
                if (!legend.TryGetValue(row[x], out var kindName)) { error = $"row {r + 1} column {x + 1}: '{row[x]}' is not in the legend"; return false; }
                var kind = Kinds[kindName];
                cells[x + y * width] = kind.Layers;
                if (kind.Marker is { } marker) markers.Add(new RoomMarker(marker, x, y));
            }
        }

        if (!TryFindDoors(cells, width, height, out var doors, out error)) return false;
        var players = 0;
        foreach (var m in markers) if (m.Kind == RoomMarkerKind.PlayerSpawn) players++;
        if (players > 1) { error = $"{players} player spawns, at most one is allowed"; return false; }

        var name = root["name"]?.Type == JTokenType.String ? (string)root["name"]! : Path.GetFileNameWithoutExtension(source);
        var tiles = DefaultTileSet;
        if (root["tiles"] is { } tilesToken)
        {
            if (tilesToken.Type != JTokenType.String || ((string)tilesToken!).Length == 0) { error = "\"tiles\" is not a tile set name"; return false; }
            tiles = (string)tilesToken!;
        }
        layout = new RoomLayout(name, width, height, cells, doors, markers, isFallback: false, tiles);
        error = string.Empty;
        return true;
    }

    // Door cells must lie on an edge, not a corner; each side's cells make one straight run.
    private static bool TryFindDoors(TileLayer[] cells, int width, int height, out List<DoorSocket> doors, out string error)
    {
        doors = new List<DoorSocket>();
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                if ((cells[x + y * width] & TileLayer.Portal) == 0) continue;
                var onX = x == 0 || x == width - 1;
                var onY = y == 0 || y == height - 1;
                if (onX == onY)
                {
                    error = onX ? $"door cell ({x}, {y}) is a corner" : $"door cell ({x}, {y}) is not on an edge";
                    return false;
                }
            }

        Span<RoomSide> sides = stackalloc[] { RoomSide.North, RoomSide.South, RoomSide.East, RoomSide.West };
        foreach (var side in sides)
        {
            var horizontal = side is RoomSide.North or RoomSide.South;
            var fixedCoord = side switch { RoomSide.North => height - 1, RoomSide.South => 0, RoomSide.East => width - 1, _ => 0 };
            var length = horizontal ? width : height;
            int first = -1, last = -1, count = 0;
            for (var i = 0; i < length; i++)
            {
                var (x, y) = horizontal ? (i, fixedCoord) : (fixedCoord, i);
                if ((cells[x + y * width] & TileLayer.Portal) == 0) continue;
                if (first < 0) first = i;
                last = i;
                count++;
            }
            if (count == 0) continue;
            if (count != last - first + 1)
            {
                error = $"the door cells on the {side.ToString().ToLowerInvariant()} side are not one run";
                return false;
            }
            var rect = horizontal ? new CellRect(first, fixedCoord, count, 1) : new CellRect(fixedCoord, first, 1, count);
            doors.Add(new DoorSocket(side, rect));
        }
        error = string.Empty;
        return true;
    }
}
