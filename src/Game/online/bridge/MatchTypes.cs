/*
 * Defines the data the room-server bridge passes around: connection settings, the record of
 * another player or bot, and the payloads, UI events and delegate signatures that carry login,
 * room and match news. SmartfoxHost turns its serialized fields into the configuration
 * SmartFoxBridge.Connect takes. SmartFoxBridge creates the MatchUserInfo records, fills them
 * through callbacks and lists them for the joined room.
 */
using Brennix.UI.Common;
using Quarnfell;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;
using Quarnfell.Engine.UI;

namespace Brennix.Base;

/// <summary>Why a match search failed.</summary>
public enum FindMatchFailedReason
{
    /// <summary>
    /// The numbers are a contract: SmartFoxBridge.FindMatch casts the server's integer "reason" to
    /// this enum, and SFSDefaultHandler uses the value as an index into its text table.
    /// </summary>
    NOT_CONNECTED = 0,
    ROOM_FULL = 1,
    /// <summary>
    /// Chosen when the reply has no readable "reason"; an unlisted integer such as 7 keeps its own
    /// value instead.
    /// </summary>
    UNKNOW = 2,
}

/// <summary>Connection settings of the room server, set in the scene.</summary>
[Serializable]
public class SmartfoxHost
{
    public string zoneName = "";
    public bool useCustom = true;
    public string customHost = "127.0.0.1";
    public PortConfig portConfig = new();

    [Serializable]
    public class PortConfig
    {
        public int TCPPort = 9934;
        public int UDPPort = 9934;
        public int HTTPPort = 80;
        public int HTTPSPort = 443;
    }

    public string Value => customHost;

    /// <summary>A new client configuration on every read.</summary>
    public RoomClientConfig Configdata => new()
    {
        Zone = zoneName,
        Host = customHost,
        TcpPort = portConfig.TCPPort,
        UdpPort = portConfig.UDPPort,
        HttpPort = portConfig.HTTPPort,
        HttpsPort = portConfig.HTTPSPort,
    };

    internal string runtimeHost => customHost;

    internal void Disconnect() => SmartFoxBridge.SFS?.Disconnect();
}

/// <summary>One other member of the joined room, or a bot.</summary>
[Serializable]
public class MatchUserInfo
{
    public const string TemplateUserName = "...";
    public const string OtherAvatarResource = "OtherAvatar";
    public const string UserAvatarResource = "UserAvatar";

    /// <summary>
    /// Holds the room user's id, by which GetMatchUserBySFSUser finds the record; a bot from
    /// CreateBot keeps 0.
    /// </summary>
    public long id;
    /// <summary>
    /// Taken from the list count before the record is appended, and used to build event ids: the
    /// first member posts "0_basic" and "0_avatar".
    /// </summary>
    public int index;
    public string name = GetTemplateUserName();
    public long trophy;
    /// <summary>
    /// Formatted copy of trophy, so both must change together, as in
    /// SmartFoxBridge.UpdateOtherTrophy.
    /// </summary>
    public string trophyString = "...";
    public string? avatarUrl;
    public Sprite? avatar = GetTemplateAvatar();
    public bool isBot = true;
    public string botItemKey = "";

    /// <summary>The built-in "OtherAvatar" sprite (none when no runtime has registered it).</summary>
    public static Sprite? GetTemplateAvatar() =>
        Runtime.HasCurrent ? BuiltInResources.Current.LoadAsset<Sprite>(OtherAvatarResource) : null;

    public static string GetTemplateUserName() => TemplateUserName;
}

public class StartGameEventData(Room room, DataObject data)
{
    public Room room = room;
    public DataObject gameData = data;
}

public class OnUserContinuePlayEventData(RoomUser user, DataObject data)
{
    public RoomUser user = user;
    public DataObject data = data;
}

public class OnReceiveGameResultEventData(GameResult result, DataObject data)
{
    public GameResult gameResult = result;
    public DataObject data = data;
}

public class RoomMemberChangeEventData;

[Serializable] public class StartGameEvent : UIEvent<StartGameEventData>;

[Serializable] public class MatchUserJoinEvent : UIEvent<MatchUserInfo>;

[Serializable] public class OnUserContinuePlayEvent : UIEvent<OnUserContinuePlayEventData>;

[Serializable] public class OnReceiveGameResultEvent : UIEvent<OnReceiveGameResultEventData>;

public delegate void SmartfoxLoginSuccessDelegate(RoomUser user);

public delegate void SmartfoxError(string reason);

public delegate void OnMeJoinRoomDelegate(Room room);

public delegate void OnUserJoinRoomDelegate(RoomUser user, Room room);

public delegate void OnUserExitRoomDelegate(RoomUser user, Room room);

/// <summary>
/// Runs once for each changed name it is registered under, with the full list each time, so one
/// listener under two names can run twice for one event.
/// </summary>
public delegate void UserVariableUpdateDelegate(RoomUser user, RoomEvent evt, IReadOnlyList<string> changedVars);

public delegate void RoomVariableUpdateDelegate(Room room, RoomEvent evt, IReadOnlyList<string> changedVars);

public delegate void OnReceiveHeadlessCommandDelegate(DataObject data);

public delegate void GetUserInfoDelegate(string name, string trophy);

public delegate void GetUserInfoWithRawValueDelegate(string name, string trophy, long trophyRawValue);
