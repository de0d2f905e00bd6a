using System.Numerics;

namespace Quarnfell.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn on top of the world in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed for a camera; drawn like an overlay here.</summary>
    ScreenSpaceCamera,
    /// <summary>Laid out in world units; not drawn by the screen pass.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A root canvas covers the screen: its rectangle is the screen divided by its scale factor
/// and its transform scales that back to pixels. A nested canvas belongs to its parent's pass unless it overrides
/// sorting, in which case it is drawn and hit-tested at its own <see cref="SortingOrder"/>.
/// </summary>
public class Canvas : Component
{
    [Serialized] private int _sortingOrder;
    [Serialized] private bool _overrideSorting;
    private UIRect? _rect;

    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a screen-space-camera or world-space canvas; kept for callers, not used by the overlay pass.</summary>
    public Camera2D? WorldCamera;

    public UIRect RectTransform => _rect ??= UIRects.Ensure(SceneObject);

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            // Components that follow a value every frame set it unchanged most frames; only a change re-sorts.
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            UICanvases.Current.MarkOrderDirty();
        }
    }

    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { _overrideSorting = value; UICanvases.Current.MarkOrderDirty(); }
    }

    /// <summary>The enclosing canvas, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.Owner.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p is not null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The order this canvas is drawn at: its own when it is a root or overrides sorting, else its parent's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            if (_overrideSorting) return _sortingOrder;
            var parent = ParentCanvas;
            return parent is null ? _sortingOrder : parent.EffectiveSortingOrder;
        }
    }

    /// <summary>True when this canvas is drawn in a pass of its own.</summary>
    public bool HasOwnPass => _overrideSorting || ParentCanvas is null;

    /// <summary>Pixels per canvas unit: the scaler's factor on a root canvas, the root's factor on a nested one.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    protected internal override void OnCreated() => RectTransform.Canvas = this;

    protected internal override void OnEnabled()
    {
        UICanvases.Current.Register(this);
        if (RenderMode != CanvasRenderMode.WorldSpace && IsRootCanvas) FitScreen(UICanvases.Current.ScreenSize);
    }

    protected internal override void OnDisabled() => UICanvases.Current.Unregister(this);

    protected internal override void OnDestroyed()
    {
        if (_rect is not null && _rect.Canvas == this) _rect.Canvas = null;
    }

    /// <summary>Sizes and places a root canvas over a screen of <paramref name="screen"/> pixels.</summary>
    internal void FitScreen(Vector2 screen)
    {
        var scaler = GetComponent<CanvasScaler>();
        var factor = scaler is not null && scaler.IsActiveAndEnabled ? scaler.ComputeScaleFactor(screen) : 1f;
        if (!(factor > 0f) || float.IsInfinity(factor)) factor = 1f;
        ScaleFactor = factor;
        var rect = RectTransform;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = screen / factor;
        rect.AnchoredPosition3D = new Vector3(screen / 2f, 0);
        var scale = new Vector3(factor, factor, factor);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        if (Transform.LocalRotation != Quaternion.Identity) Transform.LocalRotation = Quaternion.Identity;
    }
}

public enum CanvasScaleMode
{
    /// <summary>Canvas units are pixels times <see cref="CanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution's proportions, matching its width, its height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>Decides a root canvas's scale factor from the screen size.</summary>
public class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The factor used by <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    public Vector2 ReferenceResolution = new(1280, 720);

    [Serialized] private float _matchWidthOrHeight;

    /// <summary>0 matches the reference width, 1 the reference height; between them the scales blend in log space.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        var logW = MathF.Log2(screen.X / ReferenceResolution.X);
        var logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * _matchWidthOrHeight);
    }

    protected internal override void OnEnabled() => UIRect.BumpEpoch();
}

/// <summary>
/// Fades and switches off a UI subtree: its alpha multiplies down the tree (unless a group ignores its parents),
/// and clearing <see cref="Interactable"/> or <see cref="BlocksRaycasts"/> holds for every element below.
/// </summary>
public class CanvasGroup : Component, IAlphaTarget
{
    [Serialized] private float _alpha = 1f;
    [Serialized] private bool _interactable = true;
    [Serialized] private bool _blocksRaycasts = true;
    [Serialized] private bool _ignoreParentGroups;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; Changed(); }
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set { _blocksRaycasts = value; Changed(); }
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set { _ignoreParentGroups = value; Changed(); }
    }

    public float Alpha
    {
        get => _alpha;
        set
        {
            var a = Math.Clamp(value, 0f, 1f);
            if (a == _alpha) return;
            _alpha = a;
            Changed();
        }
    }

    private static void Changed()
    {
        if (Runtime.HasCurrent) UICanvases.Current.MarkOrderDirty();
    }

    protected internal override void OnEnabled() => Changed();

    protected internal override void OnDisabled() => Changed();

    protected internal override void OnCreated() => UIRects.Ensure(SceneObject).Group = this;

    protected internal override void OnDestroyed()
    {
        var rect = GetComponent<UIRect>();
        if (rect is not null && rect.Group == this) rect.Group = null;
    }

    /// <summary>Whether every enabled group at or above <paramref name="obj"/> lets it be interacted with.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var g = t.Owner.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}

/// <summary>Finding and adding the UI rectangle of an object.</summary>
public static class UIRects
{
    public static UIRect Ensure(SceneObject obj) => obj.GetComponent<UIRect>() ?? obj.AddComponent<UIRect>();

    public static UIRect? Of(SceneObject? obj) => obj?.GetComponent<UIRect>();
}
