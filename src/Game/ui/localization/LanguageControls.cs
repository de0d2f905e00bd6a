using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.UI.Common;

public enum ChangeType
{
    Increase = 0,
    Decrease = 1,
}

/// <summary>A next or previous language button: steps the current language, wrapping at both ends.</summary>
public class LanguageChanger : UIButtonBase
{
    public ChangeType type;

    public override void OnInteract()
    {
        var count = Localization.GetLanguageList().Length;
        if (count == 0) return;
        var index = Localization.GetCurrentLanguageIndex();
        if (type == ChangeType.Decrease)
        {
            index--;
            if (index < 0) index = count - 1;
        }
        else
        {
            index++;
            if (index >= count) index = 0;
        }
        Localization.SetLanguage(index);
    }
}

/// <summary>The language list: one selector per language of the table, made afresh at every <see cref="Show"/>.</summary>
public class LanguagePanel : Component
{
    public LanguageSelector? template;
    public Transform? container;
    public string[] languageTranlateKey = Array.Empty<string>();

    public void Show()
    {
        SceneObject.SetActive(true);
        if (container is not null) UIUtilities.DeleteAllChild(container);
        CreateSelector();
    }

    public void Hide() => SceneObject.SetActive(false);

    public void CreateSelector()
    {
        if (template.Live() is not { } source || container is null)
        {
            Log.Error("LanguagePanel needs a selector template and a container.", this);
            return;
        }
        var languages = Localization.GetLanguageList();
        for (var i = 0; i < languages.Length; i++)
        {
            var copy = Objects.Instantiate(source.SceneObject, container);
            var selector = copy.GetComponent<LanguageSelector>()!;
            selector.Setup(languages[i], i, i < languageTranlateKey.Length ? languageTranlateKey[i] : string.Empty);
        }
        UICanvases.Current.Refresh();
    }

    /// <summary>
    /// Builds the panel in the built-in style, sized for the lobby's settings popup (520 × 360 canvas units): a title
    /// and a column of selectors, each a row with the language's name and a check that shows the saved language.
    /// The panel starts hidden; <see cref="Show"/> fills it.
    /// </summary>
    public static LanguagePanel Build(Transform parent, string title = "Language")
    {
        var panelBox = UIBuilder.Panel(parent, Vector2.Zero, new Vector2(520, 360), "LanguagePanel");
        var header = UIBuilder.Element("Title", panelBox.Transform, new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(480, 48));
        UIBuilder.Label(header.Transform, title, UIStyle.TitleSize * 0.8f, TextAlign.MiddleCenter).Bold = true;
        var list = UIBuilder.Element("Container", panelBox.Transform, new Vector2(0.5f, 1f), new Vector2(0, -76), new Vector2(440, 264));
        var column = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = UIStyle.Spacing;
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;

        var row = UIBuilder.Element("Selector", panelBox.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 56));
        var rowBox = UIBuilder.Box(row, UIStyle.PanelInset, UIStyle.ControlRadius);
        var label = UIBuilder.Label(row.Transform, string.Empty, UIStyle.BodySize, TextAlign.MiddleLeft);
        label.RectTransform.OffsetMin = new Vector2(20, 0);
        var check = UIBuilder.Element("Check", row.Transform, new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(28, 28));
        var checkBox = UIBuilder.Box(check, UIStyle.Accent, 14f);
        var selector = row.SceneObject.AddComponent<LanguageSelector>(s =>
        {
            s.label = label;
            s.updateColor = true;
            s.colorsUpdate = new[]
            {
                new ColorUpdate { target = checkBox, activeColor = UIStyle.Accent, inActiveColor = Color.Clear },
                new ColorUpdate { target = rowBox, activeColor = UIStyle.Panel, inActiveColor = UIStyle.PanelInset },
            };
        });
        row.SceneObject.SetActive(false);

        var panel = panelBox.SceneObject.AddComponent<LanguagePanel>(p =>
        {
            p.template = selector;
            p.container = list.Transform;
        });
        panelBox.SceneObject.SetActive(false);
        return panel;
    }
}

/// <summary>One language of the list: shows its code (or its label key's text) and whether it is the saved language.</summary>
public class LanguageSelector : UIButtonBase
{
    [Serializable]
    public class SelectorData
    {
        public string language = string.Empty;
        public int index;
        public string translateKey = string.Empty;
    }

    public bool isNotFromLanguagePanel;
    public SelectorData selectorData = new();
    public Label? label;
    public bool updateColor;
    public ColorUpdate[] colorsUpdate = Array.Empty<ColorUpdate>();
    public bool updateSprite;
    public SpriteUpdate[] spriteUpdates = Array.Empty<SpriteUpdate>();
    public UIEvent<bool> onLanguageSelected = new();
    public UIEvent onInteract = new();
    public int index;

    private string _labelKey = string.Empty;

    protected override void OnEnabled()
    {
        if (isNotFromLanguagePanel) Setup(selectorData.language, selectorData.index, selectorData.translateKey);
    }

    public virtual void Setup(string language, int index, string keyTranslateLabel = "")
    {
        this.index = index;
        _labelKey = keyTranslateLabel ?? string.Empty;
        if (label.Live() is { } text)
        {
            text.Text = language;
            if (_labelKey.Length > 0) text.Text = Localization.To(_labelKey);
        }
        Localization.AddOnLanguageChange(OnLanguageChange);
        SceneObject.SetActive(true);
        UpdateState();
    }

    public void UpdateState()
    {
        var selected = Localization.GetSavedLanguage() == index;
        onLanguageSelected.Invoke(selected);
        if (updateColor)
            foreach (var update in colorsUpdate) update.SetState(selected);
        if (updateSprite)
            foreach (var update in spriteUpdates) update.SetState(selected);
    }

    // The label follows the language while it is bound to a key.
    private void OnLanguageChange(string code)
    {
        if (_labelKey.Length > 0 && label.Live() is { } text) text.Text = Localization.To(_labelKey);
        UpdateState();
    }

    protected override void OnDisabled() => Localization.RemoveOnLanguageChange(OnLanguageChange);

    public override void OnInteract()
    {
        Localization.SetLanguage(index);
        onInteract.Invoke();
    }
}

/// <summary>
/// Shown only while every listed remote state is on. Nothing fills <see cref="States"/> yet (a remote
/// configuration source would), so an element that lists any state hides itself.
/// </summary>
public class RemoteConfigElement : Component
{
    public static Dictionary<string, bool> States = new();

    public List<string> activeStates = new();

    protected override void OnStarted() => SceneObject.SetActive(CheckActive());

    public bool CheckActive()
    {
        foreach (var state in activeStates)
        {
            var key = (state ?? string.Empty).ToLowerInvariant().Trim();
            if (!States.TryGetValue(key, out var on) || !on) return false;
        }
        return true;
    }
}

/// <summary>Gives the canvas on its object the main camera as its world camera.</summary>
public class SetMainCamToCanvas : Component
{
    protected override void OnCreated()
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = FrameDraw.Current.Camera;
    }
}
