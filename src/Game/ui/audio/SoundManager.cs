using Quarnfell;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Brennix.Utilities;

/// <summary>
/// The sound facade over the kit's tracks, and the player's sound settings. "BGM" is the kit's music track; "Music"
/// is the sound effects: the UI and effect tracks (in the track controls, the UI track alone).
/// Settings: volumes "BGM_Key" and "Sound_Key" (default 1), mutes "BGM_Mute_Key" and "Music_Mute_Key" (1 on, 0 muted,
/// default 1). The saved volumes and mutes are applied when the facade is created; unmuting restores the saved volume.
/// </summary>
public class SoundManager : Component
{
    public const string ResourcePath = "SoundManager";

    public static string BGMSoundKey = "BGM_Key";
    public static string MusicSoundKey = "Sound_Key";
    public static string BGMMuteKey = "BGM_Mute_Key";
    public static string MusicMuteKey = "Music_Mute_Key";

    private static SoundManager? _instance;

    public AudioClip?[]? bgmClips;

    private static bool pauseTimer;
    private static SoundHandle currentMusicSource;
    private static SoundHandle currentUISource;
    private static int currentBGMIndex;

    public static event Action<bool>? OnBGMMuteStateChange;
    public static event Action<bool>? OnMusicMuteStateChange;

    /// <summary>The facade, made from the built-in "SoundManager" template on first use and kept across scene loads.</summary>
    public static SoundManager Instance
    {
        get
        {
            if (_instance.Exists()) return _instance;
            var template = BuiltInResources.Current.Load(ResourcePath);
            SceneObject obj;
            if (template is null)
            {
                Log.Warning($"The built-in template \"{ResourcePath}\" is not registered; a bare sound manager is made.");
                obj = new SceneObject(ResourcePath);
            }
            else
            {
                obj = Objects.Instantiate(template);
            }
            Objects.KeepAcrossLoads(obj);
            var made = obj.GetComponent<SoundManager>();
            if (!made.Exists())
            {
                if (template is not null) Log.Warning($"The built-in template \"{ResourcePath}\" holds no sound manager; one is added.");
                made = obj.AddComponent<SoundManager>();
            }
            // Recorded at once: inside a scene build the component wakes only when the build ends.
            _instance = made;
            return made;
        }
    }

    public static void Init() => _ = Instance;

    /// <summary>The kit's sound manager, the facade made first.</summary>
    public static SoundTrackManager Manager
    {
        get
        {
            Init();
            return SoundTrackManager.Instance;
        }
    }

    public SoundTrackManager manager => SoundTrackManager.Instance;

