using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>What the null renderer saw of one item.</summary>
public readonly record struct DrawRecord(DrawSpace Space, DrawKind Kind, int SortingLayer, int Order, long StableKey, string? Text, Sprite? Sprite)
{
    public Vector2 Position { get; init; }
    public Vector2 Size { get; init; }
    public float Rotation { get; init; }
    public Color Color { get; init; }
    public bool FlipX { get; init; }
    public bool FlipY { get; init; }
    public ColorReplacement? Hue { get; init; }

    /// <summary>A shape's colour as it reaches the screen: its colour through its colour swaps (a sprite's swaps act on its texels).</summary>
    public Color DrawnColor => Hue?.Apply(Color) ?? Color;
}

/// <summary>
/// Draws nothing and records what it was given, in draw order: world items first, then screen items. Tests assert
/// order and counts on <see cref="Drawn"/>; the headless app uses it as its renderer. When given text metrics it
/// also lays out every text item, so that the cost of a frame is the window's less the GPU.
/// Storage is reused across frames.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    private readonly List<DrawRecord> _drawn = new();
    private readonly int[] _kindCounts = new int[Enum.GetValues<DrawKind>().Length];
    private readonly ITextMetrics? _metrics;
    private readonly TextLayout _layout = new();
    private readonly Font _fallbackFont = new("null");

    public NullRenderer(ITextMetrics? metrics = null) => _metrics = metrics;

    public IReadOnlyList<DrawRecord> Drawn => _drawn;

    public int Frames { get; private set; }

    public int WorldCount { get; private set; }

    public int ScreenCount { get; private set; }

    /// <summary>Glyphs laid out in the last frame (0 without metrics).</summary>
    public int GlyphCount { get; private set; }

    public int CountOf(DrawKind kind) => _kindCounts[(int)kind];

    public void Render(DrawList world, Camera2D camera, DrawList screen)
    {
        Frames++;
        _drawn.Clear();
        Array.Clear(_kindCounts);
        GlyphCount = 0;
        WorldCount = world.Count;
        ScreenCount = screen.Count;
        Record(world, DrawSpace.World);
        Record(screen, DrawSpace.Screen);
    }

    private void Record(DrawList list, DrawSpace space)
    {
        for (var i = 0; i < list.Count; i++)
        {
            ref var item = ref list[i];
            _kindCounts[(int)item.Kind]++;
            _drawn.Add(new DrawRecord(space, item.Kind, item.SortingLayer, item.Order, item.StableKey, item.Text, item.Sprite)
            {
                Position = item.Position, Size = item.Size, Rotation = item.Rotation, Color = item.Color,
                FlipX = item.FlipX, FlipY = item.FlipY, Hue = item.Hue,
            });
            if (item.Kind == DrawKind.Text && _metrics is not null)
            {
                _layout.Build(_metrics, item.Font ?? _fallbackFont, item.Text, item.FontSize, item.Color, item.RichText, item.Bold,
                    item.Size, item.Wrap, item.Align, item.VisibleCharacters);
                GlyphCount += _layout.Glyphs.Length;
            }
        }
    }
}
