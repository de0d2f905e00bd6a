/*
 * Builds the free chest, offer pack and piggy bank popups and fits out the matching buttons of the
 * lobby hub. Templates wraps the three popup builders in deferred calls; each builder makes a
 * frame, adds the parts and hands them to the popup's fields. HubRewardButtons.Dress works on
 * buttons that already exist, finding them by name, adding live labels, bars and marks, and
 * storing the resulting components on the panel. Both sides read the shop catalogue while
 * building, so the number of chest cards and offer buttons is fixed at that moment. The Bar helper
 * serves both the piggy bank popup and its hub button.
 */
using System.Numerics;
using Brennix.UI.Common;
using Lumbrel.Base.UI;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using static Quarnfell.UI.LobbyScreenKit;

namespace Quarnfell.UI;

/// <summary>Builds the free chest, offer pack and piggy bank popups, and dresses the hub's buttons of the three.</summary>
public static class RewardScreens
{
    /// <summary>One card a free chest of the catalogue (at least one, at most three), side by side in the middle.</summary>
    public static int FreeChestViews => Math.Clamp(GameDataManager.ShopInfo?.FreeChests.Count ?? 1, 1, 3);

    /// <summary>
    /// The builders sit in lambdas and run when a template is used, not when this array is made.
    /// They get a null parent, and the template takes the scene object of the popup they return.
    /// </summary>
    public static FrameTemplate[] Templates() =>
    [
        FrameTemplate.Of<FreeChestPopup>(new Template(nameof(FreeChestPopup), static () => BuildFreeChests(null).SceneObject)),
        FrameTemplate.Of<OfferPackPopup>(new Template(nameof(OfferPackPopup), static () => BuildOfferPack(null).SceneObject)),
        FrameTemplate.Of<PiggyBankPopup>(new Template(nameof(PiggyBankPopup), static () => BuildPiggyBank(null).SceneObject)),
    ];

    public static FreeChestPopup BuildFreeChests(Transform? parent)
    {
        var (popup, panel) = PopupFrame<FreeChestPopup>("FreeChestPopup", parent, new Vector2(1000, 520), "Free Chest");
        // Read once, so that the array, the loop and the centring below agree. No shop data or an
        // empty catalogue gives 1; five chests give 3.
        var count = FreeChestViews;
        var views = new FreeChestItemDisplayer?[count];
        for (var i = 0; i < count; i++)
        {
            // Centres the cards about the middle at a pitch of 310, which leaves 20 between cards
            // 290 wide: three stand at -310, 0 and 310, two at -155 and 155. The division must be
            // by 2f, since a whole-number one would put two cards at 0 and 310.
            var card = CardBox(panel.Transform, "FreeChest" + (i + 1), new Vector2(310 * (i - (count - 1) / 2f), -30), new Vector2(290, 400));
            var stage = UIBuilder.Box(UIBuilder.Element("Stage", card.Transform, Centre, new Vector2(0, 70), new Vector2(250, 190)), UIStyle.PanelInset, 14f);
            stage.RaycastTarget = false;
            // The hub's chest stands in until the chest's own picture loads over it.
            Icon(card.Transform, "HubFreeChestIcon", new Vector2(0, 70), new Vector2(150, 150), "Fallback");
            // Made after the fallback and at the same spot, so that it lies in front of it;
            // swapping the two would let the fallback cover the chest's own picture.
            var icon = Icon(card.Transform, string.Empty, new Vector2(0, 70), new Vector2(200, 170), "imgIcon");
            var name = Value(card.Transform, "txtName", new Vector2(0, -46), new Vector2(270, 36), UIStyle.BodySize + 2, GoldText);
            var info = Value(card.Transform, "txtInfo", new Vector2(0, -82), new Vector2(270, 30), UIStyle.SmallSize, UIStyle.TextMuted);
            info.Bold = false;
            var infoButton = UIBuilder.Element("btnInfo", card.Transform, Centre, new Vector2(118, 172), new Vector2(40, 40));
            // A corner radius of 20 on a 40 by 40 box makes the button round.
            var infoBox = UIBuilder.Box(infoButton, UIStyle.Secondary, 20f, shadow: true);
            var infoBtn = infoButton.SceneObject.AddComponent<Button>();
            // The button tints this graphic with its state colours.
            infoBtn.TargetGraphic = infoBox;
            infoBtn.Colors = UIStyle.ControlColors;
            UIBuilder.Label(infoButton.Transform, "i", UIStyle.BodySize, TextAlign.MiddleCenter, "Mark").Bold = true;
            var open = TextButton(card.Transform, "btnOpen", "Open", new Vector2(0, -150), new Vector2(220, 60), Good);
            // The timer has the same position as the Open button, so only one of them can be
            // readable at a time.
            var time = Value(card.Transform, "txtTime", new Vector2(0, -150), new Vector2(270, 40), UIStyle.BodySize - 2, UIStyle.Text);
            // The displayer goes on the card itself, and the fields below are its links to the
            // parts just built.
            var item = card.SceneObject.AddComponent<FreeChestItemDisplayer>();
            item.btnOpen = open;
            item.btnInfo = infoBtn;
            item.txtName = name;
            item.txtInfo = info;
            item.imgIcon = icon;
            item.txtTime = time;
            time.SceneObject.Transform.Parent!.Owner.SetActive(true);
            item.txtTime = time;
            views[i] = item;
        }
        // The array index is the card's place from left to right, and it holds one displayer for
        // each card built.
        popup.chestDisplayer = views;
        return popup;
    }

