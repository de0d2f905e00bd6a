using System.Numerics;

namespace Quarnfell.Engine.UI;

/// <summary>One UI hit: the graphic under the point and where it sits in the drawing order.</summary>
public readonly record struct UIRaycastHit(Graphic Graphic, int SortingOrder, int DrawIndex)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}

/// <summary>
/// The live canvases of a runtime. Once per frame (or when asked) it
///  1. fits every root canvas to the screen,
///  2. runs the layout groups and size fitters whose inputs changed,
///  3. walks each canvas pass (root canvases and those overriding sorting, by sorting order, then the order they
///     were enabled in) depth first, children in sibling order, collecting every enabled graphic with the alpha
///     of its canvas groups, whether it can be hit, and the clip of the masks above it.
/// Drawing and ray casts read that list; drawing goes back to front, a ray cast front to back.
/// </summary>
public sealed class UICanvases : IDrawSource
{
    internal struct Entry
    {
        public Graphic Graphic;
        public UIRect Rect;
        public float Alpha;
        public bool BlocksRaycasts;
        public bool HasClip;
        public Rect Clip;
        public int SortingOrder;
    }

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _passes = new();
    private Entry[] _entries = new Entry[256];
    private int _entryCount;
    private int _refreshedFrame = -1;
    private bool _orderDirty = true;
    private readonly UIDrawContext _context = new();
    private Vector2 _lastScreen;

    public UICanvases()
    {
        if (Runtime.HasCurrent) FrameDraw.Current.Register(this);
    }

    public static UICanvases Current => Runtime.Current.Services.GetOrAdd(() => new UICanvases());

    /// <summary>The sorting layer of every screen item the UI adds.</summary>
    public int SortingLayer { get; set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The screen the root canvases cover; the application's screen size unless set.</summary>
    public Vector2? ScreenSizeOverride { get; set; }

    public Vector2 ScreenSize
    {
        get
        {
            if (ScreenSizeOverride is { } s) return s;
            var app = Runtime.Current.App;
            return new Vector2(app.ScreenWidth, app.ScreenHeight);
        }
    }

    internal int EntryCount => _entryCount;

    internal ref Entry EntryAt(int index) => ref _entries[index];

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        _orderDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _orderDirty = true;
    }

    /// <summary>Asks for a new walk before the next draw or ray cast (graphics switched on or off, orders changed).</summary>
    public void MarkOrderDirty() => _orderDirty = true;

    /// <summary>Brings layout and the drawing order up to date now (as a screen does before measuring what it built).</summary>
    public void ForceUpdateCanvases()
    {
        _orderDirty = true;
        Refresh();
    }

    /// <summary>Runs the per-frame refresh once per frame, or again when something asked for it.</summary>
    public void Refresh()
    {
        var frame = Runtime.Current.FrameCount;
        if (frame == _refreshedFrame && !_orderDirty) return;
        _refreshedFrame = frame;
        _orderDirty = false;

        var screen = ScreenSize;
        if (screen != _lastScreen)
        {
            _lastScreen = screen;
            UIRect.BumpEpoch();
        }
        SortPasses();
        foreach (var pass in _passes)
            if (pass.IsRootCanvas) pass.FitScreen(screen);
        UILayout.Current.Run();

        _entryCount = 0;
        foreach (var pass in _passes)
        {
            if (pass.RenderMode == CanvasRenderMode.WorldSpace) continue;
            InheritedState(pass, out var alpha, out var blocks, out var hasClip, out var clip);
            Walk(pass.RectTransform, pass, pass.EffectiveSortingOrder, alpha, blocks, hasClip, clip);
        }
    }

