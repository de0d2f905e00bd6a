using System.Numerics;

namespace Quarnfell.Kit;

/// <summary>The tracks of the sound manager; each has its own volume, mute, pause and stop.</summary>
public enum SoundTrack
{
    Music,
    Sfx,
    UI,
}

/// <summary>How one clip plays. <c>new SoundPlayOptions()</c> is the effect track at the world origin, once, full volume, no delay, no fade.</summary>
public struct SoundPlayOptions
{
    public SoundPlayOptions()
    {
    }

    public SoundTrack Track = SoundTrack.Sfx;
    public Vector3 Location;
    public bool Loop;
    /// <summary>0 to 1, before the track's volume.</summary>
    public float Volume = 1f;
    /// <summary>Seconds of real time before the sound starts.</summary>
    public float Delay;
    public float Pitch = 1f;
    public bool FadeIn;
    /// <summary>The volume a fade-in starts from (0 to 1, before the track's volume).</summary>
    public float FadeInitialVolume;
    /// <summary>Seconds of real time a fade-in takes to reach <see cref="Volume"/>.</summary>
    public float FadeDuration = 1f;
}
