using System.Numerics;

namespace Quarnfell.Engine.UI;

/// <summary>
/// Something a canvas draws in the rectangle of its object. Its colour is multiplied by a tint (the transition
/// colour of a button or toggle, which fades on real time) and by the alpha of the canvas groups above it.
/// Only one graphic per object is drawn and hit.
/// </summary>
public abstract class Graphic : Component, IColorTarget
{
    [Serialized] private Color _color = Color.White;
    private UIRect? _rect;
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private double _tintStart;
    private float _tintDuration;

    /// <summary>Whether ray casts can hit this graphic.</summary>
    public bool RaycastTarget = true;

    /// <summary>Shader properties authored for the graphic (blend factors and the like); data only, the renderer draws without them.</summary>
    public Material? Material;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public UIRect RectTransform => _rect ??= UIRects.Ensure(SceneObject);

    /// <summary>The nearest enabled canvas at or above this graphic.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The tint as it is now (a fade in progress is part way).</summary>
    public Color CurrentTint
    {
        get
        {
            if (_tintDuration <= 0f) return _tintTo;
            var t = (float)((Runtime.Current.RealTime - _tintStart) / _tintDuration);
            return t >= 1f ? _tintTo : Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds of real time (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        _tintFrom = CurrentTint;
        _tintTo = target;
        _tintStart = Runtime.Current.RealTime;
        _tintDuration = Math.Max(0f, duration);
    }

    /// <summary>The colour drawn before the group alpha: colour × tint.</summary>
    public Color DrawColor => _color * CurrentTint;

    /// <summary>Narrows hits inside the rectangle; every point of it hits by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>Sizes the rectangle to the content's own size, where the graphic has one.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Adds this graphic's items for the frame.</summary>
    protected internal abstract void Populate(UIDrawContext ctx);

    /// <summary>The centre, size and rotation of the rectangle on screen.</summary>
    protected void GetScreenBox(Rect local, out Vector2 center, out Vector2 size, out float rotation)
    {
        var rect = RectTransform;
        rect.EnsureLayout();
        var m = Transform.WorldMatrix;
        var c = Vector3.Transform(new Vector3(local.Center, 0), m);
        center = new Vector2(c.X, c.Y);
        var s = WorldScale;
        size = new Vector2(local.Width * s.X, local.Height * s.Y);
        // The turn about the screen's normal, read from the cached world matrix (no walk up the parents).
        rotation = m.M12 == 0f && m.M11 >= 0f ? 0f : MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
    }

    /// <summary>The world scale along the element's own x and y axes, from the cached world matrix.</summary>
    protected Vector2 WorldScale
    {
        get
        {
            var m = Transform.WorldMatrix;
            var sx = m.M12 == 0f ? MathF.Abs(m.M11) : MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            var sy = m.M21 == 0f ? MathF.Abs(m.M22) : MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            return new Vector2(sx, sy);
        }
    }

    protected internal override void OnCreated()
    {
        var rect = RectTransform;
        if (rect.Graphic is null || rect.Graphic.IsDestroyed) rect.Graphic = this;
        else Log.Warning($"'{Name}' already has a graphic ({rect.Graphic.GetType().Name}); this {GetType().Name} is not drawn.", this);
    }

    protected internal override void OnEnabled()
    {
        UICanvases.Current.MarkOrderDirty();
        RectTransform.MarkLayoutChanged();
    }

    protected internal override void OnDisabled() => UICanvases.Current.MarkOrderDirty();

    protected internal override void OnDestroyed()
    {
        if (_rect is not null && _rect.Graphic == this) _rect.Graphic = null;
    }

    /// <summary>Tells layout that the preferred size may have changed.</summary>
    protected void MarkLayoutChanged()
    {
        if (IsAttached) RectTransform.MarkLayoutChanged();
    }
}

/// <summary>A plain rectangle of one colour, with optional rounded corners and an outline.</summary>
public class RoundedBox : Graphic
{
    public float CornerRadius = 12f;
    public Color OutlineColor = Color.Clear;
    public float OutlineThickness;

    protected internal override void Populate(UIDrawContext ctx)
    {
        GetScreenBox(RectTransform.Rect, out var center, out var size, out var rotation);
        var scale = WorldScale.Y;
        ref var item = ref ctx.Add(CornerRadius > 0 ? DrawKind.RoundedRect : DrawKind.Rect, center, size, rotation, DrawColor);
        item.Radius = MathF.Min(CornerRadius * scale, MathF.Min(size.X, size.Y) / 2f);
        if (!ctx.IsEffectPass && OutlineThickness > 0 && OutlineColor.A > 0)
        {
            item.OutlineColor = ctx.EffectiveColor(OutlineColor);
            item.Thickness = OutlineThickness * scale;
        }
    }
}

public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

/// <summary>
/// A sprite (or, without one, a solid colour) in the rectangle: stretched, nine-sliced, tiled or filled part way
/// (horizontally, vertically or radially from an origin).
/// </summary>
public class Image : Graphic, IFillTarget, ILayoutElement
{
    [Serialized] private Sprite? _sprite;
    [Serialized] private float _fillAmount = 1f;
    private Vector2[]? _polygon;

    public Sprite? OverrideSprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Radial360;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    /// <summary>A full-circle fill without a sprite keeps inside the ellipse the rectangle holds (a round button's sweep).</summary>
    public bool FillRound;
    public bool PreserveAspect;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            MarkLayoutChanged();
        }
    }

