using System.Collections;
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Brennix.Audio;

namespace Quarnfell.Map;

/// <summary>
/// One room of a floor, beside the kit's room and the room's map template. Its life, in order:
///  1. creation: 0 waves read as 1; units already under the enemy container are registered;
///  2. start: a start room opens its doors; the spawn budget is multiplied by the chapter's multiplier, once;
///  3. first entry: "player_first_enter_room"; then it completes at once (start room, nothing to fight), or reopens
///     (a cleared room restored on a continued run: no event, no save), or locks its doors and objects and sends
///     its waves (and its boss); the death handler is on while the hero is inside;
///  4. each death of a registered enemy is counted; once none is left the next wave comes 0.5 s later, or the room
///     completes: cleared in the run record, doors and objects open, "room_completed", the floor exit 2 s later.
/// After completion deaths change the counters only.
/// </summary>
public class QFRoom : Component
{
    public const string EnemyContainerName = "EnemyContainer";
    public const string SpawnZoneName = "Spawn";
    public const string BossZoneName = "BossSpawn";
    public const string PlayerSpawnName = "PlayerSpawn";
    public const float WaveDelay = 0.5f;
    public const float FloorExitDelay = 2f;

    public RoomType Type = RoomType.NormalRoom;
    public bool IsCompleted;
    public Checkpoint? PlayerSpawnPos;
    public FloorPortal? EndPortal;
    public int SpawnScore;
    public int Waves = 1;
    public Transform? EnemySpawnContainer;
    public List<SpawnCircle> MonsterSpawnZones = new();
    public List<CharacterBase> MonsterPool = new();
    [Serialized] protected Transform? EnemyContainer;
    public bool IsHasBoss;
    public List<SpawnCircle> BossSpawnZones = new();
    public List<CharacterBase> BossPool = new();
    public List<RoomPortal> RoomPortalLst = new();
    public RoomPortal? NorthPortal;
    public RoomPortal? SouthPortal;
    public RoomPortal? EastPortal;
    public RoomPortal? WestPortal;
    public List<PrisonCage> PrisonCageLst = new();
    public List<SkillStatue> SkillStatueLst = new();
    public List<NPCCaptain> NPCCaptainLst = new();
    [Serialized] private int _xIndex;
    [Serialized] private int _yIndex;
    [NonSerialized] public int TotalEnemy;
    [NonSerialized] public int EnemyInWave;
    [NonSerialized] public int WaveScore;
    [NonSerialized] public int WaveCount;
    [NonSerialized] public Room? TopDownRoom;
    [NonSerialized] public MapTemplate? RoomTemplate;
    [NonSerialized] protected Dictionary<int, CharacterBase> EnemyInRoom = new();

    [NonSerialized] private Action<Dictionary<string, object>?>? _deathHandler;
    [NonSerialized] private bool _deathHandlerOn;
    [NonSerialized] private bool _wavePending;
    [NonSerialized] private bool _started;
    [NonSerialized] private readonly List<CharacterBase> _scratch = new();
    [NonSerialized] private readonly List<int> _gone = new();
    [NonSerialized] private float _sweepIn;

    /// <summary>Seconds between the fighting room's look for enemies that fell or vanished without reporting it.</summary>
    public const float LostEnemySweep = 1f;

    public int XIndex => _xIndex;

    public int YIndex => _yIndex;

    /// <summary>The parent of the room's enemies.</summary>
    public Transform? EnemyParent => EnemyContainer;

    /// <summary>How many registered enemies are alive in the room.</summary>
    public int EnemyCount => EnemyInRoom.Count;

    protected override void OnCreated()
    {
        if (Waves == 0) Waves = 1;
        TopDownRoom = GetComponent<Room>();
        RoomTemplate = GetComponent<MapTemplate>();
        if (EnemyContainer is null || EnemyContainer.Owner.IsDestroyed)
        {
            var found = Transform.Find(EnemyContainerName);
            EnemyContainer = found ?? new SceneObject(EnemyContainerName, Transform).Transform;
        }
        foreach (var unit in EnemyContainer.Owner.GetComponentsInChildren<CharacterBase>(includeInactive: true)) AddEnemy(unit);
    }

    protected override void OnStarted() => EnsureStarted();

