/*
 * Assembles the troop screen's object tree in code and stores its working parts in
 * TroopLobbyPopup's public fields. Build lays out the slot shelf, the list and the sell button,
 * calling Slot for each toggle and handing BuildRow to the list as its row template. The popup
 * later finds each portrait by AvatarMaskName and AvatarName, so Slot has to name its objects with
 * those constants. Selections reach the popup through the toggle group's event, and sales through
 * the sell button's handler.
 */
using System.Numerics;
using Brennix.UI.Common;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using static Quarnfell.UI.RosterKit;

namespace Quarnfell.UI;

/// <summary>
/// Builds the troop screen (1180 × 640): the ten slot toggles in two rows (each with "AvatarMask"/"Avatar"), the
/// floating sell button, and the rows of troops on sale.
/// </summary>
public static class TroopLobbyPopupBuilder
{
    public static readonly Vector2 Size = new(1180, 596);
    public static readonly Vector2 SlotSize = new(112, 104);
    public const float RowHeight = 92f;

    public static SceneObject Build()
    {
        var frame = LobbyPopupKit.Create<TroopLobbyPopup>(nameof(TroopLobbyPopup), Size, "Troops");
        var popup = frame.Popup;
        var window = frame.Window.Transform;
        UnderHeader(frame.Window);

        var shelf = Rect(window, "Slots", new Vector2(0, 88), new Vector2(900, 230));
        Block(shelf.Transform, "Shelf", Vector2.Zero, new Vector2(880, 228), Inset, 20f);
        var group = shelf.SceneObject.AddComponent<ToggleButtonGroup>();
        // Lets the player switch the selected slot off again; OnShowSellButton then hides the sell
        // button.
        group.allowSwitchOff = true;
        // Five columns 160 apart, centred on zero, in two rows: slot 0 sits at (-320, 54) and slot
        // 7 at (0, -56). A size above ten would put slot 10 on top of slot 5.
        for (var i = 0; i < GameConstant.PLAYER_DEFAULT_TROOP_SIZE; i++)
            Slot(shelf.Transform, i, new Vector2((i % 5 - 2) * 160f, i < 5 ? 54f : -56f));
        group.toggleEvent.AddListener(popup.OnShowSellButton);
        popup.toggleButtonGroup = group;

        popup.buyList = List<TroopLobbyList, TroopLobbyModel>(window, "TroopList", new Vector2(0, -166), new Vector2(1120, 236),
            new Template("TroopRow", BuildRow), RowHeight, 8f);

        // The sell button floats just above the centre of the selected slot (its pivot lies below it).
        var sell = UIBuilder.Button(window, string.Empty, Vector2.Zero, new Vector2(128, 46), popup.OnClickSell, "btnSell");
        var sellRect = sell.GetComponent<UIRect>()!;
        // OnShowSellButton moves this pivot to the slot's centre. At a height of 46, a pivot of
        // -0.5 lies 23 below the bottom edge, so the button's own centre ends up 46 above the
        // slot's.
        sellRect.Pivot = new Vector2(0.5f, -0.5f);
        ((RoundedBox)sell.TargetGraphic!).Color = Color.FromBytes(226, 92, 70);
        // The icon and the price take the place of the button's own caption, so that is switched
        // off.
        var caption = LobbyPopupKit.Caption(sell);
        caption.SceneObject.SetActive(false);
        Picture(sell.Transform, "GoldIcon", new Vector2(-40, 0), new Vector2(26, 26), Picture("GoldIcon"));
        // Starting text only: OnShowSellButton writes the price before it shows the button.
        popup.sellText = Text(sell.Transform, "sellText", "+0", new Vector2(14, 0), new Vector2(84, 40), UIStyle.BodySize - 2, TextAlign.MiddleCenter, bold: true);
        popup.btnSell = sell;
        sell.SceneObject.SetActive(false);
        return frame.Root;
    }

    private static void Slot(Transform parent, int index, Vector2 position)
    {
        var rect = Rect(parent, "Slot" + index, position, SlotSize);
        var back = UIBuilder.Box(rect, Card, 16f);
        back.OutlineColor = CardEdge;
        back.OutlineThickness = 2f;
        // The back takes the taps for the toggle; the mask's box in front of it has raycasts off
        // so as not to catch them.
        back.RaycastTarget = true;
        var mask = UIBuilder.Fill(TroopLobbyPopup.AvatarMaskName, rect.Transform, 6f);
        mask.SceneObject.AddComponent<Mask>();
        mask.SceneObject.AddComponent<RoundedBox>(b =>
        {
            b.Color = Color.FromBytes(36, 42, 64);
            b.CornerRadius = 12f;
            b.RaycastTarget = false;
        });
        var avatar = Picture(mask.Transform, TroopLobbyPopup.AvatarName, Vector2.Zero, new Vector2(92, 92), null);
        // Hidden until ReloadUseAvatar finds troop data for this slot.
        avatar.SceneObject.SetActive(false);
        Text(rect.Transform, "Number", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-40, -36), new Vector2(28, 24), UIStyle.SmallSize - 4, TextAlign.MiddleCenter, UIStyle.TextMuted);
        var toggle = rect.SceneObject.AddComponent<ToggleButton>();
        toggle.updateColor = true;
        // The inactive colour repeats the colour the box was built with, so a slot switched off
        // looks like one never selected; change both together.
        toggle.colorsUpdate = [new ColorUpdate { target = back, activeColor = Color.FromBytes(92, 84, 40), inActiveColor = Card }];
        toggle.updateScale = true;
        // A selected slot grows from 104 to about 112 high, some 4 on each side, which fits the
        // gap of 6 between rows placed 110 apart.
        toggle.scalesUpdate = [new ScaleUpdate { target = rect.Transform, activeScale = 1.08f, inActiveScale = 1f }];
    }

    /// <summary>
    /// Makes a row without data: TroopLobbyItem.UpdateView fills in the portrait and texts through
    /// the fields assigned here.
    /// </summary>
    public static SceneObject BuildRow()
    {
        var (root, row, _) = Cell<TroopLobbyItem>("TroopRow");
        var t = root.Transform;
        Block(t, "PortraitBack", new Vector2(-480, 0), new Vector2(78, 78), Color.FromBytes(64, 76, 112), 39f);
        row.avatar = Picture(t, "Avatar", new Vector2(-480, 0), new Vector2(74, 74), null);
        row.txName = Text(t, "txName", string.Empty, new Vector2(-300, 0), new Vector2(230, 40), UIStyle.BodySize - 2, TextAlign.MiddleLeft, bold: true);
        row.txtHP = StatCell(t, "Health", new Vector2(-70, 0));
        row.txtATK = StatCell(t, "Attack", new Vector2(60, 0));
        row.txtAS = StatCell(t, "Attack speed", new Vector2(190, 0));
        var buy = PriceButton(t, "btnBuy", "Buy", new Vector2(440, 0), new Vector2(190, 72), LobbyPopupKit.PrimaryColor, inCell: true);
        row.btnBuy = buy.Button;
        row.txBuy = buy.Price;
        return root;
    }

    private static Label StatCell(Transform parent, string key, Vector2 position)
    {
        Block(parent, key + "Back", position, new Vector2(118, 70), Inset, 10f);
        return Stat(parent, key, position, 118f);
    }
}
