using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Abilities;

/// <summary>
/// A skill that raises units at its targets: one weighted pick from <see cref="SummonList"/> per target. A player-side
/// skill makes troops at the hero (nothing for other kinds of unit); an enemy's makes enemies of the active room at
/// the target's position. A new unit takes the caster's level and pops in through a copy of <see cref="AnimBuff"/>.
/// </summary>
public class SummonSkill : BaseSkillAbility
{
    /// <summary>One entry of a summon list: the unit and its weight.</summary>
    [Serializable]
    public class SummonData
    {
        public CharacterBase? unit;
        /// <summary>The weight of the entry (0 or more).</summary>
        public float summonRate = 1f;
        /// <summary>A level range (whole numbers) authored with the entry; nothing reads it.</summary>
        public Vector2 randomLevel = new(1f, 1f);
    }

    public SummonAnimBuff? AnimBuff;
    public List<SummonData> SummonList = new();
    [NonSerialized] protected float _totalSummonRate = -1f;

    public SummonSkill() => _activeType = ActiveTypeEnum.COUNTDOWN;

    /// <summary>The sum of the weights of the entries that have a unit, computed once.</summary>
    public float TotalRate
    {
        get
        {
            if (_totalSummonRate < 0f) _totalSummonRate = SumRates(SummonList);
            return _totalSummonRate;
        }
    }

    protected override void OnActiveAbility()
    {
        base.OnActiveAbility();
        if (SummonList.Count == 0) return;
        var targets = GetSkillTargets();
        for (var i = 0; i < targets.Count; i++)
        {
            var data = Pick(SummonList, TotalRate);
            if (data is not null) SummonUnit(data, targets[i].position);
        }
    }

    public virtual CharacterBase? SummonUnit(SummonData data, Vector3 position)
    {
        var caster = CharacterGame;
        if (!caster.Exists() || data.unit is not { } template || !template.Exists()) return null;
        CharacterBase? unit = null;
        var kit = caster!.Character;
        if (kit.Exists() && kit!.SceneObject.Layer == Layers.Character)
        {
            if (template is TroopCharacter troop && GamePlayQF.Instance is { } run && run.Exists()) unit = run.CreateTroopUnit(troop);
        }
        else
        {
            // An enemy's summon needs a living caster and a room still being fought.
            var room = GamePlayQF.GetActiveRoom();
            if (caster.IsDead() || !room.Exists() || room!.IsCompleted) return null;
            unit = room.CreateEnemy(template, position);
        }
        if (!unit.Exists()) return null;
        unit!.SetLevel(caster.Level);
        unit.InitAll();
        ApplyAnimBuff(AnimBuff, caster, unit);
        return unit;
    }

    /// <summary>The weights of the entries that have a unit.</summary>
    public static float SumRates(List<SummonData> list)
    {
        var total = 0f;
        for (var i = 0; i < list.Count; i++)
            if (list[i].unit.Exists()) total += list[i].summonRate;
        return total;
    }

    /// <summary>A pick with r drawn from [0, <paramref name="total"/>].</summary>
    public static SummonData? Pick(List<SummonData> list, float total) => Pick(list, total, Runtime.Current.Random.Range(0f, total));

    /// <summary>The first entry with a unit whose running sum of weights reaches <paramref name="r"/>; none for a list without units.</summary>
    public static SummonData? Pick(List<SummonData> list, float total, float r)
    {
        var sum = 0f;
        SummonData? last = null;
        for (var i = 0; i < list.Count; i++)
        {
            var data = list[i];
            if (!data.unit.Exists()) continue;
            sum += data.summonRate;
            if (r <= sum) return data;
            last = data;
        }
        // Rounding can leave r a hair above the sum of the same weights; the last entry takes it.
        return r <= total + 1e-4f ? last : null;
    }

    /// <summary>A copy of <paramref name="template"/> makes <paramref name="unit"/> pop in; credited to <paramref name="caster"/>.</summary>
    public static void ApplyAnimBuff(SummonAnimBuff? template, CharacterBase caster, CharacterBase unit)
    {
        if (!template.Exists()) return;
        var copy = Objects.Instantiate(template!.SceneObject).GetComponent<SummonAnimBuff>();
        if (copy.Exists()) copy!.ActiveToCharacter(caster, unit);
    }
}
