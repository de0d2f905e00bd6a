/*
 * Pins the exact text in which player records are saved and what happens when such text is read
 * back. DataFromString builds a new record, or gives null for blank text, while LoadFromString
 * writes over an existing record and leaves the fields the text does not name. ToSaveString and
 * FieldSerializer.ToJson go the other way. The runtime must exist before a record is made, since
 * some fresh records take the time, the shop catalogue or a reset time from it. References to
 * loaded assets are saved as handle numbers of the run, whereas an AssetRef saves its key.
 */
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.Game.Tests.data;

public class RecordJsonTests
{
    /// <summary>
    /// A map is saved as two parallel arrays, the value at one index belonging to the key at the
    /// same index.
    /// </summary>
    private const string EmptyMap = "{\"m_keys\":[],\"m_values\":[]}";
    private const string EmptyList = "{\"list\":[]}";

    /// <summary>
    /// Each row holds a factory rather than a record, because the records must be built after the
    /// test has its runtime. The two character_unlock_data rows differ only in that the second
    /// reads the list properties, which pads the captain slots to 5 and the troop slots to 10 empty
    /// strings; merely making the record pads nothing. The unit row shows the number and type
    /// worked out from the string ID: Captain12 gives id 12 and type 1. In the last two rows
    /// inherited fields come ahead of the subclass's own.
    /// </summary>
    public static TheoryData<string, Func<object>, string> FreshRecords => new()
    {
        { "economy_data", () => new UserEconomyData(),
            "{\"UserGold\":0,\"UserGem\":0,\"UserEnergy\":0,\"UserTempGold\":0,\"UserTempSoul\":0,\"LastEnergyTime\":\"\"}" },
        { "shop_data", () => new UserShopData(),
            "{\"NextPackRefreshTime\":\"\",\"PackRefreshByAdCount\":0,\"CaptainPackLst\":" + EmptyList + ",\"ChestLst\":" + EmptyList
            + ",\"AdsCountdownLst\":" + EmptyMap + ",\"FirstTimeBuyLst\":" + EmptyMap + ",\"DailyRewardIndex\":0,\"NextRewardTime\":\"\"}" },
        { "character_unlock_data", () => new CharacterUserData(),
            "{\"IsInBattle\":false,\"usingHero\":\"\",\"usingTowerHero\":\"\",\"useCaptainList\":" + EmptyList + ",\"useTroopList\":" + EmptyList
            + ",\"heroUnlockList\":" + EmptyList + ",\"captainUnlockList\":" + EmptyList + "}" },
        { "character_unlock_data, slots read", () => { var r = new CharacterUserData(); _ = r.UseCaptainList; _ = r.UseTroopList; return r; },
            "{\"IsInBattle\":false,\"usingHero\":\"\",\"usingTowerHero\":\"\",\"useCaptainList\":{\"list\":[\"\",\"\",\"\",\"\",\"\"]}"
            + ",\"useTroopList\":{\"list\":[\"\",\"\",\"\",\"\",\"\",\"\",\"\",\"\",\"\",\"\"]},\"heroUnlockList\":" + EmptyList + ",\"captainUnlockList\":" + EmptyList + "}" },
        { "user_chapter_data", () => new ChapterUserData(),
            "{\"GamePlayTutorialFinished\":false,\"LobbyTutorialFinished\":false,\"UnlockedChapterID\":1,"
            + "\"SelectedChapter\":{\"ID\":0,\"Name\":\"\",\"Descritption\":\"\",\"ChapterImage\":{\"key\":\"\"},\"ChapterPrefab\":{\"key\":\"\"},\"EnemyIntroLst\":[],\"DifficultyConfigLst\":[]},"
            + "\"SelectedChapterDifficulty\":0,"
            + "\"SelectedTower\":{\"ID\":0,\"Name\":\"\",\"Descritption\":\"\",\"EnergyRequired\":0,\"TowerPrefab\":{\"key\":\"\"},\"FloorConfigLst\":[],\"RewardLst\":[]},"
            + "\"UnlockedTowerID\":1,\"ChapterClear\":" + EmptyMap + ",\"TowerClear\":" + EmptyMap + "}" },
        { "chapter_data", () => new ChapterPlayData(),
            "{\"CurrentChapterID\":0,\"CurrentChapterDifficulty\":0,\"CurrentFloorIndex\":0,\"CurrentRoomXIndex\":0,\"CurrentRoomYIdnex\":0,"
            + "\"EnemyDefeatedCount\":0,\"ChapterTimeInSec\":0,\"ReviveHeroAdWatched\":false,\"DoubleRewardAdWatched\":false,"
            + "\"RoomMapData\":" + EmptyList + ",\"SkillStatueData\":" + EmptyList + "}" },
        { "character_data", () => new CharacterGameData(), "{\"IsInBattle\":false,\"gameCharacterDatas\":" + EmptyList + "}" },
        { "skill_statue", () => new SerializableList<SkillStatuePlayData> { new(3, 2) }, "{\"list\":[{\"ID\":3,\"Level\":2}]}" },
        { "free_chest_data, no shop catalogue", () => new FreeChestData(), "{\"FreeChestItems\":" + EmptyList + "}" },
        { "lucky_wheel_data", () => new LuckyWheelData(), "{\"NextRefreshTime\":\"01/01/2026 11:00:00\"}" },
        { "piggy_bank_data", () => new PiggyBankData(), "{\"NextRefreshTime\":\"01/03/2026 12:00:00\",\"CollectedGems\":0,\"PreCollectedGems\":0}" },
        { "a room", () => new RoomPlayData(),
            "{\"IsRoomCleared\":false,\"IsSkillStatueUsed\":false,\"IsNPCCaptainUsed\":false,\"PrisonData\":[],\"PrisonVillagerRescueReward\":0,\"IsPrisonVillagerRescued\":false}" },
        { "a unit", () => new CharacterData("Captain12"),
            "{\"id\":12,\"type\":1,\"strID\":\"Captain12\",\"level\":1,\"position\":{\"x\":0.0,\"y\":0.0,\"z\":0.0},\"currentHP\":-1.0,\"indexSquad\":0,\"tier\":0,\"reviveAtTime\":-1}" },
        { "a captain pack, base fields first", () => new UserCaptainPackDataItem("Captain2", 15, GameData.CurrencyType.Gem),
            "{\"ID\":\"Captain2\",\"amount\":15,\"Purchased\":false,\"CurrencyType\":\"Gem\"}" },
        { "a captain entry, base fields first", () => new CaptainUnlock("Captain1", 3, 20), "{\"strID\":\"Captain1\",\"level\":3,\"numCard\":20}" },
    };

