/*
 * Builds the canvases of a battle run in code: the fade mask on an existing transitioner's object,
 * and one canvas that carries the battle GUI facade and its dialogs. BuildBattleScreens adds the
 * facade, calls one builder per dialog with the canvas as parent, and stores each result in a
 * facade field, through which callers reach the dialogs. The revive and result builders add their
 * controller before the buttons that call it, and hide their root last. BuildMask stands apart and
 * fills in the transitioner it is given. The class holds only constants; its pictures come from
 * the content catalogue.
 */
using System.Numerics;
using Brennix.Utilities.Actions;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GamePlay;
using Quarnfell.Map;
using Quarnfell.UI;

namespace Quarnfell.Scenes;

/// <summary>
/// The screens of a battle run in the built-in style: the fade mask, the revive offer and the result screen, and the
/// battle GUI facade that holds them. The screens start hidden; texts go through the language table.
/// </summary>
public static class RunScreens
{
    /// <summary>
    /// Keys into the content catalogue, read through LoadSprite; a key the catalogue does not
    /// contain gives a null sprite, not an exception.
    /// </summary>
    public const string EmblemKey = "GameEmblem";
    public const string GoldIconKey = "GoldIcon";
    public const string GemIconKey = "GemIcon";
    public const string ChestKeyIconKey = "ChestKeyIcon";
    public const string CaptainCardIconKey = "CaptainCardIcon";
    /// <summary>Above the HUD, below the popups (900).</summary>
    public const int ScreensSortingOrder = 500;
    /// <summary>
    /// Count of chest items and of captain items. Their x positions are worked out for three: -230,
    /// 0 and 230. A fourth would be centred at 460, past the panel's right edge at 390.
    /// </summary>
    public const int RewardItemSlots = 3;

    public const string TimeCaption = "Time";
    public const string EnemiesCaption = "Enemies";
    public const string ContinueCaption = "Continue";
    /// <summary>
    /// Shown as it stands, with no language lookup, unlike the other captions here.
    /// </summary>
    public const string DoubleCaption = "×2";
    public const string ReviveTitle = "Revive your hero?";
    public const string WatchAdvertCaption = "Watch advert";
    public const string GiveUpCaption = "Give up";

    private static readonly Color DefeatColor = Color.FromBytes(235, 90, 80);

