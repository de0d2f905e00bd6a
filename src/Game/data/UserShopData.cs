namespace Quarnfell.GameData;

/// <summary>An owned shop item by id, such as a chest, and how many are held.</summary>
[Serializable]
public class UserShopDataItem
{
    public string ID = string.Empty;
    public int amount;

    public UserShopDataItem() { }

    public UserShopDataItem(string id, int amount)
    {
        ID = id ?? string.Empty;
        this.amount = amount;
    }
}

/// <summary>A captain card pack on offer: <see cref="UserShopDataItem.ID"/> is the captain's string id, the amount its cards.</summary>
[Serializable]
public class UserCaptainPackDataItem : UserShopDataItem
{
    public bool Purchased;
    /// <summary>The name of the currency the pack is paid in: "Gold" or "Gem".</summary>
    public string CurrencyType = "Gold";

    public UserCaptainPackDataItem() { }

    public UserCaptainPackDataItem(string captainId, int cards, GameData.CurrencyType currency) : base(captainId, cards)
    {
        CurrencyType = currency.ToString();
    }

    /// <summary>The currency the text names; an unknown text reads as gold.</summary>
    public GameData.CurrencyType Currency
    {
        get => Enum.TryParse<GameData.CurrencyType>(CurrencyType, ignoreCase: false, out var c) && Enum.IsDefined(c) ? c : GameData.CurrencyType.Gold;
        set => CurrencyType = value.ToString();
    }
}

/// <summary>Shop state: captain pack offers, owned chests, advert countdowns, first purchases and the daily reward ("shop_data").</summary>
[Serializable]
public class UserShopData : BaseSaveData<UserShopData>
{
    /// <summary>Invariant time text at which the captain pack offers renew on their own; empty before the first draw.</summary>
    public string NextPackRefreshTime = string.Empty;
    /// <summary>Pack renewals taken by advert since the last timed renewal.</summary>
    public int PackRefreshByAdCount;
    public SerializableList<UserCaptainPackDataItem> CaptainPackLst = new();
    public SerializableList<UserShopDataItem> ChestLst = new();
    /// <summary>Shop item id to the invariant time text from which its advert reward may be taken again.</summary>
    public SerializableDictionary<string, string> AdsCountdownLst = new();
    /// <summary>Shop item id to false once its first purchase happened; an absent id still has its first purchase ahead.</summary>
    public SerializableDictionary<string, bool> FirstTimeBuyLst = new();
    /// <summary>Position of the next daily reward in the daily reward list.</summary>
    public int DailyRewardIndex;
    /// <summary>Device time text: the local midnight after the last daily claim; empty means a reward may be claimed.</summary>
    public string NextRewardTime = string.Empty;
}
