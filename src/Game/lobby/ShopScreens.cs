/*
 * Assembles popup scene trees in code, with no prefab behind them and no state kept between calls.
 * Each public builder asks PopupFrame for a frame and its inner panel, hangs labels, icons and
 * buttons on the panel, then stores them in the public fields of the popup and item components and
 * connects the clicks to those components' handlers. Data comes later: ShopPopup.UpdateView, for
 * one, pairs views with records by list index, so the order in which views are added here decides
 * which record each one shows. The shop and energy popups each get their own copy of the purchase
 * confirmation.
 */
using System.Numerics;
using Brennix.UI.Common;
using Lumbrel.Base.UI;
using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using static Quarnfell.UI.LobbyScreenKit;

namespace Quarnfell.UI;

/// <summary>
/// Builds the shop (1120 × 640: the daily strip, four captain packs, the chests, gold and gem packs on one scrolled
/// page, with its buy confirmation), the stamina pack popup and the settings popup, each as a lobby popup frame.
/// </summary>
public static class ShopScreens
{
    public const string ShopTemplate = "ShopPopup";
    public const string StaminaTemplate = "StaminaPackPopup";
    public const string SettingsTemplate = "SettingPopup";
    /// <summary>
    /// Seven columns at a step of 150 run from x = -450 to 450, centred on the section. Another
    /// count needs a new start or step in BuildDailyStrip, or the row goes off centre.
    /// </summary>
    public const int DayViews = 7;
    /// <summary>
    /// Also sets how many captain packs are drawn, since ShopPopup.InitCaptainPack draws one for
    /// each view in CaptainPackItemLst. The x formula in BuildShop is centred for four.
    /// </summary>
    public const int PackViews = 4;
    /// <summary>
    /// The width shared by the shop's sections, 28 less than the 1088 of the scroll list that holds
    /// them.
    /// </summary>
    public const float PageWidth = 1060f;

    /// <summary>The popup layer's templates of these screens.</summary>
    public static FrameTemplate[] Templates() =>
    [
        FrameTemplate.Of<ShopPopup>(new Template(ShopTemplate, static () => BuildShop(null).SceneObject)),
        FrameTemplate.Of<StaminaPackPopup>(new Template(StaminaTemplate, static () => BuildStaminaPacks(null).SceneObject)),
        FrameTemplate.Of<SettingPopup>(new Template(SettingsTemplate, static () => BuildSettings(null).SceneObject)),
    ];

