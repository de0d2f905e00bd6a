/*
 * Builds a full settings panel with UIBuilder, then checks what it draws and how it responds to
 * the pointer. After one tick the draw list is collected and each item is tested against the
 * panel's bounds. Simulated clicks then go through the runtime's input to the button, toggle and
 * slider.
 */
using System.Numerics;
using Quarnfell.Engine.UI;

namespace Quarnfell.Engine.Tests.UI;

public class BuiltScreenTests
{
    [Fact]
    public void A_styled_panel_with_every_widget_draws_inside_itself_and_reacts()
    {
        using var test = new TestRuntime();
        var canvas = UIBuilder.Canvas("Screen");
        var panel = UIBuilder.Panel(canvas.Transform, Vector2.Zero, new Vector2(720, 560));
        UIBuilder.Label(UIBuilder.Element("Title", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(600, 50)).Transform,
            "Settings", UIStyle.TitleSize, TextAlign.MiddleCenter).Bold = true;
        var clicks = 0;
        UIBuilder.Button(panel.Transform, "Play", new Vector2(-180, 170), new Vector2(240, UIStyle.ControlHeight), () => clicks++);
        var toggle = UIBuilder.Toggle(panel.Transform, "Music", new Vector2(150, 170), 260, isOn: true);
        var slider = UIBuilder.Slider(panel.Transform, new Vector2(0, 90), 600, 0.3f);
        UIBuilder.TextField(panel.Transform, "Your name", new Vector2(0, 20), new Vector2(600, 60));
        var list = UIBuilder.ScrollList(panel.Transform, new Vector2(0, -170), new Vector2(600, 240));
        for (var i = 0; i < 12; i++) UIBuilder.ListRow(list, "Item " + (i + 1));
        test.Tick();

        FrameDraw.Current.Collect();
        var items = FrameDraw.Current.Screen;
        var bounds = panel.RectTransform.WorldRect;
        var kinds = new HashSet<DrawKind>();
        for (var i = 0; i < items.Count; i++)
        {
            ref var item = ref items[i];
            kinds.Add(item.Kind);
            // Everything sits on the panel (its shadow reaches a few pixels below it); list rows are clipped to the list.
            var where = item.HasClip ? item.Clip.Center : item.Position;
            Assert.InRange(where.X, bounds.XMin, bounds.XMax);
            Assert.InRange(where.Y, bounds.YMin - 8, bounds.YMax);
        }
        Assert.Contains(DrawKind.RoundedRect, kinds);
        Assert.Contains(DrawKind.Text, kinds);
        var viewport = list.Viewport!.WorldRect;
        var clipped = 0;
        for (var i = 0; i < items.Count; i++)
            if (items[i].HasClip && items[i].Clip == viewport) clipped++;
        // Twelve rows with a background and a caption each make at least 24 items that carry the
        // viewport's clip.
        Assert.True(clipped >= 12 * 2, "rows and their captions are clipped to the viewport");

        var input = test.Runtime.Input;
        // Press and release each get their own tick, so the UI sees them as two separate changes.
        void Click(Vector2 p)
        {
            input.SetPointer(true, p);
            test.Tick();
            input.SetPointer(false, p);
            test.Tick();
        }
        // Clicks use screen coordinates: the panel's centre is at (640, 360), and the offsets are
        // those given to the builder above.
        Click(new Vector2(640 - 180, 360 + 170));
        Click(new Vector2(640 + 150, 360 + 170));
        Assert.Equal(1, clicks);
        Assert.False(toggle.IsOn);
        // The slider is 600 wide, so its right edge is 300 from the centre. A press 12 short of it
        // must already give the full value.
        Click(new Vector2(640 + 288, 360 + 90));
        Assert.Equal(1f, slider.Value, 2);
    }
}
