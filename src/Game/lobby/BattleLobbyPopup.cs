using System.Collections;
using System.Globalization;
using Brennix.UI.Common;
using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using static Quarnfell.TrackingEventID;

namespace Quarnfell.UI;

/// <summary>
/// The chapter selection of the lobby's campaign tab: pages through the chapters, shows each one's number, name,
/// description, picture, intro enemies and first captains, the difficulty toggles, the energy cost and the reward
/// range, and Fight spends the energy and fades into the chapter run.
///
/// Every show opens on the newest unlocked chapter. Showing a chapter keeps the chosen difficulty when it is
/// unlocked there, else chooses the highest unlocked one. Pictures and portraits asked for one chapter are dropped
/// when they arrive after the player has paged on.
/// </summary>
public class BattleLobbyPopup : BasePopup
{
    public const string ChapterPrefix = "Chapter ";

    public Label? ChapterIDText;
    public Label? ChapterNameText;
    public Label? ChapterDescriptionText;
    public Label? EnergyRequireText;
    public Image? ChapterImage;
    public Button? NextChapterButton;
    public Button? PreviousChapterButton;
    public Button? FightButton;
    public ToggleButtonGroup? DifficultyGroup;
    public List<ChapterDifficultyButton> DifficultyBntLst = new();
    public List<ChapterRewardItemGUI> ChapterRewardGUILst = new();
    public List<BaseCharacterInfoGUI> ChapterCaptainImageLst = new();
    public List<BaseCharacterInfoGUI> EnemyGUIItemLst = new();
    public int SelectedChapterIndex;

    private int _view;
    private Action? _next;
    private Action? _previous;
    private Action? _fight;
    private Action<int>? _difficulty;

    private static List<ChapterData>? Chapters => GameDataManager.ChapterDataInfo?.ChapterLst;

    protected override void OnStarted()
    {
        base.OnStarted();
        _next ??= OnButtonNextChapterClicked;
        _previous ??= OnButtonPreviousChapterClicked;
        _fight ??= OnButtonFightClickedHandler;
        _difficulty ??= OnDifficultyToggleChangedHandler;
        NextChapterButton.Live()?.OnClick.AddListener(_next);
        PreviousChapterButton.Live()?.OnClick.AddListener(_previous);
        FightButton.Live()?.OnClick.AddListener(_fight);
        DifficultyGroup.Live()?.toggleEvent.AddListener(_difficulty);
    }

    protected override void OnDestroyed()
    {
        if (_next is not null) NextChapterButton.Live()?.OnClick.RemoveListener(_next);
        if (_previous is not null) PreviousChapterButton.Live()?.OnClick.RemoveListener(_previous);
        if (_fight is not null) FightButton.Live()?.OnClick.RemoveListener(_fight);
        if (_difficulty is not null) DifficultyGroup.Live()?.toggleEvent.RemoveListener(_difficulty);
        base.OnDestroyed();
    }

    public override void ActiveFrame()
    {
        base.ActiveFrame();
        var chapters = Chapters;
        var count = chapters?.Count ?? 0;
        var unlocked = GameDataManager.ChapterUserData?.UnlockedChapterID ?? 1;
        SelectedChapterIndex = count == 0 ? 0 : Math.Clamp(unlocked - 1, 0, count - 1);
        if (count > 0) UpdateChapterView(chapters![SelectedChapterIndex]);
        else Log.Error("Chapter selection: the chapter catalogue is empty.", this);
        FirebaseTrackingManager.TrackEvent(START_FIRSTOPEN_LOADINGSCR_MAINSCR_CHAPTERSELECT);
    }

