using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.UI;

/// <summary>
/// Raises <see cref="OnClick"/> when the pointer is pressed on its object: tested against the object's 2D collider
/// (the press taken to the world by the main camera) or, without one, against its rect. Every listener whose shape
/// contains the press fires, so overlapping world listeners all react. A press over a UI element does not reach a
/// listener behind it only when that element handles the pointer (<see cref="HandlesPointer"/>): pictures, panels
/// and dim layers do not stop a unit from reacting. A rect listener still takes a press whose front-most UI hit is
/// its own object or inside it. The engine has no 3D colliders, so the 3D hit shape of the original is not kept.
/// </summary>
public class ClickListener : Component
{
    public Collider? Hit2DCollider;
    public UIRect? RectTransform;
    public UIEvent? OnClick;

    protected override void OnCreated()
    {
        Hit2DCollider = GetComponent<Collider>();
        if (!Hit2DCollider.Exists()) RectTransform = GetComponent<UIRect>();
    }

    public void AddListener(Action callback)
    {
        OnClick ??= new UIEvent();
        OnClick.AddListener(callback);
    }

    protected override void OnFrame()
    {
        if (!Input.PointerDown) return;
        if (IsHit(Input.PointerPosition)) OnClick?.Invoke();
    }

    private bool IsHit(Vector2 screen)
    {
        var front = UICanvases.Current.RaycastFirst(screen);
        if (Hit2DCollider.Live() is { } collider)
        {
            if (front.Exists() && HandlesPointer(front.SceneObject)) return false;
            var world = FrameDraw.Current.Camera.ScreenToWorld(screen);
            return collider.IsActiveAndEnabled && collider.OverlapPoint(world);
        }
        if (RectTransform.Live() is { } rect)
        {
            if (front.Exists() && !IsSelfOrInside(front.SceneObject)) return false;
            return rect.WorldRect.Contains(screen);
        }
        return false;
    }

    /// <summary>
    /// Whether a UI hit takes the pointer for itself: it or an element above it is a control or a scroll view (any
    /// pointer, drag or scroll handler: a selectable, a popup's tap area), or the hit carries a canvas group that
    /// blocks (a layer set up to take every touch).
    /// </summary>
    public static bool HandlesPointer(SceneObject hit)
    {
        if (hit.GetComponent<CanvasGroup>() is { BlocksRaycasts: true, IsActiveAndEnabled: true }) return true;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var components = t.Owner.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is IPointerDownHandler or IPointerClickHandler or IPointerEnterHandler or IBeginDragHandler or IDragHandler or IScrollHandler)
                    return true;
            }
        }
        return false;
    }

    private bool IsSelfOrInside(SceneObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
            if (t.Owner == SceneObject) return true;
        return false;
    }
}
