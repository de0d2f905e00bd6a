/*
 * Tests the services that let the engine run without a window or sound device: the recording
 * renderer, texture and font loading with fallbacks, the silent audio backend and the sweep of
 * unused textures. The service tests share a fixture that makes a temporary content folder, starts
 * a runtime on it and removes both afterwards. Tests write small files there, load them through
 * Platform, and read the runtime's log to see that a failure is reported once and replaced by a
 * placeholder, a fallback or null.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Engine.Tests.Rendering;

public class NullRendererTests
{
    /// <summary>
    /// Adds one world and one screen item per collection. The screen order is the negated layer, so
    /// the two lists must sort in opposite directions. When Throws is set it fails before adding
    /// anything.
    /// </summary>
    private sealed class Source : IDrawSource
    {
        public int Layer;
        public string Label = "";
        public bool Throws;

        public void CollectDraws(FrameDraw frame)
        {
            if (Throws) throw new InvalidOperationException("broken source");
            frame.World.Add(new DrawItem { Kind = DrawKind.Sprite, SortingLayer = Layer, Text = Label });
            frame.Screen.Add(new DrawItem { Kind = DrawKind.Text, Order = -Layer, Text = Label, FontSize = 20 });
        }
    }

    [Fact]
    public void It_records_world_then_screen_items_in_sorted_order_and_a_broken_source_costs_only_itself()
    {
        using var t = new TestRuntime();
        var frame = FrameDraw.Current;
        frame.Register(new Source { Layer = 2, Label = "back" });
        frame.Register(new Source { Throws = true });
        frame.Register(new Source { Layer = 1, Label = "front" });
        var renderer = new NullRenderer(new ApproximateFontService());

        t.Tick();
        frame.Collect();
        renderer.Render(frame.World, frame.Camera, frame.Screen);

        // World layers 1 and 2 give front, back. Screen orders are -1 for front and -2 for back,
        // which gives back, front. Sources were registered in the reverse of the world order, so
        // that part cannot pass by registration order alone.
        Assert.Equal(new[] { "front", "back", "back", "front" }, renderer.Drawn.Select(d => d.Text));
        Assert.Equal(new[] { DrawSpace.World, DrawSpace.World, DrawSpace.Screen, DrawSpace.Screen }, renderer.Drawn.Select(d => d.Space));
        Assert.Equal(2, renderer.CountOf(DrawKind.Sprite));
        Assert.Equal(2, renderer.CountOf(DrawKind.Text));
        // The sprites carry a Text as well, yet only the two text items count: 4 + 5 = 9 glyphs.
        Assert.Equal("backfront".Length, renderer.GlyphCount);
        Assert.True(t.LogSink.Contains("broken source", LogLevel.Error));
    }
}

public class HeadlessServicesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each one a folder of
    /// its own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quarnfell-content-" + Guid.NewGuid().ToString("N"));
    private readonly TestRuntime _t;

    public HeadlessServicesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "textures"));
        _t = new TestRuntime(new RuntimeOptions { ContentRoot = _root });
    }

    public void Dispose()
    {
        // The runtime goes first, so that it is shut down before its content folder disappears.
        _t.Dispose();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void A_missing_texture_logs_one_error_naming_the_path_and_gives_a_magenta_placeholder()
    {
        var textures = Platform.Textures;
        var first = textures.Load("textures/nope.png");
        var again = textures.LoadSprite("textures/nope.png");
        Assert.True(first.IsPlaceholder);
        Assert.Same(first, again.Texture);
        // Bytes 4 to 7 are the second pixel at four bytes a pixel, opaque magenta.
        Assert.Equal(new byte[] { 255, 0, 255, 255 }, first.Pixels![4..8]);
        // Both loads ask for the same missing file, yet one error is allowed. Path.Combine matches
        // the platform's own separator in the message.
        Assert.Single(_t.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(Path.Combine("textures", "nope.png")));
    }

    [Fact]
    public void A_png_gives_its_size_and_a_file_that_is_no_png_gives_the_placeholder()
    {
        // The file holds only the signature and header chunk, with no image data, so the size has
        // to be read from the header.
        var png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 0, 0, 0, 0, 64 }.CopyTo(png, 0);
        File.WriteAllBytes(Path.Combine(_root, "textures", "ok.png"), png);
        File.WriteAllText(Path.Combine(_root, "textures", "bad.png"), "not a picture at all, really");

        var ok = Platform.Textures.Load("textures/ok.png");
        Assert.False(ok.IsPlaceholder);
        Assert.Equal((256, 64), (ok.Width, ok.Height));
        // 256 pixels become 2.56 units, which is 100 pixels per unit.
        Assert.Equal(new Vector2(2.56f, 0.64f), Platform.Textures.LoadSprite("textures/ok.png").WorldSize);

        Assert.True(Platform.Textures.Load("textures/bad.png").IsPlaceholder);
        Assert.True(_t.LogSink.Contains("not a PNG", LogLevel.Error));
    }

    [Fact]
    public void A_missing_font_logs_one_error_and_falls_back()
    {
        var fonts = Platform.Fonts;
        var font = fonts.Load("fonts/missing.ttf");
        // The second load must not add another error to the log.
        fonts.Load("fonts/missing.ttf");
        Assert.True(font.IsFallback);
        Assert.Equal(1, _t.LogSink.Count(LogLevel.Error));
        Assert.True(fonts.Measure(font, "abc", 20f).X > 0f);
    }

    [Fact]
    public void The_silent_audio_backend_keeps_time_ends_clips_loops_and_pauses()
    {
        File.WriteAllBytes(Path.Combine(_root, "beep.wav"), Wav(seconds: 0.5f));
        var audio = Platform.Audio;
        Assert.False(audio.IsAvailable);
        var clip = audio.Load("beep.wav")!;
        Assert.Equal(0.5f, clip.Length, 3);

        var once = audio.Play(clip);
        var looped = audio.Play(clip, loop: true);
        var fast = audio.Play(clip, pitch: 2f);
        // After 0.3 s the double-speed voice has covered 0.6 s of a 0.5 s clip and has ended,
        // while the others stand at 0.3.
        audio.Update(0.3f);
        Assert.Equal(0.3f, once.Time, 3);
        Assert.False(fast.IsPlaying);
        once.Pause();
        // The paused voice stays at 0.3. The looped one goes on to 0.6, which wraps to 0.1.
        audio.Update(0.3f);
        Assert.True(once.IsPaused);
        Assert.Equal(0.3f, once.Time, 3);
        once.Resume();
        // The resumed voice passes 0.5 and ends, and the looped one moves from 0.1 to 0.4.
        audio.Update(0.3f);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        Assert.Equal(0.4f, looped.Time, 3);
        looped.Stop();
        Assert.False(looped.IsPlaying);

        Assert.Null(audio.Load("missing.wav"));
        Assert.Null(audio.Load("missing.wav"));
        Assert.Equal(1, _t.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void The_sweep_frees_the_backend_copies_of_unreachable_tracked_textures_only()
    {
        var freed = new List<object>();
        var kept = Textures.Track(Textures.Solid("kept", 2, 2, new Color32(1, 2, 3, 255)));
        Assert.True(Textures.NoteBackendCopy(kept, "kept-copy", freed.Add));
        Assert.Same(kept, Textures.Track(kept)); // entered once
        // A texture that was never tracked is refused, so its copy must not turn up in the freed
        // list.
        Assert.False(Textures.NoteBackendCopy(Textures.Solid("untracked", 1, 1, default), "x", freed.Add));
        TrackDropped(freed);
        // The sweep can only free what the collector has found unreachable. The second collection
        // picks up objects that were waiting for their finalizers in the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Textures.UnloadUnused();
        Textures.UnloadUnused(); // a second sweep frees nothing twice

        Assert.Equal(["dropped-copy"], freed);
        // Without this the collector could treat the kept texture as dead after its last use
        // above, and its copy might be freed too.
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// The dropped texture is made in a separate method that is never inlined, so no local or
    /// temporary in the test's own frame can keep it reachable during the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void TrackDropped(List<object> freed) =>
        Textures.NoteBackendCopy(Textures.Track(Textures.Solid("dropped", 2, 2, default)), "dropped-copy", freed.Add);

    /// <summary>
    /// A null problem means the clip must load. Otherwise the text must appear in the one logged
    /// error, and the length is not looked at.
    /// </summary>
    public static TheoryData<string, AudioFormat, float, string?> ClipsFromBytes => new()
    {
        { "good", AudioFormat.Wav, 0.5f, null },
        { "mp3", AudioFormat.Mpeg, 0f, "only WAV" },
        { "cut", AudioFormat.Wav, 0f, "is cut short" },
        { "junk", AudioFormat.Wav, 0f, "is not a WAV file" },
    };

    [Theory]
    [MemberData(nameof(ClipsFromBytes))]
    public void The_headless_backend_makes_a_clip_from_wav_bytes_with_the_length_of_its_header(string kind, AudioFormat format, float length, string? problem)
    {
        // The mp3 case falls through to valid WAV bytes, so it must be refused for its declared
        // format and not its content. The cut case keeps 200 of 8044 bytes, so its header promises
        // more data than follows.
        var bytes = kind switch
        {
            "cut" => Wav(0.5f)[..200],
            "junk" => "ID3 not a wave at all"u8.ToArray(),
            _ => Wav(0.5f),
        };
        var clip = Platform.Audio.LoadFromBytes("https://x/" + kind, bytes, format);
        if (problem is null)
        {
            Assert.Equal("https://x/" + kind, clip!.Key);
            Assert.Equal(length, clip.Length, 3);
            Assert.True(Platform.Audio.Play(clip).IsPlaying);
            Assert.Equal(0, _t.LogSink.Count(LogLevel.Error));
        }
        else
        {
            Assert.Null(clip);
            Assert.Single(_t.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("https://x/" + kind) && e.Message.Contains(problem));
        }
    }

    [Fact]
    public void The_headless_default_backend_runs_with_the_frame_loop_and_lets_finished_voices_go()
    {
        File.WriteAllBytes(Path.Combine(_root, "beep.wav"), Wav(seconds: 0.5f));
        var audio = (NullAudioBackend)Platform.Audio;
        var clip = audio.Load("beep.wav")!;
        for (var i = 0; i < 50; i++) audio.Play(clip);
        var looped = audio.Play(clip, loop: true);

        // Nothing here calls audio.Update, so the runtime's frames have to move the voices. One
        // second outlasts the 0.5 s clip, and of 51 voices only the looped one remains.
        _t.Runtime.RunFor(1f);

        Assert.Equal(1, audio.ActiveVoices);
        Assert.True(looped.IsPlaying);
    }

    /// <summary>
    /// Builds a silent 16-bit mono WAV file. The RIFF size leaves out the first 8 bytes, hence 36
    /// plus the data. Half a second is 4000 samples, or 8000 data bytes and 8044 in all. The short
    /// casts matter, because BinaryWriter picks the field width from the argument's type.
    /// </summary>
    private static byte[] Wav(float seconds)
    {
        const int rate = 8000;
        var samples = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }
}