    /// <summary>
    /// Builds a banner, the pack's name, two columns of three reward lines and the Buy button. The
    /// lines exist whatever the pack contains, so the popup has three places in each column to
    /// fill.
    /// </summary>
    public static OfferPackPopup BuildOfferPack(Transform? parent)
    {
        var (popup, panel) = PopupFrame<OfferPackPopup>("OfferPackPopup", parent, new Vector2(900, 600), "Offer Pack");
        var banner = Icon(panel.Transform, string.Empty, new Vector2(0, 160), new Vector2(560, 170), "PackAvarta");
        var name = Value(panel.Transform, "PackNameText", new Vector2(0, 58), new Vector2(600, 44), UIStyle.TitleSize * 0.9f, GoldText);
        var general = CardBox(panel.Transform, "GeneralColumn", new Vector2(-200, -94), new Vector2(400, 240), UIStyle.PanelInset);
        var chests = CardBox(panel.Transform, "ChestColumn", new Vector2(230, -94), new Vector2(340, 240), UIStyle.PanelInset);
        // Lines are added from top to bottom at 76, 0 and -76, so the list index matches the line
        // on screen. Each is 64 high, which leaves 12 between them and keeps the outer ones (108
        // from the middle) inside the column's half height of 120.
        for (var i = 0; i < 3; i++) popup.GeneralRewardLst.Add(Line(general.Transform, "General" + (i + 1), new Vector2(0, 76 - 76 * i)));
        for (var i = 0; i < 3; i++) popup.ChestRewardLst.Add(Line(chests.Transform, "Chest" + (i + 1), new Vector2(0, 76 - 76 * i)));
        var buy = TextButton(panel.Transform, "BuyButton", "Buy", new Vector2(0, -256), new Vector2(260, 58));
        // The click is bound here, while the piggy bank's builder only hands its button over.
        // Binding this handler again elsewhere would run it twice for one click.
        buy.OnClick.AddListener(popup.OnButtonBuyClickedHandler);
        popup.PackAvarta = banner;
        popup.PackNameText = name;
        popup.BuyButton = buy;
        return popup;
    }

    private static OfferPackRewardItemGUI Line(Transform column, string name, Vector2 position)
    {
        // The line is 24 narrower than its column: 376 in the general column and 316 in the chest
        // column. The column must carry a UIRect, as its size is read from there.
        var row = CardBox(column, name, position, new Vector2(column.Owner.GetComponent<UIRect>()!.SizeDelta.X - 24, 64), Card, 12f);
        // The generic key until a chest's own key picture loads.
        var image = Icon(row.Transform, "ChestKeyIcon", new Vector2(-110, 0), new Vector2(50, 50), "RewardImage");
        // The amount is aligned left and the name right because their boxes overlap in the middle
        // of the line: the first spans -65 to 65, the second -5 to 145. The offsets are fixed, and
        // 145 still fits the narrower line's half width of 158.
        var amount = Value(row.Transform, "RewardAmountText", new Vector2(0, 0), new Vector2(130, 50), UIStyle.BodySize + 4, UIStyle.Text, TextAlign.MiddleLeft);
        var chestName = Value(row.Transform, "RewardNameText", new Vector2(70, 0), new Vector2(150, 50), UIStyle.SmallSize, GoldText, TextAlign.MiddleRight);
        var item = row.SceneObject.AddComponent<OfferPackRewardItemGUI>();
        item.RewardImage = image;
        item.RewardAmountText = amount;
        item.RewardNameText = chestName;
        return item;
    }

