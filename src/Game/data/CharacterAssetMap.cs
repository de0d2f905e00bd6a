using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.GameData;

/// <summary>One character of the catalogue: its number within its type, its chapter and where its stats are.</summary>
[Serializable]
public class CharacterAsset
{
    /// <summary>Catalogue number, unique within the list of its type; the number of the string id.</summary>
    public int ID;
    /// <summary>The chapter the character belongs to; −1 means none.</summary>
    public int Chapter = -1;
    public AssetRef<CharacterStats> Data = new();

    public CharacterAsset() { }

    public CharacterAsset(int id, AssetRef<CharacterStats>? data)
    {
        ID = id;
        Data = data ?? new AssetRef<CharacterStats>();
        Chapter = -1;
    }
}

/// <summary>
/// Every character the game can show, one list a type, in authored order. Shared read-only data: the lists handed
/// out are the catalogue's own. Look-ups walk a list from its start; the first match wins.
/// </summary>
public class CharacterAssetMap : Brennix.Utilities.SingletonScriptableObject<CharacterAssetMap>
{
    /// <summary>Shown for a character whose avatar is not available.</summary>
    public Sprite? DefaultAvatar;
    /// <summary>The icon of captain tier t is element t − 1.</summary>
    public List<Sprite?> TierIcons = new();
    public List<CharacterAsset> HeroMap = new();
    public List<CharacterAsset> CaptainMap = new();
    public List<CharacterAsset> TroopMap = new();
    public List<CharacterAsset> PetMap = new();
    public List<CharacterAsset> BossMap = new();
    public List<CharacterAsset> EnemyMap = new();

    /// <summary>The list of <paramref name="type"/>; null for a value outside the six types.</summary>
    public List<CharacterAsset>? GetCharacterDataAll(CharacterType type) => type switch
    {
        CharacterType.Hero => HeroMap,
        CharacterType.Captain => CaptainMap,
        CharacterType.Troop => TroopMap,
        CharacterType.Pet => PetMap,
        CharacterType.Enemy => EnemyMap,
        CharacterType.Boss => BossMap,
        _ => null,
    };

    public CharacterAsset? GetAsset(List<CharacterAsset>? list, int id)
    {
        if (list is null) return null;
        foreach (var entry in list)
            if (entry is not null && entry.ID == id) return entry;
        return null;
    }

    public CharacterAsset? GetAssetChar(int id, CharacterType type) => GetAsset(GetCharacterDataAll(type), id);

    public CharacterAsset? GetCharacterDataByID(string? strID) =>
        GetAssetChar(CharacterUtil.StringIdToID(strID), CharacterUtil.StringIdToType(strID));

    /// <summary>The stats reference of the entry named by a string id; null when there is no such entry or it has no reference.</summary>
    public AssetRef<CharacterStats>? GetCharacterAssetByID(string? strID) => StatsOf(GetCharacterDataByID(strID));

    public AssetRef<CharacterStats>? GetCharacterAssetByID(int id, CharacterType type) => StatsOf(GetAssetChar(id, type));

    private static AssetRef<CharacterStats>? StatsOf(CharacterAsset? entry) =>
        entry?.Data is { } data && !string.IsNullOrEmpty(data.key) ? data : null;

    /// <summary>
    /// A new list of the type's entries whose chapter is <paramref name="chapterID"/>, and with
    /// <paramref name="includePrevious"/> also those of earlier chapters (chapter −1 included), in list order.
    /// </summary>
    public List<CharacterAsset>? GetAssetCharByChapterID(int chapterID, CharacterType type, bool includePrevious)
    {
        var list = GetCharacterDataAll(type);
        if (list is null) return null;
        var result = new List<CharacterAsset>();
        foreach (var entry in list)
        {
            if (entry is null) continue;
            if (entry.Chapter == chapterID || includePrevious && entry.Chapter <= chapterID) result.Add(entry);
        }
        return result;
    }

    /// <summary>The icon of captain tier <paramref name="tier"/> (1 to the number of icons), else null.</summary>
    public Sprite? GetTierIcon(int tier) => tier >= 1 && tier <= TierIcons.Count ? TierIcons[tier - 1] : null;

    public static string GetCaptainIDPrefix() => CharacterType.Captain.ToString();

    public void AddNextIDHero() => AddNextIDtoDics(HeroMap);

    public void AddNextIDCaptain() => AddNextIDtoDics(CaptainMap);

    public void AddNextIDTroop() => AddNextIDtoDics(TroopMap);

    public void AddNextIDPet() => AddNextIDtoDics(PetMap);

    public void AddNextIDBoss() => AddNextIDtoDics(BossMap);

    public void AddNextIDEnemy() => AddNextIDtoDics(EnemyMap);

    /// <summary>Content tools: appends an entry numbered one above the highest number in the list (1 for an empty list).</summary>
    public static void AddNextIDtoDics(List<CharacterAsset> list)
    {
        int? highest = null;
        foreach (var entry in list)
            if (entry is not null && (highest is null || entry.ID > highest)) highest = entry.ID;
        list.Add(new CharacterAsset((highest ?? 0) + 1, null));
    }
}
