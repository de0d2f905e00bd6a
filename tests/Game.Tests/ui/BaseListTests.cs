/*
 * Tests recycling lists and grids that show many models through a few cells. The helpers build a
 * 400 by 720 scroll view, a cell template and models whose value is ten times their index, so a
 * cell's value tells which item it is bound to. Tests pass items in, change them or scroll, and
 * then read the bound view holders, the cell count and the content offset. Most checks follow the
 * call directly, without a frame in between, so the lists have to update synchronously.
 */
using System.Numerics;
using Brennix.UI.Common;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.Game.Tests.ui;

public class BaseListTests
{
    public sealed class NumberModel : IScrollViewItemModel
    {
        public int Value;
    }

    public sealed class NumberView : ViewHolderComponent<NumberModel>
    {
        /// <summary>
        /// The -1 marks a view that was never bound. A default of 0 would look like item 0, whose
        /// index and value are both 0.
        /// </summary>
        public int Index = -1;
        public int Value = -1;
        public override void UpdateView(int index, NumberModel model) { Index = index; Value = model.Value; }
    }

    public sealed class NumberList : BaseList<NumberModel>
    {
        public int Refreshes;
        /// <summary>
        /// Counts item changes, so a test can tell that each one caused a single refresh.
        /// </summary>
        protected override void OnItemsRefreshed(int prevCount, int newCount) => Refreshes++;
    }

    public sealed class NumberGrid : BaseGrid<NumberModel>;

    /// <summary>
    /// Builds List, Viewport and Content as a chain of parents and wires the scroll view before
    /// calling add, so the callback receives a complete one to hand to its list.
    /// </summary>
    internal static T MakeList<T>(UITestScene ui, Func<ScrollView, T> add) where T : Component
    {
        var rect = ui.Element("List", new Vector2(400, 720));
        var viewport = UIBuilder.Fill("Viewport", rect.Transform);
        viewport.SceneObject.AddComponent<Mask>();
        var content = UIBuilder.Element("Content", viewport.Transform, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        var scroll = rect.SceneObject.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        return add(scroll);
    }

    /// <summary>
    /// The factory makes a new root on every call, because the list needs one object for each cell
    /// it creates.
    /// </summary>
    private static Template Cell() => new("Cell", () =>
    {
        var root = new SceneObject("Cell");
        root.AddComponent<UIRect>();
        root.AddComponent<NumberView>();
        return root;
    });

    private static NumberList List(UITestScene ui) => MakeList(ui, scroll => scroll.SceneObject.AddComponent<NumberList>(l =>
    {
        l.Parameters.ItemPrefab = Cell();
        l.Parameters.DefaultItemSize = 72f;
        l.ScrollView = scroll;
    }));

    private static List<NumberModel> Models(int count)
    {
        var list = new List<NumberModel>(count);
        for (var i = 0; i < count; i++) list.Add(new NumberModel { Value = i * 10 });
        return list;
    }

    [Fact]
    public void SetItems_initialises_once_and_the_first_frame_changes_nothing()
    {
        using var ui = new UITestScene();
        var list = List(ui);
        Assert.Null(list.Data);
        list.SetItems(Models(1000));
        var data = list.Data;
        Assert.NotNull(data);
        // 720 / 72 gives ten full rows, and one more covers a partly scrolled position, so 1000
        // items need only 11 cells.
        Assert.Equal(11, list.CreatedCellsCount);
        ui.Tick();
        // The same Data instance after a frame shows that the list didn't initialise a second time
        // when its own first update came.
        Assert.Same(data, list.Data);
        Assert.Equal(11, list.CreatedCellsCount);
        var view = (NumberView)list.GetItemViewsHolder(3).GetViewComponent()!;
        Assert.Equal((3, 30), (view.Index, view.Value));

        // An empty set clears the visible items but keeps the Data object, so references to it
        // stay valid.
        list.SetItems(Models(0));
        Assert.Equal(0, list.VisibleItemsCount);
        Assert.Same(data, list.Data);
    }

    [Fact]
    public void Disabling_a_list_scrolls_it_back_to_item_zero_and_stops_it()
    {
        using var ui = new UITestScene();
        var list = List(ui);
        list.SetItems(Models(1000));
        ui.Tick();
        list.ScrollTo(600);
        // Both the offset and the velocity are set, since a reset of the offset alone would let
        // the list glide away again once enabled.
        list.ScrollView!.Velocity = new Vector2(0, 500);
        list.Enabled = false;
        Assert.Equal(0f, list.ContentOffset, 2);
        Assert.Equal(Vector2.Zero, list.ScrollView.Velocity);

        // An empty list is left alone.
        var empty = List(ui);
        ui.Tick();
        // SetItems was never called on this list, so disabling has to cope with having no Data and
        // no item zero to scroll to.
        empty.Enabled = false;
        Assert.Equal(0, empty.VisibleItemsCount);
    }

    [Fact]
    public void StopAllMovement_stops_and_only_moves_to_the_top_when_asked()
    {
        using var ui = new UITestScene();
        var list = List(ui);
        list.SetItems(Models(100));
        list.ScrollTo(50);
        list.ScrollView!.Velocity = new Vector2(0, 300);
        list.StopAllMovement(false);
        Assert.Equal(Vector2.Zero, list.ScrollView.Velocity);
        // Item 50 starts at 50 × 72 = 3600, and stopping with false has to leave the offset there.
        Assert.Equal(50 * 72f, list.ContentOffset, 1);
        list.StopAllMovement(true);
        Assert.Equal(0f, list.ContentOffset, 1);
    }

    [Fact]
    public void Inserts_and_removals_rebind_lists_in_place_and_grids_in_full()
    {
        using var ui = new UITestScene();
        var list = List(ui);
        list.SetItems(Models(5));
        // The values become 0, -1, 10, 20, 30, 40. Removing two from the front then leaves 10 as
        // item 0.
        list.AddItemsAt(1, new[] { new NumberModel { Value = -1 } });
        Assert.Equal(-1, ((NumberView)list.GetItemViewsHolder(1).GetViewComponent()!).Value);
        list.RemoveItemsFrom(0, 2);
        Assert.Equal(10, ((NumberView)list.GetItemViewsHolder(0).GetViewComponent()!).Value);
        // One refresh each for SetItems, the insert and the removal.
        Assert.Equal(3, list.Refreshes);

        var grid = MakeList(ui, scroll => scroll.SceneObject.AddComponent<NumberGrid>(g =>
        {
            g.Parameters.ItemPrefab = Cell();
            g.Parameters.DefaultItemSize = 100f;
            g.Parameters.CellsPerLine = 4;
            g.ScrollView = scroll;
        }));
        grid.SetItems(Models(100));
        // 720 / 100 → lines 0..7 of four cells.
        Assert.Equal(32, grid.CreatedCellsCount);
        grid.AddItemsAt(0, new[] { new NumberModel { Value = -5 } });
        Assert.Equal(-5, ((NumberView)grid.GetItemViewsHolder(0).GetViewComponent()!).Value);
        // After the insert the grid starts -5, 0, 10, 20, so removing three leaves 20 in front.
        grid.RemoveItemsFrom(0, 3);
        Assert.Equal(20, ((NumberView)grid.GetItemViewsHolder(0).GetViewComponent()!).Value);
        // Item 5 is the second cell of the second line. Four cells share the 400 wide list, which
        // makes each 100 wide.
        var cell = grid.GetItemViewsHolder(5).RootRect.WorldRect;
        Assert.Equal(100f, cell.Width, 1);
    }
}