    /// <summary>The chapter shown: texts, paging, Fight, difficulties, picture, enemies and captains.</summary>
    public void UpdateChapterView(ChapterData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var view = ++_view;
        var chapters = Chapters!;
        var progress = GameDataManager.ChapterUserData;
        if (ChapterIDText.Exists()) ChapterIDText.Text = LobbyPopupKit.Prefix(ChapterPrefix) + data.ID.ToString(CultureInfo.InvariantCulture);
        if (ChapterNameText.Exists()) ChapterNameText.Text = Localization.To(data.Name);
        if (ChapterDescriptionText.Exists()) ChapterDescriptionText.Text = Localization.To(data.Descritption);
        GameDataManager.ChangeUserChapter(chapters[SelectedChapterIndex]);

        if (NextChapterButton.Exists()) NextChapterButton.Interactable = SelectedChapterIndex < chapters.Count - 1;
        if (PreviousChapterButton.Exists()) PreviousChapterButton.Interactable = SelectedChapterIndex > 0;
        ChangeGamePlayButtonsState(progress?.IsChapterUnlocked(data.ID) == true);
        UpdateDifficultyButtons(data);

        if (ChapterImage.Exists())
        {
            ChapterImage.SceneObject.SetActive(false);
            GameDataManager.LoadChapterAvatar(data.ID, (_, sprite) =>
            {
                if (view != _view || sprite is null || !ChapterImage.Exists()) return;
                ChapterImage.Sprite = sprite;
                ChapterImage.SceneObject.SetActive(true);
                Brennix.Utilities.UIUtilities.SetScaleHeightFixImage(ChapterImage, 1f);
            });
        }

        for (var i = 0; i < EnemyGUIItemLst.Count; i++)
        {
            var slot = EnemyGUIItemLst[i];
            if (!slot.Exists()) continue;
            var enemy = i < data.EnemyIntroLst.Count ? data.EnemyIntroLst[i] : null;
            if (enemy is not null && !string.IsNullOrEmpty(enemy.StringID)) StartRoutine(Portrait(slot, enemy.StringID, view));
            else slot.SetupUI(null);
        }

        var captains = GameDataManager.CharacterAssetMap?.GetAssetCharByChapterID(data.ID, CharacterType.Captain, false);
        for (var i = 0; i < ChapterCaptainImageLst.Count; i++)
        {
            var slot = ChapterCaptainImageLst[i];
            if (!slot.Exists()) continue;
            var has = captains is not null && i < captains.Count;
            slot.SceneObject.SetActive(has);
            if (has) StartRoutine(Portrait(slot, CharacterAssetMap.GetCaptainIDPrefix() + captains![i].ID.ToString(CultureInfo.InvariantCulture), view));
        }
    }

    public void OnButtonNextChapterClicked()
    {
        var chapters = Chapters;
        if (chapters is null || SelectedChapterIndex >= chapters.Count - 1) return;
        SelectedChapterIndex++;
        UpdateChapterView(chapters[SelectedChapterIndex]);
    }

    public void OnButtonPreviousChapterClicked()
    {
        var chapters = Chapters;
        if (chapters is null || SelectedChapterIndex <= 0) return;
        SelectedChapterIndex--;
        UpdateChapterView(chapters[SelectedChapterIndex]);
    }

    public void OnDifficultyToggleChangedHandler(int difficultIndex)
    {
        if (difficultIndex < 0 || GameDataManager.ChapterUserData is not { } progress) return;
        progress.SelectedChapterDifficulty = difficultIndex;
        UpdateEnergyText();
        UpdateChapterRewardGUILst();
    }

    /// <summary>
    /// Spends the chosen difficulty's energy (saved at once; a cost of 0 or less spends nothing), fades into the run,
    /// reports the start and closes. Too little energy says so and leaves the popup open; a locked difficulty or
    /// chapter starts nothing. With a run saved (chapter or tower) nothing is spent and the saved run is offered over
    /// the popup, to continue or to discard.
    /// </summary>
    public void OnButtonFightClickedHandler()
    {
        var progress = GameDataManager.ChapterUserData;
        if (progress is null) return;
        if (progress.SelectedChapter is null && Chapters is { Count: > 0 } chapters) GameDataManager.ChangeUserChapter(chapters[0]);
        var chapter = progress.SelectedChapter;
        if (chapter is null) return;
        var difficulty = progress.SelectedChapterDifficulty;
        if (!progress.IsChapterUnlocked(chapter.ID) || !progress.IsChapterDifficultyUnlocked(chapter.ID, (ChapterDifficulty)difficulty))
        {
            Log.Warning($"Fight: chapter {chapter.ID} on difficulty {difficulty} is locked; nothing starts.", this);
            return;
        }
        if (ContinueRunPopup.OfferSavedRun("Fight", this)) return;
        var cost = chapter.GetEnergyRequired(difficulty);
        if (cost > 0)
        {
            var economy = GameDataManager.UserEconomyData;
            // The refill due since the last spend counts (a new player starts full).
            economy.CheckIdleEnergy();
            if (!economy.DecereaseUserEnergy(cost))
            {
                ErrorUserMgr.ShowErrorUser(this, ActionUserError.NOT_ENOUGH_ENERGY, null);
                return;
            }
            GameDataManager.SaveUserEconomyData();
        }
        var panel = PanelHUD.Instance?.GetFrame<LobbyPanel>();
        SceneTransitioner.ShowMask(null, panel.Exists() ? panel.StartGame : StartGameWithoutHub);
        FirebaseTrackingManager.TrackChapterEvent(PLAY_CHAPTER, chapter.ID, (ChapterTrackingDifficulty)difficulty);
        FirebaseTrackingManager.TrackEvent(START_FIRSTOPEN_LOADINGSCR_MAINSCR_CHAPTERSELECT_SESSIONSTART);
        Close();
    }

