using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>A sound loaded from content.</summary>
public sealed class AudioClip
{
    public AudioClip(string key, float length)
    {
        Key = key;
        Length = length;
    }

    public string Key { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public object? BackendData { get; set; }

    public override string ToString() => Key;
}

/// <summary>The encoding of a sound file's bytes.</summary>
public enum AudioFormat { Unknown, Wav, Mpeg, OggVorbis }

/// <summary>One playing (or paused) sound.</summary>
public interface IAudioVoice
{
    AudioClip Clip { get; }
    float Volume { get; set; }
    float Pitch { get; set; }
    bool Loop { get; set; }
    Vector3 Position { get; set; }
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>Seconds into the clip.</summary>
    float Time { get; }
    void Stop();
    void Pause();
    void Resume();
}

/// <summary>
/// Plays clips. With no audio device the game uses the silent backend, which still tracks play time
/// (so code waiting on a sound behaves as with sound).
/// </summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }

    /// <summary>Loads a clip from content; a missing or unreadable file logs one error and gives null.</summary>
    AudioClip? Load(string contentPath);

    /// <summary>
    /// A clip named <paramref name="key"/> made from a file's bytes (a download, a bundle). Only WAV is read; another
    /// format or a damaged header gives null at once, with one error line. Main thread.
    /// </summary>
    AudioClip? LoadFromBytes(string key, byte[] bytes, AudioFormat format)
    {
        Log.Error($"Sound {key}: this audio backend makes no clips from bytes (it will not play).");
        return null;
    }

    IAudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false);

    /// <summary>Advances playback by real seconds (streams, ends of clips).</summary>
    void Update(float realDelta);
}
