using Quarnfell.Abilities;
using Quarnfell.Engine;

namespace Quarnfell.Scenes;

/// <summary>
/// The statue buffs' templates, one builder a catalogue entry ("StatueBuff1" … "StatueBuff7"): a passive buff skill
/// with one buff of the per-level value that lasts the whole run. A statue grant, and each saved level of a continued
/// run, makes one copy under the hero, whose skill puts its buff on the hero as it starts.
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
        // A passive skill with no condition and no animation: it starts at once and puts its buff on its own unit.
        obj.AddComponent<BuffSkillAbility>(skill =>
        {
            skill.BehaviorType = AbilityBehavior.PASSIVE;
            skill._activeType = ActiveTypeEnum.NORMAL;
            skill.TargetType = AbilityTarget.SELF;
            skill.IsAnimation = false;
        });
        var buff = addBuff(obj);
        buff.TimeType = TimeType.UNLIMITED;
        return obj;
    }
}
