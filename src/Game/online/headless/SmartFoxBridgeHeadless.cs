using System.Globalization;
using Brennix.Utilities;
using Quarnfell;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;
using Timer = Quillon.TimerSystem.Timer;

namespace Brennix.Base;

/// <summary>Called once the headless server has joined its room.</summary>
public delegate void OnJoinRoom(Room room);

/// <summary>A command a player sent over the private channel: the sender (null when not in the room) and the data.</summary>
public delegate void OnReceiveClientCommandDelegate(RoomUser? user, DataObject data);

/// <summary>
/// The dedicated-server end of the match link. A headless process started with the room server's ports, a login name
/// and a room on its command line connects to the room server on this machine, logs in, joins the room, announces
/// "headless_ready", exchanges commands with the room's players ("client_to_headless" in, "headless_to_client" out)
/// and reports the result with "send_game_result". It quits 1 s of real time after any user leaves its room, after a
/// lost or failed connection, and after a command line it cannot use.
///
/// The sender of a client command is the one the room server attests, never a field the client wrote.
/// </summary>
public class SmartFoxBridgeHeadless : Singleton<SmartFoxBridgeHeadless>
{
    public const string ClientToHeadless = "client_to_headless";
    public const string HeadlessToClient = "headless_to_client";
    public const string LocalHost = "127.0.0.1";
    public const float QuitDelay = 1f;

    private RoomClient? sfs;
    private RoomUser? user;
    private Room? currentRoom;
    private Dictionary<string, Action<RoomEvent>?> extensionResponse = new(StringComparer.Ordinal);
    private Dictionary<string, UserVariableUpdateDelegate?> onUserVariableUpdate = new(StringComparer.Ordinal);
    private Dictionary<string, RoomVariableUpdateDelegate?> onRoomVariableUpdate = new(StringComparer.Ordinal);
    private Dictionary<string, OnReceiveClientCommandDelegate?> clientExtensionResponse = new(StringComparer.Ordinal);
    private Action<RoomEvent>? onPublicMessage;
    private static OnJoinRoom? onJoinRoom;
    private readonly Timer quitTimer = new();

    public static RoomClient? SFS => HasInstance ? Instance.sfs : null;

    public static RoomUser? User => HasInstance ? Instance.user : null;

    public static Room? Room => HasInstance ? Instance.currentRoom : null;

    /// <summary>Quits scheduled and not yet due (each departure schedules its own).</summary>
    public static int PendingQuits => HasInstance ? Instance.quitTimer.Count : 0;

    /// <summary>Forgets the process-wide join callback, as a fresh process would start (tests).</summary>
    internal static void ResetProcessState() => onJoinRoom = null;

    // ---- Connection

    /// <summary>
    /// Creates a client for 127.0.0.1 with the ports of "--tcpPort" and "--udpPort", wires every handler and connects.
    /// A port that is missing or not a port is logged, no client is made, and the process quits 1 s later.
    /// </summary>
    public static RoomClient? Connect(string zone, OnJoinRoom? callback)
    {
        var self = Instance;
        self.extensionResponse = new(StringComparer.Ordinal);
        self.onUserVariableUpdate = new(StringComparer.Ordinal);
        self.onRoomVariableUpdate = new(StringComparer.Ordinal);
        if (GetTCPPort() is not { } tcpPort || GetUDPPort() is not { } udpPort)
        {
            self.sfs = null;
            self.ScheduleQuit();
            return null;
        }
        var client = new RoomClient();
        self.sfs = client;
        var config = new RoomClientConfig { Zone = zone, Host = LocalHost, TcpPort = tcpPort, UdpPort = udpPort };

        client.AddEventListener(RoomEventKind.Connection, self.ProcessToLogin);
        client.AddEventListener(RoomEventKind.Login, self.ProcessToJoinRoom);
        client.AddEventListener(RoomEventKind.PublicMessage, self.OnPublicMessage);
        client.AddEventListener(RoomEventKind.RoomJoin, self.OnHeadlessJoinRoom);
        client.AddEventListener(RoomEventKind.ExtensionResponse, self.OnExtensionResponse);
        client.AddEventListener(RoomEventKind.UserVariablesUpdate, self.OnUserVariableUpdate);
        client.AddEventListener(RoomEventKind.RoomVariablesUpdate, self.OnRoomVariableUpdate);
        client.AddEventListener(RoomEventKind.UserExitRoom, self.OnDisconnect);
        client.AddEventListener(RoomEventKind.ConnectionLost, self.OnDisconnect);
        client.AddEventListener(RoomEventKind.UdpInit, self.OnInitUDPConnection);
        self.clientExtensionResponse = new(StringComparer.Ordinal);
        self.extensionResponse[ClientToHeadless] = self.OnClientExtensionResponse;

        // Events reach the handlers only when the queue is drained, so connecting last misses nothing.
        client.Connect(config);
        onJoinRoom = callback;
        return client;
    }

