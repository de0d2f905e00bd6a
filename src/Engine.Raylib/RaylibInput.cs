using System.Numerics;
using Quarnfell.Engine;
using KeyboardKey = Raylib_cs.KeyboardKey;
using RL = Raylib_cs.Raylib;

namespace Quarnfell.Engine.Raylib;

/// <summary>
/// Fills the input model from the keyboard and mouse once a frame: the left button and cursor are the first touch
/// (in frame pixels, origin lower-left), WASD and the arrow keys the stick, typed characters and the wheel pass on.
/// </summary>
public static class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
            (Key.Backquote, KeyboardKey.Grave), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        });
        return map.ToArray();
    }

    public static void Fill(InputState input, Letterbox letterbox)
    {
        foreach (var (key, raylib) in KeyMap) input.SetKey(key, RL.IsKeyDown(raylib));
        // The keypad's Enter counts as Enter.
        if (RL.IsKeyDown(KeyboardKey.KpEnter)) input.SetKey(Key.Enter, true);

        var pointer = letterbox.WindowToFrame(RL.GetMousePosition());
        input.SetPointer(RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left), pointer);

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(wheel);

        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c <= char.MaxValue) input.AddTypedChar((char)c);
            else input.AddTypedText(char.ConvertFromUtf32(c));
        }

        input.SetStick(StickFor(input));
    }

    /// <summary>The stick this frame: at rest while a text field has focus (its keys are typing), else from WASD or the arrows.</summary>
    public static Vector2 StickFor(InputState input) => input.TextFieldHasFocus ? Vector2.Zero : StickFrom(input);

    /// <summary>WASD or the arrows as a direction of length at most 1 (y up).</summary>
    public static Vector2 StickFrom(InputState input)
    {
        var x = (input.GetKey(Key.D) || input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.A) || input.GetKey(Key.Left) ? 1f : 0f);
        var y = (input.GetKey(Key.W) || input.GetKey(Key.Up) ? 1f : 0f) - (input.GetKey(Key.S) || input.GetKey(Key.Down) ? 1f : 0f);
        var v = new Vector2(x, y);
        return v == Vector2.Zero ? v : Vector2.Normalize(v);
    }
}
