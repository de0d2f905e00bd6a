using System.Collections;
using Brennix.Audio;
using Brennix.Utilities;
using Brennix.UI.Common;
using Lumbrel.Base.Helper;
using Lumbrel.OtherModules.HUD;
using OtherModules.CommandSystem;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;

namespace Quarnfell.UI;

/// <summary>
/// The lobby's hub (the default frame of the panel layer). It runs the lobby's start-up (first-run top-ups, the
/// delayed offer to continue a saved run, the support chest after a lost run), opens the lobby popups from its tab
/// buttons, keeps the shop, hero and captain alerts and owns the ways out of the lobby into a run.
///
/// The popups of the other lobby screens are opened through the partial <c>Open…</c> hooks below, each filled in by
/// the file of the screen it opens (e.g. LobbyPanel.Shop.cs); a tab whose screen is not built yet shows "Comming
/// soon". The <c>Start…</c> hooks run at the panel's start-up, after its own steps.
/// </summary>
public partial class LobbyPanel : BasePanel
{
    public const string GameSceneName = "GameplayDynamic";
    public const string TowerSceneName = "GameplayTower";
    public const string TutorialSceneName = "GameplayTutorial";
    public const float LoadLobbyDelay = 1f;

    public Button? DailyRewardNoticeBtn;
    public Action? onDone;
    public ConditionalAlert? ShopMenuAlert;
    public ConditionalAlert? HeroMenuAlert;
    public ConditionalAlert? CaptainMenuAlert;

    /// <summary>The developer column (only built in development mode) and its gold text field.</summary>
    public SceneObject? DevPanel;
    public TextField? txCheat;

    private int _captainCheck;
    private bool _listening;
    private Action<Dictionary<string, object>?>? _onDailyClaimed;
    private Action<Dictionary<string, object>?>? _onGoldChanged;

    protected override void OnStarted()
    {
        base.OnStarted();
        HUDManager.Instance?.IgnoreUserInput(true);
        if (SoundBank.HasInstance) SoundBank.PlayLobbyBGM();
        FirebaseTrackingManager.TrackEvent(TrackingEventID.START_FIRSTOPEN_LOADINGSCR_MAINSCR);
        ApplyFirstRunTopUps();
        this.DelayWait(LoadLobbyDelay, OnLoadLobby);
        _onDailyClaimed = OnDailyClaimed;
        _onGoldChanged = OnGoldChanged;
        EventDispatcher.RegisterListener(Constant.EVENT_DAILY_REWARD_CLAIMED, _onDailyClaimed);
        EventDispatcher.RegisterListener(Constant.ON_USER_GOLD_CHANGED, _onGoldChanged);
        _listening = true;
        CheckShopMenuAlert();
        CheckHeroMenuAlert();
        StartCaptainAlertCheck();
        StartShop();
        StartTower();
        StartRoster();
        StartWalkthrough();
    }

    protected override void OnDestroyed()
    {
        if (_listening)
        {
            EventDispatcher.RemoveListener(Constant.EVENT_DAILY_REWARD_CLAIMED, _onDailyClaimed!);
            EventDispatcher.RemoveListener(Constant.ON_USER_GOLD_CHANGED, _onGoldChanged!);
            _listening = false;
        }
        base.OnDestroyed();
    }

    // ---- start-up -------------------------------------------------------------------------------------------

