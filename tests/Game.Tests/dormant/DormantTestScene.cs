/*
 * Builds a complete UI scene in code for the headless and windowed tests. Build creates the holder
 * object and BuildAll fills its public fields, which the tests then press and inspect. Header and
 * screens come first, then the side column, the result popups and the leaderboard, and last the
 * GUI manager that needs the header and the screens' parent. Several objects are kept inactive
 * while their components are wired, so that they come alive with their references set. The
 * leaderboard pieces are static, taking their parents and sprites as arguments rather than reading
 * a scene instance.
 */
using System.Numerics;
using Brennix.Sablecourt.UI;
using Brennix.UI.Common;
using Brennix.Utilities;
using Lumbrel.Base.UI;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.Game.Tests.dormant;

/// <summary>A row of the scene's collector: one name on a strip.</summary>
public class NameRow : Displayer<string?>
{
    public Label? label;

    public override void Show()
    {
        // A null model is a valid state: it is what a slot beyond the supplied items holds. The
        // text is written again at each Show, so a row used for another item does not keep its old
        // name.
        if (label.Exists()) label.Text = Model ?? "(empty)";
    }
}

/// <summary>
/// Fixes the item type as string?, so that a slot without a name can be passed to NameRow as null.
/// </summary>
public class NameRowCollector : DisplayerCollector<string?, NameRow>
{
}

/// <summary>
/// The test-only scene of the dormant framework pieces: a screen-stack GUI manager with three screens and a popup
/// under a shared header, a collector, a tab strip, a spring button, an entrance, a spinner, and the test canvas
/// with a button per popup kind (the popup manager's and the three results). Escape goes to the GUI manager: the scene has no frame layers.
/// </summary>
public sealed class DormantTestScene
{
    /// <summary>
    /// Scene loading looks the scene up by this name, so registration and load have to use the same
    /// constant.
    /// </summary>
    public const string Name = "DormantTest";

    /// <summary>
    /// The fields below start as null despite their types and are filled by BuildAll; nothing may
    /// read them before Build has returned.
    /// </summary>
    public GUIManager Manager = null!;
    public TopHeader Header = null!;
    public GUIControl Lobby = null!, Shop = null!, Stable = null!, Wallet = null!;
    public Button OpenShop = null!, OpenStable = null!, OpenWallet = null!;
    public GamePopupManager Results = null!;
    public GameResultPopup Win = null!, Lose = null!, Tie = null!;
    public Button ShowWin = null!, ShowLose = null!, ShowTie = null!, ShowOneButton = null!, ShowTwoButton = null!, ShowToast = null!;
    public TestCanvas TestCanvas = null!;
    public RankGUI Ranks = null!;
    public RankButton Ranking = null!;
    public PopupManager Popups = null!;
    public NameRowCollector Collector = null!;
    public TabGroup Tabs = null!;
    public SpringButton Spring = null!;
    public UITweenEntrance Entrance = null!;
    public ObjectRotator Rotator = null!;

    /// <summary>
    /// Creates scene objects as it goes, so its callers run it from within a scene's load callback.
    /// </summary>
    public static DormantTestScene Build()
    {
        var s = new DormantTestScene();
        s.BuildAll();
        return s;
    }

    private void BuildAll()
    {
        var canvas = UIBuilder.Canvas("DormantCanvas");
        var root = canvas.Transform;
        UIBuilder.Box(UIBuilder.Fill("Backdrop", root), UIStyle.PanelInset, 0f);

        // The order matters: BuildScreens sets Lobby, whose transform the leaderboard button and
        // the manager use further down, and BuildHeader sets the Header that the manager receives.
        BuildHeader(root);
        BuildScreens(root);
        BuildSideColumn(root);
        BuildResults();
        // The panel gets its own canvas at order 40, under the results at 50 and the popups at 60,
        // while its button goes into the lobby at y -95, the gap between the buttons at -20 and
        // -180.
        var ranks = UIBuilder.Canvas("RankCanvas", sortingOrder: 40);
        (Ranks, Ranking) = BuildLeaderboard(ranks.Transform, Lobby.Transform, new Vector2(0, -95), TopSprites(), PlainBadge());

        new SceneObject("Prefabs").AddComponent<PrefabManager>();
        var managerObj = new SceneObject("GUIManager");
        // Switched off while the manager is added and wired, so that its activation at the end
        // finds the header and the default parent already assigned.
        managerObj.SetActive(false);
        Manager = managerObj.AddComponent<GUIManager>();
        Manager.topHeader = Header;
        // The lobby's parent is the "Screens" area, which also holds the shop, the stable and the
        // wallet.
        Manager.GUIParentDefault = Lobby.Transform.Parent;
        managerObj.SetActive(true);
    }

