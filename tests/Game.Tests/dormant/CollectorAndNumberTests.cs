/*
 * Exercises interface and utility helpers: a collector that shows a list through cloned rows,
 * short number texts, cached resource loads, component cloning and animation lengths. The
 * collector tests share a scene built in the constructor, with an inactive row as template and a
 * layout that receives the clones. A test sets items and capacity, calls Show and reads back what
 * the active rows displayed. Both test classes own a core runtime and dispose of it after each
 * test, since xUnit creates a new instance per test.
 */
using Brennix.Prototype;
using Lumbrel.Base;
using Lumbrel.Base.UI;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.dormant;

/// <summary>
/// A row that keeps a copy of its model at the moment of Show, so tests see what was displayed and
/// not what the model holds later.
/// </summary>
public class NameDisplayer : SelectableDisplayer<string?>
{
    public int Shows;
    public string? Shown;

    public override void Show()
    {
        Shows++;
        Shown = Model;
    }
}

/// <summary>
/// Fixes the type arguments and adds nothing, so the tests exercise the base collector's own
/// behaviour.
/// </summary>
public class NameCollector : SelectableDisplayerCollector<string?, NameDisplayer>
{
}

public class CollectorAndNumberTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();
    /// <summary>
    /// Assigned inside the scene callback, so it is usable only after the constructor has loaded
    /// the scene.
    /// </summary>
    private NameCollector _collector = null!;

    public CollectorAndNumberTests()
    {
        _rt.LoadScene("collect", () =>
        {
            var template = new SceneObject("Row");
            // The template is inactive and stands outside the layout, so it is not counted among
            // the visible rows.
            template.SetActive(false);
            var row = template.AddComponent<NameDisplayer>();
            var layout = new SceneObject("Layout");
            _collector = layout.AddComponent<NameCollector>();
            _collector.prefab = row;
            _collector.layout = layout.Transform;
        });
        _rt.Tick();
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Reads the rows in layout order and skips inactive ones, because clones above the current
    /// capacity are kept for reuse and still count in DisplayerCount.
    /// </summary>
    private List<NameDisplayer> Active() =>
        _collector.layout!.Children.Select(c => c.Owner).Where(o => o.ActiveSelf).Select(o => o.GetComponent<NameDisplayer>()!).ToList();

    [Fact]
    public void Capacity_zero_shows_nothing()
    {
        // One item is present, so it is the capacity alone that prevents a row.
        _collector.SetItems(new[] { "a" }).SetCapacity(0).Show();
        Assert.Equal(0, _collector.DisplayerCount);
    }

    [Fact]
    public void Capacity_not_the_model_count_decides_the_slots()
    {
        _collector.SetItems(new[] { "a", "b", "c" }).SetCapacity(5).Show();
        // Three items in five slots leave two rows showing null; five items in three slots show
        // the first three. Capacity therefore has to be set along with the items.
        Assert.Equal(new string?[] { "a", "b", "c", null, null }, Active().Select(d => d.Shown));

        _collector.SetItems(new[] { "a", "b", "c", "d", "e" }).SetCapacity(3).Show();
        Assert.Equal(new string?[] { "a", "b", "c" }, Active().Select(d => d.Shown));
    }

    [Fact]
    public void Lowering_then_raising_the_capacity_reuses_the_clones()
    {
        _collector.SetItems(new List<string?> { "a", "b", "c", "d" }).SetCapacity(4).Show();
        var firstClones = Enumerable.Range(0, 4).Select(i => _collector.GetDisplayer(i)).ToList();
        _collector.SetCapacity(2).Show();
        Assert.Equal(2, Active().Count);
        Assert.Equal(4, _collector.DisplayerCount);
        // Four clones exist with two of them idle, so going to five wakes the idle ones and makes
        // a single new one.
        _collector.SetCapacity(5).Show();
        Assert.Equal(5, _collector.DisplayerCount);
        Assert.Equal(firstClones, Enumerable.Range(0, 4).Select(i => _collector.GetDisplayer(i)));
        // An index outside the range answers null instead of throwing, above the end for rows and
        // below zero for items.
        Assert.Null(_collector.GetDisplayer(5));
        Assert.Null(_collector.GetItem(-1));
    }

    [Fact]
    public void A_list_is_kept_by_reference_and_an_array_copied()
    {
        var list = new List<string?> { "a" };
        _collector.SetItems(list);
        list.Add("b");
        // The added "b" is visible without another SetItems call, so whoever passes a list still
        // shares it with the collector. Changing an array afterwards has no effect.
        Assert.Equal("b", _collector.GetItem(1));
        var array = new string?[] { "a" };
        _collector.SetItems(array);
        array[0] = "z";
        Assert.Equal("a", _collector.GetItem(0));
    }

    [Fact]
    public void A_select_click_reaches_the_collector_and_the_button_state_follows_show()
    {
        NameDisplayer? selected = null;
        _collector.SetOnSelected(d => selected = d);
        _collector.SetItems(new[] { "a", "b" }).SetCapacity(2).Show();
        var second = _collector.GetDisplayer(1)!;
        // The handler is called directly while no button is attached yet, so selection does not
        // depend on one.
        second.OnSelectButtonClicked();
        Assert.Same(second, selected);

        second.btnSelect = new SceneObject("Select", second.Transform).AddComponent<Button>();
        // The show argument drives whether the object is active, and interaction drives whether
        // the button can be pressed.
        second.SetStateSelectButton(interaction: false, show: false);
        Assert.False(second.btnSelect.SceneObject.ActiveSelf);
        second.SetStateSelectButton(interaction: true, show: true);
        Assert.True(second.btnSelect.SceneObject.ActiveSelf);
        Assert.True(second.btnSelect.Interactable);
    }

    [Theory]
    [InlineData(1500L, NumberHelper.RoundType.Round, 1, "1.5K")]
    [InlineData(1250L, NumberHelper.RoundType.Round, 1, "1.2K")]
    [InlineData(1250L, NumberHelper.RoundType.RoundAwayFromZero, 1, "1.3K")]
    [InlineData(1250L, NumberHelper.RoundType.Ceiling, 1, "2K")]
    [InlineData(1250L, NumberHelper.RoundType.Floor, 1, "1K")]
    [InlineData(999L, NumberHelper.RoundType.Round, 1, "999")]
    [InlineData(999_999L, NumberHelper.RoundType.Round, 1, "1000K")]
    [InlineData(2_500_000L, NumberHelper.RoundType.Round, 2, "2.5M")]
    [InlineData(0L, NumberHelper.RoundType.Round, 1, "0")]
    [InlineData(-1500L, NumberHelper.RoundType.Round, 1, "-1500")]
    public void FormatNumber_writes_a_thousands_suffix(long number, NumberHelper.RoundType round, int decimals, string expected)
    {
        // The decimal sign depends on the culture, so it is pinned; a comma culture would
        // otherwise break the expected texts.
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, NumberHelper.FormatNumber(number, round, decimals));
    }

    [Fact]
    public void FormatNumber_refuses_too_many_decimals()
    {
        // Math.Round takes at most 15 decimals for a double, which makes 16 the first value out of
        // range.
        Assert.Throws<ArgumentOutOfRangeException>(() => NumberHelper.FormatNumber(1500, NumberHelper.RoundType.Round, 16));
    }

    [Fact]
    public void Resource_loads_are_cached_and_a_failed_one_keeps_answering_nothing()
    {
        var resources = BuiltInResources.Current;
        var sprite = new Sprite(new Texture("s", 4, 4), new Rect(0, 0, 4, 4), default);
        resources.RegisterAsset("Sheets/cached-sheet", sprite);
        Assert.Same(sprite, TemplateResourceManager.GetSprite("cached-sheet", 0, "Sheets"));
        resources.RegisterAsset("Sheets/cached-sheet", new Sprite(new Texture("t", 4, 4), new Rect(0, 0, 4, 4), default));
        // The sheet was cached with one sprite by the first load, so the later registration goes
        // unseen and index 1 is out of range.
        Assert.Throws<IndexOutOfRangeException>(() => TemplateResourceManager.GetSprite("cached-sheet", 1, "Sheets"));

        Assert.Null(TemplateResourceManager.GetTextAsset("missing-notes"));
        resources.RegisterAsset("missing-notes", new TextAsset("late", new byte[] { 1 }));
        // A failed load is remembered too: registering the asset after the first request does not
        // help, so assets must be in place before they are asked for.
        Assert.Null(TemplateResourceManager.GetTextAsset("missing-notes"));
        Assert.Equal("Sheets/a", TemplateResourceManager.GetKey("Sheets", "a"));
    }
}

