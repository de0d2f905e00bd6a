using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>A free chest by shop id and the invariant time text from which it may be opened again.</summary>
[Serializable]
public class FreeChestDataItem
{
    public string ID = string.Empty;
    public string NextRefreshTime = string.Empty;

    public FreeChestDataItem() { }

    public FreeChestDataItem(string id, string nextRefreshTime)
    {
        ID = id ?? string.Empty;
        NextRefreshTime = nextRefreshTime ?? string.Empty;
    }

    private string? _warnedTime;

    /// <summary>The chest may be opened: no time set, or now at or after it.</summary>
    public bool IsReady() => RecordTime.IsDue(NextRefreshTime, ref _warnedTime, "free chest " + ID);
}

/// <summary>
/// The free chests' timers ("free_chest_data"). Fresh: one item for every free chest of the shop catalogue, in
/// catalogue order, each ready a second ago.
/// </summary>
[Serializable]
public class FreeChestData : BaseSaveData<FreeChestData>, IRepairedAtLoad
{
    void IRepairedAtLoad.RepairAfterLoad(RecordRepair repair)
    {
        if (GameDataManager.ShopInfo is not { } shop || FreeChestItems is null) return;
        var period = TimeSpan.FromSeconds(Math.Max(0, shop.RefreshFreeChestTime));
        foreach (var item in FreeChestItems)
            if (item is not null) repair.NotAfter(ref item.NextRefreshTime, period, RecordTime.Now + period, $"free chest {item.ID} NextRefreshTime");
    }

    public SerializableList<FreeChestDataItem> FreeChestItems = new();

    public FreeChestData()
    {
        var chests = GameDataManager.ShopInfo?.FreeChests;
        if (chests is null || !Runtime.HasCurrent) return;
        var ready = RecordTime.ToInvariantText(RecordTime.Now.AddSeconds(-1));
        foreach (var chest in chests)
            if (chest is not null) FreeChestItems.Add(new FreeChestDataItem(chest.ID, ready));
    }

    /// <summary>The entry of the free chest with that id, or null.</summary>
    public FreeChestDataItem? GetFreeChestItem(string? id)
    {
        foreach (var item in FreeChestItems)
            if (item is not null && string.Equals(item.ID, id, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>The free chest may be opened now; a chest the record does not list never is.</summary>
    public bool IsFreeChestReady(string? id) => GetFreeChestItem(id)?.IsReady() ?? false;

    /// <summary>Nothing to set up: the constructor lists the catalogue's free chests.</summary>
    public void InitData() { }

    /// <summary>After opening: the chest rests the catalogue's refresh time from now, and the record is saved. An id not listed does nothing.</summary>
    public void RefreshFreeChest(string? id)
    {
        if (GetFreeChestItem(id) is not { } item) return;
        var seconds = GameDataManager.ShopInfo?.RefreshFreeChestTime ?? 0;
        item.NextRefreshTime = RecordTime.ToInvariantText(RecordTime.Now.AddSeconds(seconds));
        GameDataManager.SaveFreeChestData();
    }
}
