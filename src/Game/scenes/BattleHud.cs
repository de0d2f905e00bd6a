using System.Numerics;
using Brennix.UI.Common;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Scenes;

/// <summary>
/// The battle HUD in the built-in style: the stick ring at the lower left, the hero's panel at the top left with the
/// captain tiles under it, the troop panel, the skill button at the lower right, the pause button at the top right and
/// the pause screen. It sits on a canvas of its own under the run's screens; the HUD controller gets its panels.
/// </summary>
public static class BattleHud
{
    public const int HudSortingOrder = 100;
    public const string PausedTitle = "Paused";
    public const string ResumeCaption = "Resume";
    public const string LeaveCaption = "Leave run";

    private static readonly Color HealthFill = Color.FromBytes(92, 200, 110);
    private static readonly Color HeroRim = Color.FromBytes(232, 197, 71);
    private static readonly Color CaptainRim = Color.FromBytes(120, 150, 210);
    private static readonly Color CountdownShade = new(0.05f, 0.06f, 0.1f, 0.72f);

    public static void Build(GamePlayUI hud, Stick stick)
    {
        var canvas = UIBuilder.Canvas("BattleHUD", HudSortingOrder);
        var root = canvas.Transform;
        hud.Joystick = stick;

        BuildStickRing(root, stick);

        var heroPanel = UIBuilder.Element("HeroPanel", root, new Vector2(0f, 1f), new Vector2(20, -20), new Vector2(330, 104));
        var heroBox = UIBuilder.Box(heroPanel, UIStyle.Panel.WithAlpha(0.86f), 18f, shadow: true);
        heroBox.RaycastTarget = false;
        hud.HeroUI = Portrait(heroPanel.Transform, "HeroUI", new Vector2(12, -12), 80f, HeroRim, withValue: true, barWidth: 210f);

        for (var i = 0; i < GameConstant.MAX_GAME_CAPTAIN; i++)
        {
            var tile = UIBuilder.Element("CaptainTile" + i, root, new Vector2(0f, 1f), new Vector2(20 + i * 66, -136), new Vector2(60, 76));
            hud.CaptainUIList.Add(Portrait(tile.Transform, "CaptainUI" + i, new Vector2(2, -2), 56f, CaptainRim, withValue: false, barWidth: 56f));
        }

        var troops = UIBuilder.Element("TroopPanel", root, new Vector2(0f, 1f), new Vector2(20, -222), new Vector2(120, 76));
        hud.TotalTroops = Portrait(troops.Transform, "TotalTroops", new Vector2(2, -2), 56f, UIStyle.PanelEdge, withValue: false, barWidth: 56f);
        var countRect = UIBuilder.Element("NumberTroop", troops.Transform, new Vector2(0f, 1f), new Vector2(64, -14), new Vector2(56, 32));
        UIBuilder.Box(countRect, UIStyle.PanelInset, 10f).RaycastTarget = false;
        var count = UIBuilder.Label(countRect.Transform, "0", UIStyle.SmallSize, TextAlign.MiddleCenter);
        count.Bold = true;
        hud.NumberTroop = count;
        countRect.SceneObject.SetActive(false);
        hud.NumberTroop = count;

        hud.SkillButton = BuildSkillButton(root);

        var logRect = UIBuilder.Element("TestLog", root, new Vector2(0f, 1f), new Vector2(360, -24), new Vector2(300, 140));
        hud.TestLog = UIBuilder.Label(logRect.Transform, string.Empty, UIStyle.SmallSize * 0.8f, TextAlign.UpperLeft);
        hud.TestLog.Color = UIStyle.TextMuted;

        var pause = BuildPauseScreen(root);
        var pauseButton = UIBuilder.Button(root, "II", Vector2.Zero, new Vector2(64, 64), pause.ShowGUI, "PauseButton");
        var pauseRect = pauseButton.RectTransform;
        pauseRect.AnchorMin = pauseRect.AnchorMax = pauseRect.Pivot = new Vector2(1f, 1f);
        pauseRect.AnchoredPosition = new Vector2(-20, -20);
    }

