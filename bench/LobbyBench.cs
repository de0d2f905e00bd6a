using System.Diagnostics;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.Scenes;
using Quarnfell.UI;

namespace Quarnfell.Bench;

/// <summary>
/// The lobby, headless: the work from the scene load (what the play control starts) to the hub's continue check one
/// second later (the squad's first reload runs meanwhile); a first reload of the 16-member squad (a hero, 5 captains,
/// 10 troops) on its own; then the steady frame with the squad roaming and the vignette drawn (tick and draw
/// collection), time and bytes.
/// </summary>
public static class LobbyBench
{
    public static void Run()
    {
        var content = CatalogueBench.FindContent();
        if (content is null)
        {
            Console.WriteLine("lobby: no content folder found above the benchmark; skipped");
            return;
        }
        Log.ClearSinks();
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content });
        runtime.App.IsHeadless = true;
        runtime.App.ScreenWidth = 1280;
        runtime.App.ScreenHeight = 720;
        ConfigAssetLoader.LoadConfigAssets(content);
        PlatformServices.Install<ICloudStore>(runtime, new MemoryCloudStore());
        GameDataManager.ResetState();
        GameDataManager.EnsureCatalogues();
        PopupTemplates.RegisterBuiltIns(runtime);
        UnitTemplates.Register(TemplateLibrary.Current);
        Objects.KeepAcrossLoads(PopupTemplates.BuildServices());
        LobbyScene.Register(runtime);
        GameDataManager.LoadStartData();
        for (var i = 0; i < 20 && GameDataManager.IsFirstDataPending; i++) runtime.Tick(1f / 60f);
        var progress = GameDataManager.ChapterUserData!;
        progress.GamePlayTutorialFinished = true;
        progress.LobbyTutorialFinished = true;
        var roster = GameDataManager.CharacterUserData;
        roster.UseHero("Hero1");
        for (var i = 0; i < 5; i++) roster.UseCaptainList[i] = "Captain" + (1 + i % 3);
        for (var i = 0; i < 10; i++) roster.UseTroopList[i] = "Troop" + (1 + i % 3);

        StartUp(runtime, "cold (first load in the process)");
        StartUp(runtime, "warm (back from a run)");

        var layout = Objects.FindFirst<LobbyCharacterLayout>()!;
        for (var i = 0; i < 2000 && layout.IsReloading; i++) runtime.Tick(1f / 60f);
        // A first reload again: every unit gone, then the whole squad shown (one unit a frame).
        while (layout._characters.Count > 0) layout.RemoveCharacterShow(layout._characters[^1]);
        runtime.Tick(1f / 60f);
        var reload = TimeSpan.Zero;
        var reloadFrames = 0;
        layout.ReloadGameCharacter();
        while (layout.IsReloading && reloadFrames < 2000)
        {
            var frame = Stopwatch.StartNew();
            runtime.Tick(1f / 60f);
            reload += frame.Elapsed;
            reloadFrames++;
        }
        Console.WriteLine($"lobby: first reload of {layout._characters.Count} units: {reload.TotalMilliseconds:0.0} ms of work over {reloadFrames} frames (target under 50 ms)");

        var result = Measure.Run(() =>
        {
            runtime.Tick(1f / 60f);
            FrameDraw.Current.Collect();
        }, warmup: 300, calls: 1200);
        Measure.Print($"lobby: steady frame, {layout._characters.Count} units roaming, vignette", result, 500);
    }

    private static void StartUp(Runtime runtime, string name)
    {
        runtime.Scenes.Load(LobbyScene.Name);
        var work = TimeSpan.Zero;
        var frames = 0;
        // The hub blocks input as it starts and lets it go at its continue check.
        var blocked = false;
        while (!(blocked && HUDManager.Instance is { Enabled: true }) && frames < 600)
        {
            var frame = Stopwatch.StartNew();
            runtime.Tick(1f / 60f);
            work += frame.Elapsed;
            frames++;
            if (HUDManager.Instance is { Enabled: false }) blocked = true;
        }
        Console.WriteLine($"lobby: scene load to the continue check, {name}: {work.TotalMilliseconds:0.0} ms of work over {frames} frames (target under 150 ms)");
    }
}
