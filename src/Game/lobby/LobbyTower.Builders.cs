/*
 * Builds in code the object trees of three lobby popups: the tower tab, the tower list and the
 * lucky wheel. Each Build takes a frame from LobbyPopupKit.Create, lowers its window with
 * TowerUI.ClearHeader, adds the content, stores the controls the popup works with in the popup's
 * fields and returns the frame's root. Buttons get no click handler here, and value texts start
 * empty or as a placeholder, so behaviour and data come from the component that holds those
 * fields. Creation order matters, because later siblings draw over earlier ones. ColorFollower is
 * the one piece that works per frame, tinting the list rows.
 */
using System.Numerics;
using Lumbrel.Base.UI;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.UI;

/// <summary>Shared pieces of the tower and wheel popups at 1280 × 720.</summary>
internal static class TowerUI
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Color Inset = Color.FromBytes(26, 30, 48);
    public const string EnergyIconKey = "LobbyIconEnergy";
    public const string GemIconKey = "GemIcon";

    /// <summary>
    /// The Image is created even when LoadSprite finds nothing, in which case its Sprite is null.
    /// The result itself is therefore not null despite the nullable return type, which is what the
    /// callers' "!" relies on.
    /// </summary>
    public static Image? Picture(Transform parent, string name, string key, Vector2 position, Vector2 size)
    {
        var sprite = LobbyPopupKit.LoadSprite(key);
        var image = UIBuilder.Element(name, parent, Centre, position, size).SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Returns the rect rather than the box so that callers can parent content to it or add
    /// components. It is no raycast target, so the decoration does not catch touches.
    /// </summary>
    public static UIRect InsetBox(Transform parent, string name, Vector2 position, Vector2 size, float radius = 14f)
    {
        var rect = UIBuilder.Element(name, parent, Centre, position, size);
        var box = UIBuilder.Box(rect, Inset, radius);
        box.OutlineColor = UIStyle.PanelEdge;
        box.OutlineThickness = 1.5f;
        box.RaycastTarget = false;
        return rect;
    }

    /// <summary>
    /// The icon has no sprite and the amount no text yet; both are handed to the
    /// ChapterRewardItemGUI on the card. At 112 wide, cards placed 118 apart leave a gap of 6, so a
    /// wider card needs a wider step in both builders.
    /// </summary>
    public static ChapterRewardItemGUI RewardCard(Transform parent, string name, Vector2 position)
    {
        var rect = InsetBox(parent, name, position, new Vector2(112, 84), 12f);
        var icon = UIBuilder.Element("RewardImage", rect.Transform, Centre, new Vector2(0, 14), new Vector2(44, 44)).SceneObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        var amount = LobbyPopupKit.Text(rect.Transform, "RewardAmountText", string.Empty, new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(108, 28), UIStyle.SmallSize, TextAlign.MiddleCenter);
        amount.Bold = true;
        var gui = rect.SceneObject.AddComponent<ChapterRewardItemGUI>();
        gui.RewardImage = icon;
        gui.RewardAmountText = amount;
        return gui;
    }

    /// <summary>
    /// Moves a tall panel down so that it and its corner close button clear the hub's header bar, which draws above
    /// the popups.
    /// </summary>
    public static void ClearHeader(UIRect window, Vector2 size)
    {
        // Measured upwards from the screen centre: half of the 720 height, less the 64 header bar
        // and a gap of 6, gives 290.
        const float headerBottom = 360f - 64f - 6f;
        // Space kept above the panel's top edge for the close button: 52 - 14 + 2 = 40. The 14
        // repeats the offset in LobbyPopupKit.CloseButton and must change together with it.
        var overhang = LobbyPopupKit.CloseSize - 14f + 2f;
        // A 580 tall panel moves down by 290 + 40 - 290 = 40 and a 600 tall one by 50, so both end
        // with their top edge at 250. Heights up to 500 give zero or less and stay centred. The
        // position is overwritten, so any earlier offset of the window is lost.
        window.AnchoredPosition = new Vector2(0, -MathF.Max(0f, size.Y / 2f + overhang - headerBottom));
    }

    /// <summary>
    /// Goes through LobbyPopupKit.Caption, so the key is translated and follows language changes.
    /// Callers that need another font size set it on the returned label.
    /// </summary>
    public static Label Heading(Transform parent, string name, string key, Vector2 position, float width)
    {
        var label = LobbyPopupKit.Caption(parent, name, key, Centre, position, new Vector2(width, 30), UIStyle.SmallSize, TextAlign.MiddleCenter);
        label.Color = UIStyle.TextMuted;
        label.Bold = true;
        return label;
    }
}

