/*
 * Tests the sound facades, the music playlist, the sound components and the vibration setting
 * without real audio. SoundTests puts a RecordingAudio behind SoundTrackManager, so each started
 * sound becomes a Voice whose volume, loop and stop state can be read. Settings are written to
 * Prefs before the facade or component that reads them is created, and checked there again after a
 * change. Sounds do not end by themselves here: a test finishes a voice and ticks the runtime to
 * let the code under test react.
 */
using System.Numerics;
using Brennix.Audio;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.ui;

/// <summary>Records every voice; a voice plays until it is stopped or <see cref="Voice.Finish"/>ed.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    /// <summary>
    /// Play appends and nothing here removes, so Voices[^1] is the newest voice and the count is
    /// the number of sounds started.
    /// </summary>
    public List<Voice> Voices { get; } = new();

    public bool IsAvailable => true;

    /// <summary>
    /// Hands back a one-second clip for whatever path is asked, without touching the disk.
    /// </summary>
    public AudioClip? Load(string contentPath) => new(contentPath, 1f);

    public IAudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        var voice = new Voice(clip) { Volume = volume, Pitch = pitch, Loop = loop };
        Voices.Add(voice);
        return voice;
    }

    public void Update(float realDelta) { }

    public IEnumerable<string> Played => Voices.Select(v => v.Clip.Key);

    public sealed class Voice(AudioClip clip) : IAudioVoice
    {
        public AudioClip Clip { get; } = clip;
        public float Volume { get; set; }
        public float Pitch { get; set; }
        public bool Loop { get; set; }
        public Vector3 Position { get; set; }
        public bool IsStopped { get; private set; }
        public bool IsPaused { get; private set; }
        /// <summary>
        /// A paused voice is not playing, though it has not stopped either. Code that waits for a
        /// clip to end must tell the two apart, as the playlist test checks.
        /// </summary>
        public bool IsPlaying => !IsStopped && !IsPaused;
        public float Time => 0f;
        /// <summary>
        /// Has the same effect as Stop; tests call it where a clip reaches its natural end.
        /// </summary>
        public void Finish() => IsStopped = true;
        public void Stop() => IsStopped = true;
        public void Pause() => IsPaused = true;
        public void Resume() => IsPaused = false;
    }
}

public sealed class SoundTests : IDisposable
{
    private readonly CoreTestRuntime _core = new();
    private readonly RecordingAudio _audio = new();

    /// <summary>
    /// The field initialisers have already made the core runtime when this body runs. The backend
    /// is set before a test can start a sound, and currentMusic is static, so a handle from an
    /// earlier test has to be cleared.
    /// </summary>
    public SoundTests()
    {
        PopupTemplates.RegisterBuiltIns(_core.Runtime);
        SoundTrackManager.Instance.Backend = _audio;
        SoundManagerQF.currentMusic = SoundHandle.None;
    }

    public void Dispose() => _core.Dispose();

    private static SoundTrackManager Kit => SoundTrackManager.Instance;

    private static AudioClip Clip(string name, float length = 1f) => new(name, length);

    /// <summary>
    /// A null leaves that key unwritten, so the first row checks the defaults of 1. The mute keys
    /// hold 1 for audible and 0 for muted: in the third row a saved 0.4 with the flag at 0 gives a
    /// music volume of 0.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null, 1f, 1f)]
    [InlineData(0.4f, 0.6f, null, null, 0.4f, 0.6f)]
    [InlineData(0.4f, 0.6f, 0, null, 0f, 0.6f)]
    [InlineData(0.4f, 0.6f, 1, 0, 0.4f, 0f)]
    public void Saved_volumes_and_mutes_are_applied_when_the_facade_is_made(float? bgm, float? sound, int? bgmOn, int? soundOn, float music, float effects)
    {
        if (bgm is { } b) Prefs.SetFloat("BGM_Key", b);
        if (sound is { } s) Prefs.SetFloat("Sound_Key", s);
        if (bgmOn is { } bo) Prefs.SetInt("BGM_Mute_Key", bo);
        // "Music_Mute_Key" goes with the effects, meaning the UI and Sfx tracks. The music track
        // follows the two BGM keys.
        if (soundOn is { } so) Prefs.SetInt("Music_Mute_Key", so);
        SoundManager.Init();
        Assert.Equal(music, Kit.GetTrackVolume(SoundTrack.Music));
        Assert.Equal(effects, Kit.GetTrackVolume(SoundTrack.UI));
        Assert.Equal(effects, Kit.GetTrackVolume(SoundTrack.Sfx));
        Assert.Equal(SoundManager.ResourcePath, SoundManager.Instance.Name);
    }

