using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Abilities;

/// <summary>
/// A buff skill that keeps its buffs on whoever is among its targets: every process tick (0.2 s) it forgets the units
/// that died or left its targets (ending the buffs it gave them) and buffs each current target it has not buffed yet.
/// At its end (also when it is switched off or its unit falls) the buffs it gave that have no time of their own
/// (<see cref="BaseBuffAbility.BuffTime"/> ≤ 0) end.
/// </summary>
public class AuraSkillAbility : BuffSkillAbility
{
    [NonSerialized] public LinkedList<CharacterBase> oldTargetActiveList = new();
    [NonSerialized] public List<BaseBuffAbility> buffActiveList = new();
    [NonSerialized] private List<TargetSkillData>? _targets;
    [NonSerialized] private readonly List<CharacterBase> _candidates = new();
    [NonSerialized] private readonly List<TargetSkillData> _records = new();
    [NonSerialized] private readonly List<TargetSkillData> _current = new();

    public AuraSkillAbility()
    {
        _processType = ProcessType.UPDATE;
        _activeType = ActiveTypeEnum.NORMAL;
        Countdown = 0f;
    }

    /// <summary>An aura switched off, or on a unit that fell or is gone, takes its open buffs back.</summary>
    protected override void OnDisabled()
    {
        base.OnDisabled();
        EndAbility();
    }

    protected override void OnStartAbility()
    {
        oldTargetActiveList.Clear();
        buffActiveList.Clear();
        base.OnStartAbility();
    }

    public override void ActiveBuff()
    {
        _targets = AuraTargets();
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
        _targets = AuraTargets();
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

    /// <summary>
    /// The targets, as <see cref="BaseSkillAbility.GetSkillTargets"/> gives them; an aura over every unit of a side (or
    /// every one within reach) fills lists it keeps, as it asks five times a second.
    /// </summary>
    private List<TargetSkillData> AuraTargets()
    {
        var everyone = TargetNumber <= 0 && TargetType != AbilityTarget.SELF
                       && (BehaviorType == AbilityBehavior.AURA || (BehaviorType == AbilityBehavior.AOE && targetAOE != TargetAOE.HERO));
        if (!everyone) return GetSkillTargets();
        _current.Clear();
        var room = GamePlayQF.GetActiveRoom();
        var character = Character;
        if (!room.Exists() || !character.Exists()) return _current;
        var mask = TargetType == AbilityTarget.ENEMY
            ? (CharacterGame is { } unit && unit.Exists() ? unit.EnemiesLayer : 0)
            : LayerUtil.LayerToMask(character!.SceneObject.Layer);
        _candidates.Clear();
        if (mask == GamePlayQF.LayerCharacter)
        {
            var hero = GamePlayQF.Instance.Exists() ? GamePlayQF.Instance!.HeroCharacter : null;
            if (hero.Exists())
            {
                _candidates.Add(hero!);
                for (var i = 0; i < hero!.captainList.Count; i++) _candidates.Add(hero.captainList[i]);
                for (var i = 0; i < hero.troopList.Count; i++) _candidates.Add(hero.troopList[i]);
            }
        }
        else room!.GetEnemiesInRoom(_candidates);
        var origin = character!.Transform.Position;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var candidate = _candidates[i];
            if (!candidate.Exists() || !TargetCondition(candidate)) continue;
            if (BehaviorType == AbilityBehavior.AOE && !(Vector3.Distance(candidate.Transform.Position, origin) < SizeAOE)) continue;
            TargetSkillData record;
            if (_current.Count < _records.Count) record = _records[_current.Count];
            else
            {
                record = new TargetSkillData(candidate);
                _records.Add(record);
            }
            record.character = candidate;
            record.position = candidate.Transform.Position;
            _current.Add(record);
        }
        _candidates.Clear();
        return _current;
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
