namespace Quarnfell.Engine.Raylib.Tests;

/// <summary>
/// The Raylib backend on a real device (./test.sh gives a machine without a sound card ALSA's null device; with no
/// device at all the backend is the silent one and there is nothing native to check).
/// </summary>
public sealed class AudioDeviceTests
{
    // Voices that ended were freed by the backend, then the game kept fading and retuning them (and stopping them
    // after the window closed): writes into freed memory that crashed the window now and then, at once under this load.
    [Fact]
    public void Voices_the_game_keeps_after_they_end_or_after_the_device_closed_never_touch_freed_sounds()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content });
        var audio = RaylibAudioBackend.Create(content);
        if (!audio.IsAvailable) return;
        var clips = Directory.GetFiles(Path.Combine(content, "sounds"), "*.wav")
            .Select(f => audio.Load("sounds/" + Path.GetFileName(f))).OfType<AudioClip>().ToArray();
        var random = new Random(5);
        var kept = new List<IAudioVoice>();
        for (var round = 0; round < 300; round++)
        {
            var playing = new List<IAudioVoice>();
            for (var k = 0; k < 8; k++) playing.Add(audio.Play(clips[random.Next(clips.Length)], 1f, 1f, loop: k == 0));
            audio.Update(5f);
            kept.AddRange(playing);
            foreach (var voice in kept)
            {
                voice.Volume = (float)random.NextDouble();
                voice.Pitch = 0.5f + (float)random.NextDouble();
            }
            if (kept.Count > 400) kept.RemoveRange(0, 200);
        }
        ((IDisposable)audio).Dispose();
        foreach (var voice in kept)
        {
            voice.Volume = 0f;
            voice.Stop();
        }
        // A sound asked for after the device closed (a quit hook) is a silent voice.
        var late = audio.Play(clips[0]);
        late.Pitch = 2f;
        late.Stop();
        Assert.False(late.IsPlaying);
    }

    // The native decoder reads chunk sizes as given: bytes that are not a sound file it can trust never reach it.
    [Fact]
    public void A_wav_from_bytes_plays_like_its_file_and_other_bytes_make_no_clip()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content });
        var audio = RaylibAudioBackend.Create(content);
        if (!audio.IsAvailable) return;
        var file = Directory.GetFiles(Path.Combine(content, "sounds"), "*.wav")[0];
        var bytes = File.ReadAllBytes(file);
        var fromFile = audio.Load("sounds/" + Path.GetFileName(file))!;

        var clip = audio.LoadFromBytes("https://example.com/a.wav", bytes, AudioFormat.Wav)!;
        Assert.Equal("https://example.com/a.wav", clip.Key);
        Assert.Equal(fromFile.Length, clip.Length, 2);
        var voice = audio.Play(clip);
        Assert.True(voice.IsPlaying);
        Assert.Null(audio.LoadFromBytes("cut", bytes[..(bytes.Length / 2)], AudioFormat.Wav));
        Assert.Null(audio.LoadFromBytes("mp3", bytes, AudioFormat.Mpeg));
        ((IDisposable)audio).Dispose();
        voice.Stop();
        Assert.Null(audio.LoadFromBytes("late", bytes, AudioFormat.Wav));
    }
}
