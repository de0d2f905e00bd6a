using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// The model of a health bar above a body (the battle view draws it). The authored offset and size stay as
/// authored; the game sets the current <see cref="Offset"/> and <see cref="Size"/> from them and the body's size
/// and then calls <see cref="Recompute"/>. <see cref="Fill"/> is current / maximum, from 0 to 1.
/// Disabling the component hides the bar.
/// </summary>
public class HealthBar : Component
{
    /// <summary>Offset from the body's position, in world units, as authored.</summary>
    public Vector3 AuthoredOffset = new(0f, 1f, 0f);

    /// <summary>Width and height in world units, as authored.</summary>
    public Vector2 AuthoredSize = new(1f, 0.25f);

    /// <summary>The sprite the bar fills; its texture's height over width is <see cref="HealthSpriteAspect"/>.</summary>
    public Sprite? HealthSprite;

    public Color ForegroundColor = new(0.2f, 0.85f, 0.3f);
    public Color BackgroundColor = new(0f, 0f, 0f, 0.6f);

    private bool _sized;

    public Vector3 Offset { get; set; }

    public Vector2 Size { get; set; }

    /// <summary>The bar's box relative to the body's position, as of the last <see cref="Recompute"/>.</summary>
    public Rect LocalRect { get; private set; }

    public float Fill { get; private set; } = 1f;

    public bool HasHealthSprite => HealthSprite is not null && HealthSprite.Texture.Width > 0;

    /// <summary>The health sprite's texture height over width, or null without a sprite.</summary>
    public float? HealthSpriteAspect => HasHealthSprite ? HealthSprite!.Texture.Height / (float)HealthSprite.Texture.Width : null;

    protected override void OnCreated()
    {
        if (_sized) return;
        Offset = AuthoredOffset;
        Size = AuthoredSize;
        Recompute();
    }

    /// <summary>Makes the current offset and size the bar's box (a negative size counts as 0).</summary>
    public void Recompute()
    {
        _sized = true;
        var w = MathF.Max(0f, Size.X);
        var h = MathF.Max(0f, Size.Y);
        Size = new Vector2(w, h);
        LocalRect = new Rect(Offset.X - w / 2f, Offset.Y - h / 2f, w, h);
    }

    public void SetFill(float current, float maximum) =>
        Fill = maximum > 0f ? Math.Clamp(current / maximum, 0f, 1f) : 0f;

    /// <summary>The bar's box in the world for a body at <paramref name="bodyPosition"/>.</summary>
    public Rect WorldRect(Vector3 bodyPosition) =>
        new(bodyPosition.X + LocalRect.X, bodyPosition.Y + LocalRect.Y, LocalRect.Width, LocalRect.Height);
}
