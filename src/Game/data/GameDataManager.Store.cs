using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.GameData;

/// <summary>
/// Loading and saving: the store's one road to the cloud key-value store. Every read goes through
/// <see cref="StoredRecordReader"/> (a text that does not parse is kept aside and never taken for a missing one);
/// every write through <see cref="SaveCloudData"/>.
/// </summary>
public partial class GameDataManager
{
    // ---- the persistent instance -------------------------------------------------------------------

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDestroyPending || SceneObject.IsDestroyPending) return;
        Objects.KeepAcrossLoads(SceneObject);
        EnsureCatalogues();
    }

    /// <summary>When the state holds no catalogue at all, the nine assets of the content catalogue are held.</summary>
    public static void EnsureCatalogues()
    {
        var state = State;
        if (state.HoldsNoCatalogue && Runtime.HasCurrent) state.UseCatalogues(GameCatalogues.Current);
    }

    // ---- accessors ---------------------------------------------------------------------------------

    /// <summary>True when a chapter run record is held and its run can be continued.</summary>
    public static bool IsContinueChapter() => ChapterPlayData is { CurrentChapterID: > 0 };

    /// <summary>True when a tower run record is held and its run can be continued.</summary>
    public static bool IsContinueTower() => TowerPlayData is { CurrentChapterID: > 0 };

    public static void ChangeUserChapter(ChapterData? chapter)
    {
        if (ChapterUserData is { } progress) progress.SelectedChapter = chapter;
    }

    public static void ChangeUserTower(TowerData? tower)
    {
        if (ChapterUserData is { } progress) progress.SelectedTower = tower;
    }

    /// <summary>The character's stats asset when its catalogue entry has an asset key and the asset is loaded; never starts a load.</summary>
    public static CharacterStats? GetCharacterData(string strID) => CharacterAssetMap?.GetCharacterAssetByID(strID)?.Asset;

    /// <summary>The string ids of every catalogue entry of the type, in catalogue order; null for a value outside the six types.</summary>
    public static List<string>? GetCharIDList(CharacterType type)
    {
        if (CharacterAssetMap?.GetCharacterDataAll(type) is not { } list) return null;
        var ids = new List<string>(list.Count);
        foreach (var entry in list)
            if (entry is not null) ids.Add(CharacterUtil.ToStringId(type, entry.ID));
        return ids;
    }

    /// <summary>True while the first-run roster routine started by this launch has not finished.</summary>
    public static bool IsFirstDataPending => State.FirstDataRoutine is { IsDone: false };

    /// <summary>The first-run roster routine (a routine may yield it), or null when none was started.</summary>
    public static Routine? FirstDataRoutine => State.FirstDataRoutine;

    // ---- loading ------------------------------------------------------------------------------------

    /// <summary>The launch's load of every record, in order, none waiting for the cloud.</summary>
    public static void LoadStartData()
    {
        EnsureCatalogues();
        IsChapterCompleted = true;
        LoadUserEconomyData();
        LoadUserShopData();
        LoadCharacterUser();
        LoadGameCharacterData();
        LoadTowerCharacterData();
        LoadUserChapterData();
        LoadGameChapterData();
        LoadGameTowerData();
        LoadSkillStatueData();
        LoadTowerSkillStatueData(false);
        LoadFreeChestData();
        LoadLuckyWheelData();
        LoadPiggyBankData();
    }

    /// <summary>A record read in place into a fresh one (the roster and the economy start from their fresh values).</summary>
    private static T OverwriteFresh<T>(string text) where T : BaseSaveData<T>, new()
    {
        var record = new T();
        record.LoadFromString(text);
        return record;
    }

    private static StoredRecordSource Read<T>(string key, bool reload, out T? record) where T : BaseSaveData<T>, new() =>
        StoredRecordReader.Read(key, BaseSaveData<T>.DataFromString, reload, out record);

    private static bool Found(StoredRecordSource source) => source is StoredRecordSource.Stored or StoredRecordSource.Previous;

    public static void LoadUserEconomyData() => LoadUserEconomyData(false);

    public static void LoadUserEconomyData(bool reload)
    {
        var source = StoredRecordReader.Read(GameDataConstant.USER_ECONOMY_DATA, OverwriteFresh<UserEconomyData>, reload, out var record);
        if (source == StoredRecordSource.KeptHeld) State.UserEconomyData ??= new UserEconomyData();
        else State.UserEconomyData = Found(source) ? record! : new UserEconomyData();
    }

    public static void LoadUserShopData() => LoadUserShopData(false);

    public static void LoadUserShopData(bool reload)
    {
        Log.Info("load shop data: " + PlatformServices.CloudStore.Read(GameDataConstant.USER_SHOP_DATA).Text);
        var source = Read<UserShopData>(GameDataConstant.USER_SHOP_DATA, reload, out var record);
        if (source == StoredRecordSource.KeptHeld) State.UserShopData ??= new UserShopData();
        else State.UserShopData = Found(source) ? record : new UserShopData();
    }

    public static void LoadCharacterUser() => LoadCharacterUser(false);

    /// <summary>
    /// The roster. With nothing stored the first-run routine starts on the manager; it also starts when the stored
    /// roster had to be reset, so that the player is not left without a hero.
    /// </summary>
    public static void LoadCharacterUser(bool reload)
    {
        var source = StoredRecordReader.Read(GameDataConstant.CHARACTER_USER_DATA, OverwriteFresh<CharacterUserData>, reload, out var record);
        if (source == StoredRecordSource.KeptHeld)
        {
            State.CharacterUserData ??= new CharacterUserData();
            return;
        }
        if (Found(source))
        {
            State.CharacterUserData = record;
            return;
        }
        var fresh = new CharacterUserData();
        State.CharacterUserData = fresh;
        State.FirstDataRoutine = Instance.StartRoutine(fresh.InitFirstData());
    }

    public static void LoadGameCharacterData() => LoadGameCharacterData(false);

    /// <summary>The chapter squad; with nothing readable stored and none held, a fresh one built from the roster.</summary>
    public static void LoadGameCharacterData(bool reload)
    {
        var source = Read<CharacterGameData>(GameDataConstant.CHARACTER_GAME_DATA, reload, out var record);
        if (Found(source)) State.CharacterGameData = record;
        if (State.CharacterGameData is null)
        {
            var squad = new CharacterGameData();
            squad.InitFromUserData(CharacterUserData);
            State.CharacterGameData = squad;
        }
    }

    public static void LoadTowerCharacterData() => LoadTowerCharacterData(false);

    public static void LoadTowerCharacterData(bool reload)
    {
        var source = Read<CharacterGameData>(GameDataConstant.CHARACTER_TOWER_DATA, reload, out var record);
        if (Found(source)) State.CharacterTowerData = record;
        State.CharacterTowerData ??= new CharacterGameData();
    }

    public static void LoadUserChapterData() => LoadUserChapterData(false);

    /// <summary>
    /// Chapter and tower progress. A record that had to be reset is marked with both tutorials finished: an
    /// unreadable record means the player has played before, and the tutorial would discard the saved runs.
    /// </summary>
    public static void LoadUserChapterData(bool reload)
    {
        var source = Read<ChapterUserData>(GameDataConstant.USER_CHAPTER_DATA, reload, out var record);
        switch (source)
        {
            case StoredRecordSource.KeptHeld:
                State.ChapterUserData ??= new ChapterUserData();
                break;
            case StoredRecordSource.Reset:
                State.ChapterUserData = new ChapterUserData { GamePlayTutorialFinished = true, LobbyTutorialFinished = true };
                break;
            default:
                State.ChapterUserData = Found(source) ? record : new ChapterUserData();
                break;
        }
    }

    public static void LoadGameChapterData() => LoadGameChapterData(false);

    public static void LoadGameChapterData(bool reload)
    {
        var source = Read<ChapterPlayData>(GameDataConstant.GAME_CHAPTER_DATA, reload, out var record);
        if (source == StoredRecordSource.KeptHeld) State.ChapterPlayData ??= new ChapterPlayData();
        else State.ChapterPlayData = Found(source) ? record : new ChapterPlayData();
    }

    public static void LoadGameTowerData() => LoadGameTowerData(false);

    public static void LoadGameTowerData(bool reload)
    {
        var source = Read<ChapterPlayData>(GameDataConstant.GAME_TOWER_DATA, reload, out var record);
        if (source == StoredRecordSource.KeptHeld) State.TowerPlayData ??= new ChapterPlayData();
        else State.TowerPlayData = Found(source) ? record : new ChapterPlayData();
    }

    public static void LoadSkillStatueData() => LoadSkillStatueData(false);

    /// <summary>
    /// Rebuilds the chapter run's statue buffs from the stored (id, level) list against the statue catalogue; ids the
    /// catalogue does not hold are skipped. A cloud change that cannot be read keeps the buffs held.
    /// </summary>
    public static void LoadSkillStatueData(bool reload)
    {
        LoadStatueBuffs(GameDataConstant.SKILL_STATUE_DATA, State.ChapterPlayData ??= new ChapterPlayData(), reload);
    }

    /// <summary>Rebuilds the tower run's statue buffs from "skill_statue_tower" (see <see cref="LoadSkillStatueData(bool)"/>).</summary>
    public static void LoadTowerSkillStatueData(bool reload) =>
        LoadStatueBuffs(GameDataConstant.SKILL_STATUE_TOWER_DATA, State.TowerPlayData ??= new ChapterPlayData(), reload);

    private static void LoadStatueBuffs(string key, ChapterPlayData run, bool reload)
    {
        var source = StoredRecordReader.Read(key, FieldSerializer.FromJson<SerializableList<SkillStatuePlayData>>, reload, out var stored);
        if (source == StoredRecordSource.KeptHeld) return;
        var buffs = run.SkillStatueData ??= new();
        buffs.Clear();
        if (!Found(source) || stored is null) return;
        var catalogue = SkillStatueInfo;
        foreach (var entry in stored)
        {
            if (entry is null) continue;
            if (catalogue?.GetSkillStatueById(entry.ID) is not { } buff)
            {
                Log.Warning($"Saved data \"{key}\": the statue buff {entry.ID} is not in the statue catalogue; it is skipped.");
                continue;
            }
            buffs.Add(new SkillStatueBuff
            {
                ID = entry.ID,
                Level = entry.Level,
                Stackable = buff.Stackable,
                Value = buff.Value,
                Name = buff.Name,
                Description = buff.Description,
                Avatar = buff.Avatar,
                BuffAbilityPrefab = buff.BuffAbilityPrefab,
            });
        }
    }

    /// <summary>The free chests; a fresh record is saved at once; free chests the catalogue gained since the record was written are added ready, and saved.</summary>
    public static void LoadFreeChestData()
    {
        Log.Info("load free chest data: " + PlatformServices.CloudStore.Read(GameDataConstant.FREE_CHEST_DATA).Text);
        var source = Read<FreeChestData>(GameDataConstant.FREE_CHEST_DATA, false, out var record);
        if (Found(source))
        {
            State.FreeChestData = record;
            if (AddNewFreeChests(record!)) SaveFreeChestData();
            return;
        }
        State.FreeChestData = new FreeChestData();
        if (source == StoredRecordSource.Absent) SaveFreeChestData();
    }

    private static bool AddNewFreeChests(FreeChestData record)
    {
        if (ShopInfo?.FreeChests is not { } chests) return false;
        var items = record.FreeChestItems ??= new();
        var added = false;
        foreach (var chest in chests)
        {
            if (chest is null || string.IsNullOrEmpty(chest.ID)) continue;
            var held = false;
            foreach (var item in items)
                if (item is not null && item.ID == chest.ID) { held = true; break; }
            if (held) continue;
            items.Add(new FreeChestDataItem(chest.ID, RecordTime.ToInvariantText(RecordTime.Now.AddSeconds(-1))));
            added = true;
        }
        return added;
    }

    public static void LoadLuckyWheelData()
    {
        Log.Info("load lucky wheel data: " + PlatformServices.CloudStore.Read(GameDataConstant.LUCKY_WHEEL_DATA).Text);
        var source = Read<LuckyWheelData>(GameDataConstant.LUCKY_WHEEL_DATA, false, out var record);
        State.LuckyWheelData = Found(source) ? record : new LuckyWheelData();
        if (source == StoredRecordSource.Absent) SaveLuckyWheelData();
    }

    public static void LoadPiggyBankData()
    {
        Log.Info("load piggy bank data: " + PlatformServices.CloudStore.Read(GameDataConstant.PIGGY_BANK_DATA).Text);
        var source = Read<PiggyBankData>(GameDataConstant.PIGGY_BANK_DATA, false, out var record);
        State.PiggyBankData = Found(source) ? record : new PiggyBankData();
        if (source == StoredRecordSource.Absent) SavePiggyBankData();
    }

    /// <summary>A record had to be reset: the launch's one notice is raised the first time.</summary>
    internal static void NoteRecordReset(string key)
    {
        var state = State;
        state.ResetKeys.Add(key);
        if (state.UnreadableNoticeRaised) return;
        state.UnreadableNoticeRaised = true;
        SavedDataNotice.Raise(state.ResetKeys);
    }

    // ---- saving -------------------------------------------------------------------------------------

    /// <summary>
    /// The one writer: sets the text in the store, asks it to synchronise when it is available, and logs. True when
    /// the store wrote it; a failed write is logged by the store, and the player is told once (<see cref="SaveFailureNotice"/>).
    /// </summary>
    public static bool SaveCloudData(string key, string text)
    {
        if (State.OpenBatch is { } open)
        {
            open.Add(key, text);
            return true;
        }
        var store = PlatformServices.CloudStore;
        if (!store.SetString(key, text))
        {
            SaveFailureNotice.Raise();
            return false;
        }
        if (store.IsAvailable) store.Synchronize();
        Log.Info("SaveData " + key + ": " + text);
        return true;
    }

    /// <summary>Several texts written so that they land together (<see cref="ICloudStore.SetStrings"/>), then one synchronise; logged in order.</summary>
    public static bool SaveCloudData(IReadOnlyList<KeyValuePair<string, string>> texts)
    {
        if (State.OpenBatch is { } open)
        {
            foreach (var (key, text) in texts) open.Add(key, text);
            return true;
        }
        if (texts.Count == 0) return true;
        if (texts.Count == 1) return SaveCloudData(texts[0].Key, texts[0].Value);
        var store = PlatformServices.CloudStore;
        if (!store.SetStrings(texts))
        {
            SaveFailureNotice.Raise();
            return false;
        }
        if (store.IsAvailable) store.Synchronize();
        foreach (var (key, text) in texts) Log.Info("SaveData " + key + ": " + text);
        return true;
    }

    /// <summary>
    /// Opens a save that spans several records: until the returned scope is disposed, every save through this manager
    /// is gathered (a record saved twice keeps its last text) and then written in one batch that lands together, so
    /// that a failure or a crash leaves all of the operation's records or none. Scopes nest; the outermost writes.
    /// </summary>
    public static SaveTogetherScope SaveTogether()
    {
        var state = State;
        state.OpenBatch ??= new SaveBatch();
        state.OpenBatchDepth++;
        return new SaveTogetherScope(state);
    }

    /// <summary>The scope of <see cref="SaveTogether"/>: disposing the outermost one writes the gathered records.</summary>
    public struct SaveTogetherScope : IDisposable
    {
        private GameDataState? _state;

        internal SaveTogetherScope(GameDataState state) => _state = state;

        public void Dispose()
        {
            if (_state is not { } state) return;
            _state = null;
            if (--state.OpenBatchDepth > 0) return;
            var batch = state.OpenBatch;
            state.OpenBatch = null;
            if (batch is not null) SaveCloudData(batch.Texts);
        }
    }

    /// <summary>Writes the batch's records together; an empty batch writes nothing.</summary>
    public static bool SaveCloudData(SaveBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        return SaveCloudData(batch.Texts);
    }

    private static void Add<T>(SaveBatch batch, string key, BaseSaveData<T>? record) where T : BaseSaveData<T>, new()
    {
        if (record is null)
        {
            Log.Warning($"SaveData {key}: no record is held; nothing is written.");
            return;
        }
        batch.Add(key, record.ToSaveString());
    }

    private static void Save<T>(string key, BaseSaveData<T>? record) where T : BaseSaveData<T>, new()
    {
        if (record is null)
        {
            Log.Warning($"SaveData {key}: no record is held; nothing is written.");
            return;
        }
        SaveCloudData(key, record.ToSaveString());
    }

    /// <summary>Writes the economy only when a record is held (silently nothing otherwise).</summary>
    public static void SaveUserEconomyData()
    {
        if (State.UserEconomyData is { } economy) SaveCloudData(GameDataConstant.USER_ECONOMY_DATA, economy.ToSaveString());
    }

    /// <summary>Adds the economy to the batch when a record is held.</summary>
    public static void AddUserEconomyData(SaveBatch batch)
    {
        if (State.UserEconomyData is { } economy) batch.Add(GameDataConstant.USER_ECONOMY_DATA, economy.ToSaveString());
    }

    public static void SaveUserShopData() => Save(GameDataConstant.USER_SHOP_DATA, State.UserShopData);

    public static void AddUserShopData(SaveBatch batch) => Add(batch, GameDataConstant.USER_SHOP_DATA, State.UserShopData);

    public static void SaveUserChapterData() => Save(GameDataConstant.USER_CHAPTER_DATA, State.ChapterUserData);

    public static void AddUserChapterData(SaveBatch batch) => Add(batch, GameDataConstant.USER_CHAPTER_DATA, State.ChapterUserData);

    public static void SaveGameChapterData() => Save(GameDataConstant.GAME_CHAPTER_DATA, State.ChapterPlayData);

    public static void AddGameChapterData(SaveBatch batch) => Add(batch, GameDataConstant.GAME_CHAPTER_DATA, State.ChapterPlayData);

    public static void SaveTowerData() => Save(GameDataConstant.GAME_TOWER_DATA, State.TowerPlayData);

    public static void AddTowerData(SaveBatch batch) => Add(batch, GameDataConstant.GAME_TOWER_DATA, State.TowerPlayData);

    public static void SaveCharacterGameData() => Save(GameDataConstant.CHARACTER_GAME_DATA, State.CharacterGameData);

    public static void SaveTowerCharacterData() => Save(GameDataConstant.CHARACTER_TOWER_DATA, State.CharacterTowerData);

    public static void SaveFreeChestData() => Save(GameDataConstant.FREE_CHEST_DATA, State.FreeChestData);

    public static void AddFreeChestData(SaveBatch batch) => Add(batch, GameDataConstant.FREE_CHEST_DATA, State.FreeChestData);

    public static void SaveLuckyWheelData() => Save(GameDataConstant.LUCKY_WHEEL_DATA, State.LuckyWheelData);

    public static void AddLuckyWheelData(SaveBatch batch) => Add(batch, GameDataConstant.LUCKY_WHEEL_DATA, State.LuckyWheelData);

    public static void SavePiggyBankData() => Save(GameDataConstant.PIGGY_BANK_DATA, State.PiggyBankData);

    public static void AddPiggyBankData(SaveBatch batch) => Add(batch, GameDataConstant.PIGGY_BANK_DATA, State.PiggyBankData);

    /// <summary>
    /// Writes the roster. The chapter squad is rebuilt from it and written only while no chapter run is saved, and the
    /// tower squad rebuilt only while no tower run is saved, so a run that can be continued keeps the squad it took.
    /// Roster and squad land together.
    /// </summary>
    public static void SaveCharacterUser()
    {
        var batch = new SaveBatch();
        AddCharacterUser(batch);
        SaveCloudData(batch);
    }

    /// <summary>The roster and, while no chapter run is saved, the chapter squad rebuilt from it, added to the batch (see <see cref="SaveCharacterUser"/>).</summary>
    public static void AddCharacterUser(SaveBatch batch)
    {
        if (State.CharacterUserData is not { } roster) return;
        batch.Add(GameDataConstant.CHARACTER_USER_DATA, roster.ToSaveString());
        if (!IsContinueChapter())
        {
            var squad = State.CharacterGameData ??= new CharacterGameData();
            squad.InitFromUserData(roster);
            batch.Add(GameDataConstant.CHARACTER_GAME_DATA, squad.ToSaveString());
        }
        if (!IsContinueTower()) (State.CharacterTowerData ??= new CharacterGameData()).InitFromUserData(roster);
    }

    /// <summary>
    /// Saves the live squad of the run in progress, by the running controller's kind: a tower run writes the tower
    /// squad; a chapter run (or the tutorial) the chapter squad and the roster, whose troop slots are taken from it,
    /// together. Without a playing controller and hero nothing is written.
    /// </summary>
    public static void SaveCharacterGamePlayData()
    {
        var batch = new SaveBatch();
        AddCharacterGamePlayData(batch);
        SaveCloudData(batch);
    }

    /// <summary>The live squad's records added to the batch (see <see cref="SaveCharacterGamePlayData"/>).</summary>
    public static void AddCharacterGamePlayData(SaveBatch batch)
    {
        if (GamePlayQF.Instance is GamePlayTower tower && tower.Exists())
        {
            var towerSquad = CharacterTowerData;
            if (towerSquad.InitFromGamePlay()) batch.Add(GameDataConstant.CHARACTER_TOWER_DATA, towerSquad.ToSaveString());
            return;
        }
        var squad = CharacterGameData;
        if (!squad.InitFromGamePlay()) return;
        var roster = CharacterUserData;
        roster.AddAllTroops(squad.GetStringTroops());
        batch.Add(GameDataConstant.CHARACTER_USER_DATA, roster.ToSaveString());
        batch.Add(GameDataConstant.CHARACTER_GAME_DATA, squad.ToSaveString());
    }

    /// <summary>Writes the (id, level) list of the running hero's statue buffs; outside a run nothing is written.</summary>
    public static void SaveSkillStatueData()
    {
        var batch = new SaveBatch();
        AddSkillStatueData(batch);
        SaveCloudData(batch);
    }

    /// <summary>The running hero's statue list added to the batch (see <see cref="SaveSkillStatueData"/>).</summary>
    public static void AddSkillStatueData(SaveBatch batch)
    {
        var hero = GamePlayQF.Instance is { } controller && controller.Exists() ? controller.HeroCharacter : null;
        if (!hero.Exists() || !hero.Exists())
        {
            Log.Warning("SaveSkillStatueData: no run with a hero is going on; nothing is written.");
            return;
        }
        var list = new SerializableList<SkillStatuePlayData>();
        foreach (var buff in hero.StatueBuffLst.Values)
            if (buff is not null) list.Add(new SkillStatuePlayData(buff.ID, buff.Level));
        // A tower run keeps its statue buffs under its own key, so a saved chapter run's buffs are never overwritten.
        var key = GamePlayQF.Instance is GamePlayTower ? GameDataConstant.SKILL_STATUE_TOWER_DATA : GameDataConstant.SKILL_STATUE_DATA;
        batch.Add(key, FieldSerializer.ToJson(list));
    }

    /// <summary>
    /// The run's save point, in one batch that lands together: the run record of the mode being played ("tower_data"
    /// under a tower controller, else "chapter_data"), the progress record, the hero's statue buffs and the live squad
    /// (a chapter run's squad with the roster, or the tower squad). The controller saves its current room into the run
    /// record before calling this. True when the batch was written (or held nothing to write).
    /// </summary>
    public static bool SaveRunPoint()
    {
        var batch = new SaveBatch();
        AddRunPoint(batch);
        return SaveCloudData(batch);
    }

    /// <summary>The records of the run's save point added to the batch (see <see cref="SaveRunPoint"/>).</summary>
    public static void AddRunPoint(SaveBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        if (GamePlayQF.Instance is GamePlayTower tower && tower.Exists()) AddTowerData(batch);
        else AddGameChapterData(batch);
        AddUserChapterData(batch);
        AddSkillStatueData(batch);
        AddCharacterGamePlayData(batch);
    }

    // ---- ending a run -------------------------------------------------------------------------------

    public static void DiscardSkillStatueTemporaryData()
    {
        ChapterPlayData?.SkillStatueData?.Clear();
        TowerPlayData?.SkillStatueData?.Clear();
    }

    /// <summary>
    /// Ends both runs: the statue list, both run records, the run's gold and soul; saves "tower_data",
    /// "chapter_data", "user_chapter_data" and "economy_data" in that order, as one batch that lands together; then
    /// selects the first chapter in memory only (kept as it is when the chapter catalogue is empty).
    /// </summary>
    public static void DiscardPlayData()
    {
        DiscardSkillStatueTemporaryData();
        (State.ChapterPlayData ??= new ChapterPlayData()).DiscardTemporaryData();
        (State.TowerPlayData ??= new ChapterPlayData()).DiscardTemporaryData();
        var economy = UserEconomyData;
        economy.UserTempGold = 0;
        economy.UserTempSoul = 0;
        var batch = new SaveBatch();
        AddTowerData(batch);
        AddGameChapterData(batch);
        AddUserChapterData(batch);
        AddUserEconomyData(batch);
        SaveCloudData(batch);
        ChapterData? first = null;
        if (ChapterDataInfo?.ChapterLst is { } chapters)
            foreach (var chapter in chapters)
                if (chapter is not null) { first = chapter; break; }
        if (first is null)
        {
            Log.Warning("DiscardPlayData: the chapter catalogue is empty; the selected chapter is kept.");
            return;
        }
        ChangeUserChapter(first);
    }

    // ---- members nothing calls ----------------------------------------------------------------------

    public static void SaveKeyData(string key, string text)
    {
        Log.Info("SaveData " + key + ": " + text);
        Prefs.SetString(uID.ToString(System.Globalization.CultureInfo.InvariantCulture) + key, text);
    }

    public static string LoadKeyData(string key) => Prefs.GetString(uID.ToString(System.Globalization.CultureInfo.InvariantCulture) + key, string.Empty);

    public static string LoadCloudData(string key) => PlatformServices.CloudStore.GetString(key);
}
