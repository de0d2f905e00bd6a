using System.Collections;
using System.Globalization;
using System.Numerics;
using Brennix.Audio;
using Brennix.Utilities;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Turorial;

namespace Quarnfell.GamePlay;

/// <summary>
/// The battle-run controller of a chapter run (and of the gameplay tutorial): it turns the player's records into a
/// running map and squad, saves the run at each cleared room, moves the squad from floor to floor, offers a revive
/// when the hero dies and ends the run with its rewards and result. It is also the static entry point through which
/// units, abilities, room objects and dialogs reach the running map and squad.
///
/// Life of the component:
///  1. constructed: a new run is assumed; it is the <see cref="Instance"/>;
///  2. created: the character and enemy layer masks;
///  3. started: the listeners ("floor_completed" first, so it runs before the gameplay tutorial's), the start-up
///     (<see cref="InitStartGame"/>) and the play-time counter;
///  4. destroyed: the seven run keys are cleared for every listener and <see cref="Instance"/> is none.
///
/// Start-up of a chapter run (<see cref="SetupGamePlay"/>), each step logged with the milliseconds it took:
/// "Load Chapter: ", "Load Squad: ", "Load Setup: " (statue buffs, minimap, start point), then one frame later
/// "Load StartGame: " as the mask routine is launched; 0.5 s later the mask fades out and the run starts
/// (<see cref="StartGame"/>) as the fade begins. A chapter or hero that does not load ends the start-up with a toast
/// and leaves for the lobby, changing no record.
/// </summary>
public class GamePlayQF : Component
{
    public const string LobbySceneName = "LobbyScene";
    public const string IntroSceneName = "IntroScene";
    public const string CannotStartText = "This chapter cannot be started.";
    public const float MaskWaitSeconds = 0.5f;
    public const float ReviveOfferDelay = 2.5f;
    public const float AppearHiddenSeconds = 0.5f;
    public const int RoomCameraPriority = 10;

    public HeroCharacter? _heroCharacter;
    /// <summary>Set when the run starts; room-clear saves and the squad save require it.</summary>
    public bool IsPlaying;

    /// <summary>Mask of the physics layer "Character".</summary>
    public static int LayerCharacter;

    /// <summary>Mask of the physics layer "Enemy".</summary>
    public static int LayerEnemies;

    /// <summary>The running controller, or none outside a battle scene.</summary>
    public static GamePlayQF? Instance;

    /// <summary>The running chapter (a tower in a tower run): placed in the scene (tutorial) or made by the chapter load.</summary>
    public QFChapter? GameChapter;
    /// <summary>Parent of every squad unit created for the run.</summary>
    public Transform? CharacterContainer;
    /// <summary>The appearing effect given to the hero and each staff member at the start of a new run; none plays no buff.</summary>
    public BaseBuffAbility? StartCharacterBuff;
    /// <summary>The hero's kit character; the camera's target.</summary>
    public Actor? HeroTopDownCharacter;
    /// <summary>True for a new run, false when a saved run is continued.</summary>
    public bool isStartNewChapter = true;
    /// <summary>Rooms completed since the last interstitial advert.</summary>
    public int RoomClearCountHandler;

    /// <summary>
    /// Set once the run has ended (won, lost, tutorial end or quit): gold and soul credited after that are ignored, so
    /// nothing lands in a run whose records were already discarded.
    /// </summary>
    public bool IsRunEnded;

    /// <summary>The chapter of the run that ended, noted before the discard selects the first chapter again.</summary>
    public int EndedChapterID;

    /// <summary>False when the start-up stopped because something did not load (the run leaves for the lobby).</summary>
    public bool IsStartUpFailed { get; private set; }

    [NonSerialized] protected long _loadTimer;
    [NonSerialized] private Action<Dictionary<string, object>?>? _onFloorCompleted;
    [NonSerialized] private Action<Dictionary<string, object>?>? _onRoomCompleted;
    [NonSerialized] private Action<Dictionary<string, object>?>? _onPlayerEnterRoom;
    [NonSerialized] private Action<Dictionary<string, object>?>? _onHeroDeath;
    [NonSerialized] private Action<Dictionary<string, object>?>? _onEnemyDeath;
    [NonSerialized] private bool _leaving;
    /// <summary>Troop places lent to the hero while a continued run's saved troops join; given back when the run starts.</summary>
    [NonSerialized] private int _troopAllowance;
    /// <summary>The play record and the selection as they were before the start-up, put back when it fails.</summary>
    [NonSerialized] private (string Run, ChapterData? Chapter, int Difficulty)? _recordsBefore;
    /// <summary>The clear count of the chapter at its difficulty right after this win was registered; −1 before.</summary>
    [NonSerialized] private int _clearCountOfWin = -1;

    private static readonly string[] RunKeys =
    {
        Constant.EVENT_PLAYER_ENTER_ROOM, Constant.EVENT_ON_PLAYER_FIRST_ENTER_ROOM, Constant.ON_HERO_DEATH, Constant.ON_BOSS_DEATH,
        Constant.ON_FLOOR_COMPLETED, Constant.ON_ROOM_COMPLETED, Constant.ON_ENEMY_DEATH,
    };

