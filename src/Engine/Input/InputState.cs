using System.Numerics;
using System.Text;

namespace Quarnfell.Engine;

/// <summary>Keys the game reads. Letters, digits, arrows and the few control keys the console and controls need.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Up, Down, Left, Right,
    Escape, Enter, Backspace, Delete, Tab, Space, Backquote, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The input of one frame as a plain model. The window backend (or a test) sets what is held and where the
/// pointer is; the runtime turns that into pressed and released at the start of each tick.
/// Screen positions are pixels with the origin at the lower-left corner, y up. The mouse stands in for the first touch.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _wasHeld = new bool[(int)Key.Count];
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly bool[] _released = new bool[(int)Key.Count];
    private readonly bool[] _consumed = new bool[(int)Key.Count];
    private readonly StringBuilder _typedPending = new();
    private readonly List<Touch> _touches = new();
    private bool _pointerHeld;
    private bool _pointerWasHeld;
    private Vector2 _pointerPosition;
    private Vector2 _lastPointerPosition;
    private Vector2 _pendingScroll;

    // ---- what the backend or a test sets -----------------------------------------------------

    public void SetKey(Key key, bool held)
    {
        if (key is <= Key.None or >= Key.Count) return;
        _held[(int)key] = held;
    }

    /// <summary>Presses the key for exactly one frame: held during the next tick, released by the one after.</summary>
    public void TapKey(Key key)
    {
        SetKey(key, true);
        _tapped.Add(key);
    }

    private readonly List<Key> _tapped = new();

    public void SetPointer(bool held, Vector2 position)
    {
        _pointerHeld = held;
        _pointerPosition = position;
    }

    public void SetPointerPosition(Vector2 position) => _pointerPosition = position;

    public void AddScroll(Vector2 delta) => _pendingScroll += delta;

    /// <summary>Characters typed this frame (text input).</summary>
    public void AddTypedText(string text) => _typedPending.Append(text);

    public void AddTypedChar(char c) => _typedPending.Append(c);

    /// <summary>The on-screen stick's direction, length at most 1.</summary>
    public void SetStick(Vector2 direction)
    {
        var len = direction.Length();
        StickDirection = len > 1f ? direction / len : direction;
    }

    /// <summary>When true, key presses are meant for a focused text field: game code should not read movement keys.</summary>
    public bool TextFieldHasFocus { get; set; }

    // ---- what the game reads ------------------------------------------------------------------

    public bool GetKey(Key key) => key is > Key.None and < Key.Count && _held[(int)key];

    public bool GetKeyDown(Key key) => key is > Key.None and < Key.Count && _pressed[(int)key];

    public bool GetKeyUp(Key key) => key is > Key.None and < Key.Count && _released[(int)key];

    /// <summary>The device's back key (Escape) went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    public bool PointerDown { get; private set; }

    public bool PointerHeld => _pointerHeld;

    public bool PointerUp { get; private set; }

    public Vector2 PointerPosition => _pointerPosition;

    public Vector2 PointerDelta { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Horizontal pointer movement this frame, in the units of a mouse axis (pixels × 0.1).</summary>
    public float MouseX => PointerDelta.X * 0.1f;

    public float MouseY => PointerDelta.Y * 0.1f;

    /// <summary>A named axis: "Mouse X" and "Mouse Y" (pointer movement this frame); any other name reads 0.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseX,
        "Mouse Y" => MouseY,
        _ => 0f,
    };

    public string TypedText { get; private set; } = string.Empty;

    public Vector2 StickDirection { get; private set; }

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>
    /// Raised at the end of the input step of each tick, before any component runs: a listener that owns a key this
    /// frame (the developer console's toggle and Escape) takes it here with <see cref="ConsumeKeyDown"/>.
    /// </summary>
    public event Action<InputState>? FrameBegun;

    /// <summary>
    /// Raised at the start of the input step, after the backend filled the held keys, pointer and stick and before
    /// this frame's presses and releases are worked out: a scripted player sets its input here, over the device's.
    /// </summary>
    public event Action<InputState>? FrameStarting;

    /// <summary>Takes this frame's press of <paramref name="key"/>: <see cref="GetKeyDown"/> reads false for the rest of the frame.</summary>
    public void ConsumeKeyDown(Key key)
    {
        if (key is <= Key.None or >= Key.Count || !_pressed[(int)key]) return;
        _pressed[(int)key] = false;
        _consumed[(int)key] = true;
    }

    /// <summary>Whether this frame's press of <paramref name="key"/> was taken by a listener of <see cref="FrameBegun"/>.</summary>
    public bool WasConsumed(Key key) => key is > Key.None and < Key.Count && _consumed[(int)key];

    /// <summary>Drops <paramref name="c"/> from this frame's typed text (a toggle key's character).</summary>
    public void RemoveTypedChar(char c)
    {
        if (TypedText.Contains(c)) TypedText = TypedText.Replace(c.ToString(), string.Empty);
    }

    /// <summary>True when any key went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>When set, the game sees no pointer, key or stick input (a global input block).</summary>
    public bool Blocked { get; set; }

    // ---- frame boundaries (called by the runtime) ---------------------------------------------

    internal void BeginFrame()
    {
        var starting = FrameStarting;
        if (starting is not null)
        {
            try { starting(this); }
            catch (Exception e) { Log.Exception(e, null, "input frame listener"); }
        }
        AnyKeyDown = false;
        for (var i = 1; i < _held.Length; i++)
        {
            _pressed[i] = _held[i] && !_wasHeld[i];
            _released[i] = !_held[i] && _wasHeld[i];
            _consumed[i] = false;
            AnyKeyDown |= _pressed[i];
        }
        PointerDown = _pointerHeld && !_pointerWasHeld;
        PointerUp = !_pointerHeld && _pointerWasHeld;
        PointerDelta = _pointerPosition - _lastPointerPosition;
        ScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
        TypedText = _typedPending.Length == 0 ? string.Empty : _typedPending.ToString();
        _typedPending.Clear();

        _touches.Clear();
        if (_pointerHeld || PointerUp)
        {
            var phase = PointerDown ? TouchPhase.Began
                : PointerUp ? TouchPhase.Ended
                : PointerDelta.LengthSquared() > 0f ? TouchPhase.Moved
                : TouchPhase.Stationary;
            _touches.Add(new Touch(0, _pointerPosition, PointerDown ? Vector2.Zero : PointerDelta, phase));
        }

        var begun = FrameBegun;
        if (begun is null) return;
        try { begun(this); }
        catch (Exception e) { Log.Exception(e, null, "input frame listener"); }
    }

    internal void EndFrame()
    {
        Array.Copy(_held, _wasHeld, _held.Length);
        _pointerWasHeld = _pointerHeld;
        _lastPointerPosition = _pointerPosition;
        if (_tapped.Count > 0)
        {
            foreach (var key in _tapped) _held[(int)key] = false;
            _tapped.Clear();
        }
    }
}

/// <summary>The current runtime's input.</summary>
/// <remarks>While a text field has focus the keys and the stick belong to it: the game reads no key and a resting stick.</remarks>
public static class Input
{
    public static InputState State => Runtime.Current.Input;

    private static bool KeysQuiet => State.Blocked || State.TextFieldHasFocus;

    public static bool GetKey(Key key) => !KeysQuiet && State.GetKey(key);
    public static bool GetKeyDown(Key key) => !KeysQuiet && State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => !KeysQuiet && State.GetKeyUp(key);
    public static bool BackPressed => !State.Blocked && State.BackPressed;
    public static bool PointerDown => !State.Blocked && State.PointerDown;
    public static bool PointerHeld => !State.Blocked && State.PointerHeld;
    public static bool PointerUp => !State.Blocked && State.PointerUp;
    public static Vector2 PointerPosition => State.PointerPosition;
    public static float MouseX => State.Blocked ? 0f : State.MouseX;
    public static Vector2 StickDirection => KeysQuiet ? Vector2.Zero : State.StickDirection;
    public static int TouchCount => State.Blocked ? 0 : State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
}