/// <summary>
/// The tower tab at 1280 × 720: a 1000 × 600 panel titled "Tower". Left: the tower hero on a stone plinth (hidden
/// until one is chosen) over "Choose hero". Right: the chosen tower's id in large figures, its energy cost beside a
/// bolt, its reward cards, "Choose tower" and the wide "Start".
/// </summary>
public static class LobbyTowerPopupBuilder
{
    /// <summary>
    /// With the 40 shift from ClearHeader the panel spans 250 to -330 around the screen centre,
    /// which leaves 30 above the bottom edge of a 720 high screen.
    /// </summary>
    public static readonly Vector2 Size = new(1000, 580);
    /// <summary>
    /// The card row is centred by the literal 1.5 in Build, which is (4 - 1) / 2; another slot
    /// count needs another literal.
    /// </summary>
    public const int RewardSlots = 4;

    /// <summary>
    /// Positions are measured from the panel's centre. The hero column is laid out around hx and
    /// the tower column around tx, so moving a whole column means changing one constant.
    /// </summary>
    public static SceneObject Build()
    {
        var frame = LobbyPopupKit.Create<LobbyTowerPopup>(nameof(LobbyTowerPopup), Size, "Tower");
        TowerUI.ClearHeader(frame.Window, Size);
        var popup = frame.Popup;
        var window = frame.Window.Transform;

        // The hero side.
        const float hx = -250f;
        TowerUI.InsetBox(window, "HeroSide", new Vector2(hx, -22), new Vector2(400, 456));
        var plinth = UIBuilder.Element("Plinth", window, TowerUI.Centre, new Vector2(hx, -104), new Vector2(250, 46));
        var plinthBox = UIBuilder.Box(plinth, Color.FromBytes(92, 100, 128), 22f);
        plinthBox.OutlineColor = Color.FromBytes(150, 160, 190);
        plinthBox.OutlineThickness = 2f;
        plinthBox.RaycastTarget = false;
        var hint = TowerUI.Heading(window, "HeroHint", "Hero not selected", new Vector2(hx, 40), 360);
        hint.FontSize = UIStyle.BodySize;
        // The popup gets the hint's object, not its label, so that the whole hint can be switched
        // on and off against the hero.
        popup.NoHeroHint = hint.SceneObject;
        var spine = UIBuilder.Element("HeroSpine", window, TowerUI.Centre, new Vector2(hx, -104), new Vector2(240, 260)).SceneObject.AddComponent<UISkeleton>();
        spine.PixelsPerUnit = 120f;
        spine.RaycastTarget = false;
        // With the pivot at the bottom centre, the y of -104 is where the skeleton's box stands.
        // That is the middle of the plinth, which was created earlier and so lies behind the hero.
        spine.RectTransform.Pivot = new Vector2(0.5f, 0f);
        // No skeleton data is assigned here, so the view starts inactive.
        spine.SceneObject.SetActive(false);
        popup.HeroSpine = spine;
        popup.btnSelectHero = LobbyPopupKit.Button(window, "btnSelectHero", "Choose hero", new Vector2(hx, -196), new Vector2(300, 64), LobbyPopupKit.SecondaryColor);

        // The tower side.
        const float tx = 220f;
        var idBox = TowerUI.InsetBox(window, "TowerIdBox", new Vector2(tx, 138), new Vector2(460, 140));
        // Right-aligned and ending at x = -10, exactly where the 160 wide number box centred on 70
        // begins. The word and the figure stay side by side in any language as long as these two
        // edges match.
        var towerCaption = LobbyPopupKit.Caption(idBox.Transform, "TowerCaption", "Tower", TowerUI.Centre, new Vector2(-110, 0), new Vector2(200, 60), UIStyle.TitleSize, TextAlign.MiddleRight);
        towerCaption.Color = UIStyle.TextMuted;
        towerCaption.Bold = true;
        popup.SelectedTowerIDText = LobbyPopupKit.Text(idBox.Transform, "SelectedTowerIDText", string.Empty, TowerUI.Centre, new Vector2(70, 0), new Vector2(160, 130), 104f, TextAlign.MiddleCenter);
        popup.SelectedTowerIDText.Bold = true;
        popup.SelectedTowerIDText.Color = UIStyle.Accent;

        TowerUI.Heading(window, "RewardsCaption", "Rewards", new Vector2(tx, 46), 460);
        for (var i = 0; i < RewardSlots; i++)
        {
            // The offsets from tx are -177, -59, 59 and 177, which puts the four cards
            // symmetrically under the heading.
            var card = TowerUI.RewardCard(window, "Reward" + i, new Vector2(tx + (i - 1.5f) * 118f, -14));
            // Slots start hidden, so one that receives no reward does not show an empty card.
            card.HideView();
            // The list is filled from left to right, so index i is the card "Reward" + i.
            popup.RewardGUILst.Add(card);
        }

        popup.btnSelectTower = LobbyPopupKit.Button(window, "btnSelectTower", "Choose tower", new Vector2(tx, -106), new Vector2(460, 64), LobbyPopupKit.SecondaryColor);

        // The box spans x = -10 to 130 and "Start" spans 150 to 450, so together they line up with
        // the 460 wide "Choose tower" button above.
        var cost = TowerUI.InsetBox(window, "Cost", new Vector2(tx - 160, -196), new Vector2(140, 64));
        TowerUI.Picture(cost.Transform, "Bolt", TowerUI.EnergyIconKey, new Vector2(-36, 0), new Vector2(40, 40));
        popup.StaminaText = LobbyPopupKit.Text(cost.Transform, "StaminaText", string.Empty, TowerUI.Centre, new Vector2(20, 0), new Vector2(80, 48), UIStyle.TitleSize, TextAlign.MiddleCenter);
        popup.StaminaText.Bold = true;
        var start = LobbyPopupKit.Button(window, "btnStart", "Start", new Vector2(tx + 80, -196), new Vector2(300, 64), LobbyPopupKit.PrimaryColor);
        // This overload of Caption looks up the label inside an existing button; the one with a
        // key creates a new label.
        LobbyPopupKit.Caption(start).FontSize = UIStyle.TitleSize;
        popup.btnStart = start;
        return frame.Root;
    }
}

