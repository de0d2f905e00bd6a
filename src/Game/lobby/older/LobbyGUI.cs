using Brennix.Audio;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Turorial;
using System.Collections;
using System.Numerics;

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

    public const float NoticeSwingSeconds = 0.7f;
    public const float NoticeSwingDegrees = -20f;
    public const int CheatGoldStep = 1000;
    public const int CheatGemStep = 1000;

    public UIEventSystem? InputEvent;
    public LobbyCharacterLayout? characterLayout;
    public Image? Shadow;
    public CaptainInfoUI? captainInfoUI;
    public ShopGUI? ShopGUI;
    public ChestOpenGUI? ChestOpenGUI;
    public Button? DailyRewardNoticeBtn;
    public SceneObject? ContinueBattlePopup;
    public ConditionalAlert? ShopMenuAlert;
    public ConditionalAlert? HeroMenuAlert;
    public ConditionalAlert? CaptainMenuAlert;
    [NonSerialized] public LobbyPhaseTut? _lobbyTut;

    private Tween _noticeSwing;

    private Action<Dictionary<string, object>?>? _onDailyClaimed;
    private Action<Dictionary<string, object>?>? _onGoldChanged;

    protected override void OnStarted()
    {
        InputEvent.Live()?.SceneObject.SetActive(false);
        if (SoundBank.HasInstance) SoundBank.PlayLobbyBGM();
        FirebaseTrackingManager.TrackEvent(TrackingEventID.START_FIRSTOPEN_LOADINGSCR_MAINSCR);
        if (GameDataManager.ChapterUserData is { LobbyTutorialFinished: false })
        {
            GiveFirstRunGifts();
            _lobbyTut = SceneObject.AddComponent<LobbyPhaseTut>();
        }
        Invoke(nameof(OnLoadLobby), LoadLobbyDelay);
        _onDailyClaimed = OnDailyRewardClaimedHandler;
        _onGoldChanged = OnUserGoldChangedHandler;
        EventDispatcher.RegisterListener(Constant.EVENT_DAILY_REWARD_CLAIMED, _onDailyClaimed);
        EventDispatcher.RegisterListener(Constant.ON_USER_GOLD_CHANGED, _onGoldChanged);
        CheckShopMenuAlert();
        CheckHeroMenuAlert();
        StartRoutine(CheckCaptainMenuAlert());
    }

    protected override void OnDestroyed()
    {
        if (_onDailyClaimed is not null) EventDispatcher.RemoveListener(Constant.EVENT_DAILY_REWARD_CLAIMED, _onDailyClaimed);
        if (_onGoldChanged is not null) EventDispatcher.RemoveListener(Constant.ON_USER_GOLD_CHANGED, _onGoldChanged);
        _noticeSwing.Kill();
        base.OnDestroyed();
    }

    public void OnDailyRewardClaimedHandler(Dictionary<string, object>? payload)
    {
        _noticeSwing.Kill();
        DailyRewardNoticeBtn.Live()?.SceneObject.SetActive(false);
    }

    /// <summary>The hero badge again, and a new captain badge check beside any still running.</summary>
    public void OnUserGoldChangedHandler(Dictionary<string, object>? payload)
    {
        CheckHeroMenuAlert();
        StartRoutine(CheckCaptainMenuAlert());
    }

    /// <summary>The daily notice: off when no reward is due, else on and swinging to −20° about z and back, endlessly.</summary>
    private void ShowDailyNotice()
    {
        _noticeSwing.Kill();
        if (!DailyRewardNoticeBtn.Exists()) return;
        var due = ShopGUI.Exists() && ShopGUI.DailyRewardGUI.Exists() && ShopGUI.DailyRewardGUI.IsNewDay();
        DailyRewardNoticeBtn.SceneObject.SetActive(due);
        if (!due) return;
        var t = DailyRewardNoticeBtn.Transform;
        t.LocalRotation = Quaternion.Identity;
        _noticeSwing = t.TweenLocalRotation(new Vector3(0f, 0f, NoticeSwingDegrees), NoticeSwingSeconds).SetLoops(-1, LoopKind.Yoyo);
    }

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
        ShowDailyNotice();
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
        ReloadSquad();
    }

    private void ReloadSquad()
    {
        if (characterLayout.Exists()) StartRoutine(characterLayout.ReloadCharacterAsync());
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

    public void OnButtonDailyNoticeClickedHandler() => ShopGUI.Live()?.SceneObject.SetActive(true);

    public void OnButtonMoreGoldClickedHandler() => OpenShopAt(gold: true);

    public void OnButtonMoreGemClickedHandler() => OpenShopAt(gold: false);

    /// <summary>Switches the shop on, scrolled to its gold or gem packs; an open shop is left as it is.</summary>
    private void OpenShopAt(bool gold)
    {
        if (!ShopGUI.Exists() || ShopGUI.SceneObject.ActiveSelf) return;
        ShopGUI.SceneObject.SetActive(true);
        if (gold) ShopGUI.SnapScrollToGoldPack();
        else ShopGUI.SnapScrollToGemPack();
    }

    /// <summary>Lit when the daily reward is due or the player holds a chest; decided once, at start.</summary>
    public void CheckShopMenuAlert()
    {
        if (!ShopMenuAlert.Exists()) return;
        ShopMenuAlert.ShowAlert(ShopGUI.Exists() && (ShopGUI.IsDailyRewardReady() || ShopGUI.IsPlayerHasAnyKey()));
    }

    /// <summary>
    /// Lit when some unlocked captain has the gold and cards for its next level; a captain whose stats do not load
    /// ends the check with the badge as it was. Several checks may run; the last to finish decides.
    /// </summary>
    public IEnumerator CheckCaptainMenuAlert()
    {
        if (!CaptainMenuAlert.Exists()) yield break;
        var lit = false;
        var roster = GameDataManager.CharacterUserData.captainUnlockList;
        for (var i = 0; i < roster.Count; i++)
        {
            var entry = roster[i];
            if (entry is null || string.IsNullOrEmpty(entry.strID)) continue;
            if (GameDataManager.GetCharacterData(entry.strID) is not CaptainStats stats)
            {
                yield return GameDataManager.LoadCharacterDataAsync(entry.strID, null);
                if (GameDataManager.GetCharacterData(entry.strID) is not CaptainStats loaded) yield break;
                stats = loaded;
            }
            if (GameDataManager.GetUserGold() >= stats.GoldUpLv(entry.level + 1)
                && GameDataManager.GetCaptainNumCard(entry.strID) >= stats.NeedCardLv(entry.level + 1))
            {
                lit = true;
                break;
            }
        }
        CaptainMenuAlert.Live()?.ShowAlert(lit);
    }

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
        if (_lobbyTut.Exists()) Objects.Destroy(_lobbyTut);
        _lobbyTut = null;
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

    // ---- developer buttons: each acts only in development mode -------------------------------------------------

    public void OnButtonClearMapDataClicked()
    {
        if (!RosterDev.IsDevelopment) return;
        Log.Error("Clear map data", this);
        GameDataManager.ChapterPlayData?.DiscardTemporaryData();
        using (GameDataManager.SaveTogether())
        {
            GameDataManager.SaveGameChapterData();
            GameDataManager.SaveUserChapterData();
        }
    }

    public void OnButtonClearSkillClicked()
    {
        if (!RosterDev.IsDevelopment) return;
        Log.Error("Clear skill data", this);
        GameDataManager.DiscardSkillStatueTemporaryData();
        GameDataManager.SaveSkillStatueData();
    }

    /// <summary>Empty text adds 1000 gold; otherwise the text's digits set it (too many digits change nothing).</summary>
    public void CheatGold(TextField? field)
    {
        if (!RosterDev.IsDevelopment) return;
        var text = field.Exists() ? field.Text : string.Empty;
        var economy = GameDataManager.UserEconomyData;
        if (string.IsNullOrEmpty(text)) economy.IncreaseUserGold(CheatGoldStep);
        else
        {
            int gold;
            try
            {
                gold = StringUtil.GetIntFromString(text);
            }
            catch (OverflowException)
            {
                Log.Warning($"Cheat gold: \"{text}\" is more than the gold can hold; the gold is unchanged.", this);
                return;
            }
            economy.SetUserGold(gold);
        }
        GameDataManager.SaveUserEconomyData();
    }

    /// <summary>Adds 1000 gems, unsaved (the next economy save keeps them).</summary>
    public void CheatGem()
    {
        if (!RosterDev.IsDevelopment) return;
        GameDataManager.UserEconomyData.IncreaseUserGem(CheatGemStep);
    }

    public void OnButtonClearUnclockChapterDataClicked()
    {
        if (!RosterDev.IsDevelopment || GameDataManager.ChapterUserData is not { } progress) return;
        progress.UnlockedChapterID = 1;
        GameDataManager.SaveUserChapterData();
        Log.Error("Reset unlock chapter data", this);
    }

    /// <summary>Empties the saved roster and squad, starts fresh ones and shows the fresh squad.</summary>
    public void OnResetCharacterDatas()
    {
        if (!RosterDev.IsDevelopment) return;
        GameDataManager.SaveCloudData(GameDataConstant.CHARACTER_USER_DATA, string.Empty);
        GameDataManager.SaveCloudData(GameDataConstant.CHARACTER_GAME_DATA, string.Empty);
        GameDataManager.LoadCharacterUser(true);
        GameDataManager.LoadGameCharacterData(true);
        ReloadSquad();
    }

    public void OnUserGainChest()
    {
        if (!RosterDev.IsDevelopment) return;
        Log.Info("gain chest", this);
        if (GameDataManager.UserShopData is not { } shop || GameDataManager.ShopInfo is not { } catalogue) return;
        foreach (var chest in catalogue.ChestMap)
            if (chest is not null && !string.IsNullOrEmpty(chest.ID)) shop.AddChest(chest.ID, 1);
        GameDataManager.SaveUserShopData();
    }

    public void ShowTestRewardAd()
    {
        if (!RosterDev.IsDevelopment || !AdsManager.HasInstance) return;
        AdsManager.Instance.ShowRewardAd(AdsManager.Instance.OnAdRewared);
    }
}
