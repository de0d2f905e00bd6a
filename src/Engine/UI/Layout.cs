/*
 * Measures UI rectangles and runs the components that size and place them. Groups and size fitters
 * register with the current runtime's UILayout when enabled and unregister when disabled. Run
 * sorts them by depth and calls RunIfChanged on the live ones, which lay out when a hash of their
 * inputs differs from the stored one or SetDirty has forced them. While working they ask UILayout
 * for sizes, which come from an enabled LayoutElement or from the ILayoutElement components on the
 * object. Groups are such components themselves, so a group's measure can depend on the groups
 * nested below it.
 */
using System.Numerics;

namespace Quarnfell.Engine.UI;

/// <summary>Sizes a layout reads from an element; −1 means "not given".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}

/// <summary>Overrides the sizes layout groups read from its object, or keeps the object out of layout.</summary>
public class LayoutElement : Component
{
    /// <summary>
    /// Read by TakesPart while this component is enabled; a disabled element keeps nothing out of
    /// layout.
    /// </summary>
    public bool IgnoreLayout;
    /// <summary>
    /// Any negative value falls through to what the object's components measure, while 0 is a real
    /// size and wins over them. The same holds for the five fields below.
    /// </summary>
    public float MinWidth = -1f;
    public float MinHeight = -1f;
    public float PreferredWidth = -1f;
    public float PreferredHeight = -1f;
    public float FlexibleWidth = -1f;
    public float FlexibleHeight = -1f;

    /// <summary>Call after changing a value so that the layout above runs again.</summary>
    public void SetDirty() => GetComponent<UIRect>()?.MarkLayoutChanged();

    /// <summary>
    /// GetSize and TakesPart skip a disabled element, so switching it on or off can change the
    /// object's sizes and whether it takes part; the layout above has to look again in both cases.
    /// </summary>
    protected internal override void OnEnabled() => SetDirty();

    protected internal override void OnDisabled() => SetDirty();
}

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Reading sizes for layout and running the layout controllers of a runtime.</summary>
public sealed class UILayout
{
    private readonly List<ILayoutController> _controllers = new();
    /// <summary>
    /// Sort keys, parallel to _controllers: entry i belongs to controller i while SortByDepth runs.
    /// It can be longer than the list, so use the list's count as the bound.
    /// </summary>
    private int[] _depths = new int[32];
    private readonly List<ILayoutElement> _scratch = new();

    public static UILayout Current => Runtime.Current.Services.GetOrAdd(() => new UILayout());

    internal void Register(ILayoutController c)
    {
        // A controller listed twice would be asked to run twice in each round.
        if (!_controllers.Contains(c)) _controllers.Add(c);
    }

    internal void Unregister(ILayoutController c) => _controllers.Remove(c);

    /// <summary>
    /// Runs every controller whose inputs changed, parents before children and size fitters before the group on
    /// the same object, repeating (at most four rounds) until a round changes nothing.
    /// </summary>
    public void Run()
    {
        if (_controllers.Count == 0) return;
        // Sorted on each call because objects may have been moved to another parent since the last
        // one.
        SortByDepth();
        // Children can change what a parent measures after the parent has run, so one pass may not
        // settle. The cap stops controllers that keep changing each other's inputs from looping
        // without end; what is still unsettled shows up as a changed signature on the next call.
        for (var round = 0; round < 4; round++)
        {
            var ran = false;
            foreach (var c in _controllers)
            {
                if (!c.IsLive) continue;
                if (c.RunIfChanged()) ran = true;
            }
            if (!ran) break;
        }
    }

