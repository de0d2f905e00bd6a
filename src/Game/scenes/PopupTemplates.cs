using System.Numerics;
using Brennix.Audio;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell;

/// <summary>
/// The popups in the built-in UI style, and the one persistent object that carries the UI services every scene can
/// reach: the language table, the popup manager with its toast, confirmation template and loading layer, and the
/// lobby's sound bank. Popups show by activating their own object and hide by deactivating it.
/// </summary>
public static class PopupTemplates
{
    public const string ServicesName = "UIServices";
    public const int PopupSortingOrder = 900;

    /// <summary>Which catalogue sound fills each clip of the lobby's bank.</summary>
    public static readonly IReadOnlyDictionary<string, string> SoundBankClips = new Dictionary<string, string>
    {
        [nameof(SoundBank.Lobby_BGM)] = "sound_lobby_bgm",
        [nameof(SoundBank.Button_Sound)] = "sound_button",
        [nameof(SoundBank.Error_Sound)] = "sound_error",
        [nameof(SoundBank.StartMode)] = "sound_start_mode",
        [nameof(SoundBank.UnlockHero)] = "sound_unlock_hero",
        [nameof(SoundBank.UplevelHero)] = "sound_uplevel_hero",
        [nameof(SoundBank.UseHero)] = "sound_use_hero",
        [nameof(SoundBank.UseCaptain)] = "sound_use_captain",
        [nameof(SoundBank.EnhanceCaptain)] = "sound_enhance_captain",
        [nameof(SoundBank.BuyTroop)] = "sound_buy_troop",
        [nameof(SoundBank.RemoveTroop)] = "sound_remove_troop",
        [nameof(SoundBank.PrisonBreak)] = "sound_prison_break",
        [nameof(SoundBank.OpenChest_1)] = "sound_open_chest_1",
        [nameof(SoundBank.OpenChest_2)] = "sound_open_chest_2",
        [nameof(SoundBank.OpenChest_3)] = "sound_open_chest_3",
        [nameof(SoundBank.OpenChest_4)] = "sound_open_chest_4",
    };

    /// <summary>Which catalogue sound fills each clip of the battle's bank.</summary>
    public static readonly IReadOnlyDictionary<string, string> SoundPlayBankClips = new Dictionary<string, string>
    {
        [nameof(SoundPlayBank.GamePlay_BGM)] = "sound_gameplay_bgm",
        [nameof(SoundPlayBank.SkillTree)] = "sound_skill_tree",
        [nameof(SoundPlayBank.UpTierCaptain)] = "sound_up_tier_captain",
        [nameof(SoundPlayBank.SmashPrison)] = "sound_smash_prison",
        [nameof(SoundPlayBank.AnnounceBoss)] = "sound_announce_boss",
        [nameof(SoundPlayBank.LoopFightBoss)] = "sound_boss_bgm",
        [nameof(SoundPlayBank.DeadCharacter)] = "sound_dead_character",
        [nameof(SoundPlayBank.MoveChar)] = "sound_move_char",
        [nameof(SoundPlayBank.MoveCharBig)] = "sound_move_char_big",
    };

    /// <summary>Sprites built into the application under their resource names (the room-member portraits).</summary>
    public static readonly string[] BuiltInSprites = ["UserAvatar", "OtherAvatar"];

    /// <summary>Registers the built-in "SoundManager" template (the sound facade's object) and the built-in sprites.</summary>
    public static void RegisterBuiltIns(Runtime runtime)
    {
        var resources = runtime.Services.GetOrAdd(() => new BuiltInResources());
        var catalogue = runtime.Services.Get<ContentCatalogue>() ?? PlatformServices.Install(runtime, ContentCatalogue.FromFolder(runtime.App.ContentRoot));
        foreach (var name in BuiltInSprites)
            if (catalogue.Contains(name) && resources.LoadAsset<Sprite>(name) is null
                && catalogue.Load<Sprite>(name).WaitForCompletion() is { } sprite)
                resources.RegisterAsset(name, sprite);
        resources.Register(SoundManager.ResourcePath, new Template(SoundManager.ResourcePath, static () =>
        {
            var obj = new SceneObject(SoundManager.ResourcePath);
            obj.AddComponent<SoundManager>();
            return obj;
        }));
    }

    /// <summary>The persistent UI services object; call once, in the first scene. The language table becomes the translation handler.</summary>
    public static SceneObject BuildServices()
    {
        var canvas = UIBuilder.Canvas(ServicesName, PopupSortingOrder);
        var root = canvas.SceneObject;
        Objects.KeepAcrossLoads(root);

        root.AddComponent<LocalizationGO>(go => go.langFile = LocalizationGO.LoadAuthoredTable());
        Localization.InstallAsLanguageHandler();

        var manager = root.AddComponent<PopupManager>();
        manager.loadingLayer = BuildLoadingLayer(canvas.Transform);
        manager.twoButtonPopup = BuildTwoButtonPopup(canvas.Transform);
        manager.toastPopup = BuildToast(canvas.Transform);

        var bank = root.AddComponent<SoundBank>();
        FillClips(bank, SoundBankClips);
        var playBank = root.AddComponent<SoundPlayBank>();
        FillClips(playBank, SoundPlayBankClips);
        root.AddComponent<Quarnfell.GameData.SavedDataNoticeToast>();
        return root;
    }

