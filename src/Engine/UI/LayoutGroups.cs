using System.Numerics;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public static RectOffset All(float v) => new(v, v, v, v);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,

    FixedColumnCount,

    FixedRowCount,
}

/// <summary>
/// Places the active children of its object (in sibling order) and, when asked, resizes its own rectangle
/// to hold them (<see cref="FitWidth"/>, <see cref="FitHeight"/>: the content of a scroll view). Children
/// get anchors at the group's upper-left corner; their pivots are kept. Layout runs once per frame at the
/// end of the frame's logic, before pointer events are routed and before the UI is drawn, and at once
/// through <see cref="LayoutNow"/>. Inner groups are laid out before outer ones, so a fitted inner group
/// has its size when the outer one places it.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public bool FitWidth { get; set; }

    public bool FitHeight { get; set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    protected internal override void OnEnable() => Host.UI.Register(this);

    protected internal override void OnDisable() => Host.UI.Unregister(this);

    /// <summary>Lays the children out now (and this group's own size, when it fits its content).</summary>
    public void LayoutNow()
    {
        var children = LayoutChildren();
        var preferred = PreferredSize(children);
        if (FitWidth && MathF.Abs(RectTransform.Size.X - preferred.X) > 0.001f) RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, preferred.X);
        if (FitHeight && MathF.Abs(RectTransform.Size.Y - preferred.Y) > 0.001f) RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, preferred.Y);
        Place(children, RectTransform.Rect.Size);
    }

    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in Transform.Children)
            if (c is RectTransform rt && c.GameObject.ActiveSelf && !c.GameObject.IsDestroying)
                list.Add(rt);
        return list;
    }

    /// <summary>The size that holds every child with the padding.</summary>
    protected abstract Vector2 PreferredSize(List<RectTransform> children);

    protected abstract void Place(List<RectTransform> children, Vector2 size);

    protected static float AlignX(TextAnchor a) => (int)a % 3 * 0.5f;

    protected static float AlignY(TextAnchor a) => (int)a / 3 * 0.5f;

    /// <summary>Puts a child at (x, y) from the group's upper-left corner (y downward) with a size, touching nothing that is already right.</summary>
    protected static void SetChild(RectTransform child, float x, float yFromTop, float w, float h)
    {
        var topLeft = new Vector2(0, 1);
        if (child.AnchorMin != topLeft) child.AnchorMin = topLeft;
        if (child.AnchorMax != topLeft) child.AnchorMax = topLeft;
        var size = new Vector2(w, h);
        if (Vector2.DistanceSquared(child.SizeDelta, size) > 1e-6f) child.SizeDelta = size;
        var p = child.Pivot;
        var ap = new Vector2(x + p.X * w, -(yFromTop + (1 - p.Y) * h));
        if (Vector2.DistanceSquared(child.AnchoredPosition, ap) > 1e-6f) child.AnchoredPosition = ap;
    }
}

