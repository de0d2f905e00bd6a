/*
 * Measures the intro scene from the start of its loading sequence until it reports ready, once for
 * a new player and once for a 16-member squad. The content folder is first copied to a temporary
 * place, where extra characters are generated, so the source content is not changed. Each
 * measurement then builds its own runtime with an in-memory store, ticks the scene by hand and
 * records time and frames. The generated identifiers tie the parts together: content files,
 * template builders and saved roster all use the same names.
 */
using System.Diagnostics;
using Brennix.Sablecourt;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.Scenes;
using Newtonsoft.Json.Linq;

namespace Quarnfell.Bench;

/// <summary>
/// The intro's loading, headless and unthrottled, from the end of the opening to the play control: a new player (the
/// first hero alone) and a 16-member squad (a hero, 5 captains and 10 troops, each with its own generated stats,
/// skeleton and template, in a copy of the content folder). Prints each step's time and frames.
/// </summary>
public static class IntroBench
{
    private const int Captains = 5;
    private const int Troops = 10;

    public static void Run()
    {
        var content = CatalogueBench.FindContent();
        if (content is null)
        {
            Console.WriteLine("intro: no content folder found above the benchmark; skipped");
            return;
        }
        var root = Path.Combine(Path.GetTempPath(), "quarnfell-intro-bench-" + Guid.NewGuid().ToString("N"));
        // Generation edits the catalogue and the character map, so the copy has to exist first.
        // Both measurements then read the same extended content; only the saved roster differs.
        try
        {
            CopyFolder(content, root);
            GenerateSquad(root);
            Measure1("new player", root, squad: false);
            Measure1("16-member squad", root, squad: true);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static void Measure1(string name, string content, bool squad)
    {
        Log.ClearSinks();
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content });
        runtime.App.IsHeadless = true;
        ConfigAssetLoader.LoadConfigAssets(content);
        PlatformServices.Install<ICloudStore>(runtime, new MemoryCloudStore());
        GameDataManager.ResetState();
        GameDataManager.EnsureCatalogues();
        PopupTemplates.RegisterBuiltIns(runtime);
        IntroScene.Register(runtime);
        // The catalogue's template entries name these identifiers as their builder, so each one is
        // registered before the scene loads.
        foreach (var id in SquadIds()) TemplateLibrary.Current.Register(id, () => new SceneObject(id).AddComponent<Quarnfell.GamePlay.TroopCharacter>().SceneObject);
        // Prepares a saved squad: load the start data, write the members into the roster, save,
        // then reset. After the reset the intro has to read the roster from the store, as it would
        // for a returning player.
        if (squad)
        {
            GameDataManager.LoadStartData();
            for (var i = 0; i < 20 && GameDataManager.IsFirstDataPending; i++) runtime.Tick(1f / 60f);
            var roster = GameDataManager.CharacterUserData;
            // These names follow the same pattern as SquadIds; change both together, or the roster
            // will point at characters that were not generated.
            for (var i = 0; i < Captains; i++) roster.UseCaptainList[i] = "Captain" + (10 + i);
            for (var i = 0; i < Troops; i++) roster.UseTroopList[i] = "Troop" + (10 + i);
            GameDataManager.SaveCharacterUser();
            GameDataManager.ResetState();
            GameDataManager.EnsureCatalogues();
        }
        runtime.Scenes.Load(IntroScene.Name);
        var intro = Objects.FindFirst<IntroLoadScene>()!;
        while (intro.trackLoad is not null || !intro.processBar!.SceneObject.ActiveSelf) runtime.Tick(1f / 60f);

        // The loading sequence has started in this frame; follow it step by step.
        var watch = Stopwatch.StartNew();
        double dataMs = 0;
        int frames = 0, dataFrames = 0;
        var work = TimeSpan.Zero;
        // Two clocks run here: the outer watch takes elapsed time including the gaps between
        // frames, while the work total adds up only the ticks.
        while (!intro.IsReady)
        {
            var frame = Stopwatch.StartNew();
            runtime.Tick(1f / 60f);
            work += frame.Elapsed;
            frames++;
            // A bar at half marks the end of the record and pre-load step. Zero frames means "not
            // seen yet", which is sound because the count is raised before this test, and the
            // small margin absorbs float rounding.
            if (dataFrames == 0 && intro.processBar!.Value >= 0.5f - 1e-5f)
            {
                dataFrames = frames;
                dataMs = watch.Elapsed.TotalMilliseconds;
            }
            // Bounds the wait, so a stuck load ends in an exception; the caller's finally block
            // still removes the copied folder.
            if (frames > 100000) throw new InvalidOperationException("the intro never became ready");
            // Gives other threads a chance to run between frames, as the loop has no frame
            // limiter.
            if (!intro.IsReady) Thread.Yield();
        }
        var totalMs = watch.Elapsed.TotalMilliseconds;
        var members = GameDataManager.CharacterUserData.GetUseCharacterList().Count;
        Console.WriteLine($"intro ({name}, {members} members): records and pre-load {dataMs:0.0} ms in {dataFrames} frames; " +
                          $"squad step {totalMs - dataMs:0.0} ms in {frames - dataFrames} frames; " +
                          $"work inside frames {work.TotalMilliseconds:0.0} ms (target under 500 ms for 16 members)");
        // The idle frame is measured for the new player only.
        if (squad) return;
        var idle = Measure.Run(() =>
        {
            runtime.Tick(1f / 60f);
            FrameDraw.Current.Collect();
        }, warmup: 300, calls: 1000);
        Measure.Print("intro at Ready, one frame (tick, collect and sort)", idle, 1000);
    }

