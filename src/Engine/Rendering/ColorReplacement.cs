using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>Hue, saturation and value, each 0 to 1 (hue 0 and 1 are both red).</summary>
public static class Hsv
{
    public static Vector3 FromColor(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var delta = max - min;
        var s = max <= 0f ? 0f : delta / max;
        if (delta <= 0f) return new Vector3(0f, s, max);
        float h;
        if (max == c.R) h = (c.G - c.B) / delta;
        else if (max == c.G) h = 2f + (c.B - c.R) / delta;
        else h = 4f + (c.R - c.G) / delta;
        h /= 6f;
        if (h < 0f) h += 1f;
        return new Vector3(h, s, max);
    }

    public static Color ToColor(Vector3 hsv, float alpha = 1f)
    {
        var h = hsv.X - MathF.Floor(hsv.X);
        var s = Math.Clamp(hsv.Y, 0f, 1f);
        var v = Math.Clamp(hsv.Z, 0f, 1f);
        var sector = h * 6f;
        var i = (int)MathF.Floor(sector) % 6;
        var f = sector - MathF.Floor(sector);
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p, alpha),
            1 => new Color(q, v, p, alpha),
            2 => new Color(p, v, t, alpha),
            3 => new Color(p, q, v, alpha),
            4 => new Color(t, p, v, alpha),
            _ => new Color(v, p, q, alpha),
        };
    }

    /// <summary>The distance between two hues around the circle (at most 0.5).</summary>
    public static float HueDistance(float a, float b)
    {
        var d = MathF.Abs(a - b) % 1f;
        return d > 0.5f ? 1f - d : d;
    }
}

/// <summary>
/// Up to <see cref="MaxSlots"/> colour swaps a material asks of whatever draws with it: a drawn colour whose hue,
/// saturation and value each lie within a slot's tolerance of the slot's colour is shifted by the slot's change
/// (so the slot's old colour itself becomes the new one); the first matching slot wins, alpha is kept.
///
/// A material switches slot k on with the keyword <c>HUE_COLOR_k</c> and gives its values as properties:
/// <c>_HSVTolerance k</c> (float), <c>_HSVColor k</c> (hue, saturation, value, 0) and <c>_HSVChange k</c>
/// (the change in hue, saturation and value, 1). A property block given with the material is read first.
/// </summary>
public sealed class ColorReplacement
{
    public const int MaxSlots = 5;

    public static readonly string[] Keywords = ["HUE_COLOR_0", "HUE_COLOR_1", "HUE_COLOR_2", "HUE_COLOR_3", "HUE_COLOR_4"];
    public static readonly string[] ToleranceProperties = ["_HSVTolerance0", "_HSVTolerance1", "_HSVTolerance2", "_HSVTolerance3", "_HSVTolerance4"];
    public static readonly string[] ColorProperties = ["_HSVColor0", "_HSVColor1", "_HSVColor2", "_HSVColor3", "_HSVColor4"];
    public static readonly string[] ChangeProperties = ["_HSVChange0", "_HSVChange1", "_HSVChange2", "_HSVChange3", "_HSVChange4"];

    private readonly Vector3[] _colors = new Vector3[MaxSlots];
    private readonly Vector3[] _changes = new Vector3[MaxSlots];
    private readonly float[] _tolerances = new float[MaxSlots];

    /// <summary>Slots in use, packed from 0.</summary>
    public int Count { get; private set; }

    /// <summary>Counts every rebuild, so a backend can tell when to upload the slots again.</summary>
    public int Version { get; private set; }

    public Vector3 SlotColor(int i) => _colors[i];

    public Vector3 SlotChange(int i) => _changes[i];

    public float SlotTolerance(int i) => _tolerances[i];

    public void Clear()
    {
        Count = 0;
        Version++;
    }

    /// <summary>Adds a swap of <paramref name="from"/> (and colours within <paramref name="tolerance"/> of it) to <paramref name="to"/>; false when all slots are taken.</summary>
    public bool Add(Color from, Color to, float tolerance)
    {
        if (Count == MaxSlots) return false;
        var o = Hsv.FromColor(from);
        var n = Hsv.FromColor(to);
        AddSlot(o, n - o, tolerance);
        return true;
    }

    private void AddSlot(Vector3 hsv, Vector3 change, float tolerance)
    {
        _colors[Count] = hsv;
        _changes[Count] = change;
        _tolerances[Count] = tolerance;
        Count++;
        Version++;
    }

    /// <summary>Fills the slots from a material's keywords and properties (the block first); true when any slot is on.</summary>
    public bool ReadFrom(Material material, MaterialProperties? block)
    {
        Count = 0;
        Version++;
        for (var k = 0; k < MaxSlots; k++)
        {
            if (!material.IsKeywordEnabled(Keywords[k])) continue;
            var tolerance = Read(material, block, ToleranceProperties[k]);
            if (tolerance <= 0f) continue;
            var color = ReadVector(material, block, ColorProperties[k]);
            var change = ReadVector(material, block, ChangeProperties[k]);
            AddSlot(new Vector3(color.X, color.Y, color.Z), new Vector3(change.X, change.Y, change.Z), tolerance);
        }
        return Count > 0;
    }

    private static float Read(Material material, MaterialProperties? block, string name) =>
        block is not null && block.TryGetFloat(name, out var v) ? v : material.GetFloat(name);

    private static Vector4 ReadVector(Material material, MaterialProperties? block, string name)
    {
        if (block is not null && block.TryGetVector(name, out var v)) return v;
        if (block is not null && block.TryGetColor(name, out var c)) return new Vector4(c.R, c.G, c.B, c.A);
        if (material.TryGetVector(name, out v)) return v;
        return material.TryGetColor(name, out c) ? new Vector4(c.R, c.G, c.B, c.A) : Vector4.Zero;
    }

    /// <summary>The colour as drawn: shifted by the first slot it falls within, else unchanged.</summary>
    public Color Apply(Color color)
    {
        if (Count == 0) return color;
        var hsv = Hsv.FromColor(color);
        for (var k = 0; k < Count; k++)
        {
            var target = _colors[k];
            var tolerance = _tolerances[k];
            if (Hsv.HueDistance(hsv.X, target.X) > tolerance) continue;
            if (MathF.Abs(hsv.Y - target.Y) > tolerance || MathF.Abs(hsv.Z - target.Z) > tolerance) continue;
            return Hsv.ToColor(hsv + _changes[k], color.A);
        }
        return color;
    }
}

/// <summary>
/// Keeps a renderer's <see cref="ColorReplacement"/> in step with its material and property block, rebuilding it only
/// when one of them changed, so a steady frame reads no property.
/// </summary>
public sealed class ColorReplacementCache
{
    private readonly ColorReplacement _replacement = new();
    private Material? _material;
    private MaterialProperties? _block;
    private int _materialVersion = -1;
    private int _blockVersion = -1;
    private bool _any;

    /// <summary>The swaps <paramref name="material"/> (and <paramref name="block"/>) ask for, or null when none.</summary>
    public ColorReplacement? Resolve(Material? material, MaterialProperties? block)
    {
        if (material is null) return null;
        var blockVersion = block?.Version ?? 0;
        if (!ReferenceEquals(material, _material) || !ReferenceEquals(block, _block) || material.Version != _materialVersion || blockVersion != _blockVersion)
        {
            _material = material;
            _block = block;
            _materialVersion = material.Version;
            _blockVersion = blockVersion;
            _any = _replacement.ReadFrom(material, block);
        }
        return _any ? _replacement : null;
    }
}
