/*
 * Pins down the JSON text that FieldSerializer writes for plain records and what it accepts when
 * reading them back. The small classes at the top are the sample records, and EveryKind together
 * with the Golden string fixes which fields are stored, in what order and in what form. The tests
 * then cover round trips, overwriting, malformed text, hooks, renamed keys, the nesting limit and
 * references to engine objects. Those that need the log, scene objects or the asset registry start
 * a TestRuntime of their own; the others call the serializer directly.
 */
using System.Globalization;
using System.Numerics;

namespace Quarnfell.Engine.Tests.Data;

/// <summary>
/// Angry is 3 rather than 1, so writing the position of the member instead of its value would show
/// up in the text.
/// </summary>
public enum Mood { Calm = 0, Angry = 3 }

public class BaseRecord
{
    public int baseNumber = 7;
}

public class Inner
{
    public string name = "";
    public int level;
}

/// <summary>
/// Counts its hook calls. Both counters are public fields and are therefore stored as well, so a
/// copy starts from the counts that were written.
/// </summary>
public class Hooked : ISerializationCallbacks
{
    public int before;
    public int after;
    public void OnBeforeSerialize() => before++;
    public void OnAfterDeserialize() => after++;
}

/// <summary>A record with one field of every kind the serializer stores, and some it must leave out.</summary>
public class EveryKind : BaseRecord
{
    public int count = 3;
    /// <summary>
    /// 1099511627776, which does not fit in an int.
    /// </summary>
    public long big = 1L << 40;
    public float ratio = 0.25f;
    public double precise = 1.5;
    public bool flag = true;
    public Mood mood = Mood.Angry;
    public string? text;
    public Vector3 position = new(1, 2.5f, -3);
    public Vector2 offset = new(0.5f, 0);
    public Inner? inner;
    public List<int> numbers = new() { 4, 9 };
    public string[] names = { "a", "b" };
    public List<Inner> items = new() { new Inner { name = "x", level = 2 } };
    /// <summary>
    /// Private, but stored because of the attribute. It is the last field in the expected text: the
    /// members after it are a plain private field, a [NonSerialized], static, const or readonly
    /// one, a property, a dictionary and a delegate, and all of them are left out.
    /// </summary>
    [Serialized] private int _secret = 11;
    private int _hidden = 5;
    [NonSerialized] public int skipped = 99;
    public static int Shared = 1;
    public const int Constant = 2;
    public readonly int fixedValue = 3;
    public int Property { get; set; } = 4;
    public Dictionary<string, int> map = new() { ["a"] = 1 };
    public Action? callback;

    public int Secret => _secret;
    public int Hidden { get => _hidden; set => _hidden = value; }
    public void SetSecret(int value) => _secret = value;
}

public class WithHooks
{
    public Hooked hooked = new();
}

public class Renamed
{
    /// <summary>
    /// Reading accepts the former key as well; writing uses the field's own name.
    /// </summary>
    [AlsoReadAs("BossDefeatedCount")] public int EnemyDefeatedCount;
}

public class SelfNesting
{
    public int value;
    /// <summary>
    /// A null nested record is written as a default one, so this type would expand without end if
    /// there were no depth limit.
    /// </summary>
    public SelfNesting? next;
}

public class HoldsObject
{
    public SceneObject? target;
    public int value;
}

public class FieldSerializerTests
{
    /// <summary>
    /// The exact text for a new EveryKind. The null text appears as "", the null inner as a default
    /// record, whole floats keep a ".0" and the enum is its number. Adding, moving or renaming a
    /// stored field there means changing this string.
    /// </summary>
    private const string Golden =
        "{\"baseNumber\":7,\"count\":3,\"big\":1099511627776,\"ratio\":0.25,\"precise\":1.5,\"flag\":true,\"mood\":3,\"text\":\"\"," +
        "\"position\":{\"x\":1.0,\"y\":2.5,\"z\":-3.0},\"offset\":{\"x\":0.5,\"y\":0.0},\"inner\":{\"name\":\"\",\"level\":0}," +
        "\"numbers\":[4,9],\"names\":[\"a\",\"b\"],\"items\":[{\"name\":\"x\",\"level\":2}],\"_secret\":11}";

    [Fact]
    public void Writes_every_field_kind_in_declaration_order_base_first()
    {
        Assert.Equal(Golden, FieldSerializer.ToJson(new EveryKind()));
    }

