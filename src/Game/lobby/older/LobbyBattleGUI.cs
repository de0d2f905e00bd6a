/*
 * Draws one chapter at a time and hands the player's choice to the run. OnCreated and both paging
 * buttons set SelectedChapterIndex and then call UpdateChapterView, which must come second because
 * it reads that index again for the stored selection, the paging limits and the lock check. The
 * choice itself lives in GameDataManager, where ChangeUserChapter and the difficulty handler write
 * it and Fight and the reward strip read it. The chapter picture, chest keys and enemy portraits
 * load separately and arrive through callbacks or a routine, which check that their target still
 * exists. ChapterDiffcultyRewardGUI is the badge that the panel locks or fills.
 */
using System.Collections;
using System.Globalization;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using static Quarnfell.TrackingEventID;

namespace Quarnfell.UI;

/// <summary>
/// The older lobby's chapter panel: paging, difficulty toggles, one reward badge a difficulty, the reward strip, the
/// enemy preview and Fight. The chapter is chosen once, when the panel is made; Fight and the toggles open exactly
/// for an unlocked chapter. Fight spends no energy, cannot fail and keeps the panel open.
/// </summary>
public class LobbyBattleGUI : Component
{
    public Label? ChapterIDText;
    public Label? ChapterNameText;
    public Label? ChapterDescriptionText;
    public Image? ChapterImage;
    public Button? NextChapterButton;
    public Button? PreviousChapterButton;
    public Button? FightButton;
    public List<ToggleButton?> DifficultyBntLst = new();
    public List<ChapterDiffcultyRewardGUI?> DifficultyRewardGUILst = new();
    public List<ChapterRewardItemGUI?> ChapterRewardGUILst = new();
    public List<BaseCharacterInfoGUI?> EnemyGUIItemLst = new();
    /// <summary>
    /// A zero-based position in Chapters, not a chapter ID. It must be in range before
    /// UpdateChapterView runs, which guards only against a missing or empty list.
    /// </summary>
    public int SelectedChapterIndex;

    private static List<ChapterData>? Chapters => GameDataManager.ChapterDataInfo?.ChapterLst;

    protected override void OnCreated()
    {
        HeroLobbyPopup.Bind(NextChapterButton, OnButtonNextChapterClicked);
        HeroLobbyPopup.Bind(PreviousChapterButton, OnButtonPreviousChapterClicked);
        HeroLobbyPopup.Bind(FightButton, OnButtonFightClickedHandler);
        // The buttons are bound before this return, so with no chapters they still have their
        // handlers; the paging handlers therefore check the list again themselves.
        if (Chapters is not { Count: > 0 } chapters) return;
        // Treats chapter IDs as counting from 1 in list order: unlocked ID 4 gives index 3, and
        // missing progress counts as ID 1, index 0. The clamp holds an ID beyond the list on the
        // last chapter: with 10 chapters, ID 12 gives 11, which becomes 9.
        var index = (GameDataManager.ChapterUserData?.UnlockedChapterID ?? 1) - 1;
        SelectedChapterIndex = Math.Clamp(index, 0, chapters.Count - 1);
        GameDataManager.ChangeUserChapter(chapters[SelectedChapterIndex]);
        UpdateChapterView(chapters[SelectedChapterIndex]);
    }

    protected override void OnEnabled() => FirebaseTrackingManager.TrackEvent(START_FIRSTOPEN_LOADINGSCR_MAINSCR_CHAPTERSELECT);

    protected override void OnDestroyed()
    {
        NextChapterButton.Live()?.OnClick.RemoveAllListeners();
        PreviousChapterButton.Live()?.OnClick.RemoveAllListeners();
        FightButton.Live()?.OnClick.RemoveAllListeners();
    }