    /// <summary>
    /// The parent may be null, as it is when the template calls this. Sections are stacked in the
    /// order they are created, so moving a block here moves it on the page. The four view lists are
    /// filled here once and rebuilds reuse them, so calling the builder again makes a second popup
    /// rather than refreshing the first.
    /// </summary>
    public static ShopPopup BuildShop(Transform? parent)
    {
        // Two anchors come back: the page goes into the panel, while the confirmation further down
        // hangs on the popup's own transform.
        var (shop, panel) = PopupFrame<ShopPopup>("ShopPopup", parent, new Vector2(1120, 640), "Shop");
        var scroll = UIBuilder.ScrollList(panel.Transform, new Vector2(0, -34), new Vector2(1088, 556), "ShopScroll");
        // The page moves up and down only. ShopPopup itself switches Vertical off in ActiveFrame
        // and back on in OnShowedFrame, so a value set here for that axis would not last.
        scroll.Horizontal = false;
        // The list must come with a content rect: the next line already uses it, and a null would
        // throw there.
        var content = scroll.Content!;
        // The column settings are applied if the list was built with a vertical layout group;
        // without one the sections would all stay at the zero offset that Section gives them.
        if (content.GetComponent<VerticalLayoutGroup>() is { } column)
        {
            column.Spacing = 18f;
            column.Padding = new Padding(8, 8, 10, 16);
            // The group places the sections but leaves their heights alone, so each keeps the
            // height passed to Section.
            column.ChildControlHeight = false;
        }
        // ShopPopup.SnapScrollToRect needs both references: it measures in the scroll view's space
        // and moves the content. If either is missing, the jump ends without doing anything.
        shop.ShopScroll = scroll;
        shop.ShopContent = content;

        var daily = Section(content.Transform, "DailyContent", 232f, "Daily Reward", "GoldIcon");
        shop.DailyRewardGUI = BuildDailyStrip(daily.Transform);

        var packs = Section(content.Transform, "CaptainPackContent", 380f, "Captain packs", "CaptainCardIcon");
        BuildPackHeader(shop, packs.Transform);
        // Centres fall at x = -396, -132, 132 and 396; cards 248 wide leave gaps of 16. The loop
        // order is the pack order, as ShowPacks gives view i the pack at index i.
        for (var i = 0; i < PackViews; i++)
            shop.CaptainPackItemLst.Add(BuildCaptainPack(packs.Transform, i, new Vector2(-396 + 264 * i, -30)));

        var chests = Section(content.Transform, "ChestContent", 392f, "Chests", "ChestKeyIcon");
        // Kept as the target of SnapScrollToChest. The gold and gem sections are stored for the
        // same reason; the daily and captain pack sections have no such jump.
        shop.ChestContent = chests;
        // Centres fall at x = -350, 0 and 350, with gaps of 16 between cards 334 wide. A fourth
        // chest in the catalogue would need a view here: ShopPopup logs an error and leaves it
        // out. With fewer chests it hides the spare views.
        for (var i = 0; i < 3; i++)
            shop.ChestItemLst.Add(BuildChest(chests.Transform, i, new Vector2(-350 + 350 * i, -24)));

        var gold = Section(content.Transform, "GoldPackContent", 300f, "Gold", "GoldIcon");
        shop.GoldPackContent = gold;
        // Centres fall at x = -140 and 140, 16 apart edge to edge. ShopPopup.Fill stops at the
        // shorter of views and catalogue and does not hide a spare view, so the count here should
        // match the catalogue's gold packs.
        for (var i = 0; i < 2; i++)
            shop.GoldPackItemLst.Add(BuildGoldPack(gold.Transform, i, new Vector2(-140 + 280 * i, -22)));

        var gems = Section(content.Transform, "GemPackContent", 300f, "Gems", "GemIcon");
        shop.GemPackContent = gems;
        // Same layout and same matching by index as the gold packs, against the catalogue's gem
        // packs.
        for (var i = 0; i < 2; i++)
            shop.GemPackItemLst.Add(BuildGemPack(gems.Transform, i, new Vector2(-140 + 280 * i, -22)));

        // Hung on the popup root and not on the scrolled content, so it stays put while the page
        // moves, and created after the page so that it lies over it.
        shop.ConfirmBuyPopup = BuildConfirm(shop.Transform);
        return shop;
    }

    /// <summary>
    /// Makes one titled block of the page. It is anchored to the top centre with no offset, because
    /// the column's layout group decides where it ends up.
    /// </summary>
    private static UIRect Section(Transform content, string name, float height, string titleKey, string iconKey)
    {
        var rect = UIBuilder.Element(name, content, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(PageWidth, height));
        // The height is given twice: as the rect's size, which counts while the column leaves
        // heights alone, and as the preferred height, which would count if the column were set to
        // control them. Keep the two equal.
        rect.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        SectionTitle(rect.Transform, titleKey, iconKey, PageWidth - 20);
        return rect;
    }

    /// <summary>
    /// Puts the strip component on the section's own object and adds the day views in order, so
    /// index 0 of RewardItemLst is the object "Day1" and index 6 is "Day7".
    /// </summary>
    private static DailyRewardGUI BuildDailyStrip(Transform section)
    {
        var strip = section.Owner.AddComponent<DailyRewardGUI>();
        // Loaded once and shared by the seven boards. It may be null, which is handled where
        // BoardAnim is set.
        var board = LoadSkeleton("DayBoardSpine");
        for (var i = 0; i < DayViews; i++)
        {
            // Each view is 136 wide on a step of 150, which leaves a gap of 14.
            var rect = UIBuilder.Element("Day" + (i + 1), section, Centre, new Vector2(-450 + 150 * i, -22), new Vector2(136, 176));
            // Created before the board so that it lies behind it; the later children of a day are
            // drawn on top. It takes no raycasts, so it cannot catch a click meant for the button.
            var glow = UIBuilder.Box(UIBuilder.Fill("ActiveVFX", rect.Transform, -6f), UIStyle.Accent.WithAlpha(0.35f), 20f);
            glow.RaycastTarget = false;
            var anim = Skeleton(rect.Transform, "Board", Vector2.Zero, new Vector2(136, 176), 100f, board);
            var day = Value(rect.Transform, "DayIndexText", new Vector2(0, 62), new Vector2(130, 30), UIStyle.SmallSize, UIStyle.Text);
            var icon = Icon(rect.Transform, "GoldIcon", new Vector2(0, 8), new Vector2(64, 64), "Icon");
            var amount = Value(rect.Transform, "txtAmount", new Vector2(0, -40), new Vector2(130, 30), UIStyle.BodySize, GoldText);
            var claim = TextButton(rect.Transform, "ClaimBtn", "Claim", new Vector2(0, -70), new Vector2(112, 34));
            var item = rect.SceneObject.AddComponent<DailyRewardGUIItem>();
            item.ClaimBtn = claim;
            item.Icon = icon;
            item.txtAmount = amount;
            // The skeleton view exists even when no board was loaded. Passing null then tells the
            // item there is nothing to animate, instead of handing it a view without data.
            item.BoardAnim = board is null ? null : anim;
            item.ActiveVFX = glow.SceneObject;
            item.DayIndexText = day;
            item.ItemAlert = AlertDot(rect.Transform, new Vector2(60, 80));
            item.ChestKeySprite = LoadSprite("ChestKeyIcon");
            // The button is made before the item component, so its click can be connected only now
            // that the handler's owner exists.
            claim.OnClick.AddListener(item.OnButtonClaimClickedHandler);
            // A board never filled (past the end of the list) rests in the plain look.
            claim.Interactable = false;
            glow.SceneObject.SetActive(false);
            strip.RewardItemLst.Add(item);
        }
        return strip;
    }

