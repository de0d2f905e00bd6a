using Newtonsoft.Json.Linq;

namespace Quarnfell.Engine;

/// <summary>
/// Which layers meet: a solid pair of layers that meets collides, and a trigger reports only colliders whose layer
/// meets its own. Every pair meets until told otherwise. Authored in <c>content/physics/layers.json</c> as
/// <code>{ "ignore": [ ["Input", "*"] ] }</code>
/// where each entry is a pair of layer names (see <see cref="Layers"/>) that do not meet; "*" stands for every layer.
/// </summary>
public sealed class CollisionMatrix
{
    public const string ContentPath = "physics/layers.json";

    private readonly int[] _rows = new int[Layers.Count];

    public CollisionMatrix() => Array.Fill(_rows, -1);

    /// <summary>Grows on every change, so that fixtures can refresh their filters.</summary>
    public int Version { get; private set; }

    public bool Meets(int layerA, int layerB) =>
        layerA is >= 0 and < Layers.Count && layerB is >= 0 and < Layers.Count && (_rows[layerA] & (1 << layerB)) != 0;

    /// <summary>The mask of the layers that meet <paramref name="layer"/>.</summary>
    public int MaskOf(int layer) => layer is >= 0 and < Layers.Count ? _rows[layer] : 0;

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
        if (table["ignore"] is not JArray pairs)
        {
            if (table["ignore"] is not null) Log.Error($"Physics layers: '{source}' has an \"ignore\" that is not a list of pairs.");
            return;
        }
        foreach (var entry in pairs)
        {
            if (entry is not JArray { Count: 2 } pair || pair[0].Type != JTokenType.String || pair[1].Type != JTokenType.String)
            {
                Log.Error($"Physics layers: '{source}' has an ignore entry that is not a pair of layer names: {entry.ToString(Newtonsoft.Json.Formatting.None)}");
                continue;
            }
            var a = (string)pair[0]!;
            var b = (string)pair[1]!;
            if (!TryMask(a, out var maskA) || !TryMask(b, out var maskB))
            {
                Log.Error($"Physics layers: '{source}' ignores an unknown layer in [\"{a}\", \"{b}\"].");
                continue;
            }
            for (var i = 0; i < Layers.Count; i++)
            {
                if ((maskA & (1 << i)) == 0) continue;
                for (var j = 0; j < Layers.Count; j++)
                    if ((maskB & (1 << j)) != 0) SetMeets(i, j, false);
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
