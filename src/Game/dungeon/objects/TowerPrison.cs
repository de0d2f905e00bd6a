/*
 * Stocks a tower run's cage with randomly drawn troops and handles its opening and emptying.
 * InitPrisonUnits picks ids from the unlocked chapters and starts one load routine per unit, so
 * the inherited UnitLst fills as loads finish, not necessarily before the method returns. Active
 * subscribes to the dialog's employ and release events, whose base handlers call RemoveUnit;
 * taking out the last unit deactivates the cage and ends its alert.
 */
using System.Collections;
using Brennix.Audio;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.Map;

/// <summary>A tower run's cage: no animation and no villager; its troops are loaded by id from the unlocked chapters.</summary>
public class TowerPrison : PrisonCage
{
    public override void Active()
    {
        IsActive = true;
        SoundBank.PlayPrisonBreak();
        Listen(true, false);
    }

    public override void DeActive()
    {
        IsActive = false;
        Unlisten();
    }

    public override void RemoveUnit(TroopCharacter unit)
    {
        if (!UnitLst.Remove(unit) || UnitLst.Count > 0) return;
        DeActive();
        TurnAlertOff();
    }

    public override void InitPrisonUnits()
    {
        var chapter = GamePlayQF.Instance is { } run && run.Exists() ? run.GameChapter : null;
        // The pool is only a gate here: an empty one leaves the cage unstocked, but no troop is
        // drawn from it.
        if (!chapter.Exists() || chapter!.PrisonPool.Count == 0) return;
        var candidates = new List<string>();
        // Without user data the limit is 0, so only chapter 0 entries qualify.
        var unlocked = GameDataManager.ChapterUserData?.UnlockedChapterID ?? 0;
        if (GameDataManager.CharacterAssetMap?.GetCharacterDataAll(CharacterType.Troop) is { } troops)
            foreach (var entry in troops)
                if (entry.Chapter >= 0 && entry.Chapter <= unlocked)
                    candidates.Add(CharacterUtil.ToStringId(CharacterType.Troop, entry.ID));
        if (candidates.Count == 0) return;
        var random = Runtime.Current.Random;
        IsVillagerRescued = false;
        VillagerRescueGoldReward = random.Range(chapter.PrisonRescueGoldMin, chapter.PrisonRescueGoldMax + 1);
        var types = new List<string>(Constant.PRISON_NUMBER_OF_TROOP_TYPE);
        while (types.Count < Constant.PRISON_NUMBER_OF_TROOP_TYPE && candidates.Count > 0)
        {
            var index = random.Range(0, candidates.Count);
            types.Add(candidates[index]);
            // Removing the drawn id keeps the types distinct; a lone candidate becomes the type of
            // all units.
            candidates.RemoveAt(index);
        }
        var count = random.Range(Constant.PRISON_MINIMUM_UNIT, Constant.PRISON_MAXIMUM_UNIT + 1);
        for (var i = 0; i < count; i++) StartRoutine(LoadTroopCharacterRoutine(types[random.Range(0, types.Count)]));
    }

    /// <summary>Loads one troop template by id and appends it when it is a troop; a failed load adds nothing.</summary>
    public IEnumerator LoadTroopCharacterRoutine(string troopId)
    {
        CharacterBase? loaded = null;
        yield return GameDataManager.LoadCharacterObjectAsync(troopId, (_, unit) => loaded = unit);
        // The pattern also rejects null, which loaded remains if the callback never runs.
        if (loaded is TroopCharacter troop && troop.Exists()) UnitLst.Add(troop);
    }
}
