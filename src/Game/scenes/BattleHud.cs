/*
 * Builds the battle HUD's scene objects in code and hands them to the components that run them.
 * Build is the one public method: it makes the canvas, lets a private builder make each group, and
 * stores the results in the GamePlayUI it is given, or in QFGUIManager for the minimap. Creation
 * order matters, because later siblings are drawn over earlier ones. Some components get their
 * references in an AddComponent callback so that they are set while the component is being
 * created. Offsets count from the anchor with y upwards, so positions below a top edge are
 * negative.
 */
using System.Numerics;
using Brennix.UI.Common;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;

namespace Quarnfell.Scenes;

/// <summary>
/// The battle HUD in the built-in style: the stick ring at the lower left, the hero's panel at the top left with the
/// captain tiles under it, the troop panel, the skill button at the lower right, the pause button at the top right and
/// the pause screen. It sits on a canvas of its own under the run's screens; the HUD controller gets its panels.
/// </summary>
public static class BattleHud
{
    /// <summary>
    /// A canvas with a higher order is drawn over the HUD, so the run's screens need a larger
    /// number than this.
    /// </summary>
    public const int HudSortingOrder = 100;
    /// <summary>
    /// The captions double as the keys given to Localization.To and AddLocalizationComponent, so
    /// rewording one also changes the translation looked up.
    /// </summary>
    public const string PausedTitle = "Paused";
    public const string ResumeCaption = "Resume";
    public const string LeaveCaption = "Leave run";
    public const string QuitCaption = "Quit";
    public const string QuitTitle = "Quit the run?";
    public const string GoldEarnedCaption = "Gold earned";
    public const string CancelCaption = "Cancel";
    public const string MusicCaption = "Music";
    public const string SoundCaption = "Sound";
    /// <summary>
    /// The pause screen's row is laid out for five slots: a sixth would be centred at 264, outside
    /// the row's half width of 240.
    /// </summary>
    public const int StatueBuffSlots = 5;
    public const string NoBuffCaption = "No statue blessings yet";
    public const string PauseIconKey = "PauseIcon";
    public const string TierUpIconKey = "TierUpIcon";
    public const string SoulIconKey = "SoulIcon";
    public const string MapStartIconKey = "MapStartIcon";
    public const string MapBossIconKey = "MapBossIcon";
    public const string MapPortalIconKey = "MapPortalIcon";
    public const string MapStatueIconKey = "MapStatueIcon";
    public const string MapCageIconKey = "MapCageIcon";

    public const string TierTitle = "Captain tiers";
    public const string UpgradeCaption = "Upgrade";
    public const string ReviveAllCaption = "Revive all";
    public const string CloseCaption = "Close";
    private static readonly Color TierColour = Color.FromBytes(150, 90, 210);
    private static readonly Color SoulColour = Color.FromBytes(140, 200, 255);
    private static readonly Color ConnectorColour = Color.FromBytes(200, 204, 220);

    private static readonly Color BuffRim = Color.FromBytes(150, 110, 220);
    /// <summary>
    /// Shared by both Quit buttons, the discard cross and the tier button's dot.
    /// </summary>
    private static readonly Color DangerColor = Color.FromBytes(196, 72, 64);

    /// <summary>
    /// Also the "on" colour of the music and sound switches, so changing it affects more than the
    /// health bars.
    /// </summary>
    private static readonly Color HealthFill = Color.FromBytes(92, 200, 110);
    private static readonly Color HeroRim = Color.FromBytes(232, 197, 71);
    private static readonly Color CaptainRim = Color.FromBytes(120, 150, 210);
    /// <summary>
    /// The alpha of 0.72 lets the picture beneath show through while a countdown covers it.
    /// </summary>
    private static readonly Color CountdownShade = new(0.05f, 0.06f, 0.1f, 0.72f);

