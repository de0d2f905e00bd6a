using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.data;

/// <summary>
/// Damaged content files, one at a time, through the real loading paths with no window: each gives one error that
/// names the file and says what is wrong, and the game goes on with a fallback.
/// </summary>
public sealed class BadContentTests : IDisposable
{
    private readonly DamagedContent _content = new();
    private readonly CapturingLogSink _log = new();

    public BadContentTests()
    {
        Log.ClearSinks();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _content.Dispose();
    }

    public enum FontDamage { RegularCut, RegularGarbage, RegularGlyphsZeroed, RegularMapZeroed, BoldGarbage }

    // Each of these used to reach the native loader as it was: the cut and garbage files crashed the window, the
    // zeroed one fell back to the built-in pixel font without a word.
    [Theory]
    [InlineData(FontDamage.RegularCut, "fonts/DejaVuSans.ttf", "is cut short", true)]
    [InlineData(FontDamage.RegularGarbage, "fonts/DejaVuSans.ttf", "is not a TrueType font", true)]
    [InlineData(FontDamage.RegularGlyphsZeroed, "fonts/DejaVuSans.ttf", "lacks", true)]
    [InlineData(FontDamage.RegularMapZeroed, "fonts/DejaVuSans.ttf", "has no Unicode character map", true)]
    [InlineData(FontDamage.BoldGarbage, "fonts/DejaVuSans-Bold.ttf", "is not a TrueType font", false)]
    public void A_damaged_font_gives_one_error_naming_the_file_and_the_fallback(FontDamage damage, string damaged, string problem, bool fallsBack)
    {
        Func<byte[], byte[]> hurt = damage switch
        {
            FontDamage.RegularCut => DamagedContent.CutInHalf,
            FontDamage.RegularGlyphsZeroed => DamagedContent.ZeroFontTable("glyf"),
            FontDamage.RegularMapZeroed => DamagedContent.ZeroFontTable("cmap"),
            _ => DamagedContent.Garbage,
        };
        foreach (var file in new[] { "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf" })
            _content.Write(file, file == damaged ? hurt : null);

        var fonts = new ApproximateFontService(() => _content.Root);

        var error = Assert.Single(_log.Messages(LogLevel.Error));
        Assert.Contains(_content.PathOf(damaged) + " " + problem, error);
        Assert.Contains(fallsBack ? "(using the built-in font)" : "(bold text uses the regular face)", error);
        Assert.Equal(fallsBack, fonts.Default.IsFallback);
    }

    [Fact]
    public void The_shipped_fonts_pass_the_check_and_a_zeroed_map_names_the_first_missing_letters()
    {
        Assert.Null(FontFileCheck.CheckFile(Path.Combine(DamagedContent.Shipped, "fonts/DejaVuSans.ttf")));
        Assert.Null(FontFileCheck.CheckFile(Path.Combine(DamagedContent.Shipped, "fonts/DejaVuSans-Bold.ttf")));
        var zeroed = _content.Write("fonts/DejaVuSans.ttf", DamagedContent.ZeroFontTable("glyf"));
        Assert.StartsWith($"lacks {FontFileCheck.RequiredLetters.Length} of the letters the game needs (first missing: ! \" # $", FontFileCheck.CheckFile(zeroed));
    }

    public enum SoundDamage { DataTooLong, Cut, Garbage, NoFormat }

    // A data chunk claiming more than the file holds used to reach the decoder, which read past the end of the file.
    [Theory]
    [InlineData(SoundDamage.DataTooLong, "has a 'data' chunk that claims")]
    [InlineData(SoundDamage.Cut, "is cut short")]
    [InlineData(SoundDamage.Garbage, "is not a WAV file")]
    [InlineData(SoundDamage.NoFormat, "has its 'data' chunk before its 'fmt ' chunk")]
    public void A_damaged_sound_gives_one_error_naming_the_file_and_plays_nothing(SoundDamage damage, string problem)
    {
        Func<byte[], byte[]> hurt = damage switch
        {
            SoundDamage.DataTooLong => b =>
            {
                var copy = (byte[])b.Clone();
                BitConverter.TryWriteBytes(copy.AsSpan(40, 4), b.Length * 4);
                return copy;
            },
            SoundDamage.Cut => DamagedContent.CutInHalf,
            SoundDamage.NoFormat => b =>
            {
                var copy = (byte[])b.Clone();
                "junk"u8.CopyTo(copy.AsSpan(12));
                return copy;
            },
            _ => DamagedContent.Garbage,
        };
        var path = _content.Write("sounds/button.wav", hurt);

        var clip = new NullAudioBackend(() => _content.Root).Load("sounds/button.wav");

        Assert.Null(clip);
        var error = Assert.Single(_log.Messages(LogLevel.Error));
        Assert.Equal($"Sound {path} {problem}", error[..Math.Min(error.Length, path.Length + 7 + problem.Length)]);
        Assert.EndsWith("(it will not play).", error);
    }