    private void SortByDepth()
    {
        var n = _controllers.Count;
        if (_depths.Length < n) _depths = new int[Math.Max(n, _depths.Length * 2)];
        for (var i = 0; i < n; i++)
        {
            var c = _controllers[i];
            var d = 0;
            // A controller that is not live keeps depth 0; its place does not matter because Run
            // skips it.
            if (c.IsLive)
                for (var t = c.Owner.Transform.Parent; t is not null; t = t.Parent) d++;
            // Doubling the depth leaves room for the fitter rule between two levels. A group at
            // depth 1 gets 3, a fitter at depth 2 gets 4 and a group at depth 2 gets 5, so the
            // parent sets sizes first and the fitter settles its rectangle before the group fills
            // it.
            _depths[i] = d * 2 + (c is SizeFitter ? 0 : 1);
        }
        // Insertion sort, cheap here because the list keeps its order between calls and is usually
        // nearly sorted. The strict comparison leaves equal keys in their existing order, and both
        // arrays must shift together or keys would belong to the wrong controllers.
        for (var i = 1; i < n; i++)
        {
            var item = _controllers[i];
            var key = _depths[i];
            var j = i - 1;
            while (j >= 0 && _depths[j] > key)
            {
                _controllers[j + 1] = _controllers[j];
                _depths[j + 1] = _depths[j];
                j--;
            }
            _controllers[j + 1] = item;
            _depths[j + 1] = key;
        }
    }

    /// <summary>Whether a child takes part in its parent's layout.</summary>
    public static bool TakesPart(UIRect child)
    {
        // Looks at the child's own active flag, not at its parents', so measuring gives the same
        // children even when something higher up is inactive.
        if (!child.SceneObject.ActiveSelf || !child.Enabled) return false;
        var le = child.GetComponent<LayoutElement>();
        return le is null || !le.Enabled || !le.IgnoreLayout;
    }

    public static float GetMinSize(UIRect rect, int axis) => GetSize(rect, axis, 0);

    public static float GetPreferredSize(UIRect rect, int axis) => GetSize(rect, axis, 1);

    /// <summary>
    /// Turns "not given" into weight 0, so callers can add weights up without checking for -1.
    /// </summary>
    public static float GetFlexibleSize(UIRect rect, int axis) => Math.Max(0f, GetSize(rect, axis, 2));

    // kind: 0 min, 1 preferred, 2 flexible. A layout element's value wins; else the largest of the object's own
    // measures; an object with nothing to measure keeps its current size as its preferred size.
    private static float GetSize(UIRect rect, int axis, int kind)
    {
        var obj = rect.SceneObject;
        var le = obj.GetComponent<LayoutElement>();
        if (le is not null && le.Enabled)
        {
            var v = (axis, kind) switch
            {
                (0, 0) => le.MinWidth, (0, 1) => le.PreferredWidth, (0, _) => le.FlexibleWidth,
                (_, 0) => le.MinHeight, (_, 1) => le.PreferredHeight, _ => le.FlexibleHeight,
            };
            // A preferred size is raised to the minimum: preferred 50 with minimum 80 gives 80.
            // The inner call asks for kind 0, which does not recurse on this rectangle again.
            if (v >= 0f) return kind == 1 ? Math.Max(v, GetSize(rect, axis, 0)) : v;
        }
        var found = false;
        // Starting at -1 keeps an absent flexible size distinguishable from a weight of 0. Minimum
        // and preferred start at 0, so a component answering -1 drops out of the maximum.
        var best = kind == 2 ? -1f : 0f;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // LayoutElement does not implement ILayoutElement, so it is not counted here and its
            // unset values cannot mix with the components' measures.
            if (components[i] is not ILayoutElement e || !components[i].Enabled || components[i].IsDestroyed) continue;
            found = true;
            var v = (axis, kind) switch
            {
                (0, 0) => e.MinWidth, (0, 1) => e.PreferredWidth, (0, _) => e.FlexibleWidth,
                (_, 0) => e.MinHeight, (_, 1) => e.PreferredHeight, _ => e.FlexibleHeight,
            };
            best = Math.Max(best, v);
        }
        // Without this fallback a plain rectangle would measure 0 and collapse in a group that
        // controls its children's size.
        if (!found && kind == 1) return axis == 0 ? rect.Rect.Width : rect.Rect.Height;
        if (kind == 1) best = Math.Max(best, GetSize(rect, axis, 0));
        return best;
    }
}

/// <summary>Something that sets the sizes or places of UI rectangles when its inputs change.</summary>
internal interface ILayoutController
{
    bool IsLive { get; }
    SceneObject Owner { get; }
    /// <summary>Lays out when an input changed since the last run; true when it ran.</summary>
    bool RunIfChanged();
}

