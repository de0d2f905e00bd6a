using Brennix.Base;
using Brennix.Services;
using OtherModules.CommandSystem;
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.App;

/// <summary>Registers the game's scenes and start-up hooks and loads the first scene.</summary>
public static class Boot
{
    public const string FirstScene = "Boot";

    public static void Configure(Runtime runtime, CommandLine options)
    {
        Lumbrel.Base.CoroutineHelper.InstallStartupHook(runtime);
        ConfigAssetLoader.LoadConfigAssets(runtime.App.ContentRoot);
        if (options.Dev) GameConfig.Instance.isDev = true;
        foreach (var line in GameCatalogues.Load(ContentCatalogue.Current).CountLines()) Log.Info(line);
        PopupTemplates.RegisterBuiltIns(runtime);

        runtime.Scenes.Register(FirstScene, _ =>
        {
            new SceneObject("Main Camera");
            new SceneObject("GameManager").AddComponent<GameManager>();
            PopupTemplates.BuildServices();
            Brennix.Utilities.SoundManager.Init();
            if (CommandManager.IsEnabled) PlaceDevelopmentTools();
        });
        runtime.Scenes.Load(FirstScene);
    }

    /// <summary>The developer console (view hidden), the touch recorder and the screenshot folder: development mode only.</summary>
    private static void PlaceDevelopmentTools()
    {
        CommandManager.Create();
        new SceneObject("InteractionEventRecord").AddComponent<InteractionEventRecord>();
        new SceneObject("ScreenShotCapture").AddComponent<ScreenShotCapture>();
    }
}
