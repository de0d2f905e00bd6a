/*
 * Checks GameDataManager's twelve saved records from first launch through saving, cloud changes
 * and damaged texts. StoreFixture joins a runtime, the shipped catalogues and a cloud store;
 * WriteExistingPlayer fills that store, Relaunch drops what is held in memory, and LoadStartData
 * then reads the texts back. HeldText turns a held record into text again, so loaded and stored
 * data can be compared. The manager's state and GamePlayQF.Instance are static, so tests reset the
 * first through the fixture and clear the second themselves. The last class repeats the launches
 * over real files in a temporary folder.
 */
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
    /// <summary>
    /// Field initialisers run before the constructor body, and creating this runtime resets the
    /// manager's state; store and catalogues are therefore installed on an empty state.
    /// </summary>
    public readonly DataTestRuntime Rt = new();
    public readonly List<string> Notices = new();
    /// <summary>
    /// Held in a field because Dispose has to pass the same delegate to remove the listener from
    /// the dispatcher.
    /// </summary>
    private readonly Action<Dictionary<string, object>?> _listener;

    /// <summary>
    /// Without an argument the fixture uses a store in memory. The listener is in place before a
    /// test loads anything, so notices raised during the first load are counted as well.
    /// </summary>
    public StoreFixture(ICloudStore? store = null)
    {
        Store = PlatformServices.Install(Rt.Runtime, store ?? new MemoryCloudStore());
        _listener = payload => Notices.Add((string)payload!["text"]);
        EventDispatcher.RegisterListener(SavedDataNotice.EventKey, _listener);
        GameDataManager.EnsureCatalogues();
    }

    public ICloudStore Store { get; }

    /// <summary>
    /// Only for tests on the memory store: with a folder store the cast throws
    /// InvalidCastException.
    /// </summary>
    public MemoryCloudStore Memory => (MemoryCloudStore)Store;

    public CapturingLogSink Log => Rt.LogSink;

    /// <summary>A new launch over the same store: nothing held, catalogues loaded again, the log emptied.</summary>
    public void Relaunch()
    {
        // The installed store, the runtime and its clock stay as they are. Log and notices are
        // emptied last, so what a test finds afterwards comes from the new launch alone.
        GameDataManager.ResetState();
        GameDataManager.EnsureCatalogues();
        Log.Clear();
        Notices.Clear();
    }

    /// <summary>Runs frames until the first-run routine is over (at most 20).</summary>
    public void FinishFirstRun()
    {
        // The routine advances with the runtime's frames, so it needs ticks to finish. The limit
        // of 20 turns a routine that hangs into a failed assertion instead of an endless loop.
        for (var i = 0; i < 20 && GameDataManager.IsFirstDataPending; i++) Rt.Runtime.Tick(1f / 60f);
        Assert.False(GameDataManager.IsFirstDataPending);
    }

    /// <summary>A player who has played: a full set of twelve texts in the store, none of them fresh.</summary>
    public Dictionary<string, string> WriteExistingPlayer()
    {
        // Starts from a real first launch, since the first-run routine has to unlock and save
        // Hero1 before the roster can be changed and saved as an existing player's.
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
        // Has to come before SetCurrentChapter. While no chapter run is held, saving the roster
        // also rebuilds the chapter squad, which brings Captain1 into it; once a run is set, the
        // squad text stays as it is.
        GameDataManager.SaveCharacterUser();
        GameDataManager.ChapterPlayData!.SetCurrentChapter(1, 0);
        GameDataManager.ChapterPlayData.SetRoomClear(1, 2);
        GameDataManager.TowerPlayData!.SetCurrentChapter(1, 0);
        GameDataManager.CharacterTowerData.CharacterDatas.Add(new CharacterData("Hero1"));
        GameDataManager.PiggyBankData!.CollectedGems = 9;
        // This time and the chest's below lie after the noon clock, so both waits are still
        // running when the records are loaded again.
        GameDataManager.LuckyWheelData!.NextRefreshTime = "01/01/2026 16:00:00";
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
        // Written as raw text because SaveSkillStatueData needs a running controller, and because
        // the unknown ID 999 has to get into the store for the loading tests.
        GameDataManager.SaveCloudData(K.SKILL_STATUE_DATA, "{\"list\":[{\"ID\":2,\"Level\":3},{\"ID\":999,\"Level\":1},{\"ID\":4,\"Level\":1}]}");
        var texts = new Dictionary<string, string>();
        // Collected after the last save, so these are the final texts that a relaunch will read.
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
        // The round trip through text gives a separate record; clearing the list on the held run
        // itself would destroy the state the test is checking.
        var copy = BaseSaveData<ChapterPlayData>.DataFromString(run.ToSaveString())!;
        copy.SkillStatueData.Clear();
        return copy.ToSaveString();
    }

    public void Dispose()
    {
        // Removed first, while the runtime that the fixture was built on still exists.
        EventDispatcher.RemoveListener(SavedDataNotice.EventKey, _listener);
        Rt.Dispose();
    }
}

