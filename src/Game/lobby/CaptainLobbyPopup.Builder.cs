using System.Numerics;
using Brennix.UI.Common;
using Brennix.Utilities.Actions;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using static Quarnfell.UI.RosterKit;

namespace Quarnfell.UI;

/// <summary>
/// Builds the captain screen (1180 × 640: the five slot frames over the list of rows) and the captain details
/// (960 × 600: the preview, the skill, the two-column stat block and "Enhance").
/// </summary>
public static class CaptainLobbyPopupBuilder
{
    /// <summary>
    /// Slots and list are laid out against this height. The list is 324 high around y = -124, so it
    /// reaches down to -286, 12 above the lower edge at -298. A smaller height needs both moved.
    /// </summary>
    public static readonly Vector2 Size = new(1180, 596);
    public static readonly Vector2 InfoSize = new(960, 580);
    public const float RowHeight = 100f;
    public static readonly Vector2 SlotSize = new(124, 124);

    public static SceneObject Build()
    {
        var frame = LobbyPopupKit.Create<CaptainLobbyPopup>(nameof(CaptainLobbyPopup), Size, "Captains");
        var popup = frame.Popup;
        var window = frame.Window.Transform;
        UnderHeader(frame.Window);
        // Has to be set before the slot loop, which gives this sprite to each avatar as its first
        // picture.
        popup.spCaptainEmptySlot = Picture("CaptainEmptySlot");

        var slots = Rect(window, "Slots", new Vector2(0, 128), new Vector2(900, 150)).Transform;
        Block(slots, "Shelf", Vector2.Zero, new Vector2(880, 146), Inset, 20f);
        for (var i = 0; i < GameConstant.MAX_GAME_CAPTAIN; i++)
        {
            // The click handlers below run long after the loop. They capture this copy because a
            // for loop has a single i, which would hold the final count by then, so each button
            // would report the same slot.
            var index = i;
            // Centres five slots on zero: i = 0 to 4 gives -336, -168, 0, 168 and 336. Another
            // slot count needs another middle index than 2, and the 900 wide parent limits the
            // step.
            var x = (i - 2) * 168f;
            var slot = Rect(slots, "Slot" + i, new Vector2(x, 0), SlotSize);
            var back = UIBuilder.Box(slot, Card, 18f);
            back.OutlineColor = RosterKit.Gold;
            back.OutlineThickness = 2f;
            var button = slot.SceneObject.AddComponent<Button>();
            button.TargetGraphic = back;
            button.Colors = UIStyle.ControlColors;
            button.OnClick.AddListener(() => popup.OnClickUseCaptain(index));
            popup.useShadows[i] = Picture(slot.Transform, "Shadow", new Vector2(0, -4), new Vector2(104, 104), null, new Color(0f, 0f, 0f, 0.25f));
            popup.useAvatars[i] = Picture(slot.Transform, "Avatar", Vector2.Zero, new Vector2(108, 108), popup.spCaptainEmptySlot);
            // The remove button is a child of the slot and has its own handler, so the slot itself
            // scrolls to the captain while the cross withdraws it.
            var remove = UIBuilder.Button(slot.Transform, "×", new Vector2(52, 52), new Vector2(40, 40), () => popup.OnClickRemoveCaption(index), "Remove");
            // The cast relies on UIBuilder.Button using a RoundedBox as its target graphic;
            // another graphic type would throw here.
            var box = (RoundedBox)remove.TargetGraphic!;
            box.Color = LobbyPopupKit.DangerColor;
            box.CornerRadius = 20f;
            box.OutlineColor = Color.White;
            box.OutlineThickness = 2f;
            LobbyPopupKit.Caption(remove).Color = UIStyle.Text;
            popup.removeButtons[i] = remove.SceneObject;
            // ReloadUseAvatar shows the button once the slot holds a captain whose data is found.
            remove.SceneObject.SetActive(false);
        }

        // BuildRow is passed as a delegate and is not called here. RowHeight exceeds the 84 high
        // portrait back, so the row has room for the level badge that hangs below it.
        var list = List<CaptainLobbyList, CaptainLobbyModel>(window, "CaptainList", new Vector2(0, -124), new Vector2(1120, 324),
            new Template("CaptainRow", BuildRow), RowHeight, 8f);
        list.upImg = EdgeMark(list.Transform, "Up", "ArrowUp", new Vector2(0, 150));
        list.downImg = EdgeMark(list.Transform, "Down", "ArrowDown", new Vector2(0, -150));
        popup.unlockList = list;
        return frame.Root;
    }

