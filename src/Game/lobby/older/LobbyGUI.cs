using Brennix.Audio;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;

namespace Quarnfell.UI;

/// <summary>
/// The older lobby's shell: plain panels switched on and off by the scene's menu instead of frames on the lobby
/// layers. At start it blocks input for a second, gives the first-run gifts (saved at once), then offers a saved
/// chapter run (never a tower run) over its backdrop. Its chapter Fight starts runs through <see cref="StartGame"/>.
/// Its main steps write error-level traces, as this lobby always did. Nothing in the product places it.
/// </summary>
public class LobbyGUI : SceneSingleton<LobbyGUI>
{
    public const float LoadLobbyDelay = 1f;
    public const string GameSceneName = "GameplayDynamic";
    public const string TutorialSceneName = "GameplayTutorial";

    public UIEventSystem? InputEvent;
    public Image? Shadow;
    public CaptainInfoUI? captainInfoUI;
    public Button? DailyRewardNoticeBtn;
    public SceneObject? ContinueBattlePopup;
    public ConditionalAlert? ShopMenuAlert;
    public ConditionalAlert? HeroMenuAlert;
    public ConditionalAlert? CaptainMenuAlert;

    private Action<Dictionary<string, object>?>? _onDailyClaimed;
    private Action<Dictionary<string, object>?>? _onGoldChanged;

    protected override void OnStarted()
    {
        InputEvent.Live()?.SceneObject.SetActive(false);
        if (SoundBank.HasInstance) SoundBank.PlayLobbyBGM();
        FirebaseTrackingManager.TrackEvent(TrackingEventID.START_FIRSTOPEN_LOADINGSCR_MAINSCR);
        GiveFirstRunGifts();
        Invoke(nameof(OnLoadLobby), LoadLobbyDelay);
        _onDailyClaimed = OnDailyRewardClaimedHandler;
        _onGoldChanged = OnUserGoldChangedHandler;
        EventDispatcher.RegisterListener(Constant.EVENT_DAILY_REWARD_CLAIMED, _onDailyClaimed);
        EventDispatcher.RegisterListener(Constant.ON_USER_GOLD_CHANGED, _onGoldChanged);
        ShopMenuAlert.Live()?.ShowAlert(false);
        CheckHeroMenuAlert();
    }

    protected override void OnDestroyed()
    {
        if (_onDailyClaimed is not null) EventDispatcher.RemoveListener(Constant.EVENT_DAILY_REWARD_CLAIMED, _onDailyClaimed);
        if (_onGoldChanged is not null) EventDispatcher.RemoveListener(Constant.ON_USER_GOLD_CHANGED, _onGoldChanged);
        base.OnDestroyed();
    }

    public void OnDailyRewardClaimedHandler(Dictionary<string, object>? payload) => DailyRewardNoticeBtn.Live()?.SceneObject.SetActive(false);

    public void OnUserGoldChangedHandler(Dictionary<string, object>? payload) => CheckHeroMenuAlert();

    /// <summary>
    /// While the lobby walkthrough is unfinished: the gameplay tutorial counts as finished, the gold is raised to 600,
    /// the first captain's cards to 20 and the first chest to 1 (more is kept); what changed is saved at once.
    /// </summary>
    public void GiveFirstRunGifts()
    {
        if (GameDataManager.ChapterUserData is not { LobbyTutorialFinished: false } progress) return;
        if (!progress.GamePlayTutorialFinished)
        {
            progress.GamePlayTutorialFinished = true;
            GameDataManager.SaveUserChapterData();
        }
        var economy = GameDataManager.UserEconomyData;
        var goldChanged = economy.UserGold < Constant.TUTORIAL_COMPLETE_GOLD_BONUS
            && economy.IncreaseUserGold(Constant.TUTORIAL_COMPLETE_GOLD_BONUS - economy.UserGold, out _);
        var cards = GameDataManager.GetCaptainNumCard(Constant.TUTORIAL_LOBBY_CAPTAIN_SHARD_REWARD);
        if (cards < Constant.TUTORIAL_LOBBY_CAPTAIN_SHARD_REWARD_AMOUNT)
            GameDataManager.AddCaptainCard(Constant.TUTORIAL_LOBBY_CAPTAIN_SHARD_REWARD, Constant.TUTORIAL_LOBBY_CAPTAIN_SHARD_REWARD_AMOUNT - cards);
        var chestChanged = false;
        if (GameDataManager.UserShopData is { } shop && shop.GetChestItemByID(Constant.TUTORIAL_LOBBY_CHEST_REWARD)?.amount is not > 0)
        {
            var held = shop.GetChestItemByID(Constant.TUTORIAL_LOBBY_CHEST_REWARD)?.amount ?? 0;
            shop.AddChest(Constant.TUTORIAL_LOBBY_CHEST_REWARD, Constant.TUTORIAL_LOBBY_CHEST_REWARD_AMOUNT - held);
            chestChanged = true;
        }
        if (!goldChanged && !chestChanged) return;
        using (GameDataManager.SaveTogether())
        {
            if (goldChanged) GameDataManager.SaveUserEconomyData();
            if (chestChanged) GameDataManager.SaveUserShopData();
        }
    }