/// <summary>Cells of one size in rows and columns, filled from <see cref="StartCorner"/> row by row.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    public int ConstraintCount { get; set; } = 2;

    /// <summary>With the flexible constraint: no more columns than this, however wide the group is.</summary>
    public int MaxColumns { get; set; } = int.MaxValue;

    private (int Columns, int Rows) Shape(int n, float innerWidth)
    {
        if (n == 0) return (0, 0);
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
                cols = (int)Math.Ceiling(n / (double)Math.Max(1, ConstraintCount));
                break;
            default:
                var step = CellSize.X + Spacing.X;
                cols = step > 0 ? Math.Max(1, (int)MathF.Floor((innerWidth + Spacing.X + 0.001f) / step)) : n;
                cols = Math.Min(cols, Math.Max(1, MaxColumns));
                break;
        }
        cols = Math.Min(cols, n);
        var rows = (int)Math.Ceiling(n / (double)cols);
        return (cols, rows);
    }

    protected override Vector2 PreferredSize(List<RectTransform> children)
    {
        var (cols, rows) = Shape(children.Count, RectTransform.Size.X - Padding.Horizontal);
        return new Vector2(
            Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    protected override void Place(List<RectTransform> children, Vector2 size)
    {
        var (cols, rows) = Shape(children.Count, size.X - Padding.Horizontal);
        if (cols == 0) return;
        var gridW = cols * CellSize.X + (cols - 1) * Spacing.X;
        var gridH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        var x0 = Padding.Left + (size.X - Padding.Horizontal - gridW) * AlignX(ChildAlignment);
        var y0 = Padding.Top + (size.Y - Padding.Vertical - gridH) * AlignY(ChildAlignment);
        var right = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var bottom = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            if (right) col = cols - 1 - col;
            if (bottom) row = rows - 1 - row;
            SetChild(children[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

/// <summary>
/// Children in rows, each keeping its own size: left to right while they fit the group's width (and at most
/// <see cref="MaxPerRow"/> of them), then on the next row. A row is as tall as its tallest child, and the
/// others sit in the middle of its height; <see cref="ChildAlignment"/> places each row across and the rows
/// up or down.
/// In a column narrower than two children it is a vertical list.
/// </summary>
public sealed class FlowLayoutGroup : LayoutGroup
{
    public Vector2 Spacing { get; set; }

    public int MaxPerRow { get; set; } = int.MaxValue;

    private List<(int Start, int Count, float Width, float Height)> Rows(List<RectTransform> children, float innerWidth)
    {
        var rows = new List<(int Start, int Count, float Width, float Height)>();
        int start = 0, count = 0;
        float w = 0, h = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var s = children[i].Size;
            if (count > 0 && (count >= MaxPerRow || w + Spacing.X + s.X > innerWidth + 0.001f))
            {
                rows.Add((start, count, w, h));
                (start, count, w, h) = (i, 0, 0, 0);
            }
            w += (count > 0 ? Spacing.X : 0) + s.X;
            h = MathF.Max(h, s.Y);
            count++;
        }
        if (count > 0) rows.Add((start, count, w, h));
        return rows;
    }

    protected override Vector2 PreferredSize(List<RectTransform> children)
    {
        var rows = Rows(children, RectTransform.Size.X - Padding.Horizontal);
        return new Vector2(
            Padding.Horizontal + (rows.Count == 0 ? 0 : rows.Max(r => r.Width)),
            Padding.Vertical + rows.Sum(r => r.Height) + Math.Max(0, rows.Count - 1) * Spacing.Y);
    }

    protected override void Place(List<RectTransform> children, Vector2 size)
    {
        var innerW = size.X - Padding.Horizontal;
        var rows = Rows(children, innerW);
        var total = rows.Sum(r => r.Height) + Math.Max(0, rows.Count - 1) * Spacing.Y;
        var y = Padding.Top + (size.Y - Padding.Vertical - total) * AlignY(ChildAlignment);
        foreach (var (start, count, width, height) in rows)
        {
            var x = Padding.Left + (innerW - width) * AlignX(ChildAlignment);
            for (var i = start; i < start + count; i++)
            {
                var s = children[i].Size;
                SetChild(children[i], x, y + (height - s.Y) / 2, s.X, s.Y);
                x += s.X + Spacing.X;
            }
            y += height + Spacing.Y;
        }
    }
}

/// <summary>Children one under another (or side by side), each keeping its own size along the stacking axis.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Stretches every child across the group (its width in a vertical group, its height in a horizontal one).</summary>
    public bool StretchChildren { get; set; }

    protected abstract bool Vertical { get; }

    protected override Vector2 PreferredSize(List<RectTransform> children)
    {
        float along = 0, across = 0;
        foreach (var c in children)
        {
            var s = c.Size;
            along += Vertical ? s.Y : s.X;
            across = MathF.Max(across, Vertical ? s.X : s.Y);
        }
        along += Math.Max(0, children.Count - 1) * Spacing;
        return Vertical
            ? new Vector2(Padding.Horizontal + across, Padding.Vertical + along)
            : new Vector2(Padding.Horizontal + along, Padding.Vertical + across);
    }

    protected override void Place(List<RectTransform> children, Vector2 size)
    {
        var sizes = children.Select(c => c.Size).ToArray();
        var innerW = size.X - Padding.Horizontal;
        var innerH = size.Y - Padding.Vertical;
        var total = sizes.Sum(s => Vertical ? s.Y : s.X) + Math.Max(0, children.Count - 1) * Spacing;
        if (Vertical)
        {
            var y = Padding.Top + (innerH - total) * AlignY(ChildAlignment);
            for (var i = 0; i < children.Count; i++)
            {
                var w = StretchChildren ? innerW : sizes[i].X;
                var x = Padding.Left + (innerW - w) * AlignX(ChildAlignment);
                SetChild(children[i], x, y, w, sizes[i].Y);
                y += sizes[i].Y + Spacing;
            }
        }
        else
        {
            var x = Padding.Left + (innerW - total) * AlignX(ChildAlignment);
            for (var i = 0; i < children.Count; i++)
            {
                var h = StretchChildren ? innerH : sizes[i].Y;
                var y = Padding.Top + (innerH - h) * AlignY(ChildAlignment);
                SetChild(children[i], x, y, sizes[i].X, h);
                x += sizes[i].X + Spacing;
            }
        }
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => true;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => false;
}
