/*
 * Dims a UI layer around one rectangle so that a single control stands out. The start step looks
 * up the focus image and builds four translucent panels under the layer; each focus request then
 * converts a world rectangle to the layer's local space and resizes those same objects around it.
 * Requests before the start step find no panels to place, and without a layer nothing happens.
 */
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell;

/// <summary>
/// The rectangle focus overlay: a framed hole over one control, the rest of the layer under four shadow panels
/// (right, left, top, bottom, made when it starts). Only <c>TutorialManager.FocusButton</c> asks for it.
/// </summary>
public class TutorialLayout : Component
{
    /// <summary>
    /// Alpha of the frame and panels, read only while starting; a later change recolours nothing.
    /// </summary>
    public float Shadow = 0.5f;
    public Button? BtnBack;
    public UIRect? LayerFocus;
    public UIRect? LayerSuggest;
    public Image? focusShadow;
    public Image? rightShadow;
    public Image? leftShadow;
    public Image? topShadow;
    public Image? bottomShadow;

    protected override void OnStarted()
    {
        if (!LayerFocus.Exists()) return;
        // Searched before the panels exist, since they are images under the same layer and could
        // be found instead.
        focusShadow = LayerFocus!.SceneObject.GetComponentInChildren<Image>(includeInactive: true);
        if (focusShadow.Exists() && focusShadow!.Transform.ChildCount > 0
            && focusShadow.Transform.GetChild(0).Owner.GetComponent<Image>() is { } frame)
            frame.Color = new Color(0f, 0f, 0f, Shadow);
        rightShadow = MakePanel("RightShadow");
        leftShadow = MakePanel("LeftShadow");
        topShadow = MakePanel("TopShadow");
        bottomShadow = MakePanel("BottomShadow");
    }

    private Image MakePanel(string name)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<UIRect>();
        var image = obj.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, Shadow);
        ObjectUtils.AddChild(LayerFocus!, obj);
        return image;
    }

    /// <summary>Frames <paramref name="worldRect"/>, grown by a quarter of its size, and shades the rest of the layer.</summary>
    public void SetLayoutFocus(Rect worldRect)
    {
        if (!LayerFocus.Exists()) return;
        // An eighth is added on each side: x from 100 to 180 becomes 90 to 190.
        var grown = Rect.MinMax(worldRect.XMin - worldRect.Width / 8f, worldRect.YMin - worldRect.Height / 8f,
            worldRect.XMax + worldRect.Width / 8f, worldRect.YMax + worldRect.Height / 8f);
        LayerFocus!.SceneObject.SetActive(true);
        LayerFocus.EnsureLayout();
        var w = LayerFocus.Rect.Width;
        var h = LayerFocus.Rect.Height;
        var l = MathEx.WorldToLocalRect(grown, LayerFocus.Transform);
        if (focusShadow.Exists()) UIUtilities.SetLocalRect(focusShadow!.RectTransform, l);
        // Local coordinates run from -h/2 to h/2, so the layer's pivot must be central. With h
        // 1000 and l.Y -100, the bottom panel starts at -500 and is 400 high. A hole reaching an
        // edge leaves no room there, so that panel is hidden.
        Place(bottomShadow, l.Y > -h / 2, new Rect(-w / 2, -h / 2, w, h / 2 + l.Y));
        Place(topShadow, h / 2 > l.YMax, new Rect(-w / 2, l.YMax, w, h / 2 - l.YMax));
        // The side panels span only the hole's height; overlapping the full-width ones would
        // darken the corners twice.
        Place(leftShadow, -w / 2 < l.X, new Rect(-w / 2, l.Y, w / 2 + l.X, l.Height));
        Place(rightShadow, w / 2 > l.XMax, new Rect(l.XMax, l.Y, w / 2 - l.XMax, l.Height));
    }

    private static void Place(Image? panel, bool shown, Rect local)
    {
        if (!panel.Exists()) return;
        panel!.SceneObject.SetActive(shown);
        if (shown) UIUtilities.SetLocalRect(panel.RectTransform, local);
    }

    /// <summary>
    /// The panels stay under the inactive layer for the next focus.
    /// </summary>
    public void HideLayoutFocus()
    {
        if (LayerFocus.Exists()) LayerFocus!.SceneObject.SetActive(false);
    }

    public void SetButtonTutorial() { }

    public void OnClickFocus() { }
}
