using Brennix.Base;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;

namespace Brennix.Sablecourt.Base;

/// <summary>The racing product's event hooks; none of them has an effect yet.</summary>
public sealed class GameEventManager : Singleton<GameEventManager>
{
    public const string EVENT_FIRST_GAME = "first_event";

    public void ActiveEvent(string key)
    {
        if (key == EVENT_FIRST_GAME) { }
    }

    public void NotifyEvent(string data)
    {
        if (data == EVENT_FIRST_GAME) { }
    }
}

/// <summary>Joins and leaves the racing room through the bridge's client.</summary>
public sealed class NetworkManager : Singleton<NetworkManager>
{
    public const string JOIN_ROOM_REQUEST = "room_join";
    public const string ON_TRACK_STIMULATE = "send_statistic";
    public const string ON_RACE_START = "noti_start_race";

    /// <summary>Sends "room_join" at zone level with "trackid" as a 64-bit value; without a client, one warning.</summary>
    public static void JoinRoom(long roomId) =>
        Send(new ExtensionRequest(JOIN_ROOM_REQUEST, new DataObject().PutLong("trackid", roomId)), "the room join");

    public static void LeaveRoom() => Send(new LeaveRoomRequest(), "the room leave");

    public void OnRoomJoined(RoomEvent evt) { }

    public void OnLeaveRoom(RoomEvent evt)
    {
        SmartFoxBridge.RemoveExtensionListener(ON_TRACK_STIMULATE);
        SmartFoxBridge.RemoveExtensionListener(ON_RACE_START);
    }

    private static void Send(RoomRequest request, string what)
    {
        if (SmartFoxBridge.SFS is not { } client)
        {
            Log.Warning($"[NetworkManager] No room-server client: {what} is not sent.");
            return;
        }
        try
        {
            client.Send(request);
        }
        catch (RoomRequestException e)
        {
            Log.Warning($"[NetworkManager] {what} is not sent: {e.Message}");
        }
    }
}