/// <summary>
/// The tower list at 1280 × 720: a 900 × 620 panel titled "Choose tower": the rows on the left with the up and down
/// arrows beside them, the highlighted tower's rewards below, and "Select".
/// </summary>
public static class LobbyTowerSelectPopupBuilder
{
    /// <summary>
    /// At 600 tall the panel is shifted by 50 and ends at -350, 10 above the screen's bottom edge.
    /// Since the bottom lies at 250 minus the height, anything above 610 would run off the screen.
    /// </summary>
    public static readonly Vector2 Size = new(900, 600);
    /// <summary>
    /// Shared by BuildRow, the list's item size and the viewport, so that the scrolling maths and
    /// the drawn rows agree. The text width and icon position in a row are derived from it too.
    /// </summary>
    public static readonly Vector2 RowSize = new(640, 96);
    public const float RowSpacing = 10f;
    public const int RewardSlots = 4;
    public static readonly Color HighlightColor = Color.FromBytes(255, 196, 70);

    public static SceneObject Build()
    {
        var frame = LobbyPopupKit.Create<LobbyTowerSelectPopup>(nameof(LobbyTowerSelectPopup), Size, "Choose tower");
        TowerUI.ClearHeader(frame.Window, Size);
        var popup = frame.Popup;
        var window = frame.Window.Transform;

        const float lx = -60f;
        // Three rows and the two gaps between them take 3 * 96 + 2 * 10 = 308; the margin of 20
        // makes the box 328 high.
        var listRect = UIBuilder.Element("TowerUILst", window, TowerUI.Centre, new Vector2(lx, 60), new Vector2(RowSize.X + 20, 3 * RowSize.Y + 2 * RowSpacing + 20));
        UIBuilder.Box(listRect, TowerUI.Inset, 14f).RaycastTarget = false;
        // The mask sits on this smaller inner element, so rows are cut inside the box's rounded
        // edge. Its 316 height shows three rows at a time.
        var viewport = UIBuilder.Element("Viewport", listRect.Transform, TowerUI.Centre, Vector2.Zero, new Vector2(RowSize.X + 12, 3 * RowSize.Y + 2 * RowSpacing + 8));
        viewport.SceneObject.AddComponent<Mask>();
        var content = UIBuilder.Element("Content", viewport.Transform, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        var scroll = listRect.SceneObject.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        // The scroll view already has its viewport and content when the list receives it. Rows
        // come from a template around BuildRow, so the list creates them and this method does not.
        popup.TowerUILst = listRect.SceneObject.AddComponent<TowerLobbyList>(l =>
        {
            l.Parameters.ItemPrefab = new Template("LobbyTowerSelectItem", BuildRow);
            l.Parameters.DefaultItemSize = RowSize.Y;
            l.Parameters.Spacing = RowSpacing;
            // A row's highlight reaches 4 beyond the row on each side; starting 6 in keeps the
            // first row's highlight clear of the mask's edge.
            l.Parameters.PaddingStart = 6f;
            l.ScrollView = scroll;
        });

        // The arrows sit at 126 and -6, each 66 from the list's centre at y = 60. Their x of 340
        // puts their left edge at 292, beyond the list's right edge at 270.
        popup.btnUp = Arrow(window, "btnUp", true, new Vector2(lx + RowSize.X / 2 + 80, 126));
        popup.btnDown = Arrow(window, "btnDown", false, new Vector2(lx + RowSize.X / 2 + 80, -6));

        TowerUI.Heading(window, "RewardsCaption", "Rewards", new Vector2(-140, -110), 480);
        for (var i = 0; i < RewardSlots; i++)
        {
            var card = TowerUI.RewardCard(window, "Reward" + i, new Vector2(-140 + (i - 1.5f) * 118f, -178));
            card.HideView();
            popup.RewardGUILst.Add(card);
        }
        var select = LobbyPopupKit.Button(window, "btnSelect", "Select", new Vector2(290, -178), new Vector2(230, 72), LobbyPopupKit.PrimaryColor);
        LobbyPopupKit.Caption(select).FontSize = UIStyle.TitleSize;
        popup.btnSelect = select;
        return frame.Root;
    }

    // A row: the glowing frame behind a card (white for an open tower, grey for a locked one), the tower's number in
    // a medallion and its description beside it.
    private static SceneObject BuildRow()
    {
        // Only the fixed look is built here. The number, description, card tint and highlight are
        // handed to LobbyTowerSelectItem as references, to be set for each tower shown.
        var root = new SceneObject("LobbyTowerSelectItem");
        var rect = root.AddComponent<UIRect>();
        rect.SizeDelta = RowSize;
        // Created before the card so that it lies behind it. At 648 × 104 against the card's 632 ×
        // 88, a rim of 8 can show on every side.
        var glow = UIBuilder.Element("ItemHighlight", root.Transform, TowerUI.Centre, Vector2.Zero, RowSize + new Vector2(8, 8));
        // Alpha 0 keeps the rim invisible on a new row while the box already carries the
        // highlight's hue.
        var glowBox = UIBuilder.Box(glow, HighlightColor.WithAlpha(0f), 18f);
        glowBox.RaycastTarget = false;
        var card = UIBuilder.Element("ItemBG", root.Transform, TowerUI.Centre, Vector2.Zero, RowSize - new Vector2(8, 8));
        var cardBox = UIBuilder.Box(card, Color.White, 14f);
        cardBox.RaycastTarget = false;
        // Leaves a border of 3 of the card showing around it, which is why the card's own tint is
        // visible as an edge.
        var face = UIBuilder.Element("Face", card.Transform, TowerUI.Centre, Vector2.Zero, RowSize - new Vector2(14, 14));
        UIBuilder.Box(face, Color.FromBytes(58, 66, 96), 11f).RaycastTarget = false;
        // Tinting the card does not reach its child graphics, so the follower copies the tint to
        // the face. It needs the box added just above, as it colours the Graphic on its own
        // object.
        face.SceneObject.AddComponent<ColorFollower>(f => f.Source = cardBox);
        var medal = UIBuilder.Element("Medal", card.Transform, new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(68, 68));
        var medalBox = UIBuilder.Box(medal, Color.FromBytes(32, 36, 58), 34f);
        medalBox.OutlineColor = UIStyle.Accent;
        medalBox.OutlineThickness = 2f;
        medalBox.RaycastTarget = false;
        TowerUI.Picture(card.Transform, "TowerIcon", "LobbyIconTower", new Vector2(RowSize.X / 2 - 50, 0), new Vector2(56, 56))!.Color = new Color(1f, 1f, 1f, 0.8f);
        var id = LobbyPopupKit.Text(medal.Transform, "TowerIDText", string.Empty, TowerUI.Centre, Vector2.Zero, new Vector2(66, 60), UIStyle.TitleSize, TextAlign.MiddleCenter);
        id.Bold = true;
        id.Color = UIStyle.Accent;
        var description = LobbyPopupKit.Text(card.Transform, "TowerDescriptionText", string.Empty, new Vector2(0f, 0.5f), new Vector2(112, 0), new Vector2(RowSize.X - 210, 80), UIStyle.SmallSize, TextAlign.MiddleLeft);
        // The left pivot makes x = 112 the start of the text. With a width of 640 - 210 = 430 it
        // ends at 542, 16 before the tower icon, which begins at 558.
        description.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var item = root.AddComponent<LobbyTowerSelectItem>();
        item.ItemBG = cardBox;
        item.ItemHighlight = glowBox;
        item.TowerIDText = id;
        item.TowerDescriptionText = description;
        return root;
    }

    private static Button Arrow(Transform window, string name, bool up, Vector2 position)
    {
        // The casts that follow rely on UIBuilder.Button using a RoundedBox as its target graphic;
        // another type would throw. A corner radius of 48, half of the 96 side, makes the button
        // round.
        var button = UIBuilder.Button(window, string.Empty, position, new Vector2(96, 96), null, name);
        ((RoundedBox)button.TargetGraphic!).Color = UIStyle.Secondary;
        ((RoundedBox)button.TargetGraphic!).CornerRadius = 48f;
        var chevron = TowerUI.Picture(button.Transform, "Chevron", "LobbyIconArrowUp", Vector2.Zero, new Vector2(52, 52))!;
        // One upward sprite serves both arrows; half a turn makes it point down.
        if (!up) chevron.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        return button;
    }
}

/// <summary>The card's face takes the card's tint: white keeps it, grey dims it.</summary>
public class ColorFollower : Component
{
    public Graphic? Source;
    /// <summary>
    /// The face's own colour before any tint. Each result is computed from it, so repeated frames
    /// do not darken the face further.
    /// </summary>
    [NonSerialized] private Color _base;
    /// <summary>
    /// A separate flag is needed because no colour value could stand for "not read yet".
    /// </summary>
    [NonSerialized] private bool _read;

