using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.Game.Tests.data;

/// <summary>
/// A data runtime holding a small shop, captains of chapters 1 and 2 (chapter 2 unlocked), an empty roster, economy
/// and shop record; it records the keys saved, the analytics ids and the events posted on the economy keys.
/// </summary>
public sealed class RewardFixture : IDisposable
{
    public readonly DataTestRuntime Rt = new();
    public readonly RecordingAnalyticsService Analytics = new();
    public readonly List<string> Posted = new();
    public readonly ShopAssetMap Shop = new() { RefreshFreeChestTime = 3600 };

    public RewardFixture()
    {
        Rt.HoldCharacters("Captain1@1", "Captain2@1", "Captain3@1", "Captain4@1", "Captain5@2", "Captain6@2");
        State.ChapterUserData = new ChapterUserData { UnlockedChapterID = 2 };
        State.CharacterUserData = new CharacterUserData();
        State.UserEconomyData = new UserEconomyData();
        State.UserShopData = new UserShopData();
        State.ShopInfo = Shop;
        PlatformServices.Install<IAnalyticsService>(Runtime.Current, Analytics);
        foreach (var key in new[] { Constant.ON_USER_GOLD_CHANGED, Constant.ON_USER_GEM_CHANGED, Constant.EVENT_PIGGY_BANK_CHANGED })
            EventDispatcher.RegisterListener(key, payload => Posted.Add(key));
    }

    public GameDataState State => GameDataManager.State;

    public UserEconomyData Economy => State.UserEconomyData!;

    public UserShopData ShopRecord => State.UserShopData!;

    public T AddItem<T>(T item) where T : ShopDataSO
    {
        Shop.GetList(ShopAssetMap.StringIdToType(item.ID)!.Value).Add(item);
        return item;
    }

    /// <summary>The keys written, in order, leaving out the chapter squad the store rewrites with every roster save.</summary>
    public List<string> SavedKeys() => Rt.LogSink.Entries
        .Where(e => e.Level == LogLevel.Info && e.Message.StartsWith("SaveData ", StringComparison.Ordinal))
        .Select(e => e.Message["SaveData ".Length..e.Message.IndexOf(':')])
        .Where(k => k != "character_data")
        .ToList();

    public int CardsOf(string captainId) =>
        State.CharacterUserData!.CaptainUnlockList.Where(c => c.strID == captainId).Sum(c => c.numCard);

    public int TotalCards() => State.CharacterUserData!.CaptainUnlockList.Sum(c => c.numCard);

    public List<string> AnalyticsIds() => Analytics.Events.Select(e => e.Name).ToList();

    public bool Logged(string text, LogLevel level = LogLevel.Error) => Rt.LogSink.Contains(text, level);

    public void Dispose() => Rt.Dispose();
}
