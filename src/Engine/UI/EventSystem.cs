using System.Numerics;

namespace Quarnfell.Engine.UI;

/// <summary>What a pointer handler is told: where the pointer is and what it pressed, entered and drags.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The front-most graphic under the pointer this frame, or null.</summary>
    public Graphic? CurrentHit { get; internal set; }
    /// <summary>The handler object the pointer is over (enter/exit target).</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the pointer-down.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object that gets the drag calls.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Whether an up over the pressed object still counts as a click (a drag elsewhere cancels it).</summary>
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    /// <summary>A handler sets it to tell the sender it dealt with the event.</summary>
    public bool Used { get; set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>
/// Routes the pointer to the UI. The last enabled instance is <see cref="Current"/>. Each frame, unless the system
/// is disabled or input is blocked, it
///  1. casts a ray under the pointer (the front-most hit decides);
///  2. sends exit to the old and enter to the new nearest enter/exit handler at or above the hit;
///  3. on pointer down: deselects the selection when the press lands elsewhere, sends down to the nearest down
///     handler, remembers the nearest click and drag handlers, and selects the nearest select handler;
///  4. while held: after the pointer moved <see cref="DragThreshold"/> pixels, begins a drag on the drag handler
///     (a drag handler other than the pressed one cancels the click and sends the pressed one its up), then drags;
///  5. on pointer up: up to the pressed handler, click when the nearest click handler under the pointer is the
///     one pressed and the click is still eligible, end drag when dragging;
///  6. sends scroll to the nearest scroll handler under the pointer.
/// A press that began over no UI is never routed, so the world keeps it.
/// </summary>
public class UIEventSystem : Component
{
    private static readonly List<UIEventSystem> Instances = new();
    private readonly PointerEventData _pointer = new();
    private readonly List<UIRaycastHit> _hits = new();
    private bool _pressActive;
    private int _overFrame = -1;
    private Vector2 _overPosition;
    private bool _overResult;
    private SceneObject? _selected;
    private SceneObject? _clickTarget;

    /// <summary>Pixels the pointer must travel while pressed before a drag begins.</summary>
    public float DragThreshold = 10f;

    /// <summary>When true, nothing is routed and the UI ignores the pointer (a screen waiting for its data, a transition).</summary>
    public bool InputBlocked { get; set; }

    public static UIEventSystem? Current => Instances.Count == 0 ? null : Instances[^1];

    public PointerEventData Pointer => _pointer;

    /// <summary>The selected object (a focused text field), or null.</summary>
    public SceneObject? CurrentSelected => _selected.Live();

    protected internal override void OnEnabled()
    {
        Instances.Remove(this);
        Instances.Add(this);
    }

    protected internal override void OnDisabled()
    {
        Instances.Remove(this);
        ReleasePointer();
    }

    private bool Routing => !InputBlocked && !Runtime.Current.Input.Blocked;

    /// <summary>Whether the pointer is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverUI()
    {
        var input = Runtime.Current.Input;
        var frame = Runtime.Current.FrameCount;
        if (frame != _overFrame || input.PointerPosition != _overPosition)
        {
            _overFrame = frame;
            _overPosition = input.PointerPosition;
            _overResult = UICanvases.Current.RaycastFirst(_overPosition) is not null;
        }
        return _overResult;
    }

    /// <summary>Every hit under <paramref name="screenPoint"/>, front-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<UIRaycastHit> results) => UICanvases.Current.RaycastAll(screenPoint, results);

    /// <summary>Selects <paramref name="obj"/> (null clears), telling the old selection it lost it.</summary>
    public void SetSelected(SceneObject? obj)
    {
        var old = _selected.Live();
        if (old == obj) return;
        _selected = obj;
        if (old is not null) Send<IDeselectHandler>(old, static h => h.OnDeselect());
        if (obj is not null) Send<ISelectHandler>(obj, static h => h.OnSelect());
    }

    protected internal override void OnFrame()
    {
        if (Current != this) return;
        if (!Routing)
        {
            ReleasePointer();
            return;
        }
        var input = Runtime.Current.Input;
        var p = _pointer;
        p.Delta = input.PointerPosition - p.Position;
        p.Position = input.PointerPosition;
        p.Used = false;
        var hit = UICanvases.Current.RaycastFirst(p.Position);
        p.CurrentHit = hit;
        var hitObj = hit?.SceneObject;

        UpdateEnterExit(hitObj);

        if (input.PointerDown) Press(hitObj);
        if (_pressActive && input.PointerHeld && !input.PointerDown) Hold();
        if (input.PointerUp && _pressActive) Release(hitObj);

        var scroll = input.ScrollDelta;
        if (scroll != Vector2.Zero && hitObj is not null)
        {
            p.ScrollDelta = scroll;
            var target = FindHandler<IScrollHandler>(hitObj);
            if (target is not null) Send<IScrollHandler>(target, static (h, e) => h.OnScroll(e), p);
        }
        p.ScrollDelta = Vector2.Zero;
    }

    private void UpdateEnterExit(SceneObject? hitObj)
    {
        var p = _pointer;
        var enter = hitObj is null ? null : FindEither(hitObj);
        if (enter == p.PointerEnter) return;
        var old = p.PointerEnter.Live();
        p.PointerEnter = enter;
        if (old is not null) Send<IPointerExitHandler>(old, static (h, e) => h.OnPointerExit(e), p);
        if (enter is not null) Send<IPointerEnterHandler>(enter, static (h, e) => h.OnPointerEnter(e), p);
    }

    private static SceneObject? FindEither(SceneObject from)
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Owner.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerEnterHandler or IPointerExitHandler && comps[i].IsActiveAndEnabled) return t.Owner;
        }
        return null;
    }

    private void Press(SceneObject? hitObj)
    {
        var p = _pointer;
        p.PressPosition = p.Position;
        p.Dragging = false;
        p.PointerDrag = null;
        p.PointerPress = null;
        if (hitObj is null)
        {
            SetSelected(null);
            _pressActive = false;
            return;
        }
        _pressActive = true;
        var selectable = FindHandler<ISelectHandler>(hitObj);
        if (selectable != _selected.Live()) SetSelected(null);

        var down = FindHandler<IPointerDownHandler>(hitObj);
        var click = FindHandler<IPointerClickHandler>(hitObj);
        // The pressed object is the down handler, or, when none, the click handler.
        p.PointerPress = down ?? click;
        p.EligibleForClick = true;
        _clickTarget = click;
        if (down is not null) Send<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e), p);
        p.PointerDrag = FindHandler<IDragHandler>(hitObj);
        if (selectable is not null) SetSelected(selectable);
    }

    private void Hold()
    {
        var p = _pointer;
        var drag = p.PointerDrag.Live();
        if (drag is null) return;
        if (!p.Dragging)
        {
            if ((p.Position - p.PressPosition).LengthSquared() < DragThreshold * DragThreshold) return;
            p.Dragging = true;
            if (p.PointerPress.Live() is { } pressed && pressed != drag)
            {
                Send<IPointerUpHandler>(pressed, static (h, e) => h.OnPointerUp(e), p);
                p.PointerPress = null;
                p.EligibleForClick = false;
                _clickTarget = null;
            }
            Send<IBeginDragHandler>(drag, static (h, e) => h.OnBeginDrag(e), p);
        }
        Send<IDragHandler>(drag, static (h, e) => h.OnDrag(e), p);
    }

    private void Release(SceneObject? hitObj)
    {
        var p = _pointer;
        _pressActive = false;
        var pressed = p.PointerPress.Live();
        if (pressed is not null) Send<IPointerUpHandler>(pressed, static (h, e) => h.OnPointerUp(e), p);
        var click = _clickTarget.Live();
        if (click is not null && p.EligibleForClick && hitObj is not null && FindHandler<IPointerClickHandler>(hitObj) == click)
        {
            p.ClickCount++;
            Send<IPointerClickHandler>(click, static (h, e) => h.OnPointerClick(e), p);
        }
        if (p.Dragging && p.PointerDrag.Live() is { } drag) Send<IEndDragHandler>(drag, static (h, e) => h.OnEndDrag(e), p);
        ForgetPress();
    }

    // A block or a disabled system ends a press without a click, and ends a drag.
    private void ReleasePointer()
    {
        var p = _pointer;
        if (_pressActive)
        {
            _pressActive = false;
            if (p.PointerPress.Live() is { } pressed) Send<IPointerUpHandler>(pressed, static (h, e) => h.OnPointerUp(e), p);
            if (p.Dragging && p.PointerDrag.Live() is { } drag) Send<IEndDragHandler>(drag, static (h, e) => h.OnEndDrag(e), p);
        }
        ForgetPress();
        if (p.PointerEnter.Live() is { } entered)
        {
            p.PointerEnter = null;
            Send<IPointerExitHandler>(entered, static (h, e) => h.OnPointerExit(e), p);
        }
    }

    /// <summary>Drops what the ended press pressed, dragged and may click.</summary>
    private void ForgetPress()
    {
        var p = _pointer;
        p.Dragging = false;
        p.PointerPress = null;
        p.PointerDrag = null;
        _clickTarget = null;
    }

    /// <summary>The nearest object at or above <paramref name="from"/> with an enabled component that implements <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject from) where T : class
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Owner.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.Owner;
        }
        return null;
    }

    private static void Send<T>(SceneObject target, Action<T, PointerEventData> call, PointerEventData e) where T : class
    {
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, e); }
            catch (Exception ex) { Log.Exception(ex, comps[i], typeof(T).Name); }
        }
    }

    private static void Send<T>(SceneObject target, Action<T> call) where T : class
    {
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception ex) { Log.Exception(ex, comps[i], typeof(T).Name); }
        }
    }
}
