using System.Collections;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.UI.Common;

/// <summary>Marks a model shown through a recycling list or grid.</summary>
public interface IScrollViewItemModel;

/// <summary>
/// The root of a list's cell template carries one: it shows a model as the item at an index.
/// </summary>
public abstract class ViewHolderComponent<T> : Component where T : IScrollViewItemModel
{
    public abstract void UpdateView(int index, T model);
}

/// <summary>The holder of one list cell: its root and the view component found on it.</summary>
public class ListItemViewHolder<T> : BaseItemViewsHolder where T : IScrollViewItemModel
{
    private ViewHolderComponent<T>? viewComponent;

    public override void CollectViews()
    {
        base.CollectViews();
        viewComponent = Root.GetComponent<ViewHolderComponent<T>>();
    }

    public virtual void UpdateView(T model) => viewComponent?.UpdateView(ItemIndex, model);

    public ViewHolderComponent<T>? GetViewComponent() => viewComponent;
}

/// <summary>The holder of one grid cell: its root and the view component found on it.</summary>
public class GridItemViewHolder<T> : CellViewsHolder where T : IScrollViewItemModel
{
    private ViewHolderComponent<T>? viewComponent;

    public override void CollectViews()
    {
        base.CollectViews();
        viewComponent = Root.GetComponent<ViewHolderComponent<T>>();
    }

    public virtual void UpdateView(T model) => viewComponent?.UpdateView(ItemIndex, model);

    public ViewHolderComponent<T>? GetViewComponent() => viewComponent;
}

/// <summary>
/// A recycling list of models: <see cref="SetItems"/> replaces them, each visible cell's view component shows one.
/// Initialised by the first <see cref="SetItems"/> or its first frame, whichever comes first; a disabled list goes
/// back to its first item, so it shows that item when shown again.
/// </summary>
public class BaseList<T> : RecyclingListView<ListItemViewHolder<T>> where T : IScrollViewItemModel
{
    public ItemDataHolder<T>? Data { get; private set; }

    public override int ItemsCount => Data?.Count ?? 0;

    protected override void OnStarted() => InitList();

    private void InitList()
    {
        if (Data is not null) return;
        Data = new ItemDataHolder<T>(this, keepVelocityOnCountChange: true);
        base.OnStarted();
    }

    public void SetItems(IList<T> items)
    {
        InitList();
        Data!.ResetItems(items, false);
    }

    public void AddItemsAt(int index, IList<T> items) => RequireData().InsertItems(index, items, false);

    public void RemoveItemsFrom(int index, int count) => RequireData().RemoveItems(index, count, false);

    public void StopAllMovement(bool moveToTop)
    {
        StopMovement();
        if (moveToTop && Data is { Count: > 0 }) ScrollTo(0, 0.5f, 0.5f);
    }

    protected override ListItemViewHolder<T> CreateViewsHolder(int itemIndex)
    {
        var template = Parameters.ItemPrefab ?? throw new InvalidOperationException($"{Name}: the list has no cell template.");
        var holder = new ListItemViewHolder<T>();
        holder.Init(template, (Parameters.Content ?? ScrollView!.Content!).Transform, itemIndex, true, true);
        return holder;
    }

    protected override void UpdateViewsHolder(ListItemViewHolder<T> newOrRecycled) =>
        newOrRecycled.UpdateView(Data![newOrRecycled.ItemIndex]);

    protected override void OnDisabled()
    {
        if (Data is not { Count: > 0 }) return;
        ScrollTo(0, 0.5f, 0.5f);
        StopMovement();
    }

    private ItemDataHolder<T> RequireData() =>
        Data ?? throw new InvalidOperationException($"{Name}: the list is used before SetItems or its first frame.");

    // Appends empty models after half a second; kept for subclasses, nothing starts it.
    private IEnumerator DelayAddItems(int count)
    {
        yield return new WaitSeconds(0.5f);
        var items = new T[count];
        RequireData().InsertItemsAtEnd(items!);
    }
}

/// <summary>The grid twin of <see cref="BaseList{T}"/>; inserts and removals refresh the whole grid.</summary>
public class BaseGrid<T> : RecyclingGridView<GridItemViewHolder<T>> where T : IScrollViewItemModel
{
    public ItemDataHolder<T>? Data { get; private set; }

    public override int ItemsCount => Data?.Count ?? 0;

    protected override void OnStarted() => InitGrid();

    private void InitGrid()
    {
        if (Data is not null) return;
        Data = new ItemDataHolder<T>(this, keepVelocityOnCountChange: true);
        base.OnStarted();
    }

    public void SetItems(IList<T> items)
    {
        InitGrid();
        Data!.ResetItems(items, false);
    }

    public void AddItemsAt(int index, IList<T> items)
    {
        var data = RequireData();
        data.List.InsertRange(index, items);
        data.NotifyListChangedExternally(false);
    }

    public void RemoveItemsFrom(int index, int count)
    {
        var data = RequireData();
        data.List.RemoveRange(index, count);
        data.NotifyListChangedExternally(false);
    }

    public void StopAllMovement(bool moveToTop)
    {
        StopMovement();
        if (moveToTop && Data is { Count: > 0 }) ScrollTo(0, 0.5f, 0.5f);
    }

    protected override void UpdateCellViewsHolder(GridItemViewHolder<T> newOrRecycled) =>
        newOrRecycled.UpdateView(Data![newOrRecycled.ItemIndex]);

    protected override void OnDisabled()
    {
        if (Data is not { Count: > 0 }) return;
        ScrollTo(0, 0.5f, 0.5f);
        StopMovement();
    }

    private ItemDataHolder<T> RequireData() =>
        Data ?? throw new InvalidOperationException($"{Name}: the grid is used before SetItems or its first frame.");

    private IEnumerator DelayAddItems(int count)
    {
        yield return new WaitSeconds(0.5f);
        var data = RequireData();
        data.List.AddRange(new T[count]);
        data.NotifyListChangedExternally(false);
    }
}
