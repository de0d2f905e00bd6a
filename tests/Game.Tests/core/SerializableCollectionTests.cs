/*
 * Pins the JSON shapes and the reading rules of the serializable maps and lists. FieldSerializer
 * works on the fields of an object, so small record types wrap each collection under test. A map
 * is written as two parallel arrays matched by index and a list as one array; after a read the map
 * tells through IsDamaged whether its data was faulty. The log is shared by the whole process, so
 * the constructor removes other sinks before adding its own, and Dispose takes that one out again.
 */
using System.Reflection;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core;

/// <summary>
/// Saved as the number, not the name: Hard is written as 2. Renumbering the members would change
/// the meaning of keys already saved.
/// </summary>
public enum Difficulty { Easy = 0, Medium = 1, Hard = 2 }

/// <summary>
/// Used as a map value in ShopLike, which makes one serialized map sit inside another.
/// </summary>
public class ClearRecord
{
    public SerializableDictionary<int, int> DifficultyClear = new();
}

/// <summary>
/// The fields are written in the order they are declared, and the expected text in the first test
/// depends on it.
/// </summary>
public class ShopLike
{
    public int DailyRewardIndex;
    public SerializableDictionary<string, string> AdsCountdownLst = new();
    public SerializableDictionary<int, ClearRecord> ChapterClear = new();
    public SerializableList<string> names = new();
    public SerializableList<int> numbers = new();
}

public class IntMap
{
    public SerializableDictionary<int, int> map = new();
}

public class EnumMap
{
    public SerializableDictionary<Difficulty, bool> map = new();
}

/// <summary>
/// The third type argument wraps each value in an object, so "five" is written as an object whose
/// data field is "five".
/// </summary>
public class WrappedMap
{
    public SerializableDictionary<int, string, SerializableDictionary.Storage<string>> map = new();
}

/// <summary>
/// The other dictionary family, whose arrays are called keyData and valueData instead of m_keys and
/// m_values.
/// </summary>
public class TableMap : EngineSerializedDictionary<int, string>;

public class TextTable : EngineSerializedDictionary<string, string>;

/// <summary>
/// Holds one text-keyed map of each family, so the same null-key test can run against both.
/// </summary>
public class TextMaps
{
    public SerializableDictionary<string, string> sd = new();
    public TextTable table = new();
}

public class HoldsTable
{
    public TableMap table = new();
}

public sealed class SerializableCollectionTests : IDisposable
{
    private readonly CapturingLogSink _log = new();

    public SerializableCollectionTests()
    {
        Log.ClearSinks();
        Log.AddSink(_log);
    }

    public void Dispose() => Log.RemoveSink(_log);

    [Fact]
    public void Collections_are_written_in_the_record_shapes()
    {
        var map = new IntMap();
        map.map[1] = 3;
        map.map[2] = 0;
        // Position pairs the arrays: 1 goes with 3 and 2 with 0.
        Assert.Equal("{\"map\":{\"m_keys\":[1,2],\"m_values\":[3,0]}}", FieldSerializer.ToJson(map));

        var shop = new ShopLike { DailyRewardIndex = 2 };
        shop.numbers.AddRange(new[] { 4, 9 });
        shop.names.Add("a");
        shop.AdsCountdownLst["chest"] = "01/02/2026 10:00:00";
        shop.ChapterClear[1] = new ClearRecord();
        // The map is keyed by int, hence the cast; Easy becomes the key 0 in the text below.
        shop.ChapterClear[1].DifficultyClear[(int)Difficulty.Easy] = 2;
        Assert.Equal(
            "{\"DailyRewardIndex\":2,\"AdsCountdownLst\":{\"m_keys\":[\"chest\"],\"m_values\":[\"01/02/2026 10:00:00\"]}," +
            "\"ChapterClear\":{\"m_keys\":[1],\"m_values\":[{\"DifficultyClear\":{\"m_keys\":[0],\"m_values\":[2]}}]}," +
            "\"names\":{\"list\":[\"a\"]},\"numbers\":{\"list\":[4,9]}}",
            FieldSerializer.ToJson(shop));

        var enums = new EnumMap();
        enums.map[Difficulty.Hard] = true;
        Assert.Equal("{\"map\":{\"m_keys\":[2],\"m_values\":[true]}}", FieldSerializer.ToJson(enums));

        var wrapped = new WrappedMap();
        wrapped.map[5] = "five";
        Assert.Equal("{\"map\":{\"m_keys\":[5],\"m_values\":[{\"data\":\"five\"}]}}", FieldSerializer.ToJson(wrapped));

        var table = new HoldsTable();
        table.table[1] = "one";
        Assert.Equal("{\"table\":{\"keyData\":[1],\"valueData\":[\"one\"]}}", FieldSerializer.ToJson(table));
    }

