/*
 * Builds two modal screens in code, the statue dialog and the captain popup, and returns the
 * component that drives each. Both builders lay a dimmed root under the given parent, put a panel
 * on it and add the driving component to the root. They then create the widgets, connect clicks to
 * that component's handlers, store the widgets in its fields and deactivate the root. The
 * component comes before the widgets because their click handlers refer to it. Private helpers
 * make the captions, stat rows and button looks. The class keeps no screen between calls, so a
 * second call builds a second one.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GamePlay;
using Quarnfell.UI;

namespace Quarnfell.Scenes;

/// <summary>
/// The statue dialog and the recruiter popup in the built-in style: centred panels on a dimmed screen. The statue:
/// three 120 px buff icons (the selected one at full size), the buff's name and description, "Select", "Watch ad"
/// and "Cancel". The recruiter: three portrait cards with their level (the selected one raised), the captain's info,
/// "Select", "Reroll" with an advert mark and a close button. Both start hidden.
/// </summary>
public static class StatueScreens
{
    /// <summary>
    /// The captions double as localization keys: they go to Localization.To and to the labels'
    /// localization components. Rewording one therefore changes which text is looked up, and for
    /// the stat captions also the names of the objects Stat makes.
    /// </summary>
    public const string StatueTitle = "Skill statue";
    public const string StatueHint = "Choose a blessing";
    public const string SelectCaption = "Select";
    public const string WatchAdCaption = "Watch ad";
    public const string CancelCaption = "Cancel";
    public const string RecruitTitle = "Recruit a captain";
    public const string RerollCaption = "Reroll";
    public const string HealthCaption = "HP";
    public const string AttackCaption = "ATK";
    public const string AttackSpeedCaption = "Speed";
    public const float IconSize = 120f;
    /// <summary>
    /// Both builders loop up to this count, but only the captain cards are placed by a layout
    /// group. The statue icons use fixed steps that centre just three: a fourth would stand at x =
    /// 380, on the edge of the 760 wide panel.
    /// </summary>
    public const int OfferItems = 3;

    private static readonly Color BuffRim = Color.FromBytes(110, 170, 255);
    private static readonly Color CaptainRim = Color.FromBytes(120, 210, 140);

    /// <summary>
    /// Returns the dialog's component with its item list, two text lines and three buttons filled
    /// in. No pictures or buff texts are set here, so the icons and lines start empty.
    /// </summary>
    public static SkillStatueGUI BuildSkillStatueGUI(Transform parent)
    {
        var root = Backdrop("SkillStatueGUI", parent);
        var panel = UIBuilder.Panel(root.Transform, Vector2.Zero, new Vector2(760, 540), "Panel");
        Caption(panel.Transform, StatueTitle, new Vector2(0, 228), new Vector2(600, 52), UIStyle.TitleSize, "Title").Bold = true;
        Caption(panel.Transform, StatueHint, new Vector2(0, 186), new Vector2(600, 30), UIStyle.SmallSize, "Hint").Color = UIStyle.TextMuted;

        var gui = root.SceneObject.AddComponent<SkillStatueGUI>();
        for (var k = 0; k < OfferItems; k++)
        {
            // The lambda below needs its own copy. A for loop has one k shared by its lambdas, so
            // capturing k itself would make each click pass 3, the value the loop ends on.
            var index = k;
            // For k = 0, 1, 2 the x offset is -190, 0, 190, which leaves 70 between icons 120
            // wide.
            var rect = UIBuilder.Element("SkillItem" + k, panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(-190 + k * 190, 80), new Vector2(IconSize, IconSize));
            // A corner radius of half the side, 60 for 120, turns the square box into a circle.
            var ring = UIBuilder.Box(rect, UIStyle.PanelInset, IconSize / 2f, shadow: true);
            ring.OutlineColor = BuffRim;
            ring.OutlineThickness = 3f;
            var button = rect.SceneObject.AddComponent<Button>();
            button.TargetGraphic = ring;
            button.Colors = UIStyle.ControlColors;
            button.OnClick.AddListener(() => gui.OnSkillItemSelected(index));
            var avatar = UIBuilder.Fill("SkillAvatar", rect.Transform, 14f).SceneObject.AddComponent<Image>();
            avatar.PreserveAspect = true;
            // The picture takes no pointer hits itself, which leaves them to the ring on the
            // button's own object.
            avatar.RaycastTarget = false;
            var item = rect.SceneObject.AddComponent<SkillStatueGUIItem>(i =>
            {
                i.SkillAvatar = avatar;
                i.targetBtn = button;
            });
            // Items are added in loop order, so with a list that starts empty an item's place
            // equals the index its button sends to OnSkillItemSelected. Keep the two in step when
            // changing the loop.
            gui.SkillItemGUILst.Add(item);
        }

        var info = UIBuilder.Element("Info", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -62), new Vector2(660, 110));
        UIBuilder.Box(info, UIStyle.PanelInset, 14f).RaycastTarget = false;
        gui.SkillNameText = Line(info.Transform, "SkillNameText", new Vector2(0, 24), UIStyle.BodySize * 1.1f);
        gui.SkillNameText.Bold = true;
        gui.SkillNameText.Color = UIStyle.Accent;
        gui.SkillDesText = Line(info.Transform, "SkillDesText", new Vector2(0, -20), UIStyle.BodySize * 0.9f);

        // UIBuilder.Button gets only the resolved text, so Localize follows to give the label its
        // key as well. The x offsets of -220, 0 and 220 leave 20 between buttons 200 wide.
        gui.SelectBtn = UIBuilder.Button(panel.Transform, Localization.To(SelectCaption), new Vector2(-220, -200), new Vector2(200, 60), gui.OnButtonSelectClickedHandler, "SelectBtn");
        Localize(gui.SelectBtn, SelectCaption);
        gui.WatchAdBtn = UIBuilder.Button(panel.Transform, Localization.To(WatchAdCaption), new Vector2(0, -200), new Vector2(200, 60), gui.OnButtonSelectWathAdClickedHandler, "WatchAdBtn");
        Localize(gui.WatchAdBtn, WatchAdCaption);
        Secondary(gui.WatchAdBtn, UIStyle.Secondary, UIStyle.Text);
        AdvertMark(gui.WatchAdBtn.Transform);
        gui.CancelBtn = UIBuilder.Button(panel.Transform, Localization.To(CancelCaption), new Vector2(220, -200), new Vector2(200, 60), gui.OnButtonCancelClickedHandler, "CancelBtn");
        Localize(gui.CancelBtn, CancelCaption);
        Secondary(gui.CancelBtn, UIStyle.PanelEdge, UIStyle.Text);
        // Switching off the root hides the dimming, the panel and everything on it together.
        root.SceneObject.SetActive(false);
        return gui;
    }

    /// <summary>
    /// Follows the same steps as the statue dialog, except that a layout group places the cards and
    /// the items receive only a picture and a level label, not their button.
    /// </summary>
    public static NPCCaptainPopup BuildNPCCaptainPopup(Transform parent)
    {
        var root = Backdrop("NPCCaptainPopup", parent);
        var panel = UIBuilder.Panel(root.Transform, Vector2.Zero, new Vector2(900, 580), "Panel");
        Caption(panel.Transform, RecruitTitle, new Vector2(0, 248), new Vector2(600, 52), UIStyle.TitleSize, "Title").Bold = true;

        var popup = root.SceneObject.AddComponent<NPCCaptainPopup>();
        // The offered cards stand centred in a row, however many there are.
        var cards = UIBuilder.Element("Cards", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 95), new Vector2(820, 200));
        // Three cards of 150 with two gaps of 70 take 590 of the row's 820; four would take 810
        // and still fit.
        cards.SceneObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ChildAlignment = TextAlign.MiddleCenter;
            g.Spacing = 70f;
        });
        for (var k = 0; k < OfferItems; k++)
        {
            var index = k;
            // The position is left at zero because the layout group on the parent sets it.
            var rect = UIBuilder.Element("CaptainItem" + k, cards.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 180));
            var card = UIBuilder.Box(rect, UIStyle.PanelInset, 16f, shadow: true);
            card.OutlineColor = CaptainRim;
            card.OutlineThickness = 2.5f;
            var button = rect.SceneObject.AddComponent<Button>();
            button.TargetGraphic = card;
            button.Colors = UIStyle.ControlColors;
            button.OnClick.AddListener(() => popup.OnCaptainSelectedHandler(index));
            var frame = UIBuilder.Element("Portrait", rect.Transform, new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(120, 120));
            // The 120 wide frame with radius 60 is a circle, and the 108 wide picture inside it
            // leaves a rim of 6 on each side.
            UIBuilder.Box(frame, UIStyle.Track, 60f).RaycastTarget = false;
            var avatar = UIBuilder.Element("CaptainAvatar", frame.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(108, 108)).SceneObject.AddComponent<Image>();
            avatar.PreserveAspect = true;
            avatar.RaycastTarget = false;
            var levelRect = UIBuilder.Element("Level", rect.Transform, new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(140, 32));
            var level = UIBuilder.Label(levelRect.Transform, string.Empty, UIStyle.BodySize * 0.85f, TextAlign.MiddleCenter, "CaptainLevelText");
            level.Bold = true;
            var item = rect.SceneObject.AddComponent<NPCCaptainSelectItem>(i =>
            {
                i.CaptainAvatar = avatar;
                i.CaptainLevelText = level;
            });
            // As with the statue items, the place in this list must match the index sent to
            // OnCaptainSelectedHandler.
            popup.SelectCaptainLst.Add(item);
        }

        var info = UIBuilder.Element("Info", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -102), new Vector2(820, 130));
        UIBuilder.Box(info, UIStyle.PanelInset, 14f).RaycastTarget = false;
        var name = UIBuilder.Element("CaptainName", info.Transform, new Vector2(0f, 1f), new Vector2(20, -10), new Vector2(300, 36));
        popup.CaptainNameText = UIBuilder.Label(name.Transform, string.Empty, UIStyle.BodySize * 1.1f, TextAlign.MiddleLeft, "CaptainNameText");
        popup.CaptainNameText.Bold = true;
        popup.CaptainNameText.Color = UIStyle.Accent;
        // The stat rows step by 160 and are 140 wide, leaving 20 between them. A fourth step would
        // land at 820, the full width of the info box.
        popup.CaptainHealthText = Stat(info.Transform, HealthCaption, new Vector2(340, -12));
        popup.CaptainAttackText = Stat(info.Transform, AttackCaption, new Vector2(500, -12));
        popup.CaptainAttackSpeedText = Stat(info.Transform, AttackSpeedCaption, new Vector2(660, -12));
        var desc = UIBuilder.Element("CaptainSkillDesc", info.Transform, new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(780, 70));
        popup.CaptainSkillDescText = UIBuilder.Label(desc.Transform, string.Empty, UIStyle.SmallSize, TextAlign.MiddleLeft, "CaptainSkillDescText");
        popup.CaptainSkillDescText.Color = UIStyle.TextMuted;

        popup.SelectButton = UIBuilder.Button(panel.Transform, Localization.To(SelectCaption), new Vector2(-130, -232), new Vector2(220, 60), popup.OnButtonSelectClickedHandler, "SelectBtn");
        Localize(popup.SelectButton, SelectCaption);
        // The reroll button is kept in the field WatchAdButton, although its caption and its
        // handler are those of the reroll.
        popup.WatchAdButton = UIBuilder.Button(panel.Transform, Localization.To(RerollCaption), new Vector2(130, -232), new Vector2(220, 60), popup.OnButtonRerollClickedHandler, "RerollBtn");
        Localize(popup.WatchAdButton, RerollCaption);
        Secondary(popup.WatchAdButton, UIStyle.Secondary, UIStyle.Text);
        AdvertMark(popup.WatchAdButton.Transform);

        // The close button: a round "×" in the panel's corner.
        var close = UIBuilder.Element("CloseBtn", panel.Transform, new Vector2(1f, 1f), new Vector2(-14, -14), new Vector2(48, 48));
        var closeBox = UIBuilder.Box(close, UIStyle.PanelEdge, 24f);
        var closeButton = close.SceneObject.AddComponent<Button>();
        closeButton.TargetGraphic = closeBox;
        closeButton.Colors = UIStyle.ControlColors;
        closeButton.OnClick.AddListener(popup.HideGUI);
        // The sign is the same in any language, so this label gets no localization key.
        var x = UIBuilder.Label(close.Transform, "×", UIStyle.TitleSize * 0.9f, TextAlign.MiddleCenter, "Caption");
        x.Bold = true;
        popup.CloseButton = closeButton;
        root.SceneObject.SetActive(false);
        return popup;
    }

    private static UIRect Backdrop(string name, Transform parent)
    {
        var root = UIBuilder.Fill(name, parent);
        var dim = root.SceneObject.AddComponent<RoundedBox>();
        dim.Color = UIStyle.Backdrop;
        // Square corners let the dimming reach into the corners of the parent's area.
        dim.CornerRadius = 0f;
        return root;
    }

    /// <summary>
    /// Makes one row with the caption on the left and the value on the right, and returns only the
    /// value label for the popup to update. It shows "-" until then. "HP" gives objects named
    /// "HPRow" and "HPText".
    /// </summary>
    private static Label Stat(Transform parent, string caption, Vector2 position)
    {
        var row = UIBuilder.Element(caption + "Row", parent, new Vector2(0f, 1f), position, new Vector2(140, 36));
        var name = UIBuilder.Label(row.Transform, Localization.To(caption), UIStyle.SmallSize, TextAlign.MiddleLeft, "Caption");
        name.Color = UIStyle.TextMuted;
        name.AddLocalizationComponent(caption);
        var value = UIBuilder.Label(row.Transform, "-", UIStyle.BodySize, TextAlign.MiddleRight, caption + "Text");
        value.Bold = true;
        return value;
    }

    /// <summary>
    /// Makes an empty centred line for text supplied later, so unlike Caption it attaches no
    /// localization key.
    /// </summary>
    private static Label Line(Transform parent, string name, Vector2 position, float size)
    {
        var rect = UIBuilder.Element(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(620, 36));
        return UIBuilder.Label(rect.Transform, string.Empty, size, TextAlign.MiddleCenter, "Text");
    }

    /// <summary>
    /// Here key selects the text and name only names the object. The label is returned so that
    /// callers can add bold or a colour.
    /// </summary>
    private static Label Caption(Transform parent, string key, Vector2 position, Vector2 size, float fontSize, string name)
    {
        var rect = UIBuilder.Element(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var label = UIBuilder.Label(rect.Transform, Localization.To(key), fontSize, TextAlign.MiddleCenter, "Text");
        label.AddLocalizationComponent(key);
        return label;
    }

    /// <summary>
    /// Finds the button's label even while it is inactive, and does nothing if there is none.
    /// Callers run this before AdvertMark, which adds a second label, so the search cannot pick up
    /// "AD" instead of the caption.
    /// </summary>
    private static void Localize(Button button, string key)
    {
        if (button.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            label.Text = Localization.To(key);
            label.AddLocalizationComponent(key);
        }
    }

    /// <summary>
    /// Recolours the two parts independently: a target graphic that is not a RoundedBox keeps its
    /// colour, and a missing label is skipped.
    /// </summary>
    private static void Secondary(Button button, Color color, Color text)
    {
        if (button.TargetGraphic is RoundedBox box) box.Color = color;
        if (button.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Color = text;
    }

    /// <summary>
    /// Pins a small badge to the button's upper right corner. Its box ignores pointer hits so that
    /// it does not take them from the button, and its text is fixed, not localized.
    /// </summary>
    private static void AdvertMark(Transform button)
    {
        var mark = UIBuilder.Element("AdvertMark", button, new Vector2(1f, 1f), new Vector2(-4, -4), new Vector2(34, 22));
        UIBuilder.Box(mark, UIStyle.Accent, 6f).RaycastTarget = false;
        var text = UIBuilder.Label(mark.Transform, "AD", UIStyle.SmallSize * 0.7f, TextAlign.MiddleCenter, "Text");
        text.Bold = true;
        text.Color = UIStyle.AccentText;
    }
}