    /// <summary>
    /// Runs in the late frame, so a tint set earlier in the same frame shows at once. Without a
    /// source, or without a graphic on this object, it leaves the colour as it is.
    /// </summary>
    protected override void OnLateFrame()
    {
        if (!Source.Exists() || GetComponent<Graphic>() is not { } own) return;
        // The base is taken once, on the first late frame that has a source. A colour assigned to
        // this graphic after that is replaced by the computed one.
        if (!_read)
        {
            _base = own.Color;
            _read = true;
        }
        var tint = Source!.Color;
        // Multiplies channel by channel: a face of 58, 66, 96 under a half-grey tint becomes 29,
        // 33, 48, and white leaves it unchanged. Alpha stays the face's own, so fading the source
        // does not fade the face.
        var shown = new Color(_base.R * tint.R, _base.G * tint.G, _base.B * tint.B, _base.A);
        if (own.Color != shown) own.Color = shown;
    }
}

/// <summary>
/// The lucky wheel popup at 1280 × 720: a 1060 × 640 panel titled "Lucky wheel". Left: the wheel of eight coloured
/// sectors on a golden rim, each piece's icon and amount upright in its sector, the pointer at the top. Right: "Watch
/// ad" with the countdown under it while the free spin cools down, and the gem spin with its price.
/// </summary>
public static class LuckyWheelPopupBuilder
{
    public static readonly Vector2 Size = new(1060, 600);
    public const float Radius = 236f;
    /// <summary>
    /// Fixes the sector angle at 360 / 8 = 45 degrees, whatever number of piece views is built.
    /// </summary>
    public const int Pieces = 8;
    public const float SpinSeconds = 4f;
    /// <summary>
    /// Length of the whole pulse, out and back; each leg takes half of it.
    /// </summary>
    public const float PulseSeconds = 0.6f;
    public static readonly Vector2 WheelCentre = new(-236, -30);
    public static readonly Color[] SectorColours =
    [
        Color.FromBytes(231, 76, 60), Color.FromBytes(241, 196, 15), Color.FromBytes(46, 204, 113), Color.FromBytes(52, 152, 219),
        Color.FromBytes(155, 89, 182), Color.FromBytes(230, 126, 34), Color.FromBytes(26, 188, 156), Color.FromBytes(236, 94, 140),
    ];

