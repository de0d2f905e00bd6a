/*
 * Builds the older lobby in code and returns an object whose fields give tests direct access to
 * its parts. Build makes the canvas first, because the input module comes with it, then the squad
 * and panels, and last the shell, which receives references to those finished parts. Switch moves
 * between the five main panels by their index in Panels. The shop and chest reuse pages made by
 * the popup builders: the older component takes over the page's widgets, and the popup component
 * is then destroyed. Toggle groups are connected once the panel component they call exists.
 */
using System.Numerics;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.UI;
using static Quarnfell.UI.RosterKit;

namespace Quarnfell.Game.Tests.dormant;

/// <summary>
/// The test-only scene of the older lobby, "OlderLobbyScene", in the built-in style at 1280 × 720: a row of menu
/// buttons that switch the chapter, hero, captain, troop and shop panels, the swinging daily notice, the squad display,
/// the continue prompt over its backdrop, and the shell with the UI toolkit's input module. The App never registers it.
/// The shop menu button is not named "Shop Btn", so the lobby walkthrough finds nothing here and stops at once.
/// </summary>
public sealed class OlderLobbyScene
{
    public const string Name = "OlderLobbyScene";

    /// <summary>
    /// Build fills these fields; on an instance made with the constructor alone they stay null.
    /// </summary>
    public LobbyGUI Shell = null!;
    public UIEventSystem Input = null!;
    public LobbyBattleGUI Chapter = null!;
    public HeroLobbyUI Hero = null!;
    public CaptainLobbyUI Captains = null!;
    public TroopLobbyUI Troops = null!;
    public CaptainInfoUI CaptainInfo = null!;
    public ShopGUI Shop = null!;
    public ChestOpenGUI Chest = null!;
    public Button DailyNotice = null!;
    public LobbyCharacterLayout Squad = null!;
    /// <summary>
    /// Keys are the plain words "Chapter", "Hero", "Captain", "Troop" and "Shop", not the localized
    /// captions or the object names.
    /// </summary>
    public readonly Dictionary<string, Button> Menu = new();
    /// <summary>
    /// The order matters: a panel's position here is the index that Switch and the menu buttons
    /// use.
    /// </summary>
    public SceneObject[] Panels = [];

