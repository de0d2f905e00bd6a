/*
 * Loads deliberately damaged copies of shipped fonts and one sound through the window's font
 * service and audio backend, then checks the logged error and what the game is left with. Write
 * copies a shipped file into a private temporary root, passing its bytes through a damage function
 * if one is given. The runtime and the window read the intact shipped content, while the loaders
 * under test read that root. The captured log is cleared before each load, so the single error
 * found belongs to that load.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quarnfell.Engine.Raylib.Tests;

/// <summary>
/// Damaged fonts and sounds through the window's own loaders (the native ones behind them crash on such files):
/// each gives one error naming the file, and the game keeps a fallback.
/// </summary>
public sealed class DamagedContentWindowTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quarnfell-damaged-window-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink _log = new();

    public DamagedContentWindowTests()
    {
        Log.ClearSinks();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    private string Write(string relative, Func<byte[], byte[]>? damage)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Shipped, relative));
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, damage is null ? bytes : damage(bytes));
        return path;
    }

    /// <summary>
    /// The fixed seed gives the same bytes on every run, and the length stays that of the real
    /// file.
    /// </summary>
    private static byte[] Garbage(byte[] b)
    {
        var g = new byte[b.Length];
        new Random(3).NextBytes(g);
        return g;
    }

    /// <summary>
    /// Leaves the font's table directory whole and clears only the glyph outlines. The directory
    /// starts at byte 12 with 16 bytes per table: tag, checksum, offset, length. Table 2's record
    /// is thus at 44, its offset at 52 and its length at 56, all big-endian.
    /// </summary>
    private static byte[] ZeroGlyphs(byte[] b)
    {
        var copy = (byte[])b.Clone();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (var t = 0; t < tables; t++)
        {
            var record = 12 + 16 * t;
            if (Encoding.ASCII.GetString(copy, record, 4) != "glyf") continue;
            Array.Clear(copy, (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(record + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(record + 12)));
        }
        return copy;
    }

    // Each of these used to crash the window (SIGSEGV) or, zeroed, fall back to the built-in pixel font silently.
    [WindowFact]
    public void Damaged_fonts_and_sounds_give_one_error_each_in_the_window()
    {
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = Shipped });
        using var host = new WindowHost(runtime, new WindowSettings { Hidden = true });
        host.Open();
        var cases = new (string File, Func<byte[], byte[]> Damage, string Problem, bool Fallback)[]
        {
            ("fonts/DejaVuSans.ttf", b => b[..(b.Length / 2)], "is cut short", true),
            ("fonts/DejaVuSans.ttf", Garbage, "is not a TrueType font", true),
            ("fonts/DejaVuSans.ttf", ZeroGlyphs, "lacks", true),
            ("fonts/DejaVuSans-Bold.ttf", Garbage, "is not a TrueType font", false),
        };
        foreach (var (file, damage, problem, fallback) in cases)
        {
            if (Directory.Exists(_root)) Directory.Delete(_root, true);
            foreach (var face in new[] { "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf" })
                Write(face, face == file ? damage : null);
            _log.Clear();
            using var fonts = new RaylibFontService(_root);
            var error = Assert.Single(_log.Messages(LogLevel.Error));
            Assert.Contains(Path.Combine(_root, file) + " " + problem, error);
            // Default depends on the regular face alone: a damaged bold file still logs its error
            // but leaves Default a real font.
            Assert.Equal(fallback, fonts.Default.IsFallback);
            Assert.True(fonts.Measure(fonts.Default, "Đang tải", 24f).X > 0f);
        }

        Write("sounds/button.wav", b =>
        {
            var copy = (byte[])b.Clone();
            // Bytes 40 to 43 hold the size of this file's data chunk; four times the whole file's
            // length is more than can follow them.
            BitConverter.TryWriteBytes(copy.AsSpan(40, 4), b.Length * 4);
            return copy;
        });
        _log.Clear();
        var audio = RaylibAudioBackend.Create(_root);
        Assert.Null(audio.Load("sounds/button.wav"));
        Assert.Contains(Path.Combine(_root, "sounds/button.wav") + " has a 'data' chunk that claims", Assert.Single(_log.Messages(LogLevel.Error)));
        (audio as IDisposable)?.Dispose();
    }
}
