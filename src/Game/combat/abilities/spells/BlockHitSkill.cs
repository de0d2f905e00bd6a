using Quarnfell.Engine;

namespace Quarnfell.Abilities;

/// <summary>
/// A guard: started from inside a hit (a manual <see cref="HitsCondition"/>), it cancels that hit on each of its targets
/// (by default its own unit) and, as a COUNTDOWN skill, stays started for <see cref="BaseSkillAbility.Countdown"/>
/// seconds, during which further hits start nothing; so one hit is blocked per countdown. Its effect object shows while
/// it recharges.
/// </summary>
public class BlockHitSkill : BaseSkillAbility
{
    public BlockHitSkill()
    {
        _processType = ProcessType.NONE;
        _activeType = ActiveTypeEnum.COUNTDOWN;
    }

    public override void ActiveAbility()
    {
        base.ActiveAbility();
        var targets = GetSkillTargets();
        for (var i = 0; i < targets.Count; i++)
        {
            var health = targets[i].character?.Health;
            if (health.Exists()) health!.LastDamage = 0f;
        }
        Log.Info("BlockDamage", this);
    }
}