    /// <summary>
    /// Parts are added from back to front: the glow comes before the piggy and the x2 mark after
    /// it, so the order of the calls decides what covers what.
    /// </summary>
    public static PiggyBankPopup BuildPiggyBank(Transform? parent)
    {
        var (popup, panel) = PopupFrame<PiggyBankPopup>("PiggyBankPopup", parent, new Vector2(760, 600), "Piggy Bank");
        var subtitle = Caption(panel.Transform, "Break the piggy to take its gems", new Vector2(0, 228), new Vector2(700, 30), UIStyle.SmallSize, "Subtitle");
        subtitle.Color = UIStyle.TextMuted;
        // The radius of 125 is half the side, which makes the glow a circle; it is 10 wider than
        // the picture in front of it.
        var glow = UIBuilder.Box(UIBuilder.Element("Glow", panel.Transform, Centre, new Vector2(0, 90), new Vector2(250, 250)), UIStyle.Accent.WithAlpha(0.12f), 125f);
        glow.RaycastTarget = false;
        Icon(panel.Transform, "PiggyBankPicture", new Vector2(0, 90), new Vector2(240, 240), "Piggy");
        var x2 = UIBuilder.Element("goX2Lable", panel.Transform, Centre, new Vector2(150, 170), new Vector2(90, 50));
        UIBuilder.Box(x2, Ribbon, 12f, shadow: true).RaycastTarget = false;
        UIBuilder.Label(x2.Transform, "x2", UIStyle.TitleSize * 0.8f, TextAlign.MiddleCenter, "Text").Bold = true;
        var (bar, progress) = Bar(panel.Transform, "pbProgress", new Vector2(0, -64), new Vector2(520, 38));
        // The progress text is a child of the track and is made after the fill, so it moves with
        // the bar and stays in front of the fill.
        var text = Value(bar.Transform, "txtProgress", Vector2.Zero, new Vector2(500, 38), UIStyle.BodySize - 2, UIStyle.Text);
        var gems = Value(panel.Transform, "txtNumberGems", new Vector2(0, -114), new Vector2(600, 40), UIStyle.BodySize + 2, GemText);
        var time = Value(panel.Transform, "txtTime", new Vector2(0, -160), new Vector2(600, 34), UIStyle.BodySize - 4, UIStyle.TextMuted);
        time.Bold = false;
        var buy = TextButton(panel.Transform, "btnBuy", "Buy", new Vector2(0, -234), new Vector2(260, 60));
        popup.txtTime = time;
        popup.txtProgress = text;
        popup.pbProgress = progress;
        popup.txtNumberGems = gems;
        popup.btnBuy = buy;
        // The whole mark is handed over, not its label, so that switching it takes the ribbon and
        // the text together.
        popup.goX2Lable = x2.SceneObject;
        return popup;
    }

    /// <summary>A bar: a dark track and a gem-blue fill sized by width.</summary>
    public static (UIRect Track, BaseProgressBar Bar) Bar(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var track = UIBuilder.Element(name, parent, Centre, position, size);
        // A radius of half the height gives the track fully round ends at any size.
        var trackBox = UIBuilder.Box(track, UIStyle.Track, size.Y / 2);
        trackBox.OutlineColor = UIStyle.PanelEdge;
        trackBox.OutlineThickness = 1.5f;
        trackBox.RaycastTarget = false;
        // The fill is 6 smaller than the track both ways, which leaves a dark rim: 514 by 32 in
        // the popup's 520 by 38 bar, and 70 by 6 in the hub's 76 by 12. A track must therefore be
        // more than 6 high to show any fill.
        var fill = UIBuilder.Element("Fill", track.Transform, new Vector2(0f, 0.5f), new Vector2(3, 0), new Vector2(size.X - 6, size.Y - 6));
        var image = fill.SceneObject.AddComponent<Image>();
        image.Color = Color.FromBytes(80, 170, 245);
        image.RaycastTarget = false;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        // Starts empty; from here on the amount belongs to the BaseProgressBar that receives the
        // image below.
        image.FillAmount = 0f;
        var progress = track.SceneObject.AddComponent<BaseProgressBar>();
        progress.imgCurrentValueReal = image;
        return (track, progress);
    }
}