    private void BuildHeader(Transform root)
    {
        // Anchored to the top centre and hung 8 units below the edge; the balance and the wallet
        // button are anchored to the bar's right and left ends with a 16 unit margin.
        var bar = UIBuilder.Element("TopHeader", root, new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(1240, 72));
        UIBuilder.Box(bar, UIStyle.Panel, UIStyle.ControlRadius, shadow: true);
        Header = bar.SceneObject.AddComponent<TopHeader>();
        Header.TitleText = UIBuilder.Label(bar.Transform, "Dormant pieces", UIStyle.TitleSize, TextAlign.MiddleCenter, "Title");
        var balance = UIBuilder.Element("Balance", bar.Transform, new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(180, 48));
        UIBuilder.Box(balance, UIStyle.PanelInset, UIStyle.ControlRadius);
        UIBuilder.Label(balance.Transform, "1,250 gold", UIStyle.SmallSize, TextAlign.MiddleCenter);
        Header.AccountBalance = balance.SceneObject;
        var wallet = UIBuilder.Element("Wallet", bar.Transform, new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(120, 48));
        UIBuilder.Box(wallet, UIStyle.Secondary, UIStyle.ControlRadius);
        UIBuilder.Label(wallet.Transform, "Wallet", UIStyle.SmallSize, TextAlign.MiddleCenter);
        Header.WalletButton = wallet.SceneObject;
        // An empty object is enough here, because the header needs something to switch on and off,
        // not any content.
        Header.QuickNav = new SceneObject("QuickNav", bar.Transform);
        Header.QuickNav.AddComponent<UIRect>();
    }

