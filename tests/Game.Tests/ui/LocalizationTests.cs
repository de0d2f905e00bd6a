/*
 * Covers the CSV reader and the localization table built on it: parsing, lookup with fallbacks,
 * language selection, saved preference, reloads and added tables. Tests feed a table as text
 * through LoadTable, then query the static Localization and, where it matters, the runtime's
 * preferences or captured log. Each test instance has its own data folder, because a language.csv
 * there takes precedence over the table passed in.
 */
using Quarnfell.Engine;
using ReadWriteCsv;

namespace Quarnfell.Game.Tests.ui;

public sealed class LocalizationTests : IDisposable
{
    private readonly CapturingLogSink _log = new();
    private readonly Runtime _runtime;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "quarnfell-loc-" + Guid.NewGuid().ToString("N"));

    public LocalizationTests()
    {
        // The sink is in place before the runtime is built, so messages from its construction are
        // captured too.
        Log.ClearSinks();
        Log.AddSink(_log);
        Directory.CreateDirectory(_dataDir);
        _runtime = new Runtime(new RuntimeOptions { PersistentDataPath = _dataDir });
    }

    public void Dispose()
    {
        // The runtime is shut down before its data folder is deleted.
        _runtime.Dispose();
        Log.RemoveSink(_log);
        Directory.Delete(_dataDir, recursive: true);
    }

    private static List<List<string>> Rows(string text)
    {
        using var reader = new CsvFileReader(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text)));
        var rows = new List<List<string>>();
        // One row object is reused for the whole read, so its cells are copied; adding the row
        // itself would make the entries all show the last line.
        var row = new CsvRow();
        while (reader.ReadRow(row)) rows.Add(new List<string>(row));
        return rows;
    }

    /// <summary>
    /// Quotes count only at the very start of a field, so a leading space makes the comma split as
    /// usual. Text between a closing quote and the next comma is dropped, and an unclosed quote
    /// runs to the end. A trailing comma adds no field, but an empty one in the middle is kept.
    /// </summary>
    [Theory]
    [InlineData("a,\"x,y\",z", new[] { "a", "x,y", "z" })]
    [InlineData("a,\"say \"\"hi\"\"\",z", new[] { "a", "say \"hi\"", "z" })]
    [InlineData("a,\"q\"lost,z", new[] { "a", "q", "z" })]
    [InlineData("a,b,", new[] { "a", "b" })]
    [InlineData("a,,c", new[] { "a", "", "c" })]
    [InlineData("a, \"b,c\"", new[] { "a", " \"b", "c\"" })]
    [InlineData("abc,\"open", new[] { "abc", "open" })]
    public void Csv_fields(string line, string[] expected)
    {
        Assert.Equal(expected, Assert.Single(Rows(line)));
    }

    [Fact]
    public void Csv_skips_comments_and_short_lines_and_a_byte_order_mark()
    {
        // The comment must be recognised behind the byte order mark. The two-character "ab" is
        // dropped while the three-character "k,1" stays, and the last line needs no line break.
        var rows = Rows("\uFEFF// note\nk,1\nab\n\n// more\nkk,2\r\nlast,3");
        Assert.Equal(new[] { "k", "kk", "last" }, rows.Select(r => r[0]));
    }

    /// <summary>
    /// One irregularity per row: a leading comment, padded codes, a surplus cell, a repeated key, a
    /// line-break escape, an unknown escape, empty cells and a missing English cell.
    /// </summary>
    private const string Table =
        "// authored\n" +
        "key, vn , en \n" +
        "hello,Xin chào,Hello,extra\n" +
        "hello,Lần hai,Twice\n" +
        "lines,Một\\nHai,One\\nTwo\n" +
        "bad,x\\qy,bad\n" +
        "empty,,\n" +
        "short,Chỉ một\n";

    private static void LoadTable(string text) => Localization.SetLanguageFile(TextAsset.FromText("language", text));

    [Fact]
    public void The_table_loads_with_trimmed_codes_first_key_wins_and_escapes_expand()
    {
        LoadTable(Table);
        Assert.Equal(new[] { "vn", "en" }, Localization.GetLanguageList());
        Assert.Equal("vn", Localization.GetCurrentLanguage());
        Assert.Equal("Xin chào", Localization.To("hello"));
        Assert.Equal("Một\nHai", Localization.To("lines"));
        Assert.Equal("Một\\nHai", Localization.To("lines", false));
        Assert.Equal("bad", Localization.To("bad"));
        // An empty cell gives empty text, whereas an unknown key comes back as itself.
        Assert.Equal("", Localization.To("empty"));
        Assert.Equal("missing key", Localization.To("missing key"));
        // This key is not in the table, so the key serves as the template and the placeholder is
        // still filled in.
        Assert.Equal("Loading 42%", Localization.To("Loading {0}%", "{0}", "42"));
        Assert.True(Localization.SetLanguage("en"));
        Assert.Equal("Hello", Localization.To("hello"));
        // The row has no English cell, so English falls back to the key instead of borrowing the
        // Vietnamese text.
        Assert.Equal("short", Localization.To("short"));
        Assert.Equal("en", _runtime.Preferences.GetString("language"));
    }

    [Fact]
    public void Language_changes_are_announced_once_per_change_and_refused_indices_change_nothing()
    {
        LoadTable(Table);
        var heard = new List<string>();
        Localization.AddOnLanguageChange(heard.Add);
        Assert.True(Localization.SetLanguage(1));
        // Choosing the current language again succeeds but is not announced; index 2 and "fr" are
        // refused because the table has two languages, vn and en.
        Assert.True(Localization.SetLanguage(1));
        Assert.False(Localization.SetLanguage(2));
        Assert.False(Localization.SetLanguage("fr"));
        // This creates a new delegate, yet it removes the first one because delegates with the
        // same target and method compare equal.
        Localization.RemoveOnLanguageChange(heard.Add);
        Localization.SetLanguage(0);
        Assert.Equal(new[] { "en" }, heard);
    }

    [Fact]
    public void A_saved_code_missing_from_the_table_leaves_language_zero_and_the_preference()
    {
        // The preference is written before the load, since loading is when the saved code is
        // looked up.
        _runtime.Preferences.SetString("language", "fr");
        LoadTable(Table);
        Assert.Equal(0, Localization.GetCurrentLanguageIndex());
        Assert.Equal("fr", _runtime.Preferences.GetString("language"));
    }

    [Fact]
    public void A_duplicate_header_code_is_skipped_with_a_warning_and_the_rest_loads()
    {
        // The repeated column is skipped but still counted, so en reads the fourth cell, "Hello".
        LoadTable("key,vn,vn,en\nhello,Xin chào,ignored,Hello\n");
        Assert.Equal(new[] { "vn", "en" }, Localization.GetLanguageList());
        Localization.SetLanguage("en");
        Assert.Equal("Hello", Localization.To("hello"));
        Assert.True(_log.Contains("appears twice", LogLevel.Warning));
    }

    [Fact]
    public void The_persistent_table_replaces_the_authored_one_unless_it_is_malformed()
    {
        File.WriteAllText(Path.Combine(_dataDir, "language.csv"), "key,vn\nhello,Từ tệp\n");
        LoadTable(Table);
        Assert.Equal("Từ tệp", Localization.To("hello"));

        // A file that is not valid UTF-8 is passed over with a warning, and the table given to the
        // call is used instead.
        File.WriteAllBytes(Path.Combine(_dataDir, "language.csv"), new byte[] { 0x6B, 0x2C, 0xFF, 0xFE, 0x0A });
        LoadTable(Table);
        Assert.Equal("Xin chào", Localization.To("hello"));
        Assert.True(_log.Contains("not UTF-8", LogLevel.Warning));
    }

    [Fact]
    public void A_reload_with_fewer_languages_keeps_the_index_inside_the_table()
    {
        LoadTable(Table);
        Localization.SetLanguage("en");
        // An unknown saved code cannot select a language, so the old index 1 has to be brought
        // down to 0 for a table with one language.
        _runtime.Preferences.SetString("language", "xx");
        LoadTable("key,vn\nhello,Chỉ\n");
        Assert.Equal(0, Localization.GetCurrentLanguageIndex());
        Assert.Equal("Chỉ", Localization.To("hello"));
    }

    [Fact]
    public void Adding_a_table_replaces_texts_in_the_columns_it_covers()
    {
        LoadTable(Table);
        Assert.Equal("Một\nHai", Localization.To("lines"));
        // The added text has no header; its cells follow the order of the loaded languages. The
        // "hello" row stops after vn, so the English "Hello" stays, while "new" fills both.
        // "lines" was read beforehand to show that a text already looked up is replaced as well.
        Localization.AddLanguageFile(TextAsset.FromText("more", "hello,Mới\nnew,Mới thêm,New\nlines,Ba\\nBốn\n"));
        Assert.Equal("Ba\nBốn", Localization.To("lines"));
        Assert.Equal("Mới", Localization.To("hello"));
        Assert.Equal("Hello", Localization.GetContentOfKey("en", "hello"));
        Assert.Equal("New", Localization.GetContentOfKey("en", "new"));
    }

    [Fact]
    public void A_reload_that_changes_the_shown_language_under_the_same_index_announces_it()
    {
        var heard = new List<string>();
        // Listening starts before the first load, so that load's announcement is counted too.
        Localization.AddOnLanguageChange(heard.Add);
        LoadTable(Table);
        LoadTable("key,en,vn\nhello,Hello,Xin chào\n");
        _runtime.Preferences.SetString("language", "xx");
        LoadTable("key,en\nhello,Hello\n");
        Localization.RemoveOnLanguageChange(heard.Add);
        // First load; the saved "vn" moved to another column; the saved code gone, so the clamped index shows "en".
        Assert.Equal(new[] { "vn", "vn", "en" }, heard);
    }

    [Fact]
    public void A_header_cell_without_a_code_is_skipped_and_later_columns_stay_in_line()
    {
        LoadTable("key,vn, ,en\nhello,Xin chào,lost,Hello\n");
        Assert.Equal(new[] { "vn", "en" }, Localization.GetLanguageList());
        Assert.Equal("Hello", Localization.GetContentOfKey("en", "hello"));
        Assert.True(_log.Contains("has no language code", LogLevel.Warning));
    }

    [Fact]
    public void The_shipped_table_loads_from_the_catalogue_with_every_key_in_both_languages()
    {
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), PersistentDataPath = _dataDir });
        new SceneObject("Localization").AddComponent<LocalizationGO>(go => go.langFile = LocalizationGO.LoadAuthoredTable());
        Assert.Equal(new[] { "vn", "en" }, Localization.GetLanguageList());
        var vn = Localization.Instance.localizationMap["vn"];
        var en = Localization.Instance.localizationMap["en"];
        // Ordinal sorting makes this a comparison of key sets, independent of dictionary order and
        // culture.
        Assert.Equal(vn.Keys.OrderBy(k => k, StringComparer.Ordinal), en.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.All(vn, pair => Assert.False(string.IsNullOrWhiteSpace(pair.Value), pair.Key));
        Assert.All(en, pair => Assert.False(string.IsNullOrWhiteSpace(pair.Value), pair.Key));
        Assert.Equal("Đồng ý", Localization.To("OK"));
        Assert.Equal("Hủy", Localization.To("CANCEL"));
        Assert.Equal("Đang tải 42%", Localization.To("Loading 42%"));
        Assert.Contains('\n', Localization.To("quit_confirm_content"));
        Localization.SetLanguage("en");
        Assert.Equal("Loading ...", Localization.To("Loading ..."));
        // Table problems such as repeated or missing header codes are logged as warnings, so an
        // empty list also rules those out for the shipped table.
        Assert.Empty(_log.Messages(LogLevel.Warning));
        Assert.Empty(_log.Messages(LogLevel.Error));
    }
}
