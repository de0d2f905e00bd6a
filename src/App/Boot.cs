using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.Scenes;

namespace Quarnfell.App;

/// <summary>Registers the game's scenes and start-up hooks and loads the first scene.</summary>
public static class Boot
{
    public const string FirstScene = IntroScene.Name;

    public static void Configure(Runtime runtime, CommandLine options)
    {
        Lumbrel.Base.CoroutineHelper.InstallStartupHook(runtime);
        ConfigAssetLoader.LoadConfigAssets(runtime.App.ContentRoot);
        if (options.Dev) GameConfig.Instance.isDev = true;
        foreach (var line in GameCatalogues.Load(ContentCatalogue.Current).CountLines()) Log.Info(line);
        PopupTemplates.RegisterBuiltIns(runtime);

        IntroScene.Register(runtime);
        GameplayScene.Register(runtime);
        TowerScene.Register(runtime);
        runtime.Scenes.Load(FirstScene);
    }
}
