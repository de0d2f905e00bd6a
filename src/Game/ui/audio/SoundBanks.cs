/*
 * Starts and stops the game's music and sounds and ties them to the volume, mute and vibration
 * settings. The banks' static play methods hand a clip and its names to SoundManagerQF, which logs
 * a missing clip and otherwise plays through SoundTrackManager. The shared state is currentMusic,
 * which PlayMusic stops before it stores the new handle. SoundPlayer plays its own clip, and
 * SyncWithAudioSettings on the same object mutes it. In SoundManager's member names "Music" means
 * the effects and "BGM" the music, so the settings classes pair SFX with its Music methods.
 */
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Kit;

namespace Brennix.Audio
{
    /// <summary>
    /// The game's music and one-shot sounds over the kit's tracks: one current music, which every new music replaces
    /// (fading in from silence over 1 s), and clips on a track at the origin or at a component's position.
    /// </summary>
    public static class SoundManagerQF
    {
        public const float MusicFadeSeconds = 1f;

        /// <summary>The music started last; forgotten once it is stopped.</summary>
        public static SoundHandle currentMusic;

        public static SoundHandle PlayMusic(AudioClip? audio, bool loop = true, float volume = 1f)
        {
            // Must come before the new handle is stored: StopMusic finds the old music through
            // currentMusic, and once that is overwritten the old track could no longer be stopped
            // from here. It also runs for a null clip, so PlayMusic(null) still ends the current
            // music.
            StopMusic(null);
            var options = new SoundPlayOptions
            {
                Track = SoundTrack.Music,
                Loop = loop,
                Volume = volume,
                FadeIn = true,
                FadeInitialVolume = 0f,
                FadeDuration = MusicFadeSeconds,
            };
            currentMusic = SoundTrackManager.Instance.Play(audio, options);
            return currentMusic;
        }

        /// <summary>Stops the given sound, or the current music; a stopped current music is forgotten.</summary>
        public static void StopMusic(SoundHandle? music = null)
        {
            // Only null falls back to the current music. An explicit SoundHandle.None is a value
            // of its own, so it returns on the next line and leaves the music playing.
            var target = music ?? currentMusic;
            if (target == SoundHandle.None) return;
            // Without a track manager there is nothing to stop, but the handle is still forgotten
            // below.
            if (SoundTrackManager.HasInstance) SoundTrackManager.Instance.StopSound(target);
            // Stopping some other sound by its handle must not lose track of the music.
            if (target == currentMusic) currentMusic = SoundHandle.None;
        }

        /// <summary>
        /// Goes straight to Play whatever the track, so SoundTrack.Music given here neither
        /// replaces currentMusic nor fades in. The overloads that take the delay before the track
        /// make that switch.
        /// </summary>
        public static SoundHandle PlayAudio(AudioClip? audio, SoundTrack track, bool loop, float volume, float delay) =>
            Play(audio, track, System.Numerics.Vector3.Zero, loop, volume, delay);

        /// <summary>
        /// The position is read once, at the call; later moves of the component are not passed on.
        /// </summary>
        public static SoundHandle PlayAudio(Component component, AudioClip? audio, SoundTrack track, bool loop, float volume, float delay) =>
            Play(audio, track, component.Transform.Position, loop, volume, delay);

        /// <summary>
        /// Told apart from the overload above by its argument order: delay second, then track. On
        /// the music track the call becomes PlayMusic, which takes no delay.
        /// </summary>
        public static SoundHandle PlayAudio(AudioClip? audio, float delay = 0f, SoundTrack track = SoundTrack.Sfx, bool loop = false, float volume = 1f) =>
            track == SoundTrack.Music ? PlayMusic(audio, loop, volume) : PlayAudio(audio, track, loop, volume, delay);

        /// <summary>
        /// The component gives the place for every track but music, which PlayMusic starts without
        /// a location.
        /// </summary>
        public static SoundHandle PlayAudio(Component component, AudioClip? audio, float delay = 0f, SoundTrack track = SoundTrack.Sfx, bool loop = false, float volume = 1f) =>
            track == SoundTrack.Music ? PlayMusic(audio, loop, volume) : PlayAudio(component, audio, track, loop, volume, delay);

        /// <summary>
        /// A bool in fourth place selects this overload, which fixes the track to Sfx: (this, clip,
        /// 0.5f, true) loops an effect after half a second.
        /// </summary>
        public static SoundHandle PlayAudio(Component component, AudioClip? audio, float delay, bool loop, float volume = 1f) =>
            PlayAudio(component, audio, SoundTrack.Sfx, loop, volume, delay);

