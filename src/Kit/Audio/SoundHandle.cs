using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// One pooled playing slot of the sound manager. A source is reused for many sounds; its
/// <see cref="Generation"/> grows each time it goes back to the pool, so a <see cref="SoundHandle"/> to an
/// earlier sound no longer reaches it.
/// </summary>
internal sealed class SoundSource
{
    public int Generation;
    public bool InUse;
    public SoundTrack Track;
    public AudioClip? Clip;
    public IAudioVoice? Voice;
    public Vector3 Location;
    public bool Loop;
    public float Volume;
    public float Pitch;
    public float DelayLeft;
    public bool Fading;
    public float FadeFrom;
    public float FadeDuration;
    public float FadeElapsed;
    public bool PausedBySound;
    /// <summary>Stopped but not yet returned to the pool (the manager frees it on its next update).</summary>
    public bool Stopped;
    /// <summary>Play position kept by the manager when there is no voice (no backend, or before a delayed start).</summary>
    public float OwnTime;

    public bool IsWaiting => InUse && !Stopped && DelayLeft > 0f;

    public float FadeFactorVolume => Fading && FadeDuration > 0f
        ? FadeFrom + (Volume - FadeFrom) * Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f)
        : Volume;
}

/// <summary>
/// What <see cref="SoundTrackManager.Play"/> returns: the playing sound, valid until its source goes back to the pool.
/// Every operation on a stale or empty handle does nothing and every query answers as for a silent sound.
/// </summary>
public readonly struct SoundHandle : IEquatable<SoundHandle>
{
    private readonly SoundSource? _source;
    private readonly int _generation;

    internal SoundHandle(SoundTrackManager manager, SoundSource source)
    {
        Manager = manager;
        _source = source;
        _generation = source.Generation;
    }

    public static SoundHandle None => default;

    internal SoundTrackManager? Manager { get; }

    internal SoundSource? Source => IsValid ? _source : null;

    /// <summary>True while the sound still holds its source (playing, paused, waiting on its delay, or stopped this frame).</summary>
    public bool IsValid => _source is not null && _source.InUse && _source.Generation == _generation;

    /// <summary>Playing, or waiting on its delay to start; false when paused, stopped, finished or stale.</summary>
    public bool IsPlaying
    {
        get
        {
            var s = Source;
            if (s is null || s.Stopped || s.PausedBySound) return false;
            if (Manager!.IsTrackPaused(s.Track)) return false;
            if (s.DelayLeft > 0f) return true;
            return s.Voice?.IsPlaying ?? (s.Loop || s.Clip is null || s.OwnTime < s.Clip.Length);
        }
    }

    public bool IsPaused => Source is { Stopped: false } s && (s.PausedBySound || Manager!.IsTrackPaused(s.Track));

    public SoundTrack Track => Source?.Track ?? SoundTrack.Sfx;

    public AudioClip? Clip => Source?.Clip;

    /// <summary>Seconds into the clip.</summary>
    public float Time => Source is { } s ? s.Voice?.Time ?? s.OwnTime : 0f;

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Source?.Clip?.Length ?? 0f;

    public Vector3 Location => Source?.Location ?? default;

    /// <summary>The sound's own volume (before the track's volume and a fade).</summary>
    public float Volume
    {
        get => Source?.Volume ?? 0f;
        set
        {
            if (Source is not { } s) return;
            s.Volume = Math.Clamp(value, 0f, 1f);
            Manager!.ApplyVolume(s);
        }
    }

    public float Pitch
    {
        get => Source?.Pitch ?? 0f;
        set
        {
            if (Source is not { } s) return;
            s.Pitch = value;
            if (s.Voice is not null) s.Voice.Pitch = value;
        }
    }

    public void Stop() => Manager?.StopSound(this);

    public void Pause() => Manager?.PauseSound(this);

    public void Resume() => Manager?.ResumeSound(this);

    public bool Equals(SoundHandle other) => ReferenceEquals(_source, other._source) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is SoundHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(_source, _generation);

    public static bool operator ==(SoundHandle a, SoundHandle b) => a.Equals(b);

    public static bool operator !=(SoundHandle a, SoundHandle b) => !a.Equals(b);

    public override string ToString() => Source is { } s ? $"{s.Clip?.Key ?? "(no clip)"} on {s.Track}" : "(no sound)";
}