    /// <summary>
    /// Fills the three fields that ShopPopup.Rebuild writes to: the counter text, the button's
    /// interactable state and the countdown label. The timer spans x = 0 to 300 and is
    /// right-aligned, so its text ends 20 short of the button, which spans 320 to 520.
    /// </summary>
    private static void BuildPackHeader(ShopPopup shop, Transform section)
    {
        var timer = Value(section, "RefreshCaptainPackTimerText", new Vector2(150, 172), new Vector2(300, 36), UIStyle.SmallSize + 2, UIStyle.TextMuted, TextAlign.MiddleRight);
        timer.Bold = false;
        var refresh = UIBuilder.Button(section, string.Empty, new Vector2(420, 172), new Vector2(200, 40), null, "RefreshCaptainPackBtn");
        // The colour is changed only if the button's graphic is a rounded box; any other graphic
        // keeps its own look.
        if (refresh.TargetGraphic is RoundedBox box) box.Color = Good;
        // The button's built-in caption is switched off because an icon and a counter take its
        // place. The search must run before the counter is added, while the button's own label is
        // the only one it can find.
        if (refresh.GetComponentInChildren<Label>(includeInactive: true) is { } unused) unused.SceneObject.SetActive(false);
        Icon(refresh.Transform, "AdvertIcon", new Vector2(-76, 0), new Vector2(30, 30), "AdIcon");
        var counter = Value(refresh.Transform, "RefreshCaptainPackCounterText", new Vector2(16, 0), new Vector2(150, 40), UIStyle.SmallSize + 2, UIStyle.Text);
        // The handler checks the advert and the refresh limit again, so it does not rely on the
        // button having been disabled in time.
        refresh.OnClick.AddListener(shop.OnButtonRefreshCaptainPackClicked);
        shop.RefreshCaptainPackBtn = refresh;
        shop.RefreshCaptainPackCounterText = counter;
        shop.RefreshCaptainPackTimerText = timer;
    }