/// <summary>
/// Places its active children (those not ignoring layout) and, where it controls their size, sizes them.
/// It runs again only when its own size, its children, their order or anything below them changed.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private readonly List<UIRect> _children = new();
    private int _signature;
    /// <summary>
    /// Starts true so that the first run arranges whatever the signature happens to be.
    /// </summary>
    private bool _forced = true;

    public Padding Padding;
    /// <summary>
    /// Used as a number laid out in rows of three: the remainder by 3 gives the column and the
    /// quotient the row. Value 5 gives AlignX 1 and AlignFromTop 0.5.
    /// </summary>
    public TextAlign ChildAlignment = TextAlign.UpperLeft;

    public UIRect RectTransform => UIRects.Ensure(SceneObject);

    bool ILayoutController.IsLive => IsActiveAndEnabled;

    SceneObject ILayoutController.Owner => SceneObject;

    /// <summary>Lays out again on the next pass even if nothing measurable changed.</summary>
    public void SetDirty()
    {
        _forced = true;
        if (IsAttached) RectTransform.MarkLayoutChanged();
    }

    protected internal override void OnEnabled()
    {
        UILayout.Current.Register(this);
        SetDirty();
    }

    protected internal override void OnDisabled()
    {
        UILayout.Current.Unregister(this);
        // A disabled group no longer counts in GetSize, so this object's measures may change for
        // the layout above.
        RectTransform.MarkLayoutChanged();
    }

    /// <summary>The children that take part, in sibling order (rebuilt by each read).</summary>
    protected List<UIRect> RectChildren
    {
        // Each read clears and refills the same list. Hold the result in a local, and do not read
        // this property or this group's own measures while looping over it, since that would
        // change the list under the loop.
        get
        {
            _children.Clear();
            var kids = Transform.Children;
            for (var i = 0; i < kids.Count; i++)
            {
                var r = kids[i].Owner.GetComponent<UIRect>();
                if (r is not null && UILayout.TakesPart(r)) _children.Add(r);
            }
            return _children;
        }
    }

    bool ILayoutController.RunIfChanged()
    {
        var sig = Signature();
        if (!_forced && sig == _signature) return false;
        // Cleared before Arrange so that a SetDirty raised during arranging survives and causes
        // another run.
        _forced = false;
        Arrange();
        // Taken again because placing children can change their layout versions; keeping the
        // earlier hash would make the group see its own work as a new input and run in every
        // round.
        _signature = Signature();
        return true;
    }

    /// <summary>
    /// Hashes the group's size and, in sibling order, each child rectangle's identity,
    /// participation and layout version. Padding, alignment, spacing and the other settings are not
    /// included, so changing one needs SetDirty to take effect by itself.
    /// </summary>
    private int Signature()
    {
        var h = new HashCode();
        h.Add(RectTransform.Rect.Size);
        var kids = Transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var r = kids[i].Owner.GetComponent<UIRect>();
            if (r is null) continue;
            h.Add(r.InstanceId);
            h.Add(UILayout.TakesPart(r));
            h.Add(r.LayoutVersion);
        }
        return h.ToHashCode();
    }

    /// <summary>Sets the places and sizes of the children.</summary>
    protected abstract void Arrange();

    public abstract float MinWidth { get; }
    public abstract float PreferredWidth { get; }
    public virtual float FlexibleWidth => -1f;
    public abstract float MinHeight { get; }
    public abstract float PreferredHeight { get; }
    public virtual float FlexibleHeight => -1f;

    /// <summary>Horizontal alignment fraction: 0 left, 0.5 centre, 1 right.</summary>
    protected float AlignX => (int)ChildAlignment % 3 * 0.5f;

    /// <summary>Vertical alignment fraction measured from the top: 0 upper, 0.5 middle, 1 lower.</summary>
    protected float AlignFromTop => (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Puts a child's box at (x, y) from the parent's upper-left corner, y growing downward; sizes it when <paramref name="setWidth"/>/<paramref name="setHeight"/>.</summary>
    protected static void Place(UIRect child, float x, float y, float width, float height, bool setWidth, bool setHeight)
    {
        // Both anchors sit on the parent's upper-left corner, so the position below is measured
        // from there and SizeDelta can be used as the child's full size.
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        var size = child.SizeDelta;
        if (setWidth) size.X = width;
        if (setHeight) size.Y = height;
        child.SizeDelta = size;
        var pivot = child.Pivot;
        // The anchored position is that of the pivot, and y grows upward there, hence the minus.
        // With x 10, y 20, size 40 by 30 and a centred pivot the result is (30, -35). A size that
        // was not set still enters here with the child's current value.
        child.AnchoredPosition = new Vector2(x + size.X * pivot.X, -(y + size.Y * (1f - pivot.Y)));
    }
}