        /// <summary>
        /// Leaves currentMusic as it is; StopMusic is the call that also forgets the music.
        /// </summary>
        public static void StopAudio(SoundHandle source)
        {
            if (SoundTrackManager.HasInstance) SoundTrackManager.Instance.StopSound(source);
        }

        private static SoundHandle Play(AudioClip? audio, SoundTrack track, System.Numerics.Vector3 at, bool loop, float volume, float delay) =>
            SoundTrackManager.Instance.Play(audio, new SoundPlayOptions { Track = track, Location = at, Loop = loop, Volume = volume, Delay = delay });

        /// <summary>One bank clip on the effect track at the origin; a clip the bank lacks is logged and nothing plays.</summary>
        internal static void PlayBankClip(AudioClip? clip, string bank, string field)
        {
            if (clip is null)
            {
                Log.Warning($"{bank}: no {field} clip is set; nothing plays.");
                return;
            }
            PlayAudio(clip, SoundTrack.Sfx, false, 1f, 0f);
        }

        /// <summary>
        /// A missing clip returns before PlayMusic is reached, so the music already playing goes
        /// on, unlike a direct PlayMusic(null).
        /// </summary>
        internal static void PlayBankMusic(AudioClip? clip, string bank, string field)
        {
            if (clip is null)
            {
                Log.Warning($"{bank}: no {field} music is set; nothing plays.");
                return;
            }
            PlayMusic(clip, true, 1f);
        }
    }

    /// <summary>The lobby's clips. The clips without a play operation are kept for the scenes.</summary>
    public class SoundBank : Singleton<SoundBank>
    {
        public AudioClip? Lobby_BGM;
        public AudioClip? Button_Sound;
        public AudioClip? Error_Sound;
        public AudioClip? StartMode;
        public AudioClip? UnlockHero;
        public AudioClip? UplevelHero;
        public AudioClip? UseHero;
        public AudioClip? UseCaptain;
        public AudioClip? EnhanceCaptain;
        public AudioClip? BuyTroop;
        public AudioClip? RemoveTroop;
        public AudioClip? PrisonBreak;
        public AudioClip? OpenChest_1;
        public AudioClip? OpenChest_2;
        public AudioClip? OpenChest_3;
        public AudioClip? OpenChest_4;

        /// <summary>
        /// Names the bank in the missing-clip warnings.
        /// </summary>
        private const string Name_ = nameof(SoundBank);

        /// <summary>
        /// The clip is read from the bank instance at each call, so a clip assigned later is used
        /// from the next play on. Passing nameof keeps the logged field name right when a field is
        /// renamed.
        /// </summary>
        public static void PlayLobbyBGM() => SoundManagerQF.PlayBankMusic(Instance.Lobby_BGM, Name_, nameof(Lobby_BGM));
        public static void PlayButton() => SoundManagerQF.PlayBankClip(Instance.Button_Sound, Name_, nameof(Button_Sound));
        public static void PlayError() => SoundManagerQF.PlayBankClip(Instance.Error_Sound, Name_, nameof(Error_Sound));
        public static void PlayUnlockHero() => SoundManagerQF.PlayBankClip(Instance.UnlockHero, Name_, nameof(UnlockHero));
        public static void PlayUpLevelHero() => SoundManagerQF.PlayBankClip(Instance.UplevelHero, Name_, nameof(UplevelHero));
        public static void PlayUseHero() => SoundManagerQF.PlayBankClip(Instance.UseHero, Name_, nameof(UseHero));
        public static void PlayUseCaptain() => SoundManagerQF.PlayBankClip(Instance.UseCaptain, Name_, nameof(UseCaptain));
        public static void PlayEnhanceCaptain() => SoundManagerQF.PlayBankClip(Instance.EnhanceCaptain, Name_, nameof(EnhanceCaptain));
        public static void PlayBuyTroop() => SoundManagerQF.PlayBankClip(Instance.BuyTroop, Name_, nameof(BuyTroop));
        /// <summary>
        /// Selling plays the RemoveTroop clip, and a warning names that field.
        /// </summary>
        public static void PlaySellTroop() => SoundManagerQF.PlayBankClip(Instance.RemoveTroop, Name_, nameof(RemoveTroop));
        public static void PlayPrisonBreak() => SoundManagerQF.PlayBankClip(Instance.PrisonBreak, Name_, nameof(PrisonBreak));
    }

    /// <summary>The battle's clips.</summary>
    public class SoundPlayBank : Singleton<SoundPlayBank>
    {
        public AudioClip? GamePlay_BGM;
        public AudioClip? SkillTree;
        public AudioClip? UpTierCaptain;
        public AudioClip? SmashPrison;
        public AudioClip? AnnounceBoss;
        public AudioClip? LoopFightBoss;
        public AudioClip? DeadCharacter;
        public AudioClip? MoveChar;
        public AudioClip? MoveCharBig;

