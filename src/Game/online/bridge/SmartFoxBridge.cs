using System.Globalization;
using Brennix.Utilities;
using Quarnfell;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;
using Timer = Quillon.TimerSystem.Timer;

namespace Brennix.Base;

/// <summary>
/// The client end of the match framework: one process-wide component that owns the room-server client, logs in
/// under a numeric name, drains the client's event queue once a frame (so every listener and callback runs on the
/// main thread), routes extension commands to its tables, keeps the other players of the joined room and posts their
/// name, trophies and avatar as UI events ("N_basic", "N_avatar").
///
/// Only users whose name parses as a 64-bit integer are players; a service user such as a headless server is never a
/// member. Any departure from the room empties the member list, whoever left.
/// </summary>
public class SmartFoxBridge : Singleton<SmartFoxBridge>
{
    public const string HeadlessToClient = "headless_to_client";
    public const string ClientToHeadless = "client_to_headless";
    public const int DefaultTrophy = 1000;
    public const int MaxTrophy = 10000;
    public const string PingErrorText = "<color=red>Pinging server error, please check you connection</color>";

    private RoomClient? sfs;
    private static RoomUser? _user;
    private static int _ping;
    private static Room? _currentRoom;
    private Dictionary<string, Action<RoomEvent>?> extensionResponse = new(StringComparer.Ordinal);
    private Dictionary<string, Action<RoomEvent>?> _extensionResponse = new(StringComparer.Ordinal);
    private Dictionary<string, UserVariableUpdateDelegate?> onUserVariableUpdate = new(StringComparer.Ordinal);
    private Dictionary<string, RoomVariableUpdateDelegate?> onRoomVariableUpdate = new(StringComparer.Ordinal);
    private Action<RoomEvent>? onPublicMessage;
    private static bool isUsingUDP;
    private static SmartfoxLoginSuccessDelegate? loginSuccess;
    private static SmartfoxError? loginError, connectFail, disconnect;
    private static Timer? timer;
    private Dictionary<string, OnReceiveHeadlessCommandDelegate?> headlessExtensionResponse = new(StringComparer.Ordinal);
    private static List<MatchUserInfo> otherUserInRoom = [];
    private static OnMeJoinRoomDelegate? onMeJoinRoomDelegate;
    private static OnUserJoinRoomDelegate? onUserJoinRoomDelegate;
    private static OnUserExitRoomDelegate? onUserExitRoomDelegate;
    private static readonly Dictionary<string, Action<Dictionary<string, object>>?> listeners = new(StringComparer.Ordinal);

    /// <summary>The client, or null.</summary>
    public static RoomClient? SFS => HasInstance ? Instance.sfs : null;

    public static RoomUser? user => _user;

    /// <summary>The last lag measured, in milliseconds.</summary>
    public static int Ping => _ping;

    /// <summary>Sets the lag figure as the lag monitor would (tests).</summary>
    internal static void SetPing(int ms) => _ping = ms;

    public static Room? currentRoom => _currentRoom;

    /// <summary>Whether requests may go over UDP (the transport rule's switch).</summary>
    public static bool IsUsingUDP => isUsingUDP;

    /// <summary>Forgets every process-wide value, as a fresh process would start (tests).</summary>
    internal static void ResetProcessState()
    {
        _user = null;
        _ping = 0;
        _currentRoom = null;
        isUsingUDP = false;
        loginSuccess = null;
        loginError = connectFail = disconnect = null;
        timer = null;
        otherUserInRoom = [];
        onMeJoinRoomDelegate = null;
        onUserJoinRoomDelegate = null;
        onUserExitRoomDelegate = null;
        listeners.Clear();
    }

    // ---- Connection and login