    /// <summary>
    /// While the lobby walkthrough is unfinished: the gameplay tutorial counts as finished, and the gold, the first
    /// captain's cards and the first chest are topped up to their first-run amounts (a player above one keeps it).
    /// What changed is saved at once, so a player who quits now keeps the gifts.
    /// </summary>
    public void ApplyFirstRunTopUps()
    {
        var chapterUser = GameDataManager.ChapterUserData;
        if (chapterUser is null || chapterUser.LobbyTutorialFinished) return;
        if (!chapterUser.GamePlayTutorialFinished)
        {
            chapterUser.GamePlayTutorialFinished = true;
            GameDataManager.SaveUserChapterData();
        }
        // Gold is saved by the add itself; the cards by theirs; the chest here.
        var economy = GameDataManager.UserEconomyData;
        if (economy.UserGold < Constant.TUTORIAL_COMPLETE_GOLD_BONUS)
            GameDataManager.AddUserGold(Constant.TUTORIAL_COMPLETE_GOLD_BONUS - economy.UserGold);
        var cards = GameDataManager.GetCaptainNumCard(Constant.TUTORIAL_LOBBY_CAPTAIN_SHARD_REWARD);
        if (cards < Constant.TUTORIAL_LOBBY_CAPTAIN_SHARD_REWARD_AMOUNT)
            GameDataManager.AddCaptainCard(Constant.TUTORIAL_LOBBY_CAPTAIN_SHARD_REWARD, Constant.TUTORIAL_LOBBY_CAPTAIN_SHARD_REWARD_AMOUNT - cards);
        if (GameDataManager.UserShopData is not { } shop) return;
        var held = shop.GetChestItemByID(Constant.TUTORIAL_LOBBY_CHEST_REWARD)?.amount;
        if (held is > 0) return;
        shop.AddChest(Constant.TUTORIAL_LOBBY_CHEST_REWARD, Constant.TUTORIAL_LOBBY_CHEST_REWARD_AMOUNT - (held ?? 0));
        GameDataManager.SaveUserShopData();
    }

    /// <summary>One second after start-up: input back, the continue offer (tower first), the support chest, the daily notice.</summary>
    public void OnLoadLobby()
    {
        HUDManager.Instance?.IgnoreUserInput(false);
        if (!OfferContinue()) GameDataManager.DiscardSkillStatueTemporaryData();
        if (ShouldOfferSupportChest()) OfferSupportChest();
        var ready = false;
        AskDailyRewardReady(ref ready);
        DailyRewardNoticeBtn.Live()?.SceneObject.SetActive(ready);
    }

    /// <summary>The support chest follows a lost or quit run, once the walkthrough is finished.</summary>
    public static bool ShouldOfferSupportChest() =>
        !GameDataManager.IsChapterCompleted && GameDataManager.ChapterUserData is { LobbyTutorialFinished: true };

    // Shows the tower continue popup for a saved tower run, else the chapter one for a saved chapter run; a run whose
    // id the catalogue lacks is logged and not offered (its record is kept). True when a popup was shown.
    private bool OfferContinue()
    {
        if (GameDataManager.IsContinueTower())
        {
            var id = GameDataManager.TowerPlayData!.CurrentChapterID;
            if (GameDataManager.TowerData?.GetTowerById(id) is null)
                Log.Error($"Lobby: the saved tower run names tower {id}, which the catalogue lacks; it is not offered.", this);
            else return ShowContinueTowerPopup().Exists();
        }
        if (GameDataManager.IsContinueChapter())
        {
            var id = GameDataManager.ChapterPlayData!.CurrentChapterID;
            if (GameDataManager.ChapterDataInfo?.GetChapterById(id) is null)
                Log.Error($"Lobby: the saved chapter run names chapter {id}, which the catalogue lacks; it is not offered.", this);
            else return ShowContinueBattlePopup().Exists();
        }
        return false;
    }

    // ---- ways out -------------------------------------------------------------------------------------------

    public void StartGame() => Runtime.Current.Scenes.LoadAsync(GameSceneName);

    public void StartTowerGame() => Runtime.Current.Scenes.LoadAsync(TowerSceneName);

    public void StartTutorial() => Runtime.Current.Scenes.LoadAsync(TutorialSceneName);

    public void FinishLobbyTutorial()
    {
        if (GameDataManager.ChapterUserData is not { } chapterUser) return;
        chapterUser.LobbyTutorialFinished = true;
        GameDataManager.SaveUserChapterData();
    }

    /// <summary>The hub never closes: Escape with no popup open only clears the panel layer's back stack.</summary>
    public override Frame Back()
    {
        hud?.ClearPreviousFrame();
        return this;
    }

