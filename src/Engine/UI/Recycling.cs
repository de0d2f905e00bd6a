using System.Numerics;

namespace Quarnfell.Engine.UI;

/// <summary>
/// The views of one recycled cell: its root object and the item index it shows now. Subclasses find their child
/// views in <see cref="CollectViews"/>, once, when the cell is made.
/// </summary>
public abstract class AbstractViewsHolder
{
    public SceneObject Root { get; private set; } = null!;

    public UIRect RootRect { get; private set; } = null!;

    /// <summary>The item this cell shows; -1 while it waits in the pool.</summary>
    public int ItemIndex { get; set; } = -1;

    /// <summary>Makes the cell from <paramref name="template"/> under <paramref name="parent"/> for <paramref name="itemIndex"/>.</summary>
    public void Init(Template template, Transform parent, int itemIndex, bool activateRootObject = true, bool callCollectViews = true)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = Objects.Instantiate(template, parent);
        root.Name = template.Name;
        Init(root, itemIndex, activateRootObject, callCollectViews);
    }

    /// <summary>Takes an existing object as the cell's root.</summary>
    public void Init(SceneObject root, int itemIndex, bool activateRootObject = true, bool callCollectViews = true)
    {
        Root = root;
        RootRect = UIRects.Ensure(root);
        ItemIndex = itemIndex;
        if (activateRootObject) root.SetActive(true);
        if (callCollectViews) CollectViews();
    }

    /// <summary>Finds the cell's child views; the base does nothing.</summary>
    public virtual void CollectViews() { }
}

/// <summary>The views holder of one row (or column) of a recycling list.</summary>
public class BaseItemViewsHolder : AbstractViewsHolder;

/// <summary>The views holder of one cell of a recycling grid.</summary>
public class CellViewsHolder : AbstractViewsHolder;

/// <summary>What the item-data holder tells the view it is bound to.</summary>
public interface IRecyclingItemsView
{
    /// <summary>The item count changed or the items were replaced; every visible cell is bound again.</summary>
    void OnItemsChanged(int previousCount, bool freezeEndEdge, bool keepVelocity);
}

/// <summary>
/// The ordered models of a recycling view. Every change made through it updates the view's cells; a change made to
/// <see cref="List"/> directly is shown after <see cref="NotifyListChangedExternally"/>.
/// </summary>
public sealed class ItemDataHolder<T>
{
    private readonly IRecyclingItemsView _view;
    private readonly bool _keepVelocityOnCountChange;

    public ItemDataHolder(IRecyclingItemsView view, bool keepVelocityOnCountChange = false)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _keepVelocityOnCountChange = keepVelocityOnCountChange;
    }

    /// <summary>The underlying models; change it directly only with a <see cref="NotifyListChangedExternally"/> after.</summary>
    public List<T> List { get; } = new();

    public int Count => List.Count;

    public T this[int index] => List[index];

    public void ResetItems(IList<T>? items, bool contentPanEndEdgeStationary = false)
    {
        var before = List.Count;
        List.Clear();
        if (items is not null)
            for (var i = 0; i < items.Count; i++) List.Add(items[i]);
        _view.OnItemsChanged(before, contentPanEndEdgeStationary, _keepVelocityOnCountChange);
    }

    public void InsertItems(int index, IList<T> items, bool freezeEndEdge = false)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (index < 0 || index > List.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Insert position outside 0..{List.Count}.");
        var before = List.Count;
        for (var i = 0; i < items.Count; i++) List.Insert(index + i, items[i]);
        _view.OnItemsChanged(before, freezeEndEdge, _keepVelocityOnCountChange);
    }

    public void InsertItemsAtStart(IList<T> items, bool freezeEndEdge = false) => InsertItems(0, items, freezeEndEdge);

    public void InsertItemsAtEnd(IList<T> items, bool freezeEndEdge = false) => InsertItems(List.Count, items, freezeEndEdge);

    public void RemoveItems(int index, int count, bool freezeEndEdge = false)
    {
        if (index < 0 || count < 0 || index + count > List.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Range {index}+{count} outside the {List.Count} items.");
        var before = List.Count;
        List.RemoveRange(index, count);
        _view.OnItemsChanged(before, freezeEndEdge, _keepVelocityOnCountChange);
    }

    public void RemoveItemsFromStart(int count, bool freezeEndEdge = false) => RemoveItems(0, count, freezeEndEdge);

    public void RemoveItemsFromEnd(int count, bool freezeEndEdge = false) => RemoveItems(List.Count - count, count, freezeEndEdge);

    public void NotifyListChangedExternally(bool freezeEndEdge = false) =>
        _view.OnItemsChanged(List.Count, freezeEndEdge, _keepVelocityOnCountChange);
}