/// <summary>Dresses the hub's free chest, piggy bank and offer pack buttons with their timers, bar, marks and names.</summary>
public static class HubRewardButtons
{
    /// <summary>
    /// Looks the buttons up by the names the hub gave them; one that is missing is skipped and its
    /// panel field left alone. The offer pack comes last because its absence ends the method, and
    /// the extra buttons need the first one to stand beside.
    /// </summary>
    public static void Dress(LobbyPanel panel, Transform column)
    {
        if (column.Find("FreeChest Btn") is { } freeChest) panel.freeChestButtonGUI = DressFreeChest(freeChest);
        if (column.Find("PiggyBank Btn") is { } piggy) panel.piggyBankButtonGUI = DressPiggyBank(piggy);
        if (column.Find("OfferPack Btn") is not { } offer) return;
        DressOfferPack(offer, 0);
        // Further offer packs get buttons of their own beside the first, each passing its position.
        var packs = GameDataManager.ShopInfo?.SpecialPackMap.Count ?? 0;
        // Starts at 1, as the first pack uses the hub's own button: three packs add two buttons,
        // and one pack or no shop data adds none.
        for (var i = 1; i < packs; i++) DressOfferPack(ExtraOfferButton(panel, offer, i), i);
    }

    /// <summary>
    /// The new button is a child of the first, so it moves and hides along with it.
    /// </summary>
    private static Transform ExtraOfferButton(LobbyPanel panel, Transform first, int index)
    {
        var size = first.Owner.GetComponent<UIRect>()!.SizeDelta;
        // Each button stands one width plus 24 further right: with a width of 100, index 1 is at
        // 124 and index 2 at 248. The name counts from one, so index 1 becomes "OfferPack Btn 2".
        var rect = UIBuilder.Element("OfferPack Btn " + (index + 1), first, new Vector2(0.5f, 0.5f), new Vector2((size.X + 24) * index, 0), size);
        var box = UIBuilder.Box(rect, Color.FromBytes(40, 46, 70, 230), size.X / 2f, shadow: true);
        box.OutlineColor = UIStyle.Accent;
        box.OutlineThickness = 2f;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = box;
        button.Colors = UIStyle.ControlColors;
        // The handler captures the index parameter, which is separate for each call; every button
        // therefore keeps its own position in the catalogue.
        button.OnClick.AddListener(() => panel.OnButtonSpecialPackClickedHandler(index));
        LobbyScreenKit.Icon(rect.Transform, "HubOfferPackIcon", Vector2.Zero, new Vector2(58, 58), "Icon");
        return rect.Transform;
    }

    // The hub's own caption gives way to the button's live text.
    private static void HideCaption(Transform button) => button.Find("Caption")?.Owner.SetActive(false);

    /// <summary>
    /// Makes a small dark plate below the button's bottom edge and returns the label in it. The
    /// label carries the given name and the plate the same name with a suffix.
    /// </summary>
    private static Label Plate(Transform button, string name, Color colour)
    {
        var plate = UIBuilder.Element(name + "Plate", button, new Vector2(0.5f, 0f), new Vector2(0, -30), new Vector2(132, 28));
        var box = UIBuilder.Box(plate, new Color(0.06f, 0.07f, 0.12f, 0.9f), 14f);
        box.OutlineColor = LobbyScreenKit.CardEdge;
        box.OutlineThickness = 1.5f;
        box.RaycastTarget = false;
        var label = UIBuilder.Label(plate.Transform, string.Empty, UIStyle.SmallSize * 0.85f, TextAlign.MiddleCenter, name);
        label.Bold = true;
        label.Color = colour;
        return label;
    }