    public void OnLoadLobby()
    {
        Log.Error("OnLoadLobby", this);
        InputEvent.Live()?.SceneObject.SetActive(true);
        if (GameDataManager.IsContinueChapter()) ShowContinueBattlePopup();
        else GameDataManager.DiscardSkillStatueTemporaryData();
        DailyRewardNoticeBtn.Live()?.SceneObject.SetActive(false);
    }

    public void ShowContinueBattlePopup()
    {
        Log.Error("ShowContinueBattlePopup", this);
        ContinueBattlePopup.Live()?.SetActive(true);
        Shadow.Live()?.SceneObject.SetActive(true);
    }

    public void ContinueChapter()
    {
        Log.Error("ContinueChapter", this);
        if (GameDataManager.ChapterPlayData is { } run && GameDataManager.ChapterDataInfo?.GetChapterById(run.CurrentChapterID) is { } chapter)
            GameDataManager.ChangeUserChapter(chapter);
        SceneTransitioner.ShowMask(null, Instance.StartGame);
    }

    public void DiscardChapter()
    {
        Log.Error("DiscardChapter", this);
        GameDataManager.DiscardPlayData();
    }

    public void StartGame()
    {
        Log.Error("StartGame", this);
        Runtime.Current.Scenes.LoadAsync(GameSceneName);
    }

    public void StartTutorial()
    {
        Log.Error("StartTutorial", this);
        Runtime.Current.Scenes.LoadAsync(TutorialSceneName);
    }

    public void ShowCaptainInfoUI(CaptainLobbyModel? model)
    {
        Log.Error("ShowCaptainInfoUI", this);
        if (!captainInfoUI.Exists()) return;
        captainInfoUI.SceneObject.SetActive(true);
        captainInfoUI.SetCaptainInfo(model);
    }

    public void TrackingShopMenuClick() => FirebaseTrackingManager.TrackEvent(TrackingEventID.SHOP_CLICK);
    public void TrackingHeroMenuClick() => FirebaseTrackingManager.TrackEvent(TrackingEventID.HERO_CLICK);
    public void TrackingCaptainMenuClick() => FirebaseTrackingManager.TrackEvent(TrackingEventID.CAPTAIN_CLICK);
    public void TrackingTroopMenuClick() => FirebaseTrackingManager.TrackEvent(TrackingEventID.TROOP_CLICK);
    public void TrackingBattleMenuClick() => FirebaseTrackingManager.TrackEvent(TrackingEventID.PLAY_PLAYTOTAL);

    public void UpdateShopMenuAlert(bool show) => ShopMenuAlert.Live()?.ShowAlert(show);

    public void CheckHeroMenuAlert()
    {
        if (!HeroMenuAlert.Exists()) return;
        var hero = GameDataManager.CharacterUserData.usingHero;
        if (!string.IsNullOrEmpty(hero)) GameDataManager.LoadCharacterData(hero, OnSelectHeroDataLoaded);
    }

    public void OnSelectHeroDataLoaded(string id, CharacterStats? stats)
    {
        if (stats is HeroStats hero && HeroMenuAlert.Exists())
            HeroMenuAlert.ShowAlert(GameDataManager.GetUserGold() >= hero.GoldUpLv(GameDataManager.GetHeroLevel(id)));
    }

    public void FinishLobbyTutorial()
    {
        if (GameDataManager.ChapterUserData is not { } progress) return;
        progress.LobbyTutorialFinished = true;
        GameDataManager.SaveUserChapterData();
    }

    /// <summary>A developer button: one more chapter unlocked (saved), or at the last one a log line and nothing saved.</summary>
    public void OnButtonUnlockChapterClicked()
    {
        if (!RosterDev.IsDevelopment || GameDataManager.ChapterUserData is not { } progress || GameDataManager.ChapterDataInfo?.ChapterLst is not { Count: > 0 } chapters) return;
        var last = chapters[^1].ID;
        if (progress.UnlockedChapterID < last)
        {
            progress.UnlockedChapterID++;
            GameDataManager.SaveUserChapterData();
            Log.Error("Unlocked chapter ID: " + progress.UnlockedChapterID, this);
            return;
        }
        progress.UnlockedChapterID = last;
        Log.Error("already cleared all chapters", this);
    }
}
