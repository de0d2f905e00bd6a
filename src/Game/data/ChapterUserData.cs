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
public class ChapterUserData : BaseSaveData<ChapterUserData>
{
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
}
