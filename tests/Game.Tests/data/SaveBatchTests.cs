/*
 * Drives saves that span several records against a real folder, then reads the files back through
 * a newly opened store, which stands in for the restart. Player builds a saved player with a run
 * in progress whose state in memory has moved past the disk. The tests then save the run point or
 * perform a lobby operation, either undisturbed, with a throw injected through the store's
 * BeforeReplace hook, or with a directory blocking a temporary file. A throw while records are
 * being put in place must end with every new text on disk, and a failed temporary write with every
 * old one.
 */
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.data;

/// <summary>
/// Operations that change several records save them in one batch over the folder store: a failure or a crash in the
/// middle leaves, after the restart, either every record of the operation or none.
/// </summary>
public sealed class SaveBatchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a folder of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quarnfell-batch-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The controller instance is static and would otherwise carry over into later tests.
        GamePlayQF.Instance = null;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Assert.Throws wants exactly this type, so an ordinary IO failure cannot pass for the
    /// simulated crash.
    /// </summary>
    private sealed class Crash : Exception
    {
        public Crash() : base("the process died") { }
    }

    /// <summary>An existing player saved in a folder store, with a chapter (or tower) run going on under a controller.</summary>
    private (StoreFixture Fixture, FolderCloudStore Store) Player(bool tower)
    {
        var f = new StoreFixture(new FolderCloudStore(_folder));
        f.WriteExistingPlayer();
        // Ends the chapter run so that the tower run is the one in progress.
        if (tower) GameDataManager.ChapterPlayData!.DiscardTemporaryData();
        var hero = new SceneObject("hero").AddComponent<HeroCharacter>();
        hero.BaseStat = new CharacterStats { StringID = "Hero1" };
        var troop = new SceneObject("troop").AddComponent<TroopCharacter>();
        troop.BaseStat = new CharacterStats { StringID = "Troop2" };
        hero.troopList.Add(troop);
        // This buff is the source of the ID 4, Level 2 text that the save point is expected to
        // write.
        hero.StatueBuffLst[4] = new SkillStatueBuff { ID = 4, Level = 2 };
        var controller = tower ? new SceneObject("run").AddComponent<GamePlayTower>() : new SceneObject("run").AddComponent<GamePlayQF>();
        controller._heroCharacter = hero;
        controller.IsPlaying = true;
        // The run moved on since it was last saved.
        (tower ? GameDataManager.TowerPlayData! : GameDataManager.ChapterPlayData!).SetRoomClear(2, 3);
        // Changed in memory only, so the chapter progress record differs from its file and shows
        // up among the changed keys.
        GameDataManager.ChapterUserData!.UnlockedChapterID = 3;
        return (f, (FolderCloudStore)f.Store);
    }

    /// <summary>
    /// Kept in the order the save point writes its records, because the log is compared in
    /// sequence; add a new record at its true place.
    /// </summary>
    private static readonly string[] ChapterPoint = { K.GAME_CHAPTER_DATA, K.USER_CHAPTER_DATA, K.SKILL_STATUE_DATA, K.CHARACTER_USER_DATA, K.CHARACTER_GAME_DATA };
    private static readonly string[] TowerPoint = { K.GAME_TOWER_DATA, K.USER_CHAPTER_DATA, K.SKILL_STATUE_TOWER_DATA, K.CHARACTER_TOWER_DATA };
    /// <summary>
    /// The tower's buff key is added so that a change to that record is seen too.
    /// </summary>
    private static readonly string[] Keys = K.AllKeys.Append(K.SKILL_STATUE_TOWER_DATA).ToArray();

    private Dictionary<string, string> OnDisk()
    {
        // Goes through a new store, not the one under test, so what counts is what the files hold.
        // Opening the folder and reading from it also finishes a batch that was interrupted while
        // being put in place.
        var fresh = new FolderCloudStore(_folder);
        var texts = new Dictionary<string, string>();
        foreach (var key in Keys) texts[key] = fresh.GetString(key);
        return texts;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_run_save_point_writes_its_records_in_one_batch(bool tower)
    {
        var (f, store) = Player(tower);
        using var _ = f;
        var before = OnDisk();
        f.Log.Clear();

        Assert.True(GameDataManager.SaveRunPoint());

        var after = OnDisk();
        var expected = tower ? TowerPoint : ChapterPoint;
        // Every key is compared, so a record written without belonging to the save point fails
        // here as well as a missing one.
        Assert.Equal(expected.OrderBy(k => k), Keys.Where(k => before[k] != after[k]).OrderBy(k => k));
        // Cuts the key out of each log line, between the SaveData prefix and the colon.
        Assert.Equal(expected, f.Log.Messages().Where(m => m.StartsWith("SaveData ")).Select(m => m["SaveData ".Length..m.IndexOf(':')]));
        Assert.Equal("{\"list\":[{\"ID\":4,\"Level\":2}]}", after[tower ? K.SKILL_STATUE_TOWER_DATA : K.SKILL_STATUE_DATA]);
        Assert.False(File.Exists(store.JournalPath));
    }

    /// <summary>
    /// The number is how many records are in place when the crash comes.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 4)]
    [InlineData(true, 2)]
    public void A_crash_while_the_run_save_point_is_put_in_place_is_finished_at_the_restart(bool tower, int placedBeforeCrash)
    {
        var (f, store) = Player(tower);
        using var _ = f;
        // What the save point writes (the same texts each time it is gathered).
        var batch = new SaveBatch();
        // Gathers the texts without saving them, so they can be compared with the files after the
        // crash.
        GameDataManager.AddRunPoint(batch);
        Assert.Equal((tower ? TowerPoint : ChapterPoint).Length, batch.Count);
        var placed = 0;
        // The count is compared before it is raised: with 1, the first call sees 0 and passes, and
        // the second sees 1 and throws.
        store.BeforeReplace = _ => { if (placed++ == placedBeforeCrash) throw new Crash(); };

        Assert.Throws<Crash>(() => GameDataManager.SaveRunPoint());

        // Must come before the journal check, as this reopening is the restart that completes the
        // batch and removes the journal.
        var after = OnDisk();
        foreach (var (key, text) in batch.Texts) Assert.Equal(text, after[key]);
        Assert.False(File.Exists(store.JournalPath));
    }

    /// <summary>
    /// The rows block the second and the last record of the chapter save point and the last of the
    /// tower's, so records written earlier in the batch must not show either.
    /// </summary>
    [Theory]
    [InlineData(false, K.USER_CHAPTER_DATA)]
    [InlineData(false, K.CHARACTER_GAME_DATA)]
    [InlineData(true, K.CHARACTER_TOWER_DATA)]
    public void A_run_save_point_that_fails_before_it_counts_as_written_leaves_every_record_as_it_was(bool tower, string blocked)
    {
        var (f, store) = Player(tower);
        using var _ = f;
        var before = OnDisk();
        // A directory where the record's temporary file goes: that write fails.
        Directory.CreateDirectory(store.PathOf(blocked) + ".tmp");
        f.Log.Clear();

        Assert.False(GameDataManager.SaveRunPoint());

        Directory.Delete(store.PathOf(blocked) + ".tmp");
        Assert.Equal(before, OnDisk());
        // A record may be logged as saved only once the whole batch counts as written.
        Assert.DoesNotContain(f.Log.Messages(), m => m.StartsWith("SaveData "));
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not be written"));
    }

    /// <summary>The lobby operations that change several records, each on an existing player with what it needs.</summary>
    public static TheoryData<string> Operations => new()
    {
        "open an owned chest", "open an offer pack", "free wheel spin", "take the piggy bank", "enhance a captain", "sell a troop", "unlock a hero",
    };

    /// <summary>
    /// Gives the player the gold, chest, gems, cards and troop the operations use up, and loads the
    /// stats they look up.
    /// </summary>
    private static void Prepare(string operation, StoreFixture f)
    {
        var economy = GameDataManager.UserEconomyData;
        economy.UserGold = 100_000;
        GameDataManager.UserShopData!.AddChest("Chest1", 2);
        GameDataManager.PiggyBankData!.CollectedGems = 40;
        GameDataManager.CharacterUserData.AddCaptainCard("Captain1", 500);
        GameDataManager.CharacterUserData.AddTroop("Troop1");
        foreach (var id in new[] { "Captain1Stats", "Troop1Stats", "Hero2Stats" }) ContentCatalogue.Current.Load(id, typeof(CharacterStats));
        for (var i = 0; i < 5; i++) f.Rt.Runtime.Tick(1f / 60f);
        // Brings the files level with memory, so that differences found later come from the
        // operation alone.
        GameDataManager.SaveUserEconomyData();
        GameDataManager.SaveUserShopData();
        GameDataManager.SavePiggyBankData();
        GameDataManager.SaveCharacterUser();
        f.Rt.Runtime.Tick(1f / 60f);
    }

    private static void Run(string operation)
    {
        // The names must match those in Operations word for word, since a name without a case
        // would do nothing. The results asserted here must also hold when the batch cannot be
        // written, because the blocked-file test runs the same cases.
        switch (operation)
        {
            case "open an owned chest": Assert.NotNull(ChestOpener.OpenChest("Chest1", removeKey: true)); break;
            case "open an offer pack": Assert.NotNull(OfferPackOpener.OpenOfferPack("offerpack1")); break;
            case "free wheel spin": Assert.True(GameDataManager.LuckyWheelData!.UseFreeSpin().index >= 0); break;
            case "take the piggy bank": GameDataManager.PiggyBankData!.ClaimReward(); break;
            case "enhance a captain": Assert.Equal(ActionUserError.DONE, GameDataManager.EnhanceCaptain("Captain1")); break;
            case "sell a troop": Assert.Equal(ActionUserError.DONE, GameDataManager.SellTroop("Troop1", GameDataManager.CharacterUserData.GetUseTroopList().IndexOf("Troop1"))); break;
            case "unlock a hero": Assert.Equal(ActionUserError.DONE, GameDataManager.UnlockHero("Hero2")); break;
        }
    }

    private static readonly string[] LobbyKeys = { K.USER_ECONOMY_DATA, K.USER_SHOP_DATA, K.CHARACTER_USER_DATA, K.CHARACTER_GAME_DATA, K.LUCKY_WHEEL_DATA, K.PIGGY_BANK_DATA };

    private static Dictionary<string, string> Held() => LobbyKeys.ToDictionary(k => k, StoreFixture.HeldText);

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_multi_record_operation_cut_off_after_its_first_record_lands_whole_after_the_restart(string operation)
    {
        var (f, store) = Player(tower: false);
        using var _ = f;
        // Player sets up a run controller, but these operations belong to the lobby, so none may
        // be active.
        GamePlayQF.Instance = null;
        Prepare(operation, f);
        var before = OnDisk();
        // The first call only swaps in a hook that throws and then returns, so one record is put
        // in place and the second attempt crashes.
        store.BeforeReplace = key => { store.BeforeReplace = k => throw new Crash(); };

        Assert.Throws<Crash>(() => Run(operation));
        // Taken from memory after the crash, as the state the restart must bring to disk.
        var held = Held();

        var after = OnDisk();
        var changed = LobbyKeys.Where(k => after[k] != before[k]).ToList();
        // An operation that changed a single record would prove nothing about batches.
        Assert.True(changed.Count >= 2, $"{operation} changed {string.Join(", ", changed)}");
        foreach (var key in LobbyKeys) Assert.Equal(held[key], after[key]);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_multi_record_operation_whose_second_record_cannot_be_written_changes_no_record(string operation)
    {
        var (f, store) = Player(tower: false);
        using var _ = f;
        GamePlayQF.Instance = null;
        Prepare(operation, f);
        var before = OnDisk();
        // The economy's temporary file cannot be made: every operation here pays or is paid.
        Directory.CreateDirectory(store.PathOf(K.USER_ECONOMY_DATA) + ".tmp");

        // Called without expecting a throw: a failed write must not surface as an exception from
        // the operation.
        Run(operation);

        Directory.Delete(store.PathOf(K.USER_ECONOMY_DATA) + ".tmp");
        Assert.Equal(before, OnDisk());
    }
}