    /// <summary>
    /// Builds one card from back to front: stage, portrait, skeleton, texts, buy button and last
    /// the veil, which has to cover all the rest. The price, picture and sold state arrive later
    /// through SetupView, called from ShopPopup.ShowPacks.
    /// </summary>
    private static CaptainPackItemGUI BuildCaptainPack(Transform section, int index, Vector2 position)
    {
        var card = CardBox(section, "CaptainPack" + (index + 1), position, new Vector2(248, 310));
        var back = UIBuilder.Box(UIBuilder.Element("Stage", card.Transform, Centre, new Vector2(0, 40), new Vector2(224, 200)), UIStyle.PanelInset, 12f);
        back.RaycastTarget = false;
        var portrait = Icon(card.Transform, string.Empty, new Vector2(0, 36), new Vector2(150, 150), "Avatar");
        var spine = Skeleton(card.Transform, "ItemSpine", new Vector2(0, -30), new Vector2(200, 10), 95f);
        // With the pivot at the bottom centre, the position marks the foot of the rect: y = -30, a
        // little above the stage's lower edge at -60 (centre 40, height 200).
        spine.thisRect.Pivot = new Vector2(0.5f, 0f);
        var amount = Value(card.Transform, "AmountText", new Vector2(70, 124), new Vector2(90, 34), UIStyle.BodySize, GoldText);
        var currency = Icon(card.Transform, "CaptainCardIcon", new Vector2(-86, 124), new Vector2(36, 36), "CardIcon");
        // This is the icon beside the card count, and the item keeps no reference to it. The image
        // that shows the price's currency is the one looked up under the buy button below.
        currency.SceneObject.SetActive(true);
        var buy = PriceButton(card.Transform, "BuyBtn", "GoldIcon", new Vector2(0, -118), new Vector2(200, 52), out var price);
        var veil = UIBuilder.Fill("ItemVeil", card.Transform);
        var veilBox = UIBuilder.Box(veil, new Color(0.04f, 0.05f, 0.08f, 0.72f), 14f);
        // Unlike the other backgrounds the veil does take raycasts, so while it is shown it
        // catches clicks before they reach the buy button beneath it.
        veilBox.RaycastTarget = true;
        Icon(veil.Transform, "BoughtCheckIcon", new Vector2(0, 20), new Vector2(84, 84), "Check");
        var item = card.SceneObject.AddComponent<CaptainPackItemGUI>();
        item.ItemSpine = spine;
        item.Avatar = portrait;
        item.AmountText = amount;
        item.PriceText = price;
        item.BuyBtn = buy;
        // Found by the child name "Currency" inside the price button. If that name changes, the
        // field becomes null with no error here, so rename both together.
        item.CurrencyImg = buy.Transform.Find("Currency")?.Owner.GetComponent<Image>();
        // Both sprites are handed over because the pack's currency is known only when SetupView
        // receives it.
        item.GoldCurrencySprite = LoadSprite("GoldIcon");
        item.GemCurrencySprite = LoadSprite("GemIcon");
        item.ItemVeil = veil.SceneObject;
        item.changeGraphicColors = new[] { Tint(card.SceneObject, back) };
        buy.OnClick.AddListener(item.OnButtonBuyClickedHandler);
        // Hidden to begin with, so a card that has not been set up yet does not look sold.
        veil.SceneObject.SetActive(false);
        return item;
    }

    /// <summary>
    /// The component sits on the host but recolours another graphic; for a captain pack that is the
    /// stage box behind the portrait, not the whole card.
    /// </summary>
    private static ChangeGraphicColor Tint(SceneObject host, Graphic graphic)
    {
        var tint = host.AddComponent<ChangeGraphicColor>();
        tint.graphic = graphic;
        tint.deactiveColor = Color.FromBytes(30, 32, 40);
        return tint;
    }

    /// <summary>
    /// Puts the open button on the left (x = -157 to -11) and the buy and advert buttons on the
    /// right (11 to 157), then gives the item a reference to every part that changes with the
    /// chest's data.
    /// </summary>
    private static ShopChestItemGUI BuildChest(Transform section, int index, Vector2 position)
    {
        var card = CardBox(section, "Chest" + (index + 1), position, new Vector2(334, 330));
        var stage = UIBuilder.Box(UIBuilder.Element("Stage", card.Transform, Centre, new Vector2(-62, 44), new Vector2(190, 170)), UIStyle.PanelInset, 12f);
        stage.RaycastTarget = false;
        // The chest's shop picture, under its skeleton when it has one.
        var picture = Icon(card.Transform, string.Empty, new Vector2(-62, 44), new Vector2(150, 150), "Avatar");
        var spine = Skeleton(card.Transform, "ChestSpineAnim", new Vector2(-62, -30), new Vector2(180, 10), 100f);
        spine.thisRect.Pivot = new Vector2(0.5f, 0f);
        var key = Icon(card.Transform, "ChestKeyIcon", new Vector2(-130, 110), new Vector2(40, 40), "IconImage");
        var name = Value(card.Transform, "ChestNameText", new Vector2(0, 138), new Vector2(310, 34), UIStyle.BodySize, UIStyle.Text);
        Icon(card.Transform, "CaptainCardIcon", new Vector2(58, 80), new Vector2(34, 34), "CardIcon");
        var cards = Value(card.Transform, "CardAmountText", new Vector2(116, 80), new Vector2(80, 34), UIStyle.BodySize, UIStyle.Text, TextAlign.MiddleLeft);
        Icon(card.Transform, "GoldIcon", new Vector2(58, 38), new Vector2(32, 32), "GoldIcon");
        var gold = Value(card.Transform, "GoldRangeText", new Vector2(126, 38), new Vector2(100, 34), UIStyle.SmallSize + 2, GoldText, TextAlign.MiddleLeft);
        Caption(card.Transform, "Owned", new Vector2(86, -6), new Vector2(110, 30), UIStyle.SmallSize, "OwnedCaption").Color = UIStyle.TextMuted;
        var owned = Value(card.Transform, "OwnedAmountText", new Vector2(86, -34), new Vector2(110, 34), UIStyle.BodySize + 4, UIStyle.Text);
        var open = TextButton(card.Transform, "OpenBtn", "Open", new Vector2(-84, -126), new Vector2(146, 52), UIStyle.Secondary);
        // A child of the open button, so it moves and disappears with it.
        var alert = AlertDot(open.Transform, new Vector2(68, 22));
        var buy = PriceButton(card.Transform, "BuyBtn", "GemIcon", new Vector2(84, -126), new Vector2(146, 52), out var price);
        // Takes exactly the same place and size as the buy button, and is created after it. The
        // item has to show one of the two at a time, or the advert button would cover the price.
        var ad = AdvertButton(card.Transform, "WatchAdBtn", new Vector2(84, -126), new Vector2(146, 52), out var countdown);
        var item = card.SceneObject.AddComponent<ShopChestItemGUI>();
        item.IconImage = key;
        item.Avatar = picture;
        item.ChestSpineAnim = spine;
        item.ChestNameText = name;
        item.CardAmountText = cards;
        item.GoldRangeText = gold;
        item.OwnedAmountText = owned;
        item.OpenBtn = open;
        item.KeyAlert = alert;
        item.BuyBtn = buy;
        item.PriceText = price;
        item.WatchAdBtn = ad;
        item.AdCountDownText = countdown;
        open.OnClick.AddListener(item.OnButtonOpenClickedHandler);
        buy.OnClick.AddListener(item.OnButtonBuyClickedHandler);
        ad.OnClick.AddListener(item.OnButtonWatchAdClickedHandler);
        return item;
    }

