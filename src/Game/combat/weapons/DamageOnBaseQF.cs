using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// A damage area that also hands skill buffs on: after each damageable hit, every buff of <see cref="SkillBuffs"/> is
/// copied under the hit unit and applied to it, credited to the area owner's unit. Victims get no invincibility
/// from these areas.
/// </summary>
public class DamageOnBaseQF : DamageOnBase
{
    /// <summary>Buffs copied onto every unit hit; none when absent.</summary>
    [NonSerialized] public List<BaseBuffAbility>? SkillBuffs;

    public DamageOnBaseQF() => InvincibilityDuration = 0f;

    protected override void OnCollideWithDamageable(Health health)
    {
        base.OnCollideWithDamageable(health);
        var unit = health.GetComponent<CharacterBase>();
        if (unit.Exists()) ActiveBuffs(unit);
    }

    /// <summary>Copies each buff under <paramref name="unit"/> (local placement kept) and applies it; missing entries are skipped.</summary>
    public virtual void ActiveBuffs(CharacterBase unit)
    {
        var buffs = SkillBuffs;
        if (buffs is null || !unit.Exists()) return;
        var attacker = Owner?.GetComponent<CharacterBase>().Live();
        for (var i = 0; i < buffs.Count; i++)
        {
            var buff = buffs[i];
            if (!buff.Exists()) continue;
            var copy = Objects.Instantiate(buff.SceneObject, unit.Transform);
            var applied = copy.GetComponent<BaseBuffAbility>();
            if (applied.Exists()) ApplyBuff(applied, attacker, unit);
        }
    }

    // Until buffs carry their own apply step: credit, switch on and hand to the unit (which stacks and starts it).
    private static void ApplyBuff(BaseBuffAbility buff, CharacterBase? source, CharacterBase target)
    {
        buff.ResetAbility();
        buff.Source = source;
        buff.Target = target;
        buff.Enabled = true;
        buff.SceneObject.SetActive(true);
        target.AddBuffSkill(buff);
    }
}