    /// <summary>
    /// The parameterless form matches what a popup template calls, and gives one view per sector.
    /// </summary>
    public static SceneObject Build() => Build(Pieces);

    /// <summary>The popup with <paramref name="pieceViews"/> piece views (a miscounted wheel is built by tests).</summary>
    public static SceneObject Build(int pieceViews)
    {
        var frame = LobbyPopupKit.Create<LuckyWheelPopup>(nameof(LuckyWheelPopup), Size, "Lucky wheel");
        TowerUI.ClearHeader(frame.Window, Size);
        var popup = frame.Popup;
        var window = frame.Window.Transform;
        popup.luckyWheelGUI = BuildWheel(window, pieceViews);

        const float rx = 300f;
        var info = TowerUI.InsetBox(window, "SpinInfo", new Vector2(rx, -12), new Vector2(380, 420));
        var hint = LobbyPopupKit.Caption(info.Transform, "Hint", "Spin the wheel for a reward", TowerUI.Centre, new Vector2(0, 160), new Vector2(350, 60), UIStyle.BodySize, TextAlign.MiddleCenter);
        hint.Color = UIStyle.TextMuted;

        var watch = LobbyPopupKit.Button(window, "btnWatchAd", "Watch ad", new Vector2(rx, 66), new Vector2(320, 76), LobbyPopupKit.SecondaryColor);
        LobbyPopupKit.Caption(watch).FontSize = UIStyle.TitleSize;
        popup.btnWatchAd = watch;
        popup.txtTime = LobbyPopupKit.Text(window, "txtTime", string.Empty, TowerUI.Centre, new Vector2(rx, 8), new Vector2(360, 34), UIStyle.SmallSize, TextAlign.MiddleCenter);
        popup.txtTime.Color = UIStyle.TextMuted;
        // Hidden from the start, so no empty countdown line is active until one is needed.
        popup.txtTime.SceneObject.SetActive(false);

        // Built with an empty caption because the button's content is three separate elements: the
        // word, the gem and the price. The colours that a normal button caption would have must
        // therefore be set by hand.
        var buy = UIBuilder.Button(window, string.Empty, new Vector2(rx, -124), new Vector2(320, 76), null, "btnBuySpin");
        ((RoundedBox)buy.TargetGraphic!).Color = LobbyPopupKit.PrimaryColor;
        var spinCaption = LobbyPopupKit.Caption(buy.Transform, "Caption", "Spin", TowerUI.Centre, new Vector2(-70, 0), new Vector2(130, 60), UIStyle.TitleSize, TextAlign.MiddleCenter);
        spinCaption.Color = UIStyle.AccentText;
        spinCaption.Bold = true;
        TowerUI.Picture(buy.Transform, "GemIcon", TowerUI.GemIconKey, new Vector2(40, 0), new Vector2(40, 40));
        popup.txtPrice = LobbyPopupKit.Text(buy.Transform, "txtPrice", "0", TowerUI.Centre, new Vector2(100, 0), new Vector2(80, 56), UIStyle.TitleSize, TextAlign.MiddleCenter);
        popup.txtPrice.Bold = true;
        popup.txtPrice.Color = UIStyle.AccentText;
        popup.btnBuySpin = buy;
        return frame.Root;
    }

