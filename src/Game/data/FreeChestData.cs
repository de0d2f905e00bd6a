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
}

/// <summary>
/// The free chests' timers ("free_chest_data"). Fresh: one item for every free chest of the shop catalogue, in
/// catalogue order, each ready a second ago.
/// </summary>
[Serializable]
public class FreeChestData : BaseSaveData<FreeChestData>
{
    public SerializableList<FreeChestDataItem> FreeChestItems = new();

    public FreeChestData()
    {
        var chests = GameDataManager.ShopInfo?.FreeChests;
        if (chests is null || !Runtime.HasCurrent) return;
        var ready = RecordTime.ToInvariantText(RecordTime.Now.AddSeconds(-1));
        foreach (var chest in chests)
            if (chest is not null) FreeChestItems.Add(new FreeChestDataItem(chest.ID, ready));
    }
}
