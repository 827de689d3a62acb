/*
 * Places the direct children of a transform, either in cells of a fixed size or in columns and
 * rows sized to the widgets they hold. A layout runs once at start, on the next update after the
 * request flag is set, or at once when called directly. Each run filters and sorts the children
 * into one reused list, hands it to the subclass to write local positions, then tells the
 * listener. Depth is kept, so only x and y change. Sorting by position reads what the previous run
 * wrote, so moving a child and laying out again can change its place.
 */
namespace Brakkon.Engine.UI;

public enum UIGridArrangement { Horizontal, Vertical }
public enum UIGridSorting { None, Alphabetic, Horizontal, Vertical, Custom }

/// <summary>Shared child listing and sorting of the grid and the table.</summary>
public abstract class UILayoutGroup : Behaviour
{
    public UIGridSorting Sorting = UIGridSorting.None;
    public bool HideInactive = true;
    /// <summary>Set to lay the children out on the next frame.</summary>
    public bool repositionNow;
    public Comparison<Transform>? onCustomSort;
    public Action? onReposition;

    /// <summary>
    /// Refilled by each GetChildList call and returned as is, so a caller that keeps the result
    /// sees it change at the next layout.
    /// </summary>
    private List<Transform> _children = new(16);

    internal override void EngineCloned()
    {
        base.EngineCloned();
        // A clone needs its own list, or laying out one group would overwrite the children
        // gathered for the other.
        _children = new List<Transform>(16);
    }
    private static readonly Comparison<Transform> ByName = SortByName;
    private static readonly Comparison<Transform> ByX = (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X);
    /// <summary>
    /// The operands are swapped because y points up: a child at y 0 comes before one at y -200,
    /// giving top to bottom.
    /// </summary>
    private static readonly Comparison<Transform> ByY = (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y);

