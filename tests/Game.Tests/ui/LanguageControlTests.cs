/*
 * Exercises language switching through the changer button and the settings panel, plus an element
 * shown by remote state. The constructor loads a three-language table, so indices 0, 1 and 2 mean
 * vn, en and fr throughout. The controls act on the static Localization, and the tests read the
 * outcome from there or from the widgets.
 */
using Brennix.UI.Common;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.ui;

public sealed class LanguageControlTests : IDisposable
{
    /// <summary>
    /// A folder name unique to the instance keeps saved preferences and a language.csv from another
    /// run out of these tests.
    /// </summary>
    private readonly CoreTestRuntime _rt = new(new RuntimeOptions
    {
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "quarnfell-lang-" + Guid.NewGuid().ToString("N")),
    });

    public LanguageControlTests()
    {
        Localization.SetLanguageFile(TextAsset.FromText("language",
            "key,vn,en,fr\nlang_name,Tiếng Việt,English,Français\n"));
    }

    public void Dispose()
    {
        // States is static, so an event switched on by one test would otherwise still be on in the
        // next.
        RemoteConfigElement.States.Clear();
        _rt.Dispose();
    }

    /// <summary>
    /// Stepping up from 2 would give 3, outside the three languages, so it wraps to 0; stepping
    /// down from 0 wraps to 2.
    /// </summary>
    [Theory]
    [InlineData(ChangeType.Increase, 2, 0)]
    [InlineData(ChangeType.Increase, 0, 1)]
    [InlineData(ChangeType.Decrease, 0, 2)]
    [InlineData(ChangeType.Decrease, 2, 1)]
    public void The_changer_steps_and_wraps_at_both_ends(ChangeType type, int from, int expected)
    {
        Localization.SetLanguage(from);
        var changer = new SceneObject("Next").AddComponent<LanguageChanger>(c => c.type = type);
        changer.OnInteract();
        Assert.Equal(expected, Localization.GetCurrentLanguageIndex());
    }

    /// <summary>
    /// Returns the selectors in child order and passes over children that have none.
    /// </summary>
    private static List<LanguageSelector> Selectors(LanguagePanel panel)
    {
        var found = new List<LanguageSelector>();
        for (var i = 0; i < panel.container!.ChildCount; i++)
            if (panel.container.GetChild(i).Owner.GetComponent<LanguageSelector>() is { } s) found.Add(s);
        return found;
    }

    [Fact]
    public void Opening_the_panel_twice_leaves_one_selector_per_language()
    {
        var canvas = UIBuilder.Canvas("Settings");
        var panel = LanguagePanel.Build(canvas.Transform);
        // Only one key is given, so the first selector shows its translated text and the two
        // without a key show their language codes.
        panel.languageTranlateKey = new[] { "lang_name" };
        panel.Show();
        _rt.Tick();
        panel.Show();
        _rt.Tick();

        var selectors = Selectors(panel);
        Assert.Equal(new[] { 0, 1, 2 }, selectors.Select(s => s.index));
        Assert.Equal(new[] { "Tiếng Việt", "en", "fr" }, selectors.Select(s => s.label!.Text));
        Assert.Equal(new Size(520, 360), new Size(panel.GetComponent<UIRect>()!.Rect.Width, panel.GetComponent<UIRect>()!.Rect.Height));
    }

    /// <summary>
    /// Value equality lets one assertion compare width and height together.
    /// </summary>
    private readonly record struct Size(float W, float H);

    [Fact]
    public void A_selector_is_selected_right_after_setup_and_follows_the_saved_language()
    {
        Localization.SetLanguage("en");
        var canvas = UIBuilder.Canvas("Settings");
        var panel = LanguagePanel.Build(canvas.Transform);
        var reports = new List<(int, bool)>();
        panel.Show();
        var selectors = Selectors(panel);
        // Listeners are attached after Show, so the reports hold only what the click causes: true
        // for the newly chosen language and false for the one that loses its mark.
        foreach (var s in selectors)
        {
            var index = s.index;
            s.onLanguageSelected.AddListener(on => reports.Add((index, on)));
        }
        var check = (RoundedBox)selectors[1].colorsUpdate[0].target!;
        Assert.Equal(UIStyle.Accent, check.Color);
        Assert.Equal(Color.Clear, ((RoundedBox)selectors[0].colorsUpdate[0].target!).Color);

        selectors[2].OnPointerClick(new PointerEventData());
        Assert.Equal("fr", Localization.GetCurrentLanguage());
        Assert.Contains((2, true), reports);
        Assert.Contains((1, false), reports);
        Assert.Equal(Color.Clear, check.Color);
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "Event_Halloween" }, false)]
    public void A_remote_element_shows_only_while_its_states_are_on(string[] states, bool shown)
    {
        var element = new SceneObject("Banner").AddComponent<RemoteConfigElement>(e => e.activeStates = states.ToList());
        _rt.Tick();
        Assert.Equal(shown, element.SceneObject.ActiveSelf);

        // The key is lower case while the element asks for "Event_Halloween", so the lookup must
        // not depend on case. With an empty list CheckActive is true whatever the states are.
        RemoteConfigElement.States["event_halloween"] = true;
        Assert.True(element.CheckActive());
    }
}