    /// <summary>
    /// Adopts a client made elsewhere with a smaller set of handlers: no client-command table, no room join, user
    /// exit or UDP result.
    /// </summary>
    public static void Setup(RoomClient client, Action<RoomEvent>? onConnect, Action<RoomEvent>? onLogin)
    {
        ArgumentNullException.ThrowIfNull(client);
        var self = Instance;
        self.extensionResponse = new(StringComparer.Ordinal);
        self.onUserVariableUpdate = new(StringComparer.Ordinal);
        self.onRoomVariableUpdate = new(StringComparer.Ordinal);
        self.sfs = client;
        client.AddEventListener(RoomEventKind.Connection, e => onConnect?.Invoke(e));
        client.AddEventListener(RoomEventKind.Login, e =>
        {
            client.InitUdp(client.Config?.Host);
            self.user = e.User;
            onLogin?.Invoke(e);
        });
        client.AddEventListener(RoomEventKind.PublicMessage, self.OnPublicMessage);
        client.AddEventListener(RoomEventKind.ExtensionResponse, self.OnExtensionResponse);
        client.AddEventListener(RoomEventKind.UserVariablesUpdate, self.OnUserVariableUpdate);
        client.AddEventListener(RoomEventKind.RoomVariablesUpdate, self.OnRoomVariableUpdate);
        client.AddEventListener(RoomEventKind.ConnectionLost, self.OnDisconnect);
    }

    /// <summary>Connects the existing client with <paramref name="configuration"/>.</summary>
    public static void Connect(RoomClientConfig configuration)
    {
        if (SFS is not { } client)
        {
            Log.Warning("[SmartFoxBridgeHeadless] No room-server client to connect.");
            return;
        }
        client.Connect(configuration);
    }

    public static void Login(string? userName) => Send(new LoginRequest(userName));

    /// <summary>Logs out, empties the extension table and drops the client; the other tables stay.</summary>
    public static void Logout()
    {
        if (!HasInstance || Instance.sfs is null) return;
        Send(new LogoutRequest());
        Instance.extensionResponse.Clear();
        Instance.sfs = null;
    }

    /// <summary>The drain: due quits on real time, then the client's queued events.</summary>
    protected override void OnFrame()
    {
        quitTimer.Update(GameTime.UnscaledDeltaTime);
        sfs?.ProcessEvents();
    }

    // ---- Handlers

    private void ProcessToLogin(RoomEvent e)
    {
        if (!e.Success)
        {
            Log.Warning("[SmartFoxBridgeHeadless] Connection failed: " + e.Error);
            ScheduleQuit();
            return;
        }
        Login(GetHeadlessName());
    }

    private void ProcessToJoinRoom(RoomEvent e)
    {
        if (sfs is { IsUdpInitialised: false } client) client.InitUdp(client.Config?.Host, client.Config?.UdpPort);
        user = e.User;
        SetUserVariable([new UserVariable("is_headless", true) { IsPublic = true }]);
        if (GetTargetRoomID() is not { } id || !Send(new JoinRoomRequest(id)))
        {
            Log.Error("No room ID found");
            if (GetTargetRoomName() is not { Length: > 0 } name || !Send(new JoinRoomRequest(name)))
                Log.Error("No room Name found");
        }
    }

