using System.Collections;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;

namespace Quarnfell.Map;

/// <summary>
/// The root of a chapter template: the difficulty multipliers of the run, the floors (made one at a time from
/// <see cref="FloorPrefabLst"/>, or placed inside the template in <see cref="FloorLst"/>), the prison pool and the
/// move to the next floor. A floor left is switched off and destroyed 0.5 s later.
/// </summary>
public class QFChapter : Component
{
    public const float FloorDisposeDelay = 0.5f;

    [Serialized] private float _spawnScoreMultiplier = 1f;
    [Serialized] private float _enemyGoldMultiplier = 1f;

    /// <summary>Floors placed inside the template; empty in chapters whose floors are made one at a time.</summary>
    public List<QFFloor> FloorLst = new();
    /// <summary>The chapter's floors in order, instantiated one at a time.</summary>
    public List<Template> FloorPrefabLst = new();
    /// <summary>The troops cages draw from.</summary>
    public List<TroopCharacter> PrisonPool = new();
    /// <summary>Range of a caged villager's rescue gold.</summary>
    public int PrisonRescueGoldMin;
    public int PrisonRescueGoldMax;
    public List<Sprite> ChapterIntroLst = new();
    public List<Sprite> ChapterOuttroLst = new();
    /// <summary>Index of the current floor, from 0.</summary>
    public int CurrentFloorIndex;
    [NonSerialized] protected QFFloor? CurrentFloor;
    /// <summary>Every unit id the chapter's map names: <see cref="LoadCharacters"/> loads them before the floors are made.</summary>
    public List<string> CharacterIds = new();
    /// <summary>The ids of <see cref="PrisonPool"/>, resolved once their templates are loaded.</summary>
    public List<string> PrisonPoolIds = new();
    /// <summary>How an id becomes a loaded unit template (set by the map builder).</summary>
    public Func<string, CharacterBase?>? CharacterResolver;

    /// <summary>Multiplier of every room's spawn score.</summary>
    public float SpawnScoreMultiplier => _spawnScoreMultiplier;

    /// <summary>Multiplier of the gold an enemy drops.</summary>
    public float EnemyGoldMultiplier => _enemyGoldMultiplier;

    protected override void OnCreated() => ReadMultipliers();

    /// <summary>The multipliers of the selected chapter at the selected difficulty; 1 and 1 (warned) without an entry.</summary>
    private void ReadMultipliers()
    {
        if (GameDataManager.ChapterUserData is null) GameDataManager.LoadUserChapterData();
        _spawnScoreMultiplier = 1f;
        _enemyGoldMultiplier = 1f;
        var progress = GameDataManager.ChapterUserData;
        var chapter = progress?.SelectedChapter;
        if (progress is null || chapter is null) return;
        var configs = chapter.DifficultyConfigLst;
        var difficulty = progress.SelectedChapterDifficulty;
        if (configs is null || difficulty < 0 || difficulty >= configs.Count || configs[difficulty] is null)
        {
            Log.Warning($"Chapter {chapter.ID} has no config for difficulty {(ChapterDifficulty)difficulty}; its multipliers are 1.", this);
            return;
        }
        _spawnScoreMultiplier = configs[difficulty].SpawnScoreMultiplier;
        _enemyGoldMultiplier = configs[difficulty].GoldMultiplier;
    }

    /// <summary>
    /// Loads the unit template of every id in <see cref="CharacterIds"/>, one after the other, then fills the prison
    /// pool. The run controller runs it after the chapter is made and before <see cref="Init"/>, so that the floors
    /// find their monsters and bosses loaded.
    /// </summary>
    public IEnumerator LoadCharacters()
    {
        foreach (var id in CharacterIds)
            if (!GameDataManager.GetCharacterObject(id).Exists()) yield return GameDataManager.LoadCharacterObjectAsync(id);
        ResolvePrisonPool();
    }

    /// <summary>Fills <see cref="PrisonPool"/> from <see cref="PrisonPoolIds"/> when it is empty; an id that is no loaded troop is skipped.</summary>
    public void ResolvePrisonPool()
    {
        if (PrisonPool.Count > 0 || CharacterResolver is null) return;
        foreach (var id in PrisonPoolIds)
            if (CharacterResolver(id) is TroopCharacter troop && troop.Exists()) PrisonPool.Add(troop);
    }

