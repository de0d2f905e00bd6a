/*
 * Loads the real shipped catalogues for every test and checks that they fit together: references
 * resolve to shared objects, pictures are present, prices allow the opening steps of play, and a
 * chapter survives a trip through JSON. The runtime has to exist before the catalogues are loaded,
 * and each test then reads the one loaded set. Ids, counts and limits are written out here, so a
 * change to the content may need a matching change in these tests.
 */
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.Game.Tests.data;

/// <summary>The content shipped in content/, loaded as the App loads it.</summary>
public sealed class ShippedContentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime is up when the
    /// constructor loads the catalogues.
    /// </summary>
    private readonly CoreTestRuntime _rt = new();
    private readonly GameCatalogues _set;

    public ShippedContentTests() => _set = GameCatalogues.Load(ContentCatalogue.Current);

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void The_shipped_content_loads_without_an_error_or_a_warning()
    {
        Assert.Empty(_set.Report.Errors);
        Assert.Equal(0, _rt.LogSink.Count(LogLevel.Error));
        Assert.Empty(_set.Report.Warnings);
        // Loading also publishes the set through static properties, which must give these very
        // objects.
        Assert.Same(_set, GameCatalogues.Current);
        Assert.Same(_set.CharacterAssetMap, CharacterAssetMap.Instance);
        Assert.Same(_set.ShopInfo, ShopAssetMap.Instance);
    }

    [Fact]
    public void Each_reference_kind_resolves_by_its_field_type()
    {
        var shop = _set.ShopInfo!;
        var chapters = _set.ChapterDataInfo!;
        var chest1 = (ChestDataSO)shop.GetShopItemById("Chest1")!;

        // A data asset by content path: one object wherever it is referred to.
        Assert.Same(chest1, chapters.GetChapterById(1)!.DifficultyConfigLst[0].FirstClearReward[1].ChestReward);
        Assert.Same(chest1, _set.SupportChestSO!.ChestData);
        // A free chest sits in its own list but must be found by id as well.
        Assert.Same(shop.FreeChests[0], shop.GetShopItemById("Chest3"));
        Assert.IsType<EnemyStats>(chapters.ChapterLst[0].EnemyIntroLst[2]);
        Assert.Equal("Boss1", chapters.ChapterLst[0].EnemyIntroLst[2]!.StringID);
        var offer = (OfferPackDataSO)shop.GetShopItemById("offerpack1")!;
        Assert.Same(shop.GetShopItemById("Chest2"), offer.RewardLst[2].ChestReward);
        // A reward that names no chest keeps a null reference.
        Assert.Null(offer.RewardLst[0].ChestReward);
        Assert.Equal(8, _set.LuckyWheelDataSO!.Pieces.Length);

        // An addressable reference stays a key until it is loaded; the kind picks the stats class.
        var captain1 = _set.CharacterAssetMap!.GetCharacterAssetByID("Captain1")!;
        Assert.Equal("Captain1Stats", captain1.key);
        // IsType accepts the exact class only, so general character stats would fail here.
        Assert.IsType<CaptainStats>(captain1.LoadAssetAsync().WaitForCompletion());
        Assert.IsType<HeroStats>(_set.CharacterAssetMap.GetCharacterAssetByID("Hero1")!.LoadAssetAsync().WaitForCompletion());

        // A direct picture by key, loaded with the catalogue.
        Assert.Equal(128, _set.CharacterAssetMap.DefaultAvatar!.Texture.Width);
        Assert.Equal(7, _set.CharacterAssetMap.TierIcons.Count);
        // A count of seven alone would still pass if an icon had fallen back to a placeholder.
        Assert.All(_set.CharacterAssetMap.TierIcons, icon => Assert.False(icon!.Texture.IsPlaceholder));
        Assert.Same(shop.GoldRewardSprite, chapters.GoldRewardSprite);
    }

    [Fact]
    public void The_shipped_numbers_keep_the_first_run_and_the_walkthrough_playable()
    {
        var map = _set.CharacterAssetMap!;
        var hero1 = (HeroStats)map.GetCharacterAssetByID("Hero1")!.LoadAssetAsync().WaitForCompletion()!;
        var hero2 = (HeroStats)map.GetCharacterAssetByID("Hero2")!.LoadAssetAsync().WaitForCompletion()!;
        var captain1 = (CaptainStats)map.GetCharacterAssetByID("Captain1")!.LoadAssetAsync().WaitForCompletion()!;
        var troop1 = (TroopStats)map.GetCharacterAssetByID("Troop1")!.LoadAssetAsync().WaitForCompletion()!;

        // Hero1 must cost nothing, while Hero2 has to have a price for its unlock to mean
        // something.
        Assert.Equal(0, hero1.GoldUnlock);
        Assert.True(hero2.GoldUnlock > 0);
        // Buying one troop and raising the captain to level 2 must fit within 600 gold together,
        // not separately.
        Assert.True(troop1.GoldBuy + captain1.GoldUpLv(2) <= 600);
        Assert.True(captain1.NeedCardLv(2) <= 20);
        // Captains are listed for the exact chapter: chapter 2 gives ID 3 alone, without the two
        // of chapter 1.
        Assert.Equal(new[] { 1, 2 }, map.GetAssetCharByChapterID(1, CharacterType.Captain, false)!.Select(c => c.ID));
        Assert.Equal(new[] { 3 }, map.GetAssetCharByChapterID(2, CharacterType.Captain, false)!.Select(c => c.ID));
        // Five of the seven statue buffs may stack.
        Assert.Equal(5, _set.SkillStatueInfo!.SkillLst.Count(b => b.Stackable));
        Assert.True(((GemPackDataSO)_set.ShopInfo!.GetShopItemById("gempack1")!).UseX2Value);
        Assert.Equal(0, _set.ShopInfo.GetShopItemById("Chest3")!.Price);
        Assert.Equal(3, _set.TowerData!.GetTowerById(1)!.FloorConfigLst.Count);
    }

    [Fact]
    public void The_count_lines_name_every_catalogue()
    {
        var lines = _set.CountLines().ToList();
        // The lines are compared word for word, and the plural is fixed text, hence "1 pets".
        Assert.Equal("Characters: 2 heroes, 3 captains, 3 troops, 1 pets, 3 enemies, 2 bosses, 7 tier icons", lines[0]);
        Assert.Equal("Chapters: 2; towers: 1; statue buffs: 7", lines[1]);
        Assert.Equal("Shop: 3 chests, 1 free chests, 2 gold packs, 2 gem packs, 2 energy packs, 1 offer packs", lines[2]);
        Assert.Equal("Rewards: 7 daily rewards, 8 wheel pieces, piggy bank cap 300, support chest Chest1", lines[3]);
    }

    [Fact]
    public void A_chapter_copied_into_a_record_refers_to_its_loaded_assets()
    {
        var chapter = _set.ChapterDataInfo!.GetChapterById(1)!;
        var json = FieldSerializer.ToJson(chapter);
        // The key is the field's name as it stands, so renaming the field would change the saved
        // text.
        Assert.Contains("\"Descritption\":", json);
        // The chest is written as a reference instead of its contents, which lets the copy find
        // the loaded object again.
        Assert.Contains("\"ChestReward\":{\"assetRef\":", json);
        var copy = FieldSerializer.FromJson<ChapterData>(json)!;
        // Same, not Equal: the copy must point to the loaded chest itself, not to a second one
        // with equal values.
        Assert.Same(chapter.DifficultyConfigLst[0].FirstClearReward[1].ChestReward, copy.DifficultyConfigLst[0].FirstClearReward[1].ChestReward);
        Assert.Same(chapter.EnemyIntroLst[0], copy.EnemyIntroLst[0]);
    }
}