        private const string Name_ = nameof(SoundPlayBank);

        public static void PlayGameBGM() => SoundManagerQF.PlayBankMusic(Instance.GamePlay_BGM, Name_, nameof(GamePlay_BGM));
        /// <summary>
        /// Replaces the battle music as the current one; PlayGameBGM has to be called again to
        /// bring that back, from its start.
        /// </summary>
        public static void PlayBossBGM() => SoundManagerQF.PlayBankMusic(Instance.LoopFightBoss, Name_, nameof(LoopFightBoss));
        public static void PlayUpTier() => SoundManagerQF.PlayBankClip(Instance.UpTierCaptain, Name_, nameof(UpTierCaptain));
        public static void PlayDeadChar() => SoundManagerQF.PlayBankClip(Instance.DeadCharacter, Name_, nameof(DeadCharacter));
        public static void PlayBossAnnounce() => SoundManagerQF.PlayBankClip(Instance.AnnounceBoss, Name_, nameof(AnnounceBoss));
    }

    /// <summary>A click sound: its own clip on the UI track, else the bank's button clip on the effect track.</summary>
    public class SoundButton : Component, IPointerClickHandler
    {
        public AudioClip? btnAudio;
        public Button? btn;

        /// <summary>
        /// A button assigned beforehand is kept; otherwise the one on the same object is used, if
        /// there is one.
        /// </summary>
        protected override void OnCreated() => btn ??= GetComponent<Button>();

        public void OnPointerClick(PointerEventData e)
        {
            // An object without a button always clicks; one with a button is silent while the
            // button is not interactable.
            if (!btn.Exists() || btn.Interactable) PlayAudio();
        }

        /// <summary>
        /// Does not look at the button's state, so a direct call sounds even when a click would
        /// not.
        /// </summary>
        public void PlayAudio()
        {
            if (btnAudio is not null) SoundManager.PlayMusic(btnAudio, 1f);
            else SoundManagerQF.PlayBankClip(SoundBank.Instance.Button_Sound, nameof(SoundBank), nameof(SoundBank.Button_Sound));
        }
    }

    /// <summary>Plays its clip on its track (at its position), on its first frame when <see cref="PlayEnabled"/>.</summary>
    public class SoundPlayer : Component
    {
        public AudioClip? audioClip;
        public SoundTrack TrackType = SoundTrack.UI;
        public float Delay;
        public bool Loop;
        /// <summary>0 to 1.</summary>
        public float Volume = 1f;
        public bool PlayEnabled;
        /// <summary>
        /// Holds only the latest play; Stop and Mute act on this one handle.
        /// </summary>
        public SoundHandle source;

        /// <summary>
        /// Kept apart from the handle so that a mute set before anything plays still counts.
        /// </summary>
        private bool _muted;

        protected override void OnStarted()
        {
            if (PlayEnabled) Play();
        }

        public void Play() => PlayDelay(Delay);

        public void PlayDelay(float delay)
        {
            // A music player takes over the game's current music and uses neither the delay nor
            // its position. For other tracks a negative delay becomes 0, so -0.5 starts at once.
            source = TrackType == SoundTrack.Music
                ? SoundManagerQF.PlayMusic(audioClip, Loop, Volume)
                : SoundManagerQF.PlayAudio(this, audioClip, TrackType, Loop, Volume, Math.Max(0f, delay));
            // The Mute setter reached only the earlier handle, so a standing mute is applied again
            // to each new sound.
            if (_muted) source.Volume = 0f;
        }

        /// <summary>Stops the sound it played last, playing or not.</summary>
        public void Stop()
        {
            if (source.IsValid) source.Stop();
            // The mute flag stays set, so a later Play is still silent while muted.
            source = SoundHandle.None;
        }

        /// <summary>Silences (or restores) what it plays, now and later.</summary>
        public bool Mute
        {
            get => _muted;
            set
            {
                _muted = value;
                var playing = source;
                // Muting sets the volume to 0 and does not stop the sound. Restoring uses the
                // Volume field: with Volume 0.6 the sound goes to 0 and back to 0.6.
                if (playing.IsValid) playing.Volume = value ? 0f : Volume;
            }
        }
    }

    /// <summary>
    /// Picks which volume a slider controls; SoundState makes the same split for muting.
    /// </summary>
    public enum SoundType
    {
        Music = 0,
        SFX = 1,
    }

    /// <summary>A settings slider bound to the music ("BGM_Key") or the sound ("Sound_Key") volume.</summary>
    public class VolumeSlider : Component
    {
        public SoundType Type;
        public Slider? ControlSlider;