public class GameDataStoreTests
{
    /// <summary>
    /// The three records that the first load creates and saves, in saving order. The test cuts each
    /// log line two characters past its first colon, so colon and space belong to the expected
    /// text.
    /// </summary>
    private static readonly string[] SaveLinesAtFirstLoad = { "SaveData free_chest_data: ", "SaveData lucky_wheel_data: ", "SaveData piggy_bank_data: " };

    [Fact]
    public void A_new_player_gets_fresh_records_then_the_first_run_routine_unlocks_every_free_hero()
    {
        using var f = new StoreFixture();
        GameDataManager.LoadStartData();

        var economy = GameDataManager.UserEconomyData;
        // Loading alone leaves a new player's energy at 0; filling the bar is the work of
        // CheckIdleEnergy, which is not called here.
        Assert.Equal((0, 0, 0, 0, 0), (economy.UserGold, economy.UserGem, economy.UserEnergy, economy.UserTempGold, economy.UserTempSoul));
        Assert.Equal((1, 1), (GameDataManager.ChapterUserData!.UnlockedChapterID, GameDataManager.ChapterUserData.UnlockedTowerID));
        Assert.False(GameDataManager.ChapterUserData.GamePlayTutorialFinished);
        // Shows that just three records are written during the load. The keys are sorted by their
        // place in AllKeys, so the check does not depend on the order the store lists them in; the
        // saving order is checked through the log below.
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
        // The routine must also save what it unlocked, otherwise the next launch would find no
        // roster and count as a first run again.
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
        // Taken after the player's last save, so the later comparison proves that loading good
        // records writes nothing back.
        var writes = f.Memory.WriteCount;
        f.Relaunch();

        GameDataManager.LoadStartData();

        // The statue text is left out because it cannot come back unchanged: ID 999 is not in the
        // catalogue and is dropped, which leaves 2:3 and 4:1.
        foreach (var key in K.AllKeys.Where(k => k != K.SKILL_STATUE_DATA))
            Assert.Equal(texts[key], StoreFixture.HeldText(key));
        Assert.Equal("2:3,4:1", StoreFixture.HeldText(K.SKILL_STATUE_DATA));
        // The saved text holds just ID and level; name, value and picture have to be filled in
        // from the catalogue entry with the same ID.
        var buff = GameDataManager.ChapterPlayData!.SkillStatueData[0];
        var authored = GameDataManager.SkillStatueInfo!.GetSkillStatueById(2)!;
        Assert.Equal((authored.Name, authored.Value), (buff.Name, buff.Value));
        Assert.Same(authored.Avatar, buff.Avatar);
        Assert.Equal(1, GameDataManager.ChapterPlayData.CurrentChapterID);
        Assert.True(GameDataManager.ChapterPlayData.GetRoomData(1, 2)!.IsRoomCleared);
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("999"));
        Assert.Equal(writes, f.Memory.WriteCount);
        // A roster was found, so no first-run routine may be started; it would treat the player as
        // new.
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