    /// <summary>
    /// Makes <paramref name="mask"/>'s object a canvas of its own above every screen, with a full-screen black shadow
    /// (hidden) and the emblem on it.
    /// </summary>
    public static void BuildMask(SceneTransitioner mask)
    {
        var obj = mask.SceneObject;
        // Reuses a UIRect the object already has. The components below are added without such a
        // check, so call this once for each mask.
        var rect = obj.GetComponent<UIRect>() ?? obj.AddComponent<UIRect>();
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = UIStyle.ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        obj.AddComponent<Canvas>(c => c.SortingOrder = SceneTransitioner.MaskSortingOrder);

        var shadow = UIBuilder.Fill("MaskingShadow", obj.Transform).SceneObject.AddComponent<Image>();
        shadow.Color = Color.Black;
        // A child of the shadow, so switching the shadow on or off takes the emblem with it.
        var logo = UIBuilder.Element("Logo", shadow.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 220))
            .SceneObject.AddComponent<Image>();
        logo.Sprite = LoadSprite(EmblemKey);
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        shadow.SceneObject.SetActive(false);
        mask.MaskingShadow = shadow;
        mask.Logo = logo;
    }

    /// <summary>
    /// The battle screens' canvas with the GUI facade, the HUD controller, the revive offer and the result screen.
    /// </summary>
    public static QFGUIManager BuildBattleScreens() => BuildBattleScreens<PrisonCageGUI>();

    /// <summary>The battle screens with a prison dialog of type <typeparamref name="TPrison"/>.</summary>
    public static QFGUIManager BuildBattleScreens<TPrison>() where TPrison : PrisonCageGUI, new()
    {
        var canvas = UIBuilder.Canvas("BattleScreens", ScreensSortingOrder);
        // The facade and the HUD controller share the canvas's object, but only the facade is
        // returned; the HUD controller is not stored in any of its fields here.
        var manager = canvas.SceneObject.AddComponent<QFGUIManager>();
        canvas.SceneObject.AddComponent<GamePlayUI>();
        manager.ReviveHeroGUI = BuildReviveScreen(canvas.Transform);
        manager.GameOverGUI = BuildResultScreen(canvas.Transform);
        manager.PrisonCageGUI = PrisonScreens.BuildPrisonCageGUI<TPrison>(canvas.Transform);
        manager.SkillStatueGUI = StatueScreens.BuildSkillStatueGUI(canvas.Transform);
        manager.npcCaptainUI = StatueScreens.BuildNPCCaptainPopup(canvas.Transform);
        return manager;
    }

    /// <summary>The revive offer: a dimmed screen, the question, the countdown, "Watch advert" and "Give up". Hidden.</summary>
    public static ReviveHeroGUI BuildReviveScreen(Transform parent)
    {
        var root = Backdrop("ReviveHeroGUI", parent);
        var panel = UIBuilder.Panel(root.Transform, Vector2.Zero, new Vector2(600, 380), "Panel");
        panel.SceneObject.AddComponent<CanvasGroup>();
        var showHide = panel.SceneObject.AddComponent<DOShowHideGUI>();

        Caption(panel.Transform, ReviveTitle, new Vector2(0, 125), new Vector2(560, 60), UIStyle.TitleSize, "Title").Bold = true;

        var ring = UIBuilder.Element("CountDownRing", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 15), new Vector2(130, 130));
        var ringBox = UIBuilder.Box(ring, UIStyle.PanelInset, 65f);
        ringBox.OutlineColor = UIStyle.Accent;
        ringBox.OutlineThickness = 4f;
        ringBox.RaycastTarget = false;
        var count = UIBuilder.Label(ring.Transform, "10s", UIStyle.TitleSize * 1.3f, TextAlign.MiddleCenter, "CountDownText");
        count.Bold = true;
        count.Color = UIStyle.Accent;

        // Has to come before the buttons, whose clicks are bound to this instance's methods.
        var gui = root.SceneObject.AddComponent<ReviveHeroGUI>();
        gui.CountDownText = count;
        // The raw key goes in first and Localize then replaces it with the translation. Centred at
        // -135 and 135 and 240 wide, the two buttons leave 30 units between them.
        gui.WatchAdBtn = UIBuilder.Button(panel.Transform, WatchAdvertCaption, new Vector2(-135, -130), new Vector2(240, 60), gui.OnWatchAdClicked, "WatchAdBtn");
        Localize(gui.WatchAdBtn, WatchAdvertCaption);
        gui.CancelBtn = UIBuilder.Button(panel.Transform, GiveUpCaption, new Vector2(135, -130), new Vector2(240, 60), gui.OnCancelClicked, "CancelBtn");
        Localize(gui.CancelBtn, GiveUpCaption);
        if (gui.CancelBtn.TargetGraphic is RoundedBox giveUpBox) giveUpBox.Color = UIStyle.PanelEdge;
        if (gui.CancelBtn.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } giveUpText) giveUpText.Color = UIStyle.Text;
        // The panel's own show animation runs each time the offer opens; the dimmed screen hides with it.
        showHide.onHide.AddListener(() => { if (root.Exists()) root.SceneObject.SetActive(false); });
        root.SceneObject.SetActive(false);
        return gui;
    }

    /// <summary>
    /// The result screen: the title, the time and enemy rows, the gold and gem items, three chest key items, three
    /// captain card items and "Continue". Hidden.
    /// </summary>
    public static GameOverUI BuildResultScreen(Transform parent)
    {
        var root = Backdrop("GameOverGUI", parent);
        var panel = UIBuilder.Panel(root.Transform, Vector2.Zero, new Vector2(780, 600), "Panel");

        // Translated once but given no localization component: the label is not tied to the
        // cleared key, since the controller holds it with two colours, one for a cleared and one
        // for a defeated run.
        var title = Caption(panel.Transform, GameOverUI.ClearedTitle, new Vector2(0, 250), new Vector2(700, 64), UIStyle.TitleSize * 1.2f, "TitleText", localize: false);
        title.Bold = true;
        title.Color = UIStyle.Accent;

        var gui = root.SceneObject.AddComponent<GameOverUI>();
        gui.TitleText = title;
        gui.ClearedTitleColor = UIStyle.Accent;
        gui.DefeatedTitleColor = DefeatColor;
        gui.PlayTimeText = StatRow(panel.Transform, TimeCaption, new Vector2(0, 180), "PlayTimeText");
        gui.BossDefeatedText = StatRow(panel.Transform, EnemiesCaption, new Vector2(0, 128), "BossDefeatedText");

        // Loaded once and shared by the reward items below, each of which keeps both pictures
        // whatever it shows first. Either may be null.
        var goldSprite = LoadSprite(GoldIconKey);
        var gemSprite = LoadSprite(GemIconKey);
        gui.goldRewardGUI = RewardItem<ChapterRewardGUIItem>(panel.Transform, "GoldReward", new Vector2(-120, 50), new Vector2(220, 70), goldSprite, gemSprite);
        // The "!" holds because RewardItem has just set RewardIcon; it says nothing about the
        // sprite.
        gui.goldRewardGUI.RewardIcon!.Sprite = goldSprite;
        gui.gemRewardGUI = RewardItem<ChapterRewardGUIItem>(panel.Transform, "GemReward", new Vector2(120, 50), new Vector2(220, 70), goldSprite, gemSprite);
        gui.gemRewardGUI.RewardIcon!.Sprite = gemSprite;

        var keySprite = LoadSprite(ChestKeyIconKey);
        var cardSprite = LoadSprite(CaptainCardIconKey);
        // At 200 wide and 230 apart the items leave gaps of 30 and span -330 to 330. Their icon
        // gets no picture here: the key sprite is passed on as FallbackIcon only.
        for (var k = 0; k < RewardItemSlots; k++)
        {
            var chest = RewardItem<KeyRewardGUIItem>(panel.Transform, "ChestReward" + k, new Vector2(-230 + 230 * k, -45), new Vector2(200, 70), goldSprite, gemSprite);
            chest.FallbackIcon = keySprite;
            gui.ChestReward.Add(chest);
        }
        // Same columns as the chests, 90 units lower. With heights of 70 and 76 that leaves 17
        // units between the two rows, from -80 to -97.
        for (var k = 0; k < RewardItemSlots; k++)
        {
            var card = RewardItem<CaptainCardRewardGUIItem>(panel.Transform, "CaptainReward" + k, new Vector2(-230 + 230 * k, -135), new Vector2(200, 76), goldSprite, gemSprite);
            card.FallbackIcon = cardSprite;
            gui.CaptainRewardLst.Add(card);
        }

        gui.WatchAdButton = UIBuilder.Button(panel.Transform, DoubleCaption, new Vector2(-150, -240), new Vector2(200, 62), gui.OnWatchAdClicked, "WatchAdButton");
        if (gui.WatchAdButton.TargetGraphic is RoundedBox doubleBox) doubleBox.Color = UIStyle.Secondary;
        if (gui.WatchAdButton.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } doubleText) doubleText.Bold = true;
        // The click handler is wired, but the button takes no clicks until Interactable is
        // switched on.
        gui.WatchAdButton.Interactable = false;
        gui.CloseButton = UIBuilder.Button(panel.Transform, ContinueCaption, new Vector2(110, -240), new Vector2(260, 62), gui.OnCloseClicked, "CloseButton");
        Localize(gui.CloseButton, ContinueCaption);
        root.SceneObject.SetActive(false);
        return gui;
    }

    private static UIRect Backdrop(string name, Transform parent)
    {
        var root = UIBuilder.Fill(name, parent);
        var dim = root.SceneObject.AddComponent<RoundedBox>();
        dim.Color = UIStyle.Backdrop;
        dim.CornerRadius = 0f;
        return root;
    }

    private static Label Caption(Transform parent, string key, Vector2 position, Vector2 size, float fontSize, string name, bool localize = true)
    {
        var rect = UIBuilder.Element(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var label = UIBuilder.Label(rect.Transform, Localization.To(key), fontSize, TextAlign.MiddleCenter, "Text");
        // With localize off the text is still looked up once, but the label keeps no key, which
        // suits a label whose text may change to another entry.
        if (localize) label.AddLocalizationComponent(key);
        return label;
    }

    /// <summary>A row with its caption on the left and the value (returned) on the right.</summary>
    private static Label StatRow(Transform parent, string captionKey, Vector2 position, string valueName)
    {
        var row = UIBuilder.Element(valueName + "Row", parent, new Vector2(0.5f, 0.5f), position, new Vector2(520, 44));
        var box = UIBuilder.Box(row, UIStyle.PanelInset, 10f);
        box.RaycastTarget = false;
        var caption = UIBuilder.Label(row.Transform, Localization.To(captionKey), UIStyle.BodySize, TextAlign.MiddleLeft, "Caption");
        // Both labels fill the whole row. Alignment keeps them apart; the insets of 20 on opposite
        // sides only hold them off the row's ends.
        caption.RectTransform.OffsetMin = new Vector2(20, 0);
        caption.Color = UIStyle.TextMuted;
        caption.AddLocalizationComponent(captionKey);
        var value = UIBuilder.Label(row.Transform, "0", UIStyle.BodySize, TextAlign.MiddleRight, valueName);
        value.RectTransform.OffsetMax = new Vector2(-20, 0);
        value.Bold = true;
        return value;
    }

    /// <summary>
    /// T picks the item's controller while the layout stays the same. The constraint to
    /// ChapterRewardGUIItem is what gives access to the four fields set at the end.
    /// </summary>
    private static T RewardItem<T>(Transform parent, string name, Vector2 position, Vector2 size, Sprite? gold, Sprite? gem) where T : ChapterRewardGUIItem, new()
    {
        var rect = UIBuilder.Element(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var box = UIBuilder.Box(rect, UIStyle.PanelInset, 12f);
        box.OutlineColor = UIStyle.PanelEdge;
        box.OutlineThickness = 1.5f;
        box.RaycastTarget = false;
        // Leaves 8 units above and below the icon: a height of 70 gives 54, one of 76 gives 60.
        // The amount's left edge follows from it, at 70 or 76, so a taller item moves the text
        // along with its icon.
        var iconSize = size.Y - 16f;
        var icon = UIBuilder.Element("RewardIcon", rect.Transform, new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(iconSize, iconSize))
            .SceneObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var amount = UIBuilder.Label(rect.Transform, "0", UIStyle.BodySize, TextAlign.MiddleRight, "RewardAmountText");
        amount.RectTransform.OffsetMin = new Vector2(iconSize + 16, 0);
        amount.RectTransform.OffsetMax = new Vector2(-16, 0);
        amount.Bold = true;
        var item = rect.SceneObject.AddComponent<T>();
        item.RewardIcon = icon;
        item.RewardAmountText = amount;
        item.GoldPileImage = gold;
        item.GemImage = gem;
        return item;
    }

    private static void Localize(Button button, string key)
    {
        // A button without a label is left as it is. The text is set here because callers create
        // the button with the raw key.
        if (button.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            label.Text = Localization.To(key);
            label.AddLocalizationComponent(key);
        }
    }

    // A picture the catalogue lacks leaves the image plain (the catalogue logs the miss).
    private static Sprite? LoadSprite(string key)
    {
        // HasCurrent is tested first, so without a runtime the catalogue is not touched and the
        // caller gets null.
        if (!Runtime.HasCurrent || !ContentCatalogue.Current.Contains(key)) return null;
        // Waits here until the picture is loaded, so the builders can assign it at once; a slow
        // load holds up the caller.
        return ContentCatalogue.Current.Load<Sprite>(key).WaitForCompletion();
    }
}
