using Quarnfell.Engine;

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
public class UserShopData : BaseSaveData<UserShopData>, IRepairedAtLoad
{
    void IRepairedAtLoad.RepairAfterLoad(RecordRepair repair)
    {
        repair.AtLeastZero(ref PackRefreshByAdCount, nameof(PackRefreshByAdCount));
        repair.AtLeastZero(ref DailyRewardIndex, nameof(DailyRewardIndex));
        if (CaptainPackLst is not null)
            foreach (var pack in CaptainPackLst)
                if (pack is not null) repair.AtLeastZero(ref pack.amount, $"CaptainPackLst {pack.ID} amount");
        if (ChestLst is not null)
            foreach (var chest in ChestLst)
                if (chest is not null) repair.AtLeastZero(ref chest.amount, $"ChestLst {chest.ID} amount");
    }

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

    private string? _warnedRewardTime;

    /// <summary>The owned-chest entry of the id, or null.</summary>
    public UserShopDataItem? GetChestItemByID(string? id)
    {
        foreach (var item in ChestLst)
            if (item is not null && string.Equals(item.ID, id, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>Adds <paramref name="amount"/> (negative takes away) to the id's entry, appending one when there is none.</summary>
    public void AddChest(string id, int amount)
    {
        if (string.IsNullOrEmpty(id))
        {
            Log.Error("AddChest: a chest without an id is not recorded.");
            return;
        }
        var item = GetChestItemByID(id);
        if (item is null) ChestLst.Add(new UserShopDataItem(id, amount));
        else item.amount += amount;
    }

    /// <summary>True while the item's first purchase is still ahead.</summary>
    public bool GetFirstTimeBuy(string id) => string.IsNullOrEmpty(id) || !FirstTimeBuyLst.TryGetValue(id, out var first) || first;

    /// <summary>Records that the item's first purchase happened.</summary>
    public void SetFirstTimeBuy(string id)
    {
        if (!string.IsNullOrEmpty(id)) FirstTimeBuyLst[id] = false;
    }

    /// <summary>The invariant time text from which the item's advert reward may be taken again; "" when none.</summary>
    public string GetAdsCountDownTimeById(string id) =>
        !string.IsNullOrEmpty(id) && AdsCountdownLst.TryGetValue(id, out var text) ? text ?? string.Empty : string.Empty;

    public void SetAdsCountDownTimeById(string id, string text)
    {
        if (!string.IsNullOrEmpty(id)) AdsCountdownLst[id] = text ?? string.Empty;
    }

    /// <summary>
    /// Replaces the offers by <paramref name="packs"/>, in order. A timed renewal (<paramref name="resetCounter"/>)
    /// clears the advert count and moves the renewal time by the catalogue's cool-down; an advert renewal counts one.
    /// </summary>
    public void OnCaptainPackRefresh(bool resetCounter, IEnumerable<UserCaptainPackDataItem?>? packs)
    {
        if (resetCounter)
        {
            PackRefreshByAdCount = 0;
            var seconds = PackRefreshSeconds;
            NextPackRefreshTime = RecordTime.ToInvariantText(RecordTime.Now.AddSeconds(seconds));
        }
        else
        {
            PackRefreshByAdCount += 1;
        }
        CaptainPackLst.Clear();
        if (packs is null) return;
        foreach (var pack in packs)
            if (pack is not null) CaptainPackLst.Add(pack);
    }

    /// <summary>
    /// The catalogue's pack refresh period. One of 0 or less would find each new refresh time already reached and draw
    /// new packs without end: it is read as 1 s, with a configuration error.
    /// </summary>
    public static int PackRefreshSeconds
    {
        get
        {
            var seconds = GameDataManager.ShopInfo?.CaptainPackResetCoolDownInSec ?? 0;
            if (seconds > 0) return seconds;
            Log.Error($"Configuration error: CaptainPackResetCoolDownInSec is {seconds}; it is read as 1 s.");
            return 1;
        }
    }

    /// <summary>Marks the offer at <paramref name="index"/> bought; an index outside the list is ignored.</summary>
    public void OnCaptainPurchased(int index)
    {
        if (index >= 0 && index < CaptainPackLst.Count && CaptainPackLst[index] is { } pack) pack.Purchased = true;
    }

    /// <summary>The daily reward may be claimed: no time set, or now at or after it.</summary>
    public bool IsDailyRewardReady() => RecordTime.IsDue(NextRewardTime, ref _warnedRewardTime, "the daily reward");
}