    public void ChangeGamePlayButtonsState(bool interactable)
    {
        if (FightButton.Exists()) FightButton.Interactable = interactable;
    }

    public void UpdateEnergyText()
    {
        if (!EnergyRequireText.Exists()) return;
        var progress = GameDataManager.ChapterUserData;
        var cost = progress?.SelectedChapter?.GetEnergyRequired(progress.SelectedChapterDifficulty) ?? 0;
        EnergyRequireText.Text = cost.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The reward slots of the chosen difficulty (a difficulty the chapter lacks shows none).</summary>
    public void UpdateChapterRewardGUILst()
    {
        var progress = GameDataManager.ChapterUserData;
        var chapter = progress?.SelectedChapter;
        var configs = chapter?.DifficultyConfigLst;
        var index = progress?.SelectedChapterDifficulty ?? -1;
        var rewards = configs is not null && index >= 0 && index < configs.Count ? configs[index]?.RewardLst : null;
        var catalogue = GameDataManager.ChapterDataInfo;
        for (var i = 0; i < ChapterRewardGUILst.Count; i++)
        {
            var slot = ChapterRewardGUILst[i];
            if (!slot.Exists()) continue;
            var reward = rewards is not null && i < rewards.Count ? rewards[i] : null;
            if (reward is null)
            {
                slot.HideView();
                continue;
            }
            var sprite = reward.Type switch
            {
                ChapterRewardType.Gold => catalogue?.GoldRewardSprite,
                ChapterRewardType.Gem => catalogue?.GemRewardSprite,
                ChapterRewardType.CaptainCard => catalogue?.CaptainCardSprite,
                _ => null,
            };
            slot.UpdateView(sprite, reward.MinAmount, reward.MaxAmount);
        }
    }

    // The toggles' looks, then the chosen difficulty: kept when unlocked here, else the highest unlocked one (which
    // refreshes the energy and reward texts through the group, or directly when there is no group).
    private void UpdateDifficultyButtons(ChapterData data)
    {
        var progress = GameDataManager.ChapterUserData;
        var highest = -1;
        for (var i = 0; i < DifficultyBntLst.Count; i++)
        {
            var button = DifficultyBntLst[i];
            if (!button.Exists()) continue;
            var unlocked = progress?.IsChapterDifficultyUnlocked(data.ID, (ChapterDifficulty)i) == true;
            var cleared = (progress?.GetChapterClearCount(data.ID, (ChapterDifficulty)i) ?? 0) > 0;
            var config = i < data.DifficultyConfigLst.Count ? data.DifficultyConfigLst[i] : null;
            var reward = config?.FirstClearReward is { Count: > 0 } first ? first[0] : null;
            button.UpdateView(reward, unlocked, cleared);
            button.DeHightlightItem();
            if (unlocked) highest = i;
        }
        if (highest >= 0) DifficultyBntLst[highest].HighlightItem();
        if (progress is null) return;
        var chosen = progress.SelectedChapterDifficulty;
        var keep = chosen >= 0 && chosen < DifficultyBntLst.Count && progress.IsChapterDifficultyUnlocked(data.ID, (ChapterDifficulty)chosen);
        if (!keep && highest >= 0) progress.SelectedChapterDifficulty = highest;
        var shown = progress.SelectedChapterDifficulty;
        if (shown >= 0 && shown < DifficultyBntLst.Count && DifficultyBntLst[shown].Exists())
        {
            // The toggle of the chosen difficulty is the one that reads as on.
            for (var i = 0; i < DifficultyBntLst.Count; i++)
                if (DifficultyBntLst[i].Exists() && i != shown) DifficultyBntLst[i].DeHightlightItem();
            DifficultyBntLst[shown].HighlightItem();
        }
        UpdateEnergyText();
        UpdateChapterRewardGUILst();
    }

    // One portrait: the unit template loaded, then shown, unless the player has paged on meanwhile.
    private IEnumerator Portrait(BaseCharacterInfoGUI slot, string id, int view)
    {
        yield return GameDataManager.LoadCharacterObjectAsync(id);
        if (view != _view || !slot.Exists()) yield break;
        var character = GameDataManager.GetCharacterObject(id);
        if (character.Exists()) slot.SetupUI(character);
    }

    private static void StartGameWithoutHub() => Runtime.Current.Scenes.LoadAsync(LobbyPanel.GameSceneName);
}
