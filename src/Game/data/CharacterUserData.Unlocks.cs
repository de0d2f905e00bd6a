using Quarnfell.GamePlay;

namespace Quarnfell.GameData;

/// <summary>The roster's unlock rules that read the character catalogue and chapter progress held by the store.</summary>
public partial class CharacterUserData
{
    /// <summary>
    /// The captain's entry. A captain with none that is unlocked (<see cref="CaptainIsUnlock"/>) gets a new one at
    /// level 1 with 0 cards; otherwise nothing.
    /// </summary>
    public CaptainUnlock? GetCaptainUnlockData(string id)
    {
        var entry = FindCaptainEntry(id);
        if (entry is not null || string.IsNullOrEmpty(id) || !CaptainIsUnlock(id)) return entry;
        entry = new CaptainUnlock(id, 1, 0);
        CaptainUnlockList.Add(entry);
        return entry;
    }

    /// <summary>
    /// True for a captain with an entry; otherwise true while no character catalogue is held, false while no progress
    /// record is held, and else whether the captain's catalogue chapter is open.
    /// </summary>
    public bool CaptainIsUnlock(string id)
    {
        if (FindCaptainEntry(id) is not null) return true;
        var catalogue = GameDataManager.CharacterAssetMap;
        if (catalogue is null) return true;
        if (GameDataManager.ChapterUserData is null) return false;
        return catalogue.GetCharacterDataByID(id) is { } asset && CheckUnlockByChapter(asset.Chapter);
    }

    /// <summary>By the id's type: captains <see cref="CaptainIsUnlock"/>, heroes <see cref="CharacterUserData.HeroIsUnlock"/>, every other type true.</summary>
    public bool CharacterIsUnlock(string id) => CharacterUtil.StringIdToType(id) switch
    {
        CharacterType.Captain => CaptainIsUnlock(id),
        CharacterType.Hero => HeroIsUnlock(id),
        _ => true,
    };

    /// <summary>True when a progress record is held and 0 ≤ <paramref name="chapter"/> ≤ its unlocked chapter.</summary>
    public static bool CheckUnlockByChapter(int chapter) =>
        GameDataManager.ChapterUserData is { } progress && chapter >= 0 && chapter <= progress.UnlockedChapterID;

    /// <summary>By the id's type: sets a hero's or a captain's level; other types nothing.</summary>
    public void AddCharacterUnlock(string id, int level)
    {
        switch (CharacterUtil.StringIdToType(id))
        {
            case CharacterType.Hero: AddHeroUnlock(id, level); break;
            case CharacterType.Captain: AddCaptainUnlock(id, level); break;
        }
    }

    /// <summary>By the id's type: selects a hero or deploys a captain; other types nothing.</summary>
    public void UseCharacter(string id)
    {
        switch (CharacterUtil.StringIdToType(id))
        {
            case CharacterType.Hero: UseHero(id); break;
            case CharacterType.Captain: UseCaptain(id); break;
        }
    }
}
