using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.UI;

/// <summary>Receives the phases of the primary pointer from a <see cref="TouchListener"/> on its object.</summary>
public interface ITouchListener
{
    void OnTouchBegin(TouchListener listener);
    void OnTouchMoved(TouchListener listener);
    void OnTouchEnd(TouchListener listener);
}

/// <summary>
/// Follows the primary pointer and tells its receiver. Each frame, with a receiver:
///  1. while held: the position is read; from the second held frame on, <c>OnTouchMoved</c> (moving or not);
///  2. with <see cref="IsOverGameObject"/>, a pointer over a UI element stops the frame here;
///  3. pressed this frame: begin; else released this frame: end.
/// </summary>
public class TouchListener : Component
{
    public enum TouchState
    {
        TOUCH_NONE = 0,
        TOUCH_BEGIN = 1,
        TOUCH_MOVED = 2,
    }

    public bool IsOverGameObject;
    public ITouchListener? ObjectListener;
    public UIEvent onBeginEvent = new();
    public UIEvent onMovedEvent = new();
    public UIEvent onEndEvent = new();
    public Vector2 beginPosition;
    public Vector2 position;
    public Vector2 endPosition;
    public TouchState touchState;

    protected override void OnStarted() => ObjectListener ??= GetComponent<ITouchListener>();

    protected override void OnFrame()
    {
        var receiver = ObjectListener;
        if (receiver is null) return;
        if (Input.PointerHeld)
        {
            position = Input.PointerPosition;
            if (touchState == TouchState.TOUCH_BEGIN)
            {
                touchState = TouchState.TOUCH_MOVED;
                receiver.OnTouchMoved(this);
            }
            else if (touchState == TouchState.TOUCH_MOVED) receiver.OnTouchMoved(this);
        }
        if (IsOverGameObject && UICanvases.Current.RaycastFirst(Input.PointerPosition).Exists()) return;
        if (Input.PointerDown)
        {
            beginPosition = Input.PointerPosition;
            touchState = TouchState.TOUCH_BEGIN;
            receiver.OnTouchBegin(this);
        }
        else if (Input.PointerUp)
        {
            endPosition = Input.PointerPosition;
            touchState = TouchState.TOUCH_NONE;
            receiver.OnTouchEnd(this);
        }
    }
}
