using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>
/// The play state and time of a voice, shared by the backends: time advances by real seconds times the pitch; a
/// voice that does not loop stops at the clip's end, a looping one wraps. Backends act on the device in the hooks.
/// Once the backend has let go of a voice (<see cref="MarkReleased"/>: its device sound is freed) no hook runs again,
/// whatever the game still does with the voice it holds: the device must never see a freed sound.
/// </summary>
public abstract class AudioVoiceBase : IAudioVoice
{
    private float _volume = 1f;
    private float _pitch = 1f;

    protected AudioVoiceBase(AudioClip clip, bool loop)
    {
        Clip = clip;
        Loop = loop;
        IsPlaying = true;
    }

    public AudioClip Clip { get; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (!IsReleased) OnVolumeChanged(_volume);
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Max(0.01f, value);
            if (!IsReleased) OnPitchChanged(_pitch);
        }
    }

    public bool Loop { get; set; }

    public Vector3 Position { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public float Time { get; private set; }

    /// <summary>True once the backend has let go of the voice; its settings still change, the device hears nothing.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>The backend freed the voice's device sound: no hook runs from now on.</summary>
    protected void MarkReleased() => IsReleased = true;

    /// <summary>True once the voice has stopped for good (its end or <see cref="Stop"/>): the backend lets go of it.</summary>
    public bool IsFinished => !IsPlaying && !IsPaused;

    /// <summary>Advances the play time by real seconds.</summary>
    public void Advance(float realDelta)
    {
        if (!IsPlaying) return;
        Time += realDelta * _pitch;
        if (Time < Clip.Length) return;
        if (Loop && Clip.Length > 0f)
        {
            Time %= Clip.Length;
            if (!IsReleased) OnWrapped();
        }
        else
        {
            Time = Clip.Length;
            IsPlaying = false;
        }
    }

    public void Stop()
    {
        var wasActive = !IsFinished;
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
        if (wasActive && !IsReleased) OnStopped();
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        if (!IsReleased) OnPaused();
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
        if (!IsReleased) OnResumed();
    }

    protected virtual void OnVolumeChanged(float volume) { }
    protected virtual void OnPitchChanged(float pitch) { }
    /// <summary>A looping voice passed the clip's end and starts again.</summary>
    protected virtual void OnWrapped() { }
    protected virtual void OnStopped() { }
    protected virtual void OnPaused() { }
    protected virtual void OnResumed() { }
}
