using Quarnfell.Engine;
using Quarnfell.Game.Tests.data;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>
/// A data runtime for a run's end: chapters 1 and 2 (chapter 1's Easy pays a first-clear gem line and chest, and on
/// every win 20 gold and 5 captain cards; Medium pays one chest line of 2), captains 1 to 3 of chapter 1 and 4 of
/// chapter 2, a run of chapter 1 on Easy in the run record, an empty roster, economy, shop and piggy bank (5 gems a
/// run), a memory store and recorded analytics. The controller is made but not started.
/// </summary>
public sealed class RunFixture : IDisposable
{
    public readonly DataTestRuntime Rt = new();
    public readonly RecordingAnalyticsService Analytics = new();
    public readonly MemoryCloudStore Store = new();
    public readonly ChapterData Chapter1;
    public readonly ChapterData Chapter2;

    public RunFixture()
    {
        PlatformServices.Install<ICloudStore>(Rt.Runtime, Store);
        PlatformServices.Install<IAnalyticsService>(Rt.Runtime, Analytics);
        Rt.HoldCharacters("Hero1", "Captain1@1", "Captain2@1", "Captain3@1", "Captain4@2");
        Chapter1 = new ChapterData
        {
            ID = 1,
            DifficultyConfigLst =
            {
                new ChapterDifficultyConfig
                {
                    FirstClearReward = { Line(ChapterRewardType.Gem, 10), Line(ChapterRewardType.Chest, 1, "Chest1") },
                    RewardLst = { Line(ChapterRewardType.Gold, 20), Line(ChapterRewardType.CaptainCard, 5) },
                },
                new ChapterDifficultyConfig { RewardLst = { Line(ChapterRewardType.Chest, 2, "Chest2") } },
            },
        };
        Chapter2 = new ChapterData { ID = 2, DifficultyConfigLst = { new ChapterDifficultyConfig(), new ChapterDifficultyConfig(), new ChapterDifficultyConfig() } };
        State.ChapterDataInfo = new ChapterDataSO { ChapterLst = { Chapter1, Chapter2 } };
        State.ChapterUserData = new ChapterUserData { SelectedChapter = Chapter1, GamePlayTutorialFinished = true, LobbyTutorialFinished = true };
        State.ChapterPlayData = new ChapterPlayData();
        State.ChapterPlayData.SetCurrentChapter(1, (int)ChapterDifficulty.Easy);
        State.TowerPlayData = new ChapterPlayData();
        State.CharacterUserData = new CharacterUserData();
        State.UserEconomyData = new UserEconomyData();
        State.UserShopData = new UserShopData();
        State.PiggyBankDataSO = new PiggyBankDataSO { AddGem = 5, MaxGem = 100 };
        State.PiggyBankData = new PiggyBankData();
        Controller = new SceneObject("GamePlay").AddComponent<GamePlayQF>();
        Controller.Enabled = false;
    }

    public GamePlayQF Controller { get; }

    public GameDataState State => GameDataManager.State;

    public ChapterUserData Progress => State.ChapterUserData!;

    public UserEconomyData Economy => State.UserEconomyData!;

    public static ChapterRewardItem Line(ChapterRewardType type, int amount, string? chest = null) => new()
    {
        Type = type,
        MinAmount = amount,
        MaxAmount = amount,
        ChestReward = chest is null ? null : new ChestDataSO { ID = chest },
    };

    public int CardsOf(string captainId) =>
        State.CharacterUserData!.CaptainUnlockList.Where(c => c.strID == captainId).Sum(c => c.numCard);

    public int ChestsOf(string id) => State.UserShopData!.ChestLst.Where(c => c.ID == id).Sum(c => c.amount);

    public (string Name, AnalyticsParameter[] Parameters) Event(string name) => Analytics.Events.Single(e => e.Name == name);

    public static string ParametersText(AnalyticsParameter[] parameters) => string.Join(" ", parameters.Select(p => p.ToString()));

    public void Dispose()
    {
        GamePlayQF.Instance = null;
        Rt.Dispose();
    }
}
