using System.Numerics;
using Brennix.UI.Common;
using Brennix.Utilities;
using Brennix.Utilities.Actions;
using Lumbrel.Base;
using Lumbrel.Base.UI;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;

namespace Quarnfell.Game.Window.Tests;

/// <summary>
/// A test-only scene of the common widgets in a real window: a countdown mid-cooldown, a toggle group with its line,
/// a progress bar with its trailing image, a 1,000-row list scrolled to row 500, a UI skeleton and a dialog popping in.
/// One picture mid-pop, one after.
/// </summary>
public sealed class WidgetPictureFixture : IDisposable
{
    public const string SceneName = "WidgetPictureTest";
    public static readonly Color Overlay = new(0.9f, 0.2f, 0.2f);
    public static readonly Color LineColour = new(1f, 0.9f, 0.1f);
    public static readonly Color Trailing = new(1f, 1f, 1f);
    public static readonly Color Row500 = new(0.2f, 0.9f, 0.4f);
    public static readonly Color DialogColour = new(1f, 0.55f, 0.1f);
    public static readonly Rect ListArea = new(100, 100, 500, 600);
    public static readonly Rect DialogArea = new(800, 250, 400, 300);

    public WidgetPictureFixture()
    {
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        Runtime.Scenes.Register(SceneName, _ => Build());
        Runtime.Scenes.Load(SceneName);
        // The skeleton is built when the scene's build ends: play it after.
        Chest!.PlayAnimLoop("idle");
        for (var i = 0; i < 3; i++) Runtime.Tick(1f / 60f);
        Countdown!.CountdownActive(4f);
        Bar!.ForceFillBar(0.9f);
        Bar.StartFillBar(0.3f);
        for (var i = 0; i < 30; i++) Runtime.Tick(1f / 60f);
        // After the group's own first selection (0.2 s after it was made).
        Group!.SelectToggle(1);
        List!.ScrollTo(500);
        Dialog!.SceneObject.SetActive(true);
        // Seven frames into the 0.25 s pop: part-way up, on real time.
        for (var i = 0; i < 7; i++) Runtime.Tick(1f / 60f);
        // The drawn frame's delta is the window's (any length): game time stands still for it, and the pop's
        // real-time tweens are held while it draws.
        Runtime.TimeScale = 0f;
        Tweens.Pause(Dialog);
        Host.Frame();
        MidPop = WindowShot.Save(Host, ShotPath("mid"));
        Tweens.Play(Dialog);
        for (var i = 0; i < 30; i++) Runtime.Tick(1f / 60f);
        Host.Frame();
        After = WindowShot.Save(Host, ShotPath("after"));
    }

    public sealed class RowModel : IScrollViewItemModel
    {
        public int Index;
    }

    public sealed class RowView : ViewHolderComponent<RowModel>
    {
        public override void UpdateView(int index, RowModel model)
        {
            GetComponent<Image>()!.Color = model.Index == 500 ? Row500 : (model.Index % 2 == 0 ? UIStyle.Panel : UIStyle.PanelInset);
            GetComponentInChildren<Label>()!.Text = $"Row {model.Index}";
        }
    }

    public sealed class Rows : BaseList<RowModel>;

    private void Build()
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<UIRect>();
        canvasObj.AddComponent<CanvasScaler>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var canvas = canvasObj.AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<UIEventSystem>();
        var root = canvas.Transform;
        UIBuilder.Fill("Backdrop", root).SceneObject.AddComponent<Image>(i => i.Color = UIStyle.Track);

        Image Solid(string name, Transform parent, Vector2 at, Vector2 size, Color colour)
        {
            var rect = UIBuilder.Element(name, parent, Vector2.Zero, at, size);
            rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = at;
            return rect.SceneObject.AddComponent<Image>(i => i.Color = colour);
        }

        // The countdown: a blue button under a red radial overlay.
        var button = Solid("Skill", root, new Vector2(150, 800), new Vector2(180, 180), UIStyle.Secondary);
        var overlay = Solid("Overlay", button.Transform, Vector2.Zero, new Vector2(180, 180), Overlay);
        overlay.Type = ImageType.Filled;
        overlay.FillMethod = FillMethod.Radial360;
        Countdown = button.SceneObject.AddComponent<CountdownButton>(c => c.CountdownImage = overlay);

