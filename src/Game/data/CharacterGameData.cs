using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.GameData;

/// <summary>
/// One unit of a saved squad. Its <see cref="id"/> and <see cref="type"/> come from the string id. A
/// <see cref="currentHP"/> of 0 or less means the unit starts at full health; <see cref="reviveAtTime"/> is the
/// wall-clock milliseconds since 1970 at which a fallen captain returns, −1 for none.
/// </summary>
[Serializable]
public class CharacterData
{
    public int id;
    public CharacterType type;
    public string strID = string.Empty;
    public int level = 1;
    public Vector3 position;
    public float currentHP = -1f;
    /// <summary>The unit's slot in the hero's squad.</summary>
    public int indexSquad;
    /// <summary>Captain tier.</summary>
    public int tier;
    public long reviveAtTime = -1;

    public CharacterData() { }

    /// <summary>A fresh record of the character named by <paramref name="strID"/>.</summary>
    public CharacterData(string strID) => SetLobbyData(strID);

    /// <summary>A record of the live <paramref name="unit"/>; <paramref name="hero"/> gives squad slots (the run's hero when not given).</summary>
    public CharacterData(CharacterBase unit, HeroCharacter? hero = null) => SetGameData(unit, hero);

    /// <summary>Sets the string id with the id and type it names; nothing else.</summary>
    public void SetLobbyData(string strID)
    {
        this.strID = strID ?? string.Empty;
        id = CharacterUtil.StringIdToID(this.strID);
        type = CharacterUtil.StringIdToType(this.strID);
    }

    /// <summary>
    /// Fills the record from a live unit. Kinds are tested in the order hero, pet, captain, troop, because captains
    /// and pets are troops too: a captain stores its slot, tier and revive time, a plain troop its slot, heroes and
    /// pets neither. Every kind stores the current health of its health component.
    /// </summary>
    public void SetGameData(CharacterBase unit, HeroCharacter? hero = null)
    {
        ArgumentNullException.ThrowIfNull(unit);
        SetLobbyData(unit.CharID);
        level = unit.PlayStats?.level ?? 1;
        position = unit.Position;
        switch (unit)
        {
            case HeroCharacter:
            case PetCharacter:
                break;
            case CaptainCharacter captain:
                indexSquad = SquadSlotOf(captain, hero);
                tier = captain.PlayStats?.tier ?? 0;
                reviveAtTime = captain.ReviveAtTime;
                break;
            case TroopCharacter troop:
                indexSquad = SquadSlotOf(troop, hero);
                break;
        }
        // A unit without a health component is saved as "full health".
        currentHP = unit.Health is { } health ? health.CurrentHealth : -1f;
    }

    /// <summary>How many members come before <paramref name="member"/> in the hero's slot map (the member count when it is absent).</summary>
    private static int SquadSlotOf(TroopCharacter member, HeroCharacter? hero)
    {
        if (!hero.Exists() && GamePlayQF.Instance is { } controller && controller.Exists()) hero = controller.HeroCharacter;
        if (!hero.Exists()) return 0;
        var index = 0;
        foreach (var slotted in hero.squadList.Keys)
        {
            if (ReferenceEquals(slotted, member)) return index;
            index++;
        }
        return index;
    }
}

/// <summary>
/// A saved squad ("character_data" for chapter runs, "character_tower_data" for tower runs): the hero's record
/// first, then the captains', then the troops'.
/// </summary>
[Serializable]
public class CharacterGameData : BaseSaveData<CharacterGameData>
{
    /// <summary>Part of the format; nothing sets or reads it.</summary>
    public bool IsInBattle;
    public SerializableList<CharacterData> gameCharacterDatas = new();

    public SerializableList<CharacterData> CharacterDatas => gameCharacterDatas ??= new();

    /// <summary>
    /// Replaces the units by fresh records of the roster's squad (the held roster when none is given): the hero, then
    /// each filled captain slot, then each filled troop slot, in slot order. An id the character catalogue no longer
    /// holds is skipped with a warning; the roster keeps it.
    /// </summary>
    public void InitFromUserData(CharacterUserData? roster = null)
    {
        roster ??= GameDataManager.CharacterUserData;
        var units = CharacterDatas;
        units.Clear();
        var catalogue = GameDataManager.CharacterAssetMap;
        foreach (var strID in roster.GetUseCharacterList())
        {
            if (catalogue is not null && catalogue.GetCharacterDataByID(strID) is null)
            {
                Log.Warning($"CharacterGameData: the roster's '{strID}' is not in the character catalogue; it is left out of the squad.");
                continue;
            }
            units.Add(new CharacterData(strID));
        }
    }

    /// <summary>
    /// Saves the live squad of <paramref name="hero"/>, or of the running controller's hero when none is given and the
    /// run is playing. False, with an error line, when there is no hero.
    /// </summary>
    public bool InitFromGamePlay(HeroCharacter? hero = null)
    {
        if (!hero.Exists() && GamePlayQF.Instance is { } controller && controller.Exists() && controller.IsPlaying)
            hero = controller.HeroCharacter;
        if (!hero.Exists())
        {
            Log.Error("Error save character datas because hero is null.");
            return false;
        }
        SaveCharacterData(hero, hero.GetListCaptain(), hero.GetListTroop());
        return true;
    }

    /// <summary>Replaces the units by records of the hero, then each captain, then each troop, in list order, leaving out pets.</summary>
    public void SaveCharacterData(HeroCharacter hero, IReadOnlyList<CaptainCharacter>? captains, IReadOnlyList<TroopCharacter>? troops)
    {
        ArgumentNullException.ThrowIfNull(hero);
        var units = CharacterDatas;
        units.Clear();
        units.Add(new CharacterData(hero, hero));
        if (captains is not null)
            foreach (var captain in captains) AddLive(units, captain, hero);
        if (troops is not null)
            foreach (var troop in troops) AddLive(units, troop, hero);
    }

    private static void AddLive(List<CharacterData> units, TroopCharacter? unit, HeroCharacter hero)
    {
        if (!unit.Exists() || unit is PetCharacter) return;
        if (string.IsNullOrEmpty(unit.CharID))
        {
            // Its record would name a hero with id 0 and bring back the wrong unit.
            Log.Warning($"CharacterGameData: the squad member '{unit.Name}' has no stats string id and is not saved.", unit);
            return;
        }
        var record = new CharacterData(unit, hero);
        if (record.type == CharacterType.Pet) return;
        units.Add(record);
    }

    /// <summary>The last record with the string id, or nothing.</summary>
    public CharacterData? GetCharacterByStrID(string strID)
    {
        var units = CharacterDatas;
        for (var i = units.Count - 1; i >= 0; i--)
            if (units[i] is { } unit && unit.strID == strID) return unit;
        return null;
    }

    public List<string> GetStringCaptain() => IdsOfType(CharacterType.Captain);

    public List<string> GetStringTroops() => IdsOfType(CharacterType.Troop);

    private List<string> IdsOfType(CharacterType type)
    {
        var ids = new List<string>();
        foreach (var unit in CharacterDatas)
            if (unit is not null && unit.type == type) ids.Add(unit.strID);
        return ids;
    }

    /// <summary>Kept for the format's callers; it does nothing.</summary>
    public bool AddCaptain(string id) => false;
}
