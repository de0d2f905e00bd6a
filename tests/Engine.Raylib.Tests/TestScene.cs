/*
 * Feeds a fixed picture to the window tests, so that they can compare known pixels with known
 * values. When enabled, the component fills in its font and sprites and registers itself with
 * FrameDraw.Current; when disabled it unregisters. CollectDraws then sets the camera and adds
 * world items, placed in camera units, and screen items, placed in pixels. The public boxes,
 * strings and points are shared with WindowRenderTests, which reads the screenshot at those
 * places, so moving an item here can break an assertion there.
 */
using System.Numerics;
using Quarnfell.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quarnfell.Engine.Raylib.Tests;

/// <summary>
/// A scene for the window tests only: shapes, sprites (one from a missing file, so the placeholder shows) and
/// Vietnamese texts, plain and rich, at places the tests know. Screen coordinates: 1920 × 1080, origin lower-left.
/// </summary>
public sealed class TestScene : Component, IDrawSource
{
    public const string SceneName = "WindowTestScene";

    public static readonly Color Background = new(0.1f, 0.1f, 0.12f);

    /// <summary>A white title, centred in this box.</summary>
    public static readonly Rect TitleBox = new(160, 900, 1600, 120);
    /// <summary>
    /// Drawn without rich text or wrapping;
    /// Title_pixels_lie_inside_the_laid_out_text_and_none_outside lays the same string out again
    /// with TitleSize and compares the ink with that layout.
    /// </summary>
    public const string Title = "Xin chào! Đường đến Quarnfell";
    public const float TitleSize = 72f;

    /// <summary>Wrapped body text in this box, upper-left aligned.</summary>
    public static readonly Rect BodyBox = new(160, 520, 900, 330);
    /// <summary>
    /// Puts a hex colour, a named colour, bold, a size change and an unknown tag in one string.
    /// WindowRenderTests also measures it and needs it long enough to wrap in BodyBox.
    /// </summary>
    public const string Body = "Tiếng Việt: ăn ắ ằ ẳ ẵ ặ â ầ ấ ẩ ẫ ậ đ ê ề ế ể ễ ệ ô ồ ố ổ ỗ ộ ơ ờ ớ ở ỡ ợ ư ừ ứ ử ữ ự ỳ ý ỷ ỹ ỵ. " +
        "<color=#FFD700>Vàng</color>, <color=red>đỏ</color>, <b>chữ đậm</b>, <size=56>lớn</size>, <unknown> vẫn hiện.";
    public const float BodySize = 40f;

    /// <summary>A pure green rich-text word, alone, for the colour check.</summary>
    public static readonly Rect GreenBox = new(1200, 700, 500, 100);
    /// <summary>
    /// The tag covers the whole string and the item's base colour is white, so a tag that failed
    /// would leave white pixels in GreenBox.
    /// </summary>
    public const string Green = "<color=#00FF00>Xanh lá</color>";

    /// <summary>Where the sprite of a missing file (the magenta placeholder) is drawn.</summary>
    public static readonly Vector2 MissingSpriteAt = new(1500, 300);
    public const string MissingTexture = "textures/does-not-exist.png";

    public Font? Font;
    public Sprite? Missing;
    public Sprite? Solid;
    /// <summary>A sprite loaded before the window opened (by the headless service), drawn at <see cref="EarlySpriteAt"/>.</summary>
    public Sprite? Early;
    public static readonly Vector2 EarlySpriteAt = new(1750, 780);

    /// <summary>
    /// Held in a static array so that CollectDraws builds no new one on each call; the window tests
    /// require a steady frame to allocate nothing. The point (1200, 150) must stay inside it, since
    /// a test samples the fill there.
    /// </summary>
    private static readonly Vector2[] Triangle = { new(1100, 100), new(1300, 100), new(1200, 260) };

    /// <summary>
    /// Each ??= keeps a value that is already set, so enabling again does not ask for the missing
    /// texture again, which matters because a test expects a single error for it. Early is left
    /// alone: WindowFixture assigns it after AddComponent has returned.
    /// </summary>
    protected override void OnEnabled()
    {
        Font ??= Platform.Fonts.Default;
        Missing ??= Platform.Textures.LoadSprite(MissingTexture);
        Solid ??= Sprite.Whole(Textures.Solid("test/solid", 4, 4, new Color32(80, 160, 255, 255)), 50f);
        FrameDraw.Current.Register(this);
    }

    protected override void OnDisabled() => FrameDraw.Current.Unregister(this);

