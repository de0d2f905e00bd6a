using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Abilities;

/// <summary>
/// A spell that also raises one enemy at its impact (after <see cref="SummonDelay"/>), picked by weight from
/// <see cref="SummonList"/>, at the spell's position + <see cref="SpawnPosition"/>, popping in through a copy of
/// <see cref="AnimBuff"/>. Nothing rises once the caster is gone or dead, or the room is already cleared.
/// </summary>
public class SummonSpell : NormalSpell
{
    public const string SummonCall = "ActiveSummon";

    public float SummonDelay;
    public Vector3 SpawnPosition;
    public SummonAnimBuff? AnimBuff;
    public List<SummonSkill.SummonData> SummonList = new();
    public BoundEvent? OnSummonEvent;
    [NonSerialized] protected float _totalSummonRate = -1f;
    [NonSerialized] private Action? _summon;

    /// <summary>The sum of the weights of the entries that have a unit, computed once.</summary>
    public float TotalRate
    {
        get
        {
            if (_totalSummonRate < 0f) _totalSummonRate = SummonSkill.SumRates(SummonList);
            return _totalSummonRate;
        }
    }

    public override void OnImpactSpell()
    {
        if (SummonList.Count == 0) return;
        if (SummonDelay > 0f) Invoke(SummonCall, _summon ??= ActiveSummon, SummonDelay);
        else ActiveSummon();
    }

    /// <summary>One weighted pick, summoned at the spell's position + <see cref="SpawnPosition"/>.</summary>
    public virtual void ActiveSummon()
    {
        var data = SummonSkill.Pick(SummonList, TotalRate);
        if (data is null) return;
        SummonUnit(data, Transform.Position + SpawnPosition);
        OnSummonEvent?.Invoke();
    }

    public virtual CharacterBase? SummonUnit(SummonSkill.SummonData data, Vector3 position)
    {
        var caster = Caster;
        // A late summon after the caster's death, or into a room already cleared, would leave a foe nobody fights for.
        if (!caster.Exists() || caster!.IsDead() || data.unit is not { } template || !template.Exists()) return null;
        var room = GamePlayQF.GetActiveRoom();
        if (!room.Exists() || room!.IsCompleted) return null;
        var unit = room.CreateEnemy(template, position);
        if (!unit.Exists()) return null;
        // Set up now: a unit left to set itself up next frame would switch itself on in the middle of its pop-in.
        unit!.InitAll();
        SummonSkill.ApplyAnimBuff(AnimBuff, caster, unit);
        return unit;
    }
}