    [Fact]
    public void Every_shipped_sound_passes_the_check()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(DamagedContent.Shipped, "sounds"), "*.wav"))
        {
            Assert.Null(WavFileCheck.CheckFile(file, out var seconds));
            Assert.True(seconds > 0f, file);
        }
    }

    public enum TableDamage { Cut, Empty, Garbage, Latin1, OpenQuote, HeaderOnly, WrongSeparator, UnknownLanguage }

    // Half-way, moved back to a plain letter inside a row, so the cut neither ends on a line break nor splits a character.
    private static int MidRowCut(byte[] table)
    {
        var at = table.Length / 2;
        while (at > 1 && (table[at - 1] >= 0x80 || table[at - 1] == (byte)'\n' || table[at] >= 0x80 && table[at] < 0xC0)) at--;
        return at;
    }

    private static byte[] Damaged(TableDamage damage, byte[] table)
    {
        var text = System.Text.Encoding.UTF8.GetString(table);
        return damage switch
        {
            TableDamage.Cut => table[..MidRowCut(table)],
            TableDamage.Empty => Array.Empty<byte>(),
            TableDamage.Garbage => DamagedContent.Garbage(table),
            TableDamage.Latin1 => System.Text.Encoding.Latin1.GetBytes(text),
            TableDamage.OpenQuote => System.Text.Encoding.UTF8.GetBytes(text.Replace("OK,Đồng ý,OK", "OK,\"Đồng ý,OK")),
            TableDamage.HeaderOnly => System.Text.Encoding.UTF8.GetBytes("key,vn,en\n"),
            TableDamage.WrongSeparator => System.Text.Encoding.UTF8.GetBytes(text.Replace("key,vn,en", "key;vn;en")),
            _ => System.Text.Encoding.UTF8.GetBytes(text.Replace("key,vn,en", "key,vn,fr")),
        };
    }

    public static TheoryData<TableDamage, string> TableDamages => new()
    {
        { TableDamage.Cut, "the file is cut short" },
        { TableDamage.Empty, "line 1: the file is empty" },
        { TableDamage.Garbage, "the text is not UTF-8" },
        { TableDamage.Latin1, "the text is not UTF-8" },
        { TableDamage.OpenQuote, "a quoted text is not closed on its line" },
        { TableDamage.HeaderOnly, "line 1: the table has a header row and no texts" },
        { TableDamage.WrongSeparator, "line 3: the header row names no language" },
        { TableDamage.UnknownLanguage, "line 3: the header names \"fr\", which is not one of the game's languages (vn, en)" },
    };

    private Runtime LanguageRuntime(string saves) => new(new RuntimeOptions { ContentRoot = _content.Root, PersistentDataPath = saves });

    // A damaged authored table used to load silently, the screen then showing keys; now it names the line and rule.
    [Theory]
    [MemberData(nameof(TableDamages))]
    public void A_damaged_authored_table_gives_one_error_naming_the_file_the_line_and_the_rule(TableDamage damage, string rule)
    {
        _content.LinkAll();
        var path = _content.Write("text/language.csv", b => Damaged(damage, b));
        using var runtime = LanguageRuntime(_content.PathOf("saves"));

        new SceneObject("Localization").AddComponent<LocalizationGO>(go => go.langFile = LocalizationGO.LoadAuthoredTable());

        var error = Assert.Single(_log.Messages(LogLevel.Error));
        Assert.StartsWith($"Language table {path} line ", error);
        Assert.Contains(rule, error);
    }

    // The player's copy that broke a rule (other than not being UTF-8 or naming no language) used to replace the
    // authored table silently: now it is set aside, whole, and the authored table is used.
    [Theory]
    [MemberData(nameof(TableDamages))]
    public void A_damaged_copy_in_the_save_folder_is_set_aside_with_a_warning_and_the_authored_table_used(TableDamage damage, string rule)
    {
        _content.LinkAll();
        var saves = _content.PathOf("saves");
        var copy = Damaged(damage, File.ReadAllBytes(Path.Combine(DamagedContent.Shipped, "text/language.csv")));
        _content.WriteBytes("saves/language.csv", copy);
        using var runtime = LanguageRuntime(saves);

        new SceneObject("Localization").AddComponent<LocalizationGO>(go => go.langFile = LocalizationGO.LoadAuthoredTable());

        var warning = Assert.Single(_log.Messages(LogLevel.Warning));
        Assert.StartsWith($"Language file {Path.Combine(saves, "language.csv")} line ", warning);
        Assert.Contains(rule, warning);
        Assert.EndsWith($"it is set aside as {Path.Combine(saves, "language.bad-1.csv")} and the authored table is used.", warning);
        Assert.Empty(_log.Messages(LogLevel.Error));
        Assert.False(File.Exists(Path.Combine(saves, "language.csv")));
        Assert.Equal(copy, File.ReadAllBytes(Path.Combine(saves, "language.bad-1.csv")));
        Assert.Equal("Đồng ý", Localization.To("OK"));
    }

    // Such paths used to be read (outside the content folder), and the error then named the wrong file.
    [Theory]
    [InlineData("../../../../etc/hostname", "leaves the content folder")]
    [InlineData("text/../../outside.json", "leaves the content folder")]
    [InlineData("/etc/hostname", "is absolute")]
    [InlineData("C:/Windows/win.ini", "is absolute")]
    public void A_catalogue_path_outside_the_content_folder_is_refused_naming_the_entry(string path, string problem)
    {
        _content.Write("text/language.csv");
        var catalogue = new ContentCatalogue(_content.Root);
        catalogue.AddFromJson($$"""{"assets":[{"key":"Escape","kind":"text","path":"{{path}}"},{"key":"Inside","kind":"text","path":"text/../text/language.csv"}]}""", "catalogue.json");

        Assert.Equal($"catalogue.json: asset 'Escape' has the path \"{path}\", which {problem}; skipped.", Assert.Single(_log.Messages(LogLevel.Error)));
        Assert.False(catalogue.Contains("Escape"));
        Assert.True(catalogue.Contains("Inside"));
    }
}