        /// <summary>
        /// Stays null when no slider was found, which tells OnDestroyed there is nothing to remove.
        /// </summary>
        private Action<float>? _listener;

        protected override void OnCreated()
        {
            ControlSlider ??= GetComponent<Slider>();
            if (!ControlSlider.Exists()) return;
            _listener = OnValueChanged;
            ControlSlider.OnValueChanged.AddListener(_listener);
        }

        protected override void OnEnabled()
        {
            if (!ControlSlider.Exists()) return;
            // Read again at each enable, so the slider shows the manager's present volume whenever
            // its panel opens.
            ControlSlider.Value = Type switch
            {
                SoundType.SFX => SoundManager.GetMusicVolume(),
                SoundType.Music => SoundManager.GetBGMVolume(),
                _ => 0f,
            };
        }

        /// <summary>
        /// Passes each change on at once; saving waits for OnDisabled, so a drag does not save at
        /// every step.
        /// </summary>
        private void OnValueChanged(float value)
        {
            if (Type == SoundType.SFX) SoundManager.OnMusicVolumeChange(value);
            else if (Type == SoundType.Music) SoundManager.OnBGMVolumeChange(value);
        }

        protected override void OnDisabled()
        {
            if (!ControlSlider.Exists()) return;
            if (Type == SoundType.SFX) SoundManager.SaveMusicVolume(ControlSlider.Value);
            else if (Type == SoundType.Music) SoundManager.SaveBGMVolume(ControlSlider.Value);
        }

        protected override void OnDestroyed()
        {
            if (_listener is not null && ControlSlider.Exists()) ControlSlider.OnValueChanged.RemoveListener(_listener);
        }
    }
}

namespace Brennix.UI.Common
{
    public enum SoundState
    {
        BGM = 0,
        Effect = 1,
    }
}

namespace Brennix.Utilities
{
    using Brennix.Audio;
    using Brennix.UI.Common;

    /// <summary>Mutes the sound player on its object while the music (BGM) or the sound (Effect) setting is muted.</summary>
    public class SyncWithAudioSettings : Component
    {
        /// <summary>
        /// Set it before OnCreated and leave it: it chooses which mute event to join, and
        /// OnDestroyed reads it again to choose which one to leave.
        /// </summary>
        public SoundState state;

        private SoundPlayer? _source;
        private Action<bool>? _listener;

        /// <summary>
        /// Looked up on first use and then cached; while none is found, each use looks again, so a
        /// player added later is still picked up.
        /// </summary>
        private SoundPlayer? Source => _source ??= GetComponent<SoundPlayer>();

        protected override void OnCreated()
        {
            _listener = OnMuteChanged;
            int saved;
            if (state == SoundState.Effect)
            {
                SoundManager.AddMusicMuteListener(_listener);
                saved = SoundManager.GetMute(SoundManager.MusicMuteKey);
            }
            else if (state == SoundState.BGM)
            {
                SoundManager.AddBGMMuteListener(_listener);
                saved = SoundManager.GetMute(SoundManager.BGMMuteKey);
            }
            else
            {
                // Any other state listens to nothing, and the null makes OnDestroyed return early.
                _listener = null;
                return;
            }
            // The saved value runs opposite to the listener's flag: 0 means muted here, while the
            // listener gets true for muted. The listener only reports changes, so the saved state
            // has to be applied once by hand.
            if (saved == 0 && Source.Exists()) Source.Mute = true;
        }

        private void OnMuteChanged(bool mute)
        {
            if (Source.Exists()) Source.Mute = mute;
        }

        protected override void OnDestroyed()
        {
            if (_listener is null) return;
            if (state == SoundState.Effect) SoundManager.RemoveMusicMuteListener(_listener);
            else SoundManager.RemoveBGMMuteListener(_listener);
        }
    }

    /// <summary>The vibration setting ("PortalVibrate", 1 on, default on) and one vibration through the platform.</summary>
    public static class VibrateManager
    {
        /// <summary>
        /// Saved choices are found by this text; under another key the setting would read as its
        /// default again.
        /// </summary>
        public const string VibrateKey = "PortalVibrate";

        public static void SaveVibrateSetting(bool active) => Prefs.SetInt(VibrateKey, active ? 1 : 0);

        /// <summary>
        /// Only 1 counts as on; with nothing saved the default 1 gives true.
        /// </summary>
        public static bool GetVibrateSetting() => Prefs.GetInt(VibrateKey, 1) == 1;

        public static void Vibrate()
        {
            if (GetVibrateSetting()) PlatformServices.Vibration.Vibrate();
        }
    }
}
