/*
 * Tests CatalogueValidator against the shipped content, both directly and through
 * GameCatalogues.Load, which runs the check itself. The direct tests load a set, break one rule in
 * memory and validate again. The others copy the content folder to a temporary place, edit one
 * JSON file there, and only then open a runtime on the copy, so that loading meets the damage;
 * they read the outcome from the log and from the loaded set. The expected texts are the full
 * messages or their beginnings, so a change of wording in the validator or loader has to be
 * repeated here.
 */
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.Game.Tests.data;

/// <summary>Each row breaks one rule in a fresh copy of the shipped content and expects exactly that rule's line.</summary>
public sealed class CatalogueValidatorTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Finds the character by its string id, loads its stats and blocks until they are there. The
    /// rows change the returned object in place, so it has to be the same one the validator reads
    /// later. An unknown id or the wrong T fails here, before validation.
    /// </summary>
    private static T Stats<T>(GameCatalogues set, string id) where T : CharacterStats =>
        (T)set.CharacterAssetMap!.GetCharacterAssetByID(id)!.LoadAssetAsync().WaitForCompletion()!;

    /// <summary>
    /// Each action runs inside the test, on the set loaded for that row, and must break one rule
    /// only. The added second troop 2, for example, has a chapter and a known asset key, so that
    /// only its ID is wrong. The numbers in the messages follow from the edit: 400 for Troop1 plus
    /// 300 for the enhancement makes 700 against the 600 given, and 61 energy is one above the cap
    /// of 60. Cutting FreeProbabilities to 7 weights must report the count and nothing about the
    /// sum.
    /// </summary>
    public static TheoryData<string, Action<GameCatalogues>, string> BrokenCopies => new()
    {
        { "1 free hero", s => Stats<HeroStats>(s, "Hero1").GoldUnlock = 60,
            "CharacterAssetMap: no hero is free (GoldUnlock 0 or less); a first run would have no hero" },
        { "1 Captain1", s => s.CharacterAssetMap!.CaptainMap.RemoveAt(0),
            "CharacterAssetMap: CaptainMap lacks Captain1, whose cards the lobby walkthrough gives" },
        { "1 Chest1", s => s.ShopInfo!.ChestMap.RemoveAt(0),
            "ShopAssetMap: ChestMap lacks Chest1, the chest the lobby walkthrough gives" },
        { "2 free chest in ChestMap", s => s.ShopInfo!.ChestMap.RemoveAt(2),
            "ShopAssetMap: the free chest Chest3 is not in ChestMap, so it cannot be found by its id" },
        { "2 own kind", s => s.ShopInfo!.GoldPackMap.Add(s.ShopInfo.ChestMap[1]),
            "ShopAssetMap: GoldPackMap holds Chest2 (chest); each list holds only goldpack items with the prefix GoldPack" },
        { "2 own prefix", s => s.ShopInfo!.GemPackMap[1]!.ID = "GemPack2",
            "ShopAssetMap: GemPackMap holds GemPack2 (gempack); each list holds only gempack items with the prefix gempack" },
        { "3 unique ids", s => s.CharacterAssetMap!.TroopMap.Add(new CharacterAsset(2, new AssetRef<CharacterStats>("Troop2Stats")) { Chapter = 1 }),
            "CharacterAssetMap: TroopMap holds the ID 2 twice; ids are unique in each list" },
        { "3 unique shop ids", s => s.ShopInfo!.GoldPackMap[1]!.ID = "GoldPack1",
            "ShopAssetMap: GoldPackMap holds the ID GoldPack1 twice; ids are unique in each list" },
        { "3 chapters run 1, 2", s => s.ChapterDataInfo!.ChapterLst[1].ID = 1,
            "ChapterDataSO: the chapter at position 2 has the ID 1; chapters run 1, 2, 3…" },
        { "3 towers run 1", s => s.TowerData!.TowerLst[0].ID = 2,
            "TowerDataSO: the tower at position 1 has the ID 2; towers run 1, 2, 3…" },
        { "3 three difficulties", s => s.ChapterDataInfo!.ChapterLst[1].DifficultyConfigLst.RemoveAt(2),
            "ChapterDataSO: chapter 2 has 2 difficulty configs; every chapter has 3 (Easy, Medium, Hard)" },
        { "4 card chapter has a captain", s => s.CharacterAssetMap!.CaptainMap[2].Chapter = 1,
            "ChapterDataSO: chapter 2 rewards captain cards but no captain of CharacterAssetMap belongs to it" },
        { "5 one weight a piece", s => s.LuckyWheelDataSO!.FreeProbabilities = s.LuckyWheelDataSO.FreeProbabilities[..7],
            "LuckyWheelDataSO: FreeProbabilities has 7 weights for 8 pieces; each weight list has one entry per piece" },
        { "5 weights sum to 100", s => s.LuckyWheelDataSO!.BuyProbabilities[0] = 10,
            "LuckyWheelDataSO: BuyProbabilities sums to 90; the weights are percents summing to 100" },
        { "5 daily rewards", s => s.DailyRewardDataSo!.DailyRewardLst.Clear(),
            "DailyRewardDataSO: DailyRewardLst is empty; there is no daily reward to claim" },
        { "5 piggy bank cap", s => s.PiggyBankDataSO!.MaxGem = 0,
            "PiggyBankDataSO: MaxGem is 0; the bank needs a cap above 0" },
        { "5 pack cool-down", s => s.ShopInfo!.CaptainPackResetCoolDownInSec = 0,
            "ShopAssetMap: CaptainPackResetCoolDownInSec is 0; with no cool-down the captain packs are drawn again on every visit" },
        { "6 string id", s => Stats<CaptainStats>(s, "Captain2").StringID = "Captain3",
            "CharacterAssetMap: the stats of Captain2 carry the StringID \"Captain3\"; it must be the catalogue's string id Captain2" },
        { "6 known keys", s => ((ChestDataSO)s.ShopInfo!.ChestMap[1]!).KeyImage.key = "NoSuchImage",
            "Chest2: KeyImage names the asset key \"NoSuchImage\", which the content catalogue does not know" },
        { "6 known keys in a catalogue", s => s.ChapterDataInfo!.ChapterLst[0].ChapterImage.key = "Chapter1Art",
            "ChapterDataSO: ChapterLst.0.ChapterImage names the asset key \"Chapter1Art\", which the content catalogue does not know" },
        { "7 walkthrough cards", s => Stats<CaptainStats>(s, "Captain1").CardUp = 60,
            "CharacterAssetMap: enhancing Captain1 to level 2 takes 70 cards; the lobby walkthrough gives 20" },
        { "7 walkthrough gold", s => Stats<TroopStats>(s, "Troop1").GoldBuy = 400,
            "CharacterAssetMap: buying Troop1 (400) and enhancing Captain1 to level 2 (300) takes 700 gold; the lobby walkthrough gives 600" },
        { "7 chapter 1 energy", s => s.ChapterDataInfo!.ChapterLst[0].DifficultyConfigLst[0].EnergyRequired = 61,
            "ChapterDataSO: chapter 1 Easy costs 61 energy, more than the 60 a player can refill to" },
    };

    [Theory]
    [MemberData(nameof(BrokenCopies))]
    public void A_broken_copy_of_the_shipped_content_gives_exactly_its_rule(string rule, Action<GameCatalogues> breakIt, string line)
    {
        var set = GameCatalogues.Load(ContentCatalogue.Current);
        // The shipped content must pass before the edit; otherwise a line reported below could
        // come from the content and not from the row.
        Assert.True(set.Report.IsClean, rule);

        breakIt(set);
        // The report in the set dates from the load, before the edit, so the validator has to run
        // again.
        var report = CatalogueValidator.Validate(set, ContentCatalogue.Current);

        // The whole list is compared, so a second message caused by the same edit fails the row as
        // well.
        Assert.Equal(new[] { line }, report.Errors);
    }

    [Fact]
    public void Breaches_found_at_load_are_logged_as_errors_naming_the_asset()
    {
        var root = CopyOfShippedContent();
        try
        {
            // The edit comes before the runtime is opened, so that the load already reads the
            // changed value.
            EditJson(root, "data/catalogues/PiggyBankDataSO.json", o => o["MaxGem"] = 0);
            // This runtime is opened on the copy and takes over from the one of the class, so
            // ContentCatalogue.Current now refers to the copy. Being declared inside the try, it
            // is disposed before the finally block deletes its folder.
            using var rt = new CoreTestRuntime(new RuntimeOptions { ContentRoot = root });
            GameCatalogues.Load(ContentCatalogue.Current);
            // The logged text is the validator's line behind "Content check: ", and it must be the
            // only error of the load.
            Assert.Equal(new[] { "Content check: PiggyBankDataSO: MaxGem is 0; the bank needs a cap above 0" }, rt.LogSink.Messages(LogLevel.Error).ToArray());
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// A full type name is refused like any unknown word, so content can't select a class by naming
    /// it; only the five listed kinds are accepted. The null row stands for a record without the
    /// key, which has a message of its own.
    /// </summary>
    [Theory]
    [InlineData("treasure", "data/shop/Chest2.json has the unknown kind \"treasure\" (one of chest, goldpack, gempack, energypack, offerpack)")]
    [InlineData("Quarnfell.GameData.ChestDataSO", "data/shop/Chest2.json has the unknown kind \"Quarnfell.GameData.ChestDataSO\"")]
    [InlineData(null, "data/shop/Chest2.json has no \"kind\"")]
    public void A_kind_outside_the_table_is_a_load_error_naming_the_file(string? kind, string message)
    {
        var root = CopyOfShippedContent();
        try
        {
            EditJson(root, "data/shop/Chest2.json", o =>
            {
                // Removing the key differs from setting it to null: the record then has no "kind"
                // at all.
                if (kind is null) o.Remove("kind");
                else o["kind"] = kind;
            });
            using var rt = new CoreTestRuntime(new RuntimeOptions { ContentRoot = root });
            var set = GameCatalogues.Load(ContentCatalogue.Current);

            // The second row gives only the beginning of its message, hence StartsWith. Other
            // errors may be logged beside it, as the set is now short of Chest2.
            Assert.Contains(rt.LogSink.Messages(LogLevel.Error), m => m.StartsWith("Asset 'Chest2Item' could not be loaded: " + message, StringComparison.Ordinal));
            // One unreadable item costs only itself: Chest2 is not found, while Chest1 from the
            // same list still is.
            Assert.Null(set.ShopInfo!.GetShopItemById("Chest2"));
            Assert.NotNull(set.ShopInfo.GetShopItemById("Chest1"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void A_content_path_outside_the_catalogue_reads_as_nothing_and_names_the_place()
    {
        var root = CopyOfShippedContent();
        try
        {
            EditJson(root, "data/catalogues/SupportChestSO.json", o => o["ChestData"] = "data/shop/Chest4.json");
            using var rt = new CoreTestRuntime(new RuntimeOptions { ContentRoot = root });
            var set = GameCatalogues.Load(ContentCatalogue.Current);

            // The reference reads as null and the rest of the set still loads. The error joins the
            // path of the JSON file and the field name, which leads to the place to correct.
            Assert.Null(set.SupportChestSO!.ChestData);
            Assert.True(rt.LogSink.Contains("data/catalogues/SupportChestSO.json.ChestData: the data asset data/shop/Chest4.json is not listed in the content catalogue", LogLevel.Error));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// Copies the content from the test output folder to a new temporary folder, so edits never
    /// reach the files other tests read. The random name keeps parallel runs apart. The caller owns
    /// the folder and must delete it.
    /// </summary>
    private static string CopyOfShippedContent()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "content");
        var root = Path.Combine(Path.GetTempPath(), "quarnfell-catalogue-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return root;
    }

    /// <summary>
    /// Reads the whole file, lets the action change the parsed object and writes it back over the
    /// old text. The path is relative to the copied root, and text that isn't a JSON object throws
    /// here.
    /// </summary>
    private static void EditJson(string root, string path, Action<JObject> edit)
    {
        var full = Path.Combine(root, path);
        var o = JObject.Parse(File.ReadAllText(full));
        edit(o);
        File.WriteAllText(full, o.ToString());
    }
}