    /// <summary>
    /// Makes one centred screen or popup named after its id. The caller decides by the header flag
    /// whether the shared header stays visible with it.
    /// </summary>
    private GUIControl Screen(Transform parent, GUIID id, string title, Vector2 size, bool header, Color colour)
    {
        var rect = UIBuilder.Element(id.ToString(), parent, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var box = UIBuilder.Box(rect, colour, UIStyle.PanelRadius, shadow: true);
        box.OutlineColor = UIStyle.PanelEdge;
        box.OutlineThickness = 1.5f;
        var label = UIBuilder.Label(rect.Transform, title, UIStyle.TitleSize, TextAlign.UpperCenter, "Title");
        label.RectTransform.OffsetMax = new Vector2(0, -20);
        // Hidden before the control is added, so the id and the header flag are set before the
        // screen is first activated. Showing it is then left to the GUI manager.
        rect.SceneObject.SetActive(false);
        var control = rect.SceneObject.AddComponent<GUIControl>();
        control.guiID = id;
        control.topHeader = header;
        return control;
    }

    private void BuildScreens(Transform root)
    {
        var area = UIBuilder.Element("Screens", root, new Vector2(0.5f, 0.5f), new Vector2(-130, -40), new Vector2(560, 520));
        Lobby = Screen(area.Transform, GUIID.Lobby, "Lobby", new Vector2(560, 520), header: true, UIStyle.Panel);
        // The shop alone passes header: false, which lets a test see the header vanish when it
        // opens and return with the lobby.
        Shop = Screen(area.Transform, GUIID.Shop, "Shop", new Vector2(560, 520), header: false, Color.FromBytes(52, 44, 70));
        Stable = Screen(area.Transform, GUIID.Stable, "Stable", new Vector2(560, 520), header: true, Color.FromBytes(40, 58, 52));
        // Built like the screens but smaller, 360 by 240 against 560 by 520, because it is opened
        // through ShowPopupGUI over the current screen.
        Wallet = Screen(area.Transform, GUIID.WalletMain, "Wallet", new Vector2(360, 240), header: true, Color.FromBytes(70, 60, 36));
        UIBuilder.Label(Wallet.Transform, "A popup of the screen stack", UIStyle.SmallSize, TextAlign.MiddleCenter, "Body");

        // The handlers call GUIManager statically when pressed, which is why they can be attached
        // here although the manager is created later in BuildAll.
        OpenShop = UIBuilder.Button(Lobby.Transform, "Shop", new Vector2(0, 130), new Vector2(240, 60), () => GUIManager.ShowGUI(GUIID.Shop, null));
        OpenStable = UIBuilder.Button(Lobby.Transform, "Stable", new Vector2(0, 55), new Vector2(240, 60), () => GUIManager.ShowGUI(GUIID.Stable, null));
        OpenWallet = UIBuilder.Button(Lobby.Transform, "Wallet popup", new Vector2(0, -20), new Vector2(240, 60), () => GUIManager.ShowPopupGUI(GUIID.WalletMain, null));

        // SpringButton is added to the object that already carries the Button, so both components
        // react on the same element.
        Spring = UIBuilder.Button(Lobby.Transform, "Spring", new Vector2(0, -180), new Vector2(200, 60)).SceneObject.AddComponent<SpringButton>();

        // The strip belongs to the shop, which is inactive at this point, so its tabs do not
        // become active before the shop is opened.
        var tabs = UIBuilder.Element("Tabs", Shop.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(480, 64));
        Tabs = tabs.SceneObject.AddComponent<TabGroup>();
        var buttons = new List<Brennix.Utilities.TabButton>();
        for (var i = 0; i < 3; i++)
        {
            // Offsets come out as -160, 0 and 160; with tabs 150 wide this leaves gaps of 10 and a
            // total of 470 inside the 480 strip.
            var tab = UIBuilder.Element("Tab" + i, tabs.Transform, new Vector2(0.5f, 0.5f), new Vector2(-160 + 160 * i, 0), new Vector2(150, 56));
            UIBuilder.Box(tab, UIStyle.PanelInset, UIStyle.ControlRadius).RaycastTarget = true;
            tab.SceneObject.AddComponent<Image>(image => image.Color = Color.Clear);
            UIBuilder.Label(tab.Transform, "Tab " + (i + 1), UIStyle.BodySize, TextAlign.MiddleCenter);
            var button = tab.SceneObject.AddComponent<Brennix.Utilities.TabButton>();
            // Marks the first tab alone; the scene test expects its caption to be bold once the
            // shop is open.
            button.highLightTab1 = i == 0;
            buttons.Add(button);
        }
        // Assigned after the loop so that the group receives the full set in left-to-right order,
        // index 0 being the leftmost tab.
        Tabs.tabButtons = buttons.ToArray();

    }

    private void BuildSideColumn(Transform root)
    {
        var column = UIBuilder.Element("Side", root, new Vector2(1f, 0.5f), new Vector2(-24, -40), new Vector2(420, 520));
        // The whole column stays off until the end of this method, so the entrance, the collector
        // and the spinner start with their fields filled in.
        column.SceneObject.SetActive(false);
        UIBuilder.Box(column, UIStyle.Panel, UIStyle.PanelRadius, shadow: true);
        Entrance = column.SceneObject.AddComponent<UITweenEntrance>();
        Entrance.EntranceDirection = UITweenEntranceStart.Right;

        var actions = new SceneObject("TestCanvas", column.Transform);
        actions.SetActive(false);
        actions.AddComponent<UIRect>();
        TestCanvas = actions.AddComponent<TestCanvas>();
        // Places a button in the column without a click handler; TestCanvas receives the buttons
        // through its fields instead. Each assignment below stores one button twice, for
        // TestCanvas and for the tests.
        Button Action(string caption, float x, float y) => UIBuilder.Button(column.Transform, caption, new Vector2(x, y), new Vector2(120, 56));
        TestCanvas.btnWin = ShowWin = Action("Win", -130, 200);
        TestCanvas.btnLose = ShowLose = Action("Lose", 0, 200);
        TestCanvas.btnTie = ShowTie = Action("Tie", 130, 200);
        TestCanvas.btnOneButton = ShowOneButton = Action("One", -130, 132);
        TestCanvas.btnTwoButton = ShowTwoButton = Action("Two", 0, 132);
        TestCanvas.btnToast = ShowToast = Action("Toast", 130, 132);
        // This sets the object's own flag only: its parent column is still inactive, so TestCanvas
        // becomes active in the hierarchy when the column is switched on below.
        actions.SetActive(true);

        // Five rows of 52 with four gaps of 8 need 292 units, which fits the height of 300.
        var rows = UIBuilder.Element("Collector", column.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(360, 300));
        var layout = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8f;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        var template = UIBuilder.Element("NameRow", column.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 52));
        // The template is a pattern for the collector's rows and stays hidden, so it does not show
        // up as an extra row in the column.
        template.SceneObject.SetActive(false);
        UIBuilder.Box(template, UIStyle.PanelInset, 10f);
        var row = template.SceneObject.AddComponent<NameRow>();
        row.label = UIBuilder.Label(template.Transform, "", UIStyle.BodySize, TextAlign.MiddleCenter);
        Collector = rows.SceneObject.AddComponent<NameRowCollector>();
        Collector.prefab = row;
        Collector.layout = rows.Transform;
        var spinner = UIBuilder.Element("Spinner", column.Transform, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(40, 40));
        UIBuilder.Box(spinner, UIStyle.Accent, 6f);
        Rotator = spinner.SceneObject.AddComponent<ObjectRotator>();
        Rotator.rotateSpeed = 90f;
        column.SceneObject.SetActive(true);
        // Runs after the column is active. Four names with a capacity of five give five
        // displayers, the last of them with a null model.
        Collector.SetItems(new List<string?> { "Aldren", "Brisk", "Corvane", "Dusk" }).SetCapacity(5).Show();
    }

