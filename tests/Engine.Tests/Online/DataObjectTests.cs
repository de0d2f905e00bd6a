/*
 * Tests the typed key-value container DataObject and the binary wire format that carries it.
 * RoundTrip, the shared helper, writes an object into a message body and reads it back, so the
 * tests built on it check both directions together. The remaining tests feed hand-made bytes or
 * lengths to the reader alone, or check that typed getters and variables refuse the wrong type and
 * name the key at fault.
 */
using Quarnfell.Engine.Online;

namespace Quarnfell.Engine.Tests.Online;

public sealed class DataObjectTests
{
    /// <summary>
    /// Works on the body without the frame length in front. The action is just a carrier, but it
    /// has to come back unchanged as well. A limit broken on either side surfaces as an exception
    /// from here.
    /// </summary>
    private static DataObject RoundTrip(DataObject data)
    {
        var writer = new WireWriter();
        WireFormat.WriteBody(writer, WireAction.ExtensionRequest, data);
        var back = WireFormat.ReadBody(writer.WrittenSpan, out var action);
        Assert.Equal(WireAction.ExtensionRequest, action);
        return back;
    }

    /// <summary>
    /// Each row holds a label for failure messages, the tag expected after the trip, and a pair of
    /// actions that put and check the value under "k". Extremes such as int.MinValue and
    /// long.MaxValue - 7 would expose a narrowed or truncated number.
    /// </summary>
    public static TheoryData<string, DataType, Action<DataObject>, Action<DataObject>> EveryTag => new()
    {
        { "null", DataType.Null, d => d.PutNull("k"), d => Assert.True(d.IsNull("k")) },
        { "bool", DataType.Bool, d => d.PutBool("k", true), d => Assert.True(d.GetBool("k")) },
        { "int", DataType.Int, d => d.PutInt("k", int.MinValue), d => Assert.Equal(int.MinValue, d.GetInt("k")) },
        { "long", DataType.Long, d => d.PutLong("k", long.MaxValue - 7), d => Assert.Equal(long.MaxValue - 7, d.GetLong("k")) },
        { "float", DataType.Float, d => d.PutFloat("k", -1.25e-3f), d => Assert.Equal(-1.25e-3f, d.GetFloat("k")) },
        { "double", DataType.Double, d => d.PutDouble("k", Math.PI), d => Assert.Equal(Math.PI, d.GetDouble("k")) },
        { "text", DataType.Text, d => d.PutUtfString("k", "Vendrill ✓ đ"), d => Assert.Equal("Vendrill ✓ đ", d.GetUtfString("k")) },
        { "empty text", DataType.Text, d => d.PutUtfString("k", ""), d => Assert.Equal("", d.GetUtfString("k")) },
        {
            "nested object", DataType.Object,
            d => d.PutDataObject("k", new DataObject().PutDataObject("position", new DataObject().PutFloat("x", 1.5f).PutFloat("y", -2f))),
            d => Assert.Equal(-2f, d.GetDataObject("k").GetDataObject("position").GetFloat("y"))
        },
        {
            "object array", DataType.ObjectArray,
            d => d.PutDataArray("k", new DataArray().Add(new DataObject().PutInt("sfs_id", 4)).Add(new DataObject())),
            d =>
            {
                var a = d.GetDataArray("k");
                Assert.Equal(2, a.Count);
                Assert.Equal(4, a[0].GetInt("sfs_id"));
                Assert.Equal(0, a[1].Count);
            }
        },
    };

    [Theory]
    [MemberData(nameof(EveryTag))]
    public void Every_tag_survives_the_wire_with_its_type(string name, DataType type, Action<DataObject> put, Action<DataObject> check)
    {
        var data = new DataObject();
        put(data);
        var back = RoundTrip(data);
        // The tag is compared apart from the value, so an int that came back as a long would fail
        // here with the row's label and the whole object in the message.
        Assert.True(back.TypeOf("k") == type, $"{name}: {back}");
        check(back);
    }

    [Fact]
    public void Entries_keep_their_insertion_order_on_the_wire_and_a_put_replaces_in_place()
    {
        var data = new DataObject().PutInt("z", 1).PutBool("a", true).PutUtfString("m", "x").PutLong("b", 2);
        // "a" changes from bool to text yet keeps its second place; with "m" removed and "c"
        // appended, the order is z, a, b, c.
        data.PutUtfString("a", "again");
        data.Remove("m");
        data.PutFloat("c", 1f);

        var back = RoundTrip(data);

        Assert.Equal(["z", "a", "b", "c"], back.Keys);
        Assert.Equal("again", back.GetUtfString("a"));

        // Larger objects switch to an index; order and lookups must not change with it.
        var big = new DataObject();
        // Keys run from k40 down to k1, so k(40 - i) sits at position i. Removing k20 from
        // position 20 moves k19 there and leaves 39 entries, which catches an index that is not
        // updated after a removal.
        for (var i = 40; i > 0; i--) big.PutInt("k" + i, i);
        big.Remove("k20");
        var bigBack = RoundTrip(big);
        Assert.Equal(39, bigBack.Count);
        Assert.Equal("k40", bigBack.KeyAt(0));
        Assert.Equal("k19", bigBack.KeyAt(20));
        Assert.Equal(19, bigBack.GetInt("k19"));
        Assert.False(bigBack.ContainsKey("k20"));
    }