    public static OlderLobbyScene Build()
    {
        var s = new OlderLobbyScene();
        var canvas = UIBuilder.Canvas("OlderLobby");
        // The current module is preferred, then one found by search. Having neither stops the
        // build here, so the shell is never wired to a missing input module.
        s.Input = UIEventSystem.Current ?? Objects.FindFirst<UIEventSystem>() ?? throw new InvalidOperationException("the canvas made no input module");
        var root = canvas.Transform;
        UIBuilder.Fill("Backdrop", root).SceneObject.AddComponent<Image>(i => i.Color = Color.FromBytes(30, 40, 52));
        // The squad gets no canvas parent; it is an object of its own whose areas are measured in
        // small scene units, not canvas pixels.
        s.Squad = BuildSquad();
        s.Chapter = s.ChapterPanel(root);
        s.Hero = s.HeroPanel(root);
        s.Captains = s.CaptainPanel(root);
        s.Troops = s.TroopPanel(root);
        s.CaptainInfo = Panel(root, "CaptainInfoUI").AddComponent<CaptainInfoUI>();
        // Captain info is left out of Panels, so Switch neither opens nor closes it. It starts
        // hidden here.
        s.CaptainInfo.SceneObject.SetActive(false);
        // The close action runs only on a click, by which time Panels is filled. Called before
        // that, Switch would loop over an empty array and do nothing.
        s.Shop = BuildShop(root, () => s.Switch(0));
        s.Chest = BuildChestReveal(root);
        // Keep this order in step with the names below: button i opens panel i.
        s.Panels = [s.Chapter.SceneObject, s.Hero.SceneObject, s.Captains.SceneObject, s.Troops.SceneObject, s.Shop.SceneObject];
        string[] names = ["Chapter", "Hero", "Captain", "Troop", "Shop"];
        for (var i = 0; i < names.Length; i++)
        {
            // Each click handler needs its own copy. Capturing i itself would share one variable
            // that ends at 5, and Switch(5) would turn all the panels off.
            var index = i;
            // The centres run from x = -530 to 290 in steps of 205, leaving 15 between buttons 190
            // wide. The last one ends at 385, clear of the daily notice, which starts at 415.
            s.Menu[names[i]] = UIBuilder.Button(root, Localization.To(names[i]), new Vector2(-530 + i * 205, 322), new Vector2(190, 56), () => s.Switch(index), names[i] + (i == 4 ? " Menu" : " Btn"));
        }
        // No click action is given yet, because the handler calls the shell, and the shell in turn
        // needs this button.
        s.DailyNotice = UIBuilder.Button(root, Localization.To("Daily Reward"), new Vector2(520, 322), new Vector2(210, 56), null, "DailyRewardNotice");
        var shadow = UIBuilder.Fill("Shadow", root).SceneObject.AddComponent<Image>(i => i.Color = UIStyle.Backdrop);
        var prompt = UIBuilder.Panel(root, Vector2.Zero, new Vector2(620, 300), "ContinueBattlePopup");
        Text(prompt.Transform, "Message", "Continue your last run?", new Vector2(0, 50), new Vector2(560, 80), UIStyle.BodySize, TextAlign.MiddleCenter);
        // The shell comes after the parts it refers to, and its references are set in the
        // AddComponent callback.
        s.Shell = new SceneObject("LobbyGUI").AddComponent<LobbyGUI>(l =>
        {
            l.InputEvent = s.Input;
            l.Shadow = shadow;
            l.ContinueBattlePopup = prompt.SceneObject;
            l.captainInfoUI = s.CaptainInfo;
            l.ShopGUI = s.Shop;
            l.ChestOpenGUI = s.Chest;
            l.DailyRewardNoticeBtn = s.DailyNotice;
            l.characterLayout = s.Squad;
        });
        s.DailyNotice.OnClick.AddListener(() =>
        {
            // No panel has index -1, so all five are switched off before the shell handles the
            // notice.
            s.Switch(-1);
            s.Shell.OnButtonDailyNoticeClickedHandler();
        });
        // The handler binds to the shell instance at this point, so this button must be made after
        // the shell.
        UIBuilder.Button(prompt.Transform, "Continue", new Vector2(140, -80), new Vector2(220, 60), s.Shell.ContinueChapter, "Continue");
        // Discarding drops the saved run through the shell, then hides the prompt and its backdrop
        // here. The Continue button has no such step and leaves everything to ContinueChapter.
        UIBuilder.Button(prompt.Transform, "Discard", new Vector2(-140, -80), new Vector2(220, 60), () =>
        {
            s.Shell.DiscardChapter();
            prompt.SceneObject.SetActive(false);
            shadow.SceneObject.SetActive(false);
        }, "Discard");
        // Both start hidden, so the lobby opens on the chapter panel with no prompt over it.
        shadow.SceneObject.SetActive(false);
        prompt.SceneObject.SetActive(false);
        s.Switch(0);
        return s;
    }

    /// <summary>Switches panel <paramref name="index"/> on and the others off.</summary>
    public void Switch(int index)
    {
        // Every panel is set on each call, so at most one stays on. An index outside the array
        // matches none and closes them all without an error.
        for (var i = 0; i < Panels.Length; i++) Panels[i].SetActive(i == index);
    }

