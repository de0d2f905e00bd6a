/*
 * Tests the sound manager's fades, delays, tracks, source pooling and handles against a fake
 * backend. The constructor registers that backend before taking the manager's instance, and the
 * backend's voice list then shows which sounds really started, in order. Frame advances the voices
 * first and the runtime second, so the manager sees up-to-date voice times. Durations are counted
 * in frames, 60 to the second.
 */
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests.Audio;

public sealed class SoundTrackManagerTests : IDisposable
{
    private readonly KitRuntime _rt = new();
    private readonly FakeAudioBackend _backend = new();
    private readonly SoundTrackManager _manager;

    public SoundTrackManagerTests()
    {
        _rt.Runtime.Services.Set<IAudioBackend>(_backend);
        _manager = SoundTrackManager.Instance;
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The default 10 seconds outlasts every run in these tests, so a clip ends by itself only
    /// where a shorter length is given.
    /// </summary>
    private static AudioClip Clip(string key, float length = 10f) => new(key, length);

    /// <summary>One frame of the game: the host advances the backend, then the frame loop runs.</summary>
    private void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            _backend.Update(KitRuntime.Frame);
            _rt.Tick();
        }
    }

    [Fact]
    public void Fade_in_rises_from_its_initial_volume_and_reaches_the_target_when_its_duration_has_passed()
    {
        // A track volume other than 1 makes the assertions check the product of track and sound
        // volume.
        _manager.SetTrackVolume(SoundTrack.Music, 0.5f);
        var handle = _manager.Play(Clip("theme"), new SoundPlayOptions
        {
            Track = SoundTrack.Music, Loop = true, Volume = 0.8f, FadeIn = true, FadeInitialVolume = 0.2f, FadeDuration = 1f,
        });
        var voice = Assert.Single(_backend.Voices);
        Assert.Equal(0.2f * 0.5f, voice.Volume, 4);

        Frame(30);
        // Halfway through the fade the sound is at 0.2 + 0.6 * 0.5 = 0.5, which the track volume
        // halves to 0.25.
        Assert.Equal(0.5f * 0.5f, voice.Volume, 3);
        // After 59 frames the voice is still below 0.8 * 0.5 = 0.4; the 60th frame reaches it, and
        // later frames must not go beyond it.
        Frame(29);
        Assert.True(voice.Volume < 0.4f);
        Frame();
        Assert.Equal(0.8f * 0.5f, voice.Volume, 4);
        Frame(30);
        Assert.Equal(0.8f * 0.5f, voice.Volume, 4);
        Assert.True(handle.IsPlaying);
    }

    [Fact]
    public void Freeing_a_track_stops_its_sounds_pools_their_sources_and_leaves_other_tracks_alone()
    {
        var shot = _manager.Play(Clip("shot"));
        // Still waiting for its delay when the track is freed, so it has no voice: Voices[0] is
        // the shot and Voices[1] the click.
        var hit = _manager.Play(Clip("hit"), new SoundPlayOptions { Delay = 0.5f });
        var click = _manager.Play(Clip("click"), new SoundPlayOptions { Track = SoundTrack.UI });

        _manager.FreeTrack(SoundTrack.Sfx);

        Assert.False(shot.IsValid);
        Assert.False(hit.IsValid);
        Assert.True(_backend.Voices[0].IsStopped);
        Assert.True(click.IsPlaying);
        // Both freed sounds give back a source at once, including the one that had not started.
        Assert.Equal(2, _manager.PooledSourceCount);
        // One second outlasts the 0.5 second delay, so a third voice would mean the freed sound
        // had still started.
        Frame(60);
        Assert.Equal(2, _backend.Voices.Count);
    }

    [Fact]
    public void A_stale_handle_does_nothing_to_the_sound_that_reuses_its_source()
    {
        var old = _manager.Play(Clip("old"));
        old.Stop();
        var fresh = _manager.Play(Clip("fresh"));
        // An empty pool shows that the fresh sound took the source the old one gave back, which is
        // the case the stale handle could disturb.
        Assert.Equal(0, _manager.PooledSourceCount);

        old.Stop();
        old.Pause();
        old.Volume = 0f;
        _manager.StopSound(old);

        Assert.True(fresh.IsPlaying);
        Assert.Equal(1f, _backend.Voices[1].Volume);
        Assert.False(old.IsPlaying);
        Assert.Null(old.Clip);
        Assert.Equal(0f, old.Time);
    }

    [Fact]
    public void A_delayed_sound_starts_when_its_delay_has_passed_and_counts_as_playing_meanwhile()
    {
        var handle = _manager.Play(Clip("late"), new SoundPlayOptions { Delay = 0.5f });
        // 29 frames are about 0.483 seconds, just short of the 0.5 delay; the next frame completes
        // it.
        Frame(29);
        Assert.Empty(_backend.Voices);
        Assert.True(handle.IsPlaying);
        Frame();
        Assert.Single(_backend.Voices);
    }

    [Fact]
    public void Pausing_a_track_holds_its_sounds_and_their_delays_until_it_resumes()
    {
        var playing = _manager.Play(Clip("a"), new SoundPlayOptions { Track = SoundTrack.Music });
        var delayed = _manager.Play(Clip("b"), new SoundPlayOptions { Track = SoundTrack.Music, Delay = 0.1f });
        _manager.PauseTrack(SoundTrack.Music);
        // The 0.1 second delay is 6 frames, so 30 frames would use it up if it ran while paused.
        // It takes 6 more after the resume.
        Frame(30);

        Assert.True(_backend.Voices[0].IsPaused);
        Assert.Single(_backend.Voices);
        Assert.False(playing.IsPlaying);
        Assert.True(playing.IsPaused);

        _manager.ResumeTrack(SoundTrack.Music);
        Frame(6);
        Assert.False(_backend.Voices[0].IsPaused);
        Assert.Equal(2, _backend.Voices.Count);
        Assert.True(delayed.IsPlaying);
    }

    [Fact]
    public void Stopping_a_track_stops_its_sounds_and_their_sources_return_on_the_next_update()
    {
        var music = _manager.Play(Clip("m"), new SoundPlayOptions { Track = SoundTrack.Music, Loop = true });
        _manager.StopTrack(SoundTrack.Music);
        Assert.False(music.IsPlaying);
        Assert.True(_backend.Voices[0].IsStopped);
        // FreeTrack pools its sources at once; here a frame passes before the handle is expected
        // to be invalid and the source pooled.
        Frame();
        Assert.False(music.IsValid);
        Assert.Equal(1, _manager.PooledSourceCount);
    }

    [Fact]
    public void A_finished_sound_returns_its_source_to_the_pool()
    {
        var handle = _manager.Play(Clip("blip", 0.25f));
        // 14 frames are about 0.233 seconds of a 0.25 second clip. The 15th ends the voice, and
        // the manager notices within that same frame.
        Frame(14);
        Assert.True(handle.IsValid);
        Frame();
        Assert.False(handle.IsValid);
        Assert.Equal(0, _manager.ActiveSoundCount);
    }

    [Fact]
    public void Track_volume_and_mute_reach_playing_sounds_at_once()
    {
        _manager.Play(Clip("x"), new SoundPlayOptions { Volume = 0.5f });
        var voice = _backend.Voices[0];
        _manager.SetTrackVolume(SoundTrack.Sfx, 0.5f);
        Assert.Equal(0.25f, voice.Volume, 4);
        _manager.MuteTrack(SoundTrack.Sfx, true);
        Assert.Equal(0f, voice.Volume);
        _manager.MuteTrack(SoundTrack.Sfx, false);
        // Unmuting brings back 0.5 * 0.5, so muting must leave the stored track volume untouched.
        Assert.Equal(0.25f, voice.Volume, 4);
    }

    [Fact]
    public void With_no_backend_sounds_run_their_course_silently()
    {
        _rt.Runtime.Services.Remove<IAudioBackend>();
        var handle = _manager.Play(Clip("quiet", 0.5f), new SoundPlayOptions { Delay = 0.25f });
        // 44 frames are about 0.733 seconds; less the 0.25 delay that leaves 0.483, which rounds
        // to 0.5. The 45th frame reaches 0.75, delay plus clip length, and the sound ends.
        _rt.Run(44);
        Assert.True(handle.IsPlaying);
        Assert.Equal(0.5f, handle.Time, 1);
        _rt.Run(1);
        Assert.False(handle.IsValid);
    }

    [Fact]
    public void A_missing_clip_logs_a_warning_and_gives_an_empty_handle()
    {
        var handle = _manager.Play(null);
        Assert.Equal(SoundHandle.None, handle);
        Assert.True(_rt.LogSink.Contains("no clip", LogLevel.Warning));
        // The empty handle must accept calls without throwing, so callers need no check.
        handle.Stop();
    }

    [Fact]
    public void The_instance_is_single_and_survives_scene_loads()
    {
        Assert.Same(_manager, SoundTrackManager.Instance);
        // The newcomer is the one destroyed, within a tick, and Instance keeps giving the first.
        var second = new SceneObject("dup").AddComponent<SoundTrackManager>();
        _rt.Tick();
        Assert.True(second.IsDestroyed);
        Assert.Same(_manager, SoundTrackManager.Instance);
    }
}
