using Brennix.Base;
using Quarnfell.Engine;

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
        PopupTemplates.RegisterBuiltIns(runtime);

        runtime.Scenes.Register(FirstScene, _ =>
        {
            new SceneObject("Main Camera");
            new SceneObject("GameManager").AddComponent<GameManager>();
            PopupTemplates.BuildServices();
            Brennix.Utilities.SoundManager.Init();
        });
        runtime.Scenes.Load(FirstScene);
    }
}