    /// <summary>Creates a client, connects it and wires every listener (in this order); returns the client.</summary>
    public static RoomClient Connect(RoomClientConfig config, SmartfoxLoginSuccessDelegate? onLoginSuccess, SmartfoxError? onLoginError,
        SmartfoxError? onConnectFail, SmartfoxError? onDisconnect)
    {
        var self = Instance;
        self.ReplaceTables();
        var client = new RoomClient();
        self.sfs = client;
        loginSuccess = onLoginSuccess;
        loginError = onLoginError;
        connectFail = onConnectFail;
        disconnect = onDisconnect;
        // Events reach listeners only when the queue is processed, so the listeners added next miss nothing.
        client.Connect(config);

        client.AddEventListener(RoomEventKind.Connection, e =>
        {
            if (e.Success) Login();
            else connectFail?.Invoke(e.Error);
        });
        client.AddEventListener(RoomEventKind.Login, e =>
        {
            client.EnableLagMonitor();
            client.InitUdp(client.Config!.Host);
            _user = e.User;
            loginSuccess?.Invoke(e.User!);
            SFSHandlerManager.OnUserLogin();
        });
        client.AddEventListener(RoomEventKind.LoginError, e => loginError?.Invoke(e.Error));
        client.AddEventListener(RoomEventKind.ConnectionLost, e => disconnect?.Invoke(e.Reason));
        self.AddCommonListeners(client);
        client.AddEventListener(RoomEventKind.UdpInit, e =>
        {
            if (e.Success) Log.Info("UDP connection is established");
            else Log.Warning("UDP connect fail");
            SwitchConnectionProtocol(e.Success);
        });
        self.WireHeadlessAndRoom(client);
        return client;
    }

    /// <summary>
    /// Adopts a client made (and connected) elsewhere, with a smaller set of listeners: no login error, connection
    /// loss or UDP initialisation, so <see cref="IsUsingUDP"/> does not change through it.
    /// </summary>
    public static void Setup(RoomClient client, Action<RoomEvent>? onConnect, Action<RoomEvent>? onLogin)
    {
        ArgumentNullException.ThrowIfNull(client);
        var self = Instance;
        self.ReplaceTables();
        self.sfs = client;
        client.AddEventListener(RoomEventKind.Connection, e => onConnect?.Invoke(e));
        client.AddEventListener(RoomEventKind.Login, e =>
        {
            client.EnableLagMonitor();
            client.InitUdp(client.Config!.Host);
            _user = e.User;
            onLogin?.Invoke(e);
        });
        self.AddCommonListeners(client);
        self.WireHeadlessAndRoom(client);
    }

    private void ReplaceTables()
    {
        extensionResponse = new(StringComparer.Ordinal);
        _extensionResponse = new(StringComparer.Ordinal);
        onUserVariableUpdate = new(StringComparer.Ordinal);
        onRoomVariableUpdate = new(StringComparer.Ordinal);
    }

    private void AddCommonListeners(RoomClient client)
    {
        client.AddEventListener(RoomEventKind.PublicMessage, e => onPublicMessage?.Invoke(e));
        client.AddEventListener(RoomEventKind.ExtensionResponse, OnPublicExtension);
        client.AddEventListener(RoomEventKind.ExtensionResponse, OnInternalExtension);
        client.AddEventListener(RoomEventKind.ExtensionResponse, static e =>
        {
            if (e.Cmd == "user_update") SFSHandlerManager.UpdateUser();
        });
        client.AddEventListener(RoomEventKind.UserVariablesUpdate, OnUserVariablesUpdate);
        client.AddEventListener(RoomEventKind.RoomVariablesUpdate, OnRoomVariablesUpdate);
        client.AddEventListener(RoomEventKind.Lag, static e => _ping = e.LagMs);
    }

    private void WireHeadlessAndRoom(RoomClient client)
    {
        headlessExtensionResponse = new(StringComparer.Ordinal);
        _extensionResponse[HeadlessToClient] = OnHeadlessExtension;
        onMeJoinRoomDelegate = null;
        onUserJoinRoomDelegate = null;
        onUserExitRoomDelegate = null;
        client.AddEventListener(RoomEventKind.RoomJoin, OnMeJoinRoom);
        client.AddEventListener(RoomEventKind.UserEnterRoom, OnOtherJoinRoom);
        client.AddEventListener(RoomEventKind.UserExitRoom, OnMeExitRoom);
    }