/// <summary>A row or a column of children with spacing, alignment and optional control of their size.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing;
    public bool ChildControlWidth;
    public bool ChildControlHeight;
    public bool ChildForceExpandWidth;
    public bool ChildForceExpandHeight;

    protected abstract bool IsVertical { get; }

    private float ChildSize(UIRect child, int axis, bool control) =>
        control ? UILayout.GetPreferredSize(child, axis) : axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;

    /// <summary>
    /// Along the axis the children add up; across it the largest counts. Sizes 30, 50 and 20 with
    /// spacing 4 and padding 10 in total give 118 along and 60 across. Children whose size is not
    /// controlled count with their current size for minimum and preferred alike.
    /// </summary>
    private float Total(int axis, bool min)
    {
        var along = IsVertical ? 1 : 0;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var children = RectChildren;
        float total = 0f, biggest = 0f;
        foreach (var c in children)
        {
            var s = min && control ? UILayout.GetMinSize(c, axis) : ChildSize(c, axis, control);
            total += s;
            biggest = Math.Max(biggest, s);
        }
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // The lower bound of 0 keeps an empty group from subtracting one spacing; it measures just
        // its padding.
        if (axis == along) return pad + total + Spacing * Math.Max(0, children.Count - 1);
        return pad + biggest;
    }

    public override float MinWidth => Total(0, true);
    public override float PreferredWidth => Total(0, false);
    public override float MinHeight => Total(1, true);
    public override float PreferredHeight => Total(1, false);

    protected override void Arrange()
    {
        var rect = RectTransform.Rect;
        var children = RectChildren;
        var along = IsVertical ? 1 : 0;
        var cross = 1 - along;
        var controlAlong = along == 0 ? ChildControlWidth : ChildControlHeight;
        var controlCross = cross == 0 ? ChildControlWidth : ChildControlHeight;
        var expandAlong = along == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var expandCross = cross == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var innerAlong = (along == 0 ? rect.Width - Padding.Horizontal : rect.Height - Padding.Vertical);
        var innerCross = (cross == 0 ? rect.Width - Padding.Horizontal : rect.Height - Padding.Vertical);

        // Sizes along the axis: preferred (or current), then the space left shared out by flexible weights.
        float used = Spacing * Math.Max(0, children.Count - 1), flexTotal = 0f;
        foreach (var c in children)
        {
            used += ChildSize(c, along, controlAlong);
            // Forced expansion gives each child a weight of at least 1. The second loop must use
            // the same weights, or the shares would no longer add up to the spare space.
            if (controlAlong) flexTotal += expandAlong ? Math.Max(1f, UILayout.GetFlexibleSize(c, along)) : UILayout.GetFlexibleSize(c, along);
        }
        var spare = innerAlong - used;
        // With 300 inside, preferred sizes 50, 50 and 100 and spacing 10, 80 is spare. Weights 1,
        // 3 and 0 make a share of 20, so the sizes become 70, 110 and 100. When the children
        // overflow, spare is negative and share stays 0: they keep their sizes and run past the
        // end.
        var share = controlAlong && spare > 0 && flexTotal > 0 ? spare / flexTotal : 0f;
        var alignAlong = along == 0 ? AlignX : AlignFromTop;
        var alignCross = cross == 0 ? AlignX : AlignFromTop;
        // Without sized children, forced expansion spreads them over the row instead.
        var gap = Spacing;
        var offset = 0f;
        if (share == 0f && spare > 0)
        {
            // Two children of 50 in 300 with spacing 10 leave 190, so the gap grows by 95 to 105.
            // Half of that growth, 47.5, goes before the first child further down, which leaves
            // the same margin at both ends.
            if (expandAlong && !controlAlong && children.Count > 0) gap += spare / children.Count;
            else offset = spare * alignAlong;
        }
        var pos = (along == 0 ? Padding.Left : Padding.Top) + offset;
        if (share == 0f && spare > 0 && expandAlong && !controlAlong && children.Count > 0) pos += (gap - Spacing) / 2f;

        foreach (var c in children)
        {
            var size = ChildSize(c, along, controlAlong);
            if (controlAlong)
                size += share * (expandAlong ? Math.Max(1f, UILayout.GetFlexibleSize(c, along)) : UILayout.GetFlexibleSize(c, along));
            float crossSize;
            // Without expansion a child gets its preferred size, cut to the inner size so that it
            // does not stick out across the row.
            if (controlCross) crossSize = expandCross ? innerCross : Math.Min(UILayout.GetPreferredSize(c, cross), innerCross);
            else crossSize = cross == 0 ? c.SizeDelta.X : c.SizeDelta.Y;
            var crossPos = (cross == 0 ? Padding.Left : Padding.Top) + (innerCross - crossSize) * alignCross;
            // Place takes x before y and width before height, so a column swaps the two axes and
            // their control flags.
            if (along == 0) Place(c, pos, crossPos, size, crossSize, controlAlong, controlCross);
            else Place(c, crossPos, pos, crossSize, size, controlCross, controlAlong);
            pos += size + gap;
        }
    }
}

