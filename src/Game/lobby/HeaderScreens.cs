/*
 * Assembles the lobby's header bar in code and hands its controls to the components that run it.
 * BuildHeader lays out the strip, adds the HeaderPanel, then calls Counter once each for gold,
 * gems and energy; every call returns the value label and passes the "+" button out into a panel
 * field. The labels go to the counter components on the shared right-hand container, which write
 * the numbers. No click handler is attached here, since HeaderPanel does that itself in OnStarted.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using static Quarnfell.UI.LobbyScreenKit;

namespace Quarnfell.UI;

/// <summary>Builds the header bar: the top 64 px with gold, gems and energy (its countdown beneath) with "+" buttons, and the gear.</summary>
public static class HeaderScreens
{
    public const float Height = 64f;

    public static HeaderPanel BuildHeader(Transform parent)
    {
        var bar = UIBuilder.Element("HeaderPanel", parent, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, Height));
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = new Vector2(1f, 1f);
        // With the anchors at both upper corners, a width of 0 means exactly as wide as the
        // parent, while the height stays 64.
        bar.SizeDelta = new Vector2(0, Height);
        var shade = UIBuilder.Box(UIBuilder.Fill("Shade", bar.Transform), new Color(0.05f, 0.06f, 0.1f, 0.78f), 0f);
        shade.RaycastTarget = false;
        var edge = UIBuilder.Element("Edge", bar.Transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, 2));
        edge.AnchorMin = Vector2.Zero;
        edge.AnchorMax = new Vector2(1f, 0f);
        edge.SizeDelta = new Vector2(0, 2);
        UIBuilder.Box(edge, UIStyle.Accent.WithAlpha(0.6f), 0f).RaycastTarget = false;

        // Added before its buttons exist. OnStarted skips a button field that is null, so all four
        // must be filled during this build or that button stays dead.
        var header = bar.SceneObject.AddComponent<HeaderPanel>();
        var right = UIBuilder.Element("Counters", bar.Transform, new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(860, Height));

        // The three pills stand 240 px apart (-690, -450, -210) and are 210 px wide, which leaves
        // 30 px between neighbours.
        var gold = Counter(right.Transform, "Gold", "GoldIcon", new Vector2(-690, 0), GoldText, out header.btnAddGold);
        right.SceneObject.AddComponent<UserGoldGUIComponent>().UserGoldText = gold;
        var gems = Counter(right.Transform, "Gem", "GemIcon", new Vector2(-450, 0), GemText, out header.btnAddGem);
        right.SceneObject.AddComponent<UserGemGUIComponent>().UserGemText = gems;
        var energy = Counter(right.Transform, "Energy", "EnergyIcon", new Vector2(-210, 0), Color.FromBytes(150, 240, 150), out header.btnAddEnergy);
        // The label sits in a box of its own inside the pill, so it is the box that moves, from y
        // 0 to y 7, to make room for the countdown. The parent of that box is the pill, where the
        // countdown is placed.
        var energyBox = energy.SceneObject.Transform.Parent!.Owner.GetComponent<UIRect>()!;
        energyBox.AnchoredPosition = new Vector2(-2, 7);
        energy.FontSize = UIStyle.BodySize - 2;
        var countdown = Value(energyBox.Transform.Parent!, "CountDownEnergyText", new Vector2(-2, -12), new Vector2(140, 20), UIStyle.SmallSize * 0.78f, UIStyle.TextMuted);
        countdown.Bold = false;
        var energyCounter = right.SceneObject.AddComponent<UserEnergyGUIComponent>();
        energyCounter.UserEnergyText = energy;
        energyCounter.CountDownEnergyText = countdown;

        var gearRect = UIBuilder.Element("btnSetting", right.Transform, new Vector2(1f, 0.5f), new Vector2(-4, 0), new Vector2(48, 48));
        var gearBox = UIBuilder.Box(gearRect, UIStyle.PanelEdge, 24f, shadow: true);
        var gear = gearRect.SceneObject.AddComponent<Button>();
        gear.TargetGraphic = gearBox;
        gear.Colors = UIStyle.ControlColors;
        Icon(gearRect.Transform, "SettingsIcon", Vector2.Zero, new Vector2(34, 34), "Gear");
        header.btnSetting = gear;
        return header;
    }

    /// <summary>A pill with the icon, the value (returned) and a "+" button at its right end.</summary>
    private static Label Counter(Transform parent, string name, string iconKey, Vector2 position, Color colour, out Button? add)
    {
        // The name also forms the object names: "Gold" gives GoldCounter, UserGoldText and
        // btnAddGold. The corner radius of 22 is half the height of 44, which rounds the ends
        // fully.
        var pill = UIBuilder.Element(name + "Counter", parent, new Vector2(1f, 0.5f), position, new Vector2(210, 44));
        var box = UIBuilder.Box(pill, UIStyle.PanelInset, 22f);
        box.OutlineColor = UIStyle.PanelEdge;
        box.OutlineThickness = 1.5f;
        // The pill takes no pointer input; the "+" button is its clickable part.
        box.RaycastTarget = false;
        Icon(pill.Transform, iconKey, new Vector2(-84, 0), new Vector2(40, 40), "Icon");
        var value = Value(pill.Transform, "User" + name + "Text", new Vector2(-2, 0), new Vector2(130, 40), UIStyle.BodySize, colour);
        var plusRect = UIBuilder.Element("btnAdd" + name, pill.Transform, new Vector2(1f, 0.5f), new Vector2(-4, 0), new Vector2(36, 36));
        var plusBox = UIBuilder.Box(plusRect, Good, 18f, shadow: true);
        var plus = plusRect.SceneObject.AddComponent<Button>();
        plus.TargetGraphic = plusBox;
        plus.Colors = UIStyle.ControlColors;
        UIBuilder.Label(plusRect.Transform, "+", UIStyle.BodySize + 4, TextAlign.MiddleCenter, "Plus").Bold = true;
        add = plus;
        return value;
    }
}
