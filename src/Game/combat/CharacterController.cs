using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.GamePlay;

/// <summary>
/// Turns the on-screen stick into events: each frame a change of its touch state raises <see cref="beginTouchEvent"/>
/// or <see cref="endTouchEvent"/>, and while it is touched <see cref="inputEvent"/> carries <see cref="InputVector"/>.
/// </summary>
public class CharacterController : Component
{
    /// <summary>Factor on the stick direction.</summary>
    public float scaleMove = 1f;

    [NonSerialized] private Stick? _joystick;
    [NonSerialized] public WalkAbility? movement;
    [NonSerialized] public bool currTouchState;

    public event Action? beginTouchEvent;
    public event Action? endTouchEvent;
    public event Action<Vector2>? inputEvent;

    /// <summary>The stick read; the scene's stick when none was given.</summary>
    public Stick? Joystick
    {
        get => _joystick.Live();
        set => _joystick = value;
    }

    /// <summary>The stick's direction × <see cref="scaleMove"/>; zero without a stick.</summary>
    public Vector2 InputVector => Joystick is { } stick ? stick.Direction * scaleMove : Vector2.Zero;

    protected override void OnStarted()
    {
        movement = GetComponent<WalkAbility>();
        if (!Joystick.Exists()) Joystick = Objects.FindFirst<Stick>();
    }

    protected override void OnFrame()
    {
        var stick = Joystick;
        if (!stick.Exists()) return;
        var touched = stick.IsTouched;
        if (touched != currTouchState)
        {
            currTouchState = touched;
            if (touched) beginTouchEvent?.Invoke();
            else endTouchEvent?.Invoke();
        }
        if (touched) inputEvent?.Invoke(InputVector);
    }
}