    /// <summary>Sets each named clip field from the catalogue; a clip that cannot be loaded is logged and left empty.</summary>
    public static void FillClips(Component bank, IReadOnlyDictionary<string, string> clips)
    {
        var catalogue = ContentCatalogue.Current;
        foreach (var (field, key) in clips)
        {
            var info = bank.GetType().GetField(field) ?? throw new InvalidOperationException($"{bank.GetType().Name} has no clip field '{field}'.");
            var clip = catalogue.Load<AudioClip>(key).WaitForCompletion();
            if (clip is null) Log.Warning($"{bank.GetType().Name}: the clip '{key}' for {field} could not be loaded; it stays empty.");
            info.SetValue(bank, clip);
        }
    }

    /// <summary>
    /// A notice near the bottom of the screen: an optional header over the text. It sorts above its canvas, so a
    /// confirmation shown later does not cover it. Starts hidden.
    /// </summary>
    public static ToastPopup BuildToast(Transform parent)
    {
        var rect = UIBuilder.Element("ToastPopup", parent, new Vector2(0.5f, 0.5f), new Vector2(0, -270), new Vector2(620, 120));
        rect.SceneObject.AddComponent<Canvas>(c =>
        {
            c.OverrideSorting = true;
            c.SortingOrder = PopupSortingOrder + 10;
        });
        var box = UIBuilder.Box(rect, UIStyle.Panel, UIStyle.PanelRadius, shadow: true);
        box.OutlineColor = UIStyle.Accent;
        box.OutlineThickness = 2f;
        box.RaycastTarget = false;
        var header = UIBuilder.Label(rect.Transform, string.Empty, UIStyle.SmallSize, TextAlign.UpperCenter, "Header");
        header.RectTransform.OffsetMax = new Vector2(-20, -10);
        header.RectTransform.OffsetMin = new Vector2(20, 10);
        header.Color = UIStyle.Accent;
        header.Bold = true;
        var content = UIBuilder.Label(rect.Transform, string.Empty, UIStyle.BodySize, TextAlign.MiddleCenter, "Content");
        content.RectTransform.OffsetMin = new Vector2(24, 8);
        content.RectTransform.OffsetMax = new Vector2(-24, -8);
        var toast = rect.SceneObject.AddComponent<ToastPopup>();
        toast.headerLabel = header;
        toast.contentLabel = content;
        toast.BindActivation();
        rect.SceneObject.SetActive(false);
        return toast;
    }

    /// <summary>
    /// The confirmation template: a dimmed backdrop that takes every touch (world taps included), a panel with header, content and a row of
    /// confirm and cancel buttons (the row centres whichever is shown). Starts hidden; each request shows a copy.
    /// </summary>
    public static TwoButtonPopup BuildTwoButtonPopup(Transform parent)
    {
        var root = UIBuilder.Fill("TwoButtonPopup", parent);
        // Inactive from the start: a two-button popup destroys its object when disabled.
        root.SceneObject.SetActive(false);
        var backdrop = root.SceneObject.AddComponent<Image>();
        backdrop.Color = UIStyle.Backdrop;
        root.SceneObject.AddComponent<CanvasGroup>();
        var panel = UIBuilder.Panel(root.Transform, Vector2.Zero, new Vector2(680, 380));
        panel.RaycastTarget = false;

        var headerRect = UIBuilder.Element("Header", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(620, 52));
        var header = UIBuilder.Label(headerRect.Transform, string.Empty, UIStyle.TitleSize, TextAlign.MiddleCenter, "Text");
        header.Bold = true;
        var contentRect = UIBuilder.Element("Content", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(600, 170));
        var content = UIBuilder.Label(contentRect.Transform, string.Empty, UIStyle.BodySize, TextAlign.MiddleCenter, "Text");
        content.Color = UIStyle.Text;

        var row = UIBuilder.Element("Buttons", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(620, UIStyle.ControlHeight));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 40f;
        layout.ChildAlignment = TextAlign.MiddleCenter;

        var popup = root.SceneObject.AddComponent<TwoButtonPopup>();
        var cancel = UIBuilder.Button(row.Transform, string.Empty, Vector2.Zero, new Vector2(240, UIStyle.ControlHeight), null, "CancelButton");
        ((RoundedBox)cancel.TargetGraphic!).Color = UIStyle.Secondary;
        var cancelCaption = cancel.GetComponentInChildren<Label>(true)!;
        cancelCaption.Color = UIStyle.Text;
        var confirm = UIBuilder.Button(row.Transform, string.Empty, Vector2.Zero, new Vector2(240, UIStyle.ControlHeight), null, "ConfirmButton");
        var confirmCaption = confirm.GetComponentInChildren<Label>(true)!;
        confirm.OnClick.AddListener(popup.OnConfirm);
        cancel.OnClick.AddListener(popup.OnCancel);

        popup.headerLabel = header;
        popup.contentLabel = content;
        popup.confirmButton = new PopupButton { label = confirmCaption, fallbackTranslateKey = "OK" };
        popup.cancelButton = new PopupButton { label = cancelCaption, fallbackTranslateKey = "CANCEL" };
        popup.BindActivation();
        return popup;
    }

    /// <summary>A full-screen layer that takes every touch (world taps included) while something loads.</summary>
    public static SceneObject BuildLoadingLayer(Transform parent)
    {
        var root = UIBuilder.Fill("LoadingLayer", parent);
        var backdrop = root.SceneObject.AddComponent<Image>();
        backdrop.Color = UIStyle.Backdrop;
        root.SceneObject.AddComponent<CanvasGroup>();
        var labelRect = UIBuilder.Element("Label", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60));
        var label = UIBuilder.Label(labelRect.Transform, "Loading ...", UIStyle.TitleSize, TextAlign.MiddleCenter, "Text");
        label.SceneObject.AddComponent<LocalizationText>(t => t.key = "Loading ...");
        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }
}
