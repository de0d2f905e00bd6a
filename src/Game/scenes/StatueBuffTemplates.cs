using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Scenes;

/// <summary>
/// The statue buffs' templates, one builder a catalogue entry ("StatueBuff1" … "StatueBuff7"): an object holding one
/// buff of the per-level value that lasts the whole run. A statue grant, and each saved level of a continued run,
/// makes one copy under the hero, which puts its buff on the hero when it starts.
/// </summary>
public static class StatueBuffTemplates
{
    public const string Prefix = "StatueBuff";

    public static void Register(TemplateLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        library.Register(Prefix + "1", () => Build("KeenEdge", o => o.AddComponent<AttackDamageBuff>(b => b.Change = 10f)));
        library.Register(Prefix + "2", () => Build("QuickHands", o => o.AddComponent<AttackSpeedBuff>(b => b.Change = 10f)));
        library.Register(Prefix + "3", () => Build("IronSkin", o => o.AddComponent<MaxHPBuff>(b => b.buffRate = 15f)));
        library.Register(Prefix + "4", () => Build("Vampire", o => o.AddComponent<LifeStealBuff>(b => b.StealRate = 10f)));
        library.Register(Prefix + "5", () => Build("GreedyTouch", o => o.AddComponent<GoldGainBuff>(b => b.buffRate = 25f)));
        library.Register(Prefix + "6", () => Build("SoulThirst", o => o.AddComponent<SoulGainBuff>(b => b.buffRate = 20f)));
        library.Register(Prefix + "7", () => Build("Rally", o => o.AddComponent<TroopSizeBuff>(b => b.BuffValue = 1)));
    }

    private static SceneObject Build(string name, Func<SceneObject, BaseBuffAbility> addBuff)
    {
        var obj = new SceneObject("StatueBuff" + name);
        var buff = addBuff(obj);
        buff.TimeType = TimeType.UNLIMITED;
        buff.Enabled = false;
        obj.AddComponent<StatueBuffStarter>();
        return obj;
    }
}

/// <summary>Puts the buff on its object onto the unit it was made under, once, when it starts.</summary>
public sealed class StatueBuffStarter : Component
{
    protected override void OnStarted()
    {
        var unit = GetComponentInParent<CharacterBase>(includeInactive: true);
        var buff = GetComponent<BaseBuffAbility>();
        if (!unit.Exists() || !buff.Exists())
        {
            Log.Warning("StatueBuffStarter: a statue buff made outside a unit does nothing.", this);
            return;
        }
        buff!.ActiveToCharacter(unit, unit!);
    }
}