    public void UpdateChapterView(ChapterData data)
    {
        var chapters = Chapters;
        if (chapters is null || chapters.Count == 0) return;
        if (ChapterIDText.Exists()) ChapterIDText.Text = "Chapter " + data.ID.ToString(CultureInfo.InvariantCulture);
        if (ChapterNameText.Exists()) ChapterNameText.Text = data.Name;
        if (ChapterDescriptionText.Exists()) ChapterDescriptionText.Text = data.Descritption;
        // The texts, picture, enemies and rewards come from data, but the stored selection and the
        // lock check come from the index. Callers must pass the chapter at SelectedChapterIndex,
        // or the two halves would describe different chapters.
        var selected = chapters[SelectedChapterIndex];
        GameDataManager.ChangeUserChapter(selected);
        // Paging depends on the position alone, so locked chapters can be looked at too. With 10
        // chapters, Next is open up to index 8 and Previous from index 1.
        if (NextChapterButton.Exists()) NextChapterButton.Interactable = SelectedChapterIndex < chapters.Count - 1;
        if (PreviousChapterButton.Exists()) PreviousChapterButton.Interactable = SelectedChapterIndex > 0;
        var unlocked = CheckChapterUnlocked(selected.ID);
        ChangeGamePlayButtonsState(unlocked);
        UpdateDifficultyRewardGUILst(unlocked, data);
        if (ChapterImage.Exists())
        {
            // Hidden before the load is asked for, so the previous chapter's picture does not
            // stand under the new name. The order matters: a sprite handed back within the call
            // would be hidden again if this came second. OnChapterImageLoaded switches the image
            // on only for a real sprite.
            ChapterImage.SceneObject.SetActive(false);
            GameDataManager.LoadChapterAvatar(data.ID, OnChapterImageLoaded);
        }
        for (var i = 0; i < EnemyGUIItemLst.Count; i++)
        {
            var portrait = EnemyGUIItemLst[i];
            if (!portrait.Exists()) continue;
            // A portrait is emptied when the chapter has no enemy at its position or when the
            // panel is not active to run the routine. With 3 enemies and 5 portraits, positions 3
            // and 4 are emptied.
            if (i < data.EnemyIntroLst.Count && data.EnemyIntroLst[i] is { } enemy && SceneObject.ActiveInHierarchy)
                StartRoutine(UpdateEnemyIntroItemRoutine(enemy.StringID, portrait));
            else portrait.SetupUI(null);
        }
    }

    public void OnButtonNextChapterClicked()
    {
        // Repeats the limit behind the button's Interactable, so a direct call cannot push the
        // index past the end. An empty list gives a limit of -1 and returns as well.
        if (Chapters is not { } chapters || SelectedChapterIndex >= chapters.Count - 1) return;
        SelectedChapterIndex++;
        UpdateChapterView(chapters[SelectedChapterIndex]);
    }

    public void OnButtonPreviousChapterClicked()
    {
        if (Chapters is not { } chapters || SelectedChapterIndex <= 0) return;
        SelectedChapterIndex--;
        UpdateChapterView(chapters[SelectedChapterIndex]);
    }

    /// <summary>Fades into the selected chapter's run through the older lobby; no energy is asked for.</summary>
    public void OnButtonFightClickedHandler()
    {
        var progress = GameDataManager.ChapterUserData;
        if (progress is null) return;
        // Falls back to the first chapter only when nothing is selected, and does so before the
        // tracking below, which is skipped without a selected chapter.
        if (progress.SelectedChapter is null && Chapters is { Count: > 0 } chapters) GameDataManager.ChangeUserChapter(chapters[0]);
        SceneTransitioner.ShowMask(null, LobbyGUI.Instance.StartGame);
        if (progress.SelectedChapter is { } chapter)
            FirebaseTrackingManager.TrackChapterEvent(PLAY_CHAPTER, chapter.ID, (ChapterTrackingDifficulty)progress.SelectedChapterDifficulty);
        FirebaseTrackingManager.TrackEvent(START_FIRSTOPEN_LOADINGSCR_MAINSCR_CHAPTERSELECT_SESSIONSTART);
    }

    public void OnDifficultyToggleChangedHandler(int index)
    {
        // The index is later cast to ChapterTrackingDifficulty by Fight and used as a position in
        // DifficultyConfigLst by the reward strip, so the toggles must keep that same order.
        if (GameDataManager.ChapterUserData is { } progress) progress.SelectedChapterDifficulty = index;
    }

    /// <summary>
    /// With unlocked ID 3, chapters 1 to 3 pass and 4 does not. Missing progress counts as 0 here,
    /// so chapter 1 is then locked although OnCreated still shows it.
    /// </summary>
    public bool CheckChapterUnlocked(int chapterId) => (GameDataManager.ChapterUserData?.UnlockedChapterID ?? 0) >= chapterId;

    public void ChangeGamePlayButtonsState(bool interactable)
    {
        if (FightButton.Exists()) FightButton.Interactable = interactable;
        foreach (var toggle in DifficultyBntLst) toggle.Live()?.SetInteractable(interactable);
    }

