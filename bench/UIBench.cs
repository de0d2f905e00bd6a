using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.Bench;

/// <summary>
/// A screen of 500 widgets (a scroll list of 100 rows, each a panel with a label, a button and a toggle-like
/// check, under a vertical layout and a size fitter): layout after one change, one ray cast, and a frame when
/// nothing changes (the refresh and the draw collection), which must not allocate.
/// </summary>
public static class UIBench
{
    public static void Run()
    {
        using var runtime = new Runtime();
        var canvas = UIBuilder.Canvas("Bench");
        var list = UIBuilder.ScrollList(canvas.Transform, Vector2.Zero, new Vector2(900, 640));
        var widgets = 0;
        var labels = new List<Label>();
        for (var i = 0; i < 100; i++)
        {
            var row = UIBuilder.ListRow(list, "Row " + i, 64);
            var button = UIBuilder.Button(row.Transform, "Go", new Vector2(300, 0), new Vector2(120, 48));
            var check = UIBuilder.Element("Check", row.Transform, new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(40, 40));
            UIBuilder.Box(check, UIStyle.Accent, 8f);
            labels.Add(row.SceneObject.GetComponentInChildren<Label>()!);
            widgets += 5; // row, its label, the button, its caption, the check
        }
        runtime.Tick(1f / 60f);
        var canvases = UICanvases.Current;
        var frame = FrameDraw.Current;

        var row0 = list.Content!.Transform.GetChild(0).Owner.GetComponent<UIRect>()!;
        var grow = false;
        var layout = Measure.Run(() =>
        {
            grow = !grow;
            row0.SizeDelta = new Vector2(row0.SizeDelta.X, grow ? 80 : 64);
            canvases.ForceUpdateCanvases();
        }, warmup: 50, calls: 500);
        Measure.Print($"UI layout after one change, {widgets} widgets", layout, 500);

        var hits = new List<UIRaycastHit>();
        var point = new Vector2(640 + 300, 360);
        canvases.Refresh();
        var ray = Measure.Run(() => canvases.RaycastAll(point, hits), warmup: 200, calls: 5000);
        Measure.Print($"UI ray cast, {widgets} widgets ({hits.Count} hits)", ray, 20);

        var steady = Measure.Run(() =>
        {
            runtime.Tick(1f / 60f);
            frame.Collect();
        }, warmup: 100, calls: 1000);
        Measure.Print($"UI frame with nothing changing (tick, refresh, {frame.Screen.Count} items collected and sorted)", steady);
    }
}
