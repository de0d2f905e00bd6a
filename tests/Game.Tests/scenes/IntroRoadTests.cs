using Brennix.Sablecourt;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.Scenes;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.scenes;

/// <summary>
/// While the lobby and the tutorial are not built, the intro's play control is the way into chapter 1, and every way
/// back from a run builds the intro again in the same process.
/// </summary>
public sealed class IntroRoadTests
{
    // Until chapter 1's map ships, any catalogue key stands in for it: the chapter scene here is an empty one.
    private static void GiveChapterOneAMap()
    {
        var chapter = GameDataManager.ChapterDataInfo!.GetChapterById(1)!;
        if (!AddressableUtil.IsValidAsset(chapter.ChapterPrefab)) chapter.ChapterPrefab = new AssetRef<Template>("Hero1Template");
    }

    private static void Tap(IntroFixture f)
    {
        f.Intro.OpenLobbyScene();
        f.Rt.Run(40);
    }

    [Fact]
    public void With_no_saved_run_play_spends_chapter_1_energy_fades_and_loads_the_chapter_scene()
    {
        using var f = new IntroFixture();
        f.WritePlayer("Hero1", new string[0], new string[0], () =>
        {
            GameDataManager.ChapterUserData!.GamePlayTutorialFinished = false;
            GameDataManager.UserEconomyData.UserEnergy = 60;
            GameDataManager.SaveUserEconomyData();
        });
        f.RegisterEmptyScene(IntroLoadScene.ChapterSceneName);
        f.Start();
        GiveChapterOneAMap();
        f.RunToReady();

        Tap(f);

        Assert.Equal(IntroLoadScene.ChapterSceneName, f.Rt.Runtime.Scenes.Active.Name);
        Assert.True(f.Log.Contains("The scene \"GameplayTutorial\" is not built yet; chapter 1 starts instead."));
        Assert.Equal(55, GameDataManager.UserEconomyData.UserEnergy);
        Assert.Contains("\"UserEnergy\":55", f.Store.Values[K.USER_ECONOMY_DATA]);
        var progress = GameDataManager.ChapterUserData!;
        Assert.True(progress.GamePlayTutorialFinished);
        Assert.Equal(1, progress.SelectedChapter!.ID);
        Assert.Equal((int)ChapterDifficulty.Easy, progress.SelectedChapterDifficulty);
        Assert.Contains("\"GamePlayTutorialFinished\":true", f.Store.Values[K.USER_CHAPTER_DATA]);
    }

    [Fact]
    public void A_saved_hard_run_is_continued_and_nothing_is_spent()
    {
        using var f = new IntroFixture();
        f.WritePlayer("Hero1", new string[0], new string[0], () =>
        {
            GameDataManager.UserEconomyData.UserEnergy = 60;
            GameDataManager.ChapterPlayData!.SetCurrentChapter(1, (int)ChapterDifficulty.Hard);
            GameDataManager.SaveUserEconomyData();
        });
        f.RegisterEmptyScene(IntroLoadScene.ChapterSceneName);
        f.Start();
        GiveChapterOneAMap();
        f.RunToReady();

        Tap(f);

        Assert.Equal(IntroLoadScene.ChapterSceneName, f.Rt.Runtime.Scenes.Active.Name);
        Assert.Equal(60, GameDataManager.UserEconomyData.UserEnergy);
        Assert.Equal((int)ChapterDifficulty.Hard, GameDataManager.ChapterPlayData!.CurrentChapterDifficulty);
    }

    [Fact]
    public void Too_little_energy_shows_the_toast_spends_nothing_and_offers_play_again()
    {
        using var f = new IntroFixture();
        f.WritePlayer("Hero1", new string[0], new string[0], () =>
        {
            GameDataManager.UserEconomyData.UserEnergy = 3;
            // Refilled just now: the refill the road applies adds nothing.
            GameDataManager.UserEconomyData.LastEnergyTime = RecordTime.ToDeviceText(RecordTime.Now);
            GameDataManager.SaveUserEconomyData();
        });
        f.RegisterEmptyScene(IntroLoadScene.ChapterSceneName);
        f.Start();
        GiveChapterOneAMap();
        f.RunToReady();
        var toast = Objects.FindFirst<PopupManager>()!.toastPopup!;

        f.Intro.OpenLobbyScene();

        Assert.True(toast.SceneObject.ActiveSelf);
        Assert.Equal("Not enough energy", ((ToastPopup)toast).contentLabel!.Text);
        f.Rt.Run(40);
        Assert.Equal(IntroScene.Name, f.Rt.Runtime.Scenes.Active.Name);
        Assert.Equal(3, GameDataManager.UserEconomyData.UserEnergy);
        Assert.True(f.PlayActive);
    }

    [Fact]
    public void The_intro_built_again_doubles_no_kept_manager_reloads_the_records_and_offers_play_again()
    {
        using var f = new IntroFixture(dev: true);
        f.Start();
        f.RunToReady();
        var kept = new Dictionary<string, Func<int>>
        {
            ["data store"] = () => Objects.FindAll<GameDataManager>(includeInactive: true).Count,
            ["cloud side"] = () => Objects.FindAll<CloudDataManager>(includeInactive: true).Count,
            ["popups"] = () => Objects.FindAll<PopupManager>(includeInactive: true).Count,
            ["language"] = () => Objects.FindAll<LocalizationGO>(includeInactive: true).Count,
            ["sound bank"] = () => Objects.FindAll<Brennix.Audio.SoundBank>(includeInactive: true).Count,
            ["console"] = () => Objects.FindAll<OtherModules.CommandSystem.CommandManager>(includeInactive: true).Count,
        };
        Assert.All(kept, k => Assert.Equal(1, k.Value()));

        // Someone else changed the records meanwhile: the second intro reads them again.
        var economy = GameDataManager.UserEconomyData.ToSaveString();
        f.Store.SetString(K.USER_ECONOMY_DATA, economy.Replace("\"UserGold\":", "\"UserGold\":1234,\"_was\":"));
        f.Start();
        f.RunToReady();
        f.Rt.Run(3);

        Assert.All(kept, k => Assert.True(k.Value() == 1, $"{k.Key}: {k.Value()}"));
        Assert.Equal(1234, GameDataManager.UserEconomyData.UserGold);
        Assert.True(f.PlayActive);
        Assert.DoesNotContain(f.Log.Messages(LogLevel.Error), m => m.Contains("[Singleton]"));
    }
}
