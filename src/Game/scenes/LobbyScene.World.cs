using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.UI;

namespace Quarnfell.Scenes;

/// <summary>
/// The lobby's world: the courtyard, the battle view that draws the squad, the squad's layout with its three areas
/// (the hero at the plaza's centre, the captains in a band behind, the troops in front), the roaming brain, the
/// pop-in buff, and the screen effects with the lobby's vignette, which eases in as the scene starts.
/// </summary>
public static partial class LobbyScene
{
    public const string VignetteKey = "LobbyVignette";
    public static readonly Vector2 CameraPosition = new(0f, 0.2f);
    public static readonly Rect HeroRect = new(-1.2f, -0.9f, 2.4f, 0.8f);
    public static readonly Rect CaptainRect = new(-4.2f, 0.1f, 8.4f, 0.9f);
    public static readonly Rect TroopRect = new(-5.2f, -2.6f, 10.4f, 1.3f);

    static partial void BuildWorld()
    {
        FrameDraw.Current.Camera.Position = CameraPosition;
        new SceneObject("Courtyard").AddComponent<LobbyCourtyard>();
        new SceneObject("Battle View").AddComponent<BattleView>();

        var layout = new SceneObject("LobbyCharacterLayout");
        // Inactive while it is set up: enabling starts the first reload.
        layout.SetActive(false);
        var component = layout.AddComponent<LobbyCharacterLayout>();
        component.HeroArea = Area(layout, "HeroArea", HeroRect);
        component.CaptainArea = Area(layout, "CaptainArea", CaptainRect);
        component.TroopArea = Area(layout, "TroopArea", TroopRect);
        component.LobbyBrain = new Template("LobbyBrain", BuildLobbyBrain);
        component.AddCharacterBuff = AppearBuff(layout);
        layout.SetActive(true);

        var effects = new SceneObject("ScreenEffects");
        effects.AddComponent<ScreenEffects>(e =>
        {
            e.profile = new ScreenEffectProfile { vignette = new Vignette { intensity = 0.85f, smoothness = 0.4f, color = Color.Black } };
            e.VignetteSprite = LobbyPopupKit.LoadSprite(VignetteKey);
        });
        effects.AddComponent<FocusVignetteLobby>();
    }

    private static RectArea Area(SceneObject layout, string name, Rect rect)
    {
        var area = new SceneObject(name, layout.Transform).AddComponent<RectArea>();
        area.Rect = rect;
        return area;
    }

    /// <summary>One state whose only action wanders to random points of the unit's area, now and then standing still.</summary>
    public static SceneObject BuildLobbyBrain()
    {
        var holder = new SceneObject(GamePlay.BrainBuilder.BrainObjectName);
        var brain = holder.AddComponent<Brain>();
        var roam = new SceneObject("MoveRandomlyRect", holder.Transform).AddComponent<AIActionMoveRandomlyRect>(a =>
        {
            a.DurationRandomArray = [3f, 4f, -2f, 5f, -3f];
            a.MaximumDirection = new Vector2(0.45f, 0.45f);
        });
        brain.States.Add(new BrainState { StateName = "Roam", Actions = { roam } });
        return holder;
    }

    // The pop-in every unit gets as it appears in the courtyard (the template waits, inactive, under the layout).
    private static SummonAnimBuff AppearBuff(SceneObject layout)
    {
        var template = new SceneObject("AddCharacterBuff", layout.Transform);
        var buff = template.AddComponent<SummonAnimBuff>(b =>
        {
            b._timeType = TimeType.TIME_BUFF;
            b.BuffTime = 0.6f;
            b.ShowEffectTime = 0.2f;
        });
        template.SetActive(false);
        return buff;
    }
}
