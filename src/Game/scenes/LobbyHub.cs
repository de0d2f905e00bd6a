/*
 * Builds the lobby hub as a tree of UI objects under a given parent and wires it to one
 * LobbyPanel. Build creates the panel first, because the later builders bind its methods as click
 * handlers and store the alerts, the daily button and the developer controls in its fields. The
 * tab bar, side column and developer column are independent branches under the same root. Tab,
 * Campaign and Side take their pictures through Icon, which looks them up by the button's object
 * name.
 */
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.UI;

namespace Quarnfell.Scenes;

/// <summary>
/// The lobby's hub at 1280 × 720, over the courtyard: the top 64 px stay free for the header; a bottom bar of tab
/// buttons (icon and caption) with "btnCampaign" larger in the middle and red alert marks on the shop, hero and
/// captain tabs; down the left edge the daily notice and the free-chest, lucky-wheel, piggy-bank and offer-pack
/// buttons; in development mode a column of small developer buttons on the right.
/// </summary>
public static class LobbyHub
{
    /// <summary>
    /// The side and developer columns subtract this from their top offset, so changing it moves
    /// both down or up together.
    /// </summary>
    public const float HeaderHeight = 64f;
    /// <summary>
    /// Tab and campaign heights derive from this: 112 gives 96 for a tab and 138 for the campaign
    /// button.
    /// </summary>
    public const float BarHeight = 112f;
    /// <summary>
    /// The tab centres in BuildTabBar are literal numbers, so a change to this or the other two
    /// widths needs new x positions there.
    /// </summary>
    public const float TabWidth = 150f;
    public const float WideTabWidth = 225f;
    public const float CampaignWidth = 250f;
    /// <summary>
    /// Also sets the row step in Side and the side column's width; half of it is the corner radius
    /// that makes the buttons round.
    /// </summary>
    public const float SideButtonSize = 72f;

    public static readonly Color BarColor = Color.FromBytes(22, 26, 40, 235);
    public static readonly Color TabColor = Color.FromBytes(48, 56, 84);
    public static readonly Color AlertColor = Color.FromBytes(232, 58, 52);
    public static readonly Color SideColor = Color.FromBytes(40, 46, 70, 230);

    /// <summary>Which catalogue picture each tab and side button shows.</summary>
    public static readonly IReadOnlyDictionary<string, string> IconKeys = new Dictionary<string, string>
    {
        ["Shop Btn"] = "LobbyIconShop",
        ["Hero Btn"] = "LobbyIconHero",
        ["Captain Btn"] = "LobbyIconCaptain",
        ["Troop Btn"] = "LobbyIconTroop",
        ["Tower Btn"] = "LobbyIconTower",
        ["btnCampaign"] = "LobbyIconCampaign",
        ["DailyRewardNoticeBtn"] = "LobbyIconDaily",
        ["FreeChest Btn"] = "LobbyIconFreeChest",
        ["LuckyWheel Btn"] = "LobbyIconLuckyWheel",
        ["PiggyBank Btn"] = "LobbyIconPiggyBank",
        ["OfferPack Btn"] = "LobbyIconOfferPack",
    };

    /// <summary>Builds the hub under the panel layer; gives its panel.</summary>
    public static LobbyPanel Build(Transform parent)
    {
        var root = UIBuilder.Fill("LobbyPanel", parent);
        var panel = root.SceneObject.AddComponent<LobbyPanel>();
        BuildTabBar(root.Transform, panel);
        BuildSideColumn(root.Transform, panel);
        // Read once, as the hub is built: turning isDev on later adds no column to an existing
        // hub. Without the column, this class leaves DevPanel and txCheat unassigned.
        if (GameConfig.Instance.isDev) BuildDeveloperColumn(root.Transform, panel);
        return panel;
    }

