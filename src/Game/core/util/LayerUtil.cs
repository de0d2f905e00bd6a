namespace Brennix.Utilities;

/// <summary>Layer masks: a layer is 0 to 31, a mask a 32-bit set of layers.</summary>
public static class LayerUtil
{
    public static bool Contains(int layerMask, int layer) => layer is >= 0 and < 32 && (layerMask & (1 << layer)) != 0;

    public static void AddLayer(ref int layerMask, int layer)
    {
        if (layer is >= 0 and < 32) layerMask |= 1 << layer;
    }

    public static void MinusLayer(ref int layerMask, int layer)
    {
        if (layer is >= 0 and < 32) layerMask &= ~(1 << layer);
    }

    public static int LayerToMask(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;
}
