/*
 * Builds the prison dialog's object tree in code and returns its controller with the dialog
 * hidden. BuildPrisonCageGUI lays out the panel, the card strip and the deck, while BuildCard,
 * BuildVillager and BuildSlot make what the controller holds: two hidden templates and one
 * villager card in its final place. Each builder adds its controller component before the buttons,
 * because the clicks are bound to that instance's methods. The class holds only constants, so each
 * call builds a separate dialog. Caption and Localize show a translated text and also attach its
 * key to the label.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.UI;

namespace Quarnfell.Scenes;

/// <summary>
/// The prison dialog in the built-in style: a centred 1000 × 600 panel on a dimmed screen with the caged troop cards,
/// the villager card, the squad's deck of 64 px slots in five columns, and "Close". Hidden until a cage opens it.
/// </summary>
public static class PrisonScreens
{
    /// <summary>
    /// These captions are also the lookup keys given to Localization.To, so rewording one here
    /// changes which language entry is looked up.
    /// </summary>
    public const string PrisonTitle = "Prison";
    public const string EmployCaption = "Employ";
    public const string ReleaseCaption = "Release";
    public const string RescueCaption = "Rescue";
    public const string RescuedCaption = "Rescued";
    public const string CloseCaption = "Close";
    public const string VillagerCaption = "Villager";
    public const string SquadCaption = "Your squad";
    /// <summary>
    /// Drives the grid's column limit, the deck's width and the controller's TroopDeckColumn, so
    /// the three agree when it changes.
    /// </summary>
    public const int DeckColumns = 5;
    public const float SlotSize = 64f;
    public const float SlotSpacing = 8f;

    /// <summary>
    /// Size of a caged-unit card and of its grid cell. The height is also the villager card's, so
    /// the two stand level.
    /// </summary>
    private static readonly Vector2 CardSize = new(140, 262);
    private static readonly Color Gold = Color.FromBytes(255, 206, 84);

    public static PrisonCageGUI BuildPrisonCageGUI(Transform parent) => BuildPrisonCageGUI<PrisonCageGUI>(parent);

    /// <summary>The dialog with its controller of type <typeparamref name="T"/> (the tower scene's saves the run as it closes).</summary>
    public static T BuildPrisonCageGUI<T>(Transform parent) where T : PrisonCageGUI, new()
    {
        var root = UIBuilder.Fill("PrisonCageGUI", parent);
        var dim = root.SceneObject.AddComponent<RoundedBox>();
        dim.Color = UIStyle.Backdrop;
        dim.CornerRadius = 0f;
        var panel = UIBuilder.Panel(root.Transform, Vector2.Zero, new Vector2(1000, 600), "Panel");
        Caption(panel.Transform, PrisonTitle, new Vector2(0, 262), new Vector2(600, 52), UIStyle.TitleSize, "Title").Bold = true;

        // Five cards fit exactly: 5 × 140 plus 4 gaps of 10 is 740. Centred at x = -110 the strip
        // spans -480 to 260, which leaves 30 units before the villager card's left edge at 290.
        var container = UIBuilder.Element("PrisonItemContainer", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(-110, 80), new Vector2(740, CardSize.Y));
        container.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = CardSize;
            g.Spacing = new Vector2(10, 0);
            g.Constraint = GridConstraint.FixedRowCount;
            g.ConstraintCount = 1;
        });

        var gui = root.SceneObject.AddComponent<T>(g =>
        {
            g.PrisonItemContainer = container.SceneObject;
            // The templates hang from the panel, not from the container, so the grid gives them no
            // cell. The controller gets them inside this callback, whereas its deck fields are set
            // only after AddComponent returns; code that runs during the add cannot count on
            // those.
            g.PrisonItemTemplate = BuildCard(panel.Transform);
            g.VillagerPrisonGUI = BuildVillager(panel.Transform);
            g.TroopItemTemplate = BuildSlot(panel.Transform);
        });

        Caption(panel.Transform, SquadCaption, new Vector2(-300, -80), new Vector2(300, 30), UIStyle.BodySize, "SquadCaption").Color = UIStyle.TextMuted;
        // Two rows: 2 × 64 + 8 for the slots, plus 16 for the grid's 8-unit inset above and below,
        // giving 152.
        var deckHeight = 2 * SlotSize + SlotSpacing + 16;
        // The width is 5 × 72 + 8 = 368. Less 16 for the inset on both sides that leaves 352,
        // exactly five slots of 64 and four gaps of 8.
        var deck = UIBuilder.Element("TroopDeck", panel.Transform, new Vector2(0.5f, 1f), new Vector2(-200, -400), new Vector2(DeckColumns * (SlotSize + SlotSpacing) + 8, deckHeight));
        // Hung by its top edge, so a change to the deck's height moves only its lower edge.
        deck.Pivot = new Vector2(0.5f, 1f);
        var deckBox = UIBuilder.Box(deck, UIStyle.PanelInset, 12f);
        deckBox.RaycastTarget = false;
        var grid = UIBuilder.Fill("Grid", deck.Transform, 8f).SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(SlotSize, SlotSize);
            g.Spacing = new Vector2(SlotSpacing, SlotSpacing);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = DeckColumns;
        });
        gui.TroopDeckGrid = grid;
        gui.TroopDeckRect = deck;
        gui.TroopDeckColumn = DeckColumns;
        gui.TroopItemSizeY = SlotSize;
        gui.TroopItemSpacing = SlotSpacing;

        gui.CloseBtn = UIBuilder.Button(panel.Transform, Localization.To(CloseCaption), new Vector2(320, -240), new Vector2(220, 60), gui.HideGUI, "CloseBtn");
        Localize(gui.CloseBtn, CloseCaption);
        // Hidden last, once the whole tree is in place; opening the dialog means activating this
        // root, not the panel.
        root.SceneObject.SetActive(false);
        return gui;
    }

    // The caged-unit card template: portrait, name, HP / ATK / DEF, "Employ" and "Release" with the gold price. Hidden.
    private static PrisonItemGUI BuildCard(Transform parent)
    {
        var rect = UIBuilder.Element("PrisonItemTemplate", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        var box = UIBuilder.Box(rect, UIStyle.PanelInset, 12f);
        box.OutlineColor = UIStyle.PanelEdge;
        box.OutlineThickness = 1.5f;
        var item = rect.SceneObject.AddComponent<PrisonItemGUI>();
        var portrait = UIBuilder.Element("Portrait", rect.Transform, new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(70, 70));
        // A radius of half the 70-unit side turns the box into a disc. It ignores the pointer, so
        // it cannot take a click meant for something else.
        UIBuilder.Box(portrait, UIStyle.Track, 35f).RaycastTarget = false;
        item.Avatar = UIBuilder.Element("Avatar", portrait.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(62, 62)).SceneObject.AddComponent<Image>();
        item.Avatar.PreserveAspect = true;
        item.Avatar.RaycastTarget = false;
        item.NameText = Text(rect.Transform, "Name", new Vector2(0, 40), UIStyle.BodySize, true);
        // The three rows sit 22 apart, the height Stat gives each one, so they touch without
        // overlapping.
        item.HPText = Stat(rect.Transform, "HP", new Vector2(0, 14));
        item.ATKText = Stat(rect.Transform, "ATK", new Vector2(0, -8));
        item.DEFText = Stat(rect.Transform, "DEF", new Vector2(0, -30));
        item.EmployBtn = UIBuilder.Button(rect.Transform, Localization.To(EmployCaption), new Vector2(0, -66), new Vector2(124, 36), item.OnButtonEmployClickedHandler, "EmployBtn");
        Localize(item.EmployBtn, EmployCaption);
        item.ReleaseBtn = UIBuilder.Button(rect.Transform, Localization.To(ReleaseCaption), new Vector2(0, -108), new Vector2(124, 36), item.OnButtonReleaseClickedHandler, "ReleaseBtn");
        if (item.ReleaseBtn.TargetGraphic is RoundedBox releaseBox) releaseBox.Color = UIStyle.PanelEdge;
        // Done before the price label is added, so the search cannot pick the price by mistake,
        // and before the card is hidden, as it does not ask for inactive objects. After the same
        // two steps as Localize, the caption is aligned left to leave the right side to the price.
        if (item.ReleaseBtn.SceneObject.GetComponentInChildren<Label>() is { } caption)
        {
            caption.Text = Localization.To(ReleaseCaption);
            caption.AddLocalizationComponent(ReleaseCaption);
            caption.Color = UIStyle.Text;
            caption.Alignment = TextAlign.MiddleLeft;
            caption.FontSize = UIStyle.BodySize * 0.8f;
            caption.RectTransform.OffsetMin = new Vector2(10, 0);
        }
        // Shares the button's area with the caption; only the opposite alignments and the 10-unit
        // insets keep the two apart.
        item.ReleaseValueText = UIBuilder.Label(item.ReleaseBtn.Transform, "0", UIStyle.BodySize * 0.8f, TextAlign.MiddleRight, "ReleaseValueText");
        item.ReleaseValueText.RectTransform.OffsetMax = new Vector2(-10, 0);
        item.ReleaseValueText.Color = Gold;
        item.ReleaseValueText.Bold = true;
        rect.SceneObject.SetActive(false);
        return item;
    }

    // The villager card: a figure, the gold reward, "Rescue" with an advert mark, or the "Rescued" marker.
    private static VillagerPrisonItemGUI BuildVillager(Transform parent)
    {
        // Unlike the two templates this is the card itself, left active, so it appears together
        // with the dialog unless its controller hides it.
        var rect = UIBuilder.Element("VillagerPrisonGUI", parent, new Vector2(0.5f, 0.5f), new Vector2(380, 80), new Vector2(180, CardSize.Y));
        var box = UIBuilder.Box(rect, UIStyle.PanelInset, 12f);
        box.OutlineColor = Gold;
        box.OutlineThickness = 1.5f;
        var item = rect.SceneObject.AddComponent<VillagerPrisonItemGUI>();
        Caption(rect.Transform, VillagerCaption, new Vector2(0, 108), new Vector2(170, 30), UIStyle.BodySize, "Caption").Bold = true;
        var figure = UIBuilder.Element("Figure", rect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(60, 60));
        UIBuilder.Box(figure, Color.FromBytes(196, 150, 98), 30f).RaycastTarget = false;
        var info = UIBuilder.Element("InfoZone", rect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -14), new Vector2(170, 40));
        var coin = UIBuilder.Element("Coin", info.Transform, new Vector2(0.5f, 0.5f), new Vector2(-36, 0), new Vector2(22, 22));
        UIBuilder.Box(coin, Gold, 11f).RaycastTarget = false;
        item.GoldValueText = UIBuilder.Label(info.Transform, "0", UIStyle.TitleSize * 0.8f, TextAlign.MiddleCenter, "GoldValueText");
        // Moving the left edge in by 20 shifts the centre of the number 10 units right, away from
        // the coin at -36.
        item.GoldValueText.RectTransform.OffsetMin = new Vector2(20, 0);
        item.GoldValueText.Color = Gold;
        item.GoldValueText.Bold = true;
        item.InfoZone = info.SceneObject;
        item.RescueButton = UIBuilder.Button(rect.Transform, Localization.To(RescueCaption), new Vector2(0, -80), new Vector2(150, 44), item.OnButtonRescueClickedHandler, "RescueButton");
        Localize(item.RescueButton, RescueCaption);
        var mark = UIBuilder.Element("AdvertMark", item.RescueButton.Transform, new Vector2(1f, 1f), new Vector2(-4, -4), new Vector2(30, 20));
        UIBuilder.Box(mark, UIStyle.Secondary, 6f).RaycastTarget = false;
        UIBuilder.Label(mark.Transform, "AD", UIStyle.BodySize * 0.6f, TextAlign.MiddleCenter, "Text").Bold = true;
        // Despite the name this is a plain box with a label and takes no clicks. It overlaps the
        // rescue button, y -72 to -28 against -102 to -58, so the two are meant to be shown in
        // turn; this one starts hidden.
        var rescued = UIBuilder.Element("RescuedBtn", rect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(150, 44));
        UIBuilder.Box(rescued, Color.FromBytes(60, 140, 80), UIStyle.ControlRadius).RaycastTarget = false;
        var done = UIBuilder.Label(rescued.Transform, Localization.To(RescuedCaption), UIStyle.BodySize, TextAlign.MiddleCenter, "Text");
        done.AddLocalizationComponent(RescuedCaption);
        done.Bold = true;
        item.RescuedBtn = rescued.SceneObject;
        rescued.SceneObject.SetActive(false);
        return item;
    }

    // A deck slot template: the portrait on a dark square, a health bar along its foot and a "×" in its corner. Hidden.
    private static TroopItemGUI BuildSlot(Transform parent)
    {
        var rect = UIBuilder.Element("TroopItemTemplate", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SlotSize, SlotSize));
        UIBuilder.Box(rect, UIStyle.Track, 8f);
        var slot = rect.SceneObject.AddComponent<TroopItemGUI>();
        slot.Avatar = UIBuilder.Element("Avatar", rect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(52, 52)).SceneObject.AddComponent<Image>();
        slot.Avatar.PreserveAspect = true;
        slot.Avatar.RaycastTarget = false;
        // The width of 80 is shrunk by the 0.8 scale below to 64, the slot's own width. The extra
        // 16 works out only for a SlotSize of 64, so adjust it if that changes.
        slot.HealthSlider = UIBuilder.Slider(rect.Transform, new Vector2(0, -26), SlotSize + 16, 1f, "HealthSlider");
        slot.HealthSlider.Interactable = false;
        if (slot.HealthSlider.HandleRect is { } handle) handle.SceneObject.SetActive(false);
        slot.HealthSlider.Transform.LocalScale = new Vector3(0.8f, 0.6f, 1f);
        // Centred at 24 with a half size of 11, it reaches 35 and overhangs the slot's edge at 32
        // by 3 units, which fits in the 8-unit gap between slots.
        slot.RemoveBtn = UIBuilder.Button(rect.Transform, "×", new Vector2(24, 24), new Vector2(22, 22), slot.OnButtonRemoveTroopClickedHandler, "RemoveBtn");
        if (slot.RemoveBtn.TargetGraphic is RoundedBox x) x.Color = Color.FromBytes(200, 70, 70);
        rect.SceneObject.SetActive(false);
        return slot;
    }

    private static Label Stat(Transform parent, string caption, Vector2 position)
    {
        // Both labels fill the same row, one aligned left and one right. Only the value is
        // returned; the caption is fixed text, shown as passed in without a language lookup.
        var row = UIBuilder.Element(caption + "Row", parent, new Vector2(0.5f, 0.5f), position, new Vector2(120, 22));
        var name = UIBuilder.Label(row.Transform, caption, UIStyle.BodySize * 0.8f, TextAlign.MiddleLeft, "Caption");
        name.Color = UIStyle.TextMuted;
        var value = UIBuilder.Label(row.Transform, "0", UIStyle.BodySize * 0.8f, TextAlign.MiddleRight, caption + "Text");
        value.Bold = true;
        return value;
    }

    private static Label Text(Transform parent, string name, Vector2 position, float size, bool bold)
    {
        var rect = UIBuilder.Element(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(130, 26));
        var label = UIBuilder.Label(rect.Transform, string.Empty, size, TextAlign.MiddleCenter, "Text");
        label.Bold = bold;
        return label;
    }

    private static Label Caption(Transform parent, string key, Vector2 position, Vector2 size, float fontSize, string name)
    {
        var rect = UIBuilder.Element(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var label = UIBuilder.Label(rect.Transform, Localization.To(key), fontSize, TextAlign.MiddleCenter, "Text");
        label.AddLocalizationComponent(key);
        return label;
    }

    private static void Localize(Button button, string key)
    {
        // Does nothing when the button has no label. Inactive children are searched too, so it
        // also works on a hidden button.
        if (button.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            label.Text = Localization.To(key);
            label.AddLocalizationComponent(key);
        }
    }
}