    /// <summary>
    /// Call it once for a given hud: it makes a new canvas and appends to CaptainUIList, so a
    /// second call would leave two sets of tiles in the list.
    /// </summary>
    public static void Build(GamePlayUI hud, Stick stick)
    {
        var canvas = UIBuilder.Canvas("BattleHUD", HudSortingOrder);
        var root = canvas.Transform;
        // The controller and the ring drawn below share this one Stick, so the knob can follow the
        // same input the controller holds.
        hud.Joystick = stick;

        BuildStickRing(root, stick);

        // The width of 330 holds the portrait and its bar: 12 margin + 80 portrait + 12 gap + 210
        // bar ends at 314.
        var heroPanel = UIBuilder.Element("HeroPanel", root, new Vector2(0f, 1f), new Vector2(20, -20), new Vector2(330, 104));
        var heroBox = UIBuilder.Box(heroPanel, UIStyle.Panel.WithAlpha(0.86f), 18f, shadow: true);
        // The panel is decoration, so it must not catch presses meant for what lies beneath it.
        heroBox.RaycastTarget = false;
        hud.HeroUI = Portrait(heroPanel.Transform, "HeroUI", new Vector2(12, -12), 80f, HeroRim, withValue: true, barWidth: 210f);

        for (var i = 0; i < GameConstant.MAX_GAME_CAPTAIN; i++)
        {
            // Tiles are 60 wide and 66 apart, leaving 6 between them. The hero panel ends 124
            // below the top edge, so -136 leaves a gap of 12.
            var tile = UIBuilder.Element("CaptainTile" + i, root, new Vector2(0f, 1f), new Vector2(20 + i * 66, -136), new Vector2(60, 76));
            // Added in slot order, so the list index is the captain slot; the tier panel numbers
            // its columns in the same way.
            hud.CaptainUIList.Add(Portrait(tile.Transform, "CaptainUI" + i, new Vector2(2, -2), 56f, CaptainRim, withValue: false, barWidth: 56f));
        }

        var troops = UIBuilder.Element("TroopPanel", root, new Vector2(0f, 1f), new Vector2(20, -222), new Vector2(128, 76));
        var troopBox = UIBuilder.Box(troops, UIStyle.Panel.WithAlpha(0.82f), 16f);
        var troopButton = troops.SceneObject.AddComponent<Button>();
        // The box serves as the button's press area, so its raycasting is not switched off as the
        // hero panel's is.
        troopButton.TargetGraphic = troopBox;
        troopButton.Colors = UIStyle.ControlColors;
        // The listener is bound before TroopsDeck is assigned below; that is fine because the deck
        // is needed at the press, not at the binding.
        troopButton.OnClick.AddListener(hud.ToggleTroopsDeck);
        hud.TotalTroops = Portrait(troops.Transform, "TotalTroops", new Vector2(6, -4), 56f, UIStyle.PanelEdge, withValue: false, barWidth: 56f);
        var countRect = UIBuilder.Element("NumberTroop", troops.Transform, new Vector2(0f, 1f), new Vector2(66, -20), new Vector2(56, 32));
        var count = UIBuilder.Label(countRect.Transform, "×0", UIStyle.BodySize, TextAlign.MiddleCenter);
        count.Bold = true;
        hud.NumberTroop = count;
        // The "×0" is a placeholder; the label stays hidden until something switches its object
        // on.
        count.SceneObject.SetActive(false);
        hud.TroopsDeck = BuildTroopsDeck(root);

        hud.SkillButton = BuildSkillButton(root);
        // BuildSkillButton returns the button hidden, but the listener can be added already, since
        // it is kept by the component.
        hud.SkillButton.onInteract.AddListener(hud.ActiveHeroSkill);
        BuildTierButton(root, hud);

        // Starts 10 to the right of the hero panel, whose right edge is at 20 + 330 = 350.
        var logRect = UIBuilder.Element("TestLog", root, new Vector2(0f, 1f), new Vector2(360, -24), new Vector2(300, 140));
        hud.TestLog = UIBuilder.Label(logRect.Transform, string.Empty, UIStyle.SmallSize * 0.8f, TextAlign.UpperLeft);
        hud.TestLog.Color = UIStyle.TextMuted;

        var minimap = BuildMinimap(root);
        // The minimap belongs to the GUI manager and not to hud. With no manager instance it is
        // still built and drawn, but nobody is given a reference to it.
        if (QFGUIManager.HasInstance) QFGUIManager.Instance.MinimapGUI = minimap;

        // The button comes before the screens so that their dimmed backdrops cover it.
        PauseGameUI? pause = null;
        // The lambda captures the variable and not its present null, so it finds the screen
        // assigned below; a press before then does nothing. The x offset is -(190 + 32) = -222,
        // which is 12 left of the minimap's edge at -210.
        IconButton(root, "PauseButton", new Vector2(-(MinimapWidth + 32), -20), 64f, UIStyle.Secondary, PauseIconKey, () => pause?.ShowGUI());
        hud.TierPanel = BuildTierPanel(root);
        // Made after the tier panel, so the pause screen is drawn over it.
        pause = BuildPauseScreen(root);
        // Made last so that the quit question covers the pause screen that opens it. It is
        // assigned after PauseGameUI exists, so that component cannot use it while being created.
        pause.QuitGUI = BuildQuitScreen(root);
    }

    /// <summary>A round button at the top right holding an icon from the catalogue.</summary>
    private static Button IconButton(Transform root, string name, Vector2 at, float size, Color colour, string iconKey, Action onClick)
    {
        var rect = UIBuilder.Element(name, root, new Vector2(1f, 1f), at, new Vector2(size, size));
        // A corner radius of half the side turns the square into a circle.
        var box = UIBuilder.Box(rect, colour, size / 2f, shadow: true);
        box.OutlineColor = UIStyle.Text.WithAlpha(0.6f);
        box.OutlineThickness = 2f;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = box;
        button.Colors = UIStyle.ControlColors;
        button.OnClick.AddListener(onClick);
        // The inset grows with the button: at size 64 it is 12.8 on each side, leaving 38.4 for
        // the icon.
        var icon = UIBuilder.Fill("Icon", rect.Transform, size * 0.2f).SceneObject.AddComponent<Image>();
        icon.Sprite = LoadSprite(iconKey);
        icon.PreserveAspect = true;
        // The icon lies over the box, so it must let presses through to the button's own graphic.
        icon.RaycastTarget = false;
        return button;
    }

    private const float MinimapWidth = 190f;
    private const float MinimapCell = 34f;
    /// <summary>
    /// Step from one cell's corner to the next, leaving 44 - 34 = 10 between cells. Four cells take
    /// 3 × 44 + 34 = 166, exactly the container's MinimapWidth - 24, so these three constants have
    /// to change together.
    /// </summary>
    private const float MinimapSpacing = 44f;