    private void OnInitUDPConnection(RoomEvent e)
    {
        if (e.Success) Log.Info("UDP connection is established");
        else Log.Warning("UDP connect fail");
        SetUserVariable([new UserVariable("udp", e.Success)]);
    }

    private void OnHeadlessJoinRoom(RoomEvent e)
    {
        currentRoom = e.Room;
        if (currentRoom is null) return;
        onJoinRoom?.Invoke(currentRoom);
        SetRoomVariable(currentRoom, [ReadyVariable()]);
    }

    /// <summary>Any user leaving the room, a lost connection: the process quits 1 s of real time later.</summary>
    private void OnDisconnect(RoomEvent e) => ScheduleQuit();

    private void ScheduleQuit() => quitTimer.After(QuitDelay, GameManager.QuitGame);

    private void OnPublicMessage(RoomEvent e) => onPublicMessage?.Invoke(e);

    private void OnExtensionResponse(RoomEvent e)
    {
        if (extensionResponse.TryGetValue(e.Cmd, out var listener)) listener?.Invoke(e);
    }

    /// <summary>
    /// A player's command: the sender is the user the server attests; a "user_id" naming anyone else is a forgery
    /// and the command is dropped. A sender not in the room reaches the listener as no user.
    /// </summary>
    private void OnClientExtensionResponse(RoomEvent e)
    {
        var data = e.Params;
        if (!data.TryGetUtfString("command", out var command))
        {
            Log.Warning($"{ClientToHeadless} from user {e.SenderId} without a command; dropped");
            return;
        }
        if (data.ContainsKey("user_id") && (!data.TryGetInt("user_id", out var claimed) || claimed != e.SenderId))
        {
            Log.Warning($"{ClientToHeadless} from user {e.SenderId} claims user_id {Describe(data, "user_id")}; dropped");
            return;
        }
        var sender = currentRoom?.GetUserById(e.SenderId);
        if (clientExtensionResponse.TryGetValue(command, out var listener)) listener?.Invoke(sender, data);
    }

    private static string Describe(DataObject data, string key) =>
        data.TryGetInt(key, out var value) ? value.ToString(CultureInfo.InvariantCulture) : "of another type";

    private void OnUserVariableUpdate(RoomEvent e)
    {
        if (e.User is not { } changed) return;
        var names = e.ChangedVars;
        for (var i = 0; i < names.Count; i++)
            if (onUserVariableUpdate.TryGetValue(names[i], out var listener)) listener?.Invoke(changed, e, names);
    }

    private void OnRoomVariableUpdate(RoomEvent e)
    {
        if (e.Room is not { } changed) return;
        var names = e.ChangedVars;
        for (var i = 0; i < names.Count; i++)
            if (onRoomVariableUpdate.TryGetValue(names[i], out var listener)) listener?.Invoke(changed, e, names);
    }

    // ---- Listener tables: Set replaces the chain, Add appends, Remove(name, l) takes l out (the entry stays),
    // Remove(name) drops the entry, Clear drops all.

    private static void Add<T>(Dictionary<string, T?> table, string name, T listener) where T : Delegate =>
        table[name] = table.TryGetValue(name, out var chain) ? (T?)Delegate.Combine(chain, listener) : listener;

    private static void Remove<T>(Dictionary<string, T?> table, string name, T listener) where T : Delegate
    {
        if (table.TryGetValue(name, out var chain)) table[name] = (T?)Delegate.Remove(chain, listener);
    }

    public static void SetOnPublicMessage(Action<RoomEvent>? listener) => Instance.onPublicMessage = listener;