    [Fact]
    public void The_facade_made_inside_a_scene_build_is_one_object_with_the_settings_applied_when_the_build_ends()
    {
        // Muted beforehand, so the volume of 0 at the end proves that the saved settings reached
        // the track.
        Prefs.SetInt("BGM_Mute_Key", 0);
        SoundManager? during = null;
        _core.LoadScene("Intro", () =>
        {
            SoundManager.Init();
            during = SoundManager.Instance;
        });
        Assert.Same(during, SoundManager.Instance);
        // Sameness alone would not show whether the object was destroyed when the build ended,
        // hence the separate check.
        Assert.True(during.Exists());
        Assert.Single(Objects.FindAll<SoundManager>());
        Assert.Equal(0f, Kit.GetTrackVolume(SoundTrack.Music));
    }

    [Fact]
    public void Volume_changes_write_the_mute_flag_raise_the_event_and_unmuting_restores_the_saved_volume()
    {
        var heard = new List<bool>();
        SoundManager.AddBGMMuteListener(heard.Add);
        try
        {
            SoundManager.OnBGMVolumeChange(0f);
            // The fallback is the opposite of the expected value, so a key that was never written
            // fails the test.
            Assert.Equal(0, Prefs.GetInt("BGM_Mute_Key", 1));
            Assert.Equal(0f, Kit.GetTrackVolume(SoundTrack.Music));
            SoundManager.OnBGMVolumeChange(0.5f);
            Assert.Equal(1, Prefs.GetInt("BGM_Mute_Key", 0));
            Assert.Equal(0.5f, Kit.GetTrackVolume(SoundTrack.Music));
            Assert.Equal(new[] { true, false }, heard);

            // The saved 0.3 differs from the 0.5 now on the track, which shows that unmuting goes
            // back to the saved value and not to the last one heard.
            SoundManager.SaveBGMVolume(0.3f);
            SoundManager.MuteBGM(true);
            Assert.True(SoundManager.GetBGMMute());
            SoundManager.MuteBGM(false);
            Assert.Equal(0.3f, Kit.GetTrackVolume(SoundTrack.Music));

            SoundManager.SaveMusicVolume(0.7f);
            SoundManager.MuteMusic(true);
            Assert.Equal(0f, Kit.GetTrackVolume(SoundTrack.Sfx));
            SoundManager.MuteMusic(false);
            Assert.Equal(0.7f, Kit.GetTrackVolume(SoundTrack.UI));
            Assert.Equal(0.7f, Kit.GetTrackVolume(SoundTrack.Sfx));
        }
        finally
        {
            // This is a new delegate, but it equals the one added because target and method are
            // the same, so the removal finds it. It sits in finally so the listener is gone even
            // when an assertion fails.
            SoundManager.RemoveBGMMuteListener(heard.Add);
        }
    }

    [Fact]
    public void A_ui_sound_replaces_the_last_one_effects_overlap_and_the_volume_and_fade_arguments_are_honoured()
    {
        var first = SoundManager.PlayMusic(Clip("ui1"));
        var second = SoundManager.PlayMusic(Clip("ui2"), 0.5f);
        // The UI track holds one sound at a time, so starting the second ends the first. The two
        // effects below keep playing together.
        Assert.False(first.IsValid);
        Assert.Equal(0.5f, second.Volume);
        var a = SoundManager.PlayEffect(Clip("fx1"));
        var b = SoundManager.PlayEffect(Clip("fx2"), 0.25f);
        Assert.True(a.IsPlaying && b.IsPlaying);
        Assert.Equal(0.25f, _audio.Voices[^1].Volume);

        // The fade is linear over one second: 0 at the start, 0.5 after half a second, 1 after the
        // full second.
        SoundManager.PlayAudio(Clip("bgm"), SoundTrack.Music, fade: true);
        var voice = _audio.Voices[^1];
        Assert.Equal(0f, voice.Volume);
        _core.Tick(0.5f);
        Assert.Equal(0.5f, voice.Volume, 3);
        _core.Tick(0.5f);
        Assert.Equal(1f, voice.Volume, 3);
    }