    /// <summary>The floor's map at the top right: a panel with the floor label and a 4 × 4 grid made as rooms are shown.</summary>
    private static MinimapGUI BuildMinimap(Transform root)
    {
        // The height is 36 for the label strip, 166 for the cells and 12 for the bottom margin.
        var rect = UIBuilder.Element("MinimapGUI", root, new Vector2(1f, 1f), new Vector2(-20, -20), new Vector2(MinimapWidth, 214));
        var box = UIBuilder.Box(rect, UIStyle.Panel.WithAlpha(0.82f), 16f, shadow: true);
        box.OutlineColor = UIStyle.PanelEdge;
        box.OutlineThickness = 1.5f;
        box.RaycastTarget = false;
        var labelRect = UIBuilder.Element("FloorIndex", rect.Transform, new Vector2(0f, 1f), new Vector2(12, -4), new Vector2(80, 30));
        var floor = UIBuilder.Label(labelRect.Transform, "1F", UIStyle.SmallSize, TextAlign.MiddleLeft, "FloorIndexText");
        floor.Bold = true;
        floor.Color = UIStyle.Accent;
        var container = UIBuilder.Element("Cells", rect.Transform, new Vector2(0f, 1f), new Vector2(12, -36), new Vector2(MinimapWidth - 24, MinimapWidth - 24));

        // The room pictures are loaded once here and captured by the template's factory, so making
        // another cell loads nothing. Each may be null when the catalogue lacks it.
        var start = LoadSprite(MapStartIconKey);
        var boss = LoadSprite(MapBossIconKey);
        var portal = LoadSprite(MapPortalIconKey);
        var statue = LoadSprite(MapStatueIconKey);
        var cage = LoadSprite(MapCageIconKey);
        var template = new Template("MinimapCell", () => MinimapCellObject(start, boss, portal, statue, cage));
        // The component receives its container and template in the callback, so they are there
        // before it makes its first cell.
        return rect.SceneObject.AddComponent<MinimapGUI>(m =>
        {
            m.ItemContainer = container.Transform;
            m.ItemTemplate = template;
            m.CellSpacing = MinimapSpacing;
            m.FloorIndexText = floor;
        });
    }

    private static SceneObject MinimapCellObject(Sprite? start, Sprite? boss, Sprite? portal, Sprite? statue, Sprite? cage)
    {
        // The outer object stays active and carries the MinimapGUIItem, while everything visible
        // hangs under "Content", so a cell can be hidden without switching off its component.
        var obj = new SceneObject("MinimapCell");
        var rect = obj.AddComponent<UIRect>();
        // Anchored and pivoted at the top left, so a cell's position is its top left corner within
        // the container.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(MinimapCell, MinimapCell);
        var content = UIBuilder.Fill("Content", obj.Transform);
        // Half the space between two cells: (44 - 34) / 2 = 5.
        var gap = (MinimapSpacing - MinimapCell) / 2f;
        // Connectors start switched off, since a cell does not yet know which neighbours its room
        // leads to.
        SceneObject Connector(string name, Vector2 anchor, Vector2 at, Vector2 size)
        {
            var c = UIBuilder.Element(name, content.Transform, anchor, at, size);
            UIBuilder.Box(c, ConnectorColour, 2f).RaycastTarget = false;
            c.SceneObject.SetActive(false);
            return c.SceneObject;
        }
        // With a half gap of 5 the bar is 14 long and moved 7 outwards. The extra 2 makes the
        // connectors of two neighbouring cells overlap, so no seam shows between them. The other
        // three sides mirror these numbers.
        var north = Connector("NorthConnector", new Vector2(0.5f, 1f), new Vector2(0, gap + 2), new Vector2(8, gap * 2 + 4));
        var south = Connector("SouthConnector", new Vector2(0.5f, 0f), new Vector2(0, -gap - 2), new Vector2(8, gap * 2 + 4));
        var east = Connector("EastConnector", new Vector2(1f, 0.5f), new Vector2(gap + 2, 0), new Vector2(gap * 2 + 4, 8));
        var west = Connector("WestConnector", new Vector2(0f, 0.5f), new Vector2(-gap - 2, 0), new Vector2(gap * 2 + 4, 8));
        // The inset of -4 makes the marking 42 wide against the cell's 34. It comes before the
        // background, which covers its middle and leaves a red rim of 4.
        var marking = UIBuilder.Box(UIBuilder.Fill("Marking", content.Transform, -4f), Color.Red, 9f);
        marking.RaycastTarget = false;
        marking.SceneObject.SetActive(false);
        // Drawn over the connectors and the marking made before it, which hides their inner parts.
        // It is white so that a tint set later shows unchanged.
        var bg = UIBuilder.Box(UIBuilder.Fill("BG", content.Transform), Color.White, 7f);
        bg.RaycastTarget = false;
        var icon = UIBuilder.Fill("Icon", content.Transform, 4f).SceneObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // Hidden until a picture is chosen, because an image without a sprite would show as a
        // plain block.
        icon.SceneObject.SetActive(false);
        // A new cell shows nothing until its content is switched on.
        content.SceneObject.SetActive(false);
        // Added last, when the child objects it refers to exist. The sprite names differ from the
        // fields: the statue picture goes to TreeRoomImg and the cage to PrisonRoomImg.
        obj.AddComponent<MinimapGUIItem>(cell =>
        {
            cell.Content = content.SceneObject;
            cell.IconImage = icon;
            cell.Marking = marking;
            cell.BGImg = bg;
            cell.NorthConnector = north;
            cell.SouthConnector = south;
            cell.EastConnector = east;
            cell.WestConnector = west;
            cell.StartRoomImg = start;
            cell.BossRoomImg = boss;
            cell.PortalRoomImg = portal;
            cell.TreeRoomImg = statue;
            cell.PrisonRoomImg = cage;
        });
        return obj;
    }

