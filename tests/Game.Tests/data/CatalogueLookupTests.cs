/*
 * Pins the look-up rules of the game's content tables: how string ids split into kind and number,
 * which entry wins when ids repeat, and what comes back when nothing matches. Most tests fill a
 * small map or list by hand and query it, so the expected answers depend on the few entries in the
 * test and not on shipped content. The later tests cover enhance costs, whose errors are read from
 * the log of the shared runtime, and the JSON names of some record fields.
 */
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.Game.Tests.data;

public sealed class CatalogueLookupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with an empty
    /// log of its own and Dispose closes the runtime afterwards.
    /// </summary>
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The prefix is matched with its case. "captain12" matches no prefix and falls back to Hero,
    /// yet its number 12 is still read. With no digits straight after the letters, as in "Troop" or
    /// "Hero-1", the number is 0.
    /// </summary>
    [Theory]
    [InlineData("Captain12", CharacterType.Captain, 12)]
    [InlineData("captain12", CharacterType.Hero, 12)]
    [InlineData("Boss2", CharacterType.Boss, 2)]
    [InlineData("boss2", CharacterType.Hero, 2)]
    [InlineData("12", CharacterType.Hero, 12)]
    [InlineData("Troop", CharacterType.Troop, 0)]
    [InlineData("Hero-1", CharacterType.Hero, 0)]
    [InlineData("", CharacterType.Hero, 0)]
    [InlineData(null, CharacterType.Hero, 0)]
    public void String_ids_read_back_their_type_and_number(string? id, CharacterType type, int number)
    {
        Assert.Equal(type, CharacterUtil.StringIdToType(id));
        Assert.Equal(number, CharacterUtil.StringIdToID(id));
    }

    [Fact]
    public void Captain12_names_the_captain_numbered_12_and_captain12_the_hero_numbered_12()
    {
        // Both entries have the number 12, so only the list chosen by the prefix tells them apart.
        // The lower-case id must reach the hero, as the fallback to Hero demands.
        var map = new CharacterAssetMap();
        map.CaptainMap.Add(new CharacterAsset(12, new AssetRef<CharacterStats>("Captain12Stats")));
        map.HeroMap.Add(new CharacterAsset(12, new AssetRef<CharacterStats>("Hero12Stats")));

        Assert.Equal("Captain12", CharacterAssetMap.GetCaptainIDPrefix() + 12);
        Assert.Equal("Captain12", CharacterUtil.ToStringId(CharacterType.Captain, 12));
        Assert.Same(map.CaptainMap[0], map.GetCharacterDataByID("Captain12"));
        Assert.Equal("Captain12Stats", map.GetCharacterAssetByID("Captain12")!.key);
        Assert.Same(map.HeroMap[0], map.GetCharacterDataByID("captain12"));
        Assert.Null(map.GetCharacterDataByID("Captain13"));
        // An entry without an asset reference is still found as data, while the asset look-up
        // gives null. A caller has to check the two separately.
        map.CaptainMap.Add(new CharacterAsset(13, null));
        Assert.NotNull(map.GetCharacterDataByID("Captain13"));
        Assert.Null(map.GetCharacterAssetByID("Captain13"));
        // The number 9 is cast to a type that selects no list, and the answer is null instead of
        // an exception or an empty list.
        Assert.Null(map.GetCharacterDataAll((CharacterType)9));
        Assert.Null(map.GetAssetChar(12, (CharacterType)9));
    }

    [Fact]
    public void The_first_of_two_entries_with_one_id_wins()
    {
        var map = new CharacterAssetMap();
        map.TroopMap.Add(new CharacterAsset(3, new AssetRef<CharacterStats>("first")));
        map.TroopMap.Add(new CharacterAsset(3, new AssetRef<CharacterStats>("second")));
        Assert.Equal("first", map.GetCharacterAssetByID(3, CharacterType.Troop)!.key);
        Assert.Equal("first", map.GetCharacterAssetByID("Troop3")!.key);
    }

    /// <summary>
    /// The expected numbers are positions in the list, not ids. Chapter 3 alone matches positions 2
    /// and 3; with previous chapters it takes every chapter up to 3, including the -1 at position
    /// 0. Chapter 2 has no captain and gives an empty list, not null.
    /// </summary>
    [Theory]
    [InlineData(3, false, new[] { 2, 3 })]
    [InlineData(3, true, new[] { 0, 1, 2, 3 })]
    [InlineData(2, false, new int[0])]
    [InlineData(-1, false, new[] { 0 })]
    public void Captains_by_chapter_keep_list_order_and_previous_chapters_include_none(int chapter, bool includePrevious, int[] expected)
    {
        var map = new CharacterAssetMap();
        var chapters = new[] { -1, 1, 3, 3, 4 };
        for (var i = 0; i < chapters.Length; i++) map.CaptainMap.Add(new CharacterAsset(i + 1, null) { Chapter = chapters[i] });

        var found = map.GetAssetCharByChapterID(chapter, CharacterType.Captain, includePrevious)!;

        Assert.Equal(expected, found.Select(e => map.CaptainMap.IndexOf(e)).ToArray());
        // The result is a list of its own, so a caller can remove entries from it without changing
        // the catalogue.
        Assert.NotSame(map.CaptainMap, found);
        Assert.Null(map.GetAssetCharByChapterID(chapter, (CharacterType)(-1), includePrevious));
    }

    [Fact]
    public void Tier_icons_are_numbered_from_one()
    {
        var map = new CharacterAssetMap();
        var texture = Textures.Solid("t", 1, 1, default);
        for (var i = 0; i < 7; i++) map.TierIcons.Add(Sprite.Whole(texture));

        // Tier n reads position n - 1, so with seven icons tiers 1 to 7 have one, and 0 and 8 fall
        // just outside and give null.
        Assert.Null(map.GetTierIcon(0));
        Assert.Same(map.TierIcons[0], map.GetTierIcon(1));
        Assert.Same(map.TierIcons[6], map.GetTierIcon(7));
        Assert.Null(map.GetTierIcon(8));
    }

    /// <summary>
    /// The new id is the highest one plus 1, not the last one plus 1: 1, 5, 2 gives 6 and not 3. An
    /// empty list starts at 1, and a negative highest id is not raised, so -4 gives -3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 5, 2 }, 6)]
    [InlineData(new int[0], 1)]
    [InlineData(new[] { -4 }, -3)]
    public void A_content_tool_appends_the_next_id(int[] ids, int next)
    {
        var list = ids.Select(id => new CharacterAsset(id, null)).ToList();
        CharacterAssetMap.AddNextIDtoDics(list);
        Assert.Equal(ids.Length + 1, list.Count);
        Assert.Equal(next, list[^1].ID);
        Assert.Equal(-1, list[^1].Chapter);
        Assert.Equal(string.Empty, list[^1].Data.key);
    }

    /// <summary>
    /// The prefixes differ in their case: Chest and GoldPack start with a capital, the other three
    /// do not. "GemPack1" and "chest1" therefore name no kind, and neither does "1Chest", where the
    /// prefix is not at the start.
    /// </summary>
    [Theory]
    [InlineData("Chest1", ShopType.Chest)]
    [InlineData("GoldPack7", ShopType.GoldPack)]
    [InlineData("gempack1", ShopType.gempack)]
    [InlineData("offerpack2", ShopType.offerpack)]
    [InlineData("energypack1", ShopType.energypack)]
    [InlineData("GemPack1", null)]
    [InlineData("1Chest", null)]
    [InlineData("", null)]
    [InlineData("chest1", null)]
    public void Shop_ids_name_their_kind_by_their_exact_prefix(string id, ShopType? kind)
    {
        Assert.Equal(kind, ShopAssetMap.StringIdToType(id));
    }

    [Fact]
    public void Shop_items_are_found_through_the_list_their_prefix_selects_and_never_among_the_free_chests()
    {
        var shop = new ShopAssetMap();
        var chest1 = new ChestDataSO { ID = "Chest1" };
        var free = new ChestDataSO { ID = "Chest9" };
        var gems = new GemPackDataSO { ID = "gempack1" };
        shop.ChestMap.Add(chest1);
        shop.FreeChests.Add(free);
        shop.GemPackMap.Add(gems);
        // This item is in the list, but its id can't be found: the prefix GemPack selects no list,
        // so GemPackMap is not searched for it.
        shop.GemPackMap.Add(new GemPackDataSO { ID = "GemPack1" });

        Assert.Same(chest1, shop.GetShopItemById("Chest1"));
        Assert.Null(shop.GetShopItemById("Chest9"));
        Assert.Same(gems, shop.GetShopItemById("gempack1"));
        Assert.Null(shop.GetShopItemById("GemPack1"));
        Assert.Null(shop.GetShopItemById("1Chest"));
        Assert.Null(shop.GetShopItemById(null));
        // The search within a given list compares case too, so "chest1" does not find Chest1.
        Assert.Null(shop.GetAsset(shop.ChestMap, "chest1"));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 5)]
    [InlineData(2, 8)]
    [InlineData(3, 0)]
    public void The_energy_of_a_difficulty_is_zero_outside_the_configs(int index, int energy)
    {
        var chapter = new ChapterData();
        // The three configs take the indexes 0 to 2, so the rows -1 and 3 test both edges. A null
        // list also costs 0 energy.
        foreach (var e in new[] { 5, 6, 8 }) chapter.DifficultyConfigLst.Add(new ChapterDifficultyConfig { EnergyRequired = e });
        Assert.Equal(energy, chapter.GetEnergyRequired(index));
        Assert.Equal(0, new ChapterData { DifficultyConfigLst = null! }.GetEnergyRequired(0));
    }

    [Fact]
    public void Floor_configs_are_indexed_from_zero_and_null_past_the_last()
    {
        var tower = new TowerData();
        for (var i = 0; i < 3; i++) tower.FloorConfigLst.Add(new TowerDifficultyConfig { StatMultiplier = 1 + i });
        // Unlike the energy cost, which falls back to 0, a floor outside the list gives null, and
        // so does a null list.
        Assert.Same(tower.FloorConfigLst[2], tower.GetFloorConfigByIndex(2));
        Assert.Null(tower.GetFloorConfigByIndex(3));
        Assert.Null(tower.GetFloorConfigByIndex(-1));
        Assert.Null(new TowerData { FloorConfigLst = null! }.GetFloorConfigByIndex(0));
    }

    /// <summary>
    /// Each list holds two records with the same ID and different names, so the name shows which
    /// was returned. The avatar and prefab look-ups must also accept an unknown id and give null.
    /// </summary>
    [Fact]
    public void Chapter_tower_and_statue_look_ups_return_the_first_match_or_nothing()
    {
        var chapters = new ChapterDataSO();
        chapters.ChapterLst.Add(new ChapterData { ID = 1, Name = "first" });
        chapters.ChapterLst.Add(new ChapterData { ID = 1, Name = "second" });
        var towers = new TowerDataSO();
        towers.TowerLst.Add(new TowerData { ID = 1, Name = "first" });
        towers.TowerLst.Add(new TowerData { ID = 1, Name = "second" });
        var statues = new SkillStatueDataSO();
        statues.SkillLst.Add(new SkillStatueBuff { ID = 4, Name = "first" });
        statues.SkillLst.Add(new SkillStatueBuff { ID = 4, Name = "second" });

        Assert.Equal("first", chapters.GetChapterById(1)!.Name);
        Assert.Equal("first", towers.GetTowerById(1)!.Name);
        Assert.Equal("first", statues.GetSkillStatueById(4)!.Name);
        Assert.Null(chapters.GetChapterById(2));
        Assert.Null(chapters.GetChapterAvatarById(2));
        Assert.Null(chapters.GetChapterPrefabById(2));
        Assert.Null(towers.GetTowerById(2));
        Assert.Null(towers.GetTowerPrefabById(2));
        Assert.Null(statues.GetSkillStatueById(5));
    }

    /// <summary>
    /// The rows for levels 2 and 5 fit 60 + 100 * level gold and 60 + 5 * level cards. At level 6
    /// that would make 660 and 90; the expected 720 and 150 are 60 more each, so this row pins the
    /// step after level 5.
    /// </summary>
    [Theory]
    [InlineData(2, 260, 70)]
    [InlineData(5, 560, 85)]
    [InlineData(6, 720, 150)]
    public void Captain_enhance_costs_with_the_defaults(int level, int gold, int cards)
    {
        var captain = new CaptainStats();
        Assert.Equal(gold, captain.GoldUpLv(level));
        Assert.Equal(cards, captain.NeedCardLv(level));
        Assert.Equal(0, _rt.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void Costs_for_level_one_log_an_error_and_still_answer()
    {
        var captain = new CaptainStats();
        // Level 1 is reported as an error but still priced on the same line as level 2: 60 + 100 =
        // 160 gold and 60 + 5 = 65 cards.
        Assert.Equal(160, captain.GoldUpLv(1));
        Assert.Equal(65, captain.NeedCardLv(1));
        Assert.True(_rt.LogSink.Contains("gold level = 1", LogLevel.Error));
        Assert.True(_rt.LogSink.Contains("card level = 1", LogLevel.Error));
        Assert.Equal(180, new HeroStats().GoldUpLv(3));
    }

    [Fact]
    public void The_misspelt_record_names_are_kept()
    {
        // The member names become the JSON keys, so correcting the spelling in the class would
        // change the key that is written and expected. The quotes and colon make the search match
        // the whole key.
        Assert.Contains("\"Descritption\":", FieldSerializer.ToJson(new ChapterData()));
        Assert.Contains("\"Descritption\":", FieldSerializer.ToJson(new TowerData()));
        Assert.Contains("\"LastestCaptainCardRate\":", FieldSerializer.ToJson(new ChestDataSO()));
        Assert.Contains("\"LastestCaptainCardRate\":", FieldSerializer.ToJson(new ShopRewardItemData()));
    }
}
