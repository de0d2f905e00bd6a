using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.data;

/// <summary>
/// A runtime with the shipped catalogues held by the data store, a cloud store of the test's choice and a listener
/// counting the "saved data could not be read" notices.
/// </summary>
public sealed class StoreFixture : IDisposable
{
    public readonly DataTestRuntime Rt = new();
    public readonly List<string> Notices = new();
    private readonly Action<Dictionary<string, object>?> _listener;

    public StoreFixture(ICloudStore? store = null)
    {
        Store = PlatformServices.Install(Rt.Runtime, store ?? new MemoryCloudStore());
        _listener = payload => Notices.Add((string)payload!["text"]);
        EventDispatcher.RegisterListener(SavedDataNotice.EventKey, _listener);
        GameDataManager.EnsureCatalogues();
    }

    public ICloudStore Store { get; }

    public MemoryCloudStore Memory => (MemoryCloudStore)Store;

    public CapturingLogSink Log => Rt.LogSink;

    /// <summary>A new launch over the same store: nothing held, catalogues loaded again, the log emptied.</summary>
    public void Relaunch()
    {
        GameDataManager.ResetState();
        GameDataManager.EnsureCatalogues();
        Log.Clear();
        Notices.Clear();
    }

    /// <summary>Runs frames until the first-run routine is over (at most 20).</summary>
    public void FinishFirstRun()
    {
        for (var i = 0; i < 20 && GameDataManager.IsFirstDataPending; i++) Rt.Runtime.Tick(1f / 60f);
        Assert.False(GameDataManager.IsFirstDataPending);
    }

    /// <summary>A player who has played: a full set of twelve texts in the store, none of them fresh.</summary>
    public Dictionary<string, string> WriteExistingPlayer()
    {
        GameDataManager.LoadStartData();
        FinishFirstRun();
        var economy = GameDataManager.UserEconomyData;
        economy.UserGold = 1234;
        economy.UserGem = 56;
        economy.UserEnergy = 42;
        GameDataManager.UserShopData!.DailyRewardIndex = 3;
        GameDataManager.CharacterUserData.UseCaptain("Captain1");
        GameDataManager.CharacterUserData.AddCaptainCard("Captain1", 7);
        var progress = GameDataManager.ChapterUserData!;
        progress.UnlockedChapterID = 2;
        progress.GamePlayTutorialFinished = true;
        progress.LobbyTutorialFinished = true;
        progress.SelectedChapterDifficulty = 1;
        GameDataManager.SaveCharacterUser();
        GameDataManager.ChapterPlayData!.SetCurrentChapter(1, 0);
        GameDataManager.ChapterPlayData.SetRoomClear(1, 2);
        GameDataManager.TowerPlayData!.SetCurrentChapter(1, 0);
        GameDataManager.CharacterTowerData.CharacterDatas.Add(new CharacterData("Hero1"));
        GameDataManager.PiggyBankData!.CollectedGems = 9;
        GameDataManager.LuckyWheelData!.NextRefreshTime = "01/02/2026 10:00:00";
        GameDataManager.FreeChestData!.FreeChestItems[0].NextRefreshTime = "01/02/2026 11:00:00";
        GameDataManager.SaveUserEconomyData();
        GameDataManager.SaveUserShopData();
        GameDataManager.SaveUserChapterData();
        GameDataManager.SaveGameChapterData();
        GameDataManager.SaveTowerData();
        GameDataManager.SaveTowerCharacterData();
        GameDataManager.SavePiggyBankData();
        GameDataManager.SaveLuckyWheelData();
        GameDataManager.SaveFreeChestData();
        GameDataManager.SaveCloudData(K.SKILL_STATUE_DATA, "{\"list\":[{\"ID\":2,\"Level\":3},{\"ID\":999,\"Level\":1},{\"ID\":4,\"Level\":1}]}");
        var texts = new Dictionary<string, string>();
        foreach (var key in K.AllKeys) texts[key] = Store.GetString(key);
        return texts;
    }

