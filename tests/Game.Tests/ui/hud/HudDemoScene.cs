/*
 * Builds a small lobby from code, with a hub panel and an animated popup, to try out the HUD
 * layers. Build creates the canvas, the manager and two layers: the hub is made straight away,
 * while the popup is handed over as a template whose builder runs when a popup is asked for. The
 * small helpers at the end wire the tween steps, and the constants keep the show and hide
 * animations matched.
 */
using System.Numerics;
using Lumbrel.Base.UI;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.Game.Tests.ui.hud;

/// <summary>The popup of the demo scene: a dimmed backdrop with a window that slides up into the middle.</summary>
public sealed class DemoPopup : BasePopup
{
    /// <summary>
    /// Set by BuildPopup to the rect that the animations move, and null before that.
    /// </summary>
    public UIRect? window;
}

/// <summary>
/// A test-only lobby: a panel layer showing the hub, and a popup layer whose popup is made from a template on its
/// first look-up. The popup's show animation slides its window up from below the screen while the backdrop darkens;
/// the hide animation slides it back down.
/// </summary>
public static class HudDemoScene
{
    public const string Name = "HudDemo";
    public static readonly Vector2 WindowSize = new(640, 380);
    /// <summary>
    /// Offset of the window's centre from the middle of the canvas. With a half height of 190 its
    /// top edge lies at -620 + 190 = -430, below the -360 edge of a canvas 720 units high. A taller
    /// window needs a larger offset to start out of sight.
    /// </summary>
    public static readonly Vector2 SlideFrom = new(0, -620);
    /// <summary>
    /// Used by both the slide and the dimming, so that window and backdrop finish together.
    /// </summary>
    public const float ShowSeconds = 0.6f;
    public const float HideSeconds = 0.35f;
    public static readonly Color WindowColour = UIStyle.Secondary;

    public static void Build()
    {
        var canvas = UIBuilder.Canvas("Lobby");
        new SceneObject("HUDManager").AddComponent<HUDManager>();

        var panels = UIBuilder.Fill("Panels", canvas.Transform).SceneObject.AddComponent<PanelHUD>();
        panels.order = 0;
        var hub = BuildHub(panels.Transform);
        // The one hub object is listed as a scene frame and also named as the default, so the
        // layer opens it without a request.
        panels.onSceneFrames = [hub];
        panels.defaulFrame = hub;

        var popups = UIBuilder.Fill("Popups", canvas.Transform).SceneObject.AddComponent<PopupHUD>();
        // Higher than the panels' order of 0, so Escape reaches an open popup before the hub.
        popups.order = 10;
        // BuildPopup is passed, not called. The class named here must be the one it adds to its
        // root, because a template yielding another class is rejected.
        popups.prefabFrames = [FrameTemplate.Of<DemoPopup>(new Template("DemoPopup", BuildPopup))];
    }

    private static BasePanel BuildHub(Transform parent)
    {
        var rect = UIBuilder.Fill("Hub", parent);
        UIBuilder.Box(rect, UIStyle.PanelInset, 0f);
        var panel = UIBuilder.Panel(rect.Transform, Vector2.Zero, new Vector2(1100, 600), "HubPanel");
        var title = UIBuilder.Element("Title", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(1000, 60));
        UIBuilder.Label(title.Transform, "Lobby", UIStyle.TitleSize, TextAlign.MiddleCenter).Bold = true;
        var hint = UIBuilder.Element("Hint", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(1000, 40));
        UIBuilder.Label(hint.Transform, "Escape closes the popup; the panel stays.", UIStyle.BodySize, TextAlign.MiddleCenter).Color = UIStyle.TextMuted;
        return rect.SceneObject.AddComponent<BasePanel>();
    }

    /// <summary>
    /// The root has no parent, as the layer places it. It carries the backdrop, the popup component
    /// and the tween steps; its anchors stretch it over whatever parent it gets.
    /// </summary>
    private static SceneObject BuildPopup()
    {
        var root = new SceneObject("DemoPopup");
        var rootRect = root.AddComponent<UIRect>();
        rootRect.AnchorMin = Vector2.Zero;
        rootRect.AnchorMax = Vector2.One;
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = UIStyle.Backdrop;
        var popup = root.AddComponent<DemoPopup>();

        var window = UIBuilder.Element("Window", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, WindowSize);
        UIBuilder.Box(window, WindowColour, UIStyle.PanelRadius, shadow: true);
        popup.window = window;
        var title = UIBuilder.Element("Title", window.Transform, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(560, 56));
        popup.titleText = UIBuilder.Label(title.Transform, "A chest for you", UIStyle.TitleSize, TextAlign.MiddleCenter);
        popup.titleText.Bold = true;
        popup.closeButton = UIBuilder.Button(window.Transform, "Close", new Vector2(0, -110), new Vector2(220, 56));

        popup.showAnimation = Animation(root, "ShowAnimation",
            Slide(root, window, SlideFrom, Vector2.Zero, ShowSeconds, Ease.OutCubic),
            Dim(root, backdrop, 0f, UIStyle.Backdrop.A, ShowSeconds));
        // Mirrors the show with swapped ends, so a finished hide leaves the window and backdrop
        // where the next show begins. The show slows down at its end, the hide speeds up.
        popup.hideAnimation = Animation(root, "HideAnimation",
            Slide(root, window, Vector2.Zero, SlideFrom, HideSeconds, Ease.InCubic),
            Dim(root, backdrop, UIStyle.Backdrop.A, 0f, HideSeconds));
        return root;
    }

    /// <summary>
    /// The animation sits on a child object, while its steps are components of the root and are
    /// linked through the array.
    /// </summary>
    private static DOTweenAnimation Animation(SceneObject root, string name, params DOTweenTransition[] steps)
    {
        var animation = new SceneObject(name, root.Transform).AddComponent<DOTweenAnimation>();
        animation.Transitions = steps;
        return animation;
    }

    /// <summary>
    /// The host just carries the component; the rect that moves is the target.
    /// </summary>
    private static DOTweenAnchorPosition Slide(SceneObject host, UIRect target, Vector2 from, Vector2 to, float seconds, Ease ease)
    {
        var step = host.AddComponent<DOTweenAnchorPosition>();
        step.Target = target;
        step.From = from;
        step.To = to;
        step.Duration = seconds;
        step.Ease = ease;
        return step;
    }

    private static DOTweenAlpha Dim(SceneObject host, Graphic target, float from, float to, float seconds)
    {
        var step = host.AddComponent<DOTweenAlpha>();
        step.Target = target;
        step.From = from;
        step.To = to;
        step.Duration = seconds;
        return step;
    }
}