    [Theory]
    [MemberData(nameof(FreshRecords))]
    public void Fresh_records_are_written_field_by_field_in_declaration_order(string what, Func<object> make, string expected)
    {
        using var rt = new DataTestRuntime();
        // The whole text is compared, so renaming, adding or moving a serialised field fails its
        // row. The factory runs a second time for the message, on a pass as well, so it must give
        // an equal record each time.
        Assert.True(expected == FieldSerializer.ToJson(make()), what + ": " + FieldSerializer.ToJson(make()));
    }

    [Fact]
    public void A_fresh_free_chest_record_has_every_free_chest_of_the_catalogue_ready_a_second_ago()
    {
        using var rt = new DataTestRuntime();
        var shop = new ShopAssetMap();
        // These IDs are not in sorted order, so the check below also shows that the record keeps
        // the catalogue's order.
        foreach (var id in new[] { "Chest3", "Chest1", "Chest2" }) shop.FreeChests.Add(new ChestDataSO { ID = id });
        // The record reads the shop from the state as it is made, so this comes first; with no
        // shop the list is empty.
        rt.State.ShopInfo = shop;

        var record = new FreeChestData();

        Assert.Equal(new[] { "Chest3", "Chest1", "Chest2" }, record.FreeChestItems.Select(i => i.ID));
        // The runtime's clock stands at 12:00:00, so a refresh time one second earlier has already
        // passed.
        Assert.All(record.FreeChestItems, i => Assert.Equal("01/01/2026 11:59:59", i.NextRefreshTime));
    }

