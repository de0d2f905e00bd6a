using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.UI;

namespace Quarnfell.Scenes;

/// <summary>
/// The chapter run's battle scene, "GameplayDynamic": the run controller first (so it hears "floor_completed" before
/// anything else), the container of the squad, the camera that follows the hero with the battle view, the stick, the
/// run's screens with the HUD controller, and the HUD. The chapter, its floors and the squad are made by the run
/// controller as the run starts; the fade mask is the session's own.
/// </summary>
public static class GameplayScene
{
    public const string Name = "GameplayDynamic";
    /// <summary>The camera shows 20 × 11.25 units: a 20 × 12 hall fills the screen's width.</summary>
    public const float CameraHalfHeight = 5.625f;

    /// <summary>Registers the chapter maps of content/chapters and the scene itself.</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        MapBuilder.RegisterContent(TemplateLibrary.Current, runtime.App.ContentRoot);
        runtime.Scenes.Register(Name, _ => Build());
    }

    /// <summary>Builds the scene's objects; gives the run controller.</summary>
    public static GamePlayQF Build() => Build<GamePlayQF>();

    /// <summary>Builds the scene's objects around a run controller of type <typeparamref name="T"/>; gives it.</summary>
    public static T Build<T>() where T : GamePlayQF, new() => Build<T, PrisonCageGUI>();

    /// <summary>As <see cref="Build{T}"/> with a prison dialog of type <typeparamref name="TPrison"/>.</summary>
    public static T Build<T, TPrison>() where T : GamePlayQF, new() where TPrison : PrisonCageGUI, new()
    {
        var controllerObject = new SceneObject("GamePlayQF");
        var container = new SceneObject("CharacterContainer");
        var controller = controllerObject.AddComponent<T>(c => c.CharacterContainer = container.Transform);
        AddStartCharacterBuff(controller);

        var camera = new SceneObject("Main Camera");
        camera.AddComponent<FollowCamera>(c => c.OrthographicSize = CameraHalfHeight);
        new SceneObject("Battle View").AddComponent<BattleView>();

        var stick = new SceneObject("Stick").AddComponent<Stick>();
        var screens = RunScreens.BuildBattleScreens<TPrison>();
        var hud = screens.GetComponent<GamePlayUI>()!;
        BattleHud.Build(hud, stick);
        screens.SceneObject.AddComponent<RoomObjectInteraction>();
        return controller;
    }

    /// <summary>
    /// The pop-in every unit of a new run gets as it appears: hidden, then scaled in with a spring during the last
    /// 0.15 s of its second. The template waits under the controller; each unit gets its own copy.
    /// </summary>
    public static SummonAnimBuff AddStartCharacterBuff(GamePlayQF controller)
    {
        var template = new SceneObject("StartCharacterBuff");
        template.Transform.SetParent(controller.Transform, false);
        var buff = template.AddComponent<SummonAnimBuff>(b =>
        {
            b._timeType = TimeType.TIME_BUFF;
            b.BuffTime = 1f;
            b.ShowEffectTime = 0.15f;
        });
        controller.StartCharacterBuff = buff;
        return buff;
    }
}
