using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.Utilities;

/// <summary>The side from which an element slides in, or to which it slides away.</summary>
public enum UITweenEntranceStart
{
    Top = 0,
    Bottom = 1,
    Left = 2,
    Right = 3,
}

/// <summary>
/// Small helpers over scene objects, transforms, UI rectangles, graphics and materials; the first argument is what
/// they act on. Sizes follow the rule of the current anchors: per axis, size delta + parent size × anchor span,
/// the parent size being (0, 0) when the parent is not a UI rectangle.
/// </summary>
public static partial class UIUtilities
{
    public const float SlideSeconds = 0.2f;

    /// <summary>How far beyond the canvas edge a slide starts or ends, in canvas units.</summary>
    public const float SlideMargin = 200f;

    // ---- visibility and look-up ---------------------------------------------------------------------------

    /// <summary>The object's own active flag (not whether its parents are active).</summary>
    public static bool GetVisible(SceneObject obj) => obj.ActiveSelf;

    public static bool GetVisible(Component component) => component.SceneObject.ActiveSelf;

    public static bool GetActive(Component component) => component.SceneObject.ActiveSelf;

    public static void SetVisible(SceneObject obj, bool visible) => obj.SetActive(visible);

    public static void SetVisible(Component component, bool visible) => component.SceneObject.SetActive(visible);

    public static void SetActive(Component component, bool active) => component.SceneObject.SetActive(active);

    /// <summary>The child named <paramref name="name"/>, or reached by a "/"-separated path of child names; null when there is none.</summary>
    public static SceneObject? GetChildByName(Transform? transform, string name) => transform?.Find(name)?.Owner;

    public static SceneObject? GetChildByName(SceneObject? obj, string name) => GetChildByName(obj?.Transform, name);

    public static SceneObject? GetChildByName(Component? component, string name) =>
        component.Exists() ? GetChildByName(component.Transform, name) : null;

    /// <summary>The first active object of the loaded scenes named <paramref name="name"/>, or null.</summary>
    public static SceneObject? GetComponentByName(string name) => Objects.FindByName(name);

    // ---- world and local placement ------------------------------------------------------------------------

    public static Vector3 GetWorldPosition(Component component) => component.Transform.Position;

    public static Vector3 GetWorldPosition(SceneObject obj) => obj.Transform.Position;

    public static float GetWorldPositionX(Component component) => component.Transform.Position.X;

    public static float GetWorldPositionY(Component component) => component.Transform.Position.Y;

    public static void SetWorldPosition(SceneObject obj, float x, float y, float z) => obj.Transform.Position = new Vector3(x, y, z);

    public static void SetWorldPosition(Component component, float x, float y, float z) => component.Transform.Position = new Vector3(x, y, z);

    public static void SetWorldPosition(Component component, float x, float y) =>
        component.Transform.Position = new Vector3(x, y, component.Transform.Position.Z);

    public static void SetWorldPositionX(Component component, float x) => SetWorldPositionX(component.Transform, x);

    public static void SetWorldPositionX(SceneObject obj, float x) => SetWorldPositionX(obj.Transform, x);

    public static void SetWorldPositionY(Component component, float y) => SetWorldPositionY(component.Transform, y);

    public static void SetWorldPositionY(SceneObject obj, float y) => SetWorldPositionY(obj.Transform, y);

    private static void SetWorldPositionX(Transform t, float x) => t.Position = t.Position with { X = x };

    private static void SetWorldPositionY(Transform t, float y) => t.Position = t.Position with { Y = y };

    /// <summary>
    /// The world centre of a UI rectangle (per axis: position + size with current anchors × lossy scale × (0.5 − pivot));
    /// of any other transform, its world x and y.
    /// </summary>
    public static Vector2 GetWorldCenterPos(Transform transform)
    {
        var position = transform.Position;
        var rect = transform.Owner.GetComponent<UIRect>();
        if (!rect.Exists()) return new Vector2(position.X, position.Y);
        var scale = transform.LossyScale;
        var size = GetSizeWithCurrentAnchors(rect);
        return new Vector2(
            position.X + size.width * scale.X * (0.5f - rect.Pivot.X),
            position.Y + size.height * scale.Y * (0.5f - rect.Pivot.Y));
    }

    public static Vector2 GetWorldCenterPos(SceneObject obj) => GetWorldCenterPos(obj.Transform);

