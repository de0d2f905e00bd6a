using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.UI;

/// <summary>A radial darkening of the screen's edges: how dark (0–1), how far it reaches in (0–1) and its colour.</summary>
[Serializable]
public sealed class Vignette
{
    public float intensity = 0.45f;
    public float smoothness = 0.5f;
    public Color color = Color.Black;
}

/// <summary>The effects of a screen-effect profile; a profile without a vignette draws nothing.</summary>
[Serializable]
public sealed class ScreenEffectProfile
{
    public Vignette? vignette;

    public bool TryGet(out Vignette vignette)
    {
        vignette = this.vignette!;
        return this.vignette is not null;
    }
}

/// <summary>
/// The screen effects over the world (under the UI): the profile's vignette, a picture of a radial gradient stretched
/// over the camera's view. More smoothness draws it larger, so the dark reaches less far in and fades more softly.
/// </summary>
public class ScreenEffects : Component, IDrawSource
{
    public const int Layer = 50;
    public ScreenEffectProfile profile = new();
    public Sprite? VignetteSprite;

    protected override void OnEnabled() => FrameDraw.Current.Register(this);

    protected override void OnDisabled()
    {
        if (Runtime.HasCurrent) FrameDraw.Current.Unregister(this);
    }

    public void CollectDraws(FrameDraw frame)
    {
        if (!profile.TryGet(out var vignette) || VignetteSprite is null || vignette.intensity <= 0f) return;
        var view = frame.Camera.WorldView;
        var grow = 1f + 0.3f * Math.Clamp(vignette.smoothness, 0f, 1f);
        frame.World.Add(new DrawItem
        {
            Kind = DrawKind.Sprite, SortingLayer = Layer, Sprite = VignetteSprite,
            Position = new Vector2(view.X + view.Width / 2f, view.Y + view.Height / 2f),
            Size = new Vector2(view.Width * grow, view.Height * grow),
            Color = vignette.color.WithAlpha(Math.Clamp(vignette.intensity, 0f, 1f)),
        });
    }
}

/// <summary>When it starts, the vignette of its object's screen effects begins at full intensity and smoothness and eases back to its own values.</summary>
public class FocusVignetteLobby : Component
{
    public float timeEff = 0.5f;

    private float _intensity;
    private float _smoothness;
    private float _elapsed = -1f;
    private Vignette? _vignette;

    protected override void OnStarted()
    {
        var effects = GetComponent<ScreenEffects>();
        if (!effects.Exists() || !effects.profile.TryGet(out var vignette)) return;
        _vignette = vignette;
        _intensity = vignette.intensity;
        _smoothness = vignette.smoothness;
        vignette.intensity = 1f;
        vignette.smoothness = 1f;
        _elapsed = 0f;
    }

    protected override void OnFrame()
    {
        if (_vignette is null || _elapsed < 0f) return;
        _elapsed += GameTime.DeltaTime;
        var t = timeEff <= 0f ? 1f : Math.Clamp(_elapsed / timeEff, 0f, 1f);
        // The tweens' default ease: out quadratic.
        var eased = 1f - (1f - t) * (1f - t);
        _vignette.intensity = 1f + (_intensity - 1f) * eased;
        _vignette.smoothness = 1f + (_smoothness - 1f) * eased;
        if (t >= 1f) _elapsed = -1f;
    }
}
