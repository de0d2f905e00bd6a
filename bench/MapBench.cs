/*
 * Writes a room layout and a chapter as JSON text, parses both, and registers the resulting floor
 * template under a name that Run then looks up. The template is measured in two ways: instantiated
 * and destroyed over and over, then kept as a single floor that is ticked with one room's enemies
 * awake. Hall and Chapter only make text, while Run owns the runtime and the order of steps. The
 * parsed hall and the enemy template must exist first, because the reader and the builder resolve
 * "hall" and "Rat" through the lambdas passed to them.
 */
using System.Text;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Bench;

/// <summary>
/// The map builder's work at a floor change: a full 4 × 4 floor of 20 × 12 halls (doors on every side, four spawn
/// circles and two pillars a room) made from its template and destroyed again; then the steady frame of that floor
/// with a room of twelve enemies fighting.
/// </summary>
public static class MapBench
{
    private static string Hall()
    {
        var rows = new List<string>();
        for (var r = 0; r < 12; r++)
        {
            var row = new StringBuilder();
            for (var x = 0; x < 20; x++)
            {
                var edge = r == 0 || r == 11 || x == 0 || x == 19;
                // Each side gets a door two tiles wide at its middle: columns 9 and 10 of 20, rows
                // 5 and 6 of 12.
                var door = (r is 0 or 11 && x is 9 or 10) || (x is 0 or 19 && r is 5 or 6);
                var spawn = (r is 3 or 8) && (x is 4 or 15);
                var pillar = r == 4 && x is 7 or 12;
                // The order of the tests settles overlaps: row 0, column 9 is both edge and door,
                // and becomes 'D' only because the door is tested first.
                row.Append(door ? 'D' : edge ? '#' : spawn ? 's' : pillar ? 'I' : r == 6 && x == 3 ? 'P' : '.');
            }
            rows.Add("\"" + row + "\"");
        }
        return "{\"legend\": {\"#\": \"wall\", \".\": \"floor\", \"D\": \"door\", \"s\": \"spawn\", \"I\": \"pillar\", \"P\": \"player\"}, \"rows\": [" + string.Join(",", rows) + "]}";
    }

    private static string Chapter()
    {
        var rooms = new List<string>();
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
            {
                // Opposite corners are start and end, which leaves fourteen normal rooms.
                var type = x == 0 && y == 0 ? "start" : x == 3 && y == 3 ? "end" : "normal";
                rooms.Add($"{{\"cell\": [{x}, {y}], \"type\": \"{type}\", \"layout\": \"hall\", \"spawnScore\": 12, \"waves\": 1, \"monsters\": [\"Rat\"]}}");
            }
        return "{\"name\": \"Bench\", \"floors\": [{\"rooms\": [" + string.Join(",", rooms) + "]}]}";
    }

    public static void Run()
    {
        using var runtime = new Runtime();
        var hall = RoomLayout.Parse(Hall(), "hall");
        var holder = new SceneObject("#Templates");
        // Switched off before the enemy is built beneath it, so the template sits under an
        // inactive parent.
        holder.SetActive(false);
        var rat = Objects.Build(() =>
        {
            var obj = new SceneObject("Rat", holder.Transform) { Layer = Layers.Enemy };
            var collider = obj.AddComponent<CircleCollider>(c => c.Radius = 0.3f);
            obj.AddComponent<RigidBody>(b => b.Kind = BodyKind.Kinematic);
            obj.AddComponent<Actor>();
            obj.AddComponent<Health>(h => { h.InitialHealth = 10f; h.MaximumHealth = 10f; h.Collider = collider; });
            return obj.AddComponent<EnemyCharacter>(e => e.BaseStat = new EnemyStats { StringID = "Rat", Score = 1 });
        });
        var map = ChapterMapFile.Read(Chapter(), "bench", name => name == "hall" ? hall : null)!;
        MapBuilder.Register(TemplateLibrary.Current, map, id => id == "Rat" ? rat : null);
        var floorTemplate = TemplateLibrary.Current.Find("Bench/Floor1")!;

        // Each floor is destroyed in the same call that makes it, so the 45 runs never pile up
        // floors in the scene.
        var build = Measure.Run(() => Objects.DestroyNow(Objects.Instantiate(floorTemplate)), warmup: 5, calls: 40);
        Measure.Print("map floor build (16 rooms, made and destroyed)", build, 16_000);

        var floor = Objects.Instantiate(floorTemplate).GetComponent<QFFloor>()!;
        runtime.Tick(1f / 60f);
        // A direct neighbour of the start corner, so it is a normal room whichever index comes
        // first.
        var room = floor.RoomMatrix[1, 0]!;
        room.OnPlayerEnterRoomFirstTimeHandler();
        // One second of game time passes before the enemies are counted, and the printed count
        // shows whether the label's twelve holds.
        for (var i = 0; i < 60; i++) runtime.Tick(1f / 60f);
        Console.WriteLine($"map fighting room: {room.EnemyCount} enemies");
        var frame = Measure.Run(() => runtime.Tick(1f / 60f), warmup: 120, calls: 600);
        Measure.Print("map steady frame (16 rooms, 12 enemies)", frame, 16_000);
    }
}