    // A small pill at the list's edge with an arrow, telling that more rows lie that way.
    private static Image EdgeMark(Transform parent, string name, string arrow, Vector2 position)
    {
        // With a height of 26 around y = 150 or -150 the mark covers 137 to 163, just over the
        // edge of the 324 high list at 162.
        var rect = Rect(parent, name, position, new Vector2(96, 26));
        var image = rect.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = new Color(1f, 0.69f, 0.18f, 0.9f);
            // Keeps the pill from taking pointer input meant for the rows under it.
            i.RaycastTarget = false;
        });
        Chevron(rect.Transform, "Arrow", Vector2.Zero, 22f, UIStyle.AccentText, arrow);
        // Hidden until ShowUpDown finds rows on that side. The returned image sits on this same
        // object, so switching its SceneObject takes the arrow along.
        rect.SceneObject.SetActive(false);
        return image;
    }

    public static SceneObject BuildRow()
    {
        // Cell supplies the CaptainLobbyItem that the rest of the method fills. It has to come
        // first, because UseToggle looks that component up on the row's root.
        var (root, row, _) = Cell<CaptainLobbyItem>("CaptainRow");
        var t = root.Transform;
        Block(t, "PortraitBack", new Vector2(-480, 0), new Vector2(84, 84), Color.FromBytes(64, 76, 112), 42f);
        row.avatar = Picture(t, "Avatar", new Vector2(-480, 0), new Vector2(80, 80), null);
        // The shade covers the portrait back exactly, and the lock is its child, so UpdateView
        // shows or hides both by switching this one object.
        var shadow = UIBuilder.Element("Shadow", t, Middle, new Vector2(-480, 0), new Vector2(84, 84));
        row.shadow = shadow.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Shade;
            i.RaycastTarget = false;
        });
        Picture(shadow.Transform, "Lock", Vector2.Zero, new Vector2(36, 36), Picture("LockIcon"));
        var level = Block(t, "LevelBadge", new Vector2(-480, -40), new Vector2(70, 26), Color.FromBytes(30, 34, 52), 13f, RosterKit.Gold);
        row.txLevel = Text(level.Transform, "txLevel", "Lv.1", Vector2.Zero, new Vector2(70, 26), UIStyle.SmallSize - 3, TextAlign.MiddleCenter, RosterKit.Gold, bold: true);

        row.txName = Text(t, "txName", string.Empty, new Vector2(-306, 18), new Vector2(230, 34), UIStyle.BodySize - 2, TextAlign.MiddleLeft, bold: true);
        var cards = Rect(t, "Cards", new Vector2(-306, -20), new Vector2(230, 30));
        // Icon and count share this parent so that a locked row can hide them with one call.
        row.goCard = cards.SceneObject;
        Picture(cards.Transform, "CardIcon", new Vector2(-100, 0), new Vector2(24, 30), Picture("CaptainCardIcon"));
        row.txCard = Text(cards.Transform, "txCard", "0/0", new Vector2(22, 0), new Vector2(200, 30), UIStyle.SmallSize, TextAlign.MiddleLeft, UIStyle.TextMuted);

        // The cells are 110 wide at a step of 120, which leaves gaps of 10. The last ends at 215,
        // the toggle covers 225 to 375 and the Enhance button 382 to 542, so widening one of them
        // means moving its neighbours.
        row.txtHP = StatCell(t, "Health", new Vector2(-80, 0));
        row.txtATK = StatCell(t, "Attack", new Vector2(40, 0));
        row.txtAS = StatCell(t, "Attack speed", new Vector2(160, 0));

        row.btnUse = UseToggle(t, new Vector2(300, 0));
        var enhance = CellButton(t, "btnEnhance", "Enhance", new Vector2(462, 0), new Vector2(160, 58), LobbyPopupKit.PrimaryColor);
        row.btnEnhance = enhance;
        row.EnhanceAlert = Alert(enhance, new Vector2(160, 58));

        // The focus a scroll to this row plays: a short pulse of the row.
        var focus = root.AddComponent<DOActionBase>();
        focus.target = root.GetComponent<UIRect>();
        focus.actionDatas.Add(new ScaleData { from = new Vector3(1.04f, 1.04f, 1f), to = Vector3.One, duration = 0.35f, easeType = Ease.OutBack });
        return root;
    }

    private static Label StatCell(Transform parent, string key, Vector2 position)
    {
        // The back is made before the label so that the number is laid over it.
        Block(parent, key + "Back", position, new Vector2(110, 70), Inset, 10f);
        return Stat(parent, key, position, 110f);
    }

    // "Use" (accent) while the captain waits, "Remove" (muted) while it stands in a slot; the row's own click handler decides.
    private static ToggleButton UseToggle(Transform parent, Vector2 position)
    {
        var rect = Rect(parent, "btnUse", position, new Vector2(150, 58));
        var box = UIBuilder.Box(rect, LobbyPopupKit.SecondaryColor, UIStyle.ControlRadius, shadow: true);
        box.RaycastTarget = true;
        var caption = Text(rect.Transform, "Caption", Localization.To("Use"), Vector2.Zero, new Vector2(150, 58), UIStyle.BodySize, TextAlign.MiddleCenter, bold: true);
        var toggle = rect.SceneObject.AddComponent<ToggleButton>();
        // The state is set from outside: UpdateView calls UpdateState with the negated isUse.
        // Active therefore means "not deployed"; a deployed captain gives UpdateState(false),
        // hence "Remove" in the muted colour.
        toggle.manualState = true;
        toggle.updateColor = true;
        toggle.colorsUpdate = [new ColorUpdate { target = box, activeColor = LobbyPopupKit.SecondaryColor, inActiveColor = LobbyPopupKit.MutedButtonColor }];
        toggle.updateText = true;
        // These texts are only the first ones. RefreshCaptions in the row writes both again when
        // the captions are refreshed, using the same two keys.
        toggle.textUpdates = [new TextUpdate { target = caption, activeText = Localization.To("Use"), inActiveText = Localization.To("Remove") }];
        // The parent must be the row's root with its CaptainLobbyItem already added; otherwise the
        // lookup gives null and the next use of row throws.
        var row = parent.Owner.GetComponent<CaptainLobbyItem>()!;
        toggle.onInteract.AddListener(row.OnClickUse);
        return toggle;
    }

    // ---- details ----------------------------------------------------------------------------------------------

    public static SceneObject BuildInfo()
    {
        var frame = LobbyPopupKit.Create<CaptainInfoPopup>(nameof(CaptainInfoPopup), InfoSize, string.Empty);
        var popup = frame.Popup;
        var window = frame.Window.Transform;
        UnderHeader(frame.Window);
        // The captain's name takes the place of the window title, so the title label made by the
        // kit is switched off.
        popup.titleText!.SceneObject.SetActive(false);
        popup.captainName = Text(window, "captainName", string.Empty, new Vector2(0, 244), new Vector2(700, 48), UIStyle.TitleSize, TextAlign.MiddleCenter, bold: true);

        var stage = Rect(window, "Stage", new Vector2(-250, -10), new Vector2(380, 460)).Transform;
        // The corner radius of 170 is half of the 340 side, which turns the square into a disc.
        // The plinth pieces use half their height in the same way to get rounded ends.
        Block(stage, "Spotlight", new Vector2(0, 40), new Vector2(340, 340), Color.FromBytes(52, 62, 92), 170f);
        Block(stage, "PlinthShadow", new Vector2(0, -142), new Vector2(270, 58), Color.FromBytes(16, 18, 30), 29f);
        Block(stage, "Plinth", new Vector2(0, -132), new Vector2(250, 50), Color.FromBytes(92, 80, 64), 25f, Color.FromBytes(196, 160, 96));
        Block(stage, "PlinthTop", new Vector2(0, -125), new Vector2(214, 26), Color.FromBytes(128, 112, 88), 13f);
        // The feet stand at y = -126, almost the centre of the plinth top at -125. Moving the
        // plinth means moving this point and the one of the upgrade effect too.
        popup.charSpine = Skeleton(stage, "CharSpine", new Vector2(0, -126), 160f);
        popup.upgradeSpine = Skeleton(stage, "UpgradeSpine", new Vector2(0, -140), 170f);
        popup.upgradeSpine.SkeletonDataAsset = LevelUpEffect();
        popup.upgradeSpine.AnimationName = "LevelUp";
        // The effect is prepared in full here and left hidden; after a successful enhance the
        // popup plays it once through RosterPreview.PlayEffect.
        popup.upgradeSpine.Loop = false;
        popup.upgradeSpine.SceneObject.SetActive(false);
        popup.description = Text(stage, "description", string.Empty, new Vector2(0, -200), new Vector2(360, 56), UIStyle.SmallSize - 1, TextAlign.MiddleCenter, UIStyle.TextMuted);
        // Passive texts vary in length, so the label wraps within its 360 width.
        popup.description.Wrap = TextWrap.Wrap;

        var side = Rect(window, "Side", new Vector2(200, -10), new Vector2(500, 460));
        UIBuilder.Box(side, Inset, UIStyle.ControlRadius).RaycastTarget = false;
        popup.InfoStats = BuildStats(side.Transform);
        var cards = Rect(side.Transform, "OwnedCards", new Vector2(0, -96), new Vector2(440, 40));
        Picture(cards.Transform, "CardIcon", new Vector2(-196, 0), new Vector2(26, 32), Picture("CaptainCardIcon"));
        popup.ownCard = Text(cards.Transform, "ownCard", string.Empty, new Vector2(20, 0), new Vector2(400, 40), UIStyle.BodySize - 2, TextAlign.MiddleLeft);
        var enhance = PriceButton(side.Transform, "btLvUp", "Enhance", new Vector2(0, -172), new Vector2(280, 80), LobbyPopupKit.PrimaryColor);
        // Button and price label come from one PriceButton call but go into separate fields, as
        // the popup disables the first and rewrites the second.
        popup.btLvUp = enhance.Button;
        popup.costLvUp = enhance.Price;
        popup.EnhanceAlert = Alert(enhance.Button, new Vector2(280, 80));
        return frame.Root;
    }

    private static UISkeleton Skeleton(Transform parent, string name, Vector2 feet, float pixelsPerUnit)
    {
        var rect = UIBuilder.Element(name, parent, Middle, feet, new Vector2(300, 340));
        // The pivot moves to the bottom centre, and the position is set again after it, so that
        // the given point is where the feet stand and not the middle of the 340 high rectangle.
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = feet;
        var skeleton = rect.SceneObject.AddComponent<UISkeleton>();
        skeleton.PixelsPerUnit = pixelsPerUnit;
        skeleton.RaycastTarget = false;
        return skeleton;
    }

    /// <summary>
    /// The stat block: the one-level group, and the two-column group with an arrow between its columns whose
    /// effect actions pulse the current column and light a glow behind it while it counts up.
    /// </summary>
    public static InfoStatsGUI BuildStats(Transform parent)
    {
        var root = Rect(parent, "InfoStats", new Vector2(0, 96), new Vector2(460, 250));
        var stats = root.SceneObject.AddComponent<InfoStatsGUI>();
        // The order here is the order of the label arrays below: index 0 is the level, then
        // health, attack and attack speed. The tuple assignments rely on it, so a change of order
        // must be made in both places.
        string[] keys = ["Level", "Health", "Attack", "Attack speed"];

        var current = Rect(root.Transform, "CurrentInfo", Vector2.Zero, new Vector2(460, 250));
        stats.CurrentInfo = current.SceneObject;
        var one = new Label[4];
        for (var i = 0; i < 4; i++)
        {
            // Gives 90, 32, -26 and -84. Rows 50 high at a step of 58 leave gaps of 8, and the
            // last ends at -109, inside the half height of 125.
            var y = 90 - i * 58;
            Block(current.Transform, keys[i] + "Row", new Vector2(0, y), new Vector2(440, 50), Card, 10f);
            // The level row has no caption; its text stands alone, centred and gold, while the
            // other rows pair a caption on the left with a number on the right.
            if (i > 0) Caption(current.Transform, keys[i] + "Caption", keys[i], new Vector2(-110, y), new Vector2(200, 44), UIStyle.SmallSize, TextAlign.MiddleLeft);
            one[i] = Text(current.Transform, "curr" + i, "--", new Vector2(i == 0 ? 0 : 110, y), new Vector2(i == 0 ? 400 : 200, 44),
                UIStyle.BodySize, i == 0 ? TextAlign.MiddleCenter : TextAlign.MiddleRight, i == 0 ? RosterKit.Gold : UIStyle.Text, bold: true);
        }
        (stats.currLevel, stats.currHP, stats.currATK, stats.currAS) = (one[0], one[1], one[2], one[3]);

        var upgrade = Rect(root.Transform, "UpgradeInfo", Vector2.Zero, new Vector2(460, 250));
        stats.UpgradeInfo = upgrade.SceneObject;
        // Starts with alpha 0, so it stays invisible until the fade below raises it. It shares the
        // x of the current column and is 10 wider, so its rim shows around the column.
        var glow = Block(upgrade.Transform, "Glow", new Vector2(-10, 0), new Vector2(150, 250), new Color(1f, 0.82f, 0.3f, 0f), 18f);
        // The column is an object of its own so that the pulse scales backs and numbers together
        // without touching captions, arrows or the next column.
        var column = Rect(upgrade.Transform, "CurrentColumn", new Vector2(-10, 0), new Vector2(140, 250));
        var next = Rect(upgrade.Transform, "NextColumn", new Vector2(160, 0), new Vector2(140, 250));
        var now = new Label[4];
        var later = new Label[4];
        for (var i = 0; i < 4; i++)
        {
            var y = 90 - i * 58;
            if (i > 0) Caption(upgrade.Transform, keys[i] + "Caption", keys[i], new Vector2(-160, y), new Vector2(140, 44), UIStyle.SmallSize - 2, TextAlign.MiddleLeft);
            Block(column.Transform, "Back" + i, new Vector2(0, y), new Vector2(136, 48), Card, 10f);
            now[i] = Text(column.Transform, "currN" + i, "--", new Vector2(0, y), new Vector2(132, 44), i == 0 ? UIStyle.BodySize - 4 : UIStyle.BodySize, TextAlign.MiddleCenter, i == 0 ? RosterKit.Gold : UIStyle.Text, bold: true);
            Block(next.Transform, "Back" + i, new Vector2(0, y), new Vector2(136, 48), Color.FromBytes(40, 70, 56), 10f, Color.FromBytes(90, 160, 110));
            later[i] = Text(next.Transform, "next" + i, "--", new Vector2(0, y), new Vector2(132, 44), i == 0 ? UIStyle.BodySize - 4 : UIStyle.BodySize, TextAlign.MiddleCenter, Gain, bold: true);
            // The current backs end at 58 and the next ones begin at 92, so x = 75 puts the arrow
            // in the middle of the gap.
            Chevron(upgrade.Transform, "Arrow" + i, new Vector2(75, y), 26f, RosterKit.Gold, "ArrowRight");
        }
        (stats.currNLevel, stats.currNHP, stats.currNATK, stats.currNAS) = (now[0], now[1], now[2], now[3]);
        (stats.nextLevel, stats.nextHP, stats.nextATK, stats.nextAS) = (later[0], later[1], later[2], later[3]);

        var pulse = upgrade.SceneObject.AddComponent<DOActionBase>();
        pulse.target = column;
        // Eight loops of 0.25 s and the four loops of 0.5 s of the glow both come to 2 s, so the
        // two effects end together. Change them as a pair.
        pulse.actionDatas.Add(new ScaleData { from = Vector3.One, to = new Vector3(1.06f, 1.06f, 1f), duration = 0.25f, loops = 8, easeType = Ease.OutQuad });
        var shine = upgrade.SceneObject.AddComponent<DOActionBase>();
        shine.target = glow;
        shine.actionDatas.Add(new FadeData { from = 0f, to = 0.45f, duration = 0.5f, loops = 4, easeType = Ease.InOutSine });
        // The block starts with the one-level group active and this group inactive.
        upgrade.SceneObject.SetActive(false);
        return stats;
    }
}
