using System.Collections;
using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.GameData;

/// <summary>The first-run roster routine: a new player's heroes are the free heroes of the catalogue.</summary>
public partial class CharacterUserData
{
    /// <summary>
    /// Run as a routine on the data store's persistent manager. At once: the first catalogue hero is selected. Then,
    /// frame by frame, each hero's stats are loaded and every free hero (gold price 0 or less) is unlocked at level 1;
    /// finally the first unlocked hero is selected and the roster saved. With no free hero the first catalogue hero
    /// is unlocked (an error is logged); with no hero at all the roster stays empty and is not saved.
    /// </summary>
    public IEnumerator InitFirstData()
    {
        var heroes = GameDataManager.CharacterAssetMap?.HeroMap;
        CharacterAsset? first = null;
        if (heroes is not null)
            foreach (var entry in heroes)
                if (entry is not null) { first = entry; break; }
        if (heroes is null || first is null)
        {
            Log.Error("First run: the character catalogue holds no hero; the roster stays empty.");
            yield break;
        }
        usingHero = CharacterUtil.ToStringId(CharacterType.Hero, first.ID);

        // The catalogue is shared read-only data; a copy keeps the walk safe should it be replaced meanwhile.
        foreach (var entry in heroes.ToArray())
        {
            if (entry is null) continue;
            var id = CharacterUtil.ToStringId(CharacterType.Hero, entry.ID);
            if (entry.Data is not { } data || string.IsNullOrEmpty(data.key))
            {
                Log.Warning($"First run: the hero {id} has no stats asset key; it is not unlocked.");
                continue;
            }
            var load = data.LoadAssetAsync();
            yield return load; // at least one frame a hero, loaded or not
            if (load.Result is HeroStats { GoldUnlock: <= 0 } && !HeroIsUnlock(id)) HeroUnlockList.Add(new CharacterUnlock(id, 1));
        }

        if (HeroUnlockList.Count == 0)
        {
            var id = CharacterUtil.ToStringId(CharacterType.Hero, first.ID);
            Log.Error($"First run: no hero of the catalogue is free (gold price 0 or less); {id} is unlocked instead.");
            HeroUnlockList.Add(new CharacterUnlock(id, 1));
        }
        usingHero = HeroUnlockList[0].strID;
        if (!ReferenceEquals(GameDataManager.State.CharacterUserData, this))
        {
            Log.Warning("First run: the roster was replaced while its heroes loaded; the new one is not saved over.");
            yield break;
        }
        GameDataManager.SaveCharacterUser();
    }
}