/// <summary>Children left to right.</summary>
public class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Children top to bottom.</summary>
public class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => true;
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridAxis { Horizontal, Vertical }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row (or column by column) from a corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridCorner StartCorner = GridCorner.UpperLeft;
    public GridAxis StartAxis = GridAxis.Horizontal;
    public GridConstraint Constraint = GridConstraint.Flexible;
    public int ConstraintCount = 2;

    /// <summary>
    /// Fixed counts are raised to at least 1, and the other count is a division rounded up: 7
    /// children in 3 columns give (7 + 2) / 3 = 3 rows.
    /// </summary>
    private void Grid(int count, float width, float height, out int columns, out int rows)
    {
        // The floor keeps the divisions below away from zero or negative steps when the spacing
        // cancels the cell size.
        var stepX = MathF.Max(1e-3f, CellSize.X + Spacing.X);
        var stepY = MathF.Max(1e-3f, CellSize.Y + Spacing.Y);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = Math.Max(1, ConstraintCount);
                rows = (count + columns - 1) / columns;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                columns = (count + rows - 1) / rows;
                break;
            default:
                if (StartAxis == GridAxis.Horizontal)
                {
                    // One spacing is added because n cells have only n - 1 gaps: 320 inside with
                    // cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps float error
                    // from losing a column that fits exactly, and the cap keeps the cast to int in
                    // range.
                    columns = Math.Max(1, (int)Math.Min(10000f, MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / stepX)));
                    rows = (count + columns - 1) / columns;
                }
                else
                {
                    rows = Math.Max(1, (int)Math.Min(10000f, MathF.Floor((height - Padding.Vertical + Spacing.Y + 0.001f) / stepY)));
                    columns = (count + rows - 1) / rows;
                }
                break;
        }
        // An empty grid reports 0 for both counts, so do not divide by them before checking for
        // children.
        if (count == 0) { rows = 0; columns = Math.Max(0, Math.Min(columns, 0)); }
    }

    private float Extent(int cells, float cell, float spacing) => cells <= 0 ? 0f : cells * cell + (cells - 1) * spacing;

    public override float MinWidth => PreferredWidth;
    public override float MinHeight => PreferredHeight;

    public override float PreferredWidth
    {
        get
        {
            var n = RectChildren.Count;
            var columns = Constraint switch
            {
                GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
                GridConstraint.FixedRowCount => (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount),
                _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
            };
            // Columns beyond the number of children add no width: 2 children with 5 fixed columns
            // measure two cells.
            return Padding.Horizontal + Extent(Math.Min(columns, Math.Max(n, 1)), CellSize.X, Spacing.X);
        }
    }

    public override float PreferredHeight
    {
        get
        {
            // Rows depend on the current width when columns are flexible and filled row by row, so
            // the height is right once the width is settled. PreferredWidth instead aims at a
            // square, 3 columns for 7 children, without looking at the rectangle.
            var rect = RectTransform.Rect;
            Grid(RectChildren.Count, rect.Width, rect.Height, out _, out var rows);
            return Padding.Vertical + Extent(rows, CellSize.Y, Spacing.Y);
        }
    }

    protected override void Arrange()
    {
        var rect = RectTransform.Rect;
        var children = RectChildren;
        Grid(children.Count, rect.Width, rect.Height, out var columns, out var rows);
        if (children.Count == 0) return;
        // The fill direction is cut to the number of children, so 2 children in 5 columns are
        // aligned as a block two cells wide.
        var usedColumns = StartAxis == GridAxis.Horizontal ? Math.Min(columns, children.Count) : columns;
        var usedRows = StartAxis == GridAxis.Vertical ? Math.Min(rows, children.Count) : rows;
        var blockW = Extent(usedColumns, CellSize.X, Spacing.X);
        var blockH = Extent(usedRows, CellSize.Y, Spacing.Y);
        var startX = Padding.Left + (rect.Width - Padding.Horizontal - blockW) * AlignX;
        var startY = Padding.Top + (rect.Height - Padding.Vertical - blockH) * AlignFromTop;
        var flipX = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var flipY = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (var i = 0; i < children.Count; i++)
        {
            int col, row;
            if (StartAxis == GridAxis.Horizontal) { col = i % columns; row = i / columns; }
            else { row = i % rows; col = i / rows; }
            // Mirrors within the used block: with 3 columns, column 0 becomes 2, so a part-filled
            // last row gathers at the right.
            if (flipX) col = usedColumns - 1 - col;
            if (flipY) row = usedRows - 1 - row;
            Place(children[i], startX + col * (CellSize.X + Spacing.X), startY + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y, true, true);
        }
    }
}

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to what its content measures (the minimum or preferred size), per axis.</summary>
public class SizeFitter : Component, ILayoutController
{
    private int _signature;
    private bool _forced = true;

    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    public UIRect RectTransform => UIRects.Ensure(SceneObject);

