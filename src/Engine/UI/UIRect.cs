using System.Numerics;

namespace Quarnfell.Engine.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle. Per axis:
/// size = <see cref="SizeDelta"/> + parent size × (anchor max − anchor min); the pivot sits at the point between
/// the anchors chosen by the pivot, moved by <see cref="AnchoredPosition"/>.
///
/// The object's <see cref="Transform"/> stays the source of world placement: laying out writes the pivot's place
/// (relative to the parent's pivot) into the transform's local position, so world positions of UI elements are
/// canvas pixels. A local position written from outside (a tween, a helper) is taken back into the anchored position.
/// Layout is lazy: nothing is recomputed until something changed (a global epoch guards the fast path).
/// </summary>
public class UIRect : Component, IRectTarget
{
    private static int _epoch = 1;

    [Serialized] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 _pivot = new(0.5f, 0.5f);
    [Serialized] private Vector3 _anchoredPosition;
    [Serialized] private Vector2 _sizeDelta = new(100, 100);

    private Rect _rect;
    private Vector3 _writtenLocal;
    private bool _hasWritten;
    private int _attachedPositionWrites;
    private int _seenEpoch;
    private int _seenTransformVersion = -1;
    private UIRect? _parentRect;
    private Transform? _parentTransformSeen;
    private bool _parentLooked;
    private Rect _worldRect;
    private int _worldVersion = -1;
    private int _worldEpoch;

    internal Graphic? Graphic;
    internal Canvas? Canvas;
    internal CanvasGroup? Group;
    internal Mask? Mask;
    internal List<Shadow>? Effects;

    /// <summary>Grows whenever the computed rectangle changes.</summary>
    public int RectVersion { get; private set; }