    [Fact]
    public void The_piggy_bank_empties_after_the_assets_reset_time()
    {
        using var rt = new DataTestRuntime();
        // ResetTime is in hours: the clock's 12:00:00 plus 6 gives 18:00:00.
        rt.State.PiggyBankDataSO = new PiggyBankDataSO { ResetTime = 6f };
        Assert.Equal("01/01/2026 18:00:00", new PiggyBankData().NextRefreshTime);
    }

    [Fact]
    public void Chapter_clear_counts_survive_a_save_and_a_reload()
    {
        using var rt = new DataTestRuntime();
        var record = new ChapterUserData { ChapterClear = new() };
        var clears = new ChapterClearData();
        clears.RegisterDifficultyClear(ChapterDifficulty.Easy);
        clears.RegisterDifficultyClear(ChapterDifficulty.Easy);
        clears.UnlockDifficulty(ChapterDifficulty.Medium);
        clears.UnlockDifficulty(ChapterDifficulty.Hard);
        record.ChapterClear[1] = clears;

        var text = record.ToSaveString();
        // Keys 0, 1 and 2 are Easy, Medium and Hard. Two registered clears give Easy the value 2,
        // and UnlockDifficulty adds a key with the value 0, so open and cleared stay apart in the
        // saved text.
        Assert.Contains("\"ChapterClear\":{\"m_keys\":[1],\"m_values\":[{\"DifficultyClear\":{\"m_keys\":[0,1,2],\"m_values\":[2,0,0]}}]}", text);
        var back = ChapterUserData.DataFromString(text)!.ChapterClear![1];
        Assert.Equal(2, back.GetDifficultyClearCount(ChapterDifficulty.Easy));
        Assert.Equal(0, back.GetDifficultyClearCount(ChapterDifficulty.Medium));
        Assert.True(back.IsDifficultyUnlocked(ChapterDifficulty.Hard));
    }

    [Fact]
    public void Missing_nested_records_read_back_as_their_defaults()
    {
        using var rt = new DataTestRuntime();
        var written = new ChapterUserData { UnlockedChapterID = 3 }.ToSaveString();

        var back = ChapterUserData.DataFromString(written)!;

        Assert.Equal(3, back.UnlockedChapterID);
        // Neither the selections nor the maps were set before the save, yet reading gives default
        // objects and empty maps rather than null.
        Assert.NotNull(back.SelectedChapter);
        Assert.Equal(0, back.SelectedChapter!.ID);
        Assert.NotNull(back.SelectedTower);
        Assert.Empty(back.ChapterClear!);
        Assert.Empty(back.TowerClear!);
        // A text that leaves the fields out altogether gives the fresh values.
        var bare = ChapterUserData.DataFromString("{\"UnlockedTowerID\":2}")!;
        // The starting value 1 is kept, not the int default 0, because a field missing from the
        // text stays as the new record set it.
        Assert.Equal(1, bare.UnlockedChapterID);
        Assert.Equal(2, bare.UnlockedTowerID);
    }

    [Fact]
    public void An_unknown_key_loads_and_is_dropped_at_the_next_save()
    {
        using var rt = new DataTestRuntime();
        var record = UserEconomyData.DataFromString("{\"UserGold\":40,\"VipLevel\":3}")!;
        Assert.Equal(40, record.UserGold);
        // The record keeps nothing of a key it has no field for, so loading and saving again loses
        // that value.
        Assert.DoesNotContain("VipLevel", record.ToSaveString());
    }

