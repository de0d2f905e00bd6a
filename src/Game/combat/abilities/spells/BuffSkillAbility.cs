using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Abilities;

/// <summary>
/// A skill that puts its buff templates (<see cref="buffList"/>, plus the buff components on its own object) on its
/// targets: on its own unit the templates themselves, on any other unit copies. Aimed POINT at an ENEMY by ATTACK (the
/// targeting that returns no target) it arms its unit's current weapon instead, whose hits hand the buffs on; the
/// skill's end takes them off again.
/// </summary>
public class BuffSkillAbility : BaseSkillAbility
{
    public List<BaseBuffAbility> buffList = new();

    /// <summary>POINT + ENEMY + ATTACK: the buffs ride on the weapon's hits.</summary>
    public bool IsWeaponForm => BehaviorType == AbilityBehavior.POINT && TargetType == AbilityTarget.ENEMY && TargetLogic == TargetLogic.ATTACK;

    public override void Initialization()
    {
        base.Initialization();
        var own = GetComponents<BaseBuffAbility>();
        for (var i = 0; i < own.Length; i++)
        {
            var buff = own[i];
            buff.Enabled = false;
            buff.SkillSource = this;
            if (!buffList.Contains(buff)) buffList.Add(buff);
        }
    }

    protected override void OnActiveAbility()
    {
        base.OnActiveAbility();
        ActiveBuff();
    }

    protected override void OnEndAbility()
    {
        base.OnEndAbility();
        if (IsWeaponForm) ClearBuffToWeapon(CharacterGame?.Weapon);
    }

    public virtual void ActiveBuff()
    {
        var targets = GetSkillTargets();
        if (targets.Count > 0)
        {
            for (var i = 0; i < targets.Count; i++) AddBuffToTarget(targets[i].character);
        }
        else if (IsWeaponForm) AddBuffToWeapon(CharacterGame?.Weapon);
    }

    public virtual void AddBuffToWeapon(WeaponQF? weapon)
    {
        if (!weapon.Exists()) return;
        for (var i = 0; i < buffList.Count; i++)
            if (buffList[i].Exists()) weapon!.AddSkillBuff(buffList[i]);
    }

    public virtual void ClearBuffToWeapon(WeaponQF? weapon)
    {
        if (!weapon.Exists()) return;
        for (var i = 0; i < buffList.Count; i++) weapon!.RemoveSkillBuff(buffList[i]);
    }

    public virtual void AddBuffToTarget(CharacterBase? target)
    {
        if (!target.Exists())
        {
            Log.Error("Target is null!", this);
            return;
        }
        for (var i = 0; i < buffList.Count; i++)
            if (buffList[i].Exists()) CreateBuffAbility(buffList[i], target!);
    }

    /// <summary>A live, enabled, living unit that the templates accept: all of them for POINT, at least one otherwise.</summary>
    public override bool TargetCondition(CharacterBase target)
    {
        if (!target.Exists() || !target.IsActiveAndEnabled || target.IsDead()) return false;
        if (BehaviorType == AbilityBehavior.POINT)
        {
            for (var i = 0; i < buffList.Count; i++)
                if (buffList[i].Exists() && !buffList[i].BuffCondition(target)) return false;
            return true;
        }
        for (var i = 0; i < buffList.Count; i++)
            if (buffList[i].Exists() && buffList[i].BuffCondition(target)) return true;
        return false;
    }

    /// <summary>
    /// Applies <paramref name="template"/> to <paramref name="target"/>: on the skill's own unit the template itself when it
    /// sits on the skill object under the unit (or one level deeper); on another unit a fresh buff of the template's class
    /// carrying its public settings when the template is on the skill's own object, else a clone of the template's object.
    /// </summary>
    public BaseBuffAbility? CreateBuffAbility(BaseBuffAbility template, CharacterBase target)
    {
        var own = CharacterGame;
        BaseBuffAbility? result = null;
        if (ReferenceEquals(target, own))
        {
            var parent = template.Transform.Parent;
            if (parent is not null && (ReferenceEquals(parent.Owner, own!.SceneObject)
                                       || ReferenceEquals(parent.Parent?.Owner, own.SceneObject)))
                result = template;
        }
        else if (ReferenceEquals(template.SceneObject, SceneObject))
        {
            result = Objects.Build(() =>
            {
                var made = (BaseBuffAbility)new SceneObject(template.GetType().Name).AddComponent(template.GetType());
                BuffSettings.Copy(template, made);
                made.Transform.SetParent(target.Transform, false);
                return made;
            });
        }
        if (!result.Exists())
        {
            var copy = Objects.Instantiate(template.SceneObject, target.Transform);
            result = copy.GetComponent(template.GetType()) as BaseBuffAbility;
            if (!result.Exists()) return null;
        }
        result!.ActiveToCharacter(own, target);
        return result;
    }
}

/// <summary>The public settings a fresh buff copy takes from its template; everything else keeps the class defaults.</summary>
public static class BuffSettings
{
    public static void Copy(BaseBuffAbility from, BaseBuffAbility to)
    {
        to.BuffTime = from.BuffTime;
        to.CheckNoStackType = from.CheckNoStackType;
        to.NameType = from.NameType;
        to.BuffAnimation = from.BuffAnimation;
        to.OnStartEvent = from.OnStartEvent;
        to.OnActiveEvent = from.OnActiveEvent;
        to.OnProcessEvent = from.OnProcessEvent;
        to.OnStopEvent = from.OnStopEvent;
        switch (from)
        {
            case AttackDamageBuff a when to is AttackDamageBuff b: b.Change = a.Change; break;
            case AttackSpeedBuff a when to is AttackSpeedBuff b: b.Change = a.Change; break;
            case DoubleShootBuff a when to is DoubleShootBuff b: b.NumberMulti = a.NumberMulti; break;
            case GoldGainBuff a when to is GoldGainBuff b: b.buffRate = a.buffRate; break;
            case SoulGainBuff a when to is SoulGainBuff b: b.buffRate = a.buffRate; break;
            case MaxHPBuff a when to is MaxHPBuff b: b.buffRate = a.buffRate; break;
            case KnockbackBuff a when to is KnockbackBuff b: b.KnockbackForce = a.KnockbackForce; break;
            case LifeStealBuff a when to is LifeStealBuff b: b.StealRate = a.StealRate; break;
            case RegenHPBuff a when to is RegenHPBuff b: b.isMultiplier = a.isMultiplier; b.RegenMultiplier = a.RegenMultiplier; break;
            case ResistanceDamageBuff a when to is ResistanceDamageBuff b: b.ResistanceMultiplier = a.ResistanceMultiplier; break;
            case SummonAnimBuff a when to is SummonAnimBuff b: b.ShowAtTime = a.ShowAtTime; b.ShowEffectTime = a.ShowEffectTime; break;
            case TroopSizeBuff a when to is TroopSizeBuff b: b.BuffValue = a.BuffValue; break;
        }
    }
}
