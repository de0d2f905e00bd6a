using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>The kinds of shop item; the member names are also the id prefixes, spelled and cased exactly so.</summary>
public enum ShopType
{
    Chest = 0,
    GoldPack = 1,
    gempack = 2,
    offerpack = 3,
    energypack = 4,
}

public enum RewardType
{
    Chest = 0,
    Gold = 1,
    Gem = 2,
    CaptainCard = 3,
}

public enum CurrencyType
{
    Gold = 0,
    Gem = 1,
}

/// <summary>Base of every shop item. Items compare by id, ordinally. A record refers to one (an empty reference is null).</summary>
[AssetClass]
public class ShopDataSO
{
    /// <summary>The item id: a <see cref="ShopType"/> name followed by what makes it unique (Chest1).</summary>
    public string ID = string.Empty;
    public string Name = string.Empty;
    public AssetRef<Sprite> Avatar = new();
    /// <summary>Gems for chests, gold packs and energy packs; for a captain pack, in its currency.</summary>
    public int Price;
    /// <summary>The item can also be had by watching a rewarded advert.</summary>
    public bool AdWatchable;
    /// <summary>Seconds before the advert offer is available again after use.</summary>
    public int AdCoolDownInSec;
}

/// <summary>A chest: its skeleton and key picture, and what opening it gives.</summary>
public class ChestDataSO : ShopDataSO
{
    public AssetRef Spine = new();
    public AssetRef<Sprite> KeyImage = new();
    /// <summary>Authored; not played.</summary>
    public AssetRef<AudioClip> OpenSound = new();
    public int CaptainCardAmount;
    /// <summary>The cards are spread over at most this many captains.</summary>
    public int CardTypeAmount;
    /// <summary>Percent (0 to 100) of the cards aimed at captains of the newest unlocked chapter.</summary>
    public int LastestCaptainCardRate;
    public int GoldMin;
    public int GoldMax;
}

public class GoldPackDataSO : ShopDataSO
{
    public int GoldValue;
}

public class GemPackDataSO : ShopDataSO
{
    public int GemValue;
    /// <summary>The first purchase grants twice <see cref="GemValue"/>.</summary>
    public bool UseX2Value;
}

public class EnergyPackDataSO : ShopDataSO
{
    /// <summary>May raise energy above the refill cap.</summary>
    public int EnergyValue;
}

public class OfferPackDataSO : ShopDataSO
{
    /// <summary>Reward lines, granted in order.</summary>
    public SerializableList<ShopRewardItemData> RewardLst = new();
}

/// <summary>A captain card pack in a shop slot; made by the shop at run time from the saved offers, never authored.</summary>
public class CaptainPackDataSO : ShopDataSO
{
    public int ItemIndex;
    /// <summary>The captain's string id.</summary>
    public string CaptainID = string.Empty;
    public int CardAmount;
    public CurrencyType Currency;
}

/// <summary>One reward line of an offer pack.</summary>
[Serializable]
public class ShopRewardItemData
{
    public RewardType Type;
    public ChestDataSO? ChestReward;
    /// <summary>For card lines: how many captains the cards are spread over.</summary>
    public int CardTypeAmount;
    /// <summary>For card lines: percent aimed at captains of the newest unlocked chapter.</summary>
    public int LastestCaptainCardRate;
    /// <summary>The offer screen shows "min-max" instead of the amount.</summary>
    public bool RangeValue;
    public int MinAmount;
    public int MaxAmount;
    /// <summary>The amount granted.</summary>
    public int Amount;
}

/// <summary>
/// The shop catalogue: every authored item in the list of its kind. <see cref="GetShopItemById"/> finds an item by
/// the kind its id's prefix names; free chests are found only through the list of their prefix.
/// </summary>
public class ShopAssetMap : Brennix.Utilities.SingletonScriptableObject<ShopAssetMap>
{
    /// <summary>Seconds after which the captain pack offers may be drawn again.</summary>
    public int CaptainPackResetCoolDownInSec;
    public Sprite? GoldRewardSprite;
    public Sprite? GemRewardSprite;
    public Sprite? CaptainCardSprite;
    public List<ShopDataSO?> ChestMap = new();
    public List<ShopDataSO?> GoldPackMap = new();
    public List<ShopDataSO?> GemPackMap = new();
    /// <summary>Free chests offered on a timer.</summary>
    public List<ShopDataSO?> FreeChests = new();
    /// <summary>Seconds until an opened free chest is ready again.</summary>
    public int RefreshFreeChestTime = 86400;
    /// <summary>Offer packs; the lobby's offer buttons address them by position.</summary>
    public List<ShopDataSO?> SpecialPackMap = new();
    public List<ShopDataSO?> EnergyPackMap = new();

    private static readonly (string Name, ShopType Value)[] Prefixes = BuildPrefixes();

    /// <summary>
    /// The kind named by the id's leading letters, matched exactly and case-sensitively; null when they are empty or
    /// name no kind.
    /// </summary>
    public static ShopType? StringIdToType(string? id)
    {
        if (id is null) return null;
        var n = 0;
        while (n < id.Length && char.IsLetter(id[n])) n++;
        if (n == 0) return null;
        var letters = id.AsSpan(0, n);
        foreach (var (name, value) in Prefixes)
            if (letters.SequenceEqual(name)) return value;
        return null;
    }

    /// <summary>The list that holds items of <paramref name="type"/>.</summary>
    public List<ShopDataSO?> GetList(ShopType type) => type switch
    {
        ShopType.Chest => ChestMap,
        ShopType.GoldPack => GoldPackMap,
        ShopType.gempack => GemPackMap,
        ShopType.offerpack => SpecialPackMap,
        ShopType.energypack => EnergyPackMap,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a shop kind"),
    };

    /// <summary>The item with <paramref name="id"/> in the list its prefix selects, or null.</summary>
    public ShopDataSO? GetShopItemById(string? id)
    {
        var type = StringIdToType(id);
        return type is null ? null : GetAsset(GetList(type.Value), id);
    }

    /// <summary>The first item of <paramref name="list"/> whose id equals <paramref name="id"/> (ordinal), or null.</summary>
    public ShopDataSO? GetAsset(List<ShopDataSO?>? list, string? id)
    {
        if (list is null || id is null) return null;
        foreach (var item in list)
            if (item is not null && string.Equals(item.ID, id, StringComparison.Ordinal)) return item;
        return null;
    }

    private static (string, ShopType)[] BuildPrefixes()
    {
        var values = Enum.GetValues<ShopType>();
        var table = new (string, ShopType)[values.Length];
        for (var i = 0; i < values.Length; i++) table[i] = (values[i].ToString(), values[i]);
        return table;
    }
}
