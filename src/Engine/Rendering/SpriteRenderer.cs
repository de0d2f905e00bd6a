using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>
/// A sprite in the world, drawn at its object's transform: the sprite's pivot sits on the object's position and its
/// size is the sprite's pixels over its pixels per unit, times the object's scale (a negative scale mirrors like the
/// flip flags). Drawn colour = <see cref="Color"/> × the material's main colour; the material's colour swaps
/// (<see cref="ColorReplacement"/>, read through the property block first) act on the texels.
///
/// Order: by <see cref="SortingLayer"/>, then, with <see cref="SortByDepth"/>, by the y of the object's position like the
/// battle view's units, <see cref="SortingOrder"/> deciding among things at the same y (see <see cref="DepthSort"/>);
/// without it, by <see cref="SortingOrder"/> alone. Colour and alpha are tween targets (<c>TweenColor</c>, <c>TweenAlpha</c>).
/// </summary>
public class SpriteRenderer : Component, IDrawSource, IColorTarget
{
    [Serialized] private Color _color = Color.White;
    [Serialized] private Material? _material;
    // Not copied by clones: a copy shares this renderer's material until it asks for its own.
    private bool _ownsMaterial;
    private MaterialPropertyBlock? _block;
    private readonly ColorReplacementCache _replacement = new();

    public Sprite? Sprite;

    public bool FlipX;

    public bool FlipY;

    public int SortingLayer;

    /// <summary>The order in layer.</summary>
    public int SortingOrder;

    /// <summary>Sorted by the y of its position among the layer's other depth-sorted things (the battle view's actors).</summary>
    public bool SortByDepth;

    /// <summary>Added to the position's y for depth sorting (a tall sprite whose pivot is not at its foot).</summary>
    public float DepthOffset;

    /// <summary>Replaces the sprite's own size in world units when not zero (before the object's scale).</summary>
    public Vector2 Size;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public float Alpha
    {
        get => _color.A;
        set => _color.A = value;
    }

    /// <summary>The material as shared with other renderers; setting it drops this renderer's own copy.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the first read copies the shared one (or makes a default), so changes stay here.</summary>
    public Material Material
    {
        get
        {
            if (_material is null)
            {
                _material = new Material("Sprite (instance)", "Sprite");
                _ownsMaterial = true;
            }
            else if (!_ownsMaterial)
            {
                _material = new Material(_material) { Name = _material.Name + " (instance)" };
                _ownsMaterial = true;
            }
            return _material;
        }
        set
        {
            _material = value;
            _ownsMaterial = true;
        }
    }

    /// <summary>Values drawn over the material's without copying it (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => _block = block;

    public MaterialPropertyBlock? GetPropertyBlock() => _block;

    /// <summary>The size in world units before the object's scale.</summary>
    public Vector2 LocalSize => Size != Vector2.Zero ? Size : Sprite?.WorldSize ?? Vector2.Zero;

    /// <summary>The colour drawn: <see cref="Color"/> × the material's main colour (the block's first).</summary>
    public Color DrawColor
    {
        get
        {
            if (_material is null) return _color;
            var main = _block is not null && _block.TryGetColor(Material.MainColorProperty, out var c) ? c : _material.Color;
            return _color * main;
        }
    }

    /// <summary>The colour swaps drawn with, or null.</summary>
    public ColorReplacement? ColorReplacement => _replacement.Resolve(_material, _block);

    protected internal override void OnEnabled() => FrameDraw.Current.Register(this);

    protected internal override void OnDisabled()
    {
        if (Runtime.HasCurrent) FrameDraw.Current.Unregister(this);
    }

    public void CollectDraws(FrameDraw frame)
    {
        if (!IsActiveAndEnabled) return;
        Collect(frame.World);
    }

    /// <summary>Adds this sprite's item to <paramref name="list"/> (nothing without a sprite or when fully clear).</summary>
    public void Collect(DrawList list)
    {
        var sprite = Sprite;
        if (sprite is null) return;
        var color = DrawColor;
        if (color.A <= 0f) return;
        var m = SkeletonDrawing.ToMatrix3x2(Transform.WorldMatrix);
        var size = LocalSize;
        var pivotOffset = new Vector2((0.5f - sprite.Pivot.X) * size.X, (0.5f - sprite.Pivot.Y) * size.Y);
        var scaleX = new Vector2(m.M11, m.M12).Length();
        var scaleY = new Vector2(m.M21, m.M22).Length();
        var mirrored = m.GetDeterminant() < 0f;
        var item = new DrawItem
        {
            Kind = DrawKind.Sprite,
            Space = DrawSpace.World,
            SortingLayer = SortingLayer,
            Order = SortingOrder,
            Position = Vector2.Transform(pivotOffset, m),
            Size = new Vector2(size.X * scaleX, size.Y * scaleY),
            // A mirrored matrix is a flip plus the turn of its un-mirrored x axis.
            Rotation = (mirrored ? MathF.Atan2(-m.M12, -m.M11) : MathF.Atan2(m.M12, m.M11)) * (180f / MathF.PI),
            Color = color,
            Sprite = sprite,
            FlipX = FlipX != mirrored,
            FlipY = FlipY,
            Hue = ColorReplacement,
        };
        if (SortByDepth)
        {
            item.Order = DepthSort.OrderOf(m.M32 + DepthOffset);
            item.StableKey = DepthSort.TieKey(SortingOrder, list.Count + 1);
        }
        list.Add(item);
    }
}
