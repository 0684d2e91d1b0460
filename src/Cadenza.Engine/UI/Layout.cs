/*
 * Works out sizes and positions of UI rects from their children, in a deferred pass over the
 * subtrees marked dirty. Setters and enable or disable events call Layout.MarkDirty, which records
 * the topmost rect reached through enabled controllers, and RebuildDirty later runs ForceRebuild
 * on the recorded roots. For each axis, CalculateTree fills the Min, Preferred and Flexible arrays
 * of the controllers, then SetTree places rects using those numbers, so the two must run in that
 * order. Controllers read a child through MinSize, PreferredSize and FlexibleSize, which combine
 * group results, text and LayoutElement overrides. The dirty set and the rebuilding flag are
 * static and shared by all layouts.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cadenza.Engine;

/// <summary>Overrides what layout groups read from an object: minimum, preferred and flexible sizes (negative: not set).</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Layout.Value applies an override only when it is 0 or more, so 0 is a real setting that
    /// forces a zero size, while -1 leaves the measured size alone.
    /// </summary>
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private bool _ignoreLayout;

    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }

    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }

    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }

    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }

    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }

    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    /// <summary>Layout groups leave this object alone.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set
        {
            _ignoreLayout = value;
            Dirty();
        }
    }

    /// <summary>
    /// Equal values are dropped to avoid a needless rebuild. NaN is dropped because it would spread
    /// through the sums of a whole group.
    /// </summary>
    private void Set(ref float field, float value)
    {
        if (float.IsNaN(value) || field == value)
        {
            return;
        }
        field = value;
        Dirty();
    }

    private void Dirty()
    {
        // A component that is not alive, or has no rect beside it, has no layout to mark.
        if (IsAlive && GetComponent<UiRect>() is { } r)
        {
            Layout.MarkDirty(r);
        }
    }
}

/// <summary>Padding in reference pixels.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom)
{
    /// <summary>
    /// Total padding on an axis, where 0 is horizontal and 1 vertical throughout the layout code.
    /// Left 10 and Right 20 give 30 for axis 0.
    /// </summary>
    public readonly float Along(int axis) => axis == 0 ? Left + Right : Top + Bottom;

    /// <summary>
    /// The near side only, left or top, because children are placed from the top left.
    /// </summary>
    public readonly float Start(int axis) => axis == 0 ? Left : Top;
}

/// <summary>Something that sizes or places rects: layout groups and size fitters. Rebuilt in the late phase when dirty.</summary>
public abstract class LayoutController : Component
{
    // Computed in the calculation pass: min, preferred, flexible per axis.
    internal readonly float[] Min = new float[2];
    internal readonly float[] Preferred = new float[2];
    internal readonly float[] Flexible = new float[2];
    /// <summary>
    /// Hash left by the last StructureChanged call, which compares against it and overwrites it.
    /// </summary>
    [NotCloned] private int _signature;

    /// <summary>
    /// Fills Min, Preferred and Flexible for one axis. CalculateTree calls it after the children's
    /// own calculation, so their values are ready to read.
    /// </summary>
    internal abstract void Calculate(int axis);

    /// <summary>
    /// Applies sizes or positions for one axis. SetTree calls it from the top down, so the rect's
    /// own size from its parent is already set.
    /// </summary>
    internal abstract void SetLayout(int axis);

    /// <summary>True for groups (they report sizes from their children); false for fitters.</summary>
    internal virtual bool IsGroup => true;

    public UiRect? Rect => GetComponent<UiRect>();

    protected internal override void OnEnabled()
    {
        // Registration is what lets RebuildDirty poll this controller for changes among its
        // children.
        UiRegistry.Controllers.Add(this);
        MarkDirty();
    }

    protected internal override void OnDisabled()
    {
        UiRegistry.Controllers.Remove(this);
        // Groups above may have used this controller's sizes, so they need a rebuild too;
        // LayoutRoot climbs from the rect even though this controller is going off.
        MarkDirty();
    }

    protected void MarkDirty()
    {
        if (IsAlive && Rect is { } r)
        {
            Layout.MarkDirty(r);
        }
    }

    /// <summary>Changes in which children are active show up here; the late phase compares it each frame.</summary>
    internal bool StructureChanged()
    {
        var h = new HashCode();
        foreach (var c in SceneObject.Children)
        {
            // Identity and active flag are hashed in child order, so adding, removing, reordering
            // or toggling a child alters the result.
            h.Add(RuntimeHelpers.GetHashCode(c));
            h.Add(c.IsActiveSelf);
        }
        int s = h.ToHashCode();
        bool changed = s != _signature;
        // Asking consumes the change: a second call with the same children returns false.
        _signature = s;
        return changed;
    }

    /// <summary>Active children with a rect that take part in layout.</summary>
    internal List<UiRect> LayoutChildren()
    {
        var list = new List<UiRect>();
        foreach (var c in SceneObject.Children)
        {
            // IgnoreLayout counts only while its LayoutElement is enabled; disabling the element
            // brings the child back into the layout.
            if (c.IsActiveInTree && c.GetComponent<UiRect>() is { } r && c.GetComponent<LayoutElement>() is not { Enabled: true, IgnoreLayout: true })
            {
                list.Add(r);
            }
        }
        return list;
    }
}

/// <summary>Stacks children in a row or a column with padding, spacing and alignment.</summary>
public abstract class LinearLayout : LayoutController
{
    private Padding _padding;
    private float _spacing;
    private Alignment _childAlignment = Alignment.UpperLeft;
    private bool _controlWidth;
    private bool _controlHeight;

    internal abstract int MainAxis { get; }

    public Padding Padding { get => _padding; set { _padding = value; MarkDirty(); } }

    public float Spacing { get => _spacing; set { _spacing = value; MarkDirty(); } }

    public Alignment ChildAlignment { get => _childAlignment; set { _childAlignment = value; MarkDirty(); } }

    /// <summary>The group sets its children's widths from their layout sizes (else it only places them).</summary>
    public bool ControlChildWidth { get => _controlWidth; set { _controlWidth = value; MarkDirty(); } }

    public bool ControlChildHeight { get => _controlHeight; set { _controlHeight = value; MarkDirty(); } }

    private bool Controls(int axis) => axis == 0 ? _controlWidth : _controlHeight;

    internal override void Calculate(int axis)
    {
        var kids = LayoutChildren();
        float pad = _padding.Along(axis);
        bool along = axis == MainAxis;
        float min = 0, pref = 0, flex = 0;
        foreach (var k in kids)
        {
            var (cMin, cPref, cFlex) = ChildSizes(k, axis);
            if (along)
            {
                // Along the stacking axis the children's sizes add up; across it, the largest
                // child decides.
                min += cMin;
                pref += cPref;
                flex += cFlex;
            }
            else
            {
                min = Math.Max(min, cMin);
                pref = Math.Max(pref, cPref);
                flex = Math.Max(flex, cFlex);
            }
        }
        // Gaps lie only between children. Three children of 40 with spacing 10 and padding 5 on
        // both sides need 10 + 120 + 20 = 150.
        float gaps = along && kids.Count > 1 ? _spacing * (kids.Count - 1) : 0f;
        Min[axis] = pad + min + gaps;
        Preferred[axis] = pad + pref + gaps;
        Flexible[axis] = flex;
    }

    private (float Min, float Pref, float Flex) ChildSizes(UiRect k, int axis)
    {
        if (!Controls(axis))
        {
            // A size the group does not control is reported as both minimum and preferred, so the
            // interpolation in SetLayout gives the child back its present size.
            float s = axis == 0 ? k.Size.X : k.Size.Y;
            return (s, s, 0f);
        }
        float min = Layout.MinSize(k, axis);
        return (min, Math.Max(min, Layout.PreferredSize(k, axis)), Layout.FlexibleSize(k, axis));
    }

    internal override void SetLayout(int axis)
    {
        var rect = Rect;
        if (rect is null)
        {
            return;
        }
        var kids = LayoutChildren();
        float inner = (axis == 0 ? rect.Size.X : rect.Size.Y) - _padding.Along(axis);
        float start = _padding.Start(axis);
        // Fraction of the free space that goes before the children on this axis.
        float alignFactor = axis == 0 ? _childAlignment.X() : _childAlignment.FromTop();
        if (axis != MainAxis)
        {
            foreach (var k in kids)
            {
                var (cMin, cPref, cFlex) = ChildSizes(k, axis);
                // Across the stack, a flexible child fills the inner size and others stop at their
                // preferred size. With inner 200, minimum 50 and preferred 120 the result is 120,
                // or 200 if flexible; with inner 30 it is 50 either way. An uncontrolled child
                // keeps its size.
                float size = Controls(axis) ? (cFlex > 0 ? Math.Max(cMin, inner) : Math.Clamp(inner, cMin, Math.Max(cMin, cPref))) : cPref;
                k.PlaceFromTopLeft(axis, start + (inner - size) * alignFactor, size);
            }
            return;
        }
        var sizes = new float[kids.Count];
        float totalMin = 0, totalPref = 0, totalFlex = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var (cMin, cPref, cFlex) = ChildSizes(kids[i], axis);
            totalMin += cMin;
            totalPref += cPref;
            totalFlex += cFlex;
        }
        float gaps = kids.Count > 1 ? _spacing * (kids.Count - 1) : 0f;
        float space = inner - gaps;
        // Share of the way from minimum to preferred that fits. With totals 100 and 200 and space
        // 150, t is 0.5, so a child ranging from 40 to 100 gets 70. Below the total minimum t
        // stays 0 and children overflow; equal totals take 1 and avoid dividing by zero.
        float t = totalPref > totalMin ? Ease.Clamp01((space - totalMin) / (totalPref - totalMin)) : 1f;
        float extra = Math.Max(0f, space - totalPref);
        float used = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var (cMin, cPref, cFlex) = ChildSizes(kids[i], axis);
            float s = cMin + (cPref - cMin) * t;
            if (Controls(axis) && totalFlex > 0)
            {
                // Space beyond the preferred total is shared by flexible weight: 90 spare pixels
                // over weights 1 and 2 become 30 and 60.
                s += extra * cFlex / totalFlex;
            }
            sizes[i] = s;
            used += s;
        }
        // Alignment acts only on space left over, so children that overflow start at the padding
        // edge.
        float pos = start + Math.Max(0f, space - used) * alignFactor;
        for (int i = 0; i < kids.Count; i++)
        {
            kids[i].PlaceFromTopLeft(axis, pos, sizes[i]);
            pos += sizes[i] + _spacing;
        }
    }
}

/// <summary>Children top to bottom.</summary>
public sealed class VerticalLayout : LinearLayout
{
    internal override int MainAxis => 1;
}

/// <summary>Children left to right.</summary>
public sealed class HorizontalLayout : LinearLayout
{
    internal override int MainAxis => 0;
}

public enum GridConstraint { Flexible, FixedColumns, FixedRows }

/// <summary>Children in cells of one size, filled row by row from the top left.</summary>
public sealed class GridLayout : LayoutController
{
    private Padding _padding;
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Alignment _childAlignment = Alignment.UpperLeft;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Padding Padding { get => _padding; set { _padding = value; MarkDirty(); } }

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; MarkDirty(); } }

    public Vector2 Spacing { get => _spacing; set { _spacing = value; MarkDirty(); } }

    public Alignment ChildAlignment { get => _childAlignment; set { _childAlignment = value; MarkDirty(); } }

    public GridConstraint Constraint { get => _constraint; set { _constraint = value; MarkDirty(); } }

    /// <summary>
    /// Kept at 1 or more because Columns divides by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); MarkDirty(); } }

    private int Columns(int count)
    {
        switch (_constraint)
        {
            case GridConstraint.FixedColumns:
                return _constraintCount;
            case GridConstraint.FixedRows:
                // Rounds up so that all children fit: 7 children in 3 rows need (7 + 2) / 3 = 3
                // columns.
                return Math.Max(1, (count + _constraintCount - 1) / _constraintCount);
            default:
                float w = (Rect?.Size.X ?? 0f) - _padding.Along(0);
                // The last column has no gap after it, so one spacing is added to the width before
                // dividing: 320 wide with cells of 100 and spacing 10 gives 330 / 110 = 3. The
                // small addend keeps rounding error from losing a column that just fits.
                return Math.Max(1, (int)MathF.Floor((w + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
        }
    }

    /// <summary>
    /// Length of a run of cells with gaps between them: 3 cells of 100 with gap 10 make 320. The
    /// zero case keeps a gap from being subtracted.
    /// </summary>
    private static float Span(int cells, float cell, float gap) => cells <= 0 ? 0f : cells * cell + (cells - 1) * gap;

    internal override void Calculate(int axis)
    {
        int n = LayoutChildren().Count;
        if (axis == 0)
        {
            // A flexible grid cannot count columns from a width still being worked out, so it
            // prefers a roughly square block, 4 columns for 10 children, and can shrink to one.
            // Fixed grids ask for no more columns than they have children, but at least one.
            int cols = _constraint == GridConstraint.Flexible ? Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))) : Math.Min(Columns(n), Math.Max(n, 1));
            Min[0] = _padding.Along(0) + Span(_constraint == GridConstraint.Flexible ? 1 : cols, _cellSize.X, _spacing.X);
            Preferred[0] = _padding.Along(0) + Span(cols, _cellSize.X, _spacing.X);
        }
        else
        {
            // For a flexible grid this reads the rect's width, which the horizontal pass has set
            // by now; the row count, and so the height, depends on it.
            int cols = Columns(n);
            int rows = (n + cols - 1) / cols;
            Min[1] = Preferred[1] = _padding.Along(1) + Span(rows, _cellSize.Y, _spacing.Y);
        }
        Flexible[axis] = 0;
    }

    internal override void SetLayout(int axis)
    {
        var rect = Rect;
        if (rect is null)
        {
            return;
        }
        var kids = LayoutChildren();
        int cols = Columns(kids.Count);
        int rows = (kids.Count + cols - 1) / Math.Max(1, cols);
        // A grid with fewer children than columns is aligned by the columns it fills: 2 children
        // in a 4-column grid align as a block of 2.
        int usedCols = Math.Min(cols, kids.Count);
        float cell = axis == 0 ? _cellSize.X : _cellSize.Y;
        float gap = axis == 0 ? _spacing.X : _spacing.Y;
        float inner = (axis == 0 ? rect.Size.X : rect.Size.Y) - _padding.Along(axis);
        float block = Span(axis == 0 ? usedCols : rows, cell, gap);
        float align = axis == 0 ? _childAlignment.X() : _childAlignment.FromTop();
        float start = _padding.Start(axis) + Math.Max(0f, inner - block) * align;
        for (int i = 0; i < kids.Count; i++)
        {
            // With 3 columns, child 5 lands in column 2 of row 1, counting from 0.
            int index = axis == 0 ? i % cols : i / cols;
            kids[i].PlaceFromTopLeft(axis, start + index * (cell + gap), cell);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to its content's minimum or preferred size, per axis.</summary>
public sealed class SizeFitter : LayoutController
{
    private FitMode _horizontal;
    private FitMode _vertical;

    public FitMode Horizontal { get => _horizontal; set { _horizontal = value; MarkDirty(); } }

    public FitMode Vertical { get => _vertical; set { _vertical = value; MarkDirty(); } }

    internal override bool IsGroup => false;

    /// <summary>
    /// Nothing to compute: the fitter reads what a group, text or LayoutElement on the same object
    /// reports.
    /// </summary>
    internal override void Calculate(int axis) { }

    internal override void SetLayout(int axis)
    {
        var rect = Rect;
        var mode = axis == 0 ? _horizontal : _vertical;
        if (rect is null || mode == FitMode.Unconstrained)
        {
            return;
        }
        float size = mode == FitMode.MinSize ? Layout.MinSize(rect, axis) : Layout.PreferredSize(rect, axis);
        rect.SetSize(axis, size);
    }
}

/// <summary>
/// Layout passes: for each axis (horizontal first, so wrapped text knows its width), sizes are calculated children
/// first, then set from the top down. Dirty layouts rebuild in the late phase; <see cref="ForceRebuild"/> does it at once.
/// </summary>
public static class Layout
{
    /// <summary>
    /// Holds layout roots rather than the rects that changed, so many changes under one root cost
    /// one rebuild.
    /// </summary>
    private static readonly HashSet<UiRect> Dirty = new();
    /// <summary>
    /// While set, MarkDirty does nothing, so changes made by the passes themselves do not queue
    /// another rebuild.
    /// </summary>
    private static bool _rebuilding;

    /// <summary>Rebuilds a subtree now, children first.</summary>
    public static void ForceRebuild(UiRect? rect)
    {
        if (!rect.Exists())
        {
            return;
        }
        // The former value is restored at the end, even after an exception, so a nested call does
        // not clear the flag for the outer one.
        bool was = _rebuilding;
        _rebuilding = true;
        try
        {
            for (int axis = 0; axis < 2; axis++)
            {
                CalculateTree(rect!.SceneObject, axis);
                SetTree(rect.SceneObject, axis);
            }
        }
        finally
        {
            _rebuilding = was;
        }
    }

    /// <summary>Asks for the layout holding this rect to be rebuilt in the late phase.</summary>
    public static void MarkDirty(UiRect rect)
    {
        if (_rebuilding || !rect.IsAlive)
        {
            return;
        }
        Dirty.Add(LayoutRoot(rect));
    }

    public static float MinSize(UiRect r, int axis) => Value(r, axis, 0);

    /// <summary>
    /// Never less than the minimum: minimum 100 with preferred 60 gives 100.
    /// </summary>
    public static float PreferredSize(UiRect r, int axis) => Math.Max(Value(r, axis, 0), Value(r, axis, 1));

    public static float FlexibleSize(UiRect r, int axis) => Value(r, axis, 2);

    /// <summary>
    /// Looks up one size, with kind 0 for minimum, 1 for preferred and 2 for flexible. An enabled
    /// group comes before text, text supplies only a preferred size, and a LayoutElement overrides
    /// both. With none of these the result is 0.
    /// </summary>
    private static float Value(UiRect r, int axis, int kind)
    {
        var o = r.SceneObject;
        float v = 0f;
        if (o.GetComponent<LayoutController>() is { Enabled: true, IsGroup: true } g)
        {
            v = kind == 0 ? g.Min[axis] : kind == 1 ? g.Preferred[axis] : g.Flexible[axis];
        }
        else if (o.GetComponent<Text>() is { Enabled: true } t && kind == 1)
        {
            v = axis == 0 ? t.PreferredWidth : t.PreferredHeight;
        }
        if (o.GetComponent<LayoutElement>() is { Enabled: true } e)
        {
            float over = (axis, kind) switch
            {
                (0, 0) => e.MinWidth,
                (1, 0) => e.MinHeight,
                (0, 1) => e.PreferredWidth,
                (1, 1) => e.PreferredHeight,
                (0, _) => e.FlexibleWidth,
                _ => e.FlexibleHeight,
            };
            if (over >= 0)
            {
                // The override replaces the measured size even when it is smaller.
                v = over;
            }
        }
        return v;
    }

    /// <summary>The highest rect up the chain whose size depends on this one through groups and fitters.</summary>
    private static UiRect LayoutRoot(UiRect rect)
    {
        // Starts from the rect itself, with or without a controller, and climbs until a parent has
        // no enabled controller. A rect inside a row inside a column yields the column.
        var root = rect;
        for (var p = rect.ParentRect; p is not null; p = p.ParentRect)
        {
            if (p.GetComponent<LayoutController>() is not { Enabled: true })
            {
                break;
            }
            root = p;
        }
        return root;
    }

    private static void CalculateTree(SceneObject o, int axis)
    {
        // Inactive subtrees are skipped, so their controllers keep the numbers of their last
        // calculation.
        if (!o.IsActiveInTree)
        {
            return;
        }
        foreach (var c in o.Children)
        {
            CalculateTree(c, axis);
        }
        foreach (var c in o.Components)
        {
            if (c is LayoutController lc && lc.Enabled)
            {
                lc.Calculate(axis);
            }
        }
    }

    private static void SetTree(SceneObject o, int axis)
    {
        if (!o.IsActiveInTree)
        {
            return;
        }
        // Fitters size the rect itself before groups place the children in it.
        foreach (var c in o.Components)
        {
            if (c is SizeFitter f && f.Enabled)
            {
                f.SetLayout(axis);
            }
        }
        foreach (var c in o.Components)
        {
            if (c is LayoutController { IsGroup: true } lc && lc.Enabled)
            {
                lc.SetLayout(axis);
            }
        }
        // Children go last, since their own layout starts from the sizes just given to them.
        foreach (var c in o.Children)
        {
            SetTree(c, axis);
        }
    }

    internal static void RebuildDirty()
    {
        foreach (var lc in UiRegistry.Controllers.ToArray())
        {
            // Catches child changes that no setter reported. The check runs before the rect test,
            // so the stored signature is updated in any case.
            if (lc.StructureChanged() && lc.Rect is { } r)
            {
                MarkDirty(r);
            }
        }
        if (Dirty.Count == 0)
        {
            return;
        }
        var roots = Dirty.ToArray();
        // Emptied before the loop, so roots that are dead or inactive by now are dropped rather
        // than kept for the next pass.
        Dirty.Clear();
        foreach (var r in roots)
        {
            if (r.IsAlive && r.SceneObject.IsActiveInTree)
            {
                // The root is looked up again because parents or enabled controllers may have
                // changed since the mark was made.
                ForceRebuild(LayoutRoot(r));
            }
        }
    }

    internal static void Reset()
    {
        Dirty.Clear();
        _rebuilding = false;
    }
}
