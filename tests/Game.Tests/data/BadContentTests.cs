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
}
