/*
 * Draws the lobby's backdrop from fixed constants, with only the torch light moving. OnCreated
 * works out the pennant outlines once; while enabled, the component is registered with the frame's
 * draw collector, whose CollectDraws call hands the world draw list and the game time to Build.
 * Build reads only its arguments, the constants and those outlines, so it needs OnCreated to have
 * run first. Everything goes on one sorting layer, and Order, from -10 for the ground to -1 for
 * the flame cores, decides what covers what.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.UI;

/// <summary>
/// The lobby's world backdrop, drawn with shapes under the squad: a courtyard of flagstones in two tones, a low back
/// wall with its coping, four torches whose flames flicker, and accent-coloured pennants between them. The plaza is
/// centred on the origin; the wall's foot runs along <see cref="WallFootY"/>. Steady frames allocate nothing.
/// </summary>
public class LobbyCourtyard : Component, IDrawSource
{
    public const float WallFootY = 1.3f;
    public const float WallHeight = 3.0f;
    public const float HalfWidth = 11f;
    public const float FloorBottom = -6f;
    public const float StoneWidth = 1.4f;
    public const float StoneHeight = 0.7f;

    public static readonly Color Ground = new(0.16f, 0.15f, 0.17f);
    public static readonly Color StoneA = new(0.40f, 0.38f, 0.40f);
    public static readonly Color StoneB = new(0.46f, 0.43f, 0.43f);
    public static readonly Color WallFace = new(0.22f, 0.20f, 0.25f);
    public static readonly Color WallBlock = new(0.27f, 0.25f, 0.30f);
    public static readonly Color Coping = new(0.52f, 0.49f, 0.56f);
    public static readonly Color Bracket = new(0.20f, 0.14f, 0.10f);
    public static readonly Color Flame = new(1.00f, 0.72f, 0.22f);
    public static readonly Color FlameCore = new(1.00f, 0.93f, 0.65f);
    /// <summary>
    /// The three rings round a torch share this faint colour at alpha 0.05; the middle looks
    /// brighter because all three overlap there.
    /// </summary>
    public static readonly Color Glow = new(1.00f, 0.66f, 0.25f, 0.05f);
    public static readonly Color Pennant = new(1.00f, 0.69f, 0.18f);
    public static readonly Color PennantDark = new(0.78f, 0.46f, 0.10f);

    /// <summary>
    /// Four torches leave three gaps, and _pennants has one slot for each. Change both together:
    /// with fewer torches OnCreated would read past the end of this array, and a fifth would leave
    /// a gap without a pennant.
    /// </summary>
    public static readonly float[] TorchX = [-6.2f, -2.1f, 2.1f, 6.2f];

    // The pennants' outlines, made once: a swallow-tailed banner hangs between each pair of torches.
    private readonly Vector2[][] _pennants = new Vector2[3][];

    protected override void OnCreated()
    {
        for (var i = 0; i < _pennants.Length; i++)
        {
            var x = (TorchX[i] + TorchX[i + 1]) / 2f;
            var top = WallFootY + WallHeight - 0.55f;
            // The corners run round from the top left. For the middle banner x is 0 and top is
            // 3.75, so the lower corners lie at 2.25 and the notch at 2.6. Build counts on points
            // 0 and 1 being the top corners when it places the rod.
            _pennants[i] =
            [
                new(x - 0.42f, top), new(x + 0.42f, top), new(x + 0.42f, top - 1.5f), new(x, top - 1.15f), new(x - 0.42f, top - 1.5f),
            ];
        }
    }

    protected override void OnEnabled() => FrameDraw.Current.Register(this);

    protected override void OnDisabled()
    {
        if (Runtime.HasCurrent) FrameDraw.Current.Unregister(this);
    }

    public void CollectDraws(FrameDraw frame) => Build(frame.World, GameTime.Time);

    public void Build(DrawList list, float now)
    {
        Put(list, DrawKind.Rect, BattleLayers.Floor, -10, new Vector2(0, (FloorBottom + WallFootY) / 2f), new Vector2(HalfWidth * 2f, WallFootY - FloorBottom), Ground);
        // Flagstones in running bond: every other row shifted by half a stone, tones alternating.
        var row = 0;
        // Rows start half a stone below the wall's foot, at 0.95, and step down 0.7 while the
        // centre is above -6: ten rows, the last at -5.35. The ground shows in the 0.08 joints and
        // in the strip below the last row.
        for (var y = WallFootY - StoneHeight / 2f; y > FloorBottom; y -= StoneHeight, row++)
        {
            var shift = (row & 1) == 0 ? 0f : StoneWidth / 2f;
            var column = 0;
            for (var x = -HalfWidth + shift; x < HalfWidth; x += StoneWidth, column++)
            {
                // Columns 0, 3, 6 and so on take StoneB; the two between them take StoneA.
                var tone = ((row * 3 + column) % 3) == 0 ? StoneB : StoneA;
                Put(list, DrawKind.RoundedRect, BattleLayers.Floor, -9, new Vector2(x + StoneWidth / 2f, y), new Vector2(StoneWidth - 0.08f, StoneHeight - 0.08f), tone, 0.08f);
            }
        }

        var wallMid = WallFootY + WallHeight / 2f;
        Put(list, DrawKind.Rect, BattleLayers.Floor, -8, new Vector2(0, wallMid), new Vector2(HalfWidth * 2f, WallHeight), WallFace);
        for (var r = 0; r < 4; r++)
        {
            // Block rows centre on 1.65, 2.45, 3.25 and 4.05. The top row reaches 4.4, past the
            // wall's edge at 4.3; the coping, spanning 4.15 to 4.45 at a higher order, covers that
            // overlap.
            var y = WallFootY + 0.35f + r * 0.8f;
            var shift = (r & 1) == 0 ? 0f : 0.9f;
            for (var x = -HalfWidth + shift; x < HalfWidth; x += 1.8f)
                Put(list, DrawKind.RoundedRect, BattleLayers.Floor, -7, new Vector2(x + 0.9f, y), new Vector2(1.7f, 0.7f), WallBlock, 0.06f);
        }
        Put(list, DrawKind.Rect, BattleLayers.Floor, -6, new Vector2(0, WallFootY + WallHeight), new Vector2(HalfWidth * 2f, 0.3f), Coping);
        Put(list, DrawKind.Rect, BattleLayers.Floor, -6, new Vector2(0, WallFootY + 0.05f), new Vector2(HalfWidth * 2f, 0.12f), Bracket);

        for (var i = 0; i < _pennants.Length; i++)
        {
            var points = _pennants[i];
            list.Add(new DrawItem
            {
                Kind = DrawKind.Polygon, SortingLayer = BattleLayers.Floor, Order = -5, Points = points, PointCount = points.Length, Color = Pennant,
                Position = points[0],
            });
            Put(list, DrawKind.Rect, BattleLayers.Floor, -4, new Vector2((points[0].X + points[1].X) / 2f, points[0].Y), new Vector2(1.0f, 0.12f), PennantDark);
        }

        for (var i = 0; i < TorchX.Length; i++)
        {
            var x = TorchX[i];
            var y = WallFootY + 1.7f;
            // Swings between 0 and 1. Speed and phase differ per torch so the flames do not move
            // in step: torch 0 repeats about every 0.86 s, torch 3 about every 0.61 s.
            var flicker = 0.5f + 0.5f * MathF.Sin(now * (7.3f + i) + i * 1.9f);
            // Three soft rings of light, smaller ones brighter.
            for (var g = 0; g < 3; g++)
                Put(list, DrawKind.Circle, BattleLayers.Floor, -4, new Vector2(x, y + 0.3f), Vector2.One, Glow, 0.45f + 0.3f * g + 0.05f * flicker);
            Put(list, DrawKind.Rect, BattleLayers.Floor, -3, new Vector2(x, y - 0.25f), new Vector2(0.16f, 0.6f), Bracket);
            Put(list, DrawKind.RoundedRect, BattleLayers.Floor, -3, new Vector2(x, y + 0.05f), new Vector2(0.34f, 0.16f), Bracket, 0.05f);
            var h = 0.36f + 0.06f * flicker;
            Put(list, DrawKind.Circle, BattleLayers.Floor, -2, new Vector2(x, y + 0.26f), new Vector2(0.3f, h), Flame, 0.17f + 0.02f * flicker);
            Put(list, DrawKind.Circle, BattleLayers.Floor, -1, new Vector2(x, y + 0.24f), new Vector2(0.14f, 0.2f), FlameCore, 0.08f);
        }
    }

    private static void Put(DrawList list, DrawKind kind, int layer, int order, Vector2 position, Vector2 size, Color colour, float radius = 0f) =>
        list.Add(new DrawItem { Kind = kind, SortingLayer = layer, Order = order, Position = position, Size = size, Radius = radius, Color = colour });
}
