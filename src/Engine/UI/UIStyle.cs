/*
 * Holds a shared palette and set of sizes, and builds ready-wired UI elements from them. A caller
 * makes a canvas first, then passes its transform, or that of an element inside it, as the parent
 * of panels, controls and lists. The larger builders share one path: Element or Fill creates and
 * places a child, Box gives it a rounded background, and the control component is added and
 * pointed at the parts it drives. Builders return the component rather than the scene object, so
 * callers can adjust it or parent more under it. The colours are shared mutable state, read at the
 * moment an element is built.
 */
using System.Numerics;

namespace Quarnfell.Engine.UI;

/// <summary>
/// The built-in look of screens built in code: soft dark panels with rounded corners and a faint drop shadow,
/// a warm accent for actions, text sizes readable on a 1280 × 720 canvas, and pressed and disabled tints.
/// </summary>
public static class UIStyle
{
    /// <summary>
    /// Sizes and positions passed to the builders are in units of this canvas, because Canvas hands
    /// it to the scaler.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>
    /// These colours can be reassigned to retheme the UI, but the builders read them only while
    /// building. Set them before creating a screen; elements that already exist keep the colours
    /// they were given.
    /// </summary>
    public static Color Backdrop = Color.FromBytes(10, 12, 20, 170);
    public static Color Panel = Color.FromBytes(36, 42, 62);
    public static Color PanelInset = Color.FromBytes(24, 28, 44);
    public static Color PanelEdge = Color.FromBytes(70, 80, 112);
    public static Color Accent = Color.FromBytes(255, 176, 46);
    public static Color AccentText = Color.FromBytes(44, 28, 6);
    public static Color Secondary = Color.FromBytes(74, 132, 230);
    public static Color Text = Color.FromBytes(240, 242, 250);
    public static Color TextMuted = Color.FromBytes(160, 168, 192);
    public static Color Track = Color.FromBytes(18, 22, 36);
    /// <summary>
    /// Black at 35% opacity, so whatever lies behind the shadow still shows through.
    /// </summary>
    public static Color ShadowColor = new(0f, 0f, 0f, 0.35f);

    public const float PanelRadius = 18f;
    /// <summary>
    /// Shared by buttons, scroll lists and text fields. Smaller parts such as list rows and the
    /// toggle's box pass their own radii to Box, so changing this value leaves them as they are.
    /// </summary>
    public const float ControlRadius = 12f;
    public const float TitleSize = 36f;
    public const float BodySize = 24f;
    public const float SmallSize = 18f;
    public const float ControlHeight = 64f;
    public const float Spacing = 12f;
    /// <summary>
    /// Y points up in this layout, so the negative value drops the shadow 4 units below its
    /// element.
    /// </summary>
    public static readonly Vector2 ShadowOffset = new(0f, -4f);

    /// <summary>Tints for controls: a touch brighter under the pointer, darker pressed, grey and faded disabled.</summary>
    public static ColorBlock ControlColors => new()
    {
        Normal = Color.White,
        Highlighted = new Color(1.08f, 1.08f, 1.08f),
        Pressed = new Color(0.72f, 0.72f, 0.72f),
        Disabled = new Color(0.55f, 0.55f, 0.6f, 0.6f),
        ColorMultiplier = 1f,
        FadeDuration = 0.08f,
    };
}