    public GamePlayQF() => Instance = this;

    public HeroCharacter? HeroCharacter => _heroCharacter;

    /// <summary>True when a live controller's run has ended; credits of gold and soul ask this first.</summary>
    public static bool HasRunEnded => Instance is { } controller && controller.Exists() && controller.IsRunEnded;

    /// <summary>The run record of the mode being played: the live controller's, else the chapter run's.</summary>
    public static ChapterPlayData? RunRecord => Instance is { } controller && controller.Exists() ? controller.PlayRecord : GameDataManager.ChapterPlayData;

    /// <summary>The play record of the mode being played (the tower controller uses the tower run record).</summary>
    public virtual ChapterPlayData? PlayRecord => GameDataManager.ChapterPlayData;

    protected override void OnCreated()
    {
        Instance = this;
        LayerCharacter = LayerMaskOf("Character");
        LayerEnemies = LayerMaskOf("Enemy");
    }

    protected override void OnStarted()
    {
        Instance = this;
        _onFloorCompleted = OnFloorCompletedHandler;
        _onRoomCompleted = OnRoomCompletedHandler;
        _onPlayerEnterRoom = OnPlayerEnterRoomHandler;
        _onHeroDeath = OnHeroDeathHandler;
        _onEnemyDeath = OnEnemyDeathHandler;
        EventDispatcher.RegisterListener(Constant.ON_FLOOR_COMPLETED, _onFloorCompleted);
        EventDispatcher.RegisterListener(Constant.ON_ROOM_COMPLETED, _onRoomCompleted);
        EventDispatcher.RegisterListener(Constant.EVENT_PLAYER_ENTER_ROOM, _onPlayerEnterRoom);
        EventDispatcher.RegisterListener(Constant.EVENT_ON_PLAYER_FIRST_ENTER_ROOM, _onPlayerEnterRoom);
        EventDispatcher.RegisterListener(Constant.ON_HERO_DEATH, _onHeroDeath);
        EventDispatcher.RegisterListener(Constant.ON_ENEMY_DEATH, _onEnemyDeath);
        InitStartGame();
        StartRoutine(CountPlayTime());
    }

