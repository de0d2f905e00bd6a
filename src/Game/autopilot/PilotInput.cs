using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.Autopilot;

/// <summary>
/// The pilot's hands: the stick, the finger and a key, written into the input model at the start of each input step, over
/// whatever the device said, so that the game reads them exactly as it reads WASD and the mouse.
/// A tap is a press on one frame and a release on the next, at the same point.
/// </summary>
public sealed class PilotInput
{
    private readonly InputState _input;
    private Vector2 _stick;
    private bool _drivesStick;
    private Vector2 _tapAt;
    private int _tapStep;
    private Key _key;
    private int _keyStep;

    public PilotInput(InputState input)
    {
        _input = input;
        _input.FrameStarting += Apply;
    }

    /// <summary>True while a tap is still being pressed or released.</summary>
    public bool IsTapping => _tapStep > 0 || _keyStep > 0;

    public Vector2 Stick => _stick;

    public void Detach() => _input.FrameStarting -= Apply;

    /// <summary>Holds the stick at <paramref name="direction"/> (length at most 1) until changed.</summary>
    public void SetStick(Vector2 direction)
    {
        _stick = direction;
        _drivesStick = true;
    }

    public void ReleaseStick()
    {
        _stick = Vector2.Zero;
        _drivesStick = true;
    }

    /// <summary>Taps the centre of a control's rectangle, as a finger would. False while the last tap is still going.</summary>
    public bool Tap(UIRect control)
    {
        if (IsTapping) return false;
        _tapAt = control.WorldRect.Center;
        _tapStep = 2;
        return true;
    }

    /// <summary>Presses a key for one frame and lets go on the next. False while a tap or a press is still going.</summary>
    public bool PressKey(Key key)
    {
        if (IsTapping) return false;
        _key = key;
        _keyStep = 2;
        return true;
    }

    private void Apply(InputState input)
    {
        if (_drivesStick) input.SetStick(_stick);
        switch (_keyStep)
        {
            case 2:
                input.SetKey(_key, true);
                _keyStep = 1;
                break;
            case 1:
                input.SetKey(_key, false);
                _keyStep = 0;
                break;
        }
        switch (_tapStep)
        {
            case 2:
                input.SetPointer(true, _tapAt);
                _tapStep = 1;
                break;
            case 1:
                input.SetPointer(false, _tapAt);
                _tapStep = 0;
                break;
        }
    }
}