        // The toggle group: three tabs and a yellow line under the selected one.
        var tabs = UIBuilder.Element("Tabs", root, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        for (var i = 0; i < 3; i++)
        {
            var tab = Solid($"Tab{i}", tabs.Transform, new Vector2(450 + i * 170, 880), new Vector2(150, 70), UIStyle.Panel);
            // Centre pivots: the line takes the selected tab's world x.
            tab.RectTransform.Pivot = new Vector2(0.5f, 0f);
            tab.RectTransform.AnchoredPosition = new Vector2(525 + i * 170, 880);
            var graphic = tab;
            tab.SceneObject.AddComponent<ToggleButton>(t =>
            {
                t.updateColor = true;
                t.colorsUpdate = new[] { new ColorUpdate { target = graphic, activeColor = UIStyle.Accent, inActiveColor = UIStyle.Panel } };
            });
        }
        var line = Solid("Line", tabs.Transform, new Vector2(450, 860), new Vector2(150, 10), LineColour);
        line.RectTransform.Pivot = new Vector2(0.5f, 0f);
        Group = tabs.SceneObject.AddComponent<ToggleButtonGroup>(g => g.lineSelect = line.SceneObject);

        // The progress bar: the trailing white image behind the green real one.
        var barRect = Solid("Bar", root, new Vector2(1100, 900), new Vector2(700, 40), UIStyle.PanelInset);
        var lerp = Solid("Lerp", barRect.Transform, Vector2.Zero, new Vector2(700, 40), Trailing);
        var real = Solid("Real", barRect.Transform, Vector2.Zero, new Vector2(700, 40), new Color(0.2f, 0.8f, 0.3f));
        foreach (var img in new[] { lerp, real }) { img.Type = ImageType.Filled; img.FillMethod = FillMethod.Horizontal; }
        Bar = barRect.SceneObject.AddComponent<BaseProgressBar>(b =>
        {
            b.imgCurrentValueLerp = lerp;
            b.imgCurrentValueReal = real;
            b.updateSecondSpeedRange = new RangeFloatValue(0.2f, 0.4f);
        });

        // The list: 1,000 rows of 60 px.
        var listRect = UIBuilder.Element("List", root, Vector2.Zero, Vector2.Zero, ListArea.Size);
        listRect.Pivot = Vector2.Zero;
        listRect.AnchoredPosition = ListArea.Position;
        listRect.SceneObject.AddComponent<Image>(i => i.Color = UIStyle.PanelEdge);
        var viewport = UIBuilder.Fill("Viewport", listRect.Transform);
        viewport.SceneObject.AddComponent<Mask>();
        viewport.SceneObject.AddComponent<Image>(i => i.Color = UIStyle.Track);
        var content = UIBuilder.Element("Content", viewport.Transform, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        var scroll = listRect.SceneObject.AddComponent<ScrollView>(s => { s.Viewport = viewport; s.Content = content; });
        var template = new Template("Row", () =>
        {
            var row = new SceneObject("Row");
            row.AddComponent<UIRect>();
            row.AddComponent<Image>();
            row.AddComponent<RowView>();
            var label = UIBuilder.Label(row.Transform, "", UIStyle.BodySize, TextAlign.MiddleLeft);
            label.RectTransform.OffsetMin = new Vector2(16, 0);
            return row;
        });
        List = listRect.SceneObject.AddComponent<Rows>(l =>
        {
            l.ScrollView = scroll;
            l.Parameters.ItemPrefab = template;
            l.Parameters.DefaultItemSize = 60f;
            l.Parameters.Spacing = 4f;
        });
        var models = new List<RowModel>(1000);
        for (var i = 0; i < 1000; i++) models.Add(new RowModel { Index = i });
        List.SetItems(models);

        // A UI skeleton playing its idle.
        var skeletonRect = UIBuilder.Element("Chest", root, Vector2.Zero, new Vector2(1550, 400), new Vector2(300, 300));
        var skeleton = skeletonRect.SceneObject.AddComponent<UISkeleton>(s =>
        {
            s.SkeletonDataAsset = SkeletonDataAsset.FromContent(Path.Combine(AppContext.BaseDirectory, "content", "skeletons", "test-chest.json"));
            s.PixelsPerUnit = 150f;
        });
        Chest = skeletonRect.SceneObject.AddComponent<SpineAnimXW>();

        // The dialog, shown later: it pops in through DOShowHideGUI.
        var dialog = Solid("Dialog", root, DialogArea.Position, DialogArea.Size, DialogColour);
        dialog.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        dialog.RectTransform.AnchoredPosition = DialogArea.Center;
        dialog.SceneObject.AddComponent<CanvasGroup>();
        Dialog = dialog.SceneObject.AddComponent<DOShowHideGUI>();
        dialog.SceneObject.SetActive(false);
    }

    private readonly string _stamp = Guid.NewGuid().ToString("N");
    private string ShotPath(string name) => Path.Combine(Path.GetTempPath(), $"quarnfell-widgets-{name}-{_stamp}.png");

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public CountdownButton? Countdown { get; private set; }
    public ToggleButtonGroup? Group { get; private set; }
    public BaseProgressBar? Bar { get; private set; }
    public Rows? List { get; private set; }
    public SpineAnimXW? Chest { get; private set; }
    public DOShowHideGUI? Dialog { get; private set; }
    public WindowShot? MidPop { get; }
    public WindowShot? After { get; }

    public void Dispose()
    {
        Host?.Dispose();
        Runtime?.Dispose();
        Log.RemoveSink(LogSink);
        WindowShot.Discard(ShotPath("mid"));
        WindowShot.Discard(ShotPath("after"));
    }
}

public sealed class WidgetPictureTests : IClassFixture<WidgetPictureFixture>
{
    private readonly WidgetPictureFixture _w;