    private static void BuildTabBar(Transform root, LobbyPanel panel)
    {
        // At 1400 the bar is wider than the 1280 layout, so it runs about 60 px past each side and
        // shows no ends.
        var bar = UIBuilder.Element("TabBar", root, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1400, BarHeight));
        UIBuilder.Box(bar, BarColor, 0f).RaycastTarget = false;
        var edge = UIBuilder.Element("Edge", bar.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1400, 3));
        UIBuilder.Box(edge, UIStyle.Accent, 0f).RaycastTarget = false;

        // Half the bar's height, 56. Tab turns this into an offset from the bar's bottom edge.
        var y = BarHeight / 2f;
        // Three tabs left of the campaign and two wider ones right of it, both groups the same width.
        var shop = Tab(bar.Transform, "Shop Btn", "Shop", new Vector2(-527, y), TabWidth, panel.OnShopTabButtonClicked);
        // The left centres are 160 apart, a 150 tab plus a 10 gap. The captain tab ends at -207 +
        // 75 = -132, just clear of the campaign button's edge at -125.
        var hero = Tab(bar.Transform, "Hero Btn", "Hero", new Vector2(-367, y), TabWidth, panel.OnHeroTabButtonClicked);
        var captain = Tab(bar.Transform, "Captain Btn", "Captain", new Vector2(-207, y), TabWidth, panel.OnCaptainTabButtonClicked);
        // The right centres are 235 apart, a 225 tab plus a 10 gap. This tab starts at 252 - 112.5
        // = 139.5, past the campaign button's edge at 125.
        Tab(bar.Transform, "Troop Btn", "Troop", new Vector2(252, y), WideTabWidth, panel.OnTroopTabButtonClicked);
        Tab(bar.Transform, "Tower Btn", "Tower", new Vector2(487, y), WideTabWidth, panel.OnTowerTabButtonClicked);
        Campaign(bar.Transform, panel);
        // The panel holds the alerts, so only the three tabs that carry one have their button kept
        // in a local.
        panel.ShopMenuAlert = Alert(shop);
        panel.HeroMenuAlert = Alert(hero);
        panel.CaptainMenuAlert = Alert(captain);
    }

    // The campaign tab: wider and taller than the others, in the accent colour, rising above the bar.
    private static void Campaign(Transform bar, LobbyPanel panel)
    {
        // The height is 112 + 26 = 138 and the offset 10, which is what lifts the button's top
        // over the bar's.
        var rect = UIBuilder.Element("btnCampaign", bar, new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(CampaignWidth, BarHeight + 26));
        var box = UIBuilder.Box(rect, UIStyle.Accent, 22f, shadow: true);
        box.OutlineColor = Color.FromBytes(255, 236, 180);
        box.OutlineThickness = 3f;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = box;
        button.Colors = UIStyle.ControlColors;
        button.OnClick.AddListener(panel.OnBattleTabButtonClicked);
        Icon(rect.Transform, "btnCampaign", new Vector2(0, 18), 76f);
        var caption = LobbyPopupKit.Caption(rect.Transform, "Caption", "Campaign", new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(CampaignWidth, 34), UIStyle.BodySize, TextAlign.MiddleCenter);
        caption.Bold = true;
        caption.Color = UIStyle.AccentText;
    }

    /// <summary>
    /// Makes a boxed button with icon and caption. The name serves as both object name and IconKeys
    /// key, so renaming a tab means renaming its entry there.
    /// </summary>
    private static Button Tab(Transform bar, string name, string caption, Vector2 position, float width, Action onClick)
    {
        // With y = 56 the vertical offset becomes 56 - (112 - 12) / 2 = 6, and the height is 112 -
        // 16 = 96.
        var rect = UIBuilder.Element(name, bar, new Vector2(0.5f, 0f), position - new Vector2(0, (BarHeight - 12) / 2f), new Vector2(width, BarHeight - 16));
        var box = UIBuilder.Box(rect, TabColor, 16f);
        box.OutlineColor = UIStyle.PanelEdge;
        box.OutlineThickness = 1.5f;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = box;
        button.Colors = UIStyle.ControlColors;
        button.OnClick.AddListener(onClick);
        Icon(rect.Transform, name, new Vector2(0, 14), 52f);
        var label = LobbyPopupKit.Caption(rect.Transform, "Caption", caption, new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(width, 28), UIStyle.SmallSize, TextAlign.MiddleCenter);
        label.Bold = true;
        return button;
    }

    // A red dot with a "!" in the tab's top-right corner; hidden until its check lights it.
    private static ConditionalAlert Alert(Button tab)
    {
        var rect = UIBuilder.Element("Alert", tab.Transform, new Vector2(1f, 1f), new Vector2(6, 6), new Vector2(26, 26));
        // This image has no sprite and a clear colour, so it draws nothing itself; it is the
        // graphic handed to the alert as AlertImg, while the child disc and mark are what the
        // player sees.
        var dot = rect.SceneObject.AddComponent<Image>();
        dot.Sprite = null;
        dot.Color = Color.Clear;
        dot.RaycastTarget = false;
        // Radius 13 is half the 26 px square, which rounds the box into a circle.
        var disc = UIBuilder.Box(UIBuilder.Fill("Dot", rect.Transform), AlertColor, 13f);
        disc.OutlineColor = UIStyle.Text;
        disc.OutlineThickness = 2f;
        disc.RaycastTarget = false;
        var mark = UIBuilder.Label(rect.Transform, "!", UIStyle.SmallSize, TextAlign.MiddleCenter, "Mark");
        mark.Bold = true;
        mark.RaycastTarget = false;
        // The component sits on the tab, not on the mark, so it stays on an active object when the
        // mark is switched off below.
        var alert = tab.SceneObject.AddComponent<ConditionalAlert>();
        alert.AlertImg = dot;
        rect.SceneObject.SetActive(false);
        return alert;
    }

    private static void BuildSideColumn(Transform root, LobbyPanel panel)
    {
        // Starts 64 + 16 = 80 px below the top edge, clear of the header.
        var column = UIBuilder.Element("SideButtons", root, new Vector2(0f, 1f), new Vector2(20, -HeaderHeight - 16), new Vector2(SideButtonSize + 40, 560));
        var daily = Side(column.Transform, "DailyRewardNoticeBtn", "Daily reward", 0, panel.OnButtonDailyNoticeClickedHandler);
        // Starts hidden; the panel gets the reference, through which the button can be shown
        // later.
        daily.SceneObject.SetActive(false);
        panel.DailyRewardNoticeBtn = daily;
        Side(column.Transform, "FreeChest Btn", "Free chest", 1, panel._OnButtonFreeChestClickedHander);
        Side(column.Transform, "LuckyWheel Btn", "Lucky wheel", 2, panel.OnLuckySpinButtonClicked);
        Side(column.Transform, "PiggyBank Btn", "Piggy bank", 3, panel.OnPiggeButtonClicked);
        // The handler takes an argument, so it is wrapped in a lambda that passes 0.
        Side(column.Transform, "OfferPack Btn", "Offer pack", 4, () => panel.OnButtonSpecialPackClickedHandler(0));
        // Comes last, when the column already holds its five buttons and the panel has its daily
        // button.
        HubRewardButtons.Dress(panel, column.Transform);
    }

    private static Button Side(Transform column, string name, string caption, int row, Action onClick)
    {
        // Each row is 72 + 30 = 102 px lower than the one before: row 0 at 0, row 4 at -408. The
        // 30 px gap leaves room for the caption under the button.
        var rect = UIBuilder.Element(name, column, new Vector2(0f, 1f), new Vector2(26, -row * (SideButtonSize + 30)), new Vector2(SideButtonSize, SideButtonSize));
        var box = UIBuilder.Box(rect, SideColor, SideButtonSize / 2f, shadow: true);
        box.OutlineColor = UIStyle.Accent;
        box.OutlineThickness = 2f;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = box;
        button.Colors = UIStyle.ControlColors;
        button.OnClick.AddListener(onClick);
        Icon(rect.Transform, name, Vector2.Zero, 50f);
        var label = LobbyPopupKit.Caption(rect.Transform, "Caption", caption, new Vector2(0.5f, 0f), new Vector2(0, -24), new Vector2(150, 24), UIStyle.SmallSize * 0.8f, TextAlign.MiddleCenter);
        label.Bold = true;
        // The caption is wider than its button and must stay on one line, so it may overflow
        // instead of wrapping.
        label.Wrap = TextWrap.Overflow;
        // These captions have no box behind them, only the courtyard, so the shadow keeps them
        // readable.
        label.SceneObject.AddComponent<Shadow>(sh =>
        {
            sh.EffectColor = new Color(0f, 0f, 0f, 0.8f);
            sh.EffectDistance = new Vector2(1.5f, -1.5f);
        });
        return button;
    }

    // The developer column: English captions, a gold text field beside the gold button. Development mode only.
    private static void BuildDeveloperColumn(Transform root, LobbyPanel panel)
    {
        var column = UIBuilder.Element("DevPanel", root, new Vector2(1f, 1f), new Vector2(-12, -HeaderHeight - 12), new Vector2(200, 520));
        UIBuilder.Box(column, Color.FromBytes(16, 18, 28, 200), 10f).RaycastTarget = false;
        // Gives the panel the whole column as one object.
        panel.DevPanel = column.SceneObject;
        (string Name, string Caption, Action Click)[] buttons =
        [
            ("btnClearMap", "Clear map", panel.OnButtonClearMapDataClicked),
            ("btnClearSkill", "Clear skill", panel.OnButtonClearSkillClicked),
            ("btnCheatGold", "Gold", panel.OnButtonCheatGoldClicked),
            ("btnUnlockChapter", "Unlock chapter", panel.OnButtonUnlockChapterClicked),
            ("btnResetChapter", "Reset chapters", panel.OnButtonClearUnclockChapterDataClicked),
            ("btnResetCharacters", "Reset characters", panel.OnResetCharacterDatas),
            ("btnGainChest", "Gain chests", panel.OnUserGainChest),
            ("btnRewardAd", "Test reward ad", panel.ShowTestRewardAd),
            ("btnCheatGem", "Gem +1000", panel.CheatGem),
            ("btnConsole", "Console", panel.OpenCheat),
        ];
        // The index sets the row, so array order is screen order. Ten rows end at 10 + 9 * 50 + 36
        // = 496, inside the 520 px column; an eleventh would need a taller one.
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, caption, click) = buttons[i];
            // The gold row is shared with a text field. Its 80 px button centred at 52 spans 12 to
            // 92, ending level with the 184 px buttons, which span -92 to 92.
            var width = name == "btnCheatGold" ? 80f : 184f;
            var x = name == "btnCheatGold" ? 52f : 0f;
            var button = UIBuilder.Button(column.Transform, caption, Vector2.Zero, new Vector2(width, 36), click, name);
            var rect = button.SceneObject.GetComponent<UIRect>()!;
            // Anchors and pivot all go to the top centre, so the position set next measures from
            // the column's top edge to the button's top edge.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(x, -10 - i * 50);
            ((RoundedBox)button.TargetGraphic!).Color = UIStyle.Secondary;
            var label = LobbyPopupKit.Caption(button);
            label.FontSize = UIStyle.SmallSize * 0.85f;
            label.Color = UIStyle.Text;
        }
        // The field fills the left of the gold row: 96 px centred at -44 spans -92 to 4, leaving 8
        // px before the button.
        var field = UIBuilder.TextField(column.Transform, "gold", Vector2.Zero, new Vector2(96, 36), "txCheat");
        var fieldRect = field.SceneObject.GetComponent<UIRect>()!;
        fieldRect.AnchorMin = fieldRect.AnchorMax = fieldRect.Pivot = new Vector2(0.5f, 1f);
        // The 2 is the index of btnCheatGold in the array above; moving that entry means changing
        // it here too.
        fieldRect.AnchoredPosition = new Vector2(-44, -10 - 2 * 50);
        panel.txCheat = field;
    }

    // The tab's picture from the catalogue (a missing one is logged by the look-up and left out).
    private static void Icon(Transform parent, string name, Vector2 offset, float size)
    {
        // A name without an entry gets no icon and no log line. The button still works with its
        // caption alone, as it does when the sprite is null.
        if (!IconKeys.TryGetValue(name, out var key)) return;
        var sprite = LobbyPopupKit.LoadSprite(key);
        if (sprite is null) return;
        var rect = UIBuilder.Element("Icon", parent, new Vector2(0.5f, 0.5f), offset, new Vector2(size, size));
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        // The icon lies over its button, so it must not take the pointer hits meant for the
        // button's own box.
        image.RaycastTarget = false;
    }
}