    /// <summary>The sprite drawn: the override when set, else the sprite.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? _sprite;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public float PreferredWidth => ActiveSprite is { } s ? s.Region.Width * 100f / s.PixelsPerUnit : 0f;
    public float PreferredHeight => ActiveSprite is { } s ? s.Region.Height * 100f / s.PixelsPerUnit : 0f;
    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;

    /// <summary>Sizes the rectangle to the sprite's pixels (at 100 pixels per unit).</summary>
    public override void SetNativeSize()
    {
        if (ActiveSprite is null) return;
        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
    }

    protected internal override void Populate(UIDrawContext ctx)
    {
        var local = RectTransform.Rect;
        var sprite = ActiveSprite;
        if (sprite is not null && PreserveAspect && Type is ImageType.Simple or ImageType.Filled) local = FitAspect(local, sprite);

        if (Type == ImageType.Filled && _fillAmount <= 0f) return;
        if (sprite is null && Type == ImageType.Filled)
        {
            PopulateSolidFill(ctx, local);
            return;
        }
        GetScreenBox(local, out var center, out var size, out var rotation);
        if (sprite is null)
        {
            ctx.Add(DrawKind.Rect, center, size, rotation, DrawColor);
            return;
        }
        ref var item = ref ctx.Add(DrawKind.Sprite, center, size, rotation, DrawColor);
        item.Sprite = sprite;
        item.DrawMode = Type switch
        {
            ImageType.Sliced => SpriteDrawMode.Sliced,
            ImageType.Tiled => SpriteDrawMode.Tiled,
            ImageType.Filled => SpriteDrawMode.Filled,
            _ => SpriteDrawMode.Simple,
        };
        item.FillMethod = FillMethod;
        item.FillOrigin = FillOrigin;
        item.FillAmount = Type == ImageType.Filled ? _fillAmount : 1f;
        item.FillClockwise = FillClockwise;
    }

    // Where a ray from a point inside the rectangle leaves it.
    private static Vector2 EdgeAlong(Rect r, Vector2 from, Vector2 dir)
    {
        var t = float.MaxValue;
        if (dir.X > 1e-6f) t = MathF.Min(t, (r.XMax - from.X) / dir.X);
        else if (dir.X < -1e-6f) t = MathF.Min(t, (r.XMin - from.X) / dir.X);
        if (dir.Y > 1e-6f) t = MathF.Min(t, (r.YMax - from.Y) / dir.Y);
        else if (dir.Y < -1e-6f) t = MathF.Min(t, (r.YMin - from.Y) / dir.Y);
        if (t == float.MaxValue) t = 0f;
        return from + dir * MathF.Max(0f, t);
    }

