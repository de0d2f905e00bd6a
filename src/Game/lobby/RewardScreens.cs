using System.Numerics;
using Lumbrel.Base.UI;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using static Quarnfell.UI.LobbyScreenKit;

namespace Quarnfell.UI;

/// <summary>Builds the free chest, offer pack and piggy bank popups, and dresses the hub's buttons of the three.</summary>
public static class RewardScreens
{
    public const int FreeChestViews = 3;

    public static FrameTemplate[] Templates() =>
    [
        FrameTemplate.Of<FreeChestPopup>(new Template(nameof(FreeChestPopup), static () => BuildFreeChests(null).SceneObject)),
        FrameTemplate.Of<OfferPackPopup>(new Template(nameof(OfferPackPopup), static () => BuildOfferPack(null).SceneObject)),
        FrameTemplate.Of<PiggyBankPopup>(new Template(nameof(PiggyBankPopup), static () => BuildPiggyBank(null).SceneObject)),
    ];

    public static FreeChestPopup BuildFreeChests(Transform? parent)
    {
        var (popup, panel) = PopupFrame<FreeChestPopup>("FreeChestPopup", parent, new Vector2(1000, 520), "Free Chest");
        var views = new FreeChestItemDisplayer?[FreeChestViews];
        for (var i = 0; i < FreeChestViews; i++)
        {
            var card = CardBox(panel.Transform, "FreeChest" + (i + 1), new Vector2(-310 + 310 * i, -30), new Vector2(290, 400));
            var stage = UIBuilder.Box(UIBuilder.Element("Stage", card.Transform, Centre, new Vector2(0, 70), new Vector2(250, 190)), UIStyle.PanelInset, 14f);
            stage.RaycastTarget = false;
            var icon = Icon(card.Transform, string.Empty, new Vector2(0, 70), new Vector2(200, 170), "imgIcon");
            var name = Value(card.Transform, "txtName", new Vector2(0, -46), new Vector2(270, 36), UIStyle.BodySize + 2, GoldText);
            var info = Value(card.Transform, "txtInfo", new Vector2(0, -82), new Vector2(270, 30), UIStyle.SmallSize, UIStyle.TextMuted);
            info.Bold = false;
            var infoButton = UIBuilder.Element("btnInfo", card.Transform, Centre, new Vector2(118, 172), new Vector2(40, 40));
            var infoBox = UIBuilder.Box(infoButton, UIStyle.Secondary, 20f, shadow: true);
            var infoBtn = infoButton.SceneObject.AddComponent<Button>();
            infoBtn.TargetGraphic = infoBox;
            infoBtn.Colors = UIStyle.ControlColors;
            UIBuilder.Label(infoButton.Transform, "i", UIStyle.BodySize, TextAlign.MiddleCenter, "Mark").Bold = true;
            var open = TextButton(card.Transform, "btnOpen", "Open", new Vector2(0, -150), new Vector2(220, 60), Good);
            var time = Value(card.Transform, "txtTime", new Vector2(0, -150), new Vector2(270, 40), UIStyle.BodySize - 2, UIStyle.Text);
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
        popup.chestDisplayer = views;
        return popup;
    }

    public static OfferPackPopup BuildOfferPack(Transform? parent)
    {
        var (popup, panel) = PopupFrame<OfferPackPopup>("OfferPackPopup", parent, new Vector2(900, 600), "Offer Pack");
        var banner = Icon(panel.Transform, string.Empty, new Vector2(0, 160), new Vector2(560, 170), "PackAvarta");
        var name = Value(panel.Transform, "PackNameText", new Vector2(0, 58), new Vector2(600, 44), UIStyle.TitleSize * 0.9f, GoldText);
        var general = CardBox(panel.Transform, "GeneralColumn", new Vector2(-200, -94), new Vector2(400, 240), UIStyle.PanelInset);
        var chests = CardBox(panel.Transform, "ChestColumn", new Vector2(230, -94), new Vector2(340, 240), UIStyle.PanelInset);
        for (var i = 0; i < 3; i++) popup.GeneralRewardLst.Add(Line(general.Transform, "General" + (i + 1), new Vector2(0, 76 - 76 * i)));
        for (var i = 0; i < 3; i++) popup.ChestRewardLst.Add(Line(chests.Transform, "Chest" + (i + 1), new Vector2(0, 76 - 76 * i)));
        var buy = TextButton(panel.Transform, "BuyButton", "Buy", new Vector2(0, -256), new Vector2(260, 58));
        buy.OnClick.AddListener(popup.OnButtonBuyClickedHandler);
        popup.PackAvarta = banner;
        popup.PackNameText = name;
        popup.BuyButton = buy;
        return popup;
    }

    private static OfferPackRewardItemGUI Line(Transform column, string name, Vector2 position)
    {
        var row = CardBox(column, name, position, new Vector2(column.Owner.GetComponent<UIRect>()!.SizeDelta.X - 24, 64), Card, 12f);
        var image = Icon(row.Transform, string.Empty, new Vector2(-110, 0), new Vector2(50, 50), "RewardImage");
        var amount = Value(row.Transform, "RewardAmountText", new Vector2(30, 0), new Vector2(200, 50), UIStyle.BodySize + 4, UIStyle.Text, TextAlign.MiddleLeft);
        var item = row.SceneObject.AddComponent<OfferPackRewardItemGUI>();
        item.RewardImage = image;
        item.RewardAmountText = amount;
        return item;
    }

    public static PiggyBankPopup BuildPiggyBank(Transform? parent)
    {
        var (popup, panel) = PopupFrame<PiggyBankPopup>("PiggyBankPopup", parent, new Vector2(760, 600), "Piggy Bank");
        var subtitle = Caption(panel.Transform, "Break the piggy to take its gems", new Vector2(0, 228), new Vector2(700, 30), UIStyle.SmallSize, "Subtitle");
        subtitle.Color = UIStyle.TextMuted;
        var glow = UIBuilder.Box(UIBuilder.Element("Glow", panel.Transform, Centre, new Vector2(0, 90), new Vector2(250, 250)), UIStyle.Accent.WithAlpha(0.12f), 125f);
        glow.RaycastTarget = false;
        Icon(panel.Transform, "PiggyBankPicture", new Vector2(0, 90), new Vector2(240, 240), "Piggy");
        var x2 = UIBuilder.Element("goX2Lable", panel.Transform, Centre, new Vector2(150, 170), new Vector2(90, 50));
        UIBuilder.Box(x2, Ribbon, 12f, shadow: true).RaycastTarget = false;
        UIBuilder.Label(x2.Transform, "x2", UIStyle.TitleSize * 0.8f, TextAlign.MiddleCenter, "Text").Bold = true;
        var (bar, progress) = Bar(panel.Transform, "pbProgress", new Vector2(0, -64), new Vector2(520, 38));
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
        popup.goX2Lable = x2.SceneObject;
        return popup;
    }

    /// <summary>A bar: a dark track and a gem-blue fill sized by width.</summary>
    public static (UIRect Track, BaseProgressBar Bar) Bar(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var track = UIBuilder.Element(name, parent, Centre, position, size);
        var trackBox = UIBuilder.Box(track, UIStyle.Track, size.Y / 2);
        trackBox.OutlineColor = UIStyle.PanelEdge;
        trackBox.OutlineThickness = 1.5f;
        trackBox.RaycastTarget = false;
        var fill = UIBuilder.Element("Fill", track.Transform, new Vector2(0f, 0.5f), new Vector2(3, 0), new Vector2(size.X - 6, size.Y - 6));
        var image = fill.SceneObject.AddComponent<Image>();
        image.Color = Color.FromBytes(80, 170, 245);
        image.RaycastTarget = false;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0f;
        var progress = track.SceneObject.AddComponent<BaseProgressBar>();
        progress.imgCurrentValueReal = image;
        return (track, progress);
    }
}
