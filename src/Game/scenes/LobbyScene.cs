using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.UI;

namespace Quarnfell.Scenes;

/// <summary>
/// The lobby, "LobbyScene": the main camera, the layer manager and the three lobby layers on one canvas (panels 0,
/// popups 1, the header 2, drawn in that order so the header stays above the popups), the hub as the panel layer's
/// default frame, and the popup templates. Each lobby screen's file adds its popups through one of the partial
/// <c>Add…Popups</c> hooks (e.g. LobbyScene.Shop.cs: <c>static partial void AddShopPopups(List&lt;FrameTemplate&gt; popups)</c>)
/// and its header panel through <see cref="AddHeader"/>.
/// </summary>
public static partial class LobbyScene
{
    public const string Name = "LobbyScene";
    public const int PanelOrder = 0;
    public const int PopupOrder = 1;
    public const int HeaderOrder = 2;

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(Name, _ => Build());
    }

    /// <summary>Builds the scene's objects; gives the hub.</summary>
    public static LobbyPanel Build()
    {
        new SceneObject("Main Camera");
        new SceneObject("HUDManager").AddComponent<HUDManager>();
        BuildWorld();

        var canvas = UIBuilder.Canvas("LobbyCanvas");
        var panels = UIBuilder.Fill("PanelHUD", canvas.Transform).SceneObject.AddComponent<PanelHUD>(h => h.order = PanelOrder);
        var hub = LobbyHub.Build(panels.Transform);
        panels.onSceneFrames = [hub];
        panels.defaulFrame = hub;

        var popups = UIBuilder.Fill("PopupHUD", canvas.Transform).SceneObject.AddComponent<PopupHUD>(h => h.order = PopupOrder);
        popups.prefabFrames = [.. PopupTemplates()];

        var header = UIBuilder.Fill("HeaderHUD", canvas.Transform).SceneObject.AddComponent<HeaderHUD>(h => h.order = HeaderOrder);
        AddHeader(header);
        AddTutorial();
        return hub;
    }

    /// <summary>The templates of every lobby popup the built screens add.</summary>
    public static List<FrameTemplate> PopupTemplates()
    {
        var popups = new List<FrameTemplate>
        {
            Of<ConfirmPopup>(ConfirmPopupBuilder.BuildConfirm),
            Of<NoticePopup>(ConfirmPopupBuilder.BuildNotice),
            Of<ContinuePopup>(ConfirmPopupBuilder.BuildContinue),
            Of<ContinueTowerPopup>(ConfirmPopupBuilder.BuildContinueTower),
            Of<DailyQuestPopup>(ConfirmPopupBuilder.BuildDailyQuest),
        };
        AddLobbyPopups(popups);
        AddShopPopups(popups);
        AddRosterPopups(popups);
        AddTowerPopups(popups);
        AddTutorialPopups(popups);
        return popups;
    }

    /// <summary>A popup template built by <paramref name="build"/>, named after its class.</summary>
    public static FrameTemplate Of<T>(Func<SceneObject> build) where T : Frame => FrameTemplate.Of<T>(new Template(typeof(T).Name, build));

    // The lobby world behind the hub (the courtyard and the squad).
    static partial void BuildWorld();

    // The popups of each lobby screen's file.
    static partial void AddLobbyPopups(List<FrameTemplate> popups);
    static partial void AddShopPopups(List<FrameTemplate> popups);
    static partial void AddRosterPopups(List<FrameTemplate> popups);
    static partial void AddTowerPopups(List<FrameTemplate> popups);
    static partial void AddTutorialPopups(List<FrameTemplate> popups);

    // The lobby walkthrough and its highlight overlay.
    static partial void AddTutorial();

    // The header bar's panel (the default frame of the header layer).
    static partial void AddHeader(HeaderHUD header);
}