    public static Vector3 GetLocalPosition(Component component) => component.Transform.LocalPosition;

    public static float GetLocalPositionX(Component component) => component.Transform.LocalPosition.X;

    public static float GetLocalPositionX(SceneObject obj) => obj.Transform.LocalPosition.X;

    public static float GetLocalPositionY(Component component) => component.Transform.LocalPosition.Y;

    public static float GetLocalPositionY(SceneObject obj) => obj.Transform.LocalPosition.Y;

    public static void SetLocalPosition(Component component, float x, float y, float z) => component.Transform.LocalPosition = new Vector3(x, y, z);

    public static void SetLocalPositionX(Component component, float x) => SetLocalPositionX(component.Transform, x);

    public static void SetLocalPositionX(SceneObject obj, float x) => SetLocalPositionX(obj.Transform, x);

    public static void SetLocalPositionY(Component component, float y) => SetLocalPositionY(component.Transform, y);

    public static void SetLocalPositionY(SceneObject obj, float y) => SetLocalPositionY(obj.Transform, y);

    public static void SetLocalPositionZ(Component component, float z)
    {
        var t = component.Transform;
        t.LocalPosition = t.LocalPosition with { Z = z };
    }

    private static void SetLocalPositionX(Transform t, float x) => t.LocalPosition = t.LocalPosition with { X = x };

    private static void SetLocalPositionY(Transform t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };

    /// <summary>Scale (s, s), z kept.</summary>
    public static void SetLocalScale(Component component, float s) => SetLocalScale(component, s, s);

    /// <summary>Scale (x, y), z kept.</summary>
    public static void SetLocalScale(Component component, float x, float y)
    {
        var t = component.Transform;
        t.LocalScale = new Vector3(x, y, t.LocalScale.Z);
    }

    public static void SetLocalScaleX(Component component, float x)
    {
        var t = component.Transform;
        t.LocalScale = t.LocalScale with { X = x };
    }

    public static void SetLocalScaleY(Component component, float y)
    {
        var t = component.Transform;
        t.LocalScale = t.LocalScale with { Y = y };
    }

    /// <summary>The local z angle in degrees.</summary>
    public static float GetRotationUI(Component component) => component.Transform.LocalEulerAngles.Z;

    /// <summary>Sets the local <b>x</b> angle (as <see cref="SetLocalRotationX"/>); the touch sparkle tilts itself with it.</summary>
    public static void SetRotationUI(Component component, float angle) => SetLocalRotationX(component, angle);

    public static Vector3 GetLocalRotation(Component component) => component.Transform.LocalEulerAngles;

    public static float GetLocalRotationX(Component component) => component.Transform.LocalEulerAngles.X;

    public static float GetLocalRotationY(Component component) => component.Transform.LocalEulerAngles.Y;

    public static float GetLocalRotationZ(Component component) => component.Transform.LocalEulerAngles.Z;

    public static void SetLocalRotationX(Component component, float x)
    {
        var t = component.Transform;
        t.LocalEulerAngles = t.LocalEulerAngles with { X = x };
    }

    public static void SetLocalRotationY(Component component, float y)
    {
        var t = component.Transform;
        t.LocalEulerAngles = t.LocalEulerAngles with { Y = y };
    }

    public static void SetLocalRotationZ(Component component, float z)
    {
        var t = component.Transform;
        t.LocalEulerAngles = t.LocalEulerAngles with { Z = z };
    }

    public static void SetLocalRotation(Component component, float x, float y)
    {
        var t = component.Transform;
        t.LocalEulerAngles = new Vector3(x, y, t.LocalEulerAngles.Z);
    }

    // ---- anchored positions -------------------------------------------------------------------------------

    public static float GetUIPositionX(Graphic element) => RectOf(element).AnchoredPosition.X;

    public static float GetUIPositionY(Graphic element) => RectOf(element).AnchoredPosition.Y;

    public static void SetUIPositionX(Graphic element, float x)
    {
        var rect = RectOf(element);
        rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
    }

    public static void SetUIPositionY(Graphic element, float y)
    {
        var rect = RectOf(element);
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
    }

    /// <summary>The anchored position; (0, 0) when the object has no UI rectangle.</summary>
    public static Vector2 GetUIPosition(SceneObject obj) => obj.GetComponent<UIRect>()?.AnchoredPosition ?? Vector2.Zero;

    public static Vector2 GetUIPosition(Component component) => GetUIPosition(component.SceneObject);

