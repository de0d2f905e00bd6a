using System.Numerics;
using Brennix.UI.Common;
using Lumbrel.Base.UI;
using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.UI;

/// <summary>The pieces the shop and reward screens are built from: popup frames, cards, captions, icons and priced buttons.</summary>
public static class LobbyScreenKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Color Card = Color.FromBytes(46, 54, 80);
    public static readonly Color CardEdge = Color.FromBytes(92, 104, 142);
    public static readonly Color GoldText = Color.FromBytes(255, 214, 90);
    public static readonly Color GemText = Color.FromBytes(130, 210, 255);
    public static readonly Color Good = Color.FromBytes(76, 186, 112);
    public static readonly Color Ribbon = Color.FromBytes(226, 66, 80);

    /// <summary>
    /// A lobby popup: a full-screen dimmed frame that takes every touch, the rounded panel "Popup" with its title and
    /// the close button "Close" (bound as <c>closeButton</c>), and a 0.25 s scale-in. Returns the popup and its panel.
    /// </summary>
    public static (T Popup, RoundedBox Panel) PopupFrame<T>(string name, Transform? parent, Vector2 size, string titleKey) where T : BasePopup, new()
    {
        var root = parent is null ? Root(name) : UIBuilder.Fill(name, parent);
        var dim = root.SceneObject.AddComponent<RoundedBox>();
        dim.Color = UIStyle.Backdrop;
        dim.CornerRadius = 0f;
        dim.RaycastTarget = true;
        // A tall panel moves down to clear the 64 px header bar, which draws above the popups.
        var clear = MathF.Max(0f, 72f - (UIStyle.ReferenceResolution.Y - size.Y) / 2f);
        var panel = UIBuilder.Panel(root.Transform, new Vector2(0, -clear), size, "Popup");
        panel.RaycastTarget = true;
        var title = Caption(panel.Transform, titleKey, new Vector2(0, size.Y / 2 - 36), new Vector2(size.X - 200, 52), UIStyle.TitleSize, "Title");
        title.Bold = true;
        title.Color = GoldText;
        var close = CloseButton(panel.Transform, new Vector2(size.X / 2 - 34, size.Y / 2 - 34));
        var popup = root.SceneObject.AddComponent<T>();
        popup.titleText = title;
        popup.closeButton = close;
        popup.showAnimation = ScaleIn(root.SceneObject, panel.Transform);
        root.SceneObject.SetActive(false);
        return (popup, panel);
    }

    /// <summary>A parentless object filling whatever it is put under (a template's root).</summary>
    public static UIRect Root(string name)
    {
        var rect = new SceneObject(name).AddComponent<UIRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    /// <summary>The round close button "Close" with a cross.</summary>
    public static Button CloseButton(Transform parent, Vector2 position)
    {
        var rect = UIBuilder.Element("Close", parent, Centre, position, new Vector2(52, 52));
        var box = UIBuilder.Box(rect, Ribbon, 26f, shadow: true);
        box.OutlineColor = Color.FromBytes(255, 200, 200);
        box.OutlineThickness = 2f;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = box;
        button.Colors = UIStyle.ControlColors;
        var cross = UIBuilder.Label(rect.Transform, "X", UIStyle.BodySize, TextAlign.MiddleCenter, "Cross");
        cross.Bold = true;
        return button;
    }

    public static DOTweenAnimation ScaleIn(SceneObject host, Transform panel)
    {
        var step = host.AddComponent<DOTweenScale>();
        step.Target = panel;
        step.From = new Vector3(0.85f, 0.85f, 1f);
        step.To = Vector3.One;
        step.Duration = 0.25f;
        step.Ease = Ease.OutBack;
        var animation = host.AddComponent<DOTweenAnimation>();
        animation.Transitions = new DOTweenTransition?[] { step };
        return animation;
    }

    /// <summary>A card: a rounded box with an edge (not a touch target of its own).</summary>
    public static RoundedBox CardBox(Transform parent, string name, Vector2 position, Vector2 size, Color? colour = null, float radius = 14f)
    {
        var rect = UIBuilder.Element(name, parent, Centre, position, size);
        var box = UIBuilder.Box(rect, colour ?? Card, radius, shadow: true);
        box.OutlineColor = CardEdge;
        box.OutlineThickness = 1.5f;
        box.RaycastTarget = false;
        return box;
    }

    /// <summary>A label in its own box; a language key is translated and follows language changes.</summary>
    public static Label Caption(Transform parent, string key, Vector2 position, Vector2 size, float fontSize, string name, bool localize = true, TextAlign align = TextAlign.MiddleCenter)
    {
        var rect = UIBuilder.Element(name, parent, Centre, position, size);
        var label = UIBuilder.Label(rect.Transform, localize ? Localization.To(key) : key, fontSize, align, "Text");
        if (localize) label.AddLocalizationComponent(key);
        return label;
    }

    /// <summary>A value label (not translated), bold.</summary>
    public static Label Value(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, Color? colour = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var label = Caption(parent, string.Empty, position, size, fontSize, name, localize: false, align);
        label.Bold = true;
        if (colour is { } c) label.Color = c;
        return label;
    }

    public static Image Icon(Transform parent, string spriteKey, Vector2 position, Vector2 size, string name)
    {
        var image = UIBuilder.Element(name, parent, Centre, position, size).SceneObject.AddComponent<Image>();
        image.Sprite = LoadSprite(spriteKey);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A skeleton view (with its animation wrapper) standing on the bottom of its box. Without
    /// <paramref name="data"/> the view is built hidden: an empty skeleton draws nothing and has no animation state
    /// for its wrapper to listen to (the wrapper would report that as a failure). Its screen gives it its data with
    /// <see cref="SpineWrapperBase.SetSkeletonDataAsset"/> and shows it.
    /// </summary>
    public static SpineAnimXW Skeleton(Transform parent, string name, Vector2 position, Vector2 size, float pixelsPerUnit, SkeletonDataAsset? data = null)
    {
        var rect = UIBuilder.Element(name, parent, Centre, position, size);
        if (data is null) rect.SceneObject.SetActive(false);
        var skeleton = rect.SceneObject.AddComponent<UISkeleton>();
        skeleton.PixelsPerUnit = pixelsPerUnit;
        skeleton.RaycastTarget = false;
        skeleton.SkeletonDataAsset = data;
        var wrapper = rect.SceneObject.AddComponent<SpineAnimXW>();
        wrapper.ske = skeleton;
        return wrapper;
    }

    /// <summary>An accent button with a caption key (translated).</summary>
    public static Button TextButton(Transform parent, string name, string key, Vector2 position, Vector2 size, Color? colour = null)
    {
        var button = UIBuilder.Button(parent, Localization.To(key), position, size, null, name);
        if (button.GetComponentInChildren<Label>(includeInactive: true) is { } caption)
        {
            caption.AddLocalizationComponent(key);
            if (colour is not null) caption.Color = UIStyle.Text;
        }
        if (colour is { } c && button.TargetGraphic is RoundedBox box) box.Color = c;
        return button;
    }

    /// <summary>A buy button: a currency icon and the price label (returned through <paramref name="price"/>).</summary>
    public static Button PriceButton(Transform parent, string name, string iconKey, Vector2 position, Vector2 size, out Label price)
    {
        var button = UIBuilder.Button(parent, string.Empty, position, size, null, name);
        if (button.GetComponentInChildren<Label>(includeInactive: true) is { } unused) unused.SceneObject.SetActive(false);
        Icon(button.Transform, iconKey, new Vector2(-size.X / 2 + 26, 0), new Vector2(30, 30), "Currency");
        price = Value(button.Transform, "PriceText", new Vector2(14, 0), new Vector2(size.X - 48, size.Y), UIStyle.BodySize, UIStyle.AccentText);
        return button;
    }

    /// <summary>The watch-advert button: the advert icon and the label that reads "Open" or the cooldown.</summary>
    public static Button AdvertButton(Transform parent, string name, Vector2 position, Vector2 size, out Label countdown)
    {
        var button = UIBuilder.Button(parent, string.Empty, position, size, null, name);
        if (button.TargetGraphic is RoundedBox box) box.Color = Good;
        if (button.GetComponentInChildren<Label>(includeInactive: true) is { } unused) unused.SceneObject.SetActive(false);
        Icon(button.Transform, "AdvertIcon", new Vector2(-size.X / 2 + 26, 0), new Vector2(32, 32), "AdIcon");
        countdown = Value(button.Transform, "AdCountDownText", new Vector2(14, 0), new Vector2(size.X - 48, size.Y), UIStyle.SmallSize + 2, UIStyle.Text);
        return button;
    }

    /// <summary>A section title: an icon and the translated caption on the left of a thin rule.</summary>
    public static void SectionTitle(Transform parent, string key, string iconKey, float width)
    {
        var row = UIBuilder.Element("Header", parent, new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(width, 40));
        Icon(row.Transform, iconKey, new Vector2(-width / 2 + 20, 0), new Vector2(34, 34), "Icon");
        var title = Caption(row.Transform, key, new Vector2(-width / 2 + 250, 0), new Vector2(420, 40), UIStyle.BodySize + 2, "Title", align: TextAlign.MiddleLeft);
        title.Bold = true;
        var rule = UIBuilder.Element("Rule", row.Transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(width, 2));
        UIBuilder.Box(rule, CardEdge, 1f).RaycastTarget = false;
    }

    /// <summary>A red alert dot at the top right of <paramref name="parent"/>, as a conditional alert (hidden).</summary>
    public static ConditionalAlert AlertDot(Transform parent, Vector2 position)
    {
        var rect = UIBuilder.Element("Alert", parent, Centre, position, new Vector2(22, 22));
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = null;
        image.Color = Ribbon;
        image.RaycastTarget = false;
        var dot = UIBuilder.Box(UIBuilder.Fill("Dot", rect.Transform), Ribbon, 11f);
        dot.OutlineColor = Color.White;
        dot.OutlineThickness = 2f;
        dot.RaycastTarget = false;
        image.Enabled = false;
        var alert = parent.Owner.AddComponent<ConditionalAlert>();
        alert.AlertImg = image;
        rect.SceneObject.SetActive(false);
        return alert;
    }

    /// <summary>A picture of the catalogue, or none (the catalogue logs the miss).</summary>
    public static Sprite? LoadSprite(string key)
    {
        if (!Runtime.HasCurrent || !ContentCatalogue.Current.Contains(key)) return null;
        return ContentCatalogue.Current.Load<Sprite>(key).WaitForCompletion();
    }

    public static SkeletonDataAsset? LoadSkeleton(string key)
    {
        if (!Runtime.HasCurrent || !ContentCatalogue.Current.Contains(key)) return null;
        return ContentCatalogue.Current.Load<SkeletonDataAsset>(key).WaitForCompletion();
    }
}