    public void CollectDraws(FrameDraw frame)
    {
        frame.Camera.Background = Background;
        frame.Camera.Position = Vector2.Zero;
        // This is half the view's height: 5 gives 10 units from bottom to top, and 1080 / 10 is
        // the 108 pixels a unit that the circle test counts on.
        frame.Camera.OrthographicSize = 5f;

        // World: a circle and a sprite seen through the camera (108 pixels a unit at 1080 pixels high).
        frame.World.Add(new DrawItem { Kind = DrawKind.Circle, Position = new Vector2(-6f, -4f), Radius = 0.6f, Color = new Color(0.9f, 0.4f, 0.2f), OutlineColor = Color.White, Thickness = 0.05f });
        // Seen through the camera, the centre lands at (960 - 3.5 × 108, 540 - 4 × 108) = (582,
        // 108), and the size becomes 162 × 108 pixels before the 20 degree turn.
        frame.World.Add(new DrawItem { Kind = DrawKind.Sprite, Position = new Vector2(-3.5f, -4f), Sprite = Solid, Size = new Vector2(1.5f, 1f), Rotation = 20f, Color = Color.White });

        var screen = frame.Screen;
        // Position is the centre, so this panel spans x 60 to 1860 and y 220 to 1060. Order -10
        // puts it behind the other items, and the strip below y 220 leaves bare background at (5,
        // 5) for the blank-frame test.
        screen.Add(new DrawItem { Kind = DrawKind.RoundedRect, Position = new Vector2(960, 640), Size = new Vector2(1800, 840), Radius = 40f, Color = new Color(0.16f, 0.17f, 0.22f), OutlineColor = new Color(0.4f, 0.45f, 0.6f), Thickness = 4f, Order = -10 });
        screen.Add(new DrawItem { Kind = DrawKind.Rect, Position = new Vector2(200, 150), Size = new Vector2(160, 100), Color = new Color(0.2f, 0.7f, 0.3f) });
        screen.Add(new DrawItem { Kind = DrawKind.Rect, Position = new Vector2(450, 150), Size = new Vector2(160, 100), Rotation = 30f, Color = new Color(0.7f, 0.3f, 0.7f), OutlineColor = Color.White, Thickness = 3f });
        screen.Add(new DrawItem { Kind = DrawKind.Line, Position = new Vector2(600, 80), End = new Vector2(900, 260), Thickness = 6f, Color = Color.Yellow });
        screen.Add(new DrawItem { Kind = DrawKind.Polygon, Points = Triangle, Color = new Color(0.3f, 0.6f, 0.9f), OutlineColor = Color.White, Thickness = 2f });
        screen.Add(new DrawItem { Kind = DrawKind.Sprite, Position = MissingSpriteAt, Size = new Vector2(160, 160), Sprite = Missing, Color = Color.White });
        // The filled sprites vary method, amount and direction: here 0.7 of a full turn, 252
        // degrees clockwise. Below, the horizontal one covers 100 of its 200 pixels, and the last
        // one a quarter turn the other way.
        screen.Add(new DrawItem { Kind = DrawKind.Sprite, Position = new Vector2(1750, 300), Size = new Vector2(160, 160), Sprite = Solid, Color = Color.White, DrawMode = SpriteDrawMode.Filled, FillMethod = FillMethod.Radial360, FillAmount = 0.7f, FillClockwise = true });

        screen.Add(new DrawItem { Kind = DrawKind.Sprite, Position = new Vector2(1250, 480), Size = new Vector2(200, 80), Sprite = Solid, Color = Color.White, DrawMode = SpriteDrawMode.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0.5f });
        screen.Add(new DrawItem { Kind = DrawKind.Sprite, Position = new Vector2(1500, 480), Size = new Vector2(120, 120), Sprite = Solid, Color = Color.White, DrawMode = SpriteDrawMode.Filled, FillMethod = FillMethod.Radial90, FillAmount = 0.5f, FillClockwise = true });
        screen.Add(new DrawItem { Kind = DrawKind.Sprite, Position = new Vector2(1700, 480), Size = new Vector2(120, 120), Sprite = Solid, Color = Color.White, DrawMode = SpriteDrawMode.Filled, FillMethod = FillMethod.Radial360, FillAmount = 0.25f, FillClockwise = false });

        // Skipped when no early sprite was handed over, so the scene can also be used without one.
        if (Early is not null) screen.Add(new DrawItem { Kind = DrawKind.Sprite, Position = EarlySpriteAt, Size = new Vector2(80, 80), Sprite = Early, Color = Color.White });

        screen.Add(Text(TitleBox, Title, TitleSize, TextAlign.MiddleCenter, rich: false, wrap: false, Color.White));
        screen.Add(Text(BodyBox, Body, BodySize, TextAlign.UpperLeft, rich: true, wrap: true, new Color(0.92f, 0.92f, 0.95f)));
        screen.Add(Text(GreenBox, Green, 64f, TextAlign.MiddleLeft, rich: true, wrap: false, Color.White));
    }

    /// <summary>
    /// Turns a box into a text item. Position takes the box's centre, not its corner: TitleBox
    /// (160, 900, 1600, 120) gives (960, 960). Order 10 keeps text above the panel at -10. Font is
    /// read at call time, so OnEnabled must have run for the default to be in place.
    /// </summary>
    public DrawItem Text(Rect box, string text, float size, TextAlign align, bool rich, bool wrap, Color color) => new()
    {
        Kind = DrawKind.Text,
        Position = box.Center,
        Size = box.Size,
        Text = text,
        Font = Font,
        FontSize = size,
        Align = align,
        RichText = rich,
        Wrap = wrap,
        Color = color,
        Order = 10,
    };
}