    /// <summary>
    /// Crosses key, kind of fault and whether a good previous generation exists: 12 keys x 4 faults
    /// x 2 gives 96 cases.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        foreach (var key in K.AllKeys)
            foreach (var fault in new[] { "truncated", "malformed", "wrong type", "unreadable" })
                foreach (var previous in new[] { true, false })
                    yield return new object[] { key, fault, previous };
    }

    /// <summary>
    /// Half of the good text breaks off inside the JSON, and the malformed text is no JSON at all.
    /// The wrong-type texts are valid JSON that does not fit the record, so they fail later, when
    /// the fields are filled. An unreadable entry is set up by a mark on the store, not by a text.
    /// </summary>
    private static string Bad(string fault, string key, string good) => fault switch
    {
        "truncated" => good[..(good.Length / 2)],
        "malformed" => "{\"oops\" 12 }",
        "wrong type" => WrongType[key],
        _ => string.Empty,
    };

    /// <summary>
    /// With a good previous generation that one is used with a warning and no notice; without one
    /// the record starts afresh, its key goes into ResetKeys and the player gets one notice. In
    /// both cases the bad text stays in the store and a copy is kept aside.
    /// </summary>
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
        // A failing read is simulated by a mark on the key. In the other cases the bad text is
        // written over the good one, which leaves the good one as the previous generation.
        if (fault == "unreadable") store.MarkUnreadable(key, "disk error");
        else store.SetString(key, bad);
        // Needed again after the damage, because writing the bad text has just turned the good one
        // into a previous generation. The unreadable mark is not part of the copied values, so it
        // has to be set anew on the copy.
        if (!previous) store = CopyWithoutPrevious(store, key, keepUnreadable: fault == "unreadable");
        PlatformServices.Install<ICloudStore>(f.Rt.Runtime, store);
        f.Relaunch();
        // Copied into a dictionary of its own, so that later writes to the store cannot change
        // what is compared against.
        var heldBefore = store.Values.ToDictionary(p => p.Key, p => p.Value);

        GameDataManager.LoadStartData();

        // The error names the key; the text is kept aside; nothing is written over it.
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains($"\"{key}\" cannot be read"));
        Assert.Equal(new[] { fault == "unreadable" ? string.Empty : bad }, store.QuarantinedTexts);
        // Holds for a reset record too: the fresh one lives in memory only, and the bad text under
        // its key is not overwritten by loading.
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
            // Exactly one notice, carrying the fallback text, and the key that was reset is
            // recorded in the state.
            Assert.Equal(SavedDataNotice.FallbackText, Assert.Single(f.Notices));
            Assert.Equal(new[] { key }, GameDataManager.State.ResetKeys);
        }

        // Every other record is the existing player's.
        foreach (var other in K.AllKeys.Where(k => k != key && k != K.SKILL_STATUE_DATA && !DependsOn(k, key)))
            Assert.Equal(good[other], StoreFixture.HeldText(other));
        // An existing player is never sent into the tutorial.
        Assert.True(GameDataManager.ChapterUserData!.GamePlayTutorialFinished);
        Assert.True(GameDataManager.ChapterUserData.LobbyTutorialFinished);
        // The saved run must survive the loss of any other record; only when the run's own text is
        // the bad one is this check skipped.
        if (key != K.GAME_CHAPTER_DATA) Assert.Equal(1, GameDataManager.ChapterPlayData!.CurrentChapterID);
    }

    /// <summary>The chapter squad is rebuilt from the roster when its own text is lost, and a lost roster reruns the first run.</summary>
    private static bool DependsOn(string key, string lost) => key == K.CHARACTER_GAME_DATA && lost == K.CHARACTER_USER_DATA;

    /// <summary>
    /// The statue list is compared in HeldText's short ID:level form, without the unknown 999;
    /// other records must match the saved text exactly.
    /// </summary>
    private static string ExpectedHeld(string key, Dictionary<string, string> good) => key switch
    {
        K.SKILL_STATUE_DATA => "2:3,4:1",
        _ => good[key],
    };

    /// <summary>A copy of the store's current values with no previous generation for <paramref name="key"/>.</summary>
    private static MemoryCloudStore CopyWithoutPrevious(MemoryCloudStore from, string key, bool keepUnreadable = false)
    {
        // Writing each value once into an empty store leaves no older generation behind, and that
        // is the whole purpose of the copy.
        var copy = new MemoryCloudStore();
        foreach (var (k, text) in from.Values)
        {
            if (k == key && keepUnreadable) copy.MarkUnreadable(k, "disk error");
            else copy.SetString(k, text);
        }
        return copy;
    }
}

public class GameDataSaveAndReloadTests
{
    /// <summary>
    /// The unit's ID is read from BaseStat, so a hero without it would have no ID to be saved
    /// under.
    /// </summary>
    private static HeroCharacter Hero(string strID)
    {
        var hero = new SceneObject(strID).AddComponent<HeroCharacter>();
        hero.BaseStat = new CharacterStats { StringID = strID };
        return hero;
    }

    /// <summary>
    /// Callers may ignore the result, because the save methods find the running controller through
    /// GamePlayQF.Instance. That reference is static, so callers clear it in a finally block once
    /// the save is done.
    /// </summary>
    private static T Controller<T>(HeroCharacter hero) where T : GamePlayQF, new()
    {
        var controller = new SceneObject("run").AddComponent<T>();
        controller._heroCharacter = hero;
        controller.IsPlaying = true;
        return controller;
    }

