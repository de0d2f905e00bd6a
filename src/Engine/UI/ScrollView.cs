using System.Numerics;

namespace Quarnfell.Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content can be moved anywhere.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and by the wheel, horizontally and/or vertically,
/// with inertia after a drag and an elastic pull past the edges. The normalised position is 0 at the content's
/// lower-left end and 1 at its upper-right end (a vertical list starts at 1, its top).
/// </summary>
public class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    private Vector2 _prevPosition;
    private bool _dragging;

    public UIRect? Content;
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public UIRect? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public ScrollMovement MovementType = ScrollMovement.Elastic;
    /// <summary>Seconds the content takes, roughly, to spring back inside.</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>The share of velocity kept after one second.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Canvas units moved by one step of the wheel.</summary>
    public float ScrollSensitivity = 40f;
    public UIEvent<Vector2> OnValueChanged = new();

    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    public UIRect ViewRect => Viewport.Live() ?? UIRects.Ensure(SceneObject);

    /// <summary>The content's bounds in the viewport's own space.</summary>
    public Rect ContentBounds
    {
        get
        {
            var content = Content.Live();
            if (content is null) return default;
            var w = content.WorldRect;
            var view = ViewRect;
            var a = view.ScreenToLocal(w.Min);
            var b = view.ScreenToLocal(w.Max);
            return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    public Rect ViewBounds => ViewRect.Rect;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private void Spans(int axis, out float cMin, out float cSize, out float vMin, out float vSize)
    {
        var c = ContentBounds;
        var v = ViewBounds;
        cMin = axis == 0 ? c.XMin : c.YMin;
        cSize = axis == 0 ? c.Width : c.Height;
        vMin = axis == 0 ? v.XMin : v.YMin;
        vSize = axis == 0 ? v.Width : v.Height;
    }

    private float GetNormalized(int axis)
    {
        Spans(axis, out var cMin, out var cSize, out var vMin, out var vSize);
        if (cSize <= vSize) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        var content = Content.Live();
        if (content is null) return;
        Spans(axis, out var cMin, out var cSize, out var vMin, out var vSize);
        var wantedMin = vMin - value * (cSize - vSize);
        var delta = wantedMin - cMin;
        if (MathF.Abs(delta) < 1e-4f) return;
        var p = content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        SetContentPosition(p);
    }

    /// <summary>Stops inertia and any spring-back.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    private void SetContentPosition(Vector2 position)
    {
        var content = Content.Live();
        if (content is null) return;
        var old = content.AnchoredPosition;
        if (!Horizontal) position.X = old.X;
        if (!Vertical) position.Y = old.Y;
        if (position == old) return;
        content.AnchoredPosition = position;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // How far the content must move to sit inside the viewport along each axis (zero when it does).
    private Vector2 CalculateOffset(Vector2 extraMove)
    {
        if (MovementType == ScrollMovement.Unrestricted) return Vector2.Zero;
        var c = ContentBounds;
        c.X += extraMove.X;
        c.Y += extraMove.Y;
        var v = ViewBounds;
        var offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(c.XMin, c.XMax, v.XMin, v.XMax);
        if (Vertical) offset.Y = AxisOffset(c.YMin, c.YMax, v.YMin, v.YMax, topAligned: true);
        return offset;
    }

    // Content smaller than the view rests at the view's top (vertical) or left (horizontal) edge.
    private static float AxisOffset(float cMin, float cMax, float vMin, float vMax, bool topAligned = false)
    {
        var cSize = cMax - cMin;
        var vSize = vMax - vMin;
        if (cSize <= vSize) return topAligned ? vMax - cMax : vMin - cMin;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0f;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1f) + 1f)) * viewSize * MathF.Sign(overStretching);

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content.Live() is null) return;
        _dragging = true;
        Velocity = Vector2.Zero;
        // From where the press began, so the content stays under the finger across the drag threshold.
        _dragStartPointer = ViewRect.ScreenToLocal(e.PressPosition);
        _dragStartContent = Content!.AnchoredPosition;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content.Live() is not { } content) return;
        var pointer = ViewRect.ScreenToLocal(e.Position);
        var position = _dragStartContent + (pointer - _dragStartPointer);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            var view = ViewBounds;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e) => _dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content.Live() is not { } content) return;
        var delta = e.ScrollDelta;
        // A wheel turned up shows what lies above: the content moves down.
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
        var position = content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == ScrollMovement.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        Velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    protected internal override void OnDisabled()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void OnLateFrame()
    {
        var content = Content.Live();
        if (content is null) return;
        var dt = Runtime.Current.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var offset = CalculateOffset(Vector2.Zero);
        var position = content.AnchoredPosition;
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var v = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var o = axis == 0 ? offset.X : offset.Y;
                var vel = axis == 0 ? v.X : v.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovement.Elastic && o != 0)
                {
                    var target = p + o;
                    p = SmoothDamp(p, target, ref vel, Elasticity, dt);
                    if (MathF.Abs(target - p) < 0.5f) { p = target; vel = 0; }
                }
                else if (Inertia)
                {
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0;
                    p += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = p; v.X = vel; } else { position.Y = p; v.Y = vel; }
            }
            Velocity = v;
            if (MovementType == ScrollMovement.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && Inertia)
        {
            var moved = (content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, moved, MathF.Min(1f, dt * 10f));
        }
        _prevPosition = content.AnchoredPosition;
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }
}