    protected override void OnCreated()
    {
        if (_instance.Exists() && _instance != this)
        {
            Objects.Destroy(SceneObject);
            return;
        }
        _instance = this;
        pauseTimer = false;
        currentMusicSource = default;
        currentUISource = default;
        // Straight to the kit: Instance is being made and must not be asked here.
        var kit = SoundTrackManager.Instance;
        kit.SetTrackVolume(SoundTrack.Music, GetBGMMute() ? 0f : GetBGMVolume());
        var effects = GetMusicMute() ? 0f : GetMusicVolume();
        kit.SetTrackVolume(SoundTrack.UI, effects);
        kit.SetTrackVolume(SoundTrack.Sfx, effects);
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    // ---- playing -------------------------------------------------------------------------------------

    /// <summary>Plays on a track; the music and UI tracks hold one sound at a time, effects overlap. A fade rises from 0 over 1 s.</summary>
    public static SoundHandle PlayAudio(AudioClip? clip, SoundTrack track, bool fade = false, float volume = 1f)
    {
        var kit = Manager;
        if (track is SoundTrack.Music or SoundTrack.UI) kit.FreeTrack(track);
        var options = new SoundPlayOptions { Track = track, Volume = volume, FadeIn = fade, FadeInitialVolume = 0f, FadeDuration = 1f };
        var source = kit.Play(clip, options);
        if (track == SoundTrack.Music) currentMusicSource = source;
        else if (track == SoundTrack.UI) currentUISource = source;
        return source;
    }

    public static SoundHandle PlayMusic(AudioClip? clip, float volumeScale = 1f) => PlayAudio(clip, SoundTrack.UI, false, volumeScale);

    public static void PlayMusic() => UnpauseMusic();

    public static SoundHandle PlayEffect(AudioClip? clip, float volumeScale = 1f) => PlayAudio(clip, SoundTrack.Sfx, false, volumeScale);

    public static void PlayBGM(AudioClip?[]? clips)
    {
        Instance.bgmClips = clips;
        StartPlayBGM(clips);
    }

    public static void StartPlayBGM(AudioClip?[]? clips)
    {
        if (clips is null || clips.Length == 0) return;
        currentBGMIndex = GameRandom.Range(0, clips.Length);
        PlayAudio(clips[currentBGMIndex], SoundTrack.Music);
    }

    /// <summary>The next playlist clip, never the same one twice in a row when there are two or more.</summary>
    public static void ChangeBGM()
    {
        var clips = _instance.Exists() ? _instance.bgmClips : null;
        if (clips is null || clips.Length == 0) return;
        currentBGMIndex = (currentBGMIndex + GameRandom.Range(1, clips.Length)) % clips.Length;
        PlayAudio(clips[currentBGMIndex], SoundTrack.Music);
    }

    protected override void OnFrame()
    {
        if (currentMusicSource == default || pauseTimer || currentMusicSource.IsPlaying) return;
        ChangeBGM();
    }

    // ---- settings ---------------------------------------------------------------------------------------

    public static void OnBGMVolumeChange(float value)
    {
        MuteBGM(value == 0f);
        Manager.SetTrackVolume(SoundTrack.Music, value);
    }

    public static void MuteBGM(bool mute)
    {
        SaveSoundMute(BGMMuteKey, mute ? 0 : 1);
        Manager.SetTrackVolume(SoundTrack.Music, mute ? 0f : RestoredVolume(BGMSoundKey));
        OnBGMMuteStateChange?.Invoke(mute);
    }

    public static void OnMusicVolumeChange(float value)
    {
        MuteMusic(value == 0f);
        Manager.SetTrackVolume(SoundTrack.UI, value);
        Manager.SetTrackVolume(SoundTrack.Sfx, value);
    }

    public static void MuteMusic(bool mute)
    {
        SaveSoundMute(MusicMuteKey, mute ? 0 : 1);
        var volume = mute ? 0f : RestoredVolume(MusicSoundKey);
        Manager.SetTrackVolume(SoundTrack.UI, volume);
        Manager.SetTrackVolume(SoundTrack.Sfx, volume);
        OnMusicMuteStateChange?.Invoke(mute);
    }

    // Unmuting brings back the saved level; a saved 0 would leave an unmuted track silent, so it comes back at full.
    private static float RestoredVolume(string key)
    {
        var saved = GetVolume(key);
        return saved > 0f ? saved : 1f;
    }

    public static float GetBGMVolume() => GetVolume(BGMSoundKey);
    public static float GetMusicVolume() => GetVolume(MusicSoundKey);
    public static void SaveBGMVolume(float value) => SaveSoundVolume(BGMSoundKey, value);
    public static void SaveMusicVolume(float value) => SaveSoundVolume(MusicSoundKey, value);
    public static bool GetBGMMute() => GetMute(BGMMuteKey) == 0;
    public static bool GetMusicMute() => GetMute(MusicMuteKey) == 0;

    public static void SaveSoundVolume(string key, float value) => Prefs.SetFloat(key, value);
    public static void SaveSoundMute(string key, int value) => Prefs.SetInt(key, value);
    public static float GetVolume(string key) => Prefs.GetFloat(key, 1f);
    public static int GetMute(string key) => Prefs.GetInt(key, 1);

    public static void AddBGMMuteListener(Action<bool> listener) => OnBGMMuteStateChange += listener;
    public static void RemoveBGMMuteListener(Action<bool> listener) => OnBGMMuteStateChange -= listener;
    public static void AddMusicMuteListener(Action<bool> listener) => OnMusicMuteStateChange += listener;
    public static void RemoveMusicMuteListener(Action<bool> listener) => OnMusicMuteStateChange -= listener;

    // ---- track control ------------------------------------------------------------------------------------

    public static void StopBGM()
    {
        Manager.StopTrack(SoundTrack.Music);
        if (_instance.Exists()) _instance.bgmClips = null;
    }

    public static void StopMusic() => Manager.StopTrack(SoundTrack.UI);
    public static void StopEffect() => Manager.StopTrack(SoundTrack.Sfx);

    public static void PauseBGM()
    {
        pauseTimer = true;
        Manager.PauseTrack(SoundTrack.Music);
    }

    public static void UnpauseBGM()
    {
        pauseTimer = false;
        Manager.ResumeTrack(SoundTrack.Music);
    }

    public static void PauseMusic() => Manager.PauseTrack(SoundTrack.UI);
    public static void PauseEffect() => Manager.PauseTrack(SoundTrack.Sfx);
    public static void UnpauseMusic() => Manager.ResumeTrack(SoundTrack.UI);
    public static void UnpauseEffect() => Manager.ResumeTrack(SoundTrack.Sfx);

    public static bool MusicPlaying() => currentMusicSource.IsPlaying;
    public static float MusicTime() => currentUISource.Time;
    public static float GetMusicLength() => currentUISource.Length;

    public static void UpdateTimeScale(float timeScale)
    {
        var music = currentMusicSource;
        var ui = currentUISource;
        music.Pitch = timeScale;
        ui.Pitch = timeScale;
    }
}

/// <summary>Plays one clip on the effect track when told to (bound to events in scenes).</summary>
public class PlayEffect : Component
{
    public AudioClip? clip;

    public void Play()
    {
        if (clip is not null) SoundManager.PlayAudio(clip, SoundTrack.Sfx);
    }
}
