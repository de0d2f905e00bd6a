using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// The kit's sound manager: one persistent instance that plays clips on the music, effect and UI tracks.
/// Each track has a volume, a mute and a pause; sounds play from a pool of sources that go back to the pool
/// when their sound ends, is stopped or its track is freed.
///
/// Each frame (real time, so sounds go on while the game is paused), for every sound in use:
///  1. a sound stopped since the last update, or one whose clip ended, goes back to the pool;
///  2. on a paused track or a paused sound nothing moves;
///  3. a delayed sound counts down its delay and starts when it has passed;
///  4. a fading sound moves its volume towards its target, reaching it when the fade's duration has passed.
///
/// The audio backend is the injected <see cref="Backend"/>, else the runtime's <see cref="IAudioBackend"/> service.
/// With neither, sounds still run their course silently (their time advances and they end at their clip's length).
/// </summary>
public sealed class SoundTrackManager : Component
{
    private const int TrackCount = 3;

    // Sums of frame deltas drift in the last float digits; a delay or fade this close to its end has ended.
    private const float TimeTolerance = 1e-5f;

    private readonly List<SoundSource> _active = new();
    private readonly Stack<SoundSource> _pool = new();
    private readonly float[] _trackVolume = { 1f, 1f, 1f };
    private readonly bool[] _trackMuted = new bool[TrackCount];
    private readonly bool[] _trackPaused = new bool[TrackCount];

    /// <summary>The single instance: the one registered with the runtime, else a new one kept across scene loads.</summary>
    public static SoundTrackManager Instance
    {
        get
        {
            var existing = Runtime.Current.Services.Get<SoundTrackManager>();
            if (existing.Exists() && existing.Exists()) return existing;
            var obj = new SceneObject("(singleton) SoundTrackManager");
            var made = obj.AddComponent<SoundTrackManager>();
            Objects.KeepAcrossLoads(obj);
            return made;
        }
    }

    public static bool HasInstance => Runtime.HasCurrent && Runtime.Current.Services.Get<SoundTrackManager>() is { } m && m.Exists();

    /// <summary>An audio backend that takes the place of the runtime's service (tests, a muted tool).</summary>
    public IAudioBackend? Backend { get; set; }

    /// <summary>Sources in the pool, waiting to be reused.</summary>
    public int PooledSourceCount => _pool.Count;

    /// <summary>Sounds holding a source (playing, paused, waiting on a delay).</summary>
    public int ActiveSoundCount => _active.Count;

    protected override void OnCreated()
    {
        var existing = Runtime.Current.Services.Get<SoundTrackManager>();
        if (existing.Exists() && existing != this && existing.Exists())
        {
            Log.Warning("A second sound manager was made; it destroys itself and the first one stays.", this);
            Objects.Destroy(SceneObject);
            return;
        }
        Runtime.Current.Services.Set(this);
    }

    protected override void OnDestroyed()
    {
        for (var i = _active.Count - 1; i >= 0; i--) Release(_active[i], i);
        if (Runtime.HasCurrent && Runtime.Current.Services.Get<SoundTrackManager>() == this)
            Runtime.Current.Services.Remove<SoundTrackManager>();
    }

    private IAudioBackend? CurrentBackend => Backend ?? (Runtime.HasCurrent ? Runtime.Current.Services.Get<IAudioBackend>() : null);

    // ---- playing -------------------------------------------------------------------------------

    /// <summary>Plays <paramref name="clip"/> with <paramref name="options"/>; a missing clip logs a warning and gives <see cref="SoundHandle.None"/>.</summary>
    public SoundHandle Play(AudioClip? clip, in SoundPlayOptions options)
    {
        if (clip is null)
        {
            Log.Warning($"Sound manager: no clip to play on the {options.Track} track.", this);
            return SoundHandle.None;
        }
        var source = _pool.Count > 0 ? _pool.Pop() : new SoundSource();
        source.InUse = true;
        source.Track = options.Track;
        source.Clip = clip;
        source.Voice = null;
        source.Location = options.Location;
        source.Loop = options.Loop;
        source.Volume = Math.Clamp(options.Volume, 0f, 1f);
        source.Pitch = options.Pitch;
        source.DelayLeft = Math.Max(0f, options.Delay);
        source.Fading = options.FadeIn && options.FadeDuration > 0f;
        source.FadeFrom = Math.Clamp(options.FadeInitialVolume, 0f, 1f);
        source.FadeDuration = options.FadeDuration;
        source.FadeElapsed = 0f;
        source.PausedBySound = false;
        source.Stopped = false;
        source.OwnTime = 0f;
        _active.Add(source);
        if (source.DelayLeft <= 0f) StartVoice(source);
        return new SoundHandle(this, source);
    }

    /// <summary>Plays on the effect track at the world origin with the other options at their defaults.</summary>
    public SoundHandle Play(AudioClip? clip) => Play(clip, new SoundPlayOptions());

    private void StartVoice(SoundSource source)
    {
        var backend = CurrentBackend;
        if (backend is null || source.Clip is null) return;
        try
        {
            var voice = backend.Play(source.Clip, EffectiveVolume(source), source.Pitch, source.Loop);
            voice.Position = source.Location;
            source.Voice = voice;
            if (_trackPaused[(int)source.Track] || source.PausedBySound) voice.Pause();
        }
        catch (Exception e)
        {
            Log.Exception(e, this, $"playing {source.Clip.Key}");
        }
    }

