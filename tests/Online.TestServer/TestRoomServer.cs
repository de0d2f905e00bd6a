/*
 * Runs an in-process room server over loopback TCP and UDP, so tests can drive real clients
 * against it and script its answers. A Connection reads and parses frames on its own task and
 * posts them to the work queue, where LoopAsync runs OnMessage; datagrams take the same queue to
 * OnDatagram, matched to a user by the token handed out at login. Replies are serialised on the
 * loop and, over TCP, pass through the connection's outbox to its writer task. A client must
 * complete the handshake and then log in before the room and extension actions work. Public
 * methods enter through Call, which blocks until the loop has done the work.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Threading.Channels;
using Quarnfell.Engine.Online;

namespace Quarnfell.Online.TestServer;

/// <summary>A logged-in user as the server knows it (a snapshot).</summary>
public sealed record ServerUser(int Id, string Name);

/// <summary>A room as the server knows it (a snapshot).</summary>
public sealed record ServerRoom(int Id, string Name);

/// <summary>One extension request the server received, as it arrived.</summary>
public sealed record ReceivedRequest(int SenderId, string Cmd, int? RoomId, DataObject Params, bool ViaUdp);

/// <summary>A scripted extension command: the attested sender, the parameters, the room the request named (or none).</summary>
public delegate void ExtensionHandler(ServerUser sender, DataObject parameters, ServerRoom? room);

/// <summary>
/// A room server for tests, speaking the client library's wire format on 127.0.0.1 with ports the system picks.
/// All of its state lives on one loop task: socket tasks post what they read, and the test's calls post a piece of
/// work and wait for it, so the test sees the server's order. Identity is the connection's session from login-ok on:
/// senders of relayed and pushed messages are the ones the server knows, never a field a client wrote.
/// </summary>
public sealed class TestRoomServer : IDisposable
{
    public const string Host = "127.0.0.1";
    /// <summary>
    /// Limits the frames waiting in one connection's outbox, counted from Send until the writer
    /// task takes them.
    /// </summary>
    private const int MaxQueuedFrames = 65_536;
    /// <summary>
    /// A name of exactly this length is still accepted; one character more gets a login error.
    /// </summary>
    private const int MaxNameLength = 64;
    private static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Marks the thread that is running a work item right now. It lets Call notice that it is
    /// already on the loop, as when a scripted handler calls Send.
    /// </summary>
    [ThreadStatic] private static TestRoomServer? _onLoop;

    /// <summary>
    /// Each connection links its own token to this one, so cancelling it ends the accept, UDP and
    /// loop tasks and also the tasks of every connection.
    /// </summary>
    private readonly CancellationTokenSource _cts = new();
    private readonly Channel<Action> _work = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TcpListener _listener;
    private readonly Socket _udp;
    /// <summary>
    /// Shared by all TCP and UDP sends and reset for each message, so it may be used on the loop
    /// only, and its bytes must be copied or sent before the next message is written.
    /// </summary>
    private readonly WireWriter _writer = new();
    private readonly Dictionary<int, User> _users = [];
    /// <summary>
    /// Keyed by the login token read as a big-endian number. Login adds a user here and to _users,
    /// and Forget removes it from both, so the two hold the same users.
    /// </summary>
    private readonly Dictionary<UInt128, User> _byToken = [];
    private readonly Dictionary<int, Room> _rooms = [];
    private readonly Dictionary<string, ExtensionHandler> _handlers = new(StringComparer.Ordinal);
    /// <summary>
    /// These two queues are concurrent because the test reads them directly, without going through
    /// Call, while the loop and the socket tasks add to them.
    /// </summary>
    private readonly ConcurrentQueue<ReceivedRequest> _requests = new();
    private readonly ConcurrentQueue<string> _warnings = new();
    private readonly Task _loop;
    /// <summary>
    /// User ids start at 1, which leaves 0 free as the sender id of the server itself. The
    /// connection number is incremented before it is used, so the first connection is number 2.
    /// </summary>
    private int _nextUserId = 1, _nextRoomId = 1, _nextConnection = 1;
    /// <summary>
    /// Volatile because the test's thread sets it while the UDP task and the loop read it.
    /// </summary>
    private volatile bool _dropUdp;

    public TestRoomServer()
    {
        // Port 0 lets the system choose a free port, so servers in parallel tests do not collide.
        // The real numbers exist only after Start and Bind, which is why they are read afterwards.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 1 << 20 };
        _udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        TcpPort = ((IPEndPoint)_listener.LocalEndpoint).Port;
        UdpPort = ((IPEndPoint)_udp.LocalEndPoint!).Port;
        // The tasks start last, once the sockets and ports they use are in place.
        _loop = Task.Run(LoopAsync);
        _ = Task.Run(AcceptLoopAsync);
        _ = Task.Run(UdpLoopAsync);
    }

    public int TcpPort { get; }

    public int UdpPort { get; }

    /// <summary>Drops every datagram in and out, to simulate loss.</summary>
    public bool DropUdp
    {
        get => _dropUdp;
        set => _dropUdp = value;
    }

    /// <summary>Every extension request received, in order.</summary>
    public IReadOnlyList<ReceivedRequest> Requests => _requests.ToArray();

    /// <summary>What the server refused or dropped, in order (malformed input, unattested relays).</summary>
    public IReadOnlyList<string> Warnings => _warnings.ToArray();

    public RoomClientConfig Config(string zone = "Test") =>
        new() { Zone = zone, Host = Host, TcpPort = TcpPort, UdpPort = UdpPort };

    public ServerRoom CreateRoom(string name) => Call(() =>
    {
        // Rooms are keyed by id, and names are not checked, so two rooms can carry the same name.
        var room = new Room(_nextRoomId++, name);
        _rooms[room.Id] = room;
        return room.Snapshot;
    });

    public ServerUser? FindUser(string name) => Call(() =>
    {
        foreach (var u in _users.Values)
            if (u.Name == name) return u.Snapshot;
        return null;
    });

    /// <summary>The members of a room in order.</summary>
    public IReadOnlyList<ServerUser> Members(int roomId) => Call<IReadOnlyList<ServerUser>>(() =>
        _rooms.TryGetValue(roomId, out var room) ? room.Members.ConvertAll(m => m.Snapshot) : []);

    /// <summary>Scripts an extension command. The built-in relays cannot be replaced.</summary>
    public void On(string cmd, ExtensionHandler handler) => Call(() => _handlers[cmd] = handler);

    /// <summary>Sends an extension response from the server itself (sender 0) to one user.</summary>
    public void Send(int userId, string cmd, DataObject parameters, bool udp = false) => Call(() =>
    {
        // An unknown user id is ignored silently. The response names the room the user is in at
        // that moment, or -1 if it is in none.
        if (_users.TryGetValue(userId, out var user)) SendExtension(user, cmd, parameters, user.Room, 0, udp);
        return 0;
    });

    /// <summary>
    /// Delivers an extension response to one user as coming from <paramref name="senderId"/>, the parameters as given:
    /// what a relay that trusted its clients' fields would pass on (to test the receiver's own checks).
    /// </summary>
    public void SendAs(int senderId, int userId, string cmd, DataObject parameters) => Call(() =>
    {
        if (_users.TryGetValue(userId, out var user)) SendExtension(user, cmd, parameters, user.Room, senderId, false);
        return 0;
    });

    /// <summary>Sends an extension response from the server itself to every member of a room.</summary>
    public void SendToRoom(int roomId, string cmd, DataObject parameters, bool udp = false) => Call(() =>
    {
        if (_rooms.TryGetValue(roomId, out var room))
            foreach (var m in room.Members.ToArray()) SendExtension(m, cmd, parameters, room, 0, udp);
        return 0;
    });

    /// <summary>Puts a user into a room as a match maker would, pushing room-joined to it.</summary>
    public void Join(int userId, int roomId) => Call(() =>
    {
        // Does nothing unless both ids are known. A user who is already in another room leaves it
        // first, and its members are told.
        if (_users.TryGetValue(userId, out var user) && _rooms.TryGetValue(roomId, out var room)) JoinRoom(user, room);
        return 0;
    });

    /// <summary>Closes a user's connection, as a crash or a network fault would.</summary>
    public void Kick(int userId) => Call(() =>
    {
        // Close only queues the removal of the user. A call the test makes after Kick is queued
        // behind that removal, so it no longer finds the user.
        if (_users.TryGetValue(userId, out var user)) user.Connection.Close("kicked");
        return 0;
    });

    public void Dispose()
    {
        // Makes a second Dispose harmless, since the token stays cancelled after the first.
        if (_cts.IsCancellationRequested) return;
        _cts.Cancel();
        _work.Writer.TryComplete();
        try { _listener.Stop(); } catch (SocketException) { }
        _udp.Dispose();
        // Waits for the loop to end before reading _users, which belongs to it. A fault in the
        // loop reaches Wait as an AggregateException and is swallowed here.
        try { _loop.Wait(CallTimeout); } catch (AggregateException) { }
        // The Forget that Close posts is refused by the completed queue, so _users does not change
        // while it is enumerated.
        foreach (var u in _users.Values) u.Connection.Close(null);
    }

    /// <summary>
    /// Runs the work on the loop and hands its result back. An exception in the work does not
    /// become a warning: it is stored in the task and reaches the test wrapped in an
    /// AggregateException.
    /// </summary>
    private T Call<T>(Func<T> work)
    {
        // Waiting here on the loop's own thread would block the only reader of the queue, so
        // nested calls run at once.
        if (_onLoop == this) return work();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_work.Writer.TryWrite(() =>
            {
                try { done.SetResult(work()); }
                catch (Exception e) { done.SetException(e); }
            }))
            throw new ObjectDisposedException(nameof(TestRoomServer));
        if (!done.Task.Wait(CallTimeout)) throw new TimeoutException("the test room server did not answer in time");
        return done.Task.Result;
    }

    /// <summary>
    /// Returns without waiting. After Dispose has completed the queue, the work is dropped without
    /// an error, which suits socket tasks that are still winding down.
    /// </summary>
    private void Post(Action work) => _work.Writer.TryWrite(work);

    private void Warn(string text) => _warnings.Enqueue(text);

    private async Task LoopAsync()
    {
        var reader = _work.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_cts.Token))
            {
                while (reader.TryRead(out var work))
                {
                    // Set for each item rather than once, because the loop may resume on a
                    // different pool thread after an await. Clearing it afterwards keeps that
                    // thread from being taken for the loop when it later does other work.
                    _onLoop = this;
                    // One failing item is recorded as a warning and the loop goes on, so the other
                    // clients are still served.
                    try { work(); }
                    catch (Exception e) { Warn("server fault: " + e); }
                    finally { _onLoop = null; }
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_cts.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_cts.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            // Sends small frames without waiting to merge them; the writer task already gathers
            // what is queued.
            socket.NoDelay = true;
            var connection = new Connection(this, socket, Interlocked.Increment(ref _nextConnection));
            connection.Start();
        }
    }

    private async Task UdpLoopAsync()
    {
        // The spare byte makes an oversized datagram visible: one that is a byte too long reads as
        // MaxDatagram + 1 and fails the length check instead of passing as a full one.
        var buffer = new byte[WireFormat.MaxDatagram + 1];
        // Refilled by each receive, so its content holds only until the next one.
        var from = new SocketAddress(AddressFamily.InterNetwork);
        while (!_cts.IsCancellationRequested)
        {
            // Cancellation or a disposed socket ends the loop, whereas a SocketException concerns
            // a single receive and the loop carries on.
            int length;
            try
            {
                length = await _udp.ReceiveFromAsync(buffer, SocketFlags.None, from, _cts.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { return; }
            catch (SocketException) { continue; }
            if (_dropUdp) continue;
            // Anything shorter than a token and one more byte cannot hold a body.
            if (length > WireFormat.MaxDatagram || length < WireFormat.TokenLength + 1)
            {
                Warn($"datagram of {length} bytes dropped");
                continue;
            }
            DataObject data;
            WireAction action;
            try
            {
                // Parses before posting, because the next receive overwrites the buffer while the
                // posted work may still be waiting.
                data = WireFormat.ReadBody(buffer.AsSpan(WireFormat.TokenLength, length - WireFormat.TokenLength), out action);
            }
            catch (WireFormatException e)
            {
                Warn("malformed datagram dropped: " + e.Message);
                continue;
            }
            var token = BinaryPrimitives.ReadUInt128BigEndian(buffer);
            // Copies the address for the same reason; OnDatagram may also keep it as the user's
            // UdpAddress.
            var address = new SocketAddress(from.Family, from.Size);
            from.Buffer.Span[..from.Size].CopyTo(address.Buffer.Span);
            Post(() => OnDatagram(token, address, action, data));
        }
    }

    /// <summary>
    /// Checks run in order: a known token, then init, then the address that init recorded, then the
    /// action. Until init is done, every other datagram of that user is dropped. A refused datagram
    /// leaves only a warning and never closes the TCP connection.
    /// </summary>
    private void OnDatagram(UInt128 token, SocketAddress from, WireAction action, DataObject data)
    {
        if (!_byToken.TryGetValue(token, out var user))
        {
            Warn("datagram with an unknown token dropped");
            return;
        }
        if (action == WireAction.UdpInit)
        {
            // The first address to complete init is the user's; a later init from elsewhere is refused.
            if (user.UdpAddress is not null && !user.UdpAddress.Equals(from))
            {
                Warn($"udp-init for {user.Name} from another address dropped");
                return;
            }
            user.UdpAddress = from;
            // A repeated init from the same address is acknowledged again, so a client whose ack
            // was lost can simply retry.
            SendDatagram(user, WireAction.UdpInitAck, new DataObject());
            return;
        }
        if (user.UdpAddress is null || !user.UdpAddress.Equals(from))
        {
            Warn($"datagram for {user.Name} from another address dropped");
            return;
        }
        if (action != WireAction.ExtensionRequest)
        {
            Warn($"datagram with action {action} dropped");
            return;
        }
        // An exception from here ends up as a "server fault" warning in LoopAsync; the TCP path
        // instead closes the connection on malformed data.
        OnExtension(user, data, viaUdp: true);
    }

    private void OnMessage(Connection connection, WireAction action, DataObject data)
    {
        // Messages read before the connection closed can still be in the queue; they are skipped
        // here.
        if (!connection.IsOpen) return;
        if (!connection.Handshaken)
        {
            // The first message must be a handshake with exactly this server's version, otherwise
            // the connection is closed.
            if (action != WireAction.Handshake || !data.TryGetInt("v", out var version) || version != WireFormat.Version)
            {
                connection.Close($"bad handshake {action} {data}");
                return;
            }
            connection.Handshaken = true;
            connection.Send(WireAction.HandshakeOk, new DataObject().PutInt("v", WireFormat.Version));
            return;
        }
        var user = connection.User;
        if (action == WireAction.Login)
        {
            Login(connection, data);
            return;
        }
        // Answered before login too. The client's "t" is returned unchanged when it sent one.
        if (action == WireAction.Ping)
        {
            var pong = new DataObject();
            if (data.TryGetLong("t", out var t)) pong.PutLong("t", t);
            connection.Send(WireAction.Pong, pong);
            return;
        }
        if (user is null)
        {
            Warn($"{action} before login ignored");
            return;
        }
        switch (action)
        {
            case WireAction.Logout:
                // The connection stays open with its handshake done, so the client may log in
                // again and gets a new id and token.
                Forget(user);
                break;
            case WireAction.Join:
                Room? room = null;
                // An id takes precedence over a name: if the id is given but unknown, the name is
                // not tried and the client gets a join error.
                if (data.TryGetInt("id", out var id)) _rooms.TryGetValue(id, out room);
                else if (data.TryGetUtfString("name", out var name))
                    foreach (var r in _rooms.Values)
                        if (r.Name == name) { room = r; break; }
                if (room is null) connection.Send(WireAction.JoinError, new DataObject().PutUtfString("e", $"Room {data} does not exist"));
                else JoinRoom(user, room);
                break;
            case WireAction.Leave:
                if (user.Room is not null) LeaveRoom(user);
                break;
            case WireAction.SetUserVariables:
                SetUserVariables(user, data.GetDataArray("vars"));
                break;
            case WireAction.SetRoomVariables:
                // The room named in the message must be the sender's current one; otherwise
                // nothing is changed or sent.
                if (user.Room is not { } own || own.Id != data.GetInt("room"))
                {
                    Warn($"{user.Name} set variables of a room it is not in");
                    break;
                }
                // Collects null values as well, so that members learn of a removed variable and
                // not only of a new value. The sender is a member and gets the update too.
                var changed = new DataArray();
                foreach (var v in data.GetDataArray("vars"))
                {
                    var variable = RoomVariable.FromData(v);
                    SetVariable(own.Variables, variable);
                    changed.Add(variable.ToData());
                }
                foreach (var m in own.Members)
                    m.Connection.Send(WireAction.RoomVariablesUpdate, new DataObject().PutInt("room", own.Id).PutDataArray("vars", changed));
                break;
            case WireAction.ExtensionRequest:
                OnExtension(user, data, viaUdp: false);
                break;
            case WireAction.PublicMessage:
                if (user.Room is not { } at) break;
                // The sender id comes from the session, and the sender receives its own message
                // like the other members. Outside a room the message is ignored.
                var message = new DataObject().PutUtfString("m", data.GetUtfString("m")).PutInt("r", at.Id).PutInt("s", user.Id);
                foreach (var m in at.Members) m.Connection.Send(WireAction.PublicMessage, message);
                break;
            default:
                // A logged-in client that sends, for example, a second handshake ends up here.
                connection.Close($"malformed message: unexpected action {action}");
                break;
        }
    }

    /// <summary>
    /// A refused login leaves the connection open, so the client can try another name.
    /// </summary>
    private void Login(Connection connection, DataObject data)
    {
        if (connection.User is not null)
        {
            connection.Send(WireAction.LoginError, new DataObject().PutUtfString("e", "Already logged in"));
            return;
        }
        // A missing name stays null, passes the length check and leads to a guest name below.
        data.TryGetUtfString("name", out var name);
        if (name is { Length: > MaxNameLength })
        {
            connection.Send(WireAction.LoginError, new DataObject().PutUtfString("e", $"User name longer than {MaxNameLength} characters"));
            return;
        }
        if (!string.IsNullOrEmpty(name))
            foreach (var u in _users.Values)
                if (u.Name == name)
                {
                    connection.Send(WireAction.LoginError, new DataObject().PutUtfString("e", $"User name {name} is already logged in"));
                    return;
                }
        // Taken only after the checks, so a refused login uses up no id: the first user, if
        // unnamed, is "Guest1".
        var id = _nextUserId++;
        var token = new byte[WireFormat.TokenLength];
        RandomNumberGenerator.Fill(token);
        var user = new User(id, string.IsNullOrEmpty(name) ? "Guest" + id : name, token, connection);
        _users[id] = user;
        // Must use the same byte order as UdpLoopAsync, or datagrams would not find their user.
        _byToken[BinaryPrimitives.ReadUInt128BigEndian(token)] = user;
        connection.User = user;
        // The token travels as two longs, bytes 0 to 7 in "tk0" and 8 to 15 in "tk1", both
        // big-endian, from which the client can rebuild the bytes that start its datagrams.
        connection.Send(WireAction.LoginOk, new DataObject()
            .PutInt("id", id).PutUtfString("name", user.Name)
            .PutLong("tk0", BinaryPrimitives.ReadInt64BigEndian(token))
            .PutLong("tk1", BinaryPrimitives.ReadInt64BigEndian(token.AsSpan(8))));
    }

    private void Forget(User user)
    {
        // Leaves the room first, so that the remaining members hear of it and the room keeps no
        // forgotten user.
        if (user.Room is not null) LeaveRoom(user);
        _users.Remove(user.Id);
        _byToken.Remove(BinaryPrimitives.ReadUInt128BigEndian(user.Token));
        // After a logout this is null, so the later close of the connection does not forget the
        // user twice.
        if (user.Connection.User == user) user.Connection.User = null;
    }

    private void JoinRoom(User user, Room room)
    {
        // Joining the current room again sends nothing, not even another room-joined message.
        if (user.Room == room) return;
        if (user.Room is not null) LeaveRoom(user);
        // Added before the list is built, so the joiner finds itself among the room's users; the
        // others get the user-entered message instead.
        room.Members.Add(user);
        user.Room = room;
        var users = new DataArray();
        foreach (var m in room.Members) users.Add(m.ToData());
        var vars = new DataArray();
        foreach (var v in room.Variables) vars.Add(v.ToData());
        user.Connection.Send(WireAction.RoomJoined, new DataObject().PutDataObject("room",
            new DataObject().PutInt("id", room.Id).PutUtfString("name", room.Name).PutDataArray("users", users).PutDataArray("vars", vars)));
        var entered = new DataObject().PutDataObject("user", user.ToData()).PutInt("room", room.Id);
        foreach (var m in room.Members)
            if (m != user) m.Connection.Send(WireAction.UserEntered, entered);
    }

    /// <summary>
    /// The user must be in a room; callers check this first.
    /// </summary>
    private static void LeaveRoom(User user)
    {
        var room = user.Room!;
        var left = new DataObject().PutInt("id", user.Id).PutInt("room", room.Id);
        // Sent before the removal, so the leaving user is told as well.
        foreach (var m in room.Members) m.Connection.Send(WireAction.UserLeft, left);
        room.Members.Remove(user);
        user.Room = null;
    }

    private static void SetUserVariables(User user, DataArray vars)
    {
        var changed = new DataArray();
        foreach (var v in vars)
        {
            var variable = UserVariable.FromData(v);
            SetVariable(user.Variables, variable);
            changed.Add(variable.ToData());
        }
        var update = new DataObject().PutInt("id", user.Id).PutDataArray("vars", changed);
        // Outside a room only the user itself gets the update as an echo; in a room every member
        // does, the user included.
        if (user.Room is null) user.Connection.Send(WireAction.UserVariablesUpdate, update);
        else
            foreach (var m in user.Room.Members) m.Connection.Send(WireAction.UserVariablesUpdate, update);
    }

    /// <summary>
    /// Keeps at most one entry per name. A null value removes the entry, a known name is replaced
    /// in its place, and a new one goes to the end; removing an unknown name does nothing.
    /// </summary>
    private static void SetVariable<T>(List<T> list, T variable) where T : NamedVariable
    {
        var at = list.FindIndex(v => v.Name == variable.Name);
        if (variable.IsNull) { if (at >= 0) list.RemoveAt(at); }
        else if (at >= 0) list[at] = variable;
        else list.Add(variable);
    }

    private void OnExtension(User user, DataObject data, bool viaUdp)
    {
        var cmd = data.GetUtfString("c");
        var parameters = data.GetDataObject("p");
        int? roomId = data.TryGetInt("r", out var r) ? r : null;
        // Recorded before the room check, so Requests also shows requests that are then refused.
        _requests.Enqueue(new ReceivedRequest(user.Id, cmd, roomId, parameters, viaUdp));
        Room? room = null;
        // A request without a room is allowed. One that names a room must name the sender's own.
        if (roomId is { } rid)
        {
            if (user.Room is null || user.Room.Id != rid)
            {
                Warn($"{user.Name} sent '{cmd}' to room {rid}, which it is not in");
                return;
            }
            room = user.Room;
        }
        // Both built-in commands return inside their case, so a handler registered under either
        // name is never reached.
        switch (cmd)
        {
            case "client_to_headless":
            {
                var target = user.Room;
                // Takes the first headless member. Members are kept in joining order, so that is
                // the one who has been in the room longest.
                var headless = target?.Members.Find(IsHeadless);
                if (headless is null)
                {
                    Warn($"'{cmd}' from {user.Name} without a headless member");
                    return;
                }
                // The sender is the one this connection logged in as, whatever the client wrote.
                var relayed = parameters.DeepCopy().PutInt("user_id", user.Id);
                // The sender chooses the transport for this relay with "u"; SendExtension can
                // still fall back to TCP.
                data.TryGetBool("u", out var udp);
                SendExtension(headless, cmd, relayed, target, user.Id, udp);
                return;
            }
            case "headless_to_client":
            {
                if (!IsHeadless(user) || user.Room is null)
                {
                    Warn($"'{cmd}' from {user.Name}, which is not a headless member, dropped");
                    return;
                }
                foreach (var m in user.Room.Members)
                {
                    if (m == user) continue;
                    // A member gets the relay by UDP only if it has completed init and has set its
                    // bool variable "udp" to true. The type is tested before the value is read.
                    var udp = m.UdpAddress is not null && m.Variables.Find(v => v.Name == "udp") is { Type: DataType.Bool } v && v.GetBoolValue();
                    SendExtension(m, cmd, parameters, user.Room, user.Id, udp);
                }
                return;
            }
        }
        // A command without a handler is only recorded. The handler runs on the loop, so it may
        // call the server's public methods but holds up all clients until it returns.
        if (_handlers.TryGetValue(cmd, out var handler)) handler(user.Snapshot, parameters, room?.Snapshot);
    }

    /// <summary>
    /// A missing variable or one of another type counts as not headless.
    /// </summary>
    private static bool IsHeadless(User user) =>
        user.Variables.Find(v => v.Name == "is_headless") is { Type: DataType.Bool } v && v.GetBoolValue();

    /// <summary>
    /// Prefers UDP when asked, but uses TCP if the user has no address yet or the message is too
    /// big for a datagram. Room id -1 stands for no room.
    /// </summary>
    private void SendExtension(User user, string cmd, DataObject parameters, Room? room, int senderId, bool udp)
    {
        var data = new DataObject().PutUtfString("c", cmd).PutInt("r", room?.Id ?? -1).PutDataObject("p", parameters).PutInt("s", senderId);
        if (udp && user.UdpAddress is not null && SendDatagram(user, WireAction.ExtensionResponse, data)) return;
        user.Connection.Send(WireAction.ExtensionResponse, data);
    }

    /// <summary>
    /// Returns false only for a message over the size limit, which makes the caller use TCP. A
    /// simulated drop or a failed send returns true, since falling back would hide the loss.
    /// </summary>
    private bool SendDatagram(User user, WireAction action, DataObject data)
    {
        _writer.Reset();
        _writer.WriteBytes(user.Token);
        WireFormat.WriteBody(_writer, action, data);
        if (_writer.Length > WireFormat.MaxDatagram) return false;
        if (_dropUdp) return true;
        try
        {
            _udp.SendTo(_writer.WrittenSpan, SocketFlags.None, user.UdpAddress!);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        return true;
    }

    private sealed class User(int id, string name, byte[] token, Connection connection)
    {
        public int Id { get; } = id;
        public string Name { get; } = name;
        public byte[] Token { get; } = token;
        public Connection Connection { get; } = connection;
        public Room? Room { get; set; }
        public SocketAddress? UdpAddress { get; set; }
        public List<UserVariable> Variables { get; } = [];
        /// <summary>
        /// Built once, as id and name do not change, and can be given to the test's thread without
        /// exposing the mutable user.
        /// </summary>
        public ServerUser Snapshot { get; } = new(id, name);

        /// <summary>
        /// Describes the user to other clients, so variables that are not public are left out.
        /// </summary>
        public DataObject ToData()
        {
            var vars = new DataArray();
            foreach (var v in Variables)
                if (v.IsPublic) vars.Add(v.ToData());
            return new DataObject().PutInt("id", Id).PutUtfString("name", Name).PutDataArray("vars", vars);
        }
    }

    private sealed class Room(int id, string name)
    {
        public int Id { get; } = id;
        public string Name { get; } = name;
        public List<User> Members { get; } = [];
        public List<RoomVariable> Variables { get; } = [];
        public ServerRoom Snapshot { get; } = new(id, name);
    }

    /// <summary>One client connection: a reader task posting to the loop and a writer task draining its queue.</summary>
    private sealed class Connection(TestRoomServer server, Socket socket, int number)
    {
        /// <summary>
        /// Holds rented buffers with their used length, because the pool may return a longer array
        /// than requested.
        /// </summary>
        private readonly Channel<(byte[] Buffer, int Length)> _outbox = Channel.CreateUnbounded<(byte[], int)>(new UnboundedChannelOptions { SingleReader = true });
        private readonly CancellationTokenSource _cts = CancellationTokenSource.CreateLinkedTokenSource(server._cts.Token);
        private int _queued;
        /// <summary>
        /// An int rather than a bool so that Interlocked.Exchange can pick a single closer among
        /// several threads.
        /// </summary>
        private int _closed;

        public int Number { get; } = number;
        /// <summary>
        /// This and User are read and written on the loop only, so they need no locking.
        /// </summary>
        public bool Handshaken { get; set; }
        public User? User { get; set; }
        public bool IsOpen => Volatile.Read(ref _closed) == 0;

        public void Start()
        {
            // The stream does not own the socket; Close disposes it.
            var stream = new NetworkStream(socket, ownsSocket: false);
            _ = Task.Run(() => ReadLoopAsync(stream));
            _ = Task.Run(() => WriteLoopAsync(stream));
            // The check is posted because Handshaken belongs to the loop. If the connection closes
            // earlier, the delay is cancelled and the continuation does not run.
            _ = Task.Delay(HandshakeTimeout, _cts.Token).ContinueWith(_ => server.Post(() =>
            {
                if (!Handshaken) Close("no handshake in time");
            }), TaskContinuationOptions.OnlyOnRanToCompletion);
        }

        /// <summary>Sends on the loop's thread; a client that stops reading is cut off rather than buffered forever.</summary>
        public void Send(WireAction action, DataObject data)
        {
            if (!IsOpen) return;
            var writer = server._writer;
            writer.Reset();
            WireFormat.WriteFrame(writer, action, data);
            // Counted before queueing, so the frame that would be number 65,537 in the queue
            // closes the connection instead of being stored.
            if (Interlocked.Increment(ref _queued) > MaxQueuedFrames)
            {
                Close("client does not read");
                return;
            }
            // Copies the frame out because the next send resets the shared writer. The buffer then
            // belongs to the writer task, which returns it to the pool.
            var buffer = ArrayPool<byte>.Shared.Rent(writer.Length);
            writer.WrittenSpan.CopyTo(buffer);
            _outbox.Writer.TryWrite((buffer, writer.Length));
        }

        public void Close(string? why)
        {
            // Reader, writer and loop may all call this; the first caller does the work and its
            // reason is the one logged. A null reason logs nothing.
            if (Interlocked.Exchange(ref _closed, 1) != 0) return;
            if (why is not null) server.Warn($"connection {Number} closed: {why}");
            _cts.Cancel();
            _outbox.Writer.TryComplete();
            try { socket.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            socket.Dispose();
            // Posted because Close may run on a socket task, or inside a loop over a room's
            // members when a send overflows. Removing the user right there would change the list
            // during its enumeration.
            server.Post(() =>
            {
                if (User is { } user) server.Forget(user);
            });
        }

        private async Task ReadLoopAsync(NetworkStream stream)
        {
            var header = new byte[4];
            var body = new byte[4096];
            try
            {
                while (true)
                {
                    // Fewer than four bytes means that the client closed its side, which ends the
                    // loop without a warning.
                    if (await stream.ReadAtLeastAsync(header, 4, throwOnEndOfStream: false, _cts.Token) < 4) break;
                    var length = WireFormat.ReadFrameLength(header);
                    // Grows to the frame's length or to double the size, whichever is larger: from
                    // 4096, a frame of 5000 gives 8192 and one of 10,000 gives 10,000.
                    if (length > body.Length) body = new byte[Math.Max(length, body.Length * 2)];
                    await stream.ReadExactlyAsync(body.AsMemory(0, length), _cts.Token);
                    // Parsed here, before the next frame overwrites the body.
                    var data = WireFormat.ReadBody(body.AsSpan(0, length), out var action);
                    server.Post(() =>
                    {
                        // Needs its own catch, since this runs later on the loop, outside the try
                        // of the reading task.
                        try { server.OnMessage(this, action, data); }
                        catch (Exception e) when (e is DataKeyException or WireFormatException) { Close("malformed message: " + e.Message); }
                    });
                }
                Close(null);
            }
            catch (WireFormatException e) { Close("malformed message: " + e.Message); }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { Close(null); }
        }

        private async Task WriteLoopAsync(NetworkStream stream)
        {
            var reader = _outbox.Reader;
            var batch = new byte[64 * 1024];
            try
            {
                while (await reader.WaitToReadAsync(_cts.Token))
                {
                    var used = 0;
                    while (reader.TryRead(out var frame))
                    {
                        // Lowered when the frame is taken, so _queued does not include frames
                        // already in the batch.
                        Interlocked.Decrement(ref _queued);
                        // Flushes when the next frame would not fit: with 60,000 bytes used, a
                        // frame of 10,000 exceeds 65,536, so the 60,000 go out first.
                        if (used + frame.Length > batch.Length && used > 0)
                        {
                            await stream.WriteAsync(batch.AsMemory(0, used), _cts.Token);
                            used = 0;
                        }
                        // A frame larger than the whole batch is written directly. The flush above
                        // has emptied the batch by then, so the order of frames is kept.
                        if (frame.Length > batch.Length) await stream.WriteAsync(frame.Buffer.AsMemory(0, frame.Length), _cts.Token);
                        else
                        {
                            frame.Buffer.AsSpan(0, frame.Length).CopyTo(batch.AsSpan(used));
                            used += frame.Length;
                        }
                        ArrayPool<byte>.Shared.Return(frame.Buffer);
                    }
                    // Sends the rest once the queue is empty, so a lone frame does not wait for
                    // more to arrive.
                    if (used > 0) await stream.WriteAsync(batch.AsMemory(0, used), _cts.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException or ChannelClosedException)
            {
                Close(null);
            }
        }
    }
}
