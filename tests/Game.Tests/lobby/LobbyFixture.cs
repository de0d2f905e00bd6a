using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;
using Quarnfell.GameData;
using Quarnfell.Scenes;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.lobby;

/// <summary>
/// The lobby scene on the shipped catalogues, headless, in English. The player holds Hero1 with Captain1 and one
/// Troop1 deployed, 1000 gold and 30 energy, chapter 1 unlocked and both tutorials finished; edit the records before
/// <see cref="Open"/>. The store is in memory; analytics are recorded; the run scenes are empty stand-ins.
/// </summary>
public sealed class LobbyFixture : IDisposable
{
    private readonly CoreTestRuntime _core = new();

    public LobbyFixture(bool dev = false)
    {
        GameDataManager.ResetState();
        AssetRegistry.Current.Add(new GameConstant());
        AssetRegistry.Current.Add(new GameConfig { isDev = dev });
        PlatformServices.Install<ICloudStore>(Runtime, Store);
        PlatformServices.Install<IAnalyticsService>(Runtime, Analytics);
        PlatformServices.Install<IAdvertService>(Runtime, Ads);
        GameDataManager.EnsureCatalogues();
        UnitTemplates.Register(TemplateLibrary.Current);

        State.ChapterUserData = new ChapterUserData { UnlockedChapterID = 1, GamePlayTutorialFinished = true, LobbyTutorialFinished = true };
        State.ChapterPlayData = new ChapterPlayData();
        State.TowerPlayData = new ChapterPlayData();
        var roster = new CharacterUserData();
        roster.AddCharacterUnlock("Hero1", 1);
        roster.AddCharacterUnlock("Captain1", 1);
        roster.UseHero("Hero1");
        roster.UseCaptain("Captain1");
        roster.AddTroop("Troop1");
        State.CharacterUserData = roster;
        State.CharacterGameData = new CharacterGameData();
        State.CharacterTowerData = new CharacterGameData();
        State.UserEconomyData = new UserEconomyData { UserGold = 1000, UserEnergy = 30, LastEnergyTime = RecordTime.ToDeviceText(RecordTime.Now) };
        State.UserShopData = new UserShopData();
        State.PiggyBankData = new PiggyBankData();

        Objects.KeepAcrossLoads(PopupTemplates.BuildServices());
        Localization.SetLanguage("en");
        foreach (var name in new[] { LobbyPanel.GameSceneName, LobbyPanel.TowerSceneName, LobbyPanel.TutorialSceneName })
            Runtime.Scenes.Register(name, _ => new SceneObject(name + " root"));
        LobbyScene.Register(Runtime);
    }

    public Runtime Runtime => _core.Runtime;
    public CapturingLogSink Log => _core.LogSink;
    public GameDataState State => GameDataManager.State;
    public MemoryCloudStore Store { get; } = new();
    public RecordingAnalyticsService Analytics { get; } = new();
    public ScriptedAdvertService Ads { get; } = new() { RaiseEventsOnMainThread = true };

    public LobbyPanel Panel => PanelHUD.Instance!.GetFrame<LobbyPanel>()!;
    public PopupHUD Popups => PopupHUD.Instance!;
    public string ActiveScene => Runtime.Scenes.Active.Name;

    /// <summary>Loads the lobby and runs its start-up, the one-second wait for the continue offer included.</summary>
    public void Open(float seconds = 1.2f)
    {
        Runtime.Scenes.Load(LobbyScene.Name);
        Run(seconds);
    }

    public void Run(float seconds) => _core.Run((int)MathF.Ceiling(seconds * 60f));

    public void Frames(int frames) => _core.Run(frames);

    /// <summary>The events sent with this name, in order.</summary>
    public List<AnalyticsParameter[]> Sent(string name) => Analytics.Events.Where(e => e.Name == name).Select(e => e.Parameters).ToList();

    public void Dispose() => _core.Dispose();
}
