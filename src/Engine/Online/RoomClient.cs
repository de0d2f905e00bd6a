/*
 * Connects a caller to a room server and keeps a local picture of the logged-in user, the current
 * room and the known users. Connect starts a link whose results arrive through Enqueue;
 * ProcessEvents takes them out, skips those of a replaced link, and Apply or ApplyMessage updates
 * the state before Raise tells the listeners. Requests leave through Send, over TCP or, when asked
 * for and ready, UDP. The order matters: Connect, then a processed Connected item before any Send,
 * then a login answer, whose token InitUdp needs.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quarnfell.Engine.Online;

/// <summary>Where and how a <see cref="RoomClient"/> connects.</summary>
public sealed class RoomClientConfig
{
    public string Zone { get; set; } = "";

    public string Host { get; set; } = "127.0.0.1";

    public int TcpPort { get; set; } = 9934;

    /// <summary>
    /// InitUdp uses this port, and Host, when its caller names none.
    /// </summary>
    public int UdpPort { get; set; } = 9934;

    public int HttpPort { get; set; } = 80;

    public int HttpsPort { get; set; } = 443;

    /// <summary>How long the connection and the handshake may take before the connection event reports failure.</summary>
    public double ConnectTimeoutSeconds { get; set; } = 10;
}

/// <summary>
/// The client end of a room server. Sockets run on the library's own tasks and only enqueue; everything a caller
/// sees (events, the rooms and users, <see cref="IsConnected"/>, <see cref="IsUdpInitialised"/>) changes only inside
/// <see cref="ProcessEvents"/>, on the caller's thread, in queue order. Faults of the network or of the peer's bytes
/// become events and warnings there, never exceptions; a request that cannot be sent throws
/// <see cref="RoomRequestException"/> at the call.
/// </summary>
public sealed class RoomClient
{
    /// <summary>
    /// The kind decides which fields count: Message carries Action and Data, Lag a time in Number,
    /// UdpResult a nonzero Number for success and an error in Text; Warning, ConnectFailed and Lost
    /// carry Text.
    /// </summary>
    internal enum InboundKind : byte { Connected, ConnectFailed, Message, Lost, Warning, Lag, UdpResult }

    internal readonly struct Inbound(InboundKind kind, object? source, WireAction action = default, DataObject? data = null, string? text = null, double number = 0)
    {
        public readonly InboundKind Kind = kind;
        /// <summary>The link (TCP or UDP) it came from; items of a link no longer current are dropped.</summary>
        public readonly object? Source = source;
        public readonly WireAction Action = action;
        public readonly DataObject? Data = data;
        public readonly string? Text = text;
        public readonly double Number = number;
    }

    private const int LagSamples = 10;

    /// <summary>
    /// The handover point between the socket tasks and the caller's thread. The other fields have
    /// no lock and belong to the caller's thread.
    /// </summary>
    private readonly ConcurrentQueue<Inbound> _inbox = new();
    /// <summary>
    /// Indexed by the number of the event kind. Inner arrays are replaced, never edited in place,
    /// once they are stored here.
    /// </summary>
    private readonly Action<RoomEvent>[][] _listeners;
    /// <summary>
    /// By id: the local user and the others met since the last login or room join.
    /// </summary>
    private readonly Dictionary<int, RoomUser> _users = [];
    /// <summary>
    /// Shared by all sends, so two threads must not call Send at the same time.
    /// </summary>
    private readonly WireWriter _writer = new();
    private readonly double[] _lag = new double[LagSamples];
    /// <summary>
    /// The number of filled slots and the slot to write next; the two are equal until the ring is
    /// full.
    /// </summary>
    private int _lagCount, _lagNext;
    private TcpLink? _link;
    private UdpLink? _udp;
    /// <summary>
    /// Null from Connect until a login answer arrives; InitUdp refuses to run without it.
    /// </summary>
    private byte[]? _token;
    private bool _lagMonitor;
    private double _lagInterval = 4;

    public RoomClient()
    {
        // Event kinds index this table directly, so their numbers must run from 0 without gaps.
        // Empty arrays spare Raise a null check.
        var kinds = Enum.GetValues<RoomEventKind>().Length;
        _listeners = new Action<RoomEvent>[kinds][];
        for (var i = 0; i < kinds; i++) _listeners[i] = [];
    }

    /// <summary>The configuration of the last <see cref="Connect"/>, or null.</summary>
    public RoomClientConfig? Config { get; private set; }

    public bool IsConnected { get; private set; }

    public bool IsUdpInitialised { get; private set; }

    /// <summary>The logged-in user, or null.</summary>
    public RoomUser? MySelf { get; private set; }

    /// <summary>The room the local user is in, or null.</summary>
    public Room? CurrentRoom { get; private set; }

    /// <summary>Items waiting for <see cref="ProcessEvents"/> (for tests).</summary>
    internal int PendingCount => _inbox.Count;

    /// <summary>Warnings about bad datagrams stop after this many, so a flood cannot flood the log.</summary>
    public int MaxDatagramWarnings { get; set; } = 100;

    public void AddEventListener(RoomEventKind kind, Action<RoomEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // Copy on write, so that a listener added or removed during delivery changes only later deliveries.
        ref var list = ref _listeners[(int)kind];
        var grown = new Action<RoomEvent>[list.Length + 1];
        list.CopyTo(grown, 0);
        // The same listener added twice is called twice.
        grown[^1] = listener;
        list = grown;
    }

    public void RemoveEventListener(RoomEventKind kind, Action<RoomEvent> listener)
    {
        ref var list = ref _listeners[(int)kind];
        // Removes one registration, the latest if there are several. With 4 listeners and at = 1,
        // the two copies below move 1 and then 2 of them.
        var at = Array.LastIndexOf(list, listener);
        if (at < 0) return;
        var shrunk = new Action<RoomEvent>[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, at);
        Array.Copy(list, at + 1, shrunk, at, list.Length - at - 1);
        list = shrunk;
    }

    public void RemoveAllEventListeners()
    {
        for (var i = 0; i < _listeners.Length; i++) _listeners[i] = [];
    }

    /// <summary>Starts connecting; the outcome arrives as a <see cref="RoomEventKind.Connection"/> event.</summary>
    public void Connect(RoomClientConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // Ending the old link queues its "manual" loss before the new link starts, so that event
        // comes ahead of the new outcome.
        if (_link is not null) Disconnect();
        Config = config;
        // MySelf and CurrentRoom outlive a lost connection, so a listener can still read them
        // then; a new connection starts without them.
        MySelf = null;
        CurrentRoom = null;
        _users.Clear();
        _token = null;
        _lagCount = _lagNext = 0;
        _link = new TcpLink(this, config);
        _link.Start();
    }

    /// <summary>Closes the connection; a <see cref="RoomEventKind.ConnectionLost"/> event with the reason "manual" follows.</summary>
    public void Disconnect()
    {
        var link = _link;
        if (link is null) return;
        // Clearing the field makes ProcessEvents skip whatever this link has already queued.
        // IsConnected turns false at once; only the event waits.
        _link = null;
        StopUdp();
        IsConnected = false;
        link.Close(null);
        // A null source passes the stale-link check in ProcessEvents, so the event arrives even
        // after another Connect.
        _inbox.Enqueue(new Inbound(InboundKind.Lost, null, text: "manual"));
    }

    /// <summary>Sends a ping every <paramref name="intervalSeconds"/> (the first at once); each pong gives a lag event.</summary>
    public void EnableLagMonitor(bool enabled = true, double intervalSeconds = 4)
    {
        if (intervalSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(intervalSeconds));
        // The choice is kept while there is no connection and from one connection to the next;
        // Apply starts the pings once the Connected item is handled.
        _lagMonitor = enabled;
        _lagInterval = intervalSeconds;
        if (_link is null || !IsConnected) return;
        if (enabled) _link.StartPings(intervalSeconds);
        else _link.StopPings();
    }

    /// <summary>
    /// Opens the UDP channel towards the server's UDP port: up to three udp-init datagrams a second apart; the
    /// outcome arrives as a <see cref="RoomEventKind.UdpInit"/> event.
    /// </summary>
    public void InitUdp(string? host = null, int? port = null)
    {
        if (_link is null || !IsConnected) throw new RoomRequestException("UDP needs a connection");
        if (_token is null) throw new RoomRequestException("UDP needs a logged-in user");
        // An earlier channel is closed first, and its queued results are skipped because they no
        // longer match _udp.
        StopUdp();
        // Config cannot be null here, since a link exists only after Connect has set it.
        _udp = new UdpLink(this, host ?? Config!.Host, port ?? Config!.UdpPort, _token);
        _udp.Start();
    }

    /// <summary>Sends a request, or throws <see cref="RoomRequestException"/> when it cannot be sent now.</summary>
    public void Send(RoomRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var link = _link;
        if (link is null || !IsConnected) throw new RoomRequestException($"{request.GetType().Name} needs a connection");
        // Built outside the try below, so what Build throws reaches the caller unchanged.
        var body = request.Build(this);
        // UDP is taken only if the request asks for it, the channel is initialised and TrySend
        // accepts the body. Otherwise the same body goes by TCP below.
        if (request is ExtensionRequest { UseUdp: true } && IsUdpInitialised && _udp is not null && _udp.TrySend(_writer, request.Action, body))
            return;
        // The writer may still hold the previous frame or what TrySend wrote.
        _writer.Reset();
        try
        {
            // The whole frame is written before anything reaches the link, so a body that cannot
            // be encoded leaves the connection as it was.
            WireFormat.WriteFrame(_writer, request.Action, body);
        }
        catch (WireFormatException e)
        {
            throw new RoomRequestException($"{request.GetType().Name} cannot be sent: {e.Message}");
        }
        link.Send(_writer.WrittenSpan);
    }

    /// <summary>Delivers every queued event on this thread, in queue order; allocates nothing when none is queued.</summary>
    public void ProcessEvents()
    {
        if (_inbox.IsEmpty) return;
        var limit = _inbox.Count;
        // Delivers at most what was queued on entry, so a busy network cannot keep the caller here forever.
        for (var i = 0; i < limit && _inbox.TryDequeue(out var item); i++)
        {
            // A late item of a closed or replaced link must not change the state of a new
            // connection. The test is made per item because a listener may disconnect in the
            // middle of this loop.
            if (item.Source is not null && item.Source != _link && item.Source != _udp) continue;
            try
            {
                Apply(in item);
            }
            catch (Exception e) when (e is WireFormatException or DataKeyException or InvalidCastException)
            {
                // Malformed data costs the connection: DropLink clears _link, and that link's
                // remaining items are then skipped. Exceptions of listeners do not get here, as
                // Raise catches them.
                var reason = "malformed message: " + e.Message;
                Log.Warning(reason);
                DropLink(reason);
            }
        }
    }

    private void Apply(in Inbound item)
    {
        switch (item.Kind)
        {
            case InboundKind.Warning:
                Log.Warning(item.Text!);
                break;
            case InboundKind.Connected:
                // Set before Raise, so a listener can already send from within the Connection
                // event.
                IsConnected = true;
                if (_lagMonitor) _link!.StartPings(_lagInterval);
                Raise(new RoomEvent(RoomEventKind.Connection) { Success = true });
                break;
            case InboundKind.ConnectFailed:
                // With the field cleared, a retry through Connect skips Disconnect and so queues
                // no "manual" event.
                _link = null;
                IsConnected = false;
                Raise(new RoomEvent(RoomEventKind.Connection) { Success = false, Error = item.Text ?? "" });
                break;
            case InboundKind.Lost:
                // With a source, the link still has to be taken down; without one, Disconnect has
                // done that and only the event is left.
                if (item.Source is not null) DropLink(item.Text ?? "");
                else Raise(new RoomEvent(RoomEventKind.ConnectionLost) { Reason = item.Text ?? "" });
                break;
            case InboundKind.Lag:
                // A ring of the last 10 samples, where the 11th overwrites slot 0. The mean covers
                // the filled slots only: after 40 and 45 it is 42.5, which Math.Round takes to the
                // even 42.
                _lag[_lagNext] = item.Number;
                _lagNext = (_lagNext + 1) % LagSamples;
                if (_lagCount < LagSamples) _lagCount++;
                double sum = 0;
                for (var i = 0; i < _lagCount; i++) sum += _lag[i];
                Raise(new RoomEvent(RoomEventKind.Lag) { LagMs = (int)Math.Round(sum / _lagCount) });
                break;
            case InboundKind.UdpResult:
                var ok = item.Number != 0;
                IsUdpInitialised = ok;
                // Closing the failed channel leaves TCP to carry later requests marked for UDP.
                if (!ok) StopUdp();
                Raise(new RoomEvent(RoomEventKind.UdpInit) { Success = ok, Error = item.Text ?? "" });
                break;
            case InboundKind.Message:
                ApplyMessage(item.Action, item.Data!);
                break;
        }
    }

    /// <summary>
    /// Raises the event directly, where Disconnect queues it. The fields are cleared first, so a
    /// listener that calls Connect from the event starts from a closed state.
    /// </summary>
    private void DropLink(string reason)
    {
        var link = _link;
        _link = null;
        StopUdp();
        IsConnected = false;
        link?.Close(null);
        Raise(new RoomEvent(RoomEventKind.ConnectionLost) { Reason = reason });
    }

    private void StopUdp()
    {
        _udp?.Close();
        _udp = null;
        IsUdpInitialised = false;
    }

    private void ApplyMessage(WireAction action, DataObject data)
    {
        switch (action)
        {
            case WireAction.LoginOk:
            {
                var me = new RoomUser(data.GetInt("id"), data.GetUtfString("name"), true);
                var token = new byte[WireFormat.TokenLength];
                // The token arrives as two longs and is laid out big-endian, tk0 in bytes 0 to 7
                // and tk1 in bytes 8 to 15.
                System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(token, data.GetLong("tk0"));
                System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(token.AsSpan(8), data.GetLong("tk1"));
                _token = token;
                _users.Clear();
                _users[me.Id] = me;
                MySelf = me;
                Raise(new RoomEvent(RoomEventKind.Login) { User = me });
                break;
            }
            case WireAction.LoginError:
                Raise(new RoomEvent(RoomEventKind.LoginError) { Error = data.GetUtfString("e") });
                break;
            case WireAction.RoomJoined:
            {
                // The room is read in full before CurrentRoom changes, so a malformed message
                // never leaves a half-read room there.
                var room = ReadRoom(data.GetDataObject("room"));
                CurrentRoom = room;
                Raise(new RoomEvent(RoomEventKind.RoomJoin) { Room = room });
                break;
            }
            case WireAction.JoinError:
                Raise(new RoomEvent(RoomEventKind.RoomJoinError) { Error = data.GetUtfString("e") });
                break;
            case WireAction.UserEntered:
            {
                var room = CurrentRoom;
                // News of a room other than the current one is ignored, without an event.
                if (room is null || room.Id != data.GetInt("room")) break;
                var user = ReadUser(data.GetDataObject("user"));
                room.AddUser(user);
                Raise(new RoomEvent(RoomEventKind.UserEnterRoom) { User = user, Room = room });
                break;
            }
            case WireAction.UserLeft:
            {
                var room = CurrentRoom;
                if (room is null || room.Id != data.GetInt("room")) break;
                var user = room.RemoveUser(data.GetInt("id"));
                if (user is null) break;
                // The local user stays in _users after leaving, so later messages with that id
                // still find it. The event carries the room although CurrentRoom is already null.
                if (user.IsItMe) CurrentRoom = null;
                else _users.Remove(user.Id);
                Raise(new RoomEvent(RoomEventKind.UserExitRoom) { User = user, Room = room });
                break;
            }
            case WireAction.UserVariablesUpdate:
            {
                // An id not in _users is ignored. Otherwise the variables are applied in message
                // order, and one event names them all.
                if (!_users.TryGetValue(data.GetInt("id"), out var user)) break;
                var vars = data.GetDataArray("vars");
                var names = new string[vars.Count];
                for (var i = 0; i < vars.Count; i++)
                {
                    var v = UserVariable.FromData(vars[i]);
                    user.SetVariable(v);
                    names[i] = v.Name;
                }
                Raise(new RoomEvent(RoomEventKind.UserVariablesUpdate) { User = user, ChangedVars = names });
                break;
            }
            case WireAction.RoomVariablesUpdate:
            {
                var room = CurrentRoom;
                if (room is null || room.Id != data.GetInt("room")) break;
                var vars = data.GetDataArray("vars");
                var names = new string[vars.Count];
                for (var i = 0; i < vars.Count; i++)
                {
                    var v = RoomVariable.FromData(vars[i]);
                    room.SetVariable(v);
                    names[i] = v.Name;
                }
                Raise(new RoomEvent(RoomEventKind.RoomVariablesUpdate) { Room = room, ChangedVars = names });
                break;
            }
            case WireAction.ExtensionResponse:
            {
                // Id 0 gives no Sender, and neither does an id missing from _users; SenderId keeps
                // the number either way.
                var senderId = data.GetInt("s");
                Raise(new RoomEvent(RoomEventKind.ExtensionResponse)
                {
                    Cmd = data.GetUtfString("c"),
                    Params = data.GetDataObject("p"),
                    Room = RoomById(data),
                    SenderId = senderId,
                    Sender = senderId == 0 ? null : _users.GetValueOrDefault(senderId),
                });
                break;
            }
            case WireAction.PublicMessage:
            {
                var senderId = data.GetInt("s");
                Raise(new RoomEvent(RoomEventKind.PublicMessage)
                {
                    Message = data.GetUtfString("m"),
                    Room = RoomById(data),
                    SenderId = senderId,
                    Sender = _users.GetValueOrDefault(senderId),
                });
                break;
            }
            default:
                // ProcessEvents catches this and drops the link, so an unexpected action ends the
                // connection.
                throw new WireFormatException($"unexpected action {action}");
        }
    }

    /// <summary>
    /// Null when "r" is missing, is not an int or names a room other than the current one; the
    /// event is still raised, without a room.
    /// </summary>
    private Room? RoomById(DataObject data) =>
        data.TryGetInt("r", out var id) && CurrentRoom is { } room && room.Id == id ? room : null;

    private Room ReadRoom(DataObject data)
    {
        var room = new Room(data.GetInt("id"), data.GetUtfString("name"));
        var users = data.GetDataArray("users");
        // The users of another room are forgotten; the local user stays.
        var me = MySelf;
        _users.Clear();
        // When the room's list holds the local id, ReadUser finds this object, so the room shares
        // it with MySelf instead of getting a second one.
        if (me is not null) _users[me.Id] = me;
        for (var i = 0; i < users.Count; i++) room.AddUser(ReadUser(users[i]));
        var vars = data.GetDataArray("vars");
        for (var i = 0; i < vars.Count; i++) room.SetVariable(RoomVariable.FromData(vars[i]));
        return room;
    }

    private RoomUser ReadUser(DataObject data)
    {
        var id = data.GetInt("id");
        // A known user keeps the same object, so references held by listeners stay current. The
        // name is not read again, but the variables below are applied.
        if (!_users.TryGetValue(id, out var user))
        {
            user = new RoomUser(id, data.GetUtfString("name"), false);
            _users[id] = user;
        }
        if (data.TryGetDataArray("vars", out var vars))
            for (var i = 0; i < vars.Count; i++) user.SetVariable(UserVariable.FromData(vars[i]));
        return user;
    }

    private void Raise(RoomEvent e)
    {
        // Adding or removing a listener replaces the array, so this loop keeps to those present at
        // its start. Each call has its own try, so one that throws does not stop the rest.
        var listeners = _listeners[(int)e.Kind];
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](e);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, null, $"room event {e.Kind}");
            }
        }
    }

    /// <summary>
    /// Runs on the socket tasks too, so it may touch nothing but the concurrent queue.
    /// </summary>
    internal void Enqueue(in Inbound item) => _inbox.Enqueue(item);

    internal static IPAddress? ParseOrResolve(string host)
    {
        // A literal address needs no lookup. Otherwise the call blocks until the name is resolved
        // and takes the first address; a name that cannot be resolved raises SocketException.
        if (IPAddress.TryParse(host, out var address)) return address;
        var all = Dns.GetHostAddresses(host);
        return all.Length > 0 ? all[0] : null;
    }
}