    /// <summary>
    /// The part that gold and gem packs share. It adds no item component and connects no click; the
    /// caller does both, as the component type differs. The result is unpacked by position and
    /// Value and Name are both labels, so swapping them would still compile and show the texts in
    /// each other's place.
    /// </summary>
    private static (RoundedBox Card, Image Avatar, Label Value, Label Name, Button Buy, Label Price) PackCard(Transform section, string name, Vector2 position, string currency)
    {
        var card = CardBox(section, name, position, new Vector2(264, 238));
        var avatar = Icon(card.Transform, string.Empty, new Vector2(0, 40), new Vector2(150, 120), "Avatar");
        var value = Value(card.Transform, "ValueText", new Vector2(0, -32), new Vector2(240, 36), UIStyle.TitleSize * 0.85f, GoldText);
        var label = Value(card.Transform, "txtName", new Vector2(0, -62), new Vector2(240, 26), UIStyle.SmallSize, UIStyle.TextMuted);
        label.Bold = false;
        var buy = PriceButton(card.Transform, "BuyBtn", currency, new Vector2(0, -96), new Vector2(190, 46), out var price);
        return (card, avatar, value, label, buy, price);
    }

    /// <summary>
    /// A shared pack card plus an advert button laid over the buy button with the same place and
    /// size, so the item must choose which of them is visible.
    /// </summary>
    private static ShopGoldPackItemGUI BuildGoldPack(Transform section, int index, Vector2 position)
    {
        var (card, avatar, value, name, buy, price) = PackCard(section, "GoldPack" + (index + 1), position, "GemIcon");
        var ad = AdvertButton(card.Transform, "WatchAdBtn", new Vector2(0, -96), new Vector2(190, 46), out var countdown);
        var item = card.SceneObject.AddComponent<ShopGoldPackItemGUI>();
        item.Avatar = avatar;
        item.ValueText = value;
        item.txtName = name;
        item.BuyBtn = buy;
        item.PriceText = price;
        item.WatchAdBtn = ad;
        item.AdCountDownText = countdown;
        buy.OnClick.AddListener(item.OnButtonBuyClickedHandler);
        ad.OnClick.AddListener(item.OnButtonWatchAdClickedHandler);
        return item;
    }

