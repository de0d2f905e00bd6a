using System.Globalization;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.Turorial;

namespace Quarnfell.GamePlay;

/// <summary>
/// The result screen, the last screen of a run. Showing it (a model is required):
///  1. the kills, the gold and the chapter of the run that ended are noted;
///  2. the play time shows as "hh:mm:ss", the kills in their row, the title says cleared or defeated;
///  3. the panel shows;
///  4. the gold and gem items show their amounts, hidden when nothing was gained;
///  5. chest item k shows chest line k, the rest hide; the captain card items likewise.
/// "×2" (<see cref="WatchAdButton"/>) doubles the gold for a rewarded advert, once, and counts the bonus up. Closing
/// reports the gold gained (doubled when the doubling advert was watched), resumes the game and leaves for the lobby;
/// it acts once. The noted counts return to 0 when the panel hides.
/// </summary>
public class GameOverUI : Component
{
    public const string ClearedTitle = "Chapter cleared";
    public const string DefeatedTitle = "Defeated";

    public Label? TitleText;
    public Label? BossDefeatedText;
    public ChapterRewardGUIItem? goldRewardGUI;
    public ChapterRewardGUIItem? gemRewardGUI;
    public List<KeyRewardGUIItem> ChestReward = new();
    public List<CaptainCardRewardGUIItem> CaptainRewardLst = new();
    public Label? PlayTimeText;
    /// <summary>"×2": doubles the run's gold for a rewarded advert. Bound to <see cref="OnWatchAdClicked"/> by the builder.</summary>
    public Button? WatchAdButton;
    /// <summary>Its click is bound to <see cref="OnCloseClicked"/> by the screen's builder.</summary>
    public Button? CloseButton;
    public Color ClearedTitleColor = Color.White;
    public Color DefeatedTitleColor = Color.White;

    public int BossDefeatedCount;
    public int GoldGainedCount;
    public int ChapterID;

    [NonSerialized] private bool _closing;
    [NonSerialized] private bool _doubling;

    /// <summary>True once the close was pressed: the screen does nothing more.</summary>
    public bool IsClosing => _closing;

    /// <summary>True while no reward amount is counting up (what a script waits for before it closes).</summary>
    public bool IsCountUpDone =>
        (!goldRewardGUI.Exists() || !goldRewardGUI.IsCountingUp) && (!gemRewardGUI.Exists() || !gemRewardGUI.IsCountingUp);

    protected override void OnDisabled()
    {
        BossDefeatedCount = 0;
        GoldGainedCount = 0;
        _doubling = false;
    }

    /// <summary>
    /// "×2" may be pressed while a rewarded advert is ready, the gold was not doubled yet, there is gold to double and
    /// the gameplay tutorial is over.
    /// </summary>
    public bool CanDoubleReward()
    {
        if (_closing || _doubling || GoldGainedCount <= 0) return false;
        if (GamePlayQF.RunRecord is not { } run || run.DoubleRewardAdWatched) return false;
        if (GameDataManager.ChapterUserData is not { GamePlayTutorialFinished: true }) return false;
        return AdsManager.Instance.IsRewardAdReady();
    }

    private void UpdateWatchAdButton()
    {
        if (WatchAdButton.Exists()) WatchAdButton.Interactable = CanDoubleReward();
    }

    // The advert may finish loading while the screen is up.
    protected override void OnFrame()
    {
        if (WatchAdButton.Exists() && !WatchAdButton.Interactable && !_closing && !_doubling && GoldGainedCount > 0) UpdateWatchAdButton();
    }

    /// <summary>
    /// "×2": a rewarded advert; once it pays, the run record notes it, the bonus (the gold times the multiplier less
    /// one) goes to the player's gold and is saved, the gold item counts the bonus up and the button turns off.
    /// </summary>
    public void OnWatchAdClicked()
    {
        if (!CanDoubleReward()) return;
        _doubling = true;
        if (WatchAdButton.Exists()) WatchAdButton.Interactable = false;
        AdsManager.Instance.ShowRewardAd(_ => GrantDoubleReward(), result =>
        {
            if (result == RewardAdResult.Rewarded || GamePlayQF.RunRecord is { DoubleRewardAdWatched: true }) return;
            _doubling = false;
            UpdateWatchAdButton();
        });
    }

    private void GrantDoubleReward()
    {
        if (_closing || GamePlayQF.RunRecord is not { } run || run.DoubleRewardAdWatched) return;
        run.DoubleRewardAdWatched = true;
        var bonus = (int)((Constant.ADS_GOLD_MULTIPLIER - 1f) * GoldGainedCount);
        GameDataManager.UserEconomyData.IncreaseUserGold(bonus);
        GameDataManager.SaveUserEconomyData();
        if (goldRewardGUI.Exists()) goldRewardGUI.UpdateView(new RewardItemModel { Amount = bonus }, ChapterRewardType.Gold, countUp: true);
        if (WatchAdButton.Exists()) WatchAdButton.Interactable = false;
    }