    /// <summary>The shop popup's page, run by the older shop panel: no dimming, its close button back to the chapters.</summary>
    public static ShopGUI BuildShop(Transform parent, Action close)
    {
        var popup = ShopScreens.BuildShop(parent);
        var root = popup.SceneObject;
        // The popup's root may carry a full dimming box. It is made fully transparent and stops
        // taking pointer hits, since an invisible box would still block the menu buttons behind
        // it.
        if (root.GetComponent<RoundedBox>() is { } dim)
        {
            dim.Color = dim.Color.WithAlpha(0f);
            dim.RaycastTarget = false;
        }
        // The widgets are not rebuilt; the older component takes references to the ones the popup
        // already made. The copy has to finish before the popup is destroyed below.
        var shop = root.AddComponent<ShopGUI>(g =>
        {
            g.DailyRewardGUI = popup.DailyRewardGUI;
            g.CaptainPackItemLst = popup.CaptainPackItemLst;
            g.ChestItemLst = popup.ChestItemLst;
            g.GoldPackItemLst = popup.GoldPackItemLst;
            g.GemPackItemLst = popup.GemPackItemLst;
            g.ConfirmBuyPopup = popup.ConfirmBuyPopup;
            g.ShopScroll = popup.ShopScroll;
            g.ShopContent = popup.ShopContent;
            g.GoldPackContent = popup.GoldPackContent;
            g.GemPackContent = popup.GemPackContent;
            g.RefreshCaptainPackBtn = popup.RefreshCaptainPackBtn;
            g.RefreshCaptainPackCounterText = popup.RefreshCaptainPackCounterText;
            g.RefreshCaptainPackTimerText = popup.RefreshCaptainPackTimerText;
        });
        // A page without a close button is accepted and is then left through the menu. The button
        // is read from the popup, so this also comes before the popup goes.
        popup.closeButton?.OnClick.AddListener(() => close());
        // Only the popup component is removed. The page object and its widgets stay, now run by
        // the ShopGUI on the same object.
        Objects.DestroyNow(popup);
        return shop;
    }

    /// <summary>The chest reveal popup's page, run by the older chest panel.</summary>
    public static ChestOpenGUI BuildChestReveal(Transform parent)
    {
        var built = RevealPopupBuilder.BuildChestReveal();
        built.Transform.SetParent(parent, false);
        // The builder must have put an OpenChestPopup on the object; without one the field copies
        // below fail with a null reference.
        var popup = built.GetComponent<OpenChestPopup>()!;
        var chest = built.AddComponent<ChestOpenGUI>(c =>
        {
            c.RewardItemPrefab = popup.RewardItemPrefab;
            c.RewardItemContainer = popup.RewardItemContainer;
            c.ContinueBtn = popup.ContinueBtn;
            c.ChestSpineAnim = popup.ChestSpineAnim;
        });
        // Closing is wired to the older component, because the popup component is about to be
        // removed.
        popup.ContinueBtn?.OnClick.AddListener(chest.OnButtonHideGUIClickedHandler);
        Objects.DestroyNow(popup);
        // The page stays hidden until something opens it. It is not in Panels, so the menu never
        // shows it.
        built.SetActive(false);
        return chest;
    }

    /// <summary>The lobby squad: the hero in the middle, the captains behind, the troops in front.</summary>
    private static LobbyCharacterLayout BuildSquad()
    {
        var layout = new SceneObject("LobbyCharacterLayout");
        // The layout is off until all three areas are assigned, so the squad component does not
        // become active with missing areas.
        layout.SetActive(false);
        var squad = layout.AddComponent<LobbyCharacterLayout>();
        // All three areas are centred on x = 0 and do not overlap in height: troops from -2.6 to
        // -1.3, the hero from -0.9 to -0.1, captains from 0.1 to 1.0.
        squad.HeroArea = Area(layout, "HeroArea", new Rect(-1.2f, -0.9f, 2.4f, 0.8f));
        squad.CaptainArea = Area(layout, "CaptainArea", new Rect(-4.2f, 0.1f, 8.4f, 0.9f));
        squad.TroopArea = Area(layout, "TroopArea", new Rect(-5.2f, -2.6f, 10.4f, 1.3f));
        layout.SetActive(true);
        return squad;
    }

    private static RectArea Area(SceneObject layout, string name, Rect rect)
    {
        var area = new SceneObject(name, layout.Transform).AddComponent<RectArea>();
        area.Rect = rect;
        return area;
    }

    private static SceneObject Panel(Transform parent, string name)
    {
        // At 600 high and centred on y = -30, a panel reaches up to 270. The menu buttons start at
        // 294, so they stay clickable above whichever panel is open.
        var box = UIBuilder.Panel(parent, new Vector2(0, -30), new Vector2(1200, 600), name);
        return box.SceneObject;
    }

