using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.Abilities;

/// <summary>A summon skill that keeps what it raised: unless <see cref="IsStackSummon"/>, each use first kills the pets of the last.</summary>
public class SummonPetSkill : SummonSkill
{
    [NonSerialized] public List<CharacterBase> PetSummonList = new();
    public bool IsStackSummon;

    public SummonPetSkill() => _activeType = ActiveTypeEnum.COUNTDOWN;

    protected override void OnActiveAbility()
    {
        if (!IsStackSummon) DestroyOldPets();
        base.OnActiveAbility();
    }

    public override CharacterBase? SummonUnit(SummonData data, Vector3 position)
    {
        var unit = base.SummonUnit(data, position);
        if (unit.Exists()) PetSummonList.Add(unit!);
        return unit;
    }

    /// <summary>Kills every pet still alive and in play; the list is emptied.</summary>
    public void DestroyOldPets()
    {
        if (PetSummonList.Count == 0) return;
        for (var i = 0; i < PetSummonList.Count; i++)
        {
            var pet = PetSummonList[i];
            if (!pet.Exists()) continue;
            var kit = pet.Character;
            if (kit.Exists() && kit!.IsActiveAndEnabled && kit.SceneObject.ActiveInHierarchy) pet.Health?.Kill();
        }
        PetSummonList.Clear();
    }
}
