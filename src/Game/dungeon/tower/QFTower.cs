using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Engine;

namespace Quarnfell.Map;

/// <summary>
/// A tower: a chapter whose floors are tower floors and whose rooms are tower rooms. Its floors, current floor and
/// rooms are read from the running mode's record (the tower run record under the tower controller).
/// </summary>
public class QFTower : QFChapter
{
}

/// <summary>A tower floor: as a chapter floor, and each recruiter's used flag comes back from the run record.</summary>
public class QFTowerFloor : QFFloor
{
    protected override void CreateFloor()
    {
        base.CreateFloor();
        var run = GamePlayQF.RunRecord;
        if (run is null) return;
        foreach (var room in RoomLst)
        {
            if (!room.Exists() || run.GetRoomData(room.XIndex, room.YIndex) is not { IsNPCCaptainUsed: true }) continue;
            foreach (var recruiter in room.NPCCaptainLst)
                if (recruiter.Exists()) recruiter.IsUsed = true;
        }
    }
}