    private LobbyBattleGUI ChapterPanel(Transform root)
    {
        var panel = Panel(root, "LobbyBattleGUI");
        var t = panel.Transform;
        var id = Text(t, "ChapterID", "Chapter 1", new Vector2(0, 250), new Vector2(600, 50), UIStyle.TitleSize, TextAlign.MiddleCenter, UIStyle.Accent, bold: true);
        var name = Text(t, "ChapterName", string.Empty, new Vector2(0, 205), new Vector2(600, 40), UIStyle.BodySize, TextAlign.MiddleCenter);
        var description = Text(t, "ChapterDescription", string.Empty, new Vector2(0, 165), new Vector2(800, 40), UIStyle.SmallSize, TextAlign.MiddleCenter, UIStyle.TextMuted);
        var image = Picture(t, "ChapterImage", new Vector2(0, 40), new Vector2(360, 200), null);
        // The previous, next and fight buttons get no action here; they are handed to the
        // LobbyBattleGUI below as fields.
        var previous = UIBuilder.Button(t, "<", new Vector2(-300, 40), new Vector2(70, 70), null, "Previous");
        var next = UIBuilder.Button(t, ">", new Vector2(300, 40), new Vector2(70, 70), null, "Next");
        var toggles = new List<ToggleButton?>();
        var badges = new List<ChapterDiffcultyRewardGUI?>();
        string[] difficulties = ["Easy", "Normal", "Hard"];
        for (var i = 0; i < 3; i++)
        {
            // Gives -250, 0 and 250. The badge for the same difficulty reuses x, 60 lower, and the
            // two lists share one index.
            var x = -250 + i * 250f;
            var toggleRect = Rect(t, "Difficulty" + i, new Vector2(x, -110), new Vector2(200, 54));
            var back = UIBuilder.Box(toggleRect, Card, 12f);
            // The box is the toggle's click surface, so it has to accept pointer hits.
            back.RaycastTarget = true;
            Text(toggleRect.Transform, "Caption", Localization.To(difficulties[i]), Vector2.Zero, new Vector2(200, 54), UIStyle.BodySize, TextAlign.MiddleCenter, bold: true);
            toggles.Add(toggleRect.SceneObject.AddComponent<ToggleButton>(b =>
            {
                b.updateColor = true;
                // The toggle recolours its own box: the secondary colour while active, the plain
                // card colour otherwise.
                b.colorsUpdate = [new ColorUpdate { target = back, activeColor = UIStyle.Secondary, inActiveColor = Card }];
            }));
            var badgeRect = Rect(t, "Badge" + i, new Vector2(x, -170), new Vector2(120, 44));
            var badgeBack = badgeRect.SceneObject.AddComponent<Image>(b => b.Color = Inset);
            var content = Rect(badgeRect.Transform, "Content", Vector2.Zero, new Vector2(120, 44));
            var key = Picture(content.Transform, "Key", new Vector2(-30, 0), new Vector2(32, 32), Picture("ChestKeyIcon"));
            var count = Text(content.Transform, "Count", "0", new Vector2(20, 0), new Vector2(60, 40), UIStyle.BodySize, TextAlign.MiddleLeft, bold: true);
            badges.Add(badgeRect.SceneObject.AddComponent<ChapterDiffcultyRewardGUI>(b =>
            {
                b.BGImage = badgeBack;
                b.RewardImage = key;
                b.RewardCountText = count;
            }));
        }
        var strip = new List<ChapterRewardItemGUI?>();
        for (var i = 0; i < 3; i++)
        {
            // The three reward cells sit at x = -140, 0 and 140, each with its icon left of its
            // amount.
            var cell = Rect(t, "Reward" + i, new Vector2(-140 + i * 140f, -228), new Vector2(120, 44));
            var icon = Picture(cell.Transform, "Icon", new Vector2(-36, 0), new Vector2(30, 30), Picture("GoldIcon"));
            var amount = Text(cell.Transform, "Amount", string.Empty, new Vector2(16, 0), new Vector2(80, 40), UIStyle.SmallSize, TextAlign.MiddleLeft);
            strip.Add(cell.SceneObject.AddComponent<ChapterRewardItemGUI>(r => { r.RewardImage = icon; r.RewardAmountText = amount; }));
        }
        var fight = UIBuilder.Button(t, Localization.To("Fight"), new Vector2(430, -228), new Vector2(220, 70), null, "Fight");
        var gui = panel.AddComponent<LobbyBattleGUI>(p =>
        {
            p.ChapterIDText = id;
            p.ChapterNameText = name;
            p.ChapterDescriptionText = description;
            p.ChapterImage = image;
            p.PreviousChapterButton = previous;
            p.NextChapterButton = next;
            p.FightButton = fight;
            p.DifficultyBntLst = toggles;
            p.DifficultyRewardGUILst = badges;
            p.ChapterRewardGUILst = strip;
        });
        // The group is added once the three toggles are in place, and its event is connected last
        // because the handler belongs to the gui made just above.
        var group = panel.AddComponent<ToggleButtonGroup>();
        group.toggleEvent.AddListener(gui.OnDifficultyToggleChangedHandler);
        return gui;
    }