    /// <summary>Grows whenever something that layout groups measure changes (size, anchors, preferred sizes).</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Marks every rectangle as possibly stale; called whenever any layout input changes.</summary>
    internal static void BumpEpoch() => _epoch++;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value && IsFinite(value, nameof(AnchorMin))) { _anchorMin = value; Changed(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value && IsFinite(value, nameof(AnchorMax))) { _anchorMax = value; Changed(); } }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value && IsFinite(value, nameof(Pivot))) { _pivot = value; Changed(); } }
    }

    public Vector2 AnchoredPosition
    {
        get { AdoptExternalMove(); return new Vector2(_anchoredPosition.X, _anchoredPosition.Y); }
        set => AnchoredPosition3D = new Vector3(value, _anchoredPosition.Z);
    }

    public Vector3 AnchoredPosition3D
    {
        get { AdoptExternalMove(); return _anchoredPosition; }
        set
        {
            AdoptExternalMove();
            if (_anchoredPosition == value || !IsFinite(new Vector2(value.X, value.Y), nameof(AnchoredPosition)) || !float.IsFinite(value.Z)) return;
            _anchoredPosition = value;
            Changed(layout: false);
            // Placed at once, so that a caller reading the transform's position right after sees the move.
            EnsureLayout();
        }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value && IsFinite(value, nameof(SizeDelta))) { _sizeDelta = value; Changed(); } }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition += offset * _pivot;
        }
    }

    /// <summary>The rectangle in this element's own space: its pivot at the origin.</summary>
    public Rect Rect
    {
        get { EnsureLayout(); return _rect; }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>The parent's rectangle, or a zero rectangle when the parent is not a UI element.</summary>
    public Rect ParentRect => ParentUIRect?.Rect ?? default;

    public UIRect? ParentUIRect
    {
        get
        {
            var parent = Transform.Parent;
            if (!_parentLooked || !ReferenceEquals(parent, _parentTransformSeen))
            {
                _parentTransformSeen = parent;
                _parentRect = parent?.Owner.GetComponent<UIRect>();
                _parentLooked = true;
            }
            return _parentRect;
        }
    }

    /// <summary>The screen-space bounds of the rectangle (lower-left origin, pixels for an overlay canvas).</summary>
    public Rect WorldRect
    {
        get
        {
            EnsureLayout();
            if (_worldVersion != Transform.Version || _worldEpoch != _epoch)
            {
                var m = Transform.WorldMatrix;
                var a = Vector3.Transform(new Vector3(_rect.XMin, _rect.YMin, 0), m);
                var b = Vector3.Transform(new Vector3(_rect.XMax, _rect.YMax, 0), m);
                var c = Vector3.Transform(new Vector3(_rect.XMin, _rect.YMax, 0), m);
                var d = Vector3.Transform(new Vector3(_rect.XMax, _rect.YMin, 0), m);
                var x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
                var x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
                var y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
                var y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
                _worldRect = Rect.MinMax(x0, y0, x1, y1);
                _worldVersion = Transform.Version;
                _worldEpoch = _epoch;
            }
            return _worldRect;
        }
    }

    /// <summary>Lower-left, upper-left, upper-right, lower-right, in world space.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = Transform.WorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>The size this element has with its current anchors along an axis (0 horizontal, 1 vertical).</summary>
    public float GetSizeWithCurrentAnchors(int axis)
    {
        if (axis is not (0 or 1)) throw new IndexOutOfRangeException($"Axis {axis} is neither 0 nor 1.");
        var parent = ParentRect.Size;
        return axis == 0
            ? _sizeDelta.X + parent.X * (_anchorMax.X - _anchorMin.X)
            : _sizeDelta.Y + parent.Y * (_anchorMax.Y - _anchorMin.Y);
    }

    /// <summary>Sets the size delta so that the size with current anchors along <paramref name="axis"/> becomes <paramref name="size"/>.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        if (axis is not (0 or 1)) throw new IndexOutOfRangeException($"Axis {axis} is neither 0 nor 1.");
        var parent = ParentRect.Size;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Anchors to fill the parent exactly (anchors 0 and 1, no offsets).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>True when <paramref name="screenPoint"/> lies inside the world bounds.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => WorldRect.Contains(screenPoint);

    /// <summary>A screen point in this element's own space (its pivot at the origin).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var p = Transform.InverseTransformPoint(new Vector3(screenPoint, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Tells measuring layout groups that something they read changed (preferred sizes of the content).</summary>
    public void MarkLayoutChanged()
    {
        BumpLayoutVersion();
        _epoch++;
    }

    // Preferred sizes of groups depend on what lies below them, so a change counts for every ancestor.
    private void BumpLayoutVersion()
    {
        for (var r = this; r is not null; r = r.IsAttached ? r.ParentUIRect : null) r.LayoutVersion++;
    }

    protected internal override void OnEnabled() => MarkLayoutChanged();

    protected internal override void OnDisabled() => MarkLayoutChanged();

    // A NaN or infinite value would spread through every rectangle below; it is refused with a warning.
    private bool IsFinite(Vector2 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return true;
        Log.Warning($"UI element '{(IsAttached ? Name : "?")}': {what} {v} is not a finite value; kept {what} as it was.", IsAttached ? this : null);
        return false;
    }

    private void Changed(bool layout = true)
    {
        if (layout && IsAttached) BumpLayoutVersion();
        _epoch++;
        _seenEpoch = 0;
    }

    internal override void OnAttached() => _attachedPositionWrites = Transform.LocalPositionWrites;

    // Before the first layout: whether a local position was written since this rectangle joined its object
    // (re-parenting does not count); the first layout keeps it.
    private bool PlacedBeforeFirstLayout => !_hasWritten && Transform.LocalPositionWrites != _attachedPositionWrites;

    // A local position written by something else than layout becomes a change of the anchored position.
    private void AdoptExternalMove()
    {
        if (!IsAttached) return;
        if (!_hasWritten)
        {
            if (PlacedBeforeFirstLayout) EnsureLayout();
            return;
        }
        var local = Transform.LocalPosition;
        if (local == _writtenLocal) return;
        _anchoredPosition += local - _writtenLocal;
        _writtenLocal = local;
        _epoch++;
        _seenEpoch = 0;
    }

    /// <summary>Recomputes the rectangle and the transform's local position when an input changed.</summary>
    public void EnsureLayout()
    {
        if (_seenEpoch == _epoch && _seenTransformVersion == Transform.Version) return;
        var parent = ParentUIRect;
        var parentRect = default(Rect);
        if (parent is not null) parentRect = parent.Rect;
        if (_hasWritten) AdoptExternalMove();

        var parentSize = parentRect.Size;
        var size = _sizeDelta + parentSize * (_anchorMax - _anchorMin);
        var anchorPoint = parentRect.Min + parentSize * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        if (PlacedBeforeFirstLayout)
        {
            var placed = Transform.LocalPosition;
            _anchoredPosition = new Vector3(placed.X - anchorPoint.X, placed.Y - anchorPoint.Y, placed.Z);
        }
        var local = new Vector3(anchorPoint.X + _anchoredPosition.X, anchorPoint.Y + _anchoredPosition.Y, _anchoredPosition.Z);
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (rect != _rect)
        {
            _rect = rect;
            RectVersion++;
        }
        if (!_hasWritten || Transform.LocalPosition != local)
        {
            Transform.LocalPosition = local;
        }
        _writtenLocal = local;
        _hasWritten = true;
        _seenEpoch = _epoch;
        _seenTransformVersion = Transform.Version;
    }
}
