using Quarnfell.Engine;

namespace Quarnfell.App;

/// <summary>Registers the game's scenes and start-up hooks and loads the first scene.</summary>
public static class Boot
{
    public const string FirstScene = "Boot";

    public static void Configure(Runtime runtime, CommandLine options)
    {
        Lumbrel.Base.CoroutineHelper.InstallStartupHook(runtime);
        runtime.Scenes.Register(FirstScene, _ => { new SceneObject("Main Camera"); });
        runtime.Scenes.Load(FirstScene);
    }
}