    [Fact]
    public void The_playlist_never_repeats_a_clip_and_stands_still_while_paused()
    {
        SoundManager.PlayBGM(new[] { Clip("a"), Clip("b"), Clip("c") });
        for (var i = 0; i < 30; i++)
        {
            // Ending the newest voice and ticking once makes the playlist start its next clip.
            // Only neighbours have to differ; a clip may come back later.
            _audio.Voices[^1].Finish();
            _core.Tick();
        }
        var played = _audio.Played.ToList();
        Assert.True(played.Count >= 30);
        for (var i = 1; i < played.Count; i++) Assert.NotEqual(played[i - 1], played[i]);

        SoundManager.PauseBGM();
        var count = _audio.Voices.Count;
        // The paused voice reports that it is not playing. A playlist that took this for the end
        // of the clip would start another voice and raise the count.
        _core.Run(5);
        Assert.Equal(count, _audio.Voices.Count);
        SoundManager.UnpauseBGM();
        _audio.Voices[^1].Finish();
        _core.Run(2);
        Assert.Equal(count + 1, _audio.Voices.Count);

        SoundManager.StopBGM();
        _core.Run(3);
        // After a stop no clip may follow, although the last voice has ended.
        Assert.Equal(count + 1, _audio.Voices.Count);
    }

    [Fact]
    public void A_playlist_of_one_clip_repeats_it()
    {
        SoundManager.PlayBGM(new[] { Clip("only") });
        _audio.Voices[^1].Finish();
        _core.Run(2);
        // With one clip there is no other to choose, so the rule against repeats gives way and the
        // music goes on.
        Assert.Equal(new[] { "only", "only" }, _audio.Played);
    }

    [Fact]
    public void A_new_music_replaces_the_old_one_fading_in_and_a_stopped_music_is_forgotten()
    {
        var battle = SoundManagerQF.PlayMusic(Clip("battle"));
        var boss = SoundManagerQF.PlayMusic(Clip("boss"));
        Assert.False(battle.IsValid);
        Assert.Equal(0f, _audio.Voices[^1].Volume);
        _core.Tick(1f);
        Assert.Equal(1f, _audio.Voices[^1].Volume, 3);
        Assert.True(_audio.Voices[^1].Loop);

        SoundManagerQF.StopMusic();
        Assert.False(boss.IsValid);
        Assert.Equal(SoundHandle.None, SoundManagerQF.currentMusic);
        var effect = SoundManagerQF.PlayAudio(Clip("hit"));
        // No music is left at this point, so this second stop has nothing to end and must not
        // touch the effect.
        SoundManagerQF.StopMusic();
        Assert.True(effect.IsPlaying);
    }

    [Fact]
    public void A_sound_player_plays_on_its_first_frame_at_its_position_and_stop_ends_a_playing_sound()
    {
        var player = new SceneObject("Player").AddComponent<SoundPlayer>(p =>
        {
            p.audioClip = Clip("loop");
            p.Loop = true;
            p.TrackType = SoundTrack.Sfx;
            p.PlayEnabled = true;
            p.Volume = 0.5f;
        });
        // The position is set after the component is added but before the first frame. The sound
        // starts at this spot, so PlayEnabled has to wait for that frame.
        player.Transform.Position = new Vector3(3, 4, 0);
        _core.Tick();
        Assert.True(player.source.IsPlaying);
        Assert.Equal(new Vector3(3, 4, 0), player.source.Location);
        Assert.Equal(0.5f, player.source.Volume);
        player.Stop();
        Assert.False(player.source.IsValid);
        Assert.True(_audio.Voices[^1].IsStopped);
    }

