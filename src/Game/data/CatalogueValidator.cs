/*
 * Runs a fixed series of checks over the loaded catalogues and gathers the breaches as text, going
 * on after a breach so that one run can show many. Validate first loads the character stats into a
 * dictionary by string id, which the checks of the free hero, the asset keys and the walkthrough
 * costs then share. Each check appends to the same CatalogueReport and skips a catalogue that is
 * null. Asset keys are found by reflection over the fields of the data objects, with
 * AssetRegistry.Current telling where one asset ends and the next begins. The finished report goes
 * back to the caller, to be tested with IsClean or written out with Log.
 */
using System.Collections;
using System.Reflection;
using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.GameData;

/// <summary>The breaches one check of the catalogues found: each line names the asset and the rule.</summary>
public sealed class CatalogueReport
{
    public List<string> Errors { get; } = new();

    public List<string> Warnings { get; } = new();

    /// <summary>
    /// Warnings do not count: a report that only lists characters without a unit template is still
    /// clean.
    /// </summary>
    public bool IsClean => Errors.Count == 0;

    public void Log()
    {
        foreach (var line in Errors) Engine.Log.Error("Content check: " + line);
        foreach (var line in Warnings) Engine.Log.Warning("Content check: " + line);
    }
}

/// <summary>
/// Checks the authored catalogues against the rules the game relies on, once, when they load. The values the
/// assets get by default break a first run, so each rule below names what would go wrong:
/// 1. a free hero (GoldUnlock 0 or less) exists, CaptainMap holds Captain1 and ChestMap holds Chest1 (the first run
///    and the lobby walkthrough use them);
/// 2. every free chest also stands in ChestMap (items are found only through the list of their prefix), and each
///    shop list holds only its own kind and prefix;
/// 3. ids are unique in each list, chapters and towers run 1, 2, 3… and every chapter has three difficulty configs;
/// 4. a chapter whose rewards give captain cards has a captain of its own;
/// 5. each wheel weight list has one weight a piece and sums to 100, there are daily rewards, the piggy bank has a
///    cap and the captain packs a cool-down;
/// 6. each stats asset's StringID is its catalogue string id and every non-empty asset key is in the content
///    catalogue (characters without a unit template are listed in one warning);
/// 7. the walkthrough's 600 gold and 20 Captain1 cards buy the first troop and enhance Captain1 to level 2, and
///    chapter 1 Easy costs no more energy than the cap.
/// </summary>
public static class CatalogueValidator
{
    /// <summary>
    /// Upper bounds for the costs CheckWalkthrough adds up; a cost equal to the bound passes.
    /// </summary>
    public const int WalkthroughGold = 600;
    public const int WalkthroughCaptainCards = 20;
    /// <summary>
    /// Must stay equal to the number of ChapterDifficulty values, since those values index a
    /// chapter's config list; CheckIds accepts neither fewer nor more configs.
    /// </summary>
    public const int DifficultyCount = 3;

    /// <summary>
    /// The stats have to be loaded before the checks that take them. The order of the checks among
    /// themselves only sets the order of the lines in the report. Without a character catalogue the
    /// dictionary is empty, so the loops over it do nothing, and no error is added for the absent
    /// catalogue.
    /// </summary>
    public static CatalogueReport Validate(GameCatalogues set, ContentCatalogue catalogue)
    {
        var report = new CatalogueReport();
        var characters = set.CharacterAssetMap;
        var shop = set.ShopInfo;
        var stats = characters is null ? new Dictionary<string, CharacterStats?>() : LoadStats(characters);

        CheckFirstRun(characters, shop, stats, report);
        CheckShopLists(shop, report);
        CheckIds(set, report);
        CheckCardChapters(set.ChapterDataInfo, characters, report);
        CheckRewardSettings(set, report);
        CheckKeys(set, stats, catalogue, report);
        CheckWalkthrough(set, characters, stats, report);
        return report;
    }

    /// <summary>
    /// Drives both LoadStats and CheckIds, so a new CharacterType is covered without further
    /// change, provided GetCharacterDataAll returns a list for it: both callers loop over the
    /// result without a null test.
    /// </summary>
    private static readonly CharacterType[] AllTypes = Enum.GetValues<CharacterType>();

