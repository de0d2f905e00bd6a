/*
 * Tests the components that tie labels and images to the current language. The constructor loads a
 * small table whose first language, vn, is the one shown until a test calls SetLanguage.
 * Components are added to bare scene objects, and the tests then change the language, key or
 * enabled state and read the label text or sprite. The handler and the shared image set are
 * static, so the tests that use them set them explicitly.
 */
using Brennix.Base;
using Brennix.Portals.UI;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.ui;

public sealed class LocalizedComponentTests : IDisposable
{
    private readonly CoreTestRuntime _core = new();

    public LocalizedComponentTests() =>
        Localization.SetLanguageFile(TextAsset.FromText("language", "key,vn,en\nhello,Xin chào,Hello\nblank,,Blank\nline,Một\\nHai,One\\nTwo\n"));

    public void Dispose() => _core.Dispose();

    /// <summary>
    /// The label holds "before" when the component is added, so any text a test sees later was put
    /// there by the binding.
    /// </summary>
    private static (Label Label, LocalizationText Text) Bound(string key, bool rich = false)
    {
        var obj = new SceneObject("Label");
        Label label = rich ? obj.AddComponent<RichLabel>() : obj.AddComponent<Label>();
        label.Text = "before";
        var text = obj.AddComponent<LocalizationText>(t => t.key = key);
        return (label, text);
    }

    [Fact]
    public void A_bound_label_shows_its_key_now_and_follows_changes_and_a_disabled_one_catches_up_when_enabled()
    {
        var (label, text) = Bound("hello");
        var (rich, _) = Bound("line", rich: true);
        Assert.Equal("Xin chào", label.Text);
        Assert.Equal("Một\nHai", rich.Text);
        // A disabled component ignores the language change that the rich label follows, then reads
        // the current language again once enabled.
        text.Enabled = false;
        Localization.SetLanguage("en");
        Assert.Equal("Xin chào", label.Text);
        Assert.Equal("One\nTwo", rich.Text);
        text.Enabled = true;
        Assert.Equal("Hello", label.Text);
    }

    [Fact]
    public void An_empty_translation_keeps_the_old_text_and_calls_nothing()
    {
        var (label, text) = Bound("hello");
        var heard = new List<string>();
        // The callback is attached after the first text was applied, so it records only later
        // updates. It receives the new text, not the language code.
        text.OnChangeLanguageCallBack = heard.Add;
        // "blank" has an empty vn cell, so the label keeps its greeting; the new key is still
        // remembered and takes effect in English.
        text.SetKey("blank");
        Assert.Equal("Xin chào", label.Text);
        Assert.Empty(heard);
        Localization.SetLanguage("en");
        Assert.Equal("Blank", label.Text);
        Assert.Equal(new[] { "Blank" }, heard);
    }

    [Fact]
    public void Labels_bound_at_run_time_and_direct_values()
    {
        var label = new SceneObject("Label").AddComponent<Label>();
        label.AddLocalizationComponent("hello");
        Assert.Equal("Xin chào", label.Text);
        Localization.SetLanguage("en");
        Assert.Equal("Hello", label.Text);
        // A second call on the same label returns the existing component with its key changed,
        // instead of adding another.
        Assert.Same(label.GetComponent<LocalizationText>(), label.AddLocalizationComponent("line"));
        Assert.Equal("One\nTwo", label.Text);
        Assert.Equal("direct", LocalizationTextExtension.Translate("hello", () => "direct"));
        // The dictionary replaces parts of the translated text: the "o" in "Hello" becomes "o
        // there", and the "o" inside the replacement is not expanded again.
        Assert.Equal("Hello there", LocalizationTextExtension.Translate("hello", new Dictionary<string, string> { ["o"] = "o there" }));
    }

    [Fact]
    public void The_portal_label_shows_the_key_through_the_default_translation_handler_with_its_warning()
    {
        // Clearing the handler brings back the default one, which returns the key untouched even
        // though the table has a translation for it.
        LanguageHandler.SetHandler(null);
        var obj = new SceneObject("Portal");
        var label = obj.AddComponent<Label>();
        obj.AddComponent<PortalLocalizationText>(t => t.key = "hello");
        Assert.Equal("hello", label.Text);
        Assert.True(_core.LogSink.Contains("LanguageHandler does not have any handler"));
    }

    [Fact]
    public void Per_language_pictures_follow_the_language_and_a_missing_entry_leaves_the_image()
    {
        var texture = new Texture("flags", 64, 64);
        var vn = new Sprite(texture, new Rect(0, 0, 10, 20), default);
        var en = new Sprite(texture, new Rect(0, 0, 30, 40), default);
        // The outer array is indexed by language and the inner one by imageIndex, so index 1 picks
        // vn first and en after the switch.
        LocalizationImage.SetImage(new[] { new TranslateImage { sprites = new Sprite?[] { null, vn } }, new TranslateImage { sprites = new Sprite?[] { null, en } } });
        var shared = new SceneObject("Shared");
        var sharedImage = shared.AddComponent<Image>();
        shared.AddComponent<LocalizationImage>(i => i.imageIndex = 1);
        var own = new SceneObject("Own");
        var ownImage = own.AddComponent<Image>();
        // One sprite only, which serves language 0. Switching to index 1 finds no entry, so the
        // image keeps what it had.
        own.AddComponent<LocalizationImageSpriteBuiltIn>(i => i.images = new Sprite?[] { en });
        Assert.Same(vn, sharedImage.Sprite);
        // The rectangle takes the sprite's own size, 10 by 20.
        Assert.Equal(new System.Numerics.Vector2(10, 20), sharedImage.RectTransform.SizeDelta);
        Assert.Same(en, ownImage.Sprite);
        Localization.SetLanguage("en");
        Assert.Same(en, sharedImage.Sprite);
        Assert.Same(en, ownImage.Sprite);
        // The image set is shared by all LocalizationImage components, so it is cleared for the
        // tests that follow.
        LocalizationImage.SetImage(null);
    }
}