    /// <summary>
    /// Builds one hidden result popup; the title serves as object name and as heading. The three
    /// results differ in title and colour alone.
    /// </summary>
    private GameResultPopup ResultPopup(Transform parent, string title, Color colour)
    {
        var rect = UIBuilder.Element(title, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 300));
        var box = UIBuilder.Box(rect, colour, UIStyle.PanelRadius, shadow: true);
        box.OutlineColor = UIStyle.PanelEdge;
        box.OutlineThickness = 2f;
        var heading = UIBuilder.Label(rect.Transform, title, UIStyle.TitleSize, TextAlign.UpperCenter, "Heading");
        heading.RectTransform.OffsetMax = new Vector2(0, -24);
        heading.Bold = true;
        rect.SceneObject.SetActive(false);
        var popup = rect.SceneObject.AddComponent<GameResultPopup>();
        popup.contentLabel = UIBuilder.Label(rect.Transform, "The match is over.", UIStyle.BodySize, TextAlign.MiddleCenter, "Content");
        // Closing is wired through onHide, so whatever raises that event also deactivates the
        // object. Without this listener the popup would stay on screen after Hide.
        var hide = () => rect.SceneObject.SetActive(false);
        popup.onHide.AddListener(hide);
        // The result handler runs first and the popup closes afterwards; calling OnContinue by
        // itself leaves it open.
        UIBuilder.Button(rect.Transform, "Continue", new Vector2(-110, -90), new Vector2(180, 56), () => { popup.OnContinue(); popup.Hide(); });
        UIBuilder.Button(rect.Transform, "Exit", new Vector2(110, -90), new Vector2(180, 56), () => { popup.OnExit(); popup.Hide(); });
        return popup;
    }

    /// <summary>
    /// A leaderboard panel (a recycling list of rows with top-place pictures and tints, and the player's own row) and
    /// the button that fills it; the panel starts hidden.
    /// </summary>
    public static (RankGUI panel, RankButton button) BuildLeaderboard(Transform parent, Transform buttonParent, Vector2 buttonAt,
        Sprite[] topSprites, Sprite defaultSprite)
    {
        var panelRect = UIBuilder.Element("Leaderboard", parent, new Vector2(0.5f, 0.5f), new Vector2(-130, -40), new Vector2(560, 520));
        var box = UIBuilder.Box(panelRect, UIStyle.Panel, UIStyle.PanelRadius, shadow: true);
        box.OutlineColor = UIStyle.PanelEdge;
        box.OutlineThickness = 1.5f;
        var heading = UIBuilder.Label(panelRect.Transform, "Leaderboard", UIStyle.TitleSize, TextAlign.UpperCenter, "Heading");
        heading.RectTransform.OffsetMax = new Vector2(0, -16);

        // A row takes 56 plus 6 spacing, so the 360 high view shows just under six rows at a time
        // and the rest is reached by scrolling.
        var listRect = UIBuilder.Element("List", panelRect.Transform, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(520, 360));
        var viewport = UIBuilder.Fill("Viewport", listRect.Transform);
        // The mask cuts off rows that stick out of the viewport while the list scrolls.
        viewport.SceneObject.AddComponent<Mask>();
        viewport.SceneObject.AddComponent<RoundedBox>(b => b.Color = UIStyle.PanelInset);
        var content = UIBuilder.Element("Content", viewport.Transform, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        var scroll = listRect.SceneObject.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        // The callback sets the row template, the sizes and the scroll view in one go, so the
        // ScrollView has to be built and given its viewport and content beforehand.
        var list = listRect.SceneObject.AddComponent<RankList>(l =>
        {
            l.Parameters.ItemPrefab = RankRow(topSprites, defaultSprite);
            l.Parameters.DefaultItemSize = 56f;
            l.Parameters.Spacing = 6f;
            l.ScrollView = scroll;
        });

        var self = UIBuilder.Element("SelfRank", panelRect.Transform, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(520, 56));
        UIBuilder.Box(self, UIStyle.Secondary, 10f);
        // Fixed text: the player's own row is not taken from the list's items.
        UIBuilder.Label(self.Transform, "You: 57th, 1,250 trophies", UIStyle.BodySize, TextAlign.MiddleCenter);

        var panel = panelRect.SceneObject.AddComponent<RankGUI>();
        panel.list = list;
        panel.selfRank = self.SceneObject;
        // Hidden last, once list and own row are assigned; a click on the rank button brings the
        // panel up.
        panelRect.SceneObject.SetActive(false);

        var button = UIBuilder.Button(buttonParent, "Ranks", buttonAt, new Vector2(240, 60)).SceneObject.AddComponent<RankButton>();
        button.rankGUI = panel;
        return (panel, button);
    }

    /// <summary>
    /// The array index is the place minus one, so gold must stay first. Its length decides together
    /// with TopTints how far the special decoration reaches: here places 1 to 3.
    /// </summary>
    public static Sprite[] TopSprites() => new[]
    {
        Sprite.Whole(Textures.Solid("rank-gold", 8, 8, new Color32(250, 200, 40, 255))),
        Sprite.Whole(Textures.Solid("rank-silver", 8, 8, new Color32(200, 204, 216, 255))),
        Sprite.Whole(Textures.Solid("rank-bronze", 8, 8, new Color32(206, 124, 62, 255))),
    };

    /// <summary>
    /// The badge for places beyond the top pictures, with the rank number readable on it.
    /// </summary>
    public static Sprite PlainBadge() => Sprite.Whole(Textures.Solid("rank-plain", 8, 8, new Color32(58, 64, 92, 255)));

    /// <summary>
    /// Runs parallel to TopSprites: index 0 is the strip colour behind the gold badge, and so on.
    /// Adding a top place means extending both.
    /// </summary>
    private static readonly Color[] TopTints = { Color.FromBytes(92, 78, 30), Color.FromBytes(70, 74, 88), Color.FromBytes(84, 58, 40) };

    /// <summary>
    /// Wraps a factory rather than a finished object: each run of the lambda builds a separate row,
    /// while the sprites and tints are shared between rows.
    /// </summary>
    private static Template RankRow(Sprite[] topSprites, Sprite defaultSprite) => new("RankRow", () =>
    {
        var root = new SceneObject("RankRow");
        var rect = root.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(520, 56);
        var strip = root.AddComponent<RoundedBox>(b => { b.Color = UIStyle.Panel; b.CornerRadius = 10f; });
        var badge = UIBuilder.Element("Badge", root.Transform, new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(44, 44));
        var badgeImage = badge.SceneObject.AddComponent<Image>();
        // The number is a child of the badge and lies over its picture, so it can be hidden for a
        // top place without hiding the badge.
        var rank = UIBuilder.Label(badge.Transform, "", UIStyle.BodySize, TextAlign.MiddleCenter, "Rank");
        rank.Bold = true;
        var name = UIBuilder.Label(root.Transform, "", UIStyle.BodySize, TextAlign.MiddleLeft, "Name");
        // The badge ends at 12 + 44 = 56, so a left inset of 72 keeps 16 units between it and the
        // name.
        name.RectTransform.OffsetMin = new Vector2(72, 0);
        var trophy = UIBuilder.Label(root.Transform, "", UIStyle.BodySize, TextAlign.MiddleRight, "Trophy");
        trophy.RectTransform.OffsetMax = new Vector2(-16, 0);
        trophy.Color = UIStyle.Accent;
        var item = root.AddComponent<RankItem>();
        item.userRank = rank;
        item.userName = name;
        item.userTrophy = trophy;
        item.useImageForTop = true;
        // The same rank label is handed to the item, which writes the number, and to the picture
        // helper, which hides it where a top picture takes its place.
        item.topRankImage = new TopRankImage { userRank = rank, rankImage = badgeImage, topImage = topSprites, defaultTopImage = defaultSprite };
        item.changeGraphicColorForTop = true;
        // The default colour equals the strip's initial one, so a row that moves from a top place
        // to a lower one returns to its plain look.
        item.topRankColors = new[] { new TopRankColorEffector { target = strip, topColors = TopTints, defaultColor = UIStyle.Panel } };
        return root;
    });

    private void BuildResults()
    {
        // Orders 50 and 60 put the manager's popups above a result, and a result above the
        // leaderboard at 40.
        var canvas = UIBuilder.Canvas("ResultCanvas", sortingOrder: 50);
        Results = canvas.SceneObject.AddComponent<GamePopupManager>();
        // Each popup is stored twice, in the manager that shows it and in the field that the tests
        // read.
        Results.winResultPopup = Win = ResultPopup(canvas.Transform, "Victory", Color.FromBytes(46, 84, 60));
        Results.loseResultPopup = Lose = ResultPopup(canvas.Transform, "Defeat", Color.FromBytes(96, 42, 48));
        Results.tieResultPopup = Tie = ResultPopup(canvas.Transform, "Draw", Color.FromBytes(70, 70, 90));

        var popups = UIBuilder.Canvas("PopupCanvas", sortingOrder: 60);
        Popups = popups.SceneObject.AddComponent<PopupManager>();
        Popups.loadingLayer = PopupTemplates.BuildLoadingLayer(popups.Transform);
        Popups.twoButtonPopup = PopupTemplates.BuildTwoButtonPopup(popups.Transform);
        Popups.toastPopup = PopupTemplates.BuildToast(popups.Transform);
    }
}
