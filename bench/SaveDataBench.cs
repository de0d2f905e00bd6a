/*
 * Times FieldSerializer on one large generated record, then a save and load of that record under
 * twelve keys through FolderCloudStore. Make builds the record, and its JSON text, made once,
 * feeds the parse and overwrite measurements. The store part runs ten rounds over one temporary
 * folder and keeps the best times, then deletes the folder. SavesBench also uses Make and
 * BigRecord, so changing their shape or size moves its parse figures too.
 */
using System.Diagnostics;
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Bench;

/// <summary>
/// The record serializer and the folder store: writing and reading a record of about 50 kB, and saving twelve
/// records of that size atomically and loading them back.
/// </summary>
public static class SaveDataBench
{
    private static readonly string[] Keys =
    {
        "economy_data", "shop_data", "character_unlock_data", "character_data", "character_tower_data", "user_chapter_data",
        "chapter_data", "tower_data", "skill_statue", "free_chest_data", "lucky_wheel_data", "piggy_bank_data",
    };

    public sealed class Unit
    {
        public string strID = "";
        public int level;
        public int numCard;
        public float health;
        public Vector3 position;
        public bool alive;
    }

    /// <summary>
    /// Mixes plain fields, a list of nested objects and dictionaries with int and string keys, so
    /// the timings cover each of these shapes.
    /// </summary>
    public sealed class BigRecord
    {
        public int UserGold;
        public string LastEnergyTime = "";
        public SerializableList<Unit> units = new();
        public SerializableDictionary<int, int> clears = new();
        public SerializableDictionary<string, string> countdowns = new();
    }

    public static void Run()
    {
        var record = Make();
        var json = FieldSerializer.ToJson(record);
        Console.WriteLine($"record: {json.Length / 1024.0:0.0} kB of JSON");
        Measure.Print("serialise 50 kB record", Measure.Run(() => FieldSerializer.ToJson(record), warmup: 200, calls: 300));
        // Parses the text without filling a BigRecord, for comparison with the FromJson figure
        // below.
        Measure.Print("  of which the JSON document", Measure.Run(() => Json.Parse(json), warmup: 200, calls: 300));
        Measure.Print("parse 50 kB record", Measure.Run(() => FieldSerializer.FromJson<BigRecord>(json), warmup: 200, calls: 300));
        // The text was made from this same record, so the call puts back values it already holds.
        Measure.Print("overwrite from 50 kB record", Measure.Run(() => FieldSerializer.Overwrite(json, record), warmup: 200, calls: 300));

        var folder = Path.Combine(Path.GetTempPath(), "quarnfell-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new Runtime();
            double bestSave = double.MaxValue, bestLoad = double.MaxValue, bestTotal = double.MaxValue;
            for (var round = 0; round < 10; round++)
            {
                var store = new FolderCloudStore(folder);
                var watch = Stopwatch.StartNew();
                foreach (var key in Keys) store.SetString(key, FieldSerializer.ToJson(record));
                var saved = watch.Elapsed.TotalMilliseconds;
                // A second instance does the reading, so the loads do not lean on anything the
                // writing instance holds in memory.
                var reader = new FolderCloudStore(folder);
                foreach (var key in Keys) FieldSerializer.FromJson<BigRecord>(reader.GetString(key));
                // The watch is not restarted, so this covers save and load; with saved at 12 ms
                // and total at 20 ms, the load took 8 ms.
                var total = watch.Elapsed.TotalMilliseconds;
                // The three minima may come from different rounds, so save plus load can be less
                // than the total. Rounds of 12 + 8 and 10 + 11 ms give 10, 8 and 20.
                bestSave = Math.Min(bestSave, saved);
                bestLoad = Math.Min(bestLoad, total - saved);
                bestTotal = Math.Min(bestTotal, total);
            }
            Console.WriteLine($"save twelve {json.Length / 1024} kB records atomically and load them back: {bestTotal:0.00} ms " +
                $"(save {bestSave:0.00} ms, load {bestLoad:0.00} ms; best of 10; target under 30 ms)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Builds the same content on each call, with 320 entries in each collection; that count sets
    /// the JSON size. Entry 31 gets level 1, numCard 217, health 38.75, alive false and a clears
    /// value of 1.
    /// </summary>
    internal static BigRecord Make()
    {
        var record = new BigRecord { UserGold = 123456, LastEnergyTime = "12/26/2026 10:00:00" };
        for (var i = 0; i < 320; i++)
        {
            record.units.Add(new Unit { strID = "Captain" + i, level = i % 30, numCard = i * 7, health = i * 1.25f, position = new Vector3(i, -i * 0.5f, 0.125f), alive = i % 2 == 0 });
            record.clears[i] = i % 5;
            record.countdowns["item_" + i] = "12/26/2026 10:00:00";
        }
        return record;
    }
}
