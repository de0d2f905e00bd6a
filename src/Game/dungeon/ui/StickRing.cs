using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// The on-screen stick's ring at the lower left: a drag begun inside it tilts the kit stick, and its knob shows where
/// the stick points, whether the keys (WASD, the arrows) or the drag move it.
/// </summary>
public class StickRing : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Stick? Joystick;
    public UIRect? Knob;
    /// <summary>Canvas units from the ring's centre to the knob at a full tilt.</summary>
    public float KnobTravel = 52f;

    [NonSerialized] private Vector2 _shown = new(float.NaN, float.NaN);

    public void OnPointerDown(PointerEventData e) => Joystick?.BeginDrag(e.Position);

    public void OnDrag(PointerEventData e) => Joystick?.Drag(e.Position);

    public void OnPointerUp(PointerEventData e) => Joystick?.EndDrag();

    protected override void OnDisabled() => Joystick?.EndDrag();

    protected override void OnLateFrame()
    {
        if (!Knob.Exists()) return;
        var direction = Joystick.Exists() ? Joystick.Direction : Vector2.Zero;
        if (direction == _shown) return;
        _shown = direction;
        Knob.AnchoredPosition = direction * KnobTravel;
    }
}
