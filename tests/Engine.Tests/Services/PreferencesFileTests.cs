/*
 * Feeds JsonFilePreferences files that are damaged, hold values out of range or are really
 * folders, and checks what survives. A test writes the raw file first, because the constructor is
 * what reads it, and then looks at the values, the log and the copy at BadPath. Where saving
 * matters, a second instance on the same path shows what reached the disk.
 */
using System.Text;

namespace Quarnfell.Engine.Tests.Services;

/// <summary>The preferences file as players' machines leave it: values that do not fit, damaged text, a folder in its place.</summary>
public sealed class PreferencesFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quarnfell-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly TestRuntime _rt = new();

    /// <summary>
    /// The tests write the raw file before any preferences object exists, so the folder has to be
    /// there first.
    /// </summary>
    public PreferencesFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _rt.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string PathOf => Path.Combine(_folder, "preferences.json");

    /// <summary>
    /// The cases in order: above the int limit of 2147483647; too large even for 64 bits; beyond
    /// double; finite as a double but beyond float, which ends near 3.4e38; a bare number without
    /// its type object; and text under "int". Each also holds a good "language" that must survive.
    /// </summary>
    public static TheoryData<string, string> DoNotFit => new()
    {
        { "{\"PortalVibrate\":{\"int\":3000000000},\"language\":{\"string\":\"en\"}}", "PortalVibrate" },
        { "{\"PortalVibrate\":{\"int\":-99999999999999999999999},\"language\":{\"string\":\"en\"}}", "PortalVibrate" },
        { "{\"Music\":{\"float\":1e309},\"language\":{\"string\":\"en\"}}", "Music" },
        { "{\"Music\":{\"float\":1e39},\"language\":{\"string\":\"en\"}}", "Music" },
        { "{\"Music\":5,\"language\":{\"string\":\"en\"}}", "Music" },
        { "{\"Music\":{\"int\":\"five\"},\"language\":{\"string\":\"en\"}}", "Music" },
    };

    [Theory]
    [MemberData(nameof(DoNotFit))]
    public void A_value_that_does_not_fit_is_dropped_with_a_warning_and_the_file_is_kept_aside(string text, string dropped)
    {
        File.WriteAllText(PathOf, text);

        var prefs = new JsonFilePreferences(PathOf);

        Assert.Equal("en", prefs.GetString("language"));
        Assert.False(prefs.HasKey(dropped));
        Assert.True(_rt.LogSink.Contains($"\"{dropped}\"", LogLevel.Warning));
        Assert.Equal(text, File.ReadAllText(prefs.BadPath));
        prefs.SetInt("other", 1);
        prefs.Save();
        // The save rewrites preferences.json without the dropped value, so the copy aside is the
        // only place the player's original text remains.
        Assert.Equal(text, File.ReadAllText(prefs.BadPath));
        Assert.Equal(1, new JsonFilePreferences(PathOf).GetInt("other"));
    }

    [Fact]
    public void A_key_that_is_not_utf8_is_kept_aside_before_the_file_is_rewritten()
    {
        var bytes = Encoding.UTF8.GetBytes("{\"\u0001\":{\"int\":1},\"language\":{\"string\":\"en\"}}");
        // Index 2 is the one-byte key, after the brace and the quote. 0xFF never occurs in valid
        // UTF-8.
        bytes[2] = 0xFF;
        File.WriteAllBytes(PathOf, bytes);

        var prefs = new JsonFilePreferences(PathOf);
        prefs.SetString("language", "vn");
        prefs.Save();

        // Compared as bytes, since decoding to text would replace the bad byte and hide a changed
        // copy.
        Assert.Equal(bytes, File.ReadAllBytes(prefs.BadPath));
        Assert.Equal("vn", new JsonFilePreferences(PathOf).GetString("language"));
    }

    [Theory]
    [InlineData("{\"language\":")]
    [InlineData("[1,2]")]
    [InlineData("{\"language\":{\"string\":\"en\"}} trailing")]
    public void A_file_that_does_not_parse_gives_the_defaults_and_is_kept_aside(string text)
    {
        File.WriteAllText(PathOf, text);
        var prefs = new JsonFilePreferences(PathOf);
        // Nothing is salvaged from such a file: the third text holds a complete "language" before
        // the stray word, and it is still dropped.
        Assert.False(prefs.HasKey("language"));
        Assert.True(_rt.LogSink.Contains("could not be read", LogLevel.Error));
        Assert.Equal(text, File.ReadAllText(prefs.BadPath));
    }

    [Fact]
    public void A_folder_where_the_file_should_be_never_stops_the_game()
    {
        Directory.CreateDirectory(PathOf);
        var prefs = new JsonFilePreferences(PathOf);
        prefs.SetString("language", "en");
        prefs.Save();
        // The value lives on in memory although it could not be saved; the failure shows only as a
        // logged error.
        Assert.Equal("en", prefs.GetString("language"));
        Assert.True(_rt.LogSink.Contains("preferences.json", LogLevel.Error));
    }

    [Fact]
    public void Texts_that_look_like_dates_are_kept_as_written()
    {
        // JSON readers that turn date-like strings into dates would hand this back in another
        // format.
        File.WriteAllText(PathOf, "{\"last\":{\"string\":\"2026-01-01T10:00:00Z\"},\"volume\":{\"float\":0.25}}");
        var prefs = new JsonFilePreferences(PathOf);
        Assert.Equal("2026-01-01T10:00:00Z", prefs.GetString("last"));
        Assert.Equal(0.25f, prefs.GetFloat("volume"));
        // A file that reads without trouble leaves no copy aside.
        Assert.False(File.Exists(prefs.BadPath));
    }
}