    private static Rect FitAspect(Rect r, Sprite sprite)
    {
        if (sprite.Region.Height <= 0 || r.Height <= 0) return r;
        var aspect = sprite.Region.Width / sprite.Region.Height;
        var rectAspect = r.Width / r.Height;
        var c = r.Center;
        return aspect > rectAspect
            ? new Rect(r.X, c.Y - r.Width / aspect / 2f, r.Width, r.Width / aspect)
            : new Rect(c.X - r.Height * aspect / 2f, r.Y, r.Height * aspect, r.Height);
    }

    // Without a sprite a linear fill is a shorter rectangle and a radial fill a polygon fan.
    private void PopulateSolidFill(UIDrawContext ctx, Rect local)
    {
        var f = _fillAmount;
        if (FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var part = local;
            if (FillMethod == FillMethod.Horizontal)
            {
                part.Width = local.Width * f;
                if (FillOrigin == 1) part.X = local.XMax - part.Width;
            }
            else
            {
                part.Height = local.Height * f;
                if (FillOrigin == 1) part.Y = local.YMax - part.Height;
            }
            GetScreenBox(part, out var c, out var s, out var r);
            ctx.Add(DrawKind.Rect, c, s, r, DrawColor);
            return;
        }

        var sweep = FillMethod switch { FillMethod.Radial90 => 90f, FillMethod.Radial180 => 180f, _ => 360f } * f;
        // The fan's centre: the rectangle's centre for a full circle, the origin corner or edge for the others.
        Vector2 pivot;
        float startAngle;
        switch (FillMethod)
        {
            case FillMethod.Radial90:
                pivot = (FillOrigin & 3) switch
                {
                    0 => new Vector2(local.XMin, local.YMin),
                    1 => new Vector2(local.XMin, local.YMax),
                    2 => new Vector2(local.XMax, local.YMax),
                    _ => new Vector2(local.XMax, local.YMin),
                };
                startAngle = (FillOrigin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                if (!FillClockwise) startAngle -= 90f;
                break;
            case FillMethod.Radial180:
                pivot = (FillOrigin & 3) switch
                {
                    0 => new Vector2(local.Center.X, local.YMin),
                    1 => new Vector2(local.XMin, local.Center.Y),
                    2 => new Vector2(local.Center.X, local.YMax),
                    _ => new Vector2(local.XMax, local.Center.Y),
                };
                startAngle = (FillOrigin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                if (!FillClockwise) startAngle -= 180f;
                break;
            default:
                pivot = local.Center;
                startAngle = (FillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                break;
        }
        const int segments = 32;
        _polygon ??= new Vector2[segments + 2];
        var t = Transform;
        var dir = FillClockwise ? -1f : 1f;
        var p0 = t.TransformPoint(new Vector3(pivot, 0));
        _polygon[0] = new Vector2(p0.X, p0.Y) + ctx.Offset;
        for (var i = 0; i <= segments; i++)
        {
            var a = (startAngle + dir * sweep * i / segments) * MathF.PI / 180f;
            var p = FillRound && FillMethod == FillMethod.Radial360
                ? pivot + new Vector2(MathF.Cos(a) * local.Width / 2f, MathF.Sin(a) * local.Height / 2f)
                : EdgeAlong(local, pivot, new Vector2(MathF.Cos(a), MathF.Sin(a)));
            var w = t.TransformPoint(new Vector3(p, 0));
            _polygon[i + 1] = new Vector2(w.X, w.Y) + ctx.Offset;
        }
        GetScreenBox(local, out var center, out var size, out var rotation);
        ref var item = ref ctx.Add(DrawKind.Polygon, center, size, rotation, DrawColor);
        item.Position = center;
        item.Points = _polygon;
        item.PointCount = segments + 2;
    }
}

public enum TextWrap
{
    /// <summary>Long lines break at the rectangle's width.</summary>
    Wrap,
    /// <summary>Lines run on past the rectangle.</summary>
    Overflow,
}

public enum TextVerticalOverflow
{
    /// <summary>Text below the rectangle is cut off.</summary>
    Truncate,
    Overflow,
}

/// <summary>
/// A text label: font, size, colour, alignment, wrapping, overflow, bold, optional rich-text tags (colour and size),
/// and best fit (the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> that fits the rectangle).
/// </summary>
public class Label : Graphic, ITextTarget, ILayoutElement
{
    [Serialized] private string _text = string.Empty;
    [Serialized] private float _fontSize = 24f;
    [Serialized] private bool _richText = true;
    [Serialized] private TextWrap _wrap = TextWrap.Wrap;
    [Serialized] private bool _bestFit;
    [Serialized] private bool _bold;
    [Serialized] private Font? _font;
    private float _fitSize = -1f;
    private string? _fitText;
    private Vector2 _fitRect;

    public TextAlign Alignment = TextAlign.MiddleCenter;
    public TextVerticalOverflow VerticalOverflow = TextVerticalOverflow.Overflow;
    public float MinSize = 10f;
    public float MaxSize = 40f;

    public Label() => RaycastTarget = false;

    /// <summary>
    /// Corner colours per character of the text with its tags removed, four each (bottom-left, top-left,
    /// bottom-right, top-right), multiplied by the label's colour; null (the default) draws one colour a glyph.
    /// </summary>
    public Color32[]? VertexColors;

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value) return;
            _text = value;
            _fitSize = -1f;
            MarkLayoutChanged();
        }
    }