    /// <summary>Sets the anchored position; nothing when the object has no UI rectangle.</summary>
    public static void SetUIPosition(SceneObject obj, float x, float y)
    {
        var rect = obj.GetComponent<UIRect>();
        if (rect.Exists()) rect.AnchoredPosition = new Vector2(x, y);
    }

    public static void SetUIPosition(Component component, float x, float y) => SetUIPosition(component.SceneObject, x, y);

    // ---- sizes and rectangles -----------------------------------------------------------------------------

    /// <summary>The parent's rectangle size; (0, 0) without a parent or when the parent is not a UI rectangle.</summary>
    public static Vector2 GetParentSize(UIRect rect) => rect.ParentRect.Size;

    public static float GetSizeWithCurrentAnchors(UIRect? rect, int axis) => Required(rect).GetSizeWithCurrentAnchors(axis);

    public static Size GetSizeWithCurrentAnchors(UIRect? rect)
    {
        var r = Required(rect);
        return new Size(r.GetSizeWithCurrentAnchors(0), r.GetSizeWithCurrentAnchors(1));
    }

    public static float GetWidth(UIRect? rect) => GetSizeWithCurrentAnchors(rect, 0);

    public static float GetWidth(SceneObject obj) => GetSizeWithCurrentAnchors(obj.GetComponent<UIRect>(), 0);

    public static float GetWidth(Component component) => GetWidth(component.SceneObject);

    public static float GetHeight(UIRect? rect) => GetSizeWithCurrentAnchors(rect, 1);

    public static float GetHeight(SceneObject obj) => GetSizeWithCurrentAnchors(obj.GetComponent<UIRect>(), 1);

    public static float GetHeight(Component component) => GetHeight(component.SceneObject);

    public static Size GetSize(SceneObject obj) => GetSizeWithCurrentAnchors(obj.GetComponent<UIRect>());

    public static Size GetSize(Component component) => GetSize(component.SceneObject);

    /// <summary>Per axis size delta = size − parent size × anchor span, so that the size with current anchors is the one given.</summary>
    public static void SetSizeWithCurrentAnchors(UIRect rect, float width, float height)
    {
        var r = Required(rect);
        r.SetSizeWithCurrentAnchors(0, width);
        r.SetSizeWithCurrentAnchors(1, height);
    }

    public static void SetSizeWithCurrentAnchors(UIRect rect, Size size) => SetSizeWithCurrentAnchors(rect, size.width, size.height);

    public static void SetWidth(SceneObject obj, float width) => Required(obj.GetComponent<UIRect>()).SetSizeWithCurrentAnchors(0, width);

    public static void SetWidth(Component component, float width) => SetWidth(component.SceneObject, width);

    public static void SetHeight(SceneObject obj, float height) => Required(obj.GetComponent<UIRect>()).SetSizeWithCurrentAnchors(1, height);

    public static void SetHeight(Component component, float height) => SetHeight(component.SceneObject, height);

    public static void SetSize(Component component, float width, float height) =>
        SetSizeWithCurrentAnchors(Required(component.GetComponent<UIRect>()), width, height);

    /// <summary>Sizes the rectangle to <paramref name="localRect"/> and places its pivot inside it (local position, z 0).</summary>
    public static void SetLocalRect(UIRect? rect, Rect localRect)
    {
        var r = Required(rect);
        SetSizeWithCurrentAnchors(r, localRect.Width, localRect.Height);
        // Laid out first: a local position written to a rectangle never laid out would be overwritten by its first layout.
        r.EnsureLayout();
        var pivot = r.Pivot;
        r.Transform.LocalPosition = new Vector3(localRect.X + localRect.Width * pivot.X, localRect.Y + localRect.Height * pivot.Y, 0f);
    }

    public static void SetLocalRect(SceneObject obj, Rect localRect) => SetLocalRect(obj.GetComponent<UIRect>(), localRect);

    public static void SetLocalRect(Component component, Rect localRect) => SetLocalRect(component.SceneObject, localRect);

