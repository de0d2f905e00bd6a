using Quarnfell.GamePlay;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.Map;

/// <summary>
/// One floor of a chapter: a 4 × 4 grid of rooms. At creation each room gets its grid indices and, on a continued
/// run, its cleared flag and used statue from the run record; while it lives the floor tracks the room the hero
/// last entered.
/// </summary>
public class QFFloor : Component
{
    public RoomMatrixArray RoomMatrix = new(Constant.MAP_TEMPLATE_FLOOR_MAXIMUM_WIDTH, Constant.MAP_TEMPLATE_FLOOR_MAXIMUM_HEIGHT);
    public List<QFRoom> RoomLst = new();
    public string ValidateMessage = string.Empty;
    public QFRoom? StartRoom;
    public QFRoom? EndRoom;
    [NonSerialized] public QFRoom? CurrentRoom;

    [NonSerialized] private Action<Dictionary<string, object>?>? _entryHandler;

    protected override void OnCreated() => CreateFloor();

    /// <summary>The creation step: the entry listeners, then each room's indices and restored state.</summary>
    protected virtual void CreateFloor()
    {
        _entryHandler = OnRoomEntered;
        EventDispatcher.RegisterListener(Constant.EVENT_ON_PLAYER_FIRST_ENTER_ROOM, _entryHandler);
        EventDispatcher.RegisterListener(Constant.EVENT_PLAYER_ENTER_ROOM, _entryHandler);
        RestoreRooms(GamePlayQF.RunRecord);
    }

    protected void RestoreRooms(ChapterPlayData? run)
    {
        for (var y = 0; y < RoomMatrix.Height; y++)
            for (var x = 0; x < RoomMatrix.Width; x++)
            {
                var room = RoomMatrix[x, y];
                if (!room.Exists()) continue;
                room.SetIndex(x, y);
                if (run?.GetRoomData(x, y) is not { } record) continue;
                room.IsCompleted = record.IsRoomCleared;
                if (record.IsSkillStatueUsed && room.SkillStatueLst.Count > 0 && room.SkillStatueLst[0].Exists())
                    room.SkillStatueLst[0].IsUsed = true;
            }
    }

    protected override void OnDestroyed()
    {
        if (_entryHandler is null) return;
        EventDispatcher.RemoveListener(Constant.EVENT_ON_PLAYER_FIRST_ENTER_ROOM, _entryHandler);
        EventDispatcher.RemoveListener(Constant.EVENT_PLAYER_ENTER_ROOM, _entryHandler);
    }

    private void OnRoomEntered(Dictionary<string, object>? payload)
    {
        if (QFRoom.FirstValue(payload) is QFRoom room) CurrentRoom = room;
    }
}