    private static LuckyWheelGUI BuildWheel(Transform window, int pieceViews)
    {
        var disc = new Vector2(2 * Radius, 2 * Radius);
        var holder = UIBuilder.Element("WheelHolder", window, TowerUI.Centre, WheelCentre, disc + new Vector2(40, 40));
        // A dark plate behind the wheel.
        var plate = UIBuilder.Element("Plate", holder.Transform, TowerUI.Centre, Vector2.Zero, disc + new Vector2(24, 24));
        // The plate is 496 across, so a corner radius of 236 + 12 = 248 makes it a full circle.
        UIBuilder.Box(plate, Color.FromBytes(18, 20, 32), Radius + 12f, shadow: true).RaycastTarget = false;

        var wheel = UIBuilder.Element("Wheel", holder.Transform, TowerUI.Centre, Vector2.Zero, disc);
        // The pieces in their own layer under the rim: the result piece is drawn above its neighbours, never above the rim.
        var layer = UIBuilder.Element("Pieces", wheel.Transform, TowerUI.Centre, Vector2.Zero, disc);
        // Sized by the argument, not by Pieces: 0 gives a wheel without pieces, and a negative
        // count throws here.
        var pieces = new LuckyWheelPiece[pieceViews];
        // Uses Pieces on purpose of the geometry: with fewer views a gap remains, and a ninth view
        // would land at -382.5 degrees, on top of piece 0.
        var a = 360f / Pieces;
        for (var i = 0; i < pieceViews; i++)
        {
            // Piece i lies clockwise from the pointer: it faces the pointer when the wheel stands at angles a·i to a·(i + 1).
            var piece = UIBuilder.Element("Piece" + i, layer.Transform, TowerUI.Centre, Vector2.Zero, disc);
            // The half step centres the piece in its sector. Piece 0 is turned by -22.5 degrees
            // and piece 2 by -112.5, so piece 2 is centred under the pointer when the wheel stands
            // at 112.5.
            piece.Transform.LocalEulerAngles = new Vector3(0, 0, -(i + 0.5f) * a);
            var sector = TowerUI.Picture(piece.Transform, "Sector", "WheelSector", Vector2.Zero, disc)!;
            // The remainder keeps the index in range when more views than colours are built; view
            // 8 takes the first colour again.
            sector.Color = SectorColours[i % SectorColours.Length];
            // Draws nothing. It is centred on the wheel and shares the piece's rotation, so it
            // marks where a full-disc highlight must lie to cover this sector.
            var mark = UIBuilder.Element("rtHighlight", piece.Transform, TowerUI.Centre, Vector2.Zero, disc);
            // Each piece is a full disc turned about the wheel's centre, so an upward offset is a
            // distance along the sector's middle line: about 146 for the icon and 85 for the
            // amount. Both turn with the piece and stand upright when it faces the pointer.
            var icon = TowerUI.Picture(piece.Transform, "imgIcon", "", new Vector2(0, Radius * 0.62f), new Vector2(70, 70))!;
            var amount = LobbyPopupKit.Text(piece.Transform, "txtAmount", string.Empty, TowerUI.Centre, new Vector2(0, Radius * 0.36f), new Vector2(120, 40), UIStyle.BodySize, TextAlign.MiddleCenter);
            amount.Bold = true;
            pieces[i] = piece.SceneObject.AddComponent<LuckyWheelPiece>(p =>
            {
                p.imgIcon = icon;
                p.txtAmount = amount;
                p.rtHighlight = mark.Transform;
            });
        }
        // Added to the wheel after the "Pieces" layer, so it covers the layer's whole content,
        // including the highlight added to that layer below.
        TowerUI.Picture(wheel.Transform, "Rim", "WheelRim", Vector2.Zero, disc);

        var frame = UIBuilder.Element("Highlight", layer.Transform, TowerUI.Centre, Vector2.Zero, disc);
        var glow = frame.SceneObject.AddComponent<Image>();
        glow.Sprite = LobbyPopupKit.LoadSprite("WheelHighlight");
        glow.RaycastTarget = false;
        var pulse = frame.SceneObject.AddComponent<DOTweenScale>();
        pulse.Target = frame.Transform;
        pulse.From = Vector3.One;
        pulse.To = new Vector3(1.06f, 1.06f, 1f);
        pulse.Duration = PulseSeconds / 2f;
        // Two yoyo loops of 0.3 s each: one grows the highlight to 106 %, the other brings it back
        // to its normal size.
        pulse.LoopNumber = 2;
        pulse.LoopType = LoopKind.Yoyo;
        pulse.Ease = Ease.OutQuad;
        var animation = new SceneObject("HighlightAnimation", frame.Transform).AddComponent<DOTweenAnimation>();
        animation.Transitions = [pulse];
        frame.SceneObject.SetActive(false);

        // The hub and the pointer belong to the holder, not to the wheel, so they stay still while
        // the wheel turns.
        TowerUI.Picture(holder.Transform, "Hub", "WheelHub", Vector2.Zero, new Vector2(84, 84));
        TowerUI.Picture(holder.Transform, "Pointer", "WheelPointer", new Vector2(0, Radius + 8), new Vector2(64, 80));

        // The tween lives on the holder but turns the wheel alone. It has no end angle here;
        // LuckyWheelGUI receives it as spinRotater.
        var rotate = holder.SceneObject.AddComponent<DOTweenLocalRotate>();
        rotate.Target = wheel.Transform;
        rotate.From = Vector3.Zero;
        rotate.Duration = SpinSeconds;
        rotate.Ease = Ease.OutQuart;
        // Lets the end angle exceed a full turn: an end of 4 * 360 + 112.5 = 1552.5 spins four
        // times and stops on piece 2, where a shortest-path rotation would drop the turns.
        rotate.Mode = RotateMode.FastBeyond360;

        return holder.SceneObject.AddComponent<LuckyWheelGUI>(g =>
        {
            g.spinRotater = rotate;
            g.pieces = pieces;
            g.rtHighlight = frame;
            g.daHighlight = animation;
        });
    }
}
