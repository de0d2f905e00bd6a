using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Tests.dungeon;

/// <summary>
/// A headless battle scene on the shipped catalogues and unit templates: the run controller with its squad container,
/// the battle screens, a following camera, and a small test chapter standing in for chapter 1's map. The player holds
/// Hero1 with Captain1 and Troop1 deployed, chapter 1 on Easy selected, both tutorials finished. The store is in
/// memory; analytics and the posts of the run's events are recorded.
/// </summary>
public sealed class RunSceneFixture : IDisposable
{
    public const string SceneName = "RunTestScene";
    public const string ChapterKey = "RunTestChapterTemplate";

    /// <summary>One floor: a start room and, east of it, the fight room that holds the floor exit.</summary>
    public const string TwoRooms = """
        {"name": "RunTestTwoRooms", "prisonPool": ["Troop1"], "prisonRescueGold": [10, 10],
         "floors": [{"rooms": [
           {"cell": [0, 0], "type": "start", "layout": "crypt_start"},
           {"cell": [1, 0], "type": "end", "layout": "crypt_end", "spawnScore": 1, "waves": 1, "monsters": ["Enemy1"]}]}]}
        """;

    /// <summary>Two floors of a start room and an end room each.</summary>
    public const string TwoFloors = """
        {"name": "RunTestTwoFloors", "prisonPool": ["Troop1"], "prisonRescueGold": [10, 10],
         "floors": [
           {"rooms": [
             {"cell": [0, 0], "type": "start", "layout": "crypt_start"},
             {"cell": [1, 0], "type": "end", "layout": "crypt_end", "spawnScore": 1, "waves": 1, "monsters": ["Enemy1"]}]},
           {"rooms": [
             {"cell": [0, 1], "type": "start", "layout": "crypt_start"},
             {"cell": [1, 1], "type": "end", "layout": "crypt_end", "spawnScore": 1, "waves": 1, "monsters": ["Enemy1"]}]}]}
        """;

    private static readonly string[] Watched =
    {
        Constant.EVENT_START_GAME, Constant.EVENT_PLAYER_ENTER_NEW_FLOOR, Constant.ON_ROOM_COMPLETED, Constant.ON_FLOOR_COMPLETED,
    };

    private readonly CoreTestRuntime _core = new();
    private readonly string _chapterFile;
    private readonly bool _placedChapter;
    private readonly bool _tower;
    private string _chapterName = string.Empty;

    /// <summary>
    /// With <paramref name="placedChapter"/> the chapter stands in the scene (as in the gameplay tutorial); with
    /// <paramref name="tower"/> the scene runs a tower run on tower 1 (the test chapter as its map, Hero1 its hero).
    /// </summary>
    public RunSceneFixture(string chapterJson = TwoRooms, bool placedChapter = false, bool tower = false)
    {
        _placedChapter = placedChapter;
        _tower = tower;
        GameDataManager.ResetState();
        AssetRegistry.Current.Add(new GameConstant());
        AssetRegistry.Current.Add(new GameConfig { isDev = false });
        PlatformServices.Install<ICloudStore>(Runtime, Store);
        PlatformServices.Install<IAnalyticsService>(Runtime, Analytics);
        PlatformServices.Install<IAdvertService>(Runtime, Ads);
        GameDataManager.EnsureCatalogues();
        UnitTemplates.Register(TemplateLibrary.Current);

        var catalogue = ContentCatalogue.Current;
        _chapterFile = Path.Combine(Path.GetTempPath(), $"quarnfell-run-chapter-{Guid.NewGuid():N}.json");
        File.WriteAllText(_chapterFile, chapterJson);
        var map = MapBuilder.Register(TemplateLibrary.Current, _chapterFile, Path.Combine(catalogue.ContentRoot, "rooms"))
            ?? throw new InvalidOperationException("The test chapter did not read.");
        catalogue.Add(new CatalogueEntry(ChapterKey, AssetKind.Template, builder: map.Name));
        _chapterName = map.Name;
        Chapter1 = GameDataManager.ChapterDataInfo!.GetChapterById(1)!;
        Chapter1.ChapterPrefab = new AssetRef<Template>(ChapterKey);

        State.ChapterUserData = new ChapterUserData
        {
            SelectedChapter = Chapter1, UnlockedChapterID = 1, GamePlayTutorialFinished = true, LobbyTutorialFinished = true,
        };
        Tower1 = GameDataManager.TowerData!.GetTowerById(1)!;
        Tower1.TowerPrefab = new AssetRef<Template>(ChapterKey);
        if (tower) State.ChapterUserData.SelectedTower = Tower1;
        State.ChapterPlayData = new ChapterPlayData();
        State.TowerPlayData = new ChapterPlayData();
        var roster = new CharacterUserData();
        roster.AddCharacterUnlock("Hero1", 1);
        roster.AddCharacterUnlock("Captain1", 1);
        roster.UseHero("Hero1");
        roster.usingTowerHero = "Hero1";
        roster.UseCaptain("Captain1");
        roster.AddTroop("Troop1");
        State.CharacterUserData = roster;
        State.CharacterGameData = new CharacterGameData();
        State.CharacterTowerData = new CharacterGameData();
        State.UserEconomyData = new UserEconomyData();
        State.UserShopData = new UserShopData();
        State.PiggyBankData = new PiggyBankData();

        foreach (var key in Watched)
        {
            var name = key;
            EventDispatcher.RegisterListener(key, _ => Posts.Add(name));
        }
        Runtime.Scenes.Register(GamePlayQF.IntroSceneName, _ => { });
        Runtime.Scenes.Register(SceneName, _ => Build());
    }

