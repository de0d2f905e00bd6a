/*
 * Starts a runtime on the shipped content, loads a scene holding the UI services, and times two
 * things in it: language look-ups over a fixed set of keys, then whole frames with a toast on
 * screen. The templates must be registered before the scene that builds the services is loaded.
 */
using Brennix.UI.Common;
using Quarnfell.Engine;

namespace Quarnfell.Bench;

/// <summary>The shipped language table's look-ups, and frames with the UI services object and a toast on screen.</summary>
public static class PopupBench
{
    private static readonly string[] Keys = { "OK", "CANCEL", "Loading 42%", "Not enough gold", "quit_confirm_content", "missing key" };

    public static void Run()
    {
        var content = SkeletonBench.FindContent();
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content });
        PopupTemplates.RegisterBuiltIns(runtime);
        runtime.Scenes.Register("UI", _ => PopupTemplates.BuildServices());
        runtime.Scenes.Load("UI");
        runtime.Tick(1f / 60f);
        if (Localization.To("OK") != "Đồng ý") throw new InvalidOperationException("the shipped language table did not load");

        var sink = 0;
        var lookups = Measure.Run(() =>
        {
            // The lengths are summed so that each result is used; the six keys take turns, 16 or
            // 17 look-ups each.
            for (var i = 0; i < 100; i++) sink += Localization.To(Keys[i % Keys.Length]).Length;
        }, warmup: 200, calls: 5000);
        Measure.Print("100 language look-ups (one with escapes in six)", lookups, 50);

        // The toast has to outlast 3300 ticks, 55 s of game time, hence the very large last
        // argument.
        PopupManager.ShowToastPopup(new ToastPopupContext("Không đủ vàng", true, 1e6f));
        var frame = Measure.Run(() => runtime.Tick(1f / 60f), warmup: 300, calls: 3000);
        Measure.Print("frame with the UI services object and a toast shown", frame, 200);
        GC.KeepAlive(sink);
    }
}