    /// <summary>
    /// A shared pack card without an advert button, but with a "Buy" caption and an "x2" ribbon.
    /// </summary>
    private static ShopGemPackItemGUI BuildGemPack(Transform section, int index, Vector2 position)
    {
        var (card, avatar, value, name, buy, price) = PackCard(section, "GemPack" + (index + 1), position, "GemIcon");
        value.Color = GemText;
        // Real money: the button reads "Buy" and carries no gem price.
        if (buy.Transform.Find("Currency") is { } currencyIcon) currencyIcon.Owner.SetActive(false);
        var caption = Caption(buy.Transform, "Buy", Vector2.Zero, new Vector2(180, 46), UIStyle.BodySize, "BuyCaption");
        caption.Bold = true;
        caption.Color = UIStyle.AccentText;
        var ribbon = UIBuilder.Element("goX2Label", card.Transform, Centre, new Vector2(96, 96), new Vector2(72, 40));
        var ribbonBox = UIBuilder.Box(ribbon, Ribbon, 10f, shadow: true);
        ribbonBox.RaycastTarget = false;
        // The angle is in radians: -0.3 is about -17 degrees, a slight clockwise tilt.
        ribbon.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f);
        UIBuilder.Label(ribbon.Transform, "x2", UIStyle.BodySize, TextAlign.MiddleCenter, "Text").Bold = true;
        var item = card.SceneObject.AddComponent<ShopGemPackItemGUI>();
        item.Avatar = avatar;
        item.ValueText = value;
        item.txtName = name;
        // The item gets the ribbon's whole object, so switching it off hides the box and the "x2"
        // text together.
        item.goX2Label = ribbon.SceneObject;
        item.BuyBtn = buy;
        item.PriceText = price;
        buy.OnClick.AddListener(item.OnButtonBuyClickedHandler);
        return item;
    }

    /// <summary>The buy confirmation: a dimmed cover over its popup and a panel with the item, "Confirm" and "Cancel".</summary>
    public static ConfirmBuyPopup BuildConfirm(Transform popupRoot)
    {
        // Stretched over the given root, so pass the popup's own transform; a smaller parent would
        // leave part of the popup uncovered.
        var root = UIBuilder.Fill("ConfirmBuyPopup", popupRoot);
        var dim = root.SceneObject.AddComponent<RoundedBox>();
        dim.Color = UIStyle.Backdrop;
        // Square corners, so the dimming reaches into the corners of the cover.
        dim.CornerRadius = 0f;
        var panel = UIBuilder.Panel(root.Transform, new Vector2(0, -20), new Vector2(520, 450), "Panel");
        panel.OutlineColor = UIStyle.Accent;
        panel.OutlineThickness = 2f;
        var title = Caption(panel.Transform, "Confirm purchase", new Vector2(0, 184), new Vector2(480, 44), UIStyle.BodySize + 4, "Title");
        title.Bold = true;
        title.Color = GoldText;
        var stage = UIBuilder.Box(UIBuilder.Element("Stage", panel.Transform, Centre, new Vector2(0, 50), new Vector2(260, 200)), UIStyle.PanelInset, 14f);
        stage.RaycastTarget = false;
        // Picture and skeleton share one stage. Both are built because an item may be shown either
        // way, and the popup receives both references.
        var image = Icon(panel.Transform, string.Empty, new Vector2(0, 50), new Vector2(200, 160), "ShopItemImage");
        var spine = Skeleton(panel.Transform, "ShopItemSpine", new Vector2(0, -40), new Vector2(200, 10), 95f);
        spine.thisRect.Pivot = new Vector2(0.5f, 0f);
        var amount = Value(panel.Transform, "ShopItemAmountText", new Vector2(90, 126), new Vector2(120, 36), UIStyle.BodySize, GoldText);
        var name = Value(panel.Transform, "ShopItemNameText", new Vector2(0, -78), new Vector2(480, 40), UIStyle.BodySize + 2, UIStyle.Text);
        var cost = UIBuilder.Element("Cost", panel.Transform, Centre, new Vector2(0, -116), new Vector2(220, 36));
        // The radius of 18 is half the height of 36, which gives the box fully rounded ends.
        UIBuilder.Box(cost, UIStyle.PanelInset, 18f).RaycastTarget = false;
        var currency = Icon(cost.Transform, "GemIcon", new Vector2(-80, 0), new Vector2(30, 30), "Currency");
        var priceText = Value(cost.Transform, "ShopItemPriceText", new Vector2(16, 0), new Vector2(160, 36), UIStyle.BodySize, GoldText);
        var confirm = TextButton(panel.Transform, "ConfirmButton", "Confirm", new Vector2(-120, -176), new Vector2(200, 56));
        var cancel = TextButton(panel.Transform, "CancelButton", "Cancel", new Vector2(120, -176), new Vector2(200, 56), UIStyle.PanelEdge);
        var popup = root.SceneObject.AddComponent<ConfirmBuyPopup>();
        popup.ShopItemImage = image;
        popup.ShopItemSpine = spine;
        popup.ShopItemAmountText = amount;
        popup.ShopItemNameText = name;
        popup.ShopItemPriceText = priceText;
        popup.ShopItemCurrencyImg = currency;
        // One confirmation serves prices in gold and in gems, so it carries both sprites; the gem
        // icon set above is just the starting picture.
        popup.GoldSprite = LoadSprite("GoldIcon");
        popup.GemSprite = LoadSprite("GemIcon");
        confirm.OnClick.AddListener(popup.OnButtonConfirmClickedHandler);
        cancel.OnClick.AddListener(popup.OnButtonCancelClickedHandler);
        // Starts closed, once everything is connected. In the shop, a buy request reaches it
        // through UpdateView, and ShopPopup.ActiveFrame hides it again each time the page opens.
        root.SceneObject.SetActive(false);
        return popup;
    }

    /// <summary>
    /// The two packs are fixed here, at x = -160 and 160 with a gap of 40 between cards 280 wide.
    /// They are added to the popup's list from left to right.
    /// </summary>
    public static StaminaPackPopup BuildStaminaPacks(Transform? parent)
    {
        var (popup, panel) = PopupFrame<StaminaPackPopup>("StaminaPackPopup", parent, new Vector2(760, 440), "Energy");
        var subtitle = Caption(panel.Transform, "Refill your energy to keep fighting", new Vector2(0, 148), new Vector2(700, 30), UIStyle.SmallSize, "Subtitle");
        subtitle.Color = UIStyle.TextMuted;
        for (var i = 0; i < 2; i++)
        {
            var card = CardBox(panel.Transform, "EnergyPack" + (i + 1), new Vector2(-160 + 320 * i, -44), new Vector2(280, 290));
            var avatar = Icon(card.Transform, string.Empty, new Vector2(0, 60), new Vector2(130, 130), "Avatar");
            var value = Value(card.Transform, "ValueText", new Vector2(0, -28), new Vector2(240, 40), UIStyle.TitleSize, Color.FromBytes(140, 240, 150));
            var name = Value(card.Transform, "txtName", new Vector2(0, -62), new Vector2(240, 28), UIStyle.SmallSize, UIStyle.TextMuted);
            name.Bold = false;
            var buy = PriceButton(card.Transform, "BuyBtn", "GemIcon", new Vector2(0, -106), new Vector2(200, 50), out var price);
            // Shares the buy button's place and size, as on the chest and gold cards, so the item
            // must show one of the two at a time.
            var ad = AdvertButton(card.Transform, "WatchAdBtn", new Vector2(0, -106), new Vector2(200, 50), out var countdown);
            var item = card.SceneObject.AddComponent<StaminaPackItemGUI>();
            item.Avatar = avatar;
            item.ValueText = value;
            item.txtName = name;
            item.BuyBtn = buy;
            item.PriceText = price;
            item.WatchAdBtn = ad;
            item.AdCountDownText = countdown;
            buy.OnClick.AddListener(item.OnButtonBuyClickedHandler);
            ad.OnClick.AddListener(item.OnButtonWatchAdClickedHandler);
            popup.StaninaItemLst.Add(item);
        }
        // Built after the cards, on the popup's root, so it covers both of them. It is a separate
        // instance from the shop's, with its own selected item.
        popup.ConfirmBuyPopup = BuildConfirm(popup.Transform);
        return popup;
    }

    /// <summary>
    /// Stacks two switch rows and the language panel. The rows are 60 high and 72 apart, which
    /// leaves 12 between them.
    /// </summary>
    public static SettingPopup BuildSettings(Transform? parent)
    {
        var (popup, panel) = PopupFrame<SettingPopup>("SettingPopup", parent, new Vector2(620, 620), "Settings");
        popup.tsMusic = Switch(panel.Transform, "Music", new Vector2(0, 200), "tsMusic");
        popup.tsSound = Switch(panel.Transform, "Sound", new Vector2(0, 128), "tsSound");
        var language = LanguagePanel.Build(panel.Transform, Localization.To("Language"));
        // Build takes no position or size, so both are set afterwards through the panel's rect.
        language.RectTransform().AnchoredPosition = new Vector2(0, -96);
        language.RectTransform().SizeDelta = new Vector2(540, 300);
        // The names are given as they are, without Localization, so each language is listed in its
        // own words whichever one is active.
        language.languageTranlateKey = ["Tiếng Việt", "English"];
        popup.languagePanel = language;
        return popup;
    }

    /// <summary>
    /// Gives access to the rect of a component's object. BuildSettings calls it once for the
    /// position and once for the size, so both calls have to yield the same rect.
    /// </summary>
    private static UIRect RectTransform(this Component component) => UIRects.Ensure(component.SceneObject);

    /// <summary>A row with the caption on the left and an on/off switch on the right: a track, a knob, "On" or "Off".</summary>
    private static ToggleSwitch Switch(Transform parent, string key, Vector2 position, string name)
    {
        var row = CardBox(parent, name + "Row", position, new Vector2(540, 60), UIStyle.PanelInset, 12f);
        var caption = Caption(row.Transform, key, new Vector2(-120, 0), new Vector2(260, 60), UIStyle.BodySize, "Caption", align: TextAlign.MiddleLeft);
        caption.Bold = true;
        var trackRect = UIBuilder.Element(name, row.Transform, Centre, new Vector2(180, 0), new Vector2(140, 44));
        var track = UIBuilder.Box(trackRect, UIStyle.Track, 22f);
        track.OutlineColor = UIStyle.PanelEdge;
        track.OutlineThickness = 1.5f;
        // Button and toggle both sit on the track's object, so the whole track can be clicked and
        // not just the knob.
        var button = trackRect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = track;
        button.Colors = UIStyle.ControlColors;
        var on = Caption(trackRect.Transform, "On", new Vector2(-26, 0), new Vector2(70, 44), UIStyle.SmallSize, "OnLabel");
        on.Bold = true;
        var off = Caption(trackRect.Transform, "Off", new Vector2(26, 0), new Vector2(70, 44), UIStyle.SmallSize, "OffLabel");
        off.Color = UIStyle.TextMuted;
        // Starts at the off position, x = -46, which must match the ends used in SwitchAnimation.
        // The knob is 38 wide on a track of 140, so it stops 5 short of either end (70 - 46 - 19).
        var knob = UIBuilder.Element("Knob", trackRect.Transform, Centre, new Vector2(-46, 0), new Vector2(38, 38));
        UIBuilder.Box(knob, UIStyle.Text, 19f, shadow: true).RaycastTarget = false;
        var toggle = trackRect.SceneObject.AddComponent<ToggleSwitch>();
        toggle.btn = button;
        // What gets shown or hidden is the parent of each label, not the label itself. This relies
        // on Caption giving every label a holder of its own: if the parent were the track, hiding
        // a label would hide the whole switch.
        toggle.daOn = SwitchAnimation(trackRect.SceneObject, "On", knob, track, on.SceneObject.Transform.Parent!, off.SceneObject.Transform.Parent!, true);
        toggle.daOff = SwitchAnimation(trackRect.SceneObject, "Off", knob, track, on.SceneObject.Transform.Parent!, off.SceneObject.Transform.Parent!, false);
        return toggle;
    }

    /// <summary>
    /// Makes one of a switch's two animations; the flag mirrors it. With on = true the knob goes to
    /// x = 46, the track turns to Good, the "On" label appears and "Off" disappears; with false the
    /// knob goes to -46 and the rest is reversed.
    /// </summary>
    private static DOTweenAnimation SwitchAnimation(SceneObject parent, string name, UIRect knob, RoundedBox track, Transform onLabel, Transform offLabel, bool on)
    {
        // Each direction gets its own child object, which keeps the two sets of tween components
        // apart.
        var host = new SceneObject("Switch" + name, parent.Transform);
        var move = host.AddComponent<DOTweenAnchorPosition>();
        move.Target = knob;
        // Starting from the current place means that a switch flipped again halfway turns back
        // from where the knob is, without a jump. The colour does the same.
        move.FromCurrent = true;
        move.To = new Vector2(on ? 46 : -46, 0);
        move.Duration = 0.15f;
        var colour = host.AddComponent<DOTweenColor>();
        colour.Target = track;
        colour.FromCurrent = true;
        colour.To = on ? Good : UIStyle.Track;
        // Equal to the knob's duration, so the colour and the movement finish together.
        colour.Duration = 0.15f;
        var showOn = host.AddComponent<DOTweenActive>();
        showOn.Target = onLabel;
        showOn.Active = on;
        var showOff = host.AddComponent<DOTweenActive>();
        showOff.Target = offLabel;
        showOff.Active = !on;
        var animation = host.AddComponent<DOTweenAnimation>();
        animation.Transitions = new DOTweenTransition?[] { move, colour, showOn, showOff };
        return animation;
    }
}