    /// <summary>The held record of a key as its text.</summary>
    public static string HeldText(string key) => key switch
    {
        K.USER_ECONOMY_DATA => GameDataManager.State.UserEconomyData!.ToSaveString(),
        K.USER_SHOP_DATA => GameDataManager.UserShopData!.ToSaveString(),
        K.CHARACTER_USER_DATA => GameDataManager.State.CharacterUserData!.ToSaveString(),
        K.CHARACTER_GAME_DATA => GameDataManager.State.CharacterGameData!.ToSaveString(),
        K.CHARACTER_TOWER_DATA => GameDataManager.State.CharacterTowerData!.ToSaveString(),
        K.USER_CHAPTER_DATA => GameDataManager.ChapterUserData!.ToSaveString(),
        K.GAME_CHAPTER_DATA => WithoutStatues(GameDataManager.ChapterPlayData!),
        K.GAME_TOWER_DATA => GameDataManager.TowerPlayData!.ToSaveString(),
        K.SKILL_STATUE_DATA => string.Join(",", GameDataManager.ChapterPlayData!.SkillStatueData.Select(b => $"{b.ID}:{b.Level}")),
        K.FREE_CHEST_DATA => GameDataManager.FreeChestData!.ToSaveString(),
        K.LUCKY_WHEEL_DATA => GameDataManager.LuckyWheelData!.ToSaveString(),
        K.PIGGY_BANK_DATA => GameDataManager.PiggyBankData!.ToSaveString(),
        _ => throw new ArgumentException(key),
    };

    /// <summary>The run record's text with its statue list emptied (the list is rebuilt from "skill_statue" at load).</summary>
    private static string WithoutStatues(ChapterPlayData run)
    {
        var copy = BaseSaveData<ChapterPlayData>.DataFromString(run.ToSaveString())!;
        copy.SkillStatueData.Clear();
        return copy.ToSaveString();
    }

    public void Dispose()
    {
        EventDispatcher.RemoveListener(SavedDataNotice.EventKey, _listener);
        Rt.Dispose();
    }
}

public class GameDataStoreTests
{
    private static readonly string[] SaveLinesAtFirstLoad = { "SaveData free_chest_data: ", "SaveData lucky_wheel_data: ", "SaveData piggy_bank_data: " };

    [Fact]
    public void A_new_player_gets_fresh_records_then_the_first_run_routine_unlocks_every_free_hero()
    {
        using var f = new StoreFixture();
        GameDataManager.LoadStartData();

        var economy = GameDataManager.UserEconomyData;
        Assert.Equal((0, 0, 0, 0, 0), (economy.UserGold, economy.UserGem, economy.UserEnergy, economy.UserTempGold, economy.UserTempSoul));
        Assert.Equal((1, 1), (GameDataManager.ChapterUserData!.UnlockedChapterID, GameDataManager.ChapterUserData.UnlockedTowerID));
        Assert.False(GameDataManager.ChapterUserData.GamePlayTutorialFinished);
        Assert.Equal(new[] { K.FREE_CHEST_DATA, K.LUCKY_WHEEL_DATA, K.PIGGY_BANK_DATA }, f.Memory.Values.Keys.OrderBy(k => K.AllKeys.ToList().IndexOf(k)));
        Assert.Equal(SaveLinesAtFirstLoad, f.Log.Messages().Where(m => m.StartsWith("SaveData ")).Select(m => m[..(m.IndexOf(':') + 2)]));
        Assert.Contains("load shop data: ", f.Log.Messages());
        Assert.Equal(new[] { "Hero1" }, GameDataManager.CharacterGameData.CharacterDatas.Select(u => u.strID));
        Assert.Empty(GameDataManager.CharacterTowerData.CharacterDatas);
        Assert.Single(GameDataManager.FreeChestData!.FreeChestItems);

        // Until the routine ends, the roster holds the first hero as selected and no unlocks.
        Assert.True(GameDataManager.IsFirstDataPending);
        Assert.Equal("Hero1", GameDataManager.CharacterUserData.usingHero);
        Assert.Empty(GameDataManager.CharacterUserData.heroUnlockList);

        f.FinishFirstRun();
        var roster = GameDataManager.CharacterUserData;
        Assert.Equal(new[] { ("Hero1", 1) }, roster.heroUnlockList.Select(u => (u.strID, u.level)));
        Assert.Equal("Hero1", roster.usingHero);
        Assert.Equal(roster.ToSaveString(), f.Store.GetString(K.CHARACTER_USER_DATA));
        Assert.Equal(GameDataManager.CharacterGameData.ToSaveString(), f.Store.GetString(K.CHARACTER_GAME_DATA));
        Assert.Empty(f.Notices);
        Assert.Equal(0, f.Log.Count(LogLevel.Error));
        Assert.True(GameDataManager.HasInstance);
    }

