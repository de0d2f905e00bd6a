using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// The movement stick. Its direction has a length of at most 1 (a full diagonal is normalised) and it is touched
/// while that is not zero. It reads the input model's stick (WASD and the arrows in the window) unless a pointer drag
/// is held on it (<see cref="BeginDrag"/>, <see cref="Drag"/>, <see cref="EndDrag"/>), which then wins. Blocked input
/// (<see cref="InputState.Blocked"/>) reads as a stick at rest.
/// Read at any time in the frame: it holds no per-frame state of its own.
/// </summary>
public class Stick : Component
{
    /// <summary>Pixels from the drag's start to a full tilt.</summary>
    public float DragRadius = 120f;

    private bool _dragging;
    private Vector2 _dragStart;
    private Vector2 _dragDirection;

    public Vector2 Direction => _dragging ? _dragDirection : Shape(Input.StickDirection);

    public bool IsTouched => _dragging || Direction != Vector2.Zero;

    public bool IsDragging => _dragging;

    public Vector2 DragStart => _dragStart;

    public void BeginDrag(Vector2 screenPoint)
    {
        _dragging = true;
        _dragStart = screenPoint;
        _dragDirection = Vector2.Zero;
    }

    public void Drag(Vector2 screenPoint)
    {
        if (!_dragging) return;
        var radius = DragRadius > 0f ? DragRadius : 1f;
        _dragDirection = Shape((screenPoint - _dragStart) / radius);
    }

    public void EndDrag()
    {
        _dragging = false;
        _dragDirection = Vector2.Zero;
    }

    protected override void OnDisabled() => EndDrag();

    /// <summary>Cuts a vector to length 1; a non-finite one is zero.</summary>
    public static Vector2 Shape(Vector2 v)
    {
        var lengthSquared = v.LengthSquared();
        if (!float.IsFinite(lengthSquared)) return Vector2.Zero;
        return lengthSquared > 1f ? v / MathF.Sqrt(lengthSquared) : v;
    }
}