    /// <summary>The play time as hours, minutes and seconds of a time span: 3725 s is "01:02:05".</summary>
    public static string FormatPlayTime(int seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)span.TotalHours, span.Minutes, span.Seconds);
    }

    /// <summary>What the screen shows: the last run's result, or none before it was shown.</summary>
    public GameOverResultModel? Model { get; private set; }

    public virtual void ShowGUI(GameOverResultModel? model)
    {
        if (model is null) return;
        Model = model;
        _closing = false;
        _doubling = false;
        SceneObject.SetActive(true);
        BossDefeatedCount = model.EnemyDefeatCount;
        GoldGainedCount = model.goldGained;
        UpdateWatchAdButton();
        ChapterID = GamePlayQF.Instance is { } controller && controller.Exists() ? controller.EndedChapterID : 0;

        if (TitleText.Exists())
        {
            TitleText.Text = Localization.To(model.IsChapterCompleted ? ClearedTitle : DefeatedTitle);
            TitleText.Color = model.IsChapterCompleted ? ClearedTitleColor : DefeatedTitleColor;
        }
        if (PlayTimeText.Exists()) PlayTimeText.Text = FormatPlayTime(model.PlayedTimeInSecs);
        if (BossDefeatedText.Exists()) BossDefeatedText.Text = BossDefeatedCount.ToString(CultureInfo.InvariantCulture);

        ShowAmount(goldRewardGUI, model.goldGained, ChapterRewardType.Gold);
        ShowAmount(gemRewardGUI, model.gemGained, ChapterRewardType.Gem);

        var chests = model.ChestRewardLst;
        for (var k = 0; k < ChestReward.Count; k++)
        {
            if (ChestReward[k] is not { } item) continue;
            if (chests is not null && k < chests.Count) item.UpdateView(chests[k]);
            else item.Hide();
        }
        var cards = model.CaptainCardRewardLst;
        for (var k = 0; k < CaptainRewardLst.Count; k++)
        {
            if (CaptainRewardLst[k] is not { } item) continue;
            if (cards is not null && k < cards.Count) item.UpdateView(cards[k]);
            else item.Hide();
        }
    }

    private static void ShowAmount(ChapterRewardGUIItem? item, int amount, ChapterRewardType type)
    {
        if (!item.Exists()) return;
        if (amount <= 0) item.Hide();
        else item.UpdateView(new RewardItemModel { Amount = amount }, type);
    }

    /// <summary>
    /// The close: the gold gain is reported (twice the gold when the doubling advert was watched; otherwise an
    /// interstitial may show once the lobby tutorial is done), the game resumes and the run leaves for the lobby.
    /// </summary>
    public void OnCloseClicked()
    {
        if (_closing) return;
        _closing = true;
        if (WatchAdButton.Exists()) WatchAdButton.Interactable = false;
        var doubled = GamePlayQF.RunRecord is { DoubleRewardAdWatched: true };
        var gold = doubled ? (int)(Constant.ADS_GOLD_MULTIPLIER * GoldGainedCount) : GoldGainedCount;
        var progress = GameDataManager.ChapterUserData;
        var lobbyTutorialDone = progress is { LobbyTutorialFinished: true };
        if (!doubled && lobbyTutorialDone && AdsManager.Instance.isIntersitialAdReady()) AdsManager.Instance.ShowIntersitialAd();

        var difficulty = (TrackingEventID.ChapterTrackingDifficulty)(progress?.SelectedChapterDifficulty ?? 0);
        FirebaseTrackingManager.TrackChapterGoldGain(ChapterID, difficulty, gold);

        GamePlayUI.ResumeGame();
        var controller = GamePlayQF.Instance;
        if (!controller.Exists())
        {
            GamePlayQF.LoadLobbyScene();
            return;
        }
        // Before the lobby tutorial, a chapter's outro comic plays first; without pages the lobby loads at once.
        var outro = controller!.GameChapter.Exists() ? controller.GameChapter!.ChapterOuttroLst : null;
        if (lobbyTutorialDone || outro is null || outro.Count == 0)
        {
            controller.MoveToLobby();
            return;
        }
        TutorialIntro.Instance.ShowView(outro, static () => FirebaseTrackingManager.TrackEvent(TrackingEventID.TUT_COMIC + "_03"), controller.MoveToLobby);
    }
}
