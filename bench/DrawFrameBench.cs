/*
 * Times collecting, sorting and rendering a fixed set of draw items, without ticking the runtime.
 * Two draw sources are registered on the current frame; collecting has them fill the world list
 * with sprites and the screen list with labels, and the renderer then takes both lists with the
 * camera. Both steps sit in one measured call, in that order, because rendering reads what
 * collecting produced.
 */
using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Bench;

/// <summary>
/// The CPU side of drawing a frame: 2,000 sprites and 200 text labels (rich text, wrapped) added by draw sources,
/// sorted, and submitted to the null renderer, which lays every label out as the window's renderer would.
/// </summary>
public static class DrawFrameBench
{
    private sealed class Sprites : IDrawSource
    {
        private readonly Sprite _sprite = Sprite.Whole(Textures.Solid("bench/solid", 4, 4, new Color32(255, 255, 255, 255)));
        private float _t;

        public void CollectDraws(FrameDraw frame)
        {
            // The clock moves by a fixed step per collection, so sprite heights change each frame
            // though no game time passes.
            _t += 0.016f;
            // Orders step by 19 modulo 100 (0, 19, 38, ...), so items arrive unsorted and the sort
            // has real work. Positions form a grid 50 wide and 40 high.
            for (var i = 0; i < 2000; i++)
                frame.World.Add(new DrawItem
                {
                    Kind = DrawKind.Sprite,
                    Sprite = _sprite,
                    SortingLayer = i % 4,
                    Order = (i * 7919) % 100,
                    Position = new Vector2(i % 50 - 25, i / 50 - 20 + MathF.Sin(_t + i) * 0.1f),
                    Color = Color.White,
                });
        }
    }

    private sealed class Labels : IDrawSource
    {
        /// <summary>
        /// Built once in the constructor, which keeps string formatting out of the measured frame.
        /// </summary>
        private readonly string[] _texts = new string[200];

        public Labels()
        {
            for (var i = 0; i < _texts.Length; i++)
                _texts[i] = i % 2 == 0
                    ? $"<color=#FFD700>{i * 37}</color> vàng, <b>cấp {i % 30}</b>"
                    : $"Nhiệm vụ {i}: tiêu diệt <size=120%>{i % 9 + 1}</size> quái vật trong phòng";
        }

        public void CollectDraws(FrameDraw frame)
        {
            // Ten columns by twenty rows; the 180 by 50 spacing exceeds the 170 by 48 boxes, so
            // labels do not overlap.
            for (var i = 0; i < _texts.Length; i++)
                frame.Screen.Add(new DrawItem
                {
                    Kind = DrawKind.Text,
                    Text = _texts[i],
                    RichText = true,
                    Wrap = true,
                    FontSize = 28,
                    Position = new Vector2(100 + i % 10 * 180, 50 + i / 10 * 50),
                    Size = new Vector2(170, 48),
                    Align = TextAlign.MiddleCenter,
                    Order = i % 3,
                    Color = Color.White,
                });
        }
    }

    public static void Run()
    {
        using var runtime = new Runtime();
        var frame = FrameDraw.Current;
        frame.Register(new Sprites());
        frame.Register(new Labels());
        var renderer = new NullRenderer(new ApproximateFontService());
        var result = Measure.Run(() =>
        {
            frame.Collect();
            renderer.Render(frame.World, frame.Camera, frame.Screen);
        }, warmup: 100, calls: 1000);
        Measure.Print($"draw frame, 2,000 sprites + 200 text labels ({renderer.GlyphCount} glyphs) built, sorted, submitted", result, 2000);
    }
}
