using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>An unlocked character and its level.</summary>
[Serializable]
public class CharacterUnlock
{
    public string strID = string.Empty;
    public int level;

    public CharacterUnlock() { }

    public CharacterUnlock(string id, int level)
    {
        strID = id ?? string.Empty;
        this.level = level;
    }
}

/// <summary>A captain's level and the cards held toward its next level.</summary>
[Serializable]
public class CaptainUnlock : CharacterUnlock
{
    public int numCard;

    public CaptainUnlock() { }

    public CaptainUnlock(string id, int level, int numCard) : base(id, level) => this.numCard = numCard;
}

/// <summary>
/// The lobby roster ("character_unlock_data"): the hero that leads, the captain and troop slots ("" marks an empty
/// slot), the unlocked heroes and the captains with their levels and cards. None of these operations saves.
///
/// The slot getters pad their list in place to 5 captain and 10 troop slots (a longer list is not cut), so a
/// roster whose slots were read is written with the padded lists.
/// </summary>
[Serializable]
public partial class CharacterUserData : BaseSaveData<CharacterUserData>, IRepairedAtLoad
{
    void IRepairedAtLoad.RepairAfterLoad(RecordRepair repair)
    {
        if (heroUnlockList is not null)
            foreach (var hero in heroUnlockList)
                if (hero is not null) repair.AtLeastZero(ref hero.level, $"heroUnlockList {hero.strID} level");
        if (captainUnlockList is not null)
            foreach (var captain in captainUnlockList)
            {
                if (captain is null) continue;
                repair.AtLeastZero(ref captain.level, $"captainUnlockList {captain.strID} level");
                repair.AtLeastZero(ref captain.numCard, $"captainUnlockList {captain.strID} numCard");
            }
    }

    /// <summary>Part of the format; nothing sets or reads it.</summary>
    public bool IsInBattle;
    public string usingHero = string.Empty;
    public string usingTowerHero = string.Empty;
    public SerializableList<string> useCaptainList = new();
    public SerializableList<string> useTroopList = new();
    public SerializableList<CharacterUnlock> heroUnlockList = new();
    public SerializableList<CaptainUnlock> captainUnlockList = new();

    public string UsingHero => usingHero;

    /// <summary>The captain slots, padded with "" to <see cref="GameConstant.MAX_GAME_CAPTAIN"/> entries.</summary>
    public SerializableList<string> UseCaptainList => Padded(ref useCaptainList, GameConstant.MAX_GAME_CAPTAIN);

    /// <summary>The troop slots, padded with "" to <see cref="GameConstant.PLAYER_DEFAULT_TROOP_SIZE"/> entries.</summary>
    public SerializableList<string> UseTroopList => Padded(ref useTroopList, GameConstant.PLAYER_DEFAULT_TROOP_SIZE);

    public SerializableList<CharacterUnlock> HeroUnlockList => heroUnlockList ??= new();

    public SerializableList<CaptainUnlock> CaptainUnlockList => captainUnlockList ??= new();

    private static SerializableList<string> Padded(ref SerializableList<string> slots, int size)
    {
        slots ??= new();
        for (var i = 0; i < slots.Count; i++) slots[i] ??= string.Empty;
        while (slots.Count < size) slots.Add(string.Empty);
        return slots;
    }

    /// <summary>The deployed captains' ids in slot order.</summary>
    public List<string> GetUseCaptainList() => NonEmpty(UseCaptainList);

    /// <summary>The troop ids in slot order (one id may fill several slots).</summary>
    public List<string> GetUseTroopList() => NonEmpty(UseTroopList);

    /// <summary>The hero, then the deployed captains, then the troops, in slot order: the units to preload and show.</summary>
    public List<string> GetUseCharacterList()
    {
        var ids = new List<string>();
        if (!string.IsNullOrEmpty(usingHero)) ids.Add(usingHero);
        AddNonEmpty(UseCaptainList, ids);
        AddNonEmpty(UseTroopList, ids);
        return ids;
    }

    private static List<string> NonEmpty(List<string> slots)
    {
        var ids = new List<string>();
        AddNonEmpty(slots, ids);
        return ids;
    }

    private static void AddNonEmpty(List<string> slots, List<string> into)
    {
        foreach (var id in slots)
            if (!string.IsNullOrEmpty(id)) into.Add(id);
    }

    public void UseHero(string id) => usingHero = id ?? string.Empty;