    public Runtime Runtime => _core.Runtime;
    public CapturingLogSink LogSink => _core.LogSink;
    public GameDataState State => GameDataManager.State;
    public MemoryCloudStore Store { get; } = new();
    public RecordingAnalyticsService Analytics { get; } = new();
    public ScriptedAdvertService Ads { get; } = new() { InterstitialOutcome = ScriptedAdvertOutcome.ClosedWithoutReward };
    public ChapterData Chapter1 { get; }
    public TowerData Tower1 { get; }
    public List<string> Posts { get; } = new();
    public GamePlayQF? Controller { get; private set; }
    public QFGUIManager? Screens { get; private set; }

    public ChapterPlayData Run => State.ChapterPlayData!;
    public ChapterPlayData TowerRun => State.TowerPlayData!;

    /// <summary>The battle scene as its builder places it: the controller first, so it hears "floor_completed" first.</summary>
    private void Build()
    {
        var obj = new SceneObject("GamePlay");
        var container = new SceneObject("CharacterContainer");
        Controller = _tower
            ? obj.AddComponent<GamePlayTower>(c => c.CharacterContainer = container.Transform)
            : obj.AddComponent<GamePlayQF>(c => c.CharacterContainer = container.Transform);
        if (_placedChapter) Controller.GameChapter = Objects.Instantiate(TemplateLibrary.Current.Find(_chapterName)!).GetComponent<QFChapter>();
        new SceneObject("Main Camera").AddComponent<FollowCamera>();
        Screens = RunScreens.BuildBattleScreens();
        _ = AdsManager.Instance;
    }

    /// <summary>Loads the battle scene and runs frames until the run plays (at most 300 frames).</summary>
    public GamePlayQF Start()
    {
        Runtime.Scenes.Load(SceneName);
        for (var i = 0; i < 300 && Controller is not { IsPlaying: true } && Controller is not { IsStartUpFailed: true }; i++) Tick();
        return Controller!;
    }

    public void Tick(float delta = CoreTestRuntime.Frame) => _core.Tick(delta);

    /// <summary>Runs frames of <paramref name="delta"/> for <paramref name="seconds"/>.</summary>
    public void RunFor(float seconds, float delta = CoreTestRuntime.Frame)
    {
        var end = Runtime.RealTime + seconds;
        while (Runtime.RealTime < end - 1e-6) _core.Tick(delta);
    }

    public QFFloor Floor => Controller!.GameChapter!.GetCurrentFloor()!;

    public QFRoom Room(int x, int y) => Floor.RoomMatrix[x, y]!;

    /// <summary>The info lines that start with one of the start-up texts, in order, each cut to its text.</summary>
    public List<string> StartUpLines() => LogSink.Entries
        .Where(e => e.Level == LogLevel.Info)
        .Select(e => e.Message)
        .Select(m => new[] { "Load Chapter: ", "Load Squad: ", "Load Setup: ", "Load StartGame: " }.FirstOrDefault(m.StartsWith))
        .Where(t => t is not null)
        .Select(t => t!)
        .ToList();

    /// <summary>Kills every enemy in the room and runs frames until it completes (waves come one after another).</summary>
    public void ClearRoom(QFRoom room, float seconds = 10f)
    {
        var end = Runtime.RealTime + seconds;
        while (!room.IsCompleted && Runtime.RealTime < end)
        {
            foreach (var enemy in room.GetEnemiesInRoom())
                if (enemy.Exists() && enemy.Health is { IsDead: false } health) health.Kill();
            Tick();
        }
    }

    public void Dispose()
    {
        Runtime.TimeScale = 1f;
        GamePlayQF.Instance = null;
        _core.Dispose();
        File.Delete(_chapterFile);
    }
}