    private HeroLobbyUI HeroPanel(Transform root)
    {
        var panel = Panel(root, "HeroLobbyUI");
        var t = panel.Transform;
        var strip = Rect(t, "HeroStrip", new Vector2(-420, 0), new Vector2(200, 520));
        for (var i = 0; i < 2; i++)
        {
            // The two heroes sit at y = 180 and 30, leaving 10 between toggles 140 high. The child
            // names "Mask", "Avatar" and "Shadow" are the ones the panel works with, so keep them.
            var toggleRect = Rect(strip.Transform, "Hero" + i, new Vector2(0, 180 - i * 150), new Vector2(140, 140));
            UIBuilder.Box(toggleRect, Card, 16f).RaycastTarget = true;
            var mask = Rect(toggleRect.Transform, "Mask", Vector2.Zero, new Vector2(120, 120));
            Picture(mask.Transform, "Avatar", Vector2.Zero, new Vector2(120, 120), null);
            var shadow = UIBuilder.Fill("Shadow", toggleRect.Transform).SceneObject.AddComponent<Image>(s => s.Color = Shade);
            shadow.SceneObject.SetActive(false);
            toggleRect.SceneObject.AddComponent<ToggleButton>();
        }
        var group = strip.SceneObject.AddComponent<ToggleButtonGroup>(g => g.allowSwitchOff = false);
        var figure = UIBuilder.Element("HeroSpine", t, Middle, new Vector2(-80, -150), new Vector2(300, 360));
        // The pivot moves to the bottom centre, and the position is set again so that (-80, -150)
        // marks the figure's feet. It then rises 360, up to y = 210.
        figure.Pivot = new Vector2(0.5f, 0f);
        figure.AnchoredPosition = new Vector2(-80, -150);
        var spine = figure.SceneObject.AddComponent<UISkeleton>(k => k.PixelsPerUnit = 150f);
        var stats = CaptainLobbyPopupBuilder.BuildStats(Rect(t, "Stats", new Vector2(330, 60), new Vector2(460, 300)).Transform);
        // Unlock spans x from -210 to 50 and overlaps both the upgrade and use buttons. They can
        // share the room because an unlock hides this button and shows the upgrade one.
        var unlock = PriceButton(t, "btUnlock", "Unlock", new Vector2(-80, -230), new Vector2(260, 76), UIStyle.Accent);
        var up = PriceButton(t, "btLvUp", "Upgrade", new Vector2(40, -230), new Vector2(220, 76), UIStyle.Accent);
        var use = UIBuilder.Button(t, Localization.To("Use"), new Vector2(-200, -230), new Vector2(200, 76), null, "btUse");
        var gui = panel.AddComponent<HeroLobbyUI>(h =>
        {
            h.heroButtonGroup = group;
            h.heroSpine = spine;
            h.InfoStats = stats;
            h.btUnlock = unlock.Button;
            h.costUnlock = unlock.Price;
            h.btLvUp = up.Button;
            h.costLvUp = up.Price;
            h.btUse = use;
            h.DescPassive = Text(t, "DescPassive", string.Empty, new Vector2(330, -120), new Vector2(440, 60), UIStyle.SmallSize, TextAlign.MiddleLeft, UIStyle.TextMuted);
            h.DescActive = Text(t, "DescActive", string.Empty, new Vector2(330, -180), new Vector2(440, 60), UIStyle.SmallSize, TextAlign.MiddleLeft, UIStyle.TextMuted);
        });
        // A negative index means no toggle is chosen, so it is dropped and never reaches
        // SelectHero.
        group.toggleEvent.AddListener(i => { if (i >= 0) gui.SelectHero(i); });
        return gui;
    }

