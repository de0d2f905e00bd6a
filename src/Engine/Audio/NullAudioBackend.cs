namespace Quarnfell.Engine;

/// <summary>
/// Plays nothing but keeps time: a voice advances with <see cref="Update"/> (scaled by its pitch), a clip that does not
/// loop stops at its end, a looping one wraps. Clips are "loaded" when their file passes the window's WAV check
/// (<see cref="WavFileCheck"/>; one error naming the file otherwise), with the length their header gives; a WAV's bytes make a clip the same way.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend, IFrameService
{
    private readonly Func<string> _contentRoot;
    private readonly List<Voice> _voices = new();
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);

    public NullAudioBackend(Func<string>? contentRoot = null) =>
        _contentRoot = contentRoot ?? Platform.ContentRoot;

    public bool IsAvailable => false;

    /// <summary>Voices that are playing or paused.</summary>
    public int ActiveVoices => _voices.Count;

    public AudioClip? Load(string contentPath)
    {
        if (_clips.TryGetValue(contentPath, out var known)) return known;
        var full = Path.Combine(_contentRoot(), contentPath);
        AudioClip? clip = null;
        if (!File.Exists(full)) Log.Error($"Sound not found: {full} (it will not play).");
        else if (WavFileCheck.CheckFile(full, out var seconds) is { } problem) Log.Error($"Sound {full} {problem} (it will not play).");
        else clip = new AudioClip(contentPath, seconds);
        _clips[contentPath] = clip;
        return clip;
    }

    public AudioClip? LoadFromBytes(string key, byte[] bytes, AudioFormat format)
    {
        if (WavFileCheck.CheckBytes(key, bytes, format, out var seconds)) return new AudioClip(key, seconds);
        return null;
    }

    public IAudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        var voice = new Voice(this, clip, loop) { Volume = volume, Pitch = pitch };
        _voices.Add(voice);
        return voice;
    }

    /// <summary>As a frame service (the headless default): voices advance on the frame's real time.</summary>
    public void RunFrame(Runtime runtime) => Update(runtime.UnscaledDeltaTime);

    public void Update(float realDelta)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Advance(realDelta);
            if (v.IsFinished) _voices.RemoveAt(i);
        }
    }

    private sealed class Voice : AudioVoiceBase
    {
        private readonly NullAudioBackend _owner;

        public Voice(NullAudioBackend owner, AudioClip clip, bool loop) : base(clip, loop) => _owner = owner;

        protected override void OnStopped() => _owner._voices.Remove(this);
    }
}
