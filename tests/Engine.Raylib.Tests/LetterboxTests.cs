/*
 * Checks the arithmetic between window and game without opening a window: how a fixed 1920 by 1080
 * frame is scaled and centred, how points convert between the two, and how held keys become a
 * stick direction.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Engine.Raylib.Tests;

public sealed class LetterboxTests
{
    [Theory]
    // window, expected scale, expected offset
    [InlineData(1280, 720, 2 / 3f, 0, 0)]
    [InlineData(1920, 1080, 1f, 0, 0)]
    [InlineData(1920, 1440, 1f, 0, 180)] // taller: bars above and below
    [InlineData(2560, 1080, 1f, 320, 0)] // wider: bars left and right
    public void The_frame_fits_the_window_centred(int w, int h, float scale, float ox, float oy)
    {
        // The smaller of the two ratios wins. For 2560 by 1080 they are 1.333 and 1, so the scale
        // is 1 and (2560 - 1920) / 2 = 320 is left on each side.
        var box = Letterbox.Fit(new Vector2(w, h), new Vector2(1920, 1080));
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.Offset.X, 3);
        Assert.Equal(oy, box.Offset.Y, 3);
    }

    [Fact]
    public void Window_points_map_to_frame_pixels_with_y_up()
    {
        var box = Letterbox.Fit(new Vector2(1920, 1440), new Vector2(1920, 1080));
        // Window y runs down and frame y runs up, so the point just under the 180-pixel top bar is
        // the frame's top edge, 1080.
        Assert.Equal(new Vector2(0, 1080), box.WindowToFrame(new Vector2(0, 180)));
        Assert.Equal(new Vector2(960, 540), box.WindowToFrame(new Vector2(960, 720)));
        var p = new Vector2(123, 456);
        var back = box.WindowToFrame(box.FrameToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    /// <summary>
    /// Diagonals are scaled to length 1 (0.7071 is 1 / √2), and opposite keys cancel to exactly
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.D, Key.S }, 0.7071f, -0.7071f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    public void Wasd_and_arrows_make_a_unit_stick(Key[] held, float x, float y)
    {
        var input = new InputState();
        foreach (var k in held) input.SetKey(k, true);
        var stick = RaylibInput.StickFrom(input);
        Assert.Equal(x, stick.X, 3);
        Assert.Equal(y, stick.Y, 3);
    }
}
