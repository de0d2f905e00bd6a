using System.Numerics;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.UI;

/// <summary>The hub's tower tab and lucky wheel button.</summary>
public partial class LobbyPanel
{
    public const string LuckyWheelButtonName = "LuckyWheel Btn";

    /// <summary>The wheel button's status ("Free Spin" with its alert, or the countdown); found on the hub as it starts.</summary>
    public LuckyWheelButtonGUI? LuckyWheelButton;

    partial void OpenTowerPopup(ref bool shown) => shown = PopupHUD.Instance?.Show<LobbyTowerPopup>(null, false, false, false).Exists() == true;

    partial void OpenLuckyWheelPopup(ref bool shown) => shown = PopupHUD.Instance?.Show<LuckyWheelPopup>(null, false, false, false).Exists() == true;

    partial void StartTower()
    {
        if (!LuckyWheelButton.Exists()) LuckyWheelButton = BuildLuckyWheelStatus();
        LuckyWheelButton?.Show();
    }

    // The status rides on the hub's wheel button: its caption becomes the status text and a dot its alert.
    private LuckyWheelButtonGUI? BuildLuckyWheelStatus()
    {
        var button = FindDeep(Transform, LuckyWheelButtonName);
        if (button is null) return null;
        var caption = button.Find("Caption")?.Owner.GetComponentInChildren<Label>(includeInactive: true);
        var dotRect = UIBuilder.Element("Alert", button, new Vector2(1f, 1f), new Vector2(-6, -6), new Vector2(24, 24));
        var dot = dotRect.SceneObject.AddComponent<Image>();
        dot.Color = Color.FromBytes(230, 60, 60);
        dot.RaycastTarget = false;
        var mark = UIBuilder.Label(dotRect.Transform, "!", UIStyle.SmallSize, TextAlign.MiddleCenter, "Mark");
        mark.Bold = true;
        mark.RaycastTarget = false;
        dotRect.SceneObject.SetActive(false);
        var alert = button.Owner.AddComponent<ConditionalAlert>(a => a.AlertImg = dot);
        // The caption shows the status from now on, not its fixed translation.
        if (caption.Exists() && caption!.GetComponent<LocalizationComponent>() is { } fixedText) fixedText.Enabled = false;
        return button.Owner.AddComponent<LuckyWheelButtonGUI>(g =>
        {
            g.txtTime = caption;
            g.alert = alert;
        });
    }

    private static Transform? FindDeep(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.Name == name) return child;
            if (FindDeep(child, name) is { } found) return found;
        }
        return null;
    }
}
