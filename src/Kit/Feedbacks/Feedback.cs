using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// Something played when a thing happens (a hit, a death, a step): initialised once with the object that owns
/// it, then played at a position with an intensity (0 or less plays nothing) and stopped. Feedbacks are authored
/// as fields of components and copied with them; what they keep while playing is never copied.
/// </summary>
[Serializable]
public abstract class Feedback
{
    private SceneObject? _owner;

    public SceneObject? Owner => _owner.Live();

    public bool IsInitialized { get; private set; }

    public void Initialize(SceneObject owner)
    {
        _owner = owner;
        IsInitialized = true;
        OnInitialize(owner);
    }

    public void Play(Vector3 position, float intensity = 1f)
    {
        if (intensity <= 0f) return;
        OnPlay(position, intensity);
    }

    public void Stop() => OnStop();

    protected virtual void OnInitialize(SceneObject owner) { }

    protected abstract void OnPlay(Vector3 position, float intensity);

    protected virtual void OnStop() { }
}

/// <summary>A feedback that does nothing (a slot left empty on purpose).</summary>
[Serializable]
public sealed class SilentFeedback : Feedback
{
    protected override void OnPlay(Vector3 position, float intensity) { }
}

/// <summary>
/// Plays a clip through the platform's audio backend (silent without a device). The clip is given, or loaded once from
/// <see cref="ClipPath"/>. Intensity scales the volume; the pitch is drawn between the two bounds.
/// </summary>
[Serializable]
public sealed class SoundFeedback : Feedback
{
    public AudioClip? Clip;
    public string ClipPath = string.Empty;
    public float Volume = 1f;
    public float MinPitch = 1f;
    public float MaxPitch = 1f;
    public bool Loop;

    private IAudioVoice? _voice;
    private bool _loadTried;

    public IAudioVoice? Voice => _voice;

    protected override void OnPlay(Vector3 position, float intensity)
    {
        var backend = Platform.Audio;
        if (Clip is null && !_loadTried && ClipPath.Length > 0)
        {
            _loadTried = true;
            Clip = backend.Load(ClipPath);
        }
        if (Clip is null) return;
        var pitch = MinPitch == MaxPitch ? MinPitch : Runtime.Current.Random.Range(MinPitch, MaxPitch);
        _voice = backend.Play(Clip, Volume * intensity, pitch, Loop);
        _voice.Position = position;
    }

    protected override void OnStop()
    {
        _voice?.Stop();
        _voice = null;
    }
}

/// <summary>
/// Throws a burst of dots from the position: a non-looping <see cref="ParticleEffect"/> on a child of the owner
/// ("Burst"), made at initialisation. Intensity scales the count. The dots fade with their effect, so they go
/// when the owner is destroyed.
/// </summary>
[Serializable]
public sealed class ParticleBurstFeedback : Feedback
{
    public int Count = 8;
    public float Speed = 2f;
    public float Lifetime = 0.4f;
    public float Size = 0.06f;
    public Color Color = Color.White;
    public int SortingLayer;
    public int Order = 10;

    private ParticleEffect? _effect;

    public ParticleEffect? Effect => _effect.Live();

    protected override void OnInitialize(SceneObject owner)
    {
        var child = new SceneObject("Burst", owner.Transform);
        _effect = child.AddComponent<ParticleEffect>(e =>
        {
            e.PlayOnEnable = false;
            e.Loop = false;
            e.Duration = 0f;
            e.Rate = 0f;
            e.MaxParticles = Math.Max(1, Count * 2);
        });
    }

    protected override void OnPlay(Vector3 position, float intensity)
    {
        var effect = _effect.Live();
        if (!effect.Exists()) return;
        effect.Burst = (int)MathF.Round(Count * intensity);
        effect.Speed = Speed;
        effect.Lifetime = Lifetime;
        effect.Size = Size;
        effect.StartColor = Color;
        effect.SortingLayer = SortingLayer;
        effect.Order = Order;
        effect.Transform.Position = position;
        effect.Play();
    }

    protected override void OnStop() => _effect.Live()?.Clear();
}

/// <summary>
/// Flashes the owner's model: the <see cref="ModelFlash"/> on the owner's actor model, on the owner or below it
/// (one is added to the model or the owner when there is none). Intensity scales the duration.
/// </summary>
[Serializable]
public sealed class ModelFlashFeedback : Feedback
{
    public Color FlashColor = Color.White;
    public float Duration = 0.2f;

    private ModelFlash? _flash;

    public ModelFlash? Target => _flash.Live();

    protected override void OnInitialize(SceneObject owner) => _flash = ModelFlash.FindOrAdd(owner);

    protected override void OnPlay(Vector3 position, float intensity)
    {
        if (!_flash.Exists() && Owner is { } owner) _flash = ModelFlash.FindOrAdd(owner);
        _flash.Live()?.Flash(FlashColor, Duration * intensity);
    }

    protected override void OnStop() => _flash.Live()?.StopFlash();
}