    bool ILayoutController.IsLive => IsActiveAndEnabled;

    SceneObject ILayoutController.Owner => SceneObject;

    /// <summary>
    /// Forces this fitter's next run but does not mark the rectangle as changed; OnEnabled does
    /// that separately.
    /// </summary>
    public void SetDirty() => _forced = true;

    protected internal override void OnEnabled()
    {
        UILayout.Current.Register(this);
        SetDirty();
        RectTransform.MarkLayoutChanged();
    }

    protected internal override void OnDisabled() => UILayout.Current.Unregister(this);

    bool ILayoutController.RunIfChanged()
    {
        // The fit modes are part of the hash, so changing one is noticed without SetDirty.
        var sig = HashCode.Combine(RectTransform.LayoutVersion, HorizontalFit, VerticalFit);
        if (!_forced && sig == _signature) return false;
        _forced = false;
        var rect = RectTransform;
        // Width goes before height because a height measure may depend on the current width, as a
        // grid's does.
        if (HorizontalFit != FitMode.Unconstrained)
            rect.SetSizeWithCurrentAnchors(0, HorizontalFit == FitMode.MinSize ? UILayout.GetMinSize(rect, 0) : UILayout.GetPreferredSize(rect, 0));
        if (VerticalFit != FitMode.Unconstrained)
            rect.SetSizeWithCurrentAnchors(1, VerticalFit == FitMode.MinSize ? UILayout.GetMinSize(rect, 1) : UILayout.GetPreferredSize(rect, 1));
        // Hashed again after resizing so that the fitter's own change to the rectangle does not
        // count as a new input.
        _signature = HashCode.Combine(RectTransform.LayoutVersion, HorizontalFit, VerticalFit);
        return true;
    }
}
