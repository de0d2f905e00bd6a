using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.GamePlay;

/// <summary>
/// Draws an on/off switch from its state: the track takes the on or off colour and the knob slides to its end. It
/// follows the switch every frame it is shown, so a state set without animation shows at once.
/// </summary>
public class SwitchLook : Component
{
    public ToggleSwitch? Switch;
    public Graphic? Track;
    public UIRect? Knob;
    public Color OnColor = Color.White;
    public Color OffColor = Color.Gray;
    public float Travel = 20f;

    [NonSerialized] private int _shown = -1;

    protected override void OnFrame()
    {
        if (!Switch.Exists()) return;
        var on = Switch.CurrentState ? 1 : 0;
        if (on == _shown) return;
        _shown = on;
        if (Track.Exists()) Track.Color = on == 1 ? OnColor : OffColor;
        if (Knob.Exists()) Knob.AnchoredPosition = new Vector2(on == 1 ? Travel : -Travel, 0f);
    }
}
