/*
 * Builds a running lobby for the tower tests and gives them helpers to pass time, show popups and
 * read toasts. The constructor resets the static game data, adds configuration and services, loads
 * the start data and adjusts it, and only then loads the scenes, so the lobby starts on the
 * adjusted records and catalogue. Tests then act on popups and call RunFor to let the results
 * appear.
 */
using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;
using Quarnfell.GameData;
using Quarnfell.Scenes;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.lobby;

/// <summary>
/// The real lobby scene headless, on the shipped catalogues and fresh records in a memory store (both tutorials done,
/// 100 gems, Hero1 unlocked); the services of the intro stand beside it; "GameplayTower" is a stand-in that records
/// its loading. With <paramref name="towers"/> the tower catalogue is replaced by that many copies of tower 1.
/// </summary>
public sealed class LobbyTowerFixture : IDisposable
{
    private readonly CoreTestRuntime _core = new();

    /// <summary>
    /// With towers at 0 the loaded catalogue stays as it is. The value of unlockedTower is stored
    /// without a check against the number of towers.
    /// </summary>
    public LobbyTowerFixture(int towers = 0, int unlockedTower = 1)
    {
        GameDataManager.ResetState();
        AssetRegistry.Current.Add(new GameConstant());
        AssetRegistry.Current.Add(new GameConfig { isDev = false });
        PlatformServices.Install<ICloudStore>(Runtime, Store);
        PlatformServices.Install<IAnalyticsService>(Runtime, new RecordingAnalyticsService());
        PlatformServices.Install<IAdvertService>(Runtime, Ads);
        GameDataManager.LoadStartData();
        var progress = GameDataManager.ChapterUserData!;
        progress.LobbyTutorialFinished = true;
        progress.GamePlayTutorialFinished = true;
        progress.UnlockedTowerID = unlockedTower;
        GameDataManager.CharacterUserData.AddCharacterUnlock("Hero1", 1);
        GameDataManager.UserEconomyData.UserGem = 100;
        if (towers > 0)
        {
            // Fetched before Clear, because each copy takes its energy cost, prefab, floors and
            // rewards from it. The ids run from 1 to towers, in list order.
            var first = GameDataManager.TowerData!.TowerLst[0];
            GameDataManager.TowerData.TowerLst.Clear();
            for (var i = 1; i <= towers; i++)
                GameDataManager.TowerData.TowerLst.Add(new TowerData
                {
                    ID = i, Name = "Tower " + i, Descritption = "Tower number " + i, EnergyRequired = first.EnergyRequired,
                    TowerPrefab = first.TowerPrefab, FloorConfigLst = first.FloorConfigLst, RewardLst = first.RewardLst,
                });
        }
        UnitTemplates.Register(TemplateLibrary.Current);
        LobbyScene.Register(Runtime);
        // Counts loads in place of building the scene, so a test can tell whether Start got that
        // far.
        Runtime.Scenes.Register(LobbyPanel.TowerSceneName, _ => TowerSceneLoads++);
        Runtime.Scenes.Register("Services", _ => PopupTemplates.BuildServices());
        // Loaded and ticked ahead of the lobby, so that the objects from BuildServices are there
        // when the lobby comes up.
        Runtime.Scenes.Load("Services");
        Tick();
        Localization.SetLanguage("en");
        Runtime.Scenes.Load(LobbyScene.Name);
        _ = AdsManager.Instance;
        RunFor(1.5f);
    }

    public Runtime Runtime => _core.Runtime;
    public CapturingLogSink LogSink => _core.LogSink;
    public MemoryCloudStore Store { get; } = new();
    public ScriptedAdvertService Ads { get; } = new() { RewardedOutcome = ScriptedAdvertOutcome.Rewarded };
    public int TowerSceneLoads;

    public PopupHUD Popups => PopupHUD.Instance!;

    public T Show<T>() where T : Frame
    {
        // A null result becomes an exception that carries the logged warnings and errors, so the
        // failing test shows the reason. On success 0.4 seconds pass before the popup is handed
        // back.
        var shown = Popups.Show<T>(null, false, false, false) ?? throw new InvalidOperationException("not shown: " + string.Join("\n", LogSink.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
        RunFor(0.4f);
        return shown;
    }

    public void Tick(float delta = CoreTestRuntime.Frame) => _core.Tick(delta);

    public void RunFor(float seconds)
    {
        // Runs whole frames until RealTime reaches the end. The 1e-6 margin keeps a rounding error
        // from adding one more frame, and zero seconds runs none.
        var end = Runtime.RealTime + seconds;
        while (Runtime.RealTime < end - 1e-6) _core.Tick(CoreTestRuntime.Frame);
    }

    /// <summary>The texts of the toasts shown (read from the toast's labels).</summary>
    public string ToastText() =>
        Brennix.UI.Common.PopupManager.Instance.toastPopup is { } toast && toast.Exists()
            ? string.Join("|", toast.GetComponentsInChildren<Label>(includeInactive: true).Select(l => l.Text).Where(t => t.Length > 0))
            : string.Empty;

    /// <summary>
    /// Wraps a payload under the key that event listeners read. It takes any object, so tests can
    /// also send a wrong type.
    /// </summary>
    public static Dictionary<string, object> Data(object model) => new() { [Constant.EVENT_DATA_KEY] = model };

    public void Dispose()
    {
        Runtime.TimeScale = 1f;
        _core.Dispose();
    }
}