    /// <summary>
    /// The older key fills EnemyDefeatedCount when it stands alone. The last two rows hold both
    /// keys in either order and expect 9 each time, so the choice goes by name and not by position
    /// in the text.
    /// </summary>
    [Theory]
    [InlineData("{\"BossDefeatedCount\":7}", 7)]
    [InlineData("{\"BossDefeatedCount\":7,\"EnemyDefeatedCount\":9}", 9)]
    [InlineData("{\"EnemyDefeatedCount\":9,\"BossDefeatedCount\":7}", 9)]
    public void The_older_defeated_count_key_is_read_and_the_new_key_wins(string text, int expected)
    {
        using var rt = new DataTestRuntime();
        var record = ChapterPlayData.DataFromString(text)!;
        Assert.Equal(expected, record.EnemyDefeatedCount);
        Assert.DoesNotContain("BossDefeatedCount", record.ToSaveString());
    }

    [Fact]
    public void Overwriting_a_roster_replaces_the_padded_slots_instead_of_appending()
    {
        using var rt = new DataTestRuntime();
        var stored = new CharacterUserData();
        stored.UseCaptain("Captain1");
        stored.AddTroop("Troop1");
        var text = stored.ToSaveString();

        var roster = new CharacterUserData();
        // Reading the properties pads the lists to 5 and 10 entries before the load. If loading
        // appended, the captains would come to 10 entries and the stored one would sit at index 5.
        _ = roster.UseCaptainList;
        _ = roster.UseTroopList;
        roster.LoadFromString(text);

        Assert.Equal(new[] { "Captain1", "", "", "", "" }, roster.UseCaptainList);
        Assert.Equal(10, roster.UseTroopList.Count);
        Assert.Equal("Troop1", roster.UseTroopList[0]);
    }

    [Fact]
    public void Loading_keeps_the_fields_the_text_does_not_name()
    {
        using var rt = new DataTestRuntime();
        var economy = new UserEconomyData { UserGold = 5, UserGem = 8 };
        economy.LoadFromString("{\"UserGem\":12}");
        Assert.Equal(5, economy.UserGold);
        Assert.Equal(12, economy.UserGem);
    }

    /// <summary>
    /// The rows are a text cut short, a value of the wrong type and a top-level array. In the first
    /// two a valid UserGold of 99 comes before the bad part, so a loader that stored fields as it
    /// read them would leave 99 behind instead of 5.
    /// </summary>
    [Theory]
    [InlineData("{\"UserGold\":99,\"UserGem\":")]
    [InlineData("{\"UserGold\":99,\"UserGem\":\"many\"}")]
    [InlineData("[1,2]")]
    public void A_bad_text_raises_the_format_error_and_leaves_the_record_whole(string text)
    {
        using var rt = new DataTestRuntime();
        var economy = new UserEconomyData { UserGold = 5, UserGem = 8, LastEnergyTime = "x" };

        Assert.Throws<RecordFormatException>(() => economy.LoadFromString(text));
        Assert.Throws<RecordFormatException>(() => UserEconomyData.DataFromString(text));

        Assert.Equal("{\"UserGold\":5,\"UserGem\":8,\"UserEnergy\":0,\"UserTempGold\":0,\"UserTempSoul\":0,\"LastEnergyTime\":\"x\"}", economy.ToSaveString());
    }

    /// <summary>
    /// Blank text counts as no save rather than as a bad one, so there is no RecordFormatException.
    /// Callers of DataFromString have to expect null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void Empty_text_gives_no_record_and_overwrites_nothing(string? text)
    {
        using var rt = new DataTestRuntime();
        Assert.Null(ChapterPlayData.DataFromString(text));
        var economy = new UserEconomyData { UserGold = 5 };
        economy.LoadFromString(text);
        Assert.Equal(5, economy.UserGold);
    }

