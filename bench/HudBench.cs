/*
 * Measures the HUD manager with three layers, first on steady frames and then while one popup
 * opens and closes. A registered scene builds the manager, the layers and their frames, and fills
 * the two captured locals that the rest of the run uses. The popup stays closed during the steady
 * measurement and is driven only by the second one.
 */
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;

namespace Quarnfell.Bench;

/// <summary>
/// Three layers under the HUD manager with open frames: a steady frame (the Escape routing asks every layer), and
/// one popup opened and closed through its layer with the plain two-frame steps.
/// </summary>
public static class HudBench
{
    private sealed class BenchFrame : Frame;

    private sealed class BenchLayer : HUD;

    public static void Run()
    {
        using var runtime = new Runtime();
        Log.ClearSinks();
        BenchLayer[] layers = [];
        BenchFrame popup = null!;
        runtime.Scenes.Register("Hud", _ =>
        {
            new SceneObject("HUDManager").AddComponent<HUDManager>();
            layers = [Layer(0), Layer(10), Layer(20)];
            foreach (var layer in layers)
                for (var i = 0; i < 4; i++) layer.onSceneFrames = [.. layer.onSceneFrames, new SceneObject("Frame" + i, layer.Transform).AddComponent<BenchFrame>()];
            popup = new SceneObject("Popup", layers[2].Transform).AddComponent<BenchFrame>();
            layers[2].onSceneFrames = [.. layers[2].onSceneFrames, popup];
        });
        runtime.Scenes.Load("Hud");
        runtime.Tick(1f / 60f);
        // Opens the 12 ordinary frames. The scene must be built by now, because the layers start
        // as an empty array.
        foreach (var layer in layers)
            foreach (var frame in layer.GetLoadedFrames())
                if (frame != popup) layer.Show(frame);
        runtime.Run(4);

        var steady = Measure.Run(() => runtime.Tick(1f / 60f), warmup: 200, calls: 5000);
        Measure.Print("HUD steady frame, 3 layers and 12 open frames (whole tick)", steady, 100);

        var layerTop = layers[2];
        // Two ticks follow each step so that it can complete, and every call ends with the popup
        // hidden, ready for the next.
        var roundTrip = Measure.Run(() =>
        {
            layerTop.Show(popup);
            runtime.Tick(1f / 60f);
            runtime.Tick(1f / 60f);
            layerTop.Hide(popup);
            runtime.Tick(1f / 60f);
            runtime.Tick(1f / 60f);
        }, warmup: 50, calls: 1000);
        Measure.Print("HUD popup shown and hidden (four ticks)", roundTrip);
    }

    private static BenchLayer Layer(int order)
    {
        var layer = new SceneObject("Layer" + order).AddComponent<BenchLayer>();
        layer.order = order;
        return layer;
    }
}