    public Font? Font
    {
        get => _font;
        set { _font = value; _fitSize = -1f; MarkLayoutChanged(); }
    }

    public float FontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = value; _fitSize = -1f; MarkLayoutChanged(); } }
    }

    public bool RichText
    {
        get => _richText;
        set { _richText = value; MarkLayoutChanged(); }
    }

    public TextWrap Wrap
    {
        get => _wrap;
        set { _wrap = value; _fitSize = -1f; MarkLayoutChanged(); }
    }

    public bool Bold
    {
        get => _bold;
        set { _bold = value; MarkLayoutChanged(); }
    }

    public bool BestFit
    {
        get => _bestFit;
        set { _bestFit = value; _fitSize = -1f; MarkLayoutChanged(); }
    }

    public Font ActiveFont => _font ?? UIFonts.Service.Default;

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or the best-fit size.</summary>
    public float DrawnFontSize
    {
        get
        {
            if (!_bestFit) return _fontSize;
            var rect = RectTransform.Rect.Size;
            if (_fitSize < 0f || !ReferenceEquals(_fitText, _text) || _fitRect != rect)
            {
                _fitText = _text;
                _fitRect = rect;
                _fitSize = FitSize(rect);
            }
            return _fitSize;
        }
    }

    private float FitSize(Vector2 box)
    {
        var fonts = UIFonts.Service;
        var font = ActiveFont;
        float lo = MathF.Max(1f, MathF.Min(MinSize, MaxSize)), hi = MathF.Max(MinSize, MaxSize);
        if (Fits(fonts, font, hi, box)) return hi;
        // Whole sizes, as a designer would pick them.
        int a = (int)MathF.Ceiling(lo), b = (int)MathF.Floor(hi);
        var best = lo;
        while (a <= b)
        {
            var mid = (a + b) / 2;
            if (Fits(fonts, font, mid, box)) { best = mid; a = mid + 1; }
            else b = mid - 1;
        }
        return best;
    }

    private bool Fits(IFontService fonts, Font font, float size, Vector2 box)
    {
        var measured = fonts.Measure(font, _text, size, _richText, _wrap == TextWrap.Wrap ? box.X : 0f);
        return measured.Y <= box.Y + 0.01f && (_wrap == TextWrap.Wrap || measured.X <= box.X + 0.01f);
    }

    public float PreferredWidth => UIFonts.Service.Measure(ActiveFont, _text, _bestFit ? MaxSize : _fontSize, _richText).X;

    public float PreferredHeight
    {
        get
        {
            var wrapWidth = _wrap == TextWrap.Wrap ? RectTransform.Rect.Width : 0f;
            return UIFonts.Service.Measure(ActiveFont, _text, _bestFit ? MaxSize : _fontSize, _richText, wrapWidth).Y;
        }
    }

    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;

    protected internal override void Populate(UIDrawContext ctx)
    {
        if (_text.Length == 0) return;
        var local = RectTransform.Rect;
        GetScreenBox(local, out var center, out var size, out var rotation);
        Rect? clip = null;
        if (VerticalOverflow == TextVerticalOverflow.Truncate && _wrap == TextWrap.Wrap)
            clip = Rect.MinMax(center.X - size.X / 2f - 1e4f, center.Y - size.Y / 2f, center.X + size.X / 2f + 1e4f, center.Y + size.Y / 2f);
        ref var item = ref ctx.Add(DrawKind.Text, center, size, rotation, DrawColor, clip);
        item.Text = _text;
        item.Font = ActiveFont;
        item.FontSize = DrawnFontSize * WorldScale.Y;
        item.Align = Alignment;
        item.RichText = _richText;
        item.Wrap = _wrap == TextWrap.Wrap;
        item.Bold = _bold;
        item.VertexColors = VertexColors;
    }
}

