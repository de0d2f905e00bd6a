/*
 * Encodes and decodes room-server messages in memory, leaving the socket work to callers.
 * Outgoing, WriteFrame or WriteBody walks a DataObject recursively into a WireWriter, whose buffer
 * grows on demand and is reused after Reset. Incoming, ReadFrameLength vets the header, then
 * ReadBody checks the action and walks the bytes through a Reader whose cursor the nested calls
 * share. WriteObject and ReadObject mirror each other in tags, field widths and caps, so a change
 * to one needs the same change in the other. A WireWriter has no locking and serves one message
 * builder at a time.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quarnfell.Engine.Online;

/// <summary>The first byte of every message body. The table in docs/architecture.md says who sends which.</summary>
public enum WireAction : byte
{
    Handshake = 1,
    HandshakeOk = 2,
    Login = 3,
    LoginOk = 4,
    LoginError = 5,
    Logout = 6,
    Join = 7,
    RoomJoined = 8,
    JoinError = 9,
    Leave = 10,
    UserEntered = 11,
    UserLeft = 12,
    SetUserVariables = 13,
    UserVariablesUpdate = 14,
    SetRoomVariables = 15,
    RoomVariablesUpdate = 16,
    ExtensionRequest = 17,
    ExtensionResponse = 18,
    PublicMessage = 19,
    Ping = 20,
    Pong = 21,
    UdpInit = 22,
    /// <summary>
    /// IsKnownAction accepts the whole range from Handshake to this member, so the values must stay
    /// without gaps, and an action added after this one needs that upper bound moved. As it stands,
    /// 0 and 24 are refused.
    /// </summary>
    UdpInitAck = 23,
}

/// <summary>A message that does not decode, or a frame too large to accept.</summary>
public sealed class WireFormatException(string message) : Exception(message);

/// <summary>
/// Version 1 of the room-server wire format. TCP carries frames of a 4-byte big-endian body length and the body; a
/// body is one <see cref="WireAction"/> byte and one encoded <see cref="DataObject"/>. A UDP datagram is the 16-byte
/// session token followed by a body. Every length read from the wire is checked against what remains before
/// anything is allocated from it.
/// </summary>
public static class WireFormat
{
    public const int Version = 1;
    public const int MaxFrameBody = 262_144;
    public const int MaxDatagram = 1_200;
    public const int TokenLength = 16;
    /// <summary>
    /// The outermost object counts as level 1, so 32 levels pass and a 33rd throws. This also ends
    /// the recursion for an object that contains itself.
    /// </summary>
    public const int MaxDepth = 32;
    public const int MaxObjectEntries = 4_096;
    public const int MaxArrayItems = 65_536;

    /// <summary>
    /// The second argument makes malformed UTF-8 throw instead of turning into replacement
    /// characters.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Whether a byte names an action of this version.</summary>
    public static bool IsKnownAction(byte value) => value >= (byte)WireAction.Handshake && value <= (byte)WireAction.UdpInitAck;

    /// <summary>Writes action and object as a body into <paramref name="writer"/>.</summary>
    public static void WriteBody(WireWriter writer, WireAction action, DataObject data)
    {
        writer.WriteByte((byte)action);
        WriteObject(writer, data, 1);
    }

    /// <summary>Writes a whole TCP frame: length, action, object. Throws when the body would exceed the cap.</summary>
    public static void WriteFrame(WireWriter writer, WireAction action, DataObject data)
    {
        var start = writer.Length;
        // Holds the place of the length, which is unknown until the body is written. A login
        // without a name has a body of 3 bytes (action 3, then a two-byte count of 0), so the
        // finished frame is 00 00 00 03 03 00 00.
        writer.WriteInt32(0);
        WriteBody(writer, action, data);
        var body = writer.Length - start - 4;
        if (body > MaxFrameBody)
        {
            // Drops this frame only; whatever was in the writer before start stays intact.
            writer.Truncate(start);
            throw new WireFormatException($"message of {body} bytes exceeds {MaxFrameBody}");
        }
        writer.PatchInt32(start, body);
    }

    /// <summary>Reads a body. Throws <see cref="WireFormatException"/> with the reason when it does not decode.</summary>
    public static DataObject ReadBody(ReadOnlySpan<byte> body, out WireAction action)
    {
        if (body.Length < 1) throw new WireFormatException("empty body");
        if (!IsKnownAction(body[0])) throw new WireFormatException($"unknown action {body[0]}");
        action = (WireAction)body[0];
        var reader = new Reader(body[1..]);
        var data = ReadObject(ref reader, 1);
        // The object must fill the body exactly, so leftover bytes are an error and not a second
        // message.
        if (reader.Remaining != 0) throw new WireFormatException($"{reader.Remaining} bytes after the object");
        return data;
    }

    /// <summary>The body length a frame header announces; throws when it is above the cap.</summary>
    public static int ReadFrameLength(ReadOnlySpan<byte> header)
    {
        var length = BinaryPrimitives.ReadInt32BigEndian(header);
        // The length is read as signed, so a header of FF FF FF FF arrives as -1 and fails the
        // lower bound; the cast to uint shows it as 4294967295. Zero fails too, since a body has
        // at least its action byte.
        if (length < 1 || length > MaxFrameBody)
            throw new WireFormatException($"frame of {(uint)length} bytes outside 1..{MaxFrameBody}");
        return length;
    }

    private static void WriteObject(WireWriter w, DataObject data, int depth)
    {
        if (depth > MaxDepth) throw new WireFormatException($"nesting deeper than {MaxDepth}");
        // Checked before the cast below, which would otherwise cut a count above 65535 down to its
        // low 16 bits.
        if (data.Count > MaxObjectEntries) throw new WireFormatException($"object of {data.Count} entries exceeds {MaxObjectEntries}");
        w.WriteUInt16((ushort)data.Count);
        for (var i = 0; i < data.Count; i++)
        {
            ref readonly var e = ref data.EntryAt(i);
            w.WriteKey(e.Key);
            w.WriteByte((byte)e.Type);
            switch (e.Type)
            {
                case DataType.Null: break;
                case DataType.Bool: w.WriteByte((byte)(e.Bits != 0 ? 1 : 0)); break;
                case DataType.Int:
                // Int and Float share one path: the low 32 bits of Bits go out as stored, with no
                // numeric conversion, and ReadObject puts them back the same way.
                case DataType.Float: w.WriteInt32((int)e.Bits); break;
                case DataType.Long:
                case DataType.Double: w.WriteInt64(e.Bits); break;
                case DataType.Text: w.WriteText((string)e.Ref!); break;
                case DataType.Object: WriteObject(w, (DataObject)e.Ref!, depth + 1); break;
                case DataType.ObjectArray:
                    var array = (DataArray)e.Ref!;
                    if (array.Count > MaxArrayItems) throw new WireFormatException($"array of {array.Count} items exceeds {MaxArrayItems}");
                    w.WriteInt32(array.Count);
                    for (var j = 0; j < array.Count; j++) WriteObject(w, array[j], depth + 1);
                    break;
            }
        }
    }

    private static DataObject ReadObject(ref Reader r, int depth)
    {
        if (depth > MaxDepth) throw new WireFormatException($"nesting deeper than {MaxDepth}");
        int count = r.ReadUInt16();
        if (count > MaxObjectEntries) throw new WireFormatException($"object of {count} entries exceeds {MaxObjectEntries}");
        // Each entry takes at least a key length and a tag: a count the bytes cannot hold is refused before use.
        if (count * 3 > r.Remaining) throw new WireFormatException($"object of {count} entries past the end");
        var data = new DataObject();
        for (var i = 0; i < count; i++)
        {
            var key = r.ReadString(r.ReadUInt16());
            // A repeated key is refused before its tag and value are read, so no entry can
            // silently replace an earlier one.
            if (data.ContainsKey(key)) throw new WireFormatException($"key '{key}' twice in one object");
            var tag = r.ReadByte();
            switch ((DataType)tag)
            {
                case DataType.Null: data.PutNull(key); break;
                case DataType.Bool:
                    var b = r.ReadByte();
                    // Only the two values WriteObject produces are accepted, which keeps one
                    // encoding per bool.
                    if (b > 1) throw new WireFormatException($"bool '{key}' holds {b}");
                    data.PutBool(key, b == 1);
                    break;
                case DataType.Int: data.Set(key, DataType.Int, r.ReadInt32(), null); break;
                case DataType.Float: data.Set(key, DataType.Float, r.ReadInt32(), null); break;
                case DataType.Long: data.Set(key, DataType.Long, r.ReadInt64(), null); break;
                case DataType.Double: data.Set(key, DataType.Double, r.ReadInt64(), null); break;
                case DataType.Text:
                    var length = r.ReadInt32();
                    // Take compares only against the upper end, so a negative length has to be
                    // caught here.
                    if (length < 0) throw new WireFormatException($"text '{key}' past the end");
                    data.PutUtfString(key, r.ReadString(length));
                    break;
                case DataType.Object: data.PutDataObject(key, ReadObject(ref r, depth + 1)); break;
                case DataType.ObjectArray:
                    var items = r.ReadInt32();
                    if (items < 0 || items > MaxArrayItems) throw new WireFormatException($"array '{key}' of {(uint)items} items exceeds {MaxArrayItems}");
                    // An empty object still takes the two bytes of its count, so 1000 items need
                    // at least 2000 bytes. Checking this first keeps a short message from starting
                    // a long loop.
                    if ((long)items * 2 > r.Remaining) throw new WireFormatException($"array '{key}' past the end");
                    var array = new DataArray();
                    for (var j = 0; j < items; j++) array.Add(ReadObject(ref r, depth + 1));
                    data.PutDataArray(key, array);
                    break;
                // An unknown tag cannot be skipped, because nothing on the wire tells how long its
                // value is.
                default: throw new WireFormatException($"unknown tag {tag} for '{key}'");
            }
        }
        return data;
    }

    /// <summary>
    /// A cursor over the body. It is a struct, so it must be passed by ref: a copy handed to a
    /// nested ReadObject would advance alone and leave the caller at the old position.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> span)
    {
        private readonly ReadOnlySpan<byte> _span = span;
        private int _at;

        public readonly int Remaining => _span.Length - _at;

        private ReadOnlySpan<byte> Take(int n)
        {
            // Compares with what remains instead of adding n to _at, a sum that could overflow for
            // a length near int.MaxValue.
            if (n > Remaining) throw new WireFormatException($"length {n} past the end ({Remaining} bytes left)");
            var s = _span.Slice(_at, n);
            _at += n;
            return s;
        }

        public byte ReadByte() => Take(1)[0];
        public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));
        public int ReadInt32() => BinaryPrimitives.ReadInt32BigEndian(Take(4));
        public long ReadInt64() => BinaryPrimitives.ReadInt64BigEndian(Take(8));

        public string ReadString(int length)
        {
            var bytes = Take(length);
            try
            {
                return StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                // Rethrown so that bad text reaches callers as the same exception type as other
                // decoding errors.
                throw new WireFormatException("text that is not UTF-8");
            }
        }
    }
}

/// <summary>A growable byte buffer that wire messages are written into; reused to keep sends from allocating.</summary>
public sealed class WireWriter
{
    private static readonly UTF8Encoding Utf8 = new(false, true);
    private byte[] _buffer;

    public WireWriter(int capacity = 1024) => _buffer = new byte[capacity];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the live buffer, not a copy. Use it before the next write or Reset, after which
    /// the bytes may be overwritten or the buffer replaced.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, Length);

    public ReadOnlyMemory<byte> WrittenMemory => _buffer.AsMemory(0, Length);

    public void Reset() => Length = 0;

    public void Truncate(int length) => Length = length;

    public void WriteByte(byte value) => Reserve(1)[0] = value;
    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16BigEndian(Reserve(2), value);
    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32BigEndian(Reserve(4), value);
    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64BigEndian(Reserve(8), value);
    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>
    /// Overwrites four bytes already written and leaves Length alone. It takes an offset because
    /// the buffer may have been reallocated since they were reserved.
    /// </summary>
    public void PatchInt32(int at, int value) => BinaryPrimitives.WriteInt32BigEndian(_buffer.AsSpan(at, 4), value);

    internal void WriteKey(string key)
    {
        // Counted in bytes, not characters, as the prefix must be. A lone surrogate throws here,
        // before anything is written.
        var n = Utf8.GetByteCount(key);
        if (n > ushort.MaxValue) throw new WireFormatException($"key of {n} bytes is too long");
        WriteUInt16((ushort)n);
        Utf8.GetBytes(key, Reserve(n));
    }

    internal void WriteText(string text)
    {
        var n = Utf8.GetByteCount(text);
        if (n > WireFormat.MaxFrameBody) throw new WireFormatException($"text of {n} bytes is too long");
        WriteInt32(n);
        Utf8.GetBytes(text, Reserve(n));
    }

    /// <summary>
    /// Claims the next n bytes and moves Length past them. The span may hold bytes of an earlier
    /// message, so the caller must fill all of it, and do so before reserving again, since growth
    /// swaps the array.
    /// </summary>
    private Span<byte> Reserve(int n)
    {
        // No message may outgrow a frame, so a runaway object stops here rather than filling memory.
        if ((long)Length + n > WireFormat.MaxFrameBody + 64) throw new WireFormatException($"message exceeds {WireFormat.MaxFrameBody} bytes");
        if (Length + n > _buffer.Length)
        {
            // Doubles until the request fits: with 1024 bytes, 1000 used and 4000 wanted, size
            // goes 2048, 4096, 8192.
            var size = _buffer.Length * 2;
            while (size < Length + n) size *= 2;
            Array.Resize(ref _buffer, size);
        }
        var span = _buffer.AsSpan(Length, n);
        Length += n;
        return span;
    }
}