    // An enemy that dies before its own set-up hooks its death (killed in the frame it is made), or is destroyed
    // without dying, never reports "enemy_death"; without this sweep its room would stay locked for ever.
    protected override void OnFrame()
    {
        if (IsCompleted || !_deathHandlerOn || EnemyInRoom.Count == 0) return;
        _sweepIn -= GameTime.DeltaTime;
        if (_sweepIn > 0f) return;
        _sweepIn = LostEnemySweep;
        KeepFightersOnTheFloor();
        _gone.Clear();
        foreach (var (id, enemy) in EnemyInRoom)
            if (!enemy.Exists() || (enemy.IsDead() && enemy.Health is { IsDead: true })) _gone.Add(id);
        if (_gone.Count == 0) return;
        foreach (var id in _gone)
        {
            EnemyInRoom.Remove(id);
            TotalEnemy--;
            EnemyInWave--;
            Log.Info("enemy removed", this);
        }
        CheckWaveOrComplete();
    }

    /// <summary>
    /// While the room is fought its doors are shut, so a fighter found off its open floor (pushed into or through a wall
    /// by a crowd, a knockback or a revive among enemies) could never be reached or walk back: it is put on the nearest
    /// open floor. The hero is the one friendly unit checked; the squad follows the hero by itself.
    /// </summary>
    private void KeepFightersOnTheFloor()
    {
        foreach (var enemy in EnemyInRoom.Values) KeepOnTheFloor(enemy);
        var run = GamePlayQF.Instance;
        if (run.Exists() && ReferenceEquals(GamePlayQF.GetActiveRoom(), this)) KeepOnTheFloor(run!.HeroCharacter);
    }

    private void KeepOnTheFloor(CharacterBase? unit)
    {
        if (!unit.Exists() || unit!.IsDead() || !unit.SceneObject.ActiveInHierarchy) return;
        var map = TopDownRoom.Exists() ? TopDownRoom.TileMap : null;
        if (!map.Exists()) return;
        var at = unit.Position;
        // A door's cells count as floor here: the hero comes in over them.
        var (x, y) = map!.WorldToCell(new Vector2(at.X, at.Y));
        if (map.Layout.Has(TileLayer.Background, x, y) && !map.Layout.Has(TileLayer.Border | TileLayer.Obstacle, x, y)) return;
        var placed = OnOpenFloor(at);
        if (placed == at) return;
        Log.Info($"Room {Name}: {unit.Name} was off the floor at ({at.X:F1}, {at.Y:F1}); put back at ({placed.X:F1}, {placed.Y:F1}).", this);
        unit.TeleportLocation(placed);
    }

