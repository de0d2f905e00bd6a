using System.Numerics;
using Brennix.Audio;
using Brennix.Base;
using Brennix.Sablecourt;
using Brennix.Services;
using Brennix.Utilities;
using OtherModules.CommandSystem;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.Kit;

namespace Quarnfell.Scenes;

/// <summary>
/// The game's first scene: the managers that live for the whole run, the developer tools in development mode, and the
/// intro loading screen (background and character skeletons, a progress bar and its text, the "tap to play" control
/// and a small development badge) driven by <see cref="IntroLoadScene"/>.
/// </summary>
public static class IntroScene
{
    public const string Name = "IntroScene";
    public const string CharacterSpineKey = "IntroCharacterSpine";
    public const string BackgroundSpineKey = "IntroBackgroundSpine";
    public const string IntroSoundKey = "sound_intro";
    public const string PlayCaption = "tap to play";

    /// <summary>Registers the unit templates the pre-load needs, the chapter maps and the scene itself.</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        UnitTemplates.Register(TemplateLibrary.Current);
        MapBuilder.RegisterContent(TemplateLibrary.Current, runtime.App.ContentRoot);
        runtime.Scenes.Register(Name, _ => Build());
    }

    /// <summary>Builds the scene's objects; gives the intro controller.</summary>
    public static IntroLoadScene Build()
    {
        new SceneObject("Main Camera");
        new SceneObject("GameManager").AddComponent<GameManager>();
        PlaceServices();
        if (CommandManager.IsEnabled) PlaceDevelopmentTools();
        return BuildScreen();
    }

    /// <summary>The developer console (view hidden), the touch recorder and the screenshot folder: development mode only.</summary>
    private static void PlaceDevelopmentTools()
    {
        CommandManager.Create();
        new SceneObject("InteractionEventRecord").AddComponent<InteractionEventRecord>();
        new SceneObject("ScreenShotCapture").AddComponent<ScreenShotCapture>();
    }

    // The data store (its load routines run on it) and its cloud side, the popup manager with the sound banks and the
    // sound facade: all kept across scene loads.
    private static void PlaceServices()
    {
        Objects.KeepAcrossLoads(new SceneObject("GameDataManager").AddComponent<GameDataManager>().SceneObject);
        Objects.KeepAcrossLoads(new SceneObject("CloudDataManager").AddComponent<CloudDataManager>().SceneObject);
        PopupTemplates.BuildServices();
        SoundManager.Init();
    }

    private static IntroLoadScene BuildScreen()
    {
        var canvas = UIBuilder.Canvas("IntroCanvas");
        var root = canvas.Transform;
        var half = new Vector2(0.5f, 0.5f);

        var background = UIBuilder.Fill("Background", root).SceneObject.AddComponent<UISkeleton>();
        background.SkeletonDataAsset = LoadSkeleton(BackgroundSpineKey);
        background.PixelsPerUnit = UIStyle.ReferenceResolution.X / 19.2f;
        background.RaycastTarget = false;

        var character = UIBuilder.Element("Character", root, half, new Vector2(0, -40), new Vector2(360, 400)).SceneObject.AddComponent<UISkeleton>();
        character.SkeletonDataAsset = LoadSkeleton(CharacterSpineKey);
        character.PixelsPerUnit = 100f;
        character.RaycastTarget = false;
        character.RectTransform.Pivot = new Vector2(0.5f, 0f);
        character.RectTransform.AnchoredPosition = new Vector2(0, -210);

        var title = UIBuilder.Label(UIBuilder.Element("Title", root, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(800, 80)).Transform,
            "Quarnfell", UIStyle.TitleSize * 1.6f, TextAlign.MiddleCenter);
        title.Bold = true;

        var bar = UIBuilder.Slider(root, new Vector2(0, -290), 640f, 0f, "ProcessBar");
        bar.Interactable = false;
        bar.HandleRect?.SceneObject.SetActive(false);

        var textRect = UIBuilder.Element("ProcessText", root, half, new Vector2(0, -248), new Vector2(640, 36));
        var text = UIBuilder.Label(textRect.Transform, "Loading ...", UIStyle.SmallSize, TextAlign.MiddleCenter);
        text.Color = UIStyle.Text;

        var intro = new SceneObject("IntroLoadScene", root).AddComponent<IntroLoadScene>();
        var play = UIBuilder.Button(root, PlayCaption, new Vector2(0, -300), new Vector2(320, 60), intro.OpenLobbyScene, "TouchPlay");
        play.SceneObject.GetComponentInChildren<Label>(includeInactive: true)?.AddLocalizationComponent(PlayCaption);

        var badgeRect = UIBuilder.Element("DevBadge", root, new Vector2(1f, 1f), new Vector2(-16, -16), new Vector2(72, 30));
        var badgeBox = UIBuilder.Box(badgeRect, UIStyle.Secondary, 8f);
        badgeBox.RaycastTarget = false;
        var badgeLabel = UIBuilder.Label(badgeRect.Transform, "DEV", UIStyle.SmallSize * 0.8f, TextAlign.MiddleCenter);
        badgeLabel.Bold = true;
        var badge = badgeRect.SceneObject;
        badge.SetActive(false);

        intro.processBar = bar;
        intro.processText = text;
        intro.backgroundIntro = background;
        intro.spineIntro = character;
        intro.TouchPlay = play.SceneObject;
        intro.onIsDev = new UIEvent<bool>();
        intro.onIsDev.AddListener(badge.SetActive);
        PlaceIntroSound(intro.SceneObject);
        return intro;
    }

    // The intro sound plays on the interface track once, when the intro controller starts it.
    private static void PlaceIntroSound(SceneObject owner)
    {
        var player = owner.AddComponent<SoundPlayer>();
        player.TrackType = SoundTrack.UI;
        var catalogue = ContentCatalogue.Current;
        if (catalogue.Contains(IntroSoundKey)) player.audioClip = catalogue.Load<AudioClip>(IntroSoundKey).WaitForCompletion();
        else Log.Warning($"Intro: the catalogue has no sound '{IntroSoundKey}'.");
    }

    // A skeleton that does not load is logged by the catalogue; the intro then starts loading at once.
    private static SkeletonDataAsset? LoadSkeleton(string key)
    {
        var catalogue = ContentCatalogue.Current;
        if (!catalogue.Contains(key))
        {
            Log.Warning($"Intro: the catalogue has no skeleton '{key}'.");
            return null;
        }
        return catalogue.Load<SkeletonDataAsset>(key).WaitForCompletion();
    }
}