    private void SortPasses()
    {
        _passes.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.HasOwnPass) _passes.Add(c);
        // Insertion sort: stable (ties keep the order canvases were enabled in) and free of allocation.
        for (var i = 1; i < _passes.Count; i++)
        {
            var item = _passes[i];
            var key = item.EffectiveSortingOrder;
            var j = i - 1;
            while (j >= 0 && _passes[j].EffectiveSortingOrder > key)
            {
                _passes[j + 1] = _passes[j];
                j--;
            }
            _passes[j + 1] = item;
        }
    }

    // The groups and masks above a nested canvas that has a pass of its own still apply to it.
    private static void InheritedState(Canvas pass, out float alpha, out bool blocks, out bool hasClip, out Rect clip)
    {
        alpha = 1f;
        blocks = true;
        hasClip = false;
        clip = default;
        var groupsDone = false;
        for (var t = pass.Transform.Parent; t is not null; t = t.Parent)
        {
            var rect = t.Owner.GetComponent<UIRect>();
            if (rect is null) break;
            if (!groupsDone && rect.Group is { } g && g.IsActiveAndEnabled)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
                groupsDone = g.IgnoreParentGroups;
            }
            if (rect.Mask is { } m && m.IsActiveAndEnabled)
            {
                var r = rect.WorldRect;
                clip = hasClip ? Rect.Intersect(clip, r) : r;
                hasClip = true;
            }
        }
    }

    private void Walk(UIRect rect, Canvas pass, int order, float alpha, bool blocks, bool hasClip, Rect clip)
    {
        var obj = rect.SceneObject;
        if (!obj.ActiveSelf || !rect.Enabled) return;
        if (rect.Canvas is { } c && c != pass && c.IsActiveAndEnabled && c.OverrideSorting) return;

        rect.EnsureLayout();
        if (rect.Group is { } g && g.IsActiveAndEnabled)
        {
            alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
        }
        if (rect.Graphic is { } graphic && graphic.IsActiveAndEnabled)
        {
            if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
            _entries[_entryCount++] = new Entry
            {
                Graphic = graphic,
                Rect = rect,
                Alpha = alpha,
                BlocksRaycasts = blocks,
                HasClip = hasClip,
                Clip = clip,
                SortingOrder = order,
            };
        }
        if (rect.Mask is { } mask && mask.IsActiveAndEnabled)
        {
            var r = rect.WorldRect;
            clip = hasClip ? Rect.Intersect(clip, r) : r;
            hasClip = true;
        }
        var children = rect.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Owner.GetComponent<UIRect>();
            if (child is not null) Walk(child, pass, order, alpha, blocks, hasClip, clip);
        }
    }

    /// <summary>Every graphic under <paramref name="screenPoint"/> that takes hits, front-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<UIRaycastHit> results)
    {
        results.Clear();
        Refresh();
        for (var i = _entryCount - 1; i >= 0; i--)
            if (IsHit(ref _entries[i], screenPoint)) results.Add(new UIRaycastHit(_entries[i].Graphic, _entries[i].SortingOrder, i));
    }

    /// <summary>The front-most graphic under <paramref name="screenPoint"/> that takes hits, or null.</summary>
    public Graphic? RaycastFirst(Vector2 screenPoint)
    {
        Refresh();
        for (var i = _entryCount - 1; i >= 0; i--)
            if (IsHit(ref _entries[i], screenPoint)) return _entries[i].Graphic;
        return null;
    }

    private static bool IsHit(ref Entry e, Vector2 screenPoint) =>
        e.BlocksRaycasts && e.Graphic.RaycastTarget
        && (!e.HasClip || e.Clip.Contains(screenPoint))
        && e.Rect.WorldRect.Contains(screenPoint)
        && e.Graphic.IsRaycastLocationValid(screenPoint);

    public void CollectDraws(FrameDraw frame)
    {
        if (!Runtime.HasCurrent) return;
        Refresh();
        var ctx = _context;
        ctx.List = frame.Screen;
        ctx.SortingLayer = SortingLayer;
        for (var i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            var graphic = e.Graphic;
            if (graphic.IsDestroyed || e.Alpha <= 0f) continue;
            // A mask that hides its own graphic still clips and takes hits; only its drawing is skipped.
            if (e.Rect.Mask is { } mask && mask.IsActiveAndEnabled && !mask.ShowMaskGraphic) continue;
            ctx.Begin(e.SortingOrder, e.Alpha, e.HasClip, e.Clip);
            var effects = e.Rect.Effects;
            if (effects is not null)
            {
                foreach (var effect in effects)
                {
                    if (!effect.IsActiveAndEnabled) continue;
                    effect.Draw(graphic, ctx);
                }
                ctx.ClearEffect();
            }
            try { graphic.Populate(ctx); }
            catch (Exception ex) { Log.Exception(ex, graphic, "drawing a UI graphic"); }
        }
    }
}

/// <summary>What a graphic needs to add its items: the list, the order, the inherited alpha and clip, and an effect pass.</summary>
public sealed class UIDrawContext
{
    internal DrawList List = null!;
    internal int SortingLayer;
    private int _order;
    private bool _hasClip;
    private Rect _clip;
    private Vector2 _offset;
    private bool _effectColorSet;
    private Color _effectColor;
    private bool _effectUsesGraphicAlpha;

    /// <summary>The multiplied alpha of the canvas groups above the graphic.</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>True while an effect (shadow, outline) draws its copy of the graphic.</summary>
    public bool IsEffectPass => _effectColorSet;

    internal void Begin(int order, float alpha, bool hasClip, Rect clip)
    {
        _order = order;
        Alpha = alpha;
        _hasClip = hasClip;
        _clip = clip;
        ClearEffect();
    }

    internal void SetEffect(Vector2 offset, Color color, bool useGraphicAlpha)
    {
        _offset = offset;
        _effectColor = color;
        _effectColorSet = true;
        _effectUsesGraphicAlpha = useGraphicAlpha;
    }

    internal void ClearEffect()
    {
        _offset = Vector2.Zero;
        _effectColorSet = false;
    }

    /// <summary>
    /// Adds an item in screen space, centred at <paramref name="center"/>: sets the space, layer, order, clip and
    /// colour (times the group alpha, or the effect's colour during an effect pass). <paramref name="extraClip"/>
    /// narrows the inherited clip.
    /// </summary>
    public ref DrawItem Add(DrawKind kind, Vector2 center, Vector2 size, float rotation, Color color, Rect? extraClip = null)
    {
        var item = new DrawItem
        {
            Kind = kind,
            Space = DrawSpace.Screen,
            SortingLayer = SortingLayer,
            Order = _order,
            Position = center + _offset,
            Size = size,
            Rotation = rotation,
            Color = EffectiveColor(color),
            VisibleCharacters = -1,
        };
        if (_hasClip || extraClip is not null)
        {
            item.HasClip = true;
            item.Clip = _hasClip && extraClip is { } x ? Rect.Intersect(_clip, x) : extraClip ?? _clip;
        }
        List.Add(item);
        return ref List[List.Count - 1];
    }

    /// <summary>The offset of the current effect pass (zero for the graphic itself), for items positioned by points.</summary>
    public Vector2 Offset => _offset;

    public Color EffectiveColor(Color color)
    {
        if (_effectColorSet)
        {
            var a = _effectColor.A * (_effectUsesGraphicAlpha ? color.A : 1f);
            return new Color(_effectColor.R, _effectColor.G, _effectColor.B, a * Alpha);
        }
        return new Color(color.R, color.G, color.B, color.A * Alpha);
    }
}
