/*
 * Plays the server side of one connection for client tests. The constructor opens a listener and
 * starts a background task that accepts the client and, unless told not to, answers its handshake;
 * Socket blocks until that task is done. A test passes Config to a client, then sends bytes
 * through Write, built with one of the Frame overloads.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Quarnfell.Engine.Online;
using Quarnfell.Online.TestServer;

namespace Quarnfell.Engine.Tests.Online;

/// <summary>
/// A hand-driven server end on 127.0.0.1 for feeding a client bytes no real server would send: it accepts one
/// connection, answers the handshake, then writes what the test gives it.
/// </summary>
internal sealed class RawPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only after Start, so Port is read
    /// there.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Task<Socket> _accepted;

    public RawPeer(bool answerHandshake = true)
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepted = Task.Run(async () =>
        {
            var socket = await _listener.AcceptSocketAsync();
            if (answerHandshake)
            {
                var header = new byte[4];
                await ReceiveExactly(socket, header);
                // The request is read in full and ignored. As this runs inside the task, Socket is
                // not handed out before the answer has been sent.
                await ReceiveExactly(socket, new byte[BinaryPrimitives.ReadInt32BigEndian(header)]);
                Write(socket, Frame(WireAction.HandshakeOk, new DataObject().PutInt("v", WireFormat.Version)));
            }
            return socket;
        });
    }

    public int Port { get; }

    public RoomClientConfig Config => new() { Host = "127.0.0.1", TcpPort = Port, ConnectTimeoutSeconds = 30 };

    public Socket Socket => _accepted.Wait(Pump.MaxWait) ? _accepted.Result : throw new TimeoutException("no connection");

    public void Write(byte[] bytes) => Write(Socket, bytes);

    public static byte[] Frame(WireAction action, DataObject data)
    {
        var writer = new WireWriter();
        WireFormat.WriteFrame(writer, action, data);
        return writer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Puts a correct length in front of a body of any content, including one that WireFormat would
    /// not write.
    /// </summary>
    public static byte[] Frame(byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    private static void Write(Socket socket, byte[] bytes)
    {
        // Send may take just part of the bytes, so it is repeated until the rest has gone.
        var sent = 0;
        while (sent < bytes.Length) sent += socket.Send(bytes.AsSpan(sent));
    }

    private static async Task ReceiveExactly(Socket socket, byte[] buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = await socket.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None);
            // Zero bytes means the other end has closed; without this check the loop would spin
            // for ever.
            if (n == 0) throw new IOException("closed");
            got += n;
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        // Result would block or throw for a connection that was not accepted, hence the check.
        if (_accepted.IsCompletedSuccessfully) _accepted.Result.Dispose();
    }
}
