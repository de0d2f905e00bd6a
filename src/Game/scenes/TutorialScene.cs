using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Turorial;

namespace Quarnfell.Scenes;

/// <summary>
/// The gameplay tutorial's scene, "GameplayTutorial", in start order: the run controller (it registers its
/// "floor_completed" listener before the tutorial's); an empty squad container (a new player's squad loads); the
/// placed chapter "TutorialChapter" of content/chapters/tutorial.json, whose one floor is made as the run starts; the
/// camera and the battle view; the battle screens (cage dialog, result, revive, minimap) and the HUD; the tutorial
/// manager with the tutorial player and its hidden focus layout; the highlight overlay on top.
/// </summary>
public static class TutorialScene
{
    public const string Name = "GameplayTutorial";
    public const string ChapterName = "TutorialChapter";

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(Name, _ => Build());
    }

    /// <summary>Builds the scene's objects; gives the run controller.</summary>
    public static GamePlayQF Build()
    {
        var controllerObject = new SceneObject("GamePlayQF");
        var container = new SceneObject("CharacterContainer");
        var chapter = PlaceChapter();
        var controller = controllerObject.AddComponent<GamePlayQF>(c =>
        {
            c.CharacterContainer = container.Transform;
            c.GameChapter = chapter;
        });
        GameplayScene.AddStartCharacterBuff(controller);

        var camera = new SceneObject("Main Camera");
        camera.AddComponent<FollowCamera>(c => c.OrthographicSize = GameplayScene.CameraHalfHeight);
        new SceneObject("Battle View").AddComponent<BattleView>();

        var stick = new SceneObject("Stick").AddComponent<Stick>();
        var screens = RunScreens.BuildBattleScreens();
        var hud = screens.GetComponent<GamePlayUI>()!;
        BattleHud.Build(hud, stick);
        screens.SceneObject.AddComponent<RoomObjectInteraction>();
        // The tutorial points at the statue's select button by its object's name.
        if (screens.SkillStatueGUI is { SelectBtn: { } select }) select.SceneObject.Name = TutorialPlayer.SelectButtonName;

        var manager = new SceneObject("TutorialManager");
        var layout = TutorialScreens.BuildFocusLayout();
        manager.AddComponent<TutorialPlayer>();
        manager.AddComponent<TutorialManager>(m => m.tutorialLayout = layout);
        TutorialScreens.BuildHighlight();
        return controller;
    }

    /// <summary>The tutorial's chapter with its comic pages; none (an error logged) when its map is missing.</summary>
    private static QFChapter? PlaceChapter()
    {
        var template = TemplateLibrary.Current.Find(ChapterName);
        if (template is null)
        {
            Log.Error($"The tutorial's chapter \"{ChapterName}\" is not registered (content/chapters/tutorial.json); the tutorial runs without a map.");
            return null;
        }
        var chapter = Objects.Instantiate(template).GetComponent<QFChapter>();
        if (!chapter.Exists()) return null;
        chapter!.SceneObject.Name = ChapterName;
        chapter.ChapterIntroLst.AddRange(TutorialScreens.LoadPages(TutorialScreens.IntroPageKeys));
        chapter.ChapterOuttroLst.AddRange(TutorialScreens.LoadPages(TutorialScreens.OutroPageKeys));
        return chapter;
    }
}
