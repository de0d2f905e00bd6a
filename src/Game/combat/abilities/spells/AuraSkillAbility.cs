using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Abilities;

/// <summary>
/// A buff skill that keeps its buffs on whoever is among its targets: every process tick (0.2 s) it forgets the units
/// that died or left its targets (ending the buffs it gave them) and buffs each current target it has not buffed yet.
/// At its end the buffs it gave that have no time of their own (<see cref="BaseBuffAbility.BuffTime"/> ≤ 0) end.
/// </summary>
public class AuraSkillAbility : BuffSkillAbility
{
    [NonSerialized] public LinkedList<CharacterBase> oldTargetActiveList = new();
    [NonSerialized] public List<BaseBuffAbility> buffActiveList = new();
    [NonSerialized] private List<TargetSkillData>? _targets;

    public AuraSkillAbility()
    {
        _processType = ProcessType.UPDATE;
        _activeType = ActiveTypeEnum.NORMAL;
        Countdown = 0f;
    }

    protected override void OnStartAbility()
    {
        oldTargetActiveList.Clear();
        buffActiveList.Clear();
        base.OnStartAbility();
    }

    public override void ActiveBuff()
    {
        _targets = GetSkillTargets();
        BuffNewcomers(_targets);
        if (_targets.Count == 0 && IsWeaponForm) AddBuffToWeapon(CharacterGame?.Weapon);
    }

    protected override void OnProcessAbility()
    {
        base.OnProcessAbility();
        CheckUpdateActiveTarget();
    }

    protected override void OnEndAbility()
    {
        base.OnEndAbility();
        for (var i = 0; i < buffActiveList.Count; i++)
        {
            var buff = buffActiveList[i];
            if (buff.Exists() && buff.IsActiveAndEnabled && buff.BuffTime <= 0f) buff.EndAbility();
        }
    }

    public override void AddBuffToTarget(CharacterBase? target)
    {
        if (!target.Exists())
        {
            Log.Error("Target is null!", this);
            return;
        }
        for (var i = 0; i < buffList.Count; i++)
        {
            if (!buffList[i].Exists()) continue;
            var applied = CreateBuffAbility(buffList[i], target!);
            if (applied.Exists()) buffActiveList.Add(applied!);
        }
        oldTargetActiveList.AddLast(target!);
    }

    public void CheckUpdateActiveTarget()
    {
        _targets = GetSkillTargets();
        ClearInvalidTargetList();
        BuffNewcomers(_targets);
    }

    /// <summary>Forgets the units that no longer exist, died or are no longer among the targets, ending the buffs they got from the aura.</summary>
    public void ClearInvalidTargetList()
    {
        var node = oldTargetActiveList.First;
        while (node is not null)
        {
            var next = node.Next;
            var unit = node.Value;
            if (!unit.Exists() || unit.IsDead() || !IsTarget(unit))
            {
                oldTargetActiveList.Remove(node);
                EndBuffsOn(unit);
            }
            node = next;
        }
    }

    private void BuffNewcomers(List<TargetSkillData> targets)
    {
        for (var i = 0; i < targets.Count; i++)
        {
            var unit = targets[i].character;
            if (unit.Exists() && !oldTargetActiveList.Contains(unit!)) AddBuffToTarget(unit);
        }
    }

    private bool IsTarget(CharacterBase unit)
    {
        var targets = _targets;
        if (targets is null) return true;
        for (var i = 0; i < targets.Count; i++)
            if (ReferenceEquals(targets[i].character, unit)) return true;
        return false;
    }

    private void EndBuffsOn(CharacterBase unit)
    {
        for (var i = buffActiveList.Count - 1; i >= 0; i--)
        {
            var buff = buffActiveList[i];
            if (!buff.Exists())
            {
                buffActiveList.RemoveAt(i);
                continue;
            }
            if (!ReferenceEquals(buff.Target, unit)) continue;
            buffActiveList.RemoveAt(i);
            if (buff.IsActive) buff.EndAbility();
        }
    }
}