    public WidgetPictureTests(WidgetPictureFixture fixture) => _w = fixture;

    private static int Count(WindowShot shot, Rect r, Color c, int tolerance = 24) =>
        shot.Count((int)r.X, (int)r.Y, (int)(r.X + r.Width), (int)(r.Y + r.Height), c, tolerance);

    [WindowFact]
    public void Every_widget_shows_and_the_dialog_pops_in()
    {
        Assert.NotNull(_w.MidPop);
        Assert.NotNull(_w.After);
        var shot = _w.After!;
        // The countdown overlay covers part of the button: a cooldown under way.
        var overlay = Count(shot, new Rect(150, 800, 180, 180), WidgetPictureFixture.Overlay);
        Assert.InRange(overlay, 2000, 180 * 180 - 2000);
        // The selection line lies under the selected (second) tab only.
        Assert.True(Count(shot, new Rect(620, 855, 150, 20), WidgetPictureFixture.LineColour) > 500);
        Assert.Equal(0, Count(shot, new Rect(450, 855, 150, 20), WidgetPictureFixture.LineColour));
        // The trailing image shows beyond the real value while it eases down.
        Assert.True(Count(shot, new Rect(1400, 900, 300, 40), WidgetPictureFixture.Trailing, 10) > 1000);
        // Row 500 is the list's first row, at the top of the viewport.
        Assert.Equal(500, _w.List!.GetItemViewsHolder(0).ItemIndex);
        var top = WidgetPictureFixture.ListArea;
        Assert.True(Count(shot, new Rect(top.X + 20, top.Y + top.Height - 50, top.Width - 40, 40), WidgetPictureFixture.Row500) > 10_000);
        Assert.Equal(0, Count(shot, new Rect(top.X, top.Y, top.Width, top.Height - 80), WidgetPictureFixture.Row500));
        // The skeleton draws something in its corner.
        Assert.True(shot.CountWhere(1400, 250, 1700, 550, c => Math.Abs(c.R - c.B) > 40 || c.R > 150) > 500);
        // The dialog: still fading in mid-pop (orange, but not yet its colour), whole after.
        var area = WidgetPictureFixture.DialogArea;
        var mid = Count(_w.MidPop!, area, WidgetPictureFixture.DialogColour, 40);
        var midTinted = _w.MidPop!.CountWhere((int)area.X, (int)area.Y, (int)(area.X + area.Width), (int)(area.Y + area.Height), c => c.R > c.B + 60);
        var full = Count(shot, area, WidgetPictureFixture.DialogColour, 40);
        Assert.True(full > 400 * 300 * 0.9, $"{full} dialog pixels after the pop");
        Assert.True(mid < full / 10 && midTinted > 400 * 300 * 0.5, $"{mid} full-colour and {midTinted} tinted dialog pixels mid-pop");
        Assert.DoesNotContain(_w.LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}