    /// <summary>The stats of every catalogue entry by string id (null when it has none or it did not load); loads them now.</summary>
    private static Dictionary<string, CharacterStats?> LoadStats(CharacterAssetMap map)
    {
        var stats = new Dictionary<string, CharacterStats?>(StringComparer.Ordinal);
        foreach (var type in AllTypes)
            foreach (var entry in map.GetCharacterDataAll(type)!)
            {
                if (entry is null) continue;
                var id = CharacterUtil.ToStringId(type, entry.ID);
                // The first entry with a string id wins and a repeat is not loaded again; CheckIds
                // reports the repeat from the lists themselves.
                if (stats.ContainsKey(id)) continue;
                // Blocks until the asset is loaded. An invalid reference, or an asset that is not
                // a CharacterStats, is stored as null rather than left out, because CheckKeys
                // turns each null into an error naming the id.
                stats[id] = AssetRef.IsValid(entry.Data) ? entry.Data.LoadAssetAsync().WaitForCompletion() as CharacterStats : null;
            }
        return stats;
    }

    // 1.
    private static void CheckFirstRun(CharacterAssetMap? characters, ShopAssetMap? shop, Dictionary<string, CharacterStats?> stats, CatalogueReport report)
    {
        if (characters is not null)
        {
            // A hero counts as free only if its stats loaded as HeroStats; an absent or null value
            // fails the pattern, so a broken hero asset cannot satisfy the rule.
            var freeHero = false;
            foreach (var entry in characters.HeroMap)
                if (entry is not null && stats.GetValueOrDefault(CharacterUtil.ToStringId(CharacterType.Hero, entry.ID)) is HeroStats { GoldUnlock: <= 0 })
                    freeHero = true;
            if (!freeHero) report.Errors.Add("CharacterAssetMap: no hero is free (GoldUnlock 0 or less); a first run would have no hero");
            if (characters.GetAsset(characters.CaptainMap, 1) is null)
                report.Errors.Add("CharacterAssetMap: CaptainMap lacks Captain1, whose cards the lobby walkthrough gives");
        }
        if (shop is not null && shop.GetAsset(shop.ChestMap, "Chest1") is null)
            report.Errors.Add("ShopAssetMap: ChestMap lacks Chest1, the chest the lobby walkthrough gives");
    }

    // 2.
    private static void CheckShopLists(ShopAssetMap? shop, CatalogueReport report)
    {
        if (shop is null) return;
        // The match is by ID within ChestMap, not by being the same object, and an empty entry is
        // left to CheckShopList.
        foreach (var chest in shop.FreeChests)
            if (chest is not null && shop.GetAsset(shop.ChestMap, chest.ID) is null)
                report.Errors.Add($"ShopAssetMap: the free chest {chest.ID} is not in ChestMap, so it cannot be found by its id");
        CheckShopList(shop.ChestMap, nameof(ShopAssetMap.ChestMap), ShopType.Chest, typeof(ChestDataSO), report);
        CheckShopList(shop.FreeChests, nameof(ShopAssetMap.FreeChests), ShopType.Chest, typeof(ChestDataSO), report);
        CheckShopList(shop.GoldPackMap, nameof(ShopAssetMap.GoldPackMap), ShopType.GoldPack, typeof(GoldPackDataSO), report);
        CheckShopList(shop.GemPackMap, nameof(ShopAssetMap.GemPackMap), ShopType.gempack, typeof(GemPackDataSO), report);
        CheckShopList(shop.SpecialPackMap, nameof(ShopAssetMap.SpecialPackMap), ShopType.offerpack, typeof(OfferPackDataSO), report);
        CheckShopList(shop.EnergyPackMap, nameof(ShopAssetMap.EnergyPackMap), ShopType.energypack, typeof(EnergyPackDataSO), report);
    }

