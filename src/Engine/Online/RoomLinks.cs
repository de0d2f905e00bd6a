/*
 * Carries a client's traffic over a framed TCP connection and a UDP side channel, and hands
 * everything that arrives to the client as Inbound records through Enqueue. Each link does its
 * work in background tasks begun by Start, so callers never wait for the network there, and
 * failures come back as records rather than exceptions. On TCP, Send only queues a copy of the
 * frame, and a single writer task puts it on the socket. On UDP, TrySend refuses until the server
 * has acknowledged the init datagram, so the caller needs TCP as its other route. Both links share
 * one cancellation source among their tasks, and Close cancels it before disposing the socket.
 */
using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Threading.Channels;
using static Quarnfell.Engine.Online.RoomClient;

namespace Quarnfell.Engine.Online;

/// <summary>
/// One TCP connection of a <see cref="RoomClient"/>: a connect-and-handshake task, a reader task that decodes frames
/// and enqueues them, a writer task that sends queued frames, and the ping task of the lag monitor. It ends once:
/// the first cause (the peer, a fault, <see cref="Close"/>) wins and enqueues its outcome.
/// </summary>
internal sealed class TcpLink
{
    private readonly RoomClient _client;
    private readonly RoomClientConfig _config;
    private readonly CancellationTokenSource _cts = new();
    /// <summary>
    /// Holds rented arrays with the frame length beside them, because the pool may hand out an
    /// array longer than the frame. Any thread may queue; only WriteLoopAsync reads.
    /// </summary>
    private readonly Channel<(byte[] Buffer, int Length)> _outbox =
        Channel.CreateUnbounded<(byte[], int)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = false });
    private Socket? _socket;
    private CancellationTokenSource? _pings;
    /// <summary>
    /// Set by the read loop and read by Close and the handshake timer on other threads. It decides
    /// whether an ending is reported as ConnectFailed or Lost.
    /// </summary>
    private volatile bool _handshaken;
    /// <summary>
    /// 0 while open, 1 once ended. Close swaps it atomically, so later callers return without a
    /// second outcome.
    /// </summary>
    private int _closed;

    public TcpLink(RoomClient client, RoomClientConfig config)
    {
        _client = client;
        _config = config;
    }

    public void Start() => _ = Task.Run(RunAsync);

    /// <summary>Queues one whole frame; silently dropped once the link has ended (its lost event is on its way).</summary>
    public void Send(ReadOnlySpan<byte> frame)
    {
        if (Volatile.Read(ref _closed) != 0) return;
        var buffer = ArrayPool<byte>.Shared.Rent(frame.Length);
        frame.CopyTo(buffer);
        // TryWrite on an unbounded channel fails only once Close has completed it, which can
        // happen after the check above. The array then goes straight back to the pool, since no
        // reader will return it.
        if (!_outbox.Writer.TryWrite((buffer, frame.Length))) ArrayPool<byte>.Shared.Return(buffer);
    }

    /// <summary>Ends the link. A null reason ends it quietly (the client has already said why).</summary>
    public void Close(string? reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        // This also ends the ping loop and the pending handshake timer, whose tokens come from
        // this source.
        _cts.Cancel();
        _outbox.Writer.TryComplete();
        try { _socket?.Dispose(); } catch (ObjectDisposedException) { }
        if (reason is null) return;
        _client.Enqueue(new Inbound(_handshaken ? InboundKind.Lost : InboundKind.ConnectFailed, this, text: reason));
    }

    public void StartPings(double intervalSeconds)
    {
        StopPings();
        // Linked to the link's own token, so pings stop on StopPings or on Close, whichever comes
        // first. The task uses the local variable, so a later change of _pings cannot give it
        // another token.
        var pings = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token);
        _pings = pings;
        _ = Task.Run(() => PingLoopAsync(TimeSpan.FromSeconds(intervalSeconds), pings.Token));
    }

    public void StopPings()
    {
        _pings?.Cancel();
        _pings = null;
    }

    private async Task RunAsync()
    {
        var timeout = TimeSpan.FromSeconds(_config.ConnectTimeoutSeconds);
        // One time limit covers both name lookup and connecting. The handshake gets a fresh one
        // below: with a 5 s setting, the connect phase may take 5 s and the server's answer
        // another 5 s.
        using var connectCts = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token);
        connectCts.CancelAfter(timeout);
        Socket socket;
        try
        {
            var address = await ResolveAsync(_config.Host, connectCts.Token);
            socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            _socket = socket;
            // Close may have run before _socket was set and found nothing to dispose, so the new
            // socket is checked and released here.
            if (Volatile.Read(ref _closed) != 0) { socket.Dispose(); return; }
            await socket.ConnectAsync(new IPEndPoint(address, _config.TcpPort), connectCts.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancellation by Close lands here too, but then _closed is already 1 and this call
            // does nothing, so the timeout text is reported only for a real timeout.
            Close($"no answer from {_config.Host}:{_config.TcpPort} in {timeout.TotalSeconds:0.#} s");
            return;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException or ObjectDisposedException)
        {
            Close(e.Message);
            return;
        }

        // The stream does not own the socket; Close disposes it, which also breaks off reads and
        // writes still in progress.
        var stream = new NetworkStream(socket, ownsSocket: false);
        _ = Task.Run(() => WriteLoopAsync(stream));
        var handshake = new WireWriter(64);
        WireFormat.WriteFrame(handshake, WireAction.Handshake,
            new DataObject().PutInt("v", WireFormat.Version).PutUtfString("zone", _config.Zone));
        Send(handshake.WrittenSpan);
        // Closing the link cancels the delay, and OnlyOnRanToCompletion then skips the
        // continuation. If the handshake has finished by the time it fires, it does nothing.
        _ = Task.Delay(timeout, _cts.Token).ContinueWith(_ =>
        {
            if (!_handshaken) Close($"no answer from {_config.Host}:{_config.TcpPort} in {timeout.TotalSeconds:0.#} s");
        }, TaskContinuationOptions.OnlyOnRanToCompletion);
        await ReadLoopAsync(stream);
    }

    private static async Task<IPAddress> ResolveAsync(string host, CancellationToken token)
    {
        // A literal address needs no lookup. For a host name only the first resolved address is
        // used; the others are not tried.
        if (IPAddress.TryParse(host, out var address)) return address;
        var all = await Dns.GetHostAddressesAsync(host, token);
        return all.Length > 0 ? all[0] : throw new SocketException((int)SocketError.HostNotFound);
    }

    private async Task ReadLoopAsync(NetworkStream stream)
    {
        var header = new byte[4];
        var body = new byte[4096];
        var token = _cts.Token;
        try
        {
            while (true)
            {
                // Fewer than 4 bytes means the stream ended before a full header. An end inside
                // the body makes ReadExactlyAsync throw EndOfStreamException instead, which gets
                // its own reason below.
                if (await stream.ReadAtLeastAsync(header, 4, throwOnEndOfStream: false, token) < 4)
                {
                    Close("closed by the server");
                    return;
                }
                var length = WireFormat.ReadFrameLength(header);
                // Grows at least twofold, up to MaxFrameBody, so slowly rising sizes don't
                // allocate each time. From 4096 bytes, a 5000-byte body asks for 8192. The old
                // content needn't be copied, as this body has not been read yet.
                if (length > body.Length) body = new byte[Math.Min(WireFormat.MaxFrameBody, Math.Max(length, body.Length * 2))];
                await stream.ReadExactlyAsync(body.AsMemory(0, length), token);
                var data = WireFormat.ReadBody(body.AsSpan(0, length), out var action);
                // The first frame must be HandshakeOk with an equal version. The flag is set
                // before Connected is queued, so an ending from then on counts as Lost.
                if (!_handshaken)
                {
                    if (action != WireAction.HandshakeOk) throw new WireFormatException($"{action} before the handshake");
                    if (!data.TryGetInt("v", out var version) || version != WireFormat.Version)
                    {
                        Close($"the server speaks another protocol version ({data})");
                        return;
                    }
                    _handshaken = true;
                    _client.Enqueue(new Inbound(InboundKind.Connected, this));
                    continue;
                }
                if (action == WireAction.Pong)
                {
                    // The value is a Stopwatch timestamp that PingLoopAsync put in the ping, so
                    // the round trip is measured by this machine's clock alone. A pong without it
                    // is ignored.
                    if (data.TryGetLong("t", out var sent))
                    {
                        var ms = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
                        _client.Enqueue(new Inbound(InboundKind.Lag, this, number: Math.Max(0, ms)));
                    }
                    continue;
                }
                if (!FromServer(action)) throw new WireFormatException($"unexpected action {action}");
                _client.Enqueue(new Inbound(InboundKind.Message, this, action, data));
            }
        }
        catch (WireFormatException e)
        {
            var reason = "malformed message: " + e.Message;
            // Queued before Close, so the client sees the warning ahead of the record that the
            // link ended.
            _client.Enqueue(new Inbound(InboundKind.Warning, this, text: reason));
            Close(reason);
        }
        catch (OperationCanceledException) { Close(null); }
        catch (EndOfStreamException) { Close("closed by the server in the middle of a message"); }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // NetworkStream wraps socket errors in an IOException, so the inner message names the
            // actual cause.
            Close(e.InnerException?.Message ?? e.Message);
        }
    }

    private async Task WriteLoopAsync(NetworkStream stream)
    {
        var reader = _outbox.Reader;
        // Gathers small frames so that a burst goes out in few writes.
        var batch = new byte[64 * 1024];
        try
        {
            while (await reader.WaitToReadAsync(_cts.Token))
            {
                var used = 0;
                while (reader.TryRead(out var frame))
                {
                    // Flushes first when the next frame would not fit. With 40,000 bytes gathered
                    // and a 30,000-byte frame, 70,000 exceeds 65,536, so the 40,000 go out and the
                    // frame starts a new batch. A frame larger than the whole batch also triggers
                    // this flush, which keeps the order before it is written directly.
                    if (used + frame.Length > batch.Length && used > 0)
                    {
                        await stream.WriteAsync(batch.AsMemory(0, used), _cts.Token);
                        used = 0;
                    }
                    if (frame.Length > batch.Length) await stream.WriteAsync(frame.Buffer.AsMemory(0, frame.Length), _cts.Token);
                    else
                    {
                        frame.Buffer.AsSpan(0, frame.Length).CopyTo(batch.AsSpan(used));
                        used += frame.Length;
                    }
                    // Returned only after the bytes were copied or written; another renter may
                    // overwrite the array from here on.
                    ArrayPool<byte>.Shared.Return(frame.Buffer);
                }
                // The queue is empty now, so the remainder is sent at once rather than held back
                // for more frames.
                if (used > 0) await stream.WriteAsync(batch.AsMemory(0, used), _cts.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (ChannelClosedException) { }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            Close(e.InnerException?.Message ?? e.Message);
        }
    }

    private async Task PingLoopAsync(TimeSpan interval, CancellationToken token)
    {
        var writer = new WireWriter(64);
        var ping = new DataObject();
        try
        {
            while (!token.IsCancellationRequested)
            {
                // The writer can be reused each round because Send copies the frame before
                // returning.
                writer.Reset();
                ping.PutLong("t", Stopwatch.GetTimestamp());
                WireFormat.WriteFrame(writer, WireAction.Ping, ping);
                Send(writer.WrittenSpan);
                await Task.Delay(interval, token);
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Lists what the server may send after the handshake, apart from Pong, which the read loop
    /// handles earlier. An action missing here ends the connection as malformed, so a new server
    /// message must be added.
    /// </summary>
    private static bool FromServer(WireAction action) => action switch
    {
        WireAction.LoginOk or WireAction.LoginError or WireAction.RoomJoined or WireAction.JoinError
            or WireAction.UserEntered or WireAction.UserLeft or WireAction.UserVariablesUpdate
            or WireAction.RoomVariablesUpdate or WireAction.ExtensionResponse or WireAction.PublicMessage => true,
        _ => false,
    };
}

/// <summary>
/// The UDP channel of a <see cref="RoomClient"/>: the init handshake, a receiver that keeps only datagrams from the
/// server's address led by this session's token, and sends made on the caller's thread.
/// </summary>
internal sealed class UdpLink
{
    private const int InitAttempts = 3;
    private static readonly TimeSpan InitWait = TimeSpan.FromSeconds(1);

    private readonly RoomClient _client;
    private readonly string _host;
    private readonly int _port;
    private readonly byte[] _token;
    private readonly CancellationTokenSource _cts = new();
    /// <summary>
    /// Continuations run asynchronously so that completing this in the receive loop does not run
    /// the rest of InitAsync on that loop.
    /// </summary>
    private readonly TaskCompletionSource _acked = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Socket? _socket;
    /// <summary>
    /// Stays null until the init is acknowledged, which is what keeps TrySend returning false
    /// before then.
    /// </summary>
    private SocketAddress? _server;
    private int _warnings;

    public UdpLink(RoomClient client, string host, int port, byte[] token)
    {
        _client = client;
        _host = host;
        _port = port;
        _token = token;
    }

    public void Start() => _ = Task.Run(InitAsync);

    public void Close()
    {
        // Cancelled before the socket is disposed, so that InitAsync recognises the resulting
        // exception as a deliberate close and reports nothing.
        _cts.Cancel();
        try { _socket?.Dispose(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Sends one message as a datagram; false when it does not fit one (the caller sends it by TCP).</summary>
    public bool TrySend(WireWriter writer, WireAction action, DataObject body)
    {
        var socket = _socket;
        var server = _server;
        if (socket is null || server is null) return false;
        // Overwrites whatever the caller's writer held. The session token leads the datagram and
        // counts towards MaxDatagram.
        writer.Reset();
        writer.WriteBytes(_token);
        try
        {
            WireFormat.WriteBody(writer, action, body);
        }
        catch (WireFormatException)
        {
            return false;
        }
        if (writer.Length > WireFormat.MaxDatagram) return false;
        try
        {
            socket.SendTo(writer.WrittenSpan, SocketFlags.None, server);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A datagram may be lost anyway; the caller's protocol copes with loss.
        }
        // Also reached after a failed send: true means the message was handled as a datagram, not
        // that it arrived.
        return true;
    }

    private async Task InitAsync()
    {
        var token = _cts.Token;
        try
        {
            var address = RoomClient.ParseOrResolve(_host) ?? throw new SocketException((int)SocketError.HostNotFound);
            var endpoint = new IPEndPoint(address, _port);
            // A burst of state messages should not overflow the system's small default buffer.
            var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 1 << 20 };
            // A loopback server is reached from a loopback-bound socket, which other machines
            // cannot send to. Otherwise the socket listens on all interfaces of the same address
            // family, on a port the system picks.
            var local = IPAddress.IsLoopback(address)
                ? (address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback)
                : (address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any);
            socket.Bind(new IPEndPoint(local, 0));
            var server = endpoint.Serialize();
            _socket = socket;
            if (token.IsCancellationRequested) { socket.Dispose(); return; }
            // Receiving starts before the first init datagram goes out, so the acknowledgement has
            // a reader.
            _ = Task.Run(() => ReceiveLoopAsync(socket, server, token));

            var init = new WireWriter(64);
            init.WriteBytes(_token);
            WireFormat.WriteBody(init, WireAction.UdpInit, new DataObject());
            // Either datagram may be lost, so the init is repeated: 3 attempts with 1 s each give
            // up after about 3 s. An acknowledgement arriving later changes nothing, as _server
            // stays null.
            for (var attempt = 0; attempt < InitAttempts; attempt++)
            {
                socket.SendTo(init.WrittenSpan, SocketFlags.None, server);
                var done = await Task.WhenAny(_acked.Task, Task.Delay(InitWait, token));
                if (done == _acked.Task)
                {
                    // Set before the result is queued, so TrySend already works when the client
                    // handles it.
                    _server = server;
                    _client.Enqueue(new Inbound(InboundKind.UdpResult, this, number: 1));
                    return;
                }
            }
            _client.Enqueue(new Inbound(InboundKind.UdpResult, this, text: $"no answer from {endpoint} to {InitAttempts} udp-init datagrams"));
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException)
        {
            if (!token.IsCancellationRequested) _client.Enqueue(new Inbound(InboundKind.UdpResult, this, text: e.Message));
        }
    }

    private async Task ReceiveLoopAsync(Socket socket, SocketAddress server, CancellationToken token)
    {
        // One byte above the limit, so that an oversized datagram cut to the buffer still shows a
        // length over MaxDatagram and is dropped.
        var buffer = new byte[WireFormat.MaxDatagram + 1];
        var from = new SocketAddress(socket.AddressFamily);
        while (!token.IsCancellationRequested)
        {
            int length;
            try
            {
                length = await socket.ReceiveFromAsync(buffer, SocketFlags.None, from, token);
            }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException)
            {
                // An ICMP "port unreachable" from an earlier send surfaces here on some systems; keep listening.
                continue;
            }
            if (!from.Equals(server)) { Warn("datagram from another address dropped"); continue; }
            if (length > WireFormat.MaxDatagram) { Warn("datagram above the size limit dropped"); continue; }
            // Requires at least one byte after the token. The comparison takes the same time
            // wherever the bytes differ, and yields false if _token has another length.
            if (length < WireFormat.TokenLength + 1 || !CryptographicOperations.FixedTimeEquals(buffer.AsSpan(0, WireFormat.TokenLength), _token))
            {
                Warn("datagram with an unknown session token dropped");
                continue;
            }
            DataObject data;
            WireAction action;
            try
            {
                data = WireFormat.ReadBody(buffer.AsSpan(WireFormat.TokenLength, length - WireFormat.TokenLength), out action);
            }
            catch (WireFormatException e)
            {
                Warn("malformed datagram dropped: " + e.Message);
                continue;
            }
            // Repeated inits can bring several acknowledgements; TrySetResult ignores all but the
            // first. Of the other actions, only ExtensionResponse is accepted by UDP.
            if (action == WireAction.UdpInitAck) _acked.TrySetResult();
            else if (action == WireAction.ExtensionResponse) _client.Enqueue(new Inbound(InboundKind.Message, this, action, data));
            else Warn($"datagram with action {action} dropped");
        }
    }

    private void Warn(string text)
    {
        // Limits how many records bad datagrams can queue. With a maximum of 3, the first two are
        // reported plainly, the third adds the closing note, and later ones are only counted.
        var n = Interlocked.Increment(ref _warnings);
        var max = _client.MaxDatagramWarnings;
        if (n < max) _client.Enqueue(new Inbound(InboundKind.Warning, this, text: text));
        else if (n == max) _client.Enqueue(new Inbound(InboundKind.Warning, this, text: text + "; further bad datagrams are dropped without a warning"));
    }
}
