/*
 * Simulates playback with plain numbers, so tests can read a sound's volume, pause state and
 * elapsed time. Play appends voices in call order and never removes them, so an index into Voices
 * keeps naming the same voice. Time moves only when Update is called.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests.Audio;

/// <summary>An audio backend that plays nothing and records every voice it made; voices advance with <see cref="Update"/>.</summary>
public sealed class FakeAudioBackend : IAudioBackend
{
    public List<FakeVoice> Voices { get; } = new();

    public bool IsAvailable => true;

    public AudioClip? Load(string contentPath) => new(contentPath, 1f);

    public IAudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        var voice = new FakeVoice(clip) { Volume = volume, Pitch = pitch, Loop = loop };
        Voices.Add(voice);
        return voice;
    }

    public void Update(float realDelta)
    {
        foreach (var v in Voices) v.Advance(realDelta);
    }
}

public sealed class FakeVoice : IAudioVoice
{
    public FakeVoice(AudioClip clip) => Clip = clip;

    public AudioClip Clip { get; }
    public float Volume { get; set; }
    public float Pitch { get; set; }
    public bool Loop { get; set; }
    public Vector3 Position { get; set; }
    public bool IsStopped { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>
    /// A voice that does not loop ends by reaching its clip's length; IsStopped stays false then.
    /// </summary>
    public bool IsPlaying => !IsStopped && !IsPaused && (Loop || Time < Clip.Length);
    public float Time { get; private set; }

    public void Advance(float dt)
    {
        if (!IsPlaying) return;
        Time += dt * Pitch;
        // Subtracting the length keeps the overshoot: 10.2 in a 10 second loop becomes 0.2.
        if (Loop && Time >= Clip.Length) Time -= Clip.Length;
    }

    public void Stop() => IsStopped = true;
    /// <summary>
    /// A stopped voice cannot become paused.
    /// </summary>
    public void Pause() { if (!IsStopped) IsPaused = true; }
    public void Resume() => IsPaused = false;
}