    /// <summary>Places and sizes the rectangle over <paramref name="worldRect"/>, measured in its parent's space.</summary>
    public static void SetWorldRect(UIRect? rect, Rect worldRect)
    {
        var r = Required(rect);
        r.EnsureLayout();
        var parent = r.Transform.Parent;
        var a = new Vector3(worldRect.XMin, worldRect.YMin, 0f);
        var b = new Vector3(worldRect.XMax, worldRect.YMax, 0f);
        var min = parent?.InverseTransformPoint(a) ?? a;
        var max = parent?.InverseTransformPoint(b) ?? b;
        var pivot = r.Pivot;
        r.Transform.LocalPosition = new Vector3(min.X + (max.X - min.X) * pivot.X, min.Y + (max.Y - min.Y) * pivot.Y, 0f);
        SetSizeWithCurrentAnchors(r, max.X - min.X, max.Y - min.Y);
    }

    public static void SetWorldRect(SceneObject obj, Rect worldRect) => SetWorldRect(obj.GetComponent<UIRect>(), worldRect);

    public static void SetWorldRect(Component component, Rect worldRect) => SetWorldRect(component.SceneObject, worldRect);

    /// <summary>The rectangle with both corners taken to world space.</summary>
    public static Rect GetWorldRect(SceneObject obj)
    {
        var r = Required(obj.GetComponent<UIRect>());
        return MathEx.LocalToWorldRect(r.Rect, r.Transform);
    }

    public static Rect GetWorldRect(Component component) => GetWorldRect(component.SceneObject);

    /// <summary>The world-space differences between the rectangle's upper-right and lower-left corners.</summary>
    public static Size GetWorldSize(SceneObject obj)
    {
        var r = Required(obj.GetComponent<UIRect>());
        var local = r.Rect;
        var min = r.Transform.TransformPoint(new Vector3(local.XMin, local.YMin, 0f));
        var max = r.Transform.TransformPoint(new Vector3(local.XMax, local.YMax, 0f));
        return new Size(max.X - min.X, max.Y - min.Y);
    }

    public static Size GetWorldSize(Component component) => GetWorldSize(component.SceneObject);

    // ---- colour and alpha ---------------------------------------------------------------------------------

    /// <summary>The alpha of a graphic, a sprite or anything else with a colour; red, green and blue are kept.</summary>
    public static void SetAlpha(IColorTarget target, float a)
    {
        var c = target.Color;
        c.A = a;
        target.Color = c;
    }

    /// <summary>The alpha of a world sprite's colour; red, green and blue are kept.</summary>
    public static void SetAlpha(SpriteRenderer renderer, float a) => renderer.Alpha = a;

    /// <summary>The alpha of the material's main colour.</summary>
    public static void SetAlpha(Material material, float a)
    {
        var c = material.Color;
        c.A = a;
        material.Color = c;
    }

    public static void SetAlpha(CanvasGroup group, float a) => group.Alpha = a;

    // ---- image fitting ------------------------------------------------------------------------------------

    /// <summary>
    /// Gives the renderer <paramref name="sprite"/> and rescales it so that it keeps its drawn size: x times the old
    /// sprite's width over the new one's, y likewise with heights, z kept. Without an old sprite (or to none) only the
    /// sprite is swapped.
    /// </summary>
    public static void SetKeepSizeImage3D(SpriteRenderer renderer, Sprite? sprite)
    {
        var old = renderer.Sprite;
        renderer.Sprite = sprite;
        if (old is null || sprite is null || sprite.Region.Width <= 0f || sprite.Region.Height <= 0f) return;
        var scale = renderer.Transform.LocalScale;
        renderer.Transform.LocalScale = new Vector3(scale.X * old.Region.Width / sprite.Region.Width, scale.Y * old.Region.Height / sprite.Region.Height, scale.Z);
    }

    /// <summary>Scales the image so that its sprite shows at its own aspect inside the rectangle.</summary>
    public static void SetScaleAutoFixImage(Image image, float scaleFix)
    {
        var (rectAspect, spriteAspect) = Aspects(image);
        if (rectAspect > spriteAspect) SetLocalScale(image, scaleFix * spriteAspect / rectAspect, scaleFix);
        else SetLocalScale(image, scaleFix, scaleFix * rectAspect / spriteAspect);
    }

    /// <summary>The width keeps <paramref name="scaleFix"/>; the height follows the sprite's aspect. Mirroring is kept.</summary>
    public static void SetScaleWidthFixImage(Image image, float scaleFix)
    {
        var (rectAspect, spriteAspect) = Aspects(image);
        var scale = image.Transform.LocalScale;
        SetLocalScale(image, Sign(scale.X) * scaleFix, rectAspect * Sign(scale.Y) * scaleFix / spriteAspect);
    }