    [Fact]
    public void A_saved_chapter_run_keeps_its_squad_when_the_roster_changes_and_a_tower_save_writes_only_the_tower_squad()
    {
        using var f = new StoreFixture();
        f.WriteExistingPlayer();
        // Precondition for the first part: a chapter run is saved, with a squad fixed before the
        // roster changes.
        var squadText = f.Store.GetString(K.CHARACTER_GAME_DATA);
        Assert.True(GameDataManager.IsContinueChapter());

        GameDataManager.CharacterUserData.UseCaptain("Captain2");
        GameDataManager.SaveCharacterUser();
        // The new captain reaches the roster's text but not the squad of the run in progress, nor
        // the tower squad.
        Assert.Equal(squadText, f.Store.GetString(K.CHARACTER_GAME_DATA));
        Assert.Contains("Captain2", f.Store.GetString(K.CHARACTER_USER_DATA));
        Assert.DoesNotContain(GameDataManager.CharacterTowerData.CharacterDatas, u => u.strID == "Captain2");

        // With no run saved, the roster's squad becomes the saved one.
        GameDataManager.DiscardPlayData();
        GameDataManager.SaveCharacterUser();
        Assert.Equal(new[] { "Hero1", "Captain1", "Captain2" }, GameDataManager.CharacterGameData.CharacterDatas.Select(u => u.strID));
        Assert.Equal(GameDataManager.CharacterGameData.ToSaveString(), f.Store.GetString(K.CHARACTER_GAME_DATA));

        // A tower run (even with a chapter run id set) writes the tower squad only.
        GameDataManager.ChapterPlayData!.SetCurrentChapter(1, 0);
        // A snapshot from before the tower save; comparing against it finds the keys whose text
        // changed.
        var before = f.Memory.Values.ToDictionary(p => p.Key, p => p.Value);
        var hero = Hero("Hero2");
        Controller<GamePlayTower>(hero);
        // The finally block clears the static controller even when the save throws, so it cannot
        // be picked up by a later test.
        try { GameDataManager.SaveCharacterGamePlayData(); }
        finally { GamePlayQF.Instance = null; }
        // The lookup throws for a key that was not there before, so a save that adds a new key
        // fails the test just like one that changes the wrong key.
        var changed = f.Memory.Values.Where(p => before[p.Key] != p.Value).Select(p => p.Key);
        Assert.Equal(new[] { K.CHARACTER_TOWER_DATA }, changed);
        Assert.Equal(new[] { "Hero2" }, GameDataManager.CharacterTowerData.CharacterDatas.Select(u => u.strID));
    }

    [Fact]
    public void A_chapter_save_point_takes_the_troops_into_the_roster_and_the_statue_save_needs_a_run()
    {
        using var f = new StoreFixture();
        f.WriteExistingPlayer();
        var statues = f.Store.GetString(K.SKILL_STATUE_DATA);
        // No controller is running, so there are no buffs to take: the stored text must stay as it
        // was, and a warning tells why.
        GameDataManager.SaveSkillStatueData();
        Assert.Equal(statues, f.Store.GetString(K.SKILL_STATUE_DATA));
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("SaveSkillStatueData"));