    public ContinueTowerPopup? ShowContinueTowerPopup() => PopupHUD.Instance?.Show<ContinueTowerPopup>(null, false, false, false);

    public ContinuePopup? ShowContinueBattlePopup() => PopupHUD.Instance?.Show<ContinuePopup>(null, false, false, false);

    // ---- alerts ---------------------------------------------------------------------------------------------

    public void UpdateShopMenuAlert(bool show) => ShopMenuAlert.Live()?.ShowAlert(show);

    /// <summary>Lit while the daily reward is ready or the player holds a chest (both asked of the shop).</summary>
    public void CheckShopMenuAlert()
    {
        if (!ShopMenuAlert.Exists()) return;
        var lit = false;
        AskDailyRewardReady(ref lit);
        if (!lit) AskPlayerHasAnyKey(ref lit);
        ShopMenuAlert.ShowAlert(lit);
    }

    /// <summary>Lit when the gold pays the selected hero's next level (the price at its current level).</summary>
    public void CheckHeroMenuAlert()
    {
        if (!HeroMenuAlert.Exists()) return;
        var heroId = GameDataManager.CharacterUserData.usingHero;
        if (string.IsNullOrEmpty(heroId)) return;
        GameDataManager.LoadCharacterData(heroId, OnHeroStatsLoaded);
    }

    private void OnHeroStatsLoaded(string id, CharacterStats? stats)
    {
        if (stats is not HeroStats hero || !HeroMenuAlert.Exists()) return;
        HeroMenuAlert.ShowAlert(GameDataManager.GetUserGold() >= hero.GoldUpLv(GameDataManager.GetHeroLevel(id)));
    }

    /// <summary>Starts a captain alert check; a later check makes an earlier one's answer stale.</summary>
    public void StartCaptainAlertCheck()
    {
        if (!CaptainMenuAlert.Exists()) return;
        StartRoutine(CheckCaptainAlert(++_captainCheck));
    }

    /// <summary>
    /// Lit when some captain of the roster can be enhanced (gold and cards for its next level). Only the latest check
    /// writes the alert; a captain whose stats do not load ends the check with the alert as it was.
    /// </summary>
    public IEnumerator CheckCaptainAlert(int generation)
    {
        var lit = false;
        var roster = GameDataManager.CharacterUserData.captainUnlockList;
        for (var i = 0; i < roster.Count; i++)
        {
            var entry = roster[i];
            if (entry is null || string.IsNullOrEmpty(entry.strID)) continue;
            var stats = GameDataManager.GetCharacterData(entry.strID) as CaptainStats;
            if (stats is null)
            {
                yield return GameDataManager.LoadCharacterDataAsync(entry.strID, null);
                stats = GameDataManager.GetCharacterData(entry.strID) as CaptainStats;
                if (stats is null) yield break;
            }
            if (GameDataManager.GetUserGold() >= stats.GoldUpLv(entry.level + 1)
                && GameDataManager.GetCaptainNumCard(entry.strID) >= stats.NeedCardLv(entry.level + 1))
            {
                lit = true;
                break;
            }
        }
        if (generation != _captainCheck || !CaptainMenuAlert.Exists()) yield break;
        CaptainMenuAlert.ShowAlert(lit);
    }

    private void OnGoldChanged(Dictionary<string, object>? _)
    {
        CheckHeroMenuAlert();
        StartCaptainAlertCheck();
    }

    private void OnDailyClaimed(Dictionary<string, object>? _) => DailyRewardNoticeBtn.Live()?.SceneObject.SetActive(false);

    // ---- tabs -----------------------------------------------------------------------------------------------

    public void OnBattleTabButtonClicked()
    {
        var shown = false;
        OpenBattlePopup(ref shown);
        Opened(shown, TrackingEventID.PLAY_PLAYTOTAL);
    }

    public void OnTowerTabButtonClicked()
    {
        var shown = false;
        OpenTowerPopup(ref shown);
        Opened(shown, null);
    }