/// <summary>Clips the drawing and the hits of everything below it to its rectangle.</summary>
public class Mask : Component
{
    /// <summary>Whether the graphic on the mask's own object is drawn.</summary>
    public bool ShowMaskGraphic = true;

    protected internal override void OnCreated() => UIRects.Ensure(SceneObject).Mask = this;

    protected internal override void OnEnabled() => UICanvases.Current.MarkOrderDirty();

    protected internal override void OnDisabled() => UICanvases.Current.MarkOrderDirty();

    protected internal override void OnDestroyed()
    {
        var rect = GetComponent<UIRect>();
        if (rect is not null && rect.Mask == this) rect.Mask = null;
    }
}

/// <summary>Draws a copy of the graphic on its object behind it, offset and in one colour.</summary>
public class Shadow : Component
{
    public Color EffectColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Offset in canvas units; y up, so (2, −2) falls to the lower right.</summary>
    public Vector2 EffectDistance = new(2f, -2f);
    public bool UseGraphicAlpha = true;

    protected internal override void OnCreated()
    {
        var rect = UIRects.Ensure(SceneObject);
        (rect.Effects ??= new List<Shadow>()).Add(this);
    }

    protected internal override void OnDestroyed() => GetComponent<UIRect>()?.Effects?.Remove(this);

    internal virtual void Draw(Graphic graphic, UIDrawContext ctx)
    {
        var scale = Transform.LossyScale;
        ctx.SetEffect(EffectDistance * new Vector2(scale.X, scale.Y), EffectColor, UseGraphicAlpha);
        graphic.Populate(ctx);
    }
}

/// <summary>Draws four offset copies of the graphic around it, an outline for text and shapes.</summary>
public class Outline : Shadow
{
    public Outline() => EffectDistance = new Vector2(1.5f, -1.5f);

    internal override void Draw(Graphic graphic, UIDrawContext ctx)
    {
        var scale = Transform.LossyScale;
        var d = EffectDistance * new Vector2(scale.X, scale.Y);
        for (var i = 0; i < 4; i++)
        {
            var offset = new Vector2((i & 1) == 0 ? d.X : -d.X, (i & 2) == 0 ? d.Y : -d.Y);
            ctx.SetEffect(offset, EffectColor, UseGraphicAlpha);
            graphic.Populate(ctx);
        }
    }
}

/// <summary>The font service UI text measures with: the runtime's (the window's, or the headless one), or a headless one with no runtime.</summary>
public static class UIFonts
{
    private static readonly ApproximateFontService NoRuntime = new();

    public static IFontService Service => Runtime.HasCurrent ? Platform.Fonts : NoRuntime;
}
