using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>
/// The clears of one chapter by difficulty (<see cref="ChapterDifficulty"/> as int). A difficulty present with 0
/// clears is unlocked but not yet cleared. The dictionary is made on first use.
/// </summary>
[Serializable]
public class ChapterClearData
{
    public SerializableDictionary<int, int>? DifficultyClear;

    private SerializableDictionary<int, int> Clears => DifficultyClear ??= new();

    /// <summary>Adds the difficulty with 0 clears: true when it was absent, false when it was already there.</summary>
    public bool UnlockDifficulty(ChapterDifficulty d)
    {
        return Clears.TryAdd((int)d, 0);
    }

    /// <summary>Counts one more clear of the difficulty (1 when it was absent).</summary>
    public void RegisterDifficultyClear(ChapterDifficulty d)
    {
        var clears = Clears;
        clears[(int)d] = clears.TryGetValue((int)d, out var n) ? n + 1 : 1;
    }

    public bool IsDifficultyUnlocked(ChapterDifficulty d) => DifficultyClear is { } clears && clears.ContainsKey((int)d);

    /// <summary>The clears of the difficulty; 0 when absent.</summary>
    public int GetDifficultyClearCount(ChapterDifficulty d) =>
        DifficultyClear is { } clears && clears.TryGetValue((int)d, out var n) ? n : 0;
}

/// <summary>
/// Chapter and tower progress ("user_chapter_data"): tutorial flags, the highest open chapter and tower, the lobby's
/// selection and the clear counts.
///
/// <see cref="SelectedChapter"/> and <see cref="SelectedTower"/> are copies of catalogue entries: their numbers, texts
/// and asset keys survive a restart, their references to loaded assets (the enemy list, reward chests, floor buffs)
/// read back as nothing, so the lobby selects the catalogue entry again before use.
/// </summary>
[Serializable]
public class ChapterUserData : BaseSaveData<ChapterUserData>, IRepairedAtLoad
{
    void IRepairedAtLoad.RepairAfterLoad(RecordRepair repair)
    {
        repair.AtLeastZero(TowerClear, nameof(TowerClear));
        if (ChapterClear is null) return;
        foreach (var (id, clears) in ChapterClear)
            if (clears is not null) repair.AtLeastZero(clears.DifficultyClear, $"ChapterClear[{id}].DifficultyClear");
    }

    public bool GamePlayTutorialFinished;
    public bool LobbyTutorialFinished;
    public int UnlockedChapterID = 1;
    public ChapterData? SelectedChapter;
    /// <summary>A <see cref="ChapterDifficulty"/> as int.</summary>
    public int SelectedChapterDifficulty;
    public TowerData? SelectedTower;
    public int UnlockedTowerID = 1;
    /// <summary>Chapter id to its clears; made on first use.</summary>
    public SerializableDictionary<int, ChapterClearData>? ChapterClear;
    /// <summary>Tower id to its clear count; made on first use.</summary>
    public SerializableDictionary<int, int>? TowerClear;

    public bool IsChapterUnlocked(int id) => id <= UnlockedChapterID;

    /// <summary>
    /// Every difficulty of an older chapter is open; of the newest unlocked chapter, Easy and the difficulties its clear
    /// record lists; of a later chapter, none.
    /// </summary>
    public bool IsChapterDifficultyUnlocked(int id, ChapterDifficulty d)
    {
        if (id > UnlockedChapterID) return false;
        if (id < UnlockedChapterID) return true;
        if (d == ChapterDifficulty.Easy) return true;
        return FindChapterClear(id) is { } clear && clear.IsDifficultyUnlocked(d);
    }

    /// <summary>Counts one more clear of the chapter's difficulty. Not saved here.</summary>
    public void RegisterChapterClear(int id, ChapterDifficulty d) => ChapterClearOf(id).RegisterDifficultyClear(d);

    /// <summary>The clears of the chapter's difficulty; 0 when the chapter has no record.</summary>
    public int GetChapterClearCount(int id, ChapterDifficulty d) => FindChapterClear(id)?.GetDifficultyClearCount(d) ?? 0;

    /// <summary>
    /// Opens the next chapter after a win of the newest unlocked chapter on Easy (the chapter run record's chapter, or
    /// the newest one when no run is recorded, as from a developer button), with the Medium and Hard difficulties of
    /// the chapter won, and counts one more Easy clear of it; saves when it does. After the catalogue's last chapter
    /// nothing further opens.
    /// </summary>
    public bool UnlockChapter()
    {
        var run = GameDataManager.ChapterPlayData;
        var recorded = run is { CurrentChapterID: not 0 };
        var a = recorded ? run!.CurrentChapterID : UnlockedChapterID;
        if (a < UnlockedChapterID || a > CatalogueCount(GameDataManager.ChapterDataInfo?.ChapterLst, "chapter")) return false;
        if (recorded && run!.CurrentChapterDifficulty != (int)ChapterDifficulty.Easy) return false;
        UnlockedChapterID = a + 1;
        var clear = ChapterClearOf(a);
        clear.UnlockDifficulty(ChapterDifficulty.Medium);
        clear.UnlockDifficulty(ChapterDifficulty.Hard);
        clear.RegisterDifficultyClear(ChapterDifficulty.Easy);
        GameDataManager.SaveUserChapterData();
        return true;
    }

    public bool IsTowerUnlocked(int id) => id <= UnlockedTowerID;

    /// <summary>Opens the next tower after a clear of the newest one (the tower run record's, or the newest when none is recorded); saves when it does.</summary>
    public bool UnlockTower()
    {
        var run = GameDataManager.TowerPlayData;
        var a = run is { CurrentChapterID: not 0 } ? run.CurrentChapterID : UnlockedTowerID;
        if (a < UnlockedTowerID || a > CatalogueCount(GameDataManager.TowerData?.TowerLst, "tower")) return false;
        UnlockedTowerID = a + 1;
        GameDataManager.SaveUserChapterData();
        return true;
    }

    /// <summary>Counts one more clear of the tower, then opens the next one when it was the newest.</summary>
    public bool RegisterTowerClear(int id)
    {
        var clears = TowerClear ??= new();
        clears[id] = clears.TryGetValue(id, out var n) ? n + 1 : 1;
        return UnlockTower();
    }

    /// <summary>The number of entries of a held catalogue list; 0, with a warning, when the catalogue is not held.</summary>
    private static int CatalogueCount<T>(List<T>? list, string what)
    {
        if (list is not null) return list.Count;
        Log.Warning($"user_chapter_data: no {what} catalogue is held; no further {what} unlocks");
        return 0;
    }

    /// <summary>The chapter's clear record as held; none when it has not been made.</summary>
    public ChapterClearData? FindChapterClear(int id) =>
        ChapterClear is { } clears && clears.TryGetValue(id, out var clear) ? clear : null;

    /// <summary>The chapter's clear record, made when missing.</summary>
    private ChapterClearData ChapterClearOf(int id)
    {
        var clears = ChapterClear ??= new();
        if (!clears.TryGetValue(id, out var clear) || clear is null)
        {
            clear = new ChapterClearData();
            clears[id] = clear;
        }
        return clear;
    }
}
