using System.Diagnostics;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.Bench;

/// <summary>
/// Saves inside a frame over the folder store, on a full save set: the run save point (five records through one
/// batch), all twelve records through one batch, and parsing a 50 kB record. Frames run at about their pace between
/// two saves, as in play, so each save starts with the previous one's files flushed by the worker; the slowest of
/// those frames is printed too.
/// </summary>
public static class SavesBench
{
    private const int Rounds = 40;

    public static void Run()
    {
        var content = CatalogueBench.FindContent();
        if (content is null)
        {
            Console.WriteLine("saves: no content folder found above the benchmark; skipped");
            return;
        }
        Log.ClearSinks();
        var folder = Path.Combine(Path.GetTempPath(), "quarnfell-saves-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content });
            var store = PlatformServices.Install<ICloudStore>(runtime, new FolderCloudStore(folder));
            GameDataManager.EnsureCatalogues();
            GameDataManager.LoadStartData();
            for (var i = 0; i < 10 && GameDataManager.IsFirstDataPending; i++) runtime.Tick(1f / 60f);
            GameDataStoreBench.FillFullSet();
            var hero = StartRun();
            for (var i = 0; i < 20; i++) runtime.Tick(1f / 60f);

            var gather = Best(runtime, () => GameDataManager.AddRunPoint(new SaveBatch()), out var idle);
            Console.WriteLine($"saves:   of which gathering the five texts: {gather:0.00} ms; a frame with nothing to flush: at most {idle:0.00} ms");
            var point = Best(runtime, () => GameDataManager.SaveRunPoint(), out var pointFlush);
            var all = Best(runtime, SaveAllTogether, out var allFlush);
            Console.WriteLine($"saves: run save point, five records in one batch: {point:0.00} ms (best of {Rounds}; target under 4 ms); the frames after it take at most {pointFlush:0.00} ms");
            Console.WriteLine($"saves: all twelve records in one batch: {all:0.00} ms (best of {Rounds}; target under 10 ms); the frames after it take at most {allFlush:0.00} ms");
            GC.KeepAlive(hero);
            GamePlayQF.Instance = null;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }

        var json = FieldSerializer.ToJson(SaveDataBench.Make());
        // Best of five runs: the figure is the parser's, not the machine's other work.
        var parse = Measure.Run(() => FieldSerializer.FromJson<SaveDataBench.BigRecord>(json), warmup: 300, calls: 200);
        for (var run = 1; run < 5; run++)
        {
            var again = Measure.Run(() => FieldSerializer.FromJson<SaveDataBench.BigRecord>(json), warmup: 20, calls: 200);
            if (again.MicrosecondsPerCall < parse.MicrosecondsPerCall) parse = again;
        }
        Console.WriteLine($"saves: parse a {json.Length / 1024.0:0.0} kB record: {parse.MicrosecondsPerCall / 1000.0:0.000} ms (target under 0.6 ms), " +
            $"{parse.BytesPerCall / 1024.0:0} kB allocated, {parse.BytesPerCall / json.Length:0.00} × the text (target under 5 ×)");
    }

    /// <summary>A chapter run under a controller with a hero, two troops and statue buffs, so the save point writes its five records.</summary>
    private static HeroCharacter StartRun()
    {
        var hero = new SceneObject("hero").AddComponent<HeroCharacter>();
        hero.BaseStat = new CharacterStats { StringID = "Hero1" };
        for (var i = 0; i < 2; i++)
        {
            var troop = new SceneObject("troop").AddComponent<TroopCharacter>();
            troop.BaseStat = new CharacterStats { StringID = "Troop1" };
            hero.troopList.Add(troop);
        }
        var buffs = GameDataManager.SkillStatueInfo!.SkillLst;
        for (var i = 0; i < buffs.Count; i++) hero.StatueBuffLst[buffs[i].ID] = new SkillStatueBuff { ID = buffs[i].ID, Level = 1 + i };
        var controller = new SceneObject("run").AddComponent<GamePlayQF>();
        controller._heroCharacter = hero;
        controller.IsPlaying = true;
        return hero;
    }

    private static void SaveAllTogether()
    {
        using var together = GameDataManager.SaveTogether();
        GameDataManager.SaveUserEconomyData();
        GameDataManager.SaveUserShopData();
        GameDataManager.SaveCloudData(GameDataConstant.CHARACTER_USER_DATA, GameDataManager.CharacterUserData.ToSaveString());
        GameDataManager.SaveCharacterGameData();
        GameDataManager.SaveTowerCharacterData();
        GameDataManager.SaveUserChapterData();
        GameDataManager.SaveGameChapterData();
        GameDataManager.SaveTowerData();
        GameDataManager.SaveSkillStatueData();
        GameDataManager.SaveFreeChestData();
        GameDataManager.SaveLuckyWheelData();
        GameDataManager.SavePiggyBankData();
    }

    /// <summary>The best time of the save over the rounds, with frames run between them; <paramref name="flush"/> is the slowest frame after a save.</summary>
    private static double Best(Runtime runtime, Action save, out double flush)
    {
        var best = double.MaxValue;
        flush = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var watch = Stopwatch.StartNew();
            save();
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
            // Saves are many frames apart in play: the frames between run at their pace until the worker has flushed
            // the save's files and its journal is gone (at most two seconds).
            var store = (FolderCloudStore)PlatformServices.CloudStore;
            for (var frame = 0; frame < 240 && (frame < 14 || store.UnflushedCount > 0 || File.Exists(store.JournalPath)); frame++)
            {
                watch.Restart();
                runtime.Tick(1f / 60f);
                if (round > 0) flush = Math.Max(flush, watch.Elapsed.TotalMilliseconds);
                Thread.Sleep(8);
            }
        }
        return best;
    }
}