    protected override void OnDestroyed()
    {
        foreach (var key in RunKeys) EventDispatcher.ClearListener(key);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- the room the run is in -------------------------------------------------------------------------

    /// <summary>The current room of the running chapter's current floor; none without a controller or chapter.</summary>
    public static QFRoom? GetActiveRoom()
    {
        if (Instance is not { } controller || !controller.Exists()) return null;
        var floor = controller.GameChapter.Exists() ? controller.GameChapter!.GetCurrentFloor() : null;
        return floor.Exists() ? floor!.CurrentRoom : null;
    }

    // ---- virtual slots, in order ----------------------------------------------------------------------

    /// <summary>A chapter scene runs the start-up; a scene with a placed chapter (the tutorial) its own.</summary>
    public virtual void InitStartGame()
    {
        if (!GameChapter.Exists())
        {
            StartRoutine(SetupGamePlay());
            return;
        }
        // The placed chapter's intro comic opens over the start-up, which does not wait for it.
        if (GameChapter!.ChapterIntroLst.Count > 0)
            TutorialIntro.Instance.ShowView(GameChapter.ChapterIntroLst, TrackingTutorialComicFirstPage, TrackingTutorialComicSecondPage);
        StartRoutine(SetupPreInitGamePlay());
    }

    /// <summary>The start-up of a chapter run (see the class notes).</summary>
    public virtual IEnumerator SetupGamePlay()
    {
        _loadTimer = TimeUtil.Now();
        yield return LoadChapterAsync();
        if (IsStartUpFailed) yield break;
        LogStep("Load Chapter: ");
        yield return LoadSquadAsync();
        if (IsStartUpFailed) yield break;
        LogStep("Load Squad: ");
        SetupStatueSkill();
        QFGUIManager.Instance.InitMinimap();
        SetupPlayerStartPoint();
        LogStep("Load Setup: ");
        yield return WaitEndOfFrame.Instance;
        StartRoutine(MaskRoutine(StartGame));
        LogStep("Load StartGame: ");
    }

    /// <summary>
    /// Starts or continues the run in the play record and makes the chapter. A continued run plays the chapter and
    /// difficulty it was saved with: the catalogue chapter of the record is selected and its difficulty copied into
    /// the selection before the template is made (the chapter reads its multipliers then), so multipliers, enemies,
    /// rewards and analytics agree. Nothing is written before the template has loaded.
    /// </summary>
    public virtual IEnumerator LoadChapterAsync()
    {
        isStartNewChapter = true;
        var progress = GameDataManager.ChapterUserData;
        var run = PlayRecord;
        if (progress is not null && run is not null) _recordsBefore = (run.ToSaveString(), progress.SelectedChapter, progress.SelectedChapterDifficulty);
        if (progress?.SelectedChapter is null || run is null)
        {
            FailStartUp("no chapter is selected");
            yield break;
        }
        ChapterData? chapter;
        if (run.CurrentChapterID != 0)
        {
            chapter = GameDataManager.ChapterDataInfo?.GetChapterById(run.CurrentChapterID);
            if (chapter is null)
            {
                FailStartUp($"the saved run's chapter {run.CurrentChapterID} is not in the catalogue");
                yield break;
            }
            isStartNewChapter = false;
        }
        else chapter = GameDataManager.ChapterDataInfo?.GetChapterById(progress.SelectedChapter.ID) ?? progress.SelectedChapter;

        yield return MakeMap("chapter", chapter.ID, chapter.ChapterPrefab, run, progress, () => GameDataManager.ChangeUserChapter(chapter));
    }

    /// <summary>
    /// The common end of a run's map load: the template of <paramref name="kind"/> <paramref name="id"/> loads (a
    /// failure ends the start-up), then the run record is written (a new run) or the selection follows the saved run
    /// (<paramref name="selectSaved"/>, and its difficulty), the map is made, its units load and its floor is built.
    /// </summary>
    protected IEnumerator MakeMap(string kind, int id, AssetRef<Template>? prefab, ChapterPlayData run, ChapterUserData progress, Action selectSaved)
    {
        QFChapter? template = null;
        yield return GameDataManager.LoadChapterObjectAsync(id, prefab, (_, loaded) => template = loaded);
        if (!template.Exists())
        {
            FailStartUp($"the template of {kind} {id} did not load");
            yield break;
        }
        if (isStartNewChapter) run.SetCurrentChapter(id, progress.SelectedChapterDifficulty);
        else
        {
            selectSaved();
            progress.SelectedChapterDifficulty = run.CurrentChapterDifficulty;
        }
        var made = Objects.Instantiate(template);
        GameChapter = made;
        if (!ReferenceEquals(Instance, this)) Instance = this;
        // The floors find their monsters, bosses and caged troops among the loaded unit templates.
        yield return made.LoadCharacters();
        made.Init(isStartNewChapter);
        if (!made.GetCurrentFloor().Exists()) FailStartUp($"{kind} {id} has no floor {made.CurrentFloorIndex}");
    }

    /// <summary>
    /// Loads and makes the squad, hero first: the roster's squad for a new run, the saved squad (with each unit's saved
    /// level, tier, place and health) for a continued one. A unit that does not load is skipped and logged; without
    /// a hero the start-up fails.
    /// </summary>
    public virtual IEnumerator LoadSquadAsync()
    {
        var records = SquadRecords();
        var savedTroops = 0;
        if (!isStartNewChapter)
            foreach (var record in records)
                if (record is { type: CharacterType.Troop }) savedTroops++;
        foreach (var record in records)
        {
            if (record is null || record.type == CharacterType.Pet) continue;
            CharacterBase? template = null;
            yield return GameDataManager.LoadCharacterObjectAsync(record.strID, (_, loaded) => template = loaded);
            if (!template.Exists())
            {
                Log.Warning($"Run start-up: the unit '{record.strID}' did not load; it is left out of the squad.", this);
                continue;
            }
            var unit = Objects.Instantiate(template, CharacterContainer);
            if (!isStartNewChapter) unit.SetLoadData(record);
            if (record.type == CharacterType.Hero && unit is HeroCharacter hero)
            {
                _heroCharacter = hero;
                HeroTopDownCharacter = hero.Character;
                if (!ReferenceEquals(Instance, this)) Instance = this;
                // Every saved troop rejoins, also those beyond the limit (raised by statue buffs the run had taken,
                // which are given again only after the squad): the places are lent until the run starts.
                _troopAllowance = Math.Max(0, savedTroops - hero.MaxTroops);
                hero.MaxTroops += _troopAllowance;
            }
        }
        if (!_heroCharacter.Exists()) FailStartUp("the hero did not load");
    }

    /// <summary>Places the hero in the start room, or the saved room of a continued run (the start room when its cell is empty).</summary>
    public virtual void SetupPlayerStartPoint()
    {
        var floor = GameChapter.Exists() ? GameChapter!.GetCurrentFloor() : null;
        if (!floor.Exists()) return;
        var room = floor!.StartRoom;
        if (!isStartNewChapter && PlayRecord is { } run)
        {
            var grid = floor.RoomMatrix;
            var x = run.CurrentRoomXIndex;
            var y = run.CurrentRoomYIdnex;
            if (x >= 0 && y >= 0 && x < grid.Width && y < grid.Height && grid[x, y].Exists()) room = grid[x, y];
        }
        if (room.Exists()) ForceTeleportHeroIntoRoom(room!);
        else Log.Warning($"Run start-up: floor {GameChapter!.CurrentFloorIndex} has no start room; the hero stays where it is.", this);
    }

    /// <summary>
    /// Ends the run: notes the outcome, registers a win's clear and unlocks, sends the analytics event, pays
    /// (<see cref="RewardPlayer"/>, which discards the run's records) and shows the result.
    /// </summary>
    public virtual void EndingGame(bool isChapterCompleted)
    {
        if (IsRunEnded) return;
        IsRunEnded = true;
        IsPlaying = false;
        GameDataManager.IsChapterCompleted = isChapterCompleted;
        var progress = GameDataManager.ChapterUserData;
        var chapterId = progress?.SelectedChapter?.ID ?? 0;
        var difficulty = (ChapterDifficulty)(progress?.SelectedChapterDifficulty ?? 0);
        EndedChapterID = chapterId;
        if (isChapterCompleted && progress is not null)
        {
            progress.RegisterChapterClear(chapterId, difficulty);
            var clears = progress.GetChapterClearCount(chapterId, difficulty);
            _clearCountOfWin = clears;
            Log.Info("UnlockChapter: " + progress.UnlockChapter().ToString(CultureInfo.InvariantCulture), this);
            // Opening the next chapter counts an Easy clear of its own; one win counts one clear.
            if (progress.GetChapterClearCount(chapterId, difficulty) > clears && progress.FindChapterClear(chapterId)?.DifficultyClear is { } counts)
                counts[(int)difficulty] = clears;
        }
        FirebaseTrackingManager.TrackChapterEvent(isChapterCompleted ? TrackingEventID.WIN_CHAPTER : TrackingEventID.LOSE_CHAPTER,
            chapterId, (TrackingEventID.ChapterTrackingDifficulty)difficulty);
        var model = RewardPlayer(isChapterCompleted);
        QFGUIManager.Instance.ShowGameOverGUI(model);
    }

    /// <summary>
    /// Pays the run and discards its records; gives what was paid. A win pays the collected gold and the difficulty's
    /// rewards (its first-clear rewards only on the first clear); a loss pays ¾ of the collected gold, rounded down.
    /// Gems of the run feed the piggy bank either way. Chests and cards are written before the result shows.
    /// </summary>
    public virtual GameOverResultModel RewardPlayer(bool isCompleted)
    {
        var progress = GameDataManager.ChapterUserData;
        var run = PlayRecord;
        var economy = GameDataManager.UserEconomyData;
        var model = new GameOverResultModel
        {
            IsChapterCompleted = isCompleted,
            goldGained = economy.UserTempGold,
            EnemyDefeatCount = run?.EnemyDefeatedCount ?? 0,
            PlayedTimeInSecs = run?.ChapterTimeInSec ?? 0,
        };
        var selected = progress?.SelectedChapter;
        var chapterId = selected?.ID ?? 0;
        var difficulty = progress?.SelectedChapterDifficulty ?? 0;
        if (isCompleted)
        {
            var chapter = GameDataManager.ChapterDataInfo?.GetChapterById(chapterId) ?? selected;
            var configs = chapter?.DifficultyConfigLst;
            var config = configs is not null && difficulty >= 0 && difficulty < configs.Count ? configs[difficulty] : null;
            if (config is null)
                Log.Warning($"RewardPlayer: chapter {chapterId} has no rewards for difficulty {(ChapterDifficulty)difficulty}; only the gold is paid.", this);
            else
            {
                var clears = _clearCountOfWin >= 0 ? _clearCountOfWin : progress?.GetChapterClearCount(chapterId, (ChapterDifficulty)difficulty) ?? 0;
                if (clears == 1) AddRewardLines(model, config.FirstClearReward, chapterId);
                AddRewardLines(model, config.RewardLst, chapterId);
            }
        }
        // A loss pays 75% of the collected gold, rounded down.
        else model.goldGained = (int)(model.goldGained * 0.75);

        economy.IncreaseUserGold(model.goldGained);
        economy.IncreaseUserGem(model.gemGained);
        if (GameDataManager.PiggyBankData is null) GameDataManager.LoadPiggyBankData();
        GameDataManager.PiggyBankData?.AddCollectedGem();
        if (model.ChestRewardLst.Count > 0 && GameDataManager.UserShopData is null) GameDataManager.LoadUserShopData();
        foreach (var chest in model.ChestRewardLst) GameDataManager.UserShopData?.AddChest(chest.RewardID, chest.Amount);
        // The shop record is written now, so the chests are kept even when the game stops on the result screen.
        if (model.ChestRewardLst.Count > 0) GameDataManager.SaveUserShopData();
        foreach (var card in model.CaptainCardRewardLst) GameDataManager.AddCaptainCard(card.RewardID, card.Amount);
        GameDataManager.DiscardPlayData();
        return model;
    }

    /// <summary>Saves the run: the current floor's cages into the play record, then the run's save point in one batch.</summary>
    public virtual void SaveGamePlayData()
    {
        SaveCurrentRoom();
        GameDataManager.SaveRunPoint();
    }

    /// <summary>Writes each cage of the current floor's rooms into its room's record (a later cage of a room wins).</summary>
    public virtual void SaveCurrentRoom()
    {
        var run = PlayRecord;
        var floor = GameChapter.Exists() ? GameChapter!.GetCurrentFloor() : null;
        if (run is null || !floor.Exists()) return;
        foreach (var room in floor!.RoomLst)
        {
            if (!room.Exists() || room.PrisonCageLst.Count == 0) continue;
            foreach (var cage in room.PrisonCageLst)
            {
                if (!cage.Exists() || cage.UnitLst is null) continue;
                var ids = new List<string>(cage.UnitLst.Count);
                foreach (var unit in cage.UnitLst) ids.Add(!unit.Exists() ? string.Empty : unit.CharID);
                run.SetPrisonData(room.XIndex, room.YIndex, ids, cage.VillagerRescueGoldReward, cage.IsVillagerRescued);
            }
        }
    }

    /// <summary>
    /// The floor exit: the next floor comes behind the mask ("player_enter_floor" is posted as the mask fades in);
    /// on the last floor the run is won, or the tutorial ends when it is not finished yet.
    /// </summary>
    public virtual void OnFloorCompletedHandler(Dictionary<string, object>? payload)
    {
        if (IsRunEnded || !GameChapter.Exists()) return;
        if (GameChapter!.MoveToNextFloor())
        {
            var startRoom = GameChapter.GetCurrentFloor() is { } floor && floor.Exists() ? floor.StartRoom : null;
            SceneTransitioner.ShowMask(null, () => OnNewFloorLoaded(startRoom));
            EventDispatcher.PostEvent(Constant.EVENT_PLAYER_ENTER_NEW_FLOOR);
            return;
        }
        if (GameDataManager.ChapterUserData is { GamePlayTutorialFinished: true }) EndingGame(true);
        else EndingGameplayTutorial();
    }

    // ---- the run's steps ------------------------------------------------------------------------------

    /// <summary>The start-up of a scene whose chapter is placed (the gameplay tutorial).</summary>
    public IEnumerator SetupPreInitGamePlay()
    {
        if (CharacterContainer is null || CharacterContainer.ChildCount == 0)
        {
            _loadTimer = TimeUtil.Now();
            yield return LoadSquadAsync();
            if (IsStartUpFailed) yield break;
            LogStep("Load Squad: ");
        }
        else if (FirstHeroInScene() is { } placed)
        {
            _heroCharacter = placed;
            HeroTopDownCharacter = placed.Character;
            if (GameChapter!.GetCurrentFloor() is { } floor && floor.Exists()) floor.StartRoom = floor.CurrentRoom ?? floor.StartRoom;
            foreach (var room in Objects.FindAll<Room>(includeInactive: true)) room.CameraRegion.Follow = placed.Transform;
        }
        QFGUIManager.Instance.InitMinimap();
        yield return GameChapter!.LoadCharacters();
        // A chapter whose floors are made one at a time has none to place the hero in until it is set up.
        var initialised = false;
        if (!GameChapter.GetCurrentFloor().Exists())
        {
            GameChapter.Init(true);
            initialised = true;
            // The minimap was set up before the floor stood: again, now that it does.
            QFGUIManager.Instance.InitMinimap();
        }
        SetupPlayerStartPoint();
        if (!initialised) GameChapter.Init(true);
        yield return WaitEndOfFrame.Instance;
        StartRoutine(MaskRoutine(StartGame));
    }

    /// <summary>Each saved statue buff joins the hero's list and its buff is given once per level.</summary>
    public void SetupStatueSkill()
    {
        var buffs = PlayRecord?.SkillStatueData;
        var hero = _heroCharacter;
        if (buffs is null || buffs.Count == 0 || !hero.Exists()) return;
        foreach (var buff in buffs)
        {
            if (buff is null) continue;
            hero!.StatueBuffLst[buff.ID] = buff;
            if (buff.BuffAbilityPrefab is null) continue;
            for (var i = 0; i < buff.Level; i++) Objects.Instantiate(buff.BuffAbilityPrefab, hero.Transform);
        }
    }

    /// <summary>The run starts (as the mask begins to fade out): playing, "start_game", the first save, the appearing effect of a new run, the music.</summary>
    public void StartGame()
    {
        if (_troopAllowance > 0 && _heroCharacter.Exists()) _heroCharacter!.MaxTroops -= _troopAllowance;
        _troopAllowance = 0;
        IsPlaying = true;
        EventDispatcher.PostEvent(Constant.EVENT_START_GAME);
        SaveGamePlayData();
        if (isStartNewChapter) StartRoutine(AppearSquad());
        SoundPlayBank.PlayGameBGM();
    }

    /// <summary>
    /// Places the hero in a room: a start room's spawn point, else the room's position plus half its background's
    /// tile size (whole tiles); the room's camera takes priority and hears the player enter; the camera follows.
    /// </summary>
    public void ForceTeleportHeroIntoRoom(QFRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        var target = HeroTargetIn(room);
        if (_heroCharacter.Exists()) TeleportUnit(_heroCharacter!, target);
        if (room.TopDownRoom is { } kitRoom && kitRoom.Exists())
        {
            kitRoom.CameraRegion.Priority = RoomCameraPriority;
            kitRoom.PlayerEntered();
        }
        if (FollowCamera.Main is { } camera)
        {
            camera.SetTarget(HeroTopDownCharacter.Exists() ? HeroTopDownCharacter!.Transform : _heroCharacter.Exists() ? _heroCharacter!.Transform : null);
            camera.StartFollowing();
        }
        KitEvents.PostGame(KitGameEvent.CameraBound);
    }

    /// <summary>Where the hero arrives in <paramref name="room"/>.</summary>
    public static Vector3 HeroTargetIn(QFRoom room)
    {
        if (room.Type == RoomType.StartRoom && room.PlayerSpawnPos.Exists()) return room.PlayerSpawnPos!.Transform.Position;
        var position = room.Transform.Position;
        if (room.RoomTemplate is { BackgroundMap: { } background } && background.Exists())
            return new Vector3(position.X + background.Width / 2, position.Y + background.Height / 2, position.Z);
        return position;
    }

    /// <summary>Behind the mask: the hero enters the new floor's start room; an advert on floors after the first; the mask lifts.</summary>
    public void OnNewFloorLoaded(QFRoom? startRoom)
    {
        if (startRoom.Exists()) ForceTeleportHeroIntoRoom(startRoom!);
        if (GameChapter.Exists() && GameChapter!.CurrentFloorIndex > 0)
        {
            AdsManager.Instance.ShowIntersitialAd();
            RoomClearCountHandler = 0;
        }
        SceneTransitioner.HideMask(null, null);
    }

    /// <summary>
    /// The gameplay tutorial's end: its gold only (no clear, analytics or piggy bank), the records discarded, the
    /// result shown.
    /// </summary>
    public virtual void EndingGameplayTutorial()
    {
        if (IsRunEnded) return;
        IsRunEnded = true;
        IsPlaying = false;
        var run = PlayRecord;
        var economy = GameDataManager.UserEconomyData;
        EndedChapterID = GameDataManager.ChapterUserData?.SelectedChapter?.ID ?? 0;
        var model = new GameOverResultModel
        {
            IsChapterCompleted = true,
            goldGained = economy.UserTempGold,
            EnemyDefeatCount = run?.EnemyDefeatedCount ?? 0,
            PlayedTimeInSecs = run?.ChapterTimeInSec ?? 0,
        };
        economy.IncreaseUserGold(model.goldGained);
        GameDataManager.DiscardPlayData();
        QFGUIManager.Instance.ShowGameOverGUI(model);
    }

    /// <summary>The revive bought with an advert: the hero and its captains come back, the troops are healed.</summary>
    public virtual void ReviveSquad()
    {
        if (!_heroCharacter.Exists()) return;
        _heroCharacter!.Revive();
        _heroCharacter.ReviveAllCaptain();
        _heroCharacter.HealAllTroop();
    }

    // ---- operations others call -----------------------------------------------------------------------

    /// <summary>The hero's captain list; a new empty list without a hero.</summary>
    public List<CaptainCharacter> GetCaptainList() => _heroCharacter is { } hero && hero.Exists() ? hero.GetListCaptain() : new List<CaptainCharacter>();

    /// <summary>The hero's troop limit; 0 without a hero.</summary>
    public int GetMaxTroops() => _heroCharacter is { } hero && hero.Exists() ? hero.MaxTroops : 0;

    /// <summary>The hero's troop list; a new empty list without a hero.</summary>
    public List<TroopCharacter> GetTroops() => _heroCharacter is { } hero && hero.Exists() ? hero.GetListTroop() : new List<TroopCharacter>();

    /// <summary>Takes a troop out of the hero's squad.</summary>
    public void RemoveTroop(CharacterBase unit)
    {
        if (unit is TroopCharacter troop && _heroCharacter.Exists()) _heroCharacter!.RemoveTroop(troop);
    }

    /// <summary>
    /// Makes a troop from a template under the squad's container, at the hero's position; posts "unit_employed" with
    /// the template (not the new unit). The unit joins the squad by its own set-up.
    /// </summary>
    public TroopCharacter CreateTroopUnit(TroopCharacter template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var unit = Objects.Instantiate(template, CharacterContainer);
        if (_heroCharacter.Exists()) TeleportUnit(unit, _heroCharacter!.Position);
        EventDispatcher.PostEvent(Constant.PRISON_CAGE_TROOP_UNIT_EMPLOYED, new Dictionary<string, object> { [Constant.EVENT_DATA_KEY] = template });
        return unit;
    }

    /// <summary>Loads a captain by string id and makes it at the hero's position, posting "tower_captain_employed"; nothing when it does not load.</summary>
    public void CreateCaptainUnit(string captainID) => StartRoutine(CreateCaptainRoutine(captainID));

    private IEnumerator CreateCaptainRoutine(string captainID)
    {
        CharacterBase? template = null;
        yield return GameDataManager.LoadCharacterObjectAsync(captainID, (_, loaded) => template = loaded);
        if (template is not CaptainCharacter captain) yield break;
        var unit = Objects.Instantiate(captain, CharacterContainer);
        if (_heroCharacter.Exists()) TeleportUnit(unit, _heroCharacter!.Position);
        EventDispatcher.PostEvent(Constant.TOWER_CAPTAIN_EMPLOYED, new Dictionary<string, object> { [Constant.EVENT_DATA_KEY] = captain });
    }

    /// <summary>Loads the active scene again by its name.</summary>
    public void ResetGame() => Runtime.Current.Scenes.LoadAsync(Runtime.Current.Scenes.Active.Name);

    /// <summary>Leaves the run for the lobby (once).</summary>
    public virtual void MoveToLobby()
    {
        if (_leaving) return;
        _leaving = true;
        LoadLobbyScene();
    }

    /// <summary>Loads "LobbyScene"; while that scene is not built, back to the intro.</summary>
    public static void LoadLobbyScene()
    {
        var scenes = Runtime.Current.Scenes;
        if (scenes.IsRegistered(LobbySceneName))
        {
            scenes.LoadAsync(LobbySceneName);
            return;
        }
        Log.Warning($"The scene \"{LobbySceneName}\" is not built yet; back to the intro.");
        scenes.LoadAsync(IntroSceneName);
    }

    public void TrackingTutorialComicFirstPage() => FirebaseTrackingManager.TrackEvent(TrackingEventID.TUT_COMIC + "_01");

    public void TrackingTutorialComicSecondPage() => FirebaseTrackingManager.TrackEvent(TrackingEventID.TUT_COMIC + "_02");

    // ---- handlers -------------------------------------------------------------------------------------

    /// <summary>After enough cleared rooms (tutorial done) an interstitial; the staff gathers at the hero.</summary>
    private void OnPlayerEnterRoomHandler(Dictionary<string, object>? payload)
    {
        if (RoomClearCountHandler >= Constant.ADS_SHOW_AFTER_ROOM_CLEAR && GameDataManager.ChapterUserData is { GamePlayTutorialFinished: true })
        {
            AdsManager.Instance.ShowIntersitialAd();
            RoomClearCountHandler = 0;
        }
        if (!_heroCharacter.Exists()) return;
        var at = _heroCharacter!.Position;
        foreach (var captain in _heroCharacter.GetListCaptain())
            if (captain.Exists()) TeleportUnit(captain, at);
        foreach (var troop in _heroCharacter.GetListTroop())
            if (troop.Exists()) TeleportUnit(troop, at);
    }

    /// <summary>Every completion counts toward the advert; only those while playing save.</summary>
    private void OnRoomCompletedHandler(Dictionary<string, object>? payload)
    {
        if (IsPlaying) SaveGamePlayData();
        RoomClearCountHandler++;
    }

    private void OnHeroDeathHandler(Dictionary<string, object>? payload)
    {
        if (IsRunEnded) return;
        StartRoutine(OfferRevive());
    }

    private IEnumerator OfferRevive()
    {
        yield return new WaitSeconds(ReviveOfferDelay);
        if (!IsRunEnded) QFGUIManager.Instance.ShowReviveHeroGUI();
    }

    private void OnEnemyDeathHandler(Dictionary<string, object>? payload)
    {
        if (PlayRecord is { } run) run.EnemyDefeatedCount++;
    }

    private IEnumerator CountPlayTime()
    {
        var second = new WaitSeconds(1f);
        while (true)
        {
            yield return second;
            if (PlayRecord is { } run) run.ChapterTimeInSec++;
        }
    }

    private IEnumerator MaskRoutine(Action callback)
    {
        yield return new WaitSeconds(MaskWaitSeconds);
        SceneTransitioner.HideMask(callback, null);
    }

    /// <summary>The appearing effect's pause before each staff member: 0.5 s shared out, never under 0.05 s.</summary>
    public static float AppearDelay(int staffCount) => Math.Max(0.5f / staffCount, 0.05f);

    /// <summary>The angle between staff slots around the hero, in whole degrees.</summary>
    public static int AppearAngleStep(int staffCount) => 360 / staffCount;

    /// <summary>
    /// A new run's squad pops in: all hidden for 0.5 s, then the hero, then each staff member in turn on a random
    /// slot of a ring 1 to 2 units around where the hero stood.
    /// </summary>
    private IEnumerator AppearSquad()
    {
        var hero = _heroCharacter;
        if (!hero.Exists()) yield break;
        var staff = hero!.GetListStaff();
        hero!.SceneObject.SetActive(false);
        foreach (var member in staff) member.SceneObject.SetActive(false);
        yield return new WaitSeconds(AppearHiddenSeconds);
        if (!hero.Exists()) yield break;
        hero.SceneObject.SetActive(true);
        GiveStartBuff(hero);
        var count = staff.Count;
        if (count == 0) yield break;
        var step = AppearAngleStep(count);
        var delay = new WaitSeconds(AppearDelay(count));
        var centre = hero.Position;
        var slots = new int[count];
        for (var i = 0; i < count; i++) slots[i] = i;
        for (var i = count - 1; i > 0; i--)
        {
            var j = GameRandom.Range(0, i + 1);
            (slots[i], slots[j]) = (slots[j], slots[i]);
        }
        for (var i = 0; i < count; i++)
        {
            yield return delay;
            var member = staff[i];
            if (!member.Exists()) continue;
            member.SceneObject.SetActive(true);
            GiveStartBuff(member);
            var angle = step * slots[i] * MathF.PI / 180f;
            var r = GameRandom.Range(1f, 2f);
            TeleportUnit(member, centre + new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), 0f));
        }
    }

    // ---- helpers --------------------------------------------------------------------------------------

    private void GiveStartBuff(CharacterBase unit)
    {
        if (!StartCharacterBuff.Exists()) return;
        unit.AddBuffSkill(Objects.Instantiate(StartCharacterBuff, unit.Transform));
    }

    private static void TeleportUnit(CharacterBase unit, Vector3 position) => unit.TeleportLocation(position);

    /// <summary>The records of the squad to make: the roster's squad for a new run, the saved squad otherwise.</summary>
    protected virtual List<CharacterData?> SquadRecords()
    {
        var list = new List<CharacterData?>();
        if (isStartNewChapter)
        {
            foreach (var id in GameDataManager.CharacterUserData.GetUseCharacterList()) list.Add(new CharacterData(id));
        }
        else
        {
            foreach (var record in GameDataManager.CharacterGameData.CharacterDatas) list.Add(record);
        }
        return list;
    }

    /// <summary>
    /// One reward line of a win: n from its range; chests become lines, gold and gems add up, cards are shared out
    /// over the chapter's captains (each captain at most one line; the last takes the rest). A card line with no
    /// captain to give is skipped with a warning.
    /// </summary>
    protected void AddRewardLines(GameOverResultModel model, List<ChapterRewardItem>? items, int chapterId, bool cardsUpToChapter = false)
    {
        if (items is null) return;
        foreach (var item in items)
        {
            if (item is null) continue;
            var n = GameRandom.Range(item.MinAmount, item.MaxAmount + 1);
            switch (item.Type)
            {
                case ChapterRewardType.Chest:
                    if (item.ChestReward is null)
                    {
                        Log.Warning($"RewardPlayer: chapter {chapterId} has a chest reward without a chest; {n} chests are not paid.", this);
                        break;
                    }
                    model.ChestRewardLst.Add(new RewardItemModel { RewardID = item.ChestReward.ID, Amount = n });
                    break;
                case ChapterRewardType.Gold:
                    model.goldGained += n;
                    break;
                case ChapterRewardType.Gem:
                    model.gemGained += n;
                    break;
                case ChapterRewardType.CaptainCard:
                    ShareCards(model, n, chapterId, cardsUpToChapter);
                    break;
            }
        }
    }

    private void ShareCards(GameOverResultModel model, int n, int chapterId, bool upToChapter)
    {
        var pool = GameDataManager.CharacterAssetMap?.GetAssetCharByChapterID(chapterId, CharacterType.Captain, upToChapter);
        if (pool is null || pool.Count == 0)
        {
            Log.Warning($"RewardPlayer: chapter {chapterId} offers no captain; its {n} captain cards are not paid.", this);
            return;
        }
        while (n > 0 && pool.Count > 0)
        {
            var pick = GameRandom.Range(0, pool.Count);
            var captain = pool[pick];
            var share = pool.Count == 1 ? n : n == 1 ? 1 : GameRandom.Range(1, n);
            model.CaptainCardRewardLst.Add(new RewardItemModel { RewardID = CharacterType.Captain + captain.ID.ToString(CultureInfo.InvariantCulture), Amount = share });
            pool.RemoveAt(pick);
            n -= share;
        }
    }

    /// <summary>
    /// Something the run needs did not load: logged, a toast, the play record and the selection put back as they were
    /// (nothing was saved yet), and the scene leaves for the lobby.
    /// </summary>
    protected void FailStartUp(string what)
    {
        IsStartUpFailed = true;
        Log.Error($"Run start-up: {what}; the run cannot start.", this);
        RestoreRecordsBefore();
        ErrorUserMgr.ShowErrorUser(this, ActionUserError.UNKNOW, Localization.To(CannotStartText));
        SceneTransitioner.HideMask(null, null);
        MoveToLobby();
    }

    /// <summary>Puts the play record and the selection back as they were before the start-up.</summary>
    protected virtual void RestoreRecordsBefore()
    {
        if (_recordsBefore is { } before && PlayRecord is { } run && GameDataManager.ChapterUserData is { } progress)
        {
            run.LoadFromString(before.Run);
            progress.SelectedChapter = before.Chapter;
            progress.SelectedChapterDifficulty = before.Difficulty;
        }
    }

    protected void LogStep(string text)
    {
        var now = TimeUtil.Now();
        Log.Info(text + ((double)(now - _loadTimer)).ToString(CultureInfo.InvariantCulture), this);
        _loadTimer = now;
    }

    private static HeroCharacter? FirstHeroInScene()
    {
        var all = Objects.FindAll<HeroCharacter>(includeInactive: true);
        return all.Count > 0 ? all[0] : null;
    }

    private static int LayerMaskOf(string name)
    {
        var layer = Layers.NameToLayer(name);
        return layer < 0 ? 0 : 1 << layer;
    }
}
