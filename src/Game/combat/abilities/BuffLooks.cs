using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.Abilities;

/// <summary>The drawn looks a buff can carry.</summary>
public enum BuffLook
{
    /// <summary>Three yellow stars circling the head, looping.</summary>
    Stun,
    /// <summary>Green sparks rising once.</summary>
    Heal,
    /// <summary>A red-orange ring under the feet, looping.</summary>
    DamageRing,
    /// <summary>An amber ring under the feet, looping.</summary>
    SpeedRing,
}

/// <summary>
/// Puts a look on a buff (template or copy): a "Look" skeleton below the buff's object and a <see cref="ScaleSizeBuffAuto"/>
/// on it, so the buff's object is fitted to its unit's body when the buff is put on. The looks are drawn for a unit one
/// high with its feet at the origin (content/tools/make_buff_looks.py).
/// </summary>
public static class BuffLooks
{
    public const string StunPath = "skeletons/buff-stun.json";
    public const string HealPath = "skeletons/buff-heal.json";
    public const string RingPath = "skeletons/buff-ring.json";

    private sealed class Cache
    {
        public readonly Dictionary<string, SkeletonDataAsset> Assets = new(StringComparer.Ordinal);
    }

    /// <summary>The look a buff kind shows by default; none for the kinds drawn no other way.</summary>
    public static BuffLook? DefaultFor(BaseBuffAbility buff) => buff switch
    {
        StunBuff => BuffLook.Stun,
        RegenHPBuff => BuffLook.Heal,
        AttackDamageBuff => BuffLook.DamageRing,
        AttackSpeedBuff => BuffLook.SpeedRing,
        _ => null,
    };

    /// <summary>Adds the look to <paramref name="buff"/> and returns its skeleton.</summary>
    public static WorldSkeleton Add(BaseBuffAbility buff, BuffLook look)
    {
        var (path, animation, loop, layer) = look switch
        {
            BuffLook.Stun => (StunPath, "Stun", true, BattleLayers.Overlay),
            BuffLook.Heal => (HealPath, "Heal", false, BattleLayers.Overlay),
            BuffLook.DamageRing => (RingPath, "Damage", true, BattleLayers.Shadows),
            _ => (RingPath, "Speed", true, BattleLayers.Shadows),
        };
        if (!buff.GetComponent<ScaleSizeBuffAuto>().Exists()) buff.SceneObject.AddComponent<ScaleSizeBuffAuto>();
        var holder = new SceneObject("Look", buff.Transform);
        var skeleton = holder.AddComponent<WorldSkeleton>(s =>
        {
            s.SkeletonDataAsset = Asset(path);
            s.AnimationName = animation;
            s.Loop = loop;
            s.SortingLayer = layer;
            // Under the unit's own shadow when on the floor; above the health bars when over the head.
            s.OrderInLayer = layer == BattleLayers.Shadows ? -1 : 1;
        });
        buff.UseAnimation(skeleton);
        return skeleton;
    }

    private static SkeletonDataAsset Asset(string path)
    {
        var assets = Runtime.Current.Services.GetOrAdd(static () => new Cache()).Assets;
        if (!assets.TryGetValue(path, out var asset)) assets[path] = asset = SkeletonDataAsset.FromContent(path);
        return asset;
    }
}