        var hero = Hero("Hero1");
        // The troop exists only on the running hero, not in the roster, so finding Troop2 in the
        // saved roster shows that the save point carried it over.
        var troop = new SceneObject("troop").AddComponent<TroopCharacter>();
        troop.BaseStat = new CharacterStats { StringID = "Troop2" };
        hero.troopList.Add(troop);
        // Added as 4 and then 1 on purpose: the saved text lists them in that order, so the save
        // does not sort by ID.
        hero.StatueBuffLst[4] = new SkillStatueBuff { ID = 4, Level = 2 };
        hero.StatueBuffLst[1] = new SkillStatueBuff { ID = 1, Level = 1 };
        Controller<GamePlayQF>(hero);
        try
        {
            GameDataManager.SaveCharacterGamePlayData();
            GameDataManager.SaveSkillStatueData();
        }
        finally { GamePlayQF.Instance = null; }
        Assert.Equal(GameDataManager.CharacterUserData.ToSaveString(), f.Store.GetString(K.CHARACTER_USER_DATA));
        Assert.Equal(new[] { "Troop2" }, GameDataManager.CharacterUserData.GetUseTroopList());
        // Parsed from the stored text, so the check covers what was written and not merely what is
        // held. Captain1 is missing because the squad comes from the running hero, who leads only
        // the troop.
        Assert.Equal(new[] { "Hero1", "Troop2" }, BaseSaveData<CharacterGameData>.DataFromString(f.Store.GetString(K.CHARACTER_GAME_DATA))!.CharacterDatas.Select(u => u.strID));
        Assert.Equal("{\"list\":[{\"ID\":4,\"Level\":2},{\"ID\":1,\"Level\":1}]}", f.Store.GetString(K.SKILL_STATUE_DATA));
    }

    [Fact]
    public void Discarding_the_runs_saves_four_keys_in_order_and_selects_the_first_chapter_in_memory_only()
    {
        using var f = new StoreFixture();
        f.WriteExistingPlayer();
        // Chapter 2 is selected and saved first, so that memory and store can be told apart after
        // the discard.
        GameDataManager.ChangeUserChapter(GameDataManager.ChapterDataInfo!.GetChapterById(2));
        GameDataManager.SaveUserChapterData();
        GameDataManager.UserEconomyData.UserTempGold = 30;
        GameDataManager.UserEconomyData.UserTempSoul = 4;
        GameDataManager.ChapterPlayData!.SkillStatueData.Add(new SkillStatueBuff { ID = 1 });
        // Removes the save lines of the setup, so that only those of the discard are compared.
        f.Log.Clear();

        GameDataManager.DiscardPlayData();

        // Each key is cut from between the prefix and the first colon of its log line, which gives
        // the saved keys in their order.
        Assert.Equal(new[] { K.GAME_TOWER_DATA, K.GAME_CHAPTER_DATA, K.USER_CHAPTER_DATA, K.USER_ECONOMY_DATA },
            f.Log.Messages().Where(m => m.StartsWith("SaveData ")).Select(m => m["SaveData ".Length..m.IndexOf(':')]));
        Assert.Equal((0, 0, 0), (GameDataManager.ChapterPlayData.CurrentChapterID, GameDataManager.TowerPlayData!.CurrentChapterID, GameDataManager.ChapterPlayData.SkillStatueData.Count));
        Assert.Equal((0, 0), (GameDataManager.UserEconomyData.UserTempGold, GameDataManager.UserEconomyData.UserTempSoul));
        // Memory now selects chapter 1 while the store still says 2: the chapter record is saved
        // before the selection moves, and the new selection is not saved by the discard.
        Assert.Equal(1, GameDataManager.ChapterUserData!.SelectedChapter!.ID);
        Assert.Equal(2, BaseSaveData<ChapterUserData>.DataFromString(f.Store.GetString(K.USER_CHAPTER_DATA))!.SelectedChapter!.ID);

        // An empty chapter catalogue keeps the selection.
        GameDataManager.ChangeUserChapter(GameDataManager.ChapterDataInfo.GetChapterById(2));
        // With no chapter to fall back on, the selection has to stay at 2 and a warning is logged;
        // clearing it would leave the player without a chapter.
        GameDataManager.State.ChapterDataInfo = new ChapterDataSO();
        GameDataManager.DiscardPlayData();
        Assert.Equal(2, GameDataManager.ChapterUserData.SelectedChapter!.ID);
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("chapter catalogue is empty"));
    }

    [Fact]
    public void Saving_the_economy_needs_a_record_and_an_unavailable_store_still_keeps_the_text_locally()
    {
        using var f = new StoreFixture();
        // No record is held yet, so there is nothing to save and the store must not be written to.
        GameDataManager.SaveUserEconomyData();
        Assert.Equal(0, f.Memory.WriteCount);

        var ends = 0;
        f.Store.SynchronizationEnded += () => ends++;
        // While the store is unavailable the save still keeps the text locally, but no
        // synchronisation ends. The tick gives such an event a frame to arrive, so a count of 0
        // means something.
        f.Memory.Available = false;
        GameDataManager.State.UserEconomyData = new UserEconomyData { UserGold = 5 };
        GameDataManager.SaveUserEconomyData();
        f.Rt.Runtime.Tick(1f / 60f);
        Assert.Equal(0, ends);
        Assert.Contains("\"UserGold\":5", f.Store.GetString(K.USER_ECONOMY_DATA));

        // Back online, the next save completes one synchronisation; the single count also shows
        // that the failed attempt does not report its end later.
        f.Memory.Available = true;
        GameDataManager.SaveUserEconomyData();
        f.Rt.Runtime.Tick(1f / 60f);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Cloud_changes_reload_exactly_the_seven_keys_and_an_unreadable_change_keeps_the_held_record()
    {
        using var f = new StoreFixture();
        var texts = f.WriteExistingPlayer();
        // The component gets a frame to start before the remote changes arrive, so that it is
        // there to react to them.
        new SceneObject("cloud").AddComponent<CloudDataManager>();
        f.Rt.Runtime.Tick(1f / 60f);
        // Keeps references, not texts: the remote changes below carry the same content, so only a
        // different object shows that a record was loaded again.
        var held = K.AllKeys.ToDictionary(k => k, HeldObject);

        foreach (var key in K.AllKeys) f.Memory.ChangeRemotely(key, texts[key]);
        f.Store.Synchronize();
        f.Rt.Runtime.Tick(1f / 60f);

        // The keys that must be reloaded. The other five, tower run, tower squad, free chests,
        // lucky wheel and piggy bank, keep the objects they had even though they changed in the
        // cloud too.
        var reloaded = new[] { K.SKILL_STATUE_DATA, K.CHARACTER_USER_DATA, K.USER_SHOP_DATA, K.USER_CHAPTER_DATA, K.GAME_CHAPTER_DATA, K.CHARACTER_GAME_DATA, K.USER_ECONOMY_DATA };
        foreach (var key in K.AllKeys)
        {
            if (reloaded.Contains(key)) Assert.NotSame(held[key], HeldObject(key));
            else Assert.Same(held[key], HeldObject(key));
        }
        // The reloaded chapter run got its statue buffs back from "skill_statue", with their catalogue pictures.
        var buffs = GameDataManager.ChapterPlayData!.SkillStatueData;
        Assert.Equal(new[] { 2, 4 }, buffs.Select(b => b.ID));
        Assert.Same(GameDataManager.SkillStatueInfo!.GetSkillStatueById(2)!.Avatar, buffs[0].Avatar);

        // A change that does not parse: error, copy kept aside, the held record stays, no notice.
        var economy = GameDataManager.State.UserEconomyData;
        // Breaks off after the colon, so it cannot be parsed. Unlike at launch there is a good
        // record in memory, so that one is kept with its 1234 gold instead of being reset, and the
        // player is not told.
        f.Memory.ChangeRemotely(K.USER_ECONOMY_DATA, "{\"UserGold\":");
        f.Store.Synchronize();
        f.Rt.Runtime.Tick(1f / 60f);
        Assert.Same(economy, GameDataManager.State.UserEconomyData);
        Assert.Equal(1234, economy!.UserGold);
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"economy_data\" changed in the cloud but cannot be read"));
        Assert.Equal(new[] { "{\"UserGold\":" }, f.Memory.QuarantinedTexts);
        Assert.Empty(f.Notices);
    }

    /// <summary>
    /// Statues have no record object of their own, so the first buff of the run stands for them:
    /// rebuilding the list creates new buffs. It is null when the run has no buffs.
    /// </summary>
    private static object? HeldObject(string key)
    {
        var s = GameDataManager.State;
        return key switch
        {
            K.USER_ECONOMY_DATA => s.UserEconomyData,
            K.USER_SHOP_DATA => s.UserShopData,
            K.CHARACTER_USER_DATA => s.CharacterUserData,
            K.CHARACTER_GAME_DATA => s.CharacterGameData,
            K.CHARACTER_TOWER_DATA => s.CharacterTowerData,
            K.USER_CHAPTER_DATA => s.ChapterUserData,
            K.GAME_CHAPTER_DATA => s.ChapterPlayData,
            K.GAME_TOWER_DATA => s.TowerPlayData,
            K.SKILL_STATUE_DATA => s.ChapterPlayData!.SkillStatueData.FirstOrDefault(),
            K.FREE_CHEST_DATA => s.FreeChestData,
            K.LUCKY_WHEEL_DATA => s.LuckyWheelData,
            _ => s.PiggyBankData,
        };
    }

    [Fact]
    public void A_damaged_record_is_used_as_read_with_a_warning_and_a_copy_kept_aside()
    {
        using var f = new StoreFixture();
        // Two keys but one value: the text parses, yet the table does not fit together. The rest
        // is still usable, so the unlocked chapter 3 is taken over and no notice is shown.
        f.Memory.SetString(K.USER_CHAPTER_DATA, "{\"UnlockedChapterID\":3,\"TowerClear\":{\"m_keys\":[1,2],\"m_values\":[5]}}");
        GameDataManager.LoadStartData();
        Assert.Equal(3, GameDataManager.ChapterUserData!.UnlockedChapterID);
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"user_chapter_data\" was damaged"));
        Assert.Single(f.Memory.QuarantinedTexts);
        Assert.Empty(f.Notices);
    }

    [Fact]
    public void Two_records_reset_in_one_launch_give_one_notice_and_a_new_launch_may_give_another()
    {
        using var f = new StoreFixture();
        f.WriteExistingPlayer();
        // A second store holding the same texts, so that two of its keys can be spoilt before the
        // relaunch.
        var store = new MemoryCloudStore();
        foreach (var (k, text) in f.Memory.Values) store.SetString(k, text);
        PlatformServices.Install<ICloudStore>(f.Rt.Runtime, store);
        store.MarkUnreadable(K.USER_SHOP_DATA);
        store.MarkUnreadable(K.PIGGY_BANK_DATA);
        // Neither previous generation parses.
        store.SetPrevious(K.USER_SHOP_DATA, "{");
        store.SetPrevious(K.PIGGY_BANK_DATA, "{");
        f.Relaunch();

        GameDataManager.LoadStartData();
        // Loading the shop again resets it again and adds its key a second time, but the notice
        // already given in this launch is not repeated.
        GameDataManager.LoadUserShopData();
        Assert.Single(f.Notices);
        Assert.Equal(new[] { K.USER_SHOP_DATA, K.PIGGY_BANK_DATA, K.USER_SHOP_DATA }, GameDataManager.State.ResetKeys);
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("previous generation cannot be read either"));

        // Relaunch also empties the list of notices, so the single one found afterwards belongs to
        // the new launch.
        f.Relaunch();
        GameDataManager.LoadStartData();
        Assert.Single(f.Notices);
    }

    [Fact]
    public void Without_a_listener_the_notice_is_a_warning_line()
    {
        // Uses the plain runtime because StoreFixture would register a listener, and this test is
        // about having none.
        using var rt = new DataTestRuntime();
        var store = PlatformServices.Install<ICloudStore>(rt.Runtime, new MemoryCloudStore());
        ((MemoryCloudStore)store).SetString(K.LUCKY_WHEEL_DATA, "{");
        GameDataManager.LoadLuckyWheelData();
        Assert.Contains(rt.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message == SavedDataNotice.FallbackText + " (lucky_wheel_data).");
        // The bad text is still under its key, even though a fresh record is now held.
        Assert.Equal("{", store.GetString(K.LUCKY_WHEEL_DATA));
    }

    [Fact]
    public void Free_chests_added_to_the_catalogue_after_the_record_was_written_are_ready_at_load()
    {
        using var f = new StoreFixture();
        // The saved record knows only the chest "Old", while the catalogue offers Chest3, which is
        // therefore missing from it.
        f.Memory.SetString(K.FREE_CHEST_DATA, "{\"FreeChestItems\":{\"list\":[{\"ID\":\"Old\",\"NextRefreshTime\":\"01/02/2026 10:00:00\"}]}}");
        GameDataManager.LoadFreeChestData();
        var items = GameDataManager.FreeChestData!.FreeChestItems;
        // The added chest is stamped one second before the noon clock, so its wait is already
        // over; the existing chest keeps its own time. The completed list is saved at once.
        Assert.Equal(new[] { ("Old", "01/02/2026 10:00:00"), ("Chest3", "01/01/2026 11:59:59") }, items.Select(i => (i.ID, i.NextRefreshTime)));
        Assert.Equal(GameDataManager.FreeChestData.ToSaveString(), f.Store.GetString(K.FREE_CHEST_DATA));
    }

    /// <summary>
    /// First case: neither hero is free, so the first of the catalogue is unlocked and selected,
    /// with an error. Second case: only a captain is present, so nobody can be selected and the
    /// roster stays empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Hero3", "Hero4" }, "Hero3", "no hero of the catalogue is free")]
    [InlineData(new[] { "Captain1" }, "", "holds no hero")]
    public void The_first_run_without_a_free_hero_unlocks_the_first_and_without_any_hero_leaves_the_roster_empty(string[] catalogue, string hero, string error)
    {
        using var rt = new DataTestRuntime();
        var store = (MemoryCloudStore)PlatformServices.Install<ICloudStore>(rt.Runtime, new MemoryCloudStore());
        // The small catalogue has to be held before the roster is loaded, because the first-run
        // routine picks its hero from it.
        rt.HoldCharacters(catalogue);
        GameDataManager.LoadCharacterUser();
        for (var i = 0; i < 5; i++) rt.Runtime.Tick(1f / 60f);

        Assert.False(GameDataManager.IsFirstDataPending);
        Assert.Equal(hero, GameDataManager.CharacterUserData.usingHero);
        Assert.Contains(rt.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(error));
        if (hero.Length > 0) Assert.Equal(new[] { hero }, GameDataManager.CharacterUserData.heroUnlockList.Select(u => u.strID));
        // An empty roster is not saved, so the key is missing from the store in the second case.
        Assert.Equal(hero.Length > 0, store.Values.ContainsKey(K.CHARACTER_USER_DATA));
    }
}