    /// <summary>
    /// A locked chapter locks every badge; an unlocked one fills each badge from its difficulty's first reward line and
    /// then the strip. A difficulty with no reward line or chest leaves its badge as it was.
    /// </summary>
    public void UpdateDifficultyRewardGUILst(bool unlocked, ChapterData data)
    {
        // Set by any badge that gets filled, so that the strip is redrawn once after the loop
        // instead of once a badge, and not for a locked chapter.
        var any = false;
        for (var i = 0; i < DifficultyRewardGUILst.Count; i++)
        {
            var badge = DifficultyRewardGUILst[i];
            if (!badge.Exists()) continue;
            if (!unlocked)
            {
                badge.LockReward();
                continue;
            }
            if (i >= data.DifficultyConfigLst.Count) continue;
            var config = data.DifficultyConfigLst[i];
            if (config?.RewardLst is not { Count: > 0 } lines || lines[0]?.ChestReward is not { } chest) continue;
            badge.UnlockReward(chest.ID, lines[0].MinAmount);
            any = true;
        }
        if (any) UpdateChapterRewardGUILst(data);
    }

    /// <summary>The strip of the selected difficulty; a difficulty beyond the chapter's configurations leaves it as it was.</summary>
    public void UpdateChapterRewardGUILst(ChapterData data)
    {
        var difficulty = GameDataManager.ChapterUserData?.SelectedChapterDifficulty ?? 0;
        if (difficulty < 0 || difficulty >= data.DifficultyConfigLst.Count || data.DifficultyConfigLst[difficulty] is not { } config) return;
        var info = GameDataManager.ChapterDataInfo;
        for (var i = 0; i < ChapterRewardGUILst.Count; i++)
        {
            var item = ChapterRewardGUILst[i];
            if (!item.Exists()) continue;
            // Items beyond the reward lines are hidden: 2 lines over 4 items hide positions 2 and
            // 3. A null line hides its own item without moving the later ones up.
            if (i >= config.RewardLst.Count || config.RewardLst[i] is not { } line)
            {
                item.SceneObject.SetActive(false);
                continue;
            }
            var sprite = line.Type switch
            {
                ChapterRewardType.Gold => info?.GoldRewardSprite,
                ChapterRewardType.CaptainCard => info?.CaptainCardSprite,
                ChapterRewardType.Gem => info?.GemRewardSprite,
                _ => null,
            };
            item.SceneObject.SetActive(true);
            item.UpdateView(sprite, line.MinAmount, line.MaxAmount);
        }
    }

    public IEnumerator UpdateEnemyIntroItemRoutine(string enemyId, BaseCharacterInfoGUI portrait)
    {
        CharacterBase? unit = null;
        // The callback only stores the loaded unit; the portrait is filled after the wait. Both
        // are checked then, because the load may bring nothing and the portrait may be gone by
        // that time.
        var load = GameDataManager.LoadCharacterObjectAsync(enemyId, (_, loaded) => unit = loaded);
        yield return load;
        if (unit.Exists() && portrait.Exists()) portrait.SetupUI(unit);
    }

    public void OnChapterImageLoaded(int id, Sprite? sprite)
    {
        if (sprite is null || !ChapterImage.Exists()) return;
        ChapterImage.Sprite = sprite;
        ChapterImage.SceneObject.SetActive(true);
        Brennix.Utilities.UIUtilities.SetScaleHeightFixImage(ChapterImage, 1f);
    }
}

/// <summary>One difficulty's badge: its first reward's chest key and minimum amount, or the inactive look of a locked chapter.</summary>
public class ChapterDiffcultyRewardGUI : Component
{
    public Image? RewardImage;
    public Label? RewardCountText;
    public Image? BGImage;
    public Sprite? ActiveBGSprite;
    public Sprite? InActiveBGSprite;

    public void UnlockReward(string chestId, int amount)
    {
        if (BGImage.Exists()) BGImage.Sprite = ActiveBGSprite;
        // The badge's switchable content is whatever stands first among its children, here and in
        // LockReward, so reordering the children in the scene changes what is shown and hidden.
        if (Transform.ChildCount > 0) Transform.GetChild(0).Owner.SetActive(true);
        GameDataManager.LoadChestKeyAvatar(chestId, OnLoadRewardItem);
        if (RewardCountText.Exists()) RewardCountText.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    public void LockReward()
    {
        if (BGImage.Exists()) BGImage.Sprite = InActiveBGSprite;
        if (Transform.ChildCount > 0) Transform.GetChild(0).Owner.SetActive(false);
    }

    public void OnLoadRewardItem(string id, Sprite? sprite)
    {
        if (sprite is null || !RewardImage.Exists()) return;
        RewardImage.Sprite = sprite;
        Brennix.Utilities.UIUtilities.SetScaleHeightFixImage(RewardImage, 1f);
        RewardImage.SceneObject.SetActive(true);
    }
}
