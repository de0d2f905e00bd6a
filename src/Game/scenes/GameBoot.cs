using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.Scenes;

/// <summary>Registers the game's scenes and start-up hooks and loads the first scene: what the App does at launch.</summary>
public static class GameBoot
{
    public const string FirstScene = IntroScene.Name;

    public static void Configure(Runtime runtime, bool dev)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Lumbrel.Base.CoroutineHelper.InstallStartupHook(runtime);
        ConfigAssetLoader.LoadConfigAssets(runtime.App.ContentRoot);
        if (dev) GameConfig.Instance.isDev = true;
        foreach (var line in GameCatalogues.Load(ContentCatalogue.Current).CountLines()) Log.Info(line);
        PopupTemplates.RegisterBuiltIns(runtime);
        runtime.Scenes.SceneLoaded += static scene => Log.Info("Scene loaded: " + scene.Name);

        IntroScene.Register(runtime);
        GameplayScene.Register(runtime);
        TowerScene.Register(runtime);
        LobbyScene.Register(runtime);
        TutorialScene.Register(runtime);
        // The comic viewer lives for the whole session, built with the UI services.
        _ = Quarnfell.Turorial.TutorialIntro.Instance;
        runtime.Scenes.Load(FirstScene);
    }
}
