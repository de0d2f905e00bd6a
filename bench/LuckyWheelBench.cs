using System.Diagnostics;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.UI;

namespace Quarnfell.Bench;

/// <summary>
/// The lucky wheel's frames while it turns and pulses its highlight: the built popup with the shipped wheel, spun again
/// and again; the bytes counted are those of the frames only (starting a spin is once a spin, not once a frame).
/// </summary>
public static class LuckyWheelBench
{
    public static void Run()
    {
        var content = SkeletonBench.FindContent();
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content, RandomSeed = 3 });
        PopupTemplates.RegisterBuiltIns(runtime);
        LuckyWheelGUI? wheel = null;
        runtime.Scenes.Register("Wheel", _ =>
        {
            PopupTemplates.BuildServices();
            new SceneObject("HUDManager").AddComponent<HUDManager>();
            var canvas = UIBuilder.Canvas("Canvas");
            var popup = Objects.Instantiate(new Template("LuckyWheelPopup", LuckyWheelPopupBuilder.Build), canvas.Transform).GetComponent<LuckyWheelPopup>()!;
            popup.SceneObject.SetActive(true);
            wheel = popup.luckyWheelGUI;
        });
        GameDataManager.EnsureCatalogues();
        runtime.Scenes.Load("Wheel");
        runtime.Tick(1f / 60f);
        wheel!.Init();
        wheel.ShowRewards();

        var piece = 0;
        void Frame()
        {
            if (!wheel.IsSpinning) wheel.SpinToIndex(piece++ % 8, null, null);
        }
        // Warm up over two whole spins.
        for (var i = 0; i < 600; i++)
        {
            Frame();
            runtime.Tick(1f / 60f);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = 0;
        var frames = 0;
        var allocating = 0;
        var watch = new Stopwatch();
        for (var i = 0; i < 3000; i++)
        {
            Frame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            runtime.Tick(1f / 60f);
            watch.Stop();
            var spent = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += spent;
            if (spent > 0) allocating++;
            frames++;
        }
        Measure.Print("wheel spin and highlight frame", new Measure.Result(watch.Elapsed.TotalMicroseconds / frames, bytes / (double)frames, frames), 1000);
        Console.WriteLine($"  frames that allocated: {allocating} of {frames} (spins that ended: {piece - 1})");
    }
}
