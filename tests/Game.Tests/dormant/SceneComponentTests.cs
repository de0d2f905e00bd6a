/*
 * Exercises scene components that register themselves under a key or react to being enabled: GUI
 * controls, text widgets, object finders, a sorter, an entrance tween and the result popups. One
 * theory runs the same hold-and-release check over three registries, with a Registry record
 * supplying the delegates that differ. The registries are static, so GUIManagerBase is reset
 * before and after each test and finders are disabled or destroyed by the test that made them.
 * Components that read their fields on enable are built on an inactive object, filled in, and only
 * then activated.
 */
using System.Numerics;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.dormant;

/// <summary>
/// A text widget whose id is a plain field, so a test can choose it before the widget is enabled
/// and registers.
/// </summary>
public class IdText : TextComponent
{
    public int Id;

    public override int textID => Id;
}

public class SceneComponentTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public SceneComponentTests() => GUIManagerBase.ResetAll();

    public void Dispose()
    {
        GUIManagerBase.ResetAll();
        _rt.Dispose();
    }

    /// <summary>Makes two entries with the same key, a way to find the held one, and a way to let the second go.</summary>
    public sealed record Registry(string Name, Func<(object first, object second)> MakeTwo, Func<object?> Held, Action<object> Release)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<string> Registries() => new() { "GUI controls", "text widgets", "object finders" };

    /// <summary>
    /// Builds the registry under test by name. Nothing is created until MakeTwo runs, and any name
    /// other than the first two falls through to the object finders.
    /// </summary>
    private static Registry Make(string name) => name switch
    {
        "GUI controls" => new Registry(name,
            () =>
            {
                // The object stays inactive until guiID is set, because activation is what
                // registers the control. The first one made keeps the id and the second is turned
                // away.
                GUIControl One() { var o = new SceneObject("Screen"); o.SetActive(false); var c = o.AddComponent<GUIControl>(); c.guiID = GUIID.Stable; o.SetActive(true); return c; }
                return (One(), One());
            },
            () => GUIManagerBase.GetGUI((int)GUIID.Stable),
            o => Objects.DestroyNow(((Component)o).SceneObject)),
        "text widgets" => new Registry(name,
            () =>
            {
                // The label is added before the widget that writes to it, and Id is set before
                // activation so that registration sees 77 and not 0.
                IdText One() { var o = new SceneObject("Text"); o.SetActive(false); o.AddComponent<Label>(); var t = o.AddComponent<IdText>(); t.Id = 77; o.SetActive(true); return t; }
                return (One(), One());
            },
            () => TextManager.IsRegistered(77, FirstText!) ? FirstText : null,
            o => Objects.DestroyNow(((Component)o).SceneObject)),
        _ => new Registry(name,
            () =>
            {
                ObjectFinder One() { var o = new SceneObject("Finder"); o.SetActive(false); var f = o.AddComponent<ObjectFinder>(); f.objectName = "door"; o.SetActive(true); return f; }
                var first = One();
                var second = One();
                // A finder registers as it is enabled: the later one holds the name until the earlier enables again.
                first.Enabled = false;
                // Enabling again makes the first finder register last, so it takes the name back
                // from the second. All three registries then start the check with the first entry
                // held.
                first.Enabled = true;
                return (first, second);
            },
            () => ObjectFinder.GetObject("door"),
            o => ((Component)o).Enabled = false),
    };

    /// <summary>
    /// The text registry can only be asked whether a given widget is registered, so its Held
    /// delegate needs the first widget from here. The test must set this before calling Held; for
    /// the other registries it is null and goes unread.
    /// </summary>
    private static IdText? FirstText;

    [Theory]
    [MemberData(nameof(Registries))]
    public void Letting_a_rejected_or_replaced_entry_go_leaves_the_held_one(string registry)
    {
        var r = Make(registry);
        var (first, second) = r.MakeTwo();
        FirstText = first as IdText;
        Assert.Same(first, r.Held());
        // Releasing the entry that isn't held must not clear the key. A removal that went by key
        // alone, without comparing the object, would fail on the next line.
        r.Release(second);
        Assert.Same(first, r.Held());
        r.Release(first);
        Assert.Null(r.Held());
    }

    [Fact]
    public void A_second_finder_of_a_name_logs_the_system_line()
    {
        var a = new SceneObject("A").AddComponent<ObjectFinder>();
        a.objectName = "gate";
        // The finder was enabled by AddComponent before it had a name, so it is switched off and
        // on to register under the one just set.
        a.Enabled = false;
        a.Enabled = true;
        var b = new SceneObject("B").AddComponent<ObjectFinder>();
        b.objectName = "gate";
        b.Enabled = false;
        b.Enabled = true;
        // Unlike GUI controls, a later finder replaces the earlier one, and the log line only
        // warns of it.
        Assert.Same(b, ObjectFinder.GetObject("gate"));
        Assert.Contains("<color = red>gate is already registered, please set other name or the name will be override</color/>",
            _rt.LogSink.Messages());
        // Both are disabled so that "gate" doesn't stay in the static registry for later tests.
        a.Enabled = false;
        b.Enabled = false;
    }

    [Fact]
    public void Text_registry_answers_nothing_for_an_unknown_id()
    {
        Assert.Null(TextManager.GetCurrentLocalizeKey(123456));
        Assert.False(TextManager.CompareCurrentKey(123456, "key"));
        var obj = new SceneObject("T");
        obj.SetActive(false);
        var label = obj.AddComponent<Label>();
        obj.AddComponent<IdText>().Id = 31;
        obj.SetActive(true);
        TextManager.SetText(31, "hello");
        Assert.Equal("hello", label.Text);
        Assert.True(TextManager.CompareCurrentKey(31, "hello"));
        Objects.DestroyNow(obj);
    }

    /// <summary>
    /// The rows fit 3 minus y rounded half to even: 0.5 rounds to 0 and gives 3, 1.5 rounds to 2
    /// and gives 1, and -3 gives 6. A lower y therefore gets a higher order.
    /// </summary>
    [Theory]
    [InlineData(2.4f, 1)]
    [InlineData(-3f, 6)]
    [InlineData(0.5f, 3)]
    [InlineData(1.5f, 1)]
    public void SortingOrderY_draws_lower_objects_over_higher_ones(float y, int expected)
    {
        SortingOrderY sorter = null!;
        _rt.LoadScene("sort", () =>
        {
            var obj = new SceneObject("Unit");
            obj.Transform.Position = new Vector3(0, y, 0);
            sorter = obj.AddComponent<SortingOrderY>();
            sorter.render = new SceneObject("Drawn").AddComponent<Canvas>();
        });
        // The order is read after a frame has run, both from the sorter and from the canvas it
        // drives.
        _rt.Tick();
        Assert.Equal(expected, sorter.sortingOrderValue);
        Assert.Equal(expected, ((Canvas)sorter.render!).SortingOrder);
    }

    [Fact]
    public void The_entrance_slides_in_again_from_the_same_point_when_enabled_twice()
    {
        UITweenEntrance entrance = null!;
        _rt.LoadScene("entrance", () =>
        {
            var obj = new SceneObject("Panel");
            // Kept inactive so that the tween first sees the final size and resting position when
            // it is enabled.
            obj.SetActive(false);
            var rect = UIRects.Ensure(obj);
            rect.SizeDelta = new Vector2(100, 50);
            rect.AnchoredPosition = new Vector2(10, 20);
            entrance = obj.AddComponent<UITweenEntrance>();
            entrance.EntranceDirection = UITweenEntranceStart.Left;
            obj.SetActive(true);
        });
        var rect = UIRects.Ensure(entrance.SceneObject);
        var start = entrance.EntrancePos;
        // The resting x is 10 and half the width is 50, so the start must lie left of -240.
        Assert.True(start.X < 10f - 50f - 200f);
        Assert.Equal(start, rect.AnchoredPosition);
        _rt.Run(40);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);

        entrance.SceneObject.SetActive(false);
        entrance.SceneObject.SetActive(true);
        // The second start has to match the first. If the tween took its current position as the
        // base each time, the panel would drift.
        Assert.Equal(start, rect.AnchoredPosition);
        _rt.Run(40);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
    }

    [Fact]
    public void A_tie_result_shows_only_its_popup_and_keeps_its_actions()
    {
        // Makes an inactive popup whose label already holds text, so a show that overwrites it can
        // be noticed.
        GameResultPopup Popup(string name)
        {
            var obj = new SceneObject(name);
            obj.SetActive(false);
            var p = obj.AddComponent<GameResultPopup>();
            p.contentLabel = new SceneObject("Content", obj.Transform).AddComponent<Label>();
            p.contentLabel.Text = "as authored";
            return p;
        }
        GameResultPopup win = null!, lose = null!, tie = null!;
        _rt.LoadScene("results", () =>
        {
            var manager = new SceneObject("Results").AddComponent<GamePopupManager>();
            manager.winResultPopup = win = Popup("Win");
            manager.loseResultPopup = lose = Popup("Lose");
            manager.tieResultPopup = tie = Popup("Tie");
        });
        var shows = 0;
        // The listener is added after the scene has loaded, so it counts only what ShowResult
        // raises.
        tie.onShow.AddListener(() => shows++);
        var exits = 0;
        GamePopupManager.ShowResult(GameResult.Tie, null, () => exits++, "");
        Assert.True(tie.SceneObject.ActiveSelf);
        Assert.False(win.SceneObject.ActiveSelf || lose.SceneObject.ActiveSelf);
        Assert.Equal(1, shows);
        Assert.Equal("as authored", tie.contentLabel!.Text);
        // The exit action handed to ShowResult must still be held by the popup at this point and
        // run once.
        tie.OnExit();
        Assert.Equal(1, exits);

        // Not forced, every set popup hears its hide, shown (the tie) or not (the win and the loss).
        var hides = 0;
        foreach (var p in new[] { win, lose, tie }) p.onHide.AddListener(() => hides++);
        GamePopupManager.HideAllGameResultPopup(false);
        Assert.Equal(3, hides);
        // A forced hide closes the popup without raising onHide, which is why the count stays at 3
        // while the tie goes inactive.
        GamePopupManager.HideAllGameResultPopup(true);
        Assert.Equal(3, hides);
        Assert.False(tie.SceneObject.ActiveSelf);
        Assert.Null(GamePopupManager.Instance!.GetGameResultPopup(0));
    }
}