    // The hero may come in during the frame the room is made (a floor change), before its start: the start step
    // then runs first, so the budget is multiplied once and before any wave.
    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        StartRoom();
    }

    protected override void OnDestroyed() => SetDeathHandler(false);

    /// <summary>The start step: a start room opens its doors; the spawn budget takes the chapter's multiplier.</summary>
    protected virtual void StartRoom()
    {
        if (Type == RoomType.StartRoom) OpenDoors();
        var multiplier = GamePlayQF.Instance.Exists() && GamePlayQF.Instance.GameChapter.Exists() ? GamePlayQF.Instance.GameChapter.SpawnScoreMultiplier : 1f;
        SpawnScore = (int)MathF.Floor(SpawnScore * multiplier);
    }

    public void SetIndex(int x, int y)
    {
        _xIndex = x;
        _yIndex = y;
        if (SkillStatueLst.Count > 0 && SkillStatueLst[0].Exists()) SkillStatueLst[0].SetIndex(x, y);
    }

    /// <summary>Registers an enemy made elsewhere (a summon): the room waits for its death too.</summary>
    public void AddEnemy(CharacterBase enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        // Registered once: a second registration would count an enemy whose one death is taken off once.
        if (EnemyInRoom.TryAdd(enemy.InstanceId, enemy)) TotalEnemy++;
    }

    /// <summary>A new list of the room's living enemies.</summary>
    public List<CharacterBase> GetEnemiesInRoom() => new(EnemyInRoom.Values);

    /// <summary>The room's living enemies into <paramref name="into"/> (emptied first), allocating nothing.</summary>
    public void GetEnemiesInRoom(List<CharacterBase> into)
    {
        into.Clear();
        foreach (var enemy in EnemyInRoom.Values) into.Add(enemy);
    }

    /// <summary>A new list of the hero, its captains, then its troops, wherever they stand.</summary>
    public List<CharacterBase> GetFriendlyUnitInRoom()
    {
        var units = new List<CharacterBase>();
        var hero = GamePlayQF.Instance.Exists() ? GamePlayQF.Instance.HeroCharacter : null;
        if (!hero.Exists()) return units;
        units.Add(hero);
        foreach (var member in hero.GetListStaff()) if (member.Exists()) units.Add(member);
        return units;
    }

    // ---- visits --------------------------------------------------------------------------------------------------

    public void OnPlayerEnterRoomFirstTimeHandler()
    {
        EnsureStarted();
        EventDispatcher.PostEvent(Constant.EVENT_ON_PLAYER_FIRST_ENTER_ROOM, Payload(this));
        var nothingToFight = !IsHasBoss && (SpawnScore == 0 || MonsterSpawnZones.Count == 0 || MonsterPool.Count == 0);
        if (Type == RoomType.StartRoom || nothingToFight) CompleteRoom();
        else if (IsCompleted) OpenRoom();
        else
        {
            CloseRoom();
            WaveCount = Waves;
            WaveScore = SpawnScore / Waves;
            StartWave();
            if (IsHasBoss)
            {
                SpawnBoss();
                SoundPlayBank.PlayBossAnnounce();
                SoundPlayBank.PlayBossBGM();
            }
        }
        SetDeathHandler(true);
    }

    public virtual void OnPlayerEnterRoomHandler()
    {
        EventDispatcher.PostEvent(Constant.EVENT_PLAYER_ENTER_ROOM, Payload(this));
        if (IsCompleted) GamePlayQF.RunRecord?.SetCurrentRoom(XIndex, YIndex);
        SetDeathHandler(true);
    }

    public void OnPlayerExitRoom()
    {
        EventDispatcher.PostEvent(Constant.EVENT_PLAYER_EXIT_ROOM);
        SetDeathHandler(false);
    }

    // ---- waves ---------------------------------------------------------------------------------------------------

    private void StartWave()
    {
        if (_wavePending) return;
        _wavePending = true;
        StartRoutine(WaveRoutine());
    }

    private IEnumerator WaveRoutine()
    {
        yield return new WaitSeconds(WaveDelay);
        _wavePending = false;
        WaveCount--;
        EnemyInWave = 0;
        var budget = WaveScore;
        while (budget >= 1)
        {
            var monster = SpawnMonster();
            if (!monster.Exists()) break;
            budget -= MonsterCost(monster);
            EnemyInWave++;
        }
        // A wave that leaves no enemy standing (it sent none, or they died on the spot) moves the room on now:
        // no death would come to do it.
        if (EnemyInRoom.Count == 0) CheckWaveOrComplete();
    }

    /// <summary>What a monster takes from a wave's budget: its score, at least 1 (a lower score is warned once).</summary>
    private static int MonsterCost(CharacterBase monster)
    {
        var score = monster.BaseStat is EnemyStats stats ? stats.Score : 0;
        if (score >= 1) return score;
        WarnLowScore(monster);
        return 1;
    }

    private static readonly HashSet<string> WarnedScores = new(StringComparer.Ordinal);

    private static void WarnLowScore(CharacterBase monster)
    {
        var name = monster.CharID.Length > 0 ? monster.CharID : monster.Name;
        if (WarnedScores.Add(name)) Log.Warning($"Monster {name} has a score below 1; it costs 1 of a wave's budget.");
    }

    /// <summary>Creates one wave monster at a random point of a random spawn zone; none without a pool or zones.</summary>
    protected virtual CharacterBase? SpawnMonster()
    {
        if (MonsterPool.Count == 0 || MonsterSpawnZones.Count == 0) return null;
        var template = MonsterPool[GameRandom.Range(0, MonsterPool.Count)];
        var zone = MonsterSpawnZones[GameRandom.Range(0, MonsterSpawnZones.Count)];
        return CreateEnemy(template, SpawnPointIn(zone));
    }

    protected virtual void SpawnBoss()
    {
        if (BossPool.Count == 0) return;
        var template = BossPool[GameRandom.Range(0, BossPool.Count)];
        var position = BossSpawnZones.Count > 0
            ? SpawnPointIn(BossSpawnZones[GameRandom.Range(0, BossSpawnZones.Count)])
            : new Vector3(TopDownRoom.Exists() ? TopDownRoom.Centre : Vector2.Zero, 0f);
        var boss = CreateEnemy(template, position);
        if (boss is EnemyCharacter enemy) enemy.SetEnemyType(true);
    }

    private const int SpawnPointTries = 8;

    /// <summary>
    /// A random point of the zone that stands on open floor of the room's tiles: a zone near a wall reaches into it,
    /// and an enemy put inside a wall would be stuck there. After a few misses, the zone's centre.
    /// </summary>
    protected Vector3 SpawnPointIn(SpawnCircle zone)
    {
        var map = TopDownRoom.Exists() ? TopDownRoom.TileMap : null;
        if (!map.Exists()) return zone.GetRandomInnerPos();
        for (var i = 0; i < SpawnPointTries; i++)
        {
            var point = zone.GetRandomInnerPos();
            var (x, y) = map.WorldToCell(new Vector2(point.X, point.Y));
            if (IsOpenFloor(map.Layout, x, y)) return point;
        }
        var centre = zone.Transform.Position;
        return new Vector3(centre.X, centre.Y, 0f);
    }

    private const int OpenFloorReach = 4;

    /// <summary>
    /// <paramref name="position"/> when it stands on open floor of the room's tiles, else the centre of the nearest
    /// open cell within a few tiles. A summon aimed at a unit against a wall lands in the wall, and the physics pushes
    /// it out on the far side, where nobody can reach it and the room would wait for it for ever.
    /// </summary>
    public Vector3 OnOpenFloor(Vector3 position)
    {
        var map = TopDownRoom.Exists() ? TopDownRoom.TileMap : null;
        if (!map.Exists()) return position;
        var flat = new Vector2(position.X, position.Y);
        var (x, y) = map.WorldToCell(flat);
        if (IsOpenFloor(map.Layout, x, y)) return position;
        var best = float.PositiveInfinity;
        var found = position;
        for (var dy = -OpenFloorReach; dy <= OpenFloorReach; dy++)
        for (var dx = -OpenFloorReach; dx <= OpenFloorReach; dx++)
        {
            if (!IsOpenFloor(map.Layout, x + dx, y + dy)) continue;
            var centre = map.CellCentre(x + dx, y + dy);
            var d = Vector2.DistanceSquared(centre, flat);
            if (d >= best) continue;
            best = d;
            found = new Vector3(centre, position.Z);
        }
        return found;
    }

    private static bool IsOpenFloor(RoomLayout layout, int x, int y) =>
        layout.Has(TileLayer.Background, x, y) && !layout.Has(TileLayer.Border | TileLayer.Obstacle | TileLayer.Portal, x, y);

    /// <summary>
    /// A new enemy of the room at <paramref name="position"/>, registered, at the level of the selected difficulty;
    /// none (an error logged) when the template is not an enemy unit.
    /// </summary>
    public virtual CharacterBase? CreateEnemy(CharacterBase template, Vector3 position)
    {
        if (!(template.GetComponent<EnemyCharacter>()).Exists())
        {
            Log.Error($"Room {Name}: {template.Name} is not an enemy unit; no enemy created.", this);
            return null;
        }
        var made = Objects.Instantiate(template.SceneObject, EnemyContainer).GetComponent<EnemyCharacter>()!;
        made.TeleportLocation(OnOpenFloor(position));
        AddEnemy(made);
        var difficulty = GameDataManager.ChapterUserData?.SelectedChapterDifficulty ?? 0;
        made.PlayStats.level = difficulty + 1;
        made.InitStats();
        return made;
    }

    private void SetDeathHandler(bool on)
    {
        if (on == _deathHandlerOn) return;
        _deathHandlerOn = on;
        _deathHandler ??= OnEnemyDeath;
        if (on) EventDispatcher.RegisterListener(Constant.ON_ENEMY_DEATH, _deathHandler);
        else EventDispatcher.RemoveListener(Constant.ON_ENEMY_DEATH, _deathHandler);
    }

    private void OnEnemyDeath(Dictionary<string, object>? payload)
    {
        if (FirstValue(payload) is CharacterBase dead && EnemyInRoom.Remove(dead.InstanceId))
        {
            TotalEnemy--;
            EnemyInWave--;
            Log.Info("enemy removed", this);
        }
        if (IsCompleted) return;
        CheckWaveOrComplete();
    }

    private void CheckWaveOrComplete()
    {
        if (EnemyInRoom.Count > 0 || IsCompleted) return;
        if (WaveCount > 0)
        {
            StartWave();
            return;
        }
        if (_wavePending) return;
        CompleteRoom();
        if (IsHasBoss) SoundPlayBank.PlayGameBGM();
    }

    public virtual void CompleteRoom()
    {
        Log.Info("Room Completed", this);
        IsCompleted = true;
        StartFloorExit();
        OpenDoors();
        OpenObjects();
        if (GamePlayQF.RunRecord is { } run)
        {
            run.SetRoomClear(XIndex, YIndex);
            run.SetCurrentRoom(XIndex, YIndex);
        }
        if (Type == RoomType.EndRoom) Log.Info("Floor Completed", this);
        EventDispatcher.PostEvent(Constant.ON_ROOM_COMPLETED, Payload(this));
    }

    // ---- doors and objects ---------------------------------------------------------------------------------------

    private void OpenRoom()
    {
        StartFloorExit();
        OpenDoors();
        OpenObjects();
    }

    private void CloseRoom()
    {
        foreach (var door in RoomPortalLst) if (door.Exists()) door.Deactive();
        if (EndPortal.Exists()) EndPortal.Deactive();
        foreach (var cage in PrisonCageLst) if (cage.Exists()) cage.DeActive();
        foreach (var statue in SkillStatueLst) if (statue.Exists()) statue.DeActive();
        foreach (var recruiter in NPCCaptainLst) if (recruiter.Exists()) recruiter.DeActive();
    }

    protected void OpenDoors()
    {
        foreach (var door in RoomPortalLst) if (door.Exists()) door.Active();
    }

    private void OpenObjects()
    {
        foreach (var cage in PrisonCageLst) if (cage.Exists()) cage.Active();
        foreach (var statue in SkillStatueLst) if (statue.Exists()) statue.Active();
        foreach (var recruiter in NPCCaptainLst) if (recruiter.Exists()) recruiter.Active();
    }

    private void StartFloorExit()
    {
        if (EndPortal.Exists()) Invoke(nameof(OpenFloorExit), FloorExitDelay);
    }

    private void OpenFloorExit()
    {
        if (EndPortal.Exists()) EndPortal.Active();
    }

    // ---- authoring -----------------------------------------------------------------------------------------------

    public void CreatePlayerSpawnPos()
    {
        var spawn = new SceneObject(PlayerSpawnName, Transform);
        PlayerSpawnPos = spawn.AddComponent<Checkpoint>();
    }

    public SpawnCircle CreateMonsterSpawnZone() => CreateZone(SpawnZoneName, RefreshMonsterSpawnLst);

    public SpawnCircle CreateBossSpawnZone() => CreateZone(BossZoneName, RefreshBossSpawnLst);

    public void RefreshMonsterSpawnLst() => CollectZones(SpawnZoneName, MonsterSpawnZones);

    public void RefreshBossSpawnLst() => CollectZones(BossZoneName, BossSpawnZones);

    private SpawnCircle CreateZone(string name, Action refresh)
    {
        EnemySpawnContainer ??= new SceneObject(Constant.ENEMY_SPAWN_NAME, Transform).Transform;
        var zone = new SceneObject(name, EnemySpawnContainer).AddComponent<SpawnCircle>();
        refresh();
        return zone;
    }

    private void CollectZones(string name, List<SpawnCircle> into)
    {
        into.Clear();
        if (EnemySpawnContainer is null) return;
        var children = EnemySpawnContainer.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].Name == name && children[i].Owner.GetComponent<SpawnCircle>() is { } zone) into.Add(zone);
    }

    internal static Dictionary<string, object> Payload(object value) => new(StringComparer.Ordinal) { ["data"] = value };

    /// <summary>The first value of an event's payload, whatever its key.</summary>
    internal static object? FirstValue(Dictionary<string, object>? payload)
    {
        if (payload is null) return null;
        foreach (var value in payload.Values) return value;
        return null;
    }
}