/// <summary>Builds styled UI in code: canvases, panels, labels, buttons, toggles, sliders, scroll lists and text fields.</summary>
public static class UIBuilder
{
    /// <summary>A screen-space canvas scaled from the 1280 × 720 reference (width and height matched equally), and an event system if none is live.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        // Created without a parent, so the canvas is the root that other elements hang from.
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<UIRect>();
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = UIStyle.ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        var canvas = obj.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        // Controls need an event system to receive input, so creating a canvas is enough to get
        // one. Further canvases reuse the one that is current.
        EnsureEventSystem();
        return canvas;
    }

    /// <summary>
    /// Returns the current system if there is one and creates a new scene object only when Current
    /// is null.
    /// </summary>
    public static UIEventSystem EnsureEventSystem() =>
        UIEventSystem.Current ?? new SceneObject("EventSystem").AddComponent<UIEventSystem>();

    /// <summary>A child element: anchored at <paramref name="anchor"/> (also its pivot), at <paramref name="position"/>, of <paramref name="size"/>.</summary>
    public static UIRect Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // With both anchors on one point the element keeps a fixed size whatever its parent's
        // size. Since the pivot is that same point, position is the gap between matching points:
        // anchor (1, 1) with position (-10, -10) puts the top right corner 10 units in from the
        // parent's top right corner.
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<UIRect>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>A child that fills its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static UIRect Fill(string name, Transform parent, float inset = 0f)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<UIRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // With anchors on opposite corners, SizeDelta is added to the parent's size, so the inset
        // is taken off twice per axis. An inset of 6 in a 400-wide parent gives -12, a width of
        // 388.
        rect.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return rect;
    }

    /// <summary>
    /// Adds the background to the rect's own scene object, not to a child, and returns it so that
    /// callers can add an outline or use it as a control's target graphic.
    /// </summary>
    public static RoundedBox Box(UIRect rect, Color color, float radius, bool shadow = false)
    {
        var box = rect.SceneObject.AddComponent<RoundedBox>();
        box.Color = color;
        box.CornerRadius = radius;
        if (shadow)
        {
            var s = rect.SceneObject.AddComponent<Shadow>();
            s.EffectColor = UIStyle.ShadowColor;
            s.EffectDistance = UIStyle.ShadowOffset;
        }
        return box;
    }

    /// <summary>A rounded panel with a thin edge and a soft shadow.</summary>
    public static RoundedBox Panel(Transform parent, Vector2 position, Vector2 size, string name = "Panel")
    {
        // Anchored at the parent's centre, so position (0, 0) puts the panel in the middle.
        var rect = Element(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var box = Box(rect, UIStyle.Panel, UIStyle.PanelRadius, shadow: true);
        box.OutlineColor = UIStyle.PanelEdge;
        box.OutlineThickness = 1.5f;
        return box;
    }

    public static Label Label(Transform parent, string text, float size = UIStyle.BodySize, TextAlign align = TextAlign.MiddleLeft, string name = "Label")
    {
        // A label has no position or size of its own: it stretches over its parent. Callers that
        // need a margin move one edge afterwards, as Toggle and ListRow do.
        var rect = Fill(name, parent);
        var label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = align;
        label.Color = UIStyle.Text;
        return label;
    }

    /// <summary>An accent-coloured button with a centred caption; <paramref name="onClick"/> is added to its click event.</summary>
    public static Button Button(Transform parent, string caption, Vector2 position, Vector2 size, Action? onClick = null, string name = "Button")
    {
        var rect = Element(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var box = Box(rect, UIStyle.Accent, UIStyle.ControlRadius, shadow: true);
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = box;
        // ControlColors builds a new block on each read, so changing the tints of one button does
        // not alter other controls.
        button.Colors = UIStyle.ControlColors;
        var label = Label(rect.Transform, caption, UIStyle.BodySize, TextAlign.MiddleCenter, "Caption");
        label.Bold = true;
        label.Color = UIStyle.AccentText;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A check box with a caption to its right.</summary>
    public static Toggle Toggle(Transform parent, string caption, Vector2 position, float width, bool isOn = false, string name = "Toggle")
    {
        var row = Element(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(width, 48));
        // A fully transparent graphic covering the whole row, so the caption and the gap belong to
        // the toggle's area as well as the small box.
        var hit = row.SceneObject.AddComponent<RoundedBox>();
        hit.Color = Color.Clear;
        var background = Element("Box", row.Transform, new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(40, 40));
        var bgBox = Box(background, UIStyle.Track, 10f);
        bgBox.OutlineColor = UIStyle.PanelEdge;
        bgBox.OutlineThickness = 1.5f;
        // An inset of 7 in the 40-unit box leaves a 26-unit square for the mark.
        var check = Fill("Check", background.Transform, 7f);
        var checkBox = Box(check, UIStyle.Accent, 6f);
        var label = Label(row.Transform, caption, UIStyle.BodySize, TextAlign.MiddleLeft, "Caption");
        // Moves only the left edge: 40 units for the box plus a gap of 16. The right edge stays at
        // the end of the row.
        label.RectTransform.OffsetMin = new Vector2(56, 0);
        var toggle = row.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = bgBox;
        toggle.Graphic = checkBox;
        toggle.Colors = UIStyle.ControlColors;
        toggle.IsOn = isOn;
        // Sets the mark directly, so what is shown first agrees with isOn.
        checkBox.Enabled = isOn;
        return toggle;
    }

    /// <summary>A horizontal slider: a dark track, an accent fill and a round handle.</summary>
    public static Slider Slider(Transform parent, Vector2 position, float width, float value = 0.5f, string name = "Slider")
    {
        var rect = Element(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(width, 40));
        var hit = rect.SceneObject.AddComponent<RoundedBox>();
        hit.Color = Color.Clear;
        // The track stops 12 units short of each end, leaving room for the handle, which is wider
        // than the track is high. A width of 300 gives a track of 276. The radius of 6 is half the
        // height, which rounds the ends fully.
        var track = Element("Track", rect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 24, 12));
        Box(track, UIStyle.Track, 6f);
        var fill = Element("Fill", track.Transform, new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Replaces the point anchor given by Element. The fill now spans the track from its left
        // edge to the fraction in value, and a zero SizeDelta makes it exactly that span: 0.25 on
        // a 276-unit track is 69 units. The value is therefore used here as a fraction from 0 to
        // 1.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(value, 1f);
        fill.SizeDelta = Vector2.Zero;
        fill.Pivot = new Vector2(0f, 0.5f);
        Box(fill, UIStyle.Accent, 6f);
        var handle = Element("Handle", track.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(32, 32));
        var handleBox = Box(handle, UIStyle.Text, 16f, shadow: true);
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleBox;
        slider.Colors = UIStyle.ControlColors;
        // Set after the fill and handle are assigned, and without notifying, so that building the
        // slider does not count as a change by the user.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>
    /// A vertical scroll list: an inset, masked viewport and a content column that grows with its rows.
    /// Add rows under <see cref="ScrollView.Content"/>.
    /// </summary>
    public static ScrollView ScrollList(Transform parent, Vector2 position, Vector2 size, string name = "ScrollList")
    {
        var rect = Element(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var box = Box(rect, UIStyle.PanelInset, UIStyle.ControlRadius);
        // Lets the background take the pointer, so the gaps between rows still belong to the list.
        box.RaycastTarget = true;
        var viewport = Fill("Viewport", rect.Transform, 6f);
        viewport.SceneObject.AddComponent<Mask>();
        var vpBox = viewport.SceneObject.AddComponent<RoundedBox>();
        vpBox.Color = Color.Clear;
        var content = Element("Content", viewport.Transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(0, 0));
        // Pins the content to the viewport's top edge at full width. With the pivot on that edge
        // too, added height extends downwards and the first row stays at the top.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 8f;
        column.Padding = Padding.All(6f);
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;
        var fitter = content.SceneObject.AddComponent<SizeFitter>();
        // The content starts with zero height and takes it from the column. Three rows of 56 need
        // 6 + 56 + 8 + 56 + 8 + 56 + 6 = 196 units.
        fitter.VerticalFit = FitMode.PreferredSize;
        var scroll = rect.SceneObject.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        return scroll;
    }

    /// <summary>A row for a scroll list: a rounded strip with a caption.</summary>
    public static RoundedBox ListRow(ScrollView list, string caption, float height = 56f)
    {
        // The list must have its Content set, as ScrollList does; a null one throws here. The
        // width of 100 is only a starting value, because the column controls the width of its
        // rows.
        var rect = Element("Row", list.Content!.Transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(100, height));
        var box = Box(rect, UIStyle.Panel, 10f);
        var label = Label(rect.Transform, caption, UIStyle.BodySize, TextAlign.MiddleLeft);
        label.RectTransform.OffsetMin = new Vector2(16, 0);
        return box;
    }

    /// <summary>A text field with a muted placeholder.</summary>
    public static TextField TextField(Transform parent, string placeholder, Vector2 position, Vector2 size, string name = "TextField")
    {
        var rect = Element(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var box = Box(rect, UIStyle.Track, UIStyle.ControlRadius);
        box.OutlineColor = UIStyle.PanelEdge;
        box.OutlineThickness = 1.5f;
        // Insets the text by 14 units and masks it, so that long input is cut off before it
        // reaches the outline.
        var area = Fill("TextArea", rect.Transform, 14f);
        area.SceneObject.AddComponent<Mask>();
        var hint = Label(area.Transform, placeholder, UIStyle.BodySize, TextAlign.MiddleLeft, "Placeholder");
        hint.Color = UIStyle.TextMuted;
        // Placeholder and typed text fill the same area, so they start at the same place. The text
        // overflows instead of wrapping, which keeps a long entry from breaking onto a second
        // line.
        var text = Label(area.Transform, string.Empty, UIStyle.BodySize, TextAlign.MiddleLeft, "Text");
        text.Wrap = TextWrap.Overflow;
        var field = rect.SceneObject.AddComponent<TextField>();
        field.TargetGraphic = box;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CaretColor = UIStyle.Accent;
        field.Colors = UIStyle.ControlColors;
        return field;
    }
}