    /// <summary>
    /// The keys double as descriptions of the cases. The getters must not widen, narrow or round,
    /// so even the long 5 cannot be read as an int.
    /// </summary>
    [Theory]
    [InlineData("long as int", DataType.Int)]
    [InlineData("double as float", DataType.Float)]
    [InlineData("missing", DataType.Text)]
    public void A_getter_never_converts_and_names_the_key_and_both_types(string key, DataType wanted)
    {
        var data = new DataObject().PutLong("long as int", 5).PutDouble("double as float", 1.5);
        var found = data.TypeOf(key);

        var e = Assert.Throws<DataKeyException>(() =>
        {
            if (wanted == DataType.Int) data.GetInt(key);
            else if (wanted == DataType.Float) data.GetFloat(key);
            else data.GetUtfString(key);
        });

        Assert.Equal(key, e.Key);
        Assert.Equal(wanted, e.Wanted);
        Assert.Equal(found, e.Found);
        Assert.Contains(key, e.Message);
        Assert.Contains(wanted.ToString(), e.Message);
        // Found is null when the key is missing, and then there is no second type for the message
        // to name.
        if (found is { } f) Assert.Contains(f.ToString(), e.Message);
        // No row holds an int or a float, so both Try getters return false for each of them,
        // without throwing.
        Assert.False(data.TryGetInt(key, out _));
        Assert.False(data.TryGetFloat(key, out _));
    }

    /// <summary>
    /// The root counts as level 1, so the loop adds depth - 1 objects: Nested(1) is a single empty
    /// object and Nested(32) has 31 below the root.
    /// </summary>
    private static DataObject Nested(int depth)
    {
        var root = new DataObject();
        var at = root;
        for (var i = 1; i < depth; i++)
        {
            var inner = new DataObject();
            at.PutDataObject("in", inner);
            at = inner;
        }
        return root;
    }

    [Fact]
    public void The_limits_hold_when_writing_and_reading()
    {
        // 32 levels pass and 33 are refused. The two limits below are tested the same way: exactly
        // at the maximum, then one over.
        Assert.Equal(32, Depth(RoundTrip(Nested(32))));
        Assert.Throws<WireFormatException>(() => RoundTrip(Nested(33)));

        var full = new DataObject();
        for (var i = 0; i < WireFormat.MaxObjectEntries; i++) full.PutBool("k" + i, true);
        Assert.Equal(WireFormat.MaxObjectEntries, RoundTrip(full).Count);
        full.PutBool("one more", true);
        Assert.Throws<WireFormatException>(() => RoundTrip(full));

        var array = new DataArray();
        for (var i = 0; i < WireFormat.MaxArrayItems; i++) array.Add(new DataObject());
        Assert.Equal(WireFormat.MaxArrayItems, RoundTrip(new DataObject().PutDataArray("a", array)).GetDataArray("a").Count);
        array.Add(new DataObject());
        Assert.Throws<WireFormatException>(() => RoundTrip(new DataObject().PutDataArray("a", array)));
    }

    /// <summary>
    /// Counts down the "in" chain that Nested builds; an object without that key ends it and counts
    /// as 1.
    /// </summary>
    private static int Depth(DataObject data) => data.TryGetDataObject("in", out var inner) ? 1 + Depth(inner) : 1;

    /// <summary>
    /// Every body is wrong in the one way its label gives, paired with a fragment that the error
    /// must contain. Where a count or length claims more than the bytes that remain, the expected
    /// error is "past the end", so the claim is checked against the data and not taken on trust.
    /// </summary>
    public static TheoryData<string, byte[], string> BadBodies => new()
    {
        { "unknown action", [99, 0, 0], "unknown action 99" },
        { "unknown tag", [17, 0, 1, 0, 1, (byte)'k', 42], "unknown tag 42" },
        { "text length past the end", [17, 0, 1, 0, 1, (byte)'k', 6, 0x7f, 0xff, 0xff, 0xff, (byte)'x'], "past the end" },
        { "entry count past the end", [17, 0x10, 0x00], "past the end" },
        { "array count past the end", [17, 0, 1, 0, 1, (byte)'a', 8, 0, 0, 0xff, 0xff], "past the end" },
        { "bytes after the object", [17, 0, 0, 1], "after the object" },
        { "bool out of range", [17, 0, 1, 0, 1, (byte)'b', 1, 2], "bool" },
        { "key twice", [17, 0, 2, 0, 1, (byte)'k', 0, 0, 1, (byte)'k', 0], "twice" },
        { "key that is not UTF-8", [17, 0, 1, 0, 1, 0xff, 0], "UTF-8" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void A_body_that_does_not_decode_is_refused_with_its_reason(string name, byte[] body, string reason)
    {
        var e = Assert.Throws<WireFormatException>(() => WireFormat.ReadBody(body, out _));
        Assert.True(e.Message.Contains(reason), $"{name}: {e.Message}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(WireFormat.MaxFrameBody + 1)]
    [InlineData(-1)]
    public void A_frame_length_outside_the_cap_is_refused_before_anything_is_read(int length)
    {
        // The reader is handed the four big-endian header bytes and nothing more, so the refusal
        // cannot depend on a body. Zero and negative lengths are refused along with those over the
        // cap.
        var header = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, length);
        Assert.Throws<WireFormatException>(() => WireFormat.ReadFrameLength(header));
    }

    [Fact]
    public void Variables_keep_their_type_and_name_their_errors()
    {
        // Name, value type and the persistent flag all survive the trip through a DataObject.
        var v = UserVariable.FromData(new UserVariable("udp", true) { IsPersistent = true }.ToData());
        Assert.True(v.GetBoolValue());
        Assert.True(v.IsPersistent);
        // The variable holds a bool, so reading it as an int throws, and the error carries the
        // variable's own name as its key.
        var e = Assert.Throws<DataKeyException>(() => v.GetIntValue());
        Assert.Equal("udp", e.Key);
        // The cast picks the text constructor, since a bare null would not say which type is
        // meant; the result is a null variable, not an empty text.
        Assert.True(new RoomVariable("gone", (string?)null).IsNull);
    }
}