/// <summary>The store over a folder store in a temporary folder, launch after launch.</summary>
public sealed class FolderStoreLaunchTests : IDisposable
{
    /// <summary>
    /// A new GUID gives each test instance its own folder, so parallel or aborted runs do not share
    /// files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quarnfell-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleaning up must not fail the test. A folder that was never created throws
        // DirectoryNotFoundException, which is an IOException and is ignored here as well.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_new_players_records_read_back_clean_and_a_truncated_record_is_kept_aside_with_one_notice()
    {
        // Follows one player through three launches: a first run that saves, a clean reload, and a
        // reload after the economy file has been cut short.
        using var f = new StoreFixture(new FolderCloudStore(_folder));
        var store = (FolderCloudStore)f.Store;
        GameDataManager.LoadStartData();
        f.FinishFirstRun();
        GameDataManager.UserEconomyData.UserGold = 77;
        GameDataManager.SaveUserEconomyData();
        GameDataManager.SaveUserShopData();
        GameDataManager.SaveUserChapterData();
        GameDataManager.SaveGameChapterData();
        GameDataManager.SaveTowerData();
        foreach (var key in new[] { K.USER_ECONOMY_DATA, K.CHARACTER_USER_DATA, K.CHARACTER_GAME_DATA, K.FREE_CHEST_DATA, K.LUCKY_WHEEL_DATA, K.PIGGY_BANK_DATA })
            Assert.True(File.Exists(store.PathOf(key)), key);

        // A second launch with a fresh state (and a fresh store over the folder) reads them back with no warning.
        var texts = K.AllKeys.Where(k => File.Exists(store.PathOf(k))).ToDictionary(k => k, k => File.ReadAllText(store.PathOf(k)));
        // A new store object over the same folder has to read the files again, so the check does
        // not depend on what the first store may have in memory.
        PlatformServices.Install<ICloudStore>(f.Rt.Runtime, new FolderCloudStore(_folder));
        f.Relaunch();
        GameDataManager.LoadStartData();
        Assert.DoesNotContain(f.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Null(GameDataManager.FirstDataRoutine);
        foreach (var (key, text) in texts) Assert.Equal(text, StoreFixture.HeldText(key));

        // The economy file cut short by hand: error, quarantine file, one notice, the other records kept.
        var economyText = texts[K.USER_ECONOMY_DATA];
        File.WriteAllText(store.PathOf(K.USER_ECONOMY_DATA), economyText[..10]);
        // With the backup in place the load would fall back to the previous generation and give no
        // notice; deleting it forces the reset.
        File.Delete(store.BackupPathOf(K.USER_ECONOMY_DATA));
        PlatformServices.Install<ICloudStore>(f.Rt.Runtime, new FolderCloudStore(_folder));
        f.Relaunch();
        GameDataManager.LoadStartData();

        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Saved data \"economy_data\" cannot be read"));
        // The time or number in the quarantine file's name is matched by a wildcard, so only the
        // key, the count of one and the content are fixed.
        var aside = Assert.Single(Directory.GetFiles(_folder, "economy_data.bad-*.json"));
        Assert.Equal(economyText[..10], File.ReadAllText(aside));
        // The damaged file itself stays as it was, next to its copy; loading the fresh record has
        // not overwritten it.
        Assert.Equal(economyText[..10], File.ReadAllText(store.PathOf(K.USER_ECONOMY_DATA)));
        Assert.Single(f.Notices);
        // 0 instead of the saved 77 shows that a fresh economy record is in use, while the other
        // records still match their files.
        Assert.Equal(0, GameDataManager.UserEconomyData.UserGold);
        foreach (var (key, text) in texts.Where(p => p.Key != K.USER_ECONOMY_DATA)) Assert.Equal(text, StoreFixture.HeldText(key));
    }
}
