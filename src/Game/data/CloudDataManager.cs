using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>
/// Listens to the cloud store while enabled and reloads the records whose keys another device changed, in the
/// order the store reports them. A change that cannot be read keeps the record held (see <see cref="StoredRecordReader"/>).
/// </summary>
public class CloudDataManager : Singleton<CloudDataManager>
{
    private ICloudStore? _subscribed;

    protected override void OnEnabled()
    {
        var store = PlatformServices.CloudStore;
        store.UserChanged += OnUserChange;
        store.SavedDataChanged += OnSavedDataChange;
        store.SynchronizationEnded += OnSynchronizationEnd;
        _subscribed = store;
    }

    protected override void OnDisabled()
    {
        if (_subscribed is not { } store) return;
        store.UserChanged -= OnUserChange;
        store.SavedDataChanged -= OnSavedDataChange;
        store.SynchronizationEnded -= OnSynchronizationEnd;
        _subscribed = null;
    }

    protected override void OnStarted() => Synchronize();

    private void OnUserChange() { }

    private void OnSynchronizationEnd() { }

    private void OnSavedDataChange(IReadOnlyList<string> keys)
    {
        foreach (var key in keys) Reload(key);
    }

    /// <summary>Reloads the record of one changed key; keys outside the seven reloaded ones are ignored.</summary>
    public static void Reload(string key)
    {
        switch (key)
        {
            case GameDataConstant.SKILL_STATUE_DATA: GameDataManager.LoadSkillStatueData(true); break;
            case GameDataConstant.CHARACTER_USER_DATA: GameDataManager.LoadCharacterUser(true); break;
            case GameDataConstant.USER_SHOP_DATA: GameDataManager.LoadUserShopData(true); break;
            case GameDataConstant.USER_CHAPTER_DATA: GameDataManager.LoadUserChapterData(true); break;
            case GameDataConstant.GAME_CHAPTER_DATA:
                var held = GameDataManager.ChapterPlayData;
                GameDataManager.LoadGameChapterData(true);
                // The stored statue buffs have no templates after a read: a continuable run gets them back from "skill_statue".
                if (!ReferenceEquals(held, GameDataManager.ChapterPlayData) && GameDataManager.IsContinueChapter())
                    GameDataManager.LoadSkillStatueData(true);
                break;
            case GameDataConstant.CHARACTER_GAME_DATA: GameDataManager.LoadGameCharacterData(true); break;
            case GameDataConstant.USER_ECONOMY_DATA: GameDataManager.LoadUserEconomyData(true); break;
        }
    }

    public void SaveData(string key, string text)
    {
        var store = PlatformServices.CloudStore;
        store.SetString(key, text);
        if (store.IsAvailable) store.Synchronize();
    }

    public string GetData(string key) => PlatformServices.CloudStore.GetString(key);

    public void Synchronize()
    {
        var store = PlatformServices.CloudStore;
        if (store.IsAvailable) store.Synchronize();
    }

    public System.Collections.IEnumerator SynchronizeRoutine()
    {
        yield return new WaitSeconds(1f);
        Synchronize();
    }
}
