using Brennix.Base;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

/// <summary>
/// A component that shows something of the current language and follows language changes while it is enabled.
/// Order: a subclass applies its content when enabled, then subscribes (this base's enabling step); disabling
/// unsubscribes, so a change while disabled is picked up by the next enabling.
/// </summary>
public abstract class LocalizationComponent : Component
{
    public string key = string.Empty;

    private Action<string>? _listener;

    public abstract void OnChangeLanguage(string code);

    protected override void OnEnabled()
    {
        _listener ??= OnChangeLanguage;
        Localization.AddOnLanguageChange(_listener);
    }

    protected override void OnDisabled()
    {
        if (_listener is not null) Localization.RemoveOnLanguageChange(_listener);
    }

    public string GetContentOfKey() => Localization.GetContentOfKey(key, true);

    public string GetKey() => key;

    public void SetKey(string value)
    {
        key = value ?? string.Empty;
        OnChangeLanguage(Localization.GetCurrentLanguage());
    }

    public void UpdateLangage() => OnChangeLanguage(Localization.GetCurrentLanguage());
}

/// <summary>Localized content applied when enabled (before subscribing) and at each language change while alive.</summary>
public abstract class LocalizedContent : LocalizationComponent
{
    protected override void OnEnabled()
    {
        Apply();
        base.OnEnabled();
    }

    public override void OnChangeLanguage(string code)
    {
        if (IsDestroyed) return;
        Apply();
    }

    /// <summary>Shows the content of the current language now.</summary>
    public abstract void Apply();
}

/// <summary>
/// A label of its object showing a text of the key: the plain label when there is one, else the rich-text one.
/// An empty text keeps whatever the label showed before.
/// </summary>
public abstract class LocalizedLabel : LocalizedContent
{
    public Label? text;
    public RichLabel? textMeshPro;
    public bool RegexEscape = true;

    protected override void OnCreated() => FindLabels();

    private void FindLabels()
    {
        text ??= RichLabel.PlainOn(SceneObject);
        textMeshPro ??= GetComponent<RichLabel>();
    }

    protected abstract string Content();

    protected virtual void Applied(string content) { }

    public override void Apply()
    {
        FindLabels();
        var content = Content();
        if (content.Length == 0) return;
        if (text.Exists()) text.Text = content;
        else if (textMeshPro.Exists()) textMeshPro.Text = content;
        Applied(content);
    }
}

/// <summary>A label bound to a translation key.</summary>
public class LocalizationText : LocalizedLabel
{
    public Action<string>? OnChangeLanguageCallBack;

    protected override string Content() => Localization.GetContentOfKey(key, RegexEscape);

    protected override void Applied(string content) => OnChangeLanguageCallBack?.Invoke(content);
}

/// <summary>The pictures of one language, indexed by picture number.</summary>
[Serializable]
public class TranslateImage
{
    public Sprite?[] sprites = Array.Empty<Sprite?>();
}

/// <summary>An image showing picture <see cref="imageIndex"/> of the current language from the shared picture table.</summary>
public class LocalizationImage : LocalizedContent
{
    public static TranslateImage[] images = Array.Empty<TranslateImage>();

    public Image? image;
    public bool RegexEscape = true;
    public int imageIndex;

    public static void SetImage(TranslateImage[]? table) => images = table ?? Array.Empty<TranslateImage>();

    protected override void OnCreated() => image ??= GetComponent<Image>();

    public void SetKey(int index)
    {
        imageIndex = index;
        Apply();
    }

    public override void Apply()
    {
        image ??= GetComponent<Image>();
        if (!image.Exists()) return;
        var language = Localization.GetCurrentLanguageIndex();
        if (language < 0 || language >= images.Length || images[language] is not { } pictures) return;
        if (imageIndex < 0 || imageIndex >= pictures.sprites.Length || pictures.sprites[imageIndex] is not { } sprite) return;
        image.Sprite = sprite;
        image.SetNativeSize();
    }
}

/// <summary>An image showing its own picture of the current language (one per language, in column order).</summary>
public class LocalizationImageSpriteBuiltIn : LocalizedContent
{
    public Sprite?[] images = Array.Empty<Sprite?>();
    public bool RegexEscape = true;
    public Image? image;
    public bool setNativeSizeWhenChange = true;

    protected override void OnCreated() => image ??= GetComponent<Image>();

    public override void Apply()
    {
        image ??= GetComponent<Image>();
        if (!image.Exists()) return;
        var language = Localization.GetCurrentLanguageIndex();
        if (language < 0 || language >= images.Length || images[language] is not { } sprite) return;
        image.Sprite = sprite;
        if (setNativeSizeWhenChange) image.SetNativeSize();
    }
}

/// <summary>A text given directly instead of a translation.</summary>
public delegate string GetDirectTranslateValue();

/// <summary>Binds labels to translation keys at run time, and translates keys with an optional direct value.</summary>
public static class LocalizationTextExtension
{
    public static LocalizationText AddLocalizationComponent(this Label label, string keyTranslate)
    {
        var localized = label.GetComponent<LocalizationText>() ?? label.SceneObject.AddComponent<LocalizationText>();
        localized.key = keyTranslate ?? string.Empty;
        localized.OnChangeLanguage(Localization.GetCurrentLanguage());
        return localized;
    }

    public static string Translate(string key, GetDirectTranslateValue? directTranslateValue = null) =>
        directTranslateValue is not null ? directTranslateValue() : Localization.GetContentOfKey(key, true);

    public static string Translate(string key, Dictionary<string, string>? translateDict, GetDirectTranslateValue? directTranslateValue = null) =>
        directTranslateValue is not null ? directTranslateValue() : Localization.GetContentOfKey(key, translateDict);
}

/// <summary>Where the authored language table and the per-language picture table enter the game.</summary>
public class LocalizationGO : Component
{
    /// <summary>The catalogue key of the shipped language table.</summary>
    public const string LanguageAssetKey = "language";

    public TextAsset? langFile;
    public TranslateImage[] translateImages = Array.Empty<TranslateImage>();

    protected override void OnCreated()
    {
        Localization.SetLanguageFile(langFile);
        LocalizationImage.SetImage(translateImages);
    }

    /// <summary>The shipped table from the content catalogue, read now; null (logged by the catalogue) when it cannot be read.</summary>
    public static TextAsset? LoadAuthoredTable() =>
        ContentCatalogue.Current.Load<TextAsset>(LanguageAssetKey).WaitForCompletion();
}

namespace Brennix.Portals.UI
{
    /// <summary>A label translated through the replaceable translation handler.</summary>
    public class PortalLocalizationText : LocalizedLabel
    {
        protected override string Content() => LanguageHandler.Translate(key, null);
    }
}

namespace Brennix.Base
{
    public interface ILanguageHandler
    {
        string Translate(string key, Dictionary<string, string>? dicTranslate = null);
    }

    /// <summary>Stands in until a translation handler is installed: every key reads as itself.</summary>
    public sealed class DefaultLanguageHandler : ILanguageHandler
    {
        public string Translate(string key, Dictionary<string, string>? dicTranslate = null) => key;
    }

    /// <summary>The replaceable translation service.</summary>
    public sealed class LanguageHandler : HandlerManager<LanguageHandler, ILanguageHandler, DefaultLanguageHandler>
    {
        public static string Translate(string key, Dictionary<string, string>? dicTranslate = null) =>
            CurrentHandler.Translate(key, dicTranslate);
    }
}