    private static void BuildStickRing(Transform root, Stick stick)
    {
        var ringRect = UIBuilder.Element("StickRing", root, new Vector2(0f, 0f), new Vector2(60, 60), new Vector2(200, 200));
        var ring = UIBuilder.Box(ringRect, UIStyle.PanelInset.WithAlpha(0.45f), 100f);
        ring.OutlineColor = UIStyle.Text.WithAlpha(0.55f);
        ring.OutlineThickness = 4f;
        var knobRect = UIBuilder.Element("Knob", ringRect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        var knob = UIBuilder.Box(knobRect, UIStyle.Text.WithAlpha(0.78f), 42f, shadow: true);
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
        var avatar = UIBuilder.Fill("Avatar", rect.Transform, 3f).SceneObject.AddComponent<Image>();
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;
        var shade = UIBuilder.Fill("TimeProgress", rect.Transform, 3f).SceneObject.AddComponent<Image>();
        shade.Color = CountdownShade;
        shade.Type = ImageType.Filled;
        shade.FillMethod = FillMethod.Radial360;
        shade.RaycastTarget = false;

        var info = rect.SceneObject.AddComponent<InfoCharacterUI>();
        info.Avatar = avatar;
        info.TimeProgress = shade;

        var barAt = withValue ? new Vector2(size + 12, -size / 2f + 6) : new Vector2(0, -size - 6);
        var bar = UIBuilder.Slider(parent, Vector2.Zero, barWidth, 1f, name + "HP");
        bar.Interactable = false;
        bar.HandleRect?.SceneObject.SetActive(false);
        var barRect = bar.RectTransform;
        barRect.AnchorMin = barRect.AnchorMax = barRect.Pivot = new Vector2(0f, 1f);
        barRect.AnchoredPosition = at + barAt;
        barRect.SizeDelta = new Vector2(barWidth, withValue ? 18 : 10);
        if (bar.FillRect?.SceneObject.GetComponent<Graphic>() is { } fill) fill.Color = HealthFill;
        info.HPSlider = bar;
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
        box.RaycastTarget = true;
        var button = rect.SceneObject.AddComponent<CountdownButton>();
        var icon = UIBuilder.Fill("Icon", rect.Transform, 18f).SceneObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        button.Icon = icon;
        var shade = UIBuilder.Fill("Countdown", rect.Transform).SceneObject.AddComponent<Image>();
        shade.Color = CountdownShade;
        shade.Type = ImageType.Filled;
        shade.FillMethod = FillMethod.Radial360;
        shade.RaycastTarget = false;
        shade.SceneObject.SetActive(false);
        button.CountdownImage = shade;
        rect.SceneObject.SetActive(false);
        return button;
    }

    private static PauseGameUI BuildPauseScreen(Transform root)
    {
        var backdrop = UIBuilder.Fill("PauseGameUI", root);
        UIBuilder.Box(backdrop, UIStyle.Backdrop, 0f);
        var panel = UIBuilder.Panel(backdrop.Transform, Vector2.Zero, new Vector2(460, 320), "Panel");
        var titleRect = UIBuilder.Element("Title", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 95), new Vector2(420, 60));
        var title = UIBuilder.Label(titleRect.Transform, PausedTitle, UIStyle.TitleSize, TextAlign.MiddleCenter);
        title.Bold = true;
        title.AddLocalizationComponent(PausedTitle);

        var pause = backdrop.SceneObject.AddComponent<PauseGameUI>();
        pause.Root = backdrop.SceneObject;
        pause.ResumeButton = UIBuilder.Button(panel.Transform, ResumeCaption, new Vector2(0, 5), new Vector2(300, 64), null, "ResumeButton");
        pause.ResumeButton.SceneObject.GetComponentInChildren<Label>(includeInactive: true)?.AddLocalizationComponent(ResumeCaption);
        pause.LeaveButton = UIBuilder.Button(panel.Transform, LeaveCaption, new Vector2(0, -85), new Vector2(300, 64), null, "LeaveButton");
        if (pause.LeaveButton.TargetGraphic is RoundedBox leaveBox) leaveBox.Color = UIStyle.PanelEdge;
        if (pause.LeaveButton.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } leaveText)
        {
            leaveText.Color = UIStyle.Text;
            leaveText.AddLocalizationComponent(LeaveCaption);
        }
        return pause;
    }
}
