using Brennix.Utilities;
using Quarnfell;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.Map;

namespace Brennix.Sablecourt;

public partial class IntroLoadScene
{
    public const string ChapterSceneName = "GameplayDynamic";
    public const int FirstChapterID = 1;

    /// <summary>
    /// The way into a run while the play control's own scene is not built: the gameplay tutorial counts as finished
    /// (as the lobby's start records it), a saved chapter run is continued with its own chapter and difficulty, or
    /// else chapter 1 is selected at the selected difficulty and its energy spent; then the mask fades in and the
    /// chapter scene loads. False, with nothing spent, when the run cannot start (no chapter scene, no chapter 1 or
    /// no map for it, too little energy: the toast says so).
    /// </summary>
    public bool StartChapterInstead(string missingScene)
    {
        var scenes = Runtime.Current.Scenes;
        if (!scenes.IsRegistered(ChapterSceneName))
        {
            Log.Warning($"The scene \"{missingScene}\" is not built yet; the intro stays.", this);
            return false;
        }
        var chapterUser = GameDataManager.ChapterUserData;
        if (chapterUser is null) return false;
        Log.Info($"The scene \"{missingScene}\" is not built yet; chapter 1 starts instead.", this);

        if (!GameDataManager.IsContinueChapter())
        {
            var chapter = GameDataManager.ChapterDataInfo?.GetChapterById(FirstChapterID);
            if (chapter is null || !AddressableUtil.IsValidAsset(chapter.ChapterPrefab))
            {
                Log.Error($"Chapter {FirstChapterID} is not in the catalogue or has no map; the intro stays.", this);
                return false;
            }
            var energy = chapter.GetEnergyRequired(chapterUser.SelectedChapterDifficulty);
            var economy = GameDataManager.UserEconomyData;
            // The refill the lobby's energy bar applies when it opens.
            economy.CheckIdleEnergy();
            if (energy > 0 && !economy.DecereaseUserEnergy(energy))
            {
                ErrorUserMgr.ShowErrorUser(this, ActionUserError.NOT_ENOUGH_ENERGY, null);
                return false;
            }
            GameDataManager.SaveUserEconomyData();
            chapterUser.SelectedChapter = chapter;
        }
        chapterUser.GamePlayTutorialFinished = true;
        GameDataManager.SaveUserChapterData();
        SceneTransitioner.ShowMask(null, static () => Runtime.Current.Scenes.LoadAsync(ChapterSceneName));
        return true;
    }
}