    private float EffectiveVolume(SoundSource s)
    {
        var t = (int)s.Track;
        return _trackMuted[t] ? 0f : s.FadeFactorVolume * _trackVolume[t];
    }

    internal void ApplyVolume(SoundSource s)
    {
        if (s.Voice is not null) s.Voice.Volume = EffectiveVolume(s);
    }

    // ---- one sound -----------------------------------------------------------------------------

    /// <summary>Stops one sound and returns its source to the pool; a stale handle does nothing.</summary>
    public void StopSound(SoundHandle handle)
    {
        if (handle.Manager != this || handle.Source is not { } s) return;
        Release(s, _active.IndexOf(s));
    }

    public void PauseSound(SoundHandle handle)
    {
        if (handle.Manager != this || handle.Source is not { } s || s.Stopped) return;
        s.PausedBySound = true;
        s.Voice?.Pause();
    }

    public void ResumeSound(SoundHandle handle)
    {
        if (handle.Manager != this || handle.Source is not { } s || s.Stopped) return;
        s.PausedBySound = false;
        if (!_trackPaused[(int)s.Track]) s.Voice?.Resume();
    }

    // ---- whole tracks --------------------------------------------------------------------------

    /// <summary>Stops every sound of the track and returns their sources to the pool at once: their handles go stale.</summary>
    public void FreeTrack(SoundTrack track)
    {
        for (var i = _active.Count - 1; i >= 0; i--)
            if (_active[i].Track == track) Release(_active[i], i);
    }

    /// <summary>Stops every sound of the track; their sources go back to the pool on the next update.</summary>
    public void StopTrack(SoundTrack track)
    {
        foreach (var s in _active)
        {
            if (s.Track != track || s.Stopped) continue;
            s.Stopped = true;
            s.Voice?.Stop();
        }
    }

    public void PauseTrack(SoundTrack track)
    {
        _trackPaused[(int)track] = true;
        foreach (var s in _active)
            if (s.Track == track && !s.Stopped) s.Voice?.Pause();
    }

    public void ResumeTrack(SoundTrack track)
    {
        _trackPaused[(int)track] = false;
        foreach (var s in _active)
            if (s.Track == track && !s.Stopped && !s.PausedBySound) s.Voice?.Resume();
    }

    public bool IsTrackPaused(SoundTrack track) => _trackPaused[(int)track];

    /// <summary>Sets the track's volume (0 to 1); its playing sounds follow at once.</summary>
    public void SetTrackVolume(SoundTrack track, float volume)
    {
        _trackVolume[(int)track] = Math.Clamp(volume, 0f, 1f);
        ApplyTrackVolumes(track);
    }

    public float GetTrackVolume(SoundTrack track) => _trackVolume[(int)track];

    public void MuteTrack(SoundTrack track, bool mute)
    {
        _trackMuted[(int)track] = mute;
        ApplyTrackVolumes(track);
    }

    public bool IsTrackMuted(SoundTrack track) => _trackMuted[(int)track];

    /// <summary>True while any sound of the track is playing (not paused, stopped or finished).</summary>
    public bool IsTrackPlaying(SoundTrack track)
    {
        foreach (var s in _active)
            if (s.Track == track && new SoundHandle(this, s).IsPlaying) return true;
        return false;
    }

    private void ApplyTrackVolumes(SoundTrack track)
    {
        foreach (var s in _active)
            if (s.Track == track) ApplyVolume(s);
    }

    // ---- the update ----------------------------------------------------------------------------

    protected override void OnFrame() => Advance(GameTime.UnscaledDeltaTime);

    /// <summary>Moves delays, fades and silent play times on by <paramref name="realDelta"/> seconds and frees finished sounds.</summary>
    public void Advance(float realDelta)
    {
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var s = _active[i];
            if (s.Stopped || HasEnded(s))
            {
                Release(s, i);
                continue;
            }
            if (_trackPaused[(int)s.Track] || s.PausedBySound) continue;
            var delta = realDelta;
            if (s.DelayLeft > 0f)
            {
                s.DelayLeft -= delta;
                if (s.DelayLeft > TimeTolerance) continue;
                // The part of the frame after the delay ran out already counts as play time.
                delta = Math.Max(0f, -s.DelayLeft);
                s.DelayLeft = 0f;
                StartVoice(s);
            }
            if (s.Voice is null)
            {
                s.OwnTime += delta * Math.Abs(s.Pitch);
                if (HasEnded(s))
                {
                    Release(s, i);
                    continue;
                }
            }
            if (s.Fading)
            {
                s.FadeElapsed += delta;
                if (s.FadeElapsed >= s.FadeDuration - TimeTolerance) s.Fading = false;
                ApplyVolume(s);
            }
        }
    }

    private static bool HasEnded(SoundSource s)
    {
        if (s.DelayLeft > 0f) return false;
        if (s.Voice is not null) return !s.Voice.IsPlaying && !s.Voice.IsPaused;
        if (s.Loop || s.Clip is null) return false;
        if (s.OwnTime < s.Clip.Length - TimeTolerance) return false;
        return true;
    }

    private void Release(SoundSource s, int index)
    {
        if (!s.InUse) return;
        try { s.Voice?.Stop(); }
        catch (Exception e) { Log.Exception(e, this, "stopping a sound"); }
        s.Voice = null;
        s.Clip = null;
        s.InUse = false;
        s.Stopped = false;
        s.Generation++;
        if (index >= 0)
        {
            var last = _active.Count - 1;
            _active[index] = _active[last];
            _active.RemoveAt(last);
        }
        _pool.Push(s);
    }
}