    public static void SetExtensionListener(string cmd, Action<RoomEvent>? listener) => Instance.extensionResponse[cmd] = listener;
    public static void AddExtensionListener(string cmd, Action<RoomEvent> listener) => Add(Instance.extensionResponse, cmd, listener);
    public static void RemoveExtensionListener(string cmd, Action<RoomEvent> listener) => Remove(Instance.extensionResponse, cmd, listener);
    public static void RemoveExtensionListener(string cmd) => Instance.extensionResponse.Remove(cmd);
    public static void ClearAllExtensionListener() => Instance.extensionResponse.Clear();

    public static void SetUserVariableUpdateListener(string name, UserVariableUpdateDelegate? listener) => Instance.onUserVariableUpdate[name] = listener;
    public static void AddUserVariableUpdateListener(string name, UserVariableUpdateDelegate listener) => Add(Instance.onUserVariableUpdate, name, listener);
    public static void RemoveUserVariableUpdateListener(string name, UserVariableUpdateDelegate listener) => Remove(Instance.onUserVariableUpdate, name, listener);
    public static void RemoveUserVariableUpdateListener(string name) => Instance.onUserVariableUpdate.Remove(name);
    public static void ClearUserVariableUpdateListener() => Instance.onUserVariableUpdate.Clear();

    public static void SetRoomVariableUpdateListener(string name, RoomVariableUpdateDelegate? listener) => Instance.onRoomVariableUpdate[name] = listener;
    public static void AddRoomVariableUpdateListener(string name, RoomVariableUpdateDelegate listener) => Add(Instance.onRoomVariableUpdate, name, listener);
    public static void RemoveRoomVariableUpdateListener(string name, RoomVariableUpdateDelegate listener) => Remove(Instance.onRoomVariableUpdate, name, listener);
    public static void RemoveRoomVariableUpdateListener(string name) => Instance.onRoomVariableUpdate.Remove(name);
    public static void ClearRoomVariableUpdateListener() => Instance.onRoomVariableUpdate.Clear();

    public static void SetClientExtensionListener(string cmd, OnReceiveClientCommandDelegate? listener) => Instance.clientExtensionResponse[cmd] = listener;
    public static void AddClientExtensionListener(string cmd, OnReceiveClientCommandDelegate listener) => Add(Instance.clientExtensionResponse, cmd, listener);
    public static void RemoveClientExtensionListener(string cmd, OnReceiveClientCommandDelegate listener) => Remove(Instance.clientExtensionResponse, cmd, listener);
    public static void RemoveClientExtensionListener(string cmd) => Instance.clientExtensionResponse.Remove(cmd);
    public static void ClearAllClientExtensionListener() => Instance.clientExtensionResponse.Clear();

    // ---- Checks

    /// <summary>True when the event is about <paramref name="user"/> and every given name changed (a repeated name never is).</summary>
    public static bool CheckUserVariableUpdate(RoomUser user, RoomEvent evt, params string[] names) =>
        evt.User is { } changed && changed.Id == user.Id && CheckUserVariableUpdate(evt, names);

    public static bool CheckUserVariableUpdate(RoomEvent evt, params string[] names) => DistinctFound(evt.ChangedVars, names) == names.Length;

    public static bool CheckRoomVariableUpdate(Room room, RoomEvent evt, params string[] names) =>
        evt.Room is { } changed && changed.Id == room.Id && CheckRoomVariableUpdate(evt, names);

    public static bool CheckRoomVariableUpdate(RoomEvent evt, params string[] names) => DistinctFound(evt.ChangedVars, names) == names.Length;

