using Quarnfell.Engine.Raylib;

namespace Quarnfell.Game.Window.Tests;

/// <summary>A test that opens a real window: skipped, with the reason, where no display is reachable.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.HasDisplay)
            Skip = "No display (DISPLAY is not set): run ./test.sh, which uses xvfb-run when it is installed (apt-get install xvfb xauth).";
    }
}