    /// <summary>
    /// Yields Captain10 to Captain14, then Troop10 to Troop19.
    /// </summary>
    private static IEnumerable<string> SquadIds()
    {
        for (var i = 0; i < Captains; i++) yield return "Captain" + (10 + i);
        for (var i = 0; i < Troops; i++) yield return "Troop" + (10 + i);
    }

    // Stats, skeleton and template entries for each generated member, listed in the catalogue and the character map.
    private static void GenerateSquad(string root)
    {
        var catalogue = JObject.Parse(File.ReadAllText(Path.Combine(root, "catalogue.json")));
        var assets = (JArray)catalogue["assets"]!;
        var mapPath = Path.Combine(root, "data", "catalogues", "CharacterAssetMap.json");
        var map = JObject.Parse(File.ReadAllText(mapPath));
        var skeleton = File.ReadAllText(Path.Combine(root, "skeletons", "unit-Troop1.json"));
        var troopStats = JObject.Parse(File.ReadAllText(Path.Combine(root, "data", "characters", "Troop1.json")));
        var captainStats = JObject.Parse(File.ReadAllText(Path.Combine(root, "data", "characters", "Captain1.json")));
        foreach (var id in SquadIds())
        {
            var captain = id.StartsWith("Captain", StringComparison.Ordinal);
            // Works on a clone, so the parsed sample stays unchanged for the next member.
            var stats = (JObject)(captain ? captainStats : troopStats).DeepClone();
            stats["StringID"] = id;
            // These two values must equal the asset keys added below; for Troop12 they are
            // Troop12Spine and Troop12Template.
            stats["Spine"] = id + "Spine";
            stats["Prefab"] = id + "Template";
            File.WriteAllText(Path.Combine(root, "data", "characters", id + ".json"), stats.ToString());
            // Captains get the troop skeleton too; only the unit name inside the text is replaced.
            File.WriteAllText(Path.Combine(root, "skeletons", "unit-" + id + ".json"), skeleton.Replace("unit-Troop1", "unit-" + id));
            assets.Add(new JObject { ["key"] = id + "Stats", ["kind"] = "data", ["path"] = $"data/characters/{id}.json", ["type"] = "Quarnfell.GamePlay.CharacterStats" });
            assets.Add(new JObject { ["key"] = id + "Spine", ["kind"] = "skeleton", ["path"] = $"skeletons/unit-{id}.json" });
            assets.Add(new JObject { ["key"] = id + "Template", ["kind"] = "template", ["builder"] = id });
            // Skips the prefix, seven letters for Captain and five for Troop, so Captain12 gives
            // 12.
            var number = int.Parse(id.AsSpan(captain ? 7 : 5));
            ((JArray)map[captain ? "CaptainMap" : "TroopMap"]!).Add(new JObject { ["ID"] = number, ["Chapter"] = -1, ["Data"] = id + "Stats" });
        }
        // Written once after the loop, when both documents hold all the new entries.
        File.WriteAllText(Path.Combine(root, "catalogue.json"), catalogue.ToString());
        File.WriteAllText(mapPath, map.ToString());
    }

    private static void CopyFolder(string from, string to)
    {
        // Subfolders are created first because File.Copy does not create them. The target must not
        // already hold these files, since the copy does not overwrite.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