    // A picture the catalogue lacks leaves the image plain (the catalogue logs the miss).
    private static Sprite? LoadSprite(string key)
    {
        // The runtime is tested first, so without one the catalogue is not touched and callers get
        // null.
        if (!Runtime.HasCurrent || !ContentCatalogue.Current.Contains(key)) return null;
        // Blocks until the picture has loaded, so the builders can assign it at once and need no
        // callback.
        return ContentCatalogue.Current.Load<Sprite>(key).WaitForCompletion();
    }

    private static void BuildStickRing(Transform root, Stick stick)
    {
        // 200 across with a radius of 100 gives a circle, kept 60 away from the left and bottom
        // edges.
        var ringRect = UIBuilder.Element("StickRing", root, new Vector2(0f, 0f), new Vector2(60, 60), new Vector2(200, 200));
        var ring = UIBuilder.Box(ringRect, UIStyle.PanelInset.WithAlpha(0.45f), 100f);
        ring.OutlineColor = UIStyle.Text.WithAlpha(0.55f);
        ring.OutlineThickness = 4f;
        // Centred at rest. The knob's radius is 42 and the ring's 100, so it can move 58 before
        // crossing the rim.
        var knobRect = UIBuilder.Element("Knob", ringRect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        var knob = UIBuilder.Box(knobRect, UIStyle.Text.WithAlpha(0.78f), 42f, shadow: true);
        // A touch that starts on the knob must not be caught by the knob itself.
        knob.RaycastTarget = false;
        var view = ringRect.SceneObject.AddComponent<StickRing>();
        view.Joystick = stick;
        view.Knob = knobRect;
    }

    /// <summary>A round portrait with a rim, a health bar under it (and its value beside it), and a countdown shade.</summary>
    private static InfoCharacterUI Portrait(Transform parent, string name, Vector2 at, float size, Color rim, bool withValue, float barWidth)
    {
        var rect = UIBuilder.Element(name, parent, new Vector2(0f, 1f), at, new Vector2(size, size));
        var badge = UIBuilder.Box(rect, UIStyle.PanelInset, size / 2f);
        badge.OutlineColor = rim;
        badge.OutlineThickness = 3f;
        badge.RaycastTarget = false;
        // The inset of 3 equals the outline's thickness, so the picture does not cover the rim.
        var avatar = UIBuilder.Fill("Avatar", rect.Transform, 3f).SceneObject.AddComponent<Image>();
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;
        // Made after the avatar so that it lies over it. The radial fill lets the shade sweep
        // around like a clock hand as its amount changes.
        var shade = UIBuilder.Fill("TimeProgress", rect.Transform, 3f).SceneObject.AddComponent<Image>();
        shade.Color = CountdownShade;
        shade.Type = ImageType.Filled;
        shade.FillMethod = FillMethod.Radial360;
        shade.RaycastTarget = false;

        var info = rect.SceneObject.AddComponent<InfoCharacterUI>();
        info.Avatar = avatar;
        info.TimeProgress = shade;

        // Measured from the portrait's top left corner. The hero's 80 portrait gives (92, -34),
        // beside the picture; a captain's 56 gives (0, -62), just under it.
        var barAt = withValue ? new Vector2(size + 12, -size / 2f + 6) : new Vector2(0, -size - 6);
        // The bar is a sibling of the portrait and not its child, so hiding the portrait's object
        // does not hide the bar.
        var bar = UIBuilder.Slider(parent, Vector2.Zero, barWidth, 1f, name + "HP");
        // The slider is a display here: it takes no input and its handle is hidden.
        bar.Interactable = false;
        bar.HandleRect?.SceneObject.SetActive(false);
        var barRect = bar.RectTransform;
        // The bar takes the portrait's anchor and pivot, so that the two offsets can simply be
        // added on the next line.
        barRect.AnchorMin = barRect.AnchorMax = barRect.Pivot = new Vector2(0f, 1f);
        barRect.AnchoredPosition = at + barAt;
        barRect.SizeDelta = new Vector2(barWidth, withValue ? 18 : 10);
        // A slider with no fill rect or no graphic on it keeps its look; nothing fails.
        if (bar.FillRect?.SceneObject.GetComponent<Graphic>() is { } fill) fill.Color = HealthFill;
        info.HPSlider = bar;
        // HPValue is set for the hero alone. Captain and troop portraits leave it unset, so code
        // using it has to allow for null.
        if (withValue)
        {
            var valueRect = UIBuilder.Element(name + "Value", parent, new Vector2(0f, 1f), at + new Vector2(size + 12, -size / 2f - 16), new Vector2(barWidth, 30));
            var value = UIBuilder.Label(valueRect.Transform, string.Empty, UIStyle.SmallSize, TextAlign.MiddleLeft);
            value.Bold = true;
            info.HPValue = value;
        }
        return info;
    }

    private static CountdownButton BuildSkillButton(Transform root)
    {
        var rect = UIBuilder.Element("SkillButton", root, new Vector2(1f, 0f), new Vector2(-60, 60), new Vector2(120, 120));
        var box = UIBuilder.Box(rect, UIStyle.Secondary, 60f, shadow: true);
        // The box must take presses, since the icon and shade above it let them through.
        box.RaycastTarget = true;
        var button = rect.SceneObject.AddComponent<CountdownButton>();
        var icon = UIBuilder.Fill("Icon", rect.Transform, 18f).SceneObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        button.Icon = icon;
        // Made after the icon so that it darkens the whole button, and rounded to match the circle
        // beneath.
        var shade = UIBuilder.Fill("Countdown", rect.Transform).SceneObject.AddComponent<Image>();
        shade.Color = CountdownShade;
        shade.Type = ImageType.Filled;
        shade.FillMethod = FillMethod.Radial360;
        shade.FillRound = true;
        shade.RaycastTarget = false;
        shade.SceneObject.SetActive(false);
        button.CountdownImage = shade;
        // The whole button starts hidden, apart from the shade's own switch above; both have to be
        // on for the countdown to be seen.
        rect.SceneObject.SetActive(false);
        return button;
    }

    private static PauseGameUI BuildPauseScreen(Transform root)
    {
        // Covers the whole canvas, and the panel hangs under it, so one object shows or hides the
        // dimming and the screen together.
        var backdrop = UIBuilder.Fill("PauseGameUI", root);
        UIBuilder.Box(backdrop, UIStyle.Backdrop, 0f);
        var panel = UIBuilder.Panel(backdrop.Transform, Vector2.Zero, new Vector2(540, 500), "Panel");
        var title = Caption(panel.Transform, PausedTitle, new Vector2(0, 205), new Vector2(480, 56), UIStyle.TitleSize, "Title");
        title.Bold = true;

        var statueItems = new List<SkillStatueGUIItem>();

        // The owned statue buffs: a row of small round pictures with their level.
        var buffs = UIBuilder.Element("StatueBuffs", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(480, 80));
        UIBuilder.Box(buffs, UIStyle.PanelInset, 14f).RaycastTarget = false;
        for (var k = 0; k < StatueBuffSlots; k++)
        {
            // Slots are 88 apart around the centre: -176, -88, 0, 88 and 176. At 64 wide they
            // cover 416 of the row's 480.
            var rect = UIBuilder.Element("StatueBuff" + k, buffs.Transform, new Vector2(0.5f, 0.5f), new Vector2(-176 + k * 88, 4), new Vector2(64, 64));
            var ring = UIBuilder.Box(rect, UIStyle.Panel, 32f);
            ring.OutlineColor = BuffRim;
            ring.OutlineThickness = 2.5f;
            ring.RaycastTarget = false;
            var avatar = UIBuilder.Fill("SkillAvatar", rect.Transform, 8f).SceneObject.AddComponent<Image>();
            avatar.PreserveAspect = true;
            avatar.RaycastTarget = false;
            // Hangs 8 below the slot's bottom edge, so the level overlaps the ring instead of the
            // picture.
            var levelRect = UIBuilder.Element("Level", rect.Transform, new Vector2(0.5f, 0f), new Vector2(0, -8), new Vector2(64, 22));
            var level = UIBuilder.Label(levelRect.Transform, string.Empty, UIStyle.SmallSize * 0.8f, TextAlign.MiddleCenter, "SkillLevelText");
            level.Bold = true;
            var item = rect.SceneObject.AddComponent<SkillStatueGUIItem>();
            item.SkillAvatar = avatar;
            item.SkillLevelText = level;
            // Empty slots are hidden but still added to the list, so the screen has a fixed set of
            // five to fill.
            rect.SceneObject.SetActive(false);
            statueItems.Add(item);
        }

        var noBuff = UIBuilder.Label(buffs.Transform, Localization.To(NoBuffCaption), UIStyle.SmallSize, TextAlign.MiddleCenter, "NoBuffText");
        noBuff.Color = UIStyle.TextMuted;
        noBuff.AddLocalizationComponent(NoBuffCaption);
        var music = SwitchRow(panel.Transform, MusicCaption, new Vector2(0, 50), "MusicSwitch");
        var sound = SwitchRow(panel.Transform, SoundCaption, new Vector2(0, -10), "SoundSwitch");

        // No click action is passed for the three buttons; PauseGameUI binds them itself from the
        // fields set below.
        var resume = UIBuilder.Button(panel.Transform, Localization.To(ResumeCaption), new Vector2(0, -92), new Vector2(320, 62), null, "ResumeButton");
        Localize(resume, ResumeCaption);
        // Leave and Quit sit at -112 and 112 and are 220 wide, which leaves 4 between them.
        var leave = UIBuilder.Button(panel.Transform, Localization.To(LeaveCaption), new Vector2(-112, -182), new Vector2(220, 58), null, "LeaveButton");
        Plain(leave, LeaveCaption, UIStyle.PanelEdge);
        var quit = UIBuilder.Button(panel.Transform, Localization.To(QuitCaption), new Vector2(112, -182), new Vector2(220, 58), null, "QuitButton");
        Plain(quit, QuitCaption, DangerColor);
        // The buttons are bound when the screen is created, so they are set first.
        return backdrop.SceneObject.AddComponent<PauseGameUI>(p =>
        {
            p.Root = backdrop.SceneObject;
            p.StatueBuffUILst = statueItems;
            p.NoBuffText = noBuff;
            p.tsMusic = music;
            p.tsSound = sound;
            p.ResumeButton = resume;
            p.LeaveButton = leave;
            p.QuitButton = quit;
        });
    }

    private const int DeckColumns = 5;
    private static readonly Vector2 DeckCell = new(64, 84);
    private static readonly Vector2 DeckSpacing = new(8, 8);

    /// <summary>The troop grid beside the troop tile: 5 columns of cells, laid out for two rows at first. Hidden.</summary>
    private static TroopsDeckUI BuildTroopsDeck(Transform root)
    {
        // Two rows: 2 × 84 + 8 between them + 24 = 200. The 24 is the grid's inset of 12 on both
        // sides, so the two must change together.
        var height = 2 * DeckCell.Y + DeckSpacing.Y + 24;
        // 5 × 64 + 4 × 8 + 24 = 376.
        var width = DeckColumns * DeckCell.X + (DeckColumns - 1) * DeckSpacing.X + 24;
        // Starts 8 to the right of the troop panel, which ends at 20 + 128 = 148, and shares its
        // top edge.
        var rect = UIBuilder.Element("TroopsDeckUI", root, new Vector2(0f, 1f), new Vector2(156, -222), new Vector2(width, height));
        var box = UIBuilder.Box(rect, UIStyle.Panel.WithAlpha(0.92f), 16f, shadow: true);
        box.OutlineColor = UIStyle.PanelEdge;
        box.OutlineThickness = 1.5f;
        var gridRect = UIBuilder.Fill("Grid", rect.Transform, 12f);
        var grid = gridRect.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = DeckCell;
        grid.Spacing = DeckSpacing;
        // Columns are fixed, so more troops add rows. The eleventh cell begins a third row, below
        // the height set here.
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = DeckColumns;

        // The grid sets the position of its children, so the zero offset given here does not
        // matter.
        var cellRect = UIBuilder.Element("TroopCell", gridRect.Transform, new Vector2(0f, 1f), Vector2.Zero, DeckCell);
        UIBuilder.Box(cellRect, UIStyle.PanelInset, 12f).RaycastTarget = false;
        var info = TroopCell(cellRect.Transform);
        rect.SceneObject.SetActive(false);
        return rect.SceneObject.AddComponent<TroopsDeckUI>(d =>
        {
            d.TroopDeckRect = rect;
            d.TroopDeckGrid = grid;
            // The same cell is stored twice, as _tempItem and as the first entry of troopItems, so
            // the list begins with one item that is the template itself. Destroying item 0 would
            // take the template with it.
            d._tempItem = info;
            d.troopItems.Add(info);
        });
    }

    // One cell: the troop's portrait, a slim bar and a small discard cross.
    private static InfoTroopUI TroopCell(Transform cell)
    {
        // The portrait ends 58 below the cell's top and the bar begins at 84 - 18 = 66, which
        // leaves 8 between them.
        var rect = UIBuilder.Element("Portrait", cell, new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(52, 52));
        var badge = UIBuilder.Box(rect, UIStyle.Panel, 26f);
        badge.OutlineColor = UIStyle.PanelEdge;
        badge.OutlineThickness = 2f;
        badge.RaycastTarget = false;
        var avatar = UIBuilder.Fill("Avatar", rect.Transform, 3f).SceneObject.AddComponent<Image>();
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;
        var bar = UIBuilder.Slider(cell, Vector2.Zero, 52f, 1f, "HP");
        bar.Interactable = false;
        bar.HandleRect?.SceneObject.SetActive(false);
        var barRect = bar.RectTransform;
        // Anchored to the cell's bottom centre, so the bar keeps its distance from the bottom edge
        // if the cell's height changes.
        barRect.AnchorMin = barRect.AnchorMax = barRect.Pivot = new Vector2(0.5f, 0f);
        barRect.AnchoredPosition = new Vector2(0, 10);
        barRect.SizeDelta = new Vector2(52, 8);
        if (bar.FillRect?.SceneObject.GetComponent<Graphic>() is { } fill) fill.Color = HealthFill;
        var discard = UIBuilder.Button(cell, "×", new Vector2(0, 0), new Vector2(24, 24), null, "DiscardButton");
        var discardRect = discard.RectTransform;
        discardRect.AnchorMin = discardRect.AnchorMax = discardRect.Pivot = new Vector2(1f, 1f);
        // Pushes the cross 2 beyond the cell's top right corner.
        discardRect.AnchoredPosition = new Vector2(2, 2);
        if (discard.TargetGraphic is RoundedBox discardBox) discardBox.Color = DangerColor;
        // Hidden at first, so that a troop cannot be discarded until the button is switched on.
        discard.SceneObject.SetActive(false);
        // Placed on the cell and not on the portrait, so the component's object includes the bar
        // and the discard button.
        return cell.Owner.AddComponent<InfoTroopUI>(i =>
        {
            i.Avatar = avatar;
            i.HPSlider = bar;
            i.DiscardButton = discard;
        });
    }

    /// <summary>The tier button above the skill button: an up-chevron with the red dot at its corner.</summary>
    private static void BuildTierButton(Transform root, GamePlayUI hud)
    {
        // The skill button reaches up to 60 + 120 = 180, so 206 leaves 26 between the two.
        var rect = UIBuilder.Element("UpCapTierButton", root, new Vector2(1f, 0f), new Vector2(-84, 206), new Vector2(76, 76));
        var box = UIBuilder.Box(rect, TierColour, 38f, shadow: true);
        box.OutlineColor = UIStyle.Text.WithAlpha(0.6f);
        box.OutlineThickness = 2f;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = box;
        button.Colors = UIStyle.ControlColors;
        // hud.TierPanel is assigned later in Build, after this binding but before a press can need
        // it.
        button.OnClick.AddListener(hud.OpenTierPanel);
        // Starts disabled; whatever enables it does so through hud.UpCapTierButton.
        button.Interactable = false;
        var icon = UIBuilder.Fill("Icon", rect.Transform, 16f).SceneObject.AddComponent<Image>();
        icon.Sprite = LoadSprite(TierUpIconKey);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var dotRect = UIBuilder.Element("Noti", rect.Transform, new Vector2(1f, 1f), new Vector2(2, 2), new Vector2(22, 22));
        var dot = UIBuilder.Box(dotRect, DangerColor, 11f);
        dot.OutlineColor = UIStyle.Text;
        dot.OutlineThickness = 2f;
        dot.RaycastTarget = false;
        dotRect.SceneObject.SetActive(false);
        hud.UpCapTierButton = button;
        // The hud receives the dot's object and not the box, because showing the notice means
        // switching the object on or off.
        hud.goUpCapTierNoti = dotRect.SceneObject;
    }

    /// <summary>The tier panel: the soul total, one column per captain slot and "Revive all". Hidden.</summary>
    private static TierCaptainGUI BuildTierPanel(Transform root)
    {
        var backdrop = UIBuilder.Fill("TierCaptainGUI", root);
        UIBuilder.Box(backdrop, UIStyle.Backdrop, 0f);
        var panel = UIBuilder.Panel(backdrop.Transform, Vector2.Zero, new Vector2(760, 470), "Panel");
        Caption(panel.Transform, TierTitle, new Vector2(0, 195), new Vector2(600, 56), UIStyle.TitleSize, "Title").Bold = true;
        var soulRow = UIBuilder.Element("SoulRow", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 135), new Vector2(220, 48));
        UIBuilder.Box(soulRow, UIStyle.PanelInset, 24f).RaycastTarget = false;
        var soulIcon = UIBuilder.Element("SoulIcon", soulRow.Transform, new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(36, 36)).SceneObject.AddComponent<Image>();
        soulIcon.Sprite = LoadSprite(SoulIconKey);
        soulIcon.PreserveAspect = true;
        soulIcon.RaycastTarget = false;
        var soul = UIBuilder.Label(soulRow.Transform, "0", UIStyle.BodySize, TextAlign.MiddleCenter, "Soul_User");
        // The label fills the row, so its left edge is moved in by 40 to centre the number beside
        // the icon.
        soul.RectTransform.OffsetMin = new Vector2(40, 0);
        soul.Bold = true;
        soul.Color = SoulColour;

        // Uses the same constant as the captain tiles in Build, so column i and tile i stand for
        // the same slot.
        var slots = GameConstant.MAX_GAME_CAPTAIN;
        // The four arrays run in parallel: index i in each belongs to column i.
        var infos = new InfoCharacterUI?[slots];
        var icons = new Image?[slots];
        var buttons = new Button?[slots];
        var texts = new Label?[slots];
        for (var i = 0; i < slots; i++)
        {
            // The columns are centred for five slots, from -280 to 280. They are 126 wide and 140
            // apart; a sixth would be centred at 420, outside the panel's half width of 380, so a
            // new slot count needs a new start and step.
            var x = -280 + i * 140;
            var column = UIBuilder.Element("Slot" + i, panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(x, -30), new Vector2(126, 250));
            UIBuilder.Box(column, UIStyle.PanelInset, 14f).RaycastTarget = false;
            // An offset of 25 centres the 76 portrait in the column: 25 + 76 + 25 = 126.
            infos[i] = Portrait(column.Transform, "CaptainInfo" + i, new Vector2(25, -12), 76f, CaptainRim, withValue: false, barWidth: 76f);
            var iconRect = UIBuilder.Element("TierIcon", column.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(40, 40));
            var icon = iconRect.SceneObject.AddComponent<Image>();
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            icons[i] = icon;
            var costRect = UIBuilder.Element("Cost", column.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(110, 30));
            var cost = UIBuilder.Label(costRect.Transform, "0", UIStyle.BodySize, TextAlign.MiddleCenter, "SoulUp_Text");
            cost.Bold = true;
            texts[i] = cost;
            var up = UIBuilder.Button(column.Transform, Localization.To(UpgradeCaption), new Vector2(0, -95), new Vector2(110, 44), null, "SoulUp_Btn");
            Localize(up, UpgradeCaption);
            buttons[i] = up;
        }
        // The caption reads "Revive all", while the object and the field it goes into are called
        // WatchAdBtn.
        var revive = UIBuilder.Button(panel.Transform, Localization.To(ReviveAllCaption), new Vector2(-120, -195), new Vector2(220, 54), null, "WatchAdBtn");
        Plain(revive, ReviveAllCaption, UIStyle.Secondary);
        var close = UIBuilder.Button(panel.Transform, Localization.To(CloseCaption), new Vector2(120, -195), new Vector2(220, 54), null, "CloseBtn");
        Plain(close, CloseCaption, UIStyle.PanelEdge);
        return backdrop.SceneObject.AddComponent<TierCaptainGUI>(t =>
        {
            t.Root = backdrop.SceneObject;
            t.Soul_User = soul;
            t.CaptainInfos = infos;
            t.TierIcons = icons;
            t.SoulUp_Btns = buttons;
            t.SoulUp_Texts = texts;
            t.WatchAdBtn = revive;
            t.CloseBtn = close;
            // Switched off at the end of the callback, when the references are in place, so the
            // panel starts closed.
            backdrop.SceneObject.SetActive(false);
        });
    }