    [Fact]
    public void An_existing_players_twelve_texts_load_into_equal_records_and_unknown_statue_ids_are_skipped()
    {
        using var f = new StoreFixture();
        var texts = f.WriteExistingPlayer();
        var writes = f.Memory.WriteCount;
        f.Relaunch();

        GameDataManager.LoadStartData();

        foreach (var key in K.AllKeys.Where(k => k != K.SKILL_STATUE_DATA))
            Assert.Equal(texts[key], StoreFixture.HeldText(key));
        Assert.Equal("2:3,4:1", StoreFixture.HeldText(K.SKILL_STATUE_DATA));
        var buff = GameDataManager.ChapterPlayData!.SkillStatueData[0];
        var authored = GameDataManager.SkillStatueInfo!.GetSkillStatueById(2)!;
        Assert.Equal((authored.Name, authored.Value), (buff.Name, buff.Value));
        Assert.Same(authored.Avatar, buff.Avatar);
        Assert.Equal(1, GameDataManager.ChapterPlayData.CurrentChapterID);
        Assert.True(GameDataManager.ChapterPlayData.GetRoomData(1, 2)!.IsRoomCleared);
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("999"));
        Assert.Equal(writes, f.Memory.WriteCount);
        Assert.Null(GameDataManager.FirstDataRoutine);
        Assert.Empty(f.Notices);
        Assert.Equal(0, f.Log.Count(LogLevel.Error));
    }
}

/// <summary>Texts that do not parse, per key, at start: with and without a good previous generation.</summary>
public class CorruptRecordTests
{
    /// <summary>A value of the wrong type in a field each record has.</summary>
    private static readonly Dictionary<string, string> WrongType = new()
    {
        [K.USER_ECONOMY_DATA] = "{\"UserGold\":\"lots\"}",
        [K.USER_SHOP_DATA] = "{\"DailyRewardIndex\":\"third\"}",
        [K.CHARACTER_USER_DATA] = "{\"heroUnlockList\":7}",
        [K.CHARACTER_GAME_DATA] = "{\"gameCharacterDatas\":7}",
        [K.CHARACTER_TOWER_DATA] = "{\"gameCharacterDatas\":\"none\"}",
        [K.USER_CHAPTER_DATA] = "{\"UnlockedChapterID\":\"two\"}",
        [K.GAME_CHAPTER_DATA] = "{\"CurrentChapterID\":[1]}",
        [K.GAME_TOWER_DATA] = "{\"CurrentFloorIndex\":{}}",
        [K.SKILL_STATUE_DATA] = "{\"list\":7}",
        [K.FREE_CHEST_DATA] = "{\"FreeChestItems\":7}",
        [K.LUCKY_WHEEL_DATA] = "[1,2]",
        [K.PIGGY_BANK_DATA] = "{\"CollectedGems\":\"nine\"}",
    };

