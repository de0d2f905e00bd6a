using Quarnfell.Engine;
using Quarnfell.GamePlay;

namespace Quarnfell.GameData;

/// <summary>One room of the run's 4 × 4 floor grid.</summary>
[Serializable]
public class RoomPlayData
{
    public bool IsRoomCleared;
    public bool IsSkillStatueUsed;
    /// <summary>The room's captain recruiter was used (tower).</summary>
    public bool IsNPCCaptainUsed;
    /// <summary>String ids of the troops still caged in the room (a bare JSON array).</summary>
    public List<string> PrisonData = new();
    /// <summary>Gold the room's caged villager pays when rescued.</summary>
    public int PrisonVillagerRescueReward;
    public bool IsPrisonVillagerRescued;

    /// <summary>Appends the troop's string id to <see cref="PrisonData"/>.</summary>
    public void AddPrisonItem(CharacterBase troop)
    {
        ArgumentNullException.ThrowIfNull(troop);
        (PrisonData ??= new()).Add(troop.CharID);
    }
}

/// <summary>
/// A run in progress ("chapter_data" for the chapter run, "tower_data" for the tower run): which chapter (or tower),
/// floor and room, the run's counters and advert flags, the rooms of the current floor and the statue buffs taken.
/// A run is in progress while <see cref="CurrentChapterID"/> is above 0.
///
/// The rooms are stored row by row: column x, row y (both 0 to 3) is element x + 4 × y of <see cref="RoomMapData"/>.
/// Statue buffs refer to loaded assets (their picture and buff template), which read back as nothing after a
/// restart; start-up rebuilds them from "skill_statue".
/// </summary>
[Serializable]
public class ChapterPlayData : BaseSaveData<ChapterPlayData>
{
    public const int RoomColumns = 4;
    public const int RoomRows = 4;
    public const int RoomsPerFloor = RoomColumns * RoomRows;

    /// <summary>Chapter id (tower id in the tower record); 0 means no run.</summary>
    public int CurrentChapterID;
    /// <summary>A <see cref="ChapterDifficulty"/> as int.</summary>
    public int CurrentChapterDifficulty;
    public int CurrentFloorIndex;
    public int CurrentRoomXIndex;
    /// <summary>The row of the current room (the key is spelled so).</summary>
    public int CurrentRoomYIdnex;
    [AlsoReadAs("BossDefeatedCount")]
    public int EnemyDefeatedCount;
    public int ChapterTimeInSec;
    public bool ReviveHeroAdWatched;
    public bool DoubleRewardAdWatched;
    public SerializableList<RoomPlayData> RoomMapData = new();
    public SerializableList<SkillStatueBuff> SkillStatueData = new();

    /// <summary>
    /// The room in column <paramref name="x"/> and row <paramref name="y"/>; nothing when either is outside 0..3 or
    /// the floor has fewer rooms. A column of 4 never wraps into the next row.
    /// </summary>
    public RoomPlayData? GetRoomData(int x, int y)
    {
        if (x < 0 || x >= RoomColumns || y < 0 || y >= RoomRows) return null;
        var rooms = RoomMapData;
        var index = x + RoomColumns * y;
        return rooms is not null && index < rooms.Count ? rooms[index] : null;
    }

    /// <summary>Starts a run: the chapter and difficulty, floor 0 and sixteen fresh rooms (rooms of an older run are dropped first).</summary>
    public void SetCurrentChapter(int id, int difficulty)
    {
        CurrentChapterID = id;
        CurrentChapterDifficulty = difficulty;
        ClearFloorData();
        SetCurrentFloor(0);
    }

    /// <summary>
    /// Sets the floor and appends sixteen fresh rooms. It does not empty the room list: the run controllers call
    /// <see cref="ClearFloorData"/> first when they move to another floor.
    /// </summary>
    public void SetCurrentFloor(int index)
    {
        CurrentFloorIndex = index;
        var rooms = RoomMapData ??= new();
        for (var i = 0; i < RoomsPerFloor; i++) rooms.Add(new RoomPlayData());
    }

    public void ClearFloorData() => (RoomMapData ??= new()).Clear();

    public void SetCurrentRoom(int x, int y)
    {
        CurrentRoomXIndex = x;
        CurrentRoomYIdnex = y;
    }

    public void SetRoomClear(int x, int y)
    {
        if (GetRoomData(x, y) is { } room) room.IsRoomCleared = true;
    }

    /// <summary>When the room exists: its caged troops become a copy of <paramref name="troopIds"/>, with the villager's reward and flag.</summary>
    public void SetPrisonData(int x, int y, IEnumerable<string>? troopIds, int villagerReward, bool villagerRescued)
    {
        if (GetRoomData(x, y) is not { } room) return;
        room.PrisonData = troopIds is null ? new List<string>() : new List<string>(troopIds);
        room.PrisonVillagerRescueReward = villagerReward;
        room.IsPrisonVillagerRescued = villagerRescued;
    }

    public void SetNCPCaptainData(int x, int y, bool isUsed)
    {
        if (GetRoomData(x, y) is { } room) room.IsNPCCaptainUsed = isUsed;
    }

    /// <summary>Ends the run: the seven numbers to 0, the advert flags off, no rooms. The statue buffs are emptied by the store.</summary>
    public void DiscardTemporaryData()
    {
        CurrentChapterID = 0;
        CurrentChapterDifficulty = 0;
        CurrentFloorIndex = 0;
        CurrentRoomXIndex = 0;
        CurrentRoomYIdnex = 0;
        EnemyDefeatedCount = 0;
        ChapterTimeInSec = 0;
        ReviveHeroAdWatched = false;
        DoubleRewardAdWatched = false;
        ClearFloorData();
    }
}
