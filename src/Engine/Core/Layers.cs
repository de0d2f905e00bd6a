namespace Quarnfell.Engine;

/// <summary>The 32 object layers and their names. Unnamed layers have an empty name.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    /// <summary>The squad's units.</summary>
    public const int Character = 8;
    /// <summary>Enemy units.</summary>
    public const int Enemy = 9;
    /// <summary>Walls, doors and obstacles that stop units and block sight.</summary>
    public const int Obstacles = 10;
    /// <summary>Shapes that only the pointer's tap ray looks for; they meet nothing in the world.</summary>
    public const int Input = 11;

    private static readonly string[] Names = CreateDefaultNames();

    private static string[] CreateDefaultNames()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[Default] = "Default";
        names[1] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[4] = "Water";
        names[UI] = "UI";
        names[Character] = "Character";
        names[Enemy] = "Enemy";
        names[Obstacles] = "Obstacles";
        names[Input] = "Input";
        return names;
    }

    public static void Define(int layer, string name)
    {
        if (layer < 0 || layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        Names[layer] = name ?? string.Empty;
    }

    /// <summary>The layer's index, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : string.Empty;

    /// <summary>A mask with the bits of every named layer; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static bool MaskContains(int mask, int layer) => layer is >= 0 and < Count && (mask & (1 << layer)) != 0;
}