    /// <summary>Makes (or, with placed floors, picks) the current floor and fills or restores its cages.</summary>
    public virtual void Init(bool IsNewData)
    {
        if (FloorLst.Count == 0)
        {
            CurrentFloorIndex = GamePlayQF.RunRecord?.CurrentFloorIndex ?? 0;
            CurrentFloor = MakeFloor(CurrentFloorIndex);
        }
        else CurrentFloor = FloorLst[0];
        StartRoutine(InitAllPrisons(IsNewData));
    }

    /// <summary>True when the run moved to the next floor; false on the last floor.</summary>
    public virtual bool MoveToNextFloor()
    {
        var run = GamePlayQF.RunRecord;
        if (FloorLst.Count == 0)
        {
            if (CurrentFloorIndex >= FloorPrefabLst.Count - 1) return false;
            if (CurrentFloor.Exists())
            {
                CurrentFloor.SceneObject.SetActive(false);
                Objects.Destroy(CurrentFloor.SceneObject, FloorDisposeDelay);
            }
            run?.ClearFloorData();
            CurrentFloorIndex++;
            CurrentFloor = MakeFloor(CurrentFloorIndex);
            run?.SetCurrentFloor(CurrentFloorIndex);
            StartRoutine(InitAllPrisons(true));
            return true;
        }
        if (CurrentFloorIndex >= FloorLst.Count - 1) return false;
        CurrentFloorIndex++;
        run?.ClearFloorData();
        CurrentFloor = FloorLst[CurrentFloorIndex];
        run?.SetCurrentFloor(CurrentFloorIndex);
        return true;
    }

    private QFFloor? MakeFloor(int index)
    {
        if (index < 0 || index >= FloorPrefabLst.Count || FloorPrefabLst[index] is null)
        {
            Log.Error($"Chapter {Name} has no floor template for floor {index}.", this);
            return null;
        }
        var floor = Objects.Instantiate(FloorPrefabLst[index], Transform).GetComponent<QFFloor>();
        if (!floor.Exists()) Log.Error($"Chapter {Name}: the template of floor {index} has no floor component.", this);
        return floor;
    }

    /// <summary>
    /// Row by row, the first cage of each room: filled afresh for new data, restored from the room's record
    /// otherwise (its troops loaded one at a time).
    /// </summary>
    public virtual IEnumerator InitAllPrisons(bool IsNewData)
    {
        var floor = CurrentFloor;
        if (!floor.Exists()) yield break;
        var grid = floor.RoomMatrix;
        for (var y = 0; y < grid.Height; y++)
            for (var x = 0; x < grid.Width; x++)
            {
                var room = grid[x, y];
                if (!room.Exists() || room.PrisonCageLst.Count == 0 || !room.PrisonCageLst[0].Exists()) continue;
                var cage = room.PrisonCageLst[0];
                if (IsNewData)
                {
                    cage.InitPrisonUnits();
                    continue;
                }
                var record = GamePlayQF.RunRecord?.GetRoomData(x, y);
                if (record is null)
                {
                    Log.Warning($"Chapter {Name}: no saved record for room ({x}, {y}); its cage stays empty.", this);
                    continue;
                }
                cage.IsVillagerRescued = record.IsPrisonVillagerRescued;
                cage.VillagerRescueGoldReward = record.PrisonVillagerRescueReward;
                if (record.PrisonData is null) continue;
                foreach (var id in record.PrisonData)
                {
                    CharacterBase? loaded = null;
                    yield return GameDataManager.LoadCharacterObjectAsync(id, (_, unit) => loaded = unit);
                    if (loaded is TroopCharacter troop && cage.Exists()) cage.UnitLst.Add(troop);
                }
            }
    }

    public QFFloor? GetCurrentFloor() => FloorLst.Count > 0 && CurrentFloorIndex >= 0 && CurrentFloorIndex < FloorLst.Count ? FloorLst[CurrentFloorIndex] : CurrentFloor;

    public int GetCurrentFloorIndex() => CurrentFloorIndex;

    /// <summary>Authoring aid: the placed floors become the floor of each child, in child order.</summary>
    public void Refresh()
    {
        FloorLst.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].Owner.GetComponent<QFFloor>() is { } floor) FloorLst.Add(floor);
    }
}
