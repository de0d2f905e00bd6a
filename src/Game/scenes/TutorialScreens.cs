using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Turorial;

namespace Quarnfell.Scenes;

/// <summary>
/// The tutorials' screens in the built-in style. The highlight overlay (placed by each scene that guides the player)
/// is a canvas above the dialogs: a full-screen veil, black at 70 %, that takes every touch; the container the lifted
/// control moves into; a 96 px pointing hand; the guide text, white on a dark rounded panel; and on top a clear
/// full-screen mask that takes every touch while it is up. All hidden at rest. The comic viewer is one canvas for the
/// session, above the HUD and dialogs and below the fade mask: a dark backdrop, the page and "Continue".
/// </summary>
public static class TutorialScreens
{
    /// <summary>Above the battle screens (500) and popups (900), below the fade mask (20000).</summary>
    public const int HighlightSortingOrder = 1000;
    public const int ComicSortingOrder = 1100;
    public const float HandSize = 96f;
    public const string HandKey = "TutorialHand";
    public const string ContinueCaption = "Continue";
    public static readonly string[] IntroPageKeys = { "ComicIntro1", "ComicIntro2" };
    public static readonly string[] OutroPageKeys = { "ComicOutro1" };
    public static readonly Color VeilColor = new(0f, 0f, 0f, 0.7f);
    private static readonly Color GuidePanelColor = Color.FromBytes(20, 22, 34, 235);
    private static readonly Color GuideEdge = Color.FromBytes(255, 206, 84, 200);

    /// <summary>The highlight overlay; its root stays active (its routines run there), the parts are hidden.</summary>
    public static TutorialHighlight BuildHighlight()
    {
        var canvas = UIBuilder.Canvas("TutorialHighlight", HighlightSortingOrder);
        var root = canvas.Transform;

        var veil = UIBuilder.Fill("ShadowVeil", root).SceneObject.AddComponent<Image>();
        veil.Color = VeilColor;
        var container = UIBuilder.Fill("ContentContainer", root);

        var hand = UIBuilder.Element("Hand", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(HandSize, HandSize));
        var picture = hand.SceneObject.AddComponent<TutorialHandImage>();
        picture.Sprite = LoadSprite(HandKey);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;

        var panel = UIBuilder.Element("GuidePanel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 76));
        var box = UIBuilder.Box(panel, GuidePanelColor, UIStyle.ControlRadius, shadow: true);
        box.OutlineColor = GuideEdge;
        box.OutlineThickness = 2f;
        box.RaycastTarget = false;
        var text = UIBuilder.Label(panel.Transform, string.Empty, UIStyle.BodySize, TextAlign.MiddleCenter, "GuideText");
        text.RectTransform.SizeDelta = new Vector2(-32, -12);
        text.Color = Color.White;
        text.Bold = true;
        text.RaycastTarget = false;

        var mask = UIBuilder.Fill("BlockingInputMask", root).SceneObject.AddComponent<Image>();
        mask.Color = new Color(0f, 0f, 0f, 0f);

        var highlight = canvas.SceneObject.AddComponent<TutorialHighlight>(h =>
        {
            h.ContentContainer = container.Transform;
            h.Hand = hand;
            h.GuideText = text;
            h.GuidePanel = panel;
            h.ShadowVeil = veil.SceneObject;
            h.BlockingInputMask = mask.SceneObject;
        });
        veil.SceneObject.SetActive(false);
        hand.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(false);
        mask.SceneObject.SetActive(false);
        return highlight;
    }

    /// <summary>
    /// The rectangle focus layout of the tutorial scene, hidden: a full-screen layer with a gold frame (its first
    /// image, with the hole's shade on its child) that the four shadow panels surround once it starts.
    /// </summary>
    public static TutorialLayout BuildFocusLayout()
    {
        var canvas = UIBuilder.Canvas("TutorialLayout", HighlightSortingOrder - 10);
        var layer = UIBuilder.Fill("LayerFocus", canvas.Transform);
        var frame = UIBuilder.Element("FocusShadow", layer.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var frameImage = frame.SceneObject.AddComponent<Image>();
        frameImage.Color = GuideEdge.WithAlpha(0.35f);
        frameImage.RaycastTarget = false;
        UIBuilder.Fill("Hole", frame.Transform, 3f).SceneObject.AddComponent<Image>().RaycastTarget = false;
        var suggest = UIBuilder.Fill("LayerSuggest", canvas.Transform);
        var layout = canvas.SceneObject.AddComponent<TutorialLayout>(l =>
        {
            l.LayerFocus = layer;
            l.LayerSuggest = suggest;
        });
        layer.SceneObject.SetActive(false);
        suggest.SceneObject.SetActive(false);
        return layout;
    }

    /// <summary>Fills a bare comic viewer with its canvas, backdrop, page and "Continue" (all hidden).</summary>
    public static void BuildComic(TutorialIntro viewer)
    {
        var obj = viewer.SceneObject;
        var rect = obj.GetComponent<UIRect>() ?? obj.AddComponent<UIRect>();
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = UIStyle.ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        obj.AddComponent<Canvas>(c => c.SortingOrder = ComicSortingOrder);
        UIBuilder.EnsureEventSystem();

        var backdrop = UIBuilder.Fill("BGGraphic", obj.Transform).SceneObject.AddComponent<Image>();
        backdrop.Color = Color.FromBytes(8, 8, 14);
        var page = UIBuilder.Fill("IntroGraphic", obj.Transform).SceneObject.AddComponent<Image>();
        page.PreserveAspect = true;
        page.RaycastTarget = false;
        var button = UIBuilder.Button(obj.Transform, Localization.To(ContinueCaption), Vector2.Zero, new Vector2(220, 60), viewer.OnContinueBtnClickedHandler, "ContinueButton");
        var buttonRect = button.RectTransform;
        buttonRect.AnchorMin = new Vector2(1f, 0f);
        buttonRect.AnchorMax = new Vector2(1f, 0f);
        buttonRect.Pivot = new Vector2(1f, 0f);
        buttonRect.AnchoredPosition = new Vector2(-40, 36);
        if (button.SceneObject.GetComponentInChildren<Label>() is { } caption) caption.AddLocalizationComponent(ContinueCaption);
        viewer.BGGraphic = backdrop;
        viewer.IntroGraphic = page;
        viewer.ContinueButton = button;
        backdrop.SceneObject.SetActive(false);
        page.SceneObject.SetActive(false);
        button.SceneObject.SetActive(false);
    }

    /// <summary>The session's comic viewer, made once and kept across loads.</summary>
    public static TutorialIntro EnsureComic() => TutorialIntro.Instance;

    /// <summary>The catalogue's pictures for <paramref name="keys"/>, those that load.</summary>
    public static List<Sprite> LoadPages(params string[] keys)
    {
        var pages = new List<Sprite>(keys.Length);
        foreach (var key in keys)
            if (LoadSprite(key) is { } sprite) pages.Add(sprite);
        return pages;
    }

    private static Sprite? LoadSprite(string key)
    {
        if (!Runtime.HasCurrent || !ContentCatalogue.Current.Contains(key)) return null;
        return ContentCatalogue.Current.Load<Sprite>(key).WaitForCompletion();
    }
}