/// <summary>How a recycling view lays its cells out; set in the editor (here: by the scene's builder).</summary>
public class RecyclingParams
{
    /// <summary>The cell template; its root is sized and placed by the view.</summary>
    public Template? ItemPrefab;
    /// <summary>The container of the cells; the scroll view's content when not set.</summary>
    public UIRect? Content;
    /// <summary>Scrolls top to bottom when true, left to right when false.</summary>
    public bool Vertical = true;
    /// <summary>A cell's length along the scrolling axis.</summary>
    public float DefaultItemSize = 100f;
    public float Spacing;
    /// <summary>Space before the first and after the last item along the scrolling axis.</summary>
    public float PaddingStart;
    public float PaddingEnd;
}

/// <summary>Layout of a grid: cells of a fixed size, a fixed number a line.</summary>
public class GridParams : RecyclingParams
{
    public int CellsPerLine = 3;
    /// <summary>A cell's length across the scrolling axis; 0 stretches the cells over the line.</summary>
    public float CellCrossSize;
    public float CrossSpacing;
}

/// <summary>
/// Shows a long list of items through the few cells that fit the viewport of a <see cref="ScrollView"/>: cells leaving
/// the viewport go to a pool and come back bound to the items that scroll in. Lines follow each other along the
/// scrolling axis (a list has one cell a line, a grid several). The content is sized for every item, anchored at the
/// viewport's start (top, or left), so the scroll view's dragging, inertia and normalised position work unchanged.
/// </summary>
public abstract class RecyclingViewBase<TViewsHolder> : Component, IRecyclingItemsView, IBeginDragHandler, IDragHandler, IEndDragHandler
    where TViewsHolder : AbstractViewsHolder
{
    private readonly List<TViewsHolder> _visible = new();
    private readonly List<TViewsHolder> _scratch = new();
    private readonly Stack<TViewsHolder> _pool = new();
    private Action<Vector2>? _onScrolled;
    private Tween _smoothScroll;
    private bool _initialized;
    private float _lastOffset = float.NaN;
    private Vector2 _lastViewSize;

    public ScrollView? ScrollView;

    /// <summary>Every cell made so far (visible or pooled).</summary>
    public int CreatedCellsCount { get; private set; }

    public int VisibleItemsCount => _visible.Count;

    /// <summary>The number of items; the view asks its data for it.</summary>
    public abstract int ItemsCount { get; }

    protected abstract RecyclingParams BaseParameters { get; }

    protected virtual int CellsPerLine => 1;

    public bool IsInitialized => _initialized;

    public UIRect? ContentRect => BaseParameters.Content ?? ScrollView?.Content;

    protected internal override void OnStarted() => Initialize();

    /// <summary>Sets up the scroll view, content and cell pool once; later calls do nothing.</summary>
    protected void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        ScrollView ??= GetComponent<ScrollView>() ?? SceneObject.AddComponent<ScrollView>();
        var p = BaseParameters;
        var content = ContentRect ?? throw new InvalidOperationException($"{Name}: a recycling view needs a content rectangle.");
        ScrollView.Content = content;
        ScrollView.Vertical = p.Vertical;
        ScrollView.Horizontal = !p.Vertical;
        if (p.Vertical)
        {
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = new Vector2(1f, 1f);
            content.Pivot = new Vector2(0.5f, 1f);
        }
        else
        {
            content.AnchorMin = new Vector2(0f, 0f);
            content.AnchorMax = new Vector2(0f, 1f);
            content.Pivot = new Vector2(0f, 0.5f);
        }
        _onScrolled ??= OnScrolled;
        ScrollView.OnValueChanged.AddListener(_onScrolled);
        OnInitialized();
        Refresh();
    }

    /// <summary>Runs once at the end of the set-up.</summary>
    protected virtual void OnInitialized() { }

    /// <summary>Makes a new cell for <paramref name="itemIndex"/> (already placed under the content).</summary>
    protected abstract TViewsHolder CreateCell(int itemIndex);

    /// <summary>Binds a new or recycled cell to its <see cref="AbstractViewsHolder.ItemIndex"/>.</summary>
    protected abstract void BindCell(TViewsHolder holder);

    /// <summary>Runs after a change of the items was shown, with the counts before and after.</summary>
    protected virtual void OnItemsRefreshed(int prevCount, int newCount) { }

    // Drags reach these beside the scroll view on the same object (which does the scrolling); lists that react to
    // a drag (snapping, highlighting) override them.
    public virtual void OnBeginDrag(PointerEventData e) { }

    public virtual void OnDrag(PointerEventData e) { }

    public virtual void OnEndDrag(PointerEventData e) { }

    private int LineCount => (ItemsCount + CellsPerLine - 1) / CellsPerLine;

    private float Stride => BaseParameters.DefaultItemSize + BaseParameters.Spacing;

    /// <summary>The length of the content along the scrolling axis.</summary>
    public float ContentLength
    {
        get
        {
            var p = BaseParameters;
            var lines = LineCount;
            return p.PaddingStart + p.PaddingEnd + (lines == 0 ? 0f : lines * p.DefaultItemSize + (lines - 1) * p.Spacing);
        }
    }

    /// <summary>The viewport's length along the scrolling axis.</summary>
    public float ViewportLength
    {
        get
        {
            var view = ScrollView.Live()?.ViewRect;
            if (view is null) return 0f;
            return BaseParameters.Vertical ? view.Rect.Height : view.Rect.Width;
        }
    }

    /// <summary>How far the content has scrolled from its start (0 at the first item).</summary>
    public float ContentOffset
    {
        get
        {
            var content = ContentRect;
            if (content is null) return 0f;
            var p = content.AnchoredPosition;
            return BaseParameters.Vertical ? p.Y : -p.X;
        }
        set
        {
            var content = ContentRect;
            if (content is null) return;
            var p = content.AnchoredPosition;
            if (BaseParameters.Vertical) p.Y = value; else p.X = -value;
            content.AnchoredPosition = p;
            UpdateVisibleCells();
        }
    }

    private float MaxOffset => MathF.Max(0f, ContentLength - ViewportLength);

    /// <summary>Where the start of item <paramref name="itemIndex"/> lies from the content's start.</summary>
    public float GetItemOffset(int itemIndex) => BaseParameters.PaddingStart + itemIndex / CellsPerLine * Stride;

    public void StopMovement()
    {
        if (_smoothScroll.IsAlive) _smoothScroll.Kill();
        ScrollView.Live()?.StopMovement();
    }

    /// <summary>
    /// Scrolls so that the point at <paramref name="itemPivot"/> of the item's length (0 its start, 1 its end) lies at
    /// <paramref name="normalizedOffsetFromViewportStart"/> of the viewport (0 its start, 1 its end), within the content's ends.
    /// </summary>
    public void ScrollTo(int itemIndex, float normalizedOffsetFromViewportStart = 0f, float itemPivot = 0f)
    {
        if (!_initialized) Initialize();
        StopMovement();
        ContentOffset = TargetOffset(itemIndex, normalizedOffsetFromViewportStart, itemPivot);
    }

    private float TargetOffset(int itemIndex, float normalizedOffset, float itemPivot)
    {
        if (ItemsCount == 0) return 0f;
        itemIndex = Math.Clamp(itemIndex, 0, ItemsCount - 1);
        var wanted = GetItemOffset(itemIndex) + itemPivot * BaseParameters.DefaultItemSize - normalizedOffset * ViewportLength;
        return Math.Clamp(wanted, 0f, MaxOffset);
    }

    /// <summary>
    /// Scrolls to an item over <paramref name="duration"/> seconds of real time (out-quad). <paramref name="onProgress"/>
    /// gets the progress from 0 to 1 each step; returning false stops the scroll there. Returns whether a scroll started.
    /// </summary>
    public bool SmoothScrollTo(int itemIndex, float duration, float normalizedOffsetFromViewportStart = 0f, float itemPivot = 0f,
        Func<float, bool>? onProgress = null, Action? onDone = null)
    {
        if (!_initialized) Initialize();
        StopMovement();
        if (ItemsCount == 0) return false;
        var from = ContentOffset;
        var to = TargetOffset(itemIndex, normalizedOffsetFromViewportStart, itemPivot);
        if (duration <= 0f)
        {
            ContentOffset = to;
            onProgress?.Invoke(1f);
            onDone?.Invoke();
            return true;
        }
        var progress = 0f;
        _smoothScroll = Tweens.To(() => progress, t =>
            {
                progress = t;
                ContentOffset = from + (to - from) * t;
                if (onProgress is not null && !onProgress(t)) _smoothScroll.Kill();
            }, 1f, duration)
            .SetEase(Ease.OutQuad).SetRealTime().SetTarget(this).OnComplete(onDone);
        return true;
    }

    /// <summary>The cell that shows <paramref name="itemIndex"/> now, or null when the item is not on screen.</summary>
    public TViewsHolder? GetItemViewsHolderIfVisible(int itemIndex)
    {
        for (var i = 0; i < _visible.Count; i++)
            if (_visible[i].ItemIndex == itemIndex) return _visible[i];
        return null;
    }

    /// <summary>The visible cell at <paramref name="visibleIndex"/> (0: the first one on screen).</summary>
    public TViewsHolder GetItemViewsHolder(int visibleIndex) => _visible[visibleIndex];

    /// <summary>Binds every visible cell again.</summary>
    public void Refresh()
    {
        if (!_initialized) return;
        ResizeContent();
        _lastOffset = float.NaN;
        UpdateVisibleCells();
        for (var i = 0; i < _visible.Count; i++) BindCell(_visible[i]);
    }

    void IRecyclingItemsView.OnItemsChanged(int previousCount, bool freezeEndEdge, bool keepVelocity)
    {
        if (!_initialized) return;
        var endGap = ContentLength - ContentOffset;
        if (!keepVelocity) StopMovement();
        ResizeContent();
        if (freezeEndEdge) ContentOffset = Math.Clamp(ContentLength - endGap, 0f, MaxOffset);
        else if (ContentOffset > MaxOffset) ContentOffset = MaxOffset;
        // Every cell may now show another item: drop the pairing and bind afresh.
        for (var i = 0; i < _visible.Count; i++) Recycle(_visible[i]);
        _visible.Clear();
        _lastOffset = float.NaN;
        UpdateVisibleCells();
        OnItemsRefreshed(previousCount, ItemsCount);
    }

    private void ResizeContent()
    {
        var content = ContentRect;
        if (content is null) return;
        var size = content.SizeDelta;
        if (BaseParameters.Vertical) size.Y = ContentLength; else size.X = ContentLength;
        content.SizeDelta = size;
    }

    private void OnScrolled(Vector2 _) => UpdateVisibleCells();

    protected internal override void OnLateFrame()
    {
        if (!_initialized) return;
        var view = ScrollView.Live()?.ViewRect;
        var viewSize = view?.Rect.Size ?? Vector2.Zero;
        if (viewSize != _lastViewSize)
        {
            _lastViewSize = viewSize;
            _lastOffset = float.NaN;
            for (var i = 0; i < _visible.Count; i++) Place(_visible[i]);
        }
        UpdateVisibleCells();
    }

    /// <summary>Recycles the cells that left the viewport and fills the items that entered it.</summary>
    protected void UpdateVisibleCells()
    {
        if (!_initialized || ContentRect is null) return;
        var offset = ContentOffset;
        if (offset == _lastOffset) return;
        _lastOffset = offset;
        var count = ItemsCount;
        int first = 0, last = -1;
        if (count > 0)
        {
            var p = BaseParameters;
            var stride = MathF.Max(Stride, 1e-3f);
            // A small tolerance: positions read back through the layout carry float error.
            var firstLine = (int)MathF.Floor((offset - p.PaddingStart + p.Spacing) / stride + 1e-4f);
            var lastLine = (int)MathF.Floor((offset + ViewportLength - p.PaddingStart) / stride + 1e-4f);
            firstLine = Math.Clamp(firstLine, 0, LineCount - 1);
            lastLine = Math.Clamp(lastLine, firstLine, LineCount - 1);
            first = firstLine * CellsPerLine;
            last = Math.Min(count - 1, (lastLine + 1) * CellsPerLine - 1);
        }

        // The visible cells always show a run of consecutive items, in order: drop those that left, keep the rest.
        var kept = 0;
        for (var i = 0; i < _visible.Count; i++)
        {
            var h = _visible[i];
            if (h.ItemIndex < first || h.ItemIndex > last) Recycle(h);
            else _visible[kept++] = h;
        }
        _visible.RemoveRange(kept, _visible.Count - kept);
        _scratch.Clear();
        if (_visible.Count == 0)
        {
            for (var index = first; index <= last; index++) _scratch.Add(Take(index));
        }
        else
        {
            var keptFirst = _visible[0].ItemIndex;
            var keptLast = _visible[^1].ItemIndex;
            for (var index = first; index < keptFirst; index++) _scratch.Add(Take(index));
            _scratch.AddRange(_visible);
            for (var index = keptLast + 1; index <= last; index++) _scratch.Add(Take(index));
        }
        _visible.Clear();
        _visible.AddRange(_scratch);
        _scratch.Clear();
        KeepRowOrder();
    }

    // The visible cells are the content's first children, in item order (pooled ones follow).
    private void KeepRowOrder()
    {
        var content = ContentRect?.Transform;
        if (content is null) return;
        for (var i = 0; i < _visible.Count; i++)
        {
            var cell = _visible[i].Root.Transform;
            if (cell.Parent != content) continue;
            if (i >= content.ChildCount || content.GetChild(i) != cell) cell.SetSiblingIndex(i);
        }
    }

    private TViewsHolder Take(int itemIndex)
    {
        TViewsHolder holder;
        if (_pool.Count > 0)
        {
            holder = _pool.Pop();
            holder.ItemIndex = itemIndex;
            holder.Root.SetActive(true);
        }
        else
        {
            holder = CreateCell(itemIndex);
            holder.ItemIndex = itemIndex;
            CreatedCellsCount++;
        }
        Place(holder);
        BindCell(holder);
        return holder;
    }

    private void Recycle(TViewsHolder holder)
    {
        if (holder.ItemIndex < 0) return;
        holder.ItemIndex = -1;
        if (holder.Root.Exists()) holder.Root.SetActive(false);
        _pool.Push(holder);
    }

    private void Place(TViewsHolder holder)
    {
        var p = BaseParameters;
        var rect = holder.RootRect;
        var line = holder.ItemIndex / CellsPerLine;
        var column = holder.ItemIndex % CellsPerLine;
        var along = p.PaddingStart + line * Stride;
        var grid = p as GridParams;
        var crossStretch = grid is null || grid.CellCrossSize <= 0f;
        if (p.Vertical)
        {
            if (crossStretch && CellsPerLine == 1)
            {
                rect.AnchorMin = new Vector2(0f, 1f);
                rect.AnchorMax = new Vector2(1f, 1f);
                rect.Pivot = new Vector2(0.5f, 1f);
                rect.SizeDelta = new Vector2(0f, p.DefaultItemSize);
                rect.AnchoredPosition = new Vector2(0f, -along);
            }
            else
            {
                var cross = CrossSize(grid);
                rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
                rect.Pivot = new Vector2(0f, 1f);
                rect.SizeDelta = new Vector2(cross, p.DefaultItemSize);
                rect.AnchoredPosition = new Vector2(column * (cross + (grid?.CrossSpacing ?? 0f)), -along);
            }
        }
        else
        {
            if (crossStretch && CellsPerLine == 1)
            {
                rect.AnchorMin = new Vector2(0f, 0f);
                rect.AnchorMax = new Vector2(0f, 1f);
                rect.Pivot = new Vector2(0f, 0.5f);
                rect.SizeDelta = new Vector2(p.DefaultItemSize, 0f);
                rect.AnchoredPosition = new Vector2(along, 0f);
            }
            else
            {
                var cross = CrossSize(grid);
                rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
                rect.Pivot = new Vector2(0f, 1f);
                rect.SizeDelta = new Vector2(p.DefaultItemSize, cross);
                rect.AnchoredPosition = new Vector2(along, -column * (cross + (grid?.CrossSpacing ?? 0f)));
            }
        }
    }

    private float CrossSize(GridParams? grid)
    {
        if (grid is not null && grid.CellCrossSize > 0f) return grid.CellCrossSize;
        var content = ContentRect;
        if (content is null) return 0f;
        var total = BaseParameters.Vertical ? content.Rect.Width : content.Rect.Height;
        var spacing = grid?.CrossSpacing ?? 0f;
        return MathF.Max(0f, (total - spacing * (CellsPerLine - 1)) / CellsPerLine);
    }

    protected internal override void OnDestroyed()
    {
        if (_smoothScroll.IsAlive) _smoothScroll.Kill();
        if (_onScrolled is not null) ScrollView.Live()?.OnValueChanged.RemoveListener(_onScrolled);
    }
}