    /// <summary>
    /// The button's own clip plays on the UI track; without one, the bank's click plays on the Sfx
    /// track. The last row has a button that is not interactable, so nothing plays at all.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, "own", SoundTrack.UI)]
    [InlineData(false, false, true, "bank", SoundTrack.Sfx)]
    [InlineData(true, true, true, "own", SoundTrack.UI)]
    [InlineData(true, true, false, null, SoundTrack.UI)]
    public void A_sound_button_plays_its_clip_or_the_bank_click_unless_its_button_is_not_interactable(bool ownClip, bool withButton, bool interactable, string? expected, SoundTrack track)
    {
        new SceneObject("Bank").AddComponent<SoundBank>(b => b.Button_Sound = Clip("bank"));
        var obj = new SceneObject("Button");
        obj.AddComponent<UIRect>();
        if (withButton) obj.AddComponent<Button>(b => b.Interactable = interactable);
        var sound = obj.AddComponent<SoundButton>(s => s.btnAudio = ownClip ? Clip("own") : null);
        // The null event means the handler has to work without reading its argument.
        sound.OnPointerClick(null!);
        if (expected is null)
        {
            Assert.Empty(_audio.Voices);
            return;
        }
        Assert.Equal(new[] { expected }, _audio.Played);
        Assert.True(Kit.IsTrackPlaying(track));
    }

    [Fact]
    public void A_music_slider_shows_the_saved_volume_mutes_at_zero_and_saves_its_value_when_disabled()
    {
        Prefs.SetFloat("BGM_Key", 0f);
        var obj = new SceneObject("Slider");
        obj.AddComponent<UIRect>();
        var slider = obj.AddComponent<Slider>();
        // Moves the slider to 1 silently, so the 0 asserted below can only come from VolumeSlider
        // reading the saved volume.
        slider.SetValueWithoutNotify(1f);
        obj.AddComponent<VolumeSlider>(v => v.Type = SoundType.Music);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0, Prefs.GetInt("BGM_Mute_Key", 1));
        Assert.Equal(0f, Kit.GetTrackVolume(SoundTrack.Music));
        // Unlike the silent setter, this raises the change event, which carries the value to the
        // track. Saving it waits until the object is disabled.
        slider.Value = 0.8f;
        Assert.Equal(0.8f, Kit.GetTrackVolume(SoundTrack.Music));
        obj.SetActive(false);
        Assert.Equal(0.8f, SoundManager.GetBGMVolume());
    }

    [Fact]
    public void A_source_following_the_sound_setting_starts_muted_and_follows_the_mute_events()
    {
        Prefs.SetInt("Music_Mute_Key", 0);
        var obj = new SceneObject("Source");
        var player = obj.AddComponent<SoundPlayer>(p => p.audioClip = Clip("x"));
        var sync = obj.AddComponent<SyncWithAudioSettings>(s => s.state = SoundState.Effect);
        Assert.True(player.Mute);
        player.Play();
        // A muted player still starts its sound, only at volume 0, so that unmuting makes it
        // audible without a restart.
        Assert.Equal(0f, player.source.Volume);
        SoundManager.MuteMusic(false);
        Assert.False(player.Mute);
        Assert.Equal(1f, player.source.Volume);
        Objects.DestroyNow(obj);
        // The source is already destroyed. If its listener were still attached, this event would
        // set Mute to true again.
        SoundManager.MuteMusic(true);
        Assert.False(player.Mute);
    }

    /// <summary>
    /// With nothing saved, vibration is on. A saved 0 turns it off, and Vibrate then never reaches
    /// the device.
    /// </summary>
    [Theory]
    [InlineData(null, true, 1)]
    [InlineData(1, true, 1)]
    [InlineData(0, false, 0)]
    public void Vibration_follows_its_saved_setting(int? saved, bool expected, int vibrations)
    {
        var device = PlatformServices.Install<IVibration>(_core.Runtime, new DesktopVibration());
        if (saved is { } v) Prefs.SetInt("PortalVibrate", v);
        Assert.Equal(expected, VibrateManager.GetVibrateSetting());
        VibrateManager.Vibrate();
        Assert.Equal(vibrations, ((DesktopVibration)device).Count);
        // Saves the opposite of the current setting, so both directions of the 0 and 1 encoding
        // are covered.
        VibrateManager.SaveVibrateSetting(!expected);
        Assert.Equal(expected ? 0 : 1, Prefs.GetInt("PortalVibrate"));
    }
}