    [Fact]
    public void The_machine_culture_does_not_change_written_or_read_numbers()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a comma as the decimal separator, so culture-dependent code
            // would write 0.25 as 0,25 and break the JSON. The finally block matters because the
            // culture belongs to the thread, which may go on to run other tests.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            CultureInfo.CurrentUICulture = new CultureInfo("de-DE");
            Assert.Equal(Golden, FieldSerializer.ToJson(new EveryKind()));
            var read = FieldSerializer.FromJson<EveryKind>("{\"ratio\":1.75,\"position\":{\"x\":0.125}}")!;
            Assert.Equal(1.75f, read.ratio);
            Assert.Equal(0.125f, read.position.X);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
            CultureInfo.CurrentUICulture = saved;
        }
    }

    [Fact]
    public void Round_trip_gives_the_same_stored_values()
    {
        // The values sit at the edges: the lowest long, the largest and the smallest positive
        // float, a tiny double, quotes and an accent in the text, and empty collections.
        var source = new EveryKind
        {
            count = -5, big = long.MinValue, ratio = 3.14159f, precise = 1e-300, flag = false, mood = Mood.Calm, text = "héllo \"q\"",
            position = new Vector3(float.MaxValue, float.Epsilon, 0), inner = new Inner { name = "n", level = 8 },
            numbers = new List<int> { 1 }, names = Array.Empty<string>(), items = new List<Inner>(),
        };
        source.SetSecret(42);
        // Not stored, so the copy shows 5, the field initialiser's value, and not 77.
        source.Hidden = 77;
        var json = FieldSerializer.ToJson(source);
        var copy = FieldSerializer.FromJson<EveryKind>(json)!;
        // Comparing the two texts covers the stored fields in one go; the checks after it guard
        // against a value being lost the same way in both.
        Assert.Equal(json, FieldSerializer.ToJson(copy));
        Assert.Equal(3.14159f, copy.ratio);
        Assert.Equal(float.Epsilon, copy.position.Y);
        Assert.Equal(42, copy.Secret);
        Assert.Equal(5, copy.Hidden);
        Assert.Equal("héllo \"q\"", copy.text);
    }

    [Fact]
    public void Null_nested_record_and_collections_are_written_as_defaults_and_read_back_as_them()
    {
        var source = new EveryKind { inner = null, numbers = null!, names = null!, items = null! };
        var copy = FieldSerializer.FromJson<EveryKind>(FieldSerializer.ToJson(source))!;
        Assert.NotNull(copy.inner);
        Assert.Empty(copy.numbers);
        Assert.Empty(copy.names);
        Assert.Empty(copy.items);
        // An explicit null in the text ends the same way as a null in the object: a default
        // record, an empty list or an empty string.
        var fromNulls = FieldSerializer.FromJson<EveryKind>("{\"inner\":null,\"numbers\":null,\"text\":null}")!;
        Assert.NotNull(fromNulls.inner);
        Assert.Empty(fromNulls.numbers);
        Assert.Equal("", fromNulls.text);
    }

    [Fact]
    public void Overwrite_keeps_fields_the_text_does_not_name_and_replaces_lists()
    {
        var target = new EveryKind { count = 10, numbers = new List<int> { 1, 2, 3 }, inner = new Inner { name = "kept", level = 1 } };
        // Lists are replaced whole, so 1, 2, 3 becomes just 8, while a nested record is merged:
        // level turns to 5 and name stays. The unknown key is skipped together with everything
        // nested in it.
        FieldSerializer.Overwrite("{\"numbers\":[8],\"inner\":{\"level\":5},\"unknown\":{\"deep\":[1,2]}}", target);
        Assert.Equal(10, target.count);
        Assert.Equal(new[] { 8 }, target.numbers);
        Assert.Equal("kept", target.inner!.name);
        Assert.Equal(5, target.inner.level);
    }

    /// <summary>
    /// Broken syntax, trailing text, a root that is not an object, and values that do not fit the
    /// field. A fraction is not rounded into an int, 99999999999 is not wrapped although it exceeds
    /// int.MaxValue (2147483647), and 1 does not pass for true.
    /// </summary>
    [Theory]
    [InlineData("{\"count\":")]
    [InlineData("{\"count\":1} trailing")]
    [InlineData("[1,2]")]
    [InlineData("{\"count\":\"three\"}")]
    [InlineData("{\"count\":1.5}")]
    [InlineData("{\"count\":99999999999}")]
    [InlineData("{\"flag\":1}")]
    [InlineData("{\"numbers\":{\"a\":1}}")]
    [InlineData("{\"items\":[{\"level\":\"x\"}]}")]
    [InlineData("{\"position\":{\"x\":\"left\"}}")]
    [InlineData("{\"inner\":5}")]
    public void Malformed_or_mismatched_text_raises_the_format_error_and_leaves_the_target_untouched(string json)
    {
        var target = new EveryKind();
        target.count = 1;
        // The stored state is captured as text, so a value changed before the error was raised
        // would show up in the comparison.
        var before = FieldSerializer.ToJson(target);
        Assert.Throws<RecordFormatException>(() => FieldSerializer.Overwrite(json, target));
        Assert.Equal(before, FieldSerializer.ToJson(target));
        Assert.Throws<RecordFormatException>(() => FieldSerializer.FromJson<EveryKind>(json));
    }

    [Fact]
    public void A_mismatch_names_where_it_was_found()
    {
        var e = Assert.Throws<RecordFormatException>(() => FieldSerializer.FromJson<EveryKind>("{\"items\":[{\"level\":\"x\"}]}"));
        // The path starts at the record type and gives list positions from zero, so the first
        // item's level is items.0.level.
        Assert.Contains("EveryKind.items.0.level", e.Message);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void Blank_text_reads_as_nothing(string? json)
    {
        // Blank text is not a format error, unlike text that is cut short: FromJson returns null
        // and Overwrite changes nothing.
        Assert.Null(FieldSerializer.FromJson<EveryKind>(json));
        var target = new EveryKind { count = 6 };
        FieldSerializer.Overwrite(json, target);
        Assert.Equal(6, target.count);
    }

    [Fact]
    public void Hooks_run_before_writing_and_after_reading()
    {
        var record = new WithHooks();
        var json = FieldSerializer.ToJson(record);
        // The hook runs on the live object, so writing changes the source. The text then holds
        // before 1 and after 0, and the read hook raises the copy's after to 1.
        Assert.Equal(1, record.hooked.before);
        var copy = FieldSerializer.FromJson<WithHooks>(json)!;
        Assert.Equal(1, copy.hooked.after);
    }

    [Fact]
    public void A_former_key_is_read_into_the_renamed_field()
    {
        Assert.Equal(4, FieldSerializer.FromJson<Renamed>("{\"BossDefeatedCount\":4}")!.EnemyDefeatedCount);
        // With both keys present the current name wins, although the former one comes later in the
        // text.
        Assert.Equal(6, FieldSerializer.FromJson<Renamed>("{\"EnemyDefeatedCount\":6,\"BossDefeatedCount\":4}")!.EnemyDefeatedCount);
        Assert.Equal("{\"EnemyDefeatedCount\":6}", FieldSerializer.ToJson(new Renamed { EnemyDefeatedCount = 6 }));
    }

    [Fact]
    public void Enums_read_from_numbers_or_names()
    {
        Assert.Equal(Mood.Angry, FieldSerializer.FromJson<EveryKind>("{\"mood\":3}")!.mood);
        Assert.Equal(Mood.Angry, FieldSerializer.FromJson<EveryKind>("{\"mood\":\"Angry\"}")!.mood);
    }

    [Fact]
    public void A_record_that_nests_itself_stops_at_the_depth_limit()
    {
        using var rt = new TestRuntime();
        var json = FieldSerializer.ToJson(new SelfNesting());
        // One level costs 19 characters, {"value":0,"next": and the closing brace, so the bound
        // leaves room for about a hundred levels.
        Assert.True(json.Length < 2000);
        Assert.True(rt.LogSink.Contains("nesting deeper", LogLevel.Warning));
        Assert.NotNull(FieldSerializer.FromJson<SelfNesting>(json));
    }

    [Fact]
    public void Engine_objects_are_in_process_references_that_resolve_only_within_the_run()
    {
        using var rt = new TestRuntime();
        var target = new SceneObject("Target");
        var json = FieldSerializer.ToJson(new HoldsObject { target = target, value = 2 });
        // A live object gets a positive id. Zero stands for null, as the last check shows, and an
        // id that matches no object reads as null without an error.
        Assert.Matches("^\\{\"target\":\\{\"assetRef\":[1-9][0-9]*\\},\"value\":2\\}$", json);
        Assert.Same(target, FieldSerializer.FromJson<HoldsObject>(json)!.target);
        Assert.Null(FieldSerializer.FromJson<HoldsObject>("{\"target\":{\"assetRef\":987654321}}")!.target);
        Assert.Equal("{\"target\":{\"assetRef\":0},\"value\":0}", FieldSerializer.ToJson(new HoldsObject()));
    }

    [Fact]
    public void A_loaded_data_asset_inside_a_record_is_written_as_a_reference()
    {
        using var rt = new TestRuntime();
        var asset = new Inner { name = "stats", level = 3 };
        // Being in the registry is what makes the difference: an Inner that is not registered is
        // written out in full, as in the round-trip test.
        AssetRegistry.Current.Add(asset);
        var json = FieldSerializer.ToJson(new EveryKind { inner = asset });
        Assert.Contains("\"inner\":{\"assetRef\":", json);
        Assert.Same(asset, FieldSerializer.FromJson<EveryKind>(json)!.inner);
    }
}