    private static int DistinctFound(IReadOnlyList<string> changed, string[] names)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
            for (var i = 0; i < changed.Count; i++)
                if (changed[i] == name) { found.Add(name); break; }
        return found.Count;
    }

    // ---- Sending

    /// <summary>Sends through the client; a request that cannot go now is logged and dropped.</summary>
    private static bool Send(RoomRequest request)
    {
        if (SFS is not { } client)
        {
            Log.Warning($"[SmartFoxBridgeHeadless] No room-server client: {Describe(request)} is not sent.");
            return false;
        }
        try
        {
            client.Send(request);
            return true;
        }
        catch (RoomRequestException e)
        {
            Log.Warning($"[SmartFoxBridgeHeadless] {Describe(request)} is not sent: {e.Message}");
            return false;
        }
    }

    private static string Describe(RoomRequest request) => request is ExtensionRequest x ? $"'{x.Cmd}'" : request.GetType().Name;

    public static void SetUserVariable(IReadOnlyList<UserVariable> vars) => Send(new SetUserVariablesRequest(vars));

    public static void SetRoomVariable(Room? room, IReadOnlyList<RoomVariable> vars)
    {
        if (room is null)
        {
            Log.Warning("[SmartFoxBridgeHeadless] No room: the room variables are not sent.");
            return;
        }
        Send(new SetRoomVariablesRequest(vars, room));
    }

    /// <summary>Over UDP exactly when the client's UDP is initialised.</summary>
    public static void SendExtensionRequestUDP(string cmd, DataObject data, Room? room) =>
        Send(new ExtensionRequest(cmd, data, room, SFS is { IsUdpInitialised: true }));

    /// <summary>
    /// Writes "isUdp" and "command" into <paramref name="data"/> and sends it to the room's players; over UDP only
    /// when asked and the client's UDP is up (the message says what was asked either way).
    /// </summary>
    public static void SendCommandToClient(string cmd, DataObject data, Room? room, bool isUdp)
    {
        data.PutBool("isUdp", isUdp);
        data.PutUtfString("command", cmd);
        Send(new ExtensionRequest(HeadlessToClient, data, room, isUdp && SFS is { IsUdpInitialised: true }));
    }

    public static void SendCommandToClient(string cmd, DataObject data, bool isUdp) => SendCommandToClient(cmd, data, Room, isUdp);

    public static void SendUpdateGameResult(DataObject data) => Send(new ExtensionRequest("send_game_result", data));

    public static void SendGameResult(string gameCode, Headless.UserResult[] results) => SendUpdateGameResult(Headless.Utilities.SamplingData(gameCode, results));

    /// <summary>Announces again that the headless is ready in its room.</summary>
    public static void StartGame() => SetRoomVariable(Room, [ReadyVariable()]);

    private static RoomVariable ReadyVariable() => new("headless_ready", true) { IsPublic = true, IsPersistent = true };

    // ---- Command line

    /// <summary>
    /// The argument after the first one equal to <paramref name="name"/>; null (with a log line) when none matches or
    /// the name stands last.
    /// </summary>
    public static string? GetAttributeValue(string name)
    {
        var args = Runtime.Current.App.CommandLineArgs;
        for (var i = 0; i < args.Count; i++)
        {
            if (!string.Equals(args[i], name, StringComparison.Ordinal)) continue;
            if (i + 1 < args.Count) return args[i + 1];
            break;
        }
        Log.Error("No attribute name: " + name + " found");
        return null;
    }

    private static int? GetTCPPort() => GetPort("--tcpPort");

    private static int? GetUDPPort() => GetPort("--udpPort");

    private static int? GetPort(string name)
    {
        if (GetAttributeValue(name) is not { } text) return null;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var port))
        {
            Log.Error($"Port {name} is not a whole number: {text}");
            return null;
        }
        if (port is < 1 or > 65535)
        {
            Log.Error($"Port {name} is out of range (1 to 65535): {text}");
            return null;
        }
        return port;
    }

    private static int? GetTargetRoomID() =>
        GetAttributeValue("--roomId") is { } text && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)
            ? id
            : null;

    private static string? GetTargetRoomName() => GetAttributeValue("--roomName");

    private static string? GetTCPHost() => GetAttributeValue("--tcpHost");

    private static string? GetUDPHost() => GetAttributeValue("--udpHost");

    private static string? GetHeadlessName()
    {
        var name = GetAttributeValue("--userName");
        return string.IsNullOrEmpty(name) ? GetAttributeValue("--nameHeadlessUser") : name;
    }
}
