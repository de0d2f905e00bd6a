using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>A picture loaded (or drawn at load) from content. The backend keeps its own data in <see cref="BackendData"/>.</summary>
public sealed class Texture
{
    public Texture(string key, int width, int height)
    {
        Key = key;
        Width = width;
        Height = height;
    }

    /// <summary>The content path or key it was loaded from.</summary>
    public string Key { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>True for the visible stand-in of a file that could not be loaded.</summary>
    public bool IsPlaceholder { get; init; }

    /// <summary>Pixels in RGBA order, row 0 at the top, when the texture was made in code or kept for the headless renderer.</summary>
    public byte[]? Pixels { get; init; }

    public object? BackendData { get; set; }

    /// <summary>Its entry in the table of byte-made textures, when it has one (see <see cref="Textures.Track"/>).</summary>
    internal TrackedTexture? Tracking { get; set; }

    public override string ToString() => Key;
}

/// <summary>A region of a texture with a pivot, a pixels-per-unit scale and nine-slice borders.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect region, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        Texture = texture;
        Region = region;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name ?? texture.Key;
    }

    public static Sprite Whole(Texture texture, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>The region in texture pixels, from the texture's lower-left corner.</summary>
    public Rect Region { get; }

    /// <summary>0 to 1 across the region; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The size in world units.</summary>
    public Vector2 WorldSize => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);

    public override string ToString() => Name;
}

/// <summary>A loaded font face.</summary>
public sealed class Font
{
    public Font(string key) => Key = key;

    public string Key { get; }

    public bool IsFallback { get; init; }

    public object? BackendData { get; set; }

    public override string ToString() => Key;
}

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum SpriteDrawMode
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

public enum DrawSpace
{
    /// <summary>World units, seen through the camera.</summary>
    World,
    /// <summary>Screen pixels, origin at the lower-left, y up.</summary>
    Screen,
}

public enum DrawKind
{
    Sprite,
    Rect,
    RoundedRect,
    Circle,
    Line,
    Polygon,
    Text,
}

/// <summary>
/// One thing to draw. Positions are the centre of the item's box (<see cref="Position"/> ± <see cref="Size"/>/2,
/// rotated by <see cref="Rotation"/> degrees about <see cref="Position"/>), except lines, which run from
/// <see cref="Position"/> to <see cref="End"/>, and polygons, whose points are absolute.
/// In the world list sizes, radii, thicknesses and font sizes are world units; in the screen list, pixels.
/// A sprite with a zero <see cref="Size"/> is drawn at its natural size.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public DrawSpace Space;
    public int SortingLayer;
    public int Order;
    /// <summary>Breaks ties: the order items were added in, unless the caller sets it.</summary>
    public long StableKey;
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 End;
    public float Rotation;
    public Color Color;
    public Sprite? Sprite;
    public SpriteDrawMode DrawMode;
    public FillMethod FillMethod;
    public int FillOrigin;
    public float FillAmount;
    public bool FillClockwise;
    public bool FlipX;
    public bool FlipY;
    /// <summary>Corner radius, circle radius, or line thickness.</summary>
    public float Radius;
    public float Thickness;
    /// <summary>An outline drawn around shapes when its alpha is above 0.</summary>
    public Color OutlineColor;
    public Vector2[]? Points;
    public int PointCount;
    public string? Text;
    public Font? Font;
    public float FontSize;
    public TextAlign Align;
    public bool RichText;
    public bool Wrap;
    public bool Bold;
    /// <summary>
    /// Per-character corner colours of a text, four a character of the text with its tags removed (bottom-left,
    /// top-left, bottom-right, top-right), each multiplied by <see cref="Color"/>; null draws each glyph in one colour.
    /// </summary>
    public Color32[]? VertexColors;
    /// <summary>Characters of <see cref="Text"/> shown (for typed text); −1 shows all.</summary>
    public int VisibleCharacters;
    public bool HasClip;
    /// <summary>A screen-space rectangle that clips the item, when <see cref="HasClip"/>.</summary>
    public Rect Clip;
    /// <summary>Colour swaps of the item's material: applied to a sprite's texels (before its tint) or to a shape's colour.</summary>
    public ColorReplacement? Hue;
}