/// <summary>The list flavour: one cell a line, made by <see cref="CreateViewsHolder"/>.</summary>
public abstract class RecyclingListView<TItemViewsHolder> : RecyclingViewBase<TItemViewsHolder> where TItemViewsHolder : BaseItemViewsHolder
{
    public RecyclingParams Parameters = new();

    protected override RecyclingParams BaseParameters => Parameters;

    /// <summary>Makes the holder of a new cell for <paramref name="itemIndex"/>, initialised from the parameters' template.</summary>
    protected abstract TItemViewsHolder CreateViewsHolder(int itemIndex);

    /// <summary>Shows the holder's item in a new or recycled cell.</summary>
    protected abstract void UpdateViewsHolder(TItemViewsHolder newOrRecycled);

    protected sealed override TItemViewsHolder CreateCell(int itemIndex) => CreateViewsHolder(itemIndex);

    protected sealed override void BindCell(TItemViewsHolder holder) => UpdateViewsHolder(holder);
}

/// <summary>The grid flavour: <see cref="GridParams.CellsPerLine"/> cells a line, each made from the parameters' template.</summary>
public abstract class RecyclingGridView<TCellViewsHolder> : RecyclingViewBase<TCellViewsHolder> where TCellViewsHolder : CellViewsHolder, new()
{
    public GridParams Parameters = new();

    protected override RecyclingParams BaseParameters => Parameters;

    protected override int CellsPerLine => Math.Max(1, Parameters.CellsPerLine);

    /// <summary>Shows the holder's item in a new or recycled cell.</summary>
    protected abstract void UpdateCellViewsHolder(TCellViewsHolder newOrRecycled);

    protected sealed override TCellViewsHolder CreateCell(int itemIndex)
    {
        var template = Parameters.ItemPrefab ?? throw new InvalidOperationException($"{Name}: the grid has no cell template.");
        var holder = new TCellViewsHolder();
        holder.Init(template, ContentRect!.Transform, itemIndex);
        return holder;
    }

    protected sealed override void BindCell(TCellViewsHolder holder) => UpdateCellViewsHolder(holder);
}
