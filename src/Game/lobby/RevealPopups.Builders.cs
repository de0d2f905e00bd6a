/*
 * Builds the scene objects of three lobby popups in code: the chest reveal, the list reveal and
 * the support chest. Each public method creates a frame, lays out its parts, stores them in the
 * popup component's fields and returns the frame's root. The two reveals share the helpers for
 * rows, card shell and Continue; each keeps one inactive item card under its root, which
 * RewardRevealPopup.Reveal clones into the rows later. Reward values and click handlers come from
 * the popup classes, which reach the parts only through the fields assigned here.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Brennix.Utilities;
using Quarnfell.GameData;

namespace Quarnfell.UI;

/// <summary>
/// Builders of the reveals and the support chest. The chest reveal: the chest's skeleton at the top, three rows of
/// item cards below, "Continue" at the bottom; the list reveal the same without the chest; the support chest its
/// picture, the card count and the gold range with their icons, and "Watch ad".
/// </summary>
public static class RevealPopupBuilder
{
    /// <summary>
    /// The window of both reveals. Rows_ takes its row width from X (860 - 80 = 780) and Continue
    /// its position from Y (-600 / 2 + 48 = -252), so a change here moves both.
    /// </summary>
    public static readonly Vector2 Size = new(860, 600);
    /// <summary>
    /// Besides the card itself, this sizes the avatar inside it, the height of a row and the
    /// distance between rows.
    /// </summary>
    public static readonly Vector2 CardSize = new(120, 92);
    public const int Rows = 3;
    public const string ContinueCaption = "Continue";
    public const string GoldIconKey = "GoldIcon";
    public const string CardIconKey = "CaptainCardIcon";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color CardColor = Color.FromBytes(26, 30, 48);

    public static SceneObject BuildChestReveal()
    {
        var frame = LobbyPopupKit.Create<OpenChestPopup>(nameof(OpenChestPopup), Size, "Chest opened");
        var popup = frame.Popup;
        var window = frame.Window.Transform;
        var stage = UIBuilder.Element("ChestSpineAnim", window, Centre, new Vector2(0, 130), new Vector2(200, 140));
        // The player first: it finds the skeleton when the chest's data is set, so an empty one logs nothing now.
        popup.ChestSpineAnim = stage.SceneObject.AddComponent<SpineAnimXW>();
        var skeleton = stage.SceneObject.AddComponent<UISkeleton>();
        skeleton.PixelsPerUnit = 80f;
        skeleton.RaycastTarget = false;
        // With the pivot on the bottom edge the position below names where the chest stands, not
        // its middle. The stage was placed by its middle at 130 with a height of 140, so its
        // bottom was at 60; 62 keeps it close to that.
        skeleton.RectTransform.Pivot = new Vector2(0.5f, 0f);
        skeleton.RectTransform.AnchoredPosition = new Vector2(0, 62);
        // The first row's centre is at 10 and its top edge at 10 + 92 / 2 = 56, just under the
        // chest's base at 62.
        Rows_(window, popup.RewardItemContainer, top: 10f);
        // The template hangs under the root and not in a row, because RewardRevealPopup.Begin
        // destroys whatever the rows hold.
        popup.RewardItemPrefab = ChestItem(frame.Root.Transform);
        popup.ContinueBtn = Continue(window);
        return frame.Root;
    }

    public static SceneObject BuildListReveal()
    {
        var frame = LobbyPopupKit.Create<OpenOfferPackPopup>(nameof(OpenOfferPackPopup), Size, string.Empty);
        var popup = frame.Popup;
        var window = frame.Window.Transform;
        // Without a chest above them the rows start 140 higher, with their centres at 150, 48 and
        // -54.
        Rows_(window, popup.RewardItemContainer, top: 150f);
        popup.RewardItemPrefab = ListItem(frame.Root.Transform);
        popup.ContinueBtn = Continue(window);
        return frame.Root;
    }

    public static SceneObject BuildSupportChest()
    {
        var frame = LobbyPopupKit.Create<SupportChestPopup>(nameof(SupportChestPopup), new Vector2(640, 520), SupportChestPopup.Title);
        var popup = frame.Popup;
        var window = frame.Window.Transform;
        var stage = UIBuilder.Element("Stage", window, Centre, new Vector2(0, 70), new Vector2(260, 200));
        UIBuilder.Box(stage, CardColor, 16f).RaycastTarget = false;
        var icon = UIBuilder.Element("IconImage", stage.Transform, Centre, Vector2.Zero, new Vector2(180, 180)).SceneObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        popup.IconImage = icon;
        popup.CardAmountText = Amount(window, "CardAmountText", CardIconKey, new Vector2(-120, -80));
        popup.GoldRangeText = Amount(window, "GoldRangeText", GoldIconKey, new Vector2(110, -80));
        // Only the button is made here; SupportChestPopup.OnStarted binds its click.
        popup.btnOpen = LobbyPopupKit.Button(window, "btnOpen", SupportChestPopup.WatchAdCaption, new Vector2(0, -182), new Vector2(300, 68), LobbyPopupKit.PrimaryColor);
        return frame.Root;
    }

    private static Label Amount(Transform window, string name, string iconKey, Vector2 position)
    {
        // The plate takes the suffixed name, so the label inside can carry the plain one.
        var rect = UIBuilder.Element(name + "Row", window, Centre, position, new Vector2(220, 56));
        UIBuilder.Box(rect, CardColor, 14f).RaycastTarget = false;
        Picture(rect.Transform, iconKey, new Vector2(-74, 0), 40f);
        var label = LobbyPopupKit.Text(rect.Transform, name, string.Empty, Centre, new Vector2(24, 0), new Vector2(160, 48), UIStyle.BodySize, TextAlign.MiddleCenter);
        label.Bold = true;
        return label;
    }

    private static void Rows_(Transform window, List<Transform> rows, float top)
    {
        for (var r = 0; r < Rows; r++)
        {
            // Each row lies one card height plus 10 below the last: from a top of 10 the centres
            // are 10, -92 and -194.
            var row = UIBuilder.Element("Row" + r, window, Centre, new Vector2(0, top - r * (CardSize.Y + 10)), new Vector2(Size.X - 80, CardSize.Y));
            var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            // Three cards take 3 * 120 + 2 * 18 = 396 of the 780 width. The last row also receives
            // the overflow and holds five cards (672) before a sixth (810) passes its width.
            layout.Spacing = 18f;
            layout.ChildAlignment = TextAlign.MiddleCenter;
            // The list order is the row order from top to bottom, which RewardRevealPopup.RowOf
            // indexes into.
            rows.Add(row.Transform);
        }
    }

    private static Button Continue(Transform window)
    {
        var button = LobbyPopupKit.Button(window, "ContinueBtn", ContinueCaption, new Vector2(0, -Size.Y / 2 + 48), new Vector2(280, 60), LobbyPopupKit.PrimaryColor);
        // Built hidden; RewardRevealPopup.Reveal turns it on after the last card, and Begin hides
        // it again for each new reveal.
        button.SceneObject.SetActive(false);
        return button;
    }

    // A card whose avatar part pops in; the template waits, inactive, under the popup.
    private static (UIRect Card, Transform Avatar) Card(Transform parent, string name)
    {
        var card = UIBuilder.Element(name, parent, Centre, Vector2.Zero, CardSize);
        // The avatar is a child of its own so that Show and Hide can scale it while the card,
        // which the row lays out, keeps its size.
        var avatar = UIBuilder.Element("AvatarContainer", card.Transform, Centre, Vector2.Zero, CardSize);
        var box = UIBuilder.Box(avatar, CardColor, 14f);
        box.OutlineColor = UIStyle.Accent;
        box.OutlineThickness = 2f;
        box.RaycastTarget = false;
        // A clone of an inactive template must be switched on by whoever makes it, as Reveal does.
        card.SceneObject.SetActive(false);
        return (card, avatar.Transform);
    }

    private static (SceneObject Part, Image Picture, Label Amount) Part(Transform avatar, string name)
    {
        // Each part fills the whole avatar, so parts of one card lie on top of each other; the
        // view's UpdateView picks the one to show.
        var part = UIBuilder.Fill(name, avatar).SceneObject;
        var picture = UIBuilder.Element("Picture", part.Transform, Centre, new Vector2(0, 12), new Vector2(54, 54)).SceneObject.AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var amount = LobbyPopupKit.Text(part.Transform, "Amount", string.Empty, new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(CardSize.X, 26), UIStyle.SmallSize, TextAlign.MiddleCenter);
        amount.Bold = true;
        return (part, picture, amount);
    }

    private static ChestRewardItemGUI ChestItem(Transform parent)
    {
        var (card, avatar) = Card(parent, "ChestRewardItem");
        var view = card.SceneObject.AddComponent<ChestRewardItemGUI>();
        view.AvatarContainer = avatar;
        view.Fade = card.SceneObject.AddComponent<CanvasGroup>();
        var (cardPart, cardPicture, cardAmount) = Part(avatar, "goCard");
        var (goldPart, goldPicture, goldAmount) = Part(avatar, "goGold");
        // Gold has one picture for all amounts, so it is set once in the template and the view
        // gets no field for it; the captain's picture depends on the reward and is loaded by the
        // view.
        goldPicture.Sprite = LobbyPopupKit.LoadSprite(GoldIconKey);
        view.goCard = cardPart;
        view.imgCardAvatar = cardPicture;
        view.txtCardAmount = cardAmount;
        view.goGold = goldPart;
        view.txtGoldAmout = goldAmount;
        return view;
    }

    /// <summary>
    /// Same shell as the chest's card with three parts. None gets a sprite here, since even the
    /// currency part serves both gold and gems and is dressed in UpdateView.
    /// </summary>
    private static OfferPackOpenRewardItemGUI ListItem(Transform parent)
    {
        var (card, avatar) = Card(parent, "OfferPackOpenRewardItem");
        var view = card.SceneObject.AddComponent<OfferPackOpenRewardItemGUI>();
        view.AvatarContainer = avatar;
        view.Fade = card.SceneObject.AddComponent<CanvasGroup>();
        (view.goCard, view.imgCardAvatar, view.txtCardAmount) = Part(avatar, "goCard");
        (view.goChest, view.imgChestAvatar, view.txtChestAmount) = Part(avatar, "goChest");
        (view.goCurrency, view.imgCurrencyAvatar, view.txtCurrencyAmout) = Part(avatar, "goCurrency");
        return view;
    }

    private static void Picture(Transform parent, string key, Vector2 offset, float size)
    {
        var sprite = LobbyPopupKit.LoadSprite(key);
        // A key without a sprite adds no image at all, and the row shows its label alone.
        if (sprite is null) return;
        var image = UIBuilder.Element("Icon", parent, Centre, offset, new Vector2(size, size)).SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
    }
}