    private static QuitGameGUI BuildQuitScreen(Transform root)
    {
        var backdrop = UIBuilder.Fill("QuitGameGUI", root);
        UIBuilder.Box(backdrop, UIStyle.Backdrop, 0f);
        var panel = UIBuilder.Panel(backdrop.Transform, Vector2.Zero, new Vector2(500, 330), "Panel");
        Caption(panel.Transform, QuitTitle, new Vector2(0, 110), new Vector2(460, 56), UIStyle.TitleSize, "Title").Bold = true;
        var row = UIBuilder.Element("GoldRow", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 25), new Vector2(400, 56));
        UIBuilder.Box(row, UIStyle.PanelInset, 12f).RaycastTarget = false;
        var caption = UIBuilder.Label(row.Transform, Localization.To(GoldEarnedCaption), UIStyle.BodySize, TextAlign.MiddleLeft, "Caption");
        // The caption and the value both span the whole row and are aligned to opposite sides; the
        // offsets keep each 20 away from its edge. A long translation could therefore run into the
        // number.
        caption.RectTransform.OffsetMin = new Vector2(20, 0);
        caption.Color = UIStyle.TextMuted;
        caption.AddLocalizationComponent(GoldEarnedCaption);
        var value = UIBuilder.Label(row.Transform, "0", UIStyle.BodySize, TextAlign.MiddleRight, "GoldEarnedText");
        value.RectTransform.OffsetMax = new Vector2(-20, 0);
        value.Bold = true;
        value.Color = UIStyle.Accent;

