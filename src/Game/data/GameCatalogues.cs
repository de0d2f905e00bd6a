using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>
/// The nine authored catalogue assets the game data store hands out, loaded together from the content catalogue and
/// checked by <see cref="CatalogueValidator"/> as they load. One set per runtime.
/// </summary>
public sealed class GameCatalogues
{
    public const string CharacterAssetMapKey = "CharacterAssetMap";
    public const string ChapterDataKey = "ChapterDataSO";
    public const string TowerDataKey = "TowerDataSO";
    public const string SkillStatueDataKey = "SkillStatueDataSO";
    public const string ShopAssetMapKey = "ShopAssetMap";
    public const string DailyRewardDataKey = "DailyRewardDataSO";
    public const string LuckyWheelDataKey = "LuckyWheelDataSO";
    public const string SupportChestKey = "SupportChestSO";
    public const string PiggyBankDataKey = "PiggyBankDataSO";

    public CharacterAssetMap? CharacterAssetMap { get; set; }
    public ChapterDataSO? ChapterDataInfo { get; set; }
    public TowerDataSO? TowerData { get; set; }
    public SkillStatueDataSO? SkillStatueInfo { get; set; }
    public ShopAssetMap? ShopInfo { get; set; }
    public DailyRewardDataSO? DailyRewardDataSo { get; set; }
    public LuckyWheelDataSO? LuckyWheelDataSO { get; set; }
    public SupportChestSO? SupportChestSO { get; set; }
    public PiggyBankDataSO? PiggyBankDataSO { get; set; }

    /// <summary>What the check found when the set loaded.</summary>
    public CatalogueReport Report { get; private set; } = new();

    /// <summary>The runtime's set, loaded from its content catalogue on first use.</summary>
    public static GameCatalogues Current => Runtime.Current.Services.Get<GameCatalogues>() ?? Load(ContentCatalogue.Current);

    /// <summary>
    /// Loads the nine assets now (the frame waits), checks them and makes them the runtime's set. An asset that does
    /// not load stays null, with the catalogue's log line naming it.
    /// </summary>
    public static GameCatalogues Load(ContentCatalogue catalogue)
    {
        DataAssetReader.Install(catalogue);
        // The tower catalogue names its floors' buff templates: their builders stand before it is read.
        if (Runtime.HasCurrent) Quarnfell.GamePlay.TowerBuffs.Register(TemplateLibrary.Current);
        // So does the statue catalogue its buffs' templates.
        if (Runtime.HasCurrent) Scenes.StatueBuffTemplates.Register(TemplateLibrary.Current);
        var set = new GameCatalogues
        {
            CharacterAssetMap = LoadOne<CharacterAssetMap>(catalogue, CharacterAssetMapKey),
            ChapterDataInfo = LoadOne<ChapterDataSO>(catalogue, ChapterDataKey),
            TowerData = LoadOne<TowerDataSO>(catalogue, TowerDataKey),
            SkillStatueInfo = LoadOne<SkillStatueDataSO>(catalogue, SkillStatueDataKey),
            ShopInfo = LoadOne<ShopAssetMap>(catalogue, ShopAssetMapKey),
            DailyRewardDataSo = LoadOne<DailyRewardDataSO>(catalogue, DailyRewardDataKey),
            LuckyWheelDataSO = LoadOne<LuckyWheelDataSO>(catalogue, LuckyWheelDataKey),
            SupportChestSO = LoadOne<SupportChestSO>(catalogue, SupportChestKey),
            PiggyBankDataSO = LoadOne<PiggyBankDataSO>(catalogue, PiggyBankDataKey),
        };
        set.Report = CatalogueValidator.Validate(set, catalogue);
        set.Report.Log();
        if (Runtime.HasCurrent) Runtime.Current.Services.Set(set);
        return set;
    }

    private static T? LoadOne<T>(ContentCatalogue catalogue, string key) where T : class
    {
        if (!catalogue.Contains(key))
        {
            Engine.Log.Error($"The content catalogue lists no '{key}' ({typeof(T).Name}); the game runs without it.");
            return null;
        }
        return catalogue.Load<T>(key).WaitForCompletion();
    }

    /// <summary>The counts the App logs at start, one line per catalogue.</summary>
    public IEnumerable<string> CountLines()
    {
        var c = CharacterAssetMap;
        yield return c is null
            ? "Characters: none loaded"
            : $"Characters: {c.HeroMap.Count} heroes, {c.CaptainMap.Count} captains, {c.TroopMap.Count} troops, {c.PetMap.Count} pets, {c.EnemyMap.Count} enemies, {c.BossMap.Count} bosses, {c.TierIcons.Count} tier icons";
        yield return $"Chapters: {ChapterDataInfo?.ChapterLst.Count ?? 0}; towers: {TowerData?.TowerLst.Count ?? 0}; statue buffs: {SkillStatueInfo?.SkillLst.Count ?? 0}";
        var s = ShopInfo;
        yield return s is null
            ? "Shop: none loaded"
            : $"Shop: {s.ChestMap.Count} chests, {s.FreeChests.Count} free chests, {s.GoldPackMap.Count} gold packs, {s.GemPackMap.Count} gem packs, {s.EnergyPackMap.Count} energy packs, {s.SpecialPackMap.Count} offer packs";
        yield return $"Rewards: {DailyRewardDataSo?.DailyRewardLst.Count ?? 0} daily rewards, {LuckyWheelDataSO?.Pieces.Length ?? 0} wheel pieces, piggy bank {(PiggyBankDataSO is null ? "missing" : "cap " + PiggyBankDataSO.MaxGem)}, support chest {SupportChestSO?.ChestData?.ID ?? "missing"}";
    }
}
