/*
 * Checks a list view that recycles its cells against a real scroll view, frame by frame. MakeList
 * builds the scroll view, a row template and a NumberList whose item values equal their indices,
 * so a cell's caption tells which item it is bound to. The tests then move the content by offset,
 * drag, ScrollTo or SmoothScrollTo and compare the holders' indices, captions and rectangles with
 * arithmetic on 72-unit rows. Each test owns a UIFixture, and that must exist before the list is
 * built under its root.
 */
using System.Numerics;
using Quarnfell.Engine.UI;

namespace Quarnfell.Engine.Tests.UI;

public class RecyclingViewTests
{
    /// <summary>
    /// Caption is filled only by CollectViews, so that has to run on a new row before
    /// UpdateViewsHolder dereferences it. The label it finds is the one the template in MakeList
    /// puts under the row's root.
    /// </summary>
    private sealed class Row : BaseItemViewsHolder
    {
        public Label? Caption;
        public override void CollectViews() => Caption = Root.GetComponentInChildren<Label>();
    }

    /// <summary>
    /// The smallest concrete list: a data holder of ints, one row type and a drag counter. The
    /// overrides supply the item count, new cells and cell contents; recycling and scrolling stay
    /// in the base class.
    /// </summary>
    private sealed class NumberList : RecyclingListView<Row>
    {
        public readonly List<int> Items = new();
        public ItemDataHolder<int>? Data;
        public int Binds;
        public int Drags;

        /// <summary>
        /// Sits on the same object as the ScrollView, so a count above zero together with a changed
        /// offset shows that the list sees the drag without stopping the scrolling.
        /// </summary>
        public override void OnDrag(PointerEventData e) => Drags++;

        /// <summary>
        /// Counts as empty until OnInitialized has made the data holder.
        /// </summary>
        public override int ItemsCount => Data?.Count ?? 0;

        protected override void OnInitialized() => Data ??= new ItemDataHolder<int>(this);

        protected override Row CreateViewsHolder(int itemIndex)
        {
            var row = new Row();
            row.Init(Parameters.ItemPrefab!, ContentRect!.Transform, itemIndex);
            return row;
        }

        /// <summary>
        /// Binding reads the row's current ItemIndex, so the same cell shows another number once
        /// the base class has given it another index.
        /// </summary>
        protected override void UpdateViewsHolder(Row row)
        {
            Binds++;
            row.Caption!.Text = Data![row.ItemIndex].ToString();
        }

        /// <summary>
        /// Hides the base method with a public one, so that MakeList can choose the moment: after
        /// the parameters and the scroll view are set.
        /// </summary>
        public new void Initialize() => base.Initialize();
    }