    [Fact]
    public void References_to_loaded_assets_resolve_only_in_the_run_that_wrote_them_while_asset_keys_survive()
    {
        using var rt = new DataTestRuntime();
        var buffTemplate = new Template("BuffHaste", () => new SceneObject("BuffHaste"));
        var enemy = new GamePlay.EnemyStats { StringID = "Enemy1" };
        AssetRegistry.Current.Add(enemy);
        var record = new ChapterUserData
        {
            SelectedChapter = new ChapterData { ID = 2, ChapterPrefab = new AssetRef<Template>("Chapter2Map"), EnemyIntroLst = { enemy } },
        };
        var run = new ChapterPlayData();
        run.SkillStatueData.Add(new SkillStatueBuff { ID = 4, Level = 1, Name = "Haste", BuffAbilityPrefab = buffTemplate });

        var chapterText = record.ToSaveString();
        var runText = run.ToSaveString();
        // A handle is a number above 0, and 0 stands for no reference, as the unset Avatar in the
        // next check shows.
        Assert.Matches("\"EnemyIntroLst\":\\[\\{\"assetRef\":[1-9][0-9]*\\}\\]", chapterText);
        Assert.Matches("\"Avatar\":\\{\"assetRef\":0\\},\"BuffAbilityPrefab\":\\{\"assetRef\":[1-9][0-9]*\\}", runText);

        // In the same run the handles find the same objects.
        Assert.Same(enemy, ChapterUserData.DataFromString(chapterText)!.SelectedChapter!.EnemyIntroLst[0]);
        Assert.Same(buffTemplate, ChapterPlayData.DataFromString(runText)!.SkillStatueData[0].BuffAbilityPrefab);

        // Another process has issued none of these handles: put an unissued number in their place.
        var elsewhere = System.Text.RegularExpressions.Regex.Replace(chapterText, "\"assetRef\":[1-9][0-9]*", "\"assetRef\":987654321");
        var chapter = ChapterUserData.DataFromString(elsewhere)!.SelectedChapter!;
        // An unresolved handle leaves a null entry and does not shorten the list, so code that
        // walks EnemyIntroLst must allow for null after a reload in another process.
        Assert.Null(Assert.Single(chapter.EnemyIntroLst));
        Assert.Equal(2, chapter.ID);
        Assert.Equal("Chapter2Map", chapter.ChapterPrefab.key);
        // The added digits go in front of the real handle, so 12 would become 987654312, a number
        // this run has not issued.
        var buff = ChapterPlayData.DataFromString(runText.Replace("\"BuffAbilityPrefab\":{\"assetRef\":", "\"BuffAbilityPrefab\":{\"assetRef\":9876543"))!.SkillStatueData[0];
        Assert.Null(buff.BuffAbilityPrefab);
        Assert.Equal("Haste", buff.Name);
    }

    /// <summary>
    /// A health of -1 is what a new unit holds, so the negative number must come back unchanged and
    /// not be clamped to 0.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(35.5f)]
    public void A_units_health_survives_the_round_trip(float health)
    {
        using var rt = new DataTestRuntime();
        var squad = new CharacterGameData();
        squad.CharacterDatas.Add(new CharacterData("Troop2") { currentHP = health, position = new System.Numerics.Vector3(1.5f, -2f, 0f) });

        var back = CharacterGameData.DataFromString(squad.ToSaveString())!.CharacterDatas[0];

        Assert.Equal(health, back.currentHP);
        Assert.Equal(new System.Numerics.Vector3(1.5f, -2f, 0f), back.position);
        Assert.Equal(GamePlay.CharacterType.Troop, back.type);
    }

    [Fact]
    public void A_captain_packs_currency_is_stored_by_name()
    {
        using var rt = new DataTestRuntime();
        var shop = new UserShopData();
        shop.CaptainPackLst.Add(new UserCaptainPackDataItem("Captain1", 10, GameData.CurrencyType.Gem));
        var back = UserShopData.DataFromString(shop.ToSaveString())!.CaptainPackLst[0];
        Assert.Equal(GameData.CurrencyType.Gem, back.Currency);
        // CurrencyType holds the name as a string and Currency gives the enum for it; a name that
        // matches no currency, such as this one, gives Gold instead of an exception.
        Assert.Equal(GameData.CurrencyType.Gold, new UserCaptainPackDataItem { CurrencyType = "Diamond" }.Currency);
    }
}
