/*
 * Measures how long a full set of game data takes to save to, and load from, a store kept in a
 * temporary folder. The run loads the start data, fills the managers with a large save, then
 * repeats a save and a reload for 20 rounds and keeps the fastest time of each. State lives in the
 * static data manager, so each round resets it between saving and loading. The folder is deleted
 * at the end, even when a step throws.
 */
using System.Diagnostics;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.Bench;

/// <summary>
/// The game data store over a folder store: the launch's load of a full save set (every catalogue character in the
/// roster, two floors of rooms, 20 statue entries) and a save of all twelve keys.
/// </summary>
public static class GameDataStoreBench
{
    public static void Run()
    {
        var content = CatalogueBench.FindContent();
        if (content is null)
        {
            Console.WriteLine("store: no content folder found above the benchmark; skipped");
            return;
        }
        Log.ClearSinks();
        var folder = Path.Combine(Path.GetTempPath(), "quarnfell-store-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the runtime is disposed before the finally block deletes
            // the folder.
            using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content });
            PlatformServices.Install<ICloudStore>(runtime, new FolderCloudStore(folder));
            GameDataManager.EnsureCatalogues();
            GameDataManager.LoadStartData();
            // Ticks until the first load has finished, giving up after ten frames; the filling
            // below needs that data in place.
            for (var i = 0; i < 10 && GameDataManager.IsFirstDataPending; i++) runtime.Tick(1f / 60f);
            FillFullSet();

            double bestSave = double.MaxValue, bestLoad = double.MaxValue;
            for (var round = 0; round < 20; round++)
            {
                var watch = Stopwatch.StartNew();
                SaveAll();
                bestSave = Math.Min(bestSave, watch.Elapsed.TotalMilliseconds);

                // The catalogues are taken before the reset and handed back after it, so the timed
                // load does not have to build them again. The watch restarts only once the new
                // store and the reset are done.
                var catalogues = GameCatalogues.Current;
                PlatformServices.Install<ICloudStore>(runtime, new FolderCloudStore(folder));
                GameDataManager.ResetState().UseCatalogues(catalogues);
                watch.Restart();
                GameDataManager.LoadStartData();
                bestLoad = Math.Min(bestLoad, watch.Elapsed.TotalMilliseconds);
                runtime.Tick(1f / 60f);
            }
            var kb = GameDataConstant.AllKeys.Sum(k => PlatformServices.CloudStore.GetString(k).Length) / 1024.0;
            Console.WriteLine($"store: LoadStartData of a full save set ({kb:0.0} kB in twelve keys): {bestLoad:0.00} ms (best of 20; target under 20 ms)");
            Console.WriteLine($"store: save all twelve keys through the folder store: {bestSave:0.00} ms (best of 20; target under 30 ms)");
        }
        finally
        {
            // A missing folder also raises an IOException subtype, so an early failure does not
            // end in a second error here.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Needs the catalogues and start data loaded, and at least one troop and one statue skill,
    /// since both lists are indexed modulo their count. With three troops, the ten additions take
    /// 0, 1, 2, 0 and so on.
    /// </summary>
    internal static void FillFullSet()
    {
        var map = GameDataManager.CharacterAssetMap!;
        var roster = GameDataManager.CharacterUserData;
        foreach (var hero in map.HeroMap) roster.AddHeroUnlock(CharacterUtil.ToStringId(CharacterType.Hero, hero.ID), 5);
        foreach (var captain in map.CaptainMap)
        {
            var id = CharacterUtil.ToStringId(CharacterType.Captain, captain.ID);
            roster.AddCaptainUnlock(id, 3);
            roster.AddCaptainCard(id, 40);
            roster.UseCaptain(id);
        }
        for (var i = 0; i < 10; i++) roster.AddTroop(CharacterUtil.ToStringId(CharacterType.Troop, map.TroopMap[i % map.TroopMap.Count].ID));
        var run = GameDataManager.ChapterPlayData!;
        run.SetCurrentChapter(1, 0);
        run.SetCurrentFloor(1);
        // Visits i = 0, 3, ... 30, which gives eleven different pairs: 3 gives (3, 0), 6 gives (2,
        // 1) and 18 wraps to (2, 0).
        for (var i = 0; i < 32; i += 3) run.SetPrisonData(i % 4, i / 4 % 4, new[] { "Troop1", "Troop2" }, 25, false);
        // Both sets are derived from the roster, so they come after the unlocks and additions
        // above.
        GameDataManager.CharacterGameData.InitFromUserData(roster);
        GameDataManager.CharacterTowerData.InitFromUserData(roster);
        var statues = new SerializableList<SkillStatuePlayData>();
        var buffs = GameDataManager.SkillStatueInfo!.SkillLst;
        for (var i = 0; i < 20; i++) statues.Add(new SkillStatuePlayData(buffs[i % buffs.Count].ID, i % 5 + 1));
        GameDataManager.SaveCloudData(GameDataConstant.SKILL_STATUE_DATA, FieldSerializer.ToJson(statues));
    }

    private static void SaveAll()
    {
        GameDataManager.SaveUserEconomyData();
        GameDataManager.SaveUserShopData();
        GameDataManager.SaveCloudData(GameDataConstant.CHARACTER_USER_DATA, GameDataManager.CharacterUserData.ToSaveString());
        GameDataManager.SaveCharacterGameData();
        GameDataManager.SaveTowerCharacterData();
        GameDataManager.SaveUserChapterData();
        GameDataManager.SaveGameChapterData();
        GameDataManager.SaveTowerData();
        // The statue list was written straight to the store as JSON, so this save reads that text
        // back and writes it again.
        GameDataManager.SaveCloudData(GameDataConstant.SKILL_STATUE_DATA, PlatformServices.CloudStore.GetString(GameDataConstant.SKILL_STATUE_DATA));
        GameDataManager.SaveFreeChestData();
        GameDataManager.SaveLuckyWheelData();
        GameDataManager.SavePiggyBankData();
    }
}
