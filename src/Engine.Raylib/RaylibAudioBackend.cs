using Quarnfell.Engine;
using RL = Raylib_cs.Raylib;
using Sound = Raylib_cs.Sound;

namespace Quarnfell.Engine.Raylib;

/// <summary>
/// Sound over Raylib. <see cref="Create"/> opens the audio device; when there is none the game gets the silent
/// backend and one warning. Each clip is loaded once; every voice plays an alias of it, so one clip can sound
/// several times at once. Voices keep their own play time (advanced by <see cref="Update"/>, times the pitch); a
/// voice whose time has run out is let go (its alias freed) and the device never hears of it again.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly string _contentRoot;
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly List<Voice> _voices = new();
    private readonly List<AudioClip> _fromBytes = new();
    private bool _disposed;

    // Backends open at once share the one device (Raylib keeps one a process): the first opens it, the last closes it.
    private static int _openCount;

    private RaylibAudioBackend(string contentRoot) => _contentRoot = contentRoot;

    /// <summary>The Raylib backend when an audio device opens, the silent one (and one warning) otherwise.</summary>
    public static IAudioBackend Create(string contentRoot)
    {
        try
        {
            // Raylib's own line about a missing device would be a second warning.
            if (_openCount == 0)
            {
                RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
                RL.InitAudioDevice();
                RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            }
            if (RL.IsAudioDeviceReady())
            {
                _openCount++;
                return new RaylibAudioBackend(contentRoot);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warning($"No audio: {e.Message}");
            return new NullAudioBackend(() => contentRoot);
        }
        Log.Warning("No audio device: the game runs silent.");
        return new NullAudioBackend(() => contentRoot);
    }

    public bool IsAvailable => true;

    public AudioClip? Load(string contentPath)
    {
        if (_clips.TryGetValue(contentPath, out var known)) return known;
        var full = Path.Combine(_contentRoot, contentPath);
        AudioClip? clip = null;
        if (!File.Exists(full)) Log.Error($"Sound not found: {full} (it will not play).");
        // Checked first: the native decoder trusts the chunk sizes.
        else if (WavFileCheck.CheckFile(full, out _) is { } problem) Log.Error($"Sound {full} {problem} (it will not play).");
        else
        {
            var wave = RL.LoadWave(full);
            if (wave.SampleCount == 0 || wave.SampleRate == 0) Log.Error($"Sound cannot be read: {full} (it will not play).");
            else
            {
                var sound = RL.LoadSoundFromWave(wave);
                clip = new AudioClip(contentPath, wave.SampleCount / (float)wave.SampleRate) { BackendData = sound };
            }
            RL.UnloadWave(wave);
        }
        _clips[contentPath] = clip;
        return clip;
    }

    /// <summary>A WAV's bytes checked, then decoded from memory into a sound (freed with the backend).</summary>
    public AudioClip? LoadFromBytes(string key, byte[] bytes, AudioFormat format)
    {
        // Checked first: the native decoder trusts the chunk sizes.
        if (!WavFileCheck.CheckBytes(key, bytes, format, out var seconds)) return null;
        if (_disposed)
        {
            Log.Error($"Sound {key}: the audio device is closed (it will not play).");
            return null;
        }
        var wave = RL.LoadWaveFromMemory(".wav", bytes);
        AudioClip? clip = null;
        if (wave.SampleCount == 0 || wave.SampleRate == 0) Log.Error($"Sound {key} cannot be decoded (it will not play).");
        else
        {
            var sound = RL.LoadSoundFromWave(wave);
            clip = new AudioClip(key, seconds) { BackendData = sound };
            _fromBytes.Add(clip);
        }
        RL.UnloadWave(wave);
        return clip;
    }

    public IAudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        var voice = new Voice(clip, volume, pitch, loop, playsSound: !_disposed);
        _voices.Add(voice);
        return voice;
    }

    public void Update(float realDelta)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Advance(realDelta);
            if (v.IsFinished)
            {
                v.Release();
                _voices.RemoveAt(i);
            }
        }
    }

    // Quit hooks and destruction run after the window has closed and may still stop, fade or play sounds: they
    // then reach nothing, and a clip's freed sound is never handed out again.
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices) v.Release();
        _voices.Clear();
        foreach (var clip in _clips.Values)
        {
            if (clip?.BackendData is not Sound s) continue;
            RL.UnloadSound(s);
            clip.BackendData = null;
        }
        _clips.Clear();
        foreach (var clip in _fromBytes)
        {
            if (clip.BackendData is not Sound s) continue;
            RL.UnloadSound(s);
            clip.BackendData = null;
        }
        _fromBytes.Clear();
        if (--_openCount == 0) RL.CloseAudioDevice();
    }

    private sealed class Voice : AudioVoiceBase
    {
        private readonly Sound _sound;
        private readonly bool _hasSound;

        public Voice(AudioClip clip, float volume, float pitch, bool loop, bool playsSound) : base(clip, loop)
        {
            if (playsSound && clip.BackendData is Sound source)
            {
                _sound = RL.LoadSoundAlias(source);
                _hasSound = true;
            }
            Volume = volume;
            Pitch = pitch;
            if (_hasSound) RL.PlaySound(_sound);
        }

        protected override void OnVolumeChanged(float volume)
        {
            if (_hasSound) RL.SetSoundVolume(_sound, volume);
        }

        protected override void OnPitchChanged(float pitch)
        {
            if (_hasSound) RL.SetSoundPitch(_sound, pitch);
        }

        protected override void OnWrapped()
        {
            if (_hasSound) RL.PlaySound(_sound);
        }

        protected override void OnStopped()
        {
            if (_hasSound) RL.StopSound(_sound);
        }

        protected override void OnPaused()
        {
            if (_hasSound) RL.PauseSound(_sound);
        }

        protected override void OnResumed()
        {
            if (_hasSound) RL.ResumeSound(_sound);
        }

        // Once: the alias is freed here, and the base class keeps every later call away from it.
        public void Release()
        {
            if (IsReleased) return;
            MarkReleased();
            if (!_hasSound) return;
            RL.StopSound(_sound);
            RL.UnloadSoundAlias(_sound);
        }
    }
}