    private CaptainLobbyUI CaptainPanel(Transform root)
    {
        var panel = Panel(root, "CaptainLobbyUI");
        var t = panel.Transform;
        var images = new Image?[GameConstant.MAX_GAME_CAPTAIN];
        for (var i = 0; i < images.Length; i++)
        {
            // The centres run from -320 to 320 for five slots. The fixed 2 is the middle index, so
            // another slot count would need a new offset to stay centred.
            Block(t, "SlotBack" + i, new Vector2((i - 2) * 160f, 200), new Vector2(120, 120), Card, 16f, RosterKit.Gold);
            images[i] = Picture(t, "Slot" + i, new Vector2((i - 2) * 160f, 200), new Vector2(108, 108), null);
        }
        // Rows come from the same row builder as the captain popup, so a change there alters this
        // list too.
        var list = List<CaptainLobbyList, CaptainLobbyModel>(t, "CaptainList", new Vector2(0, -100), new Vector2(1140, 360), new Template("CaptainRow", CaptainLobbyPopupBuilder.BuildRow), 100f, 8f);
        return panel.AddComponent<CaptainLobbyUI>(c => { c.useAvatars = images; c.unlockList = list; });
    }

    private TroopLobbyUI TroopPanel(Transform root)
    {
        var panel = Panel(root, "TroopLobbyUI");
        var t = panel.Transform;
        var slots = Rect(t, "Slots", new Vector2(0, 150), new Vector2(900, 230));
        for (var i = 0; i < GameConstant.PLAYER_DEFAULT_TROOP_SIZE; i++)
        {
            // Five slots per row: index 7 gives column 2, so x = 0, on the lower row at y = -56.
            // The grid has ten distinct places, and an index of 10 or more would land on a used
            // one.
            var slot = Rect(slots.Transform, "Slot" + i, new Vector2((i % 5 - 2) * 160f, i < 5 ? 54f : -56f), new Vector2(112, 104));
            UIBuilder.Box(slot, Card, 16f).RaycastTarget = true;
            // The mask clips the picture to the slot. Both names are taken from the popup's
            // constants, so the hierarchy keeps the names that troop code searches for.
            var mask = Rect(slot.Transform, TroopLobbyPopup.AvatarMaskName, Vector2.Zero, new Vector2(96, 96));
            mask.SceneObject.AddComponent<Mask>();
            Picture(mask.Transform, TroopLobbyPopup.AvatarName, Vector2.Zero, new Vector2(92, 92), null);
            slot.SceneObject.AddComponent<ToggleButton>();
        }
        var group = slots.SceneObject.AddComponent<ToggleButtonGroup>(g => g.allowSwitchOff = true);
        var sell = UIBuilder.Button(t, string.Empty, Vector2.Zero, new Vector2(130, 46), null, "btnSell");
        var price = Rect(sell.Transform, "Price", Vector2.Zero, new Vector2(120, 40));
        // The panel is given the button but not this label, so the label must carry the name
        // TroopLobbyUI declares for it.
        UIBuilder.Label(price.Transform, "0", UIStyle.BodySize, TextAlign.MiddleCenter, TroopLobbyUI.SellValueName).Color = UIStyle.AccentText;
        var list = List<TroopLobbyList, TroopLobbyModel>(t, "TroopList", new Vector2(0, -150), new Vector2(1140, 260), new Template("TroopRow", TroopLobbyPopupBuilder.BuildRow), 92f, 8f);
        var gui = panel.AddComponent<TroopLobbyUI>(p => { p.toggleButtonGroup = group; p.btnSell = sell; p.buyList = list; });
        // The group allows no selection, and the index is passed on unfiltered, unlike in the hero
        // panel, so OnShowSellButton also receives the index sent when a toggle is switched off.
        group.toggleEvent.AddListener(gui.OnShowSellButton);
        sell.OnClick.AddListener(gui.OnClickSell);
        return gui;
    }
}
