using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.Services;

/// <summary>
/// Reports every touch that begins on an interactive UI element as a tracking event,
/// "Touch: " + scene + ": " + path, the path being the element's name after up to <see cref="maxParentDepths"/>
/// ancestors' names, outermost first, each followed by "/". Placed in the first scene in development mode and kept
/// across scene loads.
/// </summary>
public class InteractionEventRecord : Singleton<InteractionEventRecord>
{
    public int maxParentDepths = 4;

    private readonly List<UIRaycastHit> _hits = new();

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!IsDestroyPending && !SceneObject.IsDestroyPending) Objects.KeepAcrossLoads(SceneObject);
    }

    protected override void OnFrame() => RecordTouch();

    private void RecordTouch()
    {
        var input = Runtime.Current.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return;
        Record(touch.Position);
    }

    /// <summary>The mouse form of the touch step: the left button pressed this frame at the pointer. Not called.</summary>
    private void RecordMouse()
    {
        var input = Runtime.Current.Input;
        if (input.PointerDown) Record(input.PointerPosition);
    }

    private void Record(System.Numerics.Vector2 position)
    {
        UICanvases.Current.RaycastAll(position, _hits);
        for (var i = 0; i < _hits.Count; i++)
        {
            var obj = _hits[i].SceneObject;
            if (!IsInteractive(obj)) continue;
            TrackingManager.CaptureEvent("Touch: " + Runtime.Current.Scenes.Active.Name + ": " + PathOf(obj));
        }
    }

    private static bool IsInteractive(SceneObject obj) =>
        (obj.GetComponent<Selectable>()).Exists()
        || obj.GetComponent<IPointerEnterHandler>() is not null
        || obj.GetComponent<IPointerClickHandler>() is not null
        || obj.GetComponent<IPointerExitHandler>() is not null;

    private string PathOf(SceneObject obj)
    {
        var path = obj.Name;
        var parent = obj.Transform.Parent;
        for (var depth = 0; depth < maxParentDepths && parent is not null; depth++)
        {
            path = parent.Owner.Name + "/" + path;
            parent = parent.Owner.Transform.Parent;
        }
        return path;
    }
}