    /// <summary>Logs in under the count of whole seconds from 0001-01-01 to the local time, in decimal digits.</summary>
    internal static void Login()
    {
        var seconds = (long)(Runtime.Current.Clock.LocalNow - DateTime.MinValue).TotalSeconds;
        Send(new LoginRequest(seconds.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Removes the client's listeners; when it is connected, also logs out, clears the public command table, closes
    /// the connection and forgets the client.
    /// </summary>
    public static void Disconnect()
    {
        if (!HasInstance || Instance.sfs is not { } client) return;
        client.RemoveAllEventListeners();
        if (!client.IsConnected) return;
        Send(new LogoutRequest());
        Instance.extensionResponse.Clear();
        client.Disconnect();
        Instance.sfs = null;
    }

    /// <summary>Replaces the ping timer with one repeating entry "ping" every <paramref name="interval"/> seconds.</summary>
    public static void PingServer(float interval)
    {
        timer = new Timer();
        timer.After(interval, PingServer, true, "ping");
    }

    /// <summary>Sends "ping" at zone level by TCP when connected; a ping that cannot go logs the red line.</summary>
    internal static void PingServer()
    {
        var client = SFS;
        if (client is null)
        {
            Log.Info(PingErrorText);
            return;
        }
        if (!client.IsConnected) return;
        try
        {
            client.Send(new ExtensionRequest("ping", new DataObject()));
        }
        catch (RoomRequestException)
        {
            Log.Info(PingErrorText);
        }
    }

    /// <summary>Stores the flag and announces it to the room as the user variable "udp"; nothing when unchanged.</summary>
    public static void SwitchConnectionProtocol(bool isUsingUDP)
    {
        if (SmartFoxBridge.isUsingUDP == isUsingUDP) return;
        SmartFoxBridge.isUsingUDP = isUsingUDP;
        SetUserVariable([new UserVariable("udp", isUsingUDP)]);
    }

    public static void QuitGame() => Log.Info("Quitting to Vendrill");

    public static void SaveGameShopDataToUserVariable() { }

    /// <summary>The drain: the ping timer on unscaled time, then the client's queued events.</summary>
    protected override void OnFrame()
    {
        if (sfs is null) return;
        timer?.Update(GameTime.UnscaledDeltaTime);
        sfs.ProcessEvents();
    }

    // ---- Sending

    /// <summary>Sends through the client; a request that cannot go now is logged and dropped.</summary>
    private static bool Send(RoomRequest request)
    {
        var client = SFS;
        if (client is null)
        {
            Log.Warning($"[SmartFoxBridge] No room-server client: {Describe(request)} is not sent.");
            return false;
        }
        try
        {
            client.Send(request);
            return true;
        }
        catch (RoomRequestException e)
        {
            Log.Warning($"[SmartFoxBridge] {Describe(request)} is not sent: {e.Message}");
            return false;
        }
    }

    private static string Describe(RoomRequest request) => request is ExtensionRequest x ? $"'{x.Cmd}'" : request.GetType().Name;

    /// <summary>UDP only when asked, the client's UDP is initialised and <see cref="IsUsingUDP"/> is on.</summary>
    private static bool UseUdp(bool asked) => asked && isUsingUDP && SFS is { IsUdpInitialised: true };

    public static void SendExtensionRequest(string cmd, DataObject data, Room? room, bool useUDP = false) =>
        Send(new ExtensionRequest(cmd, data, room, UseUdp(useUDP)));

    public static void SendRoomRequest(string cmd, DataObject data, bool useUDP = false) => SendExtensionRequest(cmd, data, _currentRoom, useUDP);

    public static void SendZoneRequest(string cmd, DataObject data, bool useUDP = false) => SendExtensionRequest(cmd, data, null, useUDP);

    /// <summary>Over UDP whenever the client's UDP is initialised, whatever <see cref="IsUsingUDP"/> says.</summary>
    public static void SendExtensionRequestUDP(string cmd, DataObject data, Room? room) =>
        Send(new ExtensionRequest(cmd, data, room, SFS is { IsUdpInitialised: true }));

    public static void SendUpdateGameResult(DataObject data) => Send(new ExtensionRequest("send_game_result", data));

    /// <summary>Writes "isUdp", "command" and "user_id" into <paramref name="data"/> and relays it to the room's headless server.</summary>
    public static void SendCommandToHeadless(string cmd, DataObject data, Room? room, bool useUDP = false)
    {
        data.PutBool("isUdp", useUDP);
        data.PutUtfString("command", cmd);
        data.PutInt("user_id", _user?.Id ?? 0);
        SendExtensionRequest(ClientToHeadless, data, room, useUDP);
    }

    public static void ContinuePlayAtCurrentRoom() => ContinuePlayAtCurrentRoom(new DataObject());

    public static void ContinuePlayAtCurrentRoom(DataObject data) => Send(new ExtensionRequest("continue_play_game", data, _currentRoom));

    /// <summary>Declared for the match screens; sends nothing.</summary>
    public static void SendPublicMessage(string message, string emoji) { }

    public static void SetUserVariable(IReadOnlyList<UserVariable> vars) => Send(new SetUserVariablesRequest(vars));

    public static void SetRoomVariable(Room room, IReadOnlyList<RoomVariable> vars) => Send(new SetRoomVariablesRequest(vars, room));

    /// <summary>
    /// Asks the server for a match. Not connected: <paramref name="onFindMatchFail"/>(NOT_CONNECTED) at once and nothing
    /// else. Otherwise the "join_room_failed" handler and the three callbacks replace earlier ones and "find_match"
    /// goes at zone level by TCP; success has no reply of its own: the room-joined event follows.
    /// </summary>
    public static void FindMatch(DataObject customData, OnMeJoinRoomDelegate? onMeJoinRoom, OnUserJoinRoomDelegate? onUserJoinRoom,
        OnUserExitRoomDelegate? onUserExitRoom, Action<FindMatchFailedReason>? onFindMatchFail)
    {
        if (SFS is not { IsConnected: true })
        {
            onFindMatchFail?.Invoke(FindMatchFailedReason.NOT_CONNECTED);
            return;
        }
        _SetExtensionListener("join_room_failed", e =>
        {
            var reason = e.Params.TryGetInt("reason", out var value) ? (FindMatchFailedReason)value : FindMatchFailedReason.UNKNOW;
            onFindMatchFail?.Invoke(reason);
        });
        InitMatching(onMeJoinRoom, onUserJoinRoom, onUserExitRoom);
        Send(new ExtensionRequest("find_match", customData));
    }

    public static void InitMatching(OnMeJoinRoomDelegate? onMeJoinRoom, OnUserJoinRoomDelegate? onUserJoinRoom, OnUserExitRoomDelegate? onUserExitRoom)
    {
        onMeJoinRoomDelegate = onMeJoinRoom;
        onUserJoinRoomDelegate = onUserJoinRoom;
        onUserExitRoomDelegate = onUserExitRoom;
    }

    // ---- Listener tables: Set replaces the chain, Add appends, Remove(name, l) takes l out (the entry stays),
    // Remove(name) drops the entry, Clear drops all.

    private static void Set<T>(Dictionary<string, T?> table, string name, T? listener) where T : Delegate => table[name] = listener;

    private static void Add<T>(Dictionary<string, T?> table, string name, T listener) where T : Delegate =>
        table[name] = table.TryGetValue(name, out var chain) ? (T?)Delegate.Combine(chain, listener) : listener;

    private static void Remove<T>(Dictionary<string, T?> table, string name, T listener) where T : Delegate
    {
        if (table.TryGetValue(name, out var chain)) table[name] = (T?)Delegate.Remove(chain, listener);
    }

    public static void SetExtensionListener(string cmd, Action<RoomEvent>? listener) => Set(Instance.extensionResponse, cmd, listener);
    public static void AddExtensionListener(string cmd, Action<RoomEvent> listener) => Add(Instance.extensionResponse, cmd, listener);
    public static void RemoveExtensionListener(string cmd, Action<RoomEvent> listener) => Remove(Instance.extensionResponse, cmd, listener);
    public static void RemoveExtensionListener(string cmd) => Instance.extensionResponse.Remove(cmd);
    public static void ClearAllExtensionListener() => Instance.extensionResponse.Clear();

    public static void _SetExtensionListener(string cmd, Action<RoomEvent>? listener) => Set(Instance._extensionResponse, cmd, listener);
    public static void _AddExtensionListener(string cmd, Action<RoomEvent> listener) => Add(Instance._extensionResponse, cmd, listener);
    public static void _RemoveExtensionListener(string cmd, Action<RoomEvent> listener) => Remove(Instance._extensionResponse, cmd, listener);
    public static void _RemoveExtensionListener(string cmd) => Instance._extensionResponse.Remove(cmd);
    public static void _ClearAllExtensionListener() => Instance._extensionResponse.Clear();

    public static void SetHeadlessExtensionListener(string cmd, OnReceiveHeadlessCommandDelegate? listener) => Set(Instance.headlessExtensionResponse, cmd, listener);
    public static void AddHeadlessExtensionListener(string cmd, OnReceiveHeadlessCommandDelegate listener) => Add(Instance.headlessExtensionResponse, cmd, listener);
    public static void RemoveHeadlessExtensionListener(string cmd, OnReceiveHeadlessCommandDelegate listener) => Remove(Instance.headlessExtensionResponse, cmd, listener);
    public static void RemoveHeadlessExtensionListener(string cmd) => Instance.headlessExtensionResponse.Remove(cmd);
    public static void ClearAllHeadlessExtensionListener() => Instance.headlessExtensionResponse.Clear();

    public static void SetUserVariableUpdateListener(string name, UserVariableUpdateDelegate? listener) => Set(Instance.onUserVariableUpdate, name, listener);
    public static void AddUserVariableUpdateListener(string name, UserVariableUpdateDelegate listener) => Add(Instance.onUserVariableUpdate, name, listener);
    public static void RemoveUserVariableUpdateListener(string name, UserVariableUpdateDelegate listener) => Remove(Instance.onUserVariableUpdate, name, listener);
    public static void RemoveUserVariableUpdateListener(string name) => Instance.onUserVariableUpdate.Remove(name);
    public static void ClearUserVariableUpdateListener() => Instance.onUserVariableUpdate.Clear();

    public static void SetRoomVariableUpdateListener(string name, RoomVariableUpdateDelegate? listener) => Set(Instance.onRoomVariableUpdate, name, listener);
    public static void AddRoomVariableUpdateListener(string name, RoomVariableUpdateDelegate listener) => Add(Instance.onRoomVariableUpdate, name, listener);
    public static void RemoveRoomVariableUpdateListener(string name, RoomVariableUpdateDelegate listener) => Remove(Instance.onRoomVariableUpdate, name, listener);
    public static void RemoveRoomVariableUpdateListener(string name) => Instance.onRoomVariableUpdate.Remove(name);
    public static void ClearRoomVariableUpdateListener() => Instance.onRoomVariableUpdate.Clear();

    public static void SetOnPublicMessage(Action<RoomEvent>? listener) => Instance.onPublicMessage = listener;

    public static void PrintAllListenerFromHeadless()
    {
        Log.Info("--------------All headless extension listener---------------");
        foreach (var name in Instance.headlessExtensionResponse.Keys) Log.Info(name);
        Log.Info("-----------------------------------------------------------");
    }

    /// <summary>True when the event is about <paramref name="user"/> and every distinct name given changed.</summary>
    public static bool CheckUserVariableUpdate(RoomUser user, RoomEvent evt, params string[] names) =>
        evt.User is { } changed && changed.Id == user.Id && CheckUserVariableUpdate(evt, names);

    public static bool CheckUserVariableUpdate(RoomEvent evt, params string[] names) => CountFound(evt.ChangedVars, names) == names.Length;

    public static bool CheckRoomVariableUpdate(Room room, RoomEvent evt, params string[] names) =>
        evt.Room is { } changed && changed.Id == room.Id && CheckRoomVariableUpdate(evt, names);

    public static bool CheckRoomVariableUpdate(RoomEvent evt, params string[] names) => CountFound(evt.ChangedVars, names) == names.Length;

    private static int CountFound(IReadOnlyList<string> changed, string[] names)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
            for (var i = 0; i < changed.Count; i++)
                if (changed[i] == name) { found.Add(name); break; }
        return found.Count;
    }

    // ---- Dispatchers

    private void OnPublicExtension(RoomEvent e)
    {
        if (extensionResponse.TryGetValue(e.Cmd, out var chain)) chain?.Invoke(e);
        else if (!_extensionResponse.ContainsKey(e.Cmd)) Log.Warning(e.Cmd + " has not been registered");
    }

    private void OnInternalExtension(RoomEvent e)
    {
        if (_extensionResponse.TryGetValue(e.Cmd, out var chain)) chain?.Invoke(e);
    }

    private void OnHeadlessExtension(RoomEvent e)
    {
        if (e.Params.TryGetUtfString("command", out var command) && headlessExtensionResponse.TryGetValue(command, out var chain))
            chain?.Invoke(e.Params);
    }

    private void OnUserVariablesUpdate(RoomEvent e)
    {
        var names = e.ChangedVars;
        for (var i = 0; i < names.Count; i++)
        {
            if (onUserVariableUpdate.TryGetValue(names[i], out var chain)) chain?.Invoke(e.User!, e, names);
            else Log.Warning("User ---- Change for variable " + names[i] + " has not been registered");
        }
    }

    private void OnRoomVariablesUpdate(RoomEvent e)
    {
        var names = e.ChangedVars;
        for (var i = 0; i < names.Count; i++)
        {
            if (onRoomVariableUpdate.TryGetValue(names[i], out var chain)) chain?.Invoke(e.Room!, e, names);
            else Log.Warning("Room ---- Change for variable " + names[i] + " has not been registered");
        }
    }

    // ---- Members

    private static bool IsPlayer(RoomUser user) =>
        long.TryParse(user.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    private void OnMeJoinRoom(RoomEvent e)
    {
        var room = e.Room!;
        otherUserInRoom = [];
        _currentRoom = room;
        foreach (var member in room.UserList)
            if (!member.IsItMe && IsPlayer(member)) otherUserInRoom.Add(MakeRecord(member));
        onMeJoinRoomDelegate?.Invoke(room);
    }

    private void OnOtherJoinRoom(RoomEvent e)
    {
        if (!IsPlayer(e.User!)) return;
        otherUserInRoom.Add(MakeRecord(e.User!));
        onUserJoinRoomDelegate?.Invoke(e.User!, e.Room!);
    }

    private void OnMeExitRoom(RoomEvent e)
    {
        if (e.User!.IsItMe)
        {
            _currentRoom = null;
            Log.Info("You have exit the room");
        }
        onUserExitRoomDelegate?.Invoke(e.User, e.Room!);
        otherUserInRoom.Clear();
    }

    /// <summary>A member record; its basic and avatar events are posted while it is made, before it is appended.</summary>
    private static MatchUserInfo MakeRecord(RoomUser member)
    {
        var record = new MatchUserInfo { index = otherUserInRoom.Count, id = member.Id, isBot = false };
        GetUserInfo(member, (name, trophyText, trophy) => ApplyBasic(record, name, trophyText, trophy), (url, sprite) => ApplyAvatar(record, url, sprite));
        return record;
    }

    private static void ApplyBasic(MatchUserInfo record, string name, string trophyText, long trophy)
    {
        record.name = name;
        record.trophyString = trophyText;
        record.trophy = trophy;
        PostBasic(record);
    }

    private static void ApplyAvatar(MatchUserInfo record, string url, Sprite? sprite)
    {
        record.avatarUrl = url;
        record.avatar = sprite;
        PostEvent(record.index.ToString(CultureInfo.InvariantCulture) + "_avatar", new Dictionary<string, object>
        {
            ["url"] = url,
            ["avatar"] = sprite!,
        });
    }

    private static void PostBasic(MatchUserInfo record) =>
        PostEvent(record.index.ToString(CultureInfo.InvariantCulture) + "_basic", new Dictionary<string, object>
        {
            ["name"] = record.name,
            ["trophy"] = record.trophy,
            ["trophy_string"] = record.trophyString,
        });

    /// <summary>The member at <paramref name="index"/>, or null.</summary>
    public static MatchUserInfo? GetUserInfo(int index) => index >= 0 && index < otherUserInRoom.Count ? otherUserInRoom[index] : null;

    /// <summary>The member list itself (a room join makes a new one; a departure empties it in place).</summary>
    public static List<MatchUserInfo> GetAllUserInRoom() => otherUserInRoom;

    internal static int currentUserIndex => otherUserInRoom.Count;

    public static MatchUserInfo? GetMatchUserBySFSUser(RoomUser user)
    {
        foreach (var m in otherUserInRoom)
            if (m.id == user.Id) return m;
        return null;
    }

    public static MatchUserInfo CreateBot()
    {
        var record = new MatchUserInfo { index = otherUserInRoom.Count };
        GetBotInfo((name, trophyText, trophy) => ApplyBasic(record, name, trophyText, trophy), (url, sprite) => ApplyAvatar(record, url, sprite));
        otherUserInRoom.Add(record);
        return record;
    }

    public static void GetUserInfo(RoomUser user, GetUserInfoDelegate? onGetUserInfo, Action<string, Sprite?>? onFinishDownloadAvatar)
    {
        onGetUserInfo?.Invoke(user.Name, StringUtil.Format(DefaultTrophy));
        onFinishDownloadAvatar?.Invoke(string.Empty, null);
    }

    public static void GetUserInfo(RoomUser user, GetUserInfoWithRawValueDelegate? onGetUserInfo, Action<string, Sprite?>? onFinishDownloadAvatar)
    {
        onGetUserInfo?.Invoke(user.Name, StringUtil.Format(DefaultTrophy), DefaultTrophy);
        onFinishDownloadAvatar?.Invoke(string.Empty, GetTemplateAvatar());
    }

    public static void GetBotInfo(GetUserInfoDelegate? onGetUserInfo, Action<string, Sprite?>? onFinishDownloadAvatar)
    {
        onGetUserInfo?.Invoke("BOT", StringUtil.Format(DefaultTrophy));
        onFinishDownloadAvatar?.Invoke(string.Empty, null);
    }

    public static void GetBotInfo(GetUserInfoWithRawValueDelegate? onGetUserInfo, Action<string, Sprite?>? onFinishDownloadAvatar)
    {
        onGetUserInfo?.Invoke("BOT", StringUtil.Format(DefaultTrophy), DefaultTrophy);
        onFinishDownloadAvatar?.Invoke(string.Empty, GetTemplateAvatar());
    }

    /// <summary>Adds <paramref name="delta"/> to a member's trophies, clamped to 0..10000, and posts its basic event.</summary>
    public static void UpdateOtherTrophy(int index, int delta)
    {
        if (GetUserInfo(index) is not { } member) return;
        member.trophy = (long)Math.Clamp((float)(member.trophy + delta), 0f, MaxTrophy);
        member.trophyString = StringUtil.Format(member.trophy);
        PostBasic(member);
    }

    public static Sprite? GetTemplateAvatar() => MatchUserInfo.GetTemplateAvatar();

    public static string GetTemplateUserName() => MatchUserInfo.GetTemplateUserName();

    // ---- UI event table (the display binders)

    public static void RegisterListener(string eventID, Action<Dictionary<string, object>> callback) =>
        listeners[eventID] = listeners.TryGetValue(eventID, out var chain) ? chain + callback : callback;

    public static void RemoveListener(string eventID, Action<Dictionary<string, object>> callback)
    {
        if (listeners.TryGetValue(eventID, out var chain)) listeners[eventID] = chain - callback;
    }

    /// <summary>No entry: nothing. Listeners: called with <paramref name="param"/>. An emptied entry is dropped.</summary>
    public static void PostEvent(string eventID, Dictionary<string, object> param)
    {
        if (!listeners.TryGetValue(eventID, out var chain)) return;
        if (chain is null) listeners.Remove(eventID);
        else chain(param);
    }

    public static void ClearAllListener() => listeners.Clear();

    /// <summary>Whether the UI event table holds an entry (emptied or not) for the id.</summary>
    public static bool HasListenerEntry(string eventID) => listeners.ContainsKey(eventID);

    // ---- Popups, through the handler registry

    public static void ShowPopupDisconnect(Action? onConfirm, Action? onCancel) => SFSHandlerManager.ShowPopupDisconnect(onConfirm, onCancel);
    public static void ShowPopupLeaveGamePlay(Action? onConfirm, Action? onCancel) => SFSHandlerManager.ShowPopupLeaveGamePlay(onConfirm, onCancel);
    public static void ShowPopupLeaveGame() => SFSHandlerManager.ShowPopupLeaveGame();
    public static void ShowPopupWhenFindMatchFailed(FindMatchFailedReason reason) => SFSHandlerManager.ShowPopupWhenFindMatchFailed(reason);
    public static void ShowPopupWhenOpponentContinuePlay() => SFSHandlerManager.ShowPopupWhenOpponentContinuePlay();
    public static void ShowPopupWhenUserLeaveRoom() => SFSHandlerManager.ShowPopupWhenUserLeaveRoom();
}
