using System.Numerics;

namespace Quarnfell.Engine.Raylib;

/// <summary>
/// Where the fixed-size frame sits in the window: scaled to fit, centred, with bars on the two sides that are left over.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 FrameSize)
{
    public static Letterbox Fit(Vector2 window, Vector2 frame)
    {
        if (window.X <= 0 || window.Y <= 0 || frame.X <= 0 || frame.Y <= 0) return new Letterbox(1f, Vector2.Zero, frame);
        var scale = MathF.Min(window.X / frame.X, window.Y / frame.Y);
        var offset = (window - frame * scale) / 2f;
        return new Letterbox(scale, offset, frame);
    }

    /// <summary>The rectangle of the window (top-left origin) that shows the frame.</summary>
    public Vector2 ShownSize => FrameSize * Scale;

    /// <summary>A window point (pixels, top-left origin, y down) in frame pixels with the origin at the lower-left, y up.</summary>
    public Vector2 WindowToFrame(Vector2 window)
    {
        var p = (window - Offset) / Scale;
        return new Vector2(p.X, FrameSize.Y - p.Y);
    }

    public Vector2 FrameToWindow(Vector2 frame) => new Vector2(frame.X, FrameSize.Y - frame.Y) * Scale + Offset;
}
