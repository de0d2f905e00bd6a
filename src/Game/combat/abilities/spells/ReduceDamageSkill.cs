using Quarnfell.Engine;

namespace Quarnfell.Abilities;

/// <summary>Takes <see cref="ReduceDamageRate"/> percent off the hit being taken by each of its targets (by default its own unit).</summary>
public class ReduceDamageSkill : BaseSkillAbility
{
    public float ReduceDamageRate = 25f;

    public ReduceDamageSkill()
    {
        _processType = ProcessType.NONE;
        _activeType = ActiveTypeEnum.NORMAL;
        BehaviorType = AbilityBehavior.PASSIVE;
    }

    public override void ActiveAbility()
    {
        base.ActiveAbility();
        var targets = GetSkillTargets();
        var keep = (100f - ReduceDamageRate) / 100f;
        for (var i = 0; i < targets.Count; i++)
        {
            var health = targets[i].character?.Health;
            if (health.Exists()) health!.LastDamage *= keep;
        }
    }
}