    /// <summary>
    /// The type must be exactly the given kind, so an item of a derived class is reported too. The
    /// prefix is worked out from the item's own ID, which means that an item of the right class
    /// with an ID of another shop type still fails.
    /// </summary>
    private static void CheckShopList(List<ShopDataSO?> list, string name, ShopType prefix, Type kind, CatalogueReport report)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item is null)
                report.Errors.Add($"ShopAssetMap: {name} entry {i} is empty; each list holds only its own kind and prefix");
            else if (item.GetType() != kind || ShopAssetMap.StringIdToType(item.ID) != prefix)
                report.Errors.Add($"ShopAssetMap: {name} holds {item.ID} ({DataKinds.KindOf(item) ?? item.GetType().Name}); each list holds only {DataKinds.KindOf(kind)} items with the prefix {prefix}");
        }
    }

    // 3.
    private static void CheckIds(GameCatalogues set, CatalogueReport report)
    {
        if (set.CharacterAssetMap is { } characters)
            foreach (var type in AllTypes)
            {
                // A new set for each type: a hero and a captain may both have the ID 1, because
                // the type is part of the string id. Add returns false for a value already held,
                // so an ID that stands three times gives two lines.
                var seen = new HashSet<int>();
                foreach (var entry in characters.GetCharacterDataAll(type)!)
                    if (entry is not null && !seen.Add(entry.ID))
                        report.Errors.Add($"CharacterAssetMap: {type}Map holds the ID {entry.ID} twice; ids are unique in each list");
            }
        if (set.ShopInfo is { } shop)
        {
            // Each list is checked on its own, so a chest that stands in both ChestMap and
            // FreeChests, as rule 2 demands of free chests, is no duplicate.
            UniqueShopIds(shop.ChestMap, nameof(ShopAssetMap.ChestMap), report);
            UniqueShopIds(shop.FreeChests, nameof(ShopAssetMap.FreeChests), report);
            UniqueShopIds(shop.GoldPackMap, nameof(ShopAssetMap.GoldPackMap), report);
            UniqueShopIds(shop.GemPackMap, nameof(ShopAssetMap.GemPackMap), report);
            UniqueShopIds(shop.SpecialPackMap, nameof(ShopAssetMap.SpecialPackMap), report);
            UniqueShopIds(shop.EnergyPackMap, nameof(ShopAssetMap.EnergyPackMap), report);
        }
        if (set.SkillStatueInfo is { } statues)
        {
            var seen = new HashSet<int>();
            foreach (var buff in statues.SkillLst)
                if (buff is not null && !seen.Add(buff.ID))
                    report.Errors.Add($"SkillStatueDataSO: SkillLst holds the ID {buff.ID} twice; ids are unique in each list");
        }
        if (set.ChapterDataInfo is { } chapters)
        {
            // Numbering by position also rules out duplicates, so chapters and towers need no set
            // of seen IDs.
            CheckNumbering(chapters.ChapterLst, c => c.ID, "ChapterDataSO", "chapter", report);
            foreach (var chapter in chapters.ChapterLst)
                if (chapter is not null && (chapter.DifficultyConfigLst?.Count ?? 0) != DifficultyCount)
                    report.Errors.Add($"ChapterDataSO: chapter {chapter.ID} has {chapter.DifficultyConfigLst?.Count ?? 0} difficulty configs; every chapter has {DifficultyCount} (Easy, Medium, Hard)");
        }
        if (set.TowerData is { } towers) CheckNumbering(towers.TowerLst, t => t.ID, "TowerDataSO", "tower", report);
    }

    /// <summary>
    /// The ID must equal the position counted from 1, since screens look entries up by position.
    /// One gap is reported for each entry after it: the IDs 1, 3, 4 give a line for position 2 (3
    /// instead of 2) and one for position 3 (4 instead of 3). An empty entry is reported as
    /// "(none)".
    /// </summary>
    private static void CheckNumbering<T>(List<T> list, Func<T, int> id, string asset, string what, CatalogueReport report) where T : class
    {
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item is null || id(item) != i + 1)
                report.Errors.Add($"{asset}: the {what} at position {i + 1} has the ID {(item is null ? "(none)" : id(item).ToString())}; {what}s run 1, 2, 3…");
        }
    }

    private static void UniqueShopIds(List<ShopDataSO?> list, string name, CatalogueReport report)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in list)
            if (item is not null && !seen.Add(item.ID))
                report.Errors.Add($"ShopAssetMap: {name} holds the ID {item.ID} twice; ids are unique in each list");
    }

    // 4.
    private static void CheckCardChapters(ChapterDataSO? chapters, CharacterAssetMap? characters, CatalogueReport report)
    {
        // The rule ties two catalogues together, so it can only be tested when both are present.
        if (chapters is null || characters is null) return;
        foreach (var chapter in chapters.ChapterLst)
        {
            if (chapter is null || !GivesCards(chapter)) continue;
            if (characters.GetAssetCharByChapterID(chapter.ID, CharacterType.Captain, false)!.Count == 0)
                report.Errors.Add($"ChapterDataSO: chapter {chapter.ID} rewards captain cards but no captain of CharacterAssetMap belongs to it");
        }
    }

    /// <summary>
    /// One card line in any difficulty is enough, whether it pays on the first clear or in the
    /// regular rewards.
    /// </summary>
    private static bool GivesCards(ChapterData chapter)
    {
        foreach (var config in chapter.DifficultyConfigLst)
            if (config is not null && (HasCardLine(config.FirstClearReward) || HasCardLine(config.RewardLst))) return true;
        return false;
    }

    /// <summary>
    /// Only the type of a line is looked at, not its amounts; an empty line never matches.
    /// </summary>
    private static bool HasCardLine(List<ChapterRewardItem> lines)
    {
        foreach (var line in lines)
            if (line?.Type == ChapterRewardType.CaptainCard) return true;
        return false;
    }

    // 5.
    private static void CheckRewardSettings(GameCatalogues set, CatalogueReport report)
    {
        if (set.LuckyWheelDataSO is { } wheel)
        {
            CheckWeights(wheel.FreeProbabilities, nameof(LuckyWheelDataSO.FreeProbabilities), wheel.Pieces.Length, report);
            CheckWeights(wheel.BuyProbabilities, nameof(LuckyWheelDataSO.BuyProbabilities), wheel.Pieces.Length, report);
        }
        // These property patterns do not match null, so an absent catalogue passes without a line
        // and only a present one with a bad value is reported.
        if (set.DailyRewardDataSo is { DailyRewardLst.Count: 0 })
            report.Errors.Add("DailyRewardDataSO: DailyRewardLst is empty; there is no daily reward to claim");
        if (set.PiggyBankDataSO is { MaxGem: <= 0 } bank)
            report.Errors.Add($"PiggyBankDataSO: MaxGem is {bank.MaxGem}; the bank needs a cap above 0");
        if (set.ShopInfo is { CaptainPackResetCoolDownInSec: <= 0 } shop)
            report.Errors.Add($"ShopAssetMap: CaptainPackResetCoolDownInSec is {shop.CaptainPackResetCoolDownInSec}; with no cool-down the captain packs are drawn again on every visit");
    }

    /// <summary>
    /// Gives at most one error a list, with the length tested first because a sum over the wrong
    /// number of weights says little. For three pieces, 50, 30, 20 passes and 50, 30, 10 is
    /// reported as summing to 90; for four pieces both are reported for their length alone.
    /// </summary>
    private static void CheckWeights(int[] weights, string name, int pieces, CatalogueReport report)
    {
        var sum = 0;
        foreach (var w in weights) sum += w;
        if (weights.Length != pieces)
            report.Errors.Add($"LuckyWheelDataSO: {name} has {weights.Length} weights for {pieces} pieces; each weight list has one entry per piece");
        else if (sum != 100)
            report.Errors.Add($"LuckyWheelDataSO: {name} sums to {sum}; the weights are percents summing to 100");
    }

    // 6.
    private static void CheckKeys(GameCatalogues set, Dictionary<string, CharacterStats?> stats, ContentCatalogue catalogue, CatalogueReport report)
    {
        var withoutTemplate = new List<string>();
        foreach (var (id, stat) in stats)
        {
            if (stat is null)
            {
                report.Errors.Add($"CharacterAssetMap: {id} has no stats asset that loads");
                continue;
            }
            // Case counts in this comparison, as it does in the dictionary the id comes from.
            if (!string.Equals(stat.StringID, id, StringComparison.Ordinal))
                report.Errors.Add($"CharacterAssetMap: the stats of {id} carry the StringID \"{stat.StringID}\"; it must be the catalogue's string id {id}");
            // Gathered for the single warning below. CollectKeys passes over empty keys, so a
            // missing template does not come up as an error as well.
            if (string.IsNullOrEmpty(stat.Prefab.key)) withoutTemplate.Add(id);
            CheckKeysOf(stat, id, catalogue, report);
        }
        if (withoutTemplate.Count > 0)
            report.Warnings.Add($"characters without a unit template key: {string.Join(", ", withoutTemplate)}");

        CheckKeysOf(set.CharacterAssetMap, GameCatalogues.CharacterAssetMapKey, catalogue, report);
        CheckKeysOf(set.ChapterDataInfo, GameCatalogues.ChapterDataKey, catalogue, report);
        CheckKeysOf(set.TowerData, GameCatalogues.TowerDataKey, catalogue, report);
        CheckKeysOf(set.SkillStatueInfo, GameCatalogues.SkillStatueDataKey, catalogue, report);
        CheckKeysOf(set.ShopInfo, GameCatalogues.ShopAssetMapKey, catalogue, report);
        if (set.ShopInfo is { } shop)
        {
            // The walk from the shop catalogue stops at items that are registered assets, so each
            // item is walked here as a root of its own. The set keeps a chest that stands in two
            // lists from being reported twice.
            var seen = new HashSet<ShopDataSO>();
            foreach (var list in new[] { shop.ChestMap, shop.FreeChests, shop.GoldPackMap, shop.GemPackMap, shop.SpecialPackMap, shop.EnergyPackMap })
                foreach (var item in list)
                    if (item is not null && seen.Add(item)) CheckKeysOf(item, item.ID, catalogue, report);
        }
    }

    /// <summary>Every non-empty asset key in <paramref name="asset"/>'s own fields (not inside the data assets it refers to).</summary>
    private static void CheckKeysOf(object? asset, string name, ContentCatalogue catalogue, CatalogueReport report)
    {
        if (asset is null) return;
        var found = new List<(string Location, string Key)>();
        // The asset is passed as its own root as well, which exempts it from the test that stops
        // the walk at registered assets.
        CollectKeys(asset, string.Empty, found, 0, asset);
        foreach (var (location, key) in found)
            if (!catalogue.Contains(key))
                report.Errors.Add($"{name}: {location} names the asset key \"{key}\", which the content catalogue does not know");
    }

    /// <summary>
    /// Walks depth first and builds a dotted path as it goes: from the chapter catalogue, field
    /// ChapterLst, element 0 and field ChapterImage give "ChapterLst.0.ChapterImage". No visited
    /// objects are remembered, so the depth limit is what ends a walk through objects that refer to
    /// each other; values more than 8 steps below the root are not looked at.
    /// </summary>
    private static void CollectKeys(object value, string location, List<(string, string)> found, int depth, object root)
    {
        // Data assets referred to are checked as assets of their own.
        if (depth > 8 || !ReferenceEquals(value, root) && IsRegisteredAsset(value)) return;
        // A reference is a leaf: its key is taken and its own fields are not walked. This has to
        // come before the field walk below.
        if (value is AssetRef reference)
        {
            if (!string.IsNullOrEmpty(reference.key)) found.Add((location, reference.key));
            return;
        }
        // Lists are walked by element, ahead of the field walk, so that paths show positions and
        // not the inner fields of the list class.
        if (value is IList list)
        {
            for (var i = 0; i < list.Count; i++)
                if (list[i] is { } item && IsWalked(item.GetType())) CollectKeys(item, $"{location}.{i}", found, depth + 1, root);
            return;
        }
        // Climbs the base classes one by one, because GetFields on a derived type leaves out the
        // private fields of its bases. DeclaredOnly keeps inherited public fields from being
        // visited again at each step.
        for (var t = value.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Private fields count only when marked with SerializedAttribute; others, such as
                // the backing fields of properties, are run-time state.
                if (!field.IsPublic && !field.IsDefined(typeof(SerializedAttribute))) continue;
                if (field.GetValue(value) is not { } child || !IsWalked(child.GetType())) continue;
                CollectKeys(child, location.Length == 0 ? field.Name : $"{location}.{field.Name}", found, depth + 1, root);
            }
    }

    /// <summary>References, lists and plain records are walked.</summary>
    private static bool IsWalked(Type type) =>
        typeof(AssetRef).IsAssignableFrom(type) || typeof(IList).IsAssignableFrom(type) && !type.IsArray
        || type.IsArray && !type.GetElementType()!.IsPrimitive
        || type.IsClass && type != typeof(string) && type.Assembly != typeof(object).Assembly
           && !typeof(EngineObject).IsAssignableFrom(type)
           && type != typeof(Sprite) && type != typeof(Texture) && type != typeof(Template) && type != typeof(AudioClip);

    /// <summary>
    /// Compares by identity, so a record that merely equals a registered asset is still walked. The
    /// scan is linear and runs for each value below the root, so its cost grows with the number of
    /// registered assets.
    /// </summary>
    private static bool IsRegisteredAsset(object value)
    {
        var assets = AssetRegistry.Current.Assets;
        for (var i = 0; i < assets.Count; i++)
            if (ReferenceEquals(assets[i], value)) return true;
        return false;
    }

    // 7.
    private static void CheckWalkthrough(GameCatalogues set, CharacterAssetMap? characters, Dictionary<string, CharacterStats?> stats, CatalogueReport report)
    {
        // Without captain stats there is no cost to add up; a missing Captain1 is reported by
        // CheckFirstRun and stats that do not load by CheckKeys.
        if (characters is not null && stats.GetValueOrDefault("Captain1") is CaptainStats captain)
        {
            // The first troop is the one at position 0 of TroopMap, whatever its ID, so reordering
            // that list changes the cost checked here.
            var troop = characters.TroopMap.Count > 0 && characters.TroopMap[0] is { } first
                ? stats.GetValueOrDefault(CharacterUtil.ToStringId(CharacterType.Troop, first.ID)) as TroopStats
                : null;
            if (troop is null)
                report.Errors.Add("CharacterAssetMap: the first troop has no troop stats; the lobby walkthrough buys it");
            else
            {
                // Both purchases come out of the same gift, so the costs are added: 200 for the
                // troop and 400 for the captain just fit into 600, and one gold more is an error.
                var gold = troop.GoldBuy + captain.GoldUpLv(2);
                if (gold > WalkthroughGold)
                    report.Errors.Add($"CharacterAssetMap: buying {troop.StringID} ({troop.GoldBuy}) and enhancing Captain1 to level 2 ({captain.GoldUpLv(2)}) takes {gold} gold; the lobby walkthrough gives {WalkthroughGold}");
            }
            // Tested apart from the gold, so it still runs when the first troop has no stats.
            var cards = captain.NeedCardLv(2);
            if (cards > WalkthroughCaptainCards)
                report.Errors.Add($"CharacterAssetMap: enhancing Captain1 to level 2 takes {cards} cards; the lobby walkthrough gives {WalkthroughCaptainCards}");
        }
        var chapterOne = set.ChapterDataInfo?.GetChapterById(1);
        // Easy is 0, so both calls read the first config. GetEnergyRequired gives 0 when there is
        // no such config, which passes here; CheckIds reports the wrong number of configs.
        if (chapterOne is not null && chapterOne.GetEnergyRequired((int)ChapterDifficulty.Easy) > Constant.PLAYER_MAX_ENERGY)
            report.Errors.Add($"ChapterDataSO: chapter 1 Easy costs {chapterOne.GetEnergyRequired(0)} energy, more than the {Constant.PLAYER_MAX_ENERGY} a player can refill to");
    }
}