public class CloneAndAnimatorTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Clone_copies_the_components_but_the_rect_and_the_ignored()
    {
        var source = new SceneObject("Source");
        source.AddComponent<UIRect>();
        source.AddComponent<Label>().Text = "copied";
        source.AddComponent<Image>();
        // Image is passed as a type to ignore. The label arrives with its text, and the clone has
        // no parent, so the caller must place it.
        var made = Brennix.Utilities.ComponentExtensions.Clone(source, "Made", typeof(Image));
        Assert.Equal("Made", made.Name);
        Assert.Null(made.Transform.Parent);
        Assert.Equal("copied", made.GetComponent<Label>()!.Text);
        Assert.Null(made.GetComponent<Image>());
    }

    [Fact]
    public void An_animation_length_is_found_by_name_or_logged_as_missing()
    {
        var idle = new AnimationClip("Idle", 1.25f);
        var run = new AnimationClip("Run", 0.5f);
        var controller = new AnimatorController { Clips = { idle, run } };
        controller.Layers.Add(new AnimatorLayer
        {
            DefaultState = "Idle",
            States = { new AnimatorState { Name = "Idle", Clip = idle }, new AnimatorState { Name = "Run", Clip = run } },
        });
        var animator = new SceneObject("Body").AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        Assert.Equal(0.5f, Brennix.Utilities.CustomAnimator.GetAnimationLength(animator, "Run"));
        // A missing name yields 0 instead of an exception, so a wait based on it would end at
        // once; the error in the log is what reveals the wrong name.
        Assert.Equal(0f, Brennix.Utilities.CustomAnimator.GetAnimationLength(animator, "Fly"));
        Assert.Contains(_rt.LogSink.Messages(LogLevel.Error), m => m.StartsWith("Dont exist Fly in animator of ", StringComparison.Ordinal));
    }
}
