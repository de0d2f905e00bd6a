/*
 * Shows a two-button popup and a toast together, runs 40 frames and notes for each how many drawn
 * texts start with "Thoát" out of all screen items, passing the list out as the message of
 * Assert.Fail.
 */
using Brennix.UI.Common;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.ui;

public sealed class ScratchTests
{
    [Fact]
    public void Scratch()
    {
        using var core = new CoreTestRuntime();
        PopupTemplates.RegisterBuiltIns(Runtime.Current);
        Runtime.Current.Scenes.Register("Popups", _ => PopupTemplates.BuildServices());
        Runtime.Current.Scenes.Load("Popups");
        core.Tick();
        var context = new TwoButtonPopupContext("quit_confirm_content", "quit_confirm_title", () => { }, () => { });
        var copy = PopupManager.ShowTwoButtonPopup(context)!;
        PopupManager.ShowToastPopup(new ToastPopupContext("x", true, 30f));
        var counts = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            // Every third frame is long: 14 frames of 0.2 and 26 of 0.001 seconds add up to about
            // 2.83 seconds.
            core.Tick(i % 3 == 0 ? 0.2f : 0.001f);
            var fd = FrameDraw.Current;
            fd.Collect();
            var n = 0;
            foreach (var it in fd.Screen.Items) if (it.Text is not null && it.Text.StartsWith("Thoát")) n++;
            counts.Add(n + "/" + fd.Screen.Count);
        }
        Assert.Fail(string.Join(",", counts));
    }
}
