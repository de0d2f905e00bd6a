/*
 * Opens a popup with the console above it and checks that each Escape closes only the topmost of
 * the two.
 */
using OtherModules.CommandSystem;
using Quarnfell.Game.Tests.ui.hud;

namespace Quarnfell.Game.Tests.ui;

/// <summary>The console and the HUD manager's Escape routing side by side.</summary>
public sealed class ConsoleHudTests : IDisposable
{
    private readonly HudTestScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Escape_closes_the_open_console_and_leaves_the_popup_under_it_open()
    {
        PlainLayer popups = null!;
        PlainFrame popup = null!;
        _s.Build(() =>
        {
            popups = HudTestScene.Layer<PlainLayer>("Popups", 10);
            popup = HudTestScene.SceneFrame<PlainFrame>(popups, "Shop");
        });
        var console = CommandManager.Create();
        popups.Show(popup);
        _s.Tick(2);
        console.ToggleUI();
        _s.Tick();

        _s.PressEscape();
        Assert.False(console.IsConsoleOpen);
        Assert.True(popup.IsShowing);

        // The console is closed by now, so the same key reaches the popup. It reads as hiding, not
        // yet gone, right after the press.
        _s.PressEscape();
        Assert.True(popup.IsHidding);
    }
}
