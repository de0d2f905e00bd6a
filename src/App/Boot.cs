using Quarnfell.Engine;
using Quarnfell.Scenes;

namespace Quarnfell.App;

/// <summary>The App's start: the game's own boot with the command line's development flag.</summary>
public static class Boot
{
    public const string FirstScene = GameBoot.FirstScene;

    public static void Configure(Runtime runtime, CommandLine options) => GameBoot.Configure(runtime, options.Dev);
}