    public static IEnumerable<object[]> Cases()
    {
        foreach (var key in K.AllKeys)
            foreach (var fault in new[] { "truncated", "malformed", "wrong type", "unreadable" })
                foreach (var previous in new[] { true, false })
                    yield return new object[] { key, fault, previous };
    }

    private static string Bad(string fault, string key, string good) => fault switch
    {
        "truncated" => good[..(good.Length / 2)],
        "malformed" => "{\"oops\" 12 }",
        "wrong type" => WrongType[key],
        _ => string.Empty,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_text_is_kept_aside_and_never_taken_for_a_missing_record(string key, string fault, bool previous)
    {
        using var f = new StoreFixture();
        var good = f.WriteExistingPlayer();
        // A second store holding the existing player's texts, with or without a previous generation of the bad key.
        var store = new MemoryCloudStore();
        foreach (var (k, text) in good) store.SetString(k, text);
        if (!previous) store = CopyWithoutPrevious(store, key);
        var bad = Bad(fault, key, good[key]);
        if (fault == "unreadable") store.MarkUnreadable(key, "disk error");
        else store.SetString(key, bad);
        if (!previous) store = CopyWithoutPrevious(store, key, keepUnreadable: fault == "unreadable");
        PlatformServices.Install<ICloudStore>(f.Rt.Runtime, store);
        f.Relaunch();
        var heldBefore = store.Values.ToDictionary(p => p.Key, p => p.Value);

        GameDataManager.LoadStartData();

        // The error names the key; the text is kept aside; nothing is written over it.
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains($"\"{key}\" cannot be read"));
        Assert.Equal(new[] { fault == "unreadable" ? string.Empty : bad }, store.QuarantinedTexts);
        Assert.Equal(heldBefore, store.Values.ToDictionary(p => p.Key, p => p.Value));

        if (previous)
        {
            // The previous generation is the existing player's text.
            Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("previous generation is used"));
            Assert.Equal(ExpectedHeld(key, good), StoreFixture.HeldText(key));
            Assert.Empty(f.Notices);
        }
        else
        {
            Assert.Equal(SavedDataNotice.FallbackText, Assert.Single(f.Notices));
            Assert.Equal(new[] { key }, GameDataManager.State.ResetKeys);
        }

        // Every other record is the existing player's.
        foreach (var other in K.AllKeys.Where(k => k != key && k != K.SKILL_STATUE_DATA && !DependsOn(k, key)))
            Assert.Equal(good[other], StoreFixture.HeldText(other));
        // An existing player is never sent into the tutorial.
        Assert.True(GameDataManager.ChapterUserData!.GamePlayTutorialFinished);
        Assert.True(GameDataManager.ChapterUserData.LobbyTutorialFinished);
        if (key != K.GAME_CHAPTER_DATA) Assert.Equal(1, GameDataManager.ChapterPlayData!.CurrentChapterID);
    }

    /// <summary>The chapter squad is rebuilt from the roster when its own text is lost, and a lost roster reruns the first run.</summary>
    private static bool DependsOn(string key, string lost) => key == K.CHARACTER_GAME_DATA && lost == K.CHARACTER_USER_DATA;

    private static string ExpectedHeld(string key, Dictionary<string, string> good) => key switch
    {
        K.SKILL_STATUE_DATA => "2:3,4:1",
        _ => good[key],
    };

    /// <summary>A copy of the store's current values with no previous generation for <paramref name="key"/>.</summary>
    private static MemoryCloudStore CopyWithoutPrevious(MemoryCloudStore from, string key, bool keepUnreadable = false)
    {
        var copy = new MemoryCloudStore();
        foreach (var (k, text) in from.Values)
        {
            if (k == key && keepUnreadable) copy.MarkUnreadable(k, "disk error");
            else copy.SetString(k, text);
        }
        return copy;
    }
}
