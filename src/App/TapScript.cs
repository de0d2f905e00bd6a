using Quarnfell.Autopilot;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.App;

/// <summary>
/// The --tap aid: taps the named buttons in order, as a player would. A button is tapped once it is active and
/// interactable, input is not blocked, and it is what the pointer would hit at its centre; then "Tap: NAME" is logged
/// and the next name waits. One not tapped within <see cref="PatienceFrames"/> frames logs "Tap: NAME not found" and
/// drops the rest. Kept across scene loads.
/// </summary>
public sealed class TapScript : Component
{
    public const int PatienceFrames = 600;

    private readonly Queue<string> _names = new();
    private PilotInput? _hands;
    private int _waited;

    public static TapScript Install(IEnumerable<string> names)
    {
        var obj = new SceneObject("TapScript");
        Objects.KeepAcrossLoads(obj);
        var script = obj.AddComponent<TapScript>();
        foreach (var name in names) script._names.Enqueue(name);
        return script;
    }

    protected override void OnCreated() => _hands = new PilotInput(Runtime.Current.Input);

    protected override void OnDestroyed() => _hands?.Detach();

    protected override void OnFrame()
    {
        if (_names.Count == 0 || _hands is null || _hands.IsTapping) return;
        var name = _names.Peek();
        var button = Find(name);
        if (button.Exists())
        {
            _hands.Tap(button.RectTransform);
            Log.Info("Tap: " + name);
            _names.Dequeue();
            _waited = 0;
            return;
        }
        if (++_waited < PatienceFrames) return;
        Log.Error("Tap: " + name + " not found");
        _names.Clear();
    }

    // The named button a tap at its centre would reach now, or none.
    private static Button? Find(string name)
    {
        if (Runtime.Current.Input.Blocked || UIEventSystem.Current is not { Enabled: true, InputBlocked: false }) return null;
        foreach (var button in Objects.FindAll<Button>())
        {
            if (button.SceneObject.Name != name || !button.SceneObject.ActiveInHierarchy || !button.IsInteractable()) continue;
            var hit = UICanvases.Current.RaycastFirst(button.RectTransform.WorldRect.Center);
            if (hit.Exists() && (hit.SceneObject == button.SceneObject || hit.Transform.IsChildOf(button.Transform))) return button;
        }
        return null;
    }
}
