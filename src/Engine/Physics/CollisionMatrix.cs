using Newtonsoft.Json.Linq;

namespace Quarnfell.Engine;

/// <summary>
/// Which layers meet, and of those which push: a trigger reports only colliders whose layer meets its own (queries
/// use the same masks); two solids collide only when their layers push. Every pair meets and pushes until told
/// otherwise; a pair that meets without pushing only triggers (its solids pass through each other). Triggers never
/// push. Authored in <c>content/physics/layers.json</c> as
/// <code>{ "ignore": [ ["Input", "*"] ], "triggerOnly": [ ["Character", "Character"] ] }</code>
/// where each entry is a pair of layer names (see <see cref="Layers"/>); "*" stands for every layer.
/// </summary>
public sealed class CollisionMatrix
{
    public const string ContentPath = "physics/layers.json";

    private readonly int[] _rows = new int[Layers.Count];
    private readonly int[] _pushRows = new int[Layers.Count];

    public CollisionMatrix()
    {
        Array.Fill(_rows, -1);
        Array.Fill(_pushRows, -1);
    }

    /// <summary>Grows on every change, so that fixtures can refresh their filters.</summary>
    public int Version { get; private set; }

    public bool Meets(int layerA, int layerB) =>
        layerA is >= 0 and < Layers.Count && layerB is >= 0 and < Layers.Count && (_rows[layerA] & (1 << layerB)) != 0;

    /// <summary>The mask of the layers that meet <paramref name="layer"/>.</summary>
    public int MaskOf(int layer) => layer is >= 0 and < Layers.Count ? _rows[layer] : 0;

    /// <summary>True when solids of the two layers collide: they meet and the pair is not trigger-only.</summary>
    public bool Pushes(int layerA, int layerB) => Meets(layerA, layerB) && (_pushRows[layerA] & (1 << layerB)) != 0;

    /// <summary>The mask of the layers whose solids collide with solids of <paramref name="layer"/>.</summary>
    public int PushMaskOf(int layer) => layer is >= 0 and < Layers.Count ? _rows[layer] & _pushRows[layer] : 0;

    /// <summary>Whether the pair pushes when it meets; off makes it trigger-only.</summary>
    public void SetPushes(int layerA, int layerB, bool pushes)
    {
        if (layerA is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layerA), layerA, "A layer is a number from 0 to 31.");
        if (layerB is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layerB), layerB, "A layer is a number from 0 to 31.");
        if (pushes)
        {
            _pushRows[layerA] |= 1 << layerB;
            _pushRows[layerB] |= 1 << layerA;
        }
        else
        {
            _pushRows[layerA] &= ~(1 << layerB);
            _pushRows[layerB] &= ~(1 << layerA);
        }
        Version++;
    }

    public void SetMeets(int layerA, int layerB, bool meets)
    {
        if (layerA is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layerA), layerA, "A layer is a number from 0 to 31.");
        if (layerB is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layerB), layerB, "A layer is a number from 0 to 31.");
        if (meets)
        {
            _rows[layerA] |= 1 << layerB;
            _rows[layerB] |= 1 << layerA;
        }
        else
        {
            _rows[layerA] &= ~(1 << layerB);
            _rows[layerB] &= ~(1 << layerA);
        }
        Version++;
    }

    public void MeetAll()
    {
        Array.Fill(_rows, -1);
        Array.Fill(_pushRows, -1);
        Version++;
    }

    /// <summary>Reads the authored file and applies its ignored pairs. A missing or bad file logs and leaves every pair meeting.</summary>
    public static CollisionMatrix Load(string path)
    {
        var matrix = new CollisionMatrix();
        if (!File.Exists(path))
        {
            Log.Info($"Physics layers: no file at '{path}'; every layer meets every layer.");
            return matrix;
        }
        try
        {
            matrix.Apply(JObject.Parse(File.ReadAllText(path)), path);
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Physics layers: '{path}' could not be read ({e.Message}); every layer meets every layer.");
            matrix.MeetAll();
        }
        return matrix;
    }

    /// <summary>Applies an authored table (see the class summary); bad entries are logged and skipped.</summary>
    public void Apply(JObject table, string source)
    {
        ApplyPairs(table, "ignore", source, (a, b) => SetMeets(a, b, false));
        ApplyPairs(table, "triggerOnly", source, (a, b) => SetPushes(a, b, false));
    }

    private static void ApplyPairs(JObject table, string key, string source, Action<int, int> apply)
    {
        if (table[key] is not JArray pairs)
        {
            if (table[key] is not null) Log.Error($"Physics layers: '{source}' has an \"{key}\" that is not a list of pairs.");
            return;
        }
        foreach (var entry in pairs)
        {
            if (entry is not JArray { Count: 2 } pair || pair[0].Type != JTokenType.String || pair[1].Type != JTokenType.String)
            {
                Log.Error($"Physics layers: '{source}' has a {key} entry that is not a pair of layer names: {entry.ToString(Newtonsoft.Json.Formatting.None)}");
                continue;
            }
            var a = (string)pair[0]!;
            var b = (string)pair[1]!;
            if (!TryMask(a, out var maskA) || !TryMask(b, out var maskB))
            {
                Log.Error($"Physics layers: '{source}' names an unknown layer in {key} [\"{a}\", \"{b}\"].");
                continue;
            }
            for (var i = 0; i < Layers.Count; i++)
            {
                if ((maskA & (1 << i)) == 0) continue;
                for (var j = 0; j < Layers.Count; j++)
                    if ((maskB & (1 << j)) != 0) apply(i, j);
            }
        }
    }

    private static bool TryMask(string name, out int mask)
    {
        if (name == "*") { mask = -1; return true; }
        var layer = Layers.NameToLayer(name);
        mask = layer >= 0 ? 1 << layer : 0;
        return layer >= 0;
    }
}