    /// <summary>The height keeps <paramref name="scaleFix"/>; the width follows the sprite's aspect. Mirroring is kept.</summary>
    public static void SetScaleHeightFixImage(Image image, float scaleFix)
    {
        var (rectAspect, spriteAspect) = Aspects(image);
        var scale = image.Transform.LocalScale;
        SetLocalScale(image, spriteAspect * Sign(scale.X) * scaleFix / rectAspect, Sign(scale.Y) * scaleFix);
    }

    private static float Sign(float v) => v < 0f ? -1f : 1f;

    private static (float Rect, float Sprite) Aspects(Image image)
    {
        var sprite = image.Sprite ?? throw new ArgumentException($"Image '{image.Name}' has no sprite to fit.", nameof(image));
        var rect = Required(image.GetComponent<UIRect>()).Rect;
        return (rect.Width / rect.Height, sprite.Region.Width / sprite.Region.Height);
    }

    // ---- other --------------------------------------------------------------------------------------------

    /// <summary>Sets the text of the field's placeholder label (nothing when its placeholder is not a label).</summary>
    public static void SetPlaceHolderText(TextField inputField, string text)
    {
        if (inputField.Placeholder.Live() is Label label) label.Text = text;
    }

    /// <summary>
    /// Where a slide from or to <paramref name="side"/> starts or ends: beyond that edge of the root canvas by half
    /// the element and a margin, in canvas units (the units of anchored positions), so the element is out of sight
    /// whatever the window's pixel size. Without a canvas the screen's pixel size stands in.
    /// </summary>
    public static Vector2 GetSlideOffScreenPoint(UIRect rect, UITweenEntranceStart side)
    {
        var home = rect.AnchoredPosition;
        var half = HalfCanvasSize(rect);
        var w = rect.GetSizeWithCurrentAnchors(0);
        var h = rect.GetSizeWithCurrentAnchors(1);
        return side switch
        {
            UITweenEntranceStart.Top => new Vector2(home.X, home.Y + half.Y + h * 0.5f + SlideMargin),
            UITweenEntranceStart.Bottom => new Vector2(home.X, home.Y - (half.Y + h * 0.5f + SlideMargin)),
            UITweenEntranceStart.Left => new Vector2(home.X - (half.X + w * 0.5f + SlideMargin), home.Y),
            UITweenEntranceStart.Right => new Vector2(home.X + half.X + w * 0.5f + SlideMargin, home.Y),
            _ => Vector2.Zero,
        };
    }

    /// <summary>Puts the element off screen on <paramref name="from"/>'s side and slides it home over 0.2 s (out-quadratic).</summary>
    public static Tween UITweenSlideInto(UIRect rect, UITweenEntranceStart from, Action? onStart, Action? onComplete)
    {
        var home = rect.AnchoredPosition;
        rect.AnchoredPosition = GetSlideOffScreenPoint(rect, from);
        return rect.TweenAnchoredPosition(home, SlideSeconds).SetEase(Ease.OutQuad).OnStart(onStart).OnComplete(onComplete);
    }

    /// <summary>
    /// Slides the element off screen to <paramref name="to"/>'s side over 0.2 s; once there, <paramref name="onComplete"/>
    /// runs (it usually hides the element) and the element is put back home, ready for its next showing.
    /// </summary>
    public static Tween UITweenSlideAway(UIRect rect, UITweenEntranceStart to, Action? onStart, Action? onComplete)
    {
        var home = rect.AnchoredPosition;
        var away = GetSlideOffScreenPoint(rect, to);
        return rect.TweenAnchoredPosition(away, SlideSeconds).SetEase(Ease.OutQuad).OnStart(onStart).OnComplete(() =>
        {
            try { onComplete?.Invoke(); }
            finally { if (rect.Exists()) rect.AnchoredPosition = home; }
        });
    }

    private static Vector2 HalfCanvasSize(UIRect rect)
    {
        var canvas = rect.GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas.Exists()) return canvas.RootCanvas.RectTransform.Rect.Size / 2f;
        var app = Runtime.Current.App;
        return new Vector2(app.ScreenWidth, app.ScreenHeight) / 2f;
    }

    private static UIRect RectOf(Graphic element) => Required(element.GetComponent<UIRect>());

    private static UIRect Required(UIRect? rect) =>
        rect ?? throw new ArgumentException("The object has no UI rectangle (rectTransform).", "rectTransform");
}