    public void OnShopTabButtonClicked()
    {
        var shown = false;
        OpenShopPopup(ref shown);
        Opened(shown, TrackingEventID.SHOP_CLICK);
    }

    public void OnHeroTabButtonClicked()
    {
        var shown = false;
        OpenHeroPopup(ref shown);
        Opened(shown, TrackingEventID.HERO_CLICK);
    }

    public void OnCaptainTabButtonClicked()
    {
        var shown = false;
        OpenCaptainPopup(ref shown);
        Opened(shown, TrackingEventID.CAPTAIN_CLICK);
    }

    public void OnTroopTabButtonClicked()
    {
        var shown = false;
        OpenTroopPopup(ref shown);
        Opened(shown, TrackingEventID.TROOP_CLICK);
    }

    public void OnLuckySpinButtonClicked()
    {
        var shown = false;
        OpenLuckyWheelPopup(ref shown);
        Opened(shown, null);
    }

    public void OnPiggeButtonClicked()
    {
        var shown = false;
        OpenPiggyBankPopup(ref shown);
        Opened(shown, null);
    }

    public void OnButtonDailyNoticeClickedHandler()
    {
        var shown = false;
        OpenShopPopup(ref shown);
        Opened(shown, null);
    }

    public void _OnButtonFreeChestClickedHander()
    {
        var shown = false;
        OpenFreeChestPopup(ref shown);
        Opened(shown, null);
    }

    public void OnButtonSpecialPackClickedHandler(int packIndex)
    {
        var shown = false;
        OpenOfferPackPopup(packIndex, ref shown);
        Opened(shown, null);
    }

    public void TrackingShopMenuClick() => FirebaseTrackingManager.TrackEvent(TrackingEventID.SHOP_CLICK);
    public void TrackingHeroMenuClick() => FirebaseTrackingManager.TrackEvent(TrackingEventID.HERO_CLICK);
    public void TrackingCaptainMenuClick() => FirebaseTrackingManager.TrackEvent(TrackingEventID.CAPTAIN_CLICK);
    public void TrackingTroopMenuClick() => FirebaseTrackingManager.TrackEvent(TrackingEventID.TROOP_CLICK);
    public void TrackingBattleMenuClick() => FirebaseTrackingManager.TrackEvent(TrackingEventID.PLAY_PLAYTOTAL);

    // A tab whose screen is not built yet says so; an opened one sends its analytics id.
    private static void Opened(bool shown, string? trackingId)
    {
        if (!shown)
        {
            PopupManager.ShowCommmingSoon();
            return;
        }
        if (trackingId is not null) FirebaseTrackingManager.TrackEvent(trackingId);
    }

    /// <summary>Shows the support chest popup (after a lost or quit run, or a discarded one).</summary>
    public void OfferSupportChest()
    {
        var shown = false;
        OpenSupportChestPopup(ref shown);
    }

    // ---- hooks the screens' own files fill in ---------------------------------------------------------------

    // Each sets `shown` when it opened its popup.
    partial void OpenBattlePopup(ref bool shown);
    partial void OpenTowerPopup(ref bool shown);
    partial void OpenShopPopup(ref bool shown);
    partial void OpenHeroPopup(ref bool shown);
    partial void OpenCaptainPopup(ref bool shown);
    partial void OpenTroopPopup(ref bool shown);
    partial void OpenLuckyWheelPopup(ref bool shown);
    partial void OpenPiggyBankPopup(ref bool shown);
    partial void OpenFreeChestPopup(ref bool shown);
    partial void OpenOfferPackPopup(int packIndex, ref bool shown);
    partial void OpenSupportChestPopup(ref bool shown);

    // The shop's answers for the alerts and the daily notice (false while the shop is not built).
    partial void AskDailyRewardReady(ref bool ready);
    partial void AskPlayerHasAnyKey(ref bool hasKey);

    // Start-up hooks of the screens (the free-chest, wheel and piggy-bank buttons show themselves here).
    partial void StartShop();
    partial void StartTower();
    partial void StartRoster();
    partial void StartWalkthrough();
}