/// <summary>
/// Drawing order in a layer sorted by depth (the battle view's actors): what stands lower on the screen (smaller y) is
/// drawn in front. Among things at the same y a sprite's order in layer decides: shapes count as order 0, a sprite of
/// order 0 or above is drawn in front of them (higher in front of lower), a sprite of negative order behind.
/// </summary>
public static class DepthSort
{
    /// <summary>The order in layer of something whose foot is at <paramref name="y"/> (one step per hundredth of a unit).</summary>
    public static int OrderOf(float y) => -(int)MathF.Round(y * 100f);

    /// <summary>The stable key that places an item of order <paramref name="orderInLayer"/> among those of its depth; <paramref name="sequence"/> keeps equals in add order.</summary>
    public static long TieKey(int orderInLayer, long sequence) => ((long)orderInLayer << 40) + (1L << 39) + (sequence & ((1L << 39) - 1));
}

/// <summary>
/// The items of one frame, filled by the game and sorted by sorting layer, then order in layer, then stable key.
/// Reuse one list across frames: <see cref="Clear"/> keeps its storage, so steady frames allocate nothing.
/// </summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[256];
    private int _count;
    private long _sequence;

    public int Count => _count;

    public ref DrawItem this[int index] => ref _items[index];

    public ReadOnlySpan<DrawItem> Items => new(_items, 0, _count);

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _sequence = 0;
    }

    /// <summary>Adds an item and returns a reference to it for further settings. The stable key is set to the add order.</summary>
    public ref DrawItem Add(in DrawItem item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var slot = ref _items[_count++];
        slot = item;
        if (slot.StableKey == 0) slot.StableKey = ++_sequence;
        if (slot.VisibleCharacters == 0 && slot.Kind == DrawKind.Text) slot.VisibleCharacters = -1;
        return ref slot;
    }

    // A cached delegate: sorting through an IComparer would wrap it in a new delegate every call.
    public void Sort() => new Span<DrawItem>(_items, 0, _count).Sort(CompareItems);

    private static readonly Comparison<DrawItem> CompareItems = Compare;

    private static int Compare(DrawItem a, DrawItem b)
    {
        var c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.StableKey.CompareTo(b.StableKey);
    }
}

/// <summary>An orthographic 2D camera: <see cref="OrthographicSize"/> is half the view's height in world units.</summary>
public sealed class Camera2D
{
    public Vector2 Position { get; set; }

    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The pixel size of the view it draws into.</summary>
    public Vector2 ViewportSize { get; set; } = new(1280, 720);

    public Color Background { get; set; } = new(0.08f, 0.08f, 0.1f);

    public float Aspect => ViewportSize.Y <= 0 ? 1f : ViewportSize.X / ViewportSize.Y;

    public float PixelsPerUnit => ViewportSize.Y / (2f * OrthographicSize);

    /// <summary>The world rectangle the camera sees.</summary>
    public Rect WorldView
    {
        get
        {
            var h = OrthographicSize * 2f;
            var w = h * Aspect;
            return new Rect(Position.X - w / 2f, Position.Y - h / 2f, w, h);
        }
    }

    /// <summary>World to screen pixels (origin lower-left, y up).</summary>
    public Vector2 WorldToScreen(Vector2 world) => (world - Position) * PixelsPerUnit + ViewportSize / 2f;

    public Vector2 ScreenToWorld(Vector2 screen) => (screen - ViewportSize / 2f) / PixelsPerUnit + Position;

    /// <summary>World to viewport coordinates: (0, 0) lower-left, (1, 1) upper-right.</summary>
    public Vector2 WorldToViewport(Vector2 world) => WorldToScreen(world) / ViewportSize;

    public Vector2 ViewportToWorld(Vector2 viewport) => ScreenToWorld(viewport * ViewportSize);
}

/// <summary>Draws a frame: the world list through a camera, then the screen list on top.</summary>
public interface IRenderer
{
    void Render(DrawList world, Camera2D camera, DrawList screen);
}

/// <summary>Loads fonts and measures text the way the renderer draws it.</summary>
public interface IFontService
{
    Font Default { get; }

    /// <summary>Loads a TTF font from content; a missing file logs one error and gives the fallback font.</summary>
    Font Load(string contentPath);

    /// <summary>The size of a single line (or of wrapped lines when <paramref name="wrapWidth"/> &gt; 0), rich-text tags not counted when <paramref name="rich"/>.</summary>
    Vector2 Measure(Font font, string text, float size, bool rich = false, float wrapWidth = 0f);

    float LineHeight(Font font, float size);
}