    /// <summary>
    /// Adds the component to the existing button and returns it for the panel to keep. It is meant
    /// to run once for a button, since each call adds another component, plate and dot.
    /// </summary>
    public static FreeChestButtonGUI DressFreeChest(Transform button)
    {
        HideCaption(button);
        var gui = button.Owner.AddComponent<FreeChestButtonGUI>();
        gui.txtTime = Plate(button, "txtTime", LobbyScreenKit.GoldText);
        gui.alert = LobbyScreenKit.AlertDot(button, new Vector2(32, 32));
        return gui;
    }

    public static PiggyBankButtonGUI DressPiggyBank(Transform button)
    {
        HideCaption(button);
        var gui = button.Owner.AddComponent<PiggyBankButtonGUI>();
        gui.txtTime = Plate(button, "txtTime", UIStyle.Text);
        // The bar is placed from the button's centre and the time plate from its bottom edge, so
        // the same -30 puts them at different heights.
        var (_, bar) = RewardScreens.Bar(button, "pbProgress", new Vector2(0, -30), new Vector2(76, 12));
        gui.pbProgress = bar;
        // Its resting height of 14 is midway between the ends of the rise below, 6 and 20.
        var mark = UIBuilder.Element("goNewGems", button, new Vector2(0.5f, 0.5f), new Vector2(62, 14), new Vector2(64, 30));
        UIBuilder.Box(mark, LobbyScreenKit.Good, 15f, shadow: true).RaycastTarget = false;
        var text = UIBuilder.Label(mark.Transform, "+0", UIStyle.SmallSize, TextAlign.MiddleCenter, "txtNewGems");
        text.Bold = true;
        gui.goNewGems = mark.SceneObject;
        gui.txtNewGems = text;
        // The mark pops: it grows in, then rises a little.
        var pop = mark.SceneObject.AddComponent<DOTweenScale>();
        pop.Target = mark.Transform;
        // Growth starts at a fifth of the size; the OutBack ease runs slightly past full size
        // before settling on it.
        pop.From = new Vector3(0.2f, 0.2f, 1f);
        pop.To = Vector3.One;
        pop.Duration = 0.35f;
        pop.Ease = Ease.OutBack;
        var rise = mark.SceneObject.AddComponent<DOTweenAnchorPosition>();
        rise.Target = mark;
        // Both ends keep the mark's own x of 62, so that it moves straight up; if the mark is
        // shifted sideways, these two must follow.
        rise.From = new Vector2(62, 6);
        rise.To = new Vector2(62, 20);
        rise.Duration = 0.8f;
        var animation = mark.SceneObject.AddComponent<DOTweenAnimation>();
        // The animation refers to these two transitions, and the button component gets only the
        // animation to play.
        animation.Transitions = new DOTweenTransition?[] { pop, rise };
        gui.daShowNewGems = animation;
        // Hidden until there are new gems to announce; it is switched off last, once its parts and
        // transitions are in place.
        mark.SceneObject.SetActive(false);
        return gui;
    }

    /// <summary>The offer pack's button: a ribbon with the pack's name.</summary>
    public static void DressOfferPack(Transform button, int index)
    {
        var packs = GameDataManager.ShopInfo?.SpecialPackMap;
        // No shop data, an index past the last pack or an empty entry leaves the button as it was.
        // The check comes before HideCaption, so a button without a pack keeps its caption.
        if (packs is null || index >= packs.Count || packs[index] is not { } pack) return;
        HideCaption(button);
        var ribbon = UIBuilder.Element("PackRibbon", button, new Vector2(0.5f, 0f), new Vector2(0, -30), new Vector2(140, 28));
        UIBuilder.Box(ribbon, Color.FromBytes(120, 60, 170), 8f, shadow: true).RaycastTarget = false;
        var name = UIBuilder.Label(ribbon.Transform, Localization.To(pack.Name), UIStyle.SmallSize * 0.8f, TextAlign.MiddleCenter, "PackName");
        name.Bold = true;
        // The label already has the translated name; the component gets the untranslated one,
        // which serves as the key for looking the text up.
        name.AddLocalizationComponent(pack.Name);
    }
}
