/*
 * Checks two helpers by their side effects: the recorder that logs which UI element a touch began
 * on, and the screenshot component that prepares its folder when it is added. Every test runs on
 * its own CoreTestRuntime, whose log sink is where touch reports and warnings are read back. The
 * touch tests build one deeply nested button, press at a point and compare the text taken out of
 * the log.
 */
using System.Numerics;
using Brennix.Base;
using Brennix.Services;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;

namespace Quarnfell.Game.Tests.ui;

public sealed class RecorderAndScreenshotTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Keeps the messages that open with the yellow tag and slices off both tags, leaving "Touch:
    /// ...". The query is lazy, so it reads the log as it stands when the assertion runs.
    /// </summary>
    private IEnumerable<string> Events() =>
        _rt.LogSink.Messages().Where(m => m.StartsWith("<color=yellow>Touch: ")).Select(m => m["<color=yellow>".Length..^"</color>".Length]);

    /// <summary>
    /// Builds Root/Lobby/Popup/Body/Row with a button at zero offset, where a press at Centre hits
    /// it. The closing tick lets the new objects pass one frame before any press.
    /// </summary>
    private Button NestedButton()
    {
        var canvas = UIBuilder.Canvas("Root");
        Transform parent = canvas.Transform;
        foreach (var name in new[] { "Lobby", "Popup", "Body", "Row" })
            parent = UIBuilder.Fill(name, parent).Transform;
        var button = UIBuilder.Button(parent, "Go", Vector2.Zero, new Vector2(200, 80), null, "Play");
        new SceneObject("Recorder").AddComponent<InteractionEventRecord>();
        _rt.Tick();
        return button;
    }

    [Fact]
    public void A_touch_on_a_deep_button_reports_its_four_nearest_ancestors()
    {
        _rt.LoadScene("Lobby", () => { });
        NestedButton();

        _rt.Press(Centre);

        // The first "Lobby" is the scene and the second is the object. Root is the fifth ancestor
        // up, so it is left out.
        Assert.Equal(new[] { "Touch: Lobby: Lobby/Popup/Body/Row/Play" }, Events());
        Assert.Contains(_rt.LogSink.Messages(), m => m.Contains("does not have any handler"));
    }

    [Fact]
    public void A_touch_that_began_earlier_reports_nothing()
    {
        NestedButton();
        // The touch begins away from the button and only the position moves onto it, so no touch
        // starts there.
        _rt.Press(new Vector2(10, 10));
        _rt.Runtime.Input.SetPointerPosition(Centre);
        _rt.Tick();
        _rt.Tick();
        Assert.Empty(Events());
    }

    [Fact]
    public void A_non_interactive_child_of_a_button_is_not_reported()
    {
        var button = NestedButton();
        var badge = UIBuilder.Element("Badge", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        badge.SceneObject.AddComponent<Image>();
        _rt.Tick();

        _rt.Press(Centre);

        // The badge is hit first and skipped; the button under it is reported.
        Assert.Equal(new[] { "Touch: " + _rt.Runtime.Scenes.Active.Name + ": Lobby/Popup/Body/Row/Play" }, Events());
    }

    [Fact]
    public void The_recorder_is_kept_across_scene_loads()
    {
        _rt.LoadScene("Boot", () => new SceneObject("Recorder").AddComponent<InteractionEventRecord>());
        // This scene builds nothing, so a recorder found afterwards must be the one made in
        // "Boot".
        _rt.LoadScene("Lobby", () => { });
        _rt.Tick();
        Assert.NotNull(Objects.FindFirst<InteractionEventRecord>());
    }

    [Fact]
    public void The_screenshot_folder_is_made_in_a_writable_folder_and_an_unwritable_one_costs_one_warning()
    {
        // A fresh GUID keeps runs from sharing a folder, and the finally block removes it even
        // when an assertion fails.
        var root = Path.Combine(Path.GetTempPath(), "quarnfell-shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            _rt.Runtime.App.PersistentDataPath = Path.Combine(root, "save");
            new SceneObject("Shots").AddComponent<ScreenShotCapture>();
            Assert.True(Directory.Exists(Path.Combine(root, "save", "Screenshots")));

            // A file where the data folder should be: nothing can be made below it, whatever the user's rights.
            var blocked = Path.Combine(root, "blocked");
            File.WriteAllText(blocked, "not a folder");
            _rt.Runtime.App.PersistentDataPath = blocked;
            // Clearing the log limits the counts below to the second component.
            _rt.LogSink.Clear();
            var ex = Record.Exception(() => new SceneObject("Shots 2").AddComponent<ScreenShotCapture>());
            Assert.Null(ex);
            Assert.Equal(1, _rt.LogSink.Count(LogLevel.Warning));
            Assert.Equal(0, _rt.LogSink.Count(LogLevel.Error));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