        // Centred at -110 and 110 and 200 wide, so the two buttons have 20 between them.
        var quitButton = UIBuilder.Button(panel.Transform, Localization.To(QuitCaption), new Vector2(-110, -100), new Vector2(200, 60), null, "QuitButton");
        Plain(quitButton, QuitCaption, DangerColor);
        var cancel = UIBuilder.Button(panel.Transform, Localization.To(CancelCaption), new Vector2(110, -100), new Vector2(200, 60), null, "CancelButton");
        Localize(cancel, CancelCaption);
        return backdrop.SceneObject.AddComponent<QuitGameGUI>(q =>
        {
            q.Root = backdrop.SceneObject;
            q.GoldEarnedText = value;
            q.QuitButton = quitButton;
            q.CancelButton = cancel;
        });
    }

    /// <summary>A caption on the left and a sliding on/off switch on the right.</summary>
    private static ToggleSwitch SwitchRow(Transform parent, string captionKey, Vector2 at, string name)
    {
        var row = UIBuilder.Element(name, parent, new Vector2(0.5f, 0.5f), at, new Vector2(400, 50));
        UIBuilder.Box(row, UIStyle.PanelInset, 12f).RaycastTarget = false;
        var caption = UIBuilder.Label(row.Transform, Localization.To(captionKey), UIStyle.BodySize, TextAlign.MiddleLeft, "Caption");
        caption.RectTransform.OffsetMin = new Vector2(20, 0);
        caption.AddLocalizationComponent(captionKey);
        var trackRect = UIBuilder.Element("Track", row.Transform, new Vector2(1f, 0.5f), new Vector2(-56, 0), new Vector2(76, 36));
        // Element places by the anchor's side, so the pivot is moved to the middle: the track's
        // centre is then 56 from the row's right edge, and its end 18 from it.
        trackRect.Pivot = new Vector2(0.5f, 0.5f);
        var track = UIBuilder.Box(trackRect, UIStyle.Track, 18f);
        var knobRect = UIBuilder.Element("Knob", trackRect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30));
        UIBuilder.Box(knobRect, UIStyle.Text, 15f, shadow: true).RaycastTarget = false;
        var button = trackRect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = track;
        // The button is set in the callback because the toggle needs it when it is created.
        var toggle = row.SceneObject.AddComponent<ToggleSwitch>(t => t.btn = button);
        var look = row.SceneObject.AddComponent<SwitchLook>();
        look.Switch = toggle;
        look.Track = track;
        look.Knob = knobRect;
        look.OnColor = HealthFill;
        // The same colour the track was built with, so a switch that is off looks as it did before
        // its first update.
        look.OffColor = UIStyle.Track;
        // From the centre, a knob 30 wide has (76 - 30) / 2 = 23 of room in the track; 19 leaves 4
        // at the end.
        look.Travel = 19f;
        return toggle;
    }

    /// <summary>
    /// Gives the translated text at once and leaves the key with the label's localization
    /// component. It returns the label so that callers can make it bold.
    /// </summary>
    private static Label Caption(Transform parent, string key, Vector2 at, Vector2 size, float fontSize, string name)
    {
        var rect = UIBuilder.Element(name, parent, new Vector2(0.5f, 0.5f), at, size);
        var label = UIBuilder.Label(rect.Transform, Localization.To(key), fontSize, TextAlign.MiddleCenter, "Text");
        label.AddLocalizationComponent(key);
        return label;
    }

    private static void Localize(Button button, string key)
    {
        // Inactive children are searched too, so this also works on a hidden button. A button
        // without a label is left as it is.
        if (button.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            label.Text = Localization.To(key);
            label.AddLocalizationComponent(key);
        }
    }

    // A quieter button: a flat colour and light text.
    private static void Plain(Button button, string key, Color color)
    {
        // Recolours the background if it is a RoundedBox; with another graphic the button keeps
        // its colour, but its caption is still set.
        if (button.TargetGraphic is RoundedBox box) box.Color = color;
        Localize(button, key);
        // Localize does not return the label, so it is looked up again for its colour.
        if (button.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } text) text.Color = UIStyle.Text;
    }
}