    /// <summary>Deploys a captain into the first empty slot; false when it already has a slot or no slot is empty.</summary>
    public bool UseCaptain(string id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        var slots = UseCaptainList;
        if (slots.Contains(id)) return false;
        var empty = slots.IndexOf(string.Empty);
        if (empty < 0) return false;
        slots[empty] = id;
        return true;
    }

    /// <summary>Empties the first captain slot holding the id; nothing when none does.</summary>
    public void RemoveCaptain(string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        var slots = UseCaptainList;
        var at = slots.IndexOf(id);
        if (at >= 0) slots[at] = string.Empty;
    }

    public bool IsUsingCaptain(string id) => !string.IsNullOrEmpty(id) && UseCaptainList.Contains(id);

    /// <summary>Puts the troop into the first empty slot: <see cref="ActionUserError.DONE"/>, or <see cref="ActionUserError.FULL_LIST"/> when none is empty.</summary>
    public ActionUserError AddTroop(string id)
    {
        if (string.IsNullOrEmpty(id))
        {
            Log.Warning("AddTroop: an empty troop id is not added.");
            return ActionUserError.UNKNOW;
        }
        var slots = UseTroopList;
        var empty = slots.IndexOf(string.Empty);
        if (empty < 0) return ActionUserError.FULL_LIST;
        slots[empty] = id;
        return ActionUserError.DONE;
    }

    /// <summary>Empties troop slot <paramref name="index"/> when it holds the id; false when it is outside the slots or holds another.</summary>
    public bool RemoveTroop(string id, int index)
    {
        var slots = UseTroopList;
        if (index < 0 || index >= slots.Count || string.IsNullOrEmpty(id) || slots[index] != id) return false;
        slots[index] = string.Empty;
        return true;
    }

    /// <summary>Replaces the troop slots by the first ids of <paramref name="ids"/>, at most ten (the getter pads the rest).</summary>
    public void AddAllTroops(IReadOnlyList<string> ids)
    {
        var slots = useTroopList ??= new();
        slots.Clear();
        if (ids is null) return;
        for (var i = 0; i < ids.Count && i < GameConstant.PLAYER_DEFAULT_TROOP_SIZE; i++) slots.Add(ids[i] ?? string.Empty);
    }

    public CharacterUnlock? GetHeroUnlockData(string id)
    {
        foreach (var entry in HeroUnlockList)
            if (entry is not null && entry.strID == id) return entry;
        return null;
    }

    public bool HeroIsUnlock(string id) => GetHeroUnlockData(id) is not null;

    /// <summary>Sets the hero's level, adding its entry when it has none.</summary>
    public void AddHeroUnlock(string id, int level)
    {
        var entry = GetHeroUnlockData(id);
        if (entry is null) HeroUnlockList.Add(new CharacterUnlock(id, level));
        else entry.level = level;
    }

    /// <summary>The captain's entry as held, without creating one.</summary>
    private CaptainUnlock? FindCaptainEntry(string id)
    {
        foreach (var entry in CaptainUnlockList)
            if (entry is not null && entry.strID == id) return entry;
        return null;
    }

    /// <summary>Sets the captain's level, adding (id, level, 0 cards) when it has no entry.</summary>
    public void AddCaptainUnlock(string id, int level)
    {
        var entry = FindCaptainEntry(id);
        if (entry is null) CaptainUnlockList.Add(new CaptainUnlock(id, level, 0));
        else entry.level = level;
    }

    public void AddCaptainCard(string id, int n) => AddCaptainCard(id, n, out _);

    /// <summary>
    /// Adds <paramref name="n"/> cards (negative takes them, down to 0; sums saturate, and <paramref name="clamped"/>
    /// says so), adding (id, level 1, the cards) when it has no entry; nothing for an empty id.
    /// </summary>
    public void AddCaptainCard(string id, int n, out bool clamped)
    {
        clamped = false;
        if (string.IsNullOrEmpty(id)) return;
        var entry = FindCaptainEntry(id);
        if (entry is null)
        {
            entry = new CaptainUnlock(id, 1, 0);
            CaptainUnlockList.Add(entry);
        }
        var before = entry.numCard;
        entry.numCard = UserEconomyData.ClampedSum(before, n, out clamped);
        if (clamped) Log.Warning($"{id} cards: adding {n} to {before} stops at {entry.numCard}");
    }
}