    /// <summary>Orders children by name (ordinal), as the layouts sort them.</summary>
    public static int SortByName(Transform a, Transform b) => string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name);

    /// <summary>The children in layout order (active ones only when hiding inactive). Reused list.</summary>
    public List<Transform> GetChildList()
    {
        _children.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform c = Transform.GetChild(i);
            // Tests the child's own flag, so children are still listed while the group itself sits
            // under an inactive parent.
            if (!HideInactive || c.GameObject.ActiveSelf) _children.Add(c);
        }
        // Custom without a comparison ends up null like None, and the children stay in sibling
        // order.
        Comparison<Transform>? sort = Sorting switch
        {
            UIGridSorting.Alphabetic => ByName,
            UIGridSorting.Horizontal => ByX,
            UIGridSorting.Vertical => ByY,
            UIGridSorting.Custom => onCustomSort,
            _ => null,
        };
        if (sort is not null) StableSort(_children, sort);
        return _children;
    }

    private static void StableSort(List<Transform> list, Comparison<Transform> cmp)
    {
        // Insertion sort: stable, no allocation, lists are short.
        for (int i = 1; i < list.Count; i++)
        {
            Transform x = list[i];
            int j = i - 1;
            // Only strictly greater items shift, so children that compare equal, such as those
            // sharing an x, keep their sibling order.
            while (j >= 0 && cmp(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    protected override void Start() => Reposition();

    protected override void Update()
    {
        if (!repositionNow) return;
        // Cleared before the layout, so a handler that sets it again gets another run next frame.
        repositionNow = false;
        Reposition();
    }

    public void Reposition()
    {
        LayOut(GetChildList());
        try { onReposition?.Invoke(); }
        catch (Exception e) { Debug.LogError($"Reposition handler failed: {e}"); }
    }

    protected abstract void LayOut(List<Transform> children);
}

/// <summary>Lays its children out in cells of a fixed size, in rows or columns.</summary>
public sealed class UIGrid : UILayoutGroup
{
    public UIGridArrangement Arrangement = UIGridArrangement.Horizontal;
    /// <summary>Cells per row (horizontal) or column (vertical); 0: no limit.</summary>
    public int MaxPerLine;
    public float CellWidth = 200f;
    public float CellHeight = 200f;
    public UIPivot Pivot = UIPivot.TopLeft;

    public float cellWidth { get => CellWidth; set => CellWidth = value; }
    public float cellHeight { get => CellHeight; set => CellHeight = value; }

    protected override void LayOut(List<Transform> children)
    {
        // x counts cells along the current line and y counts lines; the arrangement decides which
        // axis each one drives.
        int x = 0, y = 0, maxX = 0, maxY = 0;
        for (int i = 0; i < children.Count; i++)
        {
            Transform t = children[i];
            float z = t.LocalPosition.Z;
            // With 200 by 200 cells and three per line, child 5 has x 2 and y 1: (400, -200) when
            // horizontal, (200, -400) when vertical.
            t.LocalPosition = Arrangement == UIGridArrangement.Horizontal
                ? new Vector3(CellWidth * x, -CellHeight * y, z)
                : new Vector3(CellWidth * y, -CellHeight * x, z);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
            if (++x >= MaxPerLine && MaxPerLine > 0) { x = 0; y++; }
        }
        // The first cell already sits at the origin, which is what a top-left pivot needs; other
        // pivots shift all the children below.
        if (Pivot == UIPivot.TopLeft) return;
        Vector2 po = UIWidget.PivotToOffset(Pivot);
        float fx, fy;
        if (Arrangement == UIGridArrangement.Horizontal)
        {
            // The span runs between the first and last cell positions, not cell edges. Three
            // 200-wide cells with an offset of 0.5 give fx 200, so they land at -200, 0 and 200.
            fx = Mathf.Lerp(0f, maxX * CellWidth, po.X);
            fy = Mathf.Lerp(-maxY * CellHeight, 0f, po.Y);
        }
        else
        {
            fx = Mathf.Lerp(0f, maxY * CellWidth, po.X);
            fy = Mathf.Lerp(-maxX * CellHeight, 0f, po.Y);
        }
        for (int i = 0; i < children.Count; i++)
        {
            Transform t = children[i];
            Vector3 p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X - fx, p.Y - fy, p.Z);
        }
    }
}

public enum UITableDirection { Down, Up }

/// <summary>Lays its children out in columns sized to their content (the widgets under each child).</summary>
public sealed class UITable : UILayoutGroup
{
    /// <summary>Children per row; 0: all in one row.</summary>
    public int Columns;
    public UITableDirection Direction = UITableDirection.Down;
    public Vector2 Padding;

    protected override void LayOut(List<Transform> children)
    {
        int n = children.Count;
        if (n == 0) return;
        int cols = Columns > 0 ? Columns : n;
        // Rounds up so a part-filled last row counts: 7 children in 3 columns give 3 rows.
        int rows = (n + cols - 1) / cols;
        Span<Vector4> bounds = n <= 64 ? stackalloc Vector4[n] : new Vector4[n];
        Span<float> colWidth = cols <= 64 ? stackalloc float[cols] : new float[cols];
        Span<float> rowHeight = rows <= 64 ? stackalloc float[rows] : new float[rows];
        // Stack memory is not guaranteed to start at zero, and the maxima below read these entries
        // before writing them. The bounds need no clearing, as each is written first.
        colWidth.Clear(); rowHeight.Clear();
        for (int i = 0; i < n; i++)
        {
            bounds[i] = ContentBounds(children[i]);
            colWidth[i % cols] = MathF.Max(colWidth[i % cols], bounds[i].Z - bounds[i].X);
            rowHeight[i / cols] = MathF.Max(rowHeight[i / cols], bounds[i].W - bounds[i].Y);
        }
        float y = 0;
        for (int r = 0; r < rows; r++)
        {
            float x = 0;
            for (int c = 0; c < cols; c++)
            {
                int i = r * cols + c;
                if (i >= n) break;
                Vector4 b = bounds[i];
                Transform t = children[i];
                // Subtracting the content's left edge lines it up wherever the child's pivot is.
                // Bounds from -50 to 50 with padding 10 put the first child at 60, so its content
                // starts at 10.
                float px = x + Padding.X - b.X;
                // Going down, the content's top edge meets the row's start; going up, its bottom
                // edge does.
                float py = Direction == UITableDirection.Down ? -(y + Padding.Y) - b.W : y + Padding.Y - b.Y;
                t.LocalPosition = new Vector3(px, py, t.LocalPosition.Z);
                x += colWidth[c] + Padding.X * 2f;
            }
            y += rowHeight[r] + Padding.Y * 2f;
        }
    }

    /// <summary>The bounds of the widgets on and under a child, in the child's own space.</summary>
    public static Vector4 ContentBounds(Transform child)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool any = false;
        Span<Vector3> c = stackalloc Vector3[4];
        Walk(child, child, ref any, ref x0, ref y0, ref x1, ref y1, c);
        // Without widgets the extremes are still inverted, so a zero rectangle is returned and the
        // child takes up only padding.
        return any ? new Vector4(x0, y0, x1, y1) : default;
    }

    private static void Walk(Transform space, Transform t, ref bool any, ref float x0, ref float y0, ref float x1, ref float y1, Span<Vector3> c)
    {
        // The measured child itself is let through even when inactive, since the group may list
        // inactive children; inactive descendants are left out.
        if (!t.GameObject.ActiveInHierarchy && t != space) return;
        if (t.GameObject.GetComponent<UIWidget>() is { Enabled: true } w)
        {
            w.GetWorldCorners(c);
            for (int k = 0; k < 4; k++)
            {
                // Taking all four corners into the child's space gives an upright box even around
                // a rotated widget.
                Vector3 p = space.InverseTransformPoint(c[k]);
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            any = true;
        }
        // The corner buffer can be shared down the recursion because its values are used up before
        // this point.
        for (int i = 0; i < t.ChildCount; i++) Walk(space, t.GetChild(i), ref any, ref x0, ref y0, ref x1, ref y1, c);
    }
}