    /// <summary>A bare scroll view: a masked 400 × 720 viewport and an empty content, no layout group.</summary>
    public static ScrollView MakeScrollView(Transform parent)
    {
        var rect = UIBuilder.Element("List", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 720));
        rect.SceneObject.AddComponent<RoundedBox>();
        var viewport = UIBuilder.Fill("Viewport", rect.Transform);
        viewport.SceneObject.AddComponent<Mask>();
        viewport.SceneObject.AddComponent<RoundedBox>().Color = Color.Clear;
        // Anchored at the parent's upper-left corner, so a list starts at the top and at the left.
        // The zero size is only a starting value.
        var content = UIBuilder.Element("Content", viewport.Transform, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        var scroll = rect.SceneObject.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    // A 400 × 720 viewport with rows of 72: ten rows fit exactly.
    private static NumberList MakeList(UIFixture ui, int count, bool vertical = true)
    {
        var scroll = MakeScrollView(ui.Root);
        var template = new Template("Row", () =>
        {
            var root = new SceneObject("Row");
            root.AddComponent<UIRect>();
            root.AddComponent<RoundedBox>();
            UIBuilder.Label(root.Transform, "");
            return root;
        });
        var list = scroll.SceneObject.AddComponent<NumberList>();
        // The parameters and the scroll view go in before Initialize, and Data may be used only
        // after it, because OnInitialized creates the holder.
        list.Parameters.ItemPrefab = template;
        list.Parameters.DefaultItemSize = 72f;
        list.Parameters.Vertical = vertical;
        list.ScrollView = scroll;
        list.Initialize();
        var items = new int[count];
        // Value equals index, which lets a test compare a caption with ItemIndex directly.
        for (var i = 0; i < count; i++) items[i] = i;
        list.Data!.ResetItems(items);
        return list;
    }

    /// <summary>
    /// Ten rows fill the viewport exactly, but at an offset of 36 half of row 0 and half of row 10
    /// show, so eleven cells are needed. Every later offset must reuse those eleven.
    /// </summary>
    [Fact]
    public void Ten_thousand_items_make_only_the_visible_cells_plus_one_while_scrolling()
    {
        using var ui = new UIFixture();
        var list = MakeList(ui, 10_000);
        ui.Tick();
        Assert.Equal(720f, list.ViewportLength, 2);
        Assert.Equal(10_000 * 72f, list.ContentLength, 1);
        Assert.Equal(11, list.CreatedCellsCount);

        // Covers a part of a row, a whole page, fractional offsets and the far end (720,000 - 720
        // = 719,280), then jumps back to the start.
        foreach (var offset in new[] { 10f, 36f, 720f, 5000.5f, 123_456f, 719_280f, 0f })
        {
            list.ContentOffset = offset;
            ui.Tick();
            Assert.True(list.CreatedCellsCount <= 11, $"made {list.CreatedCellsCount} cells at {offset}");
            var first = list.GetItemViewsHolder(0);
            // The first visible item is the offset in whole rows: 5000.5 / 72 = 69.45 gives item
            // 69.
            Assert.Equal((int)(offset / 72f), first.ItemIndex);
            for (var i = 0; i < list.VisibleItemsCount; i++)
            {
                var row = list.GetItemViewsHolder(i);
                Assert.Equal(first.ItemIndex + i, row.ItemIndex);
                Assert.Equal(row.ItemIndex.ToString(), row.Caption!.Text);
                Assert.True(row.Root.ActiveSelf);
                // Sibling order must follow item order even after cells have been reused.
                Assert.Same(row.Root.Transform, list.ContentRect!.Transform.GetChild(i));
            }
        }
        Assert.Equal(11, list.CreatedCellsCount);
    }

    /// <summary>
    /// The pointer rises 300 pixels in ten steps. The offset is checked as a range, and the first
    /// holder is checked against whatever offset resulted.
    /// </summary>
    [Fact]
    public void Dragging_through_the_scroll_view_rebinds_the_cells()
    {
        using var ui = new UIFixture();
        var list = MakeList(ui, 1000);
        ui.Tick();
        var centre = list.ScrollView!.ViewRect.WorldRect.Center;
        ui.Press(centre);
        for (var i = 1; i <= 10; i++) ui.Move(centre + new Vector2(0, i * 30));
        ui.Release(centre + new Vector2(0, 300));
        Assert.True(list.Drags > 0);
        Assert.InRange(list.ContentOffset, 250f, 400f);
        Assert.Equal((int)(list.ContentOffset / 72f), list.GetItemViewsHolder(0).ItemIndex);
        // Normalized position 0 is the bottom: the offset becomes 72,000 - 720 = 71,280, so item
        // 990 is the first one visible and 999 the last.
        list.ScrollView!.VerticalNormalizedPosition = 0f;
        ui.Tick();
        Assert.Equal(999, list.GetItemViewsHolder(list.VisibleItemsCount - 1).ItemIndex);
        Assert.NotNull(list.GetItemViewsHolderIfVisible(990));
        Assert.Null(list.GetItemViewsHolderIfVisible(0));
    }

    /// <summary>
    /// The expected offset is index × 72 + pivot × 72 - offset × 720, clamped to 0 through content
    /// length minus 720. Item 0 centred would give 36 - 360 = -324 and becomes 0; item 9999 at the
    /// top would give 719,928 and becomes 719,280.
    /// </summary>
    [Theory]
    [InlineData(500, 0f, 0f, 500 * 72f)]
    [InlineData(500, 0.5f, 0.5f, 500 * 72f + 36f - 360f)]
    [InlineData(500, 1f, 1f, 501 * 72f - 720f)]
    [InlineData(0, 0.5f, 0.5f, 0f)]
    [InlineData(9999, 0f, 0f, 10_000 * 72f - 720f)]
    public void Scroll_to_index_places_the_item_pivot_at_the_viewport_offset(int index, float offset, float pivot, float expected)
    {
        using var ui = new UIFixture();
        var list = MakeList(ui, 10_000);
        ui.Tick();
        list.ScrollTo(index, offset, pivot);
        ui.Tick();
        Assert.Equal(expected, list.ContentOffset, 1);
        var row = list.GetItemViewsHolderIfVisible(index)!;
        var view = list.ScrollView!.ViewRect.WorldRect;
        var cell = row.RootRect.WorldRect;
        // Only item 500 can be placed as asked; the cases for items 0 and 9999 are clamped, so
        // their pivots miss the requested point.
        if (index == 500)
        {
            var itemPoint = cell.YMax - pivot * 72f;
            var viewPoint = view.YMax - offset * 720f;
            Assert.Equal(viewPoint, itemPoint, 1);
        }
    }

    [Fact]
    public void Smooth_scroll_reaches_the_item_on_real_time_and_reports_progress()
    {
        using var ui = new UIFixture();
        var list = MakeList(ui, 1000);
        ui.Tick();
        var progress = new List<float>();
        var done = 0;
        // With game time stopped, the scroll can finish only if it advances on unscaled time.
        ui.Test.Runtime.TimeScale = 0f;
        list.SmoothScrollTo(100, 0.5f, 0f, 0f, p => { progress.Add(p); return true; }, () => done++);
        ui.Run(40);
        Assert.Equal(100 * 72f, list.ContentOffset, 1);
        Assert.Equal(1, done);
        Assert.Equal(1f, progress[^1], 3);
        Assert.Equal(100, list.GetItemViewsHolder(0).ItemIndex);
    }

    [Fact]
    public void Inserting_and_removing_rebinds_the_visible_cells()
    {
        using var ui = new UIFixture();
        var list = MakeList(ui, 20);
        ui.Tick();
        // No tick follows, so the captions must be rebound within the call itself. The two new
        // items push the old item 0 to index 2.
        list.Data!.InsertItems(0, new[] { -1, -2 });
        Assert.Equal("-1", list.GetItemViewsHolder(0).Caption!.Text);
        Assert.Equal("0", list.GetItemViewsHolder(2).Caption!.Text);
        // Removes the 20 first items and the 2 inserted ones, which leaves an empty list with no
        // visible holders.
        list.Data.RemoveItems(0, 22);
        Assert.Equal(0, list.VisibleItemsCount);
        Assert.Equal(0f, list.ContentLength);
    }

    [Fact]
    public void A_horizontal_list_scrolls_left_to_right()
    {
        using var ui = new UIFixture();
        var list = MakeList(ui, 100, vertical: false);
        ui.Tick();
        Assert.Equal(400f, list.ViewportLength, 2);
        // 400 / 72 is about 5.6: five whole cells and one cut off.
        Assert.Equal(6, list.CreatedCellsCount);
        list.ScrollTo(50);
        var cell = list.GetItemViewsHolderIfVisible(50)!.RootRect.WorldRect;
        Assert.Equal(list.ScrollView!.ViewRect.WorldRect.XMin, cell.XMin, 1);
    }
}