    [Fact]
    public void Write_then_read_gives_the_same_pairs_and_clears_the_arrays()
    {
        var shop = new ShopLike();
        shop.AdsCountdownLst["a"] = "x";
        shop.AdsCountdownLst["b"] = "";
        shop.ChapterClear[3] = new ClearRecord();
        shop.ChapterClear[3].DifficultyClear[1] = 0;
        shop.numbers.Add(7);
        var copy = FieldSerializer.FromJson<ShopLike>(FieldSerializer.ToJson(shop))!;
        Assert.Equal(shop.AdsCountdownLst, copy.AdsCountdownLst);
        Assert.Equal(0, copy.ChapterClear[3].DifficultyClear[1]);
        Assert.Equal(new[] { 7 }, copy.numbers);
        // The arrays serve only the transfer. Null after the read shows that the dictionary alone
        // holds the entries.
        Assert.Null(ArrayField(copy.AdsCountdownLst, "m_keys"));
        Assert.Null(ArrayField(copy.AdsCountdownLst, "m_values"));
        Assert.Null(ListArray(copy.numbers));
        Assert.False(copy.AdsCountdownLst.IsDamaged);
        Assert.False(FieldSerializer.LastReadWasDamaged);
        Assert.Equal(0, _log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_repeated_key_takes_the_later_value()
    {
        // Pairs are applied in order, so key 1 first gets 5 and is then overwritten with 6,
        // leaving a single entry.
        var read = FieldSerializer.FromJson<IntMap>("{\"map\":{\"m_keys\":[1,1],\"m_values\":[5,6]}}")!;
        Assert.Single(read.map);
        Assert.Equal(6, read.map[1]);
    }

    // Mended: a damaged map keeps the pairs up to the shorter array, says so naming the record, and is marked damaged
    // (the original left the map as it was and reported nothing, so the pairs were lost silently at the next save).
    [Theory]
    [InlineData("{\"map\":{\"m_keys\":[1,2],\"m_values\":[5]}}", new[] { 1 }, new[] { 5 })]
    [InlineData("{\"map\":{\"m_keys\":[1],\"m_values\":[5,6]}}", new[] { 1 }, new[] { 5 })]
    [InlineData("{\"map\":{\"m_values\":[5]}}", new int[0], new int[0])]
    [InlineData("{\"map\":{\"m_keys\":[1,2]}}", new int[0], new int[0])]
    public void A_mismatched_map_keeps_the_pairs_up_to_the_shorter_length_and_is_marked_damaged(string json, int[] keys, int[] values)
    {
        var target = new IntMap();
        // An entry from before the read. It appears in none of the expected results, so even a
        // damaged map replaces what was there.
        target.map[9] = 9;
        FieldSerializer.Overwrite(json, target);
        // Two keys and one value give min(2, 1) = 1 pair, 1 with 5. A single missing array counts
        // as length 0, so no pair is left.
        Assert.Equal(keys, target.map.Keys.ToArray());
        Assert.Equal(values, target.map.Values.ToArray());
        Assert.True(target.map.IsDamaged);
        Assert.True(FieldSerializer.LastReadWasDamaged);
        var error = Assert.Single(_log.Messages(LogLevel.Error));
        // The message opens with the record type and the field, which tells which saved map was
        // hit.
        Assert.StartsWith("IntMap.map: ", error);
    }

    [Fact]
    public void A_map_object_with_neither_array_keeps_its_entries_and_is_marked_damaged()
    {
        var target = new IntMap();
        target.map[9] = 4;
        // With both arrays absent there is nothing to rebuild from, so the old entry stays. That
        // differs from one missing array, which empties the map.
        FieldSerializer.Overwrite("{\"map\":{}}", target);
        Assert.Equal(4, target.map[9]);
        Assert.True(target.map.IsDamaged);
        Assert.Contains("IntMap.map", Assert.Single(_log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void A_record_that_lacks_the_map_keeps_it_and_a_clean_read_clears_the_damage_mark()
    {
        var target = new IntMap();
        // Leaves the single pair 1 with 5 and sets the mark that the later reads are checked
        // against.
        FieldSerializer.Overwrite("{\"map\":{\"m_keys\":[1,2],\"m_values\":[5]}}", target);
        Assert.True(target.map.IsDamaged);
        // Text without the field does not touch the map, so the 5 from the damaged read is still
        // there.
        FieldSerializer.Overwrite("{}", target);
        Assert.Equal(5, target.map[1]);
        // A complete pair of arrays replaces the entries, so key 1 goes, and it also resets the
        // mark.
        FieldSerializer.Overwrite("{\"map\":{\"m_keys\":[3],\"m_values\":[4]}}", target);
        Assert.False(target.map.IsDamaged);
        Assert.Equal(new[] { 3 }, target.map.Keys.ToArray());
    }

    [Fact]
    public void A_null_text_key_is_skipped_with_a_warning_and_the_hook_does_not_throw()
    {
        var map = new SerializableDictionary<string, int>();
        // Filling the arrays by reflection and calling the hook directly shows that the map itself
        // copes with the null key, without help from the JSON reader.
        SetField(map, "m_keys", new string?[] { null, "b" });
        SetField(map, "m_values", new[] { 1, 2 });
        map.OnAfterDeserialize();
        // The null key is dropped together with its value 1, so "b" keeps its own value 2.
        Assert.Equal(2, map["b"]);
        Assert.Single(map);
        Assert.True(map.IsDamaged);
        Assert.Contains("null and is skipped", Assert.Single(_log.Messages(LogLevel.Warning)));
    }

    // A JSON null among the keys used to be read as "" before the map saw it, so it came back as the empty key.
    [Theory]
    [InlineData("{\"sd\":{\"m_keys\":[null,\"a\"],\"m_values\":[\"x\",\"y\"]}}", "TextMaps.sd")]
    [InlineData("{\"table\":{\"keyData\":[null,\"a\"],\"valueData\":[\"x\",\"y\"]}}", "TextMaps.table")]
    public void A_null_key_in_saved_text_is_skipped_with_one_warning_naming_the_record(string json, string location)
    {
        var read = FieldSerializer.FromJson<TextMaps>(json)!;
        // The two maps have different types; the cast gives both branches a common one.
        var map = location.EndsWith("sd") ? (IDictionary<string, string>)read.sd : read.table;
        Assert.Equal(new[] { "a" }, map.Keys.ToArray());
        // Getting "y" shows that "x" went with the null key and did not shift onto "a".
        Assert.Equal("y", map["a"]);
        Assert.StartsWith(location + ": ", Assert.Single(_log.Messages(LogLevel.Warning)));
        // A null key is only a warning, whereas arrays of different length are reported as an
        // error.
        Assert.Equal(0, _log.Count(LogLevel.Error));
    }

    [Fact]
    public void Lists_keep_their_elements_when_the_text_lacks_them_and_empty_on_an_empty_array()
    {
        var target = new ShopLike();
        target.numbers.AddRange(new[] { 1, 2 });
        // The list object is present but its array is not, which counts as no data and leaves 1
        // and 2 in place.
        FieldSerializer.Overwrite("{\"numbers\":{}}", target);
        Assert.Equal(new[] { 1, 2 }, target.numbers);
        FieldSerializer.Overwrite("{\"DailyRewardIndex\":1}", target);
        Assert.Equal(new[] { 1, 2 }, target.numbers);
        // An empty array is data, unlike a missing one, so this clears the list.
        FieldSerializer.Overwrite("{\"numbers\":{\"list\":[]}}", target);
        Assert.Empty(target.numbers);
        FieldSerializer.Overwrite("{\"names\":{\"list\":[\"p\",\"q\"]}}", target);
        Assert.Equal(new[] { "p", "q" }, target.names);
    }

    [Fact]
    public void A_missing_map_field_reads_back_as_an_empty_map()
    {
        // The null collections go through writing and reading, and must come back as usable
        // objects so callers need no null check.
        var source = new ShopLike { AdsCountdownLst = null!, names = null! };
        var copy = FieldSerializer.FromJson<ShopLike>(FieldSerializer.ToJson(source))!;
        Assert.NotNull(copy.AdsCountdownLst);
        Assert.Empty(copy.AdsCountdownLst);
        Assert.NotNull(copy.names);
    }

    [Fact]
    public void The_table_dictionary_loads_the_pairs_of_the_shorter_list()
    {
        // Three keys against two values keep min(3, 2) = 2 pairs, so key 3 is dropped.
        var read = FieldSerializer.FromJson<HoldsTable>("{\"table\":{\"keyData\":[1,2,3],\"valueData\":[\"a\",\"b\"]}}")!;
        Assert.Equal(new[] { 1, 2 }, read.table.Keys.ToArray());
        Assert.Equal("b", read.table[2]);
    }

    [Fact]
    public void CopyFrom_replaces_the_entries()
    {
        var map = new SerializableDictionary<int, int> { [1] = 1 };
        // Key 1 must disappear, since the copy replaces the entries and does not merge them.
        map.CopyFrom(new Dictionary<int, int> { [2] = 3 });
        Assert.Equal(new[] { 2 }, map.Keys.ToArray());
        Assert.Equal(3, new SerializableDictionary<int, int>(map)[2]);
    }

    private static object? ArrayField(object target, string name) => Field(target.GetType(), name).GetValue(target);

    private static object? ListArray<T>(SerializableList<T> list) => Field(list.GetType(), "list").GetValue(list);

    private static void SetField(object target, string name, object value) => Field(target.GetType(), name).SetValue(target, value);

    /// <summary>
    /// Climbs the base types one at a time, because reflection on a derived type does not return
    /// the private fields of its bases. Throwing when nothing is found matters to the null checks
    /// above: a renamed field fails the test instead of passing as an empty array.
    /// </summary>
    private static FieldInfo Field(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (f is not null) return f;
        }
        throw new InvalidOperationException(name);
    }
}
